using System.Numerics;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Core.ScreenKit;

namespace App.Core;

/// <summary>
/// The screens of the play scene, built as one prefab ("PlayScreens"): a canvas with the title overlay (and its
/// settings), the in-play screen, the clear and game-over panels and the debug panel, with the keyboard's shortcuts
/// (<see cref="PlayKeys"/>) and the screens' sounds (<see cref="ScreenSounds"/>; every pill button clicks). The play
/// scene places it and points the game manager at its parts by path: Title, Play, Clear, GameOver, Debug.
/// </summary>
public static class PlayScreens
{
    public const string PrefabName = "PlayScreens";

    /// <summary>Kept clear at the bottom for the banner ad.</summary>
    private const float BannerSpace = 110f;

    [ContentPrefab(PrefabName)]
    public static SceneObject Build()
    {
        var root = new SceneObject(PrefabName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 100;
        // the tester's panel first, so every screen (the open settings above all) draws over it
        BuildDebug(canvas);
        var settingsClose = BuildTitle(canvas);
        BuildPlay(canvas);
        var (clear, next) = BuildResult<UIClearController>(canvas, "Clear", "クリア！", "CLEAR!", Gold, "つぎへ ▶", "Next", "OnClickNext");
        var (over, retry) = BuildResult<UIGameOverController>(canvas, "GameOver", "ざんねん…", "FAILED", Red, "もういちど", "Retry", "OnClickRetry");
        var title = canvas.GetComponentInChildren<UITitleController>(true)!;
        root.AddComponent<PlayKeys>().Wire(title, settingsClose, clear, next, over, retry);
        root.AddComponent<ScreenSounds>().Wire(clear, (RectTransform)next.Transform, over, (RectTransform)retry.Transform);
        return root;
    }

    private static Button BuildTitle(Canvas canvas)
    {
        // no graphic on the overlay itself: a touch anywhere but its buttons starts play
        var overlay = Fill(canvas, "Title");
        var title = overlay.SceneObject.AddComponent<UITitleController>();

        var prompt = Card(overlay, "Tap Prompt", new Vector2(0.5f, 0), new Vector2(560, 120), new Vector2(0, BannerSpace + 190), Panel, 60);
        Label(prompt, "タップしてスタート", 44, Ink, new Vector2(0, 16), new Vector2(540, 60));
        Label(prompt, "Tap to start", 30, Secondary, new Vector2(0, -30), new Vector2(540, 40));
        prompt.SceneObject.AddComponent<PulseScale>();
        prompt.SceneObject.AddComponent<CanvasGroup>();
        prompt.SceneObject.AddComponent<HiddenWhileSettingsOpen>().Title = title;

        PillButton(overlay, "Settings Button", new Vector2(1, 1), new Vector2(150, 70), new Vector2(-100, -70),
            Secondary, SecondaryDark, "設定", 30, title, nameof(UITitleController.OnClickSettings), "Settings");

        var container = Fill(overlay, "Settings");
        var dim = container.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.05f, 0.1f, 0.55f);   // takes the touches behind the open settings
        var card = Card(container, "Card", new Vector2(0.5f), new Vector2(600, 960), new Vector2(0, 60), Panel, 40);
        var header = Rect(card, "Header", new Vector2(0.5f, 1), new Vector2(520, 110), new Vector2(0, -66));
        Label(header, "設定", 52, Ink, new Vector2(0, 14), new Vector2(520, 64));
        Label(header, "Settings", 28, Secondary, new Vector2(0, -32), new Vector2(520, 36));

        // the rows stack from the top; a row that hides itself (data sharing before the consent answer) leaves no gap
        var rows = UiBuild.Rect(card, "Rows", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-48, 700), new Vector2(0, -128), new Vector2(0.5f, 1));
        var stack = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildControlHeight = false;
        stack.Spacing = 10;

        var sharing = ToggleRow(rows, "Data Sharing", "データの共有", "Data sharing");
        var toggle = sharing.SceneObject.AddComponent<Brel.Consent.BrelOptOutButton>();
        var (on, off) = OnOffPills(sharing, toggle, nameof(Brel.Consent.BrelOptOutButton.OnClick));
        toggle.Wire(on.SceneObject, off.SceneObject);

