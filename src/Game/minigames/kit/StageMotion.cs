using System.Numerics;
using Engine;

namespace App.Rilo;

/// <summary>
/// Moves its object to a local position over a duration (eased in and out), turning it to face the way it goes, and
/// tells the character's motion to walk meanwhile. Bound by stage content: <see cref="Play"/> or
/// <see cref="MoveTo"/>.
/// </summary>
public class StageWalker : Behaviour
{
    public Vector3 Target;
    public float Duration = 1.5f;
    public bool FaceTheWay = true;

    private Vector3 _from;
    private float _elapsed;
    private bool _moving;

    public bool IsMoving => _moving;

    public void Play() => MoveTo(Target);

    /// <summary>Walks to <paramref name="target"/> (local position).</summary>
    public void MoveTo(Vector3 target)
    {
        Target = target;
        _from = Transform.LocalPosition;
        _elapsed = 0;
        _moving = true;
        var d = Target - _from;
        d.Y = 0;
        if (FaceTheWay && d.LengthSquared() > 1e-6f)
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(d.X, d.Z));
        CharaMotion.SetBool(SceneObject, "isWalk", true);
    }

    protected override void Update()
    {
        if (!_moving) return;
        _elapsed += Time.DeltaTime;
        float t = Duration <= 0 ? 1 : Math.Clamp(_elapsed / Duration, 0, 1);
        float e = t * t * (3 - 2 * t);
        Transform.LocalPosition = Vector3.Lerp(_from, Target, e);
        if (t < 1) return;
        _moving = false;
        CharaMotion.SetBool(SceneObject, "isWalk", false);
    }

    /// <summary>Walks to where <paramref name="target"/> stands (bound by stage content).</summary>
    public void WalkTo(SceneObject target)
    {
        var local = Transform.Parent is { } parent ? parent.InverseTransformPoint(target.Transform.Position) : target.Transform.Position;
        MoveTo(local);
    }

    /// <summary>Turns to face the local yaw <paramref name="degrees"/> at once.</summary>
    public void Face(float degrees) => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);
}

/// <summary>A character of the cash-register stages whose faces and motion the stage's content switches.</summary>
public class StageChara : RiloAbstractChara
{
    public void ShowDefaultFace() => FaceDefault();

    public void ShowSuccessFace() => FaceSuccess();

    public void ShowFailedFace() => FaceFailed();

    /// <summary>Happy: the success face and a cheer.</summary>
    public void Cheer()
    {
        FaceSuccess();
        CharaMotion.SetTrigger(SceneObject, "cheer");
    }

    /// <summary>Upset: the failed face and a slump.</summary>
    public void Sulk()
    {
        FaceFailed();
        CharaMotion.SetTrigger(SceneObject, "sad");
    }

    public void Trigger(string name) => CharaMotion.SetTrigger(SceneObject, name);
}

/// <summary>Moves its object under a bone of the character it is placed in (by the bone's name, "Head" unless set),
/// keeping its position relative to that bone, so a prop follows the pose: sweat on a brow, ears on a head.</summary>
public class StageAttach : Behaviour
{
    public string Bone = "Head";
    public Vector3 LocalPosition;

    protected override void Awake()
    {
        for (var t = Transform.Parent; t is not null; t = t.Parent)
        {
            if (RiloCharacter.FindDeep(t.SceneObject, Bone) is not { } bone) continue;
            Transform.SetParent(bone.Transform, false);
            Transform.LocalPosition = LocalPosition;
            return;
        }
    }
}
