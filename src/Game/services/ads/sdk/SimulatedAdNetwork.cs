using Engine;

namespace LumoLib.Sdk;

public enum FullScreenAdKind { Interstitial, Rewarded }

/// <summary>The full-screen ad on screen: its kind, unit, seconds left on its countdown and whether its reward was granted.</summary>
public sealed record ShowingAd(FullScreenAdKind Kind, string AdUnitId, float DurationSeconds, float RemainingSeconds, bool Rewarded);

/// <summary>
/// The desktop ad network: a simulation in place of a real ad-mediation SDK. Loads finish after
/// <see cref="LoadLatencySeconds"/> and fill with probability <see cref="FillRate"/> (always, by default). A shown ad
/// counts down its duration in real time; a rewarded ad grants its reward when the countdown ends. Closing it
/// (<see cref="Close"/>, the user-interface layer's close or skip button) raises its hidden event; with
/// <see cref="AutoClose"/> on and no picture of the ad on screen it closes itself at the end. In a game with a window the
/// network draws its ads (<see cref="SimulatedAdOverlay"/>, made on the first banner or show), and the player closes them.
/// Events are raised from the frame loop, never inside the call that caused them, so every show ends in exactly one
/// of hidden or failed-to-display, and a reward always comes before its hidden event.
/// </summary>
public sealed class SimulatedAdNetwork : AdMediationSdkBase, IAdMediationSdk, IWorldSystem
{
    private readonly World _world;
    private readonly Queue<Action> _pending = new();
    private readonly Dictionary<string, UnitState> _units = new(StringComparer.Ordinal);
    private readonly Random _random;
    private float _initRemaining = -1;
    private string _sdkKey = "";
    private ShowingAd? _showing;
    private SimulatedAdOverlay? _overlay;

    public SimulatedAdNetwork(World world, int? seed = null)
    {
        _world = world;
        _random = seed is int s ? new Random(s) : new Random();
        world.AddSystem(this);
    }

    // ---- settings --------------------------------------------------------------------------------------------

    public float InitializeLatencySeconds { get; set; } = 0.2f;

    public float LoadLatencySeconds { get; set; } = 0.5f;

    /// <summary>Share of loads that fill, 0..1.</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Share of shows that fail to display, 0..1.</summary>
    public double DisplayFailureRate { get; set; }

    public float InterstitialSeconds { get; set; } = 5f;

    public float RewardedSeconds { get; set; } = 15f;

    /// <summary>Close the ad by itself when its countdown ends while no <see cref="Overlay"/> offers a close button.</summary>
    public bool AutoClose { get; set; } = true;

    /// <summary>Whether the network draws its ads: null (the default) when the world has a window to draw into, true
    /// always (tests that look at the picture), false never.</summary>
    public bool? DrawsOverlay { get; set; }

    /// <summary>The picture of the ads, once made.</summary>
    public SimulatedAdOverlay? Overlay => _overlay.IsAlive() ? _overlay : null;

    // ---- what is on screen -----------------------------------------------------------------------------------

    public bool IsInitialized { get; private set; }

    public bool HasSdkKey => _sdkKey.Length > 0;

    /// <summary>The full-screen ad being shown, or null.</summary>
    public ShowingAd? Showing => _showing;

    public string? BannerAdUnitId { get; private set; }

    public BannerPosition BannerPosition { get; private set; }

    public bool IsBannerLoaded { get; private set; }

    public bool BannerVisible { get; private set; }

    public Color BannerColor { get; private set; } = Color.White;

    public bool DoNotSell { get; private set; }

    public bool HasUserConsent { get; private set; } = true;

    public int MediationDebuggerShown { get; private set; }

    // ---- SDK operations --------------------------------------------------------------------------------------

    public void SetSdkKey(string sdkKey) => _sdkKey = sdkKey ?? "";

    public void InitializeSdk()
    {
        if (IsInitialized || _initRemaining >= 0) return;
        if (!HasSdkKey) _world.Log.Diagnostic("Ad network: initialising without an SDK key", LogLevel.Info);
        _initRemaining = Math.Max(0, InitializeLatencySeconds);
    }

    public void ShowMediationDebugger() => MediationDebuggerShown++;

    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;

