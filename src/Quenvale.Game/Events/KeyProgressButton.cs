/*
 * Draws the key challenge on its button and collects a rung once the bar has reached the goal. A
 * state change redraws the bar and reward picture, while the time tick first lets the controller
 * restart the ladder and then refits the timer plate. After a won level the keys fly, the bar
 * moves, and on its arrival a full rung is granted, its reward flown and the button redrawn. The
 * controller supplies keys, goal and rung, so BuildExtras must have made the bar before any of
 * this shows.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Events;

/// <summary>The key challenge's button: keys towards the current rung on a bar, the rung's reward and the time left.</summary>
public sealed class KeyProgressButton : EventButton
{
    public const float SliderDuration = 1f;

    public EventBar? slider { get; private set; }
    public Image? imgKeyProgressReward { get; private set; }
    public Text? txtKeyProgressUnlimitedValue { get; private set; }
    /// <summary>
    /// True until the first state change that finds a controller, and again after an app restart,
    /// so the bar is then redrawn from the player's keys.
    /// </summary>
    private bool isFirstInitialize = true;
    /// <summary>
    /// The state last passed to OnStateChanged; a landed reward redraws the button with it.
    /// </summary>
    private EventButtonState mShownState = EventButtonState.Locked;

    protected override string IconKey => "Pictures/key";

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.Key;

    public override EventType GetEventType() => EventType.KeyChallenge;

    private KeyChallengeEventController? Controller => eventController as KeyChallengeEventController;

    protected override void BuildExtras(RectTransform root)
    {
        slider = EventBar.Create(root, new Vector2(0, -108), new Vector2(176, 40), Color.FromBytes(255, 197, 61));
        var badge = UiStyle.Panel("RewardBadge", root, new Vector2(62, 72), new Vector2(70, 70), UiStyle.Paper, 35);
        badge.raycastTarget = false;
        imgKeyProgressReward = UiStyle.Picture("Reward", badge.rectTransform, GamePictures.Get("Pictures/coin"), Vector2.Zero, new Vector2(56, 56));
        imgKeyProgressReward.raycastTarget = false;
        txtKeyProgressUnlimitedValue = UiStyle.OutlinedLabel("Duration", badge.rectTransform, "", 26f, UiStyle.HeaderDark, new Vector2(0, -30), new Vector2(90, 32));
        if (App.instance is { } app)
        {
            // Removing the handler first leaves one subscription even if the extras are built
            // twice.
            app.onRestart -= OnRestart;
            app.onRestart += OnRestart;
        }
    }

    protected override void OnDestroy()
    {
        // Otherwise the app's event would keep a reference to the destroyed button and go on
        // calling it.
        if (App.instance is { } app) app.onRestart -= OnRestart;
    }

    private void OnRestart() => isFirstInitialize = true;

    public override void OnStateChanged(EventButtonState buttonState)
    {
        base.OnStateChanged(buttonState);
        mShownState = buttonState;
        var c = Controller;
        if (isFirstInitialize && c is not null)
        {
            isFirstInitialize = false;
            // Comes before the switch, so Finished and Locked can overwrite this drawing with
            // their own range.
            SetSlider(false);
        }
        // Locked, there are no keys to count: no empty bar under the unlock text.
        // The lock look skipped it while hidden: a bar that comes back must lose its grey.
        slider?.gameObject.SetActive(buttonState != EventButtonState.Locked);
        if (buttonState != EventButtonState.Locked) slider?.gameObject.SetLockedRecursive(false);
        switch (buttonState)
        {
            // When the current rung has no reward the guard fails and no branch runs, leaving
            // picture and duration as they were.
            case EventButtonState.Timer when c?.GetCurrentKeyProgressLevel()?.GetReward() is { } reward:
                reward.PlaceRewardSpriteWithDurationIfNeeded(imgKeyProgressReward, txtKeyProgressUnlimitedValue, true, true, false);
                SetSlider(false);
                break;
            case EventButtonState.Finished:
                // The ladder lacks the current rung: shown complete, nothing to collect.
                if (slider is not null)
                {
                    // Without a rung there is no goal to measure against, so a 0 to 1 range stands
                    // in and value 1 shows a full bar.
                    slider.SetRange(0, 1);
                    slider.SetValue(1);
                    if (slider.label is not null) slider.label.text = ScriptLocalization.GENERAL_FINISHED;
                }
                if (txtFinished is not null) txtFinished.text = string.Empty;
                if (imgKeyProgressReward is not null) imgKeyProgressReward.sprite = GamePictures.Get("Pictures/trophy");
                txtKeyProgressUnlimitedValue?.gameObject.SetActive(false);
                break;
            case EventButtonState.Locked:
                if (slider is not null)
                {
                    slider.SetRange(0, 1);
                    slider.SetValue(0);
                    if (slider.label is not null) slider.label.text = string.Empty;
                }
                if (imgKeyProgressReward is not null) imgKeyProgressReward.sprite = GamePictures.Get("Textures/Icons/icon_lock");
                txtKeyProgressUnlimitedValue?.gameObject.SetActive(false);
                break;
        }
    }

    public override void OnUpdateTime(int time)
    {
        // True only on the tick that finds a later window end than the stored one; the bar is then
        // set directly to the restarted ladder's keys.
        if (Controller?.ResetKeyProgressIfNeeded() == true)
        {
            OnStateChanged(Controller.GetButtonState());
            if (Controller.IsAvailable()) SetSlider(false);
        }
        if (txtTimer is not null) txtTimer.text = DateUtils.GetTimeString(Math.Max(0, time), true, false, false).Trim();
        FitTimerPlate();
    }

    // The key's time shows days, hours and minutes: on one line where it fits, else on two in a taller plate (German
    // "6 T. 12 Std. 8 Min.") with the bar moved down, rather than spilling out of the plate or shrinking past the floor.
    private const float PlateTop = -37f;
    private const float OneLinePlate = 50f;
    private const float TwoLinePlate = 78f;
    private const float BarY = -108f;

    private void FitTimerPlate()
    {
        if (txtTimer is null || txtTimer.transform.parent is not RectTransform plate) return;
        // Back to one line before measuring, so a plate that grew for a long text shrinks again
        // when the text gets shorter.
        SetPlateHeight(plate, OneLinePlate);
        if (txtTimer.text.Length > 0 && !txtTimer.FitsRect()) SetPlateHeight(plate, TwoLinePlate);
    }

    /// <summary>
    /// Keeps the plate's top edge at -37 and lets it grow downwards. At height 78 the centre is at
    /// -76 and the bar drops by 28 to -136; at height 50 they are at -62 and -108. The caller has
    /// already checked txtTimer for null.
    /// </summary>
    private void SetPlateHeight(RectTransform plate, float height)
    {
        plate.sizeDelta = new Vector2(plate.sizeDelta.X, height);
        plate.anchoredPosition = new Vector2(plate.anchoredPosition.X, PlateTop - height / 2f);
        txtTimer!.rectTransform.sizeDelta = new Vector2(txtTimer.rectTransform.sizeDelta.X, height - 4f);
        if (slider is not null) ((RectTransform)slider.transform).anchoredPosition = new Vector2(0, BarY - (height - OneLinePlate));
    }

    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        var c = Controller;
        if (c is null || !c.IsAvailable() || c.GetCurrentKeyProgressLevel() is null)
        {
            onComplete?.Invoke();
            return;
        }
        if (count <= 0)
        {
            // No keys to fly, but the bar still runs animated, so a rung that is already full is
            // collected here too.
            PlaySliderAnimationIfNeeded(onComplete, true);
            return;
        }
        var path = new HeaderAnimationPath(HeaderAnimationTargetType.Key, flySource ?? rtAnimationPos, count, null, null) { sourceSizeDelta = Vector2.Zero };
        // The bar waits for the keys to land, and onComplete is handed on to run after the bar and
        // any reward.
        HeaderAnimationManager.Instance.Animate(path, 0, () => PlaySliderAnimationIfNeeded(onComplete, true));
    }

    private void SetSlider(bool animated) => PlaySliderAnimationIfNeeded(null, animated);

    /// <summary>Moves the bar to the keys; a rung whose keys are enough is granted, its reward flown and the ladder moved on.</summary>
    public void PlaySliderAnimationIfNeeded(Action? onComplete, bool animated)
    {
        var c = Controller;
        if (slider is null || c is null)
        {
            onComplete?.Invoke();
            return;
        }
        // Goal is 0 when the event is closed to the player or the ladder lacks the rung.
        var (keys, _, goal) = c.GetKeyProgress();
        slider.SetRange(0, goal);
        // Caps the label at the goal: 12 keys on a rung of 10 read "10/10" until the rung is
        // collected.
        void Text(float v)
        {
            if (slider.label is not null)
                slider.label.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)MathF.Round(Math.Min(v, goal)), goal);
        }
        // The direct path only draws and never collects, which lets OnStateChanged and Landed use
        // it without starting another grant.
        if (!animated)
        {
            slider.SetValue(keys);
            Text(keys);
            onComplete?.Invoke();
            return;
        }
        slider.MoveTo(Math.Min(keys, goal), SliderDuration, 0f, Text, () =>
        {
            // Checked again on arrival, because keys, rung or user may have changed during the
            // second the bar was moving.
            if (!c.IsKeyProgressRewardAvailable() || c.GetCurrentKeyProgressLevel() is not { } rung || App.user is not { } player)
            {
                onComplete?.Invoke();
                return;
            }
            var shown = rung.GetReward();
            KeyChallengeEventController.GiveRewardsQuietly(rung, player);
            // Grant and key spending are both done before the icon flies, so the reward does not
            // depend on the flight finishing. With 12 keys and a goal of 10, 2 carry over.
            c.IncrementKeyProgressIfNeeded();
            void Landed()
            {
                // Shows the carried keys against the new rung's goal. This draw is not animated,
                // so if they fill that rung too, it waits for the next animated call.
                SetSlider(false);
                OnStateChanged(mShownState);
                onComplete?.Invoke();
            }
            if (shown is null)
            {
                Landed();
                return;
            }
            // Takes the badge's sprite now, while it still shows the collected rung; Landed
            // replaces it.
            var path = new HeaderAnimationPath(shown.GetHeaderAnimationTargetType(), imgKeyProgressReward?.rectTransform, 1,
                imgKeyProgressReward?.sprite, null);
            HeaderAnimationManager.Instance.Animate(path, 0, Landed);
        });
    }
}
