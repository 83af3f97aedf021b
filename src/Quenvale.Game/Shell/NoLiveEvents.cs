using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Shell;

/// <summary>No live event runs: a level's load and win leave every event field as it is.</summary>
public sealed class NoLiveEvents : ILevelLiveEvents
{
    public void OnLevelLoaded(User user) { }

    public void OnLevelWon(User user, LevelProgressValues values) { }
}
