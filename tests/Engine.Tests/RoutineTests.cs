/*
 * Checks when routines resume, in what order, and what ends them, including the destruction of an
 * ancestor object. Each test starts iterators on a Probe component, which owns them, and moves
 * time by stepping a HeadlessHost. StartRoutine runs the body up to its first yield at once; later
 * parts run inside a frame, after the behaviours' updates. What the bodies record in captured
 * variables is then compared.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Runs the action once the scaled wait is over, which makes it the simplest routine that
    /// leaves a mark.
    /// </summary>
    private static IEnumerator After(float seconds, Action a)
    {
        yield return new WaitForSeconds(seconds);
        a();
    }

    [Fact]
    public void A_zero_wait_resumes_on_the_next_frame_never_inside_the_start_call()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        int ran = 0;
        p.StartRoutine(After(0, () => ran++));
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
    }

    [Fact]
    public void A_one_second_wait_at_60_fps_resumes_on_the_sixtieth_frame()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        int frame = -1;
        // At 1/60 s per frame, 60 frames make up the second. The run goes on to 120 so that a late
        // resume shows as a wrong number instead of -1.
        p.StartRoutine(After(1f, () => frame = Time.FrameCount));
        host.RunFrames(120);
        Assert.Equal(60, frame);
    }

    [Fact]
    public void Waits_follow_scaled_time_and_realtime_waits_do_not()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        bool scaled = false, real = false;
        IEnumerator Real() { yield return new WaitForSecondsRealtime(0.5f); real = true; }
        p.StartRoutine(After(0.5f, () => scaled = true));
        p.StartRoutine(Real());
        Time.TimeScale = 0;
        // At scale 0 a whole second passes without using up any of the scaled 0.5 s wait; the 0.6
        // s run below then finishes it.
        host.RunSeconds(1);
        Assert.False(scaled);
        Assert.True(real);
        Time.TimeScale = 1;
        host.RunSeconds(0.6);
        Assert.True(scaled);
    }

    [Fact]
    public void Routines_die_with_their_owner_and_with_deactivation()
    {
        using var host = new HeadlessHost();
        var a = new SceneObject("a").AddComponent<Probe>();
        var b = new SceneObject("b").AddComponent<Probe>();
        int ran = 0;
        a.StartRoutine(After(0.1f, () => ran++));
        b.StartRoutine(After(0.1f, () => ran++));
        EngineObject.Destroy(a);
        b.SceneObject.SetActive(false);
        host.RunSeconds(0.5);
        // Switching the object back on must not revive its routine: deactivation drops it for
        // good, and the count of 0 confirms that neither routine is still held.
        b.SceneObject.SetActive(true);
        host.RunSeconds(0.5);
        Assert.Equal(0, ran);
        Assert.Equal(0, host.World.Routines.Count);
    }

    [Fact]
    public void Equal_delays_started_in_one_frame_fire_in_start_order_and_nesting_and_conditions_work()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        var order = new List<string>();
        bool gate = false;
        // Yielding an iterator runs it as a nested routine and resumes the outer one when it ends.
        IEnumerator Nested() { yield return After(0.1f, () => order.Add("nested")); order.Add("after-nested"); }
        IEnumerator Gated() { yield return new WaitUntil(() => gate); order.Add("gated"); }
        p.StartRoutine(After(0.2f, () => order.Add("first")));
        p.StartRoutine(After(0.2f, () => order.Add("second")));
        p.StartRoutine(Nested());
        var gated = p.StartRoutine(Gated())!;
        // Yielding the handle of a running routine waits for that routine to finish, so this one
        // has to follow "gated".
        IEnumerator WaitOther() { yield return gated; order.Add("other-done"); }
        p.StartRoutine(WaitOther());
        host.RunSeconds(0.5);
        gate = true;
        host.RunFrames(3);
        Assert.Equal(new[] { "nested", "after-nested", "first", "second", "gated", "other-done" }, order);
    }

    [Fact]
    public void An_exception_inside_a_routine_stops_only_that_routine()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        int ran = 0;
        p.StartRoutine(After(0, () => throw new InvalidOperationException("bad routine")));
        // Due at 0.05 s, about 3 frames in, so it resumes after the other routine has already
        // thrown.
        p.StartRoutine(After(0.05f, () => ran++));
        host.RunFrames(10);
        Assert.Equal(1, ran);
        Assert.Contains(host.Logs, l => l.Message.Contains("bad routine"));
    }

    /// <summary>
    /// KeepWaiting turns false once Open is set, which lets the test choose the frame in which the
    /// routine goes on.
    /// </summary>
    private sealed class Gate : IWaitable
    {
        public bool Open;
        public bool KeepWaiting => !Open;
    }

    [Fact]
    public void Yielding_a_scene_operation_or_any_waitable_waits_until_it_is_done()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Next", _ => new SceneObject("in next"));
        var p = new SceneObject("p").AddComponent<Probe>();
        var steps = new List<string>();
        var gate = new Gate();
        IEnumerator Body()
        {
            var op = SceneManager.LoadScene("Next", LoadSceneMode.Additive);
            yield return op;
            steps.Add($"loaded {op.IsDone} {SceneManager.GetSceneByName("Next") is not null}");
            yield return gate;
            steps.Add("gate");
        }
        p.StartRoutine(Body());
        Assert.Empty(steps);
        host.Step();   // the load completes at the start of this frame; the routine resumes later in it
        Assert.Equal(new[] { "loaded True True" }, steps);
        host.RunFrames(5);
        Assert.Single(steps);
        gate.Open = true;
        host.Step();
        Assert.Equal("gate", steps[^1]);
    }

    [Fact]
    public void Yielding_something_a_routine_cannot_wait_on_logs_an_error_and_waits_one_frame()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("p").AddComponent<Probe>();
        bool resumed = false;
        IEnumerator Body()
        {
            yield return 42;
            resumed = true;
        }
        p.StartRoutine(Body());
        // The error is there before any step, because the body reaches its first yield inside
        // StartRoutine.
        var line = Assert.Single(host.Logs, l => l.Message.Contains("cannot wait on"));
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("Int32", line.Message);
        host.Step();
        Assert.True(resumed);
    }
}

public class DestroyRequestTests
{
    [Fact]
    public void Routines_stop_from_the_moment_an_ancestor_is_destroyed()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        int ran = 0;
        static System.Collections.IEnumerator Next(Action a) { yield return null; a(); }
        // The routine is due in the very frame in which the parent is destroyed, so the test shows
        // that the request on an ancestor is enough to stop it.
        p.StartRoutine(Next(() => ran++));
        var spawner = new SceneObject("killer").AddComponent<Spawner>();
        spawner.OnUpdate = () => EngineObject.Destroy(parent);   // requested before routines resume this frame
        host.Step();
        Assert.Equal(0, ran);
        Assert.False(p.IsAlive);
        Assert.Null(SceneManager.FindObjectOfType<Probe>());
    }
}
