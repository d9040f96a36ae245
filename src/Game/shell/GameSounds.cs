using Engine;

namespace App.Core;

/// <summary>The game's sound effects.</summary>
public enum GameSound { Tap, Button, Clear, GameOver, Pop }

/// <summary>
/// The game's short sound effects, made in code when first wanted (16-bit mono, 44,100 Hz; a few kilobytes each) and
/// registered as assets "Sounds/Tap", "Sounds/Button", "Sounds/Clear", "Sounds/GameOver" and "Sounds/Pop", so scenes
/// may name them too. <see cref="Play"/> goes through the world's audio, so the player's sound setting mutes it.
/// </summary>
public static class GameSounds
{
    public const int SampleRate = 44_100;

    private sealed class Set
    {
        public readonly SoundAsset?[] Sounds = new SoundAsset?[5];
    }

    public static string AssetPath(GameSound sound) => "Sounds/" + sound;

    /// <summary>The sound, made and registered in the current world on first use.</summary>
    public static SoundAsset Get(GameSound sound)
    {
        var world = World.Current;
        var set = world.GetOrCreate(static () => new Set());
        ref var slot = ref set.Sounds[(int)sound];
        if (slot is null)
        {
            slot = SoundAsset.FromSamples(AssetPath(sound), Make(sound), SampleRate, Volume(sound));
            world.Assets.Register(AssetPath(sound), slot);
        }
        return slot;
    }

    /// <summary>Plays the sound once.</summary>
    public static void Play(GameSound sound) => World.Current.GetAudio().PlayOneShot(Get(sound));

    private static float Volume(GameSound sound) => sound switch
    {
        GameSound.Tap => 0.55f,
        GameSound.Button => 0.7f,
        GameSound.Pop => 0.6f,
        _ => 0.8f,
    };

    /// <summary>The samples of a sound.</summary>
    public static short[] Make(GameSound sound) => sound switch
    {
        GameSound.Tap => SoundSynth.Tap(),
        GameSound.Button => SoundSynth.Blip(),
        GameSound.Pop => SoundSynth.Pop(),
        GameSound.Clear => SoundSynth.Jingle([523.25f, 659.25f, 783.99f, 1046.5f], 0.085f, 0.55f, bright: true),
        _ => SoundSynth.Jingle([392.0f, 329.63f, 261.63f, 196.0f], 0.17f, 0.45f, bright: false),
    };
}

/// <summary>Small synthesised sounds: a click, a blip, a bubble pop and note jingles, with soft edges so they never
/// click at their start or end.</summary>
public static class SoundSynth
{
    private const int Rate = GameSounds.SampleRate;

    /// <summary>A soft wooden tick: a short high sine with a very quick decay.</summary>
    public static short[] Tap()
    {
        var s = new float[(int)(Rate * 0.06f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float env = MathF.Exp(-t * 90f);
            s[i] = env * (0.8f * MathF.Sin(MathF.Tau * 1800f * t) + 0.25f * MathF.Sin(MathF.Tau * 3100f * t));
        }
        return Finish(s, 0.5f);
    }

    /// <summary>A friendly button blip: a sine gliding up a fifth, with its octave.</summary>
    public static short[] Blip()
    {
        var s = new float[(int)(Rate * 0.11f)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 620f + 320f * MathF.Min(t / 0.04f, 1f);
            phase += MathF.Tau * f / Rate;
            float env = MathF.Exp(-t * 32f);
            s[i] = env * (MathF.Sin((float)phase) + 0.3f * MathF.Sin((float)(2 * phase)));
        }
        return Finish(s, 0.6f);
    }

    /// <summary>A bubble pop: a quick upward sweep that fades fast.</summary>
    public static short[] Pop()
    {
        var s = new float[(int)(Rate * 0.12f)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = (float)i / Rate;
            float f = 260f + 1500f * (1f - MathF.Exp(-t * 40f));
            phase += MathF.Tau * f / Rate;
            float env = MathF.Exp(-t * 38f);
            s[i] = env * MathF.Sin((float)phase);
        }
        return Finish(s, 0.65f);
    }

    /// <summary>Notes one after another, each ringing on under the next: bright bell-like tones for a win, soft
    /// falling triangle tones for a loss.</summary>
    public static short[] Jingle(float[] notes, float step, float ring, bool bright)
    {
        var s = new float[(int)(Rate * (step * (notes.Length - 1) + ring + (bright ? 0.25f : 0.3f)))];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(Rate * step * n);
            bool last = n == notes.Length - 1;
            float length = last ? ring + (bright ? 0.25f : 0.3f) : ring;
            float decay = bright ? (last ? 4.5f : 9f) : (last ? 3.5f : 6f);
            int count = Math.Min((int)(Rate * length), s.Length - start);
            for (int i = 0; i < count; i++)
            {
                float t = (float)i / Rate;
                float f = notes[n] * (bright ? 1f : 1f - 0.02f * t);   // the sad notes sag a little
                float env = MathF.Min(t / 0.004f, 1f) * MathF.Exp(-t * decay);
                float x = MathF.Tau * f * t;
                float tone = bright
                    ? MathF.Sin(x) + 0.35f * MathF.Sin(2 * x) + 0.12f * MathF.Sin(3 * x)
                    : Triangle(x) + 0.2f * MathF.Sin(0.5f * x);
                s[start + i] += env * tone;
            }
        }
        return Finish(s, 0.7f);
    }

    private static float Triangle(float x)
    {
        float p = x / MathF.Tau;
        p -= MathF.Floor(p);
        return 4f * MathF.Abs(p - 0.5f) - 1f;
    }

    /// <summary>Fades the ends (2 ms in, 10 ms out), scales the loudest sample to <paramref name="peak"/> of full
    /// scale and converts to 16 bits.</summary>
    private static short[] Finish(float[] s, float peak)
    {
        int fadeIn = Math.Min(s.Length, Rate / 500), fadeOut = Math.Min(s.Length, Rate / 100);
        for (int i = 0; i < fadeIn; i++) s[i] *= (float)i / fadeIn;
        for (int i = 0; i < fadeOut; i++) s[s.Length - 1 - i] *= (float)i / fadeOut;
        float max = 0;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        float k = max > 0 ? peak / max : 0;
        var pcm = new short[s.Length];
        for (int i = 0; i < s.Length; i++) pcm[i] = (short)Math.Clamp(MathF.Round(s[i] * k * short.MaxValue), short.MinValue, short.MaxValue);
        return pcm;
    }
}
