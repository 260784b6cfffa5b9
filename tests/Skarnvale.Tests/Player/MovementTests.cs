/*
 * Drives a simulated player through stances, obstacles, falls, water, ladders, platforms and
 * slopes, and checks the walker's state and position. Each test builds its own MovementScene, adds
 * the level pieces it needs and lets the body settle before it gives input. Buttons set with Hold
 * stay down until released, so the order of holds, releases and steps is part of what is tested.
 * Forward is +Z, and a standing player's centre rests near y = 1 on the ground.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Contracts;

namespace Skarnvale.Tests.Player;

public class MovementTests
{
    /// <summary>
    /// Crouch and prone are toggles, so the button is held for one step and released. Other stance
    /// names only wait here; the caller starts the sprint itself.
    /// </summary>
    static void EnterStance(MovementScene s, string stance)
    {
        if (stance is "crouch" or "prone")
        {
            s.Hold(stance == "crouch" ? "Crouch" : "Prone");
            s.Host.Step();
            s.Hold(stance == "crouch" ? "Crouch" : "Prone", false);
        }
        // The stance needs the level's first half second and its own speed factor to settle.
        s.Seconds(1.5f);
    }

    /// <summary>
    /// Walking is 4 units per second and the stances multiply it: crouch gives 2.2 and prone 0.99.
    /// The test accepts 8% under to 3% over, which for walking is 3.68 to 4.12.
    /// </summary>
    [Theory]
    [InlineData("walk", 4.0f)]
    [InlineData("crouch", 4.0f * 0.55f)]
    [InlineData("prone", 4.0f * 0.55f * 0.45f)]
    [InlineData("sprint", 9.0f)]
    public void Steady_speed_over_one_second_follows_the_stance(string stance, float expected)
    {
        var s = new MovementScene();
        EnterStance(s, stance);
        // Full stick deflection counts as holding sprint, so no sprint button is needed.
        if (stance == "sprint") s.Stick(0f, 1f);
        else s.Hold("Forward");
        // This run-up is left out of the measurement, so that getting up to speed does not lower
        // the average.
        s.Seconds(1.5f);
        float d = s.DistanceOver(1f);
        Assert.InRange(d, expected * 0.92f, expected * 1.03f);
        Assert.Equal(stance == "sprint", s.Walker.sprintActive);
    }

    /// <summary>
    /// The obstacle is 1 deep around z = 2, so its faces are at z = 1.5 and 2.5. Getting past z = 3
    /// means the player went through the trigger or pushed the crate along, while the wall has to
    /// stop the body before its near face.
    /// </summary>
    [Theory]
    [InlineData("wall", false)]
    [InlineData("trigger", true)]
    [InlineData("loose crate", true)]
    public void Walking_into_what_stands_ahead(string obstacle, bool passes)
    {
        var s = new MovementScene();
        var o = MovementScene.Box(obstacle, new Vector3(0f, 1f, 2f), new Vector3(obstacle == "loose crate" ? 1f : 6f, 2f, 1f), "Stone", trigger: obstacle == "trigger");
        // Only the crate gets a rigidbody; at a mass of 2 it is light enough for the walking
        // player to shove aside.
        if (obstacle == "loose crate") o.AddComponent<Engine.Physics.Rigidbody>(b => b.mass = 2f);
        s.Seconds(1f);
        s.Hold("Forward");
        s.Seconds(2f);
        if (passes) Assert.True(s.Position.Z > 3f, $"got to {s.Position.Z}");
        else
        {
            // Stopped at once by the obstacle test, short of pressing into the wall.
            Assert.InRange(s.Position.Z, 0.8f, 1.11f);
            Assert.Equal(0f, s.Walker.inputY);
            Assert.Equal(128f, s.Walker.InputYLerpSpeed);
            s.Hold("Forward", false);
            s.Hold("Back");
            Assert.True(s.DistanceOver(1f) > 1.5f, "backing away still works");
        }
    }

    /// <summary>
    /// A deflection of 0.1 is below the 0.15 dead zone, so the only distance allowed is the small
    /// drift of a body at rest.
    /// </summary>
    [Fact]
    public void A_stick_inside_the_dead_zone_does_not_move_the_player()
    {
        var s = new MovementScene();
        s.Seconds(0.5f);
        s.Stick(0f, 0.1f);
        Assert.InRange(s.DistanceOver(1f), 0f, 0.02f);
        Assert.False(s.Walker.moving);
    }

    [Fact]
    public void Under_a_low_beam_a_crouched_player_cannot_stand_up_until_clear_of_it()
    {
        var s = new MovementScene();
        EnterStance(s, "crouch");
        // The beam is added once the player is down. It spans y = 1.5 to 2 and z = -1.5 to 1.5,
        // right over the crouched body, so a standing one would not fit.
        s.LowBeam(1.5f);
        s.Seconds(0.2f);
        Assert.False(s.Walker.RoomToStand);

        // Both ways of getting up are tried, the crouch toggle and then jump, and neither may
        // change the stance or the capsule height.
        s.Hold("Crouch");
        s.Seconds(0.1f);
        s.Hold("Crouch", false);
        s.Hold("Jump");
        s.Seconds(0.5f);
        s.Hold("Jump", false);
        Assert.True(s.Walker.crouched);
        Assert.Equal(s.Walker.crouchingCapsuleHeight, s.Walker.capsule.height, 3);
        Assert.InRange(s.Position.Y, 0.5f, 0.75f);

        // Out from under the beam (it is 3 m deep) standing works again.
        s.Hold("Forward");
        // At the crouched speed of 2.2 this covers about 3.3 units, well past the beam's edge at z
        // = 1.5.
        s.Seconds(1.5f);
        s.Hold("Forward", false);
        s.Seconds(0.2f);
        Assert.True(s.Walker.RoomToStand);
        s.Hold("Crouch");
        s.Host.Step();
        s.Hold("Crouch", false);
        s.Seconds(1f);
        Assert.False(s.Walker.crouched);
        Assert.Equal(s.Walker.standingCapsuleheight, s.Walker.capsule.height, 3);
    }

    /// <summary>
    /// The start is height above the resting level of y = 1, so the parameter is the real drop. For
    /// 8 the loss must lie between 2 x 7.4 = 14.8 and 16, which lets the measured fall be up to 0.6
    /// shorter than the drop.
    /// </summary>
    [Theory]
    [InlineData(4f, false)]
    [InlineData(8f, true)]
    public void A_fall_hurts_twice_its_height_once_past_the_threshold(float height, bool hurts)
    {
        var s = new MovementScene(new Vector3(0f, 1f + height, 0f));
        float fallStart = 0f, landedAt = 0f;
        // Samples the fall on each step while it lasts, because the final values are wanted after
        // falling has ended. A fallStart of 0 means that no fall has been seen yet, which keeps
        // the wait from ending before the drop begins.
        s.Host.StepUntil(() =>
        {
            if (s.Walker.falling) { fallStart = s.Walker.fallStartLevel; landedAt = s.Position.Y; }
            return fallStart != 0f && s.Walker.grounded && !s.Walker.falling;
        }, seconds: 5f);
        s.Seconds(0.5f);
        float lost = 100f - s.Player.hitPoints;
        if (!hurts)
        {
            Assert.Equal(0f, lost);
            return;
        }
        Assert.InRange(lost, 2f * (height - 0.6f), 2f * height);
        Assert.Equal(s.Walker.LastFallDamage, lost, 3);
        // landedAt comes from the last step still falling, a little above the ground, so the
        // difference is short of the full fall; the 0.5 makes up for that.
        Assert.True(fallStart - landedAt > s.Walker.fallDamageThreshold - 0.5f);
    }

    /// <summary>
    /// The drop is about 11, more than the 8 that hurts on dry ground, so full health can only come
    /// from the water.
    /// </summary>
    [Fact]
    public void Landing_in_water_after_a_long_fall_does_no_damage()
    {
        var s = new MovementScene(new Vector3(0f, 12f, 0f));
        s.WaterVolume(new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f));
        s.Seconds(3f);
        Assert.True(s.Walker.inWater);
        Assert.Equal(100f, s.Player.hitPoints);
    }

    [Fact]
    public void Under_water_the_player_drowns_after_ten_seconds_and_loses_seven_every_1_75_s_after_fifteen()
    {
        // A deep tank: the player starts well under its surface at y = 20.
        var s = new MovementScene(new Vector3(0f, 12f, 0f));
        s.WaterVolume(new Vector3(0f, 10f, 0f), new Vector3(10f, 20f, 10f));
        s.Host.Step(3);
        Assert.True(s.Walker.swimming && s.Walker.belowWater && s.Walker.holdingBreath);
        float dive = s.Walker.diveStartTime;

        // Steps until the game clock is t seconds past the start of the dive. Times must be given
        // in rising order, as one already passed returns at once.
        void Until(float t) { while (Engine.Time.NowF < dive + t) s.Host.Step(); }
        Until(9.8f);
        Assert.False(s.Walker.drowning);
        Until(10.2f);
        Assert.True(s.Walker.drowning);
        // The checks sit on both sides of each loss: none at 14.9 s, 7 points by 15.2 s, no more
        // at 16.6 s, and the next 7 by 17 s, since 15 + 1.75 = 16.75.
        Until(14.9f);
        Assert.Equal(100f, s.Player.hitPoints);
        Until(15.2f);
        Assert.Equal(93f, s.Player.hitPoints);
        Until(16.6f);
        Assert.Equal(93f, s.Player.hitPoints);
        Until(17.0f);
        Assert.Equal(86f, s.Player.hitPoints);
        Assert.True(s.Position.Y < 19f, "stays under the surface");
    }

    [Fact]
    public void The_underwater_look_is_on_while_the_camera_is_under_and_the_old_one_comes_back_on_leaving()
    {
        var s = new MovementScene(new Vector3(0f, 5f, 0f));
        var zone = s.WaterVolume(new Vector3(0f, 5f, 0f), new Vector3(10f, 10f, 10f)).GetComponent<WaterZone>();
        // Read before the first step, while the fog is still the one from above water, so it can
        // be compared after leaving.
        float fogEnd = Engine.Rendering.RenderSettings.fog.end;
        s.Host.Step(3);
        Assert.True(zone.Underwater);
        Assert.Equal(zone.underwaterFogEnd, Engine.Rendering.RenderSettings.fog.end);

        // The water reaches only to x = 5, so this move takes the body and the camera out of it at
        // once.
        s.Rig.player.Transform.Position = new Vector3(20f, 1f, 0f);
        s.Host.Step(3);
        Assert.False(zone.Underwater);
        Assert.False(s.Walker.inWater || s.Walker.swimming || s.Walker.holdingBreath);
        Assert.Equal(fogEnd, Engine.Rendering.RenderSettings.fog.end);
    }

    /// <summary>
    /// The ladder volume fills z = -0.7 to 0.7 and the wall's face stands at z = 0.7, so pushing
    /// forward cannot carry the player off the ladder.
    /// </summary>
    [Theory]
    [InlineData("jump")]
    [InlineData("forward looking up")]
    public void On_a_ladder_against_a_wall_the_player_climbs_without_gravity_and_letting_go_holds_the_height(string how)
    {
        var s = new MovementScene();
        // The rungs stand against a wall just ahead: climbing presses the body into it.
        MovementScene.Box("Wall", new Vector3(0f, 5f, 0.9f), new Vector3(4f, 10f, 0.4f), "Stone");
        s.LadderVolume(new Vector3(0f, 5f, 0f), new Vector3(2f, 10f, 1.4f));
        s.Seconds(0.5f);
        Assert.True(s.Walker.climbing);
        if (how == "jump") s.Hold("Jump");
        else
        {
            s.Rig.look.rotationY = 50f;
            s.Hold("Forward");
        }
        // From y = 1, jump gains about 4.5 and the forward climb about 1.9 in this time, ending
        // near 5.5 and 2.9. The limits of 4 and 2.5 leave room for a slow start.
        s.Seconds(1.5f);
        s.Hold("Jump", false);
        s.Hold("Forward", false);
        float y = s.Position.Y;
        // 3 m/s on jump; 0.2 + 4 x 0.25 x 50/48 = 1.24 m/s pushing forward with the view 50 degrees up.
        Assert.True(y > (how == "jump" ? 4f : 2.5f), $"climbed to {y}");
        s.Seconds(1f);
        Assert.InRange(s.Position.Y, y - 0.1f, y + 0.1f);
        Assert.False(s.Walker.rigidbody.useGravity);
    }

    /// <summary>
    /// The ledge turns its own collider off once used, and the approach volume turns it back on.
    /// The approach component therefore needs the ledge's collider, and the ledge has to be built
    /// first.
    /// </summary>
    [Fact]
    public void Walking_into_a_ledge_pulls_the_player_up_onto_it_once_until_re_armed()
    {
        var s = new MovementScene();
        // A block 1.7 high whose front face is at z = 2, the ledge volume along its top edge, an approach volume before it.
        MovementScene.Box("Block", new Vector3(0f, 0.85f, 4f), new Vector3(6f, 1.7f, 4f), "Stone");
        var ledge = MovementScene.Box("Ledge", new Vector3(0f, 1.4f, 1.7f), new Vector3(6f, 1f, 0.6f), trigger: true);
        ledge.AddComponent<EdgeClimbTrigger>();
        var approach = MovementScene.Box("Approach", new Vector3(0f, 1f, 0.5f), new Vector3(6f, 2f, 1f), trigger: true);
        approach.AddComponent<EdgeClimbTriggerActivate>(a => a.triggerToActivate = ledge.GetComponent<Engine.Physics.BoxCollider>());
        var box = ledge.GetComponent<Engine.Physics.BoxCollider>();
        s.Seconds(0.6f);
        s.Hold("Forward");
        // The block starts at z = 2, so being grounded beyond 2.6 means standing on its top, not
        // hanging at its edge.
        s.Host.StepUntil(() => s.Position.Z > 2.6f && s.Walker.grounded, seconds: 3f);
        s.Hold("Forward", false);
        s.Seconds(0.5f);
        // The block's top at 1.7 plus the body's centre 1 above its feet gives 2.7.
        Assert.InRange(s.Position.Y, 2.6f, 2.8f);
        Assert.False(s.Walker.climbing);
        Assert.False(box.Enabled);

        // Back down in front of it, the approach volume arms the ledge again.
        s.Rig.player.Transform.Position = new Vector3(0f, 1f, 0.5f);
        s.Seconds(0.2f);
        Assert.True(box.Enabled);
    }

    /// <summary>
    /// Covers two separate refusals: a button kept down through the landing, and a fresh press that
    /// comes too soon after it. A release and one second on the ground in between make the second
    /// jump possible.
    /// </summary>
    [Fact]
    public void A_jump_right_after_landing_is_refused_and_holding_jump_does_not_hop_again()
    {
        var s = new MovementScene();
        s.Seconds(1f);
        s.Hold("Jump");
        s.Host.Step();
        Assert.True(s.Walker.jumping);
        Assert.True(s.Walker.CameraAnimationComponent.IsPlaying("CameraJump"));
        // Held through the landing: no second jump.
        s.Seconds(2f);
        Assert.False(s.Walker.jumping);
        Assert.InRange(s.Position.Y, 0.95f, 1.05f);

        s.Hold("Jump", false);
        s.Seconds(1f);
        s.Tap("Jump");
        s.Host.Step();
        Assert.True(s.Walker.jumping);
        // Stops on the first step after the jump has ended, so the next tap falls right at the
        // landing.
        s.Host.StepUntil(() => !s.Walker.jumping, seconds: 3f);
        s.Tap("Jump");
        s.Host.Step();
        Assert.False(s.Walker.jumping);
    }
}

public class MovementStateTests
{
    /// <summary>
    /// Sprint is on during the hold in both cases; only the release differs. After 0.3 s it stays
    /// on as a toggle, after 1 s it ends with the button.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(1.0f, false)]
    public void Sprint_button_tap_toggles_the_sprint_on_and_a_long_hold_ends_it_on_release(float holdSeconds, bool sprintingAfter)
    {
        var s = new MovementScene();
        s.Seconds(1f);
        s.Hold("Forward");
        s.Seconds(0.2f);
        s.Hold("Sprint");
        s.Seconds(holdSeconds);
        Assert.True(s.Walker.sprintActive);
        s.Hold("Sprint", false);
        s.Seconds(0.3f);
        Assert.Equal(sprintingAfter, s.Walker.sprintActive);
    }

    [Fact]
    public void Stamina_runs_out_after_five_seconds_of_sprint_and_refills_after_the_wait()
    {
        var s = new MovementScene();
        s.Seconds(1f);
        s.Stick(0f, 1f);
        // 4.5 s is just short of the five-second limit and the next second passes it, so canRun
        // has to change between the two checks.
        s.Seconds(4.5f);
        Assert.True(s.Walker.canRun);
        s.Seconds(1f);
        Assert.False(s.Walker.canRun);
        Assert.True(s.Walker.staminaDepleted);
        s.Stick(0f, 0f);
        s.Seconds(3.2f);
        Assert.False(s.Walker.staminaDepleted);
        Assert.Equal(s.Walker.staminaForSprint, s.Walker.staminaForSprintAmt, 3);
    }

    /// <summary>
    /// The wall's near face is at x = -0.9, close on the left, while the right side is open. The
    /// refused lean must leave leanAmt at exactly 0, and the free one must reach the full
    /// leanDistance.
    /// </summary>
    [Fact]
    public void Leaning_towards_a_wall_on_that_side_is_refused()
    {
        var s = new MovementScene();
        MovementScene.Box("Wall", new Vector3(-1f, 1.5f, 0f), new Vector3(0.2f, 3f, 6f), "Stone");
        s.Seconds(1f);
        s.Hold("Lean Left");
        s.Seconds(0.5f);
        Assert.Equal(0f, s.Walker.leanAmt);
        s.Hold("Lean Left", false);
        s.Hold("Lean Right");
        s.Seconds(0.5f);
        Assert.Equal(s.Walker.leanDistance, s.Walker.leanAmt, 3);
        Assert.InRange(s.Walker.leanPos, 0.7f, 0.76f);
        Assert.True(s.Rig.leanObj.GetComponent<Engine.Physics.CapsuleCollider>().Enabled);
        // A shot from the right side meets the leaning body where the standing one would not be.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(5f, 1.6f, 0f), -Vector3.UnitX, out var hit, 10f, Layers.Mask(Layers.Lean)));
        Assert.InRange(hit.point.X, 0.9f, 1.2f);
        // The body itself stays at x = 0; only the lean collider reaches out to where the ray met
        // it.
        Assert.InRange(s.Position.X, -0.05f, 0.05f);
    }

    [Fact]
    public void A_moving_platform_carries_a_player_standing_still_on_it_and_lets_go_when_stepped_off()
    {
        var s = new MovementScene(new Vector3(0f, 2.5f, 0f));
        var deck = MovementScene.Box("Deck", new Vector3(0f, 1f, 0f), new Vector3(4f, 0.5f, 4f), "Metal");
        // With 20 units to travel at speed 2, the deck does not turn back during the test, which
        // lasts 4.5 s.
        deck.AddComponent<MovingPlatform>(p => { p.pointA = new Vector3(0f, 1f, 0f); p.pointB = new Vector3(20f, 1f, 0f); p.speed = 2f; p.waitTime = 0f; });
        s.Seconds(0.5f);
        Assert.True(s.Walker.playerParented);
        // Both starting points are taken after the player has settled on the deck, so the landing
        // does not count. In 2 s the deck moves about 4 and the rider must match it within 0.3.
        float x0 = s.Position.X, deck0 = deck.Transform.Position.X;
        s.Seconds(2f);
        float carried = s.Position.X - x0, moved = deck.Transform.Position.X - deck0;
        Assert.InRange(moved, 3.5f, 4.1f);
        Assert.InRange(carried, moved - 0.3f, moved + 0.3f);

        // Walking off the side: the player is let go at the edge.
        s.Hold("Forward");
        s.Seconds(2f);
        Assert.False(s.Walker.playerParented);
        Assert.Null(s.Rig.player.Transform.Parent);
    }

    /// <summary>
    /// The 4-unit trip at speed 2 takes 2 s of the 4 s waited. The deck's upper face ends at 4.5,
    /// so the rider's centre should be near 5.5. The second lift has nobody on it and must not
    /// move.
    /// </summary>
    [Fact]
    public void A_lift_waits_for_its_rider_then_takes_it_to_the_top()
    {
        var s = new MovementScene(new Vector3(0f, 1.5f, 0f));
        var deck = MovementScene.Box("Lift", new Vector3(0f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f), "Metal");
        var lift = deck.AddComponent<MovingElevator>(e => { e.bottom = new Vector3(0f, 0.25f, 0f); e.top = new Vector3(0f, 4.25f, 0f); e.speed = 2f; });
        var empty = MovementScene.Box("Idle lift", new Vector3(10f, 0.25f, 0f), new Vector3(3f, 0.5f, 3f), "Metal");
        var idle = empty.AddComponent<MovingElevator>(e => { e.bottom = new Vector3(10f, 0.25f, 0f); e.top = new Vector3(10f, 4.25f, 0f); });
        s.Seconds(4f);
        Assert.True(lift.atTop);
        Assert.False(idle.atTop || idle.travelling);
        Assert.InRange(s.Position.Y, 4.5f + 0.9f, 4.5f + 1.1f);
        // Staying on at the top does not send it straight back down.
        s.Seconds(3f);
        Assert.True(lift.atTop && !lift.travelling);
    }

    /// <summary>
    /// The ramp is 20 long and placed by its middle, 10 along the slope from the foot: at 20
    /// degrees that is 3.4 up and 9.4 forward. The negative angle raises the +Z end. The player
    /// starts 2 before the foot.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]
    [InlineData(50f, false)]
    public void Uphill_the_walk_stops_on_ground_steeper_than_the_slope_limit(float angle, bool climbs)
    {
        var s = new MovementScene(new Vector3(0f, 1f, -2f));
        // A long ramp rising toward +Z from its foot at z = 0.
        float a = angle * MathF.PI / 180f;
        var ramp = MovementScene.Box("Ramp", new Vector3(0f, MathF.Sin(a) * 10f - 0.2f, MathF.Cos(a) * 10f), new Vector3(6f, 0.4f, 20f), "Stone");
        ramp.Transform.Rotation = Mathx.Euler(-angle, 0f, 0f);
        s.Seconds(0.6f);
        s.Hold("Forward");
        s.Seconds(3f);
        if (climbs) Assert.True(s.Position.Y > 3f, $"climbed to {s.Position.Y}");
        else
        {
            Assert.InRange(s.Position.Y, 1f, 2.5f);
            Assert.True(s.Walker.rayTooSteep);
        }
    }

    [Fact]
    public void Death_drops_to_the_prone_height_and_stops_drive_and_look()
    {
        var s = new MovementScene();
        s.Seconds(1f);
        // Forward stays held through the death, so the last distance check shows that input no
        // longer moves the body.
        s.Hold("Forward");
        s.Player.ApplyDamage(150f);
        s.Seconds(1f);
        Assert.Equal(s.Walker.proneCamHeight, s.Walker.midPos);
        Assert.Equal(s.Walker.crouchingCapsuleHeight / 1.15f, s.Walker.capsule.height, 3);
        Assert.False(s.Rig.look.Enabled);
        Assert.InRange(s.DistanceOver(1f), 0f, 0.05f);
    }

    /// <summary>
    /// The crate starts 5 to the player's right and must still be 5 away after the shift, which
    /// shows that objects move together with the player. The ground is 2000 wide so that it reaches
    /// x = 800, and being grounded at the end shows it moved too.
    /// </summary>
    [Fact]
    public void Far_from_the_origin_the_world_shifts_so_the_player_stands_at_it()
    {
        var s = new MovementScene(new Vector3(800f, 1f, 0f), groundSize: 2000f);
        var crate = MovementScene.Box("Crate", new Vector3(805f, 0.5f, 3f), Vector3.One);
        s.Seconds(0.2f);
        var recenter = s.Rig.player.GetComponent<WorldRecenter>();
        Assert.True(recenter.worldRecenterTime > 0f);
        Assert.InRange(s.Position.X, -0.2f, 0.2f);
        Assert.Equal(5f, crate.Transform.Position.X - s.Position.X, 0.2f);
        s.Seconds(0.5f);
        Assert.True(s.Walker.grounded);
    }
}

public class LoweredGunTests
{
    [Fact]
    public void Under_water_the_hud_shows_swimming_and_a_breath_meter_that_runs_down()
    {
        var s = new MovementScene(new Vector3(0f, 12f, 0f));
        s.WaterVolume(new Vector3(0f, 10f, 0f), new Vector3(10f, 20f, 10f));
        var manager = new SceneObject("GP_Manager").AddComponent<Skarnvale.Mission.GP_manager>();
        var hud = Skarnvale.Scenes.MissionHudLayout.Build(manager).GetComponent<Skarnvale.Mission.HudReadouts>();
        s.Host.StepSeconds(1f);
        Assert.True(hud.breath.ActiveInHierarchy);
        Assert.Equal(Skarnvale.Mission.HudReadouts.Swimming, hud.stance.text);
        // Two readings are compared, so the result does not depend on how much breath was used
        // before the first one.
        float early = hud.breathFill.fillAmount;
        s.Host.StepSeconds(3f);
        Assert.InRange(hud.breathFill.fillAmount, early - 0.25f, early - 0.15f); // 3 s of a 15 s breath
    }

    [Fact]
    public void Under_water_the_lowered_gun_leaves_no_stub_in_view()
    {
        var s = new MovementScene(new Vector3(0f, 12f, 0f), weapons: true, weaponOptions: HeldGuns.Options());
        s.WaterVolume(new Vector3(0f, 10f, 0f), new Vector3(10f, 20f, 10f));
        s.Host.StepSeconds(2.5f);
        Assert.True(s.Walker.holdingBreath && s.Walker.hideWeapon);
        var cam = s.Rig.weaponCamera ?? s.Rig.mainCamera;
        // The bottom edge of the view as a slope, y over z, from half the vertical field of view;
        // dividing by 360 turns degrees into radians and halves the angle. A field of view of 60
        // would give -0.577.
        float edge = -MathF.Tan(cam.fieldOfView * MathF.PI / 360f);
        foreach (var r in s.Weapons.CurrentWeaponBehaviorComponent.weaponMesh.GetComponentsInChildren<Engine.Rendering.MeshRenderer>())
        {
            if (r.mesh == null || r.SceneObject.Name.StartsWith("Flash")) continue;
            var b = Skarnvale.Content.GunModels.ModelBounds(r.SceneObject, cam.Transform);
            // Tests the eight corners of each mesh's box in camera space. Corners at a depth of
            // 0.05 or less are left out, because y / z has no use at or behind the camera.
            foreach (float x in new[] { b.Min.X, b.Max.X })
                foreach (float y in new[] { b.Min.Y, b.Max.Y })
                    foreach (float z in new[] { b.Min.Z, b.Max.Z })
                        if (z > 0.05f) Assert.True(y / z < edge, $"{r.SceneObject.Name} shows at {y / z} above the view's bottom edge {edge}");
        }
    }
}
