/*
 * Carries a level through a chain of callbacks: BeginLoad clears the last level, SpawnLevelItems
 * makes the objects over several frames, CreateLevelGrid and SetItemsPositions lay them out while
 * physics stands still, and AfterPlacement runs boosters, tutorial and clock. BeginLoad and
 * DisposeLevelQuickly raise _loadVersion, and later steps of an older chain see the change and
 * stop. matchableObjectBehaviors holds the objects to release at the end, matchableObjects those
 * the win check looks at. The grid must exist before the placement, which takes its drop points
 * from it.
 */
using System.Numerics;
using Quenvale.Engine;
using Quenvale.Engine.Physics3D;
using Quenvale.Engine.Tutorials;
using Quenvale.Engine.Tween;
using Quenvale.Game.Data.Config;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Data.Player.Services;
using Quenvale.Game.Foundation.Audio;
using Quenvale.Game.Foundation.Dates;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Foundation.Ui.Popups;
using Quenvale.Game.Foundation.Utils;
using Quenvale.Game.Modes.Match3d.Boosters;
using Quenvale.Game.Modes.Match3d.Objects;
using Quenvale.Game.Modes.Match3d.Room;
using Quenvale.Game.Modes.Match3d.Slots;
using Quenvale.Game.Modes.Match3d.Timing;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Ease = Quenvale.Engine.Tween.TMEase.Type;

namespace Quenvale.Game.Modes.Match3d.Level;

/// <summary>
/// The Match3d level: loads a level, spawns its objects, lays them out on the room's grid of drop points (level 1
/// has a fixed layout), hands picked objects to the bar and takes them back, checks the win and the time-up, runs
/// the boosters, collectables, tips and tutorials, and disposes of the level from any state.
/// </summary>
public sealed partial class QuenvaleLevelController : Behaviour
{
    public static QuenvaleLevelController? instance { get; private set; }

    /// <summary>
    /// Owns the level's objects: what is entered here is released by ReleaseInstances. Test objects
    /// are kept apart in testObjects.
    /// </summary>
    public List<MatchableObjectBehavior> matchableObjectBehaviors { get; } = new();
    /// <summary>
    /// Without goals to find, the level is won when this list and the bar's slots are both empty;
    /// with goals, when no target is left in it.
    /// </summary>
    public List<MatchableObjectBehavior> matchableObjects { get; private set; } = new();
    public List<RuntimeMatchableObject> availableObjects { get; } = new();
    public List<RuntimeMatchableObject> targetObjects { get; private set; } = new();
    public LevelConfig? LevelConfig { get; set; }

    public Match3dRoom? room { get; private set; }
    public Transform? objectsParent => room?.objectsParent;
    /// <summary>
    /// Filled along z within x, so the point of column i and row j is at i * gridSize + j.
    /// </summary>
    public List<Vector3> grid { get; } = new();
    public Vector3 centerPos { get; private set; }
    public int gridSize { get; set; } = 7;
    public float gridOffsetY { get; set; } = 5f;
    public int groundOffset { get; set; } = 2;
    /// <summary>
    /// Height from which returned and added objects drop; worked out once the first placement is
    /// done.
    /// </summary>
    public float levelTopPos { get; private set; }

    /// <summary>
    /// Starts true because nothing is loaded; BeginLoad clears it.
    /// </summary>
    public bool isLevelDisposed { get; private set; } = true;
    private bool isLevelActive;
    /// <summary>
    /// False from BeginLoad until the start sequence ends. The win check and the tips stay idle
    /// until then, though IsLevelActive is already true.
    /// </summary>
    public bool IsLevelReady { get; set; }
    /// <summary>
    /// Keeps a win from being handed on twice; cleared when the next level becomes playable.
    /// </summary>
    public bool mIsLevelFinished { get; private set; }
    public int levelStartTime { get; private set; }
    public List<MatchableObjectBehavior> testObjects { get; } = new();

