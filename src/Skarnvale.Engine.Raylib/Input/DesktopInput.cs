using System.Numerics;
using Raylib_cs;
using Skarnvale.Engine.Storage;

namespace Skarnvale.Engine.Raylib.InputMapping;

/// <summary>What the devices say right now; raylib in the game, a fake in tests.</summary>
public interface IDeviceReader
{
    bool KeyDown(KeyboardKey key);
    bool MouseDown(MouseButton button);
    bool PadDown(GamepadButton button);
    /// <summary>Stick axes in -1..1 (raylib: down and right positive); triggers 0 (rest) to 1 (pulled).</summary>
    float PadAxis(GamepadAxis axis);
    /// <summary>Mouse movement since the last frame in pixels (down and right positive).</summary>
    Vector2 MouseDelta { get; }
    Vector2 MousePosition { get; }
    float Wheel { get; }
}

/// <summary>
/// Turns keyboard, mouse and gamepad into the game's named controls, one <see cref="InputFrame"/> a frame.
/// While the cursor is captured the mouse moves "Mouse X"/"Mouse Y" (raw pixels times the sensitivity, up
/// positive); while it is free, it is the pointer for on-screen widgets instead.
/// </summary>
public sealed class InputMapper : IInputBindings
{
    const float StickDeadZone = 0.02f;
    const float ButtonThreshold = 0.5f;

    public Bindings Bindings { get; }
    ProfileStore store;

    public InputMapper(Bindings bindings) => Bindings = bindings;

    /// <summary>Reads the bindings from the profile, over <paramref name="defaults"/>, and saves changes there.</summary>
    public static InputMapper FromProfile(ProfileStore store, IEnumerable<ControlDefault> defaults) =>
        new(Bindings.Load(store, defaults)) { store = store };

    public IReadOnlyList<string> Controls => Bindings.ControlNames;
    public bool IsAxis(string control) => Bindings.IsAxis(control);

    public IReadOnlyList<string> SourcesOf(string control)
    {
        var sources = Bindings[control];
        var text = new string[sources.Count];
        for (int i = 0; i < text.Length; i++) text[i] = sources[i].ToString();
        return text;
    }

    /// <summary>Changes what drives a control and saves the bindings.</summary>
    public void Rebind(string control, params string[] sources)
    {
        Bindings.Rebind(control, sources);
        Save();
    }

    public void Reset()
    {
        Bindings.Reset();
        Save();
    }

    void Save()
    {
        if (store != null) Bindings.Save(store);
    }

    MouseButton? swallowed;

    /// <summary>Ignores a mouse button until it is next seen up (the click that captured the cursor is no shot).</summary>
    public void Swallow(MouseButton button) => swallowed = button;

    /// <param name="cursorCaptured">The cursor is held for looking (mouse axes live, no pointer).</param>
    public void Fill(IDeviceReader dev, bool cursorCaptured, InputFrame frame)
    {
        if (swallowed is MouseButton held && !dev.MouseDown(held)) swallowed = null;
        if (swallowed != null) dev = new Swallowing(dev, swallowed.Value);
        var b = Bindings;
        foreach (var control in b.ControlNames)
        {
            var sources = b[control];
            if (b.IsAxis(control))
            {
                float sum = 0f;
                bool bounded = true;
                foreach (var s in sources)
                {
                    if (s.Kind is SourceKind.MouseX or SourceKind.MouseY or SourceKind.Wheel) bounded = false;
                    sum += Value(dev, s, cursorCaptured, b.MouseSensitivity);
                }
                if (bounded) sum = Math.Clamp(sum, -1f, 1f);
                if (sum != 0f) frame.Axes[control] = sum;
            }
            else
            {
                foreach (var s in sources)
                {
                    // A click on the HUD is the widget's, not the gun's.
                    if (s.Kind == SourceKind.MouseButton && !cursorCaptured && UI.Canvas.HitTest(dev.MousePosition) != null) continue;
                    if (Value(dev, s, cursorCaptured, b.MouseSensitivity) > ButtonThreshold) { frame.Held.Add(control); break; }
                }
            }
        }

        // The back key is an edge: one press however long it is held.
        bool backNow = false;
        foreach (var s in b.BackKeys)
            if (Value(dev, s, cursorCaptured, b.MouseSensitivity) > ButtonThreshold) { backNow = true; break; }
        if (backNow && !backWasHeld) frame.Back = true;
        backWasHeld = backNow;

        frame.Scroll = dev.Wheel;
        frame.SourcePressed = FirstPress(dev);
        if (!cursorCaptured)
        {
            frame.HasPointer = true;
            frame.Pointer = dev.MousePosition;
            frame.PointerHeld = dev.MouseDown(MouseButton.Left);
        }
    }

    bool backWasHeld;