        SettingRow(rows, "Sound", "サウンド", "Sound", SettingSwitch.Kind.Sound);
        SettingRow(rows, "Vibration", "バイブレーション", "Vibration", SettingSwitch.Kind.Vibration);
        var language = ToggleRow(rows, "Language", "言語", "Language");
        var lang = language.SceneObject.AddComponent<SettingSwitch>();
        var jp = PillButton(language, "Japanese", new Vector2(0.5f), PillSize, PillPos, Secondary, SecondaryDark,
            "日本語", 30, lang, nameof(SettingSwitch.OnClick), "Japanese");
        var en = PillButton(language, "English", new Vector2(0.5f), PillSize, PillPos, Secondary, SecondaryDark,
            "English", 30, lang, nameof(SettingSwitch.OnClick), "英語");
        lang.Wire(SettingSwitch.Kind.Japanese, jp.SceneObject, en.SceneObject);

        KeysRow(rows);

        var privacyRow = Row(rows, "Privacy", 88);
        var privacy = PillButton(privacyRow, "Privacy Policy", new Vector2(0.5f), new Vector2(420, 80), new Vector2(0, -2),
            UtilColor.HexColor("#EEF4FF"), UtilColor.HexColor("#C9D8F2"), "プライバシーポリシー", 30, null, null, "Privacy policy", Secondary);
        privacy.SceneObject.AddComponent<BtnPrivacyPolicy>().Url = Brel.Consent.BrelConsentDefine.GetPrivacyUrl(Brel.Consent.kDeveloper.Orvane);

        var versionRow = Row(rows, "Version", 34);
        Label(versionRow, "", 22, new Color(0.45f, 0.45f, 0.52f), Vector2.Zero, new Vector2(480, 32)).SceneObject.AddComponent<VersionLabel>();

        var close = PillButton(card, "Close Button", new Vector2(0.5f, 0), new Vector2(320, 96), new Vector2(0, 76),
            Primary, PrimaryDark, "とじる", 40, title, nameof(UITitleController.OnClickSettingsClose), "Close");

