using System.Numerics;
using Quenvale.Engine;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// Runs one tile-match level from load to win or loss: picks the level data, deals the board with its appear
/// animation, sends taken tiles to the dock, tells the tile effects, returns tiles from the dock (undo, revive),
/// decides the win, reports a full dock and starts the level's tutorial. Its state is static so tiles, the dock,
/// effects and power-ups reach it without a reference.
/// </summary>
public sealed partial class TileMatchLevelController : Behaviour, ITileMatchLevelController, ITileMatchDockListener
{
    /// <summary>World height of the dock's row.</summary>
    public const float DockY = -6.1f;

    public LevelDatabase database = new();
    public LevelSpawnAnimation levelSpawnAnimation = new LayerSpawnAnimation();
    public LevelScaler? levelScaler;
    public GameObject? levelObject;
    public GameObject? layersParentObject;
    public TileMatchSlotsController? dock;

    public static TileMatchLevelController? instance { get; private set; }
    public static bool isLevelLoaded { get; private set; }
    public static LevelData? level { get; private set; }
    public static int loadedLevelIndex { get; private set; } = -1;
    public static LevelRepresentation? levelRepresentation { get; private set; }
    public static Dictionary<TileEffectType, TileEffect> effectsLink { get; } = new();
    public static BackgroundBehavior? Background { get; private set; }
    public static bool IsRaycastEnabled { get; set; } = true;
    public static bool isBusy { get; private set; }

    private static int _loadToken;
    private static int _lastPlayedDataIndex = -1;
    private static bool _restartHooked;

    public static LevelData? Level => level;
    public static LevelRepresentation? LevelRepresentation => levelRepresentation;
    public static bool IsBusy => isBusy;
    public static LevelDatabase? Database => instance ? instance!.database : null;
    public static GameObject? LevelObject => instance ? instance!.levelObject : null;
    public static TileMatchSlotsController? Dock => instance ? instance!.dock : null;

    /// <summary>Cells in the first row and rows of the bottom layer.</summary>
    public static (int x, int y) EvenLayerSize => level?.Sizes.EvenLayerSize ?? (0, 0);
    public static (int x, int y) OddLayerSize => level?.Sizes.OddLayerSize ?? (0, 0);
    public static bool IsEvenLayerBigger => EvenLayerSize.x > OddLayerSize.x;

    static TileMatchLevelController()
    {
        GameLoop.Resetting += () =>
        {
            instance = null;
            isLevelLoaded = false;
            level = null;
            loadedLevelIndex = -1;
            levelRepresentation = null;
            effectsLink.Clear();
            Background = null;
            IsRaycastEnabled = true;
            isBusy = false;
            _loadToken = 0;
            _lastPlayedDataIndex = -1;
            _restartHooked = false;
        };
    }

    /// <summary>Makes the level's scene objects (level root with the scaler, tile parent, dock) under <paramref name="parent"/>.</summary>
    public static TileMatchLevelController Create(Transform? parent, LevelDatabase database)
    {
        var go = new GameObject("TileMatchLevelController");
        if (parent) go.transform.SetParent(parent);
        var controller = go.AddComponent<TileMatchLevelController>();
        controller.database = database;
        var levelGo = new GameObject("Level");
        levelGo.transform.SetParent(go.transform);
        controller.levelObject = levelGo;
        controller.levelScaler = levelGo.AddComponent<LevelScaler>();
        controller.levelScaler.CalculateField();
        controller.layersParentObject = new GameObject("Layers");
        controller.layersParentObject.transform.SetParent(levelGo.transform);
        controller.dock = TileMatchSlotsController.Create(levelGo.transform, DockY);
        levelGo.SetActive(false);
        return controller;
    }

    protected override void Awake() => instance = this;

    protected override void OnEnable()
    {
        if (_restartHooked || Shell.App.instance is not { } app) return;
        _restartHooked = true;
        app.onRestart += UnloadLevel;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (ReferenceEquals(TileMatchLinks.LevelController, this)) TileMatchLinks.LevelController = null;
    }

