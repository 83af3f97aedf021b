/*
 * Shows one gift on the walk-of-fame slider and carries its claim through to the player's record.
 * WalkOfFamePopup creates the views through Create and reuses them, calling FillContent whenever
 * it lays the slider out, so the look is derived afresh from the reward and the player each time.
 * A claim runs from ClaimButton to OpenGiftPopup and on to the popup's OpenGiftReveal, whose
 * callbacks record the gift and end the claim. The mClaiming flag spans that time, keeping the
 * claim from starting twice.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// A gift on the walk-of-fame slider: locked below its threshold, then claimable, then ticked for good. A tap on
/// the box previews its rewards; the claim opens the reveal, and the gift counts as collected once the reveal has
/// granted it.
/// </summary>
public sealed class WalkOfFameGift : Behaviour
{
    public static readonly Vector2 Size = new(130, 210);

    public RectTransform? rtThis { get; private set; }
    public GameObject? goThis { get; private set; }
    public Button? btnGift { get; private set; }
    public Button? btnClaim { get; private set; }
    public Image? imgGift { get; private set; }
    public Image? imgGlow { get; private set; }
    public RectTransform? rtGiftImage { get; private set; }
    public GameObject? goClaimButton { get; private set; }
    public GameObject? goCheckmarkImage { get; private set; }
    public GameObject? goScoreLayout { get; private set; }
    public Text? txtScore { get; private set; }
    public WalkOfFameEventReward? mReward { get; private set; }
    /// <summary>
    /// The key under which the gift is recorded as collected; the score needed to claim it is the
    /// reward's walkOfFameIndex, a separate number.
    /// </summary>
    public int rewardIndex { get; private set; }

    private WalkOfFamePopup? mPopup;
    private bool mClaiming;

    public static WalkOfFameGift Create(Transform parent, WalkOfFamePopup popup)
    {
        var root = UiStyle.Element("Gift", parent, Vector2.Zero, Size);
        var gift = root.gameObject.AddComponent<WalkOfFameGift>();
        gift.mPopup = popup;
        gift.Build(root);
        return gift;
    }

    private void Build(RectTransform root)
    {
        rtThis = root;
        goThis = root.gameObject;
        var face = UiStyle.Element("GiftImage", root, new Vector2(0, 20), new Vector2(110, 110));
        rtGiftImage = face;
        // A white sprite, so the colour set in FillContent shows as it is.
        imgGlow = UiStyle.Picture("Glow", face, Engine.Assets.GeneratedSprites.Get("gen:circle?s=128&c=#FFFFFF"), Vector2.Zero, new Vector2(110, 110));
        imgGlow.raycastTarget = false;
        imgGift = UiStyle.Picture("Image", face, GamePictures.Get("Pictures/gift"), Vector2.Zero, new Vector2(100, 100));
        btnGift = imgGift.gameObject.AddComponent<Button>();
        btnGift.targetGraphic = imgGift;
        btnGift.onClick.AddListener(GiftButton);
        var tick = UiStyle.Picture("Check", face, Engine.Assets.GeneratedSprites.Get("gen:check?s=128&c=#4CBE5A"), new Vector2(30, -30), new Vector2(64, 64));
        // The tick overlaps the gift image, so it must let taps through to the preview button.
        tick.raycastTarget = false;
        goCheckmarkImage = tick.gameObject;
        var plate = UiStyle.Panel("Score", root, new Vector2(0, -70), new Vector2(80, 46), UiStyle.HeaderDark, 23);
        plate.raycastTarget = false;
        goScoreLayout = plate.gameObject;
        txtScore = UiStyle.Label("Text", plate.rectTransform, "", UiStyle.FontSmall - 4, Color.white, Vector2.Zero, new Vector2(76, 44), bold: true);
        btnClaim = UiStyle.Button("ClaimButton", root, ScriptLocalization.GENERAL_CLAIM, ColorType.Green, new Vector2(0, 100), new Vector2(184, 64), ClaimButton);
        goClaimButton = btnClaim.gameObject;
    }

    /// <summary>
    /// Safe to repeat on a reused view: a null reward hides the whole gift, and a later non-null
    /// one shows it again.
    /// </summary>
    public void FillContent(WalkOfFameEventReward? reward, int walkOfFameIndex, User? player)
    {
        mReward = reward;
        rewardIndex = reward?.rewardIndex ?? 0;
        // A null player counts as not collectable, so the gift then shows its tick.
        var collectable = reward is not null && (player?.IsCollectableWalkOfFameIndex(rewardIndex) ?? false);
        goCheckmarkImage?.SetActive(reward is not null && !collectable);
        // With a threshold of 10 and the gift uncollected, a player at 7 sees only the score
        // plate; at 10 the claim button joins it. During a claim the button stays hidden even if
        // the slider is refilled.
        goClaimButton?.SetActive(collectable && walkOfFameIndex >= reward!.walkOfFameIndex && !mClaiming);
        goScoreLayout?.SetActive(collectable);
        if (reward is not null && imgGift is not null)
        {
            // The gift on a disc of its box colour, the colour its reveal opens in.
            if (imgGlow is not null) imgGlow.color = BoxColour(reward.giftBoxType);
        }
        if (txtScore is not null) txtScore.text = reward?.walkOfFameIndex.ToString(CultureInfo.InvariantCulture) ?? string.Empty;
        goThis?.SetActive(reward is not null);
    }

    private static Color BoxColour(GiftBoxType type) => type switch
    {
        GiftBoxType.Red => Color.FromBytes(232, 70, 58),
        GiftBoxType.Yellow => Color.FromBytes(255, 200, 61),
        GiftBoxType.Green => Color.FromBytes(60, 196, 90),
        GiftBoxType.Blue => Color.FromBytes(61, 165, 255),
        GiftBoxType.Brown => Color.FromBytes(160, 103, 58),
        _ => Color.white,
    };

    /// <summary>
    /// Needs no threshold or collected check, since it only shows the rewards and leaves the claim
    /// state alone.
    /// </summary>
    public void GiftButton()
    {
        if (mReward?.rewards is { } rewards && rtGiftImage is not null) RewardView.Show(rtGiftImage, rewards, true);
    }

    public void ClaimButton()
    {
        if (mReward is null || mClaiming || mPopup is null) return;
        mClaiming = true;
        goClaimButton?.SetActive(false);
        OpenGiftPopup();
    }

    /// <summary>The reveal grants the gift; only then is it recorded as collected.</summary>
    public void OpenGiftPopup()
    {
        // Held locally because a refill can replace mReward while the reveal is open; the callback
        // must record the gift that was claimed.
        var gift = mReward!;
        // The first callback runs on the grant, the second on hiding. Both lower the flag: when
        // the claim completes the walk, OpenGiftReveal never uses the second, and otherwise the
        // second runs just before the slider is refilled, so that FillContent sees the claim as
        // over.
        mPopup!.OpenGiftReveal(gift, () =>
        {
            mClaiming = false;
            mPopup.Player()?.AppendWalkOfFameRewardIndex(gift.rewardIndex);
        }, () => mClaiming = false);
    }
}
