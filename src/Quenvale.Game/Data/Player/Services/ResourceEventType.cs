namespace Quenvale.Game.Data.Player.Services;

/// <summary>The flow of an analytics resource event: a grant is a source, a spend a sink.</summary>
public enum ResourceEventType
{
    None = 0,
    Source = 1,
    Sink = 2,
}
