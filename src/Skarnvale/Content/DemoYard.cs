/*
 * Builds a fixed test scene in two stages, so that one description can feed two consumers. Build
 * fills a Layout with placed meshes, the sign, a smoke position and a viewpoint, without touching
 * a scene. Spawn turns that Layout into scene objects, and also sets the light and creates the
 * smoke emitter; Fill writes the same pieces, sign and viewpoint straight into a render frame,
 * without light or smoke. Both only read the Layout, so one can serve repeated calls.
 */
using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Content;

/// <summary>
/// A mission-sized test yard (hills, walls, sheds, containers, crate stacks, trees, a pond, smoke)
/// used to look at the renderer and to measure it. Everything but the smoke and pond is static.
/// </summary>
public static class DemoYard
{
    /// <summary>
    /// One placed mesh. Spawn gives it a scene object of its own, while Fill turns it into one
    /// draw.
    /// </summary>
    public sealed class Piece
    {
        public Mesh mesh;
        public Material material;
        /// <summary>
        /// Keep this to scale, rotation and translation: Spawn splits it into those three, which
        /// cannot carry a shear, whereas Fill passes the matrix whole.
        /// </summary>
        public Matrix4x4 place;
        public bool isStatic = true;
        /// <summary>
        /// Build leaves this at 0; Spawn and Fill both pass it on.
        /// </summary>
        public int layer;
    }

    public sealed class Layout
    {
        public readonly List<Piece> pieces = new();
        public readonly List<TextDraw> texts = new();
        /// <summary>Where a smoke plume rises.</summary>
        public Vector3 smokeAt;
        public Vector3 eye;
        public Quaternion look;
        /// <summary>
        /// Crates actually placed, counted by Build while it stacks them.
        /// </summary>
        public int crates;
    }

    /// <summary>Builds the yard with at least <paramref name="crateCount"/> crates; same seed, same yard.</summary>
    public static Layout Build(int crateCount = 2000, int seed = 7)
    {
        var y = new Layout();
        // Containers draw from this first, then crates, so an extra draw or a changed order alters
        // every later yaw for the same seed. Terrain and stack heights come from Noise, keyed by
        // seed and position or index, and do not depend on that order.
        var rng = new Random(seed);
        var grass = GameMaterials.Get(SurfaceTexture.Grass);
        var dirt = GameMaterials.Get(SurfaceTexture.Dirt);
        var brick = GameMaterials.Get(SurfaceTexture.Brick);
        var concrete = GameMaterials.Get(SurfaceTexture.Concrete);
        var metal = GameMaterials.Get(SurfaceTexture.Metal);
        var rust = GameMaterials.Get(SurfaceTexture.Rust);
        var crate = GameMaterials.Get(SurfaceTexture.Crate);
        var asphalt = GameMaterials.Get(SurfaceTexture.Asphalt);
        var water = GameMaterials.Get(SurfaceTexture.Water);
        var glass = GameMaterials.Get(SurfaceTexture.Glass);
        var foliage = GameMaterials.Paint("Foliage", Color.White);
        var rockMat = GameMaterials.Get(SurfaceTexture.Concrete);

        // Every mesh enters the layout through here. The shed windows and the pond pass false for
        // isStatic; the rest keep the default.
        void Add(Mesh m, Material mat, Matrix4x4 place, bool isStatic = true) =>
            y.pieces.Add(new Piece { mesh = m, material = mat, place = place, isStatic = isStatic });

        // Ground: a flat yard in a bowl of low hills.
        const int samples = 97;
        const float groundSize = 320f;
        var heights = new float[samples, samples];
        for (int r = 0; r < samples; r++)
            for (int c = 0; c < samples; c++)
            {
                // Dividing by samples - 1 makes the last row and column land exactly on 1, so 97
                // samples span 96 cells of about 3.33 m.
                float u = (float)c / (samples - 1), v = (float)r / (samples - 1);
                float dx = (u - 0.5f) * 2, dz = (v - 0.5f) * 2;
                // Zero up to 0.55 of the half-width (88 m of 160), then rising to 1 at the middle
                // of each side. Corners go beyond 1: a distance of 1.414 gives about 1.92.
                float rim = MathF.Max(0, MathF.Sqrt(dx * dx + dz * dz) - 0.55f) / 0.45f;
                // Squaring the rim makes the slope start gently where the flat ends. Noise varies
                // the hills, and a second, much weaker layer ripples the whole ground, the flat
                // included.
                heights[r, c] = rim * rim * (0.6f + 0.4f * Noise.Fbm(u, v, 4, 4, seed)) + Noise.Fbm(u, v, 8, 3, seed + 1) * 0.02f;
            }
        Add(Primitives.Heightmap(heights, new Vector3(groundSize, 28f, groundSize), 0.2f), grass, Matrix4x4.Identity);
        Add(Primitives.Plane(12, 170, 1, 0.15f), asphalt, Matrix4x4.CreateTranslation(0, 0.3f, 0));
        // Lies 2 cm below the asphalt, so the road stays on top where the two cross.
        Add(Primitives.Plane(140, 10, 1, 0.15f), dirt, Matrix4x4.CreateTranslation(0, 0.28f, 40));

        // Perimeter wall of the compound.
        const float half = 90f;
        var corners = new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(half, 0, half), new Vector3(-half, 0, half) };
        for (int i = 0; i < 4; i++)
        {
            // The modulo closes the loop: the fourth side runs from corner 3 back to corner 0.
            var a = corners[i]; var b = corners[(i + 1) % 4];
            // A gate gap where the road crosses the near and far walls.
            if (MathF.Abs(a.Z - b.Z) < 1e-3f)
            {
                // Each half wall stops 8 m from the centre line on its own corner's side. For the
                // first side that is x -90 to -8 and 8 to 90, a 16 m gap for the 12 m road.
                var (m1, p1) = PropMeshes.Wall(a, new Vector3(MathF.Sign(a.X) * 8, 0, a.Z), 3.2f);
                var (m2, p2) = PropMeshes.Wall(new Vector3(MathF.Sign(b.X) * 8, 0, b.Z), b, 3.2f);
                Add(m1, brick, p1); Add(m2, brick, p2);
            }
            else
            {
                var (m, p) = PropMeshes.Wall(a, b, 3.2f);
                Add(m, brick, p);
            }
        }