    /// <summary>Once before the first load: the database, the dock and the effect templates by type.</summary>
    public void Initialise()
    {
        instance = this;
        TileMatchLinks.LevelController = this;
        TileMatchLinks.CreateTile = TileBehavior.Create;
        TileMatchLinks.PlaySound = TileMatchFeedback.PlaySoundByName;
        database.Initialise();
        if (levelScaler) levelScaler!.CalculateField();
        dock?.Initialise(this);
        effectsLink.Clear();
        foreach (var effect in database.tileEffects)
        {
            if (!effect) continue;
            if (!effectsLink.TryAdd(effect.EffectType, effect))
                Log.Error($"Tile effect with type {effect.EffectType} has duplicates in the database!");
        }
    }

    // ---------------------------------------------------------------- loading

    /// <summary>Builds and shows a level (number from 1); <paramref name="onLevelLoaded"/> runs once it is playable.</summary>
    public void LoadLevel(int levelIndex, bool replayingLevel, Action? onLevelLoaded)
    {
        if (levelRepresentation != null) UnloadLevel();
        var dataIndex = database.GetRandomLevelIndex(levelIndex - 1, _lastPlayedDataIndex, replayingLevel);
        var data = database.GetLevel(dataIndex);
        if (data == null)
        {
            Log.Error($"[Tile Match]: no level data for level {levelIndex}; the database holds {database.AmountOfLevels} levels.");
            return;
        }
        MainGameController.LogLevelStart();
        MainGameController.LevelLogValues = new LevelLogValues();
        MainGameController.outOfBoxesCount = 0;
        MainGameController.timeIsUpCount = 0;
        loadedLevelIndex = levelIndex - 1;
        _lastPlayedDataIndex = dataIndex;
        isBusy = true;
        level = data;
        var token = ++_loadToken;

        var page = TileMatchGamePage.instance;
        if (page)
        {
            page!.PowerUpsUIController?.OnLevelStarted(levelIndex);
            page.UpdateLevelNumber(levelIndex);
        }

        if (levelObject) levelObject!.SetActive(true);
        var centre = Vector2.Zero;
        if (levelScaler)
        {
            levelScaler!.CalculateField();
            levelScaler.Recalculate(data.Sizes);
            centre = levelScaler.LevelFieldCenter;
        }
        if (layersParentObject) layersParentObject!.transform.position = new Vector3(centre.X, centre.Y, 0f);

        var kinds = database.AvailableForLevel(data);
        var board = new LevelRepresentation(data, layersParentObject ? layersParentObject!.transform : null)
        {
            EffectLookup = GetTileEffect,
            TileFactory = () => TileMatchLinks.CreateTile(),
        };
        levelRepresentation = board;
        StartCoroutine(board.SpawnObjects(kinds, () => OnTilesSpawned(token, board, onLevelLoaded)));
    }

    private void OnTilesSpawned(int token, LevelRepresentation board, Action? onLevelLoaded)
    {
        if (token != _loadToken || !ReferenceEquals(levelRepresentation, board)) return;
        RaycastController.Disable();
        if (UIController.GetPage<LoadingPopup>() is { IsPageDisplayed: true }) UIController.HidePage<LoadingPopup>();
        levelSpawnAnimation.Play(board, () => OnBoardAppeared(token, board, onLevelLoaded));
        dock?.PlayAppearAnimation();
        LoadBackground(MainGameController.PlayingGameType == GameType.PuzzleCalendar && database.backgroundData.Length > 0
            ? database.backgroundData[^1]
            : null);
    }

    private void OnBoardAppeared(int token, LevelRepresentation board, Action? onLevelLoaded)
    {
        if (token != _loadToken || !ReferenceEquals(levelRepresentation, board)) return;
        AudioManager.sInstance?.PlayMusicIfNotPlaying(AudioManager.Music.levelMusic);
        isLevelLoaded = true;
        RaycastController.Enable();
        isBusy = false;
        StartTutorialIfNeeded(onLevelLoaded);
    }

