namespace Skarnvale.Engine.Animation;

/// <summary>What a layer of a state machine is playing.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string n) => name == n;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: parameters set by game code pick the states of
/// each layer through the transitions, and the states' clips pose the object and its children.
/// Layers above the base override it by their weight (<see cref="SetLayerWeight"/>), only on the properties
/// their clips bind. Like <see cref="ClipPlayer"/>, it runs on game time in the after-frame pass: parameters
/// set in an every-frame call take effect, and are posed, in the same frame.
/// </summary>
public sealed class StateMachineAnimator : Behaviour
{
    public AnimatorController controller;
    /// <summary>Multiplies every state's speed.</summary>
    public float speed = 1f;

    sealed class Param
    {
        public AnimatorParameterType type;
        public float f;
        public int i;
        public bool b;
    }

    sealed class LayerRun
    {
        public AnimatorLayer def;
        public float weight;
        public AnimatorStateDefinition current, next;
        public float currentTime, nextTime;
        public float elapsed, duration;
    }

    /// <summary>Float clocks summed frame by frame land a hair short of round numbers; this absorbs it.</summary>
    internal const float TimeSlack = 1e-5f;

    AnimatorController builtFor;
    readonly Dictionary<string, Param> parameters = new(StringComparer.Ordinal);
    Param[] byId = Array.Empty<Param>();
    readonly HashSet<string> warned = new(StringComparer.Ordinal);
    LayerRun[] layers = Array.Empty<LayerRun>();
    PoseMixer mixer;

    /// <summary>Switch for game code written against a lower-case name; same as <see cref="Behaviour.Enabled"/>.</summary>
    public bool enabled { get => Enabled; set => Enabled = value; }

    public int layerCount { get { Build(); return layers.Length; } }

    void Build()
    {
        if (ReferenceEquals(builtFor, controller)) return;
        builtFor = controller;
        parameters.Clear();
        Array.Clear(byId);
        if (controller == null) { layers = Array.Empty<LayerRun>(); return; }
        foreach (var p in controller.parameters)
        {
            var param = new Param { type = p.type, f = p.defaultFloat, i = p.defaultInt, b = p.defaultBool };
            parameters[p.name] = param;
            int id = ParameterId(p.name);
            if (id >= byId.Length) Array.Resize(ref byId, Math.Max(id + 1, namesById.Count));
            byId[id] = param;
        }
        layers = new LayerRun[controller.layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var d = controller.layers[i];
            layers[i] = new LayerRun { def = d, weight = i == 0 ? 1f : d.defaultWeight, current = d.defaultState };
        }
    }

    // ---- parameters ----

    // Parameter names are numbered once for the whole run, so a handle made from a name (kept in a static field,
    // say) works on every animator and controller; setting by handle is an array index, with no string hashing.
    static readonly Dictionary<string, int> idsByName = new(StringComparer.Ordinal);
    static readonly List<string> namesById = new();

