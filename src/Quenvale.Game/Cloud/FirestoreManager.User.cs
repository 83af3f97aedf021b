using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// The player's cloud record: the start-up reconciliation by device id, the debounced merge after each save, and
// the server-side increments and unions of the shared counters.
public partial class FirestoreManager
{
    /// <summary>The wait between the last save that asks for a sync and the merge it causes.</summary>
    public const float SyncDebounceSeconds = 0.5f;

    private const string ReconcileLabel = "CreateNewOrRestoreUser Error:{0}";

    /// <summary>The shared counters: changed on the server only through increments, never by the merge.</summary>
    public static readonly IReadOnlyList<string> SharedCounterFields = new[]
    {
        "score", "weeklyHelps", "teamEventScore", "balloonEventScore", "starChampionScore", "raceEventStage",
        "endlessSaleIndex", "videoMeterIndex", "luckySpinIndex", "walkOfFameIndex",
    };

    /// <summary>The shared index lists: changed on the server only through array unions (and their clearing).</summary>
    public static readonly IReadOnlyList<string> SharedListFields = new[]
    {
        "teamEventCollectedRewardIndexes", "balloonEventCollectedRewardIndexes", "walkOfFameCollectedRewardIndexes",
    };

    /// <summary>Whether the last start-up reconciliation made a new player (no local or cloud player was found).</summary>
    public bool MadeNewPlayer { get; private set; }

    /// <summary>The player last handed to the sync.</summary>
    public User? cacheUser { get; private set; }

    private ScheduledStep? _pendingSync;

    // Counters a player earned before its document took them, sent with its next successful merge.
    private readonly Dictionary<string, List<FieldUpdate>> _pendingCounterPush = new(StringComparer.Ordinal);

    private CloudQuery ByDeviceId(string deviceId) =>
        new CloudQuery(USERS_COLLECTION_NAME).WhereEqualTo("deviceId", deviceId).Limit(1);

    // ---- start-up reconciliation ----

    /// <summary>
    /// Reconciles the local player with the cloud and hands the player to the callbacks (main thread): offline from
    /// the local database (or a new offline player); online by restoring the device's cloud player, creating a new
    /// one, or merging the cloud copy into the local player. Either callback may be null.
    /// </summary>
    public void CreateNewOrRestoreUser(Action<User>? onCompleted, Action<User, bool>? onCompletedWithRestart) =>
        Reconcile(onCompleted, onCompletedWithRestart, 0);

    private void Reconcile(Action<User>? onCompleted, Action<User, bool>? onCompletedWithRestart, int permissionRepeats)
    {
        MadeNewPlayer = false;
        var deviceId = host.GetDeviceIdentifier();
        L.E("CreateNewOrRestoreUser");
        host.LogRestoreUserEvent();
        host.LoadLocalUser(local =>
        {
            if (!host.IsOnline)
            {
                ReconcileOffline(local, deviceId, onCompleted);
                return;
            }
            var restartListeners = ChangeBoundPlayer(local?.id);
            SignIn(() =>
            {
                if (restartListeners) StartPlayerListeners();
                if (local is null) RestoreOrCreate(deviceId, onCompleted, permissionRepeats);
                else if (local.isOfflineCreatedUser) SettleOfflinePlayer(local, deviceId, onCompleted, onCompletedWithRestart, permissionRepeats);
                else RefreshFromServer(local, deviceId, onCompleted, permissionRepeats);
            });
        });
    }

    private void ReconcileOffline(User? local, string deviceId, Action<User>? onCompleted)
    {
        User.isServerUser = true;
        if (local is not null)
        {
            // The sign-in made once the connection returns must be this player's, or its writes are refused all run
            // (an offline-made player is settled and bound by the reconciliation that follows).
            if (!local.isOfflineCreatedUser && ChangeBoundPlayer(local.id)) StartPlayerListeners();
            L.E("Restoring User for Offline");
            onCompleted?.Invoke(local);
            L.E("Restored User for Offline");
            return;
        }
        L.E("Creating User for Offline");
        MadeNewPlayer = true;
        var user = NewPlayer(deviceId);
        user.isOfflineCreatedUser = true;
        host.SaveUser(user, false);
        onCompleted?.Invoke(user);
        L.E("Created User for Offline");
    }

