using Engine;

namespace LumoLib.Sdk;

// The desktop stand-ins for the analytics and attribution services: each writes what it accepts to its journal
// ("analytics/<service>.jsonl" in the persistent data folder) and drops events while switched off.

/// <summary>GameAnalytics on the desktop: journal "gameanalytics".</summary>
public sealed class DesktopGameAnalytics(World world) : IGameAnalyticsSdk
{
    public ServiceJournal Journal { get; } = new(world, "gameanalytics");

    public bool IsInitialized { get; private set; }

    public string? CustomDimension01 { get; private set; }
    public string? CustomDimension02 { get; private set; }
    public string? CustomDimension03 { get; private set; }

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        Journal.Control("initialize");
    }

    public void NewDesignEvent(string eventId) => Journal.Event("design", ("id", eventId));

    public void NewProgressionEvent(GAProgressionStatus status, string progression01) =>
        Journal.Event("progression", ("status", status.ToString()), ("progression01", progression01));

    public void NewProgressionEvent(GAProgressionStatus status, string progression01, int score) =>
        Journal.Event("progression", ("status", status.ToString()), ("progression01", progression01), ("score", score));

    public void SetCustomDimension01(string value) { CustomDimension01 = value; Journal.Control("custom_dimension", ("slot", "01"), ("value", value)); }
    public void SetCustomDimension02(string value) { CustomDimension02 = value; Journal.Control("custom_dimension", ("slot", "02"), ("value", value)); }
    public void SetCustomDimension03(string value) { CustomDimension03 = value; Journal.Control("custom_dimension", ("slot", "03"), ("value", value)); }

    public void SetEnabledEventSubmission(bool enabled) => Journal.SetEnabled(enabled, enabled ? "event_submission_enabled" : "event_submission_disabled");
}

/// <summary>The engine's analytics on the desktop: journal "engineanalytics"; events are dropped while <see cref="Enabled"/> is off.
/// Accepted events also go to the live-ops server for playtests (<see cref="PlaytestUploader"/>) when the world has a
/// persistent data folder and <see cref="SendsPlaytestEvents"/> is on.</summary>
public sealed class DesktopEngineAnalytics(World world) : IEngineAnalyticsSdk
{
    private bool _deviceStats = true, _limitTracking, _initOnStartup = true;

    public ServiceJournal Journal { get; } = new(world, "engineanalytics");

    // Made at once, so events kept by an earlier launch are sent even before this launch sends any.
    private readonly PlaytestUploader? _uploader = PlaytestUploader.For(world);

    /// <summary>Whether accepted events are also sent to the live-ops server (on by default).</summary>
    public bool SendsPlaytestEvents { get; set; } = true;

    public void CustomEvent(string name) => Accept(name, null, ("event", name));

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters) =>
        Accept(name, parameters, ("event", name), ("parameters", parameters.ToArray()));

    // An accepted event is queued for sending first and journaled after, with its id ("playtest_id"): a kill between
    // the two leaves an event that is sent without a journal line, never a journaled event that is never sent.
    private void Accept(string name, IReadOnlyDictionary<string, object?>? parameters, params (string Key, object? Value)[] fields)
    {
        if (!Journal.Enabled)
        {
            Journal.Event("custom", fields);   // dropped and counted
            return;
        }
        var id = Upload()?.Add(name, parameters);
        Journal.Event("custom", id is null ? fields : [.. fields, ("playtest_id", id)]);
    }

    public bool Enabled
    {
        get => Journal.Enabled;
        set
        {
            Journal.SetEnabled(value);
            if (_uploader is not null) _uploader.Enabled = value;
        }
    }

    private PlaytestUploader? Upload() => SendsPlaytestEvents ? _uploader : null;

    public bool DeviceStatsEnabled { get => _deviceStats; set { _deviceStats = value; Journal.Control("device_stats", ("enabled", value)); } }

    public bool LimitUserTracking { get => _limitTracking; set { _limitTracking = value; Journal.Control("limit_user_tracking", ("enabled", value)); } }

    public bool InitializeOnStartup { get => _initOnStartup; set { _initOnStartup = value; Journal.Control("initialize_on_startup", ("enabled", value)); } }
}

