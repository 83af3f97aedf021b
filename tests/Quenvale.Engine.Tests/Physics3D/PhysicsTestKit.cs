/*
 * Builds the boxes and rooms that the physics tests share, and steps the simulation by hand.
 * Static boxes have a collider only, while dynamic ones also get a Rigidbody. New objects join
 * whatever world is current, so tests reset GameLoop first.
 */
using System.Numerics;
using Quenvale.Engine.Physics3D;

namespace Quenvale.Engine.Tests.Physics;

/// <summary>Builders for small physics scenes.</summary>
internal static class PhysicsTestKit
{
    public static BoxCollider StaticBox(string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    public static Rigidbody DynamicBox(string name, Vector3 position, Vector3? size = null, int layer = 0)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size ?? Vector3.One;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>A floor whose top is at y = 0, and optionally four walls and a ceiling around a square room.</summary>
    public static void Room(float halfWidth, float height, bool walls)
    {
        // The floor is 1 thick, so its centre at -0.5 puts the top at 0. The extra 2 in width
        // carries it under the walls: a half width of 5 gives a floor from -6 to 6, with the
        // walls' inner faces at -5 and 5.
        StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(halfWidth * 2 + 2, 1, halfWidth * 2 + 2));
        if (!walls) return;
        StaticBox("left", new Vector3(-halfWidth - 0.5f, height / 2, 0), new Vector3(1, height, halfWidth * 2 + 2));
        StaticBox("right", new Vector3(halfWidth + 0.5f, height / 2, 0), new Vector3(1, height, halfWidth * 2 + 2));
        StaticBox("back", new Vector3(0, height / 2, halfWidth + 0.5f), new Vector3(halfWidth * 2 + 2, height, 1));
        StaticBox("front", new Vector3(0, height / 2, -halfWidth - 0.5f), new Vector3(halfWidth * 2 + 2, height, 1));
        StaticBox("ceiling", new Vector3(0, height + 0.5f, 0), new Vector3(halfWidth * 2 + 2, 1, halfWidth * 2 + 2));
    }

    public static void Steps(int count, float dt = 0.02f)
    {
        // At the default step, 50 steps make one second. Simulate is refused in FixedUpdate mode,
        // so this needs Script mode.
        for (var i = 0; i < count; i++) Engine.Physics3D.Physics.Simulate(dt);
    }
}
