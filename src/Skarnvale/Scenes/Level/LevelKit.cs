using System.Numerics;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Contracts;

namespace Skarnvale.Scenes.Level;

/// <summary>
/// The pieces a mission is built from, so a mission file reads like a map. Every piece is a scene object (or a
/// small family of them) with its renderers, its static colliders, its surface tag and its layer. The kit only
/// places things: what a ladder, a lift or a pool does is the business of the components a scene puts on the
/// objects the kit hands back.
/// </summary>
public sealed partial class LevelKit
{
    public const float StepRise = 0.18f;

    public readonly Transform root;
    readonly Dictionary<string, int> counts = new();

    /// <param name="rootName">Everything the kit builds goes under one object of this name.</param>
    public LevelKit(string rootName = "Level")
    {
        root = new SceneObject(rootName).Transform;
    }

    /// <summary>
    /// While set, pieces are scenery beyond the playing area: drawn on the backdrop layer with no colliders, so
    /// nothing walks, bakes or shoots there (hills and trees past the walls, distant chimneys).
    /// </summary>
    public bool backdrop;

    /// <summary>Builds the pieces made inside <paramref name="build"/> as backdrop.</summary>
    public void Backdrop(Action build)
    {
        bool was = backdrop;
        backdrop = true;
        try { build(); }
        finally { backdrop = was; }
    }

    /// <summary>Pieces made so far, by kind ("Crate" → 12).</summary>
    public IReadOnlyDictionary<string, int> Counts => counts;

    string Name(string kind, string given)
    {
        counts[kind] = counts.GetValueOrDefault(kind) + 1;
        return given ?? $"{kind} {counts[kind]}";
    }

    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    // ---- ground and floors ----

    /// <summary>
    /// Flat ground with its top at <paramref name="center"/>.Y, <paramref name="size"/> across (X by Z), left open
    /// where <paramref name="holes"/> (world X/Z rectangles) are: for pools and pits, and under floors laid on the
    /// ground (roads, paths), so a walker never stands on two overlapping solids at once.
    /// </summary>
    public SceneObject Ground(Vector3 center, Vector2 size, Surface surface, IReadOnlyList<Rect> holes = null, string name = null)
    {
        const float thickness = 1f;
        float x0 = center.X - size.X * 0.5f, x1 = center.X + size.X * 0.5f;
        float z0 = center.Z - size.Y * 0.5f, z1 = center.Z + size.Y * 0.5f;
        holes ??= Array.Empty<Rect>();
        // Cut the ground along every hole edge and keep the cells outside all holes.
        var xs = new SortedSet<float> { x0, x1 };
        var zs = new SortedSet<float> { z0, z1 };
        foreach (var h in holes)
        {
            xs.Add(Math.Clamp(h.X, x0, x1)); xs.Add(Math.Clamp(h.X + h.Width, x0, x1));
            zs.Add(Math.Clamp(h.Y, z0, z1)); zs.Add(Math.Clamp(h.Y + h.Height, z0, z1));
        }
        var xa = xs.ToArray();
        var za = zs.ToArray();
        var p = new PieceBuilder();
        for (int j = 0; j + 1 < za.Length; j++)
        {
            float cz = (za[j] + za[j + 1]) * 0.5f;
            // Runs of solid cells along a row become one slab, so a few holes do not make hundreds of boxes.
            for (int i = 0; i + 1 < xa.Length;)
            {
                bool Open(int k) => holes.Any(h => h.Contains(new Vector2((xa[k] + xa[k + 1]) * 0.5f, cz)));
                if (Open(i)) { i++; continue; }
                int end = i + 1;
                while (end + 1 < xa.Length && !Open(end)) end++;
                var min = new Vector3(xa[i] - center.X, -thickness, za[j] - center.Z);
                var max = new Vector3(xa[end] - center.X, 0f, za[j + 1] - center.Z);
                // Only the top is ever seen: a plane with world-anchored uv keeps the texture continuous across slabs.
                float w = max.X - min.X, d = max.Z - min.Z;
                var top = Primitives.Plane(w, d, 1, 0f);
                OffsetUv(top, new Vector2(xa[i], za[j]) * surface.uvPerMetre, new Vector2(w, d) * surface.uvPerMetre);
                p.Visual(surface, top, Matrix4x4.CreateTranslation((min.X + max.X) * 0.5f, 0f, (min.Z + max.Z) * 0.5f));
                p.Hidden(surface, (min + max) * 0.5f, max - min);
                i = end;
            }
        }
        return p.Build(this, root, Name("Ground", name), center, Quaternion.Identity);
    }

    /// <summary>Sets a plane's uv to run from <paramref name="origin"/> over <paramref name="extent"/> (world-anchored tiling).</summary>
    static void OffsetUv(Mesh m, Vector2 origin, Vector2 extent)
    {
        var b = m.bounds;
        for (int i = 0; i < m.uvs.Length; i++)
        {
            float fx = (m.positions[i].X - b.Min.X) / MathF.Max(b.Size.X, 1e-6f);
            float fz = (m.positions[i].Z - b.Min.Z) / MathF.Max(b.Size.Z, 1e-6f);
            m.uvs[i] = origin + new Vector2(fx * extent.X, fz * extent.Y);
        }
        m.MarkChanged();
    }

    /// <summary>A terrain patch from a height grid (heights[z, x] in 0..1 times size.Y), its lowest level at center.Y.</summary>
    public SceneObject Terrain(Vector3 center, Vector3 size, float[,] heights, Surface surface, string name = null) =>
        Terrain(center, TerrainMesh(size, heights, surface), surface, name);

    /// <summary>A terrain patch from a mesh made beforehand by <see cref="TerrainMesh"/> (off the frame thread, say).</summary>
    public SceneObject Terrain(Vector3 center, Mesh mesh, Surface surface, string name = null) =>
        new PieceBuilder().SolidMesh(surface, mesh, Matrix4x4.Identity).Build(this, root, Name("Terrain", name), center, Quaternion.Identity);

    /// <summary>The mesh of a terrain patch (see <see cref="Terrain(Vector3, Vector3, float[,], Surface, string)"/>): plain data, made on any thread.</summary>
    public static Mesh TerrainMesh(Vector3 size, float[,] heights, Surface surface) => Primitives.Heightmap(heights, size, surface.uvPerMetre);

