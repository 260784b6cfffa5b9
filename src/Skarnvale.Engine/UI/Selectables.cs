using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>Listeners of a widget's value: each is called once per actual change, in the order added.</summary>
public sealed class UIEvent<T>
{
    readonly List<Action<T>> listeners = new();

    public int ListenerCount => listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one that fails is logged and the others still run.</summary>
    public void Invoke(T value)
    {
        // A copy, so a listener may add or remove listeners.
        foreach (var l in listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Error($"widget listener failed: {e}"); }
        }
    }
}

/// <summary>
/// A widget the pointer works: a button, a toggle or a slider. Its own rectangle is its hit area. When it is not
/// <see cref="interactable"/> it still stops the pointer but does nothing.
/// </summary>
public abstract class UISelectable : UIWidget
{
    public bool interactable = true;
    /// <summary>Tints for the graphics on the same object (see <see cref="UIGraphic.DrawColor"/>).</summary>
    public Color normalTint = Color.White, pressedTint = new(0.78f, 0.78f, 0.78f), disabledTint = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>How the keyboard and gamepad focus reaches it and leaves it (see <see cref="UINavigation"/>).</summary>
    public NavigationMode navigation = NavigationMode.Automatic;
    /// <summary>Where the focus goes from here with <see cref="NavigationMode.Explicit"/> (null: it stays).</summary>
    public UISelectable selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    /// <summary>The frame drawn around it while it has the focus (width in canvas units; 0 for none).</summary>
    public Color focusColor = new(1f, 0.78f, 0.25f);
    public float focusFrameWidth = 2f;

    /// <summary>The pointer went down on it and has not been released.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>It has the keyboard and gamepad focus.</summary>
    public bool IsSelected => ReferenceEquals(UINavigation.Selected, this);

    public Color CurrentTint => !interactable ? disabledTint : IsPressed ? pressedTint : normalTint;

    internal override bool IsPointerTarget => true;

    internal virtual void PointerDown(Vector2 p) { }
    internal virtual void PointerDrag(Vector2 p) { }
    internal virtual void PointerUp(Vector2 p, bool over) { }

    protected internal override void OnDisabled() => IsPressed = false;
}

/// <summary>
/// One button binding: an operation called by name on <see cref="target"/> — a scene object (every behaviour on
/// it that has the operation) or one component — with an optional argument (a number, a string or any object).
/// </summary>
[Serializable]
public sealed class ButtonBinding
{
    public object target;
    public string operation;
    public object argument;

    public ButtonBinding() { }
    public ButtonBinding(object target, string operation, object argument = null)
    {
        this.target = target;
        this.operation = operation;
        this.argument = argument;
    }
}

/// <summary>A button: a release of the pointer over it, after it was pressed on it, is a click.</summary>
public sealed class UIButton : UISelectable
{
    /// <summary>Called on every click, in order, after <see cref="onClick"/>.</summary>
    public List<ButtonBinding> bindings = new();

    /// <summary>Raised on every click.</summary>
    public event Action onClick;

    public UIButton AddBinding(object target, string operation, object argument = null)
    {
        bindings.Add(new ButtonBinding(target, operation, argument));
        return this;
    }

    /// <summary>Clicks the button as the pointer would; nothing happens when it is not interactable or not live.</summary>
    public bool Click()
    {
        if (!interactable || !IsActiveAndEnabled) return false;
        try { onClick?.Invoke(); }
        catch (Exception e) { Log.Error($"button '{Name}' click handler failed: {e}"); }
        foreach (var b in bindings.ToArray())
        {
            if (b == null || string.IsNullOrEmpty(b.operation)) continue;
            bool found = b.target switch
            {
                SceneObject o => !o.IsDestroyed && NameCalls.CallOnObject(o, b.operation, b.argument),
                Component c => c && NameCalls.CallOperation(c, b.operation, b.argument),
                null => false,
                object other => NameCalls.CallOperation(other, b.operation, b.argument),
            };
            if (!found) Log.Warning($"button '{Name}': no operation '{b.operation}' on {DescribeTarget(b.target)}");
        }
        return true;
    }

    static string DescribeTarget(object t) => t switch
    {
        null => "a missing target",
        SceneObject o => $"'{o.Name}'",
        Component c => $"'{c.Name}' ({c.GetType().Name})",
        _ => t.GetType().Name,
    };

    internal override void PointerDown(Vector2 p) => IsPressed = true;
    internal override void PointerUp(Vector2 p, bool over)
    {
        IsPressed = false;
        if (over) Click();
    }
}

/// <summary>An on/off switch: a click flips <see cref="isOn"/>.</summary>
public sealed class UIToggle : UISelectable
{
    [Serialized] bool on = true;

