/*
 * Checks the application object's waits and start flags, analytics ids and milestones, level
 * counters, win and loss bookkeeping, the starting language and the local asset path. Each test
 * begins with a reset game loop on a manual clock, and frames advance only when the test runs
 * them. Much of the state is static: Dispose restores the dependency check, configuration and
 * level services, while the tests that finish a level call MainGameController.Reset themselves.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Shell.Services;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The application object's waits and readiness flags, the analytics record and the level booking.</summary>
public sealed class ShellCoreTests : IDisposable
{
    public ShellCoreTests()
    {
        GameLoop.Reset(new ManualClock());
    }

    public void Dispose()
    {
        // The dependency theory replaces this static check, so the default answer is put back for
        // whichever test comes next.
        App.CheckDependencies = done => done(DependencyStatus.Available);
        GameLoop.Reset(new ManualClock());
        // Start-up loads the configuration and points the level doors at the app: leave nothing behind.
        Quenvale.Game.Data.Config.Config.ResetState();
        Quenvale.Game.Data.Config.ConfigBindings.Reset();
        Quenvale.Game.Data.Remote.RemoteConfig.Instance = null;
        Quenvale.Game.Data.Levels.LevelServices.Reset();
    }

    [Fact]
    public void Second_application_object_destroys_itself_and_waits_run_as_asked()
    {
        var first = new GameObject("App").AddComponent<App>();
        var second = new GameObject("App2").AddComponent<App>();
        // One frame is run so that the second object's removal of itself has taken effect before
        // it is checked.
        GameLoop.RunFrames(1, 0.02f);
        Assert.Same(first, App.instance);
        // The engine object converts to false once destroyed, although the C# reference itself is
        // not null.
        Assert.False(second);

        var ranNow = false;
        // A wait of zero frames runs the action inside the call, so no frame is needed before the
        // check.
        first.WaitForEndOfFrame(() => ranNow = true, 0);
        Assert.True(ranNow);

        var afterTwo = 0;
        // A wait of two frames leaves the counter at 0 after the first frame and raises it to 1 on
        // the second.
        first.WaitForEndOfFrame(() => afterTwo++, 2);
        GameLoop.RunFrames(1, 0.02f);
        Assert.Equal(0, afterTwo);
        GameLoop.RunFrames(1, 0.02f);
        Assert.Equal(1, afterTwo);

        var never = false;
        first.WaitForProcessFinished(() => false, () => never = true);
        first.WaitForSeconds(0.5f, () => never = true);
        first.StopAllWaits();
        // Sixty frames of 0.02 s make 1.2 s, well past the 0.5 s wait, so the flag staying false
        // shows that the wait was cancelled.
        GameLoop.RunFrames(60, 0.02f);
        Assert.False(never);
    }

    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.UnavailableOther)]
    public void Every_dependency_outcome_leaves_a_configuration_ready_and_no_fetch_running(DependencyStatus status)
    {
        // Set before the App is created, because its start-up calls this check and must meet the
        // chosen outcome.
        App.CheckDependencies = done => done(status);
        var app = new GameObject("App").AddComponent<App>();
        GameLoop.RunFrames(30, 0.02f);
        Assert.True(app.isConfigInitialized);
        Assert.False(app.isFetching);
        // The completed flag is the one result that differs: an unavailable dependency still ends
        // with a configuration ready and no fetch left running.
        Assert.Equal(status == DependencyStatus.Available, app.isFirebaseCheckDependenciesCompleted);
    }

    [Fact]
    public void Design_identifiers_and_milestones_follow_the_kind()
    {
        var end = new EventLog(EventLogType.LevelEnd) { TransactionResult = TransactionResult.Success, CurrentLevel = 57 };
        var p = ProjectSettings.IS_PROD ? "Prod" : "Test";
        Assert.Equal(p + ":Level:End:Success:57", end.GetGameAnalyticsEventId()!.Value.Id);
        // With no level set the id keeps its closing colon with nothing after it, so the number of
        // parts stays the same.
        Assert.Equal(p + ":Booster:Use:Magnet:", new EventLog(EventLogType.UseBooster) { Value = "Magnet" }.GetGameAnalyticsEventId()!.Value.Id);
        // A kind without a design id gives null here, whereas GetAdjustEventId below answers with
        // an empty string.
        Assert.Null(new EventLog(EventLogType.None).GetGameAnalyticsEventId());
        Assert.Equal(p + ":Purchase:Fourth", new EventLog(EventLogType.FourthPurchase).GetGameAnalyticsEventId()!.Value.Id);
        Assert.Equal(string.Empty, new EventLog(EventLogType.FourthPurchase).GetAdjustEventId());
        Assert.Equal(string.Empty, new EventLog(EventLogType.LoadTime).GetAdjustEventId());
        var loc = new EventLog();
        loc.SetLocation(LocationType.PuzzleCalendarLevelCompletePopup);
        Assert.Equal("LevelCompletePopup", loc.Location);
        Assert.NotEqual(new EventLog().EventId, new EventLog().EventId);

        Assert.Equal(EventLogType.Level100, EventLogManager.LevelMilestone(100));
        // The two milestone tables differ: 110 is no level milestone but is one for watched ads.
        // Both thin out higher up, so ads 700 counts while 650 and 710 do not.
        Assert.Null(EventLogManager.LevelMilestone(110));
        Assert.Equal(EventLogType.Level150, EventLogManager.LevelMilestone(150));
        Assert.Null(EventLogManager.LevelMilestone(1050));
        Assert.Equal(EventLogType.AdsWatch110, EventLogManager.AdsMilestone(110));
        Assert.Null(EventLogManager.AdsMilestone(650));
        Assert.Equal(EventLogType.AdsWatch700, EventLogManager.AdsMilestone(700));
        Assert.Null(EventLogManager.AdsMilestone(710));
    }

    [Fact]
    public void Level_counters_count_uses_and_keep_durations()
    {
        var v = new LevelLogValues();
        // A booster counts uses and ignores the number passed, so 5 adds one. The star count is
        // overwritten instead, so 3 followed by 2 leaves 2.
        v.UpdateValue(LevelValueType.Magnet, 5);
        v.UpdateValue(LevelValueType.StarCount, 3);
        v.UpdateValue(LevelValueType.StarCount, 2);
        Assert.Equal(1, v.magnet);
        Assert.Equal(2, v.starCount);
        var log = v.GetEventLog();
        Assert.Equal(0, log.Hint);
        // The star count travels as text in the log's Value, while a booster that was not used is
        // reported as 0.
        Assert.Equal("2", log.Value);
    }

    /// <summary>
    /// Level 1 goes to 2 and 999,999 reaches the cap of 1,000,000; a player already at the cap
    /// stays there but still gets the heart back.
    /// </summary>
    [Theory]
    [InlineData(1, 2)]
    [InlineData(999_999, 1_000_000)]
    [InlineData(1_000_000, 1_000_000)]
    public void A_win_raises_the_level_to_the_cap_and_gives_the_heart_back(int level, int expected)
    {
        _ = new GameObject("App").AddComponent<App>();
        var user = User.CreateNew("test-device");
        user.level = level;
        App.user = user;
        MainGameController.PlayingGameType = GameType.TileMatch;
        // A heart is spent first, as starting a level does, and the count is read after that, so
        // the win must raise it by exactly one.
        user.SpendHeart(1, SourceType.Gameplay, Source.None);
        var hearts = user.GetCurrentHearts();
        MainGameController.LevelComplete(new LevelProgressValues { level = level });
        Assert.Equal(expected, user.level);
        Assert.Equal(hearts + 1, user.GetCurrentHearts());
        MainGameController.Reset();
    }

    [Fact]
    public void A_loss_sets_the_streak_snapshots_to_their_lost_values()
    {
        var user = User.CreateNew("test-device");
        user.balloonEventScore = 4;
        App.user = user;
        MainGameController.tempWinStreak = 7;
        MainGameController.LevelFailed();
        // The three snapshots have different lost values: the win streak falls to 0, bullseye goes
        // to 1, and balloon takes the user's balloonEventScore, here 4.
        Assert.Equal(0, MainGameController.tempWinStreak);
        Assert.Equal(1, MainGameController.tempBullseyeStreak);
        Assert.Equal(4, MainGameController.tempBalloonStreak);
        MainGameController.Reset();
    }

    /// <summary>
    /// A stored language wins over the device. Stored 0 and 99 both fall through to the device
    /// code, which is lowercased, so "PT" gives "pt"; a device code of "ja" or none at all gives
    /// null.
    /// </summary>
    [Theory]
    [InlineData((int)Language.TURKISH, "de", "tr")]
    [InlineData(0, "de", "de")]
    [InlineData(0, "PT", "pt")]
    [InlineData(0, "ja", null)]
    [InlineData(0, null, null)]
    [InlineData(99, "fr", "fr")]
    public void Texts_start_in_the_stored_choice_else_the_device_language(int stored, string? device, string? expected)
    {
        Assert.Equal(expected, App.StartLanguageCode((Language)stored, device));
    }

    [Fact]
    public void Local_asset_folder_gets_exactly_one_slash()
    {
        // One folder is passed with a closing slash and the other without, and both must give a
        // single slash before the platform name.
        Assert.Equal("/data/Android", ProjectSettings.LocalAssetUrl("/data/", Data.DeviceType.ANDROID));
        Assert.Equal("/data/iOS", ProjectSettings.LocalAssetUrl("/data", Data.DeviceType.IOS));
    }
}
