using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.EventsUi;

/// <summary>One checkpoint of the balloon tower: its platform and chest, its badge with the score it needs, and the claim.</summary>
public sealed class BalloonStreakItemLayout : Behaviour
{
    public BalloonStreakReward? mReward { get; private set; }
    public Image? imgChestBody { get; private set; }
    public Image? imgChestLid { get; private set; }
    public Image? imgPlatform { get; private set; }
    public Image? imgBadge { get; private set; }
    public Text? txtReward { get; private set; }
    public Button? btnClaim { get; private set; }
    public GameObject? goIconClaimed { get; private set; }
    public GameObject? goChestParticle { get; private set; }
    public bool isMarked { get; private set; }
    private BalloonEventController? _controller;

    public static BalloonStreakItemLayout Create(RectTransform tower, Vector2 position, float height, BalloonStreakPopup popup)
    {
        var root = UiStyle.Element("Checkpoint", tower, position, new Vector2(700, height));
        var row = root.gameObject.AddComponent<BalloonStreakItemLayout>();
        var size = Math.Min(height - 20, 170);
        var glow = Shell.MainScreen.HomeArt.Icon("Glow", root, "Sprites/circle", new Vector2(40, 10), size * 1.3f, new Color(1f, 0.95f, 0.55f, 0.75f));
        glow.preserveAspect = false;
        row.goChestParticle = glow.gameObject;
        row.imgPlatform = UiStyle.Panel("Platform", root, new Vector2(40, -size / 2 + 6), new Vector2(300, 34), Color.FromBytes(160, 110, 60), 17);
        row.imgPlatform.raycastTarget = false;
        row.imgChestBody = UiStyle.Picture("Chest", root, GamePictures.Get("Pictures/gift"), new Vector2(40, 10), new Vector2(size, size));
        row.imgChestLid = UiStyle.Picture("Lid", root, GamePictures.Get("Pictures/gift"), new Vector2(40, 10), new Vector2(size, size));
        row.imgBadge = UiStyle.Panel("Badge", root, new Vector2(-270, 0), new Vector2(110, 80), UiStyle.ButtonColors(ColorType.Blue).fill, 40);
        row.imgBadge.raycastTarget = false;
        row.txtReward = UiStyle.OutlinedLabel("Target", row.imgBadge.rectTransform, "0", 48f, UiStyle.HeaderDark, new Vector2(0, 2), new Vector2(110, 70));
        row.btnClaim = UiStyle.Button("ClaimButton", root, ScriptLocalization.GENERAL_CLAIM, ColorType.Green, new Vector2(250, 0),
            new Vector2(200, Math.Min(96, height - 30)), row.Claim);
        var claimed = UiStyle.Panel("Claimed", root, new Vector2(250, 0), new Vector2(84, 84), UiStyle.ButtonColors(ColorType.Green).fill, 42);
        claimed.raycastTarget = false;
        UiStyle.Picture("Check", claimed.rectTransform, GamePictures.Get("Pictures/ui_check"), Vector2.Zero, new Vector2(56, 56));
        row.goIconClaimed = claimed.gameObject;
        _ = popup;
        return row;
    }

    public void FillContent(BalloonStreakReward reward, int lastAnimatedIndex, BalloonEventController controller)
    {
        mReward = reward;
        _controller = controller;
        if (txtReward is not null) txtReward.text = reward.targetStreak.ToString(CultureInfo.InvariantCulture);
        var chest = GamePictures.RaceChestKey((int)reward.chestType);
        if (imgChestBody is not null) imgChestBody.sprite = EventButton.Sprite(chest);
        if (imgChestLid is not null) imgChestLid.sprite = EventButton.Sprite(chest + "_close");
        if (imgPlatform is not null)
            imgPlatform.color = reward.platformType switch
            {
                BalloonStreakPlatformType.Silver => Color.FromBytes(190, 200, 215),
                BalloonStreakPlatformType.Gold => Color.FromBytes(240, 190, 60),
                _ => Color.FromBytes(160, 110, 60),
            };
        var collected = !controller.IsCollectableBalloonEventIndex(reward.rewardIndex);
        var claimable = !collected && reward.targetStreak <= lastAnimatedIndex;
        SetLayout(collected, claimable);
    }

    private void SetLayout(bool collected, bool claimable)
    {
        isMarked = claimable || collected;
        btnClaim?.gameObject.SetActive(claimable);
        goIconClaimed?.SetActive(collected);
        goChestParticle?.SetActive(claimable);
        if (imgBadge is not null) imgBadge.color = UiStyle.ButtonColors(collected || claimable ? ColorType.Green : ColorType.Blue).fill;
        if (collected && imgChestLid is not null && mReward is not null)
            imgChestLid.sprite = EventButton.Sprite(GamePictures.RaceChestKey((int)mReward.chestType) + "_open");
    }

    /// <summary>The bar has passed this checkpoint: the badge turns green and its claim button comes in.</summary>
    public void SetCompleted()
    {
        SetLayout(false, true);
        if (imgBadge is not null) imgBadge.rectTransform.localScale = new Vector3(1.2f);
        App.instance?.WaitForSeconds(0.2f, () => { if (imgBadge is not null && imgBadge) imgBadge.rectTransform.localScale = Vector3.One; });
    }

    /// <summary>Grants the checkpoint's chest, records it and shows it claimed.</summary>
    public void Claim()
    {
        if (mReward is null || _controller is null || App.user is not { } user || !_controller.IsCollectableBalloonEventIndex(mReward.rewardIndex)) return;
        if (mReward.targetStreak > user.balloonEventScore) return;
        if (btnClaim is not null) btnClaim.interactable = false;
        user.GiveChestReward(mReward.rewards, Source.BalloonStreak);
        _controller.AppendBalloonEventRewardIndex(mReward.rewardIndex);
        AudioManager.Play(AudioManager.Sounds.collectSuccess);
        SetLayout(true, false);
        if (btnClaim is not null) btnClaim.interactable = true;
    }
}
