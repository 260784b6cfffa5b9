/*
 * Samples the named controls once per update into public fields that other components read.
 * OnUpdate either blanks the fields while input rests, or runs ReadControls and then AutoFire,
 * which may overrule the fire fields just read. Use and grenade are timed pulses: a press sets the
 * fields at once, and methods scheduled by name through Invoke end them later. The on-screen use
 * button and the use key share pickup, followed by smalldelay and ordalay, with private key state
 * deciding whether the hold outlasts the pulse.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>
/// Turns the named controls into one set of per-frame input fields that every player component reads, adds
/// look acceleration for the sticks and auto-fire over enemies, and colours the crosshair.
/// </summary>
public partial class InputControl : Behaviour
{
    public FPSPlayer FPSPlayerComponent;
    public IMissionManager Ob_GPmanaer;
    public Camera mainCamera;
    /// <summary>
    /// Copied into PlayerPref.Range_AutoFire at every update, so change the ray's length here; a
    /// value written there is overwritten.
    /// </summary>
    public int range = 500;
    /// <summary>
    /// True means a use tap is accepted, false that the limit is running: smalldelay clears it and
    /// ordalay sets it again.
    /// </summary>
    public bool wait = true;

    public bool fireHold, jumpHold, crouchHold, proneHold, sprintHold, zoomHold, leanLeftHold, leanRightHold, useHold,
        toggleCameraHold, grenadeHold, throwHold, moveHold, leftHold, rightHold, forwardHold, backHold;

    public bool firePress, reloadPress, fireModePress, jumpPress, zoomPress, usePress, usePressUp, toggleCameraDown,
        deadzonePress, meleePress, flashlightPress, holsterPress, dropPress, bulletTimePress, movePress, helpPress,
        menuPress, pausePress, selectNextPress, selectPrevPress, selectGrenPress,
        selectWeap1Press, selectWeap2Press, selectWeap3Press, selectWeap4Press, selectWeap5Press,
        selectWeap6Press, selectWeap7Press, selectWeap8Press, selectWeap9Press, selectWeap0Press;

    public bool xboxDpadLeftHold, xboxDpadRightHold, xboxDpadUpHold, xboxDpadDownHold;
    public bool xboxDpadLeftPress, xboxDpadRightPress, xboxDpadUpPress, xboxDpadDownPress;
    /// <summary>
    /// Whether each direction was already held at the last reading; this is what turns the pad's
    /// axis into single presses.
    /// </summary>
    public bool xbdpLstate, xbdpRstate, xbdpUstate, xbdpDstate;

    public float mouseWheel;
    public float moveXButton, moveYButton;
    /// <summary>
    /// Must lie above 0 and below 1, since ApplyDeadzone divides by the stick's length and by 1 -
    /// deadzone.
    /// </summary>
    public float deadzone = 0.15f;
    public Vector2 moveInput, lookInput;
    public float moveX, moveY;
    public float lookX, lookY;

    /// <summary>What the auto-fire ray met this frame (for the HUD and tests).</summary>
    public bool AimingAtEnemy { get; private set; }

    /// <summary>
    /// Compared exactly, case included, with the name of the hit object's topmost parent, so an
    /// enemy placed under some other root is not recognised.
    /// </summary>
    static readonly string[] AutoFireRoots = { "Enemy", "MachineGun", "Suicider" };

    protected override void OnStart()
    {
        FPSPlayerComponent = GetComponent<FPSPlayer>();
        // Without this flag the field keeps whatever was assigned to it; with it, a failed search
        // leaves null, and AutoFire then skips the crosshair calls.
        if (PlayerPref.is_apply_chang) Ob_GPmanaer = SceneObject.Find("GP_Manager")?.GetComponent<IMissionManager>();
    }

    /// <summary>Held while the intro flight shows the level: no control is read and nothing is held, so the unseen
    /// player neither walks nor fires (the pause key belongs to the mission manager and still works).</summary>
    public bool inputResting;

    protected override void OnUpdate()
    {
        PlayerPref.Range_AutoFire = range;
        if (inputResting)
        {
            RestControls();
            return;
        }
        if (FPSPlayerComponent != null && !FPSPlayerComponent.restarting) ReadControls();
        else fireHold = false;
        // Has to follow ReadControls, which assigns fireHold and firePress from the controls and
        // would wipe out the automatic shot.
        AutoFire();
    }

    /// <summary>
    /// A new control field must be added here too, or it keeps its last value through the rest. The
    /// xbdp states are left alone, so a pad direction held throughout does not count as a new press
    /// afterwards.
    /// </summary>
    void RestControls()
    {
        fireHold = jumpHold = crouchHold = proneHold = sprintHold = zoomHold = leanLeftHold = leanRightHold = useHold = false;
        toggleCameraHold = grenadeHold = throwHold = moveHold = leftHold = rightHold = forwardHold = backHold = false;
        firePress = reloadPress = fireModePress = jumpPress = zoomPress = usePress = usePressUp = toggleCameraDown = false;
        deadzonePress = meleePress = flashlightPress = holsterPress = dropPress = bulletTimePress = movePress = helpPress = false;
        menuPress = pausePress = selectNextPress = selectPrevPress = selectGrenPress = false;
        selectWeap1Press = selectWeap2Press = selectWeap3Press = selectWeap4Press = selectWeap5Press = false;
        selectWeap6Press = selectWeap7Press = selectWeap8Press = selectWeap9Press = selectWeap0Press = false;
        xboxDpadLeftHold = xboxDpadRightHold = xboxDpadUpHold = xboxDpadDownHold = false;
        xboxDpadLeftPress = xboxDpadRightPress = xboxDpadUpPress = xboxDpadDownPress = false;
        mouseWheel = moveXButton = moveYButton = moveX = moveY = lookX = lookY = 0f;
        moveInput = lookInput = System.Numerics.Vector2.Zero;
    }

    void ReadControls()
    {
        leftHold = Input.GetButton("Left");
        rightHold = Input.GetButton("Right");
        forwardHold = Input.GetButton("Forward");
        backHold = Input.GetButton("Back");
        // Opposite keys held together cancel to 0.
        moveXButton = leftHold && !rightHold ? -1f : rightHold && !leftHold ? 1f : 0f;
        moveYButton = forwardHold && !backHold ? 1f : backHold && !forwardHold ? -1f : 0f;

        // Scaled to a length of 5 at full tilt. Because moveX and moveY are clamped to 1, a stick
        // pushed straight along one axis gives full movement from about 0.32 tilt, while the 4.8
        // needed to sprint takes about 0.97.
        moveInput = ApplyDeadzone(new Vector2(Input.GetAxis("Joystick Move X"), Input.GetAxis("Joystick Move Y")), deadzone) * 5f;
        // The desktop adds a sprint key to the stick's push-to-sprint.
        sprintHold = moveInput.Length() >= 4.8f || Input.GetButton("Sprint");
        lookInput = ApplyDeadzone(new Vector2(Input.GetAxis("Joystick Look X"), Input.GetAxis("Joystick Look Y")), deadzone);

        // Keys and stick add up and each axis is clamped by itself, so a full diagonal is (1, 1),
        // longer than 1.
        moveX = Mathx.Clamp(moveXButton + moveInput.X, -1f, 1f);
        moveY = Mathx.Clamp(moveYButton + moveInput.Y, -1f, 1f);
        // Mouse deltas are used raw: acceleration belongs to the sticks only.
        lookX = Input.GetAxisRaw("Mouse X") + AccelerateInput(lookInput.X);
        // Only the stick passes through AccelerateInput, which scales by frame time; a mouse delta
        // is already the distance moved since the last frame.
        lookY = Input.GetAxisRaw("Mouse Y") + AccelerateInput(lookInput.Y);

        fireHold = Input.GetAxisRaw("Xbox R Trigger") > 0.1f || Input.GetButton("Fire");
        zoomHold = Input.GetAxisRaw("Xbox L Trigger") > 0.1f || Input.GetButton("Zoom");

        float padX = Input.GetAxis("Xbox Dpad X");
        // The press is worked out before the state is set, so the order inside the braces matters:
        // axis readings of 0, 1, 1 give press false, true, false. Swinging straight from one side
        // to the other clears the first and presses the second.
        if (padX > 0f) { xboxDpadRightPress = !xbdpRstate; xboxDpadRightHold = xbdpRstate = true; xboxDpadLeftHold = xboxDpadLeftPress = xbdpLstate = false; }
        else if (padX < 0f) { xboxDpadLeftPress = !xbdpLstate; xboxDpadLeftHold = xbdpLstate = true; xboxDpadRightHold = xboxDpadRightPress = xbdpRstate = false; }
        else xboxDpadLeftHold = xboxDpadRightHold = xboxDpadLeftPress = xboxDpadRightPress = xbdpLstate = xbdpRstate = false;
        float padY = Input.GetAxis("Xbox Dpad Y");
        if (padY > 0f) { xboxDpadUpPress = !xbdpUstate; xboxDpadUpHold = xbdpUstate = true; xboxDpadDownHold = xboxDpadDownPress = xbdpDstate = false; }
        else if (padY < 0f) { xboxDpadDownPress = !xbdpDstate; xboxDpadDownHold = xbdpDstate = true; xboxDpadUpHold = xboxDpadUpPress = xbdpUstate = false; }
        else xboxDpadUpHold = xboxDpadDownHold = xboxDpadUpPress = xboxDpadDownPress = xbdpUstate = xbdpDstate = false;

        mouseWheel = Input.GetAxis("Mouse Scroll Wheel");
        firePress = Input.GetButtonDown("Fire");
        zoomPress = Input.GetButtonDown("Zoom");
        reloadPress = Input.GetButtonDown("Reload");
        fireModePress = Input.GetButtonDown("Fire Mode");
        jumpHold = Input.GetButton("Jump");
        jumpPress = Input.GetButtonDown("Jump");
        crouchHold = Input.GetButton("Crouch");
        proneHold = Input.GetButton("Prone");
        leanLeftHold = Input.GetButton("Lean Left");
        leanRightHold = Input.GetButton("Lean Right");
        toggleCameraHold = Input.GetButton("Toggle Camera");
        toggleCameraDown = Input.GetButtonDown("Toggle Camera");
        meleePress = Input.GetButtonDown("Melee Attack");
        flashlightPress = Input.GetButtonDown("Toggle Flashlight");
        holsterPress = Input.GetButtonDown("Holster Weapon");
        dropPress = Input.GetButtonDown("Drop Weapon");
        bulletTimePress = Input.GetButtonDown("Bullet Time");
        deadzonePress = Input.GetButtonDown("Toggle Deadzone Aiming");
        helpPress = Input.GetButtonDown("Help");
        menuPress = Input.GetButtonDown("Main Menu");
        pausePress = Input.GetButtonDown("Pause");
        selectNextPress = Input.GetButtonDown("Select Next Weapon");
        selectPrevPress = Input.GetButtonDown("Select Previous Weapon");
        selectGrenPress = Input.GetButtonDown("Select Next Grenade");
        selectWeap1Press = Input.GetButtonDown("Select Weapon 1");
        selectWeap2Press = Input.GetButtonDown("Select Weapon 2");
        selectWeap3Press = Input.GetButtonDown("Select Weapon 3");
        selectWeap4Press = Input.GetButtonDown("Select Weapon 4");
        selectWeap5Press = Input.GetButtonDown("Select Weapon 5");
        selectWeap6Press = Input.GetButtonDown("Select Weapon 6");
        selectWeap7Press = Input.GetButtonDown("Select Weapon 7");
        selectWeap8Press = Input.GetButtonDown("Select Weapon 8");
        selectWeap9Press = Input.GetButtonDown("Select Weapon 9");
        selectWeap0Press = Input.GetButtonDown("Select Weapon 0");

        // One tap holds the grenade for 0.1 s. Cancelling the pending release first means a second
        // tap inside that time gets its full 0.1 s instead of being cut short by the first.
        if (PlayerPref.TotalGrenade > 0 && Input.GetButtonDown("Throw Grenade"))
        {
            grenadeHold = true;
            CancelInvoke(nameof(grenadethrougDelay));
            Invoke(nameof(grenadethrougDelay), 0.1f);
        }
        // The desktop's use key takes the on-screen use button's path, with its one-tap-per-second limit; held
        // past the tap's short pulse it keeps use held (to carry things) until it is let go.
        float now = Time.NowF;
        if (Input.GetButtonDown("Use"))
        {
            // Tracking starts even when pickup refuses the tap because of the limit, so a key kept
            // down still turns into a hold after the pulse.
            useKeyDown = true;
            useKeyPressTime = now;
            pickup();
        }
        if (useKeyDown)
        {
            if (!Input.GetButton("Use"))
            {
                useKeyDown = false;
                // Only a hold that the key has taken over ends here; after a shorter tap,
                // smalldelay finishes the pulse.
                if (useHeldByKey)
                {
                    useHeldByKey = false;
                    useHold = false;
                    usePressUp = true;
                }
            }
            else if (now >= useKeyPressTime + UseTapPulse)
            {
                // Marks the hold as the key's own, so that smalldelay leaves it on and the release
                // above knows to end it.
                useHold = true;
                useHeldByKey = true;
            }
        }
    }

    /// <summary>How long a tap of use holds use (seconds).</summary>
    public const float UseTapPulse = 0.07f;
    /// <summary>
    /// useKeyDown lasts from the press until the release is read; useHeldByKey becomes true only
    /// once the key has outlasted UseTapPulse.
    /// </summary>
    bool useKeyDown, useHeldByKey;
    float useKeyPressTime;

    /// <summary>Dead zone on a stick: nothing inside it, then rescaled so the edge of the zone reads as 0.</summary>
    public static Vector2 ApplyDeadzone(Vector2 v, float deadzone)
    {
        float len = v.Length();
        if (len < deadzone) return Vector2.Zero;
        // Keeps the direction and rescales the length: with a zone of 0.15, a tilt of 0.575 gives
        // 0.425 / 0.85 = 0.5. The result is not capped, so an input longer than 1 comes out longer
        // than 1.
        return v / len * ((len - deadzone) / (1f - deadzone));
    }

    /// <summary>
    /// Squares the input but keeps its sign, so 0.5 gives 0.25 and -0.5 gives -0.25, for fine aim
    /// near the centre. The time factor is 1 at 60 frames a second and 2 at 30, which keeps the
    /// turning speed per second the same.
    /// </summary>
    public float AccelerateInput(float input) => input * MathF.Abs(input) * Time.SmoothDeltaTime * 60f;

    void AutoFire()
    {
        // Cleared first, so leaving early without a camera reports no enemy.
        AimingAtEnemy = false;
        var cam = mainCamera != null ? mainCamera : Camera.main;
        if (cam == null) return;
        var t = cam.Transform;
        // The mask ~0 takes in every layer and only the nearest hit counts, so a wall in front of
        // an enemy blocks auto-fire.
        if (Physics.Raycast(t.Position, t.Forward, out var hit, PlayerPref.Range_AutoFire, ~0)
            && Array.IndexOf(AutoFireRoots, hit.collider.SceneObject.Root.Name) >= 0)
        {
            AimingAtEnemy = true;
            // Sniper and Knife never fire by themselves, yet the crosshair still turns red for
            // them.
            if (PlayerPref.CurrentWeaponName != "Sniper" && PlayerPref.AutoFire && PlayerPref.CurrentWeaponName != "Knife")
            {
                // Both fields are set on every update while the aim stays on the enemy, so code
                // that waits for firePress sees a fresh press each time.
                fireHold = true;
                firePress = true;
            }
            Ob_GPmanaer?.CrossHairColer_red();
        }
        else Ob_GPmanaer?.CrossHairColer_white();
    }

    // ---- operations bound to on-screen buttons ----

    public void delyfiretrue() { fireHold = false; firePress = false; }
    /// <summary>
    /// Goes against its name: this one starts firing and delyfiretrue stops it. Either lasts only
    /// until ReadControls next assigns the two fields.
    /// </summary>
    public void delayfirefalse() { fireHold = true; firePress = true; }

    /// <summary>
    /// Opens the use pulse: hold and press go on now, smalldelay ends the press after 0.07 s, and
    /// ordalay accepts taps again 1 s after that. Calls made while wait is false do nothing.
    /// </summary>
    public void pickup()
    {
        if (!wait) return;
        useHold = true;
        usePress = true;
        Invoke(nameof(smalldelay), UseTapPulse);
    }

    /// <summary>
    /// Ends the pulse begun by pickup. The limit starts counting here rather than at the tap, so a
    /// new tap works about 1.07 s after the last one.
    /// </summary>
    public void smalldelay()
    {
        usePressUp = true;
        // A use key still held goes on holding.
        useHold = useHeldByKey || (useKeyDown && Input.GetButton("Use"));
        usePress = false;
        wait = false;
        Invoke(nameof(ordalay), 1f);
    }

    public void ordalay() => wait = true;

    /// <summary>
    /// Scheduled by name from ReadControls, so it must stay without parameters.
    /// </summary>
    public void grenadethrougDelay() => grenadeHold = false;
}
