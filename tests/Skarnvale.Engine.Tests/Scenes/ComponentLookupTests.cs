/*
 * Covers finding components by an interface instead of a component class, first around one object
 * and its parents and children, then across the whole scene. The two probe classes return
 * different Ids, so a result shows which component was found. The scene-wide test also compares
 * the list and array forms and measures allocation.
 */
using Skarnvale.Engine;

namespace Skarnvale.Engine.Tests.Scenes;

public interface IProbe { int Id { get; } }
public class ProbeA : Behaviour, IProbe { public int Id => 1; }
public class ProbeB : Behaviour, IProbe { public int Id => 2; }

public class ComponentLookupTests
{
    public ComponentLookupTests() => GameHost.CreateHeadless();

    [Fact]
    public void Components_are_found_by_an_interface_on_the_object_and_up_its_parents()
    {
        var root = new SceneObject("root");
        root.AddComponent<ProbeA>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform, false);

        Assert.Equal(1, root.GetComponent<IProbe>().Id);
        Assert.Null(child.GetComponent<IProbe>());
        Assert.Equal(1, child.GetComponentInParent<IProbe>().Id);

        child.AddComponent<ProbeB>();
        // The upward search begins at the object itself, so the child's own probe now wins over
        // the one on its parent.
        Assert.Equal(2, child.GetComponentInParent<IProbe>().Id);
        Assert.Equal(new[] { 1, 2 }, root.GetComponentsInChildren<IProbe>().Select(p => p.Id));

        SceneObject.Destroy(child.GetComponent<ProbeB>());
        // Destruction takes effect by the end of the step, after which the search falls through to
        // the parent again.
        GameHost.Current.Step();
        Assert.Equal(1, child.GetComponentInParent<IProbe>().Id);
    }

    [Fact]
    public void Scene_wide_lookups_into_a_list_match_the_array_ones_and_make_no_garbage()
    {
        // Two trees, an inactive branch, a switched-off behaviour and one destroyed: what the scan must skip.
        var a = new SceneObject("a");
        a.AddComponent<ProbeA>();
        var a1 = new SceneObject("a1");
        a1.Transform.SetParent(a.Transform, false);
        a1.AddComponent<ProbeB>();
        var a2 = new SceneObject("a2");
        a2.Transform.SetParent(a.Transform, false);
        a2.AddComponent<ProbeA>().Enabled = false;
        var b = new SceneObject("b");
        b.AddComponent<ProbeB>();
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(b.Transform, false);
        hidden.AddComponent<ProbeA>();
        hidden.SetActive(false);
        var gone = new SceneObject("gone");
        gone.AddComponent<ProbeA>();
        SceneObject.Destroy(gone);
        GameHost.Current.Step();

        var found = new List<IProbe> { null };   // cleared first
        SceneObject.FindAll(found);
        Assert.Equal(SceneObject.FindAll<IProbe>(), found);
        // These are a, a1 and b, parents before children. An entry for a2 would add a 1 between
        // the twos, so a switched-off behaviour is skipped even though its object is active.
        Assert.Equal(new[] { 1, 2, 2 }, found.Select(p => p.Id));
        SceneObject.FindAll(found, includeInactive: true);
        Assert.Equal(SceneObject.FindAll<IProbe>(true), found);
        // Including inactive ones adds a2 and hidden, but the destroyed probe stays out.
        Assert.Equal(5, found.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int seen = 0;
        for (int k = 0; k < 20; k++)
        {
            SceneObject.FindAll(found);
            seen += found.Count;
            if (SceneObject.Find("a2") != null) seen++;
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Each round adds three probes plus one for Find, which still finds a2 because only its
        // behaviour is off, not the object.
        Assert.Equal(20 * 4, seen);
    }
}
