/*
 * Shoots at rows of surface panels, saves pictures of the effects and times frames full of them.
 * Run keeps one host, window and renderer, and the local Frame advances them by 1/60 s, so effects
 * age by calls to Frame and a wait is a number of frames. BuildRange sets up the targets,
 * TargetsAt gives the matching aim points, and both space them with PanelSpread, so the two must
 * change together. Shoot casts the rays and passes the hits to WeaponEffects. A range is destroyed
 * before the next is built, or the nearer one would stand in the line of fire.
 */
using System.Diagnostics;
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes.Level;
using Skarnvale.Contracts;

namespace Skarnvale.Bench;

/// <summary>
/// A firing range of surfaces (dirt, metal, wood, stone, glass, untagged brick, water, a dummy) shot at from
/// 6, 25 and 80 m, with a blast: writes screenshots of the bursts, the marks and the explosion, and times a
/// frame full of effects. Needs a display (Xvfb is fine).
/// Arguments: [--shots DIR] (default /tmp/skarnvale-impacts).
/// </summary>
public sealed class ImpactsBench : IBenchGroup
{
    public string Name => "impacts";

    const int Width = 960, Height = 540;

    /// <summary>
    /// The order is the left-to-right order of the panels, and the count centres the row on x = 0.
    /// The close-ups walk the entries as three pairs, so adding or removing one means changing that
    /// loop too.
    /// </summary>
    static readonly (string label, Surface surface, string tag)[] Targets =
    {
        ("dirt", Surface.Dirt, "Dirt"), ("metal", Surface.Metal, "Metal"), ("wood", Surface.Wood, "Wood"),
        ("stone", Surface.Concrete, "Stone"), ("glass", Surface.Glass, "Glass"), ("untagged", Surface.Brick, "Untagged"),
    };

