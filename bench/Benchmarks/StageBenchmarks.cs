using App.Core;
using App.Rilo;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;
using LumoLib;

namespace Benchmarks;

/// <summary>
/// One frame (logic, animation, particles, user interface layout: everything but drawing) of a stage scene opened on
/// its own, in a release world, with its question up: the clerk and the customers animated by their animators, the
/// signs following them on screen, rain falling outside the window in the umbrella stage. The scene and the answers
/// are checked to be up before the measured frames.
/// </summary>
[MemoryDiagnoser]
public class StageBenchmarks
{
    private HeadlessHost _host = null!;
    private string _data = "";

    [Params("Stage_Clerk_2", "Stage_Sell_4")]
    public string Scene = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "rilo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false, DataDirectory = _data }));
        ContentTypes.AddAssembly(typeof(RiloGameController).Assembly);
        ContentLibrary.Mount(_host.World, ContentPaths.Root);
        SceneManager.LoadScene(Scene);
        _host.RunSeconds(3);
        if (!_host.World.Components.Of<RiloAnswer>().Any(a => a.SceneObject.ActiveInHierarchy))
            throw new InvalidOperationException($"{Scene}: no answers up after 3 s");
        _host.RunSeconds(2);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}

/// <summary>
/// One frame of the whole game, headless, while the player-bot plays the shipped lineup round and round (solving each
/// stage; every seventh skipped with the rewarded ad): the play scene, the stage scenes loading and unloading, the
/// services. Frames per second of a bot run = 1 / the mean. The set-up checks that the bot has played stages.
/// </summary>
[MemoryDiagnoser]
public class BotRunBenchmarks
{
    private HeadlessHost _host = null!;
    private StageBot _bot = null!;
    private string _data = "";

    [GlobalSetup]
    public void Setup()
    {
        _data = Path.Combine(Path.GetTempPath(), "rilo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false, DataDirectory = _data }));
        ContentTypes.AddAssembly(typeof(RiloGameController).Assembly);
        ServiceEndpoints.BaseUrl = "http://127.0.0.1:9/";
        ContentLibrary.Mount(_host.World, ContentPaths.Root);
        SceneManager.LoadScene("RootScene");
        _bot = StageBot.Start(kBotMode.Solve, maxAttempts: int.MaxValue, skipEvery: 7);
        _host.RunUntil(() => _bot.Reports.Count >= 3, maxSeconds: 600);
        if (_bot.Reports.Count < 3) throw new InvalidOperationException("the bot did not get going");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        int played = _bot.Reports.Count;
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        Console.WriteLine($"// bot played {played} stages");
    }

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);
}
