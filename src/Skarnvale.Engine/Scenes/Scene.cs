namespace Skarnvale.Engine;

/// <summary>A set of root objects. The active scene, the kept-across-loads scene and the template store are the three kinds.</summary>
public sealed class Scene
{
    internal readonly List<SceneObject> roots = new();

    public string Name { get; }
    /// <summary>Position in the build list, or -1 for the kept scene and the template store.</summary>
    public int BuildIndex { get; }
    internal bool IsLive { get; set; } = true;
    internal bool IsTemplateStore { get; init; }

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public ListView<SceneObject> RootObjects => new(roots);
    public override string ToString() => $"{Name} ({BuildIndex})";
}

/// <summary>A scene in the build list: its name and the code that builds its objects.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A background scene load that callers poll.</summary>
public sealed class SceneLoadOperation
{
    internal int framesLeft;
    internal int framesTotal;
    internal readonly int buildIndex;

    internal SceneLoadOperation(int buildIndex, int frames)
    {
        this.buildIndex = buildIndex;
        framesLeft = framesTotal = Math.Max(1, frames);
    }

    /// <summary>0 to 0.9 while loading, 0.9 when ready but held by <see cref="AllowSceneActivation"/>, 1 when done.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, the load stops at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation = true;
}

/// <summary>
/// The build list and the scene switches. Loads take effect at the end of the frame that asked for them,
/// so the current frame finishes on the old scene. Nothing survives a load but kept objects and static state.
/// </summary>
public sealed class SceneManager
{
    readonly GameHost host;
    readonly List<SceneDefinition> buildList = new();
    readonly List<Scene> liveScenes = new();
    int pendingIndex = -1;
    SceneLoadOperation pendingAsync;

    /// <summary>Frames a background load takes before it switches (so progress bars have something to show).</summary>
    public int BackgroundLoadFrames = 12;

    internal SceneManager(GameHost host)
    {
        this.host = host;
        KeptScene = new Scene("KeptAcrossLoads", -1);
        TemplateStore = new Scene("Templates", -1) { IsLive = false, IsTemplateStore = true };
        ActiveScene = new Scene("Untitled", -1);
        liveScenes.Add(ActiveScene);
        liveScenes.Add(KeptScene);
    }

    public Scene ActiveScene { get; private set; }
    public Scene KeptScene { get; }
    internal Scene TemplateStore { get; }
    internal IReadOnlyList<Scene> LiveScenes => liveScenes;
    public int SceneCount => buildList.Count;
    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Raised after a scene's objects were built (navigation bakes, physics settles static geometry).</summary>
    public event Action<Scene> SceneLoaded;
    /// <summary>Raised before a scene's objects are destroyed.</summary>
    public event Action<Scene> SceneUnloading;

    public void Add(string name, Action<Scene> build) => buildList.Add(new SceneDefinition(name, build));

    public int IndexOf(string name) => buildList.FindIndex(d => d.Name == name);

    public void LoadScene(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingIndex = buildIndex;
    }

    public void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"scene '{name}' is not in the build list"); return; }
        LoadScene(i);
    }

    public void ReloadActiveScene()
    {
        if (ActiveScene.BuildIndex >= 0) LoadScene(ActiveScene.BuildIndex);
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingAsync = new SceneLoadOperation(buildIndex, BackgroundLoadFrames);
        return pendingAsync;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"scene '{name}' is not in the build list"); return null; }
        return LoadSceneAsync(i);
    }

    void CheckIndex(int i)
    {
        if (i < 0 || i >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(i), $"scene {i} is not in the build list (0..{buildList.Count - 1})");
    }

    /// <summary>Runs at the end of a frame: advances a background load and performs any switch that was asked for.</summary>
    internal void EndOfFrame()
    {
        if (pendingAsync != null && pendingIndex < 0)
        {
            var op = pendingAsync;
            if (op.framesLeft > 0) op.framesLeft--;
            op.Progress = 0.9f * (1f - op.framesLeft / (float)op.framesTotal);
            if (op.framesLeft == 0 && op.AllowSceneActivation)
            {
                pendingAsync = null;
                Switch(op.buildIndex);
                op.Progress = 1f;
                op.IsDone = true;
            }
        }
        if (pendingIndex >= 0)
        {
            int i = pendingIndex;
            pendingIndex = -1;
            pendingAsync = null;
            Switch(i);
        }
    }

    void Switch(int buildIndex)
    {
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        host.OnSceneUnloading(old);
        foreach (var r in old.roots.ToArray()) r.DestroyTree();
        old.roots.Clear();
        old.IsLive = false;
        liveScenes.Remove(old);
        host.OnSceneUnloaded(old);

        var def = buildList[buildIndex];
        var scene = new Scene(def.Name, buildIndex);
        ActiveScene = scene;
        liveScenes.Insert(0, scene);
        host.OnSceneStarting(scene);
        def.Build(scene);
        host.NotifySceneLoaded(scene);
        SceneLoaded?.Invoke(scene);
        Log.Debug($"scene {buildIndex} \"{def.Name}\" loaded");
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up and tests).</summary>
    public void LoadNow(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingIndex = -1;
        pendingAsync = null;
        Switch(buildIndex);
    }
}
