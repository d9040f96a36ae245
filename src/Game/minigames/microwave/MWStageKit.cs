using System.Numerics;
using System.Reflection;
using App.Core;
using Engine;
using Engine.Content;
using LumoLib;
using static App.Core.ScreenKit;

namespace App.Rilo.Microwave;

/// <summary>
/// What every microwave stage scene has around its game, as one prefab ("MW_StageKit"): the stage controller on the
/// root, the camera (field of view 42) with the key light, and an overlay canvas with the operation hint, the
/// language switch and its notice, the debug action button (debug builds only) and the clear confetti. A stage scene
/// places it and sets the controller's games (and its solution) with an override of the root.
/// </summary>
public static class MWStageKit
{
    public const string PrefabName = "MW_StageKit";

    [ContentPrefab(PrefabName)]
    public static SceneObject Build()
    {
        var root = new SceneObject(PrefabName);
        var controller = root.AddComponent<RiloGameController>();

        // Behind the counter's far end, a little above head height, looking down over the low shop front: the clerk,
        // the customer and the microwave fill the middle of the portrait screen between the question and the
        // answers, the road is in view above them, and the far pavement (the customers' goal) below the top edge.
        var cameraObject = PropKit.Group(root, "Camera", new Vector3(0.5f, 7f, -9.5f), new Vector3(32f, -11, 0));
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 42f;
        camera.SkyTopColor = PropKit.SkyTop;
        camera.SkyHorizonColor = PropKit.SkyHorizon;
        camera.NearClipPlane = 0.3f;
        camera.FarClipPlane = 200f;
        var confetti = Confetti(cameraObject);

        var light = PropKit.Group(root, "Light", Vector3.Zero, new Vector3(50, -30, 0)).AddComponent<Light>();
        light.Color = UtilColor.HexColor("#FFF1DC");
        light.Intensity = 1.05f;

        var canvasObject = PropKit.Group(root, "Canvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.SortingOrder = 50;

        var hint = BuildHint(canvas);

        var langButton = PillButton(canvas, "Lang Button", new Vector2(0, 1), new Vector2(170, 64), new Vector2(120, -150),
            new Color(1, 1, 1, 0.85f), new Color(0.6f, 0.6f, 0.68f, 0.6f), "あ / A", 30, controller, nameof(RiloGameController.changeLang));
        ((Text?)langButton.SceneObject.GetComponentInChildren<Text>())!.Color = Ink;

        var notice = Card(canvas, "Lang Info", new Vector2(0.5f, 0.5f), new Vector2(440, 110), new Vector2(0, 330), Panel, 36);
        Label(notice, RiloGameController.JapaneseModeText, 44, Ink, Vector2.Zero, new Vector2(420, 80), name: "Lang Info Text");
        notice.SceneObject.SetActive(false);

        var debug = PillButton(canvas, "Debug Action", new Vector2(0, 1), new Vector2(150, 64), new Vector2(110, -228),
            new Color(0.1f, 0.1f, 0.16f, 0.55f), new Color(0.05f, 0.05f, 0.1f, 0.4f), "DEBUG", 28, controller,
            nameof(RiloGameController.OnClickAnythingAction_Debug));
        debug.SceneObject.AddComponent<DebugBuildOnly>();

        PrefabFields.Set(controller, "_mOprationTutorialController", hint);
        PrefabFields.Set(controller, "langInfo", notice.SceneObject);
        PrefabFields.Set(controller, "_mFixCamera", camera);
        PrefabFields.Set(controller, "_mClearParticleSystems", new ParticleSystem?[] { confetti });
        return root;
    }

    public const string QuestionPrefabName = "MW_QuestionUI";

    /// <summary>The question and its answers ("MW_QuestionUI"): the clerk's speech bubble at the top ("温めますか？" /
    /// "Warm it up?", in the current language when shown) and the two answer buttons at the bottom, hidden until the
    /// game shows them. Each button's first child is its label; the stage scene binds the buttons' clicks.</summary>
    [ContentPrefab(QuestionPrefabName)]
    public static SceneObject BuildQuestion()
    {
        var root = new SceneObject(QuestionPrefabName);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 40;

        var bubble = Card(canvas, "Bubble", new Vector2(0.5f, 1), new Vector2(440, 132), new Vector2(0, -252), Panel, 44);
        var tail = Rect(bubble, "Tail", new Vector2(0.2f, 0), new Vector2(40, 40), new Vector2(0, 4));
        tail.LocalEulerAngles = new Vector3(0, 0, 45);
        Box(tail, Panel, 4);
        var who = Label(bubble, "", 28, Secondary, new Vector2(0, 42), new Vector2(420, 40), name: "Speaker");
        var whoLang = who.SceneObject.AddComponent<RiloLangLabel>();
        whoLang.TextJP = "店員";
        whoLang.TextEN = "Clerk";
        var question = Label(bubble, "", 60, Ink, new Vector2(0, -14), new Vector2(420, 80), name: "Question");
        var lang = question.SceneObject.AddComponent<RiloLangLabel>();
        lang.TextJP = "温めますか？";
        lang.TextEN = "Warm it up?";
        lang.SizeJP = 60;
        lang.SizeEN = 56;
        bubble.SceneObject.AddComponent<PopIn>();

        AnswerButton(canvas, "Warm", new Vector2(-165, 302), Primary, PrimaryDark, "warm");
        AnswerButton(canvas, "NotWarm", new Vector2(165, 302), Secondary, SecondaryDark, "not warm");
        return root;
    }

    public const string CalloutPrefabName = "MW_Callout";

    /// <summary>A shout over the scene ("MW_Callout"): a gold card with a big word in the current language, popping in
    /// when shown. The stage scene sets the words (the label's <see cref="RiloLangLabel"/>) and shows it.</summary>
    [ContentPrefab(CalloutPrefabName)]
    public static SceneObject BuildCallout() => Callout(CalloutPrefabName, new Vector2(360, 130), new Vector2(-80, 175), PropKit.Gold, 72, 6);

    public const string OvenCalloutPrefabName = "MW_OvenCallout";

    /// <summary>A small tag by the microwave on the counter ("MW_OvenCallout"): "あたため中…" / "Warming…" while it runs,
    /// "チン！" / "Ding!" when it is done — the stage scene sets the words.</summary>
    [ContentPrefab(OvenCalloutPrefabName)]
    public static SceneObject BuildOvenCallout() => Callout(OvenCalloutPrefabName, new Vector2(260, 84), new Vector2(-60, 95), Panel, 38, -4);

    private static SceneObject Callout(string name, Vector2 size, Vector2 pos, Color color, float textSize, float tilt)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();   // the canvas's own; made here, not when the callout first shows
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = 45;
        var card = Card(canvas, "Card", new Vector2(0.5f, 0.5f), size, pos, color, size.Y * 0.3f);
        card.LocalEulerAngles = new Vector3(0, 0, tilt);
        var label = Label(card, "", textSize, Ink, new Vector2(0, 2), size - new Vector2(20, 20), name: "Word");
        label.SceneObject.AddComponent<RiloLangLabel>();
        card.SceneObject.AddComponent<PopIn>();
        return root;
    }

