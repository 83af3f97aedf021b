namespace Quenvale.Game.Data.Levels;

/// <summary>The kind of a Match3d object: an ordinary object or one of the collectables of events and streaks.</summary>
public enum CollectableItemType
{
    Object = 0,
    MarathonKey = 1,
    SandWatch = 2,
    Magnet = 3,
    TeamEvent = 4,
}
