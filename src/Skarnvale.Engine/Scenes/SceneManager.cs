using System.Diagnostics;

namespace Skarnvale.Engine;

/// <summary>Which part of a scene load a <see cref="SceneLoadTiming"/> measured.</summary>
public enum SceneLoadPart
{
    /// <summary>A creation step, on the frame thread.</summary>
    Create,
    /// <summary>A preparation's work, on the worker that ran it (or the frame thread in a load at once).</summary>
    Prepare,
    /// <summary>The frame thread waiting for a preparation a step needs.</summary>
    Wait,
    /// <summary>A part of the switch: the old scene unloading, the scene-wide settings, the objects waking, the systems and handlers told.</summary>
    GoLive,
}

/// <summary>What one piece of a scene load cost, for load reports: seconds of real time, and the frame it was taken in.</summary>
public readonly record struct SceneLoadTiming(string Scene, string Name, SceneLoadPart Part, double Seconds, int Frame);

/// <summary>A background scene load that callers poll (a loading bar, a menu waiting to switch).</summary>
public sealed class SceneLoadOperation
{
    internal readonly SceneBuild build;

    internal SceneLoadOperation(SceneBuild build) => this.build = build;

    public string SceneName => build.scene.Name;
    public int BuildIndex => build.scene.BuildIndex;

    /// <summary>
    /// The share of the scene's work done, scaled to 0-0.9 while it builds; it stays at 0.9 while
    /// <see cref="AllowSceneActivation"/> holds the finished scene back, and is 1 once the scene is live. It never goes down.
    /// </summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>While false, a finished load waits at 0.9 and the old scene stays.</summary>
    public bool AllowSceneActivation = true;
    /// <summary>Frames the load has advanced in so far, the one that switched included.</summary>
    public int FramesTaken { get; internal set; }

    /// <summary>Frame time this load may spend making objects each frame when paced by the clock; null for the
    /// manager's <see cref="SceneManager.StepBudgetSeconds"/>. A loading screen with little to draw can give more.</summary>
    public double? StepBudgetSeconds;
}

/// <summary>
/// The build list and the scene switches. A switch asked for during a frame (<see cref="LoadScene(int)"/>) happens at
/// the end of that frame, so the frame finishes on the old scene: the old scene unloads, then the new one is built at
/// once. A background load (<see cref="LoadSceneAsync(int)"/>) builds the new scene beside the running one: its
/// preparation on worker threads, its objects over several frames within <see cref="StepBudgetSeconds"/>, while the
/// current scene (a menu, a loading screen) keeps running and drawing; once complete it replaces the old scene at the
/// end of a frame. Either way the new scene stays out of the game until it is complete, then goes live in one go: its
/// scene-wide settings are applied (<see cref="SceneSteps.WhenLive"/>), its objects wake as if each root were switched
/// on, in root order, and <see cref="SceneLoaded"/> is raised. Nothing survives a load but kept objects and static state.
/// </summary>
public sealed class SceneManager
{
    readonly GameHost host;
    readonly List<SceneDefinition> buildList = new();
    readonly List<Scene> liveScenes = new();
    int pendingIndex = -1;
    SceneLoadOperation background;
    Scene building;

    /// <summary>
    /// How a background load paces itself. By the clock (a live session in the window), each frame makes objects for
    /// up to <see cref="StepBudgetSeconds"/> and a step whose preparation is still out waits for a later frame. By
    /// weight (the default: headless runs, replays and recordings), each frame runs steps up to
    /// <see cref="StepWeightPerFrame"/> and a step waits on the spot for its preparation, so a load takes the same
    /// frames every run and a replay meets the mission on the frame it was recorded on.
    /// </summary>
    public bool PaceByClock;

    /// <summary>Frame time a background load paced by the clock may spend making objects each frame (one step at least).</summary>
    public double StepBudgetSeconds = 0.003;

