namespace Engine;

/// <summary>
/// Plays clips by name on its object, one at a time, without a controller (a hint's "Appeal", a button's wobble).
/// The clip's curves are written each frame while it plays; a clip that does not loop stops at its end, keeping its
/// last pose. Which clips were asked for is recorded.
/// </summary>
public class AnimationPlayer : Behaviour
{
    static AnimationPlayer() => ComponentRegistry.DriveWith<AnimationPlayer>(static w => w.GetAnimation());

    private readonly List<string> _played = new();
    private readonly Pose _pose = new();
    private readonly List<AnimationEvent> _events = new();
    private PoseBinding? _binding;
    private CompiledClip? _playing;
    private double _time;
    private bool _fresh;

    /// <summary>The clips this player knows, by their names.</summary>
    public List<AnimationClipAsset> Clips { get; set; } = new();

    /// <summary>Played when the player is first enabled, if set.</summary>
    public AnimationClipAsset? Clip { get; set; }

    public bool PlayAutomatically { get; set; } = true;

    /// <summary>Names of the clips asked for, in order.</summary>
    public IReadOnlyList<string> PlayedClips => _played;

    /// <summary>Name of the clip playing, or null.</summary>
    public string? CurrentClip { get; private set; }

    public bool IsPlaying => CurrentClip is not null;

    /// <summary>Seconds into the clip playing.</summary>
    public float Time => (float)_time;

    public event Action<AnimationPlayer, string>? ClipStarted;

    protected override void Awake()
    {
        if (PlayAutomatically && Clip is not null) Play(Clip);
    }

    /// <summary>Plays the clip named <paramref name="clipName"/> from its start; false when the player has no clip of
    /// that name (the request is recorded all the same).</summary>
    public virtual bool Play(string clipName)
    {
        _played.Add(clipName);
        AnimationClipAsset? found = null;
        foreach (var c in Clips)
            if (c is not null && c.Name == clipName) { found = c; break; }
        if (found is null && Clip?.Name == clipName) found = Clip;
        if (found is null)
        {
            World.Log.Diagnostic($"AnimationPlayer on '{Name}' has no clip named '{clipName}'");
            return false;
        }
        Start(found);
        ClipStarted?.Invoke(this, clipName);
        return true;
    }

    /// <summary>Plays <paramref name="clip"/> from its start.</summary>
    public void Play(AnimationClipAsset clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Clips.Contains(clip)) Clips.Add(clip);
        _played.Add(clip.Name);
        Start(clip);
        ClipStarted?.Invoke(this, clip.Name);
    }

    private void Start(AnimationClipAsset clip)
    {
        _playing = clip.GetCompiled();
        CurrentClip = clip.Name;
        _time = 0;
        _fresh = true;
    }

    public virtual void Stop()
    {
        _playing = null;
        CurrentClip = null;
    }

    internal void Evaluate(float dt)
    {
        var clip = _playing;
        if (clip is null) return;
        _binding ??= new PoseBinding(Transform);
        double from = _time;
        _time += dt;
        _pose.Ensure(_binding.Count);
        _pose.Clear();
        _binding.Sample(clip, clip.LocalTime(_time), _pose);
        _binding.Apply(_pose, restUnwritten: false);
        FireEvents(clip, from, _time, _fresh);
        _fresh = false;
        if (ReferenceEquals(clip, _playing) && !clip.Loop && _time >= clip.Length) Stop();
    }

    private void FireEvents(CompiledClip clip, double from, double to, bool inclusive)
    {
        if (clip.Events.Length == 0) return;
        _events.Clear();
        clip.EventsBetween(from, to, inclusive, _events);
        foreach (var e in _events)
        {
            if (!IsAlive || !ReferenceEquals(clip, _playing)) return;
            e.Send(SceneObject, World.Log);
        }
    }
}
