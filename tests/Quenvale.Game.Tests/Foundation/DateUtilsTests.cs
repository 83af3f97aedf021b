/*
 * Fixes the rules of DateUtils: where the present time comes from, how day, week and month ranges
 * are cut, how days are compared, and how durations turn into text or coins. The tests set
 * WallClock to a chosen moment, and one adds a network clock that takes over from it. The
 * constructor loads short and long time units in two languages, because the duration texts are
 * built from localized terms, and Dispose resets them.
 */
using Quenvale.Engine;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Tests.Foundation;

public sealed class DateUtilsTests : FoundationFixture
{
    /// <summary>
    /// A bare calendar date for the overloads that take ICalendarDay; GetDateTime gives its
    /// midnight.
    /// </summary>
    private sealed record CalendarDay(int Year, int Month, int Day) : ICalendarDay
    {
        public DateTime GetDateTime() => new(Year, Month, Day);
    }

    /// <summary>
    /// English is chosen after loading, so the expected texts do not depend on a language left from
    /// elsewhere.
    /// </summary>
    public DateUtilsTests()
    {
        LocalizationManager.Load(new[]
        {
            new LanguageSource("English", "en", Terms("d", "h", "m", "s", " days", " hours", " minutes", " seconds")),
            new LanguageSource("German", "de", Terms("T", "Std", "Min", "Sek", " Tage", " Stunden", " Minuten", " Sekunden")),
        });
        LocalizationManager.SetLanguage(Language.ENGLISH);
    }

    public override void Dispose()
    {
        LocalizationManager.Reset();
        base.Dispose();
    }

    /// <summary>
    /// Each term is the number's placeholder followed by the unit, so 2 with "h" reads "2h". The
    /// long units bring their own leading space, as in "2 hours".
    /// </summary>
    private static Dictionary<string, string> Terms(string d, string h, string m, string s, string dl, string hl, string ml, string sl)
    {
        string P(string unit) => LocalParam.PARAM + unit;
        return new Dictionary<string, string>
        {
            ["GENERAL_TIME_DAY"] = P(d), ["GENERAL_TIME_HOUR"] = P(h), ["GENERAL_TIME_MINUTE"] = P(m), ["GENERAL_TIME_SECONDS"] = P(s),
            ["GENERAL_TIME_DAY_LONG"] = P(dl), ["GENERAL_TIME_HOUR_LONG"] = P(hl),
            ["GENERAL_TIME_MINUTE_LONG"] = P(ml), ["GENERAL_TIME_SECONDS_LONG"] = P(sl),
        };
    }

    private static DateTime Utc(int y, int mo, int d, int h = 0, int mi = 0, int s = 0) => new(y, mo, d, h, mi, s, DateTimeKind.Utc);

    [Fact]
    public void Now_FollowsDeviceClockUntilNetworkClockIsSetThenFollowsIt()
    {
        Assert.Equal(DateUtils.ConvertDateTimeToEpocDate(WallClock.UtcNow), DateUtils.GetEpocNowTimeInSeconds());

        var ntp = new GameObject("clock").AddComponent<NTPDateManager>();
        var server = Utc(2030, 1, 1, 8, 0, 0);
        ntp.SetTime(server);
        Assert.Equal(DateUtils.ConvertDateTimeToEpocDate(server), DateUtils.GetEpocNowTimeInSeconds());

        // The network clock advances by the engine's real-time counter, not by the device clock.
        WallClock.Advance(TimeSpan.FromHours(5));
        // Ten frames of 0.5 seconds make the 5 seconds expected below; the five hours added to the
        // device clock leave no trace.
        GameLoop.RunFrames(10, 0.5f);
        Assert.Equal(DateUtils.ConvertDateTimeToEpocDate(server) + 5, DateUtils.GetEpocNowTimeInSeconds());

        // One manipulation day adds 86,400 seconds on top of the running network time.
        ntp.ManipulationDay = 1;
        Assert.Equal(DateUtils.ConvertDateTimeToEpocDate(server) + 5 + 86400, DateUtils.GetEpocNowTimeInSeconds());

        // After the release the device clock counts again, including the five hours it was moved
        // on.
        ntp.Release();
        Assert.Equal(DateUtils.ConvertDateTimeToEpocDate(WallClock.UtcNow), DateUtils.GetEpocNowTimeInSeconds());
    }

