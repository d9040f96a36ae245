using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Tweening;

namespace Benchmarks;

/// <summary>One frame of a world with 1,000 tweens running at once, on 1,000 objects: local moves, scales, rotations,
/// float tweens with an update callback and two-step sequences. <c>Running</c>: they all last the whole run.
/// <c>Churn</c>: each lasts a sixth of a second and is replaced by a new one when it ends, so about 100 end and 100
/// are made from the pool every frame. Divide the mean by 1,000 for the cost per tween.</summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private HeadlessHost _host = null!;
    private Transform[] _objects = null!;
    private Tween[] _tweens = null!;
    private float _sink;

    [Params(1000)]
    public int Tweens;

    [GlobalSetup(Target = nameof(Running))]
    public void SetupRunning() => Setup(1_000_000f);

    [GlobalSetup(Target = nameof(Churn))]
    public void SetupChurn() => Setup(1f / 6f);

    private void Setup(float duration)
    {
        _host = new HeadlessHost();
        _objects = new Transform[Tweens];
        _tweens = new Tween[Tweens];
        for (int i = 0; i < Tweens; i++) _objects[i] = new SceneObject("t" + i).Transform;
        _duration = duration;
        for (int i = 0; i < Tweens; i++) _tweens[i] = Make(i);
        _host.RunFrames(120);   // past first allocations; the pool is warm
        Refill();
    }

    private float _duration;

    private Tween Make(int i)
    {
        var t = _objects[i];
        float d = _duration * (0.75f + 0.5f * ((i * 37) % 100) / 100f);   // spread the ends over frames
        return (i % 10) switch
        {
            0 or 1 or 2 or 3 => t.TweenLocalPosition(new Vector3(i, 1, 2), d),
            4 or 5 => t.TweenScale(2f, d).SetEase(Ease.OutBack),
            6 or 7 => t.TweenLocalRotation(new Vector3(0, 270, 0), d, RotateMode.Beyond360).SetEase(Ease.InOutSine),
            8 => Engine.Tweening.Tweens.Float(0, 1, d, _update),
            _ => Engine.Tweening.Tweens.Sequence().Append(t.TweenScale(1.2f, d * 0.8f)).Append(t.TweenScale(1f, d * 0.2f)),
        };
    }

    private Action<float> _update => _updateCached ??= v => _sink += v;
    private Action<float>? _updateCached;

    private void Refill()
    {
        for (int i = 0; i < _tweens.Length; i++)
            if (!_tweens[i].IsActive) _tweens[i] = Make(i);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Running() => _host.Step(1f / 60f);

    [Benchmark]
    public void Churn()
    {
        _host.Step(1f / 60f);
        Refill();
    }
}
