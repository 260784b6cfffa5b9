using System.Numerics;
using Skarnvale.Engine.Rendering;
using Skarnvale.Engine.Rendering.Text;

namespace Skarnvale.Engine.UI;

/// <summary>How <see cref="UIImage.fillAmount"/> cuts an image.</summary>
public enum FillMethod
{
    /// <summary>From the left edge (from the right with <see cref="UIImage.fillReversed"/>).</summary>
    Horizontal,
    /// <summary>From the bottom edge (from the top with <see cref="UIImage.fillReversed"/>).</summary>
    Vertical,
    /// <summary>A pie clockwise from twelve o'clock (counter-clockwise with <see cref="UIImage.fillReversed"/>).</summary>
    Radial,
}

/// <summary>
/// Something on a canvas. Its <see cref="ScreenRect"/> is its object's <see cref="UIRect"/> (or the parent's
/// rectangle when the object has none), refreshed by the UI system before the pointer is handled and at the end
/// of every frame. A widget is drawn and hit only while it is enabled on an active object under a live canvas.
/// </summary>
public abstract class UIWidget : Behaviour
{
    /// <summary>The rectangle on screen in pixels, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>The canvas that laid this widget out last, or null when it is on none.</summary>
    public Canvas Canvas { get; internal set; }
    /// <summary>Position in the overall draw order (0 bottom) at the last layout.</summary>
    public int DrawOrder { get; internal set; } = -1;
    /// <summary>Canvas scale times the scales of the object and its parents: pixels per canvas unit here.</summary>
    public float PixelScale { get; internal set; } = 1f;
    /// <summary>A <see cref="RectMask"/> above it limits it to <see cref="ClipRect"/> (pixels), as of the last layout.</summary>
    public bool IsClipped { get; internal set; }
    public Rect ClipRect { get; internal set; }
    internal int layoutStamp = -1;

    /// <summary>Some of it can show: it is not clipped, or its rectangle overlaps the clip.</summary>
    public bool IsVisibleInClip => !IsClipped || Overlaps(ScreenRect, ClipRect);

    internal static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    /// <summary>Takes part in pointer hit-testing (selectables always do).</summary>
    internal virtual bool IsPointerTarget => false;

    protected internal override void OnCreated() => UISystem.Get();
}

/// <summary>A widget that paints something: a colour, and whether it stops the pointer.</summary>
public abstract class UIGraphic : UIWidget
{
    public Color color = Color.White;
    /// <summary>Stops the pointer: clicks land on this (or the selectable above it in the hierarchy) instead of what lies beneath.</summary>
    public bool raycastTarget = true;

    internal override bool IsPointerTarget => raycastTarget;

    /// <summary><see cref="color"/> times the state tint of a button, toggle or slider on the same object (pressed, not interactable).</summary>
    public Color DrawColor
    {
        get
        {
            var s = SceneObject?.GetComponent<UISelectable>();
            return s != null && s.IsActiveAndEnabled ? color * s.CurrentTint : color;
        }
    }
}

/// <summary>A rectangle of colour, usually a container for other widgets. Transparent and click-through unless set otherwise.</summary>
public sealed class Panel : UIGraphic
{
    public Panel()
    {
        color = Color.Clear;
        raycastTarget = false;
    }
}

/// <summary>An image: a sprite tinted by <see cref="UIGraphic.color"/> (a plain rectangle of colour without one), possibly cut by <see cref="fillAmount"/>.</summary>
public sealed class UIImage : UIGraphic
{
    /// <summary>The picture; null draws a plain rectangle of colour.</summary>
    public Texture sprite;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public bool fillReversed;
    /// <summary>Keep the sprite's proportions inside the rectangle (centred).</summary>
    public bool preserveAspect;

    [Serialized] float fill = 1f;

    /// <summary>How much of the image shows, 0 to 1 (kept within).</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// For horizontal and vertical fills: the visible part of <see cref="UIWidget.ScreenRect"/>, and the same part of
    /// the sprite as fractions of its width and height (top-left origin). Radial fills return the whole rectangle;
    /// the drawer cuts the pie itself from <see cref="fillAmount"/>.
    /// </summary>
    public (Rect screen, Rect source) FilledPart
    {
        get
        {
            var r = ScreenRect;
            float f = fill;
            if (f >= 1f || fillMethod == FillMethod.Radial) return (r, new Rect(0, 0, 1, 1));
            if (fillMethod == FillMethod.Horizontal)
                return fillReversed
                    ? (new Rect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height), new Rect(1 - f, 0, f, 1))
                    : (new Rect(r.X, r.Y, r.Width * f, r.Height), new Rect(0, 0, f, 1));
            return fillReversed
                ? (new Rect(r.X, r.Y, r.Width, r.Height * f), new Rect(0, 0, 1, f))
                : (new Rect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f), new Rect(0, 1 - f, 1, f));
        }
    }
}

/// <summary>
/// A line or block of text in the house font, aligned in its rectangle. By default it stays on one line per
/// newline and may run past the rectangle; <see cref="wrap"/> breaks lines at the width, <see cref="overflow"/>
/// clips or ends cut text in "…". Texts let the pointer through unless <see cref="UIGraphic.raycastTarget"/> is set.
/// </summary>
public sealed class UIText : UIGraphic
{
    public string text = "";
    /// <summary>Height of a line in canvas units.</summary>
    public int fontSize = 24;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wrap;
    public TextOverflow overflow = TextOverflow.Overflow;
    /// <summary>Multiplies the font's line step.</summary>
    public float lineSpacing = 1f;
    /// <summary>A drop shadow drawn under the text (clear: none), offset in canvas units (x right, y down).</summary>
    public Color shadowColor = Color.Clear;
    public Vector2 shadowOffset = new(1.5f, 1.5f);
    /// <summary>An outline around the letters (clear: none), its width in canvas units.</summary>
    public Color outlineColor = Color.Clear;
    public float outlineWidth = 1f;

    public UIText() => raycastTarget = false;

    /// <summary>The font size in pixels as drawn (canvas and hierarchy scale applied).</summary>
    public float ScreenFontSize => fontSize * PixelScale;

    /// <summary>The size the text takes in canvas units (wrapped at <paramref name="width"/> when it wraps and the width is positive).</summary>
    public Vector2 PreferredSize(float width = 0f) => TextLayout.Measure(text, fontSize, wrap ? width : 0f, lineSpacing);
}
