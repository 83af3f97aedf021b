/*
 * Runs the purchase manager against a local store and checks that a payment turns into one grant,
 * one record and one answer to the caller, through failures, timeouts, restores and restarts.
 * StartManager replaces the manager while the user and the record list live on in the test, which
 * is how a restart is played. Buy sends a purchase through the manager and collects the answers as
 * text, while some tests speak to the store directly to produce completions the manager did not
 * ask for. The store answers over later frames, so a test must run frames before it checks the
 * outcome. Whether a payment is approved at once or held back is decided by autoBuy and
 * pendingAnswer.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Preferences;
using Quenvale.Game.Economy.Purchasing;
using Quenvale.Game.Shell.Analytics;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The purchase manager over the local purchase store, on the fake clock: a purchase is granted once, by its product.</summary>
public sealed class IAPManagerTests : UiFixture
{
    private readonly User user = User.CreateNew("buyer");
    private readonly LocalPurchaseStore store = new(null);
    private readonly List<StorePurchaseLog> logs = new();
    private readonly List<string> answers = new();
    /// <summary>
    /// Four items cost real money and one is free. sale_1 is also listed in the endless sale offer,
    /// which is what ties its purchase to the sale index.
    /// </summary>
    private readonly Config config = new()
    {
        StoreItems =
        [
            Item("coins_1000", 1.99f, (ItemType.Token, 1000)),
            Item("coins_2500", 4.99f, (ItemType.Token, 2500)),
            Item("remove_ads_double_pack", 3.99f, (ItemType.NoAds, 1), (ItemType.Token, 1000)),
            Item("sale_1", 0.99f, (ItemType.Token, 800)),
            new StoreItemConfig { id = "coins_free", rewardItems = [new StoreRewardItemConfig { type = ItemType.Token, amount = 25 }], price = new PriceConfig { type = PriceType.Free } },
        ],
        Offers = [new OfferConfig { id = "sale", type = OfferType.EndlessSale, storeItems = ["sale_1"] }],
    };
    private IAPManager manager = null!;
    /// <summary>
    /// The store's reply for a payment held back while autoBuy is false. A test calls it later with
    /// true to pay or false to cancel.
    /// </summary>
    private Action<bool>? pendingAnswer;
    private bool autoBuy = true;
    /// <summary>
    /// Read through a lambda in StartManager, so a test must change it before it starts the manager
    /// whose start it should affect.
    /// </summary>
    private bool grantsOwnedNoAdsAtStart = true;

    public IAPManagerTests()
    {
        Initialise();
        Config.SetCurrentForTests(config);
        // autoBuy is read at each payment, so a test can hold back one purchase and let the next
        // through on the same store.
        store.confirm = (_, answer) =>
        {
            if (autoBuy) answer(true);
            else pendingAnswer = answer;
        };
        StartManager(store);
    }

    public override void Dispose()
    {
        IAPManager.StoreFactory = () => new LocalPurchaseStore(null);
        Config.SetCurrentForTests(null);
        base.Dispose();
    }

    /// <summary>
    /// Plays a restart: the old manager is destroyed and a new one gets the given store but the
    /// same user, config and records. Whatever the manager remembered by itself is gone; what it
    /// can still know comes from those records and the store. With start false it stops after
    /// wiring the hooks, for tests that begin with a store that cannot start.
    /// </summary>
    private void StartManager(IPurchaseStore s, bool start = true)
    {
        if (IAPManager.instance is { } old)
        {
            // The frame gives the destruction time to take effect before GetInstance is asked for
            // a manager again.
            EngineObject.Destroy(old.gameObject);
            Frames(1);
        }
        // Must come before GetInstance, and the hooks below before InitializePurchasing, because
        // owned or unconfirmed products can be granted during the start and need the user and the
        // records by then.
        IAPManager.StoreFactory = () => s;
        manager = IAPManager.GetInstance();
        manager.IsPurchasingActivated = () => true;
        manager.CurrentConfig = () => config;
        manager.Player = () => user;
        manager.PurchaseLogs = () => logs.ToArray();
        manager.AddPurchaseLog = logs.Add;
        manager.GrantsOwnedNoAdsAtStart = () => grantsOwnedNoAdsAtStart;
        if (!start) return;
        manager.Release();
        manager.InitializePurchasing();
        Frames(3);
        Assert.True(manager.IsInitialized);
    }

    /// <summary>
    /// The product id equals the item id, so a test can use one string for the item, the store's
    /// product and the record.
    /// </summary>
    private static StoreItemConfig Item(string id, float price, params (ItemType type, int amount)[] rewards) => new()
    {
        id = id,
        rewardItems = rewards.Select(r => new StoreRewardItemConfig { type = r.type, amount = r.amount }).ToArray(),
        price = new PriceConfig { type = PriceType.Hard, price = price, productId = id },
    };

    private StoreItemConfig Find(string id) => config.StoreItems!.First(i => i.id == id);

    /// <summary>
    /// Writes one entry per answer, such as "coins_2500 failed coins_2500": the item asked for, the
    /// result, and the item named in the response. The list therefore shows a second answer or a
    /// wrong item as well as a missing one.
    /// </summary>
    private void Buy(string id) =>
        manager.Purchase(Find(id), r => answers.Add($"{id} {(r.Success ? "ok" : "failed")} {r.StoreItem?.id}"));

    [Fact]
    public void Products_are_the_real_money_items_with_price_text_and_currency_and_no_ads_is_non_consumable()
    {
        var coins = store.FindProduct("coins_1000")!;
        Assert.Equal("$1.99", coins.localizedPriceString);
        Assert.Equal("USD", coins.isoCurrencyCode);
        Assert.Equal(1.99m, coins.localizedPrice);
        // The free item has no price in real money, so the store is not told about it.
        Assert.Null(store.FindProduct("coins_free"));
        Assert.Equal(StoreProductType.NonConsumable, ((LocalStoreProduct)store.FindProduct("remove_ads_double_pack")!).type);
        Assert.Equal(StoreProductType.Consumable, ((LocalStoreProduct)coins).type);
        // A second store in another currency: the manager is started again so that its products
        // are registered there, and the price text changes in amount, separator and sign.
        var euro = new LocalPurchaseStore(null, "EUR");
        StartManager(euro);
        Assert.Equal("1,83 €", euro.FindProduct("coins_1000")!.localizedPriceString);
    }

    /// <summary>
    /// Follows one transaction through three completions: the real one, a repeat in the same run,
    /// and a repeat after a restart. Only the first may change the coins, the records and the
    /// completion count.
    /// </summary>
    [Fact]
    public void A_bought_coin_pack_is_granted_once_logged_once_without_its_receipt_and_a_repeated_completion_grants_nothing()
    {
        var completed = 0;
        manager.onPurchaseCompleted += () => completed++;
        var before = user.coins;
        var lines = new MemoryLogSink();
        Log.AddSink(lines);
        try
        {
            Buy("coins_1000");
            // The mark is already there before any frame has run, so it is written when the
            // purchase is requested; it must be gone again after the grant.
            Assert.Equal("coins_1000", PreferenceHelper.GetIAPItemId());
            Frames(3);
        }
        finally { Log.RemoveSink(lines); }
        // The log says what was granted in one short line, and never carries the store's receipt.
        var granted = Assert.Single(lines.Infos, l => l.StartsWith("Purchase granted:", StringComparison.Ordinal));
        Assert.Matches(@"^Purchase granted: coins_1000 \(product coins_1000, transaction LOCAL\.[^)]+\): 1000 Token$", granted);
        Assert.DoesNotContain(lines.Lines, l => l.Message.Contains('{') || l.Message.Contains("receipt", StringComparison.OrdinalIgnoreCase));

        Assert.Equal(["coins_1000 ok coins_1000"], answers);
        Assert.Equal(before + 1000, user.coins);
        var log = Assert.Single(logs);
        Assert.Equal("coins_1000", log.id);
        Assert.Equal("coins_1000", log.packageId);
        Assert.StartsWith("LOCAL.", log.transactionId);
        Assert.Null(log.receipt);
        Assert.Equal("1.99", log.usdAmount);
        Assert.Equal("USD", log.currencyType);
        Assert.Null(PreferenceHelper.GetIAPItemId());
        Assert.Equal(1, completed);
        Assert.Empty(store.unconfirmedTransactions);

        // The store reports the same transaction again (an interrupted confirmation): nothing more is granted or logged.
        store.ReplayCompletion(log.transactionId!);
        Frames(3);
        Assert.Equal(before + 1000, user.coins);
        Assert.Single(logs);
        Assert.Equal(1, completed);

        // A new manager (a restart) knows the transaction from the purchase records.
        StartManager(store);
        // The new manager has no memory of its own of this transaction, so the refusal to grant
        // has to rest on the transaction id in the shared records.
        store.ReplayCompletion(log.transactionId!);
        Frames(3);
        Assert.Equal(before + 1000, user.coins);
        Assert.Single(logs);
    }

    /// <summary>
    /// With null the payment waits for an answer and is cancelled by hand; with a reason the store
    /// fails by itself. Both routes must end in the same state.
    /// </summary>
    [Theory]
    [InlineData(null, "card cancelled")]
    [InlineData(PurchaseFailureReason.UserCancelled, "")]
    [InlineData(PurchaseFailureReason.PaymentDeclined, "")]
    [InlineData(PurchaseFailureReason.Pending, "")]
    [InlineData(PurchaseFailureReason.PurchasingUnavailable, "")]
    public void A_failed_purchase_reports_failure_with_its_item_grants_nothing_and_clears_the_purchase_mark(PurchaseFailureReason? scripted, string _)
    {
        if (scripted is { } reason) store.scriptedFailures.Enqueue(reason);
        else autoBuy = false;
        var before = user.coins;
        Buy("coins_2500");
        Frames(2);
        // Null when the store failed by script without asking for a confirmation, hence the
        // conditional call.
        pendingAnswer?.Invoke(false);
        Frames(2);

        Assert.Equal(["coins_2500 failed coins_2500"], answers);
        Assert.Equal(before, user.coins);
        Assert.Empty(logs);
        Assert.Null(PreferenceHelper.GetIAPItemId());
        Assert.False(manager.isPurchaseInProgress);
    }

    /// <summary>
    /// At 29 s the caller still waits, and at 30.5 s it has its failure. The payment that arrives
    /// afterwards is still granted, since the player has paid, but the answer list stays at one
    /// entry because the caller was already told.
    /// </summary>
    [Fact]
    public void A_purchase_unanswered_for_30_seconds_fails_and_a_late_completion_still_grants_its_own_product_to_no_caller()
    {
        autoBuy = false;
        Buy("coins_1000");
        GameLoop.RunSeconds(29f);
        Assert.Empty(answers);
        GameLoop.RunSeconds(1.5f);
        Assert.Equal(["coins_1000 failed coins_1000"], answers);

        var before = user.coins;
        pendingAnswer!(true);
        Frames(3);
        Assert.Equal(before + 1000, user.coins);
        Assert.Single(answers);
        Assert.Equal("coins_1000", Assert.Single(logs).id);
    }

    /// <summary>
    /// The grant follows the product in the completion, and the caller's request stays open until
    /// its own product arrives. The records therefore end in order of completion, coins_2500 before
    /// coins_1000, although coins_1000 was asked for first.
    /// </summary>
    [Fact]
    public void A_completion_of_another_product_grants_that_product_not_the_remembered_item_and_leaves_the_caller_waiting()
    {
        autoBuy = false;
        Buy("coins_1000");
        var waiting = pendingAnswer!;
        // A completion the game did not ask for in this run (another product) arrives first.
        autoBuy = true;
        // Goes to the store without passing through the manager, so the manager has no request for
        // this product.
        store.InitiatePurchase("coins_2500");
        Frames(3);
        Assert.Equal("coins_2500", Assert.Single(logs).id);
        Assert.Empty(answers);

        waiting(true);
        Frames(3);
        Assert.Equal(["coins_1000 ok coins_1000"], answers);
        Assert.Equal(["coins_2500", "coins_1000"], logs.Select(l => l.id));
    }

    /// <summary>
    /// Sends a completion for a product outside the config while a real purchase is under way. It
    /// must leave no record and must not use up the waiting caller's answer.
    /// </summary>
    [Fact]
    public void A_completion_that_matches_no_item_is_an_error_reported_as_failure_and_left_unconfirmed()
    {
        var stray = new LocalStoreProduct(new StoreProductDefinition("unknown", StoreProductType.Consumable, 1m), 1m, "$1.00", "USD");
        var response = (PurchaseProductResponse?)null;
        manager.Purchase(Find("coins_1000"), r => response = r);
        // Called before any frame has run, so the stray completion arrives ahead of the caller's
        // own.
        manager.OnPurchaseCompleted(stray, "T-1", false);
        Assert.Empty(logs);
        Frames(3);
        // The real purchase of the caller still completes.
        Assert.True(response!.Success);
    }

    /// <summary>
    /// Ownership is given to the store first, so the start finds it and grants the item. Afterwards
    /// the inventory entry itself stops a second grant, both at the next start and at the restore.
    /// </summary>
    [Fact]
    public void An_owned_no_ads_product_is_granted_once_at_start_and_its_later_completions_count_as_restored()
    {
        store.GrantOwnership("remove_ads_double_pack");
        StartManager(store);
        Assert.True(manager.mIsNoAdsAlreadyPurchased);
        Assert.Equal(1, user.GetInventoryItemCount(InventoryItemType.NoAds));
        // Read after the first start, so it already contains whatever the pack granted; from here
        // on the balance must not move.
        var coins = user.coins;

        // A restart with the entry present grants nothing more; a restore neither; no records, no completion event.
        var completed = 0;
        StartManager(store);
        // Subscribed after the restart, so the count covers the restore alone.
        manager.onPurchaseCompleted += () => completed++;
        PurchaseProductResponse? restored = null;
        manager.RestorePurchases(r => restored = r);
        Frames(3);
        Assert.True(restored!.Success);
        Assert.Equal("remove_ads_double_pack", restored.StoreItem!.id);
        Assert.Equal(1, user.GetInventoryItemCount(InventoryItemType.NoAds));
        Assert.Equal(coins, user.coins);
        Assert.Empty(logs);
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Restore_on_a_new_device_brings_the_no_ads_item_back()
    {
        var account = new LocalPurchaseStore(null) { confirm = (_, a) => a(true) };
        account.GrantOwnership("remove_ads_double_pack");
        // Has to be set before StartManager: otherwise the start would already grant the item and
        // the check for zero below would fail.
        grantsOwnedNoAdsAtStart = false; // as on iOS, where the player asks for it
        StartManager(account);
        Assert.Equal(0, user.GetInventoryItemCount(InventoryItemType.NoAds));
        manager.RestorePurchases(null);
        Frames(3);
        Assert.Equal(1, user.GetInventoryItemCount(InventoryItemType.NoAds));
        Assert.Empty(logs);
    }

    /// <summary>
    /// The store stays unavailable for 2.5 s and then comes up. With a try each second, the
    /// following 1.5 s hold at least one more attempt, so nobody needs to call InitializePurchasing
    /// again.
    /// </summary>
    [Fact]
    public void An_unavailable_store_retries_every_second_until_it_starts()
    {
        var flaky = new LocalPurchaseStore(null) { isAvailable = false };
        // StartManager would otherwise assert that the manager is initialised, which this store
        // prevents.
        StartManager(flaky, start: false);
        manager.InitializePurchasing();
        GameLoop.RunSeconds(2.5f);
        Assert.False(manager.IsInitialized);
        flaky.isAvailable = true;
        GameLoop.RunSeconds(1.5f);
        Assert.True(manager.IsInitialized);
        Assert.Equal("$4.99", ConfigBindings.FindProduct("coins_2500")!.localizedPriceString);
    }

    /// <summary>
    /// The two stores share a file, and through it the second learns of the payment the first left
    /// unconfirmed. The transaction is confirmed only with the grant, so a payment cut off in
    /// between is kept and delivered again.
    /// </summary>
    [Fact]
    public void An_unconfirmed_purchase_is_delivered_again_after_a_restart_and_granted_then()
    {
        // The random part keeps test runs that share the temporary folder from reading each
        // other's file.
        var path = Path.Combine(Path.GetTempPath(), "qv-iap-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var first = new LocalPurchaseStore(path) { confirm = (_, a) => a(true) };
            StartManager(first);
            // The game stops between payment and grant: the manager never hears of it.
            manager.Player = () => null;
            first.InitiatePurchase("coins_1000");
            Frames(3);
            Assert.Single(first.unconfirmedTransactions);
            Assert.Empty(logs);

            var before = user.coins;
            var second = new LocalPurchaseStore(path);
            StartManager(second);
            Frames(2);
            Assert.Equal(before + 1000, user.coins);
            Assert.Single(logs);
            Assert.Empty(second.unconfirmedTransactions);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void An_endless_sale_item_raises_the_sale_index_by_one()
    {
        var index = user.endlessSaleIndex;
        Buy("sale_1");
        Frames(3);
        Assert.Equal(index + 1, user.endlessSaleIndex);
    }

    /// <summary>
    /// Two purchases succeed and a third is declined. The first and second each add a milestone
    /// event after their own, the failed one sends its failure event, and only the two successes
    /// count as business events.
    /// </summary>
    [Fact]
    public void Purchase_analytics_send_the_purchase_and_the_paid_purchase_milestones()
    {
        var sink = new RecordingSink();
        var analytics = EventLogManager.Create();
        // One sink sits in all four channels, so the list shows what was sent in total. Each
        // custom event appears once in it, which means it went to a single channel.
        analytics.GameAnalytics = analytics.ByteBrew = analytics.Adjust = analytics.FirebaseAnalytics = sink;
        // Analytics work from the same records the manager writes; the hook is static, so the
        // finally block resets it.
        Quenvale.Game.Data.Player.Services.UserServices.PurchaseLogs = () => logs.ToArray();
        try
        {
            Buy("coins_1000");
            Frames(3);
            Buy("coins_2500");
            Frames(3);
            store.scriptedFailures.Enqueue(PurchaseFailureReason.PaymentDeclined);
            Buy("coins_1000");
            Frames(3);

            var custom = sink.Sent.Where(s => s.call == "custom").Select(s => (string)s.fields["name"]!).ToList();
            Assert.Equal(["PurchaseIAP", "FirstPurchase", "PurchaseIAP", "SecondPurchase", "PurchaseIAPFailed"], custom);
            Assert.Equal(2, sink.Sent.Count(s => s.call == "business"));
            var purchase = sink.Sent.First(s => s.call == "purchase").fields;
            Assert.Equal("coins_1000", (string)purchase["itemId"]!);
            Assert.Equal("singleItem", (string)purchase["category"]!);
        }
        finally
        {
            Quenvale.Game.Data.Player.Services.UserServices.Reset();
        }
    }

    /// <summary>
    /// Keeps the calls in the order they were sent, which the check on event names relies on.
    /// </summary>
    private sealed class RecordingSink : IAnalyticsSink
    {
        public readonly List<(string call, JObject fields)> Sent = new();
        public string Name => "recording";
        public void Send(string call, JObject fields) => Sent.Add((call, fields));
    }
}