    [Fact]
    public void Conversions()
    {
        Assert.Equal(0, DateUtils.ConvertDateTimeToEpocDate(Utc(1970, 1, 1)));
        // The extra 999 milliseconds are cut off, not rounded up to the next second.
        Assert.Equal(1_700_000_000, DateUtils.ConvertDateTimeToEpocDate(DateUtils.UnixTimeStampToDateTime(1_700_000_000).AddMilliseconds(999)));
        // The reading is used as it stands: a local-kind time is not shifted to UTC.
        Assert.Equal(86400, DateUtils.ConvertDateTimeToEpochTime(new DateTime(1970, 1, 2, 0, 0, 0, DateTimeKind.Local)));
        // Only the low 32 bits count: 12 34 56 78 becomes 78 56 34 12, and the upper half is
        // dropped.
        Assert.Equal(0x78563412u, DateUtils.SwapEndianness(0xFFFF_FFFF_1234_5678UL));

        var now = DateUtils.GetEpocNowTimeInSeconds();
        // A moment in the future gives 0 and not a negative time.
        Assert.Equal(0, DateUtils.GetElapsedTimeSinceInSeconds(now + 100));
        Assert.Equal(100, DateUtils.GetElapsedTimeSinceInSeconds(now - 100));
    }

    [Fact]
    public void TodayRange_WithStartHourLaterThanNow_StartsLaterToday()
    {
        // At 5:00 a day that starts at 10 has not begun. The range is not moved back to the
        // previous day, so the present moment lies outside it.
        WallClock.Set(Utc(2024, 3, 15, 5, 0, 0));
        var range = DateUtils.GetTodayRange(10);
        Assert.Equal(Utc(2024, 3, 15, 10, 0, 0), range.start);
        Assert.Equal(Utc(2024, 3, 16, 9, 59, 59), range.end);
        Assert.False(DateUtils.IsInRange(range, range.now));

        // Yesterday ends on midnight itself, whereas today's range above ends one second before
        // the next start.
        var (yStart, yEnd) = DateUtils.GetYesterdayRange(0);
        Assert.Equal(Utc(2024, 3, 14), yStart);
        Assert.Equal(Utc(2024, 3, 15), yEnd);
    }

    [Theory]
    [InlineData(2024, 3, 17, 2024, 3, 11)] // Sunday: the Monday six days earlier
    [InlineData(2024, 3, 18, 2024, 3, 18)] // Monday itself
    [InlineData(2024, 3, 16, 2024, 3, 11)] // Saturday
    public void ThisWeekRange_StartsOnMonday(int y, int m, int d, int sy, int sm, int sd)
    {
        // Late in the evening, so the start must also lose its time of day.
        WallClock.Set(Utc(y, m, d, 23, 30, 0));
        var week = DateUtils.GetThisWeekRange(0);
        Assert.Equal(Utc(sy, sm, sd), week.start);
        Assert.Equal(Utc(sy, sm, sd).AddDays(7), week.end);
        // Neighbouring weeks meet without a gap: the end of one is the start of the next.
        Assert.Equal(week.end, DateUtils.GetNextWeekRange(0).start);
        Assert.Equal(week.start.AddDays(-7), DateUtils.GetPrevWeekRange(0).start);
        var epoch = DateUtils.GetThisWeekRangeEpoch(0);
        Assert.Equal(DateUtils.ConvertDateTimeToEpocDate(week.start), epoch.start);
    }

    [Fact]
    public void MonthRange_RunsFromTheFirstToTheFirstOfNextMonth()
    {
        // The last day of December makes the end of the range cross into the next year.
        WallClock.Set(Utc(2024, 12, 31, 18, 0, 0).AddMilliseconds(250));
        var month = DateUtils.GetThisMonthRange();
        Assert.Equal(Utc(2024, 12, 1).AddMilliseconds(250), month.start); // the calendar form keeps the fraction
        Assert.Equal(Utc(2025, 1, 1).AddMilliseconds(250), month.end);
        // The epoch form counts whole seconds, so the 250 milliseconds disappear.
        Assert.Equal(DateUtils.ConvertDateTimeToEpocDate(Utc(2024, 12, 1)), DateUtils.GetThisMonthRangeEpoch().start);
    }

