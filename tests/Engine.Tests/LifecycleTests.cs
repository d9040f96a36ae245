/*
 * Checks when behaviours receive their lifecycle steps: on creation, activation, disabling,
 * destruction, pausing and after an exception. Most tests attach a probe, step the host and
 * compare the probe's journal or counters, so the order of setup calls and steps matters. Awake
 * and OnEnable run inside the call that makes a behaviour active, whereas Start waits for a frame
 * and destruction for the end of one. Further tests cover lookups through the hierarchy and the
 * physics step count. The small behaviours at the end let a test inject its own action or failure.
 */
using Engine;

namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Steps_run_in_order_with_start_before_the_first_update_and_destruction_at_frame_end()
    {
        using var host = new HeadlessHost();
        var o = new SceneObject("a");
        var p = o.AddComponent<Probe>();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);

        host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.Journal);

        EngineObject.Destroy(o);
        Assert.True(o.Exists());            // still there until the frame ends
        host.Step();
        Assert.True(o.IsDestroyed);
        // The first five entries were compared above; skipping them leaves only the frame in which
        // the object dies.
        Assert.Equal(new[] { "p.Update", "p.LateUpdate", "p.OnDisable", "p.OnDestroy" }, p.Journal.Skip(5));
    }

    [Fact]
    public void Creation_on_an_inactive_object_waits_for_the_first_activation()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The child's own active flag stays on; it is inactive only through its parent.
        child.Transform.SetParent(parent.Transform);
        var p = child.AddComponent<Probe>();
        host.Step();
        Assert.Empty(p.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        // Both steps have run by the time SetActive returns, with no frame in between; only Start
        // still needs one.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, p.Journal);
        host.Step();
        Assert.Contains("p.Start", p.Journal);
    }

    private sealed class ChildCounter : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The search leaves out inactive objects, so the number recorded shows whether the
        /// children had already changed state when the step ran.
        /// </summary>
        private void Count(string step) => Seen.Add($"{step}:{GetComponentsInChildren<Probe>().Length}");
        protected override void Awake() => Count("Awake");
        protected override void OnEnable() => Count("OnEnable");
        protected override void OnDisable() => Count("OnDisable");
    }

    [Fact]
    public void Steps_on_activation_see_the_whole_subtree_in_its_new_state()
    {
        using var host = new HeadlessHost();
        var panel = new SceneObject("panel");
        panel.SetActive(false);
        var counter = panel.AddComponent<ChildCounter>();
        var child = new SceneObject("child");
        child.Transform.SetParent(panel.Transform);
        var probe = child.AddComponent<Probe>();

        panel.SetActive(true);   // a panel shown later finds its widgets in its own creation and enable steps
        Assert.Equal(new[] { "Awake:1", "OnEnable:1" }, counter.Seen);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, probe.Journal);

        panel.SetActive(false);  // and on the way down it no longer counts them
        Assert.Equal("OnDisable:0", counter.Seen[^1]);
        Assert.Equal("p.OnDisable", probe.Journal[^1]);
    }

    [Fact]
    public void Disabling_removes_a_behaviour_from_the_loop_and_enabling_brings_it_back()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        host.Step();
        // The counts add up as 1 update before, 0 over the three disabled frames and 2 after,
        // making 3. Enabling again repeats OnEnable but not Start.
        p.Enabled = false;
        host.RunFrames(3);
        Assert.Equal(1, p.Updates);
        p.Enabled = true;
        host.RunFrames(2);
        Assert.Equal(3, p.Updates);
        Assert.Single(p.Journal, "p.Start");
        Assert.Equal(2, p.Journal.Count(j => j == "p.OnEnable"));
    }

    [Fact]
    public void A_behaviour_created_during_a_frame_starts_on_the_next_frame()
    {
        using var host = new HeadlessHost();
        Probe? late = null;
        var spawner = new SceneObject("spawner").AddComponent<Spawner>();
        // The null-coalescing assignment spawns on the first update only. Coming from an update,
        // the new probe is past this frame's start phase, so it has just its two creation entries
        // until the next step.
        spawner.OnUpdate = () => late ??= new SceneObject("late").AddComponent<Probe>();
        host.Step();
        Assert.NotNull(late);
        Assert.Equal(new[] { "p.Awake", "p.OnEnable" }, late!.Journal);
        host.Step();
        Assert.Equal("p.Start", late.Journal[2]);
        Assert.Equal(1, late.Updates);
    }

    [Fact]
    public void An_exception_in_one_behaviour_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var bad = new SceneObject("bad").AddComponent<Spawner>();
        // The behaviour throws on each of the two frames and is not dropped from the loop after
        // the first, so two diagnostics are expected.
        bad.OnUpdate = () => throw new InvalidOperationException("boom");
        var good = new SceneObject("good").AddComponent<Probe>();
        host.RunFrames(2);
        Assert.Equal(2, good.Updates);
        var errors = host.Logs.Where(l => l.IsDiagnostic && l.Message.Contains("boom")).ToList();
        Assert.Equal(2, errors.Count);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_subtree_and_searches_skip_it()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        var p = child.AddComponent<Probe>();
        host.Step();
        root.SetActive(false);
        Assert.Equal("p.OnDisable", p.Journal[^1]);
        // The scene-wide and the subtree search both skip inactive objects unless asked to include
        // them; the search by name skips them too.
        Assert.Null(SceneManager.FindObjectOfType<Probe>());
        Assert.Same(p, SceneManager.FindObjectOfType<Probe>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.Same(p, root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.Null(SceneObject.Find("child"));
    }

    [Fact]
    public void Physics_steps_follow_the_frame_time_at_the_fixed_timestep()
    {
        using var host = new HeadlessHost();
        var p = new SceneObject("a").AddComponent<Probe>();
        host.Step(0.05f);   // 2 steps of 0.02, 0.01 carried
        Assert.Equal(2, p.FixedUpdates);
        host.Step(0.01f);   // carried 0.01 + 0.01 = one more
        Assert.Equal(3, p.FixedUpdates);
        host.RunSeconds(1.0);
        // Three steps have run already and one second adds about 50, so 53 is expected, give or
        // take one for the carried remainder.
        Assert.InRange(p.FixedUpdates, 52, 54);
    }

    [Fact]
    public void Lookups_find_components_by_class_and_interface_in_children_and_parents()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var mid = new SceneObject("mid");
        mid.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(mid.Transform);
        var marker = leaf.AddComponent<Marker>();
        var rootProbe = root.AddComponent<Probe>();

        Assert.Same(marker, root.GetComponentInChildren<IMarker>());
        // The upward search passes the middle object, which has no probe, and goes on to the root.
        Assert.Same(rootProbe, leaf.GetComponentInParent<Probe>());
        Assert.Single(SceneManager.FindObjectsOfType<IMarker>());
        Assert.Equal("root/mid/leaf", leaf.Transform.GetPath());
        // GetPath starts with the root's own name, while Find is relative to the transform it is
        // called on and so leaves that name out.
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
    }

    [Fact]
    public void Pause_and_resume_reach_every_enabled_behaviour_on_an_active_object_once_per_change()
    {
        using var host = new HeadlessHost();
        var heard = new List<string>();
        // The listeners share one list, so the final comparison checks the order between objects
        // as well as the calls themselves.
        PauseListener Add(string name)
        {
            var l = new SceneObject(name).AddComponent<PauseListener>();
            l.Heard = heard;
            return l;
        }
        Add("a");
        Add("broken").Throws = true;
        Add("disabled").Enabled = false;
        Add("inactive").SceneObject.SetActive(false);
        var kept = Add("kept");
        // An object kept across scene loads must hear the pause as well, and the expected list has
        // it last.
        SceneManager.DontDestroyOnLoad(kept.SceneObject);
        host.Step();

        host.World.SetApplicationPaused(true);
        host.World.SetApplicationPaused(true);     // already paused: nothing new
        Assert.True(host.World.IsApplicationPaused);
        host.Step();
        host.World.SetApplicationPaused(false);

        Assert.Equal(new[] { "a:True", "broken:True", "kept:True", "a:False", "broken:False", "kept:False" }, heard);
        // One throw on pausing and one on resuming; neither stops "kept", which comes later, from
        // being told.
        Assert.Equal(2, host.Logs.Count(l => l.IsDiagnostic && l.Message.Contains("pause handler broke")));
        Assert.False(host.World.IsApplicationPaused);
    }
}

public sealed class PauseListener : Behaviour
{
    public List<string> Heard = new();
    public bool Throws;

    protected internal override void OnApplicationPause(bool paused)
    {
        // Recorded before the throw, so a failing listener still shows that it was reached.
        Heard.Add($"{Name}:{paused}");
        if (Throws) throw new InvalidOperationException("pause handler broke");
    }
}

/// <summary>
/// Empty on purpose: it lets the lookup test search by an interface instead of a class.
/// </summary>
public interface IMarker { }

public sealed class Marker : Behaviour, IMarker { }

public sealed class Spawner : Behaviour
{
    public Action? OnUpdate;
    /// <summary>
    /// On an active object Awake runs before AddComponent returns, so this hook is heard only if it
    /// is set while the object is still inactive.
    /// </summary>
    public Action? AwakeHook;
    protected override void Awake() => AwakeHook?.Invoke();
    protected override void Update() => OnUpdate?.Invoke();
}
