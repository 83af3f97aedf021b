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

    public void Dispose()
    {
        _f.Dispose();
        Quenvale.Game.Data.Config.Config.ResetState();
        Quenvale.Game.Data.Config.ConfigBindings.Reset();
    }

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

    [Fact]
    public void Without_a_heart_play_opens_the_more_lives_popup_and_a_refill_there_starts_the_level()
    {
        var game = _f.Game(Level(3, Grid(3, 2)));
        MainGameController.PlayingGameType = GameType.TileMatch;
        _f.user.hearts = 0;
        _f.user.lastHeartGainTime = Quenvale.Game.Foundation.Dates.DateUtils.GetEpocNowTimeInSeconds();
        _f.user.coins = 5000;

        game.Play();
        GameLoop.RunFrames(3);
        var popup = Quenvale.Game.Foundation.Ui.UIController.GetPage<Quenvale.Game.Economy.MoreLivesPopup>();
        Assert.True(popup is { IsPageDisplayed: true });
        Assert.False(TileMatchGameController.isGameActive);

        popup!.CoinButton();
        for (var i = 0; i < 600 && !TileMatchGameController.isGameActive; i++) GameLoop.RunFrames(1);
        Assert.True(TileMatchGameController.isGameActive, "the refill did not start the level");
        Assert.Equal(4, _f.user.GetCurrentHearts());
    }

    [Fact]
    public void With_a_heart_a_due_interstitial_plays_before_the_level()
    {
        var game = _f.Game(Level(3, Grid(3, 2)));
        MainGameController.PlayingGameType = GameType.TileMatch;
        var config = Quenvale.Game.Data.Config.Config.Deserialize();
        config.InterstitialAd = new Quenvale.Game.Data.Config.InterstitialAdConfig
        {
            isActive = true, isShowOnLevelStart = true, minLevel = 1, maxLevel = 50, minPeriod = 1, maxPeriod = 1,
        };
        Quenvale.Game.Data.Config.ConfigBindings.Player = () => _f.user;
        var plays = 0;
        Quenvale.Game.Data.Config.ConfigBindings.GetLevelPlayCount = () => plays;
        Quenvale.Game.Data.Config.ConfigBindings.SetLevelPlayCount = n => plays = n;
        Action? finishAd = null;
        Quenvale.Game.Data.Config.ConfigBindings.ShowInterstitialAd = (done, _, location) =>
        {
            Assert.Equal(Quenvale.Game.Shell.Analytics.LocationType.LevelPlayPopup, location);
            finishAd = done;
        };
        plays = 1;

        game.Play();
        GameLoop.RunFrames(30);
        Assert.NotNull(finishAd);
        Assert.False(TileMatchGameController.isGameActive);
        Assert.Equal(0, plays);

        finishAd!();
        for (var i = 0; i < 600 && !TileMatchGameController.isGameActive; i++) GameLoop.RunFrames(1);
        Assert.True(TileMatchGameController.isGameActive);
    }
}
