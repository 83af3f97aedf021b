/*
 * Sets up the static services that the settings tests share, and puts several of them back
 * afterwards. Derived tests open pages through Open, act on the widgets, run frames and read
 * Player, Prefs or LastToast.
 */
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Settings;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Settings;

/// <summary>A UI scene with a player, preferences in memory, a connectivity switch and a quit counter.</summary>
public abstract class SettingsFixture : UiFixture
{
    protected readonly PreferenceStore Prefs = new();
    protected bool IsOnline = true;
    protected int Quits;

    protected SettingsFixture()
    {
        PlayerPrefs.Use(Prefs);
        UserServices.Reset();
        // The device's notifications are the process's: what an earlier test scheduled (a claimed daily reward) is gone.
        Quenvale.Engine.Native.NativeFeatures.Notifications = null!;
        Initialise();
        LocalizationManager.SetLanguage(Language.ENGLISH);
        Player = User.CreateNew("device-1");
        App.user = Player;
        App.snackbars = null;
        // Both checks read the field on every call, so a test can flip IsOnline midway and the
        // next click sees it.
        Online.Check = () => IsOnline;
        Quenvale.Game.Foundation.Ui.Stubs.UiServices.IsOnline = () => IsOnline;
        Quenvale.Game.Foundation.Ui.Stubs.UiServices.CurrentUser = () => App.user;
        AccountDeletionPopup.Quit = () => Quits++;
    }

    protected User Player { get; }

    /// <summary>
    /// The init action is passed to ShowPage, so values set there are ready for the showing. Fails
    /// when the page is missing or not displayed after the frames.
    /// </summary>
    protected static T Open<T>(Action<T>? init = null) where T : UIPage
    {
        UIController.ShowPage(init);
        Frames();
        var page = UIController.GetPage<T>();
        Assert.NotNull(page);
        Assert.True(page!.IsPageDisplayed, typeof(T).Name + " is not shown");
        return page;
    }

    /// <summary>
    /// A page that was never created counts as not shown.
    /// </summary>
    protected static bool IsShown<T>() where T : UIPage => UIController.GetPage<T>() is { IsPageDisplayed: true };

    protected static string? LastToast() => App.snackbars?.LastOrDefault()?.mMessage;

    public override void Dispose()
    {
        LocalizationManager.SetLanguage(Language.ENGLISH);
        App.user = null;
        App.snackbars = null;
        PlayerPrefs.Use(null);
        UserServices.Reset();
        base.Dispose();
    }
}
