/*
 * Builds small levels out of ground, walls, boxes and loose triangles, bakes them with
 * NavWorld.Build, and checks what the mesh answers about paths, floor points and rays. Expected
 * values are worked out by hand from the geometry and a 0.4 m agent radius, with some slack for
 * the grid. The path tests bake a level of their own, while the query tests mostly share the
 * layout baked in a constructor. The long-path test also switches search settings on its mesh, so
 * the order of its fast and exact queries matters.
 */
using System.Numerics;
using Skarnvale.Engine.Navigation;
using static Skarnvale.Engine.Tests.Navigation.NavFixtures;

namespace Skarnvale.Engine.Tests.Navigation;

public class NavMeshPathTests
{
    /// <summary>
    /// Nothing passes these to the build: they restate what the baked mesh is expected to use. The
    /// clearance check comes to 0.2 + 0.4 - 0.75 * 0.25 = 0.4125 m.
    /// </summary>
    const float Radius = 0.4f, Cell = 0.25f;

    /// <summary>
    /// Turns a floor point about the Y axis, so that one layout can be tried square to the grid and
    /// at a slant. At 90 degrees (6, 0) lands on (0, -6).
    /// </summary>
    static Vector3 Rot(float deg, float x, float z) => Vector3.Transform(new Vector3(x, 0, z), Quaternion.CreateFromAxisAngle(Vector3.UnitY, deg * MathF.PI / 180));
    static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    public void A_path_goes_round_the_end_of_a_wall_smoothly_and_keeps_clear_of_it(float turn)
    {
        // A wall from x = -10 to x = 6 across the middle; the only way through is past its end at x = 6.
        var input = Ground(12);
        // The ground does not turn with the wall, so the wall starts well past the edge: at 30
        // degrees the edge is 12 / cos 30 = 13.9 m along it. A shorter wall could leave a second
        // way round.
        Vector2 w0 = Flat(Rot(turn, -20, 0)), w1 = Flat(Rot(turn, 6, 0));
        Wall(input, w0, w1, thickness: 0.4f);
        var mesh = NavWorld.Build(input);
        var path = new List<Vector3>();

        var status = mesh.FindPath(Rot(turn, -5, -5), Rot(turn, -5, 5), path);

        Assert.Equal(NavPathStatus.Complete, status);
        Assert.True(Vector3.Distance(Rot(turn, -5, -5), path[0]) < 0.05f && Vector3.Distance(Rot(turn, -5, 5), path[^1]) < 0.05f);
        // Round the inflated wall end: two legs of 12.22 m and 0.4 + 2r across its end.
        float shortest = 2 * MathF.Sqrt(11.4f * 11.4f + 4.4f * 4.4f) + 0.4f + 2 * Radius;
        float len = Length(path);
        // 11.4 is the 11 m from x = -5 to 6 plus the radius; 4.4 is the 5 m to the wall line less
        // 0.2 of half thickness and 0.4 of radius. The sum is 25.64 m, so 25.44 to 26.92 passes.
        Assert.InRange(len, shortest - 0.2f, shortest * 1.05f);
        // Smoothed: only the corners that wrap the (rounded) wall end, all turning the same way.
        Assert.True(path.Count >= 3 && path.Count <= 7, string.Join(" ", path));
        Assert.True(TurnsOneWay(path), string.Join(" ", path));
        // Wall faces are 0.2 m from its centre line; the path keeps the agent radius (less the grid's half cell).
        Assert.True(Clearance(path, w0, w1) >= 0.2f + Radius - Cell * 0.75f, $"clearance {Clearance(path, w0, w1)}");
        Assert.All(path, c => Assert.InRange(c.Y, -0.05f, 0.05f));
    }

