using App.Core;
using App.Rilo;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>
/// The frames of a microwave stage while its consequence plays — the heaviest stretch of the stages: the customer walks
/// out, three cars drive, the road block is set down and knocked away, the customer is thrown as a ragdoll of eleven
/// bodies and settles, with the particles and tweens around it. Each invocation opens the scene on its own (a release
/// world), presses the answer when the buttons are up (not measured), then measures <see cref="Frames"/> frames of
/// 1/60 s from the press: logic, physics, animation, particles, layout — everything but drawing. The result is per frame.
/// </summary>
[MemoryDiagnoser]
public class MicrowaveStageBenchmarks
{
    private const int Frames = 360;
    private HeadlessHost _host = null!;
    private string _data = "";

    /// <summary>Stage 4 "not warm" (three cars and a fall) and "warm" (three cars, the road block hit and knocked away).</summary>
    [Params(1, 0)]
    public int Answer;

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
        _host?.Dispose();
        _host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false, DataDirectory = _data }));
        ContentLibrary.Mount(_host.World, ContentPaths.Root);
        SceneManager.LoadScene("Stage_Microwave_4");
        _host.RunSeconds(1);
        var answers = _host.World.Components.Of<RiloAnswer>().Where(a => a.SceneObject.ActiveInHierarchy).ToArray();
        if (answers.Length != 2) throw new InvalidOperationException("Stage_Microwave_4: the answers are not up after 1 s");
        answers[Answer].GetComponent<Button>()!.Press();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    [InvocationCount(1)]
    public void ConsequenceFrame()
    {
        for (int i = 0; i < Frames; i++) _host.Step(1f / 60f);
    }
}
