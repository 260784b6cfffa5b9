using Skarnvale.Engine.Physics;

namespace Skarnvale.Engine.Navigation;

/// <summary>
/// The walkable area of the loaded scene. It is baked from the scene's static colliders when the scene loads (once
/// the first agent has installed <see cref="NavSceneBaker"/>), or at the first agent's first look when there was no
/// load (a scene built by hand); <see cref="Bake"/> replaces it at any time. It belongs to the running game host:
/// a new host (a new test, for instance) starts with none.
/// </summary>
public static class NavWorld
{
    static NavMesh current;
    static GameHost owner;
    static bool ownerless;
    static GameHost autoBakedHost;
    static Scene autoBakedScene;

    /// <summary>What scene bakes use; set it before the scene loads.</summary>
    public static NavSettings DefaultSettings = new();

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
        var mesh = NavMeshBuilder.Build(input, settings ?? DefaultSettings);
        Current = mesh;
        Log.Info(FormattableString.Invariant($"navigation: baked {mesh.CellCount} walkable cells into {mesh.RectangleCount} rectangles, {mesh.RegionCount} regions, {mesh.IslandCount} islands, in {mesh.BakeSeconds * 1000:0} ms"));
        return mesh;
    }

    /// <summary>Bakes without touching <see cref="Current"/> (tools, tests, benchmarks).</summary>
    public static NavMesh Build(NavBuildInput input, NavSettings settings = null) => NavMeshBuilder.Build(input, settings ?? DefaultSettings);

    /// <summary>Bakes the static colliders of the live scenes (see <see cref="CollectStaticColliders"/>) and makes the result current.</summary>
    public static NavMesh BakeScene(NavSettings settings = null)
    {
        var input = new NavBuildInput();
        CollectStaticColliders(input, SceneObject.FindAll<Collider>());
        return Bake(input, settings);
    }

    public static void Clear() => Current = null;

    /// <summary>
    /// Adds the level geometry among <paramref name="colliders"/>: enabled, solid colliders that move with no rigid body.
    /// Left out: triggers, anything on or under an object with a <see cref="NavMeshAgent"/> or tagged "Player", and
    /// capsules, which in this game are characters (the player, enemies) rather than scenery. Spheres count as their
    /// bounding boxes.
    /// </summary>
    public static void CollectStaticColliders(NavBuildInput input, IEnumerable<Collider> colliders)
    {
        foreach (var c in colliders)
        {
            if (c == null || !c.IsActiveAndEnabled || c.isTrigger || c is CapsuleCollider) continue;
            if (c.attachedRigidbody != null || OnCharacter(c)) continue;
            var m = c.Transform.LocalToWorldMatrix;
            switch (c)
            {
                case BoxCollider box:
                    input.AddBox(m, box.center, box.size * 0.5f);
                    break;
                case SphereCollider sphere:
                    input.AddBox(m, sphere.center, new System.Numerics.Vector3(sphere.radius));
                    break;
                case MeshCollider mesh when mesh.vertices.Length > 0 && mesh.triangles.Length >= 3:
                    input.AddTriangles(mesh.vertices, mesh.triangles.AsSpan(0, mesh.triangles.Length - mesh.triangles.Length % 3), m);
                    break;
            }
        }
    }

    static bool OnCharacter(Component c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            if (t.SceneObject.GetComponent<NavMeshAgent>() != null || t.SceneObject.CompareTag("Player")) return true;
        return false;
    }

    /// <summary>Makes sure scene loads bake; called when an agent appears.</summary>
    internal static void InstallBaker()
    {
        if (!GameHost.HasCurrent) return;
        var host = GameHost.Current;
        if (host.GetSystem<NavSceneBaker>() == null) host.AddSystem(new NavSceneBaker());
    }

    /// <summary>The area agents walk on: the current one, or a bake of the active scene if none was made for it yet.</summary>
    internal static NavMesh ForAgents()
    {
        var mesh = Current;
        if (mesh != null || !GameHost.HasCurrent) return mesh;
        var host = GameHost.Current;
        var scene = host.Scenes.ActiveScene;
        if (ReferenceEquals(autoBakedHost, host) && ReferenceEquals(autoBakedScene, scene)) return null;
        autoBakedHost = host; autoBakedScene = scene;
        return BakeScene();
    }

    internal static void SceneBaked(Scene scene)
    {
        autoBakedHost = GameHost.HasCurrent ? GameHost.Current : null;
        autoBakedScene = scene;
    }
}

/// <summary>Bakes the walkable area from the static colliders of each scene as it loads, and drops it when it unloads.</summary>
public sealed class NavSceneBaker : IEngineSystem
{
    public void SceneLoaded(Scene scene)
    {
        NavWorld.BakeScene();
        NavWorld.SceneBaked(scene);
    }

    public void SceneUnloading(Scene scene) => NavWorld.Clear();
}