    public int Run(string[] args)
    {
        if (!DisplayProbe.IsDisplayReachable(out var reason))
        {
            Console.Error.WriteLine($"impacts bench needs a display ({reason}); run it under xvfb-run");
            return 3;
        }
        // A trailing --shots without a folder after it falls back to the default, as does leaving
        // it out.
        int at = Array.IndexOf(args, "--shots");
        string dir = at >= 0 && at + 1 < args.Length ? args[at + 1] : "/tmp/skarnvale-impacts";
        Directory.CreateDirectory(dir);

        var host = GameHost.CreateHeadless(7);
        PlayerPref.ResetToInitialValues();
        PlayerPref.IsSoundOn = false;
        using var window = RaylibWindow.Open(Width, Height, "Skarnvale impacts");
        using var renderer = new RaylibRenderer();

        var pool = WeaponRigBuilder.CreatePool(8);
        ImpactPools.AddTo(pool);
        var fx = new SceneObject("Weapons").AddComponent<WeaponEffects>();
        var cam = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>(c => { c.fieldOfView = 60; c.nearClipPlane = 0.05f; c.farClipPlane = 600; });

        // The top lies at y = 0 and the block runs from z = -30 to z = 230, past the farthest
        // range of 80 m. It belongs to no range, so it stays when they are destroyed.
        var ground = Block("Ground", Surface.Dirt, "Dirt", new Vector3(0f, -0.5f, 100f), new Vector3(80f, 1f, 260f));
        // One step of the game and one drawn picture; without a name it just lets time pass. The
        // screenshot has to be requested before EndFrame closes the frame it belongs to.
        void Frame(string shot = null)
        {
            window.BeginFrame();
            host.RunFrame(1f / 60f);
            renderer.Render(RenderWorld.Current.Frame);
            if (shot != null) window.RequestScreenshot(Path.Combine(dir, shot));
            window.EndFrame();
        }

        int written = 0;
        foreach (float range in new[] { 6f, 25f, 80f })
        {
            var wall = BuildRange(range);
            cam.Transform.Position = new Vector3(0f, 1.7f, 0f);
            cam.Transform.LookAt(new Vector3(0f, 1.2f, range));
            // The new range and camera position go through two frames before any ray is cast.
            Frame(); Frame();
            var rays = TargetsAt(range);
            foreach (var target in rays) Shoot(fx, cam.Transform.Position, target, 3);
            // Counted from the shots, the pictures fall on frame 3 (0.05 s), frame 16 (about 0.27
            // s) and frame 97 (about 1.6 s): the burst, its remains, then the marks.
            Frame(); Frame(); Frame($"range{range:0}m_burst.png"); written++;
            for (int i = 0; i < 12; i++) Frame();
            Frame($"range{range:0}m_0.25s.png"); written++;
            for (int i = 0; i < 80; i++) Frame();
            Frame($"range{range:0}m_marks.png"); written++;
            SceneObject.DestroyNow(wall);
            Frame();
        }

        // Close up: the holes from a step and a half away, two panels to a picture.
        var near = BuildRange(6f);
        Frame();
        for (int pair = 0; pair < 3; pair++)
        {
            float spread = PanelSpread(6f);
            // The midpoint between the pair's two panels. At 6 m the spread is 1.6, so pair 0 lies
            // between x = -4 and x = -2.4 and the camera stands at x = -3.2; pairs 1 and 2 give 0
            // and 3.2.
            float x = ((pair * 2 + 0.5f) - (Targets.Length - 1) * 0.5f) * spread;
            cam.Transform.Position = new Vector3(x, 1.3f, 4.6f);
            cam.Transform.LookAt(new Vector3(x, 1.3f, 6f));
            // The first Take drops the water and dummy points, which come last; Skip and Take then
            // pick the pair, so pair 1 is wood and stone.
            foreach (var target in TargetsAt(6f).Take(Targets.Length).Skip(pair * 2).Take(2)) Shoot(fx, cam.Transform.Position, target, 3);
            // A second and a half for the bursts to pass before the marks are pictured.
            for (int i = 0; i < 90; i++) Frame();
            Frame($"closeup_marks_{Targets[pair * 2].label}_{Targets[pair * 2 + 1].label}.png"); written++;
        }
        SceneObject.DestroyNow(near);
        Frame();

        // Tracers seen from the shooter: a burst of shots down the range.
        var far = BuildRange(60f);
        cam.Transform.Position = new Vector3(0f, 1.7f, 0f);
        cam.Transform.LookAt(new Vector3(0f, 1.2f, 60f));
        Frame();
        for (int i = 0; i < 6; i++)
        {
            // A little right of and below the eye, so the tracer does not start on the line of
            // sight.
            var muzzle = cam.Transform.Position + cam.Transform.Right * 0.05f - cam.Transform.Up * 0.08f;
            var aim = Vector3.Normalize(new Vector3(-3f + i * 1.3f, 1.2f, 60f) - muzzle);
            fx.BulletTracers(aim, muzzle, 3f, 1f, true);
            // A ray can miss: at 60 m the middle panels leave a gap from x = -0.63 to 0.63, and
            // the third shot, aimed at x = -0.4, goes through it. Such a shot shows its tracer
            // alone.
            if (Physics.Raycast(muzzle, aim, out var hit, 200f)) { fx.ImpactEffects(hit.collider, hit.point, false, false, hit.normal); fx.BulletMarks(hit, false); }
            Frame(i == 2 ? "tracers.png" : null);
            Frame();
        }
        Frame("tracers_end.png");
        // The same from the side, where a tracer shows as a streak.
        var shooter = new Vector3(0f, 1.62f, 0f);
        cam.Transform.Position = new Vector3(7f, 1.7f, 12f);
        cam.Transform.LookAt(new Vector3(0f, 1.5f, 16f));
        for (int i = 0; i < 4; i++)
        {
            var aim = Vector3.Normalize(new Vector3(-1f + i * 0.6f, 1.2f, 60f) - shooter);
            fx.BulletTracers(aim, shooter, 3f, 1f, true);
            Frame();
        }
        Frame("tracers_side.png");
        // Added by hand for the three tracer pictures, as the four of the blast are below; a
        // picture added there needs its count raised as well.
        written += 3;

        SceneObject.DestroyNow(far);
        Frame();
        // A blast at 20 m: the flash, the fireball a moment later, the smoke after a second and a half.
        cam.Transform.Position = new Vector3(0f, 1.7f, 0f);
        cam.Transform.LookAt(new Vector3(0f, 3f, 20f));
        Frame("explosion_before.png");
        // The flash is the first frame after this call, the fireball the tenth (about 0.17 s) and
        // the smoke the ninety-first (about 1.5 s).
        fx.ExplosionEffect(new Vector3(0f, 0.3f, 20f));
        Frame("explosion_flash.png");
        for (int i = 0; i < 8; i++) Frame();
        Frame("explosion_fireball.png");
        for (int i = 0; i < 80; i++) Frame();
        Frame("explosion_smoke.png");
        written += 4;

        // A frame with every burst going at once, to see what effects cost.
        BuildRange(60f);
        cam.Transform.LookAt(new Vector3(0f, 1.2f, 60f));
        Frame();
        // The clock starts after a frame has run on the new range, so building it is not counted.
        // Each of the 20 rounds fires one shot at all eight aim points before its frame, so the
        // figure includes ray casts, effect calls, logic and drawing.
        var t0 = Stopwatch.GetTimestamp();
        int frames = 0;
        for (int round = 0; round < 20; round++)
        {
            foreach (var target in TargetsAt(60f)) Shoot(fx, cam.Transform.Position, target, 1);
            Frame(); frames++;
        }
        double perFrame = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / frames;
        // Read after the last round, so it is the number alive at the end and not an average.
        int particles = SceneObject.FindAll<ParticleEmitter>().Sum(e => e.particleCount);
        Program.Figure("impacts_frame", perFrame, "ms");
        Program.Figure("impacts_live_particles", particles, "particles");
        Program.Figure("impacts_screenshots", written, "files");
        Console.WriteLine($"screenshots in {dir}");
        _ = ground;
        return 0;
    }

