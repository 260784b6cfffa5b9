/*
 * Turns a RenderFrame into raylib draw calls in a fixed order. Render refreshes the static chunks,
 * splits the remaining meshes into opaque and blended index lists, draws the sun's depth picture
 * from the first camera, then runs DrawCamera by depth and finally the two screen layers. Within a
 * camera the order is static chunks, opaque meshes, sky, texts, blended meshes and particles, and
 * later steps rely on the depth left by earlier ones. The chosen shader, the shadow map and the
 * index lists are fields shared by these steps, so frames can't overlap. The passes set raylib's
 * matrices, culling, depth and viewport by hand and must put them back for whatever draws next.
 */
using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Rendering;
using CameraProjection = Skarnvale.Engine.Rendering.CameraProjection;
using Material = Skarnvale.Engine.Rendering.Material;
using Mesh = Skarnvale.Engine.Rendering.Mesh;
using RlColor = Raylib_cs.Color;
using Texture = Skarnvale.Engine.Rendering.Texture;

namespace Skarnvale.Engine.Raylib;

/// <summary>What the last frame cost.</summary>
public struct RenderStats
{
    /// <summary>
    /// Counts only cameras that pass the size check in DrawCamera; one squeezed to nothing is not
    /// included.
    /// </summary>
    public int cameras;
    /// <summary>
    /// Counts mesh draws, including those into the sun's picture and for the sky. Texts, particles
    /// and screen commands have their own counters.
    /// </summary>
    public int drawCalls;
    /// <summary>
    /// Summed for static chunks and single meshes in the camera passes; shadow and sky draws add to
    /// drawCalls but not here.
    /// </summary>
    public int triangles;
    public int staticChunksDrawn;
    public int dynamicDrawn;
    /// <summary>
    /// Chunks and meshes outside a camera's frustum. The count is per camera, so a mesh missed by
    /// two cameras adds 2, and one hidden by the layer mask adds nothing.
    /// </summary>
    public int culled;
    public int particles;
    public int texts;
    public int screenCommands;
    /// <summary>The sun's picture of the level's static casters was drawn again this frame.</summary>
    public bool shadowStaticRedrawn;
    /// <summary>Moving casters left out of the sun's picture: their shadows fall outside the view.</summary>
    public int shadowCastersSkipped;
}

/// <summary>
/// Draws a <see cref="RenderFrame"/> with raylib: every camera by depth into its viewport with its
/// layer mask and clip planes, then the screen-space UI and the legacy layer on top.
/// Needs an open window (see <see cref="RaylibWindow"/>).
/// </summary>
public sealed unsafe class RaylibRenderer : IDisposable
{
    // Our front faces wind clockwise on screen once Z is mirrored for OpenGL, so GL's "front" is our back.
    const int CullGlFront = 0, CullGlBack = 1;

    readonly LitShader plain;
    /// <summary>
    /// Stays null until a camera first draws with shadows, so a game without them never makes this
    /// variant.
    /// </summary>
    LitShader shadowed;
    // The variant the current camera draws with.
    LitShader lit;
    readonly GpuCache cache = new();
    readonly StaticBatcher statics = new();
    readonly Mesh skyDome = Primitives.Sphere(1f, 24, 12);
    readonly SkyBake sky;
    readonly Texture softDot = MakeSoftDot();
    readonly List<int> blended = new();
    /// <summary>
    /// Like opaque, holds indices into the current frame's mesh list, so it means nothing once the
    /// frame is over. Each camera re-sorts it by its own distance.
    /// </summary>
    readonly List<int> opaque = new();
    ShadowMap shadowMap;
    /// <summary>
    /// Set only at the very end of DrawShadows, so a shadow map that could not be made leaves it
    /// false and the cameras draw with the plain shader.
    /// </summary>
    bool shadowsThisFrame;
    // The house font; null when its shader could not be made, and raylib's own font stands in.
    readonly SdfText sdfText;
    readonly Texture fontAtlas;

    public RenderStats Stats;

    /// <summary>Static cells rebuilt so far (a steady scene stops rebuilding after its first frame).</summary>
    public int StaticRebuilds => statics.Rebuilds;
    public int StaticChunks => statics.ChunkCount;

