using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Skarnvale.Content;
using Skarnvale.Engine;
using Skarnvale.Engine.Raylib;
using Skarnvale.Engine.Rendering;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Skarnvale.Bench;

/// <summary>
/// Frame time of the mission-sized demo yard (2,000 crates, ground, walls, sheds, containers, trees) drawn
/// through the host, the scene graph, the render world and our backend, against the same geometry drawn
/// by a bare raylib loop (one draw per piece, raylib's default shader). Then, for every mission in the build
/// list, a timedemo of a bot's recorded game against the bare loop drawing that level's meshes along the
/// same view. Needs a display (Xvfb is fine: both sides pay the software rasteriser).
/// </summary>
public sealed partial class RenderBench : IBenchGroup
{
    public string Name => "render";

    const int Width = 1280, Height = 720;
    const int Warmup = 30, Frames = 240, Rounds = 5;

    public int Run(string[] args)
    {
        if (!DisplayProbe.IsDisplayReachable(out var reason))
        {
            Console.Error.WriteLine($"render bench needs a display ({reason}); run it under xvfb-run");
            return 3;
        }
        // Arguments: [crates] [--shots DIR] (DIR gets the last frame of each loop, to see they match)
        // [--frames N] (frames of each mission's bot game, default 1800; --full plays each to its end)
        // [--only yard|missions].
        int crates = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 2000;
        string shots = Arg(args, "--shots");
        string only = Arg(args, "--only");
        int? frames = args.Contains("--full") ? null : int.TryParse(Arg(args, "--frames"), out var f) ? f : 1800;
        if (only != "missions") Yard(crates, shots);
        if (only != "yard") Missions(frames, shots);
        return 0;
    }

    static string Arg(string[] args, string name)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    static void Yard(int crates, string shots)
    {
        var yard = DemoYard.Build(crates);
        var host = GameHost.CreateHeadless();
        using var window = RaylibWindow.Open(Width, Height, "Skarnvale render bench");
        using var renderer = new RaylibRenderer();
        var camera = DemoYard.Spawn(yard);
        // The bare loop has no shadows; compare like with like, and time the shadows on their own below.
        RenderSettings.light.shadows = false;
        using var bare = new BareLoop(yard.pieces.Select(p => (p.mesh, p.material, p.place)));

        // What gathering the frame costs on its own (every renderer placed, bounded and tested against the cameras).
        host.RunFrame(1f / 60f);
        double collect = Program.Median(5, () => { for (int i = 0; i < 100; i++) RenderWorld.Current.Collect(); }) / 100;
        var submit = new List<double>();

        var ours = new List<double>();
        var theirs = new List<double>();
        int ourDraws = 0, bareDraws = 0;
        for (int round = 0; round < Rounds; round++)
        {
            ours.Add(Measure(frame =>
            {
                Place(camera.Transform, frame);
                window.BeginFrame();
                host.RunFrame(1f / 60f);
                long t0 = Stopwatch.GetTimestamp();
                renderer.Render(RenderWorld.Current.Frame);
                submit.Add(Stopwatch.GetElapsedTime(t0).TotalSeconds);
                window.EndFrame();
                ourDraws = renderer.Stats.drawCalls;
            }));
            theirs.Add(Measure(frame =>
            {
                bareDraws = bare.Draw(frame);
            }));
        }
        RenderSettings.light.shadows = true;
        double shadowed = Measure(frame =>
        {
            Place(camera.Transform, frame);
            window.BeginFrame();
            host.RunFrame(1f / 60f);
            renderer.Render(RenderWorld.Current.Frame);
            window.EndFrame();
        });
        RenderSettings.light.shadows = false;

        if (shots != null)
        {
            Place(camera.Transform, 0);
            window.BeginFrame();
            host.RunFrame(1f / 60f);
            renderer.Render(RenderWorld.Current.Frame);
            RaylibWindow.SaveScreenshot(Path.Combine(shots, "ours.png"));
            window.EndFrame();
            bare.Draw(0, Path.Combine(shots, "bare.png"));
        }
        // Rounds alternate between the loops; the ratio is the median of the rounds' ratios, so a drift
        // of the machine's speed over the run does not favour either side.
        var ratios = ours.Zip(theirs, (x, y) => x / y).OrderBy(r => r).ToList();
        ours.Sort();
        theirs.Sort();
        double o = ours[Rounds / 2], b = theirs[Rounds / 2];
        Program.Figure("render_pieces", yard.pieces.Count, "meshes");
        Program.Figure("render_crates", yard.crates, "boxes");
        Program.Figure("render_ours_frame", o * 1e3, "ms");
        Program.Figure("render_bare_raylib_frame", b * 1e3, "ms");
        Program.Figure("render_ratio_ours_to_bare", ratios[Rounds / 2], "x");
        Program.Figure("render_ours_frame_with_sun_shadows", shadowed * 1e3, "ms");
        submit.Sort();
        Program.Figure("render_ours_gather", collect * 1e3, "ms");
        Program.Figure("render_ours_submit", submit[submit.Count / 2] * 1e3, "ms");
        Program.Figure("render_ours_draw_calls", ourDraws, "calls");
        Program.Figure("render_bare_draw_calls", bareDraws, "calls");
        Program.Figure("render_ours_static_chunks", renderer.StaticChunks, "chunks");
        RenderSettings.light.shadows = true;
    }

