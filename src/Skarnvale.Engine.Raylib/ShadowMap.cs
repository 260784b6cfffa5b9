using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Rendering;
using CameraProjection = Skarnvale.Engine.Rendering.CameraProjection;
using RlMaterial = Raylib_cs.Material;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// The sun's depth picture of the ground around the first camera: a square box along the light,
/// snapped to a grid of whole texels so shadows do not crawl as the camera moves. What never moves (the
/// level's merged chunks) is drawn into a picture of its own only when the box steps to a new place or the
/// level changes; each frame copies it and draws only the moving casters over it.
/// </summary>
internal sealed unsafe class ShadowMap : IDisposable
{
    const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
    const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Texels the box moves by at a time: the static picture is redrawn only when it steps.</summary>
    public const int StepTexels = 16;
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;

    public readonly int size;
    readonly uint fbo, colour;
    readonly uint staticFbo, staticColour;
    // What the static picture was drawn for: the light's view and projection and the level's version.
    Matrix4x4 staticView, staticProjection;
    long staticKey = -1;
    public readonly Texture2D depth;
    readonly Shader shader;
    public RlMaterial material;

    /// <summary>World to the light's clip space (raylib matrix layout), for the lit shader.</summary>
    public Matrix4x4 lightViewProjection;
    public Bounds box;
    Matrix4x4 glView, glProjection;

    public ShadowMap(int size)
    {
        this.size = size;
        fbo = Rlgl.LoadFramebuffer();
        colour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        uint depthId = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, colour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo)) throw new InvalidOperationException("the shadow framebuffer is incomplete");
        staticFbo = Rlgl.LoadFramebuffer();
        staticColour = Rlgl.LoadTexture(null, size, size, PixelFormat.UncompressedGrayscale, 1);
        uint staticDepth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(staticFbo, staticColour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(staticFbo, staticDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(staticFbo)) throw new InvalidOperationException("the static shadow framebuffer is incomplete");
        depth = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Places the light box around the eye for this frame.</summary>
    public void Place(in CameraProjection eye, LightSettings light)
    {
        (glView, glProjection, box) = Fit(eye, light, size, StepTexels);
        lightViewProjection = glProjection * glView;
    }

    /// <summary>
    /// Whether the static picture must be drawn again for this frame's box and <paramref name="level"/> (any
    /// number that changes when the static casters do).
    /// </summary>
    public bool StaticStale(long level) => level != staticKey || glView != staticView || glProjection != staticProjection;

    /// <summary>Starts drawing the static casters into their own picture; <see cref="End"/> closes it.</summary>
    public void BeginStatic(long level)
    {
        staticKey = level;
        staticView = glView;
        staticProjection = glProjection;
        Open(staticFbo, clear: true);
    }

    /// <summary>
    /// Starts this frame's picture from the static one; the moving casters are drawn over it. False (and
    /// nothing started) when the driver cannot copy depth: the caller then draws everything with <see cref="Begin"/>.
    /// </summary>
    public bool BeginMoving()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, staticFbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, fbo);
        bool copied = GlNative.BlitDepth(size, size);
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        if (!copied) return false;
        Open(fbo, clear: false);
        return true;
    }

    /// <summary>Starts this frame's picture empty, for every caster.</summary>
    public void Begin() => Open(fbo, clear: true);

    /// <summary>
    /// Whether a caster can darken anything the camera shows: its box swept <paramref name="reach"/> metres
    /// along the sun's rays still meets the view. One wholly behind or beside the eye, its shadow falling away
    /// from the view, is left out of the sun's picture.
    /// </summary>
    internal static bool MayShadow(in Frustum view, in Bounds caster, Vector3 lightDir, float reach)
    {
        var sweep = lightDir * reach;
        var lo = Vector3.Min(caster.Min, caster.Min + sweep);
        var hi = Vector3.Max(caster.Max, caster.Max + sweep);
        return view.Intersects(new Bounds((lo + hi) * 0.5f, hi - lo));
    }

    /// <summary>How far a moving caster's shadow is followed along the sun's rays, metres.</summary>
    internal static float CasterReach(LightSettings light) => MathF.Max(10f, light.shadowDistance * 0.5f);

    /// <summary>
    /// The light's view and projection (raylib layout) for a box of shadowDistance around a point ahead of
    /// the eye, its centre snapped to whole texels, and the world box it covers.
    /// </summary>
    internal static (Matrix4x4 view, Matrix4x4 projection, Bounds box) Fit(in CameraProjection eye, LightSettings light, int size, int stepTexels = 1)
    {
        float radius = MathF.Max(5f, light.shadowDistance);
        var f = light.direction.LengthSquared() > 0 ? Vector3.Normalize(light.direction) : -Vector3.UnitY;
        var upHint = MathF.Abs(f.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upHint, f));
        var up = Vector3.Cross(f, right);
        // Light space: columns are the light's right, up and forward axes (row-vector maths).
        var basis = new Matrix4x4(right.X, up.X, f.X, 0, right.Y, up.Y, f.Y, 0, right.Z, up.Z, f.Z, 0, 0, 0, 0, 1);
        var centre = eye.position + eye.Forward * (radius * 0.6f);
        var c = Vector3.Transform(centre, basis);
        float step = 2 * radius / size * Math.Max(1, stepTexels);
        c.X = MathF.Round(c.X / step) * step;
        c.Y = MathF.Round(c.Y / step) * step;
        // Along the light too, so the box keeps one place (and its static picture) while the eye stays in a step.
        c.Z = MathF.Round(c.Z / step) * step;
        float depthReach = radius * 3f; // casters behind the box (tall walls, hills) still count
        var worldToLight = basis * Matrix4x4.CreateTranslation(-c);
        var view = Matrix4x4.Transpose(worldToLight * Matrix4x4.CreateScale(1, 1, -1));
        float n = -depthReach, fa = depthReach;
        var projection = new Matrix4x4(
            1 / radius, 0, 0, 0,
            0, 1 / radius, 0, 0,
            0, 0, -2 / (fa - n), -(fa + n) / (fa - n),
            0, 0, 0, 1);
        Matrix4x4.Invert(worldToLight, out var lightToWorld);
        var box = new Bounds(Vector3.Zero, new Vector3(2 * radius, 2 * radius, 2 * depthReach)).Transformed(lightToWorld);
        return (view, projection, box);
    }

    void Open(uint target, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(target);
        Rlgl.Viewport(0, 0, size, size);
        if (clear)
        {
            Rlgl.ClearColor(255, 255, 255, 255);
            Rlgl.ClearScreenBuffers();
        }
        Rlgl.SetMatrixProjection(glProjection);
        Rlgl.SetMatrixModelView(glView);
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // GL's back faces are our front faces here (the view is mirrored): culling them keeps the sides turned
        // away from the sun, so a lit surface never shadows itself.
        Rlgl.SetCullFace(1);
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
    }

    public void Dispose()
    {
        // Unloading the framebuffer deletes its depth texture too.
        Rlgl.UnloadFramebuffer(fbo);
        Rlgl.UnloadTexture(colour);
        Rlgl.UnloadFramebuffer(staticFbo);
        Rlgl.UnloadTexture(staticColour);
        Raylib_cs.Raylib.UnloadMaterial(material);
    }
}
