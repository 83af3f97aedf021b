using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// Joining and leaving a team: transactions on the team document, the only way membership changes.
public partial class FirestoreManager
{
    /// <summary>
    /// Joins the team as the signed-in player (limit, open team and level checked in the transaction); the answer
    /// comes on the main thread. Offline there is no answer, as with the other team reads.
    /// </summary>
    public void JoinTeam(string teamId, Action<TeamJoinResult> onCompleted)
    {
        if (!host.IsOnline || BoundPlayerId is not { } me) return;
        var level = host.CurrentUser?.level ?? 0;
        db.RunTransaction<TeamJoinResult>(TEAM_COLLECTION_NAME, teamId, team => TeamMembership.JoinPlan(team, me, level), result =>
        {
            if (result.Error is { } error)
            {
                L.E(string.Format("JoinTeam: {0}", error));
                onCompleted(TeamJoinResult.Failed);
                return;
            }
            onCompleted(result.Value);
        });
    }

    /// <summary>Leaves the team as the signed-in player; true when the player was a member and is no longer.</summary>
    public void LeaveTeam(string teamId, Action<bool> onCompleted)
    {
        if (!host.IsOnline || BoundPlayerId is not { } me) return;
        db.RunTransaction<bool>(TEAM_COLLECTION_NAME, teamId, team => TeamMembership.LeavePlan(team, me), result =>
        {
            if (result.Error is { } error)
            {
                L.E(string.Format("LeaveTeam: {0}", error));
                onCompleted(false);
                return;
            }
            onCompleted(result.Value);
        });
    }
}
