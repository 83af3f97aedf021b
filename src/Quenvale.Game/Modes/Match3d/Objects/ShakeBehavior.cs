/*
 * Jitters the object around the position that Shake saves, with a new offset on each physics step
 * until the duration has run out on Time.time.
 */
using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Modes.Match3d.Objects;

/// <summary>A small position shake of one second (scene data may use it): random offsets of 0.025, then back home.</summary>
public sealed class ShakeBehavior : Behaviour
{
    public Vector3 savePositon { get; private set; }
    public bool isShaking { get; private set; }
    public float startTime { get; private set; }
    public float duration { get; private set; }

    public void Shake()
    {
        savePositon = transform.position;
        startTime = Time.time;
        duration = 1f;
        isShaking = true;
    }

    protected override void FixedUpdate()
    {
        if (!isShaking) return;
        if (Time.time - startTime >= duration)
        {
            isShaking = false;
            // Restores the exact start, since the last offset would otherwise remain.
            transform.position = savePositon;
            return;
        }
        var v = new Vector3(Match3dRandom.Value() * 2f - 1f, Match3dRandom.Value() * 2f - 1f, Match3dRandom.Value() * 2f - 1f);
        // Normalising makes each offset exactly 0.025 long; a vector near zero is left alone to
        // avoid dividing by almost nothing.
        if (v.LengthSquared() > 1e-6f) v = Vector3.Normalize(v);
        transform.position = savePositon + v * 0.025f;
    }
}
