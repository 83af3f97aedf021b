using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Assets;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// The endless sale ladder: the offer's store items sold strictly in turn from the player's position, the next step
/// unlocked and the ones after it locked. A free step is granted here, a paid one through the purchase manager (which
/// advances the ladder itself), an ad step for a rewarded ad; each bought step moves the ladder up by one.
/// </summary>
public sealed class EndlessSalePopup : OfferPopup
{
    public const int Slots = 6;
    private const float SlotStep = 175f;
    private static readonly Vector2 PanelSize = new(920, 1400);

    public RectTransform? trContent { get; private set; }
    public RectTransform? trCoffeeBreak { get; private set; }

    /// <summary>The slot positions from the top; the views in <see cref="layouts"/> move between them.</summary>
    public List<Vector2> targetTransforms { get; } = new();

    public List<EndlessSaleItem> layouts { get; } = new();
    public List<Image> directionIcons { get; } = new();

    /// <summary>True while a purchase animation runs: the arrows stand still, white.</summary>
    public bool isDirectIconGreen { get; private set; }

    /// <summary>The arrows' resting colour.</summary>
    public Color greenColor { get; set; } = Color.FromBytes(120, 230, 120);
    public OfferConfig? endlessSaleConfig { get; private set; }

    public static Func<User?> Player { get; set; } = () => MainGameController.User;

    /// <summary>Looks up the running endless sale; the offer manager's unless a test sets it.</summary>
    public static Action<Action<OfferConfig?>> FindOffer { get; set; } = done =>
    {
        if (OfferManager.instance is { } m) m.GetActiveOfferConfig(OfferType.EndlessSale, done);
        else done(null);
    };

    /// <summary>Shows a rewarded ad for an ad step and reports whether it was watched.</summary>
    public static Action<Action<bool>> ShowRewardedAd { get; set; } = done =>
        AdManager.Instance.ShowRewardedAd((_, _) => done(true), _ => done(false), Shell.Analytics.LocationType.StorePopup);

    /// <summary>The ladder's steps: the offer's store items in order; the gallery sets its samples.</summary>
    public static Func<OfferConfig, IReadOnlyList<StoreItemConfig>> Steps { get; set; } = offer => offer.GetStoreItems();

    public int endlessSaleIndex => Player()?.endlessSaleIndex ?? 0;

    private IReadOnlyList<StoreItemConfig> Ladder() => endlessSaleConfig is { } offer ? Steps(offer) : [];

    protected override IEnumerable<Button?> BuyButtons => layouts.Select(l => l.purchaseButton);

    public static void Open() => OpenFromQueue<EndlessSalePopup>(null);

    public static void OpenDirect() => OpenDirect<EndlessSalePopup>(null);

    public static void RegisterOpener() => PopupQueueOpeners.Register(PopupQueueType.EndlessSale, _ => Open());

