using System.Collections.Concurrent;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using static Skarnvale.Content.Characters.SoldierFrame;

namespace Skarnvale.Content.Characters;

/// <summary>
/// The soldier's motions, made by sampling pose functions: idle, walk, run, aim, fire (a recoil kick per cycle),
/// a flinch that moves only the upper body, and a fall for deaths without a ragdoll. Clips bind paths below the
/// model, so one set serves every soldier holding the same gun; sets are made once per gun and shared.
/// </summary>
internal sealed class SoldierClips
{
    public const float WalkCycle = 1.1f, RunCycle = 0.68f;
    /// <summary>Stride lengths (one step, metres) that make the cycles' feet keep still on the ground.</summary>
    public const float WalkStep = 0.72f, RunStep = 1.05f;

    public AnimationClip Idle, Walk, Run, Aim, Fire, Flinch, Die;
    public AnimatorController Controller;
    public float FireCycle;
    public GunHold Hold;
    /// <summary>The body at the start of the fire loop (where the muzzle and the eyes are while shooting).</summary>
    public BodyPose.Solved AimSolved => AimPose(0f, 0f).Solve(Hold);

    static readonly ConcurrentDictionary<string, Lazy<SoldierClips>> sets = new();

    public static SoldierClips For(string gun, GunHold hold, float fireCycle) =>
        sets.GetOrAdd(gun, _ => new Lazy<SoldierClips>(() => new SoldierClips(hold, fireCycle))).Value;

    SoldierClips(GunHold hold, float fireCycle)
    {
        Hold = hold;
        FireCycle = fireCycle;
        // Standing and moving, the body is set on whichever foot is lower, so no foot sinks or floats.
        Idle = Sample("idle", 4f, true, 15, t => IdlePose(t).Grounded());
        Walk = Sample("walk", WalkCycle, true, 30, t => Stride(t / WalkCycle, walk: true).Grounded());
        Run = Sample("run", RunCycle, true, 40, t => Stride(t / RunCycle, walk: false).Grounded());
        Aim = Sample("aim", 3f, true, 15, t => AimPose(t, 0f).Grounded());
        Fire = Sample("shoot", fireCycle, true, 60, t => AimPose(t * 0.37f, Kick(t)).Grounded());
        Die = Sample("die", 1.5f, false, 30, DiePose);
        Flinch = FlinchClip();
        Controller = BuildController();
    }

    // ---------------------------------------------------------------- poses

    /// <summary>Standing at low ready: feet apart, rifle across the body, muzzle down and to the left.</summary>
    static BodyPose Stand() => new()
    {
        pelvisPos = PelvisAt,
        pelvisEuler = new Vector3(0f, 8f, 0f),
        chestEuler = new Vector3(3f, -4f, 0f),
        headEuler = new Vector3(2f, -4f, 0f),
        hipL = new Vector3(-2f, -8f, -5f),
        hipR = new Vector3(2f, 6f, 5f),
        kneeL = 6f,
        kneeR = 3f,
        gunPos = new Vector3(0.1f, 0.18f, 0.21f),
        gunEuler = new Vector3(34f, -14f, 6f),
    };

    static BodyPose IdlePose(float t)
    {
        var p = Stand();
        float breath = MathF.Sin(t / 4f * MathF.Tau * 1.5f);   // a breath every 2.7 s
        float shift = MathF.Sin(t / 4f * MathF.Tau);
        p.chestEuler.X += breath * 1.6f;
        p.headEuler.X -= breath * 1f;
        p.gunPos.Y += breath * 0.006f;
        p.pelvisPos.X += shift * 0.018f;
        p.pelvisEuler.Z += shift * 1.5f;
        p.hipL.Z -= shift * 1.5f;
        p.hipR.Z -= shift * 1.5f;
        p.kneeL += MathF.Max(0f, -shift) * 5f;
        p.kneeR += MathF.Max(0f, shift) * 5f;
        p.headEuler.Y += MathF.Sin(t / 4f * MathF.Tau + 1f) * 6f;   // looking about
        return p;
    }

