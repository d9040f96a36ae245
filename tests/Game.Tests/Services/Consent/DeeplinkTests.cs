/*
 * Tests deep links from the command line to the opt-out they can trigger. The first group hands
 * links straight to EngineDeeplinks.onDeeplink and reads the log, the stored flag and the SDK
 * calls. The second group uses DesktopDeeplinks, where the first Begin on a data folder becomes
 * the primary game and a later one passes its link on through an inbox folder. The primary must be
 * attached to a world, and a receiver must exist there, before a link is delivered.
 */
using Brel;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Consent;

public class DeeplinkTests
{
    /// <summary>
    /// Sets the recorders before adding the receiver, so an opt-out lands in the returned call
    /// list. The caller owns the fixture and has to dispose it.
    /// </summary>
    private static (ServiceFixture fx, EngineDeeplinks links, List<string> calls) Start(string? dataDirectory = null)
    {
        var fx = new ServiceFixture(dataDirectory: dataDirectory);
        fx.RegisterConfig();
        var calls = new List<string>();
        ServiceSdks.Ads = new ScriptedAdSdk(calls);
        ServiceSdks.GameAnalytics = new RecordingGameAnalytics(calls);
        ServiceSdks.EngineAnalytics = new RecordingEngineAnalytics(calls);
        ServiceSdks.Tenjin = new RecordingTenjin(calls);
        ServiceSdks.Facebook = new RecordingFacebook(calls);
        ServiceSdks.Adjust = new RecordingAdjust(calls);
        return (fx, fx.Add<EngineDeeplinks>(), calls);
    }

    /// <summary>
    /// Parameters are handled in order until one opts out: optout=0&amp;optout=1 logs false and
    /// then true, while optout=1&amp;optout=0 stops after the first. A bare optout counts as false,
    /// 1=2 still counts as 1, and text after # or without a link scheme is ignored.
    /// </summary>
    [Theory]
    [InlineData("rilo://open?a=b&optout=1", true, new[] { "### EngineDeeplinks Opt Out Processing : true" })]
    [InlineData("https://example.com/x?optout=1=2", true, new[] { "### EngineDeeplinks Opt Out Processing : true" })]
    [InlineData("rilo://open?optout=0", false, new[] { "### EngineDeeplinks Opt Out Processing : false" })]
    [InlineData("rilo://open?optout", false, new[] { "### EngineDeeplinks Opt Out Processing : false" })]
    [InlineData("rilo://open?optout=0&optout=1", true, new[] { "### EngineDeeplinks Opt Out Processing : false", "### EngineDeeplinks Opt Out Processing : true" })]
    [InlineData("rilo://open?optout=1&optout=0", true, new[] { "### EngineDeeplinks Opt Out Processing : true" })]
    [InlineData("rilo://open?opt=1#optout=1", false, new string[0])]
    [InlineData("rilo://open", false, new string[0])]
    [InlineData("rilo://open?", false, new string[0])]
    [InlineData("/tmp/x?optout=1", false, new string[0])]
    [InlineData("not a link", false, new string[0])]
    public void Only_an_optout_1_in_the_query_opts_out(string link, bool optedOut, string[] processingLines)
    {
        var (fx, links, calls) = Start();
        using var _ = fx;
        links.onDeeplink(link);
        Assert.Equal("### EngineDeeplinks " + link, fx.Host.LogMessages.First());
        Assert.Equal(processingLines, fx.Lines("### EngineDeeplinks Opt Out"));
        Assert.Equal(optedOut, BrelOptOut.NeedOptOut());
        // Shows that the opt-out was applied to the ad SDK and not merely stored.
        Assert.Equal(optedOut, calls.Contains("Max.SetDoNotSell:True"));
    }

    /// <summary>
    /// A raw line break would let part of a link pass for a log line of its own, here a false
    /// opt-in entry. The expected value is a verbatim string, so its \n is a backslash followed by
    /// a letter.
    /// </summary>
    [Fact]
    public void A_link_with_line_breaks_is_logged_escaped_on_one_line()
    {
        var (fx, links, _) = Start();
        using var _ = fx;
        links.onDeeplink("rilo://open?x=1\n### BrelOptOut : DoOptIn\r\nok");
        Assert.Equal(@"### EngineDeeplinks rilo://open?x=1\n### BrelOptOut : DoOptIn\r\nok", fx.Host.LogMessages.First());
        Assert.DoesNotContain(fx.Host.LogMessages, m => m.Contains('\n') || m.Contains('\r'));
    }

