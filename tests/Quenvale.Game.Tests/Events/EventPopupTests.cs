/*
 * Checks what the key ladder, the chest information and the level play popup put on screen for a
 * given player and config. The constructor starts the UI fixture and points the static player and
 * config hooks at this test's own objects. A test then changes user fields, opens a popup through
 * Show and reads its labels and active flags. The fields must be set before Show, since the tests
 * read the popup without refreshing it.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The key ladder's rows and the chests' information as the player sees them.</summary>
public sealed class EventPopupTests : UiFixture
{
    private readonly User user = User.CreateNew("popups");
    private readonly Config config = new();

    public EventPopupTests()
    {
        // The UI has to be running before a popup can be shown. The fixture's start comes first
        // and the statics are pointed at this test's player after it.
        Initialise();
        App.user = user;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        config.KeyProgress = new KeyProgressConfig
        {
            isActive = true, controlType = ControlType.Static, minLevel = 5,
            levels = Enumerable.Range(1, 5).Select(i => new KeyProgressLevel { level = i, goalSize = 10, reward = [new Reward(ItemType.Token, i * 10)] }).ToList(),
        };
    }

    /// <summary>Shows a popup and steps the frames its making takes (the catalog hands it over on the next frame).</summary>
    private static T Show<T>(Action<T>? init = null) where T : UIPage
    {
        // The page may not exist yet when ShowPage returns, so up to ten frames are stepped until
        // GetPage finds it. A page that never comes is returned as null and fails in the calling
        // test.
        UIController.ShowPage(init);
        for (var i = 0; i < 10 && UIController.GetPage<T>() is null; i++) Frames();
        return UIController.GetPage<T>()!;
    }

    public override void Dispose()
    {
        App.user = null;
        base.Dispose();
    }

    [Fact]
    public void The_ladder_reads_from_the_top_rung_down_with_collected_rungs_ticked()
    {
        user.level = 9;
        user.keyProgressLevel = 2;
        user.keys = 4;
        var popup = Show<KeyProgressPopup>();

        Assert.Equal([5, 4, 3, 2, 1], popup.rows.Select(r => r.mOrder));
        // On rung 2, only rung 1 lies behind the player, so the single tick is on the last row.
        Assert.Equal([false, false, false, false, true], popup.rows.Select(r => r.goTick!.activeSelf));
        Assert.Equal("4/10", popup.txtKeyProgressAmount!.text);
    }

    [Fact]
    public void Below_the_opening_level_the_ladder_shows_nothing_collected_yet()
    {
        // Level 2 is under the configured minLevel of 5, so the 7 keys held must not reach the
        // label.
        user.level = 2;
        user.keys = 7;
        Assert.Equal("0/0", Show<KeyProgressPopup>().txtKeyProgressAmount!.text);
    }

    [Theory]
    [InlineData(InformationPopupType.LevelChest, 27, 3, 0, "7 / 10")]
    [InlineData(InformationPopupType.StarChest, 27, 3, 13, "13 / 20")]
    public void Chest_information_shows_the_way_to_the_next_chest(InformationPopupType type, int level, int tier, int stars, string text)
    {
        user.level = level;
        user.levelChestLevel = tier;
        user.stars = stars;
        var popup = Show<InformationPopup>(p => p.Init(type));
        var label = type == InformationPopupType.LevelChest ? popup.txtLevelAmount : popup.txtStarAmount;
        Assert.Equal(text, label!.text);
        Assert.Equal(type == InformationPopupType.LevelChest, popup.goLevelChestLayout!.activeSelf);
    }

    [Theory]
    [InlineData(90, true, "01:30")]
    [InlineData(0, false, null)]
    public void The_level_play_popup_shows_a_running_double_key_with_its_time(int left, bool shown, string? text)
    {
        // The end is an absolute time in epoch seconds: 90 seconds ahead reads 01:30, while an end
        // equal to now already counts as over.
        user.doubleKeyEndTime = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds() + left;
        var popup = Show<LevelPlayPopup>();
        Assert.Equal(shown, popup.goDoubleKey!.activeSelf);
        if (text is not null) Assert.Equal(text, popup.txtDoubleKeyTime!.text);
    }
}
