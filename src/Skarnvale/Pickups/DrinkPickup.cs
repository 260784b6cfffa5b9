using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Player;

namespace Skarnvale.Pickups;

/// <summary>A drink, taken with a tap of use: lowers thirst by up to <see cref="thirstToRemove"/> and heals a little.
/// A player who is not thirsty (or a mission without thirst) hears the full sound and leaves it.</summary>
public class DrinkPickup : Behaviour, IPickup
{
    public SceneObject playerObj;
    public Transform myTransform;
    public bool removeOnUse = true;
    public AudioClip pickupSound, fullSound;
    public int thirstToRemove = 15;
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
        if (p != null && p.Vitals.Settings.usePlayerThirst && p.Vitals.thirstPoints > 0f)
        {
            p.UpdateThirst(-Math.Min(thirstToRemove, p.Vitals.thirstPoints));
            Restore(p, healthToRestore);
            PickupKit.Play(pickupSound, Transform);
            if (removeOnUse) PickupKit.Remove(this, 0);
            return;
        }
        PickupKit.Play(fullSound, Transform);
    }

    /// <summary>Heals <paramref name="amount"/>, or what is left up to the maximum when that is less.</summary>
    internal static void Restore(FPSPlayer p, int amount)
    {
        float max = p.Vitals.Settings.maximumHitPoints;
        float h = p.hitPoints + amount < max ? amount : max - p.hitPoints;
        p.HealPlayer(h, false);
    }
}
