/*
 * Exercises Preferences on real files in a temporary directory, where building a second instance
 * on the same directory stands for the next process starting up. Whole states are compared as text
 * through Dump, while LoadedFrom and JournalTornLineCut show which path the load took. Recorded
 * produces a base file, a journal and the state after each save; the cut and damage tests alter
 * that journal before loading it. The kill tests throw Killed from the Step hook at a named step,
 * then load whatever is on disk. Most tests end with another save and reload, since a repaired
 * journal must also accept new lines.
 */
using System.Text;
using Engine;

namespace Engine.Tests;

/// <summary>The preferences' journal: each save appends its changes; loading replays them over the file; the journal is
/// folded into the file when it grows. A kill (or damage) at any byte or step loses nothing that a save reported done.</summary>
public class PreferencesJournalTests
{
    /// <summary>
    /// Being private to these tests, it cannot be confused with an exception raised by Preferences
    /// itself, and its message carries the step name so a test can check where the save stopped.
    /// </summary>
    private sealed class Killed : Exception
    {
        public Killed(string step) : base(step) { }
    }

    /// <summary>Every key with its kind and value, to compare whole states.</summary>
    private static string Dump(Preferences p) => string.Join("\n", p.Keys.Order(StringComparer.Ordinal).Select(k =>
        $"{k}={p.GetInt(k, int.MinValue)}|{p.GetFloat(k, float.NaN)}|{p.GetString(k, "\u0001none")}"));

    private static string JournalOf(TempDir dir) => dir.File(Preferences.JournalFileName);

    /// <summary>
    /// A missing journal counts as length 0, the same as an emptied one, so callers need not tell
    /// the two apart.
    /// </summary>
    private static long JournalLength(TempDir dir) => File.Exists(JournalOf(dir)) ? new FileInfo(JournalOf(dir)).Length : 0;

    [Fact]
    public void A_save_appends_only_its_changes_and_the_journal_is_folded_into_the_file_once_it_grows()
    {
        using var dir = new TempDir();
        var prefs = new Preferences(dir.Path);
        // Thousands of keys make the file large, so the single-change save below stays far from
        // the point where the journal is folded in.
        for (int n = 1; n <= 3000; n++) prefs.SetInt("already_play_" + n, 1);
        Assert.True(prefs.Save());                                   // a new install writes the file whole
        var file = File.ReadAllBytes(dir.File(Preferences.FileName));

        prefs.SetInt("is_clear_1", 1);
        Assert.True(prefs.Save());
        var journal = File.ReadAllText(JournalOf(dir));
        Assert.EndsWith("{\"set\":{\"is_clear_1\":{\"i\":1}}}\n", journal);
        // The JSON and its line end take 31 characters, so a limit of 60 leaves room for a short
        // prefix but not for a second such line.
        Assert.True(journal.Length < 60, journal);
        Assert.Equal(file, File.ReadAllBytes(dir.File(Preferences.FileName)));
        Assert.True(prefs.Save());                                   // nothing changed: nothing written
        Assert.Equal(journal, File.ReadAllText(JournalOf(dir)));

        // Saves until the journal is as long as the file: then it is folded in and emptied.
        int saves = 0;
        for (int n = 3001; saves == 0 || JournalLength(dir) > 0; n++, saves++)
        {
            prefs.SetInt("already_play_" + n, 1);
            prefs.SetInt("c_Stage_Sell", n);
            Assert.True(prefs.Save());
            Assert.True(saves < 10_000, "the journal is never folded in");
        }
        // Each of these saves adds two small values, about 64 bytes of JSON plus the prefix, so
        // under 100 bytes a line. A journal as long as the file therefore needs more than Length /
        // 100 saves.
        Assert.True(saves > file.Length / 100, $"folded after {saves} saves, before the journal was as long as the file");
        var again = new Preferences(dir.Path);
        Assert.Equal(("file", Dump(prefs)), (again.LoadedFrom, Dump(again)));
        Assert.Equal(prefs.Count, again.Count);
    }

    /// <summary>A base file and a journal of saves of every kind of change, with the state after each save.</summary>
    private static (byte[] file, byte[] journal, List<string> states) Recorded(TempDir dir)
    {
        var prefs = new Preferences(dir.Path);
        prefs.SetInt("first_launch", 1);
        prefs.SetString("dl_version", "1.0.0");
        Assert.True(prefs.Save());
        var file = File.ReadAllBytes(dir.File(Preferences.FileName));
        // Index 0 is the base file alone, so states[k] is the state after k whole journal lines;
        // six calls to Saved give seven states.
        var states = new List<string> { Dump(prefs) };
        void Saved() { Assert.True(prefs.Save()); states.Add(Dump(prefs)); }
        prefs.SetInt("is_clear_1", 1); Saved();
        // The quote, backslash and newline must be escaped for a line to stay one line, and the
        // multi-byte letters let a cut fall inside a character.
        prefs.SetFloat("volume", 0.25f); prefs.SetString("dl_version", "1.0.1 \"β\" \\ 初\n"); Saved();
        prefs.SetInt("gone", 5); Saved();
        prefs.DeleteKey("gone"); prefs.SetInt("c_Stage_Sell", 2); Saved();
        // Clearing and setting in one save: replay has to clear first, or the two marks would be
        // lost.
        prefs.DeleteAll(); prefs.SetInt("is_clear_1", 1); prefs.SetInt("is_clear_2", 1); Saved();
        prefs.SetInt("is_clear_2", 2); prefs.SetString("", "empty key"); Saved();
        return (file, File.ReadAllBytes(JournalOf(dir)), states);
    }

