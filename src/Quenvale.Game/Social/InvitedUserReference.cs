namespace Quenvale.Game.Social;

/// <summary>
/// The invite record of "InvitedUsers", keyed by the invited player's id: who invited, whether the store has seen
/// the invitee reach the reward level, and whether the inviter's device has counted it.
/// </summary>
public sealed class InvitedUserReference
{
    public string? referenceUserId;
    public string? invitedUserId;
    public bool canClaimReward;
    public bool isDeleted;

    public InvitedUserReference() { }

    public InvitedUserReference(string referenceUserId, string invitedUserId)
    {
        this.referenceUserId = referenceUserId;
        this.invitedUserId = invitedUserId;
    }
}