    protected override void BuildLayout()
    {
        var p = UiStyle.PopupFrame(this, ScriptLocalization.ENDLESS_SALE_TITLE, PanelSize, out _);
        closeButton = UiStyle.CloseButton(p, PanelSize, CloseButton);
        trContent = UiStyle.Element("Content", p, new Vector2(0, -30), PanelSize);
        goThis = trContent.gameObject;
        var band = ColorBand("OfferBg", trContent, new Vector2(0, -20), new Vector2(860, 1160));
        PaintBand(band, ColorType.Purple);
        trCoffeeBreak = UiStyle.Element("Header", trContent, new Vector2(0, 515), new Vector2(300, 130));
        UiStyle.Picture("Bag", trCoffeeBreak, GamePictures.PictureOr("money_bag", "gen:coin?s=128&c=#FFC53D"), Vector2.Zero, new Vector2(130, 130))
            .raycastTarget = false;
        for (var s = 0; s < Slots; s++)
        {
            var y = 370 - s * SlotStep;
            targetTransforms.Add(new Vector2(0, y));
            layouts.Add(EndlessSaleItem.Create(trContent, new Vector2(0, y)));
            if (s < Slots - 1)
            {
                var arrow = UiStyle.Picture("Arrow" + s, trContent, Engine.Assets.GeneratedSprites.Get("gen:arrow?s=64&d=up&c=#FFFFFF"),
                    new Vector2(0, y - SlotStep / 2f), new Vector2(48, 48));
                arrow.raycastTarget = false;
                arrow.color = greenColor;
                directionIcons.Add(arrow);
            }
        }
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        StopAnimations();
        isDirectIconGreen = false;
        mWaveStarted.Clear();
        for (var s = 0; s < layouts.Count; s++)
        {
            var view = layouts[s];
            view.gameObject.SetActive(false);
            var rt = (RectTransform)view.transform;
            rt.anchoredPosition = targetTransforms[s];
            rt.localScale = Vector3.One;
        }
        FindOffer(offer =>
        {
            if (!this || !IsPageDisplayed) return;
            endlessSaleConfig = offer;
            FillSlots();
            FitContent();
            foreach (var element in WaveElements()) element.localScale = Vector3.Zero;
            StarItemsHideAnim(0);
            StartDirectIconsAnimations(-1, 0, false);
        });
    }

    /// <summary>Slot s shows step index + s; slot 0 is the one to buy.</summary>
    private void FillSlots()
    {
        var steps = Ladder();
        var index = endlessSaleIndex;
        for (var s = 0; s < layouts.Count; s++)
        {
            var step = index + s;
            var view = layouts[s];
            view.gameObject.SetActive(step < steps.Count);
            if (step >= steps.Count) continue;
            view.FillContent(steps[step], Purchase);
            if (s == 0) view.UnlockModeActive();
            else view.LockModeActive();
        }
        ShowArrows();
    }

    /// <summary>An arrow points up into a step from the one below it, so it shows while the lower step does.</summary>
    private void ShowArrows()
    {
        for (var a = 0; a < directionIcons.Count; a++)
        {
            var below = targetTransforms[a + 1];
            var shown = layouts.Any(l => l.gameObject.activeSelf && ((RectTransform)l.transform).anchoredPosition == below);
            directionIcons[a].gameObject.SetActive(shown);
        }
    }

    /// <summary>A screen too short for every slot shows the content a little smaller.</summary>
    private void FitContent()
    {
        if (trContent is not null) FitLadder(trContent, targetTransforms, LadderStepView.Size.Y);
    }

    /// <summary>The header, then each slot's rewards, in the order the pop-in wave runs through them.</summary>
    private IEnumerable<Transform> WaveElements()
    {
        if (trCoffeeBreak is not null) yield return trCoffeeBreak;
        foreach (var l in layouts)
            if (l.trBundleLayout is { } r) yield return r;
    }

    private readonly HashSet<int> mWaveStarted = new();

    /// <summary>
    /// The pop-in wave: the header (index 0) or the rewards of slot index - 1 grow to 1.1, starting the next element
    /// as they pass 0.3, then settle through 0.9 to 1.
    /// </summary>
    public void StarItemsHideAnim(int index) =>
        PlayPopInWave(index, layouts.Count, i => i == 0 ? trCoffeeBreak : layouts[i - 1].trBundleLayout, mWaveStarted, 0.15f, 0.3f);

    private int mChaseCount;
    private int mArrowRun;

    /// <summary>
    /// The arrows: three chases from the last arrow up to the first, each followed by a pause, then three flashes of
    /// all of them, and again; a purchase pauses them white, the next step's unlock starts them afresh.
    /// </summary>
    public void StartDirectIconsAnimations(int startValue, int loopCount, bool loopMode)
    {
        if (isDirectIconGreen || !this) return;
        if (startValue == -1)
        {
            // A fresh start ends any cycle still waiting on a pause.
            mArrowRun++;
            foreach (var arrow in directionIcons)
            {
                Tweens.Kill(arrow);
                arrow.color = greenColor;
            }
            mChaseCount = 0;
            Chase(directionIcons.Count - 1, mArrowRun);
            return;
        }
        if (loopMode) Flash(loopCount, mArrowRun);
        else Chase(startValue, mArrowRun);
    }

