/*
 * Loads a scene on a headless host and checks that the collector system answers it with one full
 * garbage collection on the next step, then makes none during a second of play.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Hosting;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Hosting;

public class LoadCollectorTests
{
    [Fact]
    public void A_scene_switch_is_followed_by_one_full_collection_and_the_frames_of_play_by_none()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        var collector = new LoadCollector();
        host.AddSystem(collector, 1100);
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        // Both counts are read after the load, so only a collection made by the step itself can
        // raise them.
        int before = collector.Made, full = GC.CollectionCount(GC.MaxGeneration);
        host.Step();
        Assert.Equal(before + 1, collector.Made);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > full);
        host.StepSeconds(1f);
        Assert.Equal(before + 1, collector.Made);
    }
}
