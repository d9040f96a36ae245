namespace Engine;

/// <summary>
/// An authored sequence of tracks, read from a ".timeline.yaml" file (or built in code) and played by a
/// <see cref="TimelinePlayer"/>. Each track names its class with "$type:" (the engine's activation, animation and
/// signal tracks, or a track class of the game); a track that acts on a scene object finds it among the player's
/// bindings by the track's name.
/// </summary>
public sealed class TimelineAsset : Asset, IContentRecord
{
    /// <summary>Length in seconds; 0 takes the end of the last clip or signal.</summary>
    public float Duration { get; set; }

    /// <summary>The tracks, each written with "$type:" naming its class (the engine's or the game's).</summary>
    public List<TimelineTrack> Tracks { get; set; } = new();

    /// <summary>The length the timeline plays: <see cref="Duration"/>, or the end of its last clip.</summary>
    public double PlayedDuration
    {
        get
        {
            if (Duration > 0f) return Duration;
            double end = 0;
            foreach (var t in Tracks)
                if (t is not null) end = Math.Max(end, t.End);
            return end;
        }
    }

    void IContentRecord.Check(RecordCheck check)
    {
        if (!(Duration >= 0f)) check.Fail(nameof(Duration), FormattableString.Invariant($"the duration is {Duration}; it cannot be negative"));
        foreach (var t in Tracks)
            if (t is null) check.Fail(nameof(Tracks), "a track is empty");
    }
}

/// <summary>Base of the tracks of a timeline. Game code derives its own tracks; a timeline file names the class of
/// each track with "$type:". A track that only carries data plays nothing; one that acts gives a
/// <see cref="TrackPlayback"/> for each play of its timeline.</summary>
public abstract class TimelineTrack
{
    /// <summary>The track's name; tracks that act on a scene object are bound to one by it.</summary>
    public string Name { get; set; } = "";

    /// <summary>Where the track's content ends, in seconds.</summary>
    public virtual double End => 0;

    /// <summary>What plays the track while its timeline plays on <paramref name="graph"/>'s player; null plays nothing.</summary>
    protected internal virtual TrackPlayback? CreatePlayback(TimelineGraph graph) => null;
}

/// <summary>A stretch of a track, from <see cref="Start"/> for <see cref="Duration"/> seconds.</summary>
public class TimelineClip : IContentRecord
{
    public float Start { get; set; }

    public float Duration { get; set; } = 1f;

    public float End => Start + Duration;

    void IContentRecord.Check(RecordCheck check)
    {
        if (!(Start >= 0f)) check.Fail(nameof(Start), FormattableString.Invariant($"the clip starts at {Start} s; clips start at 0 or later"));
        if (!(Duration > 0f)) check.Fail(nameof(Duration), FormattableString.Invariant($"the clip lasts {Duration} s; it must last longer than 0"));
    }
}

/// <summary>What a track does while its timeline plays: <see cref="Move"/> runs first and may move the playhead (a hold
/// that loops a section); <see cref="Evaluate"/> then sets what the track shows at the settled time;
/// <see cref="Emit"/> makes the calls the playhead passed.</summary>
public abstract class TrackPlayback
{
    /// <summary>The timeline starts playing.</summary>
    public virtual void Start() { }

    /// <summary>The playhead is at <paramref name="time"/>; may move it (through the player's time).</summary>
    public virtual void Move(double time) { }

    /// <summary>Shows the track's state at <paramref name="time"/>.</summary>
    public virtual void Evaluate(double time) { }

    /// <summary>The playhead went from <paramref name="from"/> to <paramref name="to"/>; an item exactly at
    /// <paramref name="from"/> counts when <paramref name="inclusiveFrom"/>.</summary>
    public virtual void Emit(double from, double to, bool inclusiveFrom) { }

    /// <summary>Playback of the whole timeline pauses.</summary>
    public virtual void Pause() { }

    /// <summary>The timeline stops.</summary>
    public virtual void Stop() { }
}

/// <summary>One play of a timeline on a player: what its tracks are bound to and the runtime nodes of its clips.</summary>
public sealed class TimelineGraph
{
    internal TimelineGraph(TimelinePlayer player, TimelineAsset timeline)
    {
        Player = player;
        Timeline = timeline;
        Duration = timeline.PlayedDuration;
    }

    public TimelinePlayer Player { get; }

    public TimelineAsset Timeline { get; }

    /// <summary>The object of the timeline player.</summary>
    public SceneObject Owner => Player.SceneObject;

    public double Duration { get; }

    public LogSystem Log => Player.World.Log;

    /// <summary>The scene object the player binds to <paramref name="track"/> (by its name), or null.</summary>
    public SceneObject? Binding(TimelineTrack track) => Player.GetBinding(track.Name);
}

/// <summary>
/// The runtime of one clip with a behaviour: where the clip lies and the behaviour the clip made for this play.
/// </summary>
public sealed class ClipNode
{
    private ClipNode(TimelineGraph graph, ClipBehaviour behaviour)
    {
        Graph = graph;
        Behaviour = behaviour;
    }

