using System.Numerics;

namespace Engine;

/// <summary>Float helpers shared by the engine and the game.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Smallest positive single-precision value (denormal), as the tolerance rules use it.</summary>
    public const float SmallestFloat = 1.401298e-45f;

    /// <summary>
    /// True when <paramref name="a"/> and <paramref name="b"/> differ by less than
    /// max(0.000001 × max(|a|, |b|), 8 × the smallest positive float).
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), SmallestFloat * 8f);

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);

    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Wraps an angle in degrees into [0, 360).</summary>
    public static float WrapDegrees(float deg)
    {
        float r = deg % 360f;
        if (r < 0f) r += 360f;
        // -0.00001 % 360 + 360 rounds to 360 in float: keep the range half-open.
        return r >= 360f ? 0f : r;
    }

    public static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector2 SafeNormalize(Vector2 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector2.Zero;
    }
}
