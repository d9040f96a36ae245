using Engine;

// Until the window arrives this runs the game's frame loop headless for a few seconds.
using var host = new HeadlessHost(new WorldOptions { IsDebugBuild = args.Contains("--debug-build") });
host.RunSeconds(1);
Console.WriteLine($"ran {host.World.Time.FrameCount} frames headless");