    [Fact]
    public void IsInRange_IncludesStartSecondAndExcludesEndSecond()
    {
        // The third item is the range's own reading of the present. It stays the same here while
        // the tested date changes, so the start and end decide.
        var range = (Utc(2024, 1, 1), Utc(2024, 1, 2), Utc(2024, 1, 1));
        Assert.True(DateUtils.IsInRange(range, Utc(2024, 1, 1)));
        Assert.True(DateUtils.IsInRange(range, Utc(2024, 1, 1, 23, 59, 59)));
        Assert.False(DateUtils.IsInRange(range, Utc(2024, 1, 2)));
        Assert.False(DateUtils.IsInRange(range, Utc(2023, 12, 31, 23, 59, 59)));
    }

    /// <summary>
    /// The calendar day comes first and the present second. Year, month and day are weighed
    /// together, and the same day is not past even at 13:00.
    /// </summary>
    [Theory]
    [InlineData(2024, 1, 15, 2024, 2, 1, true)]
    [InlineData(2024, 12, 31, 2025, 1, 5, true)]
    [InlineData(2024, 2, 1, 2024, 1, 15, false)] // a later month with an earlier day is not past
    [InlineData(2025, 1, 5, 2024, 12, 31, false)] // a later year with an earlier month is not past
    [InlineData(2024, 5, 5, 2024, 5, 5, false)]
    public void IsPastDay_ComparesWholeDates(int ly, int lm, int ld, int y, int m, int d, bool expected)
    {
        Assert.Equal(expected, DateUtils.IsPastDay(new CalendarDay(ly, lm, ld), new DateTime(y, m, d, 13, 0, 0)));
    }

    [Fact]
    public void SameDateAndYesterday()
    {
        Assert.True(DateUtils.IsSameDate(new DateTime(2024, 3, 1, 23, 0, 0), new DateTime(2024, 3, 1, 1, 0, 0)));
        Assert.True(DateUtils.IsSameDate(new DateTime(2024, 3, 1, 9, 0, 0), new CalendarDay(2024, 3, 1)));
        // The day before 1 March 2024 is 29 February, and the step from December to January
        // crosses the year, so comparing day numbers alone would fail.
        Assert.True(DateUtils.IsYesterday(new CalendarDay(2024, 2, 29), new CalendarDay(2024, 3, 1)));
        Assert.True(DateUtils.IsYesterday(new CalendarDay(2024, 12, 31), new CalendarDay(2025, 1, 1)));
        Assert.False(DateUtils.IsYesterday(new CalendarDay(2024, 3, 1), new CalendarDay(2024, 3, 1)));
    }

    /// <summary>
    /// The two overloads count differently: DayOfWeek runs from Monday 0 to Sunday 6, while Day
    /// runs from Sunday 0 to Saturday 6. Values out of range fall back to 0 or Monday. The loop
    /// shows that the DayOfWeek mappings undo each other.
    /// </summary>
    [Fact]
    public void WeekdayMappings()
    {
        Assert.Equal(0, DateUtils.GetCurrentDayIntValue(DayOfWeek.Monday));
        Assert.Equal(6, DateUtils.GetCurrentDayIntValue(DayOfWeek.Sunday));
        Assert.Equal(0, DateUtils.GetCurrentDayIntValue((DayOfWeek)9));
        Assert.Equal(DayOfWeek.Monday, DateUtils.GetCurrentDayOfWeek(0));
        Assert.Equal(DayOfWeek.Sunday, DateUtils.GetCurrentDayOfWeek(6));
        Assert.Equal(DayOfWeek.Monday, DateUtils.GetCurrentDayOfWeek(7));
        Assert.Equal(1, DateUtils.GetCurrentDayIntValue(Day.Monday));
        Assert.Equal(6, DateUtils.GetCurrentDayIntValue(Day.Saturday));
        Assert.Equal(0, DateUtils.GetCurrentDayIntValue(Day.Sunday));
        for (var i = 0; i < 7; i++) Assert.Equal(i, DateUtils.GetCurrentDayIntValue(DateUtils.GetCurrentDayOfWeek(i)));
    }

