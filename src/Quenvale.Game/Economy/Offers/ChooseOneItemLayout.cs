/*
 * Builds and drives one buyable package card: reward pictures with amounts, and a button that
 * hands the card's store item to a listener. Create makes the object tree once with blank labels.
 * FillContent then binds a config and shows or hides the prebuilt views, so a card can be refilled
 * without rebuilding. ChooseOnePopup creates three cards, parks each at StartY when it shows, and
 * calls AnimateLayout to bring them in. The popup does the buying; the card only reports the tap.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// One package of the choose-one offer: coins and hearts large on top, the other rewards two to a row below, and
/// its own buy button with the price.
/// </summary>
public sealed class ChooseOneItemLayout : Behaviour
{
    public static readonly Vector2 Size = new(292, 740);
    public const int TopViews = 2;
    /// <summary>
    /// Keep this even: Build makes BottomViews / 2 rows of two, so 7 would still give 3 rows and 6
    /// views.
    /// </summary>
    public const int BottomViews = 6;
    public const float RewardAreaHeight = 540f;

    public RectTransform? rtThis { get; private set; }
    public RectTransform? rtBundleLayout { get; private set; }
    public Button? claimButton { get; private set; }
    public Text? txtPriceClaimButton { get; private set; }
    public List<(GameObject go, Image icon, Text amount)> topBundleItems { get; } = new();
    public List<(GameObject go, Image icon, Text amount)> BottomBundleItems { get; } = new();

    /// <summary>The rows of the bottom views, one per two views.</summary>
    public List<GameObject> goBundleItems { get; } = new();

    public StoreItemConfig? mConfig { get; private set; }

    private Action<StoreItemConfig>? mListener;

    public static ChooseOneItemLayout Create(Transform parent, Vector2 position, ColorType cell)
    {
        // The slot stays put; the package moves inside it when it comes in.
        var slot = UiStyle.Element("PackageSlot", parent, position, Size);
        // Its rest position is zero within the slot, which is why AnimateLayout can end at y 0
        // whatever column the card stands in.
        var root = UiStyle.Element("Package", slot, Vector2.Zero, Size);
        var item = root.gameObject.AddComponent<ChooseOneItemLayout>();
        item.Build(root, cell);
        return item;
    }

    private void Build(RectTransform root, ColorType cell)
    {
        rtThis = root;
        var (fill, rim) = UiStyle.ButtonColors(cell);
        var frame = UiStyle.Panel("Frame", root, Vector2.Zero, Size, rim, 36);
        frame.raycastTarget = false;
        UiStyle.Panel("Fill", frame.rectTransform, new Vector2(0, 4), Size - new Vector2(14, 14), fill, 30).raycastTarget = false;
        rtBundleLayout = UiStyle.Panel("Rewards", root, new Vector2(0, 60), new Vector2(Size.X - 36, RewardAreaHeight), new Color(1f, 1f, 1f, 0.88f), 26)
            .rectTransform;
        rtBundleLayout.GetComponent<Image>()!.raycastTarget = false;
        for (var i = 0; i < TopViews; i++)
        {
            var cellRt = UiStyle.Element("Top" + i, rtBundleLayout, new Vector2(0, 205 - i * 100), new Vector2(250, 96));
            var icon = UiStyle.Picture("Icon", cellRt, GamePictures.Get("Pictures/coin"), new Vector2(-80, 0), new Vector2(84, 84));
            icon.raycastTarget = false;
            var amount = UiStyle.Label("Amount", cellRt, "", UiStyle.FontBody, UiStyle.Ink, new Vector2(40, 0), new Vector2(170, 90), bold: true);
            amount.wrap = false;
            topBundleItems.Add((cellRt.gameObject, icon, amount));
        }
        // Rows sit at y -10, -110 and -210, each with cells at x -62 and 62. Views are added row
        // by row, so view k belongs to row k / 2, which FillContent relies on.
        for (var row = 0; row < BottomViews / 2; row++)
        {
            var rowRt = UiStyle.Element("Row" + row, rtBundleLayout, new Vector2(0, -10 - row * 100), new Vector2(250, 96));
            goBundleItems.Add(rowRt.gameObject);
            for (var k = 0; k < 2; k++)
            {
                var cellRt = UiStyle.Element("Bottom" + (row * 2 + k), rowRt, new Vector2(-62 + k * 124, 0), new Vector2(120, 96));
                var icon = UiStyle.Picture("Icon", cellRt, GamePictures.Get("Pictures/hint"), new Vector2(-26, 6), new Vector2(66, 66));
                icon.raycastTarget = false;
                var amount = UiStyle.Label("Amount", cellRt, "", UiStyle.FontSmall - 6, UiStyle.Ink, new Vector2(28, -24), new Vector2(80, 48), bold: true);
                amount.wrap = false;
                BottomBundleItems.Add((cellRt.gameObject, icon, amount));
            }
        }
        claimButton = UiStyle.Button("ClaimButton", root, "", ColorType.Green, new Vector2(0, -290), new Vector2(250, 110), Tap);
        txtPriceClaimButton = UiStyle.LabelOf(claimButton);
    }

    /// <summary>
    /// A null slot clears the config, so taps do nothing, but returns before the views change:
    /// earlier rewards and price stay visible.
    /// </summary>
    public void FillContent(StoreItemConfig? slot, Action<StoreItemConfig>? listener)
    {
        mListener = listener;
        mConfig = slot;
        if (slot is null) return;
        // A missing reward list counts as empty and null entries are dropped, so neither leaves a
        // gap among the views.
        var rewards = (slot.rewardItems ?? []).Where(r => r is not null).ToList();
        // The two groups don't share space: a third top reward is not shown, even with bottom
        // views free, and neither is a seventh bottom one.
        var top = rewards.Where(r => r.IsChooseOneTopItems()).ToList();
        var bottom = rewards.Where(r => !r.IsChooseOneTopItems()).ToList();
        for (var i = 0; i < topBundleItems.Count; i++)
        {
            var (go, icon, amount) = topBundleItems[i];
            go.SetActive(i < top.Count);
            if (i < top.Count) top[i].PlaceRewardSpriteWithDurationIfNeeded(icon, amount, true, false, true);
        }
        // Rows start hidden and return only when one of their views is used. With three bottom
        // rewards, views 0 and 1 show row 0, view 2 shows row 1, and row 2 stays hidden.
        foreach (var row in goBundleItems) row.SetActive(false);
        for (var k = 0; k < BottomBundleItems.Count; k++)
        {
            var (go, icon, amount) = BottomBundleItems[k];
            go.SetActive(k < bottom.Count);
            if (k >= bottom.Count) continue;
            goBundleItems[k / 2].SetActive(true);
            bottom[k].PlaceRewardSpriteWithDurationIfNeeded(icon, amount, true, false, true);
        }
        if (txtPriceClaimButton is not null) txtPriceClaimButton.text = slot.price?.GetHardPriceString() ?? string.Empty;
    }

    /// <summary>Rises from below past its place, then settles onto it.</summary>
    public void AnimateLayout(float delay)
    {
        if (rtThis is not { } rt) return;
        Tweens.Kill(rt);
        // Read now, not after the delay, so the card must already be at its start. From StartY,
        // -(740 + 540 - 393) = -887, the rise to 100 covers 987 units at 3000 a second, about 0.33
        // s; the drop to 0 takes 0.125 s.
        var startY = rt.anchoredPosition.Y;
        Tweens.DelayedCall(delay, () =>
        {
            // The card may be destroyed during the delay or the rise, so each callback checks it
            // again.
            if (!rt) return;
            rt.AnchorMoveYTo(100f, Math.Abs(100f - startY) / 3000f).SetEase(TMEase.Type.CubicOut).OnComplete(() =>
            {
                if (rt) rt.AnchorMoveYTo(0f, 100f / 800f).SetEase(TMEase.Type.SineIn);
            });
        }, target: rt);
    }

    /// <summary>Where a package starts before it comes in.</summary>
    public static float StartY => -(Size.Y + RewardAreaHeight - 393f);

    private void Tap()
    {
        // The config is read at tap time, so after a refill the same button reports the new item.
        if (mConfig is { } config) mListener?.Invoke(config);
    }

    protected override void OnDestroy()
    {
        if (rtThis is { } rt) Tweens.Kill(rt);
    }
}
