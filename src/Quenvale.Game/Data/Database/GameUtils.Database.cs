using LiteDB;
using Quenvale.Engine;
using Quenvale.Engine.Preferences;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>
/// The only door to the local database. One database stays open for the run; each operation is counted while it
/// runs (the data wipe waits for that count to reach zero), runs off the main thread, and hands over plain
/// entities. A read that fails answers like an empty read; a write that fails rolls back; both log and never
/// throw to the caller.
/// </summary>
public static partial class GameUtils
{
    /// <summary>The database lock: writes and the two locked reads hold it. Re-entrant on one thread.</summary>
    public static readonly object sRealmLock = new();

    private static readonly object sRealmGate = new();
    private static LocalDatabase? sRealm;
    private static int sOperationsInFlight;

    [ThreadStatic] private static bool tNestedWriteFailed;

    /// <summary>The folder of the database file; null means the player's data folder.</summary>
    public static string? RealmFolder { get; set; }

    /// <summary>The database key (a build setting); null when the build has none.</summary>
    public static Func<string?> RealmKey { get; set; } = DefaultRealmKey;

    /// <summary>
    /// Raised on the main thread when the file found at start could not be opened and a fresh one replaced it, so
    /// the player can be rebuilt from the cloud copy where one exists.
    /// </summary>
    public static event Action<DatabaseRecovery>? OnRealmRecovered;

    /// <summary>
    /// The recovery of this run that the player has not been told about yet (the start-up takes it when it knows
    /// whether the cloud copy brought the player back); null when there is none.
    /// </summary>
    public static DatabaseRecovery? PendingRecovery
    {
        get { lock (sRealmGate) return sPendingRecovery; }
    }

    private static DatabaseRecovery? sPendingRecovery;

    /// <summary>Takes <see cref="PendingRecovery"/>: later calls give null.</summary>
    public static DatabaseRecovery? TakePendingRecovery()
    {
        lock (sRealmGate)
        {
            var recovery = sPendingRecovery;
            sPendingRecovery = null;
            return recovery;
        }
    }

    /// <summary>Back to the player's data folder and the build's key (after tests or tools changed them).</summary>
    public static void UseDefaultRealmSettings()
    {
        RealmFolder = null;
        RealmKey = DefaultRealmKey;
    }

    /// <summary>
    /// Raised on the main thread when a wipe begins, before anything is removed: queued writers drop what they
    /// still hold, so nothing of the old data is written back after the wipe.
    /// </summary>
    public static event Action? RealmWiping;

    /// <summary>Whether a queued writer still has work on its way; the wipe waits for it as for open operations.</summary>
    public static Func<bool> RealmWriteQueueBusy { get; set; } = () => false;

    /// <summary>Operations running now: each counts from its open to its close.</summary>
    public static int OpenInstanceCount => Volatile.Read(ref sOperationsInFlight);

    /// <summary>The database of the run, opened on first use.</summary>
    public static LocalDatabase? CurrentRealm
    {
        get { lock (sRealmGate) return sRealm; }
    }

