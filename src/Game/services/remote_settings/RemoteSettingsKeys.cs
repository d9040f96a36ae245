namespace LumoLib;

/// <summary>Names of the remote settings every game on this library shares.</summary>
public static class Key
{
    public static readonly string TestName = "test_name";
    public static readonly string InterstitialStartSecond = "interstitial_start_second";
    public static readonly string InterstitialIntervalSecond = "interstitial_interval_second";
}

/// <summary>Defaults of the shared remote settings.</summary>
public static class DefaultValue
{
    public static readonly string TestName = "none";
    public static readonly int InterstitialStartSecond = 300;
    public static readonly int InterstitialIntervalSecond = 300;
}
