using System.Diagnostics;
using System.Globalization;

namespace Desktop;

/// <summary>
/// Time from the process start to the first frame on screen, in parts: the runtime (process start to
/// <c>Main</c>), the game's set-up (options, data folder, the world, the content library and the scenes registered),
/// the window and GL set-up (window, context, shaders, renderer), the content (the first scene's load, inside the
/// first frame) and the first render (the rest of the first frame: start steps, per-frame steps, drawing, font atlas
/// and GPU uploads, the copy into the window and the swap).
/// Marks are taken with the monotonic stopwatch; the process start comes from the system afterwards, to the
/// system's tick (10 ms on Linux), so reading it costs the start-up nothing.
/// </summary>
internal static class StartupTiming
{
    private static DateTime _mainUtc;
    private static long _main, _windowBegin, _windowReady, _frameBegin, _sceneLoaded, _presented;

    /// <summary>The parts, in seconds, once the first frame has been presented.</summary>
    internal readonly record struct Parts(double Runtime, double SetUp, double Window, double Content, double FirstRender)
    {
        public double Total => Runtime + SetUp + Window + Content + FirstRender;

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"first frame {Total:0.000} s after the process start (runtime {Runtime:0.000} s, set-up {SetUp:0.000} s, window and GL {Window:0.000} s, content {Content:0.000} s, first render {FirstRender:0.000} s)");
    }

    public static void MainEntered()
    {
        _main = Stopwatch.GetTimestamp();
        _mainUtc = DateTime.UtcNow;
    }

    public static void WindowBegin() => _windowBegin = Stopwatch.GetTimestamp();

    public static void WindowReady() => _windowReady = Stopwatch.GetTimestamp();

    public static void FirstFrameBegin() => _frameBegin = Stopwatch.GetTimestamp();

    /// <summary>The first scene has finished loading (called from the scene-loaded notification of the first frame).</summary>
    public static void FirstSceneLoaded()
    {
        if (_sceneLoaded == 0) _sceneLoaded = Stopwatch.GetTimestamp();
    }

    public static void FirstFramePresented() => _presented = Stopwatch.GetTimestamp();

    /// <summary>The parts, or null when a mark is missing (the first frame has not been presented yet).</summary>
    public static Parts? Result()
    {
        if (_main == 0 || _windowBegin == 0 || _windowReady == 0 || _frameBegin == 0 || _presented == 0) return null;
        double runtime = Runtime();
        // Without a scene load in the first frame its whole frame counts as the first render.
        long loaded = _sceneLoaded is var s && s >= _frameBegin && s <= _presented ? s : _frameBegin;
        double render = Seconds(_windowReady, _frameBegin) + Seconds(loaded, _presented);
        return new Parts(runtime, Seconds(_main, _windowBegin), Seconds(_windowBegin, _windowReady), Seconds(_frameBegin, loaded), render);
    }

    /// <summary>Seconds from the process start to now (the runtime's part as in <see cref="Result"/>).</summary>
    public static double SinceProcessStart()
    {
        double runtime = Runtime();
        return runtime + Seconds(_main, Stopwatch.GetTimestamp());
    }

    // process start to Main, from the system's record of the start
    private static double Runtime()
    {
        try { return Math.Max(0, (_mainUtc - Process.GetCurrentProcess().StartTime.ToUniversalTime()).TotalSeconds); }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    private static double Seconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalSeconds;
}
