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
/// sliced scaling, waiting for the slices, handing the result to the texture), split over 1, 2, 4 or 8 processors or over all
/// the processors this process may run on (<c>Environment.ProcessorCount</c> follows the affinity mask: 10 under
/// <c>taskset -c 0-9</c>). Each invocation first gives the texture its 700² source back — the texture takes the array
/// without copying and the scaler only reads it — so what is timed is the call itself, back to back as in a batch.</summary>
[MemoryDiagnoser, MinColumn, MedianColumn]
public class TextureScaleBenchmarks : TextureScaleSource
{
    [Params(1, 2, 4, 8, 0)]   // 0: every processor the process may run on
    public override int Processors { get; set; }

    [Benchmark]
    public void Bilinear700To150()
    {
        Texture.AdoptPixels(700, 700, Source);
        TextureScale.Bilinear(Texture, 150, 150);
    }
}

/// <summary>The same whole call after a 10 ms pause, long enough for the scaler's workers to have gone to sleep, as
/// when the thumbnail tool scales one picture a second: the call pays for waking them. One call per iteration, so
/// more iterations than the short job's three.</summary>
[IterationCount(40), MinColumn, MedianColumn]
public class TextureScaleRestedBenchmarks : TextureScaleSource
{
    [Params(1, 0)]   // 0: every processor the process may run on
    public override int Processors { get; set; }

    [IterationSetup]
    public void Rest()
    {
        Texture.AdoptPixels(700, 700, Source);
        Thread.Sleep(10);
    }

    [Benchmark]
    public void Bilinear700To150AfterPause() => TextureScale.Bilinear(Texture, 150, 150);
}

/// <summary>A 700 × 700 source texture, and the split the scaler assumes.</summary>
public abstract class TextureScaleSource
{
    protected Texture2D Texture = null!;
    protected Color[] Source = null!;

    /// <summary>The processors the split assumes; 0: every processor the process may run on.</summary>
    public abstract int Processors { get; set; }

    [GlobalSetup]
    public void Setup() => (Texture, Source) = TextureScaleFixture.Make(Processors);
}

internal static class TextureScaleFixture
{
    public static (Texture2D, Color[]) Make(int processors)
    {
        // the game runs with its own collector settings (rilo.runtimeconfig.json); the command sets the same ones: say which
        var gc = GC.GetConfigurationVariables();
        Console.WriteLine($"// collector: large-object threshold {gc.GetValueOrDefault("LOHThreshold")} B, concurrent {gc.GetValueOrDefault("ConcurrentGC")}");
        TextureScale.ProcessorCount = processors > 0 ? () => processors : () => Environment.ProcessorCount;
        var source = new Color[700 * 700];
        for (int i = 0; i < source.Length; i++) source[i] = new Color(i % 700 / 700f, i / 700 / 700f, 0.5f);
        var tex = new Texture2D(700, 700);
        tex.AdoptPixels(700, 700, source);
        TextureScale.Bilinear(tex, 150, 150);   // starts the workers
        return (tex, source);
    }
}
