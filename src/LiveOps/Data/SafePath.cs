using System.Text.RegularExpressions;

namespace LiveOps.Data;

/// <summary>The only ways a name from a request becomes a file path: each name must match a plain pattern (letters,
/// digits, "-", "_", "." without "..") and the joined path must stay inside the given folder.</summary>
public static partial class SafePath
{
    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex AppIdPattern();

    [GeneratedRegex("^data_[A-Za-z0-9_.-]{1,200}\\.json$")]
    private static partial Regex LineupFilePattern();

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$")]
    private static partial Regex SheetPattern();

    [GeneratedRegex("^[0-9]{1,6}(\\.[0-9]{1,6}){0,3}$")]
    private static partial Regex VersionPattern();

    [GeneratedRegex("^[A-Za-z]{2}$")]
    private static partial Regex RegionPattern();

    [GeneratedRegex("^[0-9]{8}T[0-9]{9}Z(-[0-9]{1,4})?$")]
    private static partial Regex HistoryIdPattern();

    /// <summary>An application id as it appears in addresses: the app id without dots.</summary>
    public static bool IsAppId(string? s) => s is not null && AppIdPattern().IsMatch(s);

    /// <summary>A lineup file name, "data_&lt;sheet&gt;&lt;version&gt;.json".</summary>
    public static bool IsLineupFile(string? s) => s is not null && LineupFilePattern().IsMatch(s) && !s.Contains("..");

    public static bool IsSheet(string? s) => s is not null && SheetPattern().IsMatch(s);

    public static bool IsVersion(string? s) => s is not null && VersionPattern().IsMatch(s);

    public static bool IsRegion(string? s) => s is not null && RegionPattern().IsMatch(s);

    public static bool IsHistoryId(string? s) => s is not null && HistoryIdPattern().IsMatch(s);

    /// <summary>The full path of <paramref name="parts"/> joined under <paramref name="folder"/> when it stays inside it; else null.</summary>
    public static string? Inside(string folder, params string[] parts)
    {
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine([root, .. parts]));
        return full.StartsWith(root, StringComparison.Ordinal) && full.Length > root.Length ? full : null;
    }
}
