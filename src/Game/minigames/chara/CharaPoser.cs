/*
 * Moves a rig's bones directly each frame, with sines and fixed angles in place of animation
 * clips. SetBool and SetTrigger only record what is wanted; LateUpdate picks one pose from these
 * requests, advances the clocks and calls Apply, which computes a target for each driven bone and
 * moves it part of the way there. Bind must come first, because LateUpdate does nothing without
 * bones. Because the bones' current rotations are the starting point of each step, poses flow into
 * each other with no separate transition state.
 */
using System.Numerics;
using Engine;

namespace App.Rilo;

/// <summary>The bones of a <see cref="RiloCharacter"/> rig.</summary>
public sealed class Bones
{
    /// <summary>
    /// The null! initialisers only quiet the compiler. The bones that CharaPoser drives must be
    /// filled in before posing starts, as Apply uses them without a null check.
    /// </summary>
    public Transform Hips = null!, Spine = null!, Chest = null!, Neck = null!, Head = null!;
    public Transform LUpperArm = null!, LLowerArm = null!, LHand = null!, RUpperArm = null!, RLowerArm = null!, RHand = null!;
    public Transform LUpperLeg = null!, LLowerLeg = null!, LFoot = null!, RUpperLeg = null!, RLowerLeg = null!, RFoot = null!;
}

/// <summary>
/// Poses a character's rig by hand-written motions: idle breathing, a walk with a lean ("isWalk"), a cheer and hop
/// ("isSuccess", "cheer"), a slump ("sad"), a start ("surprise"), folded hands ("pray"), and back to idle ("idle").
/// Each new pose is blended in over a few frames.
/// </summary>
public class CharaPoser : Behaviour, ICharaMotion
{
    public enum kPose { Idle, Walk, Cheer, Sad, Surprise, Pray }

    private Bones? _mBones;
    private Vector3 _mHipsRest;
    private kPose _mPose = kPose.Idle;
    private bool _mIsWalk;
    private bool _mIsSuccess;
    /// <summary>
    /// Last triggered pose. It is kept until the next trigger: after "sad", a walk that starts and
    /// ends returns to Sad.
    /// </summary>
    private kPose _mTriggered = kPose.Idle;
    private float _mPoseTime;
    /// <summary>
    /// Runs on across pose changes, unlike _mPoseTime, so the sines do not restart when the pose
    /// changes.
    /// </summary>
    private float _mPhase;
    // each instance breathes a little out of step with the others
    private float _mOffset;

    public kPose Pose => _mPose;

    /// <summary>Time in the current pose.</summary>
    public float PoseTime => _mPoseTime;

    internal void Bind(Bones bones)
    {
        _mBones = bones;
        // Taken as the standing position that each pose adds its lift to, so bind while the hips
        // are at rest.
        _mHipsRest = bones.Hips.LocalPosition;
    }

    /// <summary>
    /// Spreads instances over phases by their id: id 20 gives 20 % 17 = 3, so 3 * 0.37 = 1.11 s.
    /// </summary>
    protected override void Awake() => _mOffset = (InstanceId % 17) * 0.37f;

    public void SetBool(string name, bool value)
    {
        if (name == "isWalk") _mIsWalk = value;
        else if (name == "isSuccess") _mIsSuccess = value;
    }

    public void SetTrigger(string name)
    {
        _mTriggered = name switch
        {
            "cheer" => kPose.Cheer,
            "sad" => kPose.Sad,
            "surprise" => kPose.Surprise,
            "pray" => kPose.Pray,
            _ => kPose.Idle,
        };
        // Any trigger but "cheer" clears the success flag, which would otherwise hide the new
        // pose. "cheer" keeps the flag as it was and does not set it.
        _mIsSuccess = _mTriggered == kPose.Cheer && _mIsSuccess;
    }

    protected override void LateUpdate()
    {
        if (_mBones is null) return;
            // Success wins over walking, and walking over the triggered pose. A trigger received
            // during a walk therefore shows only once "isWalk" is false.
            var pose = _mIsSuccess ? kPose.Cheer : _mIsWalk ? kPose.Walk : _mTriggered;
        if (pose != _mPose)
        {
            // The time restarts only on a change of pose; triggering "surprise" again during
            // Surprise does not replay the start.
            _mPose = pose;
            _mPoseTime = 0;
        }
        float dt = Time.DeltaTime;
        _mPoseTime += dt;
        _mPhase += dt;
        // Exponential easing, so the speed does not depend on the frame rate. One frame of 1/30 s
        // gives about 0.37, and two frames of 1/60 s at about 0.21 each cover the same distance. A
        // zero delta moves nothing.
        float blend = 1 - MathF.Exp(-14 * dt);
        Apply(blend);
    }

