/*
 * Drives the debug options as a tester would and checks what they change on the player, the clock
 * and the level loader. Most tests register the options for a non-production build, open the
 * panel, then tap a row or submit text in an input, both looked up by option name. The prop
 * stepping and the level test run are called directly, without the panel. The options, the chosen
 * unit and item, and the MainGameController load hooks are static, so they outlive a test unless
 * they are put back.
 */
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Debug;
using Quenvale.Game.Shell.Settings;

namespace Quenvale.Game.Tests.Settings;

public sealed class DebugOptionsTests : SettingsFixture
{
    /// <summary>
    /// Registered options are static, so they are dropped here before the base class takes the
    /// player and the UI scene down.
    /// </summary>
    public override void Dispose()
    {
        DebugOptions.Clear();
        base.Dispose();
    }

    [Fact]
    public void A_production_build_has_no_options_no_settings_button_and_no_panel()
    {
        DebugOptions.Register(null, isProduction: true);
        Assert.Empty(DebugOptions.All);
        Assert.Null(Open<SettingsPopup>().btnDebug);
        // Show still answers true in a production build, so that result proves nothing alone; the
        // missing page two frames later shows the panel was withheld.
        Assert.True(ScreenGallery.Show("DebugOptionsPopup"));
        Frames(2);
        Assert.Null(UIController.GetPage<DebugOptionsPopup>());
    }

    [Fact]
    public void A_testers_build_lists_the_options_by_category_and_an_action_acts_on_the_player()
    {
        DebugOptions.Register(null, isProduction: false);
        Assert.NotNull(Open<SettingsPopup>().btnDebug);
        var panel = Open<DebugOptionsPopup>();
        // Compares the sequence as well as the names: each category stands where its first option
        // was registered. A new or moved category has to be entered here at the same place.
        Assert.Equal(["POPUPS", "EVENTS", "Resource", "Inventory", "No Ads", "User", "Specific User", "Level", "Language", "Notifications", "PuzzleCalendar", "Time Manipulation", "Quest Bonanza"],
            DebugOptions.All.Select(o => o.Category).Distinct());

        var stars = Player.stars;
        panel.rows.Single(r => r.Option.Name == "Add Star 10").Button!.onClick.Invoke();
        Assert.Equal(stars + 10, Player.stars);
        Assert.Equal("Pending: none", panel.rows.Single(r => r.Option.Name == "Pending").Text.text);
    }

    /// <summary>
    /// Finds the row by its exact name, and Single throws when the name is missing or used twice.
    /// The click handler runs at once, so callers can check the outcome without running a frame.
    /// </summary>
    private static void Tap(DebugOptionsPopup panel, string name) => panel.rows.Single(r => r.Option.Name == name).Button!.onClick.Invoke();

    /// <summary>
    /// The text is set without raising a change event and then handed to onSubmit, so only the
    /// submit handler can have caused what the test sees.
    /// </summary>
    private static void Type(DebugOptionsPopup panel, string name, string text)
    {
        var field = panel.inputs[name];
        field.SetTextWithoutNotify(text);
        field.onSubmit.Invoke(text);
    }

    /// <summary>
    /// Each row holds an option name, a step that moves the field away from the expected result,
    /// and the check. ResetBalloon starts from 7 and must reach 0, AddBalloon from 2 and must reach
    /// 3, so an option that does nothing fails its row.
    /// </summary>
    public static TheoryData<string, Action<User>, Func<User, bool>> EventOptions => new()
    {
        { "AddBullseye", u => u.bullseyeStreak = 4, u => u.bullseyeStreak == 5 },
        { "AddBalloon", u => u.balloonEventScore = 2, u => u.balloonEventScore == 3 },
        { "ResetBalloon", u => u.balloonEventScore = 7, u => u.balloonEventScore == 0 },
        { "ResetEndless", u => u.endlessSaleIndex = 3, u => u.endlessSaleIndex == 0 },
        { "ResetTeamEvent", u => { u.canJoinTeamEvent = false; u.AppendTeamEventRewardIndex(2); }, u => u.canJoinTeamEvent && u.teamEventCollectedRewardIndexes.Count == 0 },
        { "ResetDiscoEvent", u => u.discoGroupId = "disco-1", u => string.IsNullOrEmpty(u.discoGroupId) },
        { "ResetStarChampion", u => u.starChampionGroupId = "star-1", u => string.IsNullOrEmpty(u.starChampionGroupId) },
    };

