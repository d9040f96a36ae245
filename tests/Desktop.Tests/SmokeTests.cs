using System.Diagnostics;
using StbImageSharp;

namespace Desktop.Tests;

/// <summary>An X display for a test: the one in DISPLAY, or a private Xvfb on a free display number (stopped by its
/// process id on dispose).</summary>
internal sealed class VirtualScreen : IDisposable
{
    private readonly Process? _xvfb;

    private VirtualScreen(string display, Process? xvfb)
    {
        Display = display;
        _xvfb = xvfb;
    }

    public string Display { get; }

    public static string? XvfbPath() =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>Why no screen can be had here, or null when one can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        return XvfbPath() is null ? "no display and no Xvfb installed (run scripts/setup.sh)" : null;
    }

    private static readonly object Gate = new();

    public static VirtualScreen Start()
    {
        // one at a time: two tests choosing the same free number at once would end up sharing one server, and the
        // first to finish would stop it under the other
        lock (Gate) return StartOne();
    }

    private static VirtualScreen StartOne()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing) || !OperatingSystem.IsLinux()) return new VirtualScreen(existing ?? "", null);
        var xvfb = XvfbPath() ?? throw new InvalidOperationException("Xvfb is not installed");
        for (int n = 140 + Environment.ProcessId % 40; n < 240; n++)
        {
            if (DisplayTaken(n)) continue;
            var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1024x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
            })!;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 5000 && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            // the display is ours only when the lock names our server (another process may have taken the number)
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}") && LockOwner(n) == p.Id) return new VirtualScreen($":{n}", p);
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("no free display number for Xvfb");
    }

    private static int? LockOwner(int n)
    {
        try { return int.TryParse(File.ReadAllText($"/tmp/.X{n}-lock").Trim(), out var pid) ? pid : null; }
        catch (IOException) { return null; }
    }

    // A display is taken while the server in its lock file runs. A server that was killed leaves its lock and socket
    // behind: those are removed (as an X server does itself), so that waiting for the new socket means the new server.
    private static bool DisplayTaken(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock", socket = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(lockFile)) return File.Exists(socket);
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid) || Directory.Exists($"/proc/{pid}")) return true;
            File.Delete(socket);
            File.Delete(lockFile);
            return false;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }

    public void Dispose()
    {
        if (_xvfb is null) return;
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } }
        finally { _xvfb.Dispose(); }
    }
}

/// <summary>A test that needs an X display; skipped with the reason when none can be had.</summary>
public sealed class NeedsScreenFactAttribute : FactAttribute
{
    public NeedsScreenFactAttribute()
    {
        if (VirtualScreen.Unavailable() is { } reason) Skip = reason;
    }
}

