using Skarnvale.Engine.Physics;

namespace Skarnvale.Engine.Tests.Scenes;

/// <summary>Compiling code ahead of a load, on a worker, without running any of it.</summary>
public class CodeWarmupTests
{
    // What ran, kept outside the sample so reading it does not start the sample's static constructor.
    static readonly List<string> ran = new();

    static class Sample
    {
        static Sample() => ran.Add("static constructor");
        public static void Touch() => ran.Add("Touch");
        public static IEnumerable<int> Numbers() { ran.Add("Numbers"); yield return 1; }
        public static T Echo<T>(T value) => value;
        internal sealed class Inner { public int Twice(int x) => x * 2; }
    }

    [Fact]
    public void Compiling_a_type_with_its_nested_types_runs_no_method_and_no_static_constructor()
    {
        int compiled = CodeWarmup.Prepare(new[] { typeof(Sample) });
        // Touch, Numbers, the iterator's members, Inner's method and constructors; the generic Echo is left out.
        Assert.True(compiled >= 4, $"{compiled}");
        Assert.Empty(ran);
    }

    [Fact]
    public void Types_are_picked_by_namespace_and_below_and_physics_warms_in_a_world_of_its_own_beside_a_live_one()
    {
        var physics = CodeWarmup.TypesIn(typeof(PhysicsWorld).Assembly, "Skarnvale.Engine.Physics").ToArray();
        Assert.Contains(typeof(PhysicsWorld), physics);
        Assert.DoesNotContain(typeof(GameHost), physics);
        Assert.All(physics, t => Assert.False(t.IsNested));

        var host = GameHost.CreateHeadless();
        var ground = new SceneObject("Ground").AddComponent<BoxCollider>();
        int before = PhysicsWorld.Current.ColliderCount;
        Assert.True(Task.Run(PhysicsWarmup.Run).Result > 0);
        host.Step();
        Assert.Equal(before, PhysicsWorld.Current.ColliderCount);
    }
}
