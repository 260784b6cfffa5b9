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
    /// recording is played back as a timedemo in the window, and a bare raylib loop then draws the level's
    /// meshes (every live renderer the main camera's layers see, as placed mid-game) along the views the
    /// timedemo showed, one frame each. Both print the timedemo's figures; the ratio is ours to bare in time
    /// per frame (goal: at most 1.25).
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

        // The view of every frame, and the level's geometry once the fight is under way.
        var views = new List<(Vector3 eye, Quaternion look, float fov)>();
        var geometry = new List<(Mesh mesh, Material material, Matrix4x4 place)>();
        int snapshotAt = Math.Min(300, record.FramesRun / 2);
        var timedemo = new GameApp { Out = TextWriter.Null, Err = TextWriter.Null };
        timedemo.AfterFrame = frame =>
        {
            var cam = Camera.main;
            if (cam != null) views.Add((cam.Transform.Position, cam.Transform.Rotation, cam.fieldOfView));
            else if (views.Count > 0) views.Add(views[^1]);
            if (frame == snapshotAt && cam != null)
                foreach (var r in RenderWorld.Current.Renderers)
                    if (r.mesh != null && cam.Sees(r.SceneObject.Layer))
                        geometry.Add((r.mesh, r.material, r.Transform.LocalToWorldMatrix));
        };
        rc = timedemo.Run(new[] { "--scene", index.ToString(), "--seed", "1", "--timedemo", replay, "--profile", Path.Combine(work, name + "-played") });
        if (rc != 0 || timedemo.Timedemo == null) { Console.Error.WriteLine($"{tag}: the timedemo ended with exit code {rc}"); return; }
        var ours = timedemo.Timedemo;

        var bareMeter = new TimedemoMeter();
        int bareMeshes;
        using (var window = RaylibWindow.Open(Width, Height, "Skarnvale render bench"))
        using (var bare = new BareLoop(geometry))
        {
            bareMeshes = bare.Meshes;
            for (int i = 0; i < views.Count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var (eye, look, fov) = views[i];
                bare.Draw(eye, look, fov, shots != null && i == views.Count / 2 ? Path.Combine(shots, name + "-bare.png") : null);
                bareMeter.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
            }
        }

        Program.Figure($"{tag}_meshes", bareMeshes, "meshes");
        foreach (var (side, meter) in new[] { ("timedemo", ours), ("bare_raylib", bareMeter) })
            foreach (var (figure, value) in meter.Figures())
                Program.Figure($"{tag}_{side}_{figure}", Convert.ToDouble(value), Unit(figure));
        Program.Figure($"{tag}_ratio_ours_to_bare", bareMeter.Seconds > 0 ? ours.Seconds / bareMeter.Seconds : 0, "x (goal <= 1.25)");
    }

    static string Unit(string figure) => figure switch
    {
        "frames" => "frames",
        "seconds" => "s",
        "worst_frame_ms" => "ms",
        _ => "fps",
    };
}
