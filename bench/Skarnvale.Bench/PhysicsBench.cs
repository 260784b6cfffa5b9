/*
 * Times physics in two headless hosts. The first holds a static level and serves the ray, sphere
 * and capsule queries, then the cost of stepping when nothing moves. The second gets a fresh level
 * with a cleared strip, where 200 bodies are dropped and the same world is stepped on through
 * falling, settling, resting and waking. Those last phases depend on their order, since each
 * starts from the state the previous one left. One seeded generator feeds it all, so the second
 * level is laid out differently from the first.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using P = Skarnvale.Engine.Physics.Physics;

namespace Skarnvale.Bench;

/// <summary>
/// Queries against a mission-sized static level (2,000 boxes on two layers plus a ground mesh) and the cost of a
/// physics step with 200 dynamic bodies falling, colliding and resting.
/// </summary>
public sealed class PhysicsBench : IBenchGroup
{
    public string Name => "physics";

    /// <summary>
    /// Half the side of the ground in metres: it runs from -150 to 150 on both axes.
    /// </summary>
    const float Half = 150f;

    static void BuildLevel(Random rng)
    {
        // Ground: a 60 x 60 grid of quads with gentle bumps.
        const int n = 60;
        // 60 quads a side need 61 vertices a side, hence n + 1 as the row stride in the indices
        // below.
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++)
                verts[z * (n + 1) + x] = new Vector3(-Half + 2 * Half * x / n, 0.3f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f), -Half + 2 * Half * z / n);
        var idx = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                // Corners a and b lie on one row, c and d on the next. The first quad gives
                // triangles 0, 61, 62 and 0, 62, 1, both wound the same way so that they face the
                // same side.
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, d = c + 1;
                idx.AddRange(new[] { a, c, d, a, d, b });
            }
        new SceneObject("Ground").AddComponent<MeshCollider>(m => { m.vertices = verts; m.triangles = idx.ToArray(); });

        for (int i = 0; i < 2000; i++)
        {
            // Alternate pieces go to layers 0 and 13, so a mask for layer 0 leaves out half of
            // them.
            var o = new SceneObject("piece" + i) { Layer = i % 2 == 0 ? 0 : 13 };
            var size = new Vector3(1 + (float)rng.NextDouble() * 5, 1 + (float)rng.NextDouble() * 6, 1 + (float)rng.NextDouble() * 5);
            // Half the height puts the base at y = 0; the ground's bumps reach 0.3 m either way,
            // so a piece may float or sink by that much.
            o.Transform.Position = new Vector3(((float)rng.NextDouble() * 2 - 1) * (Half - 10), size.Y / 2, ((float)rng.NextDouble() * 2 - 1) * (Half - 10));
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)rng.NextDouble() * MathF.PI);
            o.AddComponent<BoxCollider>(c => c.size = size);
        }
    }

    public int Run(string[] args)
    {
        var rng = new Random(7);
        var host = GameHost.CreateHeadless();
        var sw = Stopwatch.StartNew();
        BuildLevel(rng);
        Program.Figure("level_build_2000_boxes_and_ground", sw.Elapsed.TotalMilliseconds, "ms");
        // The build figure has been read already, so these steps are not part of it.
        host.Step(3);

        const int rays = 20000;
        var origins = new Vector3[rays];
        var dirs = new Vector3[rays];
        for (int i = 0; i < rays; i++)
        {
            origins[i] = new Vector3(((float)rng.NextDouble() * 2 - 1) * Half, 1.7f, ((float)rng.NextDouble() * 2 - 1) * Half);
            float yaw = (float)rng.NextDouble() * MathF.Tau;
            // A vertical component before normalising, not an angle: it runs from -0.42 to 0.18,
            // about 23 degrees down to 10 degrees up, with some 70% of the rays pointing down.
            float pitch = ((float)rng.NextDouble() - 0.7f) * 0.6f;
            dirs[i] = Vector3.Normalize(new Vector3(MathF.Sin(yaw), pitch, MathF.Cos(yaw)));
        }
        int mask = 1 << 0;
        // Summed over warm-ups and repeats of all the queries and printed at the end, so the
        // results are used and a change in what the queries find shows up.
        int hits = 0;

        void Rate(string name, Action<int> one)
        {
            for (int i = 0; i < 2000; i++) one(i);   // warm-up
            double t = Program.Median(5, () => { for (int i = 0; i < rays; i++) one(i); });
            Program.Figure(name, rays / t, "rays/s");
        }

        Rate("raycast_100m", i => { if (P.Raycast(origins[i], dirs[i], out _, 100f)) hits++; });
        Rate("raycast_100m_masked", i => { if (P.Raycast(origins[i], dirs[i], out _, 100f, mask)) hits++; });
        Rate("raycast_all_100m", i => hits += P.RaycastAll(origins[i], dirs[i], 100f).Length);
        Rate("raycast_all_100m_masked", i => hits += P.RaycastAll(origins[i], dirs[i], 100f, mask).Length);
        Rate("raycast_all_500m", i => hits += P.RaycastAll(origins[i], dirs[i], 500f).Length);
        Rate("spherecast_0.2_100m", i => { if (P.SphereCast(origins[i], 0.2f, dirs[i], out _, 100f)) hits++; });
        // The capsule's end points are at y = 0.5 and 1.7 over each ray origin; the directions are
        // not used.
        Rate("overlap_capsule_headroom", i => hits += P.CheckCapsule(origins[i] - new Vector3(0, 1.2f, 0), origins[i], 0.4f) ? 1 : 0);
        Program.Figure("ray_hit_checksum", hits, "hits");

        // The level alone: what syncing 2,000 static pieces costs a step when nothing moves.
        var levelWorld = PhysicsWorld.Current;
        // 200 untimed steps come first, so that first-time costs stay out of the next figure.
        for (int k = 0; k < 200; k++) levelWorld.Step(0.02f);
        var sw2 = Stopwatch.StartNew();
        for (int k = 0; k < 200; k++) levelWorld.Step(0.02f);
        Program.Figure("step_static_level_only", sw2.Elapsed.TotalMilliseconds / 200, "ms");
        sw2.Restart();
        // Steps the inner world directly; the gap to the figure above is what the outer Step adds.
        for (int k = 0; k < 200; k++) levelWorld.world.Step(0.02f, false);
        Program.Figure("step_static_level_solver_part", sw2.Elapsed.TotalMilliseconds / 200, "ms");

        // 200 bodies dropped in ten piles on open ground.
        host = GameHost.CreateHeadless();
        BuildLevelOpenCentre(rng);
        var bodies = new List<Rigidbody>();
        for (int i = 0; i < 200; i++)
        {
            int pile = i % 10;
            var o = new SceneObject("body" + i);
            // Ten piles 10 m apart, twenty bodies high. Body 37 is in pile 7, fourth from the
            // bottom: x = 25 plus jitter, y = 4.3. The 1.1 m spacing exceeds the 1 m spheres and
            // 0.9 m boxes, so nothing starts overlapped.
            o.Transform.Position = new Vector3(-45 + pile * 10 + (float)rng.NextDouble() * 0.5f, 1 + (i / 10) * 1.1f, (float)rng.NextDouble() * 0.5f);
            if (i % 3 == 0) o.AddComponent<SphereCollider>(s => s.radius = 0.5f);
            else o.AddComponent<BoxCollider>(b => b.size = new Vector3(0.9f));
            bodies.Add(o.AddComponent<Rigidbody>(r => r.mass = 1 + i % 4));
        }
        var world = PhysicsWorld.Current;
        host.Step(1);
        // Returns the mean milliseconds per step rather than a median, because each step changes
        // the world and a run cannot be repeated from the same state.
        double Steps(int count)
        {
            var s = Stopwatch.StartNew();
            for (int k = 0; k < count; k++) world.Step(0.02f);
            return s.Elapsed.TotalMilliseconds / count;
        }
        // Printing allocates too: the figures are read before either is printed.
        long before = GC.GetAllocatedBytesForCurrentThread();
        double ms = Steps(150);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Program.Figure("step_200_bodies_falling_colliding", ms, "ms");
        Program.Figure("alloc_per_step_falling_colliding", allocated / 150.0, "bytes");
        Program.Figure("step_200_bodies_settling", Steps(150), "ms");
        // Ten simulated seconds, untimed, for the piles to come to rest before the resting
        // figures.
        Steps(500);
        before = GC.GetAllocatedBytesForCurrentThread();
        ms = Steps(150);
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Program.Figure("step_200_bodies_resting", ms, "ms");
        Program.Figure("alloc_per_step_resting", allocated / 150.0, "bytes");
        Program.Figure("bodies_asleep", bodies.Count(b => b.IsSleeping()), "bodies");
        // The ground dips no lower than -0.3, so a centre under -0.5 means the body went through
        // it.
        Program.Figure("bodies_below_ground", bodies.Count(b => b.Transform.Position.Y < -0.5f), "bodies");
        foreach (var b in bodies) b.WakeUp();
        Program.Figure("step_200_bodies_woken", Steps(50), "ms");
        return 0;
    }

    /// <summary>
    /// Must run before the bodies are added, because it removes box colliders' objects by position
    /// and would take the box bodies too. The ground survives, having a mesh collider.
    /// </summary>
    static void BuildLevelOpenCentre(Random rng)
    {
        BuildLevel(rng);
        // Clear a strip for the piles.
        foreach (var c in SceneObject.FindAll<BoxCollider>())
        {
            var p = c.Transform.Position;
            // Tests centres, so a piece just outside can reach in by up to about 4.2 m, which
            // still leaves the piles near z = 0 clear.
            if (MathF.Abs(p.Z) < 8 && MathF.Abs(p.X) < 60) SceneObject.DestroyNow(c.SceneObject);
        }
    }
}
