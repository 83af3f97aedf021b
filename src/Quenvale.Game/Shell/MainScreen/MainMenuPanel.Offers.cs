/*
 * Connects the offer manager's events to the home tab's offer buttons and, for three of the offer
 * types, to the popup queue. BuildOfferButtons creates the buttons, registers the popup openers
 * and then subscribes. From there an activation initializes the button of the offer's type, while
 * a deactivation or a purchase touches it only if it shows that same offer or none. The no-ads
 * button stays outside this path: CheckNoAdsButton sets it from a replaceable test.
 */
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Shell.MainScreen;

/// <summary>The home tab's offer buttons: what the offer manager announces becomes a button and a queued popup.</summary>
public sealed partial class MainMenuPanel
{
    public const int OfferPopupPriority = 10;

    public SingleOfferButton? singleOfferButton { get; private set; }
    public NoAdsButton? noAdsButton { get; private set; }
    public EndlessSaleButton? endlessSale { get; private set; }
    public ChooseOneButton? chooseOneButton { get; private set; }
    public WalkOfFameButton? walkOfFame { get; private set; }

    /// <summary>
    /// The manager whose events are subscribed now, or null; detaching has to go to the same object
    /// that was subscribed.
    /// </summary>
    private OfferManager? _offers;

    /// <summary>Whether the no-ads button may show; the home tab's own test unless a test sets it.</summary>
    public static Func<bool?> NoAdsButtonTest { get; set; } = DefaultNoAdsTest;

    /// <summary>The timed ladders and the choose-one offer under the right column's events, the single and no-ads offers under the left one's.</summary>
    private void BuildOfferButtons(Transform right, Transform left)
    {
        endlessSale = OfferButton.Create<EndlessSaleButton>(right);
        walkOfFame = OfferButton.Create<WalkOfFameButton>(right);
        chooseOneButton = OfferButton.Create<ChooseOneButton>(right);
        singleOfferButton = OfferButton.Create<SingleOfferButton>(left);
        noAdsButton = OfferButton.Create<NoAdsButton>(left);
        OfferButton[] all = [endlessSale, walkOfFame, chooseOneButton, singleOfferButton, noAdsButton];
        // The buttons get this panel as their listener; its isButtonsInteractable is false while
        // it is busy or the popup queue is active.
        foreach (var b in all) b.SetInteractableListener(this);
        SingleOfferPopup.RegisterOpener();
        ChooseOnePopup.RegisterOpener();
        EndlessSalePopup.RegisterOpener();
        WalkOfFamePopup.RegisterOpener();
        NoAdsOfferPopup.RegisterOpener();
        // Subscribing comes last, so an activation announced from here on finds its button created
        // and its popup opener registered.
        SubscribeOffers(OfferManager.Create());
    }

    /// <summary>
    /// Detaches from the earlier manager first, so subscribing to the same one twice does not queue
    /// a popup twice per activation.
    /// </summary>
    public void SubscribeOffers(OfferManager manager)
    {
        UnsubscribeOffers();
        _offers = manager;
        manager.onOfferActivated += OnOfferActivated;
        manager.onOfferDeactivated += OnOfferDeactivated;
    }

    /// <summary>
    /// Returns at once when nothing is subscribed, which lets OnDestroy and SubscribeOffers call it
    /// without a check of their own.
    /// </summary>
    private void UnsubscribeOffers()
    {
        if (_offers is null) return;
        _offers.onOfferActivated -= OnOfferActivated;
        _offers.onOfferDeactivated -= OnOfferDeactivated;
        _offers = null;
    }

    public void OnOfferActivated(OfferConfig offer)
    {
        L.E("OnOfferActivated: " + offer.type);
        switch (offer.type)
        {
            case OfferType.Single:
                singleOfferButton?.Initialize(offer);
                PopupQueueManager.sInstance?.AddItemAndStartQueue(new PopupQueueItem(PopupQueueType.SingleOffer, offer, OfferPopupPriority));
                break;
            case OfferType.EndlessSale:
                endlessSale?.Initialize(offer);
                PopupQueueManager.sInstance?.AddItemAndStartQueue(new PopupQueueItem(PopupQueueType.EndlessSale, offer, OfferPopupPriority));
                break;
            case OfferType.ChooseOne:
                chooseOneButton?.Initialize(offer);
                PopupQueueManager.sInstance?.AddItemAndStartQueue(new PopupQueueItem(PopupQueueType.ChooseOne, offer, OfferPopupPriority));
                break;
            // This type initializes its button but queues no popup here.
            case OfferType.WalkOfFame:
                walkOfFame?.Initialize(offer);
                break;
        }
    }

    public void OnOfferDeactivated(OfferConfig offer)
    {
        L.E("OnOfferDeactivated: " + offer.type);
        switch (offer.type)
        {
            case OfferType.Single:
                // Another offer of the type that is not running leaves the shown one alone.
                if (singleOfferButton is { } b && Shows(b, offer)) b.Initialize(null);
                break;
            case OfferType.EndlessSale:
                if (endlessSale is { } e && Shows(e, offer)) e.Initialize(null);
                break;
            case OfferType.ChooseOne:
                if (chooseOneButton is { } c && Shows(c, offer)) c.Initialize(null);
                break;
            case OfferType.WalkOfFame:
                if (walkOfFame is { } w && Shows(w, offer)) w.Initialize(null);
                break;
        }
    }

    /// <summary>After a purchase: the offer's button follows what is left to buy.</summary>
    public void RefreshOfferButton(OfferConfig offer)
    {
        // Types without a case, the no-ads offer among them, give null and leave the buttons as
        // they are.
        OfferButton? button = offer.type switch
        {
            OfferType.Single => singleOfferButton,
            OfferType.EndlessSale => endlessSale,
            OfferType.ChooseOne => chooseOneButton,
            OfferType.WalkOfFame => walkOfFame,
            _ => null,
        };
        if (button is not null && Shows(button, offer)) button.Initialize(offer);
    }

    /// <summary>
    /// True also for a button that holds no offer. With offer A shown, the end of offer B gives
    /// false and A stays; the end of A gives true and clears the button.
    /// </summary>
    private static bool Shows(OfferButton button, OfferConfig offer) => button.offerConfig is null || button.offerConfig.id == offer.id;

    /// <summary>Shows the no-ads button while ads can be removed; changes nothing until the purchase records are loaded.</summary>
    public void CheckNoAdsButton()
    {
        // A null answer means not known yet and keeps the button's present state, unlike false,
        // which is passed on to it.
        if (noAdsButton is null || NoAdsButtonTest() is not { } show) return;
        noAdsButton.SetButtonActive(show);
    }

    private static bool? DefaultNoAdsTest()
    {
        // Null covers both a missing manager and purchase logs that are not ready. After that the
        // conditions must hold together, and a missing reachability manager or store config counts
        // as false.
        if (FirestoreManager.GetInstance() is not { IsStorePurchaseLogsReady: true }) return null;
        return Config.IsRemoteConfig && User.isServerUser && (InternetReachabilityManager.GetInstance()?.IsOnline ?? false)
            && ConditionData.data.isInterstitialAdEnabled && (Config.Current?.GetValidStoreConfig()?.IsNoAdsFound() ?? false);
    }
}
