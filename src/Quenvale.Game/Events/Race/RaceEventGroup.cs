using Newtonsoft.Json;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Dates;

namespace Quenvale.Game.Events;

/// <summary>
/// One race group as its document holds it: up to five racer slots filled from the first, the stage it races and
/// whether that stage is over. The loaded copy is bound to the player, the stage's wins needed and the writer of
/// single fields (<see cref="Bind"/>); every write touches only the player's own slot, the finished flag or the
/// member counter, so racers sharing the document never overwrite each other.
/// </summary>
public class RaceEventGroup : BaseEntity
{
    public static readonly string[] SlotFields = { "firstRaceUser", "secondRaceUser", "thirdRaceUser", "fourthRaceUser", "fifthRaceUser" };

    public string? id;
    public int memberCount;
    public int stage;
    public bool isFinished;
    public RaceUser? firstRaceUser;
    public RaceUser? secondRaceUser;
    public RaceUser? thirdRaceUser;
    public RaceUser? fourthRaceUser;
    public RaceUser? fifthRaceUser;

    [JsonIgnore] private string? _me;
    [JsonIgnore] private int _winsNeeded = int.MaxValue;
    [JsonIgnore] private Action<string, object>? _write;
    [JsonIgnore] private Func<int> _now = () => (int)DateUtils.GetEpocNowTimeInSeconds();

    /// <summary>Ties the loaded copy to the player, the stage's wins needed and the single-field writer.</summary>
    public RaceEventGroup Bind(string? me, int winsNeeded, Action<string, object>? write, Func<int>? now = null)
    {
        _me = me;
        _winsNeeded = Math.Max(1, winsNeeded);
        _write = write;
        if (now != null) _now = now;
        return this;
    }

    [JsonIgnore] public int WinsNeeded => _winsNeeded;

    public static RaceEventGroup CreateNew(User user) => new()
    {
        id = Guid.NewGuid().ToString("D"),
        memberCount = 1,
        isFinished = false,
        stage = user.raceEventStage,
        firstRaceUser = new RaceUser(user),
    };

    public RaceUser? GetSlot(int index) => index switch
    {
        0 => firstRaceUser, 1 => secondRaceUser, 2 => thirdRaceUser, 3 => fourthRaceUser, 4 => fifthRaceUser, _ => null,
    };

    private void PutSlot(int index, RaceUser? racer)
    {
        switch (index)
        {
            case 0: firstRaceUser = racer; break;
            case 1: secondRaceUser = racer; break;
            case 2: thirdRaceUser = racer; break;
            case 3: fourthRaceUser = racer; break;
            case 4: fifthRaceUser = racer; break;
        }
    }

    private IEnumerable<RaceUser> Occupied => Enumerable.Range(0, 5).Select(GetSlot).TakeWhile(r => r != null)!;

    public int GetRaceUserCount() => Occupied.Count();

    /// <summary>The first empty slot's field; none when the player already sits before it or all five are taken.</summary>
    public string? GetEmptyRaceUserField()
    {
        for (var i = 0; i < 5; i++)
        {
            var racer = GetSlot(i);
            if (racer == null) return SlotFields[i];
            if (racer.id == _me) return null;
        }
        return null;
    }

    private int MySlot() => Enumerable.Range(0, 5).FirstOrDefault(i => GetSlot(i) is { } r && r.id == _me && _me != null, -1);

    public RaceUser? GetMyRaceUser() => MySlot() is var i and >= 0 ? GetSlot(i) : null;

    public string GetRaceUserFieldName() => SlotFields[Math.Max(0, MySlot()) is var i && i < 4 ? i : 4];

    public void SetRaceUser(RaceUser racer)
    {
        if (MySlot() is var i and >= 0) PutSlot(i, racer);
    }

    /// <summary>The racers in slot order with the player moved to the front.</summary>
    public List<RaceUser> GetRaceUsers()
    {
        var list = Occupied.ToList();
        if (list.FindIndex(r => r.id == _me && _me != null) is var mine and > 0)
        {
            var me = list[mine];
            list.RemoveAt(mine);
            list.Insert(0, me);
        }
        return list;
    }

