/*
 * Runs the lineup download end to end: a real server on loopback serves sheet files from a scratch
 * folder, and RequestDataManager fetches one into a kept data.json. The fixture writes the files
 * and starts the server once for the class, while each test builds its own ServiceFixture,
 * scripted settings and manager, so the server's faults and request counts are the state that
 * carries over. A test first sets a fault, a sheet name or a replacement Fetch, then requests
 * through RequestAndWait, which steps the host until a callback is recorded. It then checks the
 * outcome, the kept file and what GetRequestData returns.
 */
using App.Core;
using Engine;
using Game.Tests.Services;
using LiveOps;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Integration;

/// <summary>One live-ops server on a free loopback port for a test class, serving a scratch folder with a lineup per sheet.</summary>
public sealed class LiveOpsServerFixture : IAsyncLifetime
{
    /// <summary>
    /// Day 1 has one stage and day 2 has two, so a stage count alone tells which day a lookup
    /// returned. The text is compared character by character with the kept file, so its spacing
    /// matters too.
    /// </summary>
    public const string GoodLineup = """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_CashRegister","StageNo":2}]},{"Day":2,"StageList":[{"Type":"Stage_Microwave","StageNo":1},{"Type":"Stage_Microwave","StageNo":2}]}]}""";

    /// <summary>
    /// A new Guid per fixture keeps test classes that run side by side out of each other's folders.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "rilo-liveops-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null until InitializeAsync has finished; xUnit awaits that before it constructs the first
    /// test of the class.
    /// </summary>
    public LiveOpsServer Server { get; private set; } = null!;

