using Engine;
using LumoLib;

namespace App.Core;

/// <summary>Plays the button sound whenever the button on its object is clicked (tapped, or pressed from the keyboard).</summary>
public class ButtonSound : Behaviour
{
    public GameSound Sound = GameSound.Button;

    protected override void Awake()
    {
        if (GetComponent<Button>() is { } button) button.OnClick.AddListener(() => GameSounds.Play(Sound));
    }
}

/// <summary>
/// The sounds of the play screens' moments: the tap that starts play, the clear and game-over jingles as their panels
/// open, and a pop as each panel's button pops in a second later. It watches the screens rather than being told, so
/// the screens and the game manager stay as they are.
/// </summary>
public class ScreenSounds : Behaviour
{
    // Set in the scene.
    private UIClearController? _mClear = null;
    private UIGameOverController? _mGameOver = null;
    private RectTransform? _mClearButton = null;
    private RectTransform? _mRetryButton = null;

    private GameManager? _mGameManager;
    private bool _wasWaitingForTap;
    private bool _clearShown, _gameOverShown, _clearButtonIn, _retryButtonIn;

    internal void Wire(UIClearController clear, RectTransform clearButton, UIGameOverController gameOver, RectTransform retryButton)
    {
        _mClear = clear;
        _mClearButton = clearButton;
        _mGameOver = gameOver;
        _mRetryButton = retryButton;
    }

    // the play scene opened on its own (tests, tools) still plays by the stored settings
    protected override void Awake() => GameSettings.Apply();

    protected override void Start() => _mGameManager = SceneManager.FindObjectOfType<GameManager>();

    protected override void Update()
    {
        // the play scene's game manager; without one (screens shown on their own) looked for now and then
        if (!_mGameManager.IsAlive() && Time.FrameCount % 30 == 0) _mGameManager = SceneManager.FindObjectOfType<GameManager>();
        bool waiting = _mGameManager.IsAlive() && _mGameManager!.WillPlay;
        if (_wasWaitingForTap && !waiting && _mGameManager.IsAlive()) GameSounds.Play(GameSound.Tap);
        _wasWaitingForTap = waiting;

        Watch(_mClear, _mClearButton, GameSound.Clear, ref _clearShown, ref _clearButtonIn);
        Watch(_mGameOver, _mRetryButton, GameSound.GameOver, ref _gameOverShown, ref _retryButtonIn);
    }

    private static void Watch(ResultPanel? panel, RectTransform? button, GameSound jingle, ref bool shown, ref bool buttonIn)
    {
        bool now = panel.IsAlive() && panel!.IsShown;
        if (now && !shown) GameSounds.Play(jingle);
        shown = now;
        bool inView = now && button.IsAlive() && button!.LocalScale.X > 0.01f;
        if (inView && !buttonIn) GameSounds.Play(GameSound.Pop);
        buttonIn = inView;
    }
}
