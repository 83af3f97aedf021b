/*
 * Shows the puzzle calendar as a fixed "Try" button, or with its unlock level while locked, and
 * completes score animations at once because it has no bar to move.
 */
using System.Globalization;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;

namespace Quenvale.Game.Events;

/// <summary>The puzzle calendar's button: a calendar page that says "Try"; it shows no countdown.</summary>
public sealed class PuzzleCalendarEventButton : EventButton
{
    protected override string IconKey => PuzzleCalendarArt.CalendarKey;

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.None;

    public override EventType GetEventType() => EventType.PuzzleCalendar;

    /// <summary>
    /// Left empty so that the tick does not write a countdown over the text set in OnStateChanged.
    /// </summary>
    public override void OnUpdateTime(int time) { }

    public override void PlayScoreAnimation(int count, Action? onComplete) => onComplete?.Invoke();

    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete) => onComplete?.Invoke();

    public override void OnStateChanged(EventButtonState buttonState)
    {
        // Returning before the base call keeps the previous look for these two states.
        if (buttonState is EventButtonState.Finished or EventButtonState.Claimable) return;
        base.OnStateChanged(buttonState);
        if (buttonState == EventButtonState.Disabled) return;
        var locked = buttonState == EventButtonState.Locked;
        if (txtTimer is not null) txtTimer.text = locked ? "" : ScriptLocalization.GENERAL_TRY;
        // A minimum level of 20 replaces the placeholder with 20; without a configuration it
        // becomes 0.
        if (txtFinished is not null)
            txtFinished.text = locked
                ? ScriptLocalization.GENERAL_UNLOCK_AT.Replace("{[PARAM]}", (eventController?.GetConfig()?.minLevel ?? 0).ToString(CultureInfo.InvariantCulture))
                : "";
    }
}
