/*
 * Walks agents over small baked levels and checks their paths, speed, turning, stopping, avoidance
 * and neighbour queries, then checks how scene colliders become a walkable area. NavMeshAgentTests
 * bakes a walled ground in its constructor; a test places agents on it, steps the host and reads
 * back position and velocity. NavSceneBakeTests builds colliders instead and lets NavWorld bake
 * them. Both work on the static NavWorld.Current, which a new GameHost clears, so the host has to
 * be created before the bake.
 */
using System.Numerics;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using static Skarnvale.Engine.Tests.Navigation.NavFixtures;

namespace Skarnvale.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    readonly GameHost host;

    public NavMeshAgentTests()
    {
        host = GameHost.CreateHeadless();
        // A wall from x = -12 to x = 6 across the middle of a 24 m ground.
        var input = Ground(12);
        // The ground reaches from -12 to 12, so the one way past the wall is the gap between x = 6
        // and x = 12.
        Wall(input, new(-12, 0), new(6, 0));
        NavWorld.Bake(input);
    }

    static NavMeshAgent Agent(Vector3 at, Action<NavMeshAgent> setup = null)
    {
        var o = new SceneObject("agent");
        o.Transform.Position = at;
        return o.AddComponent<NavMeshAgent>(a => setup?.Invoke(a));
    }

    /// <summary>
    /// Heading in degrees: 0 faces +Z and 90 faces +X.
    /// </summary>
    static float Yaw(NavMeshAgent a) => MathF.Atan2(a.Transform.Forward.X, a.Transform.Forward.Z) * 180f / MathF.PI;

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void An_agent_walks_round_the_wall_and_stops_within_its_stopping_distance(float stoppingDistance)
    {
        var agent = Agent(new Vector3(-5, 0, -5), a => { a.stoppingDistance = stoppingDistance; a.speed = 4f; });
        host.Step();
        var goal = new Vector3(-5, 0, 5);
        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        // The straight line is 10 m. Going round the wall's end at (6, 0) takes at least 2 × √(11²
        // + 5²), about 24.2 m, and the berth the agent keeps from the wall adds the rest.
        Assert.True(agent.remainingDistance > 25f);

        float closestToWall = float.MaxValue, fastest = 0f;
        // Arrival clears the path and ends the loop. The cap of 20 simulated seconds turns an
        // agent that is stuck into a failed assert instead of a hang.
        for (int i = 0; i < 60 * 20 && agent.hasPath; i++)
        {
            host.Step();
            var p = agent.Transform.Position;
            // Measured to the centre line of the wall, whose face is 0.2 m nearer.
            closestToWall = MathF.Min(closestToWall, SegmentDistance(new Vector2(p.X, p.Z), new(-12, 0), new(6, 0)));
            fastest = MathF.Max(fastest, agent.velocity.Length());
        }

        Assert.False(agent.hasPath);
        Assert.Equal(0f, agent.remainingDistance);
        float off = Vector3.Distance(agent.Transform.Position, goal);
        // With a stopping distance of 1.5 the agent has to halt between 1.4 and 1.55 m from the
        // goal, so walking on to the goal fails too. With 0 the lower bound is negative and just
        // the upper one counts.
        Assert.InRange(off, stoppingDistance - 0.1f, stoppingDistance + 0.05f);
        // The sum is 0.4 m from the centre line, which keeps the agent's origin 0.2 m clear of the
        // wall's face.
        Assert.True(closestToWall >= 0.2f + 0.4f - 0.2f, $"came within {closestToWall} of the wall line");
        // The lower bound shows that the agent got near its top speed, the upper one that it did
        // not exceed it.
        Assert.InRange(fastest, 3.5f, 4f + 1e-3f);
        // One more second, to catch an agent that drifts or creeps after arriving.
        host.Step(60);
        Assert.True(agent.velocity.Length() < 1e-3f);
        Assert.True(Vector3.Distance(agent.Transform.Position, goal) <= stoppingDistance + 0.05f);
    }

    [Fact]
    public void An_agent_speeds_up_at_its_acceleration_and_turns_at_its_angular_speed()
    {
        var agent = Agent(new Vector3(-8, 0, -6), a => { a.speed = 5f; a.acceleration = 4f; a.angularSpeed = 90f; });
        host.Step();
        Assert.True(agent.SetDestination(new Vector3(8, 0, -6))); // straight to the right: a 90 degree turn
        // A new object faces +Z, so the yaw starts at 0 and has to reach 90.
        float lastSpeed = 0f, lastYaw = Yaw(agent), speedAtHalfSecond = 0f;
        const float dt = 1f / 60f;
        for (int i = 1; i <= 90; i++)
        {
            host.Step();
            float v = agent.velocity.Length(), yaw = Yaw(agent);
            // One frame may add 4/60, about 0.067 m/s, and the next assert allows 90/60 = 1.5
            // degrees of turn. The small extras absorb float error.
            Assert.True(v - lastSpeed <= 4f * dt + 1e-3f, $"speed jumped {lastSpeed} -> {v}");
            Assert.True(MathF.Abs(yaw - lastYaw) <= 90f * dt + 1e-2f, $"turned {lastYaw} -> {yaw}");
            if (i == 30) speedAtHalfSecond = v;
            lastSpeed = v; lastYaw = yaw;
        }
        Assert.InRange(speedAtHalfSecond, 1.9f, 2.05f);     // 0.5 s at 4 m/s²
        Assert.InRange(lastSpeed, 4.99f, 5f);               // top speed from 1.25 s on
        Assert.InRange(lastYaw, 89f, 91f);                  // the 90 degree turn took 1 s
        // By now the motion runs along +X with hardly any sideways part, so the turn has not left
        // the agent on a curve.
        Assert.True(agent.velocity.X > 0 && MathF.Abs(agent.velocity.Z) < 0.05f);
    }

    [Fact]
    public void A_stopped_agent_brakes_holds_its_path_and_goes_on_when_resumed()
    {
        var agent = Agent(new Vector3(-8, 0, -6), a => a.acceleration = 10f);
        host.Step();
        agent.SetDestination(new Vector3(8, 0, -6));
        host.Step(60);
        agent.Stop();
        Assert.True(agent.isStopped);
        // Half a second is allowed for braking. The position is taken after that, so the exact
        // comparison below tests standing still, not the braking distance.
        host.Step(30);
        var held = agent.Transform.Position;
        host.Step(60);
        Assert.Equal(held, agent.Transform.Position);
        // Stop keeps the path, which is why Resume needs no new SetDestination.
        Assert.True(agent.hasPath);
        Assert.Equal(Vector3.Zero, agent.velocity);

        agent.Resume();
        host.Step(60 * 6);
        Assert.False(agent.hasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(8, 0, -6)) < 0.05f);
    }

    [Fact]
    public void An_agent_off_the_walkable_area_is_inert_until_warped_onto_it()
    {
        var agent = Agent(new Vector3(0, 6, -6));
        host.Step();
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.SetDestination(new Vector3(5, 0, -6)));
        host.Step(30);
        // Compared exactly: an agent too far above the floor is neither pulled down to it nor
        // moved by the refused destination.
        Assert.Equal(new Vector3(0, 6, -6), agent.Transform.Position);

        Assert.False(agent.Warp(new Vector3(0, 4, 0)));       // over the wall: too far from any floor
        Assert.True(agent.Warp(new Vector3(2, 0.5f, -6)));    // dropped onto the floor below
        Assert.True(agent.isOnNavMesh);
        Assert.True(Vector3.Distance(new Vector3(2, 0, -6), agent.Transform.Position) < 0.05f);
        Assert.True(agent.SetDestination(new Vector3(5, 0, -6)));
    }

    [Fact]
    public void An_agent_with_a_base_offset_keeps_its_origin_that_high_above_the_floor()
    {
        // Starts 0.1 m too high for its offset of 1, so the first step has to settle it at y = 1.
        var agent = Agent(new Vector3(-8, 1.1f, -6), a => a.baseOffset = 1f);
        host.Step();
        Assert.True(agent.isOnNavMesh);
        Assert.True(MathF.Abs(agent.Transform.Position.Y - 1f) < 0.02f);
        // The destination is a point on the floor at y = 0, while the origin is expected to arrive
        // at y = 1.
        Assert.True(agent.SetDestination(new Vector3(8, 0, -6)));
        host.Step(60 * 6);
        Assert.False(agent.hasPath);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(8, 1, -6)) < 0.05f);
    }

    [Fact]
    public void A_disabled_agent_does_not_move_and_drops_its_path()
    {
        var agent = Agent(new Vector3(-8, 0, -6));
        host.Step();
        agent.SetDestination(new Vector3(8, 0, -6));
        host.Step(10);
        agent.Enabled = false;
        // Read straight after disabling, so even one further frame of motion would show.
        var at = agent.Transform.Position;
        host.Step(60);
        Assert.Equal(at, agent.Transform.Position);
        Assert.False(agent.hasPath);
    }

    [Fact]
    public void Neighbour_queries_find_the_agents_within_reach_nearest_first_across_hash_cells()
    {
        // Twenty agents over several hash cells, one that does not avoid others, one switched off.
        var all = new List<NavMeshAgent>();
        // Rows of five: x runs from -10 to 8 in steps of 4.5, and z from -10 to -3.4 in steps of
        // 2.2, as i / 5 is an integer division. Agent 7, at (-1, -7.8), is the one that does not
        // avoid others.
        for (int i = 0; i < 20; i++)
            all.Add(Agent(new Vector3(-10 + i % 5 * 4.5f, 0, -10 + i / 5 * 2.2f), a => a.avoidOthers = i != 7));
        // Filed by the first step and then disabled, so it must vanish from the results. It is not
        // in the list of expected agents.
        var off = Agent(new Vector3(0, 0, -8));
        host.Step();
        off.Enabled = false;
        // Some walk while others stand, so the hash is asked about agents that moved since it was filed.
        for (int i = 0; i < 20; i += 3) all[i].SetDestination(new Vector3(8, 0, -2));
        host.Step(20);

        var buffer = new NavMeshAgent[32];
        var self = all[12];
        // The four queries cover a middle area, a corner, a radius that takes in all agents, and a
        // place too far away to find one, where the count must be 0.
        foreach (var (center, radius) in new[] { (new Vector3(0, 0, -6), 5f), (new Vector3(-10, 0, -10), 3f), (new Vector3(0, 0, -6), 40f), (new Vector3(30, 0, 30), 5f) })
        {
            // A brute force search over the current positions gives the expected answer. An agent
            // exactly on the radius counts, and the order matters as well as the set.
            var expected = all.Where(a => a != self && Vector3.Distance(a.Transform.Position, center) <= radius)
                .OrderBy(a => Vector3.Distance(a.Transform.Position, center)).ToList();
            int n = NavMeshAgent.FindNeighbours(center, radius, buffer, except: self);
            Assert.Equal(expected, buffer[..n]);
        }
        // Opting out of avoidance does not hide an agent from queries. With no except argument, an
        // agent asked about its own position also finds itself.
        Assert.Contains(all[7], buffer[..NavMeshAgent.FindNeighbours(all[7].Transform.Position, 1f, buffer)]);

        // Too small a buffer keeps the nearest ones.
        var three = new NavMeshAgent[3];
        var centre = new Vector3(0, 0, -6);
        Assert.Equal(3, NavMeshAgent.FindNeighbours(centre, 40f, three));
        // Nothing is excepted here, so the expected three come from the whole list, agent 12
        // included.
        Assert.Equal(all.OrderBy(a => Vector3.Distance(a.Transform.Position, centre)).Take(3), three);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // The query has already run above, so one-time allocations are out of the way and the
        // count must be exactly zero.
        for (int k = 0; k < 100; k++) NavMeshAgent.FindNeighbours(centre, 10f, buffer, self);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Agents_meeting_head_on_pass_each_other_without_overlapping()
    {
        // Both walk the line z = -6 in opposite directions, each to the other's start, so they
        // meet in the middle unless they steer aside.
        var a = Agent(new Vector3(-8, 0, -6));
        var b = Agent(new Vector3(8, 0, -6));
        host.Step();
        a.SetDestination(new Vector3(8, 0, -6));
        b.SetDestination(new Vector3(-8, 0, -6));
        float closest = float.MaxValue;
        for (int i = 0; i < 60 * 12 && (a.hasPath || b.hasPath); i++)
        {
            host.Step();
            // Distance between the two origins, sampled after each frame.
            closest = MathF.Min(closest, Vector3.Distance(a.Transform.Position, b.Transform.Position));
        }
        Assert.False(a.hasPath || b.hasPath);
        Assert.True(closest >= 0.5f, $"came within {closest}");
        // Looser than the 0.05 m asked of an agent walking alone.
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(8, 0, -6)) < 0.6f);
        Assert.True(Vector3.Distance(b.Transform.Position, new Vector3(-8, 0, -6)) < 0.6f);
    }

    [Fact]
    public void An_unreachable_destination_gives_a_partial_path_to_the_nearest_reachable_point()
    {
        // A crate too tall to step onto: its top is an island of its own.
        var input = Ground(12);
        input.AddBox(new Vector3(5, 1, -6), new Vector3(1.5f, 1, 1.5f));
        // Replaces the walled ground baked in the constructor, so the crate is the one obstacle.
        NavWorld.Bake(input);
        var agent = Agent(new Vector3(-5, 0, -6));
        host.Step();
        // True although the point cannot be reached: callers have to read pathStatus to tell a
        // partial path from a complete one.
        Assert.True(agent.SetDestination(new Vector3(5, 2, -6)));
        Assert.Equal(NavPathStatus.Partial, agent.pathStatus);
        host.Step(60 * 6);
        // The crate's near face is at x = 5 - 1.5 = 3.5, and the walkable area ends 0.4 m before
        // it, at 3.1. The agent has to stop between 2.7 and 3.15.
        Assert.InRange(agent.Transform.Position.X, 5 - 1.5f - 0.4f - 0.4f, 5 - 1.5f - 0.4f + 0.05f);
    }
}

