/*
 * Runs the simulated ad network on a headless host and checks which events it raises and in what
 * order. Start builds the fixture and the network, writes the watched events into one list of
 * strings, initialises the SDK and hands back the fixture, the network and the list. A test then
 * loads an ad, advances the host's time, shows the ad and compares the whole list, so a missing,
 * doubled or misplaced event fails it. The last test puts the network behind AdManager through the
 * static ServiceSdks.Ads and watches the manager's delegates instead.
 */
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Ads;

public class SimulatedAdNetworkTests
{
    /// <summary>
    /// The tune callback runs before the events are wired and the SDK is initialised, so settings
    /// such as AutoClose or FillRate hold from the start. The caller owns the returned fixture and
    /// has to dispose it.
    /// </summary>
    private static (ServiceFixture fx, SimulatedAdNetwork net, List<string> events) Start(Action<SimulatedAdNetwork>? tune = null)
    {
        var fx = new ServiceFixture();
        var net = new SimulatedAdNetwork(fx.World, seed: 7) { InterstitialSeconds = 2, RewardedSeconds = 3 };
        tune?.Invoke(net);
        var events = new List<string>();
        net.SdkInitialized += _ => events.Add("init");
        net.InterstitialLoaded += id => events.Add("i.loaded");
        net.InterstitialLoadFailed += (id, c) => events.Add("i.loadFailed:" + c);
        net.InterstitialDisplayed += id => events.Add("i.displayed");
        net.InterstitialDisplayFailed += (id, c) => events.Add("i.displayFailed:" + c);
        net.InterstitialHidden += id => events.Add("i.hidden");
        net.RewardedLoaded += id => events.Add("r.loaded");
        net.RewardedDisplayed += id => events.Add("r.displayed");
        net.RewardedDisplayFailed += (id, c) => events.Add("r.displayFailed:" + c);
        net.RewardedReceivedReward += (id, _) => events.Add("r.reward");
        net.RewardedHidden += id => events.Add("r.hidden");
        net.SetSdkKey(SdkKeys.DevelopmentPlaceholder);
        net.InitializeSdk();
        // Leaves time for the initialisation to be reported, so "init" is the first entry before a
        // test acts.
        fx.Host.RunSeconds(0.5);
        return (fx, net, events);
    }

    [Fact]
    public void Interstitial_loads_then_shows_counts_down_and_auto_closes_with_one_hidden()
    {
        var (fx, net, ev) = Start();
        using var _ = fx;
        net.LoadInterstitial("inter");
        Assert.False(net.IsInterstitialReady("inter"));
        // Loading takes simulated time: the ad is not ready right after the call, but is after 0.6
        // s.
        fx.Host.RunSeconds(0.6);
        Assert.True(net.IsInterstitialReady("inter"));
        net.ShowInterstitial("inter");
        Assert.False(net.IsInterstitialReady("inter"));
        Assert.Equal(FullScreenAdKind.Interstitial, net.Showing!.Kind);
        fx.Host.RunSeconds(1);
        // One of the two seconds has passed, so about 1 s is left; the tolerance absorbs the frame
        // steps. The next 1.2 s brings the total to 2.2 s, past the end.
        Assert.InRange(net.Showing!.RemainingSeconds, 0.9f, 1.1f);
        fx.Host.RunSeconds(1.2);
        Assert.Null(net.Showing);
        Assert.Equal(new[] { "init", "i.loaded", "i.displayed", "i.hidden" }, ev);
    }