    /// <summary>Weight of steps a background load paced by weight runs each frame (one step at least).</summary>
    public float StepWeightPerFrame = 5f;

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
    // A list, not an interface, so walks over it every frame (a find by name) make no enumerator garbage.
    internal List<Scene> LiveScenes => liveScenes;
    public int SceneCount => buildList.Count;
    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Where new root objects go: the scene being built while one of its steps runs, else the active scene.</summary>
    public Scene CreationScene => building ?? ActiveScene;

    /// <summary>The background load in progress, or null.</summary>
    public SceneLoadOperation CurrentLoad => background;

    /// <summary>Raised after a scene went live and its objects woke (physics has its colliders; navigation is installed).</summary>
    public event Action<Scene> SceneLoaded;
    /// <summary>Raised before a scene's objects are destroyed.</summary>
    public event Action<Scene> SceneUnloading;

    /// <summary>Raised for each step, preparation and part of the switch of a load as it is done (load reports; the
    /// timing costs a clock reading per step).</summary>
    public event Action<SceneLoadTiming> LoadTimed;

    internal bool Timing => LoadTimed != null;

    internal void ReportTiming(Scene scene, string name, SceneLoadPart part, double seconds) =>
        LoadTimed?.Invoke(new SceneLoadTiming(scene.Name, name, part, seconds, Time.FrameCount));

    /// <summary>Adds a scene built in one step.</summary>
    public void Add(string name, Action<Scene> build) => buildList.Add(SceneDefinition.OneStep(name, build));

    public void Add(SceneDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        buildList.Add(definition);
    }

    public int IndexOf(string name) => buildList.FindIndex(d => d.Name == name);

    /// <summary>Switches to the scene at the end of this frame, building it at once.</summary>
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

