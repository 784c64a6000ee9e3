namespace Nursery.Engine;

/// <summary>
/// Lists of engine objects searched by reference from the end: what leaves a list is usually what
/// joined it last (pooled objects parked and taken again), and reference checks skip the objects'
/// own equality, which treats every destroyed object as equal to null.
/// </summary>
internal static class RefLists
{
    public static int LastIndexOf<T>(List<T> list, T item) where T : class
    {
        for (int i = list.Count - 1; i >= 0; i--)
            if (ReferenceEquals(list[i], item)) return i;
        return -1;
    }

    /// <summary>Removes <paramref name="item"/> keeping the order of the rest; false when absent.</summary>
    public static bool Remove<T>(List<T> list, T item) where T : class
    {
        int i = LastIndexOf(list, item);
        if (i < 0) return false;
        list.RemoveAt(i);
        return true;
    }
}
