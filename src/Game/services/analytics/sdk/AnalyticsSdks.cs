namespace LumoLib.Sdk;

public enum GAProgressionStatus { Start, Complete, Fail }

/// <summary>The GameAnalytics layer: design and progression events, three custom dimensions, the submission switch.</summary>
public interface IGameAnalyticsSdk
{
    void Initialize();
    void NewDesignEvent(string eventId);
    void NewProgressionEvent(GAProgressionStatus status, string progression01);
    void NewProgressionEvent(GAProgressionStatus status, string progression01, int score);
    void SetCustomDimension01(string value);
    void SetCustomDimension02(string value);
    void SetCustomDimension03(string value);
    void SetEnabledEventSubmission(bool enabled);
}

/// <summary>The engine's own analytics layer: custom events, and the switches the opt-out sets.</summary>
public interface IEngineAnalyticsSdk
{
    void CustomEvent(string name);
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> parameters);
    bool Enabled { get; set; }
    bool DeviceStatsEnabled { get; set; }
    bool LimitUserTracking { get; set; }
    bool InitializeOnStartup { get; set; }
}

/// <summary>The Tenjin attribution layer: one instance per API key.</summary>
public interface ITenjinSdk
{
    ITenjinInstance GetInstance(string apiKey);
}

public interface ITenjinInstance
{
    void Connect();
    void SendEvent(string eventName);
    void SendEvent(string eventName, string eventValue);
    void OptIn();
    void OptOut();
}

/// <summary>The Facebook layer: initialisation, app activation and the limited-data-use switches.</summary>
public interface IFacebookSdk
{
    bool IsInitialized { get; }
    void Init(Action onInitComplete);
    void ActivateApp();
    void SetDataProcessingOptions(string[] options, int country, int state);
    void SetAutoLogAppEventsEnabled(bool enabled);
}

public enum AdjustEnvironment { Sandbox, Production }

public enum AdjustLogLevel { Verbose, Debug, Info, Warn, Error, Assert, Suppress }

/// <summary>How the Adjust layer is started.</summary>
public sealed record AdjustConfig(string AppToken, AdjustEnvironment Environment, bool AllowSuppressLogLevel)
{
    public AdjustLogLevel LogLevel { get; set; } = AdjustLogLevel.Info;
    public bool EventBufferingEnabled { get; set; }
    public bool SendInBackground { get; set; }
    public bool LaunchDeferredDeeplink { get; set; } = true;
}

/// <summary>The Adjust attribution layer.</summary>
public interface IAdjustSdk
{
    void Start(AdjustConfig config);
    void SetEnabled(bool enabled);
    void DisableThirdPartySharing();
    void GdprForgetMe();
}
