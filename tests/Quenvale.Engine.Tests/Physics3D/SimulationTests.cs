/*
 * Checks how rigid bodies move: resting and sleeping, staying inside a room, kinematic control,
 * step modes, forces, layers and triggers. Scenes come from PhysicsTestKit and are mostly moved on
 * by Steps, while the tests of the FixedUpdate mode let GameLoop.RunFrames do the stepping.
 * Gravity, the step mode and ignored layer pairs are static settings that a test may change and
 * leave changed. The GameLoop reset in the constructor brings them back before the next test, so
 * it has to run first.
 */
using System.Numerics;
using Quenvale.Engine.Physics3D;
using static Quenvale.Engine.Tests.Physics.PhysicsTestKit;

namespace Quenvale.Engine.Tests.Physics;

using Physics = Quenvale.Engine.Physics3D.Physics;

public sealed class SimulationTests
{
    public SimulationTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void A_box_dropped_on_the_floor_comes_to_rest_on_it_and_falls_asleep()
    {
        Room(10, 10, walls: false);
        var box = DynamicBox("box", new Vector3(0, 3, 0));
        // The tilt of about 17 degrees makes the box land on an edge and tip over, so it has to
        // settle flat by itself. That is also why its final x may be up to 0.6 off.
        box.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);

        Steps(200);

