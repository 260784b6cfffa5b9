using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Menu;

/// <summary>
/// The list of keyboard and mouse bindings, one row per button control. A click on a row's "Rebind" waits for the
/// next key or mouse button, which then drives that control (its gamepad buttons stay, and the key leaves any other
/// control it drove, so no key does two things); Esc cancels the wait, and so does a click on a button (that
/// click is the button's), while a mouse button pressed anywhere else is bound. "ResetControls" puts every binding back.
/// The table and its saving belong to the engine's input bindings (<see cref="InputBindings.Current"/>).
/// </summary>
public sealed class ControlsScreen : Behaviour
{
    /// <summary>Where the rows go (a scroll view's content).</summary>
    public UIRect list;
    /// <summary>The line under the list: what a click does, or what the screen waits for.</summary>
    public UIText hint;
    /// <summary>Makes one row for a control: returns the row's button and its text of bindings.</summary>
    [RuntimeOnly] public Func<Transform, string, int, (UIButton rebind, UIText sources)> makeRow;

    public const string IdleHint = "Click a control, then press the key or mouse button for it.";
    public const string WaitHint = "Press a key or mouse button for \"{0}\"  -  Esc cancels";

    /// <summary>The control waiting for its new key, or null.</summary>
    [RuntimeOnly] public string capturing;
    int captureFrame;

    readonly List<(string control, UIText sources)> rows = new();

    /// <summary>The keys the screen never hands to a control: Esc cancels a wait and backs out, F11 is full screen.</summary>
    static readonly string[] Reserved = { "Key.Escape", "Key.F11" };

    /// <summary>The controls listed: the game's buttons (not the axes, not the menu focus of the engine).</summary>
    public static IEnumerable<string> Listed(IInputBindings b) =>
        b.Controls.Where(c => !b.IsAxis(c) && !c.StartsWith("UI ", StringComparison.Ordinal));

    protected override void OnEnabled()
    {
        capturing = null;
        if (rows.Count == 0) BuildRows();
        Refresh();
    }

    void BuildRows()
    {
        var b = InputBindings.Current;
        if (b == null || list == null || makeRow == null) return;
        int i = 0;
        foreach (var control in Listed(b))
        {
            var (rebind, sources) = makeRow(list.Transform, control, i++);
            string c = control;
            rebind.onClick += () => StartRebind(c);
            rows.Add((control, sources));
        }
    }

    /// <summary>Waits for the next key or mouse button for <paramref name="control"/>.</summary>
    public void StartRebind(string control)
    {
        if (InputBindings.Current == null) return;
        capturing = control;
        captureFrame = Time.FrameCount;
        Refresh();
    }

    public void CancelRebind()
    {
        capturing = null;
        Refresh();
    }

    /// <summary>Every binding back to the game's defaults (saved by the bindings).</summary>
    public void ResetControls()
    {
        capturing = null;
        InputBindings.Current?.Reset();
        Refresh();
    }

    /// <summary>The back key: cancels a wait; returns false when there was none (the screen itself should close).</summary>
    public bool Back()
    {
        if (capturing == null) return false;
        CancelRebind();
        return true;
    }

    protected override void OnUpdate()
    {
        if (capturing == null) return;
        // The press that chose the row is not the new key.
        string pressed = Input.SourcePressed;
        if (pressed == null || Time.FrameCount <= captureFrame || Array.IndexOf(Reserved, pressed) >= 0) return;
        // A mouse press on a button (back, reset, another row) is that button's click: the wait ends unbound.
        if (pressed.StartsWith("Mouse.", StringComparison.Ordinal) && OnAButton(Input.PointerPosition))
        {
            CancelRebind();
            return;
        }
        Bind(capturing, pressed);
        capturing = null;
        Refresh();
    }

    /// <summary>Makes <paramref name="source"/> the one key or mouse button of <paramref name="control"/>, keeping its
    /// other devices' sources, and takes it off every other button control.</summary>
    public static void Bind(string control, string source)
    {
        var b = InputBindings.Current;
        if (b == null) return;
        foreach (var other in Listed(b).ToArray())
        {
            if (other == control) continue;
            var had = b.SourcesOf(other);
            if (!had.Contains(source)) continue;
            b.Rebind(other, had.Where(s => s != source).ToArray());
        }
        var kept = b.SourcesOf(control).Where(s => !IsKeyboardOrMouse(s));
        b.Rebind(control, kept.Prepend(source).ToArray());
    }

    static bool OnAButton(System.Numerics.Vector2 at) =>
        !Input.CursorLocked && Canvas.HitTest(at) is { } hit && hit.SceneObject.GetComponentInParent<UISelectable>() is { } s && s.IsActiveAndEnabled;

    static bool IsKeyboardOrMouse(string source)
    {
        string s = source.TrimStart('-');
        return s.StartsWith("Key.", StringComparison.Ordinal) || s.StartsWith("Mouse.", StringComparison.Ordinal);
    }

    /// <summary>The keyboard and mouse sources of a control as a player reads them: "W, Up", "Mouse Left".</summary>
    public static string Describe(IReadOnlyList<string> sources)
    {
        var shown = sources.Where(IsKeyboardOrMouse).Select(s => s.TrimStart('-').Replace("Key.", "").Replace("Mouse.", "Mouse ")).ToList();
        return shown.Count == 0 ? "-" : string.Join(", ", shown);
    }

    void Refresh()
    {
        var b = InputBindings.Current;
        if (hint != null)
            hint.text = b == null ? "The controls cannot be changed here." : capturing != null ? string.Format(WaitHint, capturing) : IdleHint;
        if (b == null) return;
        foreach (var (control, sources) in rows)
            if (sources != null) sources.text = control == capturing ? "..." : Describe(b.SourcesOf(control));
    }
}
