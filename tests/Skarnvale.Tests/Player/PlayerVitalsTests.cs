/*
 * Checks health, armour, pain flashes, death, hunger and thirst, and bullet time. Most tests use a
 * MissionFixture and hurt the player directly, while the walking test uses a MovementScene and the
 * tuning test builds a rig on a bare host. Results are read from the player and from shared state
 * such as PlayerPref and Time. Host seconds keep running when game time is slowed or paused, so
 * waits and game durations differ in those tests.
 */
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Tests.Mission;

namespace Skarnvale.Tests.Player;

public class PlayerVitalsTests
{
    /// <summary>
    /// Without armour the two hits would take all 100 points. The wait of 15.2 s goes just past the
    /// armour's time, and the last hit then counts in full.
    /// </summary>
    [Fact]
    public void Worn_armour_ignores_damage_and_starts_its_timer_on_the_first_hit()
    {
        var m = new MissionFixture(armour: 1);
        m.manager.usearmor();
        m.player.ApplyDamage(50f);
        m.player.ApplyDamage(50f);
        Assert.Equal(100f, m.player.hitPoints);
        Assert.True(PlayerPref.IsStartArmor);
        m.host.StepSeconds(15.2f);
        Assert.False(PlayerPref.IsPickArmor, "the armour runs out 15 s after its first hit");
        m.player.ApplyDamage(10f);
        Assert.Equal(90f, m.player.hitPoints);
    }

    /// <summary>
    /// The flash alpha is damage / 5 with a ceiling of 1, so 2.5 gives 0.5 and 30 gives 1. The pain
    /// sound changes between 30 and 31 damage.
    /// </summary>
    [Theory]
    [InlineData(30f, 70, 1f, "little")]
    [InlineData(31f, 69, 1f, "big")]
    [InlineData(2.5f, 98, 0.5f, "little")]   // 97.5 shows 98 (halves to even)
    [InlineData(3.5f, 96, 0.7f, "little")]   // 96.5 shows 96
    [InlineData(61f, 39, 1f, "big")]         // leaving less than 40 is a big hurt
    public void Damage_lowers_health_flashes_and_picks_a_pain_sound(float damage, int shown, float flash, string pain)
    {
        var m = new MissionFixture();
        m.player.ApplyDamage(damage);
        Assert.Equal(shown, m.player.HealthShown);
        Assert.Equal(flash, m.player.LastFlashAlpha, 3);
        Assert.Equal(pain, m.player.LastPainSound);
        // The stored health drops the fraction while the shown one rounds: 97.5 is stored as 97
        // and shown as 98.
        Assert.Equal((int)(100f - damage), PlayerPref.Health);
    }

    [Fact]
    public void Each_hit_fades_its_own_flash_over_three_quarters_of_a_second_and_spent_flashes_serve_later_hits()
    {
        var m = new MissionFixture();
        m.player.ApplyDamage(2.2f);            // alpha 0.44
        m.host.StepSeconds(0.25f);
        m.player.ApplyDamage(1.1f);            // alpha 0.22, while the first still shows
        var flashes = SceneObject.FindAll<PainFade>(includeInactive: true);
        Assert.Equal(2, flashes.Count(f => f.alpha > 0f));
        // The first flash is now 0.8 s old and gone, the second 0.55 s old and still faint.
        // Another 0.3 s takes the second past its 0.75 s as well.
        m.host.StepSeconds(0.55f);
        var first = flashes.OrderBy(f => f.alpha).First();
        Assert.Equal(0f, first.alpha);         // 0.75 s after its hit
        Assert.True(flashes.Single(f => f != first).alpha is > 0.02f and < 0.1f);
        m.host.StepSeconds(0.3f);
        Assert.All(flashes, f => Assert.Equal(0f, f.alpha));

        // Both flashes are spent by now, so this hit has to reuse one of them; its alpha is 1 / 5
        // = 0.2.
        m.player.ApplyDamage(1f);
        Assert.Equal(flashes.Length, SceneObject.FindAll<PainFade>(includeInactive: true).Length);   // no new flash object
        Assert.Contains(flashes, f => f.alpha > 0.15f);
    }

