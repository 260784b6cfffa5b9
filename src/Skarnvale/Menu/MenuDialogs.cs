using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Menu;

/// <summary>
/// The menu's dialogs and windows in the order they were opened, so the back key closes the one on top first and
/// leaving a screen closes the dialogs that belong to it. A dialog closed by its own buttons (hidden) simply drops
/// out of the order.
/// </summary>
public sealed class MenuDialogs : Behaviour
{
    readonly List<SceneObject> opened = new();
    /// <summary>What had the keyboard focus before each dialog opened, to be given it back.</summary>
    readonly Dictionary<SceneObject, UISelectable> focusBefore = new();

    /// <summary>Shows <paramref name="dialog"/> on top of the others, with the keyboard focus on its safe answer ("No").</summary>
    public void Open(SceneObject dialog)
    {
        if (dialog == null) return;
        opened.Remove(dialog);
        opened.Add(dialog);
        var before = UINavigation.Selected;
        if (before == null || !before.Transform.IsChildOf(dialog.Transform)) focusBefore[dialog] = before;
        dialog.SetActive(true);
        var buttons = dialog.GetComponentsInChildren<UIButton>();
        UINavigation.Select(buttons.FirstOrDefault(b => b.Name == "No" && b.interactable) ?? buttons.FirstOrDefault(b => b.interactable));
    }

    public void Close(SceneObject dialog)
    {
        if (dialog == null) return;
        opened.Remove(dialog);
        var selected = UINavigation.Selected;
        bool focusInside = selected != null && selected.Transform.IsChildOf(dialog.Transform);
        dialog.SetActive(false);
        if (focusBefore.Remove(dialog, out var before) && focusInside)
            UINavigation.Select(before != null && before.IsActiveAndEnabled ? before : null);
    }

    /// <summary>The topmost dialog that is up, or null.</summary>
    public SceneObject Top
    {
        get
        {
            Prune();
            return opened.Count > 0 ? opened[^1] : null;
        }
    }

    /// <summary>Closes the topmost dialog; false when none was up.</summary>
    public bool CloseTop()
    {
        var top = Top;
        if (top == null) return false;
        Close(top);
        return true;
    }

    /// <summary>Closes every open dialog that sits under <paramref name="screen"/>.</summary>
    public void CloseUnder(SceneObject screen)
    {
        if (screen == null) return;
        Prune();
        foreach (var d in opened.ToArray())
            if (d.Transform.IsChildOf(screen.Transform)) Close(d);
    }

    /// <summary>Path of the topmost dialog and, when it is a notice with variants, of its one shown variant
    /// ("LOfMondy/Cash_withoutnet"); null when none is up.</summary>
    public string TopPath
    {
        get
        {
            var top = Top;
            if (top == null) return null;
            var panel = top.Transform.Find("Panel");
            if (panel != null && top.Name == "LOfMondy")
                foreach (var c in panel.Children)
                    if (c.SceneObject.ActiveSelf && MM_manager.ShortageKinds.Any(k => c.Name == k || c.Name == k + "_withoutnet"))
                        return top.Name + "/" + c.Name;
            return top.Name;
        }
    }

    void Prune() => opened.RemoveAll(d => d == null || d.IsDestroyed || !d.ActiveInHierarchy);
}
