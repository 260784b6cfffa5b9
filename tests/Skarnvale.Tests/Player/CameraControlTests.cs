/*
 * Checks how the camera follows the body, rolls with leaning, strafing and turning, dips on a
 * landing and keeps clear of a wall. Each test builds its own MovementScene, sets input that stays
 * on until it is cleared, lets game time pass and reads the pose through Roll and RigOffset.
 * Seconds is used where the frame rate does not matter, RunSeconds where a test compares two
 * rates.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class CameraControlTests
{
    /// <summary>
    /// Euler angles may come back as 0 to 360, so anything above 180 is brought round to a negative
    /// roll: 357.75 becomes -2.25.
    /// </summary>
    static float Roll(MovementScene s)
    {
        float z = s.Rig.mainCameraObj.Transform.LocalEulerAngles.Z % 360f;
        return z > 180f ? z - 360f : z;
    }

    /// <summary>Where the camera rig stands against the body, taking out the stance height.</summary>
    static Vector3 RigOffset(MovementScene s) =>
        s.Rig.cameraRig.Transform.Position - s.Position - Vector3.UnitY * s.Rig.cameraControl.camHeight;

    static void RunSeconds(MovementScene s, float seconds, float fps)
    {
        // Rounds instead of cutting off, so that a product a hair under a whole number does not
        // lose a frame: 7/6 s gives 35 frames at 30 and 168 at 144.
        int frames = (int)MathF.Round(seconds * fps);
        for (int i = 0; i < frames; i++) s.Host.RunFrame(1f / fps);
    }

    [Fact]
    public void The_camera_trails_a_walking_body_by_a_short_spring_and_goes_rigid_when_the_body_is_put_somewhere()
    {
        var s = new MovementScene();
        s.Seconds(1f);
        s.Stick(0f, 1f);
        s.Seconds(1f);
        var rig = s.Rig.cameraControl;
        float speed = s.Walker.velocity.Length();
        // The limits below grow with the speed. For a body standing still both would be zero, and
        // a camera with no lag would pass.
        Assert.True(speed > 2f, $"walking at {speed}");
        // A critically damped spring trails a steady walk by about speed × smoothing time, behind the body.
        float lag = -Vector3.Dot(RigOffset(s), s.Rig.player.Transform.Forward);
        Assert.InRange(lag, 0.5f * speed * rig.camSmoothSpeed, 1.6f * speed * rig.camSmoothSpeed);

        // The hold must still be in force after half a second and must end early enough for the
        // lag to build up again by the full second.
        rig.HoldFollow();
        s.Seconds(0.5f);
        Assert.True(RigOffset(s).Length() < 1e-3f, $"held follow still lags {RigOffset(s).Length()}");
        s.Seconds(0.5f);
        Assert.True(-Vector3.Dot(RigOffset(s), s.Rig.player.Transform.Forward) > 0.3f * speed * rig.camSmoothSpeed,
            "after the hold the follow smooths again");

        s.Stick(0f, 0f);
        s.Seconds(1.5f);
        Assert.True(RigOffset(s).Length() < 0.01f, "at rest the camera sits on the body");
    }

    /// <summary>
    /// The name picks the input in Cause and the number is the settled roll in degrees, for
    /// instance -3 × 0.75 = -2.25 for a lean.
    /// </summary>
    public static TheoryData<string, float> Rolls => new()
    {
        // Leaning right rolls by -3 degrees per unit of lean; strafing right by -walkStrafeRoll; turning by 100 × side,
        // where a right turn of 2 degrees a frame lags the weapon by a side of -0.008: the view rolls into the turn.
        { "lean", -3f * 0.75f },
        { "strafe", -1f },
        { "turn", -0.8f },
    };

    /// <summary>
    /// Switches one input on or off. A name without a case here changes nothing, so a new row in
    /// Rolls needs its own case.
    /// </summary>
    static void Cause(MovementScene s, string roll, bool on)
    {
        switch (roll)
        {
            case "lean": s.Hold("Lean Right", on); break;
            case "strafe": s.Stick(on ? 1f : 0f, 0f); break;
            case "turn": Engine.Input.State.SetAxis("Mouse X", on ? 0.5f : 0f); break;
        }
    }

    [Theory, MemberData(nameof(Rolls))]
    public void Each_roll_builds_toward_its_angle_and_returns_to_level(string roll, float expected)
    {
        var s = new MovementScene();
        s.Seconds(1.2f);
        Cause(s, roll, true);
        s.Seconds(0.1f);
        float early = Roll(s);
        // After 0.1 s the roll must have begun in the right direction but be under 80% of its
        // goal. A snap fails on the size, and no roll fails on the sign, because the sign of zero
        // is 0.
        Assert.True(MathF.Abs(early) < 0.8f * MathF.Abs(expected) && MathF.Sign(early) == MathF.Sign(expected),
            $"{roll} roll builds gradually, at {early} after 0.1 s");
        s.Seconds(1.5f);
        // The goals are negative, so the margin uses the absolute value; otherwise the lower limit
        // would end up above the upper one. For strafing the range is -1.1 to -0.9.
        Assert.InRange(Roll(s), expected - 0.1f * MathF.Abs(expected), expected + 0.1f * MathF.Abs(expected));
        Cause(s, roll, false);
        s.Seconds(1.5f);
        Assert.InRange(Roll(s), -0.05f, 0.05f);
    }

    /// <summary>
    /// Zooming halves the dip: -3.5 / 96 is about -0.036 and -3.5 / 192 about -0.018.
    /// </summary>
    [Theory]
    [InlineData(false, 96f)]
    [InlineData(true, 192f)]
    public void A_landing_after_a_fall_dips_the_weapon_down_and_back_over_the_landing_time(bool zoomed, float divisor)
    {
        var s = new MovementScene(start: new Vector3(0f, 12f, 0f));
        var rig = s.Rig.cameraControl;
        // Waits until the body has fallen two units, so that the zoom is set in mid-air, before
        // the landing begins.
        s.Host.StepUntil(() => s.Walker.fallingDistance >= 2f, seconds: 3f);
        s.Player.zoomed = zoomed;
        float deepest = 0f, first = -1f, last = -1f;
        // The condition doubles as a sampler: on each step it notes the first and last time the
        // weapon is down and the lowest value. It ends 0.6 s after the first dip, when the landing
        // time has run out and the weapon is back.
        s.Host.StepUntil(() =>
        {
            float dip = s.Rig.ironsights.jumpAmt;
            if (dip < 0f)
            {
                if (first < 0f) first = Time.NowF;
                last = Time.NowF;
            }
            deepest = MathF.Min(deepest, dip);
            return first > 0f && Time.NowF > first + 0.6f;
        }, seconds: 5f);
        // 20 units per second for half of 0.35 s: -3.5 at the bottom, scaled to the weapon.
        Assert.InRange(deepest, -3.5f / divisor * 1.02f, -3.5f / divisor * 0.9f);
        // The times come from whole frames, so the measured span can fall a little short; the
        // lower margin is therefore the wider one.
        Assert.InRange(last - first, rig.landTime - 0.05f, rig.landTime + 0.01f);
        Assert.Equal(0f, s.Rig.ironsights.jumpAmt);
    }

    [Fact]
    public void Walking_strafing_and_leaning_give_the_same_pose_at_30_and_144_frames_per_second()
    {
        (float roll, Vector3 offset, float landing) Run(float fps)
        {
            var s = new MovementScene();
            // Whole frames at both rates: the poses are compared at the same game time.
            RunSeconds(s, 7f / 6f, fps);
            s.Stick(0.5f, 0f);
            s.Hold("Lean Right");
            RunSeconds(s, 0.5f, fps);
            float roll = Roll(s);
            var offset = RigOffset(s);
            var land = new MovementScene(start: new Vector3(0f, 12f, 0f));
            RunSeconds(land, 0.5f, fps);
            float deepest = 0f;
            // Reads the value after every frame, since the lowest point lasts only a moment and
            // would be lost in a single longer run.
            for (int i = 0; i < (int)(fps * 1.5f); i++)
            {
                land.Host.RunFrame(1f / fps);
                deepest = MathF.Min(deepest, land.Rig.cameraControl.landValue);
            }
            return (roll, offset, deepest);
        }
        var slow = Run(30f);
        var fast = Run(144f);
        Assert.InRange(fast.roll - slow.roll, -0.15f, 0.15f);
        Assert.True((fast.offset - slow.offset).Length() < 0.03f, $"rig offset {slow.offset} at 30 fps, {fast.offset} at 144 fps");
        Assert.True(slow.landing < -3f, $"the landing dipped to {slow.landing}");
        // At 30 frames per second the lowest point can lie 1/60 s from the nearest frame. At 20
        // units per second that hides about 0.33, which the margin of 0.4 covers.
        Assert.InRange(fast.landing - slow.landing, -0.4f, 0.4f);
    }

    [Fact]
    public void The_orbit_line_of_sight_pulls_the_camera_in_front_of_a_wall()
    {
        var s = new MovementScene();
        // The wall is one unit thick around z = -2.5, so its near face is at -2, two units behind
        // the point the sweep starts from.
        MovementScene.Box("Wall", new Vector3(0f, 1.5f, -2.5f), new Vector3(6f, 3f, 1f));
        s.Seconds(0.1f);
        var rig = s.Rig.cameraControl;
        rig.zoomDistance = 5f;
        float pull = rig.AdjustLineOfSight(new Vector3(0f, 1.5f, 0f), -Vector3.UnitZ);
        // The sphere touches the wall's face at 2 minus its radius.
        Assert.InRange(pull, 2f - rig.sphereSizeTpCol - 5f - 0.5f - 0.05f, 2f - rig.sphereSizeTpCol - 5f - 0.5f + 0.05f);
        // The opposite direction has no wall, and the answer there is exactly zero.
        Assert.Equal(0f, rig.AdjustLineOfSight(new Vector3(0f, 1.5f, 0f), Vector3.UnitZ));
        Assert.False(rig.thirdPersonActive);
    }
}
