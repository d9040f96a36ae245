using System.Numerics;

namespace Engine;

/// <summary>A particle effect. Play and stop are recorded; the renderer draws its particles.</summary>
public class ParticleSystem : Behaviour
{
    /// <summary>How many times <see cref="Play"/> was called.</summary>
    public int PlayCount { get; private set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Scaled time at the last <see cref="Play"/>.</summary>
    public double LastPlayTime { get; private set; }

    /// <summary>World position where the last play started.</summary>
    public Vector3 LastPlayPosition { get; private set; }

    public bool PlayOnAwake { get; set; }

    /// <summary>Raised on every <see cref="Play"/>, for the renderer's emitter.</summary>
    public event Action<ParticleSystem>? Played;

    protected override void Awake()
    {
        if (PlayOnAwake) Play();
    }

    public virtual void Play()
    {
        PlayCount++;
        IsPlaying = true;
        LastPlayTime = World.Time.ElapsedDouble;
        LastPlayPosition = Transform.Position;
        Played?.Invoke(this);
    }

    public virtual void Stop() => IsPlaying = false;
}

/// <summary>Plays named clips on its object. Which clip played is recorded; clip content comes from the animation system.</summary>
public class AnimationPlayer : Behaviour
{
    private readonly List<string> _played = new();

    /// <summary>Names of the clips played, in order.</summary>
    public IReadOnlyList<string> PlayedClips => _played;

    public string? CurrentClip { get; private set; }

    public bool IsPlaying => CurrentClip is not null;

    public event Action<AnimationPlayer, string>? ClipStarted;

    /// <summary>Plays the clip named <paramref name="clipName"/> from its start.</summary>
    public virtual bool Play(string clipName)
    {
        _played.Add(clipName);
        CurrentClip = clipName;
        ClipStarted?.Invoke(this, clipName);
        return true;
    }

    public virtual void Stop() => CurrentClip = null;
}
