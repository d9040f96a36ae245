/*
 * Checks that the player's privacy choice is stored and passed on to the ad, analytics and
 * attribution services. Rig fills ServiceSdks with recorders that share one Calls list, so the
 * order across services can be compared as a whole, and OptLines picks out the matching log lines.
 * Tests call BrelOptOut, then compare calls, log lines and stored preferences. Facebook is a
 * special case: until it is initialised the choice is only stored, and FacebookManager applies it
 * later.
 */
using Brel;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Consent;

public class BrelOptOutTests
{
    private sealed class Rig : IDisposable
    {
        public readonly ServiceFixture Fx;
        public readonly List<string> Calls = new();
        public readonly RecordingFacebook Facebook;
        public readonly RecordingTenjin Tenjin;

        /// <summary>
        /// With facebookReady false, the Facebook recorder reports itself as not initialised. With
        /// withData true, the fixture gets a real data folder, which is needed to read the stored
        /// choice back from disk.
        /// </summary>
        public Rig(bool facebookReady = true, bool withData = false)
        {
            Fx = new ServiceFixture(withDataDirectory: withData);
            Fx.RegisterConfig();
            ServiceSdks.Ads = new ScriptedAdSdk(Calls);
            ServiceSdks.GameAnalytics = new RecordingGameAnalytics(Calls);
            ServiceSdks.EngineAnalytics = new RecordingEngineAnalytics(Calls);
            ServiceSdks.Tenjin = Tenjin = new RecordingTenjin(Calls);
            ServiceSdks.Facebook = Facebook = new RecordingFacebook(Calls) { IsInitialized = facebookReady };
            ServiceSdks.Adjust = new RecordingAdjust(Calls);
        }

        public List<string> OptLines => Fx.Lines("### BrelOptOut : ");

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// The full sequence for one opt-out, compared in this exact order. AdMob has no entry because
    /// its choice is a stored preference, not an SDK call.
    /// </summary>
    private static readonly string[] OptOutCalls =
    {
        "Max.SetDoNotSell:True", "Max.SetHasUserConsent:False", "Tenjin.OptOut", "Tenjin.Connect", "GameAnalytics.SetEnabledEventSubmission:False",
        "Facebook.SetDataProcessingOptions:[LDU]:1:1000", "Facebook.SetAutoLogAppEventsEnabled:False", "EngineAnalytics.Enabled:False",
        "EngineAnalytics.DeviceStatsEnabled:False", "EngineAnalytics.LimitUserTracking:True", "EngineAnalytics.InitializeOnStartup:False",
        "Adjust.SetEnabled:False", "Adjust.DisableThirdPartySharing", "Adjust.GdprForgetMe",
    };

    /// <summary>
    /// One line per service between the opening and closing lines; AdMob does appear here, unlike
    /// in the call list.
    /// </summary>
    private static readonly string[] OptOutLines =
    {
        "### BrelOptOut : DoOptOut", "### BrelOptOut : MaxOptOut", "### BrelOptOut : AdMobOptOut", "### BrelOptOut : TenjinOptOut",
        "### BrelOptOut : GameAnalyticsOptOut", "### BrelOptOut : FacebookOptOut", "### BrelOptOut : EngineAnalyticsOptOut",
        "### BrelOptOut : AdjustOptOut", "### BrelOptOut : Done OptOut",
    };

    [Fact]
    public void Opting_out_stores_the_choice_and_switches_every_service_in_order_twice_when_asked_twice()
    {
        using var r = new Rig(withData: true);
        BrelOptOut.SetNeedOptOut(true);
        // the choice is on disk; the AdMob mark written after the save is not
        var stored = new Preferences(r.Fx.DataDirectory);
        // Read through a new Preferences object on the same folder, so it shows what reached the
        // disk rather than what is held in memory.
        Assert.Equal(1, stored.GetInt("brel_optout"));
        Assert.False(stored.HasKey("gad_rdp"));
        // Asking again with the same choice is not skipped: the entire sequence runs a second
        // time, hence the doubled lists below.
        BrelOptOut.SetNeedOptOut(true);
        Assert.Equal(OptOutCalls.Concat(OptOutCalls), r.Calls);
        Assert.Equal(OptOutLines.Concat(OptOutLines), r.OptLines);
        Assert.True(BrelOptOut.NeedOptOut());
        Assert.Equal(1, Prefs.GetInt("gad_rdp"));
        Assert.All(r.Tenjin.KeysAsked, k => Assert.Equal("TENJINKEYFORTESTS0000000000000000", k));
    }

