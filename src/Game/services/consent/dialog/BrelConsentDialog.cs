using Engine;

namespace Brel.Consent;

/// <summary>What the player answered in the consent dialog.</summary>
public class BrelConsentDialogEventArgs : EventArgs
{
    public BrelConsentDialogEventArgs(bool isConsent) => IsConsent = isConsent;

    public bool IsConsent { get; }
}

/// <summary>
/// The consent dialog: the service's message and the developer line (legal name, privacy and terms links) in a
/// scrolling area, and the agree and disagree buttons. Taps count only after the show animation has ended, and only
/// the first answer counts.
/// </summary>
public class BrelConsentDialog : Behaviour
{
    public const string DeveloperNamePlaceholder = "%D_NAME%";
    public const string PrivacyLinkPlaceholder = "%P_LINK%";
    public const string TermsLinkPlaceholder = "%T_LINK%";

    // Set in the scene.
    private TextGraphic? _mMessageText = null;
    private TextGraphic? _mDeveloperText = null;
#pragma warning disable CS0414 // the partner list's entry template and its holder: scene data the code leaves alone
    private SceneObject? _mPartnerTemplateObj = null;
    private SceneObject? _mPartnerContentsObj = null;
#pragma warning restore CS0414
    private SceneObject? _mScrollContentsObj = null;

    private BrelDialogAnimator? _mAnimator;
    private bool _mUserInteractionEnabled;
    private bool _mIsConsent;

    /// <summary>Raised once the player has answered.</summary>
    public event EventHandler<BrelConsentDialogEventArgs>? OnConsent;

    /// <summary>The buttons take answers (the show animation has ended and nothing has been answered yet).</summary>
    public bool UserInteractionEnabled => _mUserInteractionEnabled;

    public TextGraphic? MessageText => _mMessageText;

    public TextGraphic? DeveloperText => _mDeveloperText;

    protected override void Start() => _mAnimator = GetComponent<BrelDialogAnimator>();

    /// <summary>Shows <paramref name="text"/> and fills the developer line for <paramref name="developerType"/>.</summary>
    public void Setup(kDeveloper developerType, string text)
    {
        var name = BrelConsentDefine.GetDeveloperName(developerType);
        if (_mMessageText is not null) _mMessageText.Text = (text ?? "").Replace(DeveloperNamePlaceholder, name);
        if (_mDeveloperText is not null)
        {
            _mDeveloperText.Text = _mDeveloperText.Text
                .Replace(DeveloperNamePlaceholder, name)
                .Replace(PrivacyLinkPlaceholder, BrelConsentDefine.GetPrivacyUrl(developerType))
                .Replace(TermsLinkPlaceholder, BrelConsentDefine.GetTermsUrl(developerType));
        }
        if (_mScrollContentsObj.IsAlive() && _mScrollContentsObj!.Transform is RectTransform rect)
            LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }

    public void Show()
    {
        _mAnimator ??= GetComponent<BrelDialogAnimator>();
        if (_mAnimator is null)
        {
            // A dialog without animation is shown as it is.
            DidShow_FrameEvent();
            return;
        }
        _mAnimator.SetTrigger(BrelDialogAnimator.ShowTrigger);
    }

    /// <summary>Reports the answer. The scene change that follows removes the dialog, so nothing is animated.</summary>
    public void Hide() => OnConsent?.Invoke(this, new BrelConsentDialogEventArgs(_mIsConsent));

    public void OnClickAgree() => Answer(true);

    public void OnClickDisagree() => Answer(false);

    /// <summary>Called at the end of the show animation.</summary>
    public void DidShow_FrameEvent() => _mUserInteractionEnabled = true;

    /// <summary>Called at the end of the hide animation.</summary>
    public void DidHide_FrameEvent() { }

    private void Answer(bool consent)
    {
        if (!_mUserInteractionEnabled) return;
        _mUserInteractionEnabled = false;
        _mIsConsent = consent;
        Hide();
    }
}
