using System.Diagnostics;
using Skarnvale.Briefing;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>Mission 1's opening, headless: garbage and time per frame while the title card is up and during the
/// intro flight, and a yard of mines with pulsing lights.</summary>
public sealed class BriefingBench : IBenchGroup
{
    public string Name => "briefing";

    public int Run(string[] args)
    {
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        for (int f = 0; f < 300; f++) host.Step();
        Measure(host, "card", 600);
        host.StepUntil(() => BriefingState.FlyThrough == BriefingState.Flying, 30f);
        for (int f = 0; f < 30; f++) host.Step();
        Measure(host, "flight", 480);
        return 0;
    }

    static void Measure(GameHost host, string phase, int frames)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int f = 0; f < frames; f++) host.Step();
        double ms = sw.Elapsed.TotalMilliseconds / frames;
        Program.Figure($"mission 1 {phase} frame garbage", (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames, "bytes");
        Program.Figure($"mission 1 {phase} frame time", ms, "ms");
    }
}
