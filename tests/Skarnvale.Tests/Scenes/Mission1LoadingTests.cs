/*
 * Checks the background loading of the first mission in two ways. One test goes through the menu
 * as a player would, clicks the tile, and samples the load's progress and the tile's bar after
 * each frame until the scene switches. The other loads the same scene at once and in the
 * background and compares what stands in the world afterwards. Both work on a headless host but
 * read the results through static lookups such as SceneObject and NavWorld.Current, so each world
 * must be read before the next host is made.
 */
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Navigation;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;
using Skarnvale.Player;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>The first mission loaded behind the menu, as a player starts it from its tile.</summary>
public class Mission1LoadingTests
{
    [Fact]
    public void The_first_tile_of_the_menu_loads_the_mission_behind_it_over_many_frames_with_the_bar_rising()
    {
        var host = GameHost.CreateHeadless();
        // The log is emptied before the scenes are installed, so the error check at the end covers
        // this run's own loading.
        Log.Clear();
        Engine.Storage.Store.Current = Engine.Storage.ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(0);
        host.Step();
        Tests.Menu.MenuDriver.Click(host, "MenuToLevelSelection");
        Tests.Menu.MenuDriver.Settle(host);
        Tests.Menu.MenuDriver.Click(host, "LevelSelectionO 0/Play");
        var menu = SceneObject.FindFirst<Skarnvale.Menu.MM_manager>();
        var op = menu.loading;
        Assert.NotNull(op);
        var bar = PlayerPref.Menu_Loading;
        Assert.NotNull(bar);
        Assert.True(bar.SceneObject.ActiveInHierarchy);

        var seen = new List<float>();
        var shown = new List<float>();
        // The cap of 600 samples turns a load that never finishes into a failed assertion below
        // instead of an endless loop.
        while (!op.IsDone && seen.Count < 600)
        {
            host.Step();
            // Progress is recorded before the check for the end, so the finishing frame's value
            // lands in seen but not in shown. That is why the last entry is expected to be exactly
            // 1 and the ones before it at most 0.9.
            seen.Add(op.Progress);
            if (op.IsDone) break;
            // Until the switch the menu is what runs and is drawn, with the tile's bar following the load.
            Assert.Equal(GameScenes.MainMenu, host.Scenes.ActiveScene.Name);
            Assert.Null(SceneObject.Find("GP_Manager"));
            shown.Add(bar.value);
        }
        Assert.True(op.IsDone);
        Assert.Equal("Mission1", host.Scenes.ActiveScene.Name);
        Assert.Equal(1f, seen[^1]);
        Assert.All(seen.SkipLast(1), p => Assert.InRange(p, 0f, 0.9f));
        for (int i = 1; i < seen.Count; i++) Assert.True(seen[i] >= seen[i - 1], $"progress fell at frame {i}");
        for (int i = 1; i < shown.Count; i++) Assert.True(shown[i] >= shown[i - 1], $"the bar fell at frame {i}");
        // Zipping the list with itself one place on pairs neighbouring frames: 0, 0.1, 0.1, 0.2
        // counts as two rises. A bar that jumped straight to the end would pass the never-falls
        // check but fail here.
        Assert.True(shown.Zip(shown.Skip(1)).Count(p => p.Second > p.First) > 10, "the tile's bar rises on more than ten frames");
        Assert.Equal(1, PlayerPref.MissionNo);
        Assert.True(seen.Zip(seen.Skip(1)).Count(p => p.Second > p.First) > 10, "the bar rises on more than ten frames");
        Assert.NotNull(SceneObject.Find("GP_Manager"));
        Assert.NotNull(Camera.main);
        // The weapon rig, made a part a step: every weapon in store order under the switcher, numbered as it stands,
        // and the weapon camera handed to the manager's zoom.
        var weapons = SceneObject.FindFirst<PlayerWeapons>();
        Assert.Equal(new[] { GunCatalog.HandsName, GunCatalog.Knife.Name }
                .Concat(GunCatalog.Guns.Select(g => g.Name)).Append(GunCatalog.GrenadeName),
            weapons.weaponOrder.Select(w => w.Name));
        // The number each weapon carries must equal its index in the list, so the hands are 0 and
        // the knife is 1.
        Assert.All(weapons.weaponOrder.Select((w, i) => (w, i)), p => Assert.Equal(p.i, p.w.GetComponent<WeaponBehavior>().weaponNumber));
        Assert.NotNull(SceneObject.FindFirst<GP_manager>().GPZoom.WeaponCamera);
        Assert.Empty(Log.Recent.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message));
    }

    [Fact]
    public void The_mission_loaded_in_the_background_is_the_mission_loaded_at_once_walkable_area_included()
    {
        // With the bake its enemies will need, whether or not any stand in it yet.
        var withNavigation = new SceneDefinition("Mission1 baked", steps =>
        {
            Mission1.Plan(steps);
            // The bake is planned after the mission's own steps, so it comes behind the geometry
            // it has to cover.
            NavWorld.PlanBake(steps, MissionSetup.BakeWeight, rules: MissionSetup.Characters);
        });

        (string[] names, int colliders, int cells, int rects, int regions) Load(bool background)
        {
            var host = GameHost.CreateHeadless();
            GameScenes.Install(host.Scenes);
            host.Scenes.Add(withNavigation);
            host.Scenes.LoadNow(0);
            // The baked scene was added last, so its index is the last in the list.
            int index = host.Scenes.SceneCount - 1;
            if (background)
            {
                var op = host.Scenes.LoadSceneAsync(index);
                for (int i = 0; i < 600 && !op.IsDone; i++) host.Step();
                Assert.True(op.IsDone);
            }
            else host.Scenes.LoadNow(index);
            var mesh = NavWorld.Current;
            // Names and counts are taken out as plain values here, because the second call
            // replaces the world the first one was read from.
            return (SceneObject.AllObjects(true).Select(o => o.Name).ToArray(), SceneObject.FindAll<Collider>(true).Length,
                mesh.CellCount, mesh.RectangleCount, mesh.RegionCount);
        }

        var atOnce = Load(background: false);
        var behind = Load(background: true);
        // Guards the comparison below: two loads that both came out empty would otherwise count as
        // equal.
        Assert.True(atOnce.names.Length > 600, $"{atOnce.names.Length}");
        Assert.Equal(atOnce.names, behind.names);
        Assert.Equal(atOnce.colliders, behind.colliders);
        Assert.Equal((atOnce.cells, atOnce.rects, atOnce.regions), (behind.cells, behind.rects, behind.regions));
    }
}
