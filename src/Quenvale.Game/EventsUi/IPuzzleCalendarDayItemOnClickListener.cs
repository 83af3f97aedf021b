namespace Quenvale.Game.EventsUi;

/// <summary>A day cell of the calendar was chosen (by a tap or by its own set-up).</summary>
public interface IPuzzleCalendarDayItemOnClickListener
{
    void OnItemClicked(DateTime time, CalendarDateItem? item);
}
