using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Events.Disco;

/// <summary>One member of a disco group with the score it has danced up, as the group document holds it.</summary>
public sealed class DiscoUser
{
    public string? id;
    public string? username;
    public int teamAvatar;
    public string? teamName;
    public int discoScore;

    public DiscoUser() { }

    /// <summary>The player's own row, starting at 0.</summary>
    public DiscoUser(User player)
    {
        id = player.id;
        username = player.username;
        teamAvatar = player.teamAvatar;
        teamName = player.teamName ?? "";
    }
}
