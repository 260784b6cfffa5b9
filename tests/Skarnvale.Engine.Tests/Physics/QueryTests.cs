/*
 * Checks the physics queries (rays, sphere and capsule casts, overlaps, closest points and bounds)
 * against positions worked out by hand. A test builds a few colliders through Level, asks Physics
 * about them, and compares the answer with the geometry. Most need no simulation step, because a
 * new collider can be queried at once; a collider that is moved or resized later needs a step
 * first. Order matters in the expectations: ray hits come nearest first, overlaps in the order the
 * colliders were made.
 */
using System.Numerics;
using Skarnvale.Engine.Physics;
using P = Skarnvale.Engine.Physics.Physics;

namespace Skarnvale.Engine.Tests.Physics;

public class QueryTests
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every theory row also gets a fresh host
    /// before its level is built.
    /// </summary>
    public QueryTests() => GameHost.CreateHeadless();

    /// <summary>
    /// Passes only when the points are closer than the tolerance. A NaN in the actual point fails
    /// too, since a comparison with NaN is false.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The shapes are centred on the origin and reach 1 from it, save the capsule's 2 along X, the
    /// turned box's corners and the flat mesh. Turned by 45 degrees, the box has corners at sqrt(2)
    /// on the axes, so its faces follow |x| + |z| = sqrt(2). At z = 0.5 the ray meets x = 0.5 -
    /// 1.414 = -0.914, on a face whose normal lies halfway between -X and +Z.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, Vector3, Vector3> RayCases => new()
    {
        // shape, origin, direction, expected point, expected normal
        { "box", new Vector3(-5, 0.2f, 0), Vector3.UnitX, new Vector3(-1, 0.2f, 0), -Vector3.UnitX },
        { "box", new Vector3(0.3f, 9, 0), -Vector3.UnitY, new Vector3(0.3f, 1, 0), Vector3.UnitY },
        { "turned box", new Vector3(-5, 0, 0.5f), Vector3.UnitX, new Vector3(0.5f - MathF.Sqrt(2), 0, 0.5f), Vector3.Normalize(new Vector3(-1, 0, 1)) },
        { "sphere", new Vector3(0, 0, -5), Vector3.UnitZ, new Vector3(0, 0, -1), -Vector3.UnitZ },
        { "capsule along x", new Vector3(-6, 0, 0), Vector3.UnitX, new Vector3(-2, 0, 0), -Vector3.UnitX },
        { "capsule along x", new Vector3(0, 5, 0), -Vector3.UnitY, new Vector3(0, 1, 0), Vector3.UnitY },
        { "mesh", new Vector3(2, 10, 3), -Vector3.UnitY, new Vector3(2, 0, 3), Vector3.UnitY },
    };

    /// <summary>
    /// Makes the one collider of a ray case. A name without its own case falls through to the
    /// ground mesh, so a misspelt shape shows up as a wrong hit and not as an error.
    /// </summary>
    static Collider Make(string shape)
    {
        switch (shape)
        {
            case "box": return Level.Box("b", Vector3.Zero, new Vector3(2));
            case "turned box": return Level.Box("b", Vector3.Zero, new Vector3(2), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
            case "sphere":
            {
                var o = new SceneObject("s");
                // Scale 2 times radius 0.5 gives a world radius of 1, so this row fails if the
                // query ignores the transform's scale.
                o.Transform.LocalScale = new Vector3(2);
                return o.AddComponent<SphereCollider>(c => c.radius = 0.5f);
            }
            case "capsule along x":
                // The height includes the round caps: 4 along X puts the ends at x = -2 and 2,
                // with radius 1 across. Direction 0 lays the capsule along X.
                return new SceneObject("c").AddComponent<CapsuleCollider>(c => { c.radius = 1; c.height = 4; c.direction = 0; });
            default: return Level.Ground();
        }
    }

    [Theory, MemberData(nameof(RayCases))]
    public void Ray_reports_point_normal_distance_and_collider(string shape, Vector3 origin, Vector3 dir, Vector3 point, Vector3 normal)
    {
        var c = Make(shape);
        Assert.True(P.Raycast(origin, dir, out var hit, 100f));
        AssertNear(point, hit.point);
        AssertNear(normal, hit.normal);
        // The distance is not listed in the table. It follows from origin and point, for example 4
        // for the first row, from x = -5 to x = -1.
        Assert.Equal(Vector3.Distance(origin, point), hit.distance, 3);
        Assert.Same(c, hit.collider);
        Assert.Same(c.SceneObject, hit.SceneObject);
        Assert.Same(c.Transform, hit.transform);
        // Make adds no Rigidbody, so a hit on this shape has a collider but no body.
        Assert.Null(hit.rigidbody);
        // The same ray stopped short of the surface meets nothing.
        Assert.False(P.Raycast(origin, dir, hit.distance - 0.01f));
        // Cast at the collider alone, the ray finds the same point.
        Assert.True(c.Raycast(new Ray(origin, dir), out var own, 100f));
        AssertNear(point, own.point);
    }

    [Fact]
    public void Masks_skip_layers_and_triggers_are_seen_only_when_asked()
    {
        // Along +Z the ray meets zone at 3, wall13 at 5 and wall0 at 8. Only wall13 is on layer
        // 13; zone and wall0 share layer 0, so a mask alone cannot tell those two apart.
        Level.Box("wall13", new Vector3(0, 0, 5), new Vector3(4, 4, 0.2f), layer: 13);
        Level.Box("zone", new Vector3(0, 0, 3), new Vector3(4, 4, 0.2f), trigger: true);
        Level.Box("wall0", new Vector3(0, 0, 8), new Vector3(4, 4, 0.2f), layer: 0);
        var o = Vector3.Zero;

        Assert.True(P.Raycast(o, Vector3.UnitZ, out var hit));
        Assert.Equal("wall13", hit.SceneObject.Name);
        // A mask has one bit for each layer. Clearing bit 13 takes out the nearer wall, and the
        // ray goes on to wall0.
        Assert.True(P.Raycast(o, Vector3.UnitZ, out hit, 100f, ~(1 << 13)));
        Assert.Equal("wall0", hit.SceneObject.Name);
        Assert.False(P.Raycast(o, Vector3.UnitZ, 100f, 1 << 5));
        Assert.True(P.Raycast(o, Vector3.UnitZ, out hit, 100f, P.AllLayers, QueryTriggers.Collide));
        Assert.Equal("zone", hit.SceneObject.Name);

        Assert.Equal(new[] { "wall13", "wall0" }, P.RaycastAll(o, Vector3.UnitZ).Select(h => h.SceneObject.Name));
        // Mask 1 is bit 0, so only layer 0 is asked for: wall13 drops out, while zone comes in
        // because triggers are requested.
        Assert.Equal(new[] { "zone", "wall0" }, P.RaycastAll(o, Vector3.UnitZ, 100f, 1, QueryTriggers.Collide).Select(h => h.SceneObject.Name));
        // The sphere spans z from 2.5 to 3.5 and so reaches nothing but the zone. The same call
        // without the trigger option has to come back empty.
        Assert.Single(P.OverlapSphere(new Vector3(0, 0, 3), 0.5f, P.AllLayers, QueryTriggers.Collide));
        Assert.Empty(P.OverlapSphere(new Vector3(0, 0, 3), 0.5f));
    }

    [Fact]
    public void Raycast_all_returns_every_collider_nearest_first_within_range()
    {
        // Made far to near, so registration order is the reverse of distance.
        for (int i = 9; i >= 0; i--) Level.Box("b" + i, new Vector3(0, 0, 2 + i * 3), new Vector3(1));
        // The ground lies 5 below and parallel to the ray, so it must not appear among the hits.
        Level.Ground(y: -5f);
        var hits = P.RaycastAll(new Vector3(0, 0, 0), Vector3.UnitZ, 20f);
        // Box i has its front face at 1.5 + 3i. Box 6 is met at 19.5, inside the range of 20, and
        // box 7 only at 22.5, so seven names remain.
        Assert.Equal(Enumerable.Range(0, 7).Select(i => "b" + i), hits.Select(h => h.SceneObject.Name));
        Assert.All(hits.Zip(hits.Skip(1)), p => Assert.True(p.First.distance < p.Second.distance));
        Assert.Equal(1.5f, hits[0].distance, 3);
    }

    [Fact]
    public void Buffer_queries_write_what_fits_in_the_array_forms_order_and_allocate_nothing()
    {
        // Made far to near: registration order is the reverse of distance along the ray.
        var boxes = new List<Collider>();
        // The list keeps the order of creation, b4 down to b0. The overlap checks below compare
        // against it, while ray hits are expected in the opposite order.
        for (int i = 4; i >= 0; i--) boxes.Add(Level.Box("b" + i, new Vector3(0, 0, 2 + i * 3), new Vector3(1)));
        // Its nearest face is at x = 11.5, beyond the reach of the three overlap shapes, so
        // finding it would be an error.
        Level.Box("aside", new Vector3(12, 0, 8), new Vector3(1));

        var hits = new RaycastHit[8];
        int n = P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 100f);
        Assert.Equal(P.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f), hits[..n]);
        Assert.Equal(["b0", "b1", "b2", "b3", "b4"], hits[..n].Select(h => h.SceneObject.Name));
        // Too small a buffer gets the nearest hits; nothing is written past it.
        var few = new RaycastHit[2];
        Assert.Equal(2, P.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), few, 100f));
        Assert.Equal(["b0", "b1"], few.Select(h => h.SceneObject.Name));
        Assert.Equal(0, P.RaycastNonAlloc(Vector3.Zero, -Vector3.UnitZ, hits, 100f));

        var center = new Vector3(0, 0, 8);
        // Each row holds the array form, the buffer form and the yes-or-no form of one query,
        // which have to agree. The volumes cover all five boxes, which span z from 1.5 to 14.5:
        // the sphere reaches from 0.5 to 15.5, and the box, given by half extents, from 1 to 15.
        // The delegates are created here once, so calling them in the measured loop adds no
        // allocation.
        var overlaps = new (string shape, Func<Collider[]> array, Func<Collider[], int> buffer, Func<bool> check)[]
        {
            ("sphere", () => P.OverlapSphere(center, 7.5f), b => P.OverlapSphereNonAlloc(center, 7.5f, b), () => P.CheckSphere(center, 7.5f)),
            ("capsule", () => P.OverlapCapsule(new Vector3(0, 0, 2), new Vector3(0, 0, 14), 0.6f),
                b => P.OverlapCapsuleNonAlloc(new Vector3(0, 0, 2), new Vector3(0, 0, 14), 0.6f, b),
                () => P.CheckCapsule(new Vector3(0, 0, 2), new Vector3(0, 0, 14), 0.6f)),
            ("box", () => P.OverlapBox(center, new Vector3(1, 1, 7), Quaternion.Identity),
                b => P.OverlapBoxNonAlloc(center, new Vector3(1, 1, 7), b, Quaternion.Identity),
                () => P.CheckBox(center, new Vector3(1, 1, 7), Quaternion.Identity)),
        };
        var found = new Collider[8];
        var three = new Collider[3];
        foreach (var (shape, array, buffer, check) in overlaps)
        {
            Assert.True(boxes.SequenceEqual(array()), shape);
            n = buffer(found);
            Assert.True(boxes.SequenceEqual(found[..n]), shape);
            // Too small: the first ones in registration order.
            Assert.Equal(3, buffer(three));
            Assert.True(boxes.Take(3).SequenceEqual(three), shape);
            // An empty buffer is accepted and yields a count of 0.
            Assert.Equal(0, buffer(Array.Empty<Collider>()));
            Assert.True(check(), shape);
        }
        Assert.Equal(0, P.OverlapSphereNonAlloc(new Vector3(0, 20, 0), 1f, found));
        Assert.False(P.CheckSphere(new Vector3(0, 20, 0), 1f));

        // The queries of the loop have already run above, so one-time set-up is not counted. The
        // counter covers this thread alone, and even a single allocation in 50 rounds fails the
        // test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int k = 0; k < 50; k++)
        {
            P.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 100f);
            foreach (var (_, _, buffer, check) in overlaps) { buffer(found); check(); }
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The two triangles meet along the diagonal x = z, which (2, 2) and (0, 0) both lie on. A ray
    /// there must not slip between them.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.3f)]
    [InlineData(2f, 2f)]      // on the edge the two triangles share
    [InlineData(0f, 0f)]      // on their common corners
    [InlineData(50f, 10f)]    // on the outer edge
    public void Rays_down_the_ground_mesh_hit_it_even_on_triangle_edges_and_from_below(float x, float z)
    {
        Level.Ground();
        Assert.True(P.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit));
        Assert.Equal(5f, hit.distance, 4);
        Assert.Equal(Vector3.UnitY, hit.normal);
        Assert.True(P.Raycast(new Vector3(x, -5, z), Vector3.UnitY, out hit));
        // The mesh is solid from both sides, and the normal is turned towards the side the ray
        // came from. The comparison is exact, without a tolerance.
        Assert.Equal(-Vector3.UnitY, hit.normal);
    }

    [Fact]
    public void A_ray_starting_inside_a_collider_does_not_hit_it()
    {
        // This box reaches from -1 to 1 and holds the ray's origin. Its far side at z = 1 must not
        // count as a hit, so the answer is the other box.
        Level.Box("inside", Vector3.Zero, new Vector3(2));
        Level.Box("far", new Vector3(0, 0, 6), new Vector3(2));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("far", hit.SceneObject.Name);
    }

    [Fact]
    public void Sphere_and_capsule_casts_stop_at_the_first_surface_they_touch()
    {
        // The wall fills y from 0 to 2 and z from 4.5 to 5.5. A cast's distance is how far the
        // centre travels, so radius 0.5 stops at 4.5 - 0.5 = 4, while the reported point lies on
        // the wall at 4.5.
        Level.Box("wall", new Vector3(0, 1, 5), new Vector3(4, 2, 1));
        Assert.True(P.SphereCast(new Vector3(0, 1, 0), 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4f, hit.distance, 2);
        AssertNear(-Vector3.UnitZ, hit.normal);
        Assert.Equal(4.5f, hit.point.Z, 2);
        // Passing above the wall: a ray would miss at this height, the sphere grazes it.
        Assert.False(P.Raycast(new Vector3(0, 2.3f, 0), Vector3.UnitZ, 20f));
        // The sphere's lowest point is at 2.3 - 0.5 = 1.8, which is 0.2 below the top of the wall.
        Assert.True(P.SphereCast(new Vector3(0, 2.3f, 0), 0.5f, Vector3.UnitZ, out _, 20f));

        // A standing capsule whose bottom sphere is at wall height.
        Assert.True(P.CapsuleCast(new Vector3(0, 1, 0), new Vector3(0, 3, 0), 0.4f, Vector3.UnitZ, out hit, 20f));
        Assert.Equal(4.1f, hit.distance, 2);
        // Raised, the capsule's underside is at 2.5 - 0.4 = 2.1 and clears the wall. In the next
        // check the height is right again, but the range of 3 ends before the contact at 4.1.
        Assert.False(P.CapsuleCast(new Vector3(0, 2.5f, 0), new Vector3(0, 4, 0), 0.4f, Vector3.UnitZ, out _, 20f));
        Assert.False(P.CapsuleCast(new Vector3(0, 1, 0), new Vector3(0, 3, 0), 0.4f, Vector3.UnitZ, out _, 3f));
    }

    [Fact]
    public void Overlap_capsule_finds_a_low_beam_above_a_crouching_player()
    {
        Level.Ground();
        var beam = Level.Box("beam", new Vector3(0, 1.6f, 0), new Vector3(3, 0.2f, 0.3f));
        float r = 0.45f;
        // Capsule ends are given as sphere centres, so each lies r inside the tip. The underside
        // stays at 0.1, clear of the ground. Standing, the top centre is at 1.55 and the tip at
        // 2.0, through the beam at 1.5 to 1.7; crouching, they are 0.8 and 1.25, below it.
        var feet = new Vector3(0, 0.1f + r, 0);
        var standingTop = feet + new Vector3(0, 2f - 0.1f - 2 * r, 0);
        var crouchTop = feet + new Vector3(0, 1.25f - 0.1f - 2 * r, 0);
        var mask = ~0;

        Assert.Equal(new Collider[] { beam }, P.OverlapCapsule(feet, standingTop, r, mask));
        Assert.True(P.CheckCapsule(feet, standingTop, r, mask));
        Assert.Empty(P.OverlapCapsule(feet, crouchTop, r, mask));
        Assert.False(P.CheckCapsule(feet, crouchTop, r, mask));
        // The ground under the feet is found by a sphere that reaches it.
        Assert.Single(P.OverlapSphere(new Vector3(0, 0.3f, 0), 0.4f), c => c is MeshCollider);
    }

    [Fact]
    public void Bounds_and_closest_point_follow_the_transform()
    {
        var box = Level.Box("b", new Vector3(10, 0, 0), new Vector3(2, 4, 2));
        // The offset is local, so the world box is centred on (10, 1, 0) and runs from -1 to 3 in
        // Y.
        box.center = new Vector3(0, 1, 0);
        AssertNear(new Vector3(10, 1, 0), box.bounds.Center);
        AssertNear(new Vector3(1, 2, 1), box.bounds.Extents);
        Assert.True(box.bounds.Contains(new Vector3(10.5f, 2.5f, 0)));
        AssertNear(new Vector3(11, 1, 0), box.ClosestPoint(new Vector3(20, 1, 0)));
        // A point inside the collider is its own closest point and is not pushed out to a face.
        AssertNear(new Vector3(10.2f, 0, 0.3f), box.ClosestPoint(new Vector3(10.2f, 0, 0.3f)));

        // A height of 3 with radius 0.5 leaves a core line from y = -1 to 1. From (4, 1, 0) the
        // nearest core point is its top end, and 0.5 towards the query gives (0.5, 1, 0).
        var capsule = new SceneObject("c").AddComponent<CapsuleCollider>(c => { c.radius = 0.5f; c.height = 3f; });
        AssertNear(new Vector3(0.5f, 1, 0), capsule.ClosestPoint(new Vector3(4, 1, 0)));
        AssertNear(new Vector3(0, 1.5f, 0), capsule.ClosestPoint(new Vector3(0, 9, 0)));
        AssertNear(new Vector3(0.5f, 1.5f, 0.5f), capsule.bounds.Extents);
    }

    [Fact]
    public void A_static_collider_that_moves_or_changes_is_queried_where_it_is_after_the_next_step()
    {
        var box = Level.Box("door", new Vector3(0, 0, 5), new Vector3(2));
        Assert.True(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        box.Transform.Position = new Vector3(0, 10, 5);
        // A moved static collider is picked up by the simulation step, not by the query. The front
        // face keeps z = 4 until the size changes; a depth of 6 then brings it to 5 - 3 = 2.
        GameHost.Current.StepSeconds(0.05f);
        Assert.False(P.Raycast(Vector3.Zero, Vector3.UnitZ, 20f));
        Assert.True(P.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(4f, hit.distance, 3);

        box.size = new Vector3(2, 2, 6);
        GameHost.Current.StepSeconds(0.05f);
        Assert.True(P.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, out hit, 20f));
        Assert.Equal(2f, hit.distance, 3);

        box.Enabled = false;
        // Disabling works at once: no step lies between the change and the query.
        Assert.False(P.Raycast(new Vector3(0, 10, 0), Vector3.UnitZ, 20f));
    }

    [Fact]
    public void Bad_shape_data_is_logged_or_tolerated_and_the_world_keeps_working()
    {
        var broken = new SceneObject("broken").AddComponent<MeshCollider>(m =>
        {
            m.vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ };
            // Index 7 points past the three vertices. The mesh is reported in the log as soon as
            // it is added, and the object lives on without a usable surface.
            m.triangles = new[] { 0, 1, 7 };
        });
        Assert.True(Log.Contains("outside its 3 vertices"));
        new SceneObject("empty").AddComponent<MeshCollider>(m => { m.vertices = null; m.triangles = null; });
        var flat = Level.Box("flat", new Vector3(0, 0, 5), Vector3.Zero);
        var dot = new SceneObject("dot").AddComponent<SphereCollider>(c => c.radius = -1f);
        // Here the body exists first and its box loses its thickness afterwards, so the change
        // reaches a live dynamic body.
        Level.Crate("crate", new Vector3(0, 3, 0)).GetComponent<BoxCollider>().size = new Vector3(0, 1, 1);
        GameHost.Current.StepSeconds(0.5f);
        Assert.Equal(Vector3.Zero, broken.ClosestPoint(new Vector3(3, 3, 3)) - broken.Transform.Position);
        // A radius of -1 is taken by its size, giving an extent of 1.
        Assert.Equal(1f, dot.bounds.Extents.X);
        // The ray starts at the centre of the dot, which it therefore does not report, and the
        // first thing met is the box of size zero: even that can be hit.
        Assert.True(P.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(flat, hit.collider);
    }

    [Fact]
    public void Static_geometry_lists_solid_static_boxes_and_meshes_in_world_space()
    {
        Level.Ground(half: 5f);
        Level.Box("crate", new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        Level.Box("zone", new Vector3(0, 0, 0), new Vector3(1), trigger: true);
        Level.Crate("loose", new Vector3(0, 5, 0));
        var boxes = new List<(Vector3 c, Vector3 h)>();
        var meshes = new List<(Vector3[] v, int[] i)>();
        // The box callback receives centre, half extents and rotation, so size (2, 4, 6) arrives
        // as (1, 2, 3). The zone is left out as a trigger, and the loose crate because it has a
        // body.
        PhysicsWorld.StaticGeometry((c, h, r) => boxes.Add((c, h)), (v, i) => meshes.Add((v, i)));
        Assert.Equal(new[] { (new Vector3(1, 2, 3), new Vector3(1, 2, 3)) }, boxes);
        Assert.Single(meshes);
        Assert.Equal(6, meshes[0].i.Length);
        Assert.Contains(new Vector3(5, 0, 5), meshes[0].v);
    }
}
