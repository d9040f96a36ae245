/*
 * Drives the ad SDK from start to teardown and tells callers how each full-screen request ended.
 * Start leads to Setup, which starts the SDK; its initialized event then sets up the banner, the
 * interstitial and the rewarded ad. From there SDK events keep things going: a failed load
 * schedules another, and a closed or failed show reports to the callers and loads the next ad.
 * Callers add a handler to one of the two delegate fields and then call the matching Show method,
 * since the handlers are used up by that request. Pacing rests on the time of the last
 * interstitial and on whether one has been shown yet.
 */
using BrelCore;
using Engine;
using LumoLib.Sdk;

namespace LumoLib;

/// <summary>
/// The game's one door to advertising: a banner at the bottom centre, one interstitial and one rewarded ad kept
/// loaded (failed loads retried after 2, 4, 8 … seconds), interstitials paced on the wall clock, and two one-shot
/// callback lists for the end of an interstitial or rewarded request. A debug build shows no ads: the banner is
/// hidden, interstitials are skipped and rewarded ads granted at once.
/// </summary>
public class AdManager : SingletonBehaviour<AdManager>
{
    /// <summary>A request-over handler: for interstitials true means an ad was wanted but none was shown; for rewarded ads, whether to reward.</summary>
    public delegate void DelegateWithVoid(bool flg);

    /// <summary>
    /// Set on the first Setup, so that Start and a direct call to Setup cannot initialize the SDK
    /// twice.
    /// </summary>
    private bool _mAlreadySetup;
    /// <summary>
    /// Failed loads in a row, kept separately for each ad kind; a successful load sets the count
    /// back to 0.
    /// </summary>
    private int _mRetryInterstitialAttempt;
    private int _mRetryRewardedAttempt;
    /// <summary>
    /// Add a handler before each ShowInterstitial, as the list is emptied when it is called. It
    /// gets false after a shown ad closes and also when CanShowInterstitial refuses; it gets true
    /// in a debug build or when the display fails.
    /// </summary>
    public DelegateWithVoid? delegateDidCloseInterstitial;
    /// <summary>
    /// Add a handler before each ShowRewarded. It gets true only if the reward was earned or
    /// granted; when no ad is ready the list is dropped without being called.
    /// </summary>
    public DelegateWithVoid? delegateOnReward;
    /// <summary>
    /// Chooses which pacing limit applies: the start delay while false, the interval once true.
    /// Nothing here sets it back to false.
    /// </summary>
    private bool _mIsEvenOnceShowInterstitial;
    private DateTime _mLastShowInterstitialDateTime;
    private int _mStartInterstitialSecond;
    private int _mIntervalInterstitialSecond;
    /// <summary>
    /// Carries the SDK's reward event over to the closing event, where the callers are told.
    /// </summary>
    private bool _mIsRewarded;

    /// <summary>
    /// Holds on to the SDK first used, so events are later removed from the same object they were
    /// added to, even if ServiceSdks.Ads is replaced meanwhile.
    /// </summary>
    private IAdMediationSdk? _mSdk;
    private bool _mBannerSubscribed, _mInterstitialSubscribed, _mRewardedSubscribed;

    /// <summary>
    /// Seconds that must pass after Start before the first interstitial. Left at 0, there is no
    /// wait.
    /// </summary>
    public int StartInterstitialSecond { set => _mStartInterstitialSecond = value; }

    /// <summary>
    /// Seconds that must pass between interstitials, counted from the showing and again from the
    /// closing of the last one.
    /// </summary>
    public int IntervalInterstitialSecond { set => _mIntervalInterstitialSecond = value; }

    private IAdMediationSdk Sdk => _mSdk ??= ServiceSdks.Ads;

    /// <summary>
    /// A missing id becomes an empty string, so callers test only the length; an empty id means
    /// that kind of ad is neither loaded nor shown.
    /// </summary>
    private static string BannerId => AppConfigReader.Instance.AppLovinBannerAdUnitId ?? "";
    private static string InterstitialId => AppConfigReader.Instance.AppLovinInterstitialAdUnitId ?? "";
    private static string RewardedId => AppConfigReader.Instance.AppLovinRewardedAdUnitId ?? "";

    protected override void Start()
    {
        if (!IsAlive) return; // a second copy that is destroying itself
        // Starts the clock for the first interstitial: the start delay is measured from here.
        _mLastShowInterstitialDateTime = WallClock.Now;
        Setup();
    }

