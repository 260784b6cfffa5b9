using Skarnvale.Engine.Storage;

namespace Skarnvale.Bench;

/// <summary>Profile store: cost of reads and writes in memory, and of one crash-safe save of a full profile.</summary>
public sealed class StoreBench : IBenchGroup
{
    public string Name => "store";

    public int Run(string[] args)
    {
        string folder = Path.Combine(Path.GetTempPath(), "skarnvale-store-bench-" + Environment.ProcessId);
        try
        {
            var s = new ProfileStore(folder);
            // Roughly a played-through profile: stars, gun upgrades, quest progress, statistics.
            var keys = Enumerable.Range(0, 300).Select(i => "Temp_percentage =" + i).ToArray();
            for (int i = 0; i < keys.Length; i++) s.SetInt(keys[i], i);
            s.Flush();

            const int ops = 1_000_000;
            long sink = 0;
            Action set = () => { for (int i = 0; i < ops; i++) s.SetInt(keys[i % keys.Length], i); };
            Action get = () => { long acc = 0; for (int i = 0; i < ops; i++) acc += s.GetInt(keys[i % keys.Length]); sink += acc; };
            // Untimed passes first, so neither figure carries the JIT's tiering.
            for (int w = 0; w < 3; w++) { set(); get(); }
            double t = Program.Median(5, set);
            Program.Figure("set_int", t / ops * 1e9, "ns");
            t = Program.Median(5, get);
            Program.Figure("get_int", t / ops * 1e9, "ns");

            const int saves = 50;
            t = Program.Median(3, () =>
            {
                for (int i = 0; i < saves; i++) { s.SetInt(keys[0], i); s.Flush(); }
            });
            Program.Figure("save_300_keys", t / saves * 1e3, "ms");
            Program.Figure("profile_size", new FileInfo(s.FilePath).Length / 1024.0, "KiB");

            // The frame that saves: a value changes every frame and the host saves at its end, as in a mission.
            // In line the frame pays the whole write; in the background only the copy of the values.
            foreach (int count in new[] { 300, 100_000 })
            {
                string big = Path.Combine(folder, "frames-" + count);
                foreach (bool background in new[] { false, true })
                {
                    var store = new ProfileStore(big) { SavesInBackground = background };
                    for (int i = 0; i < count; i++) store.SetInt("Temp_percentage =" + i, i);
                    store.Flush();
                    var host = Engine.GameHost.CreateHeadless();
                    host.AddSystem(store);
                    double worst = 0;
                    var frameTimes = new List<double>();
                    for (int frame = 0; frame < 300; frame++)
                    {
                        store.SetInt("Temp_percentage =0", frame);
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        host.Step();
                        double ms = sw.Elapsed.TotalMilliseconds;
                        if (frame >= 20) { worst = Math.Max(worst, ms); frameTimes.Add(ms); }
                    }
                    store.Flush();
                    frameTimes.Sort();
                    string label = (background ? "background" : "inline") + "_" + (count == 300 ? "300_keys" : "100k_keys");
                    Program.Figure("save_frame_worst_" + label, worst, "ms");
                    Program.Figure("save_frame_median_" + label, frameTimes[frameTimes.Count / 2], "ms");
                    Program.Figure("disk_writes_" + label, store.DiskWrites, "saves");
                }
            }
            GC.KeepAlive(sink);
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