    public RaylibRenderer()
    {
        // The shaders and textures made below need a live OpenGL context, which exists only once
        // the window is open.
        if (!Raylib_cs.Raylib.IsWindowReady()) throw new InvalidOperationException("open a window before creating the renderer");
        plain = lit = new LitShader();
        sky = new SkyBake();
        // A font failure must not stop the renderer: a null sdfText is the switch that DrawText3D
        // and DrawScreen test to choose their fallback.
        try
        {
            fontAtlas = Rendering.Text.SdfFont.Default.Atlas;
            sdfText = new SdfText();
        }
        catch (Exception e)
        {
            Log.Warning($"the house font could not be made ({e.Message}); text uses raylib's built-in font");
            sdfText = null;
        }
    }

    /// <summary>Draws the frame between BeginDrawing and EndDrawing.</summary>
    public void Render(RenderFrame frame)
    {
        Stats = default;
        cache.NextFrame();
        // Must come before the shadow and camera passes, because both read the chunks this call
        // brings up to date.
        statics.Update(frame.meshes);
        int sw = Raylib_cs.Raylib.GetRenderWidth(), sh = Raylib_cs.Raylib.GetRenderHeight();

        Raylib_cs.Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        opaque.Clear();
        blended.Clear();
        for (int i = 0; i < frame.meshes.Count; i++)
        {
            var d = frame.meshes[i];
            // Meshes the batcher takes are drawn as part of its chunks; listing them here too
            // would draw them twice. The null test comes first because the next one reads the
            // mesh.
            if (d.mesh == null || d.mesh.indices.Length == 0 || StaticBatcher.Batches(d)) continue;
            // A mesh without a material counts as opaque, so whatever lands in blended is sure to
            // have a material.
            if (d.material != null && d.material.IsBlended) blended.Add(i); else opaque.Add(i);
        }
        sky.Update();
        shadowsThisFrame = false;
        if (RenderSettings.light.shadows)
        {
            var byDepth = frame.CamerasByDepth();
            // One map serves the whole frame: it is placed around the first camera by depth, and
            // later cameras sample that same picture.
            var first = byDepth.Count > 0 ? byDepth[0] : null;
            if (first != null) DrawShadows(frame, first, sw, sh);
        }
        foreach (var cam in frame.CamerasByDepth())
            DrawCamera(frame, cam, sw, sh);

        // The ui layer goes first, so legacy commands cover it where they overlap.
        DrawScreen(frame.ui);
        DrawScreen(frame.legacy);
    }

    void DrawCamera(RenderFrame frame, CameraPass cam, int sw, int sh)
    {
        var p = cam.projection;
        // A camera squeezed to nothing (or pushed off the screen) draws nothing.
        if (p.pixelRect.Width < 0.5f || p.pixelRect.Height < 0.5f) return;
        Stats.cameras++;
        int vx = (int)MathF.Round(p.pixelRect.X), vy = (int)MathF.Round(p.pixelRect.Y);
        // The Max matters at the edge of the size check: a width of exactly 0.5 passes it, rounds
        // to 0 and is lifted to 1 pixel.
        int vw = Math.Max(1, (int)MathF.Round(p.pixelRect.Width)), vh = Math.Max(1, (int)MathF.Round(p.pixelRect.Height));

        // Quads raylib has queued would otherwise be drawn later with this camera's viewport and
        // matrices.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        // Clearing ignores the viewport but obeys the scissor. Without it, a small camera's clear
        // would wipe the whole window, including cameras already drawn.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(vx, vy, vw, vh);
        switch (cam.clearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                // A skybox camera clears to the fog colour here; the sky itself comes after the
                // opaque meshes.
                var bg = cam.clearFlags == CameraClearFlags.Skybox ? RenderSettings.fog.color : cam.backgroundColor;
                var c = LitShader.ToRl(bg);
                Rlgl.ClearColor(c.R, c.G, c.B, 255);
                Rlgl.ClearScreenBuffers();
                break;
            // Keeps the colours earlier cameras left and drops only their depth, so this camera
            // draws on top. A flag matching no case clears nothing.
            case CameraClearFlags.Depth:
                GlNative.ClearDepth();
                break;
        }
        Rlgl.DisableScissorTest();

        // Put back at the end of the method, since the screen layers rely on the matrices in force
        // before the camera pass.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(GlProjection(p));
        Rlgl.SetMatrixModelView(GlView(p));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);
        // Must be settled before any Prepare call, as DrawOne and DrawSky draw with whatever lit
        // points to. The frame, spot and shadow values below are set on that variant again for
        // each camera.
        lit = shadowsThisFrame ? (shadowed ??= new LitShader(withShadows: true)) : plain;
        lit.SetFrame(p.position, cam.colorGrading);
        lit.SetSpots(frame.spotLights, p.position);
        lit.SetShadows(shadowsThisFrame ? shadowMap : null, RenderSettings.light.shadowStrength);
        var frustum = p.Frustum;