    /// <summary>Starts building the scene in the background; it replaces the active scene once complete (and allowed).
    /// A background load already running is dropped.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        CheckIndex(buildIndex);
        Abandon();
        background = new SceneLoadOperation(Plan(buildIndex));
        return background;
    }

    public SceneLoadOperation LoadSceneAsync(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"scene '{name}' is not in the build list"); return null; }
        return LoadSceneAsync(i);
    }

    /// <summary>Loads a scene at once, outside the frame loop (start-up and tests).</summary>
    public void LoadNow(int buildIndex)
    {
        CheckIndex(buildIndex);
        pendingIndex = -1;
        LoadImmediately(buildIndex);
    }

    void CheckIndex(int i)
    {
        if (i < 0 || i >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(i), $"scene {i} is not in the build list (0..{buildList.Count - 1})");
    }

    /// <summary>Runs at the end of a frame: performs a switch that was asked for, or advances a background load.</summary>
    internal void EndOfFrame()
    {
        if (pendingIndex >= 0)
        {
            int i = pendingIndex;
            pendingIndex = -1;
            LoadImmediately(i);
            return;
        }
        var op = background;
        if (op == null) return;
        op.FramesTaken++;
        bool madeObjects = op.build.Advance(inBackground: true, PaceByClock ? op.StepBudgetSeconds ?? StepBudgetSeconds : -1, StepWeightPerFrame);
        op.Progress = Math.Max(op.Progress, 0.9f * op.build.Fraction);
        // The switch gets a frame of its own, so this frame's slice of building and the switch do not add up.
        if (op.build.IsComplete && op.AllowSceneActivation && !madeObjects)
        {
            background = null;
            long began = Stopwatch.GetTimestamp();
            UnloadActive();
            if (Timing) ReportTiming(op.build.scene, "unload old scene", SceneLoadPart.GoLive, Stopwatch.GetElapsedTime(began).TotalSeconds);
            GoLive(op.build);
            op.Progress = 1f;
            op.IsDone = true;
        }
    }

    // The old scene goes first, as nothing needs to keep running meanwhile.
    void LoadImmediately(int buildIndex)
    {
        Abandon();
        var build = Plan(buildIndex);
        long began = Stopwatch.GetTimestamp();
        UnloadActive();
        if (Timing) ReportTiming(build.scene, "unload old scene", SceneLoadPart.GoLive, Stopwatch.GetElapsedTime(began).TotalSeconds);
        build.Advance(inBackground: false, 0, 0);
        GoLive(build);
    }

    SceneBuild Plan(int buildIndex)
    {
        var def = buildList[buildIndex];
        var scene = new Scene(def.Name, buildIndex) { IsLive = false };
        var steps = new SceneSteps(scene);
        // Planning only lists steps, but a definition that makes objects right away still puts them in its own scene.
        using (Building(scene)) def.Plan(steps);
        return new SceneBuild(this, steps);
    }

    /// <summary>Drops a background load: its objects never woke, so they go without a callback.</summary>
    void Abandon()
    {
        var op = background;
        if (op == null) return;
        background = null;
        var scene = op.build.scene;
        foreach (var r in scene.roots.ToArray()) r.DestroyTree();
        scene.roots.Clear();
        DropTemplates(scene);
        Log.Debug($"background load of scene \"{scene.Name}\" dropped");
    }

    void UnloadActive()
    {
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        host.OnSceneUnloading(old);
        foreach (var r in old.roots.ToArray()) r.DestroyTree();
        old.roots.Clear();
        DropTemplates(old);
        old.IsLive = false;
        liveScenes.Remove(old);
        host.OnSceneUnloaded(old);
    }

    void GoLive(SceneBuild build)
    {
        var scene = build.scene;
        ActiveScene = scene;
        liveScenes.Insert(0, scene);
        host.OnSceneStarting(scene);
        scene.IsLive = true;
        long t = Stopwatch.GetTimestamp();
        foreach (var (name, action) in build.steps.whenLive)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"scene \"{scene.Name}\": going live, '{name}' failed: {e}"); }
        }
        t = Lap(scene, "scene-wide settings", t);
        foreach (var r in scene.roots.ToArray()) r.UpdateActiveInHierarchy();
        t = Lap(scene, "wake objects", t);
        host.NotifySceneLoaded(scene);
        t = Lap(scene, "systems told", t);
        SceneLoaded?.Invoke(scene);
        Lap(scene, "loaded handlers", t);
        Log.Debug($"scene {scene.BuildIndex} \"{scene.Name}\" loaded");
    }

    long Lap(Scene scene, string name, long since)
    {
        if (!Timing) return since;
        long now = Stopwatch.GetTimestamp();
        ReportTiming(scene, name, SceneLoadPart.GoLive, Stopwatch.GetElapsedTime(since, now).TotalSeconds);
        return now;
    }

    /// <summary>A template made during a scene's build is that scene's.</summary>
    internal void AdoptTemplate(SceneObject template) => building?.templates.Add(template);

    // A scene's templates go with it: a mission loaded again builds its own, and the old ones would hold
    // their meshes, sounds and characters for the rest of the run.
    void DropTemplates(Scene scene)
    {
        if (scene.templates.Count == 0) return;
        var gone = new HashSet<SceneObject>(scene.templates, ReferenceEqualityComparer.Instance);
        foreach (var t in scene.templates) t.DestroyTree();
        TemplateStore.roots.RemoveAll(gone.Contains);
        scene.templates.Clear();
    }

    internal BuildingScope Building(Scene scene)
    {
        var previous = building;
        building = scene;
        return new BuildingScope(this, previous);
    }

    internal readonly struct BuildingScope : IDisposable
    {
        readonly SceneManager scenes;
        readonly Scene previous;
        public BuildingScope(SceneManager scenes, Scene previous) { this.scenes = scenes; this.previous = previous; }
        public void Dispose() => scenes.building = previous;
    }
}

/// <summary>A scene's steps being run: which step is next, which preparations are out on workers, the weight done.</summary>
internal sealed class SceneBuild
{
    readonly SceneManager scenes;
    internal readonly SceneSteps steps;
    internal readonly Scene scene;
    readonly List<SceneSteps.PrepareStep> running = new();
    int next;
    float doneWeight;