    private bool ArrowsRun(int run) => !isDirectIconGreen && this && IsPageDisplayed && run == mArrowRun && directionIcons.Count > 0;

    private void Chase(int a, int run)
    {
        if (!ArrowsRun(run)) return;
        if (a < 0)
        {
            mChaseCount++;
            // The pause waits on the scheduler: a long frame then cannot run the endless cycle within one tween pass.
            Scheduler.After(0.3f, () =>
            {
                if (!ArrowsRun(run)) return;
                if (mChaseCount >= 3) Flash(0, run);
                else Chase(directionIcons.Count - 1, run);
            }, gameObject);
            return;
        }
        var arrow = directionIcons[a];
        arrow.ColorTo(Color.white, 0.09f).OnComplete(() =>
        {
            if (!arrow) return;
            arrow.ColorTo(greenColor, 0.09f).OnComplete(() =>
            {
                if (isDirectIconGreen) AllArrowsWhite();
                else Chase(a - 1, run);
            });
        });
    }

    private void Flash(int flash, int run)
    {
        if (!ArrowsRun(run)) return;
        if (flash >= 3)
        {
            mChaseCount = 0;
            Scheduler.After(0.3f, () => Chase(directionIcons.Count - 1, run), gameObject);
            return;
        }
        for (var i = 0; i < directionIcons.Count; i++)
        {
            var arrow = directionIcons[i];
            var last = i == directionIcons.Count - 1;
            arrow.ColorTo(Color.white, 0.12f).OnComplete(() =>
            {
                if (!arrow) return;
                arrow.ColorTo(greenColor, 0.13f).OnComplete(() =>
                {
                    if (!last) return;
                    if (isDirectIconGreen) AllArrowsWhite();
                    else Flash(flash + 1, run);
                });
            });
        }
    }

    private void AllArrowsWhite()
    {
        foreach (var arrow in directionIcons)
        {
            Tweens.Kill(arrow);
            arrow.color = Color.white;
        }
    }