    /// <summary>Mean seconds per frame over <see cref="Frames"/> frames after a warm-up.</summary>
    static double Measure(Action<int> frame)
    {
        for (int i = 0; i < Warmup; i++) frame(i);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++) frame(Warmup + i);
        return sw.Elapsed.TotalSeconds / Frames;
    }

    /// <summary>The viewpoint of frame <paramref name="i"/>: the yard's eye, looking slowly left and right.</summary>
    static (Vector3 eye, Quaternion look) View(int i) =>
        (new Vector3(2, 6.5f, -72), Quaternion.CreateFromYawPitchRoll(0.18f + 0.45f * MathF.Sin(i * 0.02f), 0.12f, 0));

    static void Place(Engine.Transform t, int frame)
    {
        var (eye, look) = View(frame);
        t.Position = eye;
        t.Rotation = look;
    }

    /// <summary>
    /// What someone would write with raylib alone: each mesh uploaded once, each piece drawn with DrawMesh and
    /// a default material holding its texture. Our Z-forward world is mirrored into raylib's axes (winding
    /// reversed with it), so both loops draw the same picture from the same viewpoint.
    /// </summary>
    sealed unsafe class BareLoop : IDisposable
    {
        readonly List<(RlMesh mesh, int material, Matrix4x4 place)> pieces = new();
        readonly List<RlMaterial> materials = new();
        readonly List<Texture2D> textures = new();

        static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

        // For a replayed draw list: where each source draw's raylib pieces start in `pieces`, and its layer.
        readonly List<int> starts = new();
        readonly List<int> layers = new();
        RlMesh sky;
        RlMaterial skyMaterial;

        /// <summary>The draws of a captured mission, in the order their ids count.</summary>
        public BareLoop(IReadOnlyList<DrawCapture.Piece> source)
            : this(source.Select(p => (p.mesh, p.material, p.place)), source.Select(p => p.layer).ToList())
        {
            sky = Upload(Primitives.Sphere(1f, 24, 12));
            skyMaterial = Raylib_cs.Raylib.LoadMaterialDefault();
        }

        public BareLoop(IEnumerable<(Engine.Rendering.Mesh mesh, Engine.Rendering.Material material, Matrix4x4 place)> source, List<int> layerOf = null)
        {
            int at = 0;
            var meshes = new Dictionary<Engine.Rendering.Mesh, List<RlMesh>>(ReferenceEqualityComparer.Instance);
            var mats = new Dictionary<Engine.Rendering.Material, int>(ReferenceEqualityComparer.Instance);
            foreach (var p in source)
            {
                starts.Add(pieces.Count);
                layers.Add(layerOf?[at] ?? 0);
                at++;
                if (p.mesh == null || p.mesh.VertexCount == 0 || p.mesh.indices.Length == 0) continue;
                if (!meshes.TryGetValue(p.mesh, out var parts)) meshes[p.mesh] = parts = Parts(p.mesh).Select(Upload).ToList();
                var material = p.material ?? new Engine.Rendering.Material();
                if (!mats.TryGetValue(material, out int mi)) mats[material] = mi = MakeMaterial(material);
                // Row-vector world matrix, mirrored on both sides, transposed for raylib.
                foreach (var m in parts) pieces.Add((m, mi, Matrix4x4.Transpose(Mirror * p.place * Mirror)));
                Meshes++;
            }
            starts.Add(pieces.Count);
        }

        /// <summary>The source meshes drawn (a large one may be several raylib meshes).</summary>
        public int Meshes { get; }

        /// <summary>
        /// A mesh cut into pieces raylib's 16-bit indices can address: triangles in order, each piece taking
        /// vertices until it holds 65,535.
        /// </summary>
        static IEnumerable<Engine.Rendering.Mesh> Parts(Engine.Rendering.Mesh src)
        {
            if (src.VertexCount <= 65535) { yield return src; yield break; }
            var map = new Dictionary<int, int>();
            var pos = new List<Vector3>(); var nor = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color32>();
            var idx = new List<int>();
            for (int t = 0; t < src.indices.Length; t += 3)
            {
                if (pos.Count > 65535 - 3)
                {
                    yield return new Engine.Rendering.Mesh(src.name, pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray(), col.ToArray());
                    map.Clear(); pos.Clear(); nor.Clear(); uv.Clear(); col.Clear(); idx.Clear();
                }
                for (int k = 0; k < 3; k++)
                {
                    int v = src.indices[t + k];
                    if (!map.TryGetValue(v, out int local))
                    {
                        map[v] = local = pos.Count;
                        pos.Add(src.positions[v]);
                        nor.Add(src.normals.Length > 0 ? src.normals[v] : Vector3.UnitY);
                        uv.Add(src.uvs.Length > 0 ? src.uvs[v] : Vector2.Zero);
                        col.Add(src.colors.Length > 0 ? src.colors[v] : Color32.White);
                    }
                    idx.Add(local);
                }
            }
            if (idx.Count > 0) yield return new Engine.Rendering.Mesh(src.name, pos.ToArray(), nor.ToArray(), uv.ToArray(), idx.ToArray(), col.ToArray());
        }

        int MakeMaterial(Engine.Rendering.Material m)
        {
            var mat = Raylib_cs.Raylib.LoadMaterialDefault();
            if (m.mainTexture != null)
            {
                fixed (byte* px = m.mainTexture.pixels)
                {
                    var image = new Image { Data = px, Width = m.mainTexture.width, Height = m.mainTexture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                    var tex = Raylib_cs.Raylib.LoadTextureFromImage(image);
                    Raylib_cs.Raylib.GenTextureMipmaps(&tex);
                    Raylib_cs.Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                    Raylib_cs.Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                    textures.Add(tex);
                    mat.Maps[(int)MaterialMapIndex.Albedo].Texture = tex;
                }
            }
            var c = m.color;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = new Raylib_cs.Color((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(c.A * 255));
            materials.Add(mat);
            return materials.Count - 1;
        }

        static RlMesh Upload(Engine.Rendering.Mesh src)
        {
            // One part is enough here: no yard mesh passes 65,535 vertices.
            int n = src.VertexCount;
            if (n > 65535) throw new InvalidOperationException($"{src.name} has {n} vertices");
            var m = new RlMesh { VertexCount = n, TriangleCount = src.TriangleCount };
            m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 12));
            m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 12));
            m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(n * 8));
            m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(n * 4));
            m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(src.indices.Length * 2));
            for (int i = 0; i < n; i++)
            {
                var p = src.positions[i];
                var nn = src.normals.Length > 0 ? src.normals[i] : Vector3.UnitY;
                var uv = src.uvs.Length > 0 ? src.uvs[i] : Vector2.Zero;
                m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
                m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = -nn.Z;
                m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = 1 - uv.Y;
                var c = src.colors.Length > 0 ? src.colors[i] : Color32.White;
                m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
            }
            for (int t = 0; t < src.indices.Length; t += 3)
            {
                m.Indices[t] = (ushort)src.indices[t];
                m.Indices[t + 1] = (ushort)src.indices[t + 2];
                m.Indices[t + 2] = (ushort)src.indices[t + 1];
            }
            Raylib_cs.Raylib.UploadMesh(&m, false);
            return m;
        }

        public int Draw(int frame, string screenshot = null)
        {
            var (eye, look) = View(frame);
            return Draw(eye, look, 60f, screenshot);
        }

        public int Draw(Vector3 eye, Quaternion look, float fov, string screenshot = null)
        {
            var forward = Vector3.Transform(Vector3.UnitZ, look);
            var up = Vector3.Transform(Vector3.UnitY, look);
            var cam = new Camera3D(
                new Vector3(eye.X, eye.Y, -eye.Z),
                new Vector3(eye.X + forward.X, eye.Y + forward.Y, -(eye.Z + forward.Z)),
                new Vector3(up.X, up.Y, -up.Z), fov, Raylib_cs.CameraProjection.Perspective);
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color(178, 194, 209, 255));
            Raylib_cs.Raylib.BeginMode3D(cam);
            foreach (var (mesh, mi, place) in pieces)
                Raylib_cs.Raylib.DrawMesh(mesh, materials[mi], place);
            Raylib_cs.Raylib.EndMode3D();
            if (screenshot != null) RaylibWindow.SaveScreenshot(screenshot);
            Raylib_cs.Raylib.EndDrawing();
            return pieces.Count;
        }

        /// <summary>
        /// One captured frame: each camera by depth clears as ours does (a depth-only clear through the colour
        /// mask), then draws every captured mesh its layers see and, where it shows the sky, the sky sphere
        /// around the eye after them. Returns the DrawMesh calls made.
        /// </summary>
        public int Draw(DrawCapture.Frame frame, string screenshot = null)
        {
            int draws = 0;
            Raylib_cs.Raylib.BeginDrawing();
            foreach (var view in frame.cameras)
            {
                var p = view.projection;
                switch (view.clear)
                {
                    case CameraClearFlags.Skybox:
                        var f = RenderSettings.fog.color;
                        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)(f.R * 255), (byte)(f.G * 255), (byte)(f.B * 255), (byte)255));
                        break;
                    case CameraClearFlags.SolidColor:
                        var b = view.background;
                        Raylib_cs.Raylib.ClearBackground(new Raylib_cs.Color((byte)(b.R * 255), (byte)(b.G * 255), (byte)(b.B * 255), (byte)255));
                        break;
                    case CameraClearFlags.Depth:
                        Rlgl.DrawRenderBatchActive();
                        Rlgl.ColorMask(false, false, false, false);
                        Rlgl.ClearScreenBuffers();
                        Rlgl.ColorMask(true, true, true, true);
                        break;
                }
                var forward = Vector3.Transform(Vector3.UnitZ, p.rotation);
                var up = Vector3.Transform(Vector3.UnitY, p.rotation);
                var eye = p.position;
                var cam = new Camera3D(
                    new Vector3(eye.X, eye.Y, -eye.Z),
                    new Vector3(eye.X + forward.X, eye.Y + forward.Y, -(eye.Z + forward.Z)),
                    new Vector3(up.X, up.Y, -up.Z), p.fieldOfView, Raylib_cs.CameraProjection.Perspective);
                Raylib_cs.Raylib.BeginMode3D(cam);
                foreach (int id in frame.pieces)
                {
                    if (!view.Sees(layers[id])) continue;
                    for (int k = starts[id]; k < starts[id + 1]; k++)
                    {
                        var (mesh, mi, place) = pieces[k];
                        Raylib_cs.Raylib.DrawMesh(mesh, materials[mi], place);
                        draws++;
                    }
                }
                if (view.clear == CameraClearFlags.Skybox && sky.VertexCount > 0)
                {
                    Rlgl.DisableBackfaceCulling();
                    float radius = MathF.Min(p.farClipPlane * 0.5f, 900f);
                    Raylib_cs.Raylib.DrawMesh(sky, skyMaterial, Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(cam.Position)));
                    Rlgl.EnableBackfaceCulling();
                    draws++;
                }
                Raylib_cs.Raylib.EndMode3D();
            }
            if (screenshot != null) RaylibWindow.SaveScreenshot(screenshot);
            Raylib_cs.Raylib.EndDrawing();
            return draws;
        }

        public void Dispose()
        {
            if (sky.VertexCount > 0) { Raylib_cs.Raylib.UnloadMesh(sky); Raylib_cs.Raylib.UnloadMaterial(skyMaterial); }
            foreach (var t in textures) Raylib_cs.Raylib.UnloadTexture(t);
            foreach (var m in pieces.Select(p => p.mesh).Distinct()) Raylib_cs.Raylib.UnloadMesh(m);
        }
    }
}