    [Fact]
    public void A_journal_cut_at_every_byte_loads_the_last_complete_state_and_is_repaired()
    {
        using var dir = new TempDir();
        var (file, journal, states) = Recorded(dir);
        // One line end per save shows that nothing was folded in during recording and that the
        // newline inside dl_version was escaped.
        Assert.Equal(states.Count - 1, journal.Count(b => b == '\n'));
        using var world = new World();
        for (int i = 0; i <= journal.Length; i++)
        {
            // Both files are restored on every pass, because the load and save of the previous
            // pass changed them.
            File.WriteAllBytes(dir.File(Preferences.FileName), file);
            File.WriteAllBytes(JournalOf(dir), journal[..i]);
            var loaded = new Preferences(dir.Path, world.Log);
            int whole = journal[..i].Count(b => b == '\n');
            // A line counts only with its line end. A cut one byte after the second line end gives
            // whole = 2 and cut = true, so states[2] is expected; a cut just before a line end
            // drops that line too, though its text is complete.
            bool cut = i > 0 && journal[i - 1] != '\n';
            Assert.Equal(("file", cut), (loaded.LoadedFrom, loaded.JournalTornLineCut));
            Assert.Equal(states[whole], Dump(loaded));
            // The torn piece is gone, so the next save's line follows the last whole one.
            int lastLineEnd = i == 0 ? 0 : Array.LastIndexOf(journal, (byte)'\n', i - 1) + 1;
            // Loading alone has already shortened the file. With no line end before the cut,
            // LastIndexOf gives -1 and the expected length is 0.
            Assert.Equal(lastLineEnd, JournalLength(dir));
            loaded.SetInt("is_clear_9", 1);
            Assert.True(loaded.Save());
            var next = new Preferences(dir.Path);
            Assert.Equal(("file", false, 1), (next.LoadedFrom, next.JournalTornLineCut, next.GetInt("is_clear_9")));
            Assert.Equal(Dump(loaded), Dump(next));
        }
    }

    [Theory]
    [InlineData("byte flipped in line 2", "partial")]
    [InlineData("garbage line after line 2", "partial")]
    [InlineData("line end of line 2 lost", "partial")]
    [InlineData("line 2 with the checksum of line 3", "partial")]
    [InlineData("last line damaged", "file")]
    [InlineData("garbage without a line end at the end", "file")]
    public void A_damaged_line_before_the_last_is_skipped_with_a_log_line_and_never_followed_by_new_lines(string damage, string loadedFrom)
    {
        using var dir = new TempDir();
        var (file, journal, states) = Recorded(dir);
        var lines = Encoding.UTF8.GetString(journal).Split('\n')[..^1].ToList();
        switch (damage)
        {
            // The line stays well-formed JSON of the same length, so only its checksum can give
            // the damage away.
            case "byte flipped in line 2": lines[1] = lines[1].Replace("volume", "volumf"); break;
            case "garbage line after line 2": lines.Insert(2, "\0\0\0\0 not a line"); break;
            case "line end of line 2 lost": lines[1] += lines[2]; lines.RemoveAt(2); break;
            case "line 2 with the checksum of line 3": lines[1] = lines[2][..8] + lines[1][8..]; break;
            // Damage in the last line is treated like an unfinished write: it is cut off and the
            // state falls back to the save before, states[^2]. Unended garbage after it costs no
            // save, hence states[^1].
            case "last line damaged": lines[^1] = lines[^1].Replace("empty key", "empty kex"); break;
        }
        var text = string.Join("\n", lines) + "\n" + (damage == "garbage without a line end at the end" ? "\u0001\u0002{" : "");
        File.WriteAllText(JournalOf(dir), text);
        using var host = new HeadlessHost();
        var loaded = new Preferences(dir.Path, host.World.Log);
        Assert.Equal(loadedFrom, loaded.LoadedFrom);
        if (loadedFrom == "partial")
        {
            Assert.Contains(host.LogMessages, m => m.Contains("damaged line(s) ") && m.Contains("they were skipped"));
            // The damaged journal is kept under another name, although the live one is emptied.
            Assert.True(File.Exists(JournalOf(dir) + ".corrupt"));
            // Lines after the damaged one still count: the last save's marks are there.
            Assert.Equal((1, 2), (loaded.GetInt("is_clear_1"), loaded.GetInt("is_clear_2")));
            // Folded in at once: the damaged line is gone and the next save's line is not written after it.
            Assert.Equal(0, JournalLength(dir));
        }
        else
        {
            Assert.Equal(damage == "last line damaged" ? states[^2] : states[^1], Dump(loaded));
            Assert.True(loaded.JournalTornLineCut);
            Assert.Contains(host.LogMessages, m => m.Contains("a last line left unfinished was cut off"));
        }
        // Taken before the new save, so the final NotEqual proves that the save changed the
        // reloaded state.
        var state = Dump(loaded);
        loaded.SetInt("is_clear_3", 1);
        Assert.True(loaded.Save());
        var next = new Preferences(dir.Path);
        Assert.Equal(("file", false), (next.LoadedFrom, next.JournalTornLineCut));
        Assert.Equal(Dump(loaded), Dump(next));
        Assert.NotEqual(state, Dump(next));
    }

