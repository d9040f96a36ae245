/*
 * Checks when the remote settings manager becomes ready and which values it then answers, using a
 * scripted service whose events are raised by hand. Start wires a fixture, service and manager
 * together, notes the game time of each ready call and runs Setup. Ready comes from whichever is
 * first, the service's Completed event, its Updated event or a fallback at five seconds, and is
 * announced once. Start hands over a live fixture, so each test must dispose it.
 */
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.RemoteSettings;

public class RemoteSettingsManagerTests
{
    /// <summary>
    /// The service is registered and the ready handler attached before Setup, since Setup already
    /// forces the first update. The calls list holds elapsed seconds, so a test can check both how
    /// often and when ready was announced.
    /// </summary>
    private static (ServiceFixture fx, ScriptedRemoteSettingsService svc, RemoteSettingsManager mgr, List<double> calls) Start(bool debug = false)
    {
        var fx = new ServiceFixture(debug);
        var svc = new ScriptedRemoteSettingsService();
        ServiceSdks.RemoteSettings = svc;
        var mgr = fx.Add<RemoteSettingsManager>();
        var calls = new List<double>();
        mgr.delegateDidLoad += () => calls.Add(Engine.Time.ElapsedDouble);
        mgr.Setup();
        return (fx, svc, mgr, calls);
    }

    [Fact]
    public void Completion_after_one_second_makes_ready_once_and_the_fallback_does_nothing()
    {
        var (fx, svc, mgr, calls) = Start();
        using var _ = fx;
        Assert.True(mgr.Loading);
        Assert.Equal(1, svc.ForceUpdateCalls);
        fx.Host.RunSeconds(1);
        svc.RaiseCompleted(fromServer: false, changed: false, responseCode: 0);
        Assert.Single(calls);
        Assert.True(mgr.DidLoaded && mgr.Loaded);
        svc.RaiseUpdated();
        // One second plus six passes the five-second mark, so a fallback that was still active
        // would show up as a second call.
        fx.Host.RunSeconds(6);
        Assert.Single(calls);
    }

    [Fact]
    public void Update_event_alone_makes_ready()
    {
        var (fx, svc, mgr, calls) = Start();
        using var _ = fx;
        svc.RaiseUpdated();
        svc.RaiseCompleted();
        Assert.Single(calls);
    }

    [Theory]
    [InlineData(false, "a")]
    [InlineData(true, "dev")]
    public void Without_an_answer_ready_at_five_seconds_with_every_default(bool debug, string sheet)
    {
        var (fx, svc, mgr, calls) = Start(debug);
        using var _ = fx;
        // Nothing may happen at 4.9 seconds, and 5.1 seconds must have brought the one call. The
        // range below leaves room for the length of a frame.
        fx.Host.RunSeconds(4.9);
        Assert.Empty(calls);
        fx.Host.RunSeconds(0.2);
        Assert.Single(calls);
        Assert.InRange(calls[0], 4.99, 5.05);
        var settings = mgr.GetSendAnalyticsSettings();
        // Order is part of the check, and it differs from the order of the defaults table tested
        // below.
        Assert.Equal(new[] { "sheet_name", "test_name", "interstitial_interval_second", "interstitial_start_second", "skin_percentage_per_stage",
            "first_skin_percentage_per_stage", "friend_reward_frequency", "first_review_stage", "review_frequency" }, settings.Keys);
        Assert.Equal(new object[] { sheet, "none", 300, 300, 20, 20, 4, 3, 4 }, settings.Values);
        // a second Setup schedules nothing and fetches nothing
        mgr.Setup();
        Assert.Equal(1, svc.ForceUpdateCalls);
        // A handler added once the manager is ready must stay silent, whether time passes or the
        // service completes late.
        bool late = false;
        mgr.delegateDidLoad += () => late = true;
        fx.Host.RunSeconds(6);
        svc.RaiseCompleted();
        Assert.False(late);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Service_values_win_over_defaults_but_the_defaults_table_stays(bool debug)
    {
        var (fx, svc, mgr, _) = Start(debug);
        using var __ = fx;
        // The values are set after Setup and no event is raised, so the getters must ask the
        // service on each call and not keep a copy.
        svc.Values.Set("sheet_name", "b");
        svc.Values.Set("interstitial_start_second", 60);
        svc.Values.Set("test_name", "groupB");
        Assert.Equal("b", mgr.GetSheetName());
        Assert.Equal(60, mgr.GetInterstitialStartSecond());
        Assert.Equal("groupB", mgr.GetTestName());
        var defaults = mgr.GetDefaults();
        Assert.Equal(new[] { "sheet_name", "skin_percentage_per_stage", "first_skin_percentage_per_stage", "friend_reward_frequency",
            "first_review_stage", "review_frequency", "test_name", "interstitial_start_second", "interstitial_interval_second" }, defaults.Keys);
        // The sheet name is "a" here even with debug on, although the debug default in effect
        // without an answer is "dev".
        Assert.Equal(new object[] { "a", 20, 20, 4, 3, 4, "none", 300, 300 }, defaults.Values);
    }

    [Fact]
    public void Merging_the_common_defaults_twice_is_refused()
    {
        var (fx, _, mgr, _) = Start();
        using var __ = fx;
        // The first merge fills the empty table. The second meets keys that are already there and
        // must throw, not overwrite them.
        var d = new OrderedDictionary<string, object>();
        mgr.MergeCommonDefaults(d);
        Assert.Throws<ArgumentException>(() => mgr.MergeCommonDefaults(d));
    }

    [Fact]
    public void A_ready_handler_that_throws_is_logged_and_the_later_handlers_still_run()
    {
        var (fx, svc, mgr, calls) = Start();
        using var _ = fx;
        bool later = false;
        // A plain multicast call would stop at this exception, so the manager has to guard each
        // handler separately. The recording handler from Start was added earlier and runs first.
        mgr.delegateDidLoad += () => throw new InvalidOperationException("broken listener");
        mgr.delegateDidLoad += () => later = true;
        svc.RaiseCompleted();
        Assert.Single(calls);
        Assert.True(later);
        Assert.Contains(fx.Host.LogMessages, m => m.Contains("broken listener"));
    }

    [Fact]
    public void Destroying_the_manager_ends_its_subscriptions()
    {
        var (fx, svc, mgr, _) = Start();
        using var __ = fx;
        Assert.Equal(1, svc.CompletedSubscribers);
        Engine.EngineObject.Destroy(mgr.SceneObject);
        // The destruction is given one frame to take effect before the subscribers are counted.
        fx.Host.Step();
        Assert.Equal(0, svc.CompletedSubscribers);
    }
}
