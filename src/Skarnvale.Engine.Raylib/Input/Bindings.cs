using System.Text.Json;
using Raylib_cs;
using Skarnvale.Engine.Storage;

namespace Skarnvale.Engine.Raylib.InputMapping;

public enum SourceKind { Key, MouseButton, PadButton, PadAxis, MouseX, MouseY, Wheel }

/// <summary>
/// One physical control, written as text in the bindings: "Key.W", "Mouse.Left", "Pad.RightFaceDown",
/// "PadAxis.LeftX", "Mouse.X", "Mouse.Y", "Mouse.Wheel". A leading '-' reverses it (a key then pushes an axis
/// toward -1; a stick axis is negated).
/// </summary>
public readonly record struct InputSource(SourceKind Kind, int Code, bool Negative)
{
    public static bool TryParse(string text, out InputSource source)
    {
        source = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        bool neg = text[0] == '-';
        if (neg) text = text[1..];
        int dot = text.IndexOf('.');
        if (dot <= 0) return false;
        string kind = text[..dot], name = text[(dot + 1)..];
        switch (kind)
        {
            case "Key" when Enum.TryParse<KeyboardKey>(name, false, out var k) && k != KeyboardKey.Null && char.IsLetter(name[0]):
                source = new(SourceKind.Key, (int)k, neg); return true;
            case "Mouse" when name == "X": source = new(SourceKind.MouseX, 0, neg); return true;
            case "Mouse" when name == "Y": source = new(SourceKind.MouseY, 0, neg); return true;
            case "Mouse" when name == "Wheel": source = new(SourceKind.Wheel, 0, neg); return true;
            case "Mouse" when Enum.TryParse<MouseButton>(name, false, out var m) && char.IsLetter(name[0]):
                source = new(SourceKind.MouseButton, (int)m, neg); return true;
            case "Pad" when Enum.TryParse<GamepadButton>(name, false, out var b) && b != GamepadButton.Unknown && char.IsLetter(name[0]):
                source = new(SourceKind.PadButton, (int)b, neg); return true;
            case "PadAxis" when Enum.TryParse<GamepadAxis>(name, false, out var a) && char.IsLetter(name[0]):
                source = new(SourceKind.PadAxis, (int)a, neg); return true;
        }
        return false;
    }

    public static InputSource Parse(string text) =>
        TryParse(text, out var s) ? s : throw new ArgumentException($"'{text}' is not a control (Key.W, Mouse.Left, Pad.RightFaceDown, PadAxis.LeftX, Mouse.X, Mouse.Wheel...)");

    public override string ToString()
    {
        string body = Kind switch
        {
            SourceKind.Key => "Key." + (KeyboardKey)Code,
            SourceKind.MouseButton => "Mouse." + (MouseButton)Code,
            SourceKind.PadButton => "Pad." + (GamepadButton)Code,
            SourceKind.PadAxis => "PadAxis." + (GamepadAxis)Code,
            SourceKind.MouseX => "Mouse.X",
            SourceKind.MouseY => "Mouse.Y",
            _ => "Mouse.Wheel",
        };
        return Negative ? "-" + body : body;
    }
}

/// <summary>
/// Which physical controls drive each of the game's control names. Saved in the profile under
/// "InputBindings" as a JSON string; names missing from a saved set keep their defaults, so new controls
/// arrive bound.
/// </summary>
public sealed class Bindings
{
    public const string ProfileKey = "InputBindings";

    /// <summary>Control names read as axes; every other name is a button.</summary>
    public static readonly IReadOnlySet<string> AxisControls = new HashSet<string>(StringComparer.Ordinal)
    {
        "Joystick Move X", "Joystick Move Y", "Joystick Look X", "Joystick Look Y", "Mouse X", "Mouse Y",
        "Xbox R Trigger", "Xbox L Trigger", "Xbox Dpad X", "Xbox Dpad Y", "Mouse Scroll Wheel",
    };

    readonly Dictionary<string, List<InputSource>> controls = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    /// <summary>Look axis units per pixel of mouse movement ("Mouse X", "Mouse Y"); no acceleration.</summary>
    public float MouseSensitivity = 0.05f;
    /// <summary>What feeds the platform's back key (menus close, the title screen quits).</summary>
    public List<InputSource> BackKeys = new() { InputSource.Parse("Key.Escape") };

    public IEnumerable<string> ControlNames => order;
    public IReadOnlyList<InputSource> this[string control] => controls.TryGetValue(control, out var l) ? l : Array.Empty<InputSource>();
    public static bool IsAxis(string control) => AxisControls.Contains(control);

