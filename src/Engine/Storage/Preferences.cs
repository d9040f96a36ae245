using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine;

/// <summary>
/// Stored preferences: integers, floats and strings by key, kept in "prefs.json" of the persistent data folder and
/// its journal "prefs.journal". Values change in memory; <see cref="Save"/> makes them durable by appending the
/// changes since the last save to the journal as one line (flushed to disk), so a save costs what it changes, not the
/// size of everything stored. Loading reads "prefs.json" and replays the journal over it; when the journal has grown
/// as large as the file (at least <see cref="CompactionBytes"/>), a save folds it into a fresh "prefs.json" (written
/// aside, flushed, renamed over the old one) and empties it. At start-up a corrupt or truncated file falls back to
/// the last good copy ("prefs.json.bak"), else to empty; a journal line torn by a kill (the last one) is cut off, a
/// damaged line before it is skipped; each with a log line.
/// </summary>
public sealed class Preferences
{
    public const string FileName = "prefs.json";
    public const string JournalFileName = "prefs.journal";
    private const string Format = "prefs/1";

    /// <summary>The journal is folded into the file once it is this long and at least as long as the file.</summary>
    public const int CompactionBytes = 64 * 1024;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private static readonly JsonSerializerOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    // Changes since the last durable save: a key set (a value) or deleted (null); and whether everything was deleted first.
    private readonly Dictionary<string, PrefValue?> _pending = new(StringComparer.Ordinal);
    private bool _pendingClear;
    private readonly string? _path;
    private readonly string? _journalPath;
    private readonly LogSystem? _log;
    private bool _fileExists;
    private long _fileBytes;
    private long _journalBytes;
    private bool _compactWanted;

    /// <summary>Preferences kept in <paramref name="directory"/>; null keeps them in memory only.</summary>
    public Preferences(string? directory, LogSystem? log = null)
    {
        _log = log;
        if (directory is null) return;
        _path = Path.Combine(directory, FileName);
        _journalPath = Path.Combine(directory, JournalFileName);
        Load();
        // A journal without its file (the file lost): the next save writes the file whole.
        if (!_fileExists && _journalBytes > 0) _compactWanted = true;
    }

    public string? FilePath => _path;

    public string? JournalPath => _journalPath;

    /// <summary>How the values were found at start-up: "file" (the file and its journal), "partial" (the file, and
    /// its journal without a damaged line), "backup" or "empty".</summary>
    public string LoadedFrom { get; private set; } = "empty";

    /// <summary>True when this load found the journal's last line unfinished (a kill during a save) and cut it off.</summary>
    public bool JournalTornLineCut { get; private set; }

