using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Social;

/// <summary>One member's score in the team's last finished team event.</summary>
public class TeamEventUser
{
    public string? id;
    public string? username;
    public int teamEventScore;

    public TeamEventUser() { }

    public TeamEventUser(User user)
    {
        id = user.id;
        username = user.username;
        teamEventScore = user.teamEventScore;
    }
}
