using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Player;

namespace Skarnvale.Pickups;

/// <summary>Food, taken with a tap of use: lowers hunger by up to <see cref="hungerToRemove"/> and heals a little.
/// A player who is not hungry (or a mission without hunger) hears the full sound and leaves it.</summary>
public class FoodPickup : Behaviour, IPickup
{
    public SceneObject playerObj;
    public Transform myTransform;
    public bool removeOnUse = true;
    public AudioClip pickupSound, fullSound;
    public int hungerToRemove = 15;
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
        if (p != null && p.Vitals.Settings.usePlayerHunger && p.Vitals.hungerPoints > 0f)
        {
            p.UpdateHunger(-Math.Min(hungerToRemove, p.Vitals.hungerPoints));
            DrinkPickup.Restore(p, healthToRestore);
            PickupKit.Play(pickupSound, Transform);
            if (removeOnUse) PickupKit.Remove(this, 0);
            return;
        }
        PickupKit.Play(fullSound, Transform);
    }
}
