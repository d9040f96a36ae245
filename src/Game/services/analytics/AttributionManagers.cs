/*
 * Starts the three attribution services through the ServiceSdks layers. Tenjin and Facebook start
 * in Start and again on each resume, so their calls must bear repeating, while Adjust starts once
 * from settings on its own scene object. Facebook alone finishes through a callback, which applies
 * the opt-out choice before reporting activation.
 */
using Brel;
using BrelCore;
using Engine;
using LumoLib.Sdk;

namespace LumoLib;

/// <summary>Starts the Tenjin attribution service when it starts and on every resume.</summary>
public class TenjinManager : SingletonBehaviour<TenjinManager>
{
    public override void Setup() { }

    protected override void Start()
    {
        if (!IsAlive) return;
        Connect();
    }

    protected override void OnApplicationPause(bool paused)
    {
        // The pause callback also fires with true on the way out; only the return to the
        // foreground connects.
        if (!paused) Connect();
    }

    public void Connect() => Instance().Connect();

    public void SendEvent(string eventName)
    {
        Log.Info("TenjinManager ==== SendEvent: " + eventName);
        Instance().SendEvent(eventName);
    }

    public void SendEvent(string eventName, string eventValue)
    {
        Log.Info("TenjinManager ==== SendEvent: " + eventName + "/" + eventValue);
        Instance().SendEvent(eventName, eventValue);
    }

    /// <summary>
    /// Looked up on each call; the desktop layer caches by key, so the same key gives the same
    /// instance and its opt-out state holds.
    /// </summary>
    private static ITenjinInstance Instance() => ServiceSdks.Tenjin.GetInstance(AppConfigReader.Instance.Config.TenjinApiKey);
}

/// <summary>Starts Facebook when it starts and on every resume, applying the stored opt-out choice once the SDK is ready.</summary>
public class FacebookManager : SingletonBehaviour<FacebookManager>
{
    public override void Setup() { }

    protected override void Start()
    {
        if (!IsAlive) return;
        Init();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused) Init();
    }

    public void Init()
    {
        var fb = ServiceSdks.Facebook;
        // Once the SDK is initialized a resume goes straight to OnReady; before that, OnReady
        // waits for Init to complete.
        if (fb.IsInitialized) OnReady();
        else fb.Init(OnReady);
    }

    private void OnReady()
    {
        // Init can complete on a later frame, when this component may already be gone.
        if (!IsAlive) return;
        // Must precede ActivateApp: the desktop layer drops events while limited data use is set,
        // and activation is such an event.
        BrelOptOut.FacebookOptInOrOut();
        ServiceSdks.Facebook.ActivateApp();
    }
}

/// <summary>The Adjust settings set in the scene, on the same object as <see cref="AdjustManager"/>.</summary>
public class AdjustSettings : Component
{
    public string AppToken = "";
    public AdjustLogLevel LogLevel = AdjustLogLevel.Info;
    public bool EventBuffering;
    public bool SendInBackground;
    public bool LaunchDeferredDeeplink = true;
}

/// <summary>Starts Adjust with the settings component on its own object.</summary>
public class AdjustManager : Behaviour
{
    protected override void Start()
    {
        var settings = SceneObject.GetComponent<AdjustSettings>();
        if (settings is null)
        {
            // Missing settings are logged and Adjust stays off; the game carries on.
            World.Log.Diagnostic("AdjustManager: no AdjustSettings on " + SceneObject.Name + "; Adjust not started");
            return;
        }
        var env = BrelDebug.IsDebug() ? AdjustEnvironment.Sandbox : AdjustEnvironment.Production;
        // A null token becomes empty text because the desktop layer reads its length.
        var config = new AdjustConfig(settings.AppToken ?? "", env, AllowSuppressLogLevel: true)
        {
            LogLevel = settings.LogLevel,
            EventBufferingEnabled = settings.EventBuffering,
            SendInBackground = settings.SendInBackground,
            LaunchDeferredDeeplink = settings.LaunchDeferredDeeplink,
        };
        ServiceSdks.Adjust.Start(config);
    }
}
