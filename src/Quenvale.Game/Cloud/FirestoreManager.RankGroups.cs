using Quenvale.Engine;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Events.RankGroups;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

/// <summary>
/// One family of ranked groups as the game's client uses it (bullseye, star champion): where its groups live, how
/// the event's controller takes a group, and the few points where the two families differ.
/// </summary>
internal sealed class RankGroupKind<TGroup, TUser> where TGroup : RankGroup<TUser> where TUser : RankUser
{
    public required RankGroupFamily Family;
    /// <summary>The family's word in the log labels ("Bullseye", "StarChampion").</summary>
    public required string Name;
    public required string FinishedLabel;
    public required string UsersLabel;
    public required Func<RankGroupEventConfig?> Section;
    /// <summary>The controller's window start, or none without a controller.</summary>
    public required Func<int?> Period;
    /// <summary>A new group of the window, taken by the controller.</summary>
    public required Func<TGroup> CreateNew;
    /// <summary>The controller takes a group whose slot was claimed.</summary>
    public required Action<TGroup> Join;
    public required Func<UserFirestoreData, TUser> Row;
    public required Func<User?, string?> PlayerGroupId;
    /// <summary>The group becomes the controller's current one.</summary>
    public required Action<TGroup> Adopt;
    /// <summary>The player leaves its group (gone from the cloud), through the controller when one runs.</summary>
    public required Action<User> Leave;
    /// <summary>Star champion: the members read adopts the group (bullseye: the current-group read does).</summary>
    public bool AdoptOnMembersRead;
    /// <summary>Bullseye: the members read always shows the offline toast (star champion: only when asked to).</summary>
    public bool MembersToastAlways;

    public string Collection => Family.Collection;
}

// The ranked groups: join an open group of the current window (a slot claimed in a transaction, so a group never
// holds more than its size) or create one, and read the current and the finished group with their members (the
// players' own documents name their group).
public partial class FirestoreManager
{
    /// <summary>The wait after a join's claim before the members are asked for.</summary>
    public const float GroupJoinReadDelaySeconds = 0.6f;

    private void NoConnectionToast() => Foundation.Ui.Overlays.Snackbar.Show(Data.Player.Services.UserServices.Translate("TEAMS_NO_CONNECTION"), 1f);

