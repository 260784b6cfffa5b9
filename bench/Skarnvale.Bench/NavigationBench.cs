/*
 * Bakes one seeded level of boxes into a navigation mesh and prints how long that took and how
 * large the mesh came out, then times queries against it. Path queries run over three sets of
 * point pairs: anywhere on the level, within 30 m, and with an unreachable end; point sampling is
 * timed last. Control runs straight down Run, whose local functions share the mesh, one random
 * generator and one corner list. Because the generator is shared, changing how many numbers one
 * set draws also changes the sets after it.
 */
using System.Numerics;
using Skarnvale.Engine.Navigation;

namespace Skarnvale.Bench;

/// <summary>Bake time and path queries per second over a mission-sized level: 200 x 200 m, a ground and 2,000 boxes.</summary>
public sealed class NavigationBench : IBenchGroup
{
    public string Name => "navigation";

    /// <summary>Crates, walls and low platforms scattered over a 200 m square ground, the same every run.</summary>
    public static NavBuildInput MissionLevel(int boxes = 2000, int seed = 42)
    {
        var input = new NavBuildInput();
        // Centre y -0.5 with half height 0.5 puts the top of the ground at y = 0, and the pieces
        // below are raised by their own half height to stand on it.
        input.AddBox(new Vector3(0, -0.5f, 0), new Vector3(100, 0.5f, 100));
        var rng = new Random(seed);
        // Each call advances the generator, so reordering or adding calls gives a different level
        // for the same seed and breaks comparison with earlier figures.
        float R(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        for (int i = 0; i < boxes; i++)
        {
            var c = new Vector3(R(-97, 97), 0, R(-97, 97));
            double kind = rng.NextDouble();
            if (kind < 0.7)
            {
                // Crates, about 70% of the pieces: 0.5 to 3 m tall, turned by up to half a circle,
                // which covers all headings of a box.
                var half = new Vector3(R(0.3f, 1.5f), R(0.25f, 1.5f), R(0.3f, 1.5f));
                input.AddBox(c + new Vector3(0, half.Y, 0), half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, R(0, MathF.PI)));
            }
            else if (kind < 0.9)
            {
                // Walls, about 20%: 4 to 12 m long, 3 m high, 0.3 m thick, at 0 or 90 degrees.
                var half = new Vector3(R(2, 6), 1.5f, 0.15f);
                input.AddBox(c + new Vector3(0, half.Y, 0), half, Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.Next(2) * MathF.PI / 2));
            }
            else
            {
                // Platforms, the rest: 0.2 to 0.34 m high and left unrotated.
                var half = new Vector3(R(1, 2.5f), R(0.1f, 0.17f), R(1, 2.5f));
                input.AddBox(c + new Vector3(0, half.Y, 0), half);
            }
        }
        return input;
    }

    public int Run(string[] args)
    {
        var input = MissionLevel();
        NavMesh mesh = null;
        NavWorld.Build(input); // warm the code paths once
        // The figure is the median of three bakes, while mesh keeps the result of the last one;
        // the input is the same, so the queries below use that mesh.
        double bake = Program.Median(3, () => mesh = NavWorld.Build(input));
        Program.Figure("navigation_bake_ms", bake * 1000, "ms");
        Program.Figure("navigation_walkable_cells", mesh.CellCount, "cells");
        Program.Figure("navigation_rectangles", mesh.RectangleCount, "rectangles");
        Program.Figure("navigation_regions", mesh.RegionCount, "regions");
        Program.Figure("navigation_gates", mesh.GateCount, "gates");
        // Shortest costs between every two gates, 4 bytes a pair (none past the gate limit: long queries then search).
        Program.Figure("navigation_gate_table_mb", (mesh.gateTable?.LongLength ?? 0) * 4 / 1e6, "MB");
        Program.Figure("navigation_islands", mesh.IslandCount, "islands");

        var rng = new Random(7);
        // Draws ground-height points until one can be sampled onto the mesh and returns the
        // sampled point. It does not return if nothing within the 190 m square is walkable.
        Vector3 RandomPoint()
        {
            while (true)
            {
                var p = new Vector3((float)rng.NextDouble() * 190 - 95, 0, (float)rng.NextDouble() * 190 - 95);
                if (mesh.SamplePosition(p, 0.5f, out var q)) return q;
            }
        }
        // Reference point for all the sets: two ends that both connect to it can reach each other.
        // It has to lie on a large island, since the loops below run until enough points connect
        // to it.
        var main = RandomPoint();
        var far = new List<(Vector3, Vector3)>(); var near = new List<(Vector3, Vector3)>();
        while (far.Count < 1000)
        {
            var a = RandomPoint(); var b = RandomPoint();
            if (mesh.Connected(a, main) && mesh.Connected(b, main)) far.Add((a, b));
        }
        while (near.Count < 1000)
        {
            var a = RandomPoint();
            var b = a + new Vector3((float)rng.NextDouble() * 60 - 30, 0, (float)rng.NextDouble() * 60 - 30);
            // The offset square reaches about 42 m at its corners, so the distance is checked too,
            // and after sampling has moved b.
            if (!mesh.SamplePosition(b, 0.5f, out b) || Vector3.Distance(a, b) > 30) continue;
            if (mesh.Connected(a, main) && mesh.Connected(b, main)) near.Add((a, b));
        }

        var corners = new List<Vector3>(64);
        // A first untimed pass gathers path quality, so that bookkeeping stays out of the timing
        // that follows. The corner sums rely on FindPath leaving just the latest path in the
        // shared list.
        double Measure(List<(Vector3 a, Vector3 b)> pairs, out int complete, out double cornersPer, out double stretch)
        {
            int ok = 0; long cornerSum = 0; double ratio = 0;
            foreach (var (a, b) in pairs)
            {
                if (mesh.FindPath(a, b, corners) == NavPathStatus.Complete) ok++;
                cornerSum += corners.Count;
                float len = 0; for (int i = 1; i < corners.Count; i++) len += Vector3.Distance(corners[i - 1], corners[i]);
                // The floor of 1 mm avoids dividing by zero when both ends coincide. A 30 m path
                // between points 24 m apart adds 1.25; one with fewer than two corners adds 0 and
                // lowers the mean.
                ratio += len / Math.Max(1e-3f, Vector3.Distance(a, b));
            }
            complete = ok; cornersPer = (double)cornerSum / pairs.Count; stretch = ratio / pairs.Count;
            // Warm up past the JIT's tiers: a game runs these paths many thousands of times.
            for (int r = 0; r < 20; r++) foreach (var (a, b) in pairs) mesh.FindPath(a, b, corners);
            const int reps = 5;
            double t = Program.Median(5, () =>
            {
                for (int r = 0; r < reps; r++)
                    foreach (var (a, b) in pairs) mesh.FindPath(a, b, corners);
            });
            // Seconds per query: 5 repeats of 1,000 pairs taking 0.05 s give 10 microseconds, or
            // 100,000 queries per second.
            return t / (reps * pairs.Count);
        }

        double tFar = Measure(far, out int okFar, out double cFar, out double sFar);
        Program.Figure("navigation_path_query_across_level_us", tFar * 1e6, "us");
        Program.Figure("navigation_path_queries_across_level_per_second", 1 / tFar, "queries/s");
        Program.Figure("navigation_path_across_level_complete", 100.0 * okFar / far.Count, "%");
        Program.Figure("navigation_path_across_level_corners", cFar, "corners");
        Program.Figure("navigation_path_across_level_length_over_straight", sFar, "x");
        double tNear = Measure(near, out int okNear, out double cNear, out double sNear);
        Program.Figure("navigation_path_query_within_30m_us", tNear * 1e6, "us");
        Program.Figure("navigation_path_queries_within_30m_per_second", 1 / tNear, "queries/s");
        Program.Figure("navigation_path_within_30m_complete", 100.0 * okNear / near.Count, "%");

        // Queries into unreachable places (crate tops) are refused by island label, without a search.
        var blocked = new List<(Vector3, Vector3)>();
        // Keeps pairs that start on the main island and end off it, so the loop needs some
        // walkable places cut off from main.
        while (blocked.Count < 200)
        {
            var a = RandomPoint(); var b = RandomPoint();
            if (mesh.Connected(a, main) && !mesh.Connected(b, main)) blocked.Add((a, b));
        }
        double tNone = Program.Median(5, () => { for (int r = 0; r < 20; r++) foreach (var (a, b) in blocked) mesh.FindPath(a, b, corners); }) / (20 * blocked.Count);
        Program.Figure("navigation_path_query_unreachable_us", tNone * 1e6, "us");

        var probes = new Vector3[1000];
        // Probes start 1 m above the ground and are not filtered, so the figure averages hits and
        // misses alike.
        for (int i = 0; i < probes.Length; i++) probes[i] = new Vector3((float)rng.NextDouble() * 190 - 95, 1f, (float)rng.NextDouble() * 190 - 95);
        double tSample = Program.Median(5, () => { for (int r = 0; r < 20; r++) foreach (var p in probes) mesh.SamplePosition(p, 2f, out _); }) / (20 * probes.Length);
        Program.Figure("navigation_sample_position_us", tSample * 1e6, "us");
        return 0;
    }
}
