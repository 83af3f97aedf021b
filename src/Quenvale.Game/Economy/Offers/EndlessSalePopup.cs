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
    private static readonly Vector2 PanelSize = new(920, 1400);

    public List<EndlessSaleItem> layouts { get; } = new();
    public List<Image> directionIcons { get; } = new();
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
        var content = UiStyle.Element("Content", p, new Vector2(0, -30), PanelSize);
        goThis = content.gameObject;
        var band = ColorBand("OfferBg", content, new Vector2(0, -20), new Vector2(860, 1160));
        PaintBand(band, ColorType.Purple);
        for (var s = 0; s < Slots; s++)
        {
            var y = 470 - s * 190;
            layouts.Add(EndlessSaleItem.Create(content, new Vector2(0, y)));
            if (s < Slots - 1)
            {
                var arrow = UiStyle.Picture("Arrow" + s, content, Engine.Assets.GeneratedSprites.Get("gen:arrow?s=64&d=up&c=#FFFFFF"), new Vector2(0, y - 95),
                    new Vector2(48, 48));
                arrow.raycastTarget = false;
                arrow.color = new Color(1f, 1f, 1f, 0.8f);
                directionIcons.Add(arrow);
            }
        }
    }

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        foreach (var l in layouts) l.gameObject.SetActive(false);
        FindOffer(offer =>
        {
            if (!this) return;
            endlessSaleConfig = offer;
            FillSlots();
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
            // An arrow points up into a step from the one below it.
            if (s > 0) directionIcons[s - 1].gameObject.SetActive(step < steps.Count);
            if (step >= steps.Count) continue;
            view.FillContent(steps[step], Purchase);
            if (s == 0) view.UnlockModeActive();
            else view.LockModeActive();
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
            layouts[0].SetBuyEnabled(true);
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
            layouts[0].SetBuyEnabled(true);
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, false, null));
        });
    }

    /// <summary>The bought step shows its tick, then the ladder moves up by one (the index has already advanced).</summary>
    public void StartPurchasingAnimations()
    {
        var bought = layouts[0];
        bought.ShowBought();
        var steps = Ladder();
        if (endlessSaleIndex >= steps.Count && endlessSaleConfig is { } offer)
            Shell.MainScreen.MainMenuPanel.instance?.RefreshOfferButton(offer);
        var rt = (RectTransform)bought.transform;
        rt.ScaleTo(1.1f, 0.13f).OnComplete(() =>
        {
            if (!rt) return;
            rt.ScaleTo(1f, 0.1f).OnComplete(() => Scheduler.After(0.5f, Slide, gameObject));
        });
    }

    private void Slide()
    {
        if (!this || !IsPageDisplayed) return;
        var steps = Ladder();
        if (endlessSaleIndex >= steps.Count)
        {
            HideSelf();
            return;
        }
        FillSlots();
        var top = (RectTransform)layouts[0].transform;
        top.localScale = new Vector3(0.95f);
        top.ScaleTo(1.05f, 0.1f).OnComplete(() => { if (top) top.ScaleTo(1f, 0.1f); });
    }

    public override void OnPageDisabled()
    {
        base.OnPageDisabled();
        foreach (var l in layouts) Tweens.Kill(l.transform);
    }
}
