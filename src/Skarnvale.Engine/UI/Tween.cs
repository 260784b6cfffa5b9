using System.Globalization;
using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>Easing curves for tweens. <see cref="InOut"/> (sine ease-in-out) is the default.</summary>
public enum Ease { InOut, Linear, In, Out }

/// <summary>
/// A value, position or scale animated on a scene object over a time.
/// <para>
/// Keys (matched without regard to case; keys it does not know are ignored):
/// "from", "to" (numbers; default 0 and 1), "time" (seconds; default 1), "delay" (seconds before it starts),
/// "onstart", "onupdate", "oncomplete" (names of operations on the behaviours of the target object, or
/// delegates: <c>Action</c>, and <c>Action&lt;float&gt;</c> for "onupdate"), "ignoretimescale" (bool: run in real
/// time, so it also runs while the game is frozen), "ease" (an <see cref="UI.Ease"/>).
/// </para>
/// <para>
/// Timing: "onstart" once, on the tween's first step; "onupdate" on every step with the current value
/// (exactly "to" on the last step); "oncomplete" once after the last "onupdate". A tween started during a frame
/// takes its first step on the next frame. Game time by default (stalls at time scale 0). A tween waits while
/// its object is inactive and ends silently when the object is destroyed.
/// </para>
/// </summary>
public sealed class Tween
{
    internal enum Kind { Value, Move, MoveLocal, Scale }

    internal SceneObject target;
    internal Kind kind;
    internal float from, to;
    internal Vector3 fromVec, toVec;
    internal bool vecFromSet;
    internal float duration = 1f, delay;
    internal bool realTime;
    internal Ease ease = Ease.InOut;
    internal object onStart, onUpdate, onComplete;
    internal int createdFrame;
    internal float elapsed;
    internal bool started, finished;

    Tween() { }

    public SceneObject Target => target;
    /// <summary>Still running (not completed, not stopped, object not destroyed).</summary>
    public bool IsRunning => !finished && target is not null && !target.IsDestroyed;
    /// <summary>Progress 0..1 before easing.</summary>
    public float Progress => duration <= 0f ? (started ? 1f : 0f) : Math.Clamp(elapsed / duration, 0f, 1f);
    /// <summary>The value of a value tween at its current progress.</summary>
    public float Value => Lerp(from, to, Apply(ease, Progress), Progress >= 1f);
    public float Duration => duration;

    /// <summary>Stops this tween; no further callbacks.</summary>
    public void Stop() => finished = true;

    // ---- starting ----

    /// <summary>Builds a key table: <c>Tween.Hash("from", 0f, "to", 10f, "time", 1f, "onupdate", "SetCount")</c>.</summary>
    public static Dictionary<string, object> Hash(params object[] keysAndValues)
    {
        if (keysAndValues == null) return new Dictionary<string, object>(StringComparer.OrdinalIgnoreCase);
        if (keysAndValues.Length % 2 != 0) throw new ArgumentException("tween keys and values must come in pairs");
        var d = new Dictionary<string, object>(keysAndValues.Length / 2, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < keysAndValues.Length; i += 2)
        {
            if (keysAndValues[i] is not string key) throw new ArgumentException($"tween key {i / 2} is not a string");
            d[key] = keysAndValues[i + 1];
        }
        return d;
    }

    /// <summary>Animates a number from "from" to "to" over "time", calling "onupdate" with each value.</summary>
    public static Tween ValueTo(SceneObject target, params object[] keysAndValues) => ValueTo(target, Hash(keysAndValues));

    public static Tween ValueTo(SceneObject target, IDictionary<string, object> keys) => Start(target, Kind.Value, keys, default);

    /// <summary>The same without a key table: each value goes to <paramref name="onUpdate"/>, then <paramref name="onComplete"/> runs once.</summary>
    public static Tween ValueTo(SceneObject target, float from, float to, float time, Action<float> onUpdate,
        Action onComplete = null, Ease ease = Ease.InOut, float delay = 0f, bool ignoreTimeScale = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tween
        {
            target = target, kind = Kind.Value, createdFrame = Time.FrameCount,
            from = from, to = to, duration = Math.Max(0f, time), delay = Math.Max(0f, delay),
            onUpdate = onUpdate, onComplete = onComplete, ease = ease, realTime = ignoreTimeScale,
        };
        TweenSystem.Get().Add(t);
        return t;
    }

    /// <summary>Moves the object to a world position (a local one with "local" = true); "onupdate" (if given) gets the eased progress 0..1.</summary>
    public static Tween MoveTo(SceneObject target, Vector3 position, float time, params object[] keysAndValues)
    {
        var keys = Hash(keysAndValues);
        keys["time"] = time;
        return Start(target, keys.TryGetValue("local", out var l) && ToBool(l) ? Kind.MoveLocal : Kind.Move, keys, position);
    }

