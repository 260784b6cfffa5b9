/*
 * Runs the whole rendering path once in a real window and judges the result from saved pictures.
 * BuildYard and AddWeaponCamera set up a main camera and an overlay camera, the host advances the
 * scene, and the renderer draws the resulting frame between BeginFrame and EndFrame. After 60
 * frames one screenshot is taken, then the weapon camera is disabled and a second is taken.
 * PngCheck reads both back, and comparing their regions shows what the overlay changed.
 */
using System.Numerics;
using Skarnvale.Engine.Rendering;
using Xunit.Abstractions;

namespace Skarnvale.Engine.Raylib.Tests.Window;

/// <summary>
/// Opens a real window and runs a small yard through the host, the scene graph and the backend.
/// Without a display the test notes why and passes; under CI with Xvfb installed a missing display
/// is a failure, not a skip.
/// </summary>
public class WindowSmokeTests
{
    /// <summary>
    /// Layer numbers are bit positions in cullingMask, so layer 8 is tested with 1 &lt;&lt; 8.
    /// </summary>
    const int GunLayer = 8, ScopeGunLayer = 22;
    readonly ITestOutputHelper output;

    public WindowSmokeTests(ITestOutputHelper output) { this.output = output; }

    internal static bool XvfbInstalled =>
        File.Exists("/usr/bin/Xvfb") || File.Exists("/usr/bin/xvfb-run");

    /// <summary>
    /// Decides whether the window test can go on. A reachable display gives true; otherwise the
    /// reason is written out and false makes the caller return early, which counts as a pass. With
    /// CI set to "true" and Xvfb present, Assert.Fail throws instead, so a wrongly started run
    /// cannot pass unnoticed.
    /// </summary>
    internal static bool ShouldRun(ITestOutputHelper output)
    {
        if (DisplayProbe.IsDisplayReachable(out var reason)) return true;
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (ci && XvfbInstalled)
            Assert.Fail($"CI has Xvfb but no display is reachable ({reason}); run the tests under xvfb-run");
        output.WriteLine($"window smoke test not run: {reason}");
        Console.Error.WriteLine($"note: window smoke test not run: {reason}");
        return false;
    }

    /// <summary>Crosshair and a read-out on the legacy layer.</summary>
    sealed class Hud : Behaviour
    {
        protected override void OnLegacyGui()
        {
            float cx = Screen.Width / 2f, cy = Screen.Height / 2f;
            LegacyGui.Box(new Rect(cx - 12, cy - 1, 24, 2), new Color(1, 1, 1, 0.8f));
            LegacyGui.Box(new Rect(cx - 1, cy - 12, 2, 24), new Color(1, 1, 1, 0.8f));
            LegacyGui.Label(new Rect(0, Screen.Height - 44, Screen.Width - 16, 30), "30 / 90", 24, Color.White, TextAnchor.MiddleRight);
        }
    }

