/*
 * These tests load the range scene into a headless host, or take it ready-made from
 * EnemyScene.Range(), and check how its characters notice, fight, follow and die. Each test moves
 * the player or issues an order, then steps the host, because sight, movement and damage only show
 * after frames have run. Characters are looked up by id in the static CharacterRoster, so a scene
 * must be loaded and stepped before a lookup.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Enemies;

/// <summary>The characters' proving ground, loaded by name.</summary>
public class RangeSceneTests
{
    readonly GameHost host;

    public RangeSceneTests()
    {
        // The preferences, store and log are static and outlive a single test, so they are reset
        // before the scene loads and can read them. The two steps at the end let the characters
        // start before a test looks them up.
        host = GameHost.CreateHeadless();
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        Log.Clear();
        host.Scenes.Add(RangeScene.Name, RangeScene.Build);
        host.Scenes.LoadNow(0);
        host.Step(2);
    }

    static Soldier Get(string id) => CharacterRoster.All.First(s => s.id == id);
    static SceneObject Player => SceneObject.Find("FPS Player");

    void PutPlayer(Vector3 feet)
    {
        // The player's transform sits 1.05 above its feet, so feet at (0, 0, 112) put it at (0,
        // 1.05, 112).
        Player.Transform.Position = feet + Vector3.UnitY * 1.05f;
        host.Step();
    }

    [Fact]
    public void The_bays_are_quiet_until_the_player_comes_and_the_two_fighters_go_at_each_other()
    {
        Assert.Equal(5 + RangeSceneWaves.Characters, CharacterRoster.All.Count);
        Assert.False(Log.Contains("can't find Navmesh"));
        var a = Get("Fighter Faction 2");
        var b = Get("Fighter Faction 3");
        // Either fighter losing health is enough, since which one hits first is not fixed. The
        // bays checked afterwards must have stayed idle during that same fight.
        Assert.True(SceneStep(() => a.damage.hitPoints < 100f || b.damage.hitPoints < 100f, 20f));
        Assert.Equal(100f, Get("Sentry").damage.hitPoints);
        Assert.Null(Get("Sentry").ai.target);
        Assert.Null(Get("Wall Guard").ai.target);
        Assert.Equal(100f, Get("Follower").damage.hitPoints);
    }

    [Fact]
    public void The_sentry_misses_a_player_coming_up_behind_it_and_the_wall_hides_the_lane_until_the_player_steps_out()
    {
        var sentry = Get("Sentry");
        host.StepSeconds(1.5f);
        // Five units toward negative Z is at the sentry's back. The two seconds after the move
        // give its senses time to run, so the lack of sight is a real result and not just a check
        // not yet made.
        PutPlayer(RangeScene.SentryAt + new Vector3(0f, 0f, -5f));
        host.StepSeconds(2f);
        Assert.True(sentry.ai.playerIsBehind);
        Assert.False(sentry.ai.targetVisible);

        var guard = Get("Wall Guard");
        PutPlayer(new Vector3(0f, 0f, 112f));
        host.StepSeconds(2f);
        Assert.False(guard.ai.targetVisible);
        PutPlayer(RangeScene.OpenLane);
        Assert.True(SceneStep(() => guard.ai.targetVisible, 3f));
    }

    [Fact]
    public void The_follower_follows_on_a_use_command_and_stays_on_the_next()
    {
        var follower = Get("Follower");
        host.StepSeconds(1f);
        Assert.Equal(1, follower.ai.factionNum);
        follower.ai.CommandNPC();
        Assert.True(follower.ai.followPlayer);
        PutPlayer(new Vector3(0f, 0f, -25f));
        // The distance is taken between transforms, so the player's 1.05 of height counts toward
        // the limit of 4.
        Assert.True(SceneStep(() => Vector3.Distance(follower.root.Transform.Position, Player.Transform.Position) < 4f, 15f));
        host.StepSeconds(1f);
        follower.ai.CommandNPC();
        Assert.False(follower.ai.followPlayer);
    }

    bool SceneStep(Func<bool> condition, float seconds)
    {
        // Counts 60 steps to the second, so 3 seconds allow 180 steps. The condition is tested
        // before each step, and once more after the loop to catch a change made by the last one.
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition()) return true;
            host.Step();
        }
        return condition();
    }
}

public class RangeShootingTests
{
    [Fact]
    public void The_players_rounds_reach_the_sentrys_zones_through_the_weapon_and_kill_it_for_the_mission()
    {
        var host = EnemyScene.Range();
        host.StepSeconds(1f);
        var sentry = CharacterRoster.All.First(s => s.id == "Sentry");
        var weapon = SceneObject.FindFirst<Skarnvale.Player.PlayerWeapons>().CurrentWeaponBehaviorComponent;
        // Straight at its chest from behind, as the weapon resolves a round that met it.
        var from = RangeScene.SentryAt + new Vector3(0f, 1.45f, -6f);
        // Three rounds at most, ending early once health is gone, as a further ray would meet a
        // corpse. Each ray must land on the Characters layer before the weapon is given the hit.
        for (int shot = 0; shot < 3 && sentry.damage.hitPoints > 0f; shot++)
        {
            Assert.True(Engine.Physics.Physics.Raycast(from, Vector3.UnitZ, out var hit, 20f, Skarnvale.Contracts.Layers.ShotMask));
            Assert.Equal(Skarnvale.Contracts.Layers.Characters, hit.collider.SceneObject.Layer);
            weapon.HitObject(hit, Vector3.UnitZ, false);
        }
        Assert.Equal(0f, sentry.damage.hitPoints);
        Assert.Equal(1, PlayerPref.KillEnemy);
        Assert.Equal("Deadbody", sentry.root.Name);
        Assert.Equal(1, Store.GetInt("Total BodyHit"));
        // A corpse takes no more rounds: the weapon passes it by.
        host.Step();
        Assert.False(Skarnvale.Contracts.Receivers.Damage(sentry.parts.limbs[1], new Skarnvale.Contracts.DamageInfo { amount = 1f, isPlayer = true }));
    }
}
