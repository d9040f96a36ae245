using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using App.Core;
using Engine;
using LiveOps;

namespace Desktop.Tests;

/// <summary>What a kill loop found.</summary>
public sealed class KillLoopFigures
{
    public int Rounds, RealtimeRounds, Crashes, PrefsFallbacks, MarksReported, MarksLost, ResumeChecks, ResumeMismatches,
        LineupCachesChecked, LineupCachesInvalid, JournalFilesChecked, JournalBadMiddleLines, JournalTornTails,
        PrefsJournalTornTails, PrefsKilledMidRewrite,
        StagesBegun, PlaytestJournaled, PlaytestStored, PlaytestMissing, PlaytestUnjournaled, PlaytestWaiting;

    public readonly List<string> Problems = new();

    public int Losses => MarksLost + ResumeMismatches + PlaytestMissing;

    public int CorruptFiles => PrefsFallbacks + LineupCachesInvalid + JournalBadMiddleLines;

    public override string ToString() => string.Join(Environment.NewLine,
        $"rounds {Rounds} ({RealtimeRounds} --realtime), crashes {Crashes}, stages begun {StagesBegun}",
        $"losses {Losses}: clear marks reported stored {MarksReported}, lost {MarksLost}; resume checks {ResumeChecks}, wrong {ResumeMismatches}",
        $"corrupt files {CorruptFiles}: preferences fallbacks {PrefsFallbacks} (journal: torn last lines {PrefsJournalTornTails}, tolerated; "
            + $"kills during a rewrite of the file {PrefsKilledMidRewrite}); lineup caches checked {LineupCachesChecked}, invalid {LineupCachesInvalid}; "
            + $"journal files checked {JournalFilesChecked}, bad lines before the last {JournalBadMiddleLines}, torn last lines {JournalTornTails} (tolerated: cut off at the next start)",
        $"playtest events journaled {PlaytestJournaled}, stored by the server {PlaytestStored} (each once, by id), journaled but never stored {PlaytestMissing}, "
            + $"stored without a journal line (killed between queueing and journaling) {PlaytestUnjournaled}, still waiting {PlaytestWaiting}",
        Problems.Count == 0 ? "problems: none" : "problems:" + Environment.NewLine + string.Join(Environment.NewLine, Problems.Take(50).Select(p => "  " + p)));
}

