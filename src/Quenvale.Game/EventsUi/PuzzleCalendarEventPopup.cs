/*
 * Runs the calendar page around selectedDay: BuildLayout creates the widgets, Initialise fetches
 * the controller and calls Fill, and the calendar then reports back through OnItemClicked and
 * OnMonthChanged. When a completed day awaits its animation, Fill locks input, the calendar's
 * flight callback runs OnDayCellFlight, and the flight ends in OnDayCompletedAnimationEnded, which
 * unlocks input, clears the saved day and starts the slider's fill. That fill calls OnStepReached
 * for badges it newly reaches. Play and Watch both end in PlayButton, which starts the level of
 * selectedDay. Scores and claims are kept by the controller, the pending day by the preferences.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// The puzzle calendar: a month of day cells, the chosen day's progress, Play (today's free level) or Watch (a
/// rewarded ad, then the level), paging within the three months, and the monthly slider whose steps open gifts.
/// A day completed since the last opening flies a puzzle piece into the slider first.
/// </summary>
public sealed class PuzzleCalendarEventPopup : LevelFlowPopup, IPuzzleCalendarDayItemOnClickListener, IPuzzleCalendarMonthChangedListener
{
    public static readonly Vector2 PanelSize = new(940, 1500);
    public const float DaySliderWidth = 520f;

    public Button? closeButton { get; private set; }
    public Button? playButton { get; private set; }
    public Button? watchButton { get; private set; }
    public GameObject? goPlayLayout { get; private set; }
    public GameObject? goWatchLayout { get; private set; }
    public GameObject? goActiveLayout { get; private set; }
    public GameObject? goFinishedLayout { get; private set; }
    public CanvasGroup? insideRaycaster { get; private set; }
    public CalendarLayout? calendarLayout { get; private set; }
    public RectTransform? rtSliderIcon { get; private set; }
    public PuzzleCalendarRewardedSlider? slider { get; private set; }
    public RectTransform? rtLeftArrow { get; private set; }
    public EventBar? daySlider { get; private set; }
    public List<RectTransform> dailySliderLines { get; } = new();
    public Text? txtSelectedDay { get; private set; }
    public Text? txtDayProgress { get; private set; }
    public PuzzleCalendarEventController? eventController { get; private set; }
    public CalendarDateItem? lastSelectedItem { get; private set; }
    public DateTime selectedDay { get; private set; }
    public bool isFinished { get; private set; }
    /// <summary>
    /// The month on show, which can differ from selectedDay's month after paging; selectedDay
    /// stands in only until the layout exists.
    /// </summary>
    public int CurrentMonth => calendarLayout?.Month ?? selectedDay.Month;

    /// <summary>
    /// Read anew at each use, so a day that turns while the page is open is noticed by the next
    /// OnItemClicked.
    /// </summary>
    private static DateTime Now => DateUtils.GetNetworkUtcTime();

    /// <summary>The calendar's controller; the event manager's unless a developer walk gives its own.</summary>
    public static Func<PuzzleCalendarEventController?> Controller { get; set; } = () => EventManager.instance?.Get<PuzzleCalendarEventController>();

    static PuzzleCalendarEventPopup()
    {
        // Controller is static, so a factory put in by a developer walk would otherwise outlive
        // the reset of the game loop.
        GameLoop.Resetting += () => Controller = () => EventManager.instance?.Get<PuzzleCalendarEventController>();
    }

    /// <summary>
    /// onHide is set here so that closing the page moves the popup queue on; ShowGalleryDemo opens
    /// the page without it.
    /// </summary>
    public static void Open() => UIController.ShowPage<PuzzleCalendarEventPopup>(p => p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup());

    protected override void BuildLayout()
    {
        var p = Frame(ScriptLocalization.PUZZLE_CALENDAR_TITLE, PanelSize);
        insideRaycaster = p.gameObject.AddComponent<CanvasGroup>();
        closeButton = UiStyle.CloseButton(p, PanelSize, () => HideSelf(onHide));
        var top = PanelSize.Y / 2;
        slider = PuzzleCalendarRewardedSlider.Create(p, new Vector2(40, top - 200), 660, OnStepReached);
        rtSliderIcon = UiStyle.Picture("SliderIcon", p, EventButton.Sprite(PuzzleCalendarArt.PuzzleKey), new Vector2(-360, top - 220), new Vector2(96, 96)).rectTransform;
        // Offsets count from the panel's centre, so top is 750. Subtracting half the calendar's
        // height puts its upper edge at 750 - 330 = 420, whatever its size.
        calendarLayout = CalendarLayout.Create(p, new Vector2(0, top - 330 - CalendarLayout.Size.Y / 2), OnDayCellFlight);
        rtLeftArrow = calendarLayout.btnPrev?.transform as RectTransform;

        var bottom = -top;
        // The active and finished layouts take the same rectangle at the panel's foot, and Fill
        // shows one or the other by isFinished.
        var active = UiStyle.Element("ActiveLayout", p, new Vector2(0, bottom + 230), new Vector2(PanelSize.X - 80, 360));
        goActiveLayout = active.gameObject;
        txtSelectedDay = UiStyle.Label("SelectedDay", active, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(-300, 110), new Vector2(220, 70), bold: true);
        daySlider = EventBar.Create(active, new Vector2(90, 110), new Vector2(DaySliderWidth, 48), Color.FromBytes(60, 196, 90));
        // Six dividers serve up to seven wins a day, as a bar of n wins needs n - 1 of them.
        // OnItemClicked places them and hides the spare ones; a larger play count needs more lines
        // here.
        for (var i = 0; i < 6; i++)
        {
            var line = UiStyle.Panel("Line" + i, daySlider.transform, Vector2.Zero, new Vector2(5, 40), UiStyle.HeaderDark, 2).rectTransform;
            line.anchorMin = line.anchorMax = new Vector2(0, 0.5f);
            line.GetComponent<Image>()!.raycastTarget = false;
            dailySliderLines.Add(line);
        }
        txtDayProgress = daySlider.label;
        // The count is drawn over the segment lines, so a line never cuts through its "/".
        txtDayProgress?.transform.SetAsLastSibling();
        // Play and Watch cover the same spot, so they are switched only through ShowPlay, which
        // keeps one on and the other off.
        goPlayLayout = UiStyle.Element("PlayLayout", active, new Vector2(0, -60), new Vector2(520, 150)).gameObject;
        playButton = UiStyle.Button("PlayButton", goPlayLayout.transform, ScriptLocalization.GENERAL_PLAY, ColorType.Green, Vector2.Zero, new Vector2(520, 150), PlayButton);
        goWatchLayout = UiStyle.Element("WatchLayout", active, new Vector2(0, -60), new Vector2(520, 150)).gameObject;
        watchButton = UiStyle.Button("WatchButton", goWatchLayout.transform, ScriptLocalization.GENERAL_PLAY, ColorType.Blue, Vector2.Zero, new Vector2(520, 150), WatchButton);
        Icon("Ad", watchButton.transform.Find("Face")!, "Pictures/ui_refresh", "#FFFFFF", new Vector2(-200, 0), 70);

        var finished = UiStyle.Element("FinishedLayout", p, new Vector2(0, bottom + 230), new Vector2(PanelSize.X - 80, 360));
        goFinishedLayout = finished.gameObject;
        UiStyle.Label("Finished", finished, ScriptLocalization.PUZZLE_CALENDAR_FINISHED, UiStyle.FontBody, UiStyle.Ink, Vector2.Zero, new Vector2(760, 220), bold: true);
        goFinishedLayout.SetActive(false);
    }

    public override void Initialise()
    {
        base.Initialise();
        // Without a controller from the factory, a new one is used, so Fill and the button
        // handlers still have something to ask.
        eventController = Controller() ?? new PuzzleCalendarEventController();
        Fill();
    }

    /// <summary>Shows the calendar on the nearest open day, or the completion animation of a day completed since.</summary>
    public void Fill()
    {
        if (eventController is not { } c || calendarLayout is null) return;
        c.IsPopupShowed = true;
        lastSelectedItem = null;
        // Must come before the animation check below, or a stale completed day could still count
        // as pending.
        PuzzleCalendarEventController.ClearStaleCompletedDay(Now);
        selectedDay = c.GetNearestActiveDayToNow();
        // A nearest open day beyond the month window means nothing is left to offer. selectedDay
        // then falls back to today, so the calendar still has a month to show behind the finished
        // text.
        isFinished = PuzzleCalendarMonths.Distance(selectedDay, Now) > PuzzleCalendarMonths.WindowSpan;
        if (isFinished) selectedDay = Now;
        RefreshDayText();
        var animate = PuzzleCalendarEventController.IsPuzzleCalendarAnimationActive();
        // Input is given back first, so a lock left by an earlier fill does not last; only the
        // animation branch takes it away again.
        SetInput(true);
        if (animate)
        {
            var day = PreferenceHelper.GetPuzzleCalendarLastCompletedDay();
            SetInput(false);
            calendarLayout.Initialize(c, selectedDay, this, this, day);
            // The slider shows the month of the completed day, which need not be the month of
            // selectedDay, and waits one day short so that the flight has something to fill.
            InitializeSlider(day, true);
            // No cell of the shown months plays it: its end would never come, so input is given back now.
            if (calendarLayout._dateTimeToAnimate is null)
            {
                PreferenceHelper.SetPuzzleCalendarLastCompletedDay(new DateTime(1, 1, 1));
                SetInput(true);
                // Nothing is pending any more, so ShowsPlay below may offer the free level.
                animate = false;
            }
        }
        else
        {
            calendarLayout.Initialize(c, selectedDay, this, this, null);
            InitializeSlider(selectedDay, false);
        }
        goActiveLayout?.SetActive(!isFinished);
        goFinishedLayout?.SetActive(isFinished);
        if (!isFinished) ShowPlay(ShowsPlay(DateUtils.IsSameDate(selectedDay, Now), c.IsFreePlayActive(), animate));
    }

    /// <summary>Play (no ad) only for today while its free level is open and no animation is pending; Watch otherwise.</summary>
    public static bool ShowsPlay(bool isToday, bool isFreePlayActive, bool isAnimationPending) => isToday && isFreePlayActive && !isAnimationPending;

    private void ShowPlay(bool play)
    {
        goPlayLayout?.SetActive(play);
        goWatchLayout?.SetActive(!play);
    }

    private void SetInput(bool on)
    {
        // The group sits on the panel that also holds the close button, so while it is off the
        // player cannot leave. Each path that locks input must therefore reach SetInput(true).
        if (insideRaycaster is not null) insideRaycaster.interactable = insideRaycaster.blocksRaycasts = on;
    }

    /// <summary>
    /// With animate the fill starts at score - 1. With steps at 5, 10, 20 and 28 and a score of 5,
    /// it waits at 25 * 4/5 = 20, and AnimateTo(5) later moves it to 25 and opens the first badge.
    /// Without a config the step list is empty and the fill is 0.
    /// </summary>
    public void InitializeSlider(DateTime date, bool animate)
    {
        if (eventController is not { } c || slider is null) return;
        var score = c.GetMonthlyScore(date.Month);
        var steps = c.EventConfig?.GetRewards(date) ?? [];
        slider.FillLayoutContent(steps, score, animate ? score - 1 : null, date.Month, c.IsRewardClaimed);
    }

    private void RefreshDayText()
    {
        if (txtSelectedDay is not null)
            txtSelectedDay.text = PuzzleCalendarTexts.Day(selectedDay, false);
    }

    /// <summary>
    /// Makes a day the current one and redraws all that depends on it. The item may be null, as
    /// when OnDayCompletedAnimationEnded picks the next open day without a cell at hand; the old
    /// cell is then still unselected.
    /// </summary>
    public void OnItemClicked(DateTime time, CalendarDateItem? item)
    {
        if (eventController is not { } c) return;
        selectedDay = time;
        if (lastSelectedItem is { } last && last && !ReferenceEquals(last, item)) last.PlayUnselectedAnimation();
        lastSelectedItem = item;
        var needed = c.GetPlayCount(time.Month);
        // A day without a log counts as not played, so it reads "0/3" when three wins are needed.
        var played = c.GetLog(time)?.playCount ?? 0;
        if (daySlider is not null)
        {
            daySlider.SetRange(0, needed);
            daySlider.SetValue(played);
        }
        if (txtDayProgress is not null) txtDayProgress.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", played, needed);
        ShowPlay(DateUtils.IsSameDate(time, Now) && c.IsFreePlayActive() && !PuzzleCalendarEventController.IsPuzzleCalendarAnimationActive());
        for (var i = 0; i < dailySliderLines.Count; i++)
        {
            dailySliderLines[i].anchoredPosition = new Vector2(DividerX(DaySliderWidth - 8, needed, i) + 4, 0);
            dailySliderLines[i].gameObject.SetActive(i < needed - 1);
        }
        RefreshDayText();
    }

    /// <summary>Divider i of a day bar split into <paramref name="needed"/> wins; the unused ones sit at 0.</summary>
    public static float DividerX(float width, int needed, int i) => needed > 0 && i < needed - 1 ? width / needed * (i + 1) : 0f;

    /// <summary>
    /// The selected cell belongs to the month being left, so it is dropped here; otherwise the next
    /// OnItemClicked would play its unselect animation.
    /// </summary>
    public void OnMonthChanged(DateTime date)
    {
        lastSelectedItem?.Unselect();
        lastSelectedItem = null;
        InitializeSlider(date, false);
    }

    public void PlayButton()
    {
        if (eventController is not { } c) return;
        if (!PuzzleCalendarEventController.isOnline())
        {
            Offline();
            return;
        }
        c.PlayPuzzleCalendarLevel(selectedDay, () => HideSelf());
    }

    private void Offline()
    {
        Snackbar.Show(ScriptLocalization.PUZZLE_CALENDAR_PLAY_NO_CONNECTION_MESSAGE, 1f);
        // The wait outlives this call, so the callback checks that the popup still exists and is
        // still displayed before hiding it.
        App.instance?.WaitForSeconds(0.1f, () => { if (this && IsPageDisplayed) HideSelf(onHide); });
    }

    public void WatchButton()
    {
        if (!PuzzleCalendarEventController.isOnline())
        {
            Offline();
            return;
        }
        // Both buttons stay off while the ad runs, so it cannot be requested twice nor the page
        // closed under it. Either callback turns them on again, but only the first goes on to the
        // level.
        SetButtons(false);
        AdManager.Instance.ShowRewardedAd((_, _) =>
        {
            if (!this || !IsPageDisplayed) return;
            SetButtons(true);
            PlayButton();
        }, _ =>
        {
            if (this) SetButtons(true);
        }, LocationType.PuzzleCalendarPopup);
    }

    private void SetButtons(bool on)
    {
        if (watchButton is not null) watchButton.interactable = on;
        if (closeButton is not null) closeButton.interactable = on;
    }

    // The completed day's cell has grown: a puzzle piece flies from it into the slider.
    private void OnDayCellFlight()
    {
        SetInput(false);
        // With no cell or icon to fly between, the end handler is called directly, because it
        // alone returns input and clears the pending day on this path.
        if (lastSelectedItem is not { } cell || rtSliderIcon is null)
        {
            OnDayCompletedAnimationEnded();
            return;
        }
        var path = new HeaderAnimationPath(rtSliderIcon, cell.transform, 9, 1, EventButton.Sprite(PuzzleCalendarArt.PuzzleKey), null);
        HeaderAnimationManager.Instance.Animate(path, 0, OnDayCompletedAnimationEnded);
    }

    public void OnDayCompletedAnimationEnded()
    {
        if (!this || eventController is not { } c) return;
        SetInput(true);
        // The year 1 date replaces the pending day, as in Fill. It is written before OnItemClicked
        // runs below, since that method asks whether an animation is active when it chooses
        // between Play and Watch.
        PreferenceHelper.SetPuzzleCalendarLastCompletedDay(new DateTime(1, 1, 1));
        // The score is read while selectedDay is still the finished day; OnItemClicked below may
        // move it to another month.
        slider?.AnimateTo(c.GetMonthlyScore(selectedDay.Month));
        lastSelectedItem?.PlayUnselectedAnimation();
        if (c.IsMonthCompleted(selectedDay))
        {
            // A completed month has no day left to pick, so the selection moves to the nearest
            // open day elsewhere.
            var open = c.GetNearestActiveDayToNow();
            OnItemClicked(open, null);
            if (!c.IsAllDaysPlayed())
            {
                // The first time, a hint at the left arrow points to the past levels and is
                // recorded for Now; once recorded, the calendar and slider turn to the open day's
                // month by themselves.
                if (PreferenceHelper.IsPuzzleCalendarLastMonthShowed(Now))
                    App.instance?.WaitForSeconds(0.2f, () =>
                    {
                        if (!this || !IsPageDisplayed) return;
                        calendarLayout?.ReInitialize(open);
                        InitializeSlider(open, false);
                    });
                else
                    App.instance?.WaitForSeconds(0.3f, () =>
                    {
                        if (!this || !IsPageDisplayed || rtLeftArrow is null) return;
                        MessageView.Show(rtLeftArrow, ScriptLocalization.PUZZLE_CALENDAR_PAST_LEVELS, false, true);
                        PreferenceHelper.SetPuzzleCalendarLastMonthShowed(Now);
                    });
            }
        }
        calendarLayout?.ReInitialize();
    }

    // A step the fill reached: claimed (saved at once) and opened as a gift while the calendar steps aside.
    private void OnStepReached(PuzzleCalendarRewardedSliderItemLayout badge)
    {
        if (eventController is not { } c || badge.reward is not { } step || slider is null) return;
        if (c.IsRewardClaimed(slider.month, step.rewardIndex)) return;
        // The month comes from the slider, not from selectedDay, which may have moved on while the
        // fill runs. Recording the claim before the gift page opens lets the check above stop a
        // second gift for the same step.
        c.OnRewardClaimed(slider.month, step.rewardIndex);
        // The panel is only hidden, not closed, so the page keeps its state and returns when the
        // gift's callback runs.
        panel?.gameObject.SetActive(false);
        UIController.ShowPage<OpenGiftPopup>(g => g.Init(step.rewards, step.giftBoxType, Source.None, true, () =>
        {
            if (this && panel is not null) panel.gameObject.SetActive(true);
        }));
    }

    /// <summary>Opens this popup with sample data (the host's --show): March with days done, today open.</summary>
    public static void ShowGalleryDemo()
    {
        var (user, config) = EventsGallery.Sample();
        if (config.PuzzleCalendar?.rewards is not { Count: > 0 }) config.PuzzleCalendar = SampleSection();
        var now = Now;
        user.puzzleCalendarLogs.Clear();
        // Leaves gaps among the past days: 1, 2, 3, 5, 6, 8, 9 are done while 4, 7 and 10 stay
        // open. Today is not added, and on the first of a month no day is.
        for (var d = 1; d < now.Day; d += d % 3 == 0 ? 2 : 1)
            user.puzzleCalendarLogs.Add(new PuzzleCalendarLog(new DateTime(now.Year, now.Month, d, 0, 0, 0, DateTimeKind.Utc)) { state = PuzzleCalendarDayState.Completed });
        user.puzzleCalendarDay = new PuzzleCalendarToday();
        UIController.ShowPage<PuzzleCalendarEventPopup>();
    }

    /// <summary>
    /// Scores must rise from step to step, because the slider's fill walks them in order, and
    /// rewardIndex runs from 0 because it sets each badge's place. A score of 7 fills 25 + 25 * 2/5
    /// = 35.
    /// </summary>
    internal static PuzzleCalendarConfig SampleSection() => new()
    {
        isActive = true, minLevel = 10, controlType = ControlType.Static, outOfBoxesCost = 60,
        rewards =
        [
            new() { score = 5, rewardIndex = 0, giftBoxType = GiftBoxType.Blue, rewards = [new Reward(ItemType.Token, 100)] },
            new() { score = 10, rewardIndex = 1, giftBoxType = GiftBoxType.Green, rewards = [new Reward(ItemType.Token, 200)] },
            new() { score = 20, rewardIndex = 2, giftBoxType = GiftBoxType.Yellow, rewards = [new Reward(ItemType.Token, 400)] },
            new() { score = 28, rewardIndex = 3, giftBoxType = GiftBoxType.Red, rewards = [new Reward(ItemType.Token, 800)] },
        ],
        monthlyPlayCounts = Enumerable.Range(1, 12).ToDictionary(m => m, _ => 3),
        levelCompleteReward = new Reward(ItemType.Token, 10),
    };
}
