namespace Engine.Tweening;

/// <summary>
/// A handle to a running tween (or sequence): set it up right after making it (ease, delay, callbacks), kill it, or
/// yield it from a routine to wait until it has ended. Tweens play at once when made. Once a tween has ended its handle
/// goes quiet: every call does nothing and <see cref="IsActive"/> is false — the tween's pooled state may already be
/// serving another tween, which the old handle never touches. The default handle names no tween.
/// </summary>
public readonly struct Tween : IWaitable, IEquatable<Tween>
{
    private readonly TweenNode? _node;
    private readonly int _generation;

    internal Tween(TweenNode node)
    {
        _node = node;
        _generation = node.Generation;
    }

    internal TweenNode? Node => _node is not null && _node.Generation == _generation ? _node : null;

    /// <summary>Made and not yet ended (waiting out its delay, running or paused).</summary>
    public bool IsActive => Node is { IsLive: true };

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => Node is { IsLive: true, Paused: false };

    /// <summary>Ran to its end (true until the ended tween's state is handed back to the pool at the end of the
    /// tween update).</summary>
    public bool IsComplete => Node is { State: TweenState.Completed };

    /// <summary>Seconds of the tween's run, delay not included (a sequence: all of its steps).</summary>
    public float Duration => Node is { } n ? (float)(n.FullDuration - n.Delay) : 0f;

    /// <summary>Seconds into the tween's own timeline, delay included.</summary>
    public float Elapsed => Node is { } n ? (float)n.Position : 0f;

    /// <summary>True while a routine that yielded the tween should wait: until it completes or is killed.</summary>
    public bool KeepWaiting => IsActive;

    public Tween SetEase(Ease ease)
    {
        if (Node is { } n) n.Ease = ease == Ease.Unset ? n.System.DefaultEase : ease;
        return this;
    }

    /// <summary>Waits <paramref name="seconds"/> before running (inside a sequence: after the sequence reaches it — set
    /// it before adding the tween, since the sequence takes the tween's length when it is added).</summary>
    public Tween SetDelay(float seconds)
    {
        if (Node is not { Started: false } n) return this;
        if (n.Nested)
        {
            n.System.World.Log.Diagnostic("Tween delay not set: the tween is already in a sequence", LogLevel.Error);
            return this;
        }
        n.Delay = float.IsFinite(seconds) && seconds > 0 ? seconds : 0f;
        return this;
    }

    /// <summary>Runs on real time, untouched by the time scale (a top-level tween; nested ones follow their sequence).</summary>
    public Tween SetUnscaled(bool unscaled = true)
    {
        if (Node is { } n) n.Unscaled = unscaled;
        return this;
    }

    /// <summary>Rounds positions to whole units (position, jump and shake tweens).</summary>
    public Tween SetSnapping(bool snapping = true)
    {
        if (Node is { } n) n.Snapping = snapping;
        return this;
    }

    /// <summary>Ties the tween to an object: once that object is destroyed the tween stops quietly, without its
    /// completion callback. Tweens of a transform, image, group or component are tied to it already.</summary>
    public Tween SetTarget(EngineObject? target)
    {
        if (Node is { } n) n.Target = target;
        return this;
    }

    /// <summary>Called once when the tween reaches its end (not when it is killed without completing).</summary>
    public Tween OnComplete(Action? action)
    {
        if (Node is { } n) n.OnComplete = action;
        return this;
    }

    /// <summary>Called on every update after the new value has been applied.</summary>
    public Tween OnUpdate(Action? action)
    {
        if (Node is { } n) n.OnUpdate = action;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end: end values set, the
    /// callbacks still ahead and the completion callback called. Without, the target stays where it is.</summary>
    public void Kill(bool complete = false) => Node?.Kill(complete);

    /// <summary>Jumps to the end and completes (the same as <c>Kill(true)</c>).</summary>
    public void Complete() => Kill(complete: true);

    public Tween Pause()
    {
        if (Node is { Nested: false } n) n.Paused = true;
        return this;
    }

    /// <summary>Resumes a paused tween (tweens play when made; this is for after <see cref="Pause"/>).</summary>
    public Tween Play()
    {
        if (Node is { } n) n.Paused = false;
        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(_node, other._node) && _generation == other._generation;

    public override bool Equals(object? obj) => obj is Tween t && Equals(t);

    public override int GetHashCode() => HashCode.Combine(_node, _generation);

    public static bool operator ==(Tween a, Tween b) => a.Equals(b);

    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

/// <summary>
/// A handle to a sequence: a timeline of tweens, intervals and callbacks that plays at once when made. Build it in the
/// same frame (before the tween update runs): <see cref="Append"/> places a tween after everything so far,
/// <see cref="Join"/> starts one with the step added last, <see cref="AppendInterval"/> waits, <see cref="AppendCallback"/>
/// calls back at that point, <see cref="Insert"/> places a tween at a time. A tween put in a sequence is driven by it
/// from then on. Ends, kills and waits like a <see cref="Tween"/>; converts to one.
/// </summary>
public readonly struct Sequence : IWaitable, IEquatable<Sequence>
{
    private readonly Tween _tween;

    internal Sequence(TweenNode node) => _tween = new Tween(node);

    private TweenNode? Node => _tween.Node;

    public bool IsActive => _tween.IsActive;

    public bool IsPlaying => _tween.IsPlaying;

    public bool IsComplete => _tween.IsComplete;

    /// <summary>Seconds from the sequence's start to the end of its last step (its delay not included).</summary>
    public float Duration => _tween.Duration;

    public float Elapsed => _tween.Elapsed;

    public bool KeepWaiting => _tween.KeepWaiting;

    public static implicit operator Tween(Sequence s) => s._tween;

    /// <summary>Places <paramref name="tween"/> after the end of everything in the sequence so far.</summary>
    public Sequence Append(Tween tween)
    {
        if (Node is { } n) Add(n, tween, n.SequenceDuration);
        return this;
    }

    /// <summary>Starts <paramref name="tween"/> together with the step added last (tween, callback or interval end).</summary>
    public Sequence Join(Tween tween)
    {
        if (Node is { } n) Add(n, tween, n.LastAddedStart);
        return this;
    }

    /// <summary>Places <paramref name="tween"/> at <paramref name="time"/> seconds on the sequence's clock.</summary>
    public Sequence Insert(float time, Tween tween)
    {
        if (Node is { } n) Add(n, tween, float.IsFinite(time) && time > 0 ? time : 0);
        return this;
    }

    /// <summary>Adds <paramref name="seconds"/> of waiting after everything so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (Node is { } n && CanChange(n) && float.IsFinite(seconds) && seconds > 0)
        {
            n.LastAddedStart = n.SequenceDuration;
            n.SequenceDuration += seconds;
        }
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> when the sequence reaches the end of everything added so far.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (Node is { } n && CanChange(n) && callback is not null)
            n.AddItem(new SequenceItem { Start = n.SequenceDuration, Callback = callback });
        return this;
    }

    /// <summary>Calls <paramref name="callback"/> at <paramref name="time"/> seconds on the sequence's clock.</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        if (Node is { } n && CanChange(n) && callback is not null)
            n.AddItem(new SequenceItem { Start = float.IsFinite(time) && time > 0 ? time : 0, Callback = callback });
        return this;
    }

    private static bool CanChange(TweenNode sequence)
    {
        if (!sequence.Started) return true;
        sequence.System.World.Log.Diagnostic("Sequence not changed: it has already started", LogLevel.Error);
        return false;
    }

    private static void Add(TweenNode sequence, Tween tween, double start)
    {
        var child = tween.Node;
        string? problem = child switch
        {
            null => null,   // an ended tween or an empty handle: nothing to add
            _ when sequence.Started => "the sequence has already started",
            _ when ReferenceEquals(child, sequence) => "a sequence cannot hold itself",
            _ when child.Nested => "the tween is already in a sequence",
            _ when child.Started || !child.IsLive => "the tween has already run",
            _ when child.System != sequence.System => "the tween belongs to another world",
            _ => null,
        };
        if (child is null) return;
        if (problem is not null)
        {
            sequence.System.World.Log.Diagnostic($"Tween not added to the sequence: {problem}", LogLevel.Error);
            return;
        }
        child.Nested = true;
        child.Paused = false;
        sequence.AddItem(new SequenceItem { Start = start, Tween = child });
    }

    public Sequence SetDelay(float seconds) { _tween.SetDelay(seconds); return this; }

    public Sequence SetUnscaled(bool unscaled = true) { _tween.SetUnscaled(unscaled); return this; }

    /// <summary>Ties the whole sequence to an object: once it is destroyed the sequence stops quietly (no further
    /// callbacks).</summary>
    public Sequence SetTarget(EngineObject? target) { _tween.SetTarget(target); return this; }

    public Sequence OnComplete(Action? action) { _tween.OnComplete(action); return this; }

    public Sequence OnUpdate(Action? action) { _tween.OnUpdate(action); return this; }

    public Sequence Pause() { _tween.Pause(); return this; }

    public Sequence Play() { _tween.Play(); return this; }

    /// <inheritdoc cref="Tween.Kill"/>
    public void Kill(bool complete = false) => _tween.Kill(complete);

    public void Complete() => _tween.Complete();

    public bool Equals(Sequence other) => _tween.Equals(other._tween);

    public override bool Equals(object? obj) => obj is Sequence s && Equals(s);

    public override int GetHashCode() => _tween.GetHashCode();

    public static bool operator ==(Sequence a, Sequence b) => a.Equals(b);

    public static bool operator !=(Sequence a, Sequence b) => !a.Equals(b);
}
