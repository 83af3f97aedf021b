using Newtonsoft.Json;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Saving;

namespace Quenvale.Game.Events.Bullseye;

/// <summary>One row of a bullseye board: a member (from a player document or the player), a bot (no id) or a row of the history.</summary>
public sealed class BullseyeUser
{
    [JsonProperty(NullValueHandling = NullValueHandling.Ignore)] public string? id;
    public string? username;
    public int teamAvatar;
    public string? teamId;
    public string? teamName;
    public int bullseyeScore;

    [JsonIgnore] public bool IsBot => string.IsNullOrEmpty(id);

    public static BullseyeUser From(User player) => new()
    {
        id = player.id, username = player.username, teamAvatar = player.teamAvatar, teamId = player.teamId,
        teamName = player.teamName, bullseyeScore = player.bullseyeScore,
    };

    public static BullseyeUser From(UserFirestoreData doc) => new()
    {
        id = doc.id, username = doc.username, teamAvatar = doc.teamAvatar, teamId = doc.teamId,
        teamName = doc.teamName, bullseyeScore = doc.bullseyeScore,
    };
}
