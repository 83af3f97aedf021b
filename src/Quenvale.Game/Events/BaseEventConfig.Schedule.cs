using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Data.Config;

/// <summary>The event window of a section and the checks built on it; all times are whole Unix seconds of the game clock.</summary>
public abstract partial class BaseEventConfig
{
    private const int Day = 86_400;
    private const int Hour = 3_600;

    /// <summary>The current window; (0, 0) for a static section. A period window moves on at the first call from its end on.</summary>
    public (int start, int end) GetEventRangeEpoch()
    {
        if (controlType == ControlType.Static) return (0, 0);
        var now = DateUtils.GetEpocNowTimeInSeconds();
        // At the end second itself the next window is taken, so back-to-back windows leave no second without an event.
        if (mEventEndTime <= now && (controlType == ControlType.Period || mEventEndTime == 0)) SetEventRangeEpoch();
        return (mEventStartTime, mEventEndTime);
    }

    /// <summary>Recomputes the cached window from the schedule.</summary>
    public void SetEventRangeEpoch()
    {
        switch (controlType)
        {
            case ControlType.Custom:
                mEventStartTime = startTime;
                mEventEndTime = endTime;
                break;
            case ControlType.Period:
                if (PeriodWindow(DateUtils.GetNetworkUtcTime()) is { } w) (mEventStartTime, mEventEndTime) = w;
                break;
        }
    }

    /// <summary>The window holding <paramref name="utcNow"/> or the next one, for a clock other than the game's (the cloud's jobs); null for a static section.</summary>
    public (int start, int end)? WindowAt(DateTime utcNow) => controlType switch
    {
        ControlType.Custom => (startTime, endTime),
        ControlType.Period => PeriodWindow(utcNow),
        _ => null,
    };

    /// <summary>The period window at <paramref name="utcNow"/>: last week's carry-over, else the first of this week's or next week's not yet ended.</summary>
    private (int start, int end)? PeriodWindow(DateTime utcNow)
    {
        if (pStartDays is not { Count: > 0 }) return null;
        // Days are taken in week order whatever their order in the configuration.
        var days = pStartDays.Distinct().OrderBy(d => (int)d).ToList();
        var now = DateUtils.ConvertDateTimeToEpocDate(utcNow);
        var monday = utcNow.Date.AddDays(-(((int)utcNow.DayOfWeek + 6) % 7));
        var thisBase = DateUtils.ConvertDateTimeToEpocDate(monday) + pStartTime * Hour;
        var length = pDuration * Hour;
        (int start, int end) At(int weekBase, Day d) => (weekBase + (int)d * Day, weekBase + (int)d * Day + length);

        // Any window of last week still running (the latest one first), then this week's and next week's.
        for (var i = days.Count - 1; i >= 0; i--)
        {
            var w = At(thisBase - 7 * Day, days[i]);
            if (w.start <= now && now < w.end) return w;
        }
        foreach (var weekBase in new[] { thisBase, thisBase + 7 * Day })
            foreach (var d in days)
            {
                var w = At(weekBase, d);
                if (w.end > now && w.end > w.start) return w;
            }
        return null;
    }

    /// <summary>The windows of the schedule from the week before <paramref name="utcFrom"/> for <paramref name="weeks"/> weeks on (a custom section: its one window).</summary>
    public IEnumerable<(long start, long end)> WindowsAround(DateTime utcFrom, int weeks)
    {
        if (controlType == ControlType.Custom)
        {
            if (endTime > startTime) yield return (startTime, endTime);
            yield break;
        }
        if (controlType != ControlType.Period || pStartDays is not { Count: > 0 } || pDuration <= 0) yield break;
        var monday = utcFrom.Date.AddDays(-(((int)utcFrom.DayOfWeek + 6) % 7));
        var first = (long)DateUtils.ConvertDateTimeToEpocDate(monday) + (long)pStartTime * Hour - 7L * Day;
        for (var week = 0; week <= weeks + 1; week++)
            foreach (var d in pStartDays.Distinct())
            {
                var start = first + week * 7L * Day + (long)(int)d * Day;
                yield return (start, start + (long)pDuration * Hour);
            }
    }

    /// <summary>A static section always; otherwise start ≤ now &lt; end. The switch is not consulted.</summary>
    public bool IsActiveForTimeRange()
    {
        if (controlType == ControlType.Static) return true;
        var (start, end) = GetEventRangeEpoch();
        var now = DateUtils.GetEpocNowTimeInSeconds();
        return start <= now && now < end;
    }

    /// <summary>Switched on and inside its window.</summary>
    public bool IsActive() => isActive && IsActiveForTimeRange();

    /// <summary>Open for the player's level and running now.</summary>
    public bool IsActiveAndEnabled() => IsAvailable() && IsActive();
}
