/*
 * Draws the bullseye event's button and shows the player's streak and the time left on it. The
 * event controller drives it: its poll sends the remaining time, joining or leaving a group
 * refreshes the badge, and the score animation hands over a completion that must be called for the
 * flow to go on.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Widgets;
using Quenvale.Game.Shell;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Events.Bullseye;

/// <summary>The bullseye button: a target, the player's streak on its badge while in a group, and the time left.</summary>
public sealed class BullseyeButton : RankGroupButton
{
    public StreakIncrementLayout? incrementLayout { get; private set; }

    protected override string IconKey => "gen:circle?s=256&c=#E8463A";

    protected override ColorType BadgeColour => ColorType.Red;

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.Bullseye;

    public override EventType GetEventType() => EventType.Bullseye;

    private BullseyeEventController? Bullseye => eventController as BullseyeEventController;

    protected override void BuildExtras(RectTransform root)
    {
        // The icon is the outer ring; the inner rings make the target.
        if (imgIcon is not null)
            foreach (var (name, colour, size) in new[] { ("RingWhite", "#FFFFFF", 88f), ("RingRed", "#E8463A", 56f), ("Eye", "#FFFFFF", 22f) })
                UiStyle.Picture(name, imgIcon.rectTransform, Sprite("gen:circle?s=256&c=" + colour), Vector2.Zero, new Vector2(size, size)).raycastTarget = false;
        base.BuildExtras(root);
        incrementLayout = StreakIncrementLayout.Create(root);
    }

    public override void OnUpdateTime(int time)
    {
        // The remaining time is the window's end minus now, so it turns negative once the window
        // is over; 0 is shown then.
        if (txtTimer is not null) txtTimer.text = Foundation.Dates.DateUtils.GetTimeString(Math.Max(0, time), true, false, true).Trim();
    }

    public override void UpdateUI() =>
        SetBadge(Bullseye is { } c && c.IsBullseyeGroupFound() && ButtonShowsNumber ? (App.user?.bullseyeStreak ?? 1).ToString(CultureInfo.InvariantCulture) : "");

    /// <summary>
    /// A missing controller passes this test too, as null is neither state; UpdateUI rules that out
    /// first.
    /// </summary>
    private bool ButtonShowsNumber => eventController?.ButtonState is not EventButtonState.Locked and not EventButtonState.Disabled;

    /// <summary>
    /// The streak has already advanced when a change is shown: a win at 2 leaves 4, so the layout
    /// gets 2 and 4. A further win at 10 advances nothing and shows no change, though the streak
    /// still reads 10.
    /// </summary>
    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        var c = Bullseye;
        if (c is null || !c.IsAvailable() || !c.IsBullseyeGroupFound() || c.IsRewardAvailable())
        {
            onComplete?.Invoke();
            return;
        }
        // Only a streak that has just advanced has a past value; anything else shows no change rather than failing the chain.
        if (count > 0 && MainGameController.lastLevelProgressValues?.isEarnedBullseyeStreak == true && App.user is { bullseyeStreak: 2 or 4 or 6 or 10 } u)
            incrementLayout?.Show(c.GetPastBullseyeStreak(u.bullseyeStreak), u.bullseyeStreak);
        UpdateUI();
        // The completion waits the same 0.3 seconds whether or not a change was shown.
        Tweens.DelayedCall(0.3f, () => onComplete?.Invoke());
    }
}
