/*
 * Compares what LocalCloudStore's listeners, indexes and limited queries deliver with the same
 * query run afresh. ListenToAll opens one listener for each entry of Queries; Write then makes one
 * write and checks every listener's snapshot count, contents and list of changes. That immediate
 * counting relies on the store running its Dispatch inline, so a snapshot has arrived when
 * ServerSet returns. The last two tests bring in threads: one queries beside a writer, the other
 * has many clients increment one document while a listener writes from inside its callback.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;

namespace Quenvale.Game.Tests.Cloud;

/// <summary>
/// A query listener follows each write by the one document it changed; after every write what it last delivered must
/// be what the query run afresh answers, with changes that lead from the snapshot before to this one.
/// </summary>
public class ListenerFollowsWritesTests : CloudFixture
{
    // Delivered at once, on the writer's thread: every write's snapshot is in before the next write.
    private readonly LocalCloudStore _store = new() { Dispatch = action => action() };

    /// <summary>
    /// Puts the store above in place of the fixture's, so every use of Store in these tests gets
    /// inline delivery.
    /// </summary>
    protected override LocalCloudStore Store => _store;

    /// <summary>
    /// The store is created by this class, so it is disposed here, before the fixture's own
    /// clean-up.
    /// </summary>
    public override void Dispose()
    {
        _store.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Factories, so each test builds its own query objects. They mix equality, ranges, cursors,
    /// two sort keys and limits, because each decides differently whether a write enters, leaves or
    /// moves within the window. Limit(0) answers with no documents, so its listener must stay
    /// silent after its first, empty snapshot.
    /// </summary>
    private static readonly Func<CloudQuery>[] Queries =
    {
        () => new CloudQuery("Board").WhereEqualTo("group", "a").OrderByDescending("score").Limit(3),
        () => new CloudQuery("Board").WhereEqualTo("group", "a").OrderBy("score").OrderBy("name").Limit(2),
        () => new CloudQuery("Board").OrderBy("score").StartAt(10).EndAt(50),
        () => new CloudQuery("Board").OrderByDescending("score").StartAt(60).Limit(2),
        () => new CloudQuery("Board").WhereGreaterThanOrEqualTo("score", 20).Limit(2),
        () => new CloudQuery("Board").WhereEqualTo("group", "b"),
        () => new CloudQuery("Board").WhereIn("group", new[] { "a", "b" }).OrderBy("score").Limit(0),
    };

    private sealed class Watch
    {
        public required CloudQuery Query;
        /// <summary>
        /// Kept in order of delivery: the count tells whether a write was heard, and the last two
        /// entries are the states before and after it.
        /// </summary>
        public readonly List<QuerySnapshot> Snapshots = new();
    }

    /// <summary>
    /// Kept so that the random run can occupy this client's worker with a transaction.
    /// </summary>
    private LocalCloudDatabase? _watcher;

    private List<Watch> ListenToAll()
    {
        var client = _watcher = Store.CreateServerClient("watcher");
        var watches = Queries.Select(q => new Watch { Query = q() }).ToList();
        // An error from a listener throws at once, so it is not mistaken for a listener that had
        // nothing to deliver.
        foreach (var w in watches)
            client.ListenQuery(w.Query, w.Snapshots.Add, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        // Each listener first delivers its starting state. Waiting for it means later counts start
        // from 1 and there is always a snapshot to compare a change with.
        PumpUntil(() => watches.All(w => w.Snapshots.Count == 1));
        return watches;
    }

    /// <summary>
    /// A null score or group leaves the field out instead of storing null, which is how a document
    /// loses its order field. The group is an object so that numbers and dates can be stored too.
    /// </summary>
    private static JObject Doc(int? score, object? group, string name = "n")
    {
        var d = new JObject { ["name"] = name };
        if (score is { } s) d["score"] = s;
        if (group is not null) d["group"] = JToken.FromObject(group);
        return d;
    }

    // Each row is one write, in order; together they enter, leave and move documents inside and past full windows.
    private static readonly string[] Steps =
    {
        "d1 enters: 50 a",
        "d2 enters: 40 a",
        "d3 enters: 30 a",
        "d4 enters below the full window: 10 a",
        "d5 enters at the top, pushing the last one out: 90 a",
        "d2 leaves the group of a full window, the one below comes in: 40 b",
        "d1 moves down to the end of the full window: 15 a",
        "d5 moves past the end of the full window: 5 a",
        "d3 loses its order field: - a",
        "d4 ties d1 and comes first by id: 15 a",
        "d6 of another kind of score orders after every number: x a",
        "d2 comes back in the middle: 45 a",
        "d5 rises from below into the window: 80 a",
        "d1 leaves for a group of no text: 15 7",
        "d3 comes back at a cursor's edge: 10 b",
        "d4 is written unchanged: 15 a",
    };

    [Fact]
    public void Every_write_leaves_each_listener_holding_what_the_query_answers_afresh()
    {
        var watches = ListenToAll();
        foreach (var step in Steps)
        {
            // The first two characters are the id, and what follows the colon is score and group.
            // "d2 leaves the group ...: 40 b" becomes id d2, score 40, group b; the words between
            // are only for the reader and the failure message.
            var id = step[..2];
            var values = step[(step.IndexOf(':') + 2)..].Split(' ');
            // Both "-" and "x" give a null score here, so Doc leaves the field out; only "x" then
            // gets a text score put back below.
            var score = values[0] == "-" ? (int?)null : int.TryParse(values[0], out var n) ? n : null;
            var data = Doc(score, values[1] == "7" ? 7 : values[1], "n" + id);
            if (values[0] == "x") data["score"] = "x";
            Write(watches, id, data, step);
        }
    }

    [Fact]
    public void A_long_run_of_random_writes_never_lets_a_listener_drift_from_its_query()
    {
        var watches = ListenToAll();
        // The fixed seed repeats the same run of writes, so a failure can be reproduced.
        var random = new Random(40);
        // "a" is listed twice to come up more often, as most windows filter on it or include it.
        // The others leave the group out or give it a type the text filters must not match.
        object?[] groups = { "a", "a", "b", null, 7, new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc) };
        (string Id, JObject Data) Next()
        {
            // Only 14 ids for 400 writes, so most writes change a document that already exists and
            // move it in or out of a window.
            var id = "d" + random.Next(0, 14).ToString("D2");
            // About one in eight has no score. The rest are tens from 0 to 90, which makes ties
            // common and lands exactly on the cursors at 10, 50 and 60.
            int? score = random.Next(0, 8) == 0 ? null : random.Next(0, 10) * 10;
            return (id, Doc(score, groups[random.Next(groups.Length)], "n" + random.Next(0, 3)));
        }
        for (var i = 0; i < 400; i++)
        {
            var (id, data) = Next();
            // True at 25, 75 and so on up to 375: eight outages among 400 writes, each with
            // ordinary writes before it.
            if (i % 50 == 25)
            {
                // Writes the listeners do not hear while the server is out of reach; one more lands as it returns,
                // while the watcher's worker is still busy (its catching up waits): the listeners must not follow it
                // from what they held before.
                using var busy = new ManualResetEventSlim();
                var started = new ManualResetEventSlim();
                CloudResult<int>? held = null;
                // The transaction's body holds the watcher's worker until busy is set. The 20
                // second limit lets the run end even if that never happens.
                _watcher!.RunTransaction("Board", "busy", _ =>
                {
                    started.Set();
                    busy.Wait(TimeSpan.FromSeconds(20));
                    return TransactionPlan<int>.NoWrite(0);
                }, r => held = r);
                // The outage may begin only once the body is running; otherwise the catching up
                // could be done before the worker is occupied.
                Assert.True(started.Wait(TimeSpan.FromSeconds(20)));
                Store.IsReachable = false;
                for (var k = 0; k < 3; k++)
                {
                    var (missedId, missed) = Next();
                    Store.ServerSet("Board", missedId, missed);
                }
                Store.IsReachable = true;
                // Counted after the server is back but before the next write, so any increase
                // below belongs to that write or to what follows it.
                var counts = watches.Select(w => w.Snapshots.Count).ToList();
                Store.ServerSet("Board", id, data);
                for (var k = 0; k < watches.Count; k++)
                {
                    // A listener the write reached answers as the query does; the others wait for the catching up.
                    if (watches[k].Snapshots.Count == counts[k]) continue;
                    var fresh = Store.ServerQuery(watches[k].Query);
                    var last = watches[k].Snapshots[^1];
                    Assert.True(fresh.Select(d => d.Id).SequenceEqual(last.Documents.Select(d => d.Id)),
                        "write " + i + ", query " + k + ": listener holds " + string.Join(",", last.Documents.Select(d => d.Id)) + ", the query answers " + string.Join(",", fresh.Select(d => d.Id)));
                    Assert.All(fresh.Zip(last.Documents), p => Assert.True(JToken.DeepEquals(p.First.Data, p.Second.Data)));
                }
                // Frees the worker, and the pump then waits until the transaction's result has
                // been delivered.
                busy.Set();
                PumpUntil(() => held.HasValue);
                // The watcher's calls run in order: one answered now comes after its catching up.
                Await<DocumentSnapshot>(d => _watcher.Get("Board", id, ReadSource.Server, d));
                // By now every listener has to match, including those skipped above because the
                // write had not reached them.
                foreach (var w in watches)
                {
                    var fresh = Store.ServerQuery(w.Query);
                    Assert.Equal(fresh.Select(d => d.Id), w.Snapshots[^1].Documents.Select(d => d.Id));
                    Assert.All(fresh.Zip(w.Snapshots[^1].Documents), p => Assert.True(JToken.DeepEquals(p.First.Data, p.Second.Data)));
                }
                // Write is not used for this round: it demands exactly one or no snapshot per
                // write, which does not fit a listener that is catching up.
                continue;
            }
            Write(watches, id, data, "write " + i + " of " + id + ": " + data.ToString(Newtonsoft.Json.Formatting.None));
        }
    }

    [Fact]
    public void Equality_indexes_and_the_first_few_of_a_limited_query_answer_as_a_full_scan_and_sort_would()
    {
        var random = new Random(7);
        // "A" differs from "a" only in case, and 7 and the date are not text, so an index that
        // folds case or turns values into text would return too many documents.
        object?[] groups = { "a", "b", null, 7, "A", new DateTime(2026, 1, 2, 3, 4, 5, DateTimeKind.Utc) };
        for (var i = 0; i < 300; i++)
        {
            // Documents move between groups, so the index must follow them out of their old entries.
            Store.ServerSet("Board", "d" + random.Next(0, 60), Doc(random.Next(0, 8) == 0 ? null : random.Next(0, 25), groups[random.Next(groups.Length)]));
            // Compares after every thirtieth write, ten times in all, so the index is checked at
            // different stages of the documents' moves.
            if (i % 30 != 29) continue;
            // The unlimited query is the yardstick: its order, cut or filtered by hand, is what
            // the indexed and limited queries must give.
            var all = Store.ServerQuery(new CloudQuery("Board").OrderByDescending("score"));
            // The type is checked before the text, so only a stored string can count as group a.
            var inA = all.Where(d => d.Data["group"]?.Type == JTokenType.String && (string?)d.Data["group"] == "a").ToList();
            Assert.Equal(inA.Select(d => d.Id), Store.ServerQuery(new CloudQuery("Board").WhereEqualTo("group", "a").OrderByDescending("score")).Select(d => d.Id));
            // 0 must give nothing, 1 and 5 a true cut, and 200 exceeds the 60 possible ids, so it
            // must give everything.
            foreach (var limit in new[] { 0, 1, 5, 200 })
            {
                Assert.Equal(all.Take(limit).Select(d => d.Id), Store.ServerQuery(new CloudQuery("Board").OrderByDescending("score").Limit(limit)).Select(d => d.Id));
                Assert.Equal(inA.Take(limit).Select(d => d.Id),
                    Store.ServerQuery(new CloudQuery("Board").WhereEqualTo("group", "a").OrderByDescending("score").Limit(limit)).Select(d => d.Id));
            }
        }
    }

    [Fact]
    public void A_query_run_beside_writes_sees_the_collection_as_it_stood_at_one_moment()
    {
        // One writer moves every pair's first document, then its second, to the next number: a query that saw a
        // second document ahead of its first saw the collection at no moment it ever stood at.
        const int pairs = 8;
        // Every pair exists at 0 before the writer starts, so the lookups by id below find all
        // sixteen documents from the first query on.
        for (var p = 0; p < pairs; p++)
        {
            Store.ServerSet("Pairs", "first" + p, new JObject { ["n"] = 0 });
            Store.ServerSet("Pairs", "second" + p, new JObject { ["n"] = 0 });
        }
        var stop = false;
        var writer = new Thread(() =>
        {
            for (var i = 1; i <= 3000; i++)
                for (var p = 0; p < pairs; p++)
                {
                    Store.ServerSet("Pairs", "first" + p, new JObject { ["n"] = i });
                    Store.ServerSet("Pairs", "second" + p, new JObject { ["n"] = i });
                }
            stop = true;
        });
        writer.Start();
        var runs = 0;
        // The volatile read makes this loop see the flag that the writer thread sets.
        while (!Volatile.Read(ref stop))
        {
            var rows = Store.RunQuery(new CloudQuery("Pairs")).ToDictionary(r => r.Id, r => (long)r.Data["n"]!);
            for (var p = 0; p < pairs; p++)
                Assert.True(rows["second" + p] <= rows["first" + p], "run " + runs + ": second" + p + " at " + rows["second" + p] + ", first" + p + " at " + rows["first" + p]);
            runs++;
        }
        writer.Join();
        // Without at least one query during the writing the test would have compared nothing.
        Assert.True(runs > 0);
    }

    [Fact]
    public void Writers_on_many_threads_each_get_their_answer_and_a_write_from_inside_a_delivery_lands()
    {
        // A callback delivered at once runs inside the store's gate; its own write must not wait for that gate.
        var echo = Store.CreateServerClient("echo");
        var echoed = 0;
        echo.ListenDocument("Counter", "c", s =>
        {
            // The first snapshot may be of a document that does not exist yet and is skipped. Each
            // later one gets the next number, so the nth echo is named e followed by n.
            if (s.Exists) Store.ServerSet("Echo", "e" + Interlocked.Increment(ref echoed), new JObject { ["n"] = (long)s.Data!["n"]! });
        }, e => throw new Xunit.Sdk.XunitException(e.ToString()));
        PumpUntil(() => Store.Count("Echo") == 0);

        const int writers = 8, each = 150;
        var answered = 0;
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var clients = Enumerable.Range(0, writers).Select(i => Store.CreateServerClient("w" + i)).ToList();
        Parallel.ForEach(clients, c =>
        {
            // The data is empty and only the increment counts, so the first call to land creates
            // the counter and the others add to it.
            for (var k = 0; k < each; k++)
                c.SetMerge("Counter", "c", new JObject(), new[] { FieldUpdate.Increment("n", 1) }, r =>
                {
                    if (!r.IsSuccess) failures.Add(r.ToString());
                    // Answers may come in on several threads at once, so the count is raised
                    // atomically and the failures go into a concurrent bag.
                    Interlocked.Increment(ref answered);
                });
        });
        PumpUntil(() => Volatile.Read(ref answered) == writers * each);
        Assert.Empty(failures);
        // 8 writers times 150 increments make 1200; a lower number would mean that two writers had
        // read the same value.
        Assert.Equal(writers * each, (long)Store.ServerGet("Counter", "c")!["n"]!);
        // Every increment was heard, in order: the last echo holds the last count.
        PumpUntil(() => Store.Count("Echo") == writers * each);
        Assert.Equal(writers * each, (long)Store.ServerGet("Echo", "e" + (writers * each))!["n"]!);
    }

    private void Write(List<Watch> watches, string id, JObject data, string step)
    {
        // The answers before the write must be taken first, as they decide below whether a
        // listener owes a snapshot.
        var before = watches.Select(w => Store.ServerQuery(w.Query)).ToList();
        var counts = watches.Select(w => w.Snapshots.Count).ToList();
        Store.ServerSet("Board", id, data);
        for (var i = 0; i < watches.Count; i++)
        {
            var w = watches[i];
            var fresh = Store.ServerQuery(w.Query);
            var what = step + " / query " + i;
            // A snapshot is due when the ids or their order changed, or when the written document
            // is in the result, even if its data stayed the same. When d4 enters with 10 below the
            // top three of 50, 40 and 30, neither holds for the first query, so its listener must
            // stay silent.
            var changed = !fresh.Select(d => d.Id).SequenceEqual(before[i].Select(d => d.Id)) || fresh.Any(d => d.Id == id);
            Assert.True(w.Snapshots.Count == counts[i] + (changed ? 1 : 0), what + ": " + (changed ? "no snapshot" : "a snapshot of nothing new"));
            var last = w.Snapshots[^1];
            Assert.True(fresh.Select(d => d.Id).SequenceEqual(last.Documents.Select(d => d.Id)),
                what + ": listener holds " + string.Join(",", last.Documents.Select(d => d.Id)) + ", the query answers " + string.Join(",", fresh.Select(d => d.Id)));
            // The ids were just found equal in order, so the documents can be compared by
            // position.
            for (var k = 0; k < fresh.Count; k++) Assert.True(JToken.DeepEquals(fresh[k].Data, last.Documents[k].Data), what + ": data of " + fresh[k].Id);
            if (!changed) continue;
            // The changes lead from the snapshot before to this one: removals of what left, additions of what came, the written one modified.
            var previous = w.Snapshots[^2].Documents.Select(d => d.Id).ToList();
            // Example from the steps: the first query holds d5, d1, d2 when d2 moves to group b.
            // It then holds d5, d1, d3, so d2 is removed, d3 is added and nothing is modified.
            var removed = last.Changes.Where(c => c.Type == DocumentChangeType.Removed).Select(c => c.Document.Id).ToList();
            var added = last.Changes.Where(c => c.Type == DocumentChangeType.Added).Select(c => c.Document.Id).ToList();
            var modified = last.Changes.Where(c => c.Type == DocumentChangeType.Modified).Select(c => c.Document.Id).ToList();
            // Both sides are sorted by id, so the order of the changes within a snapshot is not
            // checked.
            Assert.Equal(previous.Except(fresh.Select(d => d.Id)).OrderBy(x => x, StringComparer.Ordinal), removed.OrderBy(x => x, StringComparer.Ordinal));
            Assert.Equal(fresh.Select(d => d.Id).Except(previous).OrderBy(x => x, StringComparer.Ordinal), added.OrderBy(x => x, StringComparer.Ordinal));
            // Only the written document can be modified, and only if it was in the window before
            // and still is; entering counts as added and leaving as removed.
            Assert.Equal(previous.Contains(id) && fresh.Any(d => d.Id == id) ? new[] { id } : Array.Empty<string>(), modified);
        }
    }
}
