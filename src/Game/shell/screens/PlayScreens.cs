using System.Numerics;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Core.ScreenKit;

namespace App.Core;

/// <summary>
/// The screens of the play scene, built as one prefab ("PlayScreens"): a canvas with the title overlay, the
/// in-play screen, the clear and game-over panels and the debug panel. The play scene places it and points the
/// game manager at its parts by path: Title, Play, Clear, GameOver, Debug.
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
        BuildTitle(canvas);
        BuildPlay(canvas);
        BuildResult<UIClearController>(canvas, "Clear", "クリア！", "CLEAR!", Gold, "つぎへ ▶", "Next", "OnClickNext");
        BuildResult<UIGameOverController>(canvas, "GameOver", "ざんねん…", "FAILED", Red, "もういちど", "Retry", "OnClickRetry");
        BuildDebug(canvas);
        return root;
    }

    private static void BuildTitle(Canvas canvas)
    {
        // no graphic on the overlay itself: a touch anywhere but its buttons starts play
        var overlay = Fill(canvas, "Title");
        var title = overlay.SceneObject.AddComponent<UITitleController>();

        var prompt = Card(overlay, "Tap Prompt", new Vector2(0.5f, 0), new Vector2(560, 120), new Vector2(0, BannerSpace + 190), Panel, 60);
        Label(prompt, "タップしてスタート", 44, Ink, new Vector2(0, 16), new Vector2(540, 60));
        Label(prompt, "Tap to start", 30, Secondary, new Vector2(0, -30), new Vector2(540, 40));
        prompt.SceneObject.AddComponent<PulseScale>();

        PillButton(overlay, "Settings Button", new Vector2(1, 1), new Vector2(150, 70), new Vector2(-100, -70),
            Secondary, SecondaryDark, "設定", 30, title, nameof(UITitleController.OnClickSettings), "Settings");

        var container = Fill(overlay, "Settings");
        var dim = container.SceneObject.AddComponent<Image>();
        dim.Color = new Color(0.05f, 0.05f, 0.1f, 0.55f);   // takes the touches behind the open settings
        var card = Card(container, "Card", new Vector2(0.5f), new Vector2(560, 620), new Vector2(0, 60), Panel, 40);
        Label(card, "設定", 56, Ink, new Vector2(0, 240), new Vector2(520, 70));
        Label(card, "Settings", 32, Secondary, new Vector2(0, 188), new Vector2(520, 40));

        // the rows stack from the top; a row that hides itself (data sharing before the consent answer) leaves no gap
        var rows = UiBuild.Rect(card, "Rows", new Vector2(0, 1), new Vector2(1, 1), new Vector2(-40, 330), new Vector2(0, -160), new Vector2(0.5f, 1));
        var stack = rows.SceneObject.AddComponent<VerticalLayoutGroup>();
        stack.ChildControlHeight = false;
        stack.Spacing = 14;

        var sharing = Row(rows, "Data Sharing", 96);
        Label(sharing, "データの共有", 32, Ink, new Vector2(-100, 14), new Vector2(280, 44));
        Label(sharing, "Data sharing", 24, Secondary, new Vector2(-100, -22), new Vector2(280, 34));
        var toggle = sharing.SceneObject.AddComponent<Brel.Consent.BrelOptOutButton>();
        var on = PillButton(sharing, "On", new Vector2(0.5f), new Vector2(170, 76), new Vector2(140, 0),
            UtilColor.HexColor("#4CC26A"), UtilColor.HexColor("#35994F"), "オン", 30, toggle, nameof(Brel.Consent.BrelOptOutButton.OnClick), "ON");
        var off = PillButton(sharing, "Off", new Vector2(0.5f), new Vector2(170, 76), new Vector2(140, 0),
            new Color(0.62f, 0.63f, 0.68f), new Color(0.48f, 0.49f, 0.54f), "オフ", 30, toggle, nameof(Brel.Consent.BrelOptOutButton.OnClick), "OFF");
        toggle.Wire(on.SceneObject, off.SceneObject);

        var privacyRow = Row(rows, "Privacy", 90);
        var privacy = PillButton(privacyRow, "Privacy Policy", new Vector2(0.5f), new Vector2(420, 80), Vector2.Zero,
            UtilColor.HexColor("#EEF4FF"), UtilColor.HexColor("#C9D8F2"), "プライバシーポリシー", 30, null, null, "Privacy policy", Secondary);
        privacy.SceneObject.AddComponent<BtnPrivacyPolicy>().Url = Brel.Consent.BrelConsentDefine.GetPrivacyUrl(Brel.Consent.kDeveloper.Orvane);

        var versionRow = Row(rows, "Version", 40);
        Label(versionRow, "", 24, new Color(0.45f, 0.45f, 0.52f), Vector2.Zero, new Vector2(480, 36)).SceneObject.AddComponent<VersionLabel>();

        PillButton(card, "Close Button", new Vector2(0.5f, 0), new Vector2(320, 96), new Vector2(0, 80),
            Primary, PrimaryDark, "とじる", 40, title, nameof(UITitleController.OnClickSettingsClose), "Close");

        title.Wire(container.SceneObject);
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

    private static void BuildResult<T>(Canvas canvas, string name, string title, string subtitle, Color accent,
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
        // a tester's panel: plain in debug builds, faint in release builds (where an action takes ten presses)
        group.Alpha = Application.IsDebugBuild ? 0.75f : 0.25f;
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
