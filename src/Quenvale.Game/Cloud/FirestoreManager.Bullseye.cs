/*
 * Ties the bullseye event to the generic ranked-group operations. BullseyeKind holds the labels,
 * the config section and the callbacks that differ for this event, and the public methods forward
 * to the shared operation with it. The callbacks find the controller through Bullseye each time
 * they run, so the static kind never holds on to an old one.
 */
using Quenvale.Game.Events;
using Quenvale.Game.Events.Bullseye;

namespace Quenvale.Game.Cloud;

// The bullseye groups ("BullseyeGroups"), through the ranked-group operations.
public partial class FirestoreManager
{
    /// <summary>
    /// The event manager's controller wins; the test one is used when there is no manager or it
    /// returns no bullseye controller. The result can still be null.
    /// </summary>
    private static BullseyeEventController? Bullseye => EventManager.instance?.Get<BullseyeEventController>() ?? BullseyeForTests;

    /// <summary>The controller the operations use when no event manager runs (tests).</summary>
    internal static BullseyeEventController? BullseyeForTests { get; set; }

    /// <summary>
    /// Adopt does nothing without a controller. Leave goes through the controller only when the
    /// user is the very object in App.user; for another instance, or with no controller, the user
    /// leaves directly.
    /// </summary>
    private static readonly RankGroupKind<BullseyeGroup, BullseyeUser> BullseyeKind = new()
    {
        Family = Jobs.RankGroupFamily.Bullseye,
        Name = "Bullseye",
        FinishedLabel = "GetFinishedBullseyeGroupError: {0}",
        UsersLabel = "GetBullseyeGroupUsersError: {0}",
        Section = () => Data.Config.Config.Current?.Bullseye,
        Period = () => Bullseye?.GetStartTime(),
        CreateNew = () => BullseyeGroup.CreateNew(Bullseye!),
        Join = g => g.JoinGroup(Bullseye!),
        Row = BullseyeUser.From,
        PlayerGroupId = u => u?.bullseyeGroupId,
        Adopt = g => { if (Bullseye is { } c) c.bullseyeGroup = g; },
        Leave = u => { if (Bullseye is { } c && ReferenceEquals(Quenvale.Game.Shell.App.user, u)) c.ExitBullseyeGroup(); else u.ExitBullseyeGroup(); },
        MembersToastAlways = true,
    };

    public void JoinOrCreateBullseyeGroup(Action? completion) => JoinOrCreateRankGroup(BullseyeKind, completion, false, 0);

    public void CreateBullseyeGroup(BullseyeGroup group, Action? completion = null) => CreateRankGroup(BullseyeKind, group, completion, 0);

    public void UpdateBullseyeGroupData(string groupId, string field, long by) => UpdateRankGroupData(BullseyeKind, groupId, field, by, 0);

    public void GetCurrentBullseyeGroup(string groupId, Action? completion, bool isSnackbar) =>
        GetCurrentRankGroup(BullseyeKind, groupId, completion, isSnackbar, 0);

    /// <summary>The group once the cloud has closed it, its board from the history; no group when offline.</summary>
    public void GetFinishedBullseyeGroup(string groupId, Action<BullseyeGroup?> completion) => GetFinishedRankGroup(BullseyeKind, groupId, completion, 0);

    public void GetBullseyeGroupUsers(BullseyeGroup group, Action? completion) => GetRankGroupUsers(BullseyeKind, group, completion, false, 0);
}
