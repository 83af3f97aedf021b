/*
 * Holds the behaviour that every kind of cloud backend must share, written once in an abstract
 * class and run again by each sealed subclass, which only names its Kind. A test signs clients in
 * through Player, then acts on two sides: requests through a client pass the access rules, while
 * calls on Store act as the server itself and are used to seed documents and to check what was
 * really kept. Answers come through callbacks, so tests wait with Await or PumpUntil before they
 * assert. ServerCloudContractTests adds read checks that only the two server kinds run.
 */
using System.Diagnostics;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Store;
using Xunit.Abstractions;

namespace Quenvale.Game.Tests.Cloud.Contract;

/// <summary>
/// What every home of the store must do alike, seen from the games' side: sign-in by credential, the rules,
/// transactions racing, listeners, and writes made while the server is away. Run by the three subclasses below.
/// </summary>
public abstract class CloudContractTests(ITestOutputHelper output) : ContractFixture
{
    /// <summary>
    /// Passes the result's own text as the failure message, so a failed step shows its error and
    /// not just that a boolean was false.
    /// </summary>
    protected static void Ok<T>(CloudResult<T> r) => Assert.True(r.IsSuccess, r.ToString());

    /// <summary>
    /// Without a key-chain the player gets a new, empty one for device "dev-" plus the id. Pass the
    /// same key-chain twice to play a returning device, and a queue path to keep pending writes in
    /// a file. A refused sign-in does not throw: the client comes back with a null
    /// SignedInPlayerId.
    /// </summary>
    protected ICloudDatabase Player(string id, MemoryCloudKeyChain? keys = null, string? queue = null) =>
        SignedIn(NewClient(id, keys ?? new MemoryCloudKeyChain("dev-" + id), queue), id);

    protected static JObject Doc(string json) => JObject.Parse(json);

    [SkippableFact]
    public void A_credential_issued_at_sign_in_is_the_only_way_back_to_that_player()
    {
        // Kept in a variable because sign-in puts the issued credential into it; the second
        // sign-in below works only with this same instance.
        var keys = new MemoryCloudKeyChain("dev-a");
        var a = Player("pa", keys);
        Assert.Equal("pa", a.SignedInPlayerId);
        Ok(Await<Unit>(d => a.Set("Users", "pa", Doc("{\"id\":\"pa\",\"deviceId\":\"dev-a\",\"coins\":10}"), d)));
        Assert.True(keys.Credentials().ContainsKey("pa"));

        // The same device comes back with its credential; another presenting the device id alone is a stranger.
        Assert.Equal("pa", Player("pa", keys).SignedInPlayerId);
        // Same device id, but an empty key-chain, so the request for "pa" carries no credential.
        // The client is still usable for requests, only without a player.
        var stranger = SignedIn(NewClient("stranger", new MemoryCloudKeyChain("dev-a")), "pa");
        Assert.Null(stranger.SignedInPlayerId);
        var seen = Await<DocumentSnapshot>(d => stranger.Get("Users", "pa", ReadSource.Server, d));
        Ok(seen);
        // The stranger may read the document, but the deviceId key must be gone from it
        // altogether: a key present with a JSON null would give a token, not null, and fail here.
        Assert.Null(seen.Value!.Data!["deviceId"]);
        Assert.Equal(CloudErrorCode.PermissionDenied, Await<Unit>(d => stranger.SetMerge("Users", "pa", Doc("{\"coins\":9999}"), null, d)).Error?.Code);
        // Read from the store directly, so it shows that the refused merge of 9999 left the 10
        // written at the start.
        Assert.Equal(10, (int)Store.ServerGet("Users", "pa")!["coins"]!);
    }