    private void JoinOrCreateRankGroup<TGroup, TUser>(RankGroupKind<TGroup, TUser> kind, Action? completion, bool isSnackbar, int permissionRepeats)
        where TGroup : RankGroup<TUser> where TUser : RankUser
    {
        if (!host.IsOnline || kind.Period() is not { } period)
        {
            NoConnectionToast();
            return;
        }
        var size = RankGroupsJob.GroupSize(kind.Section());
        var open = new CloudQuery(kind.Collection).WhereEqualTo("period", period).WhereLessThan("memberCount", size);
        db.Query(open, ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "JoinOrCreate" + kind.Name + "GroupError: {0}", permissionRepeats,
                    n => JoinOrCreateRankGroup(kind, completion, isSnackbar, n));
                return;
            }
            var candidates = result.Value!.Documents.Select(d => d.Id).ToList();
            ClaimRankSlot(kind, completion, isSnackbar, candidates, 0, size);
        });
    }

    // Tries the open groups in turn; one that filled up meanwhile is passed over, and with none left a new group is made.
    private void ClaimRankSlot<TGroup, TUser>(RankGroupKind<TGroup, TUser> kind, Action? completion, bool isSnackbar, List<string> candidates,
        int index, int size) where TGroup : RankGroup<TUser> where TUser : RankUser
    {
        if (index >= candidates.Count)
        {
            var created = kind.CreateNew();
            CreateRankGroup(kind, created, () => created.SetUsers(new List<TUser>(), completion), 0);
            return;
        }
        TGroup? claimed = null;
        var me = host.CurrentUser?.id;
        db.RunTransaction<bool>(kind.Collection, candidates[index], doc =>
        {
            if (doc.Data is not { } data || data["isFinished"]?.Type == JTokenType.Boolean && (bool)data["isFinished"]!
                || (data["memberCount"]?.Value<int>() ?? 0) >= size)
                return TransactionPlan<bool>.NoWrite(false);
            claimed = doc.ToObject<TGroup>();
            if (claimed is null) return TransactionPlan<bool>.NoWrite(false);
            claimed.memberCount++;
            // The group lists who joined, so that each member is counted once.
            return TransactionPlan<bool>.Update(new[] { FieldUpdate.Increment("memberCount", 1), FieldUpdate.ArrayUnion("memberIds", me ?? "") }, true);
        }, result =>
        {
            if (result.Error is { } error) Foundation.Utils.L.E(string.Format("JoinOrCreate" + kind.Name + "GroupError: {0}", error));
            if (result.Error is not null || !result.Value || claimed is not { } group)
            {
                ClaimRankSlot(kind, completion, isSnackbar, candidates, index + 1, size);
                return;
            }
            kind.Join(group);
            After(GroupJoinReadDelaySeconds, () => GetRankGroupUsers(kind, group, completion, isSnackbar, 0));
        });
    }

    private void CreateRankGroup<TGroup, TUser>(RankGroupKind<TGroup, TUser> kind, TGroup group, Action? completion, int permissionRepeats)
        where TGroup : RankGroup<TUser> where TUser : RankUser
    {
        var doc = new JObject
        {
            ["id"] = group.id, ["memberCount"] = group.memberCount, ["memberIds"] = new JArray(host.CurrentUser?.id ?? ""), ["period"] = group.period,
            ["isFinished"] = false, ["history"] = null,
        };
        db.Set(kind.Collection, group.id, doc, result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "Create" + kind.Name + "GroupError: {0}", permissionRepeats, n => CreateRankGroup(kind, group, completion, n));
            else completion?.Invoke();
        });
    }

    private void UpdateRankGroupData<TGroup, TUser>(RankGroupKind<TGroup, TUser> kind, string groupId, string field, long by, int permissionRepeats)
        where TGroup : RankGroup<TUser> where TUser : RankUser =>
        db.Update(kind.Collection, groupId, new[] { FieldUpdate.Increment(field, by) }, result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "Update" + kind.Name + "GroupDataError: {0}", permissionRepeats, n => UpdateRankGroupData(kind, groupId, field, by, n));
        });

    // A group the server answers without (not a cached answer) is gone for good: the player leaves it, so the next
    // group can be joined. A failed read is repeated with a growing wait.
    private void GetCurrentRankGroup<TGroup, TUser>(RankGroupKind<TGroup, TUser> kind, string groupId, Action? completion, bool isSnackbar,
        int permissionRepeats, int failures = 0) where TGroup : RankGroup<TUser> where TUser : RankUser
    {
        if (!host.IsOnline)
        {
            if (isSnackbar) NoConnectionToast();
            return;
        }
        db.Query(new CloudQuery(kind.Collection).WhereEqualTo("id", groupId), ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetCurrent" + kind.Name + "GroupError: {0}", permissionRepeats,
                    n => GetCurrentRankGroup(kind, groupId, completion, isSnackbar, n, failures + 1), retryDelay: GroupReadRetryDelay(failures));
                return;
            }
            if (result.Value!.Documents.FirstOrDefault()?.ToObject<TGroup>() is not { } group)
            {
                if (result.Value.IsFromCache)
                {
                    After(GroupReadRetryDelay(failures), () => GetCurrentRankGroup(kind, groupId, completion, isSnackbar, 0, failures + 1));
                    return;
                }
                if (host.CurrentUser is { } player && kind.PlayerGroupId(player) == groupId)
                {
                    Log.Warning("GetCurrent" + kind.Name + "Group: group " + groupId + " is gone from the cloud; the player leaves it");
                    kind.Leave(player);
                }
                completion?.Invoke();
                return;
            }
            GetRankGroupUsers(kind, group, () =>
            {
                if (!kind.AdoptOnMembersRead && kind.PlayerGroupId(host.CurrentUser) == group.id) kind.Adopt(group);
                completion?.Invoke();
            }, isSnackbar, 0);
        });
    }

    private void GetFinishedRankGroup<TGroup, TUser>(RankGroupKind<TGroup, TUser> kind, string groupId, Action<TGroup?> completion, int permissionRepeats)
        where TGroup : RankGroup<TUser> where TUser : RankUser
    {
        if (!host.IsOnline)
        {
            NoConnectionToast();
            completion(null);
            return;
        }
        var query = new CloudQuery(kind.Collection).WhereEqualTo("isFinished", true).WhereEqualTo("id", groupId);
        db.Query(query, ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, kind.FinishedLabel, permissionRepeats, n => GetFinishedRankGroup(kind, groupId, completion, n));
                return;
            }
            if (result.Value!.Documents.FirstOrDefault()?.ToObject<TGroup>() is not { } group)
            {
                // Not closed yet: asked again until the server's job closes it; a group the server has not at all never will be.
                db.Get(kind.Collection, groupId, ReadSource.Server, exists =>
                {
                    if (exists.Error is null && !exists.Value!.Exists)
                    {
                        Log.Warning("GetFinished" + kind.Name + "Group: group " + groupId + " is gone from the cloud; the player leaves it");
                        if (host.CurrentUser is { } player && kind.PlayerGroupId(player) == groupId) kind.Leave(player);
                        completion(null);
                        return;
                    }
                    After(RetryDelaySeconds, () => GetFinishedRankGroup(kind, groupId, completion, 0));
                });
                return;
            }
            group.SetUsers(group.history ?? new List<TUser>(), () => completion(group));
        });
    }

    private void GetRankGroupUsers<TGroup, TUser>(RankGroupKind<TGroup, TUser> kind, TGroup group, Action? completion, bool isSnackbar,
        int permissionRepeats) where TGroup : RankGroup<TUser> where TUser : RankUser
    {
        if (!host.IsOnline)
        {
            if (isSnackbar || kind.MembersToastAlways) NoConnectionToast();
            return;
        }
        db.Query(new CloudQuery(USERS_COLLECTION_NAME).WhereEqualTo(kind.Family.GroupField, group.id), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, kind.UsersLabel, permissionRepeats, n => GetRankGroupUsers(kind, group, completion, isSnackbar, n));
                return;
            }
            var docs = result.Value!.Documents;
            if (docs.Count == 0 && group.memberCount > 0)
            {
                After(RetryDelaySeconds, () => GetRankGroupUsers(kind, group, completion, isSnackbar, 0));
                return;
            }
            var rows = docs.Select(d => d.ToObject<UserFirestoreData>()).OfType<UserFirestoreData>().Select(kind.Row).ToList();
            group.SetUsers(rows, () =>
            {
                if (kind.AdoptOnMembersRead && kind.PlayerGroupId(host.CurrentUser) == group.id) kind.Adopt(group);
                completion?.Invoke();
            });
        });
    }
}