/// <summary>Tenjin on the desktop: journal "tenjin", one instance per key (the key itself is never written).</summary>
public sealed class DesktopTenjin(World world) : ITenjinSdk
{
    private readonly Dictionary<string, Instance> _instances = new(StringComparer.Ordinal);

    public ServiceJournal Journal { get; } = new(world, "tenjin");

    public int InstanceCount => _instances.Count;

    public ITenjinInstance GetInstance(string apiKey)
    {
        apiKey ??= "";
        if (!_instances.TryGetValue(apiKey, out var i)) _instances[apiKey] = i = new Instance(Journal);
        return i;
    }

    private sealed class Instance(ServiceJournal journal) : ITenjinInstance
    {
        public void Connect() => journal.Event("connect");
        public void SendEvent(string eventName) => journal.Event("event", ("event", eventName));
        public void SendEvent(string eventName, string eventValue) => journal.Event("event", ("event", eventName), ("value", eventValue));
        public void OptIn() => journal.SetEnabled(true, "opt_in");
        public void OptOut() => journal.SetEnabled(false, "opt_out");
    }
}

/// <summary>Facebook on the desktop: journal "facebook". <see cref="Init"/> completes on the next frame. While limited
/// data use is set, events are dropped.</summary>
public sealed class DesktopFacebook : IFacebookSdk
{
    private readonly World _world;
    private bool _initialising;
    private readonly List<Action> _waiting = new();

    public DesktopFacebook(World world)
    {
        _world = world;
        Journal = new ServiceJournal(world, "facebook");
    }

    public ServiceJournal Journal { get; }

    public bool IsInitialized { get; private set; }

    public bool AutoLogAppEvents { get; private set; } = true;

    public IReadOnlyList<string> DataProcessingOptions { get; private set; } = Array.Empty<string>();

    public void Init(Action onInitComplete)
    {
        if (onInitComplete is not null) _waiting.Add(onInitComplete);
        if (IsInitialized) { Complete(); return; }
        if (_initialising) return;
        _initialising = true;
        _world.Post(() =>
        {
            _initialising = false;
            IsInitialized = true;
            Journal.Control("initialize");
            Complete();
        });
    }

    private void Complete()
    {
        var w = _waiting.ToArray();
        _waiting.Clear();
        foreach (var a in w) a();
    }

    public void ActivateApp() => Journal.Event("activate_app");

    public void SetDataProcessingOptions(string[] options, int country, int state)
    {
        DataProcessingOptions = options?.ToArray() ?? Array.Empty<string>();
        Journal.Control("data_processing_options", ("options", DataProcessingOptions), ("country", country), ("state", state));
        Journal.SetEnabled(!DataProcessingOptions.Contains("LDU"));
    }

    public void SetAutoLogAppEventsEnabled(bool enabled)
    {
        AutoLogAppEvents = enabled;
        Journal.Control("auto_log_app_events", ("enabled", enabled));
    }
}

/// <summary>Adjust on the desktop: journal "adjust" (the app token is not written).</summary>
public sealed class DesktopAdjust(World world) : IAdjustSdk
{
    public ServiceJournal Journal { get; } = new(world, "adjust");

    public AdjustConfig? StartedWith { get; private set; }

    public bool ThirdPartySharingDisabled { get; private set; }

    public int ForgetRequests { get; private set; }

    public void Start(AdjustConfig config)
    {
        StartedWith = config;
        Journal.Event("start", ("environment", config.Environment.ToString()), ("log_level", config.LogLevel.ToString()),
            ("event_buffering", config.EventBufferingEnabled), ("send_in_background", config.SendInBackground),
            ("launch_deferred_deeplink", config.LaunchDeferredDeeplink), ("has_app_token", config.AppToken.Length > 0));
    }

    public void SetEnabled(bool enabled) => Journal.SetEnabled(enabled);

    public void DisableThirdPartySharing()
    {
        ThirdPartySharingDisabled = true;
        Journal.Control("third_party_sharing_disabled");
    }

    public void GdprForgetMe()
    {
        ForgetRequests++;
        Journal.Control("forget_me");
    }
}
