using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Stubs;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Tests.TileMatchPlay;

/// <summary>A fresh scene for tile play, a recording of its sounds and vibrations, and small levels to play.</summary>
internal sealed class TileMatchPlayFixture : IDisposable
{
    /// <summary>Unlock levels of the tests: hint 4, undo 6, shuffle 8, extra slot 15.</summary>
    public static readonly Config TestConfig = new()
    {
        MinLevels = new MinLevelsConfig { hintMinLevel = 4, revertMinLevel = 6, shuffleMinLevel = 8, extraSlotMinLevel = 15 },
    };

    public readonly List<string> sounds = new();
    public readonly List<ImpactFeedbackStyle> vibrations = new();
    public readonly User user;

    public TileMatchPlayFixture(int playerLevel = 10)
    {
        GameLoop.Reset(new ManualClock());
        TMTween.EnsureRunner();
        TileMatchLinks.Reset();
        ParticlesController.ResetRegistry();
        UiServices.Reset();
        user = User.CreateNew("test");
        user.level = playerLevel;
        user.AppendInventoryItem(InventoryItemType.ExtraSlot, 3, SourceType.Gameplay, Source.None);
        UiServices.CurrentUser = () => user;
        Data.Player.Services.UserServices.CurrentConfig = () => TestConfig;
        TileMatchLinks.PlayerLevel = () => user.level;
        TileMatchLinks.Catalogue = () => Catalogue(12);
        TileMatchFeedback.PlaySound = a => sounds.Add(a?.clipReference ?? "");
        TileMatchFeedback.Vibrate = v => vibrations.Add(v);
    }

    /// <summary>Gives the process-wide doors back to their defaults for the tests that follow.</summary>
    public void Dispose()
    {
        Data.Player.Services.UserServices.Reset();
        UiServices.Reset();
        TileMatchLinks.Reset();
        TileMatchFeedback.Reset();
        MainGameController.Reset();
    }

    public static TilesConfig Catalogue(int count) => new()
    {
        tiles = Enumerable.Range(1, count).Select(i => new Tile { id = $"t{i:00}", sprite = $"Tiles/kind{i:00}" }).ToArray(),
    };

    public static TileData Kind(string id) => new(id, "Tiles/" + id);

    public static TileBehavior Tile(string id)
    {
        var t = TileBehavior.Create();
        t.Initialise(Kind(id));
        return t;
    }

    /// <summary>A level from layers given top first (rows of 'X' for filled cells) using <paramref name="kinds"/> kinds.</summary>
    public static LevelData Level(int kinds, params string[][] layers)
    {
        var file = new LevelFile { layers = layers.Select(rows => new LayerFile { rows = rows.ToList() }).ToList() };
        var level = LevelDatabaseLoader.Decode(file);
        level.elementsPerLevel = kinds;
        return level;
    }

    public static string[] Grid(int w, int h) => Enumerable.Repeat(new string('X', w), h).ToArray();

    /// <summary>The mode's scene over a one-level database, with a UI root so popups can be seen.</summary>
    public TileMatchGameController Game(LevelData level, bool withUi = true)
    {
        if (withUi)
        {
            var ui = UIController.Create();
            ui.Initialise();
            ui.InitialisePages();
        }
        var database = new LevelDatabase { levels = new[] { level } };
        var game = TileMatchDevPlay.Build(database);
        game.data.showTutorial = false;
        return game;
    }

    /// <summary>Loads level 1 of the game's database and steps until it is in play.</summary>
    public static void LoadAndWait(TileMatchGameController game, int levelNumber = 1)
    {
        game.LoadLevel(levelNumber, null);
        for (var i = 0; i < 600 && !TileMatchGameController.isGameActive; i++) GameLoop.RunFrames(1);
        Assert.True(TileMatchGameController.isGameActive, "the level never became playable");
    }

    public static void Settle(float seconds = 1.5f) => GameLoop.RunSeconds(seconds);

    public static bool Tap(TileBehavior tile) => RaycastController.TapAt(new Vector2(tile.transform.position.X, tile.transform.position.Y));

    public static List<TileBehavior> BoardTiles() => TileMatchLevelController.GetActiveTiles(false);

    public static List<string> DockKinds() =>
        TileMatchSlotsController.GetOccupants().OfType<BoardTile>().Select(t => t.TileData!.id).ToList();
}
