using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Scenes.Level;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 1: a walled factory yard of 120 × 120 m at dusk. The gate is in the middle of the south wall with the
/// player just inside it looking north up the road. South-west: the factory you can walk into (roller door on
/// the road, a gallery inside, a lift to its roof). North-west: the canal with its footbridge, slipway and
/// ladder. North: two warehouses, one with a loading dock (ramp and stairs). North-east: the tall mill with a
/// ladder up to a sniper nest on its roof, and a gravel bank too steep to climb. South-east: the container
/// yard with a low pipe run to crouch and crawl under, and the water tower in the corner.
/// </summary>
public static class Mission1
{
    public const float Half = 60f;
    public static readonly Vector3 SpawnPoint = new(0f, 0f, -54f);
    public const float SpawnYaw = 0f;

    public static readonly Rect Canal = new(-58f, 8f, 44f, 6f);
    public const float CanalDepth = 2.6f;

    /// <summary>
    /// The mission's build, area by area as the map reads. The surfaces' textures, the hills' meshes and the sounds
    /// are made off the frame thread meanwhile; the weights are roughly each step's milliseconds of work.
    /// </summary>
    public static void Plan(SceneSteps steps)
    {
        steps.WhenLive("evening light", Evening);
        var surfaces = steps.Prepare("surface textures", Surface.MakeAll, 40f);
        var hills = steps.Prepare("hill meshes", HillMeshes, 3f);
        var factory = steps.Prepare("factory shell", FactoryShell, 2f);
        var prepared = MissionSetup.Prepare(steps);
        var soldierLooks = Mission1Enemies.Prepare(steps);
        LevelKit kit = null;
        steps.Create("grounds", surfaces, _ => { kit = new LevelKit("Mission1 Level"); Grounds(kit); }, 2f);
        steps.Create("perimeter", () => Perimeter(kit), 1f);
        steps.Create("entrance factory", factory, shell => EntranceFactory(kit, shell), 6f);
        steps.Create("canal side", () => CanalSide(kit), 1f);
        steps.Create("warehouses", () => Warehouses(kit), 5f);
        steps.Create("mill and bank", () => MillAndBank(kit), 10f);
        steps.Create("container yard", () => ContainerYard(kit), 6f);
        steps.Create("pipe bridge", () => PipeBridge(kit), 2f);
        steps.Create("yard cover", () => YardCover(kit), 10f);
        steps.Create("lamps", () => Lamps(kit), 3f);
        steps.Create("loose props", () => Mission1Loose.Place(kit), 0.5f);
        for (int i = 0; i < Hills.Length; i++)
        {
            int patch = i;
            steps.Create(Hills[i].name, hills, h => Hill(kit, patch, h[patch]), 1f);
        }
        for (int i = 0; i < TreeCount; i += 10)
        {
            int from = i;
            steps.Create("trees", () => Trees(kit, from, Math.Min(from + 10, TreeCount)), 2f);
        }
        steps.Create("skyline", () => Skyline(kit), 2f);
        SceneObject[] posts = null;
        steps.Create("posts", () => posts = Posts(kit), 0.5f);
        steps.Create("pickup and flight markers", () => MissionGrounds.PickupsAndFlight(kit, new Dictionary<string, SceneObject>(), PickupSpots, FlyPoints), 0.1f);

        SceneObject spawn = null;
        steps.Create("spawn", () => spawn = kit.Marker("PlayerSpawn", SpawnPoint, SpawnYaw), 0.1f);
        MissionSetup.Plan(steps, prepared, () => spawn, characters: refs => Mission1Enemies.Place(refs, posts), charactersReady: soldierLooks);
        Mission1Extras.Plan(steps);
    }