        // the card closes up round its rows: header above, close button below
        var fit = card.SceneObject.AddComponent<FitToStack>();
        fit.Stack = stack;
        fit.Extra = 128 + 168;
        title.Wire(container.SceneObject);
        return close;
    }

    private static readonly Vector2 PillSize = new(170, 72);
    private static readonly Vector2 PillPos = new(160, 0);
    private static readonly Color RowColor = UtilColor.HexColor("#F4EFE1");
    private static readonly Color OnColor = UtilColor.HexColor("#4CC26A");
    private static readonly Color OnDark = UtilColor.HexColor("#35994F");
    private static readonly Color OffColor = new(0.62f, 0.63f, 0.68f);
    private static readonly Color OffDark = new(0.48f, 0.49f, 0.54f);

    /// <summary>A settings row: a soft band with the setting's name on the left (Japanese over English).</summary>
    private static RectTransform ToggleRow(RectTransform rows, string name, string jp, string en)
    {
        var row = Row(rows, name, 92);
        Box(Fill(row, "Band"), RowColor, 24);
        Label(row, jp, 30, Ink, new Vector2(-108, 13), new Vector2(280, 42)).Alignment = TextAlignment.Left;
        Label(row, en, 22, Secondary, new Vector2(-108, -22), new Vector2(280, 30)).Alignment = TextAlignment.Left;
        return row;
    }

    private static (Button On, Button Off) OnOffPills(RectTransform row, Component target, string method) =>
        (PillButton(row, "On", new Vector2(0.5f), PillSize, PillPos, OnColor, OnDark, "オン", 30, target, method, "ON"),
         PillButton(row, "Off", new Vector2(0.5f), PillSize, PillPos, OffColor, OffDark, "オフ", 30, target, method, "OFF"));

    /// <summary>An on/off row bound to one of the player's settings.</summary>
    private static void SettingRow(RectTransform rows, string name, string jp, string en, SettingSwitch.Kind kind)
    {
        var row = ToggleRow(rows, name, jp, en);
        var setting = row.SceneObject.AddComponent<SettingSwitch>();
        var (on, off) = OnOffPills(row, setting, nameof(SettingSwitch.OnClick));
        setting.Wire(kind, on.SceneObject, off.SceneObject);
    }

    /// <summary>What the keyboard does, as key caps and the actions they tap.</summary>
    private static void KeysRow(RectTransform rows)
    {
        var row = Row(rows, "Keys", 132);
        Box(Fill(row, "Band"), RowColor, 24);
        Label(row, "キー操作", 24, Ink, new Vector2(-168, 40), new Vector2(160, 32)).Alignment = TextAlignment.Left;
        Label(row, "Keyboard", 20, Secondary, new Vector2(-82, 39), new Vector2(120, 30)).Alignment = TextAlignment.Left;
        const float left = -248;
        float x = KeyCap(row, "Space", left, -2) + 8;
        x = KeyCap(row, "Enter", x, -2) + 16;
        Label(row, "スタート・つぎへ・リトライ", 20, Ink, new Vector2((x + 262) / 2, -2), new Vector2(262 - x, 34), name: "Confirm Keys").Alignment = TextAlignment.Left;
        x = KeyCap(row, "Esc", left, -44) + 16;
        Label(row, "とじる  Close", 20, Ink, new Vector2((x + 262) / 2, -44), new Vector2(262 - x, 34), name: "Back Keys").Alignment = TextAlignment.Left;
    }

    /// <summary>A key cap whose left edge is at <paramref name="left"/>; returns its right edge.</summary>
    private static float KeyCap(RectTransform row, string key, float left, float y)
    {
        float w = 30 + key.Length * 12;
        var cap = Rect(row, key + " Key", new Vector2(0.5f), new Vector2(w, 38), new Vector2(left + w / 2, y + 2));
        Box(UiBuild.Rect(cap, "Edge", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -4)), UtilColor.HexColor("#B9B3A3"), 9);
        Box(Fill(cap, "Top"), Color.White, 9);
        Label(cap, key, 19, Ink, Vector2.Zero, new Vector2(w, 34));
        return left + w;
    }

    private static RectTransform Row(RectTransform rows, string name, float height) =>
        UiBuild.Rect(rows, name, new Vector2(0, 1), new Vector2(0, 1), new Vector2(480, height), Vector2.Zero);

    private static void BuildPlay(Canvas canvas)
    {
        var screen = Fill(canvas, "Play");
        var play = screen.SceneObject.AddComponent<UIPlayController>();

        var pill = Rect(screen, "Stage Pill", new Vector2(0, 1), new Vector2(230, 76), new Vector2(145, -68));
        Box(pill, new Color(0.1f, 0.1f, 0.16f, 0.55f), 38);
        var stageNo = Label(pill, "Stage1", 40, Color.White, Vector2.Zero, new Vector2(220, 60), name: "Stage No");

        var track = Rect(screen, "Progress", new Vector2(0.5f, 1), new Vector2(300, 26), new Vector2(0, -140));
        Box(track, new Color(1, 1, 1, 0.75f), 13);
        var fill = UiBuild.Rect(track, "Bar", Vector2.Zero, Vector2.One, new Vector2(-8, -8), Vector2.Zero);
        var bar = fill.SceneObject.AddComponent<Image>();
        bar.Color = Primary;
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillOrigin = FillOrigin.Left;
        bar.RaycastTarget = false;
        var progress = track.SceneObject.AddComponent<UIProgress>();
        progress.Wire(bar);

        PillButton(screen, "Reset Button", new Vector2(1, 1), new Vector2(170, 76), new Vector2(-110, -68),
            new Color(0.1f, 0.1f, 0.16f, 0.55f), new Color(0.05f, 0.05f, 0.1f, 0.4f), "リセット", 30, play, nameof(UIPlayController.OnClickReset), "Reset");

        var skip = PillButton(screen, "Skip Button", new Vector2(1, 0), new Vector2(230, 92), new Vector2(-140, BannerSpace + 70),
            Secondary, SecondaryDark, "スキップ ▶", 36, play, nameof(UIPlayController.OnClickSkip), "Skip");
        var tag = Rect(skip, "AD Tag", new Vector2(0, 1), new Vector2(64, 34), new Vector2(10, -2));
        Box(tag, Gold, 10);
        Label(tag, "AD", 24, Ink, Vector2.Zero, new Vector2(64, 34));

        play.Wire(stageNo, progress);
    }

    private static (T Panel, Button Button) BuildResult<T>(Canvas canvas, string name, string title, string subtitle, Color accent,
        string button, string buttonSub, string method) where T : ResultPanel, new()
    {
        var panel = Fill(canvas, name);
        var bg = panel.SceneObject.AddComponent<Image>();
        bg.Color = new Color(0.03f, 0.03f, 0.08f, 0f);
        bg.RaycastTarget = false;   // hidden panels stay active: a transparent backdrop must not eat touches
        var controller = panel.SceneObject.AddComponent<T>();

        var titleRect = Card(panel, "Title", new Vector2(0.5f), new Vector2(620, 260), new Vector2(0, 190), Panel, 48);
        var band = Rect(titleRect, "Band", new Vector2(0.5f, 1), new Vector2(220, 14), new Vector2(0, -28));
        Box(band, accent, 7);
        Label(titleRect, title, 84, Color.Lerp(accent, Ink, 0.25f), new Vector2(0, 20), new Vector2(600, 110));
        Label(titleRect, subtitle, 40, Ink, new Vector2(0, -70), new Vector2(600, 56));

        var next = PillButton(panel, name + " Button", new Vector2(0.5f), new Vector2(420, 120), new Vector2(0, -120),
            Primary, PrimaryDark, button, 48, controller, method, buttonSub);

        controller.Wire(bg, titleRect, (RectTransform)next.Transform);
        titleRect.LocalScale = Vector3.Zero;
        next.Transform.LocalScale = Vector3.Zero;
        return (controller, next);
    }

    private static void BuildDebug(Canvas canvas)
    {
        var panel = Rect(canvas, "Debug", new Vector2(0, 0.5f), new Vector2(120, 520), new Vector2(70, 120));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var debug = panel.SceneObject.AddComponent<UIDebugController>();
        string[] labels = ["◀ Prev", "Retry", "Next ▶", "Clear", "Fail", "Item"];
        string[] methods =
        [
            nameof(UIDebugController.OnClickPrev), nameof(UIDebugController.OnClickRetry), nameof(UIDebugController.OnClickNext),
            nameof(UIDebugController.OnClickClear), nameof(UIDebugController.OnClickGameOver),
            nameof(UIDebugController.OnClickChangeBaggageContentsType),
        ];
        var buttons = new Button[labels.Length];
        for (int i = 0; i < labels.Length; i++)
            buttons[i] = PillButton(panel, "Debug " + labels[i], new Vector2(0.5f, 1), new Vector2(112, 64), new Vector2(0, -40 - i * 86),
                new Color(0.2f, 0.22f, 0.3f, 0.8f), new Color(0.1f, 0.1f, 0.15f, 0.6f), labels[i], 24, debug, methods[i]);
        debug.Wire(buttons);
        // a tester's panel, shown in debug builds; players of a release build never see it or tap it by mistake
        group.Alpha = 0.75f;
        if (!Application.IsDebugBuild) panel.SceneObject.SetActive(false);
    }
}