    /// <summary>Replaces what drives <paramref name="control"/>; throws on a source it cannot read.</summary>
    public void Rebind(string control, IEnumerable<string> sources)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(control);
        var parsed = sources.Select(InputSource.Parse).ToList();
        if (!controls.ContainsKey(control)) order.Add(control);
        controls[control] = parsed;
    }

    public void Rebind(string control, params string[] sources) => Rebind(control, (IEnumerable<string>)sources);

    /// <summary>Every control the game asks for, with the desktop defaults.</summary>
    public static Bindings Defaults()
    {
        var b = new Bindings();
        void Bind(string control, params string[] sources) => b.Rebind(control, sources);
        Bind("Left", "Key.A", "Key.Left");
        Bind("Right", "Key.D", "Key.Right");
        Bind("Forward", "Key.W", "Key.Up");
        Bind("Back", "Key.S", "Key.Down");
        Bind("Joystick Move X", "PadAxis.LeftX");
        Bind("Joystick Move Y", "-PadAxis.LeftY");
        Bind("Joystick Look X", "PadAxis.RightX");
        Bind("Joystick Look Y", "-PadAxis.RightY");
        Bind("Mouse X", "Mouse.X");
        Bind("Mouse Y", "Mouse.Y");
        Bind("Xbox R Trigger", "PadAxis.RightTrigger");
        Bind("Xbox L Trigger", "PadAxis.LeftTrigger");
        Bind("Fire", "Mouse.Left");
        Bind("Zoom", "Mouse.Right");
        Bind("Xbox Dpad X", "Pad.LeftFaceRight", "-Pad.LeftFaceLeft");
        Bind("Xbox Dpad Y", "Pad.LeftFaceUp", "-Pad.LeftFaceDown");
        Bind("Mouse Scroll Wheel", "Mouse.Wheel");
        Bind("Reload", "Key.R", "Pad.RightFaceLeft");
        Bind("Fire Mode", "Key.B");
        Bind("Jump", "Key.Space", "Pad.RightFaceDown");
        Bind("Crouch", "Key.C", "Pad.RightFaceRight");
        Bind("Prone", "Key.Z");
        Bind("Lean Left", "Key.Q");
        Bind("Lean Right", "Key.E");
        Bind("Toggle Camera", "Key.F5");
        Bind("Throw Grenade", "Key.G", "Pad.RightTrigger1");
        Bind("Melee Attack", "Key.V", "Pad.RightThumb");
        Bind("Toggle Flashlight", "Key.L");
        Bind("Holster Weapon", "Key.X");
        Bind("Drop Weapon", "Key.K");
        Bind("Bullet Time", "Key.T");
        Bind("Toggle Deadzone Aiming", "Key.N");
        Bind("Help", "Key.H", "Key.F1");
        Bind("Main Menu", "Key.M");
        Bind("Pause", "Key.Escape", "Key.P", "Pad.MiddleRight");
        Bind("Select Next Weapon", "Key.RightBracket", "Pad.RightFaceUp");
        Bind("Select Previous Weapon", "Key.LeftBracket");
        Bind("Select Next Grenade", "Key.Semicolon");
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        for (int i = 0; i < 10; i++) Bind($"Select Weapon {i}", $"Key.{digits[i]}");
        Bind("Use", "Key.F", "Pad.LeftTrigger1");
        Bind("Sprint", "Key.LeftShift", "Pad.LeftThumb");
        // The HUD's armour button, for when the cursor is held for looking.
        Bind("Armour", "Key.U");
        // Held, it lets go of the cursor so the HUD (the scope's slider, the buttons) can be used with the mouse.
        Bind("Free Cursor", "Key.LeftAlt");
        // Menu focus (the engine's UI navigation); it acts only while a menu holds the focus, so it may share
        // keys with play.
        Bind(UI.UINavigation.Up, "Key.Up", "Pad.LeftFaceUp");
        Bind(UI.UINavigation.Down, "Key.Down", "Pad.LeftFaceDown");
        Bind(UI.UINavigation.Left, "Key.Left", "Pad.LeftFaceLeft");
        Bind(UI.UINavigation.Right, "Key.Right", "Pad.LeftFaceRight");
        Bind(UI.UINavigation.Submit, "Key.Enter", "Key.KpEnter", "Pad.RightFaceDown");
        return b;
    }

    // ---- saved form ----

    sealed class Saved
    {
        public Dictionary<string, List<string>> controls { get; set; }
        public List<string> back { get; set; }
        public float? mouseSensitivity { get; set; }
    }

    public string ToJson()
    {
        var s = new Saved
        {
            controls = order.ToDictionary(c => c, c => controls[c].Select(x => x.ToString()).ToList()),
            back = BackKeys.Select(x => x.ToString()).ToList(),
            mouseSensitivity = MouseSensitivity,
        };
        return JsonSerializer.Serialize(s);
    }

    /// <summary>The defaults with a saved set laid over them. Unreadable text, or a source it does not know,
    /// is logged and the default kept.</summary>
    public static Bindings FromJson(string json)
    {
        var b = Defaults();
        if (string.IsNullOrWhiteSpace(json)) return b;
        Saved s;
        try { s = JsonSerializer.Deserialize<Saved>(json); }
        catch (JsonException e)
        {
            Log.Warning($"input bindings could not be read ({e.Message}); using the defaults");
            return b;
        }
        if (s?.controls != null)
            foreach (var (control, sources) in s.controls)
            {
                if (sources == null) continue;
                try { b.Rebind(control, sources); }
                catch (ArgumentException e) { Log.Warning($"input binding for \"{control}\" ignored: {e.Message}"); }
            }
        if (s?.back != null)
        {
            var keys = new List<InputSource>();
            foreach (var k in s.back)
                if (InputSource.TryParse(k, out var src)) keys.Add(src);
                else Log.Warning($"back key '{k}' ignored: not a control");
            b.BackKeys = keys;
        }
        if (s?.mouseSensitivity is float ms && float.IsFinite(ms) && ms > 0f) b.MouseSensitivity = ms;
        return b;
    }

    public static Bindings Load(ProfileStore store) => FromJson(store.GetString(ProfileKey, ""));

    public void Save(ProfileStore store) => store.SetString(ProfileKey, ToJson());
}