/// <summary>
/// Starts the game headless with the bot playing on one data folder, against a live-ops server on loopback, kills it
/// with SIGKILL at a random moment, and checks what it left before starting it again: the preferences load from their
/// file (no fallback), every clear mark the game reported stored is there, the next launch begins at the lowest stage
/// without a mark, the kept lineup is a playable lineup, every analytics journal parses line by line (a torn last line
/// only, and gone after the next start), and in the end the server has stored each event the game journaled, once.
/// </summary>
public sealed class KillLoop
{
    private readonly Random _random;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "rilo-killloop-" + Guid.NewGuid().ToString("N"));
    private readonly KillLoopFigures _f = new();
    private readonly HashSet<int> _reported = new();
    private int? _expectedResume;
    private DateTime _lastRewriteLeft;

    public KillLoop(int seed) => _random = new Random(seed);

    public string DataDir => Path.Combine(_root, "game");

    /// <summary>Who plays: the bot answering at random (it also retries and skips with the rewarded ad), reporting what
    /// the loop checks; or, with RILO_KILL_PLAYER=stand-in, the stand-in player.</summary>
    public static string[] PlayerArguments =>
        Environment.GetEnvironmentVariable("RILO_KILL_PLAYER") == "stand-in"
            ? ["--stand-in-play"]
            : ["--autoplay", "random", "--autoplay-stages", "1000000", "--report-play"];

    /// <summary>Longest wait before a kill, in milliseconds.</summary>
    public int MaxKillMs { get; init; } = 1500;

    /// <summary>Share of rounds run with --realtime.</summary>
    public double RealtimeShare { get; init; }

    /// <summary>Where progress lines go (a report file), or null.</summary>
    public TextWriter? Progress { get; init; }

    public async Task<KillLoopFigures> RunAsync(int rounds)
    {
        var serverData = Path.Combine(_root, "liveops");
        CopyDirectory(Path.Combine(RepositoryRoot(), "content", "liveops"), serverData);
        // Short ad pacing, so interstitials come between stages.
        File.WriteAllText(Path.Combine(serverData, "remote-settings", "default.json"),
            """{"test_name":"killloop","interstitial_start_second":20,"interstitial_interval_second":15}""");
        Directory.CreateDirectory(DataDir);
        await using var server = await LiveOpsServer.StartAsync(new LiveOpsOptions { DataFolder = serverData });
        try
        {
            for (int i = 0; i < rounds; i++)
            {
                bool realtime = _random.NextDouble() < RealtimeShare;
                int killMs = realtime ? 200 + _random.Next(MaxKillMs * 3) : 50 + _random.Next(MaxKillMs);
                await RoundAsync(server.BaseUrl, realtime, killMs);
                if ((i + 1) % 50 == 0) Progress?.WriteLine($"after {i + 1} rounds: {_f.Losses} losses, {_f.CorruptFiles} corrupt files, {_f.Crashes} crashes");
            }
            // On a loaded machine every kill may come before the first clear: then one round plays until a clear
            // mark is stored and the next until its stage has begun, so the loop always checks a kill in play.
            if (rounds > 0 && (_f.MarksReported == 0 || _f.ResumeChecks == 0))
            {
                await RoundAsync(server.BaseUrl, false, 0, killAfter: "rilo: clear mark ");
                await RoundAsync(server.BaseUrl, false, 0, killAfter: "rilo: stage ");
            }
            await DrainAsync(server);
            return _f;
        }
        finally
        {
            try { Directory.Delete(_root, true); } catch (IOException) { }
        }
    }

    private async Task RoundAsync(string baseUrl, bool realtime, int killMs, string? killAfter = null)
    {
        _f.Rounds++;
        if (realtime) _f.RealtimeRounds++;
        var args = new List<string> { "--headless", "--data-dir", DataDir };
        args.AddRange(PlayerArguments);
        if (realtime) args.Add("--realtime");
        var lines = new List<string>();
        using (var p = StartGame(baseUrl, args, lines))
        {
            var exited = p.WaitForExitAsync();
            var wait = killAfter is null ? Task.Delay(killMs) : LineAsync(lines, killAfter, TimeSpan.FromSeconds(60));
            if (await Task.WhenAny(exited, wait) == exited)
            {
                _f.Crashes++;
                _f.Problems.Add($"round {_f.Rounds}: the game ended by itself with code {p.ExitCode}");
            }
            else
            {
                p.Kill();   // SIGKILL
                await exited;
            }
            p.WaitForExit();   // the output has been read to its end
        }
        string[] output;
        lock (lines) output = lines.ToArray();
        foreach (var line in output)
        {
            if (line.StartsWith("Unhandled exception", StringComparison.Ordinal)) _f.Problems.Add($"round {_f.Rounds}: {line}");
            if (TryNumber(line, "rilo: clear mark ", " stored", out int mark) && _reported.Add(mark)) _f.MarksReported++;
        }
        var begun = output.Where(l => l.StartsWith("rilo: stage ", StringComparison.Ordinal) && l.EndsWith(" begins", StringComparison.Ordinal)).ToList();
        _f.StagesBegun += begun.Count;
        if (begun.Count > 0 && _expectedResume is int expected)
        {
            _f.ResumeChecks++;
            if (begun[0] != $"rilo: stage {expected}.1 begins")
            {
                _f.ResumeMismatches++;
                _f.Problems.Add($"round {_f.Rounds}: expected to resume at stage {expected}.1, the game said '{begun[0]}'");
            }
        }
        Check();
    }

    /// <summary>Ends once a line starting with <paramref name="start"/> has been printed (or after <paramref name="limit"/>).</summary>
    private static async Task LineAsync(List<string> lines, string start, TimeSpan limit)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < limit)
        {
            lock (lines) if (lines.Any(l => l.StartsWith(start, StringComparison.Ordinal))) return;
            await Task.Delay(20);
        }
    }

    internal static Process StartGame(string baseUrl, IEnumerable<string> args, List<string> lines)
    {
        var psi = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "rilo.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment.Remove("DISPLAY");
        psi.Environment["RILO_LIVEOPS_URL"] = baseUrl;
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (lines) lines.Add(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>The checks after a kill, on the files as the killed game left them.</summary>
    private void Check()
    {
        int round = _f.Rounds;
        // Preferences, loaded from a copy (loading writes the last good copy, which would change what the game finds).
        var main = Path.Combine(DataDir, Preferences.FileName);
        var scratch = Path.Combine(_root, "prefs-check");
        if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        Directory.CreateDirectory(scratch);
        if (File.Exists(main)) File.Copy(main, Path.Combine(scratch, Preferences.FileName));
        var journal = Path.Combine(DataDir, Preferences.JournalFileName);
        if (File.Exists(journal)) File.Copy(journal, Path.Combine(scratch, Preferences.JournalFileName));
        // A rewrite's temporary file left behind by this round's kill (one left by an earlier round counts once).
        var rewrite = new FileInfo(main + ".tmp");
        if (rewrite.Exists && rewrite.LastWriteTimeUtc != _lastRewriteLeft) { _f.PrefsKilledMidRewrite++; _lastRewriteLeft = rewrite.LastWriteTimeUtc; }
        var prefs = new Preferences(scratch);
        if (prefs.JournalTornLineCut) _f.PrefsJournalTornTails++;
        if (prefs.LoadedFrom != "file" && (File.Exists(main) || _reported.Count > 0))
        {
            _f.PrefsFallbacks++;
            _f.Problems.Add($"round {round}: preferences loaded from {prefs.LoadedFrom}");
        }
        foreach (var mark in _reported)
        {
            if (prefs.GetInt(PlayerPrefKeys.IsClear(mark)) == 1) continue;
            _f.MarksLost++;
            _f.Problems.Add($"round {round}: clear mark {mark} was reported stored and is gone");
        }
        int resume = 1;
        while (prefs.GetInt(PlayerPrefKeys.IsClear(resume)) == 1) resume++;
        _expectedResume = resume;

        var lineup = Path.Combine(DataDir, "Stage", "data.json");
        if (File.Exists(lineup))
        {
            _f.LineupCachesChecked++;
            if (!RequestDataJson.TryParsePlayable(File.ReadAllText(lineup), out _, out var problem))
            {
                _f.LineupCachesInvalid++;
                _f.Problems.Add($"round {round}: the kept lineup is not playable ({problem})");
            }
        }

        var journals = Path.Combine(DataDir, "analytics");
        if (Directory.Exists(journals))
        {
            foreach (var file in Directory.GetFiles(journals, "*.jsonl"))
            {
                _f.JournalFilesChecked++;
                var text = File.ReadAllBytes(file);
                var lines = Encoding.UTF8.GetString(text).Split('\n');
                // the piece after the last line end is a torn line (empty when the file ends whole)
                for (int i = 0; i < lines.Length - 1; i++)
                {
                    if (Parses(lines[i])) continue;
                    _f.JournalBadMiddleLines++;
                    _f.Problems.Add($"round {round}: {Path.GetFileName(file)} line {i + 1} does not parse: {Shorten(lines[i])}");
                }
                if (lines[^1].Length > 0)
                {
                    // tolerated: the next start cuts it off before appending (else it shows up above as a bad line)
                    _f.JournalTornTails++;
                }
            }
        }
    }

    /// <summary>A last run without kills sends what waits; then the server's store is compared with the journal.</summary>
    private async Task DrainAsync(LiveOpsServer server)
    {
        var outbox = Path.Combine(DataDir, "analytics", "outbox");
        var lines = new List<string>();
        using (var p = StartGame(server.BaseUrl, ["--headless", "--data-dir", DataDir], lines))
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited
                   && (!Directory.Exists(outbox) || Directory.GetFiles(outbox, "*.json").Length > 0 || sw.Elapsed < TimeSpan.FromSeconds(1)))
                await Task.Delay(100);
            if (p.HasExited) { _f.Crashes++; _f.Problems.Add("drain: the game ended by itself"); }
            else { p.Kill(); await p.WaitForExitAsync(); }
        }
        Check();
        _f.PlaytestWaiting = Directory.Exists(outbox) ? Directory.GetFiles(outbox, "*.json").Length : 0;
        var journal = Path.Combine(DataDir, "analytics", "engineanalytics.jsonl");
        var journaled = new List<string>();
        if (File.Exists(journal))
        {
            foreach (var l in File.ReadAllLines(journal))
            {
                if (!Parses(l)) continue;
                using var doc = JsonDocument.Parse(l);
                if (doc.RootElement.GetProperty("type").GetString() != "event") continue;
                if (doc.RootElement.TryGetProperty("playtest_id", out var id)) journaled.Add(id.GetString()!);
                else _f.Problems.Add("playtest: a journaled event without its id: " + Shorten(l));
            }
        }
        var stored = new List<string>();
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + server.Playtest.File + ";Mode=ReadOnly"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id FROM events";
            using var r = cmd.ExecuteReader();
            while (r.Read()) stored.Add(r.GetString(0));
        }
        var storedSet = stored.ToHashSet();
        _f.PlaytestJournaled = journaled.Count;
        _f.PlaytestStored = stored.Count;
        _f.PlaytestMissing = journaled.Count(id => !storedSet.Contains(id));
        _f.PlaytestUnjournaled = stored.Count - journaled.Count(storedSet.Contains);
        if (journaled.Distinct().Count() != journaled.Count) _f.Problems.Add("playtest: one event id journaled twice");
        if (_f.PlaytestMissing > 0)
            _f.Problems.Add($"playtest: {_f.PlaytestMissing} of {journaled.Count} journaled events never reached the server ({_f.PlaytestWaiting} waiting)");
    }

    private static bool Parses(string line)
    {
        if (line.Length == 0) return false;
        try { using var _ = JsonDocument.Parse(line); return true; }
        catch (JsonException) { return false; }
    }

    private static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    private static bool TryNumber(string line, string prefix, string suffix, out int n)
    {
        n = 0;
        return line.StartsWith(prefix, StringComparison.Ordinal) && line.EndsWith(suffix, StringComparison.Ordinal)
            && int.TryParse(line.AsSpan(prefix.Length, line.Length - prefix.Length - suffix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out n);
    }

    internal static string RepositoryRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Rilo.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository (Rilo.slnx) was not found above " + AppContext.BaseDirectory);
    }

    private static void CopyDirectory(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyDirectory(d, Path.Combine(to, Path.GetFileName(d)));
    }
}

