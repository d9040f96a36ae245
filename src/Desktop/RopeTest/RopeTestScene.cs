using System.Numerics;
using Engine;
using static Desktop.SceneKit;
using ProceduralModeling;

namespace Desktop.RopeTest;

/// <summary>
/// A scene built in code to look at the rope mesh: a jump rope with the UV material swinging round between two wooden
/// posts (the right post slides to and fro, so both the rope's ends and its middle move), and in front a closed hoop
/// with the standard material that spins and tilts above a pedestal. Both ropes are rebuilt on every physics step.
/// </summary>
public static class RopeTestScene
{
    public const string Name = "RopeTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);


    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camObj.Transform.Position = new Vector3(0, 3.1f, -7.0f);
        camObj.Transform.EulerAngles = new Vector3(16, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 52;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTopColor = Hex("#BFE7FF");
        cam.SkyHorizonColor = Hex("#FFF6E0");

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(48, -35, 0);
        lightObj.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.88f);

        Prim(PrimitiveType.Plane, "Ground", Hex("#9BD27A"), Vector3.Zero, new Vector3(1.6f, 1, 1.6f));

        // two posts with the jump rope between their tops; the right one slides
        var left = Post("Left Post", new Vector3(-1.55f, 0, 1.2f));
        var right = Post("Right Post", new Vector3(1.55f, 0, 1.2f));
        right.AddComponent<Slide>();
        var jump = Rope("Jump Rope", ProceduralModelingMaterial.UV, 0.095f, 48, 12);
        var swing = jump.SceneObject.AddComponent<JumpRopeSwing>();
        swing.From = left.Transform.Find("Top")!;
        swing.To = right.Transform.Find("Top")!;
        var points = new List<Transform> { swing.From };
        for (int i = 0; i < JumpRopeSwing.Middle; i++) points.Add(new SceneObject($"Rope Point {i + 1}").Transform);
        points.Add(swing.To);
        jump.SetPointTrms(points);
        swing.Place();

        // in front, a spinning hoop: a closed rope through twelve points
        Prim(PrimitiveType.Cylinder, "Pedestal", Hex("#F2B35B"), new Vector3(0, 0.15f, -1.6f), new Vector3(0.6f, 0.15f, 0.6f));
        var hoop = Rope("Hoop", ProceduralModelingMaterial.Standard, 0.075f, 72, 12);
        hoop.closed = true;
        hoop.curve.closed = true;
        var mat = new Material(hoop.Renderer.SharedMaterial ?? new Material("Lit")) { Color = Hex("#FF8A2B") };
        hoop.Renderer.SharedMaterial = mat;
        var spin = hoop.SceneObject.AddComponent<HoopSpin>();
        spin.Centre = new Vector3(0, 0.95f, -1.6f);
        spin.Radius = 0.55f;
        var ring = new List<Transform>();
        for (int i = 0; i < HoopSpin.Count; i++) ring.Add(new SceneObject($"Hoop Point {i + 1}").Transform);
        hoop.SetPointTrms(ring);
        spin.Place();

