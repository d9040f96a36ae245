using System.Globalization;
using System.Numerics;
using Engine;
using LumoLib.Sdk;

namespace LumoLib;

/// <summary>
/// The picture of the simulated ad network's ads: a full-screen house ad (dark backdrop, a card with the "広告 AD" tag,
/// a promotional title, a countdown and a close button) while an interstitial or rewarded ad shows, and a banner strip
/// while the banner is visible. It keeps no time of its own: every frame it draws what <see cref="Network"/> reports,
/// and its buttons call the network's <see cref="SimulatedAdNetwork.Close"/> and <see cref="SimulatedAdNetwork.Click"/>.
/// The backdrop takes every touch while an ad shows; the banner takes only touches on itself.
/// </summary>
public sealed class SimulatedAdOverlay : Behaviour
{
    /// <summary>Above every canvas of the game.</summary>
    public const int CanvasSortingOrder = 30_000;

    public const float BannerHeight = 100f;

    private static readonly Color Backdrop = new(0.02f, 0.03f, 0.08f, 0.78f);
    private static readonly Color CardColor = new(0.99f, 0.98f, 0.95f);
    private static readonly Color Ink = new(0.14f, 0.16f, 0.28f);
    private static readonly Color Accent = new(1f, 0.55f, 0.2f);
    private static readonly Color TagColor = new(1f, 0.83f, 0.2f);
    private static readonly Color CloseColor = new(0.22f, 0.24f, 0.36f);

    private Canvas _canvas = null!;
    private SceneObject _fullScreen = null!;
    private Text _subtitle = null!;
    private SceneObject _countdownDisc = null!;
    private Text _countdownNumber = null!;
    private Image _progress = null!;
    private Button _closeButton = null!;
    private Text _closeLabel = null!;
    private Text _closeHint = null!;
    private RectTransform _banner = null!;
    private Image _bannerImage = null!;
    private Text _bannerText = null!;
    private int _shownSeconds = -1;
    private FullScreenAdKind? _shownKind;
    private bool _shownReady;

    /// <summary>The network whose ads this draws; nothing shows while it is null.</summary>
    public SimulatedAdNetwork? Network { get; set; }

    public Canvas Canvas => _canvas;

    /// <summary>The dark layer over the game while a full-screen ad shows.</summary>
    public Image BackdropImage { get; private set; } = null!;

    /// <summary>Closes the full-screen ad (a rewarded ad closed before its countdown ends grants nothing).</summary>
    public Button CloseButton => _closeButton;

    /// <summary>"Play now" on the card: a click on the ad.</summary>
    public Button PlayButton { get; private set; } = null!;

    /// <summary>The seconds left, shown while an interstitial counts down (empty otherwise).</summary>
    public string CountdownText => _countdownDisc.ActiveSelf ? _countdownNumber.Text : "";

    public string CloseButtonText => _closeLabel.Text;

    public bool IsFullScreenShown => _fullScreen.ActiveSelf;

    public bool IsBannerShown => _banner.SceneObject.ActiveSelf;

    public Image BannerImage => _bannerImage;

    /// <summary>Makes the overlay on its own kept-alive object with a screen canvas above the game's.</summary>
    public static SimulatedAdOverlay Create(SimulatedAdNetwork network)
    {
        var obj = new SceneObject("Simulated Ad Overlay");
        SceneManager.DontDestroyOnLoad(obj);
        var overlay = obj.AddComponent<SimulatedAdOverlay>();
        overlay.Network = network;
        overlay.Refresh();
        return overlay;
    }

