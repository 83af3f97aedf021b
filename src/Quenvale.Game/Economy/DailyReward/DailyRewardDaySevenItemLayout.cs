/*
 * Shows the seventh day as a wide cell with two rewards beside a chest, built on the looks of
 * DailyRewardItem. Create must build it first; Initialize then fills it for a given progress and
 * may be called again at any time, since it stops the chest and resets the looks. It also stores
 * the two header targets that GetAnimationPath later turns into flights. Claimed plays the chest's
 * movement, while the ticked look comes from Initialize.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.Rendering;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy;

/// <summary>The day-7 cell: the day's first two rewards with their plain amounts, and a chest that opens when claimed.</summary>
public sealed class DailyRewardDaySevenItemLayout : DailyRewardItem
{
    public static readonly Vector2 Size = new(860, 280);

    public GameObject? goClaimText { get; private set; }
    public Image? imgReward1 { get; private set; }
    public Image? imgReward2 { get; private set; }
    public Text? txtCount1 { get; private set; }
    public Text? txtCount2 { get; private set; }
    public RectTransform? rtChest { get; private set; }
    /// <summary>
    /// Set when Claimed starts the chest's tweens and reset by StopAnimator, not by the tweens'
    /// end, so it stays true until the next Initialize.
    /// </summary>
    public bool isAnimatorPlaying { get; private set; }
    /// <summary>
    /// Header target and flying amount of the first reward, stored by Initialize for
    /// GetAnimationPath; the type is None when the day has no such reward.
    /// </summary>
    public (HeaderAnimationTargetType type, int amount) target1 { get; private set; }
    public (HeaderAnimationTargetType type, int amount) target2 { get; private set; }

    public static DailyRewardDaySevenItemLayout Create(string name, Transform parent, Vector2 position, Action onClick)
    {
        var root = UiStyle.Element(name, parent, position, Size);
        var cell = root.gameObject.AddComponent<DailyRewardDaySevenItemLayout>();
        cell.BuildLooks(root, Size, onClick);
        // Finds the pill by the name BuildLooks gives it, so the two names must stay the same and
        // BuildLooks must have run.
        cell.goClaimText = cell.goCurrent!.transform.Find("ClaimPill")!.gameObject;
        var claim = (RectTransform)cell.goClaimText.transform;
        // The inherited pill would be 860 - 40 = 820 wide. Here it is narrowed and moved below the
        // second reward, at y = -140 + 38 = -102.
        claim.sizeDelta = new Vector2(320, 56);
        claim.anchoredPosition = new Vector2(250, -Size.Y / 2 + 38);
        cell.DayTitle(root, Size);
        cell.rtChest = UiStyle.Picture("Chest", root, GamePictures.PictureOr("gift", "gen:circle?s=200&c=#E8564A"), new Vector2(-280, -20), new Vector2(180, 180)).rectTransform;
        cell.imgReward1 = UiStyle.Picture("Reward1", root, GamePictures.PictureOr("coin", "Sprites/coin"), new Vector2(0, 10), new Vector2(120, 120));
        cell.txtCount1 = Count(root, new Vector2(0, -70));
        cell.imgReward2 = UiStyle.Picture("Reward2", root, GamePictures.PictureOr("hint", "Sprites/hint"), new Vector2(250, 50), new Vector2(100, 100));
        cell.txtCount2 = Count(root, new Vector2(250, -30));
        // Built last, so that the veil lies over the chest and the rewards.
        cell.BuildClaimed(root, Size);
        return cell;
    }

    private static Text Count(RectTransform root, Vector2 position)
    {
        var t = UiStyle.OutlinedLabel("Count", root, "", UiStyle.FontBody, UiStyle.HeaderDark, position, new Vector2(220, 60));
        t.wrap = false;
        return t;
    }

    public override void Initialize(DailyRewardConfig? rewardInfo, int dayIndex, int currentDay)
    {
        this.rewardInfo = rewardInfo;
        // Comes first because the cell may be refreshed while the chest is still moving.
        StopAnimator();
        var items = rewardInfo?.rewardItems ?? new List<StoreRewardItemConfig>();
        Fill(items.ElementAtOrDefault(0), imgReward1, txtCount1);
        Fill(items.ElementAtOrDefault(1), imgReward2, txtCount2);
        SetTitles(dayIndex);
        goDefault?.SetActive(true);
        goCurrent?.SetActive(false);
        goClaimed?.SetActive(false);
        goClaimText?.SetActive(true);
        target1 = Target(items.ElementAtOrDefault(0));
        target2 = Target(items.ElementAtOrDefault(1));
        // currentDay counts the days already claimed: at 7 this day is ticked, at 6 it is the next
        // one and glows if the user can claim now. The look is set directly, not through Claimed,
        // so a day claimed earlier does not set the chest moving.
        if (dayIndex - 1 < currentDay) goClaimed?.SetActive(true);
        else if (dayIndex == currentDay + 1 && MainGameController.User?.CanClaimNextDailyReward() == true)
        {
            goDefault?.SetActive(false);
            goCurrent?.SetActive(true);
        }
    }

    private static (HeaderAnimationTargetType, int) Target(StoreRewardItemConfig? item) =>
        item is null ? (HeaderAnimationTargetType.None, 0) : item.type.GetHeaderAnimationTargetTypeByItemType();

    private static void Fill(StoreRewardItemConfig? item, Image? image, Text? count)
    {
        if (image is null || count is null) return;
        // A day with fewer than two rewards hides the picture and the count of the missing one.
        image.gameObject.SetActive(item is not null);
        count.gameObject.SetActive(item is not null);
        if (item is null) return;
        image.sprite = GamePictures.ForItem(item.type);
        count.text = item.amount.ToString(CultureInfo.InvariantCulture);
    }

    public override void Claimed()
    {
        // Hides the caption and the plain card but leaves goClaimed off, so the veil does not
        // cover the moving chest and isClaimedShown stays false until Initialize sets it.
        goClaimText?.SetActive(false);
        goDefault?.SetActive(false);
        // The chest opens: it jumps and sways while the rewards leave.
        if (rtChest is not { } chest) return;
        isAnimatorPlaying = true;
        // Even loop counts bring a yoyo tween back to its start: the scale goes out and back in 2
        // x 0.35 = 0.7 seconds, the sway ends upright after 6 x 0.18 = 1.08 seconds.
        chest.ScaleTo(new Vector3(1.25f, 1.25f, 1f), 0.35f).SetEase(TMEase.Type.BackOut).SetLoops(2, LoopType.Yoyo);
        chest.RotateZTo(12f, 0.18f).SetLoops(6, LoopType.Yoyo);
    }

    private void StopAnimator()
    {
        isAnimatorPlaying = false;
        if (rtChest is { } chest)
        {
            // The tweens are killed before the reset; a running one would overwrite the scale and
            // the angle on its next step.
            Tweens.Kill(chest);
            chest.localScale = Vector3.One;
            chest.localEulerAngles = Vector3.Zero;
        }
    }

    /// <summary>
    /// Empty because this cell has no particle; its effect is the chest's movement in Claimed.
    /// </summary>
    public override void ShowCollectParticle() { }

    public override IReadOnlyList<HeaderAnimationPath?>? GetAnimationPath()
    {
        // Both rewards need a header target: when either is None, the cell returns no flight at
        // all. Otherwise the second reward comes first in the list.
        if (target1.type == HeaderAnimationTargetType.None || target2.type == HeaderAnimationTargetType.None) return null;
        return
        [
            new HeaderAnimationPath(target2.type, imgReward2!.rectTransform, target2.amount, imgReward2.sprite, null),
            new HeaderAnimationPath(target1.type, imgReward1!.rectTransform, target1.amount, imgReward1.sprite, null),
        ];
    }
}
