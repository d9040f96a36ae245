/*
 * Feeds seeded, damaged input to the code that reads lineups, remote settings, consent answers,
 * links and preferences. Most tests work the same way: Fuzz alters a good sample, the game's own
 * reader takes it, and the result is compared with what a direct parse of the same input says
 * should happen. Several tests also count accepted and refused cases, so that a run in which all
 * input falls on one side fails instead of passing unnoticed. Each test has its own seed, and
 * files are written to a data or temporary directory made for the test.
 */
using System.Text;
using App.Core;
using Brel;
using Engine;
using Game.Tests.Services;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Robustness;

/// <summary>
/// Outside input the game reads — lineup answers, the kept lineup, remote-settings answers and their kept copy, deep
/// links and the deep-link inbox, the stored preferences — fed hostile variants through the game's own code paths.
/// The property every case checks: nothing throws or hangs, a refusal leaves a log line, and nothing stored is lost or
/// replaced by garbage. Seeded, so a failing case reruns; scripts/fuzz.sh runs many more cases.
/// </summary>
[Trait("Category", "Fuzz")]
public class FuzzTests
{
    private const string GoodLineup = """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Microwave","StageNo":1}]},{"Day":2,"StageList":[{"Type":"Stage_CashRegister","StageNo":2},{"Type":"Stage_Microwave","StageNo":3}]}]}""";
    /// <summary>
    /// Its stage type and number do not occur in GoodLineup, so a kept file that was overwritten by
    /// a variant of the good sample is easy to tell apart.
    /// </summary>
    private const string KeptLineup = """{"DayList":[{"Day":1,"StageList":[{"Type":"Stage_Kept","StageNo":9}]}]}""";

    /// <summary>
    /// Days and stages count from 1. The loop deliberately goes one day past the end: with two days
    /// it asks for days 1, 2 and 3, because a player who has finished the lineup still needs stages
    /// to play.
    /// </summary>
    private static void AssertPlayable(RequestData data)
    {
        Assert.NotEmpty(data.Days);
        for (int day = 1; day <= data.Days.Count + 1; day++)
        {
            var d = data.GetDayData(day);
            Assert.NotEmpty(d.StageList);
            for (int s = 1; s <= d.StageList.Count; s++) Assert.False(string.IsNullOrWhiteSpace(d.GetStageData(s).Type));
        }
    }

    [Fact]
    public void Lineup_text_of_any_shape_is_read_or_refused_with_a_reason_never_thrown()
    {
        var fuzz = new Fuzz(1501);
        int accepted = 0, cases = Fuzz.Cases(2000);
        // Evaluated lazily, one mutation per step of the loop below, so the random sequence is
        // used once and in order. Three fixed bodies follow the mutated ones: two with extreme
        // nesting and a good lineup behind 5 MiB of spaces. They are not counted in cases.
        var bodies = Enumerable.Range(0, cases).Select(_ => fuzz.Mutate(GoodLineup))
            .Append(Fuzz.Nested(100_000)).Append("{\"DayList\":" + Fuzz.Nested(5000) + "}")
            .Append(new string(' ', 5 * 1024 * 1024) + GoodLineup);
        foreach (var body in bodies)
        {
            bool ok = RequestDataJson.TryParsePlayable(body, out var data, out var problem);
            if (ok) { accepted++; AssertPlayable(data); }
            else Assert.False(string.IsNullOrWhiteSpace(problem));
        }
        Assert.True(accepted > 0 && accepted < cases, $"{accepted} of {cases} accepted: the fuzzing is not reaching both sides");
    }

    [Fact]
    public void A_downloaded_answer_that_is_not_a_lineup_never_replaces_the_kept_one_and_says_why()
    {
        var fuzz = new Fuzz(1502);
        int cases = Fuzz.Cases(150), kept = 0;
        for (int i = 0; i < cases; i++)
        {
            var body = i switch { 0 => Fuzz.Nested(10_000), 1 => "<html><body>Sign in to the hotel network</body></html>", _ => fuzz.Mutate(GoodLineup) };
            // A new fixture per case keeps one case's stored lineup and log lines out of the next.
            using var fx = new ServiceFixture(withDataDirectory: true);
            var mgr = fx.Add<RequestDataManager>();
            Assert.True(mgr.SaveData(KeptLineup));
            // The status is always 200, so the body alone decides whether the answer is accepted.
            mgr.Fetch = (_, _) => Task.FromResult(new HttpFetchResult(200, body, null, null));
            string? outcome = null;
            mgr.Request(_ => outcome = "success", () => outcome = "failed");
            Assert.True(fx.Host.RunUntil(() => outcome is not null, maxSeconds: 6), "no answer from the download");
            var stored = File.ReadAllText(mgr.GetFilePath());
            // A mutated body can still be a valid lineup, so success is allowed; what was stored
            // must then be playable. After a failure the stored text has to equal the kept lineup
            // exactly.
            if (outcome == "success")
            {
                Assert.True(RequestDataJson.TryParsePlayable(stored, out var data, out _));
                AssertPlayable(data);
            }
            else
            {
                kept++;
                Assert.Equal(KeptLineup, stored);
                Assert.Contains(fx.Host.LogMessages, m => m.StartsWith("Request Error: the answer is not a stage lineup", StringComparison.Ordinal));
            }
        }
        Assert.True(kept > 0);
    }

