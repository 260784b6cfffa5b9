using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Content.Characters;
using Skarnvale.Enemies;
using Skarnvale.Engine;
using Skarnvale.Engine.Physics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Scenes.Level;

namespace Skarnvale.Scenes;

/// <summary>
/// A yard for the spawners and waves, reached by name only ("WaveYard"): an open lane 60 m long running north
/// from the player's start. A zone at the lane's mouth switches on the hunter spawner at the far end (one hunter
/// at a time). Halfway up, a gate in each side wall opens on a pen holding a spawner; a wave manager drives the
/// two through three waves with a 30 s warm-up, its stings and its on-screen texts.
/// </summary>
public static class WaveYardScene
{
    public const string Name = "WaveYard";
    public const float LaneLength = 60f, LaneWidth = 14f;
    public static readonly Vector3 PlayerStart = new(0f, 0f, -3f);
    public static readonly Vector3 MouthAt = new(0f, 0f, 3f);
    public static readonly Vector3 HunterSpawnAt = new(0f, 0f, LaneLength - 3f);
    public const float GateZ = 32f, GateWidth = 4f;
    public static readonly Vector3 WestPen = new(-LaneWidth * 0.5f - 7f, 0f, GateZ), EastPen = new(LaneWidth * 0.5f + 7f, 0f, GateZ);

    public static void Build(Scene scene)
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        RenderSettings.light.intensity = 1f;
        RenderSettings.skyColor = new Color(0.45f, 0.55f, 0.7f);
        var kit = new LevelKit("WaveYard Level");
        kit.Ground(new Vector3(0f, 0f, 25f), new Vector2(90f, 100f), Surface.Gravel, name: "Yard Ground");
        kit.Ground(new Vector3(0f, 0.01f, LaneLength * 0.5f), new Vector2(LaneWidth, LaneLength), Surface.Asphalt, name: "Lane");

        float x = LaneWidth * 0.5f;
        // Side walls, each with a gate halfway up; the pens behind the gates are walled on their other three sides.
        foreach (float side in new[] { -1f, 1f })
        {
            float wx = side * x;
            kit.Wall(new Vector3(wx, 0f, -4f), new Vector3(wx, 0f, GateZ - GateWidth * 0.5f), 3f, 0.4f, Surface.Brick, side < 0 ? "West Wall South" : "East Wall South", Surface.Concrete);
            kit.Wall(new Vector3(wx, 0f, GateZ + GateWidth * 0.5f), new Vector3(wx, 0f, LaneLength + 2f), 3f, 0.4f, Surface.Brick, side < 0 ? "West Wall North" : "East Wall North", Surface.Concrete);
            kit.Beam(new Vector3(wx, 3.2f, GateZ - GateWidth * 0.5f), new Vector3(wx, 3.2f, GateZ + GateWidth * 0.5f), 0.4f, Surface.Rust, solid: false, name: side < 0 ? "West Gate Lintel" : "East Gate Lintel");
            float px = side * (x + 12f);
            kit.Wall(new Vector3(wx, 0f, GateZ - 7f), new Vector3(px, 0f, GateZ - 7f), 3f, 0.4f, Surface.Concrete, side < 0 ? "West Pen South" : "East Pen South", Surface.Concrete);
            kit.Wall(new Vector3(wx, 0f, GateZ + 7f), new Vector3(px, 0f, GateZ + 7f), 3f, 0.4f, Surface.Concrete, side < 0 ? "West Pen North" : "East Pen North", Surface.Concrete);
            kit.Wall(new Vector3(px, 0f, GateZ - 7f), new Vector3(px, 0f, GateZ + 7f), 3f, 0.4f, Surface.Concrete, side < 0 ? "West Pen Back" : "East Pen Back", Surface.Concrete);
        }
        kit.Wall(new Vector3(-x, 0f, LaneLength + 2f), new Vector3(x, 0f, LaneLength + 2f), 4f, 0.4f, Surface.Brick, "Lane End Wall", Surface.Concrete);
        // Cover along the lane, and the markings of its mouth.
        kit.Crate(new Vector3(-3.5f, 0.6f, 14f));
        kit.Crate(new Vector3(3f, 0.6f, 22f), yaw: 20f);
        kit.Sandbags(new Vector3(-5f, 0f, 40f), new Vector3(-1.5f, 0f, 40f));
        kit.Sandbags(new Vector3(1.5f, 0f, 48f), new Vector3(5f, 0f, 48f));
        kit.Markings(new[] { (new Vector3(-x + 0.5f, 0.02f, MouthAt.Z), new Vector3(x - 0.5f, 0.02f, MouthAt.Z), 0.3f) }, new Color(0.95f, 0.8f, 0.2f), "Mouth Line");
        kit.Lamp(new Vector3(-x + 0.8f, 0f, 10f), yaw: 90f);
        kit.Lamp(new Vector3(x - 0.8f, 0f, 50f), yaw: -90f);

