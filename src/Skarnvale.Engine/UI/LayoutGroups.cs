using System.Numerics;
using Skarnvale.Engine.Rendering;

namespace Skarnvale.Engine.UI;

/// <summary>Space kept free inside a layout group's edges, in canvas units.</summary>
public struct RectPadding
{
    public float left, right, top, bottom;

    public RectPadding(float all) => left = right = top = bottom = all;
    public RectPadding(float left, float right, float top, float bottom)
    {
        this.left = left; this.right = right; this.top = top; this.bottom = bottom;
    }

    public float Horizontal => left + right;
    public float Vertical => top + bottom;
}

/// <summary>
/// Places the children of its object (those active, with a <see cref="UIRect"/>) every layout, overriding
/// their anchors and positions. Child sizes come from their <see cref="UIRect.sizeDelta"/>. With
/// <see cref="fitContent"/> the group sizes its own rectangle along its flow to hold the children exactly (a
/// scroll view's content then knows its extent); otherwise the children, as a block, sit in the group's
/// rectangle by <see cref="childAlignment"/>.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectPadding padding;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool fitContent;

    protected readonly List<UIRect> items = new();

    protected internal override void OnCreated() => UISystem.Get();
    protected internal override void OnEnabled() => UISystem.Get().extras++;
    protected internal override void OnDisabled() { if (UISystem.Peek() is { } ui && ui.extras > 0) ui.extras--; }

    protected void Gather()
    {
        items.Clear();
        var kids = Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var o = kids[i].SceneObject;
            if (!o.ActiveInHierarchy) continue;
            var r = o.GetComponent<UIRect>();
            if (r != null) items.Add(r);
        }
    }

    /// <summary>The size along the flow that holds the children, given the group's rectangle (canvas units).</summary>
    internal abstract Vector2 ContentSize(Rect rect);

    /// <summary>Sets each child's rectangle inside the group's <paramref name="rect"/> (canvas units).</summary>
    internal abstract void Arrange(Rect rect);

    /// <summary>Makes the group's own rectangle fit the children along its flow.</summary>
    internal void Fit(UIRect own, Rect current)
    {
        var size = ContentSize(current);
        // sizeDelta adds to the anchors' spread, so shift it by what the rectangle lacks or has too much.
        if (FitsWidth) own.sizeDelta.X += size.X - current.Width;
        if (FitsHeight) own.sizeDelta.Y += size.Y - current.Height;
    }

    internal abstract bool FitsWidth { get; }
    internal virtual bool FitsHeight => !FitsWidth;

    protected static void Put(UIRect r, float x, float y, float w, float h)
    {
        r.anchorMin = r.anchorMax = Vector2.Zero;
        r.pivot = Vector2.Zero;
        r.anchoredPosition = new Vector2(x, y);
        r.sizeDelta = new Vector2(w, h);
    }

    protected float AlignX(Rect rect, float blockWidth) => ((int)childAlignment % 3) switch
    {
        0 => rect.X + padding.left,
        1 => rect.X + padding.left + (rect.Width - padding.Horizontal - blockWidth) * 0.5f,
        _ => rect.XMax - padding.right - blockWidth,
    };

    protected float AlignY(Rect rect, float blockHeight) => ((int)childAlignment / 3) switch
    {
        0 => rect.Y + padding.top,
        1 => rect.Y + padding.top + (rect.Height - padding.Vertical - blockHeight) * 0.5f,
        _ => rect.YMax - padding.bottom - blockHeight,
    };
}

/// <summary>A column or row of children with <see cref="spacing"/> between them.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float spacing;
    /// <summary>Children take the group's whole width (column) or height (row), less the padding.</summary>
    public bool controlChildCrossSize = true;

    protected abstract bool Vertical { get; }
    internal override bool FitsWidth => !Vertical;

    internal override Vector2 ContentSize(Rect rect)
    {
        Gather();
        float main = 0f, cross = 0f;
        for (int i = 0; i < items.Count; i++)
        {
            var s = items[i].sizeDelta;
            main += Vertical ? s.Y : s.X;
            cross = MathF.Max(cross, Vertical ? s.X : s.Y);
        }
        if (items.Count > 1) main += spacing * (items.Count - 1);
        return Vertical
            ? new Vector2(cross + padding.Horizontal, main + padding.Vertical)
            : new Vector2(main + padding.Horizontal, cross + padding.Vertical);
    }

    internal override void Arrange(Rect rect)
    {
        var content = ContentSize(rect);
        if (Vertical)
        {
            float y = AlignY(rect, content.Y - padding.Vertical);
            float inner = rect.Width - padding.Horizontal;
            foreach (var r in items)
            {
                float w = controlChildCrossSize ? inner : r.sizeDelta.X, h = r.sizeDelta.Y;
                Put(r, AlignX(rect, w) - rect.X, y - rect.Y, w, h);
                y += h + spacing;
            }
        }
        else
        {
            float x = AlignX(rect, content.X - padding.Horizontal);
            float inner = rect.Height - padding.Vertical;
            foreach (var r in items)
            {
                float w = r.sizeDelta.X, h = controlChildCrossSize ? inner : r.sizeDelta.Y;
                Put(r, x - rect.X, AlignY(rect, h) - rect.Y, w, h);
                x += w + spacing;
            }
        }
    }
}

/// <summary>Stacks the children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => true;
}

/// <summary>Lines the children up left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>
/// Lays the children out in cells of <see cref="cellSize"/>, left to right then top to bottom, with
/// <see cref="columns"/> to a row (0: as many as fit the width). With <see cref="LayoutGroup.fitContent"/> the
/// group's height holds all the rows.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public int columns;

    internal override bool FitsWidth => false;

    /// <summary>Columns used for a rectangle of the given width.</summary>
    public int ColumnsFor(float width)
    {
        if (columns > 0) return columns;
        float inner = width - padding.Horizontal;
        return Math.Max(1, (int)MathF.Floor((inner + spacing.X) / MathF.Max(1e-3f, cellSize.X + spacing.X) + 1e-4f));
    }

    internal override Vector2 ContentSize(Rect rect)
    {
        Gather();
        int cols = ColumnsFor(rect.Width);
        int used = Math.Min(cols, items.Count);
        int rows = (items.Count + cols - 1) / cols;
        return new Vector2(
            padding.Horizontal + used * cellSize.X + Math.Max(0, used - 1) * spacing.X,
            padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
    }

    internal override void Arrange(Rect rect)
    {
        var content = ContentSize(rect);
        int cols = ColumnsFor(rect.Width);
        float x0 = AlignX(rect, content.X - padding.Horizontal), y0 = AlignY(rect, content.Y - padding.Vertical);
        for (int i = 0; i < items.Count; i++)
        {
            int c = i % cols, row = i / cols;
            Put(items[i], x0 - rect.X + c * (cellSize.X + spacing.X), y0 - rect.Y + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
