/*
 * Switches a player in a MovementScene between first person and the orbit camera, and checks the
 * camera's distance, angles and zoom as well as the visible body. Tests begin with a settled
 * player and no shoulder offset, so that the camera lies on a straight line through the body's
 * centre. Input is then given through the scene or written to the look's angles, and the scene
 * runs on before positions are read, since the camera eases towards its goal. CameraControl holds
 * the wanted zoom, while Distance measures where the camera really is.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class ThirdPersonTests
{
    /// <summary>A player standing still on open ground, the orbit camera straight behind (no shoulder offset).</summary>
    static MovementScene Standing()
    {
        var s = new MovementScene();
        s.Rig.cameraControl.offset = Vector2.Zero;
        s.Seconds(1.2f);
        return s;
    }

    static CameraControl Cam(MovementScene s) => s.Rig.cameraControl;

    /// <summary>Distance of the camera from the followed point (the body's centre).</summary>
    static float Distance(MovementScene s) => Vector3.Distance(s.Rig.mainCameraObj.Transform.Position, s.Position);

    static void Frames(MovementScene s, int n)
    {
        for (int i = 0; i < n; i++) s.Host.RunFrame(1f / 60f);
    }

    /// <summary>
    /// The wheel is turned for one frame only and then zeroed, so one call counts as one scroll
    /// however long the test runs on.
    /// </summary>
    static void Scroll(MovementScene s, float amount)
    {
        Engine.Input.State.SetAxis("Mouse Scroll Wheel", amount);
        Frames(s, 1);
        Engine.Input.State.SetAxis("Mouse Scroll Wheel", 0f);
    }

    [Fact]
    public void A_press_switches_to_the_orbit_which_starts_behind_the_head_and_pulls_back_to_half_the_zoom()
    {
        var s = Standing();
        Assert.False(s.Rig.visibleBody.model.ActiveSelf);
        s.Tap("Toggle Camera");
        Frames(s, 1);
        var cam = Cam(s);
        Assert.True(cam.thirdPersonActive);
        Assert.Equal(5f, cam.zoomDistance);
        // Entering at 0.45 behind, the first frame already pulls back by its share of the way to 5.
        Assert.InRange(Distance(s), 0.45f, 1.2f);
        var behind = s.Rig.mainCameraObj.Transform.Position - s.Position;
        // A negative product with the body's forward direction means the camera lies behind it,
        // here by more than 0.4 units.
        Assert.True(Vector3.Dot(behind, s.Rig.player.Transform.Forward) < -0.4f, "the camera is behind the body");
        Assert.True(s.Rig.visibleBody.model.ActiveSelf, "the body is shown in third person");
        Assert.False(s.Rig.weaponCamera.Enabled, "the held guns are not drawn over the orbit");

        s.Seconds(1.5f);
        Assert.InRange(Distance(s), 4.9f, 5.1f);
        Assert.True(cam.thirdPersonActive, "releasing the press that switched does not switch back");
    }

    [Fact]
    public void The_orbit_keeps_its_pitch_limits_and_turns_around_an_idle_body_without_turning_it()
    {
        var s = Standing();
        s.Tap("Toggle Camera");
        s.Seconds(1f);
        var cam = Cam(s);
        float bodyYaw = s.Rig.player.Transform.EulerAngles.Y;

        // Both pitches used here lie outside the camera's own range, so vertical has to stop
        // exactly at verticalMax and verticalMin.
        s.Rig.look.rotationY = 120f;
        s.Seconds(0.5f);
        Assert.Equal(cam.verticalMax, cam.vertical);
        s.Rig.look.rotationY = -60f;
        s.Seconds(0.5f);
        Assert.Equal(cam.verticalMin, cam.vertical);

        // The pitch is levelled first, so that the direction measured below is horizontal and
        // shows the yaw alone.
        s.Rig.look.rotationY = 0f;
        s.Rig.look.rotationX += 90f;
        s.Seconds(1.5f);
        Assert.Equal(bodyYaw, s.Rig.player.Transform.EulerAngles.Y, 1f);
        var away = Vector3.Normalize(s.Rig.mainCameraObj.Transform.Position - s.Position);
        Assert.True(Vector3.Dot(away, -s.Rig.player.Transform.Right) > 0.9f, $"a quarter turn of the look puts the camera at the body's left, {away}");

        // Walking, the body turns to where the camera looks.
        s.Stick(0f, 1f);
        s.Seconds(1f);
        // DeltaAngle compares across the wrap at 360 degrees, where a plain difference could be
        // off by a whole turn.
        Assert.Equal(0f, Mathx.DeltaAngle(bodyYaw + 90f, s.Rig.player.Transform.EulerAngles.Y), 2f);
    }

    [Fact]
    public void Scrolling_zooms_between_the_limits_and_scrolling_in_at_the_nearest_returns_to_first_person()
    {
        var s = Standing();
        s.Tap("Toggle Camera");
        s.Seconds(0.5f);
        var cam = Cam(s);
        Scroll(s, 1f);
        Assert.Equal(cam.minZoom, cam.zoomDistance);
        Scroll(s, -3f);
        Assert.Equal(cam.maxZoom, cam.zoomDistance);
        s.Seconds(1.5f);
        Assert.InRange(Distance(s), 9.8f, 10.1f);
        // Already at the farthest zoom, so scrolling out further must change nothing.
        Scroll(s, -0.4f);
        Assert.Equal(cam.maxZoom, cam.zoomDistance);

        // A large scroll from the far end stops at the nearest zoom and stays in third person. It
        // takes another scroll, begun at that limit, to leave the orbit.
        Scroll(s, 3f);
        Assert.True(cam.thirdPersonActive);
        Scroll(s, 1f);
        Assert.True(cam.tpSwitching, "scrolling in past the nearest zoom closes in to the head");
        // Leaving takes time: tpSwitching is set at once, but thirdPersonActive drops only when
        // the camera has reached the head.
        s.Seconds(1f);
        Assert.False(cam.thirdPersonActive);
        Assert.Equal(Vector3.Zero, s.Rig.mainCameraObj.Transform.LocalPosition);
        Assert.False(s.Rig.visibleBody.model.ActiveSelf);
        Assert.True(s.Rig.weaponCamera.Enabled);
    }

    [Fact]
    public void A_short_tap_in_third_person_returns_to_first_person_looking_where_the_orbit_looked_and_a_hold_does_not()
    {
        var s = Standing();
        s.Tap("Toggle Camera");
        s.Seconds(1f);
        var cam = Cam(s);

        s.Hold("Toggle Camera");
        // Held for 0.6 seconds, the button counts as orbiting, so its release must not be taken
        // for the tap that leaves third person.
        s.Seconds(0.6f);
        Assert.True(cam.rotating, "a held button orbits");
        s.Hold("Toggle Camera", false);
        s.Seconds(0.5f);
        Assert.True(cam.thirdPersonActive && !cam.rotating, "a long hold is no tap");

        // Turns the orbit away from the yaw it was entered with; otherwise the check on the final
        // yaw would pass even if the orbit's direction were lost.
        s.Rig.look.rotationX += 40f;
        s.Seconds(1f);
        s.Tap("Toggle Camera");
        s.Seconds(1f);
        Assert.False(cam.thirdPersonActive);
        float yaw = s.Rig.cameraRig.Transform.EulerAngles.Y;
        Assert.Equal(0f, Mathx.DeltaAngle(cam.horizontal, yaw), 1f);
        Assert.True(Distance(s) < 1.2f, "the camera is back at the head");
    }

    [Fact]
    public void A_wall_behind_the_player_pulls_the_camera_in_front_of_it()
    {
        var s = Standing();
        // Two units behind the body's centre.
        var back = -s.Rig.player.Transform.Forward;
        // The box is centred 2.5 behind the body and is 1 deep, so its near face stands at 2.
        MovementScene.Box("Wall", s.Position + back * 2.5f + Vector3.UnitY, new Vector3(8f, 4f, 1f), "Stone");
        s.Tap("Toggle Camera");
        s.Seconds(2f);
        var cam = Cam(s);
        // The wanted zoom stays at 5. The wall shortens only the actual distance, to about 2 - 0.3
        // - 0.5 = 1.2.
        Assert.Equal(5f, cam.zoomDistance);
        // The sphere of 0.3 meets the wall's face at 2 - 0.3; the padding of 0.5 keeps it clear.
        Assert.InRange(Distance(s), 1.0f, 1.6f);
        float along = Vector3.Dot(s.Rig.mainCameraObj.Transform.Position - s.Position, back);
        Assert.True(along > 0.8f && along < 2f, $"in front of the wall, {along} behind the body");
    }

    [Fact]
    public void The_orbit_pulls_back_and_turns_alike_at_30_and_144_frames_per_second()
    {
        (float distance, float yaw) At(float fps)
        {
            var s = new MovementScene();
            s.Rig.cameraControl.offset = Vector2.Zero;
            // The frame count follows the rate, so both runs cover nearly the same time: 36 frames
            // at 30 and 172 at 144.
            for (int i = 0, n = (int)(1.2f * fps); i < n; i++) s.Host.RunFrame(1f / fps);
            s.Tap("Toggle Camera");
            s.Host.RunFrame(1f / fps);
            s.Rig.look.rotationX += 60f;
            for (int i = 0, n = (int)(0.3f * fps); i < n; i++) s.Host.RunFrame(1f / fps);
            var away = s.Rig.mainCameraObj.Transform.Position - s.Position;
            // The offset is negated to get the direction from the camera to the body, so the angle
            // is the yaw the camera looks along, in degrees.
            return (Distance(s), MathF.Atan2(-away.X, -away.Z) * 180f / MathF.PI);
        }
        var slow = At(30f);
        var fast = At(144f);
        Assert.Equal(fast.distance, slow.distance, 0.15f);
        Assert.Equal(fast.yaw, slow.yaw, 3f);
        // The camera must still be on its way to 5; after it had arrived, equal distances would
        // say nothing about the frame rate.
        Assert.InRange(fast.distance, 1.5f, 4.8f);
    }

    [Fact]
    public void The_body_takes_the_stance_lower_when_crouched_and_lying_forward_when_prone()
    {
        var s = Standing();
        s.Tap("Toggle Camera");
        s.Seconds(1f);
        var body = s.Rig.visibleBody;
        // Measured from the body's own origin, so that only the pose counts and not the height of
        // the ground.
        float Hips() => body.joints.hips.Position.Y - body.Transform.Position.Y;
        // Close to 0 when the chest is upright and close to 1 when it points along the body's
        // forward direction, as it does lying down.
        float Lean() => Vector3.Dot(body.joints.chest.Up, body.Transform.Forward);
        Assert.Equal(BodyStance.Standing, body.stance);
        // Has to be read before crouching, because the crouched height is judged against it.
        float standing = Hips();
        Assert.True(Lean() < 0.2f, "upright");
        // The feet stand on the ground under the body.
        Assert.InRange(body.Transform.Position.Y, -0.05f, 0.05f);

        s.Tap("Crouch");
        s.Seconds(1f);
        Assert.Equal(BodyStance.Crouched, body.stance);
        Assert.True(Hips() < standing - 0.2f, $"crouched hips at {Hips()}");

        s.Tap("Prone");
        s.Seconds(1.5f);
        Assert.Equal(BodyStance.Prone, body.stance);
        Assert.True(Hips() < 0.3f, $"prone hips at {Hips()}");
        Assert.True(Lean() > 0.9f, "lying forward");

        s.Tap("Toggle Camera");
        s.Seconds(1f);
        Assert.False(body.model.ActiveSelf, "hidden again in first person");
    }
}
