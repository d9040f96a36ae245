/*
 * Checks the desktop remote-settings service from request to cache file. A fetch either goes over
 * real HTTP to a loopback listener whose answer the test scripts, or ends in a canned result put
 * in place of the service's Fetch delegate. The Fetch helper starts it and pumps the fixture's
 * host until Completed fires, and the tests then compare the reported triple (from the server,
 * changed, status code), the values read and the text on disk. ServiceEndpoints.BaseUrl and
 * ServiceSdks.RemoteSettings are static, so a test sets them after building its fixture and before
 * it fetches.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.RemoteSettings;

public class DesktopRemoteSettingsServiceTests
{
    /// <summary>A tiny loopback server answering each request with the next scripted status and body.</summary>
    private sealed class TinyServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        public readonly List<string> Paths = new();
        /// <summary>
        /// Status, Body and ContentEncoding are read afresh for each request, so a test changes the
        /// next answer by assigning them between two fetches.
        /// </summary>
        public int Status = 200;
        public string Body = "{}";
        public string? ContentEncoding;

        public TinyServer()
        {
            // The prefix needs a concrete port, so one is picked before the listener is
            // configured.
            Port = FreePort();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            _listener.Start();
            // The loop runs on the thread pool because the test's own thread is busy pumping the
            // host while it waits for the answer.
            _ = Task.Run(Serve);
        }

        public int Port { get; }

        public string BaseUrl => $"http://127.0.0.1:{Port}/";

        private async Task Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext ctx;
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of this loop.
                try { ctx = await _listener.GetContextAsync(); }
                catch (Exception) { return; }
                // The path is recorded before the answer is sent, so it is in the list by the time
                // a fetch has completed.
                lock (Paths) Paths.Add(ctx.Request.RawUrl ?? "");
                // The content length counts encoded bytes, not characters: a leading byte order
                // mark is one character in Body but three bytes on the wire.
                var bytes = Encoding.UTF8.GetBytes(Body);
                ctx.Response.StatusCode = Status;
                ctx.Response.ContentType = "application/json";
                // Only the header is added and the bytes stay plain, so "gzip" here yields a body
                // that does not match its claim.
                if (ContentEncoding is not null) ctx.Response.AddHeader("Content-Encoding", ContentEncoding);
                ctx.Response.ContentLength64 = bytes.Length;
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        }

        /// <summary>
        /// The offline test calls this by hand to take the server down, and its using declaration
        /// then calls it again, so a second call has to be harmless.
        /// </summary>
        public void Dispose() => _listener.Close();
    }

    /// <summary>
    /// Binding to port 0 lets the system choose a free port, which is read back and released. It
    /// serves both to place the tiny server and to get an address where nobody listens.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Subscribes before forcing the update, so a completion raised at once is not missed, and
    /// unsubscribes so that later fetches do not reach this handler. If nothing completes within
    /// five seconds the result stays null, which fails the callers' comparison with an expected
    /// triple.
    /// </summary>
    private static (bool fromServer, bool changed, int code)? Fetch(ServiceFixture fx, DesktopRemoteSettingsService svc)
    {
        (bool, bool, int)? result = null;
        void OnCompleted(bool a, bool b, int c) => result = (a, b, c);
        svc.Completed += OnCompleted;
        svc.ForceUpdate();
        fx.Host.RunUntil(() => result.HasValue, maxSeconds: 5, realTime: true);
        svc.Completed -= OnCompleted;
        return result;
    }

    [Fact]
    public void Fetches_the_app_settings_keeps_them_on_disk_and_answers_them_offline_on_the_next_launch()
    {
        // Besides text and whole numbers the body holds an object and a fraction. Neither spoils
        // the answer, and reading ratio (0.5) as an int gives the caller's default of 300.
        using var server = new TinyServer { Body = """{"sheet_name":"b","interstitial_start_second":60,"test_name":"groupB","nested":{"x":1},"ratio":0.5}""" };
        // Both launches share this directory, so it must outlive the first fixture, and the test
        // deletes it itself.
        var dir = Path.Combine(Path.GetTempPath(), "rilo-rs-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var fx = new ServiceFixture(dataDirectory: dir))
            {
                ServiceEndpoints.BaseUrl = server.BaseUrl;
                var svc = new DesktopRemoteSettingsService(fx.World);
                Assert.Equal((true, true, 200), Fetch(fx, svc));
                // Single also proves that one fetch made exactly one request.
                Assert.Equal("/remote-settings/comlumorilo", Assert.Single(server.Paths));
                Assert.Equal("b", svc.GetString("sheet_name", "a"));
                Assert.Equal(60, svc.GetInt("interstitial_start_second", 300));
                Assert.Equal(300, svc.GetInt("ratio", 300));
                Assert.Equal((true, false, 200), Fetch(fx, svc)); // same values again: not changed
                Assert.True(File.Exists(svc.CacheFilePath));
            }
            // With the server gone, whatever the second launch answers can only come from the
            // cache file.
            server.Dispose();
            using (var fx = new ServiceFixture(dataDirectory: dir))
            {
                ServiceEndpoints.BaseUrl = server.BaseUrl; // nobody listens there any more
                var svc = new DesktopRemoteSettingsService(fx.World);
                Assert.Equal("b", svc.GetString("sheet_name", "a"));
                double t0 = fx.World.Time.UnscaledElapsed;
                // Code 0 means that no HTTP answer arrived. The failed fetch must be reported
                // within three seconds and must leave the cached values readable.
                Assert.Equal((false, false, 0), Fetch(fx, svc));
                Assert.True(fx.World.Time.UnscaledElapsed - t0 < 3);
                Assert.Equal("groupB", svc.GetString("test_name", "none"));
            }
        }
        finally
        {
            // A directory that cannot be deleted must not hide the test's real outcome.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task A_body_that_starts_with_a_byte_order_mark_is_read_without_it()
    {
        // This goes straight to HttpFetch, so the text is seen before any settings parsing.
        using var server = new TinyServer { Body = "\uFEFF{\"sheet_name\":\"b\"}" };
        var result = await HttpFetch.GetAsync(server.BaseUrl + "any", TimeSpan.FromSeconds(5));
        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal("{\"sheet_name\":\"b\"}", result.Body);
    }

    /// <summary>
    /// The three refusals differ in cause: a good object under status 500, a body that is not JSON,
    /// and valid JSON whose root is an array. The real status is still reported in each case,
    /// unlike the 0 of a fetch that got no answer.
    /// </summary>
    [Theory]
    [InlineData(500, """{"sheet_name":"z"}""", 500)]
    [InlineData(200, "<html>captive portal</html>", 200)]
    [InlineData(200, """["sheet_name","z"]""", 200)]
    public void Error_status_or_a_body_that_is_no_settings_object_keeps_the_last_values(int status, string body, int code)
    {
        using var server = new TinyServer { Body = """{"sheet_name":"b"}""" };
        using var fx = new ServiceFixture(withDataDirectory: true);
        ServiceEndpoints.BaseUrl = server.BaseUrl;
        var svc = new DesktopRemoteSettingsService(fx.World);
        Fetch(fx, svc);
        // Taken between the two fetches, so the last assertion shows that the refused answer did
        // not rewrite the cache.
        var kept = File.ReadAllText(svc.CacheFilePath!);
        server.Status = status;
        server.Body = body;
        Assert.Equal((false, false, code), Fetch(fx, svc));
        Assert.Equal("b", svc.GetString("sheet_name", "a"));
        Assert.Equal(kept, File.ReadAllText(svc.CacheFilePath!));
    }

    /// <summary>
    /// The first answer in the tests below. Read as test name, start second and sheet name it gives
    /// "groupB|60|b", the expected text wherever the next answer is refused.
    /// </summary>
    private const string Kept = """{"sheet_name":"b","test_name":"groupB","interstitial_start_second":60}""";

    /// <summary>The service as the game uses it: the manager declares the keys it reads, then fetches.</summary>
    private static (DesktopRemoteSettingsService svc, RemoteSettingsManager mgr) Declared(ServiceFixture fx, Func<string> body)
    {
        // The replaced delegate returns a finished task, so no socket is involved. The body
        // function is called again on each fetch, which lets a test switch answers by changing a
        // captured variable.
        var svc = new DesktopRemoteSettingsService(fx.World)
        {
            Fetch = (_, _) => Task.FromResult(new HttpFetchResult(200, body(), null, null)),
        };
        // The service is registered before the manager is added, so that the manager works with
        // this one and not another.
        ServiceSdks.RemoteSettings = svc;
        return (svc, fx.Add<RemoteSettingsManager>());
    }

    /// <summary>
    /// Columns are the second answer, the keys whose old value is kept ("" for none), the values
    /// then read as test name|start second|sheet name, and the refusal text. In the last row the
    /// start second is left out and falls to its default 300, while the null sheet_name keeps "b",
    /// hence "groupC|300|b". The text "45" counts as a whole number, but 1e3 and 2147483648, one
    /// above the largest int, do not.
    /// </summary>
    [Theory]
    // refused: the values held stay, and one line says why
    [InlineData("{}", null, "groupB|60|b", "an empty object")]
    [InlineData("  { }  ", null, "groupB|60|b", "an empty object")]
    [InlineData("""{"foo":1,"bar":"x"}""", null, "groupB|60|b", "none of its 2 value(s) is a setting the game reads")]
    [InlineData("""{"test_name":null,"interstitial_start_second":"soon","sheet_name":1.5,"review_frequency":true}""", null, "groupB|60|b", "none of its 4 value(s)")]
    [InlineData("""{"test_name":{"x":1},"interstitial_interval_second":[]}""", null, "groupB|60|b", "none of its 2 value(s)")]
    [InlineData("""{"interstitial_start_second":1e3,"first_review_stage":2147483648}""", null, "groupB|60|b", "none of its 2 value(s)")]
    // used: what reads applies (a key the answer leaves out answers its default, as the server no longer holds it) …
    [InlineData("""{"interstitial_start_second":30}""", "", "none|30|a", null)]
    [InlineData("""{"interstitial_start_second":"45","foo":1}""", "", "none|45|a", null)]
    [InlineData("""{"review_frequency":6}""", "", "none|300|a", null)]
    // … and a key the game reads with a value not of its kind keeps the value it had
    [InlineData("""{"test_name":"groupC","interstitial_start_second":"soon","sheet_name":"c"}""", "interstitial_start_second", "groupC|60|c", null)]
    [InlineData("""{"test_name":"groupC","sheet_name":null,"review_frequency":"x"}""", "sheet_name, review_frequency", "groupC|300|b", null)]
    public void An_answer_without_a_usable_value_is_refused_and_what_reads_applies(string body, string? keptLast, string expected, string? refusal)
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        var answer = Kept;
        var (svc, mgr) = Declared(fx, () => answer);
        bool ready = false;
        mgr.delegateDidLoad += () => ready = true;
        // The first fetch runs through the manager, so its keys are declared before the second
        // answer is judged.
        mgr.Setup();
        Assert.True(fx.Host.RunUntil(() => ready, maxSeconds: 3, realTime: true), "the kept values were not fetched");
        var keptFile = File.ReadAllText(svc.CacheFilePath!);
        // Cleared so that the lines counted below belong to the second answer only.
        fx.Host.ClearLogs();

        answer = body;
        var outcome = Fetch(fx, svc);
        var values = $"{mgr.GetTestName()}|{mgr.GetInterstitialStartSecond()}|{mgr.GetSheetName()}";
        Assert.Equal(expected, values);
        var lines = fx.Lines("Remote settings from ");
        if (refusal is not null)
        {
            // A refused answer still reports its status 200, but counts neither as coming from the
            // server nor as a change.
            Assert.Equal((false, false, 200), outcome);
            Assert.Equal(keptFile, File.ReadAllText(svc.CacheFilePath!));
            var line = Assert.Single(lines);
            Assert.Contains("hold no usable value (" + refusal, line);
            Assert.EndsWith("; keeping the last values", line);
            // and the next launch still answers the kept values
            Assert.Equal("groupB", new DesktopRemoteSettingsService(fx.World).GetString("test_name", "none"));
        }
        else
        {
            Assert.Equal((true, true, 200), outcome);
            // A new service on the same world reads the cache file, so this checks what was saved.
            // Where the answer left test_name out, the saved settings lack it too and the default
            // "none" comes back.
            Assert.Equal(expected.Split('|')[0], new DesktopRemoteSettingsService(fx.World).GetString("test_name", "none"));
            // The split stops at the first colon followed by a space, so the whole reason is
            // compared and the prefix is ignored.
            if (keptLast == "") Assert.Empty(lines);
            else Assert.Equal($"kept the last value of {keptLast} (the answer's is not of its kind)", Assert.Single(lines).Split(": ", 2)[1]);
        }
    }

    /// <summary>
    /// No manager is added here, so no key is declared and any text or whole number counts as
    /// usable. That is why foo, which the game does not read, is accepted, while a null and 0.5
    /// together are refused.
    /// </summary>
    [Fact]
    public void Without_declared_keys_only_an_answer_with_no_value_at_all_is_refused()
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        var answer = Kept;
        var svc = new DesktopRemoteSettingsService(fx.World) { Fetch = (_, _) => Task.FromResult(new HttpFetchResult(200, answer, null, null)) };
        Assert.Equal((true, true, 200), Fetch(fx, svc));
        answer = """{"a":null,"b":0.5}""";
        Assert.Equal((false, false, 200), Fetch(fx, svc));
        Assert.Contains(fx.Host.LogMessages, m => m.Contains("hold no usable value (none of its 2 value(s) is text or a whole number)"));
        answer = """{"foo":1}""";
        Assert.Equal((true, true, 200), Fetch(fx, svc));
        Assert.Equal(1, svc.GetInt("foo", 0));
    }

    [Fact]
    public void A_body_that_is_not_in_its_claimed_compression_fails_the_fetch_and_a_later_fetch_still_runs()
    {
        // The server answers 200, yet the body cannot be unpacked, so the fetch reports code 0 as
        // if no answer had come.
        using var server = new TinyServer { Body = """{"sheet_name":"b"}""", ContentEncoding = "gzip" };
        using var fx = new ServiceFixture();
        ServiceEndpoints.BaseUrl = server.BaseUrl;
        var svc = new DesktopRemoteSettingsService(fx.World);
        Assert.Equal((false, false, 0), Fetch(fx, svc));
        // The failed fetch must have ended fully, because the next one runs on the same service
        // object.
        Assert.False(svc.IsFetching);
        server.ContentEncoding = null;
        Assert.Equal((true, true, 200), Fetch(fx, svc));
        Assert.Equal("b", svc.GetString("sheet_name", "a"));
    }

    [Fact]
    public void Settings_text_escaping_half_a_surrogate_pair_is_skipped_and_the_rest_is_read()
    {
        // The raw string passes the escapes to the JSON parser untouched. One lone surrogate sits
        // in a value and one in a property name, which makes the two skipped entries; test_name
        // then falls to its default.
        var v = RemoteSettingsValues.Parse("""{"test_name":"x\ud800y","\udc00":"z","sheet_name":"b","review_frequency":5}""", out int skipped);
        Assert.NotNull(v);
        Assert.Equal(2, skipped);
        Assert.Equal("none", v.GetString("test_name", "none"));
        Assert.Equal("b", v.GetString("sheet_name", "a"));
        Assert.Equal(5, v.GetInt("review_frequency", 4));
    }

    [Fact]
    public void Manager_on_an_unreachable_server_is_ready_long_before_the_fallback_with_defaults()
    {
        using var fx = new ServiceFixture();
        ServiceEndpoints.BaseUrl = $"http://127.0.0.1:{FreePort()}/";
        var mgr = fx.Add<RemoteSettingsManager>();
        bool ready = false;
        mgr.delegateDidLoad += () => ready = true;
        mgr.Setup();
        // The limit of four seconds lies below the manager's fallback at five, so being ready here
        // can only come from the failed fetch.
        Assert.True(fx.Host.RunUntil(() => ready, maxSeconds: 4, realTime: true));
        Assert.True(fx.World.Time.ElapsedDouble < 4);
        Assert.Equal("a", mgr.GetSheetName());
    }

    /// <summary>
    /// A good address comes back with exactly one trailing slash, which lets paths be appended
    /// directly. Another scheme, a missing scheme or a query gives null.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:9000", "http://127.0.0.1:9000/")]
    [InlineData("https://liveops.example/", "https://liveops.example/")]
    [InlineData("ftp://x/", null)]
    [InlineData("127.0.0.1:8787", null)]
    [InlineData("http://x/?q=1", null)]
    public void Endpoint_addresses_must_be_absolute_http(string given, string? normalized) => Assert.Equal(normalized, ServiceEndpoints.Normalize(given));

    [Fact]
    public void Endpoints_default_to_the_loopback_live_ops_server()
    {
        using var fx = new ServiceFixture();
        // A variable set on the machine may replace the default address, so the test ends here
        // without checking anything.
        if (Environment.GetEnvironmentVariable(ServiceEndpoints.EnvironmentVariable) is not null) return;
        Assert.Equal("http://127.0.0.1:8787/stage/", ServiceEndpoints.StageDataBaseUrl);
        Assert.Equal("http://127.0.0.1:8787/", ServiceEndpoints.RemoteSettingsBaseUrl);
        Assert.Equal("http://127.0.0.1:8787/apps/tracking/", ServiceEndpoints.ConsentBaseUrl);
        // Assigned without a trailing slash, and the stage address below still comes out well
        // formed.
        ServiceEndpoints.BaseUrl = "http://127.0.0.1:9999";
        Assert.Equal("http://127.0.0.1:9999/stage/", ServiceEndpoints.StageDataBaseUrl);
    }
}
