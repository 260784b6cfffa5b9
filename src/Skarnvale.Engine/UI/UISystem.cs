using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>
/// Lays the canvases out, feeds the pointer to the widgets and moves animated panels. Installed on the host
/// when the first canvas or widget is created. Per frame: before the every-frame calls, layout then pointer
/// (press, drag, release; nothing while the cursor is locked for looking); after the after-frame calls, panel
/// moves (real time); at the end of the frame, layout again so the drawer sees this frame's state.
/// </summary>
public sealed class UISystem : IEngineSystem
{
    public const int Order = 50;

    readonly List<Canvas> canvases = new();
    readonly List<Canvas> sorted = new();
    readonly List<PanelAnimator> moving = new();
    readonly List<PanelAnimator> autoPending = new();
    readonly List<PanelAnimator> initPending = new();
    int canvasSequence;
    bool sortDirty;
    int layoutCount;
    UISelectable pressed;
    readonly List<ScrollView> scrollViews = new();

    internal readonly FocusNavigator Focus;
    internal readonly ScreenStack Screens;

    public UISystem()
    {
        Focus = new FocusNavigator(this);
        Screens = new ScreenStack(Focus);
    }

    /// <summary>The panels' automatic animation (move in when enabled); on unless switched off.</summary>
    public bool AutomaticAnimation = true;

    internal static UISystem Get()
    {
        var host = GameHost.Current;
        var s = host.GetSystem<UISystem>();
        if (s == null) host.AddSystem(s = new UISystem(), Order);
        return s;
    }

    internal static UISystem Peek() => GameHost.HasCurrent ? GameHost.Current.GetSystem<UISystem>() : null;

