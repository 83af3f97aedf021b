namespace Quenvale.Game.Data.Player.Services;

/// <summary>
/// What the player record does with its loaded team document; the social subsystem's Team implements it.
/// </summary>
public interface ITeam
{
    string? id { get; }
    string? name { get; }
    int avatar { get; }
    string? adminUserId { get; }
    bool isDeleted { get; set; }
    int memberCount { get; }
    /// <summary>Number of entries of the team's member list.</summary>
    int TeamUsersCount { get; }
    void AppendScore(int count);
    void AppendWeeklyHelps(int count);
    void AppendEventScore(int count);
    void AppendMemberCount(int count);
    void Save(string fieldPath, object value);
}
