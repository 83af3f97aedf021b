namespace Quenvale.Desktop.Tests;

/// <summary>When the host trims: once a run of atlas uploads has settled, then every interval, never while uploads keep coming.</summary>
public sealed class NativeTrimScheduleTests
{
    private static List<int> TrimFrames(Func<int, int> uploadsAt, Func<int, TimeSpan> timeAt, int frames)
    {
        var schedule = new NativeTrimSchedule();
        var trims = new List<int>();
        for (var f = 0; f < frames; f++)
            if (schedule.Tick(uploadsAt(f), timeAt(f))) trims.Add(f);
        return trims;
    }

    private static TimeSpan At60(int frame) => TimeSpan.FromSeconds(frame / 60.0);

    [Fact]
    public void Trims_once_uploads_settle_then_every_interval()
    {
        var settle = NativeTrimSchedule.TrimAfterFrames;
        var every = (int)(NativeTrimSchedule.Interval.TotalSeconds * 60);
        // Uploads on frames 0 to 9, then none: the first trim once 60 quiet frames have passed, then one an interval.
        var trims = TrimFrames(f => Math.Min(f + 1, 10), At60, 10 + settle + 2 * every + 5);
        Assert.Equal(new[] { 9 + settle, 9 + settle + every, 9 + settle + 2 * every }, trims);
    }

    [Fact]
    public void No_trim_before_the_first_upload_has_settled_however_long_it_takes()
    {
        // An upload every 30 frames keeps the settling from ending: no trim at all, not even after an interval.
        Assert.Empty(TrimFrames(f => f / 30 + 1, At60, 3000));
        // No upload ever (the built-in font): nothing to settle, so nothing is trimmed.
        Assert.Empty(TrimFrames(_ => 0, At60, 3000));
    }

    [Fact]
    public void A_later_upload_run_gets_its_own_trim_and_the_interval_counts_from_it()
    {
        var settle = NativeTrimSchedule.TrimAfterFrames;
        var every = (int)(NativeTrimSchedule.Interval.TotalSeconds * 60);
        var later = settle + every / 2; // one more atlas before the first interval is up (a new text size in a popup)
        var trims = TrimFrames(f => f < later ? 1 : 2, At60, later + settle + every + 5);
        Assert.Equal(new[] { settle, later + settle, later + settle + every }, trims);
    }

    [Theory]
    // Held from frame a to frame b (exclusive): the trims due inside wait for its end, one at its end, then the
    // interval counts from that trim.
    [InlineData(0, 0, new[] { 60, 960, 1860 })]
    [InlineData(30, 200, new[] { 200, 1100, 2000 })]        // the first trim after the uploads falls in the hold
    [InlineData(500, 1500, new[] { 60, 1500, 2400 })]      // an interval's trim falls in a level
    [InlineData(500, 2500, new[] { 60, 2500 })]            // two intervals in it: one trim at its end, not two
    public void Trims_falling_due_while_the_room_holds_the_heaps_wait_for_its_end(int heldFrom, int heldTo, int[] expected)
    {
        var schedule = new NativeTrimSchedule();
        var trims = new List<int>();
        for (var f = 0; f < 2600; f++)
            if (schedule.Tick(1, At60(f), held: f >= heldFrom && f < heldTo)) trims.Add(f);
        Assert.Equal(expected, trims);
    }
}
