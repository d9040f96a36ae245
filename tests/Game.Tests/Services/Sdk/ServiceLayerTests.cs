using System.Diagnostics;
using Brel;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Sdk;

public class ServiceLayerTests
{
    [Fact]
    public void Journals_write_accepted_events_to_jsonl_and_drop_them_while_opted_out()
    {
        // The journals are checked as files, so the fixture needs a data directory.
        using var fx = new ServiceFixture(withDataDirectory: true);
        fx.RegisterConfig();
        ServiceSdks.Ads = new ScriptedAdSdk();
        var ga = new DesktopGameAnalytics(fx.World);
        var engine = new DesktopEngineAnalytics(fx.World);
        var tenjin = new DesktopTenjin(fx.World);
        var adjust = new DesktopAdjust(fx.World);
        ServiceSdks.GameAnalytics = ga;
        ServiceSdks.EngineAnalytics = engine;
        ServiceSdks.Tenjin = tenjin;
        ServiceSdks.Adjust = adjust;
        ServiceSdks.Facebook = new RecordingFacebook();
        var hub = fx.Add<AnalyticsManager>();
        hub.Setup();

        hub.SendEvent("level_start", new[] { "stage_no" }, new object[] { 1 });
        // Only the middle event falls inside the opt-out, so stage 1 and stage 3 must be journaled
        // and stage 2 counted as dropped.
        BrelOptOut.SetNeedOptOut(true);
        hub.SendEvent("level_start", new[] { "stage_no" }, new object[] { 2 });
        ServiceSdks.Tenjin.GetInstance("k").SendEvent("purchase");
        BrelOptOut.SetNeedOptOut(false);
        hub.SendEvent("level_start", new[] { "stage_no" }, new object[] { 3 });

        // The id joins the event name with each parameter and its value, so stage_no 1 becomes
        // "level_start:stage_no_1".
        Assert.Equal(new[] { "level_start:stage_no_1", "level_start:stage_no_3" }, ga.Journal.Events.Select(e => (string)e["id"]!));
        Assert.Equal(1, ga.Journal.Dropped);
        Assert.Equal(2, engine.Journal.Events.Count());
        Assert.Equal(1, engine.Journal.Dropped);
        Assert.Equal(2, tenjin.Journal.Dropped); // the connect right after opting out, and the event
        Assert.Equal(1, adjust.ForgetRequests);

        var lines = ServiceJournal.ReadFile(ga.Journal.FilePath!);
        Assert.Equal(Path.Combine(fx.DataDirectory!, "analytics", "gameanalytics.jsonl"), ga.Journal.FilePath);
        // The file also holds lines that are not events, such as the one for submission being
        // disabled, so they are filtered by type first.
        var designs = lines.Where(l => l.GetProperty("type").GetString() == "event").Select(l => l.GetProperty("id").GetString()).ToArray();
        Assert.Equal(new[] { "level_start:stage_no_1", "level_start:stage_no_3" }, designs);
        Assert.Contains(lines, l => l.GetProperty("name").GetString() == "event_submission_disabled");
        var engineLine = ServiceJournal.ReadFile(engine.Journal.FilePath!).First(l => l.GetProperty("type").GetString() == "event");
        Assert.Equal(1, engineLine.GetProperty("parameters").GetProperty("stage_no").GetInt32());
        // a line cut short by a kill is skipped when read back
        File.AppendAllText(ga.Journal.FilePath!, "{\"time\":\"2026-");
        // The count was taken before the half line was appended, so equal counts mean that it was
        // skipped without an error.
        Assert.Equal(lines.Count, ServiceJournal.ReadFile(ga.Journal.FilePath!).Count);
        Assert.DoesNotContain("TENJINKEY", File.ReadAllText(tenjin.Journal.FilePath!));
    }

    [Fact]
    public void An_engine_analytics_event_is_queued_for_the_playtest_server_before_it_is_journaled_with_its_id()
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        var engine = new DesktopEngineAnalytics(fx.World);
        engine.CustomEvent("level_start", new Dictionary<string, object?> { ["stage_no"] = 1 });

        var line = Assert.Single(ServiceJournal.ReadFile(engine.Journal.FilePath!), l => l.GetProperty("type").GetString() == "event");
        var id = line.GetProperty("playtest_id").GetString()!;
        // The journal line and the queued file carry the same id, which lets one be matched to the
        // other. The id has to exist before the line is written, hence the order.
        var queued = Assert.Single(Directory.GetFiles(Path.Combine(fx.DataDirectory!, "analytics", "outbox")));
        Assert.EndsWith("-" + id + ".json", queued);

