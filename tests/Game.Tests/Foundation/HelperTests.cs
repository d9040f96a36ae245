/*
 * Pins down the small helpers of LumoLib: list operations, enum queries, colour parsing, clamped
 * ranges and date arithmetic. The enums declared first are built with gaps, duplicates and a byte
 * base so that each enum rule has a value that exposes it. Tests that draw random numbers open a
 * HeadlessHost first and keep it alive while drawing, because its seed drives the results; the
 * others call the helpers directly.
 */
using System.Numerics;
using Engine;
using LumoLib;

namespace Game.Tests.Foundation;

/// <summary>
/// The hole at 3 and 4 separates counting or listing declared values from counting up to the
/// highest one.
/// </summary>
public enum Gapped { A = 0, B = 1, C = 2, F = 5 }

/// <summary>
/// Zero and Same are two names for one value, so four entries stand for three distinct values.
/// </summary>
public enum WithDuplicate { Low = -3, Zero = 0, Same = 0, High = 4 }

public enum OneValue { Only = 7 }

public enum Small : byte { X = 0, Y = 1 }

public class ListExtensionsTests
{
    [Fact]
    public void Queue_operations_at_both_ends()
    {
        var list = new List<string> { "a", "b", "c" };
        Assert.Equal("a", list.Front());
        Assert.Equal("c", list.Last());
        Assert.Equal("c", list.Pop());
        Assert.Equal(new[] { "a", "b" }, list);

        list = ["a", "b", "c"];
        Assert.Equal("a", list.Shift());
        Assert.Equal(new[] { "b", "c" }, list);
        list.Unshift("x");
        Assert.Equal(new[] { "x", "b", "c" }, list);
        Assert.False(list.Empty());
        Assert.True(new List<int>().Empty());
    }

    /// <summary>
    /// The delegates take IList&lt;int&gt; so that the same operation can run on a List and on an
    /// array.
    /// </summary>
    public static TheoryData<string, Action<IList<int>>> EmptyOps => new()
    {
        { "Front", l => l.Front() },
        { "Last", l => l.Last() },
        { "Shift", l => l.Shift() },
        { "Pop", l => l.Pop() },
        { "RandomOne", l => l.RandomOne() },
    };

    [Theory]
    [MemberData(nameof(EmptyOps))]
    public void Reading_an_empty_list_or_array_is_an_argument_out_of_range_error(string op, Action<IList<int>> call)
    {
        using var host = new HeadlessHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => call(new List<int>()));
        // Shift and Pop also remove an element, which a fixed-size array cannot do, so just the
        // reading operations are tried on the empty array.
        if (op is "Front" or "Last" or "RandomOne") Assert.Throws<ArgumentOutOfRangeException>(() => call(Array.Empty<int>()));
    }

    [Fact]
    public void Shuffle_and_random_pick_keep_to_the_list_and_follow_the_engine_seed()
    {
        // Each call opens and disposes its own host, so the random sequence starts afresh from the
        // seed; under one shared host the second shuffle would continue the sequence and differ.
        List<int> Shuffled(int seed)
        {
            using var host = new HeadlessHost(new WorldOptions { RandomSeed = seed });
            var l = Enumerable.Range(0, 20).ToList();
            l.Shuffle();
            return l;
        }
        var a = Shuffled(11);
        // Sorting back to 0..19 proves that no element was lost or doubled.
        Assert.Equal(Enumerable.Range(0, 20), a.Order());
        Assert.Equal(a, Shuffled(11));
        // Rules out a shuffle that does nothing; the fixed seed keeps this from failing by chance.
        Assert.NotEqual(Enumerable.Range(0, 20), a);

        using var h = new HeadlessHost();
        var arr = new[] { 4, 5, 6 };
        // With 200 draws over three values, missing one is practically impossible, so the set must
        // equal the whole array.
        var picks = Enumerable.Range(0, 200).Select(_ => arr.RandomOne()).ToHashSet();
        Assert.Equal(new HashSet<int> { 4, 5, 6 }, picks);
    }
}

public class UtilEnumTests
{
    [Fact]
    public void Length_counts_declared_entries_and_cast_takes_any_value()
    {
        // Gapped has four entries although its highest value is 5, and WithDuplicate counts names,
        // so Same adds to the length.
        Assert.Equal(4, UtilEnum.GetLength<Gapped>());
        Assert.Equal(4, UtilEnum.GetLength<WithDuplicate>());
        // 9 is not declared in Gapped; the cast passes it through instead of throwing.
        Assert.Equal((Gapped)9, UtilEnum.Cast<Gapped>(9));
        Assert.Equal(Gapped.F, UtilEnum.Cast<Gapped>(5));
    }

