using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using App.Core;

namespace LiveOps.Data;

/// <summary>One lineup file of an application: its file name and the sheet and version read from it.</summary>
public sealed record LineupSheet(string App, string File, string Sheet, string Version, DateTime ModifiedUtc);

/// <summary>One kept version of a lineup file.</summary>
public sealed record LineupVersion(string Id, DateTime TimeUtc, string Note);

/// <summary>A sub-stage whose scene the game does not ship.</summary>
public sealed record UnknownScene(int StageNumber, int SubStage, string Scene);

/// <summary>What the console found in a lineup text: the game's own verdict, and the scenes it does not know.</summary>
public sealed record LineupCheck(bool Playable, string GameError, RequestData? Data, IReadOnlyList<UnknownScene> UnknownScenes)
{
    /// <summary>The game would play it and every scene it names is one the game ships.</summary>
    public bool CanPublish => Playable && UnknownScenes.Count == 0;

    /// <summary>The messages for the page, one per problem.</summary>
    public IEnumerable<string> Problems()
    {
        if (!Playable) yield return "The game would refuse this lineup: " + GameError;
        foreach (var u in UnknownScenes)
            yield return $"Stage {u.StageNumber}, sub-stage {u.SubStage}: \"{u.Scene}\" is not a scene the game ships";
    }
}

/// <summary>
/// The lineup files the stage route serves ("&lt;stage folder&gt;/&lt;app&gt;/data_&lt;sheet&gt;&lt;version&gt;.json") and every version
/// published from the console ("&lt;history folder&gt;/&lt;app&gt;/data_&lt;sheet&gt;&lt;version&gt;/&lt;time&gt;.json"). Publishing keeps the
/// new version first, then replaces the served file atomically, so a player downloads the old lineup or the new one,
/// never half of one. Names from requests are checked by <see cref="SafePath"/> before they reach a path.
/// </summary>
public sealed partial class LineupStore(string stageFolder, string historyFolder, KnownScenes scenes)
{
    private static readonly JsonSerializerOptions Pretty = new(RequestDataJson.Options) { WriteIndented = true };
    private readonly object _gate = new();

    public string StageFolder { get; } = stageFolder;
    public string HistoryFolder { get; } = historyFolder;
    public KnownScenes Scenes { get; } = scenes;

    [GeneratedRegex("^data_(?<sheet>[A-Za-z0-9_-]*?)(?<version>[0-9]+(\\.[0-9]+)*)\\.json$")]
    private static partial Regex SheetAndVersion();

    public static string FileName(string sheet, string version) => "data_" + sheet + version + ".json";

    public IReadOnlyList<string> Apps() =>
        Directory.Exists(StageFolder)
            ? Directory.GetDirectories(StageFolder).Select(Path.GetFileName).OfType<string>().Where(SafePath.IsAppId).Order(StringComparer.Ordinal).ToList()
            : [];

    public IReadOnlyList<LineupSheet> Sheets(string app)
    {
        var dir = AppFolder(app);
        if (dir is null || !Directory.Exists(dir)) return [];
        var list = new List<LineupSheet>();
        foreach (var path in Directory.GetFiles(dir, "data_*.json"))
        {
            var file = Path.GetFileName(path);
            if (!SafePath.IsLineupFile(file)) continue;
            var m = SheetAndVersion().Match(file);
            list.Add(new LineupSheet(app, file, m.Success ? m.Groups["sheet"].Value : "", m.Success ? m.Groups["version"].Value : "",
                File.GetLastWriteTimeUtc(path)));
        }
        return list.OrderBy(s => s.Version, StringComparer.Ordinal).ThenBy(s => s.Sheet, StringComparer.Ordinal).ToList();
    }

