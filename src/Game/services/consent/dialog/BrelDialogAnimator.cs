using System.Numerics;
using Engine;

namespace Brel.Consent;

/// <summary>
/// The show and hide animations of a consent-kit dialog, started by the triggers "Show" and "Hide". The dialog fades in
/// (its canvas group) while its panel pops (scale 0 → 1.2 → 1.0); hiding fades it out. Each animation ends with its
/// event (<see cref="OnShowEnd"/>, <see cref="OnHideEnd"/>), which the scene binds to the dialog's frame-event
/// operations. Until the first trigger the dialog is invisible and takes no touches.
/// </summary>
public class BrelDialogAnimator : Behaviour
{
    public const string ShowTrigger = "Show";
    public const string HideTrigger = "Hide";

    /// <summary>The group that fades; set in the scene (default: the one on this object).</summary>
    private CanvasGroup? _mGroup = null;

    /// <summary>The panel that pops; set in the scene (none: only the fade).</summary>
    private RectTransform? _mPanel = null;

    public float ShowSeconds = 0.45f;
    public float HideSeconds = 0.2f;

    /// <summary>Raised when the show animation has finished.</summary>
    public PersistentEvent OnShowEnd { get; } = new();

    /// <summary>Raised when the hide animation has finished.</summary>
    public PersistentEvent OnHideEnd { get; } = new();

    private enum kPhase { Hidden, Showing, Shown, Hiding }

    private kPhase _mPhase = kPhase.Hidden;
    private float _mTime;

    /// <summary>The show animation has finished and no hide has started.</summary>
    public bool IsShown => _mPhase == kPhase.Shown;

    /// <summary>An animation is running.</summary>
    public bool IsAnimating => _mPhase is kPhase.Showing or kPhase.Hiding;

    public CanvasGroup? Group => _mGroup;

    protected override void Awake()
    {
        _mGroup ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        Apply(0f, 0f);
        _mGroup.BlocksRaycasts = false;
    }

    /// <summary>Starts the animation named <paramref name="trigger"/> ("Show" or "Hide").</summary>
    public void SetTrigger(string trigger)
    {
        switch (trigger)
        {
            case ShowTrigger:
                _mPhase = kPhase.Showing;
                _mTime = 0;
                if (_mGroup is not null) _mGroup.BlocksRaycasts = true;
                Apply(0f, 0f);
                break;
            case HideTrigger:
                _mPhase = kPhase.Hiding;
                _mTime = 0;
                if (_mGroup is not null) _mGroup.BlocksRaycasts = false;
                break;
            default:
                Log.Warning($"BrelDialogAnimator: no animation for the trigger \"{trigger}\"");
                break;
        }
    }

    protected override void Update()
    {
        if (!IsAnimating) return;
        _mTime += Time.UnscaledDeltaTime;
        if (_mPhase == kPhase.Showing)
        {
            float t = ShowSeconds <= 0 ? 1 : Math.Clamp(_mTime / ShowSeconds, 0, 1);
            Apply(EaseOut(Math.Clamp(t / 0.6f, 0, 1)), PopScale(t));
            if (t >= 1)
            {
                _mPhase = kPhase.Shown;
                Apply(1f, 1f);
                OnShowEnd.Invoke();
            }
        }
        else
        {
            float t = HideSeconds <= 0 ? 1 : Math.Clamp(_mTime / HideSeconds, 0, 1);
            Apply(1 - EaseOut(t), 1 - 0.1f * EaseOut(t));
            if (t >= 1)
            {
                _mPhase = kPhase.Hidden;
                Apply(0f, 0f);
                OnHideEnd.Invoke();
            }
        }
    }

    /// <summary>Scale 0 → 1.2 over the first 60 %, then back to 1.0.</summary>
    internal static float PopScale(float t)
    {
        if (t < 0.6f) return 1.2f * EaseOut(t / 0.6f);
        return 1.2f - 0.2f * EaseInOut((t - 0.6f) / 0.4f);
    }

    private static float EaseOut(float t) => 1 - (1 - t) * (1 - t);

    private static float EaseInOut(float t) => t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);

    private void Apply(float alpha, float scale)
    {
        if (_mGroup is not null) _mGroup.Alpha = alpha;
        if (_mPanel is not null) _mPanel.LocalScale = new Vector3(scale, scale, 1);
    }
}
