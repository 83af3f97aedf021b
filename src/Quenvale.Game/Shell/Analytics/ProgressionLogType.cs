namespace Quenvale.Game.Shell.Analytics;

/// <summary>The step of a level's progression event.</summary>
public enum ProgressionLogType
{
    None = 0,
    Start = 1,
    Complete = 2,
    Failed = 3,
}