    /// <summary>
    /// Fires up to three distinct shots per target: offsets are (-0.18, 0), (0, 0.15) and (0.18,
    /// 0), so the marks do not overlap at one point. A single shot therefore lands 0.18 left of the
    /// target. A miss within 300 m is skipped, and a trigger collider gets the burst but no bullet
    /// mark.
    /// </summary>
    static void Shoot(WeaponEffects fx, Vector3 from, Vector3 target, int shots)
    {
        for (int s = 0; s < shots; s++)
        {
            var jitter = new Vector3((s - 1) * 0.18f, (s % 2) * 0.15f, 0f);
            var dir = Vector3.Normalize(target + jitter - from);
            if (!Physics.Raycast(from, dir, out var hit, 300f)) continue;
            fx.ImpactEffects(hit.collider, hit.point, false, false, hit.normal);
            if (!hit.collider.isTrigger) fx.BulletMarks(hit, false);
        }
    }

    /// <summary>Aim points: the panel centres, a point on the water and the dummy's chest.</summary>
    static List<Vector3> TargetsAt(float range)
    {
        var list = new List<Vector3>();
        float spread = PanelSpread(range);
        // The points lie on the front faces of the panels: BuildRange centres them 0.2 behind the
        // range and makes them 0.4 deep.
        for (int i = 0; i < Targets.Length; i++) list.Add(new Vector3((i - (Targets.Length - 1) * 0.5f) * spread, 1.3f, range));
        list.Add(new Vector3(-spread * 1.2f, 0.0f, range * 0.6f)); // water
        list.Add(new Vector3(spread * 4.2f, 1.3f, range)); // dummy
        return list;
    }

    /// <summary>
    /// Spacing grows with distance so that far panels still fill the view, but never drops below
    /// 1.6: 6 m gives 1.6, 25 m gives 3.5 and 80 m gives 11.2.
    /// </summary>
    static float PanelSpread(float range) => MathF.Max(1.6f, range * 0.14f);

    /// <summary>
    /// Everything hangs under the returned root, which is what the caller destroys to clear the
    /// range.
    /// </summary>
    static SceneObject BuildRange(float range)
    {
        var root = new SceneObject("Range");
        float spread = PanelSpread(range);
        float w = spread * 0.85f;
        for (int i = 0; i < Targets.Length; i++)
        {
            var (label, surface, tag) = Targets[i];
            // The centre height is half the panel's height, so it stands on the ground: at a
            // spread of 1.6 it is 1.36 wide and 2.04 high, centred at 1.02.
            var b = Block(label, surface, tag, new Vector3((i - (Targets.Length - 1) * 0.5f) * spread, w * 0.75f, range + 0.2f), new Vector3(w, w * 1.5f, 0.4f));
            b.Transform.SetParent(root.Transform, true);
        }
        // The top comes to y = 0.01, just above the ground, so rays aimed at y = 0 meet the water
        // first.
        var water = Block("water", Surface.Water, "Water", new Vector3(-spread * 1.2f, -0.05f, range * 0.6f), new Vector3(spread * 1.4f, 0.12f, spread * 1.4f));
        water.Transform.SetParent(root.Transform, true);
        var dummy = new SceneObject("dummy") { Tag = "Flesh", Layer = Layers.Characters };
        // Grows with the spread like the panels, but is at least 1.8 high: 1.8 at 6 m and 10.08 at
        // 80 m.
        float h = MathF.Max(1.8f, spread * 0.9f);
        dummy.Transform.Position = new Vector3(spread * 4.2f, h * 0.5f, range);
        dummy.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Capsule(h * 0.2f, h); r.material = new Material("Dummy", new Color(0.35f, 0.4f, 0.3f)); });
        dummy.AddComponent<CapsuleCollider>(c => { c.radius = h * 0.2f; c.height = h; });
        dummy.Transform.SetParent(root.Transform, true);
        return root;
    }

    /// <summary>
    /// The same size goes to the mesh and the collider and the scale is left alone, so ray hits lie
    /// on the drawn faces. The tag is passed apart from the surface, and the caller must keep the
    /// two matching.
    /// </summary>
    static SceneObject Block(string name, Surface surface, string tag, Vector3 center, Vector3 size)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = center;
        o.AddComponent<MeshRenderer>(r => { r.mesh = Primitives.Box(size, surface.uvPerMetre); r.material = surface.material; });
        o.AddComponent<BoxCollider>(c => c.size = size);
        return o;
    }
}
