using System.Numerics;
using App.Core;
using Engine;
using static Desktop.SceneKit;

namespace Desktop.AnimationTest;

/// <summary>
/// A scene built in code to look at the animation system: a customer walks round the shop front through the
/// character controller's walk clip, turning his head to a ball that floats about (a look-at solver faded in by
/// <see cref="lookAtIk"/>), while the clerk behind the counter reaches for a can that slides to and fro (a hand anchor
/// of <see cref="HumanAnimatorIK"/>) and follows the ball with her head.
/// </summary>
public static class AnimationTestScene
{
    public const string Name = "AnimationTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);


    private static Material Lit(string html) => new("Lit") { Color = Hex(html) };

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0.2f, 1.3f, -3.6f);
        camObj.Transform.EulerAngles = new Vector3(7, -2, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 46;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTopColor = Hex("#BFE7FF");
        cam.SkyHorizonColor = Hex("#FFF6E0");

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(48, -35, 0);
        lightObj.AddComponent<Light>();

        Prim(PrimitiveType.Plane, "Ground", "#9BD27A", new Vector3(0, 0, 1), new Vector3(1.2f, 1, 1.2f));
        Prim(PrimitiveType.Cube, "Road", "#5A5F6B", new Vector3(0, 0.005f, -1.4f), new Vector3(12, 0.01f, 1.1f));
        for (int i = -5; i <= 5; i++)
            Prim(PrimitiveType.Cube, "Stripe", "#F4F4F4", new Vector3(i * 1.1f, 0.012f, -1.4f), new Vector3(0.5f, 0.01f, 0.08f));
        Prim(PrimitiveType.Cube, "Shop Wall", "#FFF3D6", new Vector3(0, 1.2f, 2.6f), new Vector3(6, 2.4f, 0.2f));
        Prim(PrimitiveType.Cube, "Shelf", "#F2B35B", new Vector3(-1.6f, 0.9f, 2.35f), new Vector3(1.4f, 0.1f, 0.3f));
        Prim(PrimitiveType.Cube, "Shelf", "#F2B35B", new Vector3(-1.6f, 1.4f, 2.35f), new Vector3(1.4f, 0.1f, 0.3f));
        Prim(PrimitiveType.Cube, "Counter", "#D98C4A", new Vector3(0.75f, 0.24f, 1.55f), new Vector3(1.3f, 0.48f, 0.45f));

        var controller = Resources.Load<AnimatorControllerAsset>("Anim/Character/Character");

        // The ball both of them look at.
        var ball = Prim(PrimitiveType.Sphere, "Ball", "#FFC83D", new Vector3(0, 1.3f, 0.4f), new Vector3(0.16f));
        ball.AddComponent<Wander>();

        // The customer walking round the shop front, looking at the ball.
        var walker = CharacterModel.Build("Customer", new CharacterLook { Shirt = Hex("#FF5A5A"), Trousers = Hex("#3C4A8C"), Hair = Hex("#2B1E16") });
        var walkerAnimator = walker.GetComponent<Animator>()!;
        walkerAnimator.Controller = controller;
        walkerAnimator.SetBool("isWalk", true);
        walker.AddComponent<WalkRound>();
        var look = walker.AddComponent<LookAtIK>();
        look.Solver.Target = ball.Transform;
        look.Solver.BodyWeight = 0.25f;
        look.Solver.ClampWeight = 0.55f;
        var fade = walker.AddComponent<lookAtIk>();
        fade.lookAt = look;
        fade.WeightOn();

        // The clerk behind the counter, reaching for the can and following the ball.
        var clerk = CharacterModel.Build("Clerk", new CharacterLook { Shirt = Hex("#7CC8A0"), Trousers = Hex("#2B2F3A"), Hair = Hex("#6B3A22") });
        clerk.Transform.Position = new Vector3(0.75f, 0, 1.9f);
        clerk.Transform.EulerAngles = new Vector3(0, 180, 0);
        clerk.GetComponent<Animator>()!.Controller = controller;
        var ik = clerk.AddComponent<HumanAnimatorIK>();
        var can = Prim(PrimitiveType.Cylinder, "Can", "#3C8DFF", new Vector3(0.6f, 0.56f, 1.68f), new Vector3(0.07f, 0.08f, 0.07f));
        can.AddComponent<Slide>();
        var grip = new SceneObject("Grip");
        grip.Transform.SetParent(can.Transform, false);
        grip.Transform.LocalPosition = new Vector3(0, 1.1f, 0);
        ik.SetRightHandAnchor(grip.Transform, 1f);
        ik.SetHeadAnchor(ball.Transform);
        ik.Weight = 1f;
        ik.BodyWeight = 0.2f;
        ik.HeadWeight = 1f;
        ik.EyesWeight = 1f;
        ik.ClampWeight = 0.4f;

        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var top = UiBuild.Rect(canvas, "Title Bar", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 150), new Vector2(0, -75));
        top.SceneObject.AddComponent<Image>().Color = new Color(1f, 0.99f, 0.96f, 0.9f);
        UiBuild.Label<Text>(top, "歩く・見る・手を伸ばす", 56, Hex("#2B2B33"), new Vector2(0, 20), new Vector2(720, 70));
        UiBuild.Label<Text>(top, "walk clip · look-at IK · hand IK", 32, Hex("#FF8A2B"), new Vector2(0, -38), new Vector2(720, 44));
    }

}

/// <summary>Walks its object round an ellipse in front of the shop at walking pace, facing the way it goes.</summary>
public sealed class WalkRound : Behaviour
{
    public float Speed { get; set; } = 0.55f;
    public Vector2 Radii { get; set; } = new(0.7f, 0.42f);
    public Vector3 Centre { get; set; } = new(0.02f, 0, 0.3f);
    private float _angle = 1.5f;

    protected override void Update()
    {
        _angle += Speed / Radii.X * Time.DeltaTime;
        var at = Centre + new Vector3(MathF.Cos(_angle) * Radii.X, 0, MathF.Sin(_angle) * Radii.Y);
        var ahead = new Vector3(-MathF.Sin(_angle) * Radii.X, 0, MathF.Cos(_angle) * Radii.Y);
        Transform.Position = at;
        Transform.Rotation = QuaternionUtil.LookRotation(ahead, Vector3.UnitY);
    }
}

/// <summary>Floats its object along a slow figure of eight.</summary>
public sealed class Wander : Behaviour
{
    protected override void Update()
    {
        float t = Time.Elapsed * 0.7f;
        Transform.Position = new Vector3(0.1f + MathF.Sin(t) * 0.7f, 0.95f + 0.15f * MathF.Sin(t * 2.3f), 0.5f + 0.35f * MathF.Sin(2 * t));
    }
}

/// <summary>Slides its object to and fro along the counter.</summary>
public sealed class Slide : Behaviour
{
    private Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    protected override void Update() => Transform.Position = _home + new Vector3(0.12f * MathF.Sin(Time.Elapsed * 1.3f), 0, 0);
}
