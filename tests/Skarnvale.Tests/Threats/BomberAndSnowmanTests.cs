/*
 * Plays out the bomber, the snowman and the enemy health bar in an EnemyScene with a mission,
 * moving objects to set distances and stepping the host. The bomber tests share Yard and Place,
 * which measure from the player's feet, and read the outcome from PlayerPref, ThreatLinks and the
 * player's hitPoints. The snowman and health bar tests set up their own scenes and check the state
 * that follows from distance and view.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Profile;
using Skarnvale.Scenes;
using Skarnvale.Tests.Enemies;
using Skarnvale.Threats;

namespace Skarnvale.Tests.Threats;

public class BomberTests
{
    static readonly Vector3 Feet = new(0f, 0f, -20f);

    /// <summary>
    /// Puts the bomber the given distance ahead of the player, turned to face back. Unless walking
    /// is set his agent is switched off, so he stays at the exact distance a test asks for. The two
    /// steps let the scene settle before the caller looks.
    /// </summary>
    static (EnemyScene s, Suicide bomber) Yard(float distance, bool walking = false)
    {
        var s = new EnemyScene(Feet, withMission: true);
        var bomber = ThreatKit.Bomber(Feet + new Vector3(0f, 0f, distance), yaw: 180f);
        if (!walking) bomber.agent.Enabled = false;
        s.host.Step();
        s.host.Step();
        return (s, bomber);
    }

    /// <summary>
    /// The distance counts from the player's feet, not from where the bomber stands: 29 puts him at
    /// z = 9, since the feet are at z = -20.
    /// </summary>
    static void Place(Suicide b, float distance) => b.Transform.Position = Feet + new Vector3(0f, 0f, distance);

    [Fact]
    public void The_warning_shows_once_at_29_units_and_not_again_after_walking_away_and_back()
    {
        var (s, bomber) = Yard(35f);
        Assert.Equal(0, ThreatLinks.BomberWarnings);
        Place(bomber, 29f);
        s.host.Step();
        Assert.Equal(1, ThreatLinks.BomberWarnings);
        Place(bomber, 45f);
        // Half a second at 45 and another back at 29 gives many steps in which a second warning
        // would be counted.
        s.Seconds(0.5f);
        Place(bomber, 29f);
        s.Seconds(0.5f);
        Assert.Equal(1, ThreatLinks.BomberWarnings);
        Assert.True(bomber.SceneObject.ActiveSelf);
    }

    [Fact]
    public void His_agent_walks_him_to_the_player_where_he_blows_up_and_the_mission_is_lost()
    {
        var (s, bomber) = Yard(16f, walking: true);
        s.StepUntil(() => !bomber.SceneObject.ActiveSelf, 20f);
        Assert.True(bomber.isDead);
        Assert.True(bomber.playerDistance < 3f);
        // The loss is given up to two seconds to follow the blast, as it need not come on the step
        // in which his object goes inactive.
        Assert.True(s.StepUntil(() => PlayerPref.IsGameOver, 2f));
        Assert.True(s.Player.hitPoints <= 0f);
    }

    [Fact]
    public void He_waits_while_the_intro_flight_holds_the_player_and_comes_on_once_the_player_takes_over()
    {
        var (s, bomber) = Yard(16f, walking: true);
        var input = s.Player.GetComponent<Skarnvale.Player.InputControl>();
        input.inputResting = true;
        // Kept so that the test can tell a bomber who stood still from one who walked but had not
        // yet gone off.
        var start = bomber.Transform.Position;
        s.Seconds(12f);
        Assert.True(bomber.SceneObject.ActiveSelf);
        Assert.False(PlayerPref.IsGameOver);
        Assert.True(Vector3.Distance(start, bomber.Transform.Position) < 1f, "he stood while the player was held");
        input.inputResting = false;
        Assert.True(s.StepUntil(() => !bomber.SceneObject.ActiveSelf, 20f));
        Assert.True(s.StepUntil(() => PlayerPref.IsGameOver, 2f));
    }

    /// <summary>
    /// The last two rows sit on either side of the six units: from 7 the player is unhurt, from 5
    /// hitPoints drop and the game is over. The same flag answers both checks.
    /// </summary>
    [Theory]
    [InlineData(50f, false)]
    [InlineData(7f, false)]
    [InlineData(5f, true)]
    public void A_shot_sets_him_off_where_he_stands_and_hurts_the_player_only_within_six_units(float distance, bool lost)
    {
        var (s, bomber) = Yard(distance);
        float hp = s.Player.hitPoints;
        // Attack is called directly in place of a shot and turns his object off with no step
        // between. The harm is looked for only after 1.5 seconds, so a late blast would still be
        // seen at 7 and 50.
        bomber.Attack();
        Assert.False(bomber.SceneObject.ActiveSelf);
        s.Seconds(1.5f);
        Assert.Equal(lost, PlayerPref.IsGameOver);
        Assert.Equal(lost, s.Player.hitPoints < hp);
    }
}

public class SnowmanTests
{
    [Fact]
    public void It_pops_up_when_seen_within_range_and_hides_only_when_out_of_sight_and_far()
    {
        var s = new EnemyScene(new Vector3(0f, 0f, -20f), withMission: true);
        var man = ThreatKit.Snowman(new Vector3(0f, 0f, 60f));
        s.host.Step();
        s.host.Step();
        // 80 m ahead, in view: too far to pop up.
        Assert.Equal(snowman.Hidden, man.behaviour);
        // The player moves up to z = 20, leaving 40 units to the snowman at z = 60, who is still
        // ahead and now near enough to pop up.
        s.rig.player.Transform.Position = new Vector3(0f, 1f, 20f);
        s.host.Step();
        s.host.Step();
        Assert.Equal(snowman.Idle, man.behaviour);
        // Behind the player but still near: it stays up.
        man.Transform.Position = new Vector3(0f, 0f, 0f);
        // He is now 20 units behind the player, and the wait gives isVisible time to turn false;
        // being unseen alone must not hide him.
        s.Seconds(0.3f);
        Assert.False(man.isVisible);
        Assert.Equal(snowman.Idle, man.behaviour);
        // Out of sight and beyond 60 m: it hides.
        man.Transform.Position = new Vector3(0f, 0f, -50f);
        // From z = 20 to z = -50 is 70 units, so both conditions for hiding hold at last.
        s.Seconds(0.3f);
        Assert.Equal(snowman.Hidden, man.behaviour);
    }

    [Fact]
    public void A_vehicle_running_into_it_while_up_leaves_the_exploding_replacement()
    {
        var s = new EnemyScene(new Vector3(0f, 0f, -20f), withMission: true);
        var debris = SceneObject.CreateTemplate("Snowman Debris");
        var man = ThreatKit.Snowman(new Vector3(0f, 0f, -10f), debris);
        // Ten units ahead of the player he is up after these steps, which the collision needs: the
        // case tested is a hit while Idle.
        s.host.Step();
        s.host.Step();
        Assert.Equal(snowman.Idle, man.behaviour);
        var car = new SceneObject("colSuspension");
        car.Transform.Position = new Vector3(0f, 0.8f, -10f);
        car.AddComponent<Engine.Physics.BoxCollider>(b => b.size = new Vector3(1f, 0.5f, 1f));
        // Kinematic, so gravity does not pull the car down: its box stays between 0.55 and 1.05
        // high, overlapping the spot where the snowman stands.
        car.AddComponent<Engine.Physics.Rigidbody>(r => r.isKinematic = true);
        s.Seconds(0.1f);
        Assert.False(man.SceneObject);
        Assert.NotNull(SceneObject.Find("Snowman Debris(Clone)") ?? SceneObject.Find("Snowman Debris"));
    }
}

public class EnemyVisibleTests
{
    [Theory]
    [InlineData(14.5f, true)]
    [InlineData(15.5f, false)]
    public void The_health_bar_shows_only_nearer_than_15_units(float distance, bool shown)
    {
        var s = new EnemyScene(new Vector3(0f, 0f, -20f), withMission: true);
        var cam = Camera.main.Transform.Position;
        var enemy = new SceneObject("Enemy");
        // The distance is laid off from the camera, not from the player's feet, so 14.5 and 15.5
        // fall half a unit to either side of the limit.
        enemy.Transform.Position = cam + new Vector3(0f, 0f, distance);
        var bar = SceneObject.Create("powerbar", enemy.Transform);
        var v = enemy.AddComponent<EnemyVisible>(e => e.HealthBar = bar);
        s.host.Step();
        s.host.Step();
        Assert.Equal(shown, bar.ActiveSelf);
        // Sight does not depend on the bar's range: the enemy counts as seen at 15.5 too, where
        // the bar is hidden, while the camera's own position does not.
        Assert.True(v.I_Can_See(enemy.Transform));
        Assert.False(v.I_Can_See(Camera.main.Transform));
    }
}
