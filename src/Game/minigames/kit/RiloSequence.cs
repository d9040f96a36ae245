using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>One timed step of a <see cref="RiloSequence"/>: the calls bound in the scene, made <see cref="Time"/>
/// seconds after the sequence starts.</summary>
public sealed class RiloSequenceStep
{
    public float Time;
    public PersistentEvent Call = new();

    /// <summary>The step's calls (whatever <see cref="Call"/> is then) as one action, made with the step while its scene
    /// loads, so a deferred step allocates nothing when it is scheduled.</summary>
    internal readonly Action Invoker;

    public RiloSequenceStep() => Invoker = () => Call.Invoke();
}

/// <summary>How a consequence ends: the stage's clear, its game over, or neither.</summary>
public enum kRiloEnding
{
    None = 0,
    Clear = 1,
    GameOver = 2,
}

/// <summary>
/// A consequence authored in the scene: timed steps of bound calls (faces, props, walks, speech bubbles) and an
/// ending, reported through the game's clear or failure list at <see cref="EndTime"/>. It starts when its object is
/// first shown (a follow-up stage object opened by the game's <c>NextStage</c>), or on <see cref="Play"/>.
/// </summary>
#pragma warning disable CS0649 // set in the scene
public class RiloSequence : Behaviour
{
    public bool PlayOnShow = true;
    public List<RiloSequenceStep> Steps = new();
    public kRiloEnding Ending;
    public float EndTime = 2f;
    // The game whose clear or failure list the ending raises; set in the scene.
    private RiloAbstractGame? _mGame;
    // When set, the steps start with this game's play (its prepared list) instead of on show.
    private RiloAbstractGame? _mStartWithGame;
    private bool _mPlayed;

    // Made with the component while the scene loads (its object may first be shown on the frame it plays).
    private readonly Action _end;

    public RiloSequence() => _end = End;

    protected override void Awake()
    {
        if (_mStartWithGame.IsAlive()) _mStartWithGame!.DelegateOnPrepared += Play;
    }

    /// <summary>The ending this consequence reports.</summary>
    public kRiloEnding EndingKind => Ending;

    public bool Played => _mPlayed;

    protected override void Start()
    {
        if (PlayOnShow && !_mStartWithGame.IsAlive()) Play();
    }

    /// <summary>Starts the steps; a second call does nothing.</summary>
    public void Play()
    {
        if (_mPlayed || !IsAlive || !SceneObject.ActiveInHierarchy) return;
        _mPlayed = true;
        foreach (var step in Steps ?? [])
        {
            if (step is null) continue;
            if (step.Time <= 0) step.Call.Invoke();
            else this.CallAfter(step.Time, step.Invoker);
        }
        if (Ending != kRiloEnding.None) this.CallAfter(EndTime, _end);
    }

    private void End()
    {
        if (!_mGame.IsAlive())
        {
            Log.Warning($"RiloSequence on {Name}: no game to report the {Ending} to");
            return;
        }
        if (Ending == kRiloEnding.Clear) _mGame!.RaiseClear();
        else _mGame!.RaiseFailed();
    }
}
#pragma warning restore CS0649

/// <summary>
/// The answer a button gives, as data a player-bot reads: whether choosing it clears the stage. The button's own
/// bindings do the choosing; the stage's tests check that both agree.
/// </summary>
public class RiloAnswer : Behaviour
{
    public bool Clears;

    /// <summary>Short name of the answer for reports ("sell", "not sell", "man" …).</summary>
    public string Label = "";
}