        // A unit box resting on a floor at y = 0 has its centre at 0.5.
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(box.transform.position.X), 0f, 0.6f);
        Assert.True(box.velocity.Length() < 0.05f);
        Assert.True(box.IsSleeping());
        // A resting box lies flat: its up axis is one of the box's axes, vertical.
        var up = box.transform.up;
        // A unit vector has a component near 1 only when it lies along a world axis, so this
        // accepts whichever face the box landed on.
        Assert.True(MathF.Max(MathF.Abs(up.X), MathF.Max(MathF.Abs(up.Y), MathF.Abs(up.Z))) > 0.99f);
    }

    [Fact]
    public void Objects_of_every_shape_stay_inside_a_walled_room()
    {
        Physics.gravity = new Vector3(0, -30, 0);
        const float half = 4f;
        Room(half, 12, walls: true);
        // The fixed seed gives the same positions and spins on each run, so a failure can be
        // repeated.
        var rng = new Random(7);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 24; i++)
        {
            var go = new GameObject("o" + i);
            // x and z fall between -3 and 3, clear of the walls at 4. Heights rise from 1 to 1 +
            // 23 * 0.45 = 11.35, just under the ceiling at 12.
            go.transform.position = new Vector3(rng.NextSingle() * 6 - 3, 1 + i * 0.45f, rng.NextSingle() * 6 - 3);
            // Four random parts do not make a unit quaternion, and only a unit one is a pure
            // rotation.
            go.transform.rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle(), rng.NextSingle(), rng.NextSingle(), rng.NextSingle()));
            switch (i % 4)
            {
                case 0: go.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.5f, 0.6f); break;
                case 1: go.AddComponent<SphereCollider>().radius = 0.4f; break;
                case 2: { var c = go.AddComponent<CapsuleCollider>(); c.radius = 0.25f; c.height = 1f; c.direction = 2; break; }
                default:
                    go.AddComponent<MeshCollider>().SetPoints(new[]
                    {
                        new Vector3(-0.4f, 0, -0.4f), new Vector3(0.4f, 0, -0.4f), new Vector3(0, 0, 0.4f), new Vector3(0, 0.6f, 0),
                    });
                    break;
            }
            var rb = go.AddComponent<Rigidbody>();
            // VelocityChange leaves mass out, so the spin is of the same order for all shapes.
            rb.AddTorque(new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 5f, ForceMode.VelocityChange);
            bodies.Add(rb);
        }

        Steps(250);

        foreach (var rb in bodies)
        {
            var p = rb.transform.position;
            Assert.InRange(p.X, -half, half);
            Assert.InRange(p.Z, -half, half);
            Assert.InRange(p.Y, -0.05f, 12f); // the hull's origin lies on its base; contacts allow a little sinking
        }
    }

    [Fact]
    public void A_large_awake_pile_steps_on_several_threads_stays_in_the_room_and_rests_then_steps_on_one()
    {
        const float half = 3f;
        Room(half, 40, walls: true);
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 96; i++)
        {
            // Integer division spreads the boxes over six layers of 4 by 4. For i = 37, the column
            // is 37 % 4 = 1, the layer 37 / 16 = 2 and the row 37 / 4 % 4 = 1, so the box starts
            // at (-0.75, 3, -0.75).
            var body = DynamicBox("b" + i, new Vector3(-2.2f + i % 4 * 1.45f, 0.6f + i / 16 * 1.2f, -2.2f + i / 4 % 4 * 1.45f), new Vector3(0.8f));
            body.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.3f);
            bodies.Add(body);
        }
        var landed = 0;
        // Only the first box reports its contacts, and the count may exceed one because it can
        // touch several objects.
        bodies[0].gameObject.AddComponent<CollisionRecorder>().Landed = () => landed++;

        Steps(50);
        var parallel = PhysicsScene.Current.ParallelStepCount;
        // With a single processor there may be nothing to share the work with, so the check is
        // left out there.
        if (Environment.ProcessorCount >= 2) Assert.True(parallel > 0, "the falling pile was stepped on one thread");

        // Another 12 s gives the whole pile time to fall asleep. One restless box is enough to
        // fail the check below.
        Steps(600);
        foreach (var rb in bodies)
        {
            var p = rb.transform.position;
            Assert.InRange(p.X, -half, half);
            Assert.InRange(p.Z, -half, half);
            Assert.InRange(p.Y, 0.3f, 40f);
        }
        Assert.True(bodies.All(b => b.IsSleeping()), "the pile is still awake");
        Assert.True(landed >= 1);
        // Asleep, the pile is no work for the pool.
        var before = PhysicsScene.Current.ParallelStepCount;
        Steps(10);
        Assert.Equal(before, PhysicsScene.Current.ParallelStepCount);
    }

    private sealed class CollisionRecorder : Behaviour, ICollisionHandler
    {
        public Action? Landed;
        public void OnCollisionEnter(Collision collision) => Landed?.Invoke();
        public void OnCollisionExit(Collision collision) { }
    }

    [Fact]
    public void Kinematic_bodies_do_not_fall_and_follow_their_transform_and_MovePosition()
    {
        Room(5, 5, walls: false);
        var kin = DynamicBox("kin", new Vector3(0, 3, 0));
        kin.isKinematic = true;
        Steps(20);
        // The comparison is exact because steps must not write to a kinematic body's transform at
        // all, not even a rounding error.
        Assert.Equal(new Vector3(0, 3, 0), kin.transform.position);

        kin.transform.position = new Vector3(1, 2, 0); // moved by game code (a tween)
        Steps(1);
        Assert.Equal(new Vector3(1, 2, 0), kin.transform.position);
        // The step copies the moved transform into the body, so both views of the position agree.
        Assert.Equal(new Vector3(1, 2, 0), kin.position);

        // MovePosition sets a target that the next step reaches. The five further steps check that
        // no speed is left over to carry the body on.
        kin.MovePosition(new Vector3(2, 2, 0));
        Steps(1);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 0), kin.transform.position) < 1e-3f);
        Steps(5);
        Assert.True(Vector3.Distance(new Vector3(2, 2, 0), kin.transform.position) < 1e-3f); // and stops there

        // Switching back to dynamic lets it fall onto the floor.
        kin.isKinematic = false;
        Steps(100);
        Assert.InRange(kin.transform.position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Script_mode_never_steps_by_itself_and_FixedUpdate_mode_steps_on_every_fixed_step()
    {
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        var box = DynamicBox("box", new Vector3(0, 10, 0));
        Assert.Equal(SimulationMode.Script, Physics.simulationMode);

        // Thirty frames pass without a physics step, so the height is still exactly 10.
        GameLoop.RunFrames(30);
        Assert.Equal(10f, box.transform.position.Y);

        Physics.Simulate(0.02f);
        Physics.Simulate(0.02f); // a step's gravity moves the body from the next step on
        Assert.True(box.transform.position.Y < 10f);

        Physics.simulationMode = SimulationMode.FixedUpdate;
        // The two steps made by hand are already in the counter, so the checks below compare
        // differences. Ten frames of 0.02 s then give one step each.
        var before = PhysicsScene.Current.StepCount;
        var y = box.transform.position.Y;
        GameLoop.RunFrames(10, 0.02f);
        Assert.Equal(10, PhysicsScene.Current.StepCount - before);
        Assert.True(box.transform.position.Y < y - 0.1f);

        // A hand step in the automatic mode is refused.
        Physics.Simulate(0.02f);
        // The refused call leaves the difference at 10, and the logged error names the mode that
        // would have allowed it.
        Assert.Equal(10, PhysicsScene.Current.StepCount - before);
        Assert.Contains(sink.Errors, e => e.Contains("Script"));

        Physics.simulationMode = SimulationMode.Script;
        y = box.transform.position.Y;
        GameLoop.RunFrames(10);
        Assert.Equal(y, box.transform.position.Y);
    }

    [Fact]
    public void A_reset_drops_the_world_and_the_settings()
    {
        Physics.simulationMode = SimulationMode.FixedUpdate;
        Physics.gravity = new Vector3(0, -30, 0);
        Physics.IgnoreLayerCollision(8, 9);
        var old = DynamicBox("old", new Vector3(0, 5, 0));
        Steps(0);
        GameLoop.RunFrames(2);

        // All three settings differ from their defaults at this point, and a body is in the world,
        // so the checks below can tell a real reset from none.
        GameLoop.Reset(new ManualClock());
        Assert.Equal(SimulationMode.Script, Physics.simulationMode);
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.gravity);
        Assert.False(Physics.GetIgnoreLayerCollision(8, 9));
        // The object from before the reset still exists here as a reference, but it no longer has
        // an entry in the physics world.
        Assert.Null(old.entry);

        // The new scene works as before, and the automatic mode hooks into the new loop.
        var box = DynamicBox("box", new Vector3(0, 5, 0));
        Physics.simulationMode = SimulationMode.FixedUpdate;
        GameLoop.RunFrames(5, 0.02f);
        Assert.True(box.transform.position.Y < 5f);
    }

    [Fact]
    public void Gravity_constraints_and_layers_decide_what_moves()
    {
        Room(5, 5, walls: false);
        var frozen = DynamicBox("frozen", new Vector3(-2, 3, 0));
        frozen.constraints = RigidbodyConstraints.FreezeAll;
        var floating = DynamicBox("floating", new Vector3(0, 3, 0));
        floating.useGravity = false;
        // Room and the other bodies use the default layer 0, so ignoring the pair 0 and 9 takes
        // the floor away from the ghost alone.
        Physics.IgnoreLayerCollision(0, 9);
        var ghost = DynamicBox("ghost", new Vector3(2, 3, 0), layer: 9);

        Steps(60);

        Assert.Equal(3f, frozen.transform.position.Y, 3);
        Assert.Equal(3f, floating.transform.position.Y, 3);
        // In 1.2 s of free fall a body drops about 7 units, so from 3 the ghost ends well below
        // the floor, whose underside is at -1.
        Assert.True(ghost.transform.position.Y < -1f); // fell through the floor on layer 0
    }

    [Fact]
    public void Forces_change_velocity_by_mode_and_mass()
    {
        // The push is 4 on a mass of 2. Impulse divides by mass (4 / 2 = 2) and VelocityChange
        // does not (4). Force and Acceleration do the same but also multiply by the 0.02 s step,
        // giving 0.04 and 0.08.
        var cases = new (ForceMode Mode, Vector3 Expected)[]
        {
            (ForceMode.Impulse, new Vector3(2, 0, 0)),
            (ForceMode.VelocityChange, new Vector3(4, 0, 0)),
            (ForceMode.Force, new Vector3(2 * 0.02f, 0, 0)),
            (ForceMode.Acceleration, new Vector3(4 * 0.02f, 0, 0)),
        };
        foreach (var (mode, expected) in cases)
        {
            // Each case needs an empty world. Bodies left at the origin by earlier cases would
            // overlap the new one and push it.
            GameLoop.Reset(new ManualClock());
            var rb = DynamicBox("b", Vector3.Zero);
            rb.useGravity = false;
            rb.mass = 2f;
            rb.angularDrag = 0f;
            rb.AddForce(new Vector3(4, 0, 0), mode);
            Steps(1);
            Assert.True(Vector3.Distance(expected, rb.velocity) < 1e-3f, $"{mode}: {rb.velocity}");
        }
    }

    [Fact]
    public void Explosion_pushes_bodies_in_range_away_and_up()
    {
        var near = DynamicBox("near", new Vector3(2, 0, 0));
        var far = DynamicBox("far", new Vector3(50, 0, 0));
        near.useGravity = far.useGravity = false;
        // The body is level with the blast centre, so its upward speed comes from the upward
        // modifier of 1. The other body, at 50, is beyond the radius of 40 and must stay at
        // exactly zero.
        near.AddExplosionForce(10f, Vector3.Zero, 40f, 1f, ForceMode.Impulse);
        far.AddExplosionForce(10f, Vector3.Zero, 40f, 1f, ForceMode.Impulse);
        Steps(1);
        Assert.True(near.velocity.X > 0f && near.velocity.Y > 0f);
        Assert.Equal(Vector3.Zero, far.velocity);
    }

    [Fact]
    public void A_body_switched_to_kinematic_with_colliders_off_is_left_alone_and_comes_back()
    {
        Room(5, 5, walls: false);
        var rb = DynamicBox("obj", new Vector3(0, 2, 0));
        Steps(60);
        var col = rb.GetComponent<BoxCollider>()!;

        // Off to the slot bar: kinematic, no colliders, moved by tweens.
        rb.isKinematic = true;
        // The two switches do separate jobs: kinematic stops the falling, and the disabled
        // collider takes the body out of contacts and queries.
        col.enabled = false;
        rb.transform.position = new Vector3(3, 6, 0);
        Steps(10);
        Assert.Equal(new Vector3(3, 6, 0), rb.transform.position);
        // The ray runs straight through the body's place at (3, 6, 0), so reaching the floor shows
        // that its collider is gone from queries.
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var below));
        Assert.Equal("floor", below.collider!.name);

        // Back into the room.
        rb.isKinematic = false;
        col.enabled = true;
        // The fall from 6 takes about 1 s, which leaves the other second for settling.
        Steps(100);
        Assert.InRange(rb.transform.position.Y, 0.45f, 0.55f);
        Assert.True(Physics.Raycast(new Vector3(3, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(col, hit.collider);
    }

    [Fact]
    public void A_barrier_switched_between_trigger_and_solid_lets_bodies_through_or_stops_them()
    {
        var barrier = StaticBox("barrier", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        barrier.isTrigger = true;
        var first = DynamicBox("first", new Vector3(0, 2, 0));
        // One second of fall takes the body from 2 to about -2.9. The barrier ends at -1, so the
        // body is clear of it before it turns solid and cannot get caught inside.
        Steps(50);
        barrier.isTrigger = false;
        Steps(60);
        Assert.True(first.transform.position.Y < -3f); // it was already past and keeps falling

        // The new box starts above the barrier, away from the first one's path, and meets it as a
        // solid floor with its top at 0.
        var second = DynamicBox("second", new Vector3(3, 2, 0));
        Steps(80);
        Assert.InRange(second.transform.position.Y, 0.45f, 0.55f);
    }
}
