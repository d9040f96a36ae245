using System.Globalization;

namespace Desktop;

/// <summary>Command-line options of the desktop game.</summary>
public sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>The environment variable naming the data folder when --data-dir is not given.</summary>
    public const string DataDirVariable = "RILO_DATA_DIR";

    /// <summary>The data folder's name under $XDG_DATA_HOME or ~/.local/share.</summary>
    public const string DataFolderName = "rilo";

    /// <summary>Persistent data folder (preferences, downloaded stage data).</summary>
    public string? DataDir { get; init; }

    public bool DebugBuild { get; init; }

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Scene opened alone instead of the normal start.</summary>
    public string? Scene { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>PNG of the last frame, written before quitting.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Every frame counts as 1/60 s of game time whatever the real time, so a run with --frames and
    /// --screenshot shows the same moment each time.</summary>
    public bool FixedFrameTime { get; init; }

    /// <summary>Every frame counts as this much game time and frames are not capped: a long run in the window (a soak)
    /// plays faster than real time. Null: real frame time, or 1/60 s with <see cref="FixedFrameTime"/>.</summary>
    public float? FrameStep { get; init; }

    /// <summary>Measure frame times and allocations instead of playing.</summary>
    public bool Bench { get; init; }

    /// <summary>Play from the start until the first stage's title overlay takes a touch, print the time since the
    /// process start, and quit.</summary>
    public bool TimeToTitle { get; init; }

    public bool Help { get; init; }

    /// <summary>Run the game without a window: the same world and scenes, nothing drawn.</summary>
    public bool Headless { get; init; }

    /// <summary>Headless frames paced at the game's frame rate instead of as fast as possible.</summary>
    public bool Realtime { get; init; }

    /// <summary>Test hook: stand-in stages and a stand-in player for every stage scene of the lineups.</summary>
    public bool StandInPlay { get; init; }

    /// <summary>Print each stage begun and each clear mark stored (what the kill loop checks), whoever plays.</summary>
    public bool ReportPlay { get; init; }

    /// <summary>Play this many stages in one process, printing memory and live-object counts every tenth, then quit.</summary>
    public int? Soak { get; init; }

    /// <summary>A deep link the game was opened with ("rilo://open?optout=1").</summary>
    public string? DeepLink { get; init; }

    /// <summary>The player-bot plays ("solve" answers each stage as authored, "random" at random); null: a person plays.</summary>
    public string? Autoplay { get; init; }

    /// <summary>Attempts the bot makes before the game quits; null plays until the lineup's last stage is cleared.</summary>
    public int? AutoplayStages { get; init; }

    /// <summary>The bot skips every n-th attempt with the rewarded ad (0 never).</summary>
    public int AutoplaySkipEvery { get; init; } = 7;

    /// <summary>Photograph every stage scene, its question and each answer's consequence, into this folder, and quit.</summary>
    public string? StageShots { get; init; }

    /// <summary>Only the stage scenes whose names contain this text are photographed.</summary>
    public string? StageShotsFilter { get; init; }

    public const string Usage =
        """
        Usage: rilo [options]

          --data-dir DIR      folder for saved progress and downloaded data (default: $RILO_DATA_DIR,
                              else $XDG_DATA_HOME/rilo, else ~/.local/share/rilo)
          --debug-build       debug behaviours on (log output, no ads, debug actions)
          --size WxH          window size in pixels (default 540x960)
          --scene NAME        open this scene alone
          --frames N          quit after N frames
          --screenshot FILE   write a PNG of the last frame before quitting
          --fixed-frame-time  count every frame as 1/60 s of game time (repeatable screenshots)
          --frame-step S      count every frame as S seconds of game time (up to 0.1) with no frame cap,
                              so a long run in the window plays faster than real time
          --bench             measure frame time and allocations of the scene, then again with it loaded anew, print them, and quit
          --time-to-title     play until the first title overlay takes a touch, print the time since the
                              process start, and quit
          --deeplink URL      open the game with a deep link (handed to the running game if there is one)
          --headless          run the same game without a window (no display needed), as fast as it goes
          --realtime          with --headless: run frames at the game's frame rate, in real time
          --stand-in-play     a test hook: stand-in stages for every scene of the lineups, played
                              by a stand-in player that reports each stage begun and each clear mark stored
          --report-play       print each stage begun and each clear mark stored (implied by --stand-in-play)
          --soak STAGES       play STAGES stages in one process, printing memory and live-object counts every
                              tenth of the way, then quit
          --autoplay [MODE]   a bot plays: "solve" (the default) presses each stage's answer, "random" any answer;
                              it reports every stage played and quits after the lineup's last stage
          --autoplay-stages N the bot quits after N stages played
          --autoplay-skip N   the bot skips every N-th stage with the rewarded ad (default 7, 0 never)
          --stage-shots DIR   photograph each stage's question and every answer's consequence into DIR, then quit
          --stage-shots-filter TEXT  only the stages whose scene names contain TEXT
          --help              show this text

        Keys: F11 full screen, F10 screenshot into the data folder, close the window to quit.
        """;

    /// <summary>Parses the arguments; on a mistake returns null with <paramref name="error"/> saying what is wrong.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new DesktopOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (a)
            {
                case "--help" or "-h":
                    o = o with { Help = true };
                    break;
                case "--debug-build":
                    o = o with { DebugBuild = true };
                    break;
                case "--bench":
                    o = o with { Bench = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--realtime":
                    o = o with { Realtime = true };
                    break;
                case "--soak":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) { error = $"--soak needs a number of stages of at least 1 (got '{v}')"; return null; }
                        o = o with { Soak = n };
                        break;
                    }
                case "--stand-in-play":
                    o = o with { StandInPlay = true };
                    break;
                case "--report-play":
                    o = o with { ReportPlay = true };
                    break;
                case "--time-to-title":
                    o = o with { TimeToTitle = true };
                    break;
                case "--data-dir":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--data-dir needs a folder"; return null; }
                        o = o with { DataDir = v };
                        break;
                    }
                case "--size":
                    {
                        var v = Value();
                        if (!TryParseSize(v, out int w, out int h)) { error = $"--size needs WIDTHxHEIGHT between 100 and 8192, as 540x960 (got '{v}')"; return null; }
                        o = o with { Width = w, Height = h };
                        break;
                    }
                case "--scene":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--scene needs a scene name"; return null; }
                        o = o with { Scene = v };
                        break;
                    }
                case "--fixed-frame-time":
                    o = o with { FixedFrameTime = true };
                    break;
                case "--frame-step":
                    {
                        var v = Value();
                        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float step) || !(step > 0 && step <= 0.1f)) { error = $"--frame-step needs seconds above 0 and up to 0.1, as 0.05 (got '{v}')"; return null; }
                        o = o with { FrameStep = step };
                        break;
                    }
                case "--frames":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) { error = $"--frames needs a whole number of at least 1 (got '{v}')"; return null; }
                        o = o with { Frames = n };
                        break;
                    }
                case "--deeplink":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--deeplink needs a link"; return null; }
                        o = o with { DeepLink = v };
                        break;
                    }
                case "--autoplay":
                    {
                        var v = Value() ?? "solve";
                        if (v is not ("solve" or "random")) { error = $"--autoplay takes 'solve' or 'random' (got '{v}')"; return null; }
                        o = o with { Autoplay = v };
                        break;
                    }
                case "--autoplay-stages":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) { error = $"--autoplay-stages needs a whole number of at least 1 (got '{v}')"; return null; }
                        o = o with { AutoplayStages = n };
                        break;
                    }
                case "--autoplay-skip":
                    {
                        var v = Value();
                        if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n)) { error = $"--autoplay-skip needs a whole number (got '{v}')"; return null; }
                        o = o with { AutoplaySkipEvery = n };
                        break;
                    }
                case "--stage-shots":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--stage-shots needs a folder"; return null; }
                        o = o with { StageShots = v };
                        break;
                    }
                case "--stage-shots-filter":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--stage-shots-filter needs a text"; return null; }
                        o = o with { StageShotsFilter = v };
                        break;
                    }
                case "--screenshot":
                    {
                        var v = Value();
                        if (string.IsNullOrWhiteSpace(v)) { error = "--screenshot needs a file name"; return null; }
                        o = o with { Screenshot = v };
                        break;
                    }
                default:
                    error = $"unknown option '{a}' (see --help)";
                    return null;
            }
        }
        if (o.Realtime && !o.Headless) { error = "--realtime goes with --headless (the window always runs in real time)"; return null; }
        if (o.Headless && o.Bench) { error = "--bench measures the window; it does not go with --headless"; return null; }
        if (o.Headless && o.Screenshot is not null) { error = "--screenshot needs the window; it does not go with --headless"; return null; }
        return o;
    }

    private static bool TryParseSize(string? s, out int w, out int h)
    {
        w = h = 0;
        if (s is null) return false;
        int x = s.IndexOfAny(['x', 'X']);
        return x > 0
            && int.TryParse(s.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out w)
            && int.TryParse(s.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out h)
            && w is >= 100 and <= 8192 && h is >= 100 and <= 8192;
    }
}