    /// <summary>
    /// optout=0 is logged as false but changes nothing, so a player who opted out stays that way.
    /// </summary>
    [Fact]
    public void A_link_never_opts_back_in()
    {
        var (fx, links, _) = Start();
        using var __ = fx;
        BrelOptOut.SetNeedOptOut(true);
        links.onDeeplink("rilo://open?optout=0");
        Assert.True(BrelOptOut.NeedOptOut());
    }

    [Fact]
    public void Second_copy_destroys_itself_and_a_missing_instance_is_logged()
    {
        var (fx, links, _) = Start();
        using var __ = fx;
        var copy = fx.Add<EngineDeeplinks>("Copy");
        // The copy is gone only after a frame has run, so it is checked after this step.
        fx.Host.Step();
        Assert.False(copy.IsAlive());
        Assert.Same(links, EngineDeeplinks.I);
        Assert.Single(fx.Host.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith("EngineDeeplinks"));
        EngineObject.Destroy(links.SceneObject);
        fx.Host.Step();
        Assert.Null(EngineDeeplinks.I);
        Assert.Contains(fx.Host.Logs, l => l.Level == LogLevel.Error && l.Message == "EngineDeeplinks is not in any loaded scene");
    }

    /// <summary>
    /// The value may follow as the next argument or after an equals sign. A missing or empty value
    /// gives null, the same as no option at all.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--deeplink", "rilo://x?optout=1" }, "rilo://x?optout=1")]
    [InlineData(new[] { "--data", "d", "--deeplink=rilo://y" }, "rilo://y")]
    [InlineData(new[] { "--deeplink" }, null)]
    [InlineData(new[] { "--deeplink=" }, null)]
    [InlineData(new string[0], null)]
    public void Command_line_option(string[] args, string? expected) => Assert.Equal(expected, DeeplinkCommandLine.Find(args));

    /// <summary>
    /// Walks through both routes: a link given at start-up is held until a receiver exists, and a
    /// link from a second launch travels through the inbox folder to the running game.
    /// </summary>
    [Fact]
    public void Launch_link_waits_for_the_receiver_and_a_second_launch_hands_its_link_to_the_running_game()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rilo-deeplinks-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var first = DesktopDeeplinks.Begin(new[] { "--deeplink", "rilo://launch" }, dir);
            Assert.True(first.IsPrimary);
            Assert.False(first.HandedToRunningGame);

            using var fx = new ServiceFixture(dataDirectory: dir);
            first.Attach(fx.World);
            fx.Host.Step();
            // The world is running but has no receiver yet, so the link has to be kept and not
            // lost.
            Assert.Empty(fx.Lines("### EngineDeeplinks "));
            fx.RegisterConfig();
            ServiceSdks.Ads = new ScriptedAdSdk();
            ServiceSdks.Tenjin = new RecordingTenjin();
            ServiceSdks.Facebook = new RecordingFacebook();
            ServiceSdks.Adjust = new RecordingAdjust();
            ServiceSdks.GameAnalytics = new RecordingGameAnalytics();
            ServiceSdks.EngineAnalytics = new RecordingEngineAnalytics();
            fx.Add<EngineDeeplinks>();
            fx.Host.Step();
            Assert.Equal(new[] { "### EngineDeeplinks rilo://launch" }, fx.Lines("### EngineDeeplinks "));

