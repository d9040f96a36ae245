using System.Numerics;
using App.Core;
using Engine;
using LumoLib;
using R3;

namespace App.Rilo;

/// <summary>
/// The stage controller of every stage scene of the main game. It picks one of the scene's mini-games by the stage
/// number (consecutive numbers cycle through them), starts it when play starts, and turns the game's report of
/// success or failure into the clear or game-over sequence: the status moves to <c>WillClear</c> (clear particles and
/// a success haptic) or <c>WillGameOver</c> (an error haptic) and one second later to <c>Clear</c> or <c>GameOver</c>.
/// The first report wins; later ones are ignored. It also holds the game-wide Japanese/English switch.
/// </summary>
#pragma warning disable CS0649, CS0169 // set in the scene, or kept for the scene data
public class RiloGameController : AbstractGameController
{
    private const float ResultDelay = 1f;
    private const float LangInfoDuration = 2f;
    public const string JapaneseModeText = "日本語モード";
    public const string EnglishModeText = "英語モード";

    // Set in the scene; not read by the controller itself.
    protected UserInputController? _mUserInputController;
    // The mini-games of this stage scene, in order; set in the scene; must not be empty.
    private RiloAbstractGame?[] _mGames = [];
    private Camera? _mFixCamera;
    private RiloAbstractGame? _mCurrentGame;
    protected int _mStageNo;
    protected Camera? _mCamera;
    private MultipleTransformController? _mCameraMultiTransform;
    private bool _mIsTouching;
    private Vector3 _mDraggingOffset;
    // The language notice, with a text label; set in the scene.
    private SceneObject? langInfo;

    private sealed class LanguageState
    {
        public bool IsJapanese = true;
    }

    /// <summary>Japanese (true) or English (false) for the games' buttons and title pictures. True at every program
    /// start and never stored; each running game world keeps its own.</summary>
    public static bool isLangJP
    {
        get => World.Current.GetOrCreate(static () => new LanguageState()).IsJapanese;
        set => World.Current.GetOrCreate(static () => new LanguageState()).IsJapanese = value;
    }

    /// <summary>The game chosen by <see cref="Prepare"/>, or null before.</summary>
    public RiloAbstractGame? CurrentGame => _mCurrentGame;

    /// <summary>The mini-games of the scene, in order.</summary>
    public IReadOnlyList<RiloAbstractGame?> Games => _mGames ?? [];

    /// <summary>The stage number given to <see cref="Prepare"/>.</summary>
    public int StageNo => _mStageNo;

    /// <summary>Cleared by the current game's clear report.</summary>
    public bool IsTouching => _mIsTouching;

    protected override OprationTutorialController.kOperationType OperationType => OprationTutorialController.kOperationType.TapToStart;

    public override bool CanReset => false;

    // The result's deferred calls, made while the scene loads (the clear and the game over then allocate nothing).
    private Action? _clear, _gameOver;

    protected override void Awake()
    {
        _clear = Clear;
        _gameOver = GameOver;
        // the language follows the player's stored setting (switched here or in the settings card)
        GameSettings.Current.IsJapanese.Subscribe(jp => isLangJP = jp).AddTo(this);
        base.Awake();
    }

    /// <summary>Shows the operation hint, takes the main camera and activates and prepares the game at index
    /// (stageNo − 1) mod n; stage numbers start at 1.</summary>
    public override void Prepare(int stageNo)
    {
        base.Prepare(stageNo);
        _mCamera = Camera.Main;
        _mStageNo = stageNo;
        var games = _mGames ?? [];
        if (games.Length == 0)
        {
            Log.Warning($"RiloGameController on {Name}: no mini-games set");
            return;
        }
        // the truncating remainder, as the stage numbers start at 1
        _mCurrentGame = games[(stageNo - 1) % games.Length];
        foreach (var game in games)
        {
            if (!game.IsAlive() || !ReferenceEquals(game, _mCurrentGame)) continue;
            game!.SceneObject.SetActive(true);
            game.Prepare();
            game.DelegateOnClear += () =>
            {
                _mIsTouching = false;
                WillClear();
            };
            game.DelegateOnFailed += WillGameOver;
        }
    }

    /// <summary>Starts play: <c>CantTouchPlaying</c>, the hint hidden, then <c>Playing</c> and the game's start.</summary>
    public override void PlayStart()
    {
        _mStatus.Value = kInGameStatus.CantTouchPlaying;
        if (_mOprationTutorialController.IsAlive()) _mOprationTutorialController!.Hide();
        WillPlay();
    }

    private void WillPlay()
    {
        _mStatus.Value = kInGameStatus.Playing;
        if (_mCurrentGame.IsAlive()) _mCurrentGame!.PlayStart();
    }

    public override void Reset() { }

    /// <summary>Begins the clear, if play is running; bound by the stage's content.</summary>
    public void WillClear()
    {
        if (IsRunning) DoWillClear();
    }

    /// <summary>Begins the game over, if play is running; bound by the stage's content.</summary>
    public void WillGameOver()
    {
        if (IsRunning) DoWillGameOver();
    }

    private bool IsRunning => _mStatus.Value is kInGameStatus.Playing or kInGameStatus.CantTouchPlaying;

    /// <summary>The clear sequence: the status first, then the particles and the success haptic; <c>Clear</c> a
    /// second later.</summary>
    protected virtual void DoWillClear()
    {
        _mStatus.Value = kInGameStatus.WillClear;
        ShowClearParticles();
        VibeHelper.Success();
        this.CallAfter(ResultDelay, _clear ??= Clear);
    }

    /// <summary>The game-over sequence: the error haptic first, then the status; <c>GameOver</c> a second later.</summary>
    protected virtual void DoWillGameOver()
    {
        VibeHelper.Error();
        _mStatus.Value = kInGameStatus.WillGameOver;
        this.CallAfter(ResultDelay, _gameOver ??= GameOver);
    }

    // Only if nobody changed the status during the wait (a skip, say).
    private void Clear()
    {
        if (_mStatus.Value == kInGameStatus.WillClear) _mStatus.Value = kInGameStatus.Clear;
    }

    private void GameOver()
    {
        if (_mStatus.Value == kInGameStatus.WillGameOver) _mStatus.Value = kInGameStatus.GameOver;
    }

    public override void GameOverForce_Debug() => WillGameOver();

    /// <summary>Debug button: in a debug build, a warning haptic and the current game's debug action.</summary>
    public void OnClickAnythingAction_Debug()
    {
        if (!Application.IsDebugBuild || !_mCurrentGame.IsAlive()) return;
        VibeHelper.Warning();
        _mCurrentGame!.DoAnythingAction_Debug();
    }

    /// <summary>Toggles the language and shows the notice for two seconds. What is on screen is not relabelled; the
    /// games read the flag the next time they show their buttons.</summary>
    public void changeLang()
    {
        if (langInfo.IsAlive()) langInfo!.SetActive(true);
        string text;
        if (isLangJP)
        {
            isLangJP = false;
            text = EnglishModeText;
        }
        else
        {
            isLangJP = true;
            text = JapaneseModeText;
        }
        GameSettings.Current.SetJapanese(isLangJP);
        if (langInfo.IsAlive() && langInfo!.GetComponentInChildren<TextGraphic>(includeInactive: true) is { } label) label.Text = text;
        this.CallAfter(LangInfoDuration, showLangCHangeInfo);
    }

    private void showLangCHangeInfo()
    {
        if (langInfo.IsAlive()) langInfo!.SetActive(false);
    }

    public override string ToString() => "RiloGameController";
}
#pragma warning restore CS0649, CS0169
