/*
 * Plays badly formed or endless HTTP answers to RequestDataManager and
 * DesktopRemoteSettingsService and checks that both report failure. Answers names the cases,
 * Answer turns a name into what RawHttpServer sends, and both theories run on the whole list. A
 * theory points the static base URL in ServiceEndpoints at its own server, puts a known copy on
 * disk and starts the request. It then runs the host until a callback reports or time runs out,
 * and compares the copy.
 */
using System.Text;
using App.Core;
using Game.Tests.Services;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Robustness;

/// <summary>Servers that answer what no proper server would — a 5 MB body, a body that never ends, a body cut off, a
/// broken status line, a page of HTML — over real HTTP on loopback, to the lineup download and the remote-settings
/// fetch: each is refused with a log line, in bounded time, and the kept copy stays as it was.</summary>
public class HostileServerTests
{
    private const string KeptLineup = """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Kept","StageNo":9}]}]}""";
    private const string KeptSettings = "{\n  \"test_name\": \"kept\"\n}";

    /// <summary>
    /// Only names are passed on; Answer picks the bytes. A name without its own arm there falls to
    /// the default and gets the html page.
    /// </summary>
    public static IEnumerable<object[]> Answers() =>
    [
        ["5 MB with its length"], ["5 MB chunked"], ["never ends"], ["cut off"], ["broken status line"], ["html page"],
    ];

    private static Func<Stream, CancellationToken, Task> Answer(string kind)
    {
        // 120,000 entries of 49 bytes make 5,880,023 bytes with the wrapping. The last entry has
        // no comma after it, so the JSON is well formed and a syntax error cannot be the ground
        // for refusal.
        var big = Encoding.ASCII.GetBytes("{\"DayList\":[" + string.Concat(Enumerable.Repeat("{\"Day\":1,\"StageList\":[{\"Type\":\"S\",\"StageNo\":1}]},", 120_000)) + "{\"Day\":1}]}");
        // Heads are written with \n because RawHttpServer.Answer turns it into \r\n; chunk framing
        // goes in the body, so it carries its own \r\n. The cut-off case promises 5000 bytes and
        // sends 30.
        return kind switch
        {
            "5 MB with its length" => RawHttpServer.Answer($"HTTP/1.1 200 OK\nContent-Type: application/json\nContent-Length: {big.Length}", big),
            "5 MB chunked" => RawHttpServer.Answer($"HTTP/1.1 200 OK\nContent-Type: application/json\nTransfer-Encoding: chunked",
                [.. Encoding.ASCII.GetBytes($"{big.Length:X}\r\n"), .. big, .. "\r\n0\r\n\r\n"u8.ToArray()]),
            "never ends" => RawHttpServer.NeverEnding(),
            "cut off" => RawHttpServer.Answer("HTTP/1.1 200 OK\nContent-Type: application/json\nContent-Length: 5000", Encoding.ASCII.GetBytes(KeptLineup[..30])),
            "broken status line" => RawHttpServer.Answer("HTTP/1.1 2OO Fine\nContent-Length: 2", "{}"u8.ToArray()),
            _ => RawHttpServer.Answer("HTTP/1.1 200 OK\nContent-Type: text/html\nContent-Length: 52", "<html><body>Sign in to the hotel network</body></html>"u8.ToArray()[..52]),
        };
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_lineup_download_refuses_the_answer_within_its_limit_and_keeps_the_lineup_it_had(string kind)
    {
        await using var server = new RawHttpServer(Answer(kind));
        using var fx = new ServiceFixture(withDataDirectory: true);
        ServiceEndpoints.StageDataBaseUrl = server.BaseUrl;
        var mgr = fx.Add<RequestDataManager>();
        Assert.True(mgr.SaveData(KeptLineup));
        string? outcome = null;
        mgr.Request(_ => outcome = "success", () => outcome = "failed");
        // The answer comes over a real socket, hence realTime. The extra second lets the manager's
        // own timeout report first, which the never-ending body depends on.
        Assert.True(fx.Host.RunUntil(() => outcome is not null, maxSeconds: RequestDataManager.TimeoutMilliseconds / 1000.0 + 1, realTime: true));
        Assert.Equal("failed", outcome);
        Assert.Equal(KeptLineup, File.ReadAllText(mgr.GetFilePath()));
        Assert.Contains(fx.Host.LogMessages, m => m.StartsWith("Request Error: ", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task The_remote_settings_fetch_refuses_the_answer_within_its_limit_and_keeps_the_values_it_had(string kind)
    {
        await using var server = new RawHttpServer(Answer(kind));
        using var fx = new ServiceFixture(withDataDirectory: true);
        ServiceEndpoints.RemoteSettingsBaseUrl = server.BaseUrl;
        var cache = Path.Combine(fx.DataDirectory!, DesktopRemoteSettingsService.CacheFileName);
        File.WriteAllText(cache, KeptSettings);
        var service = new DesktopRemoteSettingsService(fx.World);
        // Null means Completed has not been raised, so the wait can tell "no result yet" from a
        // result of false.
        bool? fromServer = null;
        service.Completed += (ok, _, _) => fromServer = ok;
        service.ForceUpdate();
        Assert.True(fx.Host.RunUntil(() => fromServer is not null, maxSeconds: service.Timeout.TotalSeconds + 1, realTime: true));
        Assert.False(fromServer);
        Assert.Equal("kept", service.GetString("test_name", "default"));
        Assert.Equal(KeptSettings, File.ReadAllText(cache));
        Assert.Contains(fx.Host.LogMessages, m => m.StartsWith("Remote settings ", StringComparison.Ordinal));
    }
}
