/*
 * Records calls to analytics and attribution services in memory, so a test can check what was
 * called, with which arguments and in what order. Each class adds a line to its call list as the
 * call happens, without locking. Where that text leaves out or flattens an argument, a second
 * member such as the event lists, the asked keys or the start config keeps it. The Facebook class
 * also holds callbacks, which run when the test completes the initialisation.
 */
namespace LumoLib.Sdk;

// Test doubles of the analytics and attribution layers: each call is written to one call list (shareable between
// the layers, so the order across services shows), as "<Service>.<Operation>" plus ":" and the arguments.

public sealed class RecordingGameAnalytics(List<string>? calls = null) : IGameAnalyticsSdk
{
    /// <summary>
    /// A list passed in is used itself, not copied, so doubles given the same one interleave their
    /// lines; with null this double gets a list of its own.
    /// </summary>
    public List<string> Calls { get; } = calls ?? new();
    public List<string> DesignEvents { get; } = new();
    public void Initialize() => Calls.Add("GameAnalytics.Initialize");
    public void NewDesignEvent(string eventId) { DesignEvents.Add(eventId); Calls.Add("GameAnalytics.Design:" + eventId); }
    public void NewProgressionEvent(GAProgressionStatus status, string progression01) => Calls.Add($"GameAnalytics.Progression:{status}:{progression01}");
    /// <summary>
    /// The score adds a last segment, so a score of 0 ends in ":0" while the overload without a
    /// score ends at the progression name.
    /// </summary>
    public void NewProgressionEvent(GAProgressionStatus status, string progression01, int score) => Calls.Add($"GameAnalytics.Progression:{status}:{progression01}:{score}");
    public void SetCustomDimension01(string value) => Calls.Add("GameAnalytics.CustomDimension01:" + value);
    public void SetCustomDimension02(string value) => Calls.Add("GameAnalytics.CustomDimension02:" + value);
    public void SetCustomDimension03(string value) => Calls.Add("GameAnalytics.CustomDimension03:" + value);
    /// <summary>
    /// The bool is joined as .NET text, so expected lines need a capital:
    /// "GameAnalytics.SetEnabledEventSubmission:True".
    /// </summary>
    public void SetEnabledEventSubmission(bool enabled) => Calls.Add("GameAnalytics.SetEnabledEventSubmission:" + enabled);
}

public sealed class RecordingEngineAnalytics(List<string>? calls = null) : IEngineAnalyticsSdk
{
    private bool _enabled = true, _deviceStats = true, _limit, _initOnStartup = true;
    public List<string> Calls { get; } = calls ?? new();
    /// <summary>
    /// Parameters is null for the overload without parameters, but an empty dictionary when an
    /// empty one was passed.
    /// </summary>
    public List<(string Name, IReadOnlyDictionary<string, object?>? Parameters)> Events { get; } = new();
    public void CustomEvent(string name) { Events.Add((name, null)); Calls.Add("EngineAnalytics.CustomEvent:" + name); }
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters)
    {
        // Copied so that a caller who reuses or changes its dictionary afterwards does not alter
        // the recorded event.
        Events.Add((name, new Dictionary<string, object?>(parameters)));
        // Holds just the number of parameters: "level_end" with two gives
        // "EngineAnalytics.CustomEvent:level_end:2". Check their names and values through Events.
        Calls.Add($"EngineAnalytics.CustomEvent:{name}:{parameters.Count}");
    }
    /// <summary>
    /// Each assignment is recorded, even of the value already held; reads and the starting values
    /// leave no line.
    /// </summary>
    public bool Enabled { get => _enabled; set { _enabled = value; Calls.Add("EngineAnalytics.Enabled:" + value); } }
    public bool DeviceStatsEnabled { get => _deviceStats; set { _deviceStats = value; Calls.Add("EngineAnalytics.DeviceStatsEnabled:" + value); } }
    public bool LimitUserTracking { get => _limit; set { _limit = value; Calls.Add("EngineAnalytics.LimitUserTracking:" + value); } }
    public bool InitializeOnStartup { get => _initOnStartup; set { _initOnStartup = value; Calls.Add("EngineAnalytics.InitializeOnStartup:" + value); } }
}

public sealed class RecordingTenjin(List<string>? calls = null) : ITenjinSdk
{
    public List<string> Calls { get; } = calls ?? new();
    public List<string> KeysAsked { get; } = new();

    public ITenjinInstance GetInstance(string apiKey)
    {
        // The key goes here and not into Calls, so asking for an instance does not show in the
        // call order.
        KeysAsked.Add(apiKey);
        // Every request gets a new instance writing to the same list, so lines do not tell which
        // key they came from.
        return new Instance(Calls);
    }

    private sealed class Instance(List<string> calls) : ITenjinInstance
    {
        public void Connect() => calls.Add("Tenjin.Connect");
        public void SendEvent(string eventName) => calls.Add("Tenjin.SendEvent:" + eventName);
        public void SendEvent(string eventName, string eventValue) => calls.Add($"Tenjin.SendEvent:{eventName}:{eventValue}");
        public void OptIn() => calls.Add("Tenjin.OptIn");
        public void OptOut() => calls.Add("Tenjin.OptOut");
    }
}

/// <summary>Facebook double: initialised as set; <see cref="Init"/> keeps its callback until <see cref="CompleteInit"/>.</summary>
public sealed class RecordingFacebook(List<string>? calls = null) : IFacebookSdk
{
    private readonly List<Action> _waiting = new();
    public List<string> Calls { get; } = calls ?? new();
    public bool IsInitialized { get; set; }
    /// <summary>
    /// The callback waits even if IsInitialized is already true.
    /// </summary>
    public void Init(Action onInitComplete) { Calls.Add("Facebook.Init"); _waiting.Add(onInitComplete); }
    public void CompleteInit()
    {
        // Set before the callbacks run, so they see the SDK as initialised.
        IsInitialized = true;
        // Copying and clearing first lets a callback call Init again without disturbing the loop;
        // that new callback waits for the next CompleteInit, and none runs twice.
        var w = _waiting.ToArray();
        _waiting.Clear();
        foreach (var a in w) a();
    }
    public void ActivateApp() => Calls.Add("Facebook.ActivateApp");
    public void SetDataProcessingOptions(string[] options, int country, int state) =>
        Calls.Add($"Facebook.SetDataProcessingOptions:[{string.Join(",", options)}]:{country}:{state}");
    public void SetAutoLogAppEventsEnabled(bool enabled) => Calls.Add("Facebook.SetAutoLogAppEventsEnabled:" + enabled);
}

public sealed class RecordingAdjust(List<string>? calls = null) : IAdjustSdk
{
    public List<string> Calls { get; } = calls ?? new();
    /// <summary>
    /// Null until Start, then the config of the latest Start; the call line shows its Environment
    /// alone.
    /// </summary>
    public AdjustConfig? StartedWith { get; private set; }
    public void Start(AdjustConfig config) { StartedWith = config; Calls.Add($"Adjust.Start:{config.Environment}"); }
    public void SetEnabled(bool enabled) => Calls.Add("Adjust.SetEnabled:" + enabled);
    public void DisableThirdPartySharing() => Calls.Add("Adjust.DisableThirdPartySharing");
    public void GdprForgetMe() => Calls.Add("Adjust.GdprForgetMe");
}
