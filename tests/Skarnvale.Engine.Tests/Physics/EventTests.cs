/*
 * Steps small physics scenes in a headless host and checks which trigger and collision callbacks
 * arrive, in what order and with what data. Listener components write entries such as
 * "zone.enter:ball", receiver first, to one static journal that the tests search after stepping.
 * The constructor gives each test a new host, an empty journal and no gravity; tests that need
 * weight turn gravity on before they build their scene. Mover, StayEar and Thrower are helper
 * behaviours that drive a platform, inspect stay callbacks and fail on purpose.
 */
using System.Numerics;
using Skarnvale.Engine.Physics;
using P = Skarnvale.Engine.Physics.Physics;

namespace Skarnvale.Engine.Tests.Physics;

public class EventTests
{
    readonly GameHost host;
    /// <summary>
    /// The journal and gravity are static and outlive a test, so entries or weight left by an
    /// earlier one would spoil the counts without this reset.
    /// </summary>
    public EventTests() { host = GameHost.CreateHeadless(); Listener.Journal.Clear(); P.gravity = Vector3.Zero; }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_stays_and_exits_once_each_and_both_sides_hear()
    {
        var zone = Level.Box("zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        zone.SceneObject.AddComponent<Listener>();
        var ball = Level.Ball("ball", new Vector3(-4, 0, 0), radius: 0.25f);
        ball.SceneObject.AddComponent<Listener>();
        ball.velocity = new Vector3(5, 0, 0);
        // Touching starts at x = -1.25, after 2.75 / 5 = 0.55 s, and ends at 1.25 after 1.05 s, so
        // two seconds cover the whole pass.
        host.StepSeconds(2f);

        var j = Listener.Journal;
        // The order is part of the check: for both events the zone hears before the ball.
        Assert.Equal(new[] { "zone.enter:ball", "ball.enter:zone", "zone.exit:ball", "ball.exit:zone" }, j.Where(s => !s.Contains("stay")));
        // Stays only in between, both sides each step (2.5 units at 5 u/s in 0.02 s steps: about 25).
        int enter = j.IndexOf("zone.enter:ball"), exit = j.IndexOf("zone.exit:ball");
        int stays = j.Count(s => s == "zone.stay:ball");
        Assert.True(j.FindIndex(s => s == "zone.stay:ball") > enter && j.FindLastIndex(s => s == "zone.stay:ball") < exit);
        Assert.InRange(stays, 20, 26);
        Assert.Equal(stays, j.Count(s => s == "ball.stay:zone"));
        // The ball kept its speed: a trigger does not collide.
        Assert.Equal(5f, ball.velocity.X, 3);
    }

    [Fact]
    public void Trigger_events_follow_the_layer_matrix_and_triggers_on_a_body_hear_static_colliders()
    {
        var zone = Level.Box("zone", Vector3.Zero, new Vector3(2), layer: 4, trigger: true);
        zone.SceneObject.AddComponent<Listener>();
        // The ball sits in the middle of the zone, so only the layer matrix can keep the pair
        // silent.
        var ignored = Level.Ball("ignored", new Vector3(0, 0, 0), layer: 5);
        ignored.SceneObject.AddComponent<Listener>();
        P.IgnoreLayerCollision(4, 5);
        var wall = Level.Box("wall", new Vector3(10, 0, 0), new Vector3(1));
        wall.SceneObject.AddComponent<Listener>();
        // The roles are swapped here: the trigger belongs to a kinematic body and the wall has no
        // body. Both are in place from the start, so the overlap exists without any movement.
        var sensor = new SceneObject("sensor");
        sensor.Transform.Position = new Vector3(10, 0, 0);
        sensor.AddComponent<SphereCollider>(s => { s.radius = 1f; s.isTrigger = true; });
        sensor.AddComponent<Rigidbody>(r => r.isKinematic = true);
        sensor.AddComponent<Listener>();
        host.StepSeconds(0.1f);
        Assert.DoesNotContain(Listener.Journal, s => s.Contains("ignored"));
        Assert.Contains("wall.enter:sensor", Listener.Journal);
        Assert.Contains("sensor.enter:wall", Listener.Journal);
    }

    [Fact]
    public void A_collider_switched_off_inside_a_trigger_leaves_it()
    {
        var zone = Level.Box("zone", Vector3.Zero, new Vector3(4), trigger: true);
        zone.SceneObject.AddComponent<Listener>();
        var ball = Level.Ball("ball", Vector3.Zero);
        host.StepSeconds(0.1f);
        Assert.Contains("zone.enter:ball", Listener.Journal);
        // The ball does not move, so the exit can only come from the switch. Only the zone has a
        // Listener, which makes its exit the last entry in the journal.
        ball.GetComponent<Collider>().Enabled = false;
        host.StepSeconds(0.05f);
        Assert.Equal("zone.exit:ball", Listener.Journal[^1]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Collision_events_reach_both_objects_and_the_body_of_a_child_collider_with_contacts_facing_the_receiver(bool floorFirst)
    {
        P.gravity = new Vector3(0, -9.81f, 0);
        BoxCollider floor = null;
        // Creating the floor before or after the crate swaps the order of the pair, and the signs
        // of normals and impulses below must not depend on it.
        if (floorFirst) floor = Level.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var crate = new SceneObject("crate");
        crate.Transform.Position = new Vector3(0, 2, 0);
        crate.AddComponent<Rigidbody>();
        var crateEar = crate.AddComponent<Listener>();
        // The collider sits on the child while the body is on the parent. Both have a Listener, so
        // each must hear the one landing once.
        var foot = SceneObject.Create("foot", crate.Transform);
        foot.AddComponent<BoxCollider>();
        var footEar = foot.AddComponent<Listener>();
        floor ??= Level.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var floorEar = floor.SceneObject.AddComponent<Listener>();
        // The fall of 1.5 units takes sqrt(2 * 1.5 / 9.81) = 0.55 s, which leaves almost a second
        // of rest for stay events.
        host.StepSeconds(1.5f);

        Assert.Single(floorEar.collisions);
        Assert.Single(crateEar.collisions);
        Assert.Single(footEar.collisions);
        // The floor is told of the collider's own object, the foot, not of the crate that carries
        // the body.
        Assert.Equal(1, Listener.Journal.Count(s => s == "floor.hit:foot"));

        var onCrate = crateEar.collisions[0];
        Assert.Equal("floor", onCrate.SceneObject.Name);
        Assert.Null(onCrate.rigidbody);
        Assert.NotEmpty(onCrate.contacts);
        // Normals point towards whoever receives the event: up for the crate here, down for the
        // floor below. The impulse changes sign in the same way.
        Assert.All(onCrate.contacts, c => Assert.True(Vector3.Dot(c.normal, Vector3.UnitY) > 0.99f));
        Assert.All(onCrate.contacts, c => Assert.InRange(c.point.Y, -0.05f, 0.05f));
        Assert.All(onCrate.contacts, c => Assert.InRange(c.separation, -0.12f, 0.01f));
        // Falling 1.5 units: about 5.4 u/s at impact, seen from the crate as the floor coming up.
        Assert.InRange(onCrate.relativeVelocity.Y, 4.5f, 6f);
        Assert.True(onCrate.impulse.Y > 0f);

        var onFloor = floorEar.collisions[0];
        Assert.Equal("foot", onFloor.SceneObject.Name);
        // The object is the child but the rigidbody is the parent's, so a receiver can reach the
        // body that really moves.
        Assert.Same(crate.GetComponent<Rigidbody>(), onFloor.rigidbody);
        Assert.All(onFloor.contacts, c => Assert.True(Vector3.Dot(c.normal, -Vector3.UnitY) > 0.99f));
        Assert.True(onFloor.impulse.Y < 0f);

        // Resting: stays keep coming until the crate sleeps; no exit while it rests.
        Assert.Contains("crate.touch:floor", Listener.Journal);
        Assert.DoesNotContain(Listener.Journal, s => s.Contains("part"));
        // In 0.3 s this lifts the crate 6 * 0.3 - 9.81 * 0.09 / 2 = 1.36 units, well clear of the
        // floor.
        crate.GetComponent<Rigidbody>().velocity = new Vector3(0, 6, 0);
        host.StepSeconds(0.3f);
        Assert.Contains("crate.part:floor", Listener.Journal);
        Assert.Contains("floor.part:foot", Listener.Journal);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var zone = Level.Box("zone", Vector3.Zero, new Vector3(4), trigger: true);
        // Thrower is added ahead of the Listener on the same object, so an exception that ended
        // the round of callbacks could keep the Listener from hearing the ball.
        zone.SceneObject.AddComponent<Thrower>();
        zone.SceneObject.AddComponent<Listener>();
        Level.Ball("ball", Vector3.Zero);
        host.StepSeconds(0.05f);
        Assert.Contains("zone.enter:ball", Listener.Journal);
        Assert.True(Log.Contains("Thrower on 'zone' failed"));
    }

    /// <summary>Drives a kinematic body with MovePosition every physics step, as lifts and platforms do.</summary>
    sealed class Mover : Behaviour
    {
        public Rigidbody body;
        public Vector3 step;
        public float turn;   // degrees a step about Y
        protected internal override void OnPhysicsStep()
        {
            // The target is worked out from the current position at each step, so the moves add
            // up: 0.01 a step is 0.5 units a second at 0.02 s steps. A zero step still makes the
            // call, which is what the held case needs.
            body.MovePosition(body.position + step);
            // The turn is multiplied on the left, so it goes about the world's Y axis.
            // MoveRotation is left out at zero, which keeps the held and rising cases to
            // MovePosition alone.
            if (turn != 0f) body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f) * body.rotation);
        }
    }

    [Theory]
    [InlineData("placed")]          // moved only by its transform: the case that always reported
    [InlineData("held")]            // MovePosition to where it already is, every step
    [InlineData("rising")]          // MovePosition upwards, carrying the crate
    [InlineData("turning")]         // MovePosition in place and MoveRotation: a turntable
    public void A_crate_on_a_kinematic_platform_hits_touches_and_parts_however_the_platform_is_moved(string how)
    {
        P.gravity = new Vector3(0, -9.81f, 0);
        var platform = Level.Box("platform", new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4));
        var body = platform.SceneObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
        platform.SceneObject.AddComponent<Listener>();
        if (how != "placed")
            platform.SceneObject.AddComponent<Mover>(m => { m.body = body; m.step = how == "rising" ? new Vector3(0, 0.01f, 0) : Vector3.Zero; m.turn = how == "turning" ? 1.5f : 0f; });
        var crate = Level.Crate("crate", new Vector3(0, 0.6f, 0));
        crate.SceneObject.AddComponent<Listener>();
        // One second is 50 steps, so more than 20 touches leaves room for the short drop and for
        // settling.
        host.StepSeconds(1f);

        var j = Listener.Journal;
        Assert.Equal(1, j.Count(s => s == "platform.hit:crate"));
        Assert.Equal(1, j.Count(s => s == "crate.hit:platform"));
        Assert.True(j.Count(s => s == "crate.touch:platform") > 20, $"{j.Count(s => s == "crate.touch:platform")} touches");
        Assert.Equal(j.Count(s => s == "crate.touch:platform"), j.Count(s => s == "platform.touch:crate"));
        // At rest the centres are about 0.75 apart, 0.25 for half the platform and 0.5 for the
        // crate, so the crate must have risen with it.
        if (how == "rising") Assert.InRange(crate.Transform.Position.Y - platform.Transform.Position.Y, 0.7f, 0.8f);
        // The table turns 1.5 * 50 = 75 degrees in the second; the crate may lag behind but must
        // be carried well round.
        if (how == "turning") Assert.True(Mathx.Angle(Quaternion.Identity, crate.Transform.Rotation) > 20f, "the crate turned with the table");

        // Lifted off the platform, the crate parts from it once.
        crate.Transform.Position += new Vector3(0, 5, 0);
        // From rest it falls only about 0.05 units in the next 0.1 s, so it cannot land again and
        // add a second hit.
        crate.velocity = Vector3.Zero;
        host.StepSeconds(0.1f);
        Assert.Equal(1, j.Count(s => s == "crate.part:platform"));
        Assert.Equal(1, j.Count(s => s == "platform.part:crate"));
    }

