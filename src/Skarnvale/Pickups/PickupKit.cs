using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Platform;
using Skarnvale.Player;
using Skarnvale.Pooling;
using Skarnvale.Profile;
using Skarnvale.Threats;

namespace Skarnvale.Pickups;

/// <summary>What the pickups share: finding the player, the pickup sound, the minimap icon, and removal.</summary>
public static class PickupKit
{
    public static CameraControl Rig() => ThreatLinks.CameraRig();

    public static GP_manager Manager() => PlayerPref.is_apply_chang ? ThreatLinks.Manager() : null;

    /// <summary>The pickup's own collider stops blocking the player's capsule (it is walked through, taken by looking).</summary>
    public static void IgnorePlayer(Behaviour pickup, CameraControl rig)
    {
        var col = pickup.GetComponent<Collider>();
        var walker = rig?.playerObj?.GetComponent<FPSRigidBodyWalker>();
        Collider capsule = walker != null ? walker.capsule : rig?.playerObj?.GetComponent<Collider>();
        if (col != null && capsule != null) Physics.IgnoreCollision(col, capsule);
    }

    /// <summary>Plays at the pickup at volume 0.75 while sound is on (positional, 1 to 500 m).</summary>
    public static void Play(AudioClip clip, Transform at)
    {
        if (!PlayerPref.IsSoundOn || clip == null || at == null) return;
        PlayAudioAtPos.PlayClipAt(clip, at.Position, 0.75f, 1f, 1f, 1f, 500f, AudioGroup.Interface);
    }

    /// <summary>Hides the pickup's minimap icon, takes it off the map and removes its object a second later.</summary>
    public static void DropIcon(SceneObject icon)
    {
        if (icon == null) return;
        var map = Minimap.Current;
        map?.HideIcon(icon);
        map?.RemoveIcon(icon);
        SceneObject.Destroy(icon, 1f);
    }

    /// <summary>Frees what is stuck to the pickup, then destroys it or hands it back to its pool.</summary>
    public static void Remove(Behaviour pickup, int objectPoolIndex)
    {
        ThreatLinks.ReleaseAttachments(pickup.Transform);
        var pool = ObjectPool.instance;
        if (objectPoolIndex != 0 && pool != null) pool.RecyclePooledObj(objectPoolIndex, pickup.SceneObject);
        else SceneObject.Destroy(pickup.SceneObject);
    }

    /// <summary>Pickups still lying in the level (for the report).</summary>
    public static int Left() =>
        SceneObject.FindAll<AmmoPickup>().Length + SceneObject.FindAll<HealthPickup>().Length +
        SceneObject.FindAll<FoodPickup>().Length + SceneObject.FindAll<DrinkPickup>().Length;
}
