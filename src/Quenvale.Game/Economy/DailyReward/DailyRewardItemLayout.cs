/*
 * Shows one ordinary day as a small cell with a single reward. Create builds the widgets once, and
 * Initialize refills them and stores the header target that GetAnimationPath uses. Claimed only
 * adds the ticked veil, so Initialize can call it for days claimed earlier without starting an
 * animation; the star burst is a separate call, ShowCollectParticle.
 */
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

/// <summary>The cell of days 1 to 6: the day's first reward with its amount (a duration as a duration).</summary>
public sealed class DailyRewardItemLayout : DailyRewardItem
{
    public static readonly Vector2 Size = new(270, 300);

    public Text? txtCount { get; private set; }
    public Image? imgReward { get; private set; }
    /// <summary>
    /// The star behind ShowCollectParticle: hidden at first, it stays active after its tween until
    /// the next Initialize hides it.
    /// </summary>
    public GameObject? goParticle { get; private set; }
    /// <summary>
    /// Stored by Initialize together with mAmount; None when the day has no reward, which makes
    /// GetAnimationPath return null.
    /// </summary>
    public HeaderAnimationTargetType mTargetType { get; private set; } = HeaderAnimationTargetType.None;
    public int mAmount { get; private set; }

    public static DailyRewardItemLayout Create(string name, Transform parent, Vector2 position, Action onClick)
    {
        var root = UiStyle.Element(name, parent, position, Size);
        var cell = root.gameObject.AddComponent<DailyRewardItemLayout>();
        cell.BuildLooks(root, Size, onClick);
        cell.DayTitle(root, Size);
        cell.imgReward = UiStyle.Picture("Reward", root, GamePictures.PictureOr("coin", "Sprites/coin"), new Vector2(0, 10), new Vector2(130, 130));
        cell.txtCount = UiStyle.OutlinedLabel("Count", root, "", UiStyle.FontBody, UiStyle.HeaderDark, new Vector2(0, -70), new Vector2(Size.X - 20, 60));
        cell.txtCount.wrap = false;
        // Made after the reward and before the veil, so the star lies between them.
        var particle = UiStyle.Element("Particle", root, new Vector2(0, 10), new Vector2(220, 220));
        var star = particle.gameObject.AddComponent<Image>();
        star.sprite = GamePictures.PictureOr("star", "gen:star?s=220&c=#FFC53D");
        star.raycastTarget = false;
        star.color = new Color(1f, 1f, 1f, 0.8f);
        cell.goParticle = particle.gameObject;
        cell.goParticle.SetActive(false);
        // Comes last, so that the veil and the tick cover the reward, the count and the star.
        cell.BuildClaimed(root, Size);
        return cell;
    }

    public override void Initialize(DailyRewardConfig? rewardInfo, int dayIndex, int currentDay)
    {
        this.rewardInfo = rewardInfo;
        goParticle?.SetActive(false);
        var first = rewardInfo?.rewardItems?.FirstOrDefault();
        if (first is not null) first.PlaceRewardSpriteWithDurationIfNeeded(imgReward, txtCount, true, false, false);
        SetTitles(dayIndex);
        goDefault?.SetActive(true);
        goCurrent?.SetActive(false);
        goClaimed?.SetActive(false);
        (mTargetType, mAmount) = first is null ? (HeaderAnimationTargetType.None, 0) : first.type.GetHeaderAnimationTargetTypeByItemType();
        // With currentDay 3, days 1 to 3 take this branch and day 4 the next one, provided the
        // user can claim now; if not, day 4 keeps the plain look set above.
        if (dayIndex - 1 < currentDay) Claimed();
        else if (dayIndex == currentDay + 1 && MainGameController.User?.CanClaimNextDailyReward() == true)
        {
            goDefault?.SetActive(false);
            goCurrent?.SetActive(true);
        }
    }

    public override void Claimed()
    {
        // Leaves the card below as it is: a cell claimed while current keeps its glowing card
        // under the veil.
        goClaimed?.SetActive(true);
    }

    public override void ShowCollectParticle()
    {
        if (goParticle is not { } p) return;
        p.SetActive(true);
        var rt = (RectTransform)p.transform;
        // The scale is set back before the tween, so a repeated burst grows from small again. It
        // ends at 220 x 1.4 = 308, wider than the cell's 270.
        rt.localScale = new Vector3(0.4f, 0.4f, 1f);
        rt.ScaleTo(new Vector3(1.4f, 1.4f, 1f), 0.6f).SetEase(TMEase.Type.CubicOut);
        rt.RotateZTo(-90f, 0.6f);
    }

    /// <summary>
    /// At most one path, starting from the reward picture and carrying its present sprite, so it
    /// should be asked for after Initialize has filled the cell.
    /// </summary>
    public override IReadOnlyList<HeaderAnimationPath?>? GetAnimationPath() =>
        mTargetType == HeaderAnimationTargetType.None || imgReward is null
            ? null
            : [new HeaderAnimationPath(mTargetType, imgReward.rectTransform, mAmount, imgReward.sprite, null)];
}
