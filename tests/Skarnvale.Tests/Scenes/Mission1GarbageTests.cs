using Skarnvale.Content;
using Skarnvale.Engine.Audio;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>The first mission once it has settled: its frames make no garbage on the frame thread.</summary>
public class Mission1GarbageTests
{
    [Fact]
    public void A_settled_mission_frame_allocates_nothing_while_the_player_stands_and_looks_around()
    {
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        // The game's mixer, as on a machine with a sound card: rendering the mission's sound makes no garbage either.
        MixPlan.Apply(AudioMixer.Attach(host, null));
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        void Frames(int n)
        {
            for (int f = 0; f < n; f++)
            {
                Input.State.SetAxis("Mouse X", MathF.Sin(f * 0.05f) * 0.3f);
                Input.State.SetAxis("Mouse Y", MathF.Cos(f * 0.03f) * 0.1f);
                host.Step();
            }
        }
        Frames(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bytes == 0, $"{bytes} bytes over 600 frames ({bytes / 600.0:0.#} a frame)");
    }
}
