using System.Collections;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Mission;
using Skarnvale.Profile;
using Skarnvale.Enemies;

namespace Skarnvale.Player;

/// <summary>
/// Hub of the first-person player, on "FPS Player": hit points, damage intake (armour, blocking), healing and
/// regeneration, hunger and thirst, the pain flash, death and the hand-over to the mission's game-over screen,
/// bullet time, the zoom button's state machine with the sniper-scope hook, crosshair and hit marker, and the
/// use ray.
/// </summary>
public class FPSPlayer : Behaviour
{
    // ---- links (found at start) ----
    public Ironsights IronsightsComponent;
    public InputControl InputComponent;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public PlayerWeapons PlayerWeaponsComponent;
    public WorldRecenter WorldRecenterComponent;
    public WeaponBehavior WeaponBehaviorComponent;
    public SmoothMouseLook MouseLookComponent;
    public WeaponEffects WeaponEffectsComponent;
    public WeaponPivot WeaponPivotComponent;
    public CameraControl CameraControlComponent;
    public NPCRegistry NPCRegistryComponent;
    public SceneObject NPCMgrObj;
    public AI AIComponent;
    public MainMenu MainMenuComponent;
    public GP_manager Ob_GPmanaer;
    public Transform mainCamTransform;
    public SceneObject weaponObj;
    public SceneObject weaponCameraObj;
    public bool removePrefabRoot = true;

    // ---- vitals ----
    public float hitPoints = 100f;
    public float maximumHitPoints = 200f;
    public bool showHpUnderZero = true;
    public bool invulnerable;
    public bool regenerateHealth;
    public float maxRegenHealth = 100f;
    public float healthRegenDelay = 7f;
    public float healthRegenRate = 25f;
    public float timeLastDamaged;

    public bool usePlayerHunger;
    public float maxHungerPoints = 100f;
    public float hungerInterval = 7f;
    public float hungerPoints;
    public float lastHungerTime;
    public float lastStarveTime;
    public float starveInterval = 3f;
    public float starveDmgAmt = -5f;

    public bool usePlayerThirst;
    public float maxThirstPoints = 100f;
    public float thirstInterval = 7f;
    public float thirstPoints;
    public float lastThirstTime;
    public float lastThirstDmgTime;
    public float thirstDmgInterval = 3f;
    public float thirstDmgAmt = -5f;

    // ---- pain ----
    public Color PainColor = new(0.221f, 0f, 0f, 0.44f);
    public Texture painTexture;
    public Color painFadeColor;
    public SceneObject painFadeObj;
    public float painScreenKickAmt = 0.016f;
    public float gotHitTimer = -1f;

    // ---- bullet time ----
    public bool allowBulletTime = true;
    public bool bulletTimeActive;
    public float bulletTimeSpeed = 0.35f;
    public float sloMoMoveSpeed = 2f;
    public float initialFixedTime;
    public bool bullettimefxstate;
    public float pausedTime;
    public float backstabBtTime;
    public bool backstabBtState;

    // ---- zoom ----
    public bool zoomed;
    public float zoomStart = -2f;
    public float zoomEnd;
    public bool zoomStartState;
    public bool zoomEndState;
    public float zoomDelay = 0.4f;
    public bool zoomBtnState = true;
    public float zoomStopTime;
    public bool dzAiming;

    // ---- blocking ----
    public bool blockState;
    public float blockAngle;
    public SceneObject blockParticles;
    public float blockParticlesPos;

    // ---- crosshair and hit marker ----
    public bool crosshairEnabled = true;
    public bool crosshairVisibleState = true;
    public bool crosshairTextureState;
    public bool useSwapReticle = true;
    public Texture aimingReticle, hitmarkerReticle, pickupReticle, swapReticle, noPickupReticle, pickupTex;
    public Color pickupReticleColor = Color.White, reticleColor = Color.White, hitmarkerColor = Color.White;
    public float crosshairSize = 0.035f;
    public Rect crossRect;
    public int oldWidth;
    public bool raycastCrosshair;
    public Vector2 crosshairPos = new(0.5f, 0.5f);
    public float hitTime = -10f;
    public bool hitMarkerState;
    public bool showHealth = true, showAmmo = true, showHelpText = true;
    /// <summary>The reticle drawn now and its colour (the HUD layer draws it).</summary>
    public Texture CrosshairTexture { get; private set; }
    public Color CrosshairColor { get; private set; }
    public bool HitMarkerVisible { get; private set; }