    /// <summary>Keeps what stay calls hand over: the objects, their contacts read every way, and a copy of the first.</summary>
    sealed class StayEar : Behaviour
    {
        /// <summary>
        /// Gathers the distinct objects handed over; a single entry at the end shows that one was
        /// reused.
        /// </summary>
        public readonly HashSet<Collision> handed = new();
        /// <summary>
        /// Both buffers are made once, because the test demands that stay callbacks allocate
        /// nothing.
        /// </summary>
        public readonly ContactPoint[] buffer = new ContactPoint[8];
        public readonly ContactPoint[] one = new ContactPoint[1];
        public int stays, mismatches;
        public Collision firstCopy;
        public Vector3 firstPoint;

        protected internal override void OnCollisionStay(Collision c)
        {
            stays++;
            handed.Add(c);
            int n = c.GetContacts(buffer);
            // The count, the span and the filled buffer must agree, and a buffer with one slot
            // must report one contact instead of failing or overrunning.
            if (n != c.contactCount || n != c.ContactSpan.Length || n == 0 || c.GetContacts(one) != 1) mismatches++;
            for (int i = 0; i < n; i++)
                if (buffer[i].point != c.GetContact(i).point || buffer[i].normal != c.ContactSpan[i].normal || c.contacts[i].point != buffer[i].point) mismatches++;
            // The copy is made on the first stay only, so its allocation falls in the warm-up and
            // not in the measured half second.
            if (firstCopy == null) { firstCopy = c.Copy(); firstPoint = c.GetContact(0).point; }
        }
    }

