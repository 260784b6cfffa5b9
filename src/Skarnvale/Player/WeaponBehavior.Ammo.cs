/*
 * Keeps the round counts and runs reloads as a routine that other steps can stop. AmmoFrame runs
 * each frame before any firing: it publishes the counts, cancels a reload that is no longer
 * allowed and starts one for an empty magazine, while CheckForReload serves the button. Reload
 * works in two modes, chosen by whether bulletsToReload equals bulletsPerClip: a whole magazine in
 * one run, or one step that starts itself again. The Reloading flag and the reload times are
 * shared with the shot gate in Fire.
 */
using System.Collections;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Profile;

namespace Skarnvale.Player;

/// <summary>The weapon's magazine and reserve, when a reload starts, the timed reload and what cancels it.</summary>
public partial class WeaponBehavior
{
    public int bulletsLeft;
    public int bulletsPerClip = 30;
    public int bulletsToReload = 50;
    public int ammo = 150;
    public int maxAmmo = 999;
    public bool doReload = true;
    public bool nonReloadWeapon;
    public int bulletsNeeded, bulletsReloaded;
    public float reloadTime = 1.75f;
    public float reloadLastTime = 1.2f;
    /// <summary>
    /// The value -16 means "not reloading" and lies far enough back that time comparisons count as
    /// long past. Fire tests reloadStartTime against it.
    /// </summary>
    public float reloadStartTime = -16f, reloadEndTime = -16f, reloadLastStartTime = -16f;
    public bool lastReload;
    public bool sprintReloadState;
    public float reloadAnimSpeed = 1.15f, shellRldAnimSpeed = 0.7f;
    public AudioClip reloadSnd, reloadLastSnd;
    /// <summary>
    /// A whole-magazine reload sounds as it is animated: the magazine comes out at the start (<see cref="reloadOutSnd"/>),
    /// the new one goes in (<see cref="reloadSnd"/>) and the bolt or slide is worked (<see cref="reloadLastSnd"/>) at
    /// these fractions of <see cref="reloadTime"/>.
    /// </summary>
    public AudioClip reloadOutSnd;
    public float reloadMagInAt = 0.5f, reloadBoltAt = 0.8f;
    public SceneObject ammoGuiObj;

    /// <summary>Which reload sound the last loading step played (for the HUD and tests).</summary>
    public AudioClip LastReloadSound { get; private set; }

    bool ownReloading;

    /// <summary>The shared "a reload runs" flag: the aiming component's when there is one.</summary>
    public bool Reloading
    {
        // The aiming component's flag wins when linked, so weapons that share the component see
        // the same reload. The setter also writes the private copy, which keeps the answer the
        // same if the component is missing.
        get => IronsightsComponent != null ? IronsightsComponent.reloading : ownReloading;
        set
        {
            if (IronsightsComponent != null) IronsightsComponent.reloading = value;
            ownReloading = value;
        }
    }

    bool IsMeleeWeapon => meleeSwingDelay > 0f;

    void AmmoStart()
    {
        ammo = Math.Clamp(ammo, 0, maxAmmo);
        // This clamp can choose the reload mode: the default 50 against a clip of 30 becomes 30,
        // which equals the clip and so means a whole-magazine reload.
        bulletsToReload = Math.Clamp(bulletsToReload, 0, bulletsPerClip);
        // A swing takes no rounds, yet Fire refuses a weapon whose magazine is empty, so a melee
        // weapon starts with a full one.
        bulletsLeft = IsMeleeWeapon ? bulletsPerClip : Math.Clamp(bulletsLeft, 0, bulletsPerClip);
        if (FPSPlayerComponent != null && !FPSPlayerComponent.showAmmo) ammoGuiObj?.SetActive(false);
    }

    void AmmoOnDraw()
    {
        // An empty grenade slot cannot be held: the weapon goes down.
        if (!unarmed && !doReload && !nonReloadWeapon && ammo < 1 && FPSWalkerComponent != null)
        {
            FPSWalkerComponent.hideWeapon = true;
            // Remembers that emptiness hid the weapon. Only then does the other branch show it
            // again, so a weapon hidden for another reason stays hidden.
            if (PlayerWeaponsComponent != null) PlayerWeaponsComponent.hiddenForEmptyWeapon = true;
        }
        else if (PlayerWeaponsComponent != null && PlayerWeaponsComponent.hiddenForEmptyWeapon)
        {
            PlayerWeaponsComponent.hiddenForEmptyWeapon = false;
            if (FPSWalkerComponent != null) FPSWalkerComponent.hideWeapon = false;
        }
    }

