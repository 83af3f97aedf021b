using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell.Debug;

/// <summary>
/// The testers' options, registered by the application at each start of a non-production build only (a production
/// build has none, so nothing can reach them). They act on the player, the level and the application's data
/// through the same operations the game uses.
/// </summary>
public static class DebugOptions
{
    private static readonly List<DebugOption> Registered = new();

    public static IReadOnlyList<DebugOption> All => Registered;

    public static bool IsRegistered => Registered.Count > 0;

    /// <summary>The level entered for the level options.</summary>
    public static int srLoadLevel { get; set; } = 1;

    public static int srUserWaitTime { get; set; }

    static DebugOptions()
    {
        GameLoop.Resetting += Registered.Clear;
    }

    public static void Clear() => Registered.Clear();

    /// <summary>Fills the panel; does nothing in a production build.</summary>
    public static void Register(App? app, bool isProduction)
    {
        Registered.Clear();
        if (isProduction) return;
        srUserWaitTime = PreferenceHelper.GetUserWaitTime();
        Add("POPUPS", "Close All Popups", () => UIController.CloseAllPopups());

        Add("Resource", "Add Star 10", () => App.user?.AppendStar(10));
        Add("Resource", "Add Key 10", () => App.user?.AppendKey(10));
        Add("Resource", "Append Unlimited Heart (1min)", () => App.user?.AppendUnlimitedHeart(60, SourceType.Test, Source.None));
        Add("Resource", "Append Unlimited Heart (10sec)", () => App.user?.AppendUnlimitedHeart(10, SourceType.Test, Source.None));
        Add("Resource", "Set Heart 0", () =>
        {
            if (App.user is { } u) u.AppendHeart(-u.GetCurrentHearts(), SourceType.Gameplay, Source.None, false, true);
        });

        Add("Inventory", "Reset Heart Time", () => Save(u => u.unlimitedHeartEndTime = 0));
        Add("No Ads", "Add No Ads", () => App.user?.AppendInventoryItem(InventoryItemType.NoAds, 1, SourceType.Gameplay, Source.None));
        Add("No Ads", "Remove No Ads", () => App.user?.SpendInventoryItem(InventoryItemType.NoAds, 1, SourceType.Gameplay, Source.None));
        Add("No Ads", "Is No Ads Founds ?", () =>
            Snackbar.Show(string.Format(CultureInfo.InvariantCulture, "Is No Ads Found : {0}", App.user?.GetInventoryItemCount(InventoryItemType.NoAds) > 0), 1f));

        Add("User", "Restart With New User", () =>
            app?.ClearAllDataAndRestart(GameUtils.GetDeviceIdentifier(true) + "_" + ((long)Foundation.Dates.DateUtils.GetEpocNowTimeInMilliseconds()).ToString(CultureInfo.InvariantCulture)));
        Add("User", "Restart With Self User", () => app?.ClearAllDataAndRestart(GameUtils.GetDeviceIdentifier(true)));
        Registered.Add(new DebugOption("User", "Set User Wait Time", () =>
        {
            srUserWaitTime = srUserWaitTime >= 60 ? 0 : srUserWaitTime + 10;
            PreferenceHelper.SetUserWaitTime(srUserWaitTime);
        }, () => srUserWaitTime.ToString(CultureInfo.InvariantCulture)));

        Registered.Add(new DebugOption("Level", "Custom Level", () => srLoadLevel = srLoadLevel >= 100 ? 1 : srLoadLevel + 1,
            () => srLoadLevel.ToString(CultureInfo.InvariantCulture)));
        Add("Level", "Set Level", () =>
        {
            if (App.user is not { } u) return;
            u.SetLevel(srLoadLevel);
            u.Save(true, false);
        });

        Registered.Add(new DebugOption("Language", "Language", () =>
        {
            var all = LanguageExtensions.All.Where(l => l.IsAvailable()).ToArray();
            if (all.Length == 0) return;
            var next = all[(Array.IndexOf(all, LocalizationManager.CurrentLanguage) + 1) % all.Length];
            if (app is not null) app.SetSelectedLanguageIfAvailable(next);
            else LocalizationManager.SetLanguage(next);
        }, () => LocalizationManager.CurrentLanguage.ToString()));

        // The device's pending notifications, as the notification service holds them.
        Registered.Add(new DebugOption("Notifications", "Pending", null, PendingNotifications));
        Add("Notifications", "Cancel All", () => NativeFeatures.Notifications.CancelAll());
        Add("Puzzle Calendar", "Reset Calendar", () => Events.EventManager.instance?.Get<Events.PuzzleCalendarEventController>()?.ResetPuzzleCalendarProgress());
        Add("Puzzle Calendar", "Complete Calendar", () => Events.EventManager.instance?.Get<Events.PuzzleCalendarEventController>()?.CompletePuzzleCalendar());

        Log.Info("Debug options registered: " + Registered.Count);
    }

    public static string PendingNotifications()
    {
        var pending = NativeFeatures.Notifications.Pending;
        if (pending.Count == 0) return "none";
        return string.Join("\n", pending.Select(n => $"{n.Id}: {n.Body} (in {n.DelaySeconds:0} s)"));
    }

    private static void Add(string category, string name, Action act) => Registered.Add(new DebugOption(category, name, act));

    private static void Save(Action<User> change)
    {
        if (App.user is not { } u) return;
        change(u);
        u.isDataChanged = true;
        u.Save(true, false);
    }
}
