using System.Diagnostics;
using System.Globalization;
using App.Core;
using Engine;
using Engine.Tweening;
using R3;

namespace Desktop.Proof;

/// <summary>
/// The soak's gauge (<c>--soak STAGES</c>): counts the stages played (each stage controller hooked up by the game
/// manager), and every tenth of the way prints what a leak would make grow — managed memory after a full collection,
/// the process's resident memory, live scene objects and components (loaded scenes and the kept-alive scene), enabled
/// behaviours, live R3 subscriptions, routines and tweens — then quits after the last stage.
/// </summary>
public sealed class SoakMonitor
{
    private readonly World _world;
    private readonly int _stages;
    private readonly int _every;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private GameManager? _manager;
    private IInGameController? _last;

    private readonly Func<string>? _more;

    /// <param name="more">more figures for each report line (the window's GPU resources)</param>
    public SoakMonitor(World world, int stages, Func<string>? more = null)
    {
        _more = more;
        _world = world;
        _stages = stages;
        _every = Math.Max(1, stages / 10);
        // Live subscriptions are counted by R3's tracker, which must be on before the first subscription.
        ObservableTracker.EnableTracking = true;
        ObservableTracker.EnableStackTrace = false;
    }

    /// <summary>Stages played so far.</summary>
    public int Played { get; private set; }

    public void AfterFrame()
    {
        if (!_manager.IsAlive()) _manager = _world.Scenes.FindObjectOfType<GameManager>();
        if (_manager?.GameController is not { } c || ReferenceEquals(c, _last)) return;
        _last = c;
        Played++;
        if (Played == 1 || Played % _every == 0) Console.WriteLine(Report());
        if (Played >= _stages) _world.App.Quit();
    }

    private static int CountTree(SceneObject root)
    {
        int n = 1;
        foreach (var child in root.Transform.Children) n += CountTree(child.SceneObject);
        return n;
    }

    private string Report()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(false);
        using var self = Process.GetCurrentProcess();
        int subscriptions = 0;
        ObservableTracker.ForEachActiveTask(_ => subscriptions++);
        var inv = CultureInfo.InvariantCulture;
        int objects = _world.Scenes.FindObjectsOfType<Transform>(true).Length;
        // Stage scenes differ in size, so the objects outside the stage scene now loaded are the figure to compare.
        var stage = _manager?.CurrentGameScene;
        int inStage = stage is null ? 0 : stage.GetRootObjects().Sum(CountTree);
        return string.Create(inv, $"soak: stages {Played}, {_clock.Elapsed.TotalSeconds:0.0} s, frame {_world.Time.FrameCount}, "
            + $"managed {managed / 1048576.0:0.00} MB, process {self.WorkingSet64 / 1048576.0:0.0} MB, "
            + $"scene objects {objects} ({stage?.Name ?? "no stage"} {inStage}, the rest {objects - inStage}), components {_world.Scenes.FindObjectsOfType<Component>(true).Length}, "
            + $"enabled behaviours {_world.ActiveBehaviourCount}, subscriptions {subscriptions}, routines {_world.Routines.Count}, "
            + $"tweens {_world.GetTweens().ActiveCount}, prefs keys {_world.Prefs.Count}{_more?.Invoke()}");
    }
}