    /// <summary>Scales the object's local scale to <paramref name="scale"/>.</summary>
    public static Tween ScaleTo(SceneObject target, Vector3 scale, float time, params object[] keysAndValues)
    {
        var keys = Hash(keysAndValues);
        keys["time"] = time;
        return Start(target, Kind.Scale, keys, scale);
    }

    /// <summary>Stops every tween on the object.</summary>
    public static void Stop(SceneObject target) => TweenSystem.Peek()?.StopAll(target);

    /// <summary>Tweens still running on the object.</summary>
    public static int Count(SceneObject target) => TweenSystem.Peek()?.CountOn(target) ?? 0;

    static Tween Start(SceneObject target, Kind kind, IDictionary<string, object> keys, Vector3 toVec)
    {
        ArgumentNullException.ThrowIfNull(target);
        var t = new Tween { target = target, kind = kind, toVec = toVec, createdFrame = Time.FrameCount };
        bool toGiven = false;
        if (keys != null)
        {
            foreach (var (rawKey, v) in keys)
            {
                switch (rawKey.ToLowerInvariant())
                {
                    case "from": t.from = ToFloat(v, rawKey); break;
                    case "to": t.to = ToFloat(v, rawKey); toGiven = true; break;
                    case "time": t.duration = Math.Max(0f, ToFloat(v, rawKey)); break;
                    case "delay": t.delay = Math.Max(0f, ToFloat(v, rawKey)); break;
                    case "onstart": t.onStart = v; break;
                    case "onupdate": t.onUpdate = v; break;
                    case "oncomplete": t.onComplete = v; break;
                    case "ignoretimescale": t.realTime = ToBool(v); break;
                    case "ease": if (v is Ease e) t.ease = e; break;
                }
            }
        }
        if (kind == Kind.Value && !toGiven) t.to = 1f;
        TweenSystem.Get().Add(t);
        return t;
    }

    static float ToFloat(object v, string key)
    {
        try { return Convert.ToSingle(v, CultureInfo.InvariantCulture); }
        catch (Exception) { throw new ArgumentException($"tween key \"{key}\" needs a number, got {v?.GetType().Name ?? "null"}"); }
    }

    static bool ToBool(object v) => v switch
    {
        bool b => b,
        string s => bool.TryParse(s, out var b) && b,
        null => false,
        _ => Convert.ToDouble(v, CultureInfo.InvariantCulture) != 0,
    };

    // ---- stepping (called by TweenSystem) ----

    static float Lerp(float a, float b, float k, bool end) => end ? b : a + (b - a) * k;

    /// <summary>Applies an easing curve to a progress in 0..1.</summary>
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.In => 1f - MathF.Cos(t * MathF.PI * 0.5f),
            Ease.Out => MathF.Sin(t * MathF.PI * 0.5f),
            _ => 0.5f - 0.5f * MathF.Cos(t * MathF.PI),
        };
    }

    /// <summary>One step; returns false once the tween is over.</summary>
    internal bool Step()
    {
        if (finished) return false;
        if (target is null || target.IsDestroyed) { finished = true; return false; }
        if (createdFrame == Time.FrameCount || !target.ActiveInHierarchy) return true;
        float dt = realTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (delay > 0f)
        {
            delay -= dt;
            if (delay > 0f) return true;
            dt = -delay;
            delay = 0f;
        }
        if (!started)
        {
            started = true;
            if (kind != Kind.Value && !vecFromSet)
            {
                fromVec = kind switch
                {
                    Kind.Move => target.Transform.Position,
                    Kind.MoveLocal => target.Transform.LocalPosition,
                    _ => target.Transform.LocalScale,
                };
                vecFromSet = true;
            }
            Call(onStart, 0f, false, "onstart");
            if (finished) return false;
        }
        // Frozen: nothing moves, so no update call either.
        if (dt <= 0f && duration > 0f) return true;
        elapsed += dt;
        // A small slack so 60 steps of 1/60 s end a one-second tween on the 60th step.
        bool end = duration <= 0f || elapsed >= duration - 1e-5f;
        if (end) elapsed = duration;
        float k = Apply(ease, Progress);
        switch (kind)
        {
            case Kind.Value:
                Call(onUpdate, Lerp(from, to, k, end), true, "onupdate");
                break;
            case Kind.Move:
                target.Transform.Position = end ? toVec : Vector3.Lerp(fromVec, toVec, k);
                if (onUpdate != null) Call(onUpdate, end ? 1f : k, true, "onupdate");
                break;
            case Kind.MoveLocal:
                target.Transform.LocalPosition = end ? toVec : Vector3.Lerp(fromVec, toVec, k);
                if (onUpdate != null) Call(onUpdate, end ? 1f : k, true, "onupdate");
                break;
            case Kind.Scale:
                target.Transform.LocalScale = end ? toVec : Vector3.Lerp(fromVec, toVec, k);
                if (onUpdate != null) Call(onUpdate, end ? 1f : k, true, "onupdate");
                break;
        }
        if (finished) return false;
        if (!end) return true;
        finished = true;
        Call(onComplete, 0f, false, "oncomplete");
        return false;
    }

    bool warned;

    // The value goes to the callback unboxed (typed name calls, typed delegates): a running tween makes no garbage.
    void Call(object callback, float value, bool withValue, string key)
    {
        switch (callback)
        {
            case null: return;
            case string name when name.Length > 0:
                if (target.IsDestroyed) return;
                bool found = withValue ? NameCalls.CallOnObjectWithValue(target, name, value) : NameCalls.CallOnObject(target, name, null);
                if (!found && !warned)
                {
                    warned = true;
                    Log.Warning($"tween on '{target.Name}': no operation '{name}' for \"{key}\"");
                }
                return;
            case Action<float> f when withValue:
                try { f(value); }
                catch (Exception e) { Failed(key, e); }
                return;
            case Action a:
                try { a(); }
                catch (Exception e) { Failed(key, e); }
                return;
        }
    }

    void Failed(string key, Exception e) => Log.Error($"tween on '{target.Name}' \"{key}\" failed: {e}");
}

