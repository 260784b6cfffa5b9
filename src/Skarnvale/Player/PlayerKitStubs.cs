using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

// Fields of the input, movement, look and weapon components that the vitals hub reads. The full
// behaviours extend these partial classes in their own files.

public partial class FPSRigidBodyWalker : Behaviour
{
    public bool proneMove, hideWeapon, holdingObject, canRun, holdingBreath, drowning;
    public float playerSpeedMult = 1f;
    public float inputX, inputY;
    public float sprintStopTime;
    public float playerHeightMod;
    public bool sprintActive, moving, crouched, prone, sprintReload, cancelSprint, climbing, swimming;
    public bool grounded = true;
    public CapsuleCollider capsule;

    public virtual void CancelSprint() { }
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
