/*
 * Loads missions by number and compares what stands in the scene with MissionTable and EnemyPosts.
 * Each test goes through Load, which puts in an in-memory store, installs the scenes and takes two
 * steps before anything is counted. The wave test then moves the player and steps the clock to
 * follow WaveManager from inactive, through its countdown, to the first spawned character.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>The threats, pickups and briefing that missions 2-5 put at their markers, and mission 5's waves.</summary>
public class MissionThreatsTests
{
    static GameHost Load(int mission)
    {
        var host = GameHost.CreateHeadless();
        Engine.Storage.Store.Current = Engine.Storage.ProfileStore.InMemory();
        // Cleared before the load, so the check for warnings covers what this load logged and
        // nothing from an earlier test.
        Log.Clear();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(mission);
        host.Step(2);
        return host;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Each_mission_has_its_table_s_threats_its_pickups_and_a_briefing(int mission)
    {
        Load(mission);
        var row = MissionTable.Get(mission);
        // MineExplosion components flagged isRadiusCollider are left out; counting them would push
        // the figure above the row's number of mines.
        Assert.Equal(row.Mines, SceneObject.FindAll<Skarnvale.Threats.MineExplosion>().Count(m => !m.isRadiusCollider));
        Assert.Equal(row.Bombers, SceneObject.FindAll<Skarnvale.Threats.Suicide>(true).Length);
        Assert.Equal(row.Snowmen, SceneObject.FindAll<Skarnvale.Threats.snowman>(true).Length);
        Assert.True(SceneObject.FindAll<Skarnvale.Pickups.AmmoPickup>().Length >= 2);
        Assert.True(SceneObject.FindAll<Skarnvale.Pickups.HealthPickup>().Length >= 2);
        Assert.NotNull(SceneObject.FindFirst<Skarnvale.Briefing.FlythroughCameraController>(includeInactive: true));
        Assert.DoesNotContain(Log.Recent, e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void Mission_five_s_waves_wait_for_the_hangars_zone_and_then_count_down_and_come()
    {
        var host = Load(5);
        var manager = SceneObject.FindFirst<WaveManager>(includeInactive: true);
        Assert.NotNull(manager);
        host.StepSeconds(5f);
        Assert.False(manager.SceneObject.ActiveSelf);   // nothing runs before the player gets there

        var player = SceneObject.Find("FPS Player");
        // The first area's guards would end the mission before the waves come: the test's player takes no harm.
        player.GetComponent<Skarnvale.Player.FPSPlayer>().invulnerable = true;
        var zone = SceneObject.Find("Hangar Wave Trigger").Transform.Position;
        // Only X and Z come from the zone; the height is fixed at 1.1 so that the player is not
        // set at the zone's own height.
        player.Transform.Position = new Vector3(zone.X, 1.1f, zone.Z);
        host.StepSeconds(2f);
        Assert.True(manager.SceneObject.ActiveSelf);
        Assert.InRange(manager.countDown, 1f, 29f);      // the warm-up runs
        // Forty seconds is longer than the largest countdown accepted above, 29, so the warm-up
        // can run out before the roster is searched.
        host.StepSeconds(40f);
        Assert.Contains(CharacterRoster.All, c => c.id.StartsWith("Hangar Spawner", StringComparison.Ordinal));   // the first wave came
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    public void Posted_guards_hit_as_hard_as_their_mission_s_row_says(int mission)
    {
        Load(mission);
        var guard = CharacterRoster.All.First(c => c.id == "EnemyPost2");
        // The row's EnemyDamage is a factor on the guard's base damage, not the damage itself.
        // Comparing to three decimals allows for float rounding.
        Assert.Equal(EnemyPosts.Guard.damage * MissionTable.Get(mission).EnemyDamage, guard.attack.damage, 3);
    }
}