    /// <summary>The handle of a parameter name, for the Set and Get calls that take one; the same name always gives the same handle.</summary>
    public static int ParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!idsByName.TryGetValue(name, out int id))
        {
            id = namesById.Count;
            namesById.Add(name);
            idsByName[name] = id;
        }
        return id;
    }

    Param Lookup(string name, string op)
    {
        Build();
        if (name != null && parameters.TryGetValue(name, out var p)) return p;
        if (warned.Add(name ?? "")) Log.Warning($"animator on {Name}: parameter '{name}' does not exist ({op})");
        return null;
    }

    Param Lookup(int id, string op)
    {
        Build();
        if ((uint)id < (uint)byId.Length && byId[id] is { } p) return p;
        string name = (uint)id < (uint)namesById.Count ? namesById[id] : $"#{id}";
        if (warned.Add(name)) Log.Warning($"animator on {Name}: parameter '{name}' does not exist ({op})");
        return null;
    }

    public void SetBool(int id, bool value)
    {
        var p = Lookup(id, nameof(SetBool));
        if (p != null) p.b = value;
    }

    public bool GetBool(int id) => Lookup(id, nameof(GetBool))?.b ?? false;

    public void SetFloat(int id, float value)
    {
        var p = Lookup(id, nameof(SetFloat));
        if (p == null) return;
        p.f = value;
        p.i = (int)value;
    }

    public float GetFloat(int id)
    {
        var p = Lookup(id, nameof(GetFloat));
        return p == null ? 0f : p.type == AnimatorParameterType.Int ? p.i : p.f;
    }

    public void SetInteger(int id, int value)
    {
        var p = Lookup(id, nameof(SetInteger));
        if (p == null) return;
        p.i = value;
        p.f = value;
    }

    public int GetInteger(int id)
    {
        var p = Lookup(id, nameof(GetInteger));
        return p == null ? 0 : p.type == AnimatorParameterType.Float ? (int)p.f : p.i;
    }

    public void SetTrigger(int id) => SetBool(id, true);
    public void ResetTrigger(int id) => SetBool(id, false);

    public void SetBool(string name, bool value)
    {
        var p = Lookup(name, nameof(SetBool));
        if (p != null) p.b = value;
    }

    public bool GetBool(string name) => Lookup(name, nameof(GetBool))?.b ?? false;

    public void SetFloat(string name, float value)
    {
        var p = Lookup(name, nameof(SetFloat));
        if (p == null) return;
        p.f = value;
        p.i = (int)value;
    }

    public float GetFloat(string name)
    {
        var p = Lookup(name, nameof(GetFloat));
        return p == null ? 0f : p.type == AnimatorParameterType.Int ? p.i : p.f;
    }

    public void SetInteger(string name, int value)
    {
        var p = Lookup(name, nameof(SetInteger));
        if (p == null) return;
        p.i = value;
        p.f = value;
    }

    public int GetInteger(string name)
    {
        var p = Lookup(name, nameof(GetInteger));
        return p == null ? 0 : p.type == AnimatorParameterType.Float ? (int)p.f : p.i;
    }

    /// <summary>Sets a trigger: it stays set until a transition that tests it fires (which clears it) or it is reset.</summary>
    public void SetTrigger(string name) => SetBool(name, true);
    public void ResetTrigger(string name) => SetBool(name, false);

    // ---- states ----

    LayerRun LayerAt(int layer)
    {
        Build();
        return layer >= 0 && layer < layers.Length ? layers[layer] : null;
    }

    public float GetLayerWeight(int layer) => LayerAt(layer)?.weight ?? 0f;

    /// <summary>How much a layer overrides the ones below it, 0..1 (the base layer always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        var l = LayerAt(layer);
        if (l != null && layer > 0) l.weight = Mathx.Clamp01(weight);
    }

    public int GetLayerIndex(string layerName)
    {
        Build();
        for (int i = 0; i < layers.Length; i++) if (layers[i].def.name == layerName) return i;
        return -1;
    }

    public string GetCurrentStateName(int layer = 0) => LayerAt(layer)?.current?.name;

    /// <summary>The state a running transition leads to, or null.</summary>
    public string GetNextStateName(int layer = 0) => LayerAt(layer)?.next?.name;

    public bool IsInState(string stateName, int layer = 0) => GetCurrentStateName(layer) == stateName;

    public bool IsInTransition(int layer = 0) => LayerAt(layer)?.next != null;

    public float GetCurrentStateNormalizedTime(int layer = 0)
    {
        var l = LayerAt(layer);
        return l?.current == null ? 0f : Normalized(l.current, l.currentTime);
    }

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        var l = LayerAt(layer);
        if (l?.current == null) return default;
        var s = l.current;
        return new AnimatorStateInfo(s.name, Normalized(s, l.currentTime), Length(s), s.speed, s.loop);
    }

    /// <summary>
    /// Jumps to a state at once (no fade), cancelling any transition. <paramref name="layer"/> -1 takes the
    /// first layer that has the state.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (!FindState(stateName, layer, out var l, out var s)) return;
        l.current = s;
        l.currentTime = normalizedTime * Length(s);
        l.next = null;
    }

    /// <summary>Fades from the current state to the named one over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = -1)
    {
        if (!FindState(stateName, layer, out var l, out var s)) return;
        Begin(l, s, duration);
    }

    bool FindState(string stateName, int layer, out LayerRun l, out AnimatorStateDefinition s)
    {
        Build();
        for (int i = 0; i < layers.Length; i++)
        {
            if (layer >= 0 && i != layer) continue;
            s = layers[i].def.FindState(stateName);
            if (s != null) { l = layers[i]; return true; }
        }
        Log.Warning($"animator on {Name}: no state '{stateName}'" + (layer >= 0 ? $" on layer {layer}" : ""));
        l = null; s = null;
        return false;
    }

    static float Length(AnimatorStateDefinition s) => s.clip?.length ?? 0f;

    /// <summary>A state without a clip (or with an empty one) counts as finished, so exit times pass at once.</summary>
    static float Normalized(AnimatorStateDefinition s, float time)
    {
        float len = Length(s);
        return len > 0f ? time / len : 1f;
    }

    static void Begin(LayerRun l, AnimatorStateDefinition to, float duration)
    {
        if (duration <= 0f || l.current == null)
        {
            l.current = to;
            l.currentTime = 0f;
            l.next = null;
            return;
        }
        l.next = to;
        l.nextTime = 0f;
        l.elapsed = 0f;
        l.duration = duration;
    }

    // ---- the frame ----

    protected internal override void OnLateUpdate() => Advance(Time.DeltaTime);

    internal void Advance(float dt)
    {
        Build();
        foreach (var l in layers)
        {
            if (l.current == null) continue;
            float k = dt * speed;
            l.currentTime += k * l.current.speed;
            if (l.next != null)
            {
                l.nextTime += k * l.next.speed;
                l.elapsed += dt;
                if (l.elapsed >= l.duration - TimeSlack)
                {
                    l.current = l.next;
                    l.currentTime = l.nextTime;
                    l.next = null;
                }
            }
            if (l.next == null) TryTransitions(l);
        }
        WritePose();
    }

    void TryTransitions(LayerRun l)
    {
        foreach (var t in l.def.anyStateTransitions)
        {
            if (t.destination == null || (t.destination == l.current && !t.canTransitionToSelf)) continue;
            if (Fire(l, t)) return;
        }
        foreach (var t in l.current.transitions)
            if (t.destination != null && Fire(l, t)) return;
    }

    bool Fire(LayerRun l, AnimatorTransition t)
    {
        if (t.hasExitTime && Normalized(l.current, l.currentTime) < t.exitTime) return false;
        foreach (var c in t.conditions)
            if (!Holds(c)) return false;
        // A trigger is used up by the transition it fires.
        foreach (var c in t.conditions)
            if (parameters.TryGetValue(c.parameter, out var p) && p.type == AnimatorParameterType.Trigger) p.b = false;
        Begin(l, t.destination, t.duration);
        return true;
    }

    bool Holds(AnimatorCondition c)
    {
        if (!parameters.TryGetValue(c.parameter, out var p))
        {
            if (warned.Add(c.parameter)) Log.Warning($"animator on {Name}: transition tests missing parameter '{c.parameter}'");
            return false;
        }
        float v = p.type switch
        {
            AnimatorParameterType.Float => p.f,
            AnimatorParameterType.Int => p.i,
            _ => p.b ? 1f : 0f,
        };
        return c.mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.threshold,
            ConditionMode.Less => v < c.threshold,
            ConditionMode.Equals => v == c.threshold,
            ConditionMode.NotEqual => v != c.threshold,
            _ => false,
        };
    }

    static float SampleTime(AnimatorStateDefinition s, float time)
    {
        float len = Length(s);
        return AnimationClip.WrapTime(time, len, s.loop ? WrapMode.Loop : WrapMode.ClampForever);
    }

    void WritePose()
    {
        if (layers.Length == 0) return;
        mixer ??= new PoseMixer(Transform);
        mixer.Begin();
        for (int i = layers.Length - 1; i >= 0; i--)
        {
            var l = layers[i];
            if (l.current == null || l.weight <= 0f) continue;
            mixer.BeginLayer();
            float f = l.next == null ? 0f : Mathx.Clamp01(l.elapsed / l.duration);
            if (l.next != null) mixer.Add(l.next.clip, SampleTime(l.next, l.nextTime), l.weight * f);
            mixer.Add(l.current.clip, SampleTime(l.current, l.currentTime), l.weight * (1f - f));
            mixer.EndLayer();
        }
        mixer.Apply();
    }
}
