using Engine;
using LumoLib;
using R3;

namespace App.Core;

/// <summary>
/// Base of every stage controller. When created it announces itself through <see cref="GameServiceLocator"/>, so
/// the game manager can subscribe and prepare it at once; a stage scene loaded on its own (for development)
/// prepares itself with <c>_DebugStageNo</c> and starts play before its first frame.
/// </summary>
public abstract class AbstractGameController : Behaviour, IInGameController
{
    private const int GameFrameRate = 60;

    // Stage number used when the stage scene runs alone; set in the scene.
    private int _DebugStageNo = 1;
    // The stage's operation-hint overlay; set in the scene.
    protected OprationTutorialController? _mOprationTutorialController;
    // Effects played on a clear, in order; set in the scene.
    private ParticleSystem?[] _mClearParticleSystems = [];
    protected readonly ReactiveProperty<kInGameStatus> _mStatus = new(kInGameStatus.None);
    protected readonly ReactiveProperty<float> _mProgress = new(0f);

    private ReadOnlyView<kInGameStatus>? _statusView;
    private ReadOnlyView<float>? _progressView;

    /// <summary>The session status, read-only: a subscriber gets the current value at once, then each change.</summary>
    public virtual ReadOnlyReactiveProperty<kInGameStatus> ObservableStatus => _statusView ??= _mStatus.AsReadOnlyView();

    /// <summary>The progress from 0 to 1, read-only.</summary>
    public virtual ReadOnlyReactiveProperty<float> ObservableProgress => _progressView ??= _mProgress.AsReadOnlyView();

    /// <summary>The operation hint this controller's stages show.</summary>
    protected abstract OprationTutorialController.kOperationType OperationType { get; }

    public virtual bool CanReset => false;

    public virtual int EarnCoin => Define.ClearCoin;

    /// <summary>Creation step: asks for 60 frames per second, announces the controller, and prepares it when the
    /// stage scene is the only one loaded. An override calls this first.</summary>
    protected override void Awake()
    {
        Application.TargetFrameRate = GameFrameRate;
        GameServiceLocator.LocateGameController(this);
        if (RunsAlone) Prepare(_DebugStageNo);
    }

    /// <summary>Start step: starts play when the stage scene is the only one loaded.</summary>
    protected override void Start()
    {
        if (RunsAlone) PlayStart();
    }

    /// <summary>Sets the stage up for <paramref name="stageNo"/>: shows the operation hint. An override calls this
    /// first, then sets up its own content.</summary>
    public virtual void Prepare(int stageNo)
    {
        if (_mOprationTutorialController.IsAlive()) _mOprationTutorialController!.Setup(OperationType);
        else Log.Warning($"{GetType().Name} on {Name}: no operation hint overlay set");
    }

    public abstract void PlayStart();

    public abstract void Reset();

    public abstract void GameOverForce_Debug();

    /// <summary>Plays every clear effect, in order.</summary>
    public void ShowClearParticles()
    {
        foreach (var effect in _mClearParticleSystems ?? [])
            if (effect.IsAlive()) effect!.Play();
    }

    // In the normal flow the play scene is loaded beside the stage scene.
    private static bool RunsAlone => SceneManager.SceneCount == 1;
}
