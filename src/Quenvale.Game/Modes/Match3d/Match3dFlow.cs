using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Modes.Match3d;

/// <summary>
/// The Match3d mode's doors to the game flow: the level-flow popups, the store, analytics events and the
/// tutorial backdrop. Each opens the flow's popup by its class through the UI framework; tests and tools replace them.
/// </summary>
public static class Match3dFlow
{
    static Match3dFlow()
    {
        GameLoop.Resetting += Reset;
    }

    /// <summary>The slot-area backdrop of the tutorials (MainGameController.bgTutorialPopupModuleSlots).</summary>
    public static Transform? bgTutorialPopupModuleSlots { get; set; }

    public static Action ShowOutOfBoxesPopup { get; set; } = DefaultOutOfBoxes;
    public static Action ShowLevelFailedPopup { get; set; } = DefaultLevelFailed;
    public static Action ShowTimeIsUpPopup { get; set; } = DefaultTimeIsUp;
    public static Action ShowLevelCompletePopup { get; set; } = DefaultLevelComplete;
    public static Action ShowPausePopup { get; set; } = DefaultPause;

    /// <summary>Opens the buy popup of one booster (StorePanel.Show of the economy).</summary>
    public static Action<InventoryItemType> ShowStore { get; set; } = DefaultStore;

    /// <summary>Sends one analytics event: type name, value text, transaction result (may be empty).</summary>
    public static Action<string, string, string> AddEventLog { get; set; } = DefaultEventLog;

    /// <summary>The disco event's current level streak while it is active; 0 when no disco event runs.</summary>
    public static Func<int> DiscoStreakMultiplier { get; set; } = () => 0;

    /// <summary>Every event sent since the last reset, newest last (kept short).</summary>
    public static List<(string Type, string Value, string Result)> RecentEvents { get; } = new();

    public static void Reset()
    {
        bgTutorialPopupModuleSlots = null;
        ShowOutOfBoxesPopup = DefaultOutOfBoxes;
        ShowLevelFailedPopup = DefaultLevelFailed;
        ShowTimeIsUpPopup = DefaultTimeIsUp;
        ShowLevelCompletePopup = DefaultLevelComplete;
        ShowPausePopup = DefaultPause;
        ShowStore = DefaultStore;
        AddEventLog = DefaultEventLog;
        DiscoStreakMultiplier = () => 0;
        RecentEvents.Clear();
    }

    internal static void SendEvent(string type, string value, string result = "")
    {
        RecentEvents.Add((type, value, result));
        if (RecentEvents.Count > 200) RecentEvents.RemoveAt(0);
        AddEventLog(type, value, result);
    }

    // The flow's popups are opened by class name through the page catalog, as their assets are keyed.
    private static void DefaultOutOfBoxes() => OpenPopup("OutOfBoxesPopup");
    private static void DefaultLevelFailed() => OpenPopup("LevelFailedPopup");
    private static void DefaultTimeIsUp() => OpenPopup("TimeIsUpPopup");
    private static void DefaultLevelComplete() => OpenPopup("LevelCompletePopup");
    private static void DefaultPause() => OpenPopup("PausePopup");

    /// <summary>The booster shop of the economy (its popup's Init takes the item type).</summary>
    private static void DefaultStore(InventoryItemType type) => OpenPopup("BuyHelpItemPopup", page =>
        page.GetType().GetMethod("Init", new[] { typeof(InventoryItemType) })?.Invoke(page, new object[] { type }));

    private static void OpenPopup(string className, Action<UIPage>? onInitialize = null)
    {
        var type = PageCatalog.FindPageType(className);
        if (type is null)
        {
            Quenvale.Game.Foundation.Utils.L.E("Match3d: no popup named " + className, true);
            return;
        }
        UIController.ShowPage(type, onInitialize, null);
    }

    /// <summary>Builds the analytics event and hands it to the event log manager.</summary>
    private static void DefaultEventLog(string type, string value, string result)
    {
        if (!Enum.TryParse<EventLogType>(type, out var eventType))
        {
            Quenvale.Game.Foundation.Utils.L.E("Match3d: no analytics event type " + type, true);
            return;
        }
        var log = new EventLog(eventType) { Value = value };
        if (result.Length > 0 && Enum.TryParse<TransactionResult>(result, out var r)) log.TransactionResult = r;
        if (eventType == EventLogType.UseBooster && log.TransactionResult == TransactionResult.Success)
        {
            switch (value)
            {
                case nameof(InventoryItemType.Hint): log.Hint = -1; break;
                case nameof(InventoryItemType.Revert): log.Revert = -1; break;
                case nameof(InventoryItemType.Shuffle): log.Shuffle = -1; break;
                case nameof(InventoryItemType.Freeze): log.Freeze = -1; break;
            }
        }
        EventLogManager.Send(log);
    }
}
