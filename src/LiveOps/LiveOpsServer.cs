/*
 * Runs a small web server that answers stage lineups, remote settings and consent queries, takes
 * in playtest events and hosts a web console. StartAsync resolves and checks the folders, builds
 * the host, maps the routes, starts listening and only then fills in the real addresses. The three
 * game-facing GET routes go through Serve, which counts the request, applies the current fault for
 * that route and otherwise calls the method that builds the answer. The /_faults routes go through
 * Admin, which admits loopback callers only. The console is given the same stores and fault
 * switches that the routes use, so both work on one shared state.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.RegularExpressions;
using LiveOps.WebConsole;
using LiveOps.Data;
using LiveOps.Playtest;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace LiveOps;

/// <summary>
/// The local live-ops server: plays the stage-data server, the remote-settings service and the consent service for
/// development, tests and demos. Start one with <see cref="StartAsync"/>; it listens on 127.0.0.1 only (unless given
/// other addresses) and stops with <see cref="StopAsync"/> or <see cref="DisposeAsync"/>.
/// </summary>
public sealed partial class LiveOpsServer : IAsyncDisposable
{
    /// <summary>The page a captive portal answers instead of the expected JSON.</summary>
    public const string MalformedBody = "<html><head><title>Sign in</title></head><body>Sign in to use this network</body></html>";

    private const string FallbackConsentMessage =
        "%D_NAME% and its partners use device identifiers to show ads and measure play. Do you agree?";

    private static readonly JsonSerializerOptions JsonOut = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Despite the name it also writes the fault snapshots. Ignoring case lets "delayMs" fill
    /// DelayMs, and the converter lets enum values travel as names such as "empty".
    /// </summary>
    private static readonly JsonSerializerOptions JsonIn = new()
    {
        PropertyNameCaseInsensitive = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter() },
    };

    private readonly WebApplication _app;
    private readonly LiveOpsOptions _options;
    private readonly ConcurrentDictionary<string, int> _requestCounts = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// 0 until the first StopAsync call, then 1. It is an int so that Interlocked can swap it.
    /// </summary>
    private int _stopped;

    /// <summary>Largest request body any route reads (the console's forms; the ingestion route has its own, smaller limit).</summary>
    public const long MaxRequestBytes = 4 * 1024 * 1024;

    /// <summary>
    /// Expects full paths that StartAsync has already resolved. It creates the stores but does not
    /// listen; routes are mapped and the host started afterwards.
    /// </summary>
    private LiveOpsServer(WebApplication app, LiveOpsOptions options, string stageFolder, string settingsFolder, string consentFile,
        string dataFolder, string? gameContent)
    {
        _app = app;
        _options = options;
        StageFolder = stageFolder;
        RemoteSettingsFolder = settingsFolder;
        ConsentMessageFile = consentFile;
        DataFolder = dataFolder;
        // A scene list given in the options replaces the one derived from the game's content
        // folder.
        var scenes = options.KnownScenes is { } given ? new KnownScenes(given) : KnownScenes.FromGameContent(gameContent);
        Lineups = new LineupStore(stageFolder, Path.Combine(dataFolder, "history"), scenes);
        Settings = new SettingsStore(settingsFolder);
        Consent = new ConsentStore(consentFile, FallbackConsentMessage);
        Playtest = new PlaytestStore(Path.Combine(dataFolder, "playtest", "events.db"));
        Access = new ConsoleAccess(options.Token);
        _shippedLineup = gameContent is null ? null : Path.Combine(gameContent, "lineup", "default-lineup.json");
        // Set before the host starts, so the very first request already meets these faults.
        if (options.InitialFaults is { } initial)
            foreach (var (route, fault) in initial) Faults.Set(route, fault);
    }

    /// <summary>The switches that make the routes misbehave; change them at any time.</summary>
    public FaultSwitches Faults { get; } = new();

    /// <summary>The first listen address, ending with "/" ("http://127.0.0.1:8787/").</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>
    /// The port really bound, set once StartAsync has started the host. It differs from the
    /// requested port when that was 0.
    /// </summary>
    public int Port { get; private set; }

    /// <summary>Every address the server listens on.</summary>
    public IReadOnlyList<string> Addresses { get; private set; } = [];

    /// <summary>Base URL of the stage-data server: append "&lt;app id without dots&gt;/data_&lt;sheet&gt;&lt;version&gt;.json".</summary>
    public string StageBaseUrl => BaseUrl + "stage/";

    /// <summary>Base URL of the remote-settings service: append the app id without dots.</summary>
    public string RemoteSettingsBaseUrl => BaseUrl + "remote-settings/";

    /// <summary>The consent service's address (without query).</summary>
    public string ConsentUrl => BaseUrl + "apps/tracking/";

    public string StageFolder { get; }

    public string RemoteSettingsFolder { get; }

    public string ConsentMessageFile { get; }

    /// <summary>The server's own folder (lineup history, playtest events).</summary>
    public string DataFolder { get; }

    /// <summary>The console's front page.</summary>
    public string ConsoleUrl => BaseUrl + "console";

    /// <summary>Where the game sends its playtest events.</summary>
    public string IngestionUrl => BaseUrl + IngestionRoute.Path.TrimStart('/');

    public LineupStore Lineups { get; }

    public SettingsStore Settings { get; }

    public ConsentStore Consent { get; }

    public PlaytestStore Playtest { get; }

    internal ConsoleAccess Access { get; }

    private readonly string? _shippedLineup;

    /// <summary>How many requests a route ("stage", "remote-settings", "consent") has received, faulty ones included.</summary>
    public int RequestCount(string route) => _requestCounts.TryGetValue(route, out var n) ? n : 0;

    /// <summary>Starts a server. With the default options it binds 127.0.0.1 on a free port and serves the repository's
    /// "content/liveops" files. Throws when a data folder cannot be found or the port cannot be bound.</summary>
    public static async Task<LiveOpsServer> StartAsync(LiveOpsOptions? options = null, CancellationToken cancellationToken = default)
    {
        options ??= new LiveOpsOptions();
        var content = ContentLocator.FindLiveOpsContent();
        var dataGiven = options.DataFolder is null ? null : Path.GetFullPath(options.DataFolder);
        // Picks a folder in order: the option itself, then the named data folder plus the
        // subfolder, then the repository's content plus the subfolder. With DataFolder "/srv/live"
        // and no StageFolder, the stage folder is "/srv/live/stage". It throws only when none of
        // the three is known.
        string Resolve(string? given, string sub)
        {
            if (given is not null) return Path.GetFullPath(given);
            var root = dataGiven ?? content
                ?? throw new DirectoryNotFoundException($"No content/liveops folder found up from {Directory.GetCurrentDirectory()}; pass the {sub} folder explicitly");
            return Path.Combine(root, sub);
        }
        var stage = Resolve(options.StageFolder, "stage");
        var settings = Resolve(options.RemoteSettingsFolder, "remote-settings");
        // Follows the same order as Resolve but does not throw when no folder is known, and the
        // file is not checked for existence, so a missing consent file does not stop the start
        // here.
        var consent = options.ConsentMessageFile is not null ? Path.GetFullPath(options.ConsentMessageFile)
            : (dataGiven ?? content) is { } r ? Path.Combine(r, "consent", "message.txt") : "";
        if (!Directory.Exists(stage)) throw new DirectoryNotFoundException($"Stage folder {stage} does not exist");
        if (!Directory.Exists(settings)) throw new DirectoryNotFoundException($"Remote-settings folder {settings} does not exist");
        // The server's own records go next to the lineups unless a data folder is named.
        var data = dataGiven ?? Path.GetDirectoryName(stage)!;
        // Without an option this is the parent of the located live-ops content, so
        // "/repo/content/liveops" gives "/repo/content". It does not follow DataFolder, and it is
        // null when no such content was found.
        var gameContent = options.GameContentFolder is not null ? Path.GetFullPath(options.GameContentFolder)
            : content is not null ? Path.GetDirectoryName(content) : null;
        // Checked before the host is built, so no port is opened when the token is missing.
        if (ConsoleAccess.ListensBeyondLoopback(options.Urls) && string.IsNullOrEmpty(options.Token))
            throw new InvalidOperationException("listening beyond this machine needs a console token (--token or " + LiveOpsCommandLine.TokenVariable + ")");

        // The empty Args keep the host from reading the process's command line by itself; the
        // options have already been parsed.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        // The framework logs only from warnings up. The line for each request is written by the
        // middleware in MapRoutes, not by this logger.
        if (options.LogRequests) builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning).AddFilter("Microsoft.AspNetCore.DataProtection", LogLevel.Error);
        // Bounds how long a stop waits for requests still in progress.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        // Keys live in memory only, so antiforgery tokens handed out before a restart are not
        // accepted after it.
        builder.Services.AddDataProtection().UseEphemeralDataProtectionProvider();
        // Forms checked by this service must carry their token in the "__af" field, alongside the
        // "rilo_af" cookie.
        builder.Services.AddAntiforgery(o =>
        {
            o.Cookie.Name = "rilo_af";
            o.Cookie.SameSite = Microsoft.AspNetCore.Http.SameSiteMode.Strict;
            o.FormFieldName = "__af";
        });
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = MaxRequestBytes;
            // Endpoints set through Listen take precedence over UseUrls, so this must be skipped
            // when Urls is given or those addresses would be ignored. Loopback with port 0 lets
            // the system choose a free port.
            if (string.IsNullOrWhiteSpace(options.Urls)) k.Listen(IPAddress.Loopback, options.Port);
        });
        if (!string.IsNullOrWhiteSpace(options.Urls)) builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

        var app = builder.Build();
        var server = new LiveOpsServer(app, options, stage, settings, consent, data, gameContent);
        server.MapRoutes();
        await app.StartAsync(cancellationToken).ConfigureAwait(false);

        // Read after the start because a port of 0 becomes a real number only on binding.
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToArray() ?? [];
        server.Addresses = addresses;
        var first = new Uri(addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server reports no address"));
        server.Port = first.Port;
        server.BaseUrl = $"{first.Scheme}://{first.Authority}/";
        return server;
    }

    /// <summary>Stops listening; requests held by a delay fault end at once.</summary>
    public async Task StopAsync()
    {
        // The exchange lets one caller through. A second or concurrent call returns at once,
        // without waiting for the first to finish stopping.
        if (Interlocked.Exchange(ref _stopped, 1) != 0) return;
        await _app.StopAsync().ConfigureAwait(false);
    }

    /// <summary>Completes when the server has been stopped (by <see cref="StopAsync"/> or Ctrl+C in the exe).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    /// <summary>
    /// Stops before disposing the host. It can follow an explicit StopAsync, which then makes the
    /// inner call do nothing.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    // ---- routes ----------------------------------------------------------------------------------------------

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex AppIdPattern();

    /// <summary>
    /// Dots are allowed in the middle because versions may contain them, which also lets ".."
    /// match; StageAnswer refuses that separately.
    /// </summary>
    [GeneratedRegex("^data_[A-Za-z0-9_.-]{1,200}\\.json$")]
    private static partial Regex LineupFilePattern();

    [GeneratedRegex("^[A-Za-z]{2}$")]
    private static partial Regex RegionPattern();

    /// <summary>
    /// Must run before the host starts, and the logging middleware is added first so that it
    /// surrounds the routes.
    /// </summary>
    private void MapRoutes()
    {
        if (_options.LogRequests)
        {
            _app.Use(async (ctx, next) =>
            {
                // The route runs first so that the status printed is the final one. If it throws,
                // no line is written.
                await next(ctx);
                Console.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {ctx.Request.Method} {ctx.Request.Path}{ctx.Request.QueryString} -> {ctx.Response.StatusCode}");
            });
        }
        _app.MapGet("/stage/{app}/{file}", (HttpContext ctx, string app, string file) => Serve(ctx, LiveOpsRoutes.Stage, () => StageAnswer(app, file)));
        _app.MapGet("/remote-settings/{app}", (HttpContext ctx, string app) => Serve(ctx, LiveOpsRoutes.RemoteSettings, () => RemoteSettingsAnswer(app)));
        _app.MapGet("/apps/tracking/", (HttpContext ctx) => Serve(ctx, LiveOpsRoutes.Consent, () => ConsentAnswer(ctx.Request.Query)));

        // The explicit Func type matters: a bare lambda taking HttpContext and returning a task
        // could bind to the RequestDelegate overload of MapGet, which ignores the IResult. Typed
        // this way, the Delegate overload is chosen and the result is written to the response.
        Func<HttpContext, Task<IResult>> list = ctx => Admin(ctx, () => Results.Json(Faults.Snapshot(), JsonIn));
        Func<HttpContext, Task<IResult>> set = ctx => Admin(ctx, () => SetFaultFromRequest(ctx));
        Func<HttpContext, Task<IResult>> clear = ctx => Admin(ctx, () =>
        {
            Faults.ClearAll();
            return Results.NoContent();
        });
        // The cast picks the Delegate overload for the same reason. This route does not pass
        // through Serve, so RequestCount does not include it and Serve's faults do not touch it.
        _app.MapPost(IngestionRoute.Path, (Delegate)((HttpContext ctx) => IngestionRoute.Handle(ctx, Playtest, Access)));
        new ConsolePages(new ConsoleData(Lineups, Settings, Consent, Playtest, Faults, Access, _options.ConsentRegions, _options.DefaultRegion, _shippedLineup)).Map(_app);

        _app.MapGet("/_faults", list);
        _app.MapPost("/_faults", set);
        _app.MapDelete("/_faults", clear);
    }

    /// <summary>
    /// A complete answer held as data, so that the answer methods never touch the response and
    /// Serve alone writes headers and body.
    /// </summary>
    private readonly record struct Answer(int Status, string Body, string ContentType)
    {
        public static Answer Json(string body) => new(200, body, "application/json; charset=utf-8");
        public static Answer NotFound(string what) => new(404, what, "text/plain; charset=utf-8");
        public static Answer Error(string what) => new(500, what, "text/plain; charset=utf-8");
    }

    /// <summary>
    /// Counts first, so faulty and aborted requests are included. The answer comes in as a function
    /// because it is called only when no fault takes its place; under a status fault no data file
    /// is read.
    /// </summary>
    private async Task Serve(HttpContext ctx, string route, Func<Answer> answer)
    {
        _requestCounts.AddOrUpdate(route, 1, static (_, n) => n + 1);
        var fault = Faults.For(route);
        var ct = ctx.RequestAborted;
        if (fault.DelayMs > 0)
        {
            // The wait ends early when the client leaves or the server begins to stop. Without the
            // second token, a long delay would hold up shutdown until its timeout. In both cases
            // the connection is dropped with no answer.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(ct, _app.Lifetime.ApplicationStopping);
            try { await Task.Delay(fault.DelayMs, linked.Token); }
            catch (OperationCanceledException) { ctx.Abort(); return; }
        }

        // A status fault beats a malformed one: with both set to 503 and true, the caller gets 503
        // and not the sign-in page. A delay has already been served by now, so it combines with
        // either.
        var result = fault.Status != 0 ? new Answer(fault.Status, $"fault: status {fault.Status}", "text/plain; charset=utf-8")
            : fault.Malformed ? new Answer(200, MalformedBody, "text/html; charset=utf-8")
            : answer();

        // Headers must be set before the body is written, as they can no longer change once the
        // response has started. The date fault applies to ordinary and faulty answers alike.
        var headers = ctx.Response.Headers;
        headers.CacheControl = "no-store";
        switch (fault.Date)
        {
            case DateHeaderFault.Normal:
                headers.Date = DateTimeOffset.UtcNow.ToString("r");
                break;
            case DateHeaderFault.Garbage:
                headers.Date = "not a date";
                break;
            case DateHeaderFault.Empty:
                headers.Date = "";
                break;
        }
        ctx.Response.StatusCode = result.Status;
        ctx.Response.ContentType = result.ContentType;
        await ctx.Response.WriteAsync(result.Body, Encoding.UTF8, ct);
    }

    private Answer StageAnswer(string app, string file)
    {
        // The pattern alone would accept "data_a..b.json", hence the extra test. A bad name and a
        // missing file give the same 404.
        if (!AppIdPattern().IsMatch(app) || !LineupFilePattern().IsMatch(file) || file.Contains(".."))
            return Answer.NotFound("no such lineup");
        var path = InsideFolder(StageFolder, Path.Combine(app, file));
        if (path is null || !File.Exists(path)) return Answer.NotFound("no such lineup");
        // Read from disk on each request, so an edited lineup is served without a restart.
        return Answer.Json(File.ReadAllText(path, Encoding.UTF8));
    }

    private Answer RemoteSettingsAnswer(string app)
    {
        if (!AppIdPattern().IsMatch(app)) return Answer.NotFound("no such app");
        var path = InsideFolder(RemoteSettingsFolder, app + ".json");
        // Only a missing file falls back to default.json. An app's file that exists but fails
        // validation gives a 500 with the reason, so a mistake in it is not hidden by the default.
        if (path is null || !File.Exists(path)) path = Path.Combine(RemoteSettingsFolder, "default.json");
        if (!File.Exists(path)) return Answer.NotFound("no remote settings");
        var text = File.ReadAllText(path, Encoding.UTF8);
        return RemoteSettingsFile.Validate(text, out var error) ? Answer.Json(text) : Answer.Error($"{Path.GetFileName(path)}: {error}");
    }

    private Answer ConsentAnswer(IQueryCollection query)
    {
        string region = _options.DefaultRegion;
        // The last valid value wins, so "?region=FR&debug_area=DE" gives DE. A missing key reads
        // as empty text and fails the two-letter pattern, which leaves the region found so far.
        foreach (var key in new[] { "region", "debug_area" })
        {
            var v = query[key].ToString();
            if (RegionPattern().IsMatch(v)) region = v;
        }
        region = region.ToUpperInvariant();
        // A region without an entry, such as BR, is still returned as the country code, with blank
        // place fields.
        var place = Places.TryGetValue(region, out var p) ? p : new Place("", "", "");
        bool needConsent = _options.ConsentRegions.Contains(region, StringComparer.OrdinalIgnoreCase);
        // The message is filled only for regions on the consent list. With the default options
        // "region=fr" becomes FR and carries the text, while US gets an empty message.
        var record = new ConsentRecord(region, place.State, place.City, place.Postal, needConsent ? ConsentText(region) : "");
        return Answer.Json(JsonSerializer.Serialize(record, JsonOut));
    }

    /// <summary>
    /// Text set in the options is used for every region; only without it does the store choose by
    /// region.
    /// </summary>
    private string ConsentText(string region) => _options.ConsentMessage ?? Consent.MessageFor(region);

    /// <summary>The full path of <paramref name="relative"/> when it stays inside <paramref name="folder"/>; else null.</summary>
    private static string? InsideFolder(string folder, string relative)
    {
        // The trailing separator makes the prefix test stop at a folder boundary: without it,
        // "/data/stage-old/x" would count as inside "/data/stage".
        var root = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        // GetFullPath resolves any ".." before the comparison, and Path.Combine drops the root
        // when the second part is itself absolute, so such a path fails the test below.
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// A caller from another address, or one whose address is unknown, gets 403 and the action is
    /// not run.
    /// </summary>
    private async Task<IResult> Admin(HttpContext ctx, Func<Task<IResult>> action)
    {
        var remote = ctx.Connection.RemoteIpAddress;
        if (remote is null || !IPAddress.IsLoopback(remote)) return Results.StatusCode(403);
        return await action();
    }

    /// <summary>
    /// Lets handlers with nothing to await use the same loopback check.
    /// </summary>
    private Task<IResult> Admin(HttpContext ctx, Func<IResult> action) => Admin(ctx, () => Task.FromResult(action()));

    /// <summary>POST /_faults: a JSON object {"route":"stage","delayMs":6000,"status":503,"malformed":true,"date":"empty"}
    /// (route "*" or absent: every route), or the same in the command line's text form "stage:delay=6000,status=503".</summary>
    private async Task<IResult> SetFaultFromRequest(HttpContext ctx)
    {
        string body;
        using (var reader = new StreamReader(ctx.Request.Body, Encoding.UTF8))
            body = await reader.ReadToEndAsync(ctx.RequestAborted);
        try
        {
            string route;
            Fault fault;
            // The first character that is not white space decides the form: '{' means JSON,
            // anything else the text form used by --fault.
            if (body.TrimStart().StartsWith('{'))
            {
                var request = JsonSerializer.Deserialize<FaultRequest>(body, JsonIn) ?? new FaultRequest();
                route = string.IsNullOrWhiteSpace(request.Route) ? FaultSwitches.AllRoutes : request.Route;
                fault = new Fault { DelayMs = request.DelayMs, Status = request.Status, Malformed = request.Malformed, Date = request.Date };
                // Status 0 means no status fault, so it is let through; otherwise 99 and 600 are
                // refused and 100 to 599 accepted.
                if (fault.DelayMs < 0 || (fault.Status != 0 && (fault.Status < 100 || fault.Status > 599)))
                    return Results.BadRequest("delayMs must be 0 or more and status 0 or 100-599");
            }
            else
            {
                (route, fault) = ParseFaultArgument(body.Trim());
            }
            // Needed for the JSON form, whose route has not been checked yet; the text form has
            // already thrown on an unknown one.
            if (!FaultSwitches.IsKnownRoute(route)) return Results.BadRequest($"unknown route '{route}'");
            Faults.Set(route, fault);
            return Results.Json(Faults.Snapshot(), JsonIn);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or ArgumentException)
        {
            // Errors in either form come back as a 400 with the parser's own message, and the
            // switches are left as they were.
            return Results.BadRequest(ex.Message);
        }
    }

    /// <summary>Parses "route:delay=…,status=…" or, without a route, the fault for every route.</summary>
    public static (string Route, Fault Fault) ParseFaultArgument(string text)
    {
        // Shared by the --fault option and POST /_faults. The first colon divides route from
        // faults: "stage:delay=6000,status=503" gives "stage" and the rest, while "delay=6000" has
        // no colon and applies to all routes.
        var colon = text.IndexOf(':');
        if (colon < 0) return (FaultSwitches.AllRoutes, Fault.Parse(text));
        var route = text[..colon].Trim();
        if (!FaultSwitches.IsKnownRoute(route)) throw new FormatException($"unknown route '{route}'");
        return (route, Fault.Parse(text[(colon + 1)..]));
    }

    /// <summary>
    /// Fields absent from the JSON keep their defaults, so {"route":"stage","status":503} asks for
    /// a 503 with no delay.
    /// </summary>
    private sealed record FaultRequest
    {
        public string? Route { get; init; }
        public int DelayMs { get; init; }
        public int Status { get; init; }
        public bool Malformed { get; init; }
        public DateHeaderFault Date { get; init; }
    }

    /// <summary>
    /// The parameter names are the JSON field names, since JsonOut applies no naming policy.
    /// Renaming one changes what clients receive.
    /// </summary>
    private sealed record ConsentRecord(string country_code, string state_name, string city_name, string postal_code, string message);

    private readonly record struct Place(string State, string City, string Postal);

    /// <summary>
    /// Fixed sample places for the consent answer. Adding a region here does not make it ask for
    /// consent; that depends on ConsentRegions alone.
    /// </summary>
    private static readonly Dictionary<string, Place> Places = new(StringComparer.OrdinalIgnoreCase)
    {
        ["JP"] = new("Tokyo", "Chiyoda", "100-0001"),
        ["FR"] = new("Île-de-France", "Paris", "75001"),
        ["DE"] = new("Berlin", "Berlin", "10115"),
        ["GB"] = new("England", "London", "SW1A 1AA"),
        ["US"] = new("California", "San Jose", "95113"),
    };
}
