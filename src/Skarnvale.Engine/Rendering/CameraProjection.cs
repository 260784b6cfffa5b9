using System.Numerics;

namespace Skarnvale.Engine.Rendering;

/// <summary>
/// A perspective eye in world space: where it is, where it looks (+Z of its rotation) and the
/// pixel rectangle it draws into (origin bottom-left, y up). Viewport points run 0..1 across
/// that rectangle with z the distance in front of the eye along its forward axis.
/// </summary>
public struct CameraProjection
{
    public Vector3 position;
    public Quaternion rotation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView;
    public float nearClipPlane;
    public float farClipPlane;
    /// <summary>Pixels on screen, bottom-left origin.</summary>
    public Rect pixelRect;

    public CameraProjection(Vector3 position, Quaternion rotation, float fieldOfView, float near, float far, Rect pixelRect)
    {
        this.position = position;
        this.rotation = rotation;
        this.fieldOfView = fieldOfView;
        nearClipPlane = near;
        farClipPlane = far;
        this.pixelRect = pixelRect;
    }

    public readonly float Aspect => pixelRect.Height > 0 ? pixelRect.Width / pixelRect.Height : 1f;

    readonly float TanHalfFov => MathF.Tan(Math.Clamp(fieldOfView, 0.01f, 179f) * (MathF.PI / 360f));

    public readonly Vector3 Forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>World to eye space (row-vector): the eye at the origin looking along +Z.</summary>
    public readonly Matrix4x4 WorldToCamera =>
        Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(rotation));

    public readonly Vector3 WorldToViewportPoint(Vector3 world)
    {
        var c = Vector3.Transform(world, WorldToCamera);
        float z = c.Z;
        // Points in the eye plane have no projection; push them just off it so callers get huge, finite values.
        float div = MathF.Abs(z) < 1e-6f ? (z < 0 ? -1e-6f : 1e-6f) : z;
        float t = TanHalfFov;
        return new Vector3(0.5f + 0.5f * c.X / (div * t * Aspect), 0.5f + 0.5f * c.Y / (div * t), z);
    }

    public readonly Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = TanHalfFov;
        var c = new Vector3((viewport.X - 0.5f) * 2f * t * Aspect * viewport.Z, (viewport.Y - 0.5f) * 2f * t * viewport.Z, viewport.Z);
        return position + Vector3.Transform(c, rotation);
    }

    public readonly Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        return new Vector3(pixelRect.X + v.X * pixelRect.Width, pixelRect.Y + v.Y * pixelRect.Height, v.Z);
    }

    public readonly Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new((screen.X - pixelRect.X) / pixelRect.Width, (screen.Y - pixelRect.Y) / pixelRect.Height, screen.Z);

    /// <summary>Ray from the near plane through a viewport point.</summary>
    public readonly Ray ViewportPointToRay(Vector3 viewport)
    {
        float t = TanHalfFov;
        var local = new Vector3((viewport.X - 0.5f) * 2f * t * Aspect, (viewport.Y - 0.5f) * 2f * t, 1f);
        var direction = Vector3.Normalize(Vector3.Transform(local, rotation));
        var origin = position + Vector3.Transform(local * nearClipPlane, rotation);
        return new Ray(origin, direction);
    }

    public readonly Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    public readonly Frustum Frustum => Frustum.FromCamera(this);
}

/// <summary>Six inward-facing planes of a camera's view volume, held inline (a value: making one allocates nothing).</summary>
public readonly struct Frustum
{
    [System.Runtime.CompilerServices.InlineArray(6)]
    struct Planes { Plane first; }

    readonly Planes planes;

    public static Frustum FromCamera(in CameraProjection cam)
    {
        float t = MathF.Tan(Math.Clamp(cam.fieldOfView, 0.01f, 179f) * (MathF.PI / 360f));
        float ta = t * cam.Aspect;
        // In eye space: inside when n · p + d >= 0.
        Span<(Vector3 n, float d)> local =
        [
            (new Vector3(0, 0, 1), -cam.nearClipPlane),
            (new Vector3(0, 0, -1), cam.farClipPlane),
            (Vector3.Normalize(new Vector3(1, 0, ta)), 0),
            (Vector3.Normalize(new Vector3(-1, 0, ta)), 0),
            (Vector3.Normalize(new Vector3(0, 1, t)), 0),
            (Vector3.Normalize(new Vector3(0, -1, t)), 0),
        ];
        var planes = new Planes();
        for (int i = 0; i < 6; i++)
        {
            var n = Vector3.Transform(local[i].n, cam.rotation);
            planes[i] = new Plane(n, local[i].d - Vector3.Dot(n, cam.position));
        }
        return new Frustum(planes);
    }

    Frustum(Planes planes) { this.planes = planes; }

    /// <summary>False only when the box is wholly outside one plane (may keep a few boxes near corners).</summary>
    public bool Intersects(in Bounds box)
    {
        var c = box.Center;
        var e = box.Extents;
        foreach (var p in planes)
        {
            float r = e.X * MathF.Abs(p.Normal.X) + e.Y * MathF.Abs(p.Normal.Y) + e.Z * MathF.Abs(p.Normal.Z);
            if (Vector3.Dot(p.Normal, c) + p.D + r < 0) return false;
        }
        return true;
    }

    public bool Contains(Vector3 point)
    {
        foreach (var p in planes)
            if (Vector3.Dot(p.Normal, point) + p.D < 0) return false;
        return true;
    }
}
