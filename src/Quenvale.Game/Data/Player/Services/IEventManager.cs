namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// What the player record and the level configuration ask of the live events: the race event's won-level count
/// and the team event's state for carrying event balls. The event manager implements it.
/// </summary>
public interface IEventManager
{
    /// <summary>The race event records one more won level (RaceEventController.AppendRaceStreak).</summary>
    void AppendRaceStreak();

    /// <summary>The team-event controller exists, is active and available, and its rewards are not all claimed.</summary>
    bool IsTeamEventCollecting();
}

/// <summary>Live-event stand-in until the event manager exists: no event runs.</summary>
public sealed class NullEventManager : IEventManager
{
    public void AppendRaceStreak() { }
    public bool IsTeamEventCollecting() => false;
}