    /// <summary>
    /// Fails once two inner corners bend to different sides. A path of fewer than three points
    /// passes, as it has no inner corner to visit.
    /// </summary>
    static bool TurnsOneWay(List<Vector3> path)
    {
        int sign = 0;
        for (int i = 1; i < path.Count - 1; i++)
        {
            var d0 = path[i] - path[i - 1]; var d1 = path[i + 1] - path[i];
            // Cross product of the two legs on the XZ plane: (1, 0) then (0, 1) gives +1, the
            // opposite bend gives -1. Collinear legs or a repeated corner give 0 and count for
            // neither side.
            int s = Math.Sign(d0.X * d1.Z - d0.Z * d1.X);
            if (s != 0 && sign != 0 && s != sign) return false;
            if (s != 0) sign = s;
        }
        return true;
    }

    [Fact]
    public void Open_ground_gives_a_straight_two_corner_path()
    {
        var mesh = NavWorld.Build(Ground());
        var path = new List<Vector3>();
        // The line runs 16 m across and 13 m along, slanted to the grid, so a path that still
        // followed cells would show extra corners.
        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(-8, 0, -7), new Vector3(8, 0, 6), path));
        Assert.True(path.Count == 2, string.Join(" ", path));
    }

    /// <summary>A 6 x 6 m room in the middle of the ground, with a door of the given width in its south wall (0 = none).
    /// The ground is a triangle surface with one triangle wound each way.</summary>
    static NavMesh Room(float door)
    {
        var input = new NavBuildInput();
        Vector3[] v = { new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10) };
        // Both triangles share the diagonal from 0 to 2 but run opposite ways round, so a build
        // that accepted only one winding would lose half the ground.
        input.AddTriangles(v, new[] { 0, 1, 2, 0, 3, 2 });
        Wall(input, new(-3, 3), new(3, 3), 0.3f, 3);
        Wall(input, new(-3, -3), new(-3, 3), 0.3f, 3);
        Wall(input, new(3, -3), new(3, 3), 0.3f, 3);
        if (door <= 0) Wall(input, new(-3, -3), new(3, -3), 0.3f, 3);
        else
        {
            // Each stub ends 0.15 m, half the wall's thickness, beyond the door's edge: a 1.6 m
            // door puts the ends at x = -0.95 and 0.95.
            Wall(input, new(-3, -3), new(-door / 2 - 0.15f, -3), 0.3f, 3);
            Wall(input, new(door / 2 + 0.15f, -3), new(3, -3), 0.3f, 3);
        }
        return NavWorld.Build(input);
    }

    [Theory]
    [InlineData(0f, NavPathStatus.None)]     // closed room
    [InlineData(0.6f, NavPathStatus.None)]   // door narrower than the agent
    [InlineData(1.6f, NavPathStatus.Complete)]
    public void A_room_is_reached_only_through_a_door_the_agent_fits(float door, NavPathStatus expected)
    {
        var mesh = Room(door);
        var path = new List<Vector3>();
        var inside = new Vector3(0, 0, 0);
        // Even the closed room has floor inside, so None below means that the areas are not
        // joined, not that the target is off the mesh. A 1.6 m door leaves 1.6 - 2 * 0.4 = 0.8 m
        // for the agent's centre; 0.6 m leaves nothing.
        Assert.True(mesh.IsOnMesh(inside));

        var status = mesh.FindPath(new Vector3(-8, 0, -8), inside, path);

        Assert.Equal(expected, status);
        if (expected == NavPathStatus.None) Assert.Empty(path);
        else Assert.True(Vector3.Distance(path[^1], inside) < 0.05f);
    }

    [Fact]
    public void A_closed_room_gives_a_partial_path_to_the_nearest_point_outside_when_asked()
    {
        var mesh = Room(0);
        var path = new List<Vector3>();

        // The target is 1 m from the south wall's line and 3 m from those at the sides, so the
        // nearest outside floor is to the south, at about z = -3.55.
        var status = mesh.FindPath(new Vector3(-8, 0, -8), new Vector3(0, 0, -2), path, allowPartial: true);

        Assert.Equal(NavPathStatus.Partial, status);
        var end = path[^1];
        // Just outside the south wall (outer face at z = -3.15), in front of the target.
        Assert.InRange(end.Z, -3.15f - Radius - 0.4f, -3.15f - Radius + 0.05f);
        Assert.InRange(end.X, -0.3f, 0.3f);
        Assert.False(mesh.Connected(new Vector3(-8, 0, -8), new Vector3(0, 0, 0)));
    }

    [Theory]
    [InlineData("step", 0.3f, true)]
    [InlineData("step", 0.6f, false)]
    [InlineData("ramp", 30f, true)]
    [InlineData("ramp", 60f, false)]
    public void A_platform_is_reached_by_a_low_step_or_a_gentle_ramp_only(string kind, float value, bool reachable)
    {
        var input = Ground();
        // The value is a height in metres for a step but a slope in degrees for a ramp, whose
        // platform stays 1.5 m high.
        float top = kind == "step" ? value : 1.5f;
        input.AddBox(new Vector3(0, top / 2, 7), new Vector3(3, top / 2, 2)); // platform over z = 5..9
        if (kind == "ramp")
        {
            // The slope sets how far out the ramp starts: 1.5 / tan 30 = 2.6 m puts its foot at z
            // = 2.4, and 60 degrees gives 0.87 m and z = 4.13. Its upper edge meets the platform
            // at z = 5.
            float run = top / MathF.Tan(value * MathF.PI / 180);
            Vector3[] v = { new(-2, 0, 5 - run), new(2, 0, 5 - run), new(2, top, 5), new(-2, top, 5) };
            input.AddTriangles(v, new[] { 0, 1, 2, 0, 2, 3 });
        }
        var mesh = NavWorld.Build(input);
        var path = new List<Vector3>();
        var onTop = new Vector3(0, top, 8);
        // The top is walkable in all four cases, so an unreachable result can only come from the
        // climb.
        Assert.True(mesh.IsOnMesh(onTop));

        var status = mesh.FindPath(new Vector3(0, 0, -6), onTop, path);

        Assert.Equal(reachable ? NavPathStatus.Complete : NavPathStatus.None, status);
        if (reachable) Assert.True(MathF.Abs(path[^1].Y - top) < 0.06f);
    }

    [Theory]
    [InlineData(3.0f, false)] // room to walk under: straight on
    [InlineData(1.2f, true)]  // too low: round it
    public void A_roof_is_walked_under_only_with_head_room_and_its_top_is_a_floor_of_its_own(float underside, bool detour)
    {
        var input = Ground();
        // The box takes half extents, so the slab fills the height from underside to underside +
        // 0.3 and lies across the straight line walked below.
        input.AddBox(new Vector3(0, underside + 0.15f, 0), new Vector3(2, 0.15f, 2));
        var mesh = NavWorld.Build(input);
        var path = new List<Vector3>();

        Assert.Equal(NavPathStatus.Complete, mesh.FindPath(new Vector3(0, 0, -6), new Vector3(0, 0, 6), path));
        Assert.Equal(detour, path.Count > 2);
        Assert.All(path, c => Assert.True(MathF.Abs(c.Y) < 0.05f, $"corner at {c}"));

        var roofTop = new Vector3(0, underside + 0.3f, 0);
        Assert.True(mesh.IsOnMesh(roofTop));
        // The roof shares its x and z with the floor beneath, so this fails if the two levels are
        // merged or the target is dropped to the ground.
        Assert.Equal(NavPathStatus.None, mesh.FindPath(new Vector3(0, 0, -6), roofTop, path));
    }

    [Fact]
    public void Repeated_queries_give_the_same_answers_whatever_ran_between()
    {
        var input = Ground(12);
        // The gaps are at opposite ends, x above 6 and then x below -6, which forces an S-shaped
        // path with at least one corner at each wall.
        Wall(input, new(-12, 0), new(6, 0));
        Wall(input, new(-6, 4), new(12, 4));
        var mesh = NavWorld.Build(input);
        var first = new List<Vector3>(); var other = new List<Vector3>(); var again = new List<Vector3>();
        mesh.FindPath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 8), first);
        // These answers are not checked. The queries only have to leave search state behind, with
        // targets from z = -9 to 5.7 on differing sides of the walls.
        for (int i = 0; i < 50; i++) mesh.FindPath(new Vector3(8, 0, 8), new Vector3(-9, 0, -9 + i * 0.3f), other);
        mesh.FindPath(new Vector3(-5, 0, -5), new Vector3(-5, 0, 8), again);
        Assert.Equal(first, again);
        Assert.True(first.Count >= 4); // round both walls
    }
}

