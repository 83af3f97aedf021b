namespace Quenvale.Game.Foundation.Dates;

/// <summary>The game's own weekday order, Monday first.</summary>
public enum Day
{
    Monday = 0,
    Tuesday = 1,
    Wednesday = 2,
    Thursday = 3,
    Friday = 4,
    Saturday = 5,
    Sunday = 6,
}
