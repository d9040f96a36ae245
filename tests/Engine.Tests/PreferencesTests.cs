/*
 * Checks how the preferences store keeps its values across restarts, damaged files and a process
 * killed while saving, along with the log switch and the choice of data folder. The storage tests
 * share one pattern: a TempDir gives each its own folder, one Preferences object or a prepared
 * file fills it, and another Preferences built on the same folder stands for the next start.
 * LoadedFrom then tells whether the values came from the file, from the backup or from nowhere.
 * Tests that need a whole world use a HeadlessHost and read its captured log.
 */
using System.Diagnostics;
using Engine;

namespace Engine.Tests;

public sealed class TempDir : IDisposable
{
    /// <summary>
    /// The Path initializer runs before this body, so the folder name is already fixed when the
    /// directory is made.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "rilo-test-" + Guid.NewGuid().ToString("N"));
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// An IOException, such as one from a file still held open, is swallowed so that cleanup does
    /// not fail a test that passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}

public class PreferencesTests
{
    [Fact]
    public void Values_of_each_kind_survive_a_save_and_a_fresh_start()
    {
        using var dir = new TempDir();
        var prefs = new Preferences(dir.Path);
        prefs.SetInt("is_clear_1", 1);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("dl_version", "1.0.3 日本語");
        prefs.SetInt("gone", 5);
        prefs.DeleteKey("gone");
        Assert.True(prefs.Save());

        // A second store on the same folder has to get its values from disk. 0.25 has an exact
        // binary form, so the float can be compared without a tolerance.
        var again = new Preferences(dir.Path);
        Assert.Equal("file", again.LoadedFrom);
        Assert.Equal(1, again.GetInt("is_clear_1"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("1.0.3 日本語", again.GetString("dl_version"));
        Assert.False(again.HasKey("gone"));
        Assert.Equal(7, again.GetInt("dl_version", 7));   // wrong kind reads as the default
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("empty")]
    [InlineData("key twice")]
    [InlineData("huge number")]
    public void A_damaged_file_at_start_up_falls_back_to_the_last_good_copy(string damage)
    {
        using var dir = new TempDir();
        var prefs = new Preferences(dir.Path);
        prefs.SetInt("first_launch", 1);
        prefs.Save();
        _ = new Preferences(dir.Path);                    // a good start keeps a backup
        var main = dir.File(Preferences.FileName);
        var text = File.ReadAllText(main);
        // The two Replace cases depend on the exact text the store writes: if the spacing of "i":
        // 1 changed, nothing would be replaced, the file would stay good and LoadedFrom would be
        // "file". The long number has 20 digits, beyond even a 64-bit integer. The "empty" case
        // takes the default arm.
        File.WriteAllText(main, damage switch
        {
            "truncated" => text[..(text.Length / 2)],
            "garbage" => "\0\0\u0001not json",
            "key twice" => text.Replace("\"format\"", "\"format\": \"x\", \"format\""),
            "huge number" => text.Replace("\"i\": 1", "\"i\": 99999999999999999999"),
            _ => "",
        });

        using var world = new World();
        var recovered = new Preferences(dir.Path, world.Log);
        Assert.Equal("backup", recovered.LoadedFrom);
        Assert.Equal(1, recovered.GetInt("first_launch"));
    }

    [Fact]
    public void With_no_good_copy_at_all_it_starts_empty_and_says_so()
    {
        using var dir = new TempDir();
        // The count claims 3 entries while values holds none, and that mismatch makes the file
        // unreadable; the same format name with a matching count loads in a later test. There is
        // no backup in the folder to fall back on.
        File.WriteAllText(dir.File(Preferences.FileName), "{\"format\":\"rilo-prefs/1\",\"count\":3,\"values\":{}}");
        using var host = new HeadlessHost(new WorldOptions { DataDirectory = dir.Path });
        Assert.Equal("empty", host.World.Prefs.LoadedFrom);
        Assert.Equal(0, host.World.Prefs.Count);
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Message.Contains("unreadable"));
    }

    [Fact]
    public void A_mark_saved_by_a_process_killed_mid_save_is_there_at_the_next_start()
    {
        using var dir = new TempDir();
        // The parents of net10.0 are, in turn, the configuration, bin, the project folder and the
        // folder holding the projects. The probe is looked up there under the same configuration
        // and framework, for example PrefsProbe/bin/Debug/net10.0/PrefsProbe.dll.
        var outDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));       // …/bin/<config>/net10.0
        var probe = Path.Combine(outDir.Parent!.Parent!.Parent!.Parent!.FullName, "PrefsProbe", "bin",
            outDir.Parent.Name, outDir.Name, "PrefsProbe.dll");
        Assert.True(File.Exists(probe), $"probe not built at {probe}");
        // RILO_PREFS_KILL_ROUNDS runs a longer loop (the probe's saves fold the journal in every few saves, so the
        // kills land in appends and in rewrites of the file alike).
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("RILO_PREFS_KILL_ROUNDS"), out var r) && r > 0 ? r : 3;
        int torn = 0, rewritesCut = 0;
        for (int round = 0; round < rounds; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(probe);
            psi.ArgumentList.Add(dir.Path);
            psi.ArgumentList.Add($"is_clear_{round + 1}");
            using var p = Process.Start(psi)!;
            // Blocks until the probe reports its mark as saved. A kill before that would prove
            // nothing, because an unsaved mark may be lost.
            Assert.Equal("saved", p.StandardOutput.ReadLine());
            // Round 0 waits 30 to 49 ms, round 1 waits 50 to 69 and round 2 waits 70 to 89, then
            // the pattern repeats.
            Thread.Sleep(30 + round % 3 * 20 + Random.Shared.Next(20));    // let it get into its stream of saves
            p.Kill();                         // SIGKILL on Linux
            p.WaitForExit();

            // A leftover .tmp file means the kill cut a rewrite short. It is counted before the
            // store opens the folder, and deleted so the next round counts only its own.
            if (File.Exists(dir.File(Preferences.FileName + ".tmp"))) { rewritesCut++; File.Delete(dir.File(Preferences.FileName + ".tmp")); }
            var prefs = new Preferences(dir.Path);
            Assert.Equal("file", prefs.LoadedFrom);
            if (prefs.JournalTornLineCut) torn++;
            // The folder is kept between rounds, so earlier marks are checked too: after round 2,
            // keys 1 to 3 must be there.
            for (int k = 1; k <= round + 1; k++) Assert.Equal(1, prefs.GetInt($"is_clear_{k}"));
        }
        if (Environment.GetEnvironmentVariable("RILO_PREFS_KILL_REPORT") is { Length: > 0 } report)
            File.AppendAllText(report, $"preferences kill loop: {rounds} rounds, every mark there after each, loaded from the file every time; "
                + $"torn journal lines cut {torn}, rewrites of the file cut short {rewritesCut}{Environment.NewLine}");
    }

    [Fact]
    public void The_log_switch_drops_game_lines_but_keeps_engine_diagnostics()
    {
        // Log.Info obeys the switch, which starts off here, while Diagnostic bypasses it; both end
        // up in host.LogMessages.
        using var host = new HeadlessHost(new WorldOptions { IsDebugBuild = false });
        Log.Info("hidden");
        host.World.Log.Diagnostic("engine note");
        Log.Enabled = true;
        Log.Info("shown");
        Assert.Equal(new[] { "engine note", "shown" }, host.LogMessages);
        using var debug = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        Assert.True(debug.World.Log.Enabled);
    }

    [Fact]
    public void The_data_folder_comes_from_the_option_then_the_hosts_variable_then_xdg()
    {
        // A variable of this test's own, so no other test sees it change.
        var variable = "ENGINE_TEST_DATA_DIR_" + Guid.NewGuid().ToString("N");
        Assert.Equal(Path.GetFullPath("/tmp/x"), DataDirectory.Resolve("/tmp/x", variable, "game"));
        try
        {
            Environment.SetEnvironmentVariable(variable, "/tmp/from-env");
            Assert.Equal("/tmp/from-env", DataDirectory.Resolve(null, variable, "game"));
            // Setting null removes the variable, which leaves the last choice. Only the ending is
            // compared because the base folder depends on the machine.
            Environment.SetEnvironmentVariable(variable, null);
            Assert.EndsWith(Path.DirectorySeparatorChar + "game", DataDirectory.Resolve(null, variable, "game"));
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }

    [Fact]
    public void Files_of_earlier_builds_with_the_games_name_in_the_format_still_read_and_saves_name_no_game()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(Preferences.FileName), "{\"format\":\"rilo-prefs/1\",\"count\":1,\"values\":{\"is_clear_1\":{\"i\":1}}}");
        var prefs = new Preferences(dir.Path);
        Assert.Equal("file", prefs.LoadedFrom);
        Assert.Equal(1, prefs.GetInt("is_clear_1"));
        Assert.True(prefs.Save());
        Assert.Contains("\"format\": \"prefs/1\"", File.ReadAllText(dir.File(Preferences.FileName)));
        Assert.Equal(1, new Preferences(dir.Path).GetInt("is_clear_1"));
    }

    [Fact]
    public void A_world_made_without_a_games_identity_carries_none()
    {
        using var dir = new TempDir();
        using var host = new HeadlessHost(new WorldOptions { DataDirectory = dir.Path });
        host.World.Prefs.SetInt("a", 1);
        host.World.Prefs.Save();
        var app = host.World.App;
        // The temporary folder's own name contains "rilo", so a store that wrote its path into the
        // file would fail here too.
        var written = app.Identifier + " " + app.ProductName + " " + File.ReadAllText(dir.File(Preferences.FileName));
        Assert.DoesNotContain("rilo", written, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain("lumo", written, StringComparison.OrdinalIgnoreCase);
    }
}
