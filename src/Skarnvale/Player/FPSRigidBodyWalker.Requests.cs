namespace Skarnvale.Player;

/// <summary>
/// What the rest of the game asks of the walker. Ladders, ledges, water, bullet time, the sights and the vitals hub
/// go through these instead of writing the walker's state, so each rule of how the body reacts lives here.
/// </summary>
public partial class FPSRigidBodyWalker
{
    /// <summary>
    /// The body is in a ladder's volume (called every step it stays): it climbs. Holding crouch while not pushing
    /// forward or back re-arms the crouch button, so letting go of the ladder by crouching works.
    /// </summary>
    public void EnterLadder(bool playClimbingAudio, bool crouchHeld)
    {
        climbing = true;
        noClimbingSfx = !playClimbingAudio;
        if (MathF.Abs(inputY) < 0.1f && crouchHeld) crouchState = false;
    }

    /// <summary>Off the ladder: walking again, with a short pause before the next jump.</summary>
    public void ExitLadder()
    {
        climbing = false;
        noClimbingSfx = false;
        jumpBtn = false;
        landStartTime = Now + 0.25f;
    }

    /// <summary>A ledge pulls the body up at <paramref name="upwardSpeed"/> (called every step it stays in the volume).</summary>
    public void PullUpLedge(float upwardSpeed)
    {
        // The walker sets the climber's vertical speed each step, so the pull is applied there.
        ledgePull = upwardSpeed;
        climbing = true;
        noClimbingSfx = true;
        grounded = true;
        inputY = 1f;
        jumpBtn = false;
    }

    /// <summary>Over the ledge: climbing ends.</summary>
    public void LeaveLedge()
    {
        climbing = false;
        noClimbingSfx = false;
    }

    /// <summary>
    /// The body is in water (called on entering and every step it stays): <paramref name="swimDepth"/> when deep
    /// enough to swim, <paramref name="belowSurface"/> when the body is under the surface (no jumping out),
    /// <paramref name="headUnder"/> when the eyes are under (holding breath, and drowning later).
    /// </summary>
    public void EnterWater(bool swimDepth, bool belowSurface, bool headUnder)
    {
        float now = Now;
        inWater = true;
        if (swimDepth)
        {
            if (!swimming)
            {
                swimming = true;
                swimStartTime = now;
            }
            belowWater = belowSurface;
        }
        else
        {
            swimming = false;
            belowWater = false;
        }
        if (headUnder)
        {
            if (!holdingBreath)
            {
                holdingBreath = true;
                diveStartTime = now;
            }
        }
        else holdingBreath = false;
    }

    /// <summary>Out of the water (or the player was switched off in it).</summary>
    public void ExitWater()
    {
        inWater = false;
        swimming = false;
        belowWater = false;
        holdingBreath = false;
        canWaterJump = true;
    }

    /// <summary>Multiplies every movement speed (bullet time lets the player move faster than the slowed world).</summary>
    public void SetSpeedMultiplier(float multiplier) => playerSpeedMult = multiplier;

    /// <summary>Aiming down the sights slows the walk by <see cref="zoomSpeedPercentage"/>.</summary>
    public void SetAimSlowdown(bool aiming) => zoomSpeed = aiming;

    /// <summary>Drops the movement input and any sprint (death, restarting the mission).</summary>
    public void StopMoving()
    {
        inputX = 0f;
        inputY = 0f;
        CancelSprint();
    }
}
