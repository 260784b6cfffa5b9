using System.Numerics;
using Skarnvale.Engine;
using static Skarnvale.Content.Characters.SoldierFrame;

namespace Skarnvale.Content.Characters;

/// <summary>Where the two hands hold a gun, in the gun's own space (grip of the firing hand at the origin, bore along +Z).</summary>
internal readonly record struct GunHold(Vector3 support, Vector3 muzzle, float sightHeight);

/// <summary>
/// One frame of a soldier's body: pelvis placement, spine, head and leg angles (degrees), and where the gun is.
/// The arms are not stored: both hands are solved onto the gun.
/// </summary>
internal struct BodyPose
{
    public Vector3 pelvisPos, pelvisEuler, chestEuler, headEuler;
    public Vector3 hipL, hipR;
    public float kneeL, kneeR;
    /// <summary>The gun's grip and turn, in model space when <see cref="gunInModel"/> is set (aiming keeps it on the eye line), else in chest space.</summary>
    public Vector3 gunPos, gunEuler;
    public bool gunInModel;
    /// <summary>How far (0..1) the legs are solved to put the ankles on <see cref="footL"/>, <see cref="footR"/> (model space) instead of taking the hip and knee angles.</summary>
    public float plant;
    public Vector3 footL, footR;

    public static BodyPose Lerp(in BodyPose a, in BodyPose b, float t) => new()
    {
        pelvisPos = Vector3.Lerp(a.pelvisPos, b.pelvisPos, t),
        pelvisEuler = Vector3.Lerp(a.pelvisEuler, b.pelvisEuler, t),
        chestEuler = Vector3.Lerp(a.chestEuler, b.chestEuler, t),
        headEuler = Vector3.Lerp(a.headEuler, b.headEuler, t),
        hipL = Vector3.Lerp(a.hipL, b.hipL, t),
        hipR = Vector3.Lerp(a.hipR, b.hipR, t),
        kneeL = a.kneeL + (b.kneeL - a.kneeL) * t,
        kneeR = a.kneeR + (b.kneeR - a.kneeR) * t,
        gunPos = Vector3.Lerp(a.gunPos, b.gunPos, t),
        gunEuler = Vector3.Lerp(a.gunEuler, b.gunEuler, t),
        gunInModel = t < 0.5f ? a.gunInModel : b.gunInModel,
        plant = a.plant + (b.plant - a.plant) * t,
        footL = Vector3.Lerp(a.footL, b.footL, t),
        footR = Vector3.Lerp(a.footR, b.footR, t),
    };

    /// <summary>Height of the lower ankle in model space, the legs taking their hip and knee angles.</summary>
    public readonly float LowestAnkle()
    {
        var pr = Mathx.Euler(pelvisEuler);
        var pelvis = pelvisPos;
        float Ankle(Vector3 hip, Vector3 hipEuler, float knee)
        {
            var upper = Mathx.Euler(hipEuler);
            var lower = Mathx.Euler(knee, 0f, 0f);
            return (pelvis + Vector3.Transform(hip + Vector3.Transform(new Vector3(0f, -UpperLeg, 0f), upper)
                + Vector3.Transform(new Vector3(0f, -LowerLeg, 0f), upper * lower), pr)).Y;
        }
        return MathF.Min(Ankle(Mirror(HipR), hipL, kneeL), Ankle(HipR, hipR, kneeR));
    }

    /// <summary>Raises or lowers the body so the lower foot stands on the ground.</summary>
    public BodyPose Grounded()
    {
        var p = this;
        p.pelvisPos.Y += AnkleHeight - LowestAnkle();
        return p;
    }

