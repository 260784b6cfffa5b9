using System.Numerics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Rendering.Text;

namespace Skarnvale.Engine.UI;

/// <summary>
/// Turns the canvases into the frame's screen-space drawing list, in draw order, so a backend needs nothing of
/// the widget model. The UI system does this at the end of every frame into the render world's
/// <see cref="RenderFrame.ui"/>. Widgets under a <see cref="RectMask"/> carry its clip; those wholly outside it
/// are left out.
/// </summary>
public static class UIScreenWriter
{
    /// <summary>Appends every live widget of every live canvas, bottom first, as of the last layout.</summary>
    public static void WriteCanvases(ScreenLayer layer)
    {
        var focused = UINavigation.Selected;
        // By index over the read-only views: their enumerators would be boxed every frame.
        var canvases = Canvas.All;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].DrawList;
            for (int i = 0; i < list.Count; i++)
            {
                var w = list[i];
                if (!w.IsActiveAndEnabled || !w.IsVisibleInClip) continue;
                WriteWidget(layer, w);
                if (focused is not null && ReferenceEquals(w, focused) && focused.focusFrameWidth > 0f) WriteFocusFrame(layer, focused);
            }
        }
    }

    static void Rect(ScreenLayer layer, UIWidget w, Rect r, Color c) =>
        layer.Add(new ScreenCommand { kind = ScreenCommandKind.Rect, rect = r, color = c, clipped = w.IsClipped, clip = w.ClipRect });

    static void WriteWidget(ScreenLayer layer, UIWidget w)
    {
        switch (w)
        {
            case UIImage img: WriteImage(layer, img); break;
            case UIText t: WriteText(layer, t); break;
            case Panel p:
                if (p.color.A > 0f) Rect(layer, p, p.ScreenRect, p.DrawColor);
                break;
            case UISlider s:
                var tint = s.CurrentTint;
                Rect(layer, s, s.ScreenRect, s.backgroundColor * tint);
                Rect(layer, s, s.FillRect, s.fillColor * tint);
                if (s.handleSize > 0f)
                {
                    float h = s.handleSize * s.PixelScale;
                    var c = s.HandleCenter;
                    Rect(layer, s, new Rect(c.X - h / 2f, c.Y - h / 2f, h, h), s.handleColor * tint);
                }
                break;
            case UIToggle g when g.checkmark == null:
                // A toggle without its own checkmark graphic draws a plain box with an inner square while on.
                var r = g.ScreenRect;
                Rect(layer, g, r, g.backgroundColor * g.CurrentTint);
                if (g.isOn) Rect(layer, g, new Rect(r.X + r.Width * 0.2f, r.Y + r.Height * 0.2f, r.Width * 0.6f, r.Height * 0.6f), g.checkColor * g.CurrentTint);
                break;
        }
    }

    static void WriteText(ScreenLayer layer, UIText t)
    {
        if (string.IsNullOrEmpty(t.text)) return;
        var cmd = new ScreenCommand
        {
            kind = ScreenCommandKind.Text,
            rect = t.ScreenRect,
            text = t.text,
            fontSize = (int)MathF.Round(t.ScreenFontSize),
            color = t.DrawColor,
            alignment = t.alignment,
            wrap = t.wrap,
            overflow = t.overflow,
            lineSpacing = t.lineSpacing,
            clipped = t.IsClipped,
            clip = t.ClipRect,
            outlineColor = t.outlineColor,
            outlineWidth = t.outlineColor.A > 0f ? t.outlineWidth * t.PixelScale : 0f,
        };
        if (t.overflow == TextOverflow.Clip)
        {
            cmd.clip = t.IsClipped ? UISystem.Intersect(t.ClipRect, t.ScreenRect) : t.ScreenRect;
            cmd.clipped = true;
        }
        if (t.shadowColor.A > 0f)
        {
            var shadow = cmd;
            var r = t.ScreenRect;
            shadow.rect = new Rect(r.X + t.shadowOffset.X * t.PixelScale, r.Y + t.shadowOffset.Y * t.PixelScale, r.Width, r.Height);
            shadow.color = t.shadowColor * new Color(1f, 1f, 1f, t.DrawColor.A);
            shadow.outlineColor = shadow.outlineColor * t.shadowColor;
            layer.Add(shadow);
        }
        layer.Add(cmd);
    }

    // Four bars just outside the widget's rectangle.
    static void WriteFocusFrame(ScreenLayer layer, UISelectable s)
    {
        float k = s.focusFrameWidth * s.PixelScale;
        var r = s.ScreenRect;
        var c = s.focusColor;
        Rect(layer, s, new Rect(r.X - k, r.Y - k, r.Width + 2 * k, k), c);
        Rect(layer, s, new Rect(r.X - k, r.YMax, r.Width + 2 * k, k), c);
        Rect(layer, s, new Rect(r.X - k, r.Y, k, r.Height), c);
        Rect(layer, s, new Rect(r.XMax, r.Y, k, r.Height), c);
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
            Rect(layer, img, screen, color);
            return;
        }
        if (img.preserveAspect) screen = Fit(screen, img.sprite.width * source.Width, img.sprite.height * source.Height);
        // Screen lists take uv with v up; the fill part is measured from the top.
        var uv = new Rect(source.X, 1f - source.Y - source.Height, source.Width, source.Height);
        layer.Add(new ScreenCommand { kind = ScreenCommandKind.Texture, rect = screen, texture = img.sprite, color = color, uv = uv, clipped = img.IsClipped, clip = img.ClipRect });
    }

    static Rect Fit(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float k = Math.Min(r.Width / w, r.Height / h);
        var size = new Vector2(w * k, h * k);
        return new Rect(r.X + (r.Width - size.X) / 2f, r.Y + (r.Height - size.Y) / 2f, size.X, size.Y);
    }
}
