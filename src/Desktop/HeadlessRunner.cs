using System.Diagnostics;
using Engine;

namespace Desktop;

/// <summary>
/// Runs the game's world without a window (<c>--headless</c>): the same world, scenes and frame loop as the window,
/// with nothing drawn and no input. At full speed every frame is 1/60 s of game time on a manual clock that starts at
/// the real time of day, so timed behaviour (pacing, time limits) runs in order but as fast as the machine allows;
/// with <c>--realtime</c> frames are paced at the game's frame rate and each lasts as long as it really took.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly World _world;
    private readonly ManualClock _clock;
    private readonly DesktopOptions _options;

    public HeadlessRunner(World world, ManualClock clock, DesktopOptions options)
    {
        _world = world;
        _clock = clock;
        _options = options;
        UpdateScreenFacts();
    }

    /// <summary>The clock a headless world runs on: it moves only when a frame runs, from the real time of day.</summary>
    public static ManualClock CreateClock() => new(DateTime.Now);

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Called after every frame (the soak's reports, the stand-in player's checks).</summary>
    public event Action? AfterFrame;

    /// <summary>Runs until the game quits or the frame limit is reached; returns the exit code.</summary>
    public int Run()
    {
        var real = Stopwatch.StartNew();
        double last = 0;
        while (!_world.App.QuitRequested && (_options.Frames is not { } n || FrameCount < n))
        {
            float dt = 1f / 60f;
            if (_options.Realtime)
            {
                int fps = _world.App.TargetFrameRate > 0 ? _world.App.TargetFrameRate : 60;
                double due = last + 1.0 / fps;
                double wait = due - real.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                double now = real.Elapsed.TotalSeconds;
                dt = FrameCount == 0 ? 1f / fps : (float)Math.Max(now - last, 0);
                last = now;
            }
            Step(dt);
        }
        return 0;
    }

    /// <summary>One frame of <paramref name="dt"/> seconds: the clock moves on, then the world's frame runs.</summary>
    public void Step(float dt)
    {
        _clock.Advance(TimeSpan.FromSeconds(dt));
        _world.Frame(dt);
        FrameCount++;
        AfterFrame?.Invoke();
    }

    /// <summary>The display the game sees is the one the window would stand for at <c>--size</c>.</summary>
    private void UpdateScreenFacts()
    {
        var screen = _world.Screen;
        var (w, h) = DesktopHost.DisplayShape(_options.Width, _options.Height);
        screen.CurrentResolution = new Resolution((int)MathF.Round(w * DesktopHost.DisplayDensity), (int)MathF.Round(h * DesktopHost.DisplayDensity));
        screen.Orientation = ScreenOrientation.Portrait;
        screen.SetResolution(w, h, false);
        screen.SafeArea = new PixelRect(0, 0, screen.Width, screen.Height);
    }
}
