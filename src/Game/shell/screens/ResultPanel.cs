using System.Numerics;
using Engine;
using LumoLib;

namespace App.Core;

/// <summary>
/// What the clear and game-over panels share: shown by fading the background in over a second and popping the
/// title in at once and the button a second later; hidden by transparency and zero scale, so the panel's object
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

    public void Show()
    {
        SetBackgroundAlpha(0);
        SetScale(_mTitleRect, 0);
        SetScale(Button, 0);
        // TODO(motion): fade and pops move to the tween library
        SetBackgroundAlpha(BackgroundAlpha);
        SetScale(_mTitleRect, 1);
        SetScale(Button, 1);
    }

    public void Hide()
    {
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
