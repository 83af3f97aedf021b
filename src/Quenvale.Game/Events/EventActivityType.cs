namespace Quenvale.Game.Events;

/// <summary>One poll of an event's window: outside, still inside, just entered, just left.</summary>
public enum EventActivityType
{
    None = 0,
    Continous = 1,
    Started = 2,
    Finished = 3,
}