    /// <summary>
    /// Walk or run at phase 0..1 (two steps): legs swing, each knee folds through the swing and gives a little under the
    /// body's weight, the body bobs (highest over the foot when walking, lowest when running) and twists.
    /// </summary>
    static BodyPose Stride(float phase, bool walk)
    {
        var p = Stand();
        float a = phase * MathF.Tau;
        float swing = walk ? 24f : 40f, lift = walk ? 4f : 16f, fold = walk ? 55f : 105f, give = walk ? 6f : 18f, bob = walk ? 0.03f : 0.045f;
        float sinA = MathF.Sin(a);
        p.pelvisEuler = new Vector3(walk ? 2f : 10f, sinA * (walk ? 5f : 8f), 0f);
        float rise = walk ? MathF.Cos(2f * a) : -MathF.Cos(2f * a);
        p.pelvisPos = PelvisAt + new Vector3(sinA * 0.015f, -0.02f - (walk ? 0f : 0.06f) + bob * rise, 0f);
        p.chestEuler = new Vector3(walk ? 4f : 10f, -sinA * (walk ? 6f : 10f) - 4f, 0f);
        p.headEuler = new Vector3(walk ? 0f : -12f, sinA * 4f, 0f);
        // The left leg swings forward while cos(a) > 0 and leads at a = 90°; the right is half a cycle behind.
        p.hipL = new Vector3(-swing * sinA - lift, 0f, -3f);
        p.hipR = new Vector3(swing * sinA - lift, 0f, 3f);
        p.kneeL = Knee(a, fold, give);
        p.kneeR = Knee(a + MathF.PI, fold, give);
        if (walk)
        {
            p.gunPos += new Vector3(0f, 0.01f * MathF.Cos(2f * a), 0f);
        }
        else
        {
            // Port arms: rifle high across the chest.
            p.gunPos = new Vector3(0.08f, 0.22f, 0.26f) + new Vector3(0f, 0.015f * rise, 0f);
            p.gunEuler = new Vector3(-30f, -52f, 20f);
        }
        return p;
    }

    /// <summary>
    /// Knee bend at leg phase <paramref name="a"/>: folded most a little after the leg passes under the body, nearly
    /// straight as the foot reaches forward to land, giving by <paramref name="give"/> while it carries the weight.
    /// </summary>
    static float Knee(float a, float fold, float give)
    {
        float swing = MathF.Max(0f, MathF.Cos(a - MathF.PI / 6f));
        float stance = MathF.Max(0f, -MathF.Cos(a));
        return 6f + fold * MathF.Pow(swing, 1.5f) + give * stance;
    }

    /// <summary>Rifle in the shoulder, sights on the eye line, body bladed to the left; <paramref name="kick"/> 0..1 of a shot's recoil.</summary>
    static BodyPose AimPose(float t, float kick)
    {
        var p = Stand();
        float breath = MathF.Sin(t / 3f * MathF.Tau);
        p.pelvisEuler = new Vector3(0f, 24f, 0f);
        p.chestEuler = new Vector3(4f + breath * 0.8f - kick * 3f, 6f, 0f);
        p.headEuler = new Vector3(12f, -28f, -6f);
        p.hipL = new Vector3(-10f, -24f, -8f);
        p.hipR = new Vector3(8f, -16f, 6f);
        p.kneeL = 14f;
        p.kneeR = 8f;
        p.pelvisPos = PelvisAt + new Vector3(0f, -0.025f, 0f);
        p.gunInModel = true;
        p.gunPos = new Vector3(0.14f, 1.5f + breath * 0.003f + kick * 0.012f, 0.3f - kick * 0.05f);
        p.gunEuler = new Vector3(-kick * 7f + breath * 0.4f, 0f, kick * 2f);
        return p;
    }

    /// <summary>A shot's recoil over one fire cycle: up at once, back down over a tenth of a second.</summary>
    static float Kick(float t)
    {
        if (t < 0.025f) return t / 0.025f;
        return MathF.Exp(-(t - 0.025f) / 0.05f);
    }