/// <summary>Keeps its rectangle as tall as a layout stack inside it needs, plus a fixed <see cref="Extra"/> (a header
/// and a footer), so a card closes up when one of its rows hides itself.</summary>
public class FitToStack : Behaviour
{
    public VerticalLayoutGroup? Stack;
    public float Extra;

    protected override void LateUpdate()
    {
        if (!Stack.IsAlive() || Transform is not RectTransform rect) return;
        float h = Stack!.ComputePreferredHeight() + Extra;
        if (MathF.Abs(rect.Rect.Height - h) > 0.5f) rect.SetSizeWithCurrentAnchors(1, h);
    }
}

/// <summary>Fades its object (its canvas group) out while the title's settings are open, so nothing peeks out from
/// under the settings card.</summary>
public class HiddenWhileSettingsOpen : Behaviour
{
    public UITitleController? Title;

    protected override void LateUpdate()
    {
        if (GetComponent<CanvasGroup>() is { } group) group.Alpha = Title.IsAlive() && Title!.IsShowSettings ? 0f : 1f;
    }
}

/// <summary>Shows the game's version and the build kind.</summary>
public class VersionLabel : Behaviour
{
    protected override void Start()
    {
        if (GetComponent<Text>() is { } t)
            t.Text = $"Rilo  {Application.Version}{(Application.IsDebugBuild ? "  (debug)" : "")}";
    }
}