    [Fact]
    public void Staying_in_touch_refills_one_collision_without_garbage_and_a_copy_keeps_its_contacts()
    {
        P.gravity = new Vector3(0, -9.81f, 0);
        var platform = Level.Box("turntable", new Vector3(0, -0.25f, 0), new Vector3(4, 0.5f, 4));
        var body = platform.SceneObject.AddComponent<Rigidbody>(r => r.isKinematic = true);
        platform.SceneObject.AddComponent<Mover>(m => { m.body = body; m.turn = 1.5f; });
        // Placed off the table's centre, the crate is carried round in a circle, so its contact
        // points really move.
        var crate = Level.Crate("crate", new Vector3(1, 0.6f, 0));
        var ear = crate.SceneObject.AddComponent<StayEar>();
        // The warm-up takes in the first contact, the copy and any buffers that grow on first use,
        // so the measurement sees only steady contact.
        host.StepSeconds(0.5f);
        Assert.True(ear.stays > 10, $"{ear.stays} stays");

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepSeconds(0.5f);
        // The counter covers the calling thread only, so this speaks for work that Step does on
        // the test's own thread, callbacks included.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.True(ear.stays > 30, $"{ear.stays} stays");
        Assert.Single(ear.handed);
        Assert.Equal(0, ear.mismatches);
        // The table turned the crate round: the live collision moved on, the copy did not.
        Assert.Equal(ear.firstPoint, ear.firstCopy.contacts[0].point);
        Assert.NotEqual(ear.firstPoint, ear.handed.Single().GetContact(0).point);
        Assert.Equal("turntable", ear.firstCopy.SceneObject.Name);
    }

    class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
