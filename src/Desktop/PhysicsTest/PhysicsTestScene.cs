using System.Numerics;
using App.Core;
using Engine;
using static Desktop.SceneKit;
using LumoLib;

namespace Desktop.PhysicsTest;

/// <summary>
/// A scene built in code to look at the physics: the game's big-headed character walks (by the walk clip) along a
/// path to the zebra crossing and a car coming down the road knocks it over. The character's root carries a kinematic
/// body with a trigger; when the car (a kinematic body tagged "Trap") enters it, the path mover stops, the ragdoll
/// toggle switches the animator off and the eleven ragdoll bodies physical, they get a push away from the car, and the
/// ragdoll tumbles and settles on the road. A follow camera keeps the hips in view; a few cones and crates stand by the road.
/// </summary>
public static class PhysicsTestScene
{
    public const string Name = "PhysicsTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);


    public static void Build(Scene scene)
    {
        World.Current.GetPhysicsSettings().Deterministic = true;   // with --fixed-frame-time every run looks the same
        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(52, -40, 0);
        lightObj.AddComponent<Light>().Color = new Color(1f, 0.95f, 0.86f);

        BuildStreet();
        var chara = BuildCharacter(new Vector3(0.35f, 0, 5.0f));
        var car = BuildCar(new Vector3(-27f, 0, 1.9f));
        BuildProps();

        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        // where the camera should stand when the car arrives, shifted by the walk still to come (it follows the hips)
        var setOff = chara.Transform.Position;
        var meeting = new Vector3(-0.1f, 0, 2.95f);
        var atCrossing = new Vector3(5.2f, 3.3f, 0.9f);
        camObj.Transform.Position = atCrossing;
        camObj.Transform.LookAt(new Vector3(-0.7f, 0.1f, 3.1f));
        camObj.Transform.Position = atCrossing + (setOff - meeting);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTopColor = Hex("#BFE7FF");
        cam.SkyHorizonColor = Hex("#FFF6E0");
        var follow = camObj.AddComponent<FollowCameraController>();
        follow.LimitY = true;
        follow.MinY = 3.0f;
        follow.MaxY = 3.6f;
        follow.SetFollowObject(chara.Transform.Find("Hips")!.SceneObject);

        var start = new SceneObject("Start").AddComponent<StartTheStreet>();
        start.Walker = chara.GetComponent<MoveAlongPositionsController>();
        start.Car = car.GetComponent<MoveAlongPositionsController>();
    }

    private static void BuildStreet()
    {
        var ground = Prim(PrimitiveType.Plane, "Ground", Hex("#9BD27A"), Vector3.Zero, new Vector3(8, 1, 8));
        var groundCollider = ground.AddComponent<BoxCollider>();   // the plane is 10 × 10 before its scale
        groundCollider.Size = new Vector3(10, 0.2f, 10);
        groundCollider.Center = new Vector3(0, -0.1f, 0);

        Prim(PrimitiveType.Cube, "Road", Hex("#5A5F6B"), new Vector3(0, 0.005f, 1.9f), new Vector3(80, 0.01f, 3.4f));
        Prim(PrimitiveType.Cube, "Kerb Near", Hex("#E8E8EC"), new Vector3(0, 0.04f, 0.05f), new Vector3(80, 0.08f, 0.3f)).AddComponent<BoxCollider>();
        Prim(PrimitiveType.Cube, "Kerb Far", Hex("#E8E8EC"), new Vector3(0, 0.04f, 3.75f), new Vector3(80, 0.08f, 0.3f)).AddComponent<BoxCollider>();
        for (int i = -16; i <= 16; i++)
        {
            if (Math.Abs(i) <= 1) continue;
            Prim(PrimitiveType.Cube, $"Stripe {i}", Hex("#F4F4F4"), new Vector3(i * 2.4f, 0.012f, 1.9f), new Vector3(1.2f, 0.01f, 0.12f));
        }
        for (int i = 0; i < 5; i++)
            Prim(PrimitiveType.Cube, $"Zebra {i}", Hex("#F4F4F4"), new Vector3(-1.1f + i * 0.55f, 0.012f, 1.9f), new Vector3(0.32f, 0.01f, 3.0f));

        // the store front behind the pavement, where the customer comes from
        Prim(PrimitiveType.Cube, "Store", Hex("#FFF3D6"), new Vector3(-1.5f, 1.4f, 9.2f), new Vector3(9, 2.8f, 2));
        Prim(PrimitiveType.Cube, "Store Door", Hex("#2B2F3A"), new Vector3(0.4f, 0.95f, 8.19f), new Vector3(1.2f, 1.9f, 0.04f));
        Prim(PrimitiveType.Cube, "Store Sign", Hex("#FF8A2B"), new Vector3(-1.5f, 2.55f, 8.17f), new Vector3(5.5f, 0.45f, 0.05f));
        Prim(PrimitiveType.Cube, "Counter Window", Hex("#BFE7FF"), new Vector3(-2.6f, 1.25f, 8.18f), new Vector3(2.6f, 1.1f, 0.03f));
    }