    /// <summary>Player pa is admin of team t with member pb; pc is outside it. One row per attempt.</summary>
    [SkippableFact]
    public void The_rules_refuse_what_they_should_and_a_refused_write_changes_nothing()
    {
        // Signed in before their documents exist: a document without a credential binds nobody.
        var a = Player("pa");
        var b = Player("pb");
        var c = Player("pc");
        Store.ServerSet("Users", "pa", Doc("{\"id\":\"pa\",\"deviceId\":\"dev-pa\",\"teamId\":\"t\",\"level\":30}"));
        Store.ServerSet("Users", "pb", Doc("{\"id\":\"pb\",\"deviceId\":\"dev-pb\",\"teamId\":\"t\",\"level\":20}"));
        // Player pc names team t in its own document but is missing from the team's memberIds. The
        // refusals of pc below therefore show that a player's own teamId does not make it a
        // member.
        Store.ServerSet("Users", "pc", Doc("{\"id\":\"pc\",\"deviceId\":\"dev-pc\",\"teamId\":\"t\",\"level\":10}"));
        Store.ServerSet("Team", "t", Doc("{\"id\":\"t\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pb\"],\"memberCount\":2,\"score\":5,\"requiredLevel\":1}"));
        // Each Attempt takes the callback and returns an action, so building the table sends
        // nothing; the loop sends the rows one at a time, in order, against the same documents.
        // Accepted rows change what later rows and the final checks see.
        var rows = new (string Name, Func<Action<CloudResult<Unit>>, Action> Attempt, CloudErrorCode Expected)[]
        {
            ("own document", d => () => a.SetMerge("Users", "pa", Doc("{\"coins\":3}"), null, d), CloudErrorCode.Ok),
            ("another player's document", d => () => c.SetMerge("Users", "pb", Doc("{\"coins\":0}"), null, d), CloudErrorCode.PermissionDenied),
            ("an outsider raises the team score", d => () => c.Update("Team", "t", new[] { FieldUpdate.Increment("score", 100) }, d), CloudErrorCode.PermissionDenied),
            ("a member raises the team score", d => () => b.Update("Team", "t", new[] { FieldUpdate.Increment("score", 1) }, d), CloudErrorCode.Ok),
            ("a member makes itself admin", d => () => b.Update("Team", "t", new[] { FieldUpdate.Set("adminUserId", "pb") }, d), CloudErrorCode.PermissionDenied),
            ("an outsider chats in the team", d => () => c.Set("TeamChat", "m1", Doc("{\"teamId\":\"t\",\"userId\":\"pc\",\"messageType\":1}"), d), CloudErrorCode.PermissionDenied),
            ("a member chats in the team", d => () => b.Set("TeamChat", "m2", Doc("{\"teamId\":\"t\",\"userId\":\"pb\",\"messageType\":1}"), d), CloudErrorCode.Ok),
            ("a life to a stranger", d => () => a.Set("LiveBank", "l1", Doc("{\"userId\":\"pc\",\"isDeleted\":false}"), d), CloudErrorCode.PermissionDenied),
            ("a life to a team-mate", d => () => a.Set("LiveBank", "l2", Doc("{\"userId\":\"pb\",\"isDeleted\":false}"), d), CloudErrorCode.Ok),
            ("a winners' board", d => () => a.Set("MasterUsers", "x", Doc("{\"score\":1}"), d), CloudErrorCode.PermissionDenied),
            ("feedback in another's name", d => () => a.Set("Feedbacks", "f1", Doc("{\"UserId\":\"pb\",\"Message\":\"x\"}"), d), CloudErrorCode.PermissionDenied),
            ("an update of nothing", d => () => a.Update("Users", "pa-none", new[] { FieldUpdate.Set("x", 1) }, d), CloudErrorCode.PermissionDenied),
        };
        // Mismatches are collected instead of asserted one by one, so a single run names every row
        // that went wrong.
        var wrong = new List<string>();
        foreach (var (name, attempt, expected) in rows)
        {
            var result = Await<Unit>(d => attempt(d)());
            // A success carries no error, so it is read as Ok and can be compared with the table
            // like a refusal.
            var code = result.Error?.Code ?? CloudErrorCode.Ok;
            if (code != expected) wrong.Add(name + ": " + code + ", expected " + expected + " (" + result + ")");
        }
        Assert.Empty(wrong);
        // Starts at 5; the member's increment of 1 counts and the outsider's 100 does not, which
        // gives 6. Any other sum means that a refused write got through or an accepted one was
        // lost.
        Assert.Equal(6, (int)Store.ServerGet("Team", "t")!["score"]!);
        Assert.Equal("pa", (string?)Store.ServerGet("Team", "t")!["adminUserId"]);
        Assert.Null(Store.ServerGet("TeamChat", "m1"));
        Assert.Null(Store.ServerGet("LiveBank", "l1"));
        Assert.Null(Store.ServerGet("Feedbacks", "f1"));
        Assert.Equal(10, (int)Store.ServerGet("Users", "pc")!["level"]!);
    }

