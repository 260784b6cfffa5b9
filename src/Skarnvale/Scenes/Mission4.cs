/*
 * Plans and builds the scene of a night mission in small named steps. Plan registers work with a
 * SceneSteps: textures, hill meshes, mission data and enemy looks are prepared, then create steps
 * put the level together. The step "grounds" makes the one LevelKit that the later steps add to
 * through a shared variable, so it has to run before them. The builders place everything in world
 * metres, with +X east, +Z north and a Rect's Y standing for world Z. Markers comes last and
 * repeats positions from the builders, so scenery and markers must be moved together.
 */
using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Player;
using Skarnvale.Scenes.Level;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes;

/// <summary>
/// Mission 4: the relay station on the north ridge at night, a fenced compound of 80 × 80 m on a bare ridge top
/// ringed by rock banks. The player stands at the south end of the access road, looking north up it to the open
/// gate. Inside: the control tower west of the road, the bunker with its server room east of it, the radar dish and
/// the operations hut to the north, the antenna mast at the back. Floodlights on masts and lit windows light the
/// ways; a computer stands on a desk in the tower's base, the server room and the operations hut.
/// </summary>
public static class Mission4
{
    public const int Number = 4;
    /// <summary>
    /// Half the side of the playable square. The ground plate is 2 × 60 + 4 = 124 m wide, and the
    /// rock banks take their foot and crest from this value, as does the hill ring.
    /// </summary>
    public const float Half = 60f;
    /// <summary>
    /// On the access road: 0.03 is that road's top. The south bank's foot is at z = -58.5, 3.5 m
    /// behind the player, so moving the spawn further south soon puts it in the slope.
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0.03f, -55f);
    public const float SpawnYaw = 0f;

    /// <summary>The fenced compound (X/Z); its gate is in the middle of the south side.</summary>
    public static readonly Rect Compound = new(-40f, -30f, 80f, 80f);
    /// <summary>
    /// A centre at ground level, then a size as width, height, depth. The base covers z 0.5 to 9.5,
    /// and its height of 4 is also where the shaft starts.
    /// </summary>
    public static readonly Vector3 Tower = new(-22f, 0f, 5f), TowerBase = new(9f, 4f, 9f);
    /// <summary>
    /// Height of the cab above the ground. The shaft's length follows from it, 14 - 4 = 10 m, but
    /// the flight point above the tower in Markers is a fixed number and does not.
    /// </summary>
    public const float CabFloor = 14f;
    public static readonly Vector3 Bunker = new(22f, 0f, -8f), BunkerSize = new(14f, 3.6f, 10f);
    public static readonly Vector3 OpsHut = new(-20f, 0f, 36f), OpsHutSize = new(12f, 3.6f, 8f);

    /// <summary>
    /// One ring serves the prepared meshes, the hill steps and the ground height under the far
    /// masts. A second ring with other values would leave those masts above or below the visible
    /// hills.
    /// </summary>
    static readonly HillRing Land = new() { half = Half, scale = 75f, steepness = 0.9f, drop = 40f, seed = 31, surface = Surface.Dirt.Tinted("Ridge rock", new Color(0.7f, 0.72f, 0.75f)) };
    static readonly Color FloodColor = new(0.85f, 0.92f, 1f);

    /// <summary>
    /// Registers the whole mission with the given steps. Values returned by Prepare are handles
    /// that are passed on to the steps needing them, not finished results to read here.
    /// </summary>
    public static void Plan(SceneSteps steps)
    {
        // Night is handed over as a callback because it overwrites the global RenderSettings;
        // calling it here would change the lighting while the mission is still being planned.
        steps.WhenLive("night light", Night);
        var surfaces = steps.Prepare("surface textures", Surface.MakeAll, 40f);
        var hills = steps.Prepare("ridge meshes", Land.Meshes, 3f);
        var prepared = MissionSetup.Prepare(steps);
        var looks = Mission4Enemies.Prepare(steps);
        // Null until "grounds" runs. The lambdas capture the variable and not its value, so they
        // see the later assignment; that is also why the helpers below receive () => kit, since
        // plain kit would pass null.
        LevelKit kit = null;
        // Waits on the prepared surfaces but ignores their value, as the builders reach surfaces
        // through the static Surface members.
        steps.Create("grounds", surfaces, _ => { kit = new LevelKit("Mission4 Level"); Grounds(kit); }, 2f);
        steps.Create("ridge banks", () => RidgeBanks(kit), 1f);
        steps.Create("perimeter fence", () => PerimeterFence(kit), 2f);
        steps.Create("control tower", () => ControlTower(kit), 3f);
        steps.Create("bunker", () => BunkerAndServers(kit), 4f);
        steps.Create("operations hut", () => OperationsHut(kit), 2f);
        steps.Create("radar and mast", () => RadarAndMast(kit), 3f);
        steps.Create("yard cover", () => YardCover(kit), 4f);
        steps.Create("floodlights", () => Floodlights(kit), 2f);
        MissionGrounds.PlanHills(steps, () => kit, Land, hills);
        steps.Create("far relays", () => FarRelays(kit), 1f);
        MissionGrounds.PlanMission(steps, Number, () => kit, Markers, SpawnPoint, SpawnYaw, prepared, (refs, markers) => Mission4Enemies.Place(refs, markers), looks);
    }

    /// <summary>A clear night: a pale moon from the south-east, a deep blue sky, and enough ambient light to see shapes.</summary>
    static void Night()
    {
        // The direction in which the light travels: west, down and north, hence from the
        // south-east. It is normalised because the raw vector is about 0.96 long.
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(-0.35f, -0.7f, 0.55f));
        RenderSettings.light.color = new Color(0.58f, 0.66f, 0.9f);
        RenderSettings.light.intensity = 0.5f;
        RenderSettings.light.ambient = new Color(0.24f, 0.27f, 0.38f);
        RenderSettings.light.groundAmbient = new Color(0.12f, 0.12f, 0.15f);
        RenderSettings.fog.enabled = true;
        RenderSettings.fog.color = new Color(0.06f, 0.08f, 0.14f);
        // The gate, 25 m from the spawn, is nearer than the start of the fog, while the north
        // fence, 105 m away, lies well inside its range.
        RenderSettings.fog.start = 30f;
        RenderSettings.fog.end = 190f;
        RenderSettings.skyColor = new Color(0.04f, 0.06f, 0.14f);
        RenderSettings.light.shadows = false;
    }

    /// <summary>
    /// Lays the gravel, the paved patches and the painted lines. Ground and Floor both work from
    /// the same patch list, so a patch added there reaches both.
    /// </summary>
    static void Grounds(LevelKit kit)
    {
        // The access road ends at z = 15, just where the compound road begins. Both tops are at
        // 0.03, so overlapping them would put two surfaces at one height.
        var patches = new (string name, Rect area, Surface surface, float top)[]
        {
            ("Access Road", new Rect(-3.5f, -60f, 7f, 75f), Surface.Asphalt, 0.03f),
            ("Compound Road", new Rect(-30f, 15f, 60f, 6f), Surface.Asphalt, 0.03f),
            ("Helipad", new Rect(24f, 38f, 12f, 10f), Surface.Concrete, 0.02f),
            ("Tower Apron", new Rect(-30f, -6f, 16f, 4f), Surface.Concrete, 0.02f),
        };
        kit.Ground(Vector3.Zero, new Vector2(Half * 2 + 4, Half * 2 + 4), Surface.Gravel.Tinted("Ridge gravel", new Color(0.85f, 0.85f, 0.9f)),
            patches.Select(p => p.area).ToArray(), "Ridge Ground");
        // The rectangles are flat, so Center.Y and Height become world Z and depth, while top
        // gives the height.
        foreach (var (name, area, surface, top) in patches)
            kit.Floor(new Vector3(area.Center.X, top, area.Center.Y), new Vector2(area.Width, area.Height), surface, 0.3f, name: name);
        var lines = new List<(Vector3, Vector3, float)>();
        // Dashes 2 m long with 2 m gaps: 18 of them, starting at z = -58 and ending with the one
        // from 10 to 12, short of the junction at 15.
        for (float z = -58f; z < 12f; z += 4f) lines.Add((new Vector3(0, 0.03f, z), new Vector3(0, 0.03f, z + 2f), 0.15f));
        // This line and the next two form an H centred on (30, 43), the middle of the helipad, at
        // the height of its top.
        lines.Add((new Vector3(28f, 0.02f, 43f), new Vector3(32f, 0.02f, 43f), 0.4f));
        lines.Add((new Vector3(28f, 0.02f, 41f), new Vector3(28f, 0.02f, 45f), 0.4f));
        lines.Add((new Vector3(32f, 0.02f, 41f), new Vector3(32f, 0.02f, 45f), 0.4f));
        kit.Markings(lines, new Color(0.85f, 0.83f, 0.7f), "Road Markings");
    }

    /// <summary>The ridge top ends in banks of rock too steep to climb, on every side.</summary>
    static void RidgeBanks(LevelKit kit)
    {
        var rock = Surface.Concrete.Tinted("Rock bank", new Color(0.55f, 0.55f, 0.58f));
        // The banks climb 9 m over 5 m, about 61 degrees. Each is 130 m long, more than the
        // distance between opposite crests, so neighbours cross at the corners and leave no gap.
        const float foot = Half - 4f, crest = Half + 1f, rise = 9f;
        kit.Slope(new Vector3(0, 0, foot), new Vector3(0, rise, crest), Half * 2 + 10f, rock, "Bank North");
        // The south bank stands back a little, behind the spawn.
        kit.Slope(new Vector3(0, 0, -Half + 1.5f), new Vector3(0, rise, -Half - 4f), Half * 2 + 10f, rock, "Bank South");
        kit.Slope(new Vector3(foot, 0, 0), new Vector3(crest, rise, 0), Half * 2 + 10f, rock, "Bank East");
        kit.Slope(new Vector3(-foot, 0, 0), new Vector3(-crest, rise, 0), Half * 2 + 10f, rock, "Bank West");
        // Arguments are evaluated left to right, so the size uses the seed before it is raised:
        // sizes run 2.1, 2.6, 1.6 and repeat, while each boulder has its own seed from 1 to 8.
        int seed = 1;
        foreach (var (x, z) in new[] { (-50f, -50f), (48f, -46f), (-52f, 20f), (51f, 5f), (-20f, -52f), (25f, -52f), (-46f, 52f), (10f, 52f) })
            kit.Boulder(new Vector3(x, 0f, z), 1.6f + seed % 3 * 0.5f, seed++, rock);
    }

    static void PerimeterFence(LevelKit kit)
    {
        var r = Compound;
        float x0 = r.X, x1 = r.X + r.Width, z0 = r.Y, z1 = r.Y + r.Height;
        // Here gate is half the opening: the gap runs from x = -4.5 to 4.5, wider than the 7 m
        // road through it.
        const float h = 2.8f, gate = 4.5f;
        kit.Fence(new Vector3(x0, 0, z0), new Vector3(-gate, 0, z0), h, "Fence South-west");
        kit.Fence(new Vector3(gate, 0, z0), new Vector3(x1, 0, z0), h, "Fence South-east");
        kit.Fence(new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), h, "Fence East");
        kit.Fence(new Vector3(x1, 0, z1), new Vector3(x0, 0, z1), h, "Fence North");
        kit.Fence(new Vector3(x0, 0, z1), new Vector3(x0, 0, z0), h, "Fence West");
        // The gate stands open: its two leaves swung back against the fence.
        kit.Fence(new Vector3(-gate, 0, z0 - 0.3f), new Vector3(-gate - 4.2f, 0, z0 - 0.3f), h, "Gate Leaf West");
        kit.Fence(new Vector3(gate, 0, z0 - 0.3f), new Vector3(gate + 4.2f, 0, z0 - 0.3f), h, "Gate Leaf East");
        kit.Prop(Primitives.Box(new Vector3(2.2f, 2.6f, 2.2f), 0.5f), Surface.Concrete, new Vector3(7.5f, 1.3f, z0 + 2f), 0f, (Vector3.Zero, new Vector3(2.2f, 2.6f, 2.2f)), name: "Gate Booth");
        kit.Barrier(new Vector3(4.2f, 0f, z0 + 0.8f), 6.5f, -90f, "Gate Barrier");
        kit.WarningSign(new Vector3(-6f, 0f, z0 - 0.8f), 180f, "RESTRICTED\nAREA");
        // The booth's south face is at z0 + 2 - 1.1 = z0 + 0.9; the sign hangs 2 cm in front of it
        // so that the wall doesn't hide it.
        kit.Sign("RELAY STATION 7", new Vector3(7.5f, 2.1f, z0 + 0.88f), 0f, 0.28f, new Color(0.9f, 0.9f, 0.85f), "Booth Sign");
    }

    /// <summary>
    /// Shared look of the tower base and the operations hut, which both keep the default share of
    /// lit windows and differ in walls and seed.
    /// </summary>
    static BuildingStyle Lit(Surface walls, int seed, float lit = 0.7f) => new()
    {
        walls = walls, roof = Surface.Concrete, trim = Surface.Concrete, windowSpacing = 3f, windowWidth = 1.4f, windowHeight = 1f, litWindows = lit, seed = seed,
    };

    /// <summary>
    /// Stacks three parts on one centre: the base from 0 to 4 m, the shaft from 4 to 14 m with its
    /// middle at 9, and the cab from 14 to 17.2 m.
    /// </summary>
    static void ControlTower(LevelKit kit)
    {
        var c = Tower;
        var paint = Surface.Concrete.Tinted("Tower paint", new Color(0.9f, 0.9f, 0.86f));
        kit.Building(c, TowerBase, 1, Lit(paint, 11), new[] { Opening.Door(Side.South, -2f, 1.8f, 2.3f) }, name: "Control Tower Base");
        // The shaft up to the glass cab: a solid column with a light strip.
        kit.Prop(Primitives.Box(new Vector3(3.6f, CabFloor - TowerBase.Y, 3.6f), 0.25f), paint, c + new Vector3(0f, TowerBase.Y + (CabFloor - TowerBase.Y) * 0.5f, 0f), 0f,
            (Vector3.Zero, new Vector3(3.6f, CabFloor - TowerBase.Y, 3.6f)), name: "Control Tower Shaft");
        // The cab is glazed nearly to the floor, so its marksman and the ground below see each other.
        kit.Building(c + new Vector3(0f, CabFloor, 0f), new Vector3(7f, 3.2f, 7f), 1,
            new BuildingStyle { walls = paint, roof = Surface.Metal, trim = Surface.Metal, windowSpacing = 1.6f, windowWidth = 1.3f, windowHeight = 2.3f, windowSill = 0.25f, litWindows = 0.9f, seed = 12, parapetHeight = 0.4f },
            Array.Empty<Opening>(), name: "Control Tower Cab");
        kit.Prop(Primitives.Box(new Vector3(0.4f, 0.4f, 0.4f)), Surface.Glow("Beacon", new Color(1f, 0.15f, 0.1f)), c + new Vector3(0f, CabFloor + 3.8f, 0f), 0f, name: "Tower Beacon");
        // The first computer marker repeats this offset and yaw in Markers; move the two together
        // or the computer no longer stands on the desk.
        kit.Desk(c + new Vector3(2f, 0.1f, 2.8f), 180f, "Tower Desk");
        kit.Desk(c + new Vector3(-2.5f, 0.1f, 2.8f), 180f);
        kit.CrateStack(c + new Vector3(-3f, 0.1f, -2.6f), 1, 2, 2, 1f, seed: 3, name: "Tower Crates");
        kit.Sign("CONTROL", c + new Vector3(0f, 3.2f, -TowerBase.Z * 0.5f - 0.05f), 0f, 0.45f, new Color(0.2f, 0.25f, 0.3f), "Tower Sign");
    }

    static void BunkerAndServers(LevelKit kit)
    {
        var c = Bunker;
        var s = BunkerSize;
        kit.Building(c, s, 1, new BuildingStyle { walls = Surface.Concrete, roof = Surface.Concrete, trim = Surface.Concrete, windowSpacing = 0f, parapetHeight = 0.3f },
            new[] { Opening.Door(Side.West, -2.5f, 1.8f, 2.3f) }, name: "Bunker");
        // Earth and sandbags heaped against its walls.
        kit.Sandbags(new Vector3(c.X - s.X * 0.5f - 0.6f, 0, c.Z + 0.5f), new Vector3(c.X - s.X * 0.5f - 0.6f, 0, c.Z + 5f), 1.1f, "Bunker Sandbags");
        // Leaves z -12.2 to -7.5 open between the two heaps, in front of the west door, whose
        // light hangs at z = -10.5. Shift the heaps if the door moves.
        kit.Sandbags(new Vector3(c.X - s.X * 0.5f - 0.6f, 0, c.Z - 5f), new Vector3(c.X - s.X * 0.5f - 0.6f, 0, c.Z - 4.2f), 1.1f, "Bunker Sandbags South");
        // Two rows of five, 3 m apart and turned 180 degrees from each other. The index i + row *
        // 5 runs from 0 to 9, so no two racks share one.
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 5; i++)
                kit.ServerRack(c + new Vector3(-1.5f + i * 1.0f, 0.1f, row == 0 ? 3.6f : 0.6f), row == 0 ? 180f : 0f, i + row * 5, "Server Rack");
        kit.Desk(c + new Vector3(4.6f, 0.1f, -2.5f), -90f, "Server Desk");
        var strip = Surface.Glow("Bunker light", new Color(0.8f, 0.95f, 1f));
        kit.Prop(Primitives.Box(new Vector3(8f, 0.06f, 0.2f)), strip, c + new Vector3(0f, s.Y - 0.36f, 2f), 0f, name: "Bunker Light");
        kit.Prop(Primitives.Box(new Vector3(0.2f, 0.15f, 0.6f)), strip, c + new Vector3(-s.X * 0.5f - 0.15f, 2.7f, -2.5f), 0f, name: "Bunker Door Light");
        kit.Sign("SERVER ROOM", c + new Vector3(-s.X * 0.5f - 0.05f, 3f, 1f), 90f, 0.35f, new Color(0.9f, 0.9f, 0.85f), "Bunker Sign");
    }

    static void OperationsHut(LevelKit kit)
    {
        var c = OpsHut;
        kit.Building(c, OpsHutSize, 1, Lit(Surface.Metal.Tinted("Hut green", new Color(0.55f, 0.68f, 0.55f)), 13), new[] { Opening.Door(Side.South, 3f, 1.8f, 2.3f) }, name: "Operations Hut");
        // Carries the third computer marker, which repeats this offset and yaw; the unnamed desk
        // beside it has none.
        kit.Desk(c + new Vector3(-3f, 0.1f, 2.4f), 180f, "Operations Desk");
        kit.Desk(c + new Vector3(1f, 0.1f, 2.4f), 180f);
        kit.CrateStack(c + new Vector3(-4.5f, 0.1f, -2.5f), 1, 1, 2, 1f, seed: 8, name: "Hut Crates");
    }

    static void RadarAndMast(LevelKit kit)
    {
        kit.RadarDish(new Vector3(22f, 0f, 28f), 5f, 200f, "Radar Dish");
        // The antenna mast: four legs narrowing to the top, cross braces and red lights.
        var steel = Surface.Paint("Mast red white", new Color(0.75f, 0.35f, 0.3f), SurfaceTags.Metal);
        var foot = new Vector3(0f, 0f, 42f);
        const float h = 34f;
        // Each leg starts 1.6 m out from the centre on both axes and ends at a fifth of that, 0.32
        // m, at the top.
        foreach (var (dx, dz) in new[] { (-1.6f, -1.6f), (1.6f, -1.6f), (-1.6f, 1.6f), (1.6f, 1.6f) })
            kit.Beam(foot + new Vector3(dx, 0f, dz), foot + new Vector3(dx * 0.2f, h, dz * 0.2f), 0.18f, steel, name: "Mast Leg");
        for (float y = 4f; y < h; y += 5f)
        {
            // Follows the taper of the legs so the braces meet them: 1 at the foot, 0.2 at the
            // top. At y = 19 it is about 0.55, giving 0.88 m from the centre. Changing the legs'
            // 0.2 means changing this 0.8 too.
            float k = 1f - y / h * 0.8f;
            kit.Beam(foot + new Vector3(-1.6f * k, y, -1.6f * k), foot + new Vector3(1.6f * k, y, 1.6f * k), 0.08f, steel, solid: false, name: "Mast Brace");
            kit.Beam(foot + new Vector3(1.6f * k, y, -1.6f * k), foot + new Vector3(-1.6f * k, y, 1.6f * k), 0.08f, steel, solid: false, name: "Mast Brace");
        }
        var red = Surface.Glow("Beacon", new Color(1f, 0.15f, 0.1f));
        // The extra 0.2 is half the box's height, so each light rests on its level, 17 m and 34 m.
        foreach (var y in new[] { h * 0.5f, h })
            kit.Prop(Primitives.Box(new Vector3(0.5f, 0.4f, 0.5f)), red, foot + new Vector3(0f, y + 0.2f, 0f), 0f, name: "Mast Light");
    }

    static void YardCover(LevelKit kit)
    {
        var tank = Surface.Paint("Fuel tank", new Color(0.75f, 0.75f, 0.7f), SurfaceTags.Metal);
        var lying = new MeshBuilder();
        // The cylinder is built upright along Y; the quarter turn about X lays it along Z,
        // matching the 6 m side of the box given with each tank. Both tanks share this mesh.
        lying.Append(Primitives.Cylinder(1.6f, 6f, 18), Matrix4x4.CreateRotationX(MathF.PI / 2), Color32.White);
        var tankMesh = lying.ToMesh("Fuel tank");
        foreach (var z in new[] { 16f, 24f })
            kit.Prop(tankMesh, tank, new Vector3(-32f, 1.9f, z), 0f, (Vector3.Zero, new Vector3(3.2f, 3.2f, 6f)), name: "Fuel Tank");
        var genny = Surface.Paint("Generator", new Color(0.45f, 0.5f, 0.3f), SurfaceTags.Metal);
        foreach (var z in new[] { 6f, 11f })
            kit.Prop(Primitives.Box(new Vector3(2.4f, 2.2f, 4f), 0.5f), genny, new Vector3(34f, 1.1f, z), 0f, (Vector3.Zero, new Vector3(2.4f, 2.2f, 4f)), name: "Generator");
        kit.Container(new Vector3(33f, 0f, -20f), 0f, Surface.Metal.Tinted("Container grey", new Color(0.6f, 0.62f, 0.65f)));
        kit.Container(new Vector3(36.5f, 0f, 44f), 90f);
        kit.Truck(new Vector3(-10f, 0f, 24f), 90f, new Color(0.3f, 0.34f, 0.3f), "Station Truck");
        kit.Truck(new Vector3(10f, 0.03f, -44f), 180f, new Color(0.3f, 0.34f, 0.3f), "Road Truck");
        foreach (var (a, b) in new[] { ((-10f, -12f), (-6f, -12f)), ((6f, 2f), (10f, 2f)), ((-36f, 34f), (-36f, 40f)), ((14f, 40f), (14f, 46f)) })
            kit.Sandbags(new Vector3(a.Item1, 0f, a.Item2), new Vector3(b.Item1, 0f, b.Item2), 1f);
        // The last argument is taken from x, so the crates differ from each other yet come out the
        // same on each build: x = -8 gives -40, x = 28 gives 140.
        foreach (var (x, z) in new[] { (-8f, -20f), (8f, 12f), (28f, -24f), (-28f, 45f), (30f, 20f) })
            kit.Crate(new Vector3(x, 0f, z), 1.1f, x * 5f);
        foreach (var (x, z) in new[] { (36f, 1f), (36.6f, 1.6f), (-30f, 12f) })
            kit.Barrel(new Vector3(x, 0f, z));
    }

    static void Floodlights(LevelKit kit)
    {
        // The first four stand 2 m inside the fence corners and are turned diagonally inwards: yaw
        // 0 is north and 90 east, so the south-west one has 45.
        foreach (var (x, z, yaw) in new[] { (-38f, -28f, 45f), (38f, -28f, -45f), (-38f, 48f, 135f), (38f, 48f, -135f), (-8f, 10f, 0f), (12f, -24f, 30f), (-37f, 10f, 90f), (37f, 22f, -90f) })
            kit.Floodlight(new Vector3(x, 0f, z), 9f, yaw, FloodColor, 11f);
        // The lamps stand 1 m off the edge of a road and are turned towards it: four along the
        // access road, then one on each side of the compound road.
        foreach (var (x, z, yaw) in new[] { (-4.5f, -50f, 90f), (4.5f, -40f, -90f), (-4.5f, -22f, 90f), (4.5f, -6f, -90f), (-20f, 14f, 0f), (20f, 22f, 180f) })
            kit.Lamp(new Vector3(x, 0f, z), 6f, yaw, new Color(1f, 0.8f, 0.5f));
    }

    static void FarRelays(LevelKit kit) => kit.Backdrop(() =>
    {
        var red = Surface.Glow("Beacon", new Color(1f, 0.15f, 0.1f));
        foreach (var (x, z) in new[] { (-180f, 160f), (200f, 120f), (160f, -190f) })
        {
            // The ring's own height at this spot puts the mast's foot on the hill. The beacon's
            // centre is half its height above the 30 m mast, so it sits on the tip.
            float y = Land.Height(x, z);
            kit.Beam(new Vector3(x, y, z), new Vector3(x, y + 30f, z), 1f, Surface.Metal, name: "Far Mast");
            kit.Prop(Primitives.Box(new Vector3(1.5f, 1f, 1.5f)), red, new Vector3(x, y + 30.5f, z), 0f, name: "Far Beacon");
        }
    });

    /// <summary>
    /// Fills m with the named markers and routes that the mission's enemies and objects are placed
    /// by. Positions and yaws travel in parallel arrays, so entry n of one belongs to entry n of
    /// the other.
    /// </summary>
    static void Markers(LevelKit kit, Dictionary<string, SceneObject> m)
    {
        MissionGrounds.Numbered(kit, m, "EnemyPost", Mission4Enemies.Posts.Select(p => p.at).ToArray(), Mission4Enemies.Posts.Select(p => p.yaw).ToArray());
        // On the desks: each marker looks the way the screen's front faces, towards the chair.
        float top = 0.1f + LevelKit.DeskTop;
        // In order: tower, bunker, hut. Offsets and yaws are copies of those of the named desks,
        // raised by the height of the desk top.
        MissionGrounds.Numbered(kit, m, "ComputerSpot",
            new[] { Tower + new Vector3(2f, top, 2.8f), Bunker + new Vector3(4.6f, top, -2.5f), OpsHut + new Vector3(-3f, top, 2.4f) },
            new[] { 180f, -90f, 180f });
        var r = Compound;
        // Each spot lies 1.8 m inside a fence line, worked out from Compound so it follows if the
        // fence moves; the position along the fence is fixed.
        MissionGrounds.Numbered(kit, m, "MineSpot", new Vector3[]
        {
            new(r.X + 1.8f, 0f, -18f), new(r.X + 1.8f, 0f, 4f), new(r.X + r.Width - 1.8f, 0f, -4f),
            new(r.X + r.Width - 1.8f, 0f, 30f), new(-22f, 0f, r.Y + r.Height - 1.8f), new(-14f, 0f, r.Y + 1.8f),
        });
        // The first is on the access road 3 m outside the gate, the second on the helipad, each at
        // the height of its paving.
        MissionGrounds.Numbered(kit, m, "BomberSpot", new Vector3[] { new(0f, 0.03f, -33f), new(26f, 0.02f, 42f) }, new[] { 180f, 200f });
        MissionGrounds.Routes(m, Mission4Enemies.Routes);
        // The second list comes in high from the south, circles the compound and ends 4 m up, 4 m
        // north of the spawn. It passes the tower at 24 m and the mast at 40 m, about 6 m above
        // their lights, so making either taller means raising its point.
        MissionGrounds.PickupsAndFlight(kit, m,
            new Vector3[] { new(-2f, 0.03f, -36f), new(-26f, 0.02f, -4f), new(16f, 0f, -16f), new(-28f, 0.03f, 18f), new(6f, 0f, 36f) },
            new Vector3[] { new(0f, 45f, -110f), new(0f, 20f, -35f), new(-22f, 24f, 5f), new(-20f, 14f, 36f), new(0f, 40f, 42f), new(22f, 20f, 28f), new(22f, 12f, -8f), new(6f, 8f, -40f), new(1f, 4f, -51f) });
    }
}