    [Theory]
    [MemberData(nameof(EventOptions))]
    public void An_event_option_acts_on_the_players_event_fields(string option, Action<User> before, Func<User, bool> after)
    {
        DebugOptions.Register(null, isProduction: false);
        var panel = Open<DebugOptionsPopup>();
        // The fields change after the panel is built, so the option has to read the player when
        // tapped, not when the row was made.
        before(Player);
        Tap(panel, option);
        Assert.True(after(Player), option);
    }

    [Fact]
    public void The_level_options_take_a_typed_level_and_load_it_a_second_after_the_level_in_play_goes()
    {
        DebugOptions.Register(null, isProduction: false);
        var panel = Open<DebugOptionsPopup>();
        var loaded = new List<int>();
        // The game type decides which load hook is expected to be called. The hook here records
        // the level and reports completion at once, so no real level is built.
        MainGameController.PlayingGameType = GameType.TileMatch;
        MainGameController.LoadTileMatchLevel = (level, done) =>
        {
            loaded.Add(level);
            done?.Invoke();
        };
        try
        {
            Type(panel, "Custom Level", "17");
            Assert.Equal(17, DebugOptions.srLoadLevel);
            Type(panel, "Custom Level", "seventeen");   // not a number: kept
            // This one parses as a number but is negative, and it is refused as well: 17 outlasts
            // both bad entries.
            Type(panel, "Custom Level", "-3");
            Assert.Equal(17, DebugOptions.srLoadLevel);
            Assert.Equal("Custom Level: 17", panel.rows.Single(r => r.Option.Name == "Custom Level").Text.text);

            // Takes the level typed above, so it depends on the 17 still being held.
            Tap(panel, "Set PuzzleCalendar Level");
            Assert.Equal(17, Player.puzzleCalendarLevel);

            // The typed 17 plus one gives 18. The player's level changes with the tap, while the
            // load itself is still pending, hence the empty list.
            Tap(panel, "Load Next Level");
            Assert.Equal(18, Player.level);
            Assert.Empty(loaded);
            // 1.2 seconds gets past the one-second wait, and the few frames after it let the load
            // be issued.
            GameLoop.RunSeconds(1.2f);
            Frames(3);
            Assert.Equal([18], loaded);
        }
        finally
        {
            // In a finally block because the hooks are static: a failed assertion would otherwise
            // leave this test's recorder in place for later tests.
            MainGameController.Reset();
        }
    }

    [Fact]
    public void Prev_and_next_move_the_clock_by_the_chosen_unit_a_week_being_seven_days()
    {
        DebugOptions.Register(null, isProduction: false);
        var clock = new GameObject("ntp").AddComponent<Quenvale.Game.Foundation.Dates.NTPDateManager>();
        // The loop below taps until the week comes round, so it needs the week to be reachable
        // from whatever unit was selected before.
        var panel = Open<DebugOptionsPopup>();
        while (DebugOptions.mTimeType != TimeType.Week) Tap(panel, "Select TimeType");
        // One step back in weeks is written as days: 0 becomes -7.
        Tap(panel, "Prev");
        Assert.Equal(-7, clock.ManipulationDay);
        Tap(panel, "Select TimeType");   // back to seconds
        Tap(panel, "Next");
        Tap(panel, "Next");
        // Days and seconds are kept in separate fields, so two steps of one second leave the
        // earlier -7 days untouched.
        Assert.Equal((-7, 2), (clock.ManipulationDay, clock.ManipulationSeconds));
        Tap(panel, "Reset");
        Assert.Equal((0, 0), (clock.ManipulationDay, clock.ManipulationSeconds));
        // The unit is static and is put back to seconds for the tests that follow.
        DebugOptions.mTimeType = TimeType.Second;
    }

