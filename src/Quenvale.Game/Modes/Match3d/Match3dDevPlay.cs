using System.Collections;
using Quenvale.Engine;
using Quenvale.Engine.Tutorials;
using Quenvale.Game.Data;
using Quenvale.Game.Foundation.Ui;
using Quenvale.Game.Modes.Match3d.Level;
using Quenvale.Game.Modes.Match3d.Ui;

namespace Quenvale.Game.Modes.Match3d;

/// <summary>
/// A developer door into the Match3d mode: a temporary player on the requested level, the game screen over the
/// room, and the level loaded; optionally it taps objects by itself.
/// </summary>
public static class Match3dDevPlay
{
    public const float AutoTapPeriod = 0.45f;

    public static QuenvaleGameController? Game { get; private set; }

    public static void Open(int level, int autoTaps)
    {
        // As the game's start-up does long before any level: the solver's code is warmed on a worker, and the pile waits
        // for it (its first steps on cold code cost two to three times as much).
        var warmUp = Quenvale.Engine.Physics3D.PhysicsWarmUp.Start();
        level = Math.Max(1, level);
        DeveloperPlay.Prepare(level, GameType.Match3d,
            InventoryItemType.Hint, InventoryItemType.Revert, InventoryItemType.Shuffle, InventoryItemType.Freeze);
        UIController.ShowPage<GamePage>(null, () =>
        {
            void Load()
            {
                Game = QuenvaleGameController.instance ?? QuenvaleGameController.Create();
                Game.LoadLevel(level, () => Log.Info($"Developer play: Match3d level {level} loaded"));
                if (autoTaps > 0) Game.StartCoroutine(AutoPlay(autoTaps));
            }
            // A stepped clock (tests) runs its frames at once and does not wait for a worker.
            if (warmUp.IsCompleted || GameLoop.Clock is not SystemClock) Load();
            else warmUp.ContinueWith(_ => GameLoop.Post(Load), TaskScheduler.Default);
        });
    }

    /// <summary>Taps visible objects until <paramref name="taps"/> taps are made or the level ends.</summary>
    public static IEnumerator AutoPlay(int taps)
    {
        var level = QuenvaleLevelController.instance;
        while (level is null || !level.IsLevelReady) { level = QuenvaleLevelController.instance; yield return null; }
        yield return new WaitForSeconds(1.5f);
        var made = 0;
        while (made < taps && level.IsLevelActive)
        {
            yield return new WaitForSeconds(AutoTapPeriod);
            while (UIController.activePopups > 0 || !GamePage.RaycasterEnabled) yield return null;
            if (TutorialSequencer.ActiveTutorial?.currentStage?.trigger.kind == TutorialTriggerKind.Tap) TutorialSequencer.AdvanceStage();
            var handler = GamePage.instance?.touchHandler;
            if (handler is not null && Match3dAutoPlayer.TapOnce(handler)) made++;
        }
    }
}
