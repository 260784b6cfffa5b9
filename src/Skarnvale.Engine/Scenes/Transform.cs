/*
 * Keeps a tree of transforms in which local position, rotation and scale are the stored truth and
 * the world values are a cache derived from them. Setters of world values convert their input to
 * local ones through the parent, then call Invalidate, which marks this transform and its clean
 * descendants dirty. Reads of world values go through Refresh, which first brings the parent up to
 * date and then recomputes. SetParent moves a transform within the tree and can keep its world
 * placement by solving for new local values.
 */
using System.Numerics;

namespace Skarnvale.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. World values are cached and
/// recomputed lazily when the transform or an ancestor changed, so reads in hot loops stay cheap.
/// </summary>
public sealed class Transform : Component
{
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;

    Transform parent;
    /// <summary>
    /// No method here adds or removes entries; SetParent leaves that to the SceneObject detach and
    /// attach calls, so the list and the parent field have to be kept in step.
    /// </summary>
    internal readonly List<Transform> children = new();

    /// <summary>
    /// Starts true so that the first world read computes the cache instead of returning the initial
    /// values below.
    /// </summary>
    bool worldDirty = true;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    Matrix4x4 localToWorld = Matrix4x4.Identity;

    /// <summary>Bumped whenever this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    /// <summary>Set by any change; cleared by whoever watches it (physics syncs kinematic bodies with it).</summary>
    public bool HasChanged { get; set; }

    public Transform Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public ListView<Transform> Children => new(children);