        // Nearest first, so the depth test turns away hidden pixels before the lit shader runs on them.
        visibleChunks.Clear();
        foreach (var chunk in statics.Chunks)
        {
            if (!cam.Sees(chunk.layer)) continue;
            if (!frustum.Intersects(chunk.bounds)) { Stats.culled++; continue; }
            visibleChunks.Add((Vector3.DistanceSquared(ClosestPoint(chunk.bounds, p.position), p.position), chunk));
        }
        // Distance runs to the nearest point of a chunk's box, not its centre, so a large chunk
        // around the camera gets 0 and is drawn first.
        visibleChunks.Sort(NearestFirst);
        foreach (var (_, chunk) in visibleChunks)
        {
            var mat = lit.Prepare(chunk.material, cache.GetTexture(chunk.material.mainTexture));
            lit.SpotsFor(chunk.bounds);
            SetSides(chunk.material);
            foreach (var part in chunk.parts)
            {
                // Identity works because a chunk's vertices are already in world space, like the
                // bounds tested against the frustum above.
                Raylib_cs.Raylib.DrawMesh(part, mat, Matrix4x4.Identity);
                Stats.drawCalls++;
                Stats.triangles += part.TriangleCount;
            }
            Stats.staticChunksDrawn++;
        }

        foreach (int i in opaque) DrawOne(frame.meshes[i], cam, frustum);
        // The sky has to precede texts, blended meshes and particles. Blended meshes and particles
        // write no depth, so a sky drawn later would paint over them.
        if (cam.clearFlags == CameraClearFlags.Skybox) DrawSky(p);

        Rlgl.DrawRenderBatchActive();
        // Shows texts from behind as well. The flush after the loop draws the queued quads while
        // this state still holds.
        Rlgl.DisableBackfaceCulling();
        foreach (var t in frame.texts)
            if (cam.Sees(t.layer)) { DrawText3D(t, Look(t.color, t.localToWorld.Translation, p.position, false, cam.colorGrading)); Stats.texts++; }
        Rlgl.DrawRenderBatchActive();

        if (blended.Count > 0)
        {
            // The comparison reads these two fields, so both must be set before the sort, and
            // again for each camera because the eye moves.
            sortMeshes = frame.meshes;
            sortEye = p.position;
            blended.Sort(FarthestFirst);
            // Blended meshes are still tested against opaque depth but write none, so one
            // see-through surface can't hide another.
            Rlgl.DisableDepthMask();
            foreach (int i in blended)
            {
                var d = frame.meshes[i];
                Raylib_cs.Raylib.BeginBlendMode(d.material.additive ? BlendMode.Additive : BlendMode.Alpha);
                DrawOne(d, cam, frustum);
                Raylib_cs.Raylib.EndBlendMode();
            }
            Rlgl.EnableDepthMask();
        }

        if (frame.particles.Count > 0)
        {
            // Set again here because drawing blended meshes may have turned culling back on
            // through SetSides.
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthMask();
            // The camera's own right and up axes in world space; quads built from them face the
            // view.
            var right = Vector3.Transform(Vector3.UnitX, p.rotation);
            var up = Vector3.Transform(Vector3.UnitY, p.rotation);
            foreach (var batch in frame.particles)
                if (cam.Sees(batch.layer) && batch.particles.Count > 0) DrawParticles(batch, p.position, right, up, cam.colorGrading);
            Rlgl.EnableDepthMask();
        }

