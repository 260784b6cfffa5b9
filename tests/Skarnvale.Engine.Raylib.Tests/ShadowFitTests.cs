using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Raylib.Tests;

public class ShadowFitTests
{
    static Vector3 Clip(Vector3 world, Matrix4x4 view, Matrix4x4 projection)
    {
        // raylib layout: column vectors, so transpose for System.Numerics' row vectors.
        var c = Vector4.Transform(Vector4.Transform(new Vector4(world, 1), Matrix4x4.Transpose(view)), Matrix4x4.Transpose(projection));
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void The_light_box_covers_the_ground_ahead_of_the_eye_and_depth_runs_with_the_light()
    {
        var light = new LightSettings { direction = Vector3.Normalize(new Vector3(0.6f, -0.6f, 0.1f)), shadowDistance = 40 };
        var eye = new CameraProjection(new Vector3(3, 2, -50), Quaternion.Identity, 60, 0.3f, 500, new Rect(0, 0, 1280, 720));
        var (view, projection, box) = ShadowMap.Fit(eye, light, 1024);

        var ahead = eye.position + new Vector3(0, -2, 20);
        var p = Clip(ahead, view, projection);
        Assert.InRange(p.X, -1f, 1f);
        Assert.InRange(p.Y, -1f, 1f);
        Assert.InRange(p.Z, -1f, 1f);
        Assert.True(box.Contains(ahead));

        // Further along the sun's rays is deeper; sideways across them is not.
        var down = Clip(ahead + light.direction * 3, view, projection);
        Assert.True(down.Z > p.Z);
        Assert.Equal(p.X, down.X, 4);
        Assert.Equal(p.Y, down.Y, 4);

        Assert.False(box.Contains(eye.position + new Vector3(0, 0, 400)), "the box stays near the eye");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.013f, 0.7f)]
    [InlineData(-12.345f, 3.21f)]
    public void The_light_box_sits_on_whole_texels_wherever_the_eye_stands(float x, float z)
    {
        // Snapped to the texel grid, the shadow edges do not crawl as the player walks.
        var light = new LightSettings { shadowDistance = 40 };
        var eye = new CameraProjection(new Vector3(x, 2, z), Quaternion.CreateFromYawPitchRoll(0.3f, 0.1f, 0), 60, 0.3f, 500, new Rect(0, 0, 800, 600));
        var (view, _, _) = ShadowMap.Fit(eye, light, 1024);
        float texel = 80f / 1024;
        // raylib layout: the light-space offset is the fourth column.
        Assert.Equal(0f, MathF.Abs(view.M14 / texel - MathF.Round(view.M14 / texel)), 2);
        Assert.Equal(0f, MathF.Abs(view.M24 / texel - MathF.Round(view.M24 / texel)), 2);
    }

    [Fact]
    public void In_steps_the_box_keeps_its_place_for_small_moves_and_turns_so_the_level_is_not_drawn_again()
    {
        var light = new LightSettings { direction = Vector3.Normalize(new Vector3(0.4f, -0.8f, 0.3f)), shadowDistance = 45 };
        const int size = 512;
        float step = 90f / size * ShadowMap.StepTexels;
        CameraProjection Eye(Vector3 at, float yaw) => new(at, Quaternion.CreateFromYawPitchRoll(yaw, 0.05f, 0), 75, 0.05f, 500, new Rect(0, 0, 1280, 720));

        var start = Eye(new Vector3(0.3f, 1.7f, 0.2f), 0.4f);
        var (view, projection, _) = ShadowMap.Fit(start, light, size, ShadowMap.StepTexels);
        // A few centimetres and a hair of turn: the very same matrices (the cached picture holds).
        var (nudged, nudgedProjection, _) = ShadowMap.Fit(Eye(new Vector3(0.32f, 1.7f, 0.21f), 0.401f), light, size, ShadowMap.StepTexels);
        Assert.Equal(view, nudged);
        Assert.Equal(projection, nudgedProjection);

        // Walking on, the box moves by whole steps on every light axis, never between them.
        for (int i = 1; i <= 12; i++)
        {
            var (walked, _, _) = ShadowMap.Fit(Eye(new Vector3(0.3f + i * 0.9f, 1.7f, 0.2f + i * 0.4f), 0.4f + i * 0.05f), light, size, ShadowMap.StepTexels);
            foreach (var offset in new[] { walked.M14, walked.M24, walked.M34 })
                Assert.Equal(0f, MathF.Abs(offset / step - MathF.Round(offset / step)), 2);
        }
    }

    [Theory]
    // The eye at the origin looks along +Z; the sun shines down and towards +Z.
    [InlineData(0f, 1f, 20f, true)]     // in view
    [InlineData(0f, 1f, -6f, true)]     // behind the eye, but its shadow falls forward into the view
    [InlineData(0f, 1f, -40f, false)]   // far behind: its shadow ends before the view starts
    [InlineData(60f, 1f, -5f, false)]   // off to the side behind, shadow still beside the view
    public void A_moving_caster_is_drawn_into_the_sun_picture_only_when_its_shadow_can_reach_the_view(float x, float y, float z, bool drawn)
    {
        var eye = new CameraProjection(new Vector3(0, 1.7f, 0), Quaternion.Identity, 75, 0.05f, 500, new Rect(0, 0, 1280, 720));
        var sun = Vector3.Normalize(new Vector3(0f, -0.6f, 0.8f));
        var caster = new Bounds(new Vector3(x, y, z), new Vector3(0.6f, 1.8f, 0.4f));
        Assert.Equal(drawn, ShadowMap.MayShadow(eye.Frustum, caster, sun, ShadowMap.CasterReach(new LightSettings { shadowDistance = 45 })));
    }
}
