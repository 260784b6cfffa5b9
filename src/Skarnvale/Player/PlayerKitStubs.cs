using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

// Fields of the input, movement, look and weapon components that the vitals hub reads. The full
// behaviours extend these partial classes in their own files.

public partial class InputControl : Behaviour
{
    public bool menuPress, pausePress, bulletTimePress, zoomHold, useHold;
    public bool fireHold, firePress, reloadPress, fireModePress, grenadeHold, meleePress, dropPress, holsterPress;
    public bool selectNextPress, selectPrevPress, selectGrenPress;
    public bool selectWeap1Press, selectWeap2Press, selectWeap3Press, selectWeap4Press, selectWeap5Press,
        selectWeap6Press, selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;
    public bool xboxDpadLeftPress, xboxDpadRightPress, xboxDpadDownPress;
    public float mouseWheel;
    public float moveX, moveY;
}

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

public partial class SmoothMouseLook : Behaviour
{
    public float sensitivity = 4f;
    public float sensitivityAmt = 4f;
    /// <summary>View climb from recoil, consumed by the look rotation.</summary>
    public float recoilX, recoilY;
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
