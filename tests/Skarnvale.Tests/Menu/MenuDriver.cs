using System.Numerics;
using Skarnvale.Engine;
using Skarnvale.Engine.UI;

namespace Skarnvale.Tests.Menu;

/// <summary>Drives menu widgets the way a player does: the pointer on the widget's centre, pressed one frame,
/// released the next, through the engine's pointer path (so a covered widget gets nothing).</summary>
public static class MenuDriver
{
    /// <summary>The live widget object named <paramref name="path"/> or ending in it ("SWantoBuyGun/Panel/Yes").</summary>
    public static SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var hits = SceneObject.AllObjects(false).Where(o => o.ActiveInHierarchy && Matches(o, parts)).ToList();
        if (hits.Count == 0) throw new InvalidOperationException($"no live widget '{path}'");
        var onScreen = hits.Where(o => o.GetComponent<UIRect>() is { } r && Center(r) is var c && c.X >= 0 && c.Y >= 0 && c.X < Screen.Width && c.Y < Screen.Height).ToList();
        if (onScreen.Count != 1) throw new InvalidOperationException($"'{path}' matches {onScreen.Count} widgets on screen");
        return onScreen[0];
    }

    static bool Matches(SceneObject o, string[] parts)
    {
        var t = o.Transform;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (t == null || t.Name != parts[i]) return false;
            t = t.Parent;
        }
        return true;
    }

    static Vector2 Center(UIRect r) => new(r.ScreenRect.X + r.ScreenRect.Width / 2f, r.ScreenRect.Y + r.ScreenRect.Height / 2f);

    /// <summary>Waits for sliding panels to settle, clicks the widget and steps two frames.</summary>
    public static void Click(GameHost host, string path)
    {
        Settle(host);
        Canvas.RefreshLayout();
        var c = Center(Find(path).GetComponent<UIRect>());
        Input.State.SetPointer(c, true);
        host.Step();
        Input.State.SetPointer(c, false);
        host.Step();
    }

    /// <summary>Presses and releases the back key (Esc).</summary>
    public static void Back(GameHost host)
    {
        Input.State.PressBack();
        host.Step();
        host.Step();
    }

    /// <summary>Steps until no panel is sliding (at most two seconds).</summary>
    public static void Settle(GameHost host)
    {
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            if (!SceneObject.FindAll<PanelAnimator>(false).Any(a => a.IsMoving)) return;
        }
    }
}