    [Fact]
    public void Opting_in_switches_everything_back_and_deletes_the_admob_mark()
    {
        using var r = new Rig();
        // Opting out first creates the AdMob mark, so that the opt-in has something to delete.
        // Calls and logs are then emptied to leave only the opt-in's own.
        BrelOptOut.SetNeedOptOut(true);
        r.Calls.Clear();
        r.Fx.Host.ClearLogs();
        BrelOptOut.SetNeedOptOut(false);
        // Shorter than the opt-out list by two entries: Adjust is switched on again, but
        // DisableThirdPartySharing and GdprForgetMe have no opposite call.
        Assert.Equal(new[]
        {
            "Max.SetDoNotSell:False", "Max.SetHasUserConsent:True", "Tenjin.OptIn", "Tenjin.Connect", "GameAnalytics.SetEnabledEventSubmission:True",
            "Facebook.SetDataProcessingOptions:[]:0:0", "Facebook.SetAutoLogAppEventsEnabled:True", "EngineAnalytics.Enabled:True",
            "EngineAnalytics.DeviceStatsEnabled:True", "EngineAnalytics.LimitUserTracking:False", "EngineAnalytics.InitializeOnStartup:True",
            "Adjust.SetEnabled:True",
        }, r.Calls);
        Assert.Equal(new[]
        {
            "### BrelOptOut : DoOptIn", "### BrelOptOut : MaxOptIn", "### BrelOptOut : AdMobOptIn", "### BrelOptOut : TenjinOptIn",
            "### BrelOptOut : GameAnalyticeOptIn", "### BrelOptOut : FacebookOptIn", "### BrelOptOut : EngineAnalyticsOptIn",
            "### BrelOptOut : AdjustOptIn", "### BrelOptOut : Done OptIn",
        }, r.OptLines);
        // The mark is removed, not set to 0, so the check is for the key's absence.
        Assert.False(Prefs.HasKey("gad_rdp"));
        Assert.False(BrelOptOut.NeedOptOut());
    }

    [Fact]
    public void Facebook_not_yet_initialised_gets_only_the_log_line_and_its_manager_applies_the_choice_when_ready()
    {
        using var r = new Rig(facebookReady: false);
        BrelOptOut.SetNeedOptOut(true);
        // The log line alone does not prove that the setting reached Facebook; here it is written
        // although no call was made.
        Assert.DoesNotContain(r.Calls, c => c.StartsWith("Facebook."));
        Assert.Contains("### BrelOptOut : FacebookOptOut", r.OptLines);
        r.Calls.Clear();
        r.Fx.Add<FacebookManager>();
        // The manager asks for initialisation during this step and sends nothing else until that
        // completes.
        r.Fx.Host.Step();
        Assert.Equal(new[] { "Facebook.Init" }, r.Calls);
        // Completion applies the stored choice before ActivateApp, so the app is not activated
        // under the wrong privacy settings.
        r.Facebook.CompleteInit();
        Assert.Equal(new[] { "Facebook.Init", "Facebook.SetDataProcessingOptions:[LDU]:1:1000", "Facebook.SetAutoLogAppEventsEnabled:False", "Facebook.ActivateApp" }, r.Calls);
    }

    [Fact]
    public void Do_opt_in_or_out_follows_the_stored_choice()
    {
        using var r = new Rig();
        // With nothing stored yet, the default is to opt in.
        BrelOptOut.DoOptInOrOut();
        Assert.Equal("### BrelOptOut : DoOptIn", r.OptLines[0]);
        // Writes the preference directly, so the opt-out lines that follow can only come from
        // DoOptInOrOut reading it; 1 stands for opted out.
        Prefs.SetInt("brel_optout", 1);
        r.Fx.Host.ClearLogs();
        BrelOptOut.DoOptInOrOut();
        Assert.Equal(OptOutLines, r.OptLines);
    }
}
