using System.Runtime.InteropServices;

namespace Skarnvale.Engine;

/// <summary>
/// Tells which part of the frame allocated what on the frame thread: when switched on, the host adds the bytes each
/// behaviour callback, routine step, delayed call and system hook allocated to a tally under its part of the frame and
/// its type. Off (the default) it costs a flag test per call. Benchmarks switch it on to find garbage in a frame that
/// should make none; the tallies have room made beforehand, so keeping them allocates nothing.
/// </summary>
public static class AllocationProbe
{
    /// <summary>Whether calls are tallied.</summary>
    public static bool Enabled;

    /// <summary>Whether tallies wait for <see cref="Keep"/> or <see cref="Drop"/> (a frame judged only once it is over).</summary>
    public static bool Batched;

    // Made on first use with room for every part and type a mission has, so tallying a new one adds nothing to what
    // is being measured (and a game that never switches the probe on never makes them).
    static Dictionary<(string part, Type type), Tally> tallies, pending;

    static void Make()
    {
        tallies ??= new(2048);
        pending ??= new(2048);
    }

    /// <summary>Bytes and calls tallied under one part of the frame and one type.</summary>
    public struct Tally
    {
        public long Bytes;
        /// <summary>Calls that allocated anything.</summary>
        public int Allocating;
    }

    /// <summary>The frame thread's allocation count before a call (0 when off).</summary>
    public static long Begin() => Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;

    /// <summary>Adds what was allocated since <paramref name="from"/> to the tally of <paramref name="part"/> and <paramref name="type"/>.</summary>
    public static void End(long from, string part, Type type)
    {
        if (!Enabled || from == 0) return;   // switched on during the call
        long bytes = GC.GetAllocatedBytesForCurrentThread() - from;
        if (bytes <= 0) return;
        Make();
        ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(Batched ? pending : tallies, (part, type), out _);
        t.Bytes += bytes;
        t.Allocating++;
    }

    /// <summary>Adds the batch waiting since the last <see cref="Keep"/> or <see cref="Drop"/> to the tallies.</summary>
    public static void Keep()
    {
        Make();
        foreach (var (key, p) in pending)
        {
            ref var t = ref CollectionsMarshal.GetValueRefOrAddDefault(tallies, key, out _);
            t.Bytes += p.Bytes;
            t.Allocating += p.Allocating;
        }
        pending.Clear();
    }

    /// <summary>Forgets the batch waiting since the last <see cref="Keep"/> or <see cref="Drop"/>.</summary>
    public static void Drop() => pending?.Clear();

    /// <summary>Forgets everything tallied so far (the warm-up, say).</summary>
    public static void Reset()
    {
        Make();
        tallies.Clear();
        pending.Clear();
    }

    /// <summary>What was tallied, most bytes first.</summary>
    public static List<(string part, Type type, Tally tally)> Snapshot()
    {
        Make();
        var list = new List<(string, Type, Tally)>(tallies.Count);
        foreach (var (key, t) in tallies) list.Add((key.part, key.type, t));
        list.Sort((a, b) => b.Item3.Bytes.CompareTo(a.Item3.Bytes));
        return list;
    }
}
