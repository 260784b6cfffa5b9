using System.Collections;

namespace Skarnvale.Engine;

/// <summary>
/// A component with a lifecycle. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreated"/> once, when the component is added to an active object of a live scene (or its object first
///   becomes active there). Objects made by a scene's build steps wake when the whole scene goes live: root by root in
///   root order, each object's components in order before its children, as if each root were switched on;</item>
/// <item><see cref="OnEnabled"/> each time it becomes live (enabled on an object active in the hierarchy);</item>
/// <item><see cref="OnStart"/> once, at the start of the first frame after it first became live, before any
///   <see cref="OnPhysicsStep"/> or <see cref="OnUpdate"/> (objects created during a frame start on the next one);</item>
/// <item>each frame: <see cref="OnPhysicsStep"/> per fixed step (then trigger and collision events), <see cref="OnUpdate"/>,
///   due routines and delayed calls, <see cref="OnLateUpdate"/>, then <see cref="OnLegacyGui"/> while drawing;</item>
/// <item><see cref="OnDisabled"/> each time it stops being live;</item>
/// <item><see cref="OnDestroyed"/> once, when it or its object is destroyed (only if it was created).</item>
/// </list>
/// Disabled components and inactive objects get no frame calls. Only overridden methods cost anything per frame.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool live;
    internal readonly int[] slots = { -1, -1, -1, -1 };
    internal BehaviourTypeInfo typeInfo;
    internal List<DelayedCall> pendingCalls;
    internal int routineCount;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            owner?.RefreshLive(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => live;

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnLateUpdate() { }
    protected internal virtual void OnPhysicsStep() { }
    protected internal virtual void OnLegacyGui() { }
    protected internal virtual void OnDestroyed() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionStay(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }

    // ---- routines ----

    /// <summary>Starts a resumable sequence; it runs at once up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator body) => Routines.Start(this, body, null);

    /// <summary>Starts the routine method of this behaviour with the given name (optionally one argument).</summary>
    public Routine StartRoutine(string methodName, object arg = null)
    {
        var body = NameCalls.StartRoutineByName(this, methodName, arg);
        return body == null ? null : Routines.Start(this, body, methodName);
    }

    /// <summary>Stops <paramref name="previous"/> if it still runs and starts <paramref name="body"/>, reusing the
    /// record: <c>turn = RestartRoutine(turn, Turn())</c> makes no garbage for the routine itself.</summary>
    public Routine RestartRoutine(Routine previous, IEnumerator body) => Routines.Restart(this, previous, body);

    public void StopRoutine(Routine routine) => Routines.Stop(routine);
    public void StopRoutine(string methodName) => Routines.StopByName(this, methodName);
    public void StopAllRoutines() => Routines.StopAll(this);

    // ---- delayed calls by name ----

    /// <summary>Calls the named operation of this behaviour after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string methodName, float delay) => DelayedCalls.Schedule(this, methodName, delay, -1f);

    /// <summary>Calls the named operation after <paramref name="delay"/>, then every <paramref name="rate"/> seconds of game time.</summary>
    public void InvokeRepeating(string methodName, float delay, float rate) => DelayedCalls.Schedule(this, methodName, delay, rate);

    public void CancelInvoke() => DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);
    public bool IsInvoking() => DelayedCalls.IsPending(this, null);
    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);

    static GameHost Host => GameHost.Current;
    static RoutineScheduler Routines => GameHost.Current.Routines;
    static DelayedCallQueue DelayedCalls => GameHost.Current.DelayedCalls;

    // ---- convenience shortcuts the behaviours use a lot ----
    public static SceneObject Instantiate(SceneObject template) => SceneObject.Instantiate(template);
    public static SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform parent = null) =>
        SceneObject.Instantiate(template, position, rotation, parent);
    public static void Destroy(SceneObject o, float delay = 0f) => SceneObject.Destroy(o, delay);
    public static void Destroy(Component c, float delay = 0f) => SceneObject.Destroy(c, delay);
}

/// <summary>Which lifecycle methods a behaviour type overrides, found once per type.</summary>
internal sealed class BehaviourTypeInfo
{
    public bool Update, LateUpdate, PhysicsStep, LegacyGui, Triggers, Collisions;

    static readonly Dictionary<Type, BehaviourTypeInfo> cache = new();

    public static BehaviourTypeInfo Get(Type t)
    {
        if (cache.TryGetValue(t, out var info)) return info;
        info = new BehaviourTypeInfo
        {
            Update = Overrides(t, nameof(Behaviour.OnUpdate)),
            LateUpdate = Overrides(t, nameof(Behaviour.OnLateUpdate)),
            PhysicsStep = Overrides(t, nameof(Behaviour.OnPhysicsStep)),
            LegacyGui = Overrides(t, nameof(Behaviour.OnLegacyGui)),
            Triggers = Overrides(t, nameof(Behaviour.OnTriggerEnter)) || Overrides(t, nameof(Behaviour.OnTriggerStay)) || Overrides(t, nameof(Behaviour.OnTriggerExit)),
            Collisions = Overrides(t, nameof(Behaviour.OnCollisionEnter)) || Overrides(t, nameof(Behaviour.OnCollisionStay)) || Overrides(t, nameof(Behaviour.OnCollisionExit)),
        };
        cache[t] = info;
        return info;
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
