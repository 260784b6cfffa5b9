using System.Numerics;

namespace Skarnvale.Engine.UI;

public enum NavigationMode
{
    /// <summary>Moves to the nearest selectable in the pressed direction.</summary>
    Automatic,
    /// <summary>Moves only to the neighbours named on the selectable.</summary>
    Explicit,
    /// <summary>Never takes the focus by navigation.</summary>
    None,
}

public enum NavigationDirection { Up, Down, Left, Right }

/// <summary>
/// The keyboard and gamepad focus: one selected widget, moved by the "UI Up/Down/Left/Right" controls and
/// worked by "UI Submit" (a button clicks, a toggle flips; left and right move a horizontal slider, up and
/// down a vertical one). Nothing moves until something is selected, by code or by a screen pushed on
/// <see cref="UIScreens"/>, so a HUD with buttons ignores the arrow keys. A held direction repeats after
/// <see cref="RepeatDelay"/> every <see cref="RepeatInterval"/> seconds of real time. While a screen is on the
/// stack, the focus stays among the selectables under the top screen.
/// </summary>
public static class UINavigation
{
    public const string Up = "UI Up", Down = "UI Down", Left = "UI Left", Right = "UI Right", Submit = "UI Submit";
    public const float RepeatDelay = 0.4f, RepeatInterval = 0.08f;

    /// <summary>The focused selectable, or null.</summary>
    public static UISelectable Selected => UISystem.Peek()?.Focus.Selected;

    /// <summary>Gives the focus to <paramref name="s"/> (null clears it); a scroll view holding it scrolls it into view.</summary>
    public static void Select(UISelectable s) => UISystem.Get().Focus.Select(s);

    /// <summary>Moves the focus one step as the controls would; false when there is nowhere to go.</summary>
    public static bool Move(NavigationDirection d) => UISystem.Get().Focus.Move(d);

    /// <summary>Where a step from <paramref name="from"/> would go (null: nowhere).</summary>
    public static UISelectable FindNeighbour(UISelectable from, NavigationDirection d) => UISystem.Get().Focus.Neighbour(from, d);
}

/// <summary>The focus state and rules behind <see cref="UINavigation"/>, one per UI system.</summary>
internal sealed class FocusNavigator
{
    readonly UISystem ui;
    UISelectable selected;
    readonly float[] held = new float[4];
    readonly float[] nextRepeat = new float[4];
    static readonly string[] controls = { UINavigation.Up, UINavigation.Down, UINavigation.Left, UINavigation.Right };

    public FocusNavigator(UISystem ui) => this.ui = ui;

    public UISelectable Selected => selected && selected.IsActiveAndEnabled ? selected : null;

    public void Select(UISelectable s, bool reveal = true)
    {
        if (s != null && !s) s = null;
        selected = s;
        if (s != null && reveal) ui.RevealInScrollViews(s);
    }

    public void Forget(Scene scene)
    {
        if (selected is not null && (selected.SceneObject == null || selected.SceneObject.Scene == scene)) selected = null;
    }

    public void Update()
    {
        var s = Selected;
        float dt = Time.UnscaledDeltaTime;
        for (int i = 0; i < 4; i++)
        {
            bool fire = false;
            if (Input.GetButtonDown(controls[i])) { fire = true; held[i] = 0f; nextRepeat[i] = UINavigation.RepeatDelay; }
            else if (Input.GetButton(controls[i]))
            {
                held[i] += dt;
                if (held[i] >= nextRepeat[i]) { fire = true; nextRepeat[i] += UINavigation.RepeatInterval; }
            }
            else held[i] = 0f;
            if (fire && s != null) { Step((NavigationDirection)i); s = Selected; }
        }
        if (s != null && Input.GetButtonDown(UINavigation.Submit)) Activate(s);
    }

    void Step(NavigationDirection d)
    {
        var s = Selected;
        if (s is UISlider slider && slider.interactable && SliderTakes(slider, d))
        {
            float step = slider.wholeNumbers ? 1f : (slider.maxValue - slider.minValue) / 10f;
            bool up = d is NavigationDirection.Right or NavigationDirection.Up;
            // "More" follows the slider's fill direction.
            bool reversed = slider.direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
            slider.value += (up != reversed ? 1f : -1f) * step * (slider.maxValue >= slider.minValue ? 1f : -1f);
            return;
        }
        Move(d);
    }

    static bool SliderTakes(UISlider s, NavigationDirection d) =>
        s.direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft
            ? d is NavigationDirection.Left or NavigationDirection.Right
            : d is NavigationDirection.Up or NavigationDirection.Down;

    static void Activate(UISelectable s)
    {
        if (!s.interactable) return;
        switch (s)
        {
            case UIButton b: b.Click(); break;
            case UIToggle t: t.isOn = !t.isOn; break;
        }
    }

    public bool Move(NavigationDirection d)
    {
        var s = Selected;
        if (s == null) return false;
        var next = Neighbour(s, d);
        if (next == null) return false;
        Select(next);
        return true;
    }

    public UISelectable Neighbour(UISelectable from, NavigationDirection d)
    {
        if (from == null) return null;
        if (from.navigation == NavigationMode.Explicit)
        {
            var n = d switch
            {
                NavigationDirection.Up => from.selectOnUp,
                NavigationDirection.Down => from.selectOnDown,
                NavigationDirection.Left => from.selectOnLeft,
                _ => from.selectOnRight,
            };
            return n && n.IsActiveAndEnabled && n.interactable ? n : null;
        }
        var dir = d switch
        {
            NavigationDirection.Up => new Vector2(0, -1),
            NavigationDirection.Down => new Vector2(0, 1),
            NavigationDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var scope = ui.Screens.Top?.SceneObject;
        var fr = from.ScreenRect;
        var origin = fr.Center;
        UISelectable best = null;
        float bestScore = float.MaxValue;
        var canvases = ui.SortedCanvases;
        for (int ci = 0; ci < canvases.Count; ci++)
        {
            var c = canvases[ci];
            if (!c.IsActiveAndEnabled) continue;
            var list = c.DrawList;
            for (int wi = 0; wi < list.Count; wi++)
            {
                var w = list[wi];
                if (w is not UISelectable cand || ReferenceEquals(cand, from)) continue;
                if (!cand.IsActiveAndEnabled || !cand.interactable || cand.navigation == NavigationMode.None) continue;
                if (scope != null && !IsUnder(cand.Transform, scope.Transform)) continue;
                var r = cand.ScreenRect;
                // Along the direction: from our far edge to its near edge must not go backwards, centre to centre must go forwards.
                var delta = r.Center - origin;
                float along = Vector2.Dot(delta, dir);
                if (along <= 0.5f) continue;
                float perp = MathF.Abs(delta.X * dir.Y - delta.Y * dir.X);
                // Overlapping across the direction (same column or row) counts as straight ahead.
                bool inLine = dir.X == 0f ? r.X < fr.XMax && r.XMax > fr.X : r.Y < fr.YMax && r.YMax > fr.Y;
                float score = along + (inLine ? 0f : perp * 2f + 1f);
                if (score < bestScore) { bestScore = score; best = cand; }
            }
        }
        return best;
    }

    /// <summary>Under the top screen, when one is up.</summary>
    public bool InScope(UISelectable s)
    {
        var scope = ui.Screens.Top?.SceneObject;
        return scope == null || IsUnder(s.Transform, scope.Transform);
    }

    static bool IsUnder(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
            if (ReferenceEquals(p, root)) return true;
        return false;
    }
}