    /// <summary>A slab with its top at <paramref name="top"/>.Y: floors, paths, platforms, patches of another ground.</summary>
    public SceneObject Floor(Vector3 top, Vector2 size, Surface surface, float thickness = 0.2f, float yaw = 0f, string name = null) =>
        new PieceBuilder().Box(surface, new Vector3(0, -thickness * 0.5f, 0), new Vector3(size.X, thickness, size.Y))
            .Build(this, root, Name("Floor", name), top, Yaw(yaw));

    /// <summary>A raised platform on legs with its deck top at <paramref name="top"/>.Y (walkways, docks, scaffolds), hand rails on the sides named.</summary>
    public SceneObject Platform(Vector3 top, Vector2 size, Surface deck, Surface legs = null, float yaw = 0f, IEnumerable<Side> rails = null, string name = null)
    {
        legs ??= Surface.Metal;
        var p = new PieceBuilder();
        p.Box(deck, new Vector3(0, -0.08f, 0), new Vector3(size.X, 0.16f, size.Y));
        float h = top.Y - 0.16f;
        if (h > 0.05f)
            foreach (var sx in new[] { -1, 1 })
                foreach (var sz in new[] { -1, 1 })
                    p.Box(legs, new Vector3(sx * (size.X * 0.5f - 0.12f), -0.16f - h * 0.5f, sz * (size.Y * 0.5f - 0.12f)), new Vector3(0.16f, h, 0.16f));
        if (rails != null) Railing(p, legs, size, 0f, rails);
        return p.Build(this, root, Name("Platform", name), top, Yaw(yaw));
    }

    /// <summary>Hand rails 1 m high round a deck whose top is at <paramref name="y"/> in the piece frame, on the given sides.</summary>
    static void Railing(PieceBuilder p, Surface s, Vector2 size, float y, IEnumerable<Side> sides)
    {
        const float h = 1.0f, bar = 0.05f;
        foreach (var side in sides)
        {
            bool alongX = side is Side.South or Side.North;
            float len = alongX ? size.X : size.Y;
            float off = (alongX ? size.Y : size.X) * 0.5f - bar;
            float sign = side is Side.South or Side.West ? -1 : 1;
            Vector3 At(float along, float up) => alongX ? new Vector3(along, y + up, sign * off) : new Vector3(sign * off, y + up, along);
            Vector3 Size(float along, float up) => alongX ? new Vector3(along, up, bar) : new Vector3(bar, up, along);
            p.Box(s, At(0, h), Size(len, bar));
            p.Box(s, At(0, h * 0.5f), Size(len, bar), solid: false);
            int posts = Math.Max(2, (int)MathF.Ceiling(len / 1.5f) + 1);
            for (int i = 0; i < posts; i++)
                p.Box(s, At(-len * 0.5f + bar + (len - 2 * bar) * i / (posts - 1), h * 0.5f), new Vector3(bar, h, bar), solid: false);
            // One tall box keeps the rail from being stepped over; it is invisible between the bars.
            p.Hidden(s, At(0, h * 0.5f), Size(len, h));
        }
    }

    // ---- walls and buildings ----

    /// <summary>A straight wall from one ground point to another.</summary>
    public SceneObject Wall(Vector3 from, Vector3 to, float height, float thickness, Surface surface, string name = null, Surface cap = null)
    {
        var d = to - from;
        d.Y = 0;
        float length = d.Length();
        if (length < 1e-3f) throw new ArgumentException("a wall needs two different ends", nameof(to));
        var p = new PieceBuilder().Box(surface, new Vector3(0, height * 0.5f, 0), new Vector3(thickness, height, length));
        if (cap != null) p.Box(cap, new Vector3(0, height + 0.06f, 0), new Vector3(thickness + 0.08f, 0.12f, length + 0.08f));
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return p.Build(this, root, Name("Wall", name), (from + to) * 0.5f, Yaw(yaw));
    }

    /// <summary>
    /// A hollow building on the ground at <paramref name="center"/>: walls with the given doorways and windows, a
    /// floor, a flat roof of <paramref name="size"/>.Y height you can stand on, with a parapet. With a window spacing
    /// in the style every storey gets a row of windows wherever no doorway is.
    /// </summary>
    public SceneObject Building(Vector3 center, Vector3 size, int floors, BuildingStyle style, IEnumerable<Opening> openings, float yaw = 0f, string name = null) =>
        Building(center, Shell(size, floors, style, openings), yaw, name);

    /// <summary>A building from its shell gathered beforehand (see <see cref="Shell"/>).</summary>
    public SceneObject Building(Vector3 center, BuildingShell shell, float yaw = 0f, string name = null) =>
        shell.pieces.Build(this, root, Name("Building", name), center, Yaw(yaw));

