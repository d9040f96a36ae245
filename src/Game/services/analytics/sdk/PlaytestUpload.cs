using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Engine;

namespace LumoLib.Sdk;

/// <summary>
/// The playtest events waiting to be sent, one small file per event in "analytics/outbox/" of the persistent data
/// folder, written whole (temporary file, flush, rename), named so that their order is the order they happened. An event
/// leaves the folder only once the server has stored it, so none is lost across a kill; one sent but not yet removed
/// when the game dies is sent again, and the server stores it once by its id. At most <see cref="Capacity"/> events wait;
/// past that the oldest are dropped.
/// </summary>
public sealed class PlaytestOutbox
{
    public const int Capacity = 5000;

    private long _sequence;

    public PlaytestOutbox(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Events dropped because the outbox was full.</summary>
    public int Dropped { get; private set; }

    /// <summary>Writes one event (its JSON object) to the outbox.</summary>
    public void Add(string id, DateTime utc, string json)
    {
        Directory.CreateDirectory(Folder);
        var seq = Interlocked.Increment(ref _sequence) % 1_000_000;
        var name = utc.Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-" + seq.ToString("D6", CultureInfo.InvariantCulture) + "-" + id + ".json";
        DurableFile.WriteAllText(Path.Combine(Folder, name), json);
        var files = Files();
        for (int i = 0; i < files.Count - Capacity; i++)
        {
            TryDelete(files[i]);
            Dropped++;
        }
    }

    /// <summary>The waiting events' files, oldest first.</summary>
    public List<string> Files()
    {
        if (!Directory.Exists(Folder)) return [];
        var list = Directory.GetFiles(Folder).Where(f => f.EndsWith(".json", StringComparison.Ordinal)).ToList();
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    public int Count => Files().Count;

    /// <summary>Up to <paramref name="max"/> of the oldest events: their files and JSON texts. A file that cannot be read
    /// as JSON (it cannot be one written whole) is removed.</summary>
    public List<(string File, string Json)> Oldest(int max)
    {
        var result = new List<(string, string)>();
        foreach (var f in Files())
        {
            if (result.Count >= max) break;
            try
            {
                var text = File.ReadAllText(f, Encoding.UTF8);
                using (JsonDocument.Parse(text)) { }
                result.Add((f, text));
            }
            catch (JsonException) { TryDelete(f); }
            catch (IOException) { }
        }
        return result;
    }

    public void Remove(IEnumerable<string> files)
    {
        foreach (var f in files) TryDelete(f);
    }

    public void Clear() => Remove(Files());

    private static void TryDelete(string f)
    {
        try { File.Delete(f); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Sends the engine-analytics events of the desktop game to the live-ops server's ingestion route
/// (<see cref="ServiceEndpoints.PlaytestEventsUrl"/>) in batches, for playtests. Events are first kept in the
/// <see cref="PlaytestOutbox"/>; a world system tries to send what waits every <see cref="SendIntervalSeconds"/>, and
/// after a failure waits 2, 4, 8 … up to 60 seconds. While the player has opted out nothing is kept or sent, and what
/// was waiting is thrown away. The environment variable RILO_LIVEOPS_TOKEN, when set, is sent as the bearer token.
/// </summary>
public sealed class PlaytestUploader : IWorldSystem
{
    public const string TokenVariable = "RILO_LIVEOPS_TOKEN";
    public const int BatchSize = 100;
    public const double SendIntervalSeconds = 2;
    public const double MaxBackoffSeconds = 60;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly World _world;
    private readonly string _installId;
    private Task<SendResult>? _sending;
    private CancellationTokenSource? _cancel;
    private long _nextAttemptMs;
    private double _backoffSeconds;
    private bool _enabled = true;

    private PlaytestUploader(World world, string dataPath)
    {
        _world = world;
        Outbox = new PlaytestOutbox(Path.Combine(dataPath, "analytics", "outbox"));
        _installId = InstallId(Path.Combine(dataPath, "analytics", "install_id"));
    }

    /// <summary>The uploader of <paramref name="world"/>, or null when the world has no persistent data folder.</summary>
    public static PlaytestUploader? For(World world)
    {
        var data = world.App.PersistentDataPath;
        if (string.IsNullOrEmpty(data)) return null;
        return world.GetOrAddSystem(() => new PlaytestUploader(world, data));
    }

    public PlaytestOutbox Outbox { get; }

    /// <summary>This launch's session id.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    public string InstallIdValue => _installId;

    /// <summary>Events the server has stored (in this process).</summary>
    public int Delivered { get; private set; }

    /// <summary>False while the player has opted out: events are neither kept nor sent.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!value)
            {
                _cancel?.Cancel();
                Outbox.Clear();
            }
        }
    }

    /// <summary>Keeps one event for sending; returns its id once it is kept on disk, else null.</summary>
    public string? Add(string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        if (!_enabled) return null;
        var id = Guid.NewGuid().ToString("N");
        var utc = _world.Clock.UtcNow;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("id", id);
            w.WriteString("install", _installId);
            w.WriteString("session", SessionId);
            w.WriteString("time", utc.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteString("app", _world.App.Identifier);
            w.WriteString("version", _world.App.Version);
            w.WriteStartObject("params");
            foreach (var (k, v) in parameters ?? new Dictionary<string, object?>())
            {
                w.WritePropertyName(k);
                switch (v)
                {
                    case null: w.WriteNullValue(); break;
                    case bool b: w.WriteBooleanValue(b); break;
                    case int i: w.WriteNumberValue(i); break;
                    case long l: w.WriteNumberValue(l); break;
                    case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
                    case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
                    default: w.WriteStringValue(Convert.ToString(v, CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        try
        {
            Outbox.Add(id, utc, Encoding.UTF8.GetString(ms.ToArray()));
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Diagnostic("Playtest outbox could not be written: " + ex.Message);
            return null;
        }
    }

    int IWorldSystem.Order => 900;

    void IWorldSystem.EarlyUpdate()
    {
        var now = _world.Clock.MonotonicMilliseconds;
        if (_sending is { } t)
        {
            if (!t.IsCompleted) return;
            _sending = null;
            var r = t.IsCompletedSuccessfully ? t.Result : new SendResult(0, false);
            Delivered += r.Delivered;
            if (r.Failed)
            {
                _backoffSeconds = _backoffSeconds <= 0 ? 2 : Math.Min(MaxBackoffSeconds, _backoffSeconds * 2);
                _nextAttemptMs = now + (long)(_backoffSeconds * 1000);
            }
            else
            {
                _backoffSeconds = 0;
                _nextAttemptMs = now + (long)(SendIntervalSeconds * 1000);
            }
            return;
        }
        if (!_enabled || now < _nextAttemptMs) return;
        _nextAttemptMs = now + (long)(SendIntervalSeconds * 1000);
        if (Outbox.Count == 0) return;
        _cancel = new CancellationTokenSource();
        var url = ServiceEndpoints.PlaytestEventsUrl;
        var token = Environment.GetEnvironmentVariable(TokenVariable);
        var cancel = _cancel.Token;
        _sending = Task.Run(() => SendAllAsync(url, token, cancel));
    }

    void IWorldSystem.Shutdown() => _cancel?.Cancel();

    private readonly record struct SendResult(int Delivered, bool Failed);

    /// <summary>Sends what waits, batch by batch, until the outbox is empty or a send fails.</summary>
    private async Task<SendResult> SendAllAsync(string url, string? token, CancellationToken cancel)
    {
        int delivered = 0;
        while (!cancel.IsCancellationRequested)
        {
            var batch = Outbox.Oldest(BatchSize);
            if (batch.Count == 0) return new SendResult(delivered, false);
            var body = "{\"events\":[" + string.Join(",", batch.Select(b => b.Json)) + "]}";
            try
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
                if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                using var answer = await Http.SendAsync(request, cancel).ConfigureAwait(false);
                int status = (int)answer.StatusCode;
                if (status is >= 200 and < 300)
                {
                    if (cancel.IsCancellationRequested) return new SendResult(delivered, false);
                    Outbox.Remove(batch.Select(b => b.File));
                    delivered += batch.Count;
                    continue;
                }
                if (status is 400 or 413)
                {
                    // The server will never take these: drop them rather than block every later event behind them.
                    Outbox.Remove(batch.Select(b => b.File));
                    _world.Post(() => _world.Log.Diagnostic($"Playtest server refused {batch.Count} events (HTTP {status}); they are dropped"));
                    continue;
                }
                return new SendResult(delivered, true);
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
            {
                return new SendResult(delivered, true);
            }
        }
        return new SendResult(delivered, false);
    }

    private static string InstallId(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (text.Length is >= 8 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c == '-')) return text;
            }
            var id = Guid.NewGuid().ToString("N");
            DurableFile.WriteAllText(path, id);
            return id;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Guid.NewGuid().ToString("N");
        }
    }

    public override string ToString() => "PlaytestUploader";
}
