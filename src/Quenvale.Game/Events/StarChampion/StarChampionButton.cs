/*
 * Shows the player's place in the star champion group on the button's badge and plays the star pop
 * after a won level. BuildExtras creates the star pictures hidden, and the score animation reuses
 * them each time. The controller decides whether the stars may play, and its AfterStarAnimation
 * takes over once they are hidden again, so the caller's completion passes through it.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Foundation.Ui;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Events.StarChampion;

/// <summary>The star champion button: a trophy, the player's place on its badge, and after a won level the level's stars popping in.</summary>
public sealed class StarChampionButton : RankGroupButton
{
    public const float StarsShownSeconds = 1f;

    /// <summary>The three stars over the trophy, shown for the stars of the last won level.</summary>
    public Image[] stars { get; private set; } = [];

    protected override string IconKey => "Pictures/trophy";

    protected override ColorType BadgeColour => ColorType.Purple;

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.None;

    public override EventType GetEventType() => EventType.StarChampion;

    private StarChampionController? Star => eventController as StarChampionController;

    protected override void BuildExtras(RectTransform root)
    {
        base.BuildExtras(root);
        stars = new[] { new Vector2(-44, 78), new Vector2(0, 92), new Vector2(44, 78) }
            .Select((p, i) => UiStyle.Picture("Star" + i, root, Sprite("Pictures/star"), p, new Vector2(48, 48))).ToArray();
        foreach (var s in stars)
        {
            // The stars lie over the trophy, so they must not catch taps meant for the button.
            s.raycastTarget = false;
            s.gameObject.SetActive(false);
        }
    }

    public override void UpdateUI()
    {
        // Without a controller or a loaded group the order is 0, which leaves the badge empty.
        var order = Star?.starGroup?.GetUserOrder() ?? 0;
        var shows = eventController?.ButtonState is not EventButtonState.Locked and not EventButtonState.Disabled;
        SetBadge(shows && order > 0 ? order.ToString(CultureInfo.InvariantCulture) : "");
    }

    public override void PlayScoreAnimationIfNeeded(int count, Action? onComplete)
    {
        // A refused animation must still run the completion, because the caller's flow waits for
        // it.
        if (Star is not { } c || !c.ShouldAnimateStars(count))
        {
            onComplete?.Invoke();
            return;
        }
        for (var i = 0; i < stars.Length; i++)
        {
            var star = stars[i];
            star.gameObject.SetActive(i < count);
            // Stars beyond count were just switched off, which also clears any left from an
            // earlier run; with count 2 only the third stays hidden.
            if (i >= count) continue;
            star.rectTransform.localScale = Vector3.Zero;
            // Starts are 0.15 s apart, so the third star begins at 0.3 s and ends at 0.6 s, inside
            // the one second before all are hidden.
            star.rectTransform.ScaleTo(1f, 0.3f).SetDelay(i * 0.15f).SetEase(TMEase.Type.BackOut);
        }
        Tweens.DelayedCall(StarsShownSeconds, () =>
        {
            foreach (var s in stars) s.gameObject.SetActive(false);
            c.AfterStarAnimation(count, onComplete);
        }, target: this);
    }
}
