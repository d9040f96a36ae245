using Engine;

namespace Brel.Consent;

/// <summary>Stored-preference keys of the consent dialog.</summary>
public static class BrelConsentPlayerPrefKeys
{
    /// <summary>1 = the dialog has been answered (either answer); absent or anything else = not yet.</summary>
    public static readonly string IsConsent = "brelisconsent";
}

/// <summary>Whether the consent dialog has been answered on this device.</summary>
public static class BrelConsentPlayerPref
{
    public static bool AlreadyShowConsent() => Prefs.GetInt(BrelConsentPlayerPrefKeys.IsConsent, 0) == 1;

    /// <summary>Records that the dialog has been answered, saved at once.</summary>
    public static void DidShowConsent()
    {
        Prefs.SetInt(BrelConsentPlayerPrefKeys.IsConsent, 1);
        Prefs.Save();
    }
}
