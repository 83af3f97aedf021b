using System.Reflection;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Engine.UI;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Shell.Startup;
using Quenvale.Game.Tests.Database;
using Quenvale.Game.Tests.Services;
using Xunit;
using Xunit.Abstractions;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>
/// The whole game started online, headless, for a player who has reached the live events: every popup that comes
/// up on its own before the home tab is idle is closed as a player would, and counted.
/// </summary>
public sealed class StartPopupsTests : StartUpFixture
{
    private readonly LocalHttpServer _page = new() { Status = 200 };
    private readonly ProjectSettings.Values _settings = ProjectSettings.Current;
    private readonly ITestOutputHelper _output;

    public StartPopupsTests(ITestOutputHelper output)
    {
        _output = output;
        ProjectSettings.Current = _settings with { IsProd = false, ConnectivityCheckUrl = _page.Url, TimeServerUrl = _page.Url };
    }

    public override void Dispose()
    {
        ProjectSettings.Current = _settings;
        _page.Dispose();
        base.Dispose();
    }

    private void Start()
    {
        var splash = GameBootstrap.StartNow();
        var monitor = InternetReachabilityManager.GetInstance()!;
        monitor.Reachability = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        monitor.CheckUrl = _page.Url;
        splash.PictureOnScreen();
        RunUntil(() => App.user is not null && SplashController.isGameSceneLoadFinished && monitor.IsOnline, 30);
    }

    private void Stop()
    {
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        Config.ResetState();
        GameLoop.Reset(Clock);
        GameUtils.CloseRealm();
    }

    private static UIPage? TopPopup() =>
        UIController.pagesLink.Values.Where(p => p && p.IsPopup && p.IsPageDisplayed).OrderByDescending(p => p.transform.GetSiblingIndex()).FirstOrDefault();

    /// <summary>Closes a popup as its close control would.</summary>
    private static void Close(UIPage page)
    {
        var type = page.GetType();
        foreach (var name in new[] { "btnClose", "closeButton", "btnCloseButton" })
        {
            var member = (MemberInfo?)type.GetProperty(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance)
                         ?? type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance);
            var value = member switch { PropertyInfo p => p.GetValue(page), FieldInfo f => f.GetValue(page), _ => null };
            if (value is Button b && b && b.gameObject.activeInHierarchy) { b.onClick.Invoke(); return; }
        }
        foreach (var name in new[] { "CloseButton", "ClosePopup", "OnCloseButtonClicked" })
            if (type.GetMethod(name, BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is { } m) { m.Invoke(page, null); return; }
        UIController.HidePage(type);
    }

    /// <summary>Closes what comes up until the home tab has stood idle with nothing open for a while; the popups in order.</summary>
    private List<string> CloseUntilIdle()
    {
        var seen = new List<string>();
        var quiet = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (quiet < 600 && DateTime.UtcNow < deadline)
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(1);
            if (UIController.isOpeningPopup) { quiet = 0; continue; }
            if (TopPopup() is { } popup)
            {
                seen.Add(popup is Quenvale.Game.EventsUi.InformationPopup info ? "Information:" + info.mType : popup.GetType().Name);
                GameLoop.RunSeconds(0.6f);
                // The daily reward is taken, as a player does; everything else is closed.
                if (popup is Quenvale.Game.Economy.DailyRewardPopup daily) { daily.ClaimButton(); GameLoop.RunSeconds(4f); }
                // The race's invitation is taken, as the player who met the flood did.
                if (popup is Quenvale.Game.EventsUi.InformationPopup { mType: Quenvale.Game.EventsUi.InformationPopupType.RaceEvent } race)
                {
                    race.continueButton!.onClick.Invoke();
                    GameLoop.RunSeconds(3f);
                }
                if (popup && popup.IsPageDisplayed) Close(popup);
                GameLoop.RunSeconds(0.6f);
                quiet = 0;
                continue;
            }
            var home = MainMenuPanel.instance is { } panel && panel && !panel.isAnimating;
            quiet = home ? quiet + 1 : 0;
        }
        return seen;
    }

    /// <summary>What may come at every start: the running offers, the daily reward when due, and the calendar, spin and meter offered once a run.</summary>
    private static readonly string[] EveryStart =
    [
        "SingleOfferPopup", "EndlessSalePopup", "ChooseOnePopup", "DailyRewardPopup", "LuckySpinPopup", "VideoMeterPopup", "PuzzleCalendarEventPopup",
    ];

    [Fact]
    public void A_later_start_brings_back_only_the_popups_that_come_at_every_start()
    {
        Start();
        App.user!.level = 40;
        App.user.isDataChanged = true;
        App.user.Save(true, false);
        Stop();

        Start();
        var first = CloseUntilIdle();
        _output.WriteLine($"first start: {first.Count}: {string.Join(", ", first)}");
        // Back to the home tab from another tab, and home again from the game: nothing new, nothing comes.
        TabBar.sInstance!.Switch(0, null, null);
        GameLoop.RunSeconds(2f);
        TabBar.sInstance!.Switch(2, null, null);
        var returns = CloseUntilIdle();
        Quenvale.Game.Shell.MainGameController.ShowUI(null);
        returns.AddRange(CloseUntilIdle());
        _output.WriteLine($"returns home: {returns.Count}: {string.Join(", ", returns)}");
        Stop();

        // The sign-in may land after the first home check of a run: the events' invitations then come a start later.
        var later = new List<string>();
        for (var run = 0; run < 3; run++)
        {
            Start();
            later = CloseUntilIdle();
            _output.WriteLine($"later start {run + 1}: {later.Count}: {string.Join(", ", later)}");
            Stop();
        }
        Assert.Empty(returns);
        Assert.All(later, name => Assert.Contains(name, EveryStart));
        Assert.Equal(later.Count, later.Distinct().Count());
    }
}
