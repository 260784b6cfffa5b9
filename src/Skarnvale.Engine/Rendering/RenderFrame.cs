using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>What the background of a camera's rectangle shows before it draws.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>One camera's pass: its eye, the layers it sees and how it clears.</summary>
public sealed class CameraPass
{
    public CameraProjection projection;
    public int cullingMask = ~0;
    public float depth;
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>Washed-out, cold look (game over).</summary>
    public bool colorGrading;
    /// <summary>The camera object this pass came from, when there is one.</summary>
    public object source;

    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;
}

/// <summary>A mesh to draw with a material at a world transform.</summary>
public struct MeshDraw
{
    public Mesh mesh;
    public Material material;
    public Matrix4x4 localToWorld;
    public Bounds worldBounds;
    public int layer;
    /// <summary>Never moves: may be merged with its neighbours into a few large meshes.</summary>
    public bool isStatic;
    /// <summary>The renderer it came from, told when a camera sees it.</summary>
    public object source;

    public MeshDraw(Mesh mesh, Material material, Matrix4x4 localToWorld, int layer = 0, bool isStatic = false)
    {
        this.mesh = mesh;
        this.material = material;
        this.localToWorld = localToWorld;
        worldBounds = mesh.bounds.Transformed(localToWorld);
        this.layer = layer;
        this.isStatic = isStatic;
        source = null;
    }
}

/// <summary>Text laid out in the local XY plane of a transform, readable when looking along its +Z.</summary>
public struct TextDraw
{
    public string text;
    public Matrix4x4 localToWorld;
    /// <summary>World height of one line, before the transform's scale.</summary>
    public float characterSize;
    public Color color;
    public TextAnchor anchor;
    public int layer;
}

/// <summary>Billboards sharing a texture and blend (<see cref="Particle"/>s in world space; a <see cref="ParticleEmitter"/> fills one).</summary>
public sealed class ParticleBatch
{
    /// <summary>Null draws a soft round spot.</summary>
    public Texture texture;
    public bool additive;
    public int layer;
    public readonly List<Particle> particles = new();
}

/// <summary>Everything one frame draws, gathered from the scene (or built by hand in tests and benchmarks).</summary>
public sealed class RenderFrame
{
    public readonly List<CameraPass> cameras = new();
    public readonly List<MeshDraw> meshes = new();
    public readonly List<TextDraw> texts = new();
    public readonly List<ParticleBatch> particles = new();
    /// <summary>Spot lights on this frame, in no order (a backend picks the nearest few).</summary>
    public readonly List<SpotLightDraw> spotLights = new();
    /// <summary>Screen-space widgets.</summary>
    public readonly ScreenLayer ui = new();
    /// <summary>The immediate full-screen layer, drawn last.</summary>
    public readonly ScreenLayer legacy = new();

    public void Clear()
    {
        cameras.Clear();
        meshes.Clear();
        texts.Clear();
        particles.Clear();
        ui.Clear();
        legacy.Clear();
    }

    readonly List<CameraPass> byDepth = new();

    /// <summary>
    /// Cameras in drawing order: lower depth first; equal depths keep their listing order.
    /// The list is reused: it holds until the next call.
    /// </summary>
    public ListView<CameraPass> CamerasByDepth()
    {
        byDepth.Clear();
        // Insertion sort: stable, and a frame has a handful of cameras.
        foreach (var c in cameras)
        {
            int i = byDepth.Count;
            while (i > 0 && byDepth[i - 1].depth > c.depth) i--;
            byDepth.Insert(i, c);
        }
        return new ListView<CameraPass>(byDepth);
    }
}
