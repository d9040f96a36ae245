using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using LiveOps;

namespace LiveOps.Tests;

/// <summary>A server on a free loopback port serving a scratch folder of its own, per test.</summary>
public sealed class ServerFixture : IAsyncLifetime
{
    /// <summary>
    /// The random name keeps servers of tests running side by side out of each other's files.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "liveops-tests-" + Guid.NewGuid().ToString("N"));
    public LiveOpsServer Server { get; private set; } = null!;
    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(20) };

    /// <summary>
    /// Compared character for character with the answer, so the server has to pass the file on
    /// unchanged.
    /// </summary>
    public const string Lineup = """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Clerk_1","StageNo":1}]}]}""";

    public string StageDir => Path.Combine(Root, "stage");
    public string SettingsDir => Path.Combine(Root, "settings");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(StageDir, "comlumorilo"));
        Directory.CreateDirectory(SettingsDir);
        File.WriteAllText(Path.Combine(StageDir, "comlumorilo", "data_a1.0.0.json"), Lineup);
        // Bait for the traversal tests: it lies one level above the stage folder, exactly where
        // "../../secret.json" leads from an app's folder.
        File.WriteAllText(Path.Combine(Root, "secret.json"), "{\"secret\":1}");
        // The two settings files share only test_name, so a test can tell which one answered:
        // interstitial_start_second is only in the default, sheet_name only in the app's own.
        File.WriteAllText(Path.Combine(SettingsDir, "default.json"), """{"test_name":"none","interstitial_start_second":300}""");
        File.WriteAllText(Path.Combine(SettingsDir, "comlumorilo.json"), """{"test_name":"b","sheet_name":"dev"}""");
        // The consent test expects this text without its final line break.
        File.WriteAllText(Path.Combine(Root, "consent.txt"), "%D_NAME% asks: agree? / 同意しますか？\n");
        Server = await LiveOpsServer.StartAsync(new LiveOpsOptions
        {
            StageFolder = StageDir,
            RemoteSettingsFolder = SettingsDir,
            ConsentMessageFile = Path.Combine(Root, "consent.txt"),
        });
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        // Also runs after a test that has already stopped the server itself, so disposal must
        // accept a stopped server.
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

public class LiveOpsServerTests : IAsyncLifetime
{
    /// <summary>
    /// Held in a field rather than as a shared class fixture, so every test case gets a fresh
    /// server with zero request counts and no faults.
    /// </summary>
    private readonly ServerFixture _f = new();

    public Task InitializeAsync() => _f.InitializeAsync();

    public Task DisposeAsync() => _f.DisposeAsync();

    /// <summary>
    /// Paths are given without a leading slash because BaseUrl ends in one.
    /// </summary>
    private Task<HttpResponseMessage> Get(string pathAndQuery) => _f.Http.GetAsync(_f.Server.BaseUrl + pathAndQuery);

    [Fact]
    public async Task Binds_loopback_on_a_free_port_and_serves_the_lineup_with_a_date_header()
    {
        Assert.StartsWith("http://127.0.0.1:", _f.Server.BaseUrl);
        Assert.NotEqual(0, _f.Server.Port);

        using var r = await Get("stage/comlumorilo/data_a1.0.0.json?nocache=417");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(ServerFixture.Lineup, await r.Content.ReadAsStringAsync());
        var date = Assert.NotNull(r.Headers.Date);
        // Duration takes the absolute difference, so a date slightly ahead of the local clock
        // passes as well.
        Assert.True((DateTimeOffset.UtcNow - date).Duration() < TimeSpan.FromMinutes(1));
        // The server is new for this test, so the count covers just the request above.
        Assert.Equal(1, _f.Server.RequestCount(LiveOpsRoutes.Stage));
    }

