using Quenvale.Engine;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

/// <summary>What the race's cloud side asks of the race controller.</summary>
public interface IRaceGroupOwner
{
    /// <summary>The group size of the player's stage as configured.</summary>
    int GetGroupMemberCount();

    /// <summary>The wins needed in the player's stage.</summary>
    int GetMaxStreak();

    /// <summary>A group the player has just joined or created.</summary>
    void JoinRaceEventGroup(RaceEventGroup group);

    /// <summary>The player's group, read again.</summary>
    void SetRaceEventGroup(RaceEventGroup group);

    /// <summary>The player's group is gone from the cloud: the player leaves it (its stage kept), so another can be joined.</summary>
    void LeaveRaceEventGroup();
}

// Race groups in "RaceEventGroups": the player finds a group of its stage and claims a free slot in one
// transaction (so a group never takes more racers than its size), or creates one; a read of its group merges
// the wins made while the group was not loaded.
public partial class FirestoreManager
{
    public const int MaxRaceRacers = 5;

    /// <summary>The group size actually used: the configured one, never more than a group's five slots.</summary>
    public static int ClampRaceGroupSize(int configured)
    {
        if (configured <= MaxRaceRacers) return Math.Max(1, configured);
        L.E("Race group size " + configured + " is above " + MaxRaceRacers + "; using " + MaxRaceRacers);
        return MaxRaceRacers;
    }

    public void JoinRaceEventGroup(IRaceGroupOwner owner, Action<bool> completion) => JoinRaceEventGroup(owner, completion, 0);