    static Camera AddWeaponCamera(Camera main)
    {
        // The complement clears just the two gun layers, so the main camera draws everything but
        // the gun and the weapon camera below draws nothing else.
        main.cullingMask = ~(1 << GunLayer | 1 << ScopeGunLayer);
        var o = SceneObject.Create("Weapon Camera", main.Transform);
        var cam = o.AddComponent<Camera>(c =>
        {
            c.depth = 1;
            c.cullingMask = 1 << GunLayer | 1 << ScopeGunLayer;
            // Clearing depth alone keeps the main picture as background, while the gun cannot be
            // hidden by nearer yard geometry.
            c.clearFlags = CameraClearFlags.Depth;
            c.fieldOfView = 50;
            c.nearClipPlane = 0.05f;
            c.farClipPlane = 10;
        });
        var gun = SceneObject.Create("Gun", o.Transform);
        // Without this layer the gun would be left out of the weapon camera's mask and drawn by
        // the main camera instead.
        gun.Layer = GunLayer;
        gun.Transform.LocalPosition = new Vector3(0.2f, -0.19f, 0.5f);
        gun.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(new Vector3(0.08f, 0.12f, 0.7f)); r.material = new Material("Gun", new Color(0.8f, 0.8f, 0.85f), Speckled(3)); });
        return cam;
    }

    /// <summary>A grey texture with per-pixel noise, so lit surfaces show many shades.</summary>
    static Texture Speckled(int seed)
    {
        var t = new Texture(64, 64, "Speckled");
        var rng = new Random(seed);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // v runs from 150 to 249, so the subtractions below stay at 125 or more and never
                // wrap around. The fixed seed gives the same noise within a run for both
                // screenshots.
                byte v = (byte)(150 + rng.Next(100));
                t.SetPixel(x, y, new Color32(v, (byte)(v - 10), (byte)(v - 25), 255));
            }
        t.MarkChanged();
        return t;
    }

    /// <summary>Flat ground with rows of static crates, many of them behind the camera; returns the main camera.</summary>
    static Camera BuildYard()
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.62f, -0.6f, 0.1f));
        RenderSettings.light.shadows = true;
        var ground = new SceneObject("Ground");
        ground.AddComponent<MeshRenderer>(m => { m.mesh = Primitives.Plane(200, 200, 1, 0.2f); m.material = new Material("Grass", new Color(0.5f, 0.75f, 0.4f), Speckled(1)); m.isStatic = true; });
        var crate = Primitives.Box(Vector3.One * 1.1f, 1f);
        var wood = new Material("Crate", new Color(0.8f, 0.6f, 0.4f), Speckled(2));
        for (int i = 0; i < 400; i++)
        {
            var o = new SceneObject($"Crate {i}");
            // A 20 by 20 grid: i % 20 gives the column and i / 20 the row, so x runs from -40 to
            // 36 and z from -60 to 54. Crate 45, for example, is column 5, row 2, at x = -20, z =
            // -48, behind the camera at z = -20. The culling check needs such crates.
            o.Transform.Position = new Vector3((i % 20 - 10) * 4f, 0.55f, (i / 20 - 10) * 6f);
            o.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.37f, 0, 0);
            o.AddComponent<MeshRenderer>(m => { m.mesh = crate; m.material = wood; m.isStatic = true; });
        }
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = new Vector3(2, 8f, -20);
        eye.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.18f, 0.2f, 0);
        return eye.AddComponent<Camera>(c => { c.fieldOfView = 60; c.nearClipPlane = 0.3f; c.farClipPlane = 600; });
    }

    [Fact]
    public void A_small_yard_runs_through_the_host_and_draws_a_lit_scene_with_a_weapon_overlay()
    {
        if (!ShouldRun(output)) return;
        // The process id keeps the pictures of test runs going on side by side apart.
        string dir = Path.Combine(Path.GetTempPath(), $"skarnvale-smoke-{Environment.ProcessId}", "shots");
        string path = Environment.GetEnvironmentVariable("SKARNVALE_SMOKE_PNG") ?? Path.Combine(dir, "yard.png");
        string plain = Path.Combine(dir, "no-gun.png");

        var host = GameHost.CreateHeadless();
        using (var window = RaylibWindow.Open(960, 540, "Skarnvale smoke"))
        using (var renderer = new RaylibRenderer())
        {
            var main = BuildYard();
            var weapon = AddWeaponCamera(main);
            new SceneObject("HUD").AddComponent<Hud>();
            for (int i = 0; i < 60; i++)
            {
                window.BeginFrame();
                host.RunFrame(1f / 60f);
                renderer.Render(RenderWorld.Current.Frame);
                // Requested before EndFrame of the last frame, since LastScreenshotSaved is read
                // once the loop is over.
                if (i == 59) window.RequestScreenshot(path);
                window.EndFrame();
            }
            Assert.True(window.LastScreenshotSaved, "the screenshot was not written");
            // A steady scene builds its static batches once.
            Assert.Equal(renderer.StaticChunks, renderer.StaticRebuilds);
            Assert.Equal(2, renderer.Stats.cameras);
            Assert.True(renderer.Stats.staticChunksDrawn > 0);
            Assert.True(renderer.Stats.culled > 0, "nothing was frustum-culled in a view that cannot see the whole yard");

            // The same view without the gun, as the reference for the comparisons below. The yard
            // and the main camera stay as they were.
            weapon.Enabled = false;
            window.BeginFrame();
            host.RunFrame(1f / 60f);
            renderer.Render(RenderWorld.Current.Frame);
            window.RequestScreenshot(plain);
            window.EndFrame();
        }

        var shot = PngCheck.Read(path);
        var noGun = PngCheck.Read(plain);
        output.WriteLine($"{path}: {shot.width}x{shot.height}, {shot.distinctColours} colours");
        Assert.Equal((960, 540), (shot.width, shot.height));
        Assert.True(shot.distinctColours > 500, $"only {shot.distinctColours} colours: the frame looks blank or flat");
        // The top 60 rows and the bottom 60 rows must differ, which an evenly coloured picture
        // with enough noise would fail.
        Assert.NotEqual(shot.Mean(0, 0, 960, 60), shot.Mean(0, 480, 960, 540));
        // The weapon camera clears depth only: the sky is untouched, the lower right shows the gun.
        Assert.Equal(noGun.Mean(0, 0, 960, 80), shot.Mean(0, 0, 960, 80));
        Assert.NotEqual(noGun.Mean(560, 380, 760, 540), shot.Mean(560, 380, 760, 540));
    }
}
