using System.Numerics;

namespace Skarnvale.Engine;

/// <summary>
/// What the player does this frame, queried by control name ("Fire", "Jump", "Mouse X"...).
/// A backend (keyboard, mouse, gamepad) or a script (tests, replays) feeds <see cref="InputState"/> before each
/// frame; the host latches it, so presses and releases are seen for exactly one frame.
/// </summary>
public static class Input
{
    internal static InputState state = new();

    /// <summary>The feed for this frame: set what is held and the axis values, the host does the rest.</summary>
    public static InputState State => state;

    public static bool GetButton(string name) => state.captures.Count == 0 && state.Held(name);
    public static bool GetButtonDown(string name) => state.captures.Count == 0 && state.Pressed(name);
    public static bool GetButtonUp(string name) => state.captures.Count == 0 && state.Released(name);
    /// <summary>Axis value as the controls give it (smoothed where the backend smooths it).</summary>
    public static float GetAxis(string name) => state.captures.Count == 0 ? state.Axis(name, false) : 0f;
    /// <summary>Axis value with no smoothing.</summary>
    public static float GetAxisRaw(string name) => state.captures.Count == 0 ? state.Axis(name, true) : 0f;

    /// <summary>The platform's back key (Escape on the desktop) went down this frame.</summary>
    public static bool BackPressed => state.captures.Count == 0 && state.backPressed;

    /// <summary>
    /// A modal layer (a full-screen card over the game) takes the named controls and the back key for itself
    /// under <paramref name="owner"/>: while any owner holds them, buttons read as up and axes as 0. The pointer
    /// and the UI's clicks are left alone. Releasing an owner that holds nothing does nothing.
    /// </summary>
    public static void CaptureControls(string owner) => state.captures.Add(owner);
    public static void ReleaseControls(string owner) => state.captures.Remove(owner);
    /// <summary>Whether some modal layer holds the controls.</summary>
    public static bool ControlsCaptured => state.captures.Count > 0;
    public static Vector2 PointerPosition => state.pointer;
    public static Vector2 PointerDelta => state.pointerDelta;
    public static bool PointerHeld => state.pointerHeld;
    public static bool PointerPressed => state.pointerPressed;
    public static bool PointerReleased => state.pointerReleased;
    public static float ScrollDelta => state.scroll;
    /// <summary>The physical key or mouse button that went down this frame as a binding source ("Key.J"), or null.</summary>
    public static string SourcePressed => state.sourcePressed;
    /// <summary>The mouse cursor is captured for looking (pointer widgets ignore it then).</summary>
    public static bool CursorLocked { get => state.cursorLocked; set => state.cursorLocked = value; }
}

public sealed class InputState
{
    sealed class Button { public bool held, pressed, released, pendingDown, pendingUp; }
    sealed class AxisValue { public float raw, smooth; }

    readonly Dictionary<string, Button> buttons = new();
    readonly Dictionary<string, AxisValue> axes = new();
    internal bool backPressed, backPending;
    internal Vector2 pointer, pointerDelta;
    internal bool pointerHeld, pointerPressed, pointerReleased, pointerDownPending, pointerUpPending;
    internal float scroll, scrollPending;
    internal string sourcePressed, sourcePending;
    internal bool cursorLocked;
    internal readonly HashSet<string> captures = new(StringComparer.Ordinal);

    /// <summary>Every control name that has been fed so far.</summary>
    public IEnumerable<string> ButtonNames => buttons.Keys;
    public IEnumerable<string> AxisNames => axes.Keys;

    Button B(string name)
    {
        if (!buttons.TryGetValue(name, out var b)) buttons[name] = b = new Button();
        return b;
    }

    /// <summary>Sets whether a button is held. A press and release inside one frame still reads as one press.</summary>
    public void SetButton(string name, bool held)
    {
        var b = B(name);
        if (held && !b.held) b.pendingDown = true;
        if (!held && b.held) b.pendingUp = true;
        b.held = held;
    }

    /// <summary>Taps a button: down and up within the same frame.</summary>
    public void Tap(string name)
    {
        var b = B(name);
        b.pendingDown = true;
        b.pendingUp = true;
        b.held = false;
    }

    /// <summary>
    /// The largest axis value the game is fed. Sticks and triggers read -1..1 and the mouse a few units a frame;
    /// anything past this comes from a broken device, profile or replay, and squaring it in the look and move
    /// code would overflow to infinity.
    /// </summary>
    public const float AxisLimit = 1000f;

    /// <summary>Pointer coordinates are kept within this many pixels of the window's corner.</summary>
    public const float PointerLimit = 100_000f;

    /// <summary>A value any source gives, brought into <c>-limit..limit</c>; NaN reads as 0 (let go).</summary>
    public static float Sane(float value, float limit) => float.IsNaN(value) ? 0f : Math.Clamp(value, -limit, limit);

    public void SetAxis(string name, float value) => SetAxis(name, value, value);

    public void SetAxis(string name, float value, float raw)
    {
        if (!axes.TryGetValue(name, out var a)) axes[name] = a = new AxisValue();
        a.smooth = Sane(value, AxisLimit);
        a.raw = Sane(raw, AxisLimit);
    }

    public void PressBack() => backPending = true;

    /// <summary>A physical control went down (written as a binding source); seen for one frame. The first one fed since the last frame counts.</summary>
    public void PressSource(string source) => sourcePending ??= source;

    public void SetPointer(Vector2 position, bool held)
    {
        position = new Vector2(Sane(position.X, PointerLimit), Sane(position.Y, PointerLimit));
        pointerDelta += position - pointer;
        pointer = position;
        if (held && !pointerHeld) pointerDownPending = true;
        if (!held && pointerHeld) pointerUpPending = true;
        pointerHeld = held;
    }

    public void AddScroll(float amount) => scrollPending = Sane(scrollPending + Sane(amount, AxisLimit), AxisLimit);

    // A tap (down and up inside one frame) reads as held for that one frame.
    internal bool Held(string name) => buttons.TryGetValue(name, out var b) && (b.held || b.pressed);
    internal bool Pressed(string name) => buttons.TryGetValue(name, out var b) && b.pressed;
    internal bool Released(string name) => buttons.TryGetValue(name, out var b) && b.released;
    internal float Axis(string name, bool raw) => axes.TryGetValue(name, out var a) ? (raw ? a.raw : a.smooth) : 0f;

    /// <summary>Turns what was fed since the last frame into this frame's presses and releases.</summary>
    internal void Latch()
    {
        foreach (var b in buttons.Values)
        {
            b.pressed = b.pendingDown;
            b.released = b.pendingUp;
            b.pendingDown = b.pendingUp = false;
        }
        backPressed = backPending; backPending = false;
        pointerPressed = pointerDownPending; pointerReleased = pointerUpPending;
        pointerDownPending = pointerUpPending = false;
        scroll = scrollPending; scrollPending = 0f;
        sourcePressed = sourcePending; sourcePending = null;
    }

    /// <summary>Clears the per-frame deltas once the frame has used them.</summary>
    internal void EndFrame()
    {
        pointerDelta = Vector2.Zero;
    }

    /// <summary>Lets go of everything (focus lost, scene switch in tests).</summary>
    public void ReleaseAll()
    {
        foreach (var b in buttons.Values) { if (b.held) b.pendingUp = true; b.held = false; }
        foreach (var a in axes.Values) a.raw = a.smooth = 0f;
        if (pointerHeld) pointerUpPending = true;
        pointerHeld = false;
    }
}
