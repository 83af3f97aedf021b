namespace Quenvale.Game.Events;

/// <summary>The level chest's button: the bar fills towards the next ten levels after a won level.</summary>
public sealed class LevelChestButton : ChestEventButton
{
    public const float FillDelay = 1.42f;
    public const float FillDuration = 0.05f;

    protected override string IconKey => Foundation.Assets.GamePictures.LevelChestKey;

    public override EventType GetEventType() => EventType.LevelChest;

    /// <summary>The bar moves to the level; completion comes at once, without waiting for the bar.</summary>
    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        if (Chest is { } c && slider is not null)
        {
            var (level, min, max) = c.GetProgress();
            slider.SetRange(min, max);
            var target = Math.Min(level, max);
            if (target > slider.value) slider.MoveTo(target, FillDuration, FillDelay, ShowText, null, PlayTick);
            else
            {
                slider.SetValue(target);
                ShowText(target);
            }
        }
        onComplete?.Invoke();
    }
}
