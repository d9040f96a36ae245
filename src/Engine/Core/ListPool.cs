namespace Engine;

/// <summary>Lists lent out for the span of one call and given back at its end, so per-frame code that needs a snapshot
/// or a scratch list (including nested calls of the same code) allocates nothing once the pool has its lists. One pool
/// per thread, like the worlds.</summary>
internal static class ListPool<T>
{
    [ThreadStatic] private static Stack<List<T>>? _free;

    public static List<T> Rent()
    {
        var free = _free;
        return free is { Count: > 0 } ? free.Pop() : new List<T>();
    }

    /// <summary>Gives the list back (emptied: it keeps no references).</summary>
    public static void Return(List<T> list)
    {
        list.Clear();
        (_free ??= new Stack<List<T>>()).Push(list);
    }

    /// <summary>A copy of <paramref name="items"/> to walk while the original may change; give it back with <see cref="Return"/>.</summary>
    public static List<T> Snapshot(ListView<T> items)
    {
        var list = Rent();
        for (int i = 0; i < items.Count; i++) list.Add(items[i]);
        return list;
    }
}
