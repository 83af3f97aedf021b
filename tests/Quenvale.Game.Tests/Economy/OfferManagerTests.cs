/*
 * Runs OfferManager against in-memory lists of offers, activities and purchases, then checks the
 * shipped offer content for consistency. The manager's hooks run its worker and main-thread steps
 * inline, so one frame can carry a request from Check through evaluation to its events. Those
 * events are recorded as "+id" and "-id", which lets a test compare both their kind and their
 * order. Tests move the clock by changing _now, and two of them park the worker's action to stop
 * halfway through an evaluation. The second class reads values.json and needs no manager.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Economy.Offers;
using Quenvale.Game.Tests.Configuration;

namespace Quenvale.Game.Tests.Economy;

/// <summary>The offer manager on a settable clock, with its worker and main-thread hand-off run inline.</summary>
public sealed class OfferManagerTests : ConfigFixture
{
    /// <summary>
    /// Bound through a lambda, so raising it in a test moves the manager's clock at once.
    /// </summary>
    private int _now = Now;
    private readonly List<OfferActivity> _activities = new();
    private readonly List<StorePurchaseLog> _purchases = new();
    private readonly List<OfferConfig> _offers = new();
    private readonly List<string> _events = new();
    private readonly OfferManager _manager;

    public OfferManagerTests()
    {
        ConfigBindings.Now = () => _now;
        ConfigBindings.OfferActivities = () => _activities.ToArray();
        // Windows the manager starts land in the same list it reads back, so later checks see them
        // as used views.
        ConfigBindings.AddOfferActivity = _activities.Add;
        ConfigBindings.PurchaseLogs = () => _purchases.ToArray();
        ConfigBindings.IncrementEndlessSaleIndex = d => Player.endlessSaleIndex += d;
        ConfigBindings.IncrementWalkOfFameIndex = d => Player.walkOfFameIndex += d;
        _manager = new GameObject("offers").AddComponent<OfferManager>();
        _manager.offerConfigs = () => _offers;
        _manager.isReady = () => true;
        _manager.fetchActivities = ready => ready();
        _manager.runOnWorker = work => work();
        _manager.postToMain = act => act();
        _manager.onOfferActivated += o => _events.Add("+" + o.id);
        _manager.onOfferDeactivated += o => _events.Add("-" + o.id);
        // Comes last so that the manager starts with its hooks and event handlers already in
        // place.
        _manager.Initialize();
    }

    /// <summary>
    /// Adds the offer to the list the manager reads, so the order of calls is the configuration
    /// order. Two store items are listed, which matters for purchase counts and ladder length.
    /// </summary>
    private OfferConfig Offer(string id, int duration = 100, int viewLimit = 3, int purchaseLimit = 1, OfferType type = OfferType.Single, string? rule = null)
    {
        var offer = new OfferConfig
        {
            id = id, type = type, duration = duration, viewLimit = viewLimit, purchaseLimit = purchaseLimit,
            storeItems = new[] { id + "_item", id + "_item2" }, condition = rule is null ? null : JToken.Parse(rule),
        };
        _offers.Add(offer);
        return offer;
    }

    /// <summary>
    /// Check only files a request; the frame that follows carries it out. Events are cleared first
    /// and copied on return, so each result holds just this round.
    /// </summary>
    private List<string> CheckAndFrame()
    {
        _events.Clear();
        _manager.Check();
        GameLoop.Tick();
        return _events.ToList();
    }

    /// <summary>
    /// Ticks without asking for a check, so what is recorded comes from a waiting request or from
    /// the manager's own watch on running windows.
    /// </summary>
    private List<string> Frame()
    {
        _events.Clear();
        GameLoop.Tick();
        return _events.ToList();
    }

    [Fact]
    public void ChecksWaitForInitialisationThenRunOnce()
    {
        // Initialize has already been called with isReady true, but initialisation completes in a
        // frame, so turning it false here still holds it back.
        _manager.isReady = () => false;
        Offer("red");
        _manager.Check();
        _manager.Check();
        Assert.Empty(Frame());
        Assert.False(_manager.IsInitialized);

        _manager.isReady = () => true;
        // No new Check is made: the two earlier requests were kept, and they merge into one
        // evaluation with one event and one window.
        Assert.Equal(["+red"], Frame());
        Assert.True(_manager.IsInitialized);
        Assert.Single(_activities);
        Assert.Equal([Now, Now + 100], [_activities[0].startTime, _activities[0].endTime]);
        Assert.Equal(Player.id, _activities[0].userId);
    }

    [Fact]
    public void WindowsStartEndAndFollowUntilTheViewLimit()
    {
        Offer("red", duration: 100, viewLimit: 2);
        Assert.Equal(["+red"], CheckAndFrame());
        // A running, announced window raises nothing on later checks (after a level, an ad, a purchase).
        Assert.Empty(CheckAndFrame());

        // The end is exclusive. A window from Now to Now + 100 still runs at Now + 99 and is over
        // at Now + 100.
        _now += 99;
        Assert.Empty(Frame());
        _now += 1;
        // The watch withdraws the ended window at once; its check starts the next window and announces it again.
        Assert.Equal(["-red", "+red"], Frame());
        Assert.Equal(2, _activities.Count);
        Assert.Equal(Now + 100, _activities[1].startTime);

        _now += 100;
        // The first "-red" comes from the watch seeing the window end, the second from the check
        // that follows, which finds both views used and starts no third window.
        Assert.Equal(["-red", "-red"], Frame());
        Assert.Equal(2, _activities.Count);
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("Single activity limit reached"));
        Assert.Empty(_manager.ActiveOffers);
    }

    [Fact]
    public void WindowEndedWhileClosedStartsTheNextAtStartUp()
    {
        Offer("red", viewLimit: 2);
        // The past window uses one of the two views, so one is left. Nothing was announced in this
        // run, so no "-red" comes before the "+red".
        _activities.Add(new OfferActivity { offerId = "red", startTime = Now - 500, endTime = Now - 400 });
        Assert.Equal(["+red"], CheckAndFrame());
        Assert.Equal(Now, _activities[^1].startTime);
    }

    [Theory]
    [InlineData(0, 3, 0)]      // untimed: never active, no window recorded
    [InlineData(100, 0, 0)]    // no views at all
    [InlineData(100, 1, 1)]    // the one view already used
    public void OffersWithoutViewsLeftAreWithdrawnEveryCheck(int duration, int viewLimit, int pastViews)
    {
        Offer("red", duration: duration, viewLimit: viewLimit);
        for (var i = 0; i < pastViews; i++) _activities.Add(new OfferActivity { offerId = "red", startTime = Now - 300, endTime = Now - 200 });
        Assert.Equal(["-red"], CheckAndFrame());
        // Unlike an announcement, which is raised once per window, the withdrawal is raised again
        // on the second check.
        Assert.Equal(["-red"], CheckAndFrame());
        Assert.Equal(pastViews, _activities.Count);
        Assert.Empty(_manager.ActiveOffers);
    }

    [Fact]
    public void PurchaseLimitWithdrawsAnOfferWhoseWindowStillRuns()
    {
        // Purchases of different store items count together: red_item makes 1 and the offer stays,
        // red_item2 makes 2 and meets the limit while the clock has not moved.
        Offer("red", purchaseLimit: 2);
        Assert.Equal(["+red"], CheckAndFrame());
        _purchases.Add(new StorePurchaseLog { id = "red_item" });
        Assert.Empty(CheckAndFrame());
        _purchases.Add(new StorePurchaseLog { id = "red_item2" });
        Assert.Equal(["-red"], CheckAndFrame());
        Assert.Empty(_manager.ActiveOffers);
        Assert.Single(_activities);
    }

    [Fact]
    public void RuleDecidesAndOffersAreIndependentInConfigurationOrder()
    {
        Offer("late", rule: "{\">=\":[{\"var\":\"level\"},5]}");
        // Valid JSON with an unknown operator, so it parses here and fails only when the rule is
        // evaluated. That counts as closed and must not keep the next offer from being checked.
        Offer("broken", rule: "{\"nope\":[1]}");
        Offer("open");
        Assert.Equal(["-late", "-broken", "+open"], CheckAndFrame());
        Player.level = 5;
        // "open" is missing because its window still runs and was already announced.
        Assert.Equal(["+late", "-broken"], CheckAndFrame());
    }

    [Fact]
    public void NewLadderWindowRestartsTheLadderAndEndsWhenItIsBought()
    {
        // A leftover index from an earlier ladder. Starting a window has to bring it back to 0, or
        // the player would begin the new sale partway up.
        Player.endlessSaleIndex = 1;
        Offer("sale", type: OfferType.EndlessSale);
        Assert.Equal(["+sale"], CheckAndFrame());
        Assert.Equal(0, Player.endlessSaleIndex);
        // Index 2 equals the number of store items the helper lists, so the ladder counts as
        // finished without any purchase log.
        Player.endlessSaleIndex = 2;
        Assert.Equal(["-sale"], CheckAndFrame());
    }

    [Fact]
    public void RestartForgetsTheAnnouncedOffersSoTheNextRunAnnouncesThemAgain()
    {
        Offer("red");
        Assert.Equal(["+red"], CheckAndFrame());
        _manager.OnApplicationRestart();
        Assert.False(_manager.IsInitialized);
        Assert.Empty(_manager.ActiveOffers);
        _manager.Initialize();
        // The window recorded before the restart is still running, so the offer is announced again
        // without using another view.
        Assert.Equal(["+red"], CheckAndFrame());
        Assert.Single(_activities);
    }

    [Fact]
    public void AnEvaluationInFlightAtARestartIsDropped()
    {
        Offer("red");
        var parked = new List<Action>();
        // Keeps the worker's action instead of running it, which leaves the evaluation unfinished
        // when the restart comes.
        _manager.runOnWorker = parked.Add;
        _manager.Check();
        GameLoop.Tick();
        _manager.OnApplicationRestart();
        // Running the old action now must neither raise events nor record a window, since the
        // restart has made its result stale.
        parked.Single()();
        Assert.Empty(_events);
        Assert.Empty(_activities);
    }

    [Fact]
    public void RequestsDuringAnEvaluationRunAfterItsPlanIsApplied()
    {
        Offer("red");
        var parked = new Queue<Action>();
        _manager.runOnWorker = parked.Enqueue;
        _manager.Check();
        GameLoop.Tick();
        _manager.Check();
        GameLoop.Tick();
        // The second request waits while the first evaluation is parked; no second worker action
        // is started beside it.
        Assert.Single(parked);
        // Runs the evaluation and, as postToMain is inline, applies its plan too. The next frame
        // can then start the waiting request.
        parked.Dequeue()();
        GameLoop.Tick();
        parked.Dequeue()();
        // Two evaluations, one window: the second saw the first one's window.
        Assert.Equal(["+red"], _events);
        Assert.Single(_activities);
    }

    [Fact]
    public void ActiveOfferOfATypeLooksOnlyAtTheRule()
    {
        Offer("choose_closed", type: OfferType.ChooseOne, rule: "{\"==\":[1,2]}");
        // A view limit of 0 would bar this offer from activation, yet the lookup returns it, and
        // without a Check having run.
        var open = Offer("choose_open", type: OfferType.ChooseOne, viewLimit: 0);
        OfferConfig? found = null;
        _manager.GetActiveOfferConfig(OfferType.ChooseOne, o => found = o);
        Assert.Same(open, found);
        // found still holds the previous offer, so a null afterwards proves the callback was
        // called even with no match.
        _manager.GetActiveOfferConfig(OfferType.WalkOfFame, o => found = o);
        Assert.Null(found);
    }
}

/// <summary>
/// Checks the shipped values.json itself, so an edit to that content can fail these tests with no
/// code change.
/// </summary>
public sealed class ShippedOffersTests : ConfigFixture
{
    /// <summary>
    /// One date on each side of 1 January, so content that is open in only one of the two years
    /// fails.
    /// </summary>
    [Theory]
    [InlineData(2026, 12, 27)]
    [InlineData(2027, 1, 3)]
    public void AFreshPlayerMeetsASingleOfferAroundTheTurnOfTheYear(int year, int month, int day)
    {
        var values = JObject.Parse(File.ReadAllText(Path.Combine(ShippedContent, "RemoteConfig", "values.json")));
        var offers = values["Offer"]!.ToObject<OfferConfig[]>()!;
        // Clock and level are set before the filter below calls IsConditionValid, and ToList
        // evaluates it straight away.
        ConfigBindings.Now = () => (int)new DateTimeOffset(year, month, day, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds();
        Player.level = 1;

        var open = offers.Where(o => o.type == OfferType.Single && o.duration > 0 && o.viewLimit > 0 && o.IsConditionValid()).ToList();

        Assert.NotEmpty(open);
        Assert.All(open, o => Assert.Contains(o.background, new[] { ColorType.Red, ColorType.Purple, ColorType.Blue }));
        Assert.All(open, o => Assert.NotEmpty(o.storeItems!));
    }

    private JObject Values() => JObject.Parse(File.ReadAllText(Path.Combine(ShippedContent, "RemoteConfig", "values.json")));

    [Fact]
    public void EveryShippedChooseOneOfferHasItsThreePackagesAndTheBuyAllOne()
    {
        var values = Values();
        var items = values["StoreItem"]!.ToObject<StoreItemConfig[]>()!.Select(i => i.id).ToHashSet();
        var chooseOne = values["Offer"]!.ToObject<OfferConfig[]>()!.Where(o => o.type == OfferType.ChooseOne).ToList();
        Assert.NotEmpty(chooseOne);
        Assert.All(chooseOne, o =>
        {
            // Three packages plus the one that buys them all make 4. The offer id is passed as the
            // message so a failure names the entry.
            Assert.True(o.storeItems!.Length >= 4, o.id);
            Assert.All(o.storeItems, id => Assert.Contains(id, items));
        });
    }

    [Fact]
    public void TheShippedWalkOfFameIsALadderItsOfferListsWithGiftsAboveZero()
    {
        var values = Values();
        var section = values["WalkOfFame"]!.ToObject<WalkOfFameConfig>()!;
        var items = values["StoreItem"]!.ToObject<StoreItemConfig[]>()!;
        var offer = Assert.Single(values["Offer"]!.ToObject<OfferConfig[]>()!, o => o.type == OfferType.WalkOfFame);

        // Steps 0, 1, 2, ... each once; each paid one is a store product the walk's offer lists, so its purchase advances the walk.
        Assert.Equal(Enumerable.Range(0, section.rewards!.Length), section.rewards.Select(r => r.index).Order());
        Assert.All(section.rewards, step =>
        {
            Assert.Contains(step.id, offer.storeItems!);
            // Only steps with a Hard price need a store item, and its product id must match the
            // step's as well as its own id.
            if (step.price!.type == PriceType.Hard) Assert.Contains(items, i => i.id == step.id && i.price?.productId == step.price.productId);
        });
        Assert.NotEmpty(section.walkOfFameEventRewards!);
        // The range starts at 1 and includes Length, whereas step indexes run from 0 to Length -
        // 1. With 5 steps, a gift may sit at 1 to 5.
        Assert.All(section.walkOfFameEventRewards!, g => Assert.InRange(g.walkOfFameIndex, 1, section.rewards.Length));
        // Equal counts after Distinct mean that no two gifts share a rewardIndex.
        Assert.Equal(section.walkOfFameEventRewards!.Length, section.walkOfFameEventRewards.Select(g => g.rewardIndex).Distinct().Count());
        // Open around today.
        Assert.InRange((int)new DateTimeOffset(2026, 12, 27, 12, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), section.startTime, section.endTime);
    }
}