public class KillLoopTests
{
    /// <summary>The suite's short loop; scripts/kill-loop.sh runs the long one (RILO_KILL_ROUNDS, RILO_KILL_REPORT).</summary>
    [Fact]
    [Trait("Category", "KillLoop")]
    public async Task The_game_killed_at_random_moments_loses_nothing_and_leaves_no_corrupt_file()
    {
        int rounds = int.TryParse(Environment.GetEnvironmentVariable("RILO_KILL_ROUNDS"), out var n) && n > 0 ? n : 20;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("RILO_KILL_SEED"), out var s) ? s : 15;
        var reportPath = Environment.GetEnvironmentVariable("RILO_KILL_REPORT");
        using var report = reportPath is null ? null : new StreamWriter(reportPath, append: false) { AutoFlush = true };
        var loop = new KillLoop(seed)
        {
            // a cold start reaches the first stage's clear in about 0.9 s on an idle machine (the stage scene and its
            // characters built and compiled for the first time), later under load: the kills reach well past that
            MaxKillMs = 1500,
            RealtimeShare = rounds > 20 ? 0.3 : 0.1,
            Progress = report,
        };
        var sw = Stopwatch.StartNew();
        var f = await loop.RunAsync(rounds);
        report?.WriteLine($"seed {seed}, {sw.Elapsed.TotalSeconds:0} s");
        report?.WriteLine(f.ToString());
        Assert.True(f.Losses == 0 && f.CorruptFiles == 0 && f.Crashes == 0 && f.Problems.Count == 0, f.ToString());
        Assert.True(f.MarksReported > 0 && f.ResumeChecks > 0 && f.LineupCachesChecked > 0, "the loop did not reach play: " + f);
    }
}
