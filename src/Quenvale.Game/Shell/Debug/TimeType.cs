namespace Quenvale.Game.Shell.Debug;

/// <summary>The unit the debug options move the game's clock by.</summary>
public enum TimeType { Second = 0, Minute = 1, Hour = 2, Day = 3, Week = 4 }
