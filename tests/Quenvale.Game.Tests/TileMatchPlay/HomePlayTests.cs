using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Shell;
using static Quenvale.Game.Tests.TileMatchPlay.TileMatchPlayFixture;

namespace Quenvale.Game.Tests.TileMatchPlay;

/// <summary>A tile-match level started from the home screen, where the game page is made only after Play is pressed.</summary>
public sealed class HomePlayTests : IDisposable
{
    private readonly TileMatchPlayFixture _f = new(playerLevel: 3);

    public void Dispose() => _f.Dispose();

    [Fact]
    public void Play_from_home_puts_the_players_level_on_the_banner()
    {
        var game = _f.Game(Level(3, Grid(3, 2)));
        Assert.Null(TileMatchGamePage.instance);
        MainGameController.PlayingGameType = GameType.TileMatch;

        MainGameController.Play(null);
        for (var i = 0; i < 600 && !TileMatchGameController.isGameActive; i++) GameLoop.RunFrames(1);

        Assert.True(TileMatchGameController.isGameActive, "the level never became playable");
        Assert.Same(game, TileMatchGameController.instance);
        var page = TileMatchGamePage.instance;
        Assert.NotNull(page);
        Assert.True(page.goLevelText!.activeSelf);
        Assert.Equal("Level 3", page.txtLevelNumber!.text);
    }

    [Fact]
    public void With_no_playable_tile_level_play_says_so_and_takes_nothing()
    {
        _f.Game(Level(3, Grid(3, 2)));
        var empty = TileMatchDevPlay.Build(new LevelDatabase());
        MainGameController.PlayingGameType = GameType.TileMatch;
        var hearts = _f.user.GetCurrentHearts();
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            MainGameController.Play(null);
            GameLoop.RunFrames(30);
        }
        finally { Log.RemoveSink(sink); }

        Assert.Same(empty, TileMatchGameController.instance);
        Assert.False(TileMatchGameController.isGameActive);
        Assert.Equal(hearts, _f.user.GetCurrentHearts());
        Assert.Null(TileMatchGamePage.instance);
        Assert.Contains(sink.Errors, e => e.Contains("no playable level", StringComparison.Ordinal));
        Assert.False(MainGameController.StartsFirstLevel(User.CreateNew("new")), "a new player would start on an empty board");
    }
}
