using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;

namespace Quenvale.Game.Economy.Purchasing;

/// <summary>
/// The purchase store of this build: it charges nothing. A purchase asks the player on a drawn card (buy or
/// cancel) and, when bought, reports a receipt with a new transaction id on a later frame. Owned non-consumables
/// and purchases not yet confirmed are kept in a small file, so a restart delivers an unconfirmed purchase again
/// and a restore brings owned products back. Failures can be scripted (tests, the host's options).
/// </summary>
public sealed class LocalPurchaseStore : IPurchaseStore
{
    public const string StoreName = "LocalStore";

    private readonly string? _path;
    private readonly Dictionary<string, LocalStoreProduct> _products = new(StringComparer.Ordinal);
    private readonly HashSet<string> _owned = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _unconfirmed = new(StringComparer.Ordinal); // transaction id → product id
    private readonly Dictionary<string, string> _transactions = new(StringComparer.Ordinal);
    private IPurchaseStoreListener? _listener;
    private int _sequence;

    /// <param name="path">Where owned products and unconfirmed purchases are kept; null keeps them in memory only.</param>
    /// <param name="currencyCode">ISO 4217 code of the prices shown; USD, EUR and GBP are known, others use USD.</param>
    public LocalPurchaseStore(string? path, string currencyCode = "USD")
    {
        _path = path;
        this.currencyCode = currencyCode is "EUR" or "GBP" ? currencyCode : "USD";
        Load();
    }

    public string currencyCode { get; }

    /// <summary>Whether the store can start at all; false makes initialisation fail (the store is unavailable).</summary>
    public bool isAvailable { get; set; } = true;

    /// <summary>Outcomes scripted for the next purchases, taken one per purchase before the player is asked.</summary>
    public Queue<PurchaseFailureReason> scriptedFailures { get; } = new();

    /// <summary>
    /// Asks the player to confirm a purchase; the answer is true for buy. The game sets it to the drawn confirm card;
    /// tests answer directly. Without one the purchase is cancelled.
    /// </summary>
    public Action<IStoreProduct, Action<bool>>? confirm { get; set; }

    public bool isInitialized { get; private set; }
    public IReadOnlyCollection<string> unconfirmedTransactions => _unconfirmed.Keys;

    public void Initialize(IReadOnlyList<StoreProductDefinition> products, IPurchaseStoreListener listener)
    {
        _listener = listener;
        GameLoop.Post(() =>
        {
            if (!isAvailable)
            {
                isInitialized = false;
                listener.OnInitializeFailed("PurchasingUnavailable");
                return;
            }
            _products.Clear();
            foreach (var d in products)
            {
                var price = Math.Round(d.usdPrice * Rate, 2, MidpointRounding.AwayFromZero);
                var product = new LocalStoreProduct(d, price, PriceText(price), currencyCode);
                if (d.type == StoreProductType.NonConsumable && _owned.Contains(d.id)) product.receipt = Receipt(d.id, "restored-" + d.id);
                _products[d.id] = product;
            }
            isInitialized = true;
            listener.OnInitialized();
            // A purchase paid but never confirmed (the game stopped before granting it) comes again.
            foreach (var (transaction, productId) in _unconfirmed.ToArray())
                if (_products.TryGetValue(productId, out var p)) listener.OnPurchaseCompleted(p, transaction, false);
        });
    }

    public IStoreProduct? FindProduct(string productId) =>
        isInitialized && _products.TryGetValue(productId, out var p) ? p : null;

    public bool HasReceipt(string productId) => FindProduct(productId) is LocalStoreProduct { hasReceipt: true };

