/*
 * Builds single level pieces on an empty host and probes them with rays, from the side for walkers
 * and shots and from above for floors and roofs. The usual order is to build, step one frame and
 * then cast, with expected heights and edges worked out from the sizes given to the kit. Other
 * tests look at the scene objects themselves for windows, crate support and static drawing, or at
 * the arguments the kit refuses.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Scenes.Level;
using Skarnvale.Contracts;

namespace Skarnvale.Tests.Scenes;

/// <summary>Level pieces built alone and probed with rays, the way a walker or a shot meets them.</summary>
public class LevelKitTests
{
    readonly GameHost host;
    readonly LevelKit kit;

    /// <summary>
    /// xUnit makes a new instance for each case, so every case starts with a new host and no piece
    /// from another test stands in the way of its rays. The host comes first because the kit builds
    /// into it.
    /// </summary>
    public LevelKitTests()
    {
        host = GameHost.CreateHeadless();
        kit = new LevelKit();
    }

    static bool Blocked(Vector3 from, Vector3 dir, float length, out RaycastHit hit) => Physics.Raycast(from, dir, out hit, length);

    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(2.0f, false)]
    [InlineData(2.2f, true)]  // the lintel over a 2.1 m door
    [InlineData(3.0f, true)]  // the window above the door is glazed
    public void A_doorway_under_a_window_is_open_to_door_height(float y, bool blocked)
    {
        // The house is 6 m deep around the origin: the ray starts at z -5, passes the south wall
        // at -3 and ends at 0.
        kit.Building(Vector3.Zero, new Vector3(8f, 5f, 6f), 1, new BuildingStyle { windowSpacing = 0f },
            new[] { Opening.Door(Side.South), Opening.Window(Side.South, 0f, 1.6f, 2.6f, 1.0f) });
        host.Step(1);
        // Into the building through the door, stopping short of the north wall.
        Assert.Equal(blocked, Blocked(new Vector3(0, y, -5f), Vector3.UnitZ, 5f, out var hit));
        // At 3 m being blocked is not enough, since plain wall would do that too; the tag and
        // layer show that the pane was hit.
        if (y >= 3f) Assert.Equal((SurfaceTags.Glass, Layers.Breakable), (hit.SceneObject.Tag, hit.SceneObject.Layer));
    }

    [Fact]
    public void Windows_are_spread_along_every_storey_but_never_into_a_doorway()
    {
        var b = kit.Building(Vector3.Zero, new Vector3(20f, 8f, 10f), 2, new BuildingStyle { windowSpacing = 4f },
            new[] { Opening.Door(Side.South, 2f, 3f, 3.5f) });
        host.Step(1);
        var panes = b.GetComponentsInChildren<BoxCollider>().Where(c => c.Tag == SurfaceTags.Glass).Select(c => c.bounds).ToList();
        Assert.NotEmpty(panes);
        // Two storeys share 8 m, so a pane starting above 4 m belongs to the upper one.
        Assert.Contains(panes, p => p.Min.Y > 4f);
        // Looks at the south wall, at z -5, below the door's top at 3.5 m and within 2.5 m of its
        // centre at x 2: no pane may be there.
        Assert.DoesNotContain(panes, p => p.Center.Z < -4.9f && p.Min.Y < 3.5f && MathF.Abs(p.Center.X - 2f) < 2.5f);
        // The ray runs from z -7 to -3, right through the wall line.
        Assert.False(Blocked(new Vector3(2f, 1.5f, -7f), Vector3.UnitZ, 4f, out _));
    }

    [Fact]
    public void Stairs_rise_evenly_under_the_feet_from_bottom_to_top()
    {
        kit.Stairs(Vector3.Zero, new Vector3(0f, 1.8f, 3f), 1.2f, Surface.Concrete);
        host.Step(1);
        // Below the floor, so the first sample passes whatever its height from 0 up; after that
        // each must be higher than the one before.
        float previous = -1f;
        for (float z = 0.2f; z < 3f; z += 0.4f)
        {
            Assert.True(Physics.Raycast(new Vector3(0, 5f, z), -Vector3.UnitY, out var hit, 10f));
            Assert.True(hit.point.Y > previous, $"no rise at z {z}");
            // The small allowance covers rounding in the ray hit at the landing height.
            Assert.InRange(hit.point.Y, 0f, 1.8f + 1e-3f);
            previous = hit.point.Y;
        }
        // The top step is flat at the landing height.
        Assert.True(Physics.Raycast(new Vector3(0, 5f, 2.85f), -Vector3.UnitY, out var top, 10f));
        Assert.Equal(1.8f, top.point.Y, 0.01f);
    }

    [Fact]
    public void Ground_holes_go_through_and_the_rest_is_solid()
    {
        // The rectangles are x, z, width and depth: the first hole covers x -2 to 2 and z 3 to 5,
        // the second x 10 to 13 and z -10 to -7.
        kit.Ground(Vector3.Zero, new Vector2(40f, 40f), Surface.Dirt, new[] { new Rect(-2f, 3f, 4f, 2f), new Rect(10f, -10f, 3f, 3f) });
        host.Step(1);
        bool Hit(float x, float z) => Physics.Raycast(new Vector3(x, 2f, z), -Vector3.UnitY, 5f);
        Assert.False(Hit(0f, 4f));
        Assert.False(Hit(11.5f, -8.5f));
        // Three points lie 0.1 m outside the first hole's edges. (11.5, 4) shares its x with one
        // hole and its z with the other, and would fail if holes were cut as whole strips. The
        // last is a corner of the 40 m plate.
        foreach (var (x, z) in new[] { (0f, 2.9f), (0f, 5.1f), (-2.1f, 4f), (0f, 0f), (11.5f, 4f), (-19.9f, 19.9f) })
            Assert.True(Hit(x, z), $"({x}, {z})");
    }

    [Fact]
    public void Crate_stacks_never_leave_a_crate_hanging_over_a_gap()
    {
        // Several seeds give different stacks, set 10 m apart so that a crate cannot find its
        // support in a neighbouring stack.
        for (int seed = 1; seed <= 6; seed++)
            kit.CrateStack(new Vector3(seed * 10f, 0f, 0f), 3, 2, 3, seed: seed);
        // The parent objects are named "Crate stack" and would match the prefix too, so they are
        // taken out.
        var crates = SceneObject.AllObjects(false).Where(o => o.Name.StartsWith("Crate ", StringComparison.Ordinal) && !o.Name.StartsWith("Crate stack", StringComparison.Ordinal)).ToList();
        // Crates are 1.2 m apart in height, so this asks for at least one in the third layer, at
        // 2.4 m. Without it, flat stacks would pass the support check unnoticed.
        Assert.Contains(crates, c => c.Transform.Position.Y > 2f);
        // Ground crates need no support. For the others there must be a crate with the same centre
        // in plan and 1.2 m lower.
        foreach (var c in crates.Where(c => c.Transform.Position.Y > 0.1f))
            Assert.Contains(crates, under => Vector2.Distance(new(under.Transform.Position.X, under.Transform.Position.Z), new(c.Transform.Position.X, c.Transform.Position.Z)) < 0.01f
                && MathF.Abs(under.Transform.Position.Y - (c.Transform.Position.Y - 1.2f)) < 0.01f);
    }

    [Fact]
    public void Pieces_that_do_not_move_are_drawn_static_and_a_lift_is_not()
    {
        kit.Crate(Vector3.Zero);
        kit.Wall(new Vector3(5, 0, 0), new Vector3(5, 0, 10), 3f, 0.3f, Surface.Brick);
        var lift = kit.Lift(new Vector3(20, 0, 0), 6f, new Vector2(2f, 2f));
        // Static is expected exactly where the renderer is neither on the lift nor on a direct
        // child of it; a static lift fails as surely as a moving wall.
        foreach (var r in SceneObject.FindAll<MeshRenderer>())
            Assert.Equal(!(r.SceneObject == lift || r.Transform.Parent == lift.Transform), r.isStatic);
    }

    [Fact]
    public void Slopes_that_do_not_rise_are_refused()
    {
        // A level ramp, falling stairs and a wall whose two ends are the same point are each
        // refused with an exception.
        Assert.Throws<ArgumentException>(() => kit.Ramp(Vector3.Zero, new Vector3(0, 0, 5), 2f, Surface.Concrete));
        Assert.Throws<ArgumentException>(() => kit.Stairs(Vector3.Zero, new Vector3(0, -1, 5), 2f, Surface.Concrete));
        Assert.Throws<ArgumentException>(() => kit.Wall(Vector3.One, Vector3.One, 3f, 0.3f, Surface.Brick));
        // The angle is in degrees: 4 m up over 3 m along is about 53.
        Assert.True(LevelKit.Incline(Vector3.Zero, new Vector3(0, 4, 3)) > 50f);
    }

    [Fact]
    public void A_house_roof_is_solid_as_drawn_rising_from_the_eaves_to_the_ridge()
    {
        // 10 m along X, 6 m across: the ridge runs along X over z = 0, the roof rises 0.32 of the span.
        kit.House(Vector3.Zero, new Vector3(10f, 3f, 6f), new BuildingStyle { windowSpacing = 0f }, new[] { Opening.Door(Side.South, 0f, 1.8f) }, Surface.Tiles);
        host.Step(1);
        // A miss gives NaN, which fails the comparisons below, so a hole in the roof cannot pass
        // as a height.
        float Top(float z) => Physics.Raycast(new Vector3(0f, 20f, z), -Vector3.UnitY, out var hit, 30f) ? hit.point.Y : float.NaN;
        // 6 * 0.32 is 1.92, which puts the ridge at 4.92 m; halfway down the slope, at z 1.5, the
        // roof should be at 3.96 m.
        float rise = 6f * 0.32f;
        Assert.Equal(3f + rise, Top(0f), 0.1f);
        Assert.Equal(3f + rise * 0.5f, Top(1.5f), 0.15f);
        Assert.True(Top(-2.5f) < Top(-1f), "the roof falls towards the eaves");
        // The gable ends close the roof space: a shot along the ridge below it stops at the first gable.
        Assert.True(Blocked(new Vector3(-8f, 3.5f, 0f), Vector3.UnitX, 4f, out var gable));
        // The house is 10 m long around the origin, so its first gable stands at x -5. At 3.5 m
        // the ray is above the 3 m walls and under the ridge.
        Assert.Equal(-5f, gable.point.X, 0.1f);
    }

    [Theory]
    [InlineData("track", 0.5f, false)]   // the rails are stepped over: nothing stops a walker above the bed
    [InlineData("tape", 0.9f, false)]    // tape marks a minefield's edge; it holds nobody back
    [InlineData("wagon", 2.0f, true)]    // a wagon is cover
    [InlineData("tanker", 2.0f, true)]
    [InlineData("barrier", 1.0f, true)]  // a checkpoint's boom across the way
    public void Low_markings_are_walked_through_and_rolling_stock_is_cover(string piece, float height, bool blocked)
    {
        // Each piece lies across the ray, which runs along +X through the origin.
        switch (piece)
        {
            case "track": kit.Track(new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, 10f)); break;
            case "tape": kit.Tape(new Vector3(0f, 0f, -6f), new Vector3(0f, 0f, 6f)); break;
            case "wagon": kit.Wagon(Vector3.Zero, 0f, Color.White); break;
            case "tanker": kit.Tanker(Vector3.Zero, 0f, Color.White); break;
            case "barrier": kit.Barrier(new Vector3(0f, 0f, -3f), 6f, 0f); break;
        }
        host.Step(1);
        Assert.Equal(blocked, Blocked(new Vector3(-5f, height, 0f), Vector3.UnitX, 10f, out _));
        // An open way is not enough for the track: there must also be a bed to walk on, no more
        // than 0.1 m above the ground.
        if (piece == "track")
        {
            Assert.True(Physics.Raycast(new Vector3(0f, 2f, 0f), -Vector3.UnitY, out var bed, 3f));
            Assert.InRange(bed.point.Y, 0f, 0.1f);
        }
    }

    [Fact]
    public void A_hangar_is_entered_through_its_wide_door_under_a_solid_vault()
    {
        kit.Hangar(Vector3.Zero, new Vector3(14f, 5f, 18f), 0f, Surface.Metal, 10f);
        host.Step(1);
        // The door is 10 m wide, so x 3 lies inside its half width of 5. The ray passes the front
        // at z -9 and ends at z 3, well inside.
        Assert.False(Blocked(new Vector3(3f, 3.5f, -12f), Vector3.UnitZ, 15f, out _), "the door is open to 4 m");
        // x 6.5 lies between the door's edge at 5 and the hangar's side at 7.
        Assert.True(Blocked(new Vector3(6.5f, 1f, -12f), Vector3.UnitZ, 15f, out _), "beside the door is wall");
        Assert.True(Physics.Raycast(new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var vault, 30f));
        // The vault rises 0.3 of the 14 m width above the 5 m walls, to 9.2 m; the tolerance
        // leaves room for a curve made of flat pieces.
        Assert.Equal(5f + 14f * 0.3f, vault.point.Y, 0.3f);
    }
}
