using Quenvale.Engine;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Foundation.Utils;

namespace Quenvale.Game.Cloud;

// Joining and leaving a team: transactions on the team document, the only way membership changes.
public partial class FirestoreManager
{
    /// <summary>
    /// Joins the team as the signed-in player (limit, open team and level checked in the transaction); the answer
    /// always comes, on the main thread: offline it is <see cref="TeamJoinResult.Offline"/> at once.
    /// </summary>
    public void JoinTeam(string teamId, Action<TeamJoinResult> onCompleted)
    {
        if (!host.IsOnline)
        {
            GameUtils.MainThreadAction(() => onCompleted(TeamJoinResult.Offline));
            return;
        }
        if (BoundPlayerId is not { } me)
        {
            L.E("JoinTeam: no signed-in player", true);
            GameUtils.MainThreadAction(() => onCompleted(TeamJoinResult.Failed));
            return;
        }
        var level = host.CurrentUser?.level ?? 0;
        db.RunTransaction<TeamJoinResult>(TEAM_COLLECTION_NAME, teamId, team => TeamMembership.JoinPlan(team, me, level), result =>
        {
            if (result.Error is { } error)
            {
                L.E(string.Format("JoinTeam: {0}", error));
                onCompleted(error.Code == CloudErrorCode.Unavailable ? TeamJoinResult.Offline : TeamJoinResult.Failed);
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
