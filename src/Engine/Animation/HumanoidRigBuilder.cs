using System.Numerics;

namespace Engine;

/// <summary>Bone lengths and placements of a rig built by <see cref="HumanoidRigBuilder"/>, in metres. The
/// defaults make a short, big-headed character about one metre tall (two and a half heads).</summary>
public sealed record HumanoidProportions
{
    public float HipsHeight { get; init; } = 0.36f;
    public float SpineLength { get; init; } = 0.1f;
    public float ChestLength { get; init; } = 0.12f;
    public float NeckLength { get; init; } = 0.01f;
    /// <summary>Radius of the head; its centre sits this far above the head bone.</summary>
    public float HeadRadius { get; init; } = 0.2f;
    public float ShoulderWidth { get; init; } = 0.13f;
    /// <summary>Height of the shoulders above the chest bone.</summary>
    public float ShoulderHeight { get; init; } = 0.1f;
    public float UpperArmLength { get; init; } = 0.14f;
    public float LowerArmLength { get; init; } = 0.12f;
    public float HipWidth { get; init; } = 0.07f;
    public float UpperLegLength { get; init; } = 0.17f;
    public float LowerLegLength { get; init; } = 0.15f;
    /// <summary>Sideways distance of each eye from the middle of the face.</summary>
    public float EyeSpacing { get; init; } = 0.07f;
}

/// <summary>
/// Builds the bones of a humanoid rig below an object: "Hips" (the root of the skeleton), "Spine", "Chest", "Neck",
/// "Head" with "LeftEye" and "RightEye", shoulders, upper and lower arms and hands, upper and lower legs and feet,
/// each named after its <see cref="HumanBodyBones"/> value, in the resting pose (arms hanging, every bone unrotated,
/// the character facing +z). Clips address the bones by their paths ("Hips/Spine/Chest/LeftShoulder/LeftUpperArm").
/// </summary>
public static class HumanoidRigBuilder
{
    /// <summary>The path of each bone below the rig's object.</summary>
    public static IReadOnlyDictionary<HumanBodyBones, string> Paths { get; } = BuildPaths();

    /// <summary>Adds the bones below <paramref name="root"/> and a <see cref="HumanoidRig"/> to it.</summary>
    public static HumanoidRig Build(SceneObject root, HumanoidProportions? proportions = null)
    {
        var p = proportions ?? new HumanoidProportions();
        var hips = Bone(root.Transform, HumanBodyBones.Hips, new Vector3(0, p.HipsHeight, 0));
        var spine = Bone(hips, HumanBodyBones.Spine, new Vector3(0, p.SpineLength * 0.5f, 0));
        var chest = Bone(spine, HumanBodyBones.Chest, new Vector3(0, p.SpineLength, 0));
        var neck = Bone(chest, HumanBodyBones.Neck, new Vector3(0, p.ChestLength, 0));
        var head = Bone(neck, HumanBodyBones.Head, new Vector3(0, p.NeckLength, 0));
        float eyeY = p.HeadRadius * 0.95f, eyeZ = p.HeadRadius * 0.86f;
        Bone(head, HumanBodyBones.LeftEye, new Vector3(-p.EyeSpacing, eyeY, eyeZ));
        Bone(head, HumanBodyBones.RightEye, new Vector3(p.EyeSpacing, eyeY, eyeZ));
        foreach (var (side, sign) in new[] { ("Left", -1f), ("Right", 1f) })
        {
            var shoulder = Bone(chest, Parse(side + "Shoulder"), new Vector3(sign * p.ShoulderWidth * 0.4f, p.ShoulderHeight, 0));
            var upperArm = Bone(shoulder, Parse(side + "UpperArm"), new Vector3(sign * p.ShoulderWidth * 0.6f, 0, 0));
            var lowerArm = Bone(upperArm, Parse(side + "LowerArm"), new Vector3(0, -p.UpperArmLength, 0));
            Bone(lowerArm, Parse(side + "Hand"), new Vector3(0, -p.LowerArmLength, 0));
            var upperLeg = Bone(hips, Parse(side + "UpperLeg"), new Vector3(sign * p.HipWidth, -0.02f, 0));
            var lowerLeg = Bone(upperLeg, Parse(side + "LowerLeg"), new Vector3(0, -p.UpperLegLength, 0));
            Bone(lowerLeg, Parse(side + "Foot"), new Vector3(0, -p.LowerLegLength, 0));
        }
        var rig = root.GetComponent<HumanoidRig>() ?? root.AddComponent<HumanoidRig>();
        rig.Refresh();
        return rig;
    }

    private static HumanBodyBones Parse(string name) => Enum.Parse<HumanBodyBones>(name);

    private static Transform Bone(Transform parent, HumanBodyBones bone, Vector3 localPosition)
    {
        var o = new SceneObject(bone.ToString(), parent.SceneObject.Scene);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o.Transform;
    }

    private static Dictionary<HumanBodyBones, string> BuildPaths()
    {
        var d = new Dictionary<HumanBodyBones, string>();
        const string chest = "Hips/Spine/Chest";
        d[HumanBodyBones.Hips] = "Hips";
        d[HumanBodyBones.Spine] = "Hips/Spine";
        d[HumanBodyBones.Chest] = chest;
        d[HumanBodyBones.Neck] = chest + "/Neck";
        d[HumanBodyBones.Head] = chest + "/Neck/Head";
        d[HumanBodyBones.LeftEye] = chest + "/Neck/Head/LeftEye";
        d[HumanBodyBones.RightEye] = chest + "/Neck/Head/RightEye";
        foreach (var side in new[] { "Left", "Right" })
        {
            d[Parse(side + "Shoulder")] = $"{chest}/{side}Shoulder";
            d[Parse(side + "UpperArm")] = $"{chest}/{side}Shoulder/{side}UpperArm";
            d[Parse(side + "LowerArm")] = $"{chest}/{side}Shoulder/{side}UpperArm/{side}LowerArm";
            d[Parse(side + "Hand")] = $"{chest}/{side}Shoulder/{side}UpperArm/{side}LowerArm/{side}Hand";
            d[Parse(side + "UpperLeg")] = $"Hips/{side}UpperLeg";
            d[Parse(side + "LowerLeg")] = $"Hips/{side}UpperLeg/{side}LowerLeg";
            d[Parse(side + "Foot")] = $"Hips/{side}UpperLeg/{side}LowerLeg/{side}Foot";
        }
        return d;
    }
}
