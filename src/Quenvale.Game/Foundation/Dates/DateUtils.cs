using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Quenvale.Engine;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Foundation.Dates;

/// <summary>
/// The one door to the calendar time. "Now" comes from the network-corrected clock (<see cref="NTPDateManager"/>),
/// else from the device clock; game time is whole seconds since the Unix epoch in a signed 32-bit integer. Also
/// cuts the UTC calendar into day, week and month ranges and writes durations as localized texts.
/// </summary>
public static class DateUtils
{
    public static readonly DateTime Epoch = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private static readonly TimeSpan DayLength = TimeSpan.FromDays(1);
    private static readonly TimeSpan DayRangeLength = new(23, 59, 59);
    private static readonly object CacheGate = new();
    private static IWallClock _wallClock = SystemWallClock.Instance;
    private static Dictionary<string, string>? _dateLocDict;

    static DateUtils()
    {
        // Unit texts are read again in the new language after a switch.
        LocalizationManager.LanguageChanged += ClearLocalizationCache;
    }

    /// <summary>The device clock; tests put a <see cref="ManualWallClock"/> here.</summary>
    public static IWallClock WallClock
    {
        get => Volatile.Read(ref _wallClock);
        set => Volatile.Write(ref _wallClock, value ?? SystemWallClock.Instance);
    }

    // ---- Clock and conversions ----

    /// <summary>The network clock's time when it is set, else the device's UTC time.</summary>
    public static DateTime GetNetworkUtcTime()
    {
        var ntp = NTPDateManager.instance;
        if (ntp is not null && EngineObject.IsAlive(ntp) && ntp.IsTimeInitialized) return ntp.Date;
        return WallClock.UtcNow;
    }

    /// <summary>The network time in the device's local time zone.</summary>
    public static DateTime GetNetworkTime() => GetNetworkUtcTime().ToLocalTime();

    /// <summary>The game's "now": whole seconds since the epoch, fraction cut off.</summary>
    public static int GetEpocNowTimeInSeconds() => ConvertDateTimeToEpocDate(GetNetworkUtcTime());

    public static double GetEpocNowTimeInMilliseconds() => (GetNetworkUtcTime() - Epoch).TotalMilliseconds;

    /// <summary>Seconds since <paramref name="epochTimeInSeconds"/>, never below 0.</summary>
    public static int GetElapsedTimeSinceInSeconds(int epochTimeInSeconds) =>
        Math.Max(0, GetEpocNowTimeInSeconds() - epochTimeInSeconds);

    /// <summary>Whole seconds from 1970-01-01 00:00:00 to the reading as it stands (no time-zone conversion).</summary>
    public static int ConvertDateTimeToEpocDate(DateTime dateTime) =>
        unchecked((int)((dateTime.Ticks - Epoch.Ticks) / TimeSpan.TicksPerSecond));

    /// <summary>The same conversion as <see cref="ConvertDateTimeToEpocDate"/>.</summary>
    public static int ConvertDateTimeToEpochTime(DateTime dateTime) => ConvertDateTimeToEpocDate(dateTime);

    public static DateTime UnixTimeStampToDateTime(long unixTimeStamp) => Epoch.AddSeconds(unixTimeStamp);

    /// <summary>The device's local date and time in the current culture's general form; heads every log line.</summary>
    public static string GetNowDateString() =>
        WallClock.UtcNow.ToLocalTime().ToString("G", CultureInfo.CurrentCulture);

    /// <summary>The low 32 bits of <paramref name="x"/> with their bytes reversed.</summary>
    public static uint SwapEndianness(ulong x) => BinaryPrimitives.ReverseEndianness(unchecked((uint)x));

    // ---- Ranges (UTC calendar, weeks begin on Monday) ----

    public static (DateTime start, DateTime end, DateTime now) GetTodayRange() => GetTodayRange(0);

    public static (DateTime start, DateTime end, DateTime now) GetTodayRange(int hour)
    {
        var now = GetNetworkUtcTime();
        var start = StartOfDay(now).AddHours(hour);
        return (start, start + DayRangeLength, now);
    }

