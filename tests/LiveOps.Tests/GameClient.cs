using App.Core;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace LiveOps.Tests;

/// <summary>The game's own clients, each in a fresh headless game world on the calling thread, over real HTTP.</summary>
public static class GameClient
{
    /// <summary>What the game's lineup downloader keeps after one download from <paramref name="stageBaseUrl"/> (release build: sheet "a").</summary>
    public static RequestData DownloadLineup(string stageBaseUrl)
    {
        var dir = Path.Combine(Path.GetTempPath(), "liveops-game-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false, DataDirectory = dir }));
            ServiceEndpoints.StageDataBaseUrl = stageBaseUrl;
            // the game takes only lineups naming scenes it has: this one has every scene the console calls shipped
            foreach (var name in LiveOps.Data.KnownScenes.FromGameContent(ContentPaths.Root).Names)
                host.World.Scenes.Register(name, _ => { });
            var mgr = new SceneObject("Services").AddComponent<RequestDataManager>();
            string? outcome = null;
            mgr.Request(_ => outcome = "success", () => outcome = "failed");
            Assert.True(host.RunUntil(() => outcome is not null, maxSeconds: 8, realTime: true), "the download did not finish");
            Assert.Equal("success", outcome);
            return mgr.GetRequestData();
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The remote settings as the game's manager reads them after fetching from <paramref name="baseUrl"/>.</summary>
    public static (string TestName, int Start, int Interval, string Sheet) ReadSettings(string baseUrl)
    {
        using var host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false }));
        ServiceEndpoints.BaseUrl = baseUrl;
        ServiceSdks.RemoteSettings = new DesktopRemoteSettingsService(host.World);
        var mgr = new SceneObject("Services").AddComponent<RemoteSettingsManager>();
        mgr.Setup();
        Assert.True(host.RunUntil(() => mgr.DidLoaded, maxSeconds: 4.5, realTime: true), "settings not ready");
        return (mgr.GetTestName(), mgr.GetInterstitialStartSecond(), mgr.GetInterstitialIntervalSecond(), mgr.GetSheetName());
    }
}
