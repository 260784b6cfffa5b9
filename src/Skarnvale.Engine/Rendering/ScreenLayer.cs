using Skarnvale.Engine.Rendering.Text;

namespace Skarnvale.Engine.Rendering;

public enum ScreenCommandKind { Rect, Texture, Text }

/// <summary>One screen-space drawing: rectangles in pixels with the origin at the top-left.</summary>
public struct ScreenCommand
{
    public ScreenCommandKind kind;
    public Rect rect;
    public Color color;
    public Texture texture;
    /// <summary>Part of the texture to show, in 0..1 uv with v up (full texture by default).</summary>
    public Rect uv;
    public string text;
    /// <summary>Text size in pixels: the height of one line box of the house font.</summary>
    public int fontSize;
    public TextAnchor alignment;
    /// <summary>Text wraps at the rectangle's width (explicit newlines always break).</summary>
    public bool wrap;
    public TextOverflow overflow;
    /// <summary>Multiplies the font's line step; 0 reads as 1.</summary>
    public float lineSpacing;
    /// <summary>An outline around text (clear: none), <see cref="outlineWidth"/> pixels wide (the drawer keeps it within the font's field).</summary>
    public Color outlineColor;
    public float outlineWidth;
    /// <summary>When set, only the part inside <see cref="clip"/> (pixels) shows.</summary>
    public bool clipped;
    public Rect clip;
}

/// <summary>Screen-space drawings in the order they were asked for.</summary>
public sealed class ScreenLayer
{
    public readonly List<ScreenCommand> commands = new();

    public void Clear() => commands.Clear();

    public void DrawRect(Rect rect, Color color) =>
        commands.Add(new ScreenCommand { kind = ScreenCommandKind.Rect, rect = rect, color = color });

    public void DrawTexture(Rect rect, Texture texture) => DrawTexture(rect, texture, Color.White, new Rect(0, 0, 1, 1));

    public void DrawTexture(Rect rect, Texture texture, Color tint) => DrawTexture(rect, texture, tint, new Rect(0, 0, 1, 1));

    public void DrawTexture(Rect rect, Texture texture, Color tint, Rect uv)
    {
        if (texture == null) return;
        commands.Add(new ScreenCommand { kind = ScreenCommandKind.Texture, rect = rect, texture = texture, color = tint, uv = uv });
    }

    public void DrawText(Rect rect, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        if (string.IsNullOrEmpty(text)) return;
        commands.Add(new ScreenCommand { kind = ScreenCommandKind.Text, rect = rect, text = text, fontSize = fontSize, color = color, alignment = alignment });
    }

    /// <summary>Adds any command as it is (a widget's text with its wrapping, a clipped drawing).</summary>
    public void Add(in ScreenCommand command)
    {
        if (command.kind == ScreenCommandKind.Text && string.IsNullOrEmpty(command.text)) return;
        if (command.kind == ScreenCommandKind.Texture && command.texture == null) return;
        commands.Add(command);
    }
}
