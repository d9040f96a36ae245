using Engine;
using LumoLib.Sdk;

namespace LumoLib;

/// <summary>
/// The outside services the game's managers talk to, one per kind. Each defaults to its desktop implementation, made
/// on first use for the running game world; tests (or a host) set their own before the managers start.
/// </summary>
public sealed class ServiceSdks
{
    private IRemoteSettingsService? _remoteSettings;
    private IAdMediationSdk? _ads;
    private IGameAnalyticsSdk? _gameAnalytics;
    private IEngineAnalyticsSdk? _engineAnalytics;
    private ITenjinSdk? _tenjin;
    private IFacebookSdk? _facebook;
    private IAdjustSdk? _adjust;
    private IHapticsSdk? _haptics;
    private IUrlOpener? _urlOpener;

    private static ServiceSdks Current => World.Current.GetOrCreate(static () => new ServiceSdks());

    /// <summary>Remote settings (desktop: <see cref="DesktopRemoteSettingsService"/>, HTTP to the live-ops server).</summary>
    public static IRemoteSettingsService RemoteSettings
    {
        get => Current._remoteSettings ??= new DesktopRemoteSettingsService(World.Current);
        set => Current._remoteSettings = Check(value);
    }

    /// <summary>Ad mediation (desktop: <see cref="SimulatedAdNetwork"/>).</summary>
    public static IAdMediationSdk Ads
    {
        get => Current._ads ??= new SimulatedAdNetwork(World.Current);
        set => Current._ads = Check(value);
    }

    /// <summary>GameAnalytics (desktop: <see cref="DesktopGameAnalytics"/>, journal "analytics/gameanalytics.jsonl").</summary>
    public static IGameAnalyticsSdk GameAnalytics
    {
        get => Current._gameAnalytics ??= new DesktopGameAnalytics(World.Current);
        set => Current._gameAnalytics = Check(value);
    }

    /// <summary>The engine's analytics (desktop: <see cref="DesktopEngineAnalytics"/>, journal "analytics/engineanalytics.jsonl").</summary>
    public static IEngineAnalyticsSdk EngineAnalytics
    {
        get => Current._engineAnalytics ??= new DesktopEngineAnalytics(World.Current);
        set => Current._engineAnalytics = Check(value);
    }

    /// <summary>Tenjin (desktop: <see cref="DesktopTenjin"/>, journal "analytics/tenjin.jsonl").</summary>
    public static ITenjinSdk Tenjin
    {
        get => Current._tenjin ??= new DesktopTenjin(World.Current);
        set => Current._tenjin = Check(value);
    }

    /// <summary>Facebook (desktop: <see cref="DesktopFacebook"/>, journal "analytics/facebook.jsonl").</summary>
    public static IFacebookSdk Facebook
    {
        get => Current._facebook ??= new DesktopFacebook(World.Current);
        set => Current._facebook = Check(value);
    }

    /// <summary>Adjust (desktop: <see cref="DesktopAdjust"/>, journal "analytics/adjust.jsonl").</summary>
    public static IAdjustSdk Adjust
    {
        get => Current._adjust ??= new DesktopAdjust(World.Current);
        set => Current._adjust = Check(value);
    }

    /// <summary>Haptics (desktop: <see cref="RecordingHaptics"/>).</summary>
    public static IHapticsSdk Haptics
    {
        get => Current._haptics ??= new RecordingHaptics();
        set => Current._haptics = Check(value);
    }

    /// <summary>Opening web addresses (desktop: <see cref="DesktopUrlOpener"/>, xdg-open).</summary>
    public static IUrlOpener UrlOpener
    {
        get => Current._urlOpener ??= new DesktopUrlOpener(World.Current);
        set => Current._urlOpener = Check(value);
    }

    private static T Check<T>(T value) where T : class => value ?? throw new ArgumentNullException(nameof(value));
}
