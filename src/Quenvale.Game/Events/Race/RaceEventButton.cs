/*
 * Draws the race's button: a stage badge over the flag icon, plus the locked and finished
 * captions. BuildExtras creates the badge and its label once, OnStateChanged sets the captions for
 * the new state and ends in UpdateUI, which writes the stage. RaceEventController also calls
 * UpdateUI directly when the group is set or left, so the badge follows without a state change.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Events;

/// <summary>The race's button: the stage the player races (or "--" without a group) and the time left.</summary>
public sealed class RaceEventButton : EventButton
{
    public Text? txtStreak { get; private set; }

    protected override string IconKey => "Pictures/finish_flag";

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.None;

    public override EventType GetEventType() => EventType.Race;

    /// <summary>
    /// Null when the controller is unset or of another type; UpdateUI then does nothing and the
    /// locked caption falls back to level 0.
    /// </summary>
    private RaceEventController? Race => eventController as RaceEventController;

    protected override void BuildExtras(RectTransform root)
    {
        var badge = UiStyle.Panel("Stage", root, new Vector2(62, 72), new Vector2(58, 58), UiStyle.ButtonColors(ColorType.Blue).fill, 29);
        badge.raycastTarget = false;
        _badge = badge.gameObject;
        txtStreak = UiStyle.Label("StageText", badge.rectTransform, "", 30f, Color.white, Vector2.Zero, new Vector2(58, 54), bold: true);
    }

    private GameObject? _badge;

    public override void OnStateChanged(EventButtonState buttonState)
    {
        base.OnStateChanged(buttonState);
        // A locked race has no stage yet: no empty badge over the flag.
        _badge?.SetActive(buttonState != EventButtonState.Locked);
        switch (buttonState)
        {
            case EventButtonState.Locked:
                if (txtFinished is not null)
                    txtFinished.text = ScriptLocalization.GENERAL_UNLOCK_AT.Replace("{[PARAM]}",
                        (Race?.EventConfig?.minLevel ?? 0).ToString(CultureInfo.InvariantCulture));
                if (txtTimer is not null) txtTimer.text = string.Empty;
                if (txtStreak is not null) txtStreak.text = string.Empty;
                break;
            case EventButtonState.Timer:
                if (txtFinished is not null) txtFinished.text = string.Empty;
                break;
            case EventButtonState.Finished or EventButtonState.Claimable:
                if (txtFinished is not null) txtFinished.text = ScriptLocalization.GENERAL_FINISHED;
                if (txtTimer is not null) txtTimer.text = string.Empty;
                break;
        }
        // The controller reports Locked only while IsAvailable() is false, so UpdateUI returns
        // early there and the label cleared above stays empty.
        UpdateUI();
    }

    public override void UpdateUI()
    {
        if (Race is not { } race || txtStreak is null || !race.IsAvailable()) return;
        // raceEventStage counts from 0, so stage 0 shows "1" and stage 2 shows "3"; without a
        // group id the text is "--" whatever the stage.
        txtStreak.text = race.IsRaceEventFound() ? ((App.user?.raceEventStage ?? 0) + 1).ToString(CultureInfo.InvariantCulture) : "--";
    }
}
