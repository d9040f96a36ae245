using Engine;
using LumoLib;

namespace App.Core;

/// <summary>The clear panel: a background that fades in, a title and a next button that pop in.</summary>
public class UIClearController : ResultPanel
{
    public delegate void Delegate();

    // Set in the scene.
    private RectTransform? _mBtnNextRect = null;

    public Delegate? DelegateOnNext;

    protected override float BackgroundAlpha => 0.4f;

    protected override RectTransform? Button => _mBtnNextRect;

    private protected override void WireButton(RectTransform button) => _mBtnNextRect = button;

    public void OnClickNext() => DelegateOnNext?.Invoke();
}

/// <summary>The game-over panel: as the clear panel, with the retry button and a darker background.</summary>
public class UIGameOverController : ResultPanel
{
    public delegate void Delegate();

    // Set in the scene.
    private RectTransform? _mBtnRetryRect = null;
    private bool _mIsInitialize;
    private float _mOriginalBgAlpha;

    public Delegate? DelegateOnRetry;

    protected override float BackgroundAlpha => _mOriginalBgAlpha;

    protected override RectTransform? Button => _mBtnRetryRect;

    protected override void Awake() => Initialize();

    private void Initialize()
    {
        if (_mIsInitialize) return;
        _mIsInitialize = true;
        _mOriginalBgAlpha = 0.6f;
    }

    private protected override void WireButton(RectTransform button) => _mBtnRetryRect = button;

    public void OnClickRetry() => DelegateOnRetry?.Invoke();
}
