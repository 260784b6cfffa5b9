using System.Numerics;
using Skarnvale.Engine.UI;

namespace Skarnvale.Engine.Tests.UI;

/// <summary>Small helpers to build widget trees and work the pointer in tests.</summary>
internal static class UIFixture
{
    public static Canvas MakeCanvas(string name = "Canvas", int sortOrder = 0) =>
        new SceneObject(name).AddComponent<Canvas>(c => c.sortOrder = sortOrder);

    /// <summary>A child pinned at an anchor (pivot at the same point) with a size, in canvas units.</summary>
    public static SceneObject Child(Component parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var o = SceneObject.Create(name, parent.Transform);
        o.AddComponent<UIRect>().Place(anchor, position, size);
        return o;
    }

    /// <summary>A child whose top-left corner sits at (x, y) of its parent, in canvas units.</summary>
    public static SceneObject Box(Component parent, string name, float x, float y, float w, float h) =>
        Child(parent, name, Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h) =>
        Box(parent.Transform, name, x, y, w, h);

    /// <summary>Presses and releases the pointer at a screen point over two frames.</summary>
    public static void Click(GameHost host, float x, float y)
    {
        Input.State.SetPointer(new Vector2(x, y), true);
        host.Step();
        Input.State.SetPointer(new Vector2(x, y), false);
        host.Step();
    }

    public static bool Offscreen(Rect r) => r.XMax <= 0 || r.X >= Screen.Width || r.YMax <= 0 || r.Y >= Screen.Height;
}