public class NavMeshQueryTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a freshly baked mesh.
    /// </summary>
    readonly NavMesh mesh;

    public NavMeshQueryTests()
    {
        var input = Ground();
        Wall(input, new(-5, 0), new(5, 0), thickness: 0.4f);
        mesh = NavWorld.Build(input);
    }

    [Fact]
    public void Sample_position_drops_a_point_onto_the_floor_and_out_of_the_wall_margin()
    {
        Assert.True(mesh.SamplePosition(new Vector3(3, 1, -6), 2f, out var p));
        Assert.True(Vector3.Distance(new Vector3(3, 0, -6), p) < 0.05f, $"{p}");

        // On the wall's centre line: the nearest floor is a radius off either face.
        Assert.True(mesh.SamplePosition(new Vector3(0, 0, 0), 2f, out var q));
        Assert.InRange(MathF.Abs(q.Z), 0.2f + 0.4f - 0.2f, 0.2f + 0.4f + 0.3f);
        // The wall margin reaches 0.2 + 0.4 = 0.6 m from the centre line, so a search of 0.3 m
        // finds no floor.
        Assert.False(mesh.SamplePosition(new Vector3(0, 0, 0), 0.3f, out _));
    }

    [Theory]
    [InlineData(0f, 0f, -6f, true)]
    [InlineData(0f, 0.3f, -6f, true)]    // feet a little above the floor
    [InlineData(0f, 1.5f, -6f, false)]   // well above it
    [InlineData(0f, 0f, 0f, false)]      // inside the wall
    [InlineData(0f, 0f, 9.9f, false)]    // within a radius of the ground's edge
    public void Is_on_mesh_means_standing_on_walkable_floor(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, mesh.IsOnMesh(new Vector3(x, y, z)));

    [Fact]
    public void Raycast_along_the_floor_stops_at_the_wall_margin_and_passes_beside_it()
    {
        // True means the ray was blocked, and hit is where it stopped, here between z = -0.9 and
        // -0.45. When nothing blocks it, the result is false and the point is the ray's own end.
        Assert.True(mesh.Raycast(new Vector3(0, 0, -4), new Vector3(0, 0, 4), out var hit));
        Assert.InRange(hit.Z, -0.2f - 0.4f - 0.3f, -0.2f - 0.4f + 0.15f);

        Assert.False(mesh.Raycast(new Vector3(7, 0, -4), new Vector3(7, 0, 4), out var end));
        Assert.True(Vector3.Distance(end, new Vector3(7, 0, 4)) < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // geometry, but nothing level enough to stand on
    public void An_empty_level_has_no_walkable_area_and_answers_every_query_with_nothing(bool wallOnly)
    {
        var input = new NavBuildInput();
        // All three corners have z = 0, so the triangle stands upright.
        if (wallOnly) input.AddTriangles(new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(4, 3, 0) }, new[] { 0, 1, 2 });
        var empty = NavWorld.Build(input);
        // The list starts with a point in it, so the check below proves that a failed query clears
        // what the caller left there.
        var path = new List<Vector3> { Vector3.One };
        Assert.True(empty.IsEmpty);
        Assert.Equal(NavPathStatus.None, empty.FindPath(Vector3.Zero, Vector3.One, path, allowPartial: true));
        Assert.Empty(path);
        Assert.False(empty.SamplePosition(Vector3.Zero, 10f, out _));
    }

    [Fact]
    public void Triangles_with_an_index_past_their_vertices_are_refused()
    {
        var input = new NavBuildInput();
        Assert.Throws<ArgumentOutOfRangeException>(() => input.AddTriangles(new Vector3[3], new[] { 0, 1, 3 }));
        // Two indices do not make a whole triangle. Assert.Throws wants the exact type, so the
        // derived ArgumentOutOfRangeException would not pass here.
        Assert.Throws<ArgumentException>(() => input.AddTriangles(new Vector3[3], new[] { 0, 1 }));
    }
}

