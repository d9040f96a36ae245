/*
 * Runs TimelinePlayer against small timelines and checks what happens to the bound objects as the
 * playhead moves. Intro builds the shared two-second asset and Stage binds its tracks to fresh
 * objects and starts it; the tests then run the host for a number of seconds and look at active
 * states, recorded calls and the player's own state and time. Tracks find their objects through
 * the track name given to SetBinding, so the names in Intro and Stage must agree. The animation
 * test builds its own asset, and the last test leaves the bindings out on purpose.
 */
using System.Collections;
using Engine.Tests.Animation;

namespace Engine.Tests.Timeline;

public class TimelinePlayerTests
{
    /// <summary>
    /// Builds a new asset on each call. Banner is on from 0.5 to 1.5 s; Controller gets signals at
    /// 0 and 1 s, and Lamp at 1.8 s. The check times in the tests are chosen around these moments.
    /// </summary>
    private static TimelineAsset Intro() => new()
    {
        Name = "Intro",
        Duration = 2f,
        Tracks =
        {
            new ActivationTrack { Name = "Banner", Clips = { new TimelineClip { Start = 0.5f, Duration = 1f } } },
            new SignalTrack
            {
                Name = "Controller",
                Signals = { new TimelineSignal { Time = 0f, Method = "OnStep" }, new TimelineSignal { Time = 1f, Method = "Leave", String = "door" } },
            },
            new SignalTrack
            {
                Name = "Lamp",
                Signals = { new TimelineSignal { Time = 1.8f, Method = "SetActive", Bool = true } },   // the object itself answers
            },
        },
    };

    /// <summary>
    /// Bindings are set before Play, because Play already applies the timeline at time 0: the first
    /// test finds the banner switched off and OnStep called before a frame has run.
    /// </summary>
    private static (TimelinePlayer Player, SceneObject Banner, StepCounter Controller) Stage(TimelineWrapMode wrap)
    {
        var banner = new SceneObject("Banner");
        var controller = new SceneObject("Controller").AddComponent<StepCounter>();
        var playerObject = new SceneObject("Director");
        var player = playerObject.AddComponent<TimelinePlayer>();
        player.WrapMode = wrap;
        player.SetBinding("Banner", banner);
        player.SetBinding("Controller", controller.SceneObject);
        var lamp = new SceneObject("Lamp");
        // Starts switched off so that the signal at 1.8 s has a visible effect. It also means the
        // signal has to reach an inactive object.
        lamp.SetActive(false);
        player.SetBinding("Lamp", lamp);
        player.Play(Intro());
        return (player, banner, controller);
    }

    [Fact]
    public void Activation_follows_the_clips_and_signals_call_their_operation_once_as_the_playhead_passes()
    {
        using var host = new HeadlessHost();
        var (player, banner, controller) = Stage(TimelineWrapMode.Hold);
        Assert.False(banner.ActiveSelf);
        Assert.Equal(new[] { "step@0.00" }, controller.Calls);
        // 0.75 s lies inside the banner's clip, and the next half second takes the playhead to
        // 1.25 s, past the Leave signal at 1 s.
        host.RunSeconds(0.75);
        Assert.True(banner.ActiveSelf);
        host.RunSeconds(0.5);
        Assert.Equal(new[] { "step@0.00", "leave door" }, controller.Calls);
        var lamp = player.GetBinding("Lamp")!;
        host.RunSeconds(0.5);
        Assert.False(banner.ActiveSelf);   // 1.75 s: after the activation clip
        Assert.False(lamp.ActiveSelf);
        host.RunSeconds(1.5);
        Assert.True(lamp.ActiveSelf);      // switched on by the signal at 1.8 s
        Assert.Equal((TimelineState.Playing, 2.0), (player.State, player.Time));   // held at the end
        // Holding at the end must not send the signals again.
        Assert.Equal(2, controller.Calls.Count);
    }

    /// <summary>
    /// In 4.5 s the two-second timeline wraps twice and stands near 0.5 s. Leave falls at 1 and 3
    /// s, and its third time at 5 s is not reached, hence two calls against three steps.
    /// </summary>
    [Fact]
    public void Looping_plays_the_signals_again_and_wrap_mode_none_stops_with_a_notification()
    {
        using var host = new HeadlessHost();
        var (loop, _, looped) = Stage(TimelineWrapMode.Loop);
        host.RunSeconds(4.5);
        Assert.Equal(3, looped.Calls.Count(c => c.StartsWith("step")));   // at 0, 2 and 4 s
        Assert.Equal(2, looped.Calls.Count(c => c.StartsWith("leave")));
        Assert.InRange(loop.Time, 0.45, 0.55);
        // Ends the looping player so that it does not run on beside the second stage in the same
        // host.
        loop.Stop();

        var (once, banner, _) = Stage(TimelineWrapMode.None);
        int stopped = 0;
        once.Stopped += p => stopped++;
        host.RunSeconds(3);
        // The end comes at 2 s of the 3 s run. It notifies once, changes the state to Stopped and
        // puts the playhead back to 0.
        Assert.Equal((1, TimelineState.Stopped, 0.0), (stopped, once.State, once.Time));
    }

