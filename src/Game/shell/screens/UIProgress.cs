/*
 * Keeps a target fraction and a displayed one: each update moves the displayed value part of the
 * way to the target and writes it to the image's fill, while the immediate setter changes both at
 * once.
 */
using Engine;
using LumoLib;

namespace App.Core;

/// <summary>The in-play progress bar: an image filled to a fraction, easing toward its target.</summary>
public class UIProgress : Behaviour
{
    // Set in the scene.
    private Image? _mBarImage = null;
    private float _mTargetProgress;
    private float _mCurrentProgress;

    internal void Wire(Image bar) => _mBarImage = bar;

    public float TargetProgress => _mTargetProgress;

    public float CurrentProgress => _mCurrentProgress;

    protected override void Awake() => SetFill(0);

    public void SetProgress(float progress) => _mTargetProgress = progress;

    public void SetProgressImmediately(float progress)
    {
        _mTargetProgress = progress;
        _mCurrentProgress = progress;
        SetFill(progress);
    }

    protected override void Update()
    {
        if (MathEx.Approximately(_mCurrentProgress, _mTargetProgress)) return;
        // At a 0.1 s frame the step is 0.4, so a bar at 0 heading for 0.5 moves to 0.2. The cap at
        // 1 keeps a long frame from overshooting.
        float t = MathF.Min(Time.DeltaTime * 4f, 1f);
        _mCurrentProgress += (_mTargetProgress - _mCurrentProgress) * t;
        SetFill(_mCurrentProgress);
    }

    private void SetFill(float value)
    {
        if (_mBarImage.IsAlive()) _mBarImage!.FillAmount = value;
    }
}