    public override void Setup()
    {
        if (_mAlreadySetup) return;
        _mAlreadySetup = true;
        // Subscribes before initializing, so the event is not missed even if the SDK raises it
        // during InitializeSdk.
        Sdk.SdkInitialized += OnSdkInitialized;
        Sdk.SetSdkKey(AppConfigReader.Instance.ApplovinSdkKey);
        Sdk.InitializeSdk();
    }

    private void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        Log.Info("MaxSdkCallbacks ==== SdkInitializedEvent");
        // Follows BrelDebug, a different switch from the Application.IsDebugBuild that turns
        // showing off. Ads are still loaded in a debug build.
        if (BrelDebug.IsDebug()) Sdk.ShowMediationDebugger();
        SetupBanner();
        SetupInterstitial();
        SetupRewarded();
    }

    // ---- banner ----------------------------------------------------------------------------------------------

    public void SetupBanner()
    {
        var id = BannerId;
        if (id.Length == 0) return;
        // Setup can be repeated, but the handlers must be added only once or each event would be
        // handled twice. The flag also tells OnDestroy what to remove.
        if (!_mBannerSubscribed)
        {
            _mBannerSubscribed = true;
            Sdk.BannerLoaded += BannerAdLoadedEvent;
            Sdk.BannerLoadFailed += BannerAdLoadFailedEvent;
            Sdk.BannerClicked += BannerAdClickedEvent;
            Sdk.BannerCollapsed += BannerAdScreenDismissedEvent;
            Sdk.BannerExpanded += BannerAdScreenPresentedEvent;
        }
        Sdk.CreateBanner(id, BannerPosition.BottomCenter);
        Sdk.SetBannerBackgroundColor(id, AppConfigReader.Instance.Config.AppLovinBannerBackgroundColor);
        ShowBanner();
    }

    public void ShowBanner()
    {
        var id = BannerId;
        if (id.Length == 0) return;
        // Hides rather than just returning, because SetupBanner has already created the banner by
        // the time it calls this.
        if (Application.IsDebugBuild)
        {
            HideBanner();
            return;
        }
        Sdk.ShowBanner(id);
    }

    public void HideBanner()
    {
        var id = BannerId;
        if (id.Length != 0) Sdk.HideBanner(id);
    }

    private void BannerAdLoadedEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== BannerAdLoadedEvent");
    private void BannerAdLoadFailedEvent(string adUnitId, int errorCode) => Log.Info("MaxSdkCallbacks ==== BannerAdLoadFailedEvent " + errorCode);
    private void BannerAdClickedEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== BannerAdClickedEvent");
    private void BannerAdScreenPresentedEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== BannerAdScreenPresentedEvent");
    private void BannerAdScreenDismissedEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== BannerAdScreenDismissedEvent");

    // ---- interstitial ----------------------------------------------------------------------------------------

    public void SetupInterstitial()
    {
        // Subscribes even when the id is empty; in that case LoadInterstitial does nothing, so no
        // load is started.
        if (!_mInterstitialSubscribed)
        {
            _mInterstitialSubscribed = true;
            Sdk.InterstitialLoaded += InterstitialAdReadyEvent;
            Sdk.InterstitialLoadFailed += InterstitialAdLoadFailedEvent;
            Sdk.InterstitialDisplayed += InterstitialAdShowSucceededEvent;
            Sdk.InterstitialDisplayFailed += InterstitialAdShowFailedEvent;
            Sdk.InterstitialHidden += InterstitialAdClosedEvent;
            Sdk.InterstitialClicked += InterstitialAdClickedEvent;
        }
        LoadInterstitial();
    }

    public void LoadInterstitial()
    {
        var id = InterstitialId;
        if (id.Length != 0) Sdk.LoadInterstitial(id);
    }

    /// <summary>Whether pacing allows an interstitial now and one is ready.</summary>
    public bool CanShowInterstitial()
    {
        // A clock set back makes this negative, which holds ads off until the time catches up.
        double elapsed = (WallClock.Now - _mLastShowInterstitialDateTime).TotalSeconds;
        // With a start delay of 30 and an interval of 60, the first ad may show 30 s after Start
        // and the next 60 s after the first one closes. Reaching the limit exactly is enough.
        int threshold = _mIsEvenOnceShowInterstitial ? _mIntervalInterstitialSecond : _mStartInterstitialSecond;
        if (elapsed < threshold) return false;
        var id = InterstitialId;
        if (id.Length == 0) return false;
        return Sdk.IsInterstitialReady(id);
    }

    /// <summary>
    /// Ends each request with one call to the handlers: at once if nothing is shown, otherwise when
    /// the SDK reports the ad hidden or its display failed.
    /// </summary>
    public void ShowInterstitial()
    {
        if (Application.IsDebugBuild)
        {
            CallInterstitialHandlers(true);
            return;
        }
        if (!CanShowInterstitial())
        {
            CallInterstitialHandlers(false);
            return;
        }
        var id = InterstitialId;
        if (id.Length == 0 || !Sdk.IsInterstitialReady(id))
        {
            CallInterstitialHandlers(true);
            return;
        }
        // Recorded before the SDK is asked, so pacing already counts this request while the ad is
        // up. The display-failed handler leaves both values as they are.
        _mIsEvenOnceShowInterstitial = true;
        _mLastShowInterstitialDateTime = WallClock.Now;
        Sdk.ShowInterstitial(id);
    }

    private void InterstitialAdReadyEvent(string adUnitId)
    {
        Log.Info("MaxSdkCallbacks ==== InterstitialAdReadyEvent ");
        _mRetryInterstitialAttempt = 0;
    }

    private void InterstitialAdLoadFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("MaxSdkCallbacks ==== InterstitialAdLoadFailedEvent " + errorCode);
        _mRetryInterstitialAttempt++;
        // The count is raised first, so the waits are 2 s, 4 s, 8 s and so on, reaching 64 s at
        // the sixth failure in a row.
        double delay = Math.Pow(2, _mRetryInterstitialAttempt);
        this.CallAfter((float)delay, LoadInterstitial);
    }

    private void InterstitialAdShowSucceededEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== InterstitialAdShowSucceededEvent ");

    private void InterstitialAdShowFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("MaxSdkCallbacks ==== InterstitialAdShowFailedEvent " + errorCode);
        // Callers are waiting for an end to their request, so they are told before the next load
        // begins.
        CallInterstitialHandlers(true);
        LoadInterstitial();
    }

    private void InterstitialAdClosedEvent(string adUnitId)
    {
        Log.Info("MaxSdkCallbacks ==== InterstitialAdClosedEvent ");
        CallInterstitialHandlers(false);
        // Restarts the interval at closing, so time spent watching the ad does not count towards
        // the wait. The handlers have already run by now and saw the time of showing.
        _mIsEvenOnceShowInterstitial = true;
        _mLastShowInterstitialDateTime = WallClock.Now;
        LoadInterstitial();
    }

    private void InterstitialAdClickedEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== InterstitialAdClickedEvent ");

    private void CallInterstitialHandlers(bool flg)
    {
        var handlers = delegateDidCloseInterstitial;
        delegateDidCloseInterstitial = null;
        CallEach(handlers, flg);
    }

    // ---- rewarded --------------------------------------------------------------------------------------------

    public void SetupRewarded()
    {
        if (!_mRewardedSubscribed)
        {
            _mRewardedSubscribed = true;
            Sdk.RewardedLoaded += RewardedAdLoadedEvent;
            Sdk.RewardedLoadFailed += RewardedAdLoadFailedEvent;
            Sdk.RewardedDisplayFailed += RewardedAdShowFailedEvent;
            Sdk.RewardedDisplayed += RewardedAdOpenedEvent;
            Sdk.RewardedClicked += RewardedAdClickedEvent;
            Sdk.RewardedHidden += RewardedAdClosedEvent;
            Sdk.RewardedReceivedReward += RewardedAdRewardedEvent;
        }
        LoadRewarded();
    }

    public void LoadRewarded()
    {
        var id = RewardedId;
        if (id.Length != 0) Sdk.LoadRewardedAd(id);
    }

    public bool CanShowRewarded()
    {
        // True even without an id or a loaded ad, because ShowRewarded grants the reward at once
        // in a debug build.
        if (Application.IsDebugBuild) return true;
        var id = RewardedId;
        if (id.Length == 0) return false;
        return Sdk.IsRewardedAdReady(id);
    }

    public void ShowRewarded()
    {
        if (Application.IsDebugBuild)
        {
            CallRewardHandlers(true);
            return;
        }
        if (!CanShowRewarded())
        {
            // Drops the handlers without calling them, so they cannot fire for a later ad. A
            // caller that needs an answer must check CanShowRewarded first.
            delegateOnReward = null;
            return;
        }
        var id = RewardedId;
        if (id.Length == 0)
        {
            CallRewardHandlers(true);
            return;
        }
        Sdk.ShowRewardedAd(id);
    }

    private void RewardedAdLoadedEvent(string adUnitId)
    {
        Log.Info("MaxSdkCallbacks ==== RewardedAdLoadedEvent");
        _mRetryRewardedAttempt = 0;
    }

    private void RewardedAdLoadFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("MaxSdkCallbacks ==== RewardedVideoAdLoadFailedEvent " + errorCode);
        _mRetryRewardedAttempt++;
        // Same doubling as for interstitials, with its own count, so trouble with one kind does
        // not slow the other.
        double delay = Math.Pow(2, _mRetryRewardedAttempt);
        this.CallAfter((float)delay, LoadRewarded);
    }

    private void RewardedAdShowFailedEvent(string adUnitId, int errorCode)
    {
        Log.Info("MaxSdkCallbacks ==== RewardedAdShowFailedEvent " + errorCode);
        CallRewardHandlers(false);
        LoadRewarded();
    }

    private void RewardedAdOpenedEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== RewardedAdOpenedEvent");

    private void RewardedAdClickedEvent(string adUnitId) => Log.Info("MaxSdkCallbacks ==== RewardedAdClickedEvent");

    private void RewardedAdClosedEvent(string adUnitId)
    {
        Log.Info("MaxSdkCallbacks ==== RewardedAdClosedEvent");
        // Read and cleared before the handlers run, so the next ad starts unrewarded. An ad closed
        // early, with no reward event before it, reports false.
        bool rewarded = _mIsRewarded;
        _mIsRewarded = false;
        CallRewardHandlers(rewarded);
        LoadRewarded();
    }

    private void RewardedAdRewardedEvent(string adUnitId, AdReward reward)
    {
        Log.Info("MaxSdkCallbacks ==== RewardedAdRewardedEvent");
        // Only noted here; callers hear of it once the ad is closed, so the game does not react
        // behind an open ad.
        _mIsRewarded = true;
    }

    private void CallRewardHandlers(bool flg)
    {
        var handlers = delegateOnReward;
        delegateOnReward = null;
        CallEach(handlers, flg);
    }

    // The list is taken and emptied before the call, so a handler that asks for the next ad registers for that
    // request rather than being run again or dropped. Each handler runs on its own: one that throws is logged and the
    // others still run, and the manager still goes on to reload, so one faulty caller cannot stop ads for the session.
    private void CallEach(DelegateWithVoid? handlers, bool flg)
    {
        // Null when no one registered for this request. Otherwise the handlers run in the order
        // they were added.
        if (handlers is null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((DelegateWithVoid)d)(flg); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
    }

    // ---- end -------------------------------------------------------------------------------------------------

    protected override void OnDestroy()
    {
        // Reads the field, not the Sdk property, which would create an SDK just to tear it down.
        // Null means this copy never used one and has no events to remove.
        if (_mSdk is null) return;
        _mSdk.SdkInitialized -= OnSdkInitialized;
        // Each group is removed only if its setup ran. An event added in a setup method must also
        // be removed here, or the SDK would go on calling a destroyed manager.
        if (_mBannerSubscribed)
        {
            _mSdk.BannerLoaded -= BannerAdLoadedEvent;
            _mSdk.BannerLoadFailed -= BannerAdLoadFailedEvent;
            _mSdk.BannerClicked -= BannerAdClickedEvent;
            _mSdk.BannerCollapsed -= BannerAdScreenDismissedEvent;
            _mSdk.BannerExpanded -= BannerAdScreenPresentedEvent;
        }
        if (_mInterstitialSubscribed)
        {
            _mSdk.InterstitialLoaded -= InterstitialAdReadyEvent;
            _mSdk.InterstitialLoadFailed -= InterstitialAdLoadFailedEvent;
            _mSdk.InterstitialDisplayed -= InterstitialAdShowSucceededEvent;
            _mSdk.InterstitialDisplayFailed -= InterstitialAdShowFailedEvent;
            _mSdk.InterstitialHidden -= InterstitialAdClosedEvent;
            _mSdk.InterstitialClicked -= InterstitialAdClickedEvent;
        }
        if (_mRewardedSubscribed)
        {
            _mSdk.RewardedLoaded -= RewardedAdLoadedEvent;
            _mSdk.RewardedLoadFailed -= RewardedAdLoadFailedEvent;
            _mSdk.RewardedDisplayFailed -= RewardedAdShowFailedEvent;
            _mSdk.RewardedDisplayed -= RewardedAdOpenedEvent;
            _mSdk.RewardedClicked -= RewardedAdClickedEvent;
            _mSdk.RewardedHidden -= RewardedAdClosedEvent;
            _mSdk.RewardedReceivedReward -= RewardedAdRewardedEvent;
        }
    }
}
