/*
 * Checks the parts of the consent kit without loading the consent scene. The developer table, the
 * request address and the reply decoder are called directly, with a ServiceFixture supplying the
 * clock where the address needs it. The settings toggle gets a small rig that writes the stored
 * choice first, then builds the button and runs one frame so that it can read that choice.
 */
using Brel;
using Brel.Consent;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Game.Tests.Services.Consent;

/// <summary>The consent kit's pieces on their own: the developer table, the answer record, the settings toggle.</summary>
public sealed class ConsentKitTests
{
    /// <summary>
    /// Only 1 selects Kumeli; 0 and the values outside the table, 2 and -1, fall back to Orvane. C#
    /// lets any int be cast to an enum, so such values can occur.
    /// </summary>
    [Theory]
    [InlineData(0, "Orvane LLC.", "https://www.orvane.example/")]
    [InlineData(1, "Kumeli LLC.", "https://www.kumeli.example/")]
    [InlineData(2, "Orvane LLC.", "https://www.orvane.example/")]
    [InlineData(-1, "Orvane LLC.", "https://www.orvane.example/")]
    public void Every_developer_value_is_chosen_by_whether_the_type_is_one(int type, string name, string site)
    {
        using var fx = new ServiceFixture();
        var developer = (kDeveloper)type;
        Assert.Equal(name, BrelConsentDefine.GetDeveloperName(developer));
        Assert.Equal(site + "privacy/en.php", BrelConsentDefine.GetPrivacyUrl(developer));
        Assert.Equal(site + "rule/en.php", BrelConsentDefine.GetTermsUrl(developer));
    }

    /// <summary>
    /// The millisecond is written without padding, so 7 gives nocache=7 and 999 gives nocache=999.
    /// It makes the address vary between requests.
    /// </summary>
    [Fact]
    public void The_consent_address_carries_the_clocks_millisecond_and_the_debug_area_only_when_asked()
    {
        using var fx = new ServiceFixture();
        fx.Host.Clock.SetNow(new DateTime(2026, 5, 1, 9, 30, 15, 7, DateTimeKind.Local));
        Assert.Equal("http://127.0.0.1:8787/apps/tracking/?nocache=7", BrelConsentDefine.GetApiUrl(kDeveloper.Orvane));
        fx.Host.Clock.SetNow(new DateTime(2026, 5, 1, 9, 30, 15, 999, DateTimeKind.Local));
        Assert.Equal("http://127.0.0.1:8787/apps/tracking/?nocache=999&debug_area=FR", BrelConsentDefine.GetApiUrl(kDeveloper.Kumeli, debug: true));

        // Each developer has its own address: changing Kumeli's must leave Orvane's on the local
        // default.
        BrelConsentDefine.Hosts.KumeliConsentUrl = "https://consent.kumeli.example/apps/tracking/";
        Assert.StartsWith("https://consent.kumeli.example/apps/tracking/?nocache=", BrelConsentDefine.GetApiUrl(kDeveloper.Kumeli));
        Assert.StartsWith("http://127.0.0.1:8787/apps/tracking/?nocache=", BrelConsentDefine.GetApiUrl(kDeveloper.Orvane));
    }

    [Theory]
    [InlineData("""{"country_code":"FR","state_name":"S","city_name":"C","postal_code":"P","message":" Hi ","other":{"a":1}}""", true, "FR", " Hi ")]
    [InlineData("""{"message":"\u3000\n"}""", true, "", "\u3000\n")]
    [InlineData("""{}""", true, "", "")]
    [InlineData("""{"country_code":null}""", true, "", "")]
    [InlineData("""{"message":["a"]}""", false, "", "")]
    [InlineData("""{"city_name":5}""", false, "", "")]
    [InlineData("""null""", false, "", "")]
    [InlineData("""  """, false, "", "")]
    [InlineData("""{"message":"a",}""", false, "", "")]
    public void Answers_decode_by_key_name_and_only_the_trimmed_message_decides(string text, bool decodes, string country, string message)
    {
        Assert.Equal(decodes, ResponseData.TryDecode(text, out var data));
        // For rows that must fail, the expected country and message are only fillers and are not
        // compared.
        if (!decodes) return;
        Assert.Equal(country, data.country_code);
        Assert.Equal(message, data.message);
        Assert.Equal(message.Trim().Length > 0, data.NeedConsent());
    }

