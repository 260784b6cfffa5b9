/*
 * Checks what happens to a soldier when it starts, restarts and leaves a fight. Each test builds
 * its own EnemyScene, attaches soldiers, lets the headless host run and then reads state from the
 * soldier's AI, its audio sources or the registry. Calls such as SpawnNPC, Shoot and ApplyDamage
 * are made directly, so the scenes keep the player far off or the ranges short where the AI's own
 * actions would disturb the measurement.
 */
using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;

namespace Skarnvale.Tests.Enemies;

/// <summary>Start-up, restarts and the ends of things: the spawn chance, voices added once, the pause after a
/// volley, an engagement that ends.</summary>
public class LifecycleTests
{
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 12)]
    public void A_spawn_chance_of_0_never_and_1_always_keeps_the_character(float chance, int kept)
    {
        var scene = new EnemyScene();
        var list = new List<Soldier>();
        for (int i = 0; i < 12; i++)
            list.Add(scene.Soldier(new Vector3(i * 2f, 0f, 10f), settings: new SoldierSettings { faction = 1, randomSpawnChance = chance }));
        // The spawn draw takes effect while the host runs, so the survivors are counted after a
        // few frames and not right after attaching.
        scene.host.Step(3);
        // A scene object converts to false once it is destroyed, so this counts the bodies left,
        // while the next line checks that the registry dropped the same ones.
        Assert.Equal(kept, list.Count(s => s.root));
        Assert.Equal(kept, scene.registry.Npcs.Count);
    }

    [Fact]
    public void An_enemy_counted_for_the_kill_target_always_exists_whatever_its_chance()
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, 10f), settings: new SoldierSettings { faction = 2, randomSpawnChance = 0f });
        scene.host.Step(3);
        Assert.True(s.root);
    }

    [Fact]
    public void Enabling_again_or_restarting_adds_no_more_voices()
    {
        var scene = new EnemyScene();
        var s = scene.Soldier(new Vector3(0f, 0f, 10f));
        scene.host.Step();
        // The count is taken after the first frame, when start-up has added its voices; a later
        // restart must leave it unchanged.
        int sources = s.root.GetComponents<AudioSource>().Length;
        s.ai.Enabled = false;
        s.ai.Enabled = true;
        s.ai.SpawnNPC();
        s.ai.SpawnNPC();
        scene.host.Step();
        Assert.Equal(sources, s.root.GetComponents<AudioSource>().Length);

    }

    [Fact]
    public void A_restarted_behaviour_keeps_one_footstep_cadence()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -60f));
        var g = new SceneObject("Route");
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(30, 0, 0) })
            SceneObject.Create("Waypoint", g.Transform).Transform.Position = p;
        var route = g.AddComponent<WaypointGroup>();
        // A long step clip stays listed on its source, so every step taken can be counted.
        var step = new AudioClip("step", new float[44100 * 10], 44100);
        var s = scene.Soldier(new Vector3(-4f, 0f, 0f), settings: new SoldierSettings { standWatch = false, route = route, attackRange = 5f, walkStepTime = 0.5f });
        s.ai.footSteps = new[] { step };
        Skarnvale.Profile.PlayerPref.IsSoundOn = true;
        scene.host.StepSeconds(2f);
        s.ai.SpawnNPC();
        s.ai.SpawnNPC();
        int before = s.ai.footstepsFx.OneShots.Count;
        scene.host.StepSeconds(3f);
        int steps = s.ai.footstepsFx.OneShots.Count - before;
        // Three seconds at 0.5 s a step give 6, with one either way for where the window falls. If
        // the two restarts had left the earlier cadences running, three at once would give about
        // 18.
        Assert.InRange(steps, 5, 7); // one step every 0.5 s
    }

    [Theory]
    [InlineData(0.5f, 0f, 1.2f, 1.25f)]
    [InlineData(0.5f, 1f, 1.2f, 2.25f)]
    public void The_pause_after_a_volley_is_the_shot_duration_and_at_most_the_random_delay(float duration, float randDelay, float least, float most)
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -60f));
        // With an attack range of 1 m and the player 60 m away, the volley timed below is the one
        // the test starts.
        var s = scene.Soldier(Vector3.Zero, settings: new SoldierSettings { shotDuration = duration, damage = 0f, attackRange = 1f });
        s.ai.randShotDelay = randDelay;
        scene.host.StepSeconds(1.2f);
        float start = Time.NowF;
        s.ai.StartRoutine(s.ai.Shoot());
        // No frame has passed since StartRoutine, so the routine must lower the flag in its first
        // stretch, before it first waits.
        Assert.False(s.ai.attackFinished);
        Assert.True(scene.StepUntil(() => s.ai.attackFinished, 4f));
        // A duration of 0.5 s gives at least 1.2 s, so 0.7 s of the pause is fixed. A random delay
        // of 1 s raises only the upper bound, from 1.25 to 2.25; the spare 0.05 s is three frames.
        Assert.InRange(Time.NowF - start, least, most);
    }

    [Fact]
    public void A_character_turns_on_an_attacker_once_per_engagement_and_may_again_in_the_next()
    {
        var scene = new EnemyScene(playerFeet: new Vector3(0f, 0f, -50f));
        var s = scene.Soldier(Vector3.Zero, 180f, new SoldierSettings { damage = 0f, health = 1000f });
        scene.host.StepSeconds(1.5f);
        s.damage.ApplyDamage(400f, Vector3.UnitZ, new Vector3(0f, 1.5f, -50f), scene.rig.mainCamera.Transform, true, false, null, 0f);
        s.damage.ApplyDamage(10f, Vector3.UnitZ, new Vector3(0f, 1.5f, -50f), scene.rig.mainCamera.Transform, true, false, null, 0f);
        Assert.True(s.ai.damaged);
        // The player goes far out of reach: the engagement ends and the next hit may turn the character again.
        scene.rig.player.Transform.Position = new Vector3(0f, 1f, -58f);
        // The wall stands at the middle of the given line, at z = -25, so it also cuts the view to
        // the player's new place at z = -58.
        scene.WallBetween(Vector3.Zero, new Vector3(0f, 0f, -50f), 6f);
        Assert.True(scene.StepUntil(() => !s.ai.damaged, 20f));
    }
}