    [Theory]
    [InlineData("journal appended")]
    [InlineData("file half written")]
    [InlineData("file written")]
    [InlineData("file renamed")]
    [InlineData("journal emptied")]
    public void A_save_killed_at_any_step_of_folding_the_journal_in_loses_nothing(string step)
    {
        using var dir = new TempDir();
        var prefs = new Preferences(dir.Path);
        prefs.SetInt("first_launch", 1);
        Assert.True(prefs.Save());
        // Fill the journal up to just under the bound, with a value rewritten by every save.
        for (int n = 1; JournalLength(dir) < Preferences.CompactionBytes - 3000; n++)
        {
            prefs.SetInt("is_clear_" + n, 1);
            // When the kill comes after the rename but before the journal is emptied, old lines
            // are replayed over a file that already holds newer values. Counter then passes
            // through its old values and must still end at the last one.
            prefs.SetInt("counter", n);
            prefs.SetString("filler", new string((char)('a' + n % 26), 500));
            Assert.True(prefs.Save());
        }
        var journalBefore = JournalLength(dir);
        prefs.SetInt("counter", -1);
        prefs.SetInt("is_clear_1000", 1);
        // The loop stops with at least CompactionBytes - 3000 in the journal, having added roughly
        // 600 bytes a save. These 4000 characters carry it past the bound, so this save reaches
        // the folding steps.
        prefs.SetString("filler", new string('z', 4000));
        // Even the interrupted save is expected to survive, because its line is appended before
        // folding starts.
        var expected = Dump(prefs);
        prefs.Step = s => { if (s == step) throw new Killed(s); };
        Assert.Equal(step, Assert.Throws<Killed>(() => prefs.Save()).Message);
        if (step == "journal appended") Assert.True(JournalLength(dir) > journalBefore);

        using var host = new HeadlessHost();
        var loaded = new Preferences(dir.Path, host.World.Log);
        Assert.Equal("file", loaded.LoadedFrom);
        Assert.Equal(expected, Dump(loaded));
        Assert.Equal(-1, loaded.GetInt("counter"));
        // An interrupted fold is a normal state to load from, so it must not be reported as
        // damage.
        Assert.DoesNotContain(host.LogMessages, m => m.Contains("damaged") || m.Contains("unreadable"));

        // The next process goes on saving and folding in as usual.
        loaded.SetInt("is_clear_1001", 1);
        Assert.True(loaded.Save());
        // The filler's length differs each time, so every save has a change to write; an unchanged
        // save would write nothing.
        for (int n = 0; n < 200; n++) { loaded.SetString("filler", new string('y', 1000 + n)); Assert.True(loaded.Save()); }
        Assert.False(File.Exists(dir.File(Preferences.FileName + ".tmp")));
        var last = new Preferences(dir.Path);
        Assert.Equal(("file", Dump(loaded)), (last.LoadedFrom, Dump(last)));
    }

    [Fact]
    public void A_new_install_killed_during_its_first_save_starts_empty_and_a_file_of_before_the_journal_loads_unchanged()
    {
        using var dir = new TempDir();
        var prefs = new Preferences(dir.Path) { Step = s => { if (s == "file half written") throw new Killed(s); } };
        prefs.SetInt("first_launch", 1);
        Assert.Throws<Killed>(() => prefs.Save());
        // No save had completed, so an empty start loses nothing, and the half-written content
        // must not be taken for the file.
        Assert.Equal(("empty", 0), (new Preferences(dir.Path).LoadedFrom, new Preferences(dir.Path).Count));

        // A file written by a build without the journal: read as it is, and the first save only appends.
        var old = "{\n  \"format\": \"prefs/1\",\n  \"count\": 2,\n  \"values\": {\n    \"first_launch\": {\n      \"i\": 1\n    },\n    \"is_clear_1\": {\n      \"i\": 1\n    }\n  }\n}";
        File.WriteAllText(dir.File(Preferences.FileName), old);
        var loaded = new Preferences(dir.Path);
        Assert.Equal(("file", 1, 1), (loaded.LoadedFrom, loaded.GetInt("first_launch"), loaded.GetInt("is_clear_1")));
        loaded.SetInt("is_clear_2", 1);
        Assert.True(loaded.Save());
        // The indented layout would not survive a rewrite, so identical text shows that the change
        // went only to the journal.
        Assert.Equal(old, File.ReadAllText(dir.File(Preferences.FileName)));
        Assert.Equal(1, new Preferences(dir.Path).GetInt("is_clear_2"));
    }
}
