using Engine;

namespace App.Core;

/// <summary>
/// Resizes a texture in place by point or bilinear sampling, split by destination rows over as many threads as the
/// machine has processors (never more than rows): worker threads take the first slices, the calling thread the last
/// one with any remainder rows, then waits for the others. A production tool, called on the main thread; one job at a
/// time (a second caller waits for the first).
/// </summary>
public static class TextureScale
{
    /// <summary>The rows [start, end) of the destination one worker fills.</summary>
    public class ThreadData
    {
        public int start;
        public int end;

        /// <summary>The managed thread that scaled the rows.</summary>
        internal int ranOn;

        public ThreadData(int s, int e)
        {
            start = s;
            end = e;
        }
    }

    private static Color[]? texColors;
    private static Color[]? newColors;
    private static int w;
    private static float ratioX;
    private static float ratioY;
    private static int w2;
    private static int finishCount;
    private static Lock? mutex;

    // the source height, so that the bilinear worker's lower neighbour row stays inside a picture one pixel high
    private static int h;
    private static Exception? failure;
    private static readonly object JobGate = new();

    /// <summary>How many processors the split assumes: the machine's by default (tests and benchmarks set it).</summary>
    public static Func<int> ProcessorCount = () => Environment.ProcessorCount;

    /// <summary>The slices of the last job: destination rows, and whether the calling thread was the one that scaled them.</summary>
    internal static IReadOnlyList<(int Start, int End, bool OnCaller)> LastSlices { get; private set; } = Array.Empty<(int, int, bool)>();

    public static void Point(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, false);

    public static void Bilinear(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, true);

    /// <summary>Resizes <paramref name="tex"/> to <paramref name="newWidth"/> × <paramref name="newHeight"/> and uploads it.
    /// A worker's failure comes back to the caller once every slice has ended.</summary>
    public static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear)
    {
        ArgumentNullException.ThrowIfNull(tex);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(newHeight);
        lock (JobGate)
        {
            texColors = tex.GetPixels();
            newColors = new Color[newWidth * newHeight];
            if (useBilinear)
            {
                ratioX = 1f / ((float)newWidth / (tex.Width - 1));
                ratioY = 1f / ((float)newHeight / (tex.Height - 1));
            }
            else
            {
                ratioX = (float)tex.Width / newWidth;
                ratioY = (float)tex.Height / newHeight;
            }
            w = tex.Width;
            h = tex.Height;
            w2 = newWidth;
            failure = null;

            int cores = Math.Min(ProcessorCount(), newHeight);
            int slice = newHeight / Math.Max(1, cores);
            finishCount = 0;
            mutex ??= new Lock();

            var slices = new List<ThreadData>();
            ParameterizedThreadStart worker = useBilinear ? BilinearScale : PointScale;
            if (cores <= 1)
            {
                slices.Add(new ThreadData(0, newHeight));
                worker(slices[0]);
            }
            else
            {
                for (int i = 0; i < cores - 1; i++)
                {
                    var data = new ThreadData(slice * i, slice * (i + 1));
                    slices.Add(data);
                    var thread = new Thread(worker) { IsBackground = true, Name = "TextureScale" };
                    thread.Start(data);
                }
                var own = new ThreadData(slice * (cores - 1), newHeight);
                slices.Add(own);
                worker(own);
                while (true)
                {
                    lock (mutex) { if (finishCount >= cores) break; }
                    Thread.Sleep(1);
                }
            }
            int caller = Environment.CurrentManagedThreadId;
            LastSlices = slices.Select(d => (d.start, d.end, d.ranOn == caller)).ToArray();

            var result = newColors;
            var error = failure;
            texColors = null;
            newColors = null;
            failure = null;
            if (error is not null) throw new InvalidOperationException($"Scaling the texture failed: {error.Message}", error);

            tex.Resize(newWidth, newHeight);
            tex.SetPixels(result);
            tex.Apply();
        }
    }

    /// <summary>Bilinear worker: each destination pixel blends the four source pixels around its sample point.</summary>
    public static void BilinearScale(object? obj)
    {
        var data = (ThreadData)obj!;
        data.ranOn = Environment.CurrentManagedThreadId;
        try
        {
            var src = texColors!;
            var dst = newColors!;
            for (int y = data.start; y < data.end; y++)
            {
                int yFloor = (int)MathF.Floor(y * ratioY);
                int y1 = yFloor * w;
                int y2 = Math.Min(yFloor + 1, h - 1) * w;
                int yw = y * w2;
                float ty = y * ratioY - yFloor;
                for (int x = 0; x < w2; x++)
                {
                    int xFloor = (int)MathF.Floor(x * ratioX);
                    int xNext = Math.Min(xFloor + 1, w - 1);
                    float tx = x * ratioX - xFloor;
                    var top = ColorLerpUnclamped(src[y1 + xFloor], src[y1 + xNext], tx);
                    var bottom = ColorLerpUnclamped(src[y2 + xFloor], src[y2 + xNext], tx);
                    dst[yw + x] = ColorLerpUnclamped(top, bottom, ty);
                }
            }
        }
        catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
        finally { Finished(); }
    }

    /// <summary>Point worker: each destination pixel copies the source pixel its sample point falls in.</summary>
    public static void PointScale(object? obj)
    {
        var data = (ThreadData)obj!;
        data.ranOn = Environment.CurrentManagedThreadId;
        try
        {
            var src = texColors!;
            var dst = newColors!;
            for (int y = data.start; y < data.end; y++)
            {
                int thisY = (int)(ratioY * y) * w;
                int yw = y * w2;
                for (int x = 0; x < w2; x++) dst[yw + x] = src[(int)(thisY + ratioX * x)];
            }
        }
        catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
        finally { Finished(); }
    }

    private static void Finished()
    {
        lock (mutex!) finishCount++;
    }

    /// <summary>Per channel c1 + (c2 − c1) × value, alpha included, with no clamping of <paramref name="value"/>.</summary>
    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) => new(
        c1.r + (c2.r - c1.r) * value,
        c1.g + (c2.g - c1.g) * value,
        c1.b + (c2.b - c1.b) * value,
        c1.a + (c2.a - c1.a) * value);
}
