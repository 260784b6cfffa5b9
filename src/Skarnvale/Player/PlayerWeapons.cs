using Skarnvale.Content;
using System.Collections;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Storage;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>
/// The player's weapon list on the weapon rig: which weapons are carried, which one is in the hands,
/// switching (old one down, a short wait, new one up), next/previous and direct selection, dropping,
/// grenade selection and the off-hand grenade throw that returns to the gun in hand.
/// Index 0 is empty hands, 1 the backup knife, 2 and up the store's guns in the store's order; the grenade
/// types follow.
/// </summary>
public class PlayerWeapons : Behaviour
{
    /// <summary>Seconds after a mission starts before a weapon can be selected; the first weapon rises over them.</summary>
    public const float SelectionLockTime = 2f;

    // ---- links ----
    public SceneObject playerObj, cameraObj;
    public InputControl InputComponent;
    public FPSRigidBodyWalker FPSWalkerComponent;
    public FPSPlayer FPSPlayerComponent;
    public WeaponBehavior CurrentWeaponBehaviorComponent;
    public Ironsights IronsightsComponent;
    public CameraControl CameraControlComponent;
    public WeaponBehavior GrenadeWeaponBehaviorComponent;
    public IMissionManager Ob_GPmanaer;
    public Transform myTransform, mainCamTransform;
    public SceneObject sunLightObj;
    /// <summary>Template of the ammunition read-out, and the copy made at start.</summary>
    public SceneObject ammoGuiObj, ammoGuiObjInstance;

    // ---- inventory ----
    public SceneObject[] weaponOrder = Array.Empty<SceneObject>();
    public WeaponBehavior[] weaponBehaviors = Array.Empty<WeaponBehavior>();
    public SceneObject[] grenadeOrder = Array.Empty<SceneObject>();
    public int firstWeapon;
    public int maxWeapons = 10;
    public int backupWeapon = 1;
    public int grenadeWeapon;
    public int totalWeapons;
    public int currentWeapon;
    public int currentGrenade;
    public int prevWepToGrenIndex;

    // ---- timers and flags ----
    public float switchTime = -16f, sprintSwitchTime = -16f;
    public bool switching, sprintSwitching;
    public bool displayingGrenade;
    public float grenDisplayTime = -16f;
    public bool proneMove;
    public bool dropWeapon, deadDropped;
    public bool pullGrenadeState, grenadeThrownState, offhandThrowActive;
    public bool audioPaused;
    /// <summary>Set while the movement component's hide flag is held up only because an empty grenade slot was drawn.</summary>
    public bool hiddenForEmptyWeapon;

    // ---- sounds ----
    public AudioClip changesnd;
    public AudioSource[] aSources = Array.Empty<AudioSource>();
    public AudioSource aSource;

    // ---- visual ----
    public Color waterMuzzleFlashColor = new(0.3f, 0.5f, 1f, 1f);
    public Color shadeColor = new(0.6f, 0.6f, 0.6f, 1f);
    public float shellParentTime = 0.5f, shellDzParentTime = 0.1f, shellBtParentTime = 0.2f;

