using System.Numerics;
using Engine;
using Engine.Tweening;

namespace Brel.Consent;

/// <summary>
/// The show and hide animations of a consent-kit dialog, started by the triggers "Show" and "Hide". Showing fades the
/// dialog in (its canvas group) while its panel pops (scale 0 → 1.2 → 1.0); hiding fades it out while the panel shrinks
/// a little. Each animation ends with its event (<see cref="OnShowEnd"/>, <see cref="OnHideEnd"/>), which the scene
/// binds to the dialog's frame-event operations. Until the first trigger the dialog is invisible and takes no touches.
/// The animations run on real time, whatever the game's time scale.
/// </summary>
public class BrelDialogAnimator : Behaviour
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    /// <summary>The group that fades; set in the scene (default: the one on this object).</summary>
    private CanvasGroup? _mGroup = null;

    /// <summary>The panel that pops; set in the scene (none: only the fade).</summary>
    private RectTransform? _mPanel = null;

    /// <summary>Seconds of the show animation: the pop to 1.2 takes 80 % of it, the settle to 1.0 the rest; the fade
    /// takes the first 60 %.</summary>
    public float ShowSeconds = 0.45f;

    public float HideSeconds = 0.2f;

    /// <summary>Raised when the show animation has finished.</summary>
    public PersistentEvent OnShowEnd { get; } = new();

    /// <summary>Raised when the hide animation has finished.</summary>
    public PersistentEvent OnHideEnd { get; } = new();

    private enum kPhase { Hidden, Showing, Shown, Hiding }

    private kPhase _mPhase = kPhase.Hidden;
    private Sequence _mAnimation;

    /// <summary>The show animation has finished and no hide has started.</summary>
    public bool IsShown => _mPhase == kPhase.Shown;

    /// <summary>An animation is running.</summary>
    public bool IsAnimating => _mPhase is kPhase.Showing or kPhase.Hiding;

    public CanvasGroup? Group => _mGroup;

    protected override void Awake()
    {
        _mGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        _mGroup.Alpha = 0f;
        _mGroup.BlocksRaycasts = false;
        SetPanelScale(0f);
    }

    protected override void OnDestroy() => _mAnimation.Kill();

    /// <summary>Starts the animation named <paramref name="trigger"/> ("Show" or "Hide").</summary>
    public void SetTrigger(string trigger)
    {
        switch (trigger)
        {
            case ShowTrigger: Show(); break;
            case HideTrigger: Hide(); break;
            default: Log.Warning($"BrelDialogAnimator: no animation for the trigger \"{trigger}\""); break;
        }
    }

    private void Show()
    {
        _mAnimation.Kill();
        _mPhase = kPhase.Showing;
        var group = _mGroup!;
        group.Alpha = 0f;
        group.BlocksRaycasts = true;
        float seconds = MathF.Max(0f, ShowSeconds);
        var sequence = Tweens.Sequence().SetUnscaled().SetTarget(this);
        sequence.Append(group.TweenFade(1f, seconds * 0.6f).SetEase(Ease.OutQuad).SetUnscaled());
        if (_mPanel.IsAlive())
        {
            SetPanelScale(0f);
            sequence.Join(_mPanel!.TweenScale(1.2f, seconds * 0.8f).SetEase(Ease.OutQuad).SetUnscaled());
            sequence.Insert(seconds * 0.8f, _mPanel!.TweenScale(1f, seconds * 0.2f).SetEase(Ease.InOutQuad).SetUnscaled());
        }
        else sequence.AppendInterval(seconds * 0.4f);
        sequence.AppendCallback(() =>
        {
            _mPhase = kPhase.Shown;
            OnShowEnd.Invoke();
        });
        _mAnimation = sequence;
    }

    private void Hide()
    {
        _mAnimation.Kill();
        _mPhase = kPhase.Hiding;
        var group = _mGroup!;
        group.BlocksRaycasts = false;
        float seconds = MathF.Max(0f, HideSeconds);
        var sequence = Tweens.Sequence().SetUnscaled().SetTarget(this);
        sequence.Append(group.TweenFade(0f, seconds).SetEase(Ease.OutQuad).SetUnscaled());
        if (_mPanel.IsAlive()) sequence.Join(_mPanel!.TweenScale(0.9f, seconds).SetEase(Ease.OutQuad).SetUnscaled());
        sequence.AppendCallback(() =>
        {
            _mPhase = kPhase.Hidden;
            OnHideEnd.Invoke();
        });
        _mAnimation = sequence;
    }

    private void SetPanelScale(float scale)
    {
        if (_mPanel.IsAlive()) _mPanel!.LocalScale = new Vector3(scale, scale, 1);
    }
}
