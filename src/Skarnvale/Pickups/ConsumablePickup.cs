using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Player;

namespace Skarnvale.Pickups;

/// <summary>Something eaten or drunk with a tap of use: it lowers a need and heals a little. A player without that
/// need (or a mission without it) hears the full sound and leaves it where it lies.</summary>
public abstract class ConsumablePickup : Behaviour, IPickup
{
    public SceneObject playerObj;
    public Transform myTransform;
    public bool removeOnUse = true;
    public AudioClip pickupSound, fullSound;
    public int healthToRestore = 5;
    public FPSPlayer FPSPlayerComponent;

    protected override void OnStart()
    {
        myTransform = Transform;
        playerObj = PickupKit.Rig()?.playerObj ?? SceneObject.Find("FPS Player");
        FPSPlayerComponent = playerObj?.GetComponent<FPSPlayer>();
    }

    void IPickup.PickUpItem(SceneObject user) => PickUpItem();

    public void PickUpItem()
    {
        var p = FPSPlayerComponent;
        if (p != null && Needed(p))
        {
            Satisfy(p);
            Restore(p, healthToRestore);
            PickupKit.Play(pickupSound, Transform);
            if (removeOnUse) PickupKit.Remove(this, 0);
            return;
        }
        PickupKit.Play(fullSound, Transform);
    }

    /// <summary>Whether the player has the need this meets.</summary>
    protected abstract bool Needed(FPSPlayer p);

    /// <summary>Lowers the need.</summary>
    protected abstract void Satisfy(FPSPlayer p);

    /// <summary>Heals <paramref name="amount"/>, or what is left up to the maximum when that is less.</summary>
    static void Restore(FPSPlayer p, int amount)
    {
        float max = p.Vitals.Settings.maximumHitPoints;
        float h = p.hitPoints + amount < max ? amount : max - p.hitPoints;
        p.HealPlayer(h, false);
    }
}
