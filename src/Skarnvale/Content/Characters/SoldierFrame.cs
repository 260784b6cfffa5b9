using System.Numerics;
using Skarnvale.Engine;

namespace Skarnvale.Content.Characters;

/// <summary>
/// The soldier's proportions (metres, model space: feet at the origin, +Z forward, +X to its right) and where
/// each limb hangs from its parent. A limb's origin is its joint; arms and legs hang along their local -Y.
/// </summary>
internal static class SoldierFrame
{
    public const string Pelvis = "Pelvis", Chest = "Chest", Head = "Head",
        UpperArmL = "UpperArmL", LowerArmL = "LowerArmL", UpperArmR = "UpperArmR", LowerArmR = "LowerArmR",
        UpperLegL = "UpperLegL", LowerLegL = "LowerLegL", UpperLegR = "UpperLegR", LowerLegR = "LowerLegR", Gun = "Gun",
        FootL = "FootL", FootR = "FootR";

    public static readonly Vector3 PelvisAt = new(0f, 0.98f, 0f);
    /// <summary>Lower spine, in pelvis space.</summary>
    public static readonly Vector3 ChestAt = new(0f, 0.12f, 0f);
    /// <summary>Neck, in chest space.</summary>
    public static readonly Vector3 HeadAt = new(0f, 0.42f, 0.005f);
    /// <summary>Right shoulder in chest space (the left mirrors it).</summary>
    public static readonly Vector3 ShoulderR = new(0.195f, 0.345f, -0.005f);
    /// <summary>Right hip in pelvis space.</summary>
    public static readonly Vector3 HipR = new(0.1f, -0.05f, 0f);
    public const float UpperArm = 0.29f, LowerArm = 0.33f;   // lower arm: elbow to the middle of the palm
    public const float UpperLeg = 0.44f, LowerLeg = 0.43f;   // lower leg: knee to ankle; the boot is below
    public const float AnkleHeight = 0.085f;
    /// <summary>Eye in head space.</summary>
    public static readonly Vector3 EyeInHead = new(0f, 0.115f, 0.09f);

    public static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>Limb name → parent limb name (null for the pelvis), pelvis first, parents before children.</summary>
    public static readonly (string name, string parent)[] Tree =
    {
        (Pelvis, null), (Chest, Pelvis), (Head, Chest),
        (UpperArmL, Chest), (LowerArmL, UpperArmL), (UpperArmR, Chest), (LowerArmR, UpperArmR),
        (UpperLegL, Pelvis), (LowerLegL, UpperLegL), (UpperLegR, Pelvis), (LowerLegR, UpperLegR),
    };

