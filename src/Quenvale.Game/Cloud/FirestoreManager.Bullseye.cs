using Newtonsoft.Json.Linq;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Data.Saving;
using Quenvale.Game.Events;
using Quenvale.Game.Events.Bullseye;
using Quenvale.Game.Foundation.Ui.Overlays;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Cloud;

// The bullseye groups: join an open group of the current window or create one, and read the current and the
// finished group with their members (the players' own documents name their group).
public partial class FirestoreManager
{
    /// <summary>The wait after a join's increment before the members are asked for.</summary>
    public const float GroupJoinReadDelaySeconds = 0.6f;

    private static BullseyeEventController? Bullseye => EventManager.instance?.Get<BullseyeEventController>() ?? BullseyeForTests;

    /// <summary>The controller the operations use when no event manager runs (tests).</summary>
    internal static BullseyeEventController? BullseyeForTests { get; set; }

    private static int BullseyeGroupSize() => Jobs.BullseyeGroupsJob.GroupSize(Data.Config.Config.Current?.Bullseye);

    private void NoConnectionToast() => Snackbar.Show(UserServices.Translate("TEAMS_NO_CONNECTION"), 1f);

    public void JoinOrCreateBullseyeGroup(Action? completion, int permissionRepeats = 0)
    {
        if (!host.IsOnline || Bullseye is not { } controller)
        {
            NoConnectionToast();
            return;
        }
        var open = new CloudQuery(BULLSEYE_GROUPS_COLLECTION_NAME)
            .WhereEqualTo("period", controller.GetStartTime()).WhereLessThan("memberCount", BullseyeGroupSize());
        db.Query(open, ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "JoinOrCreateBullseyeGroupError: {0}", permissionRepeats, n => JoinOrCreateBullseyeGroup(completion, n));
                return;
            }
            if (result.Value!.Documents.FirstOrDefault()?.ToObject<BullseyeGroup>() is { } found)
            {
                found.JoinGroup(controller);
                After(GroupJoinReadDelaySeconds, () => GetBullseyeGroupUsers(found, completion));
                return;
            }
            var created = BullseyeGroup.CreateNew(controller);
            CreateBullseyeGroup(created, () => created.SetUsers(new List<BullseyeUser>(), completion));
        });
    }

    public void CreateBullseyeGroup(BullseyeGroup group, Action? completion = null, int permissionRepeats = 0)
    {
        var doc = new JObject { ["id"] = group.id, ["memberCount"] = group.memberCount, ["period"] = group.period, ["isFinished"] = false, ["history"] = null };
        db.Set(BULLSEYE_GROUPS_COLLECTION_NAME, group.id, doc, result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "CreateBullseyeGroupError: {0}", permissionRepeats, n => CreateBullseyeGroup(group, completion, n));
            else completion?.Invoke();
        });
    }

    public void UpdateBullseyeGroupData(string groupId, string field, long by, int permissionRepeats = 0) =>
        db.Update(BULLSEYE_GROUPS_COLLECTION_NAME, groupId, new[] { FieldUpdate.Increment(field, by) }, result =>
        {
            if (result.Error is { } error)
                HandleFailure(error, "UpdateBullseyeGroupDataError: {0}", permissionRepeats, n => UpdateBullseyeGroupData(groupId, field, by, n));
        });

    public void GetCurrentBullseyeGroup(string groupId, Action? completion, bool isSnackbar, int permissionRepeats = 0)
    {
        if (!host.IsOnline)
        {
            if (isSnackbar) NoConnectionToast();
            return;
        }
        db.Query(new CloudQuery(BULLSEYE_GROUPS_COLLECTION_NAME).WhereEqualTo("id", groupId), ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetCurrentBullseyeGroupError: {0}", permissionRepeats, n => GetCurrentBullseyeGroup(groupId, completion, isSnackbar, n));
                return;
            }
            if (result.Value!.Documents.FirstOrDefault()?.ToObject<BullseyeGroup>() is not { } group)
            {
                After(RetryDelaySeconds, () => GetCurrentBullseyeGroup(groupId, completion, isSnackbar));
                return;
            }
            GetBullseyeGroupUsers(group, () =>
            {
                if (host.CurrentUser?.bullseyeGroupId == group.id && Bullseye is { } controller) controller.bullseyeGroup = group;
                completion?.Invoke();
            });
        });
    }

    /// <summary>The group once the cloud has closed it, its board from the history; no group when offline.</summary>
    public void GetFinishedBullseyeGroup(string groupId, Action<BullseyeGroup?> completion, int permissionRepeats = 0)
    {
        if (!host.IsOnline)
        {
            NoConnectionToast();
            completion(null);
            return;
        }
        var query = new CloudQuery(BULLSEYE_GROUPS_COLLECTION_NAME).WhereEqualTo("isFinished", true).WhereEqualTo("id", groupId);
        db.Query(query, ReadSource.Default, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetFinishedBullseyeGroupError: {0}", permissionRepeats, n => GetFinishedBullseyeGroup(groupId, completion, n));
                return;
            }
            if (result.Value!.Documents.FirstOrDefault()?.ToObject<BullseyeGroup>() is not { } group)
            {
                After(RetryDelaySeconds, () => GetFinishedBullseyeGroup(groupId, completion));
                return;
            }
            group.SetUsers(group.history ?? new List<BullseyeUser>(), () => completion(group));
        });
    }

    public void GetBullseyeGroupUsers(BullseyeGroup group, Action? completion, int permissionRepeats = 0)
    {
        if (!host.IsOnline)
        {
            NoConnectionToast();
            return;
        }
        db.Query(new CloudQuery(USERS_COLLECTION_NAME).WhereEqualTo("bullseyeGroupId", group.id), ReadSource.Server, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "GetBullseyeGroupUsersError: {0}", permissionRepeats, n => GetBullseyeGroupUsers(group, completion, n));
                return;
            }
            var docs = result.Value!.Documents;
            if (docs.Count == 0 && group.memberCount > 0)
            {
                After(RetryDelaySeconds, () => GetBullseyeGroupUsers(group, completion));
                return;
            }
            var rows = docs.Select(d => d.ToObject<UserFirestoreData>()).OfType<UserFirestoreData>().Select(BullseyeUser.From).ToList();
            group.SetUsers(rows, completion);
        });
    }
}
