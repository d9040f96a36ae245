using System.Globalization;
using Engine;
using LumoLib;

namespace App.Core;

/// <summary>The in-play screen: stage label, progress bar, skip button (a rewarded ad) and reset button.</summary>
public class UIPlayController : Behaviour
{
    // Set in the scene.
    private Text? _mStageNoText = null;
    private UIProgress? _mProgress = null;

    /// <summary>Raised after a rewarded ad for the skip closed, with whether the reward was earned.</summary>
    public DelegateDefine.DelegateWithBool? DelegateOnSkip;

    public DelegateDefine.Delegate? DelegateOnReset;

    internal void Wire(Text stageNo, UIProgress progress)
    {
        _mStageNoText = stageNo;
        _mProgress = progress;
    }

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>The label reads "Stage" and the number, with no space between.</summary>
    public void SetStageNo(int stageNo)
    {
        if (_mStageNoText.IsAlive()) _mStageNoText!.Text = "Stage" + stageNo.ToString(CultureInfo.InvariantCulture);
    }

    public void SetProgress(float progress)
    {
        if (_mProgress.IsAlive()) _mProgress!.SetProgress(progress);
    }

    public void SetProgressImmediately(float progress)
    {
        if (_mProgress.IsAlive()) _mProgress!.SetProgressImmediately(progress);
    }

    /// <summary>The skip button: does nothing at all unless a rewarded ad can be shown now.</summary>
    public void OnClickSkip()
    {
        var ads = AdManager.I;
        if (ads is null || !ads.CanShowRewarded()) return;
        ads.delegateOnReward += isReward => DelegateOnSkip?.Invoke(isReward);
        ads.ShowRewarded();
    }

    public void OnClickReset() => DelegateOnReset?.Invoke();
}
