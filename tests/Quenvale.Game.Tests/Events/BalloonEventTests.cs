/*
 * Tests BalloonEventController's scoring with checkpoints at 3, 6 and 10, along with the lookups
 * that turn a score into a slider or tower position and the lose carousel that warns about lost
 * progress. The constructor opens an event window around the current time and remembers its start,
 * so the controller treats it as already seen. Play imitates the game's order of calls: keep the
 * score, load the level, then report a win. The score and the claimed chests live on the shared
 * user, while the kept score is static state of MainGameController, which Dispose resets.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The balloon tower's scoring around level starts and wins, its lookups, and its reset at a new window.</summary>
public sealed class BalloonEventTests : FoundationFixture
{
    private readonly User user = User.CreateNew("balloon");
    private readonly Config config = new();
    private readonly BalloonEventController balloon = new();

    public BalloonEventTests()
    {
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        PlayerPrefs.DeleteKey(EventWindowMemory.Key(EventType.Balloon));
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.BalloonEvent = new BalloonEventConfig
        {
            isActive = true, minLevel = 5, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
            targetStreaks = new[] { 3, 6, 10 }.Select((t, i) => new BalloonStreakReward { rewardIndex = i, targetStreak = t, rewards = [new Reward(ItemType.Token, 5)] }).ToList(),
        };
        user.level = 20;
        balloon.Initialize(null);
        // Stores the same start as the config. Without it the window would count as new, and a
        // reset could wipe the score a test has set.
        EventWindowMemory.Set(EventType.Balloon, now - 100);
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        MainGameController.Reset();
        PlayerPrefs.DeleteKey(EventWindowMemory.Key(EventType.Balloon));
        base.Dispose();
    }

    /// <summary>Starts a level and wins or loses it as the game flow does.</summary>
    private LevelProgressValues Play(bool win)
    {
        // The score is kept before OnLevelLoaded, because loading already drops it to the
        // checkpoint. A win builds on the kept value: 5 falls to 3 at the start and becomes 6. A
        // loss needs no call, since the drop has been made.
        MainGameController.tempBalloonStreak = user.balloonEventScore;
        balloon.OnLevelLoaded(user);
        var values = new LevelProgressValues();
        if (win) balloon.OnLevelWon(user, values);
        return values;
    }

    /// <summary>
    /// The checkpoint is the highest target not above the score, or 0 below the first. From 10 on a
    /// win still adds to the score but no longer counts as an earned point, and a loss at 11 falls
    /// back to 10.
    /// </summary>
    [Theory]
    // start score, won?, score after, earned a point
    [InlineData(5, true, 6, true)]
    [InlineData(5, false, 3, false)]
    [InlineData(3, false, 3, false)]
    [InlineData(0, true, 1, true)]
    [InlineData(10, true, 11, false)]
    [InlineData(11, false, 10, false)]
    public void A_level_start_drops_to_the_last_checkpoint_and_a_win_adds_one(int start, bool win, int after, bool earned)
    {
        user.balloonEventScore = start;
        var values = Play(win);
        Assert.Equal(after, user.balloonEventScore);
        Assert.Equal(earned, values.isEarnedBalloonEventScore);
    }

    /// <summary>
    /// A score of 5 would fall to 3 and a score of 1 to 0, so the card is listed. At 0, 3 and 10
    /// there is nothing to lose, and 12 is past the last checkpoint and not listed either. Level 2
    /// is below the event's minimum of 5.
    /// </summary>
    [Theory]
    // score kept at the level start, player level, the balloon card among what quitting loses
    [InlineData(5, 20, true)]
    [InlineData(1, 20, true)]
    [InlineData(3, 20, false)]
    [InlineData(0, 20, false)]
    [InlineData(10, 20, false)]
    [InlineData(12, 20, false)]
    [InlineData(5, 2, false)]
    public void Giving_up_a_level_lists_the_balloon_only_when_progress_since_the_last_checkpoint_is_at_stake(int kept, int level, bool listed)
    {
        user.level = level;
        user.balloonEventScore = kept;
        MainGameController.PlayingGameType = GameType.TileMatch;
        // Run after the score and level are set, since it keeps the score and makes the drop that
        // the carousel then looks at.
        Play(win: false);
        Assert.Equal(listed, LoseCarousel.BuildList(LoseCarousel.Kind.QuitLevel).Contains(LoseItemType.BalloonEvent));
        Assert.Equal(listed, LoseCarousel.BuildList(LoseCarousel.Kind.OutOfBoxes).Contains(LoseItemType.BalloonEvent));
    }

    [Fact]
    public void The_balloon_card_of_the_lose_carousel_shows_the_balloon_not_a_trophy()
    {
        user.balloonEventScore = 5;
        MainGameController.PlayingGameType = GameType.TileMatch;
        Play(win: false);
        var parent = UiStyle.Element("Popup", GameObject.CreateUI("Canvas").rectTransform!, Vector2.Zero, new Vector2(1000, 1000));
        var carousel = new LoseCarousel();
        carousel.Build(parent, Vector2.Zero, LoseCarousel.Kind.OutOfBoxes);

        // Card and icon are found by object name, inactive ones included. Single fails on a
        // missing object as well as on a duplicate.
        var card = parent.gameObject.GetComponentsInChildren<RectTransform>(true).Single(t => t.gameObject.name == "Card" + LoseItemType.BalloonEvent);
        var icon = card.gameObject.GetComponentsInChildren<Image>(true).Single(i => i.gameObject.name == "Event");
        Assert.Same(GamePictures.Get("Pictures/balloon"), icon.sprite);
        // Had both picture keys returned the same sprite, the check above would pass for a trophy
        // too; this one rules that out.
        Assert.NotSame(GamePictures.Get("Pictures/trophy"), icon.sprite);
    }

    /// <summary>
    /// Pairs each blocked state with the call that would change the score: a win below the level
    /// would give 6, and a start in an inactive event would drop it to 3.
    /// </summary>
    [Fact]
    public void Outside_the_window_or_below_the_level_the_score_is_left_alone()
    {
        user.balloonEventScore = 5;
        user.level = 2;
        Play(true);
        Assert.Equal(5, user.balloonEventScore);
        user.level = 20;
        config.BalloonEvent!.isActive = false;
        Play(false);
        Assert.Equal(5, user.balloonEventScore);
    }

    /// <summary>
    /// Progress is the score minus the last checkpoint, and length is the distance to the next one.
    /// A score of 4 is 1 of 3; a score of 5 is 2 of 3, and the next win reaches the checkpoint,
    /// which sets the last flag. From 10 on the bar is a full 1 of 1.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3, false, true)]
    [InlineData(4, 1, 3, false, false)]
    [InlineData(5, 2, 3, false, true)]
    [InlineData(10, 1, 1, true, false)]
    [InlineData(14, 1, 1, true, false)]
    public void Button_slider_measures_the_segment_the_score_stands_in(int score, int progress, int length, bool maxed, bool reaches) =>
        Assert.Equal((progress, length, maxed, reaches), balloon.GetButtonSliderInfo(score));

    /// <summary>
    /// Index 0 is the top checkpoint and 2 the lowest, and scores below the first stay at 2. A
    /// score of 8 lies halfway between 6 (index 1) and 10 (index 0), which gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(3, 2f)]
    [InlineData(8, 0.5f)]
    [InlineData(10, 0f)]
    [InlineData(25, 0f)]
    public void Tower_position_counts_segments_from_the_top_and_stays_at_the_top_above_it(int score, float index) =>
        Assert.Equal(index, balloon.GetScrollerIndexWithStreak(score), 3);

    /// <summary>
    /// The bar runs to 10 and each of the three segments takes 10/3, whatever its length in points.
    /// A score of 8 fills two segments and half of the third; 12 is held at 10.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(3, 10 / 3f)]
    [InlineData(8, 10 / 3f * 2.5f)]
    [InlineData(12, 10f)]
    public void Popup_bar_gives_every_segment_the_same_height(int score, float value) =>
        Assert.Equal(value, BalloonStreakPopup.GetSliderValueWithStreak(config.BalloonEvent!.targetStreaks!, score), 3);

    /// <summary>
    /// A score of 7 has passed 3 and 6, so two chests wait until one is claimed. IsReachedNewStreak
    /// is narrower: with chest 6 unclaimed it is false at 7 and true when the score stands exactly
    /// on 6.
    /// </summary>
    [Fact]
    public void Claimable_chests_count_every_reached_checkpoint_not_yet_claimed()
    {
        user.balloonEventScore = 7;
        Assert.Equal(2, balloon.ClaimableRewardCount());
        balloon.AppendBalloonEventRewardIndex(0);
        Assert.Equal(1, balloon.ClaimableRewardCount());
        Assert.False(balloon.IsReachedNewStreak());
        user.balloonEventScore = 6;
        Assert.True(balloon.IsReachedNewStreak());
    }

    [Fact]
    public void A_window_that_opened_while_the_game_was_closed_resets_the_tower_once()
    {
        user.balloonEventScore = 7;
        user.balloonEventCollectedRewardIndexes.Add(0);
        Assert.False(balloon.ResetIfNewWindow());

        // The game was closed across the end of that window and the start of the next.
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The new window starts 10 seconds ago, while the remembered start is about 100 seconds
        // back, and that difference marks it as new.
        config.BalloonEvent = new BalloonEventConfig
        {
            isActive = true, minLevel = 5, controlType = ControlType.Custom, startTime = now - 10, endTime = now + 1000,
            targetStreaks = config.BalloonEvent!.targetStreaks,
        };
        // A second controller stands for a restarted game. It shares the user and the stored
        // window start with the first, but none of its in-memory state.
        var fresh = new BalloonEventController();
        fresh.Initialize(null);
        fresh.OnUpdate();
        Assert.Equal(0, user.balloonEventScore);
        Assert.Empty(user.balloonEventCollectedRewardIndexes);
        // The first update also remembered the new start, so points won afterwards survive the
        // next update.
        user.balloonEventScore = 2;
        fresh.OnUpdate();
        Assert.Equal(2, user.balloonEventScore);
    }
}
