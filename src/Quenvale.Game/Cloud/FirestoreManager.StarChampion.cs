/*
 * Describes the star champion event in one static kind object, which the public methods hand to
 * the shared operations with a permission-repeat count of 0.
 */
using Quenvale.Game.Events;
using Quenvale.Game.Events.StarChampion;

namespace Quenvale.Game.Cloud;

// The star champion groups ("StarChampionGroups"), through the ranked-group operations: the members read makes the
// group the controller's, and its offline toast is shown only when asked for.
public partial class FirestoreManager
{
    /// <summary>
    /// Looked up on each use, so the static kind below follows a controller that appears or changes
    /// later.
    /// </summary>
    private static StarChampionController? StarChampion => EventManager.instance?.Get<StarChampionController>() ?? StarChampionForTests;

    /// <summary>The controller the operations use when no event manager runs (tests).</summary>
    internal static StarChampionController? StarChampionForTests { get; set; }

    /// <summary>
    /// Without a controller Period is null, and a join stops there before CreateNew dereferences
    /// it. Leave goes through the controller only for the running game's own user object.
    /// </summary>
    private static readonly RankGroupKind<StarChampionGroup, StarChampionUser> StarChampionKind = new()
    {
        Family = Jobs.RankGroupFamily.StarChampion,
        Name = "StarChampion",
        FinishedLabel = "GetFinishedvStarChampionGroupError: {0}",
        UsersLabel = "GetStarChampionGroupUsersError: {0}",
        Section = () => Data.Config.Config.Current?.StarChampion,
        Period = () => StarChampion?.GetStartTime(),
        CreateNew = () => StarChampionGroup.CreateNew(StarChampion!),
        Join = g => g.JoinGroup(StarChampion!),
        Row = StarChampionUser.From,
        PlayerGroupId = u => u?.starChampionGroupId,
        Adopt = g => StarChampion?.SetGroup(g),
        Leave = u => { if (StarChampion is { } c && ReferenceEquals(Quenvale.Game.Shell.App.user, u)) c.ExitStarChampionGroup(); else u.ExitStarChampionGroup(); },
        AdoptOnMembersRead = true,
    };

    public void JoinOrCreateStarChampionGroup(Action? completion) => JoinOrCreateRankGroup(StarChampionKind, completion, true, 0);

    /// <summary>
    /// Completion runs only once the write succeeds.
    /// </summary>
    public void CreateStarChampionGroup(StarChampionGroup group, Action? completion = null) => CreateRankGroup(StarChampionKind, group, completion, 0);

    /// <summary>
    /// Adds to the stored number instead of setting it, so a negative value lowers it.
    /// </summary>
    public void UpdateStarChampionGroupData(string groupId, string field, long by) => UpdateRankGroupData(StarChampionKind, groupId, field, by, 0);

    /// <summary>
    /// Completion also runs when the server no longer has the group, but not when offline.
    /// </summary>
    public void GetCurrentStarChampionGroup(string groupId, Action? completion, bool isSnackbar) =>
        GetCurrentRankGroup(StarChampionKind, groupId, completion, isSnackbar, 0);

    /// <summary>
    /// Completion gets null when offline or when the group is gone; an unfinished group is asked
    /// for again until it closes.
    /// </summary>
    public void GetFinishedStarChampionGroup(string groupId, Action<StarChampionGroup?> completion) =>
        GetFinishedRankGroup(StarChampionKind, groupId, completion, 0);

    public void GetStarChampionUsers(StarChampionGroup group, Action? completion, bool isSnackbar) =>
        GetRankGroupUsers(StarChampionKind, group, completion, isSnackbar, 0);
}
