/*
 * Assembles a figure from primitive shapes hung on the bones of a humanoid rig. Build makes the
 * root object, the rig and the animator, and between them calls Dress, which can also be used
 * alone on a rig that already exists. Dress turns a look's colours into materials and places the
 * parts through Shape, with Limb working out the capsules of arms and legs. Shapes are sized from
 * the proportions passed in, so these must be the ones the rig was built with or the parts will
 * not meet the joints.
 */
using System.Numerics;
using Engine;

namespace App.Core;

/// <summary>The colours of one person of the game.</summary>
public sealed record CharacterLook
{
    /// <summary>
    /// Text that does not parse as a colour gives white instead of an exception, so a mistyped
    /// colour shows up as a white part.
    /// </summary>
    internal static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;

    public Color Skin { get; init; } = Hex("#FFD9B8");
    public Color Hair { get; init; } = Hex("#4A3426");
    public Color Shirt { get; init; } = Hex("#3C8DFF");
    public Color Trousers { get; init; } = Hex("#2B2F3A");
    public Color Shoes { get; init; } = Hex("#F4F4F4");
    public Color Cheeks { get; init; } = Hex("#FF9E9E");
}

/// <summary>
/// Builds a character of simple shapes on a humanoid rig: a big round head with a face (two black eyes, eyebrows, a
/// mouth, cheeks) and hair, a rounded body, capsule limbs, round hands and flat shoes. The shapes are children of the
/// bones, named "…Mesh", so clips and the inverse-kinematics pass move them with the bones.
/// </summary>
public static class CharacterModel
{
    /// <summary>A rigged, dressed character below a new object named <paramref name="name"/>, with an animator.</summary>
    public static SceneObject Build(string name, CharacterLook? look = null, HumanoidProportions? proportions = null)
    {
        var root = new SceneObject(name);
        // One instance serves both the rig and the shapes, which keeps bone lengths and mesh sizes
        // in step.
        var p = proportions ?? new HumanoidProportions();
        var rig = HumanoidRigBuilder.Build(root, p);
        Dress(rig, look ?? new CharacterLook(), p);
        root.AddComponent<Animator>();
        return root;
    }

