using App.Core;
using Engine;
using LumoLib;

namespace Desktop.Proof;

/// <summary>
/// A test hook (<c>--stand-in-play</c>) that plays the shell's flows without the real stage content: every stage scene
/// the lineup names is stood in for by a code-built scene whose controller ends in a clear (most
/// of the time) or a game over after a short, random while; a stand-in player taps to start, presses next on the clear
/// panel and retry on the game-over panel, and closes an ad once it has run its time. It reports on standard output what the kill loop checks against:
/// "rilo: stage N.S begins" when a stage's controller is hooked up (the title overlay is up, waiting for a touch), before
/// the first of them "rilo: title shown after T s of game time (frame F)", and "rilo: clear mark N stored" once the
/// game has saved a clear mark. With <c>--report-play</c> alone it only reports, for play driven by the bot.
/// </summary>
public sealed class StandInPlay
{
    private readonly World _world;
    private readonly Random _random;
    private readonly HashSet<int> _reported = new();
    private GameManager? _manager;
    private IInGameController? _announced;
    private int _pressAtFrame = -1;

    private readonly bool _plays;
    private int _answerAtFrame = -1;

    private StandInPlay(World world, int seed, bool plays)
    {
        _world = world;
        _random = new Random(seed);
        _plays = plays;
    }

    /// <summary>Only the report lines, for play driven by something else (<c>--report-play</c>).</summary>
    public static StandInPlay ReportOnly(World world) => new(world, 0, plays: false);

    /// <summary>Stands in for the stage scenes <paramref name="stageNames"/>, and returns the player.</summary>
    public static StandInPlay Attach(World world, IEnumerable<string> stageNames, int seed)
    {
        var play = new StandInPlay(world, seed, plays: true);
        // every stage of the lineups is stood in for, also those the build has: their real consequences last several
        // seconds, longer than a kill loop's round, and the flows under test are the shell's
        foreach (var name in stageNames.Distinct())
        {
            world.Scenes.Register(name, _ =>
            {
                var c = new SceneObject("StandInController").AddComponent<StandInStageController>();
                c.Random = play._random;
            });
        }
        return play;
    }

    /// <summary>The stage scene names of the shipped lineup and of the kept one.</summary>
    public static IEnumerable<string> LineupSceneNames(string dataDir)
    {
        var names = new List<string>();
        foreach (var path in new[] { ContentPaths.DefaultLineupPath, Path.Combine(dataDir, "Stage", "data.json") })
        {
            try
            {
                if (File.Exists(path) && RequestDataJson.TryParsePlayable(File.ReadAllText(path), out var data, out _))
                    names.AddRange(data.Days.SelectMany(d => d.StageList).Select(s => s.Type));
            }
            catch (IOException) { }
        }
        return names;
    }

    /// <summary>Runs after each frame: reports, then presses what a player would.</summary>
    public void AfterFrame()
    {
        if (!_manager.IsAlive()) _manager = SceneManager.FindObjectOfType<GameManager>();
        if (_manager is null) return;
        var data = PlayingDataManager.I;
        // The stage just left too: a skip stores its mark and moves on within one frame.
        for (int n = Math.Max(1, data.StageNo - 1); n <= data.StageNo; n++)
            if (UserDataHelper.IsClear(n) && _reported.Add(n)) Console.WriteLine($"rilo: clear mark {n} stored");
        if (_manager.GameController is { } controller && !ReferenceEquals(controller, _announced))
        {
            if (_announced is null)
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"rilo: title shown after {_world.Time.UnscaledElapsed:0.000} s of game time (frame {_world.Time.FrameCount})"));
            _announced = controller;
            Console.WriteLine($"rilo: stage {data.StageNo}.{data.SubStageNo} begins");
        }

        if (!_plays) return;

        // In the window the simulated network draws its ads and waits for the player to close them.
        if (LumoLib.ServiceSdks.Ads is LumoLib.Sdk.SimulatedAdNetwork { Showing: { } ad } network)
        {
            if (ad.RemainingSeconds <= 0) network.Close();
            return;
        }

        if (_manager.WillPlay)
        {
            _manager.TouchStart(new UserInputController.TouchData(default, false));
            return;
        }
        // The shell's own stand-in stage waits for its clear or fail button.
        if (_manager.GameController is StandInGameController buttons && buttons.ObservableStatus.CurrentValue == kInGameStatus.Playing)
        {
            if (_answerAtFrame < 0) _answerAtFrame = _world.Time.FrameCount + _random.Next(12, 120);
            if (_world.Time.FrameCount < _answerAtFrame) return;
            _answerAtFrame = -1;
            if (_random.Next(5) != 0) buttons.WillClear();
            else buttons.WillGameOver();
            return;
        }
        var clear = SceneManager.FindObjectOfType<UIClearController>();
        var over = SceneManager.FindObjectOfType<UIGameOverController>();
        bool panel = (clear is { IsShown: true }) || (over is { IsShown: true });
        if (!panel) { _pressAtFrame = -1; return; }
        // a player reads the panel for a moment before pressing
        if (_pressAtFrame < 0) _pressAtFrame = _world.Time.FrameCount + _random.Next(1, 40);
        if (_world.Time.FrameCount < _pressAtFrame) return;
        _pressAtFrame = -1;
        if (clear is { IsShown: true }) clear.OnClickNext();
        else over!.OnClickRetry();
    }
}

/// <summary>A stage controller standing in for real stage content: once play starts it waits a random 0.2 to 2 seconds,
/// then moves to a clear (four times in five) or a game over, and a second later to the final status.</summary>
public sealed class StandInStageController : AbstractGameController
{
    internal Random Random = new(1);
    private float _endsAt = -1;
    private float _finalAt = -1;
    private bool _clears;

    protected override OprationTutorialController.kOperationType OperationType => OprationTutorialController.kOperationType.TapToStart;

    public override void Prepare(int stageNo) { }   // no hint overlay in a stand-in stage

    public override void PlayStart()
    {
        _mStatus.Value = kInGameStatus.CantTouchPlaying;
        _mStatus.Value = kInGameStatus.Playing;
        _clears = Random.Next(5) != 0;
        _endsAt = Time.Elapsed + 0.2f + (float)Random.NextDouble() * 1.8f;
    }

    protected override void Update()
    {
        float now = Time.Elapsed;
        if (_endsAt >= 0 && now >= _endsAt)
        {
            _endsAt = -1;
            _mStatus.Value = _clears ? kInGameStatus.WillClear : kInGameStatus.WillGameOver;
            _finalAt = now + 1f;
        }
        else if (_finalAt >= 0 && now >= _finalAt)
        {
            _finalAt = -1;
            _mStatus.Value = _clears ? kInGameStatus.Clear : kInGameStatus.GameOver;
        }
    }

    public override void Reset() { }

    public override void GameOverForce_Debug() => _mStatus.Value = kInGameStatus.WillGameOver;
}
