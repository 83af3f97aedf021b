namespace Quenvale.Game.Data.Database;

/// <summary>One friend of the player as the friends list shows it.</summary>
public class Friend : BaseEntity
{
    public string? id;
    public string? username;
    public int teamAvatar;
    public int orderNumber;
    public string? teamId;
    public int score;
    public string? teamName;
    /// <summary>The friend's country (ISO 3166 code), for the board's flag.</summary>
    public string? country;

    public Friend() { }

    public Friend(FriendScheme scheme)
    {
        ArgumentNullException.ThrowIfNull(scheme);
        id = scheme.Id;
        username = scheme.Username;
        teamAvatar = scheme.TeamAvatar;
        orderNumber = scheme.OrderNumber;
        teamId = scheme.TeamId;
        score = scheme.Score;
        teamName = scheme.TeamName;
        country = scheme.Country;
    }
}