public class SmokeTests
{
    internal static (int code, string stdout, string stderr) RunGame(string? display, params string[] args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "rilo.dll");
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (display is not null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the game did not quit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [NeedsScreenFact]
    public void The_game_renders_frames_under_a_virtual_screen_and_writes_a_screenshot_that_is_not_blank()
    {
        var dir = Directory.CreateTempSubdirectory("rilo-smoke");
        try
        {
            using var screen = VirtualScreen.Start();
            var shot = Path.Combine(dir.FullName, "shot.png");
            var (code, _, stderr) = RunGame(screen.Display, "--frames", "30", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data"));
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
            Assert.Equal((540, 960), (img.Width, img.Height));
            var colours = new HashSet<int>();
            for (int i = 0; i < img.Data.Length; i += 3 * 7)
                colours.Add((img.Data[i] >> 4) << 8 | (img.Data[i + 1] >> 4) << 4 | (img.Data[i + 2] >> 4));
            Assert.True(colours.Count >= 40, $"only {colours.Count} distinct colours: the picture looks blank");
        }
        finally { dir.Delete(true); }
    }

    [NeedsScreenFact]
    public void A_window_the_size_of_the_game_image_is_drawn_straight_into_and_shows_the_same_opaque_picture()
    {
        var dir = Directory.CreateTempSubdirectory("rilo-direct");
        try
        {
            using var screen = VirtualScreen.Start();
            // the same frame twice: a window of the game image's size (drawn straight into), and a wider one that
            // shows the 540 × 960 game image between bars (drawn into a texture, copied to the window)
            var pictures = new List<byte[]>();
            foreach (var (size, line) in new[] { ("540x960", "Game image: drawn straight into the window"), ("1000x960", "Game image: drawn into a texture of its own") })
            {
                var shot = Path.Combine(dir.FullName, size + ".png");
                var (code, stdout, stderr) = RunGame(screen.Display, "--debug-build", "--scene", "Stage_Microwave_5", "--size", size, "--frames", "40",
                    "--fixed-frame-time", "--screenshot", shot, "--data-dir", Path.Combine(dir.FullName, "data-" + size));
                Assert.True(code == 0, $"exit code {code}: {stderr}");
                Assert.Contains(line, stdout + stderr);
                var img = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
                Assert.Equal((540, 960), (img.Width, img.Height));
                // what the window shows has no transparency, whichever way it was drawn
                for (int i = 3; i < img.Data.Length; i += 4) Assert.Equal(255, img.Data[i]);
                pictures.Add(img.Data);
            }
            // the two differ at most by blending's rounding on a few pixels
            int differing = 0;
            for (int i = 0; i < pictures[0].Length; i += 4)
                for (int c = 0; c < 3; c++)
                    if (Math.Abs(pictures[0][i + c] - pictures[1][i + c]) > 2) { differing++; break; }
            Assert.True(differing < 540 * 960 / 1000, $"{differing} pixels differ");
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void Unknown_options_exit_with_code_2_and_a_clear_message_and_no_display_is_reported_not_crashed()
    {
        var (code, _, stderr) = RunGame(null, "--fullscreen");
        Assert.Equal(2, code);
        Assert.Contains("unknown option '--fullscreen'", stderr);
        var file = Path.GetTempFileName();   // a data folder that is a file
        try
        {
            var (c1, _, e1) = RunGame(null, "--data-dir", file, "--frames", "1");
            Assert.Equal(2, c1);
            Assert.Contains("rilo: the data folder cannot be used", e1);
            Assert.DoesNotContain("Unhandled exception", e1);
        }
        finally { File.Delete(file); }
        if (OperatingSystem.IsLinux())
        {
            // a data folder of its own: the default one may be in use by a game the developer is playing
            var data = Directory.CreateTempSubdirectory("rilo-nodisplay-");
            try
            {
                var (c2, _, e2) = RunGame(null, "--frames", "1", "--data-dir", data.FullName);
                Assert.Equal(1, c2);
                Assert.Contains("DISPLAY", e2);
            }
            finally { data.Delete(true); }
        }
    }

    [Fact]
    public void A_second_launch_on_a_data_folder_in_use_hands_its_link_over_or_says_a_game_is_running_and_exits()
    {
        var dir = Directory.CreateTempSubdirectory("rilo-second");
        try
        {
            // This test process plays the running game: it holds the data folder's instance lock.
            using var running = Brel.DesktopDeeplinks.Begin(Array.Empty<string>(), dir.FullName);
            Assert.True(running.IsPrimary);

            var (c1, out1, _) = RunGame(null, "--data-dir", dir.FullName, "--deeplink", "rilo://open?optout=1");
            Assert.Equal(0, c1);
            Assert.Contains("rilo: the link was handed to the running game", out1);
            Assert.Single(Directory.GetFiles(running.InboxFolder));

            var (c2, _, err2) = RunGame(null, "--data-dir", dir.FullName, "--frames", "1");
            Assert.Equal(1, c2);
            Assert.Contains("rilo: a game is already running on this data folder; not starting a second one", err2);

            var (c3, _, err3) = RunGame(null, "--data-dir", dir.FullName, "--deeplink", "rilo://x?" + new string('a', 9000));
            Assert.Equal(1, c3);
            Assert.Contains("the link was not handed to it: the link is longer than 8192 bytes", err3);
            Assert.Single(Directory.GetFiles(running.InboxFolder));
            Assert.False(File.Exists(Path.Combine(dir.FullName, "prefs.json")));
        }
        finally { dir.Delete(true); }
    }
}

public class HeadlessTests
{
    [Fact]
    public void Headless_runs_the_whole_boot_without_a_display_and_keeps_what_it_stores()
    {
        var dir = Directory.CreateTempSubdirectory("rilo-headless");
        try
        {
            // No live-ops server answers on this address: the boot falls back to defaults and the shipped lineup.
            var (code, stdout, stderr) = SmokeTests.RunGame(null, "--headless", "--frames", "900", "--debug-build", "--data-dir", dir.FullName);
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            Assert.DoesNotContain("Unhandled exception", stderr);
            Assert.Contains("AnalyticsManager ==== SendEvent: dl_version", stdout);
            Assert.Contains("kept the lineup shipped with the game", stdout);
            var prefs = new Engine.Preferences(dir.FullName);
            Assert.Equal(("file", 1), (prefs.LoadedFrom, prefs.GetInt("first_launch")));
            Assert.True(App.Core.RequestDataJson.TryParsePlayable(File.ReadAllText(Path.Combine(dir.FullName, "Stage", "data.json")), out _, out _));

            // A second launch on the same folder is not a first launch.
            var (code2, stdout2, _) = SmokeTests.RunGame(null, "--headless", "--frames", "600", "--debug-build", "--data-dir", dir.FullName);
            Assert.Equal(0, code2);
            Assert.DoesNotContain("SendEvent: dl_version", stdout2);
        }
        finally { dir.Delete(true); }
    }
}
