using System.Globalization;
using Engine;
using LumoLib;
using R3;

namespace App.Core;

/// <summary>
/// The heart of the play scene: picks the lineup entry for the current stage and sub-stage, loads that stage scene
/// beside the play scene, hooks up the controller it announces, shows the title overlay and waits for a touch,
/// starts play, reacts to the controller's status with the result panels, and on next, retry or a rewarded skip
/// unloads the stage scene and loads the following one. Around that it keeps the clear and played marks, reports
/// analytics events and shows interstitials as the ad manager's pacing allows.
/// </summary>
public class GameManager : Behaviour
{
    // Set on the component in the scene; kept for the scene data, read by nothing.
    public int DebugStageNo;
    public int DebugSubStageNo;

    // Set in the scene.
    private UserInputController? _mUserInputController = null;
    private UITitleController? _mTitleController = null;
    private UIClearController? _mClearController = null;
    private UIPlayController? _mUIPlayController = null;
    private UIGameOverController? _mUIGameOverController = null;
    // Shown when there is nothing to play; set in the scene (optional).
    private UINoticeController? _mNoticeController = null;

    private RequestData _mRequestData = new();
    private DayData? _mCurrentDayData;
    private StageData? _mCurrentStageData;
    private IInGameController? _mGameController;
    private Scene? _mCurrentGameScene;
    private bool _mIsFirstPlay;

    /// <summary>Seconds between the final result status and the result panel: 0, and 3 in debug builds.</summary>
    public float DelayDurationShowResult;

    private bool _mIsWatchReward;
    private bool _mWillPlay;
    private bool _mWillBackTitle;

    // the subscriptions to the current controller, replaced when the next one is located
    private IDisposable? _mControllerSubscriptions;

    // stage scenes in a row that could not be loaded (a lineup naming a scene this build lacks)
    private int _mFailedLoads;

    /// <summary>The name of the scene a return to the title loads.</summary>
    public const string TitleSceneName = "TitleScene";

    /// <summary>The stage scene now loaded beside the play scene, if any.</summary>
    public Scene? CurrentGameScene => _mCurrentGameScene;

    /// <summary>The controller of the running stage, once located.</summary>
    public IInGameController? GameController => _mGameController;

    /// <summary>True while the title overlay is up and a touch will start play.</summary>
    public bool WillPlay => _mWillPlay;

