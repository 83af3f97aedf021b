namespace Quenvale.Game.EventsUi;

/// <summary>The calendar paged to another month.</summary>
public interface IPuzzleCalendarMonthChangedListener
{
    void OnMonthChanged(DateTime date);
}
