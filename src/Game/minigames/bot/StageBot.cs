using System.Globalization;
using System.Numerics;
using App.Core;
using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>How the bot answers: with each stage's authored answer, or at random.</summary>
public enum kBotMode
{
    Solve = 0,
    Random = 1,
}

/// <summary>How one attempt at a stage ended.</summary>
public enum kBotOutcome
{
    Cleared,
    Failed,
    Skipped,
    TimedOut,
}

/// <summary>One attempt at one sub-stage.</summary>
public sealed record StageBotReport(int Index, int StageNo, int SubStageNo, string Scene, kBotOutcome Outcome, double Seconds, string Answer)
{
    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"autoplay: #{Index} stage {StageNo}-{SubStageNo} {Scene} {Outcome.ToString().ToLowerInvariant()} in {Seconds:0.0} s{(Answer.Length > 0 ? " (" + Answer + ")" : "")}");
}

/// <summary>
/// A player-bot for the play scene, in the window or headless: it taps to start, presses the stage's authored answer
/// (<see cref="RiloAnswer"/>) or a random one, goes on after a clear or retries after a game over, skips a stage with
/// the rewarded ad now and then, and stops after a number of attempts or once the lineup's last stage number is
/// cleared. It reports each attempt: the stage, how it ended and the game time from the starting tap (time under an
/// advertisement left out). Advertisements drawn on screen are watched to their end and closed. It works
/// through the input system as a finger would, so it sees the same buttons a player sees.
/// </summary>
public class StageBot : Behaviour
{
    public kBotMode Mode = kBotMode.Solve;
    /// <summary>Attempts to make; 0 plays until the lineup's last stage number is cleared.</summary>
    public int MaxAttempts;
    /// <summary>Every n-th attempt is skipped with the rewarded ad; 0 never skips.</summary>
    public int SkipEvery;
    /// <summary>Game seconds an attempt may take from the starting tap to its result.</summary>
    public float TimeLimit = 20f;
    public int Seed = 1;
    /// <summary>Seconds the bot waits before each tap, as a player would glance first.</summary>
    public float ThinkSeconds = 0.35f;

    private readonly List<StageBotReport> _reports = new();
    private Random _rng = new(1);
    private int? _fingerDown;
    private Vector2 _fingerAt;
    private float _wait;
    private Attempt? _attempt;
    private IInGameController? _seenController;
    private int _lastStage;

    private sealed class Attempt
    {
        public int StageNo, SubStageNo;
        public string Scene = "";
        public double StartedAt;
        public bool Skip, SkipPressed, Answered, Reported;
        // seconds an advertisement covered the game during the attempt (not the stage's own time)
        public double AdSeconds;
        public string Answer = "";
        public IInGameController? Controller;
    }

    /// <summary>Every attempt so far, in order.</summary>
    public IReadOnlyList<StageBotReport> Reports => _reports;

    public bool Finished { get; private set; }

    /// <summary>Raised after each attempt.</summary>
    public event Action<StageBotReport>? AttemptFinished;

    /// <summary>Raised once when the bot has done what it was asked.</summary>
    public event Action<StageBot>? Done;

    protected override void Awake() => _rng = new Random(Seed);

    /// <summary>Puts a bot on an object that lives across scene loads.</summary>
    public static StageBot Start(kBotMode mode, int maxAttempts = 0, int skipEvery = 0, int seed = 1)
    {
        var o = new SceneObject("StageBot");
        SceneManager.DontDestroyOnLoad(o);
        o.SetActive(false);
        var bot = o.AddComponent<StageBot>();
        bot.Mode = mode;
        bot.MaxAttempts = maxAttempts;
        bot.SkipEvery = skipEvery;
        bot.Seed = seed;
        o.SetActive(true);
        return bot;
    }

