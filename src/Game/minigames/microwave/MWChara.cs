using System.Numerics;
using App.Core;
using Engine;
using LumoLib;

namespace App.Rilo.Microwave;

/// <summary>
/// A walking character of the microwave stages: <see cref="StartWalk"/> sends it to its goal point; a trap it runs
/// into (a trigger contact with an object tagged "Trap") knocks it over as a ragdoll with blood and a flash, and tells
/// the trap.
/// </summary>
public class MWChara : RiloAbstractChara
{
    private const string IsWalk = "isWalk";
    private const string IsSuccess = "isSuccess";
    private const float KnockOutward = 30f;
    private const float KnockUp = 3f;
    private const float PoolDelay = 1f;
    private const float PoolHeight = -0.74f;

#pragma warning disable CS0649 // set in the scene
    // The engine's animator, or the shared character's poser (any ICharaMotion).
    private Behaviour? _mAnimator;
    private Transform? _mBodyTransform;
    private MoveAlongPositionsController? _mMoveController;
    private Transform? _ReachPositionTransform;
    private RagdollToggle? _mRagdollToggle;
    private ParticleSystem? _mHitBloodParticle;
    private ParticleSystem? _mPoolBloodParticle;
    private ParticleSystem? _mHitParticle;
    private Transform? _mHipTransform;
#pragma warning restore CS0649

    internal void Wire(Behaviour? animator, Transform body, MoveAlongPositionsController mover, RagdollToggle? ragdoll,
        ParticleSystem hitBlood, ParticleSystem poolBlood, ParticleSystem hit, Transform hips)
    {
        _mAnimator = animator;
        _mBodyTransform = body;
        _mMoveController = mover;
        _mRagdollToggle = ragdoll;
        _mHitBloodParticle = hitBlood;
        _mPoolBloodParticle = poolBlood;
        _mHitParticle = hit;
        _mHipTransform = hips;
    }

    // Made while the scene loads, so the walk and the fall allocate nothing: the goal the mover is given, and the
    // calls handed to it and to the deferred pool of blood.
    private readonly Vector3[] _goal = new Vector3[1];
    private DelegateDefine.Delegate? _onReach;
    private Action? _showPool;

    protected override void Awake()
    {
        base.Awake();
        _onReach = OnReach;
        _showPool = ShowPool;
    }

    /// <summary>Raised when a trap knocks the character over.</summary>
    public DelegateDefine.Delegate? DelegateOnDead;
    /// <summary>Raised when the character reaches its goal.</summary>
    public DelegateDefine.Delegate? DelegateOnGoal;

    /// <summary>Starts the walk to the goal point (it succeeds at once when the character already stands there).</summary>
    public void StartWalk()
    {
        if (_mBodyTransform.IsAlive()) _mBodyTransform!.Rotation = Quaternion.Identity;   // facing the world's +z
        SetBool(IsWalk, true);
        if (!_mMoveController.IsAlive()) return;
        _mMoveController!.DelegateOnReached += _onReach ??= OnReach;
        _goal[0] = _ReachPositionTransform.IsAlive() ? _ReachPositionTransform!.Position : Transform.Position;
        _mMoveController.SetPositions(_goal);
        _mMoveController.Play();
    }

    private void OnReach()
    {
        SetBool(IsSuccess, true);
        FaceSuccess();
        DelegateOnGoal?.Invoke();
    }

    private void SetBool(string name, bool value)
    {
        if (!_mAnimator.IsAlive()) return;
        if (_mAnimator is Animator animator) animator.SetBool(name, value);
        else if (_mAnimator is ICharaMotion motion) motion.SetBool(name, value);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.IsAlive() || !other.SceneObject.CompareTag(InspectorData.Tag.Trap)) return;
        var trap = other.SceneObject;
        var position = Transform.Position;

        FaceFailed();
        if (_mHitBloodParticle.IsAlive())
        {
            _mHitBloodParticle!.Transform.Position = position + Vector3.UnitY;
            _mHitBloodParticle.Play();
        }
        if (_mHitParticle.IsAlive())
        {
            _mHitParticle!.Transform.Position = other.ClosestPointOnBounds(position) + new Vector3(0, 0.5f, 0);
            _mHitParticle.Play();
        }
        trap.GetComponent<RiloITrap>()?.OnHit(SceneObject);

        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        _mMoveController?.Stop();
        _mRagdollToggle?.RagdollOn();
        // the ragdoll switches the engine's animator off; a poser of our own must stop posing too
        if (_mAnimator is not Animator && _mAnimator.IsAlive()) _mAnimator!.Enabled = false;
        Transform.LookAt(trap.Transform.Position);

        var away = position - trap.Transform.Position;
        away = away.LengthSquared() > 0 ? Vector3.Normalize(away) : Vector3.Zero;
        away.Y = KnockUp;
        _mRagdollToggle?.AddForce(away * KnockOutward, ForceMode.Impulse);

        this.CallAfter(PoolDelay, _showPool ??= ShowPool);
        DelegateOnDead?.Invoke();
    }

    private void ShowPool()
    {
        if (!_mPoolBloodParticle.IsAlive()) return;
        var hip = _mHipTransform.IsAlive() ? _mHipTransform!.Position : Transform.Position;
        _mPoolBloodParticle!.Transform.Position = new Vector3(hip.X, PoolHeight, hip.Z);
        _mPoolBloodParticle.Play();
    }
}
