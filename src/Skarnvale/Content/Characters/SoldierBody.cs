using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content.Characters;

/// <summary>
/// A soldier as built by <see cref="SoldierBuilder"/>: the object tree, the parts behaviours drive (limbs, gun,
/// muzzle flash, animation driver, health bar) and the names of its sounds.
/// </summary>
public sealed class SoldierBody
{
    /// <summary>Named "Enemy"; carries no collider and no rigid body (behaviours and the navigation agent are the caller's).</summary>
    public SceneObject Root;
    /// <summary>The animated model under the root; the animation driver is on it.</summary>
    public SceneObject Model;
    public SceneObject Pelvis, Chest, Head, UpperArmL, LowerArmL, UpperArmR, LowerArmR, UpperLegL, LowerLegL, UpperLegR, LowerLegR;
    /// <summary>
    /// The eleven limbs, pelvis first. Each has one collider on the characters layer, is tagged "Flesh", has a
    /// kinematic rigid body, and (all but the pelvis) a character joint to its parent limb.
    /// </summary>
    public IReadOnlyList<SceneObject> Limbs;
    /// <summary>The rifle model in the hands.</summary>
    public SceneObject GunObj;
    /// <summary>The store gun the soldier carries (what a pickup dropped by it should hold).</summary>
    public GunSettings Gun;
    /// <summary>At the muzzle, inactive until a shot shows it; its renderer is on this object.</summary>
    public SceneObject MuzzleFlash;
    /// <summary>The muzzle point in root space while aiming.</summary>
    public Vector3 MuzzleLocal;
    /// <summary>Eye height above the root's origin, metres.</summary>
    public float EyeHeight;
    /// <summary>Every kind but the officer. Bools "Idle", "Walk", "Run", "Attacking", "Aim", "Dead"; trigger "Hit" (flinch, upper layer).</summary>
    public StateMachineAnimator StateMachine;
    /// <summary>The officer's clip player: "idle", "walk", "run", "shoot" (loops), "die", and "hit" on layer 1.</summary>
    public ClipPlayer Legacy;
    /// <summary>"powerbar" under the root and its child "redbar" (the bar's mesh, filled by its local z scale).</summary>
    public SceneObject PowerBar, RedBar;
    /// <summary>The 3D text label beside the bar.</summary>
    public TextMesh BarLabel;
    public string ShotSound, DieSound, HeadShotSound;
    public string[] FootstepSounds, AlertSounds, TauntSounds;
    /// <summary>Seconds per footstep of the walk and run cycles.</summary>
    public float WalkStepTime, RunStepTime;
    /// <summary>Ground speeds (m/s) at which the walk and run cycles' feet do not slide.</summary>
    public float WalkSpeed, RunSpeed;
    /// <summary>Seconds between the recoil kicks of the fire loop ("Attacking", "shoot").</summary>
    public float FireCycle;
}
