namespace Skarnvale.Engine.UI;

/// <summary>
/// A menu page (a panel object) that lives on <see cref="UIScreens"/>. Pushed, it is shown and the focus goes
/// to what was focused on it last, else <see cref="firstSelected"/>, else its first selectable. The back key
/// pops the top screen; the bottom screen, and one with <see cref="closeOnBack"/> off, hear
/// <see cref="onBack"/> instead (a title screen quits, a modal prompt ignores it).
/// </summary>
public sealed class UIScreen : Behaviour
{
    public UISelectable firstSelected;
    public bool closeOnBack = true;
    /// <summary>Hide the object when it leaves the stack (and show it when pushed).</summary>
    public bool hideWhenPopped = true;

    /// <summary>The back key when this screen cannot be popped by it.</summary>
    public event Action onBack;

    internal UISelectable lastSelected;

    public bool IsOnStack => UISystem.Peek()?.Screens.Contains(this) ?? false;

    protected internal override void OnCreated() => UISystem.Get();

    internal void RaiseBack()
    {
        try { onBack?.Invoke(); }
        catch (Exception e) { Log.Error($"screen '{Name}' back handler failed: {e}"); }
    }
}

/// <summary>The stack of menu screens: push to open one, pop (or the back key) to go back to the one below.</summary>
public static class UIScreens
{
    public static UIScreen Top => UISystem.Peek()?.Screens.Top;
    public static int Count => UISystem.Peek()?.Screens.Count ?? 0;
    public static void Push(UIScreen screen) => UISystem.Get().Screens.Push(screen);
    /// <summary>Takes the top screen off (hiding it) and gives the focus back to the screen below; null when empty.</summary>
    public static UIScreen Pop() => UISystem.Peek()?.Screens.Pop();
    /// <summary>Pops screens until <paramref name="screen"/> is on top (nothing when it is not on the stack).</summary>
    public static void PopTo(UIScreen screen) => UISystem.Peek()?.Screens.PopTo(screen);
    /// <summary>The back key went to the screen stack this frame (other back handlers may stand aside).</summary>
    public static bool BackHandled => UISystem.Peek()?.Screens.BackHandledFrame == Time.FrameCount;
}

internal sealed class ScreenStack
{
    readonly List<UIScreen> stack = new();
    readonly FocusNavigator focus;
    internal int BackHandledFrame = -1;

    public ScreenStack(FocusNavigator focus) => this.focus = focus;

    public int Count => stack.Count;
    public UIScreen Top => stack.Count > 0 ? stack[^1] : null;
    public bool Contains(UIScreen s) => stack.Contains(s);

    public void Push(UIScreen s)
    {
        if (!s) throw new ArgumentException("push a live screen", nameof(s));
        if (Top is { } below) below.lastSelected = focus.Selected;
        stack.Remove(s);
        stack.Add(s);
        if (s.hideWhenPopped) s.SceneObject.SetActive(true);
        Canvas.RefreshLayout();
        focus.Select(FocusFor(s));
    }

    public UIScreen Pop()
    {
        if (stack.Count == 0) return null;
        var top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        if (top)
        {
            top.lastSelected = focus.Selected;
            if (top.hideWhenPopped) top.SceneObject.SetActive(false);
        }
        var now = Top;
        focus.Select(now != null ? FocusFor(now) : null);
        return top;
    }

    public void PopTo(UIScreen s)
    {
        if (!stack.Contains(s)) return;
        while (Top != s) Pop();
    }

    static UISelectable FocusFor(UIScreen s)
    {
        if (Usable(s.lastSelected, s)) return s.lastSelected;
        if (Usable(s.firstSelected, s)) return s.firstSelected;
        foreach (var c in s.GetComponentsInChildren<UISelectable>())
            if (c.interactable && c.navigation != NavigationMode.None) return c;
        return null;
    }

    static bool Usable(UISelectable c, UIScreen s) => c && c.IsActiveAndEnabled && c.interactable;

    public void HandleBack()
    {
        if (!Input.BackPressed) return;
        // Screens destroyed under the stack leave it.
        stack.RemoveAll(x => !x);
        var top = Top;
        if (top == null) return;
        BackHandledFrame = Time.FrameCount;
        if (stack.Count > 1 && top.closeOnBack) Pop();
        else top.RaiseBack();
    }

    public void Forget(Scene scene) => stack.RemoveAll(x => !x || x.SceneObject.Scene == scene);
}