    static BodyPose DiePose(float t)
    {
        var stand = Stand();
        // The legs buckle with the feet where they stood.
        stand.footL = Mirror(HipR) with { Y = AnkleHeight };
        stand.footR = HipR with { Y = AnkleHeight };
        stand.plant = 1f;
        var slump = stand;
        slump.plant = 1f;
        slump.footL = stand.footL + new Vector3(-0.02f, 0f, 0.04f);
        slump.footR = stand.footR + new Vector3(0.03f, 0f, -0.06f);
        slump.pelvisPos = new Vector3(0f, 0.7f, -0.02f);
        slump.pelvisEuler = new Vector3(12f, 10f, 4f);
        slump.chestEuler = new Vector3(18f, 0f, 6f);
        slump.headEuler = new Vector3(25f, 0f, 10f);
        slump.hipL = new Vector3(-50f, -5f, -6f);
        slump.hipR = new Vector3(-35f, 5f, 6f);
        slump.kneeL = 75f;
        slump.kneeR = 55f;
        slump.gunPos = new Vector3(0.08f, 0.02f, 0.22f);
        slump.gunEuler = new Vector3(55f, -20f, 30f);

        var topple = slump;
        topple.pelvisPos = new Vector3(0f, 0.42f, -0.3f);
        topple.pelvisEuler = new Vector3(-45f, 8f, 6f);
        topple.chestEuler = new Vector3(-8f, 0f, 4f);
        topple.headEuler = new Vector3(-20f, 10f, 6f);
        topple.hipL = new Vector3(-45f, -5f, -10f);
        topple.hipR = new Vector3(-30f, 5f, 8f);
        topple.kneeL = 45f;
        topple.kneeR = 30f;

        // Sitting back onto the ground, the heels slide forward; then the legs go loose.
        topple.plant = 1f;
        topple.footL = slump.footL + new Vector3(0f, 0f, 0.12f);
        topple.footR = slump.footR + new Vector3(0f, 0f, 0.2f);

        var down = topple;
        down.plant = 0f;
        // On the back, lifted a little by the pack and the helmet.
        down.pelvisPos = new Vector3(0f, 0.17f, -0.52f);
        down.pelvisEuler = new Vector3(-86f, 8f, 5f);
        down.chestEuler = new Vector3(-3f, 0f, 2f);
        down.headEuler = new Vector3(6f, 35f, 0f);
        down.hipL = new Vector3(-8f, -10f, -12f);
        down.hipR = new Vector3(-18f, 8f, 9f);
        down.kneeL = 18f;
        down.kneeR = 8f;
        down.gunPos = new Vector3(0.12f, 0.05f, 0.2f);
        down.gunEuler = new Vector3(70f, -30f, 60f);

        var bounce = down;
        bounce.pelvisPos.Y = 0.2f;
        bounce.chestEuler.X = -8f;
        bounce.headEuler.X = -4f;

        static float E(float x) => x * x * (3f - 2f * x);
        if (t < 0.35f) return BodyPose.Lerp(stand, slump, E(t / 0.35f));
        if (t < 0.75f) return BodyPose.Lerp(slump, topple, (t - 0.35f) / 0.4f);
        if (t < 1.05f) { float k = (t - 0.75f) / 0.3f; return BodyPose.Lerp(topple, down, k * k); }
        if (t < 1.22f) return BodyPose.Lerp(down, bounce, E((t - 1.05f) / 0.17f));
        return BodyPose.Lerp(bounce, down, E(Math.Min(1f, (t - 1.22f) / 0.28f)));
    }

    // ---------------------------------------------------------------- writing clips

    static readonly string[] Posed =
    {
        Pelvis, Chest, Head, UpperArmL, LowerArmL, UpperArmR, LowerArmR, UpperLegL, LowerLegL, UpperLegR, LowerLegR, Gun, FootL, FootR,
    };

