using System.Numerics;

namespace Skarnvale.Engine.UI;

/// <summary>
/// Finds the widget a scripted click means by its name: an object name ("Buy") or the end of a path of names
/// ("SWantoBuyGun/Yes"), among the live widgets of the last layout. One match is clicked wherever it is; of several,
/// the one whose centre is on screen wins. Whatever lies on top at that point gets the click, as with a mouse.
/// </summary>
public static class UIClickTargets
{
    /// <summary>The centre to click, or why there is none (no widget has the name, or several on screen do).</summary>
    public static (Vector2 at, string error) Find(string name)
    {
        var ui = UISystem.Peek();
        var path = (name ?? "").Split('/', StringSplitOptions.TrimEntries);
        var found = new List<UIRect>();
        if (ui != null && path.Length > 0 && path[^1].Length > 0)
            foreach (var o in SceneObject.AllObjects(false))
            {
                var r = o.GetComponent<UIRect>();
                if (r != null && ui.WasLaidOut(r) && EndsWith(o.Transform, path)) found.Add(r);
            }
        if (found.Count == 1) return (found[0].ScreenRect.Center, null);
        if (found.Count == 0) return (default, $"no widget named \"{name}\" is shown");
        var onScreen = found.Where(r => OnScreen(r.ScreenRect.Center)).ToList();
        if (onScreen.Count == 1) return (onScreen[0].ScreenRect.Center, null);
        var which = string.Join(", ", (onScreen.Count > 0 ? onScreen : found).Take(4).Select(r => "\"" + PathOf(r.Transform) + "\""));
        return (default, onScreen.Count == 0
            ? $"{found.Count} widgets named \"{name}\" are shown and none has its centre on screen ({which})"
            : $"{onScreen.Count} widgets named \"{name}\" are on screen ({which}); name more of the path");
    }

    static bool OnScreen(Vector2 p) => p.X >= 0f && p.Y >= 0f && p.X < Screen.Width && p.Y < Screen.Height;

    static bool EndsWith(Transform t, string[] path)
    {
        for (int i = path.Length - 1; i >= 0; i--, t = t.Parent)
            if (t == null || !string.Equals(t.SceneObject.Name, path[i], StringComparison.Ordinal)) return false;
        return true;
    }

    static string PathOf(Transform t)
    {
        var names = new List<string>();
        for (; t != null; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