    /// <summary>
    /// Sheet files are named data_, then the sheet name, then 1.0.0.json. A test picks its answer
    /// by setting sheet_name, so a new bad-answer case needs a file here as well as its InlineData.
    /// </summary>
    public async Task InitializeAsync()
    {
        var stage = Path.Combine(Root, "stage", "comlumorilo");
        Directory.CreateDirectory(stage);
        File.WriteAllText(Path.Combine(stage, "data_a1.0.0.json"), GoodLineup);
        File.WriteAllText(Path.Combine(stage, "data_empty1.0.0.json"), """{"DayList":[]}""");
        // The first 40 characters end inside the first stage, just after {"Type, which leaves JSON
        // that cannot be parsed.
        File.WriteAllText(Path.Combine(stage, "data_cut1.0.0.json"), GoodLineup[..40]);
        // These three are well-formed JSON with one day and one stage, so only the check of the
        // scene name can reject them.
        foreach (var (sheet, scene) in new[] { ("foreign", "Stage_FromANewerBuild"), ("traversal", "../x"), ("invisible", "\u200b") })
            File.WriteAllText(Path.Combine(stage, $"data_{sheet}1.0.0.json"),
                "{\"DayList\":[{\"Day\":1,\"StageList\":[{\"Type\":\"" + scene + "\",\"StageNo\":1}]}]}");
        var settings = Path.Combine(Root, "settings");
        Directory.CreateDirectory(settings);
        // Read by the tests that fetch settings over HTTP. It gives no interstitial interval,
        // which lets those tests see a default beside fetched values.
        File.WriteAllText(Path.Combine(settings, "comlumorilo.json"), """{"test_name":"group_b","interstitial_start_second":120,"sheet_name":"a"}""");
        Server = await LiveOpsServer.StartAsync(new LiveOpsOptions { StageFolder = Path.Combine(Root, "stage"), RemoteSettingsFolder = settings });
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so it no longer serves files from there.
        // A folder that still cannot be removed is left behind rather than failing the class.
        await Server.DisposeAsync();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The lineup download against the live-ops server over real HTTP on loopback.</summary>
public sealed class LineupDownloadTests : IClassFixture<LiveOpsServerFixture>, IDisposable
{
    private readonly LiveOpsServer _server;
    private readonly ServiceFixture _fx = new(withDataDirectory: true);
    private readonly ScriptedRemoteSettingsService _settings = new();
    private readonly RequestDataManager _mgr;
    /// <summary>
    /// Every callback appends here, so the length counts callbacks and the last entry is the latest
    /// result.
    /// </summary>
    private readonly List<string> _outcomes = new();
    /// <summary>
    /// The time handed to the latest success callback; a failure leaves it as it was.
    /// </summary>
    private DateTime _stamp;
    /// <summary>
    /// The host clock read inside the same success callback. The date-header tests compare it with
    /// _stamp for exact equality, which a reading taken after the wait would break.
    /// </summary>
    private DateTime _clockAtCallback;

    public LineupDownloadTests(LiveOpsServerFixture server)
    {
        // Faults set by an earlier test would still be active on the shared server, so they are
        // cleared before anything is requested. The scripted settings and the stage address are
        // put in place before the manager that uses them is added.
        _server = server.Server;
        _server.Faults.ClearAll();
        // A lineup is accepted only if its scenes exist in the build, so without this registration
        // even the good lineup would be refused.
        _fx.RegisterStageScenes();
        ServiceSdks.RemoteSettings = _settings;
        _fx.Add<RemoteSettingsManager>();
        ServiceEndpoints.StageDataBaseUrl = _server.StageBaseUrl;
        _mgr = _fx.Add<RequestDataManager>();
    }

    public void Dispose()
    {
        _server.Faults.ClearAll();
        _fx.Dispose();
    }

    private HeadlessHost Host => _fx.Host;

    private string CachePath => Path.Combine(_fx.DataDirectory!, "Stage", "data.json");

    /// <summary>
    /// Returns without waiting. Tests that care about the exact frame of the answer, or about game
    /// time running fast, call this directly.
    /// </summary>
    private void Request() => _mgr.Request(t => { _stamp = t; _clockAtCallback = Host.Clock.Now; _outcomes.Add("success"); }, () => _outcomes.Add("failed"));

    /// <summary>Requests and runs frames (in real time, so the transfer can happen) until a callback has run.</summary>
    private string RequestAndWait(bool realTime = true)
    {
        // The wait is for one more outcome than before, so the helper can be used several times in
        // one test. Its 8 seconds exceed the 5000 ms download limit, so a timeout arrives as
        // "failed" and not as "no callback ran". The three extra frames would expose a second
        // callback for the same request.
        int before = _outcomes.Count;
        Request();
        Assert.True(Host.RunUntil(() => _outcomes.Count > before, maxSeconds: 8, realTime: realTime), "no callback ran");
        Host.RunFrames(3);
        Assert.Equal(before + 1, _outcomes.Count);
        return _outcomes[^1];
    }

    /// <summary>
    /// StageNo 9 occurs in none of the served sheets, so reading it back proves that the kept file
    /// was used. The write time is set to 2020 because a rewrite with identical text would
    /// otherwise go unnoticed.
    /// </summary>
    private void KeepPreviousLineup(string text = """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Microwave","StageNo":9}]}]}""")
    {
        Directory.CreateDirectory(Path.GetDirectoryName(CachePath)!);
        File.WriteAllText(CachePath, text);
        File.SetLastWriteTimeUtc(CachePath, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
    }

    /// <summary>
    /// The default text must stay equal to the default in KeepPreviousLineup; a test that keeps
    /// another text has to pass the same one here.
    /// </summary>
    private void AssertPreviousLineupUntouched(string text = """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Microwave","StageNo":9}]}]}""")
    {
        Assert.Equal(text, File.ReadAllText(CachePath));
        Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(CachePath));
    }

    [Fact]
    public void A_download_keeps_the_body_unchanged_and_reports_the_servers_date()
    {
        Assert.Equal("success", RequestAndWait());
        Assert.Equal(LiveOpsServerFixture.GoodLineup, File.ReadAllText(CachePath));
        // The server's date arrives in local time, which is what makes the subtraction from
        // DateTime.Now valid. One minute of tolerance covers the whole-second header and a slow
        // run.
        Assert.Equal(DateTimeKind.Local, _stamp.Kind);
        Assert.True((DateTime.Now - _stamp).Duration() < TimeSpan.FromMinutes(1), $"stamp {_stamp} is not the server's time");
        // The test sets no sheet name, and the request still goes to sheet a. The nocache value
        // varies, so only the part before it is compared.
        Assert.Contains(Host.LogMessages, m => m.StartsWith(_server.StageBaseUrl + "comlumorilo/data_a1.0.0.json?nocache=", StringComparison.Ordinal));

        var lineup = _mgr.GetRequestData();
        Assert.Equal("Stage_CashRegister", lineup.GetDayData(1).GetStageData(1).Type);
        // The lineup has only days 1 and 2, yet day 4 yields a day with two stages, as day 2 has.
        Assert.Equal(2, lineup.GetDayData(4).StageList.Count);
        // The body passes through a .tmp file beside data.json, and a successful download must not
        // leave it there.
        Assert.False(File.Exists(CachePath + ".tmp"));
    }

    [Fact]
    public void A_second_request_after_success_answers_at_once_with_the_first_time_and_sends_nothing()
    {
        Assert.Equal("success", RequestAndWait());
        var first = _stamp;
        // The count belongs to the shared server and can include other tests' requests, so it is
        // compared with a starting value and not with zero.
        int sent = _server.RequestCount(LiveOpsRoutes.Stage);
        // With the clock two hours on, a stamp taken afresh would differ from the first one.
        Host.Clock.Advance(TimeSpan.FromHours(2));

        Request();
        // Checked before any frame runs: once a lineup is loaded, the callback is called inside
        // Request itself.
        Assert.Equal("success", _outcomes[^1]);
        Assert.Equal(2, _outcomes.Count);
        Assert.Equal(first, _stamp);
        Host.RunFrames(10);
        Assert.Equal(sent, _server.RequestCount(LiveOpsRoutes.Stage));
    }

    [Fact]
    public void After_a_failure_a_second_request_downloads_again()
    {
        // The failure must not mark the manager as loaded, or the second request would answer from
        // memory without reaching the server.
        _server.Faults.Set(LiveOpsRoutes.Stage, new Fault { Status = 503 });
        Assert.Equal("failed", RequestAndWait());
        Assert.Contains("Request Error: HTTP 503", Host.LogMessages);

        _server.Faults.ClearAll();
        int sent = _server.RequestCount(LiveOpsRoutes.Stage);
        Assert.Equal("success", RequestAndWait());
        Assert.Equal(sent + 1, _server.RequestCount(LiveOpsRoutes.Stage));
        Assert.True(_mgr.AlreadyLoaded);
    }

    [Fact]
    public void A_server_slower_than_5000_ms_fails_at_the_limit_and_leaves_the_kept_lineup()
    {
        KeepPreviousLineup();
        // Four times the limit, so the server's answer cannot arrive first in game time.
        _server.Faults.Set(LiveOpsRoutes.Stage, new Fault { DelayMs = 20_000 });
        long start = Host.Clock.MonotonicMilliseconds;
        Request();
        // Game time runs ahead of real time here: the limit is measured on the game's monotonic clock.
        Assert.True(Host.RunUntil(() => _outcomes.Count > 0, maxSeconds: 6));
        long waited = Host.Clock.MonotonicMilliseconds - start;
        // The 100 ms above the limit allow for the timeout being noticed on a frame and not at the
        // exact millisecond.
        Assert.InRange(waited, 5000, 5100);
        Assert.Equal(new[] { "failed" }, _outcomes);
        AssertPreviousLineupUntouched();
        Assert.False(_mgr.AlreadyLoaded);
    }

    [Fact]
    public void Just_inside_the_limit_still_succeeds()
    {
        // At 1500 ms the answer leaves 3500 ms of the limit unused, which absorbs the scheduling
        // delays of a real-time run.
        _server.Faults.Set(LiveOpsRoutes.Stage, new Fault { DelayMs = 1500 });
        Assert.Equal("success", RequestAndWait());
    }

    [Theory]
    [InlineData("malformed")]
    [InlineData("empty")]
    [InlineData("cut")]
    [InlineData("foreign")]      // names a scene this build does not have
    [InlineData("traversal")]
    [InlineData("invisible")]    // a zero-width space: not blank, yet no scene
    public void An_answer_that_is_not_a_lineup_is_not_kept_and_fails(string kind)
    {
        // Apart from "malformed", which is a server fault, each kind is the name of a sheet file
        // written by the fixture. The kept lineup goes in first so that the test can see both that
        // it survives and that it is still the one played.
        KeepPreviousLineup();
        if (kind == "malformed") _server.Faults.Set(LiveOpsRoutes.Stage, new Fault { Malformed = true });
        else _settings.Values.Set("sheet_name", kind);

        Assert.Equal("failed", RequestAndWait());
        AssertPreviousLineupUntouched();
        Assert.Equal(9, _mgr.GetRequestData().GetDayData(1).GetStageData(1).StageNo);
        Assert.False(_mgr.AlreadyLoaded);
    }

    [Fact]
    public void A_lineup_that_starts_with_a_byte_order_mark_is_accepted_and_kept_without_it()
    {
        KeepPreviousLineup();
        // Replaces the transfer with a finished answer, so no server or real time is involved. The
        // null headers mean that no date is supplied either.
        _mgr.Fetch = (_, _) => Task.FromResult(new HttpFetchResult(200, "\uFEFF" + LiveOpsServerFixture.GoodLineup, null, null));

        Assert.Equal("success", RequestAndWait(realTime: false));
        // Bytes are compared because File.ReadAllText drops a leading byte order mark and would
        // hide one left in the file.
        Assert.Equal(System.Text.Encoding.UTF8.GetBytes(LiveOpsServerFixture.GoodLineup), File.ReadAllBytes(CachePath));
        Assert.Equal("Stage_CashRegister", _mgr.GetRequestData().GetDayData(1).GetStageData(1).Type);
    }

    [Fact]
    public void An_unknown_sheet_is_a_request_error()
    {
        // The fixture writes no file for sheet zz, so the 404 comes from the server's own lookup
        // and not from a fault.
        _settings.Values.Set("sheet_name", "zz");
        Assert.Equal("failed", RequestAndWait());
        Assert.Contains("Request Error: HTTP 404", Host.LogMessages);
    }

    [Theory]
    [InlineData(DateHeaderFault.Empty)]
    [InlineData(DateHeaderFault.Garbage)]
    public void An_empty_or_unparsable_date_header_succeeds_with_the_devices_time(DateHeaderFault date)
    {
        _server.Faults.Set(LiveOpsRoutes.Stage, new Fault { Date = date });
        Assert.Equal("success", RequestAndWait());
        // Exact equality holds only if the fallback time is taken at the clock reading the
        // callback sees, not when the request was sent.
        Assert.Equal(_clockAtCallback, _stamp);
        Assert.Equal(LiveOpsServerFixture.GoodLineup, File.ReadAllText(CachePath));
    }

    /// <summary>
    /// Here the headers object exists but its date is null, unlike the byte order mark test, where
    /// there is no headers object at all.
    /// </summary>
    [Fact]
    public void A_missing_date_header_succeeds_with_the_devices_time()
    {
        // The web server always sends a Date header, so an answer without one comes from a stand-in transfer.
        _mgr.Fetch = (_, _) => Task.FromResult(new HttpFetchResult(200, LiveOpsServerFixture.GoodLineup, null,
            new LumoLib.Sdk.HttpResponseHeaders(null, new Dictionary<string, string>())));
        Assert.Equal("success", RequestAndWait(realTime: false));
        Assert.Equal(_clockAtCallback, _stamp);
    }

    [Theory]
    [InlineData("answer", "success")]
    [InlineData("error", "failed")]
    [InlineData("throws", "failed")]
    public void A_transfer_that_ends_at_once_still_answers_on_a_later_frame(string transfer, string expected)
    {
        // The three ways to end at once: a finished answer, a finished error with status 0, and an
        // exception thrown before any task is returned. The last must become "failed" and not
        // escape from Request.
        _mgr.Fetch = (_, _) => transfer switch
        {
            "answer" => Task.FromResult(new HttpFetchResult(200, LiveOpsServerFixture.GoodLineup, null, null)),
            "error" => Task.FromResult(new HttpFetchResult(0, null, "Cannot resolve destination host", null)),
            _ => throw new InvalidOperationException("no network stack"),
        };
        Request();
        // Callers may rely on no callback running inside a first Request, so the outcome has to
        // wait for the next step, and that one step is enough.
        Assert.Empty(_outcomes);
        Host.Step();
        Assert.Equal(new[] { expected }, _outcomes);
    }

    [Fact]
    public void First_launch_without_network_keeps_the_shipped_lineup_so_the_game_is_playable()
    {
        // Nothing is expected to listen on this port, so the connection fails as it would offline.
        // The address is changed after the manager was added and still applies to the request.
        ServiceEndpoints.StageDataBaseUrl = "http://127.0.0.1:1/stage/";
        Assert.False(File.Exists(CachePath));
        Assert.Equal("failed", RequestAndWait());
        Assert.Contains(Host.LogMessages, m => m.StartsWith("Request Error: ", StringComparison.Ordinal));
        // The request reports failure, but the shipped lineup has been written to the kept path,
        // so later reads find a file there.
        Assert.Equal(File.ReadAllText(ContentPaths.DefaultLineupPath), File.ReadAllText(CachePath));
        Assert.Equal(RequestDataJson.Parse(File.ReadAllText(ContentPaths.DefaultLineupPath))!.Days.Count, _mgr.GetRequestData().Days.Count);
    }

    [Fact]
    public void A_failure_with_a_kept_lineup_does_not_replace_it_with_the_shipped_one()
    {
        KeepPreviousLineup();
        // The counterpart of the first launch: the shipped lineup is copied only when no kept file
        // exists.
        _server.Faults.Set(LiveOpsRoutes.Stage, new Fault { Status = 500 });
        Assert.Equal("failed", RequestAndWait());
        AssertPreviousLineupUntouched();
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{\"DayList\":[{\"Day\":1,\"StageL")]
    public void A_missing_or_corrupt_kept_file_reads_as_the_shipped_lineup(string? kept)
    {
        // Null leaves the file absent; the other case keeps JSON that breaks off in the middle. No
        // request is made, so the fallback belongs to GetRequestData alone.
        if (kept is not null) KeepPreviousLineup(kept);
        var lineup = _mgr.GetRequestData();
        Assert.Equal(RequestDataJson.Parse(File.ReadAllText(ContentPaths.DefaultLineupPath))!.Days.Count, lineup.Days.Count);
        Assert.Contains(Host.LogMessages, m => m.Contains("playing the lineup shipped with the game"));
    }

    [Fact]
    public void A_lineup_that_cannot_be_written_fails_and_the_old_file_stays()
    {
        KeepPreviousLineup();
        // A folder where the temporary file would go makes the write fail.
        Directory.CreateDirectory(CachePath + ".tmp");
        // The server's answer is good here, so the failure comes from the write alone. The old
        // file survives because the new text goes to the .tmp path first.
        Assert.Equal("failed", RequestAndWait());
        AssertPreviousLineupUntouched();
        Assert.False(_mgr.AlreadyLoaded);
    }
}
