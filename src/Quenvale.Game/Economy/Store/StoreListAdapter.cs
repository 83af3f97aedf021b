/*
 * Turns the player's configuration and purchase logs into numbered rows for a StoreScroller and
 * carries out the purchases tapped in them. StoreInit or ShortStoreInit must run first: they set
 * the filter, rebuild offers and slots and hand the adapter to the scroller as its data source.
 * The scroller then asks by index, with offers in front, slots after them and, in the filtered
 * list, a more-offers button at the end. Cells send their taps to Purchase, and a grant is
 * followed by ReloadData so that limits and ladder steps are worked out afresh.
 */
using Quenvale.Engine;
using Quenvale.Engine.UI;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Network;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Economy.Store;

/// <summary>
/// The store's list: the active offers first, then the slots of the store layout the configuration picks for this
/// player, in bundle, single and small-pair cells; the short store filters it to what covers a missing price. A tap
/// buys the item by its price type: real money, free with a cooldown, or a number of rewarded ads.
/// </summary>
public sealed class StoreListAdapter : Behaviour, IStoreListDataSource
{
    /// <summary>
    /// Joined to the item id to form the PlayerPrefs key of its ad count, so changing it would
    /// orphan the counts already stored.
    /// </summary>
    public const string AdCountSuffix = "_watched_count";

    public GameObject? goEmptyState { get; set; }
    public GameObject? goOfflineLayout { get; set; }
    public Text? textEmptyState { get; set; }
    public bool isInitialized { get; private set; }
    public StoreScroller? scroller { get; private set; }
    public bool isFilterActive { get; private set; }
    /// <summary>
    /// The smallest token amount a single-reward slot must give to pass the filter.
    /// </summary>
    public int filterAmount { get; private set; }

    private readonly List<List<StoreItemConfig>> filteredList = new();
    private readonly List<List<StoreItemConfig>> slots = new();
    private readonly List<StoreItemConfig> offers = new();

    public IReadOnlyList<IReadOnlyList<StoreItemConfig>> Slots => GetSlots();
    public IReadOnlyList<StoreItemConfig> Offers => offers;

    // The doors to the rest of the game (tests put their own).
    public Func<Config?> CurrentConfig { get; set; } = () => Data.Player.Services.UserServices.CurrentConfig();
    public Func<bool> IsOnline { get; set; } = () => InternetReachabilityManager.GetInstance()?.IsOnline ?? false;
    public Func<IAPManager?> Purchases { get; set; } = () => IAPManager.instance;
    public Func<User?> Player { get; set; } = () => MainGameController.User;
    public Func<IReadOnlyList<StorePurchaseLog>> PurchaseLogs { get; set; } = () => ConfigBindings.PurchaseLogs();
    public Action<StorePurchaseLog> AddPurchaseLog { get; set; } = log => FirestoreManager.GetInstance()?.AddPurchaseLog(log);
    public Action<Action<double, string>> ShowRewardedAd { get; set; } = done => AdManager.Instance.ShowRewardedAd(done, null, LocationType.StorePopup);
    public Action<StoreRewardItemConfig[]?> PlayRewardFlyIn { get; set; } = rewards =>
    {
        // Over a level the home tab is not there to fly to; the counters show the grant as it is.
        if (MoreLivesPopup.isInLevelPopup) return;
        UiServices.MainScreen.FillIapAnimationLayout(rewards, null);
    };

    /// <summary>Raised when a free item's readiness may have changed (the store tab's badge listens).</summary>
    public static event Action? storeBadgeChanged;

    /// <summary>
    /// An event can be raised only from inside its class, so other code goes through this method.
    /// The event is static: a listener stays attached until it removes itself.
    /// </summary>
    public static void RaiseBadgeChanged() => storeBadgeChanged?.Invoke();

    // ---------------------------------------------------------------- set-up

    public void StoreInit(StoreScroller scroll)
    {
        isFilterActive = false;
        filterAmount = 0;
        Initialize(scroll);
    }

    public void ShortStoreInit(StoreScroller scroll, bool filterActive, int amount)
    {
        isFilterActive = filterActive;
        filterAmount = amount;
        Initialize(scroll);
    }

