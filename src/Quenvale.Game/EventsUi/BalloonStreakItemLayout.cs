/*
 * Builds and drives one row of the balloon tower, from its pictures and buttons to the claim of
 * its chest. The popup calls Create and then FillContent, which picks the collected, claimable or
 * waiting look; SetCompleted moves a waiting row to claimable when the bar passes it. Claim checks
 * the row against the user and controller, grants and records the chest, then starts the delayed
 * icon and the rising rewards. Those rewards pass through a queue and two widgets on a layer
 * shared by the rows, so this class also has to stop and destroy them itself.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;
using Ease = Quenvale.Engine.Tween.TMEase.Type;

namespace Quenvale.Game.EventsUi;

/// <summary>
/// One checkpoint of the balloon tower: its platform and chest, its badge with the score it needs, the info button
/// that previews the chest, and the claim, after which the chest's rewards rise from it one by one.
/// </summary>
public sealed class BalloonStreakItemLayout : Behaviour
{
    public const float RewardRise = 400f;
    public const float RewardRiseDuration = 1.35f;
    /// <summary>
    /// Shorter than the rise, so two rewards overlap on screen. Two widgets suffice because the
    /// first is needed again after 2 × 0.8 = 1.6 s, by when its 1.35 s rise has ended. Change these
    /// numbers or the widget count together.
    /// </summary>
    public const float RewardInterval = 0.8f;
    public static readonly Vector2 RewardSize = new(150, 172);

    public BalloonStreakReward? mReward { get; private set; }
    public Image? imgChestBody { get; private set; }
    public Image? imgChestLid { get; private set; }
    public Image? imgPlatform { get; private set; }
    public Image? imgBadge { get; private set; }
    public Text? txtReward { get; private set; }
    public Button? btnClaim { get; private set; }
    public GameObject? goIconClaimed { get; private set; }
    public GameObject? goChestParticle { get; private set; }
    public Button? btnInfo { get; private set; }
    public GameObject? goInfoButton { get; private set; }

    /// <summary>The two reward widgets that take turns rising from the chest after a claim.</summary>
    public RewardLayout[] chestRewards { get; private set; } = [];

    /// <summary>Rewards of the claim still to rise, and how many have risen so far.</summary>
    public Queue<Reward> animationQueue { get; } = new();
    /// <summary>
    /// Picks the widget by its remainder, so it keeps growing across rewards and is not reset when
    /// the queue is cleared.
    /// </summary>
    public int animationCount { get; private set; }

    /// <summary>
    /// True once the row is claimable or collected. The popup skips marked rows while the bar runs,
    /// which keeps SetCompleted and its tone from repeating on each frame.
    /// </summary>
    public bool isMarked { get; private set; }
    private BalloonEventController? _controller;
    private Vector2 _chestPosition;

    /// <summary>A row at <paramref name="position"/> of the tower; its rising rewards go on <paramref name="rewardLayer"/>, over every row.</summary>
    public static BalloonStreakItemLayout Create(RectTransform tower, Vector2 position, float height, RectTransform rewardLayer)
    {
        var root = UiStyle.Element("Checkpoint", tower, position, new Vector2(700, height));
        var row = root.gameObject.AddComponent<BalloonStreakItemLayout>();
        // The chest shrinks with the row: a row 204 high is capped at 170, while one 102 high
        // gives 82. The claim and info buttons below are limited by the height in the same way.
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
        var infoSize = Math.Min(64f, height * 0.45f);
        row.btnInfo = Shell.MainScreen.HomeArt.RoundButton("InfoButton", root, ColorType.Blue, new Vector2(40 - size / 2 - infoSize * 0.2f, size / 2 - infoSize * 0.3f),
            infoSize, "Pictures/mystery", null, row.InfoButton);
        row.goInfoButton = row.btnInfo.gameObject;
        // The layer is in the tower's space, so a row's chest is its position plus the chest's offset.
        row._chestPosition = position + new Vector2(40, 10);
        // The widgets are children of the shared layer rather than of this row, so they draw over
        // the other rows but do not disappear along with this one. They start hidden until a
        // reward needs them.
        row.chestRewards = new[] { 0, 1 }.Select(i =>
        {
            var layout = RewardLayout.Create("ChestReward" + i, rewardLayer, row._chestPosition, RewardSize);
            layout.gameObject.SetActive(false);
            return layout;
        }).ToArray();
        return row;
    }

    /// <summary>
    /// Despite its name, lastAnimatedIndex is a score: it is compared with targetStreak, and the
    /// popup passes the score its bar last showed. With a target of 5 and a shown score of 3 the
    /// row waits, even if the player's real score is 7, until the bar passes it and SetCompleted is
    /// called.
    /// </summary>
    public void FillContent(BalloonStreakReward reward, int lastAnimatedIndex, BalloonEventController controller)
    {
        mReward = reward;
        _controller = controller;
        if (txtReward is not null) txtReward.text = reward.targetStreak.ToString(CultureInfo.InvariantCulture);
        var chest = GamePictures.RaceChestKey((int)reward.chestType);
        if (imgChestBody is not null) imgChestBody.sprite = EventButton.Sprite(chest);
        // The lid is set closed first; SetLayout then swaps in the open picture when the chest is
        // already collected.
        if (imgChestLid is not null) imgChestLid.sprite = EventButton.Sprite(chest + "_close");
        if (imgPlatform is not null)
            imgPlatform.color = reward.platformType switch
            {
                BalloonStreakPlatformType.Silver => Color.FromBytes(190, 200, 215),
                BalloonStreakPlatformType.Gold => Color.FromBytes(240, 190, 60),
                _ => Color.FromBytes(160, 110, 60),
            };
        // The controller decides by the reward's own index, not by the row's place in the sorted
        // tower. Collected is tested first, so a collected row can't also be claimable.
        var collected = !controller.IsCollectableBalloonEventIndex(reward.rewardIndex);
        var claimable = !collected && reward.targetStreak <= lastAnimatedIndex;
        SetLayout(collected, claimable);
    }

    private void SetLayout(bool collected, bool claimable)
    {
        isMarked = claimable || collected;
        btnClaim?.gameObject.SetActive(claimable);
        goIconClaimed?.SetActive(collected);
        goInfoButton?.SetActive(!collected);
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
        // The wait belongs to the app and not to this row, so the badge may have been destroyed by
        // the time it ends, hence the second check.
        App.instance?.WaitForSeconds(0.2f, () => { if (imgBadge is not null && imgBadge) imgBadge.rectTransform.localScale = Vector3.One; });
    }

    /// <summary>The preview bubble of the checkpoint's chest over the info button.</summary>
    public void InfoButton()
    {
        if (mReward?.rewards is { Length: > 0 } rewards && btnInfo is not null) RewardView.Show(btnInfo, rewards);
    }

    /// <summary>Grants the checkpoint's chest once, records it, opens the chest and lets its rewards rise.</summary>
    public void Claim()
    {
        // A checkpoint that is no longer collectable ends here, so a second press grants nothing
        // once the first has been recorded.
        if (mReward is null || _controller is null || App.user is not { } user || !_controller.IsCollectableBalloonEventIndex(mReward.rewardIndex)) return;
        // The button's look follows the score on the bar, so the user's own score is compared
        // again before anything is granted.
        if (mReward.targetStreak > user.balloonEventScore) return;
        if (btnClaim is not null) btnClaim.interactable = false;
        OnRewardClaimed(user);
    }

    private void OnRewardClaimed(User user)
    {
        // Claim has already checked mReward and _controller, which the null-forgiving marks here
        // depend on; don't call this from elsewhere without the same checks.
        var reward = mReward!;
        user.GiveChestReward(reward.rewards, Source.BalloonStreak);
        // The grant and its record both happen before any animation, so closing the popup early
        // cuts short the show but not the reward.
        _controller!.AppendBalloonEventRewardIndex(reward.rewardIndex);
        isMarked = true;
        goInfoButton?.SetActive(false);
        goChestParticle?.SetActive(false);
        btnClaim?.gameObject.SetActive(false);
        if (imgBadge is not null) imgBadge.color = UiStyle.ButtonColors(ColorType.Green).fill;
        if (imgChestLid is not null) imgChestLid.sprite = EventButton.Sprite(GamePictures.RaceChestKey((int)reward.chestType) + "_open");
        // Both calls carry this row as their target, so OnDisable can cancel them. The check icon
        // comes at 0.2 s and the first reward at 0.4 s.
        Tweens.DelayedCall(0.2f, ShowClaimedIcon, target: this);
        Tweens.DelayedCall(0.4f, () => RewardAnimation(reward.rewards), target: this);
    }

    private void ShowClaimedIcon()
    {
        if (!this || goIconClaimed is null) return;
        AudioManager.Play(AudioManager.Sounds.collectSuccess);
        goIconClaimed.SetActive(true);
        var t = goIconClaimed.transform;
        t.localScale = Vector3.One;
        t.ScaleTo(1.1f, 0.2f).OnComplete(() => { if (t) t.ScaleTo(1f, 0.2f); });
    }

    /// <summary>The claimed rewards rise from the chest one after the other.</summary>
    public void RewardAnimation(IEnumerable<Reward>? rewards)
    {
        if (!this) return;
        // Null entries are dropped here, so AnimateReward can pass whatever it dequeues straight
        // to a widget.
        foreach (var r in rewards ?? []) if (r is not null) animationQueue.Enqueue(r);
        AnimateReward(0f);
    }

    /// <summary>The next queued reward rises after <paramref name="delay"/> s in the next of the two widgets.</summary>
    public void AnimateReward(float delay)
    {
        // A positive delay makes the method schedule itself with 0, so the reward leaves the queue
        // when the wait ends rather than now.
        if (delay > 0f)
        {
            Tweens.DelayedCall(delay, () => AnimateReward(0f), target: this);
            return;
        }
        // TryDequeue stands last on purpose: when an earlier test stops the method, no reward has
        // been taken from the queue.
        if (!this || !gameObject.activeInHierarchy || chestRewards.Length == 0 || !animationQueue.TryDequeue(out var reward)) return;
        var layout = chestRewards[animationCount++ % chestRewards.Length];
        if (!layout) return;
        var rt = layout.rtThis!;
        var group = layout.canvasGroup!;
        // Tweens left on this widget would fight the new rise, and an old fade's completion would
        // hide it midway, so both are killed before it is refilled.
        Tweens.Kill(rt);
        Tweens.Kill(group);
        layout.FillContent(reward);
        rt.anchoredPosition = _chestPosition;
        group.alpha = 1f;
        layout.gameObject.SetActive(true);
        // The newest reward is drawn over the one still fading.
        rt.transform.SetAsLastSibling();
        AudioManager.Play(HeaderAnimationPath.DefaultSound(HeaderAnimationTargetType.None));
        rt.AnchorMoveYTo(_chestPosition.Y + RewardRise, RewardRiseDuration).SetEase(Ease.QuintOut);
        // The fade lasts as long as the rise and also does the clean-up: the widget is hidden and
        // its alpha restored for the next use.
        group.FadeTo(0f, RewardRiseDuration).SetEase(Ease.SineIn).OnComplete(() =>
        {
            if (!layout) return;
            layout.gameObject.SetActive(false);
            group.alpha = 1f;
        });
        // Each reward schedules the next while any remain, so the chain ends by itself. Three
        // rewards start at 0, 0.8 and 1.6 s.
        if (animationQueue.Count > 0) AnimateReward(RewardInterval);
    }

    /// <summary>A row that goes away stops its rising rewards.</summary>
    protected override void OnDisable()
    {
        // Covers the delayed calls that target this row: the check icon, the first reward and the
        // next one in the chain. The widgets' own tweens have other targets and are killed in the
        // loop.
        Tweens.Kill(this);
        animationQueue.Clear();
        foreach (var layout in chestRewards)
        {
            // The popup destroys the reward layer together with its rows, so a widget may already
            // be gone.
            if (!layout) continue;
            Tweens.Kill(layout.rtThis!);
            Tweens.Kill(layout.canvasGroup!);
            layout.canvasGroup!.alpha = 1f;
            layout.gameObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // Being on the shared layer, the widgets would outlive the row if they were not destroyed
        // here.
        foreach (var layout in chestRewards) if (layout) Destroy(layout.gameObject);
    }
}