    // ---- interaction ----
    public int rayMask = ~0;
    public float reachDistance = 2.1f;
    public RaycastHit hit, hit2;
    public float usePressTime, useReleaseTime;
    public bool useState, pressButtonUpState;
    public Collider objToPickup;
    public bool pickUpBtnState = true;
    public bool canBackstab;
    public float moveCommandedTime;

    // ---- menu and pause ----
    public bool menuDisplayed;
    public float menuTime = 1f, pauseTime = 1f;
    public bool paused;

    // ---- sounds ----
    public AudioClip painLittle, painBig, painDrown, gasp, catchBreath, die, dieDrown, jumpfx, enterBulletTimeFx, exitBulletTimeFx, hitMarker;
    public AudioSource[] aSources = Array.Empty<AudioSource>();
    public AudioSource otherfx, hitmarkfx;

    public bool restarting;
    public SceneObject levelLoadFadeObj;

    /// <summary>Health shown by the read-out and its colour (red at 25 or less, yellow at 40 or less).</summary>
    public int HealthShown { get; private set; }
    public Color HealthTextColor { get; private set; } = Color.White;
    public Color healthTextColor = Color.White;

    bool hadHit;
    bool hasHit2;

    protected override void OnStart()
    {
        hitPoints = Mathx.Clamp(hitPoints, 0f, 100f);
        if (PlayerPref.is_apply_chang)
            Ob_GPmanaer = SceneObject.Find("GP_Manager")?.GetComponent<GP_manager>();
        Ob_GPmanaer?.Health(hitPoints);

        if (removePrefabRoot && Transform.Parent != null)
        {
            var root = Transform.Parent;
            foreach (var c in root.Children.ToArray()) c.SetParent(null, true);
            Destroy(root.SceneObject);
        }

        var cam = Camera.main;
        mainCamTransform = cam?.Transform;
        IronsightsComponent ??= GetComponent<Ironsights>();
        InputComponent ??= GetComponent<InputControl>();
        FPSWalkerComponent ??= GetComponent<FPSRigidBodyWalker>();
        WorldRecenterComponent ??= GetComponent<WorldRecenter>();
        if (mainCamTransform != null)
        {
            var camParent = mainCamTransform.Parent;
            MouseLookComponent ??= camParent?.SceneObject.GetComponent<SmoothMouseLook>() ?? mainCamTransform.SceneObject.GetComponent<SmoothMouseLook>();
            MainMenuComponent ??= camParent?.SceneObject.GetComponent<MainMenu>();
            CameraControlComponent ??= mainCamTransform.SceneObject.GetComponent<CameraControl>();
        }
        if (CameraControlComponent != null) weaponObj ??= CameraControlComponent.weaponObj;
        if (weaponObj != null)
        {
            WeaponEffectsComponent ??= weaponObj.GetComponent<WeaponEffects>();
            PlayerWeaponsComponent ??= weaponObj.GetComponent<PlayerWeapons>();
        }
        menuDisplayed = false;
        NPCMgrObj = SceneObject.Find("NPC Manager");
        NPCRegistryComponent = NPCMgrObj?.GetComponent<NPCRegistry>();

        aSources = GetComponents<AudioSource>();
        if (aSources.Length > 0) { otherfx = aSources[0]; otherfx.spatialBlend = 0f; }
        if (aSources.Length > 1) { hitmarkfx = aSources[1]; hitmarkfx.spatialBlend = 0f; }

        // A new player holds none of its clock requests (they may outlive the last mission's load).
        TimeScale.Release(BulletTimeKey);
        TimeScale.Resume(MenuReason);
        TimeScale.Resume(PauseReason);
        initialFixedTime = Time.FixedDeltaTime;
        usePressTime = 0f;
        useReleaseTime = -8f;

        SwitchOffMissionCollisions();

        if (levelLoadFadeObj != null)
        {
            var fade = Instantiate(levelLoadFadeObj).GetComponent<LevelLoadFade>();
            fade?.FadeAndLoadLevel(Color.Black, 2f, true);
        }

        pickupReticleColor = pickupReticleColor.WithAlpha(0.5f);
        reticleColor = reticleColor.WithAlpha(0f);
        CrosshairTexture = aimingReticle;
        if (!crosshairEnabled) { CrosshairColor = reticleColor; Ob_GPmanaer?.CrossHairHide(); }
        else Ob_GPmanaer?.CrossHairShow();
        UpdateHealthReadout();
    }

