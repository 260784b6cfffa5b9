namespace Skarnvale.Engine;

/// <summary>
/// The one owner of the game clock's speed. Every source that wants the clock slowed or stopped holds a request
/// under its own key (a pause reason, a slow-motion source); the scale is derived from the set, so sources never
/// undo one another and release in any order.
/// <list type="bullet">
/// <item>Scale: the lowest value requested, or 1 when nothing is requested. A pause is a request of 0, so any
/// pause stops the clock; among slow-motion sources the slowest wins (values never multiply, so two sources at
/// 0.5 stay at 0.5).</item>
/// <item>Physics step: <see cref="Time.DefaultFixedDeltaTime"/> × the lowest value above 0 (1 when none). A pause
/// therefore leaves the step where the slow motion put it, and the step is never 0.</item>
/// </list>
/// Requests outlive scene loads; whoever leaves a mission clears them with <see cref="ReleaseAll"/>.
/// </summary>
public static class TimeScale
{
    // Few sources at any time (a handful of pause reasons and slow-motion sources); a list keeps the walk cheap
    // and the frame free of allocation.
    static readonly List<(string key, float value)> requests = new();

    /// <summary>The clock's speed now: 0 paused, 1 normal, between slowed.</summary>
    public static float Current { get; private set; } = 1f;

    /// <summary>What the physics step is multiplied by: the slowest running request, pauses aside.</summary>
    public static float StepFactor { get; private set; } = 1f;

    /// <summary>Number of requests held.</summary>
    public static int Count => requests.Count;

    /// <summary>
    /// Holds (or moves) the request of <paramref name="key"/> at <paramref name="value"/>. Negative or NaN values
    /// count as 0 (a pause).
    /// </summary>
    public static void Request(string key, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        if (value < 0f || float.IsNaN(value)) value = 0f;
        int i = IndexOf(key);
        if (i >= 0)
        {
            if (requests[i].value == value) return;
            requests[i] = (key, value);
        }
        else requests.Add((key, value));
        Derive();
    }

    /// <summary>Drops the request of <paramref name="key"/>; releasing a key that holds nothing does nothing.</summary>
    public static void Release(string key)
    {
        int i = IndexOf(key);
        if (i < 0) return;
        requests.RemoveAt(i);
        Derive();
    }

    /// <summary>Stops the clock for <paramref name="reason"/> (a request of 0).</summary>
    public static void Pause(string reason) => Request(reason, 0f);

    /// <summary>Lifts the pause of <paramref name="reason"/>; the clock runs again once no other request stops it.</summary>
    public static void Resume(string reason) => Release(reason);

    /// <summary>Whether <paramref name="key"/> holds a request.</summary>
    public static bool IsHeld(string key) => IndexOf(key) >= 0;

    /// <summary>The value <paramref name="key"/> requests, if it holds one.</summary>
    public static bool TryGet(string key, out float value)
    {
        int i = IndexOf(key);
        value = i >= 0 ? requests[i].value : 1f;
        return i >= 0;
    }

    /// <summary>Drops every request: the clock runs at 1 (leaving or restarting a mission).</summary>
    public static void ReleaseAll()
    {
        requests.Clear();
        Derive();
    }

    internal static void Reset() => ReleaseAll();

    static int IndexOf(string key)
    {
        for (int i = 0; i < requests.Count; i++)
            if (string.Equals(requests[i].key, key, StringComparison.Ordinal)) return i;
        return -1;
    }

    static void Derive()
    {
        float scale = 1f, step = 1f;
        bool any = false, anyRunning = false;
        foreach (var (_, v) in requests)
        {
            if (!any || v < scale) scale = v;
            any = true;
            if (v > 0f && (!anyRunning || v < step)) { step = v; anyRunning = true; }
        }
        Current = any ? scale : 1f;
        StepFactor = anyRunning ? step : 1f;
    }
}
