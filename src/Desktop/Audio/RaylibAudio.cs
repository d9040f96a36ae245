using Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Audio;

/// <summary>
/// The world's sound through raylib's audio device. Each sound is loaded on its first play (samples made in code, or
/// its file) with a few aliases sharing its data, so quick repeats overlap instead of cutting each other off. Opened
/// only when the machine has somewhere to play to (<see cref="AudioDeviceProbe"/>); otherwise the game stays silent
/// and says so once, in the log.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Voices per sound: the sound and its aliases.</summary>
    public const int VoicesPerSound = 4;

    private readonly Dictionary<SoundAsset, Sound[]?> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SoundAsset, int> _next = new(ReferenceEqualityComparer.Instance);
    private bool _open = true;

    private RaylibAudio() { }

    /// <summary>Opens the audio device, or returns null (and logs one line) when there is none or it does not open.</summary>
    public static RaylibAudio? TryOpen(LogSystem log)
    {
        if (!AudioDeviceProbe.HasOutput(out var why))
        {
            log.Info("Audio: " + why + "; the game plays without sound");
            return null;
        }
        // raylib reports a device that will not open as a warning of its own; the one line below says it instead
        SetTraceLogLevel(TraceLogLevel.None);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Info("Audio: the audio device could not be opened; the game plays without sound");
            return null;
        }
        return new RaylibAudio();
    }

    public void Play(SoundAsset sound, float volume)
    {
        if (!_open) return;
        if (!_voices.TryGetValue(sound, out var voices))
        {
            voices = Load(sound);
            _voices[sound] = voices;
        }
        if (voices is null) return;
        int start = _next.GetValueOrDefault(sound), pick = start;
        for (int i = 0; i < voices.Length; i++)
        {
            int k = (start + i) % voices.Length;
            if (!IsSoundPlaying(voices[k])) { pick = k; break; }
        }
        _next[sound] = (pick + 1) % voices.Length;
        SetSoundVolume(voices[pick], Math.Clamp(volume, 0f, 1f));
        PlaySound(voices[pick]);
    }

    private static unsafe Sound[]? Load(SoundAsset asset)
    {
        Sound sound;
        if (!asset.Samples.IsEmpty)
        {
            fixed (short* p = asset.Samples.Span)
            {
                var wave = new Wave { SampleCount = (uint)asset.Samples.Length, SampleRate = (uint)asset.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                sound = LoadSoundFromWave(wave);   // copies the samples
            }
        }
        else if (!string.IsNullOrEmpty(asset.SourceFile) && File.Exists(asset.SourceFile)) sound = LoadSound(asset.SourceFile);
        else return null;
        if (!IsSoundValid(sound)) return null;
        var voices = new Sound[VoicesPerSound];
        voices[0] = sound;
        for (int i = 1; i < voices.Length; i++) voices[i] = LoadSoundAlias(sound);
        return voices;
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        foreach (var voices in _voices.Values)
        {
            if (voices is null) continue;
            for (int i = voices.Length - 1; i >= 1; i--) UnloadSoundAlias(voices[i]);
            UnloadSound(voices[0]);
        }
        _voices.Clear();
        CloseAudioDevice();
    }
}

/// <summary>Whether this machine has an audio output to open. On Linux that is a sound card (<c>/dev/snd</c>) or a
/// sound server's socket (PulseAudio, PipeWire); without either, opening the device only prints errors.</summary>
public static class AudioDeviceProbe
{
    /// <summary>Set to 1 to keep the game silent whatever the machine has.</summary>
    public const string SilenceVariable = "RILO_NO_AUDIO";

    public static bool HasOutput(out string reason)
    {
        reason = "";
        if (Environment.GetEnvironmentVariable(SilenceVariable) == "1") { reason = SilenceVariable + " is set"; return false; }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcmC*p").Any()) return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        reason = "no audio device";
        return false;
    }
}
