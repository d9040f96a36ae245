using System.Diagnostics;
using System.Numerics;
using System.Runtime;
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop;

/// <summary>
/// The desktop window around a world: runs the engine's frame loop at the frame rate the game asks for (60 by default),
/// draws the game image into a render texture and letterboxes it into the resizable window, maps the pointer back into
/// game pixels (y upwards), fills the screen facts, toggles full screen (F11) and quits cleanly.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly World _world;
    private readonly DesktopOptions _options;
    private RaylibRenderer? _renderer;
    private Audio.RaylibAudio? _audio;
    private bool _audioTried;
    private Vector2 _lastMouse = new(float.NaN);
    private bool _wasFocused = true;
    private bool _everFocused;
    private int _appliedFps = int.MinValue;
    private (int w, int h) _autoSize;
    private bool _gameChoseResolution;

    public DesktopHost(World world, DesktopOptions options)
    {
        _world = world;
        _options = options;
    }

    /// <summary>Frames run so far.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Called after every frame (the soak's reports, the stand-in player).</summary>
    public event Action? AfterFrame;

    /// <summary>GPU resources the renderer holds now; zeros before the window is open.</summary>
    internal (int Meshes, int Batches, int Textures, int RenderTargets) GpuCounts => _renderer?.GpuCounts ?? default;

    /// <summary>Whether a window can be opened here. Without an X display raylib would crash the process.</summary>
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return true;
        reason = "no display: DISPLAY is not set. Run the game through scripts/run-game.sh, which starts a virtual screen (Xvfb) when none is present";
        return false;
    }

    /// <summary>Opens the window and runs until it is closed, the game quits, or the frame limit is reached.
    /// Returns the process exit code.</summary>
    public int Run()
    {
        if (!HasDisplay(out var reason)) { Console.Error.WriteLine("rilo: " + reason); return 1; }
        StartupTiming.WindowBegin();
        CompileAheadFromLastLaunch(_world.App.PersistentDataPath);
        SetTraceLogLevel(TraceLogLevel.Warning);
        // While the window opens: the default font's first characters are drawn on a worker thread.
        var glyphs = FontCache.BakeAhead();
        SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        InitWindow(_options.Width, _options.Height, "Rilo");
        if (!IsWindowReady()) { Console.Error.WriteLine("rilo: the window could not be opened"); return 1; }
        try
        {
            SetWindowMinSize(180, 320);
            SetExitKey(KeyboardKey.Null);
            _renderer = new RaylibRenderer(_world);
            _renderer.Fonts.UseBaked(glyphs);
            _world.GetGraphics().Backend = _renderer;
            _world.GetInput().SimulateTouchFromMouse = true;
            StartupTiming.WindowReady();
            UpdateScreenFacts();
            return _options.Bench ? RunBench() : RunLoop();
        }
        finally
        {
            Shutdown();
        }
    }

    private static bool _compilingAhead;

    /// <summary>Compiles the methods the last launch compiled during its start-up on worker threads, from the list it
    /// recorded in the data folder ("startup.jitprofile"), while the window opens; records this launch's list for the
    /// next (the runtime's multi-core JIT). Without a data folder nothing is recorded.</summary>
    private static void CompileAheadFromLastLaunch(string dataFolder)
    {
        if (_compilingAhead || string.IsNullOrEmpty(dataFolder) || !Directory.Exists(dataFolder)) return;
        _compilingAhead = true;
        ProfileOptimization.SetProfileRoot(dataFolder);
        ProfileOptimization.StartProfile(StartupProfileFile);
    }

    /// <summary>The file in the data folder with the methods compiled during the last start-up.</summary>
    public const string StartupProfileFile = "startup.jitprofile";

    private int RunLoop()
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int? limit = _options.Frames;
        bool screenshotOk = true;
        while (true)
        {
            if (WindowShouldClose() || _world.App.QuitRequested) break;
            if (limit is { } n && FrameCount >= n) break;
            bool lastFrame = limit is { } m && FrameCount == m - 1;
            if (lastFrame && _options.Screenshot is { } shot) ScreenCapture.CaptureScreenshot(Path.GetFullPath(shot));
            double now = clock.Elapsed.TotalSeconds;
            // the real frame time; the world clamps a long frame itself (TimeState.MaximumDeltaTime)
            float dt = _options.FrameStep is { } step && FrameCount > 0 ? step
                : FrameCount == 0 || _options.FixedFrameTime ? 1f / 60f : (float)Math.Max(now - last, 0);
            last = now;
            Step(dt);
            if (_options.TimeToTitle && SceneManager.FindObjectOfType<App.Core.GameManager>() is { WillPlay: true })
            {
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"title: {StartupTiming.SinceProcessStart():0.000} s after the process start ({FrameCount} frames)"));
                break;
            }
            if (lastFrame && _options.Screenshot is { } written && !File.Exists(Path.GetFullPath(written)))
            {
                Console.Error.WriteLine($"rilo: the screenshot '{written}' could not be written");
                screenshotOk = false;
            }
        }
        if (limit is null && _options.Screenshot is { } late)
        {
            // the window was closed: the last drawn frame is still in the game image
            ScreenCapture.CaptureScreenshot(Path.GetFullPath(late));
            _world.GetGraphics().ProcessCaptures();
        }
        return screenshotOk ? 0 : 1;
    }

    /// <summary>One frame: input, the world's frame (which draws the game image), then the window.</summary>
    public void Step(float dt)
    {
        bool first = FrameCount == 0;
        if (first) BeginFirstFrame();
        ApplyFrameRate();
        HandleKeys();
        UpdateScreenFacts();
        FeedInput();
        UpdateApplicationPause();
        if (_renderer is not null)
        {
            _renderer.WindowPixels = (GetRenderWidth(), GetRenderHeight());
            // a screenshot taken once the window has closed reads the game image after it was shown: then it stays in
            // a texture of its own (with a frame count the screenshot is taken in the last frame, before it is shown)
            _renderer.MayDrawToWindow = (_options.Screenshot is null || _options.Frames is not null)
                && (GetScreenWidth(), GetScreenHeight()) == (GetRenderWidth(), GetRenderHeight());
        }
        _world.Frame(dt);
        Present();
        FrameCount++;
        if (first) EndFirstFrame();
        AfterFrame?.Invoke();
    }

    /// <summary>Start-up time to the first frame on screen, once it has been shown.</summary>
    internal StartupTiming.Parts? Startup { get; private set; }

    private static void OnFirstSceneLoaded(Scene scene, LoadSceneMode mode) => StartupTiming.FirstSceneLoaded();

    private void BeginFirstFrame()
    {
        StartupTiming.FirstFrameBegin();
        _world.Scenes.SceneLoaded += OnFirstSceneLoaded;
    }

    private void EndFirstFrame()
    {
        StartupTiming.FirstFramePresented();
        _world.Scenes.SceneLoaded -= OnFirstSceneLoaded;
        Startup = StartupTiming.Result();
        if (_world.IsDebugBuild && Startup is { } parts) _world.Log.Info("Start-up: " + parts);
        OpenAudio();
    }

    /// <summary>The audio device opens once the first frame is on screen, so it costs the start-up nothing; until then,
    /// and on a machine without one, sounds go nowhere.</summary>
    private void OpenAudio()
    {
        if (_audioTried) return;
        _audioTried = true;
        _audio = Audio.RaylibAudio.TryOpen(_world.Log);
        _world.GetAudio().Backend = _audio;
    }

    private void ApplyFrameRate()
    {
        int fps = _options.Bench || _options.FrameStep is not null ? 0 : _world.App.TargetFrameRate > 0 ? _world.App.TargetFrameRate : 60;
        if (fps == _appliedFps) return;
        _appliedFps = fps;
        SetTargetFPS(fps);
    }

    private void HandleKeys()
    {
        if (IsKeyPressed(KeyboardKey.F11)) ToggleBorderlessWindowed();
        if (IsKeyPressed(KeyboardKey.F10))
        {
            var dir = string.IsNullOrEmpty(_world.App.PersistentDataPath) ? Environment.CurrentDirectory : _world.App.PersistentDataPath;
            var path = Path.Combine(dir, "Screenshots", $"rilo-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            ScreenCapture.CaptureScreenshot(path);
            Console.WriteLine("rilo: screenshot " + path);
        }
    }

    /// <summary>Display pixels per window pixel reported to the game (see <see cref="UpdateScreenFacts"/>).</summary>
    public const float DisplayDensity = 1.25f;

    /// <summary>The display the game sees is the portrait area of the window (the window's shape as first opened).
    /// Until the game sets a render resolution itself, the game image follows that area.</summary>
    private void UpdateScreenFacts()
    {
        var screen = _world.Screen;
        var (shapeW, shapeH) = DisplayShape(_options.Width, _options.Height);
        var (w, h) = PortraitArea(GetScreenWidth(), GetScreenHeight(), shapeW, shapeH);
        // The window stands for a phone display of 1.25 times its pixels, so the game's usual render scale of 80 % of
        // the display draws the game image pixel for pixel in the window, crisp, instead of scaled up.
        screen.CurrentResolution = new Resolution((int)MathF.Round(w * DisplayDensity), (int)MathF.Round(h * DisplayDensity));
        screen.Orientation = ScreenOrientation.Portrait;
        if (!_gameChoseResolution && _autoSize != default && (screen.Width, screen.Height) != _autoSize) _gameChoseResolution = true;
        if (!_gameChoseResolution && (screen.Width, screen.Height) != (w, h))
        {
            screen.SetResolution(w, h, IsWindowState(ConfigFlags.BorderlessWindowMode));
            _autoSize = (w, h);
        }
        else if (_autoSize == default) _autoSize = (screen.Width, screen.Height);
        screen.SafeArea = new PixelRect(0, 0, screen.Width, screen.Height);
    }

    /// <summary>The shape of the display the game sees: the window's as first opened when that is portrait. The game is
    /// laid out for portrait only, so a landscape window shows the default portrait shape with bars at the sides.</summary>
    internal static (int w, int h) DisplayShape(int windowW, int windowH) =>
        windowH >= windowW ? (windowW, windowH) : (DesktopOptions.DefaultWidth, DesktopOptions.DefaultHeight);

    /// <summary>The largest area of the shape <paramref name="shapeW"/>:<paramref name="shapeH"/> inside the window.</summary>
    internal static (int w, int h) PortraitArea(int windowW, int windowH, int shapeW, int shapeH)
    {
        windowW = Math.Max(1, windowW);
        windowH = Math.Max(1, windowH);
        float k = MathF.Min((float)windowW / shapeW, (float)windowH / shapeH);
        return (Math.Max(1, (int)MathF.Round(shapeW * k)), Math.Max(1, (int)MathF.Round(shapeH * k)));
    }

    /// <summary>Where the game image sits in the window, and its scale.</summary>
    internal static (Rectangle dest, float scale) Letterbox(int windowW, int windowH, int gameW, int gameH)
    {
        float scale = MathF.Min((float)windowW / gameW, (float)windowH / gameH);
        float w = gameW * scale, h = gameH * scale;
        return (new Rectangle(MathF.Floor((windowW - w) / 2), MathF.Floor((windowH - h) / 2), w, h), scale);
    }

    /// <summary>A window position as game pixels, y upwards from the bottom-left of the game image.</summary>
    internal static Vector2 WindowToGame(Vector2 p, int windowW, int windowH, int gameW, int gameH)
    {
        var (d, s) = Letterbox(windowW, windowH, gameW, gameH);
        return new Vector2((p.X - d.X) / s, gameH - (p.Y - d.Y) / s);
    }

    /// <summary>Whether a game-pixel position lies on the game image rather than on the bars around it.</summary>
    internal static bool OnGameImage(Vector2 p, int gameW, int gameH) =>
        p.X >= 0 && p.Y >= 0 && p.X <= gameW && p.Y <= gameH;

    /// <summary>The game goes into the background when the window is minimised or loses the focus it had, and comes
    /// back when it is restored and focused again.</summary>
    private void UpdateApplicationPause()
    {
        bool background = InBackground(IsWindowFocused(), IsWindowMinimized(), ref _everFocused);
        if (background != _world.IsApplicationPaused) _world.SetApplicationPaused(background);
    }

    /// <summary>Whether the game is in the background. A window that has never had the focus (a virtual screen without
    /// a window manager, a launch behind other windows) is not: only losing the focus counts.</summary>
    internal static bool InBackground(bool focused, bool minimised, ref bool everFocused)
    {
        if (focused) everFocused = true;
        return minimised || (everFocused && !focused);
    }

    private void FeedInput()
    {
        var input = _world.GetInput();
        bool focused = IsWindowFocused();
        if (_wasFocused && !focused) input.ReleaseAll();
        _wasFocused = focused;
        var p = WindowToGame(GetMousePosition(), GetScreenWidth(), GetScreenHeight(), _world.Screen.Width, _world.Screen.Height);
        if (p != _lastMouse) { input.QueueMouseMove(p); _lastMouse = p; }
        // A press on the bars around the game image touches nothing (there is no screen there); a release always counts,
        // so a drag that ends over a bar still ends.
        bool onImage = OnGameImage(p, _world.Screen.Width, _world.Screen.Height);
        for (int b = 0; b < InputSystem.ButtonCount; b++)
        {
            if (onImage && IsMouseButtonPressed((MouseButton)b)) input.QueueMouseDown(p, b);
            if (IsMouseButtonReleased((MouseButton)b)) input.QueueMouseUp(p, b);
        }
        foreach (var (key, raylibKey) in KeyMap)
        {
            if (IsKeyPressed(raylibKey)) input.QueueKeyDown(key);
            if (IsKeyReleased(raylibKey)) input.QueueKeyUp(key);
        }
    }

    /// <summary>The keys the game can read and raylib's name for each.</summary>
    internal static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        };
        for (int i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return map.ToArray();
    }

    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;

    private void Present()
    {
        BeginDrawing();
        if (_renderer?.DrewToWindow == true)
        {
            // the game image is already in the window's back buffer
            EndDrawing();
            return;
        }
        ClearBackground(Raylib_cs.Color.Black);
        if (_renderer?.ScreenTarget is { } rt)
        {
            var (dest, _) = Letterbox(GetScreenWidth(), GetScreenHeight(), rt.Texture.Width, rt.Texture.Height);
            Rlgl.DrawRenderBatchActive();
            if ((int)dest.Width == rt.Texture.Width && (int)dest.Height == rt.Texture.Height && dest.X == MathF.Floor(dest.X) && dest.Y == MathF.Floor(dest.Y))
            {
                // pixel for pixel: a framebuffer copy, no texture sampling (GL counts rows from the bottom)
                Rlgl.BindFramebuffer(GlReadFramebuffer, rt.Id);
                Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
                Rendering.GlNative.BlitFramebuffer(0, 0, rt.Texture.Width, rt.Texture.Height,
                    (int)dest.X, GetRenderHeight() - (int)dest.Y - rt.Texture.Height, rt.Texture.Width, rt.Texture.Height, GlColorBufferBit);
                Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
            }
            else
            {
                Rlgl.DisableColorBlend();   // the game image is copied as it is
                DrawTexturePro(rt.Texture, new Rectangle(0, 0, rt.Texture.Width, -rt.Texture.Height), dest, Vector2.Zero, 0, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
        }
        EndDrawing();
    }

    // ---- benchmark -------------------------------------------------------------------------------------------

    private struct TimeSpec { public long Seconds, Nanoseconds; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>Processor time this thread has used, in nanoseconds (Linux; null elsewhere).</summary>
    private static long? ThreadCpuNanoseconds()
    {
        const int threadCpuClock = 3;   // CLOCK_THREAD_CPUTIME_ID
        if (!OperatingSystem.IsLinux()) return null;
        try { return ClockGetTime(threadCpuClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    private int RunBench()
    {
        int frames = _options.Frames ?? 600;
        string scene = _options.Scene ?? "VisualTest";
        var first = MeasureFrames(frames);
        if (Startup is { } startup) Console.WriteLine("start-up: " + startup);
        Console.WriteLine($"scene: {scene}, game image {_world.Screen.Width}x{_world.Screen.Height}, window {GetScreenWidth()}x{GetScreenHeight()}, frame rate uncapped");
        if (first.Ran == 0)
        {
            Console.Error.WriteLine($"rilo: the game ended before the measured frames (after {FrameCount} warm-up frames); nothing was measured");
            return 1;
        }
        Report(first, frames, "");
        // The same frames again with the scene loaded anew: by then the runtime has compiled the frame's code fully
        // (the first pass also pays for its methods being compiled, recompiled and swapped in while they run), as in a
        // session that reaches the stage after others.
        if (first.Ran == frames && _world.Scenes.ActiveScene?.Name is { } active && _world.Scenes.Exists(active))
        {
            _world.Scenes.LoadScene(active);
            var again = MeasureFrames(frames);
            if (again.Ran > 0)
            {
                Console.WriteLine($"played again ({active} loaded anew, its code compiled):");
                Report(again, frames, "again ");
            }
        }
        return 0;
    }

    private const int BenchWarmup = 120;

    private sealed record BenchRun(double[] Times, long[] Allocs, long[] RendererAllocs, int Ran, long MainBusyNanoseconds, int Gen0Collections);

    /// <summary>Steps the warm-up frames, then measures up to <paramref name="frames"/> frames.</summary>
    private BenchRun MeasureFrames(int frames)
    {
        var times = new double[frames];
        var allocs = new long[frames];
        var renderAllocs = new long[frames];
        var sw = new Stopwatch();
        bool Ended() => WindowShouldClose() || _world.App.QuitRequested;
        for (int i = 0; i < BenchWarmup && !Ended(); i++) Step(1f / 60f);
        int gcBefore = GC.CollectionCount(0);
        int ran = 0;
        // the main thread's own processor time; the rest of a frame it waits (on the rasteriser's threads, the window)
        long mainBusy = 0;
        for (; ran < frames && !Ended(); ran++)
        {
            long? c0 = ThreadCpuNanoseconds();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            Step(1f / 60f);
            sw.Stop();
            allocs[ran] = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (c0 is { } before && ThreadCpuNanoseconds() is { } after) mainBusy += after - before;
            else mainBusy = long.MinValue;
            times[ran] = sw.Elapsed.TotalMilliseconds;
            renderAllocs[ran] = _renderer!.LastFrameAllocatedBytes;
        }
        return new BenchRun(times, allocs, renderAllocs, ran, mainBusy, GC.CollectionCount(0) - gcBefore);
    }

    private static void Report(BenchRun run, int frames, string prefix)
    {
        int ran = run.Ran;
        // Only the frames that ran count: the window may have closed, or the game quit, before the last one.
        var measured = run.Times.AsSpan(0, ran).ToArray();
        var sorted = (double[])measured.Clone();
        Array.Sort(sorted);
        double median = sorted[ran / 2], p99 = sorted[Math.Min(ran - 1, (int)Math.Ceiling(ran * 0.99) - 1)];
        long[] frameAllocs = run.Allocs[..ran], rendererAllocs = run.RendererAllocs[..ran];
        Console.WriteLine(ran == frames
            ? $"{prefix}frames {ran} after {BenchWarmup} warm-up"
            : $"{prefix}frames {ran} of {frames} after {BenchWarmup} warm-up (the game ended early)");
        Console.WriteLine($"{prefix}frame time: median {median:0.00} ms, p99 {p99:0.00} ms, mean {measured.Average():0.00} ms, max {sorted[^1]:0.00} ms");
        if (run.MainBusyNanoseconds >= 0) Console.WriteLine($"{prefix}main thread busy per frame: mean {run.MainBusyNanoseconds / 1e6 / ran:0.00} ms (the rest of a frame it waits for the rasteriser and the window)");
        Console.WriteLine($"{prefix}allocated per frame: renderer {rendererAllocs.Average():0.#} B (max {rendererAllocs.Max()} B), whole frame {frameAllocs.Average():0.#} B (max {frameAllocs.Max()} B); gen-0 collections: {run.Gen0Collections}");
    }

    private void Shutdown()
    {
        try
        {
            _world.GetGraphics().Backend = null;
            _world.GetAudio().Backend = null;
        }
        catch (ObjectDisposedException) { }
        _audio?.Dispose();
        _audio = null;
        _renderer?.Dispose();
        _renderer = null;
        if (IsWindowReady()) CloseWindow();
    }

    public void Dispose() => Shutdown();
}
