using Engine;

namespace Brel.Consent;

/// <summary>The dialog offering to ask the consent service again.</summary>
public class BrelConsentErrorDialog : Behaviour
{
    private BrelDialogAnimator? _mAnimator;

    // Set in the scene: the group that decides whether the dialog takes touches.
    private CanvasGroup? _mCanvasGroup = null;

    /// <summary>Raised by the retry button.</summary>
    public event EventHandler? OnRetry;

    public bool TakesTouches => _mCanvasGroup?.BlocksRaycasts ?? false;

    protected override void Awake()
    {
        _mAnimator = GetComponent<BrelDialogAnimator>();
        _mCanvasGroup ??= GetComponent<CanvasGroup>();
        if (_mCanvasGroup is not null) _mCanvasGroup.BlocksRaycasts = false;
    }

    public void Show()
    {
        if (_mCanvasGroup is not null) _mCanvasGroup.BlocksRaycasts = true;
        _mAnimator?.SetTrigger(BrelDialogAnimator.ShowTrigger);
    }

    public void Hide()
    {
        if (_mCanvasGroup is not null) _mCanvasGroup.BlocksRaycasts = false;
        _mAnimator?.SetTrigger(BrelDialogAnimator.HideTrigger);
    }

    public void OnClickRetry() => OnRetry?.Invoke(this, EventArgs.Empty);
}
