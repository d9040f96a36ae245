using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using LumoLib;

namespace Benchmarks;

/// <summary>One frame of the loop with 1,000 behaviours doing per-frame and after-update work,
/// with a few routines and deferred calls in flight. Divide the mean by 1,000 for the cost per behaviour.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private HeadlessHost _host = null!;

    [Params(1000)]
    public int Behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        for (int i = 0; i < Behaviours; i++)
        {
            var o = new SceneObject("b" + i);
            o.AddComponent<Worker>();
        }
        var owner = new SceneObject("routines").AddComponent<RoutineOwner>();
        for (int i = 0; i < 10; i++) owner.StartRoutine(RoutineOwner.EveryFrame());
        for (int i = 0; i < 10; i++) owner.StartRoutine(RoutineOwner.EveryTenthOfASecond());
        for (int i = 0; i < 20; i++) owner.CallAfter(10_000f + i, () => { });
        _host.RunFrames(120);   // past start steps and first allocations
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step(1f / 60f);

    public sealed class Worker : Behaviour
    {
        private float _acc;
        protected override void Update() => _acc += Time.DeltaTime;
        protected override void LateUpdate() => _acc *= 0.999f;
    }

    public sealed class RoutineOwner : Behaviour
    {
        private static readonly WaitForSeconds Tenth = new(0.1f);

        public static IEnumerator EveryFrame()
        {
            while (true) yield return null;
        }

        public static IEnumerator EveryTenthOfASecond()
        {
            while (true) yield return Tenth;
        }
    }
}
