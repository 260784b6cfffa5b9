/*
 * Each test builds a small enemy scene, places spawners with a soldier template and steps the host
 * while reading the spawner's Npcs list and its spawnedNpcAmt count. Npcs holds the copies now
 * alive, while spawnedNpcAmt counts those made so far, so a death or removal lowers the first and
 * leaves the second. The template and spawner helpers are internal because the wave tests build
 * their gates with them as well.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;

namespace Skarnvale.Tests.Enemies;

/// <summary>Spawners: how many live at once, how often and how many in all; how a copy is started; where it goes;
/// a copy removed by its spawn chance.</summary>
public class SpawnerTests
{
    /// <summary>A harmless soldier template (it never hurts the player, so long runs stay simple).</summary>
    internal static SceneObject Template(SoldierSettings settings = null, string name = "Trooper") =>
        SpawnTemplates.Soldier(EnemyScene.Body(Vector3.Zero, 0f), settings ?? new SoldierSettings { damage = 0f, attackRange = 8f }, name);

    /// <summary>
    /// The load caps how many copies live at once, the total caps how many are made over the
    /// spawner's life, and the delay is the least number of seconds between two spawns.
    /// </summary>
    internal static NPCSpawner Spawner(Vector3 at, SceneObject template, int load, int total, float delay, string name = "Spawner")
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<NPCSpawner>(s =>
        {
            s.NPCPrefab = template;
            s.maxActiveNpcs = load;
            s.NpcsToSpawn = total;
            s.spawnDelay = delay;
        });
    }

    [Fact]
    public void A_spawner_keeps_its_load_alive_spawns_at_most_one_per_delay_and_stops_at_its_total()
    {
        var scene = new EnemyScene();
        var spawner = Spawner(new Vector3(0f, 0f, 20f), Template(), load: 2, total: 5, delay: 3f);
        var times = new List<float>();
        spawner.Spawned += (_, _) => times.Add(Time.NowF);
        // Checked for equality with 2 at the end, which proves both that the load was reached and
        // that it was never passed.
        int mostAlive = 0;
        // Each character lives 4 s, so the load is full for a while and a slot frees now and then.
        for (int frame = 0; frame < 60 * 40; frame++)
        {
            // With a delay of 3 s the five spawns can come at about 0, 3, 6, 9 and 12 s at the
            // earliest. The last copy is then killed after its 4 s, so 40 s leave ample room for
            // the list to be empty at the end.
            scene.host.Step();
            // Loops over a copy of the list, because a death takes the character out of Npcs and
            // would upset a loop over the list itself.
            foreach (var ai in spawner.Npcs.ToArray())
                if (Time.NowF > ai.spawnTime + 4f) ai.CharacterDamageComponent.Die();
            mostAlive = Math.Max(mostAlive, spawner.Npcs.Count);
        }
        Assert.Equal(5, times.Count);
        Assert.Equal(5, spawner.spawnedNpcAmt);
        Assert.Equal(2, mostAlive);
        Assert.True(times[0] < 0.1f, $"the first spawn waits for nothing, came at {times[0]}");
        for (int i = 1; i < times.Count; i++) Assert.True(times[i] - times[i - 1] >= 3f, $"spawns {i} and {i + 1} only {times[i] - times[i - 1]} s apart");
        Assert.Empty(spawner.Npcs);
    }

    [Fact]
    public void A_paused_spawner_makes_nothing_and_an_unlimited_one_ignores_its_total()
    {
        var scene = new EnemyScene();
        var paused = Spawner(new Vector3(-10f, 0f, 20f), Template(), load: 3, total: 3, delay: 0.1f, "Paused");
        paused.pauseSpawning = true;
        // The total of 1 would end this spawner after a single copy if it were heeded. At 0.2 s
        // apart, three seconds have room for about 15 copies, so asking for more than 5 leaves a
        // wide margin.
        var unlimited = Spawner(new Vector3(10f, 0f, 20f), Template(), load: 1, total: 1, delay: 0.2f, "Unlimited");
        unlimited.unlimitedSpawning = true;
        for (int frame = 0; frame < 60 * 3; frame++)
        {
            scene.host.Step();
            // Killing each copy at once keeps the only slot free, so the delay alone limits the
            // pace.
            foreach (var ai in unlimited.Npcs.ToArray()) ai.CharacterDamageComponent.Die();
        }
        Assert.Equal(0, paused.spawnedNpcAmt);
        Assert.True(unlimited.spawnedNpcAmt > 5, $"only {unlimited.spawnedNpcAmt} made");
    }

    [Fact]
    public void A_spawned_copy_is_started_once_by_its_spawner_like_a_placed_character()
    {
        var scene = new EnemyScene();
        scene.host.Step();
        // Taken after a first step, so that routines the scene itself starts are not counted as
        // the soldier's.
        int before = scene.host.RunningRoutines;
        scene.Soldier(new Vector3(-10f, 0f, 20f), settings: new SoldierSettings { damage = 0f, attackRange = 8f, standWatch = false });
        scene.host.Step();
        int placed = scene.host.RunningRoutines - before;

        var spawner = Spawner(new Vector3(10f, 0f, 20f), Template(), load: 1, total: 1, delay: 0f);
        before = scene.host.RunningRoutines;
        scene.host.Step(2);
        Assert.Single(spawner.Npcs);
        var ai = spawner.Npcs[0];
        Assert.True(ai.spawned);
        Assert.Same(spawner, ai.NPCSpawnerComponent);
        // A copy started twice would add twice the routines of the placed soldier, so equal counts
        // show a single start.
        Assert.Equal(placed, scene.host.RunningRoutines - before);
        Assert.Contains(scene.registry.Npcs, n => n == ai);
        // The copy stands at the spawner; the template stays out of the scene and off the roster.
        Assert.True(Vector3.Distance(ai.Transform.Position, spawner.Transform.Position) < 0.5f);
        Assert.DoesNotContain(CharacterRoster.All, s => s.root == spawner.NPCPrefab);
        Assert.Contains(CharacterRoster.All, s => s.ai == ai);
    }

    [Fact]
    public void A_copy_without_a_route_runs_at_the_player_and_one_with_a_route_patrols_it()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -40f));
        var g = new SceneObject("Route");
        foreach (var p in new[] { new Vector3(20f, 0f, 20f), new Vector3(30f, 0f, 20f) })
            SceneObject.Create("Waypoint", g.Transform).Transform.Position = p;
        // The waypoints are made as children of the route before the group is added, and the group
        // then gives them in that order: wayPoints[0] is the one at X 20.
        var route = g.AddComponent<WaypointGroup>();
        var free = Spawner(new Vector3(-10f, 0f, 20f), Template(), 1, 1, 0f, "Free");
        var patrol = Spawner(new Vector3(10f, 0f, 20f), Template(), 1, 1, 0f, "Patrol");
        // Set before the first step, because the copy takes its route from the spawner when it is
        // made.
        patrol.waypointGroup = route;
        scene.host.StepSeconds(0.5f);

        var runner = free.Npcs[0];
        Assert.True(runner.orderedMove);
        // The runner's startPosition is its goal. The margin of 1.5 allows for the player's
        // transform standing above its feet.
        Assert.True(Vector3.Distance(runner.startPosition, scene.rig.player.Transform.Position) < 1.5f);

        var walker = patrol.Npcs[0];
        Assert.Equal("patrol", walker.State);
        Assert.False(walker.orderedMove);
        Assert.Equal(route.wayPoints[0].Position, walker.startPosition);
        Assert.Same(route.wayPoints[0], walker.curWayPoint);
    }

    [Fact]
    public void A_copy_removed_by_its_spawn_chance_frees_its_slot()
    {
        var scene = new EnemyScene();
        // Only friendly characters may be removed by chance.
        var template = Template(new SoldierSettings { faction = 1, randomSpawnChance = 0f });
        var spawner = Spawner(new Vector3(0f, 0f, 20f), template, load: 1, total: 3, delay: 0.5f);
        // Spawns 0.5 s apart need little more than one second for all three. If a removed copy
        // kept the only slot, the count would stop at 1.
        scene.host.StepSeconds(3f);
        Assert.Equal(3, spawner.spawnedNpcAmt);
        Assert.Empty(spawner.Npcs);
        // The predicate uses the character's own conversion to bool, so an entry for a destroyed
        // one does not count as present.
        Assert.DoesNotContain(scene.registry.Npcs, n => n);
    }
}
