namespace Quenvale.Game.Events;

/// <summary>What an event button shows.</summary>
public enum EventButtonState
{
    Disabled = 0,
    Locked = 1,
    Timer = 2,
    Finished = 3,
    Claimable = 4,
}
