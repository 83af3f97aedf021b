namespace Quenvale.Game.Shell.MainScreen;

/// <summary>The tabs of the main screen, by their index.</summary>
public enum TabBarButtonType
{
    Store = 0,
    LiveBank = 1,
    Main = 2,
    Teams = 3,
    Leaderboard = 4,
}