    /// <summary>Replaces the background; without data the last one open to the player's level, or none.</summary>
    public void LoadBackground(BackgroundData? backgroundData)
    {
        if (Background) Destroy(Background!.gameObject);
        Background = null;
        backgroundData ??= database.GetLastAvailableBackgroundData();
        if (backgroundData == null) return;
        var go = new GameObject("Background");
        if (levelObject) go.transform.SetParent(levelObject!.transform);
        var background = go.AddComponent<BackgroundBehavior>();
        background.spriteRenderer.sprite = TileMatchArt.LoadSprite(backgroundData.backgroundTemplate);
        Background = background;
    }

    /// <summary>Tears the level down; safe with no level.</summary>
    public static void UnloadLevel()
    {
        _loadToken++;
        CancelTutorialWaits();
        if (MainGameController.IsTutorialActive) MainGameController.StopTutorial();
        PUController.ResetBehaviors();
        MainGameController.outOfBoxesCount = 0;
        MainGameController.timeIsUpCount = 0;
        if (levelRepresentation != null)
        {
            levelRepresentation.Clear();
            levelRepresentation = null;
        }
        var self = instance;
        if (self is null || !self) return;
        self.levelSpawnAnimation.Clear();
        if (self.dock)
        {
            self.dock!.DisposeQuickly();
            self.dock.HideSlots();
        }
        if (Background) Destroy(Background!.gameObject);
        Background = null;
        isBusy = false;
    }

    // ---------------------------------------------------------------- taking tiles

    /// <summary>True while the dock's last slot is empty.</summary>
    public static bool SubmitIsAllowed() => !TileMatchSlotsController.IsFilled;

    /// <summary>
    /// Moves an accepted tile to the dock. A tile that finds no room (a glued partner following its pair, say) stays
    /// on the board and the dock is reported full.
    /// </summary>
    public static void SubmitElement(TileBehavior tile)
    {
        var board = levelRepresentation;
        var dock = Dock;
        if (board == null || dock is null || !tile || tile.IsSubmitted) return;
        if (TileMatchSlotsController.IsFilled)
        {
            instance?.OnSlotsFilled();
            return;
        }
        tile.MarkAsSubmitted();
        tile.SetGrayscale(false, true);
        dock.SubmitToSlot(tile, false, true);
        board.RemoveObject(tile);
        board.UpdateStates(true);
    }

    /// <summary>Moves a set of tiles to the dock at once (the hint); tiles already marked are not marked again.</summary>
    public static void SubmitElements(List<TileBehavior> tiles)
    {
        var board = levelRepresentation;
        var dock = Dock;
        if (board == null || dock is null) return;
        foreach (var tile in tiles)
        {
            if (!tile) continue;
            if (TileMatchSlotsController.IsFilled) break;
            if (!tile.IsSubmitted) tile.MarkAsSubmitted();
            dock.SubmitToSlot(tile, false, false);
            board.RemoveObject(tile);
        }
        board.UpdateStates(true);
    }

    /// <summary>The tile was marked submitted: the effects hear of it while the level is in play.</summary>
    public static void OnTileSubmitted(BoardTile tile)
    {
        if (!TileMatchGameController.isGameActive) return;
        levelRepresentation?.NotifyTileSubmitted(tile);
    }

    void ITileMatchLevelController.SubmitElement(BoardTile tile)
    {
        if (tile is TileBehavior t) SubmitElement(t);
    }

    void ITileMatchLevelController.OnTileSubmitted(BoardTile tile) => OnTileSubmitted(tile);

    // ---------------------------------------------------------------- returning tiles

