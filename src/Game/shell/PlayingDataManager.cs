using LumoLib;
using R3;

namespace App.Core;

/// <summary>The play position of the running process: stage, sub-stage and retry flag, plus two values the screens
/// may watch. Made on first use (<c>PlayingDataManager.I</c>); never stored — every launch starts again at the
/// lowest stage without a clear mark, sub-stage 1.</summary>
public class PlayingDataManager : AbstractPlayingDataManager<PlayingDataManager>
{
    /// <summary>Requests to the coin display to redraw.</summary>
    public enum kCoinDrawStatus
    {
        None = 0,
        UpdateNoAnimation = 1,
        UpdateWithAnimation = 2,
    }

    /// <summary>Debug-selectable content variant.</summary>
    public enum kBaggageContentsType
    {
        None = 0,
        Goki = 1,
        UnderWear = 2,
    }

    /// <summary>True after <see cref="Retry"/>, false after any move to another stage or sub-stage.</summary>
    public bool IsRetry;
    protected int _mSubStageNo = 1;
    /// <summary>Coins earned in the current stage.</summary>
    public int EarnCoin;
    private readonly ReactiveProperty<kCoinDrawStatus> _mCoinDrawStatus = new(kCoinDrawStatus.None);
    private readonly ReactiveProperty<kBaggageContentsType> _mBaggageContentsType = new(kBaggageContentsType.None);

    private ReadOnlyView<kCoinDrawStatus>? _coinDrawView;
    private ReadOnlyView<kBaggageContentsType>? _baggageView;

    public int SubStageNo => _mSubStageNo;

    public ReadOnlyReactiveProperty<kCoinDrawStatus> CoinDrawStatus => _coinDrawView ??= _mCoinDrawStatus.AsReadOnlyView();

    public kBaggageContentsType BaggageContentsType => _mBaggageContentsType.Value;

    public ReadOnlyReactiveProperty<kBaggageContentsType> ObservableBaggageContentsType =>
        _baggageView ??= _mBaggageContentsType.AsReadOnlyView();

    /// <summary>Moves to <paramref name="stageNo"/>, sub-stage 1; the retry flag stays.</summary>
    public void SetStage(int stageNo)
    {
        _mStageNo = stageNo;
        _mSubStageNo = 1;
    }

    public void NextStage()
    {
        IsRetry = false;
        _mSubStageNo = 1;
        _mStageNo++;
    }

    /// <summary>Back one stage, never below stage 1.</summary>
    public void PrevStage()
    {
        IsRetry = false;
        _mSubStageNo = 1;
        _mStageNo = Math.Max(_mStageNo - 1, 1);
    }

    public void Retry() => IsRetry = true;

    /// <summary>On to the next sub-stage; the game manager decides when the stage itself is done.</summary>
    public void NextSubStage()
    {
        IsRetry = false;
        _mSubStageNo++;
    }

    /// <summary>Back one sub-stage; may reach 0 or below, which the caller handles.</summary>
    public void PrevSubStage()
    {
        IsRetry = false;
        _mSubStageNo--;
    }

    /// <summary>Asks the coin display to redraw; a second request of the same kind in a row notifies nobody.</summary>
    public void RedrawCoinText(bool withAnimation = false) =>
        _mCoinDrawStatus.Value = withAnimation ? kCoinDrawStatus.UpdateWithAnimation : kCoinDrawStatus.UpdateNoAnimation;

    /// <summary>Steps to the next content variant, wrapping from the last to the first.</summary>
    public void ChangeBaggageContentsType()
    {
        int next = (int)_mBaggageContentsType.Value + 1;
        if (!UtilEnum.Exist<kBaggageContentsType>(next)) next = (int)kBaggageContentsType.None;
        _mBaggageContentsType.Value = (kBaggageContentsType)next;
    }
}
