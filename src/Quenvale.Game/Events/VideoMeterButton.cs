using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Events;

/// <summary>The video meter's button: ads watched over the target, and the time left in the player's period.</summary>
public sealed class VideoMeterButton : EventButton
{
    public Text? txtStreak { get; private set; }
    private EventButtonState currentState;

    protected override string IconKey => EventsArt.MeterKey;

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.None;

    public override EventType GetEventType() => EventType.VideoMeter;

    private VideoMeterEventController? Meter => eventController as VideoMeterEventController;

    protected override void BuildExtras(RectTransform root)
    {
        var chip = UiStyle.Panel("Progress", root, new Vector2(0, -108), new Vector2(120, 40), new Color(0.16f, 0.10f, 0.36f, 0.85f), 20);
        chip.raycastTarget = false;
        _chip = chip.gameObject;
        txtStreak = UiStyle.Label("Text", chip.rectTransform, "", 30f, Color.white, Vector2.Zero, new Vector2(116, 38), bold: true);
    }

    private GameObject? _chip;

    public override void OnStateChanged(EventButtonState buttonState)
    {
        currentState = buttonState;
        base.OnStateChanged(buttonState);
        // A locked meter has no progress to show: no empty chip under the unlock text.
        // The lock look skipped it while hidden: a chip that comes back must lose its grey.
        _chip?.SetActive(buttonState != EventButtonState.Locked);
        if (buttonState != EventButtonState.Locked) _chip?.SetLockedRecursive(false);
        if (buttonState == EventButtonState.Locked && txtStreak is not null) txtStreak.text = string.Empty;
        else SetCurrentProgress();
    }

    public void SetCurrentProgress()
    {
        if (Meter is not { } m || txtStreak is null || m.GetState() == EventState.Disabled && currentState != EventButtonState.Finished) return;
        var (count, max) = m.GetCurrentProgress();
        txtStreak.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", count, max);
    }

    public override void UpdateUI()
    {
        if (currentState is EventButtonState.Timer or EventButtonState.Finished or EventButtonState.Claimable) SetCurrentProgress();
        else if (txtStreak is not null) txtStreak.text = string.Empty;
    }

    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete) => onComplete?.Invoke();
}
