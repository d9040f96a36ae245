/*
 * Pins the order of steps within a frame and the number of physics steps a frame runs. The journal
 * test gives world systems and behaviours one shared list, steps two frames of exactly one physics
 * step each, and compares the whole list, so any step that moves, repeats or vanishes fails it.
 * The remaining tests record the delta time seen in each fixed update: the count of entries gives
 * the steps run, the values their length. A change to the loop's order has to be matched in the
 * expected arrays here.
 */
using System.Collections;
using Engine;

namespace Engine.Tests;

/// <summary>The order of everything a frame runs, pinned as one journal.</summary>
public class FrameOrderTests
{
    private sealed class RecordingSystem(string id, int order, List<string> journal) : IWorldSystem
    {
        /// <summary>
        /// Runs after this system's own entry is written, so whatever it creates is journalled
        /// between this system and the next.
        /// </summary>
        public Action? OnEarly;
        public int Order => order;
        public void EarlyUpdate() { journal.Add($"{id}.EarlyUpdate"); OnEarly?.Invoke(); }
        public void FixedStep() => journal.Add($"{id}.FixedStep");
        public void AfterUpdate() => journal.Add($"{id}.AfterUpdate");
        public void LateStep() => journal.Add($"{id}.LateStep");
        public void Render() => journal.Add($"{id}.Render");
    }

    /// <summary>
    /// Id and Journal are assigned after the component is added, so Awake must be held back until
    /// then; otherwise its entry would go to the private list under the name "r".
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        public List<string> Journal = new();
        public string Id = "r";
        public Action? OnUpdate;
        protected override void Awake() => Journal.Add($"{Id}.Awake");
        protected override void OnEnable() => Journal.Add($"{Id}.OnEnable");
        protected override void Start()
        {
            Journal.Add($"{Id}.Start");
            // The body runs up to its first yield inside this call, which is why "routine begins"
            // directly follows "Start" in the journal.
            StartRoutine(Body());
        }
        protected override void FixedUpdate() => Journal.Add($"{Id}.FixedUpdate");
        protected override void Update() { Journal.Add($"{Id}.Update"); OnUpdate?.Invoke(); }
        protected override void LateUpdate() => Journal.Add($"{Id}.LateUpdate");
        protected override void OnDisable() => Journal.Add($"{Id}.OnDisable");
        protected override void OnDestroy() => Journal.Add($"{Id}.OnDestroy");