    // Every key and mouse button with its source text, made once: a frame's presses are looked up without allocating.
    static readonly (KeyboardKey key, string text)[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)
        .Distinct().Select(k => (k, new InputSource(SourceKind.Key, (int)k, false).ToString())).ToArray();
    static readonly (MouseButton button, string text)[] AllButtons = Enum.GetValues<MouseButton>().Distinct()
        .Select(b => (b, new InputSource(SourceKind.MouseButton, (int)b, false).ToString())).ToArray();
    readonly bool[] keyWasDown = new bool[AllKeys.Length];
    readonly bool[] buttonWasDown = new bool[AllButtons.Length];

    /// <summary>The first key or mouse button that went down since the last frame (what a controls menu binds), or null.</summary>
    string FirstPress(IDeviceReader dev)
    {
        string first = null;
        for (int i = 0; i < AllKeys.Length; i++)
        {
            bool down = dev.KeyDown(AllKeys[i].key);
            if (down && !keyWasDown[i]) first ??= AllKeys[i].text;
            keyWasDown[i] = down;
        }
        for (int i = 0; i < AllButtons.Length; i++)
        {
            bool down = dev.MouseDown(AllButtons[i].button);
            if (down && !buttonWasDown[i]) first ??= AllButtons[i].text;
            buttonWasDown[i] = down;
        }
        return first;
    }

    sealed class Swallowing : IDeviceReader
    {
        readonly IDeviceReader dev;
        readonly MouseButton button;
        public Swallowing(IDeviceReader dev, MouseButton button) { this.dev = dev; this.button = button; }
        public bool KeyDown(KeyboardKey key) => dev.KeyDown(key);
        public bool MouseDown(MouseButton b) => b != button && dev.MouseDown(b);
        public bool PadDown(GamepadButton b) => dev.PadDown(b);
        public float PadAxis(GamepadAxis axis) => dev.PadAxis(axis);
        public Vector2 MouseDelta => dev.MouseDelta;
        public Vector2 MousePosition => dev.MousePosition;
        public float Wheel => dev.Wheel;
    }

    static float Value(IDeviceReader dev, in InputSource s, bool captured, float sensitivity)
    {
        float v = s.Kind switch
        {
            SourceKind.Key => dev.KeyDown((KeyboardKey)s.Code) ? 1f : 0f,
            SourceKind.MouseButton => dev.MouseDown((MouseButton)s.Code) ? 1f : 0f,
            SourceKind.PadButton => dev.PadDown((GamepadButton)s.Code) ? 1f : 0f,
            SourceKind.PadAxis => StickValue(dev.PadAxis((GamepadAxis)s.Code)),
            SourceKind.MouseX => captured ? dev.MouseDelta.X * sensitivity : 0f,
            // Screen y grows downward; moving the mouse away from you looks up.
            SourceKind.MouseY => captured ? -dev.MouseDelta.Y * sensitivity : 0f,
            _ => dev.Wheel,
        };
        return s.Negative ? -v : v;
    }

    // Sticks rarely rest at exactly 0; the game's own dead zone handles the rest.
    static float StickValue(float v) => MathF.Abs(v) < StickDeadZone ? 0f : v;
}

/// <summary>
/// The devices as raylib sees them: the first gamepad plugged in; triggers turned from -1..1 into 0..1.
/// Some pads report a trigger as 0 (half pulled, once remapped) until it is first touched, so a trigger
/// counts only after it has been seen at rest.
/// </summary>
public sealed class RaylibDevices : IDeviceReader
{
    const int MaxPads = 4;
    int pad = -1;
    int padFrame = -1;
    readonly bool[] triggerSeenAtRest = new bool[2];

    int Pad
    {
        get
        {
            // Looked up once a frame: the first pad that answers.
            int frame = Time.FrameCount;
            if (frame == padFrame) return pad;
            padFrame = frame;
            int found = -1;
            for (int i = 0; i < MaxPads; i++)
                if (Raylib_cs.Raylib.IsGamepadAvailable(i)) { found = i; break; }
            if (found != pad) Array.Clear(triggerSeenAtRest);
            pad = found;
            return pad;
        }
    }

    public bool KeyDown(KeyboardKey key) => Raylib_cs.Raylib.IsKeyDown(key);
    public bool MouseDown(MouseButton button) => Raylib_cs.Raylib.IsMouseButtonDown(button);
    public bool PadDown(GamepadButton button) => Pad >= 0 && Raylib_cs.Raylib.IsGamepadButtonDown(pad, button);

    public float PadAxis(GamepadAxis axis)
    {
        if (Pad < 0) return 0f;
        float v = Raylib_cs.Raylib.GetGamepadAxisMovement(pad, axis);
        if (axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger)
        {
            int t = axis == GamepadAxis.LeftTrigger ? 0 : 1;
            if (v <= -0.9f) triggerSeenAtRest[t] = true;
            if (!triggerSeenAtRest[t]) return 0f;
            v = (v + 1f) * 0.5f;
        }
        return v;
    }

    public Vector2 MouseDelta => Raylib_cs.Raylib.GetMouseDelta();
    public Vector2 MousePosition => Raylib_cs.Raylib.GetMousePosition();
    public float Wheel => Raylib_cs.Raylib.GetMouseWheelMove();
}