    /// <summary>
    /// The walls with their openings, floor, roof, parapet and storey bands of <see cref="Building(Vector3, Vector3, int, BuildingStyle, IEnumerable{Opening}, float, string)"/>,
    /// gathered without making anything: pure data, so a scene may gather a large building on a loading worker.
    /// </summary>
    public static BuildingShell Shell(Vector3 size, int floors, BuildingStyle style, IEnumerable<Opening> openings)
    {
        if (floors < 1) throw new ArgumentOutOfRangeException(nameof(floors), "a building has at least one storey");
        style ??= new BuildingStyle();
        var all = new List<Opening>(openings ?? Array.Empty<Opening>());
        float storey = size.Y / floors, t = style.wallThickness;
        if (style.windowSpacing > 0)
            foreach (Side side in Enum.GetValues<Side>())
            {
                float len = side is Side.South or Side.North ? size.X : size.Z;
                int n = (int)((len - 2f) / style.windowSpacing);
                for (int f = 0; f < floors; f++)
                    for (int i = 0; i < n; i++)
                    {
                        float off = (i - (n - 1) * 0.5f) * style.windowSpacing;
                        var w = Opening.Window(side, off, style.windowWidth, f * storey + style.windowSill, style.windowHeight);
                        if (w.bottom + w.height > size.Y - 0.6f) continue;
                        bool clash = all.Any(o => o.side == side && o.Start - 0.4f < w.End && w.Start < o.End + 0.4f && o.bottom < w.bottom + w.height && w.bottom < o.bottom + o.height);
                        if (!clash) all.Add(w);
                    }
            }

        var p = new PieceBuilder();
        foreach (Side side in Enum.GetValues<Side>())
            WallWithOpenings(p, style, size, side, all.Where(o => o.side == side).OrderBy(o => o.offset).ToList());

        // Floor inside and the roof slab with its parapet.
        p.Box(style.floor, new Vector3(0, 0.05f, 0), new Vector3(size.X - 2 * t, 0.1f, size.Z - 2 * t));
        p.Box(style.roof, new Vector3(0, size.Y - 0.15f, 0), new Vector3(size.X, 0.3f, size.Z));
        // The underside of the roof seen from inside is a plain ceiling, not the roofing.
        p.Box(style.floor, new Vector3(0, size.Y - 0.31f, 0), new Vector3(size.X - 2 * t, 0.02f, size.Z - 2 * t), solid: false);
        // The parapet is a short wall on the roof edge; roof gaps (openings above the roof) let a ladder or lift in.
        var parapet = new BuildingStyle { walls = style.trim, trim = style.trim, wallThickness = 0.25f };
        foreach (Side side in Enum.GetValues<Side>())
        {
            var gaps = all.Where(o => o.side == side && o.bottom >= size.Y - 0.01f)
                .Select(o => o with { bottom = 0f, height = style.parapetHeight + 1f, glazed = false }).OrderBy(o => o.offset).ToList();
            WallWithOpenings(p, parapet, new Vector3(size.X, style.parapetHeight, size.Z), side, gaps, size.Y, trimmed: false);
        }
        // A band between storeys so a tall wall reads as floors.
        for (int f = 1; f < floors; f++)
            Band(p, style.trim, size, f * storey);
        return new BuildingShell(p);
    }

    static void Band(PieceBuilder p, Surface s, Vector3 size, float y)
    {
        const float h = 0.22f, o = 0.06f;
        p.Box(s, new Vector3(0, y, -size.Z * 0.5f - o * 0.5f), new Vector3(size.X + 2 * o, h, o), solid: false);
        p.Box(s, new Vector3(0, y, size.Z * 0.5f + o * 0.5f), new Vector3(size.X + 2 * o, h, o), solid: false);
        p.Box(s, new Vector3(-size.X * 0.5f - o * 0.5f, y, 0), new Vector3(o, h, size.Z), solid: false);
        p.Box(s, new Vector3(size.X * 0.5f + o * 0.5f, y, 0), new Vector3(o, h, size.Z), solid: false);
    }

    static void WallWithOpenings(PieceBuilder p, BuildingStyle style, Vector3 size, Side side, List<Opening> openings, float baseY = 0f, bool trimmed = true)
    {
        float t = style.wallThickness, h = size.Y;
        bool alongX = side is Side.South or Side.North;
        // South and north walls run the full width; west and east fit between them.
        float len = alongX ? size.X : size.Z - 2 * t;
        float across = (alongX ? size.Z : size.X) * 0.5f - t * 0.5f;
        float sign = side is Side.South or Side.West ? -1 : 1;
        void Seg(Surface s, float a0, float a1, float y0, float y1, float depth, bool solid = true, float outset = 0f)
        {
            if (a1 - a0 < 1e-3f || y1 - y0 < 1e-3f) return;
            float a = (a0 + a1) * 0.5f, y = (y0 + y1) * 0.5f, c = sign * (across + outset);
            if (alongX) p.Box(s, new Vector3(a, baseY + y, c), new Vector3(a1 - a0, y1 - y0, depth), solid);
            else p.Box(s, new Vector3(c, baseY + y, a), new Vector3(depth, y1 - y0, a1 - a0), solid);
        }
        // Openings may stack (a door under a window); the wall is cut into strips at every opening edge and each
        // strip is filled between the openings that cross it. Neighbouring strips alike are merged into one box.
        var cuts = new SortedSet<float> { -len * 0.5f, len * 0.5f };
        var holes = new List<(float a0, float a1, float y0, float y1, Opening o)>();
        foreach (var o in openings)
        {
            if (o.bottom >= h - 0.01f) continue; // a roof gap, cut in the parapet
            float a0 = Math.Max(o.Start, -len * 0.5f), a1 = Math.Min(o.End, len * 0.5f);
            if (a1 - a0 < 1e-3f) continue;
            float top = Math.Min(o.bottom + o.height, trimmed ? h - 0.3f : h);
            holes.Add((a0, a1, o.bottom, top, o));
            cuts.Add(a0); cuts.Add(a1);
        }
        var xs = cuts.ToArray();
        List<(float y0, float y1)> Solid(float mid)
        {
            var spans = new List<(float, float)>();
            float y = 0f;
            foreach (var hole in holes.Where(k => k.a0 <= mid && mid <= k.a1).OrderBy(k => k.y0))
            {
                if (hole.y0 > y) spans.Add((y, hole.y0));
                y = Math.Max(y, hole.y1);
            }
            if (y < h) spans.Add((y, h));
            return spans;
        }
        int i0 = 0;
        while (i0 + 1 < xs.Length)
        {
            var spans = Solid((xs[i0] + xs[i0 + 1]) * 0.5f);
            int i1 = i0 + 1;
            while (i1 + 1 < xs.Length && Solid((xs[i1] + xs[i1 + 1]) * 0.5f).SequenceEqual(spans)) i1++;
            foreach (var (y0, y1) in spans) Seg(style.walls, xs[i0], xs[i1], y0, y1, t);
            i0 = i1;
        }
        if (!trimmed) return;
        foreach (var (a0, a1, y0, y1, o) in holes)
        {
            // Lintel over every opening and a sill under windows, standing proud of the wall; glass in windows.
            Seg(style.trim, a0 - 0.1f, a1 + 0.1f, y1, y1 + 0.18f, 0.08f, solid: false, outset: t * 0.5f + 0.04f);
            if (!o.glazed) continue;
            Seg(style.trim, a0 - 0.08f, a1 + 0.08f, y0 - 0.1f, y0, 0.16f, solid: false, outset: t * 0.5f + 0.02f);
            bool lit = Noise.Random01((int)MathF.Round(a0 * 10f) + 1000 * (int)side, (int)MathF.Round(y0 * 10f), style.seed) < style.litWindows;
            Seg(lit ? Surface.LitGlass : Surface.Glass, a0, a1, y0, y1, 0.04f);
        }
    }

