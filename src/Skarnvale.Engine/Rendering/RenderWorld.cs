using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// The drawable side of a running host: live cameras, renderers and texts, and the frame gathered
/// from them at the end of each frame (visibility included, so headless runs know what a camera sees).
/// A backend draws <see cref="Frame"/> after the host's frame.
/// </summary>
public sealed class RenderWorld : IEngineSystem
{
    readonly List<Camera> cameras = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<TextMesh> texts = new();
    readonly List<ParticleEmitter> emitters = new();
    readonly List<SpotLight> spotLights = new();
    readonly List<ParticleBatch> batchPool = new();
    readonly List<(CameraPass pass, Frustum frustum)> passes = new();

    /// <summary>What the last frame draws: cameras by depth, meshes, texts; the screen layers are filled during the frame.</summary>
    public RenderFrame Frame { get; } = new();

    /// <summary>The render world of the current host, made on first use.</summary>
    public static RenderWorld Current => HostSystem<RenderWorld>.Get(static host =>
    {
        var world = new RenderWorld();
        host.AddSystem(world, 1000);
        // A backend asking for the first time still gets the frame that just ran.
        world.Collect();
        return world;
    });

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;

    public Camera MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.Tag == Camera.MainCameraTag) return c;
            return null;
        }
    }

    internal void SetLive(Camera c, bool live) => Toggle(cameras, c, live);
    internal void SetLive(MeshRenderer r, bool live) => Toggle(renderers, r, live);
    internal void SetLive(TextMesh t, bool live) => Toggle(texts, t, live);
    internal void SetLive(ParticleEmitter e, bool live) => Toggle(emitters, e, live);
    internal void SetLive(SpotLight l, bool live) => Toggle(spotLights, l, live);

    static void Toggle<T>(List<T> list, T item, bool live) where T : class
    {
        if (live) { if (!list.Contains(item)) list.Add(item); }
        else list.Remove(item);
    }

    void IEngineSystem.FrameStart()
    {
        // The screen layers are drawn into during the frame (widgets, legacy interface calls).
        Frame.ui.Clear();
        Frame.legacy.Clear();
    }

    void IEngineSystem.EndOfFrame() => Collect();

    void IEngineSystem.SceneUnloading(Scene scene)
    {
        RenderSettings.Reset();
    }

    /// <summary>Rebuilds the 3D part of <see cref="Frame"/> from the live components and marks what cameras see.</summary>
    public void Collect()
    {
        var f = Frame;
        f.cameras.Clear();
        f.meshes.Clear();
        f.texts.Clear();
        f.particles.Clear();
        f.spotLights.Clear();
        passes.Clear();
        foreach (var c in cameras)
        {
            if (c.IsDestroyed) continue;
            // Each camera keeps its one pass, refilled every frame.
            var pass = c.pass ??= new CameraPass { source = c };
            pass.projection = c.Projection;
            pass.cullingMask = c.cullingMask;
            pass.depth = c.depth;
            pass.clearFlags = c.clearFlags;
            pass.backgroundColor = c.backgroundColor;
            pass.colorGrading = c.colorGrading;
            f.cameras.Add(pass);
            passes.Add((pass, pass.projection.Frustum));
        }

        foreach (var r in renderers)
        {
            if (r.mesh == null || r.IsDestroyed) { r.isVisible = false; continue; }
            int layer = r.SceneObject.Layer;
            var draw = new MeshDraw(r.mesh, r.material, r.Transform.LocalToWorldMatrix, layer, r.isStatic) { source = r };
            bool seen = false;
            foreach (var (pass, frustum) in passes)
                if (pass.Sees(layer) && frustum.Intersects(draw.worldBounds)) { seen = true; break; }
            r.isVisible = seen;
            f.meshes.Add(draw);
        }

        foreach (var t in texts)
        {
            if (string.IsNullOrEmpty(t.text) || t.IsDestroyed) continue;
            f.texts.Add(new TextDraw
            {
                text = t.text,
                localToWorld = t.Transform.LocalToWorldMatrix,
                characterSize = t.characterSize,
                color = t.color,
                anchor = t.anchor,
                layer = t.SceneObject.Layer,
            });
        }

        foreach (var l in spotLights)
        {
            if (l.IsDestroyed || l.intensity <= 0f || l.range <= 0f) continue;
            float outer = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathF.PI / 180f;
            float inner = Math.Clamp(MathF.Min(l.innerAngle, l.spotAngle), 0f, 179f) * 0.5f * MathF.PI / 180f;
            var c = l.color;
            f.spotLights.Add(new SpotLightDraw(l.Transform.Position, l.Transform.Forward, new Vector3(c.R, c.G, c.B) * l.intensity,
                l.range, MathF.Cos(outer), MathF.Cos(inner)));
        }

        int used = 0;
        foreach (var e in emitters)
        {
            if (e.particleCount == 0 || e.IsDestroyed) continue;
            if (used == batchPool.Count) batchPool.Add(new ParticleBatch());
            var b = batchPool[used++];
            b.particles.Clear();
            e.CopyTo(b);
            f.particles.Add(b);
        }
    }
}

/// <summary>
/// The immediate full-screen layer: textures and texts at screen rectangles (pixels from the top-left),
/// drawn over everything in call order. Behaviours call it from their legacy interface hook.
/// </summary>
public static class LegacyGui
{
    static ScreenLayer Layer => RenderWorld.Current.Frame.legacy;

    public static void DrawTexture(Rect position, Texture texture) => Layer.DrawTexture(position, texture);
    public static void DrawTexture(Rect position, Texture texture, Color tint) => Layer.DrawTexture(position, texture, tint);
    public static void DrawRect(Rect position, Color color) => Layer.DrawRect(position, color);
    /// <summary>A filled rectangle (the same as <see cref="DrawRect"/>).</summary>
    public static void Box(Rect position, Color color) => Layer.DrawRect(position, color);

    /// <summary>This frame's legacy drawings so far, in call order (cleared when the next frame starts).</summary>
    public static IReadOnlyList<ScreenCommand> Commands => Layer.commands;

    public static void Label(Rect position, string text, int fontSize = 20, TextAnchor alignment = TextAnchor.UpperLeft) =>
        Layer.DrawText(position, text, fontSize, Color.White, alignment);

    public static void Label(Rect position, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.UpperLeft) =>
        Layer.DrawText(position, text, fontSize, color, alignment);
}