    /// <summary>The gun in hand stops colliding with characters, the player and the menu layers.</summary>
    public static void SwitchOffMissionCollisions()
    {
        Physics.IgnoreLayerCollision(11, 12);
        Physics.IgnoreLayerCollision(12, 12);
        Physics.IgnoreLayerCollision(8, 2);
        Physics.IgnoreLayerCollision(8, 13);
        Physics.IgnoreLayerCollision(8, 12);
        Physics.IgnoreLayerCollision(8, 11);
        Physics.IgnoreLayerCollision(8, 10);
    }

    WeaponBehavior CurrentWeapon => PlayerWeaponsComponent != null ? PlayerWeaponsComponent.CurrentWeaponBehaviorComponent : WeaponBehaviorComponent;

    protected override void OnUpdate()
    {
        var input = InputComponent;
        // 1-2: in-mission menu and pause, each its own pause request on the game clock.
        if (input != null && input.menuPress && MainMenuComponent != null && MainMenuComponent.useMainMenu)
        {
            if (!MainMenuComponent.Enabled) MainMenuComponent.Enabled = true;
            else { MainMenuComponent.Enabled = false; paused = false; }
            menuDisplayed = !menuDisplayed;
            if (menuDisplayed)
            {
                if (!paused) menuTime = Time.TimeScale;
                TimeScale.Pause(MenuReason);
            }
            else
            {
                // Closing the menu also lifts a pause taken before it opened.
                TimeScale.Resume(MenuReason);
                TimeScale.Resume(PauseReason);
            }
        }
        if (input != null && input.pausePress && !menuDisplayed)
        {
            if (paused) { TimeScale.Resume(PauseReason); paused = false; }
            else { pauseTime = Time.TimeScale; paused = true; TimeScale.Pause(PauseReason); }
        }

        if (allowBulletTime) BulletTimeStep(input);

        if (IronsightsComponent != null)
            zoomDelay = IronsightsComponent.zoomMode switch { ZoomMode.Hold => 0f, ZoomMode.Toggle => 999f, _ => 0.4f };

        float now = Time.NowF;
        if (regenerateHealth && hitPoints < maxRegenHealth && now > timeLastDamaged + healthRegenDelay)
            HealPlayer(healthRegenRate * Time.DeltaTime, false);

        if (usePlayerHunger)
        {
            if (now > lastHungerTime + hungerInterval) UpdateHunger(1f);
            if (hungerPoints >= maxHungerPoints) Starve(ref lastStarveTime, starveInterval, starveDmgAmt, now);
        }
        if (usePlayerThirst)
        {
            if (now > lastThirstTime + thirstInterval) UpdateThirst(1f);
            if (thirstPoints >= maxThirstPoints) Starve(ref lastThirstDmgTime, thirstDmgInterval, thirstDmgAmt, now);
        }

        ZoomStep(input);

        if (FPSWalkerComponent != null && FPSWalkerComponent.proneMove)
        {
            zoomed = false;
            zoomStartState = false;
            zoomEndState = true;
        }
        // However the zoom ended (a held button released, going prone), the sniper scope comes down with it;
        // otherwise the overlay would stay up over an unzoomed view.
        if (!zoomed && PlayerPref.IsZoom && PlayerPref.CurrentWeaponName == "Sniper" && Ob_GPmanaer != null)
            Ob_GPmanaer.Zoom_out();
        if (!zoomed && !zoomBtnState) { zoomStopTime = now; zoomBtnState = true; }
        else if (zoomed) zoomBtnState = false;

        if (oldWidth != Screen.Width || MathF.Abs(crossRect.Width - crosshairSize * Screen.Width) > 0.01f)
        {
            float size = crosshairSize * Screen.Width;
            crossRect = new Rect(Screen.Width * 0.5f - size * 0.5f, Screen.Height * 0.5f - size * 0.5f, size, size);
            oldWidth = Screen.Width;
        }

        UpdateHitmarker();
        CrosshairStep();
        UseStep(input);
    }