    /// <summary>
    /// Arguments are index, step, count and expected index. The sum is held within 0 and count - 1:
    /// 2 + 1 of 3 stays at 2, and 0 - 1 stays at 0. With no props at all the answer is 0, not -1.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 3, 1)]
    [InlineData(2, 1, 3, 2)]   // at the last prop the last one is spawned again
    [InlineData(0, -1, 3, 0)]
    [InlineData(2, -1, 3, 1)]
    [InlineData(0, 1, 0, 0)]
    public void The_test_props_step_on_by_one_and_stay_at_either_end(int index, int step, int count, int expected) =>
        Assert.Equal(expected, DebugOptions.NextPropIndex(index, step, count));

    [Fact]
    public void The_level_test_run_loads_each_level_from_25_for_three_seconds_until_it_is_stopped()
    {
        var loaded = new List<int>();
        // Completion is reported immediately, so loading adds no time of its own to a level's
        // three seconds.
        MainGameController.LoadMatch3dLevel = (level, done) =>
        {
            loaded.Add(level);
            done?.Invoke();
        };
        try
        {
            DebugOptions.StartLevelTest();
            Frames(2);
            Assert.Equal([25], loaded);
            // 3.2 seconds ends the slot of level 25 but not that of 26, so exactly one more load
            // is expected.
            GameLoop.RunSeconds(3.2f);
            Assert.Equal([25, 26], loaded);
            Assert.Contains(LogSink.Infos, l => l.Contains("END Level 25 Test", StringComparison.Ordinal));
            DebugOptions.StopLevelTest();
            // Seven seconds would be enough for two more levels, so an unchanged list shows the
            // run has really stopped.
            GameLoop.RunSeconds(7f);
            Assert.Equal([25, 26], loaded);
            Assert.False(DebugOptions.IsLevelTestRunning);
        }
        finally
        {
            // Stops the run even when an assertion failed before the stop above. On the normal
            // path this is a second stop, which has to be harmless.
            DebugOptions.StopLevelTest();
            MainGameController.Reset();
        }
    }

    /// <summary>
    /// The number means something different per item. For hearts it is added to the 4 set below and
    /// floored at zero: 4 - 3 = 1, 4 - 9 gives 0, 4 + 1 = 5. For unlimited hearts it counts
    /// minutes, so 2 gives 120 s. For NoAds the count stays at 0 whatever is typed.
    /// </summary>
    [Theory]
    // item, typed number, what the player has after it
    [InlineData(InventoryItemType.Heart, -3, "hearts 1")]
    [InlineData(InventoryItemType.Heart, -9, "hearts 0")]
    [InlineData(InventoryItemType.Heart, 1, "hearts 5")]
    [InlineData(InventoryItemType.Token, 250, "coins 250")]
    [InlineData(InventoryItemType.Magnet, 4, "magnets 4")]
    [InlineData(InventoryItemType.NoAds, 3, "no ads 0")]
    [InlineData(InventoryItemType.UnlimitedHeart, 2, "unlimited hearts 120 s")]
    public void Set_inventory_count_acts_by_the_chosen_item(InventoryItemType type, int count, string expected)
    {
        // Fixes the starting point, so the heart rows count from 4 and the unlimited row from no
        // time left.
        Player.hearts = 4;
        Player.unlimitedHeartEndTime = 0;
        DebugOptions.Register(null, isProduction: false);
        // The loop below taps through the item types, so each type in the rows must be reachable
        // by tapping.
        var panel = Open<DebugOptionsPopup>();
        while (DebugOptions.mInventoryType != type) Tap(panel, "Set Inventory Type");
        // Formatted with the invariant culture, so the minus sign does not depend on the machine's
        // settings.
        Type(panel, "Set Inventory Count", count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The first word of the expected text selects which value is read back: "no ads 0" gives
        // "no", and "unlimited" falls through to the last arm.
        var actual = expected.Split(' ')[0] switch
        {
            "hearts" => "hearts " + Player.GetCurrentHearts(),
            "coins" => "coins " + Player.coins,
            "magnets" => "magnets " + Player.GetInventoryItemCount(InventoryItemType.Magnet),
            "no" => "no ads " + Player.GetInventoryItemCount(InventoryItemType.NoAds),
            _ => "unlimited hearts " + Player.GetUnlimitedHeartRemainingTime() + " s",
        };
        Assert.Equal(expected, actual);
        // The selected item is static too, so it is returned to None for the next test.
        DebugOptions.mInventoryType = InventoryItemType.None;
    }
}
