/*
 * Builds the list of tester actions for the debug options panel and holds the state those actions
 * share. The application calls Register at its start; it empties the list, stops there for a
 * production build, and otherwise adds the entries category by category. Each entry is a closure
 * that looks up the player, the level or an event controller when it is used, so it can be
 * registered before any of them exists. Some entries only set a static value, such as srLoadLevel
 * or mInventoryType, which another entry reads later. Entries that wipe data hand over to the
 * application object, which then restarts or ends the run.
 */
using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Native;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Modes.Match3d.Slots;
using Quenvale.Game.Modes.Match3d.Level;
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
    /// <summary>
    /// Filled by Register alone; entries keep the order in which they were added.
    /// </summary>
    private static readonly List<DebugOption> Registered = new();

    /// <summary>
    /// A live view rather than a copy: whoever holds it sees it emptied and refilled by the next
    /// Register, so it must not be enumerated across that call.
    /// </summary>
    public static IReadOnlyList<DebugOption> All => Registered;

    /// <summary>
    /// The application copies this into DebugOptionsEnabled right after Register, so an empty list
    /// also keeps the panel closed.
    /// </summary>
    public static bool IsRegistered => Registered.Count > 0;

    /// <summary>The level entered for the level options.</summary>
    public static int srLoadLevel { get; set; } = 1;

    /// <summary>
    /// In-memory copy of the stored wait time; Register loads it and "Set User Wait Time" writes
    /// both.
    /// </summary>
    public static int srUserWaitTime { get; set; }

    /// <summary>
    /// Runs once, before the first use of the class, so the reset handler is subscribed a single
    /// time however often Register is called.
    /// </summary>
    static DebugOptions()
    {
        // The entries capture the application object passed to Register, so they have to go when
        // the engine scene is reset.
        GameLoop.Resetting += Registered.Clear;
    }

    public static void Clear() => Registered.Clear();

    /// <summary>Fills the panel; does nothing in a production build.</summary>
    public static void Register(App? app, bool isProduction)
    {
        // Emptying comes before the production check: a repeated call does not double the entries,
        // and a production call also drops those of an earlier one.
        Registered.Clear();
        if (isProduction) return;
        // Read from the preferences so that the tap below steps on from the stored value and not
        // from 0.
        srUserWaitTime = PreferenceHelper.GetUserWaitTime();
        Add("POPUPS", "Close All Popups", () => UIController.CloseAllPopups());
        RegisterEvents();

        Add("Resource", "Add LiveBank", () =>
        {
            if (App.user is { } u) Cloud.FirestoreManager.GetInstance()?.AddLiveBank(LiveBank.CreateNew(u.id, "SR"));
        });
        Add("Resource", "SpendLiveBank", () =>
        {
            // Takes the first live bank only, one per tap; with no cloud manager or an empty list
            // nothing happens.
            if (Cloud.FirestoreManager.GetInstance() is { } cloud && cloud.LiveBanksCopy().FirstOrDefault() is { } banked) cloud.RemoveLiveBank(banked);
        });
        Add("Resource", "Reset AskLive Time", () => Save(u => u.lastHeartRequestTime = 0));
        Add("Resource", "Add Star 10", () => App.user?.AppendStar(10));
        Add("Resource", "Add Key 10", () => App.user?.AppendKey(10));
        // The amount is in seconds, so 60 is the one minute of the label.
        Add("Resource", "Append Unlimited Heart (1min)", () => App.user?.AppendUnlimitedHeart(60, SourceType.Test, Source.None));
        Add("Resource", "Append Unlimited Heart (10sec)", () => App.user?.AppendUnlimitedHeart(10, SourceType.Test, Source.None));
        Add("Resource", "Set Heart 0", () =>
        {
            // There is no direct setter in use here, so the current count is added with its sign
            // turned: with 3 hearts it appends -3 and leaves 0.
            if (App.user is { } u) u.AppendHeart(-u.GetCurrentHearts(), SourceType.Gameplay, Source.None, false, true);
        });

        Registered.Add(new DebugOption("Inventory", "Set Inventory Type", () => mInventoryType = NextInventoryType(mInventoryType), () => mInventoryType.ToString()));
        // Has no tap action, only an edit. The shown "0" is a fixed text and not the player's
        // count; the item comes from "Set Inventory Type".
        Registered.Add(new DebugOption("Inventory", "Set Inventory Count", null, () => "0", text =>
        {
            // Text that is not a whole number is dropped without a message, as it is in the other
            // typed entries.
            if (Number(text) is { } n && App.user is { } u) SetInventoryCount(u, mInventoryType, n);
        }));
        Add("Inventory", "Reset Heart Time", () => Save(u => u.unlimitedHeartEndTime = 0));
        // The chained assignment puts the same 0 into all four end times, and one save covers
        // them.
        Add("Inventory", "Reset All Unlimited Items", () => Save(u =>
            u.unlimitedHeartEndTime = u.doubleKeyEndTime = u.unlimitedExtraTimeEndTime = u.unlimitedMagnetEndTime = 0));
        Add("No Ads", "Add No Ads", () => App.user?.AppendInventoryItem(InventoryItemType.NoAds, 1, SourceType.Gameplay, Source.None));
        Add("No Ads", "Remove No Ads", () => App.user?.SpendInventoryItem(InventoryItemType.NoAds, 1, SourceType.Gameplay, Source.None));
        // Without a player the count is null, and null > 0 is false, so the snackbar then says
        // False.
        Add("No Ads", "Is No Ads Founds ?", () =>
            Snackbar.Show(string.Format(CultureInfo.InvariantCulture, "Is No Ads Found : {0}", App.user?.GetInventoryItemCount(InventoryItemType.NoAds) > 0), 1f));

        // The wipe stores the new identifier as the device's own after clearing the preferences,
        // which is how the next start-up comes to look for a player nobody has.
        Add("User", "Restart With New User", () =>
            app?.ClearAllDataAndRestart(NewUserIdentifier()));
        Add("User", "Kill App With New User", () => app?.ClearAllDataAndShutDown(NewUserIdentifier()));
        Add("User", "Restart With Self User", () => app?.ClearAllDataAndRestart(GameUtils.GetDeviceIdentifier(true)));
        Registered.Add(new DebugOption("User", "Set User Wait Time", () =>
        {
            // Steps through 0, 10, 20 up to 60 and then back to 0; a stored 55 goes to 65 first
            // and then to 0.
            srUserWaitTime = srUserWaitTime >= 60 ? 0 : srUserWaitTime + 10;
            PreferenceHelper.SetUserWaitTime(srUserWaitTime);
        }, () => srUserWaitTime.ToString(CultureInfo.InvariantCulture)));

        Add("User", "Reset Current User Data", () =>
        {
            if (App.user is not { } u) return;
            // The player is reset and saved before the wipe, so that the emptied data, and not the
            // old progress, is what the save sends out.
            u.ResetData();
            u.Save(true, true);
            var device = u.deviceId;
            // The wipe drops cloud writes that are still queued, so the save above gets one second
            // to leave first. Real time is used so that a paused or slowed game does not stretch
            // the wait.
            Scheduler.After(1f, () => app?.ClearAllDataAndRestart(device), realtime: true);
        });
        Add("User", "Clear All Data And Shutdown With Self User", () => app?.ClearAllDataAndShutDown(GameUtils.GetDeviceIdentifier(true)));
        Add("User", "Clear All Data And Shutdown With Current User", () =>
        {
            // Has to be read before the wipe, which deletes every preference. The stored
            // identifier may differ from the device's own, for example after a restart with a new
            // or specific user.
            var stored = Engine.Preferences.PlayerPrefs.GetString(GameUtils.DeviceIdentifierPreference, "");
            app?.ClearAllDataAndShutDown(stored.Length > 0 ? stored : GameUtils.GetDeviceIdentifier(true));
        });
        // Spaces around a pasted identifier are cut off; text of spaces alone becomes empty and
        // counts as no identifier.
        Registered.Add(new DebugOption("Specific User", "Specific Player Id", null, () => srSpecificPlayerId ?? "", text => srSpecificPlayerId = text.Trim()));
        // No id entered: the stored identifier goes, so the start-up looks the player up by the device's own.
        Add("Specific User", "Restart With Specific User", () =>
        {
            // Leaves before RestartedForDeviceId is set; otherwise an outcome would be waiting for
            // a restart that did not take place.
            if (app is null) return;
            // The start-up finds a player by device id; the tester hears which one came back, or that none did.
            RestartedForDeviceId = string.IsNullOrEmpty(srSpecificPlayerId) ? null : srSpecificPlayerId;
            app.ClearAllDataAndRestart(srSpecificPlayerId);
        });

        RegisterLevels();

        Registered.Add(new DebugOption("Language", "Language", () =>
        {
            var all = LanguageExtensions.All.Where(l => l.IsAvailable()).ToArray();
            if (all.Length == 0) return;
            // The remainder wraps the last language to the first: with three languages, index 2
            // gives (2 + 1) % 3 = 0. A current language outside the list has index -1 and so also
            // leads to index 0.
            var next = all[(Array.IndexOf(all, LocalizationManager.CurrentLanguage) + 1) % all.Length];
            // The application also stores the choice and sets the thread's cultures; without it
            // only the texts change.
            if (app is not null) app.SetSelectedLanguageIfAvailable(next);
            else LocalizationManager.SetLanguage(next);
        }, () => LocalizationManager.CurrentLanguage.ToString()));

        // The device's pending notifications, as the notification service holds them.
        Registered.Add(new DebugOption("Notifications", "Pending", null, PendingNotifications));
        Add("Notifications", "Cancel All", () => NativeFeatures.Notifications.CancelAll());
        RegisterPuzzleCalendar();
        RegisterTimeManipulation();
        RegisterQuestBonanza();

        Log.Info("Debug options registered: " + Registered.Count);
    }

    // Each acts through the event's own controller where the event runs, else on the player's fields.
    private static void RegisterEvents()
    {
        const string events = "EVENTS";
        Add(events, "Exit StarChampion", () =>
        {
            // The popup is hidden in either case, even when the event has no controller and no
            // group was left.
            Controller<Events.StarChampion.StarChampionController>()?.ExitStarChampionGroup();
            UIController.HidePage<EventsUi.StarChampionPopup>();
        });
        Add(events, "ExitBullseye", () => Controller<BullseyeEventController>()?.ExitBullseyeGroup());
        Add(events, "AddBullseye", () => Save(u => u.bullseyeStreak++));
        Registered.Add(new DebugOption(events, "AddTeamEvent", null, () => "0", text =>
        {
            // The number is added to the score, not set; a negative one is passed on as it is.
            if (Number(text) is not { } n) return;
            if (Controller<TeamEventController>() is { } teamEvent) teamEvent.AppendTeamEventScore(n);
            else App.user?.AppendTeamEventScore(n);
        }));
        Add(events, "ResetTeamEvent", () => Save(u =>
        {
            // Both are needed for a fresh start: the player may join again, and the reward index
            // is cleared with it.
            u.canJoinTeamEvent = true;
            u.ClearTeamEventRewardIndex();
        }));
        Add(events, "ResetStarChampion", () =>
        {
            // Unlike "Exit StarChampion" this acts on the player directly, so it also works while
            // the event has no controller.
            App.user?.ExitStarChampionGroup();
            UIController.HidePage<EventsUi.StarChampionPopup>();
        });
        Add(events, "AddBalloon", () => App.user?.AppendBalloonEventScore(1));
        Add(events, "ResetBalloon", () =>
        {
            // Adds the negative of the present score, so 7 becomes 7 - 7 = 0.
            if (App.user is { } u) u.AppendBalloonEventScore(-u.balloonEventScore);
        });
        Add(events, "ResetVideoMeter", () => Controller<VideoMeterEventController>()?.ResetPeriod());
        Add(events, "ResetLuckySpin", () => Controller<LuckySpinEventController>()?.ResetPeriod());
        Add(events, "ResetPuzzleCalendar", () => Controller<PuzzleCalendarEventController>()?.ResetPuzzleCalendarProgress());
        Add(events, "FinishPuzzleCalendar", () => Controller<PuzzleCalendarEventController>()?.CompletePuzzleCalendar());
        Add(events, "ResetEndless", () =>
        {
            // The same way to zero as for the balloon score: the index is moved by its own
            // negative.
            if (App.user is { } u) u.IncrementEndlessSaleIndex(-u.endlessSaleIndex);
        });
        Add(events, "ResetWalkOfFame", () => App.user?.ResetWalkOfFameReward());
        Add(events, "Add Race Event Streak", () => Controller<RaceEventController>()?.AppendRaceStreak());
        Add(events, "Reset Race Event", () => Controller<RaceEventController>()?.ResetRaceEventStage());
        Add(events, "ResetDiscoEvent", () =>
        {
            if (Controller<Events.Disco.DiscoEventController>() is { } disco) disco.ExitDiscoGroup();
            else App.user?.ExitDiscoGroup();
            // The empty change is deliberate: Save still marks the player as changed and stores
            // what the group exit left, whichever branch ran.
            Save(_ => { });
        });
    }

    // The quest bonanza has no button, no configuration key and no counted levels of its own: these are its only doors.
    private static void RegisterQuestBonanza()
    {
        const string quest = "Quest Bonanza";
        Add(quest, "Open Quest Bonanza", EventsUi.QuestBonanzaPopup.Open);
        // One entry does both jobs: a tap adds one level and the value shows the progress, 0 while
        // there is no player.
        Registered.Add(new DebugOption(quest, "Add Quest Bonanza Level", () => QuestBonanza(u => u.IncrementQuestBonanzaProgress(1)),
            () => (App.user?.questBonanzaProgress ?? 0).ToString(CultureInfo.InvariantCulture)));
        Add(quest, "Reset Quest Bonanza", () => QuestBonanza(u =>
        {
            u.questBonanzaProgress = u.questBonanzaIndex = 0;
            u.isQuestBonanzaPurchased = false;
        }));
    }

    /// <summary>
    /// Wraps a change in a load and a save of the quest's state. The order matters: the change has
    /// to land on the loaded state, and a load after it could overwrite it.
    /// </summary>
    private static void QuestBonanza(Action<User> change)
    {
        if (App.user is not { } u) return;
        EventsUi.QuestBonanzaState.Load(u);
        change(u);
        EventsUi.QuestBonanzaState.Save(u);
    }

    // The level entries act on the level in play of the mode being played.
    private static void RegisterLevels()
    {
        const string level = "Level";
        Add(level, "RestartLevel", () =>
        {
            UIController.HidePage<LevelFailedPopup>();
            // Reloads the level of the mode's player; the entered level is used only when there is
            // no such player.
            MainGameController.ReloadLevelForTesters(MainGameController.User?.level ?? srLoadLevel);
        });
        Registered.Add(new DebugOption(level, "Custom Level", null, () => srLoadLevel.ToString(CultureInfo.InvariantCulture), text =>
        {
            // The pattern fails for null as well as for numbers below 1, so "abc", "0" and "-3"
            // all keep the level entered before.
            if (Number(text) is > 0 and var n) srLoadLevel = n;
        }));
        Add(level, "Load Level", () => MainGameController.ReloadLevelForTesters(srLoadLevel));
        Add(level, "Load Next Level", () =>
        {
            // Counts on from the entered level and not from the player's: with srLoadLevel at its
            // starting 1, the first tap sets and loads level 2.
            srLoadLevel++;
            if (App.user is { } u)
            {
                // The player's level is set and saved before the reload, so player and loaded
                // level agree.
                u.SetLevel(srLoadLevel);
                u.Save(true, false);
            }
            MainGameController.ReloadLevelForTesters(srLoadLevel);
        });
        Add(level, "Set Level", () =>
        {
            // Only the stored level changes here; the level in play stays until something loads
            // another.
            if (App.user is not { } u) return;
            u.SetLevel(srLoadLevel);
            u.Save(true, false);
        });
        Add(level, "Set PuzzleCalendar Level", () => Save(u => u.puzzleCalendarLevel = srLoadLevel));
        Registered.Add(new DebugOption(level, "Set Level Time", null, () => "0", text =>
        {
            if (Number(text) is > 0 and var n) Modes.Match3d.Timing.Timer.sInstance?.SetDuration(n);
        }));
        // Cycles through the numbers 0 to 4, with (4 + 1) % 5 = 0 closing the circle. The cast
        // does not check the number, so the 5 has to follow the enum if its members change.
        Registered.Add(new DebugOption(level, "CollectableItem", () => mCollectableItemType = (CollectableItemType)(((int)mCollectableItemType + 1) % 5),
            () => mCollectableItemType.ToString()));
        Add(level, "Spawn CollectableItem", () =>
        {
            // The pattern also fails for null, so a missing level and a disposed one are both
            // skipped.
            if (Match3dLevel is { isLevelDisposed: false } played) played.CreateCollectableItemForReplay(10, mCollectableItemType);
        });
        Add(level, "Test Levels", StartLevelTest);
        Add(level, "Load Test Mode", () =>
        {
            MainGameController.PlayingGameType = GameType.Match3d;
            MainGameController.ReloadLevelForTesters(100, () =>
            {
                // Set in the callback, once level 100 is loaded; while srProps is null or empty
                // the two spawn entries do nothing.
                srProps = Data.Config.Config.Current?.PropsConfig?.GetAvailableProps();
                srCurrentPropIndex = 0;
            });
        });
        Add(level, "Spawn Next Prop", () => SpawnProp(1));
        Add(level, "Spawn Prev Prop", () => SpawnProp(-1));
    }

    /// <summary>
    /// Looked up at each use, because the controller in play changes as levels are loaded and
    /// disposed; null when there is none.
    /// </summary>
    private static QuenvaleLevelController? Match3dLevel => QuenvaleLevelController.instance;

    /// <summary>The collectable "Spawn CollectableItem" drops.</summary>
    public static CollectableItemType mCollectableItemType { get; set; } = CollectableItemType.Object;

    /// <summary>The props of the test mode and the one spawned last.</summary>
    public static Data.Config.Prop[]? srProps { get; set; }
    /// <summary>
    /// Index into srProps, put back to 0 each time the test mode is loaded.
    /// </summary>
    public static int srCurrentPropIndex { get; set; }

    /// <summary>The prop index a step moves to: on by one, staying at either end.</summary>
    public static int NextPropIndex(int index, int step, int count) => count == 0 ? 0 : Math.Clamp(index + step, 0, count - 1);

    private static void SpawnProp(int step)
    {
        if (srProps is not { Length: > 0 } props) return;
        // The slots are emptied before the next prop appears, so objects collected from the
        // previous one do not stay behind.
        QuenvaleSlotsController.instance?.DisposeQuickly();
        // The step is taken before the spawn: from index 0 a step of 1 spawns props[1], while a
        // step of -1 is clamped and spawns props[0].
        srCurrentPropIndex = NextPropIndex(srCurrentPropIndex, step, props.Length);
        Match3dLevel?.SpawnTestObject(props[srCurrentPropIndex]);
    }

    /// <summary>
    /// Handle of the running level test, null while none runs; IsLevelTestRunning relies on it
    /// being cleared on stop.
    /// </summary>
    private static Coroutine? srLevelTest;

    /// <summary>
    /// The level test run: from level 25 on, each Match3d level is loaded, kept 3 s and disposed, without end; a
    /// restart stops it.
    /// </summary>
    public static void StartLevelTest()
    {
        // Ends a run already going, since two of them would load and dispose levels under each
        // other.
        StopLevelTest();
        if (App.instance is { } app)
        {
            // Removing first keeps a single subscription after repeated starts; removing a handler
            // that is not there has no effect.
            app.onRestart -= StopLevelTest;
            app.onRestart += StopLevelTest;
        }
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.ShowGame();
        srLevelTest = Scheduler.StartCoroutine(LevelTest(25));
    }

    /// <summary>
    /// Can be called with no test running, as StartLevelTest and the restart event do. Cancelling
    /// is the way the run ends, because its loop has no exit.
    /// </summary>
    public static void StopLevelTest()
    {
        srLevelTest?.Cancel();
        srLevelTest = null;
    }

    public static bool IsLevelTestRunning => srLevelTest is not null;

    /// <summary>
    /// A coroutine that advances over frames: show the loading popup, load level n, wait for the
    /// callback, hide the popup, keep the level a while, dispose it, go on with n + 1.
    /// </summary>
    private static System.Collections.IEnumerator LevelTest(int first)
    {
        for (var n = first; ; n++)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "START Level {0} Test", n));
            UIController.ShowPage<Foundation.Ui.Popups.LoadingPopup>();
            // Declared inside the loop, so each level has its own flag and a callback from one
            // level cannot release the wait for another. The loop below tests it once per frame.
            var loaded = false;
            MainGameController.LoadMatch3dLevel(n, () => loaded = true);
            while (!loaded) yield return null;
            UIController.HidePage<Foundation.Ui.Popups.LoadingPopup>();
            // This wait follows scaled game time, so a paused game holds the test at the current
            // level.
            yield return new WaitForSeconds(3f);
            Match3dLevel?.DisposeLevelQuickly();
            // First true at n = 999,998, where n + 1 is 999,999; at 999,997 both sides are equal
            // and the test fails. The loop carries on afterwards.
            if (n + 1 > 999_998) MainGameController.ShowUI(null);
            Log.Info(string.Format(CultureInfo.InvariantCulture, "END Level {0} Test", n));
        }
    }

    // The tile-match auto-play of the puzzle calendar's level.
    private static void RegisterPuzzleCalendar()
    {
        const string calendar = "PuzzleCalendar";
        Add(calendar, "Start Simulate Level Play (PuzzleCalendar)", () =>
        {
            // A second tap replaces the running simulation, so two of them do not play the same
            // level.
            srLevelSimulation?.Cancel();
            srLevelSimulation = Scheduler.StartCoroutine(Modes.TileMatch.PUHintBehavior.StartHintTest());
        });
        Add(calendar, "Stop Simulate Level Play (PuzzleCalendar)", () =>
        {
            srLevelSimulation?.Cancel();
            srLevelSimulation = null;
        });
    }

    /// <summary>
    /// Kept only so that a later tap can cancel the simulation; a value here does not prove that it
    /// is still playing.
    /// </summary>
    private static Coroutine? srLevelSimulation;

    /// <summary>A device identifier no player has, so the restarted start-up creates a new player.</summary>
    private static string NewUserIdentifier() =>
        GameUtils.GetDeviceIdentifier(true) + "_" + ((long)DateUtils.GetEpocNowTimeInMilliseconds()).ToString(CultureInfo.InvariantCulture);

    /// <summary>The identifier entered for "Restart With Specific User".</summary>
    public static string? srSpecificPlayerId { get; set; }

    /// <summary>The device id of a "Restart With Specific User" whose outcome the tester has not been told yet.</summary>
    public static string? RestartedForDeviceId { get; private set; }

    /// <summary>
    /// The start-up's player after a "Restart With Specific User": what the tester is told (null when that option
    /// did not start this run). A new player means no player had that device id, or the cloud could not be asked.
    /// </summary>
    public static string? TakeSpecificUserOutcome(string? playerId, bool isNew)
    {
        // The soft restart keeps static values, which is how the identifier gets from the tapped
        // option to the start-up that follows.
        var asked = RestartedForDeviceId;
        if (asked is null) return null;
        // Cleared on the first read, so the outcome is told once: a second call, or a later
        // restart by another option, gets null.
        RestartedForDeviceId = null;
        var text = isNew
            ? string.Format(CultureInfo.InvariantCulture,
                "No player has the device id \"{0}\" (or the cloud could not be asked): a new player {1} was made. Enter a device id, not a player id.", asked, playerId)
            : string.Format(CultureInfo.InvariantCulture, "Restarted as player {0} of device id \"{1}\"", playerId, asked);
        Log.Info("Restart With Specific User: " + text);
        return text;
    }

    /// <summary>The item "Set Inventory Count" sets.</summary>
    public static InventoryItemType mInventoryType { get; set; } = InventoryItemType.None;

    private static InventoryItemType NextInventoryType(InventoryItemType type)
    {
        // The values come sorted by number, and the remainder takes the last one back to the
        // first.
        var all = Enum.GetValues<InventoryItemType>();
        return all[(Array.IndexOf(all, type) + 1) % all.Length];
    }

    /// <summary>
    /// "Set Inventory Count": coins set (not saved), hearts spent or added by the number, unlimited items extended by
    /// the number of minutes, other items set to the number; no-ads and the double key are left alone.
    /// </summary>
    public static void SetInventoryCount(User u, InventoryItemType type, int count)
    {
        switch (type)
        {
            case InventoryItemType.None or InventoryItemType.NoAds or InventoryItemType.DoubleKey:
                return;
            case InventoryItemType.Token:
                // Assigned directly, without a source and without marking the player as changed.
                u.coins = count;
                return;
            case InventoryItemType.Heart:
                // A number of 0 or less takes hearts away, but no more than there are: -5 with 3
                // hearts gives -min(5, 3) = -3. A positive number is added, so 2 turns 3 hearts
                // into 5.
                u.AppendHeart(count <= 0 ? -Math.Min(-count, u.GetCurrentHearts()) : count, SourceType.Test, Source.None, false, true);
                return;
            case InventoryItemType.UnlimitedHeart:
                // The count is in minutes and the call takes seconds, so 5 becomes 300.
                u.AppendUnlimitedHeart(count * 60, SourceType.Test, Source.None);
                return;
            case InventoryItemType.UnlimitedMagnet:
                u.AppendUnlimitedMagnet(count * 60, SourceType.Test, Source.None);
                return;
            case InventoryItemType.UnlimitedExtraTime:
                u.AppendUnlimitedExtraTime(count * 60, SourceType.Test, Source.None);
                return;
            default:
                u.SetInventoryItemCount(type, count);
                // Lets the buttons of an open game page pick up the new count; with no page there
                // is nothing to refresh.
                Modes.Match3d.Ui.GamePage.instance?.InitButtons();
                return;
        }
    }

    /// <summary>The unit "Prev" and "Next" move the clock's debug offset by.</summary>
    public static TimeType mTimeType { get; set; } = TimeType.Second;

    // Moving the game's clock starts and ends the events' windows as their dates come and go.
    private static void RegisterTimeManipulation()
    {
        const string time = "Time Manipulation";
        // Cycles through the numbers 0 to 4; MoveClock has one case for each of the five units and
        // has to be kept in step.
        Registered.Add(new DebugOption(time, "Select TimeType", () => mTimeType = (TimeType)(((int)mTimeType + 1) % 5), () => mTimeType.ToString()));
        Add(time, "Prev", () => MoveClock(-1));
        Add(time, "Next", () => MoveClock(1));
        Add(time, "Reset", () =>
        {
            if (NTPDateManager.instance is not { } clock) return;
            // These four fields are the whole offset, because weeks are kept as days.
            clock.ManipulationDay = clock.ManipulationHours = clock.ManipulationMinutes = clock.ManipulationSeconds = 0;
        });
        Registered.Add(new DebugOption(time, "Offset", null, () => NTPDateManager.instance is { } c
            ? string.Format(CultureInfo.InvariantCulture, "{0} d {1} h {2} min {3} s", c.ManipulationDay, c.ManipulationHours, c.ManipulationMinutes, c.ManipulationSeconds)
            : "no clock"));
    }

    /// <summary>Moves the clock's offset of the chosen unit by <paramref name="step"/> (a week is seven days).</summary>
    public static void MoveClock(int step)
    {
        if (NTPDateManager.instance is not { } clock) return;
        switch (mTimeType)
        {
            // Each unit has a field of its own and nothing is carried over: 90 steps by minute
            // show as 90 min, not as 1 h 30 min.
            case TimeType.Second: clock.ManipulationSeconds += step; break;
            case TimeType.Minute: clock.ManipulationMinutes += step; break;
            case TimeType.Hour: clock.ManipulationHours += step; break;
            case TimeType.Day: clock.ManipulationDay += step; break;
            // One "Prev" by week is 7 * -1, which takes seven days off.
            case TimeType.Week: clock.ManipulationDay += 7 * step; break;
        }
    }

    /// <summary>
    /// Gives null when there is no event manager or it has no such controller; callers then skip
    /// the action or fall back to the player.
    /// </summary>
    private static T? Controller<T>() where T : BaseEventController => EventManager.instance?.Get<T>();

    /// <summary>
    /// Accepts an optional sign and digits in the invariant culture: " 12 " gives 12, while "",
    /// "1.5", "1,000" and numbers beyond the int range give null.
    /// </summary>
    private static int? Number(string text) =>
        int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    public static string PendingNotifications()
    {
        var pending = NativeFeatures.Notifications.Pending;
        if (pending.Count == 0) return "none";
        // One line per notification, with the delay rounded to whole seconds, so 59.6 shows as 60.
        return string.Join("\n", pending.Select(n => $"{n.Id}: {n.Body} (in {n.DelaySeconds:0} s)"));
    }

    /// <summary>
    /// For entries that only act; those that show a value or take text are added to the list
    /// directly.
    /// </summary>
    private static void Add(string category, string name, Action act) => Registered.Add(new DebugOption(category, name, act));

    /// <summary>
    /// Common route for entries that write player fields directly. Does nothing without a player;
    /// otherwise it applies the change and sets the changed flag before saving, so that the save
    /// already finds the player marked.
    /// </summary>
    private static void Save(Action<User> change)
    {
        if (App.user is not { } u) return;
        change(u);
        u.isDataChanged = true;
        u.Save(true, false);
    }
}
