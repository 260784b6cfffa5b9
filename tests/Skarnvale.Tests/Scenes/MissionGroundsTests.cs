using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>Missions 2 to 5 loaded through the build list: their markers, their enemies and the ways between them.</summary>
public class MissionGroundsTests
{
    public static readonly TheoryData<int> Missions = new() { 2, 3, 4, 5 };

    /// <summary>Markers a mission must leave beyond "PlayerSpawn", "EnemyPost", "PickupSpot" and "FlyPoint", with how many of each.</summary>
    static readonly Dictionary<int, (string prefix, int count)[]> Objectives = new()
    {
        [2] = new[] { ("HostageSpot", 2), ("SafePoint", 1), ("HostageGuardPost1", 0), ("HostageGuardPost2", 0) },
        [3] = new[] { ("BombSpot", 3), ("MineSpot", 8) },
        [4] = new[] { ("ComputerSpot", 3), ("MineSpot", 6), ("BomberSpot", 2) },
        [5] = new[] { ("AreaCenter", 3), ("Area1Post", 4), ("Area2Post", 5), ("Area3Post", 5), ("WaveTrigger", 1), ("WaveSpawner", 2), ("SnowmanSpot", 6) },
    };

    static GameHost Load(int mission)
    {
        var host = GameHost.CreateHeadless();
        Log.Clear();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(mission);
        host.Step(2);
        return host;
    }

    static SceneObject Find(string name) => SceneObject.Find(name) ?? throw new Xunit.Sdk.XunitException($"no object \"{name}\"");

    /// <summary>Markers "{prefix}1", "{prefix}2"... as far as they go (or the one named <paramref name="prefix"/> itself).</summary>
    static List<SceneObject> Family(string prefix)
    {
        var list = new List<SceneObject>();
        for (int i = 1; SceneObject.Find(prefix + i) is { } o; i++) list.Add(o);
        if (list.Count == 0 && SceneObject.Find(prefix) is { } single) list.Add(single);
        return list;
    }

    static List<AI> Enemies() => SceneObject.FindAll<AI>().Where(a => a.factionNum == 2).ToList();

    static Vector3 OnMesh(Vector3 p, float reach = 0.6f)
    {
        Assert.True(NavWorld.Current.SamplePosition(p, reach, out var on), $"{p} is not on the walkable area");
        return on;
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void A_mission_loads_with_its_markers_its_enemies_on_their_posts_and_ways_from_the_spawn_to_every_spot(int mission)
    {
        var host = Load(mission);
        var row = MissionTable.Get(mission);
        Assert.Equal(row.SceneName, host.Scenes.ActiveScene.Name);
        Assert.Empty(Log.Recent.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message));
        Assert.NotNull(NavWorld.Current);

        // The named families, their sizes, and empty markers: nothing to trip over or to shoot.
        var spawn = Find("PlayerSpawn");
        var posts = Family("EnemyPost");
        var pickups = Family("PickupSpot");
        var flight = Family("FlyPoint");
        Assert.InRange(pickups.Count, 4, 6);
        Assert.InRange(flight.Count, 6, 10);
        var spots = new List<SceneObject>();
        foreach (var (prefix, count) in Objectives[mission])
        {
            var family = prefix.StartsWith("HostageGuardPost") ? new[] { Find(prefix + "a"), Find(prefix + "b") }.ToList() : Family(prefix);
            if (count > 0) Assert.True(count == family.Count, $"{family.Count} \"{prefix}\" markers, {count} wanted");
            spots.AddRange(family);
        }
        foreach (var m in spots.Concat(posts).Concat(pickups).Concat(flight).Append(spawn))
            Assert.DoesNotContain(m.GetComponents<Component>(), c => c is MeshRenderer or Collider);

        // Enough enemies for the table: posted ones here, the waves' come later.
        var enemies = Enemies();
        Assert.True(enemies.Count >= row.Enemies - row.Waves.Sum(), $"{enemies.Count} enemies for {row.Enemies} less waves {row.Waves.Sum()}");
        Assert.All(enemies, e => Assert.True(e.agent.isOnNavMesh, $"{e.SceneObject.Name} is off the walkable area"));
        var guardPosts = posts.Concat(spots.Where(s => s.Name.Contains("Post"))).ToList();
        foreach (var post in guardPosts)
            Assert.Contains(enemies, e => Vector3.Distance(e.startPosition, post.Transform.Position) < 1.2f);
        // Patrol routes: every waypoint reachable from the route's start.
        var path = new List<Vector3>();
        foreach (var route in Family("Route"))
        {
            var points = route.GetComponent<WaypointGroup>().Transform.Children.Select(c => c.Position).ToList();
            Assert.True(points.Count >= 2);
            foreach (var p in points.Skip(1))
                Assert.True(NavPathStatus.Complete == NavWorld.Current.FindPath(OnMesh(points[0]), OnMesh(p), path), $"{route.Name}: no way to {p}");
        }

        // The player can walk from the spawn to every objective spot and pickup (spots on desks are reached from beside them).
        var from = OnMesh(spawn.Transform.Position);
        foreach (var s in spots.Concat(pickups).Where(s => !s.Name.Contains("Post")))
        {
            var to = OnMesh(s.Transform.Position, s.Name.StartsWith("ComputerSpot") ? 1.5f : 0.6f);
            Assert.True(NavPathStatus.Complete == NavWorld.Current.FindPath(from, to, path), $"no way from the spawn to {s.Name} at {s.Transform.Position}");
        }

        // The fly-through keeps above head height and comes down near the spawn.
        foreach (var f in flight)
        {
            var p = f.Transform.Position;
            float ground = Physics.Raycast(p, -Vector3.UnitY, out var hit, 200f) ? hit.point.Y : 0f;
            Assert.True(p.Y - ground > 2f, $"{f.Name} at {p} is {p.Y - ground:0.0} m over the ground");
        }
        Assert.True(Vector3.Distance(flight[^1].Transform.Position, spawn.Transform.Position) < 15f);
    }