    protected override void OnStart()
    {
        myTransform = Transform;
        firstWeapon = PlayerPref.primarygun + 2;
        PlayerPref.CurrentGunIndex = firstWeapon;
        if (WeaponAt(firstWeapon) is { } first) first.haveWeapon = true;
        if (WeaponAt(PlayerPref.secondarygun + 2) is { } second) second.haveWeapon = true;

        if (cameraObj == null && Camera.main != null) cameraObj = Camera.main.SceneObject;
        mainCamTransform = cameraObj?.Transform;
        CameraControlComponent ??= cameraObj?.GetComponent<CameraControl>();
        if (playerObj == null && CameraControlComponent != null) playerObj = CameraControlComponent.playerObj;
        if (playerObj != null)
        {
            InputComponent ??= playerObj.GetComponent<InputControl>();
            FPSWalkerComponent ??= playerObj.GetComponent<FPSRigidBodyWalker>();
            FPSPlayerComponent ??= playerObj.GetComponent<FPSPlayer>();
            IronsightsComponent ??= playerObj.GetComponent<Ironsights>();
        }
        IronsightsComponent ??= GetComponent<Ironsights>();
        CurrentWeaponBehaviorComponent = WeaponAt(firstWeapon);
        if (WeaponAt(backupWeapon) is { } backup)
        {
            backup.droppable = false;
            backup.addsToTotalWeaps = false;
        }

        weaponBehaviors = SceneObject.GetComponentsInChildren<WeaponBehavior>(true);
        for (int i = 0; i < weaponOrder.Length; i++)
            if (WeaponAt(i) is { } w) w.weaponNumber = i;

        if (ammoGuiObj != null) ammoGuiObjInstance = Instantiate(ammoGuiObj, Vector3.Zero, Quaternion.Identity);

        // The grenades in hand are the ones bought in the store.
        foreach (var g in grenadeOrder)
        {
            var gw = g?.GetComponent<WeaponBehavior>();
            if (gw == null) continue;
            gw.ammo = Math.Min(Store.GetInt(ProfileKeys.TotalGarnade), gw.maxAmmo);
            gw.haveWeapon = true;
        }
        currentGrenade = 0;
        GrenadeWeaponBehaviorComponent = grenadeOrder.Length > 0 ? grenadeOrder[0]?.GetComponent<WeaponBehavior>() : null;
        if (GrenadeWeaponBehaviorComponent != null) grenadeWeapon = GrenadeWeaponBehaviorComponent.weaponNumber;

        aSource = SceneObject.AddComponent<AudioSource>();
        aSource.spatialBlend = 0f;
        aSource.group = AudioGroup.Effects;
        aSources = GetComponents<AudioSource>();

        int start = WeaponAt(firstWeapon) is { haveWeapon: true } ? firstWeapon : 0;
        StartRoutine(SelectWeapon(start, false, false));
        UpdateTotalWeapons();

        // Named after the weapon being raised: the one in hand is still index 0 until the switch completes.
        PlayerPref.CurrentWeaponName = Weapon(start)?.Name ?? PlayerPref.CurrentWeaponName;
        PlayerPref.CurrentGun = Weapon(start);
        if (PlayerPref.is_apply_chang)
            Ob_GPmanaer = SceneObject.Find("GP_Manager")?.GetComponent<IMissionManager>();
    }

    public SceneObject Weapon(int i) => i >= 0 && i < weaponOrder.Length ? weaponOrder[i] : null;
    public WeaponBehavior WeaponAt(int i) => Weapon(i)?.GetComponent<WeaponBehavior>();

    protected override void OnUpdate()
    {
        float now = Time.NowF;
        if (grenadeThrownState)
        {
            // Flags first: the selection refuses while a grenade pull is in progress.
            pullGrenadeState = false;
            grenadeThrownState = false;
            offhandThrowActive = false;
            StartRoutine(SelectWeapon(prevWepToGrenIndex, false, true));
        }

        UpdateTimers(now);
        PauseAudio();

        var input = InputComponent;
        var walker = FPSWalkerComponent;
        var cur = CurrentWeaponBehaviorComponent;
        bool alive = FPSPlayerComponent == null || FPSPlayerComponent.hitPoints >= 1f;
        if (Time.SceneTime < SelectionLockTime || Time.TimeScale <= 0f) return;
        if (walker != null && !walker.grounded && walker.sprintActive) return;
        if (switching) return;
        if (cur != null && cur.shooting && alive) return;
        if (walker != null && walker.holdingObject) return;
        if (input == null) return;

        // Grenade type: show the next carried type for a second, then go back.
        if (input.selectGrenPress && !displayingGrenade && grenadeOrder.Length > 0)
        {
            for (int step = 1; step <= grenadeOrder.Length; step++)
            {
                int g = (currentGrenade + step) % grenadeOrder.Length;
                var gw = grenadeOrder[g]?.GetComponent<WeaponBehavior>();
                if (gw != null && gw.haveWeapon && gw.ammo > 0) { currentGrenade = g; break; }
            }
            var sel = grenadeOrder[currentGrenade]?.GetComponent<WeaponBehavior>();
            if (sel != null && sel.haveWeapon && sel.ammo > 0)
            {
                GrenadeWeaponBehaviorComponent = sel;
                grenadeWeapon = sel.weaponNumber;
                prevWepToGrenIndex = currentWeapon;
                displayingGrenade = true;
                grenDisplayTime = now;
                StartRoutine(SelectWeapon(grenadeWeapon, true, false));
                StartRoutine(DisplayGrenadeSwitch());
            }
        }

        // Off-hand throw: the grenade comes up, is thrown, and the gun returns.
        var gren = GrenadeWeaponBehaviorComponent;
        if (gren != null && currentWeapon != grenadeWeapon && gren.ammo > 0 && !displayingGrenade && input.grenadeHold && !pullGrenadeState)
        {
            cur?.CancelWeaponPull();
            offhandThrowActive = true;
            prevWepToGrenIndex = currentWeapon;
            StartRoutine(SelectWeapon(grenadeWeapon, true, false));
            pullGrenadeState = true;
            grenadeThrownState = false;
            Ob_GPmanaer?.usegarnade();
        }

        if (sprintSwitching) return;

        if ((input.dropPress || input.xboxDpadDownPress) && currentWeapon != 0 && !pullGrenadeState
            && (walker == null || !walker.sprintActive) && cur != null && cur.droppable && !cur.dropWillDupe)
            DropWeapon(currentWeapon);

        if (!alive && !deadDropped)
        {
            if (cur != null)
            {
                cur.droppable = true;
                cur.muzzleFlash?.SetActive(false);
            }
            deadDropped = true;
            DropWeapon(currentWeapon);
        }

        bool thirdPerson = CameraControlComponent != null && CameraControlComponent.thirdPersonActive;
        if (!thirdPerson)
        {
            // While the sniper scope is up the wheel sets its zoom instead (the mission manager reads it).
            float wheel = PlayerPref.IsZoom ? 0f : input.mouseWheel;
            bool next = wheel > 0f || input.selectNextPress || input.xboxDpadRightPress || (dropWeapon && totalWeapons != 0);
            bool prev = wheel < 0f || input.selectPrevPress || input.xboxDpadLeftPress;
            if (next) Cycle(+1);
            else if (prev) Cycle(-1);
        }

        if (input.holsterPress && currentWeapon != 0) StartRoutine(SelectWeapon(0, false, false));
        // On the stack: read every frame.
        ReadOnlySpan<bool> direct =
        [
            input.selectWeap1Press, input.selectWeap2Press, input.selectWeap3Press, input.selectWeap4Press, input.selectWeap5Press,
            input.selectWeap6Press, input.selectWeap7Press, input.selectWeap8Press, input.selectWeap9Press,
        ];
        for (int i = 0; i < direct.Length; i++)
            if (direct[i] && i + 1 < weaponOrder.Length && i + 1 != currentWeapon) StartRoutine(SelectWeapon(i + 1, false, false));

        UpdateTimers(now);
    }