    /// <summary>Full hunger or thirst hurts at its interval, with the pain flash, and can kill.</summary>
    void Starve(ref float lastDamage, float interval, float amount, float now)
    {
        if (now <= lastDamage + interval || hitPoints <= 0f) return;
        HealPlayer(amount, true);
        Flash(PainColor);
        if (hitPoints < 1f) Die();
        timeLastDamaged = lastDamage = now;
    }

    // ---- bullet time ----

    void BulletTimeStep(InputControl input)
    {
        if (input != null && input.bulletTimePress)
        {
            bulletTimeActive = !bulletTimeActive;
            if (FPSWalkerComponent != null) FPSWalkerComponent.SetSpeedMultiplier(bulletTimeActive ? MathF.Max(1f, sloMoMoveSpeed) : 1f);
        }
        if (otherfx != null) otherfx.pitch = Time.TimeScale;
        if (hitmarkfx != null) hitmarkfx.pitch = Time.TimeScale;
        if (Time.TimeScale <= 0f || restarting) return;
        // Bullet time ramps its own request; the clock and the physics step follow from all requests together.
        float maxStep = 3f * Time.DeltaTime;
        if (bulletTimeActive)
        {
            if (!bullettimefxstate)
            {
                PlaySound(otherfx, enterBulletTimeFx);
                bullettimefxstate = true;
            }
            bulletTimeScale = Mathx.MoveTowards(bulletTimeScale, bulletTimeSpeed, maxStep);
        }
        else
        {
            if (bullettimefxstate)
            {
                PlaySound(otherfx, exitBulletTimeFx);
                if (FPSWalkerComponent != null) FPSWalkerComponent.SetSpeedMultiplier(1f);
                bullettimefxstate = false;
            }
            if (1f - MathF.Abs(bulletTimeScale) > 0.05f) bulletTimeScale = Mathx.MoveTowards(bulletTimeScale, 1f, maxStep);
            else bulletTimeScale = 1f;
        }
        if (bulletTimeScale == 1f) TimeScale.Release(BulletTimeKey);
        else TimeScale.Request(BulletTimeKey, bulletTimeScale);
    }

    /// <summary>Keys of the player's requests on the game clock.</summary>
    public const string BulletTimeKey = "bullet time", MenuReason = "player menu", PauseReason = "player pause";

    /// <summary>The clock speed bullet time asks for now (1: it asks nothing).</summary>
    float bulletTimeScale = 1f;

    /// <summary>Holds bullet time for <paramref name="duration"/> seconds of game time; ends it at once if it was on.</summary>
    public IEnumerator ActivateBulletTime(float duration)
    {
        if (bulletTimeActive)
        {
            bulletTimeActive = false;
            yield break;
        }
        bulletTimeActive = true;
        double start = Time.Now;
        while (true)
        {
            yield return Wait.Seconds(0.1f);
            if (Time.Now > start + duration) { bulletTimeActive = false; yield break; }
        }
    }

    // ---- zoom ----

    void ZoomStep(InputControl input)
    {
        var w = CurrentWeapon;
        float now = Time.NowF;
        bool hold = input != null && input.zoomHold;
        bool wanted = hold && w != null && w.canZoom && !blockState
            && (IronsightsComponent == null || !IronsightsComponent.reloading)
            && (FPSWalkerComponent == null || (!FPSWalkerComponent.proneMove && !FPSWalkerComponent.hideWeapon));
        if (wanted && !zoomStartState)
        {
            zoomStart = now;
            zoomStartState = true;
            zoomEndState = false;
            if (zoomEnd - now < zoomDelay * Time.TimeScale) SetZoomByToggle(!zoomed);
        }
        else if (!wanted)
        {
            if (!hold) blockState = false;
            if (!zoomEndState)
            {
                zoomEnd = now;
                zoomEndState = true;
                zoomStartState = false;
                if (now - zoomStart > zoomDelay * Time.TimeScale) zoomed = false;
            }
        }
    }

    void SetZoomByToggle(bool on)
    {
        zoomed = on;
        if (PlayerPref.CurrentWeaponName != "Sniper" || Ob_GPmanaer == null) return;
        if (on) { Ob_GPmanaer.Zoom_in1(); Ob_GPmanaer.CrossHairHide(); }
        else Ob_GPmanaer.Zoom_out();
        Ob_GPmanaer.GPMain.crossHair1?.SetActive(false);
    }

