/*
 * Turns the bytes of a request body into checked event records, or into one reason for refusing
 * them. Parse reads the JSON, checks the outer shape and the event count, then hands each array
 * element to One, which returns a record or says what is wrong with it. The first failure ends the
 * run with null, so a caller gets no partial list. The records keep their parameters as cloned
 * JSON values, and the properties for stage number, test name and game mode look them up again on
 * each read.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace LiveOps.Playtest;

/// <summary>One playtest event as the game sends it: a unique id, who (install, session), when, what (name and
/// parameters), and from which build.</summary>
public sealed record PlaytestEvent(
    string Id, string Install, string Session, DateTime TimeUtc, string Name, string App, string Version,
    IReadOnlyDictionary<string, JsonElement> Parameters)
{
    /// <summary>
    /// Null when the parameter is missing or is not a whole 32-bit number; such an event is still
    /// accepted and stored, only without a stage.
    /// </summary>
    public int? StageNo => Parameters.TryGetValue("stage_no", out var v) ? AsInt(v) : null;

    public string TestName => Parameters.TryGetValue("test_name", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    public string GameMode => Parameters.TryGetValue("game_mode", out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";

    /// <summary>
    /// Accepts the number as JSON number or as text: 7 and "7" both give 7, while 7.5, "x" and true
    /// give null. A number too large for an int fails its guard and falls through to null rather
    /// than throwing.
    /// </summary>
    private static int? AsInt(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Number when v.TryGetInt32(out var n) => n,
        JsonValueKind.String when int.TryParse(v.GetString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) => n,
        _ => null,
    };
}

/// <summary>
/// Reads and checks an ingestion batch: {"events":[{"id","install","session","time","name","app","version","params"}]}.
/// A batch is taken whole or refused whole, with the first problem found.
/// </summary>
public static partial class EventBatch
{
    /// <summary>Largest request body the ingestion route reads.</summary>
    public const int MaxBodyBytes = 512 * 1024;

    /// <summary>Most events in one batch.</summary>
    public const int MaxEvents = 500;

    /// <summary>
    /// Most parameters on one event. The check runs before each insert, so 32 distinct names pass
    /// and one more property refuses the event, and with it the batch.
    /// </summary>
    public const int MaxParameters = 32;

    /// <summary>
    /// Shared by id, install and session. It leaves out "/", and PlaytestStore.AbSplit relies on
    /// that when it joins install and session with a slash into one key.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9-]{8,64}$")]
    private static partial Regex IdPattern();

    [GeneratedRegex("^[A-Za-z0-9_]{1,64}$")]
    private static partial Regex NamePattern();

    /// <summary>
    /// The lower bound is 0 because a missing app or version is read as an empty string.
    /// </summary>
    [GeneratedRegex("^[A-Za-z0-9._-]{0,128}$")]
    private static partial Regex AppPattern();

    /// <summary>The events of <paramref name="body"/>, or null and why not. <paramref name="tooMany"/> tells a batch refused
    /// for its size (413) from one refused for its form (400).</summary>
    public static List<PlaytestEvent>? Parse(ReadOnlySpan<byte> body, out string problem, out bool tooMany)
    {
        tooMany = false;
        problem = "";
        JsonDocument doc;
        // JsonDocument parses from memory, not from a span, hence the copy. A valid batch nests
        // four levels deep (root, list, event, params); nesting beyond eight throws and is
        // reported as not JSON.
        try { doc = JsonDocument.Parse(body.ToArray(), new JsonDocumentOptions { MaxDepth = 8 }); }
        catch (JsonException ex)
        {
            problem = "not JSON: " + ex.Message;
            return null;
        }
        using (doc)
        {
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problem = "expected {\"events\": [ … ]}";
                return null;
            }
            // Counted before any event is read: 500 pass, 501 are refused. This is the one place
            // that sets tooMany, which the route turns into 413.
            if (list.GetArrayLength() > MaxEvents)
            {
                tooMany = true;
                problem = $"at most {MaxEvents} events in one batch";
                return null;
            }
            var events = new List<PlaytestEvent>(list.GetArrayLength());
            var ids = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (var e in list.EnumerateArray())
            {
                index++;
                var ev = One(e, out var why);
                if (ev is null)
                {
                    problem = $"event {index}: {why}";
                    return null;
                }
                // A repeated id inside the batch is dropped without an error and the first one
                // wins. Three events of which two share an id come back as two, and the route's
                // "received" is that two.
                if (ids.Add(ev.Id)) events.Add(ev);
            }
            return events;
        }
    }

    private static PlaytestEvent? One(JsonElement e, out string why)
    {
        why = "";
        if (e.ValueKind != JsonValueKind.Object) { why = "not an object"; return null; }
        // A value of another type counts as missing: "app": 5 becomes an empty app, and a numeric
        // "id" fails the check below.
        string? Str(string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
        var id = Str("id");
        var install = Str("install");
        var session = Str("session");
        var name = Str("name");
        var app = Str("app") ?? "";
        var version = Str("version") ?? "";
        var time = Str("time");
        if (id is null || !IdPattern().IsMatch(id)) { why = "\"id\" must be 8 to 64 letters, digits or -"; return null; }
        if (install is null || !IdPattern().IsMatch(install)) { why = "\"install\" must be 8 to 64 letters, digits or -"; return null; }
        if (session is null || !IdPattern().IsMatch(session)) { why = "\"session\" must be 8 to 64 letters, digits or -"; return null; }
        if (name is null || !NamePattern().IsMatch(name)) { why = "\"name\" must be 1 to 64 letters, digits or _"; return null; }
        if (!AppPattern().IsMatch(app) || !AppPattern().IsMatch(version) || version.Length > 32) { why = "\"app\" or \"version\" is not a plain name"; return null; }
        // A time without an offset is taken as UTC and one with an offset is converted:
        // 10:00+02:00 becomes 08:00. The year is checked after that conversion.
        if (time is null || !DateTime.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var utc)
            || utc.Year < 2000 || utc.Year > 2200)
        {
            why = "\"time\" must be an ISO 8601 time";
            return null;
        }
        var parameters = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (e.TryGetProperty("params", out var p) && p.ValueKind != JsonValueKind.Null)
        {
            if (p.ValueKind != JsonValueKind.Object) { why = "\"params\" must be an object"; return null; }
            foreach (var kv in p.EnumerateObject())
            {
                if (parameters.Count >= MaxParameters) { why = $"at most {MaxParameters} parameters"; return null; }
                if (kv.Name.Length is 0 or > 64) { why = "a parameter name must be 1 to 64 characters"; return null; }
                // Arrays and objects are refused, so a stored parameter value is a single scalar.
                var ok = kv.Value.ValueKind switch
                {
                    JsonValueKind.String => kv.Value.GetString()!.Length <= 256,
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False or JsonValueKind.Null => true,
                    _ => false,
                };
                if (!ok) { why = $"parameter \"{kv.Name}\" must be a short string, a number, true, false or null"; return null; }
                // The clone is needed because the element points into the document, which Parse
                // disposes before the caller sees the records. With a repeated name the last value
                // stays.
                parameters[kv.Name] = kv.Value.Clone();
            }
        }
        return new PlaytestEvent(id, install, session, utc, name, app, version, parameters);
    }
}
