using Desktop.VisualTest;
using Engine;

namespace Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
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
        if (!DesktopHost.HasDisplay(out var reason))
        {
            Console.Error.WriteLine("rilo: " + reason);
            return 1;
        }

        string dataDir = options.DataDir ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Rilo");
        Directory.CreateDirectory(dataDir);
        using var world = new World(new WorldOptions
        {
            IsDebugBuild = options.DebugBuild,
            DataDirectory = Path.GetFullPath(dataDir),
            Clock = new SystemClock(),
        });
        world.Log.AddSink(e => Console.WriteLine(e.Message));
        RegisterScenes(world);

        string scene = options.Scene ?? VisualTestScene.Name;
        if (!world.Scenes.Exists(scene))
        {
            Console.Error.WriteLine($"rilo: there is no scene named '{scene}'");
            return 2;
        }
        world.Scenes.LoadScene(scene);
        using var host = new DesktopHost(world, options);
        return host.Run();
    }

    /// <summary>The scenes this executable can open. The game's own scenes are registered here too.</summary>
    private static void RegisterScenes(World world) => VisualTestScene.Register(world);
}
