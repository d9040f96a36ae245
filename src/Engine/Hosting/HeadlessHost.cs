namespace Engine;

/// <summary>
/// Drives a world's frame loop with a controlled clock: the same loop the desktop window runs, without a window.
/// Each step advances the manual clock by the frame's duration, then runs one frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<LogEntry> _logs = new();

    public HeadlessHost(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Clock = options.Clock as ManualClock ?? new ManualClock();
        var outer = options.LogSink;
        World = new World(options with
        {
            Clock = Clock,
            LogSink = e => { lock (_logs) _logs.Add(e); outer?.Invoke(e); },
        });
    }

    public World World { get; }

    public ManualClock Clock { get; }

    /// <summary>Every log line written so far (the switch decides which game lines are written).</summary>
    public IReadOnlyList<LogEntry> Logs { get { lock (_logs) return _logs.ToArray(); } }

    public IEnumerable<string> LogMessages => Logs.Select(l => l.Message);

    public void ClearLogs() { lock (_logs) _logs.Clear(); }

    /// <summary>Runs one frame of <paramref name="seconds"/> (1/60 s by default).</summary>
    public void Step(float seconds = 1f / 60f)
    {
        Clock.Advance(TimeSpan.FromSeconds(seconds));
        World.Frame(seconds);
    }

    public void RunFrames(int frames, float secondsPerFrame = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(secondsPerFrame);
    }

    /// <summary>Runs whole frames at <paramref name="fps"/> until <paramref name="seconds"/> have passed.</summary>
    public void RunSeconds(double seconds, int fps = 60)
    {
        int frames = (int)Math.Ceiling(seconds * fps - 1e-6);
        RunFrames(frames, 1f / fps);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxSeconds"/> of game time have passed.
    /// With <paramref name="realTime"/> each frame also waits its duration in real time (for work outside the loop, such as HTTP).
    /// Returns whether the condition held.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10, int fps = 60, bool realTime = false)
    {
        int frames = (int)Math.Ceiling(maxSeconds * fps);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (realTime) Thread.Sleep(1000 / fps);
            Step(1f / fps);
        }
        return condition();
    }

    public void Dispose() => World.Dispose();
}
