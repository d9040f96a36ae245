/*
 * Exercises the loop clip, which holds a timeline's playhead between its start and end until
 * WaitTimeline's trigger is set. Director puts the player, the wait component and the event
 * manager on one object and starts playback; the tests then step the host and read the player's
 * time. Setting the trigger lets the playhead pass once, and the hold rule resets it to false.
 * Other tests cover pausing, stop reports and reading the track from a timeline file.
 */
using App.Core;
using Engine;
using Engine.Content;

namespace Game.Tests.Timeline;

public class LoopTimelineTests
{
    /// <summary>
    /// The clip ends at start + duration, so Held(2, 1) loops from 2 to 3 s. The default length of
    /// 5 s leaves room for a released playhead to run on.
    /// </summary>
    private static TimelineAsset Held(float start, float duration, float length = 5f) => new()
    {
        Name = "Held",
        Duration = length,
        Tracks = { new LoopTrack { Name = "hold", Clips = { new LoopClip { Start = start, Duration = duration } } } },
    };

    /// <summary>
    /// Without the wait component the returned Wait is null, so a caller passing false must not use
    /// it. Components are added before Play, so they are in place when playback begins.
    /// </summary>
    private static (TimelinePlayer Player, WaitTimeline Wait) Director(TimelineAsset timeline, bool withWait = true)
    {
        var o = new SceneObject("Director");
        var player = o.AddComponent<TimelinePlayer>();
        var wait = withWait ? o.AddComponent<WaitTimeline>() : null!;
        o.AddComponent<EventManager>();
        player.Play(timeline);
        return (player, wait);
    }

    [Fact]
    public void A_loop_clip_from_2_to_3_s_holds_until_released_and_the_release_is_consumed()
    {
        using var host = new HeadlessHost();
        var (player, wait) = Director(Held(2, 1));
        host.RunSeconds(2.5);
        double highest = 0, last = player.Time;
        var jumps = new List<double>();
        // 180 steps are three seconds at 60 a second. Starting near 2.5, the playhead reaches the
        // end after about 0.5, 1.5 and 2.5 s, which gives three jumps.
        for (int i = 0; i < 180; i++)   // three more seconds: three passes through the clip's end
        {
            host.Step();
            highest = Math.Max(highest, player.Time);
            if (player.Time < last) jumps.Add(player.Time);
            last = player.Time;
        }
        Assert.True(highest < 3.0, $"the playhead reached {highest}");
        Assert.Equal(3, jumps.Count);
        // One frame is about 0.017 s, so 2.02 allows for a single frame of overshoot.
        Assert.All(jumps, t => Assert.InRange(t, 2.0, 2.02));   // back to the clip's start, keeping the overshoot

        wait.trigger = true;
        // The playhead is near 2.5 again, so 1.2 s takes it to about 3.7, well past the clip's end
        // at 3.
        host.RunSeconds(1.2);
        Assert.True(player.Time > 3.1, $"the playhead is at {player.Time}");
        Assert.False(wait.trigger);
        Assert.Equal(TimelineState.Playing, player.State);
    }

    [Fact]
    public void A_release_set_before_the_clip_ends_its_first_pass_and_a_clip_longer_than_the_time_played_restarts_at_0()
    {
        using var host = new HeadlessHost();
        var (early, earlyWait) = Director(Held(2, 1));
        // Set long before the playhead enters the clip, the release must stay pending until the
        // end is reached, so 3.5 s of play gives a time near 3.5 with no jump.
        earlyWait.trigger = true;
        host.RunSeconds(3.5);
        Assert.InRange(early.Time, 3.45, 3.55);
        Assert.False(earlyWait.trigger);

        var (player, _) = Director(Held(0.5f, 3));
        host.RunSeconds(1);
        player.Pause();   // the hold rule runs on a pause too: 1 − 3 is below 0
        Assert.Equal(0.0, player.Time);
    }

    [Fact]
    public void Pausing_inside_the_clip_jumps_back_by_its_length_unless_released()
    {
        using var host = new HeadlessHost();
        var (player, wait) = Director(Held(2, 1));
        host.RunSeconds(2.5);
        double at = player.Time;
        player.SceneObject.GetComponent<EventManager>()!.Pause();
        // The jump is exactly the clip's length of 1 s, so a pause at about 2.5 leaves the time at
        // about 1.5, before the clip's start.
        Assert.Equal(at - 1, player.Time, 1e-9);
        Assert.Equal(TimelineState.Paused, player.State);
        player.SceneObject.GetComponent<EventManager>()!.Resume();
        // From about 1.5, 0.6 s brings the playhead to about 2.1, inside the clip again, where the
        // second pause would jump back if it weren't released.
        host.RunSeconds(0.6);
        wait.trigger = true;
        player.Pause();
        Assert.InRange(player.Time, 2.05, 2.2);   // released: the pause leaves the time alone
        Assert.False(wait.trigger);
    }

    [Fact]
    public void The_stop_report_names_its_own_player_only_and_a_hold_without_WaitTimeline_is_logged()
    {
        using var host = new HeadlessHost(new WorldOptions { IsDebugBuild = true });
        var (player, _) = Director(Held(2, 1));
        // This player has no EventManager beside it, so stopping it must add no report; the single
        // message has to name Director.
        var other = new SceneObject("Other").AddComponent<TimelinePlayer>();
        other.Play(Held(2, 1));
        other.Stop();
        player.Stop();
        Assert.Single(host.LogMessages, m => m.Contains("stopped"));
        Assert.Contains(host.LogMessages, m => m.Contains("Director") && m.Contains("now stopped"));

        var (lone, _) = Director(Held(0, 0.5f, 2), withWait: false);
        host.RunSeconds(1);
        // The missing component shows up as a logged exception when the clip ends at 0.5 s, and
        // the player is still playing afterwards.
        Assert.Contains(host.Logs, l => l.Message.Contains("NullReferenceException"));
        Assert.Equal(TimelineState.Playing, lone.State);
    }

    [Fact]
    public void A_timeline_file_names_the_loop_track_by_its_type()
    {
        var root = Path.Combine(Path.GetTempPath(), "rilo-loop-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "assets", "Timelines"));
            File.WriteAllText(Path.Combine(root, "assets", "Timelines", "Wait.timeline.yaml"),
                "Duration: 4\nTracks:\n  - $type: LoopTrack\n    Name: hold\n    Clips: [{ Start: 1, Duration: 0.5 }]\n");
            // The content check must report no problem, so LoopTrack is accepted as a type name in
            // the file.
            Assert.Empty(ContentCheck.Run(root));
            using var host = new HeadlessHost();
            ContentLibrary.Mount(host.World, root);
            // The resource path is relative to the assets folder and leaves out the .timeline.yaml
            // ending.
            var timeline = Resources.Load<TimelineAsset>("Timelines/Wait")!;
            var clip = Assert.Single(Assert.IsType<LoopTrack>(Assert.Single(timeline.Tracks)).Clips);
            // End is derived and not stored: 1 + 0.5 = 1.5.
            Assert.Equal((1f, 1.5f), (clip.Start, clip.End));
        }
        finally { Directory.Delete(root, true); }
    }
}