    [Fact]
    public void Pause_holds_the_playhead_and_a_routine_waits_for_the_end()
    {
        using var host = new HeadlessHost();
        var (player, banner, _) = Stage(TimelineWrapMode.Hold);
        var probe = new SceneObject("p").AddComponent<Probe>();
        double reachedAt = -1, endAt = -1;
        IEnumerator Wait()
        {
            // Waits for a position of the playhead, not for an amount of clock time, so the pause
            // below delays it.
            yield return player.WaitForTime(1.0);
            reachedAt = player.Time;
            // Yielding the player waits for the timeline's end. Under Hold the state remains
            // Playing there, so the wait cannot depend on the player being stopped.
            yield return player;
            endAt = Time.ElapsedDouble;
        }
        probe.StartRoutine(Wait());
        host.RunSeconds(0.6);
        player.Pause();
        double at = player.Time;
        host.RunSeconds(1);
        Assert.Equal(at, player.Time);
        // Paused at about 0.6 s, just inside the banner's clip, and the pause leaves the banner
        // on.
        Assert.True(banner.ActiveSelf);
        player.Resume();
        host.RunSeconds(2);
        Assert.InRange(reachedAt, 1.0, 1.05);
        Assert.InRange(endAt, 2.95, 3.05);   // 0.6 s, a 1 s pause, then the remaining 1.4 s
    }

    [Fact]
    public void An_animation_track_plays_its_clip_on_the_bound_object_from_its_clip_in()
    {
        using var host = new HeadlessHost();
        var clip = new AnimationClipAsset { Name = "Slide", Length = 2f };
        // X runs from 0 to 4 over 2 s, so X is twice the clip time, which makes the poses below
        // easy to check.
        clip.Curve("").Position = new() { [0f] = System.Numerics.Vector3.Zero, [2f] = new System.Numerics.Vector3(4, 0, 0) };
        clip.Events.Add(new AnimationEvent { Time = 0.25f, Method = "OnStep" });   // before the clip-in: never reached
        clip.Events.Add(new AnimationEvent { Time = 1f, Method = "Leave", String = "open" });
        var door = new SceneObject("Door");
        var calls = door.AddComponent<StepCounter>();
        var player = new SceneObject("Director").AddComponent<TimelinePlayer>();
        player.SetBinding("Door", door);
        // Timeline seconds 1 to 2 play clip seconds 0.5 to 1.5. X therefore goes from 1 to 3, and
        // the clip's event at 1 s falls at 1.5 s on the timeline.
        player.Play(new TimelineAsset
        {
            Duration = 3,
            Tracks = { new AnimationTrack { Name = "Door", Clips = { new AnimationTrackClip { Start = 1, Duration = 1, Clip = clip, ClipIn = 0.5f } } } },
        });
        host.RunSeconds(0.5);
        Assert.Equal(0f, door.Transform.Position.X);
        host.RunSeconds(1.0);   // 1.5 s: half a second into the clip, which starts 0.5 s in
        Assert.Equal(2f, door.Transform.Position.X, 0.05f);
        host.RunSeconds(1.0);   // after the clip the pose stays
        // The last pose is clip time 1.5, so X is 3. The clip's own end value of 4 is not reached
        // because the track clip cuts it off.
        Assert.Equal(3f, door.Transform.Position.X, 0.05f);
        Assert.Equal(new[] { "leave open" }, calls.Calls);
    }

    /// <summary>
    /// No SetBinding call comes before Play here. The missing object gives a log message instead of
    /// an exception, and the player is still Playing at 2.5 s, past the asset's two seconds, with
    /// its wrap mode left at the default.
    /// </summary>
    [Fact]
    public void A_track_without_a_binding_is_reported_and_does_nothing()
    {
        using var host = new HeadlessHost();
        var player = new SceneObject("Director").AddComponent<TimelinePlayer>();
        player.Play(Intro());
        host.RunSeconds(2.5);
        Assert.Contains(host.LogMessages, m => m.Contains("the track 'Banner' (ActivationTrack) is bound to no object"));
        Assert.Equal(TimelineState.Playing, player.State);
    }
}
