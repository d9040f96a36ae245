namespace LiveOps;

/// <summary>How a live-ops server is set up: where it listens, where its data files are, and what the consent
/// service answers.</summary>
public sealed record LiveOpsOptions
{
    public const int DefaultPort = 8787;

    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Explicit listen addresses ("http://127.0.0.1:9000;http://[::1]:9000"); when set, <see cref="Port"/> is ignored.</summary>
    public string? Urls { get; init; }

    /// <summary>Folder of lineup files, laid out as the URLs are: &lt;app id without dots&gt;/data_&lt;sheet&gt;&lt;version&gt;.json.
    /// Null: "content/liveops/stage" of the repository.</summary>
    public string? StageFolder { get; init; }

    /// <summary>Folder of remote-settings files: &lt;app id without dots&gt;.json, else default.json.
    /// Null: "content/liveops/remote-settings" of the repository.</summary>
    public string? RemoteSettingsFolder { get; init; }

    /// <summary>File holding the consent text shown where consent is needed. Null: "content/liveops/consent/message.txt".
    /// Ignored when <see cref="ConsentMessage"/> is set.</summary>
    public string? ConsentMessageFile { get; init; }

    /// <summary>The consent text itself, overriding the file.</summary>
    public string? ConsentMessage { get; init; }

    /// <summary>The region the consent service locates callers in when the query names none.</summary>
    public string DefaultRegion { get; init; } = "JP";

    /// <summary>Regions whose callers are asked for consent.</summary>
    public IReadOnlyList<string> ConsentRegions { get; init; } = ["FR"];

    /// <summary>Faults switched on from the start (route name or "*" for every route).</summary>
    public IReadOnlyDictionary<string, Fault>? InitialFaults { get; init; }

    /// <summary>The server's own folder: the published lineup versions ("history/") and the playtest events
    /// ("playtest/events.db"); also where the stage, settings and consent data are when their own options are not set.
    /// Null: the repository's "content/liveops".</summary>
    public string? DataFolder { get; init; }

    /// <summary>The game's content folder, whose scene files and shipped lineup say which scenes the game ships. Null:
    /// the "content" folder holding the data folder, when there is one.</summary>
    public string? GameContentFolder { get; init; }

    /// <summary>The scenes the game ships, overriding what <see cref="GameContentFolder"/> holds.</summary>
    public IReadOnlyList<string>? KnownScenes { get; init; }

    /// <summary>The console and ingestion token. Required when listening beyond loopback; when set, every console page
    /// and the ingestion route require it. Never logged.</summary>
    public string? Token { get; init; }

    /// <summary>Log each request to the console (the exe does; tests keep quiet).</summary>
    public bool LogRequests { get; init; }
}
