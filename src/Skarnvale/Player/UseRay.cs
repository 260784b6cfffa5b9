using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>Reach of the use ray.</summary>
public sealed record UseRaySettings
{
    /// <summary>Layers the use ray hits.</summary>
    public int rayMask = ~0;
    /// <summary>Reach from the camera (units), plus the walker's height offset.</summary>
    public float reachDistance = 2.1f;
}

/// <summary>
/// The "use" interaction ray from the camera: a tap on use collects what is under the crosshair or activates it,
/// a held use commands a friendly character that follows on use, and with nothing in reach use sends the followers
/// to the point looked at. It also tells the sights whether a backstab is possible and picks the pickup reticle.
/// </summary>
public sealed class UseRay
{
    readonly FPSPlayer hub;
    public UseRaySettings Settings = new();

    /// <summary>Last results of the reach ray and of the long ray for moving followers.</summary>
    public RaycastHit hit, hit2;
    public float usePressTime, useReleaseTime;
    public bool useState, pressButtonUpState;
    /// <summary>Collider under the crosshair when use was pressed.</summary>
    public Collider objToPickup;
    /// <summary>Use was not held last frame.</summary>
    public bool pickUpBtnState = true;
    public bool canBackstab;
    public float moveCommandedTime;

    bool hadHit;
    bool hasHit2;

    /// <summary>What a press of use would do now ("F: pick up M4"), or null when it would do nothing.</summary>
    public string Prompt { get; private set; }
    public const string UsePrompt = "F: use", CommandPrompt = "F: give orders";
    // The prompts name the weapon; each is made once, the first time that weapon is looked at.
    readonly Dictionary<WeaponBehavior, (string pick, string swap)> weaponPrompts = new();

    public UseRay(FPSPlayer hub) => this.hub = hub;

    internal void Start()
    {
        usePressTime = 0f;
        useReleaseTime = -8f;
    }

    internal void Step(InputControl input) => UseStep(input);

    // The hub's links and the crosshair's reticles, under the names the rules below use.
    SceneObject SceneObject => hub.SceneObject;
    Transform mainCamTransform => hub.mainCamTransform;
    WeaponBehavior CurrentWeapon => hub.CurrentWeapon;
    Ironsights IronsightsComponent => hub.IronsightsComponent;
    PlayerWeapons PlayerWeaponsComponent => hub.PlayerWeaponsComponent;
    FPSRigidBodyWalker FPSWalkerComponent => hub.FPSWalkerComponent;
    CameraControl CameraControlComponent => hub.CameraControlComponent;
    IFollowerRegistry NPCRegistryComponent => hub.NPCRegistryComponent;
    int rayMask => Settings.rayMask;
    float reachDistance => Settings.reachDistance;
    bool useSwapReticle => hub.Crosshair.Settings.useSwapReticle;
    Texture pickupReticle => hub.Crosshair.Settings.pickupReticle;
    Texture swapReticle => hub.Crosshair.Settings.swapReticle;
    Texture noPickupReticle => hub.Crosshair.Settings.noPickupReticle;
    Texture pickupTex { get => hub.Crosshair.pickupTex; set => hub.Crosshair.pickupTex = value; }
    void UpdateReticle(bool reticleType) => hub.Crosshair.UpdateReticle(reticleType);

