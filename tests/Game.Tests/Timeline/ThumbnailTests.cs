/*
 * Checks the texture scaler by shrinking and enlarging small generated textures and comparing the
 * result with source pixels or with a separately written bilinear formula. A scaling test first
 * replaces the static ProcessorCount delegate, then scales a texture in place, then reads the
 * pixels or LastSlices, which describes the most recent job. Because both members are static, the
 * tests run in a collection with parallel running switched off, and Dispose puts the delegate
 * back. Slices are tuples of first row, end row (exclusive) and whether the calling thread did the
 * work.
 */
using App.Core;
using Engine;

namespace Game.Tests.Timeline;

/// <summary>The scaler keeps its job in static state, so every test that scales runs in this one collection.</summary>
[CollectionDefinition(nameof(TextureScaleCollection), DisableParallelization = true)]
public sealed class TextureScaleCollection;

[Collection(nameof(TextureScaleCollection))]
public class TextureScaleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this initialiser runs before the test
    /// body swaps the delegate, and Dispose can restore what was there.
    /// </summary>
    private readonly Func<int> _savedProcessors = TextureScale.ProcessorCount;

    public void Dispose() => TextureScale.ProcessorCount = _savedProcessors;

    /// <summary>
    /// Red rises with x and green with y, so a pixel taken from the wrong place shows up as a
    /// different colour. Blue wraps modulo 17: at (3, 2) it is (21 + 26) % 17 / 16 = 13 / 16.
    /// </summary>
    private static Texture2D Numbered(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color(x / 1000f, y / 1000f, (x * 7 + y * 13) % 17 / 16f, 1f - x / 2000f));
        return t;
    }

    /// <summary>
    /// The bounds are flattened start and end pairs. With 150 rows on 4 processors a slice has 150
    /// / 4 = 37 rows, and the last runs from 111 to 150, so it has 39.
    /// </summary>
    [Theory]
    [InlineData(4, 700, 150, new[] { 0, 37, 37, 74, 74, 111, 111, 150 })]
    [InlineData(1, 700, 150, new[] { 0, 150 })]
    [InlineData(15, 100, 3, new[] { 0, 1, 1, 2, 2, 3 })]   // never more threads than rows
    [InlineData(3, 64, 10, new[] { 0, 3, 3, 6, 6, 10 })]   // the caller takes the remainder rows
    public void Rows_are_split_over_the_processors_with_the_last_slice_on_the_caller(int processors, int size, int newSize, int[] bounds)
    {
        TextureScale.ProcessorCount = () => processors;
        var tex = Numbered(size, size);
        TextureScale.Bilinear(tex, newSize, newSize);
        Assert.Equal((newSize, newSize), (tex.Width, tex.Height));
        var slices = TextureScale.LastSlices;
        var expected = Enumerable.Range(0, bounds.Length / 2).Select(i => (bounds[2 * i], bounds[2 * i + 1], i == bounds.Length / 2 - 1)).ToArray();
        Assert.Equal(expected, slices);
    }

    [Fact]
    public void Point_scaling_by_two_keeps_every_other_pixel_of_every_other_row()
    {
        TextureScale.ProcessorCount = () => 4;
        // Scaling overwrites the texture it is given, so an identical untouched copy is needed to
        // compare with.
        var source = Numbered(40, 24);
        var tex = Numbered(40, 24);
        int version = tex.Version;
        TextureScale.Point(tex, 20, 12);
        Assert.Equal((20, 12), (tex.Width, tex.Height));
        Assert.True(tex.Version > version);   // uploaded
        for (int y = 0; y < 12; y++)
            for (int x = 0; x < 20; x++)
                Assert.Equal(source.GetPixel(2 * x, 2 * y), tex.GetPixel(x, y));
    }

    [Fact]
    public void Jobs_complete_whether_the_workers_are_still_awake_or_have_gone_to_sleep()
    {
        TextureScale.ProcessorCount = () => 4;
        var source = Numbered(40, 24);
        for (int i = 0; i < 6; i++)
        {
            // Odd rounds wait three times the stay-awake period so the workers have gone idle;
            // even rounds start at once.
            if (i % 2 == 1) Thread.Sleep(TextureScale.WorkerStayAwake * 3);
            var tex = Numbered(40, 24);
            TextureScale.Point(tex, 20, 12);
            for (int y = 0; y < 12; y++)
                for (int x = 0; x < 20; x++)
                    Assert.Equal(source.GetPixel(2 * x, 2 * y), tex.GetPixel(x, y));
            // The last slice belongs to the caller by design, so it is left out. An earlier slice
            // marked OnCaller would mean that a worker had not taken its share.
            Assert.DoesNotContain(TextureScale.LastSlices.SkipLast(1), s => s.OnCaller);
        }
    }

    /// <summary>Bilinear sampling written out from its definition: destination pixel (x, y) samples the source at
    /// (x · (w − 1) / w2, y · (h − 1) / h2), so both end pixels sample just inside the last source column and row.</summary>
    private static Color Reference(Texture2D src, int w2, int h2, int x, int y)
    {
        // From width 97 to 30, x = 29 gives 29 · 96 / 30 = 92.8, which blends columns 92 and 93
        // with fx = 0.8.
        double sx = x * (src.Width - 1.0) / w2, sy = y * (src.Height - 1.0) / h2;
        int x0 = (int)Math.Floor(sx), y0 = (int)Math.Floor(sy);
        double fx = sx - x0, fy = sy - y0;
        int x1 = Math.Min(x0 + 1, src.Width - 1), y1 = Math.Min(y0 + 1, src.Height - 1);
        double Channel(Func<Color, float> c) =>
            (1 - fy) * ((1 - fx) * c(src.GetPixel(x0, y0)) + fx * c(src.GetPixel(x1, y0))) +
            fy * ((1 - fx) * c(src.GetPixel(x0, y1)) + fx * c(src.GetPixel(x1, y1)));
        return new Color((float)Channel(c => c.r), (float)Channel(c => c.g), (float)Channel(c => c.b), (float)Channel(c => c.a));
    }

    [Theory]
    [InlineData(4, 97, 61, 30, 20)]
    [InlineData(1, 50, 50, 150, 120)]   // enlarging on the caller alone
    [InlineData(6, 1, 9, 4, 4)]         // one column: the right neighbour stays inside the picture
    public void Bilinear_scaling_matches_an_independent_reference(int processors, int w, int h, int w2, int h2)
    {
        TextureScale.ProcessorCount = () => processors;
        var source = Numbered(w, h);
        var tex = Numbered(w, h);
        TextureScale.Bilinear(tex, w2, h2);
        for (int y = 0; y < h2; y++)
            for (int x = 0; x < w2; x++)
            {
                var expected = Reference(source, w2, h2, x, y);
                var got = tex.GetPixel(x, y);
                Assert.True(Math.Abs(expected.r - got.r) < 1e-4 && Math.Abs(expected.g - got.g) < 1e-4
                    && Math.Abs(expected.b - got.b) < 1e-4 && Math.Abs(expected.a - got.a) < 1e-4, $"({x}, {y}): {got} instead of {expected}");
            }
    }

    [Fact]
    public void Colour_lerp_is_unclamped_on_every_channel()
    {
        // With t = 1.5, red is 0 + 1 · 1.5 = 1.5 and blue is 1 − 1 · 1.5 = −0.5; clamping t would
        // give 1 and 0.
        var c = TextureScale.ColorLerpUnclamped(new Color(0, 0.5f, 1, 0), new Color(1, 0.5f, 0, 1), 1.5f);
        Assert.Equal(new Color(1.5f, 0.5f, -0.5f, 1.5f), c);
    }

    [Fact]
    public void A_nonsense_size_is_refused_and_no_processor_count_scales_on_the_caller()
    {
        TextureScale.ProcessorCount = () => 4;
        Assert.Throws<ArgumentOutOfRangeException>(() => TextureScale.Point(Numbered(4, 4), 0, 2));
        TextureScale.ProcessorCount = () => 0;
        var tex = Numbered(8, 8);
        TextureScale.Point(tex, 4, 4);
        Assert.Equal(4, tex.Width);
        Assert.Equal(new[] { (0, 4, true) }, TextureScale.LastSlices);
    }
}
