/*
 * Keeps GPU uploads of meshes and textures in two dictionaries that share one frame counter.
 * GetMesh and GetTexture compare the stored version with the source's, upload when they differ,
 * and stamp the entry with the current frame; NextFrame advances the counter and now and then
 * releases entries whose stamp is too old. Mesh uploads run through UploadParts, which has
 * MeshSplitter cut the source into pieces and fills one raylib mesh from each. Uploading and
 * releasing call into raylib, so both need its window to be open.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using Skarnvale.Engine.Rendering;
using Mesh = Skarnvale.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Texture = Skarnvale.Engine.Rendering.Texture;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// GPU copies of our meshes and textures, uploaded on first use and again when their version
/// moves. Entries nobody drew for a while are released.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>raylib indexes with 16 bits, so one GPU mesh holds at most this many vertices.</summary>
    public const int MaxVerticesPerPart = 65535;
    /// <summary>
    /// Counted in NextFrame calls. The sweep runs on multiples of 120 and compares with a strict
    /// "greater than", so an entry last used at frame 0 survives the sweep at 600 and goes at 720.
    /// </summary>
    const int ForgetAfterFrames = 600;

    sealed class MeshEntry { public int version; public int lastUsed; public RlMesh[] parts; }
    sealed class TextureEntry { public int version; public int lastUsed; public Texture2D texture; }

    /// <summary>
    /// Keys compare by identity: two meshes with equal contents get an entry each, and a source
    /// object stays referenced until its entry is removed.
    /// </summary>
    readonly Dictionary<Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<Texture, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    int frame;

    /// <summary>
    /// This is raylib's own built-in texture, never entered in the dictionary, so neither the sweep
    /// nor Dispose unloads it.
    /// </summary>
    public Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public int MeshCount => meshes.Count;
    public int TextureCount => textures.Count;

    public void NextFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        foreach (var (mesh, e) in meshes.Where(kv => frame - kv.Value.lastUsed > ForgetAfterFrames).ToList())
        {
            Unload(e.parts);
            meshes.Remove(mesh);
        }
        foreach (var (tex, e) in textures.Where(kv => frame - kv.Value.lastUsed > ForgetAfterFrames).ToList())
        {
            Raylib_cs.Raylib.UnloadTexture(e.texture);
            textures.Remove(tex);
        }
    }

    /// <summary>
    /// The returned array still belongs to the cache. It goes stale when the mesh's version changes
    /// or a sweep drops the entry, so ask again each frame and don't unload it. Edits to a mesh
    /// show up only once its Version differs.
    /// </summary>
    public RlMesh[] GetMesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry { version = mesh.Version, parts = UploadParts(mesh, Matrix4x4.Identity, false) };
            meshes[mesh] = e;
            // Its stand-in goes up with it, so a soldier walking away does not pay an upload mid-fight.
            if (mesh.lowDetail != null && mesh.lowDetail != mesh) GetMesh(mesh.lowDetail);
        }
        else if (e.version != mesh.Version)
        {
            Unload(e.parts);
            e.parts = UploadParts(mesh, Matrix4x4.Identity, false);
            e.version = mesh.Version;
        }
        e.lastUsed = frame;
        return e.parts;
    }

    public Texture2D GetTexture(Texture texture)
    {
        if (texture == null) return White;
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { version = texture.Version, texture = UploadTexture(texture) };
            textures[texture] = e;
        }
        else if (e.version != texture.Version)
        {
            Raylib_cs.Raylib.UnloadTexture(e.texture);
            e.texture = UploadTexture(texture);
            e.version = texture.Version;
        }
        e.lastUsed = frame;
        return e.texture;
    }

    static Texture2D UploadTexture(Texture t)
    {
        Texture2D tex;
        // Pinned because raylib reads the pixels through a raw pointer. It reads four bytes per
        // pixel with no length check, so a 2 × 2 texture must supply 16 bytes.
        fixed (byte* p = t.pixels)
        {
            var image = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        // A texture one pixel wide or high gets no mipmaps and falls to the bilinear filter below.
        if (t.filterMode == FilterMode.Trilinear && t.width > 1 && t.height > 1)
        {
            // Passed by address because raylib writes the new mipmap count into the struct; the
            // trilinear filter set next depends on that count.
            Raylib_cs.Raylib.GenTextureMipmaps(&tex);
            Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
            // Anisotropy only raises the sample count; the trilinear minification above stays.
            if (t.anisoLevel >= 16) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic16X);
            else if (t.anisoLevel >= 8) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic8X);
            else if (t.anisoLevel >= 4) Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Anisotropic4X);
        }
        else
            Raylib_cs.Raylib.SetTextureFilter(tex, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib_cs.Raylib.SetTextureWrap(tex, t.wrapMode == TextureWrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
        return tex;
    }

    /// <summary>
    /// Uploads a mesh as one or more GPU parts of at most <see cref="MaxVerticesPerPart"/> vertices,
    /// optionally baked through a transform (normals through its inverse transpose).
    /// </summary>
    public static RlMesh[] UploadParts(Mesh mesh, Matrix4x4 transform, bool bake)
    {
        // Nothing here records the parts: GetMesh keeps them in its entry, while a direct caller
        // has to pass them to Unload itself.
        var parts = new List<RlMesh>();
        foreach (var part in MeshSplitter.Split(mesh, MaxVerticesPerPart))
            parts.Add(Upload(mesh, part, transform, bake));
        return parts.ToArray();
    }

    static RlMesh Upload(Mesh mesh, MeshSplitter.Part part, Matrix4x4 transform, bool bake)
    {
        int n = part.vertices.Length;
        var m = new RlMesh { VertexCount = n, TriangleCount = part.indices.Length / 3 };
        // These buffers come from raylib's allocator because UnloadMesh later frees them with it.
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 2 * sizeof(float)));
        m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(part.indices.Length * sizeof(ushort)));
        Matrix4x4 normalMatrix = Matrix4x4.Identity;
        // The inverse transpose keeps normals perpendicular under uneven scale: with scale (2, 1,
        // 1), normal (1, 1, 0) becomes (0.5, 1, 0) before normalising. A transform without an
        // inverse leaves the identity here, so normals keep their direction.
        if (bake && Matrix4x4.Invert(transform, out var inv)) normalMatrix = Matrix4x4.Transpose(inv);
        // An empty array means the attribute is absent and gets a default; one that isn't empty is
        // read at source indices, so it must cover each position used.
        bool hasNormals = mesh.normals.Length > 0, hasUv = mesh.uvs.Length > 0, hasColors = mesh.colors.Length > 0;
        for (int i = 0; i < n; i++)
        {
            int src = part.vertices[i];
            var p = mesh.positions[src];
            var nn = hasNormals ? mesh.normals[src] : Vector3.UnitY;
            if (bake)
            {
                p = Vector3.Transform(p, transform);
                nn = Vector3.Normalize(Vector3.TransformNormal(nn, normalMatrix));
            }
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var uv = hasUv ? mesh.uvs[src] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            var c = hasColors ? mesh.colors[src] : Color32.White;
            m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
        }
        for (int i = 0; i < part.indices.Length; i++) m.Indices[i] = part.indices[i];
        Raylib_cs.Raylib.UploadMesh(&m, false);
        return m;
    }

    public static void Unload(RlMesh[] parts)
    {
        if (parts == null) return;
        foreach (var p in parts) Raylib_cs.Raylib.UnloadMesh(p);
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) Unload(e.parts);
        foreach (var e in textures.Values) Raylib_cs.Raylib.UnloadTexture(e.texture);
        meshes.Clear();
        textures.Clear();
    }
}

/// <summary>Cuts a mesh into pieces whose vertex count fits a 16-bit index, keeping whole triangles.</summary>
internal static class MeshSplitter
{
    public readonly struct Part
    {
        /// <summary>Source vertex index of each vertex of the part.</summary>
        public readonly int[] vertices;
        /// <summary>
        /// Three per triangle, counting within this part's vertices, not the source mesh's.
        /// </summary>
        public readonly ushort[] indices;
        public Part(int[] vertices, ushort[] indices) { this.vertices = vertices; this.indices = indices; }
    }

    /// <summary>
    /// Being an iterator, it throws for a bad limit only when enumeration starts. Three is the
    /// least that holds a triangle, and a limit above 65536 would overflow the ushort casts.
    /// </summary>
    public static IEnumerable<Part> Split(Mesh mesh, int maxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        int count = mesh.positions.Length;
        var idx = mesh.indices;
        if (count <= maxVertices)
        {
            var all = new int[count];
            for (int i = 0; i < count; i++) all[i] = i;
            var ind = new ushort[idx.Length];
            for (int i = 0; i < idx.Length; i++) ind[i] = (ushort)idx[i];
            yield return new Part(all, ind);
            yield break;
        }
        var map = new Dictionary<int, ushort>();
        var verts = new List<int>();
        var indices = new List<ushort>();
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (!map.ContainsKey(idx[t + k])) fresh++;
            // With a limit of 4, triangles 0-1-2 and 2-1-3 share a part (3 + 1 vertices); 3-4-5
            // would add two more, so it opens a new part, where vertex 3 is stored again as local
            // index 0.
            if (verts.Count + fresh > maxVertices)
            {
                yield return new Part(verts.ToArray(), indices.ToArray());
                map.Clear(); verts.Clear(); indices.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = idx[t + k];
                if (!map.TryGetValue(v, out var local))
                {
                    local = (ushort)verts.Count;
                    map[v] = local;
                    verts.Add(v);
                }
                indices.Add(local);
            }
        }
        // Emits the unfinished last part; an oversized mesh without a full triangle yields no
        // part.
        if (indices.Count > 0) yield return new Part(verts.ToArray(), indices.ToArray());
    }
}
