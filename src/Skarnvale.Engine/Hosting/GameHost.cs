namespace Skarnvale.Engine;

/// <summary>
/// A subsystem the host drives each frame (physics, navigation, audio, UI, tweens, the profile store).
/// Every hook is optional.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After input was latched, before first-frame calls.</summary>
    void FrameStart() { }
    /// <summary>One physics step of <paramref name="dt"/> game seconds, after the behaviours' physics-step calls.</summary>
    void PhysicsStep(float dt) { }
    /// <summary>After the physics steps, before the behaviours' every-frame calls (pointer widgets, for example).</summary>
    void BeforeUpdate() { }
    /// <summary>After every-frame calls and due routines, before after-frame calls.</summary>
    void AfterUpdate() { }
    /// <summary>After the after-frame calls.</summary>
    void AfterLateUpdate() { }
    /// <summary>Last thing in a frame, after any scene switch (flushing, for example).</summary>
    void EndOfFrame() { }
    void SceneLoaded(Scene scene) { }
    void SceneUnloading(Scene scene) { }
    /// <summary>The host is shutting down.</summary>
    void Shutdown() { }
}

public sealed class HostOptions
{
    public int Seed = 1;
    public IPlatformServices Platform;
    /// <summary>Where log lines go; null keeps them only in memory (tests).</summary>
    public TextWriter LogSink = Console.Error;
}

/// <summary>
/// Owns the frame loop. One frame:
/// latch input → first-frame calls → physics steps (behaviour physics-step calls, then the simulation and its
/// trigger and collision events) → every-frame calls → due routines and delayed calls → after-frame calls →
/// pending destroys → legacy interface calls → scene switch or a slice of a background load → end-of-frame systems.
/// The backend then draws.
/// The headless host is this loop stepped with a fixed 1/60 s frame and scripted input.
/// </summary>
public sealed class GameHost
{
    public const float HeadlessFrame = 1f / 60f;

    static GameHost current;
    public static GameHost Current => current ?? throw new InvalidOperationException("no game host is running");
    public static bool HasCurrent => current != null;

    readonly BehaviourList updates = new(0), lateUpdates = new(1), physicsSteps = new(2), legacyGui = new(3);
    readonly List<Behaviour> startQueue = new();
    readonly List<Behaviour> startBatch = new();
    readonly List<(SceneObject o, Component c)> destroyQueue = new();
    readonly PriorityQueue<(SceneObject o, Component c), double> delayedDestroys = new();
    readonly List<(IEngineSystem sys, int order)> systems = new();
    // The hooks walk this copy, so a system installed from inside a hook (a tween started by a button click,
    // say) does not break the walk; it gets its first calls from the next hook on.
    (IEngineSystem sys, int order)[] systemOrder = Array.Empty<(IEngineSystem, int)>();
    double physicsAccumulator;
    float smoothDelta = HeadlessFrame;

    internal readonly RoutineScheduler Routines = new();
    internal readonly DelayedCallQueue DelayedCalls = new();
    public SceneManager Scenes { get; }
    public bool InLegacyGui { get; private set; }

    public GameHost(HostOptions options = null)
    {
        options ??= new HostOptions();
        current = this;
        Log.Sink = options.LogSink;
        Time.Reset();
        // A new host starts from the same look and screen whatever ran before it in this process.
        Rendering.RenderSettings.Reset();
        Screen.SetSize(1280, 720);
        Input.state = new InputState();
        Rand.Reseed(options.Seed);
        App.Reset(options.Platform);
        Scenes = new SceneManager(this);
    }

    /// <summary>A host for tests and benchmarks: no window, no audio device, log kept in memory only.</summary>
    public static GameHost CreateHeadless(int seed = 1) => new(new HostOptions { Seed = seed, LogSink = null });

