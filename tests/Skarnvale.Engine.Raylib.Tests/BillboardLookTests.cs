/*
 * Checks the colour RaylibRenderer.Look gives a billboard for its distance from the eye, with fog,
 * additive blending and grading. The fog lives in the global RenderSettings, so it is reset before
 * and after the test.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.Raylib.Tests;

/// <summary>Texts and particles are drawn by raylib's plain shader, so fog and grade are applied to their colours.</summary>
public class BillboardLookTests : IDisposable
{
    public BillboardLookTests() => RenderSettings.Reset();
    public void Dispose() => RenderSettings.Reset();

    [Fact]
    public void Far_billboards_take_the_fog_colour_and_far_glows_fade_out()
    {
        RenderSettings.fog = new FogSettings { enabled = true, start = 10, end = 110, color = new Color(0.5f, 0.6f, 0.7f) };
        var red = new Color(1, 0, 0, 0.8f);
        var eye = Vector3.Zero;

        Assert.Equal(red, RaylibRenderer.Look(red, new Vector3(0, 0, 5), eye, additive: false, grade: false));
        // Halfway through the fog: (60 - 10) / (110 - 10) = 0.5, so red becomes (1 + 0.5) / 2 =
        // 0.75, green 0.6 / 2 and blue 0.7 / 2, while alpha stays.
        var half = RaylibRenderer.Look(red, new Vector3(0, 0, 60), eye, additive: false, grade: false);
        Assert.Equal(new Color(0.75f, 0.3f, 0.35f, 0.8f), half);
        // An additive glow is added to what lies behind it, so full fog must take it to black; the
        // fog colour would brighten the picture.
        var gone = RaylibRenderer.Look(red, new Vector3(0, 0, 500), eye, additive: true, grade: false);
        Assert.Equal(new Color(0, 0, 0, 0.8f), gone);

        RenderSettings.fog.enabled = false;
        Assert.Equal(red, RaylibRenderer.Look(red, new Vector3(0, 0, 500), eye, additive: false, grade: false));
        var graded = RaylibRenderer.Look(red, new Vector3(0, 0, 500), eye, additive: false, grade: true);
        Assert.True(graded.R - graded.G < 0.5f, $"the grade washes colour out: {graded}");
        Assert.Equal(red.A, graded.A);
    }
}
