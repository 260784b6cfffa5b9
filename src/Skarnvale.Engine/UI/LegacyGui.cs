using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.UI;

public enum LegacyCommandKind { Texture, Label, Box }

/// <summary>One full-screen draw request, in screen pixels from the top left.</summary>
public readonly record struct LegacyDrawCommand(
    LegacyCommandKind Kind, Rect Rect, Color Color, Texture Texture = null, string Text = null, int FontSize = 0,
    TextAnchor Alignment = TextAnchor.UpperLeft);

/// <summary>
/// The immediate-mode layer drawn over everything else (fades, scope overlays, plain text read-outs). Behaviours
/// call it from their legacy-interface call; the commands of a frame stay in <see cref="Commands"/> until the next
/// frame starts, and the backend draws them after the canvases, in order. Calls made at any other time are
/// dropped (with one warning per run).
/// </summary>
public static class LegacyGui
{
    /// <summary>This frame's commands in the order they were given (empty without a host).</summary>
    public static IReadOnlyList<LegacyDrawCommand> Commands =>
        LegacyGuiSystem.Peek()?.commands ?? (IReadOnlyList<LegacyDrawCommand>)Array.Empty<LegacyDrawCommand>();

    /// <summary>Tint for the textures drawn after it is set; back to white at the start of every frame.</summary>
    public static Color Color
    {
        get => LegacyGuiSystem.Peek()?.tint ?? Color.White;
        set => LegacyGuiSystem.Get().tint = value;
    }

    /// <summary>Draws a texture (an engine texture) stretched over a rectangle, tinted by <see cref="Color"/>.</summary>
    public static void DrawTexture(Rect rect, Texture texture) => Add(new(LegacyCommandKind.Texture, rect, Color, texture));

    /// <summary>Draws a texture tinted by <paramref name="color"/> (times <see cref="Color"/>).</summary>
    public static void DrawTexture(Rect rect, Texture texture, Color color) => Add(new(LegacyCommandKind.Texture, rect, Color * color, texture));

    public static void Label(Rect rect, string text, int fontSize = 20, Color? color = null, TextAnchor alignment = TextAnchor.UpperLeft) =>
        Add(new(LegacyCommandKind.Label, rect, color ?? Color.White, null, text ?? "", fontSize, alignment));

    /// <summary>A filled rectangle.</summary>
    public static void Box(Rect rect, Color color) => Add(new(LegacyCommandKind.Box, rect, color));

    static void Add(in LegacyDrawCommand c)
    {
        var s = LegacyGuiSystem.Get();
        if (!GameHost.Current.InLegacyGui)
        {
            if (!s.warned)
            {
                s.warned = true;
                Log.Warning("legacy interface drawing outside the legacy-interface call is ignored");
            }
            return;
        }
        s.commands.Add(c);
    }
}

/// <summary>Holds the legacy layer's commands for one frame; clears them when the next frame starts.</summary>
public sealed class LegacyGuiSystem : IEngineSystem
{
    internal readonly List<LegacyDrawCommand> commands = new();
    internal Color tint = Color.White;
    internal bool warned;

    internal static LegacyGuiSystem Get()
    {
        var host = GameHost.Current;
        var s = host.GetSystem<LegacyGuiSystem>();
        if (s == null) host.AddSystem(s = new LegacyGuiSystem(), UISystem.Order + 1);
        return s;
    }

    internal static LegacyGuiSystem Peek() => GameHost.HasCurrent ? GameHost.Current.GetSystem<LegacyGuiSystem>() : null;

    void IEngineSystem.FrameStart()
    {
        commands.Clear();
        tint = Color.White;
    }
}
