/*
 * Pins down when an event runs and which start and end it reports, for the Period, Custom and
 * Static control types. Each time-dependent test sets WallClock to an offset from one fixed
 * Monday, then asks the config for IsActive and GetEventRangeEpoch. Expected times go through At,
 * so both sides are compared as epoch seconds. The boundary tests show that a window includes its
 * start second and excludes its end second.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Tests.Foundation;

namespace Quenvale.Game.Tests.Events;

/// <summary>The event window of the three kinds of schedule on a fixed clock (the week of Monday 2024-03-11).</summary>
public sealed class EventScheduleTests : FoundationFixture
{
    private static readonly DateTime Monday = new(2024, 3, 11, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Negative hours are allowed: At(0, -24) is the midnight that starts the Sunday before.
    /// </summary>
    private static int At(int day, int hour) => DateUtils.ConvertDateTimeToEpocDate(Monday.AddDays(day).AddHours(hour));

    private static KeyProgressConfig Period(int duration, int startHour, params Day[] days) => new()
    {
        isActive = true, controlType = ControlType.Period, pDuration = duration, pStartTime = startHour, pStartDays = days.ToList(),
    };

    /// <summary>
    /// In the carried-over case, 36 hours from Sunday 00:00 end on Monday at 12:00, so Monday 06:00
    /// is still inside a window that opened in the week before. In the unsorted case it is Tuesday
    /// 05:00, hour 29: Monday's window ended at hour 24, so Friday's at hour 96 is next.
    /// </summary>
    public static TheoryData<string, int, int, Day[], int, int, int, int, bool> PeriodCases => new()
    {
        // name, duration h, start hour, days, now (day, hour) => window (start, end) as hours from this Monday, active
        { "weekend window seen on Sunday", 48, 0, [Day.Saturday], 6, 10, 5 * 24, 7 * 24, true },
        { "ended on Monday: next Saturday, not yet running", 48, 0, [Day.Saturday], 7, 0, 12 * 24, 14 * 24, false },
        { "last week's Sunday carried over into Monday", 36, 0, [Day.Sunday], 0, 6, -24, 12, true },
        { "days in any order: Friday after Monday's has ended", 24, 0, [Day.Friday, Day.Monday], 1, 5, 4 * 24, 5 * 24, false },
        { "offset week base: Monday 10:00 not started at 05:00", 24, 10, [Day.Monday], 0, 5, 10, 34, false },
        { "week-long windows back to back at the boundary", 168, 0, [Day.Monday], 7, 0, 7 * 24, 14 * 24, true },
    };

    [Theory]
    [MemberData(nameof(PeriodCases))]
    public void Period_windows(string name, int duration, int startHour, Day[] days, int day, int hour, int start, int end, bool active)
    {
        WallClock.Set(Monday.AddDays(day).AddHours(hour));
        var config = Period(duration, startHour, days);
        // Both ends are compared as one tuple inside Assert.True so that a failure prints the
        // case's name.
        Assert.True((At(0, start), At(0, end)) == config.GetEventRangeEpoch(), name);
        Assert.Equal(active, config.IsActive());
    }

    [Fact]
    public void Back_to_back_windows_leave_no_second_without_an_event()
    {
        var config = Period(72, 0, Day.Friday, Day.Monday);
        // Monday 0..72 h, Friday 96..168 h: the Friday window hands over to next Monday's at the same second.
        WallClock.Set(Monday.AddDays(4));
        Assert.True(config.IsActive());
        WallClock.Set(Monday.AddDays(7).AddSeconds(-1));
        Assert.True(config.IsActive());
        WallClock.Set(Monday.AddDays(7));
        Assert.True(config.IsActive());
        // At the shared second the range must already be the new window, hours 168 to 240, not the
        // one that has just ended.
        Assert.Equal((At(7, 0), At(10, 0)), config.GetEventRangeEpoch());
    }

    [Fact]
    public void Custom_window_runs_from_start_to_end_exclusive_then_never_again()
    {
        var config = new KeyProgressConfig { isActive = true, controlType = ControlType.Custom, startTime = At(1, 0), endTime = At(2, 0) };
        WallClock.Set(Monday);
        Assert.False(config.IsActive());
        WallClock.Set(Monday.AddDays(1));
        Assert.True(config.IsActive());
        WallClock.Set(Monday.AddDays(2).AddSeconds(-1));
        Assert.True(config.IsActive());
        WallClock.Set(Monday.AddDays(2));
        Assert.False(config.IsActive());
        WallClock.Set(Monday.AddDays(30));
        Assert.False(config.IsActive());
        // A finished custom window still reports its own dates, so a range alone does not mean
        // that the event is running.
        Assert.Equal((At(1, 0), At(2, 0)), config.GetEventRangeEpoch());
    }

    [Fact]
    public void Static_window_is_always_running_while_switched_on_and_has_no_end()
    {
        var config = new KeyProgressConfig { isActive = true, controlType = ControlType.Static };
        Assert.True(config.IsActive());
        Assert.Equal((0, 0), config.GetEventRangeEpoch());
        config.isActive = false;
        Assert.False(config.IsActive());
        // The time check leaves out the isActive switch, which only IsActive takes into account.
        Assert.True(config.IsActiveForTimeRange());
    }

    [Theory]
    [InlineData(null)]
    [InlineData(new Day[0])]
    public void Period_without_days_never_runs(Day[]? days)
    {
        var config = new KeyProgressConfig { isActive = true, controlType = ControlType.Period, pDuration = 24, pStartDays = days?.ToList() };
        Assert.False(config.IsActive());
        // A missing and an empty day list give the same 0, 0 pair as a running Static event, so
        // only IsActive tells the two apart.
        Assert.Equal((0, 0), config.GetEventRangeEpoch());
    }
}
