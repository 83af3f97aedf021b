/*
 * Draws the event's button and mirrors the state of its DiscoEventController, which it reads on
 * each refresh instead of keeping a copy. BuildExtras adds the tiles, the multiplier badge and the
 * increment layout to the button. The controller then calls OnStateChanged when the button state
 * changes and UpdateUI when the group or streak does. After a won level it sets
 * isEarnedDiscoStreak first and then calls PlayScoreAnimationIfNeeded, whose callback lets the
 * caller's chain go on.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Events.Disco;

/// <summary>The disco button: the ball, the multiplier in force while the player dances in a group, and the time left.</summary>
public sealed class DiscoButton : EventButton
{
    public StreakIncrementLayout? incrementLayout { get; private set; }
    public Text? txtMultiplier { get; private set; }
    private GameObject? _badge;

    /// <summary>Whether the last won level raised the streak (the controller sets it before the animation).</summary>
    public bool isEarnedDiscoStreak { get; set; }

    protected override string IconKey => DiscoArt.BallKey;

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.DiscoEventBall;

    public override EventType GetEventType() => EventType.DiscoFever;

    /// <summary>
    /// Null until a disco controller is attached, so callers test it before use.
    /// </summary>
    private DiscoEventController? Disco => eventController as DiscoEventController;

    protected override void BuildExtras(RectTransform root)
    {
        if (imgIcon is not null) DiscoArt.Tiles(imgIcon.rectTransform, Vector2.Zero, 116);
        var badge = UiStyle.Panel("Multiplier", root, new Vector2(58, 74), new Vector2(70, 54), UiStyle.ButtonColors(ColorType.Purple).fill, 27);
        badge.raycastTarget = false;
        _badge = badge.gameObject;
        // Hidden until UpdateUI finds a running group.
        _badge.SetActive(false);
        txtMultiplier = UiStyle.Label("MultiplierText", badge.rectTransform, "", 30f, Color.white, Vector2.Zero, new Vector2(68, 50), bold: true);
        incrementLayout = StreakIncrementLayout.Create(root);
        ((RectTransform)incrementLayout.transform).anchoredPosition = new Vector2(0, 20);
    }

    public override void OnUpdateTime(int time)
    {
        if (txtTimer is not null) txtTimer.text = DateUtils.GetTimeString(Math.Max(0, time), true, false, true).Trim();
    }

    public override void OnStateChanged(EventButtonState buttonState)
    {
        base.OnStateChanged(buttonState);
        goGreenBg?.SetActive(buttonState == EventButtonState.Claimable);
        if (txtFinished is not null && buttonState == EventButtonState.Claimable) txtFinished.text = ScriptLocalization.GENERAL_CLAIM;
        UpdateUI();
    }

    public override void UpdateUI()
    {
        // The Timer state alone is not enough: the controller also reports it while the window is
        // open and the player has no group yet.
        var inGroup = Disco is { } disco && disco.IsAvailable() && disco.IsDiscoGroupFound() && !disco.IsDiscoEnded()
            && eventController!.ButtonState == EventButtonState.Timer;
        _badge?.SetActive(inGroup);
        if (inGroup && txtMultiplier is not null) txtMultiplier.text = "x" + Disco!.GetDiscoStreak().ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>After a won level that scored: the multiplier's change (when the streak rose), then one ball flies to the button.</summary>
    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        // With nothing to show the callback still runs, at once, or the caller would wait for
        // good.
        if (count <= 0 || Disco is not { } disco || !disco.IsAvailable() || !disco.IsDiscoGroupFound() || disco.IsDiscoEnded())
        {
            onComplete?.Invoke();
            return;
        }
        // The streak was already raised when the level was won, so the old multiplier is that of
        // streak - 1: a streak of 2 shows 5 turning into 10. The clamp matters because
        // GetDiscoStreak throws for an explicit streak outside 0 to 2.
        var streak = Math.Clamp(App.user?.discoStreak ?? 0, 0, 2);
        if (isEarnedDiscoStreak && streak > 0)
            incrementLayout?.Show(disco.GetDiscoStreak(streak - 1), disco.GetDiscoStreak(streak));
        Economy.HeaderAnimationManager.Instance.discoButtonTarget = rtAnimationPos;
        // One ball flies whatever the count; completion follows the half-second timer below, not
        // the flight.
        PlayScoreAnimation(1, null);
        Scheduler.After(0.5f, () => onComplete?.Invoke(), this);
        UpdateUI();
    }
}
