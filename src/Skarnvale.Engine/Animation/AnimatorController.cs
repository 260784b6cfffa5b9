namespace Skarnvale.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

/// <summary>How a transition condition compares its parameter.</summary>
public enum ConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    /// <summary>A bool is false.</summary>
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorParameter
{
    public string name;
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

public readonly record struct AnimatorCondition(string parameter, ConditionMode mode, float threshold = 0f);

/// <summary>
/// A way out of a state. It fires when all its conditions hold and, with <see cref="hasExitTime"/>, once the
/// source state's normalized time reaches <see cref="exitTime"/>. The destination fades in over
/// <see cref="duration"/> seconds while the source fades out.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorStateDefinition destination;
    public float duration = 0.25f;
    public bool hasExitTime;
    public float exitTime = 1f;
    /// <summary>Any-state transitions only: may fire while already in the destination.</summary>
    public bool canTransitionToSelf;
    public readonly List<AnimatorCondition> conditions = new();

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition WhenTrue(string boolOrTrigger) => When(boolOrTrigger, ConditionMode.If);
    public AnimatorTransition WhenFalse(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition WithDuration(float seconds) { duration = seconds; return this; }
    public AnimatorTransition WithExitTime(float normalized) { hasExitTime = true; exitTime = normalized; return this; }
}

/// <summary>A state of a layer: a clip with a speed, looping or holding its last pose.</summary>
public sealed class AnimatorStateDefinition
{
    public string name;
    public AnimationClip clip;
    public float speed = 1f;
    public bool loop = true;
    public readonly List<AnimatorTransition> transitions = new();

    public AnimatorTransition AddTransition(AnimatorStateDefinition to, float duration = 0.25f)
    {
        var t = new AnimatorTransition { destination = to, duration = duration };
        transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}

public sealed class AnimatorLayer
{
    public string name;
    /// <summary>The layer's weight when a machine starts (the base layer always counts fully).</summary>
    public float defaultWeight;
    public AnimatorStateDefinition defaultState;
    public readonly List<AnimatorStateDefinition> states = new();
    /// <summary>Transitions tried from whatever state is current, before that state's own.</summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();

    public AnimatorStateDefinition AddState(string name, AnimationClip clip = null, float speed = 1f, bool loop = true)
    {
        var s = new AnimatorStateDefinition { name = name, clip = clip, speed = speed, loop = loop };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateDefinition FindState(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public AnimatorTransition AddAnyStateTransition(AnimatorStateDefinition to, float duration = 0.25f)
    {
        var t = new AnimatorTransition { destination = to, duration = duration };
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>
/// The shape of a state machine: parameters and layers of states joined by transitions. Built in code and
/// shared by every machine that uses it (and by copies of a template).
/// </summary>
public sealed class AnimatorController
{
    public string name;
    public readonly List<AnimatorParameter> parameters = new();
    public readonly List<AnimatorLayer> layers = new();

    public AnimatorController(string name = "")
    {
        this.name = name;
        layers.Add(new AnimatorLayer { name = "Base Layer", defaultWeight = 1f });
    }

    public AnimatorLayer BaseLayer => layers[0];

    public AnimatorLayer AddLayer(string name, float defaultWeight = 0f)
    {
        var l = new AnimatorLayer { name = name, defaultWeight = defaultWeight };
        layers.Add(l);
        return l;
    }

    /// <summary>Adds a state to the base layer.</summary>
    public AnimatorStateDefinition AddState(string name, AnimationClip clip = null, float speed = 1f, bool loop = true) =>
        BaseLayer.AddState(name, clip, speed, loop);

    public AnimatorController AddBool(string name, bool value = false) => Add(new AnimatorParameter { name = name, type = AnimatorParameterType.Bool, defaultBool = value });
    public AnimatorController AddFloat(string name, float value = 0f) => Add(new AnimatorParameter { name = name, type = AnimatorParameterType.Float, defaultFloat = value });
    public AnimatorController AddInt(string name, int value = 0) => Add(new AnimatorParameter { name = name, type = AnimatorParameterType.Int, defaultInt = value });
    public AnimatorController AddTrigger(string name) => Add(new AnimatorParameter { name = name, type = AnimatorParameterType.Trigger });

    AnimatorController Add(AnimatorParameter p)
    {
        parameters.RemoveAll(x => x.name == p.name);
        parameters.Add(p);
        return this;
    }
}