    private static void BuildProps()
    {
        var cone = Hex("#FF8A2B");
        foreach (var (x, z) in new[] { (-3.2f, 4.3f), (-2.6f, 4.5f), (2.7f, 4.25f), (3.4f, 4.45f) })
        {
            var c = new SceneObject("Cone");
            c.Transform.Position = new Vector3(x, 0.25f, z);
            Prim(PrimitiveType.Cylinder, "Cone Body", cone, Vector3.Zero, new Vector3(0.26f, 0.25f, 0.26f), c.Transform);
            Prim(PrimitiveType.Cylinder, "Cone Band", Hex("#F4F4F4"), new Vector3(0, 0.06f, 0), new Vector3(0.27f, 0.05f, 0.27f), c.Transform);
            Prim(PrimitiveType.Cube, "Cone Foot", Hex("#2B2B33"), new Vector3(0, -0.23f, 0), new Vector3(0.36f, 0.04f, 0.36f), c.Transform);
            var col = c.AddComponent<BoxCollider>();
            col.Size = new Vector3(0.34f, 0.5f, 0.34f);
            c.AddComponent<Rigidbody>().Mass = 1.5f;
        }
        foreach (var (x, z, s) in new[] { (-4.4f, 5.2f, 0.6f), (-4.3f, 5.2f + 0.62f, 0.5f), (4.6f, 5.6f, 0.7f) })
        {
            var crate = Prim(PrimitiveType.Cube, "Crate", Hex("#D98C4A"), new Vector3(x, s / 2, z), new Vector3(s));
            crate.AddComponent<BoxCollider>();
            crate.AddComponent<Rigidbody>().Mass = 6 * s;
        }
    }

    private static SceneObject BuildCar(Vector3 at)
    {
        var car = new SceneObject("Car") { Tag = InspectorData.Tag.Trap };
        car.Transform.Position = at;
        car.Transform.EulerAngles = new Vector3(0, 90, 0);   // faces +x, down the road
        Prim(PrimitiveType.Cube, "Body", Hex("#FF5A5A"), new Vector3(0, 0.55f, 0), new Vector3(1.7f, 0.6f, 3.4f), car.Transform);
        Prim(PrimitiveType.Cube, "Cabin", Hex("#FF5A5A"), new Vector3(0, 1.08f, -0.25f), new Vector3(1.5f, 0.5f, 1.8f), car.Transform);
        Prim(PrimitiveType.Cube, "Windscreen", Hex("#BFE7FF"), new Vector3(0, 1.08f, 0.66f), new Vector3(1.4f, 0.42f, 0.03f), car.Transform);
        Prim(PrimitiveType.Cube, "Side Windows", Hex("#BFE7FF"), new Vector3(0, 1.1f, -0.25f), new Vector3(1.52f, 0.36f, 1.5f), car.Transform);
        Prim(PrimitiveType.Cube, "Bumper", Hex("#E8E8EC"), new Vector3(0, 0.33f, 1.72f), new Vector3(1.72f, 0.16f, 0.1f), car.Transform);
        foreach (var (x, z) in new[] { (-0.82f, 1.1f), (0.82f, 1.1f), (-0.82f, -1.1f), (0.82f, -1.1f) })
        {
            var wheel = Prim(PrimitiveType.Cylinder, "Wheel", Hex("#2B2B33"), new Vector3(x, 0.3f, z), new Vector3(0.6f, 0.1f, 0.6f), car.Transform);
            wheel.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        }
        foreach (var x in new[] { -0.55f, 0.55f })
            Prim(PrimitiveType.Sphere, "Headlight", Hex("#FFF6E0"), new Vector3(x, 0.62f, 1.7f), new Vector3(0.24f, 0.16f, 0.06f), car.Transform);
        var box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.7f, 1.2f, 3.4f);
        box.Center = new Vector3(0, 0.75f, 0);
        car.AddComponent<Rigidbody>().IsKinematic = true;
        var mover = car.AddComponent<MoveAlongPositionsController>();
        mover.Speed = 7.5f;
        return car;
    }

    /// <summary>The game's character model (a rigged, dressed humanoid about a metre tall with its animator and the
    /// people's controller) made into a ragdoll that starts animated, with a kinematic body and a trigger on its root.</summary>
    private static SceneObject BuildCharacter(Vector3 at)
    {
        var proportions = new HumanoidProportions();
        var root = CharacterModel.Build("Customer", new CharacterLook { Shirt = Hex("#3C8DFF"), Hair = Hex("#6B4226") }, proportions);
        root.Transform.Position = at;
        root.Transform.EulerAngles = new Vector3(0, 180, 0);
        var animator = root.GetComponent<Animator>()!;
        animator.Controller = Resources.Load<AnimatorControllerAsset>("Anim/Character/Character");

        RagdollBuilder.Build(root.Transform, new RagdollBuilder.Options
        {
            StartKinematic = true,
            Interpolation = RigidbodyInterpolation.Interpolate,
            TotalMass = 16,
            HeadRadius = proportions.HeadRadius,
            LimbThickness = 0.3f,
        });

        var rootBody = root.AddComponent<Rigidbody>();
        rootBody.IsKinematic = true;
        var trigger = root.AddComponent<CapsuleCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 0.22f;
        trigger.Height = 1.0f;
        trigger.Center = new Vector3(0, 0.5f, 0);
        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = 0.55f;
        mover.NeedForward = true;
        var toggle = root.AddComponent<RagdollToggle>();
        toggle.Animator = animator;
        root.AddComponent<KnockedOverByTraps>();
        return root;
    }
}

