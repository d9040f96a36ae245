using System.Numerics;

namespace Engine;

/// <summary>
/// Makes a ragdoll of a humanoid rig (bones named as humanoid bones are: "Hips", "LeftUpperArm" …): a rigid body, a
/// collider and (but for the hips) a character joint to its parent bone on each of the 11 bones named in
/// <see cref="Bones"/>, found anywhere below the root (bones between them, such as a chest or a shoulder, move with the
/// body above them). A limb's capsule runs from
/// its bone to the next bone down the chain (its end bone: <see cref="EndBones"/>), so the rig only needs its bones
/// placed; the head is a ball of <see cref="Options.HeadRadius"/>. Bones may stand in any pose; the pose when the
/// joints are built counts as straight.
/// </summary>
public static class RagdollBuilder
{
    /// <summary>The bones that get bodies, parents before children.</summary>
    public static readonly string[] Bones =
    {
        "Hips", "Spine", "Head",
        "LeftUpperArm", "LeftLowerArm", "RightUpperArm", "RightLowerArm",
        "LeftUpperLeg", "LeftLowerLeg", "RightUpperLeg", "RightLowerLeg",
    };

    /// <summary>Where each limb's capsule ends (a bone or marker below it).</summary>
    public static readonly IReadOnlyDictionary<string, string> EndBones = new Dictionary<string, string>
    {
        ["Hips"] = "Spine", ["Spine"] = "Head",
        ["LeftUpperArm"] = "LeftLowerArm", ["LeftLowerArm"] = "LeftHand", ["RightUpperArm"] = "RightLowerArm", ["RightLowerArm"] = "RightHand",
        ["LeftUpperLeg"] = "LeftLowerLeg", ["LeftLowerLeg"] = "LeftFoot", ["RightUpperLeg"] = "RightLowerLeg", ["RightLowerLeg"] = "RightFoot",
    };

    private static readonly Dictionary<string, float> MassShare = new()
    {
        ["Hips"] = 0.17f, ["Spine"] = 0.21f, ["Head"] = 0.12f,
        ["LeftUpperArm"] = 0.04f, ["LeftLowerArm"] = 0.03f, ["RightUpperArm"] = 0.04f, ["RightLowerArm"] = 0.03f,
        ["LeftUpperLeg"] = 0.1f, ["LeftLowerLeg"] = 0.08f, ["RightUpperLeg"] = 0.1f, ["RightLowerLeg"] = 0.08f,
    };

    public sealed record Options
    {
        /// <summary>Mass of the whole ragdoll, shared among the bones.</summary>
        public float TotalMass { get; init; } = 20f;

        /// <summary>Spin lost per second: the joints' friction, so a fallen ragdoll settles (see <see cref="Rigidbody.AngularDrag"/>).</summary>
        public float AngularDrag { get; init; } = 2.5f;

        public float Drag { get; init; } = 0.05f;

        public float HeadRadius { get; init; } = 0.25f;

        /// <summary>Radius of a limb's capsule as a fraction of its length.</summary>
        public float LimbThickness { get; init; } = 0.22f;

        /// <summary>Start kinematic (following the animated bones) with the colliders off, as a character walks.</summary>
        public bool StartKinematic { get; init; }

        /// <summary>How the bones are drawn between physics steps (all bodies of a ragdoll alike).</summary>
        public RigidbodyInterpolation Interpolation { get; init; }
    }

    /// <summary>Adds the ragdoll's parts under <paramref name="root"/> and gives its bodies, in the order of
    /// <see cref="Bones"/>. Bones missing from the rig are left out (with the joints that would hang on them).</summary>
    public static IReadOnlyList<Rigidbody> Build(Transform root, Options? options = null)
    {
        options ??= new Options();
        var found = new Dictionary<string, Transform>();
        Collect(root, found);
        var bodies = new List<Rigidbody>();
        var byBone = new Dictionary<string, Rigidbody>();
        foreach (var name in Bones)
        {
            if (!found.TryGetValue(name, out var bone)) continue;
            var obj = bone.SceneObject;
            var scale = Vector3.Abs(bone.LossyScale);
            float unit = MathF.Max(1e-4f, (scale.X + scale.Y + scale.Z) / 3);
            Collider collider;
            if (name == "Head")
            {
                var sphere = obj.AddComponent<SphereCollider>();
                sphere.Radius = options.HeadRadius / unit;
                sphere.Center = bone.InverseTransformDirection(Vector3.UnitY) * (options.HeadRadius * 0.9f / unit);
                collider = sphere;
            }
            else
            {
                var end = EndBones.TryGetValue(name, out var endName) && found.TryGetValue(endName, out var e) ? e.Position : bone.Position + bone.Up * -0.2f;
                var local = bone.InverseTransformPoint(end);
                float length = local.Length();
                int axis = DominantAxis(local);
                if (name is "Hips" or "Spine")
                {
                    var box = obj.AddComponent<BoxCollider>();
                    float width = TorsoWidth(name, found, options);
                    var size = new Vector3(width, width * 0.6f, width * 0.6f) / unit;
                    size = axis switch { 0 => new Vector3(length, size.Y, size.Z), 2 => new Vector3(size.X, size.Y, length), _ => new Vector3(size.X, length, size.Z) };
                    box.Size = Vector3.Max(size, new Vector3(0.02f));
                    box.Center = local * 0.5f;
                    collider = box;
                }
                else
                {
                    var capsule = obj.AddComponent<CapsuleCollider>();
                    capsule.Direction = axis;
                    capsule.Radius = MathF.Max(length * options.LimbThickness, 0.02f);
                    capsule.Height = length + capsule.Radius * 0.5f;
                    capsule.Center = local * 0.5f;
                    collider = capsule;
                }
            }
            collider.Enabled = !options.StartKinematic;
            var rb = obj.AddComponent<Rigidbody>();
            rb.Mass = options.TotalMass * MassShare[name];
            rb.AngularDrag = options.AngularDrag;
            rb.Drag = options.Drag;
            rb.IsKinematic = options.StartKinematic;
            rb.Interpolation = options.Interpolation;
            bodies.Add(rb);
            byBone[name] = rb;
            var parent = ParentBody(bone, byBone);
            if (parent is null) continue;
            var joint = obj.AddComponent<CharacterJoint>();
            joint.ConnectedBody = parent;
            Limits(name, bone, found, joint);
        }
        return bodies;
    }