    /// <summary>
    /// The rows cover a missing sheet, an unknown app, a wrong extension and attempts to climb out
    /// of the folder. Slashes are written as %2F because the client resolves a plain "../" itself:
    /// "stage/comlumorilo/../../secret.json" would leave as "secret.json" and never test the stage
    /// route.
    /// </summary>
    [Theory]
    [InlineData("stage/comlumorilo/data_b1.0.0.json")]
    [InlineData("stage/otherapp/data_a1.0.0.json")]
    [InlineData("stage/comlumorilo/..%2F..%2Fsecret.json")]
    [InlineData("stage/..%2F/secret.json")]
    [InlineData("stage/comlumorilo/data_..json")]
    [InlineData("stage/comlumorilo/notes.txt")]
    [InlineData("stage/comlumorilo/%2E%2E%2F%2E%2E%2Fsecret.json")]
    public async Task Unknown_files_and_traversal_attempts_are_404(string path)
    {
        using var r = await Get(path);
        Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        // The word is in the bait file and in some of the requested names, so this fails if the
        // answer leaks the file or repeats such a path.
        Assert.DoesNotContain("secret", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Remote_settings_answer_the_apps_file_else_the_default_file()
    {
        using (var own = await Get("remote-settings/comlumorilo?nocache=1"))
        {
            Assert.Equal(HttpStatusCode.OK, own.StatusCode);
            using var doc = JsonDocument.Parse(await own.Content.ReadAsStringAsync());
            Assert.Equal("b", doc.RootElement.GetProperty("test_name").GetString());
            Assert.Equal("dev", doc.RootElement.GetProperty("sheet_name").GetString());
        }
        // This app has no file of its own; 300 can come only from the default file.
        using (var other = await Get("remote-settings/comexampleother"))
        {
            using var doc = JsonDocument.Parse(await other.Content.ReadAsStringAsync());
            Assert.Equal(300, doc.RootElement.GetProperty("interstitial_start_second").GetInt32());
        }
    }

    [Fact]
    public async Task A_remote_settings_file_that_is_not_flat_is_a_server_error_not_passed_on()
    {
        // Replaced while the server is running, so settings remembered from the start would still
        // answer 200 and fail the test.
        File.WriteAllText(Path.Combine(_f.SettingsDir, "comlumorilo.json"), """{"test_name":{"nested":1}}""");
        using var r = await Get("remote-settings/comlumorilo");
        Assert.Equal(HttpStatusCode.InternalServerError, r.StatusCode);
    }

    /// <summary>
    /// The fixture sets no region, so JP is the answer when the query gives none. Either debug_area
    /// or region chooses another, lower case is raised ("fr" gives FR), and a value that is no
    /// region code ("../x") falls back to JP. DE shows that a region can be accepted and still need
    /// no consent.
    /// </summary>
    [Theory]
    [InlineData("apps/tracking/?nocache=5", "JP", false)]
    [InlineData("apps/tracking/?nocache=5&debug_area=FR", "FR", true)]
    [InlineData("apps/tracking/?nocache=5&region=fr", "FR", true)]
    [InlineData("apps/tracking/?nocache=5&region=DE", "DE", false)]
    [InlineData("apps/tracking/?nocache=5&region=../x", "JP", false)]
    public async Task Consent_service_answers_the_record_with_a_message_only_where_consent_is_needed(string query, string country, bool needsConsent)
    {
        using var r = await Get(query);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        var root = doc.RootElement;
        // Compares names in document order, so an added, missing or moved field fails.
        Assert.Equal(
            new[] { "country_code", "state_name", "city_name", "postal_code", "message" },
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(country, root.GetProperty("country_code").GetString());
        var message = root.GetProperty("message").GetString()!;
        if (needsConsent) Assert.Equal("%D_NAME% asks: agree? / 同意しますか？", message);
        else Assert.Equal("", message);
    }

    [Fact]
    public async Task Error_status_and_malformed_faults_apply_per_route_with_the_route_beating_the_global_switch()
    {
        _f.Server.Faults.SetGlobal(new Fault { Status = 503 });
        // This fault sets no status, and stage is then expected to answer 200: a route's fault
        // replaces the global one whole, and the 503 is not merged into it.
        _f.Server.Faults.Set(LiveOpsRoutes.Stage, new Fault { Malformed = true });

        using (var stage = await Get("stage/comlumorilo/data_a1.0.0.json"))
        {
            Assert.Equal(HttpStatusCode.OK, stage.StatusCode);
            Assert.Equal(LiveOpsServer.MalformedBody, await stage.Content.ReadAsStringAsync());
        }
        using (var consent = await Get("apps/tracking/?nocache=1"))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, consent.StatusCode);

        _f.Server.Faults.ClearAll();
        using var healed = await Get("apps/tracking/?nocache=1");
        Assert.Equal(HttpStatusCode.OK, healed.StatusCode);
    }

    [Theory]
    [InlineData(DateHeaderFault.Empty)]
    [InlineData(DateHeaderFault.Garbage)]
    public async Task Date_header_fault_empties_or_spoils_the_header(DateHeaderFault mode)
    {
        _f.Server.Faults.Set(LiveOpsRoutes.Stage, new Fault { Date = mode });
        using var r = await Get("stage/comlumorilo/data_a1.0.0.json");
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The parsed property is null for an empty header as well as for an unreadable one, so the
        // raw value has to be read below to tell the two modes apart.
        Assert.Null(r.Headers.Date);
        var present = r.Headers.NonValidated.TryGetValues("Date", out var raw);
        Assert.True(present);
        Assert.Equal(mode == DateHeaderFault.Empty ? "" : "not a date", Assert.Single(raw));
    }

    [Fact]
    public async Task A_delayed_answer_arrives_late_and_stopping_the_server_ends_a_held_request_at_once()
    {
        _f.Server.Faults.Set(LiveOpsRoutes.Stage, new Fault { DelayMs = 300 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using (var r = await Get("stage/comlumorilo/data_a1.0.0.json"))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // 20 ms less than the delay, to allow for timer and stopwatch rounding.
        Assert.True(watch.ElapsedMilliseconds >= 280, $"answered after {watch.ElapsedMilliseconds} ms");

        _f.Server.Faults.Set(LiveOpsRoutes.Stage, new Fault { DelayMs = 60_000 });
        // Not awaited on purpose: the request must still be open when the server stops.
        var held = Get("stage/comlumorilo/data_a1.0.0.json");
        // Gives the request time to reach the server and enter its delay.
        await Task.Delay(100);
        watch.Restart();
        await _f.Server.StopAsync();
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), $"stop took {watch.Elapsed}");
        // The broken connection must end the request. Had it run into the client's own 20 second
        // timeout instead, the exception would be a TaskCanceledException and fail here.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => held);
    }

    [Fact]
    public async Task Admin_endpoint_sets_lists_and_clears_faults_in_both_forms()
    {
        var json = new StringContent("""{"route":"consent","status":500}""", Encoding.UTF8, "application/json");
        using (var set = await _f.Http.PostAsync(_f.Server.BaseUrl + "_faults", json))
            Assert.Equal(HttpStatusCode.OK, set.StatusCode);
        Assert.Equal(500, _f.Server.Faults.For(LiveOpsRoutes.Consent).Status);

        // Sent as plain text, in the same "route:switch=value" form the command line takes.
        using (var text = await _f.Http.PostAsync(_f.Server.BaseUrl + "_faults", new StringContent("stage:delay=6000,date=empty")))
            Assert.Equal(HttpStatusCode.OK, text.StatusCode);
        // The whole fault is compared, so this also shows that the status and malformed switches
        // stayed unset.
        Assert.Equal(new Fault { DelayMs = 6000, Date = DateHeaderFault.Empty }, _f.Server.Faults.For(LiveOpsRoutes.Stage));

        // One refusal for an unknown route in the JSON form, then one for a status that is no HTTP
        // code in the text form, which without a route would have meant all routes.
        using (var bad = await _f.Http.PostAsync(_f.Server.BaseUrl + "_faults", new StringContent("""{"route":"nowhere","status":500}""")))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        using (var bad = await _f.Http.PostAsync(_f.Server.BaseUrl + "_faults", new StringContent("status=42")))
            Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);

        using (var list = await Get("_faults"))
        {
            using var doc = JsonDocument.Parse(await list.Content.ReadAsStringAsync());
            // Just consent and stage: neither refused request left an entry behind.
            Assert.Equal(2, doc.RootElement.EnumerateObject().Count());
        }
        using (var del = await _f.Http.DeleteAsync(_f.Server.BaseUrl + "_faults"))
            Assert.Equal(HttpStatusCode.NoContent, del.StatusCode);
        Assert.Empty(_f.Server.Faults.Snapshot());
    }
}

public class LiveOpsCommandLineTests
{
    [Fact]
    public void Port_comes_from_the_option_else_the_environment_else_8787()
    {
        // The second argument stands for the environment and gives the same answer whatever name
        // is asked for. With both sources present, 9200 from the option wins over 9100.
        Assert.Equal(8787, LiveOpsCommandLine.Parse([], _ => null).Port);
        Assert.Equal(9100, LiveOpsCommandLine.Parse([], _ => "9100").Port);
        Assert.Equal(9200, LiveOpsCommandLine.Parse(["--port", "9200"], _ => "9100").Port);
        Assert.Equal(9300, LiveOpsCommandLine.Parse(["--port=9300"], _ => null).Port);
    }