public class NavMeshLongPathTests
{
    /// <summary>An 80 m square crossed by eight walls, each with one 3 m gap at a different place, and a scatter of crates.</summary>
    static NavMesh Maze()
    {
        var input = Ground(40);
        // The fixed seed repeats the same maze, and gaps and crates draw from one sequence: an
        // added or moved draw changes all that follow.
        var rng = new Random(3);
        for (int i = 0; i < 8; i++)
        {
            // Walls stand at z = -28 to 28, 8 m apart, and run to x = 41, past the ground's edge
            // at 40, so that the gap is the only way through.
            float z = -28 + 8 * i, gap = -30 + (float)rng.NextDouble() * 60;
            Wall(input, new(-41, z), new(gap - 1.5f, z));
            Wall(input, new(gap + 1.5f, z), new(41, z));
        }
        for (int i = 0; i < 60; i++)
        {
            var c = new Vector3(-36 + (float)rng.NextDouble() * 72, 0.5f, -36 + (float)rng.NextDouble() * 72);
            input.AddBox(c, new Vector3(0.5f, 0.5f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * 3));
        }
        return NavWorld.Build(input);
    }

    [Theory]
    [InlineData(true)]  // end gates chosen off the gate table
    [InlineData(false)] // the search over gates that levels with too many gates for a table use
    public void Long_paths_through_the_region_layer_stay_on_the_floor_and_match_the_exact_search(bool gateTable)
    {
        var mesh = Maze();
        // Without a table, the case that asks for it would not be testing it.
        Assert.NotNull(mesh.gateTable);
        mesh.useGateTable = gateTable;
        var fast = new List<Vector3>(); var exact = new List<Vector3>();
        var rng = new Random(11);
        int checkedPaths = 0;
        for (int k = 0; k < 40; k++)
        {
            // Starts have z from -38 to -32 and ends from 32 to 38, so each path must cross all
            // eight walls.
            var a = new Vector3(-36 + (float)rng.NextDouble() * 72, 0, -38 + (float)rng.NextDouble() * 6);
            var b = new Vector3(-36 + (float)rng.NextDouble() * 72, 0, 32 + (float)rng.NextDouble() * 6);
            if (!mesh.SamplePosition(a, 1f, out a) || !mesh.SamplePosition(b, 1f, out b) || !mesh.Connected(a, b)) continue;

            Assert.Equal(NavPathStatus.Complete, mesh.FindPath(a, b, fast));
            // The reference search runs on the same mesh without regions, with an unweighted
            // heuristic and no limit on pruning. The fast settings must be back before the next
            // pair, or fast would be compared with itself.
            mesh.useRegions = false; mesh.heuristicWeight = 1f; mesh.PruneAhead = float.MaxValue;
            Assert.Equal(NavPathStatus.Complete, mesh.FindPath(a, b, exact));
            mesh.useRegions = true; mesh.heuristicWeight = 1.25f; mesh.PruneAhead = 30f;

            // Every point of every leg lies on walkable floor (within a few centimetres, for legs along cell edges).
            for (int i = 1; i < fast.Count; i++)
                for (float t = 0; t <= 1f; t += 0.05f / Vector3.Distance(fast[i - 1], fast[i]))
                {
                    // Samples lie 5 cm apart. A leg of no length makes the step infinite, so it is
                    // sampled once and the loop ends.
                    var p = Vector3.Lerp(fast[i - 1], fast[i], t);
                    Assert.True(mesh.SamplePosition(p, 0.05f, out _), $"path {k}: leg {i} leaves the floor at {p}");
                }
            Assert.InRange(Length(fast), Length(exact) * 0.97f, Length(exact) * 1.06f);
            checkedPaths++;
        }
        // Unusable pairs are skipped above, so this keeps the test from passing with hardly any
        // paths compared.
        Assert.True(checkedPaths >= 20);
    }
}