    public void InitiatePurchase(string productId)
    {
        var listener = _listener;
        if (listener is null) return;
        var product = FindProduct(productId) as LocalStoreProduct;
        if (!isInitialized || !isAvailable)
        {
            GameLoop.Post(() => listener.OnPurchaseFailed(product, productId, PurchaseFailureReason.PurchasingUnavailable));
            return;
        }
        if (product is null)
        {
            GameLoop.Post(() => listener.OnPurchaseFailed(null, productId, PurchaseFailureReason.ProductUnavailable));
            return;
        }
        if (scriptedFailures.Count > 0)
        {
            var reason = scriptedFailures.Dequeue();
            GameLoop.Post(() => listener.OnPurchaseFailed(product, productId, reason));
            return;
        }
        var ask = confirm;
        if (ask is null)
        {
            GameLoop.Post(() => listener.OnPurchaseFailed(product, productId, PurchaseFailureReason.UserCancelled));
            return;
        }
        ask(product, bought => GameLoop.Post(() =>
        {
            if (!bought)
            {
                listener.OnPurchaseFailed(product, productId, PurchaseFailureReason.UserCancelled);
                return;
            }
            var transaction = NewTransactionId();
            product.receipt = Receipt(productId, transaction);
            _transactions[transaction] = productId;
            _unconfirmed[transaction] = productId;
            if (product.type == StoreProductType.NonConsumable) _owned.Add(productId);
            Save();
            listener.OnPurchaseCompleted(product, transaction, false);
        }));
    }

    public void ConfirmPendingPurchase(string productId, string transactionId)
    {
        if (_unconfirmed.Remove(transactionId)) Save();
    }

    public void RestoreTransactions(Action<bool, string> onDone)
    {
        var listener = _listener;
        GameLoop.Post(() =>
        {
            if (!isInitialized || listener is null)
            {
                onDone(false, "store not initialised");
                return;
            }
            var restored = 0;
            foreach (var id in _owned.ToArray())
            {
                if (!_products.TryGetValue(id, out var p)) continue;
                restored++;
                p.receipt ??= Receipt(id, "restored-" + id);
                listener.OnPurchaseCompleted(p, "restored-" + id, true);
            }
            onDone(true, restored.ToString(CultureInfo.InvariantCulture) + " restored");
        });
    }

    /// <summary>Reports a past purchase as completed once more, as a store does after an interrupted confirmation.</summary>
    public void ReplayCompletion(string transactionId)
    {
        if (_listener is not { } listener || !_transactions.TryGetValue(transactionId, out var productId)) return;
        if (_products.TryGetValue(productId, out var p)) GameLoop.Post(() => listener.OnPurchaseCompleted(p, transactionId, false));
    }

    /// <summary>Marks a product as owned by the store account (a purchase made on another device).</summary>
    public void GrantOwnership(string productId)
    {
        _owned.Add(productId);
        Save();
    }

    private decimal Rate => currencyCode switch { "EUR" => 0.92m, "GBP" => 0.79m, _ => 1m };

    private string PriceText(decimal price) => currencyCode switch
    {
        "EUR" => price.ToString("0.00", CultureInfo.GetCultureInfo("de-DE")) + " €",
        "GBP" => "£" + price.ToString("0.00", CultureInfo.InvariantCulture),
        _ => "$" + price.ToString("0.00", CultureInfo.InvariantCulture),
    };

    private string NewTransactionId()
    {
        _sequence++;
        return string.Format(CultureInfo.InvariantCulture, "LOCAL.{0}.{1}", _sequence, Guid.NewGuid().ToString("N")[..12]);
    }

    private static string Receipt(string productId, string transaction) =>
        new JObject { ["Store"] = StoreName, ["TransactionID"] = transaction, ["Payload"] = productId }.ToString(Formatting.None);

    private sealed class Saved
    {
        public List<string> owned = new();
        public Dictionary<string, string> unconfirmed = new();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path)) return;
        try
        {
            var saved = JsonConvert.DeserializeObject<Saved>(File.ReadAllText(_path));
            if (saved is null) return;
            foreach (var o in saved.owned) _owned.Add(o);
            foreach (var (t, p) in saved.unconfirmed)
            {
                _unconfirmed[t] = p;
                _transactions[t] = p;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error("Local purchase store file unreadable, starting empty: " + e.Message);
        }
    }

    private void Save()
    {
        if (_path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var temp = _path + ".tmp";
            File.WriteAllText(temp, JsonConvert.SerializeObject(new Saved { owned = _owned.ToList(), unconfirmed = new Dictionary<string, string>(_unconfirmed) }));
            File.Move(temp, _path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Local purchase store file not written: " + e.Message);
        }
    }
}
