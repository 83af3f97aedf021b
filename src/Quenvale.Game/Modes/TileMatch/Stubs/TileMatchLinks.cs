using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Ui.Stubs;

namespace Quenvale.Game.Modes.TileMatch.Stubs;

/// <summary>
/// The doors from the board, its effects and animations to parts built elsewhere: the level, dock and game
/// controllers, the main game controller's game type, the player's level, sounds and the tile template. Each
/// owner sets its door when it starts; until then the stand-ins answer (no controller, no sound, a plain tile).
/// </summary>
public static class TileMatchLinks
{
    private static readonly GameData DefaultSettings = new();

    public static ITileMatchLevelController? LevelController { get; set; }
    public static ITileMatchSlotsController? SlotsController { get; set; }

    /// <summary>A tile level is in play (TileMatchGameController.isGameActive).</summary>
    public static Func<bool> IsGameActive { get; set; } = () => true;

    /// <summary>MainGameController.PlayingGameType.</summary>
    public static Func<GameType> PlayingGameType { get; set; } = () => GameType.TileMatch;

    /// <summary>The player's level (User.level); 1 before a player exists.</summary>
    public static Func<int> PlayerLevel { get; set; } = DefaultPlayerLevel;

    /// <summary>The tile catalogue of the current configuration.</summary>
    public static Func<TilesConfig?> Catalogue { get; set; } = DefaultCatalogue;

    /// <summary>The mode's settings (TileMatchGameController.data).</summary>
    public static Func<GameData> Settings { get; set; } = () => DefaultSettings;

    /// <summary>Plays a named sound after a delay in seconds (AudioManager.PlaySound).</summary>
    public static Action<string, float> PlaySound { get; set; } = (_, _) => { };

    /// <summary>Makes a tile from the tile template ("TileMatch/Prefabs/Tiles/TileBase").</summary>
    public static Func<BoardTile> CreateTile { get; set; } = BoardTile.CreateDefault;

    /// <summary>The owner of deferred steps that must outlive the level's objects (App.instance).</summary>
    public static Func<EngineObject?> StepOwner { get; set; } = () => Shell.App.instance;

    public static void Reset()
    {
        LevelController = null;
        SlotsController = null;
        IsGameActive = () => true;
        PlayingGameType = () => GameType.TileMatch;
        PlayerLevel = DefaultPlayerLevel;
        Catalogue = DefaultCatalogue;
        Settings = () => DefaultSettings;
        PlaySound = (_, _) => { };
        CreateTile = BoardTile.CreateDefault;
        StepOwner = () => Shell.App.instance;
    }

    private static int DefaultPlayerLevel() => UiServices.CurrentUser()?.level ?? 1;

    private static TilesConfig? DefaultCatalogue() => UserServices.CurrentConfig()?.TilesConfig;
}
