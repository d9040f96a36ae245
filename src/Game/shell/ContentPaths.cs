namespace App.Core;

/// <summary>Where the game's content folder is. Set <see cref="Root"/> at start-up to override the default: a "content"
/// folder next to the executable, else the first one found up from the current directory.</summary>
public static class ContentPaths
{
    /// <summary>Environment variable naming the content folder (checked before the search).</summary>
    public const string EnvironmentVariable = "RILO_CONTENT_DIR";

    private static string? _root;

    public static string Root
    {
        get => _root ??= FindDefault();
        set => _root = string.IsNullOrWhiteSpace(value) ? null : Path.GetFullPath(value);
    }

    /// <summary>The lineup shipped with the game, played when no downloaded one is at hand.</summary>
    public static string DefaultLineupPath => Path.Combine(Root, "lineup", "default-lineup.json");

    public static string FindDefault()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
        var besideExe = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(besideExe)) return besideExe;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory).Parent; dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(candidate)) return candidate;
        }
        return besideExe;
    }
}
