/*
 * Queues the loading of the second mission on a SceneSteps list and builds its village in code.
 * Plan is the entry point: it registers textures, hill meshes and character looks as prepared
 * work, then a list of creation steps whose lambdas share three locals, the LevelKit, the marker
 * dictionary and the spawn object. The "grounds" step creates the kit, so it has to run before the
 * steps that build with it; the marker step fills the dictionary that enemy placement looks names
 * up in. The builder methods below keep no state of their own and add pieces to the kit they are
 * given. Positions are metres from the village centre, with +X east and +Z north.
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
/// Mission 2: the hill village of Orvane at noon, 110 × 110 m inside its stone wall. The extraction truck stands
/// inside the south gate beside the player, who looks north up the main lane to the market square with its well.
/// North of the square the bell tower (a ladder up its east face to the belfry roof) and the north lane; east and
/// west lanes run along the houses. The two hostage houses face the square's ends: the first west, the second east.
/// </summary>
public static class Mission2
{
    public const int Number = 2;
    /// <summary>
    /// Half the side of the walled square: the wall stands at ±55, and the ground and the hill ring
    /// are sized from this value. Houses, lanes, cover and markers use literal coordinates, so
    /// changing it moves the wall but leaves them where they are.
    /// </summary>
    public const float Half = 55f;
    public static readonly Vector3 SpawnPoint = new(0f, 0f, -46f);
    public const float SpawnYaw = 0f;

    public static readonly Vector3 TowerCenter = new(-9f, 0f, 21f);
    /// <summary>
    /// Also sets the height of the marksman's post in Mission2Enemies, so the enemy moves up or
    /// down with the roof.
    /// </summary>
    public const float TowerHeight = 16f;
    /// <summary>
    /// The guard posts in Mission2Enemies and the hostage markers are offsets from these centres,
    /// so moving a house takes its people along. The offsets themselves assume the present
    /// footprint and door sides.
    /// </summary>
    public static readonly Vector3 HostageHouse1 = new(-31f, 0f, 5f), HostageHouse2 = new(31f, 0f, 7f);
    static readonly Vector3 HostageHouseSize = new(10f, 4f, 8f);

    /// <summary>
    /// One shared instance gives the hill meshes, the patch list, the tree positions and the ground
    /// heights, so that trees and outlying houses agree with the hills that are drawn.
    /// </summary>
    static readonly HillRing Land = new() { half = Half, scale = 70f, steepness = 0.8f, drop = 22f, seed = 17, surface = Surface.Grass.Tinted("Dry grass", new Color(1.15f, 1.05f, 0.7f)) };

    /// <summary>
    /// Registers the work in order. The lambdas read kit, markers and spawn when they run, not when
    /// they are registered, which is why these locals can still be null or empty here.
    /// </summary>
    public static void Plan(SceneSteps steps)
    {
        // Noon writes to the shared RenderSettings, so it is handed over as a callback and not
        // called while the mission is still being planned.
        steps.WhenLive("noon light", Noon);
        var surfaces = steps.Prepare("surface textures", Surface.MakeAll, 40f);
        var hills = steps.Prepare("hill meshes", Land.Meshes, 3f);
        var prepared = MissionSetup.Prepare(steps);
        var looks = Mission2Enemies.Prepare(steps);
        LevelKit kit = null;
        steps.Create("grounds", surfaces, _ => { kit = new LevelKit("Mission2 Level"); Grounds(kit); }, 2f);
        steps.Create("village wall", () => VillageWall(kit), 1f);
        // The 19 homes are split by index, 19 / 2 = 9: this step builds House 1 to 9 and the next
        // one House 10 to 19. The split follows the order of the table, so House 10 at z = -10
        // falls in the "north" half.
        steps.Create("houses south", () => Houses(kit, 0, Homes.Length / 2), 6f);
        steps.Create("houses north", () => Houses(kit, Homes.Length / 2, Homes.Length), 6f);
        steps.Create("hostage houses", () => HostageHouses(kit), 3f);
        steps.Create("bell tower", () => BellTower(kit), 2f);
        steps.Create("market square", () => MarketSquare(kit), 3f);
        steps.Create("lane cover", () => LaneCover(kit), 3f);
        for (int i = 0; i < Land.Patches.Count; i++)
        {
            // A for loop has a single variable that its lambdas would share. Without this copy the
            // steps would run with i already at Patches.Count and index past the end of the
            // meshes.
            int patch = i;
            steps.Create(Land.Patches[i].name, hills, h => Land.Place(kit, patch, h[patch]), 1f);
        }
        steps.Create("olive groves", () => Groves(kit), 3f);
        // Passed on while still empty. The "markers" step fills this same instance, so it must not
        // be replaced by a new dictionary later on.
        var markers = new Dictionary<string, SceneObject>();
        steps.Create("markers", () => Markers(kit, markers), 0.5f);
        SceneObject spawn = null;
        steps.Create("spawn", () => spawn = kit.Marker("PlayerSpawn", SpawnPoint, SpawnYaw), 0.1f);
        // The spawn goes in as a function because the variable is still null at this point; it is
        // set when the "spawn" step runs. Place likewise looks up its posts after the markers
        // exist.
        MissionSetup.Plan(steps, prepared, () => spawn, MissionGrounds.Settings(Number), refs => Mission2Enemies.Place(refs, markers), looks);
        // The objectives at the markers, once the enemies stand on their posts.
        Objectives.MissionObjectives.Plan(steps, Mission.MissionTable.Get(Number));
        // The briefing and its flight, the pickups and the mission's threats at their markers.
        MissionThreats.Plan(steps, Mission.MissionTable.Get(Number), markers);
    }

    /// <summary>A high white sun in a deep blue sky; the haze is pale and far.</summary>
    static void Noon()
    {
        // The direction is the way the light travels, so a negative Y shines downwards. These
        // numbers put the sun about 69 degrees above the horizon.
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.2f, -0.93f, 0.3f));
        RenderSettings.light.color = new Color(1f, 0.96f, 0.86f);
        RenderSettings.light.intensity = 1.05f;
        RenderSettings.light.ambient = new Color(0.42f, 0.46f, 0.54f);
        RenderSettings.light.groundAmbient = new Color(0.36f, 0.31f, 0.24f);
        RenderSettings.fog.enabled = true;
        RenderSettings.fog.color = new Color(0.78f, 0.84f, 0.9f);
        // The longest view inside the wall is the diagonal, about 156 m, which is less than half
        // the fog's end distance, so the village stays clear and the haze works mainly on the
        // hills.
        RenderSettings.fog.start = 70f;
        RenderSettings.fog.end = 320f;
        RenderSettings.skyColor = new Color(0.36f, 0.58f, 0.9f);
        // Set explicitly because the settings are shared between missions, and mission 3 turns
        // shadows off.
        RenderSettings.light.shadows = true;
    }

    /// <summary>
    /// A Rect's Y and Height stand for Z here: the square covers x -14 to 14 and z -12 to 14. The
    /// Main Lane ends at z = -12 and the North Lane starts at z = 14, so the cobbles meet without
    /// overlapping.
    /// </summary>
    static readonly Rect Square = new(-14f, -12f, 28f, 26f);

    static void Grounds(LevelKit kit)
    {
        // The side lanes stop at x = ±3, the edges of the main and north lanes. All these floors
        // lie at the same height of 0.02, so overlapping areas would put two surfaces in one plane
        // and flicker.
        var lanes = new (string name, Rect area)[]
        {
            ("Main Lane", new Rect(-3f, -55f, 6f, 43f)),
            ("Market Square", Square),
            ("North Lane", new Rect(-3f, 14f, 6f, 38f)),
            ("West Lane", new Rect(-52f, -27f, 49f, 5f)),
            ("East Lane", new Rect(3f, -27f, 49f, 5f)),
            ("Upper Lane", new Rect(-52f, 30f, 49f, 5f)),
            ("Upper Lane East", new Rect(3f, 30f, 49f, 5f)),
        };
        var baked = Surface.Dirt.Tinted("Sun-baked earth", new Color(1.35f, 1.2f, 0.98f));
        // The ground is 114 m wide, 2 m past the wall line on each side. It gets the same
        // rectangles that are floored below, so a lane changed in the table changes in both.
        kit.Ground(Vector3.Zero, new Vector2(Half * 2 + 4, Half * 2 + 4), baked, lanes.Select(l => l.area).ToArray(), "Village Ground");
        foreach (var (name, area) in lanes)
            kit.Floor(new Vector3(area.Center.X, 0.02f, area.Center.Y), new Vector2(area.Width, area.Height), Surface.Cobbles, 0.3f, name: name);
    }

    static void VillageWall(LevelKit kit)
    {
        // gate is half the width of the opening. The wall ends at x = ±4.6, where the 1.3 m piers
        // are centred, so a pier spans 3.95 to 5.25 and covers both the wall's end and the edge of
        // the gate.
        const float h = 3.2f, t = 0.6f, gate = 4f;
        // Corners in the order south-west, south-east, north-east, north-west; the wall calls
        // below rely on these indices.
        var c = new[] { new Vector3(-Half, 0, -Half), new Vector3(Half, 0, -Half), new Vector3(Half, 0, Half), new Vector3(-Half, 0, Half) };
        kit.Wall(c[0], new Vector3(-gate - 0.6f, 0, -Half), h, t, Surface.Stone, "Wall South-west", Surface.Stone);
        kit.Wall(new Vector3(gate + 0.6f, 0, -Half), c[1], h, t, Surface.Stone, "Wall South-east", Surface.Stone);
        kit.Wall(c[1], c[2], h, t, Surface.Stone, "Wall East", Surface.Stone);
        kit.Wall(c[2], c[3], h, t, Surface.Stone, "Wall North", Surface.Stone);
        kit.Wall(c[3], c[0], h, t, Surface.Stone, "Wall West", Surface.Stone);
        foreach (var x in new[] { -gate - 0.6f, gate + 0.6f })
            kit.Prop(Primitives.Box(new Vector3(1.3f, 4.2f, 1.3f), 0.35f), Surface.Stone, new Vector3(x, 2.1f, -Half), 0f, (Vector3.Zero, new Vector3(1.3f, 4.2f, 1.3f)), name: "Gate Pier");
        // The timber gate, shut behind the truck.
        kit.Wall(new Vector3(-gate, 0, -Half - 0.1f), new Vector3(gate, 0, -Half - 0.1f), 2.8f, 0.2f, Surface.Wood, "Gate");
        // A sign's yaw is the direction its reader looks in reverse of the wall it hangs on: 180
        // here makes it readable from inside the village, while the tower's date on a south face
        // uses 0.
        kit.Sign("ORVANE", new Vector3(0f, 3.5f, -Half + 0.35f), 180f, 0.5f, new Color(0.25f, 0.2f, 0.15f), "Gate Sign");
    }

    /// <summary>
    /// Plaster for i = 1, 4, 7 and so on, stone otherwise. Groves passes negative numbers too; C#
    /// keeps the sign of the remainder (-80 % 3 is -2), so those houses come out in stone.
    /// </summary>
    static BuildingStyle Style(int i) => new()
    {
        walls = i % 3 == 1 ? Surface.Plaster : Surface.Stone,
        trim = Surface.Stone, floor = Surface.Concrete, windowSpacing = 3.5f, windowWidth = 0.9f, windowHeight = 1.1f, seed = i,
    };

    /// <summary>The houses of the lanes: centre (X, Z), footprint, height and the side of the door.</summary>
    static readonly (float x, float z, float w, float d, float h, Side door)[] Homes =
    {
        (-11f, -42f, 9f, 8f, 4.5f, Side.East), (-24f, -40f, 9f, 9f, 5.5f, Side.North), (-38f, -42f, 10f, 8f, 4.5f, Side.North),
        (14f, -40f, 9f, 8f, 4.5f, Side.West), (24f, -40f, 9f, 9f, 5f, Side.North), (39f, -42f, 10f, 8f, 5.5f, Side.North),
        (-45f, -12f, 9f, 12f, 5f, Side.South), (-22f, -14f, 9f, 8f, 4.5f, Side.South), (22f, -16f, 9f, 8f, 5f, Side.South),
        (45f, -10f, 9f, 12f, 4.5f, Side.South), (-45f, 16f, 9f, 10f, 4.5f, Side.North), (45f, 20f, 9f, 10f, 5f, Side.North),
        (-22f, 22f, 10f, 8f, 5f, Side.North), (13f, 22f, 10f, 9f, 5.5f, Side.West), (26f, 22f, 9f, 8f, 4.5f, Side.North),
        (-40f, 45f, 12f, 9f, 5f, Side.South), (-20f, 45f, 9f, 9f, 4.5f, Side.South), (14f, 45f, 10f, 9f, 5.5f, Side.South),
        (36f, 45f, 12f, 9f, 5f, Side.South),
    };

    /// <summary>
    /// Builds the homes from index from up to, but not including, to. The index also picks the
    /// style, the door's offset and the house's name, so reordering the table changes how the
    /// houses look.
    /// </summary>
    static void Houses(LevelKit kit, int from, int to)
    {
        for (int i = from; i < to; i++)
        {
            var (x, z, w, d, h, door) = Homes[i];
            // Length of the wall that holds the door. The offset below is -20 %, 0 or +20 % of it:
            // House 1 has its door in an 8 m east wall, so it shifts by -1.6 m, which keeps the
            // 1.1 m opening well clear of the corners.
            float along = door is Side.South or Side.North ? w : d;
            kit.House(new Vector3(x, 0f, z), new Vector3(w, h, d), Style(i), new[] { Opening.Door(door, (i % 3 - 1) * along * 0.2f, 1.1f) },
                Surface.Tiles, 0f, $"House {i + 1}");
        }
    }

    static void HostageHouses(LevelKit kit)
    {
        var blue = new Color(0.25f, 0.35f, 0.6f);
        foreach (var (center, door, name) in new[] { (HostageHouse1, Side.East, "Hostage House 1"), (HostageHouse2, Side.West, "Hostage House 2") })
        {
            kit.House(center, HostageHouseSize, new BuildingStyle { walls = Surface.Plaster, trim = Surface.Stone, windowSpacing = 3f, windowWidth = 0.8f, windowHeight = 1f, seed = 5 },
                new[] { Opening.Door(door, 0f, 1.8f, 2.3f) }, Surface.Tiles, 0f, name);
            // Boarded windows and a chair for the prisoner.
            float sx = door == Side.East ? 1f : -1f;
            // sx points from the house's centre to its door, so -sx puts the chair at the far end
            // of the room. For the first house that is x = -33.5, the same x as the "HostageSpot1"
            // marker; move the two together.
            kit.Prop(Primitives.Box(new Vector3(0.5f, 0.9f, 0.5f)), Surface.Wood, center + new Vector3(-sx * 2.5f, 0.1f, 0f), 0f,
                (new Vector3(0, 0.45f, 0), new Vector3(0.5f, 0.9f, 0.5f)), name: name + " Chair");
            kit.CrateStack(center + new Vector3(-sx * 3.6f, 0.1f, -2.6f), 1, 2, 2, 1f, seed: 31, name: name + " Crates");
            // The shutters span 2.1 to 3.1 m either side of the middle, clear of the 1.8 m
            // doorway. Their centre lies 0.04 m off the wall, so the 0.06 m boards stand just
            // proud of it.
            foreach (var along in new[] { -2.6f, 2.6f })
                kit.Prop(Primitives.Box(new Vector3(0.06f, 1.1f, 1.0f)), Surface.Paint("Blue shutter", blue, SurfaceTags.Wood),
                    center + new Vector3(sx * (HostageHouseSize.X * 0.5f + 0.04f), 1.7f, along), 0f, name: name + " Shutter");
        }
    }

    static void BellTower(LevelKit kit)
    {
        var size = new Vector3(5f, TowerHeight, 5f);
        kit.Building(TowerCenter, size, 3, new BuildingStyle { walls = Surface.Stone, trim = Surface.Plaster, roof = Surface.Concrete, windowSpacing = 0f, parapetHeight = 1.1f },
            new[] { Opening.Door(Side.South, 0f, 1.3f, 2.4f), Opening.Window(Side.West, 0f, 0.6f, 7f, 1.4f), Opening.RoofGap(Side.East, 0f, TowerHeight) }, name: "Bell Tower");
        // The belfry over the roof: four pillars, a pyramid cap and the bell.
        var top = TowerCenter + new Vector3(0f, TowerHeight, 0f);
        // The pillars end 3 m above the roof, where the cap's base begins.
        foreach (var (x, z) in new[] { (-2.2f, -2.2f), (2.2f, -2.2f), (-2.2f, 2.2f), (2.2f, 2.2f) })
            kit.Beam(top + new Vector3(x, 0f, z), top + new Vector3(x, 3f, z), 0.4f, Surface.Stone, name: "Belfry Pillar");
        // A cone with four sides is a pyramid, and the 45 degree turn lines its edges up with the
        // tower. It is centred 4.5 m above the roof, so its base is at 3 m; the collider is a flat
        // slab from 3.0 to 3.4 m, not the sloping shape.
        kit.Prop(Primitives.Cone(3.9f, 3f, 4), Surface.Tiles, top + new Vector3(0f, 3f + 1.5f, 0f), 45f, (new Vector3(0f, -1.3f, 0f), new Vector3(5.2f, 0.4f, 5.2f)), name: "Belfry Cap");
        var bronze = Surface.Paint("Bronze", new Color(0.55f, 0.42f, 0.22f), SurfaceTags.Metal);
        // Hangs from 2.2 to 3.0 m above the roof, over the marksman's post, and gets no collider.
        kit.Prop(Primitives.Cone(0.55f, 0.8f, 14), bronze, top + new Vector3(0f, 2.6f, 0f), 0f, name: "Bell");
        // Stands just off the middle of the east face, in line with the parapet's RoofGap on that
        // side. If one moves without the other, the climb ends at the parapet.
        kit.Ladder(TowerCenter + new Vector3(size.X * 0.5f + 0.1f, 0f, 0f), TowerHeight, -90f, "Tower Ladder").AddComponent<Ladder>();
        kit.Sign("1742", TowerCenter + new Vector3(0f, 3.2f, -size.Z * 0.5f - 0.05f), 0f, 0.4f, new Color(0.3f, 0.25f, 0.2f), "Tower Date");
    }

    static void MarketSquare(LevelKit kit)
    {
        kit.Well(new Vector3(0f, 0.02f, 0f));
        var cloths = new[] { new Color(0.8f, 0.25f, 0.2f), new Color(0.9f, 0.75f, 0.3f), new Color(0.3f, 0.5f, 0.7f), new Color(0.85f, 0.85f, 0.8f) };
        // The last number picks the cloth, so it must stay within 0 to 3, and it is also passed on
        // to the stall. The yaws turn the stalls towards the well: 90 on the west side, -90 on the
        // east, 180 on the north.
        foreach (var (x, z, yaw, i) in new[] { (-10.5f, -6f, 90f, 0), (-10.5f, 1f, 90f, 1), (10.5f, -5f, -90f, 2), (10.5f, 3f, -90f, 3), (-5f, 11f, 180f, 1), (6f, 11f, 180f, 0) })
            kit.Stall(new Vector3(x, 0.02f, z), yaw, cloths[i], i);
        kit.CrateStack(new Vector3(-12.5f, 0.02f, 8.5f), 2, 1, 2, 1f, seed: 41, name: "Square Crates");
        kit.Barrel(new Vector3(12.5f, 0.02f, -10f), Surface.Wood);
        kit.Barrel(new Vector3(12.1f, 0.02f, -10.7f), Surface.Wood);
        // A hand cart by the well.
        kit.Prop(CartMesh(), Surface.Wood, new Vector3(4.5f, 0.02f, -5f), 30f, (new Vector3(0, 0.6f, 0), new Vector3(1.4f, 1.0f, 2.2f)), name: "Cart");
        foreach (var (x, z, s) in new[] { (-12.5f, -10.5f, 3), (12.5f, 12f, 4) })
            kit.BroadTree(new Vector3(x, 0.02f, z), 6.5f, s);
    }

    /// <summary>
    /// Builds the cart around an origin on the ground. With these row-vector matrices the left
    /// factor applies first, so parts are rotated about their own centre and then moved; swapping
    /// the factors would swing them round the origin. The wheels have radius 0.5 and centre height
    /// 0.5, so they touch the ground.
    /// </summary>
    static Mesh CartMesh()
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Box(new Vector3(1.3f, 0.4f, 2f)), Matrix4x4.CreateTranslation(0, 0.8f, 0));
        foreach (var x in new[] { -0.72f, 0.72f })
            b.Append(Primitives.Cylinder(0.5f, 0.08f, 14), Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(x, 0.5f, 0.2f), new Color32(110, 90, 70));
        // The tilt of -0.35 radians, about 20 degrees, raises the inner end of the shaft to about
        // 0.87 m, inside the cart's body, and lowers the outer end to about 0.33 m.
        b.Append(Primitives.Box(new Vector3(0.08f, 0.08f, 1.6f)), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(-0.4f, 0.6f, -1.6f));
        b.Append(Primitives.Box(new Vector3(0.08f, 0.08f, 1.6f)), Matrix4x4.CreateRotationX(-0.35f) * Matrix4x4.CreateTranslation(0.4f, 0.6f, -1.6f));
        return b.ToMesh("Cart");
    }

    static void LaneCover(LevelKit kit)
    {
        // The truck that takes the hostages out, by the gate.
        kit.Truck(new Vector3(6f, 0f, -48.5f), 180f, new Color(0.36f, 0.4f, 0.28f), "Extraction Truck");
        // Garden walls, woodpiles and drums along the lanes: cover between the houses.
        foreach (var (a, b) in new[] { ((-30f, -30f), (-18f, -30f)), ((18f, -30f), (32f, -30f)), ((-33f, 27f), (-14f, 27f)), ((20f, 28f), (34f, 28f)), ((-6f, -33f), (-6f, -50f)) })
            kit.Wall(new Vector3(a.Item1, 0f, a.Item2), new Vector3(b.Item1, 0f, b.Item2), 1.1f, 0.45f, Surface.Stone, cap: Surface.Stone);
        foreach (var (x, z) in new[] { (-28f, -20f), (28f, -19.5f), (-8f, 36.5f), (8f, 28.5f), (-50f, 0f), (50f, 2f) })
            kit.Crate(new Vector3(x, 0f, z), 1.1f, x * 3f);
        foreach (var (x, z) in new[] { (4.5f, -20f), (-4.5f, 18f), (-48f, -20f), (48f, -30f), (30f, 36.5f) })
            kit.Barrel(new Vector3(x, 0f, z), Surface.Paint("Blue drum", new Color(0.2f, 0.3f, 0.6f), SurfaceTags.Metal));
        // Spans the full 6 m width of the main lane's line, 4 m inside the square, as cover facing
        // the gate.
        kit.Sandbags(new Vector3(-3f, 0f, -8f), new Vector3(3f, 0f, -8f), 0.9f, "Square Sandbags");
        // Heights run from 6 m to just under 9 m, as % binds before +: x = -34 gives 6 + 1 = 7 m.
        // The seed is worked out from the position, so a moved tree may also change its shape.
        foreach (var (x, z) in new[] { (-34f, -23f), (34f, -23.5f), (-30f, 38f), (0f, 53f), (-52f, 24f), (52f, -48f) })
            kit.BroadTree(new Vector3(x, 0f, z), 6f + MathF.Abs(x) % 3, (int)(x * 7 + z));
        foreach (var (x, z, yaw) in new[] { (-5f, -50f, 90f), (5f, -30f, -90f), (-4f, 28f, 90f), (20f, -22f, 180f), (-20f, 31f, 0f) })
            kit.Lamp(new Vector3(x, 0f, z), 4.5f, yaw);
    }

    static void Groves(LevelKit kit) => kit.Backdrop(() =>
    {
        // Arguments are evaluated left to right, so the height uses the old count and the seed the
        // new one: the first tree is 5 m with seed 41, the second 6 m with seed 42. The outlying
        // houses further down are set 0.5 m into the slope so that no gap shows under them.
        int i = 0;
        foreach (var p in Land.Scatter(80, 64f, 200f, 3))
            kit.BroadTree(p, 5f + (i++ % 4), i + 40);
        // Houses of the village's lower quarter, down the hill outside the wall.
        foreach (var (x, z) in new[] { (-80f, -70f), (-95f, -40f), (75f, -85f), (100f, -60f), (-70f, 85f) })
            kit.House(new Vector3(x, Land.Height(x, z) - 0.5f, z), new Vector3(9f, 5f, 8f), Style((int)x), Array.Empty<Opening>(), Surface.Tiles, x * 0.3f);
    });

    /// <summary>
    /// Fills m with the named places that the enemies, objectives and threats look up. A renamed
    /// marker must be renamed where it is looked up as well.
    /// </summary>
    static void Markers(LevelKit kit, Dictionary<string, SceneObject> m)
    {
        // Positions and yaws are two arrays taken from one table, so their indices match. Soldiers
        // are tied to posts by number, so reordering Posts changes who stands where.
        MissionGrounds.Numbered(kit, m, "EnemyPost", Mission2Enemies.Posts.Select(p => p.at).ToArray(), Mission2Enemies.Posts.Select(p => p.yaw).ToArray());
        foreach (var (name, at, yaw) in Mission2Enemies.HostageGuardPosts) MissionGrounds.Mark(kit, m, name, at, yaw);
        MissionGrounds.Mark(kit, m, "HostageSpot1", HostageHouse1 + new Vector3(-2.5f, 0.1f, 1.2f), 90f);
        MissionGrounds.Mark(kit, m, "HostageSpot2", HostageHouse2 + new Vector3(2.5f, 0.1f, 1.2f), -90f);
        // 6 m north of the extraction truck, on the same x; move them together.
        MissionGrounds.Mark(kit, m, "SafePoint", new Vector3(6f, 0f, -42.5f), 180f);
        MissionGrounds.Routes(m, Mission2Enemies.Routes);
        // The first list holds the pickups, the second the points of the briefing flight in order:
        // it comes in from high over the south and ends 3 m behind the player's start and 4 m up.
        MissionGrounds.PickupsAndFlight(kit, m,
            new Vector3[] { new(-2f, 0.02f, -36f), new(12.5f, 0.02f, -2f), new(-47f, 0f, -24.5f), new(47f, 0f, -24.5f), new(0f, 0.02f, 47f) },
            new Vector3[] { new(0f, 40f, -120f), new(0f, 22f, -60f), new(14f, 18f, -2f), new(-2f, 24f, 30f), new(30f, 16f, 20f), new(36f, 20f, -28f), new(-34f, 18f, -20f), new(-10f, 10f, -52f), new(0f, 4f, -49f) });
    }
}
