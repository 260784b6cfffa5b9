using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// An eye on its object: looks along the object's +Z. Cameras draw by <see cref="depth"/> (lowest first)
/// into their <see cref="rect"/> of the screen, showing the layers in <see cref="cullingMask"/>.
/// Screen points are pixels from the bottom-left corner; viewport points run 0..1 across the camera's rect.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Drawing order: lower first, so a higher camera draws over it.</summary>
    public float depth;
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int cullingMask = ~0;
    /// <summary>Part of the screen drawn into, 0..1 from the bottom-left.</summary>
    public Rect rect = new(0, 0, 1, 1);
    public CameraClearFlags clearFlags = CameraClearFlags.Skybox;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);
    /// <summary>The washed-out grade of game over.</summary>
    public bool colorGrading;

    /// <summary>This camera's entry in the drawn frame, refilled each frame.</summary>
    internal CameraPass pass;

    /// <summary>The first live camera whose object is tagged "MainCamera"; null when there is none.</summary>
    public static Camera main => RenderWorld.Current.MainCamera;

    /// <summary>Live cameras in the order they became live.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.Current.Cameras;

    public Rect pixelRect
    {
        get
        {
            float w = Screen.Width, h = Screen.Height;
            float x0 = Math.Clamp(rect.X, 0f, 1f), y0 = Math.Clamp(rect.Y, 0f, 1f);
            float x1 = Math.Clamp(rect.X + rect.Width, 0f, 1f), y1 = Math.Clamp(rect.Y + rect.Height, 0f, 1f);
            return new Rect(x0 * w, y0 * h, MathF.Max(0, x1 - x0) * w, MathF.Max(0, y1 - y0) * h);
        }
    }

    public float aspect
    {
        get { var r = pixelRect; return r.Height > 0 ? r.Width / r.Height : 1f; }
    }

    /// <summary>This camera's eye as it stands now.</summary>
    public CameraProjection Projection =>
        new(Transform.Position, Transform.Rotation, fieldOfView, nearClipPlane, farClipPlane, pixelRect);

    public bool Sees(int layer) => (cullingMask & (1 << layer)) != 0;

    public Vector3 WorldToViewportPoint(Vector3 position) => Projection.WorldToViewportPoint(position);
    public Vector3 WorldToScreenPoint(Vector3 position) => Projection.WorldToScreenPoint(position);
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => Projection.ViewportToWorldPoint(viewport);
    public Vector3 ScreenToWorldPoint(Vector3 screen) => Projection.ViewportToWorldPoint(Projection.ScreenToViewportPoint(screen));
    public Vector3 ScreenToViewportPoint(Vector3 screen) => Projection.ScreenToViewportPoint(screen);
    public Ray ViewportPointToRay(Vector3 viewport) => Projection.ViewportPointToRay(viewport);
    public Ray ScreenPointToRay(Vector3 screen) => Projection.ScreenPointToRay(screen);

    internal override void OnLiveChanged(bool live) => RenderWorld.Current.SetLive(this, live);
}

/// <summary>Draws a mesh with a material at its object's place, on the object's layer.</summary>
public sealed class MeshRenderer : Behaviour
{
    public Mesh mesh;
    public Material material;
    /// <summary>Never moves once built: merged with its neighbours into a few large meshes for drawing.</summary>
    public bool isStatic;

    /// <summary>Whether some camera saw it in the last drawn frame (layer mask and view volume).</summary>
    public bool isVisible { get; internal set; }

    /// <summary>The world-space box around the mesh as placed now.</summary>
    public Bounds bounds => mesh == null ? new Bounds(Transform.Position, Vector3.Zero) : mesh.bounds.Transformed(Transform.LocalToWorldMatrix);

    internal override void OnLiveChanged(bool live)
    {
        if (!live) isVisible = false;
        RenderWorld.Current.SetLive(this, live);
    }
}

/// <summary>Text standing in the world, in its object's XY plane, readable when looking along the object's +Z.</summary>
public sealed class TextMesh : Behaviour
{
    public string text = "";
    /// <summary>Height of one line in metres before the object's scale.</summary>
    public float characterSize = 1f;
    public Color color = Color.White;
    public TextAnchor anchor = TextAnchor.MiddleCenter;

    internal override void OnLiveChanged(bool live) => RenderWorld.Current.SetLive(this, live);
}
