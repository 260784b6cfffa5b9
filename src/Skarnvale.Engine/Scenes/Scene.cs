namespace Skarnvale.Engine;

/// <summary>
/// A set of root objects. The active scene, the kept-across-loads scene and the template store are the three kinds
/// that last; a scene being loaded is a fourth, not live until it replaces the active one.
/// </summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();
    /// <summary>Templates made while this scene was built: they serve its objects only and go when it unloads.</summary>
    internal readonly List<SceneObject> templates = new();

    public string Name { get; }
    /// <summary>Position in the build list, or -1 for the kept scene and the template store.</summary>
    public int BuildIndex { get; }
    /// <summary>
    /// Whether its objects take part in the game: behaviour callbacks, drawing, physics, look-ups by name or type.
    /// A scene being built is not live: its objects can be found among themselves (children, components) but
    /// nothing else sees them until the scene goes live in one go.
    /// </summary>
    public bool IsLive { get; internal set; } = true;
    internal bool IsTemplateStore { get; init; }

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public ListView<SceneObject> RootObjects => new(roots);

    /// <summary>Components of type <typeparamref name="T"/> on this scene's objects, depth first in root order
    /// (a scene being built included; inactive objects only with <paramref name="includeInactive"/>).</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) r.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }
    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>
/// A scene in the build list: its name and the code that plans its build (<see cref="SceneSteps"/>). Planning
/// only lists steps; the steps make the objects, at once or over several frames.
/// </summary>
public sealed record SceneDefinition(string Name, Action<SceneSteps> Plan)
{
    /// <summary>A scene made in one step by <paramref name="build"/> (small scenes and tests).</summary>
    public static SceneDefinition OneStep(string name, Action<Scene> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return new SceneDefinition(name, steps => steps.Create(name, () => build(steps.Scene)));
    }
}