    /// <summary>Adds the shapes of <paramref name="look"/> to the bones of <paramref name="rig"/>.</summary>
    public static void Dress(HumanoidRig rig, CharacterLook look, HumanoidProportions p)
    {
        static Color Hex(string html) => CharacterLook.Hex(html);
        // Each call makes a new material, so the parts of one colour share it within a figure,
        // while two figures start with separate ones.
        Material Mat(Color c) => new("Lit") { Color = c };
        Material skin = Mat(look.Skin), hair = Mat(look.Hair), shirt = Mat(look.Shirt), trousers = Mat(look.Trousers),
            shoes = Mat(look.Shoes), ink = Mat(Hex("#1E1E24")), mouth = Mat(Hex("#B8404A")), cheeks = Mat(look.Cheeks);
        // A missing bone throws halfway through dressing, and the shapes added before it stay on
        // the rig.
        Transform B(HumanBodyBones b) => rig.GetBone(b) ?? throw new InvalidOperationException($"the rig has no {b}");

        float r = p.HeadRadius;
        var head = B(HumanBodyBones.Head);
        // The head bone sits at the base of the skull, so the sphere's centre is raised by one
        // radius.
        Shape(head, "HeadMesh", PrimitiveType.Sphere, skin, new Vector3(0, r, 0), new Vector3(2 * r, 2 * r * 0.94f, 2 * r * 0.92f));
        // Hair is wider than the head but set back: at the head's mid-height its front reaches
        // about 0.76r against the head's 0.92r, which leaves the face uncovered.
        Shape(head, "HairMesh", PrimitiveType.Sphere, hair, new Vector3(0, r * 1.34f, -r * 0.12f), new Vector3(2 * r * 1.05f, 2 * r * 0.74f, 2 * r * 0.99f));
        Shape(head, "FringeMesh", PrimitiveType.Sphere, hair, new Vector3(0, r * 1.55f, r * 0.5f), new Vector3(r * 1.5f, r * 0.38f, r * 0.7f), new Vector3(-18, 0, 0));
        // The sign is the side on the X axis, -1 for left, and mirrors the offsets and the brow's
        // tilt.
        foreach (var (eyeBone, sign) in new[] { (HumanBodyBones.LeftEye, -1f), (HumanBodyBones.RightEye, 1f) })
        {
            var eye = B(eyeBone);
            Shape(eye, "EyeMesh", PrimitiveType.Sphere, ink, Vector3.Zero, new Vector3(r * 0.22f, r * 0.34f, r * 0.14f));
            // Brows hang on the head, so turning an eye bone does not move them; adding to the
            // eye's local position is right only while the eye bone is a direct child of the head.
            Shape(head, (sign < 0 ? "Left" : "Right") + "BrowMesh", PrimitiveType.Cube, ink,
                eye.LocalPosition + new Vector3(sign * 0.008f, r * 0.3f, r * 0.02f), new Vector3(r * 0.36f, r * 0.07f, r * 0.08f), new Vector3(0, 0, sign * -8f));
            Shape(head, (sign < 0 ? "Left" : "Right") + "CheekMesh", PrimitiveType.Sphere, cheeks,
                new Vector3(sign * r * 0.6f, r * 0.68f, r * 0.76f), new Vector3(r * 0.3f, r * 0.16f, r * 0.1f));
        }
        Shape(head, "MouthMesh", PrimitiveType.Cube, mouth, new Vector3(0, r * 0.56f, r * 0.9f), new Vector3(r * 0.34f, r * 0.07f, r * 0.1f));

        var spine = B(HumanBodyBones.Spine);
        Shape(spine, "BodyMesh", PrimitiveType.Capsule, shirt, new Vector3(0, p.SpineLength * 0.7f, 0),
            new Vector3(p.ShoulderWidth * 2.1f, (p.SpineLength + p.ChestLength) * 0.62f, p.ShoulderWidth * 1.6f));
        var hips = B(HumanBodyBones.Hips);
        Shape(hips, "HipsMesh", PrimitiveType.Sphere, trousers, new Vector3(0, -0.01f, 0), new Vector3(p.HipWidth * 3.4f, p.HipWidth * 1.7f, p.HipWidth * 2.6f));

        // The side is joined to the rest of the bone's name and parsed, so renaming an enum member
        // breaks this at run time, not at compile time.
        foreach (var side in new[] { "Left", "Right" })
        {
            // Length follows the proportions but thickness is fixed. For a capsule two units tall
            // at scale 1, length 0.3 and thickness 0.08 give a Y scale of 0.17, or 0.34 in all:
            // 0.02 past each joint, which hides the gap when it bends.
            Limb(B(Enum.Parse<HumanBodyBones>(side + "UpperArm")), "UpperArmMesh", p.UpperArmLength, 0.075f, shirt);
            Limb(B(Enum.Parse<HumanBodyBones>(side + "LowerArm")), "LowerArmMesh", p.LowerArmLength, 0.062f, skin);
            Shape(B(Enum.Parse<HumanBodyBones>(side + "Hand")), "HandMesh", PrimitiveType.Sphere, skin, new Vector3(0, -0.02f, 0), new Vector3(0.075f));
            Limb(B(Enum.Parse<HumanBodyBones>(side + "UpperLeg")), "UpperLegMesh", p.UpperLegLength, 0.09f, trousers);
            Limb(B(Enum.Parse<HumanBodyBones>(side + "LowerLeg")), "LowerLegMesh", p.LowerLegLength, 0.075f, trousers);
            // Shifted forward so that more of the shoe lies ahead of the ankle than behind it.
            Shape(B(Enum.Parse<HumanBodyBones>(side + "Foot")), "FootMesh", PrimitiveType.Sphere, shoes, new Vector3(0, -0.005f, 0.035f), new Vector3(0.09f, 0.06f, 0.15f));
        }
    }

    // A capsule from the bone down to its child, `thickness` across.
    private static void Limb(Transform bone, string name, float length, float thickness, Material material) =>
        Shape(bone, name, PrimitiveType.Capsule, material, new Vector3(0, -length * 0.5f, 0), new Vector3(thickness, length * 0.5f + thickness * 0.25f, thickness));

    private static void Shape(Transform parent, string name, PrimitiveType type, Material material, Vector3 position, Vector3 scale, Vector3? euler = null)
    {
        var o = MeshPrimitives.CreatePrimitive(type, material, parent.SceneObject.Scene);
        o.Name = name;
        // Parented before the values below are set, so that they count from the bone.
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        if (euler is { } e) o.Transform.LocalEulerAngles = e;
    }
}
