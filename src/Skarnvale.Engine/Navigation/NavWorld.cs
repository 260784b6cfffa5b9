using Skarnvale.Engine.Physics;

namespace Skarnvale.Engine.Navigation;

/// <summary>
/// The walkable area of the loaded scene. A scene that plans its bake (<see cref="PlanBake"/>) has it made from its
/// static colliders while it loads, on a worker thread in a background load, and installed as it goes live. Other
/// scenes are baked as they load once the first agent has installed <see cref="NavSceneBaker"/>, or at the first
/// agent's first look when there was no load (a scene built by hand); <see cref="Bake"/> replaces the area at any
/// time. It belongs to the running game host: a new host (a new test, for instance) starts with none.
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

    static NavGeometryRules rules;
    static GameHost rulesHost;

    /// <summary>
    /// Which colliders scene bakes leave out as characters; the game sets its rules before its scenes load. Like the
    /// walkable area they belong to the running host: a new host starts with the engine's (no characters but agents).
    /// </summary>
    public static NavGeometryRules Rules
    {
        get
        {
            var host = GameHost.HasCurrent ? GameHost.Current : null;
            if (rules == null || !ReferenceEquals(rulesHost, host)) { rules = new NavGeometryRules(); rulesHost = host; }
            return rules;
        }
        set
        {
            rules = value ?? new NavGeometryRules();
            rulesHost = GameHost.HasCurrent ? GameHost.Current : null;
        }
    }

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
        var mesh = Build(input, settings);
        Current = mesh;
        LogBake(mesh);
        return mesh;
    }

    static void LogBake(NavMesh mesh) =>
        Log.Info(FormattableString.Invariant($"navigation: baked {mesh.CellCount} walkable cells into {mesh.RectangleCount} rectangles, {mesh.RegionCount} regions, {mesh.IslandCount} islands, in {mesh.BakeSeconds * 1000:0} ms"));

    /// <summary>Bakes without touching <see cref="Current"/> (tools, tests, benchmarks).</summary>
    public static NavMesh Build(NavBuildInput input, NavSettings settings = null)
    {
        var mesh = NavMeshBuilder.Build(input, settings ?? DefaultSettings);
        if (mesh.BakeWarning != null) Log.Warning(mesh.BakeWarning);
        return mesh;
    }

    /// <summary>Bakes the static colliders of the live scenes (see <see cref="CollectStaticColliders(NavBuildInput, IEnumerable{Collider}, NavGeometryRules)"/>) and makes the result current.</summary>
    public static NavMesh BakeScene(NavSettings settings = null)
    {
        var input = new NavBuildInput();
        CollectStaticColliders(input, SceneObject.FindAll<Collider>());
        return Bake(input, settings);
    }

    public static void Clear() => Current = null;

    /// <summary>
    /// Lists the bake of <paramref name="steps"/>' scene: at this point of the build, its static colliders and those of
    /// the kept objects are gathered on the frame thread, the bake runs as a preparation (on a worker in a background
    /// load, beside the steps listed after it) and the result becomes <see cref="Current"/> as the scene goes live.
    /// Settings and rules are taken as they are now. With <paramref name="onlyWithAgents"/> a scene holding no
    /// <see cref="NavMeshAgent"/> is not baked: looked at as the colliders are gathered, or with
    /// <paramref name="agentsComeLater"/> as the scene goes live, so the bake can be listed after the level's steps
    /// and before those that put the agents in (which must add no level geometry), and be ready when they are done.
    /// </summary>
    /// <param name="weight">The bake's share of the load's work, in the unit of the scene's other steps.</param>
    public static void PlanBake(SceneSteps steps, float weight, NavSettings settings = null, NavGeometryRules rules = null, bool onlyWithAgents = false,
        bool agentsComeLater = false)
    {
        ArgumentNullException.ThrowIfNull(steps);
        var s = (settings ?? DefaultSettings).Clone();
        var r = (rules ?? Rules).Clone();
        var scene = steps.Scene;
        bool HasAgents() => scene.FindAll<NavMeshAgent>(true).Length > 0;
        NavBuildInput input = null;
        steps.Create("navigation input", () =>
        {
            if (onlyWithAgents && !agentsComeLater && !HasAgents()) return;
            input = new NavBuildInput();
            CollectStaticColliders(input, scene.FindAll<Collider>(), r);
            if (GameHost.HasCurrent) CollectStaticColliders(input, GameHost.Current.Scenes.KeptScene.FindAll<Collider>(), r);
        }, weight * 0.05f);
        // Pure over the gathered geometry and a copy of the settings, so it may run on any thread.
        var mesh = steps.Prepare("navigation", report => input == null ? null : NavMeshBuilder.Build(input, s, report), weight * 0.95f);
        steps.WhenLive("navigation", () =>
        {
            var m = mesh.Value;
            if (m == null || onlyWithAgents && agentsComeLater && !HasAgents()) return;
            if (m.BakeWarning != null) Log.Warning(m.BakeWarning);
            Current = m;
            SceneBaked(scene);
            LogBake(m);
        });
    }

    /// <summary>Adds the level geometry among <paramref name="colliders"/> by the current <see cref="Rules"/>.</summary>
    public static void CollectStaticColliders(NavBuildInput input, IEnumerable<Collider> colliders) =>
        CollectStaticColliders(input, colliders, Rules);

    /// <summary>
    /// Adds the level geometry among <paramref name="colliders"/>: enabled colliders on active objects (live or in a
    /// scene being built), solid, moving with no rigid body. Left out: triggers, anything on or under an object with a
    /// <see cref="NavMeshAgent"/>, and what <paramref name="rules"/> call characters. Spheres and capsules count as their
    /// bounding boxes.
    /// </summary>
    public static void CollectStaticColliders(NavBuildInput input, IEnumerable<Collider> colliders, NavGeometryRules rules)
    {
        rules ??= new NavGeometryRules();
        foreach (var c in colliders)
        {
            if (c == null || !c.Enabled || !c.SceneObject.ActiveInHierarchy || c.isTrigger) continue;
            if (c is CapsuleCollider && rules.capsulesAreCharacters) continue;
            // Mesh colliders are always static shapes, even under a body.
            if ((!c.IsMesh && OnBody(c)) || OnCharacter(c, rules)) continue;
            var m = c.Transform.LocalToWorldMatrix;
            switch (c)
            {
                case BoxCollider box:
                    input.AddBox(m, box.center, box.size * 0.5f);
                    break;
                case SphereCollider sphere:
                    input.AddBox(m, sphere.center, new System.Numerics.Vector3(sphere.radius));
                    break;
                case CapsuleCollider capsule:
                {
                    var half = new System.Numerics.Vector3(capsule.radius);
                    float along = MathF.Max(capsule.radius, capsule.height * 0.5f);
                    if (capsule.direction == 0) half.X = along; else if (capsule.direction == 2) half.Z = along; else half.Y = along;
                    input.AddBox(m, capsule.center, half);
                    break;
                }
                case MeshCollider mesh when mesh.vertices.Length > 0 && mesh.triangles.Length >= 3:
                    input.AddTriangles(mesh.vertices, mesh.triangles.AsSpan(0, mesh.triangles.Length - mesh.triangles.Length % 3), m);
                    break;
            }
        }
    }

    static bool OnCharacter(Component c, NavGeometryRules rules)
    {
        var tags = rules.characterTags ?? Array.Empty<string>();
        for (var t = c.Transform; t != null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.GetComponent<NavMeshAgent>() != null || Array.IndexOf(tags, o.Tag) >= 0) return true;
        }
        return false;
    }

    // A rigid body that is or will be simulated carries the collider (a scene being built has none live yet).
    static bool OnBody(Collider c)
    {
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody rb && rb.Enabled && !rb.IsDestroyed && t.SceneObject.ActiveInHierarchy) return true;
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

    internal static bool WasBakedFor(Scene scene) =>
        GameHost.HasCurrent && ReferenceEquals(autoBakedHost, GameHost.Current) && ReferenceEquals(autoBakedScene, scene) && Current != null;

    internal static void SceneBaked(Scene scene)
    {
        autoBakedHost = GameHost.HasCurrent ? GameHost.Current : null;
        autoBakedScene = scene;
    }
}

/// <summary>
/// What a scene bake leaves out besides triggers, bodies and agents: the objects the game calls characters, which
/// move about and must not be baked in as walls.
/// </summary>
public sealed class NavGeometryRules
{
    /// <summary>Objects with one of these tags, and everything under them, are characters.</summary>
    public string[] characterTags = Array.Empty<string>();
    /// <summary>Whether every capsule collider is a character (as where players and enemies stand in capsules) rather than scenery.</summary>
    public bool capsulesAreCharacters;

    public NavGeometryRules Clone() => new() { characterTags = (string[])(characterTags ?? Array.Empty<string>()).Clone(), capsulesAreCharacters = capsulesAreCharacters };
}

/// <summary>Bakes the walkable area from the static colliders of each scene as it loads (unless the scene planned its
/// own bake), and drops it when it unloads.</summary>
public sealed class NavSceneBaker : IEngineSystem
{
    public void SceneLoaded(Scene scene)
    {
        if (NavWorld.WasBakedFor(scene)) return;
        NavWorld.BakeScene();
        NavWorld.SceneBaked(scene);
    }

    public void SceneUnloading(Scene scene) => NavWorld.Clear();
}
