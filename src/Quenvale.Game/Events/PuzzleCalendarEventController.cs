using System.Globalization;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Events;

/// <summary>
/// The puzzle calendar: which days of the current month and the two before it can be played and how (today's
/// level is free, others need a rewarded ad), the booking of a won calendar level, and the monthly reward claims.
/// </summary>
public sealed class PuzzleCalendarEventController : BaseEventController
{
    /// <summary>The day whose level is played or was played last in this run.</summary>
    public DateTime currentPlayingDay { get; set; } = DateUtils.GetNetworkUtcTime();

    /// <summary>Today's record as it was when a level of today started; it comes back when that level is won.</summary>
    public PuzzleCalendarToday? tempPuzzleCalendarLog { get; private set; }

    /// <summary>Set by the calendar popup when it opens in this run.</summary>
    public bool IsPopupShowed { get; set; }

    public static Func<bool> isOnline { get; set; } = () => InternetReachabilityManager.sInstance?.IsOnline ?? true;

    /// <summary>Opens the calendar popup; the screens put theirs here.</summary>
    public static Action OpenPopup { get; set; } = () => Log.Info("Puzzle calendar popup: not available");

    public PuzzleCalendarConfig? EventConfig => Config.Current?.PuzzleCalendar;

    private static DateTime Now => DateUtils.GetNetworkUtcTime();

    public override EventType GetEventType() => EventType.PuzzleCalendar;

    public override BaseEventConfig? GetConfig() => EventConfig;

    private List<PuzzleCalendarLog> Logs => user?.puzzleCalendarLogs ?? [];

    public override void Initialize(EventButton? eventButton)
    {
        base.Initialize(eventButton);
        MainGameController.OnPuzzleCalendarLevelWon = AddPuzzleCalendarLog;
        Modes.TileMatch.Layouts.Widget.TileEffectActivityProgressLayout.CalendarDayProgress = () =>
            GetCurrentPlayedDayProgress() is (var log, var needed) ? (log?.playCount ?? 0, needed) : null;
        Modes.TileMatch.Layouts.Widget.TileEffectActivityProgressLayout.CalendarIcon = () => EventButton.Sprite(PuzzleCalendarArt.PuzzleKey);
        if (user is not { } u) return;
        var now = Now;
        var removed = u.puzzleCalendarLogs.RemoveAll(l => l is null || PuzzleCalendarMonths.Distance(l.GetDateTime(), now) > PuzzleCalendarMonths.WindowSpan);
        var window = PuzzleCalendarMonths.WindowMonths(now);
        foreach (var month in u.claimedPuzzleCalendarRewards.Keys.Where(m => !window.Contains(m)).ToList())
            u.claimedPuzzleCalendarRewards.Remove(month);
        ClearStaleCompletedDay(now);
        if (removed > 0) Log.Info($"PuzzleCalendar: {removed} day records outside the calendar removed");
        u.isDataChanged = true;
        u.Save(true, false);
    }

    /// <summary>
    /// A completed day waiting for its animation that has left the window would never be animated, so the popup
    /// would keep its input blocked; it is dropped instead.
    /// </summary>
    public static void ClearStaleCompletedDay(DateTime now)
    {
        var stored = PreferenceHelper.GetPuzzleCalendarLastCompletedDay();
        if (stored.Year <= 1) return;
        if (PuzzleCalendarMonths.IsInWindow(stored, now)) return;
        Log.Info("PuzzleCalendar: the pending completed day " + stored.ToString("d", CultureInfo.InvariantCulture) + " is outside the calendar and is cleared");
        PreferenceHelper.SetPuzzleCalendarLastCompletedDay(new DateTime(1, 1, 1));
    }

    // ---- queries ----

    public int GetPlayCount(int month) => EventConfig?.GetPlayCount(month) ?? 1;

    public int GetMonthlyScore(int month) => Logs.Count(l => l.month == month && l.IsCompleted());

    public bool IsRewardClaimed(int month, int rewardIndex) =>
        user?.claimedPuzzleCalendarRewards.TryGetValue(month, out var list) == true && list.Contains(rewardIndex);

    public bool IsRewardClaimable(int month, SliderReward reward) =>
        GetMonthlyScore(month) >= reward.score && !IsRewardClaimed(month, reward.rewardIndex);

    public PuzzleCalendarLog? GetLog(DateTime date) => Logs.FirstOrDefault(l => l.IsEquals(date));

