using App.Core;
using App.Rilo;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>
/// The frames of a microwave stage's consequence, from the press of an answer to the stage's result and beyond: the
/// customer walks out, the cars drive, a road block, a banana or the oven does its part, the customer reaches the goal
/// or is thrown as a ragdoll of eleven bodies and settles, the clear or game-over sequence runs — logic, physics,
/// animation, particles, tweens, layout: everything a frame does but drawing. Each invocation opens the stage scene
/// (not measured), presses the answer once the buttons are up, then measures <see cref="Frames"/> frames of 1/60 s
/// (10 s). The results are per frame. <see cref="Fresh"/>: a new world for every play (its pools and lists are empty
/// at the press); otherwise one world plays the stage again and again, as the game's world does between stages.
/// </summary>
[MemoryDiagnoser]
public class MicrowaveStageBenchmarks
{
    private const int Frames = 600;
    private HeadlessHost? _host;
    private string _data = "";

    [Params(1, 2, 3, 4, 5)]
    public int Stage;

    /// <summary>0: "warm", 1: "not warm".</summary>
    [Params(0, 1)]
    public int Answer;

    [Params(false, true)]
    public bool Fresh;

    [GlobalSetup]
    public void GlobalSetup()
    {
        _data = Path.Combine(Path.GetTempPath(), "rilo-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_data);
        ContentTypes.AddAssembly(typeof(RiloGameController).Assembly);
    }

    [IterationSetup]
    public void Open()
    {
        if (Fresh || _host is null)
        {
            _host?.Dispose();
            _host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false, DataDirectory = _data }));
            ContentLibrary.Mount(_host.World, ContentPaths.Root);
        }
        string scene = $"Stage_Microwave_{Stage}";
        SceneManager.LoadScene(scene);
        _host.RunSeconds(1);
        var answers = _host.World.Components.Of<RiloAnswer>().Where(a => a.SceneObject.ActiveInHierarchy).ToArray();
        if (answers.Length != 2) throw new InvalidOperationException($"{scene}: the answers are not up after 1 s");
        answers[Answer].GetComponent<Button>()!.Press();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host?.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [InvocationCount(1)]
    public void ConsequenceFrame()
    {
        for (int i = 0; i < Frames; i++) _host!.Step(1f / 60f);
    }
}
