namespace Engine;

/// <summary>What a sound backend does for the engine: play a sound once. The desktop implements it on the window
/// library's audio; headless there is none (nothing is played), and tests use <see cref="RecordingAudioBackend"/>.</summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="sound"/> once at <paramref name="volume"/> (above 0, at most 1), over whatever
    /// is playing already. A backend that cannot play it stays silent.</summary>
    void Play(SoundAsset sound, float volume);
}

/// <summary>
/// The sound of a world: the plays asked for during a frame (<see cref="PlayOneShot"/>, <see cref="AudioSource"/>)
/// are handed to the backend at the audio place of the frame, after the tweens and animation that usually trigger
/// them. The same sound asked for twice in one frame plays once, at the louder volume. <see cref="Muted"/> and
/// <see cref="Volume"/> apply to every sound; a muted world drops its plays (they do not start later on unmuting).
/// </summary>
public sealed class AudioSystem : IWorldSystem
{
    private readonly List<(SoundAsset Sound, float Volume)> _pending = new();
    private float _volume = 1f;

    public int Order => SystemOrder.Audio;

    /// <summary>The backend that makes the sound, or null (headless, or no audio device): plays go nowhere.</summary>
    public IAudioBackend? Backend { get; set; }

    /// <summary>No sound at all while true.</summary>
    public bool Muted { get; set; }

    /// <summary>The volume every sound is multiplied by, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>Plays asked for this frame and not yet handed on.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Plays <paramref name="sound"/> once, at its own volume times <paramref name="volumeScale"/> (0..1),
    /// at this frame's audio place (a play asked for later in the frame, the next frame's).</summary>
    public void PlayOneShot(SoundAsset? sound, float volumeScale = 1f)
    {
        if (sound is null || !(volumeScale > 0f)) return;
        float v = Math.Min(volumeScale, 1f);
        for (int i = 0; i < _pending.Count; i++)
        {
            if (!ReferenceEquals(_pending[i].Sound, sound)) continue;
            if (v > _pending[i].Volume) _pending[i] = (sound, v);
            return;
        }
        _pending.Add((sound, v));
    }

    void IWorldSystem.AfterUpdate() => Flush();

    /// <summary>Hands the plays asked for so far to the backend (dropped when muted or without one).</summary>
    public void Flush()
    {
        if (_pending.Count == 0) return;
        var backend = Backend;
        bool silent = Muted || backend is null || _volume <= 0f;
        foreach (var (sound, scale) in _pending)
        {
            if (silent) break;
            float volume = Math.Clamp(sound.Volume, 0f, 1f) * scale * _volume;
            if (volume <= 0f) continue;
            backend!.Play(sound, volume);
        }
        _pending.Clear();
    }
}

/// <summary>Plays sounds from a scene object: its <see cref="Clip"/> with <see cref="Play"/> (or when it is enabled, with
/// <see cref="PlayOnAwake"/>), or any sound with <see cref="PlayOneShot"/>.</summary>
public class AudioSource : Behaviour
{
    /// <summary>The sound <see cref="Play"/> plays.</summary>
    public SoundAsset? Clip;

    /// <summary>This source's volume, 0..1, times the sound's own.</summary>
    public float Volume = 1f;

    /// <summary>Plays the clip each time the source is enabled.</summary>
    public bool PlayOnAwake;

    /// <summary>This source makes no sound while true.</summary>
    public bool Mute;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    public void Play() => PlayOneShot(Clip);

    public void PlayOneShot(SoundAsset? clip, float volumeScale = 1f)
    {
        if (Mute || clip is null || !SceneObject.ActiveInHierarchy) return;
        World.GetAudio().PlayOneShot(clip, Math.Clamp(Volume, 0f, 1f) * volumeScale);
    }
}

/// <summary>The current world's sound.</summary>
public static class Audio
{
    private static AudioSystem Sys => World.Current.GetAudio();

    /// <summary>Plays <paramref name="sound"/> once (see <see cref="AudioSystem.PlayOneShot"/>).</summary>
    public static void PlayOneShot(SoundAsset? sound, float volumeScale = 1f) => Sys.PlayOneShot(sound, volumeScale);

    public static bool Muted
    {
        get => Sys.Muted;
        set => Sys.Muted = value;
    }

    public static float Volume
    {
        get => Sys.Volume;
        set => Sys.Volume = value;
    }
}

public static class AudioWorldExtensions
{
    /// <summary>The world's sound, added on first use.</summary>
    public static AudioSystem GetAudio(this World world) => world.GetOrAddSystem(() => new AudioSystem());
}