    [Theory]
    [MemberData(nameof(Missions))]
    public void A_mission_loaded_in_the_background_is_the_mission_loaded_at_once(int mission)
    {
        (string[] names, int colliders, int cells, int enemies) Snapshot(bool background)
        {
            var host = GameHost.CreateHeadless();
            GameScenes.Install(host.Scenes);
            host.Scenes.LoadNow(0);
            if (background)
            {
                var op = host.Scenes.LoadSceneAsync(mission);
                for (int i = 0; i < 900 && !op.IsDone; i++) host.Step();
                Assert.True(op.IsDone);
            }
            else host.Scenes.LoadNow(mission);
            return (SceneObject.AllObjects(true).Select(o => o.Name).ToArray(), SceneObject.FindAll<Collider>(true).Length,
                NavWorld.Current.CellCount, Enemies().Count);
        }
        var atOnce = Snapshot(background: false);
        var behind = Snapshot(background: true);
        Assert.Equal(atOnce.names, behind.names);
        Assert.Equal((atOnce.colliders, atOnce.cells, atOnce.enemies), (behind.colliders, behind.cells, behind.enemies));
    }

    /// <summary>Everything but the player's own body and lean collider, and the characters standing about.</summary>
    const int Level = ~((1 << Contracts.Layers.Player) | (1 << Contracts.Layers.Lean) | (1 << Contracts.Layers.Characters));

    static bool Under(SceneObject o, string name)
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Name == name) return true;
        return false;
    }

    [Fact]
    public void The_hostages_are_held_indoors_with_their_guards_in_and_at_the_door()
    {
        Load(2);
        for (int n = 1; n <= 2; n++)
        {
            var spot = Find("HostageSpot" + n).Transform.Position;
            Assert.True(Physics.Raycast(spot + Vector3.UnitY, Vector3.UnitY, out var roof, 10f, Level), $"no roof over hostage {n}");
            Assert.True(Under(roof.SceneObject, "Hostage House " + n), $"hostage {n} is under {roof.SceneObject.Name}");
            var inside = Find($"HostageGuardPost{n}a").Transform.Position;
            var door = Find($"HostageGuardPost{n}b").Transform.Position;
            Assert.True(Physics.Raycast(inside + Vector3.UnitY, Vector3.UnitY, 10f, Level), $"guard {n}a is not indoors");
            Assert.False(Physics.Raycast(door + Vector3.UnitY, Vector3.UnitY, 30f, Level), $"guard {n}b is not outdoors");
            Assert.InRange(Vector3.Distance(spot, door), 3f, 12f);
        }
    }
}
