using System.Numerics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Audio;
using Skarnvale.Scenes;

namespace Skarnvale.Tests.Enemies;

/// <summary>Waves through two spawners: the order of the waves, what marks the end of one, the texts, and waves
/// cleared early, begun without a start sound or holding nobody.</summary>
public class WaveTests
{
    sealed class Yard
    {
        public EnemyScene scene;
        public NPCSpawner a, b;
        public WaveManager waves;
        // Long silent clips stay listed on the source for the whole test, so every play can be counted.
        public readonly AudioClip start = new("wave start", new float[200_000], 1000), end = new("wave end", new float[200_000], 1000);

        public int EndSounds => waves.asource.OneShots.Count(o => o.clip == end);
        public int StartSounds => waves.asource.OneShots.Count(o => o.clip == start);
        public string Warmup => waves.WarmupText2[^1].guiTextComponent.text;
        public string Label => waves.WaveText2[^1].guiTextComponent.text;
        public bool Paused => a.pauseSpawning && b.pauseSpawning;

        /// <summary>Steps <paramref name="seconds"/> of game time (bullet time makes frames shorter).</summary>
        public void StepGame(float seconds)
        {
            float until = Time.NowF + seconds;
            scene.StepUntil(() => Time.NowF >= until - 1e-4f, seconds * 20f);
        }

        public void KillAll()
        {
            foreach (var ai in a.Npcs.Concat(b.Npcs).ToArray()) ai.CharacterDamageComponent.Die();
        }

        /// <summary>Kills every character as it comes until the manager reaches <paramref name="wave"/>.</summary>
        public bool ClearUntil(int wave, float seconds = 40f) => scene.StepUntil(() =>
        {
            if (waves.waveNumber == wave) return true;
            KillAll();
            return waves.waveNumber == wave;
        }, seconds);
    }

    static MultiDimensionalInt Wave(SceneObject t, int[] counts, int[] loads) => new()
    {
        NpcCounts = counts, NpcLoads = loads, NpcDelay = counts.Select(_ => 0.3f).ToArray(), NpcTypes = counts.Select(_ => t).ToArray(),
    };

    static Yard Build(float warmup = 2f, bool startSound = true, MultiDimensionalInt[] table = null)
    {
        var y = new Yard { scene = new EnemyScene() };
        var t = SpawnerTests.Template();
        y.a = SpawnerTests.Spawner(new Vector3(-10f, 0f, 20f), null, 0, 0, 0f, "Gate A");
        y.b = SpawnerTests.Spawner(new Vector3(10f, 0f, 20f), null, 0, 0, 0f, "Gate B");
        var o = new SceneObject("Wave Manager");
        y.waves = o.AddComponent<WaveManager>(w =>
        {
            w.warmupTime = warmup;
            w.NpcSpawners.AddRange(new[] { y.a, y.b });
            w.waves = table ?? new[]
            {
                Wave(t, new[] { 1, 1 }, new[] { 1, 1 }),
                // A short record: the second spawner makes nobody in wave 2.
                Wave(t, new[] { 4 }, new[] { 2 }),
                Wave(t, new[] { 1, 2 }, new[] { 1, 1 }),
            };
            w.waveStartFx = startSound ? y.start : null;
            w.waveEndFx = y.end;
            w.waveGuiObj = WaveHud.WaveLabelTemplate();
            w.warmupGuiObj = WaveHud.WarmupTemplate();
        });
        y.a.WaveManager = y.b.WaveManager = y.waves;
        // Labels show the manager's values from the frame after they are set.
        y.scene.host.Step(2);
        return y;
    }

    [Fact]
    public void Waves_run_one_two_three_then_one_again_each_end_marked_by_the_sound_bullet_time_and_the_banner()
    {
        var y = Build();
        Assert.Equal(1, y.waves.waveNumber);
        Assert.Equal("Warmup Time : 2", y.Warmup);
        Assert.True(y.Paused);
        y.StepGame(1.5f);
        Assert.Equal(0, y.a.spawnedNpcAmt + y.b.spawnedNpcAmt);

        Assert.True(y.scene.StepUntil(() => !y.Paused, 2f));
        y.scene.host.Step();
        Assert.Equal("INCOMING WAVE", y.Warmup);
        Assert.Equal((int)MathF.Round(0.032f * 1.5f * Screen.Height), y.waves.WarmupText2[^1].guiTextComponent.fontSize);
        Assert.Equal(1, y.StartSounds);

        int ends = 0;
        foreach (int next in new[] { 2, 3, 1 })
        {
            Assert.True(y.ClearUntil(next), $"wave {next} never came");
            y.scene.host.Step();
            ends++;
            Assert.Equal(ends, y.EndSounds);
            Assert.True(y.scene.Player.bulletTimeActive);
            Assert.Equal("WAVE COMPLETE", y.Warmup);
            Assert.Equal($"Wave {next} - Remaining : {y.waves.NpcsToSpawn}", y.Label);
            // The banner holds 3 s, the countdown stands still meanwhile, and bullet time is over after its second.
            y.StepGame(2.9f);
            Assert.Equal("WAVE COMPLETE", y.Warmup);
            Assert.Equal(2f, y.waves.countDown);
            Assert.False(y.scene.Player.bulletTimeActive);
            y.StepGame(0.3f);
            Assert.StartsWith("Warmup Time : ", y.Warmup);
            Assert.True(y.Paused);
            Assert.True(y.scene.StepUntil(() => !y.Paused, 3f));
        }
        Assert.Equal(4, y.StartSounds);
        Assert.Equal(3, y.EndSounds);
    }

