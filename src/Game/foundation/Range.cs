using Engine;

namespace LumoLib;

/// <summary>A float interval: clamps values into it and draws random values from it.</summary>
public readonly struct Range
{
    private readonly float _mMin;
    private readonly float _mMax;

    public Range(float min, float max)
    {
        _mMin = min;
        _mMax = max;
    }

    public float Min => _mMin;

    public float Max => _mMax;

    /// <summary><paramref name="v"/> clamped to [min, max]: below min gives min, above max gives max.</summary>
    public float GetValue(float v)
    {
        if (v < _mMin) return _mMin;
        if (v > _mMax) return _mMax;
        return v;
    }

    /// <summary>A random float in [min, max], both ends included.</summary>
    public float GetRandom() => EngineRandom.Range(_mMin, _mMax);

    public override string ToString() => $"[{_mMin}, {_mMax}]";
}
