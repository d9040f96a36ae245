using System.Numerics;
using App.Core;
using Engine;
using Engine.Content;
using LumoLib;

namespace App.Rilo.Microwave;

/// <summary>
/// The people who walk in the microwave stages ("MW_Walker_Man1" …, one prefab per person): the shared character
/// with a path mover, the walking character's logic (<see cref="MWChara"/>) and its events, a kinematic body with a
/// trigger capsule so traps meet it, and the hit, blood and pool effects. A stage scene sets the goal point
/// (<c>_ReachPositionTransform</c>) and binds the events.
/// </summary>
public static class MWWalker
{
    public const float WalkSpeed = 2.6f;

    [ContentPrefab("MW_Walker_ShopClerk")] public static SceneObject ShopClerk() => Build(RiloCharacter.Person.ShopClerk);
    [ContentPrefab("MW_Walker_Man1")] public static SceneObject Man1() => Build(RiloCharacter.Person.Man1);
    [ContentPrefab("MW_Walker_Man2")] public static SceneObject Man2() => Build(RiloCharacter.Person.Man2);
    [ContentPrefab("MW_Walker_Female1")] public static SceneObject Female1() => Build(RiloCharacter.Person.Female1);
    [ContentPrefab("MW_Walker_Female2")] public static SceneObject Female2() => Build(RiloCharacter.Person.Female2);
    [ContentPrefab("MW_Walker_Man3")] public static SceneObject Man3() => Build(RiloCharacter.Person.Man3);
    [ContentPrefab("MW_Walker_Man4")] public static SceneObject Man4() => Build(RiloCharacter.Person.Man4);

    public static SceneObject Build(RiloCharacter.Person person)
    {
        var root = RiloCharacter.Build(person);
        root.Name = "MW_Walker_" + person;
        var rig = root.Transform.Find(RiloCharacter.RigName) ?? root.Transform;
        var hips = RiloCharacter.FindDeep(root, "Hips")?.Transform ?? root.Transform;

        var mover = root.AddComponent<MoveAlongPositionsController>();
        mover.Speed = WalkSpeed;
        mover.NeedForward = true;

        var effects = PropKit.Group(root, "Effects");
        var hitBlood = MWEffects.Burst(effects, "Hit Blood", UtilColor.HexColor("#D8283C"), 36, 5f, 0.16f, lifetime: 0.7f, gravity: 1.2f);
        var pool = MWEffects.Pool(effects, "Pool Blood", UtilColor.HexColor("#A8182A"));
        var flash = MWEffects.Burst(effects, "Hit Flash", Color.White, 24, 7f, 0.3f, lifetime: 0.3f, gravity: 0f);
        flash.Additive = true;

        var ragdoll = root.GetComponent<RagdollToggle>() ?? AddRagdoll(root);
        var chara = root.AddComponent<MWChara>();
        chara.Wire((Behaviour?)root.GetComponentInChildren<Animator>(includeInactive: true) ?? root.GetComponent<ICharaMotion>() as Behaviour, rig, mover, ragdoll, hitBlood, pool, flash, hips);
        chara.WireFaces(RiloCharacter.FindDeep(root, RiloCharacter.FaceDefault), RiloCharacter.FindDeep(root, RiloCharacter.FaceSuccess),
            RiloCharacter.FindDeep(root, RiloCharacter.FaceFailed));
        root.AddComponent<MWCharaEvents>();

        var body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var capsule = root.AddComponent<CapsuleCollider>();
        capsule.Center = new Vector3(0, RiloCharacter.Height / 2, 0);
        capsule.Height = RiloCharacter.Height;
        capsule.Radius = 0.32f;
        capsule.IsTrigger = true;
        return root;
    }

    /// <summary>Total mass of a walker's ragdoll. Heavy on purpose: a trap's knock (90 up on every body) then throws
    /// the walker about two metres up, where the camera still sees the fall, instead of out of the picture.</summary>
    public const float RagdollMass = 140f;

    private static readonly (string Bone, string End, float Share, int Kind)[] RagdollParts =
    [
        ("Hips", "Chest", 0.17f, 0), ("Chest", "Neck", 0.21f, 0), ("Head", "", 0.12f, 1),
        ("LeftUpperArm", "LeftLowerArm", 0.04f, 2), ("LeftLowerArm", "LeftHand", 0.03f, 2),
        ("RightUpperArm", "RightLowerArm", 0.04f, 2), ("RightLowerArm", "RightHand", 0.03f, 2),
        ("LeftUpperLeg", "LeftLowerLeg", 0.1f, 2), ("LeftLowerLeg", "LeftFoot", 0.08f, 2),
        ("RightUpperLeg", "RightLowerLeg", 0.1f, 2), ("RightLowerLeg", "RightFoot", 0.08f, 2),
    ];

    /// <summary>The ragdoll of the shared character, for a rig that comes without one: a body, a collider and (but for
    /// the hips) a joint to the body above on eleven bones, kinematic and without contacts while the walker walks;
    /// its animator is the one it switches off.</summary>
    private static RagdollToggle AddRagdoll(SceneObject root)
    {
        var bodies = new Dictionary<string, Rigidbody>();
        foreach (var (boneName, endName, share, kind) in RagdollParts)
        {
            var bone = RiloCharacter.FindDeep(root, boneName);
            if (bone is null) continue;
            var end = endName.Length > 0 ? RiloCharacter.FindDeep(root, endName) : null;
            var local = end is not null ? bone.Transform.InverseTransformPoint(end.Transform.Position) : new Vector3(0, -0.2f, 0);
            Collider collider;
            switch (kind)
            {
                case 0:
                    var box = bone.AddComponent<BoxCollider>();
                    box.Center = local * 0.5f;
                    box.Size = new Vector3(0.4f, MathF.Max(local.Length(), 0.1f), 0.3f);
                    collider = box;
                    break;
                case 1:
                    var sphere = bone.AddComponent<SphereCollider>();
                    sphere.Center = new Vector3(0, 0.3f, 0);
                    sphere.Radius = 0.3f;
                    collider = sphere;
                    break;
                default:
                    var capsule = bone.AddComponent<CapsuleCollider>();
                    capsule.Direction = 1;
                    capsule.Radius = 0.07f;
                    capsule.Height = MathF.Max(local.Length(), 0.15f) + 0.07f;
                    capsule.Center = local * 0.5f;
                    collider = capsule;
                    break;
            }
            collider.Enabled = false;
            var body = bone.AddComponent<Rigidbody>();
            body.Mass = RagdollMass * share;
            body.IsKinematic = true;
            body.AngularDrag = 2.5f;
            body.Drag = 0.05f;
            bodies[boneName] = body;
            for (var t = bone.Transform.Parent; t is not null; t = t.Parent)
            {
                if (!bodies.TryGetValue(t.SceneObject.Name, out var parent) || parent.Transform != t) continue;
                var joint = bone.AddComponent<CharacterJoint>();
                joint.ConnectedBody = parent;
                joint.Axis = Vector3.UnitY;
                joint.SwingAxis = Vector3.UnitX;
                joint.LowTwistLimit = -30;
                joint.HighTwistLimit = 30;
                joint.Swing1Limit = boneName.Contains("Lower") ? 90 : 60;
                joint.Swing2Limit = boneName.Contains("Lower") ? 10 : 40;
                break;
            }
        }
        var toggle = root.AddComponent<RagdollToggle>();
        toggle.Animator = root.GetComponentInChildren<Animator>(includeInactive: true);
        return toggle;
    }
}
