/*
 * Loads the five missions and checks that their grounds can be played: markers in the right
 * number, enemies on their posts, complete walking routes and colliders where things are drawn.
 * Theories run the common rules over each mission number, while the facts look at what is special
 * to one, such as hostages, mines, computers or waves. Load, Find, Family and OnMesh are the
 * shared steps: a mission is loaded, markers are gathered by name, and their positions are moved
 * onto the walkable area before a path is asked for. Lookups go through static state, so they
 * refer to the mission loaded last.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Scenes;
using Skarnvale.Scenes.Level;
using Level_ = Skarnvale.Scenes.Level;

namespace Skarnvale.Tests.Scenes;

/// <summary>The missions loaded through the build list: their markers, their enemies and the ways between them.</summary>
public class MissionGroundsTests
{
    public static readonly TheoryData<int> Missions = new() { 1, 2, 3, 4, 5 };

    /// <summary>Markers a mission must leave beyond "PlayerSpawn", "EnemyPost", "PickupSpot" and "FlyPoint", with how many of each.</summary>
    static readonly Dictionary<int, (string prefix, int count)[]> Objectives = new()
    {
        [1] = Array.Empty<(string, int)>(),
        [2] = new[] { ("HostageSpot", 2), ("SafePoint", 1), ("HostageGuardPost1", 0), ("HostageGuardPost2", 0) },
        [3] = new[] { ("BombSpot", 3), ("MineSpot", 8) },
        [4] = new[] { ("ComputerSpot", 3), ("MineSpot", 6), ("BomberSpot", 2) },
        [5] = new[] { ("AreaCenter", 3), ("Area1Post", 4), ("Area2Post", 5), ("Area3Post", 5), ("WaveTrigger", 1), ("WaveSpawner", 2), ("SnowmanSpot", 6) },
    };

    /// <summary>
    /// Clears the log before loading, so that the check for warnings sees those of this mission
    /// alone.
    /// </summary>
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
        // Counting stops at the first missing number: with 1, 2 and 4 present the family has two
        // members, and a gap shows up as a wrong count. The bare name is tried only when there is
        // no number 1.
        var list = new List<SceneObject>();
        for (int i = 1; SceneObject.Find(prefix + i) is { } o; i++) list.Add(o);
        if (list.Count == 0 && SceneObject.Find(prefix) is { } single) list.Add(single);
        return list;
    }

    /// <summary>The enemies, with those of areas that wait out of the game for their turn.</summary>
    static List<AI> Enemies() => SceneObject.FindAll<AI>(true).Where(a => a.factionNum == 2).ToList();

    /// <summary>
    /// Moves a point to the walkable area within the given reach and fails if there is none. Path
    /// searches below start and end on such points, so a failed search means a broken way and not a
    /// badly placed marker.
    /// </summary>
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
        // Comparing the messages themselves with an empty list makes a failure print them.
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
            // Hostage guard posts end in a and b instead of a number, so Family can't gather them.
            // Find throws if either is missing, which is why their count in the table is 0 and is
            // not compared.
            var family = prefix.StartsWith("HostageGuardPost") ? new[] { Find(prefix + "a"), Find(prefix + "b") }.ToList() : Family(prefix);
            if (count > 0) Assert.True(count == family.Count, $"{family.Count} \"{prefix}\" markers, {count} wanted");
            spots.AddRange(family);
        }
        // Gathers the markers of all families, the spawn included, for the check that they have
        // nothing to draw or collide with.
        foreach (var m in spots.Concat(posts).Concat(pickups).Concat(flight).Append(spawn))
            Assert.DoesNotContain(m.GetComponents<Component>(), c => c is MeshRenderer or Collider);

        // Every drawn piece is tagged, and what it collides with is where it is drawn.
        var level = Find(row.SceneName + " Level");
        foreach (var r in level.GetComponentsInChildren<MeshRenderer>(true))
            Assert.True(Level_.SurfaceTags.IsKnown(r.Tag), $"\"{r.Name}\" is tagged \"{r.Tag}\"");
        // Works on the level's direct children, each taken as one piece together with whatever
        // hangs under it.
        foreach (var piece in level.Transform.Children)
        {
            var drawn = piece.SceneObject.GetComponentsInChildren<MeshRenderer>(true).Select(r => r.bounds).ToList();
            // Pieces that draw nothing have no bounds to compare, and taking a minimum over an
            // empty list would throw.
            if (drawn.Count == 0) continue;
            // The boxes of the piece's renderers are joined into one and widened by 10 cm on each
            // side.
            Vector3 min = drawn.Select(d => d.Min).Aggregate(Vector3.Min) - new Vector3(0.1f), max = drawn.Select(d => d.Max).Aggregate(Vector3.Max) + new Vector3(0.1f);
            foreach (var c in piece.SceneObject.GetComponentsInChildren<Collider>(true).Where(c => !c.isTrigger))
            {
                var b = c.bounds;
                // Two boxes overlap when they do so on all three axes. Overlap is enough here:
                // drawn from 0 to 4 and solid from 3 to 6 passes, solid from 5 to 6 does not.
                bool inside = b.Min.X <= max.X && min.X <= b.Max.X && b.Min.Y <= max.Y && min.Y <= b.Max.Y && b.Min.Z <= max.Z && min.Z <= b.Max.Z;
                Assert.True(inside, $"\"{piece.SceneObject.Name}\" is drawn over {min}..{max} but \"{c.Name}\" collides at {b.Center}");
            }
        }

        // Enough enemies for the table: posted ones here, the waves' come later.
        var enemies = Enemies();
        // The table's total includes the wave soldiers, who are not here yet. With 20 enemies and
        // waves of 5 and 6, at least 9 must be standing now.
        Assert.True(enemies.Count >= row.Enemies - row.Waves.Sum(), $"{enemies.Count} enemies for {row.Enemies} less waves {row.Waves.Sum()}");
        // An active enemy is asked through its agent; for one that is switched off, the position
        // is looked up on the mesh instead.
        Assert.All(enemies, e => Assert.True(e.SceneObject.ActiveInHierarchy ? e.agent.isOnNavMesh : NavWorld.Current.IsOnMesh(e.Transform.Position),
            $"{e.SceneObject.Name} is off the walkable area"));
        // Adds the posts that came in as objectives, such as area and hostage guard posts, to the
        // ordinary ones.
        var guardPosts = posts.Concat(spots.Where(s => s.Name.Contains("Post"))).ToList();
        // An active enemy may have walked off during the first frames, so the place it started
        // from is compared. An inactive one has its current position used.
        foreach (var post in guardPosts)
            Assert.True(enemies.Any(e => Vector3.Distance(e.SceneObject.ActiveInHierarchy ? e.startPosition : e.Transform.Position, post.Transform.Position) < 1.2f),
                $"nobody on {post.Name}");
        // Patrol routes: every waypoint reachable from the route's start.
        var path = new List<Vector3>();
        // A mission without routes gives an empty family, and the loop is skipped.
        foreach (var route in Family("Route"))
        {
            var points = route.GetComponent<WaypointGroup>().Transform.Children.Select(c => c.Position).ToList();
            Assert.True(points.Count >= 2);
            // Ways are searched from the first waypoint to each of the others, so any two are
            // joined by way of the first.
            foreach (var p in points.Skip(1))
                Assert.True(NavPathStatus.Complete == NavWorld.Current.FindPath(OnMesh(points[0]), OnMesh(p), path), $"{route.Name}: no way to {p}");
        }

        // The player can walk from the spawn to every objective spot and pickup (spots on desks are reached from beside them).
        var from = OnMesh(spawn.Transform.Position);
        // Posts are left out: the player has no need to reach them, and their own check is above.
        foreach (var s in spots.Concat(pickups).Where(s => !s.Name.Contains("Post")))
        {
            // A computer stands on a desk, off the walkable area, so its reach is widened to 1.5 m
            // to find the floor beside it.
            var to = OnMesh(s.Transform.Position, s.Name.StartsWith("ComputerSpot") ? 1.5f : 0.6f);
            Assert.True(NavPathStatus.Complete == NavWorld.Current.FindPath(from, to, path), $"no way from the spawn to {s.Name} at {s.Transform.Position}");
        }

        // The fly-through keeps above head height and comes down near the spawn.
        foreach (var f in flight)
        {
            var p = f.Transform.Position;
            // Where the ray finds nothing within 200 m, the ground is taken to be at height 0.
            float ground = Physics.Raycast(p, -Vector3.UnitY, out var hit, 200f) ? hit.point.Y : 0f;
            Assert.True(p.Y - ground > 2f, $"{f.Name} at {p} is {p.Y - ground:0.0} m over the ground");
        }
        // The flight's points are in numbered order, so the last one is where the camera comes
        // down.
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
            // Both ways start from the menu, so the only difference between the two snapshots is
            // how the mission was loaded.
            host.Scenes.LoadNow(0);
            if (background)
            {
                var op = host.Scenes.LoadSceneAsync(mission);
                // The limit of 900 frames makes a stuck load fail at the next line.
                for (int i = 0; i < 900 && !op.IsDone; i++) host.Step();
                Assert.True(op.IsDone);
            }
            else host.Scenes.LoadNow(mission);
            // Inactive objects and colliders are counted as well, so parts that wait for their
            // turn must match too.
            return (SceneObject.AllObjects(true).Select(o => o.Name).ToArray(), SceneObject.FindAll<Collider>(true).Length,
                NavWorld.Current.CellCount, Enemies().Count);
        }
        var atOnce = Snapshot(background: false);
        var behind = Snapshot(background: true);
        // The arrays are compared in order, so objects created in a different sequence fail even
        // if the same names are there.
        Assert.Equal(atOnce.names, behind.names);
        Assert.Equal((atOnce.colliders, atOnce.cells, atOnce.enemies), (behind.colliders, behind.cells, behind.enemies));
    }

    /// <summary>Everything but the player's own body and lean collider, and the characters standing about.</summary>
    const int Level = ~((1 << Contracts.Layers.Player) | (1 << Contracts.Layers.Lean) | (1 << Contracts.Layers.Characters));

    /// <summary>
    /// Walks up from the object itself through its parents, so it is true for the named object as
    /// well as for anything beneath it.
    /// </summary>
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
            // The ray starts 1 m above the marker, clear of the floor, and the first thing over it
            // must belong to that hostage's own house.
            Assert.True(Physics.Raycast(spot + Vector3.UnitY, Vector3.UnitY, out var roof, 10f, Level), $"no roof over hostage {n}");
            Assert.True(Under(roof.SceneObject, "Hostage House " + n), $"hostage {n} is under {roof.SceneObject.Name}");
            var inside = Find($"HostageGuardPost{n}a").Transform.Position;
            var door = Find($"HostageGuardPost{n}b").Transform.Position;
            Assert.True(Physics.Raycast(inside + Vector3.UnitY, Vector3.UnitY, 10f, Level), $"guard {n}a is not indoors");
            // Guard b must have open sky for 30 m above him, whereas guard a needs a roof within
            // 10 m.
            Assert.False(Physics.Raycast(door + Vector3.UnitY, Vector3.UnitY, 30f, Level), $"guard {n}b is not outdoors");
            Assert.InRange(Vector3.Distance(spot, door), 3f, 12f);
        }
    }

    [Fact]
    public void The_way_from_the_spawn_to_the_depot_runs_through_the_minefield()
    {
        Load(3);
        var path = new List<Vector3>();
        // FindPath fills the list with the corners of the way, which the distance check below
        // takes as straight legs.
        Assert.Equal(NavPathStatus.Complete, NavWorld.Current.FindPath(OnMesh(Find("PlayerSpawn").Transform.Position), OnMesh(Find("BombSpot2").Transform.Position), path));
        var mines = Family("MineSpot").Select(m => m.Transform.Position).ToList();
        // Some mine lies within a stride of the straight legs of the way up the road.
        float nearest = mines.Min(m => path.Zip(path.Skip(1)).Min(leg => DistanceToSegment(m, leg.First, leg.Second)));
        // One mine close to the way is enough; the test does not ask that the path touch it.
        Assert.True(nearest < 1.5f, $"the nearest mine is {nearest:0.0} m off the way");
        var field = Mission3.Minefield;
        // The field is a flat area, so a mine's X and Z are passed as the two coordinates.
        Assert.All(mines, m => Assert.True(field.Contains(new Vector2(m.X, m.Z)), $"mine at {m} is outside the taped field"));
    }

    /// <summary>
    /// Finds the nearest point on the leg and measures to it on the ground plane, ignoring height.
    /// For p (3, 0, 4) and a leg from (0, 0, 0) to (10, 0, 0), t is 30 / 100 = 0.3, the point is
    /// (3, 0), and the distance is 4.
    /// </summary>
    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        // Clamping keeps the point between the two ends, and the small floor under the divisor
        // avoids dividing by zero when both ends coincide.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
        return Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(a.X + ab.X * t, a.Z + ab.Z * t));
    }

    [Fact]
    public void The_first_bomber_comes_down_the_road_in_plain_view_and_the_computers_sit_on_desks_indoors_facing_their_chairs()
    {
        Load(4);
        var spawn = Find("PlayerSpawn").Transform;
        var eye = spawn.Position + new Vector3(0f, 1.7f, 0f);
        var bomber = Find("BomberSpot1").Transform.Position + new Vector3(0f, 1.2f, 0f);
        var to = bomber - eye;
        // Height is dropped from the direction, so the angle is how far the player would have to
        // turn sideways to face the bomber.
        float angle = MathF.Acos(Vector3.Dot(Vector3.Normalize(new Vector3(to.X, 0, to.Z)), spawn.Forward)) * 180f / MathF.PI;
        Assert.True(angle < 10f, $"the first bomber is {angle:0}° off the spawn's view");
        // The message is built even when nothing is hit, hence the null check on the object's
        // name.
        Assert.False(Physics.Raycast(eye, Vector3.Normalize(to), out var cut, to.Length() - 0.5f, Level), $"the view down the road is cut by {cut.SceneObject?.Name}");

        foreach (var computer in Family("ComputerSpot"))
        {
            var p = computer.Transform.Position;
            // Starts 0.3 m above the marker and looks down, so that a computer set slightly into
            // its desk still finds the top.
            Assert.True(Physics.Raycast(p + new Vector3(0f, 0.3f, 0f), -Vector3.UnitY, out var desk, 1f, Level), $"{computer.Name} stands on nothing");
            Assert.True(desk.SceneObject.Name.Contains("Desk"), $"{computer.Name} stands on {desk.SceneObject.Name}");
            Assert.Equal(p.Y, desk.point.Y, 0.05f);
            Assert.True(Physics.Raycast(p + Vector3.UnitY, Vector3.UnitY, 20f, Level), $"{computer.Name} is not indoors");
            // The chair is in front of the screen, where the player stands to see it.
            var front = p + computer.Transform.Forward * 1.1f;
            // Taking the desk's height off the marker gives the floor level, and a walkable point
            // must lie within 0.8 m of the place before the screen.
            Assert.True(NavWorld.Current.SamplePosition(new Vector3(front.X, p.Y - LevelKit.DeskTop, front.Z), 0.8f, out _), $"nowhere to stand in front of {computer.Name}");
        }
    }

    [Fact]
    public void The_areas_hold_their_posts_and_the_hangars_doors_lead_from_the_wave_trigger_to_both_spawners()
    {
        Load(5);
        var row = MissionTable.Get(5);
        for (int n = 1; n <= 3; n++)
        {
            var center = Find("AreaCenter" + n).Transform.Position;
            var posts = Family($"Area{n}Post");
            // The table's areas are counted from 0 and the markers from 1.
            Assert.Equal(row.Areas[n - 1], posts.Count);
            Assert.All(posts, p => Assert.True(Vector3.Distance(p.Transform.Position, center) < 20f, $"{p.Name} is far from its area"));
        }
        var trigger = Find("WaveTrigger").Transform.Position;
        var path = new List<Vector3>();
        foreach (var spawner in Family("WaveSpawner"))
        {
            var at = spawner.Transform.Position;
            // One complete way from each spawner to the trigger shows that the hangar's door is
            // open to walkers.
            Assert.Equal(NavPathStatus.Complete, NavWorld.Current.FindPath(OnMesh(at), OnMesh(trigger), path));
            Assert.True(Physics.Raycast(at + Vector3.UnitY, Vector3.UnitY, 20f, Level), $"{spawner.Name} is not in a hangar");
        }
        // The trigger zone stands clear of the hangars: nothing of the level in its box (a pickup may lie there).
        var half = Mission5.WaveTriggerSize * 0.5f;
        // Raising the box by half its height and 0.1 m more lifts its underside off the ground,
        // which would otherwise count as something inside. For a box 4 m high the centre is at 2.1
        // m, and it spans 0.1 to 4.1 m.
        Assert.DoesNotContain(Physics.OverlapBox(trigger + new Vector3(0f, half.Y + 0.1f, 0f), half, Quaternion.Identity, Level, QueryTriggers.Ignore),
            c => c.SceneObject.GetComponent<Skarnvale.Contracts.IInstantPickup>() == null && c.SceneObject.GetComponent<Skarnvale.Contracts.IPickup>() == null);
        // The snowmen stand by the valley road, and the area nearest the spawn is the first.
        Assert.All(Family("SnowmanSpot"), s => Assert.InRange(MathF.Abs(s.Transform.Position.X), 4.5f, 8f));
        var spawn = Find("PlayerSpawn").Transform.Position;
        var distances = Enumerable.Range(1, 3).Select(n => Vector3.Distance(spawn, Find("AreaCenter" + n).Transform.Position)).ToList();
        // The list equals its sorted copy only if the distances already rise from area 1 to area
        // 3.
        Assert.Equal(distances.OrderBy(d => d), distances);
    }

    [Fact]
    public void A_settled_night_mission_frame_allocates_nothing_while_the_player_stands_and_looks_around()
    {
        var host = GameHost.CreateHeadless();
        Engine.Storage.Store.Current = Engine.Storage.ProfileStore.InMemory();
        // With the mixer attached, sound rendering is part of the frames being measured.
        Skarnvale.Content.MixPlan.Apply(Engine.Audio.AudioMixer.Attach(host, null));
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(4);
        void Frames(int n)
        {
            // The counter starts again at 0 on each call, so the measured frames begin with the
            // same looking around as the warm-up did.
            for (int f = 0; f < n; f++)
            {
                Input.State.SetAxis("Mouse X", MathF.Sin(f * 0.05f) * 0.3f);
                Input.State.SetAxis("Mouse Y", MathF.Cos(f * 0.03f) * 0.1f);
                host.Step();
            }
        }
        // Settled: past the typed briefing and the intro flight, whose first banners and calls are made once.
        Frames(1500);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        // The difference is taken before the message is put together, because building that string
        // allocates too. The counter covers this thread alone.
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames ({bytes / 600.0:0.#} a frame)");
    }

    [Theory]
    [InlineData(2, "Tower Ladder", 16f)]      // up the bell tower to the belfry
    [InlineData(3, "Signal Box Ladder", 7f)]  // up the signal box to its roof
    [InlineData(5, "Watch Ladder", 4f)]       // up to the outpost's watch platform
    public void Ladders_reach_their_tops_and_let_the_climber_step_off_onto_them(int mission, string name, float top)
    {
        Load(mission);
        var ladder = Find(name);
        Assert.NotNull(ladder.GetComponent<Skarnvale.Player.Ladder>());
        var volume = Assert.Single(ladder.GetComponents<Collider>());
        // The volume must reach from near the ground to over 0.3 m above the top; for the bell
        // tower that means higher than 16.3 m.
        Assert.True(volume.isTrigger && volume.bounds.Max.Y > top + 0.3f && volume.bounds.Min.Y < 0.2f);
        // Facing the ladder, the way on at the top is open and has a floor to stand on.
        var foot = ladder.Transform.Position;
        var on = ladder.Transform.Forward;
        // The ray starts 0.3 m behind the ladder and 0.5 m over the top, and must run 2.5 m
        // forwards without meeting anything.
        Assert.False(Physics.Raycast(new Vector3(foot.X, top + 0.5f, foot.Z) - on * 0.3f, on, 2.5f, Level), $"something is in the way off the top of {name}");
        var landing = new Vector3(foot.X, top + 1f, foot.Z) + on * 1.5f;
        // Looks down from 1 m above the top, 1.5 m past the ladder. At the belfry that is from 17
        // m, and the floor must be met at 16 m, give or take 0.1.
        Assert.True(Physics.Raycast(landing, -Vector3.UnitY, out var floor, 2f, Level), $"nothing to stand on off the top of {name}");
        Assert.Equal(top, floor.point.Y, 0.1f);
    }
}