    // ---- cover and props ----

    /// <summary>A wooden crate (about 1.2 m) standing on the ground point given.</summary>
    public SceneObject Crate(Vector3 position, float size = 1.2f, float yaw = 0f, string name = null, Transform parent = null) =>
        new PieceBuilder().Visual(Surface.Crate, PropMeshes.Crate(size), Matrix4x4.Identity)
            .Hidden(Surface.Crate, new Vector3(0, size * 0.5f, 0), new Vector3(size))
            .Build(this, parent ?? root, Name("Crate", name), position, Yaw(yaw));

    /// <summary>
    /// Crates in a block of <paramref name="columns"/> × <paramref name="rows"/>, up to <paramref name="layers"/> high:
    /// every column has its own seeded height (never hanging over a gap), with a little twist on each crate.
    /// </summary>
    public SceneObject CrateStack(Vector3 position, int columns, int rows, int layers, float size = 1.2f, float yaw = 0f, int seed = 1, string name = null)
    {
        var stack = SceneObject.Create(Name("Crate stack", name), root);
        stack.Transform.Position = position;
        stack.Transform.Rotation = Yaw(yaw);
        float gap = size * 1.03f;
        for (int c = 0; c < columns; c++)
            for (int r = 0; r < rows; r++)
            {
                int height = 1 + (int)(Noise.Random01(c, r, seed) * layers);
                if (c == 0 && r == 0) height = layers; // the tallest column is always there
                for (int h = 0; h < Math.Min(height, layers); h++)
                {
                    float twist = (Noise.Random01(c * 7 + h, r, seed + 1) - 0.5f) * 8f;
                    var local = new Vector3((c - (columns - 1) * 0.5f) * gap, h * size, (r - (rows - 1) * 0.5f) * gap);
                    var crate = Crate(Vector3.Zero, size, 0f, null, stack.Transform);
                    crate.Transform.LocalPosition = local;
                    crate.Transform.LocalRotation = Yaw(twist);
                }
            }
        return stack;
    }

    /// <summary>An oil drum standing on the ground point given. <paramref name="centred"/>: its object sits at the
    /// drum's centre instead of its foot (an explosive measures its blast from its origin).</summary>
    public SceneObject Barrel(Vector3 position, Surface surface = null, string name = null, bool centred = false)
    {
        surface ??= Surface.Rust;
        float lift = centred ? 0.45f : 0f;
        return new PieceBuilder().Visual(surface, PropMeshes.Barrel(0.3f, 0.9f), Matrix4x4.CreateTranslation(0f, -lift, 0f))
            .Hidden(surface, new Vector3(0, 0.45f - lift, 0), new Vector3(0.6f, 0.9f, 0.6f))
            .Build(this, root, Name("Barrel", name), position + new Vector3(0f, lift, 0f), Yaw(position.X * 37f + position.Z * 11f));
    }

    /// <summary>A shipping container (6 × 2.4 × 2.6 m) standing on the ground point given.</summary>
    public SceneObject Container(Vector3 position, float yaw, Surface surface = null, string name = null)
    {
        surface ??= Surface.Rust;
        return new PieceBuilder().Visual(surface, PropMeshes.Container(), Matrix4x4.Identity)
            .Hidden(surface, new Vector3(0, 1.3f, 0), new Vector3(2.4f, 2.6f, 6f))
            .Build(this, root, Name("Container", name), position, Yaw(yaw));
    }

    /// <summary>A row of sandbags from one ground point to another, 0.9 m high by default (cover, sniper nests).</summary>
    public SceneObject Sandbags(Vector3 from, Vector3 to, float height = 0.9f, string name = null)
    {
        var d = to - from; d.Y = 0;
        float length = d.Length();
        var bag = Surface.Paint("Sandbag", new Color(0.62f, 0.55f, 0.40f), SurfaceTags.Sand);
        var p = new PieceBuilder();
        int rows = Math.Max(1, (int)MathF.Round(height / 0.22f));
        for (int r = 0; r < rows; r++)
        {
            float bagLen = 0.6f, offset = (r % 2) * bagLen * 0.5f;
            for (float z = -length * 0.5f + offset; z < length * 0.5f - 0.05f; z += bagLen)
            {
                float len = MathF.Min(bagLen * 0.96f, length * 0.5f - z);
                var shade = (byte)(200 + 55 * Noise.Random01((int)(z * 10), r, 5));
                p.Visual(bag, Primitives.Box(new Vector3(0.5f, 0.2f, len)), Matrix4x4.CreateTranslation(0, r * 0.22f + 0.11f, z + len * 0.5f),
                    new Color32(shade, shade, shade));
            }
        }
        p.Hidden(bag, new Vector3(0, rows * 0.11f, 0), new Vector3(0.5f, rows * 0.22f, length));
        return p.Build(this, root, Name("Sandbags", name), (from + to) * 0.5f, Yaw(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI));
    }

    /// <summary>A heap of loose material (sand, gravel): a lumpy cone you can walk up if it is not too steep.</summary>
    public SceneObject Heap(Vector3 position, float radius, float height, Surface surface, int seed = 1, string name = null)
    {
        const int rings = 8, segments = 28;
        var b = new MeshBuilder();
        float uv = surface.uvPerMetre > 0 ? surface.uvPerMetre : 0.25f;
        b.AddGrid(rings, segments, (r, c) =>
        {
            float f = 1f - (float)r / rings, a = MathF.Tau * c / segments;
            // Lumps on the flank; the foot stays on the ground and the top rounds off.
            float lump = r == 0 ? 0f : (Noise.Fbm(0.5f + 0.4f * MathF.Cos(a) * f, 0.5f + 0.4f * MathF.Sin(a) * f, 4, 3, seed) - 0.5f) * 0.3f;
            float rr = radius * f * (1f + lump);
            float y = height * (1f - MathF.Pow(f, 1.15f)) * (r == rings ? 1f : 1f - 0.08f * (1f - f));
            var p = new Vector3(MathF.Sin(a) * rr, y, MathF.Cos(a) * rr);
            return (p, Vector3.UnitY, new Vector2(p.X * uv, p.Z * uv));
        }, Color32.White);
        var mesh = b.ToMesh("Heap");
        mesh.RecalculateNormals();
        mesh.MarkChanged();
        return new PieceBuilder().SolidMesh(surface, mesh, Matrix4x4.Identity).Build(this, root, Name("Heap", name), position, Quaternion.Identity);
    }