    /// <summary>Samples <paramref name="pose"/> <paramref name="rate"/> times a second into a clip with smooth tangents.</summary>
    AnimationClip Sample(string name, float length, bool loop, int rate, Func<float, BodyPose> pose)
    {
        int n = Math.Max(2, (int)MathF.Ceiling(length * rate)) + 1;
        var times = new float[n];
        var solved = new BodyPose.Solved[n];
        for (int i = 0; i < n; i++)
        {
            times[i] = length * i / (n - 1);
            solved[i] = pose(loop && i == n - 1 ? 0f : times[i]).Solve(Hold);
        }
        var clip = new AnimationClip(name, loop ? WrapMode.Loop : WrapMode.ClampForever) { length = length };
        var values = new float[n];
        foreach (var limb in Posed)
        {
            string path = PathOf(limb);
            var euler = new Vector3[n];
            var prev = Vector3.Zero;
            for (int i = 0; i < n; i++) euler[i] = prev = NearestEuler(solved[i].Rotation(limb), prev);
            for (int axis = 0; axis < 3; axis++)
            {
                for (int i = 0; i < n; i++) values[i] = Axis(euler[i], axis);
                clip.SetCurve(path, (AnimatedProperty)((int)AnimatedProperty.LocalEulerX + axis), Curve(times, values, loop));
            }
            if (limb is Pelvis or Gun)
                for (int axis = 0; axis < 3; axis++)
                {
                    for (int i = 0; i < n; i++) values[i] = Axis(limb == Pelvis ? solved[i].pelvis.pos : solved[i].gun.pos, axis);
                    clip.SetCurve(path, (AnimatedProperty)((int)AnimatedProperty.LocalPositionX + axis), Curve(times, values, loop));
                }
        }
        return clip;
    }

    static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;

    /// <summary>
    /// Euler angles of <paramref name="q"/> as close as they can be to <paramref name="near"/>. A rotation has two
    /// triples (x, y, z) and (180 − x, y + 180, z + 180), each angle good to whole turns; curves and fades blend the
    /// numbers, so a knee folding past 90° must keep counting rather than flip to the other triple.
    /// </summary>
    static Vector3 NearestEuler(Quaternion q, Vector3 near)
    {
        var e = Mathx.ToEuler(q);
        var a = Unwrapped(e, near);
        var b = Unwrapped(new Vector3(180f - e.X, e.Y + 180f, e.Z + 180f), near);
        return Spread(a, near) <= Spread(b, near) ? a : b;
    }

    static Vector3 Unwrapped(Vector3 e, Vector3 near) =>
        new(near.X + Mathx.DeltaAngle(near.X, e.X), near.Y + Mathx.DeltaAngle(near.Y, e.Y), near.Z + Mathx.DeltaAngle(near.Z, e.Z));

    static float Spread(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y) + MathF.Abs(a.Z - b.Z);

    static AnimationCurve Curve(float[] times, float[] values, bool loop)
    {
        int n = times.Length;
        var k = new Keyframe[n];
        for (int i = 0; i < n; i++)
        {
            float slope;
            if (i > 0 && i < n - 1) slope = (values[i + 1] - values[i - 1]) / (times[i + 1] - times[i - 1]);
            else if (loop && n > 2) slope = (values[1] - values[0] + values[n - 1] - values[n - 2]) / (times[1] - times[0] + times[n - 1] - times[n - 2]);
            else slope = 0f;
            k[i] = new Keyframe(times[i], values[i], slope, slope);
        }
        return new AnimationCurve(k);
    }

