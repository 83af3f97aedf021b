using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Quenvale.Game.Data.Config;

/// <summary>The friend-invite feature: when it shows and what inviting gives.</summary>
public class FriendsConfig : BaseEntity
{
    public int showLevel;
    public int rewardReachLevel;
    public int showInfoPeriod;
    public FriendInviteReward[]? invitationRewards;

    /// <summary>The last entry in array order with that reward index; null when none.</summary>
    public FriendInviteReward? GetRewardsByOrder(int rewardIndex)
    {
        if (invitationRewards == null) return null;
        for (var i = invitationRewards.Length - 1; i >= 0; i--)
            if (invitationRewards[i]?.rewardIndex == rewardIndex) return invitationRewards[i];
        return null;
    }
}