    /// <summary>
    /// Flies up to <paramref name="count"/> tiles from the right end of the dock back to their cells. The callback runs
    /// once per landed tile, or once at once when the dock held none (the result is then false).
    /// </summary>
    public static bool ReturnTiles(int count, Action? callback)
    {
        var taken = TileMatchSlotsController.RemoveObjects(count).OfType<TileBehavior>().ToList();
        if (taken.Count == 0)
        {
            callback?.Invoke();
            return false;
        }
        var board = levelRepresentation;
        var token = _loadToken;
        var landed = 0;
        var size = LevelScaler.TileSize;
        foreach (var tile in taken)
        {
            var local = LevelScaler.GetPosition(tile.ElementPosition);
            var parent = tile.transform.parent;
            var world = parent is null ? local : Vector3.Transform(local, parent.localToWorldMatrix);
            var t = tile;
            t.SubmitMove(world, new Vector3(size.X, size.Y, 0f), () =>
            {
                if (token != _loadToken || !ReferenceEquals(board, levelRepresentation)) return;
                callback?.Invoke();
                t.SetPosition(t.ElementPosition);
                if (++landed == taken.Count) RevertElements(taken);
            });
        }
        return true;
    }

    /// <summary>Puts returned tiles back on the board and recomputes the covering.</summary>
    public static void RevertElements(List<TileBehavior> tiles)
    {
        var board = levelRepresentation;
        if (board == null) return;
        foreach (var t in tiles)
        {
            if (!t) continue;
            t.ResetSubmitState();
            board.AddObject(t);
        }
        board.UpdateStates(true);
    }

    // ---------------------------------------------------------------- outcomes

    /// <summary>After every vanished triple: an empty board and dock win the level.</summary>
    public void OnMatchCompleted()
    {
        var board = levelRepresentation;
        if (board == null || board.tiles.Count > 0 || !TileMatchSlotsController.IsEmpty) return;
        LevelProgressValues? values = null;
        if (MainGameController.PlayingGameType == GameType.TileMatch)
            values = new LevelProgressValues { level = TileMatchLinks.PlayerLevel(), isEarnedBalloonEventScore = false };
        TileMatchGameController.OnLevelCompleted(values);
        TileMatchFeedback.PlaySound(AudioManager.Sounds.levelCompleted);
    }

    public void OnSlotsFilled()
    {
        if (TileMatchGameController.isGameActive) TileMatchGameController.OnOutOfBoxes();
    }

    // ---------------------------------------------------------------- queries

    public static bool IsLevelCompletable() => levelRepresentation?.IsLevelCompletable() ?? false;

    /// <summary>Board tiles not submitted; with <paramref name="ignoreEffects"/> only those without an effect.</summary>
    public static List<TileBehavior> GetActiveTiles(bool ignoreEffects)
    {
        var result = new List<TileBehavior>();
        foreach (var t in levelRepresentation?.tiles ?? new List<BoardTile>())
            if (t is TileBehavior tb && tb && !tb.IsSubmitted && (!ignoreEffects || !tb.Effect)) result.Add(tb);
        return result;
    }

    /// <summary>Up to <paramref name="amount"/> board tiles not submitted of that kind, in board order.</summary>
    public static List<TileBehavior> GetTilesByType(TileData tileData, int amount)
    {
        var result = new List<TileBehavior>();
        foreach (var t in levelRepresentation?.tiles ?? new List<BoardTile>())
        {
            if (result.Count >= amount) break;
            if (t is TileBehavior tb && tb && !tb.IsSubmitted && tb.TileData != null && tb.TileData.Equals(tileData)) result.Add(tb);
        }
        return result;
    }

    public static List<BoardTile> GetNeighbourTiles(ElementPosition position) =>
        levelRepresentation?.GetNeighbourTiles(position) ?? new List<BoardTile>();

    public static TileEffect? GetTileEffect(TileEffectType type) => effectsLink.TryGetValue(type, out var e) ? e : null;

    public static void SetBusyState(bool state) => isBusy = state;
}
