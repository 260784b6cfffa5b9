using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>
/// A viewport (this object's rectangle, clipped by a <see cref="RectMask"/> added with it) over a larger
/// <see cref="content"/> rectangle that slides inside it. The content's home is its place at scroll 0; make it
/// a child anchored at the viewport's top left, with a size (a <see cref="LayoutGroup"/> with
/// <see cref="LayoutGroup.fitContent"/> sizes it to its rows). The wheel over the viewport scrolls it by
/// <see cref="scrollSensitivity"/> units a notch; moving the focus to a widget inside the content scrolls that
/// widget into view. The position is kept between 0 and the part of the content that does not fit.
/// </summary>
public sealed class ScrollView : Behaviour
{
    public UIRect content;
    public bool vertical = true;
    public bool horizontal;
    /// <summary>Canvas units one wheel notch scrolls.</summary>
    public float scrollSensitivity = 48f;
    /// <summary>Room kept between a focused widget and the viewport's edge when it is scrolled into view (canvas units).</summary>
    public float focusMargin = 4f;

    Vector2 position;
    Vector2 home;
    bool homeTaken;

    /// <summary>How far the content is scrolled, in canvas units: (0, 0) shows its top left.</summary>
    public Vector2 scrollPosition
    {
        get => position;
        set => SetPosition(value);
    }

    /// <summary>The furthest the content can scroll (the part of it that does not fit the viewport), as of the last layout.</summary>
    public Vector2 MaxScroll
    {
        get
        {
            var view = GetComponent<UIRect>();
            if (content == null || view == null) return Vector2.Zero;
            var c = content.LocalRect;
            var v = view.LocalRect;
            return new Vector2(horizontal ? MathF.Max(0f, c.Width - v.Width) : 0f, vertical ? MathF.Max(0f, c.Height - v.Height) : 0f);
        }
    }

    /// <summary>Vertical position as a fraction: 0 at the top, 1 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get { float m = MaxScroll.Y; return m > 0f ? position.Y / m : 0f; }
        set => SetPosition(new Vector2(position.X, MaxScroll.Y * Math.Clamp(value, 0f, 1f)));
    }

    protected internal override void OnCreated()
    {
        UISystem.Get();
        if (GetComponent<RectMask>() == null) SceneObject.AddComponent<RectMask>();
    }

    protected internal override void OnEnabled() => UISystem.Get().AddScrollView(this);
    protected internal override void OnDisabled() => UISystem.Peek()?.RemoveScrollView(this);

    public void ScrollBy(Vector2 delta) => SetPosition(position + delta);

    void SetPosition(Vector2 p)
    {
        var max = MaxScroll;
        p = new Vector2(Math.Clamp(p.X, 0f, max.X), Math.Clamp(p.Y, 0f, max.Y));
        if (float.IsNaN(p.X)) p.X = 0f;
        if (float.IsNaN(p.Y)) p.Y = 0f;
        position = p;
        Apply();
    }

    internal void Apply()
    {
        if (content == null) return;
        if (!homeTaken) { home = content.anchoredPosition; homeTaken = true; }
        content.anchoredPosition = home - position;
    }

    /// <summary>Keeps the position within range after the content or the viewport changed size (each layout).</summary>
    internal void Reclamp()
    {
        var max = MaxScroll;
        var p = new Vector2(Math.Clamp(position.X, 0f, max.X), Math.Clamp(position.Y, 0f, max.Y));
        if (p != position) { position = p; Apply(); }
    }

    /// <summary>Scrolls the least that brings <paramref name="target"/> (laid out inside the content) wholly into view.</summary>
    public void ScrollIntoView(UIRect target)
    {
        if (target != null) ScrollIntoView(target.ScreenRect);
    }

    /// <summary>Scrolls the least that brings a screen rectangle (pixels, as laid out last) into view.</summary>
    public void ScrollIntoView(Rect t)
    {
        var view = GetComponent<UIRect>();
        if (view == null || content == null) return;
        var v = view.ScreenRect;
        var k = content.ParentPixelScale;
        if (k.X == 0f || k.Y == 0f) return;
        float mx = focusMargin * k.X, my = focusMargin * k.Y;
        var d = Vector2.Zero;
        if (vertical)
        {
            if (t.Y < v.Y + my) d.Y = (t.Y - v.Y - my) / k.Y;
            else if (t.YMax > v.YMax - my) d.Y = Math.Min((t.YMax - v.YMax + my) / k.Y, (t.Y - v.Y - my) / k.Y);
        }
        if (horizontal)
        {
            if (t.X < v.X + mx) d.X = (t.X - v.X - mx) / k.X;
            else if (t.XMax > v.XMax - mx) d.X = Math.Min((t.XMax - v.XMax + mx) / k.X, (t.X - v.X - mx) / k.X);
        }
        if (d != Vector2.Zero) ScrollBy(d);
    }

    /// <summary>Whether <paramref name="t"/> sits inside this view's content.</summary>
    internal bool Holds(Transform t)
    {
        if (content == null) return false;
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, content.Transform)) return true;
        return false;
    }
}
