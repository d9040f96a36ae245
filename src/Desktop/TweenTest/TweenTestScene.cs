/*
 * Builds a small stage in code and plays a fixed timetable of tweens and effects on it in a loop.
 * Register gives the world a builder; Build then creates cameras, light, props, car and labels,
 * and hands the moving ones to a Driver component. The Driver records the car's pose and its list
 * of timed steps in Start, then Update advances a clock and runs the steps that have come due. Its
 * references are plain fields filled in by Build, so they must be set before Start runs.
 */
using System.Numerics;
using App.Core;
using Engine;
using static Desktop.SceneKit;
using Engine.Tweening;
using LumoLib;

namespace Desktop.TweenTest;

/// <summary>
/// A scene built in code to look at the tweens and the effects built on them, replayed every few seconds: a cube that
/// pops in, a ball that shakes, a box that flashes white, a car that jumps and flips over (then shakes its rotation as
/// it lands), a picture-in-picture camera whose view blurs in and out, and a panel whose button pops and whose score
/// counts up. Timed so that about 1.5 s into each round everything is mid-motion (the screenshot frame).
/// </summary>
public static class TweenTestScene
{
    public const string Name = "TweenTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    /// <summary>
    /// Built by the integer Hex below, which hides the string version that the static SceneKit
    /// import offers.
    /// </summary>
    private static readonly Color Sky1 = Hex(0xBFE7FF), Sky2 = Hex(0xFFF6E0), Ground = Hex(0x9BD27A), Road = Hex(0x5A5F6B);
    private static readonly Color Panel = Hex(0xFFFDF5), Primary = Hex(0xFF8A2B), Secondary = Hex(0x3C8DFF), Ink = Hex(0x2B2B33), Gold = Hex(0xFFC83D);

    /// <summary>
    /// Takes 0xRRGGBB and turns each byte into a 0 to 1 channel: 0xFF8A2B gives 255/255 = 1,
    /// 138/255 = 0.54 and 43/255 = 0.17.
    /// </summary>
    private static Color Hex(int rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 4.4f, -11f);
        camObj.Transform.EulerAngles = new Vector3(20, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 52;
        cam.SkyTopColor = Sky1;
        cam.SkyHorizonColor = Sky2;

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(50, -30, 0);
        lightObj.AddComponent<Light>();

        Prim(PrimitiveType.Plane, "Ground", Ground, Vector3.Zero, new Vector3(1.6f, 1, 1.6f));
        Prim(PrimitiveType.Cube, "Road", Road, new Vector3(0, 0.01f, 3.2f), new Vector3(16, 0.02f, 2.2f));
        // Seven stripes, 2.2 apart, from x = -6.6 to 6.6. Their centres lie 0.02 above the road's,
        // so the two surfaces do not share a plane and flicker.
        for (int i = -3; i <= 3; i++)
            Prim(PrimitiveType.Cube, "Stripe", Hex(0xF4F4F4), new Vector3(i * 2.2f, 0.03f, 3.2f), new Vector3(1f, 0.02f, 0.16f));

        // The props in this row sit at half their own size above the ground (1.1 / 2 = 0.55, 1.3 /
        // 2 = 0.65), so change height and scale together.
        var pop = Prim(PrimitiveType.Cube, "Pop Cube", Hex(0xFF5A5A), new Vector3(-2.3f, 0.55f, 0.4f), new Vector3(1.1f));
        pop.Transform.EulerAngles = new Vector3(0, 30, 0);
        var shake = Prim(PrimitiveType.Sphere, "Shake Ball", Secondary, new Vector3(0f, 0.65f, 0.4f), new Vector3(1.3f));
        var flash = Prim(PrimitiveType.Cube, "Flash Box", Hex(0x5B3FA8), new Vector3(2.3f, 0.55f, 0.4f), new Vector3(1.1f));
        flash.Transform.EulerAngles = new Vector3(0, -30, 0);
        var flasher = flash.AddComponent<EmissionAnimationController>();

        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(-6.5f, 0, 3.2f);
        car.Transform.EulerAngles = new Vector3(0, 90, 0);                       // driving along +x
        // The body, cabin and wheels are placed first and parented with false, so their positions
        // are taken as offsets from the car rather than as places in the world.
        Prim(PrimitiveType.Cube, "Body", Gold, new Vector3(0, 0.45f, 0), new Vector3(1f, 0.5f, 2f)).Transform.SetParent(car.Transform, false);
        Prim(PrimitiveType.Cube, "Cabin", Primary, new Vector3(0, 0.9f, -0.15f), new Vector3(0.9f, 0.45f, 1.1f)).Transform.SetParent(car.Transform, false);
        foreach (var (x, z) in new[] { (-0.5f, 0.65f), (0.5f, 0.65f), (-0.5f, -0.65f), (0.5f, -0.65f) })
        {
            var wheel = Prim(PrimitiveType.Cylinder, "Wheel", Ink, new Vector3(x, 0.22f, z), new Vector3(0.42f, 0.12f, 0.42f));
            // Rolled by 90° so the cylinder's axis lies along the car's x axis, like an axle.
            wheel.Transform.EulerAngles = new Vector3(0, 0, 90);
            wheel.Transform.SetParent(car.Transform, false);
        }

        // the picture-in-picture: the same scene from above, through the screen blur
        var insetObj = new SceneObject("Blur Camera");
        insetObj.Transform.Position = new Vector3(0, 10, -2.5f);
        insetObj.Transform.EulerAngles = new Vector3(65, 0, 0);
        var inset = insetObj.AddComponent<Camera>();
        inset.Depth = 1;
        // Fractions of the picture: 0.6 to 0.96 across and 0.64 to 0.8 up. The blur label's anchor
        // depends on these numbers.
        inset.Rect = new Rect(0.6f, 0.64f, 0.36f, 0.16f);
        inset.ClearFlags = CameraClearFlags.SolidColor;
        inset.BackgroundColor = Hex(0x20263A);
        inset.FieldOfView = 50;
        var blur = insetObj.AddComponent<FastBlur>();
        SetSceneField(blur, "_blurSize", 3f);   // what a scene file sets
        blur.Enabled = false;

        var ui = BuildUserInterface();

        // AddComponent returns before the references are filled in; the Driver reads Car in Start,
        // so the assignments below have to be finished in this same build.
        var driver = new SceneObject("Tween Driver").AddComponent<Driver>();
        driver.Pop = pop.Transform;
        driver.Ball = shake.Transform;
        driver.Flasher = flasher;
        driver.Car = car.Transform;
        driver.Blur = blur;
        driver.Button = ui.button;
        driver.Score = ui.score;
        driver.BlurLabel = ui.blurLabel;
    }

