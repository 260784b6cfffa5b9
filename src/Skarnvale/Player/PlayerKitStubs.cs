using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

// Fields of the input, movement, look and weapon components that the vitals hub reads. The full
// behaviours extend these partial classes in their own files.

public partial class InputControl : Behaviour
{
    public bool menuPress, pausePress, bulletTimePress, zoomHold, useHold;
}

public partial class FPSRigidBodyWalker : Behaviour
{
    public bool proneMove, hideWeapon, holdingObject, canRun, holdingBreath, drowning;
    public float playerSpeedMult = 1f;
    public float inputX, inputY;
    public float sprintStopTime;
    public float playerHeightMod;

    public virtual void CancelSprint() { }
}

public partial class SmoothMouseLook : Behaviour
{
    public float sensitivity = 4f;
    public float sensitivityAmt = 4f;
}

public partial class PlayerWeapons : Behaviour
{
    public SceneObject[] weaponOrder = Array.Empty<SceneObject>();
    public int totalWeapons;
    public int maxWeapons = 10;
    public bool switching;
    public WeaponBehavior CurrentWeaponBehaviorComponent;
}

public partial class WeaponBehavior : Behaviour
{
    public bool canZoom = true;
    public float meleeSwingDelay;
    public bool meleeActive;
    public bool showZoomedCrosshair;
    public bool showAimingCrosshair = true;
    public bool zoomIsBlock;
    public bool unarmed;
    public int bulletsToReload = 30;
    public int bulletsPerClip = 30;
    public float reloadLastStartTime;
    public float reloadLastTime;
    public bool lastReload;
    public Vector3 weaponLookDirection;
    public float blockDefenseAmt;
    public bool onlyBlockMelee;
    public float shootStartTime;
    public float fireRate = 0.1f;
    public float blockCoverage;
    public AudioClip blockSound;
    public bool hitCancelsBlock;
    public bool shooting;
    public bool addsToTotalWeaps = true;
    public bool haveWeapon;
    public bool dropWillDupe;
}

public partial class WeaponPickup : Behaviour
{
    public int weaponNumber;
    public bool removeOnUse = true;
    public Texture weaponPickupReticle;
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
