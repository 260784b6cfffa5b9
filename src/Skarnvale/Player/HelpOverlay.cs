using System.Text;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Player;

/// <summary>
/// The in-game help: "Help" shows or hides a panel listing every control with the keys, buttons and sticks that
/// drive it now (the player's own changes included), read from the binding table each time it opens.
/// </summary>
public class HelpOverlay : Behaviour
{
    public InputControl InputComponent;
    public bool shown;
    /// <summary>The panel's lines, "Control: sources", as of the last opening.</summary>
    public readonly List<string> lines = new();

    protected override void OnStart() => InputComponent ??= GetComponent<InputControl>();

    protected override void OnUpdate()
    {
        if (InputComponent == null || !InputComponent.helpPress) return;
        shown = !shown;
        if (shown) Refresh();
    }

    /// <summary>Reads the binding table again.</summary>
    public void Refresh()
    {
        lines.Clear();
        lines.AddRange(Lines(InputBindings.Current));
    }

    /// <summary>One line per control that something drives, in the table's order.</summary>
    public static List<string> Lines(IInputBindings bindings)
    {
        var result = new List<string>();
        if (bindings == null) return result;
        var sb = new StringBuilder();
        foreach (var control in bindings.Controls)
        {
            var sources = bindings.SourcesOf(control);
            if (sources.Count == 0) continue;
            sb.Clear().Append(control).Append(": ");
            for (int i = 0; i < sources.Count; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(SourceName(sources[i]));
            }
            result.Add(sb.ToString());
        }
        return result;
    }

    /// <summary>A source as a player reads it: "Key.LeftShift" → "Left Shift", "Mouse.Left" → "Left mouse button", "-PadAxis.LeftY" → "Pad left stick Y (reversed)".</summary>
    public static string SourceName(string source)
    {
        bool reversed = source.StartsWith('-');
        if (reversed) source = source[1..];
        int dot = source.IndexOf('.');
        string device = dot > 0 ? source[..dot] : "", name = dot > 0 ? source[(dot + 1)..] : source;
        string text = device switch
        {
            "Key" => Words(name),
            "Mouse" => name switch { "Left" => "Left mouse button", "Right" => "Right mouse button", "Middle" => "Middle mouse button", "Wheel" => "Mouse wheel", "X" => "Mouse left/right", "Y" => "Mouse up/down", _ => "Mouse " + Words(name) },
            "Pad" => "Pad " + Words(name).ToLowerInvariant(),
            "PadAxis" => "Pad " + Words(name).ToLowerInvariant().Replace("left x", "left stick X").Replace("left y", "left stick Y").Replace("right x", "right stick X").Replace("right y", "right stick Y"),
            _ => source,
        };
        return reversed ? text + " (reversed)" : text;
    }

    /// <summary>"LeftShift" → "Left Shift", "RightBracket" → "Right Bracket"; digits' names become digits.</summary>
    static string Words(string name)
    {
        string[] digits = { "Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine" };
        int d = Array.IndexOf(digits, name);
        if (d >= 0) return d.ToString();
        var sb = new StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    protected override void OnLegacyGui()
    {
        if (!shown) return;
        float w = Screen.Width, h = Screen.Height;
        int size = Math.Clamp((int)(h / 48f), 12, 22);
        int perColumn = Math.Max(1, (int)((h * 0.8f - 2f * size) / (size * 1.25f)));
        int columns = Math.Max(1, (lines.Count + perColumn - 1) / perColumn);
        // Wide enough for the longest lines (a control with three sources) at this size.
        float colWidth = MathF.Min(w * 0.94f / columns, size * 31f);
        float panelW = colWidth * columns + size * 2f, panelH = h * 0.86f;
        var panel = new Rect((w - panelW) * 0.5f, h * 0.07f, panelW, panelH);
        LegacyGui.DrawRect(panel, new Color(0.05f, 0.06f, 0.07f, 0.82f));
        LegacyGui.Label(new Rect(panel.X, panel.Y + size * 0.4f, panel.Width, size * 1.4f), "Controls (Help to close)", size + 2, new Color(1f, 0.85f, 0.45f), TextAnchor.UpperCenter);
        for (int i = 0; i < lines.Count; i++)
        {
            int col = i / perColumn, row = i % perColumn;
            LegacyGui.Label(new Rect(panel.X + size + col * colWidth, panel.Y + size * 2.2f + row * size * 1.25f, colWidth - size * 0.5f, size * 1.2f),
                lines[i], size, Color.White);
        }
    }
}
