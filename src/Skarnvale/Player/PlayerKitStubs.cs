using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

// The pickups as the player hub's use ray sees them; their own behaviour comes with the pickups.

public partial class HealthPickup : Behaviour
{
    public Texture healthPickupReticle;
    public virtual void PickUpItem(SceneObject user) { }
}

public partial class AmmoPickup : Behaviour
{
    public Texture ammoPickupReticle;
    public virtual void PickUpItem() { }
}
