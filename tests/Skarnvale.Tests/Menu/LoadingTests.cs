/*
 * Exercises the `Loading` component that turns a press on a mission tile into an asynchronous
 * scene load. The constructor builds a headless host, and loading scene 0 runs `BuildMenu`, which
 * fills the `loading` and `bars` fields the tests use. Each test then calls `LoadLevel`, steps the
 * host frame by frame and reads the outcome from the bars, the host's `CurrentLoad` and the static
 * `PlayerPref`. Because `PlayerPref` and `Store.Current` are static, both are reset before and
 * after each test.
 */
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Engine.UI;
using Skarnvale.Hosting;
using Skarnvale.Menu;
using Skarnvale.Mission;
using Skarnvale.Profile;

namespace Skarnvale.Tests.Menu;

/// <summary>A menu with a loader and three tile bars over a build list of the menu, two stepped missions and a scene
/// that is not a mission at index 3.</summary>
public class LoadingTests : IDisposable
{
    readonly GameHost host;
    Loading loading;
    UISlider[] bars;

    /// <summary>
    /// The order in which scenes are added fixes their build index, and a mission's number is its
    /// index: MainMenu 0, Mission1 1, Mission2 2, Soldiers 3. The profile must be in place before
    /// `LoadNow(0)` creates the menu that reads it.
    /// </summary>
    public LoadingTests()
    {
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        host.Scenes.Add("MainMenu", _ => BuildMenu());
        host.Scenes.Add(Mission("Mission1"));
        host.Scenes.Add(Mission("Mission2"));
        host.Scenes.Add("Soldiers", _ => new SceneObject("Yard"));
        host.Scenes.LoadNow(0);
        host.Step();
    }

    /// <summary>
    /// xUnit calls this after each test case, so the unlock count and mission choice held in static
    /// state do not leak into the next one.
    /// </summary>
    public void Dispose()
    {
        Store.Current = ProfileStore.InMemory();
        PlayerPref.ResetToInitialValues();
    }

    // A mission whose preparation takes several frames: a worker's share, then creation steps of some weight.
    static SceneDefinition Mission(string name) => new(name, steps =>
    {
        // The worker reports 0.25, 0.5, 0.75 and 1 with a pause before each, so that a load
        // spreads over frames and partial progress can be observed. The weights add up to 10 + 12
        // × 2 + 1 = 35, and the marker is created last from the prepared data.
        var prepared = steps.Prepare("data", report => { for (int i = 1; i <= 4; i++) { Thread.Sleep(2); report(i / 4f); } return 1; }, 10f);
        for (int i = 0; i < 12; i++) steps.Create("piece " + i, () => new SceneObject("Piece"), 2f);
        steps.Create("marker", prepared, _ => new SceneObject(name + " marker"), 1f);
    });