    [Fact]
    public void The_wave_label_counts_down_the_characters_left()
    {
        var y = Build();
        Assert.True(y.ClearUntil(2));
        Assert.True(y.scene.StepUntil(() => y.a.Npcs.Count == 2, 10f));
        Assert.Equal("Wave 2 - Remaining : 4", y.Label);
        y.a.Npcs[0].CharacterDamageComponent.Die();
        y.scene.host.Step(2);
        Assert.Equal("Wave 2 - Remaining : 3", y.Label);
        Assert.Equal(0, y.b.NpcsToSpawn);
    }

    [Fact]
    public void Without_a_start_sound_the_wave_still_begins()
    {
        var y = Build(startSound: false);
        Assert.True(y.scene.StepUntil(() => !y.Paused, 3f));
        y.scene.host.Step();
        Assert.Equal("INCOMING WAVE", y.Warmup);
        Assert.True(y.scene.StepUntil(() => y.a.spawnedNpcAmt == 1 && y.b.spawnedNpcAmt == 1, 2f));
    }

    [Fact]
    public void A_wave_cleared_at_once_starts_one_warm_up_that_runs_at_normal_speed()
    {
        var y = Build(warmup: 10f);
        Assert.True(y.ClearUntil(2, 20f));
        // Cleared well inside the "INCOMING WAVE" time: one warm-up only, so 5 s on it has run for 2 s.
        y.StepGame(5f);
        Assert.InRange(y.waves.countDown, 7.8f, 8.2f);
        Assert.Equal(1f, y.waves.tempColor.A);
        Assert.Equal(1f, y.waves.WarmupGUIText1.color.A);
        Assert.Equal(1f, y.waves.WarmupGUIText2.color.A);
        Assert.Equal("Warmup Time : 8", y.Warmup);
    }

    [Fact]
    public void A_wave_of_nobody_counts_as_cleared_when_it_begins()
    {
        var t = SpawnerTests.Template();
        var y = Build(table: new[] { Wave(t, new[] { 1 }, new[] { 1 }), new MultiDimensionalInt(), Wave(t, new[] { 0, 1 }, new[] { 0, 1 }) });
        Assert.True(y.ClearUntil(2, 10f));
        Assert.Equal(0, y.waves.NpcsToSpawn);
        // Wave 2 begins after its banner and warm-up, and is over at once.
        Assert.True(y.scene.StepUntil(() => y.waves.waveNumber == 3, 8f));
        Assert.Equal(2, y.EndSounds);
        Assert.True(y.scene.StepUntil(() => y.b.spawnedNpcAmt == 1, 8f));
        Assert.Equal(0, y.a.spawnedNpcAmt);
    }

    [Fact]
    public void A_wave_managers_spawners_wait_for_its_first_wave_even_when_it_starts_late()
    {
        var scene = new EnemyScene();
        var t = SpawnerTests.Template();
        var gate = SpawnerTests.Spawner(new Vector3(0f, 0f, 20f), t, load: 2, total: 2, delay: 0.2f, "Gate");
        var o = new SceneObject("Wave Manager");
        var waves = o.AddComponent<WaveManager>(w =>
        {
            w.warmupTime = 1f;
            w.NpcSpawners.Add(gate);
            w.waves = new[] { Wave(t, new[] { 1 }, new[] { 1 }) };
            w.waveStartFx = new AudioClip("go", new float[100], 1000);
        });
        gate.WaveManager = waves;
        o.SetActive(false);
        scene.host.StepSeconds(2f);
        Assert.Equal(0, gate.spawnedNpcAmt);

        o.SetActive(true);
        Assert.True(scene.StepUntil(() => gate.spawnedNpcAmt == 1, 3f));
        float begun = Time.NowF;
        gate.Npcs[0].CharacterDamageComponent.Die();
        scene.host.Step();
        // Its one character was the whole wave: the table starts over with the end of wave 1 marked.
        Assert.True(waves.startTime >= begun, "the wave did not end with its only character");
        Assert.Equal(1, waves.waveNumber);
    }
}
