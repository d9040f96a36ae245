using Engine;
using LumoLib;

namespace App.Core;

/// <summary>
/// The driver of the first scene: sets the display up, starts analytics and the remote-settings fetch, and once the
/// remote settings have loaded (or been given up on) records the first launch, reports the settings, hands the
/// interstitial pacing to the ad manager and, on the next frame and half a second later, loads the launch scene.
/// </summary>
public class RootSceneManager : Behaviour
{
    private bool _mNeedChangeScene;

    /// <summary>The scene the game opens with: the services and this driver.</summary>
    public const string FirstSceneName = "RootScene";

    /// <summary>Seconds between the scene change being due and the launch scene being requested.</summary>
    public const float SplashDelaySeconds = 0.5f;

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        Log.Enabled = Application.IsDebugBuild;
        GameSettings.Apply();   // the player's sound, vibration and language, as stored
        var display = Screen.CurrentResolution;
        Screen.SetResolution((int)(display.Width * 0.8f), (int)(display.Height * 0.8f), true);

        var settings = RemoteSettingsManager.I;
        if (settings is null)
        {
            World.Log.Diagnostic("RootSceneManager: no remote settings in the first scene; going on with the defaults", LogLevel.Error);
            _mNeedChangeScene = true;
        }
        else settings.delegateDidLoad += DidLoadRemoteSettings;
        AnalyticsManager.I?.Setup();
        settings?.Setup();
    }

    protected override void Update()
    {
        if (!_mNeedChangeScene) return;
        _mNeedChangeScene = false;
        ShowSplash();
    }

    public void ShowSplash() => this.CallAfter(SplashDelaySeconds, () =>
    {
        var name = AppConfigReader.Instance.Config.LaunchSceneName;
        SceneManager.LoadScene(name);
    });

    private void DidLoadRemoteSettings()
    {
        var settings = RemoteSettingsManager.I;
        var analytics = AnalyticsManager.I;
        if (UserDataHelper.IsFirstLaunch)
        {
            PlayingDataManager.I.IsFirstLaunch = true;
            UserDataHelper.IsFirstLaunch = false;
            analytics?.SendEvent(AnalyticsEventKey.DlVersion, AnalyticsParamKey.DlVersion, Application.Version);
            UserDataHelper.SetDlVersion(Application.Version);
        }
        if (settings is not null)
        {
            var reported = settings.GetSendAnalyticsSettings();
            analytics?.SendEvent(AnalyticsEventKey.RemoteSetting, reported.Keys.ToArray(), reported.Values.ToArray());
            GameAnalyticsHelper.AddCustomDimension(settings.GetTestName(), AnalyticsManager.kCustomDimensionType.ABTestName);
            if (AdManager.I is { } ads)
            {
                ads.StartInterstitialSecond = settings.GetInterstitialStartSecond();
                ads.IntervalInterstitialSecond = settings.GetInterstitialIntervalSecond();
            }
        }
        _mNeedChangeScene = true;
    }
}
