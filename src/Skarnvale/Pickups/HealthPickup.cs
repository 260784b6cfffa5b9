/*
 * Heals the player on pickup and then, if set to, removes itself from the level. OnStart looks up
 * the manager, minimap icon and player through PickupKit, and PickUpItem uses them later, falling
 * back on the stored player when the user passed in is null or carries no FPSPlayer. A refused
 * pickup returns before any sound, icon or removal step, so it can be tried again.
 */
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;

namespace Skarnvale.Pickups;

/// <summary>A medical kit: taken as soon as the crosshair rests on it, it heals <see cref="healthToAdd"/> (capped at
/// the player's maximum); at full health it stays.</summary>
public class HealthPickup : Behaviour, IInstantPickup
{
    public Transform myTransform;
    public FPSPlayer FPSPlayerComponent;
    public float healthToAdd = 25f;
    public bool removeOnUse = true;
    public AudioClip pickupSound, fullSound;
    public Texture healthPickupReticle;
    public GP_manager Ob_GPmanaer;
    public SceneObject MMIcon;

    public Texture PickupReticle => healthPickupReticle;

    protected override void OnStart()
    {
        myTransform = Transform;
        // Null when PlayerPref.is_apply_chang is off at this moment, so later calls on it must
        // allow for null.
        Ob_GPmanaer = PickupKit.Manager();
        var rig = PickupKit.Rig();
        PickupKit.IgnorePlayer(this, rig);
        if (MMIcon == null && Platform.Minimap.Current is { } map) MMIcon = map.AddIcon(Transform, Platform.MinimapIconKind.Pickup);
        FPSPlayerComponent = rig?.playerObj?.GetComponent<FPSPlayer>();
    }

    public void PickUpItem(SceneObject user)
    {
        var player = user?.GetComponent<FPSPlayer>() ?? FPSPlayerComponent;
        if (player == null || player.hitPoints >= player.Vitals.Settings.maximumHitPoints) return;
        player.HealPlayer(healthToAdd, false);
        if (PlayerPref.is_apply_chang)
        {
            Ob_GPmanaer?.healthTextanimate();
            PickupKit.DropIcon(MMIcon);
        }
        PickupKit.Play(pickupSound, Transform);
        // Index 0 makes Remove destroy the object instead of recycling it.
        if (removeOnUse) PickupKit.Remove(this, 0);
    }
}
