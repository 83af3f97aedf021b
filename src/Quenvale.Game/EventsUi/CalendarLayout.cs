/*
 * Shows one month as a grid of 42 reused cells under a month title and weekday names. Create
 * builds the parts once; Initialize binds the controller and the listeners and picks the month.
 * Drawing goes through CreateCalendar, which does nothing until there is a controller. _dateTime
 * holds the shown month, which paging and ReInitialize with a time change before they draw again.
 * Cells can report a chosen day while the grid is being drawn, so the listeners are stored before
 * that.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>The month grid: its title, month paging inside the calendar window, the weekday names and six weeks of cells.</summary>
public sealed class CalendarLayout : Behaviour
{
    public const int Columns = 7;
    public const int Rows = 6;
    /// <summary>
    /// Seven cells of 112 make the width 784; 180 for the title and weekday names plus six rows of
    /// 104 make the height 804.
    /// </summary>
    public static readonly Vector2 Size = new(Columns * CalendarDateItem.Size.X, 120 + 60 + Rows * CalendarDateItem.Size.Y);

    public Button? btnPrev { get; private set; }
    public Button? btnNext { get; private set; }
    public Text? txtMonthSelection { get; private set; }
    public List<Text> txtDayNames { get; } = new();
    /// <summary>
    /// Kept row by row, so the cell at row r and column c has index r * 7 + c. CreateCalendar
    /// counts on this order.
    /// </summary>
    public List<CalendarDateItem> _dateItems { get; } = new();
    /// <summary>
    /// Can be any day of the shown month, since drawing uses just its year and month.
    /// </summary>
    public DateTime _dateTime { get; private set; }
    /// <summary>
    /// Set when Initialize accepts an animation day. While it is set, the active day and the last
    /// open day are not marked for choosing.
    /// </summary>
    public DateTime? _dateTimeToAnimate { get; private set; }
    public DateTime activeDay { get; private set; }
    public int Month => _dateTime.Month;

    private PuzzleCalendarEventController? _controller;
    private IPuzzleCalendarDayItemOnClickListener? _listener;
    private IPuzzleCalendarMonthChangedListener? _monthListener;
    private Action? _onCompletedFlight;

    public static CalendarLayout Create(Transform parent, Vector2 position, Action? onCompletedFlight)
    {
        var root = UiStyle.Element("Calendar", parent, position, Size);
        var layout = root.gameObject.AddComponent<CalendarLayout>();
        layout._onCompletedFlight = onCompletedFlight;
        var top = Size.Y / 2;
        var row = UiStyle.Panel("MonthRow", root, new Vector2(0, top - 50), new Vector2(Size.X, 96), UiStyle.Header, 48);
        row.raycastTarget = false;
        layout.txtMonthSelection = UiStyle.Label("Month", row.rectTransform, "", UiStyle.FontBody, Color.white, Vector2.Zero, new Vector2(Size.X - 240, 90), bold: true);
        layout.btnPrev = UiStyle.PictureButton("Prev", row.rectTransform, EventButton.Sprite("gen:arrow?s=128&d=left&c=#FFFFFF"), ColorType.Yellow,
            new Vector2(-Size.X / 2 + 60, 0), new Vector2(92, 80), layout.MonthPrev);
        layout.btnNext = UiStyle.PictureButton("Next", row.rectTransform, EventButton.Sprite("gen:arrow?s=128&d=right&c=#FFFFFF"), ColorType.Yellow,
            new Vector2(Size.X / 2 - 60, 0), new Vector2(92, 80), layout.MonthNext);
        var namesY = top - 130;
        // Half a column is added so that names and cells share their centres: the first column
        // lies at -392 + 56 = -336 and the last at 336.
        for (var c = 0; c < Columns; c++)
            layout.txtDayNames.Add(UiStyle.Label("DayName" + c, root, "", UiStyle.FontSmall - 4, UiStyle.InkSoft,
                new Vector2(-Size.X / 2 + CalendarDateItem.Size.X * (c + 0.5f), namesY), new Vector2(CalendarDateItem.Size.X, 50), bold: true));
        // The 180 is the space that Size sets aside above the grid. With top at 402 the grid
        // starts at 222, the first row is centred at 170 and the last one ends at -402, the lower
        // edge.
        var gridTop = top - 180;
        for (var r = 0; r < Rows; r++)
        for (var c = 0; c < Columns; c++)
            layout._dateItems.Add(CalendarDateItem.Create(root,
                new Vector2(-Size.X / 2 + CalendarDateItem.Size.X * (c + 0.5f), gridTop - CalendarDateItem.Size.Y * (r + 0.5f))));
        return layout;
    }

    public void Initialize(PuzzleCalendarEventController controller, DateTime dateTime, IPuzzleCalendarDayItemOnClickListener listener,
        IPuzzleCalendarMonthChangedListener monthListener, DateTime? animationDateTime)
    {
        _controller = controller;
        _dateTime = dateTime;
        _listener = listener;
        _monthListener = monthListener;
        // Taken once here and kept while paging, so the same day stays marked when the player
        // pages away and back.
        activeDay = controller.GetNearestActiveDayToNow();
        _dateTimeToAnimate = null;
        // The animation day counts only when it lies within WindowSpan months of the requested
        // date and inside the window around now; otherwise the requested month is shown without
        // animation. When it counts, it also replaces the shown month, because its cell has to be
        // drawn to be animated.
        if (animationDateTime is { } a && PuzzleCalendarMonths.Distance(a, dateTime) is >= -PuzzleCalendarMonths.WindowSpan and <= PuzzleCalendarMonths.WindowSpan
            && PuzzleCalendarMonths.IsInWindow(a, DateUtils.GetNetworkUtcTime()))
        {
            _dateTimeToAnimate = a;
            _dateTime = a;
        }
        for (var c = 0; c < Columns; c++) txtDayNames[c].text = PuzzleCalendarTexts.Weekday(c);
        CreateCalendar();
    }

    public void ReInitialize()
    {
        // Forgetting the animation day keeps a redraw from playing the completion again and lets
        // the usual day be chosen.
        _dateTimeToAnimate = null;
        CreateCalendar();
    }

    /// <summary>
    /// The caller answers for the month given here; the window is checked in Page and for the
    /// animation day in Initialize.
    /// </summary>
    public void ReInitialize(DateTime time)
    {
        _dateTime = time;
        ReInitialize();
    }

    public void MonthPrev() => Page(-1);

    public void MonthNext() => Page(1);

    private void Page(int months)
    {
        var now = DateUtils.GetNetworkUtcTime();
        // Counting from the 1st keeps AddMonths from shortening the day, as 31 March less one
        // month would become the end of February. The year rolls over by itself, so January goes
        // back to December.
        var target = new DateTime(_dateTime.Year, _dateTime.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(months);
        if (!PuzzleCalendarMonths.IsInWindow(target, now)) return;
        _dateTime = target;
        // The month listener is told first, so it knows the new month before the redraw reports a
        // chosen day.
        _monthListener?.OnMonthChanged(_dateTime);
        ReInitialize();
    }

    /// <summary>Whether paging back or on is allowed from a shown month (never past the calendar window).</summary>
    public static (bool prev, bool next) PagingFor(DateTime shown, DateTime now)
    {
        // Distance grows as the shown month goes further back. At 0, the current month, paging on
        // is off; at WindowSpan, the oldest month, paging back is off.
        var distance = PuzzleCalendarMonths.Distance(shown, now);
        return (distance < PuzzleCalendarMonths.WindowSpan, distance > 0);
    }

    private void CreateCalendar()
    {
        if (_controller is not { } controller) return;
        var now = DateUtils.GetNetworkUtcTime();
        var first = new DateTime(_dateTime.Year, _dateTime.Month, 1, 0, 0, 0, DateTimeKind.Utc);
        var (prev, next) = PagingFor(first, now);
        SetPaging(btnPrev, prev);
        SetPaging(btnNext, next);
        // The weekday index of the 1st is also the number of cells left empty before it. With
        // column 3 and 30 days, cells 3 to 32 are used.
        var column = DateUtils.GetCurrentDayIntValue(first.DayOfWeek);
        var days = DateTime.DaysInMonth(first.Year, first.Month);
        var isCurrentMonth = PuzzleCalendarMonths.Distance(first, now) == 0;
        // In a month other than the current one, the day to choose is the open day nearest the
        // month's end. It is matched by date below, so a result outside the month marks no cell.
        var lastOpen = controller.GetNearestActiveDayToDateTime(first.AddDays(days - 1));
        // Initialize turns on the cells that get a day; without this step, cells used by the month
        // shown before would stay visible.
        foreach (var cell in _dateItems) cell.gameObject.SetActive(false);
        // Six leading cells and 31 days fill 37 of the 42 cells, so the count check just guards
        // the index.
        for (var d = 0; d < days && column + d < _dateItems.Count; d++)
        {
            var day = first.AddDays(d);
            var animate = _dateTimeToAnimate is { } a && DateUtils.IsSameDate(a, day);
            // Today is matched by its full date, so it marks no cell in another month. The future
            // test compares dates without the time, so today does not count as future at any hour.
            _dateItems[column + d].Initialize(_listener, day, controller.IsDayCompleted(day), DateUtils.IsSameDate(day, now),
                _dateTimeToAnimate is null && DateUtils.IsSameDate(day, activeDay),
                _dateTimeToAnimate is null && !isCurrentMonth && DateUtils.IsSameDate(day, lastOpen),
                day.Date > now.Date, animate, _onCompletedFlight);
        }
        if (txtMonthSelection is not null)
            txtMonthSelection.text = PuzzleCalendarTexts.MonthYear(first);
    }

    private static void SetPaging(Button? button, bool on)
    {
        if (button is null) return;
        button.interactable = on;
        button.gameObject.SetLockedRecursive(!on);
    }
}