    public void AddSystem(IEngineSystem system, int order = 0)
    {
        systems.Add((system, order));
        systems.Sort((a, b) => a.order.CompareTo(b.order));
        systemOrder = systems.ToArray();
    }

    public T GetSystem<T>() where T : class, IEngineSystem
    {
        foreach (var (s, _) in systems)
            if (s is T t) return t;
        return null;
    }

    public int LiveBehaviourCount => updates.Count;
    public int PendingDelayedCalls => DelayedCalls.PendingCount;
    public int RunningRoutines => Routines.ActiveCount;

    /// <summary>Steps <paramref name="frames"/> headless frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunFrame(HeadlessFrame);
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / HeadlessFrame - 1e-4f));

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    public void RunFrame(float realDelta)
    {
        long began = System.Diagnostics.Stopwatch.GetTimestamp();
        current = this;
        realDelta = Math.Max(0f, realDelta);
        Time.UnscaledDeltaTime = realDelta;
        Time.RealNow += realDelta;
        float dt = Math.Min(realDelta, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = dt;
        smoothDelta += (dt - smoothDelta) * 0.2f;
        Time.SmoothDeltaTime = smoothDelta;
        Time.Now += dt;
        Time.FrameCount++;

        Input.state.Latch();
        foreach (var (s, _) in systemOrder) { long a = AllocationProbe.Begin(); s.FrameStart(); AllocationProbe.End(a, "frame start", s.GetType()); }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        probePart = "first frame";
        RunStarts();
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        probePart = "physics step";
        RunPhysics(dt);
        foreach (var (s, _) in systemOrder) { long a = AllocationProbe.Begin(); s.BeforeUpdate(); AllocationProbe.End(a, "before update", s.GetType()); }
        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();

        Time.DeltaTime = dt;
        probePart = "update";
        for (int i = 0; i < updates.count; i++)
        {
            var b = updates.items[i];
            if (b is null || !b.started || !b.live) continue;
            SafeCall(b, static x => x.OnUpdate());
        }
        updates.Compact();

        probePart = "routine";
        long r0 = AllocationProbe.Begin();
        Routines.ResumeDue();
        AllocationProbe.End(r0, "all routines", typeof(RoutineScheduler));
        probePart = "delayed call";
        long c0 = AllocationProbe.Begin();
        DelayedCalls.RunDue();
        AllocationProbe.End(c0, "all delayed calls", typeof(DelayedCallQueue));
        foreach (var (s, _) in systemOrder) { long a = AllocationProbe.Begin(); s.AfterUpdate(); AllocationProbe.End(a, "after update", s.GetType()); }
        probePart = "late update";

        for (int i = 0; i < lateUpdates.count; i++)
        {
            var b = lateUpdates.items[i];
            if (b is null || !b.started || !b.live) continue;
            SafeCall(b, static x => x.OnLateUpdate());
        }
        lateUpdates.Compact();
        foreach (var (s, _) in systemOrder) { long a = AllocationProbe.Begin(); s.AfterLateUpdate(); AllocationProbe.End(a, "after late update", s.GetType()); }
        long t3 = System.Diagnostics.Stopwatch.GetTimestamp();

        probePart = "destroy";
        long d0 = AllocationProbe.Begin();
        RunDestroys();
        AllocationProbe.End(d0, "destroy", typeof(GameHost));

        probePart = "legacy gui";
        InLegacyGui = true;
        for (int i = 0; i < legacyGui.count; i++)
        {
            var b = legacyGui.items[i];
            if (b is null || !b.started || !b.live) continue;
            SafeCall(b, static x => x.OnLegacyGui());
        }
        legacyGui.Compact();
        InLegacyGui = false;

        long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        probePart = "scene switch";
        long e0 = AllocationProbe.Begin();
        Scenes.EndOfFrame();
        AllocationProbe.End(e0, "scene switch", typeof(SceneManager));
        long t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        foreach (var (s, _) in systemOrder) { long a = AllocationProbe.Begin(); s.EndOfFrame(); AllocationProbe.End(a, "end of frame", s.GetType()); }
        probePart = "between frames";
        Input.state.EndFrame();
        long end = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrameLogicSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(began, end).TotalSeconds;
        LastFrameParts = new FrameParts(
            Seconds(began, t0), Seconds(t0, t1), Seconds(t1, t2), Seconds(t2, t3), Seconds(t3, t4), Seconds(t4, t5), Seconds(t5, end));
    }

    static double Seconds(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to).TotalSeconds;

    /// <summary>Real seconds the last <see cref="RunFrame"/> took (everything but the drawing), for load and frame reports.</summary>
    public double LastFrameLogicSeconds { get; private set; }

    /// <summary>Where the last frame's logic time went, for load and frame reports.</summary>
    public FrameParts LastFrameParts { get; private set; }

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        startBatch.Clear();
        startBatch.AddRange(startQueue);
        startQueue.Clear();
        foreach (var b in startBatch)
        {
            if (b.started || !b.live || b.destroyed) continue;
            b.started = true;
            SafeCall(b, static x => x.OnStart());
        }
    }

    void RunPhysics(float dt)
    {
        physicsAccumulator += dt;
        float step = Time.FixedDeltaTime;
        if (step <= 0f) { physicsAccumulator = 0; return; }
        int steps = 0;
        Time.InPhysicsStep = true;
        while (physicsAccumulator >= step - 1e-7 && steps < 64)
        {
            physicsAccumulator -= step;
            steps++;
            Time.DeltaTime = step;
            for (int i = 0; i < physicsSteps.count; i++)
            {
                var b = physicsSteps.items[i];
                if (b is null || !b.started || !b.live) continue;
                SafeCall(b, static x => x.OnPhysicsStep());
            }
            physicsSteps.Compact();
            foreach (var (s, _) in systemOrder) { long a = AllocationProbe.Begin(); s.PhysicsStep(step); AllocationProbe.End(a, "physics step", s.GetType()); }
            probePart = "routine";
            Routines.ResumeAfterPhysicsStep();
            probePart = "physics step";
            step = Time.FixedDeltaTime;
            if (step <= 0f) break;
        }
        // A long hitch drops the backlog instead of spiralling.
        if (steps >= 64) physicsAccumulator = 0;
        Time.InPhysicsStep = false;
        PhysicsStepsLastFrame = steps;
    }

    public int PhysicsStepsLastFrame { get; private set; }

    internal void Enroll(Behaviour b)
    {
        var t = b.typeInfo;
        if (t.Update) updates.Add(b);
        if (t.LateUpdate) lateUpdates.Add(b);
        if (t.PhysicsStep) physicsSteps.Add(b);
        if (t.LegacyGui) legacyGui.Add(b);
        if (!b.started) startQueue.Add(b);
    }

    internal void Unenroll(Behaviour b)
    {
        updates.Remove(b);
        lateUpdates.Remove(b);
        physicsSteps.Remove(b);
        legacyGui.Remove(b);
    }

    internal void QueueDestroy(SceneObject o, Component c, float delay)
    {
        if (delay > 0f) delayedDestroys.Enqueue((o, c), Time.Now + delay);
        else destroyQueue.Add((o, c));
        if (o != null && delay <= 0f) o.destroyQueued = true;
    }

    void RunDestroys()
    {
        while (delayedDestroys.TryPeek(out var e, out var at) && at <= Time.Now)
        {
            delayedDestroys.Dequeue();
            destroyQueue.Add(e);
        }
        if (destroyQueue.Count == 0) return;
        // Destroy callbacks may queue more; keep going until the queue is empty.
        for (int i = 0; i < destroyQueue.Count; i++)
        {
            var (o, c) = destroyQueue[i];
            if (o is not null) SceneObject.DestroyNow(o);
            else if (c is not null && c.owner is not null && !c.destroyed) SceneObject.DestroyComponentNow(c);
        }
        destroyQueue.Clear();
    }

    internal void OnSceneStarting(Scene scene)
    {
        Time.sceneStart = Time.Now;
        physicsAccumulator = 0;
    }

    internal void OnSceneUnloading(Scene scene)
    {
        foreach (var (s, _) in systemOrder) s.SceneUnloading(scene);
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        // Objects of the old scene are gone already; queued destroys of them have nothing left to do.
        destroyQueue.RemoveAll(e => e.o is not null ? e.o.destroyed : e.c.destroyed);
        // Nor have timed destroys of them, and the queue would hold the old scene until their time came.
        if (delayedDestroys.Count == 0) return;
        var waiting = delayedDestroys.UnorderedItems.Where(x => !(x.Element.o is not null ? x.Element.o.destroyed : x.Element.c.destroyed)).ToList();
        delayedDestroys.Clear();
        foreach (var (element, at) in waiting) delayedDestroys.Enqueue(element, at);
    }

    internal void NotifySceneLoaded(Scene scene)
    {
        foreach (var (s, _) in systemOrder) s.SceneLoaded(scene);
    }

    /// <summary>Ends the run: systems shut down (the store flushes, devices close).</summary>
    public void Shutdown()
    {
        foreach (var (s, _) in systemOrder) s.Shutdown();
    }

    /// <summary>Runs a behaviour callback; a failure is logged with its object and the frame goes on.</summary>
    internal void SafeCall(Behaviour b, Action<Behaviour> call)
    {
        long a = AllocationProbe.Begin();
        try { call(b); }
        catch (Exception e)
        {
            Log.Error($"{b.GetType().Name} on '{b.SceneObject?.Name}' failed: {e}");
        }
        AllocationProbe.End(a, probePart, b.GetType());
    }

    // The part of the frame running now, for the allocation probe's tallies.
    string probePart = "between frames";
}

