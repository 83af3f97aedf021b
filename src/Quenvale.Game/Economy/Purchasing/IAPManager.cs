using System.Globalization;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;

using Quenvale.Game.Cloud;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Shell.Analytics;

namespace Quenvale.Game.Economy.Purchasing;

/// <summary>
/// Connects the configuration's real-money store items to the purchase store: registers them as products, starts
/// purchases, grants a completed one once (by its transaction id), records it locally and in the cloud, reports
/// failures, restores the no-ads item, and says when the store is ready and when a purchase has finished.
/// </summary>
public sealed class IAPManager : Behaviour, IPurchaseStoreListener
{
    /// <summary>A purchase the store has not answered in this long fails for its caller.</summary>
    public const float PurchaseTimeout = 30f;
    public const float InitializeRetryDelay = 1f;
    public const string StoreFileName = "purchase-store.json";

    private static IAPManager? sInstance;

    static IAPManager()
    {
        GameLoop.Resetting += () => sInstance = null;
    }

    /// <summary>Makes the purchase store of the run (the local store with the drawn confirm card unless a test sets another).</summary>
    public static Func<IPurchaseStore> StoreFactory { get; set; } = () =>
        new LocalPurchaseStore(Path.Combine(DataPaths.Root, StoreFileName)) { confirm = PurchaseConfirmCard.Ask };

    public static IAPManager? instance => sInstance is { } m && m ? m : null;

    public static IAPManager GetInstance() => instance ?? Create();

    private readonly List<StoreItemConfig> mStorePackages = new();

    /// <summary>The item of the purchase under way (an offer's item too), or none.</summary>
    public StoreItemConfig? PurchasingItem => mCurrentPurchasedItem;
    private readonly HashSet<string> mGrantedTransactions = new(StringComparer.Ordinal);
    private StoreItemConfig? mCurrentPurchasedItem;
    private Action<PurchaseProductResponse>? mCompletionAction;
    private Action<PurchaseProductResponse>? mRestoreAction;
    private readonly Dictionary<string, StoreProductType> _productTypes = new(StringComparer.Ordinal);
    private string? _pendingProductId;
    private ScheduledStep? _timeout;
    private ScheduledStep? _activationWait;
    private int _generation;

    public IPurchaseStore store { get; private set; } = null!;
    public bool IsInitialized { get; private set; }
    public bool mIsNoAdsAlreadyPurchased { get; private set; }
    public IReadOnlyList<StoreItemConfig> storePackages => mStorePackages;

    /// <summary>The item whose purchase waits for the store's answer; null when none does.</summary>
    public bool isPurchaseInProgress => _pendingProductId is not null;

    public event Action? onPurchaseCompleted;
    public event Action? onStoreInitialized;

    /// <summary>Whether purchases may be set up: the remote configuration (fetched or cached) is in use and has store items.</summary>
    public Func<bool> IsPurchasingActivated { get; set; } = DefaultActivation;

    public Func<User?> Player { get; set; } = () => MainGameController.User;
    public Func<Config?> CurrentConfig { get; set; } = () => UserServices.CurrentConfig();

    /// <summary>The player's purchase records (the cloud client's list) and where a new one goes.</summary>
    public Func<IReadOnlyList<StorePurchaseLog>> PurchaseLogs { get; set; } = () => FirestoreManager.GetInstance()?.storePurchaseLogs.ToArray() ?? [];
    public Action<StorePurchaseLog> AddPurchaseLog { get; set; } = log => FirestoreManager.GetInstance()?.AddPurchaseLog(log);

    /// <summary>On start-up an owned no-ads product is granted when missing (everywhere but iOS, where the player restores).</summary>
    public Func<bool> GrantsOwnedNoAdsAtStart { get; set; } = () => ProjectSettings.GetDeviceType != DeviceType.IOS;

