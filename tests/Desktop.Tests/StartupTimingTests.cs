/*
 * Starts the real game twice on one data folder and checks the start-up timing it prints. The
 * first run uses --bench and must also leave a start-up profile file behind; the second is a debug
 * build run that must log the same timing line. StartupLine parses both outputs, and Sum adds up
 * the parts.
 */
using System.Text.RegularExpressions;

namespace Desktop.Tests;

public class StartupTimingTests
{
    /// <summary>
    /// Matches only times with exactly three decimals; the groups a to e are the five parts and
    /// total is the whole.
    /// </summary>
    private static readonly Regex StartupLine = new(
        @"first frame (?<total>\d+\.\d{3}) s after the process start \(runtime (?<a>\d+\.\d{3}) s, set-up (?<b>\d+\.\d{3}) s, " +
        @"window and GL (?<c>\d+\.\d{3}) s, content (?<d>\d+\.\d{3}) s, first render (?<e>\d+\.\d{3}) s\)");

    private static double Sum(Match m) =>
        new[] { "a", "b", "c", "d", "e" }.Sum(g => double.Parse(m.Groups[g].Value, System.Globalization.CultureInfo.InvariantCulture));

    [NeedsScreenFact]
    public void Bench_prints_the_start_up_in_parts_and_the_frames_it_measured_and_a_debug_build_logs_the_start_up()
    {
        var dir = Directory.CreateTempSubdirectory("rilo-startup");
        try
        {
            using var screen = VirtualScreen.Start();
            var data = Path.Combine(dir.FullName, "data");
            var (code, stdout, stderr) = SmokeTests.RunGame(screen.Display, "--bench", "--frames", "5", "--data-dir", data);
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            var m = StartupLine.Match(stdout);
            Assert.True(m.Success, stdout);
            // The matched text is already known to be there, so this adds only the prefix directly
            // before it.
            Assert.Contains("start-up: " + m.Value, stdout);
            double total = double.Parse(m.Groups["total"].Value, System.Globalization.CultureInfo.InvariantCulture);
            // Five parts and the total may each be off by 0.5 ms from rounding, so 6 × 0.5 = 3 ms
            // is the widest honest gap.
            Assert.InRange(Sum(m), total - 0.003, total + 0.003);   // the parts add up (each rounded to 1 ms)
            Assert.True(total > 0 && double.Parse(m.Groups["c"].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, stdout);
            Assert.Contains("frames 5 after 120 warm-up", stdout);
            Assert.Matches(@"frame time: median \d+\.\d\d ms", stdout);
            // the launch recorded the methods its start-up compiled, for the next launch to compile ahead
            Assert.True(File.Exists(Path.Combine(data, DesktopHost.StartupProfileFile)));

            var (code2, stdout2, stderr2) = SmokeTests.RunGame(screen.Display, "--debug-build", "--frames", "2", "--data-dir", data);
            Assert.True(code2 == 0, $"exit code {code2}: {stderr2}");
            Assert.Matches(@"(^|\n)Start-up: first frame", stdout2);
            Assert.Matches(StartupLine, stdout2);
        }
        finally { dir.Delete(true); }
    }
}