    internal IReadOnlyList<Canvas> SortedCanvases
    {
        get
        {
            if (sortDirty)
            {
                sorted.Clear();
                sorted.AddRange(canvases);
                sorted.Sort((a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.sequence.CompareTo(b.sequence));
                sortDirty = false;
            }
            return sorted;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (c.sequence == 0) c.sequence = ++canvasSequence;
        if (!canvases.Contains(c)) canvases.Add(c);
        sortDirty = true;
    }

    internal void RemoveCanvas(Canvas c)
    {
        canvases.Remove(c);
        c.drawList.Clear();
        sortDirty = true;
    }

    internal void AddScrollView(ScrollView v) { if (!scrollViews.Contains(v)) scrollViews.Add(v); }
    internal void RemoveScrollView(ScrollView v) => scrollViews.Remove(v);

    internal void StartMoving(PanelAnimator p) { if (!moving.Contains(p)) moving.Add(p); }
    internal void QueueAuto(PanelAnimator p) { if (!autoPending.Contains(p)) autoPending.Add(p); }
    internal void QueueInit(PanelAnimator p) { if (!initPending.Contains(p)) initPending.Add(p); }

    // ---- layout ----

    readonly struct Map
    {
        // screen = p * S + O, per axis
        public readonly float sx, sy, ox, oy;
        public Map(float sx, float sy, float ox, float oy) { this.sx = sx; this.sy = sy; this.ox = ox; this.oy = oy; }
        public Rect Apply(Rect r)
        {
            float x0 = r.X * sx + ox, x1 = r.XMax * sx + ox, y0 = r.Y * sy + oy, y1 = r.YMax * sy + oy;
            return new Rect(Math.Min(x0, x1), Math.Min(y0, y1), Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        }
        /// <summary>This map after scaling by (kx, ky) about the point (px, py).</summary>
        public Map ScaledAbout(float px, float py, float kx, float ky) =>
            new(sx * kx, sy * ky, sx * px * (1 - kx) + ox, sy * py * (1 - ky) + oy);
    }

    /// <summary>Recomputes every live canvas's widget rectangles and draw lists.</summary>
    public void Layout()
    {
        LayoutPass();
        // A scroll view whose content shrank (or viewport grew) keeps its position within range.
        bool moved = false;
        foreach (var v in scrollViews)
        {
            var before = v.scrollPosition;
            v.Reclamp();
            moved |= v.scrollPosition != before;
        }
        if (moved) LayoutPass();
        if (initPending.Count == 0) return;
        // Animated panels take their home from their first layout, and those that start out of sight are moved
        // off at once, before anything is drawn.
        bool any = false;
        var waiting = ScratchList<PanelAnimator>.Rent(initPending);
        try
        {
            foreach (var p in waiting)
            {
                if (!p || !p.IsActiveAndEnabled) { initPending.Remove(p); continue; }
                if (p.TryInitialise(false)) { initPending.Remove(p); any = true; }
            }
        }
        finally { ScratchList<PanelAnimator>.Return(waiting); }
        if (any) LayoutPass();
    }

    void LayoutPass()
    {
        layoutCount++;
        int order = 0;
        int sw = Screen.Width, sh = Screen.Height;
        // By index: the read-only view's enumerator would be boxed, twice a frame.
        var list = SortedCanvases;
        for (int ci = 0; ci < list.Count; ci++)
        {
            var c = list[ci];
            c.drawList.Clear();
            if (!c.IsActiveAndEnabled) continue;
            float k = c.ComputeScaleFactor(sw, sh);
            c.ScaleFactor = k;
            var root = new Rect(0, 0, sw / k, sh / k);
            var map = new Map(k, k, 0, 0);
            var canvasRect = c.GetComponent<UIRect>();
            if (canvasRect != null)
            {
                canvasRect.LocalRect = root;
                canvasRect.ScreenRect = new Rect(0, 0, sw, sh);
                canvasRect.ParentPixelScale = new Vector2(k, k);
                canvasRect.layoutStamp = layoutCount;
            }
            Visit(c, c.SceneObject, root, map, ref order, false, default);
        }
    }

    // Masks and layout groups live on this host; while there are none, the layout does not look for them.
    internal int extras;

    void Visit(Canvas canvas, SceneObject o, Rect rect, Map map, ref int order, bool clipped, Rect clip)
    {
        var comps = o.Components;
        bool masks = false;
        LayoutGroup group = null;
        bool lookForExtras = extras > 0;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp is not UIWidget w)
            {
                if (!lookForExtras || comp.destroyed) continue;
                if (comp is RectMask m && m.IsActiveAndEnabled) masks = true;
                else if (comp is LayoutGroup g && group == null && g.IsActiveAndEnabled) group = g;
                continue;
            }
            if (!w.IsActiveAndEnabled) continue;
            w.ScreenRect = map.Apply(rect);
            w.Canvas = canvas;
            w.DrawOrder = order++;
            w.PixelScale = Math.Abs(map.sy);
            w.IsClipped = clipped;
            w.ClipRect = clip;
            w.layoutStamp = layoutCount;
            canvas.drawList.Add(w);
        }
        if (masks)
        {
            var mine = map.Apply(rect);
            clip = clipped ? Intersect(clip, mine) : mine;
            clipped = true;
        }
        group?.Arrange(rect);
        var kids = o.Transform.Children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            if (!child.ActiveInHierarchy) continue;
            if (child.GetComponent<Canvas>() is { } nested && nested.IsActiveAndEnabled) continue;
            var r = child.GetComponent<UIRect>();
            if (r == null)
            {
                Visit(canvas, child, rect, map, ref order, clipped, clip);
                continue;
            }
            var local = r.Compute(rect);
            if (lookForExtras && child.GetComponent<LayoutGroup>() is { fitContent: true } fit && fit.IsActiveAndEnabled)
            {
                fit.Fit(r, local);
                local = r.Compute(rect);
            }
            r.LocalRect = local;
            r.ParentPixelScale = new Vector2(map.sx, map.sy);
            var s = child.Transform.LocalScale;
            var pivotX = local.X + local.Width * r.pivot.X;
            var pivotY = local.Y + local.Height * r.pivot.Y;
            var childMap = s.X == 1f && s.Y == 1f ? map : map.ScaledAbout(pivotX, pivotY, s.X, s.Y);
            r.ScreenRect = childMap.Apply(local);
            r.layoutStamp = layoutCount;
            Visit(canvas, child, local, childMap, ref order, clipped, clip);
        }
    }

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        float x1 = Math.Min(a.XMax, b.XMax), y1 = Math.Min(a.YMax, b.YMax);
        return new Rect(x0, y0, Math.Max(0f, x1 - x0), Math.Max(0f, y1 - y0));
    }

    internal bool WasLaidOut(UIRect r) => r.layoutStamp == layoutCount;

    // ---- pointer ----

    /// <summary>The topmost pointer target at a screen point, or null: canvases from the top, widgets from the last drawn.</summary>
    public UIWidget HitTest(Vector2 p)
    {
        var list = SortedCanvases;
        for (int ci = list.Count - 1; ci >= 0; ci--)
        {
            var c = list[ci];
            if (!c.raycasterEnabled || !c.IsActiveAndEnabled) continue;
            var d = c.drawList;
            for (int i = d.Count - 1; i >= 0; i--)
            {
                var w = d[i];
                if (w.IsActiveAndEnabled && w.IsPointerTarget && w.ScreenRect.Contains(p) && (!w.IsClipped || w.ClipRect.Contains(p))) return w;
            }
        }
        return null;
    }

    /// <summary>The selectable that handles a hit on <paramref name="w"/>: on its object or the nearest above it within its canvas.</summary>
    static UISelectable HandlerOf(UIWidget w)
    {
        if (w == null) return null;
        var stop = w.Canvas?.SceneObject;
        for (var t = w.Transform; t != null; t = t.Parent)
        {
            foreach (var comp in t.SceneObject.Components)
                if (comp is UISelectable s && s.IsActiveAndEnabled) return s;
            if (stop != null && ReferenceEquals(t.SceneObject, stop)) break;
        }
        return null;
    }

    void IEngineSystem.BeforeUpdate()
    {
        Layout();
        if (autoPending.Count > 0)
        {
            var batch = ScratchList<PanelAnimator>.Rent(autoPending);
            autoPending.Clear();
            try { foreach (var p in batch) p.RunAutomaticAnimation(AutomaticAnimation); }
            finally { ScratchList<PanelAnimator>.Return(batch); }
        }
        HandlePointer();
        HandleWheel();
        Screens.HandleBack();
        Focus.Update();
    }

    // ---- wheel, focus ----

    void HandleWheel()
    {
        float wheel = Input.ScrollDelta;
        if (wheel == 0f || Input.CursorLocked || scrollViews.Count == 0) return;
        var best = ScrollViewAt(Input.PointerPosition);
        if (best == null) return;
        // The wheel turned forward (positive) shows what is above.
        float d = -wheel * best.scrollSensitivity;
        best.ScrollBy(best.vertical ? new Vector2(0f, d) : new Vector2(d, 0f));
        Layout();
    }

    /// <summary>The innermost live scroll view whose visible viewport holds the screen point, or null.</summary>
    ScrollView ScrollViewAt(Vector2 p)
    {
        ScrollView best = null;
        int bestDepth = -1;
        foreach (var v in scrollViews)
        {
            if (!v.IsActiveAndEnabled) continue;
            var r = v.GetComponent<UIRect>();
            if (r == null || !WasLaidOut(r) || !r.ScreenRect.Contains(p)) continue;
            if (!InsideClips(v.Transform, p)) continue;
            int depth = 0;
            for (var t = v.Transform; t != null; t = t.Parent) depth++;
            if (depth > bestDepth) { bestDepth = depth; best = v; }
        }
        return best;
    }

    // ---- dragging a scroll view ----

    /// <summary>Pixels the pointer must travel with the button down before a press on a list becomes a drag of it.</summary>
    public const float DragThreshold = 8f;
    ScrollView dragView;
    Vector2 dragFrom, dragScrollFrom;
    bool dragging;

    /// <summary>Returns true while the pointer drags a list (the press on a button under it is then let go, with no click).</summary>
    bool HandleDrag(Vector2 p)
    {
        if (Input.PointerPressed)
        {
            dragView = scrollViews.Count > 0 ? ScrollViewAt(p) : null;
            // Not through something drawn over the list (a popup).
            if (dragView != null && HitTest(p) is { } hit && !IsUnder(hit.Transform, dragView.Transform)) dragView = null;
            dragFrom = p;
            dragScrollFrom = dragView != null ? dragView.scrollPosition : Vector2.Zero;
            dragging = false;
        }
        if (dragView == null) return false;
        if (!dragView || !dragView.IsActiveAndEnabled || !Input.PointerHeld && !Input.PointerReleased) { dragView = null; dragging = false; return false; }
        // A slider keeps its own drag.
        if (!dragging && pressed is UISlider) return false;
        var moved = p - dragFrom;
        if (!dragging && Math.Abs(dragView.vertical ? moved.Y : moved.X) < DragThreshold) return false;
        if (!dragging)
        {
            dragging = true;
            if (pressed != null) { pressed.IsPressed = false; pressed = null; }
        }
        var k = dragView.content != null ? dragView.content.ParentPixelScale : Vector2.One;
        var delta = new Vector2(dragView.horizontal && k.X != 0f ? moved.X / k.X : 0f, dragView.vertical && k.Y != 0f ? moved.Y / k.Y : 0f);
        dragView.scrollPosition = dragScrollFrom - delta;
        Layout();
        if (Input.PointerReleased) { dragView = null; dragging = false; }
        return true;
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var a = t; a != null; a = a.Parent)
            if (ReferenceEquals(a, root)) return true;
        return false;
    }

    // Masks above a scroll view hide the parts of it outside them, for the wheel too.
    static bool InsideClips(Transform t, Vector2 p)
    {
        for (var a = t.Parent; a != null; a = a.Parent)
            if (a.SceneObject.GetComponent<RectMask>() is { } m && m.IsActiveAndEnabled && a.SceneObject.GetComponent<UIRect>() is { } r && !r.ScreenRect.Contains(p))
                return false;
        return true;
    }

    /// <summary>Scrolls every scroll view that holds <paramref name="s"/> so it shows, innermost first.</summary>
    internal void RevealInScrollViews(UISelectable s)
    {
        bool any = false;
        for (var t = s.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<ScrollView>() is not { } v || !v.IsActiveAndEnabled || !v.Holds(s.Transform)) continue;
            if (any) Layout();
            v.ScrollIntoView(s.ScreenRect);
            any = true;
        }
        if (any) Layout();
    }

    void HandlePointer()
    {
        if (pressed != null && (!pressed.IsActiveAndEnabled || !pressed.interactable || Input.CursorLocked))
        {
            pressed.IsPressed = false;
            pressed = null;
        }
        if (Input.CursorLocked) return;
        var p = Input.PointerPosition;
        if (Input.PointerPressed)
        {
            if (pressed != null) pressed.IsPressed = false;
            var h = HandlerOf(HitTest(p));
            pressed = h != null && h.interactable ? h : null;
            pressed?.PointerDown(p);
            // In a menu (a screen is up) the pointer and the keys share one focus; a HUD never takes it this way.
            // The list does not scroll under the pointer, so the release still lands on what was pressed.
            if (pressed != null && Screens.Count > 0 && pressed.navigation != NavigationMode.None && Focus.InScope(pressed)) Focus.Select(pressed, reveal: false);
        }
        if (HandleDrag(p)) return;
        if (pressed != null && Input.PointerHeld && Input.PointerDelta != Vector2.Zero) pressed.PointerDrag(p);
        if (Input.PointerReleased && pressed != null)
        {
            var h = pressed;
            pressed = null;
            bool over = ReferenceEquals(HandlerOf(HitTest(p)), h);
            h.PointerUp(p, over);
        }
    }

    void IEngineSystem.AfterLateUpdate()
    {
        if (moving.Count == 0) return;
        float dt = Time.UnscaledDeltaTime;
        // A snapshot, since a panel's step may start or stop others.
        var batch = ScratchList<PanelAnimator>.Rent(moving);
        try
        {
            foreach (var p in batch)
                if (!p.Advance(dt)) moving.Remove(p);
        }
        finally { ScratchList<PanelAnimator>.Return(batch); }
    }

    void IEngineSystem.EndOfFrame()
    {
        Layout();
        // The render world clears its screen lists when a frame starts; the widgets go in once they are final.
        if (canvases.Count > 0) UIScreenWriter.WriteCanvases(Rendering.RenderWorld.Current.Frame.ui);
    }

    void IEngineSystem.SceneUnloading(Scene scene)
    {
        if (pressed != null && pressed.SceneObject?.Scene == scene) pressed = null;
        if (dragView is not null && (dragView.SceneObject == null || dragView.SceneObject.Scene == scene)) { dragView = null; dragging = false; }
        Focus.Forget(scene);
        Screens.Forget(scene);
        scrollViews.RemoveAll(v => v.SceneObject == null || v.SceneObject.Scene == scene);
        moving.RemoveAll(p => p.SceneObject == null || p.SceneObject.Scene == scene);
        autoPending.RemoveAll(p => p.SceneObject == null || p.SceneObject.Scene == scene);
    }
}
