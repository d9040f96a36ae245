using Engine;

namespace LumoLib;

/// <summary>Reflection over enumerations, by their whole-number values.</summary>
public static class UtilEnum
{
    // Orders the candidates of Random; the pick itself comes from the engine's generator.
    private static readonly System.Random mRandom = new(Environment.TickCount);

    /// <summary>Number of entries declared (members sharing a value each count).</summary>
    public static int GetLength<T>() where T : struct, Enum => Enum.GetNames<T>().Length;

    /// <summary>The value <paramref name="i"/> as a <typeparamref name="T"/>, declared or not.</summary>
    public static T Cast<T>(int i) where T : struct, Enum => (T)Enum.ToObject(typeof(T), i);

    /// <summary>True when <typeparamref name="T"/> declares a member of value <paramref name="i"/>.
    /// Raises an argument error when the enumeration is not based on a 32-bit integer.</summary>
    public static bool Exist<T>(int i) where T : struct, Enum
    {
        if (Enum.GetUnderlyingType(typeof(T)) != typeof(int))
            throw new ArgumentException($"{typeof(T).Name} is not based on a 32-bit integer", nameof(T));
        return Enum.IsDefined(typeof(T), i);
    }

    /// <summary>The members of values <paramref name="startIndex"/>, +1, … up to the first value not declared.</summary>
    public static List<T> GetList<T>(int startIndex = 0) where T : struct, Enum
    {
        var list = new List<T>();
        for (long i = startIndex; i <= int.MaxValue && Exist<T>((int)i); i++) list.Add(Cast<T>((int)i));
        return list;
    }

    public static T Random<T>() where T : struct, Enum => Random<T>(0);

    /// <summary>A random member. <paramref name="start"/> leaves out the lowest <paramref name="start"/> declared
    /// values (1: the lowest one). Raises an argument-out-of-range error when nothing is left.</summary>
    public static T Random<T>(int start) where T : struct, Enum
    {
        var values = Enum.GetValues<T>().OrderBy(static v => Convert.ToInt64(v)).ToList();
        if (start > 0) values.RemoveRange(0, Math.Min(start, values.Count));
        if (values.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(start), $"{typeof(T).Name} has no value left to pick from");
        var shuffled = values.Select(v => (Key: mRandom.Next(), Value: v)).OrderBy(static p => p.Key).Select(static p => p.Value).ToList();
        return shuffled[EngineRandom.Range(0, shuffled.Count)];
    }
}
