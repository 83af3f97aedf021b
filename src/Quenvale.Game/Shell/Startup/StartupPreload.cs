using Quenvale.Engine;
using Quenvale.Engine.Assets;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Localization;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.TileMatch;

namespace Quenvale.Game.Shell.Startup;

/// <summary>
/// The start-up's reading and parsing, done on worker threads while the window opens and the splash is drawn:
/// the local database is opened, the configuration and the texts are read and the tile levels are parsed, so the
/// main thread only builds the scene. Each piece is what the main thread would otherwise do itself; a piece that
/// fails is logged and the main thread does it again the usual way.
/// </summary>
public static class StartupPreload
{
    private static Task? _work;
    private static (LevelDatabase Database, List<EffectTemplateFile>? Effects)? _tiles;
    private static readonly object Gate = new();

    static StartupPreload()
    {
        GameLoop.Resetting += () =>
        {
            lock (Gate) _tiles = null;
        };
    }

    /// <summary>True once <see cref="Begin"/> has run and every piece has finished (or when it never ran).</summary>
    public static bool IsFinished => _work is null || _work.IsCompleted;

    /// <summary>Starts the work (once per process); call after the data folder is set, before the window opens.</summary>
    public static void Begin()
    {
        if (_work is not null) return;
        // The early read finds the copy of the last remote load, as the main thread would.
        Config.Cache = FileConfigCache.CreateDefault();
        var database = Task.Run(() => Guard(GameUtils.EnsureRealmOpen, "the local database"));
        var texts = Task.Run(() => Guard(LocalizationManager.EnsureInitialized, "the texts"));
        _ = Task.Run(() => Guard(Foundation.Ui.PageCatalog.Prewarm, "the page classes"));
        Quenvale.Engine.Physics3D.PhysicsWarmUp.Start();
        _ = Task.Run(() => Guard(MeshFactory.Prewarm, "the model shapes"));
        _ = Task.Run(() => Guard(ConditionEvaluator.Prewarm, "the condition rules"));
        _ = Task.Run(() => Guard(Events.EventManager.Prewarm, "the event code"));
        _ = Task.Run(() => Guard(Engine.Preferences.PreferenceStore.Prewarm, "the preference writer"));
        _ = Task.Run(() => Guard(HandOverWarmUp.Prewarm, "the hand-over code"));
        _ = Task.Run(() => Guard(Foundation.Audio.SoundRecipes.PrewarmMusic, "the music"));
        var content = Task.Run(() =>
        {
            Guard(Config.PreloadLocal, "the configuration");
            Guard(() =>
            {
                var tiles = LevelDatabaseLoader.ReadShipped(Config.Current?.TilesConfig);
                lock (Gate) _tiles = tiles;
            }, "the tile levels");
        });
        // The picture atlas is decoded here, so the first tile or booster picture costs no frame.
        var pictures = Task.Run(() => Guard(() => _ = Foundation.Assets.GamePictures.Atlas, "the pictures"));
        // Not awaited: a picture the home asks for first is made there only if this has not reached it yet.
        _ = Task.Run(() => Guard(PrewarmDrawnPictures, "the drawn pictures"));
        _work = Task.WhenAll(database, texts, content, pictures);
    }

    /// <summary>
    /// The event buttons' drawn pictures (wheel, meter, chests, calendar), the home's first, then the rest of the drawn
    /// table: each costs 20-130 ms of a frame when first drawn, so they are made here, on a worker, once per process.
    /// </summary>
    internal static void PrewarmDrawnPictures()
    {
        var drawn = Foundation.Assets.GamePictures.Drawn;
        var home = new[]
        {
            Events.EventsArt.WheelKey, Events.EventsArt.MeterKey, Events.PuzzleCalendarArt.CalendarKey,
            drawn[Foundation.Assets.GamePictures.LevelChestKey], drawn[Foundation.Assets.GamePictures.LevelChestKey + "_close"],
            drawn[Foundation.Assets.GamePictures.StarChestKey], drawn[Foundation.Assets.GamePictures.StarChestKey + "_close"],
        };
        foreach (var key in home.Concat(drawn.Values)) GeneratedSprites.Get(key);
    }

    /// <summary>
    /// The tile level database parsed ahead, its effect templates made now (main thread); null when nothing was
    /// parsed ahead or it was taken already.
    /// </summary>
    public static LevelDatabase? TakeTileDatabase()
    {
        (LevelDatabase Database, List<EffectTemplateFile>? Effects)? tiles;
        lock (Gate)
        {
            tiles = _tiles;
            _tiles = null;
        }
        if (tiles is not { } t) return null;
        LevelDatabaseLoader.AddEffectTemplates(t.Database, t.Effects);
        return t.Database;
    }

    private static void Guard(Action piece, string what)
    {
        try
        {
            piece();
        }
        catch (Exception e)
        {
            Log.Error($"Start-up: reading {what} ahead failed ({e.GetType().Name}: {e.Message}); it is read again when needed.");
        }
    }
}
