using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Raylib.Tests;

/// <summary>The OpenGL matrices must put every point where our own camera maths says it appears.</summary>
public class GlMatricesTests
{
    public static TheoryData<float, float, float, float, float> Points => new()
    {
        // yaw, pitch (degrees), then a point in front of the eye (x right, y up, z forward in eye space)
        { 0, 0, 0, 0, 10 },
        { 0, 0, 3, -2, 10 },
        { 40, 10, -4, 1, 25 },
        { -135, -30, 2, 2, 0.5f },
        { 90, 60, -1, -1, 900 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Clip_space_agrees_with_our_viewport_points_and_depth_grows_with_distance(float yaw, float pitch, float x, float y, float z)
    {
        var cam = new CameraProjection(new Vector3(5, 2, -3),
            Quaternion.CreateFromYawPitchRoll(yaw * MathF.PI / 180, pitch * MathF.PI / 180, 0),
            65, 0.3f, 1000, new Rect(0, 0, 1280, 720));
        var world = cam.position + Vector3.Transform(new Vector3(x, y, z), cam.rotation);

        // raylib matrices are column-vector: clip = P * V * p, with P and V stored row by row in Matrix4x4's fields.
        var v = RaylibRenderer.GlView(cam);
        var p = RaylibRenderer.GlProjection(cam);
        var clip = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), Matrix4x4.Transpose(v)), Matrix4x4.Transpose(p));
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;

        var vp = cam.WorldToViewportPoint(world);
        Assert.Equal(vp.X * 2 - 1, ndc.X, 3);
        Assert.Equal(vp.Y * 2 - 1, ndc.Y, 3);
        Assert.InRange(ndc.Z, -1f, 1f);
        Assert.True(clip.W > 0, "in front of the eye must have positive w");

        var farther = cam.position + Vector3.Transform(new Vector3(x, y, z) * 1.5f, cam.rotation);
        var clip2 = Vector4.Transform(Vector4.Transform(new Vector4(farther, 1), Matrix4x4.Transpose(v)), Matrix4x4.Transpose(p));
        Assert.True(clip2.Z / clip2.W > ndc.Z, "depth must grow away from the eye");
    }

    [Fact]
    public void The_near_and_far_planes_map_to_the_ends_of_the_depth_range()
    {
        var cam = new CameraProjection(Vector3.Zero, Quaternion.Identity, 60, 0.5f, 200, new Rect(0, 0, 800, 600));
        var p = Matrix4x4.Transpose(RaylibRenderer.GlProjection(cam));
        var v = Matrix4x4.Transpose(RaylibRenderer.GlView(cam));
        float Depth(float d) { var c = Vector4.Transform(Vector4.Transform(new Vector4(0, 0, d, 1), v), p); return c.Z / c.W; }
        Assert.Equal(-1f, Depth(0.5f), 4);
        Assert.Equal(1f, Depth(200f), 3);
    }
}
