using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;

namespace Skarnvale.Player;

/// <summary>
/// The player's state for outside checks of a run: the views' fields of view, where the view points and the recoil
/// still to fold in, the clock's speed, stance, sprint, stamina and breath, the weapons carried, armour, the last
/// sounds started, what is carried and whether the orbit camera is on.
/// </summary>
public static class PlayerReport
{
    /// <summary>Fills <paramref name="put"/> with the keys; nothing without a player ("FPS Player" with its hub and walker).</summary>
    public static void Fill(Action<string, object> put)
    {
        if (!GameHost.HasCurrent) return;
        var player = SceneObject.Find(PlayerRigBuilder.PlayerName);
        var hub = player?.GetComponent<FPSPlayer>();
        var walker = player?.GetComponent<FPSRigidBodyWalker>();
        if (hub == null || walker == null) return;
        put("TimeScale", Time.TimeScale);
        var recent = AudioSystem.Current.RecentClips();
        var names = new string[recent.Length];
        for (int i = 0; i < recent.Length; i++) names[i] = recent[i]?.Name;
        put("Sounds", names);
        put("ArmorWorn", PlayerPref.IsStartArmor);

        var main = Camera.main;
        put("MainFov", main != null ? main.fieldOfView : null);
        put("WeaponFov", hub.weaponCameraObj?.GetComponent<Camera>()?.fieldOfView);
        var look = hub.MouseLookComponent ?? main?.Transform.Parent?.SceneObject.GetComponent<SmoothMouseLook>();
        if (look != null)
        {
            put("View", new[] { look.rotationX, look.rotationY });
            put("Recoil", new[] { look.recoilX, look.recoilY });
        }
        put("Stance", PlayerBody.StanceOf(walker).ToString().ToLowerInvariant());
        put("Sprinting", walker.sprintActive);
        put("Stamina", walker.staminaForSprintAmt);
        float breath = walker.holdingBreath ? MathF.Max(0f, walker.holdBreathDuration - (Time.NowF - walker.diveStartTime)) : walker.holdBreathDuration;
        put("Breath", breath);

        var weapons = new List<object>();
        var pw = hub.PlayerWeaponsComponent ?? hub.weaponObj?.GetComponent<PlayerWeapons>();
        if (pw?.weaponOrder != null)
            foreach (var o in pw.weaponOrder)
            {
                var w = o?.GetComponent<WeaponBehavior>();
                if (w == null || !w.haveWeapon) continue;
                weapons.Add(new KeyValuePair<string, object>[]
                {
                    new("Name", o.Name),
                    new("Magazine", w.bulletsLeft),
                    new("Reserve", w.ammo),
                    new("FireMode", w.semiAuto ? "semi" : w.burstFire ? "burst" : "auto"),
                });
            }
        put("Weapons", weapons);
        var carried = player.GetComponent<DragRigidbody>()?.Carried;
        put("Carrying", carried?.SceneObject.Name);
        var rig = hub.CameraControlComponent ?? main?.GetComponent<CameraControl>();
        put("ThirdPerson", rig != null && rig.thirdPersonActive);
    }
}
