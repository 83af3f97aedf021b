/*
 * Shows a chest's progress as a bar with a "done/needed" text. The controller supplies value,
 * lower and upper bound; a state change, which it also sends after the chest's reveal closes,
 * redraws bar, text and particles together.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Events;

/// <summary>What the two chest buttons share: the chest picture and a bar of the chest's progress.</summary>
public abstract class ChestEventButton : EventButton
{
    public EventBar? slider { get; private set; }

    public override HeaderAnimationTargetType GetAnimationType() => HeaderAnimationTargetType.None;

    protected ChestEventControllerBase? Chest => eventController as ChestEventControllerBase;

    protected override void BuildExtras(RectTransform root)
    {
        // The closed chest is its body with the lid on top.
        if (imgIcon is not null)
            Foundation.Ui.UiStyle.Picture("Lid", imgIcon.rectTransform, Sprite(IconKey + "_close"), Vector2.Zero, imgIcon.rectTransform.sizeDelta);
        slider = EventBar.Create(root, new Vector2(0, -62), new Vector2(170, 44), Color.FromBytes(112, 214, 92));
    }

    /// <summary>
    /// A chest runs without a window, so there is no time to show.
    /// </summary>
    public override void OnUpdateTime(int time) { }

    /// <summary>
    /// The given state is ignored: the button is shown in each case, and the particles depend on
    /// whether the chest is due.
    /// </summary>
    public override void OnStateChanged(EventButtonState buttonState)
    {
        goThis?.SetActive(true);
        goParticle?.SetActive(Chest?.IsChestAvailable() == true);
        if (txtTimer is not null) txtTimer.text = string.Empty;
        if (txtFinished is not null) txtFinished.text = string.Empty;
        SetProgress();
    }

    /// <summary>Sets the bar to the chest's progress at once.</summary>
    protected void SetProgress()
    {
        if (Chest is not { } c || slider is null) return;
        var (value, min, max) = c.GetProgress();
        slider.SetRange(min, max);
        // Progress past the goal is capped, so 34 of 30 fills the bar and no more.
        slider.SetValue(Math.Min(value, max));
        ShowText(slider.value);
    }

    /// <summary>
    /// Counts from the tier's lower bound: with bounds 20 and 30, a bar value of 26.6 rounds to 27
    /// and reads "7/10".
    /// </summary>
    protected void ShowText(float v)
    {
        if (slider?.label is null || Chest is not { } c) return;
        var (_, min, max) = c.GetProgress();
        slider.label.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)MathF.Round(Math.Min(v, max)) - min, max - min);
    }

    protected static void PlayTick() => AudioManager.sInstance?.PlaySound(AudioManager.Sounds.headerAnimationSounds);
}
