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

/// <summary>The first mission's opening: its frames make no garbage while the title card is up and while the intro
/// flight is under way (the moments between, when a panel starts moving or a line starts typing, may).</summary>
public class Mission1OpeningGarbageTests
{
    [Fact]
    public void The_card_and_the_intro_flight_allocate_nothing_frame_by_frame()
    {
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        long Measure(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int f = 0; f < frames; f++) host.Step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        for (int f = 0; f < 300; f++) host.Step();
        Assert.Equal(Skarnvale.Briefing.BriefingState.Card, Skarnvale.Briefing.BriefingState.Mode);
        long card = Measure(600);
        host.StepUntil(() => Skarnvale.Briefing.BriefingState.FlyThrough == Skarnvale.Briefing.BriefingState.Flying, 30f);
        for (int f = 0; f < 30; f++) host.Step();
        long flight = Measure(480);
        Assert.Equal(Skarnvale.Briefing.BriefingState.Flying, Skarnvale.Briefing.BriefingState.FlyThrough);
        Assert.True(card == 0 && flight == 0, $"card {card} bytes over 600 frames, flight {flight} bytes over 480");
    }
}
