using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

// Fields of the input, movement, look and weapon components that the vitals hub reads. The full
// behaviours extend these partial classes in their own files.

public partial class WeaponBehavior
{
    // Aiming tuning read by the sights and the walker.
    /// <summary>Aiming field of view, and the one for dead-zone aiming.</summary>
    public float zoomFOV = 55f, zoomFOVDz = 65f;
    /// <summary>Look sensitivity factor while aiming.</summary>
    public float zoomSensitivity = 0.5f;
    /// <summary>Whether a jump is allowed while aiming this weapon.</summary>
    public bool canJumpZoom = true;
}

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