    protected override void Awake()
    {
        _canvas = SceneObject.GetComponent<Canvas>() ?? SceneObject.AddComponent<Canvas>();
        _canvas.SortingOrder = CanvasSortingOrder;
        BuildBanner();
        BuildFullScreen();
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    /// <summary>Brings the picture in line with the network's state (runs every frame).</summary>
    public void Refresh()
    {
        var net = Network;
        var ad = net?.Showing;
        _fullScreen.SetActive(ad is not null);
        if (ad is not null) ShowFullScreen(ad);
        else { _shownKind = null; _shownSeconds = -1; }

        bool banner = net is not null && net.BannerVisible && net.IsBannerLoaded;
        _banner.SceneObject.SetActive(banner);
        if (banner) ShowBanner(net!);
    }

    private void ShowFullScreen(ShowingAd ad)
    {
        int seconds = (int)MathF.Ceiling(Math.Max(0, ad.RemainingSeconds));
        bool ended = ad.RemainingSeconds <= 0;
        _progress.FillAmount = ad.DurationSeconds > 0 ? MathEx.Clamp01(1 - ad.RemainingSeconds / ad.DurationSeconds) : 1;
        if (_shownKind == ad.Kind && _shownSeconds == seconds && _shownReady == ended) return;
        _shownKind = ad.Kind;
        _shownSeconds = seconds;
        _shownReady = ended;

        bool rewarded = ad.Kind == FullScreenAdKind.Rewarded;
        _subtitle.Text = rewarded ? "最後まで見ると報酬がもらえます\nWatch to the end for your reward" : "毎日ひとつ、新しいステージ\nA new stage every day";
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        if (rewarded)
        {
            // The close button is there from the start; closing before the end forfeits the reward.
            _countdownDisc.SetActive(false);
            _closeHint.SceneObject.SetActive(false);
            _closeButton.SceneObject.SetActive(true);
            _closeLabel.Text = ended ? "閉じる / Close" : $"報酬まで {s} 秒 / Reward in {s} s";
        }
        else
        {
            _countdownDisc.SetActive(!ended);
            _countdownNumber.Text = s;
            _closeButton.SceneObject.SetActive(ended);
            _closeHint.SceneObject.SetActive(!ended);
            _closeHint.Text = $"あと {s} 秒で閉じられます / Close in {s} s";
            _closeLabel.Text = "×  閉じる / Close";
        }
    }

    private void ShowBanner(SimulatedAdNetwork net)
    {
        var color = net.BannerColor;
        _bannerImage.Color = color.WithAlpha(1f);
        bool top = net.BannerPosition == BannerPosition.TopCenter;
        _banner.AnchorMin = new Vector2(0, top ? 1 : 0);
        _banner.AnchorMax = new Vector2(1, top ? 1 : 0);
        _banner.Pivot = new Vector2(0.5f, top ? 1 : 0);
        // Dark words on a light banner, light words on a dark one.
        float luminance = 0.299f * color.r + 0.587f * color.g + 0.114f * color.b;
        _bannerText.Color = luminance > 0.55f ? Ink : Color.White;
    }

    // ---- building ------------------------------------------------------------------------------------------------

    private void BuildBanner()
    {
        _banner = Rect(_canvas, "Banner", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, BannerHeight), Vector2.Zero, new Vector2(0.5f, 0));
        _bannerImage = _banner.SceneObject.AddComponent<Image>();
        _bannerImage.Color = Color.White;
        var button = _banner.SceneObject.AddComponent<Button>();
        button.PressedColor = new Color(0.9f, 0.9f, 0.9f);
        button.OnClick.AddListener(() => Network?.Click());

        var tag = Rect(_banner, "AD Tag", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(64, 36), new Vector2(46, 0));
        var tagBox = tag.SceneObject.AddComponent<RoundedBox>();
        tagBox.Color = TagColor;
        tagBox.Radius = 8;
        tagBox.RaycastTarget = false;
        Label(tag, "AD", 26, Ink, Vector2.Zero, new Vector2(64, 36));

        _bannerText = Label(_banner, "Rilo ★ 毎日あたらしいパズル  Play free ▶", 32, Ink, new Vector2(40, 0), new Vector2(620, 60));
    }