    /// <summary>
    /// Any mesh as a prop (base at the given ground point). With <paramref name="collider"/> (centre, size) it is solid;
    /// shootable props stay on the scenery layer unless told otherwise.
    /// </summary>
    public SceneObject Prop(Mesh mesh, Surface surface, Vector3 position, float yaw = 0f, (Vector3 center, Vector3 size)? collider = null,
        int? layer = null, bool isStatic = true, string name = null)
    {
        var p = new PieceBuilder().Visual(surface, mesh, Matrix4x4.Identity);
        if (collider is { } c) p.Hidden(surface, c.center, c.size);
        return p.Build(this, root, Name("Prop", name), position, Yaw(yaw), isStatic, layer);
    }

    /// <summary>A square beam between two points (girders, legs, braces); its collider follows the beam.</summary>
    public SceneObject Beam(Vector3 from, Vector3 to, float width, Surface surface, bool solid = true, string name = null, Transform parent = null)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-3f) throw new ArgumentException("a beam needs two different ends", nameof(to));
        var p = new PieceBuilder().Box(surface, Vector3.Zero, new Vector3(width, width, length), solid);
        return p.Build(this, parent ?? root, Name("Beam", name), (from + to) * 0.5f, LookAlong(d));
    }

    /// <summary>A round pipe between two points.</summary>
    public SceneObject Pipe(Vector3 from, Vector3 to, float radius, Surface surface, bool solid = true, string name = null)
    {
        var d = to - from;
        float length = d.Length();
        var mesh = Primitives.Cylinder(radius, length, 14);
        var p = new PieceBuilder().Visual(surface, mesh, Matrix4x4.CreateRotationX(MathF.PI / 2));
        if (solid) p.Hidden(surface, Vector3.Zero, new Vector3(radius * 1.8f, radius * 1.8f, length));
        return p.Build(this, root, Name("Pipe", name), (from + to) * 0.5f, LookAlong(d));
    }

    static Quaternion LookAlong(Vector3 d)
    {
        d = Vector3.Normalize(d);
        var up = MathF.Abs(d.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        return Mathx.LookRotation(d, up);
    }

    // ---- ways up and across ----

    /// <summary>
    /// A ramp from a ground edge to a higher edge (centres of the bottom and top edges), <paramref name="width"/>
    /// wide: a solid wedge that collides as drawn.
    /// </summary>
    public SceneObject Ramp(Vector3 bottom, Vector3 top, float width, Surface surface, string name = null) =>
        Wedge("Ramp", bottom, top, width, surface, name);

    /// <summary>A slope from a foot edge to a crest edge, meant to be too steep to walk up; built like a ramp.</summary>
    public SceneObject Slope(Vector3 foot, Vector3 crest, float width, Surface surface, string name = null) =>
        Wedge("Slope", foot, crest, width, surface, name);

    /// <summary>The angle of a ramp or slope from the horizontal, in degrees.</summary>
    public static float Incline(Vector3 bottom, Vector3 top)
    {
        var d = top - bottom;
        return MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * 180f / MathF.PI;
    }

    SceneObject Wedge(string kind, Vector3 bottom, Vector3 top, float width, Surface surface, string name)
    {
        var d = top - bottom;
        float run = new Vector2(d.X, d.Z).Length(), rise = d.Y;
        if (run < 1e-3f || rise <= 0) throw new ArgumentException($"a {kind.ToLowerInvariant()} rises from its bottom edge to a higher top edge", nameof(top));
        var mesh = WedgeMesh(width, run, rise, surface.uvPerMetre);
        float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        return new PieceBuilder().SolidMesh(surface, mesh, Matrix4x4.Identity).Build(this, root, Name(kind, name), bottom, Yaw(yaw));
    }

    /// <summary>A wedge rising along +Z from (y 0, z 0) to (y rise, z run), with a vertical back and flat bottom.</summary>
    static Mesh WedgeMesh(float width, float run, float rise, float uvPerMetre)
    {
        var b = new MeshBuilder();
        float hw = width * 0.5f;
        float slopeLen = MathF.Sqrt(run * run + rise * rise);
        Vector2 Uv(float u, float v) => uvPerMetre > 0 ? new Vector2(u * uvPerMetre, v * uvPerMetre) : new Vector2(u / MathF.Max(u, 1), v / MathF.Max(v, 1));
        var sloped = Vector3.Normalize(new Vector3(0, run, -rise));
        b.AddQuad(new Vector3(-hw, 0, 0), new Vector3(-hw, rise, run), new Vector3(hw, rise, run), new Vector3(hw, 0, 0), sloped,
            uvPerMetre > 0 ? new Vector2(width, slopeLen) * uvPerMetre : Vector2.One, Color32.White);
        b.AddQuad(new Vector3(hw, 0, run), new Vector3(hw, rise, run), new Vector3(-hw, rise, run), new Vector3(-hw, 0, run), Vector3.UnitZ,
            uvPerMetre > 0 ? new Vector2(width, rise) * uvPerMetre : Vector2.One, Color32.White);
        b.AddQuad(new Vector3(-hw, 0, run), new Vector3(-hw, 0, 0), new Vector3(hw, 0, 0), new Vector3(hw, 0, run), -Vector3.UnitY,
            uvPerMetre > 0 ? new Vector2(width, run) * uvPerMetre : Vector2.One, Color32.White);
        foreach (float sx in new[] { -hw, hw })
        {
            var n = new Vector3(MathF.Sign(sx), 0, 0);
            int a = b.AddVertex(new Vector3(sx, 0, 0), n, Uv(0, 0));
            int c = b.AddVertex(new Vector3(sx, 0, run), n, Uv(run, 0));
            int e = b.AddVertex(new Vector3(sx, rise, run), n, Uv(run, rise));
            b.AddTriangleFacing(a, c, e, n);
        }
        return b.ToMesh("Wedge");
    }

    /// <summary>
    /// A flight of steps from a ground point to a landing height (centres of the bottom step's front edge and the
    /// top step's back edge), <see cref="StepRise"/> a step. The steps are drawn; the feet meet one smooth slope.
    /// </summary>
    public SceneObject Stairs(Vector3 bottom, Vector3 top, float width, Surface surface, string name = null)
    {
        var d = top - bottom;
        float run = new Vector2(d.X, d.Z).Length(), rise = d.Y;
        if (run < 1e-3f || rise <= 0) throw new ArgumentException("stairs climb from the bottom point to a higher top point", nameof(top));
        int steps = Math.Max(1, (int)MathF.Round(rise / StepRise));
        float r = rise / steps, tread = run / steps;
        var p = new PieceBuilder();
        for (int i = 0; i < steps; i++)
        {
            float y = (i + 1) * r;
            p.Box(surface, new Vector3(0, y - r * 0.5f, (i + 0.5f) * tread), new Vector3(width, r, tread), solid: false);
            // The riser underneath, down to the ground, so the flight is a solid block from the side.
            if (i > 0) p.Box(surface, new Vector3(0, (y - r) * 0.5f, (i + 0.5f) * tread), new Vector3(width * 0.999f, y - r, tread), solid: false);
        }
        // Feet and shots meet one wedge from the first step's front edge to the top step's nosing.
        p.HiddenMesh(surface, WedgeMesh(width, MathF.Max(run - tread, 0.01f), rise, 0f), Matrix4x4.Identity);
        p.Hidden(surface, new Vector3(0, rise * 0.5f, run - tread * 0.5f), new Vector3(width, rise, tread));
        return p.Build(this, root, Name("Stairs", name), bottom, Yaw(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI));
    }

    /// <summary>
    /// A ladder from a ground point up <paramref name="height"/> metres against a wall, the climber facing
    /// <paramref name="yaw"/> (towards the wall); put the foot about 0.1 m out from the wall. Returns the climbing volume: a trigger object named "Ladder"
    /// in front of the rungs for the climbing component; the rails and rungs are its child.
    /// </summary>
    public SceneObject Ladder(Vector3 foot, float height, float yaw, string name = "Ladder")
    {
        const float halfWidth = 0.25f, spacing = 0.3f;
        var rail = Primitives.Box(new Vector3(0.06f, height + 1.0f, 0.05f));
        var rung = Primitives.Cylinder(0.018f, halfWidth * 2f, 8);
        var p = new PieceBuilder();
        p.Visual(Surface.Metal, rail, Matrix4x4.CreateTranslation(-halfWidth, (height + 1.0f) * 0.5f, 0), new Color32(210, 170, 60));
        p.Visual(Surface.Metal, rail, Matrix4x4.CreateTranslation(halfWidth, (height + 1.0f) * 0.5f, 0), new Color32(210, 170, 60));
        for (float y = spacing; y < height + 0.05f; y += spacing)
            p.Visual(Surface.Metal, rung, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, y, 0));
        // Shots ring off the ladder; the climber leans on it as on the wall behind. It stops short of the top so
        // nothing is in the way of stepping off between the rails.
        p.Hidden(Surface.Metal, new Vector3(0, (height - 0.1f) * 0.5f, 0), new Vector3(halfWidth * 2f + 0.06f, height - 0.1f, 0.06f));
        var volume = SceneObject.Create(name ?? "Ladder", root);
        counts["Ladder"] = counts.GetValueOrDefault("Ladder") + 1;
        volume.Layer = Layers.IgnoreRaycast;
        volume.Transform.Position = foot;
        volume.Transform.Rotation = Yaw(yaw);
        // The climbing volume sits on the climber's side of the rungs and reaches above the top to step off.
        LevelColliders.Box(volume, new Vector3(0, (height + 0.6f) * 0.5f, -0.35f), new Vector3(halfWidth * 2f + 0.5f, height + 0.6f, 0.7f), trigger: true);
        var rungs = p.Build(this, volume.Transform, $"{volume.Name} rungs", foot, Yaw(yaw));
        return volume;
    }

    /// <summary>
    /// A block to climb onto: <paramref name="height"/> high, its front edge centred on <paramref name="front"/> and
    /// facing <paramref name="yaw"/> + 180° (the climber faces <paramref name="yaw"/>). Returns the trigger object
    /// "Ledge" along the top of the front edge for the ledge-climbing component; its child "Ledge Approach" is a
    /// trigger on the ground in front of the block.
    /// </summary>
    public SceneObject Ledge(Vector3 front, float length, float height, float depth, float yaw, Surface surface, string name = "Ledge")
    {
        var block = new PieceBuilder()
            .Box(surface, new Vector3(0, height * 0.5f, depth * 0.5f), new Vector3(length, height, depth))
            .Box(Surface.Concrete, new Vector3(0, height + 0.04f, 0.1f), new Vector3(length + 0.04f, 0.08f, 0.24f))
            .Build(this, root, Name("Ledge block", null), front, Yaw(yaw));
        var trigger = SceneObject.Create(name ?? "Ledge", block.Transform);
        trigger.Layer = Layers.IgnoreRaycast;
        trigger.Transform.LocalPosition = Vector3.Zero;
        LevelColliders.Box(trigger, new Vector3(0, height - 0.3f, -0.3f), new Vector3(length, 1.0f, 0.6f), trigger: true);
        // The ground in front, for re-arming the ledge once the climber is back down.
        var approach = SceneObject.Create($"{trigger.Name} Approach", trigger.Transform);
        approach.Layer = Layers.IgnoreRaycast;
        approach.Transform.LocalPosition = Vector3.Zero;
        LevelColliders.Box(approach, new Vector3(0, 0.5f, -1.6f), new Vector3(length, 1.0f, 1.2f), trigger: true);
        return trigger;
    }

    /// <summary>
    /// A lift: a platform of <paramref name="size"/> (X by Z) at the ground point given, in a frame of four posts
    /// rising <paramref name="travel"/> metres and more. Returns the platform object "Lift", which is not static:
    /// the component that moves it goes on it.
    /// </summary>
    public SceneObject Lift(Vector3 bottom, float travel, Vector2 size, float yaw = 0f, string name = "Lift")
    {
        var frame = new PieceBuilder();
        float top = travel + 2.6f;
        foreach (var sx in new[] { -1, 1 })
            foreach (var sz in new[] { -1, 1 })
                frame.Box(Surface.Hazard, new Vector3(sx * (size.X * 0.5f + 0.12f), top * 0.5f, sz * (size.Y * 0.5f + 0.12f)), new Vector3(0.2f, top, 0.2f));
        frame.Box(Surface.Metal, new Vector3(0, top + 0.1f, -size.Y * 0.5f - 0.12f), new Vector3(size.X + 0.44f, 0.2f, 0.2f));
        frame.Box(Surface.Metal, new Vector3(0, top + 0.1f, size.Y * 0.5f + 0.12f), new Vector3(size.X + 0.44f, 0.2f, 0.2f));
        frame.Box(Surface.Concrete, new Vector3(0, -0.15f, 0), new Vector3(size.X + 0.6f, 0.3f, size.Y + 0.6f));
        var shaft = frame.Build(this, root, Name("Lift frame", null), bottom, Yaw(yaw));

        var deck = new PieceBuilder()
            .Box(Surface.Grating, new Vector3(0, 0.08f, 0), new Vector3(size.X, 0.16f, size.Y))
            .Box(Surface.Hazard, new Vector3(0, 0.55f, size.Y * 0.5f - 0.04f), new Vector3(size.X, 0.08f, 0.08f), solid: false)
            .Box(Surface.Hazard, new Vector3(-size.X * 0.5f + 0.04f, 0.55f, 0), new Vector3(0.08f, 0.08f, size.Y), solid: false)
            .Box(Surface.Hazard, new Vector3(size.X * 0.5f - 0.04f, 0.55f, 0), new Vector3(0.08f, 0.08f, size.Y), solid: false);
        counts["Lift"] = counts.GetValueOrDefault("Lift") + 1;
        var platform = deck.Build(this, root, name ?? "Lift", bottom, Yaw(yaw), isStatic: false);
        return platform;
    }

    /// <summary>
    /// A beam across a way with its underside <paramref name="clearance"/> above the ground at its ends: low enough
    /// that one has to crouch (about 1.4 m) or lie down (about 0.8 m) to pass. Posts hold it up at both ends.
    /// </summary>
    public SceneObject LowBeam(Vector3 from, Vector3 to, float clearance, float depth = 0.4f, string name = null)
    {
        var d = to - from; d.Y = 0;
        float length = d.Length();
        var p = new PieceBuilder();
        p.Box(Surface.Hazard, new Vector3(0, clearance + depth * 0.5f, 0), new Vector3(0.5f, depth, length));
        foreach (var s in new[] { -1, 1 })
            p.Box(Surface.Metal, new Vector3(0, (clearance + depth) * 0.5f, s * (length * 0.5f + 0.1f)), new Vector3(0.3f, clearance + depth, 0.2f));
        return p.Build(this, root, Name("Low beam", name), (from + to) * 0.5f, Yaw(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI));
    }

    /// <summary>
    /// A pool of water sunk into the ground: <paramref name="size"/> is the footprint (X, depth, Z) whose rim is at
    /// <paramref name="rim"/>.Y (cut a ground hole of the same footprint). The lining is concrete; the water stands
    /// 0.4 m below the rim. Returns the water volume: a trigger object filling the water for the swimming component;
    /// its child "Water" is the visible surface on the water layer.
    /// </summary>
    public SceneObject Water(Vector3 rim, Vector3 size, Surface lining = null, string name = "WaterZone")
    {
        lining ??= Surface.Concrete;
        const float wall = 0.3f, below = 0.4f;
        float depth = size.Y;
        var p = new PieceBuilder();
        float ix = size.X - 2 * wall, iz = size.Z - 2 * wall;
        p.Box(lining, new Vector3(0, -depth - 0.15f, 0), new Vector3(size.X, 0.3f, size.Z));
        p.Box(lining, new Vector3(0, -depth * 0.5f + 0.06f, -size.Z * 0.5f + wall * 0.5f), new Vector3(size.X, depth + 0.12f, wall));
        p.Box(lining, new Vector3(0, -depth * 0.5f + 0.06f, size.Z * 0.5f - wall * 0.5f), new Vector3(size.X, depth + 0.12f, wall));
        p.Box(lining, new Vector3(-size.X * 0.5f + wall * 0.5f, -depth * 0.5f + 0.06f, 0), new Vector3(wall, depth + 0.12f, iz));
        p.Box(lining, new Vector3(size.X * 0.5f - wall * 0.5f, -depth * 0.5f + 0.06f, 0), new Vector3(wall, depth + 0.12f, iz));
        var basin = p.Build(this, root, Name("Pool", null), rim, Quaternion.Identity);

        float waterY = -below;
        var zone = SceneObject.Create(name ?? "WaterZone", basin.Transform);
        zone.Tag = SurfaceTags.Water;
        zone.Layer = Layers.Water;
        zone.Transform.LocalPosition = Vector3.Zero;
        LevelColliders.Box(zone, new Vector3(0, (waterY - depth) * 0.5f, 0), new Vector3(ix, waterY + depth, iz), trigger: true);

        var surfaceMesh = Primitives.Plane(ix, iz, 4, Surface.Water.uvPerMetre);
        var water = SceneObject.Create("Water", zone.Transform);
        water.Tag = SurfaceTags.Water;
        water.Layer = Layers.Water;
        water.Transform.LocalPosition = new Vector3(0, waterY, 0);
        water.AddComponent<MeshRenderer>(r => { r.mesh = surfaceMesh; r.material = Surface.Water.material; r.isStatic = false; });
        // A thin sheet at the surface for shots and splashes; a trigger, so it never holds a swimmer up.
        LevelColliders.Box(water, new Vector3(0, -0.05f, 0), new Vector3(ix, 0.1f, iz), trigger: true);
        return zone;
    }

    /// <summary>
    /// Painted lines lying on a floor whose top is at the lines' height: road markings, bay lines, a stop line.
    /// They are paint only, so they have no collider and sit on the layer shots pass.
    /// </summary>
    public SceneObject Markings(IEnumerable<(Vector3 from, Vector3 to, float width)> lines, Color paint, string name = null)
    {
        var b = new MeshBuilder();
        foreach (var (from, to, width) in lines)
        {
            var d = to - from; d.Y = 0;
            float len = d.Length();
            if (len < 1e-3f) continue;
            var along = d / len;
            var side = new Vector3(along.Z, 0, -along.X) * (width * 0.5f);
            var lift = new Vector3(0, 0.004f, 0);
            b.AddQuad(from - side + lift, to - side + lift, to + side + lift, from + side + lift, Vector3.UnitY, Vector2.One, Color32.White);
        }
        var o = SceneObject.Create(Name("Markings", name), root);
        o.Tag = SurfaceTags.Stone;
        o.Layer = Layers.IgnoreRaycast;
        var mesh = b.ToMesh("Markings");
        var material = new Material("Road paint", paint);
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = true; });
        return o;
    }

    /// <summary>Painted or lettered words on a wall, readable when looking along <paramref name="yaw"/>.</summary>
    public SceneObject Sign(string text, Vector3 position, float yaw, float letterHeight, Color color, string name = null)
    {
        var o = SceneObject.Create(Name("Sign", name), root);
        o.Transform.Position = position;
        o.Transform.Rotation = Yaw(yaw);
        o.AddComponent<TextMesh>(t => { t.text = text; t.characterSize = letterHeight; t.color = color; t.anchor = TextAnchor.MiddleCenter; });
        return o;
    }

    // ---- boundaries and lights ----

    /// <summary>A chain-link fence on posts from one ground point to another.</summary>
    public SceneObject Fence(Vector3 from, Vector3 to, float height = 2.2f, string name = null)
    {
        var d = to - from; d.Y = 0;
        float length = d.Length();
        var p = new PieceBuilder();
        var post = Surface.Paint("Fence post", new Color(0.38f, 0.40f, 0.40f), SurfaceTags.Metal);
        int posts = Math.Max(2, (int)MathF.Ceiling(length / 2.5f) + 1);
        for (int i = 0; i < posts; i++)
            p.Box(post, new Vector3(0, height * 0.5f, -length * 0.5f + length * i / (posts - 1)), new Vector3(0.07f, height, 0.07f));
        p.Box(post, new Vector3(0, height - 0.03f, 0), new Vector3(0.05f, 0.05f, length));
        var panel = Primitives.Box(new Vector3(0.01f, height - 0.1f, length));
        var uv = panel.uvs;
        for (int i = 0; i < uv.Length; i++) uv[i] *= new Vector2(length / 1.2f, (height - 0.1f) / 1.2f);
        p.Visual(Surface.ChainLink, panel, Matrix4x4.CreateTranslation(0, (height - 0.1f) * 0.5f + 0.05f, 0));
        p.Hidden(Surface.ChainLink, new Vector3(0, height * 0.5f, 0), new Vector3(0.1f, height, length));
        return p.Build(this, root, Name("Fence", name), (from + to) * 0.5f, Yaw(MathF.Atan2(d.X, d.Z) * 180f / MathF.PI));
    }

    /// <summary>
    /// A street lamp: a pole <paramref name="height"/> high with an arm reaching towards <paramref name="yaw"/>,
    /// a glowing head and a soft pool of its light on the ground below.
    /// </summary>
    public SceneObject Lamp(Vector3 foot, float height = 6f, float yaw = 0f, Color? light = null, string name = null)
    {
        var glow = light ?? new Color(1f, 0.78f, 0.45f);
        var pole = Surface.Paint("Lamp pole", new Color(0.22f, 0.24f, 0.25f), SurfaceTags.Metal);
        var head = Surface.Glow("Lamp " + glow, glow);
        var p = new PieceBuilder();
        p.Visual(pole, Primitives.Cylinder(0.08f, height, 10), Matrix4x4.CreateTranslation(0, height * 0.5f, 0));
        p.Hidden(pole, new Vector3(0, height * 0.5f, 0), new Vector3(0.18f, height, 0.18f));
        p.Box(pole, new Vector3(0, height - 0.05f, 0.6f), new Vector3(0.08f, 0.08f, 1.3f));
        p.Box(pole, new Vector3(0, height - 0.1f, 1.2f), new Vector3(0.36f, 0.16f, 0.6f));
        p.Box(head, new Vector3(0, height - 0.2f, 1.2f), new Vector3(0.3f, 0.04f, 0.5f));
        var lamp = p.Build(this, root, Name("Lamp", name), foot, Yaw(yaw));

        // The light it casts: a soft additive spot on the ground and a halo round the head.
        var (spotMat, halo) = LampGlows(glow);
        AddGlow(lamp, "Lamp light", Primitives.Plane(9f, 9f), spotMat, new Vector3(0, 0.04f, 1.2f), Quaternion.Identity);
        AddGlow(lamp, "Lamp halo", Primitives.Plane(1.6f, 1.6f), halo, new Vector3(0, height - 0.35f, 1.2f), Quaternion.Identity);
        return lamp;
    }

    static readonly Dictionary<Color, (Material spot, Material halo)> lampGlows = new();

    static (Material spot, Material halo) LampGlows(Color glow)
    {
        lock (lampGlows)
        {
            if (!lampGlows.TryGetValue(glow, out var m))
                lampGlows[glow] = m = (new Material("Lamp light", glow * 0.55f, LevelTextures.Spot()) { unlit = true, additive = true },
                    new Material("Lamp halo", glow * 0.35f, LevelTextures.Spot()) { unlit = true, additive = true, doubleSided = true });
            return m;
        }
    }

    static void AddGlow(SceneObject parent, string name, Mesh mesh, Material material, Vector3 local, Quaternion rotation)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.Tag = SurfaceTags.Glass;
        o.Layer = Layers.IgnoreRaycast;
        o.Transform.LocalPosition = local;
        o.Transform.LocalRotation = rotation;
        o.AddComponent<MeshRenderer>(r => { r.mesh = mesh; r.material = material; r.isStatic = true; });
    }

    /// <summary>A pine tree standing on the ground point given (outside the walls, on hills).</summary>
    public SceneObject Tree(Vector3 foot, float height, int seed, string name = null)
    {
        var bark = Surface.Paint("Pine", Color.White, SurfaceTags.Wood);
        return new PieceBuilder().Visual(bark, PropMeshes.PineTree(height, seed), Matrix4x4.Identity)
            .Hidden(bark, new Vector3(0, height * 0.2f, 0), new Vector3(0.3f, height * 0.4f, 0.3f))
            .Build(this, root, Name("Tree", name), foot, Yaw(seed * 47f));
    }

    /// <summary>A spawn or post marker: an empty object at a point, looking along <paramref name="yaw"/>.</summary>
    public SceneObject Marker(string name, Vector3 position, float yaw)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = Yaw(yaw);
        return o;
    }
}
