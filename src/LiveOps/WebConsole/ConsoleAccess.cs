using System.Net;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace LiveOps.WebConsole;

/// <summary>
/// Who may use the console and the ingestion route. On loopback (the default) anyone on this machine may, unless a
/// token is set. With a token every console page needs the console cookie (given by the sign-in page for the token)
/// and the ingestion route needs "Authorization: Bearer &lt;token&gt;". The token itself is never logged or shown; the
/// cookie holds a keyed hash of it, not the token.
/// </summary>
public sealed class ConsoleAccess
{
    public const string CookieName = "rilo_console";
    private readonly byte[]? _token;
    private readonly string? _cookieValue;

    public ConsoleAccess(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        _token = Encoding.UTF8.GetBytes(token);
        _cookieValue = Convert.ToHexString(HMACSHA256.HashData(_token, "rilo console sign-in"u8.ToArray()));
    }

    public bool TokenRequired => _token is not null;

    public bool TokenMatches(string? given) =>
        _token is not null && given is not null && CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), _token);

    public string? CookieValue => _cookieValue;

    /// <summary>May this request see console pages?</summary>
    public bool ConsoleAllowed(HttpContext ctx)
    {
        if (_cookieValue is null) return true;
        var c = ctx.Request.Cookies[CookieName];
        return c is not null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(c), Encoding.ASCII.GetBytes(_cookieValue));
    }

    /// <summary>May this request send playtest events?</summary>
    public bool IngestionAllowed(HttpContext ctx)
    {
        if (_token is null) return true;
        var h = ctx.Request.Headers.Authorization.ToString();
        return h.StartsWith("Bearer ", StringComparison.Ordinal) && TokenMatches(h["Bearer ".Length..].Trim());
    }

    public static bool IsLoopback(HttpContext ctx) => ctx.Connection.RemoteIpAddress is { } ip && IPAddress.IsLoopback(ip);

    /// <summary>True when one of <paramref name="urls"/> listens on something other than a loopback address.</summary>
    public static bool ListensBeyondLoopback(string? urls)
    {
        if (string.IsNullOrWhiteSpace(urls)) return false;
        foreach (var raw in urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var host = raw;
            var scheme = host.IndexOf("://", StringComparison.Ordinal);
            if (scheme >= 0) host = host[(scheme + 3)..];
            var slash = host.IndexOf('/');
            if (slash >= 0) host = host[..slash];
            if (host.StartsWith('['))
            {
                var end = host.IndexOf(']');
                host = end > 0 ? host[1..end] : host;
            }
            else
            {
                var colon = host.LastIndexOf(':');
                if (colon >= 0) host = host[..colon];
            }
            if (host.Equals("localhost", StringComparison.OrdinalIgnoreCase)) continue;
            if (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip)) continue;
            return true;
        }
        return false;
    }
}