    private static IAPManager Create()
    {
        var go = new GameObject("IAPManager");
        var m = go.AddComponent<IAPManager>();
        m.store = StoreFactory();
        sInstance = m;
        return m;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(sInstance, this)) sInstance = null;
    }

    private static bool DefaultActivation()
    {
        var app = App.instance;
        return app is not null && app.isRemoteConfigInitialized && app.isConfigInitialized && Config.IsRemoteConfig
               && Config.Current?.StoreItems is not null;
    }

    // ---------------------------------------------------------------- set-up

    /// <summary>Back to not initialised (the splash calls it before every start of the store).</summary>
    public void Release()
    {
        IsInitialized = false;
        mStorePackages.Clear();
        mIsNoAdsAlreadyPurchased = false;
        _activationWait?.Cancel();
        _activationWait = null;
        _generation++;
        ConfigBindings.FindProduct = _ => null;
    }

    /// <summary>Registers the real-money items as products and starts the store once the configuration allows it.</summary>
    public void InitializePurchasing()
    {
        Log.Info("IAP Manager Initializing");
        if (IsInitialized) return;
        _activationWait?.Cancel();
        var generation = _generation;
        _activationWait = Scheduler.When(IsPurchasingActivated, () =>
        {
            _activationWait = null;
            if (generation != _generation) return;
            StartStore();
        }, this);
    }

    private void StartStore()
    {
        mStorePackages.Clear();
        if (CurrentConfig()?.StoreItems is { } items) mStorePackages.AddRange(items.Where(i => i != null));
        var products = new List<StoreProductDefinition>();
        _productTypes.Clear();
        foreach (var item in mStorePackages)
        {
            if (item.price is not { type: PriceType.Hard, productId: { Length: > 0 } productId } price) continue;
            if (products.Any(p => p.id == productId)) continue;
            Log.Info("Initializing ProductId: " + productId);
            var type = HasNoAds(item) ? StoreProductType.NonConsumable : StoreProductType.Consumable;
            products.Add(new StoreProductDefinition(productId, type, (decimal)price.price));
            _productTypes[productId] = type;
        }
        store.Initialize(products, this);
    }

    public void OnInitialized()
    {
        IsInitialized = true;
        ConfigBindings.FindProduct = id => store.FindProduct(id);
        onStoreInitialized?.Invoke();
        PreferenceHelper.SetStorePriceDueTime(60);
        mIsNoAdsAlreadyPurchased = mStorePackages.Any(i => HasNoAds(i) && i.price?.productId is { } id && store.HasReceipt(id));
        if (mIsNoAdsAlreadyPurchased && GrantsOwnedNoAdsAtStart() && Player() is { } user
            && !user.inventory.Any(i => i.type == InventoryItemType.NoAds))
            user.AppendInventoryItem(InventoryItemType.NoAds, 1, SourceType.IAP, Source.None);
        Log.Info("IAPManager Initialized");
    }

    public void OnInitializeFailed(string reason)
    {
        IsInitialized = false;
        Log.Error("In-App Purchasing initialize failed: " + reason);
        var generation = _generation;
        Scheduler.After(InitializeRetryDelay, () =>
        {
            if (generation == _generation) InitializePurchasing();
        }, this);
    }

    // ---------------------------------------------------------------- purchases

    /// <summary>Starts the purchase of a real-money item; <paramref name="completion"/> runs once, on completion, failure or after 30 s.</summary>
    public void Purchase(StoreItemConfig storeItemConfig, Action<PurchaseProductResponse>? completion)
    {
        var productId = storeItemConfig.price?.productId;
        if (!IsInitialized || string.IsNullOrEmpty(productId) || storeItemConfig.price?.type != PriceType.Hard)
        {
            Log.Error("Purchase not started: " + (IsInitialized ? "not a real-money item " + storeItemConfig.id : "store not initialised"));
            GameLoop.Post(() => completion?.Invoke(new PurchaseProductResponse(storeItemConfig, null, false)));
            return;
        }
        // A newer purchase ends the one still waiting: its caller hears of a failure, not of the new result.
        if (mCompletionAction is { } waiting)
        {
            ClearPending();
            waiting(new PurchaseProductResponse(mCurrentPurchasedItem, null, false));
        }
        PreferenceHelper.SetIAPItemId(storeItemConfig.id);
        mCurrentPurchasedItem = storeItemConfig;
        mCompletionAction = completion;
        _pendingProductId = productId;
        _timeout?.Cancel();
        _timeout = Scheduler.After(PurchaseTimeout, () =>
        {
            _timeout = null;
            if (_pendingProductId != productId) return;
            Log.Error("Purchase timed out: " + productId);
            OnPurchaseFailed(store.FindProduct(productId!), productId!, PurchaseFailureReason.TimedOut);
        }, this);
        store.InitiatePurchase(productId!);
    }

    /// <summary>Asks the store for earlier purchases; they come back as restored completions.</summary>
    public void RestorePurchases(Action<PurchaseProductResponse>? completion)
    {
        mRestoreAction = completion;
        store.RestoreTransactions((success, message) =>
            Log.Info(success ? "Restoring Purchases Successful! message: " + message : "Restoring Purchases Error Message :" + message + "!"));
    }

    public void OnPurchaseCompleted(IStoreProduct product, string transactionId, bool restored)
    {
        // Only the purchase this manager waits for hears of the result; a late or foreign completion reports to no caller.
        var ours = _pendingProductId == product.id;
        var callback = ours ? mCompletionAction : restored ? mRestoreAction : null;
        StoreItemConfig? item = null;
        try
        {
            item = FindItem(product.id, log: true) ?? throw new InvalidOperationException("no store item has product " + product.id);
            mCurrentPurchasedItem = null;
            if (ours) ClearPending();
            var response = new PurchaseProductResponse(item, product, true);
            var isRestored = restored || (HasNoAds(item) && mIsNoAdsAlreadyPurchased && IsNonConsumable(product.id));

            if (isRestored)
            {
                // One no-ads entry is enough: a second restore adds nothing.
                if (HasNoAds(item) && Player() is { } owner && !owner.inventory.Any(i => i.type == InventoryItemType.NoAds))
                    owner.AppendInventoryItem(InventoryItemType.NoAds, 1, SourceType.IAP, Source.None);
                PreferenceHelper.SetIAPItemId(null);
                store.ConfirmPendingPurchase(product.id, transactionId);
                callback?.Invoke(response);
                return;
            }

            if (IsGranted(transactionId))
            {
                Log.Info("Purchase already granted, transaction " + transactionId);
                store.ConfirmPendingPurchase(product.id, transactionId);
                PreferenceHelper.SetIAPItemId(null);
                callback?.Invoke(response);
                return;
            }

            var user = Player() ?? throw new InvalidOperationException("no player to grant the purchase to");
            mGrantedTransactions.Add(transactionId);
            var offer = item.GetOfferConfig();
            if (offer?.type == OfferType.EndlessSale) user.IncrementEndlessSaleIndex(1);
            else if (offer?.type == OfferType.WalkOfFame) user.IncrementWalkOfFameIndex(1);
            user.GiveStoreItemReward(item.rewardItems, SourceType.Reward, Source.None, false);
            // One readable line: what was granted and by which transaction; the receipt stays with the store.
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchase granted: {0} (product {1}, transaction {2}): {3}",
                item.id, product.id, transactionId,
                string.Join(", ", (item.rewardItems ?? []).Where(r => r is not null).Select(r => r.amount + " " + r.type))));

            var log = new StorePurchaseLog(item, product)
            {
                transactionId = transactionId,
                // The receipt is the store's proof of payment: it stays with the store; the log keeps its transaction id.
                receipt = null,
            };
            store.ConfirmPendingPurchase(product.id, transactionId);
            var granted = item;
            GameUtils.ConvertCurrencyToUSD(product.localizedPrice, product.isoCurrencyCode, usd =>
            {
                try
                {
                    log.usdAmount = (usd ?? product.localizedPrice).ToString(CultureInfo.InvariantCulture);
                    AddPurchaseLog(log);
                    EventLogManager.sInstance?.AddItemPurchaseWithIAPEventLog(response, granted);
                    UserServices.Offers.Check();
                }
                catch (Exception e)
                {
                    Log.Exception(e, "Purchase record of " + granted.id);
                }
                PreferenceHelper.SetIAPItemId(null);
                callback?.Invoke(response);
                onPurchaseCompleted?.Invoke();
            });
        }
        catch (Exception e)
        {
            Log.Exception(e, "Purchase completion failed: " + product.id);
            mCurrentPurchasedItem = null;
            if (ours) ClearPending();
            PreferenceHelper.SetIAPItemId(null);
            callback?.Invoke(new PurchaseProductResponse(item, product, false));
        }
    }

    public void OnPurchaseFailed(IStoreProduct? product, string productId, PurchaseFailureReason reason)
    {
        var item = FindItem(productId, log: false);
        var ours = _pendingProductId == productId;
        var callback = ours ? mCompletionAction : null;
        if (ours)
        {
            ClearPending();
            mCurrentPurchasedItem = null;
        }
        var response = new PurchaseProductResponse(item, product, false) { Cancelled = reason == PurchaseFailureReason.UserCancelled };
        if (item is not null) EventLogManager.sInstance?.AddItemPurchaseWithIAPEventLog(response, item);
        PreferenceHelper.SetIAPItemId(null);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Purchase failed - Product: '{0}', PurchaseFailureReason: {1}", productId, reason));
        callback?.Invoke(response);
    }

    private void ClearPending()
    {
        _pendingProductId = null;
        mCompletionAction = null;
        _timeout?.Cancel();
        _timeout = null;
    }

    private bool IsNonConsumable(string productId) => _productTypes.TryGetValue(productId, out var t) && t == StoreProductType.NonConsumable;

    /// <summary>The item of a product: the remembered one when it sells that product, else the stored one, else the first that does.</summary>
    private StoreItemConfig? FindItem(string productId, bool log)
    {
        StoreItemConfig? item = null;
        if (mCurrentPurchasedItem?.price?.productId == productId) item = mCurrentPurchasedItem;
        if (item is null && PreferenceHelper.GetIAPItemId() is { } stored)
            item = mStorePackages.FirstOrDefault(i => i.id == stored && i.price?.productId == productId);
        item ??= mStorePackages.FirstOrDefault(i => i.price?.productId == productId);
        if (log && item is not null)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "storePackagesCount: {0}", mStorePackages.Count));
            Log.Info("storePackageId: " + item.id + " " + productId);
        }
        return item;
    }

    private bool IsGranted(string transactionId) =>
        mGrantedTransactions.Contains(transactionId)
        || PurchaseLogs().Any(l => l.transactionId == transactionId);

    public static bool HasNoAds(StoreItemConfig item) => item.rewardItems?.Any(r => r?.type == ItemType.NoAds) ?? false;
}
