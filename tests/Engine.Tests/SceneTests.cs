/*
 * Checks scene loading and unloading through SceneManager: timing, notifications, replacement,
 * failure and the containment of errors. Scenes are registered by name as builder functions; a
 * load request only queues an operation, and the next host.Step runs the builder, wakes the new
 * objects and raises the events. Many tests have Probe components write entries such as "a.Awake"
 * into a shared journal, then compare the entries with what was asked for.
 */
using Engine;

namespace Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Id and Journal are set after AddComponent yet still catch Awake, because objects made in a
    /// scene builder wake only after the whole builder has run.
    /// </summary>
    private static void AddProbe(Scene s, string name, List<string> journal)
    {
        var p = new SceneObject(name).AddComponent<Probe>();
        p.Id = name;
        p.Journal = journal;
    }

    [Fact]
    public void Loads_complete_on_a_later_frame_and_notify_with_the_mode()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register("A", s => AddProbe(s, "a", journal));
        host.World.Scenes.Register("B", s => AddProbe(s, "b", journal));
        var events = new List<string>();
        // The count is read inside the handler, which shows that the new scene is already included
        // when the event is raised.
        SceneManager.SceneLoaded += (s, m) => events.Add($"loaded {s.Name} {m} count={SceneManager.SceneCount}");
        SceneManager.SceneUnloaded += s => events.Add($"unloaded {s.Name}");

        var op = SceneManager.LoadScene("A");
        // Nothing has been built yet: the request returns at once with a pending operation.
        Assert.False(op.IsDone);
        Assert.Empty(journal);
        host.Step();
        Assert.True(op.IsDone);
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(2, SceneManager.SceneCount);

        SceneManager.UnloadScene(SceneManager.GetSceneByName("B")!);
        host.Step();
        Assert.Equal(new[] { "loaded A Single count=1", "loaded B Additive count=2", "unloaded B" }, events);
        // Only the last two entries are compared, since how many come before them depends on the
        // frames that ran.
        Assert.Equal(new[] { "b.OnDisable", "b.OnDestroy" }, journal.Where(j => j.StartsWith("b.")).TakeLast(2));
    }

    [Fact]
    public void Creation_steps_see_the_new_scene_counted_and_run_after_every_object_is_built()
    {
        using var host = new HeadlessHost();
        int countInAwake = -1;
        SceneObject? second = null;
        bool secondExistedInAwake = false;
        host.World.Scenes.Register("S", s =>
        {
            var first = new SceneObject("first").AddComponent<Spawner>();
            first.AwakeHook = () => { countInAwake = SceneManager.SceneCount; secondExistedInAwake = second is not null; };
            // Assigned last, so the hook would see null if the first object woke before the
            // builder had finished.
            second = new SceneObject("second");
        });
        SceneManager.LoadScene("S");
        host.Step();
        Assert.Equal(1, countInAwake);
        Assert.True(secondExistedInAwake);
    }

    [Fact]
    public void A_single_load_replaces_every_scene_except_objects_kept_alive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register("First", s =>
        {
            AddProbe(s, "service", journal);
            AddProbe(s, "local", journal);
        });
        host.World.Scenes.Register("Second", s => { });
        SceneManager.LoadScene("First");
        host.Step();
        var service = SceneObject.Find("service")!;
        SceneManager.DontDestroyOnLoad(service);
        SceneManager.LoadScene("Second");
        host.Step();
        // The kept object adds nothing to the scene count: only "Second" is listed, although the
        // service from "First" lives on.
        Assert.Equal(1, SceneManager.SceneCount);
        Assert.Equal("Second", SceneManager.GetSceneAt(0).Name);
        Assert.True(service.IsAlive);
        Assert.NotNull(SceneManager.FindObjectOfType<Probe>());
        Assert.Contains("local.OnDestroy", journal);
        Assert.DoesNotContain("service.OnDestroy", journal);
    }

    [Theory]
    [InlineData("Missing", "is not known")]
    [InlineData("Broken", "failed to load: bad content")]
    public void A_scene_that_cannot_load_is_reported_and_the_loaded_scene_stays(string name, string message)
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register("Good", s => AddProbe(s, "good", journal));
        host.World.Scenes.Register("Broken", s =>
        {
            // The object is made before the throw, so the journal also shows that a half-built
            // scene is dropped without its objects ever waking.
            AddProbe(s, "half", journal);
            throw new FormatException("bad content");
        });
        SceneManager.LoadScene("Good");
        host.Step();
        var op = SceneManager.LoadScene(name);
        host.Step();
        Assert.True(op.Failed);
        Assert.Contains(message, op.Error);
        Assert.Equal("Good", SceneManager.GetSceneAt(0).Name);
        Assert.DoesNotContain(journal, j => j.StartsWith("half."));
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Message.Contains(message));
    }

    [Fact]
    public void Operations_requested_inside_a_notification_wait_for_the_next_frame()
    {
        using var host = new HeadlessHost();
        host.World.Scenes.Register("Play", s => new SceneObject("play"));
        host.World.Scenes.Register("Stage", s => new SceneObject("stage"));
        SceneManager.LoadScene("Play");
        host.Step();
        SceneManager.LoadScene("Stage", LoadSceneMode.Additive);
        host.Step();
        var frames = new List<int>();
        SceneManager.SceneUnloaded += _ => SceneManager.LoadScene("Stage", LoadSceneMode.Additive);
        SceneManager.SceneLoaded += (_, _) => frames.Add(Time.FrameCount);
        // The unload runs in frame requested + 1 and its handler asks for a load, which has to
        // wait until requested + 2 instead of joining the work in progress.
        SceneManager.UnloadScene(SceneManager.GetSceneByName("Stage")!);
        int requested = Time.FrameCount;
        host.RunFrames(3);
        Assert.Equal(new[] { requested + 2 }, frames);
        Assert.Equal(2, SceneManager.SceneCount);
    }

    [Fact]
    public void A_completion_handler_that_throws_is_logged_and_the_frame_and_the_rest_of_the_batch_go_on()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        host.World.Scenes.Register("A", s => AddProbe(s, "a", journal));
        host.World.Scenes.Register("B", s => AddProbe(s, "b", journal));
        host.World.Scenes.Register("C", s => AddProbe(s, "c", journal));
        var completed = new List<string>();

        // Both loads are requested before a single step, so they finish in the same batch.
        var a = SceneManager.LoadScene("A", LoadSceneMode.Additive);
        // Handlers are called one by one with errors caught in between: this one throws, yet a2
        // and then b's handler still run, and the load itself does not count as failed.
        a.Completed += _ => { completed.Add("a1"); throw new InvalidOperationException("handler broke"); };
        a.Completed += _ => completed.Add("a2");
        var b = SceneManager.LoadScene("B", LoadSceneMode.Additive);
        b.Completed += _ => completed.Add("b");
        host.Step();

        Assert.True(a.IsDone && b.IsDone);
        Assert.False(a.Failed);
        Assert.Equal(new[] { "a1", "a2", "b" }, completed);
        Assert.Contains(host.Logs, l => l.IsDiagnostic && l.Level == LogLevel.Error
            && l.Message.Contains("completion handler of scene operation 'A'") && l.Message.Contains("handler broke"));
        // the rest of the frame ran: both scenes' behaviours started and stepped
        Assert.Contains("a.Update", journal);
        Assert.Contains("b.Update", journal);

        // a later load runs only itself: nothing of the earlier batch is loaded or finished again
        SceneManager.LoadScene("C", LoadSceneMode.Additive);
        host.Step();
        Assert.Equal(new[] { "A", "B", "C" }, Enumerable.Range(0, SceneManager.SceneCount).Select(i => SceneManager.GetSceneAt(i).Name));
        Assert.Equal(new[] { "a1", "a2", "b" }, completed);
        // A second "a.Awake" would mean that the throwing handler had left the earlier batch
        // queued to run again.
        Assert.Single(journal, j => j == "a.Awake");
    }
}
