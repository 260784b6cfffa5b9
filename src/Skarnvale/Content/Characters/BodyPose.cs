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
    };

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

    public struct Solved
    {
        public (Vector3 pos, Quaternion rot) pelvis, gun;
        public Quaternion chest, head, upperArmL, lowerArmL, upperArmR, lowerArmR, upperLegL, lowerLegL, upperLegR, lowerLegR;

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
            _ => Quaternion.Identity,
        };
    }
}