        // A gantry carrying the depot sign.
        Add(Primitives.Box(new Vector3(0.4f, 7, 0.4f)), metal, Matrix4x4.CreateTranslation(-7, 3.5f, -40.3f));
        Add(Primitives.Box(new Vector3(0.4f, 7, 0.4f)), metal, Matrix4x4.CreateTranslation(7, 3.5f, -40.3f));
        // At 14.4 m it ends flush with the outer faces of the posts, and its top at 7.15 m covers
        // theirs at 7 m.
        Add(Primitives.Box(new Vector3(14.4f, 0.5f, 0.4f)), metal, Matrix4x4.CreateTranslation(0, 6.9f, -40.3f));

        // Sheds with metal roofs and glass windows along the road.
        var window = Primitives.Box(new Vector3(1.6f, 1.1f, 0.05f));
        for (int i = 0; i < 6; i++)
        {
            // Integer division pairs the sheds across the road: 0 and 1 stand at x -18 and 18, z
            // -50; 2 and 3 at -21 and 21, z -14.
            float x = (i % 2 == 0 ? -1 : 1) * (18 + (i / 2) * 3), z = -50 + (i / 2) * 36;
            var size = new Vector3(12, 5 + i % 3, 16);
            Add(Primitives.Box(size, 0.25f), concrete, Matrix4x4.CreateTranslation(x, size.Y * 0.5f, z));
            Add(Primitives.Box(new Vector3(size.X + 0.8f, 0.25f, size.Z + 0.8f), 0.5f), metal, Matrix4x4.CreateTranslation(x, size.Y + 0.12f, z));
            for (int w = 0; w < 3; w++)
            {
                // Picks the wall facing the road. The extra 0.03 m exceeds half the pane's 0.05 m
                // thickness, leaving 5 mm between pane and wall so the surfaces do not coincide.
                float faceX = x - MathF.Sign(x) * (size.X * 0.5f + 0.03f);
                Add(window, glass, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(faceX, 2.2f, z - 5 + w * 5), isStatic: false);
            }
        }

