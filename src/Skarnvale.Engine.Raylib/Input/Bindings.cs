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
/// Which physical controls drive each control name. The names and their defaults come from the game; this
/// table reads the sources, keeps the player's changes and saves them in the profile under "InputBindings"
/// as a JSON string. Names missing from a saved set keep their defaults, so new controls arrive bound.
/// </summary>
public sealed class Bindings
{
    public const string ProfileKey = "InputBindings";
    const float DefaultMouseSensitivity = 0.05f;

    readonly ControlDefault[] defaults;
    readonly Dictionary<string, List<InputSource>> controls = new(StringComparer.Ordinal);
    readonly HashSet<string> axes = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    /// <summary>Look axis units per pixel of mouse movement (sources "Mouse.X", "Mouse.Y"); no acceleration.</summary>
    public float MouseSensitivity = DefaultMouseSensitivity;
    /// <summary>What feeds the platform's back key (menus close, the title screen quits).</summary>
    public List<InputSource> BackKeys = DefaultBackKeys();

    static List<InputSource> DefaultBackKeys() => new() { InputSource.Parse("Key.Escape") };

    /// <summary>
    /// The engine's own controls, carried by every table unless the game binds those names itself: the menu
    /// focus. It acts only while a menu holds the focus, so it may share keys with play.
    /// </summary>
    public static readonly IReadOnlyList<ControlDefault> EngineDefaults = new ControlDefault[]
    {
        new(UI.UINavigation.Up, false, "Key.Up", "Pad.LeftFaceUp"),
        new(UI.UINavigation.Down, false, "Key.Down", "Pad.LeftFaceDown"),
        new(UI.UINavigation.Left, false, "Key.Left", "Pad.LeftFaceLeft"),
        new(UI.UINavigation.Right, false, "Key.Right", "Pad.LeftFaceRight"),
        new(UI.UINavigation.Submit, false, "Key.Enter", "Key.KpEnter", "Pad.RightFaceDown"),
    };

    /// <summary>Every given control at its default, then the <see cref="EngineDefaults"/> it does not name; throws
    /// on a default source it cannot read.</summary>
    public Bindings(IEnumerable<ControlDefault> defaults = null)
    {
        var given = defaults?.ToArray() ?? Array.Empty<ControlDefault>();
        this.defaults = given.Concat(EngineDefaults.Where(e => given.All(g => g.Control != e.Control))).ToArray();
        Reset();
    }

    public IReadOnlyList<ControlDefault> Defaults => defaults;
    public IReadOnlyList<string> ControlNames => order;
    public IReadOnlyList<InputSource> this[string control] => controls.TryGetValue(control, out var l) ? l : Array.Empty<InputSource>();
    /// <summary>Whether the control is read as an axis; every other name is a button.</summary>
    public bool IsAxis(string control) => axes.Contains(control);

    /// <summary>Replaces what drives <paramref name="control"/>; throws on a source it cannot read, changing nothing.
    /// A name never bound before becomes a button.</summary>
    public void Rebind(string control, IEnumerable<string> sources)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(control);
        var parsed = sources.Select(InputSource.Parse).ToList();
        if (!controls.ContainsKey(control)) order.Add(control);
        controls[control] = parsed;
    }

    public void Rebind(string control, params string[] sources) => Rebind(control, (IEnumerable<string>)sources);

    /// <summary>The whole table back to its defaults: controls, back keys and mouse sensitivity.</summary>
    public void Reset()
    {
        controls.Clear();
        axes.Clear();
        order.Clear();
        foreach (var d in defaults)
        {
            Rebind(d.Control, d.Sources);
            if (d.IsAxis) axes.Add(d.Control);
        }
        MouseSensitivity = DefaultMouseSensitivity;
        BackKeys = DefaultBackKeys();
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
    public static Bindings FromJson(string json, IEnumerable<ControlDefault> defaults)
    {
        var b = new Bindings(defaults);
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
        // A saved sensitivity is kept within 100 times the default: past that the look turns by the full axis range on any twitch.
        if (s?.mouseSensitivity is float ms && float.IsFinite(ms) && ms > 0f) b.MouseSensitivity = MathF.Min(ms, 100f * DefaultMouseSensitivity);
        return b;
    }

    public static Bindings Load(ProfileStore store, IEnumerable<ControlDefault> defaults) => FromJson(store.GetString(ProfileKey, ""), defaults);

    public void Save(ProfileStore store) => store.SetString(ProfileKey, ToJson());
}
