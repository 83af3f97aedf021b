using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Events;

/// <summary>The team event's button: a team ball with the time left; the balls of a won level fly into it.</summary>
public sealed class TeamEventButton : EventButton
{
    /// <summary>The ball picture of the button and of the flights into it.</summary>
    public const string BallKey = "gen:circle?s=128&c=#3DA5FF";

    /// <summary>The level flow goes on this long after the flight starts; it does not wait for the balls to land.</summary>
    public const float CompletionDelay = 0.5f;

    protected override string IconKey => BallKey;

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.TeamEventBall;

    public override EventType GetEventType() => EventType.Team;

    protected override void BuildExtras(RectTransform root)
    {
        if (imgIcon is null) return;
        var star = UiStyle.Picture("Star", imgIcon.rectTransform, Sprite("gen:star?s=96&c=#FFFFFF"), Vector2.Zero, new Vector2(62, 62));
        star.raycastTarget = false;
    }

    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        if (count <= 0 || eventController is not { } c || !c.IsActive())
        {
            onComplete?.Invoke();
            return;
        }
        var path = new Economy.HeaderAnimationPath(HeaderAnimationTargetType.TeamEventBall, flySource ?? rtAnimationPos, count, null, null)
        {
            targetTransform = rtAnimationPos,
            sourceSizeDelta = new Vector2(90, 90),
        };
        Economy.HeaderAnimationManager.Instance.Animate(path, 0, null);
        Scheduler.After(CompletionDelay, () => onComplete?.Invoke());
    }

    public override void OnStateChanged(EventButtonState buttonState)
    {
        base.OnStateChanged(buttonState);
        if (buttonState == EventButtonState.Disabled) return;
        goGreenBg?.SetActive(buttonState == EventButtonState.Claimable);
        if (txtFinished is not null)
            txtFinished.text = buttonState switch
            {
                EventButtonState.Locked => ScriptLocalization.GENERAL_UNLOCK_AT.Replace("{[PARAM]}",
                    (eventController?.GetConfig()?.minLevel ?? 0).ToString(CultureInfo.InvariantCulture)),
                EventButtonState.Finished => ScriptLocalization.GENERAL_FINISHED,
                EventButtonState.Claimable => ScriptLocalization.GENERAL_CLAIM,
                _ => string.Empty,
            };
    }
}
