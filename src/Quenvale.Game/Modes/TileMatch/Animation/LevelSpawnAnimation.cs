using System.Collections;
using Quenvale.Engine;
using Quenvale.Game.Modes.TileMatch.Stubs;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>
/// How a dealt board comes into view and when its tiles show their covered state; calls back when the board is
/// ready. One asset serves every level: <see cref="Play"/> clears the previous run first, <see cref="Clear"/> stops a
/// run without the callback (unload).
/// </summary>
public abstract class LevelSpawnAnimation
{
    protected Coroutine? animationRoutine;

    /// <summary>Runs the animation as a deferred step on the application object, so the level object can be switched off.</summary>
    public void Play(LevelRepresentation levelRepresentation, Action? onAnimationCompleted)
    {
        Clear();
        animationRoutine = Scheduler.StartCoroutine(SpawnLevelRoutine(levelRepresentation, onAnimationCompleted), TileMatchLinks.StepOwner());
    }

    public virtual void Clear()
    {
        animationRoutine?.Cancel();
        animationRoutine = null;
    }

    public bool IsRunning => animationRoutine is { IsDone: false, IsCancelled: false };

    protected abstract IEnumerator SpawnLevelRoutine(LevelRepresentation levelRepresentation, Action? onAnimationCompleted);
}