        // Flushes what is queued while the camera's matrices still apply; after the restore it
        // would land in screen space.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, sw, sh);
    }

    /// <summary>The sun's depth picture of what the first camera's layers hold around it.</summary>
    void DrawShadows(RenderFrame frame, CameraPass cam, int sw, int sh)
    {
        var light = RenderSettings.light;
        // The "Low" quality level draws the sun's depth picture at half the resolution: cheaper, softer edges.
        int res = Math.Clamp(App.QualityLevel == 0 ? light.shadowResolution / 2 : light.shadowResolution, 256, 4096);
        // The size is never below 256: at the low level 2048 becomes 1024, while 256 halves to 128
        // and is lifted back. A changed size drops the map, and the null makes the next line build
        // a new one.
        if (shadowMap != null && shadowMap.size != res) { shadowMap.Dispose(); shadowMap = null; }
        try { shadowMap ??= new ShadowMap(res); }
        catch (InvalidOperationException e)
        {
            Log.Warning($"sun shadows off: {e.Message}");
            light.shadows = false;
            return;
        }
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        shadowMap.Place(cam.projection, light);
        var box = shadowMap.box;
        // The level's casters change when a chunk is rebuilt or the camera's layers do.
        long level = statics.Rebuilds * 31L + statics.ChunkCount + ((long)cam.cullingMask << 32);
        // The key packs the camera's layer mask above the low 32 bits and the chunk state below: 3
        // rebuilds and 5 chunks give 3 * 31 + 5 = 98. While it stays the same, the stored picture
        // of the static casters can be reused.
        if (shadowMap.StaticStale(level))
        {
            shadowMap.BeginStatic(level);
            DrawStaticCasters(cam, box);
            shadowMap.End();
            Stats.shadowStaticRedrawn = true;
        }
        // When the stored static picture can't be used as a start, the map is begun afresh and the
        // static casters are drawn into it directly. Either way the moving casters below join
        // them, and the single End closes the pass.
        if (!shadowMap.BeginMoving())
        {
            shadowMap.Begin();
            DrawStaticCasters(cam, box);
        }
        var view = cam.projection.Frustum;
        // Normalizing a zero vector gives NaN, so a light without direction is taken to shine
        // straight down.
        var sun = light.direction.LengthSquared() > 0 ? Vector3.Normalize(light.direction) : -Vector3.UnitY;
        float reach = ShadowMap.CasterReach(light);
        // Only the opaque list is walked, so blended meshes cast no shadow.
        foreach (int i in opaque)
        {
            var d = frame.meshes[i];
            if (!cam.Sees(d.layer) || !box.Intersects(d.worldBounds)) continue;
            if (!ShadowMap.MayShadow(view, d.worldBounds, sun, reach)) { Stats.shadowCastersSkipped++; continue; }
            // System.Numerics keeps translation in the fourth row, raylib's layout in the fourth
            // column, hence the transpose.
            var world = Matrix4x4.Transpose(d.localToWorld);
            // A caster's outline in the sun's picture is a few texels: the coarse stand-in casts the same shadow.
            foreach (var part in cache.GetMesh(d.mesh.lowDetail ?? d.mesh))
            {
                Raylib_cs.Raylib.DrawMesh(part, shadowMap.material, world);
                Stats.drawCalls++;
            }
        }
        shadowMap.End();
        // The cameras come next and save whatever matrices they find, so the sun's matrices must
        // not be left behind.
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.DisableDepthTest();
        Rlgl.Viewport(0, 0, sw, sh);
        shadowsThisFrame = true;
    }

    // The blended sort's inputs, held in fields so the comparison is made once, not a closure a frame.
    List<MeshDraw> sortMeshes;
    Vector3 sortEye;
    Comparison<int> farthestFirst;
    /// <summary>
    /// The operands are swapped to get descending order: with squared distances 4 for a and 9 for
    /// b, 9.CompareTo(4) is positive and a goes after b. Squared distances sort the same as real
    /// ones and save the root.
    /// </summary>
    Comparison<int> FarthestFirst => farthestFirst ??= (a, b) =>
        Vector3.DistanceSquared(sortMeshes[b].worldBounds.Center, sortEye).CompareTo(Vector3.DistanceSquared(sortMeshes[a].worldBounds.Center, sortEye));

    /// <summary>
    /// Kept as a field and cleared per camera, so its storage is reused.
    /// </summary>
    readonly List<(float distance, StaticBatcher.Chunk chunk)> visibleChunks = new();
    static readonly Comparison<(float distance, StaticBatcher.Chunk chunk)> NearestFirst = (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>
    /// Clamps each axis on its own: for a box from 0 to 10, a camera at x = 15 gives 10. A point
    /// inside the box comes back unchanged.
    /// </summary>
    static Vector3 ClosestPoint(in Bounds b, Vector3 p) => Vector3.Clamp(p, b.Min, b.Max);

    /// <summary>
    /// Draws into whichever shadow pass is open, so the caller must have begun one. Chunks are
    /// filtered by the camera's layers and the light's box, not by the camera's frustum.
    /// </summary>
    void DrawStaticCasters(CameraPass cam, in Bounds box)
    {
        foreach (var chunk in statics.Chunks)
        {
            if (!cam.Sees(chunk.layer) || !box.Intersects(chunk.bounds)) continue;
            foreach (var part in chunk.parts)
            {
                Raylib_cs.Raylib.DrawMesh(part, shadowMap.material, Matrix4x4.Identity);
                Stats.drawCalls++;
            }
        }
    }

    /// <summary>
    /// Draws one opaque or blended mesh with the camera's current shader. Blend mode and depth
    /// writes are the caller's job; only the culling side is set here, from the material.
    /// </summary>
    void DrawOne(in MeshDraw d, CameraPass cam, in Frustum frustum)
    {
        if (!cam.Sees(d.layer)) return;
        if (!frustum.Intersects(d.worldBounds)) { Stats.culled++; return; }
        var mat = lit.Prepare(d.material, cache.GetTexture(d.material?.mainTexture));
        lit.SpotsFor(d.worldBounds);
        SetSides(d.material);
        var world = Matrix4x4.Transpose(d.localToWorld);
        // Detail is picked per camera from the bounds and projection, so two cameras may draw the
        // same mesh at different levels.
        foreach (var part in cache.GetMesh(DetailLevel.Pick(d.mesh, d.worldBounds, cam.projection)))
        {
            Raylib_cs.Raylib.DrawMesh(part, mat, world);
            Stats.drawCalls++;
            Stats.triangles += part.TriangleCount;
        }
        Stats.dynamicDrawn++;
    }

    /// <summary>
    /// Culling is lasting state, so it is set for each draw in both directions; otherwise one
    /// double-sided material would affect the meshes after it. No material means single-sided.
    /// </summary>
    static void SetSides(Material m)
    {
        if (m != null && m.doubleSided) Rlgl.DisableBackfaceCulling();
        else Rlgl.EnableBackfaceCulling();
    }

    void DrawSky(in CameraProjection p)
    {
        // Half the far distance, but at least four near distances, so the near plane doesn't cut
        // the dome: near 0.1 and far 1000 give 500, near 1 and far 6 give 4.
        float radius = MathF.Max(p.nearClipPlane * 4f, p.farClipPlane * 0.5f);
        // After the opaque pass, on the far plane: only pixels nothing covers are shaded.
        Rlgl.DisableDepthMask();
        // The camera sits inside the dome and sees its inner side.
        Rlgl.DisableBackfaceCulling();
        var mat = lit.Prepare(null, sky.Texture, sky: true);
        // Scaling comes before moving, so the dome stays centred on the eye and never seems nearer
        // as the camera travels.
        var world = Matrix4x4.Transpose(Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(p.position));
        foreach (var part in cache.GetMesh(skyDome))
        {
            Raylib_cs.Raylib.DrawMesh(part, mat, world);
            Stats.drawCalls++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>OpenGL projection (raylib matrix layout) for an eye looking down -Z after the mirror.</summary>
    internal static Matrix4x4 GlProjection(in CameraProjection p)
    {
        // Keeps near above zero and far beyond near, so the divisions by n - f below can't hit
        // zero.
        float n = MathF.Max(p.nearClipPlane, 1e-4f), f = MathF.Max(p.farClipPlane, n + 1e-3f);
        // PI / 360 turns degrees into half the angle in radians. A field of view of 90 gives tan
        // 45° = 1, so t = 1, and an aspect of 2 then halves the x scale.
        float t = 1f / MathF.Tan(Math.Clamp(p.fieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        // Maps near to -1 and far to 1 after the divide by -z. With n = 1 and f = 3 the third row
        // is -2 and -3: z = -1 gives (2 - 3) / 1 = -1, z = -3 gives (6 - 3) / 3 = 1.
        return new Matrix4x4(
            t / p.Aspect, 0, 0, 0,
            0, t, 0, 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
    }

    /// <summary>World to OpenGL eye space (raylib matrix layout): our view, then Z mirrored.</summary>
    internal static Matrix4x4 GlView(in CameraProjection p) =>
        Matrix4x4.Transpose(p.WorldToCamera * Matrix4x4.CreateScale(1, 1, -1));

    /// <summary>
    /// The colour arrives with fog and grade already applied. Without the house font, the text is
    /// laid out in font pixels with y upwards, scaled, and moved to the world corner by corner.
    /// </summary>
    void DrawText3D(in TextDraw t, Color color)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        if (sdfText != null)
        {
            sdfText.Draw3D(t, color, cache.GetTexture(fontAtlas));
            return;
        }
        var font = Raylib_cs.Raylib.GetFontDefault();
        // World units per font pixel: a character size of 0.5 with a base size of 10 gives 0.05.
        float scale = t.characterSize / font.BaseSize;
        const float spacing = 1f;
        float lineStep = font.BaseSize * 1.25f;
        var lines = t.text.Split('\n');
        var widths = new float[lines.Length];
        float widest = 0;
        for (int l = 0; l < lines.Length; l++)
        {
            float w = 0;
            foreach (var ch in lines[l])
            {
                int gi = Raylib_cs.Raylib.GetGlyphIndex(font, ch);
                w += Advance(font, gi) + spacing;
            }
            // Takes off the spacing added after the last glyph; an empty line would come to -1 and
            // is held at 0.
            widths[l] = MathF.Max(0, w - spacing);
            widest = MathF.Max(widest, widths[l]);
        }
        float height = font.BaseSize + lineStep * (lines.Length - 1);
        // The anchor is read as a 3 by 3 grid, row = a / 3 and column = a % 3, so 4 is the middle
        // of both. Reordering the enum would break this.
        int a = (int)t.anchor;
        float top = (a / 3) switch { 0 => 0f, 1 => height * 0.5f, _ => height };
        var col = LitShader.ToRl(color);
        float tw = font.Texture.Width, th = font.Texture.Height;

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        for (int l = 0; l < lines.Length; l++)
        {
            float x = (a % 3) switch { 0 => 0f, 1 => -widths[l] * 0.5f, _ => -widths[l] };
            float yTop = top - l * lineStep;
            foreach (var ch in lines[l])
            {
                int gi = Raylib_cs.Raylib.GetGlyphIndex(font, ch);
                var rec = font.Recs[gi];
                var glyph = font.Glyphs[gi];
                // Blanks get no quad but still move x on below.
                if (ch != ' ' && ch != '\t')
                {
                    // The quad and its source area grow by the same padding, so the glyph keeps
                    // its size and its soft edge isn't cut off.
                    float pad = font.GlyphPadding;
                    float x0 = x + glyph.OffsetX - pad, x1 = x0 + rec.Width + 2 * pad;
                    // Glyph offsets count downwards while y here points up, hence the subtraction.
                    float y0 = yTop - glyph.OffsetY + pad, y1 = y0 - rec.Height - 2 * pad;
                    float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                    float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                    Vertex(t.localToWorld, x0 * scale, y0 * scale, u0, v0);
                    Vertex(t.localToWorld, x0 * scale, y1 * scale, u0, v1);
                    Vertex(t.localToWorld, x1 * scale, y1 * scale, u1, v1);
                    Vertex(t.localToWorld, x1 * scale, y0 * scale, u1, v0);
                }
                x += Advance(font, gi) + spacing;
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Fog and grade for what raylib's own shader draws (texts, particles), worked out once per text or
    /// particle: blended colours fade towards the fog colour, additive ones fade out.
    /// </summary>
    internal static Color Look(Color c, Vector3 at, Vector3 eye, bool additive, bool grade)
    {
        float fog = RenderSettings.fog.Amount(Vector3.Distance(at, eye));
        if (fog > 0)
        {
            // Black adds nothing in additive blending, so fading towards it makes the particle
            // vanish; fading to the fog colour would add light instead.
            if (additive) c = new Color(c.R * (1 - fog), c.G * (1 - fog), c.B * (1 - fog), c.A);
            else
            {
                var f = RenderSettings.fog.color;
                // With fog 0.25, a red of 1 and a fog red of 0.2 give 1 - 0.8 * 0.25 = 0.8. Alpha
                // is left alone.
                c = new Color(c.R + (f.R - c.R) * fog, c.G + (f.G - c.G) * fog, c.B + (f.B - c.B) * fog, c.A);
            }
        }
        // Graded after the fog, so the fog's share of the colour is graded too.
        return grade ? Grade(c) : c;
    }

    /// <summary>The game-over grade of the lit shader, for what raylib's own shader draws (texts, particles).</summary>
    internal static Color Grade(Color c)
    {
        // The weights add up to 1, so a grey keeps its value. Colours then move 70% towards this
        // grey and are tinted towards blue: white ends at about 0.91, 0.97 and 1.12.
        float luma = c.R * 0.299f + c.G * 0.587f + c.B * 0.114f;
        static float Mix(float a, float b) => a + (b - a) * 0.7f;
        float r = Mix(c.R, luma) * 0.9f, g = Mix(c.G, luma) * 0.95f, b = Mix(c.B, luma) * 1.08f;
        return new Color((r - 0.5f) * 1.15f + 0.45f, (g - 0.5f) * 1.15f + 0.45f, (b - 0.5f) * 1.15f + 0.45f, c.A);
    }

    static float Advance(Font font, int glyphIndex)
    {
        int adv = font.Glyphs[glyphIndex].AdvanceX;
        // A glyph with no advance of its own falls back to its width in the atlas; otherwise the
        // next one would land on top of it.
        return adv != 0 ? adv : font.Recs[glyphIndex].Width;
    }

    static void Vertex(in Matrix4x4 m, float x, float y, float u, float v)
    {
        // The world transform is done here on the CPU; only the camera's matrices are left for the
        // GPU. The texture coordinate must be set before the vertex that picks it up.
        var w = Vector3.Transform(new Vector3(x, y, 0), m);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(w.X, w.Y, w.Z);
    }

    /// <summary>
    /// Expects the caller to have turned off culling and depth writes. Particles are drawn in list
    /// order, without sorting.
    /// </summary>
    void DrawParticles(ParticleBatch batch, Vector3 eye, Vector3 right, Vector3 up, bool grade)
    {
        var tex = cache.GetTexture(batch.texture ?? softDot);
        Raylib_cs.Raylib.BeginBlendMode(batch.additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        foreach (var pt in batch.particles)
        {
            float h = pt.size * 0.5f;
            float rad = pt.rotation * (MathF.PI / 180f);
            float cs = MathF.Cos(rad) * h, sn = MathF.Sin(rad) * h;
            // The camera axes turned by the particle's angle and scaled to half its size: at 0° r
            // is right * h, at 90° it is up * h and u is -right * h.
            var r = right * cs + up * sn;
            var u = up * cs - right * sn;
            var col = LitShader.ToRl(Look(pt.color, pt.position, eye, batch.additive, grade));
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            // The lower corners take v = 1 because v = 0 is the top row of the image.
            Corner(pt.position - r - u, 0, 1);
            Corner(pt.position - r + u, 0, 0);
            Corner(pt.position + r + u, 1, 0);
            Corner(pt.position + r - u, 1, 1);
            Stats.particles++;
        }
        Rlgl.End();
        // Draw now, while depth writes are off: an alpha batch is not flushed by the blend switch below, and
        // drawn later its clear corners would write depth and cut square holes in the particles behind.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndBlendMode();
    }

    static void Corner(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    void DrawScreen(ScreenLayer layer)
    {
        if (layer.commands.Count == 0) return;
        var font = Raylib_cs.Raylib.GetFontDefault();
        bool scissor = false;
        Rect scissorRect = default;
        foreach (var cmd in layer.commands)
        {
            Stats.screenCommands++;
            // The scissor changes only when the clip does, so neighbouring commands with the same
            // clip share one. The rectangle is compared only while clipping is on.
            if (cmd.clipped != scissor || (scissor && cmd.clip != scissorRect))
            {
                if (scissor) Raylib_cs.Raylib.EndScissorMode();
                scissor = cmd.clipped;
                scissorRect = cmd.clip;
                if (scissor)
                {
                    // Rounds outwards so partly covered pixels stay visible: 10.4 to 20.2 becomes
                    // 10 to 21, a width of 11. An inside-out clip gets size 0.
                    int x0 = (int)MathF.Floor(cmd.clip.X), y0 = (int)MathF.Floor(cmd.clip.Y);
                    int x1 = (int)MathF.Ceiling(cmd.clip.XMax), y1 = (int)MathF.Ceiling(cmd.clip.YMax);
                    Raylib_cs.Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            var dest = new Rectangle(cmd.rect.X, cmd.rect.Y, cmd.rect.Width, cmd.rect.Height);
            var col = LitShader.ToRl(cmd.color);
            switch (cmd.kind)
            {
                case ScreenCommandKind.Rect:
                    Raylib_cs.Raylib.DrawRectangleRec(dest, col);
                    break;
                case ScreenCommandKind.Texture:
                    var tex = cache.GetTexture(cmd.texture);
                    // An area of zero width and height means the whole texture.
                    var uv = cmd.uv.Width == 0 && cmd.uv.Height == 0 ? new Rect(0, 0, 1, 1) : cmd.uv;
                    // Our uv counts from the bottom, raylib's source rectangle from the top. For a
                    // 64 pixel high texture, y = 0 and height 0.25 start at 0.75 * 64 = 48, the
                    // bottom quarter.
                    var src = new Rectangle(uv.X * tex.Width, (1f - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
                    Raylib_cs.Raylib.DrawTexturePro(tex, src, dest, Vector2.Zero, 0f, col);
                    break;
                case ScreenCommandKind.Text:
                    if (sdfText != null) sdfText.DrawScreen(cmd, cmd.color, cache.GetTexture(fontAtlas));
                    else DrawScreenText(font, cmd, col);
                    break;
            }
        }
        // A clip left open by the last command would also cut whatever is drawn next.
        if (scissor) Raylib_cs.Raylib.EndScissorMode();
    }

    static void DrawScreenText(Font font, in ScreenCommand cmd, RlColor col)
    {
        // A size of zero or less means 20, which gives a spacing of 2.
        float size = cmd.fontSize > 0 ? cmd.fontSize : 20;
        float spacing = size / 10f;
        var measured = Raylib_cs.Raylib.MeasureTextEx(font, cmd.text, size, spacing);
        int a = (int)cmd.alignment;
        // Same 3 by 3 reading as the 3D anchor, but y points down here, so row 0 sits at the
        // rectangle's top. Text 40 wide centred in 100 starts 30 in.
        float x = (a % 3) switch { 0 => cmd.rect.X, 1 => cmd.rect.X + (cmd.rect.Width - measured.X) * 0.5f, _ => cmd.rect.X + cmd.rect.Width - measured.X };
        float y = (a / 3) switch { 0 => cmd.rect.Y, 1 => cmd.rect.Y + (cmd.rect.Height - measured.Y) * 0.5f, _ => cmd.rect.Y + cmd.rect.Height - measured.Y };
        Raylib_cs.Raylib.DrawTextEx(font, cmd.text, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, col);
    }

    static Texture MakeSoftDot()
    {
        const int n = 32;
        var t = new Texture(n, n, "SoftDot") { wrapMode = TextureWrapMode.Clamp, filterMode = FilterMode.Bilinear };
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres mapped to -1..1, so x = 0 gives -0.96875 and x = 31 the
                // opposite, keeping the dot symmetric. Corners lie farther than 1 from the middle
                // and clamp to fully clear.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                float f = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                float a = f * f * (3 - 2 * f); // smooth towards the rim, full in the middle
                t.SetPixel(x, y, new Color32(255, 255, 255, (byte)(a * 255)));
            }
        return t;
    }

    /// <summary>
    /// Call it while the window is still open, since freeing GPU objects needs the context. lit is
    /// skipped because it only points to plain or shadowed; the null checks cover parts made on
    /// demand or a font that failed.
    /// </summary>
    public void Dispose()
    {
        shadowMap?.Dispose();
        sky.Dispose();
        statics.Dispose();
        cache.Dispose();
        plain.Dispose();
        shadowed?.Dispose();
        sdfText?.Dispose();
    }
}
