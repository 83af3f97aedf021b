/*
 * Puts the local database under parallel load and then checks that it still stores and returns a
 * whole player, and separately that it recovers when its underlying handle is disposed. In the
 * load test, six looping threads share a deadline, a locked failure list and the last level
 * written. The main thread joins them all before it inspects anything, then writes, closes and
 * reads back, so the final comparison covers stored data.
 */
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Tests.Database;

/// <summary>
/// The game's own reads, writes and collection rewrites on several threads at once, on a fresh file (so the first
/// writes of each table meet reads of it): afterwards the player reads back whole and a write still lands.
/// </summary>
public class ConcurrentAccessTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each gets its own fixture,
    /// released in Dispose.
    /// </summary>
    private readonly DatabaseFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    // Runs from worker threads, where the game's calls run inline, so each loop step is one whole operation.
    private static Thread Loop(string name, Func<bool> stop, List<string> failures, Action<int> step) => new(() =>
    {
        for (var i = 0; !stop(); i++)
        {
            try { step(i); }
            catch (Exception e)
            {
                // The list is shared by all the loops, so adding needs the lock. The loop carries
                // on after a failure, which keeps the load up until the deadline.
                lock (failures) failures.Add(name + ": " + e.GetType().Name + ": " + e.Message);
            }
        }
    }) { Name = name };

    [Fact]
    public void ReadsWritesAndRewritesOnThreads_LeaveThePlayerWhole_AndWritesWorking()
    {
        var player = PlayerSamples.Full();
        player.id = "stress-player";
        // The run lasts 3 seconds unless the environment variable holds a number, so longer runs
        // need no code change.
        var seconds = double.TryParse(Environment.GetEnvironmentVariable("QUENVALE_STRESS_SECONDS"), out var s) ? s : 3;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        bool Stop() => DateTime.UtcNow > until;
        var failures = new List<string>();
        // Zero means no player write has succeeded yet. The writer thread sets it and the reader
        // thread checks it, both through Volatile.
        var lastLevel = 0;

        var threads = new[]
        {
            Loop("lives bank reads", Stop, failures, _ => GameUtils.GetLiveBankList(_ => { })),
            Loop("lives bank rewrites", Stop, failures, i =>
                GameUtils.SetLiveBankList(Enumerable.Range(0, 1 + i % 120).Select(n => new LiveBank { id = "c" + n, userId = "other-" + n }).ToList())),
            Loop("player writes", Stop, failures, i =>
            {
                // Only this loop changes the player while the threads run; the main thread touches
                // it again after the joins.
                player.level = i + 1;
                // The level is published only after the write succeeds, so a reader that sees a
                // value above zero can rely on a stored player.
                if (GameUtils.RealmWrite(db => db.Add(new UserScheme(player)))) Volatile.Write(ref lastLevel, i + 1);
                else throw new InvalidOperationException("a player write failed");
            }),
            Loop("player reads", Stop, failures, _ =>
            {
                // A null player is acceptable before the first successful write and a failure
                // after it.
                if (Volatile.Read(ref lastLevel) > 0 && GameUtils.ReadLocalUser() is null) throw new InvalidOperationException("the player read back null");
            }),
            Loop("table reads", Stop, failures, _ =>
            {
                GameUtils.GetLiveBankList(_ => { });
                GameUtils.GetCachedConfig();
                GameUtils.GetLiveBankList(_ => { });
                GameUtils.GetRaceStreak(_ => { });
                GameUtils.GetCachedStorePurchaseLogsAsync(_ => { });
                GameUtils.GetCachedOfferActivitiesAsync(_ => { });
                GameUtils.GetLeaderboardList(LeaderboardType.PlayersWorld, _ => { });
            }),
            Loop("table rewrites", Stop, failures, i =>
            {
                // The list size cycles from 1 to 90, so rewrites both grow and shrink the
                // collection, while the lives bank loop rewrites the same one with other ids.
                GameUtils.SetLiveBankList(Enumerable.Range(0, 1 + i % 90).Select(n => new LiveBank { id = "b" + n, userId = "someone-" + n }).ToList());
                GameUtils.SetRaceStreak(Enumerable.Range(0, 1 + i % 5).Select(n => new RaceStreak(n, i)).ToList());
                GameUtils.CacheStorePurchaseLogsAsync(new[] { new StorePurchaseLog { id = "coins", date = i, transactionId = "t" + i } });
                GameUtils.CacheOfferActivitiesAsync(new[] { new OfferActivity { offerId = "o" + i % 3, startTime = i, endTime = i + 9 } });
                GameUtils.CacheConfigJson("{\"round\":" + i + "}");
                GameUtils.SetLeaderboardList(LeaderboardType.PlayersWorld,
                    Enumerable.Range(0, 1 + i % 20).Select(n => new LeaderboardItem(new LeaderboardUser { id = "u" + n, score = n })).ToList());
                GameUtils.AddDiscoScore(1, "g");
            }),
        };
        foreach (var t in threads) t.Start();
        // Each join allows the run time plus 60 seconds, 63 by default, so a deadlock fails with
        // the thread's name instead of hanging the test.
        foreach (var t in threads) Assert.True(t.Join(TimeSpan.FromSeconds(seconds + 60)), t.Name + " did not end");

        // Logged errors count as well as exceptions, because a call can log a problem without
        // throwing it to the loop.
        var errors = _fx.LogSink.Errors.Distinct().Take(5).ToList();
        Assert.True(failures.Count == 0 && errors.Count == 0,
            failures.Count + " failed steps, log errors: " + string.Join(" | ", errors) + "; first failures: " + string.Join(" | ", failures.Distinct().Take(5)));
        player.level = 5000;
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(player))));
        // Closing first makes the read open the database again, so the comparison is with what was
        // stored. Fields listed in NotStoredLocally are left out of it.
        GameUtils.CloseRealm();
        var back = GameUtils.ReadLocalUser();
        Assert.NotNull(back);
        Assert.Empty(PlayerSamples.Differences(player, back!, new HashSet<string>(PlayerSamples.NotStoredLocally)));
    }

    [Fact]
    public void ADatabaseTheLibraryClosed_IsOpenedAgain_AndTheReadThatMetItStillAnswers()
    {
        var player = PlayerSamples.Full();
        player.id = "p";
        Assert.True(GameUtils.RealmWrite(db => db.Add(new UserScheme(player))));
        // Kept so that the test can later prove that a different instance took over.
        var closed = GameUtils.CurrentRealm!;
        // What the library does to itself after a damage or I/O error: every later call of this instance fails.
        closed.Lite.Dispose();

        // This read is the first call to meet the disposed instance, and it must reopen the
        // database and still return the player, not null. The write after it then uses the
        // reopened one.
        var back = GameUtils.ReadLocalUser();
        player.level = 77;
        var wrote = GameUtils.RealmWrite(db => db.Add(new UserScheme(player)));

        Assert.Equal(player.id, back?.id);
        Assert.True(wrote);
        Assert.NotSame(closed, GameUtils.CurrentRealm);
        GameUtils.CloseRealm();
        // Level 77 surviving another close shows that the write after recovery was stored.
        Assert.Equal(77, GameUtils.ReadLocalUser()?.level);
        // Recovery must also leave an error in the log, and this check depends on that wording.
        Assert.Contains(_fx.LogSink.Errors, e => e.Contains("it is opened again", StringComparison.Ordinal));
    }
}