    private void Apply(float blend)
    {
        var b = _mBones!;
        float t = _mPhase + _mOffset;
        // Targets begin at the rest pose, arms 8 degrees out and the rest straight, so a bone that
        // a pose does not mention eases back to rest.
        Vector3 hips = _mHipsRest, spine = default, chest = default, head = default;
        Vector3 lua = new(0, 0, -8), lla = default, rua = new(0, 0, 8), rla = default;
        Vector3 lul = default, lll = default, rul = default, rll = default;
        switch (_mPose)
        {
            case kPose.Idle:
                chest = new Vector3(MathF.Sin(t * 2.2f) * 2, 0, 0);
                head = new Vector3(0, MathF.Sin(t * 0.9f) * 6, MathF.Sin(t * 1.3f) * 3);
                hips.Y += MathF.Sin(t * 2.2f) * 0.006f;
                break;
            case kPose.Walk:
            {
                float s = MathF.Sin(t * 9f);
                lul = new Vector3(-32 * s, 0, 0);
                rul = new Vector3(32 * s, 0, 0);
                // Max keeps the knee from bending forwards. With s = 0.5 the left thigh is at -16
                // and its shin at 20, while the right thigh is at 16 and its shin stays at 0.
                lll = new Vector3(Math.Max(0, 40 * s), 0, 0);
                rll = new Vector3(Math.Max(0, -40 * s), 0, 0);
                lua = new Vector3(28 * s, 0, -10);
                rua = new Vector3(-28 * s, 0, 10);
                lla = rla = new Vector3(-20, 0, 0);
                spine = new Vector3(8, 0, 0);
                hips.Y += MathF.Abs(MathF.Cos(t * 9f)) * 0.05f;
                break;
            }
            case kPose.Cheer:
            {
                float w = MathF.Sin(t * 10f);
                lua = new Vector3(0, 0, -155 - 10 * w);
                rua = new Vector3(0, 0, 155 + 10 * w);
                head = new Vector3(-10, 0, 0);
                hips.Y += MathF.Abs(MathF.Sin(t * 6f)) * 0.12f;
                break;
            }
            case kPose.Sad:
                head = new Vector3(24, 0, 0);
                chest = new Vector3(12, 0, 0);
                lua = new Vector3(-6, 0, -3);
                rua = new Vector3(-6, 0, 3);
                hips.Y -= 0.02f;
                break;
            case kPose.Surprise:
            {
                // Ramps from 0 to 1 in 0.2 s; after 0.1 s k is 0.5 and the arms aim at 57.5
                // degrees. The hop below is half a sine wave, highest at 0.175 s and over at 0.35
                // s.
                float k = MathF.Min(1, _mPoseTime * 5);
                lua = new Vector3(0, 0, -115 * k);
                rua = new Vector3(0, 0, 115 * k);
                lla = new Vector3(0, 0, -30 * k);
                rla = new Vector3(0, 0, 30 * k);
                spine = new Vector3(-10 * k, 0, 0);
                head = new Vector3(-8 * k, 0, 0);
                hips.Y += (_mPoseTime < 0.35f ? MathF.Sin(_mPoseTime / 0.35f * MathF.PI) * 0.1f : 0);
                break;
            }
            case kPose.Pray:
                lua = new Vector3(-55, 0, 22);
                rua = new Vector3(-55, 0, -22);
                lla = new Vector3(-60, 0, 0);
                rla = new Vector3(-60, 0, 0);
                head = new Vector3(18, 0, 0);
                chest = new Vector3(6 + MathF.Sin(t * 6) * 2, 0, 0);
                break;
        }
        b.Hips.LocalPosition = Vector3.Lerp(b.Hips.LocalPosition, hips, blend);
        Set(b.Spine, spine, blend);
        Set(b.Chest, chest, blend);
        Set(b.Head, head, blend);
        Set(b.LUpperArm, lua, blend);
        Set(b.LLowerArm, lla, blend);
        Set(b.RUpperArm, rua, blend);
        Set(b.RLowerArm, rla, blend);
        Set(b.LUpperLeg, lul, blend);
        Set(b.LLowerLeg, lll, blend);
        Set(b.RUpperLeg, rul, blend);
        Set(b.RLowerLeg, rll, blend);
    }

    private static void Set(Transform bone, Vector3 euler, float blend)
    {
        // The angles are degrees in x, y, z order, but the call takes radians as yaw (y), pitch
        // (x), roll (z). The target is an absolute local rotation, so it assumes bones that are
        // unrotated at rest.
        var target = Quaternion.CreateFromYawPitchRoll(euler.Y * MathF.PI / 180, euler.X * MathF.PI / 180, euler.Z * MathF.PI / 180);
        bone.LocalRotation = Quaternion.Slerp(bone.LocalRotation, target, blend);
    }
}