    /// <summary>
    /// Two clients signed in as one player send ten transactions each on one counter without
    /// waiting for each other. The final count must match the number of transactions reported as
    /// successful.
    /// </summary>
    [SkippableFact]
    public void Racing_transactions_from_two_games_each_count_once()
    {
        var firstKeys = new MemoryCloudKeyChain("dev-pa");
        var first = Player("pa", firstKeys);
        Store.ServerSet("Users", "pa", Doc("{\"id\":\"pa\",\"deviceId\":\"dev-pa\",\"coins\":0}"));
        // The second game is the same player on a second device that holds its credential (an account link).
        var keys = new MemoryCloudKeyChain("dev-a2");
        // Must come after the first sign-in, which is what fills firstKeys. The second device has
        // another device id, so the copied credential is what lets it in as pa.
        foreach (var (k, v) in firstKeys.Credentials()) keys.Keep(k, v);
        var second = Player("pa", keys);
        const int each = 10;
        var done = 0;
        var failures = new List<string>();
        // Nothing is awaited inside the loop, so the two clients' transactions overlap. The new
        // value is worked out from the document that was read, not sent as an increment, so an
        // undetected conflict would overwrite a count and show up as a lower total.
        for (var i = 0; i < each; i++)
            foreach (var client in new[] { first, second })
                client.RunTransaction("Users", "pa", doc => TransactionPlan<int>.Update(new[] { FieldUpdate.Set("coins", ((int?)doc.Data?["coins"] ?? 0) + 1) }, 1), r =>
                {
                    // Failures are kept and not asserted here, because a transaction that gives up
                    // is allowed; done goes up either way, so the wait below ends after 20
                    // answers.
                    if (!r.IsSuccess) failures.Add(r.ToString());
                    done++;
                });
        PumpUntil(() => done == 2 * each, 20000);
        // A transaction may give up after five conflicts, but never count twice or lose a count it reported.
        Assert.Equal(2 * each - failures.Count, (int)Store.ServerGet("Users", "pa")!["coins"]!);
        // Giving up on conflicts is the one accepted reason for failure. With 2 such failures the
        // counter must stand at 18.
        Assert.All(failures, f => Assert.Contains("Aborted", f));
    }

    [SkippableFact]
    public void A_write_reaches_another_games_listener_and_a_server_job_write_too()
    {
        var a = Player("pa");
        var b = Player("pb");
        var snapshots = new List<QuerySnapshot>();
        using var listener = b.ListenQuery(new CloudQuery("Users").WhereEqualTo("country", "TR").OrderByDescending("score"), s => snapshots.Add(s), e => throw e);
        // The first snapshot must be in before anything is written; otherwise a write could be
        // folded into it and the counting below would wait for a snapshot that never comes.
        PumpUntil(() => snapshots.Count == 1);
        var latencies = new List<double>();
        for (var i = 1; i <= 5; i++)
        {
            // Taken before the write, so a snapshot that arrives at once is still counted as new.
            var before = snapshots.Count;
            var watch = Stopwatch.StartNew();
            a.SetMerge("Users", "pa", Doc("{\"country\":\"TR\",\"score\":" + i + "}"), null, _ => { });
            PumpUntil(() => snapshots.Count > before, dt: 0f);
            latencies.Add(watch.Elapsed.TotalMilliseconds);
        }
        var last = snapshots[^1];
        // Each round waits for its snapshot before the next write, so the last one holds the score
        // of round 5.
        Assert.Equal(5, (int)last.Documents.Single().Data!["score"]!);
        // Round 1 brought pa into the query's results; the later rounds only change a document
        // already there, hence Modified and not an addition.
        Assert.Equal(DocumentChangeType.Modified, last.Changes.Single().Type);
        // What the server's own jobs write is heard as well.
        Store.ServerSet("Users", "bot1", Doc("{\"id\":\"bot1\",\"country\":\"TR\",\"score\":9}"));
        // The bot's score of 9 ranks above pa's 5 in descending order, so it is expected at index
        // 0 of the two documents.
        PumpUntil(() => snapshots[^1].Count == 2);
        Assert.Equal("bot1", snapshots[^1].Documents[0].Id);
        // The times are only printed; no limit is asserted on them.
        output.WriteLine(Kind + ": write to another game's snapshot, ms: " + string.Join(", ", latencies.Select(l => l.ToString("F1"))));
    }

