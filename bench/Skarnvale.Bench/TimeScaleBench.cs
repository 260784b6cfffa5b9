/*
 * Measures what it costs to move one named time-scale request while four others stay held, then to
 * pause and resume another name beside them. The held requests go in first and Ramp runs once
 * untimed, so the timed passes start with "bullet time" already requested.
 */
using Skarnvale.Engine;

namespace Skarnvale.Bench;

/// <summary>Cost of the game clock's request set: a ramping source moving its request every frame among others held.</summary>
public sealed class TimeScaleBench : IBenchGroup
{
    public string Name => "timescale";

    public int Run(string[] args)
    {
        const int calls = 1_000_000;
        GameHost.CreateHeadless();
        TimeScale.Pause("pause screen");
        TimeScale.Pause("player menu");
        TimeScale.Request("slow-motion switch", 0.05f);
        TimeScale.Request("ad", 0.5f);

        void Ramp()
        {
            // i & 63 runs from 0 to 63, so the scale climbs from 0.35 to 0.98 and no two
            // successive calls ask for the same value.
            for (int i = 0; i < calls; i++) TimeScale.Request("bullet time", 0.35f + (i & 63) * 0.01f);
        }
        Ramp();
        long before = GC.GetAllocatedBytesForCurrentThread();
        double t = Program.Median(5, Ramp);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Program.Figure("request_move_among_5", t / calls * 1e9, "ns");
        Program.Figure("request_move_bytes_allocated", bytes / (5.0 * calls), "bytes");

        t = Program.Median(5, () =>
        {
            for (int i = 0; i < calls; i++) { TimeScale.Pause("player pause"); TimeScale.Resume("player pause"); }
        });
        Program.Figure("pause_and_resume_among_5", t / calls * 1e9, "ns");
        return 0;
    }
}
