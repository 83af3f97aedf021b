namespace Quenvale.Game.Foundation.Ui.Stubs;

/// <summary>
/// The analytics events the foundation sends ("AddressableStart", "AddressableEnd" with a duration,
/// "GetGeoLocationSuccess", "GetGeoLocationFail"); the shell's event log manager sets <see cref="AddEventLog"/>.
/// </summary>
public static class FoundationEvents
{
    /// <summary>Event type name and the optional duration in whole seconds.</summary>
    public static Action<string, int?> AddEventLog { get; set; } = (_, _) => { };

    public static void Reset() => AddEventLog = (_, _) => { };
}
