/*
 * Handles a weapon that the player can pick up from the level. On start it resolves the player's
 * weapon rig and the carried counterpart of this weapon, which using the pickup then changes.
 * PickUpItem either adds ammunition to a weapon already owned or, with full slots, first gives one
 * up and then marks the new one as owned and selects it. One-use pickups finally destroy
 * themselves, handing attached pooled objects back first; DestroyWeapon reaches the same end by
 * timer.
 */
using System.Collections;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Pooling;

namespace Skarnvale.Player;

/// <summary>A weapon lying in the level: using it takes the weapon, or its ammunition when already carried.</summary>
public class WeaponPickup : Behaviour, IPickup
{
    public SceneObject weaponObj;
    public Transform myTransform;
    public int weaponNumber;
    public int weaponToDrop;
    public bool removeOnUse = true;
    public float removeTime;
    public float startTime;
    public AudioClip pickupSound, fullSound;
    public Texture weaponPickupReticle;
    public PlayerWeapons PlayerWeaponsComponent;

    protected override void OnStart()
    {
        myTransform = Transform;
        PlayerWeaponsComponent ??= FindRig();
        var pw = PlayerWeaponsComponent;
        if (pw == null) return;
        weaponObj = pw.Weapon(weaponNumber);
        var col = GetComponent<Collider>();
        var capsule = pw.FPSWalkerComponent != null ? (Collider)pw.FPSWalkerComponent.capsule : null;
        capsule ??= pw.playerObj?.GetComponent<Collider>();
        // Without this pair being ignored, the pickup's collider would push against the player's
        // capsule.
        if (pw.SceneObject.ActiveInHierarchy && col != null && capsule != null) Physics.IgnoreCollision(col, capsule);
    }

    static PlayerWeapons FindRig()
    {
        var cam = Camera.main;
        var rig = cam != null ? cam.GetComponent<CameraControl>() : null;
        return rig?.weaponObj?.GetComponent<PlayerWeapons>() ?? SceneObject.FindFirst<PlayerWeapons>();
    }

    void IPickup.PickUpItem(SceneObject user) => PickUpItem();

    /// <summary>Takes the offered weapon (giving one up when all slots are full) or tops up its reserve.</summary>
    public void PickUpItem()
    {
        var pw = PlayerWeaponsComponent ??= FindRig();
        if (pw == null) return;
        weaponObj ??= pw.Weapon(weaponNumber);
        var w = weaponObj?.GetComponent<WeaponBehavior>();
        if (w == null) return;
        var c = pw.CurrentWeaponBehaviorComponent;

        if (w.haveWeapon)
        {
            // Refused cases leave both ammunition and pickup untouched: a full reserve, a reusable
            // pickup, or a weapon with a melee swing delay.
            if (w.ammo >= w.maxAmmo || !removeOnUse || w.meleeSwingDelay > 0f)
            {
                PlayAt(fullSound);
                return;
            }
            // The reserve is capped, so any excess is lost: 50 held plus a clip of 30 with a
            // maximum of 60 gives 60, and the pickup is still used up.
            w.ammo = Math.Min(w.ammo + w.bulletsPerClip, w.maxAmmo);
            PlayAt(pickupSound);
            if (removeOnUse) RemovePickup(false);
            return;
        }

        // Weapons that don't count towards the total skip this, so they can be taken with full
        // slots.
        if (pw.totalWeapons >= pw.maxWeapons && w.addsToTotalWeaps)
        {
            if (c != null && c.droppable)
            {
                // DropWeapon is used only if neither weapon is marked dropWillDupe and this pickup
                // is one-use; otherwise the old weapon merely loses its owned flag.
                if (removeOnUse && !w.dropWillDupe && !c.dropWillDupe) pw.DropWeapon(pw.currentWeapon);
                else
                {
                    c.haveWeapon = false;
                    c.dropWillDupe = false;
                }
            }
            else
            {
                weaponToDrop = NextDroppable(pw);
                var give = pw.WeaponAt(weaponToDrop);
                if (give != null)
                {
                    if (removeOnUse && !w.dropWillDupe) pw.DropWeapon(weaponToDrop);
                    else
                    {
                        give.haveWeapon = false;
                        give.dropWillDupe = false;
                    }
                }
            }
        }

        w.haveWeapon = true;
        // A reusable pickup stays in the level, so the weapon is marked to keep a later swap from
        // dropping a second copy.
        w.dropWillDupe = !removeOnUse;
        pw.StartRoutine(pw.SelectWeapon(w.weaponNumber, false, false));
        pw.UpdateTotalWeapons();
        PlayAt(pickupSound);
        if (removeOnUse) RemovePickup(false);
    }

    /// <summary>
    /// Searches forward from the current slot, wrapping round and testing the current slot last:
    /// with 5 slots and slot 3 current, the order is 4, 0, 1, 2, 3. If nothing qualifies, the
    /// current index is returned.
    /// </summary>
    static int NextDroppable(PlayerWeapons pw)
    {
        int n = pw.weaponOrder.Length;
        for (int step = 1; step <= n; step++)
        {
            int i = (pw.currentWeapon + step) % n;
            if (pw.WeaponAt(i) is { haveWeapon: true, droppable: true }) return i;
        }
        return pw.currentWeapon;
    }

    /// <summary>Plays the pickup sound and, for a one-use pickup, removes it from the level.</summary>
    public void RemovePickup() => RemovePickup(true);

    void RemovePickup(bool withSound)
    {
        if (withSound) PlayAt(pickupSound);
        if (!removeOnUse) return;
        FreeAttachedPooledObjects();
        Destroy(SceneObject);
    }

    /// <summary>Removes the pickup once <paramref name="waitTime"/> seconds have passed (weapons dropped by the dead).</summary>
    public IEnumerator DestroyWeapon(float waitTime)
    {
        // The clock starts when the routine first runs, and the strict comparison means even a
        // zero wait lasts at least one frame.
        startTime = Time.NowF;
        while (!(Time.NowF > startTime + waitTime)) yield return null;
        FreeAttachedPooledObjects();
        Destroy(SceneObject);
    }

    /// <summary>Marks and decals stuck to the pickup go back to the pool instead of vanishing with it.</summary>
    void FreeAttachedPooledObjects()
    {
        var pool = ObjectPool.instance;
        if (pool == null) return;
        // Loops over a copy, since recycling may detach children from this transform.
        foreach (var child in Transform.Children.ToArray())
        {
            for (int e = 0; e < pool.objRegistry.Count; e++)
                if (pool.objRegistry[e].pooledObjs.Contains(child.SceneObject))
                {
                    pool.RecyclePooledObj(e, child.SceneObject);
                    break;
                }
        }
    }

    void PlayAt(AudioClip clip)
    {
        if (!PlayerPref.IsSoundOn || clip == null) return;
        PlayAudioAtPos.PlayClipAt(clip, Transform.Position, 0.75f, 1f, 1f, 1f, 500f, AudioGroup.Interface);
    }
}