    void UpdateTimers(float now)
    {
        switching = now < switchTime + 0.87f;
        sprintSwitching = now < sprintSwitchTime + 0.44f;
        if (displayingGrenade && now > grenDisplayTime + 2f) displayingGrenade = false;
    }

    void PauseAudio()
    {
        var second = aSources.Length > 1 ? aSources[1] : null;
        if (Time.TimeScale <= 0f)
        {
            if (!audioPaused) { second?.Pause(); audioPaused = true; }
        }
        else if (audioPaused)
        {
            second?.UnPause();
            audioPaused = false;
        }
    }

    /// <summary>Selects the next (+1) or previous (-1) carried, cycle-selectable weapon.</summary>
    void Cycle(int dir)
    {
        int n = weaponOrder.Length;
        if (n == 0) return;
        bool afterDrop = dropWeapon;
        for (int step = 1; step < n; step++)
        {
            int i = ((currentWeapon + dir * step) % n + n) % n;
            var w = WeaponAt(i);
            if (w == null || !w.haveWeapon || !w.cycleSelect) continue;
            if (afterDrop && i == backupWeapon) continue;
            StartRoutine(SelectWeapon(i, false, false));
            return;
        }
        dropWeapon = false;
    }

    public void UpdateTotalWeapons()
    {
        int n = 0;
        for (int i = 1; i < weaponOrder.Length; i++)
            if (WeaponAt(i) is { haveWeapon: true, addsToTotalWeaps: true }) n++;
        totalWeapons = n;
    }

    public void GiveAllWeaponsAndAmmo()
    {
        foreach (var w in SceneObject.GetComponentsInChildren<WeaponBehavior>(true))
        {
            w.haveWeapon = true;
            w.ammo = w.maxAmmo;
        }
        UpdateTotalWeapons();
    }

    /// <summary>Shows the newly chosen grenade type for a second, then raises the previous weapon again.</summary>
    public IEnumerator DisplayGrenadeSwitch()
    {
        yield return Wait.Seconds(1f);
        StartRoutine(SelectWeapon(prevWepToGrenIndex, false, true));
    }

