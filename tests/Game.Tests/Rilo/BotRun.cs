using App.Core;
using App.Rilo;
using Engine;
using Engine.Content;
using LumoLib;

namespace Game.Tests.Rilo;

/// <summary>The whole game headless from a fresh install — first scene, splash, play scene, the shipped lineup — with
/// the bot playing; the outside services point at a closed port, so the game falls back as it would offline.</summary>
public sealed class BotRun : IDisposable
{
    public readonly string DataDirectory = Path.Combine(Path.GetTempPath(), "rilo-bot-" + Guid.NewGuid().ToString("N"));
    public readonly HeadlessHost Host;
    public StageBot Bot = null!;

    public BotRun(bool debug = false)
    {
        Directory.CreateDirectory(DataDirectory);
        Host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = debug, DataDirectory = DataDirectory }));
        ContentTypes.AddAssembly(typeof(RiloGameController).Assembly);
        ServiceEndpoints.BaseUrl = "http://127.0.0.1:9/";
        ContentLibrary.Mount(Host.World, ContentPaths.Root);
    }


    public void Play(kBotMode mode, int maxAttempts = 0, int skipEvery = 0, double maxSeconds = 3600)
    {
        SceneManager.LoadScene("RootScene");
        Bot = StageBot.Start(mode, maxAttempts, skipEvery);
        Assert.True(Host.RunUntil(() => Bot.Finished, maxSeconds), "the bot did not finish:\n" + string.Join("\n", Bot.ReportLines()));
    }

    /// <summary>Engine and game log lines at warning level or above.</summary>
    public List<string> Problems() => Host.Logs.Where(l => l.Level >= LogLevel.Warning).Select(l => $"{l.Level}: {l.Message}").ToList();

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