            // Same folder while the first is still open, so this Begin hands its link over and
            // does not become primary.
            using (var second = DesktopDeeplinks.Begin(new[] { "--deeplink", "rilo://again?optout=1" }, dir))
            {
                Assert.True(second.HandedToRunningGame);
                Assert.False(second.IsPrimary);
            }
            // the inbox is read on a worker thread: give it real time
            Assert.True(fx.Host.RunUntil(() => fx.Host.LogMessages.Contains("### EngineDeeplinks rilo://again?optout=1"), maxSeconds: 5, realTime: true));
            Assert.True(BrelOptOut.NeedOptOut());
            // A delivered link's file is removed, otherwise it would be delivered again.
            Assert.Empty(Directory.GetFiles(first.InboxFolder));
        }
        finally
        {
            // The using variables inside the try are disposed before this runs, so the folder is
            // no longer held by them. A failed delete only leaves a temporary folder behind.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// In all three rows the second launch learns that a game is running and does not become
    /// primary, whether or not its link could be passed on.
    /// </summary>
    [Theory]
    [InlineData(null, false, null)]
    [InlineData("rilo://again?optout=1", true, null)]
    [InlineData("oversized", false, "the link is longer than 8192 bytes")]
    public void A_second_launch_on_the_same_data_folder_never_becomes_a_second_game(string? link, bool handed, string? problem)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rilo-deeplinks-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var running = DesktopDeeplinks.Begin(Array.Empty<string>(), dir);
            Assert.True(running.IsPrimary);
            // Attribute arguments must be constants, so the row holds a marker that is swapped
            // here for a link of 9 + 8192 = 8201 bytes, just over the limit.
            if (link == "oversized") link = "rilo://x?" + new string('a', DeeplinkInbox.MaxLinkBytes);
            var args = link is null ? Array.Empty<string>() : new[] { "--deeplink", link };

            using var second = DesktopDeeplinks.Begin(args, dir);
            Assert.True(second.AnotherGameIsRunning);
            Assert.False(second.IsPrimary);
            Assert.Equal(handed, second.HandedToRunningGame);
            Assert.Equal(problem, second.HandOverProblem);
            // The running game was never attached to a world, so nothing empties the inbox and an
            // accepted link stays there as one file. The folder may not exist when nothing was
            // handed over, which counts as 0.
            Assert.Equal(handed ? 1 : 0, Directory.Exists(running.InboxFolder) ? Directory.GetFiles(running.InboxFolder).Length : 0);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Opening a named pipe for reading blocks until someone writes to it, and nobody does here.
    /// The inbox must recognise the pipe without waiting, remove it and still deliver the ordinary
    /// link.
    /// </summary>
    [Fact]
    public void A_named_pipe_in_the_inbox_is_dropped_with_a_log_line_and_never_holds_the_frame_loop()
    {
        // There is no mkfifo command on Windows, so the test ends there without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.Combine(Path.GetTempPath(), "rilo-deeplinks-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var game = DesktopDeeplinks.Begin(Array.Empty<string>(), dir);
            Directory.CreateDirectory(game.InboxFolder);
            var pipe = Path.Combine(game.InboxFolder, "00000000000000000000-pipe.link");
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", new[] { pipe }))
            {
                mkfifo.WaitForExit(5000);
                Assert.Equal(0, mkfifo.ExitCode);
            }
            // Dropped beside the pipe to show that one bad entry does not stop the inbox from
            // delivering the others.
            new DeeplinkInbox(dir).Drop("rilo://after-the-pipe?optout=1");

            var (fx, _, _) = Start(dir);
            using var __ = fx;
            game.Attach(fx.World);
            // Frames run aside so that a read that waits on the pipe fails the test instead of hanging the run.
            // The inbox is read on a worker thread, so the frames run in real time until the link has come through.
            var frames = new Thread(() => fx.Host.RunUntil(
                () => fx.Host.LogMessages.Contains("### EngineDeeplinks rilo://after-the-pipe?optout=1"), maxSeconds: 5, realTime: true))
            { IsBackground = true };
            frames.Start();
            // RunUntil gives up by itself after 5 seconds, so a thread still running after 10 is
            // stuck. Being a background thread, it does not keep the test process alive.
            Assert.True(frames.Join(10_000), "the frame loop is blocked on the inbox");

            Assert.Contains("### EngineDeeplinks rilo://after-the-pipe?optout=1", fx.Host.LogMessages);
            Assert.Contains(fx.Host.Logs, l => l.IsDiagnostic && l.Message == "Deep-link inbox: dropped 00000000000000000000-pipe.link: not a regular file");
            // Looks at every kind of entry, not just regular files, so a pipe left behind would be
            // noticed.
            Assert.Empty(Directory.GetFileSystemEntries(game.InboxFolder));
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
