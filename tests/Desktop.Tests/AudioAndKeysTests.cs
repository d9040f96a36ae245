/*
 * Checks the desktop host's key table and its behaviour on a machine without sound. The first test
 * compares the table with the KeyCode enum in process; the second starts the game on a virtual
 * screen and reads its output.
 */
using Desktop;
using Desktop.Audio;
using Engine;

namespace Desktop.Tests;

public class AudioAndKeysTests
{
    [Fact]
    public void Every_key_the_game_can_read_is_fed_from_exactly_one_raylib_key()
    {
        var keys = DesktopHost.KeyMap.Select(k => k.Key).ToList();
        var expected = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None);
        // Sorting both lists makes the order irrelevant but still catches a missing or repeated
        // KeyCode.
        Assert.Equal(expected.OrderBy(k => k), keys.OrderBy(k => k));
        // Fewer distinct raylib keys than entries would mean that one physical key feeds two game
        // keys.
        Assert.Equal(keys.Count, DesktopHost.KeyMap.Select(k => k.Raylib).Distinct().Count());
        // The set checks above would pass with two keys swapped, so a few pairs are pinned by
        // hand.
        Assert.Contains((KeyCode.Return, Raylib_cs.KeyboardKey.Enter), DesktopHost.KeyMap);
        Assert.Contains((KeyCode.Z, Raylib_cs.KeyboardKey.Z), DesktopHost.KeyMap);
        Assert.Contains((KeyCode.F12, Raylib_cs.KeyboardKey.F12), DesktopHost.KeyMap);
    }

    [NeedsScreenFact]
    public void Without_an_audio_device_the_game_runs_silently_with_one_log_line_and_no_error_line()
    {
        if (AudioDeviceProbe.HasOutput(out _)) return;   // a machine with sound: nothing to show here
        var dir = Directory.CreateTempSubdirectory("rilo-silent");
        try
        {
            using var screen = VirtualScreen.Start();
            var (code, stdout, stderr) = SmokeTests.RunGame(screen.Display, "--debug-build", "--scene", "ScreensTest", "--frames", "20",
                "--data-dir", Path.Combine(dir.FullName, "data"));
            // The exit code comes first, with stderr in the message, so a crash isn't reported
            // merely as a missing log line.
            Assert.True(code == 0, $"exit code {code}: {stderr}");
            Assert.Contains("Audio: no audio device; the game plays without sound", stdout);
            Assert.DoesNotContain("AUDIO", stderr);
            Assert.DoesNotContain("ALSA", stderr);
            Assert.DoesNotContain("ALSA", stdout);
        }
        finally { dir.Delete(true); }
    }
}