    void UseStep(InputControl input)
    {
        Prompt = null;
        if (input == null || mainCamTransform == null) return;
        float now = Time.NowF;
        var w = CurrentWeapon;
        if (input.useHold && !useState)
        {
            usePressTime = now;
            objToPickup = hadHit ? hit.collider : null;
            useState = true;
        }
        else if (!input.useHold && useState)
        {
            useReleaseTime = now;
            useState = false;
        }
        if (!input.useHold) pressButtonUpState = false;

        var walker = FPSWalkerComponent;
        bool rayAllowed = (IronsightsComponent == null || !IronsightsComponent.reloading)
            && (w == null || !w.lastReload)
            && (PlayerWeaponsComponent == null || !PlayerWeaponsComponent.switching)
            && (walker == null || (!walker.holdingObject && (!walker.canRun || walker.inputY == 0f) && now > walker.sprintStopTime + 0.4f));
        if (!rayAllowed)
        {
            canBackstab = false;
            UpdateReticle(true);
            pickUpBtnState = !input.useHold;
            return;
        }

        Vector3 origin = mainCamTransform.Position;
        Vector3 dir = w != null && w.weaponLookDirection != Vector3.Zero ? w.weaponLookDirection : mainCamTransform.Forward;
        if (CameraControlComponent != null && CameraControlComponent.thirdPersonActive)
        {
            origin += mainCamTransform.Forward * (CameraControlComponent.currentDistance + 0.5f);
            dir = mainCamTransform.Forward;
        }
        float length = reachDistance + (walker != null ? walker.playerHeightMod : 0f);
        hadHit = Physics.Raycast(origin, dir, out hit, length, rayMask);
        if (hadHit)
        {
            var hitObj = hit.collider.SceneObject;
            var ai = hitObj.Layer == Layers.Characters ? hitObj.GetComponentInParent<ICharacter>() : null;
            canBackstab = w != null && w.meleeSwingDelay > 0f && ai != null && ai.playerIsBehind && ai.HasHitPoints;

            if (hitObj.Tag == "Usable")
            {
                if (pickUpBtnState)
                {
                    bool tap = useReleaseTime - usePressTime < 0.4f && useReleaseTime + 0.4f > now && objToPickup == hit.collider;
                    if (tap)
                    {
                        Receivers.Use(hitObj, SceneObject);
                        pickUpBtnState = false;
                        walker?.CancelSprint();
                        objToPickup = null;
                        usePressTime = -8f;
                    }
                    ChooseUsableReticle(hitObj);
                }
            }
            else if (hitObj.Layer == Layers.Characters)
            {
                objToPickup = null;
                if (ai != null && ai.factionNum == 1 && ai.followOnUse && ai.Enabled)
                {
                    pickupTex = pickupReticle;
                    UpdateReticle(false);
                    Prompt = CommandPrompt;
                    if (pickUpBtnState && input.useHold)
                    {
                        ai.CommandNPC();
                        pickUpBtnState = false;
                        walker?.CancelSprint();
                    }
                }
                else UpdateReticle(true);
            }
            else UpdateReticle(true);
        }
        else
        {
            canBackstab = false;
            UpdateReticle(true);
            if (now > moveCommandedTime + 0.5f)
            {
                hasHit2 = Physics.Raycast(mainCamTransform.Position, dir, out hit2, 500f, rayMask);
                if (hasHit2 && hit2.collider.SceneObject.Layer == Layers.Default && input.useHold && NPCRegistryComponent != null)
                {
                    NPCRegistryComponent.MoveFolowingNpcs(hit2.point);
                    moveCommandedTime = now;
                }
            }
        }
        pickUpBtnState = !input.useHold;
    }

    (string pick, string swap) WeaponPrompts(WeaponBehavior w)
    {
        if (!weaponPrompts.TryGetValue(w, out var p))
            weaponPrompts[w] = p = ("F: pick up " + w.SceneObject.Name, "F: swap for " + w.SceneObject.Name);
        return p;
    }

    void ChooseUsableReticle(SceneObject hitObj)
    {
        Texture tex = pickupReticle;
        var wp = hitObj.GetComponentInParent<WeaponPickup>();
        var instant = hitObj.GetComponentInParent<IInstantPickup>();
        if (wp != null && PlayerWeaponsComponent != null && wp.weaponNumber < PlayerWeaponsComponent.weaponOrder.Length)
        {
            var o = PlayerWeaponsComponent.weaponOrder[wp.weaponNumber]?.GetComponent<WeaponBehavior>();
            if (o != null && useSwapReticle && PlayerWeaponsComponent.totalWeapons == PlayerWeaponsComponent.maxWeapons && o.addsToTotalWeaps && !o.haveWeapon && !o.dropWillDupe)
            {
                tex = swapReticle;
                Prompt = WeaponPrompts(o).swap;
            }
            else if (o != null && (o.haveWeapon || o.dropWillDupe) && !wp.removeOnUse) tex = noPickupReticle;
            else
            {
                tex = wp.weaponPickupReticle ?? pickupReticle;
                if (o != null) Prompt = WeaponPrompts(o).pick;
            }
        }
        else if (instant != null)
        {
            instant.PickUpItem(SceneObject);
            tex = instant.PickupReticle ?? pickupReticle;
        }
        else Prompt = UsePrompt;
        pickupTex = tex;
        UpdateReticle(false);
    }
}
