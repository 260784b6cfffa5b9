namespace Skarnvale.Engine;

internal sealed class DelayedCall
{
    public Behaviour owner;
    public string method;
    public double due;
    public float rate; // < 0: once
    public bool cancelled;
}

/// <summary>
/// Operations called by name after a delay of game time, once or repeating. Pending calls sit in a heap
/// ordered by due time; cancelling marks them, and they are dropped when they surface.
/// </summary>
internal sealed class DelayedCallQueue
{
    readonly PriorityQueue<DelayedCall, double> heap = new();
    readonly List<DelayedCall> due = new();

    public int PendingCount { get; private set; }

    public void Schedule(Behaviour owner, string method, float delay, float rate)
    {
        if (owner.destroyed) return;
        if (!NameCalls.HasOperation(owner.GetType(), method))
        {
            Log.Error($"{owner.GetType().Name} has no operation '{method}' to call later");
            return;
        }
        var c = new DelayedCall { owner = owner, method = method, due = Time.Now + Math.Max(0f, delay), rate = rate };
        (owner.pendingCalls ??= new List<DelayedCall>(2)).Add(c);
        heap.Enqueue(c, c.due);
        PendingCount++;
    }

    public void Cancel(Behaviour owner, string method)
    {
        var list = owner.pendingCalls;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var c = list[i];
            if (method != null && c.method != method) continue;
            c.cancelled = true;
            // The mark stays in the heap until its time; the behaviour (and its scene) need not stay with it.
            c.owner = null;
            list.RemoveAt(i);
            PendingCount--;
        }
    }

    public bool IsPending(Behaviour owner, string method)
    {
        var list = owner.pendingCalls;
        if (list == null) return false;
        if (method == null) return list.Count > 0;
        foreach (var c in list)
            if (c.method == method) return true;
        return false;
    }

    /// <summary>Fires every call that is due; a repeating one is put back for its next time.</summary>
    public void RunDue()
    {
        double now = Time.Now;
        due.Clear();
        while (heap.TryPeek(out var c, out var at) && at <= now)
        {
            heap.Dequeue();
            if (!c.cancelled) due.Add(c);
        }
        foreach (var c in due)
        {
            if (c.cancelled || c.owner.destroyed) continue;
            if (c.rate >= 0f)
            {
                // Repeat from the time it was due, so the cadence does not drift with frame length.
                c.due += Math.Max(c.rate, 1e-4f);
                if (c.due <= now) c.due = now + Math.Max(c.rate, 1e-4f);
                heap.Enqueue(c, c.due);
            }
            else
            {
                c.cancelled = true;
                c.owner.pendingCalls?.Remove(c);
                PendingCount--;
            }
            long a = AllocationProbe.Begin();
            NameCalls.CallOperation(c.owner, c.method, null);
            AllocationProbe.End(a, "delayed call", c.owner.GetType());
        }
        due.Clear();
    }
}