    /// <summary>
    /// 90061 seconds are 1 day, 1 hour, 1 minute and 1 second. Units that are 0 are left out, and
    /// each shown unit is followed by a space, except in the plain text for 0. Seconds give way
    /// once hours and minutes are both present: 3725 is 1h 2m 5s but reads "1h 2m ", while 3605 has
    /// no minutes and keeps its 5s.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, true, "0s")]
    [InlineData(0, true, true, false, "0 seconds")]
    [InlineData(90061, true, false, true, "1d 1h ")] // two digits: days and hours only
    [InlineData(90061, true, false, false, "1d 1h 1m ")]
    [InlineData(86401, true, false, false, "1d 1s ")] // with days, seconds show only when hours and minutes are 0
    [InlineData(86401, false, false, false, "1d ")]
    [InlineData(86460, true, false, false, "1d 1m ")]
    [InlineData(3725, true, false, false, "1h 2m ")]
    [InlineData(3605, true, false, false, "1h 5s ")]
    [InlineData(65, true, false, false, "1m 5s ")]
    [InlineData(65, false, false, false, "1m ")]
    [InlineData(5, false, false, false, "")] // nothing to show
    [InlineData(7200, true, true, false, "2 hours ")]
    public void GetTimeString_Rules(int seconds, bool withSeconds, bool isLong, bool twoDigits, string expected)
    {
        Assert.Equal(expected, DateUtils.GetTimeString(seconds, withSeconds, isLong, twoDigits));
    }

    /// <summary>
    /// Unlike GetTimeString, the full form keeps the seconds next to days, hours and minutes.
    /// </summary>
    [Theory]
    [InlineData(0, true, "0s")]
    [InlineData(90061, true, "1d 1h 1m 1s ")]
    [InlineData(90061, false, "1d 1h 1m ")]
    [InlineData(86401, true, "1d 1s ")]
    public void GetFullTimeString_Rules(int seconds, bool withSeconds, string expected)
    {
        Assert.Equal(expected, DateUtils.GetFullTimeString(seconds, withSeconds, false));
    }

    /// <summary>
    /// Minutes and seconds have two digits, while a leading day or hour is not padded. The same
    /// text can mean two things: "1:01:01" is hours, minutes and seconds for 3661, but days, hours
    /// and minutes for 90061 without seconds.
    /// </summary>
    [Theory]
    [InlineData(3661, true, "1:01:01")]
    [InlineData(61, false, "01")]
    [InlineData(61, true, "01:01")]
    [InlineData(90061, false, "1:01:01")]
    [InlineData(90061, true, "1:01:01:01")]
    public void GetTimeDigitalString_Rules(int seconds, bool withSeconds, string expected)
    {
        Assert.Equal(expected, DateUtils.GetTimeDigitalString(seconds, withSeconds));
    }

    [Fact]
    public void TimeTexts_FollowALanguageSwitch()
    {
        Assert.Equal("2h ", DateUtils.GetTimeString(7200, true, false, false));
        // The same call gives the new unit straight away, so the texts must be looked up at each
        // call.
        LocalizationManager.SetLanguage(Language.GERMAN);
        Assert.Equal("2Std ", DateUtils.GetTimeString(7200, true, false, false));
    }

    /// <summary>
    /// Negative and zero times cost nothing, and 30 seconds already cost a whole coin. Longer times
    /// are cheaper by the hour: one hour costs 50, but a day costs 500 and not 24 times 50.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(30, 1)]
    [InlineData(60, 1)]
    [InlineData(132, 2)]
    [InlineData(3600, 50)]
    [InlineData(86400, 500)]
    [InlineData(604800, 2002)]
    [InlineData(1209600, 3755)]
    public void ToGoldValue_Segments(int seconds, int coins)
    {
        Assert.Equal(coins, DateUtils.ToGoldValue(TimeSpan.FromSeconds(seconds)));
    }

    [Fact]
    public void ChatMessageTime_ShortWithinADayElseWithDate()
    {
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // The expected text is built in local time and the current culture, so the test follows
        // the settings of the machine it runs on.
        var recent = DateUtils.UnixTimeStampToDateTime(now - 3600).ToLocalTime();
        Assert.Equal(recent.ToString("HH:mm", System.Globalization.CultureInfo.CurrentCulture),
            DateUtils.ConvertChatMessageCreateDateToStr(now - 3600));
        // 90,000 seconds are 25 hours, just over a day, so the date is put before the time.
        var old = DateUtils.UnixTimeStampToDateTime(now - 90000).ToLocalTime();
        Assert.Equal(old.ToString("dd MMM HH:mm", System.Globalization.CultureInfo.CurrentCulture),
            DateUtils.ConvertChatMessageCreateDateToStr(now - 90000));
    }
}
