using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Tests.Rendering;

public class DetailLevelTests
{
    static readonly Mesh Fine = new("Fine", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [], [], [0, 1, 2]) { lowDetail = new Mesh() };

    static CameraProjection Eye(float fov = 75f, float height = 720f) =>
        new(Vector3.Zero, Quaternion.Identity, fov, 0.05f, 500f, new Rect(0, 0, height * 16f / 9f, height));

    [Theory]
    // A 0.7 m limb: close it fills many pixels, across a yard it is a handful.
    [InlineData(2f, 75f, 720f, false)]
    [InlineData(6f, 75f, 720f, false)]
    [InlineData(12f, 75f, 720f, true)]
    [InlineData(40f, 75f, 720f, true)]
    // A sniper's zoom brings a far soldier back to full detail; a small window sends a near one to coarse.
    [InlineData(40f, 10f, 720f, false)]
    [InlineData(6f, 75f, 200f, true)]
    public void The_stand_in_is_drawn_only_where_the_mesh_is_a_few_pixels_tall(float distance, float fov, float height, bool coarse)
    {
        var bounds = new Bounds(new Vector3(0, 0, distance), new Vector3(0.4f, 0.5f, 0.3f));
        var picked = DetailLevel.Pick(Fine, bounds, Eye(fov, height));
        Assert.Same(coarse ? Fine.lowDetail : Fine, picked);
    }

    [Fact]
    public void A_mesh_without_a_stand_in_and_an_eye_inside_the_bounds_keep_the_full_mesh()
    {
        var plain = new Mesh("Plain", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [], [], [0, 1, 2]);
        Assert.Same(plain, DetailLevel.Pick(plain, new Bounds(new Vector3(0, 0, 300), Vector3.One), Eye()));
        Assert.Same(Fine, DetailLevel.Pick(Fine, new Bounds(Vector3.Zero, new Vector3(100, 100, 100)), Eye()));
        Assert.True(float.IsPositiveInfinity(DetailLevel.ScreenSize(new Bounds(Vector3.Zero, Vector3.One), Eye())));
    }
}
