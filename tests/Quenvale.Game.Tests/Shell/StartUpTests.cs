/*
 * Starts the game without a window and steps its loop through RunUntil until a condition holds,
 * then checks what start-up has left behind. A full start goes through GameBootstrap.StartNow
 * followed by PictureOnScreen; from there the splash stays up until the player and the first level
 * are ready, and LoadingCover holds back the steps that must wait for it. Two tests begin with
 * StartupPreload instead, and one uses LoadingCover with no start at all. Player, configuration,
 * project settings and testers' options are static state, so a test that changes the settings
 * restores them in a finally block. The data folder, clock and log sink come from the fixture.
 */
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Remote;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Shell.Startup;
using Quenvale.Game.Tests.Database;
using Xunit;

namespace Quenvale.Game.Tests.GameFlow;

/// <summary>The whole start-up from an empty data folder, headless: splash, player, first level, and a second run.</summary>
public sealed class StartUpTests : StartUpFixture
{
    [Fact]
    public void A_new_player_is_made_and_the_first_level_waits_under_the_splash_until_its_floor_has_passed()
    {
        var splash = GameBootstrap.StartNow();
        splash.PictureOnScreen();
        // Read after the picture is reported on screen, so the span measured below covers only the
        // time the splash could be seen.
        var shownAt = Time.realtimeSinceStartup;

        // Up to the hand-over the level may be built, but its play must not have begun.
        var levelBuiltUnderSplash = false;
        RunUntil(() =>
        {
            // A splash that is missing counts as down, like an inactive one. If none ever came up,
            // the loop would end at once with levelBuiltUnderSplash still false, and the later
            // assertion would fail.
            var up = SplashController.instance is { } s && s.gameObject.activeSelf;
            if (up)
            {
                // Sits inside the condition so that it is tested at each poll while the splash is
                // up; a single check afterwards could not tell whether play had begun too early.
                Assert.False(QuenvaleLevelController.instance is { IsLevelReady: true }, "the level started under the splash");
                // Latched with |= because the waiting steps are released when the cover goes: by
                // the time the loop ends HasWaiting may be false again.
                levelBuiltUnderSplash |= LoadingCover.HasWaiting;
            }
            return !up;
        }, 20);
        var hiddenAt = Time.realtimeSinceStartup;

        Assert.True(hiddenAt - shownAt >= SplashController.MinimumShowSeconds, $"the splash showed for {hiddenAt - shownAt:0.000} s");
        Assert.True(levelBuiltUnderSplash, "the first level was not ready and waiting when the splash went");
        // Play begins only after the hand-over, so more frames are needed before the level reports
        // itself ready.
        RunUntil(() =>
        {
            return QuenvaleLevelController.instance is { IsLevelReady: true };
        });
        var user = App.user;
        Assert.NotNull(user);
        Assert.Equal(1, user.level);
        Assert.True(SplashController.LastStartUpSeconds > 0);

        // Kept from the first run: the second run must load this same player from disk, not create
        // another.
        var id = user.id;
        // The save is written by a separate writer, so wait up to five seconds for it before the
        // realm is closed below. Without the flush the second start could find no player and make
        // a new one.
        UserSaving.Writer.Flush(TimeSpan.FromSeconds(5));
        Config.ResetState();
        GameLoop.Reset(Clock);
        GameUtils.CloseRealm();

        // Second run on the same data folder, after the configuration, game loop and realm of the
        // first were dropped.
        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(() =>
        {
            return App.user is not null && SplashController.instance is { } s && !s.gameObject.activeSelf;
        }, 20);
        Assert.Equal(id, App.user!.id);
    }

    [Fact]
    public void The_frame_by_frame_start_fetches_the_data_folders_remote_values_and_caches_them()
    {
        // Written before the start so that it is there when the remote values are read. 777 is a
        // marker that can be followed into the configuration and then into the cache file.
        File.WriteAllText(Path.Combine(Folder, LocalRemoteConfigService.OverrideFileName), "{ \"HeartCost\": 777 }");
        StartupPreload.Begin();
        GameBootstrap.Start();
        // IsRemoteConfig alone is not enough: the second half makes sure the values were fetched
        // in this run and did not come from the cache.
        RunUntil(() => Config.IsRemoteConfig && !Config.IsUsingCachedRemoteConfig, 20);

        Assert.Equal(777, Config.Current!.Costs!.heartCost);
        var cache = Path.Combine(Folder, FileConfigCache.FileName);
        // The cache may reach the disk some frames after the values are in use, so the test waits
        // for the file before reading it.
        RunUntil(() => File.Exists(cache));
        Assert.Contains("777", File.ReadAllText(cache), StringComparison.Ordinal);
    }

