/*
 * Runs the real server against a scratch folder and checks what its playtest store holds after
 * batches arrive over HTTP. Some tests post JSON straight to the ingestion route; others let a
 * game world, in this process or in a child process, send its own events. xUnit builds a new
 * instance for each test case, so each starts with an empty store. InitializeAsync must finish
 * before Post or the server's URLs are used. Refusal tests check both the status code and that the
 * store count is still zero.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Engine;
using LiveOps.Playtest;
using LumoLib;
using LumoLib.Sdk;

namespace LiveOps.Tests;

/// <summary>The ingestion route and the game's side of it: idempotent batches, refusals that store nothing, the
/// opt-out, and the on-disk outbox across a kill of the game process.</summary>
public sealed class IngestionTests : IAsyncLifetime
{
    private readonly ScratchData _data = new();
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(20) };
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LiveOpsServer _server = null!;

    public async Task InitializeAsync() => _server = await LiveOpsServer.StartAsync(_data.Options());

    /// <summary>
    /// The server goes down before the folder is deleted, because that folder is its data folder.
    /// </summary>
    public async Task DisposeAsync()
    {
        _http.Dispose();
        await _server.DisposeAsync();
        _data.Dispose();
    }

    private Task<HttpResponseMessage> Post(string body) => _http.PostAsync(_server.IngestionUrl, new StringContent(body, Encoding.UTF8, "application/json"));

    [Fact]
    public async Task A_batch_sent_twice_counts_once()
    {
        // Serialized once and sent twice: Event makes a new id at each call, so building the batch
        // again would give nine different events and no duplicates.
        var batch = PlaytestFixture.Json(PlaytestFixture.SmallPlaytest());
        Assert.Equal(HttpStatusCode.OK, (await Post(batch)).StatusCode);
        var again = await Post(batch);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Contains("\"duplicates\":9", await again.Content.ReadAsStringAsync());
        Assert.Equal(9, _server.Playtest.Count());
        var funnel = Funnel.Compute(_server.Playtest.FunnelEvents(new()), null);
        // Stage 1 starts in the small playtest are one from A, two from B and one from C, which
        // makes 4; counting the repeated batch again would give 8.
        Assert.Equal(4, funnel.Single(r => r.AnalyticsStage == 1).Started);
    }

    /// <summary>
    /// Each row pairs a body with a fragment the refusal must contain, so the sender learns which
    /// field was wrong. Apart from the first two, each row breaks one thing in an otherwise
    /// acceptable event: a five-character id, a time in words, a name with a space, a nested
    /// parameter.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not json", "not JSON" },
        { "[1,2]", "expected {\"events\"" },
        { """{"events":[{"id":"short","install":"install-A","session":"session-A","time":"2026-12-20T10:00:00Z","name":"game_start"}]}""", "\"id\"" },
        { """{"events":[{"id":"abcdefgh1","install":"install-A","session":"session-A","time":"yesterday","name":"game_start"}]}""", "\"time\"" },
        { """{"events":[{"id":"abcdefgh1","install":"install-A","session":"session-A","time":"2026-12-20T10:00:00Z","name":"drop table"}]}""", "\"name\"" },
        { """{"events":[{"id":"abcdefgh1","install":"install-A","session":"session-A","time":"2026-12-20T10:00:00Z","name":"x","params":{"a":{"b":1}}}]}""", "parameter \"a\"" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_batch_is_refused_with_400_and_nothing_is_stored(string body, string reason)
    {
        var r = await Post(body);
        Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
        Assert.Contains(reason, await r.Content.ReadAsStringAsync());
        Assert.Equal(0, _server.Playtest.Count());
    }

    [Fact]
    public async Task A_batch_with_one_bad_event_stores_none_of_it()
    {
        var events = PlaytestFixture.SmallPlaytest();
        // Index 5 is B's second game_start, with five good events before it, so a store that wrote
        // events while still checking them would be left with 5 instead of 0.
        events[5]["time"] = "not a time";
        Assert.Equal(HttpStatusCode.BadRequest, (await Post(PlaytestFixture.Json(events))).StatusCode);
        Assert.Equal(0, _server.Playtest.Count());
    }

    [Fact]
    public async Task An_oversized_batch_is_refused_with_413_and_nothing_is_stored()
    {
        // One event over the limit, so the count alone causes the refusal.
        var tooMany = Enumerable.Range(0, EventBatch.MaxEvents + 1).Select(i => PlaytestFixture.Event("A", "A1", i, "game_start", 1)).ToList();
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(PlaytestFixture.Json(tooMany))).StatusCode);

        var big = PlaytestFixture.Event("A", "A1", 0, "game_start", 1);
        // The slice drops the 11 characters of {"events":[ and the closing ]}, leaving the bare
        // event object to rebuild with a padding field. The padding alone is as long as the body
        // limit, so the whole is over it while holding a single event: here size, not count, is
        // refused.
        var huge = "{\"events\":[" + PlaytestFixture.Json([big])[11..^2] + "]," + "\"pad\":\"" + new string('x', EventBatch.MaxBodyBytes) + "\"}";
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Post(huge)).StatusCode);

        // The same without a declared length (chunked): still cut off at the limit.
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(huge)));
        chunked.Headers.ContentType = new("application/json");
        using var req = new HttpRequestMessage(HttpMethod.Post, _server.IngestionUrl) { Content = chunked };
        // The memory stream's length is known, so the client would otherwise declare it; this flag
        // makes it send chunks without a Content-Length.
        req.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await _http.SendAsync(req)).StatusCode);
        Assert.Equal(0, _server.Playtest.Count());
    }

    [Fact]
    public void The_games_events_reach_the_server_once_and_an_opted_out_player_sends_nothing()
    {
        // Lies inside the scratch folder, so it is removed with it.
        var dir = Path.Combine(_data.Root, "player");
        using (var host = new HeadlessHost(App.Core.GameIdentity.Apply(new WorldOptions { DataDirectory = dir })))
        {
            ServiceEndpoints.BaseUrl = _server.BaseUrl;
            var sdk = new DesktopEngineAnalytics(host.World);
            sdk.CustomEvent("game_start", new Dictionary<string, object?> { ["stage_no"] = 1, ["test_name"] = "group_a" });
            sdk.CustomEvent("game_end", new Dictionary<string, object?> { ["stage_no"] = 1, ["test_name"] = "group_a" });
            // The game sends only while frames run, so the host is stepped in real time until both
            // events have arrived or 8 seconds are over.
            Assert.True(host.RunUntil(() => _server.Playtest.Count() == 2, maxSeconds: 8, realTime: true), "the events did not arrive");

            // Opted out: events are dropped by the layer, what waited is thrown away, nothing more is sent.
            sdk.Enabled = false;
            sdk.CustomEvent("game_start", new Dictionary<string, object?> { ["stage_no"] = 2 });
            host.RunSeconds(5);
            // Real time for a request still under way to finish; the frames after it let the game
            // handle the answer before the counts are checked.
            Thread.Sleep(300);
            host.RunSeconds(1);
            Assert.Equal(2, _server.Playtest.Count());
            Assert.Equal(0, PlaytestUploader.For(host.World)!.Outbox.Count);
        }
        var stored = _server.Playtest.FunnelEvents(new());
        Assert.Equal(["game_start", "game_end"], stored.Select(e => e.Name));
        // Both events must carry the same install id.
        Assert.Single(stored.Select(e => e.Install).Distinct());
    }

    [Fact]
    public async Task Events_kept_while_the_server_is_away_survive_a_kill_and_are_delivered_after_restart()
    {
        var dir = Path.Combine(_data.Root, "player");
        // Nothing listens on this port, so sends fail and the events have to wait on disk.
        var away = "http://127.0.0.1:" + FreePort() + "/";
        using (var first = Probe(dir, away, 6))
        {
            // The probe prints this only after all its events have been handed over, so the kill
            // can't come before the sixth one.
            Assert.Equal("queued", await first.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            await Task.Delay(300); // a failed send or two happen meanwhile
            first.Kill(entireProcessTree: true); // SIGKILL
            // Kill doesn't wait for the process to end; the outbox must have no writer left when
            // it is counted and handed to the second process.
            await first.WaitForExitAsync();
        }
        Assert.Equal(6, Directory.GetFiles(Path.Combine(dir, "analytics", "outbox"), "*.json").Length);
        Assert.Equal(0, _server.Playtest.Count());

        // A count of 0 makes the second process add no events, so whatever it delivers was read
        // from the outbox the first one left.
        using (var second = Probe(dir, _server.BaseUrl, 0))
        {
            Assert.True(second.WaitForExit(TimeSpan.FromSeconds(30)), "the restarted game did not deliver");
            // The probe prints "queued" even for a count of 0, so the output is searched rather
            // than compared whole.
            Assert.Contains("delivered", await second.StandardOutput.ReadToEndAsync());
        }
        Assert.Equal(6, _server.Playtest.Count());
        // The probe numbers its events from 1, so 1 to 6 once each means none was lost or doubled.
        // Sorting leaves the order of delivery open, and a missing stage number would show up as 0
        // and fail.
        Assert.Equal(Enumerable.Range(1, 6), _server.Playtest.FunnelEvents(new()).Select(e => e.StageNo ?? 0).Order());
    }

    /// <summary>
    /// Runs this test assembly as a program, which enters Program.Main with exactly the four
    /// arguments it demands. Output is redirected because the caller follows the probe's progress
    /// through it.
    /// </summary>
    private static Process Probe(string dir, string url, int count)
    {
        var dll = typeof(Program).Assembly.Location;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--analytics-probe", dir, url, count.ToString() }) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; stopping the listener leaves that number with
    /// nobody answering.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
