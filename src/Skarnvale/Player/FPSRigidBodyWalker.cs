/*
 * Turns button state and the flags set by ladders, ledges and water into the player's stance, grip
 * and jumps. OnEnabled collects the body and colliders, then OnStart finds the camera and derives
 * radii, jump strength and sprint delay from the standing height and the sprint mode. OnUpdate
 * then works in a fixed order: body yaw, crouch, prone, movement and friction, and last landing or
 * jumping, which needs grounded. EnterLadder, EnterWater and the like leave flags such as
 * climbing, swimming and belowWater, which the next OnUpdate reads to refuse a stance or a jump.
 * Stance changes go through the headroom properties, so the capsule does not rise into a ceiling.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Player;

/// <summary>How the sprint button behaves: held, toggled, or toggled by a tap and held otherwise.</summary>
public enum sprintType { hold = 0, toggle = 1, both = 2 }

/// <summary>
/// Moves the player's capsule body by velocity changes each physics step: walking, strafing and sprinting with
/// stamina, crouching and lying prone with headroom checks, jumping, falls and fall damage, leaning, climbing,
/// swimming with breath, steep slopes and riding platforms. Publishes its state for the camera rig, the view bob,
/// the weapons, the vitals hub and the enemies.
/// </summary>
public partial class FPSRigidBodyWalker : Behaviour
{
    // ---- links ----
    public SmoothMouseLook SmoothMouseLookComponent;
    public FPSPlayer FPSPlayerComponent;
    public InputControl InputComponent;
    public Footsteps FootstepsComponent;
    public WeaponBehavior WeaponBehaviorComponent;
    public SceneObject mainObj, weaponObj, CameraObj;
    public Transform myTransform, mainCamTransform;
    public ClipPlayer CameraAnimationComponent;
    public Rigidbody rigidbody;
    public CapsuleCollider capsule;
    public SphereCollider sphereCol;
    public SceneObject leanObj;
    public CapsuleCollider leanCol;
    public SceneObject VisibleBody;
    public bool displayVisibleBody = true;
    public PhysicMaterial playerPhysicMaterial;

    // ---- axes ----
    public Vector3 upVec = Vector3.UnitY, myUpVec = Vector3.UnitY;

    // ---- input ----
    public float inputX, inputY;
    public float inputXSmoothed, inputYSmoothed;
    public float InputXLerpSpeed = 12f, InputYLerpSpeed = 12f, InputLerpSpeed = 12f;

    // ---- speeds ----
    public float walkSpeed = 4f, sprintSpeed = 9f, swimSpeed = 4f, jumpSpeed = 4f, climbSpeed = 4f;
    /// <summary>Movement multiplier written by bullet time.</summary>
    public float playerSpeedMult = 1f;
    public float speed;
    public float limitStrafeSpeed = 1f;
    public float diagonalStrafeAmt = 0.7071f;

    public float backwardSpeedPercentage = 0.6f, speedAmtY = 1f;
    public float strafeSpeedPercentage = 0.8f, speedAmtX = 1f;
    public float crouchSpeedPercentage = 0.55f, crouchSpeedAmt = 1f;
    public float proneSpeedPercentage = 0.45f, proneSpeedAmt = 1f;
    public float zoomSpeedPercentage = 0.6f, zoomSpeedAmt = 1f;
    /// <summary>Set by the sights while aiming: the walker slows down.</summary>
    public bool zoomSpeed;

    // ---- sprint ----
    public bool allowSprinting = true;
    public sprintType sprintMode = sprintType.both;
    /// <summary>
    /// OnStart overwrites this from sprintMode, so a value set beforehand does not survive the
    /// start.
    /// </summary>
    public float sprintDelay = 0.4f;
    public bool limitedSprint = true, sprintRegenWait = true;
    public float sprintRegenTime = 3f;
    public float staminaForSprint = 5f, staminaForSprintAmt;
    public bool staminaDepleted, breathFxState;
    public bool catchBreathSound = true;
    public bool forwardSprintOnly = true, sprintReload, jumpCancelsSprint;
    public bool canRun = true;
    public bool sprintActive, sprintBtnState;
    public float sprintStartTime, sprintStart = -2f, sprintEnd;
    public bool sprintStartState, sprintEndState, cancelSprint;
    public float sprintStopTime;
    public bool sprintStopState = true;

    // ---- stances ----
    public bool allowCrouch = true, allowProne = true, allowJumping = true, allowLeaning = true;
    /// <summary>
    /// crouchState is a latch: true once the current press has been acted on, false again on
    /// release, so holding the button changes the stance once. crouchRisen says that the camera has
    /// come up past half the crouching height since the flag was last cleared.
    /// </summary>
    public bool crouched, crouchRisen, crouchState;
    public bool prone, proneRisen, proneState, proneMove;
    public bool moving;
    /// <summary>Target camera height of the stance above the body's centre.</summary>
    public float midPos = 0.89f;
    public float lowpos;

    // ---- heights ----
    public float eyeHeight = -0.4f;
    public Vector3 eyePos;
    public float standingCamHeight = 0.89f, crouchingCamHeight = 0.45f, proneCamHeight = -0.2f;
    public float standingCapsuleheight = 2f, crouchingCapsuleHeight = 1.25f;
    public float capsuleCastHeight = 0.75f, capsuleCastDist = 0.4f, rayCastHeight = 2.6f;
    public float playerHeightMod;
    public float capsuleCheckRadius = 0.5f;
    public int maxVelocityChange = 5;

    // ---- lean ----
    public float leanDistance = 0.75f, standLeanAmt = 1f, crouchLeanAmt = 1f, leanFactorAmt = 1f;
    public float leanAmt, leanPos, leanVel;
    public Vector3 leanCheckPos, leanCheckPos2;
    public bool leanState;

    // ---- weapon lowering ----
    public bool lowerGunForClimb = true, lowerGunForSwim = true, lowerGunForHold = true;
    public bool holdingObject;
    public float dropTime;
    public bool hideWeapon;

    // ---- jumping and falling ----
    public bool jumpingAnims = true;
    public bool jumping;
    public float jumpTimer;
    /// <summary>
    /// jumpBtn means a new jump is allowed. Landing and leaving a ladder or ledge pull clear it,
    /// and OnUpdate sets it again on the ground once the button is up and the delay is over.
    /// </summary>
    public bool jumpfxstate = true, jumpBtn = true;
    /// <summary>
    /// Start of the pause before the next jump, which ends antiBunnyHopFactor later. It may lie in
    /// the future: leaving a ladder at 10.0 sets 10.25, so with the default 0.35 a jump has to wait
    /// until after 10.6.
    /// </summary>
    public float landStartTime;
    public float antiBunnyHopFactor = 0.35f;
    /// <summary>
    /// Compared with the clock in OnUpdate, so it holds a moment in time and not a length.
    /// </summary>
    public float airTime;
    public bool airTimeState;
    public bool falling;
    public float fallStartLevel, fallingDistance;
    public float fallDamageThreshold = 5.5f, fallDamageMultiplier = 2f;
    public AudioClip landfx;
    public bool landState;
    public float verticalSpeedLimit = 9f, verticalSpeedAmt = 4f;

    // ---- ground and slopes ----
    public bool grounded = true;
    public int slopeLimit = 40;
    public bool rayTooSteep, capsuleTooSteep;
    /// <summary>
    /// frictionState holds the moving value last written to the material, so friction is rewritten
    /// on a change and not every frame.
    /// </summary>
    public bool lowerMoveFriction = true, frictionState;
    bool climbFriction;
    /// <summary>Layers of the ground, headroom and obstacle tests: everything but the player's own, the gun's, water and the lean collider.</summary>
    public int clipMask = Layers.PlayerClipMask;
    public Vector3 velocity, moveDirection, velocityChange;
    public RaycastHit rayHit, capHit, hit2;
    public Vector3 p1, p2, sweepBase, sweepHeight;

    // ---- water ----
    public bool inWater, swimming, belowWater, holdingBreath;
    public bool canWaterJump = true;
    public float swimmingVerticalSpeed;
    public float swimStartTime, diveStartTime;
    public bool drowning;
    public float drownStartTime;
    public float holdBreathDuration = 15f, drownDamage = 7f;

    // ---- climbing and platforms ----
    public bool climbing, noClimbingSfx;
    /// <summary>Upward speed a ledge pulls the climber at this step (0 when none).</summary>
    public float ledgePull;
    public bool playerParented, parentState;
    /// <summary>The platform the player rides, if any.</summary>
    public Transform platform;
    Vector3 platformLastPos, platformVelocity;

    float lastFallDamage;
    /// <summary>Amount of the last fall damage applied (0 before any).</summary>
    public float LastFallDamage => lastFallDamage;

    /// <summary>Same multiplier under the name the movement tuning uses.</summary>
    public float moveSpeedMult { get => playerSpeedMult; set => playerSpeedMult = value; }

    float R => capsuleCheckRadius;
    float Now => Time.NowF;
    /// <summary>
    /// Without a player component the body counts as alive. Hit points are fractional, so 0.5 left
    /// already counts as dead.
    /// </summary>
    bool Alive => FPSPlayerComponent == null || FPSPlayerComponent.hitPoints >= 1f;

    protected override void OnEnabled()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody != null)
        {
            // Keeps collisions from tipping the capsule over; OnUpdate sets its yaw directly.
            rigidbody.freezeRotation = true;
            rigidbody.useGravity = true;
        }
        capsule ??= GetComponent<CapsuleCollider>();
        if (leanObj != null) leanCol ??= leanObj.GetComponent<CapsuleCollider>();
        sphereCol ??= GetComponent<SphereCollider>();
    }

    protected override void OnStart()
    {
        myTransform = Transform;
        // Takes the parent of the main camera, not the camera itself; OnUpdate reads the body's
        // yaw from this object.
        CameraObj ??= Camera.main?.Transform.Parent?.SceneObject;
        if (CameraObj != null) SmoothMouseLookComponent ??= CameraObj.GetComponent<SmoothMouseLook>();
        FPSPlayerComponent ??= GetComponent<FPSPlayer>();
        InputComponent ??= GetComponent<InputControl>();
        FootstepsComponent ??= GetComponent<Footsteps>();
        var cam = Camera.main;
        if (cam != null)
        {
            mainCamTransform = cam.Transform;
            CameraAnimationComponent ??= cam.GetComponent<ClipPlayer>();
        }
        upVec = Vector3.UnitY;
        myUpVec = myTransform.Up;
        playerSpeedMult = 1f;
        staminaForSprintAmt = staminaForSprint;

        if (capsule != null)
        {
            // Must come first: the cast distances and the jump scaling below all read
            // capsule.height.
            capsule.height = standingCapsuleheight;
            playerHeightMod = standingCapsuleheight - 2.24f;
            // Slightly thinner than the real capsule, so walls the body merely touches do not
            // count as blocking in the headroom tests.
            capsuleCheckRadius = capsule.radius * 0.9f;
            if (leanCol != null) leanCol.radius = capsuleCheckRadius;
            capsuleCastHeight = capsule.height * 0.45f;
            rayCastHeight = capsule.height * 1.3f;
            // Works out as jumpSpeed times height divided by 2.24, so a taller body jumps higher.
            // At height 2 the modifier is -0.24, the divisor 1.12, and a jumpSpeed of 4 becomes
            // about 3.57. It changes the field in place, so running it twice would scale twice.
            jumpSpeed /= 1f - playerHeightMod / capsule.height;
            // The collider's own material wins over one assigned to the field; a new one is made
            // when the collider has none. OnUpdate needs it to change the grip.
            playerPhysicMaterial = capsule.material ??= new PhysicMaterial("Player");
        }
        lowpos = myTransform.Position.Y;
        fallStartLevel = lowpos;
        VisibleBody?.SetActive(displayVisibleBody);
        // Hold gives no delay and toggle one too long to reach in practice, while the mixed mode
        // uses 0.4 seconds.
        sprintDelay = sprintMode switch { sprintType.hold => 0f, sprintType.toggle => 999f, _ => 0.4f };
    }

    // ---- headroom ----

    Vector3 FootPoint => capsule != null ? capsule.bounds.Min with { X = myTransform.Position.X, Z = myTransform.Position.Z } : myTransform.Position;
    /// <summary>
    /// Centre of the test capsule's lower sphere. The extra 0.1 lifts it off the floor, which would
    /// otherwise count as an obstacle.
    /// </summary>
    Vector3 HeadroomBottom => FootPoint + upVec * (0.1f + R);
    /// <summary>
    /// Centre of the upper sphere, placed so that a sphere of radius R ends exactly at standing
    /// height. With height 2 and R 0.45 the lower centre is 0.55 above the feet, this one 1.55, and
    /// the top 2.0.
    /// </summary>
    Vector3 StandingTop => HeadroomBottom + upVec * (standingCapsuleheight - 0.1f - 2f * R);
    /// <summary>
    /// Same sum for the crouching height: 1.25 with R 0.45 puts the centre 0.8 above the feet. The
    /// height must stay above 0.1 plus twice R, or this point drops below the lower one.
    /// </summary>
    Vector3 CrouchingTop => HeadroomBottom + upVec * (crouchingCapsuleHeight - 0.1f - 2f * R);

    /// <summary>Nothing solid where the standing capsule would be, from the waist up.</summary>
    public bool RoomToStand => !Physics.CheckCapsule(myTransform.Position + myUpVec * 0.75f, StandingTop, 0.9f * R, clipMask);
    /// <summary>Nothing solid anywhere in the standing capsule.</summary>
    public bool RoomToRiseFromProne => !Physics.CheckCapsule(HeadroomBottom, StandingTop, 0.9f * R, clipMask);
    /// <summary>Nothing solid in the crouching capsule.</summary>
    public bool RoomToCrouchFromProne => !Physics.CheckCapsule(HeadroomBottom, CrouchingTop, R, clipMask);

    /// <summary>
    /// Measures where the camera really is, so the risen flags wait for the view and not just for
    /// the stance flags. Without a camera the stance's target height stands in.
    /// </summary>
    float CameraAboveBody => mainCamTransform != null ? mainCamTransform.Position.Y - myTransform.Position.Y : midPos;

    // ---- every frame ----

    protected override void OnUpdate()
    {
        if (capsule == null || myTransform == null) return;
        var input = InputComponent;
        float now = Now;
        // Read again each frame so a changed capsule radius reaches the headroom tests.
        capsuleCheckRadius = capsule.radius * 0.9f;

        var foot = FootPoint;
        // Mirrors the distance from centre to feet upwards to reach the top of the capsule, then
        // applies eyeHeight. With the feet 1 below the centre and eyeHeight -0.4, the eyes sit 0.6
        // above the centre.
        eyePos = myTransform.Position + myUpVec * (myTransform.Position.Y - foot.Y) + myUpVec * eyeHeight;

        if (CameraObj != null)
        {
            // Yaw alone is copied; looking up or down must not tilt the capsule.
            float yaw = CameraObj.Transform.EulerAngles.Y;
            var rot = Mathx.Euler(0f, yaw, 0f);
            if (!SameRotation(myTransform.Rotation, rot)) myTransform.Rotation = rot;
        }

        bool crouchHold = input != null && input.crouchHold;
        bool proneHold = input != null && input.proneHold;
        bool jumpHold = input != null && input.jumpHold;

        if (allowCrouch)
        {
            if (crouchHold && !swimming && !climbing)
            {
                if (!crouchState)
                {
                    if (!crouched && !prone) crouched = true;
                    else if (prone)
                    {
                        // Getting up to a crouch needs room for the crouching capsule. Going down
                        // from standing needs no test.
                        if (RoomToCrouchFromProne)
                        {
                            crouched = true;
                            crouchRisen = false;
                            prone = false;
                        }
                    }
                    else if (RoomToStand) crouched = false;
                    // A crouch press ends the sprint even when a low ceiling blocks the stance
                    // change.
                    sprintActive = false;
                    // Set whether or not the stance changed, so after a blocked attempt the player
                    // has to release and press again.
                    crouchState = true;
                }
            }
            else
            {
                crouchState = false;
                // Crouching cannot go on while sprinting, climbing or swimming. If there is no
                // room yet, the test repeats each frame until there is.
                if ((sprintActive || climbing || swimming) && crouched && RoomToStand) crouched = false;
            }
        }

        if (allowProne)
        {
            if (proneHold && !swimming && !climbing)
            {
                if (!proneState)
                {
                    if (!prone)
                    {
                        prone = true;
                        // Clearing crouched here means that a second press later brings the player
                        // up to standing, not back to a crouch.
                        crouched = false;
                        sprintActive = false;
                    }
                    else if (RoomToRiseFromProne) prone = false;
                    proneRisen = false;
                    crouchRisen = false;
                    proneState = true;
                }
            }
            else
            {
                proneState = false;
                if ((sprintActive || climbing || swimming) && prone && RoomToRiseFromProne) prone = false;
            }
            // Jump pressed in a low stance stands the player up instead, and needs the full
            // standing room even from a crouch.
            if (jumpHold && (crouched || prone) && RoomToRiseFromProne)
            {
                crouched = false;
                prone = false;
                // Restarts the jump pause, so the press that stood the player up does not also
                // launch a jump.
                landStartTime = now;
            }
            // With the default 0.89 the camera must be more than about 0.85 above the body's
            // centre before the player counts as fully up.
            if (CameraAboveBody > standingCamHeight * 0.95f && !proneRisen && !prone) proneRisen = true;
            // Uses moving from the previous frame, since it is worked out further down.
            proneMove = moving && prone;
        }

        if (CameraAboveBody > crouchingCamHeight * 0.5f && !crouchRisen) crouchRisen = true;

        // Dead zone for slight stick drift: an input of exactly 0.15 still counts as standing
        // still.
        moving = MathF.Abs(inputY) > 0.15f || MathF.Abs(inputX) > 0.15f;
        if (lowerMoveFriction && playerPhysicMaterial != null && (frictionState != moving || climbFriction != climbing))
        {
            frictionState = moving;
            climbFriction = climbing;
            // Low friction while walking so the feet slide over bumps; high friction at rest so slopes hold; none
            // on a ladder, where pressing against the wall behind it would otherwise hold the climber in place.
            playerPhysicMaterial.frictionCombine = climbing ? PhysicMaterialCombine.Minimum : moving ? PhysicMaterialCombine.Average : PhysicMaterialCombine.Maximum;
            playerPhysicMaterial.staticFriction = playerPhysicMaterial.dynamicFriction = climbing ? 0f : moving ? 0.1f : 1f;
            capsule.material = playerPhysicMaterial;
        }

        if (!grounded)
        {
            // The landing sound is armed again only after more than 0.2 seconds off the ground, so
            // small bumps do not replay it.
            if (now - airTime > 0.2f) landState = false;
            // In the air neither landing nor jumping is handled, and jumpBtn is not armed again.
            return;
        }

        if (jumping)
        {
            // Just after take-off the body may still be reported as grounded. A jump at 10.0 can
            // therefore count as landed only after 10.1.
            if (now > jumpTimer + 0.1f)
            {
                if (!inWater && landfx != null && !landState)
                {
                    PlaySfx(landfx, 1f);
                    FPSPlayerComponent?.WeaponPivotComponent?.PlayLandAnim();
                    landState = true;
                }
                CrossFadeCamera("CameraLand");
                // Keeps a held button from bouncing the player; it has to be released on the
                // ground first.
                jumpBtn = false;
                jumpfxstate = true;
                jumping = false;
            }
            return;
        }

        if (allowJumping && input != null && input.jumpPress)
        {
            var fp = FPSPlayerComponent;
            var w = WeaponBehaviorComponent;
            // Aiming stops the jump only when a weapon is present and forbids it; with no weapon,
            // zoom does not matter.
            bool zoomBlocks = fp != null && fp.zoomed && w != null && !w.canJumpZoom;
            // Every condition must hold, and a steep slope is forgiven in water so that a swimmer
            // can get out over a bank.
            if (!zoomBlocks && jumpBtn && !crouched && !prone && !belowWater && canWaterJump && !climbing
                && now > landStartTime + antiBunnyHopFactor && (!rayTooSteep || inWater))
            {
                jumpTimer = now;
                // The flag stays down until landing, so the sound plays once per jump.
                if (jumpfxstate && fp != null && fp.jumpfx != null)
                {
                    PlaySfx(fp.jumpfx, 1f);
                    jumpfxstate = false;
                }
                fp?.WeaponPivotComponent?.PlayJumpAnim();
                CrossFadeCamera("CameraJump");
                // The launch speed for a height h is the square root of 2gh, so jumpSpeed acts as
                // a height here. With 3.57 and a gravity of 9.81 that is about 8.4 units per
                // second, added to the speed the body already has.
                rigidbody?.AddForce(upVec * MathF.Sqrt(2f * jumpSpeed * Physics.gravity.Length()), ForceMode.VelocityChange);
                jumping = true;
            }
        }

        if (!jumpHold && now > landStartTime + antiBunnyHopFactor) jumpBtn = true;
    }

    /// <summary>
    /// A quaternion and its negative are the same turn, hence the absolute value. The tolerance is
    /// well under a tenth of a degree and spares needless writes to the transform.
    /// </summary>
    static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    void CrossFadeCamera(string name)
    {
        var anim = CameraAnimationComponent;
        // A missing player or clip just means no animation.
        if (anim == null || anim[name] == null) return;
        // Without the rewind, a second jump or landing during the clip would carry on from the
        // middle.
        if (anim.IsPlaying(name)) anim.Rewind(name);
        anim.CrossFade(name, 0.35f);
    }

    /// <summary>Plays a body sound flat at the listener (only with sound on).</summary>
    void PlaySfx(AudioClip clip, float volume)
    {
        if (clip == null || !PlayerPref.IsSoundOn) return;
        // Prefers the footsteps source and falls back to the player's otherfx; with neither,
        // nothing is heard.
        var source = FootstepsComponent != null && FootstepsComponent.aSource != null ? FootstepsComponent.aSource : FPSPlayerComponent?.otherfx;
        source?.PlayOneShot(clip, volume);
    }

    /// <summary>Damage for a fall of <paramref name="fallDistance"/> units.</summary>
    public void CalculateFallingDamage(float fallDistance)
    {
        // A multiplier of zero or less turns fall damage off and leaves the last recorded amount
        // as it was.
        if (!(fallDamageMultiplier > 0f)) return;
        // The whole distance counts, not just the part above fallDamageThreshold, which is not
        // tested here: 6 units at multiplier 2 give 12. The amount is recorded even when there is
        // no player to hurt.
        lastFallDamage = fallDamageMultiplier * fallDistance;
        if (FPSPlayerComponent == null) return;
        // Set before ApplyDamage so the cause is already in place when the damage is handled.
        FPSPlayerComponent.Vitals.nextDamageCause = PlayerVitals.CauseFall;
        FPSPlayerComponent.ApplyDamage(lastFallDamage, null, false);
    }

    /// <summary>Ends a running sprint at once (use, pickups, death).</summary>
    public virtual void CancelSprint()
    {
        sprintActive = false;
        // Crouching and lying down clear sprintActive alone; this flag additionally marks the
        // sprint as cancelled on request. StopMoving comes through here too.
        cancelSprint = true;
    }
}
