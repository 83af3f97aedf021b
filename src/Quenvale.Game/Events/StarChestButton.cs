/*
 * Animates the star chest's bar from the stars it last showed to the stars the player holds, then
 * offers the star chest and after it the level chest. Whether a chest is due decides the timing: a
 * due chest waits for the bar to finish, otherwise the flow continues on a timer while the bar
 * still moves. Each path must reach the continuation once, since it carries the caller's
 * completion.
 */
namespace Quenvale.Game.Events;

/// <summary>The star chest's button: the won stars fill its bar one by one; a full bar opens the star chest, then the level chest when due.</summary>
public sealed class StarChestButton : ChestEventButton
{
    public const float FirstStepDelay = 1.25f;
    public const float StepDuration = 0.05f;

    protected override string IconKey => Foundation.Assets.GamePictures.StarChestKey;

    public override EventType GetEventType() => EventType.StarChest;

    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        void Continuation()
        {
            var level = EventManager.instance?.Get<LevelChestEventController>();
            void Level() { if (level is null) onComplete?.Invoke(); else level.OpenChestPopupIfNeeded(onComplete); }
            if (Chest is { } c) c.OpenChestPopupIfNeeded(Level);
            else Level();
        }
        if (Chest is not { } chest || slider is null)
        {
            Continuation();
            return;
        }
        var stars = chest.GetProgress().value;
        slider.SetRange(0, StarChestEventController.StarsPerChest);
        // The gain comes from what the bar shows, not from count; it is negative when stars were
        // spent, as with 20 shown and 1 held.
        var gained = stars - (int)MathF.Round(slider.value);
        if (gained <= 0)
        {
            SetProgress();
            Continuation();
            return;
        }
        // Read before the steps start, so both branches below act on the same answer.
        var due = chest.IsChestAvailable();
        if (!due) App.instance?.WaitForSeconds(1f, Continuation);
        PlayScoreAnimation(Math.Min(gained, 3), () =>
        {
            SetProgress();
            if (due) Continuation();
        });
        // With no app instance there is no timer to run the continuation, so it runs at once.
        if (!due && App.instance is null) Continuation();
    }

    /// <summary>Up to three steps of one star each, the first after 1.25 s, each with the header sound.</summary>
    public override void PlayScoreAnimation(int count, Action? onComplete)
    {
        if (slider is null)
        {
            onComplete?.Invoke();
            return;
        }
        var steps = Math.Clamp(count, 1, 3);
        var start = slider.value;
        // Waits before each step: 1.25 s, then 0.05 s and 0.03 s.
        var gaps = new[] { FirstStepDelay, 0.1f - StepDuration, 0.08f - StepDuration };
        void Step(int i)
        {
            if (i >= steps)
            {
                onComplete?.Invoke();
                return;
            }
            // Capped at a full bar: from 18 with three steps the targets are 19, 20 and 20.
            var to = Math.Min(start + i + 1, StarChestEventController.StarsPerChest);
            slider.MoveTo(to, StepDuration, Math.Max(0f, gaps[i]), ShowText, () => Step(i + 1), PlayTick);
        }
        Step(0);
    }
}
