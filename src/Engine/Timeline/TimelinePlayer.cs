namespace Engine;

/// <summary>What a timeline does at its end.</summary>
public enum TimelineWrapMode
{
    /// <summary>Stays at its end, still playing, until stopped.</summary>
    Hold,
    /// <summary>Starts again from its beginning.</summary>
    Loop,
    /// <summary>Stops (the stopped notification is raised).</summary>
    None,
}

public enum TimelineState { Stopped, Playing, Paused }

/// <summary>
/// Plays a timeline asset on scene objects: each frame (at the <see cref="SystemOrder.Timeline"/> place, after the
/// per-frame steps and routines) the playhead moves on by the frame's time, clips with behaviours are entered and
/// left (their behaviours may move the playhead: a hold), then every track shows its state at the playhead and the
/// signals passed are called. Tracks that act on scene objects find them in <see cref="Bindings"/> by the track's
/// name. A routine may wait on the player: it waits until the player stops or, held at its end, has reached it.
/// </summary>
public class TimelinePlayer : Behaviour, IWaitable
{
    static TimelinePlayer() => ComponentRegistry.DriveWith<TimelinePlayer>(static w => w.GetTimelines());

    private TimelineGraph? _graph;
    private TrackPlayback[] _playbacks = Array.Empty<TrackPlayback>();
    private double _time;
    private int _playFrame = -1;
    private bool _inCallback;
    private bool _moved;
    private double _movedBound;
    private ClipNode? _callbackNode;
    private HashSet<string>? _warned;

    /// <summary>The timeline played.</summary>
    public TimelineAsset? Timeline { get; set; }

    /// <summary>Starts playing when the component is created.</summary>
    public bool PlayOnAwake { get; set; } = true;

    public TimelineWrapMode WrapMode { get; set; } = TimelineWrapMode.Hold;

    /// <summary>Plays in real time, unaffected by the time scale.</summary>
    public bool UnscaledTime { get; set; }

    /// <summary>The scene objects of the tracks, by track name.</summary>
    public Dictionary<string, SceneObject> Bindings { get; set; } = new(StringComparer.Ordinal);

    public TimelineState State { get; private set; }

    /// <summary>The playhead, in seconds. Setting it jumps there (no signals are called for the stretch jumped over).</summary>
    public double Time
    {
        get => _time;
        set
        {
            if (!double.IsFinite(value)) return;
            _time = value;
            if (_inCallback)
            {
                _moved = true;
                if (_callbackNode is not null) _movedBound = Math.Min(_movedBound, _callbackNode.End);
            }
        }
    }

    /// <summary>The timeline's length in seconds.</summary>
    public double Duration => _graph?.Duration ?? Timeline?.PlayedDuration ?? 0;

    /// <summary>Raised when playback stops: by <see cref="Stop"/>, or at the end with wrap mode None.</summary>
    public event Action<TimelinePlayer>? Stopped;

    public event Action<TimelinePlayer>? Played;

    public event Action<TimelinePlayer>? Paused;

    public void SetBinding(string trackName, SceneObject? target)
    {
        if (target is null) Bindings.Remove(trackName);
        else Bindings[trackName] = target;
    }

    public SceneObject? GetBinding(string trackName) => Bindings.TryGetValue(trackName, out var o) && o.IsAlive() ? o : null;

    bool IWaitable.KeepWaiting => State != TimelineState.Stopped && !(WrapMode == TimelineWrapMode.Hold && _time >= Duration);

    /// <summary>Something a routine can wait on: done once the playhead has reached <paramref name="time"/> or the player stopped.</summary>
    public IWaitable WaitForTime(double time) => new TimeWait(this, time);

    protected override void Awake()
    {
        if (PlayOnAwake && Timeline is not null) Play();
    }

    /// <summary>Plays <paramref name="timeline"/> from its start.</summary>
    public void Play(TimelineAsset timeline)
    {
        if (State != TimelineState.Stopped) Stop();
        Timeline = timeline;
        _time = 0;
        Play();
    }

