namespace LiveOps;

/// <summary>Route names, as the fault switches and request counters know them.</summary>
public static class LiveOpsRoutes
{
    public const string Stage = "stage";
    public const string RemoteSettings = "remote-settings";
    public const string Consent = "consent";
}
