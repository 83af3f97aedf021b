/*
 * Checks which trigger and collision callbacks reach components, how often, and with what data.
 * The probes are behaviours that record their calls, and they sit on the same object as the
 * collider or body they watch. Each test builds a scene with PhysicsTestKit, moves time on with
 * Steps, and then reads the probes. Callbacks come out of those steps, so a change made to a
 * transform or collider shows up in a probe only after another step.
 */
using System.Numerics;
using Quenvale.Engine.Physics3D;
using static Quenvale.Engine.Tests.Physics.PhysicsTestKit;

namespace Quenvale.Engine.Tests.Physics;

public sealed class EventTests
{
    private sealed class TriggerProbe : Behaviour, ITriggerHandler
    {
        public readonly List<string> Calls = new();
        public void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.name);
        public void OnTriggerExit(Collider other) => Calls.Add("exit " + other.name);
    }

    private sealed class CollisionProbe : Behaviour, ICollisionHandler
    {
        public readonly List<Collision> Enters = new();
        public int Exits;
        public void OnCollisionEnter(Collision collision) => Enters.Add(collision);
        public void OnCollisionExit(Collision collision) => Exits++;
    }

    public EventTests() => GameLoop.Reset(new ManualClock());

    [Fact]
    public void Trigger_enter_and_exit_fire_once_on_both_sides()
    {
        var room = StaticBox("room", new Vector3(0, 0, 0), new Vector3(4, 4, 4));
        room.isTrigger = true;
        var roomProbe = room.gameObject.AddComponent<TriggerProbe>();
        var mover = DynamicBox("mover", new Vector3(-10, 0, 0));
        mover.isKinematic = true;
        var moverProbe = mover.gameObject.AddComponent<TriggerProbe>();

        // The room reaches from -2 to 2 and the mover is 1 wide, so they overlap between about
        // -2.5 and 2.5. The path starts and ends well outside, and steps of 0.5 put the mover
        // inside many times, which would expose repeated enters.
        for (var x = -10f; x <= 10f; x += 0.5f)
        {
            mover.transform.position = new Vector3(x, 0, 0);
            Steps(1);
        }

        Assert.Equal(new[] { "enter mover", "exit mover" }, roomProbe.Calls);
        Assert.Equal(new[] { "enter room", "exit room" }, moverProbe.Calls);
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_enters_once_and_a_disabled_one_leaves_silently()
    {
        Room(5, 5, walls: false);
        // The zone covers y from 0 to 4, so the box is inside it both at its start height of 3 and
        // at rest near 0.5.
        var zone = StaticBox("zone", new Vector3(0, 2, 0), new Vector3(8, 4, 8));
        zone.isTrigger = true;
        var probe = zone.gameObject.AddComponent<TriggerProbe>();
        var box = DynamicBox("box", new Vector3(0, 3, 0));

        Steps(100);
        Assert.Equal(new[] { "enter box" }, probe.Calls);
        Assert.InRange(box.transform.position.Y, 0.45f, 0.55f); // the trigger does not hold it up

        // Disabling the collider ends the overlap without an exit call, so code that counts enters
        // against exits cannot rely on one here.
        box.GetComponent<Collider>()!.enabled = false;
        Steps(5);
        Assert.Equal(new[] { "enter box" }, probe.Calls);

        // Two static colliders never report to each other.
        StaticBox("wall", new Vector3(0, 2, 0), Vector3.One);
        Steps(2);
        Assert.Equal(new[] { "enter box" }, probe.Calls);
    }

    [Fact]
    public void Collision_enter_fires_once_when_a_box_lands_with_the_floor_and_an_upward_normal()
    {
        Room(5, 5, walls: false);
        var box = DynamicBox("box", new Vector3(0, 2, 0));
        var probe = box.gameObject.AddComponent<CollisionProbe>();
        var floorProbe = GameObject.Find("floor")!.AddComponent<CollisionProbe>();

        Steps(80);

        var hit = Assert.Single(probe.Enters);
        Assert.Equal("floor", hit.gameObject.name);
        Assert.True(hit.contactCount > 0);
        // The normal points towards the object that receives the call: up for the box, and down
        // for the floor in its own report of the same contact.
        Assert.True(hit.GetContact(0).normal.Y > 0.9f, $"normal {hit.GetContact(0).normal}");
        Assert.True(MathF.Abs(hit.GetContact(0).point.Y) < 0.1f);
        Assert.True(hit.relativeVelocity.Y < -1f); // it was falling onto the floor
        var floorHit = Assert.Single(floorProbe.Enters);
        Assert.Same(box, floorHit.rigidbody);
        Assert.True(floorHit.GetContact(0).normal.Y < -0.9f);

        // Lifted away: exit once.
        box.transform.position = new Vector3(0, 4, 0);
        // Being kinematic keeps the box from falling back during the next steps, which would add a
        // second enter.
        box.isKinematic = true;
        Steps(3);
        Assert.Equal(1, probe.Exits);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_does_not_stop_the_others()
    {
        var sink = new MemoryLogSink();
        Log.Sink = sink;
        var zone = StaticBox("zone", Vector3.Zero, new Vector3(4, 4, 4));
        zone.isTrigger = true;
        // Both handlers sit on the zone and receive the same event, with the throwing one added
        // ahead of the probe.
        zone.gameObject.AddComponent<Thrower>();
        var probe = zone.gameObject.AddComponent<TriggerProbe>();
        var body = DynamicBox("body", Vector3.Zero);
        // Without gravity the body stays in the zone where it was placed, and a single step is
        // enough to report the enter.
        body.useGravity = false;

        Steps(1);

        Assert.Equal(new[] { "enter body" }, probe.Calls);
        Assert.NotEmpty(sink.Errors);
    }

    private sealed class Thrower : Behaviour, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
