using System.Numerics;
using App.Core;
using Engine;
using static Desktop.SceneKit;

namespace Desktop.ThumbnailTest;

/// <summary>
/// A scene built in code to try the thumbnail tool on the real renderer: the game's character walking in front of the
/// camera, photographed five times a second apart, at five points of its walk, into "Generator/" of the data folder.
/// Needs a game image of at least 700 × 1000 (run it with --size 750x1334).
/// </summary>
public static class ThumbnailTestScene
{
    public const string Name = "ThumbnailTest";

    public static void Register(World world) => world.Scenes.Register(Name, Build);


    public static void Build(Scene scene)
    {
        var camObj = new SceneObject("Thumbnail Camera") { Tag = Camera.MainCameraTag };
        // framed so the character fills the 700 × 700 square the tool reads, 300 pixels above the bottom of a 750 × 1334 picture
        camObj.Transform.Position = new Vector3(0f, 0.95f, -3.1f);
        camObj.Transform.EulerAngles = new Vector3(4, 0, 0);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 42;
        cam.ClearFlags = CameraClearFlags.Skybox;
        cam.SkyTopColor = Hex("#BFE7FF");
        cam.SkyHorizonColor = Hex("#FFF6E0");

        var lightObj = new SceneObject("Directional Light");
        lightObj.Transform.EulerAngles = new Vector3(40, -30, 0);
        lightObj.AddComponent<Light>().Color = new Color(1f, 0.96f, 0.88f);
        Prim(PrimitiveType.Plane, "Ground", Hex("#9BD27A"), Vector3.Zero, Vector3.One);

        // the game's character, walking: the tool photographs its walk at five points of the clip
        var character = CharacterModel.Build("Character", new CharacterLook { Shirt = Hex("#3C8DFF"), Trousers = Hex("#2B2F3A"), Hair = Hex("#5A3A2A") });
        character.Transform.EulerAngles = new Vector3(0, 200, 0);
        var animator = character.GetComponent<Animator>()!;
        animator.Controller = Resources.Load<AnimatorControllerAsset>("Anim/Character/Character");
        animator.Play("Walk");

        var tool = new SceneObject("Thumbnails").AddComponent<CreateThumbnail>();
        tool._mCamera = cam;
        tool._mTargetAnimator = animator;
        tool.OutputFileName = "character";
    }

}
