namespace Quenvale.Game.Shell.Analytics;

/// <summary>
/// The names locations are sent by. Two members share the number 10, and an enum's own name of a shared number
/// is whichever the runtime finds first, so the names come from this table, by number.
/// </summary>
public static class LocationTypeNames
{
    private static readonly Dictionary<int, string> Names = new()
    {
        [0] = "None",
        [1] = "SettingsPopup",
        [2] = "PausePopup",
        [3] = "MoreLivesPopup",
        [4] = "TimeIsUpPopup",
        [5] = "OutOfBoxesPopup",
        [6] = "StorePopup",
        [7] = "LevelFailedPopup",
        [8] = "LevelPlayPopup",
        [9] = "BuyHelpItemPopup",
        [10] = "LevelCompletePopup",
        [11] = "VideoMeterPopup",
        [12] = "PuzzleCalendarPopup",
    };

    /// <summary>The sent name of a location; a number outside the table is sent as its digits.</summary>
    public static string NameOf(LocationType location) =>
        Names.TryGetValue((int)location, out var name) ? name : ((int)location).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The same for a location handed on as a plain enum value (the configuration's interstitial gates).</summary>
    public static string NameOf(Enum? location) => location is LocationType l ? NameOf(l) : location?.ToString() ?? NameOf(LocationType.None);
}