        var spawn = kit.Marker("PlayerSpawn", PlayerStart, 0f);
        var refs = MissionSetup.Populate(scene, spawn);
        // The waves come back round without end: no kill count ends this yard.
        Profile.PlayerPref.TotalEnemy = 999;

        // The hunter at the far end, switched on when the player walks into the lane.
        var hunterSpawner = Spawner("Hunter Spawner", HunterSpawnAt, 180f, s =>
        {
            s.NPCPrefab = Template(refs, new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false, Seed: 21), new SoldierSettings { runSpeed = 4f }, "Hunter");
            s.huntPlayer = true;
            s.maxActiveNpcs = 1;
            s.NpcsToSpawn = 3;
            s.spawnDelay = 6f;
        });
        var mouth = new SceneObject("Lane Mouth Trigger");
        mouth.Transform.Position = MouthAt + new Vector3(0f, 1.5f, 0f);
        mouth.AddComponent<BoxCollider>(b => { b.size = new Vector3(LaneWidth, 3f, 2f); b.isTrigger = true; });
        mouth.AddComponent<MonsterTrigger>(t => t.npcsToTrigger = new[] { hunterSpawner.SceneObject });

        // The two pens and their waves.
        var west = Spawner("West Gate Spawner", WestPen, 90f, _ => { });
        var east = Spawner("East Gate Spawner", EastPen, -90f, _ => { });
        var rifleman = Template(refs, new SoldierLook(SoldierKind.Rifleman, "AK47", Seed: 22), new SoldierSettings(), "Wave Rifleman");
        var gunner = Template(refs, new SoldierLook(SoldierKind.Rifleman, "M4", Seed: 23), new SoldierSettings { health = 140f }, "Wave Gunner");
        var officer = Template(refs, new SoldierLook(SoldierKind.Officer, "MP5", Helmet: false, Seed: 24), new SoldierSettings { runSpeed = 5f }, "Wave Officer");
        var manager = new SceneObject("Wave Manager").AddComponent<WaveManager>(w =>
        {
            w.NpcSpawners.AddRange(new[] { west, east });
            w.waves = new[]
            {
                Wave((2, 1, 4f, rifleman), (2, 1, 4f, rifleman)),
                Wave((3, 2, 3f, rifleman), (3, 2, 3f, officer)),
                Wave((4, 2, 2.5f, gunner), (4, 2, 2.5f, officer)),
            };
            w.waveStartFx = WaveSignals.Start;
            w.waveEndFx = WaveSignals.End;
            w.waveGuiObj = WaveHud.WaveLabelTemplate();
            w.warmupGuiObj = WaveHud.WarmupTemplate();
        });
        west.WaveManager = east.WaveManager = manager;
    }

    static NPCSpawner Spawner(string name, Vector3 at, float yaw, Action<NPCSpawner> setup)
    {
        var o = new SceneObject(name);
        o.Transform.SetPositionAndRotation(at, Mathx.Euler(0f, yaw, 0f));
        return o.AddComponent<NPCSpawner>(setup);
    }

    static SceneObject Template(MissionRefs refs, SoldierLook look, SoldierSettings settings, string name) =>
        SpawnTemplates.Soldier(SoldierBuilder.Build(look, Vector3.Zero, 0f), settings, Mission1Enemies.GunPickup(refs.weapons, look.Gun), name);

    static MultiDimensionalInt Wave(params (int count, int load, float delay, SceneObject type)[] gates) => new()
    {
        NpcCounts = gates.Select(g => g.count).ToArray(),
        NpcLoads = gates.Select(g => g.load).ToArray(),
        NpcDelay = gates.Select(g => g.delay).ToArray(),
        NpcTypes = gates.Select(g => g.type).ToArray(),
    };
}