    void BuildMenu()
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        bars = new UISlider[3];
        for (int i = 0; i < bars.Length; i++)
        {
            var o = SceneObject.Create("LoadingSlder " + i, canvas.Transform);
            o.AddComponent<UIRect>();
            bars[i] = o.AddComponent<UISlider>();
            // The bars start hidden, so a visible bar later proves that `LoadLevel` switched it
            // on.
            o.SetActive(false);
        }
        var menu = new SceneObject("MM_Manager");
        var info = menu.AddComponent<AllMissionInfo>(a =>
        {
            // The arrays count from 0 and missions from 1: mission 2 reads index 1, giving "Two",
            // "Task two" and 7 enemies. The third entry has no mission scene behind it, which the
            // refusal test relies on.
            a.MissionName = new[] { "One", "Two", "Three" };
            a.MissionTask = new[] { "Task one", "Task two", "Task three" };
            a.TotalKillInMission = new[] { 4, 7, 9 };
        });
        loading = menu.AddComponent<Loading>(l => { l.info = info; l.LoadingSlder = bars; });
    }

    [Fact]
    public void A_tile_starts_its_mission_with_a_bar_that_only_rises_and_is_drawn_full_before_the_switch()
    {
        Store.SetInt(ProfileKeys.Total_unlock_levels, 2);
        // Cleared first, so that the true value checked below can only come from `LoadLevel`.
        PlayerPref.IsComeFromMenu = false;
        Assert.True(loading.LoadLevel(2));

        Assert.Equal((2, 2, "Two", "Task two", 7, true), (PlayerPref.MissionNo, PlayerPref.LevelNo, PlayerPref.MissionName, PlayerPref.MissionTask, PlayerPref.TotalEnemy, PlayerPref.IsComeFromMenu));
        Assert.Same(bars[1], PlayerPref.Menu_Loading);
        Assert.True(bars[1].SceneObject.ActiveSelf);

        var shown = new List<float>();
        var reported = new List<object>();
        var menuScene = host.Scenes.ActiveScene;
        // Samples the bar and the report once per frame for as long as the menu is the active
        // scene. The limit of 600 samples turns a load that hangs into a failure instead of an
        // endless loop.
        while (host.Scenes.ActiveScene == menuScene)
        {
            Assert.True(shown.Count < 600, "the load did not finish");
            // What the menu shows as this frame ends (the drawing comes after it).
            host.Step();
            // The step that switches scenes also ends the menu and its bars, so nothing is sampled
            // after it. The last entry in `shown` is therefore the final frame the menu could
            // draw.
            if (host.Scenes.ActiveScene != menuScene) break;
            shown.Add(bars[1].value);
            var r = new ReportValues();
            SettingsReport.Fill((key, value) => r[key] = value);
            reported.Add(r["LoadProgress"]);
            Assert.Equal(2, r["LoadingMission"]);
        }
        Assert.Equal("Mission2", host.Scenes.ActiveScene.Name);
        Assert.NotNull(SceneObject.Find("Mission2 marker"));
        // Equal neighbours are allowed, since a frame may pass without progress; only a drop
        // fails.
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"the bar went back at frame {i}");
        Assert.Contains(shown, v => v > 0f && v < 1f);
        // An exact 1 in the last sample means that the player sees a full bar before the mission
        // replaces the menu.
        Assert.Equal(1f, shown[^1]);
        Assert.Contains(reported, v => v is float p && p > 0f && p < 1f);
        // The bar died with the menu; the shared state lets go of it.
        Assert.Null(PlayerPref.Menu_Loading);
    }

    [Theory]
    [InlineData(2, 1, "locked")]         // unlocked missions: only the first
    [InlineData(3, 3, "not built")]      // scene 3 is not a mission
    [InlineData(4, 5, "not built")]      // past the mission table and the build list
    [InlineData(0, 5, "not built")]
    public void Locked_missions_and_missions_without_a_scene_are_refused_and_show_closed(int mission, int unlocked, string why)
    {
        // The unlock count is set apart from the scene list, so the cases separate the two
        // reasons: with 1 unlocked, mission 2 is "locked" although its scene exists, while with 5
        // unlocked, mission 4 is "not built".
        Store.SetInt(ProfileKeys.Total_unlock_levels, unlocked);
        Assert.Equal(why, loading.Refusal(mission));
        Assert.False(loading.IsOpen(mission));
        Assert.False(loading.LoadLevel(mission));
        host.Step(3);
        // Mission number 1 is the reset value, so a refused press must leave the shared state as
        // it was, besides starting no load.
        Assert.Equal((1, false, (UISlider)null), (PlayerPref.MissionNo, loading.is_open_scene, PlayerPref.Menu_Loading));
        Assert.Null(host.Scenes.CurrentLoad);
    }

    [Fact]
    public void A_first_run_has_mission_1_open_and_presses_while_a_load_runs_are_ignored()
    {
        Assert.True(loading.IsOpen(1));
        Assert.True(loading.LoadLevel(1));
        var load = host.Scenes.CurrentLoad;
        host.Step();
        // Mission 2 is unlocked while mission 1 is loading, so the refusal can only be due to the
        // running load and not to the lock.
        Store.SetInt(ProfileKeys.Total_unlock_levels, 2);
        Assert.Equal("loading", loading.Refusal(2));
        Assert.False(loading.LoadLevel(2));
        Assert.Same(load, host.Scenes.CurrentLoad);
        Assert.Equal(1, PlayerPref.MissionNo);
        host.StepUntil(() => host.Scenes.ActiveScene.Name == "Mission1", 10f);
    }

    [Fact]
    public void A_load_dropped_for_another_lets_the_tiles_take_presses_again()
    {
        Assert.True(loading.LoadLevel(1));
        host.Step();
        // Scene 3 replaces the load of mission 1. Holding back its activation keeps the menu
        // alive, so the loader can still be questioned after the next step.
        host.Scenes.LoadSceneAsync(3).AllowSceneActivation = false;
        host.Step();
        Assert.False(loading.is_open_scene);
        Assert.Null(loading.Refusal(1));
    }
}
