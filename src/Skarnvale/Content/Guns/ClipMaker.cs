using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Animation;

namespace Skarnvale.Content;

/// <summary>One key of a motion: at time t, an offset from the rest pose (position in metres, angles in degrees).</summary>
internal readonly record struct Pose(float t, Vector3 move, Vector3 turn)
{
    public static Pose At(float t) => new(t, Vector3.Zero, Vector3.Zero);
    public static Pose At(float t, float x, float y, float z) => new(t, new Vector3(x, y, z), Vector3.Zero);
    public static Pose At(float t, Vector3 move, Vector3 turn) => new(t, move, turn);
}

/// <summary>
/// Writes a clip's curves as offsets from the rest pose of the objects it moves (the model root and its
/// parts), so a clip never has to know where the gun is held. Keys ease in and out; a key that turns a
/// motion round or holds it gets a flat tangent so nothing overshoots.
/// </summary>
internal sealed class ClipMaker
{
    readonly Transform root;
    readonly string pose;
    public readonly AnimationClip clip;
    public Transform PoseRoot => root.Find(pose);

    /// <param name="root">The object the clip player is on.</param>
    /// <param name="pose">Child of the root whose subtree the clip moves; part paths are below it, "" is the pose object itself.</param>
    public ClipMaker(Transform root, string pose, string name, float length, WrapMode wrap = WrapMode.Once)
    {
        this.root = root;
        this.pose = pose;
        clip = new AnimationClip(name, wrap) { length = length };
    }

    string Full(string path) => string.IsNullOrEmpty(path) ? pose : pose + "/" + path;

    Transform Target(string path) => root.Find(Full(path))
        ?? throw new InvalidOperationException($"no part '{path}' under {root.SceneObject.Name}");

    /// <summary>Moves and turns the object at <paramref name="path"/> ("" for the root) through the poses.</summary>
    public ClipMaker Move(string path, params Pose[] keys)
    {
        Target(path);
        MoveFull(Full(path), keys);
        return this;
    }

    /// <summary>Scales the object at <paramref name="path"/> uniformly through the (time, scale) points (0 hides it).</summary>
    public ClipMaker Scale(string path, params (float t, float s)[] keys)
    {
        Target(path);
        path = Full(path);
        var poses = keys.Select(k => new Pose(k.t, new Vector3(k.s), Vector3.Zero)).ToArray();
        for (int axis = 0; axis < 3; axis++)
            clip.SetCurve(path, (AnimatedProperty)((int)AnimatedProperty.LocalScaleX + axis), Curve(poses, k => k.move.X, flat: true));
        return this;
    }

    /// <summary>
    /// Gives every clip a hold-at-rest curve for each part some other clip of the set moves, so whichever clip
    /// takes over (a shot cutting a reload short, the sprint pose fading in) also brings those parts home.
    /// </summary>
    public static void Complete(IReadOnlyList<ClipMaker> set)
    {
        var moved = new HashSet<string>();
        var scaled = new HashSet<string>();
        foreach (var m in set)
            foreach (var b in m.clip.Bindings)
                (b.property >= AnimatedProperty.LocalScaleX && b.property <= AnimatedProperty.LocalScaleZ ? scaled : moved).Add(b.path);
        foreach (var m in set)
        {
            float end = MathF.Max(m.clip.length, 0.01f);
            foreach (var path in moved)
                if (!m.clip.Bindings.Any(b => b.path == path && b.property == AnimatedProperty.LocalPositionX))
                    m.MoveFull(path, Pose.At(0f), Pose.At(end));
            foreach (var path in scaled)
                if (!m.clip.Bindings.Any(b => b.path == path && b.property == AnimatedProperty.LocalScaleX))
                {
                    float s = m.root.Find(path).LocalScale.X;
                    for (int axis = 0; axis < 3; axis++)
                        m.clip.SetCurve(path, (AnimatedProperty)((int)AnimatedProperty.LocalScaleX + axis), AnimationCurve.Constant(0f, end, s));
                }
        }
    }

    void MoveFull(string fullPath, params Pose[] keys)
    {
        var t = root.Find(fullPath);
        var p = t.LocalPosition;
        var e = t.LocalEulerAngles;
        for (int axis = 0; axis < 3; axis++)
        {
            int a = axis;
            clip.SetCurve(fullPath, (AnimatedProperty)((int)AnimatedProperty.LocalPositionX + a), Curve(keys, k => Axis(p, a) + Axis(k.move, a)));
            clip.SetCurve(fullPath, (AnimatedProperty)((int)AnimatedProperty.LocalEulerX + a), Curve(keys, k => Unwrap(Axis(e, a)) + Axis(k.turn, a)));
        }
    }

    static float Axis(Vector3 v, int a) => a == 0 ? v.X : a == 1 ? v.Y : v.Z;
    static float Unwrap(float deg) => deg > 180f ? deg - 360f : deg;

    static AnimationCurve Curve(Pose[] keys, Func<Pose, float> value, bool flat = false)
    {
        var k = new Keyframe[keys.Length];
        for (int i = 0; i < keys.Length; i++) k[i] = new Keyframe(keys[i].t, value(keys[i]));
        for (int i = 0; i < k.Length; i++)
        {
            if (flat)
            {
                k[i].inTangent = k[i].outTangent = 0f;
                continue;
            }
            if (i == 0 || i == k.Length - 1) continue;
            float before = k[i].value - k[i - 1].value, after = k[i + 1].value - k[i].value;
            // Turning points and holds stay flat; passing keys take the slope of their neighbours.
            if (before * after <= 0f) continue;
            float slope = (k[i + 1].value - k[i - 1].value) / (k[i + 1].time - k[i - 1].time);
            k[i].inTangent = k[i].outTangent = slope;
        }
        return new AnimationCurve(k);
    }
}