    [Fact]
    public void A_kept_lineup_file_of_any_bytes_is_read_as_a_playable_lineup_and_an_unusable_one_is_replaced_by_the_shipped_one()
    {
        var fuzz = new Fuzz(1503);
        using var fx = new ServiceFixture(withDataDirectory: true);
        var mgr = fx.Add<RequestDataManager>();
        for (int i = 0, cases = Fuzz.Cases(300); i < cases; i++)
        {
            var bytes = fuzz.MutateBytes(GoodLineup);
            Directory.CreateDirectory(mgr.GetDirectoryPath());
            File.WriteAllBytes(mgr.GetFilePath(), bytes);
            fx.Host.ClearLogs();
            // Read before seeding. The seeding call below replaces an unusable file, and after it
            // there would be nothing left to report as unusable.
            var data = mgr.GetRequestData();
            AssertPlayable(data);
            // The expected result comes from decoding the same bytes and running the same parser.
            // The log line and the seeding must both agree with it.
            bool usable = RequestDataJson.TryParsePlayable(Encoding.UTF8.GetString(bytes), out _, out _);
            Assert.Equal(!usable, fx.Host.LogMessages.Any(m => m.Contains("unusable", StringComparison.Ordinal)));
            Assert.Equal(!usable, mgr.SeedFromShippedLineupIfNeeded());
            if (usable) Assert.Equal(bytes, File.ReadAllBytes(mgr.GetFilePath()));
            else Assert.True(RequestDataJson.TryParsePlayable(File.ReadAllText(mgr.GetFilePath()), out _, out _));
        }
    }

    [Fact]
    public void Remote_settings_text_of_any_shape_is_read_or_refused_never_thrown_and_a_bad_kept_copy_falls_back_to_the_defaults()
    {
        const string good = """{"test_name":"group_b","interstitial_start_second":120,"interstitial_interval_second":45,"sheet_name":"a"}""";
        var fuzz = new Fuzz(1504);
        for (int i = 0, cases = Fuzz.Cases(1000); i < cases; i++)
        {
            var values = RemoteSettingsValues.Parse(fuzz.Mutate(good), out int skipped);
            // Null means the text was refused as a whole, which is a valid outcome; only text that
            // was read goes on to the round trip.
            if (values is null) continue;
            // whatever was read can be kept and read back the same
            var again = RemoteSettingsValues.Parse(values.ToJson(), out int skippedAgain);
            Assert.Equal(values, again);
            // Entries skipped in the first pass are gone from the values, so writing them out and
            // parsing again has nothing left to skip, whatever the first count was.
            Assert.Equal(0, skippedAgain);
            Assert.True(skipped >= 0);
        }
        using var fx = new ServiceFixture(withDataDirectory: true);
        var path = Path.Combine(fx.DataDirectory!, DesktopRemoteSettingsService.CacheFileName);
        for (int i = 0; i < 100; i++)
        {
            var bytes = fuzz.MutateBytes(good);
            File.WriteAllBytes(path, bytes);
            fx.Host.ClearLogs();
            // The kept copy is read during construction, so the file has to be in place and the
            // log cleared before this line.
            var service = new DesktopRemoteSettingsService(fx.World);
            bool readable = RemoteSettingsValues.Parse(Encoding.UTF8.GetString(bytes), out _) is not null;
            Assert.Equal(!readable, fx.Host.LogMessages.Any(m => m.Contains("unreadable", StringComparison.Ordinal)));
            if (!readable) Assert.Equal("fallback", service.GetString("test_name", "fallback"));
        }
    }

