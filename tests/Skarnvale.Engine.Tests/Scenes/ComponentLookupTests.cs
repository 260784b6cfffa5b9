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
        Assert.Equal(2, child.GetComponentInParent<IProbe>().Id);
        Assert.Equal(new[] { 1, 2 }, root.GetComponentsInChildren<IProbe>().Select(p => p.Id));

        SceneObject.Destroy(child.GetComponent<ProbeB>());
        GameHost.Current.Step();
        Assert.Equal(1, child.GetComponentInParent<IProbe>().Id);
    }
}