    /// <summary>Local placements of every limb and the gun for this pose.</summary>
    public readonly Solved Solve(in GunHold hold)
    {
        var s = new Solved();
        var pelvisRot = Mathx.Euler(pelvisEuler);
        var chestRot = Mathx.Euler(chestEuler);
        s.pelvis = (pelvisPos, pelvisRot);
        s.chest = chestRot;
        s.head = Mathx.Euler(headEuler);
        s.upperLegL = Mathx.Euler(hipL);
        s.upperLegR = Mathx.Euler(hipR);
        s.lowerLegL = Mathx.Euler(kneeL, 0f, 0f);
        s.lowerLegR = Mathx.Euler(kneeR, 0f, 0f);

        if (plant > 0f)
        {
            // Feet held on the ground: each leg reaches from its hip (in pelvis space) to its ankle, knee forward.
            var inv = Quaternion.Inverse(pelvisRot);
            var (ul, ll) = ReachBack(Mirror(HipR), Vector3.Transform(footL - pelvisPos, inv), UpperLeg, LowerLeg);
            var (ur, lr) = ReachBack(HipR, Vector3.Transform(footR - pelvisPos, inv), UpperLeg, LowerLeg);
            s.upperLegL = Quaternion.Slerp(s.upperLegL, ul, plant);
            s.lowerLegL = Quaternion.Slerp(s.lowerLegL, ll, plant);
            s.upperLegR = Quaternion.Slerp(s.upperLegR, ur, plant);
            s.lowerLegR = Quaternion.Slerp(s.lowerLegR, lr, plant);
        }

        s.footL = Flat(pelvisRot, Mirror(HipR), s.upperLegL, s.lowerLegL);
        s.footR = Flat(pelvisRot, HipR, s.upperLegR, s.lowerLegR);

        Vector3 gp;
        Quaternion gr;
        if (gunInModel)
        {
            // Model space to chest space through this pose's pelvis and chest.
            var chestWorldRot = pelvisRot * chestRot;
            var chestWorldPos = pelvisPos + Vector3.Transform(ChestAt, pelvisRot);
            var inv = Quaternion.Inverse(chestWorldRot);
            gp = Vector3.Transform(gunPos - chestWorldPos, inv);
            gr = Quaternion.Normalize(inv * Mathx.Euler(gunEuler));
        }
        else
        {
            gp = gunPos;
            gr = Mathx.Euler(gunEuler);
        }
        s.gun = (gp, gr);
        var rightHand = gp;
        var leftHand = gp + Vector3.Transform(hold.support, gr);
        // Elbows drop and flare a little; the support elbow stays under the gun.
        (s.upperArmR, s.lowerArmR) = Reach(ShoulderR, rightHand, new Vector3(0.9f, -1f, -0.35f), UpperArm, LowerArm);
        (s.upperArmL, s.lowerArmL) = Reach(Mirror(ShoulderR), leftHand, new Vector3(-0.35f, -1f, -0.1f), UpperArm, LowerArm);
        return s;
    }

    /// <summary>
    /// <see cref="Reach"/> for a leg, whose lower part folds backwards: solved in a mirror image front to back (the
    /// knee then points forward) and mirrored back.
    /// </summary>
    static (Quaternion upper, Quaternion lower) ReachBack(Vector3 hip, Vector3 ankle, float a, float b)
    {
        static Vector3 Flip(Vector3 v) => new(v.X, v.Y, -v.Z);
        static Quaternion FlipQ(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);
        var (u, l) = Reach(Flip(hip), Flip(ankle), new Vector3(0f, 0f, -1f), a, b);
        return (FlipQ(u), FlipQ(l));
    }

    /// <summary>
    /// The foot's turn in the lower leg: level with the ground (only the leg's heading kept) while the ankle is near
    /// it, easing back to the leg's own line as the foot rises, pointing its toe a little as it swings.
    /// </summary>
    readonly Quaternion Flat(Quaternion pelvisRot, Vector3 hip, Quaternion upper, Quaternion lower)
    {
        var shin = pelvisRot * upper * lower;
        var ankle = pelvisPos + Vector3.Transform(hip + Vector3.Transform(new Vector3(0f, -UpperLeg, 0f), upper)
            + Vector3.Transform(new Vector3(0f, -LowerLeg, 0f), upper * lower), pelvisRot);
        var toe = Vector3.Transform(Vector3.UnitZ, shin);
        var level = Mathx.LookRotation(new Vector3(toe.X, 0f, toe.Z), Vector3.UnitY);
        float onGround = Math.Clamp(1f - (ankle.Y - AnkleHeight) / 0.25f, 0f, 1f);
        var local = Quaternion.Inverse(shin) * level;
        return Quaternion.Slerp(Mathx.Euler(20f, 0f, 0f), local, onGround);
    }

    public struct Solved
    {
        public (Vector3 pos, Quaternion rot) pelvis, gun;
        public Quaternion chest, head, upperArmL, lowerArmL, upperArmR, lowerArmR, upperLegL, lowerLegL, upperLegR, lowerLegR, footL, footR;

        public readonly Quaternion Rotation(string limb) => limb switch
        {
            SoldierFrame.Pelvis => pelvis.rot,
            SoldierFrame.Chest => chest,
            SoldierFrame.Head => head,
            SoldierFrame.UpperArmL => upperArmL,
            SoldierFrame.LowerArmL => lowerArmL,
            SoldierFrame.UpperArmR => upperArmR,
            SoldierFrame.LowerArmR => lowerArmR,
            SoldierFrame.UpperLegL => upperLegL,
            SoldierFrame.LowerLegL => lowerLegL,
            SoldierFrame.UpperLegR => upperLegR,
            SoldierFrame.LowerLegR => lowerLegR,
            SoldierFrame.Gun => gun.rot,
            SoldierFrame.FootL => footL,
            SoldierFrame.FootR => footR,
            _ => Quaternion.Identity,
        };
    }
}
