namespace Skarnvale.Engine.Animation;

/// <summary>How time outside a curve's or clip's range maps back into it.</summary>
public enum WrapMode
{
    /// <summary>Take the owner's setting (a clip player's, else <see cref="Once"/>).</summary>
    Default = 0,
    /// <summary>Clamp; a clip played once stops at its end.</summary>
    Once = 1,
    Loop = 2,
    PingPong = 4,
    /// <summary>Clamp; a clip keeps playing, holding its last pose.</summary>
    ClampForever = 8,
}

/// <summary>
/// One key of a curve. Tangents are slopes (value per second) on each side of the key; an infinite tangent
/// makes the segment a step that holds the left key's value.
/// </summary>
public struct Keyframe
{
    public float time;
    public float value;
    public float inTangent;
    public float outTangent;

    public Keyframe(float time, float value) { this.time = time; this.value = value; inTangent = outTangent = 0f; }
    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time; this.value = value; this.inTangent = inTangent; this.outTangent = outTangent;
    }

    public override string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>
/// A float over time made of keys joined by cubic Hermite segments. Evaluation outside the keys follows
/// <see cref="preWrapMode"/> and <see cref="postWrapMode"/> (loop and ping-pong repeat the key range).
/// </summary>
public sealed class AnimationCurve
{
    Keyframe[] keys;
    public WrapMode preWrapMode = WrapMode.ClampForever;
    public WrapMode postWrapMode = WrapMode.ClampForever;

    public AnimationCurve(params Keyframe[] keys) { Keys = keys ?? Array.Empty<Keyframe>(); }

    /// <summary>The keys in time order (setting sorts a copy).</summary>
    public Keyframe[] Keys
    {
        get => (Keyframe[])keys.Clone();
        set
        {
            keys = (Keyframe[])(value ?? Array.Empty<Keyframe>()).Clone();
            Array.Sort(keys, (a, b) => a.time.CompareTo(b.time));
        }
    }

    public int length => keys.Length;
    public Keyframe this[int index] => keys[index];

    /// <summary>Straight segments between the given (time, value) points.</summary>
    public static AnimationCurve Linear(params (float time, float value)[] points)
    {
        var k = ToKeys(points);
        for (int i = 0; i + 1 < k.Length; i++)
        {
            float dt = k[i + 1].time - k[i].time;
            float slope = dt > 0f ? (k[i + 1].value - k[i].value) / dt : 0f;
            k[i].outTangent = slope;
            k[i + 1].inTangent = slope;
        }
        return new AnimationCurve(k);
    }

    /// <summary>A two-key straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => Linear((t0, v0), (t1, v1));

    /// <summary>
    /// A smooth curve through the points: inner keys take the slope between their neighbours,
    /// the first and last keys are flat, so a motion eases in and out.
    /// </summary>
    public static AnimationCurve Smooth(params (float time, float value)[] points)
    {
        var k = ToKeys(points);
        for (int i = 1; i + 1 < k.Length; i++)
        {
            float dt = k[i + 1].time - k[i - 1].time;
            float slope = dt > 0f ? (k[i + 1].value - k[i - 1].value) / dt : 0f;
            k[i].inTangent = k[i].outTangent = slope;
        }
        return new AnimationCurve(k);
    }

    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1) => Smooth((t0, v0), (t1, v1));

    public static AnimationCurve Constant(float t0, float t1, float value) => Linear((t0, value), (t1, value));

    /// <summary>Holds each point's value until the next point.</summary>
    public static AnimationCurve Stepped(params (float time, float value)[] points)
    {
        var k = ToKeys(points);
        for (int i = 0; i < k.Length; i++) k[i].inTangent = k[i].outTangent = float.PositiveInfinity;
        return new AnimationCurve(k);
    }

    static Keyframe[] ToKeys((float time, float value)[] points)
    {
        var k = new Keyframe[points.Length];
        for (int i = 0; i < points.Length; i++) k[i] = new Keyframe(points[i].time, points[i].value);
        Array.Sort(k, (a, b) => a.time.CompareTo(b.time));
        return k;
    }

    /// <summary>Adds a key; returns its index (or -1 when a key already sits at that time).</summary>
    public int AddKey(Keyframe key)
    {
        int i = 0;
        while (i < keys.Length && keys[i].time < key.time) i++;
        if (i < keys.Length && keys[i].time == key.time) return -1;
        var list = new List<Keyframe>(keys);
        list.Insert(i, key);
        keys = list.ToArray();
        return i;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index)
    {
        var list = new List<Keyframe>(keys);
        list.RemoveAt(index);
        keys = list.ToArray();
    }

    public float StartTime => keys.Length == 0 ? 0f : keys[0].time;
    public float EndTime => keys.Length == 0 ? 0f : keys[^1].time;

    public float Evaluate(float time)
    {
        var k = keys;
        if (k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;

        float start = k[0].time, end = k[^1].time, span = end - start;
        if (time < start) time = Wrap(time, start, span, preWrapMode);
        else if (time > end) time = Wrap(time, start, span, postWrapMode);

        if (time <= start) return k[0].value;
        if (time >= end) return k[^1].value;

        // Binary search for the segment [lo, lo + 1] holding time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Segment(in k[lo], in k[lo + 1], time);
    }

    static float Wrap(float time, float start, float span, WrapMode mode)
    {
        if (span <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop: return start + Mathx.Repeat(time - start, span);
            case WrapMode.PingPong: return start + Mathx.PingPong(time - start, span);
            default: return time; // clamped by the caller
        }
    }

    static float Segment(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        float t = (time - a.time) / dt;
        float t2 = t * t, t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }
}
