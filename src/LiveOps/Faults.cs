using System.Text.Json.Serialization;

namespace LiveOps;

/// <summary>How the Date header of a faulty answer looks.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<DateHeaderFault>))]
public enum DateHeaderFault
{
    /// <summary>A proper HTTP date of the server's clock.</summary>
    Normal,

    /// <summary>A Date header with no value: the nearest the server can come to leaving it out, since the web server
    /// adds its own Date to every answer that has none.</summary>
    Empty,

    /// <summary>A Date header that is not a date.</summary>
    Garbage,
}

/// <summary>One set of misbehaviours for a route: wait before answering, answer an error status, answer a body that
/// is not what the client expects (a captive-portal page), or spoil the Date header.</summary>
public sealed record Fault
{
    public static readonly Fault None = new();

    /// <summary>Milliseconds to wait before answering.</summary>
    public int DelayMs { get; init; }

    /// <summary>HTTP status to answer instead of the real answer (0: none).</summary>
    public int Status { get; init; }

    /// <summary>Answer 200 with a body that is not JSON.</summary>
    public bool Malformed { get; init; }

    public DateHeaderFault Date { get; init; }

    [JsonIgnore]
    public bool IsNone => DelayMs <= 0 && Status == 0 && !Malformed && Date == DateHeaderFault.Normal;

    /// <summary>The command line's text form, "delay=6000,status=503,malformed,date=empty"; "none" when nothing is on.</summary>
    public override string ToString()
    {
        var parts = new List<string>();
        if (DelayMs > 0) parts.Add($"delay={DelayMs}");
        if (Status != 0) parts.Add($"status={Status}");
        if (Malformed) parts.Add("malformed");
        if (Date != DateHeaderFault.Normal) parts.Add($"date={Date.ToString().ToLowerInvariant()}");
        return parts.Count == 0 ? "none" : string.Join(",", parts);
    }

    /// <summary>Parses "delay=6000,status=503,malformed,date=empty" (any subset, any order).</summary>
    public static Fault Parse(string text)
    {
        var f = new Fault();
        foreach (var raw in text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var eq = raw.IndexOf('=');
            var key = (eq < 0 ? raw : raw[..eq]).ToLowerInvariant();
            var value = eq < 0 ? "" : raw[(eq + 1)..];
            f = key switch
            {
                "delay" or "delayms" => f with { DelayMs = ParseInt(key, value, 0, 600_000) },
                "status" => f with { Status = ParseInt(key, value, 100, 599) },
                "malformed" => f with { Malformed = value.Length == 0 || bool.Parse(value) },
                "date" => f with { Date = Enum.Parse<DateHeaderFault>(value, ignoreCase: true) },
                "none" => Fault.None,
                _ => throw new FormatException($"unknown fault '{key}' (delay=, status=, malformed, date=empty|garbage|normal)"),
            };
        }
        return f;
    }

    private static int ParseInt(string key, string value, int min, int max)
    {
        if (!int.TryParse(value, out var n) || n < min || n > max)
            throw new FormatException($"fault {key} needs a whole number from {min} to {max}, not '{value}'");
        return n;
    }
}

/// <summary>The fault switches of a running server, per route or for all of them ("*"). Safe to change from any thread
/// while requests run; a request reads them once, when it arrives.</summary>
public sealed class FaultSwitches
{
    public const string AllRoutes = "*";

    /// <summary>The routes the switches know.</summary>
    public static readonly IReadOnlyList<string> Routes = [LiveOpsRoutes.Stage, LiveOpsRoutes.RemoteSettings, LiveOpsRoutes.Consent];

    private readonly object _gate = new();
    private readonly Dictionary<string, Fault> _faults = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Sets the fault of <paramref name="route"/> ("stage", "remote-settings", "consent" or "*"); <see cref="Fault.None"/> clears it.</summary>
    public void Set(string route, Fault fault)
    {
        CheckRoute(route);
        lock (_gate)
        {
            if (fault.IsNone) _faults.Remove(route);
            else _faults[route] = fault;
        }
    }

    public void SetGlobal(Fault fault) => Set(AllRoutes, fault);

    public void Clear(string route)
    {
        CheckRoute(route);
        lock (_gate) _faults.Remove(route);
    }

    public void ClearAll()
    {
        lock (_gate) _faults.Clear();
    }

    /// <summary>The fault in force for <paramref name="route"/>: its own if set, else the global one.</summary>
    public Fault For(string route)
    {
        lock (_gate)
        {
            if (_faults.TryGetValue(route, out var own)) return own;
            return _faults.TryGetValue(AllRoutes, out var all) ? all : Fault.None;
        }
    }

    public IReadOnlyDictionary<string, Fault> Snapshot()
    {
        lock (_gate) return new Dictionary<string, Fault>(_faults, StringComparer.OrdinalIgnoreCase);
    }

    public static bool IsKnownRoute(string route) =>
        route == AllRoutes || Routes.Contains(route, StringComparer.OrdinalIgnoreCase);

    private static void CheckRoute(string route)
    {
        if (!IsKnownRoute(route))
            throw new ArgumentException($"unknown route '{route}'; use one of {string.Join(", ", Routes)} or {AllRoutes}", nameof(route));
    }
}