        // Containers in a row at the back.
        var container = PropMeshes.Container();
        for (int i = 0; i < 10; i++)
        {
            var place = Matrix4x4.CreateRotationY(MathF.PI / 2 + (float)(rng.NextDouble() - 0.5) * 0.1f) * Matrix4x4.CreateTranslation(-45 + i * 9.5f, 0.3f, 70);
            Add(container, i % 3 == 0 ? rust : metal, place);
            // Containers 1, 5 and 9 get a second one 2.6 m higher, without the random yaw.
            if (i % 4 == 1) Add(container, rust, Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(-45 + i * 9.5f, 2.9f, 70));
        }

        // The storage yard: blocks of 3 x 3 crate stacks either side of the road, aisles between.
        var crateMesh = PropMeshes.Crate(1.1f);
        int placed = 0;
        // Runs until the count is met, so the last block may be left partial; a count of zero or
        // less places nothing.
        for (int block = 0; placed < crateCount; block++)
        {
            int side = block % 2 == 0 ? -1 : 1;
            int slot = block / 2;
            // Five columns by sixteen rows on each side give 160 distinct places, after which the
            // row index wraps to the start. Block 13 has side 1 and slot 6, so it sits at x 16.5,
            // z -54.5.
            float bx = side * (9 + (slot % 5) * 7.5f), bz = -62 + ((slot / 5) % 16) * 7.5f;
            int height = 1 + (int)(Noise.Random01(block, 0, seed) * 3f);
            for (int h = 0; h < height; h++)
                for (int i = 0; i < 9 && placed < crateCount; i++)
                {
                    // Each column has its own height, so no crate hangs over a gap.
                    int column = 1 + (int)(Noise.Random01(block * 9 + i, 1, seed) * height);
                    if (h >= Math.Max(column, h == 0 ? 1 : 0)) continue;
                    float yaw = (float)(rng.NextDouble() - 0.5) * 0.12f;
                    // A pitch of 1.12 m for 1.1 m crates leaves 2 cm between neighbours before
                    // yaw.
                    float x = bx + (i % 3 - 1) * 1.12f, z = bz + (i / 3 - 1) * 1.12f;
                    Add(crateMesh, crate, Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(x, 0.3f + h * 1.1f, z));
                    placed++;
                }
        }
        y.crates = placed;

        // Barrels, trees and rocks.
        var barrel = PropMeshes.Barrel();
        for (int i = 0; i < 60; i++)
            Add(barrel, i % 2 == 0 ? rust : metal, Matrix4x4.CreateTranslation(-8 + (i % 6) * 0.7f, 0.3f, 55 + (i / 6) * 0.7f));
        for (int i = 0; i < 90; i++)
        {
            // Steps of about 137 degrees scatter successive trees around the ring, at radii from
            // 100 to 136 m.
            float angle = i * 2.399f, radius = 100 + (i % 7) * 6;
            var tree = PropMeshes.PineTree(5 + (i % 5), i);
            // Repeats the terrain's rim formula with 0.75 in place of its noise term, so trees
            // only roughly follow the hills: about 0.58 m at radius 100 and 9.3 m at 136. Change
            // the bowl's shape or 28 m height here too.
            float ty = 28 * MathF.Pow(MathF.Max(0, radius / (groundSize * 0.5f) - 0.55f) / 0.45f, 2) * 0.75f;
            Add(tree, foliage, Matrix4x4.CreateTranslation(MathF.Cos(angle) * radius, ty, MathF.Sin(angle) * radius));
        }
        for (int i = 0; i < 12; i++)
            Add(PropMeshes.Rock(0.8f + i % 3 * 0.5f, i), rockMat, Matrix4x4.CreateTranslation(60 - i * 3, 0.1f, -70 + (i % 4) * 6));

        // A pond by the sheds.
        Add(Primitives.Plane(18, 12, 1, 0.2f), water, Matrix4x4.CreateTranslation(52, 0.35f, -20), isStatic: false);

        // The anchor point is 0.1 m above the gantry beam and 5 cm in front of its near face.
        y.texts.Add(new TextDraw
        {
            text = "SKARNVALE DEPOT",
            characterSize = 1.4f,
            color = new Color(0.95f, 0.85f, 0.3f),
            anchor = TextAnchor.LowerCenter,
            // Over the road, read by someone walking up it (+Z).
            localToWorld = Matrix4x4.CreateTranslation(0, 7.25f, -40.55f),
        });

        y.smokeAt = new Vector3(5, 0.4f, -30);