/// <summary>Steps every tween once per frame after the every-frame calls. Installed on the host on first use.</summary>
public sealed class TweenSystem : IEngineSystem
{
    /// <summary>Runs after the every-frame calls, with the other after-update systems.</summary>
    public const int Order = 100;

    readonly List<Tween> tweens = new();
    bool stepping;

    public int RunningCount => tweens.Count(t => t.IsRunning);

    internal static TweenSystem Get()
    {
        var host = GameHost.Current;
        var s = host.GetSystem<TweenSystem>();
        if (s == null) host.AddSystem(s = new TweenSystem(), Order);
        return s;
    }

    internal static TweenSystem Peek() => GameHost.HasCurrent ? GameHost.Current.GetSystem<TweenSystem>() : null;

    internal void Add(Tween t) => tweens.Add(t);

    internal void StopAll(SceneObject target)
    {
        foreach (var t in tweens)
            if (ReferenceEquals(t.target, target)) t.finished = true;
        if (!stepping) tweens.RemoveAll(t => t.finished);
    }

    internal int CountOn(SceneObject target)
    {
        int n = 0;
        foreach (var t in tweens)
            if (ReferenceEquals(t.target, target) && t.IsRunning) n++;
        return n;
    }

    void IEngineSystem.AfterUpdate()
    {
        if (tweens.Count == 0) return;
        stepping = true;
        try
        {
            // Tweens added by callbacks during this pass are past the end and wait for the next frame anyway.
            int n = tweens.Count;
            for (int i = 0; i < n; i++) tweens[i].Step();
        }
        finally
        {
            stepping = false;
            tweens.RemoveAll(t => t.finished);
        }
    }

    void IEngineSystem.SceneUnloading(Scene scene)
    {
        // Objects of the old scene are going; their tweens go with them (objects kept across loads keep theirs).
        tweens.RemoveAll(t => t.target.Scene == scene);
    }
}

/// <summary>Smooth paths through a list of points.</summary>
public static class TweenPath
{
    /// <summary>
    /// The point at <paramref name="t"/> (clamped to 0..1) on a Catmull-Rom curve through every point:
    /// the first point at 0, the last at 1, each segment taking an equal share of t.
    /// </summary>
    public static Vector3 PointOnPath(Vector3[] points, float t)
    {
        if (points == null || points.Length == 0) return Vector3.Zero;
        if (points.Length == 1) return points[0];
        t = float.IsNaN(t) ? 0f : Math.Clamp(t, 0f, 1f);
        int segments = points.Length - 1;
        float s = t * segments;
        int i = Math.Min((int)s, segments - 1);
        float u = s - i;
        var p1 = points[i];
        var p2 = points[i + 1];
        // Past the ends the curve continues straight, mirrored through the end point.
        var p0 = i > 0 ? points[i - 1] : p1 + (p1 - p2);
        var p3 = i + 2 < points.Length ? points[i + 2] : p2 + (p2 - p1);
        float u2 = u * u, u3 = u2 * u;
        return 0.5f * (2f * p1 + (p2 - p0) * u + (2f * p0 - 5f * p1 + 4f * p2 - p3) * u2 + (3f * p1 - p0 - 3f * p2 + p3) * u3);
    }

    /// <summary>The same through the world positions of transforms (missing ones are skipped).</summary>
    public static Vector3 PointOnPath(IReadOnlyList<Transform> path, float t)
    {
        if (path == null) return Vector3.Zero;
        var pts = new List<Vector3>(path.Count);
        foreach (var p in path)
            if (p != null) pts.Add(p.Position);
        return PointOnPath(pts.ToArray(), t);
    }
}
