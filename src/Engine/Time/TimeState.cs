namespace Engine;

/// <summary>Frame time of a world: scaled and unscaled durations, elapsed time, frame count, the fixed step.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Duration of this frame in seconds, scaled by <see cref="TimeScale"/>; the fixed step inside physics steps
    /// (each physics step covers <see cref="FixedDeltaTime"/> of scaled time, whatever the time scale).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled duration of the frame (also inside physics steps).</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real duration of this frame in seconds.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the world started.</summary>
    public double ElapsedDouble { get; private set; }

    public float Elapsed => (float)ElapsedDouble;

    /// <summary>Real seconds since the world started.</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>The physics step, 0.02 s unless changed.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set => _fixedDeltaTime = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>A frame longer than this (in real seconds) counts as this long: the one clamp of frame time, so a stall
    /// or a debugger pause does not jump the game ahead.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>How far scaled time has gone past the last physics step, as a fraction of the fixed step in [0, 1):
    /// for drawing physical bodies between their last two simulated poses.</summary>
    public float FixedInterpolation => (float)Math.Clamp(FixedAccumulator / _fixedDeltaTime, 0, 1);

    /// <summary>True while physics steps run.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledElapsed += unscaledDelta;
        FrameDeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        ElapsedDouble += FrameDeltaTime;
    }
}
