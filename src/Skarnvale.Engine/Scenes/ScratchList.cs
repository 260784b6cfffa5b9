namespace Skarnvale.Engine;

/// <summary>
/// Reused lists for taking a snapshot of a list that callbacks may change while it is walked (a routine's waiters,
/// a dying object's children). Rented lists nest (a callback may rent another), and each goes back cleared.
/// Frame thread only.
/// </summary>
internal static class ScratchList<T>
{
    static readonly Stack<List<T>> free = new();

    public static List<T> Rent(List<T> copyOf)
    {
        var list = free.Count > 0 ? free.Pop() : new List<T>(Math.Max(4, copyOf.Count));
        list.AddRange(copyOf);
        return list;
    }

    public static void Return(List<T> list)
    {
        list.Clear();
        free.Push(list);
    }
}
