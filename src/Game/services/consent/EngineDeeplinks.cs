using Engine;

namespace Brel;

/// <summary>
/// Receives the links that open the game (see <see cref="DesktopDeeplinks"/> for how they arrive on the desktop).
/// A link whose query carries optout=1 opts the player out; a link never opts back in.
/// </summary>
public class EngineDeeplinks : BrelSingleton<EngineDeeplinks>
{
    /// <summary>The platform hands each link that opened the game here.</summary>
    public void onDeeplink(string deeplink) => ParseUrl(deeplink);

    public void ParseUrl(string url)
    {
        // The link comes from outside: logged escaped, so it cannot write log lines of its own.
        Log.Info("### EngineDeeplinks " + LogText.Escape(url));
        if (!TryGetQuery(url, out var query) || query.Length == 0) return;
        foreach (var part in query[1..].Split('&'))
        {
            var pieces = part.Split('=');
            if (pieces[0] != "optout") continue;
            if (pieces.Length > 1 && pieces[1] == "1")
            {
                Log.Info("### EngineDeeplinks Opt Out Processing : true");
                BrelOptOut.SetNeedOptOut(true);
                return;
            }
            Log.Info("### EngineDeeplinks Opt Out Processing : false");
        }
    }

    /// <summary>The query of an absolute address, from "?" on ("" when it has none). False when <paramref name="url"/>
    /// is not an absolute address (a bare path does not count, though the platform would read it as a file).</summary>
    internal static bool TryGetQuery(string? url, out string query)
    {
        query = "";
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.IsFile && !url.TrimStart().StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return false;
        query = uri.Query;
        return true;
    }
}
