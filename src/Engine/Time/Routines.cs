using System.Collections;

namespace Engine;

/// <summary>Yield this from a routine to wait the given seconds of scaled game time. A wait of 0 or less resumes on the next frame.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait the given seconds of real time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield this to wait until <paramref name="condition"/> is true (tested once per frame, from the next frame on).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Yield this to wait while <paramref name="condition"/> is true.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// Something a routine can wait on by yielding it: a scene operation, a tween, a timeline hold, an animator state.
/// The routine resumes on the first frame after the yield at which <see cref="KeepWaiting"/> is false.
/// </summary>
public interface IWaitable
{
    /// <summary>True while a routine that yielded this should go on waiting.</summary>
    bool KeepWaiting { get; }
}

/// <summary>A resumable routine owned by a behaviour. Yield null for the next frame, a wait object, an
/// <see cref="IWaitable"/> (a scene operation, a tween …), another <see cref="Routine"/> to wait for it, or an
/// <see cref="IEnumerator"/> to run it inline. Yielding anything else is a mistake: it logs an error and waits one frame.
/// It is dropped silently when its owner is destroyed or its owner's object is deactivated.</summary>
public sealed class Routine : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new(2);
    private WaitKind _wait;
    private double _resumeAt;
    private int _resumeFrame;
    private Func<bool>? _condition;
    private IWaitable? _waitable;
    private Action? _call;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    // A routine of the scheduler's pool that waits and makes one call (a deferred call); nobody outside holds it.
    internal Routine()
    {
        Owner = null!;
        Pooled = true;
    }

    internal bool Pooled { get; }

    /// <summary>Sets a pooled routine up to make <paramref name="call"/> after <paramref name="seconds"/> of scaled time,
    /// as a routine that yields a <see cref="WaitForSeconds"/> and then calls would.</summary>
    internal void SetUpCall(Behaviour owner, float seconds, Action call, World world)
    {
        var t = world.Time;
        Owner = owner;
        IsRunning = true;
        _call = call;
        _wait = WaitKind.Scaled;
        _resumeAt = t.ElapsedDouble + seconds;
        _resumeFrame = t.FrameCount + 1;
        _condition = null;
        _waitable = null;
    }

    internal void Release()
    {
        Owner = null!;
        _call = null;
    }

    public Behaviour Owner { get; private set; }

    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Another routine that yields this one waits until it has finished or been stopped.</summary>
    bool IWaitable.KeepWaiting => IsRunning;

    internal bool ReadyToResume(World world)
    {
        var t = world.Time;
        if (t.FrameCount < _resumeFrame) return false;
        return _wait switch
        {
            WaitKind.Frame => true,
            WaitKind.Scaled => t.ElapsedDouble + 1e-6 >= _resumeAt,
            WaitKind.Realtime => t.UnscaledElapsed + 1e-6 >= _resumeAt,
            WaitKind.Until => _condition!(),
            WaitKind.While => !_condition!(),
            WaitKind.Waitable => !_waitable!.KeepWaiting,
            _ => true,
        };
    }

    /// <summary>Runs the routine to its next wait. False once it has finished.</summary>
    internal bool Advance(World world)
    {
        if (_call is { } call)
        {
            _call = null;
            call();
            IsRunning = false;
            return false;
        }
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            if (!top.MoveNext())
            {
                _stack.Pop();
                continue;
            }
            var t = world.Time;
            _resumeFrame = t.FrameCount + 1;
            switch (top.Current)
            {
                case null:
                    _wait = WaitKind.Frame;
                    return true;
                case WaitForSeconds w:
                    _wait = WaitKind.Scaled;
                    _resumeAt = t.ElapsedDouble + w.Seconds;
                    return true;
                case WaitForSecondsRealtime w:
                    _wait = WaitKind.Realtime;
                    _resumeAt = t.UnscaledElapsed + w.Seconds;
                    return true;
                case WaitUntil w:
                    _wait = WaitKind.Until;
                    _condition = w.Condition;
                    return true;
                case WaitWhile w:
                    _wait = WaitKind.While;
                    _condition = w.Condition;
                    return true;
                case IWaitable w:
                    _wait = WaitKind.Waitable;
                    _waitable = w;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    world.Log.Diagnostic($"Routine of {Owner}: cannot wait on a {top.Current.GetType().Name}; waiting one frame", LogLevel.Error);
                    _wait = WaitKind.Frame;
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }

    private enum WaitKind : byte { Frame, Scaled, Realtime, Until, While, Waitable }
}

/// <summary>The routines of a world, resumed once per frame after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private readonly Stack<Routine> _free = new();   // pooled routines of deferred calls, finished

    internal RoutineScheduler(World world) => _world = world;

    public int Count => _routines.Count;

    internal Routine Start(Behaviour owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        try
        {
            if (r.Advance(_world)) _routines.Add(r);
        }
        catch (Exception ex)
        {
            r.Stop();
            _world.Log.Exception(ex, owner);
        }
        return r;
    }

    /// <summary>A deferred call: <paramref name="call"/> after <paramref name="seconds"/> of scaled time, owned by
    /// <paramref name="owner"/> like a routine (resumed in the same turn as the routines, in start order), on a pooled
    /// routine.</summary>
    internal void StartCall(Behaviour owner, float seconds, Action call)
    {
        var r = _free.Count > 0 ? _free.Pop() : new Routine();
        r.SetUpCall(owner, seconds, call, _world);
        _routines.Add(r);
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
            if (ReferenceEquals(r.Owner, owner)) r.Stop();
    }

    internal void Tick()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            var owner = r.Owner;
            if (!owner.IsAlive || !owner.SceneObject.ActiveInHierarchy)
            {
                r.Stop();
                continue;
            }
            try
            {
                if (r.ReadyToResume(_world)) r.Advance(_world);
            }
            catch (Exception ex)
            {
                r.Stop();
                _world.Log.Exception(ex, owner);
            }
        }
        // drop the finished ones, giving the pooled ones back
        int kept = 0;
        for (int i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsRunning) { _routines[kept++] = r; continue; }
            if (r.Pooled) { r.Release(); _free.Push(r); }
        }
        _routines.RemoveRange(kept, _routines.Count - kept);
    }

    internal void Clear()
    {
        foreach (var r in _routines)
        {
            r.Stop();
            if (r.Pooled) { r.Release(); _free.Push(r); }
        }
        _routines.Clear();
    }
}
