/*
 * Draws one step of the monthly slider and turns the fill's arrival into a single claim. The
 * slider creates badges as needed, reuses them across months by calling FillContent again, and
 * calls OnRewardClaimable while its fill moves. onClaim, assigned by the slider after Create, then
 * hands the badge to the popup. The badge saves nothing itself: isCollected arrives through
 * FillContent and is set here once the step is reached.
 */
using System.Globalization;
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.EventsUi;

/// <summary>One step badge of the monthly slider: its gift box, the completed days it needs, and a check once claimed.</summary>
public sealed class PuzzleCalendarRewardedSliderItemLayout : Behaviour
{
    public static readonly Vector2 Size = new(120, 150);

    public Image? imgGiftTop { get; private set; }
    public Image? imgGiftBottom { get; private set; }
    public Image? imgScoreBg { get; private set; }
    public Image? imgCheck { get; private set; }
    public Text? txtScore { get; private set; }
    public SliderReward? reward { get; private set; }
    public bool isCollected { get; private set; }
    public bool isClaimable { get; private set; }
    public bool isShadowed { get; private set; }

    /// <summary>Records the claim and opens the gift; the popup sets it.</summary>
    public Action<PuzzleCalendarRewardedSliderItemLayout>? onClaim { get; set; }

    /// <summary>
    /// The white circles only hold the place of the gift box until FillContent loads its sprites.
    /// Until then reward is null, so OnRewardClaimable does nothing.
    /// </summary>
    public static PuzzleCalendarRewardedSliderItemLayout Create(Transform parent, Vector2 position)
    {
        var root = UiStyle.Element("Step", parent, position, Size);
        var item = root.gameObject.AddComponent<PuzzleCalendarRewardedSliderItemLayout>();
        item.imgGiftBottom = UiStyle.Picture("GiftBottom", root, GeneratedSprites.Get("gen:circle?s=8&c=#FFFFFF"), new Vector2(0, 28), new Vector2(96, 96));
        item.imgGiftTop = UiStyle.Picture("GiftTop", root, GeneratedSprites.Get("gen:circle?s=8&c=#FFFFFF"), new Vector2(0, 28), new Vector2(96, 96));
        item.imgScoreBg = UiStyle.Panel("ScoreBg", root, new Vector2(0, -50), new Vector2(74, 44), UiStyle.HeaderDark, 22);
        item.imgScoreBg.raycastTarget = false;
        item.txtScore = UiStyle.Label("Score", item.imgScoreBg.rectTransform, "", UiStyle.FontSmall - 6, Color.white, Vector2.Zero, new Vector2(72, 42), bold: true);
        item.imgCheck = UiStyle.Picture("Check", root, EventButton.Sprite(PuzzleCalendarArt.CheckKey), new Vector2(30, 4), new Vector2(56, 56));
        foreach (var i in new[] { item.imgGiftBottom, item.imgGiftTop, item.imgCheck }) i.raycastTarget = false;
        return item;
    }

    /// <summary>
    /// Overwrites the step, pictures and all three flags, so a reused badge keeps nothing of the
    /// month it showed before.
    /// </summary>
    public void FillContent(SliderReward step, bool collected, bool claimable, bool shadowed)
    {
        reward = step;
        var (top, bottom) = OpenGiftPopup.BoxKeys(step.giftBoxType);
        if (imgGiftTop is not null) imgGiftTop.sprite = AddressablesManager.LoadSprite(top);
        if (imgGiftBottom is not null) imgGiftBottom.sprite = AddressablesManager.LoadSprite(bottom);
        if (txtScore is not null) txtScore.text = step.score.ToString(CultureInfo.InvariantCulture);
        SetCollected(collected, claimable, shadowed);
    }

    private void SetCollected(bool collected, bool claimable, bool shadowed)
    {
        isCollected = collected;
        isClaimable = claimable;
        isShadowed = shadowed;
        imgCheck?.gameObject.SetActive(collected);
        // Either flag greys the box; alpha stays at 1, so it is dimmed but not see-through.
        var tint = shadowed || collected ? new Color(0.6f, 0.6f, 0.66f, 1f) : Color.white;
        if (imgGiftTop is not null) imgGiftTop.color = tint;
        if (imgGiftBottom is not null) imgGiftBottom.color = tint;
    }

    /// <summary>The slider's fill has reached this step: an unclaimed step is claimed and opened once.</summary>
    public void OnRewardClaimable()
    {
        // The slider calls this on each update of the fill past the step, so isCollected must
        // block all calls after the first.
        if (isCollected || reward is null) return;
        isClaimable = true;
        // The flags are set before onClaim runs, so the badge already counts as collected when the
        // callback opens the gift.
        SetCollected(true, true, true);
        onClaim?.Invoke(this);
    }
}