/// <summary>Starts the walk and the car once the scene runs, the car placed so that it reaches the crossing just as
/// the walker steps into its lane.</summary>
public sealed class StartTheStreet : Behaviour
{
    public MoveAlongPositionsController? Walker;
    public MoveAlongPositionsController? Car;

    /// <summary>Where the walker and the car's front meet: the far edge of the car's lane.</summary>
    public float MeetZ = 2.95f;

    protected override void Start()
    {
        if (Walker is null || Car is null) return;
        var path = new[] { new Vector3(0.35f, 0, 4.4f), new Vector3(-0.1f, 0, 3.8f), new Vector3(-0.1f, 0, -2f) };
        float walk = 0;
        var from = Walker.Transform.Position;
        foreach (var p in path)
        {
            if (p.Z > MeetZ) { walk += Vector3.Distance(from, p); from = p; continue; }
            walk += Vector3.Distance(from, from + (p - from) * ((from.Z - MeetZ) / (from.Z - p.Z)));
            break;
        }
        float seconds = walk / Walker.Speed;
        var car = Car.Transform;
        car.Position = new Vector3(path[1].X - 0.2f - 1.7f - Car.Speed * seconds, 0, car.Position.Z);
        Walker.SetPositions(path);
        Walker.Play();
        Walker.GetComponent<Animator>()?.SetBool("isWalk", true);
        Car.SetPositions(new[] { car.Position + new Vector3(100, 0, 0) });
        Car.Play();
    }
}

/// <summary>When a trap (an object tagged "Trap") enters the character's trigger: the walk stops, the car stops, the
/// ragdoll takes over with a push away from the trap, and the trigger switches itself off.</summary>
public sealed class KnockedOverByTraps : Behaviour
{
    public float PushAway = 4.0f;
    public float PushUp = 3.0f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(InspectorData.Tag.Trap)) return;
        GetComponent<Collider>()!.Enabled = false;
        GetComponent<MoveAlongPositionsController>()?.Stop();
        other.GetComponent<MoveAlongPositionsController>()?.Stop();
        var toggle = GetComponent<RagdollToggle>()!;
        toggle.RagdollOn();
        // away from the car and mostly the way it was going
        var away = Transform.Position - other.Transform.Position;
        away.Y = 0;
        away = MathEx.SafeNormalize(MathEx.SafeNormalize(away) * 0.3f + other.Transform.Forward);
        toggle.AddForce(away * PushAway + new Vector3(0, PushUp, 0), ForceMode.VelocityChange);
    }
}