    protected override void Update()
    {
        if (Finished) return;
        var input = World.GetInput();
        if (_fingerDown is int finger)
        {
            input.TouchUp(_fingerAt, finger);
            _fingerDown = null;
            return;
        }
        if (_wait > 0)
        {
            _wait -= Time.DeltaTime;
            return;
        }
        // An advertisement on screen: watched to its end, then closed, as a player would (headless ads close themselves).
        if (ServiceSdks.Ads is LumoLib.Sdk.SimulatedAdNetwork { Showing: { } ad } network)
        {
            if (_attempt is { Reported: false } watching) watching.AdSeconds += Time.DeltaTime;
            if (ad.RemainingSeconds <= 0 && network.Overlay is { CloseButton: { } close } && close.SceneObject.ActiveInHierarchy && Tap(close.SceneObject))
                _wait = ThinkSeconds;
            return;
        }
        var manager = Cached(ref _manager);
        if (manager is null) return;
        var controller = manager.GameController;
        if (controller is null || !ReferenceEquals(controller, GameServiceLocator.GetGameController())) return;

        if (!ReferenceEquals(controller, _seenController))
        {
            // a new stage scene: the last attempt, if it was a skip, ends here
            if (_attempt is { Reported: false, SkipPressed: true } skipped) Report(skipped, kBotOutcome.Skipped);
            _seenController = controller;
            _wait = ThinkSeconds;
            return;
        }

        if (_attempt is { Reported: false } running && Time.ElapsedDouble - running.StartedAt - running.AdSeconds > TimeLimit)
        {
            Report(running, kBotOutcome.TimedOut);
            manager.PlayNextStage_Debug();
            return;
        }

        if (ShownPanel<UIClearController>() is { } clear)
        {
            if (_attempt is { Reported: false } a) Report(a, kBotOutcome.Cleared);
            if (StopNow()) return;
            if (TapButtonIn(clear)) _wait = ThinkSeconds;
            return;
        }
        if (ShownPanel<UIGameOverController>() is { } over)
        {
            if (_attempt is { Reported: false } a) Report(a, kBotOutcome.Failed);
            if (StopNow()) return;
            if (TapButtonIn(over)) _wait = ThinkSeconds;
            return;
        }

        if (manager.WillPlay)
        {
            if (StopNow()) return;
            if (TapOutsideUi())
            {
                var data = PlayingDataManager.I;
                _attempt = new Attempt
                {
                    StageNo = data.StageNo,
                    SubStageNo = data.SubStageNo,
                    Scene = manager.CurrentGameScene?.Name ?? "",
                    StartedAt = Time.ElapsedDouble,
                    Skip = SkipEvery > 0 && (_reports.Count + 1) % SkipEvery == 0,
                    Controller = controller,
                };
                _wait = ThinkSeconds;
            }
            return;
        }

        if (_attempt is not { Reported: false } now || controller.ObservableStatus.CurrentValue != kInGameStatus.Playing) return;
        if (now.Skip && !now.SkipPressed)
        {
            if (SkipButton() is { } skip && Tap(skip))
            {
                now.SkipPressed = true;
                now.Answer = "skip";
            }
            return;
        }
        if (now.Answered || now.SkipPressed) return;
        var answers = VisibleAnswers();
        if (answers.Count == 0) return;
        RiloAnswer? choice = Mode == kBotMode.Solve ? answers.FirstOrDefault(a => a.Clears) : answers[_rng.Next(answers.Count)];
        if (choice is null)
        {
            Log.Warning($"StageBot: no answer of {now.Scene} clears");
            choice = answers[0];
        }
        if (Tap(choice.SceneObject))
        {
            now.Answered = true;
            now.Answer = choice.Label.Length > 0 ? choice.Label : choice.Name;
        }
    }

    private bool StopNow()
    {
        if (MaxAttempts > 0 ? _reports.Count >= MaxAttempts : PastLineupEnd())
        {
            Finished = true;
            Done?.Invoke(this);
            return true;
        }
        return false;
    }

    private bool PastLineupEnd()
    {
        if (_lastStage == 0)
        {
            var lineup = RequestDataManager.I is { } downloader ? downloader.GetRequestData() : ShippedLineup.Load();
            _lastStage = lineup.Days.Count;
        }
        return _lastStage > 0 && PlayingDataManager.I.StageNo > _lastStage && _attempt is null or { Reported: true };
    }

    private void Report(Attempt a, kBotOutcome outcome)
    {
        a.Reported = true;
        var report = new StageBotReport(_reports.Count + 1, a.StageNo, a.SubStageNo, a.Scene, outcome, Time.ElapsedDouble - a.StartedAt - a.AdSeconds, a.Answer);
        _reports.Add(report);
        AttemptFinished?.Invoke(report);
    }