    public static (DateTime start, DateTime end) GetYesterdayRange(int hour)
    {
        var today = GetTodayRange(hour).start;
        return (today - DayLength, today);
    }

    public static (DateTime start, DateTime end, DateTime now) GetThisWeekRange(int hour)
    {
        var now = GetNetworkUtcTime();
        var start = StartOfWeek(now).AddHours(hour);
        return (start, start.AddDays(7), now);
    }

    public static (DateTime start, DateTime end, DateTime now) GetPrevWeekRange(int hour)
    {
        var (thisStart, _, now) = GetThisWeekRange(hour);
        var start = thisStart.AddDays(-7);
        return (start, start.AddDays(7), now);
    }

    public static (DateTime start, DateTime end, DateTime now) GetNextWeekRange(int hour)
    {
        var (_, thisEnd, now) = GetThisWeekRange(hour);
        return (thisEnd, thisEnd.AddDays(7), now);
    }

    public static (DateTime start, DateTime end, DateTime now) GetThisMonthRange()
    {
        var now = GetNetworkUtcTime();
        var start = StartOfDay(now).AddDays(-now.Day).AddDays(1);
        return (start, start.AddMonths(1), now);
    }

    public static (int start, int end, int now) GetTodayRangeEpoch() => ToEpoch(GetTodayRange());

    public static (int start, int end, int now) GetTodayRangeEpoch(int hour) => ToEpoch(GetTodayRange(hour));

    public static (int start, int end) GetYesterdayRangeEpoch(int hour)
    {
        var (start, end) = GetYesterdayRange(hour);
        return (ConvertDateTimeToEpocDate(start), ConvertDateTimeToEpocDate(end));
    }

    public static (int start, int end, int now) GetThisWeekRangeEpoch(int hour) => ToEpoch(GetThisWeekRange(hour));

    public static (int start, int end, int now) GetNextWeekRangeEpoch(int hour) => ToEpoch(GetNextWeekRange(hour));

    public static (int start, int end, int now) GetThisMonthRangeEpoch() => ToEpoch(GetThisMonthRange());

    // The clock time of the day is taken off; the fraction of the second stays (the epoch forms drop it).
    private static DateTime StartOfDay(DateTime time) =>
        time.AddHours(-time.Hour).AddMinutes(-time.Minute).AddSeconds(-time.Second);

    private static DateTime StartOfWeek(DateTime time)
    {
        var offset = time.DayOfWeek == DayOfWeek.Sunday ? -6 : DayOfWeek.Monday - time.DayOfWeek;
        return StartOfDay(time).AddDays(offset);
    }

    private static (int, int, int) ToEpoch((DateTime start, DateTime end, DateTime now) range) =>
        (ConvertDateTimeToEpocDate(range.start), ConvertDateTimeToEpocDate(range.end), ConvertDateTimeToEpocDate(range.now));

    // ---- Tests on dates ----

    /// <summary>start ≤ time &lt; end in whole epoch seconds; the range's third item is not used.</summary>
    public static bool IsInRange((DateTime start, DateTime end, DateTime now) range, DateTime time)
    {
        var t = ConvertDateTimeToEpocDate(time);
        return ConvertDateTimeToEpocDate(range.start) <= t && t < ConvertDateTimeToEpocDate(range.end);
    }

    /// <summary>Same day, month and year; the clock time is ignored.</summary>
    public static bool IsSameDate(DateTime dateTime, DateTime compateDate) =>
        dateTime.Year == compateDate.Year && dateTime.Month == compateDate.Month && dateTime.Day == compateDate.Day;

    public static bool IsSameDate(DateTime dateTime, ICalendarDay compateDate) =>
        IsSameDate(dateTime, compateDate.GetDateTime());

