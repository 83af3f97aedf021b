using Quenvale.Engine;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.TileMatch.Stubs;
using Quenvale.Game.Shell;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// The tile-match mode's entry for the rest of the game: loads a level, sets the mode's parts up once, and turns
/// the level's two outcomes (a win, a full dock) into the game flow's calls and popups. <see cref="isGameActive"/>
/// says a level is in play, so each level ends exactly once.
/// </summary>
public sealed class TileMatchGameController : Behaviour
{
    public const int MaxContinueOffers = 3;

    public static TileMatchGameController? instance { get; private set; }

    /// <summary>A tile level is in play and has not ended.</summary>
    public static bool isGameActive { get; set; }

    public static bool IsGameActive => isGameActive;

    public TileMatchLevelController? levelController;
    /// <summary>The mode's settings: tiles may grow to 1.5 world units so small boards fill the field.</summary>
    public GameData data = new() { maxTileSize = 1.5f };
    public ParticlesController? particlesController;
    public PUController? powerUpController;

    public bool IsInitialized { get; private set; }

    static TileMatchGameController()
    {
        GameLoop.Resetting += () =>
        {
            instance = null;
            isGameActive = false;
        };
    }

    protected override void Awake()
    {
        instance = this;
        particlesController = GetComponent<ParticlesController>();
        if (particlesController is null) Log.Error($"Scripts Holder doesn't have {nameof(ParticlesController)} script added to it");
        powerUpController = GetComponent<PUController>();
        if (powerUpController is null) Log.Error($"Scripts Holder doesn't have {nameof(PUController)} script added to it");
        TileMatchLinks.IsGameActive = () => isGameActive;
        TileMatchLinks.PlayingGameType = () => MainGameController.PlayingGameType;
        TileMatchLinks.Settings = () => data;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>The one-time set-up of particles, power-ups and the level controller.</summary>
    public void InitialiseGame()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        TileMatchEasings.Ensure();
        MainGameController.HookTutorials();
        particlesController?.Initialise();
        powerUpController?.Initialise();
        levelController?.Initialise();
    }

    /// <summary>Loads a tile level; when it is playable <paramref name="onCompleted"/> runs and the level is in play.</summary>
    public void LoadLevel(int level, Action? onCompleted)
    {
        InitialiseGame();
        if (levelController is null) return;
        levelController.LoadLevel(level, false, () =>
        {
            onCompleted?.Invoke();
            isGameActive = true;
        });
    }

    /// <summary>The level controller's win report; ignored once the level has ended.</summary>
    public static void OnLevelCompleted(LevelProgressValues? progressValues)
    {
        if (!isGameActive) return;
        MainGameController.LevelComplete(progressValues);
        if (MainGameController.PlayingGameType == GameType.PuzzleCalendar) UIController.ShowPage<PuzzleCalendarLevelCompletePopup>();
        else UIController.ShowPage<LevelCompletePopup>();
        isGameActive = false;
    }

    /// <summary>The full-dock report: the continue offer up to three times per level (always in the calendar), then the failed level.</summary>
    public static void OnOutOfBoxes()
    {
        if (!isGameActive) return;
        var c = MainGameController.outOfBoxesCount;
        MainGameController.outOfBoxesCount = c + 1;
        if (c < MaxContinueOffers || MainGameController.PlayingGameType == GameType.PuzzleCalendar) UIController.ShowPage<OutOfBoxesPopup>();
        else UIController.ShowPage<LevelFailedPopup>();
        isGameActive = false;
    }

    /// <summary>
    /// Starts the player's tile level when a heart is left (or unlimited hearts run), after a due level-start
    /// interstitial; without a heart the more-lives popup, whose added hearts start the play again.
    /// </summary>
    public void Play() => PlayWithHeartGate();

    /// <summary>The heart and interstitial gate of <see cref="Play"/>, for callers without the controller.</summary>
    public static void PlayWithHeartGate()
    {
        var user = MainGameController.User;
        if (user is null) return;
        if (user.GetCurrentHearts() > 0 || user.IsUnlimitedHeartActive())
        {
            Data.Preferences.PreferenceHelper.IncrementLevelPlayCount();
            Data.Config.Config.ShowInterstitialAndRunActionForLevelStart(() => MainGameController.Play(null), Shell.Analytics.LocationType.LevelPlayPopup);
            return;
        }
        Economy.MoreLivesPopup.Open(null, PlayWithHeartGate);
    }
}