    public void Purchase(StoreItemConfig storeItem)
    {
        var steps = Ladder();
        // Only the next step of the ladder can be bought.
        if (endlessSaleIndex >= steps.Count || !ReferenceEquals(steps[endlessSaleIndex], storeItem) || isPurchaseRunning) return;
        if (!IsOnline() || Purchases() is not { IsInitialized: true })
        {
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.NoConnection, false, null));
            layouts[0].StopPurchaseLoadingAnim();
            return;
        }
        if (closeButton is not null) closeButton.interactable = false;
        switch (storeItem.price?.type)
        {
            case PriceType.Free:
                GrantHere(storeItem, PriceType.Free);
                break;
            case PriceType.Ads:
                ShowRewardedAd(watched =>
                {
                    if (!this) return;
                    if (watched) GrantHere(storeItem, PriceType.Ads);
                    else
                    {
                        layouts[0].SetBuyEnabled(true);
                        if (closeButton is not null) closeButton.interactable = true;
                    }
                });
                break;
            default:
                BuyPaidStep(storeItem);
                break;
        }
    }

    private void GrantHere(StoreItemConfig storeItem, PriceType priceType)
    {
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.collectSuccess);
        if (Player() is { } user)
        {
            user.IncrementEndlessSaleIndex(1);
            user.GiveStoreItemReward(storeItem.rewardItems, SourceType.Reward, Source.None, false);
        }
        AddPurchaseLog(new StorePurchaseLog(storeItem, priceType));
        if (closeButton is not null) closeButton.interactable = true;
        StartPurchasingAnimations();
    }

    /// <summary>Records a free or ad step like the store list does; the cloud client's unless a test sets it.</summary>
    public static Action<StorePurchaseLog> AddPurchaseLog { get; set; } = log => Cloud.FirestoreManager.GetInstance()?.AddPurchaseLog(log);

    private void BuyPaidStep(StoreItemConfig storeItem)
    {
        var purchases = Purchases()!;
        var view = layouts[0];
        view.StartPurchaseLoadingAnim();
        purchases.Purchase(storeItem, response =>
        {
            if (!this || !IsPageDisplayed) return;
            if (closeButton is not null) closeButton.interactable = true;
            if (response.Success)
            {
                AudioManager.sInstance?.PlaySound(AudioManager.Sounds.collectSuccess);
                StartPurchasingAnimations();
                return;
            }
            view.StopPurchaseLoadingAnim();
            if (!response.Cancelled) UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, false, null));
        });
    }

    /// <summary>The bought step shows its tick, then the ladder slides up by one (the index has already advanced).</summary>
    public void StartPurchasingAnimations()
    {
        var bought = layouts[0];
        var steps = Ladder();
        var maxIndex = steps.Count - 1;
        // Bought up: the home button goes at once, the popup after the slide.
        if (maxIndex < endlessSaleIndex && endlessSaleConfig is { } offer) Shell.MainScreen.MainMenuPanel.instance?.RefreshOfferButton(offer);
        bought.StartPurchaseAnim(Slide, () =>
        {
            isDirectIconGreen = true;
            AllArrowsWhite();
        });
    }

    private void Slide()
    {
        if (!this || !IsPageDisplayed) return;
        var gone = layouts[0];
        var goneRt = (RectTransform)gone.transform;
        goneRt.ScaleTo(0f, 0.25f).OnComplete(() => Recycle(gone));
        for (var s = 1; s < layouts.Count; s++)
        {
            var view = layouts[s];
            var rt = (RectTransform)view.transform;
            rt.localScale = Vector3.One;
            if (s != 1 && view.gameObject.activeSelf) view.LockModeActive();
            var target = targetTransforms[s - 1];
            var first = s == 1;
            rt.AnchorMoveTo(target, 0.3f).OnComplete(() =>
            {
                if (!rt) return;
                rt.anchoredPosition = new Vector2(MathF.Round(target.X), MathF.Round(target.Y));
                if (!first || !view.gameObject.activeSelf) return;
                view.StartUnlockAnimations(() =>
                {
                    if (!this) return;
                    isDirectIconGreen = false;
                    StartDirectIconsAnimations(-1, 0, false);
                });
            });
        }
        layouts.RemoveAt(0);
        layouts.Add(gone);
    }

    /// <summary>The shrunk view goes to the bottom with the step a whole ladder ahead, or stays hidden.</summary>
    private void Recycle(EndlessSaleItem view)
    {
        if (!this || !view) return;
        var rt = (RectTransform)view.transform;
        rt.anchoredPosition = targetTransforms[^1];
        var steps = Ladder();
        var maxIndex = steps.Count - 1;
        var next = endlessSaleIndex + Slots - 1;
        if (next <= maxIndex)
        {
            view.FillContent(steps[next], Purchase);
            view.LockModeActive();
            view.gameObject.SetActive(true);
            rt.localScale = Vector3.One;
        }
        else view.gameObject.SetActive(false);
        ShowArrows();
        if (maxIndex < endlessSaleIndex) HideSelf();
    }

    private void StopAnimations()
    {
        foreach (var arrow in directionIcons) Tweens.Kill(arrow);
        foreach (var l in layouts)
        {
            Tweens.Kill(l.transform);
            l.StopTweens();
        }
        if (trCoffeeBreak is not null) Tweens.Kill(trCoffeeBreak);
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        StopAnimations();
    }
}
