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

    /// <summary>
    /// A scroll view at (x, y) of the canvas with <paramref name="rows"/> buttons of the given height stacked in a
    /// fitted column (2 units apart), each with an image and a "Row i" caption; clicks go to <paramref name="clicks"/>.
    /// </summary>
    public static (ScrollView view, UIButton[] rows) ScrollList(Canvas canvas, int rows, Rect place, float rowHeight = 40f, List<int> clicks = null)
    {
        var viewObj = Box(canvas, "List", place.X, place.Y, place.Width, place.Height);
        viewObj.AddComponent<UIImage>(i => i.color = Color.Black);
        var view = viewObj.AddComponent<ScrollView>();
        var content = SceneObject.Create("Content", viewObj.Transform);
        var rect = content.AddComponent<UIRect>();
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = new Vector2(1, 0);
        rect.pivot = Vector2.Zero;
        rect.sizeDelta = Vector2.Zero;
        content.AddComponent<VerticalLayoutGroup>(g => { g.spacing = 2f; g.fitContent = true; });
        view.content = rect;
        var buttons = new UIButton[rows];
        for (int i = 0; i < rows; i++)
        {
            var row = SceneObject.Create("Row " + i, content.Transform);
            row.AddComponent<UIRect>().sizeDelta = new Vector2(0, rowHeight);
            row.AddComponent<UIImage>();
            int n = i;
            buttons[i] = row.AddComponent<UIButton>();
            buttons[i].onClick += () => clicks?.Add(n);
            SceneObject.Create("Caption", row.Transform).AddComponent<UIText>(t => t.text = "Row " + n);
        }
        return (view, buttons);
    }

    /// <summary>The texts in this frame's screen list.</summary>
    public static List<string> DrawnTexts() => Skarnvale.Engine.Rendering.RenderWorld.Current.Frame.ui.commands
        .Where(c => c.kind == Skarnvale.Engine.Rendering.ScreenCommandKind.Text).Select(c => c.text).ToList();

    public static void Tap(GameHost host, string control, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            Input.State.Tap(control);
            host.Step();
        }
    }

    public static bool Offscreen(Rect r) => r.XMax <= 0 || r.X >= Screen.Width || r.YMax <= 0 || r.Y >= Screen.Height;
}
