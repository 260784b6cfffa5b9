using System.Collections.Concurrent;

namespace Skarnvale.Content;

/// <summary>
/// Content made once per key and then shared. The first thread to ask for a key makes it while others asking for
/// the same key wait; different keys are made side by side, so a loader's workers can paint several textures at
/// once. A make that throws leaves nothing behind, and the next ask tries again.
/// </summary>
internal sealed class MadeOnce<TKey, TValue>
{
    readonly ConcurrentDictionary<TKey, Lazy<TValue>> made = new();

    public TValue Get(TKey key, Func<TKey, TValue> make)
    {
        var once = made.GetOrAdd(key, k => new Lazy<TValue>(() => make(k), LazyThreadSafetyMode.ExecutionAndPublication));
        try { return once.Value; }
        catch
        {
            made.TryRemove(new KeyValuePair<TKey, Lazy<TValue>>(key, once));
            throw;
        }
    }
}
