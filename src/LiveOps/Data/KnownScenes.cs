/*
 * Collects scene names into a fixed, case-sensitive set: FromGameContent fills it from disk, and
 * LineupStore.Check asks Contains about each stage's type.
 */
using App.Core;

namespace LiveOps.Data;

/// <summary>The stage scenes the game ships: every scene file of its content ("scenes/**/&lt;Name&gt;.scene.yaml") and every
/// scene its shipped lineup ("lineup/default-lineup.json") plays.</summary>
public sealed class KnownScenes
{
    private readonly HashSet<string> _names;

    public KnownScenes(IEnumerable<string> names) => _names = new HashSet<string>(names, StringComparer.Ordinal);

    public IReadOnlyCollection<string> Names => _names;

    public bool Contains(string? name) => name is not null && _names.Contains(name);

    /// <summary>
    /// A null folder gives an empty set, so LineupStore then refuses to publish any lineup that has
    /// a stage.
    /// </summary>
    public static KnownScenes FromGameContent(string? contentFolder)
    {
        var names = new List<string>();
        if (contentFolder is null) return new KnownScenes(names);
        var scenes = Path.Combine(contentFolder, "scenes");
        if (Directory.Exists(scenes))
            foreach (var f in Directory.EnumerateFiles(scenes, "*.scene.yaml", SearchOption.AllDirectories))
                names.Add(Path.GetFileName(f)[..^".scene.yaml".Length]);
        var shipped = Path.Combine(contentFolder, "lineup", "default-lineup.json");
        // A lineup that is missing, not playable or fails with an IOException adds nothing; names
        // already taken from scene files stay.
        try
        {
            if (File.Exists(shipped) && RequestDataJson.TryParsePlayable(File.ReadAllText(shipped), out var data, out _))
                names.AddRange(data.Days.SelectMany(d => d.StageList).Select(s => s.Type));
        }
        catch (IOException) { }
        return new KnownScenes(names);
    }
}
