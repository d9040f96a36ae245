using System.Numerics;
using Engine;
using LumoLib;

namespace App.Core;

/// <summary>
/// The keyboard on the play screens: Space or Enter taps start on the title overlay, next on the clear panel and
/// retry on the game-over panel (once the panel's button is in view) or on the notice that nothing can be played; Esc closes the settings container or a
/// full-screen ad that can be closed. The keys do what a tap on the same spot does, sounds included.
/// </summary>
public class PlayKeys : Behaviour
{
    // Set in the scene.
    private UITitleController? _mTitle = null;
    private Button? _mSettingsClose = null;
    private UIClearController? _mClear = null;
    private Button? _mNext = null;
    private UIGameOverController? _mGameOver = null;
    private Button? _mRetry = null;

    private GameManager? _mGameManager;
    private SimulatedAdOverlay? _mAds;

    internal void Wire(UITitleController title, Button settingsClose, UIClearController clear, Button next,
        UIGameOverController gameOver, Button retry)
    {
        _mTitle = title;
        _mSettingsClose = settingsClose;
        _mClear = clear;
        _mNext = next;
        _mGameOver = gameOver;
        _mRetry = retry;
    }

    /// <summary>Space, Enter or the keypad's Enter went down this frame.</summary>
    public static bool ConfirmPressed() =>
        Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter);

    protected override void Update()
    {
        bool confirm = ConfirmPressed(), back = Input.GetKeyDown(KeyCode.Escape);
        if (!confirm && !back) return;
        if (!_mAds.IsAlive()) _mAds = SceneManager.FindObjectOfType<SimulatedAdOverlay>();
        bool adShown = _mAds.IsAlive() && _mAds!.IsFullScreenShown;
        if (back) Back(adShown);
        else if (!adShown) Confirm();
    }

    private void Back(bool adShown)
    {
        if (adShown)
        {
            _mAds!.CloseButton.Press();
            return;
        }
        if (_mTitle.IsAlive() && _mTitle!.IsShowSettings && _mTitle.SceneObject.ActiveInHierarchy) Press(_mSettingsClose);
    }

    private void Confirm()
    {
        // nothing to play: the notice's retry
        if (SceneManager.FindObjectOfType<UINoticeController>() is { IsShown: true } notice)
        {
            Press(notice.GetComponentInChildren<Button>());
            return;
        }
        if (_mTitle.IsAlive() && _mTitle!.SceneObject.ActiveInHierarchy)
        {
            if (_mTitle.IsShowSettings) return;
            if (!_mGameManager.IsAlive()) _mGameManager = SceneManager.FindObjectOfType<GameManager>();
            if (_mGameManager.IsAlive() && _mGameManager!.WillPlay)
            {
                var centre = new Vector3(Screen.Width * 0.5f, Screen.Height * 0.5f, 0);
                _mGameManager.TouchStart(new UserInputController.TouchData(centre, false));
                return;
            }
        }
        if (Ready(_mClear, _mNext)) Press(_mNext);
        else if (Ready(_mGameOver, _mRetry)) Press(_mRetry);
    }

    // a panel's button answers once it has popped into view, as it does to a tap
    private static bool Ready(ResultPanel? panel, Button? button) =>
        panel.IsAlive() && panel!.IsShown && button.IsAlive() && button!.SceneObject.ActiveInHierarchy && button.Transform.LocalScale.X > 0.5f;

    private static void Press(Button? button)
    {
        if (button.IsAlive() && button!.SceneObject.ActiveInHierarchy) button.Press();
    }
}