    /// <summary>Takes the scope down without the toggle (reloads call it).</summary>
    public void Unzoom() => zoomed = false;

    // ---- crosshair and hit marker ----

    public void UpdateHitTime()
    {
        hitTime = Time.NowF;
        hitMarkerState = false;
    }

    public void UpdateReticle(bool reticleType)
    {
        if (reticleType)
        {
            CrosshairTexture = aimingReticle;
            CrosshairColor = reticleColor;
            crosshairTextureState = false;
        }
        else
        {
            CrosshairTexture = pickupTex;
            CrosshairColor = pickupReticleColor;
            crosshairTextureState = true;
        }
    }

    void UpdateHitmarker()
    {
        var w = CurrentWeapon;
        if (Time.NowF < hitTime + 0.3f)
        {
            if (!hitMarkerState && (w == null || (w.meleeSwingDelay == 0f && !w.meleeActive)))
            {
                HitMarkerVisible = true;
                PlaySound(hitmarkfx, hitMarker);
                hitMarkerState = true;
            }
        }
        else
        {
            HitMarkerVisible = false;
            hitMarkerState = false;
        }
    }

    void CrosshairStep()
    {
        var w = CurrentWeapon;
        bool thirdPerson = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        bool reloading = IronsightsComponent != null && IronsightsComponent.reloading;
        bool hideForZoom = zoomed && w != null && !w.showZoomedCrosshair && (!dzAiming || w.zoomIsBlock);
        if ((reloading || hideForZoom) && !thirdPerson)
        {
            if (crosshairVisibleState && (w == null || w.meleeSwingDelay == 0f || w.zoomIsBlock) && (w == null || !w.unarmed))
                crosshairVisibleState = false;
        }
        else if (Time.NowF > zoomStopTime + 0.2f)
        {
            bool partialReload = w != null && w.bulletsToReload != w.bulletsPerClip && Time.NowF < w.reloadLastStartTime + w.reloadLastTime;
            crosshairVisibleState = !partialReload;
        }

        if (!crosshairEnabled)
        {
            Ob_GPmanaer?.CrossHairHide();
            CrosshairColor = CrosshairColor.WithAlpha(0f);
            return;
        }
        float alpha;
        bool dzZooming = WeaponPivotComponent != null && WeaponPivotComponent.deadzoneZooming;
        bool dzLooking = WeaponPivotComponent != null && WeaponPivotComponent.deadzoneLooking;
        bool swayLeading = WeaponPivotComponent != null && WeaponPivotComponent.swayLeadingMode;
        if (w != null && !w.showAimingCrosshair) alpha = 0f;
        else if (WeaponPivotComponent != null && !dzZooming && dzLooking) alpha = 0.5f;
        else if (WeaponPivotComponent != null && !dzZooming) alpha = 0.25f;
        else if (thirdPerson) alpha = 0.25f;
        else if (zoomed) alpha = 0.5f;
        else if (swayLeading) alpha = 0.25f;
        else alpha = 0f;
        if (!crosshairTextureState) CrosshairColor = reticleColor.WithAlpha(alpha);
        if (crosshairVisibleState) Ob_GPmanaer?.CrossHairShow();
        else Ob_GPmanaer?.CrossHairHide();
    }

    // ---- use interaction ----

    void UseStep(InputControl input)
    {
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
            var ai = hitObj.Layer == 13 ? (hitObj.GetComponent<AI>() ?? hitObj.GetComponent<LocationDamage>()?.AIComponent) : null;
            canBackstab = w != null && w.meleeSwingDelay > 0f && ai != null && ai.playerIsBehind && ai.HasHitPoints;

            if (hitObj.Tag == "Usable")
            {
                if (pickUpBtnState)
                {
                    bool tap = useReleaseTime - usePressTime < 0.4f && useReleaseTime + 0.4f > now && objToPickup == hit.collider;
                    if (tap)
                    {
                        hitObj.SendMessageUpwards("PickUpItem", SceneObject);
                        hitObj.SendMessageUpwards("ActivateObject");
                        pickUpBtnState = false;
                        walker?.CancelSprint();
                        objToPickup = null;
                        usePressTime = -8f;
                    }
                    ChooseUsableReticle(hitObj);
                }
            }
            else if (hitObj.Layer == 13)
            {
                objToPickup = null;
                if (ai != null && ai.factionNum == 1 && ai.followOnUse && ai.Enabled)
                {
                    pickupTex = pickupReticle;
                    UpdateReticle(false);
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
                if (hasHit2 && hit2.collider.SceneObject.Layer == 0 && input.useHold && NPCRegistryComponent != null)
                {
                    NPCRegistryComponent.MoveFolowingNpcs(hit2.point);
                    moveCommandedTime = now;
                }
            }
        }
        pickUpBtnState = !input.useHold;
    }

