using System.Numerics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.UI;

/// <summary>
/// Turns the canvases into the frame's screen-space drawing list, in draw order, so a backend needs nothing of
/// the widget model. The UI system does this at the end of every frame into the render world's
/// <see cref="RenderFrame.ui"/>.
/// </summary>
public static class UIScreenWriter
{
    /// <summary>Appends every live widget of every live canvas, bottom first, as of the last layout.</summary>
    public static void WriteCanvases(ScreenLayer layer)
    {
        // By index over the read-only views: their enumerators would be boxed every frame.
        var canvases = Canvas.All;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled) WriteWidget(layer, list[i]);
        }
    }

    static void WriteWidget(ScreenLayer layer, UIWidget w)
    {
        switch (w)
        {
            case UIImage img: WriteImage(layer, img); break;
            case UIText t:
                layer.DrawText(t.ScreenRect, t.text, (int)MathF.Round(t.ScreenFontSize), t.DrawColor, t.alignment);
                break;
            case Panel p:
                if (p.color.A > 0f) layer.DrawRect(p.ScreenRect, p.DrawColor);
                break;
            case UISlider s:
                var tint = s.CurrentTint;
                layer.DrawRect(s.ScreenRect, s.backgroundColor * tint);
                layer.DrawRect(s.FillRect, s.fillColor * tint);
                if (s.handleSize > 0f)
                {
                    float h = s.handleSize * s.PixelScale;
                    var c = s.HandleCenter;
                    layer.DrawRect(new Rect(c.X - h / 2f, c.Y - h / 2f, h, h), s.handleColor * tint);
                }
                break;
            case UIToggle g when g.checkmark == null:
                // A toggle without its own checkmark graphic draws a plain box with an inner square while on.
                var r = g.ScreenRect;
                layer.DrawRect(r, g.backgroundColor * g.CurrentTint);
                if (g.isOn) layer.DrawRect(new Rect(r.X + r.Width * 0.2f, r.Y + r.Height * 0.2f, r.Width * 0.6f, r.Height * 0.6f), g.checkColor * g.CurrentTint);
                break;
        }
    }

    static void WriteImage(ScreenLayer layer, UIImage img)
    {
        if (img.fillAmount <= 0f) return;
        var color = img.DrawColor;
        var (screen, source) = img.FilledPart;
        if (img.fillMethod == FillMethod.Radial && img.fillAmount < 1f)
        {
            // The screen lists have no pie shape: a radial fill shows as a vertical one of the same amount.
            float f = img.fillAmount;
            var r = img.ScreenRect;
            screen = new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f);
            source = new Rect(0, 1 - f, 1, f);
        }
        if (img.sprite == null)
        {
            layer.DrawRect(screen, color);
            return;
        }
        if (img.preserveAspect) screen = Fit(screen, img.sprite.width * source.Width, img.sprite.height * source.Height);
        // Screen lists take uv with v up; the fill part is measured from the top.
        var uv = new Rect(source.X, 1f - source.Y - source.Height, source.Width, source.Height);
        layer.DrawTexture(screen, img.sprite, color, uv);
    }

    static Rect Fit(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float k = Math.Min(r.Width / w, r.Height / h);
        var size = new Vector2(w * k, h * k);
        return new Rect(r.X + (r.Width - size.X) / 2f, r.Y + (r.Height - size.Y) / 2f, size.X, size.Y);
    }
}