    /// <summary>Test seam: called at each step of a save that writes files ("journal appended", "file half written",
    /// "file written", "file renamed", "journal emptied"); throwing from it stands for the process dying there.</summary>
    internal Action<string>? Step { get; set; }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) _pending[key] = null;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _pending.Clear();
        _pendingClear = true;
    }

    public IEnumerable<string> Keys => _values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Str! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0, null));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Set(key, new PrefValue(PrefKind.String, 0, 0, value ?? throw new ArgumentNullException(nameof(value))));

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = value;
        _pending[key] = value;
    }

    /// <summary>Makes every change durable so that a kill right after this returns loses nothing.
    /// A failed write is logged and the changes stay in memory (the next save tries again); it never throws.</summary>
    public bool Save()
    {
        if (_path is null)
        {
            _pending.Clear();
            _pendingClear = false;
            return true;
        }
        bool changed = _pending.Count > 0 || _pendingClear;
        try
        {
            if (changed)
            {
                // The first save of a new install writes the whole (small) file; every other one appends its changes.
                if (!_fileExists && _journalBytes == 0) WriteFile();
                else AppendToJournal(JournalLine());
                _pending.Clear();
                _pendingClear = false;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Diagnostic($"Preferences could not be saved to {_path}: {ex.Message}", LogLevel.Error);
            return false;
        }
        if (_compactWanted || (_journalBytes >= CompactionBytes && _journalBytes >= _fileBytes)) TryCompact();
        return true;
    }

    /// <summary>Folds the journal into the file: the whole state written aside, flushed and renamed over the file,
    /// then the journal emptied. The changes are already durable in the journal, so a kill at any step loses
    /// nothing: replaying a journal over a file that already holds its changes gives the same values.</summary>
    private void TryCompact()
    {
        try
        {
            WriteFile();
            if (_journalBytes > 0 || File.Exists(_journalPath))
            {
                using var fs = new FileStream(_journalPath!, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite);
                fs.SetLength(0);
                fs.Flush(flushToDisk: true);
                _journalBytes = 0;
                Step?.Invoke("journal emptied");
            }
            _compactWanted = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The values are safe in the journal; folding it in is tried again at the next save.
            _compactWanted = true;
            _log?.Diagnostic($"Preferences journal could not be folded into {_path}: {ex.Message}", LogLevel.Warning);
        }
    }

    private void WriteFile()
    {
        var bytes = Encoding.UTF8.GetBytes(Serialize());
        var tmp = _path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
        {
            int half = bytes.Length / 2;
            fs.Write(bytes, 0, half);
            if (Step is not null) { fs.Flush(); Step("file half written"); }
            fs.Write(bytes, half, bytes.Length - half);
            fs.Flush(flushToDisk: true);
        }
        Step?.Invoke("file written");
        File.Move(tmp, _path!, overwrite: true);
        DurableFile.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(_path!))!);
        _fileExists = true;
        _fileBytes = bytes.Length;
        Step?.Invoke("file renamed");
    }

    private void AppendToJournal(byte[] line)
    {
        bool created = !File.Exists(_journalPath);
        using (var fs = new FileStream(_journalPath!, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite))
        {
            try
            {
                // Write at the end of the last whole line: whatever a failed write left after it goes.
                if (fs.Length != _journalBytes) fs.SetLength(_journalBytes);
                fs.Position = _journalBytes;
                fs.Write(line);
                fs.Flush(flushToDisk: true);
            }
            catch (IOException)
            {
                try { fs.SetLength(_journalBytes); } catch (IOException) { }
                throw;
            }
        }
        if (created) DurableFile.SyncDirectory(Path.GetDirectoryName(Path.GetFullPath(_journalPath!))!);
        _journalBytes += line.Length;
        Step?.Invoke("journal appended");
    }

    // One journal line: eight hex digits of the text's checksum, a space, the changes as JSON, a line end.
    // {"clear":true} deletes everything first, "del" lists deleted keys, "set" holds values as in the file.
    private byte[] JournalLine()
    {
        var change = new JsonObject();
        if (_pendingClear) change["clear"] = true;
        var deleted = new JsonArray();
        var set = new JsonObject();
        foreach (var (k, v) in _pending)
        {
            if (v is { } value) set[k] = Entry(value);
            else deleted.Add(k);
        }
        if (deleted.Count > 0) change["del"] = deleted;
        if (set.Count > 0) change["set"] = set;
        var json = Encoding.UTF8.GetBytes(change.ToJsonString(LineOptions));
        var line = new byte[9 + json.Length + 1];
        Encoding.ASCII.GetBytes(Checksum(json).ToString("x8", CultureInfo.InvariantCulture), line);
        line[8] = (byte)' ';
        json.CopyTo(line, 9);
        line[^1] = (byte)'\n';
        return line;
    }

    // FNV-1a, 32 bits: catches a line damaged on disk, not an attacker.
    private static uint Checksum(ReadOnlySpan<byte> bytes)
    {
        uint h = 2166136261;
        foreach (var b in bytes) h = (h ^ b) * 16777619;
        return h;
    }

    private static JsonObject Entry(PrefValue v) => v.Kind switch
    {
        PrefKind.Int => new JsonObject { ["i"] = v.Int },
        PrefKind.Float => new JsonObject { ["f"] = v.Float.ToString("R", CultureInfo.InvariantCulture) },
        _ => new JsonObject { ["s"] = v.Str },
    };

    private string Serialize()
    {
        var entries = new JsonObject();
        foreach (var (k, v) in _values.OrderBy(p => p.Key, StringComparer.Ordinal)) entries[k] = Entry(v);
        var root = new JsonObject { ["format"] = Format, ["count"] = _values.Count, ["values"] = entries };
        return root.ToJsonString(WriteOptions);
    }

    private void Load()
    {
        var main = _path!;
        var backup = main + ".bak";
        if (File.Exists(main))
        {
            if (TryRead(main, out var values, out var format, out var error))
            {
                Replace(values);
                LoadedFrom = "file";
                _fileExists = true;
                _fileBytes = new FileInfo(main).Length;
                // A file of an earlier build is rewritten in today's form at the next save.
                if (format != Format) _compactWanted = true;
                ReplayJournal();
                TryWriteBackup(backup);
                return;
            }
            _log?.Diagnostic($"Preferences file {main} is unreadable ({error}); using the last good copy", LogLevel.Error);
            try { File.Copy(main, main + ".corrupt", overwrite: true); } catch (IOException) { }
        }
        if (File.Exists(backup) && TryRead(backup, out var bak, out _, out var bakError))
        {
            Replace(bak);
            LoadedFrom = "backup";
            // The journal holds changes made since the copy was taken, or changes it already holds: either way
            // replaying it brings the copy nearer to what was saved last.
            ReplayJournal();
            if (File.Exists(main)) TryCompact();
            return;
        }
        if (File.Exists(backup)) _log?.Diagnostic($"Preferences backup {backup} is unreadable too; starting empty", LogLevel.Error);
        LoadedFrom = "empty";
        ReplayJournal();
    }

    /// <summary>Applies the journal's lines in order. A last line that is torn or damaged (a kill during its write,
    /// which then never reported the save done) is cut off; a damaged line before the last is skipped and logged,
    /// the load counts as "partial", and the journal is folded into the file at once so no new line follows it.</summary>
    private void ReplayJournal()
    {
        var path = _journalPath!;
        if (!File.Exists(path)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log?.Diagnostic($"Preferences journal {path} could not be read: {ex.Message}", LogLevel.Error);
            LoadedFrom = LoadedFrom == "file" ? "partial" : LoadedFrom;
            _compactWanted = true;
            return;
        }
        int start = 0, lineNo = 0;
        long goodEnd = 0;          // the end of the last line applied or skipped as damaged
        var damaged = new List<int>();
        int lastDamaged = -1;
        long lastDamagedStart = 0;
        while (start < bytes.Length)
        {
            int end = Array.IndexOf(bytes, (byte)'\n', start);
            if (end < 0) break;    // no line end: torn
            lineNo++;
            if (TryApplyLine(bytes.AsSpan(start, end - start))) goodEnd = end + 1;
            else
            {
                damaged.Add(lineNo);
                lastDamaged = lineNo;
                lastDamagedStart = start;
                goodEnd = end + 1;
            }
            start = end + 1;
        }
        bool tornTail = start < bytes.Length;
        // A damaged last whole line with nothing after it is a torn write too.
        if (!tornTail && lastDamaged == lineNo && lineNo > 0)
        {
            damaged.RemoveAt(damaged.Count - 1);
            goodEnd = lastDamagedStart;
            tornTail = true;
        }
        else if (tornTail) goodEnd = start;
        _journalBytes = goodEnd;

        if (damaged.Count > 0)
        {
            _log?.Diagnostic($"Preferences journal {path} has damaged line(s) {string.Join(", ", damaged)}; they were skipped", LogLevel.Error);
            try { File.Copy(path, path + ".corrupt", overwrite: true); } catch (IOException) { }
            if (LoadedFrom == "file") LoadedFrom = "partial";
            _compactWanted = true;
        }
        if (tornTail)
        {
            JournalTornLineCut = true;
            _log?.Diagnostic($"Preferences journal {path}: a last line left unfinished was cut off", LogLevel.Info);
            try
            {
                using var fs = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                fs.SetLength(_journalBytes);
                fs.Flush(flushToDisk: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // The next append writes at the end of the last whole line anyway.
                _log?.Diagnostic($"Preferences journal {path} could not be cut: {ex.Message}", LogLevel.Warning);
            }
        }
        if (_compactWanted && damaged.Count > 0) TryCompact();
    }

    private bool TryApplyLine(ReadOnlySpan<byte> line)
    {
        if (line.Length < 11 || line[8] != (byte)' ') return false;
        if (!uint.TryParse(Encoding.ASCII.GetString(line[..8]), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var sum)) return false;
        var json = line[9..];
        if (Checksum(json) != sum) return false;
        try
        {
            if (JsonNode.Parse(json) is not JsonObject change) return false;
            var clear = change["clear"];
            var deleted = change["del"];
            var set = change["set"];
            if (clear is not null && !(clear is JsonValue c && c.GetValue<bool>())) return false;
            if (deleted is not null and not JsonArray) return false;
            if (set is not null and not JsonObject) return false;
            var sets = new List<(string, PrefValue)>();
            if (set is JsonObject s)
                foreach (var (k, v) in s)
                {
                    if (!TryEntry(v, out var value)) return false;
                    sets.Add((k, value));
                }
            var dels = new List<string>();
            if (deleted is JsonArray d)
                foreach (var k in d)
                {
                    if (k is not JsonValue kv || kv.GetValueKind() != JsonValueKind.String) return false;
                    dels.Add(kv.GetValue<string>());
                }
            // The whole line read: apply it.
            if (clear is not null) _values.Clear();
            foreach (var k in dels) _values.Remove(k);
            foreach (var (k, v) in sets) _values[k] = v;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or ArgumentException or OverflowException)
        {
            return false;
        }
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

    private static bool TryEntry(JsonNode? node, out PrefValue value)
    {
        value = default;
        if (node is not JsonObject o) return false;
        if (o["i"] is JsonValue i) value = new PrefValue(PrefKind.Int, i.GetValue<int>(), 0, null);
        else if (o["f"] is JsonValue f) value = new PrefValue(PrefKind.Float, 0, float.Parse(f.GetValue<string>(), CultureInfo.InvariantCulture), null);
        else if (o["s"] is JsonValue s) value = new PrefValue(PrefKind.String, 0, 0, s.GetValue<string>());
        else return false;
        return true;
    }

    private static bool TryRead(string path, out Dictionary<string, PrefValue> values, out string? format, out string error)
    {
        values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
        error = "";
        format = null;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(path));
            if (node is not JsonObject root || !IsKnownFormat(format = (string?)root["format"]) || root["values"] is not JsonObject entries)
            {
                error = "not a preferences file";
                return false;
            }
            foreach (var (k, v) in entries)
            {
                if (!TryEntry(v, out var value)) { error = $"bad entry '{k}'"; return false; }
                values[k] = value;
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
