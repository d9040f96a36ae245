/*
 * Sets the contract between the game and an ad-mediation layer, and holds the event plumbing
 * shared by its implementations. Loads and shows are requested through void methods, and their
 * outcomes come back as events. An implementation derives from the base class and lists the
 * interface, so the base's public events fill the interface's event members and must keep the same
 * names and delegate types. It reports through the base's protected raise methods, where one enum
 * value selects one event. A new ad event therefore needs an entry in the enum, the interface, the
 * base class, its subscriber count and the switch.
 */
using Engine;

namespace LumoLib.Sdk;

/// <summary>
/// BottomCenter comes first, so it is also what a default BannerPosition means.
/// </summary>
public enum BannerPosition { BottomCenter, TopCenter }

/// <summary>What a rewarded ad grants (the game only cares that it came).</summary>
public readonly record struct AdReward(string Label, int Amount);

/// <summary>What the SDK reports once it is initialised.</summary>
public sealed record AdSdkConfiguration(bool IsSuccessfullyInitialized);

/// <summary>Error codes the ad-mediation layer reports with load and display failures.</summary>
public static class AdErrorCodes
{
    /// <summary>
    /// These are plain ints because the failure events are Action&lt;string, int&gt;. None of them
    /// is 0, the default errorCode of RaiseEvent, so a failure raised without a code matches no
    /// constant here.
    /// </summary>
    public const int NoFill = 204;
    public const int NotInitialized = -5601;
    public const int NotReady = -24;
    public const int AlreadyShowing = -23;
    public const int DisplayFailed = -4205;
}

/// <summary>Every event of the ad-mediation layer; each carries the ad unit identifier.</summary>
public enum AdEvent
{
    /// <summary>
    /// The names match the events of AdMediationSdkBase one for one, and RaiseEvent selects by
    /// name, so the order has no effect there. SdkInitialized is left out because it carries a
    /// configuration instead of an ad unit identifier.
    /// </summary>
    BannerLoaded, BannerLoadFailed, BannerClicked, BannerExpanded, BannerCollapsed,
    InterstitialLoaded, InterstitialLoadFailed, InterstitialDisplayed, InterstitialDisplayFailed, InterstitialHidden, InterstitialClicked,
    RewardedLoaded, RewardedLoadFailed, RewardedDisplayFailed, RewardedDisplayed, RewardedClicked, RewardedHidden, RewardedReceivedReward,
}

/// <summary>
/// The ad-mediation layer: one SDK key, a banner, interstitials and rewarded ads by ad unit identifier.
/// Events arrive on the main thread. A show ends in exactly one of hidden or failed-to-display; a rewarded ad watched
/// to the end raises its reward before its hidden event.
/// </summary>
public interface IAdMediationSdk
{
    void SetSdkKey(string sdkKey);
    /// <summary>
    /// Returns nothing; completion is announced by SdkInitialized, whose configuration says whether
    /// it succeeded.
    /// </summary>
    void InitializeSdk();
    bool IsInitialized { get; }
    void ShowMediationDebugger();

    /// <summary>Privacy switches set by the opt-out switchboard.</summary>
    void SetDoNotSell(bool doNotSell);
    void SetHasUserConsent(bool hasUserConsent);

    /// <summary>
    /// The position is given only here; no other method of the interface takes one.
    /// </summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerBackgroundColor(string adUnitId, Color color);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    /// <summary>
    /// The outcome arrives as InterstitialLoaded or InterstitialLoadFailed with the same ad unit
    /// identifier; IsInterstitialReady lets a caller ask for the state without waiting for an
    /// event.
    /// </summary>
    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    /// <summary>
    /// The reward comes through RewardedReceivedReward, not through this call. Since it precedes
    /// RewardedHidden, a handler of the hidden event can already tell whether the ad was watched to
    /// the end.
    /// </summary>
    void ShowRewardedAd(string adUnitId);

    event Action<AdSdkConfiguration>? SdkInitialized;

    event Action<string>? BannerLoaded;
    event Action<string, int>? BannerLoadFailed;
    event Action<string>? BannerClicked;
    event Action<string>? BannerExpanded;
    event Action<string>? BannerCollapsed;

    event Action<string>? InterstitialLoaded;
    event Action<string, int>? InterstitialLoadFailed;
    event Action<string>? InterstitialDisplayed;
    event Action<string, int>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;
    event Action<string>? InterstitialClicked;

    event Action<string>? RewardedLoaded;
    event Action<string, int>? RewardedLoadFailed;
    event Action<string, int>? RewardedDisplayFailed;
    event Action<string>? RewardedDisplayed;
    event Action<string>? RewardedClicked;
    event Action<string>? RewardedHidden;
    event Action<string, AdReward>? RewardedReceivedReward;
}

