namespace Skarnvale.Engine;

/// <summary>
/// The build of one scene as a list of steps, filled by the scene's definition before any of it runs. Steps run in
/// the order they were listed:
/// <list type="bullet">
/// <item><see cref="Create"/>: makes objects on the frame thread. A background load runs as many creation steps per
///   frame as fit in <see cref="SceneManager.StepBudgetSeconds"/> (at least one), so keep each to a few milliseconds.</item>
/// <item><see cref="Prepare{T}"/>: pure data work (meshes, pixels, a navigation bake) that a background load runs on a
///   worker thread, started when the build reaches it and not waited for until a step needs its result. It must not
///   touch the scene graph or engine state, only its inputs, so its result is the same whichever thread makes it.</item>
/// <item><see cref="Warm"/>: work that only makes later steps faster (compiling the code they call): a background load
///   runs it on a worker like a preparation; a load at once skips it, as its steps do the same on the spot anyway.</item>
/// <item><see cref="WhenLive"/>: runs as the scene goes live, after the old scene unloaded (which resets the look) and
///   before the new scene's objects wake: scene-wide settings such as light and fog go here, as a creation step
///   would change them under the old scene still running beside a background load.</item>
/// </list>
/// Weights say how much of the work each step is (any unit, the same for all); the load's progress is the weight
/// done over the weight listed. A load at once (<see cref="SceneManager.LoadNow"/>) runs the same steps in the same
/// order, preparation included, so both ways make the same scene.
/// </summary>
public sealed class SceneSteps
{
    internal abstract class Step
    {
        public string name;
        public float weight;
    }

    internal sealed class CreateStep : Step
    {
        public Action make;
        public IPrepared needs;
    }

    internal sealed class PrepareStep : Step
    {
        public IPrepared job;
    }

    internal readonly List<Step> steps = new();
    internal readonly List<(string name, Action action)> whenLive = new();

    internal SceneSteps(Scene scene) => Scene = scene;

    /// <summary>The scene the steps fill (not live until the load completes).</summary>
    public Scene Scene { get; }

    /// <summary>The weight of all steps listed.</summary>
    public float TotalWeight { get; private set; }

    /// <summary>A step that makes objects on the frame thread.</summary>
    public void Create(string name, Action make, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(make);
        Add(new CreateStep { name = name, make = make, weight = CheckWeight(weight) });
    }

    /// <summary>A step that makes objects from prepared data; it waits for <paramref name="input"/> to be ready.</summary>
    public void Create<T>(string name, Prepared<T> input, Action<T> make, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(make);
        Add(new CreateStep { name = name, make = () => make(input.Value), needs = input, weight = CheckWeight(weight) });
    }

    /// <summary>Pure data work, off the frame thread in a background load. List it early so it runs beside the creation steps.</summary>
    public Prepared<T> Prepare<T>(string name, Func<T> make, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(make);
        return Prepare<T>(name, _ => make(), weight);
    }

    /// <summary>Pure data work that tells how far it got: it calls its argument with the share done so far (0 to 1),
    /// which moves the load's progress while the work is out.</summary>
    public Prepared<T> Prepare<T>(string name, Func<Action<float>, T> make, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(make);
        var job = new Prepared<T>(name, make);
        Add(new PrepareStep { name = name, job = job, weight = CheckWeight(weight) });
        return job;
    }

    /// <summary>Work whose only effect is to make later steps faster (compiling code on a worker); skipped by a load at
    /// once. A creation step given it as its input waits for it in a background load.</summary>
    public Prepared<bool> Warm(string name, Action work, float weight = 1f)
    {
        ArgumentNullException.ThrowIfNull(work);
        var job = new Prepared<bool>(name, _ => { work(); return true; }) { onlyInBackground = true };
        Add(new PrepareStep { name = name, job = job, weight = CheckWeight(weight) });
        return job;
    }

    /// <summary>Runs when the scene goes live, after the old scene was unloaded and before the new one's objects wake.</summary>
    public void WhenLive(string name, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        whenLive.Add((name, action));
    }

    void Add(Step s)
    {
        steps.Add(s);
        TotalWeight += s.weight;
    }

    static float CheckWeight(float w) =>
        float.IsFinite(w) && w >= 0f ? w : throw new ArgumentOutOfRangeException(nameof(w), "a step's weight is a finite number, zero or more");
}

internal interface IPrepared
{
    string Name { get; }
    /// <summary>Starts on a worker thread.</summary>
    void Start();
    /// <summary>Runs on the calling thread.</summary>
    void RunHere();
    /// <summary>Work a load at once leaves out (see <see cref="SceneSteps.Warm"/>).</summary>
    bool OnlyInBackground { get; }
    /// <summary>Counts as done without running.</summary>
    void Skip();
    /// <summary>True once the work is finished (well or not); collects a worker's result.</summary>
    bool Poll();
    /// <summary>The share done that the work last reported, 0 to 1.</summary>
    float Share { get; }
    Exception Error { get; }
    /// <summary>Seconds the work itself took, on whichever thread ran it (0 until done).</summary>
    double WorkSeconds { get; }
}

/// <summary>The result of a preparation step, ready once the build has run it.</summary>
public sealed class Prepared<T> : IPrepared
{
    readonly Func<Action<float>, T> make;
    readonly Action<float> report;
    Task<T> task;
    T value;
    bool done;
    float share;
    double workSeconds;
    internal bool onlyInBackground;

    internal Prepared(string name, Func<Action<float>, T> make)
    {
        Name = name;
        this.make = make;
        report = f => Volatile.Write(ref share, Math.Clamp(f, 0f, 1f));
    }

    float IPrepared.Share => Volatile.Read(ref share);
    double IPrepared.WorkSeconds => workSeconds;
    bool IPrepared.OnlyInBackground => onlyInBackground;

    void IPrepared.Skip()
    {
        if (task == null) done = true;
    }

    public string Name { get; }
    public bool IsReady => done;
    public Exception Error { get; private set; }

    /// <summary>The prepared data; read it only from steps listed after the preparation (and, for a creation step,
    /// one given this as its input, which waits for it).</summary>
    public T Value
    {
        get
        {
            if (!done) throw new InvalidOperationException($"'{Name}' is not prepared yet: read it from a creation step that waits for it");
            if (Error != null) throw new InvalidOperationException($"'{Name}' failed to prepare", Error);
            return value;
        }
    }

    void IPrepared.Start() => task ??= Task.Run(Timed);

    // The task's completion publishes the time to the thread that collects the result.
    T Timed()
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return make(report); }
        finally { workSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds; }
    }

    void IPrepared.RunHere()
    {
        if (done) return;
        if (task != null)
        {
            // Waited on by its handle, not Task.Wait: that could run a task the pool has not picked up yet right
            // here on the frame thread, and work given to a worker stays on one.
            ((IAsyncResult)task).AsyncWaitHandle.WaitOne();
            ((IPrepared)this).Poll();
            return;
        }
        try { value = Timed(); }
        catch (Exception e) { Error = e; }
        done = true;
    }

    bool IPrepared.Poll()
    {
        if (done) return true;
        if (task == null || !task.IsCompleted) return false;
        if (task.IsFaulted) Error = task.Exception?.InnerException ?? task.Exception;
        else if (task.IsCanceled) Error = new OperationCanceledException($"'{Name}' was cancelled");
        else value = task.Result;
        done = true;
        return true;
    }
}
