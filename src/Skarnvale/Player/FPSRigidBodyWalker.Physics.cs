/*
 * Advances the first-person walker by one physics step: it turns the move input into a velocity
 * change and keeps sprint, stance, lean, breath, falling and ground state up to date.
 * OnPhysicsStep calls the helpers in a fixed order, and they hand results on through shared
 * fields, not return values, so moving a call changes which step's values the next one sees. The
 * probes for ground and slope come last, and their results go with the speeds into
 * WalkerDrive.Step, whose answer is pushed onto the rigidbody. Collision callbacks add
 * steep-contact and platform state, and a carrier under the feet becomes the walker's parent until
 * it is left.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;

namespace Skarnvale.Player;

public partial class FPSRigidBodyWalker
{
    protected override void OnPhysicsStep()
    {
        // A stopped clock or a missing body skips the whole step, so timers, stamina and speed all
        // hold their values during a pause.
        if (Time.TimeScale <= 0f || capsule == null || rigidbody == null || myTransform == null) return;
        float dt = Time.DeltaTime;
        float now = Now;
        var input = InputComponent;
        var fp = FPSPlayerComponent;
        float moveY = input != null ? input.moveY : 0f;
        float moveX = input != null ? input.moveX : 0f;
        float pitch = SmoothMouseLookComponent != null ? SmoothMouseLookComponent.inputY : 0f;
        var pos = myTransform.Position;
        float r = R;

        if (fp != null)
        {
            var pw = fp.PlayerWeaponsComponent;
            WeaponBehaviorComponent = pw != null && pw.CurrentWeaponBehaviorComponent != null ? pw.CurrentWeaponBehaviorComponent : fp.WeaponBehaviorComponent;
        }
        var weapon = WeaponBehaviorComponent;

        // Cast geometry.
        p1 = pos;
        p2 = prone ? p1 + upVec * capsule.height * 0.4f : p1 + myUpVec * capsule.height * 0.45f;
        if (!crouched && !prone)
        {
            // The forward sweep spans 0.3 r below the centre to 0.75 r above it when standing, and
            // just the centre to 0.25 r above when low. With playerHeightMod 0 the standing reach
            // is 0.5.
            capsuleCastDist = playerHeightMod * 0.2f + 0.5f;
            sweepBase = pos - upVec * 0.3f * r;
            sweepHeight = pos + upVec * 0.75f * r;
        }
        else
        {
            capsuleCastDist = 0.25f * r;
            sweepBase = pos;
            sweepHeight = pos + upVec * 0.25f * r;
        }

        // Taken before ClimbSwimVertical rewrites the vertical speed. The drive receives both this
        // earlier vector and the rigidbody's current Y, so the read must stay ahead of the
        // helpers.
        velocity = rigidbody.velocity;

        if (fp == null || fp.hitPoints > 1f) ReadMoveInput(dt, now, moveX, moveY, pitch);

        var weaponsRig = fp?.PlayerWeaponsComponent;
        // An empty slot the weapons put down stays down.
        hideWeapon = (holdingBreath && lowerGunForSwim) || (climbing && lowerGunForClimb) || (holdingObject && lowerGunForHold)
            || (weaponsRig != null && weaponsRig.hiddenForEmptyWeapon);

        // Runs before GroundTest, so it judges take-off and landing by the grounded flag and
        // groundCentreY left by the previous step.
        FallStep(now, pos);
        if (allowSprinting) SprintStep(dt, now, moveY, weapon);
        else speed = Mathx.MoveTowards(speed, WalkTarget, 16f * dt);
        SpeedFactors(dt);
        StanceHeight(dt);
        LeanStep(now);
        ClimbSwimVertical(moveY, pitch);
        BreathStep(now);
        GroundTest(pos);
        SlopeTest(pos);

        bool restarting = fp != null && fp.restarting;
        var drive = WalkerDrive.Step(
            new WalkerDrive.Body(myTransform.Rotation, velocity, rigidbody.velocity.Y, speed, speedAmtX, speedAmtY, crouchSpeedAmt, proneSpeedAmt, zoomSpeedAmt,
                climbing, swimming, Alive, restarting, now - airTime),
            new WalkerDrive.Command(inputX, inputY, inputXSmoothed, inputYSmoothed, moveY, input != null && input.jumpHold, input != null && input.crouchHold),
            new WalkerDrive.Probes(grounded, capsuleTooSteep, rayTooSteep, platformVelocity, playerParented, ledgePull),
            new WalkerDrive.Tuning(maxVelocityChange, diagonalStrafeAmt, climbSpeed, verticalSpeedAmt));
        // The strafe limit is taken over even when the drive does not move the body; the direction
        // and velocity change are used just when it reports Drives and Pushes.
        limitStrafeSpeed = drive.LimitStrafeSpeed;
        if (drive.Drives)
        {
            moveDirection = drive.MoveDirection;
            if (drive.Pushes)
            {
                velocityChange = drive.VelocityChange;
                if (drive.InputY is float climbInput) inputY = climbInput;
                rigidbody.AddForce(velocityChange, ForceMode.VelocityChange);
            }
        }
        else if (!Alive || restarting)
        {
            if (SmoothMouseLookComponent != null) SmoothMouseLookComponent.Enabled = false;
        }

        GravityStep(now);

        var v = rigidbody.velocity;
        // Limits rising speed alone: with a limit of 8, a climb at 12 is cut to 8, while a fall at
        // -30 fails the test and passes unchanged.
        if (v.Y > verticalSpeedLimit) rigidbody.velocity = v with { Y = Mathx.Clamp(v.Y, -500f, verticalSpeedLimit) };

        // Measured after the drive has run, so the drive works with the platform velocity found
        // one step earlier.
        TrackPlatform(dt);
        // A ledge pull lasts for one step. Whoever sets it must set it again each step to keep the
        // body rising.
        ledgePull = 0f;
    }

    /// <summary>
    /// The speed that SprintStep, or the plain easing used without sprinting, heads for when not
    /// running. playerSpeedMult applies to walking and not to swimming.
    /// </summary>
    float WalkTarget => swimming ? swimSpeed : walkSpeed * playerSpeedMult;

    bool PitchedUpProne(float pitch) => prone && pitch > 25f;

    /// <summary>
    /// Sweeps the body forward, picks the raw forward and sideways input from the result, then
    /// eases the smoothed pair towards it. The order matters: the restart cut-off comes before the
    /// smoothing, so the smoothed values run down to zero instead of stopping dead.
    /// </summary>
    void ReadMoveInput(float dt, float now, float moveX, float moveY, float pitch)
    {
        float r = R;
        bool hit = Physics.CapsuleCast(sweepBase, sweepHeight, 0.45f * r, myTransform.Forward, out capHit, capsuleCastDist, clipMask);
        if (hit && !climbing)
        {
            // Triggers never block. Fixed geometry blocks on the ground, and for half a second
            // after take-off loose bodies block too: having left the ground at 10.0, the walker is
            // stopped by a crate at 10.3 but not at 10.6.
            bool blocks = !capHit.collider.isTrigger
                && ((capHit.rigidbody == null && grounded) || now - airTime < 0.5f);
            if (blocks)
            {
                // Against an obstacle just backward input survives, so the player can step away
                // from it but not push into it. The raised rate makes the smoothed input follow
                // quickly, and it stays until a step whose sweep finds nothing, or that is
                // climbing, sets it again.
                inputY = moveY < 0f && !PitchedUpProne(pitch) ? moveY : 0f;
                InputYLerpSpeed = 128f;
            }
            else inputY = PitchedUpProne(pitch) ? 0f : moveY;
        }
        else
        {
            if (sprintActive && !cancelSprint)
            {
                if (forwardSprintOnly) inputY = 1f;
                else if (moveY > 0.05f) inputY = Mathx.Lerp(inputY, 1f, dt * InputYLerpSpeed);
                else if (moveY < -0.05f) inputY = Mathx.Lerp(inputY, moveY, dt * InputYLerpSpeed);
                else inputY = moveY;
            }
            else if (PitchedUpProne(pitch))
            {
                // The smoothed value is cleared along with the raw one; otherwise the body would
                // slide on while the smoothing ran out.
                inputY = 0f;
                inputYSmoothed = 0f;
            }
            else inputY = moveY;
            InputYLerpSpeed = swimming ? 3f : InputLerpSpeed;
        }

        InputXLerpSpeed = swimming ? 3f : InputLerpSpeed;
        // Sprinting ignores slight sideways input: 0.3 counts as 0 and 0.5 passes through whole.
        if (sprintActive && !cancelSprint) inputX = MathF.Abs(moveX) > 0.4f ? moveX : 0f;
        else if (PitchedUpProne(pitch))
        {
            inputX = 0f;
            inputXSmoothed = 0f;
        }
        else inputX = moveX;

        if (FPSPlayerComponent != null && FPSPlayerComponent.restarting) inputX = inputY = 0f;

        inputXSmoothed = Mathx.Lerp(inputXSmoothed, inputX, dt * InputXLerpSpeed);
        inputYSmoothed = Mathx.Lerp(inputYSmoothed, inputY, dt * InputYLerpSpeed);
        // Smoothing would keep a NaN forever and the player could never walk again: let go of it, once said.
        if (!float.IsFinite(inputXSmoothed + inputYSmoothed + inputX + inputY))
        {
            // The flag keeps a persistent bad input from writing this warning every step.
            if (!reportedBadInput) Log.Warning("walker: a movement input that is not a number was dropped");
            reportedBadInput = true;
            inputX = inputY = inputXSmoothed = inputYSmoothed = 0f;
        }
    }

    bool reportedBadInput;

    void FallStep(float now, Vector3 pos)
    {
        if (!grounded)
        {
            if (airTimeState)
            {
                // Stamped on the first airborne step alone, because airTimeState is re-armed on
                // the ground. The drive and the obstacle test in ReadMoveInput both measure time
                // in the air from it.
                airTime = now;
                airTimeState = false;
            }
            if (!falling)
            {
                falling = true;
                // The fall is measured from where the ground was left, not from the top of the
                // jump. Leaving at 10 and landing at 4 is a fall of 6; jumping up and landing at
                // 10 again is 0. fallingDistance is negative while above the start.
                fallStartLevel = pos.Y;
            }
            fallingDistance = fallStartLevel - pos.Y;
            return;
        }
        airTimeState = true;
        if (!falling) return;
        fallingDistance = 0f;
        landStartTime = now;
        // A hard landing sinks the body into the ground for a step; the fall ends where the feet meet the ground.
        float fall = fallStartLevel - MathF.Max(pos.Y, groundCentreY);
        if (fall > 2f)
        {
            if (!inWater && landfx != null && !landState)
            {
                PlaySfx(landfx, 1f);
                FPSPlayerComponent?.WeaponPivotComponent?.PlayLandAnim();
                landState = true;
            }
            CrossFadeCamera("CameraLand");
        }
        // Damage has its own threshold, apart from the 2 units that trigger the landing effects,
        // and landing in water spares the player.
        if (fall > fallDamageThreshold && !inWater) CalculateFallingDamage(fall);
        falling = false;
    }

    /// <summary>
    /// Turns the sprint button into sprintActive, cancels it where sprinting is not allowed, then
    /// moves speed and stamina accordingly. It reads the inputX and inputY just chosen by
    /// ReadMoveInput, and grounded from the previous step.
    /// </summary>
    void SprintStep(float dt, float now, float moveY, WeaponBehavior weapon)
    {
        var input = InputComponent;
        var fp = FPSPlayerComponent;
        bool sprintHold = input != null && input.sprintHold;
        bool fireHold = input != null && input.fireHold;
        bool zoomHold = input != null && input.zoomHold;

        if (inputY != 0f || (!forwardSprintOnly && inputX != 0f))
        {
            if (sprintHold)
            {
                if (!sprintStartState)
                {
                    sprintStart = now;
                    sprintStartState = true;
                    sprintEndState = false;
                    // A press toggles and a long hold ends on release, so one button serves both
                    // styles. With sprintDelay at 0.4, a 0.2 s tap leaves sprint on until the next
                    // press, while a 1 s hold stops when let go.
                    sprintActive = !sprintActive;
                }
            }
            else if (!sprintEndState)
            {
                sprintEnd = now;
                sprintEndState = true;
                sprintStartState = false;
                // The delay shrinks with the time scale: at half speed, 0.4 becomes 0.2 on the
                // clock used here.
                if (sprintEnd - sprintStart > sprintDelay * Time.TimeScale) sprintActive = false;
            }
        }
        else if (!sprintHold)
        {
            sprintActive = false;
            // A new press starts a new sprint even if the old one ended without a release being seen.
            sprintStartState = false;
        }

        if (sprintActive)
        {
            bool cancel = fireHold
                || (zoomHold && weapon != null && weapon.canZoom)
                || (fp != null && fp.zoomed && fireHold)
                || (forwardSprintOnly && ((inputY <= 0f && inputX != 0f) || moveY <= 0f || inputY < 0f))
                || (jumping && jumpCancelsSprint)
                || swimming || climbing
                || (weapon != null && weapon.meleeActive)
                || (limitedSprint && staminaForSprintAmt <= 0f);
            // Tested last, so CheckForReload is asked just when nothing else has cancelled. A
            // reload press that it refuses lets the sprint go on.
            if (!cancel && input != null && input.reloadPress && !sprintReload && weapon != null && weapon.CheckForReload()) cancel = true;
            if (cancel)
            {
                sprintActive = false;
                cancelSprint = true;
            }
        }

        if (limitedSprint && staminaForSprintAmt <= 0f)
        {
            if (!breathFxState && fp != null && fp.catchBreath != null && catchBreathSound)
            {
                PlaySfx(fp.catchBreath, 1f);
                breathFxState = true;
            }
            staminaDepleted = true;
        }

        // Unless zoom is held, this clears the flag in the same step that set it. Sprint still
        // stays off, because sprintActive turns on at a fresh press and sprintStartState blocks a
        // button that is merely kept down.
        if (cancelSprint && !sprintActive && !zoomHold) cancelSprint = false;

        bool running = ((inputY > 0f && forwardSprintOnly) || (moving && !forwardSprintOnly))
            && sprintActive && !crouched && !prone && !cancelSprint && grounded;
        if (running)
        {
            canRun = true;
            if (fp != null) fp.Unzoom();
            sprintStopState = true;
            // Stamina is counted in seconds of running: it loses dt per step here and regains dt
            // per step when not running.
            if (limitedSprint && staminaForSprintAmt > 0f) staminaForSprintAmt -= dt;
            if (speed < sprintSpeed - 0.1f) speed += 12f * dt;
            else if (speed > sprintSpeed + 0.1f) speed -= 12f * dt;
        }
        else
        {
            if (sprintStopState)
            {
                sprintStopTime = now;
                sprintStopState = false;
            }
            canRun = false;
            if (limitedSprint)
            {
                // Without sprintRegenWait stamina trickles back at once. With it, a partly used
                // reserve also trickles back, but an emptied one stays empty until sprintRegenTime
                // after the run stopped and is then filled in one go.
                if (!sprintRegenWait)
                {
                    staminaForSprintAmt = MathF.Min(staminaForSprint, staminaForSprintAmt + dt);
                    if (staminaForSprintAmt > 0f) { staminaDepleted = false; breathFxState = false; }
                }
                else if (!staminaDepleted) staminaForSprintAmt = MathF.Min(staminaForSprint, staminaForSprintAmt + dt);
                else if (now > sprintStopTime + sprintRegenTime)
                {
                    staminaForSprintAmt = staminaForSprint;
                    staminaDepleted = false;
                    breathFxState = false;
                }
            }
            float target = WalkTarget;
            if (speed > target + 0.1f) speed -= 16f * dt;
            else if (speed < target - 0.1f) speed += 16f * dt;
        }
    }

    void SpeedFactors(float dt)
    {
        // These factors move by 1 per second, so going from 1 to a crouch factor of 0.5 takes half
        // a second. The crouch and prone lines read midPos before StanceHeight updates it, which
        // makes them follow the camera height of the step before.
        zoomSpeedAmt = Mathx.MoveTowards(zoomSpeedAmt, zoomSpeed ? zoomSpeedPercentage : 1f, dt);
        crouchSpeedAmt = Mathx.MoveTowards(crouchSpeedAmt, crouched || midPos < standingCamHeight ? crouchSpeedPercentage : 1f, dt);
        proneSpeedAmt = Mathx.MoveTowards(proneSpeedAmt, prone && midPos < standingCamHeight ? proneSpeedPercentage : 1f, dt);
        speedAmtY = Mathx.MoveTowards(speedAmtY, inputY < 0f ? backwardSpeedPercentage : 1f, dt);
        speedAmtX = Mathx.MoveTowards(speedAmtX, inputX != 0f && inputY == 0f ? strafeSpeedPercentage : 1f, dt);
    }

    void StanceHeight(float dt)
    {
        if (Time.SceneTime <= 0.5f) return;
        // Scales the rate of height change for taller players. At playerHeightMod 0, k is 1:
        // crouching shrinks the capsule by 4 units a second and standing up grows it by 3.6, each
        // stopped at its target height.
        float k = playerHeightMod / 2.24f + 1f;
        bool alive = Alive;
        if (!crouched && !prone && alive)
        {
            midPos = standingCamHeight;
            if (capsule.height < standingCapsuleheight) capsule.height = MathF.Min(standingCapsuleheight, capsule.height + k * 0.9f * dt * 4f);
        }
        else if (crouched && !prone && alive)
        {
            midPos = crouchingCamHeight;
            if (capsule.height > crouchingCapsuleHeight) capsule.height = MathF.Max(crouchingCapsuleHeight, capsule.height - k * dt * 4f);
        }
        else
        {
            midPos = proneCamHeight;
            // Prone and dead share this branch, and the height is set at once instead of eased: a
            // crouching height of 1.15 gives 1.0.
            capsule.height = crouchingCapsuleHeight / 1.15f;
        }
    }

    void LeanStep(float now)
    {
        if (!allowLeaning)
        {
            if (leanCol != null) leanCol.Enabled = false;
            leanAmt = 0f;
            return;
        }
        var input = InputComponent;
        float r = R;
        var pos = myTransform.Position;
        bool alive = FPSPlayerComponent == null || FPSPlayerComponent.hitPoints > 0f;
        if (leanDistance > 0f && Time.SceneTime > 0.5f && alive && !sprintActive && !prone && grounded)
        {
            bool left = input != null && input.leanLeftHold;
            bool right = input != null && input.leanRightHold;
            // Holding both lean buttons counts as holding neither.
            if (left != right)
            {
                leanCheckPos = crouched ? pos : pos + upVec * r;
                leanCheckPos2 = pos + upVec * (capsule.height * 0.5f - r);
                leanFactorAmt = crouched ? crouchLeanAmt : standLeanAmt;
                float dist = leanDistance * leanFactorAmt;
                var dir = left ? -myTransform.Right : myTransform.Right;
                bool blocked = Physics.CapsuleCast(leanCheckPos, leanCheckPos2, 0.8f * r, dir, out hit2, dist, clipMask);
                // Left is negative and right positive. A wall anywhere within the lean distance
                // cancels the lean completely; it is not shortened to fit.
                leanAmt = blocked ? 0f : (left ? -dist : dist);
            }
            else leanAmt = 0f;
        }
        else leanAmt = 0f;

        if (sphereCol != null && sphereCol.Enabled) sphereCol.center = sphereCol.center with { X = leanAmt };
        leanPos = Mathx.SmoothDamp(leanPos, leanAmt, ref leanVel, 0.1f, Time.DeltaTime);
        if (leanCol != null)
        {
            leanCol.Enabled = MathF.Abs(leanAmt) > 0.1f;
            // This height feeds the offset below: with a capsule of 2.0 and a lean collider of
            // 1.5, the centre is raised by 0.25, and both tops end 1.0 above the body's centre.
            leanCol.height = crouched ? 0.75f : 1.5f;
            // Upper body leaning out: the collider's top meets the capsule's top, offset sideways by the lean.
            if (leanObj != null && leanObj.Transform.Parent == null && leanCol.Enabled)
                leanObj.Transform.SetPositionAndRotation(
                    pos + myTransform.Right * leanPos + upVec * ((capsule.height - leanCol.height) * 0.5f), myTransform.Rotation);
        }
    }

    void ClimbSwimVertical(float moveY, float pitch)
    {
        if (!(climbing || swimming) || jumping) return;
        if (moveY <= 0.1f)
        {
            // Holding still on a ladder or in water; the drive and the swim stroke add their own vertical speed.
            rigidbody.velocity = rigidbody.velocity with { Y = 0f };
            return;
        }
        float vy;
        // Looking up climbs and looking down descends, with a slight upward bias. For climbSpeed
        // 4, a pitch of 48 gives 1.2, level gives 0.2 and -48 gives -0.8.
        if (climbing) vy = Mathx.Clamp(climbSpeed * 0.25f * pitch / 48f + 0.2f, -climbSpeed, climbSpeed);
        else if (!belowWater) vy = pitch < -55f ? 1f - swimSpeed * MathF.Abs(pitch / 48f) : 0f;
        else
        {
            // Under water, a level view still rises at 1. With swimSpeed 4, pitch 24 gives 3 and
            // -12 gives 0. Looking down at -15 or below with the floor close beneath gives 0, so
            // the stroke does not press the body into it.
            vy = swimSpeed * pitch / 48f + 1f;
            if (pitch <= -15f && Physics.CapsuleCast(p1, p2, 0.9f * R, -upVec, capsuleCastHeight, clipMask)) vy = 0f;
        }
        if (swimming) vy = Mathx.Clamp(vy, -swimSpeed, swimSpeed);
        verticalSpeedAmt = vy;
        // Climbing takes the value through the drive's velocity change; swimming takes it directly.
        rigidbody.velocity = rigidbody.velocity with { Y = climbing ? 0f : vy };
    }

    void BreathStep(float now)
    {
        var fp = FPSPlayerComponent;
        if (fp != null && fp.invulnerable) return;
        if (!holdingBreath)
        {
            if (drowning)
            {
                if (fp != null && fp.gasp != null) PlaySfx(fp.gasp, 0.75f);
                drowning = false;
            }
            return;
        }
        // The drowning flag rises at two thirds of the breath and damage starts at its end: with
        // 15 seconds, 10 and 15. After that a hit falls every 1.75 s. Once breath is no longer
        // held, the flag triggers one gasp.
        if (now - diveStartTime > holdBreathDuration / 1.5f) drowning = true;
        if (now - diveStartTime > holdBreathDuration && now > drownStartTime)
        {
            fp?.ApplyDamage(drownDamage, null, false);
            drownStartTime = now + 1.75f;
        }
    }

    /// <summary>Where the body's centre would stand on the ground met by the last ground test.</summary>
    float groundCentreY = float.NegativeInfinity;

    /// <summary>
    /// Casts a short capsule down from the body's centre. Finding nothing also ends a platform
    /// ride, yet climbing and swimming still count as grounded, so no fall builds up on a ladder or
    /// in water.
    /// </summary>
    void GroundTest(Vector3 pos)
    {
        float r = R;
        var top = p1 + myUpVec * capsule.radius * 0.8f;
        if (Physics.CapsuleCast(p1, top, r, -myUpVec, out capHit, capsuleCastHeight, clipMask))
        {
            grounded = true;
            // Ground height plus the distance from capsule bottom to centre. With ground at 5,
            // centre at 5.7 and bottom at 4.8, this is 5.9: FallStep then ends the fall there, not
            // at the sunken 5.7.
            groundCentreY = capHit.point.Y + (pos.Y - CapsuleBottom);
            PlatformFromGround(capHit.collider);
            var steps = FootstepsComponent;
            if (climbing) landfx = steps?.dirtLand;
            else if (!inWater && !swimming && steps != null)
            {
                landfx = capHit.collider.SceneObject.Tag switch
                {
                    "Water" => steps.waterLand ?? landfx,
                    "Wood" => steps.woodLand ?? landfx,
                    "Metal" => steps.metalLand ?? landfx,
                    "Stone" => steps.stoneLand ?? landfx,
                    _ => steps.dirtLand ?? landfx,
                };
            }
        }
        else
        {
            if (playerParented) DetachFromPlatform();
            if (climbing)
            {
                grounded = true;
                landfx = FootstepsComponent?.dirtLand;
            }
            else grounded = swimming;
        }
    }

    void SlopeTest(Vector3 pos)
    {
        if (!Physics.Raycast(pos, -myUpVec, out rayHit, rayCastHeight, clipMask))
        {
            rayTooSteep = false;
            return;
        }
        // A slope over the limit counts as too steep just when the way ahead is no lower.
        // moveDirection is still the one from the previous drive, since this runs before the new
        // one.
        float angle = AngleDeg(rayHit.normal, upVec);
        if (angle > slopeLimit && !inWater)
        {
            // Probe one radius ahead along the way the body is driven; a probe that starts inside the slope
            // (steep ground rising ahead) finds it no lower either.
            var flat = moveDirection with { Y = 0f };
            var ahead = pos + (flat.LengthSquared() > 1e-6f ? Vector3.Normalize(flat) : myTransform.Forward) * R;
            // With ground at 2.0 underfoot, 2.6 ahead is too steep and 1.4 is a way down and
            // allowed. When the ray meets nothing, the small sphere tells a start inside solid
            // ground from a drop.
            if (Physics.Raycast(ahead, -myUpVec, out var aheadHit, rayCastHeight, clipMask)) rayTooSteep = aheadHit.point.Y >= rayHit.point.Y;
            else rayTooSteep = Physics.CheckSphere(ahead, 0.02f, clipMask);
        }
        else rayTooSteep = false;

        var steps = FootstepsComponent;
        if (steps != null)
        {
            steps.materialType = rayHit.collider.SceneObject.Tag;
            steps.onTerrain = false;
        }
    }

    static float AngleDeg(Vector3 a, Vector3 b)
    {
        float d = Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b));
        // Rounding can carry the dot product of unit vectors just past 1, where Acos returns NaN
        // and every angle comparison would be false; the clamp prevents that.
        return MathF.Acos(Mathx.Clamp(d, -1f, 1f)) * (180f / MathF.PI);
    }

    void GravityStep(float now)
    {
        if (climbing)
        {
            rigidbody.useGravity = false;
            return;
        }
        var input = InputComponent;
        if (!swimming)
        {
            rigidbody.useGravity = true;
            // Standing or airborne the body falls at double weight; crouched or prone on the ground it does not.
            if (!((crouched || prone) && grounded))
                rigidbody.AddForce(Physics.gravity * rigidbody.mass, ForceMode.Force);
            return;
        }
        rigidbody.useGravity = false;
        float dt = Time.DeltaTime;
        bool jumpHold = input != null && input.jumpHold;
        bool crouchHold = input != null && input.crouchHold;
        // Entering water counts as a landing, because swimming sets grounded. For the first 0.2 s
        // a body that has just landed is pushed down if no floor is near, and the strokes below do
        // not act yet.
        if (now - swimStartTime < 0.2f)
        {
            if (now < landStartTime + 0.3f && !Physics.CapsuleCast(p1, p2, 0.9f * R, -upVec, capsuleCastHeight, clipMask))
                rigidbody.AddForce(-upVec * 6f, ForceMode.VelocityChange);
            return;
        }
        if (jumpHold && belowWater)
        {
            swimmingVerticalSpeed = Mathx.MoveTowards(swimmingVerticalSpeed, 3f, 4f * dt);
            if (holdingBreath) canWaterJump = false;
        }
        else if (crouchHold) swimmingVerticalSpeed = Mathx.MoveTowards(swimmingVerticalSpeed, -3f, 4f * dt);
        else if (belowWater) swimmingVerticalSpeed = Mathx.MoveTowards(swimmingVerticalSpeed, -0.2f, 4f * dt);
        else swimmingVerticalSpeed = 0f;
        // Jump has to be released above the surface to re-arm the water jump, so holding it all
        // the way up from a dive does not re-arm it.
        if (!belowWater && !jumpHold) canWaterJump = true;
        // Added as a velocity change every step. It does not pile up, because ClimbSwimVertical
        // sets the vertical speed afresh earlier in the step unless the player is jumping.
        rigidbody.AddForce(upVec * swimmingVerticalSpeed, ForceMode.VelocityChange);
    }

    // ---- contacts and platforms ----

    float CapsuleBottom => capsule.bounds.Min.Y;

    static bool IsCarrier(SceneObject o) =>
        o != null && (o.GetComponentInParent<MovingPlatform>() != null || o.GetComponentInParent<MovingElevator>() != null);

    /// <summary>
    /// Searches the parents as well, so a collider on a child of the platform still yields the
    /// moving transform. A MovingPlatform is preferred over a MovingElevator.
    /// </summary>
    static Transform CarrierOf(SceneObject o)
    {
        if (o == null) return null;
        Component c = o.GetComponentInParent<MovingPlatform>();
        c ??= o.GetComponentInParent<MovingElevator>();
        return c?.Transform;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (capsule == null) return;
        float limit = CapsuleBottom + R;
        foreach (var c in collision.ContactSpan)
        {
            // Contacts above the capsule's lowest radius are ignored, so brushing a platform's
            // side at chest height does not attach the player. Once attached, parentState skips
            // the remaining contacts.
            if (c.point.Y >= limit || parentState) continue;
            if (AngleDeg(c.normal, upVec) < 70f && IsCarrier(collision.SceneObject)) AttachToPlatform(CarrierOf(collision.SceneObject));
        }
    }

    /// <summary>The body, the camera rig and the visible body ride <paramref name="carrier"/>.</summary>
    void AttachToPlatform(Transform carrier)
    {
        if (carrier == null) return;
        platform = carrier;
        myTransform.SetParent(platform, true);
        if (CameraObj != null)
        {
            CameraObj.Transform.SetParent(platform, true);
            CameraObj.Transform.LocalScale = Vector3.One;
        }
        VisibleBody?.Transform.SetParent(platform, true);
        // Starting from the carrier's present position keeps TrackPlatform from reading the gap
        // between two platforms as a huge velocity.
        platformLastPos = platform.Position;
        platformVelocity = Vector3.Zero;
        parentState = true;
        playerParented = true;
    }

    void DetachFromPlatform()
    {
        // With the prefab root removed, the body goes back to the top of the scene; otherwise it
        // returns under mainObj, unless that is the body itself, which cannot be its own parent.
        bool toRoot = FPSPlayerComponent == null || FPSPlayerComponent.removePrefabRoot || mainObj == null || mainObj == SceneObject;
        myTransform.SetParent(toRoot ? null : mainObj.Transform, true);
        if (CameraObj != null)
        {
            CameraObj.Transform.SetParent(null, true);
            CameraObj.Transform.LocalScale = Vector3.One;
        }
        VisibleBody?.Transform.SetParent(null, true);
        platform = null;
        platformVelocity = Vector3.Zero;
        playerParented = false;
        parentState = false;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (capsule == null) return;
        float bottom = CapsuleBottom;
        float limit = bottom + R;
        foreach (var c in collision.ContactSpan)
        {
            if (c.point.Y >= limit) continue;
            // lowpos keeps the lowest contact since the last collision exit. A steep contact thus
            // counts once the capsule has risen more than 0.2 above that point: with lowpos at
            // 1.0, the bottom must be above 1.2.
            lowpos = MathF.Min(lowpos, c.point.Y);
            capsuleTooSteep = AngleDeg(c.normal, upVec) > slopeLimit && !inWater && lowpos < bottom - 0.2f;
        }
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (playerParented && IsCarrier(collision.SceneObject)) DetachFromPlatform();
        capsuleTooSteep = false;
        parentState = false;
        inWater = false;
        if (myTransform != null) lowpos = myTransform.Position.Y;
    }

    /// <summary>
    /// Platforms are also recognised from the ground under the feet: the contact events of a body moved step by
    /// step are not to be relied on.
    /// </summary>
    void PlatformFromGround(Collider ground)
    {
        var carrier = ground != null ? CarrierOf(ground.SceneObject) : null;
        // Staying on the same carrier, or on none, ends here. Attaching again each step would
        // reset platformVelocity to zero and the drive would lose the platform's motion.
        if (carrier == platform) return;
        if (playerParented) DetachFromPlatform();
        if (carrier != null) AttachToPlatform(carrier);
    }

    void TrackPlatform(float dt)
    {
        if (platform == null || dt <= 0f) return;
        var p = platform.Position;
        // Velocity comes from the change in position: 0.1 units in a 0.02 s step is 5 units a
        // second. A zero dt returns earlier, which avoids the division and keeps the last value.
        platformVelocity = (p - platformLastPos) / dt;
        platformLastPos = p;
    }
}
