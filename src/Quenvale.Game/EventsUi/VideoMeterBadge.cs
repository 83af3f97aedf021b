/*
 * Draws one threshold of the video meter and plays its payout. VideoMeterPopup calls Create and
 * then FillContent for each reward, and later AnimateRewardForClaim on the badge whose threshold
 * was just met. SetReached switches between the blue badge with coins and the green one with a
 * tick. No coins are credited here; the popup does that before it starts the animation.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>One threshold of the video meter: the ads it needs, the coins it pays, a tick once reached.</summary>
public sealed class VideoMeterBadge : Behaviour
{
    public int rewardIndex { get; private set; }
    public Image? imgBg { get; private set; }
    public Text? txtScore { get; private set; }
    public GameObject? goReward { get; private set; }
    public Text? txtCoins { get; private set; }
    public GameObject? goCheckmark { get; private set; }

    /// <summary>
    /// Coins and tick are both active when this returns, so FillContent must follow to hide one of
    /// them.
    /// </summary>
    public static VideoMeterBadge Create(RectTransform row, Vector2 position)
    {
        var root = UiStyle.Element("Badge", row, position, new Vector2(110, 110));
        var badge = root.gameObject.AddComponent<VideoMeterBadge>();
        badge.imgBg = UiStyle.Panel("Bg", root, Vector2.Zero, new Vector2(96, 96), UiStyle.ButtonColors(ColorType.Blue).fill, 48);
        badge.imgBg.raycastTarget = false;
        badge.txtScore = UiStyle.OutlinedLabel("Score", badge.imgBg.rectTransform, "0", 46f, UiStyle.HeaderDark, new Vector2(0, 2), new Vector2(96, 80));
        var reward = UiStyle.Element("Reward", root, new Vector2(0, 120), new Vector2(140, 120));
        UiStyle.Picture("Coin", reward, EventButton.Sprite("Pictures/coin"), new Vector2(0, 14), new Vector2(80, 80));
        badge.txtCoins = UiStyle.OutlinedLabel("Amount", reward, "0", 36f, UiStyle.HeaderDark, new Vector2(0, -42), new Vector2(140, 44));
        badge.goReward = reward.gameObject;
        var check = UiStyle.Panel("Check", root, new Vector2(0, 85), new Vector2(70, 70), UiStyle.ButtonColors(ColorType.Green).fill, 35);
        check.raycastTarget = false;
        UiStyle.Picture("Mark", check.rectTransform, EventButton.Sprite("Pictures/ui_check"), Vector2.Zero, new Vector2(48, 48));
        badge.goCheckmark = check.gameObject;
        return badge;
    }

    public void FillContent(VideoMeterReward reward, bool isReached)
    {
        // Holds the number of ads needed, not the badge's place in the list; the popup finds the
        // badge to animate by this value.
        rewardIndex = reward.sliderValue;
        if (txtScore is not null) txtScore.text = reward.sliderValue.ToString(CultureInfo.InvariantCulture);
        if (txtCoins is not null) txtCoins.text = reward.amount.ToString(CultureInfo.InvariantCulture);
        SetReached(isReached);
    }

    private void SetReached(bool reached)
    {
        if (imgBg is not null) imgBg.color = UiStyle.ButtonColors(reached ? ColorType.Green : ColorType.Blue).fill;
        goReward?.SetActive(!reached);
        goCheckmark?.SetActive(reached);
    }

    /// <summary>The coins rise and fade, then the tick shows; <paramref name="complete"/> runs when the coins are gone.</summary>
    public void AnimateRewardForClaim(Action? complete)
    {
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.headerAnimationSounds);
        // Only the background turns green now; the coins must stay active until their flight ends.
        if (imgBg is not null) imgBg.color = UiStyle.ButtonColors(ColorType.Green).fill;
        var reward = goReward?.transform as RectTransform;
        var start = reward?.anchoredPosition ?? Vector2.Zero;
        var elapsed = 0f;
        void Step()
        {
            // If the badge is destroyed in mid-flight, complete still runs, so the caller is not
            // left waiting.
            if (!this || reward is null)
            {
                complete?.Invoke();
                return;
            }
            elapsed += 0.05f;
            var t = Math.Clamp(elapsed, 0f, 1f);
            // Fast start, slow finish over 80 units: at t = 0.05 the coins are already about 18
            // up, at t = 0.5 about 77.5. With 0.05 added per step, the flight takes about one
            // second.
            reward.anchoredPosition = start + new Vector2(0, 80 * (1 - MathF.Pow(1 - t, 5)));
            if (t < 1f) App.instance?.WaitForSeconds(0.05f, Step);
            else
            {
                // Back to the starting place before hiding, so the coins are not left 80 units too
                // high if they are shown again.
                reward.anchoredPosition = start;
                SetReached(true);
                complete?.Invoke();
            }
        }
        // Without an App there is no timer for the steps, so the badge goes straight to its final
        // state.
        if (App.instance is null)
        {
            SetReached(true);
            complete?.Invoke();
        }
        else Step();
    }
}
