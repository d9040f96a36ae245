using System.Numerics;
using App.Core;
using Engine;

namespace Desktop.ThumbnailTest;

/// <summary>
/// A scene built in code to try the thumbnail tool on the real renderer: a small character of primitives in front of
/// the camera, waving its arms, photographed five times a second apart into "Generator/" of the data folder. Until the
/// animation state machine exists, the stand-in below poses the arms by the normalised time instead of the animator.
/// Needs a game image of at least 700 × 1000 (run it with --size 750x1334).
/// </summary>
public static class ThumbnailTestScene
{
    public const string Name = "ThumbnailTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    private static Color Hex(string hex) => Color.TryParseHtml(hex, out var c) ? c : Color.White;

    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Thumbnail Camera") { Tag = Camera.MainCameraTag };
        // framed so the character fills the 700 × 700 square the tool reads, 300 pixels above the bottom of a 750 × 1334 picture
        camObj.Transform.Position = new Vector3(0.08f, 1.43f, -5.4f);
        camObj.Transform.EulerAngles = new Vector3(4, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTopColor = Hex("#BFE7FF");
        cam.SkyHorizonColor = Hex("#FFF6E0");

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(40, -30, 0);
        lightObj.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.88f);
        Part(PrimitiveType.Plane, "Ground", Hex("#9BD27A"), null, Vector3.Zero, Vector3.One);

        var rig = new SceneObject("Character");
        Part(PrimitiveType.Capsule, "Body", Hex("#3C8DFF"), rig.Transform, new Vector3(0, 0.75f, 0), new Vector3(0.62f, 0.42f, 0.5f));
        Part(PrimitiveType.Sphere, "Head", Hex("#FFD9B8"), rig.Transform, new Vector3(0, 1.55f, 0), new Vector3(0.82f));
        Part(PrimitiveType.Sphere, "Hair", Hex("#5A3A2A"), rig.Transform, new Vector3(0, 1.72f, 0.06f), new Vector3(0.84f, 0.55f, 0.8f));
        Part(PrimitiveType.Sphere, "Left Eye", Hex("#2B2B33"), rig.Transform, new Vector3(-0.15f, 1.55f, -0.37f), new Vector3(0.09f, 0.14f, 0.05f));
        Part(PrimitiveType.Sphere, "Right Eye", Hex("#2B2B33"), rig.Transform, new Vector3(0.15f, 1.55f, -0.37f), new Vector3(0.09f, 0.14f, 0.05f));
        Part(PrimitiveType.Cube, "Mouth", Hex("#B34A4A"), rig.Transform, new Vector3(0, 1.38f, -0.38f), new Vector3(0.16f, 0.03f, 0.03f));
        var leftArm = Arm(rig.Transform, "Left Arm", -1);
        var rightArm = Arm(rig.Transform, "Right Arm", 1);
        Part(PrimitiveType.Capsule, "Left Leg", Hex("#2B2F3A"), rig.Transform, new Vector3(-0.14f, 0.22f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Part(PrimitiveType.Capsule, "Right Leg", Hex("#2B2F3A"), rig.Transform, new Vector3(0.14f, 0.22f, 0), new Vector3(0.2f, 0.2f, 0.2f));

        var tool = new SceneObject("Thumbnails").AddComponent<WavingThumbnail>();
        tool._mCamera = cam;
        tool.OutputFileName = "character";
        tool.LeftArm = leftArm;
        tool.RightArm = rightArm;
    }

    private static Transform Arm(Transform rig, string name, int side)
    {
        var shoulder = new SceneObject(name);
        shoulder.Transform.SetParent(rig, false);
        shoulder.Transform.LocalPosition = new Vector3(0.3f * side, 1.0f, 0);
        var arm = Part(PrimitiveType.Capsule, name + " Sleeve", Hex("#3C8DFF"), shoulder.Transform, new Vector3(0.2f * side, 0, 0), new Vector3(0.16f, 0.2f, 0.16f));
        arm.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        Part(PrimitiveType.Sphere, name + " Hand", Hex("#FFD9B8"), shoulder.Transform, new Vector3(0.42f * side, 0, 0), new Vector3(0.15f));
        return shoulder.Transform;
    }

    private static SceneObject Part(PrimitiveType type, string name, Color color, Transform? parent, Vector3 pos, Vector3 scale)
    {
        var o = MeshPrimitives.CreatePrimitive(type, new Material("Lit") { Color = color });
        o.Name = name;
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = pos;
        o.Transform.LocalScale = scale;
        return o;
    }
}

/// <summary>The thumbnail tool with a stand-in for the character's animation: a wave from arms down (time 0) to arms
/// up (time 1).</summary>
public sealed class WavingThumbnail : CreateThumbnail
{
    public Transform? LeftArm;
    public Transform? RightArm;

    protected override void Pose(float normalizedTime)
    {
        float up = -60 + 130 * normalizedTime;
        if (LeftArm is not null) LeftArm.LocalEulerAngles = new Vector3(0, 0, -up);
        if (RightArm is not null) RightArm.LocalEulerAngles = new Vector3(0, 0, up);
    }
}
