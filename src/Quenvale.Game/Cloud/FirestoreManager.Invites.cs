using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Social;

namespace Quenvale.Game.Cloud;

// The inviter's side of "InvitedUsers": the listener for invitees the store has made claimable, and the flag the
// inviter's popup sets once it has counted an arrival.
public partial class FirestoreManager
{
    /// <summary>The last claimable invite reference the listener saw, for the invite popup; none after use or a restart.</summary>
    public InvitedUserReference? invitedUserReference { get; set; }

    private IListenerRegistration? invitedUsersListener;

    /// <summary>Sets one field of an invite reference (the popup: "isDeleted" once the arrival is counted).</summary>
    public void UpdateInvitedUserReference(string invitedUserId, string key, object value) => UpdateInvitedUserReference(invitedUserId, key, value, 0);

    private void UpdateInvitedUserReference(string invitedUserId, string key, object value, int permissionRepeats)
    {
        db.Update(INVITED_USERS_COLLECTION_NAME, invitedUserId, new[] { FieldUpdate.Set(key, value) }, result =>
        {
            if (result.Error is { } error)
            {
                HandleFailure(error, "UpdateInvitedUserReferenceError: {0}", permissionRepeats, n => UpdateInvitedUserReference(invitedUserId, key, value, n));
                return;
            }
            L.E("Updated Invited User Reference");
        });
    }

    /// <summary>(Re)starts the listener for the player's invitees that are claimable and not yet seen, while rewards remain.</summary>
    public void ListenInvitedUsersForReward()
    {
        if (host.CurrentUser is not { } user || !user.IsInviteRewardActive()) return;
        StopInvitesListener();
        var me = MyId;
        if (string.IsNullOrEmpty(me)) return;
        var query = new CloudQuery(INVITED_USERS_COLLECTION_NAME).WhereEqualTo("referenceUserId", me)
            .WhereEqualTo("isDeleted", false).WhereEqualTo("canClaimReward", true);
        invitedUsersListener = db.ListenQuery(query, HandleInvitedUserReward, error => RestartListenerAfterFailure(error, "ListenInvitedUsersForRewardError: {0}", ListenInvitedUsersForReward));
    }

    private void StopInvitesListener()
    {
        invitedUsersListener?.Dispose();
        invitedUsersListener = null;
    }

    /// <summary>Looks at the first change only: an added or changed reference becomes the pending arrival.</summary>
    public void HandleInvitedUserReward(QuerySnapshot snapshot)
    {
        if (snapshot.Changes.Count == 0) return;
        var change = snapshot.Changes[0];
        if (change.Type == DocumentChangeType.Removed) return;
        if (change.Document.ToObject<InvitedUserReference>() is not { } reference) return;
        invitedUserReference = reference;
        L.E("Invited User Reached Target Level, Id : " + reference.invitedUserId);
        host.InvitedFriendArrived();
    }

    /// <summary>
    /// Adds the player's four listeners to those the start-up runs, in their start order: team chat, lives bank,
    /// invites, friends. Started at the splash, not when a tab opens: sent lives, a kick and the Teams badge must
    /// reach a player who never opens the Teams tab.
    /// </summary>
    public void RegisterSocialListeners()
    {
        RegisterPlayerListener("team chat", ListenTeamMessage, StopChatListener);
        RegisterPlayerListener("lives bank", ListenLiveBank, StopLiveBankListener);
        RegisterPlayerListener("invites", ListenInvitedUsersForReward, StopInvitesListener);
        RegisterPlayerListener("friends", ListenAcceptedFriendRequests, StopFriendsListener);
    }
}
