using Engine;

namespace Game.Tests.Services;

/// <summary>A headless game world for service tests, optionally with its own persistent data folder.</summary>
public sealed class ServiceFixture : IDisposable
{
    private readonly string? _dir;

    public ServiceFixture(bool debug = false, bool withDataDirectory = false, string? dataDirectory = null)
    {
        if (dataDirectory is null && withDataDirectory)
        {
            _dir = Path.Combine(Path.GetTempPath(), "rilo-services-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(_dir);
            dataDirectory = _dir;
        }
        DataDirectory = dataDirectory;
        // A world of this game: its identity names its files on the servers.
        Host = new HeadlessHost(App.Core.GameIdentity.Apply(new WorldOptions { IsDebugBuild = debug, DataDirectory = dataDirectory, LogEnabled = true }));
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public string? DataDirectory { get; }

    /// <summary>Registers a build configuration asset (ad units "banner", "inter", "reward" unless changed).</summary>
    public LumoLib.AppConfig RegisterConfig(Action<LumoLib.AppConfig>? configure = null)
    {
        var c = new LumoLib.AppConfig
        {
            LaunchSceneName = "Splash",
            AppLovinBannerAdUnitId_Android = "banner",
            AppLovinInterstitialAdUnitId_Android = "inter",
            AppLovinRewardedAdUnitId_Android = "reward",
            TenjinApiKey = "TENJINKEYFORTESTS0000000000000000",
        };
        configure?.Invoke(c);
        World.Assets.Register("AppConfig", c);
        return c;
    }

    /// <summary>Makes the stage scenes the test lineups name known to this world (empty scenes), as a build that ships
    /// them would have; the lineup downloader refuses lineups naming scenes the world lacks.</summary>
    public void RegisterStageScenes(params string[] names)
    {
        foreach (var n in names.Length > 0 ? names : ["Stage_CashRegister", "Stage_Microwave"]) World.Scenes.Register(n, _ => { });
    }

    public T Add<T>(string name = "Services") where T : Component, new() => new SceneObject(name).AddComponent<T>();

    public List<string> Lines(string prefix) => Host.LogMessages.Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        Host.Dispose();
        if (_dir is not null)
        {
            try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
        }
    }
}
