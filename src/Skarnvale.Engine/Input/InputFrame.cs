using System.Numerics;

namespace Skarnvale.Engine;

/// <summary>
/// Everything the controls say during one frame: which named buttons are held, the axis values, the pointer,
/// the back key and the wheel. Devices and replays both produce these; <see cref="InputFeed"/> hands them to
/// <see cref="Input.State"/>, and <see cref="ReplayRecorder"/> writes down how they change.
/// </summary>
public sealed class InputFrame
{
    public readonly HashSet<string> Held = new(StringComparer.Ordinal);
    public readonly Dictionary<string, float> Axes = new(StringComparer.Ordinal);
    /// <summary>Whether the pointer is free and reported this frame (a captured cursor is not a pointer).</summary>
    public bool HasPointer;
    public Vector2 Pointer;
    public bool PointerHeld;
    /// <summary>The platform's back key went down this frame.</summary>
    public bool Back;
    /// <summary>Wheel movement during this frame (not held over).</summary>
    public float Scroll;
    /// <summary>A physical key or mouse button that went down this frame, written as a binding source ("Key.J",
    /// "Mouse.Middle"), or null: what a controls menu waits for to rebind a control.</summary>
    public string SourcePressed;

    public void Clear()
    {
        Held.Clear();
        Axes.Clear();
        HasPointer = false;
        Pointer = Vector2.Zero;
        PointerHeld = false;
        Back = false;
        Scroll = 0f;
        SourcePressed = null;
    }

    public void CopyFrom(InputFrame other)
    {
        Clear();
        foreach (var name in other.Held) Held.Add(name);
        foreach (var (k, v) in other.Axes) Axes[k] = v;
        HasPointer = other.HasPointer;
        Pointer = other.Pointer;
        PointerHeld = other.PointerHeld;
        Back = other.Back;
        Scroll = other.Scroll;
        SourcePressed = other.SourcePressed;
    }
}

/// <summary>Where a frame's input comes from: the desktop devices, or nothing at all (headless).</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with what the controls say now (it arrives cleared).</summary>
    void Poll(InputFrame frame);
}

/// <summary>Feeds frames into the engine's input state: buttons that stop being held are released, axes not
/// mentioned go back to 0.</summary>
public sealed class InputFeed
{
    readonly HashSet<string> lastHeld = new(StringComparer.Ordinal);
    readonly HashSet<string> lastAxes = new(StringComparer.Ordinal);

    public void Apply(InputFrame frame)
    {
        var state = Input.State;
        foreach (var name in lastHeld)
            if (!frame.Held.Contains(name)) state.SetButton(name, false);
        foreach (var name in frame.Held) state.SetButton(name, true);
        // Added one by one: UnionWith into an empty set builds new tables each time.
        lastHeld.Clear();
        foreach (var name in frame.Held) lastHeld.Add(name);

        foreach (var name in lastAxes)
            if (!frame.Axes.ContainsKey(name)) state.SetAxis(name, 0f);
        lastAxes.Clear();
        foreach (var (name, v) in frame.Axes)
        {
            state.SetAxis(name, v);
            lastAxes.Add(name);
        }

        if (frame.HasPointer) state.SetPointer(frame.Pointer, frame.PointerHeld);
        else if (Input.PointerHeld) state.SetPointer(Input.PointerPosition, false);
        if (frame.Back) state.PressBack();
        if (frame.Scroll != 0f) state.AddScroll(frame.Scroll);
        if (frame.SourcePressed != null) state.PressSource(frame.SourcePressed);
    }
}