    private static string? DefaultRealmKey()
    {
        try { return ProjectSettings.REALM_SECRET_KEY; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// Opens the database (file choice, key, migration, recovery). An open database is closed first when nothing
    /// uses it; returns false, keeping the open one, while operations run.
    /// </summary>
    public static bool PrepareRealm()
    {
        lock (sRealmGate)
        {
            if (sRealm != null && !sRealm.IsDisposed)
            {
                if (Volatile.Read(ref sOperationsInFlight) > 0) return false;
                sRealm.Dispose();
                sRealm = null;
            }
            OpenLocked();
            return true;
        }
    }

    /// <summary>Opens the database unless it is open already; safe from any thread (the start-up opens it early on a worker).</summary>
    public static void EnsureRealmOpen()
    {
        lock (sRealmGate)
        {
            if (sRealm == null || sRealm.IsDisposed) OpenLocked();
        }
    }

    /// <summary>Closes the database; the next operation opens it again. Waits for nothing: call when idle.</summary>
    public static void CloseRealm()
    {
        lock (sRealmGate)
        {
            sRealm?.Dispose();
            sRealm = null;
        }
    }

    private static void OpenLocked()
    {
        var folder = RealmFolder ?? DataPaths.Root;
        Directory.CreateDirectory(folder);
        sRealm = LocalDatabase.Open(folder, RealmKey(), () => Foundation.Dates.DateUtils.GetNetworkUtcTime());
        var recovery = sRealm.Recovery;
        sPendingRecovery = recovery;
        // Next frame, outside the database's own lock.
        if (recovery != null) GameLoop.Post(() => MainThreadAction(() => OnRealmRecovered?.Invoke(recovery)));
        if (sRealm.CannotSaveReason is { } reason) Data.Saving.SaveNotice.ReportCannotSave(reason);
    }

    private static LocalDatabase BeginOperation()
    {
        lock (sRealmGate)
        {
            if (sRealm == null || sRealm.IsDisposed) OpenLocked();
            Interlocked.Increment(ref sOperationsInFlight);
            return sRealm!;
        }
    }

    private static void EndOperation() => Interlocked.Decrement(ref sOperationsInFlight);

    // ---- the generic read and write ----

    /// <summary>Runs a query on the calling thread; a failure is logged and gives <paramref name="empty"/>.</summary>
    public static T RealmRead<T>(Func<LocalDatabase, T> query, T empty, string label)
    {
        ArgumentNullException.ThrowIfNull(query);
        try
        {
            var db = BeginOperation();
            try { return query(db); }
            finally { EndOperation(); }
        }
        catch (Exception e)
        {
            DatabaseLog.Error(label + "Error: " + e.Message);
            return empty;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> in one write transaction on the calling thread and commits it. Inside another
    /// write of the same thread it joins that transaction (only the outermost commits). A body that throws rolls
    /// the whole transaction back and is logged. True when this call's work was committed (or joined cleanly).
    /// </summary>
    public static bool RealmWrite(Action<LocalDatabase> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        LocalDatabase db;
        try { db = BeginOperation(); }
        catch (Exception e)
        {
            DatabaseLog.Error("RealmWriteError: " + e.Message);
            return false;
        }
        try
        {
            lock (sRealmLock)
            {
                if (!db.Lite.BeginTrans())
                {
                    // Joined an outer write of this thread: its commit or rollback decides.
                    try
                    {
                        action(db);
                        return true;
                    }
                    catch (Exception e)
                    {
                        tNestedWriteFailed = true;
                        DatabaseLog.Error(e.Message);
                        return false;
                    }
                }

                tNestedWriteFailed = false;
                try
                {
                    action(db);
                    if (tNestedWriteFailed)
                    {
                        db.Lite.Rollback();
                        DatabaseLog.Error("RealmWrite: rolled back because a nested write failed");
                        return false;
                    }
                    db.Lite.Commit();
                    return true;
                }
                catch (Exception e)
                {
                    DatabaseLog.Error(e.Message);
                    TryRollback(db);
                    return false;
                }
                finally
                {
                    tNestedWriteFailed = false;
                }
            }
        }
        finally
        {
            EndOperation();
        }
    }

    private static void TryRollback(LocalDatabase db)
    {
        try { db.Lite.Rollback(); }
        catch (Exception e) { DatabaseLog.Error("RealmWrite: rollback failed: " + e.Message); }
    }

    /// <summary>
    /// Moves committed work from the library's write-ahead log into the file. The log is written on a background
    /// queue; this waits for it, so what was committed before survives the process being killed.
    /// </summary>
    public static bool RealmCheckpoint()
    {
        try
        {
            var db = BeginOperation();
            try
            {
                if (db.FilePath == null) return true;
                try { db.Lite.Checkpoint(); }
                catch (Exception e) when (!LocalDatabase.IsAccessProblem(e))
                {
                    // Damage the open check could not see (pages no read touches): the next start treats the
                    // file as damaged and brings back its last good copy instead of failing every save again.
                    db.MarkDamaged(e.GetType().Name + ": " + e.Message);
                    throw;
                }
                return true;
            }
            finally { EndOperation(); }
        }
        catch (Exception e)
        {
            DatabaseLog.Error("RealmCheckpointError: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Refreshes the last good copy beside the file after the player's write reached it. Holds the writers' lock,
    /// so no commit lands while the file is copied. A failure is logged; the save itself stands.
    /// </summary>
    public static bool RealmBackup()
    {
        try
        {
            var db = BeginOperation();
            try
            {
                lock (sRealmLock) return db.WriteBackup();
            }
            finally { EndOperation(); }
        }
        catch (Exception e)
        {
            DatabaseLog.Error("RealmBackupError: " + e.Message);
            return false;
        }
    }

    /// <summary>The write, off the main thread (a worker from the main thread, inline elsewhere).</summary>
    public static void RealmWriteAsync(Action<LocalDatabase> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        BackgroundThreadAction(() => RealmWrite(action));
    }

    // ---- reads ----

    /// <summary>The stored player, or null (empty table or unreadable row); completion on the main thread.</summary>
    public static void GetLocalUserAsync(Action<User?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() =>
        {
            var user = ReadLocalUser();
            MainThreadAction(() => completion(user));
        });
    }

    /// <summary>The stored player read on the calling thread; null when there is none or it cannot be read.</summary>
    public static User? ReadLocalUser()
    {
        var user = RealmRead(db =>
        {
            var scheme = db.First<UserScheme>();
            if (scheme == null) return null;
            var read = new User(scheme);
            Data.Saving.StoredValueCheck.Clamp(read, "GetLocalUserAsync");
            return read;
        }, null, "GetLocalUserAsync");
        L.E(user != null ? "GetLocalUserAsyncSuccess" : "GetLocalUserAsyncFailed");
        return user;
    }

    /// <summary>The cached configuration, or null; completion on the worker.</summary>
    public static void GetCachedConfigAsync(Action<Config?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() => completion(ReadCachedConfig()));
    }

    /// <summary>The cached configuration, read on the calling thread (it blocks until the read ends); null when none.</summary>
    public static Config? GetCachedConfig() => ReadCachedConfig();

    private static Config? ReadCachedConfig() => RealmRead(db =>
    {
        var json = db.First<ConfigStorageScheme>()?.ConfigJson;
        return string.IsNullOrWhiteSpace(json) ? null : JSONUtils.DeserializeFromJson<Config>(json);
    }, null, "GetCachedConfig");

    /// <summary>The cached configuration's JSON text, or null.</summary>
    public static string? ReadCachedConfigJson() =>
        RealmRead(db => db.First<ConfigStorageScheme>()?.ConfigJson, null, "GetCachedConfig");

    public static void GetCachedStorePurchaseLogsAsync(Action<StorePurchaseLog[]> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() => completion(RealmRead(
            db => db.All<StorePurchaseLogScheme>().Select(s => s.ToStorePurchaseLog()).ToArray(),
            Array.Empty<StorePurchaseLog>(), "GetCachedStorePurchaseLogsAsync")));
    }

    public static void GetCachedOfferActivitiesAsync(Action<OfferActivity[]> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() => completion(RealmRead(
            db => db.All<OfferActivityScheme>().Select(s => s.ToOfferActivity()).ToArray(),
            Array.Empty<OfferActivity>(), "GetCachedOfferActivitiesAsync")));
    }

    public static void GetLiveBankList(Action<List<LiveBank>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() => completion(RealmRead(
            db => db.All<LiveBankScheme>().Select(s => s.ToLiveBank()).ToList(), new List<LiveBank>(), "GetLiveBankList")));
    }

    public static void GetRaceStreak(Action<List<RaceStreak>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() => completion(RealmRead(
            db => db.All<RaceStreakSchema>().Select(s => new RaceStreak(s)).ToList(), new List<RaceStreak>(), "GetRaceStreak")));
    }

    /// <summary>The disco score buffer, or null; completion on the worker while the operation still counts as open.</summary>
    public static void GetDiscoScore(Action<DiscoScoreSchema?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() =>
        {
            DiscoScoreSchema? row = null;
            LocalDatabase db;
            try { db = BeginOperation(); }
            catch (Exception e)
            {
                DatabaseLog.Error("GetDiscoScoreError: " + e.Message);
                completion(null);
                return;
            }
            try
            {
                try { row = db.First<DiscoScoreSchema>(); }
                catch (Exception e) { DatabaseLog.Error("GetDiscoScoreError: " + e.Message); }
                completion(row);
            }
            finally { EndOperation(); }
        });
    }

