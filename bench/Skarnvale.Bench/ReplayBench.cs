using System.Text;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>Replays: reading a long recording, and how fast the headless host plays one through the game's scenes.</summary>
public sealed class ReplayBench : IBenchGroup
{
    public string Name => "replay";

    public int Run(string[] args)
    {
        // Ten minutes of busy play at 60 frames a second: movement, mouse look every frame, shots.
        const int frames = 36_000;
        var sb = new StringBuilder();
        var rng = new Random(5);
        for (int f = 0; f < frames; f++)
        {
            sb.Append(f).Append(" axis Mouse X ").Append((rng.NextDouble() - 0.5).ToString("R", System.Globalization.CultureInfo.InvariantCulture)).Append('\n');
            if (f % 90 == 0) sb.Append(f).Append(" down Forward\n");
            if (f % 90 == 60) sb.Append(f).Append(" up Forward\n");
            if (f % 37 == 0) sb.Append(f).Append(" down Fire\n");
            if (f % 37 == 5) sb.Append(f).Append(" up Fire\n");
        }
        sb.Append(frames).Append(" end\n");
        string text = sb.ToString();
        int lines = text.Count(c => c == '\n');

        Replay replay = null;
        for (int w = 0; w < 3; w++) replay = Replay.Parse(text);
        double t = Program.Median(5, () => replay = Replay.Parse(text));
        Program.Figure("parse_line", t / lines * 1e9, "ns");
        t = Program.Median(5, () => replay.Format());
        Program.Figure("format_line", t / lines * 1e9, "ns");

        // Played through the mission stand-in (the title screen would start the mission on the first shot).
        const int played = 3_600;
        t = Program.Median(3, () =>
        {
            var host = GameHost.CreateHeadless(3);
            Store.Current = ProfileStore.InMemory();
            GameScenes.Install(host.Scenes);
            host.Scenes.LoadNow(1);
            var loop = new FrameLoop(host, new HeadlessBackend()) { InputOverride = new ReplayPlayer(replay), FrameLimit = played };
            loop.Run();
        });
        Program.Figure("headless_frames_per_second", played / t, "frames/s");
        return 0;
    }
}
