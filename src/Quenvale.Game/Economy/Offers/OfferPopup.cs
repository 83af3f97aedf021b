using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Engine.UI;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Ui.Stubs;
using Color = Quenvale.Engine.Color;
using ColorType = Quenvale.Game.Foundation.Ui.ColorType;

namespace Quenvale.Game.Economy.Offers;

/// <summary>
/// What every offer popup shares: its content and loading elements, the buy controls, the hand-back to the popup
/// queue after the hide, an optional countdown that closes the popup at 0, and the store purchase through the
/// purchase manager (a missing connection or a failure leaves the popup open with its buy controls enabled).
/// </summary>
public abstract class OfferPopup : UIPopup
{
    /// <summary>Whether the device is online now; tests set their own.</summary>
    public static Func<bool> IsOnline { get; set; } = () => InternetReachabilityManager.GetInstance()?.IsOnline ?? false;

    /// <summary>The purchase manager; tests set their own.</summary>
    public static Func<IAPManager?> Purchases { get; set; } = () => IAPManager.instance;

    /// <summary>Plays the home tab's reward flight of a purchase and calls back at its end.</summary>
    public static Action<StoreRewardItemConfig[]?, Action> PlayPurchaseRewards { get; set; } =
        (rewards, done) => UiServices.MainScreen.FillIapAnimationLayout(rewards, done);

    public GameObject? goThis { get; protected set; }
    public GameObject? goLoadingAnim { get; protected set; }
    public Button? closeButton { get; protected set; }
    public Text? txtTime { get; protected set; }
    public int endTime { get; protected set; }
    public bool isTimerActive { get; protected set; }
    public bool isPurchaseRunning { get; private set; }

    private float mElapsedTime = float.NegativeInfinity;

    /// <summary>The buy controls, enabled and disabled together.</summary>
    protected abstract IEnumerable<Button?> BuyButtons { get; }

    /// <summary>Opens a popup of type <typeparamref name="T"/> that hands control back to the popup queue when it hides.</summary>
    protected static void OpenFromQueue<T>(Action<T>? fill) where T : OfferPopup =>
        UIController.ShowPage<T>(p =>
        {
            fill?.Invoke(p);
            p.onHide = () => PopupQueueManager.sInstance?.ShowNextPopup();
        });

    /// <summary>Opens a popup directly (a button's tap): no hand-back to the queue.</summary>
    protected static void OpenDirect<T>(Action<T>? fill) where T : OfferPopup =>
        UIController.ShowPage<T>(p =>
        {
            fill?.Invoke(p);
            p.onHide = null;
        });

    public override void PlayShowAnimation(Action? callback)
    {
        base.PlayShowAnimation(callback);
        isPurchaseRunning = false;
        goThis?.SetActive(true);
        goLoadingAnim?.SetActive(false);
        SetBuyEnabled(true);
        mElapsedTime = float.NegativeInfinity;
    }

    public override void PlayHideAnimation(Action? callback) => HideThen(callback, onHide);

    public void CloseButton() => HideSelf();

    protected void SetBuyEnabled(bool enabled)
    {
        foreach (var b in BuyButtons)
            if (b is not null) b.interactable = enabled;
    }

    /// <summary>Starts the countdown to <paramref name="end"/> (no countdown when it is 0).</summary>
    protected void StartTimer(int end)
    {
        endTime = end;
        isTimerActive = end > 0;
        mElapsedTime = float.NegativeInfinity;
        if (isTimerActive) TickTimer(force: true);
    }

    protected override void Update()
    {
        if (IsPageDisplayed) TickTimer(force: false);
    }

    private void TickTimer(bool force)
    {
        if (endTime == 0 || !isTimerActive) return;
        if (!force && Time.time - mElapsedTime < 1f) return;
        var remaining = endTime - DateUtils.GetEpocNowTimeInSeconds();
        if (remaining <= 0)
        {
            isTimerActive = false;
            HideSelf();
            return;
        }
        mElapsedTime = Time.time;
        if (txtTime is not null) txtTime.text = DateUtils.GetTimeString(remaining, true, false, false).Trim();
    }

