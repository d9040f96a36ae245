using LumoLib.Sdk;

namespace LumoLib;

/// <summary>
/// Fetches the remote settings once per launch and announces, once, that they are ready: at the first of the
/// service's completion, its update, or a 5-second fallback. Getters ask the service at the moment of the call.
/// </summary>
public abstract class AbstractRemoteSettingsManager<T> : SingletonBehaviour<T> where T : AbstractRemoteSettingsManager<T>
{
    /// <summary>A ready handler: no arguments, no result.</summary>
    public delegate void Delegate();

    public enum kStatus
    {
        None = 0,
        Loading = 1,
        DidLoad = 2,
    }

    /// <summary>Seconds after <see cref="Setup"/> at which the settings count as ready even without an answer.</summary>
    public const float FallbackSeconds = 5f;

    /// <summary>Handlers called once, when the settings become ready; add them before <see cref="Setup"/>.</summary>
    public Delegate? delegateDidLoad;

    private kStatus _mStatus = kStatus.None;
    private IRemoteSettingsService? _mService;

    /// <summary>True once the settings are to be treated as ready (fetched, updated or given up on).</summary>
    public bool DidLoaded { get; set; }

    public bool Loaded => _mStatus == kStatus.DidLoad;

    public bool Loading => _mStatus == kStatus.Loading;

    /// <summary>The service answering the getters.</summary>
    protected IRemoteSettingsService Service => _mService ?? ServiceSdks.RemoteSettings;

    /// <summary>Starts the fetch; a second call does nothing.</summary>
    public override void Setup()
    {
        if (_mStatus != kStatus.None) return;
        _mStatus = kStatus.Loading;
        _mService = ServiceSdks.RemoteSettings;
        _mService.Completed += Completed;
        _mService.Updated += Updated;
        // An answer carrying none of these keys with a usable value is refused by the service.
        _mService.DeclareKeys(GetDefaults());
        this.CallAfter(FallbackSeconds, FailedFetched);
        _mService.ForceUpdate();
    }

    /// <summary>The settings reported to analytics, in report order.</summary>
    public abstract OrderedDictionary<string, object> GetSendAnalyticsSettings();

    /// <summary>Every key with its built-in default.</summary>
    public abstract OrderedDictionary<string, object> GetDefaults();

    public string GetTestName() => Service.GetString(Key.TestName, DefaultValue.TestName);

    public int GetInterstitialStartSecond() => Service.GetInt(Key.InterstitialStartSecond, DefaultValue.InterstitialStartSecond);

    public int GetInterstitialIntervalSecond() => Service.GetInt(Key.InterstitialIntervalSecond, DefaultValue.InterstitialIntervalSecond);

    /// <summary>Adds the three shared keys with their defaults; a key already present is the caller's error (throws).</summary>
    public void MergeCommonDefaults(OrderedDictionary<string, object> defaults)
    {
        defaults.Add(Key.TestName, DefaultValue.TestName);
        defaults.Add(Key.InterstitialStartSecond, DefaultValue.InterstitialStartSecond);
        defaults.Add(Key.InterstitialIntervalSecond, DefaultValue.InterstitialIntervalSecond);
    }

    private void Completed(bool fromServer, bool changed, int responseCode) => BecomeReady();

    private void Updated() => BecomeReady();

    private void FailedFetched()
    {
        if (DidLoaded) return;
        BecomeReady();
    }

    // Only the first of completion, update and fallback announces readiness; a handler added after that is
    // dropped uncalled, so every handler runs at most once per process.
    private void BecomeReady()
    {
        bool first = _mStatus != kStatus.DidLoad;
        DidLoaded = true;
        _mStatus = kStatus.DidLoad;
        var handlers = delegateDidLoad;
        delegateDidLoad = null;
        if (!first || handlers is null) return;
        // One handler that throws is logged and does not keep the others (the boot driver among them) from running.
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Delegate)d)(); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
    }

    protected override void OnDestroy()
    {
        if (_mService is null) return;
        _mService.Completed -= Completed;
        _mService.Updated -= Updated;
    }
}