    private void JoinRaceEventGroup(IRaceGroupOwner owner, Action<bool> completion, int permissionRepeats)
    {
        if (!host.IsOnline || host.CurrentUser is not { } user || string.IsNullOrEmpty(MyId))
        {
            completion(false);
            Snackbar.Show(ScriptLocalization.TEAMS_NO_CONNECTION, 1f);
            return;
        }
        var size = ClampRaceGroupSize(owner.GetGroupMemberCount());
        var query = new CloudQuery(RACE_EVENT_GROUPS_COLLECTION_NAME).WhereEqualTo("isFinished", false)
            .WhereEqualTo("stage", user.raceEventStage).WhereLessThan("memberCount", size);
        db.Query(query, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "JoinOrCreateRaceEventGroupError: {0}", permissionRepeats, n => JoinRaceEventGroup(owner, completion, n));
                return;
            }
            var groups = result.Value!.Documents.Where(d => d.Data != null)
                .Select(d => (Doc: d, Group: DocumentJson.ToRecord<RaceEventGroup>(d.Data!)?.Bind(MyId, owner.GetMaxStreak(), null))).ToList();
            if (groups.FirstOrDefault(g => g.Group?.GetMyRaceUser() != null).Group is { } mine)
            {
                owner.JoinRaceEventGroup(Bound(mine, owner));
                completion(true);
                return;
            }
            var candidates = groups.Where(g => g.Group != null).Select(g => g.Doc.Id).ToList();
            ClaimRaceSlot(owner, completion, candidates, 0, size);
        });
    }

    // Tries the groups in the order the store returned them; the slot and the counter change in one write.
    private void ClaimRaceSlot(IRaceGroupOwner owner, Action<bool> completion, List<string> candidates, int index, int size)
    {
        var user = host.CurrentUser!;
        if (index >= candidates.Count)
        {
            CreateRaceEventGroup(RaceEventGroup.CreateNew(user), group =>
            {
                owner.JoinRaceEventGroup(Bound(group, owner));
                completion(true);
            });
            return;
        }
        var me = MyId;
        var racer = DocumentJson.ToToken(new RaceUser(user));
        db.RunTransaction<string?>(RACE_EVENT_GROUPS_COLLECTION_NAME, candidates[index], doc =>
        {
            if (doc.Data is not { } data || data["isFinished"]?.Type == JTokenType.Boolean && (bool)data["isFinished"]!)
                return TransactionPlan<string?>.NoWrite(null);
            var group = DocumentJson.ToRecord<RaceEventGroup>(data)?.Bind(me, int.MaxValue, null);
            if (group == null || group.GetRaceUserCount() >= size || (data["memberCount"]?.Value<int>() ?? 0) >= size)
                return TransactionPlan<string?>.NoWrite(null);
            if (group.GetMyRaceUser() != null) return TransactionPlan<string?>.NoWrite(doc.Id);
            if (group.GetEmptyRaceUserField() is not { } slot) return TransactionPlan<string?>.NoWrite(null);
            return TransactionPlan<string?>.Update(new[] { FieldUpdate.Set(slot, racer), FieldUpdate.Increment("memberCount", 1) }, doc.Id);
        }, result =>
        {
            if (result.Error is { } error)
            {
                L.E(string.Format("JoinOrCreateRaceEventGroupError: {0}", error));
                ClaimRaceSlot(owner, completion, candidates, index + 1, size);
                return;
            }
            if (result.Value is not { } joined)
            {
                L.E("Join Race Event Group Failed");
                ClaimRaceSlot(owner, completion, candidates, index + 1, size);
                return;
            }
            GetRaceEventGroup(owner, joined, completion, true, 0, 0);
        });
    }

    private RaceEventGroup Bound(RaceEventGroup group, IRaceGroupOwner owner) =>
        group.Bind(MyId, owner.GetMaxStreak(), (field, value) => UpdateRaceEventData(group.id!, field, value));

    /// <summary>Reads the group; with <paramref name="isJoined"/> a fresh claim is handed over, else a refresh merges the buffered wins.</summary>
    public void GetRaceEventGroup(IRaceGroupOwner owner, string groupId, Action? complete, bool isJoined) =>
        GetRaceEventGroup(owner, groupId, _ => complete?.Invoke(), isJoined, 0, 0);

    /// <summary>
    /// The same read; <paramref name="done"/> always runs once, with true when the group was handed to
    /// <paramref name="owner"/> and false when it was not (offline, gone, unreadable, refused).
    /// </summary>
    public void GetRaceEventGroup(IRaceGroupOwner owner, string groupId, Action<bool> done, bool isJoined) =>
        GetRaceEventGroup(owner, groupId, done, isJoined, 0, 0);

    private void GetRaceEventGroup(IRaceGroupOwner owner, string groupId, Action<bool> done, bool isJoined, int permissionRepeats, int failures)
    {
        // Offline the read cannot start; its caller still hears the end, or it would wait for ever.
        if (!host.IsOnline)
        {
            Log.Warning("GetRaceEventGroup: offline; group " + groupId + " not read");
            done(false);
            return;
        }
        db.Get(RACE_EVENT_GROUPS_COLLECTION_NAME, groupId, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "JoinOrCreateRaceEventGroupError: {0}", permissionRepeats,
                    n => GetRaceEventGroup(owner, groupId, done, isJoined, n, failures + 1), retryDelay: GroupReadRetryDelay(failures),
                    onGiveUp: () => done(false));
                return;
            }
            if (!result.Value!.Exists || result.Value.Data is not { } data)
            {
                // The server has no such group (a read from the server, not the cache): it is gone for good.
                if (host.CurrentUser?.raceEventGroupId == groupId)
                {
                    Log.Warning("GetRaceEventGroup: group " + groupId + " is gone from the cloud; the player leaves it");
                    owner.LeaveRaceEventGroup();
                }
                done(false);
                return;
            }
            var group = DocumentJson.ToRecord<RaceEventGroup>(data);
            if (group == null)
            {
                L.E("Race group " + groupId + " cannot be read");
                done(false);
                return;
            }
            Bound(group, owner);
            if (group.GetMyRaceUser() == null)
            {
                After(1f, () => JoinRaceEventGroup(owner, done));
                return;
            }
            if (isJoined)
            {
                owner.JoinRaceEventGroup(group);
                done(true);
                return;
            }
            GameUtils.GetRaceStreak(buffered => GameUtils.MainThreadAction(() =>
            {
                if (buffered.Count > 0)
                {
                    group.UpdateRaceUserStreak(buffered);
                    GameUtils.SetRaceStreak(Array.Empty<RaceStreak>());
                }
                owner.SetRaceEventGroup(group);
                done(true);
            }));
        });
    }

    /// <summary>Adds <paramref name="amount"/> to a number field of the group on the server.</summary>
    public void UpdateRaceEventData(string groupId, string field, long amount) =>
        SendRaceUpdate(groupId, FieldUpdate.Increment(field, amount), null, 0);

    /// <summary>Sets one field of the group (a flag or a racer); <paramref name="complete"/> runs 0.5 s after the write.</summary>
    public void UpdateRaceEventData(string groupId, string field, object value, Action? complete = null) =>
        SendRaceUpdate(groupId, FieldUpdate.Set(field, value), complete, 0);

    private void SendRaceUpdate(string groupId, FieldUpdate update, Action? complete, int permissionRepeats)
    {
        db.Update(RACE_EVENT_GROUPS_COLLECTION_NAME, groupId, new[] { update }, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "raceEventUpdateRaceEventDataError: {0}", permissionRepeats, n => SendRaceUpdate(groupId, update, complete, n));
                return;
            }
            if (complete != null) After(0.5f, complete);
        });
    }

    public void CreateRaceEventGroup(RaceEventGroup group, Action<RaceEventGroup>? complete = null) => CreateRaceEventGroup(group, complete, 0);

    private void CreateRaceEventGroup(RaceEventGroup group, Action<RaceEventGroup>? complete, int permissionRepeats)
    {
        db.Set(RACE_EVENT_GROUPS_COLLECTION_NAME, group.id!, DocumentJson.ToDocument(group), result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "CreateRaceEventGroupError: {0}", permissionRepeats, n => CreateRaceEventGroup(group, complete, n));
                return;
            }
            complete?.Invoke(group);
        });
    }
}
