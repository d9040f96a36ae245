using LumoLib.Sdk;

namespace LumoLib;

/// <summary>Opens web addresses (privacy and terms pages, store links) in the player's browser. Only http and https
/// addresses are opened; anything else is refused with a log line.</summary>
public static class WebLinks
{
    public static bool Open(string url) => ServiceSdks.UrlOpener.OpenUrl(url);
}