    /// <summary>The calendar day before <paramref name="dateTime"/>'s date is <paramref name="log"/>'s date.</summary>
    public static bool IsYesterday(ICalendarDay log, ICalendarDay dateTime)
    {
        var day = dateTime.GetDateTime().Date;
        return day > DateTime.MinValue && IsSameDate(day.AddDays(-1), log.GetDateTime());
    }

    /// <summary>The log's date is an earlier calendar date than <paramref name="dateTime"/>'s (whole dates compared).</summary>
    public static bool IsPastDay(ICalendarDay log, DateTime dateTime) => log.GetDateTime().Date < dateTime.Date;

    // ---- Weekday mapping ----

    /// <summary>Monday-first column 0 to 6; a value outside the week gives 0.</summary>
    public static int GetCurrentDayIntValue(DayOfWeek dayOfWeek) => dayOfWeek switch
    {
        DayOfWeek.Monday => 0,
        DayOfWeek.Tuesday => 1,
        DayOfWeek.Wednesday => 2,
        DayOfWeek.Thursday => 3,
        DayOfWeek.Friday => 4,
        DayOfWeek.Saturday => 5,
        DayOfWeek.Sunday => 6,
        _ => 0,
    };

    /// <summary>Column 0 to 6 to the weekday; anything but 1 to 6 gives Monday.</summary>
    public static DayOfWeek GetCurrentDayOfWeek(int currentDay) => currentDay switch
    {
        1 => DayOfWeek.Tuesday,
        2 => DayOfWeek.Wednesday,
        3 => DayOfWeek.Thursday,
        4 => DayOfWeek.Friday,
        5 => DayOfWeek.Saturday,
        6 => DayOfWeek.Sunday,
        _ => DayOfWeek.Monday,
    };

    /// <summary>The game's weekday to the platform's weekday number (Sunday 0); anything outside Monday to Saturday gives 0.</summary>
    public static int GetCurrentDayIntValue(Day day) => day is >= Day.Monday and <= Day.Saturday ? (int)day + 1 : 0;

    // ---- Time texts ----

    /// <summary>Forgets the unit texts, so the next time text reads them in the current language.</summary>
    public static void ClearLocalizationCache()
    {
        lock (CacheGate) _dateLocDict = null;
    }

    /// <summary>The compact countdown text: at most two units (see the rules in the body).</summary>
    public static string GetTimeString(int timeSeconds, bool isSecondEnabled, bool isLong, bool isTwoDigits)
    {
        if (timeSeconds == 0) return UnitText(SecondKey(isLong), 0);
        Split(timeSeconds, out var d, out var h, out var m, out var s);
        var text = new StringBuilder();
        if (d > 0)
        {
            Append(text, DayKey(isLong), d);
            if (h > 0)
            {
                Append(text, HourKey(isLong), h);
                if (m > 0 && !isTwoDigits) Append(text, MinuteKey(isLong), m);
            }
            else if (m > 0) Append(text, MinuteKey(isLong), m);
            else if (s > 0 && isSecondEnabled) Append(text, SecondKey(isLong), s);
        }
        else if (h > 0)
        {
            Append(text, HourKey(isLong), h);
            if (m > 0) Append(text, MinuteKey(isLong), m);
            else if (s > 0 && isSecondEnabled) Append(text, SecondKey(isLong), s);
        }
        else
        {
            if (m > 0) Append(text, MinuteKey(isLong), m);
            if (s > 0 && isSecondEnabled) Append(text, SecondKey(isLong), s);
        }
        return text.ToString();
    }

    /// <summary>Every non-zero unit among days, hours and minutes, then the seconds when enabled.</summary>
    public static string GetFullTimeString(int timeSeconds, bool isSecondEnabled, bool isLong)
    {
        if (timeSeconds == 0) return UnitText(SecondKey(isLong), 0);
        Split(timeSeconds, out var d, out var h, out var m, out var s);
        var text = new StringBuilder();
        if (d > 0) Append(text, DayKey(isLong), d);
        if (h > 0) Append(text, HourKey(isLong), h);
        if (m > 0) Append(text, MinuteKey(isLong), m);
        if (s > 0 && isSecondEnabled) Append(text, SecondKey(isLong), s);
        return text.ToString();
    }