/// <summary>
/// Real seconds of the parts of one frame: input and the systems' frame start; first-frame calls; physics steps (with
/// the systems' before-update); every-frame calls, routines and after-frame calls; destroys and legacy interface calls;
/// the scene switch or the background load's slice; the systems' end of frame.
/// </summary>
public readonly record struct FrameParts(double Input, double Starts, double Physics, double Updates, double Gui, double SceneLoad, double EndOfFrame);

/// <summary>Behaviours that get one lifecycle call, in the order they became live; holes are squeezed out after each pass.</summary>
internal sealed class BehaviourList
{
    readonly int kind;
    internal Behaviour[] items = new Behaviour[64];
    internal int count;
    int holes;

    public BehaviourList(int kind) => this.kind = kind;

    public int Count => count - holes;

    public void Add(Behaviour b)
    {
        if (b.slots[kind] >= 0) return;
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        b.slots[kind] = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        int i = b.slots[kind];
        if (i < 0) return;
        items[i] = null;
        b.slots[kind] = -1;
        holes++;
    }

    public void Compact()
    {
        if (holes == 0) return;
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            items[w] = b;
            b.slots[kind] = w;
            w++;
        }
        Array.Clear(items, w, count - w);
        count = w;
        holes = 0;
    }
}

/// <summary>
/// The one <typeparamref name="T"/> system of the running host, installed on first use and remembered, so
/// hot paths asking for it every frame pay one reference comparison.
/// </summary>
public static class HostSystem<T> where T : class, IEngineSystem
{
    static T cached;
    static GameHost cachedHost;

    /// <param name="install">Makes and adds the system when the host has none yet.</param>
    public static T Get(Func<GameHost, T> install)
    {
        var host = GameHost.Current;
        if (ReferenceEquals(host, cachedHost) && cached != null) return cached;
        var sys = host.GetSystem<T>() ?? install(host);
        cachedHost = host;
        cached = sys;
        return sys;
    }
}
