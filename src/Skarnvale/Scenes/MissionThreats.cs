using System.Globalization;
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Mission;

namespace Skarnvale.Scenes;

/// <summary>
/// What a mission puts at its markers besides enemies and objectives: the briefing with its intro flight along
/// "FlyPoint{n}", ammunition and medical kits on "PickupSpot{n}" (in turn), mines on "MineSpot{n}", bombers on
/// "BomberSpot{n}" and snowmen on "SnowmanSpot{n}"; and mission 5's waves from the hangars, started by the
/// "WaveTrigger" zone.
/// </summary>
public static class MissionThreats
{
    public static void Plan(SceneSteps steps, MissionRow row, IReadOnlyDictionary<string, SceneObject> markers) =>
        steps.Create("briefing, threats and pickups", () => Place(steps.Scene, row, markers), 2f);

    static void Place(Scene scene, MissionRow row, IReadOnlyDictionary<string, SceneObject> markers)
    {
        var manager = scene.FindAll<GP_manager>(true).FirstOrDefault();
        if (manager == null) return;
        var cam = scene.FindAll<Camera>(true).FirstOrDefault(c => c.SceneObject.Name == "Main Camera");
        var fly = Numbered(markers, "FlyPoint").Select(m => m.Transform.Position).ToArray();
        if (fly.Length >= 2)
        {
            // The flight looks ahead along its path, down onto the ground it is coming to, and ends looking the
            // way the player faces.
            var look = new Vector3[fly.Length];
            for (int i = 0; i + 1 < fly.Length; i++) look[i] = new Vector3(fly[i + 1].X, 0f, fly[i + 1].Z);
            var spawn = markers.TryGetValue("PlayerSpawn", out var s) ? s.Transform : null;
            look[^1] = spawn != null ? spawn.Position + spawn.Forward * 20f + Vector3.UnitY * 1.6f : fly[^1] + Vector3.UnitZ * 20f;
            BriefingLayout.Build(manager, "MISSION " + row.Number.ToString(CultureInfo.InvariantCulture) + ": " + row.MissionName.ToUpperInvariant(),
                fly, look, cam != null ? cam.farClipPlane : 500f);
        }
        int k = 0;
        foreach (var p in Numbered(markers, "PickupSpot"))
        {
            if (k++ % 2 == 0) ThreatKit.Ammo(p.Transform.Position, 30, "Ammo " + k.ToString(CultureInfo.InvariantCulture));
            else ThreatKit.Health(p.Transform.Position, 25f, "Medical Kit " + k.ToString(CultureInfo.InvariantCulture));
        }
        int n = 0;
        foreach (var m in Numbered(markers, "MineSpot")) ThreatKit.Mine(m.Transform.Position, name: "Mine " + (++n).ToString(CultureInfo.InvariantCulture));
        n = 0;
        foreach (var b in Numbered(markers, "BomberSpot"))
            ThreatKit.Bomber(b.Transform.Position, b.Transform.EulerAngles.Y, name: "Suicider " + (++n).ToString(CultureInfo.InvariantCulture));
        n = 0;
        foreach (var m in Numbered(markers, "SnowmanSpot")) ThreatKit.Snowman(m.Transform.Position, name: "Snowman " + (++n).ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Mission 5's waves: a spawner in each hangar, the waves of the row split between them, kept
    /// switched off until the player steps into the hangars' trigger zone.</summary>
    public static void PlaceWaves(MissionRefs refs, MissionRow row, IReadOnlyDictionary<string, SceneObject> markers, Vector3 triggerSize)
    {
        if (row.Waves.Length == 0 || !markers.TryGetValue("WaveTrigger", out var zone)) return;
        var spawners = Numbered(markers, "WaveSpawner").Select((m, i) =>
        {
            var o = new SceneObject("Hangar Spawner " + (i + 1).ToString(CultureInfo.InvariantCulture));
            o.Transform.SetPositionAndRotation(m.Transform.Position, m.Transform.Rotation);
            return o.AddComponent<NPCSpawner>();
        }).ToArray();
        if (spawners.Length == 0) return;
        var rifleman = Template(refs, new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 51), "Wave Rifleman");
        var officer = Template(refs, new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false, Seed: 52), "Wave Officer");
        var waves = new WaveList(spawners.Length);
        foreach (int count in row.Waves) waves.Add(count, rifleman, officer);
        var manager = new SceneObject("Wave Manager").AddComponent<WaveManager>(w =>
        {
            w.NpcSpawners.AddRange(spawners);
            w.waves = waves.ToArray();
            w.waveStartFx = WaveSignals.Start;
            w.waveEndFx = WaveSignals.End;
            w.waveGuiObj = WaveHud.WaveLabelTemplate();
            w.warmupGuiObj = WaveHud.WarmupTemplate();
        });
        foreach (var s in spawners) s.WaveManager = manager;
        // Off until the zone fires, so they first start then: nothing of theirs runs, or is stopped, before.
        foreach (var s in spawners) s.SceneObject.SetActive(false);
        manager.SceneObject.SetActive(false);

        var trigger = new SceneObject("Hangar Wave Trigger");
        trigger.Transform.Position = zone.Transform.Position + new Vector3(0f, triggerSize.Y * 0.5f, 0f);
        trigger.AddComponent<BoxCollider>(b => { b.size = triggerSize; b.isTrigger = true; });
        trigger.AddComponent<MonsterTrigger>(t => t.npcsToTrigger = spawners.Select(s => s.SceneObject).Append(manager.SceneObject).ToArray());
    }

    static SceneObject Template(MissionRefs refs, SoldierLook look, string name) =>
        SpawnTemplates.Soldier(SoldierBuilder.Build(look, Vector3.Zero, 0f), EnemyPosts.Tuned(EnemyPosts.Guard with { standWatch = false, huntPlayer = true }),
            Mission1Enemies.GunPickup(refs.weapons, look.Gun), name);

    /// <summary>Waves split as evenly as they go between the spawners, each spawner one soldier at a time.</summary>
    sealed class WaveList
    {
        readonly int gates;
        readonly List<MultiDimensionalInt> list = new();
        public WaveList(int gates) => this.gates = gates;

        public void Add(int count, SceneObject first, SceneObject second) => list.Add(new MultiDimensionalInt
        {
            NpcCounts = Enumerable.Range(0, gates).Select(g => count / gates + (g < count % gates ? 1 : 0)).ToArray(),
            NpcLoads = Enumerable.Repeat(1, gates).ToArray(),
            NpcDelay = Enumerable.Repeat(3f, gates).ToArray(),
            NpcTypes = Enumerable.Range(0, gates).Select(g => g % 2 == 0 ? first : second).ToArray(),
        });

        public MultiDimensionalInt[] ToArray() => list.ToArray();
    }

    static IEnumerable<SceneObject> Numbered(IReadOnlyDictionary<string, SceneObject> markers, string prefix)
    {
        for (int n = 1; markers.TryGetValue(prefix + n.ToString(CultureInfo.InvariantCulture), out var m); n++) yield return m;
    }
}
