using Quenvale.Engine;
using Quenvale.Game.Data.Levels;
using Quenvale.Game.Modes.Match3d;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Timing;
using Quenvale.Game.Modes.Match3d.Ui;
using Quenvale.Game.Modes.TileMatch;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Timer = Quenvale.Game.Modes.Match3d.Timing.Timer;

namespace Quenvale.Game.Shell;

/// <summary>
/// What the level-flow popups do to the level in play, for either mode: stop and resume it, add time, unload it,
/// load a level straight away, and open the more-lives offer. Each is a replaceable door so tests can watch it.
/// </summary>
public static class LevelFlowLevel
{
    static LevelFlowLevel()
    {
        GameLoop.Resetting += Reset;
    }

    /// <summary>Stops taps and the level (Match3d level inactive and timer paused, or the tile game inactive).</summary>
    public static Action Stop { get; set; } = DefaultStop;

    /// <summary>Lets the level run and take taps again.</summary>
    public static Action Resume { get; set; } = DefaultResume;

    /// <summary>Adds seconds to the Match3d countdown.</summary>
    public static Action<float> AddTime { get; set; } = DefaultAddTime;

    /// <summary>Drops magnets into the Match3d room (the bonus of a later paid continue).</summary>
    public static Action<int> AddMagnets { get; set; } = DefaultAddMagnets;

    /// <summary>The Match3d bar or the tile dock is full.</summary>
    public static Func<bool> IsBarFull { get; set; } = DefaultIsBarFull;

    /// <summary>Unloads the level of the current mode.</summary>
    public static Action Unload { get; set; } = DefaultUnload;

    /// <summary>Loads a level straight away in the current mode (no heart, no main screen); the flag marks a replay.</summary>
    public static Action<int, bool> LoadDirect { get; set; } = DefaultLoadDirect;

    /// <summary>
    /// The more-lives offer: close action (come back) and heart-added action (try again). The economy replaces it
    /// with its own popup; until then a small stand-in says where hearts come from.
    /// </summary>
    public static Action<Action?, Action?> ShowMoreLives { get; set; } = DefaultShowMoreLives;

    /// <summary>Back to the defaults.</summary>
    public static void Reset()
    {
        Stop = DefaultStop;
        Resume = DefaultResume;
        AddTime = DefaultAddTime;
        AddMagnets = DefaultAddMagnets;
        IsBarFull = DefaultIsBarFull;
        Unload = DefaultUnload;
        LoadDirect = DefaultLoadDirect;
        ShowMoreLives = DefaultShowMoreLives;
    }

    public static bool IsMatch3d => MainGameController.PlayingGameType == GameType.Match3d;

    /// <summary>The player has a heart to play (or unlimited hearts run).</summary>
    public static bool HasHeart() => MainGameController.User is { } u && (u.GetCurrentHearts() > 0 || u.IsUnlimitedHeartActive());

    private static QuenvaleLevelController? Level => QuenvaleLevelController.instance is { } l && l ? l : null;

    private static void DefaultStop()
    {
        MainGameController.StopTutorial();
        if (IsMatch3d)
        {
            GamePage.RaycasterEnabled = false;
            if (Level is { } level) level.IsLevelActive = false;
            Timer.sInstance?.PauseTimer();
        }
        else TileMatchGameController.isGameActive = false;
    }

    private static void DefaultResume()
    {
        if (IsMatch3d)
        {
            if (Level is { } level) level.ResumePlay(taps: true);
            else
            {
                Timer.sInstance?.PlayTimer();
                GamePage.RaycasterEnabled = true;
            }
        }
        else TileMatchGameController.isGameActive = true;
    }

    private static void DefaultAddTime(float seconds) => Level?.AddTime(seconds);

    private static void DefaultAddMagnets(int count)
    {
        if (count > 0 && IsMatch3d) Level?.CreateCollectableItemForReplay(count, CollectableItemType.Magnet);
    }

    private static bool DefaultIsBarFull() =>
        IsMatch3d && QuenvaleGameController.instance?.slotsController is { } slots && slots && slots.IsSlotsFull();

    private static void DefaultUnload()
    {
        if (IsMatch3d) Level?.DisposeLevelQuickly();
        else
        {
            TileMatchGameController.isGameActive = false;
            TileMatchLevelController.UnloadLevel();
        }
    }

    private static void DefaultLoadDirect(int level, bool replay)
    {
        if (IsMatch3d)
        {
            MainGameController.LoadMatch3dLevel(level, null);
            return;
        }
        if (TileMatchLevelController.instance is { } tiles && tiles)
            tiles.LoadLevel(level, replay, () => TileMatchGameController.isGameActive = true);
        else MainGameController.LoadTileMatchLevel(level, () => TileMatchGameController.isGameActive = true);
    }

    private static void DefaultShowMoreLives(Action? onClose, Action? onHeartAdded) =>
        Economy.MoreLivesPopup.Open(onClose, onHeartAdded);
}
