/*
 * Builds and drives the view of one ladder step. Create makes the whole hierarchy once; after that
 * FillContent puts a store item in it and LockModeActive or UnlockModeActive sets its state, so an
 * owner can reuse one view for step after step. A tap goes through OnBuy, which disables the
 * button and hands the item to the listener; the owner then gives the button back with
 * SetBuyEnabled or StopPurchaseLoadingAnim, or plays the bought tick. StartUnlockAnimations turns
 * a locked step into a buyable one and reports back when the padlock is gone.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// One step of a ladder sale (the endless sale, the walk of fame): its rewards and a buy button, locked behind a
/// padlock until it is next; a bought step shows a tick, a newly first step throws its padlock away.
/// </summary>
public abstract class LadderStepView : Behaviour
{
    public static readonly Vector2 Size = new(800, 150);
    public static readonly Color UnlockedBackground = Color.FromBytes(255, 236, 170);
    public static readonly Color LockedBackground = Color.FromBytes(220, 214, 230);
    /// <summary>
    /// The padlock's place on the button. The unlock jump carries it away, so LockModeActive and
    /// FinishUnlock both put it back here.
    /// </summary>
    private static readonly Vector2 LockRest = new(360, 40);

    public Image? backgroundImage { get; private set; }
    public Text? hardPriceText { get; private set; }
    /// <summary>
    /// One entry per reward cell, made in Build and fixed in number from then on; a store item with
    /// more rewards than cells shows only the first ones.
    /// </summary>
    public List<(GameObject go, Image icon, Text amount)> bundleItems { get; } = new();
    public Button? purchaseButton { get; private set; }
    public GameObject? goLockObject { get; private set; }
    public GameObject? goLoadingAnim { get; private set; }
    public GameObject? goPriceText { get; private set; }
    public GameObject? goPurchaseBtn { get; private set; }
    public GameObject? goConfirmImg { get; private set; }
    public RectTransform? thisTransform { get; private set; }
    public RectTransform? trBundleLayout { get; private set; }
    public RectTransform? trLockObject { get; private set; }
    public RectTransform? trConfirmImg { get; private set; }
    public RectTransform? trPurchaseBtn { get; private set; }
    public StoreItemConfig? mSlot { get; private set; }
    /// <summary>
    /// Read by OnBuy and SetBuyEnabled to keep a locked step from being bought. It starts false
    /// although Build leaves the padlock showing, so a new view needs a lock or unlock call before
    /// use.
    /// </summary>
    public bool isLocked { get; private set; }

    /// <summary>Whether the background shows the unlocked look.</summary>
    public bool isUnlockedBackground { get; private set; }

    private Action<StoreItemConfig>? mListener;

    /// <summary>The element that holds the step's normal content (the walk of fame swaps it for a completed look).</summary>
    protected RectTransform? contentRoot { get; private set; }

    /// <summary>
    /// Build runs only after the component has been added, which is why the view's parts are
    /// nullable until then.
    /// </summary>
    protected static T Create<T>(Transform parent, Vector2 position, int rewardViews) where T : LadderStepView, new()
    {
        var root = UiStyle.Element(typeof(T).Name, parent, position, Size);
        var item = root.gameObject.AddComponent<T>();
        item.Build(root, rewardViews);
        return item;
    }

    private void Build(RectTransform root, int rewardViews)
    {
        thisTransform = root;
        backgroundImage = UiStyle.Panel("Bg", root, Vector2.Zero, Size, Color.white, 36);
        backgroundImage.raycastTarget = false;
        contentRoot = UiStyle.Element("Layout", root, Vector2.Zero, Size);
        const float width = 200f;
        trBundleLayout = UiStyle.Element("Rewards", contentRoot, new Vector2(-200, 0), new Vector2(width * rewardViews, 140));
        // Cells are centred on the rewards element: two cells sit at (0 - 0.5) * 200 = -100 and
        // 100, three at -200, 0 and 200.
        for (var i = 0; i < rewardViews; i++)
        {
            var cell = UiStyle.Element("Reward" + i, trBundleLayout, new Vector2((i - (rewardViews - 1) / 2f) * width, 0), new Vector2(width - 10, 140));
            var icon = UiStyle.Picture("Icon", cell, GamePictures.Get("Pictures/coin"), new Vector2(-width / 4.4f, 0), new Vector2(86, 86));
            icon.raycastTarget = false;
            var amount = UiStyle.Label("Amount", cell, "", UiStyle.FontSmall, UiStyle.Ink, new Vector2(width / 4.2f, 0), new Vector2(width / 1.8f, 80),
                bold: true);
            amount.wrap = false;
            bundleItems.Add((cell.gameObject, icon, amount));
        }
        trPurchaseBtn = UiStyle.Element("PurchaseFrame", contentRoot, new Vector2(205, 0), new Vector2(360, 120));
        purchaseButton = UiStyle.Button("BuyButton", trPurchaseBtn, "", ColorType.Green, Vector2.Zero, new Vector2(360, 120), OnBuy);
        goPurchaseBtn = purchaseButton.gameObject;
        hardPriceText = UiStyle.LabelOf(purchaseButton);
        // Taken before any lock can shift the caption; KeepLabelClearOfLock works from these
        // values.
        _labelRest = (hardPriceText.rectTransform.anchoredPosition, hardPriceText.rectTransform.sizeDelta);
        goPriceText = hardPriceText.gameObject;
        goLoadingAnim = UiStyle.Picture("Loading", purchaseButton.transform, Engine.Assets.GeneratedSprites.Get("gen:ring?s=96&c=#FFFFFF&t=0.25"),
            Vector2.Zero, new Vector2(70, 70)).gameObject;
        goLoadingAnim.GetComponent<Image>()!.raycastTarget = false;
        goLoadingAnim.SetActive(false);
        var tick = UiStyle.Picture("Confirm", contentRoot, Engine.Assets.GeneratedSprites.Get("gen:check?s=128&c=#4CBE5A"), new Vector2(230, 0),
            new Vector2(110, 110));
        tick.raycastTarget = false;
        trConfirmImg = tick.rectTransform;
        goConfirmImg = tick.gameObject;
        goConfirmImg.SetActive(false);
        var padlock = UiStyle.Picture("Lock", contentRoot, GamePictures.PictureOr("padlock", "gen:lock?s=128&c=#6C5A9A"), LockRest, new Vector2(90, 90));
        padlock.raycastTarget = false;
        trLockObject = padlock.rectTransform;
        goLockObject = padlock.gameObject;
        // Comes last, so an override can rely on all the shared elements being there.
        BuildExtras(root);
    }

    /// <summary>What a kind of step adds to the shared layout.</summary>
    protected virtual void BuildExtras(RectTransform root) { }

    /// <summary>The price text of a step: free, an ad, or the store's price.</summary>
    protected virtual string PriceText(StoreItemConfig slot) =>
        slot.IsFree() ? ScriptLocalization.GENERAL_FREE
        : slot.price?.type == PriceType.Ads ? ScriptLocalization.GENERAL_WATCH_AD
        : slot.price?.GetHardPriceString() ?? string.Empty;

    /// <summary>
    /// Sets the content only and leaves the lock state to the caller. A null slot makes taps do
    /// nothing, but the earlier pictures and price stay on screen.
    /// </summary>
    public void FillContent(StoreItemConfig? slot, Action<StoreItemConfig>? listener)
    {
        mSlot = slot;
        mListener = listener;
        if (slot is null) return;
        // Null rewards are dropped before cells are assigned, so { A, null, B } fills cells 0 and
        // 1 without a gap.
        var rewards = (slot.rewardItems ?? []).Where(r => r is not null).ToList();
        for (var i = 0; i < bundleItems.Count; i++)
        {
            var (go, icon, amount) = bundleItems[i];
            go.SetActive(i < rewards.Count);
            if (i < rewards.Count) rewards[i].PlaceRewardSpriteWithDurationIfNeeded(icon, amount, true, false, true);
        }
        if (hardPriceText is not null) hardPriceText.text = PriceText(slot);
    }

    public virtual void LockModeActive()
    {
        isLocked = true;
        // Running tweens must end first, or they would go on changing the scales and positions
        // reset below.
        StopTweens();
        if (trLockObject is { } padlock)
        {
            padlock.localScale = Vector3.One;
            padlock.anchoredPosition = LockRest;
        }
        // A shrink stopped halfway would otherwise leave the buy button small. The root's own
        // scale is left to the caller.
        if (trPurchaseBtn is { } frame) frame.localScale = Vector3.One;
        if (purchaseButton is not null) purchaseButton.interactable = false;
        goConfirmImg?.SetActive(false);
        goLoadingAnim?.SetActive(false);
        goPriceText?.SetActive(true);
        trPurchaseBtn?.gameObject.SetActive(true);
        goPurchaseBtn?.SetActive(true);
        goLockObject?.SetActive(true);
        goPurchaseBtn?.SetLockedRecursive(true);
        KeepLabelClearOfLock(true);
        SetBackground(false);
    }

    // The padlock sits on the button's right end: while it shows, the caption keeps left of it, so a long one
    // ("Werbung ansehen") shrinks to the room left rather than running under the padlock.
    private const float LockInset = 52f;
    private (Vector2 Position, Vector2 Size) _labelRest;

    /// <summary>
    /// Narrows the caption by 52 and moves its centre left by 26, so the left edge stays put and
    /// only the right edge gives way. Working from the rest values keeps repeated calls from adding
    /// up.
    /// </summary>
    private void KeepLabelClearOfLock(bool locked)
    {
        if (hardPriceText is null) return;
        var rt = hardPriceText.rectTransform;
        rt.anchoredPosition = _labelRest.Position - new Vector2(locked ? LockInset / 2f : 0f, 0f);
        rt.sizeDelta = _labelRest.Size - new Vector2(locked ? LockInset : 0f, 0f);
    }

    /// <summary>
    /// Switches at once, without animation. Unlike LockModeActive it leaves running tweens alone,
    /// so the caller stops them first where that matters.
    /// </summary>
    public void UnlockModeActive()
    {
        isLocked = false;
        if (purchaseButton is not null) purchaseButton.interactable = true;
        goPurchaseBtn?.SetLockedRecursive(false);
        trPurchaseBtn?.gameObject.SetActive(true);
        goPurchaseBtn?.SetActive(true);
        goLockObject?.SetActive(false);
        goConfirmImg?.SetActive(false);
        goLoadingAnim?.SetActive(false);
        KeepLabelClearOfLock(false);
        SetBackground(true);
    }

    private void SetBackground(bool unlocked)
    {
        isUnlockedBackground = unlocked;
        if (backgroundImage is not null) backgroundImage.color = unlocked ? UnlockedBackground : LockedBackground;
    }

    /// <summary>
    /// Ignored while locked, so a late answer from an ad or a purchase cannot make a locked step
    /// buyable.
    /// </summary>
    public void SetBuyEnabled(bool enabled)
    {
        if (purchaseButton is not null && !isLocked) purchaseButton.interactable = enabled;
    }

    public void StartPurchaseLoadingAnim()
    {
        goLoadingAnim?.SetActive(true);
        goPriceText?.SetActive(false);
    }

    public void StopPurchaseLoadingAnim()
    {
        goLoadingAnim?.SetActive(false);
        goPriceText?.SetActive(true);
        SetBuyEnabled(true);
    }

    /// <summary>
    /// The bought look: the purchase frame shrinks away, <paramref name="confirmAction"/> runs, the tick pops in and
    /// holds, then <paramref name="action"/>; meanwhile the rewards bounce.
    /// </summary>
    protected void PlayBoughtTick(Action? confirmAction, Action? action)
    {
        goLoadingAnim?.SetActive(false);
        // With nothing to animate, both callbacks still run in their usual order, so the owner's
        // sequence goes on.
        if (trPurchaseBtn is not { } frame || trConfirmImg is not { } tick)
        {
            confirmAction?.Invoke();
            action?.Invoke();
            return;
        }
        frame.ScaleTo(0f, 0.15f).OnComplete(() =>
        {
            if (!frame) return;
            confirmAction?.Invoke();
            // Full size is restored before hiding because UnlockModeActive shows the frame again
            // without touching its scale.
            frame.localScale = Vector3.One;
            frame.gameObject.SetActive(false);
            tick.localScale = Vector3.Zero;
            tick.gameObject.SetActive(true);
            tick.ScaleTo(1.1f, 0.13f).OnComplete(() =>
            {
                // The wait is tied to the tick, so StopTweens reaches it as well. Undisturbed, the
                // action comes 0.15 + 0.13 + 0.1 + 0.5 = 0.88 seconds after the start.
                if (tick) tick.ScaleTo(1f, 0.1f).OnComplete(() => Tweens.DelayedCall(0.5f, () => action?.Invoke(), target: tick));
            });
        });
        Bounce(trBundleLayout, [0.9f, 1.1f, 1f], 0.13f);
    }

    /// <summary>The padlock hops off and drops out of the view, the background brightens, and the step can be bought.</summary>
    public void StartUnlockAnimations(Action? action)
    {
        var padlock = trLockObject;
        Bounce(thisTransform, [0.95f, 1.05f, 1f], 0.1f);
        // No visible padlock means nothing to throw away, so the step unlocks at once while the
        // bounce plays on.
        if (padlock is null || !goLockObject!.activeSelf)
        {
            FinishUnlock(action);
            return;
        }
        var rest = padlock.anchoredPosition;
        Jump(padlock, rest + new Vector2(-100, 100), 2f, 0.3f, () =>
        {
            if (!padlock) return;
            SetBackground(true);
            // This target is measured from the rest position, not from where the hop ended: from
            // (360, 40) the padlock hops to (260, 140), then falls to (210, -1460).
            Jump(padlock, rest + new Vector2(-150, -1500), 5f, 0.45f, () => FinishUnlock(action));
        });
    }

    /// <summary>
    /// The animated path clears isLocked only here, so taps during the 0.75 seconds of jumping are
    /// ignored. The padlock is hidden before it is moved back, ready for the next lock.
    /// </summary>
    private void FinishUnlock(Action? action)
    {
        if (!this) return;
        isLocked = false;
        if (purchaseButton is not null) purchaseButton.interactable = true;
        goPurchaseBtn?.SetLockedRecursive(false);
        goLockObject?.SetActive(false);
        if (trLockObject is { } padlock) padlock.anchoredPosition = LockRest;
        SetBackground(true);
        action?.Invoke();
    }

    /// <summary>One jump along an arc <paramref name="power"/> units high, eased in and out.</summary>
    public static void Jump(RectTransform rt, Vector2 to, float power, float duration, Action? done)
    {
        var from = rt.anchoredPosition;
        Tweens.Value(0f, 1f, duration, t =>
        {
            if (!rt) return;
            var e = TMEase.Interpolate(t, TMEase.Type.SineInOut);
            // The factor 4e(1 - e) is 0 at both ends and 1 halfway, so the arc adds exactly the
            // power at its peak: with power 5, e = 0.25 adds 3.75 and e = 0.5 adds 5.
            rt.anchoredPosition = Vector2.Lerp(from, to, e) + new Vector2(0, power * 4f * e * (1f - e));
        }, target: rt).OnComplete(() => done?.Invoke());
    }

    /// <summary>Scales through <paramref name="steps"/>, each in <paramref name="step"/> seconds.</summary>
    protected static void Bounce(Transform? target, float[] steps, float step, int from = 0)
    {
        // Each finished scale starts the next until the list runs out, so the last value is the
        // size the target keeps.
        if (target is null || !target || from >= steps.Length) return;
        target.ScaleTo(steps[from], step).OnComplete(() => Bounce(target, steps, step, from + 1));
    }

    /// <summary>
    /// Covers the five transforms animated in this class; a subclass that tweens elements of its
    /// own has to stop those itself.
    /// </summary>
    public void StopTweens()
    {
        foreach (var t in new Transform?[] { thisTransform, trBundleLayout, trLockObject, trConfirmImg, trPurchaseBtn })
            if (t is not null) Tweens.Kill(t);
    }

    private void OnBuy()
    {
        if (mSlot is null || isLocked) return;
        // Disabled before the listener runs, so a second tap cannot send the item twice, and a
        // listener that refuses at once can enable the button again without being overruled.
        if (purchaseButton is not null) purchaseButton.interactable = false;
        mListener?.Invoke(mSlot);
    }

    protected override void OnDestroy() => StopTweens();
}
