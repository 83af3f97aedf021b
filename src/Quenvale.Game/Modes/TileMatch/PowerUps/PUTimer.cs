/*
 * Starts a countdown in unscaled time on construction and calls onCompleted once it runs out.
 * Progress is computed from the start time on each read, while the delayed call alone decides
 * completion.
 */
using Quenvale.Engine;
using Quenvale.Engine.Tween;

namespace Quenvale.Game.Modes.TileMatch;

/// <summary>The countdown of a timed power-up (none of the four is timed; the bar can show one).</summary>
public sealed class PUTimer
{
    private readonly Tweener _call;

    public PUTimer(float duration, Action onCompleted)
    {
        this.duration = duration;
        startTime = Time.unscaledTime;
        isActive = true;
        _call = Tweens.DelayedCall(duration, () =>
        {
            isActive = false;
            onCompleted();
        }, realtime: true);
    }

    public float duration { get; }
    public float startTime { get; }
    public bool isActive { get; private set; }

    /// <summary>
    /// Elapsed share, not capped at 1: 2.5 of 10 seconds gives 0.25. A zero or negative duration
    /// counts as complete, which avoids the division.
    /// </summary>
    public float State => duration <= 0f ? 1f : (Time.unscaledTime - startTime) / duration;

    /// <summary>
    /// Ties round to the even number, so 2.5 seconds left shows 2.
    /// </summary>
    public string Seconds => Math.Max(0, (int)Math.Round(duration - (Time.unscaledTime - startTime))).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Cancels the countdown without running onCompleted.
    /// </summary>
    public void Disable()
    {
        isActive = false;
        _call.Kill(false);
    }
}
