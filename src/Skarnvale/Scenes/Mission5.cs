/*
 * Queues the build of a 120 m snow base as named steps on SceneSteps, from light and terrain to
 * markers, enemies and waves. Plan registers lambdas; its grounds step creates the LevelKit that
 * the later steps build with, so it has to run before them. Markers turns posts, spawners and
 * routes into named scene objects in one dictionary, which enemy and wave placement then receive.
 * Those names, and the shared constants, tie the scenery to the soldiers standing in it.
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
/// Mission 5: the winter base in a snow valley under the Skarn pass, 120 × 120 m between banks of rock and snow.
/// The valley road runs north from the player at its south end. The base is cleared area by area: the outpost
/// east of the road (a hut and a watch platform), the checkpoint across the road in the middle, the barracks
/// north-west by the huts and the flagpole. The frozen lake lies south-west among the pines; the two hangars stand
/// at the north-east end, and walking up to their doors starts the waves.
/// </summary>
public static class Mission5
{
    public const int Number = 5;
    public const float Half = 60f;
    public static readonly Vector3 SpawnPoint = new(0f, 0.03f, -54f);
    public const float SpawnYaw = 0f;

    /// <summary>
    /// In the order outpost, checkpoint, barracks, as in Mission5Enemies.AreaPosts. Outpost builds
    /// its hut from the first entry, but the posts are absolute points and have to be moved by hand
    /// with it.
    /// </summary>
    public static readonly Vector3[] AreaCenters = { new(18f, 0f, -8f), new(0f, 0.03f, 6.5f), new(-26f, 0.03f, 31f) };
    /// <summary>
    /// The rectangle's second axis is world Z: x runs from -52 to -26 and z from -42 to -18, with
    /// the centre at (-39, -30).
    /// </summary>
    public static readonly Rect Lake = new(-52f, -42f, 26f, 24f);
    /// <summary>
    /// Centres, not corners: a depth of 18 puts the fronts at z 35. Signs, contents and wave
    /// spawners are offsets from these points and move with them.
    /// </summary>
    public static readonly Vector3 Hangar1 = new(18f, 0f, 44f), Hangar2 = new(38f, 0f, 44f), HangarSize = new(14f, 5f, 18f);
    public static readonly Vector3 WaveTrigger = new(28f, 0.03f, 28f);
    /// <summary>The trigger zone at the hangars' doors (X, Y, Z in metres).</summary>
    public static readonly Vector3 WaveTriggerSize = new(12f, 4f, 12f);
    /// <summary>
    /// The huts are 7 m deep, so Hut1 ends at z 27.5 and Hut2 begins at z 34.5; the Barracks Yard
    /// patch fills the 7 m between them.
    /// </summary>
    static readonly Vector3 Hut1 = new(-30f, 0f, 24f), Hut2 = new(-30f, 0f, 38f), HutSize = new(16f, 3.5f, 7f);
    /// <summary>
    /// Foot of the watch platform. The marksman's post in Mission5Enemies is this point raised by
    /// the deck's 4 m, written out as numbers, so change both together.
    /// </summary>
    static readonly Vector3 Watch = new(24f, 0f, -4f);
    /// <summary>Where the barrier crosses the road; the area's centre is just past it.</summary>
    static readonly Vector3 CheckpointAt = new(0f, 0.03f, 3f);

    static readonly HillRing Land = new() { half = Half, scale = 90f, steepness = 1.3f, seed = 41, surface = Surface.Snow.Tinted("Mountain snow", new Color(0.74f, 0.79f, 0.9f)) };

    public static void Plan(SceneSteps steps)
    {
        steps.WhenLive("winter light", Winter);
        var surfaces = steps.Prepare("surface textures", Surface.MakeAll, 40f);
        var hills = steps.Prepare("mountain meshes", Land.Meshes, 3f);
        var prepared = MissionSetup.Prepare(steps);
        var looks = Mission5Enemies.Prepare(steps);
        // Null until the grounds step assigns it. The lambdas capture the variable, not its value,
        // so steps after that one see the kit.
        LevelKit kit = null;
        steps.Create("grounds", surfaces, _ => { kit = new LevelKit("Mission5 Level"); Grounds(kit); }, 2f);
        steps.Create("valley banks", () => ValleyBanks(kit), 1f);
        steps.Create("frozen lake", () => FrozenLake(kit), 2f);
        steps.Create("outpost", () => Outpost(kit), 3f);
        steps.Create("checkpoint", () => Checkpoint(kit), 3f);
        steps.Create("barracks", () => Barracks(kit), 4f);
        steps.Create("hangars", () => Hangars(kit), 4f);
        steps.Create("pines", () => Pines(kit), 4f);
        for (int i = 0; i < Land.Patches.Count; i++)
        {
            // The loop's i is one variable shared by the lambdas and equals Patches.Count once the
            // loop ends, so a step run afterwards would index past the end. The copy gives each
            // step its own number.
            int patch = i;
            // One index picks the name, the land patch and the prepared mesh, so Land.Meshes has
            // to keep the order of Land.Patches.
            steps.Create(Land.Patches[i].name, hills, h => Land.Place(kit, patch, h[patch]), 1f);
        }
        steps.Create("mountain pines", () => kit.Backdrop(() =>
        {
            // Arguments are evaluated left to right, so the size uses i before ++i raises it: the
            // first pine gets 8 and number 1, the fifth 12 and number 5, the sixth 8 again.
            int i = 0;
            foreach (var p in Land.Scatter(80, 70f, 190f, 7)) kit.SnowPine(p, 8f + i % 5, ++i);
        }), 3f);
        // Still empty when it is passed to MissionThreats.Plan below. The markers step fills it,
        // so entries can be read only in steps that run after that.
        var markers = new Dictionary<string, SceneObject>();
        steps.Create("markers", () => Markers(kit, markers), 0.5f);
        SceneObject spawn = null;
        steps.Create("spawn", () => spawn = kit.Marker("PlayerSpawn", SpawnPoint, SpawnYaw), 0.1f);
        // The spawn goes in as a function because the object does not exist yet while planning.
        // MissionGrounds.Settings is evaluated at once and throws if the table has no row for this
        // mission, before objectives and threats are planned.
        MissionSetup.Plan(steps, prepared, () => spawn, MissionGrounds.Settings(Number), refs =>
        {
            Mission5Enemies.Place(refs, markers);
            MissionThreats.PlaceWaves(refs, Mission.MissionTable.Get(Number), markers, WaveTriggerSize);
        }, looks);
        // The objectives at the markers, once the enemies stand on their posts.
        Objectives.MissionObjectives.Plan(steps, Mission.MissionTable.Get(Number));
        // The briefing and its flight, the pickups and the mission's threats at their markers.
        MissionThreats.Plan(steps, Mission.MissionTable.Get(Number), markers);
    }

    /// <summary>A low, cold sun over snow: bright, with blue shadows and a white haze up the valley.</summary>
    static void Winter()
    {
        // The negative Y tilts the light downwards: 0.5 over the vector's length of 0.987 is about
        // 30 degrees below the horizontal.
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.55f, -0.5f, 0.65f));
        RenderSettings.light.color = new Color(1f, 0.96f, 0.92f);
        RenderSettings.light.intensity = 0.85f;
        RenderSettings.light.ambient = new Color(0.46f, 0.52f, 0.64f);
        RenderSettings.light.groundAmbient = new Color(0.44f, 0.46f, 0.5f);
        RenderSettings.fog.enabled = true;
        RenderSettings.fog.color = new Color(0.8f, 0.85f, 0.92f);
        RenderSettings.fog.start = 30f;
        RenderSettings.fog.end = 230f;
        RenderSettings.skyColor = new Color(0.6f, 0.72f, 0.88f);
        RenderSettings.light.shadows = true;
    }

    static void Grounds(LevelKit kit)
    {
        var packed = Surface.Gravel.Tinted("Packed snow", new Color(1.25f, 1.3f, 1.4f));
        // Used twice: the areas go to the snow sheet, and floors are laid in them. The rectangles
        // meet without overlapping, the road ending at z 22 where the apron begins and the yard at
        // x -3.5 on the apron's west edge, so no two floors share a place at height 0.03.
        var patches = new (string name, Rect area, Surface surface, float top)[]
        {
            ("Valley Road", new Rect(-3.5f, -60f, 7f, 82f), packed, 0.03f),
            ("Hangar Apron", new Rect(-3.5f, 22f, 50f, 12f), packed, 0.03f),
            ("Barracks Yard", new Rect(-40f, 27.5f, 36.5f, 7f), packed, 0.03f),
        };
        // The sheet reaches 2 m past the base on each side. The patches and the lake are passed as
        // areas to leave open; a closed sheet at height 0 would cover the ice at -0.05.
        kit.Ground(Vector3.Zero, new Vector2(Half * 2 + 4, Half * 2 + 4), Surface.Snow, patches.Select(p => p.area).Append(Lake).ToArray(), "Snow Ground");
        foreach (var (name, area, surface, top) in patches)
            kit.Floor(new Vector3(area.Center.X, top, area.Center.Y), new Vector2(area.Width, area.Height), surface, 0.3f, name: name);
        // Poles with red tips mark the road's edges under the snow.
        var pole = Surface.Paint("Road pole", new Color(0.8f, 0.2f, 0.15f), SurfaceTags.Wood);
        // Runs from z -56 to 16, ten poles a side, and stops before the apron. At x 4.2 they stand
        // 0.7 m outside the road's edge.
        for (float z = -56f; z < 20f; z += 8f)
            foreach (var x in new[] { -4.2f, 4.2f })
                kit.Beam(new Vector3(x, 0f, z), new Vector3(x, 1.4f, z), 0.06f, pole, solid: false, name: "Road Pole");
    }

    static void ValleyBanks(LevelKit kit)
    {
        var bank = Surface.Snow.Tinted("Snow bank", new Color(0.9f, 0.92f, 0.96f));
        // The foot is at 56 and the crest at 61, so a bank climbs 10 m over 5 m, about 63 degrees.
        const float foot = Half - 4f, crest = Half + 1f, rise = 10f;
        kit.Slope(new Vector3(0, 0, foot), new Vector3(0, rise, crest), Half * 2 + 10f, bank, "Bank North");
        // The south bank stands back a little, behind the spawn.
        kit.Slope(new Vector3(0, 0, -Half + 1.5f), new Vector3(0, rise, -Half - 4f), Half * 2 + 10f, bank, "Bank South");
        kit.Slope(new Vector3(foot, 0, 0), new Vector3(crest, rise, 0), Half * 2 + 10f, bank, "Bank East");
        kit.Slope(new Vector3(-foot, 0, 0), new Vector3(-crest, rise, 0), Half * 2 + 10f, bank, "Bank West");
        var rock = Surface.Concrete.Tinted("Dark rock", new Color(0.5f, 0.5f, 0.55f));
        // Feeds both size and number: 3, 4 and 5 give 1.8, 2.4 and 3.0, and 6 starts again at 1.8.
        // Inserting a boulder changes those after it.
        int seed = 3;
        foreach (var (x, z) in new[] { (-54f, -10f), (54f, -40f), (52f, 12f), (-12f, -54f), (14f, -54f), (-54f, 46f), (6f, 54f) })
            kit.Boulder(new Vector3(x, 0f, z), 1.8f + seed % 3 * 0.6f, seed++, rock);
    }

    static void FrozenLake(LevelKit kit)
    {
        var c = Lake.Center;
        kit.Floor(new Vector3(c.X, -0.05f, c.Y), new Vector2(Lake.Width, Lake.Height), Surface.Ice, 0.4f, name: "Lake Ice");
        var rock = Surface.Concrete.Tinted("Shore rock", new Color(0.55f, 0.55f, 0.6f));
        int seed = 11;
        foreach (var (x, z) in new[] { (-26.5f, -38f), (-26.8f, -24f), (-40f, -17.6f), (-51f, -30f) })
            kit.Boulder(new Vector3(x, 0f, z), 1.2f + seed % 2 * 0.5f, seed++, rock);
        // A fishing hole with a stool, and a jetty out onto the ice.
        kit.Prop(Primitives.Cylinder(0.5f, 0.02f, 14), Surface.Water, new Vector3(c.X + 4f, -0.04f, c.Y - 3f), 0f, name: "Ice Hole");
        kit.Platform(new Vector3(-24f, 0.25f, -30f), new Vector2(6f, 2f), Surface.Wood, Surface.Wood, 0f, name: "Jetty");
    }

    static BuildingStyle Timber(int seed, float lit = 0.3f) => new()
    {
        walls = Surface.Wood.Tinted("Dark timber", new Color(0.7f, 0.62f, 0.55f)), roof = Surface.Snow, trim = Surface.Wood,
        windowSpacing = 3f, windowWidth = 1.1f, windowHeight = 0.9f, litWindows = lit, seed = seed,
    };

    static void Outpost(LevelKit kit)
    {
        // The hut's north wall comes out at z -9.5, which leaves the guard of Area1Post2, at z
        // -7.5, standing 2 m outside the door.
        var c = AreaCenters[0];
        kit.House(c + new Vector3(-2f, 0f, -4f), new Vector3(6f, 3f, 5f), Timber(21), new[] { Opening.Door(Side.North, 0f, 1.8f, 2.2f) }, Surface.Snow, 0f, "Outpost Hut");
        // The watch platform: a deck 4 m up on legs, railed but for its south side where the ladder comes up.
        kit.Platform(Watch + new Vector3(0f, 4f, 0f), new Vector2(3.2f, 3.2f), Surface.Wood, Surface.Wood, 0f, new[] { Side.North, Side.West, Side.East }, "Watch Platform");
        // Its 4 m match the height of the deck, and -1.7 puts it 0.1 m outside the deck's south
        // edge, the side left without a rail.
        kit.Ladder(Watch + new Vector3(0f, 0f, -1.7f), 4f, 0f, "Watch Ladder").AddComponent<Ladder>();
        kit.Sandbags(c + new Vector3(-3f, 0f, 4f), c + new Vector3(4f, 0f, 4f), 1f, "Outpost Sandbags North");
        kit.Sandbags(c + new Vector3(-6f, 0f, 2f), c + new Vector3(-6f, 0f, -2f), 1f, "Outpost Sandbags West");
        kit.CrateStack(c + new Vector3(3f, 0f, -6f), 2, 1, 2, 1f, seed: 6, name: "Outpost Crates");
        kit.Barrel(c + new Vector3(5f, 0f, -2f));
        kit.Lamp(c + new Vector3(1f, 0f, -0.5f), 4f, 0f, new Color(1f, 0.85f, 0.6f));
    }

    static void Checkpoint(LevelKit kit)
    {
        // The code below takes just Z from this point. The X values are fixed to the road, and the
        // posts in Mission5Enemies are absolute, so moving the checkpoint means moving those too.
        var c = CheckpointAt;
        kit.Barrier(new Vector3(-3.8f, 0.03f, c.Z), 7f, 90f, "Checkpoint Barrier");
        kit.Building(new Vector3(6.5f, 0f, c.Z + 1f), new Vector3(3f, 2.8f, 3f), 1,
            new BuildingStyle { walls = Surface.Concrete, roof = Surface.Snow, windowSpacing = 0f, parapetHeight = 0.2f },
            new[] { Opening.Door(Side.West, 0f, 1.8f, 2.2f), Opening.Window(Side.South, 0f, 1.4f, 1.1f, 1f) }, name: "Checkpoint Booth");
        var block = Surface.Concrete.Tinted("Block", new Color(0.8f, 0.8f, 0.78f));
        // The first three alternate left and right on the road, so a vehicle must weave; the other
        // two stand beside it. The centre height of 0.45 is half the 0.9 m box, which therefore
        // rests on the ground.
        foreach (var (x, z) in new[] { (-2f, 7f), (2f, 10f), (-2f, 13f), (-7f, -2f), (7f, -4f) })
            kit.Prop(Primitives.Box(new Vector3(2.4f, 0.9f, 0.8f), 0.5f), block, new Vector3(x, 0.45f, c.Z + z), 0f, (Vector3.Zero, new Vector3(2.4f, 0.9f, 0.8f)), name: "Road Block");
        kit.Sandbags(new Vector3(-9f, 0f, c.Z + 5f), new Vector3(-6f, 0f, c.Z + 9f), 1f, "Checkpoint Sandbags");
        kit.Truck(new Vector3(10f, 0f, c.Z + 9f), 160f, new Color(0.85f, 0.86f, 0.88f), "Checkpoint Truck");
        kit.Sign("CHECKPOINT", new Vector3(6.5f, 2.4f, c.Z - 0.56f), 0f, 0.3f, new Color(0.15f, 0.15f, 0.15f), "Checkpoint Sign");
        kit.WarningSign(new Vector3(-5f, 0f, c.Z - 6f), 180f, "HALT");
    }

    static void Barracks(LevelKit kit)
    {
        kit.House(Hut1, HutSize, Timber(31, 0.5f), new[] { Opening.Door(Side.North, 2f, 1.8f, 2.2f), Opening.Door(Side.South, -4f, 1.8f, 2.2f) }, Surface.Snow, 0f, "Barracks Hut 1");
        kit.House(Hut2, HutSize, Timber(32, 0.5f), new[] { Opening.Door(Side.South, 0f, 1.8f, 2.2f) }, Surface.Snow, 0f, "Barracks Hut 2");
        // Hut 2's bunks stand at its north wall, away from its single south door. The centre
        // height of 0.35 puts the underside of a 0.5 m high bunk at 0.1.
        foreach (var (hut, n) in new[] { (Hut1, 1), (Hut2, 2) })
            for (int i = 0; i < 3; i++)
                kit.Prop(Primitives.Box(new Vector3(0.9f, 0.5f, 2f)), Surface.Metal, hut + new Vector3(-6f + i * 2.2f, 0.35f, n == 1 ? -2f : 1.8f), 0f,
                    (Vector3.Zero, new Vector3(0.9f, 0.5f, 2f)), name: "Bunk");
        kit.Beam(new Vector3(-16f, 0f, 20f), new Vector3(-16f, 9f, 20f), 0.12f, Surface.Metal, name: "Flagpole");
        kit.Prop(Primitives.Box(new Vector3(0.03f, 1.1f, 1.7f)), Surface.Paint("Flag", new Color(0.6f, 0.15f, 0.12f), SurfaceTags.Wood), new Vector3(-16f, 8.3f, 20.9f), 0f, name: "Flag");
        kit.CrateStack(new Vector3(-12f, 0f, 36f), 2, 2, 2, 1.1f, seed: 17, name: "Barracks Crates");
        foreach (var (x, z) in new[] { (-40f, 30f), (-19.5f, 30.5f) }) kit.Barrel(new Vector3(x, 0.03f, z));
        kit.Lamp(new Vector3(-24f, 0.03f, 28f), 4.5f, 180f, new Color(1f, 0.85f, 0.6f));
    }

    static void Hangars(LevelKit kit)
    {
        var steel = Surface.Metal.Tinted("Hangar steel", new Color(0.7f, 0.75f, 0.72f));
        kit.Hangar(Hangar1, HangarSize, 0f, steel, 10f, "Hangar 1");
        kit.Hangar(Hangar2, HangarSize, 0f, steel, 10f, "Hangar 2");
        kit.Sign("1", Hangar1 + new Vector3(0f, HangarSize.Y + 1.8f, -HangarSize.Z * 0.5f - 0.1f), 0f, 1.5f, new Color(0.9f, 0.9f, 0.2f), "Hangar Number 1");
        kit.Sign("2", Hangar2 + new Vector3(0f, HangarSize.Y + 1.8f, -HangarSize.Z * 0.5f - 0.1f), 0f, 1.5f, new Color(0.9f, 0.9f, 0.2f), "Hangar Number 2");
        // A snow plough and fuel drums in the first hangar, crates in the second.
        kit.Truck(Hangar1 + new Vector3(-3f, 0.1f, 4f), 0f, new Color(0.9f, 0.55f, 0.1f), "Plough Truck");
        foreach (var (dx, dz) in new[] { (4.5f, 6f), (5.1f, 6.5f), (4.6f, 7.2f) }) kit.Barrel(Hangar1 + new Vector3(dx, 0.1f, dz));
        // At +3.5 the crates keep clear of WaveSpawner2, which Markers puts at -2 from the same
        // centre.
        kit.CrateStack(Hangar2 + new Vector3(3.5f, 0.1f, 5f), 2, 2, 3, seed: 23, name: "Hangar Crates");
        kit.Floodlight(new Vector3(28f, 0.03f, 20.5f), 8f, 0f, new Color(1f, 0.95f, 0.85f), 8f, "Apron Floodlight");
    }

    static void Pines(LevelKit kit)
    {
        // Stands of pine on the slopes and round the lake, kept off the road and the buildings.
        var spots = new (float x, float z)[]
        {
            (-20f, -50f), (-14f, -44f), (-22f, -36f), (-18f, -12f), (-30f, -8f), (-44f, -6f), (-50f, 4f), (-52f, 16f), (-46f, 50f), (-30f, 50f),
            (-12f, 48f), (10f, -48f), (16f, -40f), (30f, -42f), (44f, -34f), (50f, -20f), (44f, -4f), (52f, 24f), (50f, 36f), (30f, 8f), (20f, 14f),
            (-12f, 10f), (-14f, -28f), (-24f, -46f), (40f, -50f), (-40f, 10f), (-8f, -6f),
        };
        int seed = 1;
        foreach (var (x, z) in spots) kit.SnowPine(new Vector3(x, 0f, z), 7f + seed % 5, seed++);
    }

    static void Markers(LevelKit kit, Dictionary<string, SceneObject> m)
    {
        MissionGrounds.Numbered(kit, m, "AreaCenter", AreaCenters);
        // Makes Area1Post1 to Area3Post5, 14 markers for areas of 4, 5 and 5 posts.
        // Mission5Enemies.Post builds the same names from its own numbers, so a new soldier needs
        // an entry in both tables.
        for (int a = 0; a < Mission5Enemies.AreaPosts.Length; a++)
            for (int k = 0; k < Mission5Enemies.AreaPosts[a].Length; k++)
            {
                var (at, yaw) = Mission5Enemies.AreaPosts[a][k];
                MissionGrounds.Mark(kit, m, $"Area{a + 1}Post{k + 1}", at, yaw);
            }
        MissionGrounds.Mark(kit, m, "WaveTrigger", WaveTrigger, 0f);
        MissionGrounds.Mark(kit, m, "WaveSpawner1", Hangar1 + new Vector3(2f, 0.1f, 4f), 180f);
        MissionGrounds.Mark(kit, m, "WaveSpawner2", Hangar2 + new Vector3(-2f, 0.1f, 3f), 180f);
        MissionGrounds.Numbered(kit, m, "SnowmanSpot", new Vector3[]
        {
            new(-6f, 0f, -46f), new(6f, 0f, -36f), new(-6f, 0f, -18f), new(6f, 0f, -10f), new(-6.5f, 0f, 16f), new(6f, 0f, 18f),
        });
        MissionGrounds.Routes(m, Mission5Enemies.Routes);
        // The flight starts 55 m south of the base and ends 4 m up near the spawn. The first yaw
        // follows (20, 107), about 11 degrees; the last point repeats the one before it, about
        // -172, looking back towards the spawn.
        MissionGrounds.PickupsAndFlight(kit, m,
            new Vector3[] { new(-2f, 0.03f, -40f), new(12f, 0f, -16f), new(-10f, 0f, 2f), new(-20f, 0.03f, 31f), new(26f, 0.03f, 26f) },
            new Vector3[] { new(0f, 45f, -115f), new(20f, 16f, -8f), new(0f, 14f, 3f), new(-38f, 16f, -30f), new(-26f, 18f, 31f), new(28f, 22f, 44f), new(2f, 26f, 32f), new(2f, 8f, -44f), new(1f, 4f, -51f) });
    }
}
