/*
 * Fetches five sounds, each in a headless host of its own, and checks that both lookup routes
 * return one object before measuring length, peak and both ends.
 */
using App.Core;
using Engine;

namespace Game.Tests.Shell;

public class GameSoundsTests
{
    [Theory]
    [InlineData(GameSound.Tap)]
    [InlineData(GameSound.Button)]
    [InlineData(GameSound.Pop)]
    [InlineData(GameSound.Clear)]
    [InlineData(GameSound.GameOver)]
    public void Each_sound_is_short_loud_enough_never_clipped_and_starts_and_ends_silent(GameSound kind)
    {
        using var host = new HeadlessHost();
        var sound = GameSounds.Get(kind);
        Assert.Same(sound, Resources.Load<SoundAsset>("Sounds/" + kind));   // named like any asset
        Assert.Same(sound, GameSounds.Get(kind));
        Assert.InRange(sound.Length, 0.03f, 1.5f);
        var s = sound.Samples.Span;
        int peak = 0;
        // Widening to int first matters: Math.Abs throws on a short of -32768, which has no
        // positive counterpart.
        foreach (var v in s) peak = Math.Max(peak, Math.Abs((int)v));
        // With full scale at 32767, the peak must lie between about 9830 and 26213.
        Assert.InRange(peak, short.MaxValue * 0.3, short.MaxValue * 0.8);
        // no click at either end: the first and last few milliseconds fade
        Assert.True(Math.Abs((int)s[0]) < 300 && Math.Abs((int)s[^1]) < 300, $"ends at {s[0]} and {s[^1]}");
    }
}
