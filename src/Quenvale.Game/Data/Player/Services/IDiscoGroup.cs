namespace Quenvale.Game.Data.Player.Services;

/// <summary>The disco group the player joins: its id and the end time of its event.</summary>
public interface IDiscoGroup
{
    string? id { get; }
    int endTime { get; }
}
