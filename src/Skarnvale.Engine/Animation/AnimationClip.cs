namespace Skarnvale.Engine.Animation;

/// <summary>What a curve drives on its target object.</summary>
public enum AnimatedProperty
{
    LocalPositionX, LocalPositionY, LocalPositionZ,
    LocalEulerX, LocalEulerY, LocalEulerZ,
    LocalScaleX, LocalScaleY, LocalScaleZ,
    /// <summary>A float field or property of a component on the target (see <see cref="CurveBinding.componentType"/>).</summary>
    ComponentField,
}

/// <summary>One curve of a clip and where it goes: a child path below the animated object ("" is the object itself).</summary>
public sealed class CurveBinding
{
    public readonly string path;
    public readonly AnimatedProperty property;
    public readonly Type componentType;
    public readonly string fieldName;
    public readonly AnimationCurve curve;

    internal CurveBinding(string path, AnimatedProperty property, Type componentType, string fieldName, AnimationCurve curve)
    {
        this.path = path ?? "";
        this.property = property;
        this.componentType = componentType;
        this.fieldName = fieldName;
        this.curve = curve;
    }
}

/// <summary>
/// A keyframed motion built in code: curves bound to child paths and properties. Clips are shared assets;
/// playing one never changes it.
/// </summary>
public sealed class AnimationClip
{
    public string name;
    public WrapMode wrapMode;
    readonly List<CurveBinding> bindings = new();
    float explicitLength = -1f;

    public AnimationClip(string name = "", WrapMode wrapMode = WrapMode.Default)
    {
        this.name = name;
        this.wrapMode = wrapMode;
    }

    public IReadOnlyList<CurveBinding> Bindings => bindings;

    /// <summary>Seconds; the last key time of any curve unless set explicitly.</summary>
    public float length
    {
        get
        {
            if (explicitLength >= 0f) return explicitLength;
            float l = 0f;
            foreach (var b in bindings) l = MathF.Max(l, b.curve.EndTime);
            return l;
        }
        set => explicitLength = value;
    }

    /// <summary>Binds a transform curve (a null curve removes the binding).</summary>
    public AnimationClip SetCurve(string path, AnimatedProperty property, AnimationCurve curve)
    {
        if (property == AnimatedProperty.ComponentField)
            throw new ArgumentException("a component field needs its component type and field name", nameof(property));
        return Set(new CurveBinding(path, property, null, null, curve));
    }

    /// <summary>Binds a curve to a float field or property of the component of <paramref name="componentType"/> on the target.</summary>
    public AnimationClip SetCurve(string path, Type componentType, string fieldName, AnimationCurve curve)
    {
        ArgumentNullException.ThrowIfNull(componentType);
        ArgumentException.ThrowIfNullOrEmpty(fieldName);
        return Set(new CurveBinding(path, AnimatedProperty.ComponentField, componentType, fieldName, curve));
    }

    /// <summary>Binds three curves to the local position (any may be null).</summary>
    public AnimationClip SetPositionCurves(string path, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        if (x != null) SetCurve(path, AnimatedProperty.LocalPositionX, x);
        if (y != null) SetCurve(path, AnimatedProperty.LocalPositionY, y);
        if (z != null) SetCurve(path, AnimatedProperty.LocalPositionZ, z);
        return this;
    }

    /// <summary>Binds three curves to the local Euler angles in degrees (any may be null).</summary>
    public AnimationClip SetEulerCurves(string path, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        if (x != null) SetCurve(path, AnimatedProperty.LocalEulerX, x);
        if (y != null) SetCurve(path, AnimatedProperty.LocalEulerY, y);
        if (z != null) SetCurve(path, AnimatedProperty.LocalEulerZ, z);
        return this;
    }

    public void ClearCurves() => bindings.Clear();

    AnimationClip Set(CurveBinding binding)
    {
        bindings.RemoveAll(b => b.path == binding.path && b.property == binding.property
                                && b.componentType == binding.componentType && b.fieldName == binding.fieldName);
        if (binding.curve != null) bindings.Add(binding);
        Version++;
        return this;
    }

    /// <summary>Bumped when the bindings change, so players re-resolve their targets.</summary>
    internal int Version { get; private set; }

    /// <summary>The time within the clip that a play time maps to under a wrap mode.</summary>
    public static float WrapTime(float time, float length, WrapMode mode)
    {
        if (length <= 0f) return 0f;
        return mode switch
        {
            WrapMode.Loop => Mathx.Repeat(time, length),
            WrapMode.PingPong => Mathx.PingPong(time, length),
            _ => Mathx.Clamp(time, 0f, length),
        };
    }
}
