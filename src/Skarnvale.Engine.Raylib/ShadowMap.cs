using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Rendering;
using CameraProjection = Skarnvale.Engine.Rendering.CameraProjection;
using RlMaterial = Raylib_cs.Material;

namespace Skarnvale.Engine.Raylib;

/// <summary>
/// The sun's depth picture of the ground around the first camera: a square box along the light,
/// snapped to whole texels so shadows do not crawl as the camera moves.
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

    public readonly int size;
    readonly uint fbo, colour;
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
        depth = new Texture2D { Id = depthId, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
        shader = Raylib_cs.Raylib.LoadShaderFromMemory(DepthVertex, DepthFragment);
        material = Raylib_cs.Raylib.LoadMaterialDefault();
        material.Shader = shader;
    }

    /// <summary>Places the light box around the eye for this frame.</summary>
    public void Place(in CameraProjection eye, LightSettings light)
    {
        (glView, glProjection, box) = Fit(eye, light, size);
        lightViewProjection = glProjection * glView;
    }

    /// <summary>
    /// The light's view and projection (raylib layout) for a box of shadowDistance around a point ahead of
    /// the eye, its centre snapped to whole texels, and the world box it covers.
    /// </summary>
    internal static (Matrix4x4 view, Matrix4x4 projection, Bounds box) Fit(in CameraProjection eye, LightSettings light, int size)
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
        float texel = 2 * radius / size;
        c.X = MathF.Round(c.X / texel) * texel;
        c.Y = MathF.Round(c.Y / texel) * texel;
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

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.Viewport(0, 0, size, size);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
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
        Raylib_cs.Raylib.UnloadMaterial(material);
    }
}
