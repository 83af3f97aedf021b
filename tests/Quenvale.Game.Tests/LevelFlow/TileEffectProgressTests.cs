/*
 * Checks the blocker progress strip by opening the level-complete popup on a clock that the tests
 * advance themselves. Each test sets the shared user's level, the configured activities and the
 * playing game type, then calls ShowPopup, because the popup takes these through static service
 * delegates while it opens. The assertions read the strip's visibility, bar, count text and icon
 * straight from the page. The constructor and Dispose reset the static state around each test.
 */
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Layouts.Widget;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.LevelFlow;

/// <summary>The blocker progress strip on the real level-complete popup, from the configured activities.</summary>
public sealed class TileEffectProgressTests : IDisposable
{
    private readonly User user;
    /// <summary>
    /// The order of entries matters, since the first active one whose range holds the level is
    /// featured. Level 26 lies in both the type 9 range and the 25..60 range, and the type 9 entry
    /// wins by coming first.
    /// </summary>
    private readonly Config config = new()
    {
        BlockerActivityConfigs =
        [
            new BlockerActivityConfig { type = 9, active = true, ranges = [new BlockerLevelRange { startLevel = 1, endLevel = 200 }] }, // no effect class
            new BlockerActivityConfig { type = 3, active = false, ranges = [new BlockerLevelRange { startLevel = 1, endLevel = 200 }] },
            new BlockerActivityConfig { type = 2, active = true, ranges = [new BlockerLevelRange { startLevel = 25, endLevel = 60 }] },
            new BlockerActivityConfig { type = 1, active = true, ranges = [new BlockerLevelRange { startLevel = 50, endLevel = 80 }] },
        ],
    };

    public TileEffectProgressTests()
    {
        // The resets come before the delegates are assigned, so that a reset cannot undo them, and
        // the pages are created last, when user and config can already be reached.
        GameLoop.Reset(new ManualClock());
        UiServices.Reset();
        Quenvale.Game.Modes.TileMatch.Stubs.TileMatchLinks.Reset();
        user = User.CreateNew("strip");
        UiServices.CurrentUser = () => user;
        UserServices.CurrentConfig = () => config;
        LevelFlowLevel.Unload = () => { };
        var ui = UIController.Create();
        ui.Initialise();
        ui.InitialisePages();
    }

    /// <summary>
    /// The delegates captured this instance's user and config, so they are dropped before another
    /// test class uses the same statics.
    /// </summary>
    public void Dispose()
    {
        Quenvale.Game.Modes.TileMatch.Stubs.TileMatchLinks.Reset();
        LevelFlowLevel.Reset();
        UserServices.Reset();
        UiServices.Reset();
        MainGameController.Reset();
    }

