using Engine;
using LumoLib;

namespace App.Core;

/// <summary>
/// A panel of debug buttons in the play scene: previous, retry, next, clear, fail and the content variant. In a
/// release build an action runs only on the tenth press in a row (one counter for every button), so a stray tap
/// does nothing; in a debug build every press runs its action.
/// </summary>
public class UIDebugController : Behaviour
{
    // Set in the scene.
    private Button?[] _mBtns = [];

    /// <summary>Presses needed per action: 10, and 1 in debug builds.</summary>
    public int FiringCount = 10;

    private int _mClickCount;

    protected override void Awake()
    {
        if (Application.IsDebugBuild) FiringCount = 1;
        foreach (var b in _mBtns ?? [])
        {
            if (!b.IsAlive()) continue;
            // a button the scene gave no handler has nothing to do
            if (b!.OnClick.PersistentCallCount == 0) b.SceneObject.SetActive(false);
        }
    }

    internal void Wire(Button[] buttons) => _mBtns = buttons;

    private bool IsFiring()
    {
        int a = _mClickCount + 1;
        if (a >= FiringCount)
        {
            _mClickCount = 0;
            return true;
        }
        _mClickCount = a;
        return false;
    }

    private static GameManager? FindGameManager()
    {
        var gm = SceneManager.FindObjectOfType<GameManager>();
        if (gm is null) Log.Warning("UIDebugController: no game manager loaded");
        return gm;
    }

    public void OnClickPrev()
    {
        if (IsFiring()) FindGameManager()?.PlayPrevStage_Debug();
    }

    public void OnClickRetry()
    {
        if (IsFiring()) FindGameManager()?.Retry_Debug();
    }

    public void OnClickNext()
    {
        if (IsFiring()) FindGameManager()?.PlayNextStage_Debug();
    }

    public void OnClickClear()
    {
        if (IsFiring()) FindGameManager()?.Clear_Debug();
    }

    public void OnClickGameOver()
    {
        if (IsFiring()) FindGameManager()?.GameOver_Debug();
    }

    public void OnClickChangeBaggageContentsType()
    {
        if (IsFiring()) PlayingDataManager.I.ChangeBaggageContentsType();
    }
}
