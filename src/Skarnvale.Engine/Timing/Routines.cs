using System.Collections;

namespace Skarnvale.Engine;

/// <summary>Yield this to wait seconds of game time (stalls while the time scale is 0).</summary>
public sealed class WaitSeconds
{
    /// <summary>Read when the wait is yielded, so a routine may keep one and change it between yields.</summary>
    public float Seconds;
    public WaitSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this to wait seconds of real time (runs while the game is frozen).</summary>
public sealed class WaitRealSeconds
{
    public float Seconds;
    public WaitRealSeconds(float seconds) => Seconds = seconds;
}

/// <summary>Yield this to resume right after the next physics step.</summary>
public sealed class WaitPhysicsStep
{
    public static readonly WaitPhysicsStep Instance = new();
}

/// <summary>Yield this to resume once a condition holds (checked each frame).</summary>
public sealed class WaitUntil
{
    public readonly Func<bool> Condition;
    public WaitUntil(Func<bool> condition) => Condition = condition;
}

/// <summary>
/// Short names for the waits: <c>yield return Wait.Seconds(0.5f)</c>. The timed waits hand out one shared object each,
/// refilled on every call: the scheduler reads it the moment it is yielded, so a routine waiting again and again makes
/// no garbage. Yield it at once; a routine that keeps a wait to yield later makes its own (<c>new WaitSeconds(s)</c>).
/// </summary>
public static class Wait
{
    // One per thread: hosts stepped side by side (tests, tools) must not refill each other's wait mid-yield.
    [ThreadStatic] static WaitSeconds sharedSeconds;
    [ThreadStatic] static WaitRealSeconds sharedRealSeconds;

    public static WaitSeconds Seconds(float s)
    {
        var w = sharedSeconds ??= new WaitSeconds(0f);
        w.Seconds = s;
        return w;
    }

    public static WaitRealSeconds RealSeconds(float s)
    {
        var w = sharedRealSeconds ??= new WaitRealSeconds(0f);
        w.Seconds = s;
        return w;
    }

    public static WaitPhysicsStep PhysicsStep => WaitPhysicsStep.Instance;
    public static object NextFrame => null;
    public static WaitUntil Until(Func<bool> c) => new(c);
}

/// <summary>A running resumable sequence. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal readonly Behaviour owner;
    internal readonly string name;
    // The running sequence and, only once one yields another, the ones it waits under: most routines never nest,
    // so they make no stack.
    internal IEnumerator top;
    Stack<IEnumerator> below;
    internal WaitKind waiting;
    internal double wakeAt;
    internal Func<bool> until;
    internal Routine waitingFor;
    internal List<(Routine r, int v)> waiters;
    internal int version;

    internal Routine(Behaviour owner, IEnumerator body, string name)
    {
        this.owner = owner;
        this.name = name;
        top = body;
    }

    internal void Push(IEnumerator nested)
    {
        (below ??= new Stack<IEnumerator>()).Push(top);
        top = nested;
    }

    internal void Pop() => top = below != null && below.Count > 0 ? below.Pop() : null;

    internal void Clear()
    {
        top = null;
        below?.Clear();
    }

    public bool IsDone { get; internal set; }
    public string Name => name;
}

internal enum WaitKind { None, Frame, GameTime, RealTime, PhysicsStep, Until, Routine }

