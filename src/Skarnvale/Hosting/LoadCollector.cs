using System.Diagnostics;
using System.Runtime;
using Skarnvale.Engine;

namespace Skarnvale.Hosting;

/// <summary>
/// Gives the memory of a finished scene back between levels: at the end of the frame that switched scenes, while
/// the new one's first frames are the loading screen's last, one compacting collection that also returns the
/// emptied regions to the system. Loading builds and drops a lot (meshes, the walkable area's bake, the physics
/// world), and without this the collector keeps the emptied space committed, so each mission played leaves the
/// process a little larger.
/// </summary>
public sealed class LoadCollector : IEngineSystem
{
    bool due;

    /// <summary>Collections this one made.</summary>
    public int Made { get; private set; }
    /// <summary>Collections made in this process, and the longest one's real time in milliseconds.</summary>
    public static int Collections { get; private set; }
    public static double LongestMs { get; private set; }

    Scene scene;

    void IEngineSystem.SceneLoaded(Scene loaded) { due = true; scene = loaded; }

    void IEngineSystem.EndOfFrame()
    {
        if (!due) return;
        due = false;
        long t = Stopwatch.GetTimestamp();
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        Made++;
        Collections++;
        LongestMs = Math.Max(LongestMs, ms);
        Log.Debug($"scene \"{scene?.Name}\" switched: memory compacted in {ms:0.0} ms");
        scene = null;
    }
}
