namespace LumoLib;

/// <summary>Base of a game's in-memory play data: launch flags and the current stage number. Never stored.</summary>
public abstract class AbstractPlayingDataManager<T> : Singleton<T> where T : class, new()
{
    private bool _mIsFirstLaunch;
    private bool _mNeedShowLogo = true;
    protected int _mStageNo;
    private bool _mCanUseContinue = true;

    /// <summary>True in the process that recorded the first launch.</summary>
    public bool IsFirstLaunch
    {
        get => _mIsFirstLaunch;
        set => _mIsFirstLaunch = value;
    }

    public bool NeedShowLogo
    {
        get => _mNeedShowLogo;
        set => _mNeedShowLogo = value;
    }

    /// <summary>The current stage number (from 1 once the game has picked one; 0 before).</summary>
    public int StageNo => _mStageNo;

    public bool CanUseContinue => _mCanUseContinue;
}
