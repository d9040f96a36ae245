using System.Diagnostics;

namespace Engine;

/// <summary>The wall clock (local date and time) and a monotonic millisecond counter.</summary>
public interface IClock
{
    /// <summary>Local date and time.</summary>
    DateTime Now { get; }

    DateTime UtcNow { get; }

    /// <summary>Milliseconds on a clock that never goes back.</summary>
    long MonotonicMilliseconds { get; }
}

public sealed class SystemClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    public DateTime Now => DateTime.Now;
    public DateTime UtcNow => DateTime.UtcNow;
    public long MonotonicMilliseconds => _watch.ElapsedMilliseconds;
}

/// <summary>A clock that moves only when told: the headless host advances it by each frame's real duration,
/// and tests can set the wall clock (back or forward) freely.</summary>
public sealed class ManualClock : IClock
{
    private DateTime _now;
    private double _monotonicMs;

    public ManualClock(DateTime? start = null)
    {
        _now = start ?? new DateTime(2026, 1, 1, 9, 0, 0, DateTimeKind.Local);
    }

    public DateTime Now => _now;

    public DateTime UtcNow => _now.ToUniversalTime();

    public long MonotonicMilliseconds => (long)_monotonicMs;

    /// <summary>Moves both the wall clock and the monotonic clock forward.</summary>
    public void Advance(TimeSpan span)
    {
        if (span < TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(span));
        _now += span;
        _monotonicMs += span.TotalMilliseconds;
    }

    /// <summary>Sets the wall clock only (as a player changing the device time would); the monotonic clock is untouched.</summary>
    public void SetNow(DateTime now) => _now = now.Kind == DateTimeKind.Local ? now : DateTime.SpecifyKind(now, DateTimeKind.Local);
}