    /// <summary>
    /// From 0 the list takes 0, 1 and 2 and stops because 3 is undeclared. Starting at 3 is already
    /// in the gap and gives nothing, while 5 gives F and stops at 6.
    /// </summary>
    [Theory]
    [InlineData(0, "A,B,C")]
    [InlineData(1, "B,C")]
    [InlineData(3, "")]
    [InlineData(5, "F")]
    public void GetList_runs_up_to_the_first_gap(int start, string expected)
    {
        Assert.Equal(expected, string.Join(",", UtilEnum.GetList<Gapped>(start)));
    }

    [Fact]
    public void Exist_tests_declared_values_and_rejects_other_underlying_types()
    {
        Assert.True(UtilEnum.Exist<Gapped>(5));
        Assert.False(UtilEnum.Exist<Gapped>(3));
        Assert.True(UtilEnum.Exist<WithDuplicate>(-3));
        // The argument is an int but Small is based on byte, and that mismatch is an error even
        // though the value 0 is declared.
        Assert.Throws<ArgumentException>(() => UtilEnum.Exist<Small>(0));
    }

    [Fact]
    public void Random_picks_declared_values_and_start_one_leaves_out_the_lowest()
    {
        using var host = new HeadlessHost(new WorldOptions { RandomSeed = 5 });
        var all = Enumerable.Range(0, 300).Select(_ => UtilEnum.Random<WithDuplicate>()).ToHashSet();
        // Zero and Same compare equal, so the set can hold three members at most.
        Assert.Equal(new HashSet<WithDuplicate> { WithDuplicate.Low, WithDuplicate.Zero, WithDuplicate.High }, all);
        // The argument skips entries, not values: OneValue.Only is 7, above 1, yet skipping one
        // entry leaves nothing to pick and the last assertion expects a throw.
        var fromOne = Enumerable.Range(0, 300).Select(_ => UtilEnum.Random<WithDuplicate>(1)).ToHashSet();
        Assert.DoesNotContain(WithDuplicate.Low, fromOne);
        Assert.Contains(WithDuplicate.High, fromOne);
        Assert.Equal(OneValue.Only, UtilEnum.Random<OneValue>());
        Assert.Throws<ArgumentOutOfRangeException>(() => UtilEnum.Random<OneValue>(1));
    }
}

public class ColorAndRangeTests
{
    /// <summary>
    /// Compares to four decimals because the expected channels are written as rounded fractions of
    /// 255.
    /// </summary>
    private static void Near(Color expected, Color actual)
    {
        Assert.Equal(expected.r, actual.r, 4);
        Assert.Equal(expected.g, actual.g, 4);
        Assert.Equal(expected.b, actual.b, 4);
        Assert.Equal(expected.a, actual.a, 4);
    }

    [Fact]
    public void ConvertRgb_scales_0_to_255_channels()
    {
        // 128 / 255 gives 0.50196 and, on the next line, 51 / 255 gives 0.2; alpha is not passed
        // and comes out as 1.
        Near(new Color(1, 0.50196f, 0, 1), UtilColor.ConvertRgb(255, 128, 0));
        Near(new Color(0, 1, 0.2f, 1), UtilColor.ConvertRgbVector(new Vector3(0, 255, 51)));
    }

    /// <summary>
    /// Short forms double each digit, so the 8 in #F80 becomes 0x88 = 136 and 136 / 255 = 0.53333.
    /// A fourth digit or pair is alpha, last in the text. Text that cannot be parsed, including a
    /// wrong length or an empty string, gives opaque white, whereas the name clear gives all zeros.
    /// </summary>
    [Theory]
    [InlineData("#F80", 1, 0.53333f, 0, 1)]
    [InlineData("#ff8000", 1, 0.50196f, 0, 1)]
    [InlineData("#F808", 1, 0.53333f, 0, 0.53333f)]
    [InlineData("#FF800080", 1, 0.50196f, 0, 0.50196f)]
    [InlineData("red", 1, 0, 0, 1)]
    [InlineData("#12345", 1, 1, 1, 1)]
    [InlineData("#GGGGGG", 1, 1, 1, 1)]
    [InlineData("", 1, 1, 1, 1)]
    [InlineData("notacolour", 1, 1, 1, 1)]
    [InlineData("clear", 0, 0, 0, 0)]
    public void HexColor_parses_html_colours(string text, float r, float g, float b, float a)
    {
        Near(new Color(r, g, b, a), UtilColor.HexColor(text));
    }

    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(3f, 1f)]
    public void Range_clamps(float v, float expected) => Assert.Equal(expected, new LumoLib.Range(0f, 1f).GetValue(v));

    [Fact]
    public void Range_random_stays_inside_both_ends()
    {
        using var host = new HeadlessHost(new WorldOptions { RandomSeed = 3 });
        var r = new LumoLib.Range(2f, 3f);
        Assert.All(Enumerable.Range(0, 500).Select(_ => r.GetRandom()), v => Assert.InRange(v, 2f, 3f));
        // Equal ends are allowed and give that one value.
        Assert.Equal(4f, new LumoLib.Range(4f, 4f).GetRandom());
    }
}