    /// <summary>
    /// Finds a private instance field by its exact name. A renamed field, or a private one declared
    /// in a base class, is not found and the build stops with a null reference exception.
    /// </summary>
    private static void SetSceneField(object target, string name, object value) =>
        target.GetType().GetField(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.SetValue(target, value);

    private static (RectTransform button, TextMeshLabel score, Text blurLabel) BuildUserInterface()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();

        // Anchored to both top corners, so the zero width means the full canvas width; -75 is half
        // of the 150 height, which keeps the bar's upper edge at the canvas edge.
        var top = UiBuild.Rect(canvas, "Title Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 150), new Vector2(0, -75));
        top.SceneObject.AddComponent<Image>().Color = new Color(0.08f, 0.1f, 0.2f, 0.72f);
        UiBuild.Label<Text>(top, "トゥイーン Tweens", 60, Color.White, new Vector2(0, 20), new Vector2(700, 74));
        UiBuild.Label<Text>(top, "pop · shake · flash · jump · blur", 32, new Color(0.8f, 0.88f, 1f), new Vector2(0, -40), new Vector2(700, 44));

        var blurLabel = UiBuild.Label<Text>(canvas, "ぼかし Blur", 27, Ink, Vector2.Zero, new Vector2(300, 40));
        var blr = (RectTransform)blurLabel.Transform;
        // Centred under the inset camera: 0.6 + 0.36 / 2 = 0.78 across, and 0.625 is just below
        // its lower edge at 0.64.
        blr.AnchorMin = blr.AnchorMax = new Vector2(0.78f, 0.625f);
        blr.AnchoredPosition = Vector2.Zero;

        foreach (var (text, x) in new[] { ("ポップ Pop", 0.17f), ("シェイク Shake", 0.5f), ("フラッシュ Flash", 0.83f) })
        {
            var l = UiBuild.Label<Text>(canvas, text, 27, Ink, Vector2.Zero, new Vector2(230, 40));
            var r = (RectTransform)l.Transform;
            r.AnchorMin = r.AnchorMax = new Vector2(x, 0.43f);
            r.AnchoredPosition = Vector2.Zero;
        }
        var jump = UiBuild.Label<Text>(canvas, "ジャンプ Jump", 27, Ink, Vector2.Zero, new Vector2(300, 40));
        var jr = (RectTransform)jump.Transform;
        jr.AnchorMin = jr.AnchorMax = new Vector2(0.24f, 0.85f);
        jr.AnchoredPosition = Vector2.Zero;

        var panel = UiBuild.Rect(canvas, "Panel", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(640, 330), new Vector2(0, 230));
        panel.SceneObject.AddComponent<Image>().Color = Panel;
        UiBuild.Label<Text>(panel, "スコア Score", 36, Ink, new Vector2(0, 115), new Vector2(600, 48));
        var score = UiBuild.Label<TextMeshLabel>(panel, "0", 72, Primary, new Vector2(0, 40), new Vector2(600, 90));
        var button = UiBuild.Rect(panel, "Button", new Vector2(0.5f), new Vector2(0.5f), new Vector2(360, 96), new Vector2(0, -90));
        button.SceneObject.AddComponent<Image>().Color = Primary;
        UiBuild.Label<Text>(button, "次へ  Next", 46, Color.White, Vector2.Zero, new Vector2(360, 96));
        // Hands back only the three elements the Driver changes while running.
        return (button, score, blurLabel);
    }

    /// <summary>Replays every effect each round, at offsets that line them up mid-motion about 1.5 s in.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Seconds per round. It has to outlast the slowest chain: the blur starts to fade at 2.6 s
        /// and needs 0.6 s, so everything is over by 3.2 s.
        /// </summary>
        public const float Round = 4f;

        public Transform Pop = null!, Ball = null!, Car = null!;
        public RectTransform Button = null!;
        public EmissionAnimationController Flasher = null!;
        public FastBlur Blur = null!;
        public TextMeshLabel Score = null!;
        public Text BlurLabel = null!;

        /// <summary>
        /// Negative means not started: the first Update sets it to 0 instead of adding the frame
        /// time, so a long loading frame skips nothing.
        /// </summary>
        private float _clock = -1f;
        /// <summary>
        /// Must stay sorted by time, because Update stops at the first step that is not yet due.
        /// </summary>
        private readonly List<(float at, Action act)> _steps = new();
        private int _next;
        private Vector3 _carHome;
        private Quaternion _carTurn;

        protected override void Start()
        {
            _carHome = Car.Position;
            _carTurn = Car.LocalRotation;
            // Resets what the last round left behind. The cube and button stay at zero scale until
            // the step at 1.3 s, and the car needs its old rotation because the overturn takes its
            // direction from Car.Forward, which the flip reverses.
            _steps.Add((0f, () =>
            {
                Pop.LocalScale = Vector3.Zero;
                Button.LocalScale = Vector3.Zero;
                Car.Position = _carHome;
                Car.LocalRotation = _carTurn;
                Score.NumberAnimation(3f, 0, 1000);
            }));
            _steps.Add((0.5f, () => Blur.StartBlur(0.5f)));
            _steps.Add((0.6f, () => Flasher.Flash(0.6f, 0.3f)));                 // peaks at 1.5 s
            _steps.Add((0.9f, () =>
            {
                // the overturn: a hop forward with a half turn over the roof, then a rattle as it lands
                float turn = Car.LocalEulerAngles.X;
                // Forward is +x after the reset, so the car goes from x = -6.5 to 2.5. Hop and
                // turn are both linear over 1.2 s to stay in step: at 1.5 s the car is halfway, at
                // x = -2 and 90° over.
                Car.TweenJump(_carHome + Car.Forward * 9f, 2.6f, 1, 1.2f).SetEase(Ease.Linear);
                Car.TweenLocalRotation(Car.LocalEulerAngles with { X = turn - 180f }, 1.2f, RotateMode.Shortest)
                    .SetEase(Ease.Linear)
                    .OnComplete(() => Car.TweenShakeRotation(0.5f, new Vector3(30, 0, 0), 10, 90, true));
            }));
            _steps.Add((1.3f, () =>
            {
                ScaleAppear.Execute(Pop);
                ScaleAppear.Execute(Button);
                Shaker.Execute(Ball, 0.3f);
            }));
            _steps.Add((2.6f, () => Blur.EndBlur(0.6f)));
        }

        protected override void Update()
        {
            // The loop after this line runs each due step in order, even several in one frame: a
            // jump from 0.4 to 1.4 s runs those at 0.5, 0.6, 0.9 and 1.3.
            _clock = _clock < 0 ? 0 : _clock + Time.DeltaTime;
            while (_next < _steps.Count && _steps[_next].at <= _clock) _steps[_next++].act();
            // Restarts at exactly 0, dropping any overshoot, and runs the reset step in the same
            // frame, so the new round does not begin one frame late.
            if (_clock >= Round) { _clock = 0; _next = 0; while (_next < _steps.Count && _steps[_next].at <= 0) _steps[_next++].act(); }
            BlurLabel.Text = Blur.Enabled ? "ぼかし Blur ●" : "ぼかし Blur ○";
        }
    }
}
