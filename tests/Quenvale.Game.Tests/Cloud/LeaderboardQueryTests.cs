/*
 * Checks the board fetches of FirestoreManager by putting user, team and winner documents straight
 * into the store and reading the rows handed to the callback. Each test gets its own manager,
 * signed in as "me", and a host whose current player is in DE, the country the local boards are
 * expected to keep to. Fetch turns a callback into a return value by pumping until it has been
 * called. The host's CachedBoards shows what a fetch left behind for later use.
 */
using Newtonsoft.Json.Linq;
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;

namespace Quenvale.Game.Tests.Cloud;

public class LeaderboardQueryTests : CloudFixture
{
    private readonly TestCloudHost _host = new() { Current = new User { id = "me", country = "DE" } };
    private readonly FirestoreManager _manager;

    private static string Users => FirestoreManager.USERS_COLLECTION_NAME;
    private static string Teams => FirestoreManager.TEAM_COLLECTION_NAME;

    public LeaderboardQueryTests()
    {
        // A manager left by an earlier test is removed, and a frame run, before this test's own is
        // created.
        if (FirestoreManager.GetInstance() is { } old)
        {
            EngineObject.Destroy(old.gameObject);
            GameLoop.RunFrames(1);
        }
        _manager = FirestoreManager.Create(SignedIn(Store.CreateClient("game"), "me"), _host);
    }

    /// <summary>
    /// Suits calls that answer later as well as at once, since the pump's condition is checked
    /// against the stored answer. The offline test avoids it on purpose.
    /// </summary>
    private (bool Ok, List<LeaderboardItem> Rows) Fetch(Action<Action<bool, List<LeaderboardItem>>> call)
    {
        (bool, List<LeaderboardItem>)? answer = null;
        call((ok, rows) => answer = (ok, rows));
        PumpUntil(() => answer.HasValue);
        return answer!.Value;
    }

    [Fact]
    public void The_country_board_holds_the_best_250_of_the_country_and_is_cached()
    {
        // Scores run from 0 to 299, so the best 250 are 299 down to 50, which the first and last
        // rows below confirm.
        for (var i = 0; i < 300; i++)
            Store.ServerSet(Users, "de" + i, new JObject { ["id"] = "de" + i, ["username"] = "n" + i, ["country"] = "DE", ["score"] = i, ["deviceId"] = "d" + i });
        // The highest score of all belongs to another country: it would top the local board if the
        // country were ignored, and it must top the global one.
        Store.ServerSet(Users, "fr", new JObject { ["id"] = "fr", ["country"] = "FR", ["score"] = 10_000 });

        var (ok, rows) = Fetch(_manager.FetchLocalLeaderboardIfNeeded);

        Assert.True(ok);
        Assert.Equal(250, rows.Count);
        Assert.Equal(299, rows[0].user!.score);
        Assert.Equal(50, rows[^1].user!.score);
        Assert.DoesNotContain(rows, r => r.user!.id == "fr");
        Assert.Equal(250, _host.CachedBoards[LeaderboardType.PlayersLocal].Count);
        Assert.Equal(10_000, Fetch(_manager.FetchGlobalLeaderboardIfNeeded).Rows[0].user!.score);
    }

    [Fact]
    public void A_deleted_team_is_never_listed()
    {
        // With 999 points and country DE, this team would lead both boards if isDeleted were not
        // respected.
        Store.ServerSet(Teams, "gone", new JObject { ["id"] = "gone", ["name"] = "Gone", ["isDeleted"] = true, ["country"] = "DE", ["score"] = 999 });
        Store.ServerSet(Teams, "owls", new JObject { ["id"] = "owls", ["name"] = "Owls", ["isDeleted"] = false, ["country"] = "DE", ["score"] = 5, ["memberCount"] = 17 });
        Store.ServerSet(Teams, "cats", new JObject { ["id"] = "cats", ["name"] = "Cats", ["isDeleted"] = false, ["country"] = "NL", ["score"] = 7 });

        Assert.Equal(new[] { "owls" }, Fetch(_manager.FetchLocalTeamBoardIfNeeded).Rows.Select(r => r.team!.id));
        var world = Fetch(_manager.FetchGlobalTeamBoardIfNeeded).Rows;
        // Cats (7) come before owls (5), although owls were stored first.
        Assert.Equal(new[] { "cats", "owls" }, world.Select(r => r.team!.id));
        Assert.Equal(17, world[1].team!.memberCount);
    }

    [Fact]
    public void Months_of_winners_come_newest_first_by_year_then_month()
    {
        void Month(int y, int m) => Store.ServerSet(FirestoreManager.MASTER_USERS_COLLECTION_NAME, y + "-" + m, JObject.FromObject(new
        {
            users = new[] { new { id = "w", username = "W", score = 3, orderNumber = 7 } }, month = m, year = y,
        }));
        // Stored out of order, and with December 2024 before the early months of 2025, so neither
        // insertion order nor sorting by month alone gives the expected result.
        Month(2024, 12);
        Month(2025, 2);
        Month(2023, 12);
        Month(2025, 1);

        var (ok, rows) = Fetch(_manager.FetchMasterUsers);

        Assert.True(ok);
        Assert.Equal(new[] { "2025-2", "2025-1", "2024-12", "2023-12" }, rows.Select(r => r.masters!.year + "-" + r.masters.month));
        // The stored orderNumber is 7, but the first winner must come back as 0: the stored number
        // is not what the row shows.
        Assert.Equal(0, rows[0].masters!.users![0].orderNumber);
    }

    [Fact]
    public void No_winners_yet_reports_false_and_leaves_the_cache()
    {
        // One old month is put in the cache beforehand, so overwriting it with an empty answer
        // would be noticed.
        _host.CachedBoards[LeaderboardType.TeamsMasters] = new List<LeaderboardItem> { new(new LeaderboardMasters { year = 2020, month = 1 }) };

        var (ok, rows) = Fetch(_manager.FetchMasterTeams);

        Assert.False(ok);
        Assert.Empty(rows);
        Assert.Single(_host.CachedBoards[LeaderboardType.TeamsMasters]);
    }

    [Fact]
    public void Offline_the_completion_runs_before_the_call_returns()
    {
        _host.Online = false;
        bool? answer = null;
        _manager.FetchGlobalLeaderboardIfNeeded((ok, rows) => answer = ok && rows.Count > 0);
        // Nothing is pumped, so a callback that had not yet run would leave null here, and
        // Assert.False fails on null as well as on true.
        Assert.False(answer);
    }
}
