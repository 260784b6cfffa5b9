/*
 * Feeds mouse motion into a MovementScene one frame at a time and checks how SmoothMouseLook turns
 * it into yaw, pitch and recoil. LookScene wraps the scene and gives short access to the look
 * component and the camera rig. Most checks read the look's target angles right after a frame;
 * those on the rig's own transform first let time pass, because the rig follows the targets
 * smoothly. Zoom, sensitivity and pause are static state, so a test sets what it relies on before
 * stepping.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Player;
using Skarnvale.Profile;
using Xunit;

namespace Skarnvale.Tests.Player;

public class SmoothMouseLookTests
{
    sealed class LookScene
    {
        public readonly MovementScene Scene = new();
        public SmoothMouseLook Look => Scene.Rig.look;
        public Transform Rig => Scene.Rig.cameraRig.Transform;

        public LookScene() => Scene.Seconds(0.2f);

        /// <summary>One frame with this look input (the mouse's per-frame motion).</summary>
        public void Frame(float x, float y)
        {
            Input.State.SetAxis("Mouse X", x);
            Input.State.SetAxis("Mouse Y", y);
            Scene.Host.Step();
            // Motion is per frame, so the axes go back to zero; otherwise any later step of the
            // scene would keep turning the view.
            Input.State.SetAxis("Mouse X", 0f);
            Input.State.SetAxis("Mouse Y", 0f);
        }
    }

    /// <summary>
    /// The cases sit on the edges of the bands, where an off-by-one would show: 8 still gives 0.2
    /// and 9 already 0.3. At level 9 a motion of 10 must turn the yaw by 3 degrees.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(4, 0.1f)]
    [InlineData(5, 0.2f)]
    [InlineData(8, 0.2f)]
    [InlineData(9, 0.3f)]
    [InlineData(13, 0.3f)]
    [InlineData(14, 0.4f)]
    [InlineData(15, 0.5f)]
    [InlineData(16, 0.6f)]
    [InlineData(17, 0.7f)]
    [InlineData(18, 0.7f)]
    [InlineData(19, 0.8f)]
    [InlineData(21, 0.8f)]
    [InlineData(22, 0.9f)]
    [InlineData(24, 0.9f)]
    [InlineData(25, 1.0f)]
    public void Through_the_scope_each_zoom_level_turns_the_view_at_its_own_sensitivity(int zoomLevel, float expected)
    {
        var s = new LookScene();
        PlayerPref.IsZoom = true;
        PlayerPref.Fov = zoomLevel;
        float before = s.Look.rotationX;
        s.Frame(10f, 0f);
        Assert.Equal(expected, s.Look.sensitivityAmt, 4);
        Assert.Equal(10f * expected, s.Look.rotationX - before, 3);
    }

    [Fact]
    public void Past_the_last_zoom_level_the_last_written_sensitivity_stays_and_without_the_scope_the_setting_adds_to_the_base()
    {
        var s = new LookScene();
        PlayerPref.IsZoom = true;
        PlayerPref.Fov = 30;
        // No zoom level yields 0.77, so finding it again after the frame proves that nothing wrote
        // the sensitivity.
        s.Look.sensitivityAmt = 0.77f;
        s.Frame(10f, 0f);
        Assert.Equal(0.77f, s.Look.sensitivityAmt, 4);

        PlayerPref.IsZoom = false;
        PlayerPref.Sensitivity = 1.5f;
        s.Frame(0f, 0f);
        Assert.Equal(s.Look.sensitivity + 1.5f, s.Look.sensitivityAmt, 4);
    }

    /// <summary>
    /// Whole turns go first and the limits apply to the remainder: 370 becomes 10, not 360, and
    /// -450 becomes -90 and then -85. Both classes have their own ClampAngle, and the two must
    /// agree.
    /// </summary>
    [Theory]
    [InlineData(370f, -360f, 360f, 10f)]
    [InlineData(-370f, -360f, 360f, -10f)]
    [InlineData(720f, -360f, 360f, 0f)]
    [InlineData(100f, -85f, 85f, 85f)]
    [InlineData(-450f, -85f, 85f, -85f)]
    public void ClampAngle_drops_whole_turns_keeping_the_sign_then_clamps(float angle, float min, float max, float expected)
    {
        Assert.Equal(expected, SmoothMouseLook.ClampAngle(angle, min, max), 4);
        Assert.Equal(expected, CameraControl.ClampAngle(angle, min, max), 4);
    }

    [Fact]
    public void Pending_recoil_offsets_the_view_and_folds_in_only_when_the_look_would_push_it_past_the_limit()
    {
        var s = new LookScene();
        var look = s.Look;
        look.recoilY = 5f;
        s.Frame(0f, 0f);
        // Short of the limit the recoil stays pending and lifts the view on top of the look's own pitch.
        Assert.Equal(5f, look.recoilY);
        Assert.Equal(look.rotationY + 5f, look.inputY, 4);

        // A look this frame that leaves less room than the recoil: the recoil becomes part of the look.
        float sens = look.sensitivityAmt;
        // Dividing by the sensitivity makes this motion worth exactly maximumY - 2 degrees. That
        // leaves room for 2 while 5 of recoil are pending, so the recoil is folded in and the sum
        // is held at the limit.
        s.Frame(0f, (look.maximumY - 2f) / sens);
        Assert.Equal(0f, look.recoilY);
        Assert.Equal(look.maximumY, look.rotationY, 3);

        // Recoil on the limit never carries the view past it.
        look.recoilY = 3f;
        s.Frame(0f, 1f);
        Assert.True(look.inputY <= look.maximumY + 1e-3f, $"pitch with recoil {look.inputY}");
        // Horizontal recoil has no such limit to meet: it stays pending and leaves the look's own
        // yaw alone.
        look.recoilX = 4f;
        float yaw = look.rotationX;
        s.Frame(0f, 0f);
        Assert.Equal(4f, look.recoilX);
        Assert.Equal(yaw, look.rotationX, 4);
    }

    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    public void Pitch_follows_the_vertical_look_or_its_reverse_when_inverted_and_stops_at_the_limits(bool inverted, float sign)
    {
        var s = new LookScene();
        s.Look.invertVerticalLook = inverted;
        s.Frame(0f, 2f);
        Assert.Equal(sign * 2f * s.Look.sensitivityAmt, s.Look.rotationY, 3);

        // Ten large motions go far beyond either limit. Inverted, the same upward motion runs into
        // minimumY instead.
        for (int i = 0; i < 10; i++) s.Frame(0f, 50f);
        float limit = inverted ? s.Look.minimumY : s.Look.maximumY;
        Assert.Equal(limit, s.Look.rotationY, 3);
        s.Scene.Seconds(0.5f);
        // The rig itself looks that far up or down, and never rolls.
        Assert.Equal(MathF.Sin(limit * MathF.PI / 180f), s.Rig.Forward.Y, 2);
        Assert.True(MathF.Abs(s.Rig.Right.Y) < 1e-3f, "the rig rolled");
    }

    [Fact]
    public void While_paused_the_view_does_not_turn_and_keeps_its_sensitivity()
    {
        var s = new LookScene();
        PlayerPref.IsZoom = true;
        PlayerPref.Fov = 15;
        // One running frame at level 15 sets the sensitivity to 0.5, the value that must survive
        // the pause.
        s.Frame(0f, 0f);
        var rotation = s.Rig.Rotation;
        TimeScale.Pause("test pause");
        try
        {
            // Level 2 would give 0.1 if the look were still updating.
            PlayerPref.Fov = 2;
            for (int i = 0; i < 5; i++) s.Frame(20f, 20f);
            Assert.Equal(0f, s.Look.rotationX);
            Assert.Equal(0f, s.Look.rotationY);
            Assert.Equal(0.5f, s.Look.sensitivityAmt, 4);
            Assert.Equal(rotation, s.Rig.Rotation);
        }
        finally { TimeScale.Resume("test pause"); }
    }

    [Fact]
    public void The_view_settles_on_a_turn_the_same_way_at_30_and_144_frames_per_second()
    {
        float YawAfterTurn(float fps)
        {
            var s = new LookScene();
            // The smoothed frame time settles on the new rate first.
            for (int i = 0; i < (int)MathF.Round(fps / 2f); i++) s.Scene.Host.RunFrame(1f / fps);
            // Sets the target yaw directly, so both rates chase the same 40 degrees without any
            // mouse input. They then run for a sixth of a second: 5 frames at 30, 24 at 144.
            s.Look.rotationX = 40f;
            for (int i = 0; i < (int)MathF.Round(fps / 6f); i++) s.Scene.Host.RunFrame(1f / fps);
            return s.Rig.EulerAngles.Y;
        }
        float slow = YawAfterTurn(30f), fast = YawAfterTurn(144f);
        // The bounds of 30 and 39.9 make sure the turn is caught while still under way; once
        // settled, any two rates would agree.
        Assert.True(slow > 30f && slow < 39.9f && MathF.Abs(fast - slow) < 0.25f, $"yaw {slow} at 30 fps, {fast} at 144 fps");
    }
}