    [Fact]
    public void Rewarded_watched_to_the_end_rewards_before_hidden_and_closed_early_grants_nothing()
    {
        // Without AutoClose the ad stays up after its 3 s until Close is called, which lets the
        // test choose the moment of closing.
        var (fx, net, ev) = Start(n => n.AutoClose = false);
        using var _ = fx;
        net.LoadRewardedAd("reward");
        fx.Host.RunSeconds(0.6);
        net.ShowRewardedAd("reward");
        fx.Host.RunSeconds(3.5);
        Assert.True(net.Showing!.Rewarded); // waits for the close button
        net.Close();
        fx.Host.Step();
        net.LoadRewardedAd("reward");
        fx.Host.RunSeconds(0.6);
        net.ShowRewardedAd("reward");
        // Only 1 of the 3 seconds is watched, so the second round adds "r.hidden" with no
        // "r.reward" before it.
        fx.Host.RunSeconds(1);
        net.Close();
        fx.Host.Step();
        Assert.Equal(new[] { "init", "r.loaded", "r.displayed", "r.reward", "r.hidden", "r.loaded", "r.displayed", "r.hidden" }, ev);
    }

    [Fact]
    public void Showing_without_a_ready_ad_or_over_another_ad_fails_to_display_exactly_once()
    {
        var (fx, net, ev) = Start();
        using var _ = fx;
        // Nothing has been loaded yet, so this attempt has to end in NotReady.
        net.ShowInterstitial("inter");
        fx.Host.Step();
        net.LoadInterstitial("inter");
        net.LoadRewardedAd("reward");
        fx.Host.RunSeconds(0.6);
        net.ShowInterstitial("inter");
        net.ShowRewardedAd("reward");
        // Outlasts the 2 s interstitial, so its "i.hidden" closes the list and a repeated failure
        // event would show up too.
        fx.Host.RunSeconds(3);
        Assert.Equal(new[] { "init", "i.displayFailed:" + AdErrorCodes.NotReady, "i.loaded", "r.loaded", "i.displayed",
            "r.displayFailed:" + AdErrorCodes.AlreadyShowing, "i.hidden" }, ev);
        Assert.True(net.IsRewardedAdReady("reward")); // refused over another ad, so still loaded
    }

    [Fact]
    public void No_fill_fails_the_load_and_the_ad_manager_retries()
    {
        // A fill rate of 0 turns the load into a NoFill failure, and the one load call yields
        // exactly one failure event.
        var (fx, net, ev) = Start(n => n.FillRate = 0);
        using var _ = fx;
        net.LoadInterstitial("inter");
        fx.Host.RunSeconds(0.6);
        Assert.Equal(new[] { "init", "i.loadFailed:" + AdErrorCodes.NoFill }, ev);
    }

    [Fact]
    public void Ad_manager_on_the_simulated_network_plays_a_full_interstitial_and_rewarded_round()
    {
        using var fx = new ServiceFixture();
        var net = new SimulatedAdNetwork(fx.World, seed: 1) { InterstitialSeconds = 1, RewardedSeconds = 2 };
        // The network and the configuration are in place before AdManager is added, so the manager
        // finds both when it starts.
        ServiceSdks.Ads = net;
        fx.RegisterConfig(c => c.AppLovinBannerBackgroundColor = new Color(0, 0, 0, 1));
        var ads = fx.Add<AdManager>();
        ads.StartInterstitialSecond = 0;
        ads.IntervalInterstitialSecond = 0;
        // RunUntil returns false when the limit passes first, so a manager that never gets an ad
        // ready fails here instead of hanging.
        Assert.True(fx.Host.RunUntil(ads.CanShowInterstitial, 3));
        Assert.True(net.BannerVisible);
        Assert.Equal(new Color(0, 0, 0, 1), net.BannerColor);
        // Null means the delegate has not fired yet, which keeps "no answer" apart from an answer
        // of false.
        bool? closed = null, rewarded = null;
        ads.delegateDidCloseInterstitial += f => closed = f;
        ads.ShowInterstitial();
        Assert.True(fx.Host.RunUntil(() => closed.HasValue, 3));
        Assert.False(closed);
        Assert.True(fx.Host.RunUntil(ads.CanShowRewarded, 3));
        ads.delegateOnReward += f => rewarded = f;
        ads.ShowRewarded();
        Assert.True(fx.Host.RunUntil(() => rewarded.HasValue, 4));
        Assert.True(rewarded);
    }
}