    /// <summary>Shown while on, hidden while off (optional).</summary>
    public UIGraphic checkmark;
    public Color backgroundColor = Color.White, checkColor = new(0.2f, 0.2f, 0.2f);

    /// <summary>Called with the new state whenever <see cref="isOn"/> changes.</summary>
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn
    {
        get => on;
        set
        {
            if (on == value) return;
            on = value;
            SyncCheckmark();
            onValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        on = value;
        SyncCheckmark();
    }

    void SyncCheckmark()
    {
        if (checkmark) checkmark.Enabled = on;
    }

    protected internal override void OnEnabled() => SyncCheckmark();

    internal override void PointerDown(Vector2 p) => IsPressed = true;
    internal override void PointerUp(Vector2 p, bool over)
    {
        IsPressed = false;
        if (over && interactable) isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, set by pressing and dragging along it.
/// Every write is kept within the range (and rounded with <see cref="wholeNumbers"/>); the listeners hear only
/// actual changes. Set the range before the value: a value is clamped to the range in force when it is written.
/// </summary>
public sealed class UISlider : UISelectable
{
    [Serialized] float min, max = 1f, current;
    [Serialized] bool whole;

    public SliderDirection direction = SliderDirection.LeftToRight;
    public Color backgroundColor = new(0.25f, 0.25f, 0.25f), fillColor = Color.White, handleColor = Color.White;
    /// <summary>Draw a handle at the value (size in canvas units; 0 for none).</summary>
    public float handleSize = 20f;

    /// <summary>Called with the new value whenever <see cref="value"/> changes.</summary>
    public UIEvent<float> onValueChanged { get; } = new();

    public float minValue
    {
        get => min;
        set { min = value; Set(current, true); }
    }

    public float maxValue
    {
        get => max;
        set { max = value; Set(current, true); }
    }

    public bool wholeNumbers
    {
        get => whole;
        set { whole = value; Set(current, true); }
    }

    public float value
    {
        get => current;
        set => Set(value, true);
    }

    /// <summary>Where the value sits in the range, 0 to 1 (what the drawer fills).</summary>
    public float normalizedValue
    {
        get => max == min ? 0f : Math.Clamp((current - min) / (max - min), 0f, 1f);
        set => Set(min + (max - min) * Math.Clamp(value, 0f, 1f), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    float Normalise(float v)
    {
        float lo = Math.Min(min, max), hi = Math.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v, MidpointRounding.AwayFromZero);
        return v;
    }

    void Set(float v, bool notify)
    {
        v = Normalise(v);
        if (v == current) return;
        current = v;
        if (notify) onValueChanged.Invoke(v);
    }

    internal float ValueAt(Vector2 p)
    {
        var r = ScreenRect;
        float n = direction switch
        {
            SliderDirection.LeftToRight => r.Width > 0 ? (p.X - r.X) / r.Width : 0f,
            SliderDirection.RightToLeft => r.Width > 0 ? (r.XMax - p.X) / r.Width : 0f,
            SliderDirection.BottomToTop => r.Height > 0 ? (r.YMax - p.Y) / r.Height : 0f,
            _ => r.Height > 0 ? (p.Y - r.Y) / r.Height : 0f,
        };
        return min + (max - min) * Math.Clamp(n, 0f, 1f);
    }

    /// <summary>The filled part of <see cref="UIWidget.ScreenRect"/> from the start edge up to the value.</summary>
    public Rect FillRect
    {
        get
        {
            var r = ScreenRect;
            float n = normalizedValue;
            return direction switch
            {
                SliderDirection.LeftToRight => new Rect(r.X, r.Y, r.Width * n, r.Height),
                SliderDirection.RightToLeft => new Rect(r.XMax - r.Width * n, r.Y, r.Width * n, r.Height),
                SliderDirection.BottomToTop => new Rect(r.X, r.YMax - r.Height * n, r.Width, r.Height * n),
                _ => new Rect(r.X, r.Y, r.Width, r.Height * n),
            };
        }
    }

    /// <summary>The handle's centre on screen.</summary>
    public Vector2 HandleCenter
    {
        get
        {
            var f = FillRect;
            return direction switch
            {
                SliderDirection.LeftToRight => new(f.XMax, f.Center.Y),
                SliderDirection.RightToLeft => new(f.X, f.Center.Y),
                SliderDirection.BottomToTop => new(f.Center.X, f.Y),
                _ => new(f.Center.X, f.YMax),
            };
        }
    }

    internal override void PointerDown(Vector2 p)
    {
        IsPressed = true;
        if (interactable) Set(ValueAt(p), true);
    }

    internal override void PointerDrag(Vector2 p)
    {
        if (interactable) Set(ValueAt(p), true);
    }

    internal override void PointerUp(Vector2 p, bool over) => IsPressed = false;
}
