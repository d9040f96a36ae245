using System.Diagnostics;
using System.Globalization;
using LiveOps;

namespace Desktop.Tests;

/// <summary>
/// The whole boot — first scene, remote settings, launch scene, splash with the lineup download, play scene — against a
/// live-ops server whose fault switches are on, from a fresh install and again with a kept lineup: the title comes up
/// every time within the documented bound: the remote settings' 5 s fallback, the 0.5 s before the launch scene (the
/// consent scene), the consent request's 5 s limit, the lineup's 5 s limit, and a second of frames (15.5 s + 1 s of game
/// time). Headless at full speed, so the bound is
/// checked on the game's clock; scripts/slow-servers.sh runs the same boots in real time and prints the times.
/// </summary>
public class SlowServerTests
{
    public const double BoundSeconds = 5 + 0.5 + 5 + 5 + 1;

    public static IEnumerable<object[]> Faults() =>
    [
        ["none"], ["delay=6000"], ["status=503"], ["malformed"], ["date=garbage"], ["delay=6000,status=503"],
    ];

    /// <summary>Boots once; returns the game seconds and the real seconds from process start to the title, or null.</summary>
    internal static (double Game, double Real)? BootToTitle(string baseUrl, string dataDir, bool realtime, List<string> output)
    {
        var args = new List<string> { "--headless", "--report-play", "--data-dir", dataDir };
        if (realtime) args.Add("--realtime");
        var sw = Stopwatch.StartNew();
        using var p = KillLoop.StartGame(baseUrl, args, output);
        (double, double)? result = null;
        while (sw.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited && result is null)
        {
            string? line;
            lock (output) line = output.FirstOrDefault(l => l.StartsWith("rilo: title shown after ", StringComparison.Ordinal));
            if (line is not null)
            {
                var seconds = line["rilo: title shown after ".Length..].Split(' ')[0];
                result = (double.Parse(seconds, CultureInfo.InvariantCulture), sw.Elapsed.TotalSeconds);
                break;
            }
            Thread.Sleep(10);
        }
        if (!p.HasExited) p.Kill();
        p.WaitForExit();
        return result;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Every_boot_reaches_the_title_within_the_bound_whatever_the_server_does(string fault)
    {
        var root = Directory.CreateTempSubdirectory("rilo-slow");
        try
        {
            var data = Path.Combine(root.FullName, "liveops");
            CopyDirectory(Path.Combine(KillLoop.RepositoryRoot(), "content", "liveops"), data);
            await using var server = await LiveOpsServer.StartAsync(new LiveOpsOptions
            {
                DataFolder = data,
                InitialFaults = new Dictionary<string, Fault> { ["*"] = Fault.Parse(fault) },
            });
            var game = Path.Combine(root.FullName, "game");
            foreach (var launch in new[] { "fresh install", "kept lineup" })
            {
                var output = new List<string>();
                var t = BootToTitle(server.BaseUrl, game, realtime: false, output);
                string log;
                lock (output) log = string.Join("\n", output);
                Assert.True(t is not null, $"{fault}, {launch}: the title never came up\n{log}");
                Assert.True(t!.Value.Game <= BoundSeconds, $"{fault}, {launch}: title after {t.Value.Game} s of game time\n{log}");
                Assert.DoesNotContain("Unhandled exception", log);
            }
        }
        finally { root.Delete(true); }
    }

    internal static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

/// <summary>A long measurement run by a script: skipped unless <c>variable</c> names the report file.</summary>
public sealed class ScriptFactAttribute : FactAttribute
{
    public ScriptFactAttribute(string variable)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(variable))) Skip = $"run by a script (set {variable})";
    }
}

public class SlowServerTimes
{
    /// <summary>scripts/slow-servers.sh: each fault's boot in real time, and ten cold starts without faults (medians).</summary>
    [ScriptFact("RILO_SLOW_SERVERS_REPORT")]
    public async Task Boot_times_in_real_time_through_each_fault()
    {
        using var report = new StreamWriter(Environment.GetEnvironmentVariable("RILO_SLOW_SERVERS_REPORT")!) { AutoFlush = true };
        var root = Directory.CreateTempSubdirectory("rilo-slow-rt");
        try
        {
            var data = Path.Combine(root.FullName, "liveops");
            SlowServerTests.CopyDirectory(Path.Combine(KillLoop.RepositoryRoot(), "content", "liveops"), data);
            await using var server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataFolder = data });
            var failures = new List<string>();
            foreach (var fault in SlowServerTests.Faults().Select(f => (string)f[0]))
            {
                server.Faults.ClearAll();
                server.Faults.SetGlobal(Fault.Parse(fault));
                int starts = fault == "none" ? 10 : 3;
                var games = new List<double>();
                var reals = new List<double>();
                for (int i = 0; i < starts; i++)
                {
                    var dir = Path.Combine(root.FullName, $"game-{fault.Replace(',', '-')}-{i}");
                    var t = SlowServerTests.BootToTitle(server.BaseUrl, dir, realtime: true, new List<string>());
                    if (t is null) { failures.Add($"{fault}: no title"); continue; }
                    games.Add(t.Value.Game);
                    reals.Add(t.Value.Real);
                }
                static double Median(List<double> v) { v.Sort(); return v.Count == 0 ? double.NaN : v[v.Count / 2]; }
                report.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {fault} | {starts} | {Median(reals):0.00} s | {reals.DefaultIfEmpty(double.NaN).Max():0.00} s | {Median(games):0.00} s |"));
                if (reals.Any(r => r > SlowServerTests.BoundSeconds + 1)) failures.Add($"{fault}: a boot took {reals.Max():0.00} s");
            }
            Assert.Empty(failures);
        }
        finally { root.Delete(true); }
    }
}