/// <summary>
/// Bakes from colliders placed in a scene, where the rules about bodies, triggers, characters and
/// scene loads apply, instead of from a hand-filled NavBuildInput.
/// </summary>
public class NavSceneBakeTests
{
    readonly GameHost host;
    public NavSceneBakeTests() => host = GameHost.CreateHeadless();

    /// <summary>
    /// Takes the full size, unlike NavBuildInput.AddBox, which takes half extents. The callback
    /// runs once the collider exists, so it can change it or add to the object.
    /// </summary>
    static void Box(string name, Vector3 at, Vector3 size, Action<SceneObject> more = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>(c => c.size = size);
        more?.Invoke(o);
    }

    static void Level()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(24, 1, 24));
        Box("wall", new Vector3(-3, 1, 0), new Vector3(18, 2, 0.4f));                  // x = -12..6
        Box("crate", new Vector3(8, 0.5f, 0), new Vector3(1, 1, 1), o => o.AddComponent<Rigidbody>()); // moves: not level geometry
        // Overlaps the crate's place, so the point (8, 0, 0) lies within both and is walkable only
        // if both are left out.
        Box("trigger", new Vector3(9, 1, 0), new Vector3(2, 2, 2), o => o.GetComponent<BoxCollider>().isTrigger = true);
    }

    [Fact]
    public void Static_colliders_are_baked_and_bodies_triggers_and_characters_own_colliders_left_out()
    {
        NavWorld.Rules = new NavGeometryRules { characterTags = ["Player"] }; // this host's rules only
        Level();
        var o = new SceneObject("npc");
        o.Transform.Position = new Vector3(-5, 0, -5);
        // The path below starts at this object's feet, so baking either of its colliders would
        // block the start.
        o.AddComponent<CapsuleCollider>();
        o.AddComponent<BoxCollider>(c => c.size = new Vector3(1, 2, 1)); // a hit box on the character itself
        var agent = o.AddComponent<NavMeshAgent>();
        var player = new SceneObject("player") { Tag = "Player" };
        player.Transform.Position = new Vector3(5, 1, -5);
        // The collider sits on an untagged child, so the Player tag has to cover the objects
        // beneath it too.
        SceneObject.Create("lean", player.Transform).AddComponent<BoxCollider>(c => c.size = new Vector3(1, 2, 1));

        // Built by hand with no scene load: the first agent to look bakes the scene.
        Assert.True(agent.isOnNavMesh);
        var mesh = NavWorld.Current;
        Assert.NotNull(mesh);
        var path = new List<Vector3>();
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 5), path));
        // Even a path that grazes the wall's end at (6, 0) is about 24.2 m long, against 10 m
        // straight through.
        Assert.True(Length(path) > 24f); // round the wall
        Assert.True(mesh.IsOnMesh(new Vector3(8, 0, 0)));  // under the body and the trigger
        Assert.True(mesh.IsOnMesh(new Vector3(5, 0, -5))); // under the player's own collider
        Assert.False(mesh.IsOnMesh(new Vector3(0, 0, 0))); // in the wall
    }

    [Fact]
    public void Loading_a_scene_with_an_agent_bakes_its_colliders_and_unloading_drops_them()
    {
        host.Scenes.Add("level", _ => { Level(); new SceneObject("npc").AddComponent<NavMeshAgent>(); });
        host.Scenes.Add("empty", _ => { });
        // Scenes are loaded by the order they were added: 0 is "level", 1 is "empty". No step
        // follows, so the bake has to be part of the load.
        host.Scenes.LoadNow(0);
        var first = NavWorld.Current;
        Assert.NotNull(first);
        Assert.True(first.IsOnMesh(new Vector3(-5, 0, -5)));

        host.Scenes.LoadNow(1);
        Assert.NotSame(first, NavWorld.Current);
        // A scene without colliders may leave no mesh or an empty one; both count as dropped.
        Assert.True(NavWorld.Current == null || NavWorld.Current.IsEmpty);
    }

    [Fact]
    public void A_new_host_starts_without_the_last_ones_walkable_area()
    {
        NavWorld.Bake(Ground());
        Assert.NotNull(NavWorld.Current);
        GameHost.CreateHeadless();
        Assert.Null(NavWorld.Current);
    }
}
