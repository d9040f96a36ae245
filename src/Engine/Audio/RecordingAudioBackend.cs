namespace Engine;

/// <summary>A backend that plays nothing and remembers what it was asked to play (tests, tools).</summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    /// <summary>One play: the sound, its volume and the frame it was handed on in.</summary>
    public readonly record struct PlayedSound(SoundAsset Sound, float Volume, int Frame);

    private readonly List<PlayedSound> _played = new();

    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>The names of the sounds played, oldest first.</summary>
    public IEnumerable<string> Names => _played.Select(p => p.Sound.Name);

    public int CountOf(string name) => _played.Count(p => p.Sound.Name == name);

    public void Clear() => _played.Clear();

    public void Play(SoundAsset sound, float volume) =>
        _played.Add(new PlayedSound(sound, volume, World.CurrentOrNull?.Time.FrameCount ?? -1));
}
