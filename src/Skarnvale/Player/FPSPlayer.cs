using System.Collections;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>
/// Hub of the first-person player, on "FPS Player". It finds the player's companions when the mission starts and
/// runs its parts in a fixed order each frame, each in its own class with its own settings:
/// <see cref="PauseMenu"/> (menu and pause keys), <see cref="BulletTime"/>, <see cref="PlayerVitals"/> (health,
/// damage, hunger, thirst, death), <see cref="ZoomControl"/> (the zoom button), <see cref="Crosshair"/> (crosshair
/// and hit marker) and <see cref="UseRay"/> (the use interaction). The members other components and scenes use
/// stay here and forward to the part that owns them.
/// </summary>
public class FPSPlayer : Behaviour, IDamageable
{
    public readonly PlayerVitals Vitals;
    public readonly BulletTime BulletTime;
    public readonly PauseMenu PauseMenu;
    public readonly ZoomControl Zoom;
    public readonly Crosshair Crosshair;
    public readonly UseRay UseRay;

    public FPSPlayer()
    {
        Vitals = new PlayerVitals(this);
        BulletTime = new BulletTime(this);
        PauseMenu = new PauseMenu(this);
        Zoom = new ZoomControl(this);
        Crosshair = new Crosshair(this);
        UseRay = new UseRay(this);
    }

    /// <summary>True while the intro flight holds the controls: the player neither sees his own view nor acts,
    /// so the mission's dangers leave him be until he takes over.</summary>
    public bool OutOfPlay => InputComponent != null && InputComponent.inputResting;

    // ---- links (found at start) ----
    public Ironsights IronsightsComponent;
    public InputControl InputComponent;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public PlayerWeapons PlayerWeaponsComponent;
    public WorldRecenter WorldRecenterComponent;
    public WeaponBehavior WeaponBehaviorComponent;
    public SmoothMouseLook MouseLookComponent;
    public WeaponEffects WeaponEffectsComponent;
    public IWeaponPivot WeaponPivotComponent;
    public CameraControl CameraControlComponent;
    public IFollowerRegistry NPCRegistryComponent;
    public SceneObject NPCMgrObj;
    public IInGameMenu MainMenuComponent;
    public IMissionManager Ob_GPmanaer;
    public Transform mainCamTransform;
    public SceneObject weaponObj;
    public SceneObject weaponCameraObj;
    public bool removePrefabRoot = true;

    // ---- sounds ----
    public AudioClip painLittle, painBig, painDrown, gasp, catchBreath, die, dieDrown, jumpfx, enterBulletTimeFx, exitBulletTimeFx, hitMarker;
    public AudioSource[] aSources = Array.Empty<AudioSource>();
    public AudioSource otherfx, hitmarkfx;

    /// <summary>Set by <see cref="RestartMap"/>: input and bullet-time control stop until the scene reloads.</summary>
    public bool restarting;
    public SceneObject levelLoadFadeObj;

    // ---- what callers use, owned by the parts ----

    public float hitPoints { get => Vitals.hitPoints; set => Vitals.hitPoints = value; }
    public bool invulnerable { get => Vitals.Settings.invulnerable; set => Vitals.Settings.invulnerable = value; }
    public bool regenerateHealth { get => Vitals.Settings.regenerateHealth; set => Vitals.Settings.regenerateHealth = value; }
    public Color healthTextColor { get => Vitals.Settings.healthTextColor; set => Vitals.Settings.healthTextColor = value; }
    /// <summary>Health shown by the read-out and its colour (red at 25 or less, yellow at 40 or less).</summary>
    public int HealthShown => Vitals.HealthShown;
    public Color HealthTextColor => Vitals.HealthTextColor;
    /// <summary>Which pain clip the last hit chose ("little" or "big"), for the HUD and tests.</summary>
    public string LastPainSound => Vitals.LastPainSound;
    /// <summary>Starting opacity of the last pain flash.</summary>
    public float LastFlashAlpha => Vitals.LastFlashAlpha;
    public bool IsDead => Vitals.IsDead;

    public bool bulletTimeActive { get => BulletTime.bulletTimeActive; set => BulletTime.bulletTimeActive = value; }
    public bool menuDisplayed { get => PauseMenu.menuDisplayed; set => PauseMenu.menuDisplayed = value; }
    public bool paused { get => PauseMenu.paused; set => PauseMenu.paused = value; }

    public bool zoomed { get => Zoom.zoomed; set => Zoom.zoomed = value; }
    public bool dzAiming { get => Zoom.dzAiming; set => Zoom.dzAiming = value; }