    void ChooseUsableReticle(SceneObject hitObj)
    {
        Texture tex = pickupReticle;
        var wp = hitObj.GetComponentInParent<WeaponPickup>();
        var hp = hitObj.GetComponentInParent<HealthPickup>();
        var ap = hitObj.GetComponentInParent<AmmoPickup>();
        if (wp != null && PlayerWeaponsComponent != null && wp.weaponNumber < PlayerWeaponsComponent.weaponOrder.Length)
        {
            var o = PlayerWeaponsComponent.weaponOrder[wp.weaponNumber]?.GetComponent<WeaponBehavior>();
            if (o != null && useSwapReticle && PlayerWeaponsComponent.totalWeapons == PlayerWeaponsComponent.maxWeapons && o.addsToTotalWeaps && !o.haveWeapon && !o.dropWillDupe)
                tex = swapReticle;
            else if (o != null && (o.haveWeapon || o.dropWillDupe) && !wp.removeOnUse) tex = noPickupReticle;
            else tex = wp.weaponPickupReticle ?? pickupReticle;
        }
        else if (hp != null)
        {
            hp.PickUpItem(SceneObject);
            tex = hp.healthPickupReticle ?? pickupReticle;
        }
        else if (ap != null)
        {
            ap.PickUpItem();
            tex = ap.ammoPickupReticle ?? pickupReticle;
        }
        pickupTex = tex;
        UpdateReticle(false);
    }

    // ---- damage, healing, death ----

    public void ApplyDamage(float damage, Transform attacker = null, bool isMeleeAttack = false)
    {
        if (PlayerPref.IsPickArmor)
        {
            if (!PlayerPref.IsStartArmor)
            {
                Ob_GPmanaer?.StartArmor();
                PlayerPref.IsStartArmor = true;
            }
            return;
        }
        if (hitPoints < 1f)
        {
            if (!showHpUnderZero) hitPoints = 0f;
            return;
        }
        var w = CurrentWeapon;
        if (attacker != null && w != null && w.zoomIsBlock && w.blockDefenseAmt > 0f && zoomed
            && (!w.onlyBlockMelee || isMeleeAttack) && Time.NowF > w.shootStartTime + w.fireRate)
        {
            var toAttacker = Mathx.Normalized(attacker.Position - Transform.Position);
            blockAngle = Vector3.Dot(toAttacker, Transform.Forward);
            if (blockAngle > w.blockCoverage)
            {
                PlaySound(otherfx, w.blockSound);
                if (blockParticles != null && mainCamTransform != null)
                {
                    float extra = CameraControlComponent != null ? CameraControlComponent.zoomDistance + CameraControlComponent.currentDistance : 0f;
                    blockParticles.Transform.Position = mainCamTransform.Position + mainCamTransform.Forward * (blockParticlesPos + extra);
                    foreach (var ps in blockParticles.GetComponentsInChildren<ParticleEmitter>())
                        ps.Emit((int)MathF.Round(ps.emissionRate));
                }
                blockState = true;
                damage *= 1f - w.blockDefenseAmt;
            }
        }

        timeLastDamaged = Time.NowF;
        if (!invulnerable) hitPoints -= damage;
        UpdateHealthReadout();

        if (!blockState) Flash(PainColor.WithAlpha(damage / 5f));

        float now = Time.NowF;
        if (FPSWalkerComponent != null && FPSWalkerComponent.holdingBreath)
        {
            if (now > gotHitTimer) PlaySound(otherfx, painDrown);
        }
        else if (!blockState && now > gotHitTimer && painBig != null && painLittle != null)
        {
            PlaySound(otherfx, damage > 30f || hitPoints < 40f ? painBig : painLittle);
            gotHitTimer = now + Rand.Range(0.5f, 0.75f);
        }
        LastPainSound = damage > 30f || hitPoints < 40f ? "big" : "little";

        if (w != null && w.zoomIsBlock)
        {
            if (w.hitCancelsBlock) zoomed = false;
            else blockState = false;
        }
        if (hitPoints < 1f) SceneObject.SendMessage("Die");
    }