    protected override void Awake()
    {
        if (_mUserInputController.IsAlive())
            _mUserInputController!.OnTouchBegan.Subscribe(TouchStart).AddTo(this);
        else Log.Warning("GameManager: no touch input set; play cannot start by touch");

        if (Application.IsDebugBuild) DelayDurationShowResult = 3f;

        if (_mUIPlayController.IsAlive())
        {
            _mUIPlayController!.DelegateOnSkip += OnSkip;
            _mUIPlayController.DelegateOnReset += OnReset;
        }
        if (_mClearController.IsAlive())
            _mClearController!.DelegateOnNext += () =>
            {
                HideGameOver();
                _mClearController.Hide();
                NextStage();
            };
        if (_mUIGameOverController.IsAlive())
            _mUIGameOverController!.DelegateOnRetry += () =>
            {
                HideGameOver();
                Retry();
            };

        if (_mTitleController.IsAlive()) _mTitleController!.Hide();
        if (_mNoticeController.IsAlive()) _mNoticeController!.Hide();
        if (_mClearController.IsAlive()) _mClearController!.Hide();
        HidePlay();
        HideGameOver();

        GameServiceLocator.OnLocatedGameController += OnLocatedGameController;
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDestroy()
    {
        GameServiceLocator.OnLocatedGameController -= OnLocatedGameController;
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
        _mControllerSubscriptions?.Dispose();
        _mControllerSubscriptions = null;
    }

    protected override void Start()
    {
        _mRequestData = RequestDataManager.I is { } downloader ? downloader.GetRequestData() : ShippedLineup.Load();
        if (_mRequestData.Days.Count == 0)
        {
            // Nothing downloaded, nothing kept and nothing shipped: there is no stage to play.
            World.Log.Diagnostic("GameManager: the stage lineup is empty; no stage can be played", LogLevel.Error);
            ShowNothingToPlay();
            return;
        }
        SetStage();
        PlayStage();
    }

    private void SetStage() => _mCurrentDayData = _mRequestData.Days.Count > 0 ? _mRequestData.GetDayData(PlayingDataManager.I.StageNo) : null;

    private void PlayStage()
    {
        _mIsWatchReward = false;
        if (_mCurrentDayData is null || _mCurrentDayData.StageList.Count == 0)
        {
            World.Log.Diagnostic($"GameManager: stage {PlayingDataManager.I.StageNo} has no sub-stages in the lineup", LogLevel.Error);
            return;
        }
        // The flow never asks beyond the entry's list; a lineup changed under a running game is held to its last entry.
        int sub = Math.Min(PlayingDataManager.I.SubStageNo, _mCurrentDayData.StageList.Count);
        _mCurrentStageData = _mCurrentDayData.GetStageData(sub);
        if (SceneManager.SceneCount < 2 || _mCurrentGameScene is null || !_mCurrentGameScene.IsLoaded)
        {
            LoadCurrentStage();
            return;
        }
        SceneManager.UnloadScene(_mCurrentGameScene);
    }

    private void LoadCurrentStage()
    {
        if (_mCurrentStageData is null) return;
        var op = SceneManager.LoadScene(_mCurrentStageData.Type, LoadSceneMode.Additive);
        op.Completed += o =>
        {
            if (o.Failed) StageSceneFailed(o);
        };
    }

    // A stage this build cannot load is passed over (not marked cleared), so one bad lineup entry never stops
    // play; when no entry of the lineup loads at all, play stops with the log saying why.
    private void StageSceneFailed(SceneOperation op)
    {
        _mFailedLoads++;
        int entries = 0;
        foreach (var d in _mRequestData.Days) entries += d.StageList.Count;
        World.Log.Diagnostic($"GameManager: stage scene '{op.SceneName}' could not be loaded ({op.Error}); "
            + (_mFailedLoads < entries ? "going on with the next stage" : "no stage of the lineup can be loaded"), LogLevel.Error);
        if (_mFailedLoads >= entries)
        {
            ShowNothingToPlay();
            return;
        }
        MoveToNextPosition();
        PlayStage();
    }

    private void ShowNothingToPlay()
    {
        if (_mNoticeController.IsAlive())
            _mNoticeController!.Show("ステージを読み込めませんでした", "The stages could not be loaded.");
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        _mCurrentGameScene = scene;
        if (_mUIPlayController.IsAlive()) _mUIPlayController!.SetStageNo(PlayingDataManager.I.StageNo);
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (_mWillBackTitle) return;
        LoadCurrentStage();
    }

    private void OnLocatedGameController()
    {
        var controller = GameServiceLocator.GetGameController();
        if (controller is null) return;
        _mGameController = controller;
        _mFailedLoads = 0;
        _mControllerSubscriptions?.Dispose();
        var status = controller.ObservableStatus.Subscribe(ChangeInGameStatus);
        var progress = controller.ObservableProgress.Subscribe(ChangeProgress);
        _mControllerSubscriptions = Disposable.Combine(status, progress);
        controller.Prepare(_mCurrentStageData?.StageNo ?? PlayingDataManager.I.StageNo);
        if (_mUIPlayController.IsAlive()) _mUIPlayController!.SetProgressImmediately(0);
        _mWillPlay = true;
        if (_mTitleController.IsAlive()) _mTitleController!.Show();
    }

    /// <summary>Starts play on a touch that begins while the title overlay is up, unless it is over a button.</summary>
    public void TouchStart(UserInputController.TouchData touchData)
    {
        if (!_mWillPlay || touchData.OnUGUI) return;
        _mWillPlay = false;
        if (_mTitleController.IsAlive()) _mTitleController!.Hide();
        PlayStart();
    }

    private void PlayStart()
    {
        int a = GetAnalyticsStageNo(PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo);
        if (UserDataHelper.IsFirstPlay(a))
        {
            _mIsFirstPlay = true;
            SendEvent(AnalyticsEventKey.LevelStart, GetDefaultInGameAnalyticsKeys(), GetDefaultInGameAnalyticsValues());
            UserDataHelper.AlreadyPlay(a);
        }
        else _mIsFirstPlay = false;
        SendEvent(AnalyticsEventKey.GameStart,
            GetDefaultInGameAnalyticsKeys([AnalyticsParamKey.GameMode]),
            GetDefaultInGameAnalyticsValues([_mCurrentStageData?.Type ?? ""]));
        if (_mUIPlayController.IsAlive()) _mUIPlayController!.Show();
        _mGameController?.PlayStart();
    }

    private void ChangeInGameStatus(kInGameStatus status)
    {
        switch (status)
        {
            case kInGameStatus.WillClear: WillClear(); break;
            case kInGameStatus.WillGameOver: WillGameOver(); break;
            case kInGameStatus.Clear: Clear(); break;
            case kInGameStatus.GameOver: GameOver(); break;
            case kInGameStatus.Skip: Skip(); break;
        }
    }

    private void ChangeProgress(float progress)
    {
        if (_mUIPlayController.IsAlive()) _mUIPlayController!.SetProgress(progress);
    }

    private void WillClear() => HidePlay();

    private void WillGameOver() => HidePlay();

    private void Clear()
    {
        HidePlay();
        SetStageClearIfNeed();
        if (_mIsFirstPlay) SendEvent(AnalyticsEventKey.LevelEnd, GetDefaultInGameAnalyticsKeys(), GetDefaultInGameAnalyticsValues());
        SendEvent(AnalyticsEventKey.GameEnd,
            GetDefaultInGameAnalyticsKeys([AnalyticsParamKey.GameMode]),
            GetDefaultInGameAnalyticsValues([_mCurrentStageData?.Type ?? ""]));
        this.CallAfter(DelayDurationShowResult, () =>
        {
            if (_mClearController.IsAlive()) _mClearController!.Show();
        });
    }

    private void GameOver()
    {
        HidePlay();
        this.CallAfter(DelayDurationShowResult, () =>
        {
            if (_mUIGameOverController.IsAlive()) _mUIGameOverController!.Show();
        });
    }

    private void Skip()
    {
        SetStageClearIfNeed();
        HidePlay();
        NextStage();
    }

    private void NextStage()
    {
        MoveToNextPosition();
        PlayStageWithAd();
    }

    // The next sub-stage of this stage number, or the next stage number's first.
    private void MoveToNextPosition()
    {
        var data = PlayingDataManager.I;
        if (_mCurrentDayData is not null && data.SubStageNo < _mCurrentDayData.StageList.Count) data.NextSubStage();
        else
        {
            data.NextStage();
            SetStage();
        }
    }

    private void PlayStageWithAd()
    {
        var ads = AdManager.I;
        if (_mIsWatchReward || ads is null || !ads.CanShowInterstitial())
        {
            PlayStage();
            return;
        }
        SendEvent(AnalyticsEventKey.WatchInterstitial, GetDefaultInGameAnalyticsKeys(), GetDefaultInGameAnalyticsValues());
        ads.delegateDidCloseInterstitial += _ => PlayStage();
        ads.ShowInterstitial();
    }

    private void Retry()
    {
        PlayingDataManager.I.Retry();
        PlayStageWithAd();
    }

    private void OnReset()
    {
        if (_mGameController is { CanReset: true } controller)
        {
            controller.Reset();
            return;
        }
        HideGameOver();
        Retry();
    }

    private void OnSkip(bool isReward)
    {
        if (!isReward) return;
        _mIsWatchReward = true;
        var name = _mCurrentGameScene?.Name ?? _mCurrentStageData?.Type ?? "";
        int count = UserDataHelper.IncrementAnalyticsCount(name);
        SendEvent(AnalyticsEventKey.WatchReward,
            GetDefaultOutGameAnalyticsKeys([name]),
            GetDefaultOutGameAnalyticsValues([count]));
        Skip();
    }

    // The return to the title: designed, reachable from no control of the game.
    private void Title()
    {
        GameServiceLocator.OnLocatedGameController -= OnLocatedGameController;
        _mWillBackTitle = true;
        var ads = AdManager.I;
        if (_mIsWatchReward || ads is null || !ads.CanShowInterstitial())
        {
            SceneManager.LoadScene(TitleSceneName);
            return;
        }
        SendEvent(AnalyticsEventKey.WatchInterstitial, GetDefaultInGameAnalyticsKeys(), GetDefaultInGameAnalyticsValues());
        ads.delegateDidCloseInterstitial += _ => SceneManager.LoadScene(TitleSceneName);
        ads.ShowInterstitial();
    }

    private void SetStageClearIfNeed()
    {
        if (_mCurrentDayData is not null && PlayingDataManager.I.SubStageNo >= _mCurrentDayData.StageList.Count)
            UserDataHelper.SetIsClear(PlayingDataManager.I.StageNo);
    }

    /// <summary>Numbers every sub-stage the player can reach from 1 without gaps: <paramref name="subStageNo"/> plus
    /// the sub-stage counts of the entries for stage numbers 1 to <paramref name="stageNo"/> − 1 (wrapping round the
    /// lineup like the stage choice).</summary>
    public int GetAnalyticsStageNo(int stageNo, int subStageNo)
    {
        int n = subStageNo;
        if (_mRequestData.Days.Count == 0) return n;
        // whole passes of the lineup first, so a high stage number costs no more than one pass
        int days = _mRequestData.Days.Count;
        int before = Math.Max(stageNo - 1, 0);
        int perPass = 0;
        foreach (var d in _mRequestData.Days) perPass += d.StageList.Count;
        long total = n + (long)(before / days) * perPass;
        for (int i = 1; i <= before % days; i++) total += _mRequestData.GetDayData(i).StageList.Count;
        return (int)Math.Min(total, int.MaxValue);
    }

    private string[] GetDefaultInGameAnalyticsKeys(string[]? additionalKeys = null) =>
        [AnalyticsParamKey.StageNo, AnalyticsParamKey.DlVersion, AnalyticsParamKey.Version, AnalyticsParamKey.TestName, .. additionalKeys ?? []];

    private object[] GetDefaultInGameAnalyticsValues(object[]? additionalValues = null) =>
        [GetAnalyticsStageNo(PlayingDataManager.I.StageNo, PlayingDataManager.I.SubStageNo), UserDataHelper.GetDlVersion(),
            Application.Version, TestName(), .. additionalValues ?? []];

    private static string[] GetDefaultOutGameAnalyticsKeys(string[]? additionalKeys = null) =>
        [AnalyticsParamKey.DlVersion, AnalyticsParamKey.Version, AnalyticsParamKey.TestName, .. additionalKeys ?? []];

    private static object[] GetDefaultOutGameAnalyticsValues(object[]? additionalValues = null) =>
        [UserDataHelper.GetDlVersion(), Application.Version, TestName(), .. additionalValues ?? []];

    private static string TestName() => RemoteSettingsManager.I?.GetTestName() ?? LumoLib.DefaultValue.TestName;

    private static void SendEvent(string name, string[] keys, object[] values)
    {
        if (AnalyticsManager.I is { } hub) hub.SendEvent(name, keys, values);
        else Log.Info("GameManager: no analytics hub for " + name);
    }

    private void HidePlay()
    {
        if (_mUIPlayController.IsAlive()) _mUIPlayController!.Hide();
    }

    private void HideGameOver()
    {
        if (_mUIGameOverController.IsAlive()) _mUIGameOverController!.Hide();
    }

    /// <summary>No effect: the game asks no store for a review.</summary>
    public void ShowReviewIfNeed() { }

    public void PlayNextStage_Debug() => NextStage();

    public void PlayPrevStage_Debug()
    {
        var data = PlayingDataManager.I;
        data.PrevSubStage();
        if (data.SubStageNo <= 0)
        {
            data.PrevStage();
            SetStage();
        }
        PlayStage();
    }

    public void Retry_Debug() => Retry();

    public void Clear_Debug() => Clear();

    public void GameOver_Debug() => _mGameController?.GameOverForce_Debug();

    public override string ToString() => "GameManager";
}
