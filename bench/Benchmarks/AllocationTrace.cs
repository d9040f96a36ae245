using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using App.Core;
using App.Rilo;
using Engine;
using Engine.Content;

namespace Benchmarks;

/// <summary>
/// <c>--alloc-trace [--fresh] [--stage N] [--types]</c>: plays every microwave stage headless with each answer (a first
/// round only compiles the code) and prints the frames after the press on which the main thread allocated
/// (<see cref="GC.GetAllocatedBytesForCurrentThread"/>), and how much of it the physics library allocated inside its
/// steps. Each play opens its stage twice in one world and measures the second consequence (the game's steady state),
/// or once in a new world with <c>--fresh</c>. Every frame is marked by a "Rilo-Frames" event, so a trace of the
/// runtime's allocation events (docs/benchmarks.md) can be cut into frames. <c>--types</c> adds the types allocated on
/// each such frame, when the process was started with those events on; the runtime samples them per type, so a count
/// may include earlier allocations of the same type.
/// </summary>
public static class AllocationTrace
{
    public static int Run(string[] args)
    {
        ContentTypes.AddAssembly(typeof(RiloGameController).Assembly);
        var data = Path.Combine(Path.GetTempPath(), "rilo-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        int frames = 600;
        bool types = args.Contains("--types");
        bool fresh = args.Contains("--fresh");
        int only = Array.IndexOf(args, "--stage") is int at and >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1]) : 0;
        using var listener = types ? new AllocationListener() : null;
        long total = 0;
        try
        {
            for (int round = 0; round < 2; round++)
                for (int stage = 1; stage <= 5; stage++)
                    for (int answer = 0; answer < 2; answer++)
                    {
                        if (only != 0 && stage != only) continue;
                        var (sum, lines) = Play($"Stage_Microwave_{stage}", answer, data, frames, listener, fresh);
                        if (round == 0) continue;   // the first round compiles everything
                        total += sum;
                        Console.WriteLine($"Stage_Microwave_{stage} answer {answer}: {sum} B over {frames} frames after the press");
                        foreach (var l in lines) Console.WriteLine("  " + l);
                    }
        }
        finally { try { Directory.Delete(data, true); } catch (IOException) { } }
        Console.WriteLine($"total {total} B");
        return 0;
    }

    private static (long Sum, List<string> Lines) Play(string scene, int answer, string data, int frames, AllocationListener? listener, bool fresh)
    {
        using var host = new HeadlessHost(GameIdentity.Apply(new WorldOptions { IsDebugBuild = false, DataDirectory = data }));
        ContentLibrary.Mount(host.World, ContentPaths.Root);
        // The first play warms the world (its pools and the capacities of its lists); the second, measured, opens the
        // scene again as the game does between stages.
        if (!fresh)
        {
            Open(host, scene, answer);
            host.RunFrames(frames);
        }
        Open(host, scene, answer);
        var lines = new List<string>();
        long sum = 0;
        long library = host.World.GetPhysics().LibraryAllocatedBytes;
        for (int i = 0; i < frames; i++)
        {
            Marks.Log.Frame(scene, answer, i + 1);
            listener?.Begin();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step(1f / 60f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            sum += bytes;
            if (bytes == 0) continue;
            string what = listener?.End() ?? "";
            lines.Add($"frame {i + 1,3}: {bytes,6} B {what}");
        }
        Marks.Log.Frame(scene, answer, 0);   // what follows is not a frame of the consequence
        lines.Add($"inside the physics library's steps: {host.World.GetPhysics().LibraryAllocatedBytes - library} B");
        return (sum, lines);
    }

    private static void Open(HeadlessHost host, string scene, int answer)
    {
        SceneManager.LoadScene(scene);
        host.RunSeconds(1);
        var answers = host.World.Components.Of<RiloAnswer>().Where(a => a.SceneObject.ActiveInHierarchy).ToArray();
        if (answers.Length != 2) throw new InvalidOperationException($"{scene}: the answers are not up after 1 s");
        answers[answer].GetComponent<Button>()!.Press();
    }

    [EventSource(Name = "Rilo-Frames")]
    private sealed class Marks : EventSource
    {
        public static readonly Marks Log = new();

        [Event(1)]
        public void Frame(string scene, int answer, int frame) => WriteEvent(1, scene, answer, frame);
    }

    /// <summary>The runtime's sampled object-allocation events (each type's allocations are reported with their count
    /// and size); frames are told apart by flushing between them.</summary>
    private sealed class AllocationListener : EventListener
    {
        private readonly ConcurrentQueue<(string Type, long Count, long Size)> _seen = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x200000);   // GCSampledObjectAllocationHigh
        }

        private long _mainThread;

        [System.Runtime.InteropServices.DllImport("libc")]
        private static extern int gettid();

        public void Begin()
        {
            if (_mainThread == 0) _mainThread = gettid();
            _seen.Clear();
        }

        public string End()
        {
            Thread.Sleep(40);   // let the dispatcher deliver this frame's events
            var parts = new Dictionary<string, (long Count, long Size)>();
            while (_seen.TryDequeue(out var e))
            {
                parts.TryGetValue(e.Type, out var v);
                parts[e.Type] = (v.Count + e.Count, v.Size + e.Size);
            }
            var text = string.Join(", ", parts.OrderByDescending(p => p.Value.Size).Select(p => $"{p.Key} x{p.Value.Count} {p.Value.Size}B"));
            Thread.Sleep(40);   // what this method allocated is not the next frame's
            _seen.Clear();
            return text;
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not ("GCSampledObjectAllocationHigh" or "GCSampledObjectAllocationLow" or "GCSampledObjectAllocation")) return;
            if (e.OSThreadId != _mainThread) return;
            try
            {
                var typeId = e.Payload![e.PayloadNames!.IndexOf("TypeID")] switch { nint p => p, ulong u => (nint)u, var o => (nint)Convert.ToInt64(o) };
                long count = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("ObjectCountForTypeSample")]);
                long size = Convert.ToInt64(e.Payload[e.PayloadNames.IndexOf("TotalSizeForTypeSample")]);
                string name;
                try { name = Type.GetTypeFromHandle(RuntimeTypeHandle.FromIntPtr(typeId))?.ToString() ?? typeId.ToString("x"); }
                catch { name = typeId.ToString("x"); }
                _seen.Enqueue((name, count, size));
            }
            catch (Exception ex) { _seen.Enqueue(("?" + ex.Message, 0, 0)); }
        }
    }
}