    /// <summary>No local player: the device's cloud player comes back, or a new one is made.</summary>
    private void RestoreOrCreate(string deviceId, Action<User>? onCompleted, int permissionRepeats)
    {
        L.E("Restored User Not Found for deviceId: " + deviceId);
        db.Query(ByDeviceId(deviceId), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, ReconcileLabel, permissionRepeats, n => Reconcile(onCompleted, null, n));
                return;
            }
            var found = FirstPlayer(result.Value!);
            if (found is not null)
            {
                BindPlayer(found.id);
                host.SaveUser(found, false);
                User.isServerUser = true;
                onCompleted?.Invoke(found);
                return;
            }
            MadeNewPlayer = true;
            var user = NewPlayer(deviceId);
            BindPlayer(user.id);
            host.SaveUser(user, true);
            User.isServerUser = true;
            onCompleted?.Invoke(user);
        });
    }

    /// <summary>A player made offline meets the cloud for the first time.</summary>
    private void SettleOfflinePlayer(User local, string deviceId, Action<User>? onCompleted, Action<User, bool>? onCompletedWithRestart,
        int permissionRepeats)
    {
        db.Query(ByDeviceId(deviceId), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, ReconcileLabel, permissionRepeats, n => Reconcile(onCompleted, onCompletedWithRestart, n));
                return;
            }
            var found = FirstPlayer(result.Value!);
            if (found is not null && found.id != local.id)
            {
                // The device already has a cloud player: it replaces the offline one.
                host.WipeLocalDatabase(() =>
                {
                    host.DeleteAllPreferences();
                    BindPlayer(found.id);
                    host.SaveUser(found, true);
                    User.isServerUser = true;
                    onCompleted?.Invoke(found);
                    onCompletedWithRestart?.Invoke(found, true);
                });
                return;
            }
            var before = CounterValues(local);
            local.isOfflineCreatedUser = false;
            if (found is not null) host.UpdateDataForLogin(local, found);
            else local.isDataChanged = true;
            // What was earned offline never went out as increments: it goes with the first merge.
            QueueCounterPush(local, before, found);
            host.SaveUser(local, true);
            User.isServerUser = true;
            onCompleted?.Invoke(local);
            onCompletedWithRestart?.Invoke(local, false);
        });
    }

    /// <summary>A normal local player: the game starts with it at once, the cloud copy is merged in afterwards.</summary>
    private void RefreshFromServer(User local, string deviceId, Action<User>? onCompleted, int permissionRepeats)
    {
        L.E("Restored User Found");
        L.E("Getting Server User");
        if (onCompleted is not null)
        {
            User.isServerUser = false;
            onCompleted(local);
        }
        db.Get(USERS_COLLECTION_NAME, local.id!, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, ReconcileLabel, permissionRepeats, n => Reconcile(null, null, n));
                return;
            }
            var snapshot = result.Value!;
            if (snapshot.Exists && host.UserFromDocument(snapshot.Data!) is { } server)
            {
                L.E("Server User Fetch Success");
                host.UpdateDataForLogin(local, server);
                host.SaveUser(local, true);
                User.isServerUser = true;
                local.onUserDataUpdatedFromServer.Invoke();
                return;
            }
            L.E("Server User Fetch Failed");
            L.E("Getting Server User For DeviceId");
            db.Query(ByDeviceId(deviceId), ReadSource.Server, byDevice =>
            {
                if (byDevice.Error is { } e2)
                {
                    HandleFailure(e2, ReconcileLabel, permissionRepeats, n => Reconcile(null, null, n));
                    return;
                }
                var found = FirstPlayer(byDevice.Value!);
                if (found is not null && found.id != local.id)
                {
                    L.E("Server User Found For DeviceId");
                    L.E("RemoveData");
                    host.WipeLocalDatabase(() =>
                    {
                        host.DeleteAllPreferences();
                        host.SetAllData(local, found);
                        BindPlayer(local.id);
                        host.SaveUser(local, true);
                        User.isServerUser = true;
                        local.onUserDataUpdatedFromServer.Invoke();
                    });
                    return;
                }
                if (found is not null)
                {
                    L.E("Server User Found For DeviceId");
                    L.E("Update LocalUser From ServerUser");
                    host.UpdateDataForLogin(local, found);
                    host.SaveUser(local, true);
                    User.isServerUser = true;
                    local.onUserDataUpdatedFromServer.Invoke();
                    return;
                }
                L.E("Server User Not Found For DeviceId");
                local.isDataChanged = true;
                // The document is gone: the local record recreates it, counters included.
                QueueCounterPush(local, CounterValues(local), null);
                host.SaveUser(local, true);
                User.isServerUser = true;
            });
        });
    }

    private User? FirstPlayer(QuerySnapshot snapshot)
    {
        var doc = snapshot.Documents.FirstOrDefault();
        if (doc?.Data is null) return null;
        var user = host.UserFromDocument(doc.Data);
        if (user is null) L.E("CreateNewOrRestoreUser: unreadable player document " + doc.Id, true);
        else if (string.IsNullOrEmpty(user.id)) user.id = doc.Id;
        return user;
    }

    /// <summary>Marks the bound player; stops the old player's listeners when it changes. True when they must start again.</summary>
    private bool ChangeBoundPlayer(string? playerId)
    {
        if (playerId == _boundPlayerId) return false;
        var restart = _listenersStarted && _boundPlayerId is not null;
        if (restart) StopPlayerListeners();
        if (_boundPlayerId is not null) ForgetPlayerLists();
        _boundPlayerId = playerId;
        return restart;
    }

    // ---- shared counters of a player that was offline ----

    private static Dictionary<string, JToken?> CounterValues(User user) => new(StringComparer.Ordinal)
    {
        ["score"] = user.score,
        ["weeklyHelps"] = user.weeklyHelps,
        ["teamEventScore"] = user.teamEventScore,
        ["balloonEventScore"] = user.balloonEventScore,
        ["starChampionScore"] = user.starChampionScore,
        ["raceEventStage"] = user.raceEventStage,
        ["endlessSaleIndex"] = user.endlessSaleIndex,
        ["videoMeterIndex"] = user.videoMeterIndex,
        ["luckySpinIndex"] = user.luckySpinIndex,
        ["walkOfFameIndex"] = user.walkOfFameIndex,
        ["teamEventCollectedRewardIndexes"] = new JArray(user.teamEventCollectedRewardIndexes ?? new List<int>()),
        ["balloonEventCollectedRewardIndexes"] = new JArray(user.balloonEventCollectedRewardIndexes ?? new List<int>()),
        ["walkOfFameCollectedRewardIndexes"] = new JArray(user.walkOfFameCollectedRewardIndexes ?? new List<int>()),
    };

    /// <summary>
    /// Queues, for the player's next merge, increments of what the local counters hold beyond the server's copy
    /// (all of it when the server has none) and unions of the local index lists.
    /// </summary>
    private void QueueCounterPush(User user, Dictionary<string, JToken?> local, User? server)
    {
        if (string.IsNullOrEmpty(user.id)) return;
        var serverValues = server is null ? null : CounterValues(server);
        var ops = new List<FieldUpdate>();
        foreach (var field in SharedCounterFields)
        {
            var mine = local[field]?.Type == JTokenType.Integer ? local[field]!.Value<long>() : 0;
            var theirs = serverValues?[field]?.Type == JTokenType.Integer ? serverValues[field]!.Value<long>() : 0;
            if (mine > theirs) ops.Add(FieldUpdate.Increment(field, mine - theirs));
        }
        foreach (var field in SharedListFields)
            if (local[field] is JArray { Count: > 0 } values)
                ops.Add(new FieldUpdate(field, FieldOp.ArrayUnion, values.DeepClone()));
        if (ops.Count == 0) return;
        _pendingCounterPush[user.id] = ops;
        user.isDataChanged = true;
    }

    // ---- the debounced merge ----

    /// <summary>
    /// Remembers <paramref name="user"/> as the player to sync; when it has changes, merges them now
    /// (<paramref name="directSync"/>) or 0.5 s after the last such request.
    /// </summary>
    public void SyncCurrentUserIfNeeded(User user, bool directSync)
    {
        cacheUser = user;
        if (!user.isDataChanged) return;
        if (directSync)
        {
            UpdateCurrentUserData();
            return;
        }
        _pendingSync?.Cancel();
        _pendingSync = After(SyncDebounceSeconds, UpdateCurrentUserData);
    }

    /// <summary>Merges <see cref="cacheUser"/>'s stored fields into its document; on success clears its change flag.</summary>
    public void UpdateCurrentUserData()
    {
        _pendingSync = null;
        var user = cacheUser;
        if (user is null || string.IsNullOrEmpty(user.id) || user.isOfflineCreatedUser) return;
        var id = user.id;
        _pendingCounterPush.TryGetValue(id, out var counters);
        UpdateUserData(id, host.GetUserFields(user), counters, () =>
        {
            if (counters is not null && _pendingCounterPush.TryGetValue(id, out var same) && ReferenceEquals(same, counters))
                _pendingCounterPush.Remove(id);
            user.isDataChanged = false;
            host.SaveUser(user, false);
        }, 0);
    }

    /// <summary>Sets the given keys of the player's document, leaving all others (a missing document is created).</summary>
    public void UpdateUserData(string userId, IDictionary<string, object?> user, Action? onCompletedSuccessfully) =>
        UpdateUserData(userId, JObject.FromObject(user), null, onCompletedSuccessfully, 0);

    /// <summary>Sets the given keys of the player's document, leaving all others (a missing document is created).</summary>
    public void UpdateUserData(string userId, JObject user, Action? onCompletedSuccessfully) =>
        UpdateUserData(userId, user, null, onCompletedSuccessfully, 0);

    private void UpdateUserData(string userId, JObject fields, IReadOnlyList<FieldUpdate>? operations, Action? onSuccess, int permissionRepeats)
    {
        db.SetMerge(USERS_COLLECTION_NAME, userId, fields, operations, result =>
        {
            if (result.Error is not { } error)
            {
                onSuccess?.Invoke();
                return;
            }
            // Only a permission error repeats; anything else waits for the next save to sync again.
            HandleFailure(error, "UpdateUserDataState: Error - {0}", permissionRepeats,
                n => UpdateUserData(userId, fields, operations, onSuccess, n), repeatOtherErrors: false);
        });
    }

    /// <summary>Adds <paramref name="value"/> to a number field of the player's document on the server.</summary>
    public void UpdateUserData(string userId, string fieldPath, int value) =>
        UpdatePlayerField(userId, FieldUpdate.Increment(fieldPath, value), 0);

    /// <summary>Adds each value not already present to an array field of the player's document.</summary>
    public void UpdateUserData(string userId, string fieldPath, object[] value) =>
        UpdatePlayerField(userId, FieldUpdate.ArrayUnion(fieldPath, value), 0);

    /// <summary>Sets an array field of the player's document to an empty array.</summary>
    public void RemoveArray(string userId, string fieldPath) =>
        UpdatePlayerField(userId, FieldUpdate.Set(fieldPath, new JArray()), 0);

    private void UpdatePlayerField(string userId, FieldUpdate update, int permissionRepeats)
    {
        db.Update(USERS_COLLECTION_NAME, userId, new[] { update }, result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "UpdateUserData: {0}", permissionRepeats, n => UpdatePlayerField(userId, update, n));
        });
    }

    /// <summary>
    /// A new player whose id its device can prove at the first sign-in: the id is made from a claim kept in the
    /// key-chain, so a device that only read the id (in an invite link) cannot take it first.
    /// </summary>
    private User NewPlayer(string? deviceId)
    {
        var user = User.CreateNew(deviceId);
        if ((keyChain ?? (db as LocalCloudDatabase)?.KeyChain ?? (db as Network.NetworkCloudDatabase)?.KeyChain) is not { } chain) return user;
        var (id, claim) = PlayerIdClaim.NewPlayer();
        try
        {
            chain.Keep(id, claim);
            user.id = id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("CreateNewOrRestoreUser: the key-chain could not keep the new player's claim (" + e.Message + "); its id stays unproved");
        }
        return user;
    }
}
