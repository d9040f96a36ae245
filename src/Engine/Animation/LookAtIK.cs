using System.Numerics;

namespace Engine;

/// <summary>The settings and bones of a <see cref="LookAtIK"/>.</summary>
public sealed class IKSolverLookAt
{
    /// <summary>The object looked at; when none, <see cref="IKPosition"/>.</summary>
    public Transform? Target { get; set; }

    /// <summary>The world point looked at when there is no target.</summary>
    public Vector3 IKPosition { get; set; }

    /// <summary>Overall weight: 0 leaves the pose alone, 1 looks fully. Values outside 0..1 count as the nearer end.</summary>
    public float IKPositionWeight { get; set; } = 1f;

    /// <summary>The spine's share of the turn.</summary>
    public float BodyWeight { get; set; } = 0.3f;

    /// <summary>The neck's and head's share of what is left.</summary>
    public float HeadWeight { get; set; } = 1f;

    public float EyesWeight { get; set; } = 1f;

    /// <summary>0 free, 1 no motion, 0.5 at most 90° off the character's forward direction.</summary>
    public float ClampWeight { get; set; } = 0.5f;

    /// <summary>Spine bones from the hips up; empty takes the rig's spine and chest.</summary>
    public Transform[] Spine { get; set; } = Array.Empty<Transform>();

    /// <summary>Turned with the head; none takes the rig's neck.</summary>
    public Transform? Neck { get; set; }

    /// <summary>None takes the rig's head.</summary>
    public Transform? Head { get; set; }

    /// <summary>Empty takes the rig's eyes.</summary>
    public Transform[] Eyes { get; set; } = Array.Empty<Transform>();
}

/// <summary>
/// A look-at solver on a character: after the animation pose of each frame it turns the spine, neck, head and eyes
/// towards a target, by its weights (<see cref="IKSolverLookAt.IKPositionWeight"/> fades it in and out). Bones not set
/// are taken from a <see cref="HumanoidRig"/> on the same object or above. The look direction is the character's
/// forward direction (this object's +z) as the bones first had it.
/// </summary>
public class LookAtIK : Behaviour
{
    static LookAtIK() => ComponentRegistry.DriveWith<LookAtIK>(static w => w.GetInverseKinematics());

    private readonly IKUndo _undo = new();
    private Transform[] _spine = Array.Empty<Transform>(), _neckHead = Array.Empty<Transform>(), _eyes = Array.Empty<Transform>();
    private Vector3 _headAxis, _eyeAxis;
    private bool _bound;

    public IKSolverLookAt Solver { get; set; } = new();

    /// <summary>Switched off, it gives back what it turned (where nothing else wrote the bones since).</summary>
    protected override void OnDisable() => _undo.Restore();

    /// <summary>Takes the bones from the solver and the rig again (after they changed).</summary>
    public void Rebind() => _bound = false;

    private void Bind()
    {
        _bound = true;
        var s = Solver;
        var rig = GetComponentInParent<HumanoidRig>();
        Transform? Bone(HumanBodyBones b) => rig?.GetBone(b);
        _spine = (s.Spine.Length > 0 ? s.Spine : new[] { Bone(HumanBodyBones.Spine), Bone(HumanBodyBones.Chest) })
            .Where(t => t is not null).Select(t => t!).ToArray();
        _neckHead = new[] { s.Neck ?? Bone(HumanBodyBones.Neck), s.Head ?? Bone(HumanBodyBones.Head) }.Where(t => t is not null).Select(t => t!).ToArray();
        _eyes = (s.Eyes.Length > 0 ? s.Eyes : new[] { Bone(HumanBodyBones.LeftEye), Bone(HumanBodyBones.RightEye) })
            .Where(t => t is not null).Select(t => t!).ToArray();
        var forward = Transform.Forward;
        if (_neckHead.Length > 0) _headAxis = Vector3.Normalize(Vector3.Transform(forward, Quaternion.Inverse(_neckHead[^1].Rotation)));
        _eyeAxis = _eyes.Length > 0 ? Vector3.Normalize(Vector3.Transform(forward, Quaternion.Inverse(_eyes[0].Rotation))) : Vector3.UnitZ;
    }

    internal void Solve()
    {
        _undo.Restore();
        if (!_bound) Bind();
        var s = Solver;
        var target = s.Target.IsAlive() ? s.Target!.Position : s.IKPosition;
        var w = new LookAtWeights(s.IKPositionWeight, s.BodyWeight, s.HeadWeight, s.EyesWeight, s.ClampWeight);
        IKSolvers.LookAt(_spine, _neckHead, _headAxis, _eyes, _eyeAxis, target, w, _undo);
        _undo.Commit();
    }
}
