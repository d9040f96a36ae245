namespace App.Rilo;

/// <summary>The stage scenes of the game's content: every scene file named "Stage_…" below "scenes/", in name order.</summary>
public static class StageScenes
{
    public static IReadOnlyList<string> All(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "scenes");
        if (!Directory.Exists(dir)) return [];
        return Directory.EnumerateFiles(dir, "Stage_*.scene.yaml", SearchOption.AllDirectories)
            .Select(f => Path.GetFileName(f)[..^".scene.yaml".Length])
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
    }
}
