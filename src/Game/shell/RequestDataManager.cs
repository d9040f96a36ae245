using System.Collections;
using System.Globalization;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace App.Core;

/// <summary>
/// Downloads the stage lineup once per launch and keeps it as "data.json" in the "/Stage/" folder of the persistent
/// data directory, where the game manager reads it. A failed download leaves the kept file as it was; an answer that is
/// not a playable lineup is never kept. With no kept file at all (the first launch without network) the lineup shipped
/// with the game is kept instead, so there is always a lineup to play.
/// </summary>
public class RequestDataManager : SingletonBehaviour<RequestDataManager>
{
    /// <summary>How long a download may take, in milliseconds on the monotonic clock.</summary>
    public const int TimeoutMilliseconds = 5000;

    private bool _mAlreadyLoaded;
    private DateTime _mLastGetTimeStamp;

    /// <summary>The HTTP GET used for downloads; tests may replace it. Its own time limit is a backstop only: the
    /// routine gives up after <see cref="TimeoutMilliseconds"/> and cancels the transfer.</summary>
    internal Func<string, CancellationToken, Task<HttpFetchResult>> Fetch { get; set; } =
        static (url, cancel) => HttpFetch.GetAsync(url, TimeSpan.FromSeconds(30), 1024 * 1024, cancel);

    private readonly List<CancellationTokenSource> _mInFlight = new();

    /// <summary>A download has succeeded in this process.</summary>
    public bool AlreadyLoaded => _mAlreadyLoaded;

    /// <summary>The server time of the last successful download.</summary>
    public DateTime LastGetTimeStamp => _mLastGetTimeStamp;

    public override void Setup() { }

    /// <summary>Calls <paramref name="success"/> with the server time once the lineup has been downloaded and kept, or
    /// <paramref name="failed"/> when it could not be. After a success in this process, calls <paramref name="success"/>
    /// at once with that first time and downloads nothing.</summary>
    public void Request(Action<DateTime> success, Action failed)
    {
        if (_mAlreadyLoaded)
        {
            success(_mLastGetTimeStamp);
            return;
        }
        if (StartRoutine(Download(success, failed)) is null) failed();
    }

    /// <summary>The kept lineup, read afresh from the file. When the file is missing or not a playable lineup, the
    /// lineup shipped with the game (logged); never throws.</summary>
    public RequestData GetRequestData()
    {
        var path = GetFilePath();
        string problem;
        try
        {
            var text = File.ReadAllText(path);
            if (RequestDataJson.TryParsePlayable(text, out var data, out problem)) return data;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = ex is FileNotFoundException or DirectoryNotFoundException ? "no such file" : ex.Message;
        }
        Log.Warning($"RequestDataManager: stage lineup {path} unusable ({problem}); playing the lineup shipped with the game");
        return ShippedLineup.Load();
    }

