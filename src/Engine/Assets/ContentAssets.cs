namespace Engine;

/// <summary>Base of data records kept as content files ("AppConfig" and the like): a plain class whose fields are set
/// from an ".asset.yaml" file by name, whatever their access. Loaded once per path and shared.</summary>
public abstract class DataAsset : Asset
{
}

/// <summary>A sound, read from a ".sound.yaml" file: the audio file (below "assets/": ".wav", ".ogg", ".mp3",
/// ".flac") and the volume it plays at.</summary>
public sealed class SoundAsset : Asset, IContentRecord
{
    private static readonly string[] AudioSuffixes = { ".wav", ".ogg", ".mp3", ".flac" };

    /// <summary>The audio file's path below "assets/" ("Sounds/click.wav").</summary>
    public string File { get; set; } = "";

    /// <summary>0 (silent) to 1 (as recorded).</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Full path of the audio file, found when the sound is loaded (or set for sounds made in code).</summary>
    public string SourceFile { get; set; } = "";

    /// <summary>For a sound made in code: its samples, 16-bit mono at <see cref="SampleRate"/>; empty for a file.</summary>
    public ReadOnlyMemory<short> Samples { get; private set; }

    /// <summary>Samples per second of <see cref="Samples"/>.</summary>
    public int SampleRate { get; private set; }

    /// <summary>Seconds of sound made in code (0 for a file).</summary>
    public float Length => SampleRate > 0 ? (float)Samples.Length / SampleRate : 0f;

    /// <summary>A sound made in code from 16-bit mono samples; register it (<c>world.Assets.Register</c>) to name it
    /// in content.</summary>
    public static SoundAsset FromSamples(string name, short[] samples, int sampleRate, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(samples);
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1000);
        return new SoundAsset { Name = name, Samples = samples, SampleRate = sampleRate, Volume = Math.Clamp(volume, 0f, 1f) };
    }

    void IContentRecord.Check(RecordCheck check)
    {
        if (!(Volume >= 0f && Volume <= 1f)) check.Fail(nameof(Volume), FormattableString.Invariant($"the volume is {Volume}; it goes from 0 to 1"));
        // Always found again from the file, whatever the content wrote.
        SourceFile = check.AssetsFile(nameof(File), File, AudioSuffixes) ?? "";
    }
}

/// <summary>How a surface behaves in contact, read from a ".physics.yaml" file.</summary>
public sealed class PhysicsMaterial : Asset, IContentRecord
{
    /// <summary>Resistance to sliding: 0 slides freely; 0.6 is an ordinary surface.</summary>
    public float Friction { get; set; } = 0.6f;

    /// <summary>How much of the speed into the surface comes back out: 0 does not bounce, 1 bounces back fully.</summary>
    public float Bounciness { get; set; }

    void IContentRecord.Check(RecordCheck check)
    {
        if (!(Friction >= 0f)) check.Fail(nameof(Friction), FormattableString.Invariant($"the friction is {Friction}; it cannot be negative"));
        if (!(Bounciness >= 0f && Bounciness <= 1f)) check.Fail(nameof(Bounciness), FormattableString.Invariant($"the bounciness is {Bounciness}; it goes from 0 to 1"));
    }
}
