namespace Engine.Tweening;

/// <summary>The shape of a tween's progress over its duration. <see cref="Unset"/> takes the library's default
/// (<see cref="TweenSystem.DefaultEase"/>) when the tween is made.</summary>
public enum Ease
{
    Unset,
    Linear,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>The ease curves: progress 0..1 in, eased progress out (0 at 0 and 1 at 1 for every curve; back and elastic
/// overshoot in between).</summary>
public static class EaseCurves
{
    /// <summary>Overshoot of the back curves (about 10 % past the end).</summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Period of the elastic curves, as a fraction of the duration.</summary>
    public const float ElasticPeriod = 0.3f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * Cube(1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: return t < 0.5f ? 8f * t * t * t * t : 1f - 8f * Cube(1f - t) * (1f - t);
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return 0.5f * (1f - MathF.Cos(t * MathF.PI));
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InBack: return t * t * ((BackOvershoot + 1f) * t - BackOvershoot);
            case Ease.OutBack: { float u = t - 1f; return 1f + u * u * ((BackOvershoot + 1f) * u + BackOvershoot); }
            case Ease.InOutBack:
            {
                const float s = BackOvershoot * 1.525f;
                float u = 2f * t;
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InElastic: return -ElasticWave(t - 1f) * MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * ElasticWave(t) + 1f;
            case Ease.InOutElastic:
            {
                // the in and out halves, each over half the time with the period scaled to match
                float u = 2f * t - 1f;
                const float p = ElasticPeriod * 1.5f;
                float wave = MathF.Sin((u - p / 4f) * MathF.Tau / p);
                return u < 0f ? -0.5f * MathF.Pow(2f, 10f * u) * wave : 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
            }
            case Ease.InBounce: return 1f - Bounce(1f - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - Bounce(1f - 2f * t)) : 0.5f * Bounce(2f * t - 1f) + 0.5f;
            default: return t;   // Linear (and Unset, which tweens never keep)
        }
    }

    private static float Cube(float u) => u * u * u;

    private static float ElasticWave(float t) => MathF.Sin((t - ElasticPeriod / 4f) * MathF.Tau / ElasticPeriod);

    // Four falling arcs, each lower than the one before, meeting 1 at the end.
    private static float Bounce(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d) return k * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return k * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return k * t * t + 0.9375f; }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }
}