    public SceneBuild(SceneManager scenes, SceneSteps steps)
    {
        this.scenes = scenes;
        this.steps = steps;
        scene = steps.Scene;
    }

    /// <summary>Every step ran and every preparation is back.</summary>
    public bool IsComplete => next >= steps.steps.Count && running.Count == 0;

    /// <summary>Weight done over weight listed: 1 only when complete.</summary>
    public float Fraction
    {
        get
        {
            if (IsComplete) return 1f;
            float total = steps.TotalWeight, done = doneWeight;
            foreach (var p in running) done += p.weight * p.job.Share;
            return total > 0f ? Math.Min(done / total, 0.999f) : 0f;
        }
    }

    /// <summary>
    /// Runs steps in order. In the background preparations start on workers as they are reached, and creation steps run
    /// one at least, then while there is budget: <paramref name="budgetSeconds"/> of time when given (not negative),
    /// where a step whose preparation is still out waits for a later frame; else <paramref name="budgetWeight"/> of
    /// weight, where such a step waits here. Otherwise everything runs here to the end. Returns whether a creation step ran.
    /// </summary>
    public bool Advance(bool inBackground, double budgetSeconds, float budgetWeight)
    {
        long start = Stopwatch.GetTimestamp();
        bool byClock = budgetSeconds >= 0;
        float weightRun = 0f;
        bool madeObjects = false;
        Collect();
        var list = steps.steps;
        while (next < list.Count)
        {
            var step = list[next];
            if (step is SceneSteps.PrepareStep p)
            {
                if (inBackground) p.job.Start();
                else if (p.job.OnlyInBackground) p.job.Skip();
                else p.job.RunHere();
                running.Add(p);
                next++;
                Collect();
                continue;
            }
            var c = (SceneSteps.CreateStep)step;
            if (inBackground && madeObjects &&
                (byClock ? Stopwatch.GetElapsedTime(start).TotalSeconds >= budgetSeconds : weightRun >= budgetWeight)) break;
            if (c.needs != null && !c.needs.Poll())
            {
                if (inBackground && byClock) break;
                Wait(c.needs);
                Collect();
            }
            Run(c);
            madeObjects = true;
            next++;
            doneWeight += c.weight;
            weightRun += c.weight;
        }
        // Paced by weight, the last frame also waits for what is still out, so the switch comes on a fixed frame.
        if (!inBackground || (!byClock && next >= list.Count))
            foreach (var p in running) Wait(p.job);
        Collect();
        return madeObjects;
    }

    void Wait(IPrepared job)
    {
        long began = Stopwatch.GetTimestamp();
        bool wasOut = !job.Poll();
        job.RunHere();
        if (wasOut && scenes.Timing) scenes.ReportTiming(scene, job.Name, SceneLoadPart.Wait, Stopwatch.GetElapsedTime(began).TotalSeconds);
    }

    void Run(SceneSteps.CreateStep c)
    {
        long began = Stopwatch.GetTimestamp();
        using (scenes.Building(scene))
        {
            try { c.make(); }
            catch (Exception e) { Log.Error($"scene \"{scene.Name}\": step '{c.name}' failed: {e}"); }
        }
        if (scenes.Timing) scenes.ReportTiming(scene, c.name, SceneLoadPart.Create, Stopwatch.GetElapsedTime(began).TotalSeconds);
    }

    /// <summary>Takes in the preparations that came back, in the order they were started.</summary>
    void Collect()
    {
        for (int i = 0; i < running.Count;)
        {
            var p = running[i];
            if (!p.job.Poll()) { i++; continue; }
            if (p.job.Error != null) Log.Error($"scene \"{scene.Name}\": preparing '{p.name}' failed: {p.job.Error}");
            if (scenes.Timing) scenes.ReportTiming(scene, p.name, SceneLoadPart.Prepare, p.job.WorkSeconds);
            doneWeight += p.weight;
            running.RemoveAt(i);
        }
    }
}