    private UIClearController? _clearPanel;
    private UIGameOverController? _overPanel;
    private GameManager? _manager;

    // the play scene's parts, looked up once (a search of every scene object each frame would cost more than the frame)
    private static T? Cached<T>(ref T? slot) where T : Component
    {
        if (slot.IsAlive()) return slot;
        slot = SceneManager.FindObjectOfType<T>();
        return slot;
    }

    private T? ShownPanel<T>() where T : ResultPanel
    {
        ResultPanel? panel = typeof(T) == typeof(UIClearController) ? Cached(ref _clearPanel) : Cached(ref _overPanel);
        return panel is { IsShown: true } ? (T)panel : null;
    }

    private bool TapButtonIn(Component panel)
    {
        var button = panel.GetComponentInChildren<Button>();
        if (button is null || !IsPoppedIn(button.SceneObject)) return false;
        // a scale of 1 may be the pop passing through on its way to 1.2: look again a moment later
        if (_steady != button)
        {
            _steady = button;
            _wait = 0.3f;
            return false;
        }
        _steady = null;
        return Tap(button.SceneObject);
    }

    private Button? _steady;

    private static SceneObject? SkipButton()
    {
        var play = SceneManager.FindObjectOfType<UIPlayController>();
        if (play is null) return null;
        foreach (var b in play.GetComponentsInChildren<Button>())
            if (b.Name == "Skip Button") return b.SceneObject;
        return null;
    }

    private static List<RiloAnswer> VisibleAnswers()
    {
        var list = new List<RiloAnswer>();
        foreach (var answer in World.Current.Components.Of<RiloAnswer>())
            if (answer.SceneObject.ActiveInHierarchy && IsPoppedIn(answer.SceneObject)
                && answer.GetComponent<Button>() is { } b && b.IsInteractable())
                list.Add(answer);
        return list;
    }

    // fully shown: every scale up to the canvas has settled at 1 (pops finished); the canvas scales to the screen
    private static bool IsPoppedIn(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null && t.SceneObject.GetComponent<Canvas>() is null; t = t.Parent)
            if (MathF.Abs(t.LocalScale.X - 1) > 0.01f) return false;
        return true;
    }

    private bool Tap(SceneObject target)
    {
        if (target.Transform is not RectTransform rt) return false;
        Span<Vector3> c = stackalloc Vector3[4];
        rt.ForceUpdate();
        rt.GetWorldCorners(c);
        var centre = new Vector2((c[0].X + c[2].X) / 2, (c[0].Y + c[2].Y) / 2);
        // only if a finger there would land on this button (nothing drawn over it)
        var top = EventSystem.Current.RaycastTop(centre);
        if (top is null || (top.SceneObject != target && !top.Transform.IsChildOf(target.Transform))) return false;
        TapAt(centre);
        return true;
    }

    private bool TapOutsideUi()
    {
        var events = EventSystem.Current;
        float w = World.Screen.Width, h = World.Screen.Height;
        foreach (var (fx, fy) in new[] { (0.5f, 0.45f), (0.5f, 0.55f), (0.3f, 0.5f), (0.7f, 0.5f), (0.5f, 0.35f) })
        {
            var p = new Vector2(w * fx, h * fy);
            if (events.RaycastTop(p) is null)
            {
                TapAt(p);
                return true;
            }
        }
        return false;
    }

    private void TapAt(Vector2 p)
    {
        World.GetInput().TouchDown(p, 7);
        _fingerDown = 7;
        _fingerAt = p;
    }

    /// <summary>The attempts as report lines, then a summary line.</summary>
    public IEnumerable<string> ReportLines()
    {
        foreach (var r in _reports) yield return r.ToString();
        yield return Summary();
    }

    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"autoplay: {_reports.Count} played, {_reports.Count(r => r.Outcome == kBotOutcome.Cleared)} cleared, {_reports.Count(r => r.Outcome == kBotOutcome.Failed)} failed, {_reports.Count(r => r.Outcome == kBotOutcome.Skipped)} skipped, {_reports.Count(r => r.Outcome == kBotOutcome.TimedOut)} timed out, {_reports.Sum(r => r.Seconds):0.0} s in stages");
}
