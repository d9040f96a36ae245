/*
 * Checks when AdManager shows ads, what it tells its callers and when it loads again, with
 * ScriptedAdSdk in place of the ad SDK. Rig builds a manager that has already been initialised and
 * collects the answers its handlers receive. A test sets the ready flags, moves the clock, makes a
 * request and raises SDK events by hand, then compares the answers, the recorded SDK calls and the
 * log. Nothing is displayed or closed until the test raises the event for it.
 */
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Ads;

public class AdManagerTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ServiceFixture Fx;
        public readonly ScriptedAdSdk Sdk = new();
        public readonly AdManager Ads;
        /// <summary>
        /// The flag does not say whether an ad was seen: a refused request and an ad closed
        /// normally both give false, while a display failure and a debug build give true.
        /// </summary>
        public readonly List<bool> Closed = new();
        /// <summary>
        /// True when the reward event came before the close, or at once in a debug build; false
        /// when the ad closed without it or failed to display.
        /// </summary>
        public readonly List<bool> Rewards = new();

        /// <summary>
        /// The order matters. The scripted SDK and the config must be in place before the manager
        /// is added, and the host steps once so that the manager has started before the initialised
        /// event is raised. The pacing values are set last, so a test's numbers replace whatever
        /// the manager held. By the time a test begins, the first load of both formats has been
        /// made, unless its ad unit is empty.
        /// </summary>
        public Rig(bool debug = false, int start = 300, int interval = 300, Action<AppConfig>? config = null)
        {
            Fx = new ServiceFixture(debug);
            ServiceSdks.Ads = Sdk;
            Fx.RegisterConfig(config);
            Ads = Fx.Add<AdManager>();
            Fx.Host.Step();
            Sdk.RaiseInitialized();
            Ads.StartInterstitialSecond = start;
            Ads.IntervalInterstitialSecond = interval;
        }

        /// <summary>
        /// Moves the clock without stepping the host, which is enough for pacing. The retry test
        /// needs frames to run and uses RunUntil instead.
        /// </summary>
        public void Wait(double seconds) => Fx.Host.Clock.Advance(TimeSpan.FromSeconds(seconds));

        /// <summary>
        /// The handler is added again for each request because the manager drops its handlers once
        /// a request is answered. Two requests therefore add two entries to Closed, not three.
        /// </summary>
        public void RequestInterstitial()
        {
            Ads.delegateDidCloseInterstitial += Closed.Add;
            Ads.ShowInterstitial();
        }

        public void RequestRewarded()
        {
            Ads.delegateOnReward += Rewards.Add;
            Ads.ShowRewarded();
        }

        public void Dispose() => Fx.Dispose();
    }

    [Fact]
    public void Start_sets_up_once_and_initialisation_creates_the_banner_and_loads_both_formats()
    {
        using var r = new Rig();
        // The rig has already been through setup, so this second call must not initialise the SDK
        // again.
        r.Ads.Setup();
        Assert.Equal(1, r.Sdk.Count("InitializeSdk"));
        Assert.Equal(new[] { "Max.SetSdkKey", "Max.InitializeSdk", "Max.CreateBanner:banner:BottomCenter",
            "Max.SetBannerBackgroundColor:banner:RGBA(1, 1, 1, 1)", "Max.ShowBanner:banner", "Max.LoadInterstitial:inter", "Max.LoadRewardedAd:reward" }, r.Sdk.Calls);
        Assert.Contains("MaxSdkCallbacks ==== SdkInitializedEvent", r.Fx.Host.LogMessages);
    }

    [Fact]
    public void Debug_build_hides_the_banner_skips_interstitials_and_grants_rewards_without_touching_pacing()
    {
        using var r = new Rig(debug: true);
        Assert.Contains("Max.HideBanner:banner", r.Sdk.Calls);
        Assert.DoesNotContain("Max.ShowBanner:banner", r.Sdk.Calls);
        Assert.True(r.Ads.CanShowRewarded());
        r.RequestRewarded();
        Assert.Equal(new[] { true }, r.Rewards);
        // The full 300 seconds pass and an ad is ready, so pacing would allow a show. The true
        // answer with no SDK show call therefore comes from the debug build alone.
        r.Wait(300);
        r.Sdk.InterstitialReady = true;
        r.RequestInterstitial();
        Assert.Equal(new[] { true }, r.Closed);
        Assert.DoesNotContain(r.Sdk.Calls, c => c.StartsWith("Max.Show") && c != "Max.ShowBanner:banner");
        Assert.True(r.Ads.CanShowInterstitial()); // the period was not restarted
    }

    [Fact]
    public void Interstitial_pacing_refuses_at_299_s_allows_at_300_and_restarts_at_close()
    {
        using var r = new Rig();
        r.Sdk.InterstitialReady = true;
        r.Wait(299);
        Assert.False(r.Ads.CanShowInterstitial());
        r.RequestInterstitial();
        Assert.Equal(new[] { false }, r.Closed);
        Assert.Equal(0, r.Sdk.Count("ShowInterstitial:inter"));

        // One more second makes exactly 300, so the limit itself is allowed.
        r.Wait(1);
        Assert.True(r.Ads.CanShowInterstitial());
        r.RequestInterstitial();
        Assert.Equal(1, r.Sdk.Count("ShowInterstitial:inter"));
        Assert.Single(r.Closed); // still waiting for the ad to end
        // These 30 seconds tell a restart at close from one at show. Counted from the show, the
        // check 299 seconds after the close would stand at 329 and be allowed; it is refused, so
        // the close restarted the period.
        r.Wait(30);
        r.Sdk.Raise(AdEvent.InterstitialDisplayed, "inter");
        r.Sdk.Raise(AdEvent.InterstitialHidden, "inter");
        Assert.Equal(new[] { false, false }, r.Closed);
        // One load came from initialisation and one from the close.
        Assert.Equal(2, r.Sdk.Count("LoadInterstitial:inter"));

        // With an ad ready again, pacing is the only thing left that can refuse.
        r.Sdk.InterstitialReady = true;
        r.Wait(299);
        Assert.False(r.Ads.CanShowInterstitial());
        r.Wait(1);
        Assert.True(r.Ads.CanShowInterstitial());
        Assert.Contains("MaxSdkCallbacks ==== InterstitialAdShowSucceededEvent ", r.Fx.Host.LogMessages);
        Assert.Contains("MaxSdkCallbacks ==== InterstitialAdClosedEvent ", r.Fx.Host.LogMessages);
    }

    [Fact]
    public void Zero_pacing_shows_every_request_with_an_ad_ready_and_none_without()
    {
        using var r = new Rig(start: 0, interval: 0);
        // Zero pacing does not stand in for a loaded ad: with none ready the request is answered
        // false at once, and it adds nothing to the three shows counted below.
        Assert.False(r.Ads.CanShowInterstitial());
        r.RequestInterstitial();
        Assert.Equal(new[] { false }, r.Closed);
        for (int i = 0; i < 3; i++)
        {
            r.Sdk.InterstitialReady = true;
            Assert.True(r.Ads.CanShowInterstitial());
            r.RequestInterstitial();
            r.Sdk.Raise(AdEvent.InterstitialHidden, "inter");
        }
        Assert.Equal(3, r.Sdk.Count("ShowInterstitial:inter"));
    }

    [Fact]
    public void Setting_the_clock_back_blocks_interstitials_until_it_passes_the_threshold_again()
    {
        using var r = new Rig();
        r.Sdk.InterstitialReady = true;
        r.Wait(400);
        Assert.True(r.Ads.CanShowInterstitial());
        // From 400 seconds, an hour back gives about -3200, below the threshold of 300. Two hours
        // forward from there gives about 4000, which passes. The threshold does not move with the
        // clock.
        r.Fx.Host.Clock.SetNow(WallClock.Now.AddHours(-1));
        Assert.False(r.Ads.CanShowInterstitial());
        r.Fx.Host.Clock.SetNow(WallClock.Now.AddHours(2));
        Assert.True(r.Ads.CanShowInterstitial());
    }

    [Fact]
    public void A_display_failure_ends_the_interstitial_request_with_true_and_reloads()
    {
        using var r = new Rig(start: 0, interval: 0);
        r.Sdk.InterstitialReady = true;
        r.RequestInterstitial();
        // The caller hears true here, unlike after a normal close, and the failure triggers the
        // second load without a hidden event.
        r.Sdk.Raise(AdEvent.InterstitialDisplayFailed, "inter", -23);
        Assert.Equal(new[] { true }, r.Closed);
        Assert.Equal(2, r.Sdk.Count("LoadInterstitial:inter"));
        Assert.Contains("MaxSdkCallbacks ==== InterstitialAdShowFailedEvent -23", r.Fx.Host.LogMessages);
    }

    [Fact]
    public void The_pacing_period_restarts_at_show_even_when_the_display_then_fails()
    {
        // A start of 0 lets the first request through at once, so only the 300-second interval is
        // measured. The show is at 0, the failure at 200, the refusal at 299 and the permission at
        // 300. Had the failure restarted the period, it would last until 500.
        using var r = new Rig(start: 0, interval: 300);
        r.Sdk.InterstitialReady = true;
        r.RequestInterstitial();
        r.Wait(200);
        r.Sdk.Raise(AdEvent.InterstitialDisplayFailed, "inter", -4205); // the failure itself restarts nothing
        r.Sdk.InterstitialReady = true;
        r.Wait(99);
        Assert.False(r.Ads.CanShowInterstitial());
        r.Wait(1);
        Assert.True(r.Ads.CanShowInterstitial());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_throwing_handler_does_not_stop_the_other_handlers_or_the_reload(bool interstitial)
    {
        using var r = new Rig(start: 0, interval: 0);
        var got = new List<bool>();
        if (interstitial)
        {
            r.Sdk.InterstitialReady = true;
            // The throwing handler is added first, so the second one is reached only if the
            // manager catches the exception between handlers. A plain delegate call would stop at
            // the throw.
            r.Ads.delegateDidCloseInterstitial += _ => throw new InvalidOperationException("broken caller");
            r.Ads.delegateDidCloseInterstitial += got.Add;
            r.Ads.ShowInterstitial();
            r.Sdk.Raise(AdEvent.InterstitialHidden, "inter");
        }
        else
        {
            r.Sdk.RewardedReady = true;
            r.Ads.delegateOnReward += _ => throw new InvalidOperationException("broken caller");
            r.Ads.delegateOnReward += got.Add;
            r.Ads.ShowRewarded();
            r.Sdk.Raise(AdEvent.RewardedReceivedReward, "reward");
            r.Sdk.Raise(AdEvent.RewardedHidden, "reward");
        }
        // A closed interstitial answers false and an earned reward answers true, hence the
        // negation.
        Assert.Equal(new[] { !interstitial }, got);
        Assert.Equal(2, r.Sdk.Count(interstitial ? "LoadInterstitial:inter" : "LoadRewardedAd:reward"));
        Assert.Contains(r.Fx.Host.LogMessages, m => m.Contains("broken caller"));
    }

    [Fact]
    public void A_handler_that_asks_for_the_next_ad_is_called_once_per_request()
    {
        // A debug build answers inside ShowInterstitial, so the second request runs nested within
        // the first one's handler.
        using var r = new Rig(debug: true);
        int calls = 0;
        void Again(bool flg)
        {
            if (++calls > 1) return;
            r.Ads.delegateDidCloseInterstitial += Again;
            r.Ads.ShowInterstitial();
        }
        r.Ads.delegateDidCloseInterstitial += Again;
        r.Ads.ShowInterstitial();
        // The count is 2 only if the manager empties its handler field before calling the
        // handlers. With the old subscription still there, the nested request would call Again
        // twice and the count would be 3.
        Assert.Equal(2, calls);
        Assert.Null(r.Ads.delegateDidCloseInterstitial);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Failed_loads_retry_after_2_4_8_seconds_and_a_success_resets_the_delay(bool interstitial)
    {
        using var r = new Rig();
        var load = interstitial ? "LoadInterstitial:inter" : "LoadRewardedAd:reward";
        var failed = interstitial ? AdEvent.InterstitialLoadFailed : AdEvent.RewardedLoadFailed;
        var loaded = interstitial ? AdEvent.InterstitialLoaded : AdEvent.RewardedLoaded;
        // Measures from the failure to the next load by running frames of 0.01 s, and rounds to a
        // tenth to absorb the frame step. The count taken first leaves out earlier loads. The
        // 40-second limit is well above the longest expected wait of 8.
        double DelayOfNextLoad()
        {
            int before = r.Sdk.Count(load);
            double t0 = Time.ElapsedDouble;
            r.Fx.Host.RunUntil(() => r.Sdk.Count(load) > before, maxSeconds: 40, fps: 100);
            return Math.Round(Time.ElapsedDouble - t0, 1);
        }
        var delays = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            r.Sdk.Raise(failed, interstitial ? "inter" : "reward", -1009);
            delays.Add(DelayOfNextLoad());
        }
        // Without the reset by this success, doubling would make the fourth delay 16 instead of 2.
        r.Sdk.Raise(loaded, interstitial ? "inter" : "reward");
        r.Sdk.Raise(failed, interstitial ? "inter" : "reward", -1009);
        delays.Add(DelayOfNextLoad());
        Assert.Equal(new[] { 2.0, 4.0, 8.0, 2.0 }, delays);
        var text = interstitial ? "MaxSdkCallbacks ==== InterstitialAdLoadFailedEvent -1009" : "MaxSdkCallbacks ==== RewardedVideoAdLoadFailedEvent -1009";
        Assert.Equal(4, r.Fx.Host.LogMessages.Count(m => m == text));
    }

    [Fact]
    public void Rewarded_outcome_is_decided_at_close()
    {
        using var r = new Rig();
        r.Sdk.RewardedReady = true;
        Assert.True(r.Ads.CanShowRewarded());
        bool second = false;
        // Added for the first request only, this shows that two handlers on one request are both
        // called.
        r.Ads.delegateOnReward += f => second = f;
        r.RequestRewarded();
        r.Sdk.Raise(AdEvent.RewardedDisplayed, "reward");
        r.Sdk.Raise(AdEvent.RewardedReceivedReward, "reward");
        // The reward event only sets a flag; callers hear nothing until the ad closes.
        Assert.Empty(r.Rewards);
        r.Sdk.Raise(AdEvent.RewardedHidden, "reward");
        Assert.Equal(new[] { true }, r.Rewards);
        Assert.True(second);

        r.Sdk.RewardedReady = true;
        r.RequestRewarded();
        r.Sdk.Raise(AdEvent.RewardedHidden, "reward"); // closed before the reward: the flag was cleared
        Assert.Equal(new[] { true, false }, r.Rewards);

        r.Sdk.RewardedReady = true;
        r.RequestRewarded();
        // A display failure answers by itself, with no hidden event, and with false where an
        // interstitial gives true.
        r.Sdk.Raise(AdEvent.RewardedDisplayFailed, "reward", -4205);
        Assert.Equal(new[] { true, false, false }, r.Rewards);
        // One load from initialisation and one after each of the three requests.
        Assert.Equal(4, r.Sdk.Count("LoadRewardedAd:reward"));
        Assert.Equal(new[] { "MaxSdkCallbacks ==== RewardedAdOpenedEvent", "MaxSdkCallbacks ==== RewardedAdRewardedEvent", "MaxSdkCallbacks ==== RewardedAdClosedEvent",
            "MaxSdkCallbacks ==== RewardedAdClosedEvent", "MaxSdkCallbacks ==== RewardedAdShowFailedEvent -4205" }, r.Fx.Lines("MaxSdkCallbacks ==== Rewarded"));
    }

    [Fact]
    public void Rewarded_request_without_an_ad_ready_drops_its_handlers_uncalled()
    {
        using var r = new Rig();
        Assert.False(r.Ads.CanShowRewarded());
        r.RequestRewarded();
        Assert.Empty(r.Rewards);
        Assert.Null(r.Ads.delegateOnReward);
        r.Sdk.RewardedReady = true;
        // No handler is added for this show, so a call into Rewards could only come from the
        // dropped request.
        r.Ads.ShowRewarded();
        r.Sdk.Raise(AdEvent.RewardedHidden, "reward");
        Assert.Empty(r.Rewards);
    }

    [Fact]
    public void Empty_ad_units_switch_their_format_off_in_a_release_build()
    {
        using var r = new Rig(start: 0, interval: 0, config: c =>
        {
            c.AppLovinBannerAdUnitId_Android = "";
            c.AppLovinInterstitialAdUnitId_Android = "";
            c.AppLovinRewardedAdUnitId_Android = "";
        });
        Assert.Equal(new[] { "Max.SetSdkKey", "Max.InitializeSdk" }, r.Sdk.Calls);
        // Both formats are reported ready, so the empty ad unit ids are what refuse them. The
        // interstitial caller still gets its false answer and is not left waiting.
        r.Sdk.InterstitialReady = r.Sdk.RewardedReady = true;
        Assert.False(r.Ads.CanShowInterstitial());
        Assert.False(r.Ads.CanShowRewarded());
        r.RequestInterstitial();
        Assert.Equal(new[] { false }, r.Closed);
    }

    [Fact]
    public void Destroying_the_manager_unsubscribes_every_handler()
    {
        using var r = new Rig();
        // Shows that there were subscriptions to remove; otherwise the zero below would prove
        // nothing.
        Assert.True(r.Sdk.SubscriberCount > 0);
        EngineObject.Destroy(r.Ads.SceneObject);
        r.Fx.Host.Step();
        Assert.Equal(0, r.Sdk.SubscriberCount);
    }
}
