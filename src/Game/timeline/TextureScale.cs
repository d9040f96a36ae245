using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine;

namespace App.Core;

/// <summary>
/// Resizes a texture in place by point or bilinear sampling, split by destination rows over as many threads as the
/// machine has processors (never more than rows): worker threads take the first slices, the calling thread the last
/// one with any remainder rows, then waits for the others. A production tool, called on the main thread; one job at a
/// time (a second caller waits for the first).
/// </summary>
/// <remarks>
/// The source is read straight from the texture's storage and the new pixels are handed to it, so a call copies no
/// picture. The workers are background threads started on first need and kept for the life of the process. After a
/// job a worker keeps watching the job number for <see cref="WorkerStayAwake"/> (spinning, yielding its core to
/// anything else that wants it), so back-to-back calls reach it with one shared write and no system call; after
/// that it sleeps on a semaphore of its own, which the next job releases. A worker claims worker slices in order
/// until none is left, so one that is slow to wake (its core busy with something else) does not hold the job up.
/// The slices count themselves done with one atomic increment each; the caller watches the count briefly, then
/// sleeps on an event the last finisher sets.
/// </remarks>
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

    // the source height, so that the bilinear worker's lower neighbour row stays inside a picture one pixel high
    private static int h;
    // how many slices the running job has: finishCount reaching it ends the job
    private static int cores;
    private static Exception? failure;
    private static readonly object JobGate = new();
    private static readonly ManualResetEventSlim AllDone = new(false, 0);

    // kept between jobs so that a call allocates nothing but the new pixels
    private static ThreadData[] slices = [];
    private static int sliceCount;
    private static int callerThread;
    private static Worker[] workers = [];
    // the worker slices of the running job are claimed in order, each by whichever worker asks first, so a worker that
    // wakes late finds its slice already taken instead of holding the job up; between jobs the counter stays far
    // past any slice
    private const int ClaimsClosed = int.MaxValue / 2;
    private static int nextSlice = ClaimsClosed;
    // bumped once per job with workers: a worker still watching sees the change at once, a sleeping one is woken
    private static int jobNumber;
    private static int workerSlices;
    private static bool jobIsBilinear;
    // per destination column of a bilinear job: its two source columns, and the weight of the second
    private static int[] columnPixels = [];
    private static float[] columnWeights = [];

    /// <summary>How many processors the split assumes: the machine's by default — those this process may run on
    /// (tests and benchmarks set it).</summary>
    public static Func<int> ProcessorCount = () => Environment.ProcessorCount;

    /// <summary>How long a worker keeps watching for its next slice after finishing one before it goes to sleep.</summary>
    public static readonly TimeSpan WorkerStayAwake = TimeSpan.FromMilliseconds(2);

    // how long the caller spins for the other slices before blocking on the event
    private static readonly long CallerSpinTicks = Stopwatch.Frequency / 1000;

    /// <summary>The slices of the last job: destination rows, and whether the calling thread was the one that scaled them.</summary>
    internal static IReadOnlyList<(int Start, int End, bool OnCaller)> LastSlices
    {
        get
        {
            lock (JobGate)
            {
                var result = new (int, int, bool)[sliceCount];
                for (int i = 0; i < sliceCount; i++) result[i] = (slices[i].start, slices[i].end, slices[i].ranOn == callerThread);
                return result;
            }
        }
    }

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
            texColors = tex.GetPixelData();
            // every element is written by exactly one slice, so the array need not be cleared first
            newColors = GC.AllocateUninitializedArray<Color>(checked(newWidth * newHeight));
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
            if (useBilinear) PrepareColumns();

            cores = Math.Max(1, Math.Min(ProcessorCount(), newHeight));
            int slice = newHeight / cores;
            finishCount = 0;
            callerThread = Environment.CurrentManagedThreadId;
            PrepareSlices(cores);

            if (cores <= 1)
            {
                SetSlice(0, 0, newHeight);
                Scale(slices[0], useBilinear);
            }
            else
            {
                AllDone.Reset();
                for (int i = 0; i < cores - 1; i++) SetSlice(i, slice * i, slice * (i + 1));
                var own = SetSlice(cores - 1, slice * (cores - 1), newHeight);
                workerSlices = cores - 1;
                jobIsBilinear = useBilinear;
                EnsureWorkers(cores - 1);
                // opening the claims publishes everything above to the workers that take them
                Volatile.Write(ref nextSlice, 0);
                Interlocked.Increment(ref jobNumber);
                for (int i = 0; i < cores - 1; i++) workers[i].WakeIfAsleep();
                Scale(own, useBilinear);
                WaitForAllSlices();
                Volatile.Write(ref nextSlice, ClaimsClosed);
            }

            var result = newColors;
            var error = failure;
            texColors = null;
            newColors = null;
            failure = null;
            if (error is not null) throw new InvalidOperationException($"Scaling the texture failed: {error.Message}", error);

            tex.AdoptPixels(newWidth, newHeight, result);
            tex.Apply();
        }
    }

    private static void PrepareSlices(int count)
    {
        if (slices.Length < count)
        {
            int old = slices.Length;
            Array.Resize(ref slices, count);
            for (int i = old; i < count; i++) slices[i] = new ThreadData(0, 0);
        }
        sliceCount = count;
    }

    private static ThreadData SetSlice(int index, int start, int end)
    {
        var data = slices[index];
        data.start = start;
        data.end = end;
        data.ranOn = 0;
        return data;
    }

    private static void EnsureWorkers(int count)
    {
        if (workers.Length >= count) return;
        int old = workers.Length;
        Array.Resize(ref workers, count);
        for (int i = old; i < count; i++) workers[i] = new Worker(i);
    }

    private static void WaitForAllSlices()
    {
        // the caller's slice is as long as the others, so the rest are usually a moment from done: watch briefly,
        // then sleep until the last finisher wakes us
        long until = Stopwatch.GetTimestamp() + CallerSpinTicks;
        while (Volatile.Read(ref finishCount) < cores && Stopwatch.GetTimestamp() < until) Pause();
        if (Volatile.Read(ref finishCount) < cores) AllDone.Wait();
    }

    // one step of a busy wait that hands the core over whenever another thread wants it
    private static void Pause()
    {
        if (!Thread.Yield()) Thread.SpinWait(4);
    }

    /// <summary>On a worker: scales slices of the running job until none is left to claim.</summary>
    private static void RunClaimedSlices()
    {
        while (true)
        {
            int i = Interlocked.Increment(ref nextSlice) - 1;
            if (i >= workerSlices) return;
            Scale(slices[i], jobIsBilinear);
        }
    }

    private static void Scale(ThreadData data, bool useBilinear)
    {
        if (useBilinear) BilinearScale(data);
        else PointScale(data);
    }

    /// <summary>Bilinear worker: each destination pixel blends the four source pixels around its sample point.</summary>
    public static void BilinearScale(object? obj)
    {
        var data = (ThreadData)obj!;
        data.ranOn = Environment.CurrentManagedThreadId;
        try
        {
            // a colour is four floats in r, g, b, a order: blend all four channels at once, with the same operations
            // in the same order as ColorLerpUnclamped; the columns' source pixels and weights come from the job's table
            ReadOnlySpan<Vector4> src = MemoryMarshal.Cast<Color, Vector4>(texColors!);
            Span<Vector4> dst = MemoryMarshal.Cast<Color, Vector4>(newColors.AsSpan());
            int width = w, width2 = w2, lastRow = h - 1;
            float ry = ratioY;
            ReadOnlySpan<int> columns = columnPixels.AsSpan(0, 2 * width2);
            ReadOnlySpan<float> weights = columnWeights.AsSpan(0, width2);
            for (int y = data.start; y < data.end; y++)
            {
                int yFloor = (int)MathF.Floor(y * ry);
                var row1 = src.Slice(yFloor * width, width);
                var row2 = src.Slice(Math.Min(yFloor + 1, lastRow) * width, width);
                var outRow = dst.Slice(y * width2, width2);
                var ty = new Vector4(y * ry - yFloor);
                for (int x = 0; x < outRow.Length; x++)
                {
                    int x1 = columns[2 * x], x2 = columns[2 * x + 1];
                    var tx = new Vector4(weights[x]);
                    var a = row1[x1];
                    var top = a + (row1[x2] - a) * tx;
                    var c = row2[x1];
                    var bottom = c + (row2[x2] - c) * tx;
                    outRow[x] = top + (bottom - top) * ty;
                }
            }
        }
        catch (Exception ex) { Interlocked.CompareExchange(ref failure, ex, null); }
        finally { Finished(); }
    }

    /// <summary>Fills the column table of a bilinear job: for destination column x, the source columns floor(x ·
    /// ratioX) and the next one (the last column stands in for a picture one pixel wide), and the weight of the
    /// second. Every row samples the same columns, so they are worked out once per job rather than once per pixel.</summary>
    private static void PrepareColumns()
    {
        if (columnWeights.Length < w2)
        {
            columnWeights = new float[w2];
            columnPixels = new int[2 * w2];
        }
        float rx = ratioX;
        int lastColumn = w - 1;
        for (int x = 0; x < w2; x++)
        {
            float sx = x * rx;
            int xFloor = (int)MathF.Floor(sx);
            columnPixels[2 * x] = xFloor;
            columnPixels[2 * x + 1] = Math.Min(xFloor + 1, lastColumn);
            columnWeights[x] = sx - xFloor;
        }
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
        // the increment is a full fence: the caller that sees the last count sees every slice's pixels
        if (Interlocked.Increment(ref finishCount) == cores && cores > 1) AllDone.Set();
    }

    /// <summary>Per channel c1 + (c2 − c1) × value, alpha included, with no clamping of <paramref name="value"/>.</summary>
    public static Color ColorLerpUnclamped(Color c1, Color c2, float value) => new(
        c1.r + (c2.r - c1.r) * value,
        c1.g + (c2.g - c1.g) * value,
        c1.b + (c2.b - c1.b) * value,
        c1.a + (c2.a - c1.a) * value);

    /// <summary>One long-lived background thread that scales the worker slices of each job it sees.</summary>
    private sealed class Worker
    {
        private const int Watching = 0, Asleep = 1;

        // a worker goes to sleep on its own semaphore; whoever turns the state from asleep back to watching owns the
        // wake-up: the caller releases one permit, or the worker itself, seeing a job arrive as it dozes off, takes none
        private readonly SemaphoreSlim _go = new(0);
        private int _state = Watching;
        private readonly long _stayAwakeTicks = (long)(WorkerStayAwake.TotalSeconds * Stopwatch.Frequency);

        // the job number when the worker was made, before the job it was made for is published: that job is new to it
        private readonly int _startedAt;

        public Worker(int index)
        {
            _startedAt = Volatile.Read(ref jobNumber);
            new Thread(Run) { IsBackground = true, Name = $"TextureScale {index + 1}" }.Start();
        }

        public void WakeIfAsleep()
        {
            if (Interlocked.CompareExchange(ref _state, Watching, Asleep) == Asleep) _go.Release();
        }

        private void Run()
        {
            int seen = _startedAt;
            while (true)
            {
                WaitForJob(seen);
                seen = Volatile.Read(ref jobNumber);
                RunClaimedSlices();
            }
        }

        // watches for a job after seen for a while (spinning, yielding its core to anything else that wants it), then sleeps
        private void WaitForJob(int seen)
        {
            long until = Stopwatch.GetTimestamp() + _stayAwakeTicks;
            while (Volatile.Read(ref jobNumber) == seen)
            {
                if (Stopwatch.GetTimestamp() < until)
                {
                    Pause();
                    continue;
                }
                Interlocked.Exchange(ref _state, Asleep);
                // a job came as it dozed off: take it, unless the caller has already claimed the wake-up (then its
                // permit is on the way, and the wait below returns at once)
                if (Volatile.Read(ref jobNumber) != seen && Interlocked.CompareExchange(ref _state, Watching, Asleep) == Asleep) return;
                _go.Wait();
                until = Stopwatch.GetTimestamp() + _stayAwakeTicks;
            }
        }
    }
}
