/*
 * Checks ray casts, line casts and sphere overlaps against colliders of each shape, filtered by
 * layer, trigger setting and enabled state. Most scenes are static and are queried without a
 * single simulation step, so the queries themselves have to pick up new, moved, rescaled or
 * removed colliders. Expected distances follow from the shapes' surfaces, not their centres. The
 * constructor's reset also matters for static settings, since one test switches queriesHitTriggers
 * off and leaves it so.
 */
using System.Numerics;
using Quenvale.Engine.Physics3D;
using static Quenvale.Engine.Tests.Physics.PhysicsTestKit;

namespace Quenvale.Engine.Tests.Physics;

using Physics = Quenvale.Engine.Physics3D.Physics;

public sealed class QueryTests
{
    public QueryTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void A_ray_hits_the_nearest_collider_on_its_layers_and_triggers_only_when_asked()
    {
        // All three are unit boxes on the z axis, so a ray from the origin meets their front faces
        // at 2.5, 4.5 and 9.5. Only the last is on layer 8.
        var trigger = StaticBox("trigger", new Vector3(0, 0, 3), Vector3.One);
        trigger.isTrigger = true;
        var near = StaticBox("near", new Vector3(0, 0, 5), Vector3.One);
        var far = StaticBox("far", new Vector3(0, 0, 10), Vector3.One, layer: 8);
        var origin = Vector3.Zero;

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide));
        Assert.Same(trigger, hit.collider);

        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit, 100f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Same(near, hit.collider);
        Assert.Equal(4.5f, hit.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 4.5f), hit.point) < 1e-3f);
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.normal) < 1e-3f);
        Assert.Same(near.transform, hit.transform);
        Assert.Null(hit.rigidbody);

        // The mask 1 << 8 selects layer 8 alone, so the ray passes the two nearer boxes. The
        // direction has length 7 to show that callers need not normalise it.
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ * 7f, out hit, 200f, 1 << 8));
        Assert.Same(far, hit.collider);

        // A range of 4 ends short of the near box's face at 4.5, and ignoring triggers rules out
        // the one at 2.5.
        Assert.False(Physics.Raycast(origin, Vector3.UnitZ, out _, 4f, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.False(Physics.Raycast(origin, -Vector3.UnitZ, out _));
        // A zero direction counts as a miss and does not throw.
        Assert.False(Physics.Raycast(origin, Vector3.Zero, out _));

        var all = Physics.RaycastAll(origin, Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        // Array equality also checks the order, which runs from nearest to farthest.
        Assert.Equal(new Collider[] { trigger, near, far }, all.Select(h => h.collider!).ToArray());

        // Switching the global default off hides triggers from queries that do not say.
        Physics.queriesHitTriggers = false;
        Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out hit));
        Assert.Same(near, hit.collider);
    }

    [Fact]
    public void A_ray_from_inside_a_collider_passes_through_it_and_disabled_or_inactive_colliders_are_missed()
    {
        var inside = StaticBox("inside", Vector3.Zero, new Vector3(2, 2, 2));
        var wall = StaticBox("wall", new Vector3(0, 0, 5), Vector3.One);
        // The ray starts at the centre of the first box, which is not reported, so the wall behind
        // it is the first hit.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(wall, hit.collider);

        wall.enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.enabled = true;
        wall.gameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        wall.gameObject.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));

        // Immediate destruction takes the collider out of queries at once, with no frame or step
        // in between.
        EngineObject.DestroyImmediate(wall.gameObject);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(inside); // untouched
    }

    [Fact]
    public void Shapes_follow_scale_centre_direction_and_child_offsets()
    {
        // Scaled box: 2 wide along x.
        var box = StaticBox("box", new Vector3(0, 0, 0), Vector3.One);
        box.transform.localScale = new Vector3(4, 1, 1);
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out var hit));
        // A scale of 4 puts the left face at x = -2, which is 8 from the ray's start at -10. The
        // later scale of 2 moves that face to -1 and the distance to 9.
        Assert.Equal(8f, hit.distance, 2);

        // Scale changes later are picked up.
        box.transform.localScale = new Vector3(2, 1, 1);
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out hit));
        Assert.Equal(9f, hit.distance, 2);
        EngineObject.DestroyImmediate(box.gameObject);

        // Sphere with a centre offset.
        var sphereGo = new GameObject("sphere");
        var sphere = sphereGo.AddComponent<SphereCollider>();
        sphere.center = new Vector3(0, 3, 0);
        sphere.radius = 1f;
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        // The sphere's top is at centre 3 plus radius 1, so a ray from y = 10 travels 6.
        Assert.Equal(6f, hit.distance, 2);
        EngineObject.DestroyImmediate(sphereGo);

        // Capsule lying along x: 4 long in total.
        var capGo = new GameObject("capsule");
        var cap = capGo.AddComponent<CapsuleCollider>();
        // Direction 0 lays the capsule along x. The height of 4 includes the round ends, so the
        // tips are at -2 and 2.
        cap.direction = 0;
        cap.radius = 0.5f;
        cap.height = 4f;
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out hit));
        Assert.Equal(8f, hit.distance, 2);
        // The straight part reaches 4 / 2 - 0.5 = 1.5 from the centre. At x = 1.2 the full radius
        // of 0.5 still applies, which gives 10 - 0.5 = 9.5.
        Assert.True(Physics.Raycast(new Vector3(1.2f, 10, 0), -Vector3.UnitY, out hit));
        Assert.Equal(9.5f, hit.distance, 2);
        EngineObject.DestroyImmediate(capGo);

        // A child collider of a rigid body, offset and turned, moves with the body.
        var parent = new GameObject("parent");
        var rb = parent.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.transform.localPosition = new Vector3(3, 0, 0);
        child.AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out hit));
        Assert.Same(rb, hit.rigidbody);
        // For a collider that belongs to a body, the hit names the body's transform, not the
        // child's.
        Assert.Same(parent.transform, hit.transform);
        // Only the parent moves, and no step follows, so the query has to carry the child's offset
        // of 3 along to (3, 0, 5).
        parent.transform.position = new Vector3(0, 0, 5);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 5), -Vector3.UnitY, out hit));
        Assert.False(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out _));
    }

    [Fact]
    public void A_mesh_collider_uses_the_hull_of_its_points_and_survives_flat_input()
    {
        var go = new GameObject("hull");
        var mesh = go.AddComponent<MeshCollider>();
        var pts = new List<Vector3>();
        for (var i = 0; i < 200; i++)
        {
            var a = i * 0.7f;
            var b = i * 1.3f;
            // The squares of the three parts add up to 1 for whatever a and b are, so the points
            // are on the sphere.
            pts.Add(new Vector3(MathF.Cos(a) * MathF.Cos(b), MathF.Sin(b), MathF.Sin(a) * MathF.Cos(b))); // points on a unit sphere
        }
        mesh.SetPoints(pts);
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        // A hull of points on the sphere lies inside it, so its top is at or just below 1 and the
        // distance at or just above 9.
        Assert.InRange(hit.distance, 9f, 9.1f);

        var sink = new MemoryLogSink();
        Log.Sink = sink;
        // Four points in one plane enclose no volume. The collider must still be hit close to y =
        // 0, and this second call must replace the earlier hull.
        mesh.SetPoints(new[] { new Vector3(-1, 0, -1), new Vector3(1, 0, -1), new Vector3(1, 0, 1), new Vector3(-1, 0, 1) });
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out hit));
        Assert.InRange(hit.distance, 9.9f, 10.1f);
    }

    [Fact]
    public void A_sleeping_body_still_answers_ray_casts_and_overlaps()
    {
        Room(5, 5, walls: false);
        var box = DynamicBox("box", new Vector3(1, 0.5f, 1), layer: 8);
        // Two seconds of simulation let the box settle; the next line makes sure it is asleep
        // before it is queried.
        Steps(100);
        Assert.True(box.IsSleeping());
        Assert.True(Physics.Raycast(new Vector3(1, 10, 1), -Vector3.UnitY, out var hit, 200f, 1 << 8));
        Assert.Same(box.GetComponent<Collider>(), hit.collider);
        // The box top is at y = 1. A sphere of radius 0.3 at 1.2 reaches down to 0.9 and touches
        // it, while one at 3 stops at 2.7.
        Assert.Contains(box.GetComponent<Collider>()!, Physics.OverlapSphere(new Vector3(1, 1.2f, 1), 0.3f));
        Assert.DoesNotContain(box.GetComponent<Collider>()!, Physics.OverlapSphere(new Vector3(1, 3, 1), 0.3f));
        Assert.True(Physics.Linecast(new Vector3(1, 10, 1), new Vector3(1, -10, 1)));
        // This line ends at y = 2, a full unit above the box.
        Assert.False(Physics.Linecast(new Vector3(1, 10, 1), new Vector3(1, 2, 1)));
    }
}
