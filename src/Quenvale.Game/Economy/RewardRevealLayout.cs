namespace Quenvale.Game.Economy;

/// <summary>
/// Where the rewards of the gift and chest reveals go: up to four on a bottom arc and four on a top arc, the arcs'
/// distances after the box opens (step 1) and their start and spread angles when the rewards fan out (step 2).
/// </summary>
public static class RewardRevealLayout
{
    public const int RowCapacity = 4;
    public const int MaxRewards = 2 * RowCapacity;
    public const float DistanceDuration = 0.95f;
    public const float AnglesDuration = 0.5f;
    public const float TopDistance = 790f;

    /// <summary>Whether reward <paramref name="index"/> of <paramref name="count"/> goes to the bottom arc.</summary>
    public static bool GoesToBottom(int index, int count) => count < 5 || index < count / 2 || index < 3;

    /// <summary>How many rewards each arc takes (1–4 all bottom; 5: 3 and 2; 6: 3 and 3; 7: 3 and 4; 8: 4 and 4).</summary>
    public static (int bottom, int top) Split(int count)
    {
        count = Math.Clamp(count, 0, MaxRewards);
        var bottom = 0;
        for (var i = 0; i < count; i++)
            if (GoesToBottom(i, count)) bottom++;
        return (bottom, count - bottom);
    }

    public static float BottomDistance(int count) => count < 5 ? 620f : 470f;

    public static float BottomStartAngle(int bottom) => bottom switch { 1 => 90f, 2 => 107.7f, 3 => 117.6f, _ => 131f };

    public static float BottomMaxAngle(int bottom) => bottom is 3 or 4 ? 70f : 40f;

    public static float TopStartAngle(int top) => top switch { 1 => 90f, 2 => 101.3f, 3 => 112.6f, _ => 120f };

    public static float TopMaxAngle(int top) => top == 4 ? 100f : 90f;

    /// <summary>
    /// The arc's fixed minimum angle for <paramref name="shown"/> children, chosen so that once the start and maximum
    /// angles have reached their targets the children stand evenly and mirror each other about the vertical.
    /// </summary>
    public static float MinAngleFor(float startAngle, float maxAngle, int shown)
    {
        if (shown < 2) return maxAngle;
        var step = (180f - 2f * startAngle) / (shown - 1);
        return maxAngle - shown * step;
    }
}