    private sealed class ToggleRig : IDisposable
    {
        public readonly ServiceFixture Fx = new();
        public readonly List<string> Calls = new();
        public readonly SceneObject Toggle, On, Off;
        public readonly BrelOptOutButton Button;

        /// <summary>
        /// The order matters: the recorders and the stored values are in place before the button
        /// exists, since it reads the choice when it starts up.
        /// </summary>
        public ToggleRig(bool answered, bool optedOut)
        {
            Fx.RegisterConfig();
            ServiceSdks.Ads = new ScriptedAdSdk(Calls);
            ServiceSdks.Adjust = new RecordingAdjust(Calls);
            ServiceSdks.GameAnalytics = new RecordingGameAnalytics(Calls);
            ServiceSdks.EngineAnalytics = new RecordingEngineAnalytics(Calls);
            ServiceSdks.Tenjin = new RecordingTenjin(Calls);
            ServiceSdks.Facebook = new RecordingFacebook(Calls);
            if (answered) Fx.World.Prefs.SetInt("brelisconsent", 1);
            if (optedOut) Fx.World.Prefs.SetInt("brel_optout", 1);
            Toggle = new SceneObject("OptOutToggle");
            On = new SceneObject("On");
            Off = new SceneObject("Off");
            On.Transform.SetParent(Toggle.Transform, false);
            Off.Transform.SetParent(Toggle.Transform, false);
            Button = Toggle.AddComponent<BrelOptOutButton>();
            // Fills the button's private fields by name, after AddComponent but before the first
            // frame. The names must match the fields in BrelOptOutButton.
            Button.With("_mBtnOnObject", On).With("_mBtnOffObject", Off);
            // Runs the button's start-up, which hides the toggle or shows the stored state.
            Fx.Host.Step();
        }

        public void Dispose() => Fx.Dispose();
    }

    /// <summary>
    /// With no answer stored, the button switches off its own object, so the settings cannot be
    /// used in place of the dialog.
    /// </summary>
    [Fact]
    public void The_toggle_is_offered_only_after_the_dialog_was_answered()
    {
        using var r = new ToggleRig(answered: false, optedOut: false);
        Assert.False(r.Toggle.ActiveSelf);
    }

    /// <summary>
    /// The On object means opted in and Off means opted out. Starting from a stored 1, the first
    /// click must give 0 and opt in, and the second must give 1 and opt out.
    /// </summary>
    [Fact]
    public void The_toggle_shows_the_stored_choice_and_flipping_it_stores_and_applies_the_other_one()
    {
        using var r = new ToggleRig(answered: true, optedOut: true);
        Assert.True(r.Toggle.ActiveSelf);
        Assert.False(r.On.ActiveSelf);
        Assert.True(r.Off.ActiveSelf);

        r.Button.OnClick();
        Assert.Equal(0, r.Fx.World.Prefs.GetInt("brel_optout"));
        Assert.True(r.On.ActiveSelf);
        Assert.False(r.Off.ActiveSelf);
        Assert.Equal("### BrelOptOut : DoOptIn", r.Fx.Lines("### BrelOptOut : ").First());
        Assert.Contains("Adjust.SetEnabled:True", r.Calls);

        r.Button.OnClick();
        Assert.Equal(1, r.Fx.World.Prefs.GetInt("brel_optout"));
        Assert.False(r.On.ActiveSelf);
        Assert.True(r.Off.ActiveSelf);
        // Calls is not cleared between the clicks, but the first click only opts in, so this entry
        // comes from the second.
        Assert.Contains("Adjust.GdprForgetMe", r.Calls);
    }
}
