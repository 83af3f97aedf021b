using Newtonsoft.Json;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;

namespace Quenvale.Game.Events.RankGroups;

/// <summary>
/// One row of a ranked group's board: a member (from a player document or the player), a bot (no id) or a row of the
/// history. Each event keeps its score under its own field name.
/// </summary>
public abstract class RankUser
{
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public string? id;
    public string? username;
    public int teamAvatar;
    public string? teamId;
    public string? teamName;

    [JsonIgnore] public bool IsBot => string.IsNullOrEmpty(id);

    [JsonIgnore] public abstract int Score { get; set; }

    protected T Fill<T>(User player) where T : RankUser
    {
        (id, username, teamAvatar, teamId, teamName) = (player.id, player.username, player.teamAvatar, player.teamId, player.teamName);
        return (T)this;
    }

    protected T Fill<T>(UserFirestoreData doc) where T : RankUser
    {
        (id, username, teamAvatar, teamId, teamName) = (doc.id, doc.username, doc.teamAvatar, doc.teamId, doc.teamName);
        return (T)this;
    }
}