    /// <summary>
    /// The limits are inclusive: exactly 40 left is yellow and exactly 25 is red, while 41 keeps
    /// the normal colour.
    /// </summary>
    [Theory]
    [InlineData(60f, "yellow")]
    [InlineData(75f, "red")]
    [InlineData(59f, "normal")]
    public void Health_text_turns_yellow_at_forty_and_red_at_twenty_five(float damage, string colour)
    {
        var m = new MissionFixture();
        m.player.ApplyDamage(damage);
        var expected = colour switch { "yellow" => Color.Yellow, "red" => Color.Red, _ => m.player.healthTextColor };
        Assert.Equal(expected, m.player.HealthTextColor);
    }

    [Fact]
    public void Healing_is_capped_at_one_hundred_and_the_dead_are_neither_healed_nor_hurt()
    {
        var m = new MissionFixture();
        m.player.ApplyDamage(20f);
        m.player.HealPlayer(50f);
        Assert.Equal(100f, m.player.hitPoints);

        // From 100 this leaves only half a point, which already counts as dead.
        m.player.ApplyDamage(99.5f);
        Assert.True(m.player.IsDead);
        float hp = m.player.hitPoints;
        m.player.HealPlayer(50f);
        m.player.ApplyDamage(10f);
        Assert.Equal(hp, m.player.hitPoints);
    }

    [Fact]
    public void Death_sets_game_over_at_once_and_hands_over_to_the_game_over_screen_one_second_later()
    {
        var m = new MissionFixture();
        m.player.ApplyDamage(200f);
        Assert.True(PlayerPref.IsGameOver);
        // The checks at 0.9 s and 1.1 s enclose the one-second delay.
        m.host.StepSeconds(0.9f);
        Assert.False(m.manager.GPGameOver.GameOver.ActiveSelf);
        m.host.StepSeconds(0.2f);
        Assert.True(m.manager.GPGameOver.GameOver.ActiveSelf);
        Assert.Equal("+$12", m.manager.GPGameOver.Cash.text);
        Assert.Equal(0f, Time.TimeScale);
        Assert.False(m.Hud.crossHair1.ActiveInHierarchy, "no crosshair over the outcome screen");
    }

