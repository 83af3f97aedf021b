using Quenvale.Engine;
using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Disco;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// Disco groups in "DiscoGroups": the members and their scores live in the group document, so the join and every
// score are transactions on it (a join never takes a sixth place; concurrent scores are never lost).
public partial class FirestoreManager
{
    /// <summary>A group is offered to joiners only while at least this much of its hour is left.</summary>
    public const int DiscoJoinMarginSeconds = 900;

    private static DiscoEventController? Disco => DiscoForTests ?? EventManager.instance?.Get<DiscoEventController>();

    /// <summary>The controller the operations use in tests, before any event manager's.</summary>
    internal static DiscoEventController? DiscoForTests { get; set; }

    /// <summary>The group size actually used: the configured one, never more than a group's five places.</summary>
    public static int ClampDiscoGroupSize(int configured)
    {
        if (configured <= DiscoGroup.MaxMembers) return Math.Max(1, configured);
        L.E("Disco group size " + configured + " is above " + DiscoGroup.MaxMembers + "; using " + DiscoGroup.MaxMembers);
        return DiscoGroup.MaxMembers;
    }

    public void JoinOrCreateDiscoGroup(Action<bool> completion) => JoinOrCreateDiscoGroup(completion, 0);

    private void JoinOrCreateDiscoGroup(Action<bool> completion, int permissionRepeats)
    {
        if (!host.IsOnline || host.CurrentUser is null || string.IsNullOrEmpty(MyId))
        {
            NoConnectionToast();
            completion(false);
            return;
        }
        var size = ClampDiscoGroupSize(Data.Config.Config.Current?.Disco?.groupMemberCount ?? DiscoGroup.MaxMembers);
        var now = DateUtils.GetEpocNowTimeInSeconds();
        var query = new CloudQuery(DISCO_GROUPS_COLLECTION_NAME)
            .WhereGreaterThanOrEqualTo("endTime", now + DiscoJoinMarginSeconds).WhereLessThan("memberCount", size);
        db.Query(query, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "JoinOrCreateDiscoGroupError: {0}", permissionRepeats, n => JoinOrCreateDiscoGroup(completion, n));
                return;
            }
            var candidates = result.Value!.Documents.Where(d => d.Data != null).Select(d => d.Id).ToList();
            ClaimDiscoPlace(completion, candidates, 0, size);
        });
    }

    // Tries the groups in the order the store returned them; a full one is passed over for the next, and a new
    // group is made once none takes the player (so a group that keeps refusing never keeps the player searching).
    private void ClaimDiscoPlace(Action<bool> completion, List<string> candidates, int index, int size)
    {
        if (host.CurrentUser is not { } user)
        {
            completion(false);
            return;
        }
        if (index >= candidates.Count)
        {
            var created = DiscoGroup.CreateNew(null, user);
            CreateDiscoGroup(created, () =>
            {
                AdoptDiscoGroup(created);
                completion(true);
            });
            return;
        }
        JoinDiscoGroup(candidates[index], size, group =>
        {
            if (group is null)
            {
                ClaimDiscoPlace(completion, candidates, index + 1, size);
                return;
            }
            AdoptDiscoGroup(group);
            completion(true);
        });
    }

    private void AdoptDiscoGroup(DiscoGroup group)
    {
        var user = host.CurrentUser!;
        if (Disco is { } controller) group.JoinGroup(controller, user);
        else
        {
            group.JoinGroup(null, user);
            user.JoinDiscoGroup(group);
            group.SetUsers();
        }
    }

    /// <summary>
    /// The join transaction: the player's row is appended and <c>memberCount</c> raised by one against the group as
    /// the server holds it; a group already holding <paramref name="size"/> rows, or too near its end, answers null
    /// without a write. A group that already lists the player answers itself, unchanged.
    /// </summary>
    public void JoinDiscoGroup(string groupId, int size, Action<DiscoGroup?> completion)
    {
        var me = MyId;
        var row = DocumentJson.ToToken(new DiscoUser(host.CurrentUser!));
        var now = DateUtils.GetEpocNowTimeInSeconds();
        db.RunTransaction<DiscoGroup?>(DISCO_GROUPS_COLLECTION_NAME, groupId, doc =>
        {
            if (doc.Data is not { } data) return TransactionPlan<DiscoGroup?>.NoWrite(null);
            var users = data["users"] as JArray ?? new JArray();
            if (users.Any(u => (string?)u["id"] == me)) return TransactionPlan<DiscoGroup?>.NoWrite(DocumentJson.ToRecord<DiscoGroup>(data));
            if (users.Count >= Math.Min(size, DiscoGroup.MaxMembers) || (data["endTime"]?.Value<long>() ?? 0) < now + DiscoJoinMarginSeconds)
                return TransactionPlan<DiscoGroup?>.NoWrite(null);
            var joined = (JArray)users.DeepClone();
            joined.Add(row.DeepClone());
            var count = (data["memberCount"]?.Value<int>() ?? users.Count) + 1;
            var after = (JObject)data.DeepClone();
            after["users"] = joined;
            after["memberCount"] = count;
            return TransactionPlan<DiscoGroup?>.Update(new[] { FieldUpdate.Set("users", joined), FieldUpdate.Set("memberCount", count) },
                DocumentJson.ToRecord<DiscoGroup>(after));
        }, result =>
        {
            if (result.Error is { } error) L.E(string.Format("JoinDiscoGroupError: {0}", error));
            completion(result.Error is null ? result.Value : null);
        });
    }

    public void CreateDiscoGroup(DiscoGroup group, Action? completion = null) => CreateDiscoGroup(group, completion, 0);

    private void CreateDiscoGroup(DiscoGroup group, Action? completion, int permissionRepeats)
    {
        db.Set(DISCO_GROUPS_COLLECTION_NAME, group.id!, DocumentJson.ToDocument(group), result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "CreateDiscoGroupError: {0}", permissionRepeats, n => CreateDiscoGroup(group, completion, n));
                return;
            }
            completion?.Invoke();
        });
    }

    /// <summary>
    /// Reads the player's group; once it is the controller's group and the buffered score is sent, the completion runs.
    /// A group the server no longer has is left (the player's group id cleared and saved) so the next group can be
    /// joined; a failed read is repeated with a growing wait.
    /// </summary>
    public void GetCurrentDiscoGroup(string groupId, Action? completion, bool isSnackbar) => GetCurrentDiscoGroup(groupId, completion, isSnackbar, 0, 0);

    private void GetCurrentDiscoGroup(string groupId, Action? completion, bool isSnackbar, int permissionRepeats, int failures)
    {
        if (!host.IsOnline)
        {
            if (isSnackbar) NoConnectionToast();
            return;
        }
        db.Get(DISCO_GROUPS_COLLECTION_NAME, groupId, ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetCurrentDiscoGroupError: {0}", permissionRepeats,
                    n => GetCurrentDiscoGroup(groupId, completion, isSnackbar, n, failures + 1), retryDelay: GroupReadRetryDelay(failures));
                return;
            }
            var group = result.Value!.Exists && result.Value.Data is { } data ? DocumentJson.ToRecord<DiscoGroup>(data) : null;
            if (group is null)
            {
                if (host.CurrentUser is { } player && player.discoGroupId == groupId)
                {
                    Log.Warning("GetCurrentDiscoGroup: group " + groupId + " is gone from the cloud; the player leaves it");
                    // The controller also drops the buffered points of the group, which could reach it no more.
                    if (Disco is { } c && ReferenceEquals(App.user, player)) c.ExitDiscoGroup();
                    else player.ExitDiscoGroup();
                }
                completion?.Invoke();
                return;
            }
            group.SetUsers();
            if (host.CurrentUser?.discoGroupId != group.id)
            {
                // The player moved on meanwhile: nothing to adopt, but the caller's wait ends (its fetch flag with it).
                completion?.Invoke();
                return;
            }
            if (Disco is { } controller) controller.SetCurrentDiscoGroup(group, completion);
            else completion?.Invoke();
        });
    }

    /// <summary>
    /// Adds <paramref name="score"/> to the player's row of the group in one transaction (the row is added when
    /// missing). A score the cloud did not take goes back to the local buffer, so it is sent again later.
    /// </summary>
    public void AppendDiscoScore(string groupId, int score)
    {
        if (score <= 0) return;
        var me = MyId;
        var row = host.CurrentUser is { } user ? new DiscoUser(user) : new DiscoUser { id = me };
        db.RunTransaction<DiscoGroup?>(DISCO_GROUPS_COLLECTION_NAME, groupId, doc =>
        {
            if (doc.Data is not { } data || string.IsNullOrEmpty(me)) return TransactionPlan<DiscoGroup?>.NoWrite(null);
            var users = (data["users"] as JArray)?.DeepClone() as JArray ?? new JArray();
            if (users.FirstOrDefault(u => (string?)u["id"] == me) is not JObject mine)
            {
                mine = (JObject)DocumentJson.ToToken(row);
                users.Add(mine);
            }
            mine["discoScore"] = (mine["discoScore"]?.Value<int>() ?? 0) + score;
            var after = (JObject)data.DeepClone();
            after["users"] = users;
            return TransactionPlan<DiscoGroup?>.Update(new[] { FieldUpdate.Set("users", users) }, DocumentJson.ToRecord<DiscoGroup>(after));
        }, result =>
        {
            if (result.Error is { } error)
            {
                L.E(string.Format("AppendDiscoScoreError: {0}", error));
                GameUtils.AddDiscoScore(score, groupId);
                return;
            }
            if (result.Value is not { } group)
            {
                L.E("AppendDiscoScoreError: group " + groupId + " not found; " + score + " points dropped");
                return;
            }
            group.SetUsers();
            if (host.CurrentUser?.discoGroupId == group.id) Disco?.SetCurrentDiscoGroup(group, null);
        });
    }
}