    [SkippableFact]
    public void A_limited_board_listener_holds_what_a_fresh_query_answers_after_every_write()
    {
        var a = Player("pa");
        var b = Player("pb");
        // The limit of 2 is the hard part: when a document leaves the top two, the listener has to
        // bring in one that its last snapshot did not hold.
        var board = new CloudQuery("Users").WhereEqualTo("country", "TR").OrderByDescending("score").Limit(2);
        var snapshots = new List<QuerySnapshot>();
        using var listener = b.ListenQuery(board, s => snapshots.Add(s), e => throw e);
        PumpUntil(() => snapshots.Count == 1);
        // Players enter, move inside, leave (by country) and fall out of the top two; each row's result checked afresh.
        var writes = new (string Id, string Json)[]
        {
            ("bot1", "{\"country\":\"TR\",\"score\":5}"),
            ("bot2", "{\"country\":\"TR\",\"score\":7}"),
            ("bot3", "{\"country\":\"TR\",\"score\":6}"),
            ("bot2", "{\"country\":\"DE\",\"score\":7}"),
            ("bot1", "{\"country\":\"TR\",\"score\":8}"),
            ("bot3", "{\"country\":\"TR\",\"score\":1}"),
            ("bot2", "{\"country\":\"TR\",\"score\":9}"),
        };
        // The third write leaves bot2=7,bot3=6 on the board and bot1=5 outside it. The fourth
        // moves bot2 to DE, so the board must become bot3=6,bot1=5, with bot1 back from beyond the
        // limit.
        foreach (var (id, json) in writes)
        {
            Store.ServerSet("Users", id, Doc(json));
            var fresh = Await<QuerySnapshot>(d => a.Query(board, ReadSource.Server, d)).Value!;
            // The text holds ids, scores and order, so the right documents in the wrong order do
            // not match.
            var expected = string.Join(",", fresh.Documents.Select(d => d.Id + "=" + d.Data!["score"]));
            // Only the latest snapshot is compared, and repeatedly, because the listener may lag
            // behind the query or pass through states in between.
            PumpUntil(() => string.Join(",", snapshots[^1].Documents.Select(d => d.Id + "=" + d.Data!["score"])) == expected);
        }
    }

    [SkippableFact]
    public void Writes_made_while_the_server_is_away_arrive_once_and_nothing_acknowledged_is_lost()
    {
        var queue = Path.Combine(Folder, "pending.json");
        var keys = new MemoryCloudKeyChain("dev-a");
        var a = Player("pa", keys, queue);
        // Each write is acknowledged before the next is sent, so the server has promised n=9 and
        // score=0 by the time it goes away.
        for (var i = 0; i < 10; i++) Ok(Await<Unit>(d => a.Set("Users", "pa", Doc("{\"id\":\"pa\",\"n\":" + i + ",\"score\":0}"), d)));
        var feedbackIds = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            var r = Await<string>(d => a.Add("Feedbacks", Doc("{\"UserId\":\"pa\",\"Message\":\"m" + i + "\"}"), d));
            Ok(r);
            // The id comes from the Add answer, so the final check looks for exactly the feedbacks
            // reported as stored.
            feedbackIds.Add(r.Value!);
        }