    void AmmoFrame(bool fireHold)
    {
        float now = Time.NowF;
        PlayerPref.BulletLeft = bulletsLeft;
        PlayerPref.Ammo = ammo;
        Ob_GPmanaer?.Ammo();

        lastReload = now < reloadLastStartTime + reloadLastTime;

        var walker = FPSWalkerComponent;
        bool hidden = walker != null && walker.hideWeapon;
        if (doReload && !meleeActive)
        {
            // Sprinting on the move breaks off a reload, unless the walker may reload while
            // sprinting, fire is held or the sprint is being cancelled.
            if (Reloading && walker != null && walker.sprintActive && walker.moving && !walker.sprintReload && !fireHold && !walker.cancelSprint)
                CancelReload();
            // Holding fire ends a round-by-round reload, but only after two loading steps and once
            // the next step is due, so a step in progress is not cut short.
            if (Reloading && bulletsToReload != bulletsPerClip && fireHold && bulletsReloaded >= 2 * bulletsToReload && now >= reloadEndTime + reloadTime)
                CancelReload();
            if (Reloading && hidden) CancelReload();

            // Automatic reload of an empty magazine. It waits for the last shot's interval and the
            // draw time to pass, and needs reserve rounds, a visible weapon and no switch under
            // way.
            if (bulletsLeft < 1 && now > shootStartTime + fireRate && (canShoot || (walker != null && walker.sprintReload))
                && ammo > 0 && !Reloading && !Switching && !hidden && now > startTime + readyTimeAmt)
            {
                StartRoutine("Reload");
                PlayAnimation("Reload", bulletsToReload == bulletsPerClip ? reloadAnimSpeed : shellRldAnimSpeed);
            }
        }

        if (InputComponent != null && InputComponent.reloadPress) CheckForReload();
    }

    /// <summary>Starts a reload when the reload button would; returns whether it did.</summary>
    public bool CheckForReload()
    {
        bool fireHold = InputComponent != null && InputComponent.fireHold;
        // These are the button's conditions; Reload adds its own for sprinting, melee, a hidden
        // weapon and the first two seconds of a scene.
        if (Reloading || ammo <= 0 || !doReload || bulletsLeft >= bulletsPerClip
            || !(Time.NowF > shootStartTime + fireRate) || fireHold)
            return false;
        sprintReloadState = true;
        StartRoutine("Reload");
        return true;
    }

    /// <summary>Stops a running reload at once; rounds already loaded stay loaded.</summary>
    public void CancelReload()
    {
        // A whole-magazine reload moves rounds only after its last wait, so stopping it earlier
        // leaves both counts as they were.
        Reloading = false;
        StopRoutine("Reload");
        PlayCameraAnimation(null);
        otherfx?.Stop();
    }

    /// <summary>A shot during a round-by-round reload ends it.</summary>
    void ResetRoundByRoundReload()
    {
        reloadStartTime = reloadEndTime = reloadLastStartTime = -16f;
        bulletsReloaded = 0;
        StopRoutine("Reload");
    }

