/*
 * Defines the row of the cached friends table, copied from a Friend by SetFriendList or from a
 * LeaderboardUser by SetLeaderboardList; both empty the table first, so the later write replaces
 * the earlier one's rows.
 */
namespace Quenvale.Game.Data.Database;

/// <summary>One friend of the player, keyed by the friend's user id; the same table is the Friends board.</summary>
public class FriendScheme
{
    /// <summary>
    /// Both writers skip entries whose id is null, and DeleteFriend looks a row up by this value.
    /// </summary>
    public string? Id { get; set; }
    public string? Username { get; set; }
    public int TeamAvatar { get; set; }
    public int OrderNumber { get; set; }
    public string? TeamId { get; set; }
    public int Score { get; set; }
    public string? TeamName { get; set; }
    public string? Country { get; set; }

    public FriendScheme() { }

    /// <summary>
    /// SetFriendList calls this before it queues the write, so later changes to the Friend don't
    /// reach the row.
    /// </summary>
    public FriendScheme(Friend friend)
    {
        ArgumentNullException.ThrowIfNull(friend);
        Id = friend.id;
        Username = friend.username;
        TeamAvatar = friend.teamAvatar;
        OrderNumber = friend.orderNumber;
        TeamId = friend.teamId;
        Score = friend.score;
        TeamName = friend.teamName;
        Country = friend.country;
    }

    /// <summary>
    /// SetLeaderboardList calls this inside its write, so an exception here also rolls back the
    /// clearing of the table.
    /// </summary>
    public FriendScheme(LeaderboardUser user)
    {
        ArgumentNullException.ThrowIfNull(user);
        Id = user.id;
        Username = user.username;
        TeamAvatar = user.teamAvatar;
        OrderNumber = user.orderNumber;
        TeamId = user.teamId;
        Score = user.score;
        TeamName = user.teamName;
        Country = user.country;
    }
}
