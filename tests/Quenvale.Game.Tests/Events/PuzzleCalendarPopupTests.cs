/*
 * Checks the calendar popup's layout and decision rules, and then its reward slider on a real
 * scene. The first class calls static functions with plain values, so it needs no scene, player or
 * clock. The second builds a slider under a root object and runs the game loop by hand to see
 * which steps a fill opens. That loop is static, so it is reset before and after the test.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.EventsUi;

namespace Quenvale.Game.Tests.Events;

/// <summary>The calendar popup's rules: the slider fill, the day bar's dividers, Play or Watch, and month paging.</summary>
public sealed class PuzzleCalendarPopupTests
{
    /// <summary>
    /// The reward index follows the position in the list, so steps with equal scores can still be
    /// told apart.
    /// </summary>
    private static List<SliderReward> Steps(params int[] scores) =>
        scores.Select((s, i) => new SliderReward { score = s, rewardIndex = i }).ToList();

    /// <summary>
    /// Each step owns an equal share of the bar however far apart the scores are. With steps 5, 10
    /// and 30 a share is 100 / 3; a score of 7 fills the first and (7 - 5) / (10 - 5) = 0.4 of the
    /// second, about 46.7. Equal steps leave a segment of no length, which must count as full and
    /// not lead to a division by zero.
    /// </summary>
    public static TheoryData<string, int[], int, float> SliderCases => new()
    {
        { "nothing done", [5, 10, 30], 0, 0f },
        { "inside the second step", [5, 10, 30], 7, 100f / 3 + 0.4f * 100f / 3 },
        { "exactly on a step", [5, 10, 30], 10, 200f / 3 },
        { "the whole month", [5, 10, 30], 30, 100f },
        { "past the end", [5, 10, 30], 40, 100f },
        { "two equal steps: the empty segment counts as passed", [5, 5, 30], 5, 200f / 3 },
        { "two equal steps, below them", [5, 5, 30], 4, 0.8f * 100f / 3 },
        { "a first step of score 0", [0, 10], 0, 50f },
    };

    [Theory]
    [MemberData(nameof(SliderCases))]
    public void The_slider_fill_follows_the_steps(string name, int[] scores, int score, float expected) =>
        Assert.True(Math.Abs(expected - PuzzleCalendarRewardedSlider.GetSliderValue(Steps(scores), score)) < 0.01f, name);

    [Fact]
    public void Badges_are_evenly_spaced_with_the_last_at_the_right_end()
    {
        // A badge marks the end of its segment, so the first of four on 800 stands at 800 * 1 / 4
        // = 200 and none stands at 0.
        Assert.Equal(200f, PuzzleCalendarRewardedSlider.GetRewardPosX(0, 4, 800));
        Assert.Equal(800f, PuzzleCalendarRewardedSlider.GetRewardPosX(3, 4, 800));
    }

    [Fact]
    public void Day_bar_dividers_split_it_by_the_wins_a_day_needs()
    {
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(0f, PuzzleCalendarEventPopup.DividerX(400, 1, i)));
        // Four wins need three dividers, one every 100. Index 3 would fall on the bar's end and
        // gets 0, as does each index when one win is enough.
        Assert.Equal([100f, 200f, 300f, 0f], Enumerable.Range(0, 4).Select(i => PuzzleCalendarEventPopup.DividerX(400, 4, i)));
    }

    public static TheoryData<bool, bool, bool, bool> PlayCases => new()
    {
        // today, free play open, animation pending => Play shown
        { true, true, false, true },
        { true, false, false, false },
        { false, true, false, false },
        { true, true, true, false },
    };

    [Theory]
    [MemberData(nameof(PlayCases))]
    public void Play_only_for_todays_open_free_level(bool today, bool free, bool pending, bool play) =>
        Assert.Equal(play, PuzzleCalendarEventPopup.ShowsPlay(today, free, pending));

    /// <summary>
    /// With today in January 2026, the two months before it can still be reached, so going back
    /// stops at November 2025 and going forward stops at January.
    /// </summary>
    public static TheoryData<DateTime, bool, bool> PagingCases => new()
    {
        { new DateTime(2026, 1, 1), true, false },
        { new DateTime(2025, 12, 1), true, true },
        { new DateTime(2025, 11, 1), false, true },
    };

    [Theory]
    [MemberData(nameof(PagingCases))]
    public void In_january_paging_stops_at_november_and_january(DateTime shown, bool prev, bool next) =>
        Assert.Equal((prev, next), CalendarLayout.PagingFor(shown, new DateTime(2026, 1, 15)));
}

/// <summary>The monthly slider on a scene: a fill opens only the steps it passes, each once.</summary>
public sealed class PuzzleCalendarSliderFillTests : IDisposable
{
    public PuzzleCalendarSliderFillTests() => Quenvale.Engine.GameLoop.Reset(new Quenvale.Engine.ManualClock());

    public void Dispose() => Quenvale.Engine.GameLoop.Reset(new Quenvale.Engine.ManualClock());

    [Fact]
    public void A_fill_from_nine_to_ten_opens_the_second_step_only()
    {
        var opened = new List<int>();
        var root = new Quenvale.Engine.GameObject("Root", true);
        var slider = PuzzleCalendarRewardedSlider.Create(root.transform, System.Numerics.Vector2.Zero, 600, b => opened.Add(b.reward!.rewardIndex));
        var steps = new List<SliderReward>
        {
            new() { score = 5, rewardIndex = 0, rewards = [] }, new() { score = 10, rewardIndex = 1, rewards = [] },
            new() { score = 30, rewardIndex = 2, rewards = [] },
        };
        // Step 0 was never claimed (say the section changed), yet the fill starts beyond it.
        slider.FillLayoutContent(steps, 10, 9, 3, (_, _) => false);
        slider.AnimateTo(10);
        Quenvale.Engine.GameLoop.RunSeconds(1f);
        Assert.Equal([1], opened);
        // Filling to the same score again passes no new step, so the list must stay as it is.
        slider.AnimateTo(10);
        Quenvale.Engine.GameLoop.RunSeconds(1f);
        Assert.Equal([1], opened);
    }
}
