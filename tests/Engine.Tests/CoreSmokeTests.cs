/*
 * Drives the engine's frame loop through a headless host. One test reads a probe's journal after
 * creation, after a frame and after a deferred destroy; the other counts how often a routine
 * resumes. Frames run only when the host is stepped, so where an assertion stands between steps is
 * part of what it checks.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

public class CoreSmokeTests
{
    [Fact]
    public void Lifecycle_runs_in_order_and_start_precedes_first_update()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.Journal);
        EngineObject.Destroy(o);
        Assert.True(o.Exists());
        host.Step();
        Assert.True(o.IsDestroyed);
        Assert.Equal("p.OnDestroy", p.Journal[^1]);
        Assert.Equal("p.OnDisable", p.Journal[^2]);
    }

    [Fact]
    public void Routine_waiting_zero_seconds_resumes_next_frame_and_dies_with_deactivation()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        int ran = 0;
        IEnumerator R() { yield return new WaitForSeconds(0); ran++; }
        p.StartRoutine(R());
        Assert.Equal(0, ran);
        host.Step();
        Assert.Equal(1, ran);
        // This routine is still waiting when its object is deactivated, so reactivating must not
        // revive it and the count stays at 1.
        p.StartRoutine(R());
        o.SetActive(false);
        host.Step();
        o.SetActive(true);
        host.Step();
        Assert.Equal(1, ran);
    }
}
