/*
 * Tests FirestoreManager through whole runs of the game: creating and restoring the player,
 * merging saves, counters, teams, purchases, offers, and working offline. TestCloudHost stands for
 * the game's side with its local save, caches and online flag, while CountingCloudDatabase wraps
 * the store client and counts calls under keys such as "SetMerge:" plus the collection. NewRun
 * replaces the manager and the database but keeps the host, the store and the key-chain, which is
 * how a restart is played; clearing LocalUserJson as well makes it a reinstall. Most of the work
 * is asynchronous, so tests call StartUp, then LetSyncLand, before they take counts or read
 * documents.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;

namespace Quenvale.Game.Tests.Cloud;

public class FirestoreManagerTests : CloudFixture
{
    /// <summary>
    /// Shared by the runs of one test, so the local save made in one run is found by the next
    /// unless the test sets LocalUserJson to null.
    /// </summary>
    private readonly TestCloudHost _host = new();
    private FirestoreManager _manager = null!;
    /// <summary>
    /// Replaced by NewRun, so its call counts cover the current run only; a count taken before
    /// NewRun can't be compared with one taken after it.
    /// </summary>
    private CountingCloudDatabase _db = null!;
    // The device's key-chain: it outlives a reinstall, as the game's does.
    private readonly MemoryCloudKeyChain _keyChain = new("device-1");

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;

    public FirestoreManagerTests()
    {
        UserServices.Reset();
        NewRun();
    }

    /// <summary>A new run of the game on the same store: a fresh manager and database client.</summary>
    private void NewRun()
    {
        // On the first call there may be no manager yet. Otherwise the old one is destroyed and a
        // frame is run before Create, so that two managers never work side by side.
        if (FirestoreManager.GetInstance() is { } old)
        {
            EngineObject.Destroy(old.gameObject);
            GameLoop.RunFrames(1);
        }
        _db = new CountingCloudDatabase(Store.CreateClient("game", _keyChain));
        _manager = FirestoreManager.Create(_db, _host);
        // The game's manager keeps the device's key-chain (new players' id claims go there).
        _manager.keyChain = _keyChain;
        // UserServices is static and would otherwise go on pointing at the destroyed manager of
        // the run before.
        UserServices.Firestore = _manager;
    }

    /// <summary>
    /// Waits for the first callback, which hands over the player to start with. That can happen
    /// before the sign-in is done, or without any, so tests that need the binding wait for
    /// SignedInPlayerId themselves. The host's current user is set here, not by the manager.
    /// </summary>
    private User StartUp()
    {
        User? started = null;
        _manager.CreateNewOrRestoreUser(u => started = u, null);
        PumpUntil(() => started is not null);
        _host.Current = started;
        return started!;
    }

    /// <summary>Lets the debounce run out and the merge land.</summary>
    private void LetSyncLand() => PumpUntil(() => _manager.cacheUser is not { isDataChanged: true }, dt: 0.1f);

    public override void Dispose()
    {
        UserServices.Reset();
        base.Dispose();
    }

    [Fact]
    public void Collection_names_carry_the_test_suffix_outside_production()
    {
        // The number trips when a collection is added or dropped, and Distinct makes it trip when
        // two of them share a name.
        Assert.Equal(15, FirestoreManager.BaseCollectionNames.Distinct().Count());
        foreach (var name in FirestoreManager.BaseCollectionNames)
        {
            Assert.Equal(name + "_Test", FirestoreManager.CollectionName(name, isProd: false));
            Assert.Equal(name, FirestoreManager.CollectionName(name, isProd: true));
        }
    }

    [Fact]
    public void First_start_creates_the_player_and_a_reinstall_restores_it_by_device_id()
    {
        var created = StartUp();
        Assert.True(User.isServerUser);
        LetSyncLand();
        var doc = Store.ServerGet(Users, created.id!)!;
        Assert.Equal("device-1", (string?)doc["deviceId"]);
        Assert.Equal(created.coins, (int)doc["coins"]!);

        // Earned in the cloud meanwhile (a shared counter), then the local data is wiped: a reinstall.
        Store.ServerSet(Users, created.id!, new JObject(doc) { ["score"] = 42, ["level"] = 17 });
        // Only the local save is wiped. The key-chain still holds device-1 and its credential, and
        // that is what leads the next run back to the same player.
        _host.LocalUserJson = null;
        NewRun();
        var restored = StartUp();

        Assert.Equal(created.id, restored.id);
        Assert.Equal(17, restored.level);
        Assert.Equal(42, restored.score);
        Assert.NotNull(_host.LocalUserJson);
        // The count is read after the sign-in has finished. NewRun started it at zero, so it shows
        // that restoring reads the player without merging anything back.
        PumpUntil(() => _db.SignedInPlayerId == created.id);
        Assert.Equal(0, _db.Count("SetMerge:" + Users));
    }

    [Fact]
    public void A_player_from_before_credentials_is_not_bound_by_its_device_id_and_syncs_once_the_server_issues_its_credential()
    {
        // A store and a player from before credentials: the document is there, the key-chain holds nothing.
        var player = User.CreateNew("device-1");
        // Starts the player with nothing to send, so the only change that could be merged is the
        // one made further down.
        player.isDataChanged = false;
        // Written by the server, not by a signed-in client, so no credential for this player ends
        // up in the key-chain.
        Store.ServerSet(Users, player.id!, _host.GetUserFields(player));
        _host.LocalUserJson = Newtonsoft.Json.JsonConvert.SerializeObject(player);

        // Anyone can know a device id: it binds nobody. The game plays on with its local player.
        var started = StartUp();
        Assert.Equal(player.id, started.id);
        Assert.Null(_db.SignedInPlayerId);
        Assert.False(_keyChain.Credentials().ContainsKey(player.id!));
        started.coins = 555;
        started.isDataChanged = true;
        _host.SaveUser(started, true);
        // Thirty frames of 0.1 make 3 seconds, well past the half-second debounce, so a merge that
        // was going to happen would have shown by now.
        GameLoop.RunFrames(30, 0.1f);
        Settle(200);
        Assert.NotEqual(555, (int)Store.ServerGet(Users, player.id!)!["coins"]!);

        // The server's own tool issues the credential (an account recovery); the next run binds and syncs.
        _keyChain.Keep(player.id!, Store.ServerIssueCredential(player.id!));
        NewRun();
        var again = StartUp();
        PumpUntil(() => _db.SignedInPlayerId == player.id);
        // A value other than the 555 of the first run, so the final check proves that this run's
        // own save landed.
        again.coins = 556;
        again.isDataChanged = true;
        _host.SaveUser(again, true);
        LetSyncLand();
        Assert.Equal(556, (int)Store.ServerGet(Users, player.id!)!["coins"]!);
    }

    [Fact]
    public void A_device_naming_another_players_id_is_a_stranger_and_its_saves_never_reach_that_player()
    {
        var victim = StartUp();
        LetSyncLand();
        var coins = (int)Store.ServerGet(Users, victim.id!)!["coins"]!;

        // Another device whose local player names the victim's id.
        var thief = Newtonsoft.Json.JsonConvert.DeserializeObject<User>(_host.LocalUserJson!)!;
        // Dropping the credentials and changing the device id in both the key-chain and the host
        // makes this another device, while the local save still names the victim.
        _keyChain.Clear();
        _keyChain.DeviceId = "device-2";
        _host.DeviceId = "device-2";
        NewRun();
        var started = StartUp();
        // The id matches because the game starts from its local save; what is refused is the
        // sign-in, which the logged error and the empty SignedInPlayerId show.
        Assert.Equal(thief.id, started.id);
        PumpUntil(() => LogSink.Errors.Any(l => l.Contains("does not know this device as player " + victim.id)), dt: 0.25f);
        Assert.Null(_db.SignedInPlayerId);
        started.coins = 99999;
        started.isDataChanged = true;
        _manager.SyncCurrentUserIfNeeded(started, true);
        // The save is tried several times with growing delays, hence the longer timeout and the
        // bigger time step. Only after the manager has given up is it certain that no later
        // attempt can change the coins.
        PumpUntil(() => LogSink.Errors.Any(l => l.Contains("gave up")), timeoutMs: 10000, dt: 0.25f);
        Assert.Equal(coins, (int)Store.ServerGet(Users, victim.id!)!["coins"]!);
    }

    [Fact]
    public void The_player_joins_and_leaves_a_team_only_through_its_transaction()
    {
        var player = StartUp();
        LetSyncLand();
        var team = FirestoreManager.TEAM_COLLECTION_NAME;
        Store.ServerSet(team, "t", JObject.Parse("{\"id\":\"t\",\"adminUserId\":\"px\",\"memberIds\":[\"px\"],\"memberCount\":1,\"requiredLevel\":1}"));
        var results = new List<TeamJoinResult>();
        _manager.JoinTeam("t", results.Add);
        // The first join has to finish before the second is asked for, or AlreadyMember would not
        // be the certain answer. The results are then compared in the order of the calls.
        PumpUntil(() => results.Count == 1);
        _manager.JoinTeam("t", results.Add);
        _manager.JoinTeam("nowhere", results.Add);
        PumpUntil(() => results.Count == 3);
        Assert.Equal(new[] { TeamJoinResult.Joined, TeamJoinResult.AlreadyMember, TeamJoinResult.Missing }, results);
        Assert.Equal(new[] { "px", player.id }, Store.ServerGet(team, "t")!["memberIds"]!.ToObject<string[]>());

        bool? left = null;
        _manager.LeaveTeam("t", r => left = r);
        PumpUntil(() => left.HasValue);
        Assert.True(left);
        // The count went from 1 to 2 with the join and is back at 1, which leaves only px.
        Assert.Equal(1, (int)Store.ServerGet(team, "t")!["memberCount"]!);
    }

    [Fact]
    public void A_normal_start_runs_with_the_local_player_at_once_and_merges_the_cloud_copy_after()
    {
        var player = StartUp();
        LetSyncLand();
        var doc = Store.ServerGet(Users, player.id!)!;
        // A newer save on another device.
        Store.ServerSet(Users, player.id!, new JObject(doc) { ["coins"] = 999, ["lastSaveTime"] = (int)doc["lastSaveTime"]! + 100 });

        NewRun();
        // Set to true on purpose: the callback then shows that a start with the local player
        // resets it to false, and the last assertion that the cloud copy sets it again.
        User.isServerUser = true;
        User? started = null;
        var updated = 0;
        _manager.CreateNewOrRestoreUser(u =>
        {
            started = u;
            Assert.False(User.isServerUser);
            // Added inside the callback, before the cloud copy is merged, so the update can't be
            // missed.
            u.onUserDataUpdatedFromServer.AddListener(() => updated++);
        }, null);
        PumpUntil(() => updated == 1);
        // The cloud's 999 wins because its lastSaveTime is 100 later than the one the local player
        // was saved with.
        Assert.Equal(999, started!.coins);
        Assert.True(User.isServerUser);
    }

    [Fact]
    public void Five_quick_saves_make_one_merge_half_a_second_after_the_last()
    {
        var player = StartUp();
        LetSyncLand();
        var before = _db.Count("SetMerge:" + Users);
        // Each pass moves time on by 4 x 0.015 = 0.06 seconds, so every save arrives while the
        // wait begun by the one before is still running and starts it again.
        for (var i = 0; i < 5; i++)
        {
            player.coins += 1;
            player.isDataChanged = true;
            _host.SaveUser(player, true);
            GameLoop.RunFrames(4, 0.015f);
        }
        // The step sizes are tuned to the edge of the debounce: after the 0.45 frame there must
        // still be no merge, and the further 0.1 tips it over. Changing the frames in the loop or
        // here can move that edge.
        GameLoop.RunFrames(1, 0.45f);
        Settle(50);
        Assert.Equal(before, _db.Count("SetMerge:" + Users));
        GameLoop.RunFrames(1, 0.1f);
        PumpUntil(() => !player.isDataChanged);
        Assert.Equal(before + 1, _db.Count("SetMerge:" + Users));
        Assert.Equal(player.coins, (int)Store.ServerGet(Users, player.id!)!["coins"]!);

        // A save without changes writes nothing.
        _host.SaveUser(player, true);
        GameLoop.RunFrames(1, 1f);
        Settle(50);
        Assert.Equal(before + 1, _db.Count("SetMerge:" + Users));
    }

    [Fact]
    public void Increments_unions_and_RemoveArray_reach_the_players_document()
    {
        var player = StartUp();
        LetSyncLand();
        // A number is added to the field and an array is united with it: 5 and 3 give 8, while
        // sending 2 twice leaves a single 2.
        _manager.UpdateUserData(player.id!, "score", 5);
        _manager.UpdateUserData(player.id!, "score", 3);
        _manager.UpdateUserData(player.id!, "teamEventCollectedRewardIndexes", new object[] { 2 });
        _manager.UpdateUserData(player.id!, "teamEventCollectedRewardIndexes", new object[] { 2 });
        PumpUntil(() => Store.ServerGet(Users, player.id!)!["score"]?.Value<int>() == 8);
        PumpUntil(() => Store.ServerGet(Users, player.id!)!["teamEventCollectedRewardIndexes"] is JArray { Count: 1 });
        // The field stays in the document as an empty array, which is why the pattern asks for a
        // JArray with Count 0 and not for null.
        _manager.RemoveArray(player.id!, "teamEventCollectedRewardIndexes");
        PumpUntil(() => Store.ServerGet(Users, player.id!)!["teamEventCollectedRewardIndexes"] is JArray { Count: 0 });
    }

    [Fact]
    public void A_player_created_offline_sends_its_counters_when_it_first_reaches_the_cloud()
    {
        _host.Online = false;
        var player = StartUp();
        Assert.True(player.isOfflineCreatedUser);
        player.score = 7;
        player.teamEventCollectedRewardIndexes.Add(1);
        player.isDataChanged = true;
        _host.SaveUser(player, true);
        // One second is longer than the debounce, so the empty collection shows that an offline
        // player's save is held back and not merely late.
        GameLoop.RunFrames(1, 1f);
        Assert.Equal(0, Store.Count(Users));

        _host.Online = true;
        bool? restart = null;
        User? settled = null;
        // The second callback reports how an offline player was settled: the player to go on with,
        // and whether the game must restart. Here the device has no cloud player, so the same id
        // is kept without a restart.
        _manager.CreateNewOrRestoreUser(null, (u, isRestart) => (settled, restart) = (u, isRestart));
        PumpUntil(() => restart.HasValue);
        Assert.False(restart);
        Assert.Equal(player.id, settled!.id);
        Assert.False(settled.isOfflineCreatedUser);
        LetSyncLand();
        var doc = Store.ServerGet(Users, player.id!)!;
        Assert.Equal(7, (int)doc["score"]!);
        Assert.Equal(new[] { 1 }, doc["teamEventCollectedRewardIndexes"]!.ToObject<int[]>());

        // Later increments add to what came from offline; the merge never overwrites the counter.
        _manager.UpdateUserData(player.id!, "score", 1);
        // The 7 earned offline plus 1 gives 8. A merge that wrote the counter from the local
        // player would spoil this sum.
        PumpUntil(() => Store.ServerGet(Users, player.id!)!["score"]!.Value<int>() == 8);
    }

    [Fact]
    public void An_offline_player_on_a_device_with_a_cloud_player_is_replaced_with_a_restart()
    {
        var cloud = StartUp();
        LetSyncLand();
        // Without a local save and without a connection the manager can't find out that device-1
        // already has a player, so it creates a second one with another id.
        _host.LocalUserJson = null;
        _host.Online = false;
        NewRun();
        var offline = StartUp();
        Assert.NotEqual(cloud.id, offline.id);

        _host.Online = true;
        (User? User, bool Restart)? outcome = null;
        _manager.CreateNewOrRestoreUser(null, (u, r) => outcome = (u, r));
        PumpUntil(() => outcome.HasValue);
        // The cloud player wins over the offline one. As the running game was built on the wrong
        // player, the outcome asks for a restart, and local data and preferences are each cleared
        // once.
        Assert.True(outcome!.Value.Restart);
        Assert.Equal(cloud.id, outcome.Value.User!.id);
        Assert.Equal(1, _host.Wipes);
        Assert.Equal(1, _host.PreferenceErases);
    }

    [Fact]
    public void A_refused_write_signs_in_again_a_few_times_with_growing_delays_then_gives_up_and_logs()
    {
        var player = StartUp();
        LetSyncLand();
        // StartUp has signed in already, so only the difference counts. No update has been sent in
        // this run yet, so that count needs no baseline.
        var signIns = _db.Count("SignIn");
        // Another player's document: the rules refuse it every time.
        _manager.UpdateUserData("someone-else", "score", 1);
        PumpUntil(() => LogSink.Errors.Any(l => l.Contains("gave up")), timeoutMs: 10000, dt: 0.25f);
        // Each repeat is preceded by a new sign-in, and the first attempt by none, so there is one
        // update more than there are sign-ins.
        Assert.Equal(FirestoreManager.MaxPermissionRepeats, _db.Count("SignIn") - signIns);
        Assert.Equal(FirestoreManager.MaxPermissionRepeats + 1, _db.Count("Update:" + Users));
        Assert.Equal(player.id, _db.SignedInPlayerId);
    }

    [Fact]
    public void A_failed_merge_is_logged_once_and_not_repeated_while_an_increment_repeats_after_a_second()
    {
        var player = StartUp();
        LetSyncLand();
        Store.InjectFailure(CloudErrorCode.Unavailable, 1, StoreOperationKind.Write, Users);
        player.coins = 1234;
        player.isDataChanged = true;
        _manager.SyncCurrentUserIfNeeded(player, true);
        PumpUntil(() => LogSink.Infos.Any(l => l.Contains("UpdateUserDataState: Error - ")));
        var merges = _db.Count("SetMerge:" + Users);
        // Three seconds pass without another merge, so a failed merge is not repeated on its own.
        // The player stays marked as changed, which keeps the change from being taken as sent.
        GameLoop.RunFrames(30, 0.1f);
        Settle(50);
        Assert.Equal(merges, _db.Count("SetMerge:" + Users));
        Assert.True(player.isDataChanged);

        // The first injected failure was used up by the merge, so the increment needs one of its
        // own.
        Store.InjectFailure(CloudErrorCode.Unavailable, 1, StoreOperationKind.Write, Users);
        _manager.UpdateUserData(player.id!, "score", 2);
        PumpUntil(() => LogSink.Infos.Any(l => l.Contains("UpdateUserData: ")));
        // No long frame is run here, so game time hardly moves and the score is still missing; the
        // 1.1 second frame then passes the one-second wait before the repeat.
        Settle(50);
        Assert.Null(Store.ServerGet(Users, player.id!)!["score"]);
        GameLoop.RunFrames(1, 1.1f);
        PumpUntil(() => Store.ServerGet(Users, player.id!)!["score"]?.Value<int>() == 2);
    }

    [Fact]
    public void Changing_the_player_stops_the_old_listeners_and_starts_them_for_the_new_one()
    {
        StartUp();
        var log = new List<string>();
        // Both callbacks read BoundPlayerId when they run, so the log also records which player
        // was bound at that moment.
        _manager.RegisterPlayerListener("chat", () => log.Add("start:" + _manager.BoundPlayerId), () => log.Add("stop:" + _manager.BoundPlayerId));
        _manager.FetchCollectionsData();
        var first = _manager.BoundPlayerId;
        _manager.BindPlayer("other-player");
        PumpUntil(() => log.Count == 3);
        // "stop" must still see the old id and "start" the new one: the listeners are stopped
        // before the id changes and started after it.
        Assert.Equal(new[] { "start:" + first, "stop:" + first, "start:other-player" }, log);
        PumpUntil(() => _db.SignedInPlayerId == "other-player");
    }

    [Fact]
    public void Offline_network_switch_queues_writes_and_flushes_them_when_switched_back()
    {
        var player = StartUp();
        LetSyncLand();
        var done = 0;
        // done counts the callbacks of both switches, so 1 means offline is in force and 2 that
        // the connection is back. Feedback added before the first callback might still go out
        // directly.
        _manager.UpdateOnlineState(false, () => done++);
        PumpUntil(() => done == 1);
        _manager.AddFeedback(_manager.Feedback("great game"));
        Settle();
        Assert.Equal(0, Store.Count(FirestoreManager.FEEDBACKS_COLLECTION_NAME));
        _manager.UpdateOnlineState(true, () => done++);
        PumpUntil(() => done == 2 && Store.Count(FirestoreManager.FEEDBACKS_COLLECTION_NAME) == 1);
        var feedback = Store.ServerQuery(new CloudQuery(FirestoreManager.FEEDBACKS_COLLECTION_NAME)).Single().Data;
        Assert.Equal("great game", (string?)feedback["Message"]);
        Assert.Equal(player.id, (string?)feedback["UserId"]);
    }

    [Fact]
    public void Purchase_records_come_back_from_the_cloud_after_a_reinstall_and_from_the_cache_after()
    {
        var player = StartUp();
        var log = new StorePurchaseLog { id = "coins_1", localId = "coins_1_1", userId = player.id, date = 100, currencyAmount = "1.99", usdAmount = "1.99" };
        // The first write fails, so the record only arrives through a repeat; the 0.25 steps let
        // the wait before it pass.
        Store.InjectFailure(CloudErrorCode.Unavailable, 1, StoreOperationKind.Write, FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME);
        _manager.AddPurchaseLog(log, false);
        PumpUntil(() => Store.Count(FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME) == 1, dt: 0.25f);
        Assert.Single(_manager.storePurchaseLogs);
        Assert.Single(_host.PurchaseRows);

        // The cached rows and the manager's own list both have to be emptied, as after a
        // reinstall, so that the record can only come from the cloud.
        _host.PurchaseRows.Clear();
        _manager.storePurchaseLogs.Clear();
        _manager.FetchAllPurchaseLogsIfNeeded();
        Assert.False(_manager.IsStorePurchaseLogsReady);
        PumpUntil(() => _manager.IsStorePurchaseLogsReady);
        Assert.Equal("1.99", _manager.storePurchaseLogs.Single().usdAmount);
        // The fetched record is also written back to the host's cache, which the second fetch
        // below relies on.
        Assert.Single(_host.PurchaseRows);

        var queries = _db.Count("Query:" + FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME);
        // OnRestart withdraws the ready flag but leaves the cached rows, so the next fetch becomes
        // ready without another query and the count stays the same.
        _manager.OnRestart();
        Assert.False(_manager.IsStorePurchaseLogsReady);
        _manager.FetchAllPurchaseLogsIfNeeded();
        PumpUntil(() => _manager.IsStorePurchaseLogsReady);
        Assert.Equal(queries, _db.Count("Query:" + FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME));
    }

    [Fact]
    public void A_purchase_record_reaches_the_cloud_once_with_its_transaction_and_product_but_not_the_receipt()
    {
        var player = StartUp();
        var log = new StorePurchaseLog
        {
            id = "coins_1000", localId = "coins_1000_5", packageId = "coins_1000", userId = player.id, date = 5, currencyAmount = "1.99",
            transactionId = "LOCAL.1.abc", receipt = "{\"TransactionID\":\"LOCAL.1.abc\",\"Payload\":\"secret\"}",
        };
        _manager.AddPurchaseLog(log, false);
        PumpUntil(() => Store.Count(FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME) == 1);
        // Leaves time for a second copy to arrive, so that the count of one at the end means
        // something.
        Settle();
        var doc = Store.ServerQuery(new CloudQuery(FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME)).Single().Data;
        Assert.Equal("LOCAL.1.abc", (string?)doc["TransactionId"]);
        Assert.Equal("coins_1000", (string?)doc["PackageId"]);
        // A field left out reads as null, while one stored as JSON null reads as a token of type
        // Null; both mean that no receipt was sent.
        Assert.True(doc["Receipt"] is null || doc["Receipt"]!.Type == Newtonsoft.Json.Linq.JTokenType.Null);
        Assert.Equal(1, Store.Count(FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME));
    }

    [Fact]
    public void Offer_activities_come_from_the_cloud_online_and_from_the_cache_offline()
    {
        var player = StartUp();
        _manager.AddOfferActivity(new OfferActivity { userId = player.id, offerId = "cloud", startTime = 1, endTime = 2 });
        PumpUntil(() => Store.Count(FirestoreManager.OFFER_ACTIVITIES_COLLECTION_NAME) == 1);
        // The cache now lacks "cloud" and holds a row the store lacks, so the merged list shows
        // what came from which side.
        _host.OfferRows = new List<OfferActivity> { new() { userId = player.id, offerId = "cached-only" } };

        var ready = 0;
        _manager.FetchOfferActivities(() => ready++);
        PumpUntil(() => ready == 1);
        // The player's own cached activity the cloud lacks was recorded offline in an earlier run: it goes up now.
        Assert.Equal(new[] { "cloud", "cached-only" }, _manager.offerActivities.Select(o => o.offerId));
        PumpUntil(() => Store.Count(FirestoreManager.OFFER_ACTIVITIES_COLLECTION_NAME) == 2);

        _host.OfferRows = new List<OfferActivity> { new() { userId = player.id, offerId = "cached-only" } };
        _host.Online = false;
        _manager.FetchOfferActivities(() => ready++);
        PumpUntil(() => ready == 2);
        // Offline only the cached rows count: "cloud" is gone from the list although the earlier
        // fetch had loaded it.
        Assert.Equal(new[] { "cached-only" }, _manager.offerActivities.Select(o => o.offerId));
    }

    [Fact]
    public void Offer_activities_and_purchases_recorded_offline_before_any_sign_in_reach_the_cloud_once_online()
    {
        _host.Online = false;
        var player = StartUp();
        Assert.True(player.isOfflineCreatedUser);
        _manager.AddOfferActivity(new OfferActivity { userId = player.id, offerId = "offline", startTime = 1, endTime = 2 });
        _manager.AddPurchaseLog(new StorePurchaseLog { id = "coins_1000", localId = "coins_1000_5", packageId = "coins_1000", userId = player.id, date = 5 });
        // One offer and one purchase wait for a sign-in. They must still be waiting, unsent and
        // without an error, after the ten seconds further down.
        PumpUntil(() => _manager.WritesAwaitingSignIn == 2);
        // A reinstall's read of the purchase history cannot be had: the local records (none) stand, without an error.
        _host.PurchaseRows.Clear();
        _manager.FetchAllPurchaseLogsIfNeeded();
        PumpUntil(() => _manager.IsStorePurchaseLogsReady);
        GameLoop.RunSeconds(10f);
        Assert.Equal(2, _manager.WritesAwaitingSignIn);
        Assert.Equal(0, Store.Count(FirestoreManager.OFFER_ACTIVITIES_COLLECTION_NAME));
        Assert.DoesNotContain(LogSink.Errors, l => l.Contains("AddOfferActivity") || l.Contains("AddPurchaseLog") || l.Contains("FetchAllPurchaseLogs"));

        // Back online as the game comes back: the network switch (its sign-in), then the offline player settles.
        _host.Online = true;
        _manager.UpdateOnlineState(true, null);
        _manager.CreateNewOrRestoreUser(null, (_, _) => { });
        PumpUntil(() => Store.Count(FirestoreManager.OFFER_ACTIVITIES_COLLECTION_NAME) == 1
                        && Store.Count(FirestoreManager.PURCHASE_HISTORY_COLLECTION_NAME) == 1, timeoutMs: 10000, dt: 0.25f);
        Settle();
        // Both writes have left the queue, and after Settle there is still just one offer in the
        // store, so nothing was sent twice.
        Assert.Equal(0, _manager.WritesAwaitingSignIn);
        Assert.Equal(1, Store.Count(FirestoreManager.OFFER_ACTIVITIES_COLLECTION_NAME));
        Assert.Equal(player.id, (string?)Store.ServerQuery(new CloudQuery(FirestoreManager.OFFER_ACTIVITIES_COLLECTION_NAME)).Single().Data["userId"]);
        Assert.DoesNotContain(LogSink.Errors, l => l.Contains("AddOfferActivity") || l.Contains("AddPurchaseLog") || l.Contains("FetchAllPurchaseLogs"));
    }

    [Fact]
    public void A_returning_player_who_starts_offline_writes_to_the_cloud_once_the_connection_returns()
    {
        var player = StartUp();
        // Unlike a player created offline, this one already has its document and credential, so
        // the later run needs only a sign-in and no settling.
        Assert.False(player.isOfflineCreatedUser);
        LetSyncLand();

        // The next run starts offline: the player comes from the local database alone.
        NewRun();
        _host.Online = false;
        var again = StartUp();
        Assert.Equal(player.id, again.id);

        // Sixteen levels played offline take their time.
        Store.Clock = () => DateTime.UtcNow.AddMinutes(10);
        _host.Online = true;
        // The sign-in missed at the offline start has to be made up by this switch. The save that
        // follows arrives before it is finished and must wait for it without logging an error.
        _manager.UpdateOnlineState(true, null);
        again.level = 17;
        again.isDataChanged = true;
        _manager.SyncCurrentUserIfNeeded(again, false);
        PumpUntil(() => (int?)Store.ServerGet(Users, player.id!)?["level"] == 17, timeoutMs: 10000, dt: 0.25f);
        Assert.DoesNotContain(LogSink.Errors, l => l.Contains("not bound to a player", StringComparison.Ordinal));
    }
}