    public bool IsDayCompleted(DateTime day) => GetLog(day)?.IsCompleted() == true;

    public bool IsCurrentPlayingDayCompleted() => IsDayCompleted(currentPlayingDay);

    /// <summary>From <paramref name="date"/> back, the first day without a completed record, keeping the time of day.</summary>
    public DateTime GetNearestActiveDayToDateTime(DateTime date)
    {
        var day = date;
        // Only days with records can be completed, so the walk ends within the list's length.
        for (var i = 0; i <= Logs.Count && IsDayCompleted(day); i++) day = day.AddDays(-1);
        return day;
    }

    public DateTime GetNearestActiveDayToNow() => GetNearestActiveDayToDateTime(Now);

    public bool IsAllDaysPlayed() => PuzzleCalendarMonths.Distance(GetNearestActiveDayToNow(), Now) > PuzzleCalendarMonths.WindowSpan;

    public (PuzzleCalendarLog? log, int needed) GetDayProgress(DateTime date) => (GetLog(date), GetPlayCount(date.Month));

    public (PuzzleCalendarLog? log, int needed) GetCurrentPlayedDayProgress() => GetDayProgress(currentPlayingDay);

    /// <summary>Today's free level is open: no record of today, or today's record is FreeActive.</summary>
    public bool IsFreePlayActive()
    {
        var today = user?.puzzleCalendarDay;
        if (today is null || !DateUtils.IsSameDate(today.GetDateTime(), Now)) return true;
        return today.state == PuzzleCalendarDayState.FreeActive;
    }

    public bool IsCurrentPlayingDayNextLevelFree() => DateUtils.IsSameDate(currentPlayingDay, Now) && IsFreePlayActive();

    /// <summary>Every playable day of the month is completed: up to today in the current month, else all its days.</summary>
    public bool IsMonthCompleted(DateTime date)
    {
        var now = Now;
        var last = date.Month == now.Month && date.Year == now.Year ? now.Day : DateTime.DaysInMonth(date.Year, date.Month);
        return GetMonthlyScore(date.Month) == last;
    }

    public static bool IsPuzzleCalendarAnimationActive() => PreferenceHelper.GetPuzzleCalendarLastCompletedDay().Year > 1;

    // ---- changes ----

    /// <summary>Books a claimed monthly step and saves at once, so a reward already given is never offered again.</summary>
    public void OnRewardClaimed(int month, int rewardIndex)
    {
        if (user is not { } u) return;
        if (!u.claimedPuzzleCalendarRewards.TryGetValue(month, out var list)) u.claimedPuzzleCalendarRewards[month] = list = [];
        if (!list.Contains(rewardIndex)) list.Add(rewardIndex);
        u.isDataChanged = true;
        u.Save(true, false);
    }

    public void PlayPuzzleCalendarLevel(Action? onLoaded) => PlayPuzzleCalendarLevel(currentPlayingDay, onLoaded);

    public void PlayPuzzleCalendarLevel(DateTime date, Action? onLoaded)
    {
        if (user is not { } u) return;
        currentPlayingDay = date;
        if (DateUtils.IsSameDate(date, Now) && IsFreePlayActive()) SetTodayPlaying();
        if (u.puzzleCalendarLevel <= 0)
        {
            u.puzzleCalendarLevel = 1;
            u.isDataChanged = true;
            u.Save(true, false);
        }
        MainGameController.PlayingGameType = GameType.PuzzleCalendar;
        MainGameController.PlayPuzzleCalendarLevel(u.puzzleCalendarLevel, onLoaded);
    }

    /// <summary>A level of today starts: its record is kept aside and today's next start needs an ad until it is won.</summary>
    public void SetTodayPlaying()
    {
        if (user is not { } u) return;
        var now = Now;
        if (u.puzzleCalendarDay is not { } today || !DateUtils.IsSameDate(today.GetDateTime(), now))
            u.puzzleCalendarDay = today = new PuzzleCalendarToday(now);
        tempPuzzleCalendarLog = new PuzzleCalendarToday { date = today.date, state = today.state };
        today.state = PuzzleCalendarDayState.AdActive;
        u.isDataChanged = true;
        u.Save(true, false);
    }