    public void SetHasUserConsent(bool hasUserConsent) => HasUserConsent = hasUserConsent;

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        BannerAdUnitId = adUnitId;
        BannerPosition = position;
        EnsureOverlay();
        IsBannerLoaded = false;
        StartLoad(adUnitId, AdFormat.Banner);
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        if (adUnitId == BannerAdUnitId) BannerColor = color;
    }

    public void ShowBanner(string adUnitId)
    {
        if (adUnitId != BannerAdUnitId) return;
        BannerVisible = true;
        EnsureOverlay();
    }

    public void HideBanner(string adUnitId)
    {
        if (adUnitId == BannerAdUnitId) BannerVisible = false;
    }

    public void LoadInterstitial(string adUnitId) => StartLoad(adUnitId, AdFormat.Interstitial);

    public bool IsInterstitialReady(string adUnitId) => Unit(adUnitId, AdFormat.Interstitial).Ready;

    public void ShowInterstitial(string adUnitId) => Show(adUnitId, FullScreenAdKind.Interstitial);

    public void LoadRewardedAd(string adUnitId) => StartLoad(adUnitId, AdFormat.Rewarded);

    public bool IsRewardedAdReady(string adUnitId) => Unit(adUnitId, AdFormat.Rewarded).Ready;

    public void ShowRewardedAd(string adUnitId) => Show(adUnitId, FullScreenAdKind.Rewarded);

    // ---- the player's side -----------------------------------------------------------------------------------

    /// <summary>The player closes (or skips) the ad on screen. A rewarded ad closed before its countdown ends grants nothing.</summary>
    public void Close()
    {
        if (_showing is not { } ad) return;
        _showing = null;
        Post(() => RaiseEvent(ad.Kind == FullScreenAdKind.Interstitial ? AdEvent.InterstitialHidden : AdEvent.RewardedHidden, ad.AdUnitId));
    }

    /// <summary>The player clicks the ad on screen, else the banner.</summary>
    public void Click()
    {
        if (_showing is { } ad)
            Post(() => RaiseEvent(ad.Kind == FullScreenAdKind.Interstitial ? AdEvent.InterstitialClicked : AdEvent.RewardedClicked, ad.AdUnitId));
        else if (BannerVisible && BannerAdUnitId is { } id)
            Post(() => RaiseEvent(AdEvent.BannerClicked, id));
    }

    // ---- the frame loop --------------------------------------------------------------------------------------

    int IWorldSystem.Order => SystemOrder.Services;

    void IWorldSystem.EarlyUpdate() => Advance(_world.Time.UnscaledDeltaTime);

    /// <summary>Moves the simulation on by <paramref name="seconds"/> of real time and raises the events that are due.</summary>
    public void Advance(float seconds)
    {
        int n = _pending.Count;
        while (n-- > 0) _pending.Dequeue()();

        if (_initRemaining >= 0)
        {
            _initRemaining -= seconds;
            if (_initRemaining <= 0)
            {
                _initRemaining = -1;
                IsInitialized = true;
                RaiseInitialized(new AdSdkConfiguration(true));
            }
        }

        foreach (var (id, u) in _units.ToArray())
        {
            if (!u.Loading) continue;
            u.LoadRemaining -= seconds;
            if (u.LoadRemaining > 0) continue;
            u.Loading = false;
            bool filled = _random.NextDouble() < FillRate;
            if (u.Format == AdFormat.Banner)
            {
                IsBannerLoaded = filled;
                RaiseEvent(filled ? AdEvent.BannerLoaded : AdEvent.BannerLoadFailed, KeyId(id), filled ? 0 : AdErrorCodes.NoFill);
                continue;
            }
            u.Ready = filled;
            bool inter = u.Format == AdFormat.Interstitial;
            if (filled) RaiseEvent(inter ? AdEvent.InterstitialLoaded : AdEvent.RewardedLoaded, KeyId(id));
            else RaiseEvent(inter ? AdEvent.InterstitialLoadFailed : AdEvent.RewardedLoadFailed, KeyId(id), AdErrorCodes.NoFill);
        }

        if (_showing is { } ad && ad.RemainingSeconds > 0)
        {
            var left = Math.Max(0, ad.RemainingSeconds - seconds);
            _showing = ad = ad with { RemainingSeconds = left };
            if (left <= 0)
            {
                if (ad.Kind == FullScreenAdKind.Rewarded && !ad.Rewarded)
                {
                    _showing = ad = ad with { Rewarded = true };
                    RaiseEvent(AdEvent.RewardedReceivedReward, ad.AdUnitId, 0, new AdReward("reward", 1));
                }
                if (AutoClose && Overlay is null && ReferenceEquals(_showing, ad)) Close();
            }
        }
    }

    void IWorldSystem.Shutdown() => _pending.Clear();

    // ---- inner working ---------------------------------------------------------------------------------------

    private enum AdFormat { Banner, Interstitial, Rewarded }

    private sealed class UnitState(AdFormat format)
    {
        public readonly AdFormat Format = format;
        public bool Loading;
        public float LoadRemaining;
        public bool Ready;
    }

    private static string Key(string id, AdFormat f) => f + "|" + id;

    private static string KeyId(string key) => key[(key.IndexOf('|') + 1)..];

    private UnitState Unit(string id, AdFormat f)
    {
        var key = Key(id, f);
        if (!_units.TryGetValue(key, out var u)) _units[key] = u = new UnitState(f);
        return u;
    }

    private void StartLoad(string adUnitId, AdFormat format)
    {
        if (string.IsNullOrEmpty(adUnitId)) return;
        var u = Unit(adUnitId, format);
        if (!IsInitialized)
        {
            Post(() => RaiseEvent(format switch
            {
                AdFormat.Banner => AdEvent.BannerLoadFailed,
                AdFormat.Interstitial => AdEvent.InterstitialLoadFailed,
                _ => AdEvent.RewardedLoadFailed,
            }, adUnitId, AdErrorCodes.NotInitialized));
            return;
        }
        if (u.Loading) return;
        if (u.Ready)
        {
            Post(() => RaiseEvent(format == AdFormat.Interstitial ? AdEvent.InterstitialLoaded : AdEvent.RewardedLoaded, adUnitId));
            return;
        }
        u.Loading = true;
        u.LoadRemaining = Math.Max(0, LoadLatencySeconds);
    }

    private void Show(string adUnitId, FullScreenAdKind kind)
    {
        var u = Unit(adUnitId, kind == FullScreenAdKind.Interstitial ? AdFormat.Interstitial : AdFormat.Rewarded);
        var failed = kind == FullScreenAdKind.Interstitial ? AdEvent.InterstitialDisplayFailed : AdEvent.RewardedDisplayFailed;
        int code = 0;
        if (_showing is not null) code = AdErrorCodes.AlreadyShowing;
        else if (!u.Ready) code = AdErrorCodes.NotReady;
        else if (DisplayFailureRate > 0 && _random.NextDouble() < DisplayFailureRate) code = AdErrorCodes.DisplayFailed;
        if (code != 0)
        {
            if (code != AdErrorCodes.AlreadyShowing && code != AdErrorCodes.NotReady) u.Ready = false;
            Post(() => RaiseEvent(failed, adUnitId, code));
            return;
        }
        u.Ready = false;
        EnsureOverlay();
        float duration = Math.Max(0, kind == FullScreenAdKind.Interstitial ? InterstitialSeconds : RewardedSeconds);
        _showing = new ShowingAd(kind, adUnitId, duration, Math.Max(duration, 1e-4f), false);
        Post(() => RaiseEvent(kind == FullScreenAdKind.Interstitial ? AdEvent.InterstitialDisplayed : AdEvent.RewardedDisplayed, adUnitId));
    }

    private void Post(Action a) => _pending.Enqueue(a);

    private void EnsureOverlay()
    {
        if (Overlay is not null) return;
        bool wanted = DrawsOverlay ?? _world.GetSystem<GraphicsSystem>()?.Backend is not null;
        if (!wanted || !ReferenceEquals(World.CurrentOrNull, _world)) return;
        try
        {
            _overlay = SimulatedAdOverlay.Create(this);
        }
        catch (Exception ex)
        {
            // Without a picture the ads still run (and close by themselves).
            _world.Log.Diagnostic("Ad network: the ad picture could not be made: " + ex.Message, LogLevel.Error);
        }
    }
}
