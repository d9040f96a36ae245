using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace LiveOps.Tests;

/// <summary>
/// The analytics probe: a small game process for the kill test. "--analytics-probe DATA_DIR BASE_URL COUNT" makes a
/// game world on DATA_DIR pointed at BASE_URL, sends COUNT engine-analytics events, prints "queued", then runs frames
/// until the outbox is empty (printing "delivered" and ending) or it is killed. (Under the test runner this file's Main
/// is not used.)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 4 || args[0] != "--analytics-probe")
        {
            System.Console.Error.WriteLine("usage: LiveOps.Tests --analytics-probe DATA_DIR BASE_URL COUNT");
            return 2;
        }
        using var host = new HeadlessHost(App.Core.GameIdentity.Apply(new WorldOptions { DataDirectory = args[1] }));
        ServiceEndpoints.BaseUrl = args[2];
        var sdk = new DesktopEngineAnalytics(host.World);
        ServiceSdks.EngineAnalytics = sdk;
        for (int i = 0; i < int.Parse(args[3]); i++)
            sdk.CustomEvent("game_start", new Dictionary<string, object?> { ["stage_no"] = i + 1, ["test_name"] = "probe" });
        System.Console.WriteLine("queued");
        System.Console.Out.Flush();
        var uploader = PlaytestUploader.For(host.World)!;
        while (true)
        {
            host.Step();
            Thread.Sleep(16);
            if (uploader.Outbox.Count == 0)
            {
                System.Console.WriteLine("delivered");
                return 0;
            }
        }
    }
}
