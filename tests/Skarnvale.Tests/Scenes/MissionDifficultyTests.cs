/*
 * Checks that a mission's difficulty row reaches its enemies, and that a mission's start leaves
 * the player unharried. The arithmetic of EnemyPosts.Tuned is tested alone first, with made-up
 * factors. The loaded missions are then compared with what Tuned returns for their real rows, so
 * those tests cover the wiring and not the sums. MissionStartTests plays each mission's first
 * seconds with the player standing still and counts shots.
 */
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Mission;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Scenes;

/// <summary>Each mission's row in the mission table sets how its enemies fight: damage, aim, sight, hearing and reaction.</summary>
public class MissionDifficultyTests
{
    [Fact]
    public void A_row_scales_damage_aim_sight_and_hearing_and_sets_the_reaction_and_a_plain_row_changes_nothing()
    {
        // The factors all differ from 1 and from one another, so a factor applied to the wrong
        // setting shows up.
        var row = new MissionRow { EnemyDamage = 2f, EnemyInaccuracy = 0.5f, EnemySightRange = 1.5f, EnemyHearingRange = 1.25f, EnemyReactionSeconds = 0.9f };
        foreach (var kind in new[] { EnemyPosts.Guard, EnemyPosts.Marksman })
        {
            var t = EnemyPosts.Tuned(kind, row);
            // The 4 is a number of decimal places, not a tolerance.
            Assert.Equal(kind.damage * 2f, t.damage, 4);
            Assert.Equal(kind.inaccuracy * 0.5f, t.inaccuracy, 4);
            Assert.Equal(kind.attackRange * 1.5f, t.attackRange, 4);
            Assert.Equal(kind.listenRange * 1.25f, t.listenRange, 4);
            Assert.Equal(0.9f, t.delayShootTime, 4);
            Assert.Equal(kind.shootRange, t.shootRange);   // the firing range is the soldier's own
            // A row left at its defaults must give back settings equal to the kind's own, so new
            // factors need a default that changes nothing.
            Assert.Equal(kind, EnemyPosts.Tuned(kind, new MissionRow()));
        }
    }

    static GameHost Load(int mission)
    {
        var host = GameHost.CreateHeadless();
        Engine.Storage.Store.Current = Engine.Storage.ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(mission);
        host.Step(2);
        return host;
    }

    /// <summary>
    /// Compares a soldier in the world with the tuned settings. The values are split between two
    /// components: damage and inaccuracy sit on the attack, ranges and reaction on the AI.
    /// </summary>
    static void FightsAsTuned(SoldierSettings kind, MissionRow row, AI ai, NPCAttack attack)
    {
        var t = EnemyPosts.Tuned(kind, row);
        Assert.Equal(t.damage, attack.damage, 4);
        Assert.Equal(t.inaccuracy, attack.inaccuracy, 4);
        Assert.Equal(t.attackRange, ai.attackRange, 4);
        Assert.Equal(t.listenRange, ai.listenRange, 4);
        Assert.Equal(t.delayShootTime, ai.delayShootTime, 4);
    }

    [Theory]
    [InlineData(1, "EnemyPost2")]
    [InlineData(2, "EnemyPost3")]
    [InlineData(3, "EnemyPost2")]
    [InlineData(4, "EnemyPost2")]
    [InlineData(5, "Area1Post2")]
    public void The_mission_s_guards_and_patrollers_fight_as_its_row_says(int mission, string guardId)
    {
        Load(mission);
        var row = MissionTable.Get(mission);
        var guard = CharacterRoster.All.First(c => c.id == guardId);
        FightsAsTuned(EnemyPosts.Guard, row, guard.ai, guard.attack);
        // A patroller is known by having a waypoint group; the first one in the roster stands for
        // the rest.
        var patroller = CharacterRoster.All.First(c => c.ai.waypointGroup != null);
        FightsAsTuned(EnemyPosts.Patroller, row, patroller.ai, patroller.attack);
    }

    [Fact]
    public void Mission_five_s_wave_soldiers_fight_as_its_row_says()
    {
        Load(5);
        // Inactive objects are searched too, as the manager may be switched off until its waves
        // are due.
        var manager = SceneObject.FindFirst<WaveManager>(includeInactive: true);
        // The template of the first wave is checked, so no wave has to be started.
        var template = manager.waves[0].NpcTypes[0];
        FightsAsTuned(EnemyPosts.Guard, MissionTable.Get(5), template.GetComponent<AI>(), template.GetComponent<NPCAttack>());
    }
}

/// <summary>Where each mission puts the player: no enemy opens fire on him before he has moved.</summary>
public class MissionStartTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Standing_at_the_start_the_player_is_shot_at_by_no_enemy_for_the_first_seconds(int mission)
    {
        var host = GameHost.CreateHeadless();
        Engine.Storage.Store.Current = Engine.Storage.ProfileStore.InMemory();
        GameScenes.Install(host.Scenes);
        host.Scenes.LoadNow(mission);
        host.Step(2);
        var player = SceneObject.Find("FPS Player");
        // Being shot must not end the run early; the test counts the shots fired and not the
        // damage.
        player.GetComponent<Skarnvale.Player.FPSPlayer>().invulnerable = true;
        host.StepSeconds(12f);
        // Selecting the ids makes a failure list who fired.
        Assert.Empty(CharacterRoster.All.Where(s => s.attack.ShotsTotal > 0).Select(s => s.id));
    }
}