    /// <summary>The served text of a lineup file; null when there is none (or the names are not plain).</summary>
    public string? Read(string app, string file)
    {
        var path = LivePath(app, file);
        return path is not null && File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    public bool Exists(string app, string file) => LivePath(app, file) is { } p && File.Exists(p);

    /// <summary>The game's check (the one its downloader applies) and the scene names it does not ship.</summary>
    public LineupCheck Check(string? text)
    {
        if (!RequestDataJson.TryParsePlayable(text, out var data, out var error)) return new LineupCheck(false, error, null, []);
        var unknown = new List<UnknownScene>();
        for (int d = 0; d < data.Days.Count; d++)
        {
            var stages = data.Days[d].StageList;
            for (int s = 0; s < stages.Count; s++)
                if (!Scenes.Contains(stages[s].Type)) unknown.Add(new UnknownScene(d + 1, s + 1, stages[s].Type));
        }
        return new LineupCheck(true, "", data, unknown);
    }

    /// <summary>A lineup as the text the console publishes (indented, the game's field names).</summary>
    public static string ToText(RequestData data) => JsonSerializer.Serialize(data, Pretty) + "\n";

    /// <summary>Text typed by a designer, indented the same way when it is JSON (unknown keys kept); else unchanged.</summary>
    public static string Normalize(string text)
    {
        try
        {
            var node = JsonNode.Parse(text);
            if (node is not null) return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n";
        }
        catch (JsonException) { }
        return text;
    }

    /// <summary>Publishes <paramref name="text"/> as the served lineup when it passes <see cref="Check"/>: keeps it as a new
    /// version, then replaces the served file atomically. Returns the new version's id, or null with the problems.</summary>
    public string? Publish(string app, string file, string text, string note, out LineupCheck check)
    {
        check = Check(text);
        if (!check.CanPublish) return null;
        var live = LivePath(app, file) ?? throw new ArgumentException("not a lineup file name");
        var history = HistoryPath(app, file) ?? throw new ArgumentException("not a lineup file name");
        lock (_gate)
        {
            Directory.CreateDirectory(history);
            // The file as it was before the console first published it is kept too, so it can be restored.
            if (!Directory.EnumerateFiles(history, "*.json").Any() && File.Exists(live))
                Keep(history, File.ReadAllText(live, Encoding.UTF8), "as found before the first publish", File.GetLastWriteTimeUtc(live));
            var id = Keep(history, text, note, DateTime.UtcNow);
            AtomicFile.WriteAllText(live, text);
            return id;
        }
    }

    /// <summary>Publishes an earlier version again (a new version whose note says where it came from).</summary>
    public string? Restore(string app, string file, string id, out LineupCheck check)
    {
        var text = ReadVersion(app, file, id);
        if (text is null)
        {
            check = new LineupCheck(false, "no such version", null, []);
            return null;
        }
        return Publish(app, file, text, "restored " + id, out check);
    }

    /// <summary>The kept versions, newest first.</summary>
    public IReadOnlyList<LineupVersion> History(string app, string file)
    {
        var dir = HistoryPath(app, file);
        if (dir is null || !Directory.Exists(dir)) return [];
        var notes = ReadNotes(dir);
        return Directory.GetFiles(dir, "*.json")
            .Select(p => Path.GetFileNameWithoutExtension(p))
            .Where(SafePath.IsHistoryId)
            .Select(id => new LineupVersion(id, ParseId(id), notes.GetValueOrDefault(id, "")))
            .OrderByDescending(v => v.Id, StringComparer.Ordinal)
            .ToList();
    }

    public string? ReadVersion(string app, string file, string id)
    {
        if (!SafePath.IsHistoryId(id)) return null;
        var dir = HistoryPath(app, file);
        var path = dir is null ? null : SafePath.Inside(dir, id + ".json");
        return path is not null && File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : null;
    }

    private string? AppFolder(string app) => SafePath.IsAppId(app) ? SafePath.Inside(StageFolder, app) : null;

    private string? LivePath(string app, string file) =>
        SafePath.IsAppId(app) && SafePath.IsLineupFile(file) ? SafePath.Inside(StageFolder, app, file) : null;

    private string? HistoryPath(string app, string file) =>
        SafePath.IsAppId(app) && SafePath.IsLineupFile(file) ? SafePath.Inside(HistoryFolder, app, Path.GetFileNameWithoutExtension(file)) : null;

    private static string Keep(string dir, string text, string note, DateTime utc)
    {
        var stamp = utc.ToString("yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture);
        var id = stamp;
        for (int n = 1; File.Exists(Path.Combine(dir, id + ".json")); n++) id = stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        AtomicFile.WriteAllText(Path.Combine(dir, id + ".json"), text);
        var line = JsonSerializer.Serialize(new Dictionary<string, string> { ["id"] = id, ["note"] = note }) + "\n";
        File.AppendAllText(Path.Combine(dir, "notes.jsonl"), line, Encoding.UTF8);
        return id;
    }

    private static Dictionary<string, string> ReadNotes(string dir)
    {
        var notes = new Dictionary<string, string>(StringComparer.Ordinal);
        var path = Path.Combine(dir, "notes.jsonl");
        if (!File.Exists(path)) return notes;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            try
            {
                var d = JsonSerializer.Deserialize<Dictionary<string, string>>(line);
                if (d is not null && d.TryGetValue("id", out var id)) notes[id] = d.GetValueOrDefault("note", "");
            }
            catch (JsonException) { } // a line cut short by a kill
        }
        return notes;
    }

    private static DateTime ParseId(string id) =>
        DateTime.ParseExact(id[..19], "yyyyMMdd'T'HHmmssfff'Z'", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
}
