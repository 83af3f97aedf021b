using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Ui;

namespace Quenvale.Game.Economy;

/// <summary>
/// One reward widget: the item's icon with its amount below, and the header counter it flies to. Reward popups,
/// reveals and previews lay these out; the ones that fly hand <see cref="GetAnimationPath"/> to the header fly-in.
/// </summary>
public sealed class RewardLayout : Behaviour
{
    public static readonly Vector2 DefaultSize = new(200, 230);

    public Vector2 targetPos { get; set; }
    public GameObject? goReward { get; set; }
    public RectTransform? rtThis { get; set; }
    public Image? img { get; set; }
    public Text? count { get; set; }
    public CanvasGroup? canvasGroup { get; set; }
    public HeaderAnimationTargetType mTargetType { get; private set; } = HeaderAnimationTargetType.None;
    public int mAmount { get; private set; }

    /// <summary>A reward widget under <paramref name="parent"/>: the icon fills the top, the amount sits over its foot.</summary>
    public static RewardLayout Create(string name, Transform parent, Vector2 position, Vector2? size = null)
    {
        var box = size ?? DefaultSize;
        var rt = UiStyle.Element(name, parent, position, box);
        var layout = rt.gameObject.AddComponent<RewardLayout>();
        layout.goReward = rt.gameObject;
        layout.rtThis = rt;
        layout.canvasGroup = rt.gameObject.AddComponent<CanvasGroup>();
        var iconSide = Math.Min(box.X, box.Y * 0.78f);
        var icon = UiStyle.Element("Icon", rt, new Vector2(0, box.Y / 2 - iconSide / 2), new Vector2(iconSide, iconSide));
        layout.img = icon.gameObject.AddComponent<Image>();
        layout.img.preserveAspect = true;
        layout.img.raycastTarget = false;
        layout.count = UiStyle.OutlinedLabel("Count", rt, "", Math.Max(UiStyle.FontTitle, box.Y * 0.28f), UiStyle.HeaderDark,
            new Vector2(0, -box.Y / 2 + box.Y * 0.15f), new Vector2(box.X + 80, box.Y * 0.34f));
        layout.count.gameObject.SetActive(false);
        return layout;
    }

    /// <summary>Fills icon and amount (with the "x" prefix) and keeps the header target the reward flies to.</summary>
    public void Initialize(Reward reward)
    {
        FillContent(reward);
        var (target, amount) = reward.type.GetHeaderAnimationTargetTypeByItemType();
        SetTargetType(target, amount);
    }

    /// <summary>The same fill, leaving the target alone (previews that never fly).</summary>
    public void FillContent(Reward reward) => reward.PlaceRewardSpriteWithDurationIfNeeded(img, count, true, false, true);

    public void SetTargetType(HeaderAnimationTargetType targetType, int amount)
    {
        mTargetType = targetType;
        mAmount = amount;
    }

    public void ResetLayout()
    {
        if (img is not null) img.sprite = null;
        if (count is not null)
        {
            count.text = "";
            count.gameObject.SetActive(false);
        }
        SetTargetType(HeaderAnimationTargetType.None, 0);
        goReward?.SetActive(false);
    }

    /// <summary>The flight of this widget's icon, or null when it has no target.</summary>
    public HeaderAnimationPath? GetAnimationPath() =>
        mTargetType == HeaderAnimationTargetType.None || img is null
            ? null
            : new HeaderAnimationPath(mTargetType, img.rectTransform, mAmount, img.sprite, null);
}