        BuildLabels();
    }

    private static KorrRopeRenderer Rope(string name, ProceduralModelingMaterial material, float radius, int tubular, int radial)
    {
        var rope = new SceneObject(name).AddComponent<KorrRopeRenderer>();
        rope.materialType = material;
        rope.radius = radius;
        rope.tubularSegments = tubular;
        rope.radialSegments = radial;
        rope.Renderer.SharedMaterial = rope.LoadMaterial(material) ?? new Material("Lit") { Name = "Fallback" };
        return rope;
    }

    private static SceneObject Post(string name, Vector3 foot)
    {
        var post = new SceneObject(name);
        post.Transform.Position = foot;
        var pole = Prim(PrimitiveType.Cylinder, "Pole", Hex("#D98C4A"), Vector3.Zero, new Vector3(0.22f, 1.2f, 0.22f));
        pole.Transform.SetParent(post.Transform, false);
        pole.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        var cap = Prim(PrimitiveType.Sphere, "Cap", Hex("#FFC83D"), Vector3.Zero, new Vector3(0.34f));
        cap.Transform.SetParent(post.Transform, false);
        cap.Transform.LocalPosition = new Vector3(0, 2.42f, 0);
        var top = new SceneObject("Top");
        top.Transform.SetParent(post.Transform, false);
        top.Transform.LocalPosition = new Vector3(0, 2.3f, 0);
        var foot2 = Prim(PrimitiveType.Cylinder, "Foot", Hex("#5A5F6B"), Vector3.Zero, new Vector3(0.5f, 0.06f, 0.5f));
        foot2.Transform.SetParent(post.Transform, false);
        foot2.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        return post;
    }

    private static void BuildLabels()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var top = UiBuild.Rect(canvas, "Title Panel", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(640, 150), new Vector2(0, -110));
        top.SceneObject.AddComponent<Image>().Color = Hex("#FFFDF5") with { a = 0.92f };
        UiBuild.Label<Text>(top, "ロープ  Rope", 64, Hex("#2B2B33"), new Vector2(0, 26), new Vector2(600, 76));
        UiBuild.Label<Text>(top, "Catmull-Rom tube, rebuilt every physics step", 30, Hex("#5A5F6B"), new Vector2(0, -40), new Vector2(620, 40));
        var bottom = UiBuild.Rect(canvas, "Legend", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(640, 64), new Vector2(0, 70));
        bottom.SceneObject.AddComponent<Image>().Color = new Color(0.17f, 0.17f, 0.2f, 0.55f);
        UiBuild.Label<Text>(bottom, "Jump rope: UV material  ·  hoop: closed rope", 30, Color.White, Vector2.Zero, new Vector2(620, 60));
    }
}

/// <summary>Slides its object to and fro along x.</summary>
public sealed class Slide : Behaviour
{
    private Vector3 _home;

    protected override void Start() => _home = Transform.Position;

    protected override void FixedUpdate() => Transform.Position = _home + new Vector3(0.25f * MathF.Sin(Time.Elapsed * 1.3f), 0, 0);
}

/// <summary>Swings the middle points of a rope round the line between its ends, like a jump rope, with a sag that
/// follows a parabola between the ends.</summary>
public sealed class JumpRopeSwing : Behaviour
{
    public const int Middle = 5;

    public Transform? From;
    public Transform? To;
    public float Sag = 1.5f;
    public float TurnsPerSecond = 0.45f;

    protected override void FixedUpdate() => Place();

    public void Place()
    {
        if (From is null || To is null) return;
        var rope = GetComponent<KorrRopeRenderer>();
        if (rope is null) return;
        var a = From.Position;
        var b = To.Position;
        var axis = Vector3.Normalize(b - a);
        // a swing that speeds up at the bottom of its round, as a rope turned by hand does
        float phase = Time.Elapsed * TurnsPerSecond * MathF.PI * 2;
        float angle = 0.85f * MathF.Sin(phase) + 0.35f * MathF.Sin(2 * phase);
        var turn = Quaternion.CreateFromAxisAngle(axis, angle);
        for (int i = 1; i <= Middle; i++)
        {
            float f = (float)i / (Middle + 1);
            float depth = 4 * f * (1 - f) * Sag;
            var along = Vector3.Lerp(a, b, f);
            rope.curve.pointTrms[i].Position = along + Vector3.Transform(new Vector3(0, -depth, 0), turn);
        }
    }
}

/// <summary>Places a ring of points round a centre, spinning and tilting as it goes.</summary>
public sealed class HoopSpin : Behaviour
{
    public const int Count = 12;

    public Vector3 Centre;
    public float Radius = 1.05f;

    protected override void FixedUpdate() => Place();

    public void Place()
    {
        var rope = GetComponent<KorrRopeRenderer>();
        if (rope is null || rope.curve.pointTrms.Count != Count) return;
        float t = Time.Elapsed;
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.9f + 0.25f * MathF.Sin(t * 0.9f))
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, t * 0.8f);
        for (int i = 0; i < Count; i++)
        {
            float a = i * MathF.PI * 2 / Count;
            // a wavy ring: the points rise and fall a little so the hoop leaves its plane
            var local = new Vector3(MathF.Cos(a) * Radius, 0.03f * MathF.Sin(2 * a + t * 2), MathF.Sin(a) * Radius);
            rope.curve.pointTrms[i].Position = Centre + Vector3.Transform(local, tilt);
        }
    }
}