    /// <summary>One cached board; any unknown type gives an empty list. The completion runs on the worker inside the database lock.</summary>
    public static void GetLeaderboardList(LeaderboardType type, Action<List<LeaderboardItem>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() =>
        {
            lock (sRealmLock)
            {
                var items = RealmRead(db => ReadBoard(db, type), new List<LeaderboardItem>(), "GetLeaderboardList");
                completion(items);
            }
        });
    }

    private static List<LeaderboardItem> ReadBoard(LocalDatabase db, LeaderboardType type)
    {
        var number = (int)type;
        switch (type)
        {
            case LeaderboardType.TeamsLocal or LeaderboardType.TeamsWorld:
                return db.Where<LeaderboardTeamScheme>(s => s.LeaderboardType == number).Select(s => new LeaderboardItem(s)).ToList();
            case LeaderboardType.PlayersLocal or LeaderboardType.PlayersWorld:
                return db.Where<LeaderboardUserScheme>(s => s.LeaderboardType == number).Select(s => new LeaderboardItem(s)).ToList();
            case LeaderboardType.PlayersMasters or LeaderboardType.TeamsMasters:
                return db.Where<LeaderboardMastersScheme>(s => s.LeaderboardType == number)
                    .Select(s => new LeaderboardItem(new LeaderboardMasters(s))).ToList();
            case LeaderboardType.Friends:
                return db.All<FriendScheme>().Select(s => new LeaderboardItem(s)).ToList();
            default:
                return new List<LeaderboardItem>();
        }
    }

    /// <summary>The cached friend list; completion on the main thread.</summary>
    public static void GetFriendList(Action<List<Friend>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() =>
        {
            lock (sRealmLock)
            {
                var friends = RealmRead(db => db.All<FriendScheme>().Select(s => new Friend(s)).ToList(), new List<Friend>(), "GetFriendList");
                MainThreadAction(() => completion(friends));
            }
        });
    }

    // ---- writes ----

    /// <summary>Replaces the cached configuration with this one (its JSON text is made off the main thread).</summary>
    public static void CacheConfig<T>(T config)
    {
        BackgroundThreadAction(() =>
        {
            string json;
            try { json = JSONUtils.SerializeToJson(config); }
            catch (Exception e)
            {
                DatabaseLog.Error("CacheConfigError: " + e.Message);
                return;
            }
            RealmWrite(db => db.Add(new ConfigStorageScheme(json)));
        });
    }

    /// <summary>Replaces the cached configuration with JSON text already made.</summary>
    public static void CacheConfigJson(string json) => RealmWriteAsync(db => db.Add(new ConfigStorageScheme(json)));

    public static void CacheStorePurchaseLogsAsync(IReadOnlyList<StorePurchaseLog> logs)
    {
        var copy = (logs ?? Array.Empty<StorePurchaseLog>()).Where(l => l != null).ToList();
        RealmWriteAsync(db =>
        {
            db.RemoveAll<StorePurchaseLogScheme>();
            db.AddRange(copy.Select(l => new StorePurchaseLogScheme(l)));
        });
    }

    /// <summary>Adds one purchase log with update (the cloud backend, for each new purchase).</summary>
    public static void AddStorePurchaseLog(StorePurchaseLog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        var scheme = new StorePurchaseLogScheme(log);
        RealmWriteAsync(db => db.Add(scheme));
    }

    public static void CacheOfferActivitiesAsync(IReadOnlyList<OfferActivity> activities)
    {
        var copy = (activities ?? Array.Empty<OfferActivity>()).Where(a => a != null).ToList();
        RealmWriteAsync(db =>
        {
            db.RemoveAll<OfferActivityScheme>();
            db.AddRange(copy.Select(a => new OfferActivityScheme(a)));
        });
    }

    /// <summary>Adds one offer showing with update (the cloud backend, for each new showing).</summary>
    public static void AddOfferActivity(OfferActivity activity)
    {
        ArgumentNullException.ThrowIfNull(activity);
        var scheme = new OfferActivityScheme(activity);
        RealmWriteAsync(db => db.Add(scheme));
    }

    /// <summary>Replaces one cached board whole; the other boards of its table stay. Unknown types change nothing.</summary>
    public static void SetLeaderboardList(LeaderboardType type, IReadOnlyList<LeaderboardItem> items)
    {
        if (type < LeaderboardType.TeamsLocal || type > LeaderboardType.Friends) return;
        var copy = (items ?? Array.Empty<LeaderboardItem>()).Where(i => i != null).ToList();
        var number = (int)type;
        RealmWriteAsync(db =>
        {
            switch (type)
            {
                case LeaderboardType.TeamsLocal or LeaderboardType.TeamsWorld:
                    db.RemoveWhere<LeaderboardTeamScheme>(s => s.LeaderboardType == number);
                    db.AddRange(copy.Where(i => i.team != null).Select(i => new LeaderboardTeamScheme(i.team!, type)));
                    break;
                case LeaderboardType.PlayersLocal or LeaderboardType.PlayersWorld:
                    db.RemoveWhere<LeaderboardUserScheme>(s => s.LeaderboardType == number);
                    db.AddRange(copy.Where(i => i.user != null).Select(i => new LeaderboardUserScheme(i.user!, type)));
                    break;
                case LeaderboardType.PlayersMasters or LeaderboardType.TeamsMasters:
                    db.RemoveWhere<LeaderboardMastersScheme>(s => s.LeaderboardType == number);
                    db.AddRange(copy.Where(i => i.masters != null).Select(i => new LeaderboardMastersScheme(i.masters!, type)));
                    break;
                case LeaderboardType.Friends:
                    db.RemoveAll<FriendScheme>();
                    db.AddRange(copy.Where(i => i.user?.id != null).Select(i => new FriendScheme(i.user!)));
                    break;
            }
        });
    }

    public static void DeleteLeaderboardData() => RealmWriteAsync(db =>
    {
        db.RemoveAll<LeaderboardUserScheme>();
        db.RemoveAll<LeaderboardTeamScheme>();
        db.RemoveAll<LeaderboardMastersScheme>();
    });

    public static void SetLiveBankList(IReadOnlyList<LiveBank> liveBanks)
    {
        var copy = (liveBanks ?? Array.Empty<LiveBank>()).Where(l => l != null).Select(l => new LiveBankScheme(l)).ToList();
        RealmWriteAsync(db =>
        {
            db.RemoveAll<LiveBankScheme>();
            db.AddRange(copy);
        });
    }

    public static void SetRaceStreak(IReadOnlyList<RaceStreak> streaks)
    {
        var copy = (streaks ?? Array.Empty<RaceStreak>()).Where(s => s != null).Select(s => new RaceStreakSchema(s)).ToList();
        RealmWriteAsync(db =>
        {
            db.RemoveAll<RaceStreakSchema>();
            db.AddRange(copy);
        });
    }

    /// <summary>Replaces the disco buffer (emptied when null); onComplete runs on the worker inside the transaction, before the commit.</summary>
    public static void SetDiscoScore(DiscoScoreSchema? score, Action? onComplete)
    {
        RealmWriteAsync(db =>
        {
            db.RemoveAll<DiscoScoreSchema>();
            if (score != null) db.Add(new DiscoScoreSchema(score.score, score.groupId));
            onComplete?.Invoke();
        });
    }

    /// <summary>Replaces every cached friend by this list (the cloud backend's friend refresh).</summary>
    public static void SetFriendList(IReadOnlyList<Friend> friends)
    {
        var copy = (friends ?? Array.Empty<Friend>()).Where(f => f?.id != null).Select(f => new FriendScheme(f)).ToList();
        RealmWriteAsync(db =>
        {
            db.RemoveAll<FriendScheme>();
            db.AddRange(copy);
        });
    }

    public static void DeleteFriend(string userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        RealmWriteAsync(db =>
        {
            if (db.FindByKey<FriendScheme>(new BsonValue(userId)) != null) db.RemoveByKey<FriendScheme>(new BsonValue(userId));
        });
    }

    public static void DeleteFriendList() => RealmWriteAsync(db => db.RemoveAll<FriendScheme>());

    // ---- the data wipe ----

    /// <summary>
    /// Empties the database and reopens it, then runs <paramref name="onDeleted"/> on the main thread: removes
    /// every row in one write, waits until no operation runs, reopens the file, caches a remote configuration
    /// again, waits once more.
    /// </summary>
    public static void DeleteRealm(Action? onDeleted)
    {
        MainThreadAction(() =>
        {
            try { RealmWiping?.Invoke(); }
            catch (Exception e) { DatabaseLog.Error("DeleteRealm: a writer could not stop: " + e.Message); }
            WhenIdle(() => WorkThenWhenIdle(
                () => RealmWrite(db =>
                {
                    // The copy goes first: it must not bring the old player back after the wipe.
                    db.DeleteBackup();
                    db.RemoveEverything();
                }),
                () => Reopen(onDeleted)));
        });
    }

    private static void Reopen(Action? onDeleted)
    {
        if (!PrepareRealm())
        {
            // Something started in between; try again once it is done.
            WhenIdle(() => Reopen(onDeleted));
            return;
        }
        var config = Config.IsRemoteConfig ? Config.Current : null;
        WorkThenWhenIdle(
            () =>
            {
                if (config != null) CacheConfig(config);
            },
            () => onDeleted?.Invoke());
    }

    // Runs the work on a worker, then the next step on the main thread once the work is done and nothing is open.
    private static void WorkThenWhenIdle(Action work, Action next)
    {
        var done = 0;
        BackgroundThreadAction(() =>
        {
            try { work(); }
            finally { Volatile.Write(ref done, 1); }
        });
        Scheduler.When(() => Volatile.Read(ref done) == 1 && OpenInstanceCount == 0 && !RealmWriteQueueBusy(), next, App.instance);
    }

    // Checked once per frame on the main thread, like every wait of the application object.
    private static void WhenIdle(Action step) =>
        Scheduler.When(() => OpenInstanceCount == 0 && !RealmWriteQueueBusy(), step, App.instance);
}
