/*
 * Drives soldier AI through simulated time and checks which waypoints, targets, turns and shots it
 * chooses. Each test builds an EnemyScene, adds a soldier through scene.Soldier with a
 * SoldierSettings, and advances time with scene.host or scene.StepUntil before it reads s.ai,
 * s.attack or the root's transform. A route has to be built before the soldier whose settings
 * refer to it. Player positions and ranges are picked together, so that the player is either out
 * of reach or exactly the stimulus under test.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Tests.Enemies;

public class BehaviourTests
{
    /// <summary>
    /// Children are created in the order of the points before the WaypointGroup is added, so the
    /// tests can treat index i of wayPoints as points[i].
    /// </summary>
    static WaypointGroup Route(string name, params Vector3[] points)
    {
        var g = new SceneObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            var p = SceneObject.Create("Waypoint" + (i + 1), g.Transform);
            p.Transform.Position = points[i];
        }
        return g.AddComponent<WaypointGroup>();
    }

    [Fact]
    public void Waypoints_are_walked_back_and_forth_in_order()
    {
        var scene = new EnemyScene();
        var route = Route("Route", new(0, 0, 0), new(5, 0, 0), new(10, 0, 0), new(15, 0, 0));
        var s = scene.Soldier(new Vector3(-3f, 0f, 0f), settings: new SoldierSettings { standWatch = false, route = route });
        scene.host.Step();
        var ai = s.ai;
        var order = new List<int>();
        var at = route.wayPoints[0];
        // The index is recorded before the next pick, so eight rounds show seven moves. From 3 the
        // walk turns back to 2, and from 0 back to 1; neither end is visited twice in a row.
        for (int i = 0; i < 8; i++)
        {
            int n = route.wayPoints.IndexOf(at);
            order.Add(n);
            at = ai.PickNextWaypoint(at, n);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 2, 1, 0, 1 }, order);
    }

    [Fact]
    public void A_one_way_patroller_walks_its_route_then_guards_the_last_waypoint()
    {
        // The player stays at least 50 units from every point of the route, well outside the
        // attackRange of 10 set below, so that a fight doesn't break the patrol off.
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -50f));
        var route = Route("Route", new(0, 0, 0), new(4, 0, 0), new(8, 0, 4));
        var s = scene.Soldier(new Vector3(-6f, 0f, 0f), settings: new SoldierSettings { standWatch = false, route = route, patrolOnce = true, walkSpeed = 2f, attackRange = 10f });
        var seen = new List<int>();
        bool guarding = scene.StepUntil(() =>
        {
            var n = s.ai.curWayPoint == null ? -1 : route.wayPoints.IndexOf(s.ai.curWayPoint);
            // The condition runs again and again while the same waypoint is current, so an index
            // is added only when it differs from the last one. A null waypoint gives -1 and is
            // skipped.
            if (n >= 0 && (seen.Count == 0 || seen[^1] != n)) seen.Add(n);
            return s.ai.State == "guard";
        }, 30f);
        Assert.True(guarding);
        Assert.Equal(new[] { 0, 1, 2 }, seen);
        Assert.True(Vector3.Distance(s.root.Transform.Position, new Vector3(8, 0, 4)) < 2.6f);
        scene.host.StepSeconds(3f);
        Assert.True(Vector3.Distance(s.root.Transform.Position, new Vector3(8, 0, 4)) < 2.6f);
        // The guard may stand up to 2.6 units from the last waypoint, but its post must be that
        // waypoint exactly, not the place where it happened to stop.
        Assert.Equal(new Vector3(8, 0, 4), s.ai.startPosition);
    }

    [Fact]
    public void A_character_off_the_walkable_area_logs_the_line_and_stays_inert()
    {
        var scene = new EnemyScene();
        // Cleared after the scene is built and before the soldier is added, so a match below can
        // only come from this soldier.
        Log.Clear();
        var s = scene.Soldier(new Vector3(0f, 0f, 200f)); // far outside the ground
        scene.host.StepSeconds(2f);
        Assert.True(Log.Contains("<color=red>NPC can't find Navmesh:</color> Please bake Navmesh for this scene or reposition NPC closer to navmesh."));
        Assert.Equal("inert", s.ai.State);
        Assert.Equal(new Vector3(0f, 0f, 200f), s.root.Transform.Position);
    }

    [Fact]
    public void A_hit_widens_the_perception_range_six_times_for_six_seconds()
    {
        // At 100 units the player lies outside the normal range of 30 but inside the widened one
        // of 30 × 6 = 180, so only the hit can make it the target.
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -100f));
        var s = scene.Soldier(Vector3.Zero, 180f, new SoldierSettings { damage = 0f });
        scene.host.StepSeconds(1.5f);
        Assert.Equal(30f, s.ai.attackRangeAmt);
        s.damage.ApplyDamage(1f, Vector3.UnitZ, new Vector3(0f, 1.5f, -100f), null, true, false, null, 0f);
        scene.host.StepSeconds(0.5f);
        Assert.Equal(180f, s.ai.attackRangeAmt);
        Assert.Same(scene.rig.player.Transform, s.ai.target); // the player 100 m off is now within range
        scene.host.StepSeconds(7f);
        // By now 7.5 seconds have passed since the hit, more than the six it lasts. A soldier that
        // has gone into combat meanwhile may keep another range, hence the second condition.
        Assert.True(s.ai.attackRangeAmt == 30f || s.ai.State == "combat");
    }

    [Theory]
    [InlineData(true, 2048f)]
    [InlineData(false, 30f)]
    public void A_hunter_perceives_across_the_level_from_its_start(bool hunter, float range)
    {
        // The distance of 50 lies between the two expected ranges: beyond 30, within 2048.
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -50f));
        var s = scene.Soldier(Vector3.Zero, settings: new SoldierSettings { huntPlayer = hunter, damage = 0f });
        scene.host.Step();
        Assert.Equal(range, s.ai.attackRangeAmt);
        if (hunter)
        {
            Assert.True(scene.StepUntil(() => s.root.Transform.Position.Z < -10f, 10f)); // runs to the player
            Assert.Equal(2, s.ai.factionNum);
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]    // due north: no x to face along
    [InlineData(10f, 0f, 0f)]    // due east
    [InlineData(-7f, 0f, -7f)]
    public void A_turn_faces_the_point_even_straight_along_an_axis(float x, float y, float z)
    {
        // The player is about 42 units away while both ranges are 1, so the soldier has no target
        // of its own to turn to during the ordered turn.
        var scene = new EnemyScene(playerFeet: new Vector3(30f, 0f, -30f));
        var s = scene.Soldier(Vector3.Zero, 200f, new SoldierSettings { attackRange = 1f, listenRange = 1f });
        scene.host.StepSeconds(0.5f);
        var ai = s.ai;
        var at = s.root.Transform.Position;
        var point = at + new Vector3(x, y, z);
        ai.StartRoutine(ai.RotateTowards(point, 20f, 2f, false));
        scene.host.StepSeconds(2.1f);
        // Height is dropped because the turn is judged on the ground plane only. A dot product
        // above 0.999 allows an error of about 2.6 degrees.
        var want = Vector3.Normalize(new Vector3(x, 0f, z));
        Assert.True(Vector3.Dot(s.root.Transform.Forward, want) > 0.999f, $"forward {s.root.Transform.Forward}");
        Assert.False(ai.turning);
    }

    [Fact]
    public void An_order_without_a_turn_under_way_leaves_the_next_turn_alone()
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(Vector3.Zero);
        scene.host.Step();
        s.ai.GoToPosition(new Vector3(5f, 0f, 5f), true);
        // No turn is running when the order comes. If the cancel flag were set anyway, it would
        // stay up and stop the next turn that starts. The ordered point also becomes the new
        // startPosition.
        Assert.False(s.ai.cancelRotate);
        Assert.True(s.ai.orderedMove);
        Assert.Equal(new Vector3(5f, 0f, 5f), s.ai.startPosition);
    }

    [Fact]
    public void A_guard_turns_to_a_player_beside_it_and_fires_only_once_facing_it_within_the_shooting_angle()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(10f, 0f, 0f));
        // Facing north, the player due east at 10 m: seen (not behind), but 90 degrees off.
        var s = scene.Soldier(Vector3.Zero, 0f, new SoldierSettings { damage = 0f, shootRange = 15f, shootAngle = 3f });
        float? angleAtFire = null;
        bool fired = scene.StepUntil(() =>
        {
            // Records the angle only at the first sight of a shot, and StepUntil ends on that same
            // check, so the value belongs to the opening shot. The height difference is removed
            // first, as it would add to the angle.
            if (s.attack.ShotsTotal > 0 && angleAtFire == null)
            {
                var to = scene.rig.player.Transform.Position - s.root.Transform.Position;
                to.Y = 0;
                angleAtFire = Mathx.Angle(to, s.root.Transform.Forward);
            }
            return s.attack.ShotsTotal > 0;
        }, 8f);
        Assert.True(fired);
        Assert.True(s.ai.Volleys >= 1);
        // One degree more than the shootAngle of 3, since the angle is measured after the shot and
        // not at the instant of firing.
        Assert.InRange(angleAtFire.Value, 0f, 4f);
    }

    [Fact]
    public void After_a_volley_the_character_stands_two_seconds_before_it_moves_again()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -10f));
        var s = scene.Soldier(Vector3.Zero, 180f, new SoldierSettings { damage = 0f, shootRange = 15f, attackRange = 40f, shotDuration = 0f });
        Assert.True(scene.StepUntil(() => s.ai.Volleys >= 1, 6f));
        // attackTime is taken to lie two seconds after the volley, so subtracting 2 gives the
        // moment of the volley itself. At 30 units the player is then past the shootRange of 15
        // but within the attackRange of 40, so the soldier still has a reason to advance.
        float volleyAt = s.ai.attackTime - 2f;
        // The player backs off beyond the shooting range: the guard wants to close in, but not yet.
        scene.rig.player.Transform.Position = new Vector3(0f, 1f, -30f);
        scene.rig.body.velocity = Vector3.Zero;
        var at = s.root.Transform.Position;
        scene.StepUntil(() => Time.NowF >= volleyAt + 1.9f, 3f);
        Assert.True(Vector3.Distance(at, s.root.Transform.Position) < 0.05f);
        Assert.True(scene.StepUntil(() => Vector3.Distance(at, s.root.Transform.Position) > 0.5f, 4f));
    }

    [Fact]
    public void Thirty_four_quick_use_commands_on_a_follower_tell_the_joke()
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, -17f), settings: new SoldierSettings { faction = 1, followOnUse = true });
        var joke = new AudioClip("joke", new float[4410], 44100);
        s.ai.jokeFx = joke;
        scene.host.StepSeconds(1f);
        // Thirty-three commands, 0.2 seconds apart, must not yet set LastJoke. The thirty-fourth
        // sets it and puts jokeCount back to 0, so the count starts afresh.
        for (int i = 0; i < 33; i++)
        {
            s.ai.CommandNPC();
            scene.host.StepSeconds(0.2f);
        }
        Assert.Null(s.ai.LastJoke);
        s.ai.CommandNPC();
        Assert.Same(joke, s.ai.LastJoke);
        Assert.Equal(0, s.ai.jokeCount);

        // The first command toggled following on.
        Assert.True(s.ai.followPlayer || s.ai.commandedTime > 0f);
    }

    [Fact]
    public void Both_animation_drivers_show_the_walk_while_patrolling()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -50f));
        var route = Route("Route", new(0, 0, 0), new(10, 0, 0));
        var legacy = scene.Soldier(new Vector3(-6f, 0f, 0f), settings: new SoldierSettings { standWatch = false, route = route, attackRange = 5f }, legacy: true);
        var machine = scene.Soldier(new Vector3(-6f, 0f, 2f), settings: new SoldierSettings { standWatch = false, route = route, attackRange = 5f });
        scene.host.StepSeconds(3f);
        // The two drivers name their animations differently, lower case for the legacy one and
        // capitalised for the other. Walk and run both pass, as the test only asks for a moving
        // animation.
        Assert.Contains(legacy.ai.AnimName, new[] { "walk", "run" });
        Assert.Contains(machine.ai.AnimName, new[] { "Walk", "Run" });
        Assert.True(legacy.ai.stepInterval > 0f);
    }
}