    /// <summary>Writes <paramref name="strJson"/> as the kept lineup, whole or not at all (a kill mid-write leaves the old
    /// file); true when it is stored.</summary>
    public bool SaveData(string strJson)
    {
        if (string.IsNullOrEmpty(Application.PersistentDataPath))
        {
            Log.Warning("RequestDataManager: no persistent data folder; the stage lineup is not kept");
            return false;
        }
        try
        {
            Directory.CreateDirectory(GetDirectoryPath());
            DurableFile.WriteAllText(GetFilePath(), strJson);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"RequestDataManager: stage lineup could not be written to {GetFilePath()}: {ex.Message}");
            return false;
        }
    }

    public string GetDirectoryPath() => Application.PersistentDataPath + "/Stage/";

    public string GetFilePath() => GetDirectoryPath() + "data.json";

    /// <summary>The address of this application's lineup for the current sheet and version.</summary>
    public static string BuildUrl()
    {
        var app = Application.Identifier.Replace(".dev", "").Replace(".", "");
        var sheet = RemoteSettingsManager.I?.GetSheetName() ?? (Application.IsDebugBuild ? "dev" : RemoteSettingsManager.DefaultValue.SheetName);
        // The sheet name comes from the server: escape it so it can only ever name a file, never change the path.
        return ServiceEndpoints.StageDataBaseUrl + app + "/data_" + Uri.EscapeDataString(sheet) + Application.Version
            + ".json?nocache=" + WallClock.Now.Millisecond.ToString(CultureInfo.InvariantCulture);
    }

    private IEnumerator Download(Action<DateTime> success, Action failed)
    {
        var url = BuildUrl();
        Log.Info(url);
        var cancel = new CancellationTokenSource();
        _mInFlight.Add(cancel);
        long sentAt = WallClock.MonotonicMilliseconds;
        Task<HttpFetchResult> transfer;
        try { transfer = Fetch(url, cancel.Token); }
        catch (Exception ex)
        {
            transfer = Task.FromResult(new HttpFetchResult(0, null, ex.Message, null));
        }

        // At least one frame passes, so neither callback ever runs inside Request, even for a transfer that fails at once.
        do yield return null;
        while (!transfer.IsCompleted && WallClock.MonotonicMilliseconds - sentAt < TimeoutMilliseconds);

        _mInFlight.Remove(cancel);
        if (!transfer.IsCompleted)
        {
            cancel.Cancel();
            _ = transfer.ContinueWith(static (_, c) => ((CancellationTokenSource)c!).Dispose(), cancel, TaskScheduler.Default);
            Log.Info($"Request Error: no answer within {TimeoutMilliseconds} ms");
            Fail(failed);
            yield break;
        }
        cancel.Dispose();

        var result = transfer.IsCompletedSuccessfully
            ? transfer.Result
            : new HttpFetchResult(0, null, transfer.Exception?.GetBaseException().Message ?? "cancelled", null);
        if (!result.IsSuccess)
        {
            Log.Info("Request Error: " + (result.Error ?? $"HTTP {result.StatusCode}"));
            Fail(failed);
            yield break;
        }

        var body = RequestDataJson.WithoutByteOrderMark(result.Body ?? "");
        if (!RequestDataJson.TryParsePlayable(body, World.Scenes.Exists, out _, out var problem))
        {
            // A captive-portal page, a cut-off transfer or a lineup for another build (naming scenes this one lacks)
            // must not replace the lineup the game plays from.
            Log.Info($"Request Error: the answer is not a stage lineup ({problem}); keeping the previous one");
            Fail(failed);
            yield break;
        }

        _mLastGetTimeStamp = ParseHttpDate(result.Headers) ?? WallClock.Now;
        if (SaveData(body))
        {
            _mAlreadyLoaded = true;
            success(_mLastGetTimeStamp);
        }
        else
        {
            Fail(failed);
        }
    }

    /// <summary>A failed download: on a first launch with nothing kept, keep the shipped lineup, then tell the caller.</summary>
    private void Fail(Action failed)
    {
        SeedFromShippedLineupIfNeeded();
        failed();
    }

    /// <summary>When no playable lineup is kept, keeps the one shipped with the game. True when it wrote one.</summary>
    internal bool SeedFromShippedLineupIfNeeded()
    {
        var path = GetFilePath();
        try
        {
            if (File.Exists(path) && RequestDataJson.TryParsePlayable(File.ReadAllText(path), out _, out _)) return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        var shipped = ShippedLineup.ReadText();
        if (shipped is null) return false;
        if (!SaveData(shipped)) return false;
        Log.Info("RequestDataManager: no stage lineup kept yet; kept the lineup shipped with the game");
        return true;
    }

    /// <summary>The "Date" header as local time; null when it is absent or not an HTTP date.</summary>
    internal static DateTime? ParseHttpDate(HttpResponseHeaders? headers)
    {
        if (headers is null) return null;
        if (headers.Date is { } parsed) return parsed.LocalDateTime;
        if (!headers.All.TryGetValue("Date", out var raw) || string.IsNullOrWhiteSpace(raw)) return null;
        return TryParseHttpDate(raw, out var d) ? d : null;
    }

    private static readonly string[] HttpDateFormats =
    [
        "r",                                   // Sun, 06 Nov 1994 08:49:37 GMT
        "dddd, dd-MMM-yy HH:mm:ss 'GMT'",      // Sunday, 06-Nov-94 08:49:37 GMT
        "ddd MMM d HH:mm:ss yyyy",             // Sun Nov  6 08:49:37 1994
    ];

    internal static bool TryParseHttpDate(string text, out DateTime local)
    {
        if (DateTimeOffset.TryParseExact(text.Trim(), HttpDateFormats, CultureInfo.InvariantCulture,
                DateTimeStyles.AllowWhiteSpaces | DateTimeStyles.AssumeUniversal, out var d))
        {
            local = d.LocalDateTime;
            return true;
        }
        local = default;
        return false;
    }

    protected override void OnDestroy()
    {
        foreach (var c in _mInFlight) c.Cancel();
        _mInFlight.Clear();
        base.OnDestroy();
    }
}

/// <summary>The lineup shipped in the game's content ("lineup/default-lineup.json").</summary>
public static class ShippedLineup
{
    /// <summary>The shipped lineup's text when it is a playable lineup; else null (logged).</summary>
    public static string? ReadText()
    {
        var path = ContentPaths.DefaultLineupPath;
        try
        {
            var text = File.ReadAllText(path);
            if (RequestDataJson.TryParsePlayable(text, out _, out var problem)) return text;
            Log.Warning($"RequestDataManager: shipped lineup {path} unusable ({problem})");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"RequestDataManager: shipped lineup {path} could not be read: {ex.Message}");
        }
        return null;
    }

    /// <summary>The shipped lineup; if even that is missing, one microwave stage, so the game can still be played.</summary>
    public static RequestData Load()
    {
        var text = ReadText();
        if (text is not null && RequestDataJson.TryParsePlayable(text, out var data, out _)) return data;
        return new RequestData([new DayData { Day = 1, StageList = [new StageData { Type = "Stage_Microwave_1", StageNo = 1 }] }]);
    }
}