    /// <summary>Where each level-1 object was laid out (returned objects go back there).</summary>
    private readonly Dictionary<MatchableObjectBehavior, Vector3> _firstLevelHomes = new();
    /// <summary>
    /// Number of the current load. A callback keeps the value it began with and gives up when the
    /// two differ.
    /// </summary>
    private int _loadVersion;

    public Timer? timer => Timer.sInstance;
    private static QuenvaleSlotsController? Bar => QuenvaleSlotsController.instance;

    /// <summary>
    /// Setting it switches touches along with it; IsMatchableObjectTouchable can change touches
    /// alone until the next set.
    /// </summary>
    public bool IsLevelActive
    {
        get => isLevelActive;
        set
        {
            isLevelActive = value;
            UITouchHandler.isTouchEnabled = value;
        }
    }

    public bool IsLevelCurrentlyPlayable => IsLevelActive && IsLevelReady && !isLevelDisposed;

    public bool IsMatchableObjectTouchable
    {
        get => UITouchHandler.isTouchEnabled;
        set => UITouchHandler.isTouchEnabled = value;
    }

    static QuenvaleLevelController()
    {
        // A static field outlives a reset of the game loop, so the old controller is let go here.
        GameLoop.Resetting += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        matchableObjects = new List<MatchableObjectBehavior>();
    }

    protected override void Start()
    {
        if (Shell.App.instance is { } app) app.onRestart += DisposeLevelQuickly;
        mIsTipEnabled = Data.Preferences.PreferenceHelper.IsTipEnabled();
        WirePage();
    }

