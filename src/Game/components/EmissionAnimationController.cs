using Engine;
using Engine.Tweening;

namespace App.Core;

/// <summary>
/// Makes its object's materials glow white and fade out again (a hit or selection flash): after a delay the glow rises
/// to white × 0.7 over the duration and falls back to nothing over the same time, both on the default ease.
/// </summary>
public class EmissionAnimationController : Behaviour
{
    public const string EmissionKeyword = "_EMISSION";
    public const string EmissionColor = "_EmissionColor";
    public const float PeakIntensity = 0.7f;

    private Sequence? _mSequence;
    private Renderer? _mRenderer;

    protected override void Start() => _mRenderer = GetComponent<Renderer>();

    /// <summary>Starts a flash after <paramref name="delay"/> seconds, lasting 2 × <paramref name="duration"/>. A
    /// flash in progress is stopped where it is; the new one sets the glow to black when its delay is over.</summary>
    public void Flash(float duration, float delay)
    {
        var renderer = _mRenderer;
        if (renderer is null) return;
        if (_mSequence is { } running)
        {
            running.Kill();
            _mSequence = null;
        }
        float intensity = 0f;   // this flash's own glow, shared by its steps
        void Glow() => SetGlow(renderer, intensity);
        _mSequence = Tweens.Sequence()
            .SetTarget(this)
            .AppendInterval(delay)
            .AppendCallback(() =>
            {
                foreach (var m in renderer.Materials)
                {
                    m.EnableKeyword(EmissionKeyword);
                    m.SetColor(EmissionColor, Color.White * 0f);
                }
            })
            .Append(Tweens.To(() => intensity, v => intensity = v, PeakIntensity, duration).OnUpdate(Glow))
            .Append(Tweens.To(() => intensity, v => intensity = v, 0f, duration).OnUpdate(Glow))
            .AppendCallback(() =>
            {
                foreach (var m in renderer.Materials) m.DisableKeyword(EmissionKeyword);
            });
    }

    /// <summary>Stops a flash (running or finished) and switches the glow of the renderer's first material off;
    /// further materials keep whatever glow they had.</summary>
    public void Cancel()
    {
        if (_mRenderer is null || _mSequence is not { } seq) return;
        seq.Kill();
        _mSequence = null;
        if (_mRenderer.Material is { } first)
        {
            first.DisableKeyword(EmissionKeyword);
            first.SetColor(EmissionColor, Color.White * 0f);
        }
    }

    private static void SetGlow(Renderer renderer, float intensity)
    {
        var glow = Color.White * intensity;
        foreach (var m in renderer.Materials) m.SetColor(EmissionColor, glow);
    }
}
