using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Pickups;

/// <summary>
/// A box of rounds: taken as soon as the crosshair rests on it, it adds <see cref="ammoToAdd"/> to the reserve of
/// the weapon in the player's hands (whatever weapon it was placed for). A full reserve, or a weapon without one
/// (empty hands, the knife), leaves it where it is.
/// </summary>
public class AmmoPickup : Behaviour, IInstantPickup
{
    public SceneObject weaponObj;
    public WeaponBehavior WeaponBehaviorComponent;
    public PlayerWeapons PlayerWeaponsComponent;
    public Transform myTransform;
    /// <summary>The weapon slot it refills; set to the weapon in hand when taken.</summary>
    public int weaponNumber;
    /// <summary>Pool it goes back to when used; 0 when not pooled.</summary>
    public int objectPoolIndex;
    public bool removeOnUse = true;
    public AudioClip pickupSound, fullSound;
    public int ammoToAdd = 1;
    public Texture ammoPickupReticle;
    public GP_manager Ob_GPmanaer;
    public SceneObject MMIcon;

    public Texture PickupReticle => ammoPickupReticle;

    protected override void OnStart()
    {
        myTransform = Transform;
        Ob_GPmanaer = PickupKit.Manager();
        var rig = PickupKit.Rig();
        PickupKit.IgnorePlayer(this, rig);
        if (MMIcon == null && Platform.Minimap.Current is { } map) MMIcon = map.AddIcon(Transform, Platform.MinimapIconKind.Pickup);
        PlayerWeaponsComponent ??= rig?.weaponObj?.GetComponent<PlayerWeapons>() ?? SceneObject.FindFirst<PlayerWeapons>();
        var pw = PlayerWeaponsComponent;
        if (pw == null) return;
        for (int i = 0; i < pw.weaponOrder.Length; i++)
        {
            var w = pw.weaponOrder[i]?.GetComponent<WeaponBehavior>();
            if (w == null || w.weaponNumber != weaponNumber) continue;
            weaponObj = pw.weaponOrder[i];
            WeaponBehaviorComponent = w;
            break;
        }
    }

    void IPickup.PickUpItem(SceneObject user) => PickUpItem();

    public void PickUpItem()
    {
        var pw = PlayerWeaponsComponent;
        if (pw == null || pw.weaponOrder.Length == 0) return;
        weaponNumber = PlayerPref.CurrentGunIndex;
        if (weaponNumber < 0 || weaponNumber >= pw.weaponOrder.Length) return;
        weaponObj = pw.weaponOrder[weaponNumber];
        WeaponBehaviorComponent = weaponObj?.GetComponent<WeaponBehavior>();
        var w = WeaponBehaviorComponent;
        // Empty hands and the knife carry no reserve: there is nothing to refill.
        if (w == null || w.nonReloadWeapon || w.meleeSwingDelay > 0f || w.maxAmmo <= 0) return;
        if (w.ammo >= w.maxAmmo) return;
        w.ammo = Math.Min(w.ammo + ammoToAdd, w.maxAmmo);
        Ob_GPmanaer?.magzinefullanimation();
        PickupKit.Play(pickupSound, Transform);
        if (!w.doReload && !w.haveWeapon && !w.nonReloadWeapon)
        {
            w.haveWeapon = true;
            pw.StartRoutine(pw.SelectWeapon(weaponNumber, false, false));
        }
        if (!removeOnUse) return;
        if (PlayerPref.is_apply_chang) PickupKit.DropIcon(MMIcon);
        PickupKit.Remove(this, objectPoolIndex);
    }
}
