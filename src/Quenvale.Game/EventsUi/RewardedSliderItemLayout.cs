/*
 * Builds and refreshes the gift badges that RewardedSlider places along its bar. Create assembles
 * a badge from code and attaches its tap handler, and the slider then calls FillContent through
 * its FillLayoutContent to load a reward. The slider keeps its badges and refills them on the next
 * layout, so FillContent has to reset whatever an earlier reward left behind. While the bar is
 * animated, the slider calls OnRewardClaimable on the badges it passes, and the virtual members
 * let a derived badge add parts and react.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>One gift badge of a rewarded slider: the gift, its score until collected, a tick once collected.</summary>
public class RewardedSliderItemLayout : Behaviour
{
    public RectTransform? rtThis { get; private set; }
    public Button? btnGift { get; private set; }
    public Image? imgGift { get; private set; }
    public Image? imgLid { get; private set; }
    public GameObject? goCheckmarkImage { get; private set; }
    public GameObject? goScoreLayout { get; private set; }
    public Text? txtScore { get; private set; }
    public SliderReward? mReward { get; private set; }
    public int rewardIndex { get; private set; }
    /// <summary>
    /// The slider skips a badge whose flag is already true, so a crossing is reported to it once
    /// until FillContent resets the flag.
    /// </summary>
    public bool isClaimable { get; protected set; }
    public bool mIsClaimed { get; protected set; }
    public RewardedSlider? mSlider { get; private set; }

    public static RewardedSliderItemLayout Create(RectTransform row) => Create<RewardedSliderItemLayout>(row);

    /// <summary>
    /// The component is added before its parts exist, so each part is null until assigned below.
    /// </summary>
    public static T Create<T>(RectTransform row) where T : RewardedSliderItemLayout, new()
    {
        var root = UiStyle.Element("Badge", row, Vector2.Zero, new Vector2(110, 150));
        var b = root.gameObject.AddComponent<T>();
        b.rtThis = root;
        b.imgGift = UiStyle.Picture("Gift", root, EventButton.Sprite(GamePictures.GiftBottomPrefix + "blue"), new Vector2(0, 24), new Vector2(100, 100));
        b.imgLid = UiStyle.Picture("Lid", b.imgGift.rectTransform, EventButton.Sprite(GamePictures.GiftTopPrefix + "blue"), Vector2.Zero, new Vector2(100, 100));
        b.btnGift = b.imgGift.gameObject.AddComponent<Button>();
        b.btnGift.targetGraphic = b.imgGift;
        b.imgGift.raycastTarget = true;
        var score = UiStyle.Panel("Score", root, new Vector2(0, -46), new Vector2(90, 44), UiStyle.HeaderDark, 22);
        score.raycastTarget = false;
        b.txtScore = UiStyle.Label("Text", score.rectTransform, "0", 30f, Color.white, Vector2.Zero, new Vector2(88, 42), bold: true);
        b.goScoreLayout = score.gameObject;
        var check = UiStyle.Panel("Check", root, new Vector2(0, -46), new Vector2(50, 50), UiStyle.ButtonColors(ColorType.Green).fill, 25);
        check.raycastTarget = false;
        UiStyle.Picture("Mark", check.rectTransform, EventButton.Sprite("Pictures/ui_check"), Vector2.Zero, new Vector2(36, 36));
        b.goCheckmarkImage = check.gameObject;
        b.BuildExtras(root);
        // Runs last because OnAwake hooks the tap to btnGift; called before the button exists, its
        // null check would silently attach nothing.
        b.OnAwake();
        return b;
    }

    /// <summary>Room for a derived badge's own parts.</summary>
    protected virtual void BuildExtras(RectTransform root) { }

    /// <summary>
    /// The reward is read at tap time rather than captured here, so one listener keeps working
    /// after the badge is refilled. A tap before the first fill, or on a reward with no list, does
    /// nothing.
    /// </summary>
    public virtual void OnAwake() => btnGift?.onClick.AddListener(() =>
    {
        if (mReward?.rewards is { } rewards && imgGift is not null) RewardView.Show(imgGift, rewards);
    });

    public virtual void FillContent(SliderReward reward, RewardedSlider slider, bool isCollected, bool claimable, bool isShadowed)
    {
        mReward = reward;
        mSlider = slider;
        isClaimable = claimable;
        rewardIndex = reward.rewardIndex;
        mIsClaimed = isCollected;
        // The tick and the score panel sit at the same spot, 46 below the centre, so exactly one
        // of them is active.
        goCheckmarkImage?.SetActive(isCollected);
        goScoreLayout?.SetActive(!isCollected);
        var box = reward.giftBoxType.ToString().ToLowerInvariant();
        if (imgGift is not null)
        {
            imgGift.sprite = EventButton.Sprite(GamePictures.GiftBottomPrefix + box);
            imgGift.color = isShadowed ? new Color(0.55f, 0.55f, 0.6f, 1f) : Color.white;
        }
        if (imgLid is not null)
        {
            imgLid.sprite = EventButton.Sprite(GamePictures.GiftTopPrefix + box);
            // The lid is a separate picture, so it takes the gift's tint to be shadowed along with
            // it.
            imgLid.color = imgGift?.color ?? Color.white;
        }
        if (txtScore is not null) txtScore.text = reward.score.ToString(CultureInfo.InvariantCulture);
        // The slider deactivates badges it has no reward for, so a reused one must be switched on
        // again.
        gameObject.SetActive(true);
    }

    public virtual void ClaimButton() { }

    public virtual void OnGiftOpened() { }

    /// <summary>
    /// Called when the bar passes this reward's position: a move from 10 to 25 reaches rewards at
    /// 15 and 25, but not one at 10. A collected badge stays unclaimable.
    /// </summary>
    public virtual void OnRewardClaimable()
    {
        if (!mIsClaimed) isClaimable = true;
    }

    public virtual void OnSliderAnimationCompleted()
    {
        if (!mIsClaimed) isClaimable = true;
    }
}
