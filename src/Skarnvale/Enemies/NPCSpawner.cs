using Skarnvale.Engine;

namespace Skarnvale.Enemies;

/// <summary>
/// Keeps characters coming from one point: makes a copy of <see cref="NPCPrefab"/> at its own position and
/// rotation whenever fewer than <see cref="maxActiveNpcs"/> of its characters live, at most one every
/// <see cref="spawnDelay"/> seconds, until <see cref="NpcsToSpawn"/> have been made (unless spawning is
/// unlimited). A <see cref="WaveManager"/> may drive it: it then sets the template and the limits per wave and
/// pauses it between waves.
/// </summary>
public class NPCSpawner : Behaviour
{
    /// <summary>The wave manager that drives this spawner, or none.</summary>
    public WaveManager WaveManager;
    /// <summary>The template of the character made here (an inactive soldier outside the scene).</summary>
    public SceneObject NPCPrefab;
    /// <summary>Least seconds between two spawns.</summary>
    public float spawnDelay = 3f;
    /// <summary>Game time of the last spawn.</summary>
    public float spawnTime;
    /// <summary>The character made last.</summary>
    public SceneObject NPCInstance;
    /// <summary>This spawner's live characters.</summary>
    public readonly List<AI> Npcs = new();
    /// <summary>The patrol route given to the characters made here; without one they are sent at the player.</summary>
    public WaypointGroup waypointGroup;
    public int firstWaypoint = 1;
    public bool unlimitedSpawning;
    /// <summary>The characters made here hunt the player across the level.</summary>
    public bool huntPlayer;
    public int maxActiveNpcs = 1;
    /// <summary>Characters to make in all (in each wave when driven by waves).</summary>
    public int NpcsToSpawn = 1;
    public int spawnedNpcAmt;
    public bool pauseSpawning;

    int madeInAll;

    /// <summary>Called with each character made here, once it is active and started.</summary>
    public event Action<NPCSpawner, AI> Spawned;

    protected override void OnStart()
    {
        // The first spawn is not held back by the delay.
        spawnTime = -512f;
        // A wave manager's spawners wait for its first wave: nothing made before then counts for a wave.
        if (WaveManager != null) pauseSpawning = true;
    }

    protected override void OnUpdate()
    {
        if (pauseSpawning) return;
        if (Npcs.Count < maxActiveNpcs && (unlimitedSpawning || spawnedNpcAmt < NpcsToSpawn) && Time.NowF > spawnTime + spawnDelay)
            Spawn(NPCPrefab);
    }

    /// <summary>Makes one character from <paramref name="NpcPrefab"/> here and starts it.</summary>
    public void Spawn(SceneObject NpcPrefab)
    {
        if (NpcPrefab == null) return;
        // The copy is made switched off, so that its own enable step sees it as spawned and leaves the start to
        // this spawner: a character started twice would run two behaviour loops.
        bool templateActive = NpcPrefab.ActiveSelf;
        if (templateActive) NpcPrefab.SetActive(false);
        var inst = Instantiate(NpcPrefab, Transform.Position, Transform.Rotation);
        if (templateActive) NpcPrefab.SetActive(true);
        inst.Name = NpcPrefab.Name;

        var ai = inst.GetComponent<AI>();
        if (ai == null)
        {
            Log.Warning($"spawner '{SceneObject.Name}': template '{NpcPrefab.Name}' has no character mind");
            Destroy(inst);
            return;
        }
        NPCInstance = inst;
        Npcs.Add(ai);
        ai.NPCSpawnerComponent = this;
        if (huntPlayer) ai.huntPlayer = true;
        ai.spawned = true;
        ai.waypointGroup = waypointGroup;
        ai.firstWaypoint = firstWaypoint;
        ai.standWatch = false;
        ai.walkOnPatrol = false;
        inst.SetActive(true);
        ai.SpawnNPC();
        spawnTime = Time.NowF;
        // Sent at the player only when there is no route: an order would replace the patrol.
        if (waypointGroup == null)
        {
            var player = PlayerLinks.CameraRig()?.playerObj;
            if (player != null) ai.GoToPosition(player.Transform.Position, true);
        }
        spawnedNpcAmt++;
        SpawnTemplates.Adopt(inst, SceneObject.Name + " #" + (++madeInAll));
        Spawned?.Invoke(this, ai);
    }

    /// <summary>A character of this spawner is gone (dead, or removed by its spawn chance): its slot frees, and
    /// for a wave it counts as killed; the last of a wave starts the next warm-up.</summary>
    public void UnregisterSpawnedNPC(AI NpcAI)
    {
        if (!Npcs.Remove(NpcAI)) return;
        var manager = WaveManager;
        if (manager == null || !manager.IsActiveAndEnabled) return;
        manager.killedNpcs++;
        if (manager.killedNpcs >= manager.NpcsToSpawn) manager.BeginStartWave();
    }

    /// <summary>How many of this spawner's characters are alive now.</summary>
    public int Alive
    {
        get
        {
            int n = 0;
            foreach (var a in Npcs)
                if (a && a.CharacterDamageComponent != null && a.CharacterDamageComponent.hitPoints > 0f) n++;
            return n;
        }
    }
}
