namespace Quenvale.Engine;

/// <summary>Frame time, set by the frame loop. The only door to elapsed time besides the game's own clock.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public static float deltaTime { get; internal set; }
    /// <summary>Real seconds of the current frame.</summary>
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Scaled seconds since the loop started.</summary>
    public static float time { get; internal set; }
    /// <summary>Real seconds since the loop started.</summary>
    public static float unscaledTime { get; internal set; }
    /// <summary>Real seconds since start-up, read from the clock at the moment of the call.</summary>
    public static float realtimeSinceStartup => (float)(GameLoop.Clock.Now - GameLoop.StartTime);
    public static int frameCount { get; internal set; }
    /// <summary>Seconds of one fixed step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Scaled seconds counted in fixed steps.</summary>
    public static float fixedTime { get; internal set; }
    /// <summary>Longest frame the loop will account for, so a stall does not burst fixed steps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0f;
        frameCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = 0.02f;
    }
}
