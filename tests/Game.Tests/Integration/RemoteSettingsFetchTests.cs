/*
 * Fetches remote settings over HTTP through DesktopRemoteSettingsService and checks what
 * RemoteSettingsManager then reports. Setup starts the fetch, the host is stepped in real time
 * until DidLoaded, and a counter on delegateDidLoad shows that readiness is announced once. One
 * test goes on to download the lineup with the fetched sheet name; the other makes the settings
 * route fail and expects defaults.
 */
using App.Core;
using Game.Tests.Services;
using LiveOps;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Integration;

/// <summary>The remote-settings fetch through the desktop client against the live-ops server, and the lineup download
/// that follows it at start-up, over real HTTP on loopback.</summary>
public sealed class RemoteSettingsFetchTests : IClassFixture<LiveOpsServerFixture>, IDisposable
{
    private readonly LiveOpsServer _server;
    /// <summary>
    /// The debug flag matters: it makes "dev" the default sheet, so a fetched "a" can be told from
    /// a default.
    /// </summary>
    private readonly ServiceFixture _fx = new(debug: true, withDataDirectory: true);
    private readonly RemoteSettingsManager _settings;
    private int _ready;

    public RemoteSettingsFetchTests(LiveOpsServerFixture server)
    {
        _server = server.Server;
        _server.Faults.ClearAll();
        _fx.RegisterStageScenes();
        // The server address and the service are set before the manager is added and before Setup
        // starts the fetch.
        ServiceEndpoints.BaseUrl = _server.BaseUrl;
        ServiceSdks.RemoteSettings = new DesktopRemoteSettingsService(_fx.World);
        _settings = _fx.Add<RemoteSettingsManager>();
        _settings.delegateDidLoad += () => _ready++;
    }

    public void Dispose()
    {
        _server.Faults.ClearAll();
        _fx.Dispose();
    }

    [Fact]
    public void Settings_fetched_from_the_server_are_ready_early_and_choose_the_lineup_sheet()
    {
        _settings.Setup();
        Assert.True(_fx.Host.RunUntil(() => _settings.DidLoaded, maxSeconds: 4.5, realTime: true), "settings not ready before the fallback");
        Assert.Equal(1, _ready);
        Assert.Equal("group_b", _settings.GetTestName());
        Assert.Equal(120, _settings.GetInterstitialStartSecond());
        // The served file has no interval, so 300 is the default, standing beside the fetched 120.
        Assert.Equal(300, _settings.GetInterstitialIntervalSecond());
        // A debug build would ask for the "dev" sheet, but the server names "a".
        Assert.Equal("a", _settings.GetSheetName());

        // Added only once the settings are ready, so its request uses the fetched sheet.
        var lineup = _fx.Add<RequestDataManager>();
        string? outcome = null;
        lineup.Request(_ => outcome = "success", () => outcome = "failed");
        Assert.True(_fx.Host.RunUntil(() => outcome is not null, maxSeconds: 6, realTime: true));
        Assert.Equal("success", outcome);
        Assert.Equal("Stage_CashRegister", lineup.GetRequestData().GetDayData(1).GetStageData(1).Type);
    }

    [Fact]
    public void A_failing_settings_server_is_ready_quickly_with_the_defaults()
    {
        _server.Faults.Set(LiveOpsRoutes.RemoteSettings, new Fault { Status = 503 });
        _settings.Setup();
        Assert.True(_fx.Host.RunUntil(() => _settings.DidLoaded, maxSeconds: 4.5, realTime: true), "settings not ready before the fallback");
        Assert.Equal("none", _settings.GetTestName());
        Assert.Equal("dev", _settings.GetSheetName());
        // Six more seconds carry the run past the fallback, which must not announce readiness a
        // second time.
        _fx.Host.RunSeconds(6);
        Assert.Equal(1, _ready);
    }
}
