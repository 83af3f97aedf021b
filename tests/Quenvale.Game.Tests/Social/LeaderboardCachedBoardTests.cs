using Quenvale.Engine;
using Quenvale.Game.Data.Database;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Shell;
using Quenvale.Game.Social;
using Quenvale.Game.Tests.Database;
using Quenvale.Game.Tests.Ui;

namespace Quenvale.Game.Tests.Social;

/// <summary>
/// The Leaderboard tab on a run after the first: the board comes from the game's own database cache (written by the
/// run before), whose answer arrives from a worker, while the cloud has not answered yet.
/// </summary>
public sealed class LeaderboardCachedBoardTests : UiFixture
{
    private readonly User _me = User.CreateNew("cached");
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "quenvale-board-" + Guid.NewGuid().ToString("N"));

    public LeaderboardCachedBoardTests()
    {
        Initialise();
        _me.username = "Me";
        _me.score = 0;
        UiServices.CurrentUser = () => _me;
        App.snackbars = null;
        Directory.CreateDirectory(_folder);
        GameUtils.CloseRealm();
        GameUtils.RealmFolder = _folder;
        var key = DatabaseFixture.NewKey();
        GameUtils.RealmKey = () => key;
        LeaderboardPanel.OnlineSource = () => true;
        LeaderboardPanel.PlayerSource = () => _me;
        LeaderboardPanel.CacheSource = null;
        // The cloud is slow: what the tab shows comes from the cache.
        LeaderboardPanel.CloudSource = (_, _) => { };
    }

    public override void Dispose()
    {
        LeaderboardPanel.OnlineSource = null;
        LeaderboardPanel.PlayerSource = null;
        LeaderboardPanel.CloudSource = null;
        App.snackbars = null;
        GameUtils.CloseRealm();
        GameUtils.UseDefaultRealmSettings();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
        base.Dispose();
    }

    [Fact]
    public void The_cached_board_of_the_last_run_shows_with_its_pinned_row_and_no_ring()
    {
        var rows = Enumerable.Range(0, 40)
            .Select(i => new LeaderboardItem(new LeaderboardUser { id = "p" + i, username = "P" + i, score = 1000 - i, country = "DE" })).ToList();
        // The last run's cache, written off the main thread as the game writes it; then the run ends.
        var writer = new Thread(() => GameUtils.SetLeaderboardList(LeaderboardType.PlayersWorld, rows));
        writer.Start();
        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
        GameUtils.CloseRealm();

        var rt = UiStyle.Stretched("Board", Controller.parent!);
        var panel = rt.gameObject.AddComponent<LeaderboardPanel>();
        panel.Build();
        panel.IsPanelDisplayed = true;
        panel.ChangeTab(LeaderboardType.PlayersWorld);
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (panel.Leaderboard.Count < 41 && DateTime.UtcNow < deadline)
        {
            Frames(1);
            Thread.Sleep(1);
        }
        Frames(2);

        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains(GameUtils.BackgroundThreadErrorHead, StringComparison.Ordinal)
            || l.Message.Contains(GameUtils.MainThreadErrorHead, StringComparison.Ordinal));
        Assert.Equal(41, panel.Leaderboard.Count);
        Assert.False(panel.IsLoadingShown);
        Assert.Equal(40, panel.mMyIndex);
        Assert.Equal(PinnedRowPlace.Bottom, panel.pinnedPlace);
        Assert.Equal((false, true), panel.JumpButtonsShown);
    }
}