        private IEnumerator Body()
        {
            Journal.Add($"{Id}.routine begins");
            yield return null;
            Journal.Add($"{Id}.routine resumes");
        }
    }

    [Fact]
    public void Journal_of_two_frames_shows_every_step_in_its_place()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var world = host.World;
        // added before the input-place system: the named place decides, not the order of adding
        var a = world.AddSystem(new RecordingSystem("sysA", SystemOrder.Default, journal));
        world.AddSystem(new RecordingSystem("sysB", SystemOrder.Default, journal));
        world.AddSystem(new RecordingSystem("input", SystemOrder.Input, journal));
        world.Scenes.Register("S", _ =>
        {
            // The expected journal holds "stage.Awake" under its final name, so creation steps
            // have to wait until this scene builder has returned.
            var r = new SceneObject("stage").AddComponent<Recorder>();
            r.Id = "stage";
            r.Journal = journal;
        });
        SceneManager.SceneLoaded += (s, _) => journal.Add($"loaded {s.Name}");
        SceneManager.LoadScene("S");
        // Posted work runs after the input-place system and before the default-place ones.
        world.Post(() => journal.Add("posted"));
        Recorder? spawned = null;
        a.OnEarly = () =>
        {
            // The hook fires on both frames, but only the first may spawn.
            if (spawned is not null) return;
            var obj = new SceneObject("spawned");
            // Deactivating first postpones Awake and OnEnable to SetActive(true), when the name
            // and the shared journal are already in place.
            obj.SetActive(false);
            spawned = obj.AddComponent<Recorder>();
            spawned.Id = "spawned";
            spawned.Journal = journal;
            obj.SetActive(true);
        };

        host.Step(0.02f);   // exactly one physics step
        Assert.Equal(new[]
        {
            "stage.Awake", "stage.OnEnable", "loaded S",
            "stage.Start", "stage.routine begins",
            "input.EarlyUpdate", "posted", "sysA.EarlyUpdate", "spawned.Awake", "spawned.OnEnable", "sysB.EarlyUpdate",
            "stage.FixedUpdate", "input.FixedStep", "sysA.FixedStep", "sysB.FixedStep",
            // made during the early update: started in the same frame, before the per-frame steps
            "spawned.Start", "spawned.routine begins",
            "stage.Update", "spawned.Update",
            "input.AfterUpdate", "sysA.AfterUpdate", "sysB.AfterUpdate",
            "stage.LateUpdate", "spawned.LateUpdate",
            "input.LateStep", "sysA.LateStep", "sysB.LateStep",
            "input.Render", "sysA.Render", "sysB.Render",
        }, journal);

        journal.Clear();
        var stage = SceneManager.FindObjectOfType<Recorder>()!;
        var doomed = spawned!;
        // The stage updates before the spawned object, so the request arrives mid-frame: the
        // doomed object still gets Update and LateUpdate, while its waiting routine does not
        // resume.
        stage.OnUpdate = () => { if (doomed.IsAlive()) EngineObject.Destroy(doomed.SceneObject); };
        host.Step(0.02f);
        Assert.Equal(new[]
        {
            "input.EarlyUpdate", "sysA.EarlyUpdate", "sysB.EarlyUpdate",
            "stage.FixedUpdate", "spawned.FixedUpdate", "input.FixedStep", "sysA.FixedStep", "sysB.FixedStep",
            "stage.Update", "spawned.Update",
            // the routines of an object whose destruction was requested resume no more; its steps run to the frame's end
            "stage.routine resumes",
            "input.AfterUpdate", "sysA.AfterUpdate", "sysB.AfterUpdate",
            "stage.LateUpdate", "spawned.LateUpdate",
            "input.LateStep", "sysA.LateStep", "sysB.LateStep",
            "input.Render", "sysA.Render", "sysB.Render",
            // destruction requested in a per-frame step happens at the end of the frame
            "spawned.OnDisable", "spawned.OnDestroy",
        }, journal);
    }

    /// <summary>
    /// Steps are scaled frame time over 0.02: 1 × 0.1 gives 5, 2 × 0.05 gives 5, 0.5 × 0.08 gives
    /// 2, and scale 0 gives none.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 5)]
    [InlineData(2f, 0.1f, 8)]    // 10 steps' worth, capped at 8 a frame; the rest is dropped
    [InlineData(2f, 0.05f, 5)]
    [InlineData(0.5f, 0.08f, 2)]
    [InlineData(0f, 0.1f, 0)]
    public void Time_scale_changes_how_many_physics_steps_run_never_their_length(float scale, float frame, int steps)
    {
        using var host = new HeadlessHost();
        var lengths = new List<float>();
        var p = new SceneObject("body").AddComponent<FixedProbe>();
        p.Seen = lengths;
        // Gets start-up out of the way at normal scale; its recorded steps are cleared so that
        // only the scaled frame is counted.
        host.Step();
        lengths.Clear();
        host.World.Time.TimeScale = scale;
        host.Step(frame);
        Assert.Equal(steps, lengths.Count);
        Assert.All(lengths, l => Assert.Equal(0.02f, l));
        Assert.InRange(host.World.Time.FixedInterpolation, 0f, 1f);
    }

    [Fact]
    public void Time_scale_two_runs_twice_the_physics_steps_over_a_second()
    {
        using var host = new HeadlessHost();
        var lengths = new List<float>();
        new SceneObject("body").AddComponent<FixedProbe>().Seen = lengths;
        host.RunSeconds(1);
        int normal = lengths.Count;
        lengths.Clear();
        host.World.Time.TimeScale = 2;
        host.RunSeconds(1);
        // Either run may begin and end partway through a step, hence the margin of two.
        Assert.InRange(lengths.Count, 2 * normal - 2, 2 * normal + 2);
        Assert.All(lengths, l => Assert.Equal(0.02f, l));
    }

    [Fact]
    public void Interpolation_fraction_is_the_time_past_the_last_step()
    {
        using var host = new HeadlessHost();
        host.Step(0.03f);   // one step, 0.01 left over
        // 0.01 left over out of a 0.02 step is 0.5.
        Assert.Equal(0.5f, host.World.Time.FixedInterpolation, 3);
    }

    private sealed class FixedProbe : Behaviour
    {
        /// <summary>
        /// Time.DeltaTime read inside FixedUpdate is the length of the physics step, not of the
        /// frame.
        /// </summary>
        public List<float> Seen = new();
        protected override void FixedUpdate() => Seen.Add(Time.DeltaTime);
    }
}
