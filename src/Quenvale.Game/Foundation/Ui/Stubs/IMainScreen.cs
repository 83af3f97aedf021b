using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Foundation.Ui.Stubs;

/// <summary>
/// What the UI framework and the popup queue ask of the main screen (main page, tab bar, home panel, 3D level).
/// The shell installs its implementation in <see cref="UiServices.MainScreen"/>.
/// </summary>
public interface IMainScreen
{
    /// <summary>The main page is active, enabled and displayed.</summary>
    bool IsMainPageShowing { get; }

    /// <summary>The tab bar's selected panel is the home panel.</summary>
    bool IsMainMenuPanelSelected { get; }

    /// <summary>The tab bar's home tab test (index 2, or an index outside 0 to 4).</summary>
    bool IsMainMenuPageActive { get; }

    /// <summary>The store tab (index 0) is selected.</summary>
    bool IsStorePageActive { get; }

    /// <summary>The home panel is playing its start-up animation.</summary>
    bool IsMainMenuAnimating { get; }

    /// <summary>No 3D level is loaded.</summary>
    bool IsLevelDisposed { get; }

    /// <summary>Switches to the home tab and plays the purchased-rewards animation.</summary>
    void FillIapAnimationLayout(StoreRewardItemConfig[]? rewards, Action? onCompleted);
}

/// <summary>Stands in until the main screen exists: nothing is showing, no level is loaded.</summary>
public sealed class NoMainScreen : IMainScreen
{
    public bool IsMainPageShowing => false;
    public bool IsMainMenuPanelSelected => false;
    public bool IsMainMenuPageActive => false;
    public bool IsStorePageActive => false;
    public bool IsMainMenuAnimating => false;
    public bool IsLevelDisposed => true;
    public void FillIapAnimationLayout(StoreRewardItemConfig[]? rewards, Action? onCompleted) => onCompleted?.Invoke();
}
