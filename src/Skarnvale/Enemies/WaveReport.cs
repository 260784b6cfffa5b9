/*
 * Gathers a snapshot of spawners, wave progress and live characters from the current scene and
 * hands it section by section to the caller's callback, leaving out a section whose source isn't
 * found.
 */
using Skarnvale.Engine;

namespace Skarnvale.Enemies;

/// <summary>What the exit report says of the spawners, the waves and the registry of live characters.</summary>
public static class WaveReport
{
    public static void Fill(Action<string, object> report)
    {
        // Without a current host there is no scene to search, so the callback is never called.
        if (!GameHost.HasCurrent) return;
        var spawners = SceneObject.FindAll<NPCSpawner>(true);
        // With no spawners the key is absent, rather than present with an empty list.
        if (spawners.Length > 0)
        {
            var records = new List<KeyValuePair<string, object>[]>(spawners.Length);
            foreach (var s in spawners)
                records.Add(new KeyValuePair<string, object>[]
                {
                    new("name", s.SceneObject.Name),
                    new("spawned", s.spawnedNpcAmt),
                    new("alive", s.Alive),
                    new("load", s.maxActiveNpcs),
                    new("delay", s.spawnDelay),
                    new("toSpawn", s.NpcsToSpawn),
                    new("paused", s.pauseSpawning),
                });
            report("Spawners", records);
        }
        var waves = SceneObject.FindFirst<WaveManager>(true);
        if (waves != null)
        {
            // The texts are those last laid out, so they can trail the counters: with toSpawn 10
            // and killed 4, wave 2 reads "Wave 2 - Remaining : 6" once refreshed.
            report("Wave", new KeyValuePair<string, object>[]
            {
                new("number", waves.waveNumber),
                new("label", waves.WaveText?.guiTextComponent?.text),
                new("warmup", waves.WarmupText2.Select(t => t.guiTextComponent?.text).ToArray()),
                new("countDown", waves.countDown),
                new("killed", waves.killedNpcs),
                new("toSpawn", waves.NpcsToSpawn),
            });
        }
        // Looked up by object name, so renaming that object drops this entry silently.
        var registry = SceneObject.Find("NPC Manager")?.GetComponent<NPCRegistry>();
        if (registry != null) report("Registry", registry.Npcs.Count);
    }
}