    private void BuildFullScreen()
    {
        var root = Rect(_canvas, "Full-screen Ad", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        _fullScreen = root.SceneObject;
        BackdropImage = root.SceneObject.AddComponent<Image>();
        BackdropImage.Color = Backdrop;   // takes every touch while shown

        var card = Rect(root, "Card", new Vector2(0.5f), new Vector2(0.5f), new Vector2(620, 900), new Vector2(0, 20));
        var cardBox = card.SceneObject.AddComponent<RoundedBox>();
        cardBox.Color = CardColor;
        cardBox.Radius = 36;

        // the picture: a warm panel with the game's name and pitch
        var art = Rect(card, "Art", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(572, 400), new Vector2(0, -24), new Vector2(0.5f, 1));
        var artBox = art.SceneObject.AddComponent<RoundedBox>();
        artBox.Color = new Color(0.32f, 0.55f, 0.95f);
        artBox.BottomColor = new Color(0.55f, 0.35f, 0.9f);
        artBox.Radius = 26;
        artBox.RaycastTarget = false;
        Star(art, new Vector2(-215, 40), 60, new Color(1f, 0.9f, 0.35f));
        Star(art, new Vector2(215, 95), 44, new Color(1f, 0.75f, 0.4f));
        Star(art, new Vector2(200, -150), 36, new Color(1f, 1f, 1f, 0.8f));
        Label(art, "Rilo", 120, Color.White, new Vector2(0, 50), new Vector2(560, 140));
        Label(art, "ひらめきパズル", 56, Color.White, new Vector2(0, -55), new Vector2(560, 70));
        Label(art, "Puzzles that spark joy", 32, new Color(0.92f, 0.94f, 1f), new Vector2(0, -115), new Vector2(560, 44));

        var tag = Rect(card, "AD Tag", new Vector2(0, 1), new Vector2(0, 1), new Vector2(150, 50), new Vector2(34, -36), new Vector2(0, 1));
        var tagBox = tag.SceneObject.AddComponent<RoundedBox>();
        tagBox.Color = TagColor;
        tagBox.Radius = 12;
        tagBox.RaycastTarget = false;
        Label(tag, "広告  AD", 30, Ink, Vector2.Zero, new Vector2(150, 50));

        // countdown disc where the close control appears (interstitials)
        var disc = Rect(card, "Countdown", new Vector2(1, 1), new Vector2(1, 1), new Vector2(76, 76), new Vector2(-30, -30), new Vector2(1, 1));
        _countdownDisc = disc.SceneObject;
        var discBox = disc.SceneObject.AddComponent<RoundedBox>();
        discBox.Color = new Color(0.1f, 0.12f, 0.22f, 0.85f);
        discBox.Radius = 38;
        discBox.RaycastTarget = false;
        _countdownNumber = Label(disc, "5", 40, Color.White, Vector2.Zero, new Vector2(76, 76));

        _subtitle = Label(card, "", 34, Ink, new Vector2(0, -50), new Vector2(560, 100));
        _subtitle.LineSpacing = 1.1f;

        var progressBack = Rect(card, "Progress Back", new Vector2(0.5f), new Vector2(0.5f), new Vector2(520, 12), new Vector2(0, -125));
        var back = progressBack.SceneObject.AddComponent<Image>();
        back.Color = new Color(0.86f, 0.87f, 0.92f);
        back.RaycastTarget = false;
        var progress = Rect(card, "Progress", new Vector2(0.5f), new Vector2(0.5f), new Vector2(520, 12), new Vector2(0, -125));
        _progress = progress.SceneObject.AddComponent<Image>();
        _progress.Color = Accent;
        _progress.Type = ImageType.Filled;
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillOrigin = FillOrigin.Left;
        _progress.RaycastTarget = false;

        var play = Rect(card, "Play Button", new Vector2(0.5f), new Vector2(0.5f), new Vector2(500, 104), new Vector2(0, -220));
        var playBox = play.SceneObject.AddComponent<RoundedBox>();
        playBox.Color = Accent;
        playBox.Radius = 52;
        PlayButton = play.SceneObject.AddComponent<Button>();
        PlayButton.OnClick.AddListener(() => Network?.Click());
        Label(play, "今すぐプレイ ▶ Play now", 38, Color.White, Vector2.Zero, new Vector2(500, 104)).WordWrap = false;

        _closeHint = Label(card, "", 28, new Color(0.45f, 0.47f, 0.55f), new Vector2(0, -372), new Vector2(560, 84));
        _closeHint.WordWrap = false;

        var close = Rect(card, "Close Button", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(548, 84), new Vector2(0, 36), new Vector2(0.5f, 0));
        var closeBox = close.SceneObject.AddComponent<RoundedBox>();
        closeBox.Color = CloseColor;
        closeBox.Radius = 20;
        _closeButton = close.SceneObject.AddComponent<Button>();
        _closeButton.OnClick.AddListener(() => Network?.Close());
        _closeLabel = Label(close, "閉じる / Close", 31, Color.White, Vector2.Zero, new Vector2(548, 84));
        _closeLabel.WordWrap = false;
    }

    private static void Star(Component parent, Vector2 pos, float size, Color color) =>
        Label(parent, "★", size, color, pos, new Vector2(size * 1.4f, size * 1.4f));

    private static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 pos, Vector2? pivot = null) =>
        UiBuild.Rect(parent, name, anchorMin, anchorMax, size, pos, pivot);

    private static Text Label(Component parent, string text, float size, Color color, Vector2 pos, Vector2 box) =>
        UiBuild.Label<Text>(parent, text, size, color, pos, box, name: "Label");
}

/// <summary>A rectangle with rounded corners, optionally shaded from <see cref="Graphic.Color"/> at the top to
/// <see cref="BottomColor"/> at the bottom.</summary>
public sealed class RoundedBox : Graphic
{
    private const int Segments = 8;

    /// <summary>Corner radius in canvas units (clamped to half the shorter side).</summary>
    public float Radius { get; set; } = 16;

    /// <summary>Colour at the bottom edge; null = the same as the top.</summary>
    public Color? BottomColor { get; set; }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        float radius = Math.Clamp(Radius, 0, Math.Min(r.Width, r.Height) / 2);
        var top = Color;
        var bottom = BottomColor ?? top;
        Color At(float y) => r.Height <= 0 ? top : Color.Lerp(bottom, top, (y - r.YMin) / r.Height);

        var centre = r.Center;
        vh.AddVert(centre, At(centre.Y), new Vector2(0.5f));
        // corners counter-clockwise from the bottom-right, each a quarter circle
        Span<Vector2> corners = stackalloc Vector2[]
        {
            new(r.XMax - radius, r.YMin + radius), new(r.XMax - radius, r.YMax - radius),
            new(r.XMin + radius, r.YMax - radius), new(r.XMin + radius, r.YMin + radius),
        };
        for (int c = 0; c < 4; c++)
        {
            float start = -MathF.PI / 2 + c * MathF.PI / 2;
            for (int s = 0; s <= Segments; s++)
            {
                float a = start + s * (MathF.PI / 2) / Segments;
                var p = corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                vh.AddVert(p, At(p.Y), new Vector2(0.5f));
            }
        }
        int ring = 4 * (Segments + 1);
        for (int i = 0; i < ring; i++) vh.AddTriangle(0, 1 + (i + 1) % ring, 1 + i);   // clockwise, like quads
    }
}