    [Fact]
    public void A_fetched_settings_answer_without_a_usable_value_never_replaces_the_kept_values_and_says_why()
    {
        const string kept = """{"test_name":"kept","interstitial_start_second":60,"sheet_name":"k"}""";
        const string good = """{"test_name":"group_b","interstitial_start_second":120,"interstitial_interval_second":45,"sheet_name":"a"}""";
        var fuzz = new Fuzz(1509);
        using var fx = new ServiceFixture(withDataDirectory: true);
        // Maps each key the game reads to its default. The type of the default, int or not, tells
        // which kind of value counts as readable for that key.
        var declared = fx.Add<RemoteSettingsManager>().GetDefaults();
        var path = Path.Combine(fx.DataDirectory!, DesktopRemoteSettingsService.CacheFileName);
        // Well-formed JSON that offers no usable value: empty containers, an unknown key, known
        // keys with values of the wrong kind, and bare values in place of an object.
        string[] fixedBodies = ["{}", "[]", """{"foo":1}""", """{"test_name":null,"sheet_name":1.5,"interstitial_start_second":"soon"}""", "null", "\"text\"", "0"];
        int refused = 0, used = 0, cases = Fuzz.Cases(150);
        for (int i = 0; i < cases; i++)
        {
            // Cases 0 to 6 use the fixed bodies. After that, each index divisible by 3 mutates
            // "{}", which rarely yields a usable value, and the others mutate the good answer, so
            // that both outcomes turn up.
            var body = i < fixedBodies.Length ? fixedBodies[i] : fuzz.Mutate(i % 3 == 0 ? "{}" : good);
            File.WriteAllText(path, kept);
            var service = new DesktopRemoteSettingsService(fx.World) { Fetch = (_, _) => Task.FromResult(new HttpFetchResult(200, body, null, null)) };
            service.DeclareKeys(declared);
            bool? fromServer = null;
            // Subscribed before ForceUpdate so that the completion cannot be missed. Null means no
            // answer yet, which is what the wait below looks at.
            service.Completed += (ok, _, _) => fromServer = ok;
            fx.Host.ClearLogs();
            service.ForceUpdate();
            Assert.True(fx.Host.RunUntil(() => fromServer is not null, maxSeconds: 2, realTime: true), $"case {i}: no answer");
            var stored = RemoteSettingsValues.Parse(File.ReadAllText(path), out _)!;
            var keptValues = RemoteSettingsValues.Parse(kept, out _)!;
            if (fromServer == false)
            {
                refused++;
                // A refusal has to leave three things intact: the file's text, the value the
                // service hands out, and a single log line that says the last values are kept.
                Assert.Equal(kept, File.ReadAllText(path));
                Assert.Equal("kept", service.GetString("test_name", "none"));
                var line = Assert.Single(fx.Lines("Remote settings from "));
                Assert.EndsWith("; keeping the last values", line);
            }
            else
            {
                used++;
                // What is kept now holds a value the game reads, and no key the game reads holds a value not of its kind;
                // a key that had a good value still has one.
                Assert.Contains(declared, d => stored.Reads(d.Key, d.Value is int));
                foreach (var (key, value) in declared)
                {
                    bool asInt = value is int;
                    if (stored.Keys.Contains(key)) Assert.True(stored.Reads(key, asInt), $"case {i}: {key} kept unreadable from {body}");
                    // A readable kept value that is no longer readable fails the case only if the
                    // parsed answer carries that key. An answer that leaves the key out may drop
                    // it.
                    if (keptValues.Reads(key, asInt) && !stored.Reads(key, asInt))
                        Assert.False(RemoteSettingsValues.Parse(body, out _, new List<string>()) is { } v && v.Keys.Contains(key), $"case {i}: {key} lost");
                }
            }
        }
        // The seven fixed bodies are expected to be refused, so more than seven refusals means
        // that mutated bodies were refused too.
        Assert.True(refused > fixedBodies.Length && used > 0, $"{refused} refused, {used} used: the fuzzing is not reaching both sides");
    }

