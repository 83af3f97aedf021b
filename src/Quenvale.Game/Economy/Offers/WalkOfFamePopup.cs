using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// The walk of fame: the section's steps sold strictly in turn from the player's position (four shown, the first
/// buyable), each bought step moving a star up the slider, and gifts along the slider claimable once enough steps
/// are bought. A free step is granted here, a paid one through the purchase manager (which advances the walk).
/// </summary>
public sealed class WalkOfFamePopup : OfferPopup
{
    public const int Slots = 4;
    private const float SlotStep = 190f;
    private const float SliderWidth = 640f;
    private static readonly Vector2 PanelSize = new(920, 1500);

    public RectTransform? trContent { get; private set; }
    public RectTransform? rtSlider { get; private set; }
    public RectTransform? trStarTarget { get; private set; }
    public RectTransform? trWalkOfFrame { get; private set; }
    public Slider? slider { get; private set; }
    public List<Vector2> targetTransforms { get; } = new();
    public List<WalkOfFameItem> layouts { get; } = new();
    public List<WalkOfFameGift> giftLayouts { get; } = new();
    public WalkOfFameConfig? walkOfFameConfig { get; private set; }

    /// <summary>The walk-of-fame section; the configuration's unless a test or the gallery sets it.</summary>
    public static Func<WalkOfFameConfig?> Section { get; set; } = () => Config.Current?.WalkOfFame;

    public static Func<User?> PlayerSource { get; set; } = () => MainGameController.User;

    /// <summary>Opens the gift reveal: the reveal popup's unless a test sets it (gift, on granted, on hide).</summary>
    public static Action<WalkOfFameEventReward, bool, Action, Action?> ShowGiftReveal { get; set; } = (gift, complete, granted, onHide) =>
        UIController.ShowPage<OpenGiftPopup>(p => p.Init(gift, true, onHide, granted));

    public User? Player() => PlayerSource();

    public int walkOfFameIndex => Player()?.walkOfFameIndex ?? 0;

    protected override IEnumerable<Button?> BuyButtons => layouts.Select(l => l.purchaseButton);

    public static void Open() => OpenFromQueue<WalkOfFamePopup>(null);

    public static void OpenDirect() => OpenDirect<WalkOfFamePopup>(null);

    public static void RegisterOpener() => PopupQueueOpeners.Register(PopupQueueType.WalkOfFame, _ => Open());

    /// <summary>The steps by their index; a missing index shows an empty slot.</summary>
    private WalkOfFameItemConfig? Step(int index) => walkOfFameConfig?.rewards?.FirstOrDefault(r => r is not null && r.index == index);