    public int GetSiblingIndex() => parent == null ? SceneObject.RootIndex : parent.children.IndexOf(this);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Invalidate(); }
    }

    /// <summary>
    /// The angles are not stored: they are derived from the quaternion, so what is read back can be
    /// a different set of angles for the same rotation.
    /// </summary>
    public Vector3 LocalEulerAngles
    {
        get => Mathx.ToEuler(localRotation);
        set => LocalRotation = Mathx.Euler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            localPosition = parent == null ? value : parent.InverseTransformPoint(value);
            Invalidate();
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            var q = Quaternion.Normalize(value);
            // Solves world = parent * local for local. With the parent turned 90 degrees about Y
            // and 120 wanted about the same axis, the local rotation becomes 30.
            localRotation = parent == null ? q : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * q);
            Invalidate();
        }
    }

    public Vector3 EulerAngles
    {
        get => Mathx.ToEuler(Rotation);
        set => Rotation = Mathx.Euler(value);
    }

    /// <summary>Approximate world scale (exact without rotated, non-uniformly scaled parents).</summary>
    public Vector3 LossyScale => parent == null ? localScale : parent.LossyScale * localScale;

    public Matrix4x4 LocalToWorldMatrix { get { Refresh(); return localToWorld; } }

    /// <summary>
    /// Inverted anew on each read, unlike the cached forward matrix, so each InverseTransformPoint
    /// call costs one inversion.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            Matrix4x4.Invert(LocalToWorldMatrix, out var inv);
            return inv;
        }
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Mathx.LookRotation(value);
    }

    /// <summary>
    /// Setting replaces the whole rotation with one computed from the world X axis, so any previous
    /// roll about the new direction is lost. Up does the same from the Y axis.
    /// </summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = Mathx.FromToRotation(Vector3.UnitY, value);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    /// <summary>
    /// Writes both fields before a single Invalidate, so Version rises by one, where
    /// SetPositionAndRotation raises it once per setter.
    /// </summary>
    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        localPosition = position;
        localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Transforms a vector into world space with rotation and scale, without translation.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void Translate(Vector3 delta, Space space = Space.Self)
    {
        // A Self delta is rotated but not scaled, so its length is in world units: under a parent
        // scaled by 2, a delta of length 1 moves one world unit and changes localPosition by 0.5.
        Position += space == Space.Self ? TransformDirection(delta) : delta;
    }

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Mathx.Euler(eulerDegrees);
        // The right-hand factor of a quaternion product applies first, so q on the right turns
        // about the transform's own axes and q on the left, below, about the world's.
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Mathx.AngleAxis(degrees, axis);
        // Turns the offset from the pivot, then the orientation by the same q. With the point at
        // (1,0,0), position (2,0,0) and 180 degrees about Y, the offset (1,0,0) becomes (-1,0,0)
        // and the position (0,0,0).
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var d = target - Position;
        // A target closer than 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (d.LengthSquared() < 1e-12f) return;
        Rotation = Mathx.LookRotation(d, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    /// <summary>Finds a descendant by a slash-separated path of names ("Weapon/Muzzle").</summary>
    public Transform Find(string path)
    {
        // Walked segment by segment over the text itself: callers look things up every frame.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            // The first child with a matching name is taken for good: if a later segment is
            // missing below it, the result is null even when a sibling of the same name has that
            // path.
            Transform next = null;
            foreach (var c in t.children)
                if (part.SequenceEqual(c.SceneObject.Name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    /// <summary>Depth-first search of all descendants by name.</summary>
    public Transform FindDeep(string name)
    {
        // Each child's whole subtree is searched before its next sibling, so a deep match under
        // the first child wins over a direct second child. This transform's own name is not
        // tested.
        foreach (var c in children)
        {
            if (c.SceneObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform itself, so a transform counts as its own child; SetParent
        // relies on that to reject parenting to itself as well as to a descendant, either of which
        // would make the parent walks endless.
        for (var t = this; t != null; t = t.parent)
            if (t == other) return true;
        return false;
    }

    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{SceneObject.Name}' under its own descendant");
        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        // Has to be read before the parent changes, because afterwards a recompute would use the
        // new parent.
        if (worldPositionStays) { wp = Position; wr = Rotation; ws = LossyScale; }

        // Detaching runs while parent still holds the old value and attaching once it holds the
        // new one; keep the assignment between them.
        SceneObject.DetachFromParent();
        parent = newParent;
        SceneObject.AttachToParent();

        if (worldPositionStays)
        {
            localPosition = parent == null ? wp : parent.InverseTransformPoint(wp);
            localRotation = parent == null ? wr : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * wr);
            var ps = parent == null ? Vector3.One : parent.LossyScale;
            // Divides out the new parent's scale per axis: world scale 6 under a parent scale of 2
            // gives local 3. As LossyScale is approximate, so is the scale kept under rotated,
            // unevenly scaled parents.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
        }
        Invalidate();
        SceneObject.OnParentChanged();
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinities and NaN from a
    /// zero parent scale out of localScale.
    /// </summary>
    static float Div(float a, float b) => MathF.Abs(b) < 1e-9f ? a : a / b;

    /// <summary>
    /// Sets only the field: no cycle check, no detach or attach, no invalidation and no
    /// OnParentChanged. The caller has to take care of whatever it needs of these.
    /// </summary>
    internal void SetParentRaw(Transform p) => parent = p;

    void Invalidate()
    {
        // Runs even when already dirty, so two writes without a world read between them raise
        // Version by two here, while descendants are notified only on the step from clean to
        // dirty.
        HasChanged = true;
        Version++;
        // A dirty transform's descendants are dirty already: each refresh pulls its parent first.
        if (worldDirty) return;
        worldDirty = true;
        MarkChildren();
    }

    void MarkChildren()
    {
        foreach (var c in children) c.Invalidate();
    }

    void Refresh()
    {
        if (!worldDirty) return;
        // Vectors are rows here, so the leftmost factor applies first: scale, then rotation, then
        // translation. Another order would let the scale stretch the offset.
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (parent == null)
        {
            localToWorld = local;
            worldPosition = localPosition;
            worldRotation = localRotation;
        }
        else
        {
            // Reading the parent's matrix refreshes the parent first, and so on up to the nearest
            // clean ancestor. This upholds the rule Invalidate depends on: a clean transform has
            // no dirty ancestor.
            localToWorld = local * parent.LocalToWorldMatrix;
            // With row vectors the translation sits in the fourth row of the matrix.
            worldPosition = new Vector3(localToWorld.M41, localToWorld.M42, localToWorld.M43);
            worldRotation = Quaternion.Normalize(parent.Rotation * localRotation);
        }
        worldDirty = false;
    }
}
