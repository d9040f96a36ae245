/*
 * Compare splits both texts into lines, fills a table of common-subsequence lengths, then walks it
 * from the start to emit kept, removed and added lines.
 */
namespace LiveOps.Data;

public enum DiffKind { Same, Removed, Added }

/// <summary>
/// Numbers count from 1; OldNumber is null for an added line, NewNumber for a removed one.
/// </summary>
public readonly record struct DiffLine(DiffKind Kind, int? OldNumber, int? NewNumber, string Text);

/// <summary>A line-by-line difference of two texts (longest common subsequence), old lines before new ones.</summary>
public static class LineDiff
{
    /// <summary>Texts longer than this many lines on either side are compared as wholly replaced.</summary>
    public const int MaxLines = 5000;

    public static IReadOnlyList<DiffLine> Compare(string oldText, string newText)
    {
        var a = Split(oldText);
        var b = Split(newText);
        var result = new List<DiffLine>();
        // Keeps the table below to at most 5001 by 5001 ints, about 100 MB.
        if (a.Length > MaxLines || b.Length > MaxLines)
        {
            for (int i = 0; i < a.Length; i++) result.Add(new DiffLine(DiffKind.Removed, i + 1, null, a[i]));
            for (int j = 0; j < b.Length; j++) result.Add(new DiffLine(DiffKind.Added, null, j + 1, b[j]));
            return result;
        }
        // lcs[i, j] is the longest common length of a[i..] and b[j..]; the extra zero row and
        // column spare the edges a bounds check.
        var lcs = new int[a.Length + 1, b.Length + 1];
        for (int i = a.Length - 1; i >= 0; i--)
            for (int j = b.Length - 1; j >= 0; j--)
                lcs[i, j] = a[i] == b[j] ? lcs[i + 1, j + 1] + 1 : Math.Max(lcs[i + 1, j], lcs[i, j + 1]);
        int x = 0, y = 0;
        // A tie removes first: "a" against "b" gives Removed a, then Added b.
        while (x < a.Length && y < b.Length)
        {
            if (a[x] == b[y]) { result.Add(new DiffLine(DiffKind.Same, x + 1, y + 1, a[x])); x++; y++; }
            else if (lcs[x + 1, y] >= lcs[x, y + 1]) { result.Add(new DiffLine(DiffKind.Removed, x + 1, null, a[x])); x++; }
            else { result.Add(new DiffLine(DiffKind.Added, null, y + 1, b[y])); y++; }
        }
        for (; x < a.Length; x++) result.Add(new DiffLine(DiffKind.Removed, x + 1, null, a[x]));
        for (; y < b.Length; y++) result.Add(new DiffLine(DiffKind.Added, null, y + 1, b[y]));
        return result;
    }

    private static string[] Split(string text)
    {
        // Line-ending style and trailing newlines therefore never show as differences.
        var t = text.Replace("\r\n", "\n").TrimEnd('\n');
        return t.Length == 0 ? [] : t.Split('\n');
    }
}
