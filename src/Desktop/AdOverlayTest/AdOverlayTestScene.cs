/*
 * Registers a builder under a scene name; when the scene is loaded, the builder creates camera,
 * light and primitives, then adds a driver component that runs the ads. The driver's Start hooks
 * the network's events and begins initialisation, whose event puts up the banner and requests both
 * full-screen ads. From then on Update shows ads, and the hidden events reload them and set the
 * pause that Update counts down.
 */
using System.Numerics;
using Engine;
using LumoLib;
using LumoLib.Sdk;

namespace Desktop.AdOverlayTest;

/// <summary>
/// A scene built in code to look at the simulated ads: a small lit scene behind, the banner at the bottom and a
/// full-screen ad over it. After each close another ad follows (interstitial and rewarded in turn).
/// </summary>
public static class AdOverlayTestScene
{
    public const string Name = "AdOverlayTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 3f, -6.5f);
        camObj.Transform.EulerAngles = new Vector3(18, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTopColor = new Color(0.4f, 0.62f, 0.95f);
        cam.SkyHorizonColor = new Color(0.95f, 0.96f, 1f);

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(50, -30, 0);
        lightObj.AddComponent<Light>();

        Prim(PrimitiveType.Plane, new Color(0.52f, 0.74f, 0.48f), Vector3.Zero, new Vector3(1.2f, 1, 1.2f));
        Prim(PrimitiveType.Cube, new Color(0.92f, 0.3f, 0.3f), new Vector3(-1.6f, 0.6f, 0.5f), new Vector3(1.1f));
        Prim(PrimitiveType.Sphere, new Color(0.3f, 0.55f, 0.95f), new Vector3(0.2f, 0.7f, 1.8f), new Vector3(1.4f));
        Prim(PrimitiveType.Capsule, new Color(1f, 0.85f, 0.25f), new Vector3(1.7f, 1f, 0.3f), Vector3.One);

        new SceneObject("Ad Driver").AddComponent<AdDriver>();
    }

    private static void Prim(PrimitiveType type, Color color, Vector3 pos, Vector3 scale)
    {
        var o = MeshPrimitives.CreatePrimitive(type, new Material("Lit") { Color = color });
        o.Transform.Position = pos;
        o.Transform.LocalScale = scale;
    }

    /// <summary>Plays the simulated network directly (no ad pacing): banner up, then one full-screen ad after another.</summary>
    private sealed class AdDriver : Behaviour
    {
        /// <summary>
        /// Stays null when Start finds another ad layer, which leaves Update idle for good.
        /// </summary>
        private SimulatedAdNetwork? _net;
        private bool _rewardedNext;
        /// <summary>
        /// Seconds left before the next ad may show. It starts at zero, so the first interstitial
        /// appears as soon as it is loaded.
        /// </summary>
        private float _wait;

        protected override void Start()
        {
            if (ServiceSdks.Ads is not SimulatedAdNetwork net)
            {
                Log.Warning("AdOverlayTest: the ad layer is not the simulated network");
                return;
            }
            _net = net;
            net.InitializeLatencySeconds = 0.05f;
            net.LoadLatencySeconds = 0.1f;
            // The handlers are attached before InitializeSdk is called, so none of these events
            // can be missed.
            net.SdkInitialized += _ =>
            {
                net.CreateBanner("banner", BannerPosition.BottomCenter);
                net.SetBannerBackgroundColor("banner", new Color(0.16f, 0.2f, 0.36f));
                net.ShowBanner("banner");
                net.LoadInterstitial("inter");
                net.LoadRewardedAd("reward");
            };
            // The shown ad is requested again at once; with a load latency of 0.1 against a pause
            // of 1.5 seconds, it has time to load before its next turn.
            net.InterstitialHidden += _ => { net.LoadInterstitial("inter"); _wait = 1.5f; };
            net.RewardedHidden += _ => { net.LoadRewardedAd("reward"); _wait = 1.5f; };
            net.SetSdkKey(SdkKeys.DevelopmentPlaceholder);
            net.InitializeSdk();
        }

        protected override void Update()
        {
            // Returning while an ad is showing also holds the countdown, so the pause runs only
            // between ads.
            if (_net is not { IsInitialized: true } net || net.Showing is not null) return;
            _wait -= Time.UnscaledDeltaTime;
            if (_wait > 0) return;
            // The turn passes only when an ad is shown. If the due kind is not ready, neither
            // branch runs and the check repeats next frame, with no fallback to the other kind.
            if (_rewardedNext && net.IsRewardedAdReady("reward")) { net.ShowRewardedAd("reward"); _rewardedNext = false; }
            else if (!_rewardedNext && net.IsInterstitialReady("inter")) { net.ShowInterstitial("inter"); _rewardedNext = true; }
        }
    }
}
