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

        var chara = root.AddComponent<MWChara>();
        chara.Wire(root.GetComponent<ICharaMotion>(), rig, mover, root.GetComponent<RagdollToggle>(), hitBlood, pool, flash, hips);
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
}