    public Dictionary<string, int> GetCurrentProgress() =>
        GetRaceUsers().Where(r => r.id != null).GroupBy(r => r.id!).ToDictionary(g => g.Key, g => g.First().GetMaxRaceScore(_winsNeeded));

    public bool IsRaceEventStreakCompleted() => Occupied.Any(r => r.WinCount >= _winsNeeded);

    /// <summary>Whether the stage is over; the first client to see a racer at the wins needed marks the document.</summary>
    public bool IsRaceEventStageFinished()
    {
        if (isFinished) return true;
        if (!IsRaceEventStreakCompleted()) return false;
        isFinished = true;
        _write?.Invoke("isFinished", true);
        return true;
    }

    /// <summary>Books one win of the player; nothing once the stage is over.</summary>
    public void UpdateRaceUserStreak()
    {
        if (IsRaceEventStageFinished()) return;
        if (GetMyRaceUser() is not { } racer) return;
        racer.RaceStreaks ??= new List<RaceStreak>();
        racer.RaceStreaks.Add(new RaceStreak(racer.GetMaxRaceScore(_winsNeeded) + 1, _now()));
        SetRaceUser(racer);
        _write?.Invoke(GetRaceUserFieldName(), racer);
        if (racer.WinCount >= _winsNeeded)
        {
            isFinished = true;
            _write?.Invoke("isFinished", true);
        }
    }

    /// <summary>Appends wins made while the group was not loaded, with their own scores and times.</summary>
    public void UpdateRaceUserStreak(IReadOnlyList<RaceStreak> entries)
    {
        if (GetMyRaceUser() is not { } racer || entries.Count == 0) return;
        racer.RaceStreaks ??= new List<RaceStreak>();
        racer.RaceStreaks.AddRange(entries.Select(e => new RaceStreak(e.raceScore, e.lastRaceScoreTime)));
        SetRaceUser(racer);
        _write?.Invoke(GetRaceUserFieldName(), racer);
    }

    /// <summary>
    /// Brings the player's slot up to the player's current name (when given) and team badge, in one write; the slot
    /// otherwise keeps the name the player had when joining, which the other racers would go on seeing.
    /// </summary>
    public void UpdateMyRaceUserProfile(string? username, int teamAvatar)
    {
        if (GetMyRaceUser() is not { } racer) return;
        var name = string.IsNullOrEmpty(username) ? racer.username : username;
        if (racer.teamAvatar == teamAvatar && string.Equals(racer.username, name, StringComparison.Ordinal)) return;
        racer.teamAvatar = teamAvatar;
        racer.username = name;
        SetRaceUser(racer);
        _write?.Invoke(GetRaceUserFieldName(), racer);
    }

    /// <summary>
    /// The leader, after the stage the winner: the most wins; between equal counts the one that got there first,
    /// an exact tie going to the racer later in the list (the player first, then slot order).
    /// </summary>
    public RaceUser? GetFirstUser()
    {
        var finished = IsRaceEventStageFinished();
        var best = 0;
        RaceUser? leader = null;
        var deciding = 0;
        foreach (var racer in GetRaceUsers())
        {
            var count = racer.WinCount;
            if (count == 0) continue;
            if (count > best)
            {
                leader = racer;
                best = count;
                deciding = finished && count > _winsNeeded ? racer.LastEntryTime : racer.GetMaxLastRaceScoreTime();
            }
            else if (count == best)
            {
                var time = finished ? racer.LastEntryTime : racer.GetMaxLastRaceScoreTime();
                if (deciding >= time)
                {
                    leader = racer;
                    deciding = Math.Min(deciding, time);
                }
            }
        }
        return leader ?? firstRaceUser;
    }

    public bool IsDuplicatedRaceUserFound()
    {
        var ids = Occupied.Select(r => r.id).Where(i => i != null).ToList();
        return ids.Count != ids.Distinct(StringComparer.Ordinal).Count();
    }
}
