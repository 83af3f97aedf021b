/*
 * Slides one frost level between 1 and 0 and hands each new value to a single callback. Freeze
 * takes a second to reach full frost and only then starts the particles, UnFreeze runs the other
 * way and then stops them, and Release jumps straight to the clear state. All three swap the timer
 * icon on the page and kill the tween on this object before they set a new level, so an unfreeze
 * in mid-freeze does not leave two tweens writing it.
 */
using Quenvale.Engine;
using Quenvale.Engine.Particles;
using Quenvale.Engine.Tween;
using Quenvale.Game.Modes.Match3d.Ui;

namespace Quenvale.Game.Modes.Match3d.Timing;

/// <summary>The frost over the timer while it is frozen: a level from 1 (none) to 0 (full frost) and its particles.</summary>
public sealed class FreezeEffect : Behaviour
{
    public const string FrozenIcon = "Panels/Game/Textures/icon_time_freeze";
    public const string NormalIcon = "Textures/Icons/icon_hourglass_border";

    public static FreezeEffect? instance { get; private set; }

    /// <summary>The frost level of both frames: 1 = no frost, 0 = full frost.</summary>
    public float level { get; private set; } = 1f;

    /// <summary>Called with every new level (the screen tints its frames).</summary>
    public Action<float>? onLevelChanged { get; set; }

    public List<ParticleSystem> particleSystems { get; } = new();

    static FreezeEffect()
    {
        GameLoop.Resetting += () => instance = null;
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void Freeze()
    {
        GamePage.instance?.SetTimerIcon(FrozenIcon);
        Tweens.Kill(this);
        Tweens.Value(1f, 0f, 1f, SetLevel, this).OnComplete(() =>
        {
            foreach (var p in particleSystems)
            {
                // The object goes active before Play, and old particles are cleared, so a repeated
                // freeze starts from an empty system.
                p.gameObject.SetActive(true);
                p.Stop(true);
                p.Clear(true);
                p.Play(true);
            }
        });
    }

    public void UnFreeze()
    {
        GamePage.instance?.SetTimerIcon(NormalIcon);
        Tweens.Kill(this);
        Tweens.Value(0f, 1f, 1f, SetLevel, this).OnComplete(StopParticles);
    }

    /// <summary>
    /// Ends the frost without a fade; SetLevel still tells the listener, so the overlay clears at
    /// once.
    /// </summary>
    public void Release()
    {
        GamePage.instance?.SetTimerIcon(NormalIcon);
        Tweens.Kill(this);
        SetLevel(1f);
        StopParticles();
    }

    private void StopParticles()
    {
        foreach (var p in particleSystems)
        {
            p.Stop(true);
            p.Clear(true);
            p.gameObject.SetActive(false);
        }
    }

    private void SetLevel(float v)
    {
        level = v;
        onLevelChanged?.Invoke(v);
    }
}
