using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes.Level;

/// <summary>
/// Pieces of villages, rail yards, stations and camps: pitched roofs, tracks and wagons, warning signs and tape,
/// floodlights, a radar dish, a well, market stalls, trucks, hangars, trees and desks. Long pieces run along
/// their local Z, as walls and fences do.
/// </summary>
public sealed partial class LevelKit
{
    static float YawOf(Vector3 d) => MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;

    static Matrix4x4 T(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Vertex-coloured props: one white paint per sound, so all such props of a kind batch together.</summary>
    static Surface White(string tag) => Surface.Paint("Painted " + tag, Color.White, tag);

    /// <summary>
    /// A pitched roof whose eaves rest at <paramref name="eaves"/> (centre, at the wall tops), <paramref name="size"/>
    /// across (X along the ridge, Z across it) with <paramref name="rise"/> up to the ridge; the slopes overhang the walls by 0.4 m.
    /// The gable ends are of <paramref name="gables"/>; the whole roof is solid as drawn.
    /// </summary>
    public SceneObject GableRoof(Vector3 eaves, Vector2 size, float rise, Surface roofing, Surface gables, float yaw = 0f, string name = null) =>
        GableRoof(root, eaves, size, rise, roofing, gables, yaw, Name("Roof", name));

    // Colliders take their place when made, so a piece is built where it stands rather than moved there after.
    SceneObject GableRoof(Transform parent, Vector3 eaves, Vector2 size, float rise, Surface roofing, Surface gables, float yaw, string name)
    {
        const float over = 0.4f;
        float gx = size.X * 0.5f, gz = size.Y * 0.5f;
        float hx = gx + over, hz = gz + over;
        // The slopes pass over the wall tops and run on down past them to the eaves.
        float ey = -rise * over / gz;
        float slope = MathF.Sqrt(hz * hz + (rise - ey) * (rise - ey));
        var roof = new MeshBuilder();
        float uv = roofing.uvPerMetre > 0 ? roofing.uvPerMetre : 0.5f;
        foreach (var s in new[] { -1f, 1f })
        {
            var n = Vector3.Normalize(new Vector3(0, gz, s * rise));
            roof.AddQuad(new Vector3(-hx, ey, s * hz), new Vector3(-hx, rise, 0), new Vector3(hx, rise, 0), new Vector3(hx, ey, s * hz), n,
                new Vector2(2 * hx * uv, slope * uv), Color32.White);
            // The underside, seen from below the eaves.
            roof.AddQuad(new Vector3(-hx, ey - 0.05f, s * hz), new Vector3(-hx, rise - 0.05f, 0), new Vector3(hx, rise - 0.05f, 0), new Vector3(hx, ey - 0.05f, s * hz), -n,
                new Vector2(2 * hx * uv, slope * uv), new Color32(120, 110, 100));
        }
        var ends = new MeshBuilder();
        float guv = gables.uvPerMetre > 0 ? gables.uvPerMetre : 0.5f;
        foreach (var s in new[] { -1f, 1f })
        {
            int a = ends.AddVertex(new Vector3(s * gx, 0, -gz), new Vector3(s, 0, 0), new Vector2(-gz * guv, 0));
            int b = ends.AddVertex(new Vector3(s * gx, 0, gz), new Vector3(s, 0, 0), new Vector2(gz * guv, 0));
            int c = ends.AddVertex(new Vector3(s * gx, rise, 0), new Vector3(s, 0, 0), new Vector2(0, rise * guv));
            ends.AddTriangleFacing(a, b, c, new Vector3(s, 0, 0));
        }
        var solid = new MeshBuilder();
        solid.AddQuad(new Vector3(-gx, 0, -gz), new Vector3(-gx, rise, 0), new Vector3(gx, rise, 0), new Vector3(gx, 0, -gz), Vector3.Normalize(new Vector3(0, 1, -1)), Vector2.One, Color32.White);
        solid.AddQuad(new Vector3(-gx, 0, gz), new Vector3(-gx, rise, 0), new Vector3(gx, rise, 0), new Vector3(gx, 0, gz), Vector3.Normalize(new Vector3(0, 1, 1)), Vector2.One, Color32.White);
        var p = new PieceBuilder()
            .Visual(roofing, roof.ToMesh("Roof"), Matrix4x4.Identity)
            .HiddenMesh(roofing, solid.ToMesh("Roof solid"), Matrix4x4.Identity)
            .Visual(gables, ends.ToMesh("Gables"), Matrix4x4.Identity)
            .HiddenMesh(gables, ends.ToMesh("Gables solid"), Matrix4x4.Identity);
        return p.Build(this, parent, name, eaves, Yaw(yaw));
    }

    /// <summary>A house: a building with no parapet under a pitched roof whose ridge runs along its longer side.</summary>
    public SceneObject House(Vector3 center, Vector3 size, BuildingStyle style, IEnumerable<Opening> openings, Surface roofing, float yaw = 0f, string name = null)
    {
        style = style.Copy();
        style.parapetHeight = 0f;
        var house = Building(center, size, 1, style, openings, yaw, name);
        bool alongX = size.X >= size.Z;
        var foot = alongX ? new Vector2(size.X, size.Z) : new Vector2(size.Z, size.X);
        GableRoof(house.Transform, center + new Vector3(0, size.Y, 0), foot, foot.Y * 0.32f, roofing, style.walls, yaw + (alongX ? 0f : 90f), house.Name + " Roof");
        return house;
    }

    /// <summary>A railway track between two ground points: a gravel bed, sleepers every 0.7 m and two steel rails.</summary>
    public SceneObject Track(Vector3 from, Vector3 to, string name = null)
    {
        var d = to - from; d.Y = 0;
        float length = d.Length();
        var p = new PieceBuilder();
        p.Box(Surface.Gravel, new Vector3(0, -0.05f, 0), new Vector3(3.2f, 0.2f, length));
        var sleepers = new MeshBuilder();
        var sleeper = Primitives.Box(new Vector3(2.5f, 0.12f, 0.24f));
        for (float z = -length * 0.5f + 0.35f; z < length * 0.5f; z += 0.7f)
            sleepers.Append(sleeper, T(0, 0.06f, z), new Color32(120, 100, 84));
        p.Visual(Surface.Wood, sleepers.ToMesh("Sleepers"), Matrix4x4.Identity);
        var rail = Primitives.Box(new Vector3(0.08f, 0.14f, length), 0.5f);
        foreach (var x in new[] { -0.72f, 0.72f })
            p.Visual(Surface.Metal, rail, T(x, 0.19f, 0), new Color32(150, 140, 130));
        return p.Build(this, root, Name("Track", name), (from + to) * 0.5f, Yaw(YawOf(d)));
    }

    static Mesh Bogies(float length)
    {
        var b = new MeshBuilder();
        var wheel = Primitives.Cylinder(0.42f, 0.12f, 14);
        var dark = new Color32(50, 48, 46);
        foreach (var z in new[] { -length * 0.5f + 1.8f, length * 0.5f - 1.8f })
        {
            b.Append(Primitives.Box(new Vector3(1.7f, 0.35f, 2.6f)), T(0, 0.65f, z), dark);
            foreach (var dz in new[] { -0.8f, 0.8f })
                foreach (var x in new[] { -0.72f, 0.72f })
                    b.Append(wheel, Matrix4x4.CreateRotationZ(MathF.PI / 2) * T(x, 0.62f, z + dz), new Color32(70, 66, 60));
        }
        b.Append(Primitives.Box(new Vector3(2.6f, 0.25f, length)), T(0, 1.0f, 0), dark);
        return b.ToMesh("Bogies");
    }

    /// <summary>A closed goods wagon standing on a track at <paramref name="position"/> (rail level), 12 m long.</summary>
    public SceneObject Wagon(Vector3 position, float yaw, Color paint, string name = null)
    {
        const float length = 12f;
        var body = Surface.Rust.Tinted("Wagon " + paint, paint);
        var p = new PieceBuilder();
        p.Visual(White(SurfaceTags.Metal), Bogies(length), Matrix4x4.Identity);
        p.Visual(body, PropMeshes.Container(length, 2.8f, 2.7f), T(0, 1.12f, 0));
        p.Box(Surface.Metal, new Vector3(1.46f, 2.4f, 0), new Vector3(0.06f, 2.2f, 2.8f), solid: false); // sliding door
        p.Hidden(body, new Vector3(0, 2.45f, 0), new Vector3(2.8f, 2.7f, length));
        p.Hidden(Surface.Metal, new Vector3(0, 0.8f, 0), new Vector3(2.6f, 0.6f, length));
        return p.Build(this, root, Name("Wagon", name), position, Yaw(yaw));
    }

    /// <summary>A tank wagon standing on a track at <paramref name="position"/>, 11 m long, with a dome and a ladder.</summary>
    public SceneObject Tanker(Vector3 position, float yaw, Color paint, string name = null)
    {
        const float length = 11f, r = 1.35f;
        var tank = Surface.Metal.Tinted("Tanker " + paint, paint);
        var p = new PieceBuilder();
        p.Visual(White(SurfaceTags.Metal), Bogies(length), Matrix4x4.Identity);
        var m = new MeshBuilder();
        m.Append(Primitives.Cylinder(r, length - 0.6f, 24), Matrix4x4.CreateRotationX(MathF.PI / 2) * T(0, 1.2f + r, 0));
        m.Append(Primitives.Sphere(r, 16, 8), Matrix4x4.CreateScale(1f, 1f, 0.25f) * T(0, 1.2f + r, length * 0.5f - 0.3f));
        m.Append(Primitives.Sphere(r, 16, 8), Matrix4x4.CreateScale(1f, 1f, 0.25f) * T(0, 1.2f + r, -length * 0.5f + 0.3f));
        m.Append(Primitives.Cylinder(0.5f, 0.5f, 16), T(0, 1.2f + 2 * r + 0.1f, 0), new Color32(200, 200, 200));
        foreach (var x in new[] { -1f, 1f })
            m.Append(Primitives.Box(new Vector3(0.08f, 0.12f, length - 1f)), T(x * r * 0.72f, 1.2f + r * 1.7f, 0), new Color32(60, 60, 60));
        p.Visual(tank, m.ToMesh("Tank"), Matrix4x4.Identity);
        p.Hidden(tank, new Vector3(0, 1.2f + r, 0), new Vector3(2 * r, 2 * r, length));
        p.Hidden(Surface.Metal, new Vector3(0, 0.8f, 0), new Vector3(2.6f, 0.6f, length));
        return p.Build(this, root, Name("Tanker", name), position, Yaw(yaw));
    }

    /// <summary>A red warning board on a post, its lettering read when looking along <paramref name="yaw"/> + 180° (it faces <paramref name="yaw"/>).</summary>
    public SceneObject WarningSign(Vector3 foot, float yaw, string text, string name = null)
    {
        var board = Surface.Paint("Warning board", new Color(0.78f, 0.12f, 0.08f), SurfaceTags.Wood);
        var sign = new PieceBuilder()
            .Box(Surface.Wood, new Vector3(0, 0.8f, 0), new Vector3(0.1f, 1.6f, 0.1f))
            .Box(board, new Vector3(0, 1.45f, 0.07f), new Vector3(1.1f, 0.6f, 0.04f))
            .Build(this, root, Name("Warning sign", name), foot, Yaw(yaw));
        var words = SceneObject.Create(sign.Name + " Text", sign.Transform);
        words.Transform.LocalPosition = new Vector3(0, 1.45f, 0.1f);
        // Text reads along its object's forward; turn it to face out of the board.
        words.Transform.LocalRotation = Yaw(180f);
        words.AddComponent<TextMesh>(t => { t.text = text; t.characterSize = 0.2f; t.color = new Color(1f, 0.95f, 0.85f); t.anchor = TextAnchor.MiddleCenter; });
        return sign;
    }

    /// <summary>Red and white tape on thin posts every 3 m, from one ground point to another: a marked edge one can step over.</summary>
    public SceneObject Tape(Vector3 from, Vector3 to, string name = null)
    {
        var d = to - from; d.Y = 0;
        float length = d.Length();
        var p = new PieceBuilder();
        var post = Surface.Paint("Tape post", new Color(0.75f, 0.72f, 0.66f), SurfaceTags.Wood);
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 3f) + 1);
        for (int i = 0; i < posts; i++)
            p.Box(post, new Vector3(0, 0.5f, -length * 0.5f + length * i / (posts - 1)), new Vector3(0.05f, 1.0f, 0.05f), solid: false);
        var tape = new MeshBuilder();
        int bands = Math.Max(1, (int)(length / 0.4f));
        for (int i = 0; i < bands; i++)
        {
            var c = i % 2 == 0 ? new Color32(210, 40, 30) : new Color32(240, 240, 235);
            tape.Append(Primitives.Box(new Vector3(0.01f, 0.06f, length / bands)), T(0, 0.9f, -length * 0.5f + (i + 0.5f) * length / bands), c);
        }
        p.Visual(White(SurfaceTags.Wood), tape.ToMesh("Tape"), Matrix4x4.Identity);
        return p.Build(this, root, Name("Tape", name), (from + to) * 0.5f, Yaw(YawOf(d)));
    }

    /// <summary>
    /// A floodlight mast: a lattice-like pole <paramref name="height"/> high with a bank of four lamps aimed along
    /// <paramref name="yaw"/> and a wide pool of light on the ground in front.
    /// </summary>
    public SceneObject Floodlight(Vector3 foot, float height, float yaw, Color light, float reach = 10f, string name = null)
    {
        var steel = Surface.Paint("Mast steel", new Color(0.45f, 0.47f, 0.48f), SurfaceTags.Metal);
        var head = Surface.Glow("Floodlight " + light, light);
        var p = new PieceBuilder();
        p.Box(Surface.Concrete, new Vector3(0, 0.2f, 0), new Vector3(1f, 0.4f, 1f));
        p.Box(steel, new Vector3(0, height * 0.5f, 0), new Vector3(0.3f, height, 0.3f));
        p.Box(steel, new Vector3(0, height, 0.2f), new Vector3(2.2f, 0.12f, 0.12f), solid: false);
        for (int i = 0; i < 4; i++)
        {
            var at = new Vector3(-0.8f + i * 0.53f, height + 0.3f, 0.35f);
            p.Box(steel, at - new Vector3(0, 0, 0.12f), new Vector3(0.5f, 0.45f, 0.25f), solid: false);
            p.Box(head, at + new Vector3(0, 0, 0.02f), new Vector3(0.42f, 0.36f, 0.04f), solid: false);
        }
        var mast = p.Build(this, root, Name("Floodlight", name), foot, Yaw(yaw));
        var (spot, halo) = LampGlows(light);
        AddGlow(mast, "Floodlight pool", Primitives.Plane(reach * 2.2f, reach * 2.2f), spot, new Vector3(0, 0.05f, reach), Quaternion.Identity);
        AddGlow(mast, "Floodlight halo", Primitives.Plane(3f, 3f), halo, new Vector3(0, height + 0.3f, 0.5f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
        return mast;
    }

    /// <summary>A radar dish of <paramref name="radius"/> on a drum and a pedestal, tilted up towards <paramref name="yaw"/>.</summary>
    public SceneObject RadarDish(Vector3 foot, float radius, float yaw, string name = null)
    {
        float mountY = radius * 0.9f + 2.5f;
        var p = new PieceBuilder();
        p.Box(Surface.Concrete, new Vector3(0, 0.4f, 0), new Vector3(4f, 0.8f, 4f));
        p.Visual(Surface.Metal, Primitives.Cylinder(0.9f, mountY - 0.8f, 16), T(0, 0.8f + (mountY - 0.8f) * 0.5f, 0));
        p.Hidden(Surface.Metal, new Vector3(0, mountY * 0.5f, 0), new Vector3(1.8f, mountY, 1.8f));
        // The dish: a paraboloid of revolution opening along +Z, then tilted 30° up.
        var dish = new MeshBuilder();
        const int rings = 8, segs = 28;
        float depth = radius * 0.35f;
        dish.AddGrid(rings, segs, (r, c) =>
        {
            float f = (float)r / rings, a = MathF.Tau * c / segs;
            var pos = new Vector3(MathF.Cos(a) * f * radius, MathF.Sin(a) * f * radius, depth * f * f);
            var n = Vector3.Normalize(new Vector3(-pos.X * 2 * depth / (radius * radius), -pos.Y * 2 * depth / (radius * radius), 1f));
            return (pos, n, new Vector2(f, c / (float)segs));
        }, new Color32(235, 235, 235));
        dish.Append(Primitives.Cylinder(0.12f, radius * 0.9f, 8), Matrix4x4.CreateRotationX(MathF.PI / 2) * T(0, 0, depth + radius * 0.45f), new Color32(90, 90, 90));
        var place = Matrix4x4.CreateRotationX(-MathF.PI / 6) * T(0, mountY, 0.4f);
        var white = Surface.Paint("Dish white", new Color(0.9f, 0.9f, 0.88f), SurfaceTags.Metal);
        p.Visual(white, dish.ToMesh("Dish"), place);
        var back = new MeshBuilder();
        back.Append(dish.ToMesh("Dish back"), Matrix4x4.CreateScale(1f, 1f, 1f) * T(0, 0, -0.06f), new Color32(170, 170, 170));
        p.Visual(White(SurfaceTags.Metal), FlipFaces(back.ToMesh("Dish back")), place);
        p.Hidden(white, new Vector3(0, mountY + radius * 0.2f, 0.6f + depth * 0.5f), new Vector3(radius * 1.9f, radius * 1.7f, depth + 0.6f));
        return p.Build(this, root, Name("Radar dish", name), foot, Yaw(yaw));
    }

    static Mesh FlipFaces(Mesh m)
    {
        for (int i = 0; i < m.indices.Length; i += 3) (m.indices[i + 1], m.indices[i + 2]) = (m.indices[i + 2], m.indices[i + 1]);
        for (int i = 0; i < m.normals.Length; i++) m.normals[i] = -m.normals[i];
        m.MarkChanged();
        return m;
    }

    /// <summary>A village well: a stone ring with a dark shaft, a wooden frame, a windlass and a little tiled roof.</summary>
    public SceneObject Well(Vector3 position, string name = null)
    {
        var p = new PieceBuilder();
        p.Visual(Surface.Stone, Primitives.Cylinder(1.1f, 0.9f, 20), T(0, 0.45f, 0));
        p.Hidden(Surface.Stone, new Vector3(0, 0.45f, 0), new Vector3(2.1f, 0.9f, 2.1f));
        p.Visual(White(SurfaceTags.Stone), Primitives.Cylinder(0.85f, 0.02f, 20), T(0, 0.9f, 0), new Color32(20, 22, 24));
        foreach (var x in new[] { -1f, 1f }) p.Box(Surface.Wood, new Vector3(x, 1.4f, 0), new Vector3(0.14f, 2.8f, 0.14f));
        p.Visual(Surface.Wood, Primitives.Cylinder(0.1f, 2.0f, 8), Matrix4x4.CreateRotationZ(MathF.PI / 2) * T(0, 1.9f, 0));
        var roof = new MeshBuilder();
        foreach (var s in new[] { -1f, 1f })
            roof.AddQuad(new Vector3(-1.4f, 2.7f, s * 1.0f), new Vector3(-1.4f, 3.3f, 0), new Vector3(1.4f, 3.3f, 0), new Vector3(1.4f, 2.7f, s * 1.0f),
                Vector3.Normalize(new Vector3(0, 1, s * 0.6f)), new Vector2(1.4f, 0.6f), Color32.White);
        p.Visual(Surface.Tiles, roof.ToMesh("Well roof"), Matrix4x4.Identity);
        return p.Build(this, root, Name("Well", name), position, Quaternion.Identity);
    }

    /// <summary>A market stall: a table of goods under a cloth awning on four poles, its open front towards <paramref name="yaw"/>.</summary>
    public SceneObject Stall(Vector3 position, float yaw, Color cloth, int seed = 1, string name = null)
    {
        var awning = Surface.Paint("Awning " + cloth, cloth, SurfaceTags.Wood);
        var p = new PieceBuilder();
        foreach (var x in new[] { -1.4f, 1.4f })
            foreach (var z in new[] { -0.9f, 0.9f })
                p.Box(Surface.Wood, new Vector3(x, z > 0 ? 1.2f : 1.05f, z), new Vector3(0.1f, z > 0 ? 2.4f : 2.1f, 0.1f), solid: false);
        p.Box(Surface.Wood, new Vector3(0, 0.45f, 0.2f), new Vector3(2.8f, 0.9f, 1.1f));
        var cover = new MeshBuilder();
        cover.AddQuad(new Vector3(-1.6f, 2.45f, -1.3f), new Vector3(-1.6f, 2.05f, 1.2f), new Vector3(1.6f, 2.05f, 1.2f), new Vector3(1.6f, 2.45f, -1.3f),
            Vector3.UnitY, Vector2.One, Color32.White);
        cover.AddQuad(new Vector3(-1.6f, 2.45f, -1.3f), new Vector3(1.6f, 2.45f, -1.3f), new Vector3(1.6f, 2.05f, 1.2f), new Vector3(-1.6f, 2.05f, 1.2f),
            -Vector3.UnitY, Vector2.One, new Color32(200, 200, 200));
        p.Visual(awning, cover.ToMesh("Awning"), Matrix4x4.Identity);
        // Goods on the table: crates of fruit and jars in a few colours.
        var goods = new MeshBuilder();
        var colours = new[] { new Color32(200, 120, 40), new Color32(170, 40, 30), new Color32(120, 150, 50), new Color32(220, 190, 80) };
        for (int i = 0; i < 5; i++)
            goods.Append(Primitives.Box(new Vector3(0.45f, 0.22f, 0.4f)), T(-1.1f + i * 0.55f, 1.01f, 0.2f), colours[(i + seed) % colours.Length]);
        p.Visual(White(SurfaceTags.Wood), goods.ToMesh("Goods"), Matrix4x4.Identity);
        return p.Build(this, root, Name("Stall", name), position, Yaw(yaw + 180f));
    }

    /// <summary>A canvas-covered army truck, its bonnet towards <paramref name="yaw"/>.</summary>
    public SceneObject Truck(Vector3 position, float yaw, Color paint, string name = null)
    {
        var body = Surface.Paint("Truck " + paint, paint, SurfaceTags.Metal);
        var m = new MeshBuilder();
        m.Append(Primitives.Box(new Vector3(2.3f, 0.3f, 7f)), T(0, 1.0f, 0), new Color32(60, 60, 60));
        m.Append(Primitives.Box(new Vector3(2.3f, 1.5f, 2.0f)), T(0, 1.9f, 2.3f));          // cab
        m.Append(Primitives.Box(new Vector3(2.3f, 0.8f, 1.2f)), T(0, 1.5f, 3.7f));          // bonnet
        m.Append(Primitives.Box(new Vector3(2.1f, 0.6f, 0.05f)), T(0, 2.25f, 3.31f), new Color32(40, 50, 60)); // windscreen
        m.Append(Primitives.Box(new Vector3(2.4f, 0.5f, 4.4f)), T(0, 1.4f, -1.3f));         // bed sides
        var canvas = Primitives.Cylinder(1.2f, 4.4f, 14);
        m.Append(canvas, Matrix4x4.CreateScale(1f, 1f, 0.7f) * Matrix4x4.CreateRotationX(MathF.PI / 2) * T(0, 2.0f, -1.3f), new Color32(150, 150, 120));
        var wheel = Primitives.Cylinder(0.5f, 0.35f, 16);
        foreach (var z in new[] { 2.8f, -0.6f, -2.4f })
            foreach (var x in new[] { -1.05f, 1.05f })
                m.Append(wheel, Matrix4x4.CreateRotationZ(MathF.PI / 2) * T(x, 0.5f, z), new Color32(35, 35, 35));
        var p = new PieceBuilder().Visual(body, m.ToMesh("Truck"), Matrix4x4.Identity)
            .Hidden(body, new Vector3(0, 1.5f, 0), new Vector3(2.4f, 2.6f, 7.6f));
        return p.Build(this, root, Name("Truck", name), position, Yaw(yaw));
    }

    /// <summary>
    /// A round-roofed hangar: walls <paramref name="size"/>.Y high with a wide door in the south end and a barrel
    /// vault over them (walkable inside; the vault is solid as drawn).
    /// </summary>
    public SceneObject Hangar(Vector3 center, Vector3 size, float yaw, Surface walls, float doorWidth, string name = null)
    {
        var style = new BuildingStyle { walls = walls, roof = Surface.Metal, trim = walls, parapetHeight = 0f, windowSpacing = 0f };
        var hangar = Building(center, size, 1, style, new[] { Opening.Door(Side.South, 0f, doorWidth, size.Y - 0.8f), Opening.Door(Side.North, size.X * 0.3f) }, yaw, name);
        var vault = new MeshBuilder();
        const int segs = 14;
        float r = size.X * 0.5f + 0.2f, rise = size.X * 0.3f;
        vault.AddGrid(1, segs, (row, c) =>
        {
            float a = MathF.PI * c / segs;
            var pos = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * rise, (row - 0.5f) * (size.Z + 0.4f));
            return (pos, Vector3.Normalize(new Vector3(MathF.Cos(a) / r, MathF.Sin(a) / rise, 0)), new Vector2(a * r * 0.5f, pos.Z * 0.5f));
        }, Color32.White);
        var ends = new MeshBuilder();
        foreach (var s in new[] { -1f, 1f })
        {
            int mid = ends.AddVertex(new Vector3(0, 0, s * size.Z * 0.5f), new Vector3(0, 0, s), Vector2.Zero);
            for (int c = 0; c < segs; c++)
            {
                float a0 = MathF.PI * c / segs, a1 = MathF.PI * (c + 1) / segs;
                int v0 = ends.AddVertex(new Vector3(MathF.Cos(a0) * (r - 0.2f), MathF.Sin(a0) * rise * 0.97f, s * size.Z * 0.5f), new Vector3(0, 0, s), new Vector2(MathF.Cos(a0), MathF.Sin(a0)));
                int v1 = ends.AddVertex(new Vector3(MathF.Cos(a1) * (r - 0.2f), MathF.Sin(a1) * rise * 0.97f, s * size.Z * 0.5f), new Vector3(0, 0, s), new Vector2(MathF.Cos(a1), MathF.Sin(a1)));
                ends.AddTriangleFacing(mid, v0, v1, new Vector3(0, 0, s));
            }
        }
        new PieceBuilder().SolidMesh(Surface.Metal, vault.ToMesh("Vault"), Matrix4x4.Identity).Visual(walls, ends.ToMesh("Vault ends"), Matrix4x4.Identity)
            .Build(this, hangar.Transform, hangar.Name + " Vault", center + new Vector3(0, size.Y, 0), Yaw(yaw));
        return hangar;
    }

    /// <summary>A broad-leaved tree (an olive or a plane of the villages): a crooked trunk under lumpy crowns.</summary>
    public SceneObject BroadTree(Vector3 foot, float height, int seed, string name = null)
    {
        var m = new MeshBuilder();
        m.Append(Primitives.Cylinder(height * 0.05f, height * 0.55f, 8), T(0, height * 0.27f, 0), new Color32(96, 78, 60));
        for (int i = 0; i < 4; i++)
        {
            float a = i * 2.1f + seed, r = height * (0.28f - i * 0.03f);
            float tint = Noise.Random01(seed, i, 31);
            var leaf = new Color32((byte)(70 + 30 * tint), (byte)(95 + 25 * tint), (byte)(45 + 10 * tint));
            m.Append(PropMeshes.Rock(r, seed * 5 + i), T(MathF.Cos(a) * height * 0.12f, height * (0.62f + i * 0.08f), MathF.Sin(a) * height * 0.12f), leaf);
        }
        var leaves = White(SurfaceTags.Wood);
        return new PieceBuilder().Visual(leaves, m.ToMesh("Broad tree"), Matrix4x4.Identity)
            .Hidden(leaves, new Vector3(0, height * 0.25f, 0), new Vector3(height * 0.1f, height * 0.5f, height * 0.1f))
            .Build(this, root, Name("Tree", name), foot, Yaw(seed * 53f));
    }

    /// <summary>A pine with snow on its boughs.</summary>
    public SceneObject SnowPine(Vector3 foot, float height, int seed, string name = null)
    {
        var m = new MeshBuilder();
        m.Append(PropMeshes.PineTree(height, seed), Matrix4x4.Identity);
        for (int i = 0; i < 3; i++)
        {
            float r = height * (0.26f - i * 0.06f), h = height * (0.42f - i * 0.07f);
            // A white cap over the top of each tier.
            m.Append(Primitives.Cone(r * 0.62f, h * 0.62f, 10), T(0, height * (0.38f + i * 0.18f) + h * 0.38f + h * 0.31f + 0.02f, 0), new Color32(235, 240, 248));
        }
        var wood = White(SurfaceTags.Wood);
        return new PieceBuilder().Visual(wood, m.ToMesh("Snowy pine"), Matrix4x4.Identity)
            .Hidden(wood, new Vector3(0, height * 0.2f, 0), new Vector3(0.3f, height * 0.4f, 0.3f))
            .Build(this, root, Name("Tree", name), foot, Yaw(seed * 47f));
    }

    public const float DeskTop = 0.78f;

    /// <summary>A steel office desk with a chair, its user's side towards <paramref name="yaw"/> + 180° (a screen on it would face the user).</summary>
    public SceneObject Desk(Vector3 position, float yaw, string name = null)
    {
        var grey = Surface.Paint("Desk grey", new Color(0.5f, 0.52f, 0.5f), SurfaceTags.Metal);
        var p = new PieceBuilder();
        p.Box(grey, new Vector3(0, DeskTop - 0.03f, 0), new Vector3(1.6f, 0.06f, 0.8f));
        foreach (var x in new[] { -0.75f, 0.75f }) p.Box(grey, new Vector3(x, (DeskTop - 0.06f) * 0.5f, 0), new Vector3(0.06f, DeskTop - 0.06f, 0.75f));
        p.Box(White(SurfaceTags.Metal), new Vector3(0.4f, 0.45f, -0.95f), new Vector3(0.5f, 0.08f, 0.5f), solid: false);
        p.Box(White(SurfaceTags.Metal), new Vector3(0.4f, 0.75f, -1.18f), new Vector3(0.5f, 0.6f, 0.06f), solid: false);
        return p.Build(this, root, Name("Desk", name), position, Yaw(yaw + 180f));
    }

    /// <summary>A rack of servers with winking status lights, its front towards <paramref name="yaw"/>.</summary>
    public SceneObject ServerRack(Vector3 position, float yaw, int seed, string name = null)
    {
        var rack = Surface.Paint("Rack", new Color(0.16f, 0.17f, 0.19f), SurfaceTags.Metal);
        var leds = new MeshBuilder();
        for (int i = 0; i < 12; i++)
        {
            bool green = Noise.Random01(i, seed, 5) > 0.3f;
            leds.Append(Primitives.Box(new Vector3(0.05f, 0.03f, 0.01f)), T(-0.22f + 0.1f * (i % 4), 0.5f + 0.13f * i, 0.31f),
                green ? new Color32(80, 255, 120) : new Color32(255, 170, 60));
        }
        return new PieceBuilder().Box(rack, new Vector3(0, 1.0f, 0), new Vector3(0.7f, 2.0f, 0.6f))
            .Visual(Surface.Glow("Status lights", Color.White), leds.ToMesh("Leds"), Matrix4x4.Identity)
            .Build(this, root, Name("Server rack", name), position, Yaw(yaw));
    }

    /// <summary>A checkpoint barrier: a post with a red and white boom across <paramref name="length"/> metres along the piece's Z.</summary>
    public SceneObject Barrier(Vector3 foot, float length, float yaw, string name = null)
    {
        var boom = new MeshBuilder();
        int bands = Math.Max(2, (int)(length / 0.6f));
        for (int i = 0; i < bands; i++)
            boom.Append(Primitives.Box(new Vector3(0.12f, 0.12f, length / bands)), T(0, 1.0f, 0.3f + (i + 0.5f) * length / bands),
                i % 2 == 0 ? new Color32(200, 30, 30) : new Color32(240, 240, 240));
        var p = new PieceBuilder()
            .Box(Surface.Paint("Barrier post", new Color(0.3f, 0.32f, 0.3f), SurfaceTags.Metal), new Vector3(0, 0.6f, 0), new Vector3(0.4f, 1.2f, 0.4f))
            .Visual(White(SurfaceTags.Metal), boom.ToMesh("Boom"), Matrix4x4.Identity)
            .Hidden(White(SurfaceTags.Metal), new Vector3(0, 1.0f, 0.3f + length * 0.5f), new Vector3(0.12f, 0.12f, length));
        return p.Build(this, root, Name("Barrier", name), foot, Yaw(yaw));
    }

    /// <summary>A transformer: a ribbed tank with three insulators on top.</summary>
    public SceneObject Transformer(Vector3 position, float yaw, string name = null)
    {
        var m = new MeshBuilder();
        m.Append(Primitives.Box(new Vector3(2.2f, 2.2f, 1.6f)), T(0, 1.1f, 0));
        for (int i = 0; i < 7; i++) m.Append(Primitives.Box(new Vector3(0.06f, 1.8f, 0.5f)), T(-0.9f + i * 0.3f, 1.1f, 1.0f), new Color32(200, 200, 200));
        for (int i = 0; i < 3; i++)
        {
            m.Append(Primitives.Cylinder(0.1f, 0.9f, 10), T(-0.7f + i * 0.7f, 2.65f, 0), new Color32(150, 110, 80));
            m.Append(Primitives.Cylinder(0.18f, 0.06f, 10), T(-0.7f + i * 0.7f, 2.45f, 0), new Color32(150, 110, 80));
            m.Append(Primitives.Cylinder(0.18f, 0.06f, 10), T(-0.7f + i * 0.7f, 2.75f, 0), new Color32(150, 110, 80));
        }
        var green = Surface.Paint("Transformer green", new Color(0.42f, 0.5f, 0.44f), SurfaceTags.Metal);
        return new PieceBuilder().Visual(green, m.ToMesh("Transformer"), Matrix4x4.Identity)
            .Hidden(green, new Vector3(0, 1.1f, 0.1f), new Vector3(2.2f, 2.2f, 2.0f))
            .Build(this, root, Name("Transformer", name), position, Yaw(yaw));
    }

    /// <summary>A boulder standing on the ground point given; solid as a box round its middle.</summary>
    public SceneObject Boulder(Vector3 position, float radius, int seed, Surface surface = null, string name = null)
    {
        surface ??= Surface.Concrete;
        return new PieceBuilder().Visual(surface, PropMeshes.Rock(radius, seed), Matrix4x4.Identity)
            .Hidden(surface, new Vector3(0, radius * 0.35f, 0), new Vector3(radius * 1.5f, radius * 0.9f, radius * 1.5f))
            .Build(this, root, Name("Boulder", name), position, Yaw(seed * 71f));
    }
}
