using Engine;
using LumoLib;

namespace Brel;

/// <summary>Stored-preference keys of the opt-out switchboard.</summary>
public static class BrelOptOutPlayerPrefKeys
{
    /// <summary>1 = opted out; 0 or absent = opted in.</summary>
    public static readonly string IsOptOut = "brel_optout";

    /// <summary>The ad network's restricted-data-processing mark: 1 while opted out, deleted on opt-in.</summary>
    public static readonly string AdMobRestrictedDataProcessing = "gad_rdp";
}

/// <summary>
/// The opt-out switchboard: stores the player's choice and applies it to every advertising and analytics service,
/// in a fixed order, with one log line per service.
/// </summary>
public static class BrelOptOut
{
    public static bool NeedOptOut() => Prefs.GetInt(BrelOptOutPlayerPrefKeys.IsOptOut, 0) == 1;

    /// <summary>Stores the choice (saved at once) and applies it to every service.</summary>
    public static void SetNeedOptOut(bool flg)
    {
        Prefs.SetInt(BrelOptOutPlayerPrefKeys.IsOptOut, flg ? 1 : 0);
        Prefs.Save();
        if (flg) DoOptOut();
        else DoOptIn();
    }

    public static void DoOptInOrOut()
    {
        if (NeedOptOut()) DoOptOut();
        else DoOptIn();
    }

    public static void DoOptOut()
    {
        Log.Info("### BrelOptOut : DoOptOut");
        MaxOptOut();
        AdMobOptOut();
        TenjinOptOut();
        GameAnalyticsOptOut();
        FacebookOptOut();
        EngineAnalyticsOptOut();
        AdjustOptOut();
        Log.Info("### BrelOptOut : Done OptOut");
    }

    public static void DoOptIn()
    {
        Log.Info("### BrelOptOut : DoOptIn");
        MaxOptIn();
        AdMobOptIn();
        TenjinOptIn();
        GameAnalyticsOptIn();
        FacebookOptIn();
        EngineAnalyticsOptIn();
        AdjustOptIn();
        Log.Info("### BrelOptOut : Done OptIn");
    }

    /// <summary>Applies the stored choice to Facebook only (called each time its SDK becomes ready).</summary>
    public static void FacebookOptInOrOut()
    {
        if (NeedOptOut()) FacebookOptOut();
        else FacebookOptIn();
    }

    public static void MaxOptIn()
    {
        Log.Info("### BrelOptOut : MaxOptIn");
        ServiceSdks.Ads.SetDoNotSell(false);
        ServiceSdks.Ads.SetHasUserConsent(true);
    }

    public static void MaxOptOut()
    {
        Log.Info("### BrelOptOut : MaxOptOut");
        ServiceSdks.Ads.SetDoNotSell(true);
        ServiceSdks.Ads.SetHasUserConsent(false);
    }

    public static void AdMobOptIn()
    {
        Log.Info("### BrelOptOut : AdMobOptIn");
        Prefs.DeleteKey(BrelOptOutPlayerPrefKeys.AdMobRestrictedDataProcessing);
    }

    /// <summary>Marks restricted data processing; the store is saved by whoever saves next.</summary>
    public static void AdMobOptOut()
    {
        Log.Info("### BrelOptOut : AdMobOptOut");
        Prefs.SetInt(BrelOptOutPlayerPrefKeys.AdMobRestrictedDataProcessing, 1);
    }

    public static void TenjinOptIn()
    {
        Log.Info("### BrelOptOut : TenjinOptIn");
        var tenjin = ServiceSdks.Tenjin.GetInstance(AppConfigReader.Instance.Config.TenjinApiKey);
        tenjin.OptIn();
        tenjin.Connect();
    }

    public static void TenjinOptOut()
    {
        Log.Info("### BrelOptOut : TenjinOptOut");
        var tenjin = ServiceSdks.Tenjin.GetInstance(AppConfigReader.Instance.Config.TenjinApiKey);
        tenjin.OptOut();
        tenjin.Connect();
    }

    public static void GameAnalyticsOptIn()
    {
        Log.Info("### BrelOptOut : GameAnalyticeOptIn");
        ServiceSdks.GameAnalytics.SetEnabledEventSubmission(true);
    }

    public static void GameAnalyticsOptOut()
    {
        Log.Info("### BrelOptOut : GameAnalyticsOptOut");
        ServiceSdks.GameAnalytics.SetEnabledEventSubmission(false);
    }

    public static void FacebookOptIn()
    {
        Log.Info("### BrelOptOut : FacebookOptIn");
        var fb = ServiceSdks.Facebook;
        if (!fb.IsInitialized) return;
        fb.SetDataProcessingOptions(Array.Empty<string>(), 0, 0);
        fb.SetAutoLogAppEventsEnabled(true);
    }

    public static void FacebookOptOut()
    {
        Log.Info("### BrelOptOut : FacebookOptOut");
        var fb = ServiceSdks.Facebook;
        if (!fb.IsInitialized) return;
        fb.SetDataProcessingOptions(new[] { "LDU" }, 1, 1000);
        fb.SetAutoLogAppEventsEnabled(false);
    }

    public static void EngineAnalyticsOptIn()
    {
        Log.Info("### BrelOptOut : EngineAnalyticsOptIn");
        var a = ServiceSdks.EngineAnalytics;
        a.Enabled = true;
        a.DeviceStatsEnabled = true;
        a.LimitUserTracking = false;
        a.InitializeOnStartup = true;
    }

    public static void EngineAnalyticsOptOut()
    {
        Log.Info("### BrelOptOut : EngineAnalyticsOptOut");
        var a = ServiceSdks.EngineAnalytics;
        a.Enabled = false;
        a.DeviceStatsEnabled = false;
        a.LimitUserTracking = true;
        a.InitializeOnStartup = false;
    }

    public static void AdjustOptIn()
    {
        Log.Info("### BrelOptOut : AdjustOptIn");
        ServiceSdks.Adjust.SetEnabled(true);
    }

    public static void AdjustOptOut()
    {
        Log.Info("### BrelOptOut : AdjustOptOut");
        var adjust = ServiceSdks.Adjust;
        adjust.SetEnabled(false);
        adjust.DisableThirdPartySharing();
        adjust.GdprForgetMe();
    }

    /// <summary>Not part of the fan-out: this game has no IronSource or Firebase switch.</summary>
    public static void IronSourceOptIn() { }
    public static void IronSourceOptOut() { }
    public static void FirebaseOptIn() { }
    public static void FirebaseOptOut() { }
}