    protected override void OnDestroy()
    {
        // The app would otherwise keep this destroyed controller in its event and call it at the
        // next restart.
        if (Shell.App.instance is { } app) app.onRestart -= DisposeLevelQuickly;
        // A newer controller may have taken the place already, and its entry must stay.
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Takes the room the level plays in (walls, grid, layout frame).</summary>
    public void Bind(Match3dRoom match3dRoom)
    {
        room = match3dRoom;
        magnet = match3dRoom.magnetBooster;
        // The slots of the first bound room stay unless the field was emptied in between.
        Match3dFlow.bgTutorialPopupModuleSlots ??= match3dRoom.bgTutorialSlots;
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>Loads and starts a level; <paramref name="onCompleted"/> runs once it is playable.</summary>
    public void LoadLevel(int level, Action? onCompleted)
    {
        // Runs before the configuration arrives, so the old level is cleared while waiting. The
        // inner LoadLevel gets fresh: false; a second BeginLoad would log the start twice.
        BeginLoad();
        var version = _loadVersion;
        Config.GetLevel(level, config =>
        {
            if (version != _loadVersion || isLevelDisposed) return;
            if (config == null)
            {
                // Nothing playable: leave no half-loaded level behind the loading popup.
                L.E("Match3d LoadLevel: no level configuration for level " + level, true);
                DisposeLevelQuickly();
                UIController.HidePage<LoadingPopup>();
                return;
            }
            LoadLevel(config, onCompleted, fresh: false);
        });
    }

    /// <summary>Loads and starts a level from its configuration (the developer play and tests use it directly).</summary>
    public void LoadLevel(LevelConfig config, Action? onCompleted) => LoadLevel(config, onCompleted, fresh: true);

    private void LoadLevel(LevelConfig config, Action? onCompleted, bool fresh)
    {
        if (fresh) BeginLoad();
        var version = _loadVersion;
        // A viewLevel above zero replaces the level's own number for the background.
        GamePage.instance?.InitializeLevelBackground(config.difficulty, config.viewLevel > 0 ? config.viewLevel : config.level);
        LevelConfig = config;

        // The level build reads the props and the player on the main thread (the level data's own rule).
        availableObjects.Clear();
        availableObjects.AddRange(config.GetMatchableObjects());
        targetObjects = config.GetTargets(availableObjects);

        SpawnLevelItems(availableObjects, targetObjects, () =>
        {
            // Spawning takes several frames, in which the level may have been disposed of or
            // another load begun.
            if (version != _loadVersion || isLevelDisposed) return;
            SmoothNormals.LoadSmoothNormals(matchableObjectBehaviors.Select(o => o.simpleOutline!).Where(o => o is not null));
            timer?.SetDuration(config.GetTime());
            CreateLevelGrid();
            // Passes a copy, because PlaceInGrid shuffles its list and the owning list should keep
            // its order.
            SetItemsPositions(matchableObjectBehaviors.ToList(), () => AfterPlacement(version, onCompleted));
        });
    }

    private void BeginLoad()
    {
        // Raised first, so callbacks still pending from the previous load are out of date before
        // its objects are released.
        _loadVersion++;
        MainGameController.PlayingGameType = GameType.Match3d;
        MainGameController.LogLevelStart();
        Match3dFlow.SendEvent("LevelStart", PlayerLevel.ToString(System.Globalization.CultureInfo.InvariantCulture));
        IsLevelReady = false;
        GamePage.RaycasterEnabled = false;
        // Passable while the objects are made and placed; SetItemsPositions makes the barriers
        // solid again.
        SetBarriersPassable(true);
        isLevelDisposed = false;
        IsLevelActive = true;
        MainGameController.outOfBoxesCount = 0;
        MainGameController.timeIsUpCount = 0;
        MainGameController.LevelLogValues = new();
        var general = UserServices.CurrentConfig()?.General;
        isTipActive = general?.isTipActive ?? false;
        tipStartDuration = general?.tipStartDuration ?? 0f;
        tipCycleDuration = general?.tipCycleDuration ?? 0f;
        matchableObjects.Clear();
        FreezeEffect.instance?.Release();
        ReleaseInstances();
        // LevelConfig is still the previous level's here; the new one is assigned after BeginLoad.
        LevelConfig?.Release();
        // Stops the automatic physics steps during the build, so no object falls before the pile
        // is complete.
        Physics.simulationMode = SimulationMode.Script;
    }

    private void AfterPlacement(int version, Action? onCompleted)
    {
        // The tutorial overlay is made in a frame the loading card still covers, not in the one the level shows in.
        Scheduler.NextFrame(TutorialSequencer.Prepare, this);
        HideLoadingThen(() =>
        {
            if (version != _loadVersion || isLevelDisposed) return;
            if (AudioManager.sInstance is { } audio) audio.PlayMusicIfNotPlaying(AudioManager.Music.levelMusic);
            // Boosters first, then the tutorial; the innermost step runs when both have passed
            // control on and makes the level playable.
            UseBooster(() => StartTutorialIfNeeded(() =>
            {
                // Checked again because a booster or a tutorial can take long enough for the level
                // to be disposed of meanwhile.
                if (version != _loadVersion || isLevelDisposed) return;
                levelStartTime = DateUtils.GetEpocNowTimeInSeconds();
                ResetTip();
                if (timer is { } t)
                {
                    // Removing first leaves one subscription when the same timer serves several
                    // levels; two would count one time-up twice.
                    t.OnTimeEnded -= OnTimeEnded;
                    t.OnTimeEnded += OnTimeEnded;
                    t.StartTimer();
                }
                GamePage.RaycasterEnabled = true;
                IsLevelReady = true;
                // Must come before FinishLevel below, which returns at once while the flag is set.
                mIsLevelFinished = false;
                onCompleted?.Invoke();
                // A level with nothing to match (no objects, or no goals) is won at once rather than left hanging.
                if (availableObjects.Sum(o => o.Amount) == 0 || LevelConfig?.IsLevelTargetsFound() == false) FinishLevel();
            }));
        });
    }

    /// <summary>
    /// Hides the loading popup, then continues once no loading screen covers the level (a first level is built
    /// under the splash); at once when there is neither (tools, tests).
    /// </summary>
    private static void HideLoadingThen(Action next)
    {
        // Without a UI there is no popup to hide, so only the loading cover is waited for.
        if (UIController.instance is { } ui && ui) UIController.HidePage<LoadingPopup>(() => LoadingCover.WhenDown(next));
        else LoadingCover.WhenDown(next);
    }

    // ---- spawning ------------------------------------------------------------------------------

    private void SpawnLevelItems(List<RuntimeMatchableObject> kinds, List<RuntimeMatchableObject> targets, Action onCompleted)
    {
        var multiplier = (float)(UserServices.CurrentConfig()?.Multipliers?.itemScaleMultipliers?.GetMultiplier() ?? 1m);
        if (!UserServices.IsProd())
        {
            L.E(string.Format("GOAL_ITEMS_COUNT: {0}", kinds.Where(k => k.Type == CollectableItemType.Object && k.IsTarget).Sum(k => k.Amount)));
            L.E(string.Format("BOARD_ITEMS_COUNT: {0}", kinds.Where(k => k.Type == CollectableItemType.Object && !k.IsTarget).Sum(k => k.Amount)));
            L.E(string.Format("MAGNET_ITEMS_COUNT: {0}", kinds.Where(k => k.Type == CollectableItemType.Magnet).Sum(k => k.Amount)));
            L.E(string.Format("WATCH_ITEMS_COUNT: {0}", kinds.Where(k => k.Type == CollectableItemType.SandWatch).Sum(k => k.Amount)));
            L.E(string.Format("KEY_ITEMS_COUNT: {0}", kinds.Where(k => k.Type == CollectableItemType.MarathonKey).Sum(k => k.Amount)));
        }
        GamePage.instance?.LoadTargets(targets, LevelConfig?.difficulty ?? LevelDifficulty.Medium, null);

        var teamScale = (float)(UserServices.CurrentConfig()?.TeamEvent?.objectScaleMultiplier ?? 1m);
        // One entry per object, kind after kind: amounts of 3 and 2 give five entries. The spawned
        // list has the same order.
        var queue = new List<RuntimeMatchableObject>();
        foreach (var kind in kinds)
            for (var i = 0; i < kind.Amount; i++) queue.Add(kind);
        StartCoroutine(SpawnOverFrames(queue, multiplier, teamScale, _loadVersion, onCompleted));
    }

    /// <summary>
    /// Objects made in one frame: a large level (a few hundred) is made over several frames, kept out of sight until
    /// the last is made and the placement shows them all at once, so no single frame pays for the whole pile. The first
    /// share waits for the frame after the page and its goals are made, which with the page's change fill a frame.
    /// </summary>
    internal const int SpawnsPerFrame = 40;

    private System.Collections.IEnumerator SpawnOverFrames(List<RuntimeMatchableObject> queue, float multiplier, float teamScale, int version,
        Action onCompleted)
    {
        var made = new List<MatchableObjectBehavior>(queue.Count);
        for (var i = 0; i < queue.Count; i++)
        {
            // Waits before objects 0, 40 and 80, so 100 objects take three frames.
            if (i % SpawnsPerFrame == 0)
            {
                yield return null;
                // What was made so far is in matchableObjectBehaviors already, so the load or
                // disposal that ended this one has released it.
                if (version != _loadVersion || isLevelDisposed) yield break;
            }
            if (Spawn(queue[i], multiplier, teamScale) is not { } obj) continue;
            SetDrawn(obj, false);
            made.Add(obj);
        }
        foreach (var obj in made) SetDrawn(obj, true);
        onCompleted();
    }

    private static void SetDrawn(MatchableObjectBehavior obj, bool drawn)
    {
        // An object without an outline has no renderer list here and stays drawn during the build.
        if (obj.simpleOutline is not { } outline) return;
        foreach (var r in outline.renderers)
            if (r is not null) r.visible = drawn;
    }

    private MatchableObjectBehavior? Spawn(RuntimeMatchableObject kind, float multiplier, float teamScale)
    {
        var obj = MatchableObjectFactory.Instantiate(kind, objectsParent);
        if (obj is null) return null;
        // Done once per object, since scaling again would multiply the size a second time. A
        // multiplier of 1.2 and a team scale of 1.5 make a team item 1.8 times its size; the
        // placement applies originalScale to the transform.
        if (!obj.isOriginalScaleFound)
        {
            var scale = obj.transform.localScale * multiplier;
            if (kind.Type == CollectableItemType.TeamEvent) scale *= teamScale;
            obj.originalScale = scale;
            obj.isOriginalScaleFound = true;
        }
        obj.MatchableObject = kind;
        obj.SetKinematic(true);
        matchableObjectBehaviors.Add(obj);
        return obj;
    }

    private void ReleaseInstances()
    {
        foreach (var o in matchableObjectBehaviors) o.Release();
        matchableObjectBehaviors.Clear();
        // The homes are keyed by the released objects, so they go with them.
        _firstLevelHomes.Clear();
    }

    // ---- grid and heights ----------------------------------------------------------------------

    public void CreateLevelGrid()
    {
        // Without a room the grid stays empty. GetMatchablePosition and GetTopRandomPosition need
        // a filled one, and PlaceMatchable tests for that itself.
        grid.Clear();
        if (room is null) return;
        var l = room.trLeftWall; var r = room.trRightWall; var t = room.trTopWall; var b = room.trBottomWall;
        // The inner face of the wall: its centre plus half its thickness. The other three sides
        // are found the same way.
        var left = l.position.X + l.localScale.X / 2f;
        var right = r.position.X - r.localScale.X / 2f;
        var top = t.position.Z - t.localScale.Z / 2f;
        var bottom = b.position.Z + b.localScale.Z / 2f;
        centerPos = new Vector3((left + right) / 2f, (room.trCeiling.position.Y + room.trFloor.position.Y) / 2f, (top + bottom) / 2f);
        var width = Vector3.Distance(new Vector3(left, l.position.Y, l.position.Z), new Vector3(right, r.position.Y, r.position.Z));
        var depth = Vector3.Distance(new Vector3(t.position.X, t.position.Y, top), new Vector3(b.position.X, b.position.Y, bottom));
        // Leaves one unit free along each wall, so objects do not drop against it.
        var w = width - 2f;
        var d = depth - 2f;
        var n = gridSize;
        for (var i = 0; i < n; i++)
            for (var j = 0; j < n; j++)
                grid.Add(new Vector3(centerPos.X - w / 2f + (i + 0.5f) * w / n, 0f, centerPos.Z - d / 2f + (j + 0.5f) * d / n));
        CreateTipBoxes(left, bottom, width, depth);
    }

    private int CellsPerLayer => gridSize * gridSize;

    /// <summary>
    /// The drop point of object <paramref name="objectIndex"/> (from 1) of <paramref name="objectCount"/>: a layer of
    /// 49 on the grid's cells, a layer with fewer spread evenly over the whole floor.
    /// </summary>
    public Vector3 GetMatchablePosition(int objectIndex, int objectCount = int.MaxValue)
    {
        var cell = grid[CellOf(objectIndex, objectCount)];
        // Height grows with each object, not layer by layer: with the default sizes object 1 drops
        // from about 2.1, object 49 from 7 and object 98 from 12.
        var y = (float)objectIndex / CellsPerLayer * gridOffsetY + groundOffset;
        return new Vector3(cell.X, y, cell.Z);
    }

    /// <summary>
    /// The grid cell of object <paramref name="objectIndex"/> (from 1) of <paramref name="objectCount"/>. A full layer
    /// takes the cells in order; a short one (a small level, or the last layer) is laid on a coarser grid of its own
    /// stretched over the floor, so a level of twenty does not pile up in the first three rows along one wall.
    /// </summary>
    public int CellOf(int objectIndex, int objectCount)
    {
        var n = gridSize;
        var per = CellsPerLayer;
        // An index of zero or below is treated as the first object.
        var index = Math.Max(0, objectIndex - 1);
        var layer = index / per;
        // Objects in this one's layer: of 60, the second layer has 11. The lower limit of 1 keeps
        // the lane counts below from becoming zero.
        var inLayer = (int)Math.Clamp((long)objectCount - (long)layer * per, 1, per);
        var k = index % per;
        // A layer of 20 gets 5 lanes along x and 4 along z; a full layer of 49 gets 7 by 7.
        var lanesX = (int)Math.Ceiling(Math.Sqrt(inLayer));
        var lanesZ = (inLayer + lanesX - 1) / lanesX;
        // Takes the middle of the lane, stretched over the grid. With 20 objects the first lands
        // in cell 0 and the last, k = 19, in lane 4 of x and 3 of z, which is cell 48. In a full
        // layer the cell equals k.
        var i = Math.Min(n - 1, (int)((k / lanesZ + 0.5f) * n / lanesX));
        var j = Math.Min(n - 1, (int)((k % lanesZ + 0.5f) * n / lanesZ));
        return i * n + j;
    }

    public Vector3 GetTopRandomPosition(int objectCount)
    {
        var cell = grid[Match3dRandom.Next(grid.Count)];
        // A count places the drop a full layer above that many objects: 49 gives (1 + 1) * 5 + 2 =
        // 12. Zero uses levelTopPos, which is not yet worked out during the first placement.
        var y = objectCount <= 0 ? levelTopPos : ((float)objectCount / CellsPerLayer + 1f) * gridOffsetY + groundOffset;
        return new Vector3(cell.X, y, cell.Z);
    }

    public void CalculateObjectsTopPos()
    {
        // Starts from the floor, so an empty room gives a drop height of gridOffsetY.
        var top = 0f;
        foreach (var o in matchableObjects)
            if (o && o.gameObject.activeSelf) top = MathF.Max(top, o.transform.position.Y);
        levelTopPos = top + gridOffsetY;
    }

    // ---- placement -----------------------------------------------------------------------------

    private void SetItemsPositions(List<MatchableObjectBehavior> pool, Action onCompleted)
    {
        GamePage.RaycasterEnabled = false;
        if (LevelConfig?.level == 1) PlaceFirstLevel(pool);
        else PlaceInGrid(pool);
        // Needs the final positions, and runs before physics starts to move them.
        CalculateObjectsTopPos();
        Bar?.UpdateLowSlotCapacityWarning();
        SetBarriersPassable(false);
        Physics.gravity = new Vector3(0f, -30f, 0f);
        // Turned on after everything is in place and the barriers are solid.
        Physics.simulationMode = SimulationMode.FixedUpdate;
        GameLoop.SkipFixedCatchUp(); // the pile starts from rest next frame, not a build's worth of time later
        onCompleted();
    }

    private void PlaceFirstLevel(List<MatchableObjectBehavior> pool)
    {
        var kinds = availableObjects;
        var firstId = kinds.Count > 0 ? kinds[0].Info.id : null;
        var thirdId = kinds.Count > 2 ? kinds[2].Info.id : null;
        // Slots go by kind: the first kind takes the front, the third the end, and other objects
        // come between. The test against firstId keeps objects from being listed twice when both
        // ids are equal.
        var ordered = pool.Where(o => o.MatchableObject?.Info.id == firstId)
            .Concat(pool.Where(o => o.MatchableObject?.Info.id != firstId && o.MatchableObject?.Info.id != thirdId))
            .Concat(pool.Where(o => o.MatchableObject?.Info.id == thirdId && thirdId != firstId))
            .ToList();
        if (ordered.Count != 9) L.E($"Match3d level 1 has {ordered.Count} objects instead of nine; placing what it has", true);
        for (var k = 0; k < ordered.Count; k++)
        {
            var obj = ordered[k];
            // Objects beyond the ninth share the last slot, as the room is asked for nine
            // positions.
            var slot = Math.Min(k, 8);
            int r = slot / 3, c = slot % 3;
            obj.Init(1, c, r);
            var world = FirstLevelPoint(slot);
            var t = obj.transform;
            // The first three hang at height 20, tilted and without shadows; the others lie at 3.
            if (k < 3)
            {
                t.localEulerAngles = new Vector3(45f, 0f, 0f);
                t.position = new Vector3(world.X, 20f, world.Z);
                SetShadows(obj, false);
            }
            else
            {
                t.localEulerAngles = new Vector3(0f, 90f, 90f);
                t.position = new Vector3(world.X, 3f, world.Z);
            }
            _firstLevelHomes[obj] = new Vector3(world.X, 5f, world.Z);
            // Frozen on all axes, so gravity does not move the layout although the objects are not
            // kinematic.
            if (obj.thisRigidbody is { } body) body.constraints = RigidbodyConstraints.FreezeAll;
            t.localScale = obj.originalScale;
            obj.SetKinematic(false);
        }
        // Adds the pool in its own order, not the slot order; the match tutorial focuses the first
        // three of this list.
        matchableObjects.AddRange(pool);
    }

    private Vector3 FirstLevelPoint(int index)
    {
        if (room is null) return Vector3.Zero;
        // Moves the room's marker to the local point and reads its world position, so the layout
        // follows the marker's parent.
        room.firstLevelTransform.localPosition = room.firstLevelTutorialPositions[index];
        return room.firstLevelTransform.position;
    }

    private static void SetShadows(MatchableObjectBehavior obj, bool on)
    {
        if (obj.simpleOutline is null) return;
        foreach (var r in obj.simpleOutline.renderers) r.castShadows = on;
    }

    private void PlaceInGrid(List<MatchableObjectBehavior> pool)
    {
        // Mixes the kinds, which arrive one after another from the spawn.
        Match3dRandom.Shuffle(pool);
        var c = pool.Count;
        for (var k = 1; k <= pool.Count; k++)
        {
            var obj = pool[k - 1];
            var type = obj.MatchableObject?.Type ?? CollectableItemType.Object;
            // Clocks and magnets start above the pile, over a random cell, so they end up near the
            // top. They still use up their index k, so the heights of the others do not close up.
            var position = type is CollectableItemType.SandWatch or CollectableItemType.Magnet ? GetTopRandomPosition(c) : GetMatchablePosition(k, c);
            var cell = CellOf(k, c);
            obj.Init((k - 1) / CellsPerLayer, cell / gridSize, cell % gridSize);
            var t = obj.transform;
            t.position = position;
            t.localRotation = RandomRotation();
            t.localScale = obj.originalScale;
            obj.SetKinematic(false);
            matchableObjects.Add(obj);
        }
    }

    private static Quaternion RandomRotation() =>
        QuaternionUtil.FromEuler(Match3dRandom.Angle(), Match3dRandom.Angle(), Match3dRandom.Angle());

    private void SetBarriersPassable(bool passable)
    {
        if (room is null) return;
        room.barrierCollier.isTrigger = passable;
        room.barrier2Collier.isTrigger = passable;
    }

    // ---- room and bar --------------------------------------------------------------------------

    public void RemoveMatchable(MatchableObjectBehavior obj) => Bar?.SubmitToSlot(obj);

    public void RemoveMatchables(IEnumerable<MatchableObjectBehavior> objs)
    {
        foreach (var o in objs) RemoveMatchable(o);
    }

    public void ReturnMatchable(MatchableObjectBehavior obj)
    {
        // Entered once at most, since the win and the target count read this list.
        if (!matchableObjects.Contains(obj)) matchableObjects.Add(obj);
        PlaceMatchable(obj, true);
    }

    /// <summary>Drops an object back into the room; animated, it stays kinematic until its move ends.</summary>
    public void PlaceMatchable(MatchableObjectBehavior obj, bool withAnimation)
    {
        Vector3 target;
        // Level 1 returns an object to its own place; elsewhere it falls from above a random cell,
        // or above the centre while there is no grid.
        if (LevelConfig?.level == 1 && _firstLevelHomes.TryGetValue(obj, out var home)) target = home;
        else if (grid.Count > 0) target = GetTopRandomPosition(0);
        else target = new Vector3(centerPos.X, levelTopPos, centerPos.Z);
        var angles = new Vector3(Match3dRandom.Angle(), Match3dRandom.Angle(), Match3dRandom.Angle());
        var t = obj.transform;
        obj.SetLayer(MatchableObjectBehavior.PickLayer);
        if (withAnimation)
        {
            // Physics would pull against the tween, so it is kept off for the 0.4 seconds of the
            // move.
            obj.SetKinematic(true);
            t.RotateTo(angles, 0.4f).SetEase(Ease.SineInOut);
            t.MoveTo(target, 0.4f).SetEase(Ease.SineInOut).OnComplete(() =>
            {
                // The object may have been destroyed while it moved.
                if (!obj) return;
                obj.SetKinematic(false);
                obj.thisRigidbody?.AddTorque(new Vector3(-100f, 0f, 0f));
            });
        }
        else
        {
            t.position = target;
            t.localEulerAngles = angles;
            obj.SetKinematic(false);
        }
    }

    public void ClearSelection()
    {
        UITouchHandler.instance?.ResetSelection();
        foreach (var o in matchableObjects)
            if (o && o.IsSelected) o.Unselect();
    }

    /// <summary>
    /// exclude leaves out one object by reference, for a count that should not include it although
    /// it is still in the list.
    /// </summary>
    public int GetRemainingTargetCountInField(MatchableObjectBehavior? exclude = null) =>
        matchableObjects.Count(o => o.MatchableObject is { IsTarget: true } && !ReferenceEquals(o, exclude));

    // ---- disposal ------------------------------------------------------------------------------

    public void DisposeLevelQuickly()
    {
        // Raised first, so a load still under way finds itself out of date at its next step and
        // cannot bring the level back.
        _loadVersion++;
        Physics.simulationMode = SimulationMode.Script;
        AudioManager.sInstance?.StopIfPlaying(AudioManager.Music.levelMusic);
        MainGameController.StopTutorial();
        isLevelDisposed = true;
        IsLevelActive = false;
        MainGameController.outOfBoxesCount = 0;
        MainGameController.timeIsUpCount = 0;
        if (timer is { } t)
        {
            // Taken off before the stop, so the clock cannot report a time-up for a level that is
            // gone.
            t.OnTimeEnded -= OnTimeEnded;
            t.StopTimer();
        }
        // Drops the references; the objects themselves are released through the two owning lists
        // below.
        matchableObjects.Clear();
        ReleaseInstances();
        foreach (var o in testObjects) o.Release();
        testObjects.Clear();
        Bar?.DisposeQuickly();
        LevelConfig?.Release();
        FreezeEffect.instance?.Release();
        GamePage.instance?.InitButtons();
        ResetTip();
    }

    // ---- debug spawn ---------------------------------------------------------------------------

    public void SpawnTestObject(Prop prop)
    {
        foreach (var o in matchableObjects) o.Release();
        matchableObjects.Clear();
        foreach (var o in testObjects) o.Release();
        testObjects.Clear();
        // Nine objects of one prop, marked as targets, so the page can show them as a goal.
        var info = new MatchableObjectInfo(prop.id, 9, true, prop);
        var kind = new RuntimeMatchableObject(1, prop.modelAddress, true, info, CollectableItemType.Object);
        for (var i = 0; i < 9; i++)
        {
            var obj = MatchableObjectFactory.Instantiate(kind, objectsParent);
            if (obj is null) continue;
            obj.originalScale = obj.transform.localScale;
            obj.isOriginalScaleFound = true;
            testObjects.Add(obj);
            PlaceMatchable(obj, false);
        }
        // A copy, so clearing one list later leaves the other as it is.
        matchableObjects = testObjects.ToList();
        // Sends one object to the bar, so the prop is seen in a slot as well as in the room.
        if (matchableObjects.Count > 0) RemoveMatchable(matchableObjects[0]);
        GamePage.instance?.LoadTargets(new List<RuntimeMatchableObject> { kind }, LevelDifficulty.Medium, null);
        GamePage.instance?.SetLevelText(prop.id ?? string.Empty);
    }

    /// <summary>The player's current level (0 before a player exists).</summary>
    private static int PlayerLevel => Foundation.Ui.Stubs.UiServices.CurrentUser()?.level ?? 0;
}