    /// <summary>Starts playing from the playhead (resumes when paused).</summary>
    public void Play()
    {
        if (State == TimelineState.Playing) return;
        if (State == TimelineState.Paused) { Resume(); return; }
        if (Timeline is null)
        {
            World.Log.Diagnostic($"TimelinePlayer on '{Name}' has no timeline to play");
            return;
        }
        _graph = new TimelineGraph(this, Timeline);
        var playbacks = new List<TrackPlayback>();
        foreach (var track in Timeline.Tracks)
        {
            if (track is null) continue;
            try
            {
                var p = track.CreatePlayback(_graph);
                if (p is null) continue;
                p.Start();
                playbacks.Add(p);
            }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
        _playbacks = playbacks.ToArray();
        State = TimelineState.Playing;
        _playFrame = World.Time.FrameCount;
        Played?.Invoke(this);
        Run(_time, _time, wrapped: false, first: true);
    }

    /// <summary>Halts the playhead where it is; clips being played are left (their pause callbacks run).</summary>
    public void Pause()
    {
        if (State != TimelineState.Playing) return;
        State = TimelineState.Paused;
        foreach (var p in _playbacks)
        {
            try { p.Pause(); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
        Paused?.Invoke(this);
    }

    /// <summary>Plays on from where <see cref="Pause"/> halted.</summary>
    public void Resume()
    {
        if (State != TimelineState.Paused) return;
        State = TimelineState.Playing;
        _playFrame = World.Time.FrameCount;
        Played?.Invoke(this);
    }

    /// <summary>Ends playback: clips being played are left, tracks end, the playhead goes back to 0 and
    /// <see cref="Stopped"/> is raised.</summary>
    public void Stop()
    {
        if (State == TimelineState.Stopped) return;
        State = TimelineState.Stopped;
        foreach (var p in _playbacks)
        {
            try { p.Stop(); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
        _playbacks = Array.Empty<TrackPlayback>();
        _graph = null;
        _time = 0;
        if (Stopped is null) return;
        try { Stopped(this); }
        catch (Exception ex) { World.Log.Exception(ex, this); }
    }

    /// <summary>Shows every track's state at the playhead, without calling clip behaviours or signals.</summary>
    public void Evaluate()
    {
        foreach (var p in _playbacks)
        {
            try { p.Evaluate(_time); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
    }

    protected override void OnDestroy()
    {
        if (State != TimelineState.Stopped) Stop();
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        if (State != TimelineState.Playing || _graph is null) return;
        if (_playFrame == World.Time.FrameCount) return;   // started during this frame: the first step comes next frame
        double duration = _graph.Duration;
        double prev = _time, t = prev + (UnscaledTime ? unscaledDelta : scaledDelta);
        bool wrapped = false, ended = false;
        if (t >= duration)
        {
            switch (WrapMode)
            {
                case TimelineWrapMode.Loop when duration > 0:
                    t %= duration;
                    wrapped = true;
                    break;
                case TimelineWrapMode.None:
                    t = duration;
                    ended = true;
                    break;
                default:
                    t = duration;
                    break;
            }
        }
        Run(prev, t, wrapped, first: false);
        if (ended && State == TimelineState.Playing && !_moved) Stop();
    }

    private void Run(double prev, double time, bool wrapped, bool first)
    {
        var graph = _graph;
        _movedBound = double.PositiveInfinity;
        bool movedAny = false;
        double before = time;
        _time = time;
        for (int pass = 0; pass < 8; pass++)
        {
            _moved = false;
            foreach (var p in _playbacks)
            {
                try { p.Move(_time); }
                catch (Exception ex) { World.Log.Exception(ex, this); }
                if (_moved || State != TimelineState.Playing || !ReferenceEquals(graph, _graph)) break;
            }
            if (!_moved || State != TimelineState.Playing || !ReferenceEquals(graph, _graph)) break;
            movedAny = true;
        }
        if (State != TimelineState.Playing || !ReferenceEquals(graph, _graph)) return;
        time = _time;
        foreach (var p in _playbacks)
        {
            try { p.Evaluate(time); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
        // Signals the playhead passed; a hold that moved it back stops them at the end of its clip.
        double emitTo = movedAny ? Math.Min(before, _movedBound) : before;
        if (first) Emit(time, time, true, graph);
        else if (wrapped)
        {
            Emit(prev, graph!.Duration, false, graph);
            Emit(0, emitTo, true, graph);
        }
        else Emit(prev, emitTo, false, graph);
        _moved = movedAny;
    }

    private void Emit(double from, double to, bool inclusive, TimelineGraph? graph)
    {
        if (to < from) return;
        foreach (var p in _playbacks)
        {
            if (State != TimelineState.Playing || !ReferenceEquals(graph, _graph) || !IsAlive) return;
            try { p.Emit(from, to, inclusive); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
    }

    internal void BeginCallback(ClipNode node)
    {
        _inCallback = true;
        _callbackNode = node;
    }

    /// <summary>Ends a clip behaviour's callback; true when it moved the playhead.</summary>
    internal bool EndCallback()
    {
        _inCallback = false;
        _callbackNode = null;
        return _moved;
    }

    internal void WarnUnbound(TimelineTrack track)
    {
        _warned ??= new HashSet<string>(StringComparer.Ordinal);
        if (_warned.Add(track.Name))
            World.Log.Diagnostic($"TimelinePlayer on '{Name}': the track '{track.Name}' ({track.GetType().Name}) is bound to no object; it does nothing");
    }

    private sealed class TimeWait(TimelinePlayer player, double time) : IWaitable
    {
        public bool KeepWaiting => player.IsAlive && player.State != TimelineState.Stopped && player.Time < time;
    }
}

/// <summary>Moves every playing timeline player once per frame, at the <see cref="SystemOrder.Timeline"/> place.</summary>
public sealed class TimelineSystem : IWorldSystem
{
    private readonly World _world;
    private TimelinePlayer[] _players = Array.Empty<TimelinePlayer>();
    private readonly ComponentSet<TimelinePlayer> _set;

    public TimelineSystem(World world)
    {
        _world = world;
        _set = world.Components.Of<TimelinePlayer>();
    }

    public int Order => SystemOrder.Timeline;

    public void AfterUpdate()
    {
        var time = _world.Time;
        int n = AnimationSystem.Snapshot(_set, ref _players);
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            _players[i] = null!;
            if (!p.IsActiveAndEnabled) continue;
            try { p.Advance(time.FrameDeltaTime, time.UnscaledDeltaTime); }
            catch (Exception ex) { _world.Log.Exception(ex, p); }
        }
    }
}

public static class TimelineWorldExtensions
{
    public static TimelineSystem GetTimelines(this World world) => world.GetSystem<TimelineSystem>() ?? world.AddSystem(new TimelineSystem(world));
}
