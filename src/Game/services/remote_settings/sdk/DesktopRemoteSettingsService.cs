using Engine;

namespace LumoLib.Sdk;

/// <summary>
/// The desktop remote-settings client. A fetch GETs {remote settings base}remote-settings/{application identifier
/// without its dots}, which answers a flat JSON object of string and integer values. The last values fetched are kept
/// in "remote_settings.json" of the persistent data folder, so a launch without network answers them. A failed fetch
/// completes at once (within the time limit) with "not from server" and leaves the kept values as they were; so does
/// an answer that holds no usable value (none of the declared keys with a value of its kind, or nothing at all), with
/// a log line. In an answer that is used, a declared key whose value is not of its kind keeps its last value.
/// </summary>
public sealed class DesktopRemoteSettingsService : IRemoteSettingsService
{
    public const string CacheFileName = "remote_settings.json";

    private readonly World _world;
    private RemoteSettingsValues _values = new();
    private bool _inFlight;
    // Declared key -> whether it holds a whole number (else text).
    private Dictionary<string, bool>? _declared;

    /// <summary>Made on the main thread of <paramref name="world"/>; reads the kept values at once.</summary>
    public DesktopRemoteSettingsService(World world)
    {
        _world = world;
        LoadCache();
    }

    /// <summary>Overall time limit of a fetch; well inside the game's 5-second wait.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(3);

    public event Action<bool, bool, int>? Completed;

    public event Action? Updated;

    /// <summary>Where the kept values live, or null without a persistent data folder.</summary>
    public string? CacheFilePath =>
        string.IsNullOrEmpty(_world.App.PersistentDataPath) ? null : Path.Combine(_world.App.PersistentDataPath, CacheFileName);

    public bool IsFetching => _inFlight;

    /// <summary>The address a fetch asks.</summary>
    public string FetchUrl =>
        ServiceEndpoints.RemoteSettingsBaseUrl + "remote-settings/" + Uri.EscapeDataString(_world.App.Identifier.Replace(".", ""));

    public string GetString(string key, string defaultValue) => _values.GetString(key, defaultValue);

    public int GetInt(string key, int defaultValue) => _values.GetInt(key, defaultValue);

    /// <summary>The transfer (a test stands it in).</summary>
    internal Func<string, TimeSpan, Task<HttpFetchResult>> Fetch { get; set; } =
        static (url, timeout) => HttpFetch.GetAsync(url, timeout, 256 * 1024);

    public void DeclareKeys(IReadOnlyDictionary<string, object> defaults) =>
        _declared = defaults.ToDictionary(p => p.Key, p => p.Value is int, StringComparer.Ordinal);

    public void ForceUpdate()
    {
        if (_inFlight) return;
        _inFlight = true;
        var url = FetchUrl;
        var timeout = Timeout;
        var fetch = Fetch;
        _ = Task.Run(async () =>
        {
            HttpFetchResult result;
            try { result = await fetch(url, timeout).ConfigureAwait(false); }
            catch (Exception ex) { result = new HttpFetchResult(0, null, ex.Message, null); }
            _world.Post(() => Finish(url, result));
        });
    }

    private void Finish(string url, HttpFetchResult result)
    {
        _inFlight = false;
        if (!result.IsSuccess)
        {
            _world.Log.Diagnostic($"Remote settings not fetched from {url}: {result.Error}", LogLevel.Info);
            Completed?.Invoke(false, false, result.StatusCode);
            return;
        }
        var skippedKeys = new HashSet<string>(StringComparer.Ordinal);
        var fetched = RemoteSettingsValues.Parse(result.Body ?? "", out int skipped, skippedKeys);
        if (fetched is null)
        {
            _world.Log.Diagnostic($"Remote settings from {url} are not a JSON object; keeping the last values", LogLevel.Warning);
            Completed?.Invoke(false, false, result.StatusCode);
            return;
        }
        if (Unusable(fetched, skipped) is { } why)
        {
            _world.Log.Diagnostic($"Remote settings from {url} hold no usable value ({why}); keeping the last values", LogLevel.Warning);
            Completed?.Invoke(false, false, result.StatusCode);
            return;
        }
        var keptLast = KeepLastValues(fetched, skippedKeys);
        if (keptLast.Count > 0)
            _world.Log.Diagnostic($"Remote settings from {url}: kept the last value of {string.Join(", ", keptLast)} (the answer's is not of its kind)", LogLevel.Warning);
        if (skipped > 0) _world.Log.Diagnostic($"Remote settings: {skipped} value(s) neither text nor whole number were skipped", LogLevel.Info);
        bool changed = !fetched.Equals(_values);
        _values = fetched;
        if (changed) SaveCache();
        Completed?.Invoke(true, changed, result.StatusCode);
        if (changed) Updated?.Invoke();
    }

    /// <summary>Why an answer that is a JSON object still holds nothing to use; null when it does.</summary>
    private string? Unusable(RemoteSettingsValues fetched, int skipped)
    {
        if (fetched.Count == 0 && skipped == 0) return "an empty object";
        if (_declared is null)
            return fetched.Count == 0 ? $"none of its {skipped} value(s) is text or a whole number" : null;
        foreach (var (key, asInt) in _declared)
            if (fetched.Reads(key, asInt)) return null;
        return $"none of its {fetched.Count + skipped} value(s) is a setting the game reads, with a value of its kind";
    }

    /// <summary>A declared key the answer holds with a value not of its kind keeps the value held before (or none);
    /// returns those keys.</summary>
    private List<string> KeepLastValues(RemoteSettingsValues fetched, HashSet<string> skippedKeys)
    {
        var kept = new List<string>();
        if (_declared is null) return kept;
        foreach (var (key, asInt) in _declared)
        {
            bool present = skippedKeys.Contains(key) || fetched.Keys.Contains(key);
            if (!present || fetched.Reads(key, asInt)) continue;
            if (_values.Reads(key, asInt)) fetched.CopyFrom(_values, key);
            else fetched.Remove(key);
            kept.Add(key);
        }
        return kept;
    }

    private void LoadCache()
    {
        var path = CacheFilePath;
        if (path is null || !File.Exists(path)) return;
        try
        {
            var v = RemoteSettingsValues.Parse(File.ReadAllText(path), out _);
            if (v is null) _world.Log.Diagnostic($"Kept remote settings {path} are unreadable; using the defaults", LogLevel.Warning);
            else _values = v;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Diagnostic($"Kept remote settings {path} could not be read: {ex.Message}", LogLevel.Warning);
        }
    }

    private void SaveCache()
    {
        var path = CacheFilePath;
        if (path is null) return;
        try { DurableFile.WriteAllText(path, _values.ToJson()); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _world.Log.Diagnostic($"Remote settings could not be kept in {path}: {ex.Message}", LogLevel.Warning);
        }
    }
}
