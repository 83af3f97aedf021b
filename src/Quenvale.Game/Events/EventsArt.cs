namespace Quenvale.Game.Events;

/// <summary>Drawn art of the daily events: the prize wheel, its pointer and the video meter.</summary>
public static class EventsArt
{
    public const string WheelKey = "gen:wheel?s=256&n=8&c=#FFC83D";
    public const string PointerKey = "gen:pointer?s=128&c=#E8463A";
    public const string MeterKey = "gen:meter?s=256&c=#3CC45A";
}
