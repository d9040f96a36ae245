using Engine;

namespace LumoLib;

/// <summary>
/// The build configuration, one data asset named "AppConfig" in the game's content: launch scene, ad-mediation key and
/// ad unit identifiers (per mobile platform), banner colour, attribution key and two path lists. Read-only at run time.
/// The two SDK keys are build settings (<see cref="SdkKeys"/>), never written in code or in the content files.
/// </summary>
public class AppConfig : DataAsset
{
    public string LaunchSceneName = "";
    public string AdMobAppId_iOS = "";
    public string AdMobAppId_Android = "AndroidManefest.xml記入してね";
    public string IronSourceAppKey_iOS = "";
    public string IronSourceAppKey_Android = "";
    public string IronSoreceRewardedVideoPlacementName = "DefaultRewardedVideo";
    public string IronSoreceInterstitialPlacementName = "DefaultInterstitial";
    public string AppLovinSdkKey_iOS = SdkKeys.AppLovinSdkKey;
    public string AppLovinSdkKey_Android = SdkKeys.AppLovinSdkKey;
    public string AppLovinBannerAdUnitId_iOS = "";
    public string AppLovinBannerAdUnitId_Android = "";
    public string AppLovinInterstitialAdUnitId_iOS = "";
    public string AppLovinInterstitialAdUnitId_Android = "";
    public string AppLovinRewardedAdUnitId_iOS = "";
    public string AppLovinRewardedAdUnitId_Android = "";
    public Color AppLovinBannerBackgroundColor = new(1f, 1f, 1f, 1f);
    public string TenjinApiKey = SdkKeys.TenjinApiKey;
    public string[]? SharePaths;
    public string[]? ScenePaths;

    /// <summary>Never shows the keys.</summary>
    public override string ToString() => base.ToString();
}