    /// <summary>Upper body only: the spine snaps back and twists, the head jerks, then both settle.</summary>
    static AnimationClip FlinchClip()
    {
        var clip = new AnimationClip("hit", WrapMode.ClampForever) { length = 0.45f };
        var keys = new (float t, Vector3 chest, Vector3 head)[]
        {
            (0f, Vector3.Zero, Vector3.Zero),
            (0.06f, new Vector3(-13f, 10f, 7f), new Vector3(-18f, -8f, 6f)),
            (0.2f, new Vector3(-5f, 4f, 3f), new Vector3(-6f, -3f, 2f)),
            (0.45f, Vector3.Zero, Vector3.Zero),
        };
        var times = keys.Select(k => k.t).ToArray();
        for (int axis = 0; axis < 3; axis++)
        {
            clip.SetCurve(PathOf(Chest), (AnimatedProperty)((int)AnimatedProperty.LocalEulerX + axis), Curve(times, keys.Select(k => Axis(k.chest, axis)).ToArray(), false));
            clip.SetCurve(PathOf(Head), (AnimatedProperty)((int)AnimatedProperty.LocalEulerX + axis), Curve(times, keys.Select(k => Axis(k.head, axis)).ToArray(), false));
        }
        return clip;
    }

    // ---------------------------------------------------------------- the state machine

    public const string IdleParam = "Idle", WalkParam = "Walk", RunParam = "Run", AttackingParam = "Attacking",
        AimParam = "Aim", DeadParam = "Dead", HitParam = "Hit";

    AnimatorController BuildController()
    {
        var c = new AnimatorController("Soldier");
        c.AddBool(IdleParam, true).AddBool(WalkParam).AddBool(RunParam).AddBool(AttackingParam).AddBool(AimParam).AddBool(DeadParam).AddTrigger(HitParam);
        var b = c.BaseLayer;
        var idle = b.AddState("Idle", Idle);
        var walk = b.AddState("Walk", Walk);
        var run = b.AddState("Run", Run);
        var aim = b.AddState("Aim", Aim);
        var fire = b.AddState("Fire", Fire);
        var die = b.AddState("Die", Die, loop: false);
        // Each state's condition excludes the ones above it, so no two can hold at once.
        b.AddAnyStateTransition(die, 0.12f).WhenTrue(DeadParam);
        b.AddAnyStateTransition(fire, 0.15f).WhenTrue(AttackingParam).WhenFalse(DeadParam);
        b.AddAnyStateTransition(aim, 0.2f).WhenTrue(AimParam).WhenFalse(AttackingParam).WhenFalse(DeadParam);
        b.AddAnyStateTransition(run, 0.2f).WhenTrue(RunParam).WhenFalse(AimParam).WhenFalse(AttackingParam).WhenFalse(DeadParam);
        b.AddAnyStateTransition(walk, 0.25f).WhenTrue(WalkParam).WhenFalse(RunParam).WhenFalse(AimParam).WhenFalse(AttackingParam).WhenFalse(DeadParam);
        b.AddAnyStateTransition(idle, 0.3f).WhenFalse(WalkParam).WhenFalse(RunParam).WhenFalse(AimParam).WhenFalse(AttackingParam).WhenFalse(DeadParam);

        var upper = c.AddLayer("Flinch", 1f);
        var none = upper.AddState("None");
        var flinch = upper.AddState("Flinch", Flinch, loop: false);
        upper.AddAnyStateTransition(flinch, 0.04f).WhenTrue(HitParam).WhenFalse(DeadParam).canTransitionToSelf = true;
        flinch.AddTransition(none, 0.15f).WithExitTime(0.95f);
        return c;
    }

    /// <summary>The legacy clip names; "hit" plays on layer 1 over the others.</summary>
    public IEnumerable<AnimationClip> LegacyClips()
    {
        yield return Rename(Idle, "idle");
        yield return Rename(Walk, "walk");
        yield return Rename(Run, "run");
        yield return Rename(Fire, "shoot");
        yield return Rename(Die, "die");
        yield return Rename(Flinch, "hit");
        yield return Rename(Aim, "aim");
    }

    static AnimationClip Rename(AnimationClip c, string name) => c.name == name ? c : CopyAs(c, name);

    static AnimationClip CopyAs(AnimationClip c, string name)
    {
        var copy = new AnimationClip(name, c.wrapMode) { length = c.length };
        foreach (var b in c.Bindings) copy.SetCurve(b.path, b.property, b.curve);
        return copy;
    }
}
