using System.Numerics;
using Quenvale.Engine;

namespace Quenvale.Game.Foundation.Utils;

/// <summary>Cached switching of scene objects, pivot moves and point patterns around a position.</summary>
public static class Extensions
{
    /// <summary>Last active state set or read through the cache, by object instance id; it only grows.</summary>
    private static readonly Dictionary<int, bool> activityList = new();

    /// <summary>Switches the object only when <paramref name="isActive"/> differs from the cached (or, uncached, its own) state.</summary>
    public static void SetActiveCached(this GameObject target, bool isActive)
    {
        var previous = activityList.TryGetValue(target.InstanceId, out var cached) ? cached : target.activeSelf;
        activityList[target.InstanceId] = isActive;
        if (previous != isActive) target.SetActive(isActive);
    }

    public static bool IsActiveCached(this GameObject target)
    {
        if (activityList.TryGetValue(target.InstanceId, out var cached)) return cached;
        var state = target.activeSelf;
        activityList[target.InstanceId] = state;
        return state;
    }

    /// <summary>Sets the pivot and moves the rectangle so that it stays where it was.</summary>
    public static void SetPivotSamePosition(this RectTransform? rectTransform, Vector2 pivot)
    {
        if (rectTransform is null) return;
        var size = rectTransform.rect.size;
        var delta = rectTransform.pivot - pivot;
        rectTransform.pivot = pivot;
        rectTransform.anchoredPosition -= delta * size;
    }

    /// <summary>
    /// The position, then points of the unit circle in the x-z plane at 0°, 60°, … 300° (y = 0); beyond seven points
    /// the rest lie on the circle of radius 2. A count of 1 or less gives the position and all six unit points.
    /// </summary>
    public static List<Vector3> GetNearbyPointsForPosition(this Vector3 position, int count)
    {
        var points = new List<Vector3> { position };
        var inner = count <= 1 ? 6 : Math.Min(count - 1, 6);
        for (var k = 0; k < inner; k++) points.Add(OnCircle(position, 1f, 60f * k));
        var outer = count - 7;
        for (var k = 0; k < outer; k++) points.Add(OnCircle(position, 2f, 360f / outer * k - 30f));
        return points;
    }

    /// <summary>
    /// With n = count / 2 rounded up, one point per i from −n to n − 1: the position for i = 0, else (x, 0, z + i ± 0.3),
    /// +0.3 when <paramref name="isLeft"/> is true, −0.3 when false, and without a value +0.3 for negative i only.
    /// </summary>
    public static List<Vector3> GetVectorPositionsByZ(this Vector3 position, int count, bool? isLeft)
    {
        var n = (count + 1) / 2;
        var points = new List<Vector3>();
        for (var i = -n; i < n; i++)
        {
            if (i == 0)
            {
                points.Add(position);
                continue;
            }
            var offset = isLeft switch
            {
                true => 0.3f,
                false => -0.3f,
                null => i < 0 ? 0.3f : -0.3f,
            };
            points.Add(new Vector3(position.X, 0f, position.Z + i + offset));
        }
        return points;
    }

    private static Vector3 OnCircle(Vector3 center, float radius, float degrees)
    {
        var radians = degrees * MathF.PI / 180f;
        return new Vector3(center.X + radius * MathF.Cos(radians), 0f, center.Z + radius * MathF.Sin(radians));
    }
}
