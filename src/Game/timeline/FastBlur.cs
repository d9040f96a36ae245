using Engine;
using Engine.Tweening;

namespace App.Core;

/// <summary>
/// Fades a blur of its camera's whole view in and out (behind a result panel, for example). The blur runs the picture
/// through the blur material three times while shrinking it to a quarter and an eighth of the screen and back; its
/// strength follows the current blur size. Disabled whenever no blur is shown.
/// </summary>
public class FastBlur : Behaviour, IImageEffect
{
    public const string BlurSizeProperty = "_BlurSize";

    private float _blurSize = 10f;
    private Material? _material;
    private bool _mBlueOn;
    private float _mCurrentBlurSize;

    protected override void Awake() => _material ??= new Material("Blur") { Name = "Blur" };

    /// <summary>Turns the blur on and raises its strength from 0 to the full blur size over
    /// <paramref name="duration"/> seconds (default ease).</summary>
    public void StartBlur(float duration)
    {
        Enabled = true;
        _mBlueOn = true;
        _mCurrentBlurSize = 0f;
        Tweens.Float(0f, 1f, duration, v => _mCurrentBlurSize = _blurSize * v).SetTarget(this);
    }

    /// <summary>Lowers the strength to 0 over <paramref name="duration"/> seconds, then turns the blur off and disables
    /// the component.</summary>
    public void EndBlur(float duration)
    {
        Tweens.Float(1f, 0f, duration, v => _mCurrentBlurSize = _blurSize * v)
            .SetTarget(this)
            .OnComplete(() =>
            {
                _mBlueOn = false;
                Enabled = false;
            });
    }

    public void OnRenderImage(RenderTexture source, RenderTexture destination)
    {
        if (!_mBlueOn || _material is null) return;   // draws nothing: the picture passes on unblurred
        _material.SetFloat(BlurSizeProperty, _mCurrentBlurSize);
        var a = RenderTexture.GetTemporary(Screen.Width / 4, Screen.Height / 4, 0, source.Format);
        var b = RenderTexture.GetTemporary(Screen.Width / 8, Screen.Height / 8, 0, source.Format);
        try
        {
            Graphics.Blit(source, a, _material);
            Graphics.Blit(a, b, _material);
            Graphics.Blit(b, destination, _material);
        }
        finally
        {
            RenderTexture.ReleaseTemporary(a);
            RenderTexture.ReleaseTemporary(b);
        }
    }
}