    /// <summary>
    /// The store purchase of <paramref name="item"/>. On success the content hides, <paramref name="onPurchased"/> runs
    /// (before the reward flight) and <paramref name="onRewardsLanded"/> at the flight's end.
    /// </summary>
    protected void BuyStoreItem(StoreItemConfig? item, Action? onPurchased, Action onRewardsLanded)
    {
        if (item is null || isPurchaseRunning) return;
        var timed = isTimerActive;
        isTimerActive = false;
        var purchases = Purchases();
        if (!IsOnline() || purchases is not { IsInitialized: true })
        {
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.NoConnection, false, null));
            SetBuyEnabled(true);
            isTimerActive = timed;
            return;
        }
        isPurchaseRunning = true;
        SetBuyEnabled(false);
        goLoadingAnim?.SetActive(true);
        UIController.ShowPage<ProgressPopup>(null, () => purchases.Purchase(item, response =>
        {
            isPurchaseRunning = false;
            if (!this) return;
            if (response.Success)
            {
                UIController.HidePage<ProgressPopup>();
                goThis?.SetActive(false);
                goLoadingAnim?.SetActive(false);
                onPurchased?.Invoke();
                PlayPurchaseRewards(item.rewardItems, onRewardsLanded);
                return;
            }
            goLoadingAnim?.SetActive(false);
            SetBuyEnabled(true);
            if (response.Cancelled)
            {
                isTimerActive = timed;
                UIController.HidePage<ProgressPopup>();
                return;
            }
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, false, null), () =>
            {
                isTimerActive = timed;
                UIController.HidePage<ProgressPopup>();
            });
        }));
    }

    /// <summary>
    /// A ladder whose highest slot would reach within 100 units of the canvas's top is shown at 0.9, so a short
    /// screen still shows every slot (the slots' positions are their centres in <paramref name="content"/>).
    /// </summary>
    protected void FitLadder(RectTransform content, IReadOnlyList<Vector2> slots, float slotHeight)
    {
        content.localScale = Vector3.One;
        if (slots.Count == 0 || UIController.instance?.parent is not RectTransform canvas || canvas.rect.height <= 0) return;
        var height = canvas.rect.height;
        var top = height / 2f + (rectTransform?.anchoredPosition.Y ?? 0f) + content.anchoredPosition.Y + slots.Max(s => s.Y) + slotHeight / 2f;
        if (top > height - 100f) content.localScale = new Vector3(0.9f);
    }

    /// <summary>
    /// The ladders' pop-in wave: element <paramref name="index"/> (0 the header, then each slot's rewards) grows to 1.1
    /// in <paramref name="growSeconds"/>, starting the next element as its scale passes <paramref name="passAt"/>, then
    /// settles through 0.9 to 1. Each index runs once (<paramref name="started"/>); a missing element passes straight on.
    /// </summary>
    protected static void PlayPopInWave(int index, int count, Func<int, Transform?> elementAt, HashSet<int> started,
        float growSeconds, float passAt)
    {
        if (index > count || !started.Add(index)) return;
        var element = elementAt(index);
        if (element is null)
        {
            PlayPopInWave(index + 1, count, elementAt, started, growSeconds, passAt);
            return;
        }
        var passed = false;
        Tweens.Value(element.localScale.X, 1.1f, growSeconds, v =>
        {
            if (!element) return;
            element.localScale = new Vector3(v);
            if (passed || v <= passAt) return;
            passed = true;
            PlayPopInWave(index + 1, count, elementAt, started, growSeconds, passAt);
        }, target: element).OnComplete(() =>
        {
            if (!passed) PlayPopInWave(index + 1, count, elementAt, started, growSeconds, passAt);
            if (element) element.ScaleTo(0.9f, 0.15f).OnComplete(() => { if (element) element.ScaleTo(1f, 0.15f); });
        });
    }

    /// <summary>The offer's colour for the popup's art: Red, Purple or Blue (any other colour shows Purple).</summary>
    public static ColorType PopupColor(Data.Config.ColorType background) => background switch
    {
        Data.Config.ColorType.Red => ColorType.Red,
        Data.Config.ColorType.Blue => ColorType.Blue,
        _ => ColorType.Purple,
    };

    /// <summary>A band of the offer's colour behind the content: a rim, a fill and a lighter glow on top.</summary>
    protected static Image ColorBand(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var band = UiStyle.Panel(name, parent, position, size, Color.white, 40);
        band.raycastTarget = false;
        UiStyle.Panel("Fill", band.rectTransform, new Vector2(0, 6), size - new Vector2(16, 16), Color.white, 34).raycastTarget = false;
        UiStyle.Panel("Glow", band.rectTransform, new Vector2(0, size.Y / 4), new Vector2(size.X - 60, size.Y / 2 - 20), new Color(1f, 1f, 1f, 0.18f), 30)
            .raycastTarget = false;
        return band;
    }

    /// <summary>Colours a band made by <see cref="ColorBand"/>.</summary>
    protected static void PaintBand(Image? band, ColorType color)
    {
        if (band is null) return;
        var (fill, rim) = UiStyle.ButtonColors(color);
        band.color = rim;
        if (band.transform.Find("Fill")?.GetComponent<Image>() is { } f) f.color = fill;
    }
}
