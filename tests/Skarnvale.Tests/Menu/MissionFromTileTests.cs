/*
 * Runs the first mission's real load, with the game's own scenes from `GameScenes`, behind a
 * minimal menu of one loader and one bar. The test presses the tile through `Loading.Current`,
 * then steps the host and samples the bar until the mission becomes the active scene. Static
 * profile and mission state is reset before the scenes are created and again on disposal.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Hosting;
using Skarnvale.Menu;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Menu;

/// <summary>The first mission started from a tile of the menu, over the game's own build list.</summary>
public class MissionFromTileTests : IDisposable
{
    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
    }

    [Fact]
    public void Mission_1_loads_behind_the_menu_with_its_tile_bar_rising_to_full_and_then_plays()
    {
        var host = GameHost.CreateHeadless();
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
        GameScenes.Install(host.Scenes);
        // The tile scene is added after the game's own list, so the missions keep their build
        // indexes and this scene is the last one, at `SceneCount - 1`.
        host.Scenes.Add("Tiles", _ =>
        {
            var canvas = new SceneObject("Canvas");
            canvas.AddComponent<Canvas>();
            var bar = SceneObject.Create("LoadingSlder 0", canvas.Transform);
            bar.AddComponent<UIRect>();
            var slider = bar.AddComponent<UISlider>();
            // One slider is enough, because mission 1 uses index 0. No mission info is assigned,
            // and the enemy count is expected to match the first row of `MissionTable`.
            new SceneObject("MM_Manager").AddComponent<Loading>(l => l.LoadingSlder = new[] { slider });
        });
        host.Scenes.LoadNow(host.Scenes.SceneCount - 1);
        host.Step();
        var bar = SceneObject.Find("LoadingSlder 0").GetComponent<UISlider>();
        Assert.True(Loading.Current.LoadLevel(1));

        var seen = new List<float>();
        var reported = new List<object>();
        while (host.Scenes.ActiveScene.Name == "Tiles")
        {
            Assert.True(seen.Count < 900, "the mission never came");
            host.Step();
            // The bar belongs to the tile scene, so it is not read once the switch has happened.
            if (host.Scenes.ActiveScene.Name != "Tiles") break;
            seen.Add(bar.value);
            var r = new ReportValues();
            SettingsReport.Fill((key, value) => r[key] = value);
            reported.Add(r["LoadProgress"]);
        }
        Assert.Equal("Mission1", host.Scenes.ActiveScene.Name);
        Assert.Equal(1, PlayerPref.MissionNo);
        Assert.Equal(Skarnvale.Mission.MissionTable.Rows[0].Enemies, PlayerPref.TotalEnemy);
        Assert.NotNull(SceneObject.Find("GP_Manager"));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"the bar went back at frame {i}");
        // Pairs each sample with the next and counts the rises. A bar jumping straight from 0 to 1
        // would pass the check against falling but fail this one.
        Assert.True(seen.Zip(seen.Skip(1)).Count(p => p.Second > p.First) > 10, "the bar rises on more than ten frames");
        Assert.Equal(1f, seen[^1]);
        Assert.Contains(reported, v => v is float p && p > 0f && p < 1f);
        Assert.Null(PlayerPref.Menu_Loading);
    }
}