    [Fact]
    public void The_early_reading_leaves_the_configuration_and_a_finished_tile_database_for_the_main_thread()
    {
        StartupPreload.Begin();
        RunUntil(() => StartupPreload.IsFinished, 20);

        Assert.NotNull(Config.Current);
        Assert.NotNull(GameUtils.CurrentRealm);
        // Taking the database hands it over: the caller owns it from here, and the second take at
        // the end gets null.
        var tiles = StartupPreload.TakeTileDatabase();
        Assert.NotNull(tiles);
        Assert.NotEmpty(tiles.levels);
        Assert.NotEmpty(tiles.tileEffects);
        Assert.Null(StartupPreload.TakeTileDatabase());
    }

    [Fact]
    public void Steps_waiting_for_the_cover_run_in_order_once_it_goes_even_when_one_fails()
    {
        var ran = new List<int>();
        // With no cover up, WhenDown runs the step before it returns, which is why 0 is in the
        // list without a frame being run.
        LoadingCover.WhenDown(() => ran.Add(0));
        Assert.Equal(new[] { 0 }, ran);

        LoadingCover.Raise();
        LoadingCover.WhenDown(() => ran.Add(1));
        // Placed between two good steps to show that an exception is logged and does not stop the
        // queue: 2 must still run after it.
        LoadingCover.WhenDown(() => throw new InvalidOperationException("boom"));
        LoadingCover.WhenDown(() => ran.Add(2));
        Assert.True(LoadingCover.HasWaiting);
        Assert.Equal(new[] { 0 }, ran);

        // Lower runs the queue itself, in the order the steps were added, and leaves it empty.
        LoadingCover.Lower();
        Assert.Equal(new[] { 0, 1, 2 }, ran);
        Assert.False(LoadingCover.HasWaiting);
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void The_scene_makes_the_network_clock_so_the_testers_time_offsets_move_game_time_and_the_fps_display()
    {
        GameBootstrap.StartNow().PictureOnScreen();
        Assert.NotNull(Quenvale.Game.Foundation.Dates.NTPDateManager.instance);
        Assert.NotNull(Quenvale.Game.Foundation.Ui.Widgets.FPSDisplay.sInstance);

        Quenvale.Game.Shell.Debug.DebugOptions.Register(null, isProduction: false);
        // Keyed by name for the calls below; ToDictionary throws if two options in this category
        // share a name.
        var options = Quenvale.Game.Shell.Debug.DebugOptions.All.Where(o => o.Category == "Time Manipulation").ToDictionary(o => o.Name);
        while (Quenvale.Game.Shell.Debug.DebugOptions.mTimeType != Quenvale.Game.Shell.Debug.TimeType.Day) options["Select TimeType"].Act!();
        // The base for both range checks, taken before an offset is applied.
        var before = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        // Two steps forward and one back with the unit set to Day leave 2 - 1 = 1 day, or 86400
        // seconds.
        options["Next"].Act!();
        options["Next"].Act!();
        options["Prev"].Act!();
        Assert.Equal("1 d 0 h 0 min 0 s", options["Offset"].Value!());
        // The five seconds of slack allow for game time that passes between the two readings.
        Assert.InRange(Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - before, 86400, 86405);
        options["Reset"].Act!();
        Assert.Equal("0 d 0 h 0 min 0 s", options["Offset"].Value!());
        Assert.InRange(Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() - before, 0, 5);
        // The unit is static and would otherwise stay on Day for whatever runs next.
        Quenvale.Game.Shell.Debug.DebugOptions.mTimeType = Quenvale.Game.Shell.Debug.TimeType.Second;
    }

    [Fact]
    public void A_restart_with_a_device_id_no_player_has_makes_a_new_player_and_tells_the_tester_so()
    {
        // The testers' options and their device id exist only outside a production build.
        var settings = Quenvale.Game.Shell.ProjectSettings.Current;
        // The with expression makes a changed copy, so the untouched settings can be put back in
        // the finally block.
        Quenvale.Game.Shell.ProjectSettings.Current = settings with { IsProd = false };
        try { RestartWithAnUnknownDeviceId(); }
        finally { Quenvale.Game.Shell.ProjectSettings.Current = settings; }
    }

    /// <summary>
    /// Expects IsProd to be false already, which its caller arranges. It starts a normal game,
    /// restarts it through the testers' options, then checks the new player and the message.
    /// </summary>
    private void RestartWithAnUnknownDeviceId()
    {
        GameBootstrap.StartNow().PictureOnScreen();
        RunUntil(() => App.user is not null && SplashController.instance is { } s && !s.gameObject.activeSelf, 20);
        var first = App.user!.id;

        Quenvale.Game.Shell.Debug.DebugOptions.Register(App.instance, isProduction: false);
        var options = Quenvale.Game.Shell.Debug.DebugOptions.All.Where(o => o.Category == "Specific User").ToDictionary(o => o.Name);
        // The blanks around the id are deliberate: the new player's device id is compared without
        // them below, so the option has to trim its input.
        options["Specific Player Id"].Edit!(" nobody_has_this_device ");
        options["Restart With Specific User"].Act!();
        // Wait for the log line first: right after the option acts, the splash of the first start
        // is still inactive and would satisfy the next wait too early.
        RunUntil(() => LogSink.Infos.Any(l => l.StartsWith("Restart With Specific User:", StringComparison.Ordinal)), 20);
        RunUntil(() => SplashController.instance is { } s && !s.gameObject.activeSelf, 20);
        GameLoop.RunFrames(3);

        Assert.NotEqual(first, App.user!.id);
        Assert.Equal("nobody_has_this_device", App.user.deviceId);
        var told = Assert.Single(LogSink.Infos, l => l.StartsWith("Restart With Specific User:", StringComparison.Ordinal));
        Assert.Contains("No player has the device id \"nobody_has_this_device\"", told, StringComparison.Ordinal);
        Assert.Contains(App.user.id!, told, StringComparison.Ordinal);
        // The snackbar must show the same text as the log line once the prefix is cut off.
        Assert.Contains(App.snackbars!, b => b && b.mMessage == told["Restart With Specific User: ".Length..]);
        Assert.Null(Quenvale.Game.Shell.Debug.DebugOptions.RestartedForDeviceId);
    }

    [Fact]
    public void A_restart_with_a_new_user_from_the_home_screen_brings_back_a_home_that_takes_taps()
    {
        var settings = Quenvale.Game.Shell.ProjectSettings.Current;
        Quenvale.Game.Shell.ProjectSettings.Current = settings with { IsProd = false };
        // Must be set before the start. It belongs to the whole process, so the finally block
        // removes it again by setting null.
        Environment.SetEnvironmentVariable(DevStartLevel.EnvironmentVariable, "5");
        try
        {
            GameBootstrap.StartNow().PictureOnScreen();
            // Counts lines because the first home's entry stays in the log; only a second one
            // proves that the home was shown again after the restart.
            bool HomeShown(int times) => LogSink.Infos.Count(l => l == "Home: level 5") >= times;
            RunUntil(() => HomeShown(1), 20);

            Quenvale.Game.Shell.Debug.DebugOptions.Register(App.instance, isProduction: false);
            Quenvale.Game.Shell.Debug.DebugOptions.All.Single(o => o.Name == "Restart With New User").Act!();
            // The home is refreshed again (before, the still-shown main page skipped its show and stayed busy).
            RunUntil(() => HomeShown(2), 20);
            var home = Quenvale.Game.Shell.MainScreen.MainMenuPanel.instance!;
            Assert.False(home.isAnimating);

            // Open popups and the popup queue are cleared first, so that they cannot be what keeps
            // the buttons inactive in the check below.
            UIController.CloseAllPopups();
            Quenvale.Game.Foundation.Ui.PopupQueueManager.sInstance!.StopQueue();
            Assert.True(home.IsButtonsActive);
            Quenvale.Game.Shell.MainScreen.TabBar.sInstance!.Switch(0, null, null);
            Assert.Equal(0, Quenvale.Game.Shell.MainScreen.TabBar.sInstance.selectedTabIndex);
        }
        finally
        {
            Environment.SetEnvironmentVariable(DevStartLevel.EnvironmentVariable, null);
            Quenvale.Game.Shell.ProjectSettings.Current = settings;
        }
    }
}