public class DateTimeExtentionsTests
{
    [Fact]
    public void Month_arithmetic()
    {
        var dt = new DateTime(2024, 5, 15, 10, 30, 0, DateTimeKind.Local);
        var begin = dt.BeginOfMonth();
        Assert.Equal(new DateTime(2024, 5, 1, 10, 30, 0), begin);
        // DateTime equality ignores Kind, so the kind needs its own assertion.
        Assert.Equal(DateTimeKind.Local, begin.Kind);
        // EndOfMonth drops the time of day, 18:00 becoming midnight of the last day, while
        // BeginOfMonth above keeps 10:30.
        Assert.Equal(new DateTime(2024, 2, 29), new DateTime(2024, 2, 3, 18, 0, 0).EndOfMonth());
        Assert.Equal(new DateTime(2023, 2, 28), new DateTime(2023, 2, 28, 23, 59, 0).EndOfMonth());
        Assert.Equal(29, new DateTime(2024, 2, 1).DaysInMonth());
        Assert.Equal(31, new DateTime(2024, 12, 9).DaysInMonth());
    }

    [Fact]
    public void Stripping_time_or_date()
    {
        var dt = new DateTime(2024, 3, 9, 13, 45, 30, 500, DateTimeKind.Utc);
        Assert.Equal(new DateTime(2024, 3, 9), dt.StripTime());
        Assert.Equal(DateTimeKind.Unspecified, dt.StripTime().Kind);
        // Without a date argument the time lands on 1 January of year 1, and the 500 milliseconds
        // are cut off.
        Assert.Equal(new DateTime(1, 1, 1, 13, 45, 30, 0), dt.StripDate());
        Assert.Equal(new DateTime(2020, 7, 4, 13, 45, 30), dt.StripDate(new DateTime(2020, 7, 4, 8, 0, 0)));
        Assert.Equal(DateTimeKind.Unspecified, dt.StripDate().Kind);
    }

    /// <summary>
    /// 1:02:03.004 is 3,600,000 + 120,000 + 3,000 + 4 = 3,723,004.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 4, 3723004L)]
    [InlineData(0, 0, 0, 0, 0L)]
    [InlineData(23, 59, 59, 999, 86399999L)]
    public void Milliseconds_since_midnight(int h, int m, int s, int ms, long expected) =>
        Assert.Equal(expected, new DateTime(2024, 1, 1, h, m, s, ms).GetMillSecond());

    [Fact]
    public void Date_change_ignores_the_time_of_day()
    {
        Assert.True(new DateTime(2024, 1, 31, 23, 59, 0).IsChangeDate(new DateTime(2024, 2, 1, 0, 1, 0)));
        Assert.False(new DateTime(2024, 1, 31, 0, 1, 0).IsChangeDate(new DateTime(2024, 1, 31, 23, 59, 0)));
        // Same day and month in another year still counts as a change.
        Assert.True(new DateTime(2023, 1, 31).IsChangeDate(new DateTime(2024, 1, 31)));
    }

    [Fact]
    public void Unix_time_in_whole_seconds()
    {
        Assert.Equal(10L, new DateTime(1970, 1, 1, 0, 0, 10, DateTimeKind.Utc).GetUnixTime());
        Assert.Equal(10L, new DateTime(1970, 1, 1, 0, 0, 10, 999, DateTimeKind.Utc).GetUnixTime());
        // This moment is 1.5 seconds before the epoch; the result is cut towards zero to -1, where
        // rounding down would give -2.
        Assert.Equal(-1L, new DateTime(1969, 12, 31, 23, 59, 58, 500, DateTimeKind.Utc).GetUnixTime());
        var local = new DateTime(2024, 6, 1, 12, 0, 0, DateTimeKind.Local);
        // The expected value is computed from the machine's own time zone, so the test holds in
        // any zone; the next line shows that an unspecified kind is treated as local.
        Assert.Equal(new DateTimeOffset(local).ToUnixTimeSeconds(), local.GetUnixTime());
        Assert.Equal(local.GetUnixTime(), DateTime.SpecifyKind(local, DateTimeKind.Unspecified).GetUnixTime());
    }
}
