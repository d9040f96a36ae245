using System.Collections;
using Engine;
using LumoLib.Sdk;

namespace Brel.Consent;

/// <summary>
/// The consent scene's controller: asks the developer's consent service whether this device needs the consent
/// dialog, shows it when it does, records the answer and then loads <see cref="LaunchSceneName"/>. When the dialog has
/// been answered before, it goes straight on. A service that cannot be reached, answers an error, takes longer than
/// <see cref="TimeoutSeconds"/> or answers something that is not a JSON object lets the game go on and stores nothing,
/// so the service is asked again at the next launch.
/// </summary>
public class BrelConsent : Behaviour
{
    public enum kProgressStatus
    {
        None = 0,
        CheckingNeedConsent = 1,
        DisplayedDialog = 2,
        End = 3,
    }

    /// <summary>How long the consent service may take, on the monotonic clock.</summary>
    public const float TimeoutSeconds = 5f;

    /// <summary>The largest answer read (a consent record is a few hundred bytes).</summary>
    public const int MaxAnswerBytes = 64 * 1024;

    public const string LogPrefix = "### BrelConsent ";

    // Set in the scene.
    public kDeveloper DeveloperType;
    public string LaunchSceneName = "";

    private BrelConsentDialog? _mConsentDialog;
    private BrelConsentErrorDialog? _mErrorDialog;
    private kProgressStatus _mStatus = kProgressStatus.None;

    private Routine? _mRequest;
    private CancellationTokenSource? _mInFlight;
    private bool _mSceneRequested;

    /// <summary>The HTTP GET of the consent check (replaceable in tests). Its own limit is a backstop: the request
    /// gives up after <see cref="TimeoutSeconds"/> of the game's monotonic clock and cancels the transfer.</summary>
    internal Func<string, CancellationToken, Task<HttpFetchResult>> Fetch { get; set; } =
        static (url, cancel) => HttpFetch.GetAsync(url, TimeSpan.FromSeconds(TimeoutSeconds + 1), MaxAnswerBytes, cancel);

    public kProgressStatus Status => _mStatus;

    public BrelConsentDialog? ConsentDialog => _mConsentDialog;

    public BrelConsentErrorDialog? ErrorDialog => _mErrorDialog;

    protected override void Awake()
    {
        _mConsentDialog = GetComponentInChildren<BrelConsentDialog>(includeInactive: true);
        if (_mConsentDialog is not null) _mConsentDialog.OnConsent += OnConsent;
        _mErrorDialog = GetComponentInChildren<BrelConsentErrorDialog>(includeInactive: true);
        if (_mErrorDialog is not null) _mErrorDialog.OnRetry += OnRetry;
    }

    protected override void Start()
    {
        if (AlreadyShowConsent()) NextScene();
        else Request();
    }

    protected override void OnDestroy()
    {
        if (_mConsentDialog is not null) _mConsentDialog.OnConsent -= OnConsent;
        if (_mErrorDialog is not null) _mErrorDialog.OnRetry -= OnRetry;
        CancelInFlight();
    }

    /// <summary>Asks the consent service (a request that runs across frames). A request still running is given up first.</summary>
    public void Request()
    {
        _mStatus = kProgressStatus.CheckingNeedConsent;
        if (_mRequest is not null) StopRoutine(_mRequest);
        CancelInFlight();
        var url = BrelConsentDefine.GetApiUrl(DeveloperType, false);
        _mRequest = StartRoutine(RequestRoutine(url));
        if (_mRequest is null) NextScene();   // an inactive controller cannot wait: go on rather than stay here
    }

    private IEnumerator RequestRoutine(string url)
    {
        var cancel = new CancellationTokenSource();
        _mInFlight = cancel;
        long sentAt = WallClock.MonotonicMilliseconds;
        long limit = (long)(TimeoutSeconds * 1000);
        Task<HttpFetchResult> transfer;
        try { transfer = Fetch(url, cancel.Token); }
        catch (Exception ex) { transfer = Task.FromResult(new HttpFetchResult(0, null, ex.Message, null)); }

        // At least one frame passes, so the answer is never handled inside Request.
        do yield return null;
        while (!transfer.IsCompleted && WallClock.MonotonicMilliseconds - sentAt < limit);

        _mInFlight = null;
        _mRequest = null;
        if (!transfer.IsCompleted)
        {
            cancel.Cancel();
            _ = transfer.ContinueWith(static (_, c) => ((CancellationTokenSource)c!).Dispose(), cancel, TaskScheduler.Default);
            Log.Info(LogPrefix + $"Request Error: no answer within {TimeoutSeconds:0} s");
            NextScene();
            yield break;
        }
        cancel.Dispose();
        var result = transfer.IsCompletedSuccessfully
            ? transfer.Result
            : new HttpFetchResult(0, null, transfer.Exception?.GetBaseException().Message ?? "cancelled", null);
        if (!result.IsSuccess)
        {
            Log.Info(LogPrefix + "Request Error: " + (result.Error ?? $"HTTP {result.StatusCode}"));
            NextScene();
            yield break;
        }
        OnResponse(result.Body ?? "");
    }

