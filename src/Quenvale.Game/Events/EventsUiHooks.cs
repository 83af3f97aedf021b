using Quenvale.Engine;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>The event screens the controllers open; the screens put their openers here when they are first used.</summary>
public static class EventsUiHooks
{
    public static Action OpenKeyProgress { get; set; } = () => Log.Info("Key progress popup: not available");

    /// <summary>The balloon popup; the callback (when given) runs when it has closed.</summary>
    public static Action<Action?> OpenBalloon { get; set; } = done =>
    {
        Log.Info("Balloon popup: not available");
        done?.Invoke();
    };

    public static Action<Action?> OpenLuckySpin { get; set; } = done =>
    {
        Log.Info("Lucky spin popup: not available");
        done?.Invoke();
    };

    public static Action<Action?> OpenVideoMeter { get; set; } = done =>
    {
        Log.Info("Video meter popup: not available");
        done?.Invoke();
    };

    /// <summary>The information popup of an event type.</summary>
    public static Action<EventType> OpenInformation { get; set; } = t => Log.Info("Information popup: not available for " + t);

    /// <summary>A due chest's reveal; the callback runs when it has closed.</summary>
    public static Action<EventType, ChestEventControllerBase, Action> OpenChestReveal { get; set; } = (type, chest, done) =>
    {
        var popup = type == EventType.LevelChest;
        if (popup) Economy.OpenLevelChestPopup.LevelChestController = chest;
        else Economy.OpenStarChestPopup.StarChestController = chest;
        if (popup) Foundation.Ui.UIController.ShowPage<Economy.OpenLevelChestPopup>(p => p.onHide = done);
        else Foundation.Ui.UIController.ShowPage<Economy.OpenStarChestPopup>(p => p.onHide = done);
    };
}
