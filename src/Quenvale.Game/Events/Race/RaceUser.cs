using Newtonsoft.Json;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Events;

/// <summary>One racer of a race group: who it is, its team badge and one entry per win of the stage.</summary>
public class RaceUser
{
    public string? id;
    public string? username;
    public List<RaceStreak>? RaceStreaks;
    public int teamAvatar;

    public RaceUser() { }

    public RaceUser(User user)
    {
        ArgumentNullException.ThrowIfNull(user);
        id = user.id;
        username = user.username;
        teamAvatar = user.teamAvatar;
        RaceStreaks = new List<RaceStreak>();
    }

    [JsonIgnore]
    public int WinCount => RaceStreaks?.Count ?? 0;

    /// <summary>The score shown for the racer: its best entry, never above the wins needed.</summary>
    public int GetMaxRaceScore(int winsNeeded)
    {
        if (RaceStreaks is not { Count: > 0 } list) return 0;
        if (list.Count > winsNeeded) return winsNeeded;
        return list.Max(s => s.raceScore);
    }

    public int GetMaxLastRaceScoreTime() => RaceStreaks is { Count: > 0 } list ? list.Max(s => s.lastRaceScoreTime) : 0;

    internal int LastEntryTime => RaceStreaks is { Count: > 0 } list ? list[^1].lastRaceScoreTime : 0;
}
