/*
 * Books race wins for a player whose group id is set while the controller has no group loaded,
 * then reads them back from the fixture's database. The constructor puts the player, the
 * server-user flag and a race window around the current time into static state, and Dispose puts
 * that state back before it releases the database. Each test therefore depends on this setup and
 * teardown running in pairs.
 */
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Events;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Tests.Database;

namespace Quenvale.Game.Tests.Events;

/// <summary>Wins made while the race group is not loaded, booked in the real local database.</summary>
public sealed class RaceWinBufferTests : IDisposable
{
    private readonly DatabaseFixture _fx = new();
    private readonly User user = User.CreateNew("racer");
    private readonly RaceEventController race = new();

    public RaceWinBufferTests()
    {
        App.user = user;
        User.isServerUser = true;
        user.id = "me";
        user.level = 40;
        user.raceEventGroupId = "g";
        ConfigBindings.Player = () => user;
        var now = (int)DateUtils.GetEpocNowTimeInSeconds();
        Config.SetRemoteForTests(new Config
        {
            RaceEvent = new RaceEventConfig
            {
                isActive = true, minLevel = 10, controlType = ControlType.Custom, startTime = now - 100, endTime = now + 86_400,
                groupMemberCount = [5], maxStreakCounts = [5],
            },
        });
    }

    public void Dispose()
    {
        App.user = null;
        User.isServerUser = false;
        Config.ResetState();
        ConfigBindings.Reset();
        _fx.Dispose();
    }

    private List<RaceStreak> Buffer()
    {
        // The read answers through a callback, so the local is polled with a volatile read until
        // it is set. An empty list counts as an answer; only null means still waiting.
        List<RaceStreak>? read = null;
        GameUtils.GetRaceStreak(r => read = r);
        _fx.RunUntil(() => Volatile.Read(ref read) != null);
        return read!;
    }

    [Fact]
    public void Wins_booked_close_together_without_a_loaded_group_all_land_numbered_in_order()
    {
        Assert.Null(race.GetRaceEventGroup());
        // Held gate: the wins queue up behind it and meet each other when it opens, as on a busy file.
        lock (GameUtils.sRealmLock)
        {
            race.AppendRaceStreak();
            race.AppendRaceStreak();
            race.AppendRaceStreak();
            Thread.Sleep(50);
        }
        List<RaceStreak> buffer = [];
        // Each poll reads the buffer afresh until three wins are there. A timeout is swallowed so
        // that the assertions below fail with the scores actually found.
        try { _fx.RunUntil(() => (buffer = Buffer()).Count >= 3, timeoutSeconds: 5); }
        catch (TimeoutException) { }
        // Sorting first means the scores are checked, not the stored order: two wins that both
        // took number 1 would give 1, 1, 2 and fail.
        Assert.Equal([1, 2, 3], buffer.Select(s => s.raceScore).Order());
        Assert.Equal(3, buffer.Select(s => s.raceScore).Distinct().Count());
    }
}
