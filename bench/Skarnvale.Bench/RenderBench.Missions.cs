using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;
using Skarnvale.Hosting;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

public sealed partial class RenderBench
{
    /// <summary>
    /// Each mission in the build list: the bot plays it headless with --record (seed 1, a fresh profile), the
    /// recording is played back as a timedemo in the window, and a bare raylib loop then replays every frame's
    /// draw list as the game gathered it: for each camera by depth, its clear, the sky sphere where it shows the
    /// sky, and every mesh its layers see (level, characters, held gun, props, blended panes), at that frame's
    /// transforms, one DrawMesh each with raylib's default shader (texture × colour, no light, no culling, no
    /// batching). It leaves out what is not a mesh: the sun's shadows, particles, 3D texts and the HUD, and it
    /// runs no game logic. Both print the timedemo's figures; the ratio is ours to bare in time per frame
    /// (goal: at most 1.25).
    /// </summary>
    static void Missions(int? frames, string shots)
    {
        var missions = GameScenes.All.Select((d, i) => (d.Name, i)).Where(x => Regex.IsMatch(x.Name, @"^Mission\d+$")).ToList();
        string work = Path.Combine(Path.GetTempPath(), $"skarnvale-render-{Environment.ProcessId}");
        Directory.CreateDirectory(work);
        try
        {
            foreach (var (name, index) in missions)
                Mission(name, index, frames, work, shots);
        }
        finally { Directory.Delete(work, true); }
    }

    static void Mission(string name, int index, int? frames, string work, string shots)
    {
        string tag = "render_" + name.ToLowerInvariant();
        string replay = Path.Combine(work, name + ".txt");
        var length = frames is int n ? new[] { "--frames", n.ToString() } : Array.Empty<string>();

        var record = new GameApp { Out = TextWriter.Null, Err = TextWriter.Null };
        int rc = record.Run(new[] { "--headless", "--scene", index.ToString(), "--autoplay", "--seed", "1", "--record", replay,
            "--profile", Path.Combine(work, name + "-recorded") }.Concat(length).ToArray());
        if (rc != 0) { Console.Error.WriteLine($"{tag}: the bot's game ended with exit code {rc}"); return; }

        // Every frame's draw list as the game gathered it: each camera's eye and layers, and every mesh at its
        // transform (the level, the characters, the held gun, props). Unchanged draws are stored once.
        DrawCapture capture = null;
        GameApp timedemo = null;
        // A loaded machine's display now and then refuses the window; the timedemo is then simply run again.
        for (int attempt = 0; attempt < 3; attempt++)
        {
            capture = new DrawCapture();
            timedemo = new GameApp { Out = TextWriter.Null, Err = TextWriter.Null, AfterFrame = _ => capture.Add(RenderWorld.Current.Frame) };
            rc = timedemo.Run(new[] { "--scene", index.ToString(), "--seed", "1", "--timedemo", replay, "--profile", Path.Combine(work, $"{name}-played-{attempt}") });
            if (rc == 0 && timedemo.Timedemo != null) break;
            Thread.Sleep(1000);
        }
        if (rc != 0 || timedemo.Timedemo == null) { Console.Error.WriteLine($"{tag}: the timedemo ended with exit code {rc}"); return; }
        var ours = timedemo.Timedemo;

        var bareMeter = new TimedemoMeter();
        int bareMeshes;
        long bareDraws = 0;
        using (var window = OpenAgain())
        using (var bare = new BareLoop(capture.Unique))
        {
            bareMeshes = capture.Unique.Select(p => p.mesh).Distinct().Count();
            // Meshes and textures are uploaded before the loop; the timedemo pays its uploads in its frames.
            for (int i = 0; i < capture.Frames.Count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                bareDraws += bare.Draw(capture.Frames[i], shots != null && i == capture.Frames.Count / 2 ? Path.Combine(shots, name + "-bare.png") : null);
                bareMeter.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
            }
        }

        Program.Figure($"{tag}_meshes", bareMeshes, "meshes");
        Program.Figure($"{tag}_bare_draws_per_frame", capture.Frames.Count > 0 ? bareDraws / (double)capture.Frames.Count : 0, "draws");
        foreach (var (side, meter) in new[] { ("timedemo", ours), ("bare_raylib", bareMeter) })
            foreach (var (figure, value) in meter.Figures())
                Program.Figure($"{tag}_{side}_{figure}", Convert.ToDouble(value), Unit(figure));
        Program.Figure($"{tag}_ratio_ours_to_bare", bareMeter.Seconds > 0 ? ours.Seconds / bareMeter.Seconds : 0, "x (goal <= 1.25)");
    }

    /// <summary>
    /// The bench's window, opened right after the timedemo closed its own. The display sometimes refuses the
    /// new connection for a moment after a long run (the probe then says it does not answer), so it asks again.
    /// </summary>
    static RaylibWindow OpenAgain()
    {
        for (int attempt = 1; ; attempt++)
        {
            try { return RaylibWindow.Open(Width, Height, "Skarnvale render bench"); }
            catch (DisplayUnavailableException) when (attempt < 20) { Thread.Sleep(500); }
        }
    }

    static string Unit(string figure) => figure switch
    {
        "frames" => "frames",
        "seconds" => "s",
        "worst_frame_ms" => "ms",
        _ => "fps",
    };

    /// <summary>Every frame's cameras and mesh draws, each distinct draw (mesh, material, transform, layer) kept once.</summary>
    sealed class DrawCapture
    {
        public readonly record struct Piece(Mesh mesh, Material material, Matrix4x4 place, int layer);
        public sealed record View(CameraProjection projection, int cullingMask, CameraClearFlags clear, Color background)
        {
            public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;
        }
        public sealed record Frame(View[] cameras, int[] pieces);

        readonly Dictionary<Piece, int> ids = new();
        public readonly List<Piece> Unique = new();
        public readonly List<Frame> Frames = new();

        public void Add(RenderFrame f)
        {
            var cams = f.CamerasByDepth().Select(c => new View(c.projection, c.cullingMask, c.clearFlags, c.backgroundColor)).ToArray();
            var list = new int[f.meshes.Count(d => d.mesh != null && d.mesh.indices.Length > 0)];
            int n = 0;
            foreach (var d in f.meshes)
            {
                if (d.mesh == null || d.mesh.indices.Length == 0) continue;
                var piece = new Piece(d.mesh, d.material, d.localToWorld, d.layer);
                if (!ids.TryGetValue(piece, out int id))
                {
                    ids[piece] = id = Unique.Count;
                    Unique.Add(piece);
                }
                list[n++] = id;
            }
            Frames.Add(new Frame(cams, list));
        }
    }
}