    private static void Limits(string name, Transform bone, Dictionary<string, Transform> found, CharacterJoint joint)
    {
        var down = EndBones.TryGetValue(name, out var endName) && found.TryGetValue(endName, out var e)
            ? MathEx.SafeNormalize(bone.InverseTransformPoint(e.Position)) : bone.InverseTransformDirection(-Vector3.UnitY);
        if (name == "Head") down = bone.InverseTransformDirection(Vector3.UnitY);
        var side = bone.InverseTransformDirection(Vector3.UnitX);   // the character's right: knees and elbows bend about it
        switch (name)
        {
            case "LeftLowerLeg" or "RightLowerLeg":
                joint.Axis = side; joint.SwingAxis = down;
                joint.LowTwistLimit = -2; joint.HighTwistLimit = 130; joint.Swing1Limit = 4; joint.Swing2Limit = 4;
                break;
            case "LeftLowerArm" or "RightLowerArm":
                joint.Axis = side; joint.SwingAxis = down;
                joint.LowTwistLimit = -130; joint.HighTwistLimit = 2; joint.Swing1Limit = 6; joint.Swing2Limit = 6;
                break;
            case "LeftUpperArm" or "RightUpperArm":
                joint.Axis = down; joint.SwingAxis = side;
                joint.LowTwistLimit = -45; joint.HighTwistLimit = 45; joint.Swing1Limit = 80; joint.Swing2Limit = 80;
                break;
            case "LeftUpperLeg" or "RightUpperLeg":
                joint.Axis = down; joint.SwingAxis = side;
                joint.LowTwistLimit = -20; joint.HighTwistLimit = 20; joint.Swing1Limit = 60; joint.Swing2Limit = 60;
                break;
            case "Head":
                joint.Axis = down; joint.SwingAxis = side;
                joint.LowTwistLimit = -40; joint.HighTwistLimit = 40; joint.Swing1Limit = 30; joint.Swing2Limit = 30;
                break;
            default:
                joint.Axis = down; joint.SwingAxis = side;
                joint.LowTwistLimit = -15; joint.HighTwistLimit = 15; joint.Swing1Limit = 25; joint.Swing2Limit = 25;
                break;
        }
    }

    // The hips span the legs (and their thickness), the chest most of the way between the shoulders.
    private static float TorsoWidth(string name, Dictionary<string, Transform> found, Options options)
    {
        if (name == "Hips" && found.TryGetValue("LeftUpperLeg", out var ll) && found.TryGetValue("RightUpperLeg", out var rl)
            && found.TryGetValue("LeftLowerLeg", out var knee))
            return Vector3.Distance(ll.Position, rl.Position) + 2 * Vector3.Distance(ll.Position, knee.Position) * options.LimbThickness;
        if (name == "Spine" && found.TryGetValue("LeftUpperArm", out var la) && found.TryGetValue("RightUpperArm", out var ra))
            return Vector3.Distance(la.Position, ra.Position) * 0.75f;
        return name == "Hips" ? 0.28f : 0.32f;
    }

    private static Rigidbody? ParentBody(Transform bone, Dictionary<string, Rigidbody> byBone)
    {
        for (var t = bone.Parent; t is not null; t = t.Parent)
            if (byBone.TryGetValue(t.SceneObject.Name, out var rb) && rb.Transform == t) return rb;
        return null;
    }

    private static int DominantAxis(Vector3 v)
    {
        var a = Vector3.Abs(v);
        return a.X >= a.Y && a.X >= a.Z ? 0 : a.Z > a.Y ? 2 : 1;
    }

    private static void Collect(Transform t, Dictionary<string, Transform> found)
    {
        found.TryAdd(t.SceneObject.Name, t);
        foreach (var c in t.Children) Collect(c, found);
    }
}