    public float hitTime { get => Crosshair.hitTime; set => Crosshair.hitTime = value; }
    public bool showAmmo { get => Crosshair.Settings.showAmmo; set => Crosshair.Settings.showAmmo = value; }
    /// <summary>The reticle drawn now and its colour (the HUD layer draws it).</summary>
    public Texture CrosshairTexture => Crosshair.CrosshairTexture;
    public Color CrosshairColor => Crosshair.CrosshairColor;
    public bool HitMarkerVisible => Crosshair.HitMarkerVisible;

    public bool canBackstab { get => UseRay.canBackstab; set => UseRay.canBackstab = value; }

    protected override void OnStart()
    {
        Vitals.ClampAtStart();
        if (PlayerPref.is_apply_chang)
            Ob_GPmanaer = SceneObject.Find("GP_Manager")?.GetComponent<IMissionManager>();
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
            MainMenuComponent ??= camParent?.SceneObject.GetComponent<IInGameMenu>();
            CameraControlComponent ??= mainCamTransform.SceneObject.GetComponent<CameraControl>();
        }
        if (CameraControlComponent != null) weaponObj ??= CameraControlComponent.weaponObj;
        if (weaponObj != null)
        {
            WeaponEffectsComponent ??= weaponObj.GetComponent<WeaponEffects>();
            PlayerWeaponsComponent ??= weaponObj.GetComponent<PlayerWeapons>();
        }
        PauseMenu.Start();
        NPCMgrObj = SceneObject.Find("NPC Manager");
        NPCRegistryComponent = NPCMgrObj?.GetComponent<IFollowerRegistry>();

        aSources = GetComponents<AudioSource>();
        if (aSources.Length > 0) { otherfx = aSources[0]; otherfx.spatialBlend = 0f; }
        if (aSources.Length > 1) { hitmarkfx = aSources[1]; hitmarkfx.spatialBlend = 0f; }

        BulletTime.Start();
        UseRay.Start();

        if (levelLoadFadeObj != null)
        {
            var fade = Instantiate(levelLoadFadeObj).GetComponent<LevelLoadFade>();
            fade?.FadeAndLoadLevel(Color.Black, 2f, true);
        }

        Crosshair.Start();
        Vitals.UpdateHealthReadout();
    }

    internal WeaponBehavior CurrentWeapon => PlayerWeaponsComponent != null ? PlayerWeaponsComponent.CurrentWeaponBehaviorComponent : WeaponBehaviorComponent;

    protected override void OnUpdate()
    {
        var input = InputComponent;
        float now = Time.NowF;
        PauseMenu.Step(input);
        BulletTime.Step(input);
        Vitals.Step(now);
        Zoom.Step(input, now);
        Crosshair.Step();
        UseRay.Step(input);
    }

    // ---- operations other components call ----

    public void ApplyDamage(float damage, Transform attacker = null, bool isMeleeAttack = false) => Vitals.ApplyDamage(damage, attacker, isMeleeAttack);

    void IDamageable.ApplyDamage(in DamageInfo hit) => ApplyDamage(hit.amount, hit.attacker, hit.isMelee);

    /// <summary>Damage delivered as one array (damage, attacker, melee flag) through a message.</summary>
    public void ApplyDamageEmerald(object[] args)
    {
        if (args == null || args.Length < 3 || args[0] is not float dmg) return;
        ApplyDamage(dmg, args[1] as Transform, args[2] is bool b && b);
    }

    public void HealPlayer(float healAmt, bool isHungryThirsty = false) => Vitals.HealPlayer(healAmt, isHungryThirsty);
    public void UpdateHunger(float amount) => Vitals.UpdateHunger(amount);
    public void UpdateThirst(float amount) => Vitals.UpdateThirst(amount);
    public void Die() => Vitals.Die();
    public void gameover() => Vitals.GameOver();

    /// <summary>Holds bullet time for <paramref name="duration"/> seconds of game time; ends it at once if it was on.</summary>
    public IEnumerator ActivateBulletTime(float duration) => BulletTime.ActivateBulletTime(duration);

    /// <summary>A shot hit a character: the hit marker shows for 0.3 s.</summary>
    public void UpdateHitTime() => Crosshair.UpdateHitTime();
    public void UpdateReticle(bool reticleType) => Crosshair.UpdateReticle(reticleType);

    /// <summary>Takes the scope down without the toggle (reloads, weapon switches).</summary>
    public void Unzoom() => Zoom.Unzoom();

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

    internal void PlaySound(AudioSource source, AudioClip clip)
    {
        if (!PlayerPref.IsSoundOn || source == null || clip == null) return;
        source.PlayOneShot(clip, 1f);
    }
}
