/*
 * Checks the picture drawn for the simulated network's ads by tapping it at screen positions and
 * reading its texts and visibility. Rig owns the fixture, the network and a list of events; its
 * Show loads and displays an ad, Tap sends a click through the input queue, and OverUi asks
 * whether the interface covers a point. Input and network events take effect only when the host
 * steps, so the helpers step after queuing or calling. Tests then compare the overlay's state with
 * the network's Showing and with the event list.
 */
using System.Numerics;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Ads;

/// <summary>The picture of the simulated network's ads, driven through taps on the headless 750 × 1334 screen.</summary>
public class SimulatedAdOverlayTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ServiceFixture Fx = new();
        public readonly SimulatedAdNetwork Net;
        public readonly List<string> Events = new();

        /// <summary>
        /// Passing true asks for the picture even on a headless host; null leaves the choice to the
        /// network, which then draws none. The 5 s and 12 s lengths are what the countdown texts in
        /// the tests are worked out from.
        /// </summary>
        public Rig(bool? drawsOverlay = true)
        {
            Net = new SimulatedAdNetwork(Fx.World, seed: 3) { InterstitialSeconds = 5, RewardedSeconds = 12, DrawsOverlay = drawsOverlay };
            Net.InterstitialDisplayed += _ => Events.Add("i.displayed");
            Net.InterstitialHidden += _ => Events.Add("i.hidden");
            Net.InterstitialClicked += _ => Events.Add("i.clicked");
            Net.RewardedDisplayed += _ => Events.Add("r.displayed");
            Net.RewardedReceivedReward += (_, _) => Events.Add("r.reward");
            Net.RewardedHidden += _ => Events.Add("r.hidden");
            Net.BannerClicked += _ => Events.Add("b.clicked");
            Net.SetSdkKey(SdkKeys.DevelopmentPlaceholder);
            Net.InitializeSdk();
            Fx.Host.RunSeconds(0.3);
        }

        public HeadlessHost Host => Fx.Host;

        /// <summary>
        /// Fails the test with a clear message when no overlay exists, rather than with a null
        /// reference later on.
        /// </summary>
        public SimulatedAdOverlay Overlay => Net.Overlay ?? throw new Xunit.Sdk.XunitException("no overlay");

        /// <summary>
        /// The 0.6 s covers the loading time, without which the ad would not be ready to show. The
        /// final step lets the display event and the picture appear, and uses up one frame of the
        /// countdown.
        /// </summary>
        public void Show(FullScreenAdKind kind)
        {
            if (kind == FullScreenAdKind.Interstitial) Net.LoadInterstitial("inter"); else Net.LoadRewardedAd("reward");
            Host.RunSeconds(0.6);
            if (kind == FullScreenAdKind.Interstitial) Net.ShowInterstitial("inter"); else Net.ShowRewardedAd("reward");
            Host.Step();
        }

        /// <summary>
        /// Press and release are queued at the same point so that they count as one click, and the
        /// steps then carry it through the input and interface handling.
        /// </summary>
        public void Tap(Vector2 p)
        {
            var input = Host.World.GetInput();
            input.QueueMouseDown(p);
            input.QueueMouseUp(p);
            Host.Step();
            Host.Step();
            Host.Step();   // the network raises what the click caused on its next step
        }

        /// <summary>
        /// The pointer has to be moved and a frame run first, because the event system answers for
        /// the position it last processed.
        /// </summary>
        public bool OverUi(Vector2 p)
        {
            Host.World.GetInput().QueueMouseMove(p);
            Host.Step();
            return EventSystem.Current.IsPointerOverUI();
        }

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite, so their average is the middle: (300, 100) and
    /// (450, 160) give (375, 130). The result goes straight to Tap as a screen position.
    /// </summary>
    private static Vector2 Centre(Component c)
    {
        var corners = new Vector3[4];
        ((RectTransform)c.Transform).GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    [Fact]
    public void Headless_worlds_get_no_picture_unless_asked_and_ads_still_close_by_themselves()
    {
        using var rig = new Rig(drawsOverlay: null);
        rig.Show(FullScreenAdKind.Interstitial);
        Assert.Null(rig.Net.Overlay);
        Assert.Null(SceneManager.FindObjectOfType<SimulatedAdOverlay>());
        // Just past the 5 s length: with no picture there is no button to press, so the ad has to
        // end by itself.
        rig.Host.RunSeconds(5.2);
        Assert.Null(rig.Net.Showing);
        Assert.Equal(new[] { "i.displayed", "i.hidden" }, rig.Events);
    }

    [Fact]
    public void Interstitial_counts_down_then_offers_close_which_hides_it()
    {
        using var rig = new Rig();
        rig.Show(FullScreenAdKind.Interstitial);
        var overlay = rig.Overlay;
        Assert.True(overlay.IsFullScreenShown);
        Assert.Equal("5", overlay.CountdownText);
        Assert.False(overlay.CloseButton.SceneObject.ActiveSelf);
        Assert.True(overlay.Canvas.SortingOrder >= SimulatedAdOverlay.CanvasSortingOrder);

        rig.Host.RunSeconds(2.5);
        // About 2.5 s remain, and rounding up gives "3". Rounding up also means the text reaches
        // zero only when the time is really over.
        Assert.Equal(((int)MathF.Ceiling(rig.Net.Showing!.RemainingSeconds)).ToString(), overlay.CountdownText);
        Assert.Equal("3", overlay.CountdownText);

        // the backdrop takes touches everywhere, the corners included
        Assert.True(rig.OverUi(new Vector2(5, 5)));
        Assert.True(rig.OverUi(new Vector2(745, 1329)));

        // Brings the total to about 5.5 s, past the end of the ad, where the countdown text
        // empties and the close button appears.
        rig.Host.RunSeconds(3);
        Assert.NotNull(rig.Net.Showing);            // waits for the player
        Assert.Equal("", overlay.CountdownText);
        Assert.True(overlay.CloseButton.SceneObject.ActiveInHierarchy);

        rig.Tap(Centre(overlay.CloseButton));
        Assert.Null(rig.Net.Showing);
        Assert.False(overlay.IsFullScreenShown);
        // The middle of the screen must be free again, otherwise an invisible backdrop would go on
        // swallowing the game's touches.
        Assert.False(rig.OverUi(new Vector2(375, 667)));
        Assert.Equal(new[] { "i.displayed", "i.hidden" }, rig.Events);
    }

    [Fact]
    public void Play_button_is_a_click_on_the_ad_and_leaves_it_showing()
    {
        using var rig = new Rig();
        rig.Show(FullScreenAdKind.Interstitial);
        // The ad has just opened, so this also shows that the play button works before the close
        // button is offered.
        rig.Tap(Centre(rig.Overlay.PlayButton));
        Assert.NotNull(rig.Net.Showing);
        Assert.Equal(new[] { "i.displayed", "i.clicked" }, rig.Events);
    }

    /// <summary>
    /// The two cases differ only in when the close button is pressed: early gives no "r.reward",
    /// after the end the reward comes before "r.hidden".
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "r.displayed", "r.hidden" })]
    [InlineData(true, new[] { "r.displayed", "r.reward", "r.hidden" })]
    public void Rewarded_close_button_counts_down_to_the_reward_and_closing_early_forfeits_it(bool watchToEnd, string[] expected)
    {
        using var rig = new Rig();
        rig.Show(FullScreenAdKind.Rewarded);
        var overlay = rig.Overlay;
        Assert.Equal("報酬まで 12 秒 / Reward in 12 s", overlay.CloseButtonText);
        Assert.True(overlay.CloseButton.SceneObject.ActiveInHierarchy);

        // After 3.2 of 12 s about 8.8 s remain, shown as 9. After 12.2 s the countdown is over and
        // the label changes to the closing text.
        rig.Host.RunSeconds(watchToEnd ? 12.2 : 3.2);
        Assert.Equal(watchToEnd ? "閉じる / Close" : "報酬まで 9 秒 / Reward in 9 s", overlay.CloseButtonText);
        rig.Tap(Centre(overlay.CloseButton));
        Assert.Null(rig.Net.Showing);
        Assert.False(overlay.IsFullScreenShown);
        Assert.Equal(expected, rig.Events);
    }

    [Fact]
    public void Banner_strip_shows_in_the_banner_colour_at_the_bottom_and_leaves_touches_above_it_to_the_game()
    {
        using var rig = new Rig();
        var color = new Color(0.2f, 0.6f, 0.3f);
        rig.Net.CreateBanner("banner", BannerPosition.BottomCenter);
        rig.Net.SetBannerBackgroundColor("banner", color);
        rig.Net.ShowBanner("banner");
        rig.Host.Step();
        Assert.False(rig.Overlay.IsBannerShown);     // not loaded yet
        rig.Host.RunSeconds(0.6);
        var overlay = rig.Overlay;
        Assert.True(overlay.IsBannerShown);
        Assert.Equal(color, overlay.BannerImage.Color);

        // a game button just above the strip still gets its tap
        var gameCanvas = new SceneObject("Game Canvas").AddComponent<Canvas>();
        // Anchored to the bottom centre, 80 high and placed at y 150: with a centred pivot it
        // covers y 110 to 190, clear of the strip below.
        var gameButton = new SceneObject("Game Button").AddComponent<RectTransform>();
        gameButton.SetParent(gameCanvas.Transform, false);
        gameButton.AnchorMin = gameButton.AnchorMax = new Vector2(0.5f, 0);
        gameButton.SizeDelta = new Vector2(300, 80);
        gameButton.AnchoredPosition = new Vector2(0, 150);
        // The image gives the button a surface that the pointer can hit.
        gameButton.SceneObject.AddComponent<Image>();
        int gameTaps = 0;
        gameButton.SceneObject.AddComponent<Button>().OnClick.AddListener(() => gameTaps++);
        rig.Host.Step();

        Assert.True(rig.OverUi(new Vector2(375, 50)));
        // This point is above the strip and outside the game button, so it shows that the overlay
        // blocks nothing beyond the strip itself.
        Assert.False(rig.OverUi(new Vector2(100, 105)));
        rig.Tap(new Vector2(375, 150));
        Assert.Equal(1, gameTaps);
        rig.Tap(new Vector2(375, 50));
        // One entry for two taps: the tap on the game button did not reach the banner as well.
        Assert.Equal(new[] { "b.clicked" }, rig.Events);

        rig.Net.HideBanner("banner");
        rig.Host.Step();
        Assert.False(overlay.IsBannerShown);
        Assert.False(rig.OverUi(new Vector2(375, 50)));
    }

    [Fact]
    public void Overlay_is_made_once_and_survives_scene_changes()
    {
        using var rig = new Rig();
        // An empty scene is enough, as only the change of scene matters here.
        rig.Host.World.Scenes.Register("Next", _ => { });
        rig.Show(FullScreenAdKind.Interstitial);
        var overlay = rig.Overlay;
        rig.Host.World.Scenes.LoadScene("Next");
        rig.Host.RunFrames(3);
        Assert.True(overlay.IsAlive());
        Assert.True(overlay.IsFullScreenShown);
        // The ad's time runs on across the scene change, so the close button is available by now.
        rig.Host.RunSeconds(5.1);
        rig.Tap(Centre(overlay.CloseButton));
        rig.Show(FullScreenAdKind.Interstitial);
        // The second ad has to reuse the same overlay object, and the search below rules out a
        // second one left in the scenes.
        Assert.Same(overlay, rig.Net.Overlay);
        Assert.Single(SceneManager.FindObjectsOfType<SimulatedAdOverlay>());
    }
}
