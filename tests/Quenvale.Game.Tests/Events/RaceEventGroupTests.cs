/*
 * Checks RaceEventGroup on its own, without controller, config or user. Group builds a record from
 * up to five racers and binds it to the player "me", a number of wins needed, a write callback and
 * a fixed clock. The callback collects field writes in _writes, so the tests can compare what
 * changed in the object with what was sent out, and in which order. R makes the racers from their
 * win times alone.
 */
using Quenvale.Game.Data.Database;
using Quenvale.Game.Events;

namespace Quenvale.Game.Tests.Events;

/// <summary>The race group record: slots, the player's own entry, booking wins, and who leads or wins.</summary>
public class RaceEventGroupTests
{
    private readonly List<(string Field, object Value)> _writes = new();

    /// <summary>
    /// Wins are numbered from 1 in the order of the times given: R("a", 10, 30) has win 1 at 10 and
    /// win 2 at 30. Without times the racer has an empty list, not null.
    /// </summary>
    private static RaceUser R(string id, params int[] times) => new()
    {
        id = id, username = id, RaceStreaks = times.Select((t, i) => new RaceStreak(i + 1, t)).ToList(),
    };

    /// <summary>
    /// Slots that are not passed become null through ElementAtOrDefault, and memberCount counts the
    /// racers that are there. Bind comes last, when the slots are filled. The clock is fixed at
    /// 5000, so a newly booked win can be recognised by its time.
    /// </summary>
    private RaceEventGroup Group(int winsNeeded, bool finished, params RaceUser?[] slots)
    {
        var g = new RaceEventGroup { id = "g", memberCount = slots.Count(s => s != null), isFinished = finished };
        g.firstRaceUser = slots.ElementAtOrDefault(0);
        g.secondRaceUser = slots.ElementAtOrDefault(1);
        g.thirdRaceUser = slots.ElementAtOrDefault(2);
        g.fourthRaceUser = slots.ElementAtOrDefault(3);
        g.fifthRaceUser = slots.ElementAtOrDefault(4);
        return g.Bind("me", winsNeeded, (f, v) => _writes.Add((f, v)), () => 5000);
    }

    /// <summary>
    /// Ties follow the order of GetRaceUsers, which puts the player first and the others in slot
    /// order. With a and me both at 10,30 the list is me, a, and the later entry a leads. In the
    /// case of equal counts all first wins are at 10, so the second time decides: 30 beats 40 and
    /// 50.
    /// </summary>
    public static TheoryData<string, string> LeaderCases => new()
    {
        // name: "slots|expected leader" with each racer as id:time,time
        { "nobody has won yet: the first slot leads", "a:|b:|me:|a" },
        { "most wins leads, whatever the times", "a:10,20,30|b:1,2|me:5|a" },
        { "equal counts: the earlier one leads", "a:10,40|me:10,50|b:10,30|b" },
        { "exact tie: the racer later in the list leads, so the player loses it", "a:10,30|me:10,30|a" },
        { "exact tie between others follows slot order", "a:10,30|b:10,30|me:5|b" },
    };

    [Theory]
    [MemberData(nameof(LeaderCases))]
    public void The_leader_has_most_wins_and_got_there_first(string name, string table)
    {
        var parts = table.Split('|');
        var racers = parts[..^1].Select(p =>
        {
            var (id, times) = (p.Split(':')[0], p.Split(':')[1]);
            // "a:" gives an empty times string, and int.Parse would throw on it, so a racer
            // without wins is handled apart.
            return R(id, times.Length == 0 ? Array.Empty<int>() : times.Split(',').Select(int.Parse).ToArray());
        }).ToArray();
        var group = Group(5, false, racers);
        Assert.True(parts[^1] == group.GetFirstUser()!.id, name);
    }

    [Fact]
    public void Slots_fill_from_the_first_and_hold_the_player_once()
    {
        Assert.Null(Group(3, false, R("a"), R("me"), null).GetEmptyRaceUserField());
        Assert.Equal("thirdRaceUser", Group(3, false, R("a"), R("b"), null).GetEmptyRaceUserField());
        var full = Group(3, false, R("a"), R("b"), R("c"), R("d"), R("e"));
        // The count is made too low on purpose: free slots and the number of racers must come from
        // the slots themselves, so the full group still reports no free slot and 5 racers.
        full.memberCount = 2;
        Assert.Null(full.GetEmptyRaceUserField());
        Assert.Equal(5, full.GetRaceUserCount());
        Assert.Equal(new[] { "me", "a", "b" }, Group(3, false, R("a"), R("b"), R("me")).GetRaceUsers().Select(r => r.id));
        Assert.True(Group(3, false, R("a"), R("a")).IsDuplicatedRaceUserFound());
    }

    /// <summary>
    /// The player goes from 1 win to the 2 needed, and the slot is written before isFinished. The
    /// new entry carries the bound clock's 5000. The player leads at the end although the other
    /// racer's win at 100 was earlier, because the count goes before the time.
    /// </summary>
    [Fact]
    public void A_win_writes_only_the_players_slot_and_the_last_one_needed_ends_the_stage()
    {
        var group = Group(2, false, R("a", 100), R("me", 200));
        group.UpdateRaceUserStreak();
        Assert.Equal(("secondRaceUser", 2), (_writes[0].Field, ((RaceUser)_writes[0].Value).GetMaxRaceScore(2)));
        Assert.Equal(5000, group.secondRaceUser!.RaceStreaks![^1].lastRaceScoreTime);
        Assert.True(group.isFinished);
        Assert.Equal(("isFinished", (object)true), _writes[^1]);

        // A win after the end changes nothing, locally or in the cloud.
        _writes.Clear();
        group.UpdateRaceUserStreak();
        Assert.Empty(_writes);
        Assert.Equal(2, group.secondRaceUser.WinCount);
        Assert.Equal("me", group.GetFirstUser()!.id);
    }

    /// <summary>
    /// The entries end up numbered 1, 2, 1, 2. Judged by the highest number the player would have 2
    /// wins of 3; judged by entries there are 4, so the stage is finished. Both buffered wins go
    /// out in a single write.
    /// </summary>
    [Fact]
    public void Buffered_wins_keep_their_own_numbers_and_the_finish_counts_entries()
    {
        var group = Group(3, false, R("me", 10, 20));
        group.UpdateRaceUserStreak(new[] { new RaceStreak(1, 30), new RaceStreak(2, 40) });
        Assert.Single(_writes);
        Assert.Equal(4, group.firstRaceUser!.WinCount);
        // More entries than needed: the shown score is the wins needed.
        Assert.Equal(3, group.firstRaceUser.GetMaxRaceScore(3));
        // Asked before the last write is checked: after the batch there was just one write, and
        // isFinished is expected as the last one once this has been called.
        Assert.True(group.IsRaceEventStageFinished());
        Assert.Equal(("isFinished", (object)true), _writes[^1]);
    }
}
