/*
 * Drives the tween system frame by frame and checks positions, callbacks and pooling. A test
 * creates a HeadlessHost, makes tweens or sequences through the Transform helpers or Tweens, runs
 * a counted number of frames and compares the result with one worked out by hand. A frame lasts
 * 1/60 s unless a length is given, so 15 frames are 0.25 s and 60 are one second. Tests that check
 * a value on the way mostly set Ease.Linear, because the default ease would bend it. Creating a
 * tween is enough to start it; the host's frames then move it.
 */
using System.Collections;
using System.Numerics;
using Engine.Tweening;

namespace Engine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Takes a copy of the error entries logged so far. Refused calls and exceptions in callbacks
    /// end up there rather than being thrown at the test.
    /// </summary>
    private static List<LogEntry> Errors(HeadlessHost host) => host.Logs.Where(l => l.Level == LogLevel.Error).ToList();

    /// <summary>
    /// Gives the Transform, on which the tween helpers are called. The scene object is reached back
    /// through it when a test destroys or kills by object.
    /// </summary>
    private static Transform Obj(string name = "o") => new SceneObject(name).Transform;

    [Fact]
    public void A_tween_made_between_frames_ends_in_the_frame_where_its_duration_has_passed_with_one_completion()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        int completed = 0;
        t.TweenLocalPosition(new Vector3(10, 0, 0), 0.25f).SetEase(Ease.Linear).OnComplete(() => completed++);
        host.RunFrames(7);
        // After 7 of 15 frames the tween has gone 7/15 of the way, 4.667.
        Assert.Equal(10 * 7 / 15f, t.LocalPosition.X, 3);
        host.RunFrames(7);
        Assert.Equal(0, completed);
        host.Step();                                   // 15 frames of 1/60 s = 0.25 s
        Assert.Equal(1, completed);
        Assert.Equal(new Vector3(10, 0, 0), t.LocalPosition);
        // Running on shows that completion is not reported twice and that the ended tween is no
        // longer counted as active.
        host.RunFrames(30);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_runs_appended_joined_intervals_callbacks_and_inserts_in_time_order()
    {
        using var host = new HeadlessHost();
        var a = Obj("a");
        var b = Obj("b");
        var log = new List<string>();
        void Mark(string what) => log.Add($"{what}@{Time.Elapsed:0.00}");
        float value = 0;
        // Append starts at the current end and Join at the start of the step appended last. A and
        // B fill 0 to 0.2, the interval reaches 0.3, and C runs to 0.4 with its joined tween
        // ending at 0.35. Insert takes an absolute time, so that tween runs from 0.05 to 0.06 and
        // leaves the total at 0.4.
        var seq = Tweens.Sequence()
            .Append(a.TweenScale(2f, 0.2f).OnComplete(() => Mark("A")))
            .Join(b.TweenLocalPosition(Vector3.One, 0.2f).OnComplete(() => Mark("B")))
            .AppendInterval(0.1f)
            .AppendCallback(() => Mark("cb1"))
            .Append(Tweens.To(() => value, v => value = v, 5f, 0.1f).OnComplete(() => Mark("C")))
            .Join(Tweens.Float(0, 1, 0.05f, _ => { }).OnComplete(() => Mark("joined to C")))
            .AppendCallback(() => Mark("cb2"))
            .Insert(0.05f, Tweens.Float(0, 1, 0.01f, _ => { }).OnComplete(() => Mark("inserted")))
            .OnComplete(() => Mark("sequence"));
        Assert.Equal(0.4f, seq.Duration, 4);
        // Frames of 0.01 s let the steps end on the two decimals that Mark prints.
        host.RunFrames(60, 0.01f);
        // Entries with the same time come in the order they were added, and the sequence's own
        // completion comes last.
        Assert.Equal(new[] { "inserted@0.06", "A@0.20", "B@0.20", "cb1@0.30", "joined to C@0.35", "C@0.40", "cb2@0.40", "sequence@0.40" }, log);
        Assert.Equal(new Vector3(2), a.LocalScale);
        Assert.Equal(5f, value);
    }

    [Fact]
    public void A_step_after_another_starts_from_where_the_first_ended()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        var seen = new List<float>();
        Tweens.Sequence()
            .Append(t.TweenScale(1.2f, 0.2f))
            .Append(t.TweenScale(1f, 0.05f).SetEase(Ease.Linear).OnUpdate(() => seen.Add(t.LocalScale.X)));
        // 11 frames are 0.183 s, still inside the first step of 0.2 s, so the second has not
        // updated yet. Four more frames reach 0.25 s, the end of both.
        host.RunFrames(11);
        Assert.Empty(seen);
        host.RunFrames(4);
        Assert.All(seen, s => Assert.InRange(s, 1f, 1.2f + 1e-4f));
        Assert.Equal(1f, t.LocalScale.X);
    }

    /// <summary>
    /// Killed half way, at X = 5. The counts are taken at the kill and compared 60 frames later,
    /// when the tween would long have ended by itself.
    /// </summary>
    [Fact]
    public void Kill_without_completing_leaves_the_target_where_it_is_and_calls_nothing()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        int completed = 0, updates = 0;
        var tween = t.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear)
            .OnComplete(() => completed++).OnUpdate(() => updates++);
        host.RunFrames(30);
        tween.Kill();
        var at = t.LocalPosition;
        int updatesAtKill = updates;
        host.RunFrames(60);
        Assert.Equal(5f, at.X, 3);
        Assert.Equal(at, t.LocalPosition);
        Assert.Equal(0, completed);
        Assert.Equal(updatesAtKill, updates);
        Assert.False(tween.IsActive);
        tween.Kill(complete: true);    // an ended tween's handle does nothing
        Assert.Equal(0, completed);
    }

    [Fact]
    public void Kill_with_completing_jumps_to_the_end_and_runs_the_callbacks_still_ahead_once()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        var log = new List<string>();
        var seq = Tweens.Sequence()
            .Append(t.TweenLocalPosition(new Vector3(3, 0, 0), 1f))
            .AppendCallback(() => log.Add("end of move"))
            .OnComplete(() => log.Add("complete"));
        host.RunFrames(10);
        // The kill comes at about 0.17 s of 1 s and sets the end position before it returns. The
        // next 90 frames go past the natural end, to show that the callbacks do not run a second
        // time.
        seq.Kill(complete: true);
        Assert.Equal(new Vector3(3, 0, 0), t.LocalPosition);
        host.RunFrames(90);
        Assert.Equal(new[] { "end of move", "complete" }, log);
    }

    /// <summary>
    /// One tween stands alone on the doomed object and another sits in a sequence beside a healthy
    /// one. After the object goes at 0.33 s, neither of its tweens reports completion, yet the
    /// sequence keeps its timing and its callback runs after the full second.
    /// </summary>
    [Fact]
    public void A_tween_whose_target_is_destroyed_stops_quietly_while_its_sequence_goes_on()
    {
        using var host = new HeadlessHost();
        var doomed = Obj("doomed");
        var other = Obj("other");
        int doomedDone = 0, lone = 0, seqEnd = 0;
        doomed.TweenLocalPosition(Vector3.One, 1f).OnComplete(() => lone++);
        Tweens.Sequence()
            .Append(doomed.TweenScale(3f, 1f).OnComplete(() => doomedDone++))
            .Join(other.TweenScale(3f, 1f))
            .AppendCallback(() => seqEnd++);
        host.RunFrames(20);
        EngineObject.Destroy(doomed.SceneObject);
        host.RunFrames(80);
        Assert.Empty(Errors(host));
        Assert.Equal(0, lone);
        Assert.Equal(0, doomedDone);
        Assert.Equal(1, seqEnd);
        Assert.Equal(new Vector3(3), other.LocalScale);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_sequence_tied_to_a_destroyed_object_calls_none_of_its_remaining_callbacks()
    {
        using var host = new HeadlessHost();
        var owner = Obj("owner");
        int called = 0;
        // SetTarget ties the whole sequence to the owner, unlike the test above where a single
        // step was tied. The owner goes at about 0.17 s, before the callback at 0.5 s.
        Tweens.Sequence().SetTarget(owner).AppendInterval(0.5f).AppendCallback(() => called++);
        host.RunFrames(10);
        EngineObject.Destroy(owner.SceneObject);
        host.RunFrames(60);
        Assert.Equal(0, called);
        Assert.Empty(Errors(host));
    }

    /// <summary>
    /// A Tween is a handle on pooled state. Once a tween has ended its state can serve another, so
    /// an old handle must notice that it no longer owns it and do nothing.
    /// </summary>
    [Fact]
    public void Pooled_tweens_are_reused_and_an_old_handle_never_steers_the_tween_that_reuses_its_state()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        var first = t.TweenScale(2f, 0.1f);
        // 10 frames are 0.167 s, beyond the tween's 0.1 s, so its state is back in the pool before
        // the next tween is made.
        host.RunFrames(10);
        Assert.False(first.IsActive);
        var system = host.World.GetTweens();
        int made = system.NodesCreated;

        int completed = 0;
        var second = t.TweenLocalPosition(new Vector3(1, 0, 0), 0.5f).OnComplete(() => completed++);
        Assert.Equal(made, system.NodesCreated);           // the first one's state, from the pool
        first.Kill();                                      // stale: must not touch the second
        // If this stale call got through, the count below would be 101 instead of 1.
        first.OnComplete(() => completed += 100);
        Assert.NotEqual(first, second);
        host.RunFrames(40);
        Assert.Equal(1, completed);

        // Warms the pool up. A batch lasts 0.06 s and gets 0.167 s to run, so its state is free
        // again before the next batch. After that, another batch of the same size must create
        // nothing new.
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 20; i++) Tweens.Sequence().Append(t.TweenScale(1f + i, 0.05f)).AppendInterval(0.01f);
            host.RunFrames(10);
        }
        int afterWarmUp = system.NodesCreated;
        for (int i = 0; i < 20; i++) Tweens.Sequence().Append(t.TweenScale(1f + i, 0.05f)).AppendInterval(0.01f);
        host.RunFrames(10);
        Assert.Equal(afterWarmUp, system.NodesCreated);
    }

    /// <summary>
    /// Lets a routine wait on a tween and logs the frame in which it went on, so the test can tell
    /// the exact frame of waking.
    /// </summary>
    private sealed class Waiter : Behaviour
    {
        public readonly List<string> Log = new();

        public IEnumerator WaitFor(Tween tween, string name)
        {
            yield return tween;
            Log.Add($"{name}@{Time.FrameCount}");
        }
    }

    [Fact]
    public void A_routine_waits_for_a_tween_or_sequence_to_end_completed_or_killed()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        var waiter = new SceneObject("w").AddComponent<Waiter>();
        var pop = Tweens.Sequence().Append(t.TweenScale(1.2f, 0.2f)).Append(t.TweenScale(1f, 0.05f));
        // At 10 s this one cannot end by itself in the 22 frames run, so its wait can end through
        // the kill alone. Killed after frame 20, it is noticed in frame 21.
        var killed = t.TweenLocalPosition(Vector3.One, 10f);
        waiter.StartRoutine(waiter.WaitFor(pop, "pop"));
        waiter.StartRoutine(waiter.WaitFor(killed, "killed"));
        host.RunFrames(20);
        killed.Kill();
        host.RunFrames(2);
        // the pop ends in frame 15; the routine sees it in the next frame's routine pass
        Assert.Equal(new[] { "pop@16", "killed@21" }, waiter.Log);
    }

    /// <summary>
    /// Both reach 0.5 at normal speed. With the scale at 0 the unscaled one alone goes on, to 0.75.
    /// At scale 2, 15 frames count as 0.5 s for the scaled tween and 0.25 s for the other, so both
    /// finish together.
    /// </summary>
    [Fact]
    public void Scaled_tweens_stop_with_the_time_scale_and_unscaled_ones_do_not()
    {
        using var host = new HeadlessHost();
        var scaled = Obj("s");
        var unscaled = Obj("u");
        scaled.TweenLocalPosition(Vector3.UnitX, 1f).SetEase(Ease.Linear);
        unscaled.TweenLocalPosition(Vector3.UnitX, 1f).SetEase(Ease.Linear).SetUnscaled();
        host.RunFrames(30);
        Time.TimeScale = 0;
        host.RunFrames(15);
        Assert.Equal(0.5f, scaled.LocalPosition.X, 3);
        Assert.Equal(0.75f, unscaled.LocalPosition.X, 3);
        Time.TimeScale = 2;
        host.RunFrames(15);
        Assert.Equal(1f, scaled.LocalPosition.X, 3);
        Assert.Equal(1f, unscaled.LocalPosition.X, 3);
    }

    [Fact]
    public void A_delayed_tween_reads_its_start_when_the_delay_is_over()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        t.TweenLocalPosition(new Vector3(4, 0, 0), 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);
        // 15 frames are 0.25 s, half of the delay, so nothing has moved yet.
        host.RunFrames(15);
        Assert.Equal(0f, t.LocalPosition.X);
        t.LocalPosition = new Vector3(2, 0, 0);       // moved during the delay: the tween starts from here
        // Now 0.75 s have passed: the delay is over and the tween is half way through its 0.5 s.
        // From 2 to 4 that is 3; a start read at creation, 0, would give 2.
        host.RunFrames(30);
        Assert.Equal(3f, t.LocalPosition.X, 3);
        host.RunFrames(15);
        Assert.Equal(4f, t.LocalPosition.X);
    }

    /// <summary>
    /// The ease is fixed when the tween is made. The first keeps OutQuad, 0.75 at half time,
    /// although the default becomes Linear before a frame has run.
    /// </summary>
    [Fact]
    public void Tweens_take_the_default_ease_at_their_making()
    {
        using var host = new HeadlessHost();
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        var outQuad = Obj("a");
        outQuad.TweenLocalPosition(Vector3.UnitX, 1f);
        Tweens.DefaultEase = Ease.Linear;
        var linear = Obj("b");
        linear.TweenLocalPosition(Vector3.UnitX, 1f);
        host.RunFrames(30);
        Assert.Equal(0.75f, outQuad.LocalPosition.X, 3);
        Assert.Equal(0.5f, linear.LocalPosition.X, 3);
    }

    [Fact]
    public void Content_sets_the_default_ease_with_the_settings_component()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("settings") { };
        // Switched off first, so that adding the component does not apply its setting yet.
        // Changing DefaultEase on it has no effect on Tweens until the object becomes active.
        o.SetActive(false);
        o.AddComponent<TweenSettings>().DefaultEase = Ease.InOutSine;
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        o.SetActive(true);
        Assert.Equal(Ease.InOutSine, Tweens.DefaultEase);
    }

    /// <summary>
    /// Shortest goes by the smaller angle: from 10 to 350 is -20, with 0 half way, and from 0 to
    /// 270 is -90, with -45 or 315 half way. Beyond360 takes the numbers as they are, so 270 passes
    /// through 135.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, RotateMode.Shortest, 0f)]        // through 0, not back through 180
    [InlineData(10f, 350f, RotateMode.Shortest, 0f)]
    [InlineData(0f, 720f, RotateMode.Beyond360, 0f)]        // a full turn by half time
    [InlineData(0f, 270f, RotateMode.Beyond360, 135f)]
    [InlineData(0f, 270f, RotateMode.Shortest, 315f)]       // the short way is −90
    public void Local_rotation_turns_the_short_way_or_through_every_degree(float from, float to, RotateMode mode, float atHalf)
    {
        using var host = new HeadlessHost();
        var t = Obj();
        t.LocalEulerAngles = new Vector3(0, from, 0);
        t.TweenLocalRotation(new Vector3(0, to, 0), 1f, mode).SetEase(Ease.Linear);
        host.RunFrames(30);
        // Compared as rotations, since the Euler angles read back may be written differently for
        // the same turn.
        Assert.True(QuaternionUtil.Angle(QuaternionUtil.Euler(0, atHalf, 0), t.LocalRotation) < 0.1f, $"half way at {t.LocalEulerAngles}");
        host.RunFrames(30);
        Assert.True(QuaternionUtil.Angle(QuaternionUtil.Euler(0, to, 0), t.LocalRotation) < 0.01f);
    }

    [Fact]
    public void A_jump_rises_to_its_height_at_each_hop_and_lands_on_the_end()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        var end = new Vector3(16, 0, 0);
        float highest = 0;
        // One hop over 0.6 s, which is 36 frames. At frame 18 it is at its top, Y = 8, and half
        // way along the straight line, X = 8.
        t.TweenJump(end, 8f, 1, 0.6f).SetEase(Ease.Linear).OnUpdate(() => highest = MathF.Max(highest, t.Position.Y));
        host.RunFrames(18);
        Assert.Equal(8f, t.Position.Y, 2);
        Assert.Equal(8f, t.Position.X, 2);
        host.RunFrames(18);
        Assert.Equal(end, t.Position);
        Assert.Equal(8f, highest, 2);

        var twice = Obj("twice");
        // Two hops share the second, 0.5 s apiece. The height of a hop is added to the straight
        // line towards the end point, which stands at 0.5 after 15 frames and at 1 after 30.
        twice.TweenJump(new Vector3(0, 2, 0), 1f, 2, 1f).SetEase(Ease.Linear);
        host.RunFrames(15);
        Assert.Equal(0.5f + 1f, twice.Position.Y, 2);   // top of the first hop, a quarter of the way up
        host.RunFrames(15);
        Assert.Equal(1f, twice.Position.Y, 2);           // between hops: on the straight line
    }

    /// <summary>
    /// The fixed seed makes the shake repeat from run to run. Offsets are measured from home in
    /// OnUpdate, so the largest one on X and Z is kept.
    /// </summary>
    [Fact]
    public void A_position_shake_stays_within_its_strength_keeps_still_axes_still_and_puts_the_object_back()
    {
        using var host = new HeadlessHost(new WorldOptions { RandomSeed = 7 });
        var t = Obj();
        var home = new Vector3(1, 2, 3);
        t.LocalPosition = home;
        float maxX = 0, maxZ = 0;
        bool yMoved = false;
        int completed = 0;
        t.TweenShakePosition(0.5f, new Vector3(0.3f, 0, 0.3f), 10, 90, false, true)
            .OnUpdate(() =>
            {
                var d = t.LocalPosition - home;
                maxX = MathF.Max(maxX, MathF.Abs(d.X));
                maxZ = MathF.Max(maxZ, MathF.Abs(d.Z));
                // An exact comparison: an axis with zero strength may not drift even by rounding.
                yMoved |= t.LocalPosition.Y != home.Y;
            })
            .OnComplete(() => completed++);
        host.RunFrames(40);
        Assert.False(yMoved);
        // The lower limit shows that the object really shook; the upper one is the strength plus a
        // little rounding. Afterwards the position must equal home exactly.
        Assert.InRange(maxX, 0.02f, 0.3f + 1e-5f);
        Assert.InRange(maxZ, 0.02f, 0.3f + 1e-5f);
        Assert.Equal(home, t.LocalPosition);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_rotation_shake_turns_about_the_strong_axis_only_and_ends_as_it_began()
    {
        using var host = new HeadlessHost(new WorldOptions { RandomSeed = 3 });
        var t = Obj();
        // A start other than the identity shows that the shake is laid over the present rotation
        // and returns to it, not to zero.
        t.LocalEulerAngles = new Vector3(0, 40, 0);
        var start = t.LocalRotation;
        float most = 0;
        t.TweenShakeRotation(0.5f, new Vector3(30, 0, 0)).OnUpdate(() => most = MathF.Max(most, QuaternionUtil.Angle(start, t.LocalRotation)));
        host.RunFrames(40);
        Assert.InRange(most, 3f, 30.01f);
        Assert.True(QuaternionUtil.Angle(start, t.LocalRotation) < 1e-3f);
    }

    [Fact]
    public void Fades_and_colour_tweens_reach_their_ends()
    {
        using var host = new HeadlessHost();
        var canvas = new SceneObject("c").AddComponent<Canvas>();
        var imageObj = new SceneObject("i");
        imageObj.Transform.SetParent(canvas.Transform);
        var image = imageObj.AddComponent<Image>();
        image.Color = new Color(1, 0.5f, 0.25f, 0f);
        var group = imageObj.AddComponent<CanvasGroup>();
        var material = new Material();
        // Keeps the default ease, so its value is checked at the end only. The two linear tweens
        // below are also checked after 0.25 s: the group is half way through its 0.5 s and the
        // material a quarter through its second.
        image.TweenFade(0.4f, 1f);
        group.TweenFade(0f, 0.5f).SetEase(Ease.Linear);
        material.TweenColor(Color.Red, 1f, "_EmissionColor").SetEase(Ease.Linear);
        host.RunFrames(15);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.25f, material.GetColor("_EmissionColor").r, 3);   // from black
        host.RunFrames(45);
        // The fade changes alpha and leaves red, green and blue as they were.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.4f), image.Color);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(Color.Red, material.GetColor("_EmissionColor"));
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_ends_only_that_tween()
    {
        using var host = new HeadlessHost();
        var a = Obj("a");
        var b = Obj("b");
        // Throws on its first update. That a single error is logged over 40 frames shows that this
        // tween was ended then, while the one on b reaches its scale.
        a.TweenScale(2f, 0.5f).OnUpdate(() => throw new InvalidOperationException("boom"));
        b.TweenScale(2f, 0.5f);
        host.RunFrames(40);
        Assert.Single(Errors(host), e => e.Message.Contains("boom"));
        Assert.Equal(new Vector3(2), b.LocalScale);
    }

    /// <summary>
    /// Kill by target returns how many tweens it ended. Given a scene object it also takes those
    /// aimed at the object's components, here the two on a's transform; given a component it takes
    /// that component's alone.
    /// </summary>
    [Fact]
    public void Killing_by_target_takes_the_tweens_of_that_object_and_its_components_only()
    {
        using var host = new HeadlessHost();
        var a = Obj("a");
        var b = Obj("b");
        a.TweenScale(2f, 1f);
        a.TweenLocalPosition(Vector3.One, 1f);
        b.TweenScale(2f, 1f);
        float value = 0;
        Tweens.Float(0, 1, 1f, v => value = v).SetTarget(b.SceneObject);
        Assert.Equal(2, Tweens.Kill(a.SceneObject));
        Assert.Equal(1, Tweens.Kill(b));                      // the transform's tween, not the object's float
        Assert.Equal(1, Tweens.ActiveCount);
        host.RunFrames(60);
        // Still at the starting scale, since the kill came before a frame had run.
        Assert.Equal(Vector3.One, a.LocalScale);
        Assert.Equal(Vector3.One, b.LocalScale);
        Assert.Equal(1f, value);
    }

    /// <summary>
    /// Misuse is logged and ignored, not thrown, so the chained calls go on. The refused calls add
    /// no length: first stays at 1 s and second at 0.
    /// </summary>
    [Fact]
    public void A_tween_that_already_ran_or_sits_in_a_sequence_is_not_added_again()
    {
        using var host = new HeadlessHost();
        var t = Obj();
        var ran = t.TweenScale(2f, 1f);
        host.Step();
        var inner = t.TweenLocalPosition(Vector3.One, 1f);
        var first = Tweens.Sequence().Append(inner);
        var second = Tweens.Sequence().Append(ran).Append(inner);
        Assert.Equal(1f, first.Duration);
        Assert.Equal(0f, second.Duration);
        inner.SetDelay(1f);                                   // the sequence already took its length
        host.Step();
        first.AppendInterval(1f);                             // started: fixed from now on
        Assert.Equal(1f, first.Duration);
        // Adding ran, adding inner a second time, delaying inner and extending the started
        // sequence give one error each.
        Assert.Equal(4, Errors(host).Count);
    }
}