    /// <summary>The ladder's end: the largest step index (-1 without steps).</summary>
    private int LadderEnd => walkOfFameConfig?.rewards?.Where(r => r is not null).Select(r => r.index).DefaultIfEmpty(-1).Max() ?? -1;

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.Store.WALK_OF_FAME_TITLE, PanelSize, out _);
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        trContent = UiStyle.Element("Content", p, new Vector2(0, -30), PanelSize);
        goThis = trContent.gameObject;
        PaintBand(ColorBand("OfferBg", trContent, new Vector2(0, -20), new Vector2(860, 1260)), ColorType.Blue);

        trWalkOfFrame = UiStyle.Element("Header", trContent, new Vector2(0, 555), new Vector2(300, 130));
        UiStyle.Picture("Trophy", trWalkOfFrame, GamePictures.PictureOr("trophy", "gen:star?s=128&c=#FFC83D"), Vector2.Zero, new Vector2(130, 130))
            .raycastTarget = false;

        var track = UiStyle.Panel("Slider", trContent, new Vector2(30, 330), new Vector2(SliderWidth, 44), UiStyle.HeaderDark, 22);
        rtSlider = track.rectTransform;
        slider = track.gameObject.AddComponent<Slider>();
        slider.interactable = false;
        var fillArea = UiStyle.Stretched("FillArea", track.rectTransform);
        fillArea.offsetMin = new Vector2(6, 6);
        fillArea.offsetMax = new Vector2(-6, -6);
        var fill = UiStyle.Stretched("Fill", fillArea);
        var fillImage = fill.gameObject.AddComponent<Image>();
        fillImage.color = Color.FromBytes(255, 200, 61);
        fillImage.cornerRadius = 16;
        fillImage.raycastTarget = false;
        slider.fillRect = fill;
        trStarTarget = UiStyle.Picture("StarTarget", trContent, Engine.Assets.GeneratedSprites.Get("gen:star?s=128&c=#FFC83D"),
            new Vector2(30 - SliderWidth / 2 - 45, 330), new Vector2(90, 90)).rectTransform;
        trStarTarget.GetComponent<Image>()!.raycastTarget = false;

        for (var s = 0; s < Slots; s++)
        {
            var y = 130 - s * SlotStep;
            targetTransforms.Add(new Vector2(0, y));
            layouts.Add(WalkOfFameItem.Create(trContent, new Vector2(0, y)));
        }
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        StopAnimations();
        walkOfFameConfig = Section();
        EnsureGiftViews();
        for (var s = 0; s < layouts.Count; s++)
        {
            var rt = (RectTransform)layouts[s].transform;
            rt.anchoredPosition = targetTransforms[s];
            rt.localScale = Vector3.One;
            layouts[s].gameObject.SetActive(true);
            FillSlot(layouts[s], s);
        }
        FitContent();
        mWaveStarted.Clear();
        foreach (var element in WaveElements()) element.localScale = Vector3.Zero;
        StarItemsHideAnim(0);
        SliderInitialize();
    }

    private void FillSlot(WalkOfFameItem view, int slot)
    {
        var index = walkOfFameIndex + slot;
        if (LadderEnd < index)
        {
            view.FillContent(null, null, true);
            return;
        }
        view.FillContent(Step(index), Purchase, false);
        if (slot == 0) view.UnlockModeActive();
        else view.LockModeActive();
    }

    private void EnsureGiftViews()
    {
        var count = walkOfFameConfig?.walkOfFameEventRewards?.Length ?? 0;
        while (giftLayouts.Count < count && rtSlider is not null) giftLayouts.Add(WalkOfFameGift.Create(rtSlider, this));
        for (var i = count; i < giftLayouts.Count; i++) giftLayouts[i].gameObject.SetActive(false);
    }

    private void FitContent()
    {
        if (trContent is not null) FitLadder(trContent, targetTransforms, LadderStepView.Size.Y);
    }

    private IEnumerable<Transform> WaveElements()
    {
        if (trWalkOfFrame is not null) yield return trWalkOfFrame;
        foreach (var l in layouts)
            if (l.trBundleLayout is { } r) yield return r;
    }

    private readonly HashSet<int> mWaveStarted = new();

    /// <summary>The pop-in wave: the header, then each slot's rewards, the next starting as the scale passes 0.5.</summary>
    public void StarItemsHideAnim(int index) =>
        PlayPopInWave(index, layouts.Count, i => i == 0 ? trWalkOfFrame : layouts[i - 1].trBundleLayout, mWaveStarted, 0.25f, 0.5f);

    /// <summary>
    /// Lays the gifts along the slider by their thresholds. A highest threshold of 0 is a configuration error: it
    /// cannot space the gifts, so the slider shows complete with the gifts at its end.
    /// </summary>
    public void SliderInitialize()
    {
        if (slider is null) return;
        var gifts = walkOfFameConfig?.walkOfFameEventRewards;
        var ordered = (gifts ?? []).Where(g => g is not null).OrderBy(g => g.walkOfFameIndex).ToList();
        if (gifts is not null && ordered.Count == gifts.Length) ordered.CopyTo(gifts);
        var maximum = ordered.Count > 0 ? ordered[^1].walkOfFameIndex : 0;
        var complete = maximum <= 0;
        if (complete)
        {
            Log.Error("WalkOfFame: the highest gift threshold is " + maximum + ", so the slider cannot place its gifts");
            slider.maxValue = 1;
            slider.value = 1;
        }
        else
        {
            slider.maxValue = maximum;
            slider.value = Math.Min(walkOfFameIndex, maximum);
        }
        var player = Player();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            if (i >= giftLayouts.Count) continue;
            var view = giftLayouts[i];
            var x = complete ? SliderWidth : Math.Abs(SliderWidth / maximum) * ordered[i].walkOfFameIndex;
            if (view.rtThis is { } rt) rt.anchoredPosition = new Vector2(x - SliderWidth / 2f, 0);
            view.FillContent(ordered[i], walkOfFameIndex, player);
        }
    }

    public void Purchase(StoreItemConfig storeItem)
    {
        // Only the next step can be bought.
        if (!ReferenceEquals(Step(walkOfFameIndex), storeItem) || isPurchaseRunning) return;
        if (!IsOnline() || Purchases() is not { IsInitialized: true })
        {
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.NoConnection, false, null));
            layouts[0].StopPurchaseLoadingAnim();
            return;
        }
        if (storeItem.IsFree())
        {
            if (Player() is { } user)
            {
                user.IncrementWalkOfFameIndex(1);
                user.GiveStoreItemReward(storeItem.rewardItems, SourceType.Reward, Source.None, false);
            }
            StartPurchasingAnimations();
            return;
        }
        var view = layouts[0];
        view.StartPurchaseLoadingAnim();
        Purchases()!.Purchase(PaidItem(storeItem), response =>
        {
            if (!this || !IsPageDisplayed) return;
            if (response.Success)
            {
                StartPurchasingAnimations();
                return;
            }
            view.StopPurchaseLoadingAnim();
            if (response.Cancelled) UIController.HidePage<ProgressPopup>();
            else UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, false, null), () => UIController.HidePage<ProgressPopup>());
        });
    }

    /// <summary>
    /// The store item the purchase manager sells for a step: the configuration's item of the same id, which the
    /// walk-of-fame offer lists so that the purchase advances the walk; the step itself when the store has none.
    /// </summary>
    private static StoreItemConfig PaidItem(StoreItemConfig step) =>
        Config.Current?.StoreItems?.FirstOrDefault(i => i is not null && i.id == step.id) ?? step;

    /// <summary>The bought step's star flies to the slider, the slider fills, and the ladder moves up by one.</summary>
    public void StartPurchasingAnimations()
    {
        var bought = layouts[0];
        bought.StartPurchaseAnim(() =>
        {
            if (!this || !IsPageDisplayed) return;
            if (slider is { } bar)
            {
                var to = Math.Min(walkOfFameIndex, bar.maxValue);
                Tweens.To(() => bar.value, v => bar.value = v, to, 0.5f, target: bar).OnComplete(() =>
                {
                    if (this) SliderInitialize();
                });
            }
            Slide();
        }, trStarTarget);
    }

    private void Slide()
    {
        var gone = layouts[0];
        var goneRt = (RectTransform)gone.transform;
        goneRt.ScaleTo(0f, 0.25f).OnComplete(() => Recycle(gone));
        for (var s = 1; s < layouts.Count; s++)
        {
            var view = layouts[s];
            var rt = (RectTransform)view.transform;
            view.gameObject.SetActive(true);
            rt.localScale = Vector3.One;
            var first = s == 1;
            if (!first && !view.isCompleted) view.LockModeActive();
            var target = targetTransforms[s - 1];
            rt.AnchorMoveTo(target + new Vector2(0, 15), 0.3f).OnComplete(() =>
            {
                if (!rt) return;
                rt.anchoredPosition = new Vector2(MathF.Round(target.X), MathF.Round(target.Y + 15));
                rt.AnchorMoveTo(target - new Vector2(0, 15), 0.1f).OnComplete(() =>
                {
                    if (!rt) return;
                    rt.AnchorMoveTo(target, 0.1f).OnComplete(() =>
                    {
                        if (first && rt && !view.isCompleted) view.StartUnlockAnimations(null);
                    });
                });
            });
        }
        layouts.RemoveAt(0);
        layouts.Add(gone);
    }

    /// <summary>The shrunk view goes to the bottom, hidden until the next purchase moves it up, with the step three ahead.</summary>
    private void Recycle(WalkOfFameItem view)
    {
        if (!this || !view) return;
        var rt = (RectTransform)view.transform;
        rt.anchoredPosition = targetTransforms[^1];
        rt.localScale = Vector3.One;
        view.gameObject.SetActive(false);
        var index = walkOfFameIndex + Slots - 1;
        if (LadderEnd < index) view.FillContent(null, null, true);
        else
        {
            view.FillContent(Step(index), Purchase, false);
            view.LockModeActive();
        }
    }

    /// <summary>
    /// The reveal of a claimed gift; <paramref name="onGranted"/> records it. The walk complete, the popup closes and
    /// the home button goes; otherwise the popup waits hidden and comes back with the slider laid out again.
    /// </summary>
    public void OpenGiftReveal(WalkOfFameEventReward gift, Action onGranted, Action onHidden)
    {
        var collectedAfter = (Player()?.walkOfFameCollectedRewardIndexes.Count ?? 0) + 1;
        var complete = walkOfFameConfig is { } section && LadderEnd < walkOfFameIndex
                       && collectedAfter >= (section.walkOfFameEventRewards?.Length ?? 0);
        if (complete)
        {
            Shell.MainScreen.MainMenuPanel.instance?.walkOfFame?.Initialize(null);
            HideSelf();
            ShowGiftReveal(gift, true, onGranted, null);
            return;
        }
        goThis?.SetActive(false);
        ShowGiftReveal(gift, false, onGranted, () =>
        {
            onHidden();
            if (!this) return;
            SliderInitialize();
            goThis?.SetActive(true);
        });
    }

    private void StopAnimations()
    {
        foreach (var l in layouts)
        {
            Tweens.Kill(l.transform);
            l.StopTweens();
            if (l.trStar is { } star) Tweens.Kill(star);
        }
        if (trWalkOfFrame is not null) Tweens.Kill(trWalkOfFrame);
        if (slider is not null) Tweens.Kill(slider);
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        StopAnimations();
    }
}
