using System.Globalization;
using Engine;
using LumoLib;

namespace Brel.Consent;

/// <summary>The two developers the privacy kit serves. Anything but 1 counts as <see cref="Orvane"/>.</summary>
public enum kDeveloper
{
    Orvane = 0,
    Kumeli = 1,
}

/// <summary>
/// Where each developer's consent check and legal pages are. These are settings of the kit, per game world: the
/// consent check defaults to the live-ops server's consent route (<see cref="ServiceEndpoints.ConsentBaseUrl"/>), the
/// web hosts to each developer's site. Tests and tools may point them elsewhere.
/// </summary>
public sealed class BrelConsentHosts
{
    /// <summary>Orvane's consent check ("…/apps/tracking/"); null = <see cref="ServiceEndpoints.ConsentBaseUrl"/>.</summary>
    public string? OrvaneConsentUrl { get; set; }

    /// <summary>Kumeli's consent check ("…/apps/tracking/"); null = <see cref="ServiceEndpoints.ConsentBaseUrl"/>.</summary>
    public string? KumeliConsentUrl { get; set; }

    /// <summary>Orvane's web site, ending in "/"; the privacy and terms pages are below it.</summary>
    public string OrvaneWebUrl { get; set; } = "https://www.orvane.example/";

    /// <summary>Kumeli's web site, ending in "/".</summary>
    public string KumeliWebUrl { get; set; } = "https://www.kumeli.example/";
}

/// <summary>The developer-dependent values of the consent kit.</summary>
public static class BrelConsentDefine
{
    public const string OrvaneName = "Orvane LLC.";
    public const string KumeliName = "Kumeli LLC.";
    public const string PrivacyPath = "privacy/en.php";
    public const string TermsPath = "rule/en.php";

    /// <summary>The host settings of the current world.</summary>
    public static BrelConsentHosts Hosts =>
        World.CurrentOrNull?.GetOrCreate(static () => new BrelConsentHosts()) ?? new BrelConsentHosts();

    /// <summary>The consent check for <paramref name="developerType"/> with the cache-busting query "nocache=" + the
    /// millisecond of the current local time (0–999), and "&amp;debug_area=FR" when <paramref name="debug"/>.</summary>
    public static string GetApiUrl(kDeveloper developerType, bool debug = false)
    {
        var hosts = Hosts;
        var configured = IsKumeli(developerType) ? hosts.KumeliConsentUrl : hosts.OrvaneConsentUrl;
        var url = (configured ?? ServiceEndpoints.ConsentBaseUrl) + "?nocache="
            + WallClock.Now.Millisecond.ToString(CultureInfo.InvariantCulture);
        if (debug) url += "&debug_area=FR";
        return url;
    }

    public static string GetDeveloperName(kDeveloper developerType) => IsKumeli(developerType) ? KumeliName : OrvaneName;

    public static string GetPrivacyUrl(kDeveloper developerType) => WebUrl(developerType) + PrivacyPath;

    public static string GetTermsUrl(kDeveloper developerType) => WebUrl(developerType) + TermsPath;

    private static string WebUrl(kDeveloper developerType)
    {
        var url = IsKumeli(developerType) ? Hosts.KumeliWebUrl : Hosts.OrvaneWebUrl;
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>One test decides every developer-dependent value: the value 1 is Kumeli, anything else Orvane.</summary>
    private static bool IsKumeli(kDeveloper developerType) => (int)developerType == 1;
}

/// <summary>The privacy and terms pages of a developer (declared for the kit; nothing fills or reads it).</summary>
public sealed class ThirdPartyLinks
{
    public string TermsUrl = "";
    public string PrivacyUrl = "";
}