    [Fact]
    public void Bullet_time_ramps_down_to_its_speed_then_back_to_one()
    {
        var m = new MissionFixture();
        m.player.StartRoutine(m.player.ActivateBulletTime(2f));
        float last = 1f;
        for (int i = 0; i < 30; i++)
        {
            m.host.Step();
            // Frame time is itself slowed by the current scale, hence the factor last. From 1 the
            // first step may fall by at most 0.05, and at that pace 0.35 is reached in about 21 of
            // the 30 frames.
            Assert.True(last - Time.TimeScale <= 3f * (1f / 60f) * last + 1e-4f, "at most 3 x frame time per frame");
            last = Time.TimeScale;
        }
        Assert.Equal(0.35f, Time.TimeScale, 3);
        Assert.Equal(0.02f * 0.35f, Time.FixedDeltaTime, 4);
        m.host.StepSeconds(8f);
        Assert.False(m.player.bulletTimeActive);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void A_second_bullet_time_call_while_active_does_nothing_and_the_first_keeps_its_end()
    {
        var m = new MissionFixture();
        m.player.StartRoutine(m.player.ActivateBulletTime(1f));
        Assert.True(m.player.bulletTimeActive);
        m.host.StepSeconds(0.5f);
        m.player.StartRoutine(m.player.ActivateBulletTime(5f));
        Assert.True(m.player.bulletTimeActive);
        // One second of slowed game time is a few seconds of frames; five would be many more.
        m.host.StepSeconds(4f);
        Assert.False(m.player.bulletTimeActive, "ended by the first call's second, not held on by the second call");
    }

    [Fact]
    public void Pause_leaves_bullet_time_and_the_physics_step_alone()
    {
        var m = new MissionFixture(setup: p => p.regenerateHealth = true);
        m.player.ApplyDamage(50f);
        TimeScale.Pause(GP_manager.PauseScreenReason);
        // A long wait with the clock stopped: regeneration must add nothing, and the physics step
        // must keep its 0.02.
        m.host.StepSeconds(20f);
        Assert.Equal(50f, m.player.hitPoints);
        Assert.Equal(0.02f, Time.FixedDeltaTime, 4);
        TimeScale.Resume(GP_manager.PauseScreenReason);
        m.host.StepSeconds(8f);
        Assert.True(m.player.hitPoints > 50f, "regeneration resumes with the clock");
    }

    [Theory]
    [InlineData("hunger", -5f, 85f, false)]   // full after 3 s, then hurt at 3, 6 and 9 s
    [InlineData("thirst", -5f, 85f, false)]
    [InlineData("hunger", -60f, 0f, true)]    // the second starvation hurt kills
    public void Full_hunger_or_thirst_hurts_at_its_interval_with_the_pain_flash_and_can_kill(string need, float hurt, float left, bool dead)
    {
        var m = new MissionFixture(setup: p => p.Vitals.Settings = need == "hunger"
            ? p.Vitals.Settings with { usePlayerHunger = true, maxHungerPoints = 3f, hungerInterval = 1f, starveInterval = 3f, starveDmgAmt = hurt }
            : p.Vitals.Settings with { usePlayerThirst = true, maxThirstPoints = 3f, thirstInterval = 1f, thirstDmgInterval = 3f, thirstDmgAmt = hurt });
        // Stops before the need is full at 3 s, so no health may be lost yet. By 10 s there have
        // been three hurts, 100 - 3 x 5 = 85, or with 60 a second one that ends at 0.
        m.host.StepSeconds(2.5f);
        Assert.Equal(100f, m.player.hitPoints);
        m.host.StepSeconds(7.5f);
        Assert.Equal(left, m.player.hitPoints);
        // The alpha is 0.44 for a hurt of 5 and of 60 alike, unlike ApplyDamage, where it grows
        // with the damage.
        Assert.Equal(0.44f, m.player.LastFlashAlpha, 3);
        Assert.Equal(dead, PlayerPref.IsGameOver);
    }

    [Fact]
    public void The_bullet_time_key_slows_the_world_speeds_the_walk_and_a_second_press_lets_go()
    {
        var s = new MovementScene();
        s.Seconds(0.5f);
        s.Tap("Bullet Time");
        s.Seconds(1.5f);
        Assert.Equal(0.35f, Time.TimeScale, 3);
        Assert.Equal(2f, s.Walker.playerSpeedMult);
        s.Hold("Forward");
        s.Seconds(1f);
        // The distance is divided by game time, not host time: two host seconds at 0.35 are 0.7
        // game seconds, in which the doubled walk covers about 5.6.
        double start = Time.Now;
        float d = s.DistanceOver(2f);
        // Twice the walk speed in game time: 8 units per game second.
        Assert.InRange(d / (float)(Time.Now - start), 8f * 0.92f, 8f * 1.03f);

        s.Hold("Forward", false);
        s.Tap("Bullet Time");
        s.Seconds(2f);
        Assert.Equal(1f, s.Walker.playerSpeedMult);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(TimeScale.IsHeld(BulletTime.Key));
    }

    [Fact]
    public void The_rig_hands_each_part_its_own_copy_of_the_scene_tuning()
    {
        var host = GameHost.CreateHeadless();
        var tuning = new BulletTimeSettings { allowBulletTime = false };
        var a = PlayerRigBuilder.Build(new PlayerRigOptions { bulletTime = tuning, useRay = new UseRaySettings { reachDistance = 3f } });
        // Changes the speed through the built part; the tuning object must still say 0.35, which
        // shows that the part does not share it.
        a.fpsPlayer.BulletTime.Settings.bulletTimeSpeed = 0.5f;
        Assert.False(a.fpsPlayer.BulletTime.Settings.allowBulletTime);
        Assert.Equal(3f, a.fpsPlayer.UseRay.Settings.reachDistance);
        Assert.Equal(0.35f, tuning.bulletTimeSpeed);

        host.Step();
        // The copied setting must also take effect: with bullet time not allowed, the key leaves
        // the clock at 1.
        Input.State.Tap("Bullet Time");
        host.StepSeconds(1f);
        Assert.False(a.fpsPlayer.bulletTimeActive);
        Assert.Equal(1f, Time.TimeScale);
    }
}