    /// <summary>One whole-magazine reload, or one loading step of a round-by-round reload.</summary>
    public IEnumerator Reload()
    {
        var walker = FPSWalkerComponent;
        var input = InputComponent;
        // Only strong movement input, above 0.75 on either axis, makes a sprint block the reload.
        bool sprintBlocks = walker != null && walker.sprintActive && input != null
            && (MathF.Abs(input.moveX) > 0.75f || MathF.Abs(input.moveY) > 0.75f) && !walker.cancelSprint && !walker.sprintReload;
        if (meleeActive || (walker != null && walker.hideWeapon) || Time.SceneTime < 2f || sprintBlocks || ammo < 1)
            yield break;

        if (FPSPlayerComponent != null) FPSPlayerComponent.zoomed = false;
        if (PlayerPref.CurrentWeaponName == "Sniper") Ob_GPmanaer?.Zoom_out();

        bool wholeMagazine = bulletsToReload == bulletsPerClip;
        if (wholeMagazine)
        {
            PlayReloadSound(reloadOutSnd ?? reloadSnd, 1f);
            PlayCameraAnimation(PistolSprintAnim ? "CameraReloadPistol"
                : weaponNumber is 5 or 6 or 7 ? "CameraReloadAK47" : "CameraReloadMP5");
            PlayAnimation("Reload", reloadAnimSpeed);
        }

        // Set after the refusals above and before the first wait, so a refused reload never raises
        // the flag and a running one is visible at once.
        Reloading = true;
        reloadStartTime = Time.NowF;
        burstState = false;
        burstShotsFired = 0;

        if (wholeMagazine && reloadOutSnd != null)
        {
            // With a reloadTime of 1.75 and the default fractions, the magazine goes in at 0.875
            // and the bolt works at 1.4, leaving 0.35. The three waits add up to reloadTime.
            float magIn = reloadTime * Math.Clamp(reloadMagInAt, 0f, 1f);
            float bolt = reloadTime * Math.Clamp(reloadBoltAt, reloadMagInAt, 1f);
            yield return Wait.Seconds(magIn);
            PlayReloadSound(reloadSnd, Rand.Range(0.97f, 1.03f));
            yield return Wait.Seconds(bolt - magIn);
            PlayReloadSound(reloadLastSnd, Rand.Range(0.97f, 1.03f));
            yield return Wait.Seconds(reloadTime - bolt);
        }
        else if (wholeMagazine || bulletsReloaded >= 1) yield return Wait.Seconds(reloadTime);

        // Counted after the wait, from the magazine as it is now. With 12 of 30 loaded and 10 in
        // reserve, 18 are needed, so the magazine ends at 22 and the reserve at 0.
        bulletsNeeded = bulletsPerClip - bulletsLeft;
        if (wholeMagazine)
        {
            Reloading = false;
            if (bulletsNeeded <= ammo)
            {
                ammo -= bulletsNeeded;
                bulletsLeft = bulletsPerClip;
            }
            else
            {
                bulletsLeft += ammo;
                ammo = 0;
            }
            yield break;
        }

        int n = Math.Min(bulletsToReload, bulletsNeeded);
        if (ammo >= n)
        {
            bulletsLeft += n;
            ammo -= n;
        }
        else
        {
            bulletsLeft += ammo;
            ammo = 0;
        }
        // Must rise before the routine is started again: the first step loads without waiting, and
        // later ones wait reloadTime because this count is at least 1.
        bulletsReloaded += bulletsToReload;

        // bulletsNeeded was taken before this step loaded anything, so the sequence closes on the
        // pass that finds the magazine already full.
        if (bulletsNeeded < 1)
        {
            Reloading = false;
            bulletsReloaded = 0;
            yield break;
        }

        StartRoutine("Reload");
        AudioClip clip;
        // With one round per step and two needed, another step follows and the normal sound plays.
        // With one needed, or no reserve left, this was the last round and the closing sound
        // plays.
        if (bulletsToReload < bulletsNeeded && ammo >= 1)
        {
            clip = reloadSnd;
            PlayAnimation("Reload", shellRldAnimSpeed);
        }
        else
        {
            clip = reloadLastSnd;
            PlayAnimation("Reload", 1f);
            reloadLastStartTime = Time.NowF;
            Reloading = false;
        }
        // The pitch follows the time scale, so at half speed it lies between 0.475 and 0.5.
        PlayReloadSound(clip, Rand.Range(0.95f * Time.TimeScale, Time.TimeScale));
        PlayCameraAnimation("CameraReloadSingle");
        reloadEndTime = Time.NowF;
    }

    void PlayReloadSound(AudioClip clip, float pitch)
    {
        // Recorded before the sound checks, so it is set even when sound is off.
        LastReloadSound = clip;
        if (!PlayerPref.IsSoundOn || otherfx == null || clip == null) return;
        otherfx.clip = clip;
        otherfx.volume = 1f;
        otherfx.pitch = pitch;
        otherfx.Play();
    }

    /// <summary>Camera reload animations; null jumps a running one to its end.</summary>
    [RuntimeOnly] public Action<string> cameraAnimationHook;

    void PlayCameraAnimation(string name) => cameraAnimationHook?.Invoke(name);
}