    private void OnResponse(string text)
    {
        if (!ResponseData.TryDecode(text, out var data))
        {
            Log.Info(LogPrefix + "Request Error: the answer is not a consent answer");
            NextScene();
            return;
        }
        if (data.NeedConsent())
        {
            ShowDialog(data);
            return;
        }
        Log.Info(LogPrefix + "同意不要");
        NextScene();
    }

    public void ShowDialog(ResponseData data)
    {
        _mStatus = kProgressStatus.DisplayedDialog;
        if (_mConsentDialog is null)
        {
            World.Log.Diagnostic("BrelConsent: the consent scene has no consent dialog; going on without asking", LogLevel.Error);
            NextScene();
            return;
        }
        _mConsentDialog.Setup(DeveloperType, data.message);
        _mConsentDialog.Show();
    }

    private void OnConsent(object? sender, BrelConsentDialogEventArgs e)
    {
        // The choice goes into the store before the answer is marked, and both reach the disk in one save, so a kill
        // between the two can never leave "answered" without the player's choice.
        Prefs.SetInt(Brel.BrelOptOutPlayerPrefKeys.IsOptOut, e.IsConsent ? 0 : 1);
        BrelConsentPlayerPref.DidShowConsent();
        Brel.BrelOptOut.SetNeedOptOut(!e.IsConsent);
        NextScene();
    }

    private void OnRetry(object? sender, EventArgs e)
    {
        _mErrorDialog?.Hide();
        Request();
    }

    /// <summary>Ends consent handling and loads <see cref="LaunchSceneName"/> in place of the loaded scenes (once).</summary>
    public void NextScene()
    {
        _mStatus = kProgressStatus.End;
        if (_mSceneRequested) return;
        _mSceneRequested = true;
        SceneManager.LoadScene(LaunchSceneName);
    }

    public static bool AlreadyShowConsent() => BrelConsentPlayerPref.AlreadyShowConsent();

    /// <summary>
    /// The start-up hook: hands the stored choice to every advertising and analytics service. Runs once per launch,
    /// when the first scene has loaded (its creation steps done, its start steps not yet), through
    /// <see cref="InstallStartupHook"/>.
    /// </summary>
    public static void DoOptInOrOut()
    {
        Log.Info(LogPrefix + "DoOptInOrOut (start-up)");
        if (AlreadyShowConsent())
        {
            Log.Info(LogPrefix + "起動時 DoOptInOrOut");
            Brel.BrelOptOut.DoOptInOrOut();
            return;
        }
        Log.Info(LogPrefix + "同意前なので処理なし");
        if (Brel.BrelOptOut.NeedOptOut())
        {
            Log.Info("ただし、設定画面からオプトアウトしてる可能性もあるので、オプトアウト状態だったらオプトアウトだけさせる");
            Brel.BrelOptOut.DoOptOut();
        }
    }

    /// <summary>
    /// Arranges for <see cref="DoOptInOrOut"/> to run once in <paramref name="world"/>: when its first scene has loaded,
    /// after that scene's creation steps and before its start steps (the scene-loaded notification). Call it when the
    /// world is made, before the first scene loads; calling it again does nothing.
    /// </summary>
    public static void InstallStartupHook(World world) => Install(world, null);

    /// <summary>The same hook, placed in a scene (<see cref="BrelConsentStartupHook"/>): it runs when
    /// <paramref name="scene"/> has loaded, unless the hook has run in this world already.</summary>
    internal static void Install(World world, Scene? scene)
    {
        var state = world.GetOrCreate(static () => new StartupHookState());
        if (state.Ran) return;
        if (scene is null)
        {
            if (state.Installed) return;
            state.Installed = true;
        }
        Action<Scene, LoadSceneMode>? handler = null;
        handler = (loaded, _) =>
        {
            if (scene is not null && !ReferenceEquals(loaded, scene)) return;
            world.Scenes.SceneLoaded -= handler;
            if (state.Ran) return;
            state.Ran = true;
            DoOptInOrOut();
        };
        world.Scenes.SceneLoaded += handler;
    }

    /// <summary>Whether the start-up hook has run in <paramref name="world"/>.</summary>
    public static bool StartupHookRan(World world) => world.GetOrCreate(static () => new StartupHookState()).Ran;

    private void CancelInFlight()
    {
        var c = _mInFlight;
        _mInFlight = null;
        if (c is null) return;
        try { c.Cancel(); } catch (ObjectDisposedException) { }
    }

    private sealed class StartupHookState
    {
        public bool Installed;
        public bool Ran;
    }
}
