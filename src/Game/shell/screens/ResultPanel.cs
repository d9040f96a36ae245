using System.Numerics;
using Engine;
using Engine.Tweening;
using LumoLib;

namespace App.Core;

/// <summary>
/// What the clear and game-over panels share: shown by fading the background in over a second and popping the
/// title in at once and the button a second later (tweens); hidden by transparency and zero scale, so the panel's object
/// stays active and a running animation carries on.
/// </summary>
public abstract class ResultPanel : Behaviour
{
    // Set in the scene.
    protected Image? _mBgImage;
    protected RectTransform? _mTitleRect;

    /// <summary>The background's opacity once shown.</summary>
    protected abstract float BackgroundAlpha { get; }

    /// <summary>The panel's button (next or retry).</summary>
    protected abstract RectTransform? Button { get; }

    internal void Wire(Image background, RectTransform title, RectTransform button)
    {
        _mBgImage = background;
        _mTitleRect = title;
        WireButton(button);
    }

    private protected abstract void WireButton(RectTransform button);

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool IsShown { get; private set; }

    public void Show()
    {
        IsShown = true;
        SetBackgroundAlpha(0);
        SetScale(_mTitleRect, 0);
        SetScale(Button, 0);
        if (_mBgImage.IsAlive()) _mBgImage!.TweenFade(BackgroundAlpha, 1f);
        if (_mTitleRect.IsAlive()) ScaleSequence(_mTitleRect!);
        if (Button.IsAlive()) ScaleSequence(Button!, 1f);
    }

    /// <summary>Waits <paramref name="delay"/> seconds, then pops <paramref name="rect"/> to 1.2 over 0.2 s and settles it
    /// at 1 over 0.05 s, with the library's default ease.</summary>
    private static Sequence ScaleSequence(RectTransform rect, float delay = 0) =>
        Tweens.Sequence()
            .SetTarget(rect)
            .AppendInterval(delay)
            .Append(rect.TweenScale(1.2f, 0.2f))
            .Append(rect.TweenScale(1.0f, 0.05f));

    public void Hide()
    {
        IsShown = false;
        // a pop still running (the panel closed by a tap during it) would bring the parts back
        if (_mBgImage.IsAlive()) Tweens.Kill(_mBgImage!);
        if (_mTitleRect.IsAlive()) Tweens.Kill(_mTitleRect!);
        if (Button.IsAlive()) Tweens.Kill(Button!);
        SetBackgroundAlpha(0);
        SetScale(_mTitleRect, 0);
        SetScale(Button, 0);
    }

    private void SetBackgroundAlpha(float alpha)
    {
        if (!_mBgImage.IsAlive()) return;
        var c = _mBgImage!.Color;
        _mBgImage.Color = c.WithAlpha(alpha);
    }

    private static void SetScale(RectTransform? rect, float s)
    {
        if (rect.IsAlive()) rect!.LocalScale = new Vector3(s, s, s);
    }
}
