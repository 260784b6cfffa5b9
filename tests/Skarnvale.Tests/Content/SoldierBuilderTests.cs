/*
 * Builds soldiers in a headless game host and steps time by hand to check them as the game would
 * see them: limb structure, animation states, hand and foot placement, ragdoll fall, and the
 * meshes they wear. Most tests follow one path: build a body from a look, set bools on its state
 * machine, step the host, then read limb transforms. Poses change only as the host steps, so a
 * bool set without a step shows nothing yet. Positions are compared in the root's or the gun's own
 * space where the soldier is placed or turned.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Tests.Content;

public class SoldierBuilderTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets its own host,
    /// created before the test builds any object.
    /// </summary>
    readonly GameHost host = GameHost.CreateHeadless();

    /// <summary>
    /// The box is 1 m thick and centred at -0.5, which puts its top face at height 0, where the
    /// soldiers' roots stand. Only the ragdoll test needs it, because animated limbs are placed by
    /// their clips.
    /// </summary>
    static SceneObject Ground()
    {
        var g = new SceneObject("Ground");
        g.Transform.Position = new Vector3(0f, -0.5f, 0f);
        g.AddComponent<BoxCollider>(b => b.size = new Vector3(60f, 1f, 60f));
        return g;
    }

    public static IEnumerable<object[]> Kinds => Enum.GetValues<SoldierKind>().Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_kind_is_eleven_jointed_hit_zones_under_a_bare_root(SoldierKind kind)
    {
        // The root is moved and turned on purpose, so the measurements below pass only if they are
        // taken relative to it.
        var body = SoldierBuilder.Build(new SoldierLook(kind, kind == SoldierKind.Marksman ? "Sniper" : "AK47", Seed: 3), new Vector3(2f, 0f, 1f), 90f);
        host.Step(2);

        Assert.Equal("Enemy", body.Root.Name);
        Assert.Null(body.Root.GetComponent<Collider>());
        Assert.Null(body.Root.GetComponent<Rigidbody>());
        Assert.Null(body.Model.GetComponent<Collider>());
        Assert.Equal(11, body.Limbs.Count);
        Assert.Same(body.Pelvis, body.Limbs[0]);
        Assert.Equal(11, body.Limbs.Distinct().Count());
        // Eleven colliders in the whole tree, together with exactly one on each of the eleven
        // limbs below, leaves no room for a stray collider on the gun, the bars or the model.
        Assert.Equal(11, body.Root.GetComponentsInChildren<Collider>(true).Length);
        float mass = 0f;
        foreach (var limb in body.Limbs)
        {
            Assert.Single(limb.GetComponents<Collider>());
            Assert.Equal(Layers.Characters, limb.Layer);
            Assert.Equal("Flesh", limb.Tag);
            var rb = limb.GetComponent<Rigidbody>();
            // Limbs start kinematic so that the animation places them; the ragdoll test switches
            // this off.
            Assert.True(rb.isKinematic, limb.Name);
            mass += rb.mass;
            var joint = limb.GetComponent<CharacterJoint>();
            // The pelvis is the top of the joint tree and hangs from nothing, so eleven bodies
            // have ten joints.
            if (limb == body.Pelvis) { Assert.Null(joint); continue; }
            Assert.NotNull(joint);
            // Joined to the limb it hangs from, at its own origin.
            Assert.Same(limb.Transform.Parent.SceneObject.GetComponent<Rigidbody>(), joint.connectedBody);
            Assert.True(joint.swingLimit > 0f && joint.twistLimit > 0f, limb.Name);
        }
        Assert.InRange(mass, 60f, 80f);

        // Upright, about 1.8 m, facing where it was turned.
        var box = GunModels.ModelBounds(body.Model, body.Root.Transform);
        // Bounds are taken in the root's space, so heights count from the soles whatever the
        // placement.
        Assert.InRange(box.Max.Y, 1.68f, 1.95f);
        Assert.InRange(box.Min.Y, -0.06f, 0.06f);
        Assert.InRange(body.EyeHeight, 1.5f, 1.75f);
        Assert.True(body.MuzzleLocal.Z > 0.5f, $"muzzle at {body.MuzzleLocal}");
        Assert.InRange(body.MuzzleLocal.Y, 1.35f, 1.7f);

        // An officer is driven by the legacy clips and the other kinds by the state machine;
        // exactly one of the two is present, and callers must check which.
        Assert.Equal(kind == SoldierKind.Officer, body.Legacy != null);
        Assert.Equal(kind != SoldierKind.Officer, body.StateMachine != null);
        Assert.False(body.MuzzleFlash.ActiveSelf);
        Assert.NotNull(body.MuzzleFlash.GetComponent<MeshRenderer>());
        // The bars are also looked up by name in the hierarchy, so renaming either object breaks
        // this even if the body's own references stay right.
        Assert.Same(body.PowerBar, body.Root.Transform.Find("powerbar").SceneObject);
        Assert.Same(body.RedBar, body.PowerBar.Transform.Find("redbar").SceneObject);
        Assert.NotNull(body.RedBar.GetComponent<MeshRenderer>());
        Assert.NotNull(body.BarLabel);
        var sounds = new[] { body.ShotSound, body.DieSound, body.HeadShotSound }.Concat(body.FootstepSounds).Concat(body.AlertSounds).Concat(body.TauntSounds).ToList();
        Assert.All(sounds, s => Assert.True(SoundBank.Contains(s), s));
        Assert.True(body.AlertSounds.Length >= 2 && body.TauntSounds.Length >= 2);
    }

    /// <summary>Height of the lowest point drawn of the soldier (every vertex, as placed now) above its root.</summary>
    static float Lowest(SoldierBody body)
    {
        // Starts at the largest float so that the first vertex replaces it. The result is negative
        // when a point lies below the root: a vertex at 1.95 with the root at 2 gives -0.05.
        float lo = float.MaxValue;
        foreach (var r in body.Model.GetComponentsInChildren<MeshRenderer>(false))
        {
            var m = r.Transform.LocalToWorldMatrix;
            foreach (var p in r.mesh.positions) lo = MathF.Min(lo, Vector3.Transform(p, m).Y);
        }
        return lo - body.Root.Transform.Position.Y;
    }

    /// <summary>Where a palm is: the end of a lower arm.</summary>
    static Vector3 Palm(SceneObject lowerArm) => lowerArm.Transform.TransformPoint(new Vector3(0f, -0.33f, 0f));

    [Theory]
    [InlineData("Idle", "AK47")]
    [InlineData("Walk", "AK47")]
    [InlineData("Run", "M4")]
    [InlineData("Aim", "Sniper")]
    [InlineData("Attacking", "Shotgun")]
    public void In_every_state_both_hands_stay_on_the_gun(string state, string gun)
    {
        var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman, gun), Vector3.Zero, 30f);
        // For the Idle case both calls set the same bool; for the others the first clears Idle so
        // that it does not compete with the state under test.
        body.StateMachine.SetBool("Idle", state == "Idle");
        body.StateMachine.SetBool(state, true);
        float worst = 0f;
        for (int i = 0; i < 60; i++)
        {
            host.Step(1);
            // Thirty steps are skipped and thirty measured; during the fade the arms are between
            // two poses and may leave the gun.
            if (i < 30) continue;   // past the fade from idle
            var grip = body.GunObj.Transform.Position;
            worst = MathF.Max(worst, Vector3.Distance(Palm(body.LowerArmR), grip));
            // The right palm is held to the gun's origin and the left to a point fixed in the
            // gun's space, so both targets move with the gun. One maximum covers both hands.
            var support = body.GunObj.Transform.TransformPoint(SupportOf(body));
            worst = MathF.Max(worst, Vector3.Distance(Palm(body.LowerArmL), support));
        }
        Assert.True(worst < 0.04f, $"a hand strays {worst:0.000} m from the gun");
    }

    /// <summary>The support hand's place on the gun, read from the gun's own model.</summary>
    static Vector3 SupportOf(SoldierBody body)
    {
        // The gun is shaped again on a throwaway object, only for the support point that shaping
        // records in the rig. A gun that records none falls back to its origin, which makes the
        // left hand share the grip.
        var probe = SceneObject.CreateTemplate("probe");
        var rig = new GunRig(probe, 0, withHands: false);
        GunModels.Shape(rig, body.Gun);
        return rig.leftHand ?? Vector3.Zero;
    }

    [Fact]
    public void The_state_machine_follows_the_bools_and_the_flinch_plays_over_them()
    {
        var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman), Vector3.Zero, 0f);
        var a = body.StateMachine;
        host.Step(2);
        Assert.True(a.IsInState("Idle"));
        (string param, string state)[] steps = { ("Walk", "Walk"), ("Run", "Run"), ("Attacking", "Fire"), ("Aim", "Fire") };
        // Bools pile up, as none is cleared between steps, so this also tests priority: Run wins
        // over Walk, Attacking over both, and adding Aim does not interrupt Fire.
        foreach (var (param, state) in steps)
        {
            a.SetBool(param, true);
            host.StepSeconds(0.5f);
            Assert.Equal(state, a.GetCurrentStateName());
        }
        // Walk, Run and Aim are still set here, so reaching Aim shows that it outranks movement.
        a.SetBool("Attacking", false);
        host.StepSeconds(0.5f);
        Assert.Equal("Aim", a.GetCurrentStateName());
        foreach (var p in new[] { "Walk", "Run", "Aim" }) a.SetBool(p, false);
        host.StepSeconds(0.5f);
        Assert.Equal("Idle", a.GetCurrentStateName());

        // A hit flinches the chest on the upper layer and then lets go.
        var chestBefore = body.Chest.Transform.LocalRotation;
        // Layer 1 is read separately from the base layer; the chest must have turned by over 5°
        // after 0.1 s and the layer must be back at None by 0.9 s.
        a.SetTrigger("Hit");
        host.StepSeconds(0.1f);
        Assert.Equal("Flinch", a.GetCurrentStateName(1));
        Assert.True(Mathx.Angle(chestBefore, body.Chest.Transform.LocalRotation) > 5f);
        host.StepSeconds(0.8f);
        Assert.Equal("None", a.GetCurrentStateName(1));

        // Dead: the body goes down, never through the ground, and stays down.
        a.SetBool("Dead", true);
        // The minimum is taken over every step of the fall, because a limb that dips into the
        // ground halfway down would not show in the final pose.
        float lowest = float.MaxValue;
        for (int i = 0; i < 150; i++)
        {
            host.Step(1);
            lowest = MathF.Min(lowest, Lowest(body));
        }
        Assert.True(lowest > -0.08f, $"the falling body reaches {lowest:0.00} m below the ground");
        Assert.Equal("Die", a.GetCurrentStateName());
        // The root stays at height 0, so these world heights say that the body lies flat and has
        // not sunk.
        Assert.InRange(body.Pelvis.Transform.Position.Y, 0f, 0.35f);
        Assert.InRange(body.Head.Transform.Position.Y, 0f, 0.45f);
    }

    [Fact]
    public void The_officer_plays_the_legacy_clips_and_they_move_the_legs()
    {
        var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false), Vector3.Zero, 0f);
        host.Step(2);
        // Clips are looked up by these lower-case names, and a missing one comes back as null.
        foreach (var name in new[] { "idle", "walk", "run", "shoot" })
            Assert.True(body.Legacy[name] != null, name);
        Assert.True(body.Legacy["idle"].enabled);
        body.Legacy.CrossFade("walk", 0.1f);
        var swing = new List<float>();
        for (int i = 0; i < 80; i++) { host.Step(1); swing.Add(body.UpperLegL.Transform.LocalEulerAngles.X); }
        // Euler angles may be reported as 0 to 360, so each is first taken as a signed turn from
        // 0: a swing between 350° and 20° then reads as 30°, not 330°.
        float spread = swing.Select(x => Mathx.DeltaAngle(0f, x)).Max() - swing.Select(x => Mathx.DeltaAngle(0f, x)).Min();
        Assert.True(spread > 30f, $"the thigh swings {spread:0}°");
    }

    [Fact]
    public void The_muzzle_and_eye_figures_match_the_body_while_firing()
    {
        var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman, "M4"), new Vector3(3f, 0f, -2f), 120f);
        body.StateMachine.SetBool("Attacking", true);
        host.StepSeconds(1.0f);
        // Between kicks: the start of a fire cycle.
        var muzzle = body.Root.Transform.InverseTransformPoint(body.MuzzleFlash.Transform.Position);
        // Bringing the flash position into the root's space removes the soldier's placement and
        // 120° turn, leaving a figure comparable with MuzzleLocal.
        Assert.True(Vector3.Distance(muzzle, body.MuzzleLocal) < 0.12f, $"muzzle at {muzzle}, figure {body.MuzzleLocal}");
        // The eye is taken as 0.1 m above the head's origin.
        var eye = body.Root.Transform.InverseTransformPoint(body.Head.Transform.Position).Y + 0.1f;
        Assert.InRange(body.EyeHeight, eye - 0.12f, eye + 0.12f);
        // The gun points where the soldier faces.
        var bore = body.Root.Transform.InverseTransformDirection(body.GunObj.Transform.TransformDirection(Vector3.UnitZ));
        // The Z part of a unit direction is the cosine of its angle to straight ahead, so 0.9
        // allows about 26° of error.
        Assert.True(bore.Z > 0.9f, $"bore {bore}");
    }

    [Theory]
    [InlineData("Run", 0f, -40f)]
    [InlineData("Attacking", 40f, 0f)]
    [InlineData("Idle", 0f, 60f)]
    [InlineData("Walk", 0f, 0f)]
    [InlineData("Aim", -40f, 25f)]
    [InlineData("Run", 70f, 10f)]
    [InlineData("Attacking", 0f, -80f)]
    public void Let_go_the_limbs_fall_as_one_body_and_settle_on_the_ground(string state, float pushX, float pushZ)
    {
        Ground();
        var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman), Vector3.Zero, 0f);
        body.StateMachine.SetBool("Idle", state == "Idle");
        body.StateMachine.SetBool(state, true);
        host.StepSeconds(0.5f);
        // The state machine goes off before the limbs are released; left on, it would go on
        // writing poses while physics moves the same limbs.
        body.StateMachine.Enabled = false;
        foreach (var limb in body.Limbs) limb.GetComponent<Rigidbody>().isKinematic = false;
        // The push comes after every limb is dynamic, so the chest can drag the rest along through
        // the joints.
        body.Chest.GetComponent<Rigidbody>().AddForce(new Vector3(pushX, 0f, pushZ), ForceMode.Impulse);
        host.StepSeconds(3f);

        var pelvis = body.Pelvis.Transform.Position;
        foreach (var limb in body.Limbs)
        {
            var p = limb.Transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), limb.Name);
            // No limb may end more than 1.25 m from the pelvis, which catches a body that has come
            // apart or been flung.
            Assert.True(Vector3.Distance(p, pelvis) < 2.5f / 2f, $"{limb.Name} is {Vector3.Distance(p, pelvis):0.00} m from the pelvis");
            Assert.InRange(p.Y, -0.05f, 0.6f);
            Assert.True(limb.GetComponent<Rigidbody>().velocity.Length() < 0.5f, $"{limb.Name} still moves");
        }
        // Joints held: every limb is still at its parent's anchor.
        foreach (var joint in body.Root.GetComponentsInChildren<CharacterJoint>())
            Assert.True(Vector3.Distance(joint.WorldAnchor, joint.WorldConnectedAnchor) < 0.06f, joint.SceneObject.Name);
        // And it lies still: no limb twitching against another.
        var before = body.Limbs.Select(l => l.Transform.Position).ToArray();
        // Speed at one instant can hide a slow slide: 0.03 m over these 2 s is 1.5 cm/s, far below
        // the 0.5 m/s allowed above.
        host.StepSeconds(2f);
        for (int i = 0; i < before.Length; i++)
            Assert.True(Vector3.Distance(before[i], body.Limbs[i].Transform.Position) < 0.03f, $"{body.Limbs[i].Name} creeps {Vector3.Distance(before[i], body.Limbs[i].Transform.Position):0.000} m");
    }

    [Theory]
    [InlineData("Walk")]
    [InlineData("Run")]
    public void The_feet_sweep_one_stride_per_step_on_the_ground_so_they_keep_still_at_the_stated_speed(string state)
    {
        // With the root at the origin and no turn, world Z is the walking direction and world Y
        // the height above ground.
        var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman), Vector3.Zero, 0f);
        body.StateMachine.SetBool("Idle", false);
        body.StateMachine.SetBool(state, true);
        host.StepSeconds(1f);
        float lo = float.MaxValue, hi = float.MinValue, deepest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < 90; i++)
        {
            host.Step(1);
            // The foot is taken as the point 0.43 m down the lower leg; only the left one is
            // tracked, as its full travel gives the stride.
            float z = body.LowerLegL.Transform.TransformPoint(new Vector3(0f, -0.43f, 0f)).Z;
            lo = MathF.Min(lo, z);
            hi = MathF.Max(hi, z);
            float ground = Lowest(body);
            // Both figures follow the lowest point of the whole body: its minimum shows a foot
            // sinking in, its maximum how high the body gets with neither foot down.
            deepest = MathF.Min(deepest, ground);
            highest = MathF.Max(highest, ground);
        }
        // A foot is always on the ground, never in it, except for a runner's moment in the air.
        Assert.True(deepest > -0.05f, $"a foot sinks {-deepest:0.00} m into the ground");
        Assert.True(highest < (state == "Walk" ? 0.04f : 0.12f), $"both feet leave the ground by {highest:0.00} m");
        // Speed times step time is the ground covered in one step. At 1.5 m/s and 0.5 s, for
        // example, that is 0.75 m, and a sweep of 0.6 to 0.94 m would pass.
        float step = state == "Walk" ? body.WalkSpeed * body.WalkStepTime : body.RunSpeed * body.RunStepTime;
        // A foot sweeps from in front to behind over one step while the body passes over it.
        Assert.InRange(hi - lo, step * 0.8f, step * 1.25f);
        Assert.InRange(body.WalkSpeed, 1f, 2f);
        Assert.InRange(body.RunSpeed, 2.5f, 5.5f);
    }

    [Fact]
    public void No_two_clips_wind_an_angle_the_long_way_so_fades_between_them_never_spin_a_limb()
    {
        // A fade blends each Euler angle as a number: two clips holding one pose as 170° and −170° would sweep the limb
        // round through 0° on the way. Every angle a channel takes, in any clip, must lie within half a turn of the rest.
        var body = SoldierBuilder.Build(new SoldierLook(SoldierKind.Rifleman, "Sniper"), Vector3.Zero, 0f);
        // Clips come from all layers, and states that have none are left out.
        var clips = body.StateMachine.controller.layers.SelectMany(l => l.states).Select(st => st.clip).Where(c => c != null).ToList();
        var spans = new Dictionary<(string, AnimatedProperty), (float lo, float hi)>();
        foreach (var clip in clips)
            foreach (var b in clip.Bindings.Where(b => b.property is >= AnimatedProperty.LocalEulerX and <= AnimatedProperty.LocalEulerZ))
                foreach (var k in b.curve.Keys)
                {
                    // The key leaves out the clip, so one range gathers a limb's angle across all
                    // the clips that move it.
                    var key = (b.path, b.property);
                    // A new range starts at its first key's value, not at 0, which would widen it
                    // falsely.
                    var (lo, hi) = spans.TryGetValue(key, out var v) ? v : (k.value, k.value);
                    spans[key] = (MathF.Min(lo, k.value), MathF.Max(hi, k.value));
                }
        // Keys of 170 and -170 give a span of 340 and are listed; the text names the limb path,
        // the axis and the range.
        var wide = spans.Where(p => p.Value.hi - p.Value.lo >= 180f).Select(p => $"{p.Key.Item1} {p.Key.Item2} {p.Value.lo:0}..{p.Value.hi:0}").ToList();
        Assert.Empty(wide);
    }

    [Fact]
    public void A_look_prepared_on_a_worker_is_the_one_the_soldier_wears()
    {
        var look = new SoldierLook(SoldierKind.Follower, "M4", Seed: 4);
        // Waiting makes the worker finish before Build runs, and rethrows here if Prepare failed.
        Task.Run(() => SoldierBuilder.Prepare(look)).Wait();
        var body = SoldierBuilder.Build(look, Vector3.Zero, 0f);
        var chest = body.Chest.Transform.Find("Look").SceneObject.GetComponent<MeshRenderer>();
        // Identity is checked, not equal content: the soldier must wear the shared mesh and sheet,
        // not copies of them.
        Assert.Same(SoldierLooks.LimbMesh("Chest", look, 4), chest.mesh);
        Assert.Same(SoldierLooks.Sheet(SoldierKind.Follower, 4), chest.material);
        // Every limb of one soldier draws with the same material: one sheet per look.
        Assert.Single(body.Limbs.Select(l => l.Transform.Find("Look").SceneObject.GetComponent<MeshRenderer>().material).Distinct());
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_limb_has_a_coarse_stand_in_of_the_same_size_and_sheet_with_far_fewer_triangles(SoldierKind kind)
    {
        var look = SoldierLook.Usual(kind, seed: 4);
        // The feet are appended by name because they are meshes to check besides those of the
        // frame's tree.
        foreach (var name in SoldierFrame.Tree.Select(t => t.name).Append(SoldierFrame.FootL).Append(SoldierFrame.FootR))
        {
            var fine = SoldierLooks.LimbMesh(name, look, 4 % 6);
            var coarse = fine.lowDetail;
            Assert.NotNull(coarse);
            Assert.Null(coarse.lowDetail);
            Assert.InRange(coarse.TriangleCount, 1, fine.TriangleCount / 2);
            // The same outline within a couple of centimetres, and texture coordinates on the same swatches.
            Assert.True(Vector3.Distance(fine.bounds.Min, coarse.bounds.Min) < 0.025f, $"{name}: {fine.bounds.Min} against {coarse.bounds.Min}");
            Assert.True(Vector3.Distance(fine.bounds.Max, coarse.bounds.Max) < 0.025f, $"{name}: {fine.bounds.Max} against {coarse.bounds.Max}");
            // Rounded to hundredths, so tiny differences in texture coordinates do not count as
            // another swatch.
            Assert.Equal(UvBox(fine), UvBox(coarse));
        }

        static (float, float, float, float) UvBox(Mesh m) =>
            (MathF.Round(m.uvs.Min(u => u.X), 2), MathF.Round(m.uvs.Min(u => u.Y), 2), MathF.Round(m.uvs.Max(u => u.X), 2), MathF.Round(m.uvs.Max(u => u.Y), 2));
    }
}
