using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;

namespace Skarnvale.Player;

/// <summary>
/// Puts the guns' models into the player's hands: builds each model, runs it from its weapon's animation
/// requests, plays the view motions on the main camera, and gives the rig its sounds.
/// </summary>
public static class HeldGuns
{
    /// <summary>Rig options with the models, drop models, sounds and switch sound filled in.</summary>
    public static WeaponRigOptions Options(int grenadePoolIndex = 0) => new()
    {
        grenadePoolIndex = grenadePoolIndex,
        buildModel = (w, gunSettings) => BuildHeld(w, gunSettings),
        buildDropModel = (t, gunSettings) => GunModels.BuildDrop(t, gunSettings),
        assignSounds = WeaponSounds.Assign,
        changeSound = WeaponSounds.Change,
    };

    /// <summary>The grenade in flight: the same grenade as in the hand, without the hand, so the throw is seen to
    /// leave it and fly, bounce and roll.</summary>
    public static void ThrownGrenadeModel(SceneObject thrown) =>
        GunModels.BuildDrop(thrown, new GunSettings { Name = GunCatalog.GrenadeName });

    /// <summary>The held model under <paramref name="parent"/> with the behaviour that runs it (the viewer and
    /// benchmarks call this directly).</summary>
    public static SceneObject Build(SceneObject parent, GunSettings gunSettings)
    {
        var model = GunModels.Build(parent, gunSettings, inHand: true, out var pose);
        var gm = model.AddComponent<GunModel>(g =>
        {
            g.player = pose.player;
            g.kind = pose.kind;
            g.hipPosition = pose.hipPosition;
            g.hipEuler = pose.hipEuler;
            g.aimPosition = pose.aimPosition;
        });
        gm.RecordRest();
        return model;
    }

    /// <summary>Builds the first-person model under the weapon's object and links it to the weapon.</summary>
    public static SceneObject BuildHeld(WeaponBehavior w, GunSettings gunSettings)
    {
        var model = Build(w.SceneObject, gunSettings);
        w.weaponMesh = model;
        var gm = model.GetComponent<GunModel>();
        gm.weapon = w;
        w.animationHook = gm.OnAnimation;
        w.cameraAnimationHook = name => CameraMoves.Play(w.mainCamTransform, name, w.reloadTime);
        var muzzle = model.Transform.FindDeep("Muzzle");
        if (muzzle != null && w.muzzleFlash != null)
        {
            // The rig's flash object moves to the muzzle and gets its look; the weapon still switches it.
            w.muzzleFlash.Transform.SetParent(muzzle, false);
            w.muzzleFlash.Transform.LocalPosition = Vector3.Zero;
            GunModels.AddFlash(w.muzzleFlash, gunSettings);
            w.shotOrigin = muzzle;
        }
        return model;
    }
}
