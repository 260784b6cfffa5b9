/*
 * Turns weighted clip samples into values on transforms and component members. Resolve maps a
 * clip's bindings to cached channels through Bind, Add sums samples into them, EndLayer folds a
 * layer's sums into the running result, and Apply writes the blend. Calls must run Begin, then
 * BeginLayer, Add and EndLayer for each layer from highest to lowest, then Apply. Channels outlive
 * a pass: frame and layer stamps tell whether their sums are current, and the last written value
 * tells an outside change from the mixer's own output. FieldAccessor supplies compiled, cached
 * access to members.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;

namespace Skarnvale.Engine.Animation;

/// <summary>
/// Blends weighted clip samples into the objects below one root and writes the result.
/// Callers add samples layer by layer, highest layer first: within a layer the weights add up (normalised when
/// above 1); each layer takes what it needs of the weight the layers above left, per animated property, so a
/// higher layer only overrides the properties its clips bind. Whatever weight is left over goes to the
/// property's rest value: the value it had before animation touched it, or the value game code gave it since.
/// </summary>
internal sealed class PoseMixer
{
    /// <summary>
    /// One animated property, shared by the clips that bind it so their weights meet in the same
    /// sums. Bind sets either field or transform, and a null field means a transform axis.
    /// </summary>
    sealed class Channel
    {
        public TransformTarget transform;
        public int axis;        // 0..8 for transforms: position xyz, euler xyz, scale xyz
        public FieldTarget field;
        public int frame = -1, layer = -1;
        /// <summary>
        /// value holds the blend of the closed layers and remaining the weight they left, from 1
        /// down to 0; layerW and layerWV sum weight and weight times value for the open layer.
        /// </summary>
        public float value, remaining, layerW, layerWV;
    }

    /// <summary>
    /// Position, rotation and scale are each written whole, so the channels of one transform need a
    /// common record of rest and last written values.
    /// </summary>
    sealed class TransformTarget
    {
        public Transform t;
        public int frame = -1;
        public readonly Channel[] axes = new Channel[9];
        public bool posWritten, rotWritten, scaleWritten;
        public Vector3 lastPos, lastScale, restPos, restEuler, restScale;
        public Quaternion lastRot;
    }

    sealed class FieldTarget
    {
        public Component c;
        public FieldAccessor accessor;
        public bool written;
        public float last, rest;
    }

    sealed class ClipBindings
    {
        public int version;
        public Channel[] channels;
        public bool missing;
        public int resolvedFrame;
    }

    /// <summary>Frames between new looks for targets a clip names but the hierarchy lacks (they may be added later).</summary>
    const int MissingRetryFrames = 30;

    readonly Transform root;
    /// <summary>
    /// Keyed by target object, axis and field name; component fields use axis -1 and transform axes
    /// a null name.
    /// </summary>
    readonly Dictionary<(object, int, string), Channel> channels = new();
    readonly Dictionary<AnimationClip, ClipBindings> clips = new(ReferenceEqualityComparer.Instance);
    readonly List<Channel> touched = new(), layerTouched = new();
    readonly List<TransformTarget> touchedTransforms = new();
    int frame, layerId;

    public PoseMixer(Transform root) { this.root = root; }

    public void Begin()
    {
        // Raising the stamp puts the sums of all channels out of date at once; Add clears each one
        // on first use.
        frame++;
        touched.Clear();
        touchedTransforms.Clear();
    }

    public void BeginLayer()
    {
        layerId++;
        layerTouched.Clear();
    }

    /// <summary>Adds <paramref name="clip"/> sampled at <paramref name="time"/> (seconds into the clip) with a weight.</summary>
    public void Add(AnimationClip clip, float time, float weight)
    {
        if (clip == null || weight <= 0f) return;
        var cb = Resolve(clip);
        var bindings = clip.Bindings;
        for (int i = 0; i < cb.channels.Length; i++)
        {
            var ch = cb.channels[i];
            if (ch == null) continue;
            float v = bindings[i].curve.Evaluate(time);
            if (ch.frame != frame)
            {
                ch.frame = frame;
                ch.value = 0f;
                ch.remaining = 1f;
                touched.Add(ch);
            }
            if (ch.layer != layerId)
            {
                ch.layer = layerId;
                ch.layerW = ch.layerWV = 0f;
                layerTouched.Add(ch);
            }
            ch.layerW += weight;
            ch.layerWV += weight * v;
        }
    }

    public void EndLayer()
    {
        foreach (var ch in layerTouched)
        {
            if (ch.layerW <= 0f || ch.remaining <= 0f) continue;
            // Samples 10 and 20 at weight 0.25 each give layerW 0.5 and layerWV 7.5, so their
            // average 15 takes 0.5: value becomes 7.5 and remaining 0.5. A lower layer with value
            // 4 at weight 1 then gets only that 0.5, ending at 9.5 with nothing left for rest.
            float take = MathF.Min(MathF.Min(ch.layerW, 1f), ch.remaining);
            ch.value += ch.layerWV / ch.layerW * take;
            ch.remaining -= take;
        }
        layerTouched.Clear();
    }

    /// <summary>Writes every property touched since <see cref="Begin"/>.</summary>
    public void Apply()
    {
        foreach (var ch in touched)
        {
            if (ch.field != null) ApplyField(ch);
            else if (ch.transform.frame != frame)
            {
                ch.transform.frame = frame;
                touchedTransforms.Add(ch.transform);
            }
        }
        foreach (var tt in touchedTransforms) ApplyTransform(tt);
    }

    void ApplyField(Channel ch)
    {
        var f = ch.field;
        if (f.c == null) return;
        float cur = f.accessor.Get(f.c);
        // A value other than the last one written came from outside and becomes the new rest;
        // otherwise the old rest stays, so blended output does not feed back into it. With value
        // 3, remaining 0.5 and rest 2 the result is 4.
        if (!f.written || cur != f.last) f.rest = cur;
        float v = ch.value + ch.remaining * f.rest;
        f.accessor.Set(f.c, v);
        // Read back because an int or bool member stores a converted value: 2.6 lands as 3, and
        // comparing with 2.6 next time would look like an outside change.
        f.last = f.accessor.Get(f.c);
        f.written = true;
    }

    bool Live(Channel ch) => ch != null && ch.frame == frame;

    void ApplyTransform(TransformTarget tt)
    {
        var t = tt.t;
        if (t == null) return;
        var a = tt.axes;

        if (Live(a[0]) || Live(a[1]) || Live(a[2]))
        {
            var cur = t.LocalPosition;
            if (!tt.posWritten || cur != tt.lastPos) tt.restPos = cur;
            t.LocalPosition = new Vector3(Mix(a[0], cur.X, tt.restPos.X), Mix(a[1], cur.Y, tt.restPos.Y), Mix(a[2], cur.Z, tt.restPos.Z));
            tt.lastPos = t.LocalPosition;
            tt.posWritten = true;
        }
        if (Live(a[3]) || Live(a[4]) || Live(a[5]))
        {
            var cur = t.LocalRotation;
            if (!tt.rotWritten || cur != tt.lastRot) tt.restEuler = Mathx.ToEuler(cur);
            var r = tt.restEuler;
            // Unbound axes keep the rest angles, so an X-only clip leaves yaw and roll alone.
            t.LocalRotation = Mathx.Euler(Mix(a[3], r.X, r.X), Mix(a[4], r.Y, r.Y), Mix(a[5], r.Z, r.Z));
            tt.lastRot = t.LocalRotation;
            tt.rotWritten = true;
        }
        if (Live(a[6]) || Live(a[7]) || Live(a[8]))
        {
            var cur = t.LocalScale;
            if (!tt.scaleWritten || cur != tt.lastScale) tt.restScale = cur;
            t.LocalScale = new Vector3(Mix(a[6], cur.X, tt.restScale.X), Mix(a[7], cur.Y, tt.restScale.Y), Mix(a[8], cur.Z, tt.restScale.Z));
            tt.lastScale = t.LocalScale;
            tt.scaleWritten = true;
        }
    }

    /// <summary>
    /// Weight the layers left goes to rest; an axis no clip touched in this pass returns unbound.
    /// </summary>
    float Mix(Channel ch, float unbound, float rest) => Live(ch) ? ch.value + ch.remaining * rest : unbound;

    /// <summary>Forgets rest values and targets (after the hierarchy below the root changed, for example).</summary>
    public void Reset()
    {
        // Cached clip bindings point at these channels, so both maps go together. New targets
        // start unwritten, which makes the next Apply take the values it then finds as rest.
        channels.Clear();
        clips.Clear();
    }

    ClipBindings Resolve(AnimationClip clip)
    {
        // Reuse needs an unchanged clip version, live targets and, if something was missing, a
        // recent look: one made at frame 100 serves through 129 and is repeated at 130. The frame
        // number counts Begin calls.
        if (clips.TryGetValue(clip, out var cb) && cb.version == clip.Version && !Stale(cb)
            && (!cb.missing || frame - cb.resolvedFrame < MissingRetryFrames)) return cb;
        cb ??= new ClipBindings();
        cb.resolvedFrame = frame;
        cb.version = clip.Version;
        var bindings = clip.Bindings;
        cb.channels = new Channel[bindings.Count];
        cb.missing = false;
        for (int i = 0; i < bindings.Count; i++)
        {
            cb.channels[i] = Bind(bindings[i]);
            if (cb.channels[i] == null) cb.missing = true;
        }
        clips[clip] = cb;
        return cb;
    }

    static bool Stale(ClipBindings cb)
    {
        foreach (var ch in cb.channels)
        {
            if (ch == null) continue;
            if (ch.field != null ? ch.field.c == null : ch.transform.t == null) return true;
        }
        return false;
    }

    Channel Bind(CurveBinding b)
    {
        if (root == null) return null;
        var t = string.IsNullOrEmpty(b.path) ? root : root.Find(b.path);
        if (t == null) return null;
        if (b.property == AnimatedProperty.ComponentField)
        {
            var c = t.SceneObject.GetComponent(b.componentType);
            var acc = c == null ? null : FieldAccessor.For(b.componentType, b.fieldName);
            if (acc == null) return null;
            var key = ((object)c, -1, b.fieldName);
            if (!channels.TryGetValue(key, out var fch) || fch.field.c == null)
                channels[key] = fch = new Channel { field = new FieldTarget { c = c, accessor = acc } };
            return fch;
        }
        int axis = (int)b.property;
        var tkey = ((object)t, axis, (string)null);
        if (channels.TryGetValue(tkey, out var ch) && ch.transform.t != null) return ch;
        // Any axis already bound on this transform lends its target. Separate targets would each
        // take the other's write for an outside change and adopt it as rest.
        TransformTarget target = null;
        for (int k = 0; k < 9 && target == null; k++)
            if (channels.TryGetValue(((object)t, k, (string)null), out var other) && other.transform.t != null) target = other.transform;
        target ??= new TransformTarget { t = t };
        ch = new Channel { transform = target, axis = axis };
        target.axes[axis] = ch;
        channels[tkey] = ch;
        return ch;
    }
}

/// <summary>Compiled get/set of a numeric field or property (float, double, int or bool) as a float.</summary>
internal sealed class FieldAccessor
{
    public Func<Component, float> Get;
    public Action<Component, float> Set;

    /// <summary>
    /// Shared by all mixers, hence the lock. Failed lookups are stored as null too, so the warning
    /// comes once per type and name.
    /// </summary>
    static readonly Dictionary<(Type, string), FieldAccessor> cache = new();

    public static FieldAccessor For(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var acc)) return acc;
            acc = Build(type, name);
            if (acc == null) Log.Warning($"animation: {type.Name} has no numeric field or property '{name}'");
            cache[(type, name)] = acc;
            return acc;
        }
    }

    static FieldAccessor Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // A field wins over a property of the same name. Private members declared in a base class
        // are not found, since reflection returns those only for the declaring type.
        MemberInfo member = type.GetField(name, flags);
        Type valueType = (member as FieldInfo)?.FieldType;
        if (member == null)
        {
            var p = type.GetProperty(name, flags);
            if (p == null || !p.CanRead || !p.CanWrite) return null;
            member = p;
            valueType = p.PropertyType;
        }
        if (valueType != typeof(float) && valueType != typeof(double) && valueType != typeof(int) && valueType != typeof(bool)) return null;

        var c = Expression.Parameter(typeof(Component), "c");
        var v = Expression.Parameter(typeof(float), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(c, type), member);
        Expression read = valueType == typeof(bool)
            ? Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f))
            : Expression.Convert(access, typeof(float));
        // Bools read as 1 or 0 and turn true only above 0.5, so an even blend gives false. Ints
        // round to nearest with halves to even: 2.5 stores 2 and 3.5 stores 4.
        Expression write = valueType == typeof(float) ? v
            : valueType == typeof(bool) ? Expression.GreaterThan(v, Expression.Constant(0.5f))
            : valueType == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, v), typeof(int))
            : Expression.Convert(v, valueType);
        return new FieldAccessor
        {
            Get = Expression.Lambda<Func<Component, float>>(read, c).Compile(),
            Set = Expression.Lambda<Action<Component, float>>(Expression.Assign(access, write), c, v).Compile(),
        };
    }
}
