/*
 * Builds what the cash-register stage prefabs have in common and wires it together while a prefab
 * is being built. A stage builder calls Begin first, adds its own set, game, cards, bubbles and
 * buttons to the Parts it gets back, and calls Finish last with its game. Finish gives the
 * controller its references through Set, which writes fields by name, so a wrong name shows up
 * only when the prefab is built. Buttons and sequence steps carry PersistentCall objects, made of
 * a target and a method name. Nothing is kept here between builds: the shared state travels in
 * Parts.
 */
using System.Numerics;
using App.Core;
using Engine;
using LumoLib;
using static App.Core.ScreenKit;

namespace App.Rilo;

/// <summary>
/// What every stage prefab of the cash-register games shares: the camera and light, the stage controller with its
/// operation-hint overlay, clear confetti, the language switch and its notice, the debug action button, a question
/// card and speech bubbles, all in the game's palette. Stage scenes point at the parts by path.
/// </summary>
public static class StageKit
{
    /// <summary>
    /// Name of the canvas object under the prefab root. Scenes address parts by path, so renaming
    /// it breaks paths that pass through the UI.
    /// </summary>
    public const string Ui = "UI";
    public const float BannerSpace = 110f;

    /// <summary>
    /// Filled completely by Begin; the null! initialisers only quiet the compiler, so an instance
    /// made any other way holds nulls.
    /// </summary>
    public sealed class Parts
    {
        public SceneObject Root = null!;
        public Camera Camera = null!;
        public RiloGameController Controller = null!;
        public Canvas Canvas = null!;
        public RectTransform UiRoot = null!;
    }

    /// <summary>
    /// Leaves the controller's own fields unset, because the game they refer to does not exist yet;
    /// Finish fills them.
    /// </summary>
    public static Parts Begin(string name, Vector3 cameraPosition, Vector3 cameraEuler)
    {
        var p = new Parts { Root = new SceneObject(name) };
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.SetParent(p.Root.Transform, false);
        camObj.Transform.LocalPosition = cameraPosition;
        camObj.Transform.LocalEulerAngles = cameraEuler;
        p.Camera = camObj.AddComponent<Camera>();
        p.Camera.FieldOfView = 42;
        p.Camera.ClearFlags = CameraClearFlags.SolidColor;
        // Uses the store's wall colour, so any gap beyond the edge of the set reads as more wall.
        p.Camera.BackgroundColor = StoreSet.Wall;
        var light = new SceneObject("Light");
        light.Transform.SetParent(p.Root.Transform, false);
        light.Transform.LocalEulerAngles = new Vector3(42, -35, 0);
        light.AddComponent<Light>().Color = UtilColor.HexColor("#FFF4E0");

        var ui = new SceneObject(Ui);
        ui.Transform.SetParent(p.Root.Transform, false);
        p.Canvas = ui.AddComponent<Canvas>();
        p.Canvas.SortingOrder = 10;
        // Read only after the Canvas component has been added, since the rect comes from it.
        p.UiRoot = p.Canvas.RectTransform;
        p.Controller = new SceneObject("Controller").AddComponent<RiloGameController>();
        p.Controller.Transform.SetParent(p.Root.Transform, false);
        return p;
    }

    /// <summary>The controller's scene data: hint overlay, confetti, language notice, games; and the top buttons.</summary>
    public static void Finish(Parts p, RiloAbstractGame game)
    {
        var hint = BuildHint(p.UiRoot);
        var confetti = Confetti(p.Root.Transform, new Vector3(0, 2.6f, 0));
        var info = Rect(p.UiRoot, "LangInfo", new Vector2(0.5f), new Vector2(360, 110), new Vector2(0, 80));
        Box(info, new Color(0.1f, 0.1f, 0.16f, 0.8f), 30);
        Label(info, RiloGameController.JapaneseModeText, 44, Color.White, Vector2.Zero, new Vector2(340, 90), name: "LangInfo Label");
        info.SceneObject.SetActive(false);
        // The array types below are spelled out because Set takes a plain object and reflection
        // rejects a value that cannot be assigned to the field's type.
        Set(p.Controller, "_mOprationTutorialController", hint);
        Set(p.Controller, "_mClearParticleSystems", new ParticleSystem?[] { confetti });
        Set(p.Controller, "_mGames", new RiloAbstractGame?[] { game });
        Set(p.Controller, "langInfo", info.SceneObject);
        Set(p.Controller, "_mFixCamera", p.Camera);

        PillButton(p.UiRoot, "Lang Button", new Vector2(1, 1), new Vector2(170, 64), new Vector2(-110, -158),
            new Color(0.1f, 0.1f, 0.16f, 0.55f), new Color(0.05f, 0.05f, 0.1f, 0.4f), "あ / A", 30, p.Controller, nameof(RiloGameController.changeLang));
        // Anchored to the bottom left corner and raised by BannerSpace, which gives y = 110 + 70 =
        // 180 and keeps the strip below it free.
        var debug = PillButton(p.UiRoot, "Debug Action", new Vector2(0, 0), new Vector2(150, 70), new Vector2(100, BannerSpace + 70),
            new Color(0.2f, 0.22f, 0.3f, 0.8f), new Color(0.1f, 0.1f, 0.15f, 0.6f), "Action", 26, p.Controller, nameof(RiloGameController.OnClickAnythingAction_Debug));
        debug.SceneObject.AddComponent<DebugBuildOnly>();
    }

