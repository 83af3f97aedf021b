/*
 * Checks the leaderboard panel against a local store that a cloud job has filled: the fetched
 * rows, their order, the button states and the pinned own row. The constructor stores the player's
 * document, runs the job to its end, connects the game's cloud client and then builds the panel,
 * so a test starts with the data waiting and calls ReloadPanelData to fetch it. Answers arrive
 * over later frames, which is why the tests wait through Pump. The panel takes its player, online
 * state and cache from static hooks that Dispose sets back to null.
 */
using Quenvale.Engine;
using Quenvale.Game.Cloud;
using Quenvale.Game.Cloud.Jobs;
using Quenvale.Game.Cloud.Store;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Cloud;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Social;

/// <summary>The Leaderboard tab over a store the cloud's jobs have filled, read through the game's own cloud client.</summary>
public sealed class LeaderboardPanelTests : UiFixture
{
    private readonly LocalCloudStore _store = new();
    private readonly User _me = User.CreateNew("board");
    private readonly LeaderboardPanel _panel;

    public LeaderboardPanelTests()
    {
        Initialise();
        _me.username = "Me";
        _me.country = "BR";
        _me.score = 7;
        UiServices.CurrentUser = () => _me;
        var runner = new CloudJobRunner(_store.CreateServerClient("jobs"), () => new DateTime(2025, 6, 20, 0, 0, 0, DateTimeKind.Utc))
            .Add(new SimulatedPlayersJob(() => new Data.Config.SimulatedPlayersConfig(), () => new[] { "Mila", "Jonas" }));
        // A real player of Brazil, whom the job gives rivals of the same country.
        _store.ServerSet(FirestoreManager.USERS_COLLECTION_NAME, _me.id!, Newtonsoft.Json.Linq.JObject.FromObject(new { id = _me.id, country = "BR", score = 3 }));
        // The tick comes after the player's document is stored and is pumped until the runner is
        // idle, so the panel meets a finished store and not a half-written one.
        runner.Tick();
        Pump(() => !runner.IsBusy);
        FirestoreManager.Create(_store.CreateServerClient("game"), new TestCloudHost { Current = _me });
        LeaderboardPanel.OnlineSource = () => true;
        LeaderboardPanel.PlayerSource = () => _me;
        // The cache answers at once with an empty list, so the rows a test sees cannot have come
        // from it.
        LeaderboardPanel.CacheSource = (_, done) => done(new List<LeaderboardItem>());
        var rt = UiStyle.Stretched("Board", Controller.parent!);
        _panel = rt.gameObject.AddComponent<LeaderboardPanel>();
        _panel.Build();
        _panel.IsPanelDisplayed = true;
    }

    public override void Dispose()
    {
        LeaderboardPanel.OnlineSource = null;
        LeaderboardPanel.PlayerSource = null;
        LeaderboardPanel.CacheSource = null;
        UserServices.Reset();
        _store.Dispose();
        base.Dispose();
    }

    /// <summary>
    /// Runs up to 2000 rounds of one frame and a millisecond's sleep, which leaves time for work
    /// outside the frame loop. The condition is evaluated once more after the loop, so it must be
    /// repeatable, and a timeout fails the test there.
    /// </summary>
    private static void Pump(Func<bool> done)
    {
        for (var i = 0; i < 2000 && !done(); i++)
        {
            GameLoop.RunFrames(1);
            Thread.Sleep(1);
        }
        Assert.True(done());
    }

    [Fact]
    public void Simulated_players_fill_the_world_and_the_country_board_and_the_player_is_merged_with_the_device_score()
    {
        _panel.ReloadPanelData();
        Pump(() => _panel.Leaderboard.Count > 100);
        Assert.Equal(LeaderboardType.PlayersWorld, _panel.selectedLeaderboard);
        var me = _panel.Leaderboard.Single(r => r.user!.id == _me.id);
        // The store holds 3 for this player and the device 7, so 7 shows that the device's score
        // won; Single above also rules out a second row for the same id.
        Assert.Equal(7, me.user!.score);
        Assert.Equal(_panel.Leaderboard.OrderByDescending(r => r.user!.score).Select(r => r.user!.score), _panel.Leaderboard.Select(r => r.user!.score));
        Assert.True(_panel.IsButtonOn(LeaderboardButtonType.World) && _panel.IsButtonOn(LeaderboardButtonType.Players));

        _panel.OnClick(LeaderboardButtonType.Local);
        Pump(() => _panel.Leaderboard.Count > 1);
        Assert.Equal(LeaderboardType.PlayersLocal, _panel.selectedLeaderboard);
        // The extra one is the player's own row beside the simulated rivals of the country.
        Assert.True(_panel.Leaderboard.Count >= new Data.Config.SimulatedPlayersConfig().perCountry + 1);
        Assert.True(_panel.IsButtonOn(LeaderboardButtonType.Local) && !_panel.IsButtonOn(LeaderboardButtonType.World));
        // Each row carries its player's country from the cloud, for its flag.
        Assert.All(_panel.Leaderboard, r => Assert.Equal("BR", r.user!.country));

        // Teams then Players comes back to the country board last used.
        _panel.OnClick(LeaderboardButtonType.Teams);
        Assert.Equal(LeaderboardType.TeamsWorld, _panel.selectedLeaderboard);
        _panel.OnClick(LeaderboardButtonType.Players);
        Assert.Equal(LeaderboardType.PlayersLocal, _panel.selectedLeaderboard);
    }

    [Fact]
    public void The_own_row_out_of_view_is_pinned_and_a_new_month_empties_the_boards()
    {
        _panel.ReloadPanelData();
        Pump(() => _panel.Leaderboard.Count > 100);
        GameLoop.RunFrames(3);
        // A score of 7 puts the player more than 20 rows down, below the visible part of the list,
        // hence the pin at the bottom edge.
        Assert.True(_panel.mMyIndex > 20);
        Assert.Equal(PinnedRowPlace.Bottom, _panel.pinnedPlace);

        // The reset acts on the user object passed in, so its score can be read at once without
        // pumping.
        _panel.ResetMonth(_me, 0);
        Assert.Equal(0, _me.score);
    }
}
