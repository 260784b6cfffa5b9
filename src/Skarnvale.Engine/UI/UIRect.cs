using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>
/// Where a widget object sits inside its parent's rectangle, in canvas units, all measured from the top left
/// (x right, y down):
/// <list type="bullet">
/// <item><see cref="anchorMin"/>/<see cref="anchorMax"/>: fractions of the parent's rectangle (0,0 top left, 1,1
///   bottom right). Equal anchors pin a point; different anchors stretch with the parent.</item>
/// <item><see cref="sizeDelta"/>: the size, added to the anchors' spread (so with stretched anchors a negative value insets).</item>
/// <item><see cref="pivot"/>: the point of the widget (fraction of its own size) placed at the anchors (lerped by the
///   pivot) plus <see cref="anchoredPosition"/>; scaling (the transform's local scale x, y) happens about it.</item>
/// </list>
/// An object without one fills its parent's rectangle; the canvas object itself fills the screen.
/// </summary>
public sealed class UIRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100, 100);

    /// <summary>The rectangle on screen in pixels, as of the last layout.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>The rectangle in the parent's canvas units (before any scaling), as of the last layout.</summary>
    public Rect LocalRect { get; internal set; }
    /// <summary>Pixels per unit of <see cref="anchoredPosition"/> (canvas scale times the parents' scales).</summary>
    public Vector2 ParentPixelScale { get; internal set; } = Vector2.One;
    internal int layoutStamp = -1;

    /// <summary>Pins the widget at one anchor with a size: <c>Place(new(1, 0), new(-10, 10), new(100, 50))</c> sits 10 units in from the top-right corner when the pivot is (1, 0).</summary>
    public UIRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches over the parent with an inset on every side.</summary>
    public UIRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new(-2f * inset, -2f * inset);
        return this;
    }

    /// <summary>This rectangle inside <paramref name="parent"/> (both in the same units).</summary>
    public Rect Compute(Rect parent)
    {
        float ax0 = parent.X + anchorMin.X * parent.Width, ax1 = parent.X + anchorMax.X * parent.Width;
        float ay0 = parent.Y + anchorMin.Y * parent.Height, ay1 = parent.Y + anchorMax.Y * parent.Height;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        return new Rect(px - pivot.X * w, py - pivot.Y * h, w, h);
    }
}