    /// <summary>A node carrying <paramref name="behaviour"/>, for <see cref="BehaviourClip.CreateNode"/> to return.</summary>
    public static ClipNode Create(TimelineGraph graph, ClipBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(graph);
        ArgumentNullException.ThrowIfNull(behaviour);
        return new ClipNode(graph, behaviour);
    }

    public TimelineGraph Graph { get; }

    public ClipBehaviour Behaviour { get; }

    public double Start { get; internal set; }

    /// <summary>Length of the clip in seconds.</summary>
    public double Duration { get; internal set; }

    public double End => Start + Duration;

    /// <summary>Seconds into the clip at the player's current time.</summary>
    public double LocalTime => Graph.Player.Time - Start;

    /// <summary>The playhead is inside the clip and playback is running.</summary>
    public bool IsPlaying { get; internal set; }
}

/// <summary>
/// What a <see cref="BehaviourClip"/> does while its timeline plays. <see cref="OnBehaviourPlay"/> runs when the
/// playhead enters the clip (or playback resumes inside it); <see cref="OnBehaviourPause"/> when the playhead leaves
/// it, and when playback of the whole timeline pauses or stops while inside it; <see cref="ProcessFrame"/> every
/// frame inside it.
/// </summary>
public abstract class ClipBehaviour
{
    public virtual void OnGraphStart(ClipNode node) { }

    public virtual void OnGraphStop(ClipNode node) { }

    public virtual void OnBehaviourPlay(ClipNode node) { }

    public virtual void OnBehaviourPause(ClipNode node) { }

    public virtual void ProcessFrame(ClipNode node) { }
}

/// <summary>A clip that makes a behaviour for each play of its timeline.</summary>
public abstract class BehaviourClip : TimelineClip
{
    /// <summary>Makes the clip's runtime node for the graph being built for <paramref name="owner"/>, the object of
    /// the timeline player.</summary>
    public abstract ClipNode CreateNode(TimelineGraph graph, SceneObject owner);
}

/// <summary>A track of behaviour clips (the game's tracks derive from it with their clip class).</summary>
public abstract class BehaviourTrack<TClip> : TimelineTrack where TClip : BehaviourClip
{
    public List<TClip> Clips { get; set; } = new();

    public override double End => Clips.Count == 0 ? 0 : Clips.Max(c => c?.End ?? 0);

    protected internal override TrackPlayback? CreatePlayback(TimelineGraph graph) =>
        new BehaviourTrackPlayback(graph, Clips.Where(c => c is not null).Cast<BehaviourClip>().OrderBy(c => c.Start).ToArray());
}

/// <summary>Plays the behaviours of a track's clips: enter and leave callbacks as the playhead moves.</summary>
internal sealed class BehaviourTrackPlayback : TrackPlayback
{
    private readonly TimelineGraph _graph;
    private readonly BehaviourClip[] _clips;
    private ClipNode?[] _nodes = Array.Empty<ClipNode?>();

    public BehaviourTrackPlayback(TimelineGraph graph, BehaviourClip[] clips)
    {
        _graph = graph;
        _clips = clips;
    }

    public override void Start()
    {
        _nodes = new ClipNode?[_clips.Length];
        for (int i = 0; i < _clips.Length; i++)
        {
            try
            {
                var node = _clips[i].CreateNode(_graph, _graph.Owner);
                node.Start = _clips[i].Start;
                node.Duration = _clips[i].Duration;
                _nodes[i] = node;
                node.Behaviour.OnGraphStart(node);
            }
            catch (Exception ex) { _graph.Log.Exception(ex, _graph.Player); }
        }
    }

    public override void Move(double time)
    {
        var player = _graph.Player;
        for (int i = 0; i < _nodes.Length; i++)
        {
            var node = _nodes[i];
            if (node is null) continue;
            bool inside = node.Start <= time && time < node.End;
            if (node.IsPlaying && !inside)
            {
                node.IsPlaying = false;
                player.BeginCallback(node);
                try { node.Behaviour.OnBehaviourPause(node); }
                catch (Exception ex) { _graph.Log.Exception(ex, player); }
                if (player.EndCallback()) return;   // the playhead moved: the player moves every track again
            }
            else if (!node.IsPlaying && inside)
            {
                node.IsPlaying = true;
                player.BeginCallback(node);
                try { node.Behaviour.OnBehaviourPlay(node); }
                catch (Exception ex) { _graph.Log.Exception(ex, player); }
                if (player.EndCallback()) return;
            }
            if (node.IsPlaying)
            {
                player.BeginCallback(node);
                try { node.Behaviour.ProcessFrame(node); }
                catch (Exception ex) { _graph.Log.Exception(ex, player); }
                if (player.EndCallback()) return;
            }
        }
    }

    public override void Pause() => Leave(stopping: false);

    public override void Stop() => Leave(stopping: true);

    private void Leave(bool stopping)
    {
        foreach (var node in _nodes)
        {
            if (node is null) continue;
            try
            {
                if (node.IsPlaying)
                {
                    node.IsPlaying = false;
                    node.Behaviour.OnBehaviourPause(node);
                }
                if (stopping) node.Behaviour.OnGraphStop(node);
            }
            catch (Exception ex) { _graph.Log.Exception(ex, _graph.Player); }
        }
    }
}
