using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Events;

/// <summary>The lucky spin's button: the wheel with the time left in the player's period.</summary>
public sealed class LuckySpinButton : EventButton
{
    protected override string IconKey => EventsArt.WheelKey;

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.None;

    public override EventType GetEventType() => EventType.LuckySpin;

    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete) => onComplete?.Invoke();
}