/// <summary>
/// Runs routines. Waits on game time and real time sit in heaps ordered by wake time, so thousands of
/// sleeping routines cost nothing until they are due.
/// </summary>
internal sealed class RoutineScheduler
{
    // Waiting routines with the version they waited at: a record stopped and started again (Restart) leaves its
    // old entries behind, and those must not wake it.
    readonly List<(Routine r, int v)> frameWaiters = new();
    readonly List<(Routine r, int v)> physicsWaiters = new();
    readonly List<(Routine r, int v)> untilWaiters = new();
    readonly PriorityQueue<(Routine r, int v), double> gameHeap = new();
    readonly PriorityQueue<(Routine r, int v), double> realHeap = new();
    readonly List<(Routine r, int v)> scratch = new();
    readonly Dictionary<Behaviour, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);

    public int ActiveCount { get; private set; }

    public Routine Start(Behaviour owner, IEnumerator body, string name)
    {
        if (body == null) return null;
        if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"routine {name ?? "(anonymous)"} not started: '{owner.SceneObject?.Name}' is inactive");
            return null;
        }
        var r = new Routine(owner, body, name);
        Enrol(r);
        Advance(r);
        return r;
    }

    /// <summary>Stops <paramref name="previous"/> if it still runs and starts <paramref name="body"/> in its record,
    /// so a behaviour that keeps restarting one sequence (a turn, a volley) makes no garbage for it. A record of
    /// another behaviour, or of one started by name, is left alone and a new one is made.</summary>
    public Routine Restart(Behaviour owner, Routine previous, IEnumerator body)
    {
        if (previous == null || previous.owner != owner || previous.name != null) { Stop(previous); return Start(owner, body, null); }
        Stop(previous);
        if (body == null) return null;
        if (owner.destroyed || !owner.SceneObject.ActiveInHierarchy) return Start(owner, body, null);
        previous.IsDone = false;
        previous.top = body;
        previous.until = null;
        previous.waitingFor = null;
        Enrol(previous);
        Advance(previous);
        return previous;
    }

    void Enrol(Routine r)
    {
        var owner = r.owner;
        if (!byOwner.TryGetValue(owner, out var list)) byOwner[owner] = list = new List<Routine>(2);
        list.Add(r);
        owner.routineCount++;
        ActiveCount++;
    }

    public void Stop(Routine r)
    {
        if (r == null || r.IsDone) return;
        Finish(r);
    }

    public void StopByName(Behaviour owner, string name)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        // A snapshot: finishing one wakes its waiters, which may start or stop others of the same owner.
        var copy = ScratchList<Routine>.Rent(list);
        try
        {
            foreach (var r in copy)
                if (r.name == name) Finish(r);
        }
        finally { ScratchList<Routine>.Return(copy); }
    }

    /// <summary>Stops every routine of <paramref name="owner"/>. With <paramref name="forget"/> (the owner is going)
    /// its list goes too; else the empty list stays for its next routines, so an object switched off and on again
    /// (a pooled copy) makes no garbage for them.</summary>
    public void StopAll(Behaviour owner, bool forget = false)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return;
        var copy = ScratchList<Routine>.Rent(list);
        try { foreach (var r in copy) Finish(r); }
        finally { ScratchList<Routine>.Return(copy); }
        if (forget) byOwner.Remove(owner);
    }

    public bool IsRunning(Behaviour owner, string name)
    {
        if (!byOwner.TryGetValue(owner, out var list)) return false;
        foreach (var r in list)
            if (r.name == name && !r.IsDone) return true;
        return false;
    }

    void Finish(Routine r)
    {
        if (r.IsDone) return;
        r.IsDone = true;
        r.version++;
        r.waiting = WaitKind.None;
        r.Clear();
        ActiveCount--;
        // The owner's list stays, empty, for its next routine; it goes with StopAll (on disabling or destroying).
        if (byOwner.TryGetValue(r.owner, out var list)) list.Remove(r);
        r.owner.routineCount--;
        if (r.waiters != null)
        {
            var ws = r.waiters;
            r.waiters = null;
            foreach (var (w, v) in ws)
                if (!w.IsDone && w.version == v && w.waiting == WaitKind.Routine && w.waitingFor == r) Advance(w);
        }
    }

    /// <summary>Steps the routine until it yields a wait or ends.</summary>
    void Advance(Routine r)
    {
        r.waiting = WaitKind.None;
        r.version++;
        while (r.top != null)
        {
            var it = r.top;
            bool more;
            long a = AllocationProbe.Begin();
            try { more = it.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"routine {r.name ?? "(anonymous)"} of {r.owner.GetType().Name} on '{r.owner.SceneObject?.Name}' failed: {e}");
                Finish(r);
                return;
            }
            AllocationProbe.End(a, "routine", it.GetType());
            if (r.IsDone) return; // stopped itself
            if (!more) { r.Pop(); continue; }
            var y = it.Current;
            switch (y)
            {
                case null:
                    r.waiting = WaitKind.Frame; frameWaiters.Add((r, r.version)); return;
                case WaitSeconds ws:
                    r.waiting = WaitKind.GameTime; r.wakeAt = Time.Now + ws.Seconds; gameHeap.Enqueue((r, r.version), r.wakeAt); return;
                case WaitRealSeconds wr:
                    r.waiting = WaitKind.RealTime; r.wakeAt = Time.RealNow + wr.Seconds; realHeap.Enqueue((r, r.version), r.wakeAt); return;
                case WaitPhysicsStep:
                    r.waiting = WaitKind.PhysicsStep; physicsWaiters.Add((r, r.version)); return;
                case WaitUntil wu:
                    if (wu.Condition()) continue;
                    r.waiting = WaitKind.Until; r.until = wu.Condition; untilWaiters.Add((r, r.version)); return;
                case Routine other:
                    if (other.IsDone) continue;
                    r.waiting = WaitKind.Routine; r.waitingFor = other;
                    (other.waiters ??= new List<(Routine, int)>()).Add((r, r.version));
                    return;
                case IEnumerator nested:
                    r.Push(nested); continue;
                default:
                    // Anything else reads as "next frame".
                    r.waiting = WaitKind.Frame; frameWaiters.Add((r, r.version)); return;
            }
        }
        Finish(r);
    }

    /// <summary>Resumes routines whose frame, game-time, real-time or condition wait is over.</summary>
    public void ResumeDue()
    {
        scratch.Clear();
        scratch.AddRange(frameWaiters);
        frameWaiters.Clear();
        foreach (var (r, v) in scratch)
            if (!r.IsDone && r.version == v && r.waiting == WaitKind.Frame) Advance(r);

        ResumeHeap(gameHeap, Time.Now, WaitKind.GameTime);
        ResumeHeap(realHeap, Time.RealNow, WaitKind.RealTime);

        if (untilWaiters.Count > 0)
        {
            scratch.Clear();
            scratch.AddRange(untilWaiters);
            untilWaiters.Clear();
            foreach (var (r, v) in scratch)
            {
                if (r.IsDone || r.version != v || r.waiting != WaitKind.Until) continue;
                bool ok;
                try { ok = r.until(); } catch (Exception e) { Log.Error($"routine condition failed: {e.Message}"); Finish(r); continue; }
                if (ok) Advance(r); else untilWaiters.Add((r, v));
            }
        }
    }

    void ResumeHeap(PriorityQueue<(Routine r, int v), double> heap, double now, WaitKind kind)
    {
        scratch.Clear();
        while (heap.TryPeek(out var e, out var at) && at <= now)
        {
            heap.Dequeue();
            if (!e.r.IsDone && e.r.version == e.v && e.r.waiting == kind) scratch.Add(e);
        }
        foreach (var (r, v) in scratch)
            if (!r.IsDone && r.version == v && r.waiting == kind) Advance(r);
    }

    public void ResumeAfterPhysicsStep()
    {
        if (physicsWaiters.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(physicsWaiters);
        physicsWaiters.Clear();
        foreach (var (r, v) in scratch)
            if (!r.IsDone && r.version == v && r.waiting == WaitKind.PhysicsStep) Advance(r);
    }
}
