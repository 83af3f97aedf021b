/*
 * Exercises event controllers, the manager's left column and the chest draw against one in-memory
 * user and config. The constructor publishes both through static hooks, so a test changes user or
 * config fields directly and the controllers see the change on their next call. Window tests
 * advance a fake wall clock between updates. Column tests give the manager fake controllers with
 * preset button states and compare its selection, the disabled flags and the order of the slots on
 * screen. Ladder and chest tests run the real controllers and check the numbers left on the user.
 */
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The window watch of the controller base, the manager's left-hand column, the key ladder and the chest draw.</summary>
public sealed class EventControllerTests : FoundationFixture
{
    private readonly User user = User.CreateNew("events");
    private readonly Config config = new();

    /// <summary>
    /// The user is published twice, as the app's current user and through the config's player hook,
    /// and both must be the same object. Otherwise level checks made through the config would read
    /// a different player from the one a test edits.
    /// </summary>
    public EventControllerTests()
    {
        App.user = user;
        User.isServerUser = true;
        ConfigBindings.Player = () => user;
        Config.SetRemoteForTests(config);
    }

    /// <summary>
    /// The user and server flag are static and would outlive this instance, so they are cleared
    /// before the base fixture tears down.
    /// </summary>
    public override void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        base.Dispose();
    }

    /// <summary>A controller whose real button state a test sets.</summary>
    private sealed class FakeController(EventType type, BaseEventConfig? section) : BaseEventController
    {
        /// <summary>
        /// Stands for the real state, before the manager decides whether the button gets a place;
        /// the base class derives the visible state from it.
        /// </summary>
        public EventButtonState state = EventButtonState.Timer;
        public int starts, finishes;
        public override EventType GetEventType() => type;
        public override BaseEventConfig? GetConfig() => section;
        public override EventState GetState() => EventState.Active;
        public override EventButtonState GetRealButtonState() => state;
        public override PopupQueueType GetPopupQueueType() => PopupQueueType.None;
        public override void OnEventButtonClick() { }
        /// <summary>
        /// Completes within the call, so a chain of these fakes never waits.
        /// </summary>
        public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion) => completion?.Invoke();
        public override void OnEventStart() { starts++; base.OnEventStart(); }
        public override void OnEventFinish() { finishes++; base.OnEventFinish(); }
    }

    [Fact]
    public void A_start_inside_the_window_gives_no_Started_and_its_end_exactly_one_Finished()
    {
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The window is already 60 seconds old and closes 2 seconds from now. The five updates run
        // at 0, 1, 2, 3 and 4 seconds, so the first sees it open and the last ones see it closed;
        // those further updates show that the finish is not reported again.
        var section = new BalloonEventConfig { isActive = true, controlType = ControlType.Custom, startTime = now - 60, endTime = now + 2 };
        var c = new FakeController(EventType.Balloon, section);
        c.Initialize(null);
        for (var i = 0; i < 5; i++)
        {
            c.OnUpdate();
            WallClock.Advance(TimeSpan.FromSeconds(1));
        }
        Assert.Equal(0, c.starts);
        Assert.Equal(1, c.finishes);
        Assert.Single(LogSink.Infos, m => m == "Balloon Event Finished");
    }

    [Fact]
    public void A_window_that_opens_while_running_gives_one_Started_and_a_switched_off_section_gives_None()
    {
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The first update, at 0 seconds, finds the window closed, and the second, at 1 second,
        // finds it open. The third runs at the same time as the second and must not report another
        // start.
        var section = new BalloonEventConfig { isActive = true, controlType = ControlType.Custom, startTime = now + 1, endTime = now + 100 };
        var c = new FakeController(EventType.Balloon, section);
        c.Initialize(null);
        c.OnUpdate();
        WallClock.Advance(TimeSpan.FromSeconds(1));
        c.OnUpdate();
        c.OnUpdate();
        Assert.Equal(1, c.starts);
        // The fake returns this same section object from GetConfig, so flipping the flag here is
        // visible to the next activity check without a new Initialize.
        section.isActive = false;
        Assert.Equal(EventActivityType.None, c.GetActivityType());
        section.isActive = true;
        Assert.Equal(EventActivityType.Continous, c.GetActivityType());
        Assert.Equal(0, c.finishes);
    }

    [Theory]
    [InlineData(true, new[] { EventType.Race, EventType.Team, EventType.Bullseye, EventType.StarChampion })]
    [InlineData(false, new[] { EventType.Race, EventType.Team, EventType.Bullseye, EventType.StarChampion, EventType.DiscoFever })]
    public void Left_column_takes_finished_then_running_then_locked_up_to_its_limit(bool production, EventType[] expected)
    {
        var manager = new GameObject("m").AddComponent<EventManager>();
        manager.isProduction = () => production;
        var section = new BalloonEventConfig();
        // The finished Race and Team go first, in table order, then Bullseye, StarChampion and
        // DiscoFever, since Claimable ranks with Timer, and the locked Balloon last. Production
        // keeps the first four; otherwise five fit, which adds DiscoFever and still leaves Balloon
        // out.
        var table = new (EventType type, EventButtonState state)[]
        {
            (EventType.Bullseye, EventButtonState.Timer), (EventType.Race, EventButtonState.Finished),
            (EventType.StarChampion, EventButtonState.Claimable), (EventType.Team, EventButtonState.Finished),
            (EventType.DiscoFever, EventButtonState.Timer), (EventType.Balloon, EventButtonState.Locked),
        };
        manager.SetControllersForTests(table.Select(t => (t.type, (BaseEventController)new FakeController(t.type, section) { state = t.state })));
        manager.leftSideEvents.Clear();
        manager.leftSideEvents.AddRange(table.Select(t => t.type));

        var selection = manager.CheckLeftButtonsCanActive();

        Assert.Equal(expected, selection);
        foreach (var (type, _) in table)
        {
            var c = manager.Get(type)!;
            // An event left out of the selection is disabled through a flag laid over its state:
            // GetButtonState then says Disabled while RealButtonState keeps the underlying value,
            // so the event can be ranked again later.
            Assert.Equal(!expected.Contains(type), c.IsButtonDisabled);
            if (c.IsButtonDisabled) Assert.Equal(EventButtonState.Disabled, c.GetButtonState());
            Assert.NotEqual(EventButtonState.Disabled, c.RealButtonState);
        }
    }

    /// <summary>A bare event button; the test pairs it with its controller.</summary>
    private sealed class PlainButton : EventButton
    {
        protected override string IconKey => "Pictures/balloon";
        public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.BalloonEvent;
        public override EventType GetEventType() => EventType.None;
    }

    [Fact]
    public void The_left_column_shows_finished_then_running_then_locked_events_whatever_order_they_were_built_in()
    {
        var left = new[] { EventType.KeyChallenge, EventType.DiscoFever, EventType.Balloon, EventType.LuckySpin, EventType.VideoMeter };
        // Runs on one save: the events come up in different states; the column follows the selection.
        var runs = new[]
        {
            new[] { EventButtonState.Timer, EventButtonState.Timer, EventButtonState.Locked, EventButtonState.Finished, EventButtonState.Locked },
            new[] { EventButtonState.Timer, EventButtonState.Locked, EventButtonState.Timer, EventButtonState.Timer, EventButtonState.Finished },
            new[] { EventButtonState.Locked, EventButtonState.Finished, EventButtonState.Claimable, EventButtonState.Locked, EventButtonState.Timer },
        };
        foreach (var production in new[] { true, false })
            foreach (var states in runs)
            {
                var column = GameObject.CreateUI("Column").rectTransform!;
                // A zero-height child with no event, placed first. Reordering the slots must leave
                // it at index 0.
                UiStyle.Element("Top", column, System.Numerics.Vector2.Zero, new System.Numerics.Vector2(170, 0));
                // Built in another order than the column's, as a screen may build them.
                var buttons = left.Reverse().ToDictionary(t => t, _ => EventButton.Create<PlainButton>(column, System.Numerics.Vector2.Zero));
                var manager = new GameObject("m").AddComponent<EventManager>();
                manager.isProduction = () => production;
                var section = new BalloonEventConfig();
                var controllers = left.Select((t, i) => (t, (BaseEventController)new FakeController(t, section) { state = states[i] })).ToList();
                manager.SetControllersForTests(controllers);
                // Pairs the controller with its button, so that the manager's selection can act on
                // the slots in the column.
                foreach (var (t, c) in controllers) c.Initialize(buttons[t]);
                manager.leftSideEvents.Clear();
                manager.leftSideEvents.AddRange(left);

                var selection = manager.CheckLeftButtonsCanActive();

                // Reads the order back from the children of the column by matching each slot to
                // the button whose parent it is. A child with no button, such as Top, gives the
                // default key and has to fall out in the selection filter.
                var shown = Enumerable.Range(0, column.childCount).Select(column.GetChild)
                    .Select(slot => buttons.FirstOrDefault(b => ReferenceEquals(b.Value.rtParent, slot)).Key)
                    .Where(selection.Contains).ToList();
                Assert.Equal(selection, shown);
                Assert.Equal("Top", column.GetChild(0).name);
                // The next pass builds its own manager and column, so the old pair is removed
                // first.
                EngineObject.Destroy(manager.gameObject);
                EngineObject.Destroy(column.gameObject);
            }
    }

    /// <summary>
    /// Turns goal sizes into rungs numbered from 1, with rewards growing by 10 tokens. Ladder(10,
    /// 5) makes rung 1 with goal 10 and 10 tokens, and rung 2 with goal 5 and 20 tokens.
    /// </summary>
    private void Ladder(params int[] goals) => config.KeyProgress = new KeyProgressConfig
    {
        isActive = true, controlType = ControlType.Static, minLevel = 1,
        levels = goals.Select((g, i) => new KeyProgressLevel { level = i + 1, goalSize = g, reward = [new Reward(ItemType.Token, 10 * (i + 1))] }).ToList(),
    };

    [Fact]
    public void Keys_carry_over_one_rung_at_a_time_and_the_last_rung_repeats()
    {
        Ladder(10, 5);
        user.level = 5;
        user.keyProgressLevel = 1;
        var key = new KeyChallengeEventController();
        key.Initialize(null);

        // One call climbs at most one rung: 17 keys pay the goal of 10 and leave 7 on rung 2,
        // though 7 already covers its goal of 5.
        user.keys = 17;
        key.IncrementKeyProgressIfNeeded();
        Assert.Equal((2, 7), (user.keyProgressLevel, user.keys));
        Assert.Equal((7, 0, 5), key.GetKeyProgress());

        // Rung 2 is the last, so paying its 5 keys leaves 2 and keeps the player on the same rung.
        key.IncrementKeyProgressIfNeeded();
        Assert.Equal((2, 2), (user.keyProgressLevel, user.keys));
        user.keys = 5;
        key.IncrementKeyProgressIfNeeded();
        Assert.Equal((2, 0), (user.keyProgressLevel, user.keys));
        // With no keys the goal is not met, so a repeated call must change neither rung nor keys.
        key.IncrementKeyProgressIfNeeded();
        Assert.Equal((2, 0), (user.keyProgressLevel, user.keys));
    }

    [Fact]
    public void A_new_window_restarts_the_ladder_and_a_missing_rung_shows_the_challenge_complete()
    {
        Ladder(10);
        config.KeyProgress!.controlType = ControlType.Custom;
        var now = DateUtils.GetEpocNowTimeInSeconds();
        config.KeyProgress.startTime = now - 10;
        config.KeyProgress.endTime = now + 1000;
        user.level = 5;
        user.keys = 8;
        user.keyProgressLevel = 3;
        // The saved end time belongs to an earlier window than the configured one, which is what
        // calls for a restart. The reset stores the new end time, so the second call finds them
        // equal and returns false.
        user.keyProgressEndTime = now - 10;
        var key = new KeyChallengeEventController();
        key.Initialize(null);

        Assert.True(key.ResetKeyProgressIfNeeded());
        Assert.Equal((1, 0, now + 1000), (user.keyProgressLevel, user.keys, user.keyProgressEndTime));
        Assert.False(key.ResetKeyProgressIfNeeded());

        // The ladder has one rung, so rung 2 does not exist. The challenge then reads as finished
        // with no reward to claim, and the two queries together leave a single error in the log.
        user.keyProgressLevel = 2;
        Assert.Equal(EventButtonState.Finished, key.GetButtonState());
        Assert.False(key.IsKeyProgressRewardAvailable());
        Assert.Single(LogSink.Errors, m => m.Contains("no rung 2"));
        // Level 0 is below the minimum of 1, and the lock takes precedence over the missing rung.
        user.level = 0;
        Assert.Equal(EventButtonState.Locked, key.GetButtonState());
        Assert.Equal((0, 0, 0), key.GetKeyProgress());
    }

    /// <summary>
    /// A share is the entry's weight over the pool's sum, with a missing weight counting as 1:
    /// weights 3 and 1 give 3/4 and 1/4, while 2 and none give 2/3 and 1/3.
    /// </summary>
    public static TheoryData<string, Reward[], double[]> PoolCases => new()
    {
        { "weighted 3 : 1", [new(ItemType.Token, 1) { weight = 3 }, new(ItemType.Heart, 1) { weight = 1 }], [0.75, 0.25] },
        { "no weights: even", [new(ItemType.Token, 1), new(ItemType.Heart, 1), new(ItemType.Hint, 1), new(ItemType.Magnet, 1)], [0.25, 0.25, 0.25, 0.25] },
        { "mixed: the unweighted entry counts 1", [new(ItemType.Token, 1) { weight = 2 }, new(ItemType.Heart, 1)], [2 / 3.0, 1 / 3.0] },
    };

    [Theory]
    [MemberData(nameof(PoolCases))]
    public void Chest_pools_draw_by_weight(string name, Reward[] pool, double[] shares)
    {
        // The fixed seed makes the counts repeatable. Over 12,000 draws the 0.02 tolerance allows
        // fewer than 240 draws of deviation per entry, well beyond ordinary scatter.
        var random = new Random(29);
        const int draws = 12_000;
        var counts = new int[pool.Length];
        // The draw must return an entry of the pool itself; anything else gives index -1 and
        // throws.
        for (var i = 0; i < draws; i++) counts[Array.IndexOf(pool, ChestEventDraw.Draw(pool, random))]++;
        for (var i = 0; i < pool.Length; i++) Assert.True(Math.Abs(counts[i] / (double)draws - shares[i]) < 0.02, $"{name}: entry {i} {counts[i]}");
    }

    [Fact]
    public void A_chest_draws_one_from_each_pool_and_a_None_entry_gives_nothing()
    {
        var chest = new LevelChestEventConfig
        {
            reward1 = [new Reward(ItemType.Token, 20)],
            reward2 = [new Reward(ItemType.None, 0)],
            reward3 = [new Reward(ItemType.Hint, 1) { weight = 5 }],
        };
        // Single-entry pools make the result independent of the seed. The None entry is dropped
        // without leaving a gap, and the others keep the order of their pools.
        var rewards = ChestEventDraw.GetRewards(chest, new Random(1));
        Assert.Equal([ItemType.Token, ItemType.Hint], rewards.Select(r => r.type));
        Assert.Empty(ChestEventDraw.GetRewards(null, new Random(1)));
    }

    [Fact]
    public void Chest_progress_and_tiers()
    {
        var level = new LevelChestEventController();
        var star = new StarChestEventController();
        // Level 19 on chest tier 2 lies between 10 and 20, one level short of opening.
        user.level = 19;
        user.levelChestLevel = 2;
        user.stars = 18;
        Assert.Equal((19, 10, 20), level.GetProgress());
        Assert.False(level.IsChestAvailable());
        user.level = 20;
        user.stars = 21;
        Assert.True(level.IsChestAvailable() && star.IsChestAvailable());
        // Claiming takes 20 of the 21 stars and carries 1 over, which is too few for the next
        // chest.
        star.IncrementLevelIfNeeded();
        Assert.Equal(1, user.stars);
        Assert.False(star.IsChestAvailable());
    }
}
