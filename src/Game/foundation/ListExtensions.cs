using Engine;

/// <summary>Double-ended-queue style operations on any indexable list.</summary>
public static class ListExtensions
{
    public static bool Empty<T>(this IList<T> self) => self.Count == 0;

    /// <summary>Element 0; an empty list raises an argument-out-of-range error.</summary>
    public static T Front<T>(this IList<T> self) => self[CheckIndex(self, 0)];

    /// <summary>The last element; an empty list raises an argument-out-of-range error.</summary>
    public static T Last<T>(this IList<T> self) => self[CheckIndex(self, self.Count - 1)];

    /// <summary>Removes element 0 and returns it.</summary>
    public static T Shift<T>(this IList<T> self)
    {
        var item = self[CheckIndex(self, 0)];
        self.RemoveAt(0);
        return item;
    }

    /// <summary>Removes the last element and returns it.</summary>
    public static T Pop<T>(this IList<T> self)
    {
        int last = CheckIndex(self, self.Count - 1);
        var item = self[last];
        self.RemoveAt(last);
        return item;
    }

    /// <summary>Inserts <paramref name="item"/> at index 0.</summary>
    public static void Unshift<T>(this IList<T> self, T item) => self.Insert(0, item);

    /// <summary>Shuffles in place: each position in turn is swapped with a position drawn from the whole list.</summary>
    public static void Shuffle<T>(this IList<T> list)
    {
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            int j = EngineRandom.Range(0, count);
            var tmp = list[i];
            list[i] = list[j];
            list[j] = tmp;
        }
    }

    /// <summary>An element at a random index; an empty list raises an argument-out-of-range error.</summary>
    public static T RandomOne<T>(this IList<T> self)
    {
        CheckIndex(self, 0);
        return self[EngineRandom.Range(0, self.Count)];
    }

    // Arrays raise a different error for a bad index; every list raises the same one here.
    private static int CheckIndex<T>(IList<T> self, int index)
    {
        ArgumentNullException.ThrowIfNull(self);
        if ((uint)index >= (uint)self.Count)
            throw new ArgumentOutOfRangeException(nameof(self), $"The list is empty (index {index}, count {self.Count})");
        return index;
    }
}