    /// <summary>The hint overlay: six hint objects, of which "TapToStart" (a pulsing ring over the middle) is drawn.</summary>
    private static OprationTutorialController BuildHint(RectTransform ui)
    {
        var overlay = Fill(ui, "Hint");
        var controller = overlay.SceneObject.AddComponent<OprationTutorialController>();
        // The order matters: the array goes to the controller in this order, and the ring below is
        // attached to hints[0], so "TapToStart" has to stay first.
        string[] names = ["TapToStart", "TapToThrow", "IO", "HoldAndRelease", "SwipeToStart", "DrawTheFace"];
        var hints = new SceneObject?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            var h = Fill(overlay, names[i]);
            h.SceneObject.AddComponent<AnimationPlayer>();
            hints[i] = h.SceneObject;
        }
        // Falls back to the whole overlay if the hint's transform is not a RectTransform; both
        // fill the same area, so the ring lands in the same place.
        var ring = Rect(hints[0]!.Transform is RectTransform r0 ? r0 : overlay, "Ring", new Vector2(0.5f), new Vector2(130, 130), new Vector2(0, -40));
        Box(ring, new Color(1, 1, 1, 0.55f), 65);
        var dot = Rect(ring, "Dot", new Vector2(0.5f), new Vector2(60, 60), Vector2.Zero);
        Box(dot, Primary, 30);
        ring.SceneObject.AddComponent<PulseScale>().Amount = 0.18f;
        Set(controller, "_mTutorialObjects", hints);
        return controller;
    }

    public static ParticleSystem Confetti(Transform parent, Vector3 position)
    {
        var o = new SceneObject("Confetti");
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        // A quarter turn about X points the emitter's forward axis straight up, so the pieces
        // shoot upward and then fall under the light gravity set below.
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var ps = o.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = 1f;
        // With no steady rate, all pieces come from the single burst of 140 at time 0. The
        // longest-lived last 2.6 seconds, well past the one-second Duration.
        ps.RateOverTime = 0;
        ps.Bursts.Add(new ParticleBurst(0, 140));
        ps.StartLifetime = 1.6f;
        ps.StartLifetimeMax = 2.6f;
        ps.StartSpeed = 3f;
        ps.StartSpeedMax = 6.5f;
        ps.StartSize = 0.07f;
        ps.StartSizeMax = 0.13f;
        ps.ShapeAngle = 55;
        ps.GravityModifier = 0.35f;
        ps.Damping = 0.6f;
        ps.MaxAngularVelocity = 360;
        ps.RoundParticles = false;
        ps.StartColorPalette = [Gold, Red, Secondary, Primary, UtilColor.HexColor("#7CCB6B"), Color.White];
        return ps;
    }

    /// <summary>The question card at the top, its text in both languages.</summary>
    public static RectTransform QuestionCard(RectTransform ui, string jp, string en)
    {
        // Unlike bubbles and answer buttons, the card is left active, so whoever uses it must hide
        // it; SellStage does so from each button's click.
        var card = Rect(ui, "Question", new Vector2(0.5f, 1), new Vector2(660, 170), new Vector2(0, -300));
        Box(UiBuild.Rect(card, "Shadow", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -8)), Shadow, 36);
        Box(UiBuild.Rect(card, "Face", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Panel, 36);
        var band = Rect(card, "Band", new Vector2(0, 0.5f), new Vector2(16, 130), new Vector2(24, 0));
        Box(band, Primary, 8);
        // Starts with the Japanese text, and the LangText added below holds both versions for
        // switching.
        var label = Label(card, jp, 40, Ink, new Vector2(10, 0), new Vector2(600, 150), name: "Label");
        label.LineSpacing = 1.1f;
        var lt = label.SceneObject.AddComponent<LangText>();
        lt.JP = jp;
        lt.EN = en;
        return card;
    }

    /// <summary>A speech bubble (hidden) that pops in when shown and follows a world point.</summary>
    public static RectTransform Bubble(RectTransform ui, string name, Color accent, Vector2 size, Vector2 fallbackPosition)
    {
        // Children are added back to front: shadow, tail, face, then edge and text. The tail is a
        // square turned by 45 degrees whose upper part the face covers, leaving a point, so it
        // must come before the face.
        var bubble = Rect(ui, name, new Vector2(0.5f), size, fallbackPosition);
        Box(UiBuild.Rect(bubble, "Shadow", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -6)), Shadow, 30);
        var tail = Rect(bubble, "Tail", new Vector2(0.5f, 0), new Vector2(34, 34), new Vector2(0, 2));
        tail.LocalEulerAngles = new Vector3(0, 0, 45);
        Box(tail, Panel, 4);
        Box(UiBuild.Rect(bubble, "Face", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), Panel, 30);
        // Inset by 20 on each side to stay clear of the rounded corners: a bubble 320 wide gets an
        // edge 280 wide.
        var edge = Rect(bubble, "Edge", new Vector2(0.5f, 1), new Vector2(size.X - 40, 10), new Vector2(0, -8));
        Box(edge, accent, 5);
        var label = Label(bubble, "", 31, Ink, new Vector2(0, -4), size - new Vector2(24, 24), name: "Label");
        label.LineSpacing = 1.05f;
        // Both languages are left unset here; the stage scene supplies the text.
        label.SceneObject.AddComponent<LangText>();
        // The offset is a default height above the target, which callers may override. Without a
        // Target the bubble stays at fallbackPosition.
        bubble.SceneObject.AddComponent<StageTag>().Offset = new Vector3(0, 2.05f, 0);
        bubble.SceneObject.AddComponent<PopOnShow>();
        bubble.SceneObject.SetActive(false);
        return bubble;
    }

    /// <summary>An answer button (hidden): the lip on the button itself takes the touch; its first child is the face
    /// with the text label the game sets.</summary>
    public static Button AnswerButton(RectTransform ui, string name, Vector2 anchoredPosition, Color face, Color lip, Vector2? size = null)
    {
        var sz = size ?? new Vector2(310, 132);
        var rect = Rect(ui, name, new Vector2(0.5f, 0), sz, anchoredPosition);
        var lipBox = Box(rect, lip, sz.Y / 2, touchable: true);
        // Stretched over the button but 8 shorter and shifted up by 4, so the top edges meet and 8
        // units of lip show at the bottom. At the default height of 132 the face is 124 high with
        // a radius of 62. Keep it the first child, because ClerkStage finds the label through
        // Children[0].
        var faceRect = UiBuild.Rect(rect, name + " Label", Vector2.Zero, Vector2.One, new Vector2(0, -8), new Vector2(0, 4));
        var faceBox = faceRect.SceneObject.AddComponent<RoundedBox>();
        faceBox.Color = face;
        faceBox.BottomColor = Color.Lerp(face, lip, 0.35f);
        faceBox.Radius = (sz.Y - 8) / 2;
        // The face and its text ignore touches so that they reach the lip, which is the button's
        // target graphic.
        faceBox.RaycastTarget = false;
        var label = faceRect.SceneObject.AddComponent<TextMeshLabel>();
        label.FontSize = 50;
        label.Color = Color.White;
        label.Alignment = TextAlignment.Center;
        label.RaycastTarget = false;
        var button = rect.SceneObject.AddComponent<Button>();
        button.TargetGraphic = lipBox;
        button.PressedColor = new Color(0.85f, 0.85f, 0.85f);
        // Carries the answer's Label, which each stage builder sets after this returns.
        rect.SceneObject.AddComponent<RiloAnswer>();
        rect.SceneObject.SetActive(false);
        return button;
    }

    /// <summary>
    /// The method is named by a string, so prefer nameof where the target's type is known; a
    /// misspelt literal still compiles.
    /// </summary>
    public static PersistentCall Call(object target, string method) => new(target, method);

    public static PersistentCall Call(object target, string method, bool value) => new(target, method, PersistentArgumentKind.Bool, value);

    /// <summary>
    /// For methods that take an object, such as CRGame.NextStage, which receives the outcome to
    /// run.
    /// </summary>
    public static PersistentCall CallObject(object target, string method, object argument) => new(target, method, PersistentArgumentKind.Object, argument);

    /// <summary>Sets a field the way a scene file does, by name on the class or a base class.</summary>
    public static void Set(object target, string field, object? value)
    {
        // DeclaredOnly limits each lookup to one class. The loop climbs the base classes itself
        // because reflection does not return a base class's private fields when asked through a
        // derived type. If two levels declare the same name, the most derived one wins.
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = target.GetType(); t is not null; t = t.BaseType)
            if (t.GetField(field, flags) is { } f)
            {
                f.SetValue(target, value);
                return;
            }
        // Failing loudly here stops a renamed field from leaving a reference silently empty.
        throw new MissingFieldException(target.GetType().Name, field);
    }
}