        // An outbox that cannot be written: the event is still journaled (without an id) and the fault is logged.
        Directory.Delete(Path.GetDirectoryName(queued)!, true);
        // A plain file now has the directory's name, so the outbox can be neither created nor
        // written.
        File.WriteAllText(Path.GetDirectoryName(queued)!, "in the way");
        engine.CustomEvent("level_end");
        var last = ServiceJournal.ReadFile(engine.Journal.FilePath!).Last();
        Assert.False(last.TryGetProperty("playtest_id", out _));
        Assert.Contains(fx.Host.LogMessages, m => m.StartsWith("Playtest outbox could not be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each case is a tail without a line end, as left by a process killed while writing. Appending
    /// straight after it would join the next event to the broken text and lose both.
    /// </summary>
    [Theory]
    [InlineData("{\"time\":\"2026-")]   // a line cut short
    [InlineData("{\"time\"")]
    [InlineData("\u00e9\u00e9")]          // a multi-byte character cut in the middle is still no line end
    public void The_next_process_cuts_a_torn_last_line_off_before_it_appends_so_no_bad_line_sits_between_good_ones(string torn)
    {
        using var fx = new ServiceFixture(withDataDirectory: true);
        var first = new DesktopGameAnalytics(fx.World);
        first.NewDesignEvent("one");
        first.NewDesignEvent("two");
        var path = first.Journal.FilePath!;
        var bytes = System.Text.Encoding.UTF8.GetBytes(torn);
        // The two accented letters take four bytes in UTF-8, and writing three cuts the second one
        // in half. The other cases are written whole.
        using (var f = new FileStream(path, FileMode.Append)) f.Write(bytes, 0, torn.StartsWith('\u00e9') ? 3 : bytes.Length);

        // A new service over the same file has to repair the tail before "three" is appended, so
        // every line in the file parses.
        var next = new DesktopGameAnalytics(fx.World);   // as the game after a restart
        next.NewDesignEvent("three");

        var lines = File.ReadAllLines(path);
        Assert.All(lines, l => System.Text.Json.JsonDocument.Parse(l).Dispose());
        Assert.Equal(new[] { "one", "two", "three" }, ServiceJournal.ReadFile(path)
            .Where(l => l.GetProperty("type").GetString() == "event").Select(l => l.GetProperty("id").GetString()));
        Assert.Contains(fx.Host.LogMessages, m => m.Contains("removed a last line cut short", StringComparison.Ordinal));
        // Null says that nothing was removed, so running the repair on a complete file changes
        // nothing.
        Assert.Null(ServiceJournal.RepairTornTail(path));   // a whole file is left alone
    }

    [Fact]
    public void Facebook_layer_initialises_on_the_next_frame_and_limited_data_use_drops_events()
    {
        using var fx = new ServiceFixture();
        var fb = new DesktopFacebook(fx.World);
        int ready = 0;
        fb.Init(() => ready++);
        // The ready callback must not run inside Init; it comes with the next host step.
        Assert.False(fb.IsInitialized);
        fx.Host.Step();
        Assert.True(fb.IsInitialized);
        Assert.Equal(1, ready);
        fb.ActivateApp();
        // The first activation is already journaled. The same call after this option is only
        // counted as dropped, giving one event and one drop.
        fb.SetDataProcessingOptions(new[] { "LDU" }, 1, 1000);
        fb.ActivateApp();
        Assert.Single(fb.Journal.Events);
        Assert.Equal(1, fb.Journal.Dropped);
    }

    /// <summary>
    /// Only absolute http and https addresses pass. Other schemes, a bare host name, a space, a
    /// line break and empty text are refused before any process is started.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/privacy?lang=ja", true)]
    [InlineData("http://127.0.0.1:8787/terms", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("example.com", false)]
    [InlineData("https://exa mple.com/; rm -rf ~", false)]
    [InlineData("https://example.com/\nx", false)]
    [InlineData("", false)]
    public void Web_opener_passes_only_http_addresses_as_one_argument_without_a_shell(string url, bool opened)
    {
        using var fx = new ServiceFixture();
        ProcessStartInfo? started = null;
        // The injected launcher keeps the start info instead of running it, so the test can
        // inspect the command and opens no browser.
        var opener = new DesktopUrlOpener(fx.World, psi => { started = psi; return true; });
        Assert.Equal(opened, opener.OpenUrl(url));
        if (opened)
        {
            Assert.NotNull(started);
            Assert.Equal("xdg-open", started!.FileName);
            Assert.False(started.UseShellExecute);
            // The address travels as a single list entry in its normalised form, so nothing splits
            // it or interprets it as shell text.
            Assert.Equal(new[] { new Uri(url).AbsoluteUri }, started.ArgumentList);
        }
        else
        {
            Assert.Null(started);
            Assert.Contains(fx.Host.LogMessages, m => m.StartsWith("UrlOpener ==== refused"));
        }
    }

    [Fact]
    public void Web_opener_reports_a_missing_desktop_opener_instead_of_throwing()
    {
        using var fx = new ServiceFixture();
        // No launcher is injected, so a real start is attempted and fails. The failure must become
        // a false result and a log line, not an exception.
        var opener = new DesktopUrlOpener(fx.World) { Opener = "/nonexistent/rilo-opener" };
        Assert.False(opener.OpenUrl("https://example.com/"));
        Assert.Contains(fx.Host.LogMessages, m => m.StartsWith("UrlOpener ==== could not run"));
    }

    [Fact]
    public void Vibe_helper_plays_each_of_the_seven_kinds_once()
    {
        using var fx = new ServiceFixture();
        var haptics = new RecordingHaptics();
        ServiceSdks.Haptics = haptics;
        // Called in the same order as the kinds expected below, so a swapped or doubled mapping
        // breaks the comparison.
        VibeHelper.Heavy(); VibeHelper.Midium(); VibeHelper.Light(); VibeHelper.Success(); VibeHelper.Error(); VibeHelper.Warning(); VibeHelper.Selection();
        Assert.Equal(new[] { HapticKind.Heavy, HapticKind.Medium, HapticKind.Light, HapticKind.Success, HapticKind.Error, HapticKind.Warning, HapticKind.Selection }, haptics.History);
        Assert.Equal(1, haptics.CountOf(HapticKind.Success));
        Assert.Equal(HapticKind.Selection, haptics.Last);
    }

    [Fact]
    public void Attribution_managers_start_their_services()
    {
        using var fx = new ServiceFixture();
        fx.RegisterConfig();
        var calls = new List<string>();
        var tenjin = new RecordingTenjin(calls);
        var adjust = new RecordingAdjust(calls);
        ServiceSdks.Tenjin = tenjin;
        ServiceSdks.Adjust = adjust;
        fx.Add<TenjinManager>();
        var adjustObject = new Engine.SceneObject("Adjust");
        // The settings are filled in before the manager joins the same object, so that it starts
        // with this token and the background flag.
        var settings = adjustObject.AddComponent<AdjustSettings>();
        settings.AppToken = "token";
        settings.SendInBackground = true;
        adjustObject.AddComponent<AdjustManager>();
        fx.Host.Step();
        TenjinManager.I!.SendEvent("tutorial", "done");
        // Both recorders write to one list, so this also fixes the order: the two services start
        // first, then the event is sent.
        Assert.Equal(new[] { "Tenjin.Connect", "Adjust.Start:Production", "Tenjin.SendEvent:tutorial:done" }, calls);
        Assert.Equal(new AdjustConfig("token", AdjustEnvironment.Production, true) { SendInBackground = true }, adjust.StartedWith);
        Assert.Contains("TenjinManager ==== SendEvent: tutorial/done", fx.Host.LogMessages);
    }

    [Fact]
    public void Tenjin_and_Facebook_reconnect_when_the_application_resumes()
    {
        using var fx = new ServiceFixture();
        fx.RegisterConfig();
        var calls = new List<string>();
        ServiceSdks.Tenjin = new RecordingTenjin(calls);
        ServiceSdks.Facebook = new RecordingFacebook(calls) { IsInitialized = true };
        fx.Add<TenjinManager>();
        fx.Add<FacebookManager>("Facebook");
        fx.Host.Step();
        // Marks where the start-up calls end, so the last assertion looks only at what resuming
        // adds.
        int started = calls.Count;
        Assert.Equal(new[] { "Tenjin.Connect", "Facebook.ActivateApp" }, calls.Where(c => c is "Tenjin.Connect" or "Facebook.ActivateApp"));

        fx.World.SetApplicationPaused(true);
        // Pausing by itself must call neither service.
        Assert.Equal(started, calls.Count);
        fx.Host.Step();
        fx.World.SetApplicationPaused(false);
        // No frame is stepped after resuming, so both calls must be made as soon as the pause
        // ends.
        Assert.Equal(new[] { "Tenjin.Connect", "Facebook.ActivateApp" }, calls.Skip(started).Where(c => c is "Tenjin.Connect" or "Facebook.ActivateApp"));
    }
}