    /// <summary>Books a won calendar level on the played day.</summary>
    public void AddPuzzleCalendarLog()
    {
        if (user is not { } u) return;
        var log = GetLog(currentPlayingDay);
        if (log is null)
        {
            log = new PuzzleCalendarLog(currentPlayingDay);
            u.puzzleCalendarLogs.Add(log);
            u.puzzleCalendarLogs.Sort();
        }
        log.playCount++;
        if (log.playCount < GetPlayCount(log.month)) log.state = PuzzleCalendarDayState.Active;
        else
        {
            log.state = PuzzleCalendarDayState.Completed;
            PreferenceHelper.SetPuzzleCalendarLastCompletedDay(log.GetDateTime());
        }
        if (DateUtils.IsSameDate(currentPlayingDay, Now)) SetTodayPlayed(log.IsCompleted());
        u.puzzleCalendarLevel++;
        u.isDataChanged = true;
        u.Save(true, false);
        Log.Info($"PuzzleCalendar: {log.Deserialize()} won {log.playCount}/{GetPlayCount(log.month)}");
    }

    // Without the copy (today's record replaced meanwhile, say by a cloud merge) a record of now takes its place.
    private void SetTodayPlayed(bool completed)
    {
        if (user is not { } u) return;
        var today = tempPuzzleCalendarLog ?? new PuzzleCalendarToday(Now);
        tempPuzzleCalendarLog = null;
        today.state = completed ? PuzzleCalendarDayState.Completed : PuzzleCalendarDayState.FreeActive;
        u.puzzleCalendarDay = today;
    }

    public void ResetPuzzleCalendarProgress()
    {
        if (user is not { } u) return;
        u.puzzleCalendarDay = new PuzzleCalendarToday();
        u.puzzleCalendarLogs.Clear();
        u.claimedPuzzleCalendarRewards.Clear();
        u.puzzleCalendarLevel = 1;
        u.isDataChanged = true;
        u.Save(true, false);
        PreferenceHelper.SetPuzzleCalendarLastCompletedDay(new DateTime(1, 1, 1));
    }

    public void CompletePuzzleCalendar()
    {
        if (user is not { } u) return;
        var now = Now;
        var first = new DateTime(now.Year, now.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(-PuzzleCalendarMonths.WindowSpan);
        for (var day = first; day.Date <= now.Date; day = day.AddDays(1))
        {
            currentPlayingDay = day;
            var log = GetLog(day);
            if (log is null) u.puzzleCalendarLogs.Add(log = new PuzzleCalendarLog(day));
            log.state = PuzzleCalendarDayState.Completed;
        }
        currentPlayingDay = now.Date.AddDays(1);
        u.puzzleCalendarLogs.Sort();
        u.isDataChanged = true;
        u.Save(true, false);
    }

    // ---- state ----

    public override EventState GetState()
    {
        if (!User.isServerUser || !Config.IsRemoteConfig || GetConfig() is null || mIsButtonDisabled) return EventState.Disabled;
        var active = IsActive();
        if (!IsAvailable()) return active ? EventState.Locked : EventState.Disabled;
        if (!active) return EventState.Disabled;
        if (!IsFirstShow() && IsPopupShowed) return IsPuzzleCalendarAnimationActive() && isOnline() ? EventState.Progress : EventState.Active;
        if (IsAllDaysPlayed()) return EventState.Active;
        return isOnline() ? EventState.InfoActive : EventState.Active;
    }

    public override EventButtonState GetRealButtonState()
    {
        var active = IsActive();
        if (!IsAvailable()) return active ? EventButtonState.Locked : EventButtonState.Disabled;
        return active ? EventButtonState.Timer : EventButtonState.Disabled;
    }

    public override PopupQueueType GetPopupQueueType() =>
        GetState() is EventState.InfoActive or EventState.Progress or EventState.Completed ? PopupQueueType.PuzzleCalendar : PopupQueueType.None;

    public override void OnEventButtonClick()
    {
        var title = LocalizationManager.GetTranslation("PUZZLE_CALENDAR_TITLE");
        if (!isOnline())
        {
            BaseEventController.ShowNeedConnection(title);
            return;
        }
        switch (GetState())
        {
            case EventState.InfoActive or EventState.Active or EventState.Progress or EventState.Completed:
                OpenPopup();
                break;
            case EventState.Locked:
                ShowReachLevel(title);
                break;
        }
    }

    public override void PlayScoreAnimation(LevelProgressValues? levelValues, Action? completion) => completion?.Invoke();
}
