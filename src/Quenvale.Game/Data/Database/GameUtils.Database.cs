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
/// The only door to the local database. One database stays open for the run; every operation on its file (open,
/// read, write, checkpoint, last good copy, close) passes the one gate <see cref="sRealmLock"/> for its whole length,
/// is counted while it runs (the data wipe waits for that count to reach zero), runs off the main thread, and hands
/// over plain entities. A read that fails answers like an empty read; a write that fails rolls back; both log and
/// never throw to the caller. Completions run after the gate is left.
/// </summary>
public static partial class GameUtils
{
    /// <summary>
    /// The database gate: every operation on the file holds it from its start to its end, reads included, and no
    /// other lock is taken while waiting for it. Re-entrant on one thread. The library is not safe for a read
    /// beside another thread's transaction that creates or rewrites a collection: the read fails ("page type must
    /// be collection page") and the library closes itself.
    /// </summary>
    public static readonly object sRealmLock = new();

    // Guards only the recovery of the run; nothing else is ever taken while it is held.
    private static readonly object sRecoveryLock = new();
    private static volatile LocalDatabase? sRealm;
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
        get { lock (sRecoveryLock) return sPendingRecovery; }
    }

    private static DatabaseRecovery? sPendingRecovery;

    /// <summary>Takes <see cref="PendingRecovery"/>: later calls give null.</summary>
    public static DatabaseRecovery? TakePendingRecovery()
    {
        lock (sRecoveryLock)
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

    /// <summary>The database of the run as last opened (never waits for the gate); null before the first open.</summary>
    public static LocalDatabase? CurrentRealm => sRealm;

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
        lock (sRealmLock)
        {
            if (sRealm is { IsDisposed: false } open)
            {
                if (Volatile.Read(ref sOperationsInFlight) > 0) return false;
                open.Dispose();
                sRealm = null;
            }
            OpenLocked();
            return true;
        }
    }

    /// <summary>Opens the database unless it is open already; safe from any thread (the start-up opens it early on a worker).</summary>
    public static void EnsureRealmOpen()
    {
        lock (sRealmLock)
        {
            if (sRealm is not { IsDisposed: false }) OpenLocked();
        }
    }

    /// <summary>Closes the database; the next operation opens it again. Waits for the gate: call when idle.</summary>
    public static void CloseRealm()
    {
        lock (sRealmLock)
        {
            sRealm?.Dispose();
            sRealm = null;
        }
    }

    private static LocalDatabase OpenLocked()
    {
        var folder = RealmFolder ?? DataPaths.Root;
        Directory.CreateDirectory(folder);
        var db = LocalDatabase.Open(folder, RealmKey(), () => Foundation.Dates.DateUtils.GetNetworkUtcTime());
        sRealm = db;
        var recovery = db.Recovery;
        lock (sRecoveryLock) sPendingRecovery = recovery;
        // Next frame, outside the gate.
        if (recovery != null) GameLoop.Post(() => MainThreadAction(() => OnRealmRecovered?.Invoke(recovery)));
        if (db.CannotSaveReason is { } reason)
        {
            if (db.KeyRefused) Data.Saving.SaveNotice.ReportSavedGameLocked(reason);
            else Data.Saving.SaveNotice.ReportCannotSave(reason);
        }
        return db;
    }

    // The body of every operation: inside the gate, counted, on the open database (opened here when needed).
    private static T Gated<T>(Func<LocalDatabase, T> work)
    {
        Interlocked.Increment(ref sOperationsInFlight);
        try
        {
            lock (sRealmLock)
            {
                var db = sRealm is { IsDisposed: false } open ? open : OpenLocked();
                return work(db);
            }
        }
        finally { Interlocked.Decrement(ref sOperationsInFlight); }
    }

    /// <summary>
    /// After an operation failed: a file found damaged is marked for the next start; a database the library has
    /// closed itself is dropped, so the next operation opens the file again instead of failing for the rest of the run.
    /// True when the database was dropped. Call inside the gate.
    /// </summary>
    private static bool AfterFailure(LocalDatabase db, Exception e, bool rollbackFailed = false)
    {
        if (LocalDatabase.IsDamage(e)) db.MarkDamaged(e.GetType().Name + ": " + e.Message);
        // A transaction that could not be rolled back stays the thread's: a later write would join it and never commit.
        if (!rollbackFailed && !db.IsClosedByLibrary(e)) return false;
        DatabaseLog.Error("LocalDatabase: " + (rollbackFailed ? "a write could not be rolled back" : "the library closed the file after an error")
            + " (" + e.Message + "); it is opened again");
        db.Dispose();
        if (ReferenceEquals(sRealm, db)) sRealm = null;
        return true;
    }

    // ---- the generic read and write ----

    /// <summary>Runs a query on the calling thread, inside the gate; a failure is logged and gives <paramref name="empty"/>.</summary>
    public static T RealmRead<T>(Func<LocalDatabase, T> query, T empty, string label)
    {
        ArgumentNullException.ThrowIfNull(query);
        // Once more when the library had closed itself: the reopened file answers the read.
        for (var attempt = 0; ; attempt++)
        {
            try
            {
                var reopened = false;
                var (ok, value) = Gated(db =>
                {
                    try { return (true, query(db)); }
                    catch (Exception e)
                    {
                        DatabaseLog.Error(label + "Error: " + e.Message);
                        reopened = AfterFailure(db, e);
                        return (false, empty);
                    }
                });
                if (ok || !reopened || attempt > 0) return value;
            }
            catch (Exception e)
            {
                DatabaseLog.Error(label + "Error: " + e.Message);
                return empty;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> in one write transaction on the calling thread, inside the gate, and commits
    /// it. Inside another write of the same thread it joins that transaction (only the outermost commits). A body
    /// that throws rolls the whole transaction back and is logged; a write that fails for damage marks the file for
    /// the next start. Never throws. True when this call's work was committed (or joined cleanly).
    /// </summary>
    public static bool RealmWrite(Action<LocalDatabase> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        try
        {
            // Once more when the transaction could not even begin because the library had closed the file: the
            // body has not run, and the reopened file takes it.
            var reopened = false;
            var ok = Gated(db => WriteInGate(db, action, out reopened));
            return ok || !reopened ? ok : Gated(db => WriteInGate(db, action, out _));
        }
        catch (Exception e)
        {
            DatabaseLog.Error("RealmWriteError: " + e.Message);
            return false;
        }
    }

    private static bool WriteInGate(LocalDatabase db, Action<LocalDatabase> action, out bool reopenedBeforeBody)
    {
        reopenedBeforeBody = false;
        bool outermost;
        try { outermost = db.Lite.BeginTrans(); }
        catch (Exception e)
        {
            DatabaseLog.Error("RealmWriteError: " + e.Message);
            reopenedBeforeBody = AfterFailure(db, e);
            return false;
        }
        if (!outermost)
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
            if (!AfterFailure(db, e)) TryRollback(db);
            return false;
        }
        finally
        {
            tNestedWriteFailed = false;
        }
    }

    private static void TryRollback(LocalDatabase db)
    {
        try { db.Lite.Rollback(); }
        catch (Exception e)
        {
            DatabaseLog.Error("RealmWrite: rollback failed: " + e.Message);
            AfterFailure(db, e, rollbackFailed: true);
        }
    }

    /// <summary>
    /// Moves committed work from the library's write-ahead log into the file. The log is written on a background
    /// queue; this waits for it, so what was committed before survives the process being killed.
    /// </summary>
    public static bool RealmCheckpoint()
    {
        try
        {
            return Gated(db =>
            {
                if (db.FilePath == null) return true;
                try { db.Lite.Checkpoint(); }
                catch (Exception e) when (!LocalDatabase.IsAccessProblem(e))
                {
                    // Damage the open check could not see (pages no read touches): the next start treats the
                    // file as damaged and brings back its last good copy instead of failing every save again.
                    db.MarkDamaged(e.GetType().Name + ": " + e.Message);
                    AfterFailure(db, e);
                    throw;
                }
                return true;
            });
        }
        catch (Exception e)
        {
            DatabaseLog.Error("RealmCheckpointError: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Refreshes the last good copy beside the file after the player's write reached it, inside the gate, so no
    /// commit lands while the copy is made. A failure is logged; the save itself stands.
    /// </summary>
    public static bool RealmBackup()
    {
        try
        {
            return Gated(db => db.WriteBackup());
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

    /// <summary>The disco score buffer, or null; completion on the worker while the operation still counts as open (after the gate).</summary>
    public static void GetDiscoScore(Action<DiscoScoreSchema?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() =>
        {
            Interlocked.Increment(ref sOperationsInFlight);
            try
            {
                var row = RealmRead(db => db.First<DiscoScoreSchema>(), null, "GetDiscoScore");
                completion(row);
            }
            finally { Interlocked.Decrement(ref sOperationsInFlight); }
        });
    }

    /// <summary>One cached board; any unknown type gives an empty list. The completion runs on the main thread.</summary>
    public static void GetLeaderboardList(LeaderboardType type, Action<List<LeaderboardItem>> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        BackgroundThreadAction(() =>
        {
            var items = RealmRead(db => ReadBoard(db, type), new List<LeaderboardItem>(), "GetLeaderboardList");
            MainThreadAction(() => completion(items));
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
            var friends = RealmRead(db => db.All<FriendScheme>().Select(s => new Friend(s)).ToList(), new List<Friend>(), "GetFriendList");
            MainThreadAction(() => completion(friends));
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

    /// <summary>
    /// Adds <paramref name="count"/> to the team's row on the cached local and world team boards and moves that row to
    /// the end, so a level won offline shows there at once. A board without the team's row stays as it is. Read and
    /// write are one write, so two counts given in a row both land.
    /// </summary>
    public static void AppendCachedTeamScore(string? teamId, int count)
    {
        if (string.IsNullOrEmpty(teamId) || count == 0) return;
        RealmWriteAsync(db =>
        {
            foreach (var type in new[] { LeaderboardType.TeamsLocal, LeaderboardType.TeamsWorld })
            {
                var number = (int)type;
                var row = db.Where<LeaderboardTeamScheme>(s => s.LeaderboardType == number && s.Id == teamId).FirstOrDefault();
                if (row is null) continue;
                db.RemoveWhere<LeaderboardTeamScheme>(s => s.LeaderboardType == number && s.Id == teamId);
                row.Score += count;
                db.Add(row);
            }
        });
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

    /// <summary>
    /// Books one race win in the buffer of wins made while the group is not loaded: the highest buffered score + 1
    /// (1 when the buffer is empty), at <paramref name="time"/>. Read and write are one write, so two wins booked
    /// close together both land.
    /// </summary>
    public static void AppendRaceStreak(int time) => RealmWriteAsync(db =>
    {
        var rows = db.All<RaceStreakSchema>();
        var next = rows.Count == 0 ? 1 : rows.Max(s => s.raceScore) + 1;
        db.Add(new RaceStreakSchema { raceScore = next, lastRaceScoreTime = time });
    });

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