    [Fact]
    public void Options_and_faults_are_read()
    {
        var o = LiveOpsCommandLine.Parse(
            ["--urls", "http://127.0.0.1:9000", "--stage-dir", "/tmp/s", "--region", "fr", "--fault", "stage:delay=6000,status=503", "--fault", "malformed", "--quiet"],
            _ => null);
        Assert.Equal("http://127.0.0.1:9000", o.Urls);
        Assert.Equal("/tmp/s", o.StageFolder);
        Assert.Equal("FR", o.DefaultRegion);
        Assert.False(o.LogRequests);
        // The prefix before the colon picks the route; a fault without one, like "malformed", is
        // filed under AllRoutes. A repeated --fault adds an entry and doesn't replace the earlier
        // one.
        Assert.Equal(new Fault { DelayMs = 6000, Status = 503 }, o.InitialFaults![LiveOpsRoutes.Stage]);
        Assert.Equal(new Fault { Malformed = true }, o.InitialFaults[FaultSwitches.AllRoutes]);
        var all = new Fault { DelayMs = 5, Status = 502, Malformed = true, Date = DateHeaderFault.Garbage };
        // Text written by ToString must parse back to an equal fault, so a switch added to one
        // side only would be lost here once it is set above.
        Assert.Equal(all, Fault.Parse(all.ToString()));
    }

