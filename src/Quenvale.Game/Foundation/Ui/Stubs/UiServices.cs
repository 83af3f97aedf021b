using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Foundation.Ui.Stubs;

/// <summary>
/// The doors from the UI framework to screens and services built elsewhere (main screen, 3D game page, account
/// deletion popup, current player). Each owner sets its door at start-up; until then the stand-ins answer.
/// </summary>
public static class UiServices
{
    public static IMainScreen MainScreen { get; set; } = new NoMainScreen();

    /// <summary>The 3D game page, when one exists.</summary>
    public static ILevelScreen? GamePage { get; set; }

    /// <summary>The player of the run, when there is one.</summary>
    public static Func<User?> CurrentUser { get; set; } = () => null;

    /// <summary>
    /// Opens the account deletion popup on its request-received layout (layout 2) and calls the action when its
    /// show animation has completed. Null until that popup exists.
    /// </summary>
    public static Action<Action>? ShowAccountDeletionReceived { get; set; }

    /// <summary>Whether the game is online now (the connectivity service's answer unless a test puts its own here).</summary>
    public static Func<bool> IsOnline { get; set; } = OnlineNow;

    private static bool OnlineNow() => Network.InternetReachabilityManager.GetInstance() is { IsOnline: true };

    public static void Reset()
    {
        IsOnline = OnlineNow;
        MainScreen = new NoMainScreen();
        GamePage = null;
        CurrentUser = () => null;
        ShowAccountDeletionReceived = null;
    }
}
