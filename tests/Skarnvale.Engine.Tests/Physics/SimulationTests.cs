/*
 * Runs small scenes through the simulation and checks where bodies end up, how fast they move and
 * which contacts they report. A test builds its level first, steps the host for a number of steps
 * or seconds, and then reads transforms, velocities, queries or the Listener journal. Expected
 * values come from simple mechanics such as free fall, lever arms and rest heights, with ranges
 * that leave room for solver error. Limbs and HangingLimb build the jointed or nested bodies that
 * several cases share.
 */
using System.Numerics;
using Skarnvale.Engine.Physics;
using P = Skarnvale.Engine.Physics.Physics;

namespace Skarnvale.Engine.Tests.Physics;

public class SimulationTests
{
    readonly GameHost host;
    /// <summary>
    /// Runs before each test case. The journal is static and outlives the test instance, so without
    /// the clearing a test could match lines written by an earlier one.
    /// </summary>
    public SimulationTests() { host = GameHost.CreateHeadless(); Listener.Journal.Clear(); }

    [Theory]
    [InlineData("mesh")]
    [InlineData("box")]
    public void A_dropped_crate_comes_to_rest_on_the_ground_and_sleeps(string ground)
    {
        if (ground == "mesh") Level.Ground();
        else Level.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        var crate = Level.Crate("crate", new Vector3(0, 3, 0));
        host.StepSeconds(4f);
        // A crate of size 1 rests with its centre 0.5 above the ground. The range allows it to
        // sink a little more than to hover.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.52f);
        Assert.True(crate.velocity.Length() < 0.05f);
        Assert.True(crate.IsSleeping());
        // A ray from above meets the crate's top where the transform says it is.
        Assert.True(P.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(crate.GetComponent<Collider>(), hit.collider);
        Assert.Equal(crate.Transform.Position.Y + 0.5f, hit.point.Y, 2);
    }

    /// <summary>A body of two limbs: a chest with its own body and collider, and an arm below it with its own.</summary>
    static SceneObject Limbs(Vector3 at)
    {
        var chest = new SceneObject("chest");
        chest.Transform.Position = at;
        // The chest gets its body before its collider and the arm its collider before its body, so
        // both orders are exercised. Since the arm has a body of its own, its collider belongs to
        // that and not to the chest.
        chest.AddComponent<Rigidbody>(r => r.isKinematic = true);
        chest.AddComponent<CapsuleCollider>(c => { c.radius = 0.3f; c.height = 1.2f; });
        var arm = new SceneObject("arm");
        arm.Transform.SetParent(chest.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0.6f, 0, 0);
        arm.AddComponent<CapsuleCollider>(c => { c.radius = 0.1f; c.height = 0.8f; });
        arm.AddComponent<Rigidbody>(r => r.isKinematic = true);
        return chest;
    }

    [Fact]
    public void A_body_taken_off_alone_leaves_its_collider_solid_but_a_destroyed_body_goes_whole_and_makes_no_garbage()
    {
        var kept = Limbs(new Vector3(0, 1, 0));
        host.Step();
        // Only the body component goes; the object and its collider stay, and the ray below must
        // still find that collider.
        SceneObject.Destroy(kept.GetComponent<Rigidbody>());
        host.Step();
        Assert.True(P.Raycast(new Vector3(0, 1, -5), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(kept.GetComponent<Collider>(), hit.collider);

        // Warm the teardown once, then a second one is measured.
        SceneObject.Destroy(Limbs(new Vector3(10, 1, 0)));
        host.Step();
        var dying = Limbs(new Vector3(20, 1, 0));
        host.Step(30);
        // The limbs are built and have run for 30 steps before the count is read, so only the
        // destruction and the step that carries it out are measured. They may allocate nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        SceneObject.Destroy(dying);
        host.Step();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.False(P.Raycast(new Vector3(20, 1, -5), Vector3.UnitZ, out _, 10f));
        // The arm hangs 0.6 to the side of the chest. It was never destroyed by name: it has to
        // vanish with its parent.
        Assert.False(P.Raycast(new Vector3(20.6f, 1, -5), Vector3.UnitZ, out _, 10f));
    }

    [Fact]
    public void A_sleeping_crate_falls_when_the_floor_under_it_is_destroyed()
    {
        // A second ground 10 below catches the crate, which then rests at -10 + 0.5 = -9.5. The 10
        // m fall takes about 1.43 s, just inside the 1.5 s given. Had the crate stayed asleep, it
        // would still be at 0.5.
        Level.Ground(y: -10f);
        var floor = Level.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var crate = Level.Crate("crate", new Vector3(0, 0.5f, 0));
        host.StepSeconds(3f);
        Assert.True(crate.IsSleeping());
        SceneObject.Destroy(floor.SceneObject);
        host.StepSeconds(1.5f);
        Assert.InRange(crate.Transform.Position.Y, -9.6f, -9.4f);
    }

    [Fact]
    public void A_floor_turned_into_a_trigger_lets_a_resting_crate_through_and_reports_it()
    {
        var floor = Level.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        floor.SceneObject.AddComponent<Listener>();
        var crate = Level.Crate("crate", new Vector3(0, 0.5f, 0));
        host.StepSeconds(1f);
        // The collider changes its role while the crate rests on it. The crate is woken by hand,
        // then sinks into the floor, and the floor's listener hears it enter as a trigger contact.
        floor.isTrigger = true;
        crate.WakeUp();
        host.StepSeconds(0.5f);
        Assert.True(crate.Transform.Position.Y < -0.2f);
        Assert.Contains("floor.enter:crate", Listener.Journal);
    }

    [Fact]
    public void Falling_follows_gravity_and_drag_slows_it()
    {
        var free = Level.Ball("free", new Vector3(0, 100, 0));
        var draggy = Level.Ball("draggy", new Vector3(5, 100, 0));
        draggy.drag = 2f;
        var floating = Level.Ball("floating", new Vector3(10, 100, 0));
        floating.useGravity = false;
        host.StepSeconds(1f);
        // Time is taken from the steps really made, at 0.02 s each, since a second asked for may
        // come out a step or two short. The bounds below are built on it.
        float t = PhysicsWorld.Current.StepCount * 0.02f;
        Assert.InRange(t, 0.96f, 1.0f);
        // The solver applies gravity one step late.
        Assert.InRange(free.velocity.Y, -9.81f * t - 0.01f, -9.81f * (t - 0.02f) + 0.01f);
        Assert.InRange(100f - free.Transform.Position.Y, 4.9f * t * t - 0.15f, 4.9f * t * t + 0.15f);
        // With drag 2 the speed tends to 9.81 / 2 and reaches about 4.2 m/s after a second,
        // against roughly 9.8 in free fall. Velocities point down, so the slower body has the
        // larger value.
        Assert.True(draggy.velocity.Y > free.velocity.Y * 0.6f);
        Assert.Equal(100f, floating.Transform.Position.Y, 3);
        P.gravity = new Vector3(0, -20, 0);
        host.StepSeconds(0.5f);
        // New gravity also reaches bodies already in motion: about -9.8 from the first second and
        // half of -20 on top give about -19.8.
        Assert.InRange(free.velocity.Y, -20f, -19.3f);
    }

    /// <summary>
    /// "none" is the control: it shows that the crate does land when nothing is switched off, so a
    /// fall in the other cases is due to the switch.
    /// </summary>
    public static TheoryData<string> Switches => new() { "layers", "pair", "none" };

    [Theory, MemberData(nameof(Switches))]
    public void Layer_matrix_and_pair_ignore_let_a_body_fall_through(string how)
    {
        var floor = Level.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 12);
        var crate = Level.Crate("crate", new Vector3(0, 1, 0), layer: 11);
        if (how == "layers") P.IgnoreLayerCollision(11, 12);
        if (how == "pair") P.IgnoreCollision(crate.GetComponent<Collider>(), floor);
        host.StepSeconds(2f);
        if (how == "none") Assert.True(crate.Transform.Position.Y > 0.4f);
        else Assert.True(crate.Transform.Position.Y < -5f);
        // The switches are asked with their arguments the other way round, so they must not depend
        // on order. Each one must also leave the other untouched: ignoring a pair does not mark
        // the layers.
        Assert.Equal(how == "layers", P.GetIgnoreLayerCollision(12, 11));
        Assert.Equal(how == "pair", P.GetIgnoreCollision(floor, crate.GetComponent<Collider>()));
    }

    [Fact]
    public void Switching_collisions_off_while_resting_drops_the_body_and_ends_the_contact()
    {
        var floor = Level.Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), layer: 8);
        var crate = Level.Crate("crate", new Vector3(0, 0.6f, 0), layer: 13);
        crate.SceneObject.AddComponent<Listener>();
        host.StepSeconds(1f);
        Assert.Contains("crate.hit:floor", Listener.Journal);
        // The rule changes while the contact exists. It has to end the contact and report that to
        // the listener, not just prevent new ones. The crate is woken by hand so that it does not
        // sleep on in mid-air.
        P.IgnoreLayerCollision(8, 13);
        crate.WakeUp();
        host.StepSeconds(1f);
        Assert.True(crate.Transform.Position.Y < -1f);
        Assert.Contains("crate.part:floor", Listener.Journal);
        // Passing false takes the rule back.
        P.IgnoreLayerCollision(8, 13, false);
        Assert.False(P.GetIgnoreLayerCollision(8, 13));
    }