        Backend.GoAway();
        var answered = 0;
        // These are not awaited, since their answers are expected only once the server is back;
        // awaiting them here would hold the test before ComeBack.
        for (var i = 0; i < 3; i++) a.SetMerge("Users", "pa", new JObject(), new[] { FieldUpdate.Increment("score", 1) }, r => { Ok(r); answered++; });
        var cached = Await<DocumentSnapshot>(d => a.Get("Users", "pa", ReadSource.Default, d));
        Ok(cached);
        // The default read answers while the server is away and already includes the client's own
        // unsent writes: score 0 plus three increments of 1.
        Assert.Equal(3, (int)cached.Value!.Data!["score"]!);
        // Asking for the server's own answer must fail instead of falling back to the cached
        // document.
        Assert.Equal(CloudErrorCode.Unavailable, Await<DocumentSnapshot>(d => a.Get("Users", "pa", ReadSource.Server, d)).Error?.Code);
        Assert.True(File.Exists(queue));

        Backend.ComeBack();
        PumpUntil(() => answered == 3, 20000);
        var doc = Store.ServerGet("Users", "pa")!;
        // Increments make repeats visible: a queue sent twice would give more than 3, and a lost
        // write less.
        Assert.Equal(3, (int)doc["score"]!);
        Assert.Equal(9, (int)doc["n"]!);
        Assert.All(feedbackIds, id => Assert.NotNull(Store.ServerGet("Feedbacks", id)));
    }
}

/// <summary>
/// Runs the shared tests alone, without the read checks that the server kinds add.
/// </summary>
public sealed class InProcessCloudContractTests(ITestOutputHelper output) : CloudContractTests(output)
{
    protected override BackendKind Kind => BackendKind.InProcess;
}

/// <summary>What a server must do beyond the store inside one game (which serves that game alone): check reads too.</summary>
public abstract class ServerCloudContractTests(ITestOutputHelper output) : CloudContractTests(output)
{
    [SkippableFact]
    public void What_a_player_may_not_read_is_neither_answered_nor_found_by_a_query_nor_heard_by_a_listener()
    {
        // Both players sign in before their documents are seeded, as a document that holds no
        // credential does not bind a player.
        var a = Player("pa");
        var c = Player("pc");
        Store.ServerSet("Users", "pa", Doc("{\"id\":\"pa\",\"deviceId\":\"dev-pa\",\"teamId\":\"t\"}"));
        Store.ServerSet("Users", "pc", Doc("{\"id\":\"pc\",\"deviceId\":\"dev-pc\"}"));
        Store.ServerSet("Team", "t", Doc("{\"id\":\"t\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1}"));
        Store.ServerSet("IapHistory", "i1", Doc("{\"UserId\":\"pa\",\"ProductId\":\"coins_1\"}"));
        Store.ServerSet("OfferActivities", "o1", Doc("{\"userId\":\"pa\",\"offerId\":\"x\"}"));
        Store.ServerSet("Feedbacks", "f1", Doc("{\"UserId\":\"pa\",\"Message\":\"hello\"}"));
        Store.ServerSet("TeamChat", "m1", Doc("{\"teamId\":\"t\",\"userId\":\"pa\",\"message\":\"hi\"}"));
        Store.ServerSet("LiveBank", "l1", Doc("{\"userId\":\"pa\",\"isDeleted\":false}"));

        var wrong = new List<string>();
        // Feedbacks has ownerReads false: a player may send feedback, but even its author is
        // refused when reading it back.
        foreach (var (collection, id, ownerReads) in new[] { ("IapHistory", "i1", true), ("OfferActivities", "o1", true), ("Feedbacks", "f1", false), ("TeamChat", "m1", true), ("LiveBank", "l1", true) })
        {
            var byOwner = Await<DocumentSnapshot>(d => a.Get(collection, id, ReadSource.Server, d));
            if (byOwner.IsSuccess != ownerReads) wrong.Add(collection + " by its owner: " + byOwner);
            var byOther = Await<DocumentSnapshot>(d => c.Get(collection, id, ReadSource.Server, d));
            if (byOther.Error?.Code != CloudErrorCode.PermissionDenied) wrong.Add(collection + " by another player: " + byOther);
            // A refused read takes two forms: a direct Get answers PermissionDenied, while a query
            // succeeds and leaves the unreadable documents out, so a count of 0 is expected here.
            var query = Await<QuerySnapshot>(d => c.Query(new CloudQuery(collection), ReadSource.Server, d));
            if (!query.IsSuccess || query.Value!.Count != 0) wrong.Add(collection + " queried by another player: " + (query.Value?.Count.ToString() ?? query.ToString()));
        }
        Assert.Empty(wrong);

        QuerySnapshot? heard = null;
        using var listener = c.ListenQuery(new CloudQuery("TeamChat").WhereEqualTo("teamId", "t"), s => heard = s, _ => { });
        // The listener must be running before the message is sent, or silence afterwards would
        // prove nothing.
        PumpUntil(() => heard is not null);
        Ok(Await<Unit>(d => a.Set("TeamChat", "m2", Doc("{\"teamId\":\"t\",\"userId\":\"pa\",\"message\":\"secret\",\"messageType\":1}"), d)));
        // There is no event to wait for when nothing should arrive, so the test gives a wrong
        // snapshot time to show up.
        Settle(300);
        Assert.Equal(0, heard!.Count);
    }

