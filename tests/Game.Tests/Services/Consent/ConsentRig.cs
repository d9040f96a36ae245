using App.Core;
using Brel.Consent;
using Engine;
using Engine.Content;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Consent;

/// <summary>
/// One launch of the game on the consent scene file: recording service layers, the start-up hook installed as the
/// desktop host does, a stand-in splash scene, and a consent service the test answers (or a real one).
/// </summary>
internal sealed class ConsentRig : IDisposable
{
    public readonly ServiceFixture Fx;
    public readonly List<string> Calls = new();
    public readonly RecordingUrlOpener Urls = new();
    public readonly List<string> Requested = new();
    public int SplashLoads;

    /// <summary>The consent service's answer for each request; null = the real HTTP GET.</summary>
    public Func<string, CancellationToken, Task<HttpFetchResult>>? Service;

    public ConsentRig(string dataDirectory, bool installHook = true)
    {
        Fx = new ServiceFixture(dataDirectory: dataDirectory);
        Fx.RegisterConfig();
        ServiceSdks.Ads = new ScriptedAdSdk(Calls);
        ServiceSdks.GameAnalytics = new RecordingGameAnalytics(Calls);
        ServiceSdks.EngineAnalytics = new RecordingEngineAnalytics(Calls);
        ServiceSdks.Tenjin = new RecordingTenjin(Calls);
        ServiceSdks.Facebook = new RecordingFacebook(Calls) { IsInitialized = true };
        ServiceSdks.Adjust = new RecordingAdjust(Calls);
        ServiceSdks.UrlOpener = Urls;
        ContentLibrary.Mount(World, ContentPaths.Root);
        World.Scenes.Register("SplashScene", scene => { SplashLoads++; new SceneObject("Splash"); });
        World.Scenes.SceneLoaded += (_, _) =>
        {
            foreach (var c in World.Scenes.FindObjectsOfType<BrelConsent>())
            {
                var real = c.Fetch;
                c.Fetch = (url, cancel) =>
                {
                    Requested.Add(url);
                    return Service is null ? real(url, cancel) : Service(url, cancel);
                };
            }
        };
        if (installHook) BrelConsent.InstallStartupHook(World);
    }

    public World World => Fx.World;
    public HeadlessHost Host => Fx.Host;

    /// <summary>Answers every request with <paramref name="status"/> and <paramref name="body"/>.</summary>
    public ConsentRig Answering(int status, string? body)
    {
        Service = (_, _) => Task.FromResult(new HttpFetchResult(status, body, status is >= 200 and < 300 ? null : $"HTTP {status}", null));
        return this;
    }

    public static string Message(string text) => System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string>
    {
        ["country_code"] = "FR", ["state_name"] = "Île-de-France", ["city_name"] = "Paris", ["postal_code"] = "75001", ["message"] = text,
    });

    /// <summary>Opens the consent scene as the launch's first scene and runs its first frame.</summary>
    public void Launch(string scene = "ConsentScene")
    {
        SceneManager.LoadScene(scene);
        Host.Step();
    }

    public BrelConsent Consent => World.Scenes.FindObjectOfType<BrelConsent>()!;

    public BrelConsentDialog Dialog => Consent.ConsentDialog!;

    public bool OnSplash => World.Scenes.ActiveScene?.Name == "SplashScene";

    public Button ButtonAt(string path) => World.Scenes.FindObjectsOfType<Button>().Single(b => PathOf(b.Transform).EndsWith(path, StringComparison.Ordinal));

    public List<string> Lines(string prefix) => Fx.Lines(prefix);

    private static string PathOf(Transform t) => t.Parent is null ? t.SceneObject.Name : PathOf(t.Parent) + "/" + t.SceneObject.Name;

    public void Dispose() => Fx.Dispose();
}

/// <summary>A persistent data folder shared by the launches of one test.</summary>
internal sealed class DataFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rilo-consent-" + Guid.NewGuid().ToString("N"));

    public DataFolder() => Directory.CreateDirectory(Path);

    public Preferences Stored() => new(Path);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
