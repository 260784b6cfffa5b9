namespace Skarnvale.Engine.Navigation;

/// <summary>
/// The walkable area of the loaded scene. Scene loading bakes it from the static colliders; agents read it from here.
/// It belongs to the running game host: a new host (a new test, for instance) starts with none.
/// </summary>
public static class NavWorld
{
    static NavMesh current;
    static GameHost owner;
    static bool ownerless;

    /// <summary>The scene's walkable area, or null before a bake.</summary>
    public static NavMesh Current
    {
        get
        {
            if (current == null) return null;
            if (ownerless ? GameHost.HasCurrent : !GameHost.HasCurrent || !ReferenceEquals(owner, GameHost.Current)) { current = null; return null; }
            return current;
        }
        set
        {
            current = value;
            ownerless = !GameHost.HasCurrent;
            owner = ownerless ? null : GameHost.Current;
            Version++;
        }
    }

    /// <summary>Bumps whenever <see cref="Current"/> is replaced, so agents know to find their place again.</summary>
    public static int Version { get; private set; }

    /// <summary>Bakes <paramref name="input"/> and makes it the current walkable area.</summary>
    public static NavMesh Bake(NavBuildInput input, NavSettings settings = null)
    {
        var mesh = NavMeshBuilder.Build(input, settings ?? new NavSettings());
        Current = mesh;
        Log.Info(FormattableString.Invariant($"navigation: baked {mesh.CellCount} walkable cells into {mesh.RegionCount} regions, {mesh.IslandCount} islands, in {mesh.BakeSeconds * 1000:0} ms"));
        return mesh;
    }

    /// <summary>Bakes without touching <see cref="Current"/> (tools, tests, benchmarks).</summary>
    public static NavMesh Build(NavBuildInput input, NavSettings settings = null) => NavMeshBuilder.Build(input, settings ?? new NavSettings());

    public static void Clear() => Current = null;
}
