using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>Garbage made on the frame thread by a running mission, for the <c>engine</c> group.</summary>
public static class MissionAllocation
{
    /// <summary>
    /// Bytes the frame thread allocates per Mission 1 frame once it has settled: 300 frames of warm-up, then the
    /// average over 3,000. With <paramref name="moving"/> the player walks back and forth and looks around.
    /// </summary>
    public static double BytesPerFrame(bool moving)
    {
        const int warmup = 300, frames = 3000;
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        void Run(int n)
        {
            for (int f = 0; f < n; f++)
            {
                if (moving)
                {
                    Input.State.SetButton("Forward", f / 120 % 2 == 0);
                    Input.State.SetButton("Back", f / 120 % 2 == 1);
                    Input.State.SetAxis("Mouse X", MathF.Sin(f * 0.05f) * 0.3f);
                }
                host.Step();
            }
        }
        Run(warmup);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(frames);
        return (double)(GC.GetAllocatedBytesForCurrentThread() - before) / frames;
    }
}