    /// <summary>Which pain clip the last hit chose ("little" or "big"), for the HUD and tests.</summary>
    public string LastPainSound { get; private set; }

    public void ApplyDamageEmerald(object[] args)
    {
        if (args == null || args.Length < 3 || args[0] is not float dmg) return;
        ApplyDamage(dmg, args[1] as Transform, args[2] is bool b && b);
    }

    public void HealPlayer(float healAmt, bool isHungryThirsty = false)
    {
        if (hitPoints < 1f) return;
        if (hitPoints + healAmt > maximumHitPoints) hitPoints = maximumHitPoints;
        else if (healAmt >= 0f || isHungryThirsty) hitPoints += healAmt;
        else { ApplyDamage(healAmt, null, false); }
        hitPoints = Mathx.Clamp(hitPoints, 0f, 100f);
        UpdateHealthReadout();
    }

    public void UpdateHunger(float amount)
    {
        if (hitPoints < 1f) return;
        hungerPoints = Mathx.Clamp(hungerPoints + amount, 0f, maxHungerPoints);
        lastHungerTime = Time.NowF;
    }

    public void UpdateThirst(float amount)
    {
        if (hitPoints < 1f) return;
        thirstPoints = Mathx.Clamp(thirstPoints + amount, 0f, maxThirstPoints);
        lastThirstTime = Time.NowF;
    }

    void UpdateHealthReadout()
    {
        HealthShown = (int)MathF.Round(hitPoints, MidpointRounding.ToEven);
        Ob_GPmanaer?.Health(hitPoints);
        HealthTextColor = hitPoints <= 25f ? Color.Red : hitPoints <= 40f ? Color.Yellow : healthTextColor;
    }

    void Flash(Color c)
    {
        painFadeColor = c;
        SceneObject flashObj = painFadeObj != null ? Instantiate(painFadeObj) : new SceneObject("PainFade");
        var fade = flashObj.GetComponent<PainFade>() ?? flashObj.AddComponent<PainFade>();
        fade.FadeIn(c, painTexture, 0.75f);
        LastFlashAlpha = Mathx.Clamp01(c.A);
    }

    /// <summary>Starting opacity of the last pain flash.</summary>
    public float LastFlashAlpha { get; private set; }

    public bool IsDead => hitPoints < 1f;

    public void Die()
    {
        if (dying) return;
        dying = true;
        bulletTimeActive = false;
        PlaySound(otherfx, FPSWalkerComponent != null && FPSWalkerComponent.drowning ? dieDrown : die);
        if (FPSWalkerComponent != null) FPSWalkerComponent.StopMoving();
        PlayerPref.IsGameOver = true;
        if (levelLoadFadeObj != null) Instantiate(levelLoadFadeObj);
        Invoke(nameof(gameover), 1f);
    }

    bool dying;

    public void gameover()
    {
        var cam = Camera.main;
        if (cam != null) cam.colorGrading = true;
        Ob_GPmanaer?.GameOver();
    }

    public void RestartMap()
    {
        // The mission starts over: nothing holds the clock during the fade out (bullet time stops with restarting).
        TimeScale.ReleaseAll();
        var fadeObj = levelLoadFadeObj != null ? Instantiate(levelLoadFadeObj) : new SceneObject("LevelLoadFade");
        var fade = fadeObj.GetComponent<LevelLoadFade>() ?? fadeObj.AddComponent<LevelLoadFade>();
        fade.FadeAndLoadLevel(Color.Black, 2f, false);
        restarting = true;
        if (FPSWalkerComponent != null) FPSWalkerComponent.StopMoving();
        var w = CurrentWeapon;
        if (w != null) w.shooting = false;
    }

    void PlaySound(AudioSource source, AudioClip clip)
    {
        if (!PlayerPref.IsSoundOn || source == null || clip == null) return;
        source.PlayOneShot(clip, 1f);
    }
}
