using App.Core;
using Brel;
using Desktop.AdOverlayTest;
using Desktop.AnimationTest;
using Desktop.PhysicsTest;
using Desktop.RopeTest;
using Desktop.ThumbnailTest;
using Desktop.TweenTest;
using Desktop.VisualTest;
using Engine;
using Engine.Content;
using LumoLib;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartupTiming.MainEntered();
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine("rilo: " + error);
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        string dataDir;
        try
        {
            dataDir = DataDirectory.Resolve(options.DataDir, DesktopOptions.DataDirVariable, DesktopOptions.DataFolderName);
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A folder the player named is a bad option value; one from the environment is a bad setting.
            Console.Error.WriteLine($"rilo: the data folder cannot be used ({ex.Message}); name a writable folder with --data-dir");
            return options.DataDir is null ? 1 : 2;
        }

        // One game per data folder: a second launch hands its deep link (if any) to the game already running and ends here.
        using var links = DesktopDeeplinks.Begin(args, dataDir);
        if (links.AnotherGameIsRunning)
        {
            if (links.HandedToRunningGame)
            {
                Console.WriteLine("rilo: the link was handed to the running game");
                return 0;
            }
            Console.Error.WriteLine(links.HandOverProblem is { } problem
                ? $"rilo: a game is already running on this data folder; the link was not handed to it: {problem}"
                : "rilo: a game is already running on this data folder; not starting a second one");
            return 1;
        }

        if (!options.Headless && !DesktopHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine("rilo: " + reason);
            return 1;
        }

        // Headless, the world runs on a clock that moves one frame at a time; the window runs on the system clock.
        var headlessClock = options.Headless ? HeadlessRunner.CreateClock() : null;
        using var world = new World(GameIdentity.Apply(new WorldOptions
        {
            IsDebugBuild = options.DebugBuild,
            DataDirectory = dataDir,
            Clock = headlessClock ?? (IClock)new SystemClock(),
            LogSink = e => (e.Level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(e.Message),
        }));
        world.App.ProductName = GameIdentity.ProductName;
        ContentLibrary.Mount(world, ContentPaths.Root);
        // Once the first scene has loaded, before its start steps: the stored privacy choice reaches every service.
        Brel.Consent.BrelConsent.InstallStartupHook(world);
        links.Attach(world);
        RegisterScenes(world);

        string scene = options.Scene ?? RootSceneManager.FirstSceneName;
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"rilo: there is no scene named '{scene}'");
            return 2;
        }
        world.Scenes.LoadScene(scene);
        StartTools(world, options);
        int code;
        var standIn = options.StandInPlay
            ? Proof.StandInPlay.Attach(world, Proof.StandInPlay.LineupSceneNames(dataDir), Environment.TickCount ^ Environment.ProcessId)
            : options.ReportPlay ? Proof.StandInPlay.ReportOnly(world) : null;
        if (headlessClock is not null)
        {
            var runner = new HeadlessRunner(world, headlessClock, options);
            if (options.Soak is { } stages) runner.AfterFrame += new Proof.SoakMonitor(world, stages).AfterFrame;
            if (standIn is not null) runner.AfterFrame += standIn.AfterFrame;
            code = runner.Run();
        }
        else
        {
            using var host = new DesktopHost(world, options);
            if (options.Soak is { } stages)
                host.AfterFrame += new Proof.SoakMonitor(world, stages, () =>
                {
                    var (meshes, batches, textures, targets) = host.GpuCounts;
                    return $", GPU meshes {meshes}, batch buffers {batches}, textures {textures}, render targets {targets}";
                }).AfterFrame;
            if (standIn is not null) host.AfterFrame += standIn.AfterFrame;
            code = host.Run();
        }

        // A fault that stops the game (such as a missing build configuration) is shown plainly on the way out.
        if (FatalError.Get(world) is { } fatal)
        {
            Console.Error.WriteLine("rilo: " + fatal.Message);
            return 1;
        }
        return code;
    }

    /// <summary>The player-bot (--autoplay) and the stage photographer (--stage-shots), when asked for.</summary>
    private static void StartTools(World world, DesktopOptions options)
    {
        if (options.StageShots is { } dir)
        {
            var scenes = App.Rilo.StageScenes.All(ContentPaths.Root)
                .Where(s => options.StageShotsFilter is not { } f || s.Contains(f, StringComparison.Ordinal));
            App.Rilo.StagePhotographer.Start(dir, scenes);
            return;
        }
        if (options.Autoplay is not { } mode) return;
        var bot = App.Rilo.StageBot.Start(mode == "random" ? App.Rilo.kBotMode.Random : App.Rilo.kBotMode.Solve,
            options.AutoplayStages ?? 0, options.AutoplaySkipEvery, seed: Environment.TickCount);
        bot.AttemptFinished += r => Console.WriteLine(r.ToString());
        bot.Done += b =>
        {
            Console.WriteLine(b.Summary());
            world.App.Quit();
        };
    }

    /// <summary>The scenes this executable can open. The game's own scenes are registered here too.</summary>
    private static void RegisterScenes(World world)
    {
        VisualTestScene.Register(world);
        AdOverlayTestScene.Register(world);
        AnimationTestScene.Register(world);
        RopeTestScene.Register(world);
        ThumbnailTestScene.Register(world);
        StageShots.StageShotScene.Register(world);
        TweenTestScene.Register(world);
        ScreensTest.ScreensTestScene.Register(world);
        PhysicsTestScene.Register(world);
    }
}
