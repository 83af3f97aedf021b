/*
 * Tests two pieces of event UI: the streak strip, whose marker hops between tiles, and the strip
 * of racers or disco members that slides out under the level play popup. The constructor sets up
 * an online server player and a running race, with the strip's data sources replaced by delegates
 * that a test can swap. Most progress strip tests load a group with LoadRace, open the popup with
 * ShowLevelPlay and then read positions, rows and flags. The delegates and the player are static
 * state, so a source must be swapped before the strip is initialised.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.EventsUi;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.MainScreen;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Events;

/// <summary>The streak strip's marker and tiles, and the level popups' race and disco strip: order, states, placement and Join.</summary>
public sealed class EventStripTests : UiFixture
{
    private readonly User user = User.CreateNew("racer");
    private readonly Config config = new();
    private readonly RaceEventController race = new();
    private readonly FakeDisco disco = new();

    public EventStripTests()
    {
        Initialise();
        App.user = user;
        // The flag is static and would outlive this test, so Dispose turns it off again.
        User.isServerUser = true;
        user.id = "me";
        user.level = 40;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
        RaceEventController.isOnline = () => true;
        // The race window is built around the current time, from 100 seconds ago to a day ahead
        // (86,400 seconds), so the race is running whatever the clock says.
        var now = (int)DateUtils.GetEpocNowTimeInSeconds();
        config.RaceEvent = new RaceEventConfig
        {
            isActive = true, minLevel = 10, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
            groupMemberCount = new List<int> { 5 }, maxStreakCounts = new List<int> { 6 },
            joinReward = new List<Reward> { new(ItemType.Token, 25) },
        };
        EventProgressLayout.RaceSource = () => race;
        // With no disco by default, a strip that appears can only come from the race. Tests that
        // need the disco put their fake in here.
        EventProgressLayout.DiscoSource = () => null;
        EventProgressLayout.isOnline = () => true;
    }

    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        RaceEventController.isOnline = () => true;
        base.Dispose();
    }

    // ---- streak strip ----

    private EventStreakLayout Strip(bool marker = true) =>
        EventStreakLayout.Create(Controller.parent!, Vector2.Zero, 500, [1, 2, 3, 4, 5], withMarker: marker);

    /// <summary>
    /// Gives the index of the first lit tile, or -1 when none is lit, which is what a value missing
    /// from the strip must produce.
    /// </summary>
    private static int Lit(EventStreakLayout s) => s.tiles.FindIndex(t => t.goCurrentStreak!.activeSelf);

    /// <summary>
    /// The strip is 500 wide with five tiles, so each is 100 wide and centred at index * 100 + 50.
    /// Value 3 has index 2 and gives 250; a value not found has index -1 and gives -50.
    /// </summary>
    [Theory]
    [InlineData(1, 50f, 0)]
    [InlineData(3, 250f, 2)]
    [InlineData(5, 450f, 4)]
    // A value no tile carries: half a tile left of the start, nothing lit.
    [InlineData(9, -50f, -1)]
    public void Without_animation_the_marker_sits_over_the_value_s_tile(int streak, float x, int lit)
    {
        var strip = Strip();
        var h = strip.rtIcon!.anchoredPosition.Y;
        strip.SetStreak(streak, 1, false);
        Assert.Equal(x, strip.rtIcon.anchoredPosition.X, 3);
        Assert.Equal(h, strip.rtIcon.anchoredPosition.Y, 3);
        Assert.Equal(lit, Lit(strip));
        // Each tile must show exactly one of its two looks, so a tile with both or neither
        // switched on fails even when the lit index is right.
        Assert.All(strip.tiles, t => Assert.NotEqual(t.goCurrentStreak!.activeSelf, t.goStreak!.activeSelf));
    }

    [Fact]
    public void With_animation_the_marker_hops_from_the_past_tile_and_the_tiles_switch_when_it_lands()
    {
        var strip = Strip();
        var h = strip.rtIcon!.anchoredPosition.Y;
        // The second argument is the past value: the marker starts over tile 2, at 150, and has to
        // end over tile 4, at 350.
        strip.SetStreak(4, 2, true);
        Assert.Equal(150f, strip.rtIcon.anchoredPosition.X, 3);
        Assert.Equal(1, Lit(strip));
        // A quarter of a second in, the marker has not moved: the hop begins after a pause.
        GameLoop.RunSeconds(0.25f);
        Assert.Equal(150f, strip.rtIcon.anchoredPosition.X, 3);
        // About 0.62 seconds have now passed. The marker should be close to 250, the middle of 150
        // and 350, and the old tile stays lit until the landing.
        GameLoop.RunSeconds(0.37f);
        // Top of the hop, half way along.
        Assert.InRange(strip.rtIcon.anchoredPosition.Y, h + 15, h + 20.01f);
        Assert.InRange(strip.rtIcon.anchoredPosition.X, 200f, 300f);
        Assert.Equal(1, Lit(strip));
        GameLoop.RunSeconds(0.5f);
        Assert.Equal(new Vector2(350f, h), strip.rtIcon.anchoredPosition);
        Assert.Equal(3, Lit(strip));
    }

    [Fact]
    public void Without_a_marker_the_tiles_still_switch_after_the_hop_s_time()
    {
        var strip = Strip(marker: false);
        strip.SetStreak(3, 1, true);
        // The switch has to fall between 0.7 and 0.85 seconds. Its timing must therefore not
        // depend on a marker being there to finish a hop.
        GameLoop.RunSeconds(0.7f);
        Assert.Equal(0, Lit(strip));
        GameLoop.RunSeconds(0.15f);
        Assert.Equal(2, Lit(strip));
    }

    [Fact]
    public void A_strip_hidden_mid_hop_stops_and_its_marker_does_not_creep_up()
    {
        var strip = Strip();
        var h = strip.rtIcon!.anchoredPosition.Y;
        strip.SetStreak(4, 2, true);
        // This stops the clock while the marker is in the air. Hiding must end the tween and put
        // the height back, or the next hop would start from a raised base.
        GameLoop.RunSeconds(0.55f);
        strip.SetActive(false);
        Assert.False(Engine.Tween.Tweens.IsTweening(strip.rtIcon));
        Assert.Equal(h, strip.rtIcon.anchoredPosition.Y, 3);
        strip.SetActive(true);
        strip.SetStreak(5, 4, false);
        Assert.Equal(new Vector2(450f, h), strip.rtIcon.anchoredPosition);
    }

    // ---- race strip order ----

    private static RaceUser R(string id, int wins) =>
        new() { id = id, username = id, RaceStreaks = Enumerable.Range(1, wins).Select(i => new RaceStreak(i, 100 + i)).ToList() };

    /// <summary>
    /// The columns are the player's id, the wins in slot order (a, b, me, c, d) and the expected
    /// order. In the last case d has 9, b and c tie on 3 with b in the earlier slot, then come me
    /// with 2 and a with 1.
    /// </summary>
    [Theory]
    // Equal scores keep slot order, the player's own slot included.
    [InlineData("me", "2,5,5", "b,me,a")]
    [InlineData("a", "2,5,5", "b,me,a")]
    [InlineData("x", "0,0,0,0", "a,b,me,c")]
    [InlineData("me", "1,3,2,3,9", "d,b,c,me,a")]
    public void The_race_strip_orders_by_score_and_keeps_slot_order_among_equals(string player, string scores, string expected)
    {
        var s = scores.Split(',').Select(int.Parse).ToArray();
        string[] ids = ["a", "b", "me", "c", "d"];
        var g = new RaceEventGroup { id = "g" };
        var slots = new RaceUser[s.Length];
        for (var i = 0; i < s.Length; i++) slots[i] = R(ids[i], s[i]);
        g.firstRaceUser = slots[0];
        // Slots beyond the given scores become null, so the ordering must skip empty places in a
        // group with fewer than five racers.
        g.secondRaceUser = slots.ElementAtOrDefault(1);
        g.thirdRaceUser = slots.ElementAtOrDefault(2);
        g.fourthRaceUser = slots.ElementAtOrDefault(3);
        g.fifthRaceUser = slots.ElementAtOrDefault(4);
        g.Bind(player, 6, null);
        Assert.Equal(expected, string.Join(",", EventProgressLayout.RaceStripOrder(g, 6).Select(r => r.id)));
    }

    // ---- progress strip ----

    private void LoadRace(params int[] wins)
    {
        // Ids are handed out in slot order and the player is the third, so a test that needs the
        // player's own row must pass at least three counts. Four slots are filled at most.
        string[] ids = ["a", "b", "me", "c", "d"];
        var g = new RaceEventGroup { id = "g", memberCount = wins.Length };
        var slots = wins.Select((w, i) => R(ids[i], w)).ToArray();
        g.firstRaceUser = slots[0];
        g.secondRaceUser = slots.ElementAtOrDefault(1);
        g.thirdRaceUser = slots.ElementAtOrDefault(2);
        g.fourthRaceUser = slots.ElementAtOrDefault(3);
        // The user's group id and the group given to the controller have to match, as both say
        // which race the player is in.
        user.raceEventGroupId = "g";
        race.SetRaceEventGroup(g.Bind("me", 6, null));
    }

    private static LevelPlayPopup ShowLevelPlay()
    {
        UIController.ShowPage<LevelPlayPopup>();
        for (var i = 0; i < 10 && UIController.GetPage<LevelPlayPopup>() is null; i++) Frames();
        // These extra frames let the slide finish, so callers read resting positions and not ones
        // in mid-movement.
        Frames(40);
        return UIController.GetPage<LevelPlayPopup>()!;
    }

    /// <summary>
    /// Hidden layouts are left out, because the strip can hold more item layouts than there are
    /// racers. Each row reads as badge, id and score, such as "2 me 5/6".
    /// </summary>
    private static List<string> Rows(EventProgressLayout strip) =>
        strip.layouts.Where(l => l.gameObject.activeSelf).Select(l => $"{l.txtBadge!.text} {l.userId} {l.txtScore!.text}").ToList();

    [Fact]
    public void The_level_play_popup_shows_the_racers_by_score_under_it()
    {
        LoadRace(2, 5, 5);
        var popup = ShowLevelPlay();
        var strip = popup.eventProgressLayout!;
        Assert.True(strip.gameObject.activeSelf);
        Assert.True(strip.mIsRaceEvent);
        Assert.True(strip.goContentLayout!.activeSelf);
        Assert.False(strip.goJoinLayout!.activeSelf);
        // b and me tie on 5 wins but still get places 1 and 2, in slot order.
        Assert.Equal(["1 b 5/6", "2 me 5/6", "3 a 2/6"], Rows(strip));
        var mine = strip.layouts[1];
        Assert.True(mine.isMine);
        Assert.EndsWith(EventProgressItemLayout.MyBg, mine.bgKey);
        Assert.EndsWith(EventProgressItemLayout.OtherBg, strip.layouts[0].bgKey);
        Assert.Equal(EventProgressItemLayout.BadgePrefix + "1", strip.layouts[0].badgeKey);
        // The picture key does not follow the place: the third row's badge text is 3 while its
        // picture key ends in 2.
        Assert.Equal(EventProgressItemLayout.BadgePrefix + "2", strip.layouts[2].badgeKey);
        // Slid out under the popup's bottom edge.
        var panel = (RectTransform)popup.rectTransform!;
        Assert.Equal(panel.anchoredPosition.Y - panel.sizeDelta.Y / 2 + EventProgressLayout.Tuck, strip.rtThis!.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Offline_the_strip_is_left_as_it_was_and_the_popup_stays_put()
    {
        LoadRace(1, 1);
        EventProgressLayout.isOnline = () => false;
        var popup = ShowLevelPlay();
        Assert.False(popup.eventProgressLayout!.gameObject.activeSelf);
        // The popup must not rise either, as there is no strip to make room for.
        Assert.Equal(0f, popup.rectTransform!.anchoredPosition.Y);
    }

    [Fact]
    public void The_race_wins_over_the_disco_and_without_either_nothing_shows()
    {
        disco.State = EventState.Active;
        disco.Members = [new("x", "Xa", 2, 40), new("me", "Me", 1, 90)];
        // Both sources can supply a strip here, so the result shows which one is asked first.
        EventProgressLayout.DiscoSource = () => disco;
        LoadRace(1, 1);
        var strip = ShowLevelPlay().eventProgressLayout!;
        Assert.True(strip.mIsRaceEvent);
        Assert.False(strip.mIsDiscoEvent);

        // A player without a race group is offered the race's join first.
        race.UpdateRaceEventStage(false);
        // The strip picks its source when it is initialised, so it is run again by hand after each
        // change to the race or the disco.
        strip.InitializeIfNeeded(UIController.GetPage<LevelPlayPopup>()!.rectTransform!, null, null);
        Assert.True(strip.mIsRaceEvent);
        Assert.True(strip.goRaceJoinImage!.activeSelf);

        // Without the race the disco shows its members in stored order, with their scores.
        EventProgressLayout.RaceSource = () => null;
        strip.InitializeIfNeeded(UIController.GetPage<LevelPlayPopup>()!.rectTransform!, null, null);
        Assert.True(strip.mIsDiscoEvent);
        // me has the higher score, 90 against 40, yet stays second: unlike racers, disco members
        // are not sorted by the strip.
        Assert.Equal(["1 x 40", "2 me 90"], Rows(strip));
        Assert.True(strip.layouts[0].goIcon!.activeSelf);

        disco.State = EventState.Disabled;
        strip.InitializeIfNeeded(UIController.GetPage<LevelPlayPopup>()!.rectTransform!, null, null);
        Assert.False(strip.gameObject.activeSelf);
    }

    /// <summary>
    /// The columns are page height, popup Y, popup height, strip height, title overhang and
    /// expected rise. In the last case the strip would end at -575 + 24 - 446 = -997, which is 147
    /// below the page's foot at -850. The title top at 635 leaves 215 above. Of the 215 - 147 = 68
    /// to spare, half goes to each side: 147 + 34 = 181.
    /// </summary>
    [Theory]
    // Room enough: the popup stays.
    [InlineData(1920f, 0f, 800f, 470f, 0f, 0f)]
    // 36 short (the strip's top tucked 24 under the popup): up by 75 + 36.
    [InlineData(1920f, 0f, 1100f, 470f, 0f, 111f)]
    // A page too short for both: the popup rises only to the page's top.
    [InlineData(1300f, 0f, 1100f, 470f, 0f, 100f)]
    // ... and its title, standing 60 above the frame, stays in the page.
    [InlineData(1300f, 0f, 1100f, 470f, 60f, 40f)]
    // Just room for both: the 68 left over is shared by the top and the foot, not all kept at the foot.
    [InlineData(1700f, 0f, 1150f, 446f, 60f, 181f)]
    public void A_popup_too_low_for_the_strip_rises(float page, float y, float height, float strip, float overhang, float rise) =>
        Assert.Equal(rise, EventProgressLayout.RiseFor(page, y, height, strip, overhang), 3);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(1280, 600)]
    [InlineData(1080, 2400)]
    public void The_strip_stays_above_the_tab_bar_and_the_popup_below_the_top(int width, int height)
    {
        Screen.SetSize(width, height);
        // The canvas match depends on the window's shape, so it is worked out again after the
        // resize and before the popup is laid out.
        Controller.CanvasScaler!.matchWidthOrHeight = UIController.CanvasMatchFor(false, GameUtils.GetAspectRatio(), width > height);
        LoadRace(1, 1);
        var page = ShowLevelPlay();
        var popup = page.rectTransform!;
        var strip = page.eventProgressLayout!;
        var canvas = EventProgressLayout.PageHeight();
        // The strip's Y is that of its top edge, so the full height is taken off to reach the
        // bottom, not half of it.
        var stripBottom = strip.rtThis!.anchoredPosition.Y - strip.Height;
        Assert.True(stripBottom >= -canvas / 2 + MainPage.TabBarHeight, $"strip bottom {stripBottom} in a canvas {canvas} high");
        // The title ribbon stands above the frame: it too stays in the window.
        var ribbon = (RectTransform)popup.Find("Ribbon")!;
        // A rect's top lies (1 - pivot) of its height above its anchored point, so this holds
        // wherever the ribbon's pivot is.
        var titleTop = popup.anchoredPosition.Y + ribbon.anchoredPosition.Y + ribbon.sizeDelta.Y * (1 - ribbon.pivot.Y);
        Assert.True(titleTop <= canvas / 2, $"title top {titleTop} in a canvas {canvas} high");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_strip_is_as_tall_as_its_racers_with_its_rows_where_a_full_strip_has_them(int racers)
    {
        LoadRace(Enumerable.Range(0, racers).Select(i => Math.Min(i, 4)).ToArray());
        var strip = ShowLevelPlay().eventProgressLayout!;
        // The measured height and the rect's real size are both checked, since placement uses the
        // first and drawing the second.
        Assert.Equal(EventProgressLayout.HeightFor(racers), strip.Height, 1);
        Assert.Equal(strip.Height, strip.rtThis!.sizeDelta.Y, 1);
        // The first row keeps its distance from the strip's top whatever the strip's height.
        var row = (RectTransform)strip.layouts[0].transform;
        var content = strip.goContentLayout!.GetComponent<RectTransform>()!;
        // Content and row positions are measured from the strip's middle, so their sum is taken
        // from half the height to get the distance from the top.
        var fromTop = strip.Height / 2 - (content.anchoredPosition.Y + row.anchoredPosition.Y);
        // Size.Y cancels out of this sum: 30 + 50 + 36 = 116 for each number of racers.
        Assert.Equal(EventProgressLayout.Size.Y / 2 - (-30 + (EventProgressLayout.Size.Y - 100) / 2 - 36), fromTop, 1);
        // The last row shown sits inside the strip.
        var last = (RectTransform)strip.layouts[racers - 1].transform;
        Assert.True(content.anchoredPosition.Y + last.anchoredPosition.Y - last.sizeDelta.Y / 2 > -strip.Height / 2);
    }

    [Fact]
    public void A_popup_moved_up_for_the_strip_goes_back_when_it_hides()
    {
        LoadRace(1, 1);
        var popup = ShowLevelPlay();
        Assert.Equal(121f, popup.rectTransform!.anchoredPosition.Y, 1);
        UIController.HidePage<LevelPlayPopup>();
        // Hiding needs a few frames to take effect before the popup's resting place can be read.
        Frames(5);
        Assert.Equal(0f, popup.rectTransform.anchoredPosition.Y, 1);

        // Shown again: raised once, not twice.
        popup = ShowLevelPlay();
        // A rise added to a position that had not been put back would give 242 here.
        Assert.Equal(121f, popup.rectTransform!.anchoredPosition.Y, 1);
    }

    [Fact]
    public void The_strip_slides_out_from_behind_the_popup_in_half_a_second()
    {
        LoadRace(1, 1);
        UIController.ShowPage<LevelPlayPopup>();
        Frames(1);
        var popup = UIController.GetPage<LevelPlayPopup>()!;
        var strip = popup.eventProgressLayout!.rtThis!;
        var panel = popup.rectTransform!;
        // This is the strip's resting Y. It is taken after one frame, when the popup already
        // stands at its raised place, so only the strip still moves.
        var shown = panel.anchoredPosition.Y - panel.sizeDelta.Y / 2 + EventProgressLayout.Tuck;
        // At first the strip is more than half its full height above its resting place, hidden
        // behind the popup.
        Assert.True(strip.anchoredPosition.Y > shown + EventProgressLayout.Size.Y / 2);
        GameLoop.RunSeconds(0.25f);
        Assert.InRange(strip.anchoredPosition.Y, shown + 1, shown + EventProgressLayout.Size.Y / 2);
        GameLoop.RunSeconds(0.3f);
        Assert.Equal(shown, strip.anchoredPosition.Y, 1);
    }

    [Fact]
    public void A_popup_switched_off_for_a_while_comes_back_raised_with_its_strip_in_place()
    {
        LoadRace(1, 1);
        var popup = ShowLevelPlay();
        var strip = popup.eventProgressLayout!;
        var shown = strip.rtThis!.anchoredPosition.Y;
        // The more-lives offer hides the popup's object and shows it again.
        popup.gameObject.SetActive(false);
        Assert.Equal(0f, popup.rectTransform!.anchoredPosition.Y, 1);
        popup.gameObject.SetActive(true);
        // No frames are stepped after switching the object on, so popup and strip must be in place
        // at once, without a second slide.
        Assert.Equal(121f, popup.rectTransform.anchoredPosition.Y, 1);
        Assert.Equal(shown, strip.rtThis.anchoredPosition.Y, 1);
    }

    [Fact]
    public void Before_the_join_the_strip_offers_it_and_a_failed_join_leaves_it_and_closes_the_wait()
    {
        disco.State = EventState.InfoActive;
        EventProgressLayout.DiscoSource = () => disco;
        // The race is asked before the disco, so it has to be taken away for the disco's join
        // offer to show.
        EventProgressLayout.RaceSource = () => null;
        var popup = ShowLevelPlay();
        var strip = popup.eventProgressLayout!;
        Assert.True(strip.mIsDiscoEvent);
        Assert.True(strip.goJoinLayout!.activeSelf);
        Assert.True(strip.goDiscoJoinImage!.activeSelf);
        Assert.False(strip.goRaceJoinImage!.activeSelf);

        strip.JoinButton();
        Frames(5);
        Assert.NotNull(UIController.GetPage<ProgressPopup>());
        // Play is off while the join runs.
        Assert.False(popup.playButton!.interactable);
        // The fake keeps the join's callback, and calling it here plays the answer. A failure must
        // undo the wait: the progress popup closes, Play works again and no reward is shown.
        disco.Complete!(false);
        Frames(5);
        Assert.Null(UIController.GetPage<ProgressPopup>());
        Assert.True(popup.playButton.interactable);
        Assert.True(strip.goJoinLayout.activeSelf);
        Assert.Equal(0, disco.RewardsShown);

        // A failed join must leave the button usable, so a second try starts a new join and its
        // success shows the reward once.
        strip.JoinButton();
        disco.Complete!(true);
        Assert.Equal(1, disco.RewardsShown);
    }

    [Fact]
    public void Join_offline_says_so_and_starts_nothing()
    {
        disco.State = EventState.InfoActive;
        EventProgressLayout.DiscoSource = () => disco;
        EventProgressLayout.RaceSource = () => null;
        var strip = ShowLevelPlay().eventProgressLayout!;
        // The connection goes only after the strip is up, because a popup opened offline would
        // show no strip and so no button.
        EventProgressLayout.isOnline = () => false;
        strip.JoinButton();
        Frames(5);
        // Complete is set only by JoinGroup, so null proves that no join was started.
        Assert.Null(disco.Complete);
        Assert.Null(UIController.GetPage<ProgressPopup>());
    }

    /// <summary>
    /// Stands in for the disco event with plain fields that a test sets. A join does not answer by
    /// itself: it waits in Complete, which lets a test look at the screen while the join is still
    /// running.
    /// </summary>
    private sealed class FakeDisco : IDiscoProgressSource
    {
        public EventState State = EventState.Disabled;
        public IReadOnlyList<EventProgressMember> Members = [];
        public Action<bool>? Complete;
        public int RewardsShown;

        public EventState GetState() => State;
        public bool IsGroupLoaded() => Members.Count > 0;
        public IReadOnlyList<EventProgressMember> GetProgressMembers() => Members;
        public void JoinGroup(Action<bool> completion) => Complete = completion;
        public void ShowJoinReward(Action? onHide) => RewardsShown++;
    }
}