        y.eye = new Vector3(2, 6.5f, -72);
        // Angles in radians: +Z is turned about 10 degrees towards +X and tipped about 8 degrees
        // down.
        y.look = Quaternion.CreateFromYawPitchRoll(0.18f, 0.14f, 0);
        return y;
    }

    /// <summary>
    /// Builds the yard as scene objects in the active scene: one renderer per piece, the sign as 3D text,
    /// the smoke as particles and a main camera at the viewpoint. Returns the camera.
    /// </summary>
    public static Camera Spawn(Layout yard)
    {
        // A late-morning sun from the left, low enough for the crates to throw shadows across the aisles.
        RenderSettings.light.direction = Vector3.Normalize(new Vector3(0.62f, -0.6f, 0.1f));
        RenderSettings.light.shadows = true;
        // Parent of the pieces, sign and smoke; the camera is created outside it.
        var root = new SceneObject("Yard");
        int n = 0;
        foreach (var p in yard.pieces)
        {
            var o = SceneObject.Create($"{p.mesh.name} {n++}", root.Transform);
            o.Layer = p.layer;
            Matrix4x4.Decompose(p.place, out var scale, out var rotation, out var position);
            o.Transform.LocalScale = scale;
            o.Transform.LocalRotation = rotation;
            o.Transform.LocalPosition = position;
            var piece = p;
            o.AddComponent<MeshRenderer>(r => { r.mesh = piece.mesh; r.material = piece.material; r.isStatic = piece.isStatic; });
        }
        foreach (var t in yard.texts)
        {
            var o = SceneObject.Create("Sign", root.Transform);
            // Scale is dropped here, as the text's size comes from characterSize.
            Matrix4x4.Decompose(t.localToWorld, out _, out var rotation, out var position);
            o.Transform.LocalRotation = rotation;
            o.Transform.LocalPosition = position;
            var text = t;
            o.AddComponent<TextMesh>(m => { m.text = text.text; m.characterSize = text.characterSize; m.color = text.color; m.anchor = text.anchor; });
        }
        var smoke = SceneObject.Create("Smoke", root.Transform);
        smoke.Transform.LocalPosition = yard.smokeAt;
        smoke.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2); // emit upwards
        smoke.AddComponent<ParticleEmitter>(e =>
        {
            // With lifetimes of 5 to 7 s, this keeps roughly 100 to 140 particles alive once the
            // plume is established.
            e.emissionRate = 20;
            e.startSpeed = new FloatRange(1.2f, 2f);
            e.startSize = new FloatRange(1.5f, 2.5f);
            e.startLifetime = new FloatRange(5f, 7f);
            e.startRotation = new FloatRange(0f, 360f);
            e.rotationSpeed = new FloatRange(-20f, 20f);
            e.shape = ParticleShape.Cone;
            e.shapeRadius = 0.6f;
            e.shapeAngle = 12f;
            e.gravityModifier = -0.02f;
            e.colorOverLifetime = ColorGradient.Between(new Color(0.3f, 0.3f, 0.32f, 0.75f), new Color(0.55f, 0.55f, 0.58f, 0f));
            e.sizeOverLifetime = Engine.Animation.AnimationCurve.Linear(0, 1, 1, 3.5f);
            e.material = new Material("Smoke", Color.White) { transparent = true };
            // Fixed, and independent of the seed given to Build.
            e.randomSeed = 5;
        });
        var eye = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        eye.Transform.Position = yard.eye;
        eye.Transform.Rotation = yard.look;
        // Field of view and clip planes match the projection in Fill; change both together to keep
        // the two views alike.
        return eye.AddComponent<Camera>(c => { c.fieldOfView = 60; c.nearClipPlane = 0.3f; c.farClipPlane = 600; });
    }

    /// <summary>Fills a frame with the yard seen from its viewpoint.</summary>
    public static void Fill(Layout yard, RenderFrame frame, int width, int height)
    {
        // Adds to whatever the frame already holds, so filling the same frame twice without
        // clearing it doubles the draws.
        foreach (var p in yard.pieces)
            frame.meshes.Add(new MeshDraw(p.mesh, p.material, p.place, p.layer, p.isStatic));
        frame.texts.AddRange(yard.texts);
        frame.cameras.Add(new CameraPass
        {
            projection = new CameraProjection(yard.eye, yard.look, 60f, 0.3f, 600f, new Rect(0, 0, width, height)),
        });
    }
}
