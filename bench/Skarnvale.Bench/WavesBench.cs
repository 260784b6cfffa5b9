using System.Diagnostics;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Storage;
using Skarnvale.Profile;
using Skarnvale.Scenes;

namespace Skarnvale.Bench;

/// <summary>
/// Spawners and waves in the "WaveYard": a frame with all three spawners busy (characters killed a few seconds
/// after they arrive, so spawning, starting and dying never stop), and the cost of one spawned soldier (copy
/// from its template, start, roster).
/// </summary>
public sealed class WavesBench : IBenchGroup
{
    public string Name => "blasts";

    public int Run(string[] args)
    {
        WaveFrame();
        SpawnCost();
        return 0;
    }

    static GameHost Yard(out WaveManager waves, out NPCSpawner[] spawners)
    {
        var host = GameHost.CreateHeadless();
        Log.Sink = null;
        PlayerPref.ResetToInitialValues();
        Store.Current = ProfileStore.InMemory();
        host.Scenes.Add(WaveYardScene.Name, WaveYardScene.Build);
        host.Scenes.LoadNow(0);
        waves = SceneObject.FindFirst<WaveManager>(true);
        spawners = SceneObject.FindAll<NPCSpawner>(true);
        // Harmless soldiers, so the player lives through the run.
        foreach (var s in spawners)
            foreach (var t in new[] { s.NPCPrefab }.Concat(waves.waves.SelectMany(w => w.NpcTypes)))
                if (t != null) t.GetComponent<NPCAttack>().damage = 0f;
        return host;
    }

    static void KillOld(NPCSpawner[] spawners, float age)
    {
        foreach (var s in spawners)
            for (int i = s.Npcs.Count - 1; i >= 0; i--)
                if (Time.NowF > s.Npcs[i].spawnTime + age) s.Npcs[i].CharacterDamageComponent.Die();
    }

    static void WaveFrame()
    {
        var host = Yard(out var waves, out var spawners);
        waves.warmupTime = 1f;
        host.Step(2);
        var hunter = spawners.First(s => s.huntPlayer);
        hunter.SceneObject.SetActive(true);
        hunter.unlimitedSpawning = true;
        hunter.spawnDelay = 1f;
        // Past the first warm-up, into a running wave.
        host.StepSeconds(2f);
        const int frames = 1200;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            KillOld(spawners, 3f);
            host.Step();
        }
        Program.Figure("wave_frame", sw.Elapsed.TotalMilliseconds / frames, "ms");
        Program.Figure("wave_frame_waves_reached", waves.waveNumber, "wave");
    }

    static void SpawnCost()
    {
        var host = Yard(out var waves, out var spawners);
        host.Step(2);
        var spawner = spawners.First(s => s.WaveManager != null);
        var template = waves.waves[0].NpcTypes[0];
        spawner.Spawn(template);   // first copy: warms the copier's field tables
        host.Step();
        const int n = 40;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < n; i++) spawner.Spawn(template);
        double ms = sw.Elapsed.TotalMilliseconds / n;
        Program.Figure("spawn_cost", ms, "ms");
    }
}