    [Fact]
    public void Explosion_pushes_away_from_the_centre_harder_when_nearer_and_lifts_by_the_modifier()
    {
        P.gravity = Vector3.Zero;
        var near = Level.Ball("near", new Vector3(2, 0, 0));
        var far = Level.Ball("far", new Vector3(-5, 0, 0));
        var outside = Level.Ball("outside", new Vector3(0, 0, 12));
        var lifted = Level.Ball("lifted", new Vector3(0, 0, 4));
        // Distances count to the surface of a ball of radius 0.5. Near is at 1.5 and gets 10 *
        // 0.85 = 8.5, far is at 4.5 and gets 5.5, and outside is at 11.5, beyond the radius of 10,
        // and gets exactly nothing. With mass 1 the impulse equals the speed.
        host.Step();
        foreach (var b in new[] { near, far, outside })
            b.AddExplosionForce(10f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        lifted.AddExplosionForce(10f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);

        Assert.True(near.velocity.X > 0 && MathF.Abs(near.velocity.Y) < 1e-4f);
        Assert.True(far.velocity.X < 0);
        Assert.True(near.velocity.Length() > far.velocity.Length());
        Assert.Equal(Vector3.Zero, outside.velocity);
        // Direction taken from 3 below the centre: (0, 3, 4) normalised.
        var dir = Vector3.Normalize(lifted.velocity);
        Assert.Equal(0.6f, dir.Y, 2);
        Assert.Equal(0.8f, dir.Z, 2);
        // Falls off linearly with distance to the body's surface: near is 1.5 from the centre.
        Assert.Equal(10f * (1f - 1.5f / 10f), near.velocity.Length(), 2);
    }

    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f)]
    [InlineData(ForceMode.Force, 2f, 0.02f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.04f)]
    public void Force_modes_change_velocity_by_mass_and_step(ForceMode mode, float amount, float expected)
    {
        P.gravity = Vector3.Zero;
        var ball = Level.Ball("b", Vector3.Zero, mass: 2f);
        // The velocity is read without a step, so the force acts on it at once. For mass 2 and a
        // step of 0.02 s, amount 2 gives 2 / 2 = 1 as an impulse, 2 as a velocity change, 2 * 0.02
        // / 2 = 0.02 as a force and 2 * 0.02 = 0.04 as an acceleration.
        ball.AddForce(new Vector3(amount, 0, 0), mode);
        Assert.Equal(expected, ball.velocity.X, 4);
    }

    [Fact]
    public void Friction_set_at_run_time_decides_whether_a_body_slides_down_a_slope()
    {
        // Turning by +20 degrees about Z raises the +X side, so downhill is -X. A body holds here
        // when friction is above tan(20°), about 0.36; the test uses 1 and then 0.
        var slope = Level.Box("slope", new Vector3(0, 0, 0), new Vector3(20, 1, 20), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * MathF.PI / 180f));
        var stuckCrate = Level.Crate("stuck", new Vector3(0, 1.05f, 0));
        // Maximum makes the crate's 1 count even if the slope's own friction is lower.
        var mat = new PhysicMaterial { staticFriction = 1f, dynamicFriction = 1f, frictionCombine = PhysicMaterialCombine.Maximum };
        stuckCrate.GetComponent<Collider>().material = mat;
        stuckCrate.Transform.Rotation = slope.Transform.Rotation;
        var start = stuckCrate.Transform.Position;
        host.StepSeconds(1.5f);
        Assert.True(Vector3.Distance(start, stuckCrate.Transform.Position) < 0.1f, $"moved to {stuckCrate.Transform.Position}");

        // The material is shared: zero friction, averaged, and the crate slides down (towards -X).
        mat.staticFriction = mat.dynamicFriction = 0f;
        // Minimum lets the crate's 0 win over whatever the slope has. The material is not assigned
        // again: changing the shared object must be enough.
        mat.frictionCombine = PhysicMaterialCombine.Minimum;
        // The crate may have fallen asleep while it was stuck, so it is woken to feel the new
        // friction.
        stuckCrate.WakeUp();
        host.StepSeconds(1f);
        Assert.True(stuckCrate.Transform.Position.X < start.X - 1f, $"stayed at {stuckCrate.Transform.Position}");
    }

    [Fact]
    public void Bounciness_makes_a_ball_rebound()
    {
        // Only the ground is bouncy. Maximum keeps the ball's own bounciness from lowering the
        // result.
        Level.Ground().material = new PhysicMaterial { bounciness = 1f, bounceCombine = PhysicMaterialCombine.Maximum };
        var ball = Level.Ball("ball", new Vector3(0, 3, 0));
        float peakAfter = 0f;
        bool landed = false;
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            // The ball touches down with its centre at 0.5, so below 0.7 counts as landed. Heights
            // are gathered only from then on, otherwise the start at 3 would pass for a rebound.
            if (ball.Transform.Position.Y < 0.7f) landed = true;
            if (landed) peakAfter = MathF.Max(peakAfter, ball.Transform.Position.Y);
        }
        Assert.True(landed);
        Assert.True(peakAfter > 1.5f, $"peak {peakAfter}");
    }

    [Fact]
    public void Kinematic_body_moves_to_its_target_and_pushes_a_dynamic_one()
    {
        Level.Ground();
        var pusher = Level.Crate("pusher", new Vector3(-3, 0.5f, 0), size: 1f);
        pusher.isKinematic = true;
        var crate = Level.Crate("crate", new Vector3(0, 0.5f, 0));
        host.Step(2);
        for (int i = 0; i < 50; i++)
        {
            // Each round aims 0.06 beyond where the body is now, so 50 rounds lead from -3 to
            // about 0. The tolerance of 0.13 is roughly two such moves.
            pusher.MovePosition(pusher.position + new Vector3(0.06f, 0, 0));
            host.StepSeconds(0.02f);
        }
        Assert.InRange(pusher.Transform.Position.X, -3 + 50 * 0.06f - 0.13f, -3 + 50 * 0.06f + 0.13f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 3);
        // The two crates touch when their centres are 1 apart, so a pusher near 0 must have moved
        // this one well away from its start at 0.
        Assert.True(crate.Transform.Position.X > 0.5f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void Moving_a_dynamic_body_by_hand_teleports_it()
    {
        var ball = Level.Ball("b", new Vector3(0, 10, 0));
        host.StepSeconds(0.2f);
        ball.Transform.Position = new Vector3(50, 10, 0);
        // Queries catch up at the next step, or at once when asked.
        Assert.False(P.Raycast(new Vector3(50, 30, 0), -Vector3.UnitY));
        // Brings the query world up to date with transforms set by hand, without moving time on.
        P.SyncTransforms();
        Assert.True(P.Raycast(new Vector3(50, 30, 0), -Vector3.UnitY, out var hit));
        Assert.Same(ball.GetComponent<Collider>(), hit.collider);
        host.StepSeconds(0.02f);
        Assert.InRange(ball.Transform.Position.X, 49.99f, 50.01f);
        // The teleport changes the place only. The speed gained in the first 0.2 s of falling,
        // close to 2 m/s, is kept.
        Assert.True(ball.velocity.Y < -1f);
    }

    [Fact]
    public void A_capsule_that_shrinks_every_step_stays_on_the_ground_in_one_continuous_contact()
    {
        Level.Ground();
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(0, 1, 0);
        var capsule = player.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 2f; });
        var rb = player.AddComponent<Rigidbody>(r => { r.freezeRotation = true; r.mass = 80f; });
        player.AddComponent<Listener>();
        host.StepSeconds(1f);
        Assert.Single(Listener.Journal, "player.hit:Ground");
        for (int i = 0; i < 40; i++)
        {
            capsule.height = 2f - i * 0.02f;
            // Lowers the centre by half of what the height loses, so the underside stays 1 below
            // the object's origin. At height 1.5, for example, the centre is at -0.25 and the
            // underside at -0.25 - 0.75 = -1.
            capsule.center = new Vector3(0, -(2f - capsule.height) / 2f, 0);
            // Adds just what is missing to a speed of 2 along X, leaving Y and Z alone, so
            // friction cannot slow the player down over the rounds.
            rb.AddForce(new Vector3(2, 0, 0) - new Vector3(rb.velocity.X, 0, 0), ForceMode.VelocityChange);
            host.StepSeconds(0.02f);
        }
        // Still one entry: exchanging the capsule's shape in each round must neither end the
        // contact nor start it anew.
        Assert.Single(Listener.Journal, "player.hit:Ground");
        Assert.DoesNotContain("player.part:Ground", Listener.Journal);
        Assert.InRange(player.Transform.Position.Y, 0.95f, 1.05f);
        Assert.True(player.Transform.Position.X > 1.2f);
        Assert.Equal(Quaternion.Identity, player.Transform.Rotation);
    }

    [Fact]
    public void A_capsule_driven_across_a_mesh_ground_glides_over_its_inner_edges()
    {
        // 20 quads over 40 m make each 2 m wide. The path runs parallel to the quads' diagonals,
        // 0.3 beside them in Z, and so keeps crossing the edges between quads.
        Level.GridGround(20, 20f);
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(-15, 1, -15.3f);
        player.AddComponent<CapsuleCollider>(c => { c.radius = 0.4f; c.height = 2f; });
        var rb = player.AddComponent<Rigidbody>(r => { r.freezeRotation = true; r.mass = 80f; });
        host.StepSeconds(1f);
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            var change = new Vector3(6, 0, 6) - rb.velocity;
            // The drive leaves the vertical speed alone, so any bobbing measured below comes from
            // the contacts with the mesh.
            change.Y = 0;
            rb.AddForce(change, ForceMode.VelocityChange);
            host.StepSeconds(0.02f);
            low = MathF.Min(low, player.Transform.Position.Y);
            high = MathF.Max(high, player.Transform.Position.Y);
        }
        Assert.True(player.Transform.Position.X > 10f);
        // The limit is on the spread between lowest and highest point, under 1 cm for the whole
        // ride. A single bump on an inner edge would exceed it.
        Assert.True(high - low < 0.01f, $"bobbed between {low} and {high}");
        Assert.InRange(low, 0.95f, 1.01f);
    }

    [Fact]
    public void The_same_scene_stepped_twice_ends_in_the_same_place()
    {
        // Each run makes its own host and does not use the field's. Crates are shifted along X and
        // balls along Z, so they fall onto one another and roll off, where a small difference
        // would grow quickly.
        Vector3[] Run()
        {
            var h = GameHost.CreateHeadless();
            Level.Ground();
            var list = new List<Rigidbody>();
            for (int i = 0; i < 12; i++) list.Add(i % 2 == 0 ? Level.Crate("c" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, 0)) : Level.Ball("b" + i, new Vector3(0, 1 + i * 1.1f, i * 0.2f)));
            h.StepSeconds(3f);
            return list.Select(r => r.Transform.Position).ToArray();
        }
        // Positions are compared exactly, without a tolerance: the simulation has to repeat itself
        // bit for bit in its results.
        Assert.Equal(Run(), Run());
    }

    [Fact]
    public void A_hinged_flap_swings_down_about_its_axis_and_stops_at_its_limit()
    {
        var flap = Level.Crate("flap", new Vector3(1, 5, 0), size: 0.2f);
        flap.GetComponent<BoxCollider>().size = new Vector3(2, 0.1f, 0.5f);
        // The anchor is local to the flap. From its centre at (1, 5, 0) the point (-1, 0, 0) lands
        // on (0, 5, 0), the end of the 2 m long flap. With no connected body set, the hinge holds
        // it to the world.
        var hinge = flap.SceneObject.AddComponent<HingeJoint>(j => { j.anchor = new Vector3(-1, 0, 0); j.axis = Vector3.UnitZ; j.useLimits = true; j.minAngle = -45f; j.maxAngle = 45f; });
        host.StepSeconds(3f);
        // Still pinned at the world point (0, 5, 0), turned about Z only, by the limit's 45 degrees.
        Assert.True(Vector3.Distance(hinge.WorldAnchor, new Vector3(0, 5, 0)) < 0.05f);
        var tip = flap.Transform.TransformPoint(new Vector3(1, 0, 0));
        Assert.Equal(0f, tip.Z, 2);
        // Measures how far the flap points below the horizontal. At the limit of 45 degrees the
        // tip, 2 m from the hinge, is near (1.41, 3.59), and the angle comes out as 45.
        float angle = MathF.Atan2(5 - tip.Y, tip.X) * 180f / MathF.PI;
        Assert.InRange(angle, 40f, 50f);
    }

    [Fact]
    public void Child_colliders_move_with_the_body_and_shift_its_centre_of_mass()
    {
        P.gravity = Vector3.Zero;
        var o = new SceneObject("dumbbell");
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        var child = SceneObject.Create("weight", o.Transform);
        child.Transform.LocalPosition = new Vector3(2, 0, 0);
        var weight = child.AddComponent<SphereCollider>(s => s.radius = 0.5f);
        // The child has no body, so its collider joins the one on its parent. Two equal spheres at
        // x = 0 and x = 2 put the centre of mass at 1.
        Assert.Same(rb, weight.attachedRigidbody);
        Assert.Equal(1f, rb.centerOfMass.X, 3);

        rb.velocity = new Vector3(0, 0, 1);
        host.StepSeconds(1f);
        Assert.Equal(1f, o.Transform.Position.Z, 2);
        Assert.Equal(1f, child.Transform.Position.Z, 2);
        Assert.True(P.Raycast(new Vector3(2, 5, 1), -Vector3.UnitY, out var hit));
        Assert.Same(weight, hit.collider);
        // The collider hit is the child's, but the body reported is the parent's.
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void A_kinematic_body_under_a_falling_one_follows_it()
    {
        var crate = Level.Crate("crate", new Vector3(0, 10, 0));
        var rider = SceneObject.Create("rider", crate.Transform);
        rider.Transform.LocalPosition = new Vector3(0, 2, 0);
        rider.AddComponent<SphereCollider>(c => c.radius = 0.3f);
        // The rider has a body of its own, so it is not merged into the crate although its
        // transform hangs below it. It follows by the transform alone.
        var kin = rider.AddComponent<Rigidbody>(r => r.isKinematic = true);
        host.StepSeconds(0.5f);
        Assert.True(crate.Transform.Position.Y < 9f);
        P.SyncTransforms();
        Assert.True(P.Raycast(new Vector3(0, 30, 0), -Vector3.UnitY, out var hit));
        Assert.Same(kin, hit.rigidbody);
        // The rider sits 2 above the crate's centre and has a radius of 0.3, so its top is 2.3
        // above it, wherever the crate has fallen to.
        Assert.Equal(crate.Transform.Position.Y + 2.3f, hit.point.Y, 2);
    }

    [Fact]
    public void A_kinematic_limb_made_dynamic_falls_and_takes_an_impulse_given_at_once()
    {
        var limb = Level.Crate("limb", new Vector3(0, 10, 0), size: 0.3f, mass: 2f);
        limb.isKinematic = true;
        host.StepSeconds(0.5f);
        Assert.Equal(10f, limb.Transform.Position.Y, 4);
        limb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        // A kinematic body takes no impulse, and none is stored for later. After the switch the
        // second impulse gives 10 / 2 = 5 m/s; had the first been kept, the result would be 10.
        Assert.Equal(Vector3.Zero, limb.velocity);
        limb.isKinematic = false;
        limb.AddForce(new Vector3(10, 0, 0), ForceMode.Impulse);
        host.StepSeconds(0.5f);
        Assert.InRange(limb.velocity.X, 4.9f, 5.01f);
        Assert.True(limb.Transform.Position.Y < 9f);
    }

    [Theory]
    [InlineData(CollisionDetectionMode.Discrete, false)]
    [InlineData(CollisionDetectionMode.Continuous, true)]
    public void Continuous_detection_stops_a_fast_small_body_at_a_thin_wall(CollisionDetectionMode mode, bool stopped)
    {
        P.gravity = Vector3.Zero;
        Level.Box("wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.1f));
        var pellet = Level.Ball("pellet", Vector3.Zero, radius: 0.05f);
        pellet.collisionDetectionMode = mode;
        // At 60 m/s the pellet covers 1.2 m in a step of 0.02 s. Its centre goes from 4.8 to 6.0,
        // and at neither place does it touch the wall between 4.95 and 5.05. Looking only at step
        // ends therefore misses the wall.
        pellet.velocity = new Vector3(0, 0, 60);
        host.StepSeconds(0.3f);
        Assert.Equal(stopped, pellet.Transform.Position.Z < 5f);
    }

    [Fact]
    public void Frozen_rotation_keeps_a_body_upright_when_pushed_off_centre()
    {
        P.gravity = Vector3.Zero;
        var free = Level.Crate("free", new Vector3(0, 0, 0));
        var frozen = Level.Crate("frozen", new Vector3(5, 0, 0));
        frozen.freezeRotation = true;
        host.Step();
        // The same impulse acts 0.5 beside the centre of both crates. It moves and turns the free
        // one, while the frozen one takes only the motion: about 1 m/s for half a second, hence
        // the check above 0.4.
        free.AddForceAtPosition(new Vector3(0, 0, 1), free.Transform.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        frozen.AddForceAtPosition(new Vector3(0, 0, 1), frozen.Transform.Position + new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        host.StepSeconds(0.5f);
        Assert.True(free.angularVelocity.Length() > 0.5f);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
        Assert.True(frozen.Transform.Position.Z > 0.4f);
    }

    [Fact]
    public void Spring_joint_pulls_a_carried_body_towards_a_kinematic_dragger()
    {
        Level.Ground();
        var crate = Level.Crate("crate", new Vector3(0, 0.5f, 0));
        host.StepSeconds(0.5f);
        var dragger = new SceneObject("Rigidbody dragger");
        dragger.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var spring = dragger.AddComponent<SpringJoint>();
        spring.connectedBody = crate;
        // The dragger is placed on the crate before it starts to pull, so the spring begins
        // without a stretch.
        dragger.Transform.Position = crate.Transform.Position;
        spring.spring = 75f;
        spring.damper = 1f;
        spring.maxDistance = 0.1f;
        // Strong drag keeps the crate from swinging on the spring while it is carried.
        crate.drag = 10f;
        crate.angularDrag = 5f;
        // Carry it up and along over one second.
        for (int i = 0; i < 60; i++)
        {
            dragger.Transform.Position = new Vector3(i * 0.03f, 0.5f + i * 0.02f, 0);
            host.Step();
        }
        host.StepSeconds(1f);
        var held = crate.Transform.TransformPoint(spring.connectedAnchor);
        // Hanging still, a crate of mass 1 stretches the spring by about 9.81 / 75 = 0.13 beyond
        // the slack of 0.1, so 0.4 leaves some room. The dragger ends at y = 1.68, which is why
        // the crate must be above 1.2.
        Assert.True(Vector3.Distance(held, dragger.Transform.Position) < 0.4f, $"held at {held}, dragger {dragger.Transform.Position}");
        Assert.True(crate.Transform.Position.Y > 1.2f);

        // Clearing the connected body lets go of the crate, which falls back to its rest height of
        // 0.5.
        spring.connectedBody = null;
        crate.drag = 0f;
        host.StepSeconds(2f);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Character_joints_keep_ragdoll_limbs_linked_as_they_fall()
    {
        Level.Ground();
        var torso = Level.Crate("torso", new Vector3(0, 3, 0), size: 0.5f);
        var limb = Level.Crate("limb", new Vector3(0, 2.4f, 0), size: 0.5f);
        // The anchor lies 0.3 above the limb's centre, at y = 2.7, halfway between the two bodies.
        var joint = limb.SceneObject.AddComponent<CharacterJoint>(j => { j.connectedBody = torso; j.anchor = new Vector3(0, 0.3f, 0); j.swingLimit = 60f; });
        host.Step(2);
        // Only the torso is pushed, so the limb can follow only through the joint.
        torso.AddForce(new Vector3(3, 0, 0), ForceMode.VelocityChange);
        host.StepSeconds(3f);
        var gap = Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor);
        Assert.True(gap < 0.05f, $"gap {gap}");
        Assert.True(torso.Transform.Position.Y < 1f && limb.Transform.Position.Y < 1f);
        // Each centre is 0.3 from the joint, so they can be at most 0.6 apart while the joint
        // holds.
        Assert.True(Vector3.Distance(torso.Transform.Position, limb.Transform.Position) < 0.75f);
    }

    /// <summary>A 0.8 m limb hanging from a fixed kinematic body by a character joint at its top.</summary>
    static (Rigidbody limb, CharacterJoint joint) HangingLimb(Action<CharacterJoint> setup)
    {
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(0, 2.3f, 0);
        holder.AddComponent<BoxCollider>(c => c.size = new Vector3(0.3f, 0.5f, 0.3f));
        var fixedBody = holder.AddComponent<Rigidbody>(r => r.isKinematic = true);
        var o = new SceneObject("limb");
        o.Transform.Position = new Vector3(0, 2f, 0);
        // The object's origin is the top of the limb, and the box hangs below it from y = 2.0 to
        // 1.2. The holder ends at 2.05, so the two boxes do not touch at rest.
        o.AddComponent<BoxCollider>(c => { c.center = new Vector3(0, -0.4f, 0); c.size = new Vector3(0.1f, 0.8f, 0.1f); });
        // The limit of 50 is well above the spins of 8 and 9 the tests give, so a kick is not cut
        // short.
        var rb = o.AddComponent<Rigidbody>(r => { r.mass = 3f; r.maxAngularVelocity = 50f; });
        // The caller's setup runs last and can override the values set before it. The axis points
        // down the length of the limb.
        var joint = o.AddComponent<CharacterJoint>(j => { j.connectedBody = fixedBody; j.axis = -Vector3.UnitY; setup(j); });
        return (rb, joint);
    }

    [Theory]
    [InlineData(-8f, 0f, 20f)]    // kicked forward: it stops soon past straight (limits are a little soft)
    [InlineData(8f, 60f, 125f)]   // kicked back: it folds far
    public void A_character_joint_with_its_cone_centred_off_the_rest_pose_folds_one_way(float spin, float minFold, float maxFold)
    {
        // Like a knee: centred half-bent backwards, 60 degrees either side.
        var (limb, _) = HangingLimb(j => { j.swingLimit = 60f; j.connectedAxis = new Vector3(0f, -MathF.Cos(MathF.PI / 3f), -MathF.Sin(MathF.PI / 3f)); });
        host.Step(2);
        // Swung about the joint: the centre of mass moves with the spin.
        limb.angularVelocity = new Vector3(spin, 0, 0);
        // The centre of mass lies 0.4 below the joint, and its speed is the cross product of spin
        // and that arm. Spin 8 gives (0, 0, -3.2), backwards. Without this the joint would have to
        // take up the mismatch and would change the kick.
        limb.velocity = Vector3.Cross(limb.angularVelocity, new Vector3(0, -0.4f, 0));
        float most = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step(1);
            var dir = limb.Transform.TransformDirection(-Vector3.UnitY);
            float fold = MathF.Atan2(-dir.Z, -dir.Y) * 180f / MathF.PI;   // positive: folded backwards
            // Keeps the sign of the widest swing, so that the last check can tell folding forward
            // from folding back.
            if (MathF.Abs(fold) > MathF.Abs(most)) most = fold;
        }
        Assert.InRange(MathF.Abs(most), minFold, maxFold);
        if (spin < 0) Assert.True(most > -20f, $"folded forward by {-most:0}°");
    }

    [Theory]
    [InlineData(0f, 90f, 360f)]
    [InlineData(20f, 0f, 26f)]
    public void A_twist_limit_stops_a_limb_turning_about_its_own_axis(float twistLimit, float minTurn, float maxTurn)
    {
        // A twist limit of 0 means no limit: the limb must then turn at least 90 degrees. With 20
        // it may overshoot by up to 6.
        var (limb, _) = HangingLimb(j => { j.swingLimit = 30f; j.twistLimit = twistLimit; });
        host.Step(2);
        limb.angularVelocity = new Vector3(0, 9f, 0);
        float most = 0f;
        for (int i = 0; i < 30; i++)
        {
            host.Step(1);
            var side = limb.Transform.TransformDirection(Vector3.UnitX);
            // Atan2 reports at most 180 degrees, so the upper bound of 360 in the free case never
            // restricts anything.
            most = MathF.Max(most, MathF.Abs(MathF.Atan2(-side.Z, side.X) * 180f / MathF.PI));
        }
        Assert.InRange(most, minTurn, maxTurn);
    }

    [Fact]
    public void Template_copies_carry_collider_and_body_tuning()
    {
        var t = SceneObject.CreateTemplate("barrel");
        t.AddComponent<CapsuleCollider>(c => { c.radius = 0.3f; c.height = 1.2f; c.direction = 2; c.isTrigger = true; });
        t.AddComponent<Rigidbody>(r => { r.mass = 7f; r.isKinematic = true; r.constraints = RigidbodyConstraints.FreezePositionY; });
        var copy = SceneObject.Instantiate(t, new Vector3(3, 1, 0), Quaternion.Identity);
        var c = copy.GetComponent<CapsuleCollider>();
        var rb = copy.GetComponent<Rigidbody>();
        Assert.Equal((0.3f, 1.2f, 2, true), (c.radius, c.height, c.direction, c.isTrigger));
        Assert.Equal((7f, true, RigidbodyConstraints.FreezePositionY), (rb.mass, rb.isKinematic, rb.constraints));
        Assert.Same(rb, c.attachedRigidbody);
        // Direction 2 lays the capsule along Z, with its tip 0.6 from the centre. The probe covers
        // z from 0.4 to 0.6; a capsule along X or Y would reach only 0.3 and be missed. The copy
        // is a trigger, so it must be asked for.
        Assert.Single(P.OverlapSphere(new Vector3(3, 1, 0.5f), 0.1f, P.AllLayers, QueryTriggers.Collide));
    }
}
