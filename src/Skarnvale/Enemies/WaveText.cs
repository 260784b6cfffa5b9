using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.UI;

namespace Skarnvale.Enemies;

/// <summary>
/// A screen label of the wave texts, drawn as a text widget on its canvas. Its offsets are fractions of the
/// screen measured from the bottom-left corner (right and up); the label's alignment says which point of the
/// text sits there (a right-aligned label ends at the offset). It lays itself out again only when what it
/// shows or the screen width changed.
/// </summary>
public abstract class WaveLabel : Behaviour
{
    public Color textColor = Color.White;
    /// <summary>Fractions of the screen width and height.</summary>
    public float horizontalOffset, verticalOffset;
    /// <summary>The offsets in use (the warm-up text drifts down as it fades).</summary>
    public float horizontalOffsetAmt, verticalOffsetAmt;
    /// <summary>Font size as a fraction of the screen height.</summary>
    public float fontScale = 0.032f;
    public UIText guiTextComponent;
    /// <summary>Screen width at the last layout.</summary>
    public int oldWidth;

    UIRect rect;

    protected override void OnEnabled()
    {
        guiTextComponent ??= GetComponent<UIText>();
        rect = GetComponent<UIRect>() ?? SceneObject.AddComponent<UIRect>();
        horizontalOffsetAmt = horizontalOffset;
        verticalOffsetAmt = verticalOffset;
        oldWidth = 0;
        ResetShown();
        if (guiTextComponent != null) guiTextComponent.fontSize = FontSize(1f);
        Refresh();
    }

    // Before the frame's routines: the wave manager's colours, set by its sequences, win over the label's own.
    protected override void OnUpdate() => Refresh();

    /// <summary>Forgets the values shown so the next update lays the label out.</summary>
    protected abstract void ResetShown();
    /// <summary>Whether the values to show differ from those shown; remembers them.</summary>
    protected abstract bool TakeChanges();
    /// <summary>The text and its size factor on <see cref="fontScale"/>.</summary>
    protected abstract (string text, float sizeFactor) Compose();

    public void Refresh()
    {
        bool changed = TakeChanges();
        if (!changed && oldWidth == Screen.Width) return;
        oldWidth = Screen.Width;
        if (guiTextComponent == null) return;
        var (text, factor) = Compose();
        guiTextComponent.text = text;
        guiTextComponent.fontSize = FontSize(factor);
        guiTextComponent.color = textColor;
        PlaceLabel();
    }

    /// <summary>The font size in pixels: the whole number nearest <see cref="fontScale"/> × <paramref name="factor"/> × screen height.</summary>
    protected int FontSize(float factor) => (int)MathF.Round(fontScale * factor * Screen.Height, MidpointRounding.AwayFromZero);

    /// <summary>Moves the label to its offsets in use.</summary>
    public void PlaceLabel()
    {
        if (rect == null) return;
        var align = guiTextComponent?.alignment ?? TextAnchor.MiddleCenter;
        float px = (int)align % 3 * 0.5f, py = (int)align / 3 * 0.5f;
        float h = Math.Max(8f, (guiTextComponent?.fontSize ?? 20) * 1.6f);
        // Anchored to the bottom-left corner of the canvas, which draws one unit per pixel.
        rect.anchorMin = rect.anchorMax = new Vector2(0f, 1f);
        rect.pivot = new Vector2(px, py);
        rect.sizeDelta = new Vector2(Screen.Width, h);
        rect.anchoredPosition = new Vector2(horizontalOffsetAmt * Screen.Width, -verticalOffsetAmt * Screen.Height);
    }

    /// <summary>Where the label's anchor point sits on screen, in pixels from the top-left corner.</summary>
    public Vector2 ScreenPoint => new(horizontalOffsetAmt * Screen.Width, (1f - verticalOffsetAmt) * Screen.Height);
}

/// <summary>The wave label: the wave's number and the characters it still has.</summary>
public class WaveText : WaveLabel
{
    /// <summary>The wave number, and the characters remaining.</summary>
    public int waveGui, waveGui2;
    public int oldWave = -512, oldWave2 = -512;

    public WaveText()
    {
        horizontalOffset = 0.95f;
        verticalOffset = 0.075f;
    }

    protected override void ResetShown() { oldWave = -512; oldWave2 = -512; }

    protected override bool TakeChanges()
    {
        if (oldWave == waveGui && oldWave2 == waveGui2) return false;
        oldWave = waveGui;
        oldWave2 = waveGui2;
        return true;
    }

    protected override (string, float) Compose() => ("Wave " + waveGui + " - Remaining : " + waveGui2, 1f);
}

/// <summary>The warm-up label: the seconds left before the next wave, or the "INCOMING WAVE" and "WAVE COMPLETE"
/// banners at one and a half times the size.</summary>
public class WarmupText : WaveLabel
{
    /// <summary>Seconds left of the warm-up.</summary>
    public float warmupGui;
    public float oldWarmup = -512f;
    public bool waveBegins, waveComplete;
    bool oldBegins, oldComplete;

    public WarmupText()
    {
        horizontalOffset = 0.65f;
        verticalOffset = 0.96f;
    }

    protected override void ResetShown() { oldWarmup = -512f; oldBegins = oldComplete = false; }

    protected override bool TakeChanges()
    {
        // The countdown moves every frame but its whole seconds rarely: only those make a new text.
        if (Shown(oldWarmup) == Shown(warmupGui) && oldBegins == waveBegins && oldComplete == waveComplete) return false;
        oldWarmup = warmupGui;
        oldBegins = waveBegins;
        oldComplete = waveComplete;
        return true;
    }

    protected override (string, float) Compose()
    {
        if (waveComplete) return ("WAVE COMPLETE", 1.5f);
        if (waveBegins) return ("INCOMING WAVE", 1.5f);
        return ("Warmup Time : " + Shown(warmupGui), 1f);
    }

    /// <summary>The seconds shown: the nearest whole number, halves to the even one.</summary>
    static int Shown(float seconds) => (int)MathF.Round(seconds, MidpointRounding.ToEven);
}
