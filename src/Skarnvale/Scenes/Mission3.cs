/*
 * Queues the loading of the third mission on a SceneSteps list and builds its rail depot in code.
 * Plan registers the prepared textures, hill meshes and character looks, then the creation steps,
 * whose lambdas share the LevelKit made by "grounds", the marker dictionary and the spawn object.
 * The builder methods each add one area of the depot to the kit and hold no state. They place
 * things from the public positions at the top of the class, which the bomb markers use too, so
 * buildings and objectives move together. Positions are metres from the depot's centre, with +X
 * east and +Z north.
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
/// Mission 3: the Vale rail depot on an overcast morning, 120 × 120 m inside its concrete wall. The player stands
/// on the access road inside the south gate, looking north across the marked minefield. Past it: the turbine hall
/// west of the road, the signal box east of it and the transformer yard in the south-east corner; then three
/// tracks running east and west with goods wagons and a tanker; north of them the goods shed, coal heaps and the
/// container stacks. A bomb is hidden by the tanker, in the signal box and in the turbine hall.
/// </summary>
public static class Mission3
{
    public const int Number = 3;
    /// <summary>
    /// The wall, the ground, the hill ring and the ends of the tracks follow this value; most other
    /// positions are literals and do not.
    /// </summary>
    public const float Half = 60f;
    /// <summary>
    /// The height matches the top of the access road at 0.03. The point is 6 m inside the south
    /// wall and 7 m short of the minefield, so the player doesn't start among the mines.
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(0f, 0.03f, -54f);
    public const float SpawnYaw = 0f;

    /// <summary>The minefield across the road (X/Z).</summary>
    public static readonly Rect Minefield = new(-14f, -47f, 28f, 15f);
    /// <summary>
    /// Z of the three tracks, from south to north. The road markings leave a gap for them, and the
    /// wagons use the second and third entries by index, so keep at least three and keep the order.
    /// </summary>
    public static readonly float[] Tracks = { 0f, 6.5f, 13f };
    /// <summary>
    /// Its Z repeats Tracks[1] as a literal, so a change to the middle track has to be made here
    /// too.
    /// </summary>
    public static readonly Vector3 TankerAt = new(-22f, 0.05f, 6.5f);
    public static readonly Vector3 SignalBox = new(18f, 0f, -12f), SignalBoxSize = new(7f, 7f, 6f);
    public static readonly Vector3 TurbineHall = new(-36f, 0f, -20f), TurbineHallSize = new(30f, 12f, 20f);
    public static readonly Vector3 TransformerYard = new(38f, 0f, -34f);

    /// <summary>
    /// One instance serves the hill meshes, the patches and the scattered trees, so that they all
    /// come from the same relief.
    /// </summary>
    static readonly HillRing Land = new() { half = Half, scale = 45f, steepness = 1.1f, seed = 23, surface = Surface.Grass.Tinted("Wet grass", new Color(0.8f, 0.9f, 0.85f)) };

    /// <summary>
    /// Registers the steps in the order they depend on one another. The locals kit, markers and
    /// spawn are filled while the steps run, so nothing in this method's own body may use their
    /// contents.
    /// </summary>
    public static void Plan(SceneSteps steps)
    {
        steps.WhenLive("overcast light", Overcast);
        var surfaces = steps.Prepare("surface textures", Surface.MakeAll, 40f);
        var hills = steps.Prepare("hill meshes", Land.Meshes, 3f);
        var prepared = MissionSetup.Prepare(steps);
        var looks = Mission3Enemies.Prepare(steps);
        LevelKit kit = null;
        // Waits for the surface textures and then makes the kit. The building steps below read
        // that variable, so a new one has to come after this step.
        steps.Create("grounds", surfaces, _ => { kit = new LevelKit("Mission3 Level"); Grounds(kit); }, 2f);
        steps.Create("depot wall", () => DepotWall(kit), 1f);
        steps.Create("minefield", () => MinefieldMarks(kit), 1f);
        steps.Create("tracks", () => TracksAndWagons(kit), 8f);
        steps.Create("turbine hall", () => TurbineHallBuilding(kit), 5f);
        steps.Create("signal box", () => SignalBoxBuilding(kit), 2f);
        steps.Create("transformer yard", () => TransformerYardPieces(kit), 3f);
        steps.Create("goods yard", () => GoodsYard(kit), 6f);
        steps.Create("south yard", () => SouthYard(kit), 3f);
        steps.Create("lamps", () => Lamps(kit), 2f);
        for (int i = 0; i < Land.Patches.Count; i++)
        {
            // A separate copy for each lambda; the loop's own variable would have reached
            // Patches.Count by the time the steps run.
            int patch = i;
            steps.Create(Land.Patches[i].name, hills, h => Land.Place(kit, patch, h[patch]), 1f);
        }
        steps.Create("trees", () => kit.Backdrop(() =>
        {
            // The height reads i before ++i raises it, so the first tree is 7 m with seed 1.
            // Heights then cycle through 7 to 11 m while the seeds go on counting.
            int i = 0;
            foreach (var p in Land.Scatter(70, 70f, 200f, 5)) kit.Tree(p, 7f + i % 5, ++i);
        }), 3f);
        // Handed over empty and filled by the "markers" step. Enemy placement and the threats hold
        // this same instance.
        var markers = new Dictionary<string, SceneObject>();
        steps.Create("markers", () => Markers(kit, markers), 0.5f);
        SceneObject spawn = null;
        steps.Create("spawn", () => spawn = kit.Marker("PlayerSpawn", SpawnPoint, SpawnYaw), 0.1f);
        // The lambda defers reading spawn, which is still null here.
        MissionSetup.Plan(steps, prepared, () => spawn, MissionGrounds.Settings(Number), refs => Mission3Enemies.Place(refs, markers), looks);
        // The objectives at the markers, once the enemies stand on their posts.
        Objectives.MissionObjectives.Plan(steps, Mission.MissionTable.Get(Number));
        // The briefing and its flight, the pickups and the mission's threats at their markers.
        MissionThreats.Plan(steps, Mission.MissionTable.Get(Number), markers);
    }

    /// <summary>A low grey sky with no sun to speak of: flat light, no shadows, and a damp haze that closes in.</summary>
    static void Overcast()
    {
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.35f, -0.8f, 0.45f));
        RenderSettings.light.color = new Color(0.8f, 0.82f, 0.86f);
        RenderSettings.light.intensity = 0.55f;
        RenderSettings.light.ambient = new Color(0.46f, 0.48f, 0.52f);
        RenderSettings.light.groundAmbient = new Color(0.30f, 0.30f, 0.30f);
        RenderSettings.fog.enabled = true;
        RenderSettings.fog.color = new Color(0.6f, 0.62f, 0.65f);
        RenderSettings.fog.start = 15f;
        // The diagonal of the depot is about 170 m, so the far corner is lost in the haze just as
        // it comes into view from the opposite one.
        RenderSettings.fog.end = 170f;
        RenderSettings.skyColor = new Color(0.56f, 0.59f, 0.63f);
        // Must be set even though it only turns something off: the settings are shared, and
        // mission 2 switches shadows on.
        RenderSettings.light.shadows = false;
    }

    static void Grounds(LevelKit kit)
    {
        // The road's top is 1 cm above the other patches because it crosses the Goods Apron
        // between z = 22 and 28; at equal heights the two would flicker. The Hall Apron runs from
        // the hall's east face at x = -21 to the road's edge at x = -4, so it must follow if the
        // hall moves.
        var patches = new (string name, Rect area, Surface surface, float top)[]
        {
            ("Access Road", new Rect(-4f, -62f, 8f, 90f), Surface.Asphalt, 0.03f),
            ("Hall Apron", new Rect(-21f, -26f, 17f, 12f), Surface.Concrete, 0.02f),
            ("Signal Box Path", new Rect(4f, -16f, 10.5f, 3f), Surface.Concrete, 0.02f),
            ("Goods Apron", new Rect(-16f, 22f, 32f, 8f), Surface.Concrete, 0.02f),
            ("Coal Yard", new Rect(-58f, 26f, 22f, 20f), Surface.Gravel, 0.02f),
        };
        // 124 m wide, 2 m past the wall on each side, which is also where the access road begins
        // at z = -62.
        kit.Ground(Vector3.Zero, new Vector2(Half * 2 + 4, Half * 2 + 4), Surface.Dirt, patches.Select(p => p.area).ToArray(), "Depot Ground");
        foreach (var (name, area, surface, top) in patches)
            kit.Floor(new Vector3(area.Center.X, top, area.Center.Y), new Vector2(area.Width, area.Height), surface, 0.3f, name: name);
        // Dashes 2 m long, one every 4 m. A dash is left out if its middle, z + 1, lies within 3 m
        // of a track: those starting at z = -2, 2, 6, 10 and 14 go, the one at 2 because exactly 3
        // m does not pass. The line therefore breaks off at z = -4 and resumes at 18.
        var lines = new List<(Vector3, Vector3, float)>();
        for (float z = -58f; z < 26f; z += 4f)
            if (Tracks.All(t => MathF.Abs(z + 1f - t) > 3f)) lines.Add((new Vector3(0, 0.03f, z), new Vector3(0, 0.03f, z + 2f), 0.15f));
        kit.Markings(lines, new Color(0.82f, 0.8f, 0.7f), "Road Markings");
    }

    static void DepotWall(LevelKit kit)
    {
        // gate is half the opening, so 10 m of the south side is left to the fence that closes it.
        const float h = 3.2f, t = 0.35f, gate = 5f;
        var wall = Surface.Concrete.Tinted("Depot wall", new Color(0.85f, 0.85f, 0.82f));
        // Corners run south-west, south-east, north-east, north-west, and the wall pieces below
        // are joined by these indices.
        var c = new[] { new Vector3(-Half, 0, -Half), new Vector3(Half, 0, -Half), new Vector3(Half, 0, Half), new Vector3(-Half, 0, Half) };
        kit.Wall(c[0], new Vector3(-gate, 0, -Half), h, t, wall, "Wall South-west", Surface.Concrete);
        kit.Wall(new Vector3(gate, 0, -Half), c[1], h, t, wall, "Wall South-east", Surface.Concrete);
        kit.Wall(c[1], c[2], h, t, wall, "Wall East", Surface.Concrete);
        kit.Wall(c[2], c[3], h, t, wall, "Wall North", Surface.Concrete);
        kit.Wall(c[3], c[0], h, t, wall, "Wall West", Surface.Concrete);
        kit.Fence(new Vector3(-gate, 0, -Half), new Vector3(gate, 0, -Half), 2.8f, "Gate");
        kit.Sign("VALE DEPOT", new Vector3(-12f, 2.2f, -Half + 0.2f), 180f, 0.6f, new Color(0.2f, 0.22f, 0.25f), "Depot Sign");
    }

    /// <summary>
    /// Marks the field from the Minefield rectangle. These are visible signs of it; the places of
    /// the mines themselves are the "MineSpot" markers further down.
    /// </summary>
    static void MinefieldMarks(LevelKit kit)
    {
        var f = Minefield;
        // The Rect's Y is Z in the world, which gives x -14 to 14 and z -47 to -32. The gaps in
        // the tape at ±4.5 leave half a metre beside the 8 m road.
        float x0 = f.X, x1 = f.X + f.Width, z0 = f.Y, z1 = f.Y + f.Height;
        // Tape round the field, open where the road enters and leaves it.
        kit.Tape(new Vector3(x0, 0, z0), new Vector3(-4.5f, 0, z0), "Minefield Tape South-west");
        kit.Tape(new Vector3(4.5f, 0, z0), new Vector3(x1, 0, z0), "Minefield Tape South-east");
        kit.Tape(new Vector3(x0, 0, z1), new Vector3(-4.5f, 0, z1), "Minefield Tape North-west");
        kit.Tape(new Vector3(4.5f, 0, z1), new Vector3(x1, 0, z1), "Minefield Tape North-east");
        kit.Tape(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1), "Minefield Tape West");
        kit.Tape(new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), "Minefield Tape East");
        // Here the yaw points away from the field, 180 on the south side and -90 on the west, so
        // that the warnings face whoever approaches. This is the opposite of kit.Sign, where 0 is
        // read from the south.
        foreach (var (x, z, yaw) in new[] { (-5.5f, z0 - 0.6f, 180f), (5.5f, z0 - 0.6f, 180f), (x0 - 0.6f, -40f, -90f), (x1 + 0.6f, -38f, 90f), (-5.5f, z1 + 0.6f, 0f) })
            kit.WarningSign(new Vector3(x, 0f, z), yaw, "DANGER\nMINES");
        // Blast craters of earlier mines: dark scorched patches.
        var scorch = Surface.Paint("Scorched earth", new Color(0.2f, 0.18f, 0.16f), SurfaceTags.Dirt);
        // Flat discs 2 cm thick, centred at 1 cm so that they rest on the ground. They have no
        // collider and lie clear of the road.
        foreach (var (x, z) in new[] { (-10f, -38f), (8f, -43.5f), (11f, -36f) })
            kit.Prop(Primitives.Cylinder(1.3f, 0.02f, 14), scorch, new Vector3(x, 0.01f, z), 0f, name: "Crater");
    }

    static void TracksAndWagons(LevelKit kit)
    {
        // The rails end 3 m short of the wall, at x = ±57.
        foreach (var z in Tracks) kit.Track(new Vector3(-Half + 3f, 0f, z), new Vector3(Half - 3f, 0f, z), $"Track {z:0.#}");
        // The buffers are centred at ±56.4, just inside the ends of the rails, and block the way
        // with a collider of the same size as the mesh.
        foreach (var z in Tracks)
            foreach (var x in new[] { -Half + 3.6f, Half - 3.6f })
                kit.Prop(Primitives.Box(new Vector3(0.6f, 1.1f, 2.4f), 0.5f), Surface.Hazard, new Vector3(x, 0.55f, z), 0f, (Vector3.Zero, new Vector3(0.6f, 1.1f, 2.4f)), name: "Buffer Stop");
        var paints = new[] { new Color(0.55f, 0.3f, 0.22f), new Color(0.35f, 0.42f, 0.35f), new Color(0.5f, 0.5f, 0.52f) };
        float north = Tracks[2];
        // The second number is an index into paints and must stay within 0 to 2.
        foreach (var (x, i) in new[] { (-34f, 0), (-21.5f, 1), (24f, 2), (36.5f, 0) })
            kit.Wagon(new Vector3(x, 0.05f, north), 90f, paints[i], $"Wagon {x:0}");
        kit.Tanker(TankerAt, 90f, new Color(0.25f, 0.25f, 0.27f), "Tanker");
        // On the tanker's south flank and readable from the south, the side from which the player
        // comes.
        kit.Sign("FLAMMABLE", TankerAt + new Vector3(0f, 2.6f, -1.42f), 0f, 0.35f, new Color(0.9f, 0.6f, 0.1f), "Tanker Warning");
        kit.Wagon(new Vector3(30f, 0.05f, Tracks[1]), 90f, paints[1], "Wagon East");
        // Catenary masts along the tracks.
        var mast = Surface.Paint("Mast", new Color(0.4f, 0.42f, 0.4f), SurfaceTags.Metal);
        // Gives five masts, at x = -48, -24, 0, 24 and 48. The steps are exact in a float, so the
        // <= test does reach the last one.
        for (float x = -48f; x <= 48f; x += 24f)
        {
            kit.Beam(new Vector3(x, 0f, -2.6f), new Vector3(x, 7f, -2.6f), 0.3f, mast, name: "Catenary Mast");
            // Reaches from 2.6 m south of the first track to 2.6 m north of the last, so it spans
            // all three. It is not solid, unlike the mast; its ends are literals and don't follow
            // Tracks.
            kit.Beam(new Vector3(x, 6.8f, -2.6f), new Vector3(x, 6.8f, 15.6f), 0.2f, mast, solid: false, name: "Catenary Arm");
        }
    }

    static void TurbineHallBuilding(LevelKit kit)
    {
        var c = TurbineHall;
        var s = TurbineHallSize;
        // The wide east door opens on the apron and the road. The steps below place the contents
        // relative to the hall's centre, with 0.1 as the floor height.
        kit.Building(c, s, 2, new BuildingStyle { walls = Surface.Brick, roof = Surface.Metal, trim = Surface.Concrete, windowSpacing = 4.5f, windowWidth = 2.2f, windowHeight = 2.4f, windowSill = 3f, seed = 7 },
            new[] { Opening.Door(Side.East, -2f, 4f, 4.5f), Opening.Door(Side.North, -8f, 1.8f, 2.3f) }, name: "Turbine Hall");
        kit.Sign("TURBINE HALL", c + new Vector3(s.X * 0.5f + 0.08f, 9.5f, 0f), -90f, 0.9f, new Color(0.9f, 0.86f, 0.76f), "Turbine Hall Sign");
        var casing = Surface.Paint("Turbine casing", new Color(0.3f, 0.45f, 0.55f), SurfaceTags.Metal);
        // The turbines stand at x offsets -9, -1 and 7. The bomb marker in the hall has the middle
        // one's offset of -1 and lies 1.5 m in front of its base, so a change of spacing affects
        // it.
        for (int i = 0; i < 3; i++)
        {
            var at = c + new Vector3(-9f + i * 8f, 0.1f, 3.5f);
            kit.Prop(TurbineMesh(), casing, at, 0f, (new Vector3(0, 1.4f, 0), new Vector3(2.6f, 2.8f, 6.5f)), name: $"Turbine {i + 1}");
        }
        // The gallery's floor is at 4 m and covers z offsets 7.3 to 9.7, along the north wall and
        // behind the turbines' 7 m bases.
        kit.Platform(c + new Vector3(0f, 4f, 8.5f), new Vector2(26f, 2.4f), Surface.Grating, Surface.Metal, 0f, new[] { Side.South }, "Hall Gallery");
        // Climbs from the floor at z offset 0.9 to the gallery's south edge: 8.5 - 1.2 = 7.3 at a
        // height of 4 m. Both numbers repeat the gallery's, so change them together or the stairs
        // end in the air. At x = -11.5 the flight clears the first turbine by under half a metre.
        kit.Stairs(c + new Vector3(-11.5f, 0.1f, 8.5f - 2f - 5.6f), c + new Vector3(-11.5f, 4f, 8.5f - 1.2f), 1.3f, Surface.Metal, "Hall Stairs");
        kit.CrateStack(c + new Vector3(10f, 0.1f, -6f), 2, 2, 2, seed: 13, name: "Hall Crates");
        // Used for three lamps set 0.45 m below the hall's full height.
        var hallLight = Surface.Glow("Hall light", new Color(0.95f, 0.95f, 1f));
        for (int i = 0; i < 3; i++)
            kit.Prop(Primitives.Box(new Vector3(0.4f, 0.1f, 3f)), hallLight, c + new Vector3(-9f + i * 9f, s.Y - 0.45f, -2f), 0f, name: "Hall Light");
    }

    /// <summary>
    /// One mesh for all three turbines, with its origin on the floor. The collider given where it
    /// is placed is a simpler box, 2.8 m high, that leaves out the pipe on top.
    /// </summary>
    static Mesh TurbineMesh()
    {
        var b = new MeshBuilder();
        b.Append(Primitives.Box(new Vector3(2.8f, 0.6f, 7f)), Matrix4x4.CreateTranslation(0, 0.3f, 0), new Color32(150, 150, 150));
        // The cylinder stands upright by default, so a quarter turn about X lays it along Z before
        // it is moved. With radius 1.2 and centre height 1.8 its underside rests on the 0.6 m
        // base.
        b.Append(Primitives.Cylinder(1.2f, 5.5f, 20), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.8f, 0));
        // Runs from z = 2.6 to 3.8 while the casing ends at 2.75, so it overlaps a little and
        // shows as a narrower nose.
        b.Append(Primitives.Cylinder(0.7f, 1.2f, 16), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 1.8f, 3.2f), new Color32(200, 200, 200));
        // Starts at 2.8 m, 0.2 m inside the top of the casing, so that no gap shows on the curve.
        b.Append(Primitives.Cylinder(0.2f, 1.6f, 10), Matrix4x4.CreateTranslation(0, 3.6f, -1.5f), new Color32(120, 120, 120));
        return b.ToMesh("Turbine");
    }

    static void SignalBoxBuilding(LevelKit kit)
    {
        var c = SignalBox;
        var s = SignalBoxSize;
        // The door is on the west side, where the path comes from the road. The gap in the roof's
        // edge on the north side has the same 1.5 offset as the ladder below, and the two must
        // stay in line for the climb to reach the roof.
        kit.Building(c, s, 2, new BuildingStyle { walls = Surface.Brick, roof = Surface.Gravel, trim = Surface.Plaster, windowSpacing = 1.8f, windowWidth = 1.4f, windowHeight = 1.3f, windowSill = 1.2f, litWindows = 0.5f, seed = 4 },
            new[] { Opening.Door(Side.West, -1f, 1.8f, 2.3f), Opening.RoofGap(Side.North, 1.5f, s.Y) }, name: "Signal Box");
        kit.Ladder(c + new Vector3(1.5f, 0f, s.Z * 0.5f + 0.1f), s.Y, 180f, "Signal Box Ladder").AddComponent<Ladder>();
        kit.Sign("SIGNAL BOX", c + new Vector3(-s.X * 0.5f - 0.06f, 3.2f, 0f), 90f, 0.45f, new Color(0.9f, 0.88f, 0.8f), "Signal Box Sign");
        // The lever frame inside.
        var red = Surface.Paint("Lever red", new Color(0.7f, 0.15f, 0.1f), SurfaceTags.Metal);
        // Centred at 0.35 m with a height of 0.5 m, so it stands on the floor at 0.1 and its top,
        // at 0.6, is where the levers begin.
        kit.Prop(Primitives.Box(new Vector3(4f, 0.5f, 0.6f)), Surface.Metal, c + new Vector3(0.5f, 0.35f, 2f), 0f, (Vector3.Zero, new Vector3(4f, 0.5f, 0.6f)), name: "Lever Frame");
        // Eight levers 0.48 m apart, from -1.2 to 2.16, which fits on the 4 m frame. Their tops
        // lean 0.15 m north, and they are not solid; the frame below them is what stops the
        // player.
        for (int i = 0; i < 8; i++)
            kit.Beam(c + new Vector3(-1.2f + i * 0.48f, 0.6f, 2f), c + new Vector3(-1.2f + i * 0.48f, 1.5f, 2.15f), 0.06f, red, solid: false, name: "Lever");
    }

    static void TransformerYardPieces(LevelKit kit)
    {
        var c = TransformerYard;
        float w = 20f, d = 16f;
        // Works out to x 28 to 48 and z -42 to -26.
        float x0 = c.X - w * 0.5f, x1 = c.X + w * 0.5f, z0 = c.Z - d * 0.5f, z1 = c.Z + d * 0.5f;
        kit.Fence(new Vector3(x0, 0, z0), new Vector3(x1, 0, z0), 2.4f, "Yard Fence South");
        kit.Fence(new Vector3(x1, 0, z0), new Vector3(x1, 0, z1), 2.4f, "Yard Fence East");
        // Stops 6 m short of the north-east corner, and the west fence stops 6 m short of the
        // north-west one. These are the two ways into the yard, so closing either changes the
        // routes open to the player.
        kit.Fence(new Vector3(x0, 0, z1), new Vector3(x1 - 6f, 0, z1), 2.4f, "Yard Fence North");
        kit.Fence(new Vector3(x0, 0, z0), new Vector3(x0, 0, z1 - 6f), 2.4f, "Yard Fence West");
        // 0.6 m smaller than the yard, so the gravel ends 0.3 m inside the fence line.
        kit.Floor(new Vector3(c.X, 0.02f, c.Z), new Vector2(w - 0.6f, d - 0.6f), Surface.Gravel, 0.04f, name: "Yard Gravel");
        for (int i = 0; i < 3; i++) kit.Transformer(c + new Vector3(-6f + i * 6f, 0.02f, 2.5f), 0f, $"Transformer {i + 1}");
        kit.WarningSign(new Vector3(x0 - 0.4f, 0f, c.Z - 3f), -90f, "DANGER\nHIGH VOLTAGE");
        var steel = Surface.Paint("Pylon steel", new Color(0.55f, 0.57f, 0.58f), SurfaceTags.Metal);
        // Two pylons in the southern half, clear of the row of transformers. Each has four legs
        // that lean inwards: 0.9 m from the middle at the foot and 0.9 × 0.3 = 0.27 m at 9 m up.
        foreach (var x in new[] { c.X - 7f, c.X + 7f })
        {
            var foot = new Vector3(x, 0f, c.Z - 4.5f);
            foreach (var (dx, dz) in new[] { (-0.9f, -0.9f), (0.9f, -0.9f), (-0.9f, 0.9f), (0.9f, 0.9f) })
                kit.Beam(foot + new Vector3(dx, 0f, dz), foot + new Vector3(dx * 0.3f, 9f, dz * 0.3f), 0.14f, steel, name: "Pylon Leg");
            kit.Beam(foot + new Vector3(-3f, 8f, 0f), foot + new Vector3(3f, 8f, 0f), 0.2f, steel, solid: false, name: "Pylon Arm");
        }
    }

    static void GoodsYard(LevelKit kit)
    {
        // The south wall is at z = 37 - 6 = 31, a metre beyond the apron. The wide door is centred
        // at x = -5, which the sign above it and the depth of 31 - 0.05 repeat as literals.
        kit.Building(new Vector3(0f, 0f, 37f), new Vector3(26f, 7f, 12f), 1,
            new BuildingStyle { walls = Surface.Brick.Tinted("Dark brick", new Color(0.8f, 0.75f, 0.75f)), roof = Surface.Metal, windowSpacing = 5f, windowWidth = 2f, windowHeight = 1f, windowSill = 4.5f, seed = 9 },
            new[] { Opening.Door(Side.South, -5f, 4f, 4.2f), Opening.Door(Side.South, 6f, 1.8f, 2.3f) }, name: "Goods Shed");
        kit.Sign("GOODS", new Vector3(-5f, 5.3f, 31f - 0.05f), 0f, 0.7f, new Color(0.9f, 0.88f, 0.8f), "Goods Shed Sign");
        kit.CrateStack(new Vector3(-6f, 0.1f, 39f), 3, 2, 2, seed: 5, name: "Shed Crates");
        var coal = Surface.Gravel.Tinted("Coal", new Color(0.3f, 0.3f, 0.32f));
        // Both heaps have to fit within the "Coal Yard" patch, x -58 to -36 and z 26 to 46, to
        // stand on gravel.
        kit.Heap(new Vector3(-50f, 0.02f, 40f), 5f, 3.2f, coal, 3, "Coal Heap");
        kit.Heap(new Vector3(-42f, 0.02f, 32f), 3.5f, 2f, coal, 4, "Coal Heap Small");
        // tint 0 passes null in place of a surface, 1 a blue tint and 2 an orange one. The number
        // is part of the tinted surface's name, so the two colours have different names.
        foreach (var (x, z, yaw, tint) in new[] { (38f, 26f, 0f, 0), (41f, 26.3f, 0f, 1), (38.5f, 34f, 90f, 2), (46f, 40f, 15f, 0) })
            kit.Container(new Vector3(x, 0f, z), yaw, tint == 0 ? null : Surface.Metal.Tinted("Container " + tint, tint == 1 ? new Color(0.4f, 0.55f, 0.8f) : new Color(0.8f, 0.55f, 0.3f)));
        // A water tower for the engines, and sleepers stacked by the tracks.
        kit.Prop(Primitives.Cylinder(2.6f, 3.5f, 20), Surface.Rust, new Vector3(-25f, 6.5f + 1.75f, 30f), 0f, (Vector3.Zero, new Vector3(5f, 3.5f, 5f)), name: "Water Tank");
        // The legs end at 6.5 m, the underside of the tank. At ±1.8 they stand 2.55 m from its
        // axis, just within its radius of 2.6.
        foreach (var (dx, dz) in new[] { (-1.8f, -1.8f), (1.8f, -1.8f), (-1.8f, 1.8f), (1.8f, 1.8f) })
            kit.Beam(new Vector3(-25f + dx, 0f, 30f + dz), new Vector3(-25f + dx, 6.5f, 30f + dz), 0.25f, Surface.Metal, name: "Water Tower Leg");
        // Three stacks of four layers. A layer is 0.22 m high and the first is centred at half
        // that, so they rest on one another without gaps; odd layers shift 0.35 m to look roughly
        // piled.
        foreach (var (x, z) in new[] { (-12f, -6f), (14f, 19f), (-45f, -5f) })
            for (int i = 0; i < 4; i++)
                kit.Prop(Primitives.Box(new Vector3(2.5f, 0.22f, 0.3f)), Surface.Wood, new Vector3(x, 0.11f + i * 0.22f, z + (i % 2) * 0.35f), 90f, (Vector3.Zero, new Vector3(2.5f, 0.22f, 0.3f)), name: "Sleeper Stack");
        foreach (var (x, z) in new[] { (8f, -24f), (-8f, 18f), (22f, 19.5f), (-16f, 44f) })
            kit.Barrel(new Vector3(x, 0f, z));
        kit.Sandbags(new Vector3(-8f, 0f, -28f), new Vector3(-8f, 0f, -22f), 0.9f, "Road Sandbags");
        kit.Truck(new Vector3(9f, 0f, 26f), 90f, new Color(0.5f, 0.45f, 0.3f), "Depot Truck");
    }

    /// <summary>The yard by the gate, either side of the minefield: the depot office, parked trucks, rails and sleepers waiting to be laid.</summary>
    static void SouthYard(LevelKit kit)
    {
        kit.Building(new Vector3(-40f, 0f, -50f), new Vector3(10f, 3.2f, 6f), 1,
            new BuildingStyle { walls = Surface.Metal.Tinted("Office cladding", new Color(0.85f, 0.8f, 0.6f)), roof = Surface.Metal, windowSpacing = 2.5f, windowWidth = 1.2f, windowHeight = 0.9f, litWindows = 0.6f, seed = 2 },
            new[] { Opening.Door(Side.North, 2f, 1.8f, 2.2f) }, name: "Depot Office");
        kit.Truck(new Vector3(-28f, 0f, -52f), 0f, new Color(0.45f, 0.25f, 0.2f), "Parked Truck");
        kit.Truck(new Vector3(-23f, 0f, -53f), 10f, new Color(0.3f, 0.35f, 0.45f), "Parked Truck 2");
        var rail = Surface.Rust;
        // Six rails in two layers of three: i % 3 is the place across and i / 3, a whole-number
        // division, the layer. Rails are 0.15 m high at a 0.16 m pitch, so the layers' faces don't
        // share a plane.
        for (int i = 0; i < 6; i++)
            kit.Prop(Primitives.Box(new Vector3(0.15f, 0.15f, 12f), 0.5f), rail, new Vector3(24f + (i % 3) * 0.3f, 0.08f + (i / 3) * 0.16f, -52f), 0f,
                (Vector3.Zero, new Vector3(0.15f, 0.15f, 12f)), name: "Spare Rail");
        for (int i = 0; i < 5; i++)
            kit.Prop(Primitives.Box(new Vector3(2.5f, 0.22f, 0.3f)), Surface.Wood, new Vector3(32f, 0.11f + i * 0.22f, -50f + (i % 2) * 0.35f), 0f,
                (Vector3.Zero, new Vector3(2.5f, 0.22f, 0.3f)), name: "Sleeper Stack");
        kit.Heap(new Vector3(44f, 0f, -48f), 4.5f, 2.4f, Surface.Gravel, 7, "Ballast Heap");
        kit.Container(new Vector3(-50f, 0f, -36f), 90f, Surface.Metal.Tinted("Container green", new Color(0.45f, 0.6f, 0.45f)));
        kit.CrateStack(new Vector3(20f, 0f, -40f), 2, 2, 2, seed: 19, name: "Yard Crates");
        foreach (var (x, z) in new[] { (-30f, -40f), (-29.4f, -40.6f), (28f, -30f) }) kit.Barrel(new Vector3(x, 0f, z));
    }

    static void Lamps(LevelKit kit)
    {
        // Lamps beside the access road are turned towards it: 90 on its west side, -90 on its
        // east.
        foreach (var (x, z, yaw) in new[] { (-5f, -30f, 90f), (5f, -12f, -90f), (-5f, 20f, 90f), (-20f, -9f, 180f), (20f, -4f, 180f), (30f, 20f, 0f) })
            kit.Lamp(new Vector3(x, 0f, z), 6.5f, yaw, new Color(0.95f, 0.92f, 0.8f));
    }

    /// <summary>
    /// Fills m with the places that the enemies, objectives and threats find by name. It runs
    /// before them, and the names and numbers here must match the ones they ask for.
    /// </summary>
    static void Markers(LevelKit kit, Dictionary<string, SceneObject> m)
    {
        MissionGrounds.Numbered(kit, m, "EnemyPost", Mission3Enemies.Posts.Select(p => p.at).ToArray(), Mission3Enemies.Posts.Select(p => p.yaw).ToArray());
        // The spots are offsets from the tanker and the two buildings, so they follow when those
        // move. The first offset cancels the tanker's 0.05 height to reach the ground and lands at
        // z = 3.3, about midway between the first two tracks. The yaws need one entry for each
        // spot.
        MissionGrounds.Numbered(kit, m, "BombSpot", new[]
        {
            TankerAt + new Vector3(0f, -0.05f, -3.2f),         // under the tanker's flank, between the tracks
            SignalBox + new Vector3(1.5f, 0.1f, 0.5f),         // on the signal box floor
            TurbineHall + new Vector3(-1f, 0.1f, -1.5f),       // in front of the middle turbine
        }, new[] { 0f, 0f, 0f });
        // Eight spots within the Minefield rectangle, two of them on the road at its height of
        // 0.03. They are literals, so a moved field needs new ones, or the tape and signs would no
        // longer enclose the mines.
        MissionGrounds.Numbered(kit, m, "MineSpot", new Vector3[]
        {
            new(-1.5f, 0.03f, -42f), new(2f, 0.03f, -36.5f), new(-8f, 0f, -44f), new(9f, 0f, -40f),
            new(-11f, 0f, -35f), new(6f, 0f, -45f), new(12f, 0f, -33.5f), new(-5.5f, 0f, -34f),
        });
        MissionGrounds.Routes(m, Mission3Enemies.Routes);
        // Pickups first, then the points of the briefing flight in order. The flight starts high
        // outside the south wall, passes the areas with bombs and comes down close to the player's
        // start.
        MissionGrounds.PickupsAndFlight(kit, m,
            new Vector3[] { new(-2f, 0.03f, -26f), new(-24f, 0.1f, -23f), new(26f, 0f, -4f), new(-42f, 0f, -4f), new(20f, 0.02f, 24f) },
            new Vector3[] { new(0f, 40f, -120f), new(0f, 18f, -44f), new(-36f, 22f, -20f), new(-22f, 15f, 8f), new(18f, 15f, -12f), new(38f, 14f, -34f), new(30f, 18f, 28f), new(-6f, 14f, 36f), new(-4f, 7f, -40f), new(1f, 4f, -50f) });
    }
}
