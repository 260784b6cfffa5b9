using System.Numerics;
using System.Runtime.CompilerServices;
using Skarnvale.Engine.Rendering;
using Mesh = Skarnvale.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// Merges static meshes that share a material and layer into one world-space mesh per grid cell,
/// uploaded once. A cell is rebuilt only when its members change (one is hidden, moved, added),
/// so a breakable crate vanishing costs one small rebuild, not the level.
/// </summary>
internal sealed class StaticBatcher : IDisposable
{
    public float cellSize = 48f;

    internal readonly record struct Key(Material material, int layer, int cellX, int cellZ);

    internal sealed class Chunk
    {
        public Material material;
        public int layer;
        public ulong signature;
        public RlMesh[] parts;
        public Bounds bounds;
        public int triangles;
        public int members;
    }

    readonly Dictionary<Key, Chunk> chunks = new();
    readonly Dictionary<Key, List<int>> members = new();
    readonly List<Key> stale = new();
    readonly MeshBuilder builder = new();

    readonly Func<Mesh, RlMesh[]> upload;
    readonly Action<RlMesh[]> unload;

    /// <param name="upload">Puts a merged mesh on the GPU (tests pass a stand-in).</param>
    public StaticBatcher(Func<Mesh, RlMesh[]> upload = null, Action<RlMesh[]> unload = null)
    {
        this.upload = upload ?? (m => GpuCache.UploadParts(m, Matrix4x4.Identity, false));
        this.unload = unload ?? GpuCache.Unload;
    }

    /// <summary>Cells rebuilt since the start (uploads after the first frame mean the static set changed).</summary>
    public int Rebuilds { get; private set; }

    /// <summary>Frames in a row that had to rebuild a cell; a long run means "static" things are moving.</summary>
    public const int ChurnWarningFrames = 30;
    int churnFrames;
    bool churnWarned;

    /// <summary>The chunks, walked without an allocated enumerator.</summary>
    public Dictionary<Key, Chunk>.ValueCollection Chunks => chunks.Values;
    public int ChunkCount => chunks.Count;

    /// <summary>Whether a draw goes into a batch rather than being drawn on its own.</summary>
    public static bool Batches(in MeshDraw d) => d.isStatic && d.mesh != null && d.material != null && !d.material.IsBlended;

    public void Update(List<MeshDraw> draws)
    {
        int rebuildsBefore = Rebuilds;
        foreach (var list in members.Values) list.Clear();
        for (int i = 0; i < draws.Count; i++)
        {
            var d = draws[i];
            if (!Batches(d)) continue;
            var c = d.worldBounds.Center;
            var key = new Key(d.material, d.layer, (int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
            if (!members.TryGetValue(key, out var list)) members[key] = list = new List<int>();
            list.Add(i);
        }

        foreach (var (key, list) in members)
        {
            chunks.TryGetValue(key, out var chunk);
            if (list.Count == 0)
            {
                if (chunk != null) { unload(chunk.parts); chunks.Remove(key); }
                continue;
            }
            ulong sig = Signature(draws, list);
            if (chunk != null && chunk.signature == sig) continue;
            if (chunk == null) chunks[key] = chunk = new Chunk { material = key.material, layer = key.layer };
            else unload(chunk.parts);
            Build(chunk, draws, list);
            chunk.signature = sig;
            Rebuilds++;
        }

        // Forget keys nobody used for a frame so the dictionary does not grow with old materials.
        stale.Clear();
        foreach (var (key, list) in members) if (list.Count == 0) stale.Add(key);
        foreach (var key in stale) members.Remove(key);

        churnFrames = Rebuilds > rebuildsBefore ? churnFrames + 1 : 0;
        if (churnFrames >= ChurnWarningFrames && !churnWarned)
        {
            churnWarned = true;
            Log.Warning($"static meshes changed in each of the last {ChurnWarningFrames} frames and were merged again each time; clear isStatic on renderers that move");
        }
    }

    void Build(Chunk chunk, List<MeshDraw> draws, List<int> list)
    {
        builder.Clear();
        var bounds = draws[list[0]].worldBounds;
        foreach (int i in list)
        {
            var d = draws[i];
            builder.Append(d.mesh, d.localToWorld);
            bounds.Encapsulate(d.worldBounds);
        }
        var merged = builder.ToMesh("StaticBatch");
        chunk.parts = upload(merged);
        chunk.bounds = bounds;
        chunk.triangles = merged.TriangleCount;
        chunk.members = list.Count;
    }

    static ulong Signature(List<MeshDraw> draws, List<int> list)
    {
        ulong h = 1469598103934665603UL;
        foreach (int i in list)
        {
            var d = draws[i];
            h = Mix(h, (ulong)RuntimeHelpers.GetHashCode(d.mesh));
            h = Mix(h, (ulong)d.mesh.Version);
            var m = d.localToWorld;
            h = Mix(h, Bits(m.M11, m.M12)); h = Mix(h, Bits(m.M13, m.M21));
            h = Mix(h, Bits(m.M22, m.M23)); h = Mix(h, Bits(m.M31, m.M32));
            h = Mix(h, Bits(m.M33, m.M41)); h = Mix(h, Bits(m.M42, m.M43));
        }
        return Mix(h, (ulong)list.Count);
    }

    static ulong Bits(float a, float b) => (ulong)BitConverter.SingleToUInt32Bits(a) << 32 | BitConverter.SingleToUInt32Bits(b);

    static ulong Mix(ulong h, ulong v)
    {
        h ^= v + 0x9E3779B97F4A7C15UL + (h << 6) + (h >> 2);
        return h * 1099511628211UL;
    }

    public void Dispose()
    {
        foreach (var c in chunks.Values) unload(c.parts);
        chunks.Clear();
        members.Clear();
    }
}
