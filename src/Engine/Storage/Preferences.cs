using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stored preferences: integers, floats and strings by key, kept in "prefs.json" of the persistent data folder.
/// Values change in memory; <see cref="Save"/> writes them durably. At start-up a corrupt or truncated file falls
/// back to the last good copy ("prefs.json.bak"), else to empty, with a log line.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    private const string Format = "prefs/1";

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private readonly string? _path;
    private readonly LogSystem? _log;

    /// <summary>Preferences kept in <paramref name="directory"/>; null keeps them in memory only.</summary>
    public Preferences(string? directory, LogSystem? log = null)
    {
        _log = log;
        if (directory is null) return;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public string? FilePath => _path;

    /// <summary>How the values were found at start-up: "file", "backup" or "empty".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key) => _values.Remove(key);

    public void DeleteAll() => _values.Clear();

    public IEnumerable<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Str! : defaultValue;

    public void SetInt(string key, int value) => _values[Check(key)] = new PrefValue(PrefKind.Int, value, 0, null);

    public void SetFloat(string key, float value) => _values[Check(key)] = new PrefValue(PrefKind.Float, 0, value, null);

    public void SetString(string key, string value) =>
        _values[Check(key)] = new PrefValue(PrefKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value)));

    private static string Check(string key) => key ?? throw new ArgumentNullException(nameof(key));

    /// <summary>Writes every value to disk so that a kill right after this returns loses nothing.
    /// A failed write is logged and the values stay in memory; it never throws.</summary>
    public bool Save()
    {
        if (_path is null) return true;
        try
        {
            DurableFile.WriteAllText(_path, Serialize());
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Diagnostic($"Preferences could not be saved to {_path}: {ex.Message}", LogLevel.Error);
            return false;
        }
    }

    private string Serialize()
    {
        var entries = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            entries[k] = v.Kind switch
            {
                PrefKind.Int => new JsonObject { ["i"] = v.Int },
                PrefKind.Float => new JsonObject { ["f"] = v.Float.ToString("R", CultureInfo.InvariantCulture) },
                _ => new JsonObject { ["s"] = v.Str },
            };
        }
        var root = new JsonObject { ["format"] = Format, ["count"] = _values.Count, ["values"] = entries };
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    private void Load()
    {
        var main = _path!;
        var backup = main + ".bak";
        if (File.Exists(main))
        {
            if (TryRead(main, out var values, out var error))
            {
                Replace(values);
                LoadedFrom = "file";
                TryWriteBackup(backup);
                return;
            }
            _log?.Diagnostic($"Preferences file {main} is unreadable ({error}); using the last good copy", LogLevel.Error);
            try { File.Copy(main, main + ".corrupt", overwrite: true); } catch (IOException) { }
        }
        if (File.Exists(backup) && TryRead(backup, out var bak, out var bakError))
        {
            Replace(bak);
            LoadedFrom = "backup";
            if (File.Exists(main)) Save();
            return;
        }
        if (File.Exists(backup)) _log?.Diagnostic($"Preferences backup {backup} is unreadable too; starting empty", LogLevel.Error);
        LoadedFrom = "empty";
    }

    private void TryWriteBackup(string backup)
    {
        try { DurableFile.WriteAllText(backup, Serialize()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Diagnostic($"Preferences backup could not be written: {ex.Message}");
        }
    }

    private void Replace(Dictionary<string, PrefValue> values)
    {
        _values.Clear();
        foreach (var (k, v) in values) _values[k] = v;
    }

    private static bool TryRead(string path, out Dictionary<string, PrefValue> values, out string error)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        error = "";
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject root || !IsKnownFormat((string?)root["format"]) || root["values"] is not JsonObject entries)
            {
                error = "not a preferences file";
                return false;
            }
            foreach (var (k, v) in entries)
            {
                if (v is not JsonObject o) { error = $"bad entry '{k}'"; return false; }
                if (o["i"] is JsonValue i) values[k] = new PrefValue(PrefKind.Int, i.GetValue<int>(), 0, null);
                else if (o["f"] is JsonValue f) values[k] = new PrefValue(PrefKind.Float, 0, float.Parse(f.GetValue<string>(), CultureInfo.InvariantCulture), null);
                else if (o["s"] is JsonValue s) values[k] = new PrefValue(PrefKind.String, 0, 0, s.GetValue<string>());
                else { error = $"bad entry '{k}'"; return false; }
            }
            if ((int?)root["count"] != values.Count) { error = "entry count does not match"; return false; }
            return true;
        }
        // ArgumentException: a key written twice; OverflowException: a number too large for its kind.
        catch (Exception ex) when (ex is JsonException or IOException or FormatException or InvalidOperationException or UnauthorizedAccessException
            or ArgumentException or OverflowException)
        {
            error = ex.Message;
            return false;
        }
    }

    // Files of earlier builds name the game before the format ("name-prefs/1"); they read the same.
    private static bool IsKnownFormat(string? format) =>
        format == Format || (format is not null && format.EndsWith("-" + Format, StringComparison.Ordinal));

    private enum PrefKind : byte { Int, Float, String }

    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? Str);
}
