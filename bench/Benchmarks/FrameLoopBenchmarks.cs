using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;
using LumoLib;

namespace Benchmarks;

/// <summary>One frame of the loop with 1,000 behaviours doing per-frame and after-update work,
/// with a few routines and deferred calls in flight. Divide the mean by 1,000 for the cost per behaviour.
/// Every measured frame does the same work: the routines run forever, and the deferred calls fall due far beyond any
/// run (a frame adds 1/60 s, so even 10^8 frames reach only a small part of the way); the cleanup checks that none
/// fired.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    /// <summary>When the deferred calls fall due, in seconds of game time.</summary>
    private const float NeverDue = 1e9f;

    private HeadlessHost _host = null!;
    private static int _deferredCallsRun;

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
        for (int i = 0; i < 20; i++) owner.CallAfter(NeverDue, static () => _deferredCallsRun++);
        _host.RunFrames(120);   // past start steps and first allocations
        if (_host.World.Routines.Count != 40)
            throw new InvalidOperationException($"expected 40 routines and deferred calls in flight, found {_host.World.Routines.Count}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The frames measured must all have had the 20 deferred calls waiting.
        double elapsed = _host.World.Time.ElapsedDouble;
        int routines = _host.World.Routines.Count;
        _host.Dispose();
        if (_deferredCallsRun > 0 || routines != 40 || elapsed >= NeverDue)
            throw new InvalidOperationException($"the work changed during the run: {_deferredCallsRun} deferred calls ran, {routines} routines left after {elapsed:0} s of game time");
    }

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
