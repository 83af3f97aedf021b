using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Shell.Analytics;

/// <summary>One analytics or attribution service as the game sees it: it takes an event of a kind with its fields.</summary>
public interface IAnalyticsSink
{
    /// <summary>The service's name ("GameAnalytics", "ByteBrew", "Adjust", "FirebaseAnalytics").</summary>
    string Name { get; }

    /// <summary>Sends one call of the service: its kind ("design", "business", "custom", ...) and its fields. Fire and forget.</summary>
    void Send(string call, JObject fields);
}
