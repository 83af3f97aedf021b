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

    /// <summary>
    /// A chest's reveal of rewards already granted (the counters update as they fly); the callback runs when it has
    /// closed. Until the reveal screens exist the header counters are refreshed at once.
    /// </summary>
    public static Action<EventType, Data.Config.Reward[], Action> OpenChestReveal { get; set; } = (_, _, done) =>
    {
        App.user?.onCoinChangedAction.Invoke();
        App.user?.onHeartChangedAction.Invoke();
        done();
    };
}