    /// <summary>
    /// The count is the level's distance from the range start over the range's length: level 26 in
    /// 1..200 gives 26 - 1 = 25 and 200 - 1 = 199.
    /// </summary>
    public static TheoryData<string, GameType, int, bool, string, string?> Cases => new()
    {
        // name, game, player level after the win, shown, count, icon key
        { "first active entry featured, even a type with no icon", GameType.TileMatch, 26, true, "25/199", null },
        { "Match3d: hidden", GameType.Match3d, 26, false, "", null },
        { "calendar: hidden until its day progress exists", GameType.PuzzleCalendar, 26, false, "", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_strip_shows_the_featured_blockers_progress_only_in_tile_levels(string name, GameType game, int level, bool shown, string count, string? icon)
    {
        MainGameController.PlayingGameType = game;
        user.level = level;
        var popup = ShowPopup();
        var strip = popup.tileEffectProgressLayout!;
        Assert.True(strip.gameObject.activeInHierarchy == shown, name);
        // Hidden rows end here, so their count and icon columns are not checked.
        if (!shown) return;
        Assert.Equal(count, strip.textProgressValue!.text);
        Assert.Equal(icon is null, strip.imageTileEffectIcon!.sprite is null);
    }

    [Fact]
    public void Past_a_featured_range_the_next_active_one_takes_over_and_the_bar_runs_up_in_a_second()
    {
        // Drops the type 9 entry and the inactive one, which leaves 25..60 and 50..80. Level 33 is
        // only in the first of these.
        config.BlockerActivityConfigs = config.BlockerActivityConfigs![2..];
        MainGameController.PlayingGameType = GameType.TileMatch;
        user.level = 33;
        // Zero frames stops the popup just after opening, while the bar is still near its starting
        // value.
        var popup = ShowPopup(frames: 0);
        var strip = popup.tileEffectProgressLayout!;
        Assert.Equal(TileEffectType.CrateBlocker, strip.mActivityConfig!.EffectType());
        // The bar starts one below and runs to the level's place in 25..60; the count follows it.
        Assert.Equal(35f, strip.progressBar!.maxValue);
        // Level 33 is 33 - 25 = 8 steps into the range, so the run starts at 7. The small upper
        // margin allows for the frames already played.
        Assert.InRange(strip.progressBar.value, 7f, 7.1f);
        Assert.Equal("7/35", strip.textProgressValue!.text);
        GameLoop.RunSeconds(0.5f);
        Assert.InRange(strip.progressBar.value, 7.1f, 7.9f);
        // Together with the half second before, this passes the one-second run, so the bar must
        // rest at exactly 8.
        GameLoop.RunSeconds(0.6f);
        Assert.Equal(8f, strip.progressBar.value);
        Assert.Equal("8/35", strip.textProgressValue.text);
        Assert.NotNull(strip.imageTileEffectIcon!.sprite);
        Assert.False(strip.progressBar.interactable);

        // Level 61: the crate range is over, the unknown tile's range (50..80) is featured.
        UIController.HidePage<LevelCompletePopup>();
        GameLoop.RunSeconds(1f);
        // Set while the popup is hidden, so that the next opening picks its activity for the new
        // level.
        user.level = 61;
        strip = ShowPopup().tileEffectProgressLayout!;
        Assert.Equal(TileEffectType.UnknownBlocker, strip.mActivityConfig!.EffectType());
        // Level 61 gives 61 - 50 = 11 out of 80 - 50 = 30.
        Assert.Equal("11/30", strip.textProgressValue!.text);
    }

    [Fact]
    public void Without_a_featured_blocker_the_tile_popup_has_no_empty_middle()
    {
        config.BlockerActivityConfigs = [];
        MainGameController.PlayingGameType = GameType.TileMatch;
        user.level = 5;
        var popup = ShowPopup();
        Assert.False(popup.tileEffectProgressLayout!.gameObject.activeSelf);
        var panel = (RectTransform)popup.tileEffectProgressLayout.transform.parent!;
        // The panel is no taller than its ribbon, rows and button need: the button sits near the streak row or the title.
        Assert.True(panel.sizeDelta.Y < LevelCompletePopup.PanelSize.Y * 0.7f, $"{panel.sizeDelta.Y}");
        var button = (RectTransform)popup.homeButton!.transform;
        // Takes the button's position as its centre measured from the panel's centre, so its lower
        // edge must lie above minus half the panel height.
        Assert.True(button.anchoredPosition.Y - button.sizeDelta.Y / 2 > -panel.sizeDelta.Y / 2, "the button is inside the panel");
    }

    /// <summary>
    /// Only whether frames is above zero counts: a positive value runs 1.2 seconds, long enough for
    /// the bar to finish, and zero runs two frames.
    /// </summary>
    private static LevelCompletePopup ShowPopup(int frames = 3)
    {
        UIController.ShowPage<LevelCompletePopup>();
        if (frames > 0) GameLoop.RunSeconds(1.2f);
        else GameLoop.RunFrames(2);
        return UIController.GetPage<LevelCompletePopup>()!;
    }
}