    /// <summary>Where a limb sits in its parent at rest.</summary>
    public static Vector3 RestPosition(string limb) => limb switch
    {
        Pelvis => PelvisAt,
        Chest => ChestAt,
        Head => HeadAt,
        UpperArmR => ShoulderR,
        UpperArmL => Mirror(ShoulderR),
        LowerArmL or LowerArmR => new Vector3(0f, -UpperArm, 0f),
        UpperLegR => HipR,
        UpperLegL => Mirror(HipR),
        LowerLegL or LowerLegR => new Vector3(0f, -UpperLeg, 0f),
        FootL or FootR => new Vector3(0f, -LowerLeg, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>Object path of a limb below the model.</summary>
    public static string PathOf(string limb) => limb switch
    {
        Pelvis => Pelvis,
        Chest => Pelvis + "/" + Chest,
        Head => Pelvis + "/" + Chest + "/" + Head,
        UpperArmL or UpperArmR => Pelvis + "/" + Chest + "/" + limb,
        LowerArmL => PathOf(UpperArmL) + "/" + limb,
        LowerArmR => PathOf(UpperArmR) + "/" + limb,
        UpperLegL or UpperLegR => Pelvis + "/" + limb,
        LowerLegL => PathOf(UpperLegL) + "/" + limb,
        LowerLegR => PathOf(UpperLegR) + "/" + limb,
        Gun => Pelvis + "/" + Chest + "/" + Gun,
        FootL => PathOf(LowerLegL) + "/" + FootL,
        FootR => PathOf(LowerLegR) + "/" + FootR,
        _ => throw new ArgumentException("no limb " + limb, nameof(limb)),
    };

    /// <summary>
    /// Mass (kg), collider (capsule along local Y with centre offset, radius and length; or a box when
    /// <c>box</c> is set, its size in <c>size</c>) and the joint's swing and twist limits in degrees.
    /// </summary>
    public readonly record struct LimbShape(float mass, Vector3 centre, float radius, float height, bool box, Vector3 size, float swing, float twist);

    /// <summary>
    /// Middle of a limb's swing range in its parent's space, when it is not the rest pose: elbows fold forward,
    /// knees back, so the ragdoll's cone is centred half-bent. Zero: centred on the rest pose.
    /// </summary>
    public static Vector3 SwingCentre(string limb) => limb switch
    {
        LowerArmL or LowerArmR => Bent(70f),
        LowerLegL or LowerLegR => Bent(-62f),
        // Hips bend far forward and little back; the spine curls forward more than it arches.
        UpperLegL or UpperLegR => Bent(38f),
        Chest => -Bent(-12f),
        _ => Vector3.Zero,
    };

    /// <summary>A hanging limb folded by <paramref name="degrees"/> towards +Z (negative: towards −Z).</summary>
    static Vector3 Bent(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        return new Vector3(0f, -MathF.Cos(r), MathF.Sin(r));
    }

    public static LimbShape ShapeOf(string limb) => limb switch
    {
        Pelvis => new(11f, new Vector3(0f, 0.0f, 0f), 0, 0, true, new Vector3(0.32f, 0.2f, 0.2f), 0f, 0f),
        Chest => new(22f, new Vector3(0f, 0.2f, 0f), 0, 0, true, new Vector3(0.36f, 0.4f, 0.21f), 35f, 25f),
        Head => new(5f, new Vector3(0f, 0.12f, 0.02f), 0.115f, 0.31f, false, default, 40f, 50f),
        UpperArmL or UpperArmR => new(2.2f, new Vector3(0f, -0.145f, 0f), 0.055f, 0.33f, false, default, 110f, 45f),
        LowerArmL or LowerArmR => new(1.6f, new Vector3(0f, -0.16f, 0f), 0.045f, 0.36f, false, default, 72f, 30f),
        UpperLegL or UpperLegR => new(7.5f, new Vector3(0f, -0.24f, 0f), 0.068f, 0.44f, false, default, 62f, 25f),
        LowerLegL or LowerLegR => new(4f, new Vector3(0f, -0.24f, 0.015f), 0.06f, 0.5f, false, default, 66f, 15f),
        _ => throw new ArgumentException("no limb " + limb, nameof(limb)),
    };

    /// <summary>
    /// Two-bone reach in the parent's space: the rotations of the upper and lower limb (both hanging along -Y at
    /// rest) that put the end of the lower one on <paramref name="target"/>, the joint between them bending
    /// towards <paramref name="pole"/> and the lower limb folding forward of its local Z.
    /// </summary>
    public static (Quaternion upper, Quaternion lower) Reach(Vector3 root, Vector3 target, Vector3 pole, float a, float b)
    {
        var toTarget = target - root;
        float d = Math.Clamp(toTarget.Length(), MathF.Abs(a - b) + 1e-3f, (a + b) * 0.999f);
        var u = toTarget.LengthSquared() > 1e-10f ? Vector3.Normalize(toTarget) : -Vector3.UnitY;
        var w = pole - Vector3.Dot(pole, u) * u;
        w = w.LengthSquared() > 1e-8f ? Vector3.Normalize(w) : Vector3.Normalize(Vector3.Cross(u, Vector3.UnitX));
        float cosA = Math.Clamp((a * a + d * d - b * b) / (2f * a * d), -1f, 1f);
        float sinA = MathF.Sqrt(1f - cosA * cosA);
        var joint = root + a * (cosA * u + sinA * w);
        var end = root + u * d;
        var y = Vector3.Normalize(root - joint);           // the upper limb's +Y points back at its root
        var f = Vector3.Normalize(end - joint);
        var z = f - Vector3.Dot(f, y) * y;                 // the lower limb folds towards the upper's +Z
        z = z.LengthSquared() > 1e-8f ? Vector3.Normalize(z) : Vector3.Normalize(Vector3.Cross(Vector3.UnitX, y));
        var upper = Mathx.LookRotation(z, y);
        var fLocal = Vector3.Transform(f, Quaternion.Inverse(upper));
        var lower = Mathx.FromToRotation(-Vector3.UnitY, fLocal);
        return (upper, lower);
    }
}
