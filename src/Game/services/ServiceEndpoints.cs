using Engine;

namespace LumoLib;

/// <summary>
/// Where the game finds its outside services: the stage-lineup files, the remote settings and the consent check.
/// All three hang off one base address, by default the local live-ops server on loopback; the environment variable
/// RILO_LIVEOPS_URL replaces that base (for example "http://127.0.0.1:9000/"). Each address can also be set on its own.
/// The values belong to the running game world (tests each get their own).
/// </summary>
public static class ServiceEndpoints
{
    public const string DefaultBaseUrl = "http://127.0.0.1:8787/";

    /// <summary>The environment variable that replaces <see cref="DefaultBaseUrl"/>.</summary>
    public const string EnvironmentVariable = "RILO_LIVEOPS_URL";

    /// <summary>The base address every other address is made from unless set on its own. Always ends in "/".</summary>
    public static string BaseUrl
    {
        get => Settings.BaseUrl;
        set => Settings.BaseUrl = Normalize(value) ?? throw new ArgumentException("Not an absolute http or https address: " + value, nameof(value));
    }

    /// <summary>Folder of the stage-lineup files: base + "stage/".</summary>
    public static string StageDataBaseUrl
    {
        get => Settings.StageDataBaseUrl ?? BaseUrl + "stage/";
        set => Settings.StageDataBaseUrl = Normalize(value) ?? throw new ArgumentException("Not an absolute http or https address: " + value, nameof(value));
    }

    /// <summary>Root of the remote-settings service: the base itself (the client appends "remote-settings/…").</summary>
    public static string RemoteSettingsBaseUrl
    {
        get => Settings.RemoteSettingsBaseUrl ?? BaseUrl;
        set => Settings.RemoteSettingsBaseUrl = Normalize(value) ?? throw new ArgumentException("Not an absolute http or https address: " + value, nameof(value));
    }

    /// <summary>The consent check: base + "apps/tracking/".</summary>
    public static string ConsentBaseUrl
    {
        get => Settings.ConsentBaseUrl ?? BaseUrl + "apps/tracking/";
        set => Settings.ConsentBaseUrl = Normalize(value) ?? throw new ArgumentException("Not an absolute http or https address: " + value, nameof(value));
    }

    /// <summary>Where playtest events are sent: base + "playtest/events".</summary>
    public static string PlaytestEventsUrl => BaseUrl + "playtest/events";

    /// <summary>Forgets every address set in code and reads the environment again.</summary>
    public static void Reset()
    {
        var s = Settings;
        s.BaseUrl = FromEnvironment();
        s.StageDataBaseUrl = s.RemoteSettingsBaseUrl = s.ConsentBaseUrl = null;
    }

    /// <summary>An absolute http(s) address with a trailing "/", or null when <paramref name="url"/> is not one.</summary>
    public static string? Normalize(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        url = url.Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (!string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment)) return null;
        return url.EndsWith('/') ? url : url + "/";
    }

    private static string FromEnvironment()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(env)) return DefaultBaseUrl;
        var ok = Normalize(env);
        if (ok is null)
        {
            World.CurrentOrNull?.Log.Diagnostic($"{EnvironmentVariable} is not an absolute http or https address; using {DefaultBaseUrl}");
            return DefaultBaseUrl;
        }
        return ok;
    }

    private static EndpointSettings Settings =>
        World.CurrentOrNull?.GetOrCreate(static () => new EndpointSettings { BaseUrl = FromEnvironment() })
        ?? new EndpointSettings { BaseUrl = FromEnvironment() };

    private sealed class EndpointSettings
    {
        public string BaseUrl = DefaultBaseUrl;
        public string? StageDataBaseUrl;
        public string? RemoteSettingsBaseUrl;
        public string? ConsentBaseUrl;
    }
}