    /// <summary>
    /// One row per kind of mistake: a port above 65535, a port that is no number, an unknown route,
    /// a negative delay, an unknown switch and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--fault", "nowhere:delay=1")]
    [InlineData("--fault", "delay=-5")]
    [InlineData("--fault", "speed=3")]
    [InlineData("--bogus", "1")]
    public void Bad_options_are_refused_with_a_message(string option, string value)
    {
        // Throws accepts exactly FormatException, so an OverflowException or ArgumentException
        // escaping from number parsing would fail the row.
        var ex = Assert.Throws<FormatException>(() => LiveOpsCommandLine.Parse([option, value], _ => null));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public async Task Default_options_serve_the_repositorys_seed_content()
    {
        await using var server = await LiveOpsServer.StartAsync();
        using var http = new HttpClient();
        var lineup = await http.GetStringAsync(server.StageBaseUrl + "comlumorilo/data_dev1.0.0.json?nocache=0");
        using var doc = JsonDocument.Parse(lineup);
        // The number of days in the seed dev lineup; adding or removing a day there means changing
        // it here.
        Assert.Equal(15, doc.RootElement.GetProperty("DayList").GetArrayLength());
        // The debug area asks for a region that needs consent, since elsewhere the message is
        // empty and the placeholder wouldn't appear.
        var consent = await http.GetStringAsync(server.ConsentUrl + "?nocache=3&debug_area=FR");
        Assert.Contains("%D_NAME%", consent);
        var settings = await http.GetStringAsync(server.RemoteSettingsBaseUrl + "comlumorilo");
        Assert.Contains("interstitial_start_second", settings);
    }
}