    [Fact]
    public void A_consent_answer_of_any_shape_is_decoded_or_refused_and_the_consent_scene_always_moves_on()
    {
        var good = Game.Tests.Services.Consent.ConsentRig.Message("%D_NAME% and its partners use device identifiers. Do you agree?");
        var fuzz = new Fuzz(1508);
        for (int i = 0, cases = Fuzz.Cases(2000); i < cases; i++)
        {
            // Case 0 is a lone surrogate escape: valid as JSON syntax, but not as text. The
            // decoder may refuse it but must not throw.
            var text = i == 0 ? "{\"message\":\"\\ud800\"}" : fuzz.Mutate(good);
            if (Brel.Consent.ResponseData.TryDecode(text, out var data)) Assert.NotNull(data.message);
        }
        using var folder = new Game.Tests.Services.Consent.DataFolder();
        // Each case launches a whole consent scene, so fewer are run: 300 / 5 = 60 by default, and
        // never under 40 even when RILO_FUZZ_CASES is small.
        for (int i = 0, cases = Math.Max(40, Fuzz.Cases(300) / 5); i < cases; i++)
        {
            var body = i switch { 0 => "{\"message\":\"\\ud800\"}", 1 => "{\"\\udc00\":\"x\"}", _ => fuzz.Mutate(good) };
            using var rig = new Game.Tests.Services.Consent.ConsentRig(folder.Path).Answering(200, body);
            rig.Launch();
            // Either the splash or the displayed dialog counts as moving on. Staying in neither
            // state for 7 seconds is the hang this test looks for.
            Assert.True(rig.Host.RunUntil(() => rig.OnSplash || rig.Consent.Status == Brel.Consent.BrelConsent.kProgressStatus.DisplayedDialog, maxSeconds: 7),
                $"case {i}: the consent scene is stuck on the answer {LogText.Escape(body)}");
            Assert.DoesNotContain(rig.Host.Logs, l => l.Message.StartsWith("Exception", StringComparison.Ordinal));
            bool decodable = Brel.Consent.ResponseData.TryDecode(body, out _);
            if (!decodable) Assert.Contains(rig.Lines(Brel.Consent.BrelConsent.LogPrefix), l => l.Contains("not a consent answer", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void Of_ten_thousand_links_only_an_absolute_link_whose_query_carries_optout_1_opts_out()
    {
        var fuzz = new Fuzz(1505);
        var forms = new[] { "rilo://open?optout=1", "rilo://open?a=b&optout=1", "https://example.com/x?optout=1&y=2" };
        using var fx = new ServiceFixture();
        fx.RegisterConfig();
        var links = fx.Add<EngineDeeplinks>();
        fx.Host.Step();
        int optedOut = 0;
        for (int i = 0; i < 10_000; i++)
        {
            var link = i < forms.Length ? forms[i] : fuzz.Mutate(forms[fuzz.Random.Next(forms.Length)]);
            // An opt-out is remembered in the preferences. Without the reset, the first link that
            // opts out would make the later ones look as if they did too.
            Prefs.DeleteAll();
            fx.Host.ClearLogs();
            links.onDeeplink(link);
            bool out1 = BrelOptOut.NeedOptOut();
            if (out1) optedOut++;
            // The oracle: the address parses, and one of its query's parts is exactly optout=1 (as the address reads).
            bool expected = Uri.TryCreate(link, UriKind.Absolute, out var uri) && !(uri.IsFile && !link.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase))
                && uri.Query.TrimStart('?').Split('&').Any(p => p.Split('=') is ["optout", "1", ..]);
            Assert.True(expected == out1, $"link {LogText.Escape(link)}: opted out {out1}, expected {expected}");
            if (i < forms.Length) Assert.True(out1, forms[i]);
            // a link from outside never writes a log line of its own
            Assert.All(fx.Host.LogMessages, m => Assert.DoesNotContain('\n', m));
        }
        Assert.True(optedOut >= forms.Length && optedOut < 10_000);
    }

    [Fact]
    public void The_deep_link_inbox_drops_oversized_garbage_and_odd_files_with_a_reason_and_delivers_the_good_ones()
    {
        var fuzz = new Fuzz(1506);
        var dir = Directory.CreateTempSubdirectory("rilo-inbox");
        try
        {
            var inbox = new DeeplinkInbox(dir.FullName);
            Directory.CreateDirectory(inbox.Folder);
            for (int round = 0; round < 20; round++)
            {
                int good = 0, oversized = 0;
                for (int i = 0; i < DeeplinkInbox.MaxPerPoll; i++)
                {
                    var name = Path.Combine(inbox.Folder, $"{round:D4}{i:D4}-{Guid.NewGuid():N}.link");
                    // Good, oversized and directory entries each come up about one time in five,
                    // mutated links about two in five. A good link goes through Drop, which does
                    // not use the name made above.
                    switch (fuzz.Random.Next(5))
                    {
                        case 0: inbox.Drop("rilo://open?optout=1"); good++; break;
                        // At least one byte over the limit, so the size alone is reason enough to
                        // drop the file.
                        case 1: File.WriteAllBytes(name, new byte[DeeplinkInbox.MaxLinkBytes + 1 + fuzz.Random.Next(100_000)]); oversized++; break;
                        case 2: Directory.CreateDirectory(name); break;
                        default: File.WriteAllBytes(name, fuzz.MutateBytes("rilo://open?optout=1")); break;
                    }
                }
                var problems = new List<string>();
                var taken = new List<string>();
                for (int poll = 0; poll < 4; poll++) taken.AddRange(inbox.Take(problems));
                // every file is taken or dropped, the good links arrive, each oversized file is reported
                Assert.Empty(Directory.GetFiles(inbox.Folder));
                // At least, not exactly: a mutation can leave the link unchanged, for example when
                // the cut falls at its very end, and such a file arrives as a good link too.
                Assert.True(taken.Count(l => l == "rilo://open?optout=1") >= good);
                Assert.All(taken, l => Assert.True(Encoding.UTF8.GetByteCount(l) <= DeeplinkInbox.MaxLinkBytes));
                Assert.True(problems.Count(p => p.Contains("dropped", StringComparison.Ordinal)) >= oversized, string.Join("; ", problems));
                // Directories with a .link name are not covered by the check for leftover files.
                // Removing them keeps them from piling up in the next round.
                foreach (var d in Directory.GetDirectories(inbox.Folder)) Directory.Delete(d);
                foreach (var f in Directory.GetFiles(inbox.Folder)) File.Delete(f);
            }
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void A_preferences_file_cut_at_every_byte_loads_the_last_good_copy_and_loses_nothing()
    {
        var dir = Directory.CreateTempSubdirectory("rilo-prefs-cut");
        try
        {
            var good = new Preferences(dir.FullName);
            for (int n = 1; n <= 12; n++) good.SetInt(PlayerPrefKeys.IsClear(n), 1);
            // A quote, a backslash and characters of more than one byte make the cuts fall inside
            // escapes and inside encoded characters as well.
            good.SetString(PlayerPrefKeys.DlVersion, "1.0.0 \"β\" \\ 初");
            good.SetFloat("volume", 0.25f);
            Assert.True(good.Save());
            var main = Path.Combine(dir.FullName, Preferences.FileName);
            var full = File.ReadAllBytes(main);
            // Loading the good file writes the backup that the cut files fall back on. Without
            // this line the first unreadable file would have nothing to recover from.
            new Preferences(dir.FullName);   // a good start keeps the copy
            var fuzz = new Fuzz(1507);
            using var host = new HeadlessHost();
            // The first full.Length + 1 cases are the prefixes from 0 bytes up to the whole file;
            // the rest are random mutations.
            int cases = full.Length + 1 + Fuzz.Cases(300);
            for (int i = 0; i < cases; i++)
            {
                var bytes = i <= full.Length ? full[..i] : fuzz.MutateBytes(Encoding.UTF8.GetString(full));
                File.WriteAllBytes(main, bytes);
                host.ClearLogs();
                var loaded = new Preferences(dir.FullName, host.World.Log);
                var lines = host.LogMessages.ToList();
                Assert.True(loaded.LoadedFrom is "file" or "backup", $"case {i}: fell back to {loaded.LoadedFrom}");
                if (loaded.LoadedFrom == "backup") Assert.Contains(lines, l => l.Contains("unreadable", StringComparison.Ordinal));
                // Among the prefixes, only the complete file may be read as the main file; a
                // shorter one has to come from the backup.
                if (loaded.LoadedFrom == "file" && i <= full.Length) Assert.Equal(full.Length, i);
                // A mutated file may still read (a changed value); a cut file never does. Either way the marks are whole.
                if (i <= full.Length || loaded.LoadedFrom == "backup")
                {
                    for (int n = 1; n <= 12; n++) Assert.Equal(1, loaded.GetInt(PlayerPrefKeys.IsClear(n)));
                    Assert.Equal("1.0.0 \"β\" \\ 初", loaded.GetString(PlayerPrefKeys.DlVersion));
                }
                // Both files are put back, since loading a mutated but readable file can replace
                // the backup, and the next case must start from good copies.
                File.WriteAllBytes(main, full);
                File.WriteAllBytes(main + ".bak", full);
            }
        }
        finally { dir.Delete(true); }
    }
}