    private static void AnswerButton(Canvas canvas, string name, Vector2 pos, Color face, Color dark, string answer)
    {
        var size = new Vector2(300, 120);
        var rect = Rect(canvas, name, new Vector2(0.5f, 0), size, pos);
        var label = UiBuild.Label<TextMeshLabel>(rect, name, 50, Color.White, new Vector2(0, 4), size - new Vector2(20, 0), "Label");
        label.RaycastTarget = false;
        var box = Box(rect, face, size.Y / 2, dark, touchable: true);
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = box;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        rect.SceneObject.AddComponent<PopIn>();
        rect.SceneObject.AddComponent<RiloAnswer>().Label = answer;   // the stage scene says whether it clears
        rect.SceneObject.SetActive(false);
    }

    /// <summary>The operation hints, one per hint kind; the microwave stages show "tap to start": a pointing hand over a
    /// ring that breathes in the middle of the screen.</summary>
    private static OprationTutorialController BuildHint(Canvas canvas)
    {
        var overlay = Fill(canvas, "Operation Hint");
        var tutorial = overlay.SceneObject.AddComponent<OprationTutorialController>();
        var names = new[] { "Tap To Start", "Tap To Throw", "IO", "Hold And Release", "Swipe To Start", "Draw The Face" };
        var hints = new SceneObject[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var hint = Rect(overlay, names[i], new Vector2(0.5f, 0.5f), new Vector2(240, 240), new Vector2(0, -40));
            hint.SceneObject.AddComponent<AnimationPlayer>();
            hints[i] = hint.SceneObject;
            if (i != 0) continue;
            var ring = Rect(hint, "Ring", new Vector2(0.5f), new Vector2(150, 150), new Vector2(0, 30));
            Box(ring, new Color(1, 1, 1, 0.55f), 75);
            var dot = Rect(ring, "Dot", new Vector2(0.5f), new Vector2(70, 70), Vector2.Zero);
            Box(dot, new Color(1, 0.54f, 0.17f, 0.9f), 35);
            ring.SceneObject.AddComponent<PulseScale>().Amount = 0.18f;
            var finger = Rect(hint, "Finger", new Vector2(0.5f), new Vector2(56, 120), new Vector2(34, -40));
            Box(finger, Color.White, 28);
            var nail = Rect(finger, "Nail", new Vector2(0.5f, 1), new Vector2(36, 40), new Vector2(0, -26));
            Box(nail, UtilColor.HexColor("#FFD9C2"), 18);
        }
        PrefabFields.Set(tutorial, "_mTutorialObjects", hints);
        return tutorial;
    }

    private static ParticleSystem Confetti(SceneObject camera)
    {
        var o = PropKit.Group(camera, "Clear Confetti", new Vector3(0, 3.2f, 7f), new Vector3(90, 0, 0));
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 0.6f;
        p.RateOverTime = 0;
        p.Bursts.Add(new ParticleBurst(0, 90));
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 55;
        p.ShapeRadius = 1.5f;
        p.StartSpeed = 1.5f;
        p.StartSpeedMax = 4f;
        p.StartSize = 0.05f;
        p.StartSizeMax = 0.09f;
        p.StartLifetime = 1.6f;
        p.StartLifetimeMax = 2.4f;
        p.GravityModifier = 0.25f;
        p.RoundParticles = false;
        p.MaxAngularVelocity = 360;
        p.StartColorPalette = new[] { PropKit.Gold, PropKit.Orange, PropKit.Blue, PropKit.Red, UtilColor.HexColor("#7CFF9B") };
        return p;
    }
}

/// <summary>Keeps its object only in debug builds: in a release build it is switched off when created.</summary>
public class DebugBuildOnly : Behaviour
{
    protected override void Awake()
    {
        if (!Application.IsDebugBuild) SceneObject.SetActive(false);
    }
}

/// <summary>Sets a component's field by name, whatever its access — the way a scene file sets it, for prefabs built in
/// code.</summary>
internal static class PrefabFields
{
    public static void Set(object target, string field, object? value)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = target.GetType(); t is not null; t = t.BaseType)
        {
            if (t.GetField(field, flags) is { } f)
            {
                f.SetValue(target, value);
                return;
            }
        }
        throw new MissingFieldException(target.GetType().Name, field);
    }
}
