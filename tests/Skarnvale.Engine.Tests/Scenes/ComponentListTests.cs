/*
 * Verifies that the list-filling component lookups return the same results as the array-returning
 * ones, and that walking the hierarchy allocates nothing. The comparisons run first, and the
 * per-thread allocation counter then brackets a loop of walks and lookups.
 */
namespace Skarnvale.Engine.Tests.Scenes;

public class ComponentListTests
{
    class Part : Behaviour { }
    class OtherPart : Behaviour { }

    public ComponentListTests() => GameHost.CreateHeadless();

    [Fact]
    public void Walking_components_children_and_roots_and_filling_lists_with_them_makes_no_garbage()
    {
        var root = new SceneObject("root");
        root.AddComponent<Part>();
        root.AddComponent<OtherPart>();
        var a = SceneObject.Create("a", root.Transform);
        a.AddComponent<Part>();
        var b = SceneObject.Create("b", root.Transform);
        b.AddComponent<Part>();
        b.SetActive(false);
        SceneObject.Create("c", a.Transform).AddComponent<Part>();

        // Room for 8 exceeds the 4 parts ever found, so the list need not grow inside the measured
        // loop.
        var parts = new List<Part>(8) { null, null, null };   // the lists are cleared first
        root.GetComponents(parts);
        Assert.Equal(root.GetComponents<Part>(), parts);
        root.GetComponentsInChildren(parts);
        Assert.Equal(root.GetComponentsInChildren<Part>(), parts);
        Assert.Equal(3, parts.Count);
        root.Transform.GetComponentsInChildren(parts, includeInactive: true);
        Assert.Equal(root.GetComponentsInChildren<Part>(true), parts);
        Assert.Equal(4, parts.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int k = 0; k < 20; k++)
        {
            foreach (var c in root.Components) if (c is Part) seen++;
            foreach (var t in root.Transform.Children) seen += t.ChildCount;
            foreach (var o in root.Scene.RootObjects) if (o == root) seen++;
            root.GetComponentsInChildren(parts, includeInactive: true);
            seen += parts.Count;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round counts one Part on the root, one grandchild (c, below a), the root itself
        // among the scene's roots, and four parts with the inactive b included.
        Assert.Equal(20 * (1 + 1 + 1 + 4), seen);
    }
}
