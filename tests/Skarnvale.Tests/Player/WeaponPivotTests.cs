/*
 * Checks how the weapon turns on its pivot, apart from the view, in dead zone aiming, dead zone
 * zooming and sway leading, and how it returns to rest when they are off. Armed builds a full
 * movement scene and gives the gun a small box; Look feeds mouse axes for a number of frames;
 * PivotYaw and PivotPitch read the resulting angles with a sign. Most checks compare the pivot's
 * angle with the view's rotationX and rotationY, because a mode decides which of the two the mouse
 * moves. The walking and landing motions of the pivot are tested here as well.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Player;
using Xunit;

namespace Skarnvale.Tests.Player;

public class WeaponPivotTests
{
    /// <summary>
    /// Maps an angle to the range -180 to 180, so that a small turn to the left reads as a small
    /// negative number: 355 gives -5, and -190 gives 170.
    /// </summary>
    static float Signed(float a)
    {
        a %= 360f;
        return a > 180f ? a - 360f : a < -180f ? a + 360f : a;
    }

    /// <summary>A player with the store's weapons, past the mission's first seconds, a gun in hand with a 5° box.</summary>
    static (MovementScene s, WeaponPivot pivot, WeaponBehavior gun) Armed()
    {
        var s = new MovementScene(weapons: true);
        s.Seconds(2.5f);
        var gun = s.Weapons.CurrentWeaponBehaviorComponent;
        Assert.NotNull(gun);
        Assert.False(gun.unarmed);
        // Tests below rely on these limits: 5° to either side, 3° up and 3° down.
        gun.horizontalDZ = 5f;
        gun.verticalDZUpper = 3f;
        gun.verticalDZLower = 3f;
        return (s, s.Rig.weaponPivot, gun);
    }

    /// <summary>
    /// Yaw sits on the pivot's own transform and pitch on its child, so the two must be read from
    /// different objects.
    /// </summary>
    static float PivotYaw(WeaponPivot p) => Signed(p.Transform.LocalEulerAngles.Y);
    static float PivotPitch(WeaponPivot p) => Signed(p.childTransform.LocalEulerAngles.X);

    /// <summary>
    /// The axes keep their value from frame to frame, so they are set back to zero at the end.
    /// Otherwise later waiting would go on turning the view.
    /// </summary>
    static void Look(MovementScene s, float x, float y, int frames)
    {
        Engine.Input.State.SetAxis("Mouse X", x);
        Engine.Input.State.SetAxis("Mouse Y", y);
        for (int i = 0; i < frames; i++) s.Host.RunFrame(1f / 60f);
        Engine.Input.State.SetAxis("Mouse X", 0f);
        Engine.Input.State.SetAxis("Mouse Y", 0f);
    }

    [Fact]
    public void With_every_mode_off_the_weapon_only_eases_back_to_rest_and_the_crosshair_sees_the_modes_off()
    {
        var (s, pivot, _) = Armed();
        // Turned by hand because no mode is on to do it. The first reading must lie between rest
        // and 4°, which shows an easing motion and not a jump; half a second later it must be at
        // rest.
        pivot.Transform.RotateAround(pivot.Transform.Position, pivot.Transform.Up, 4f);
        s.Seconds(0.05f);
        float early = PivotYaw(pivot);
        Assert.InRange(early, 0.5f, 3.5f);
        s.Seconds(0.5f);
        Assert.InRange(MathF.Abs(PivotYaw(pivot)), 0f, 0.01f);

        float view = s.Rig.look.rotationX;
        Look(s, 1f, 0f, 5);
        Assert.Equal(view + 5f * s.Rig.look.sensitivityAmt, s.Rig.look.rotationX, 0.01f);
        var seen = s.Player.WeaponPivotComponent;
        Assert.Same(pivot, seen);
        Assert.False(seen.deadzoneLooking || seen.deadzoneZooming || seen.swayLeadingMode);
    }

    [Fact]
    public void In_dead_zone_aiming_the_weapon_turns_inside_its_box_with_the_view_still_then_the_view_turns_at_the_edge()
    {
        var (s, pivot, gun) = Armed();
        s.Tap("Toggle Deadzone Aiming");
        s.Seconds(0.1f);
        Assert.True(pivot.deadzoneLooking);
        Assert.True(s.Rig.look.dzAiming);

        float view = s.Rig.look.rotationX, pitch = s.Rig.look.rotationY;
        // Three frames of one unit turn the weapon 3°, inside its 5° box, so the view must not
        // move at all.
        Look(s, 1f, 0f, 3);
        Assert.Equal(3f, PivotYaw(pivot), 0.05f);
        Assert.Equal(view, s.Rig.look.rotationX);

        // Of these six frames two fill the box from 3° to 5° and the other four turn the view. The
        // check asks for more than three frames' worth.
        Look(s, 1f, 0f, 6);
        Assert.Equal(5f, PivotYaw(pivot), 0.05f);
        Assert.Equal(5f, pivot.sumX, 0.001f);
        Assert.True(s.Rig.look.rotationX > view + 3f * s.Rig.look.sensitivityAmt, "past the edge the view turns");
        // Shots leave along the turned weapon, 5 degrees right of the view (the sway adds a little).
        gun.shotSpread = 0f;
        // The angle between shot and view is measured in the camera's horizontal plane, from the
        // shot's right and forward parts. The spread was set to zero so that randomness does not
        // blur it.
        var cam = s.Rig.mainCameraObj.Transform;
        var shot = Vector3.Normalize(gun.SprayDirection());
        float right = MathF.Atan2(Vector3.Dot(shot, cam.Right), Vector3.Dot(shot, cam.Forward)) * 180f / MathF.PI;
        Assert.InRange(right, 3f, 7.5f);

        // Up is bounded by the upper limit.
        Look(s, 0f, 1f, 2);
        Assert.Equal(-2f, PivotPitch(pivot), 0.05f);
        Assert.Equal(pitch, s.Rig.look.rotationY);
        // Up is negative pitch. The weapon stands at -2° after two frames, so one more reaches the
        // 3° limit and the remaining two turn the view.
        Look(s, 0f, 1f, 3);
        Assert.Equal(-3f, PivotPitch(pivot), 0.05f);
        Assert.True(s.Rig.look.rotationY > pitch);

        // Toggled off, the weapon goes back to rest and the look turns the view again.
        s.Tap("Toggle Deadzone Aiming");
        s.Seconds(0.6f);
        Assert.False(pivot.deadzoneLooking);
        Assert.False(s.Rig.look.dzAiming);
        Assert.InRange(MathF.Abs(PivotYaw(pivot)), 0f, 0.05f);
    }

    /// <summary>
    /// dzSprintState and dzAimState remember that sprinting or zooming switched the mode off, as
    /// opposed to the player. They are what brings it back afterwards, so the test checks them
    /// together with the mode itself.
    /// </summary>
    [Fact]
    public void Sprinting_or_aiming_switches_dead_zone_aiming_off_and_it_comes_back_afterwards()
    {
        var (s, pivot, gun) = Armed();
        s.Tap("Toggle Deadzone Aiming");
        s.Seconds(0.1f);
        s.Walker.forwardSprintOnly = false;
        s.Stick(0f, 1f);
        s.Hold("Sprint");
        s.Seconds(0.8f);
        Assert.True(s.Walker.sprintActive);
        Assert.False(pivot.deadzoneLooking);
        Assert.True(pivot.dzSprintState);
        s.Hold("Sprint", false);
        s.Stick(0f, 0f);
        s.Seconds(0.05f);
        Assert.False(pivot.deadzoneLooking, "not before the weapon's sprint recovery");
        s.Seconds(1.5f);
        Assert.True(pivot.deadzoneLooking);
        Assert.False(pivot.dzSprintState);

        s.Tap("Zoom");
        s.Seconds(0.5f);
        Assert.True(s.Player.zoomed);
        Assert.False(pivot.deadzoneLooking);
        Assert.True(pivot.dzAimState);
        // If this press counted, the mode would not return after the zoom ends, which the last
        // check would also catch.
        s.Tap("Toggle Deadzone Aiming");
        s.Seconds(0.1f);
        Assert.False(pivot.deadzoneLooking);
        Assert.True(pivot.dzAimState, "the toggle does nothing while zoomed");
        s.Tap("Zoom");
        s.Seconds(0.5f);
        Assert.True(pivot.deadzoneLooking);
    }

    /// <summary>
    /// With zooming in the dead zone switched on, an aiming view of 15 still moves the view
    /// directly, while 40 uses the box.
    /// </summary>
    [Theory]
    [InlineData(15f, false)]
    [InlineData(40f, true)]
    public void Dead_zone_zooming_aims_inside_the_box_only_with_a_wide_aiming_view(float zoomFov, bool inBox)
    {
        var (s, pivot, gun) = Armed();
        gun.zoomFOV = zoomFov;
        pivot.ToggleDeadzoneZooming();
        s.Tap("Zoom");
        s.Seconds(0.5f);
        Assert.Equal(inBox, pivot.deadzoneLooking);
        Assert.Equal(inBox, s.Player.dzAiming);
        float view = s.Rig.look.rotationX;
        // Two frames turn 2°, well inside the box, so the view stays still exactly when the box is
        // in use.
        Look(s, 1f, 0f, 2);
        Assert.Equal(inBox, MathF.Abs(s.Rig.look.rotationX - view) < 1e-4f);
    }

    [Fact]
    public void The_pivot_dips_once_per_walking_wave_and_plays_the_landing_motion_only_when_the_walker_allows_it()
    {
        var (s, pivot, _) = Armed();
        var anim = pivot.PivotAnimComponent;
        Assert.NotNull(anim);
        int starts = 0, waves = 0;
        var bob = s.Rig.player.GetComponent<VerticalBob>();
        float lastPhase = 0f;
        bool wasOn = false;
        float last = 0f;
        s.Stick(0f, 1f);
        for (int i = 0; i < 120; i++)
        {
            s.Host.RunFrame(1f / 60f);
            var st = anim[WeaponPivot.StepClip];
            // A start: the clip switched on, or rewound while still on.
            if (st.enabled && (!wasOn || st.time < last)) starts++;
            wasOn = st.enabled;
            last = st.time;
            // The bob's timer climbs through a wave and then starts over, so a fall in its value
            // marks a new wave.
            if (bob.timer < lastPhase) waves++;
            lastPhase = bob.timer;
        }
        // Guards the comparison below, which would also hold if neither a wave nor a start had
        // been counted.
        Assert.InRange(waves, 3, 6);
        Assert.Equal(waves, starts);
        s.Stick(0f, 0f);
        s.Seconds(1f);

        s.Walker.jumpingAnims = false;
        pivot.PlayLandAnim();
        Assert.False(anim.IsPlaying(WeaponPivot.LandClip));
        s.Walker.jumpingAnims = true;
        pivot.PlayLandAnim();
        Assert.True(anim.IsPlaying(WeaponPivot.LandClip));
        s.Seconds(1f);
        // The clip has to end at zero height, or the weapon would stay displaced after each
        // landing.
        Assert.Equal(0f, anim.Transform.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void In_sway_leading_the_weapon_leads_a_turn_and_the_crosshair_follows_it_then_it_settles_back()
    {
        var (s, pivot, _) = Armed();
        pivot.ToggleSwayLeadingMode();
        s.Seconds(0.1f);
        Assert.True(s.Player.Crosshair.Settings.raycastCrosshair);
        float view = s.Rig.look.rotationX;
        Look(s, 1f, 0f, 20);
        Assert.True(PivotYaw(pivot) > 0.5f, $"leads the turn to the right by {PivotYaw(pivot)}");
        Assert.True(s.Rig.look.rotationX > view + 10f, "the view turns as usual");
        // The ordinary gun sway is off while the pivot leads, so that the two do not add up.
        // Leaving the mode must restore the amount kept in swayAmt.
        Assert.Equal(0f, s.Rig.gunSway.swayAmount);
        s.Seconds(1f);
        Assert.InRange(MathF.Abs(PivotYaw(pivot)), 0f, 0.1f);

        pivot.ToggleSwayLeadingMode();
        s.Seconds(0.1f);
        Assert.False(s.Player.Crosshair.Settings.raycastCrosshair);
        Assert.Equal(pivot.swayAmt, s.Rig.gunSway.swayAmount);
    }
}