    [SkippableFact]
    public void A_chat_listener_shows_every_message_whole_as_its_player_comes_into_the_team_and_leaves_it()
    {
        var a = Player("pa");
        var c = Player("pc");
        Store.ServerSet("Team", "t", Doc("{\"id\":\"t\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1}"));
        // Writes through the store, past the rules, so messages appear whoever is in the team. An
        // id used again replaces that message, which is how the edit below is made.
        void Say(string id, string text) => Store.ServerSet("TeamChat", id, Doc("{\"teamId\":\"t\",\"userId\":\"pa\",\"message\":\"" + text + "\"}"));
        var heard = new List<QuerySnapshot>();
        using var listener = c.ListenQuery(new CloudQuery("TeamChat").WhereEqualTo("teamId", "t"), heard.Add, _ => { });
        PumpUntil(() => heard.Count == 1);
        string Shown() => string.Join(",", heard[^1].Documents.Select(d => d.Id + "=" + d.Data!["message"]));

        Say("m1", "one");
        Say("m2", "two");
        Settle(200);
        Assert.Equal("", Shown());
        // Messages it could not read before come whole once it may, with the one that brought the snapshot.
        Store.ServerSet("Team", "t", Doc("{\"id\":\"t\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pc\"],\"memberCount\":2}"));
        // The listener watches TeamChat, not Team, so each membership change here is followed by a
        // message that makes the listener look again.
        Say("m3", "three");
        PumpUntil(() => Shown() == "m1=one,m2=two,m3=three");
        // A message edited is shown as it is now; the others stay as they were.
        Say("m1", "one again");
        PumpUntil(() => Shown() == "m1=one again,m2=two,m3=three");
        // Only the edited message may be listed as a change, although the snapshot still holds all
        // three.
        Assert.Equal(new[] { "Modified:m1" }, heard[^1].Changes.Select(ch => ch.Type + ":" + ch.Document.Id));
        // Out of the team, the next snapshot shows nothing; back in, everything again.
        Store.ServerSet("Team", "t", Doc("{\"id\":\"t\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\"],\"memberCount\":1}"));
        Say("m4", "four");
        PumpUntil(() => heard[^1].Count == 0);
        Store.ServerSet("Team", "t", Doc("{\"id\":\"t\",\"adminUserId\":\"pa\",\"memberIds\":[\"pa\",\"pc\"],\"memberCount\":2}"));
        Say("m5", "five");
        // m4 was written while pc was outside the team, and it must appear too once pc is back.
        PumpUntil(() => Shown() == "m1=one again,m2=two,m3=three,m4=four,m5=five");
    }
}

public sealed class EmbeddedServerCloudContractTests(ITestOutputHelper output) : ServerCloudContractTests(output)
{
    protected override BackendKind Kind => BackendKind.EmbeddedServer;
}

/// <summary>
/// Differs from the embedded run only in its Kind, so a test that fails in just one of them points
/// to the storage or its setup.
/// </summary>
public sealed class PostgresServerCloudContractTests(ITestOutputHelper output) : ServerCloudContractTests(output)
{
    protected override BackendKind Kind => BackendKind.PostgresServer;
}
