/*
 * Stands in for a real ad layer in tests. Calls from the game only append text to a list, apart
 * from the two show methods, which also clear their readiness flag. Nothing is reported in
 * response: the test sets readiness and raises each event itself through the base class.
 */
using Engine;

namespace LumoLib.Sdk;

/// <summary>An ad-mediation layer driven by hand: it records every call, answers readiness as set, and raises
/// events only when the test says so.</summary>
public sealed class ScriptedAdSdk : AdMediationSdkBase, IAdMediationSdk
{
    /// <param name="calls">A call list shared with other recording layers, to see the order across services.</param>
    public ScriptedAdSdk(List<string>? calls = null) => Calls = calls ?? new();

    /// <summary>Every call, "Max." + operation (+ ":" + arguments).</summary>
    public List<string> Calls { get; }

    public bool InterstitialReady { get; set; }

    public bool RewardedReady { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Matches the whole entry, arguments included: Count("ShowBanner:unit") finds
    /// "Max.ShowBanner:unit", while Count("ShowBanner") does not.
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == "Max." + call);

    public void SetSdkKey(string sdkKey) => Calls.Add("Max.SetSdkKey");
    /// <summary>
    /// Leaves IsInitialized false until the test calls RaiseInitialized.
    /// </summary>
    public void InitializeSdk() => Calls.Add("Max.InitializeSdk");
    public void ShowMediationDebugger() => Calls.Add("Max.ShowMediationDebugger");
    public void SetDoNotSell(bool doNotSell) => Calls.Add("Max.SetDoNotSell:" + doNotSell);
    public void SetHasUserConsent(bool hasUserConsent) => Calls.Add("Max.SetHasUserConsent:" + hasUserConsent);
    public void CreateBanner(string adUnitId, BannerPosition position) => Calls.Add($"Max.CreateBanner:{adUnitId}:{position}");
    public void SetBannerBackgroundColor(string adUnitId, Color color) => Calls.Add($"Max.SetBannerBackgroundColor:{adUnitId}:{color}");
    public void ShowBanner(string adUnitId) => Calls.Add("Max.ShowBanner:" + adUnitId);
    public void HideBanner(string adUnitId) => Calls.Add("Max.HideBanner:" + adUnitId);
    public void LoadInterstitial(string adUnitId) => Calls.Add("Max.LoadInterstitial:" + adUnitId);
    public bool IsInterstitialReady(string adUnitId) => InterstitialReady;
    /// <summary>
    /// A show uses up the loaded ad, so the test must set InterstitialReady again before the next
    /// one. The call is recorded even when the flag was already false.
    /// </summary>
    public void ShowInterstitial(string adUnitId) { Calls.Add("Max.ShowInterstitial:" + adUnitId); InterstitialReady = false; }
    public void LoadRewardedAd(string adUnitId) => Calls.Add("Max.LoadRewardedAd:" + adUnitId);
    public bool IsRewardedAdReady(string adUnitId) => RewardedReady;
    public void ShowRewardedAd(string adUnitId) { Calls.Add("Max.ShowRewardedAd:" + adUnitId); RewardedReady = false; }

    public void RaiseInitialized()
    {
        // Set before the event so that handlers reading IsInitialized already see true.
        IsInitialized = true;
        RaiseInitialized(new AdSdkConfiguration(true));
    }

    /// <summary>
    /// Does not touch the readiness flags: raising InterstitialLoaded leaves InterstitialReady as
    /// it was. The fixed reward reaches subscribers only with RewardedReceivedReward.
    /// </summary>
    public void Raise(AdEvent e, string adUnitId = "unit", int errorCode = 0) =>
        RaiseEvent(e, adUnitId, errorCode, new AdReward("coins", 1));
}
