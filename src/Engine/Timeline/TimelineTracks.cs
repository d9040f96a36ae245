namespace Engine;

/// <summary>What an activation track leaves its object as when its timeline stops.</summary>
public enum ActivationEndState
{
    /// <summary>As the last evaluation left it.</summary>
    LeaveAsIs,
    Active,
    Inactive,
    /// <summary>As it was when the timeline started.</summary>
    Revert,
}

/// <summary>Shows its bound object while the playhead is inside one of its clips and hides it otherwise.</summary>
public sealed class ActivationTrack : TimelineTrack
{
    public List<TimelineClip> Clips { get; set; } = new();

    public ActivationEndState EndState { get; set; } = ActivationEndState.LeaveAsIs;

    public override double End => Clips.Count == 0 ? 0 : Clips.Max(c => c?.End ?? 0);

    protected internal override TrackPlayback? CreatePlayback(TimelineGraph graph) => new Playback(this, graph);

    private sealed class Playback(ActivationTrack track, TimelineGraph graph) : TrackPlayback
    {
        private SceneObject? _target;
        private bool _wasActive;

        public override void Start()
        {
            _target = graph.Binding(track);
            if (_target is null) graph.Player.WarnUnbound(track);
            else _wasActive = _target.ActiveSelf;
        }

        public override void Evaluate(double time)
        {
            if (!_target.IsAlive()) return;
            // Held at the end, the last moment of a clip that ends there still counts.
            if (time >= graph.Duration) time = graph.Duration - 1e-6;
            bool inside = false;
            foreach (var c in track.Clips)
                if (c is not null && c.Start <= time && time < c.End) { inside = true; break; }
            _target!.SetActive(inside);
        }

        public override void Stop()
        {
            if (!_target.IsAlive()) return;
            switch (track.EndState)
            {
                case ActivationEndState.Active: _target!.SetActive(true); break;
                case ActivationEndState.Inactive: _target!.SetActive(false); break;
                case ActivationEndState.Revert: _target!.SetActive(_wasActive); break;
            }
        }
    }
}

/// <summary>A clip of an animation track: an animation clip played from <see cref="ClipIn"/> at a speed.</summary>
public sealed class AnimationTrackClip : TimelineClip
{
    public AnimationClipAsset? Clip { get; set; }

    /// <summary>Seconds into the animation clip where this clip starts.</summary>
    public float ClipIn { get; set; }

    public float Speed { get; set; } = 1f;
}

/// <summary>Plays animation clips on its bound object (paths of the clips' curves start there), calling the clips' events
/// on its components as the playhead passes them. Outside its clips the object keeps the last pose written.</summary>
public sealed class AnimationTrack : TimelineTrack
{
    public List<AnimationTrackClip> Clips { get; set; } = new();

    public override double End => Clips.Count == 0 ? 0 : Clips.Max(c => c?.End ?? 0);

    protected internal override TrackPlayback? CreatePlayback(TimelineGraph graph) => new Playback(this, graph);

    private sealed class Playback(AnimationTrack track, TimelineGraph graph) : TrackPlayback
    {
        private PoseBinding? _binding;
        private SceneObject? _target;
        private readonly Pose _pose = new();
        private readonly List<AnimationEvent> _events = new();

        public override void Start()
        {
            _target = graph.Binding(track);
            if (_target is null) graph.Player.WarnUnbound(track);
            else _binding = new PoseBinding(_target.Transform);
        }

        public override void Evaluate(double time)
        {
            if (_binding is null) return;
            if (time >= graph.Duration) time = graph.Duration;
            AnimationTrackClip? playing = null;
            foreach (var c in track.Clips)
                if (c?.Clip is not null && c.Start <= time && time <= c.End) playing = c;   // the later clip wins an overlap
            if (playing is null) return;
            var clip = playing.Clip!.GetCompiled();
            _pose.Ensure(_binding.Count);
            _pose.Clear();
            _binding.Sample(clip, clip.LocalTime((time - playing.Start) * playing.Speed + playing.ClipIn), _pose);
            _binding.Apply(_pose, restUnwritten: false);
        }

        public override void Emit(double from, double to, bool inclusiveFrom)
        {
            if (_target is null) return;
            foreach (var c in track.Clips)
            {
                if (c?.Clip is null || to < c.Start || from > c.End) continue;
                var clip = c.Clip.GetCompiled();
                if (clip.Events.Length == 0) continue;
                double a = Math.Max(from, c.Start), b = Math.Min(to, c.End);
                _events.Clear();
                clip.EventsBetween((a - c.Start) * c.Speed + c.ClipIn, (b - c.Start) * c.Speed + c.ClipIn, inclusiveFrom || from < c.Start, _events);
                foreach (var e in _events)
                {
                    if (!_target.IsAlive() || !graph.Player.IsAlive) return;
                    e.Send(_target, graph.Log);
                }
            }
        }
    }
}

/// <summary>A call a signal track makes when the playhead passes its time: every component of the track's bound object
/// with a public operation of that name (taking the argument given, or none) is called.</summary>
public sealed class TimelineSignal : TimedCall
{
}

/// <summary>Calls operations on its bound object as the playhead passes its signals (the way scene content reaches the
/// game's public operations from a timeline).</summary>
public sealed class SignalTrack : TimelineTrack
{
    public List<TimelineSignal> Signals { get; set; } = new();

    public override double End => Signals.Count == 0 ? 0 : Signals.Max(s => s?.Time ?? 0);

    protected internal override TrackPlayback? CreatePlayback(TimelineGraph graph) => new Playback(this, graph);

    private sealed class Playback(SignalTrack track, TimelineGraph graph) : TrackPlayback
    {
        private SceneObject? _target;
        private TimelineSignal[] _signals = Array.Empty<TimelineSignal>();

        public override void Start()
        {
            _target = graph.Binding(track);
            if (_target is null) graph.Player.WarnUnbound(track);
            _signals = track.Signals.Where(s => s is not null).OrderBy(s => s.Time).ToArray();
        }

        public override void Emit(double from, double to, bool inclusiveFrom)
        {
            if (_target is null) return;
            foreach (var s in _signals)
            {
                if (s.Time > to) break;
                if (!(inclusiveFrom ? s.Time >= from : s.Time > from)) continue;
                if (!_target.IsAlive() || !graph.Player.IsAlive) return;
                s.Send(_target, graph.Log);
            }
        }
    }
}
