/*
 * Checks which sounds reach the audio backend, in which frame and at what volume. Plays are
 * requested through the static Audio calls or an AudioSource, wait in the world's audio system and
 * are handed on when the host steps; a recording backend keeps what arrived. The tests therefore
 * step the host between a request and its check. Expected volumes are products of the factors
 * involved, such as the sound's own volume and the world's.
 */
using Engine.Content;
using Engine.Tests.Content;

namespace Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// 441 samples at 44,100 per second make 10 ms of silence, enough for tests that look only at
    /// names and volumes.
    /// </summary>
    private static SoundAsset Sound(string name, float volume = 1f) => SoundAsset.FromSamples(name, new short[441], 44_100, volume);

    /// <summary>
    /// Requests its plays from inside Update, so they are made in the middle of a frame. Times
    /// returns to 0 afterwards, so one setting gives one burst and later frames add nothing.
    /// </summary>
    private sealed class Player : Behaviour
    {
        public SoundAsset? Sound;
        public float Scale = 1f;
        public int Times;

        protected override void Update()
        {
            for (int i = 0; i < Times; i++) Audio.PlayOneShot(Sound, Scale);
            Times = 0;
        }
    }

    [Fact]
    public void Plays_asked_for_in_a_frame_reach_the_backend_in_that_frame_once_per_sound_at_the_louder_volume()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        host.World.GetAudio().Backend = backend;
        var click = Sound("click", 0.5f);
        var pop = Sound("pop");
        var player = new SceneObject("p").AddComponent<Player>();
        host.Step();

        player.Sound = click;
        player.Times = 3;
        host.Step();
        Audio.PlayOneShot(pop, 0.25f);
        Audio.PlayOneShot(pop, 0.75f);
        Audio.PlayOneShot(pop, 0f);         // silent: not a play
        Audio.PlayOneShot(null);
        host.Step();

        // Five audible requests come down to two plays: three clicks in one frame merge into one,
        // and so do the two pops.
        Assert.Equal(new[] { "click", "pop" }, backend.Names);
        // The clicks were requested in the second step and the pops before the third, so the click
        // must carry the frame just before the current one.
        Assert.Equal(host.World.Time.FrameCount - 1, backend.Played[0].Frame);
        Assert.Equal(0.5f, backend.Played[0].Volume, 4);   // the sound's own volume
        Assert.Equal(0.75f, backend.Played[1].Volume, 4);  // the louder of the two asks
        Assert.Equal(0, host.World.GetAudio().PendingCount);
    }

    [Fact]
    public void The_world_volume_scales_every_sound_and_muting_drops_plays_instead_of_saving_them()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        var audio = host.World.GetAudio();
        audio.Backend = backend;
        var s = Sound("s", 0.8f);

        audio.Volume = 0.5f;
        Audio.PlayOneShot(s);
        host.Step();
        // 0.8 from the sound times 0.5 from the world gives 0.4.
        Assert.Equal(0.4f, backend.Played.Single().Volume, 4);

        audio.Muted = true;
        Audio.PlayOneShot(s);
        host.Step();
        audio.Muted = false;
        // This step runs unmuted. A play that had been held back during the mute would come out
        // here and make a second entry.
        host.Step();
        Assert.Single(backend.Played);

        audio.Volume = float.NaN;           // ignored
        audio.Volume = 7f;                  // clamped
        Assert.Equal(1f, audio.Volume);
    }

    [Fact]
    public void Without_a_backend_plays_go_nowhere_quietly()
    {
        using var host = new HeadlessHost();
        Audio.PlayOneShot(Sound("s"));
        host.Step();
        // The waiting requests are cleared even though nothing took them, so they cannot pile up.
        Assert.Equal(0, host.World.GetAudio().PendingCount);
        Assert.Empty(host.LogMessages);
    }

    [Fact]
    public void An_audio_source_plays_its_clip_on_enable_when_asked_and_not_while_muted_or_inactive()
    {
        using var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        host.World.GetAudio().Backend = backend;
        var obj = new SceneObject("speaker");
        // The object is switched off before the source is added. Otherwise the source would be
        // enabled at once, before its clip and PlayOnAwake are set.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = Sound("chime");
        source.Volume = 0.5f;
        source.PlayOnAwake = true;
        source.Play();                      // inactive: nothing
        obj.SetActive(true);                // plays on enable
        host.Step();
        source.Mute = true;
        source.Play();
        host.Step();
        source.Mute = false;
        // The source's volume still applies to a different sound: 0.5 × 0.5 = 0.25.
        source.PlayOneShot(Sound("other"), 0.5f);
        host.Step();

        Assert.Equal(new[] { "chime", "other" }, backend.Names);
        Assert.Equal(0.5f, backend.Played[0].Volume, 4);
        Assert.Equal(0.25f, backend.Played[1].Volume, 4);
    }

    [Fact]
    public void A_sound_made_in_code_keeps_its_samples_and_length()
    {
        // 22,050 samples at 44,100 per second last 0.5 s. The volume of 3 is limited to 1, while a
        // sample rate of 10 is refused with an exception.
        var s = SoundAsset.FromSamples("tone", new short[22_050], 44_100, 3f);
        Assert.Equal(0.5f, s.Length, 4);
        Assert.Equal(1f, s.Volume);
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundAsset.FromSamples("bad", new short[1], 10));
    }

    [Fact]
    public void A_scene_file_sets_an_audio_source_by_fields_and_its_clip_plays_when_the_scene_opens()
    {
        using var content = new TempContent();
        content.WriteBytes("assets/Sounds/tick.wav", File.ReadAllBytes(Path.Combine(ContentPaths.Examples, "assets", "Sounds", "tick.wav")));
        content.Write("assets/Sounds/Tick.sound.yaml", "File: Sounds/tick.wav\nVolume: 0.5\n");
        content.Write("scenes/T.scene.yaml",
            "objects:\n  - name: Speaker\n    components:\n      - type: AudioSource\n        fields: { Clip: Sounds/Tick, Volume: 0.8, PlayOnAwake: true }\n");
        using var host = new HeadlessHost();
        var backend = new RecordingAudioBackend();
        host.World.GetAudio().Backend = backend;
        ContentLibrary.Mount(host.World, content.Root);
        Assert.Empty(ContentCheck.Run(content.Root));

        var op = host.World.Scenes.LoadScene("T");
        // The load finishes during the step, so the operation's error and the recorded play are
        // read only after it.
        host.Step();
        Assert.Null(op.Error);
        var played = Assert.Single(backend.Played);
        Assert.Equal("tick.wav", Path.GetFileName(played.Sound.SourceFile));
        // 0.5 from the sound file times 0.8 from the scene's field gives 0.4.
        Assert.Equal(0.4f, played.Volume, 4);
    }
}
