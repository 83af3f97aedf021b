/*
 * Checks the local cloud store end to end: writes and field updates, queries, listeners,
 * transactions, access rules, offline queueing, hidden fields, restarts and damaged store files.
 * Clients signed in as players make the calls under test, while Store.ServerSet and
 * Store.ServerGet seed or inspect documents without going through a player. Calls answer through
 * callbacks, so a test either wraps one call in Await and takes its result, or starts several and
 * uses PumpUntil or Settle to let them arrive. The order matters in the listener and offline
 * tests, where a later step counts on the earlier answer having come in.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// xUnit builds a new instance for each fact and each theory row, so instance state set up by the
/// base class is not carried from one case to the next.
/// </summary>
public class LocalCloudStoreTests : CloudFixture
{
    /// <summary>
    /// Both clients come from the same Store, so what pa writes can be read by pb. The client names
    /// "a" and "b" are separate from the player ids "pa" and "pb" that the access rules look at.
    /// </summary>
    private (LocalCloudDatabase A, LocalCloudDatabase B) TwoPlayers()
    {
        var a = SignedIn(Store.CreateClient("a"), "pa");
        var b = SignedIn(Store.CreateClient("b"), "pb");
        return (a, b);
    }

    /// <summary>
    /// The result's own text is passed as the assertion message, so a failed call shows its error
    /// and not just "expected True".
    /// </summary>
    private static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    [Fact]
    public void Merge_keeps_other_fields_and_merges_maps_deeply_and_update_needs_the_document()
    {
        var (a, b) = TwoPlayers();
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"coins\":5,\"score\":9,\"m\":{\"x\":1,\"y\":2}}"), d)));
        // Merging {coins:7, m:{y:3}} into the document above gives coins 7, score still 9 and m
        // {x:1, y:3}. A shallow merge would replace m as a whole and lose x.
        Ok(Await<Unit>(d => a.SetMerge("Users", "pa", JObject.Parse("{\"coins\":7,\"m\":{\"y\":3}}"), null, d)));

        // The second player reads from the server, so the values checked are the stored ones and
        // not the writer's local copy.
        var seen = Await<DocumentSnapshot>(d => b.Get("Users", "pa", ReadSource.Server, d)).Value!;
        Assert.Equal(7, (int)seen.Data!["coins"]!);
        Assert.Equal(9, (int)seen.Data["score"]!);
        Assert.Equal(1, (int)seen.Data["m"]!["x"]!);
        Assert.Equal(3, (int)seen.Data["m"]!["y"]!);

        // Signing in does not create a Users document, so pz may write its own record but has none
        // yet. Update then answers NotFound instead of creating it.
        var z = SignedIn(Store.CreateClient("z"), "pz");
        var missing = Await<Unit>(d => z.Update("Users", "pz", new[] { FieldUpdate.Set("x", 1) }, d));
        Assert.Equal(CloudErrorCode.NotFound, missing.Error!.Code);
        // Someone else's missing document is refused before anything is said about it.
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => a.Update("Users", "pz", new[] { FieldUpdate.Set("x", 1) }, d)).Error!.Code);
    }

    [Fact]
    public void Increments_from_two_clients_add_up_and_a_missing_field_counts_as_zero()
    {
        var (a, b) = TwoPlayers();
        Ok(Await<Unit>(d => a.Set("Team", "t1", JObject.Parse("{\"id\":\"t1\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1,\"score\":10}"), d)));
        // pb has to join before the loop below, because a counter update from a player outside the
        // team is refused, as a row in RuleCases shows.
        Assert.Equal(Quenvale.Game.Cloud.TeamJoinResult.Joined,
            Await<Quenvale.Game.Cloud.TeamJoinResult>(d => b.RunTransaction("Team", "t1", t => Quenvale.Game.Cloud.TeamMembership.JoinPlan(t, "pb", 1), d)).Value);

        // The updates are started without waiting for each other, so writes from both clients
        // overlap. Ten rounds of two calls make the 20 callbacks awaited below.
        var done = 0;
        for (var i = 0; i < 10; i++)
        {
            a.Update("Team", "t1", new[] { FieldUpdate.Increment("score", 1) }, r => { Ok(r); done++; });
            b.Update("Team", "t1", new[] { FieldUpdate.Increment("score", 2), FieldUpdate.Increment("weeklyHelps", 1) }, r => { Ok(r); done++; });
        }
        PumpUntil(() => done == 20);
        var team = Store.ServerGet("Team", "t1")!;
        // 10 at the start, plus 10 times 1 from pa, plus 10 times 2 from pb, makes 40. A lost
        // update would leave the total lower.
        Assert.Equal(40, (long)team["score"]!);
        // weeklyHelps was not in the seeded team, so the count runs from zero: ten increments of 1
        // from pb.
        Assert.Equal(10, (long)team["weeklyHelps"]!);

        // The body is empty and the increment travels in the separate update list. Nothing in this
        // test has written Users/pa before, yet SetMerge succeeds where Update would report
        // NotFound, and 0 - 3 gives -3.
        Ok(Await<Unit>(d => a.SetMerge("Users", "pa", new JObject(), new[] { FieldUpdate.Increment("starChampionScore", -3) }, d)));
        Assert.Equal(-3, (long)Store.ServerGet("Users", "pa")!["starChampionScore"]!);
    }

    [Fact]
    public void Array_union_adds_only_missing_values_and_removal_takes_every_copy()
    {
        var (a, b) = TwoPlayers();
        Ok(Await<Unit>(d => a.Set("UserFriends", "pa", JObject.Parse("{\"userId\":\"pa\",\"friendsIds\":[\"x\",\"y\",\"x\"]}"), d)));
        Ok(Await<Unit>(d => b.Update("UserFriends", "pa", new[] { FieldUpdate.ArrayUnion("friendsIds", "pb") }, d)));
        // The same union again must succeed and change nothing; a second "pb" would show up in the
        // comparison below.
        Ok(Await<Unit>(d => b.Update("UserFriends", "pa", new[] { FieldUpdate.ArrayUnion("friendsIds", "pb") }, d)));
        Ok(Await<Unit>(d => a.Update("UserFriends", "pa", new[] { FieldUpdate.ArrayRemove("friendsIds", "x") }, d)));
        // From [x, y, x], the union appends pb and the removal drops both copies of x, leaving y
        // and pb in their earlier order.
        Assert.Equal(new[] { "y", "pb" }, Store.ServerGet("UserFriends", "pa")!["friendsIds"]!.ToObject<string[]>());

        // The duplicates here are inside a single call and the array does not exist yet: 1, 2, 2
        // must be stored as [1, 2].
        Ok(Await<Unit>(d => a.SetMerge("Users", "pa", new JObject(), new[] { FieldUpdate.ArrayUnion("teamEventCollectedRewardIndexes", 1, 2, 2) }, d)));
        Assert.Equal(new[] { 1, 2 }, Store.ServerGet("Users", "pa")!["teamEventCollectedRewardIndexes"]!.ToObject<int[]>());
    }

    /// <summary>
    /// Pairs a query shape with the ids it must return. The keys have to match the switch arms in
    /// the test below, since a key without an arm runs the bare query. For shapes with an OrderBy
    /// the order of the ids is part of the expectation.
    /// </summary>
    public static TheoryData<string, string[]> QueryCases() => new()
    {
        { "eq", new[] { "t2", "t4" } },
        { "lt", new[] { "t1" } },
        { "le", new[] { "t1", "t2" } },
        { "gt", new[] { "t3", "t5" } },
        { "ge", new[] { "t2", "t3", "t4", "t5" } },
        { "in", new[] { "t1", "t3" } },
        { "order-desc-limit", new[] { "t5", "t3" } },
        { "order-two-fields", new[] { "t3", "t4", "t2", "t1" } },
        { "missing-order-field-drops-out", new[] { "t1", "t3", "t2", "t4" } },
        { "prefix", new[] { "t3", "t4" } },
        { "mixed-types-do-not-compare", new[] { "t5" } },
    };

    [Theory]
    [MemberData(nameof(QueryCases))]
    public void Queries_filter_order_limit_and_cursor(string shape, string[] expected)
    {
        var server = Store.CreateServerClient();
        void Put(string id, string json) => Store.ServerSet("Team", id, JObject.Parse(json));
        Put("t1", "{\"memberCount\":10,\"weeklyHelps\":1,\"level\":1,\"name\":\"alpha\"}");
        Put("t2", "{\"memberCount\":20,\"weeklyHelps\":5,\"level\":2,\"name\":\"beta\"}");
        Put("t3", "{\"memberCount\":30,\"weeklyHelps\":2,\"level\":3,\"name\":\"gamma\"}");
        Put("t4", "{\"memberCount\":20,\"weeklyHelps\":7,\"level\":4,\"name\":\"gammb\"}");
        // t5 is the odd one out: a fractional memberCount, a level stored as text and no
        // weeklyHelps. It shows that 49.5 compares with whole numbers, and it drops out when
        // ordering by weeklyHelps.
        Put("t5", "{\"memberCount\":49.5,\"level\":\"5\",\"name\":\"zeta\"}");
        var q = new CloudQuery("Team");
        // Three traces. "le" keeps counts 10, 20 and 20, orders them by weeklyHelps 1, 5, 7 and
        // cuts to t1, t2. "prefix" runs from "gam" to "gam" plus a very high character, which
        // takes in gamma and gammb but not beta or zeta. The mixed-type case compares level with
        // the text "1", so the numeric levels are left out and t5 with "5" remains.
        q = shape switch
        {
            "eq" => q.WhereEqualTo("memberCount", 20),
            "lt" => q.WhereLessThan("memberCount", 20),
            "le" => q.WhereLessThanOrEqualTo("memberCount", 20.0).OrderBy("weeklyHelps").Limit(2),
            "gt" => q.WhereGreaterThan("memberCount", 20),
            "ge" => q.WhereGreaterThanOrEqualTo("memberCount", 20),
            "in" => q.WhereIn("memberCount", new[] { 10, 30, 40 }),
            "order-desc-limit" => q.OrderByDescending("memberCount").Limit(2),
            "order-two-fields" => q.WhereLessThan("memberCount", 40).OrderByDescending("memberCount").OrderByDescending("weeklyHelps"),
            "missing-order-field-drops-out" => q.OrderBy("weeklyHelps"),
            "prefix" => q.OrderBy("name").StartAt("gam").EndAt("gam\uf8ff"),
            "mixed-types-do-not-compare" => q.WhereGreaterThan("level", "1"),
            _ => q,
        };
        var result = Await<QuerySnapshot>(d => server.Query(q, ReadSource.Server, d)).Value!;
        var ids = result.Documents.Select(x => x.Id).ToArray();
        // These shapes have no OrderBy, so their result order is not part of the check and the ids
        // are sorted first. The others are compared exactly as returned.
        if (shape is "eq" or "lt" or "gt" or "ge" or "in") Array.Sort(ids, StringComparer.Ordinal);
        Assert.Equal(expected, ids);
    }

    [Fact]
    public void Query_listener_sends_an_empty_first_snapshot_then_changes_in_commit_order()
    {
        var (a, b) = TwoPlayers();
        var snapshots = new List<QuerySnapshot>();
        var query = new CloudQuery("LiveBank").WhereEqualTo("userId", "pa").WhereEqualTo("isDeleted", false);
        using var reg = a.ListenQuery(query, snapshots.Add, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        // The first snapshot must be in before anything is written; otherwise l1 could already be
        // part of it and no separate Added change would follow.
        PumpUntil(() => snapshots.Count == 1);
        Assert.Empty(snapshots[0].Documents);
        Assert.Empty(snapshots[0].Changes);

        Ok(Await<Unit>(d => a.Set("LiveBank", "l1", JObject.Parse("{\"id\":\"l1\",\"userId\":\"pa\",\"username\":\"me\",\"isDeleted\":false}"), d)));
        // A banked life is never edited by a client: the server's change stands for any modification.
        Store.ServerSet("LiveBank", "l1", JObject.Parse("{\"id\":\"l1\",\"userId\":\"pa\",\"username\":\"me2\",\"isDeleted\":false}"));
        // Setting isDeleted to true takes l1 out of the query's filter. The listener reports
        // Removed although the document still exists in the store.
        Ok(Await<Unit>(d => a.Set("LiveBank", "l1", JObject.Parse("{\"id\":\"l1\",\"userId\":\"pa\",\"username\":\"me2\",\"isDeleted\":true}"), d)));
        // l2 belongs to pb and does not match the filter, so it must not cause a snapshot. Settle
        // gives a stray one time to arrive before the list is checked.
        Ok(Await<Unit>(d => b.Set("LiveBank", "l2", JObject.Parse("{\"id\":\"l2\",\"userId\":\"pb\",\"isDeleted\":false}"), d)));
        Settle();

        var kinds = snapshots.Skip(1).Select(x => string.Join(",", x.Changes.Select(c => c.Type + ":" + c.Document.Id))).ToArray();
        Assert.Equal(new[] { "Added:l1", "Modified:l1", "Removed:l1" }, kinds);
        // Index 0 is the empty first snapshot, 1 the Added one and 2 the Modified one, which must
        // already carry the new username.
        Assert.Equal("me2", (string?)snapshots[2].Documents[0].Data!["username"]);

        // l3 below matches the filter, so a listener still running would raise the count from 4 to
        // 5. The using declaration disposes reg again at the end, so Dispose has to accept a
        // second call.
        reg.Dispose();
        Ok(Await<Unit>(d => a.Set("LiveBank", "l3", JObject.Parse("{\"id\":\"l3\",\"userId\":\"pa\",\"isDeleted\":false}"), d)));
        Settle();
        Assert.Equal(4, snapshots.Count);
    }

    [Fact]
    public void Document_listener_first_snapshot_says_missing_then_follows_the_document()
    {
        var (a, b) = TwoPlayers();
        var seen = new List<DocumentSnapshot>();
        using var reg = b.ListenDocument("UserFriends", "pa", seen.Add, _ => { });
        // A missing document still produces a first snapshot, with Exists false, so a caller can
        // tell "not there" from "no answer yet".
        PumpUntil(() => seen.Count == 1);
        Assert.False(seen[0].Exists);
        Ok(Await<Unit>(d => a.Set("UserFriends", "pa", JObject.Parse("{\"userId\":\"pa\",\"friendsIds\":[]}"), d)));
        PumpUntil(() => seen.Count == 2);
        Assert.True(seen[1].Exists);
    }

    [Fact]
    public void Transaction_reruns_when_another_write_gets_in_between_and_answers_from_the_committed_attempt()
    {
        var (a, _) = TwoPlayers();
        Store.ServerSet("DiscoGroups", "g", JObject.Parse("{\"id\":\"g\",\"memberCount\":1,\"users\":[{\"id\":\"other\",\"discoScore\":0}]}"));
        var attempts = 0;
        // The plan function can run more than once for a single call, so whatever it does besides
        // building the plan is repeated. Here that is the attempt counter, and the competing write
        // is guarded to happen once.
        var result = Await<int>(done => a.RunTransaction<int>("DiscoGroups", "g", snap =>
        {
            attempts++;
            if (attempts == 1)
            {
                // Someone else joins while this attempt is thinking.
                var d = snap.Data!;
                // The competing write is built on a clone, so the snapshot this attempt is working
                // from stays as it was read.
                var busy = (JObject)d.DeepClone();
                ((JArray)busy["users"]!).Add(JObject.Parse("{\"id\":\"third\",\"discoScore\":0}"));
                busy["memberCount"] = 2;
                Store.ServerSet("DiscoGroups", "g", busy);
            }
            var users = (JArray)snap.Data!["users"]!.DeepClone();
            users.Add(JObject.Parse("{\"id\":\"pa\",\"discoScore\":0}"));
            var count = (int)snap.Data["memberCount"]!;
            // The same count + 1 goes into the document and into the answer. The first attempt
            // reads 1 and plans 2; after the other write the second attempt reads 2 and plans 3.
            return TransactionPlan<int>.Update(new[] { FieldUpdate.Set("users", users), FieldUpdate.Set("memberCount", count + 1) }, count + 1);
        }, done));
        Ok(result);
        Assert.Equal(2, attempts);
        // An answer of 2 would mean the result came from the first attempt, which was not
        // committed.
        Assert.Equal(3, result.Value);
        var doc = Store.ServerGet("DiscoGroups", "g")!;
        // "third" survives between "other" and "pa", so the rerun built on the newer list and did
        // not overwrite it.
        Assert.Equal(new[] { "other", "third", "pa" }, ((JArray)doc["users"]!).Select(u => (string)u["id"]!).ToArray());
    }

    /// <summary>
    /// Each text selects a write in the switch of the test below and must match its arm exactly.
    /// "unknown collection" has no arm on purpose of the table's shape: it falls through to the
    /// write into Secrets.
    /// </summary>
    public static TheoryData<string, bool> RuleCases() => new()
    {
        { "own player document", true },
        { "another player's document", false },
        { "admin kicks a member (team fields only)", true },
        { "admin changes a member's coins", false },
        { "purchase record naming me", true },
        { "purchase record naming another", false },
        { "purchase record edited later", false },
        { "monthly board", false },
        { "life to a team-mate", true },
        { "life to a stranger", false },
        { "add myself to another's friends", true },
        { "add a third player to another's friends", false },
        { "team counter by a non-member", false },
        { "team memberCount +1 alone", false },
        { "team join adding only me", true },
        { "race slot taken over", false },
        { "unknown collection", false },
    };

    [Theory]
    [MemberData(nameof(RuleCases))]
    public void Access_rules_refuse_writes_outside_the_players_reach(string write, bool allowed)
    {
        // All the writes are made as pa, who is admin of team t, shares it with pb, has no team in
        // common with pc and does not belong to team u.
        var a = SignedIn(Store.CreateClient("a"), "pa");
        void Seed(string c, string id, string json) => Store.ServerSet(c, id, JObject.Parse(json));
        Seed("Users", "pa", "{\"id\":\"pa\",\"teamId\":\"t\"}");
        Seed("Users", "pb", "{\"id\":\"pb\",\"teamId\":\"t\",\"coins\":1}");
        Seed("Users", "pc", "{\"id\":\"pc\"}");
        Seed("Team", "t", "{\"id\":\"t\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pb\"],\"memberCount\":2,\"score\":0}");
        Seed("Team", "u", "{\"id\":\"u\",\"adminUserId\":\"px\",\"memberCount\":2,\"score\":0}");
        Seed("UserFriends", "pb", "{\"userId\":\"pb\",\"friendsIds\":[]}");
        Seed("IapHistory", "old", "{\"UserId\":\"pa\"}");
        // The first race slot is held by pb and the second is free, so writing pa into the first
        // one replaces another player's entry.
        Seed("RaceEventGroups", "r", "{\"id\":\"r\",\"firstRaceUser\":{\"id\":\"pb\"},\"secondRaceUser\":null}");
        JObject J(string json) => JObject.Parse(json);
        // Each arm makes one write against the seeded state. Near pairs differ in one point: an
        // admin may clear pb's teamId and teamName but not set coins, and raising memberCount by 1
        // passes when memberIds gains pa in the same update but not alone.
        CloudResult<Unit> result = write switch
        {
            "own player document" => Await<Unit>(d => a.SetMerge("Users", "pa", J("{\"coins\":3}"), null, d)),
            "another player's document" => Await<Unit>(d => a.SetMerge("Users", "pc", J("{\"coins\":3}"), null, d)),
            "admin kicks a member (team fields only)" => Await<Unit>(d => a.SetMerge("Users", "pb", J("{\"teamId\":\"\",\"teamName\":\"\"}"), null, d)),
            "admin changes a member's coins" => Await<Unit>(d => a.SetMerge("Users", "pb", J("{\"coins\":999}"), null, d)),
            "purchase record naming me" => Map(Await<string>(d => a.Add("IapHistory", J("{\"UserId\":\"pa\"}"), d))),
            "purchase record naming another" => Map(Await<string>(d => a.Add("IapHistory", J("{\"UserId\":\"pb\"}"), d))),
            "purchase record edited later" => Await<Unit>(d => a.SetMerge("IapHistory", "old", J("{\"USDAmount\":\"0\"}"), null, d)),
            "monthly board" => Await<Unit>(d => a.Set("MasterUsers", "m", J("{}"), d)),
            "life to a team-mate" => Await<Unit>(d => a.Set("LiveBank", "l", J("{\"id\":\"l\",\"userId\":\"pb\",\"isDeleted\":false}"), d)),
            "life to a stranger" => Await<Unit>(d => a.Set("LiveBank", "l", J("{\"id\":\"l\",\"userId\":\"pc\",\"isDeleted\":false}"), d)),
            "add myself to another's friends" => Await<Unit>(d => a.Update("UserFriends", "pb", new[] { FieldUpdate.ArrayUnion("friendsIds", "pa") }, d)),
            "add a third player to another's friends" => Await<Unit>(d => a.Update("UserFriends", "pb", new[] { FieldUpdate.ArrayUnion("friendsIds", "pc") }, d)),
            "team counter by a non-member" => Await<Unit>(d => a.Update("Team", "u", new[] { FieldUpdate.Increment("score", 5) }, d)),
            "team memberCount +1 alone" => Await<Unit>(d => a.Update("Team", "u", new[] { FieldUpdate.Increment("memberCount", 1) }, d)),
            "team join adding only me" => Await<Unit>(d => a.Update("Team", "u", new[] { FieldUpdate.Set("memberIds", new JArray("px", "pa")), FieldUpdate.Increment("memberCount", 1) }, d)),
            "race slot taken over" => Await<Unit>(d => a.Update("RaceEventGroups", "r", new[] { FieldUpdate.Set("firstRaceUser", J("{\"id\":\"pa\"}")) }, d)),
            _ => Await<Unit>(d => a.Set("Secrets", "x", J("{}"), d)),
        };
        Assert.Equal(allowed, result.IsSuccess);
        // The code is checked as well, so a write that failed for another reason, such as a
        // missing document, does not count as a refusal.
        if (!allowed) Assert.Equal(CloudErrorCode.PermissionDenied, result.Error!.Code);
        // The kick is an allowed write to another player's document, and it must also leave an
        // entry in the info log.
        if (write.StartsWith("admin kicks", StringComparison.Ordinal)) Assert.Contains(LogSink.Infos, l => l.Contains("cross-player write"));
    }

    /// <summary>
    /// Add answers with a string where the other writes answer with Unit. This drops the string and
    /// passes the error on, so the theory can treat all its writes alike.
    /// </summary>
    private static CloudResult<Unit> Map(CloudResult<string> r) => r.IsSuccess ? CloudResult<Unit>.Success(Unit.Value) : CloudResult<Unit>.Failure(r.Error!);

    [Fact]
    public void Offline_writes_wait_in_order_and_are_sent_on_reconnect_while_reads_come_from_the_cache()
    {
        var (a, b) = TwoPlayers();
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"coins\":1}"), d)));
        Ok(Await<DocumentSnapshot>(d => a.Get("Users", "pa", ReadSource.Default, d)));
        Ok(Await<Unit>(d => a.DisableNetwork(d)));

        // These writes are not wrapped in Await, because their callbacks do not come while the
        // network is off and the test would be stuck waiting.
        var acked = new List<string>();
        a.SetMerge("Users", "pa", JObject.Parse("{\"coins\":2}"), null, r => { Ok(r); acked.Add("merge"); });
        a.SetMerge("Users", "pa", new JObject(), new[] { FieldUpdate.Increment("score", 4) }, r => { Ok(r); acked.Add("inc"); });
        a.Add("Feedbacks", JObject.Parse("{\"UserId\":\"pa\",\"Message\":\"hi\"}"), r => { Ok(r); acked.Add("add"); });
        Settle();
        Assert.Empty(acked);
        Assert.Equal(3, a.PendingWriteCount);
        Assert.Equal(1, (int)Store.ServerGet("Users", "pa")!["coins"]!);

        // The server still holds coins 1, but the default read already shows 2: the waiting merge
        // is applied to what the client sees locally.
        var cached = Await<DocumentSnapshot>(d => a.Get("Users", "pa", ReadSource.Default, d));
        Assert.Equal(2, (int)cached.Value!.Data!["coins"]!);
        // A read that asks for the server does not fall back to the cache; offline it fails with
        // Unavailable.
        Assert.Equal(CloudErrorCode.Unavailable, Await<DocumentSnapshot>(d => a.Get("Users", "pa", ReadSource.Server, d)).Error!.Code);

        Ok(Await<Unit>(d => a.EnableNetwork(d)));
        PumpUntil(() => acked.Count == 3);
        // The acknowledgements come in the order the calls were made, across two different
        // collections.
        Assert.Equal(new[] { "merge", "inc", "add" }, acked);
        var server = Await<DocumentSnapshot>(d => b.Get("Users", "pa", ReadSource.Server, d)).Value!.Data!;
        Assert.Equal(2, (int)server["coins"]!);
        // score did not exist on the server, so the queued increment of 4 starts from zero once it
        // is sent.
        Assert.Equal(4, (int)server["score"]!);
        Assert.Equal(1, Store.Count("Feedbacks"));
    }

    [Fact]
    public void An_unreachable_server_queues_writes_and_a_listener_catches_up_when_it_returns()
    {
        var (a, b) = TwoPlayers();
        var snapshots = new List<QuerySnapshot>();
        using var reg = b.ListenQuery(new CloudQuery("LiveBank").WhereEqualTo("userId", "pa"), snapshots.Add, _ => { });
        PumpUntil(() => snapshots.Count == 1);
        // This cuts off the store itself, unlike DisableNetwork, which is called on one client.
        // The write from a has to wait, and the listener on b has nothing to report.
        Store.IsReachable = false;
        var acked = false;
        a.Set("LiveBank", "l1", JObject.Parse("{\"id\":\"l1\",\"userId\":\"pa\",\"isDeleted\":false}"), r => acked = r.IsSuccess);
        Settle();
        Assert.False(acked);
        Store.IsReachable = true;
        // Two things must follow the return: a's waiting write is acknowledged, and b's existing
        // listener gets the change without being registered again.
        PumpUntil(() => acked && snapshots.Count == 2);
        Assert.Equal(DocumentChangeType.Added, snapshots[1].Changes.Single().Type);
    }

    [Fact]
    public void Identifying_fields_reach_only_the_device_holding_the_players_credential()
    {
        var (a, b) = TwoPlayers();
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"deviceId\":\"dev-a\",\"facebookId\":\"fb\",\"pushToken\":\"tok\",\"score\":3,\"country\":\"TR\"}"), d)));

        var own = Await<DocumentSnapshot>(d => a.Get("Users", "pa", ReadSource.Server, d)).Value!.Data!;
        Assert.Equal("dev-a", (string?)own["deviceId"]);

        var other = Await<DocumentSnapshot>(d => b.Get("Users", "pa", ReadSource.Server, d)).Value!.Data!;
        // A query is a second way to reach the same document, so it has to hide the same fields as
        // a direct Get.
        var board = Await<QuerySnapshot>(d => b.Query(new CloudQuery("Users").WhereEqualTo("country", "TR"), ReadSource.Server, d)).Value!.Documents[0].Data!;
        foreach (var doc in new[] { other, board })
        {
            Assert.Equal(3, (int)doc["score"]!);
            // The indexer gives null for a property that is absent, while a stored JSON null comes
            // back as a token. The fields must therefore be left out, not blanked.
            foreach (var f in CloudPrivacy.IdentifyingFields) Assert.Null(doc[f]);
        }

        // A reinstall keeps the key-chain: its restore by device id finds the player; another device finds nothing.
        var byDevice = new CloudQuery("Users").WhereEqualTo("deviceId", "dev-a").Limit(1);
        // The new client shares a's key-chain but is given no player id, so it is the key-chain
        // that lets it find the player.
        var fresh = SignedIn(Store.CreateClient("reinstall", a.KeyChain), null!);
        var restored = Await<QuerySnapshot>(d => fresh.Query(byDevice, ReadSource.Server, d));
        Assert.Equal("dev-a", (string?)restored.Value!.Documents.Single().Data!["deviceId"]);
        // The identical query from b succeeds with no documents. Filtering on a hidden field must
        // not reveal that a match exists.
        Assert.Empty(Await<QuerySnapshot>(d => b.Query(byDevice, ReadSource.Server, d)).Value!.Documents);
    }

    [Fact]
    public void Documents_survive_a_restart_and_injected_failures_and_expired_sessions_reach_the_callback()
    {
        var a = SignedIn(Store.CreateClient("a"), "pa");
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"level\":12}"), d)));
        // From here on the old client serves just to hand over its key-chain; the calls go through
        // a client made from the reopened store.
        ReopenStore();
        Assert.Equal(12, (int)Store.ServerGet("Users", "pa")!["level"]!);

        // The same device after the restart: its key-chain holds the credential the first sign-in was issued.
        var c = SignedIn(Store.CreateClient("c", a.KeyChain), "pa");
        Assert.Equal("pa", c.SignedInPlayerId);
        // One write is set to fail. Its error goes straight to the callback, whereas a write to an
        // unreachable store waits, and the next write succeeds because the single failure has been
        // used up.
        Store.InjectFailure(CloudErrorCode.Unavailable, 1, StoreOperationKind.Write);
        Assert.Equal(CloudErrorCode.Unavailable, Await<Unit>(d => c.SetMerge("Users", "pa", new JObject(), null, d)).Error!.Code);
        Ok(Await<Unit>(d => c.SetMerge("Users", "pa", new JObject(), null, d)));

        // With the session expired, even a read of the player's own document is refused.
        c.ExpireSession();
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<DocumentSnapshot>(d => c.Get("Users", "pa", ReadSource.Server, d)).Error!.Code);
    }

    [Theory]
    [InlineData(16384, 7)]
    [InlineData(8192 * 3, 11)]
    [InlineData(100, 3)]
    public void A_garbled_store_file_is_moved_aside_once_and_the_next_start_keeps_what_was_written(int size, int seed)
    {
        // The fixed seed gives the same bytes on each run, so a failing size can be repeated.
        var garbage = new byte[size];
        new Random(seed).NextBytes(garbage);
        // The garbage is in place before this test first uses Store, so opening the store has to
        // cope with it.
        File.WriteAllBytes(StorePath, garbage);

        var a = SignedIn(Store.CreateClient("a"), "pa");
        Ok(Await<Unit>(d => a.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\",\"level\":5}"), d)));
        var aside = Directory.GetFiles(Folder, LocalCloudStore.DefaultFileName + ".corrupt-*");
        Assert.Single(aside);
        // The damaged file is kept byte for byte under its new name, not truncated or rewritten.
        Assert.Equal(garbage, File.ReadAllBytes(aside[0]));

        ReopenStore();
        Assert.Equal(5, (int)Store.ServerGet("Users", "pa")!["level"]!);
        // Still a single file set aside: the second start accepted the new store file, which is
        // also why level 5 is still there.
        Assert.Single(Directory.GetFiles(Folder, LocalCloudStore.DefaultFileName + ".corrupt-*"));
    }

    [Fact]
    public void Calls_made_from_a_pool_thread_that_keeps_its_thread_go_out_while_other_work_keeps_the_pool_busy()
    {
        // No frame loop here: the callbacks run on the client's worker.
        using var store = new LocalCloudStore { Dispatch = action => action() };
        var client = store.CreateClient("game");
        var stop = 0;
        // Each run queues itself again on the pool's shared queue until stop is set, so there is
        // other work waiting the whole time. preferLocal: false keeps it out of the queue owned by
        // the current thread.
        void Busy(object? _)
        {
            if (Volatile.Read(ref stop) == 0) ThreadPool.UnsafeQueueUserWorkItem<object?>(Busy, null, preferLocal: false);
        }

        // The game's loop on a pool thread (as the test runner gives it): it calls, then keeps its thread and waits.
        string? outcome = null;
        using var finished = new ManualResetEventSlim();
        // The outcome is stored before the event is set, so the test thread reads the finished
        // text once its wait returns.
        void Finish(string what)
        {
            outcome = what;
            finished.Set();
        }
        // This work item holds its pool thread throughout. Work the client placed on that thread's
        // own queue would have to be taken by another thread, and those look at the shared queue
        // first, which Busy keeps filled. The calls must get through all the same.
        ThreadPool.UnsafeQueueUserWorkItem<object?>(_ =>
        {
            for (var i = 0; i < Environment.ProcessorCount * 2; i++) ThreadPool.UnsafeQueueUserWorkItem<object?>(Busy, null, preferLocal: false);
            // Null means "no callback yet"; the callbacks fill these in while the loop below polls
            // them.
            CloudResult<Unit>? signedIn = null, written = null;
            bool Wait(Func<bool> done)
            {
                // Polls for up to ten seconds with a blocking sleep, which keeps the thread
                // occupied as an await would not. The condition is tested once more at the end, so
                // a result that lands right at the deadline still counts.
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (!done() && watch.ElapsedMilliseconds < 10000) Thread.Sleep(1);
                return done();
            }
            client.SignInAnonymously("pa", r => signedIn = r);
            if (!Wait(() => signedIn.HasValue))
            {
                Finish("the sign-in never ran");
                return;
            }
            client.Set("Users", "pa", JObject.Parse("{\"id\":\"pa\"}"), r => written = r);
            // "done" means that the callback ran, not that the write succeeded. The result's text
            // is appended so the comparison at the end can tell the two apart.
            Finish(Wait(() => written.HasValue) ? "done: " + written : "the write never ran");
        }, null, preferLocal: false);
        try
        {
            // Thirty seconds is longer than the two ten-second waits together, so a call that did
            // not run is reported by name before this limit is reached.
            Assert.True(finished.Wait(TimeSpan.FromSeconds(30)), "the loop did not finish");
        }
        finally
        {
            // Done in a finally block because the Busy items would otherwise go on requeueing
            // themselves after a failed assertion and load the pool for the tests that follow.
            Volatile.Write(ref stop, 1);
        }
        Assert.Equal("done: " + CloudResult<Unit>.Success(Unit.Value), outcome);
        Assert.NotNull(store.ServerGet("Users", "pa"));
    }
}
