/*
 * Loads missions on a headless host and reads back the global state they leave. One test installs
 * the game's scenes and checks which layer pairs Physics ignores after mission 1 loads. The other
 * builds its own scene, fills it through MissionSetup.Populate and checks PlayerPref, the store
 * and the clock text, all of which it resets or seeds before the load.
 */
using System.Numerics;
using Skarnvale.Engine.Storage;
using Skarnvale.Mission;
using Skarnvale.Profile;
using Skarnvale.Contracts;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

public class MissionSetupTests
{
    [Fact]
    public void A_mission_sets_the_collision_matrix_and_a_fresh_world_has_it_clear()
    {
        var host = GameHost.CreateHeadless();
        var pairs = new[]
        {
            (Layers.HeldGun, Layers.IgnoreRaycast), (Layers.HeldGun, Layers.Sight), (Layers.HeldGun, Layers.Player),
            (Layers.HeldGun, Layers.MenuButtons), (Layers.HeldGun, Layers.Characters),
            (Layers.Player, Layers.MenuButtons), (Layers.MenuButtons, Layers.MenuButtons),
        };
        // Checking the pairs before the load gives the later check its meaning: a pair already
        // ignored would pass there without the mission having set it.
        Assert.All(pairs, p => Assert.False(Physics.GetIgnoreLayerCollision(p.Item1, p.Item2)));

        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(1);
        host.Step();

        Assert.All(pairs, p => Assert.True(Physics.GetIgnoreLayerCollision(p.Item1, p.Item2), $"{p.Item1} and {p.Item2} still collide"));
        // The player still stands on the ground, walks into characters and is shot at.
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Default));
        Assert.False(Physics.GetIgnoreLayerCollision(Layers.Player, Layers.Characters));
    }
}

public class MissionEntryTests
{
    [Fact]
    public void A_mission_entered_directly_adopts_its_own_row_and_the_profiles_guns()
    {
        var host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Store.SetInt(ProfileKeys.Primary, 1);
        Store.SetInt(ProfileKeys.Secandary, 3);
        MissionRefs refs = null;
        // No mission number is passed in. The scene carries it only in its name, and index 0 is
        // just its place in this host's list.
        host.Scenes.Add("Mission3", s =>
        {
            var ground = new SceneObject("Ground");
            ground.AddComponent<BoxCollider>(b => b.size = new Vector3(40f, 1f, 40f));
            ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
            refs = MissionSetup.Populate(s, Vector3.Zero, 0f);
        });
        host.Scenes.LoadNow(0);
        host.Step();

        var pp = (PlayerPref.MissionNo, PlayerPref.TotalEnemy, PlayerPref.MissionName);
        Assert.Equal((3, 12, "TimeBombs"), pp);
        Assert.Equal((1, 3), (PlayerPref.primarygun, PlayerPref.secondarygun));
        // The total is kept under mission 3's own key; a row written under the wrong number would
        // show here.
        Assert.Equal(12, Store.GetInt(ProfileKeys.TotalEnemyInMission(3)));
        Assert.False(Store.HasKey(ProfileKeys.TotalEnemyInMission(1)));
        Assert.Equal("5:00", refs.manager.GPMain.TxtTime.text);
        Assert.Equal(3, PlayerPref.TotalExtraTask);
        var table = SceneObject.Find("AllMissionInfo").GetComponent<AllMissionInfo>();
        // Mission 3 is index 2, so 12 kills. Mission 2 also has 12, so only the number and name
        // asserted above tell the two rows apart.
        Assert.Equal(new[] { 10, 12, 12, 15, 20 }, table.TotalKillInMission);
    }
}