    /// <summary>Low orange sun from the west under a darkening sky; warm haze towards the horizon.</summary>
    static void Evening()
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.82f, -0.32f, 0.3f));
        RenderSettings.light.color = new Color(1f, 0.66f, 0.42f);
        RenderSettings.light.intensity = 0.8f;
        RenderSettings.light.ambient = new Color(0.26f, 0.27f, 0.36f);
        RenderSettings.light.groundAmbient = new Color(0.18f, 0.14f, 0.12f);
        RenderSettings.fog.enabled = true;
        RenderSettings.fog.color = new Color(0.62f, 0.46f, 0.40f);
        RenderSettings.fog.start = 25f;
        RenderSettings.fog.end = 210f;
        RenderSettings.skyColor = new Color(0.17f, 0.21f, 0.38f);
        // Sun shadows: about 2 ms a frame even on a software rasteriser (24 to 26 ms at 1280 x 720).
        RenderSettings.light.shadows = true;
    }

    static void Grounds(LevelKit kit)
    {
        // Roads, paths and patches are laid into the dirt: each is a floor in a hole of the ground its own size.
        var patches = new (string name, Rect area, Surface surface, float top)[]
        {
            ("Road", new Rect(-4f, -62f, 8f, 60f), Surface.Asphalt, 0.03f),
            ("Cross Road", new Rect(-26f, -2f, 60f, 8f), Surface.Asphalt, 0.03f),
            ("Gravel Path West", new Rect(-16f, 6f, 4f, 28.8f), Surface.Gravel, 0.02f),
            ("Gravel Path Mill", new Rect(24.5f, 6f, 3f, 16f), Surface.Gravel, 0.02f),
            ("Gravel Path Containers", new Rect(17f, -34.5f, 30f, 3f), Surface.Gravel, 0.02f),
            ("Grass Strip North", new Rect(-56f, 50.5f, 100f, 9f), Surface.Grass, 0.015f),
            ("Grass Patch East", new Rect(41f, 25f, 18f, 8f), Surface.Grass, 0.015f),
            ("Grass Patch South-west", new Rect(-59f, -59f, 18f, 10f), Surface.Grass, 0.015f),
            ("Factory Apron", new Rect(-21f, -38f, 14f, 20f), Surface.Concrete, 0.02f),
        };
        kit.Ground(Vector3.Zero, new Vector2(Half * 2 + 4, Half * 2 + 4), Surface.Dirt, patches.Select(p => p.area).Append(Canal).ToArray(), "Yard Ground");
        foreach (var (name, area, surface, top) in patches)
            kit.Floor(new Vector3(area.Center.X, top, area.Center.Y), new Vector2(area.Width, area.Height), surface, 0.3f, name: name);

        // Worn road paint: centre dashes, edge lines and a stop line before the crossing.
        var lines = new List<(Vector3, Vector3, float)>();
        for (float z = -58f; z < -4f; z += 4f) lines.Add((new Vector3(0, 0.03f, z), new Vector3(0, 0.03f, z + 2f), 0.15f));
        for (float x = -24f; x < 32f; x += 4f)
            if (MathF.Abs(x + 1f) > 5f) lines.Add((new Vector3(x, 0.03f, 2f), new Vector3(x + 2f, 0.03f, 2f), 0.15f));
        foreach (var x in new[] { -3.6f, 3.6f }) lines.Add((new Vector3(x, 0.03f, -59.5f), new Vector3(x, 0.03f, -2.5f), 0.12f));
        lines.Add((new Vector3(-3.6f, 0.03f, -3.2f), new Vector3(3.6f, 0.03f, -3.2f), 0.4f));
        kit.Markings(lines, new Color(0.78f, 0.76f, 0.68f), "Road Markings");
    }

    static void Perimeter(LevelKit kit)
    {
        const float h = 4f, t = 0.4f, gate = 5f;
        // Far under the yard: whatever falls out of the world (through a gap in the ground) ends there.
        HazardProps.DeathVolume(new Vector3(0f, -50f, 0f), new Vector3(Half * 2f + 4f, 20f, Half * 2f + 4f), "Fall Out Volume");
        var wall = Surface.Concrete.Tinted("Yard wall", new Color(0.9f, 0.88f, 0.84f));
        var c = new[] { new Vector3(-Half, 0, -Half), new Vector3(Half, 0, -Half), new Vector3(Half, 0, Half), new Vector3(-Half, 0, Half) };
        kit.Wall(c[0], new Vector3(-gate, 0, -Half), h, t, wall, "Wall South-west", Surface.Concrete);
        kit.Wall(new Vector3(gate, 0, -Half), c[1], h, t, wall, "Wall South-east", Surface.Concrete);
        kit.Wall(c[1], c[2], h, t, wall, "Wall East", Surface.Concrete);
        kit.Wall(c[2], c[3], h, t, wall, "Wall North", Surface.Concrete);
        kit.Wall(c[3], c[0], h, t, wall, "Wall West", Surface.Concrete);
        // Brick gate piers and a chain-link gate, shut: the road outside can be seen but not reached.
        foreach (var x in new[] { -gate - 0.5f, gate + 0.5f })
            kit.Prop(Primitives.Box(new Vector3(1.2f, 5f, 1.2f), 0.5f), Surface.Brick, new Vector3(x, 2.5f, -Half), 0f,
                (Vector3.Zero, new Vector3(1.2f, 5f, 1.2f)), name: $"Gate Pier {(x < 0 ? "West" : "East")}");
        kit.Fence(new Vector3(-gate, 0, -Half), new Vector3(gate, 0, -Half), 2.6f, "Gate");
    }

    /// <summary>The factory you can enter: roller door on the road, gallery on the north wall, lift to the roof.</summary>
    static readonly Vector3 FactoryCenter = new(-34f, 0f, -26f), FactorySize = new(26f, 9f, 18f);

    /// <summary>The factory's walls, floors and roof, gathered off the frame thread.</summary>
    static BuildingShell FactoryShell() => LevelKit.Shell(FactorySize, 2,
        new BuildingStyle { walls = Surface.Brick, roof = Surface.Gravel, trim = Surface.Concrete, windowSpacing = 4f, litWindows = 0.25f, seed = 3 }, new[]
        {
            Opening.Door(Side.East, -3f, 4.5f, 4.2f),    // roller door onto the road
            Opening.Door(Side.East, 5f),                  // side door
            Opening.Door(Side.North, 8f),                 // back door to the canal
            Opening.RoofGap(Side.South, -6f, FactorySize.Y, 2.8f), // where the lift arrives
        });

    static void EntranceFactory(LevelKit kit, BuildingShell shell)
    {
        var center = FactoryCenter;
        var size = FactorySize;
        kit.Building(center, shell, name: "Factory");
        var roller = Surface.Rust.Tinted("Roller shutter", new Color(0.75f, 0.8f, 0.85f));
        // High on the wall, so the pipe bridge in front does not cut it from the gate.
        kit.Sign("SKARNVALE WORKS", new Vector3(center.X + size.X * 0.5f + 0.08f, 7.9f, center.Z), -90f, 0.9f, new Color(0.86f, 0.82f, 0.72f), "Factory Sign");
        kit.Prop(Primitives.Box(new Vector3(0.6f, 0.5f, 4.9f), 0.5f), roller, center + new Vector3(size.X * 0.5f + 0.3f, 4.45f, -3f), 0f,
            (Vector3.Zero, new Vector3(0.6f, 0.5f, 4.9f)), name: "Roller Door Drum");

        // Inside: a steel gallery along the north wall with stairs up to it, machines and stores on the floor.
        float inZ = center.Z + size.Z * 0.5f - 0.3f;
        kit.Platform(new Vector3(center.X - 2f, 4.2f, inZ - 1.5f), new Vector2(18f, 3f), Surface.Grating, Surface.Metal, 0f, new[] { Side.West }, "Factory Gallery");
        kit.Stairs(new Vector3(center.X + 6f, 0.1f, inZ - 3.0f - 6.4f), new Vector3(center.X + 6f, 4.2f, inZ - 3.0f), 1.4f, Surface.Metal, "Factory Stairs");
        var machine = Surface.Paint("Machine green", new Color(0.28f, 0.42f, 0.34f), SurfaceTags.Metal);
        for (int i = 0; i < 3; i++)
        {
            var at = center + new Vector3(-8f + i * 5f, 0.1f, 2f);
            kit.Prop(MachineMesh(), machine, at, 0f, (new Vector3(0, 1.1f, 0), new Vector3(2.4f, 2.2f, 3.2f)), name: $"Press {i + 1}");
        }
        kit.CrateStack(center + new Vector3(-10.5f, 0.1f, 5f), 2, 2, 3, seed: 11, name: "Factory Crates");
        // A steel load on a chain from the roof truss, over the floor between the presses and the drums.
        HazardProps.HangingLoad(kit, center + new Vector3(3f, 5.3f, -5f), size.Y - 0.3f, new Vector3(1.2f, 1f, 1.2f), name: "Factory Hanging Load");
        // Hall lights hanging under the roof.
        var hallLight = Surface.Glow("Hall light", new Color(1f, 0.9f, 0.7f));
        for (int i = 0; i < 4; i++)
            kit.Prop(HangingLampMesh(), hallLight, center + new Vector3(-9f + i * 6f, size.Y - 0.32f - 1.6f, -2f), 0f,
                (new Vector3(0, 0.9f, 0), new Vector3(0.9f, 1.8f, 0.9f)), name: "Hall Light");
        HazardProps.Drum(kit, center + new Vector3(8f, 0.1f, -6.5f));
        kit.Barrel(center + new Vector3(8.7f, 0.1f, -6.1f), Surface.Paint("Blue drum", new Color(0.2f, 0.3f, 0.6f), SurfaceTags.Metal));

        // The lift up the south face to the roof gap.
        var liftFoot = new Vector3(center.X - 6f, 0f, center.Z - size.Z * 0.5f - 1.6f);
        var lift = kit.Lift(liftFoot, size.Y, new Vector2(2.6f, 2.6f), 0f, "Lift");
        lift.AddComponent<MovingElevator>(e => { e.bottom = liftFoot; e.top = liftFoot + new Vector3(0f, size.Y, 0f); e.speed = 1.8f; });
        HazardProps.CrushUnder(lift, new Vector2(2.6f, 2.6f));
        // A ledge by the side door: a loading wall to climb onto, crates on top.
        Climbable(kit.Ledge(new Vector3(center.X + size.X * 0.5f + 4.5f, 0f, center.Z + 7.5f), 5f, 1.7f, 2.5f, 90f, Surface.Concrete, "Ledge"));
        kit.Crate(new Vector3(center.X + size.X * 0.5f + 6.8f, 1.7f, center.Z + 8.5f));
    }

    /// <summary>A ledge pulls the climber up once; walking up to its foot again re-arms it.</summary>
    static void Climbable(SceneObject ledge)
    {
        ledge.AddComponent<EdgeClimbTrigger>();
        var box = ledge.GetComponent<Engine.Physics.BoxCollider>();
        ledge.Transform.Find($"{ledge.Name} Approach").SceneObject.AddComponent<EdgeClimbTriggerActivate>(a => a.triggerToActivate = box);
    }

    /// <summary>A shade on a rod; the glowing underside is what one sees from below.</summary>
    static Mesh HangingLampMesh()
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Cylinder(0.02f, 1.4f, 6), Matrix4x4.CreateTranslation(0, 0.9f, 0), new Color32(60, 60, 60));
        b.Append(Primitives.Cone(0.45f, 0.35f, 16), Matrix4x4.CreateTranslation(0, 0.2f, 0), new Color32(70, 75, 70));
        b.Append(Primitives.Cylinder(0.3f, 0.04f, 16), Matrix4x4.CreateTranslation(0, 0.02f, 0));
        return b.ToMesh("Hanging lamp");
    }

    static Mesh MachineMesh()
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Box(new Vector3(2.4f, 1.2f, 3.2f)), Matrix4x4.CreateTranslation(0, 0.6f, 0));
        b.Append(Primitives.Box(new Vector3(1.6f, 1.0f, 1.2f)), Matrix4x4.CreateTranslation(0, 1.7f, -0.6f), new Color32(170, 170, 170));
        b.Append(Primitives.Cylinder(0.35f, 1.6f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.6f, 0.9f), new Color32(120, 120, 120));
        return b.ToMesh("Press");
    }

    static void CanalSide(LevelKit kit)
    {
        var rim = new Vector3(Canal.X + Canal.Width * 0.5f, 0f, Canal.Y + Canal.Height * 0.5f);
        kit.Water(rim, new Vector3(Canal.Width, CanalDepth, Canal.Height), Surface.Concrete, "Canal Water").AddComponent<WaterZone>();
        // A footbridge of planks on steel, a ladder out of the water and a slipway at the west end.
        kit.Platform(new Vector3(-30f, 0.45f, rim.Z), new Vector2(2.4f, Canal.Height + 2f), Surface.Wood, Surface.Metal, 0f, name: "Canal Footbridge");
        kit.Ramp(new Vector3(-44f, -CanalDepth, rim.Z), new Vector3(Canal.X + 0.3f, 0f, rim.Z), Canal.Height - 0.6f, Surface.Concrete, "Slipway");
        kit.Ladder(new Vector3(-22f, -CanalDepth, Canal.Y + 0.4f), CanalDepth, 180f, "Canal Ladder").AddComponent<Ladder>();
        kit.Fence(new Vector3(-56f, 0, Canal.Y + Canal.Height + 0.6f), new Vector3(-33f, 0, Canal.Y + Canal.Height + 0.6f), 1.1f, "Canal Railing");
        HazardProps.Drum(kit, new Vector3(-18f, 0f, 16f));
        HazardProps.Drum(kit, new Vector3(-17.3f, 0f, 16.5f));
    }

    static void Warehouses(LevelKit kit)
    {
        var shed = new BuildingStyle
        {
            walls = Surface.Rust.Tinted("Shed cladding", new Color(0.72f, 0.78f, 0.8f)),
            roof = Surface.Metal, trim = Surface.Concrete, windowSpacing = 6f, windowWidth = 2.4f, windowHeight = 0.9f, windowSill = 4.6f,
        };
        kit.Building(new Vector3(-32f, 0f, 42f), new Vector3(30f, 7f, 14f), 1, shed, new[]
        {
            Opening.Door(Side.South, -4f, 5f, 4.5f),
            Opening.Door(Side.East, 2f),
        }, name: "Warehouse West");
        kit.CrateStack(new Vector3(-40f, 0.1f, 44f), 3, 2, 3, seed: 21, name: "Warehouse West Crates");
        kit.CrateStack(new Vector3(-24f, 0.1f, 46f), 2, 3, 2, seed: 22, name: "Warehouse West Crates 2");

        var blueShed = new BuildingStyle
        {
            walls = Surface.Metal.Tinted("Blue cladding", new Color(0.55f, 0.66f, 0.85f)),
            roof = Surface.Metal, trim = Surface.Concrete, windowSpacing = 6f, windowWidth = 2.4f, windowHeight = 0.9f, windowSill = 5f,
        };
        kit.Building(new Vector3(14f, 0f, 46f), new Vector3(26f, 7.5f, 14f), 1, blueShed, new[]
        {
            Opening.Door(Side.South, -3f, 5f, 4.5f),
            Opening.Door(Side.South, 6f, 1.2f, 2.1f),
        }, name: "Warehouse East");
        kit.Sign("STORE 2", new Vector3(14f, 6.3f, 38.9f), 0f, 0.8f, new Color(0.95f, 0.9f, 0.75f), "Warehouse Sign");
        // The loading dock along its front: a ramp for trucks at the west end, steps at the east end.
        kit.Floor(new Vector3(13f, 1.2f, 37f), new Vector2(16f, 4f), Surface.Concrete, 1.2f, name: "Loading Dock");
        kit.Floor(new Vector3(13f, 1.25f, 38.9f), new Vector2(16f, 0.3f), Surface.Hazard, 0.05f, name: "Dock Edge");
        kit.Ramp(new Vector3(-2.5f, 0f, 37f), new Vector3(5f, 1.2f, 37f), 4f, Surface.Concrete, "Dock Ramp");
        kit.Stairs(new Vector3(23.2f, 0f, 37f), new Vector3(21f, 1.2f, 37f), 2.5f, Surface.Concrete, "Dock Stairs");
        kit.CrateStack(new Vector3(17f, 1.2f, 37.2f), 2, 1, 2, seed: 31, name: "Dock Crates");
        kit.Platform(new Vector3(4.5f, 2.6f, 51.5f), new Vector2(5f, 3f), Surface.Wood, Surface.Metal, 0f, name: "Warehouse Loft");
    }

    static void MillAndBank(LevelKit kit)
    {
        var center = new Vector3(40f, 0f, 18f);
        var size = new Vector3(20f, 12f, 14f);
        var style = new BuildingStyle
        {
            walls = Surface.Brick.Tinted("Dark brick", new Color(0.78f, 0.72f, 0.7f)), roof = Surface.Gravel, trim = Surface.Concrete,
            windowSpacing = 3.5f, windowWidth = 1.4f, windowHeight = 1.8f, litWindows = 0.35f, seed = 5,
        };
        const float ladderZ = 21f;
        kit.Building(center, size, 3, style, new[]
        {
            Opening.RoofGap(Side.West, ladderZ - center.Z, size.Y, 1.2f),
        }, name: "Mill");
        // The ladder up the west face to the roof, and the sniper nest of sandbags looking over the yard.
        kit.Ladder(new Vector3(center.X - size.X * 0.5f - 0.1f, 0f, ladderZ), size.Y, 90f, "Ladder").AddComponent<Ladder>();
        float roof = size.Y;
        kit.Sandbags(new Vector3(31f, roof, 12.2f), new Vector3(35f, roof, 12.2f), 0.7f, "Sniper Nest Front");
        kit.Sandbags(new Vector3(30.8f, roof, 12.4f), new Vector3(30.8f, roof, 15.5f), 0.7f, "Sniper Nest Side");
        kit.Crate(new Vector3(33f, roof, 14.2f), 0.9f, 15f, "Sniper Nest Ammo Box");
        kit.Prop(ChimneyMesh(30f), Surface.Brick, new Vector3(47f, 0f, 27.5f), 0f, (new Vector3(0, 15f, 0), new Vector3(2.6f, 30f, 2.6f)), name: "Mill Chimney");

        // A raised coal terrace with a gravel bank too steep to walk up on its south face; stairs at the back.
        var terrace = new Vector3(50f, 4f, 42f);
        kit.Floor(terrace, new Vector2(14f, 8f), Surface.Concrete, 4f, name: "Coal Terrace");
        kit.Slope(new Vector3(50f, 0f, 34.2f), new Vector3(50f, 4f, 38f), 14f, Surface.Gravel, "Steep Bank");
        kit.Stairs(new Vector3(50f, 0f, 51.6f), new Vector3(50f, 4f, 46f), 2f, Surface.Concrete, "Terrace Stairs");
        kit.Heap(new Vector3(48f, 4f, 43f), 3f, 1.6f, Surface.Gravel.Tinted("Coal", new Color(0.35f, 0.35f, 0.37f)), 3, "Coal Heap");
    }

    static Mesh ChimneyMesh(float height)
    {
        var b = new MeshBuilder();
        var body = Primitives.Cylinder(1.2f, height, 18);
        for (int i = 0; i < body.positions.Length; i++)
        {
            // Tapers towards the top; uv in metres so the bricks keep their size.
            float f = (body.positions[i].Y + height * 0.5f) / height;
            body.positions[i].X *= 1f - 0.3f * f;
            body.positions[i].Z *= 1f - 0.3f * f;
            body.uvs[i] *= new Vector2(3.5f, height * 0.5f);
        }
        body.RecalculateBounds();
        b.Append(body, Matrix4x4.CreateTranslation(0, height * 0.5f, 0));
        b.Append(Primitives.Cylinder(0.95f, 0.6f, 18), Matrix4x4.CreateTranslation(0, height - 0.3f, 0), new Color32(90, 90, 90));
        return b.ToMesh("Chimney");
    }

    /// <summary>A pipe bridge from the factory over the road to the pump house.</summary>
    static void PipeBridge(LevelKit kit)
    {
        var steel = Surface.Paint("Pipe rack", new Color(0.42f, 0.36f, 0.3f), SurfaceTags.Metal);
        var pipe = Surface.Paint("Pipe", new Color(0.55f, 0.57f, 0.5f), SurfaceTags.Metal);
        var warm = Surface.Paint("Hot pipe", new Color(0.62f, 0.32f, 0.2f), SurfaceTags.Metal);
        const float z = -29f;
        foreach (float x in new[] { -12f, -5.5f, 5.5f })
        {
            kit.Beam(new Vector3(x, 0f, z - 0.8f), new Vector3(x, 5.9f, z - 0.8f), 0.22f, steel, name: "Pipe Rack Post");
            kit.Beam(new Vector3(x, 0f, z + 0.8f), new Vector3(x, 5.9f, z + 0.8f), 0.22f, steel, name: "Pipe Rack Post");
            kit.Beam(new Vector3(x, 5.8f, z - 0.95f), new Vector3(x, 5.8f, z + 0.95f), 0.2f, steel, name: "Pipe Rack Beam");
        }
        kit.Pipe(new Vector3(-20.9f, 6.15f, z - 0.35f), new Vector3(10.7f, 6.15f, z - 0.35f), 0.25f, pipe, name: "Pipe Bridge Main");
        kit.Pipe(new Vector3(-20.9f, 6.08f, z + 0.4f), new Vector3(10.7f, 6.08f, z + 0.4f), 0.18f, warm, name: "Pipe Bridge Steam");
        kit.Pipe(new Vector3(10.7f, 6.4f, z - 0.35f), new Vector3(10.7f, 0f, z - 0.35f), 0.25f, pipe, name: "Pipe Drop Main");
        kit.Pipe(new Vector3(10.7f, 6.26f, z + 0.4f), new Vector3(10.7f, 0f, z + 0.4f), 0.18f, warm, name: "Pipe Drop Steam");
        // The hot pipe leaks at its foot: steam across the path round the pump house.
        HazardProps.SteamLeak(new Vector3(10.2f, 1f, z + 0.4f), new Vector3(2f, 2f, 2f), name: "Pipe Drop Steam Leak");
        var house = new BuildingStyle { walls = Surface.Concrete.Tinted("Pump house", new Color(0.85f, 0.8f, 0.7f)), roof = Surface.Metal, windowSpacing = 0f };
        kit.Building(new Vector3(14f, 0f, -28.5f), new Vector3(6f, 3.6f, 4.5f), 1, house, new[] { Opening.Door(Side.East), Opening.Window(Side.North, 0f, 1.2f, 1.3f, 0.8f) }, name: "Pump House");
    }

    static void ContainerYard(LevelKit kit)
    {
        var red = Surface.Rust.Tinted("Red container", new Color(0.95f, 0.55f, 0.45f));
        var blue = Surface.Metal.Tinted("Blue container", new Color(0.35f, 0.5f, 0.8f));
        var green = Surface.Metal.Tinted("Green container", new Color(0.45f, 0.7f, 0.5f));
        var kinds = new[] { Surface.Rust, red, blue, green };
        // Two long rows with a narrow alley between them; a pipe run crosses the alley low down.
        for (int i = 0; i < 5; i++)
        {
            kit.Container(new Vector3(22f + i * 6.1f, 0f, -42f), 90f, kinds[i % 4]);
            kit.Container(new Vector3(22f + i * 6.1f, 0f, -46.6f), 90f, kinds[(i + 2) % 4]);
            if (i % 2 == 0) kit.Container(new Vector3(22f + i * 6.1f, 2.6f, -46.6f), 90f, kinds[(i + 1) % 4]);
        }
        kit.LowBeam(new Vector3(28.2f, 0f, -43.3f), new Vector3(28.2f, 0f, -45.3f), 1.35f, 0.4f, "Low Beam Crouch");
        kit.LowBeam(new Vector3(34.3f, 0f, -43.3f), new Vector3(34.3f, 0f, -45.3f), 1.15f, 0.5f, "Low Beam Prone");
        kit.Pipe(new Vector3(18.5f, 2.3f, -43.45f), new Vector3(37.5f, 2.3f, -43.45f), 0.16f, Surface.Metal, name: "Alley Pipe Run");
        // Loose containers nearer the road, one on its side of the stack.
        kit.Container(new Vector3(18f, 0f, -22f), 12f, blue);
        kit.Container(new Vector3(26f, 0f, -18f), -75f, Surface.Rust);
        kit.Container(new Vector3(26f, 2.6f, -18.3f), -70f, red);
        kit.Fence(new Vector3(40f, 0, -30f), new Vector3(58f, 0, -30f), 2.2f, "Tower Fence North");
        kit.Fence(new Vector3(40f, 0, -30f), new Vector3(40f, 0, -37f), 2.2f, "Tower Fence West");
        WaterTower(kit, new Vector3(50f, 0f, -52f));
    }

    static void WaterTower(LevelKit kit, Vector3 foot)
    {
        const float top = 12f;
        var steel = Surface.Paint("Tower steel", new Color(0.36f, 0.38f, 0.4f), SurfaceTags.Metal);
        foreach (var (sx, sz) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
        {
            kit.Beam(foot + new Vector3(sx * 3f, 0, sz * 3f), foot + new Vector3(sx * 2.2f, top, sz * 2.2f), 0.3f, steel, name: "Tower Leg");
            kit.Prop(Primitives.Box(new Vector3(0.8f, 0.4f, 0.8f), 0.5f), Surface.Concrete, foot + new Vector3(sx * 3f, 0.2f, sz * 3f), 0f,
                (Vector3.Zero, new Vector3(0.8f, 0.4f, 0.8f)), name: "Tower Footing");
        }
        foreach (float y in new[] { 4f, 8f })
        {
            float r = 3f - 0.8f * y / top;
            kit.Beam(foot + new Vector3(-r, y, -r), foot + new Vector3(r, y, -r), 0.14f, steel, name: "Tower Brace");
            kit.Beam(foot + new Vector3(-r, y, r), foot + new Vector3(r, y, r), 0.14f, steel, name: "Tower Brace");
            kit.Beam(foot + new Vector3(-r, y, -r), foot + new Vector3(-r, y, r), 0.14f, steel, name: "Tower Brace");
            kit.Beam(foot + new Vector3(r, y, -r), foot + new Vector3(r, y, r), 0.14f, steel, name: "Tower Brace");
        }
        kit.Platform(foot + new Vector3(0, top, 0), new Vector2(6.4f, 6.4f), Surface.Grating, steel, 0f, name: "Tower Walkway");
        var tank = new MeshBuilder();
        tank.Append(Primitives.Cylinder(2.8f, 4.5f, 28), Matrix4x4.CreateTranslation(0, 2.25f, 0));
        tank.Append(Primitives.Cone(3.0f, 1.4f, 28), Matrix4x4.CreateTranslation(0, 5.2f, 0), new Color32(150, 150, 150));
        var tankSurface = Surface.Rust.Tinted("Tank", new Color(0.9f, 0.92f, 0.95f));
        kit.Prop(tank.ToMesh("Tank"), tankSurface, foot + new Vector3(0, top, 0), 0f, (new Vector3(0, 2.25f, 0), new Vector3(4f, 4.5f, 4f)), name: "Water Tower Tank");
    }

    static void YardCover(LevelKit kit)
    {
        // Cover along the road: crate stacks, barrels, a sand heap and sandbags at the crossing.
        // The cover stacks' crates splinter under fire.
        HazardProps.BreakableCrates(kit.CrateStack(new Vector3(-7f, 0f, -44f), 2, 2, 2, seed: 1, name: "Gate Crates"));
        HazardProps.BreakableCrates(kit.CrateStack(new Vector3(7.5f, 0f, -36f), 3, 1, 2, yaw: 10f, seed: 2, name: "Road Crates East"));
        HazardProps.BreakableCrates(kit.CrateStack(new Vector3(-8f, 0f, -18f), 1, 2, 3, seed: 3, name: "Road Crates West"));
        HazardProps.BreakableCrates(kit.CrateStack(new Vector3(10f, 0f, -8f), 2, 2, 2, yaw: -8f, seed: 4, name: "Crossing Crates"));
        kit.Heap(new Vector3(12f, 0f, 14f), 4.5f, 2.6f, Surface.Sand, 7, "Sand Heap");
        kit.Sandbags(new Vector3(-3f, 0f, 9f), new Vector3(3f, 0f, 9f), 0.9f, "Crossing Sandbags");
        // Rust drums hold fuel and explode; the blue ones hold water and stay put.
        foreach (var (x, z) in new[] { (6.5f, -48f), (7.1f, -47.5f), (6.8f, -48.7f), (-6f, -10f), (-6.6f, -9.5f), (20f, 6f), (33f, -8f), (33.7f, -8.4f) })
        {
            if (x > 30) kit.Barrel(new Vector3(x, 0f, z), Surface.Paint("Blue drum", new Color(0.2f, 0.3f, 0.6f), SurfaceTags.Metal));
            else HazardProps.Drum(kit, new Vector3(x, 0f, z));
        }
        kit.Crate(new Vector3(-5.5f, 0f, -30f), 1.2f, 25f);
        kit.Crate(new Vector3(5.8f, 0f, -24f), 1.0f, -10f);
        kit.Crate(new Vector3(18f, 0f, -3f), 1.2f, 40f);

        // Props to shoot at near the gate: they are scenery on the damageable layer, each its own material.
        var steel = Surface.Paint("Steel sign", new Color(0.6f, 0.62f, 0.6f), SurfaceTags.Metal);
        kit.Prop(Primitives.Box(new Vector3(1.2f, 0.9f, 0.06f)), steel, new Vector3(-9f, 1.35f, -50f), 20f, (Vector3.Zero, new Vector3(1.2f, 0.9f, 0.06f)), Layers.Default, name: "Target Steel Plate");
        kit.Beam(new Vector3(-9f, 0f, -50.05f), new Vector3(-9f, 0.9f, -50.05f), 0.08f, Surface.Metal, name: "Target Steel Post");
        kit.Prop(Primitives.Box(new Vector3(1.2f, 0.15f, 1.0f), 0.5f), Surface.Wood, new Vector3(-11.5f, 0.08f, -48f), 5f, (Vector3.Zero, new Vector3(1.2f, 0.15f, 1.0f)), name: "Target Pallet");
        kit.Prop(Primitives.Box(new Vector3(1.0f, 1.0f, 1.0f), 0.5f), Surface.Concrete, new Vector3(-12.5f, 0.5f, -50.5f), 12f, (Vector3.Zero, Vector3.One), name: "Target Concrete Block");
        var pane = kit.Prop(Primitives.Box(new Vector3(1.4f, 1.0f, 0.03f), 0.5f), Surface.Glass, new Vector3(-10.5f, 1.6f, -53f), -30f, (Vector3.Zero, new Vector3(1.4f, 1.0f, 0.05f)), Layers.Breakable, name: "Target Glass Pane");
        HazardProps.Breakable(pane, SurfaceTags.Glass, new Color(0.8f, 0.9f, 0.95f, 0.8f), 40f, hitPoints: 20f);
        kit.Prop(Primitives.Box(new Vector3(0.1f, 1.1f, 0.1f)), Surface.Wood, new Vector3(-11.2f, 0.55f, -52.6f), -30f, (Vector3.Zero, new Vector3(0.1f, 1.1f, 0.1f)), name: "Target Glass Stand");
    }

    static void Lamps(LevelKit kit)
    {
        foreach (var (x, z, yaw) in new[]
        {
            (-5f, -52f, 90f), (5f, -40f, -90f), (-5f, -26f, 90f), (5f, -12f, -90f), (-5f, 4f, 90f),
            (20f, 7f, 180f), (-18f, -18f, -90f), (-14f, 32f, 0f), (10f, 40f, 0f), (28f, -38f, 180f), (27f, 20f, -90f), (-20f, 7f, 0f),
        })
            kit.Lamp(new Vector3(x, 0f, z), 6.5f, yaw);
        // Lights over the doors.
        kit.Prop(Primitives.Box(new Vector3(0.2f, 0.15f, 0.6f)), Surface.Glow("Door light", new Color(1f, 0.85f, 0.6f)), new Vector3(-20.7f, 4.6f, -29f), 0f,
            (Vector3.Zero, new Vector3(0.2f, 0.15f, 0.6f)), name: "Factory Door Light");
        kit.Prop(Primitives.Box(new Vector3(0.6f, 0.15f, 0.2f)), Surface.Glow("Door light", new Color(1f, 0.85f, 0.6f)), new Vector3(11f, 5f, 38.85f), 0f,
            (Vector3.Zero, new Vector3(0.6f, 0.15f, 0.2f)), name: "Warehouse Door Light");
    }

    // ---- beyond the wall: rolling hills and pines, and chimneys of other works on the skyline ----

    const float Far = 260f, Inner = Half + 2f, HillScale = 40f;
    const int TreeCount = 70;

    static readonly (string name, float x0, float x1, float z0, float z1)[] Hills =
    {
        ("Hills North", -Far, Far, Inner, Far),
        ("Hills South", -Far, Far, -Far, -Inner),
        ("Hills East", Inner, Far, -Inner, Inner),
        ("Hills West", -Far, -Inner, -Inner, Inner),
    };

    static float HillHeight(float x, float z)
    {
        float edge = MathF.Max(MathF.Abs(x), MathF.Abs(z)) - Half - 4f;
        float rise = MathF.Max(0f, edge) / 120f;
        float hills = Noise.Fbm(x / 500f + 0.5f, z / 500f + 0.5f, 5, 4, 9);
        return MathF.Min(1f, rise * rise * (0.6f + 0.8f * hills) + MathF.Max(0f, edge) * 0.0015f);
    }

    /// <summary>The meshes of the hill patches from heights 5 m apart: plain data, made off the frame thread.</summary>
    static Mesh[] HillMeshes() => Hills.Select(p =>
    {
        var (_, x0, x1, z0, z1) = p;
        int cols = Math.Max(2, (int)((x1 - x0) / 5f)), rows = Math.Max(2, (int)((z1 - z0) / 5f));
        var h = new float[rows + 1, cols + 1];
        for (int r = 0; r <= rows; r++)
            for (int c = 0; c <= cols; c++)
                h[r, c] = HillHeight(x0 + (x1 - x0) * c / cols, z0 + (z1 - z0) * r / rows);
        return LevelKit.TerrainMesh(new Vector3(x1 - x0, HillScale, z1 - z0), h, Surface.Grass);
    }).ToArray();

    static void Hill(LevelKit kit, int i, Mesh mesh)
    {
        var (name, x0, x1, z0, z1) = Hills[i];
        kit.Backdrop(() => kit.Terrain(new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f), mesh, Surface.Grass, name));
    }

    /// <summary>Pines <paramref name="from"/> to <paramref name="to"/> (exclusive) of the ring round the yard, the road kept clear.</summary>
    static void Trees(LevelKit kit, int from, int to) => kit.Backdrop(() =>
    {
        if (from == 0) kit.Floor(new Vector3(0, 0.03f, -Half - 30f), new Vector2(8f, 56f), Surface.Asphalt, 0.1f, name: "Road Outside");
        for (int i = from; i < to; i++)
        {
            float a = i * 2.399f, r = 80f + (i * 37 % 90);
            float x = MathF.Cos(a) * r, z = MathF.Sin(a) * r;
            if (MathF.Abs(x) < 8f && z < 0) continue; // keep the road clear
            kit.Tree(new Vector3(x, HillHeight(x, z) * HillScale - 0.2f, z), 7f + i % 5, i + 1);
        }
    });

    static void Skyline(LevelKit kit) => kit.Backdrop(() =>
    {
        var beacon = Surface.Glow("Beacon", new Color(1f, 0.15f, 0.1f));
        foreach (var (x, z, h) in new[] { (-150f, 190f, 45f), (-120f, 200f, 38f), (170f, 150f, 50f), (210f, -40f, 35f) })
        {
            float y = HillHeight(x, z) * HillScale - 1f;
            kit.Prop(ChimneyMesh(h), Surface.Brick, new Vector3(x, y, z), 0f, (new Vector3(0, h * 0.5f, 0), new Vector3(2.4f, h, 2.4f)), name: "Far Chimney");
            kit.Prop(Primitives.Box(new Vector3(1.2f, 0.6f, 1.2f)), beacon, new Vector3(x, y + h + 0.3f, z), 0f, (Vector3.Zero, new Vector3(1.2f, 0.6f, 1.2f)), name: "Chimney Beacon");
        }
        kit.Prop(Primitives.Box(new Vector3(0.5f, 0.4f, 0.5f)), beacon, new Vector3(47f, 30.2f, 27.5f), 0f, (Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f)), name: "Mill Chimney Beacon");
    });

    /// <summary>Where ammunition and health lie about: the road, the west path, the mill path, the containers, the factory floor.</summary>
    static readonly Vector3[] PickupSpots = { new(2f, 0.03f, -30f), new(-14f, 0.02f, 20f), new(26f, 0.02f, 14f), new(30f, 0.02f, -33f), new(-28f, 0.1f, -26f) };

    /// <summary>The fly-through: in over the gate, round the factory, the canal, the warehouses, the mill and the water tower, down to the spawn.</summary>
    static readonly Vector3[] FlyPoints =
    {
        new(0f, 40f, -120f), new(0f, 20f, -40f), new(-34f, 20f, -26f), new(-30f, 14f, 11f), new(-20f, 20f, 42f),
        new(33f, 24f, 13f), new(40f, 16f, -40f), new(6f, 8f, -45f), new(1f, 4f, -51f),
    };

    /// <summary>Where the enemies of this mission will stand.</summary>
    static SceneObject[] Posts(LevelKit kit) => new[]
    {
        kit.Marker("EnemyPost1", new Vector3(33.5f, 12f, 13.1f), 200f),      // sniper nest on the mill roof
        kit.Marker("EnemyPost2", new Vector3(-34f, 0.1f, -26f), 90f),    // factory floor
        kit.Marker("EnemyPost3", new Vector3(-36f, 4.2f, -18.5f), 180f), // factory gallery
        kit.Marker("EnemyPost4", new Vector3(-30f, 0.45f, 11f), 180f),   // canal footbridge
        kit.Marker("EnemyPost5", new Vector3(13f, 1.2f, 37f), 180f),     // loading dock
        kit.Marker("EnemyPost6", new Vector3(30f, 0f, -39f), 270f),      // container yard
        kit.Marker("EnemyPost7", new Vector3(46f, 0f, -40f), 225f),      // under the water tower
        kit.Marker("EnemyPost8", new Vector3(0f, 0f, 11f), 180f),        // behind the sandbags at the crossing
    };
}
