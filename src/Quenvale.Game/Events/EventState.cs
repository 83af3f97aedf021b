namespace Quenvale.Game.Events;

/// <summary>An event's state for popups and clicks.</summary>
public enum EventState
{
    Disabled = 0,
    Locked = 1,
    InfoActive = 2,
    Active = 3,
    Progress = 4,
    Completed = 5,
}
