using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine;

namespace LumoLib.Sdk;

/// <summary>One journal line: when, what kind ("event" or "control"), the name, and its fields.</summary>
public sealed record JournalEntry(DateTime UtcTime, string Type, string Name, IReadOnlyList<KeyValuePair<string, object?>> Fields)
{
    public object? this[string field] => Fields.FirstOrDefault(f => f.Key == field).Value;
}

/// <summary>
/// What one outside service received, kept as an append-only JSON Lines file "analytics/{service}.jsonl" in the
/// persistent data folder (nothing is written without one) and as a short in-memory list. While the service is
/// switched off (<see cref="Enabled"/> false) its events are dropped and counted, not written; switch changes are
/// written as "control" lines either way, so a tester can see when collection stopped and started.
/// A line is written whole or, if the game is killed mid-write, is the last, partial line: readers skip lines that
/// do not parse, and the next process cuts such a piece off before it appends, so a broken line is only ever the last.
/// </summary>
public sealed class ServiceJournal
{
    public const int MemoryLimit = 2000;

    private readonly World _world;
    private readonly List<JournalEntry> _entries = new();
    private bool _writeFailed;
    private bool _tailChecked;

    public ServiceJournal(World world, string service)
    {
        _world = world;
        Service = service;
    }

    public string Service { get; }

    /// <summary>Whether the service accepts events.</summary>
    public bool Enabled { get; private set; } = true;

    /// <summary>Events dropped while switched off.</summary>
    public int Dropped { get; private set; }

    /// <summary>The latest lines (events and control lines), oldest first.</summary>
    public IReadOnlyList<JournalEntry> Entries => _entries;

    /// <summary>The accepted events only.</summary>
    public IEnumerable<JournalEntry> Events => _entries.Where(e => e.Type == "event");

    public string? FilePath =>
        string.IsNullOrEmpty(_world.App.PersistentDataPath) ? null : Path.Combine(_world.App.PersistentDataPath, "analytics", Service + ".jsonl");

    /// <summary>Switches the service on or off, writing a control line when that changes anything (or when <paramref name="why"/> is given).</summary>
    public void SetEnabled(bool enabled, string? why = null)
    {
        if (Enabled == enabled && why is null) return;
        Enabled = enabled;
        Control(why ?? (enabled ? "enabled" : "disabled"), ("enabled", enabled));
    }

    /// <summary>Writes an event if the service is on; returns whether it was accepted.</summary>
    public bool Event(string name, params (string Key, object? Value)[] fields)
    {
        if (!Enabled)
        {
            Dropped++;
            return false;
        }
        Write("event", name, fields);
        return true;
    }

    /// <summary>Writes a control line (a setting of the service changed); always written.</summary>
    public void Control(string name, params (string Key, object? Value)[] fields) => Write("control", name, fields);

    private void Write(string type, string name, (string Key, object? Value)[] fields)
    {
        var entry = new JournalEntry(_world.Clock.UtcNow, type, name, fields.Select(f => new KeyValuePair<string, object?>(f.Key, f.Value)).ToArray());
        _entries.Add(entry);
        if (_entries.Count > MemoryLimit) _entries.RemoveRange(0, _entries.Count - MemoryLimit);
        var path = FilePath;
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!_tailChecked)
            {
                _tailChecked = true;
                if (RepairTornTail(path) is { } cut)
                    _world.Log.Diagnostic($"Journal of {Service}: removed a last line cut short by the previous exit ({cut} bytes)");
            }
            using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            var line = ToJsonLine(entry);
            fs.Write(line);
            fs.Flush();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            if (_writeFailed) return;
            _writeFailed = true;
            _world.Log.Diagnostic($"Journal of {Service} could not be written to {path}: {ex.Message}");
        }
    }

    /// <summary>A kill mid-write leaves a last line without its end; before this process appends to the file, that
    /// piece is cut off, so no broken line ever ends up between whole ones. Returns how many bytes were cut, or null.</summary>
    internal static long? RepairTornTail(string path)
    {
        if (!File.Exists(path)) return null;
        using var fs = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
        long length = fs.Length;
        if (length == 0) return null;
        var buffer = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(buffer.Length, end);
            fs.Position = end - n;
            fs.ReadExactly(buffer, 0, n);
            int nl = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (nl >= 0)
            {
                long keep = end - n + nl + 1;
                if (keep == length) return null;
                fs.SetLength(keep);
                fs.Flush(flushToDisk: true);
                return length - keep;
            }
            end -= n;
        }
        fs.SetLength(0);
        fs.Flush(flushToDisk: true);
        return length;
    }

    private byte[] ToJsonLine(JournalEntry e)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", e.UtcTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("service", Service);
            w.WriteString("type", e.Type);
            w.WriteString("name", e.Name);
            foreach (var (k, v) in e.Fields)
            {
                w.WritePropertyName(k);
                WriteValue(w, v);
            }
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter w, object? v)
    {
        switch (v)
        {
            case null: w.WriteNullValue(); break;
            case bool b: w.WriteBooleanValue(b); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case string s: w.WriteStringValue(s); break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var (k, x) in map) { w.WritePropertyName(k); WriteValue(w, x); }
                w.WriteEndObject();
                break;
            case IEnumerable<string> list:
                w.WriteStartArray();
                foreach (var s in list) w.WriteStringValue(s);
                w.WriteEndArray();
                break;
            default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
        }
    }

    /// <summary>Reads a journal file back, skipping lines that do not parse (a line cut short by a kill).</summary>
    public static List<JsonElement> ReadFile(string path)
    {
        var result = new List<JsonElement>();
        if (!File.Exists(path)) return result;
        foreach (var line in File.ReadLines(path, Encoding.UTF8))
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            try
            {
                using var doc = JsonDocument.Parse(line);
                result.Add(doc.RootElement.Clone());
            }
            catch (JsonException) { }
        }
        return result;
    }
}
