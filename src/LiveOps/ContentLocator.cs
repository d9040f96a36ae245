namespace LiveOps;

/// <summary>Finds the repository's "content/liveops" folder: up from the current directory, then up from the program's folder.</summary>
public static class ContentLocator
{
    public static string? FindLiveOpsContent()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "liveops");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }
}
