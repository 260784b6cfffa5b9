/*
 * Checks camera arithmetic and frame data on plain values, with no host or scene running. One
 * group sends points through the projection in both directions and tests boxes against the
 * frustum, another covers box transforms and linear fog, and the last covers camera order and
 * layer masks. The tests share no mutable state, since each builds the objects it checks.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// Angles come in as degrees and are turned into radians for the quaternion. The position is
    /// off the origin, so a conversion that dropped the translation one way would not return to its
    /// start. A null rect means 1280 by 720 from the corner.
    /// </summary>
    static CameraProjection Eye(float yawDeg = 0, float pitchDeg = 0, float fov = 60, Rect? rect = null) => new(
        new Vector3(3, 2, -5),
        Quaternion.CreateFromYawPitchRoll(yawDeg * MathF.PI / 180, pitchDeg * MathF.PI / 180, 0),
        fov, 0.3f, 500f, rect ?? new Rect(0, 0, 1280, 720));

    public static TheoryData<float, float, float, float, float> Views => new()
    {
        // yaw, pitch, screen x, screen y, depth
        { 0, 0, 640, 360, 10 },
        { 35, -10, 100, 700, 3 },
        { -120, 25, 1279, 1, 250 },
        { 90, 0, 0, 0, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_screen_point_casts_a_ray_that_lands_back_on_the_same_pixel(float yaw, float pitch, float sx, float sy, float depth)
    {
        var cam = Eye(yaw, pitch);
        var ray = cam.ScreenPointToRay(new Vector3(sx, sy, 0));
        // Depth is measured along the ray, which begins on the near plane, so it differs from the
        // view depth returned in Z. Only the sign of Z is checked for that reason.
        var hit = ray.GetPoint(depth);
        var back = cam.WorldToScreenPoint(hit);
        Assert.Equal(sx, back.X, 2);
        Assert.Equal(sy, back.Y, 2);
        Assert.True(back.Z > 0);
        // The ray starts on the near plane.
        Assert.Equal(cam.nearClipPlane, Vector3.Dot(ray.Origin - cam.position, cam.Forward), 3);
    }

    [Fact]
    public void Screen_points_respect_our_axes_and_the_viewport_rect()
    {
        // Looking along +Z with X right and Y up; the camera draws into the right half of the screen.
        var cam = new CameraProjection(Vector3.Zero, Quaternion.Identity, 90, 0.1f, 100, new Rect(640, 0, 640, 640));
        // The rect's own offset is part of the screen result: 640 + 0.5 * 640 = 960 across and 0.5
        // * 640 = 320 up. Z stays the plain view depth, 10, not a 0 to 1 value.
        var centre = cam.WorldToScreenPoint(new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(960, 320, 10), centre);
        var right = cam.WorldToViewportPoint(new Vector3(10, 0, 10));
        Assert.Equal(1f, right.X, 4); // 90 degrees on a square rect: the edge is at x = z
        var up = cam.WorldToViewportPoint(new Vector3(0, 10, 10));
        Assert.Equal(1f, up.Y, 4);
        // Z keeps its sign behind the camera, which lets a caller reject such points.
        var behind = cam.WorldToViewportPoint(new Vector3(0, 0, -4));
        Assert.Equal(-4f, behind.Z);

        // Yaw +90 turns to face +X.
        var turned = new CameraProjection(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 60, 0.1f, 100, new Rect(0, 0, 100, 100));
        var ahead = turned.WorldToViewportPoint(new Vector3(7, 0, 0));
        Assert.True(Vector3.Distance(new Vector3(0.5f, 0.5f, 7f), ahead) < 1e-4f, $"got {ahead}");
    }

    [Fact]
    public void Viewport_to_world_and_back_is_the_identity()
    {
        // Z in a viewport point is view depth, so the three samples cover the centre, a corner and
        // a far point at 120, where rounding is larger.
        var cam = Eye(20, 15, 75, new Rect(0, 0, 800, 600));
        foreach (var v in new[] { new Vector3(0.5f, 0.5f, 10), new Vector3(0, 1, 2), new Vector3(0.9f, 0.1f, 120) })
        {
            var back = cam.WorldToViewportPoint(cam.ViewportToWorldPoint(v));
            Assert.True(Vector3.Distance(v, back) < 1e-3f, $"{v} came back as {back}");
        }
    }

    [Fact]
    public void The_frustum_keeps_what_is_in_view_and_drops_what_is_behind_beside_or_beyond()
    {
        var cam = Eye();
        var f = cam.Frustum;
        var fwd = cam.Forward;
        // The second Bounds argument is the full edge length, so the default cube reaches 0.5 each
        // way from p.
        Bounds At(Vector3 p, float s = 1) => new(p, new Vector3(s));
        Assert.True(f.Intersects(At(cam.position + fwd * 20)));
        // Spans view depth -0.3 to 0.7 around the near plane at 0.3; a test of the centre alone
        // would wrongly drop it.
        Assert.True(f.Intersects(At(cam.position + fwd * 0.2f, 1))); // straddles the near plane
        Assert.False(f.Intersects(At(cam.position - fwd * 20)));
        Assert.False(f.Intersects(At(cam.position + fwd * 600)));
        var side = Vector3.Transform(Vector3.UnitX, cam.rotation);
        Assert.False(f.Intersects(At(cam.position + fwd * 10 + side * 40)));
        // With edge 70 the box covers 5 to 75 sideways, so it overlaps the view although its
        // centre is outside.
        Assert.True(f.Intersects(At(cam.position + fwd * 10 + side * 40, 70))); // big enough to reach in
    }
}

public class BoundsAndFogTests
{
    [Fact]
    public void A_transformed_box_holds_every_transformed_corner_and_stays_tight_for_right_angles()
    {
        var b = new Bounds(new Vector3(1, 2, 3), new Vector3(2, 4, 6));
        // System.Numerics uses row vectors, so the product applies left to right: scale, rotate,
        // then move.
        var m = Matrix4x4.CreateScale(2) * Matrix4x4.CreateRotationY(0.6f) * Matrix4x4.CreateTranslation(10, 0, -4);
        var t = b.Transformed(m);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick min or max per axis. For i = 5 the factors are (1, 0,
            // 1), giving corner (2, 0, 6).
            var corner = new Vector3(i & 1, (i >> 1) & 1, (i >> 2) & 1) * b.Size + b.Min;
            var w = Vector3.Transform(corner, m);
            // Clamp returns w unchanged when it lies inside the box, so a near-zero distance means
            // the corner is held.
            Assert.True(Vector3.Distance(w, Vector3.Clamp(w, t.Min - new Vector3(1e-4f), t.Max + new Vector3(1e-4f))) < 1e-5f);
        }
        // A quarter turn about Y swaps the X and Z sizes, (2, 4, 6) to (6, 4, 2); a looser
        // enclosing box would fail here.
        var quarter = b.Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2));
        Assert.True(Vector3.Distance(new Vector3(6, 4, 2), quarter.Size) < 1e-4f);
    }

    /// <summary>
    /// The middle case is (30 - 10) / (50 - 10) = 0.5, and results are held to 0 to 1. When start
    /// equals end the range is zero, so fog must become a step at that distance instead of
    /// dividing: 49 gives 0, 50 gives 1.
    /// </summary>
    [Theory]
    [InlineData(true, 10, 50, 5, 0)]
    [InlineData(true, 10, 50, 30, 0.5f)]
    [InlineData(true, 10, 50, 80, 1)]
    [InlineData(false, 10, 50, 80, 0)]
    [InlineData(true, 50, 50, 49, 0)]
    [InlineData(true, 50, 50, 50, 1)]
    public void Fog_thickens_linearly_between_start_and_end(bool enabled, float start, float end, float distance, float expected)
    {
        var fog = new FogSettings { enabled = enabled, start = start, end = end };
        Assert.Equal(expected, fog.Amount(distance), 4);
    }
}

public class RenderFrameTests
{
    [Fact]
    public void Cameras_draw_by_depth_and_equal_depths_keep_their_order()
    {
        var frame = new RenderFrame();
        var weapon = new CameraPass { depth = 1, source = "weapon" };
        var main = new CameraPass { depth = 0, source = "main" };
        var overlay = new CameraPass { depth = 1, source = "overlay" };
        var sky = new CameraPass { depth = -1, source = "sky" };
        frame.cameras.AddRange([weapon, main, overlay, sky]);
        // The sort must be stable: weapon was added before overlay and both have depth 1.
        // List.Sort gives no such promise, while OrderBy does.
        Assert.Equal(["sky", "main", "weapon", "overlay"], frame.CamerasByDepth().Select(c => (string)c.source));
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. Layer 31 is the sign bit of an int, so the check must
    /// compare with zero by inequality, not by greater than.
    /// </summary>
    [Theory]
    [InlineData(~0, 0, true)]
    [InlineData(1 << 8 | 1 << 22, 8, true)]
    [InlineData(1 << 8 | 1 << 22, 22, true)]
    [InlineData(1 << 8 | 1 << 22, 0, false)]
    [InlineData(~(1 << 8 | 1 << 22), 8, false)]
    [InlineData(~(1 << 8 | 1 << 22), 31, true)]
    public void A_camera_sees_exactly_the_layers_in_its_mask(int mask, int layer, bool sees)
    {
        Assert.Equal(sees, new CameraPass { cullingMask = mask }.Sees(layer));
    }
}