    /// <summary>Puts the weapon in hand down and, 0.2 s later, raises the one at <paramref name="index"/>.</summary>
    public IEnumerator SelectWeapon(int index, bool isOffhandThrow, bool endOffhandThrow)
    {
        var target = Weapon(index);
        var tw = WeaponAt(index);
        dropWeapon = false;

        if (target == null || tw == null) yield break;
        if (!tw.haveWeapon && index != 0) yield break;
        if (!tw.cycleSelect && !isOffhandThrow) yield break;
        if (FPSWalkerComponent != null && FPSWalkerComponent.hideWeapon && !hiddenForEmptyWeapon) yield break;
        if (pullGrenadeState) yield break;
        // Named only once the switch is going ahead: a refused selection (a gun not carried) leaves the gun in
        // hand, its scope and the kill statistics under its own name.
        PlayerPref.CurrentWeaponName = target.Name;
        PlayerPref.CurrentGun = target;
        PlayerPref.CurrentGunIndex = index;

        if (FPSPlayerComponent != null) FPSPlayerComponent.Unzoom();
        var cur = CurrentWeaponBehaviorComponent;
        if (cur != null)
        {
            if (cur.Reloading) cur.CancelReload();
            cur.StopRoutine("Reload");
        }
        if (IronsightsComponent != null) IronsightsComponent.EndReload();
        switchTime = Time.NowF;

        if (Time.SceneTime >= 1f)
        {
            if (!isOffhandThrow && !displayingGrenade && PlayerPref.IsSoundOn && aSource != null && changesnd != null)
                aSource.PlayOneShot(changesnd, Variety.Gain(), Variety.Pitch(0.05f));
            cur?.PlayAnimation(cur.PistolSprintAnim ? "PistolSprinting" : "RifleSprinting", 1f);
        }

        yield return Wait.Seconds(0.2f);

        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var obj = weaponOrder[i];
            var w = WeaponAt(i);
            if (obj == null || w == null) continue;
            if (i == index)
            {
                obj.SetActive(true);
                CurrentWeaponBehaviorComponent = w;
                if (FPSPlayerComponent != null) FPSPlayerComponent.WeaponBehaviorComponent = w;
                w.isOffhandThrow = isOffhandThrow || endOffhandThrow;
                if (endOffhandThrow) switchTime = Time.NowF - 0.5f;
                w.InitializeWeapon();
                currentWeapon = index;
                w.PlayAnimation(w.PistolSprintAnim ? "PistolSprinting" : "RifleSprinting", -1.5f);
                if (IronsightsComponent != null && Time.SceneTime > SelectionLockTime)
                    IronsightsComponent.WeaponSwitched(w.verticalWeapon && !w.isOffhandThrow ? -1.2f : -0.4f);
                else IronsightsComponent?.RaiseOver(-0.4f, SelectionLockTime - Time.SceneTime);
            }
            else
            {
                w.sprintState = true;
                obj.SetActive(false);
            }
        }
        UpdateTimers(Time.NowF);
    }

    /// <summary>Drops a carried weapon: it leaves the inventory and, if it has a drop template, is thrown ahead.</summary>
    public void DropWeapon(int weapon)
    {
        var w = WeaponAt(weapon);
        if (w == null) return;
        w.haveWeapon = false;
        if (aSources.Length > 1) aSources[1].Stop();

        bool alive = FPSPlayerComponent == null || FPSPlayerComponent.hitPoints >= 1f;
        float fwd = InputComponent != null ? InputComponent.moveY : 0f;
        float f = !alive ? (fwd <= 0f ? 2f : 4f) : fwd > 0f ? 8f : fwd < 0f ? 2f : 4f;

        if (!(currentWeapon == 0 || (alive && currentWeapon == backupWeapon))) dropWeapon = true;
        UpdateTotalWeapons();

        if (w.weaponDropObj != null && mainCamTransform != null)
        {
            var player = playerObj != null ? playerObj.Transform : mainCamTransform;
            var pos = mainCamTransform.Position + player.Forward * 0.25f - Vector3.UnitY * 0.25f;
            var copy = Instantiate(w.weaponDropObj, pos, mainCamTransform.Rotation);
            var body = copy.GetComponent<Rigidbody>();
            if (body != null)
            {
                body.AddForce(player.Forward * f, ForceMode.Impulse);
                body.AddRelativeTorque(Vector3.UnitY * (Rand.Value < 0.5f ? 7f : -7f), ForceMode.Impulse);
                body.AddRelativeTorque(Vector3.UnitX * (Rand.Value < 0.5f ? 7f : -7f), ForceMode.Impulse);
            }
        }

        if (!alive)
        {
            StartRoutine(SelectWeapon(0, false, false));
            return;
        }
        if (totalWeapons == 0 && currentWeapon != 0 && currentWeapon != backupWeapon)
        {
            var backup = WeaponAt(backupWeapon);
            bool backupUsable = backup != null && backup.haveWeapon && (FPSPlayerComponent == null || FPSPlayerComponent.hitPoints > 1f);
            StartRoutine(SelectWeapon(backupUsable ? backupWeapon : 0, false, false));
        }
    }

    protected override void OnLateUpdate()
    {
        // A rig built apart from the camera is carried along with it; a rig under the camera already follows it,
        // and snapping it would undo the sights' offsets (bob, sprint pose, the raise to aim).
        if (mainCamTransform == null || Transform.IsChildOf(mainCamTransform)) return;
        Transform.Position = mainCamTransform.Position;
        Transform.Rotation = mainCamTransform.Rotation;
    }
}
