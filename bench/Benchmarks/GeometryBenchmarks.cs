using System.Numerics;
using App.Core;
using BenchmarkDotNet.Attributes;
using Engine;
using ProceduralModeling;

namespace Benchmarks;

/// <summary>One rebuild of a rope at the defaults (20 tubular × 8 radial segments, 189 vertices) through five control
/// points: with the points still (the arc-length table cached) and with a point moved before each rebuild (the table
/// recomputed, as when physics carries the points). Allocated bytes should be the new mesh alone.</summary>
[MemoryDiagnoser]
public class RopeRebuildBenchmarks
{
    private HeadlessHost _host = null!;
    private KorrRopeRenderer _rope = null!;
    private Transform _moving = null!;
    private int _tick;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _rope = new SceneObject("rope").AddComponent<KorrRopeRenderer>();
        var points = new List<Transform>();
        for (int i = 0; i < 5; i++)
        {
            var t = new SceneObject("p" + i).Transform;
            t.Position = new Vector3(i, MathF.Sin(i), 0.3f * i);
            points.Add(t);
        }
        _rope.SetPointTrms(points);
        _moving = points[2];
        _host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void RebuildStill() => _rope.Rebuild();

    [Benchmark]
    public void RebuildMoving()
    {
        _moving.Position = new Vector3(2, 0.5f + 0.001f * (++_tick & 1023), 0.6f);
        _rope.Rebuild();
    }
}

/// <summary>TextureScale.Bilinear of a 700 × 700 texture to 150 × 150, the whole call (reading the source pixels, the
/// sliced scaling, waiting for the slices, writing the result back), split over one processor or over all of them.
/// The source texture is refilled before each call, outside the measurement.</summary>
public class TextureScaleBenchmarks
{
    private Texture2D _tex = null!;
    private Color[] _source = null!;

    [Params(1, 0)]   // 0: every processor of the machine
    public int Processors;

    [GlobalSetup]
    public void Setup()
    {
        int n = Processors;
        TextureScale.ProcessorCount = n > 0 ? () => n : () => Environment.ProcessorCount;
        _source = new Color[700 * 700];
        for (int i = 0; i < _source.Length; i++) _source[i] = new Color(i % 700 / 700f, i / 700 / 700f, 0.5f);
        _tex = new Texture2D(700, 700);
    }

    [IterationSetup]
    public void Refill()
    {
        _tex.Reinitialize(700, 700);
        _tex.SetPixels(_source);
    }

    [Benchmark]
    public void Bilinear700To150() => TextureScale.Bilinear(_tex, 150, 150);
}
