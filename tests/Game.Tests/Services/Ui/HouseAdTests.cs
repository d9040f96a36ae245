/*
 * Drives house-ad playback in the headless world of a ServiceFixture. The constructor routes links
 * into a recording opener and builds a hidden panel with a picture and a title, and Ad wires a
 * controller and its video player to them. Tests configure the ad first and then step the host,
 * because starting and frame advance happen only while the host runs. Results are read from the
 * picture's sprite, the panel's active flag and the recorded addresses.
 */
using App.Core;
using Engine;
using Engine.Content;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Ui;

/// <summary>House ads: the random pick with its title and link, the panel, playback of a frame clip, release.</summary>
public sealed class HouseAdTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the world exists before the first
    /// scene object is created.
    /// </summary>
    private readonly ServiceFixture _fx = new();
    private readonly RecordingUrlOpener _urls = new();
    private readonly SceneObject _contents;
    private readonly Text _title;
    private readonly Image _picture;

    public HouseAdTests()
    {
        ServiceSdks.UrlOpener = _urls;
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        _contents = UiBuild.Rect(canvas, "Contents", new(0.5f), new(0.5f), new(600, 400), default).SceneObject;
        // Hidden before any ad exists, so a test that finds it active knows that playing showed
        // it.
        _contents.SetActive(false);
        _picture = UiBuild.Rect(_contents.Transform, "Picture", new(0.5f), new(0.5f), new(600, 340), default).SceneObject.AddComponent<Image>();
        _title = UiBuild.Label<Text>(_contents.Transform, "", 40, Color.Black, new(0, -180), new(600, 60), "Title");
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Each frame gets its own Sprite instance, so Assert.Same can tell the pictures apart by
    /// reference. With the default rate, four frames last 0.4 seconds.
    /// </summary>
    private static VideoClip Clip(int frames, float rate = 10, bool loop = true) => new()
    {
        FrameRate = rate,
        Loop = loop,
        Frames = Enumerable.Range(0, frames).Select(_ => new Sprite(new Texture2D(2, 2))).ToList(),
    };

    /// <summary>
    /// Clip, link and title belong together by array index. Everything is set before the caller's
    /// first step, so a controller that plays on start finds it in place. The panel and the title
    /// are handed over by member name, so renaming either in the controller must be matched here.
    /// </summary>
    private BrelHouseAdController Ad(int clips, bool playOnStart = false)
    {
        var obj = new SceneObject("HouseAd");
        obj.AddComponent<VideoPlayer>().TargetImage = _picture;
        var ad = obj.AddComponent<BrelHouseAdController>();
        ad.PlayOnStart = playOnStart;
        ad.VideoClips = Enumerable.Range(0, clips).Select(_ => Clip(4)).ToArray();
        ad.Links = Enumerable.Range(0, clips).Select(i => $"https://games.example/{i}").ToArray();
        ad.Titles = Enumerable.Range(0, clips).Select(i => $"Title {i}").ToArray();
        ad.With("_mContentsObject", _contents).With("_mTextTitle", _title);
        return ad;
    }

    [Fact]
    public void Each_of_three_clips_is_picked_about_equally_and_its_title_and_link_go_with_it()
    {
        var ad = Ad(3);
        _fx.Host.Step();
        var counts = new int[3];
        for (int i = 0; i < 900; i++)
        {
            ad.PlayRandom();
            int picked = ad.CurrentVideoIndex;
            counts[picked]++;
            Assert.Same(ad.VideoClips[picked], ad.videoPlayer.Clip);
            Assert.Equal($"Title {picked}", _title.Text);
            // Clicks on 9 of the 900 picks, at i = 0, 100 and so on up to 800, and compares the
            // newest recorded address with that pick.
            if (i % 100 == 0)
            {
                ad.OnClick();
                Assert.Equal($"https://games.example/{picked}", _urls.Opened[^1]);
            }
        }
        Assert.All(counts, c => Assert.InRange(c, 230, 370));   // 300 expected; about 6 standard deviations either side
    }

    [Fact]
    public void Playing_shows_the_panel_at_once_advances_the_pictures_in_real_time_and_loops()
    {
        var ad = Ad(1, playOnStart: true);
        _fx.Host.Step();                         // start: picked and prepared, panel shown, the first picture up
        Assert.True(_contents.ActiveSelf);
        Assert.True(ad.videoPlayer.IsPlaying);
        var frames = ad.VideoClips[0].Frames;
        Assert.Same(frames[0], _picture.Sprite);

        Time.TimeScale = 0;                      // a paused game does not stop the clip
        _fx.Host.RunSeconds(0.25);               // 10 pictures a second
        Assert.Same(frames[2], _picture.Sprite);
        int loops = 0;
        // Subscribed after the first 0.25 seconds, so it counts only loops from here on. By 0.45
        // seconds 4.5 pictures have passed, which is one round of four and half of picture 0
        // again.
        ad.videoPlayer.LoopPointReached += _ => loops++;
        _fx.Host.RunSeconds(0.2);                // 0.45 s: past the fourth picture, round again
        Assert.Equal(1, loops);
        Assert.Same(frames[0], _picture.Sprite);
        Assert.True(ad.videoPlayer.IsPlaying);

        ad.PlayRandom();                         // a second pick keeps the panel up
        Assert.True(_contents.ActiveSelf);
        ad.Stop();
        Assert.False(_contents.ActiveSelf);
        Assert.False(ad.videoPlayer.IsPlaying);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_on_its_last_picture()
    {
        var obj = new SceneObject("Player");
        var player = obj.AddComponent<VideoPlayer>();
        player.TargetImage = _picture;
        // Set before the first step, because playback begins within that step and needs the clip
        // by then.
        player.Clip = Clip(3, rate: 10, loop: false);
        int prepared = 0;
        player.PrepareCompleted += _ => prepared++;
        _fx.Host.Step();                         // plays on awake
        Assert.Equal(1, prepared);
        // Three pictures at 10 a second end after 0.3 seconds, so one second runs well past the
        // end. The frame index must stay at 2 and not return to 0.
        _fx.Host.RunSeconds(1);
        Assert.False(player.IsPlaying);
        Assert.Equal(2, player.Frame);
    }

    [Fact]
    public void Without_clips_nothing_is_shown_or_opened()
    {
        // Zero clips means empty clip, link and title arrays, so the pick at start, the explicit
        // pick and the click must all cope without an entry to index.
        var ad = Ad(0, playOnStart: true);
        _fx.Host.RunFrames(3);
        ad.PlayRandom();
        ad.OnClick();
        Assert.False(_contents.ActiveSelf);
        Assert.Empty(_urls.Opened);
    }

    [Fact]
    public void Destroying_the_ad_stops_and_releases_its_player()
    {
        var ad = Ad(2, playOnStart: true);
        _fx.Host.RunFrames(3);
        var player = ad.videoPlayer;
        Assert.NotNull(_picture.Sprite);
        // Destroys the controller component alone, not its scene object, so the cleared picture
        // and the dead player show that the controller releases what it played. The player
        // reference is taken beforehand for the check after the step.
        EngineObject.Destroy(ad);
        _fx.Host.Step();
        Assert.Null(_picture.Sprite);
        Assert.False(player.IsAlive());
    }

    [Fact]
    public void The_shipped_sample_clip_loads_and_its_scene_plays_it()
    {
        // Mounted first, since both the clip and the sample scene come from this content.
        ContentLibrary.Mount(_fx.World, ContentPaths.Root);
        var clip = Resources.Load<VideoClip>("HouseAds/HopKitchen");
        Assert.NotNull(clip);
        Assert.Equal(12, clip!.Frames.Count);
        Assert.All(clip.Frames, f => Assert.Equal((320f, 180f), (f.Rect.Width, f.Rect.Height)));

        SceneManager.LoadScene("HouseAdSample");
        _fx.Host.RunSeconds(0.5);
        var ad = SceneManager.FindObjectOfType<BrelHouseAdController>()!;
        Assert.True(ad.videoPlayer.IsPlaying);
        Assert.InRange(ad.videoPlayer.Frame, 4, 7);
        // Presses the scene's own button instead of calling OnClick, so the scene's wiring is
        // tested too. Single fails if the scene has no button or more than one.
        SceneManager.FindObjectsOfType<Button>().Single().Press();
        Assert.Equal("https://www.orvane.example/games/hop-kitchen/", _urls.Opened.Single());
    }
}