/// <summary>The events of <see cref="IAdMediationSdk"/> with one way to raise each, shared by the implementations.</summary>
public abstract class AdMediationSdkBase
{
    /// <summary>
    /// C# lets only the declaring class invoke a field-like event, so derived classes cannot raise
    /// these directly and go through RaiseInitialized and RaiseEvent. An event with no subscribers
    /// is null, which is why each raise uses a null-conditional call.
    /// </summary>
    public event Action<AdSdkConfiguration>? SdkInitialized;
    public event Action<string>? BannerLoaded;
    public event Action<string, int>? BannerLoadFailed;
    public event Action<string>? BannerClicked;
    public event Action<string>? BannerExpanded;
    public event Action<string>? BannerCollapsed;
    public event Action<string>? InterstitialLoaded;
    public event Action<string, int>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayed;
    public event Action<string, int>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? InterstitialClicked;
    public event Action<string>? RewardedLoaded;
    public event Action<string, int>? RewardedLoadFailed;
    public event Action<string, int>? RewardedDisplayFailed;
    public event Action<string>? RewardedDisplayed;
    public event Action<string>? RewardedClicked;
    public event Action<string>? RewardedHidden;
    public event Action<string, AdReward>? RewardedReceivedReward;

    /// <summary>Handlers currently subscribed to any ad event (to check that subscribers clean up).</summary>
    public int SubscriberCount =>
        new System.Delegate?[]
        {
            SdkInitialized, BannerLoaded, BannerLoadFailed, BannerClicked, BannerExpanded, BannerCollapsed, InterstitialLoaded,
            InterstitialLoadFailed, InterstitialDisplayed, InterstitialDisplayFailed, InterstitialHidden, InterstitialClicked, RewardedLoaded,
            RewardedLoadFailed, RewardedDisplayFailed, RewardedDisplayed, RewardedClicked, RewardedHidden, RewardedReceivedReward,
        }.Sum(d => d?.GetInvocationList().Length ?? 0);

    protected void RaiseInitialized(AdSdkConfiguration config) => SdkInitialized?.Invoke(config);

    /// <summary>
    /// Takes the arguments of every kind of ad event and passes on only what the chosen one
    /// carries: errorCode reaches just the five load and display failures, reward just
    /// RewardedReceivedReward. Left out, the reward is a default AdReward with a null Label and an
    /// Amount of 0. Handlers run synchronously, so an exception in one stops the later handlers and
    /// reaches the caller.
    /// </summary>
    protected void RaiseEvent(AdEvent e, string adUnitId, int errorCode = 0, AdReward reward = default)
    {
        // There is no default case: an enum value without a case here raises nothing and gives no
        // error.
        switch (e)
        {
            case AdEvent.BannerLoaded: BannerLoaded?.Invoke(adUnitId); break;
            case AdEvent.BannerLoadFailed: BannerLoadFailed?.Invoke(adUnitId, errorCode); break;
            case AdEvent.BannerClicked: BannerClicked?.Invoke(adUnitId); break;
            case AdEvent.BannerExpanded: BannerExpanded?.Invoke(adUnitId); break;
            case AdEvent.BannerCollapsed: BannerCollapsed?.Invoke(adUnitId); break;
            case AdEvent.InterstitialLoaded: InterstitialLoaded?.Invoke(adUnitId); break;
            case AdEvent.InterstitialLoadFailed: InterstitialLoadFailed?.Invoke(adUnitId, errorCode); break;
            case AdEvent.InterstitialDisplayed: InterstitialDisplayed?.Invoke(adUnitId); break;
            case AdEvent.InterstitialDisplayFailed: InterstitialDisplayFailed?.Invoke(adUnitId, errorCode); break;
            case AdEvent.InterstitialHidden: InterstitialHidden?.Invoke(adUnitId); break;
            case AdEvent.InterstitialClicked: InterstitialClicked?.Invoke(adUnitId); break;
            case AdEvent.RewardedLoaded: RewardedLoaded?.Invoke(adUnitId); break;
            case AdEvent.RewardedLoadFailed: RewardedLoadFailed?.Invoke(adUnitId, errorCode); break;
            case AdEvent.RewardedDisplayFailed: RewardedDisplayFailed?.Invoke(adUnitId, errorCode); break;
            case AdEvent.RewardedDisplayed: RewardedDisplayed?.Invoke(adUnitId); break;
            case AdEvent.RewardedClicked: RewardedClicked?.Invoke(adUnitId); break;
            case AdEvent.RewardedHidden: RewardedHidden?.Invoke(adUnitId); break;
            case AdEvent.RewardedReceivedReward: RewardedReceivedReward?.Invoke(adUnitId, reward); break;
        }
    }
}