    /// <summary>Digits only: d:hh:mm, h:mm or mm, then :ss when seconds are enabled.</summary>
    public static string GetTimeDigitalString(int timeSeconds, bool isSecondEnabled)
    {
        Split(timeSeconds, out var d, out var h, out var m, out var s);
        var culture = CultureInfo.InvariantCulture;
        var text = d != 0 ? string.Format(culture, "{0:0}:{1:00}:{2:00}", d, h, m)
            : h != 0 ? string.Format(culture, "{0:0}:{1:00}", h, m)
            : string.Format(culture, "{0:00}", m);
        if (isSecondEnabled) text += string.Format(culture, ":{0:00}", s);
        return text;
    }

    /// <summary>A chat message's time: "HH:mm" when less than a day old, else "dd MMM HH:mm", in local time.</summary>
    public static string ConvertChatMessageCreateDateToStr(long createDateInEpochUtc)
    {
        var created = UnixTimeStampToDateTime(createDateInEpochUtc);
        var local = created.ToLocalTime();
        var age = GetNetworkUtcTime() - created;
        return local.ToString(age < DayLength ? "HH:mm" : "dd MMM HH:mm", CultureInfo.CurrentCulture);
    }

    private static readonly int[] GoldThresholds = { 60, 3600, 86400, 604800 };
    private static readonly int[] GoldValues = { 1, 50, 500, 2000 };

    /// <summary>The coin price of skipping a duration: 1 up to a minute, then linear segments per hour, day and week.</summary>
    public static int ToGoldValue(TimeSpan timeSpan)
    {
        var x = timeSpan.TotalSeconds;
        if (x <= 0) return 0;
        if (x <= GoldThresholds[0]) return GoldValues[0];
        var i = x <= GoldThresholds[1] ? 0 : x <= GoldThresholds[2] ? 1 : 2;
        var step = (GoldThresholds[i + 1] - GoldThresholds[i]) / (GoldValues[i + 1] - GoldValues[i]);
        return (int)(Math.Floor((x - GoldThresholds[i]) / step) + GoldValues[i]);
    }

    private static void Split(int timeSeconds, out int d, out int h, out int m, out int s)
    {
        d = timeSeconds / 86400;
        h = timeSeconds / 3600 % 24;
        m = timeSeconds / 60 % 60;
        s = timeSeconds % 60;
    }

    private static string DayKey(bool isLong) => isLong ? "ddd" : "dd";
    private static string HourKey(bool isLong) => isLong ? "hhh" : "hh";
    private static string MinuteKey(bool isLong) => isLong ? "mmm" : "mm";
    private static string SecondKey(bool isLong) => isLong ? "sss" : "ss";

    private static void Append(StringBuilder text, string key, int value) => text.Append(UnitText(key, value)).Append(' ');

    private static string UnitText(string key, int value) =>
        GetDateLocDict()[key].Replace(LocalParam.PARAM, value.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private static Dictionary<string, string> GetDateLocDict()
    {
        lock (CacheGate)
        {
            return _dateLocDict ??= new Dictionary<string, string>
            {
                ["dd"] = ScriptLocalization.GENERAL_TIME_DAY,
                ["ddd"] = ScriptLocalization.GENERAL_TIME_DAY_LONG,
                ["hh"] = ScriptLocalization.GENERAL_TIME_HOUR,
                ["hhh"] = ScriptLocalization.GENERAL_TIME_HOUR_LONG,
                ["mm"] = ScriptLocalization.GENERAL_TIME_MINUTE,
                ["mmm"] = ScriptLocalization.GENERAL_TIME_MINUTE_LONG,
                ["ss"] = ScriptLocalization.GENERAL_TIME_SECONDS,
                ["sss"] = ScriptLocalization.GENERAL_TIME_SECONDS_LONG,
            };
        }
    }
}