    /// <summary>
    /// The lists are filled before the data source is set, so the scroller finds rows if it asks at
    /// once. Once isInitialized is true, StorePanel calls RefreshOnlineState instead of StoreInit.
    /// </summary>
    private void Initialize(StoreScroller scroll)
    {
        scroller = scroll;
        GetActiveOffers();
        GetActiveSlots();
        scroll.dataSource = this;
        UpdateEmptyState();
        isInitialized = true;
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Store list: {0} offers, {1} slots, {2} cells (layout {3})",
            offers.Count, GetSlots().Count, GetNumberOfCells(), CurrentConfig()?.GetValidStoreConfig()?.id ?? "none"));
    }

    /// <summary>
    /// Keeps the current filter, unlike StoreInit. True scrolls to 0; false passes null, so
    /// ReloadData holds the position.
    /// </summary>
    public void RefreshOnlineState(bool isScrollTop)
    {
        if (scroller is null) return;
        Initialize(scroller);
        ReloadData(isScrollTop ? 0f : null);
    }

    public void ReloadData(float? overrideScrollPosition = null)
    {
        if (scroller is null) return;
        // Read before the reload, which may move the list, and put back afterwards unless the
        // caller gives a position.
        var remembered = scroller.scrollPosition;
        GetActiveOffers();
        GetActiveSlots();
        scroller.ReloadData();
        scroller.scrollPosition = overrideScrollPosition ?? remembered;
        UpdateEmptyState();
    }

    /// <summary>The more-offers button: the full list in place of the filtered one.</summary>
    public void CloseFilter()
    {
        // The filter is dropped before the data source is set again, so the rows then come from
        // the whole layout and the button's own row is gone.
        isFilterActive = false;
        filterAmount = 0;
        if (scroller is not null) scroller.dataSource = this;
        UpdateEmptyState();
    }

    // ---------------------------------------------------------------- the list

    private void GetActiveOffers()
    {
        offers.Clear();
        var config = CurrentConfig();
        var logs = PurchaseLogs();
        foreach (var offer in config?.Offers ?? [])
        {
            if (offer is null || offer.viewType == OfferShowingType.MainMenu) continue;
            var ids = offer.storeItems ?? [];
            // Purchases of the offer's items are added together: with a limit of 2, one log for
            // each of two different items uses the offer up. An offer with a limit of 0 is not
            // listed at all.
            var bought = logs.Sum(l => ids.Count(id => id == l.id));
            if (bought >= offer.purchaseLimit || !offer.IsConditionValid()) continue;
            if (offer.type == OfferType.EndlessSale)
            {
                // A ladder is sold in turn: only its next step, and nothing once it is bought up.
                if (CurrentLadderStep(offer) is { } step)
                {
                    // The link must be set before the item is used: the cell takes its title,
                    // badge and colour from the offer, and IsOutOfTurn and Grant recognise a
                    // ladder step by it.
                    step.SetOfferConfig(offer);
                    offers.Add(step);
                }
                continue;
            }
            foreach (var item in offer.GetStoreItems())
            {
                item.SetOfferConfig(offer);
                offers.Add(item);
            }
        }
    }

    /// <summary>The endless sale's step the player is at, or null when the ladder is bought up.</summary>
    private StoreItemConfig? CurrentLadderStep(OfferConfig offer)
    {
        var steps = offer.GetStoreItems();
        // Without a player the ladder stands at step 0. With 5 steps, indexes 0 to 4 give a step
        // and 5 gives null, which takes the sale off the list.
        var index = Player()?.endlessSaleIndex ?? 0;
        return index >= 0 && index < steps.Count ? steps[index] : null;
    }

    /// <summary>A step of the endless sale other than the player's next one (a list not yet reloaded after a purchase elsewhere).</summary>
    private bool IsOutOfTurn(StoreItemConfig item) =>
        item.GetOfferConfig() is { type: OfferType.EndlessSale } offer && CurrentLadderStep(offer)?.id != item.id;

    /// <summary>
    /// A Medium item gets a row to itself, and a Small one shares a row with the next item if that
    /// is Small too; anything else gets no row. Small A, Small B, Small C, Medium D gives the rows
    /// [A, B] and [D].
    /// </summary>
    private void GetActiveSlots()
    {
        slots.Clear();
        var items = CurrentConfig()?.GetValidStoreConfig()?.GetStoreItems();
        if (items is null) return;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // The second item of a pair was placed with the first and must not start another row.
            if (slots.Any(s => s.Contains(item))) continue;
            var size = item.GetStoreItemCondition()?.slotSize;
            if (size == SlotSize.Medium) slots.Add([item]);
            else if (size == SlotSize.Small && i + 1 < items.Count && items[i + 1].GetStoreItemCondition()?.slotSize == SlotSize.Small)
                slots.Add([item, items[i + 1]]);
        }
    }

    private List<List<StoreItemConfig>> GetSlots()
    {
        if (!isFilterActive) return slots;
        if (filteredList.Count > 0) return filteredList;
        // Rows are taken in layout order, and both limits look at the list so far: a slot with
        // several rewards enters only while there are fewer than 2 rows, a token slot while there
        // are fewer than 4. Token, token, bundle, token therefore keeps the three tokens but not
        // the bundle. With a filterAmount of 60, a slot of 50 tokens is passed over and one of 100
        // fits.
        foreach (var slot in slots)
        {
            // Pairs of small items stay out of the filtered list.
            if (slot.Count != 1) continue;
            var item = slot[0];
            var rewards = item.rewardItems ?? [];
            if (rewards.Length > 1)
            {
                if (filteredList.Count < 2) filteredList.Add(slot);
            }
            else if (rewards.Length == 1 && rewards[0]?.type == ItemType.Token && rewards[0].amount >= filterAmount && filteredList.Count < 4)
                filteredList.Add(slot);
        }
        return filteredList;
    }

    public int GetNumberOfCells()
    {
        var count = offers.Count + GetSlots().Count;
        // The extra row is the more-offers button, added only when other rows stand above it. One
        // offer and 3 slots make 5 rows; KindOf(4) then gets slot number 3, equal to the slot
        // count, and returns MoreOffers.
        return isFilterActive && count > 0 ? count + 1 : count;
    }

    public float GetCellViewSize(int index) => KindOf(index) switch
    {
        CellKind.Single => StoreSingleItemLayout.Height,
        CellKind.MoreOffers => StoreMoreOffersButtonLayout.Height,
        _ => StoreBundleItemLayout.Height,
    };

    public enum CellKind { Bundle, Single, Small, MoreOffers }

    /// <summary>
    /// Expects an index from 0 to below GetNumberOfCells. An offer is a Bundle even with one
    /// reward; a lone slot is a Single only with exactly one, so an item without rewards also
    /// becomes a Bundle.
    /// </summary>
    public CellKind KindOf(int index)
    {
        if (index < offers.Count) return CellKind.Bundle;
        var list = GetSlots();
        var s = index - offers.Count;
        if (isFilterActive && s == list.Count) return CellKind.MoreOffers;
        var slot = list[s];
        if (slot.Count == 2) return CellKind.Small;
        return (slot[0].rewardItems?.Length ?? 0) == 1 ? CellKind.Single : CellKind.Bundle;
    }

    public GameObject GetCellView(StoreScroller scroll, int index)
    {
        var parent = scroll.content;
        switch (KindOf(index))
        {
            case CellKind.MoreOffers:
            {
                var more = StoreMoreOffersButtonLayout.Create(parent);
                more.Init(this);
                return more.gameObject;
            }
            case CellKind.Small:
            {
                var slot = GetSlots()[index - offers.Count];
                var cell = StoreSmallItemCell.Create(parent);
                cell.FillContent(slot[0], slot[1], OnSmallItemClicked);
                return cell.gameObject;
            }
            case CellKind.Single:
            {
                var single = StoreSingleItemLayout.Create(parent);
                single.FillContent(GetSlots()[index - offers.Count][0], OnSingleItemClicked, this);
                return single.gameObject;
            }
            default:
            {
                var item = index < offers.Count ? offers[index] : GetSlots()[index - offers.Count][0];
                var bundle = StoreBundleItemLayout.Create(parent);
                bundle.FillContent(item, OnBundleItemClicked);
                return bundle.gameObject;
            }
        }
    }

    public void OnBundleItemClicked(StoreItemConfig item) => Purchase(item);
    public void OnSingleItemClicked(StoreItemConfig item) => Purchase(item);
    public void OnSmallItemClicked(StoreItemConfig item) => Purchase(item);

    // ---------------------------------------------------------------- buying

    /// <summary>The ads still to watch for an ad-priced item.</summary>
    public static int RemainingAds(StoreItemConfig item) => Math.Max(1, (int)(item.price?.price ?? 0f) - GetAdCount(item));

    /// <summary>
    /// Returns 0 when nothing is stored. The count covers only the ads since the last grant,
    /// because OnAdWatched deletes the key when it pays out.
    /// </summary>
    public static int GetAdCount(StoreItemConfig item) => PlayerPrefs.GetInt(item.id + AdCountSuffix, 0);

    public void Purchase(StoreItemConfig storeItem)
    {
        var purchases = Purchases();
        // The connection and a started purchase manager are required for free and ad items too,
        // not just for real money.
        if (!IsOnline() || purchases is not { IsInitialized: true })
        {
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.NoConnection, false, null));
            return;
        }
        if (IsOutOfTurn(storeItem))
        {
            Log.Info("Store: " + storeItem.id + " is not the endless sale's next step");
            if (this) ReloadData();
            return;
        }
        switch (storeItem.price?.type)
        {
            case PriceType.Free:
                // While the item's condition does not hold, the tap ends here without a message.
                if (!storeItem.IsConditionValid()) return;
                Grant(storeItem, PriceType.Free);
                EventLogManager.sInstance?.AddFreeItemPurchaseEventLog(storeItem);
                PlayRewardFlyIn(storeItem.rewardItems);
                break;
            case PriceType.Ads:
                ShowRewardedAd((revenue, network) => OnAdWatched(storeItem, revenue, network));
                break;
            case PriceType.Hard:
                // The purchase starts from the popup's callback, so the progress popup is
                // requested first; OnHardPurchased has to hide it on each of its paths.
                UIController.ShowPage<ProgressPopup>(null, () => purchases.Purchase(storeItem, response => OnHardPurchased(storeItem, response)));
                break;
        }
    }

    private void OnAdWatched(StoreItemConfig storeItem, double revenue, string network)
    {
        var price = storeItem.price?.price ?? 0f;
        if (price > 0f)
        {
            var n = GetAdCount(storeItem);
            // With a price of 3 the first ad stores 1, the second stores 2, and the third finds n
            // + 1 equal to 3 and goes on to the grant. A price of 0, or none, skips the counting
            // and grants after one ad.
            if ((int)price != n + 1)
            {
                PlayerPrefs.SetInt(storeItem.id + AdCountSuffix, n + 1);
                PlayerPrefs.Save();
                storeBadgeChanged?.Invoke();
                if (this) ReloadData();
                return;
            }
            PlayerPrefs.DeleteKey(storeItem.id + AdCountSuffix);
            PlayerPrefs.Save();
        }
        EventLogManager.sInstance?.AddItemPurchaseWithAdEventLog(storeItem, revenue, network);
        Grant(storeItem, PriceType.Ads);
        if (this) ReloadData();
        PlayRewardFlyIn(storeItem.rewardItems);
    }

    /// <summary>
    /// The purchase is logged before the list is rebuilt, because GetActiveOffers sets the logs
    /// against the offer's limit. Only the free path reloads here; OnAdWatched reloads by itself
    /// after the grant.
    /// </summary>
    private void Grant(StoreItemConfig storeItem, PriceType priceType)
    {
        // A free or ad step of the endless sale moves the ladder on, as the sale's popup does (a paid one is moved by the purchase manager).
        if (storeItem.GetOfferConfig()?.type == OfferType.EndlessSale) Player()?.IncrementEndlessSaleIndex(1);
        Player()?.GiveStoreItemReward(storeItem.rewardItems, SourceType.Reward, Source.None, false);
        AddPurchaseLog(new StorePurchaseLog(storeItem, priceType));
        storeBadgeChanged?.Invoke();
        if (priceType == PriceType.Free && this) ReloadData();
    }

    private void OnHardPurchased(StoreItemConfig storeItem, PurchaseProductResponse response)
    {
        if (!response.Success)
        {
            // A cancel on the store's own confirmation closes quietly, as stores do.
            if (response.Cancelled)
            {
                UIController.HidePage<ProgressPopup>();
                return;
            }
            UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, false, null), () => UIController.HidePage<ProgressPopup>());
            return;
        }
        AudioManager.sInstance?.PlaySound(AudioManager.Sounds.collectSuccess);
        UIController.ShowPage<ResultPopup>(p => p.Init(ResultType.Iap, true, storeItem.rewardItems), () => UIController.HidePage<ProgressPopup>());
        // A purchase can use up an offer's limit or move its ladder, while slots are not chosen by
        // the purchase logs, so only an item from offers calls for a rebuild.
        if (this && offers.Contains(storeItem)) ReloadData();
    }

    // ---------------------------------------------------------------- empty state

    public void UpdateEmptyState()
    {
        // Rows win over the connection: an offline player still sees a list that has some, and the
        // offline panel appears only when there are none.
        if (GetNumberOfCells() > 0) HideEmptyMessage();
        else if (IsOnline()) ShowEmptyMessage(ScriptLocalization.EMPTY_MESSAGE);
        else
        {
            goEmptyState?.SetActive(false);
            goOfflineLayout?.SetActive(true);
            if (textEmptyState is not null) textEmptyState.text = "";
        }
    }

    public void ShowEmptyMessage(string message)
    {
        goOfflineLayout?.SetActive(false);
        goEmptyState?.SetActive(true);
        if (textEmptyState is not null) textEmptyState.text = message;
    }

    public void HideEmptyMessage()
    {
        goEmptyState?.SetActive(false);
        goOfflineLayout?.SetActive(false);
    }
}
