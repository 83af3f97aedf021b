using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Color = Quenvale.Engine.Color;

namespace Quenvale.Game.Economy.Offers;

/// <summary>One step of the walk of fame: a ladder step with a star that flies to the slider when it is bought, and a completed look past the ladder's end.</summary>
public sealed class WalkOfFameItem : LadderStepView
{
    private static readonly Vector2 StarRest = new(-365, 0);

    public RectTransform? trStar { get; private set; }
    public GameObject? layout { get; private set; }
    public GameObject? completedLayout { get; private set; }
    public bool isCompleted { get; private set; }

    public static WalkOfFameItem Create(Transform parent, Vector2 position) => Create<WalkOfFameItem>(parent, position, 2);

    protected override void BuildExtras(RectTransform root)
    {
        layout = contentRoot?.gameObject;
        // The star takes the row's left end: the rewards move right and a little smaller, clear of it and of the price.
        // (The cells shrink, not their row: the popup's pop-in wave scales the row.)
        if (trBundleLayout is { } rewards) rewards.anchoredPosition = new Vector2(-160, 0);
        foreach (var (cell, _, _) in bundleItems)
        {
            var rt = (RectTransform)cell.transform;
            rt.localScale = new Vector3(0.9f, 0.9f, 1f);
            rt.anchoredPosition *= 0.9f;
        }
        trStar = UiStyle.Picture("Star", root, Engine.Assets.GeneratedSprites.Get("gen:star?s=128&c=#FFC83D"), StarRest, new Vector2(60, 60)).rectTransform;
        trStar.GetComponent<Image>()!.raycastTarget = false;
        var done = UiStyle.Element("Completed", root, Vector2.Zero, Size);
        UiStyle.Picture("Check", done, Engine.Assets.GeneratedSprites.Get("gen:check?s=128&c=#4CBE5A"), new Vector2(-300, 0), new Vector2(90, 90))
            .raycastTarget = false;
        UiStyle.Label("Text", done, ScriptLocalization.WALK_OF_FAME_COMPLETED, UiStyle.FontBody, UiStyle.Ink, new Vector2(60, 0), new Vector2(560, 110),
            bold: true);
        completedLayout = done.gameObject;
        completedLayout.SetActive(false);
    }

    /// <summary>A step, or with <paramref name="completed"/> the look past the ladder's end (the step kept as it was).</summary>
    public void FillContent(StoreItemConfig? slot, Action<StoreItemConfig>? listener, bool completed)
    {
        isCompleted = completed;
        layout?.SetActive(!completed);
        completedLayout?.SetActive(completed);
        trStar?.gameObject.SetActive(!completed);
        if (backgroundImage is not null && completed) backgroundImage.color = new Color(0.9f, 0.97f, 0.88f, 1f);
        if (completed) return;
        FillContent(slot, listener);
        // A missing step leaves the view without content.
        layout?.SetActive(slot is not null);
        trStar?.gameObject.SetActive(slot is not null);
    }

    public override void LockModeActive()
    {
        base.LockModeActive();
        if (trStar is not { } star) return;
        Tweens.Kill(star);
        star.localScale = Vector3.One;
        star.anchoredPosition = StarRest;
    }

    /// <summary>The star jumps to <paramref name="target"/> and <paramref name="action"/> runs as it lands; the step shows its tick.</summary>
    public void StartPurchaseAnim(Action? action, Transform? target)
    {
        PlayBoughtTick(null, null);
        if (trStar is not { } star || target is null || !target)
        {
            action?.Invoke();
            return;
        }
        var from = star.position;
        var to = target.position;
        var lift = 300f * star.parent!.lossyScale.Y;
        Tweens.Value(0f, 1f, 1.3f, t =>
        {
            if (star) star.position = Vector3.Lerp(from, to, t) + new Vector3(0, lift * 4f * t * (1f - t), 0);
        }, target: star).OnComplete(() =>
        {
            if (!star) return;
            star.localScale = Vector3.Zero;
            action?.Invoke();
        });
        Tweens.Value(1f, 2.2f, 0.55f, v => { if (star) star.localScale = new Vector3(v); }, target: star).OnComplete(() =>
            Tweens.Value(2.2f, 1f, 0.7f, v => { if (star) star.localScale = new Vector3(v); }, target: star));
    }
}
