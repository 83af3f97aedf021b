/*
 * Turns the balloon controller's state and score into a button with a segment bar, a chest count
 * and a timer. OnStateChanged sets the look for a state, while UpdateUI refreshes the count and,
 * unless the last level earned a point, the bar. That point is left to PlayScoreAnimationIfNeeded,
 * which flies a balloon and then moves the bar one step. The bar's numbers come from the
 * controller's GetButtonSliderInfo, and the score from App.user.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Events;

/// <summary>The balloon streak's button: progress within the current checkpoint segment, claimable chests and the time left.</summary>
public sealed class BalloonEventButton : EventButton
{
    public const float SliderDuration = 0.6f;

    public GameObject? goClaimableReward { get; private set; }
    public Text? txtRewardCount { get; private set; }
    public EventBar? slider { get; private set; }

    protected override string IconKey => "Pictures/balloon";

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.BalloonEvent;

    public override EventType GetEventType() => EventType.Balloon;

    /// <summary>
    /// Null when no controller is set or it is of another type; the callers then skip their work or
    /// fall back to a default.
    /// </summary>
    private BalloonEventController? Balloon => eventController as BalloonEventController;

    protected override void BuildExtras(RectTransform root)
    {
        slider = EventBar.Create(root, new Vector2(0, -108), new Vector2(176, 40), Color.FromBytes(255, 92, 120));
        var marker = UiStyle.Panel("Claimable", root, new Vector2(62, 72), new Vector2(58, 58), UiStyle.ButtonColors(ColorType.Red).fill, 29);
        // Keeps the marker from catching taps meant for the button beneath it.
        marker.raycastTarget = false;
        txtRewardCount = UiStyle.Label("Count", marker.rectTransform, "", 34f, Color.white, Vector2.Zero, new Vector2(58, 54), bold: true);
        goClaimableReward = marker.gameObject;
        goClaimableReward.SetActive(false);
    }

    public override void OnUpdateTime(int time)
    {
        if (txtTimer is not null) txtTimer.text = DateUtils.GetTimeString(Math.Max(0, time), true, false, true).Trim();
    }

    public override void OnStateChanged(EventButtonState buttonState)
    {
        // Both texts are cleared first because a state fills in just the ones it uses; otherwise a
        // finished event could keep its old time.
        if (txtFinished is not null) txtFinished.text = string.Empty;
        if (txtTimer is not null) txtTimer.text = string.Empty;
        goGreenBg?.SetActive(false);
        if (buttonState == EventButtonState.Disabled)
        {
            goThis?.SetActive(false);
            return;
        }
        goThis?.SetActive(true);
        var locked = buttonState == EventButtonState.Locked;
        // Locked, there is no streak to count: only the unlock text, no empty bar under it. Shown before the
        // lock look is set, so a bar that comes back loses its grey with the rest.
        slider?.gameObject.SetActive(!locked);
        goThis?.SetLockedRecursive(locked);
        goParticle?.SetActive(!locked);
        switch (buttonState)
        {
            case EventButtonState.Locked:
                goClaimableReward?.SetActive(false);
                if (slider is not null)
                {
                    slider.SetRange(0, 10);
                    slider.SetValue(0);
                    if (slider.label is not null) slider.label.text = string.Empty;
                }
                if (txtFinished is not null)
                    txtFinished.text = ScriptLocalization.GENERAL_UNLOCK_AT.Replace("{[PARAM]}",
                        (Balloon?.EventConfig?.minLevel ?? 0).ToString(CultureInfo.InvariantCulture));
                break;
            // The time is written at once, so the text cleared above doesn't stay empty until the
            // next time update.
            case EventButtonState.Timer:
                if (eventController is not null) OnUpdateTime(eventController.GetRemainingTime());
                SetSliderValue();
                break;
            case EventButtonState.Finished:
                if (txtFinished is not null) txtFinished.text = ScriptLocalization.GENERAL_FINISHED;
                break;
            // The bar is left alone here. The score stands on a checkpoint, so setting it would
            // show the start of the next segment instead of the full bar.
            case EventButtonState.Claimable:
                if (eventController is not null) OnUpdateTime(eventController.GetRemainingTime());
                break;
        }
    }

    public override void UpdateUI()
    {
        var c = Balloon;
        if (c is null) return;
        if (c.ButtonState is EventButtonState.Disabled or EventButtonState.Locked)
        {
            goClaimableReward?.SetActive(false);
            return;
        }
        var count = c.ClaimableRewardCount();
        goClaimableReward?.SetActive(count > 0);
        if (txtRewardCount is not null) txtRewardCount.text = count.ToString(CultureInfo.InvariantCulture);
        // After a level that earned a point, the score already includes it. Setting the bar now
        // would jump ahead of the animation, and after the animation it would empty a bar that
        // just filled.
        if (MainGameController.lastLevelProgressValues?.isEarnedBalloonEventScore != true) SetSliderValue();
    }

    public void SetSliderValue()
    {
        if (Balloon is not { } c || slider is null) return;
        // With checkpoints at 3 and 7, a score of 5 gives progress 2 of length 4, shown as 2/4.
        // From the top checkpoint on the controller returns 1 of 1, a full bar.
        var (progress, length, _, _) = c.GetButtonSliderInfo(App.user?.balloonEventScore ?? 0);
        slider.SetRange(0, length);
        slider.SetValue(progress);
        ShowText(progress, length);
    }

    private void ShowText(float value, int length)
    {
        // The value passes through fractions while the bar moves; rounding shows 2.4 as 2 and 2.6
        // as 3.
        if (slider?.label is not null)
            slider.label.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)MathF.Round(value), length);
    }

    /// <summary>A balloon flies in, the segment's bar moves on, and a reached checkpoint opens the balloon popup.</summary>
    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        // The count serves as a yes or no, as one balloon flies whatever its size. With nothing to
        // play, onComplete is still called so that the caller's sequence goes on.
        if (count <= 0 || Balloon is not { } c || !(c.EventConfig?.IsActiveAndEnabled() ?? false))
        {
            onComplete?.Invoke();
            return;
        }
        var path = new Economy.HeaderAnimationPath(HeaderAnimationTargetType.BalloonEvent, flySource ?? rtAnimationPos, 1, null, null)
        {
            targetTransform = rtAnimationPos,
            sourceSizeDelta = Vector2.Zero,
        };
        Economy.HeaderAnimationManager.Instance.Animate(path, 0, () =>
        {
            // The win is already in the score, so one less gives the segment it was earned in.
            // With checkpoints at 3 and 7 and a score of 7, streak 6 gives 3 of 4 and the bar
            // moves to 4/4; asking for 7 would miss that segment.
            var (progress, length, maxed, reaches) = c.GetButtonSliderInfo((App.user?.balloonEventScore ?? 1) - 1);
            if (maxed || slider is null)
            {
                onComplete?.Invoke();
                return;
            }
            slider.SetRange(0, length);
            slider.SetValue(progress);
            Foundation.Audio.AudioManager.Play(Foundation.Audio.AudioManager.Sounds.balloonStreakSlider);
            slider.MoveTo(progress + 1, SliderDuration, 0f, v => ShowText(v, length), () =>
            {
                // True when this win lands on the segment's end, so there is a checkpoint to show.
                // Otherwise the animation ends here.
                if (!reaches)
                {
                    onComplete?.Invoke();
                    return;
                }
                if (txtFinished is not null) txtFinished.text = ScriptLocalization.GENERAL_CLAIM;
                // Refreshes the chest count for the checkpoint just reached; the bar stays full,
                // as the last level earned a point.
                UpdateUI();
                goGreenBg?.SetActive(true);
                // onComplete is handed on to the popup call and not invoked here, so that it isn't
                // called twice.
                EventsUiHooks.OpenBalloon(onComplete);
            });
        });
    }
}
