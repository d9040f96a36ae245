/*
 * Awake looks up the animator once, callers supply anchors through the setters, and OnAnimatorIK
 * applies both on each pass. Each hand and the head is handled on its own, so an anchor that is
 * not alive skips just that part. Weights are read afresh on each pass, so a changed field counts
 * from the next one.
 */
using System.Numerics;
using Engine;

namespace App.Core;

/// <summary>
/// Pins a humanoid's hands to anchor objects and points its head at an anchor, in its animator's
/// inverse-kinematics pass each frame. Without anchors the animation is left as it is.
/// </summary>
public class HumanAnimatorIK : Behaviour, IAnimatorIK
{
    private Transform? _mHeadAnchor;
    /// <summary>
    /// Starts at 0 and SetHeadAnchor leaves it alone, so the look-at has no visible effect until a
    /// caller raises it.
    /// </summary>
    public float Weight = 0f;
    public float BodyWeight = 0f;
    public float HeadWeight = 0f;
    public float EyesWeight = 0f;
    public float ClampWeight = 0f;
    public Quaternion BodyQuaternion = Quaternion.Identity;
    private Transform? _mLeftHandAnchor;
    public float WeightLeft = 1f;
    private Transform? _mRightHandAnchor;
    public float WeightRight = 1f;
    private Animator? _mAnimator;

    public Transform? LeftHandAnchor => _mLeftHandAnchor;

    public Transform? RightHandAnchor => _mRightHandAnchor;

    /// <summary>The point the head looks at.</summary>
    public Transform? HeadAnchor => _mHeadAnchor;

    protected override void Awake() => _mAnimator = GetComponent<Animator>();

    /// <summary>
    /// Overwrites WeightLeft too: a call without a weight puts it back to 1.
    /// </summary>
    public void SetLeftHandAnchor(Transform anchor, float weight = 1f)
    {
        _mLeftHandAnchor = anchor;
        WeightLeft = weight;
    }

    public void SetRightHandAnchor(Transform anchor, float weight = 1f)
    {
        _mRightHandAnchor = anchor;
        WeightRight = weight;
    }

    public void SetHeadAnchor(Transform anchor) => _mHeadAnchor = anchor;

    public void OnAnimatorIK(int layerIndex)
    {
        var animator = _mAnimator;
        if (animator is null) return;
        if (_mLeftHandAnchor.IsAlive()) Pin(animator, AvatarIKGoal.LeftHand, _mLeftHandAnchor!, WeightLeft);
        if (_mRightHandAnchor.IsAlive()) Pin(animator, AvatarIKGoal.RightHand, _mRightHandAnchor!, WeightRight);
        if (_mHeadAnchor.IsAlive())
        {
            animator.SetLookAtWeight(Weight, BodyWeight, HeadWeight, EyesWeight, ClampWeight);
            animator.SetLookAtPosition(_mHeadAnchor!.Position);
        }
    }

    private static void Pin(Animator animator, AvatarIKGoal goal, Transform anchor, float weight)
    {
        animator.SetIKPositionWeight(goal, weight);
        // Rotation ignores the weight: at 0.5 the hand goes halfway to the anchor's position but
        // takes its full rotation.
        animator.SetIKRotationWeight(goal, 1f);
        animator.SetIKPosition(goal, anchor.Position);
        animator.SetIKRotation(goal, anchor.Rotation);
    }
}
