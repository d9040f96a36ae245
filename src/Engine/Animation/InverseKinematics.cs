using System.Numerics;

namespace Engine;

/// <summary>The limbs an animator's inverse-kinematics pass can reach with.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

/// <summary>
/// A behaviour on an animator's object that sets the animator's inverse-kinematics goals
/// (<see cref="Animator.SetIKPosition"/>, <see cref="Animator.SetLookAtWeight"/> …) each frame. It is called in the
/// inverse-kinematics pass, after the animation pose of the frame is written; goals not set in a frame do nothing.
/// </summary>
public interface IAnimatorIK
{
    void OnAnimatorIK(int layerIndex);
}

/// <summary>Look-at weights: overall, the shares of the body, head and eyes, and the clamp.</summary>
public readonly record struct LookAtWeights(float Weight, float Body, float Head, float Eyes, float Clamp);

/// <summary>The goals an animator's inverse-kinematics pass solves this frame.</summary>
internal sealed class IKGoals
{
    public sealed class LimbGoal
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public float PositionWeight;
        public float RotationWeight;
    }

    private readonly LimbGoal[] _limbs = { new(), new(), new(), new() };

    public LookAtWeights Look;
    public Vector3 LookPosition;
    public readonly IKUndo Undo = new();
    public int Frame = -1;
    public bool AxesKnown;
    public Vector3 HeadAxis, EyeAxis;

    public LimbGoal Limb(AvatarIKGoal goal) => _limbs[(int)goal & 3];

    /// <summary>Weights back to 0 for a new frame (positions are kept).</summary>
    public void ResetWeights()
    {
        foreach (var l in _limbs) l.PositionWeight = l.RotationWeight = 0f;
        Look = default;
    }
}

/// <summary>
/// What a solver changed last frame, so that it can take its change back before solving again when nothing has
/// written the bone since (a bone no clip animates would otherwise turn further every frame).
/// </summary>
internal sealed class IKUndo
{
    private readonly List<(Transform Bone, Quaternion Before, Quaternion After)> _changed = new();
    private readonly List<(Transform Bone, Quaternion Before)> _pending = new();

    /// <summary>Puts back what the last solve changed where the bone still holds the solved rotation.</summary>
    public void Restore()
    {
        for (int i = _changed.Count - 1; i >= 0; i--)
        {
            var (bone, before, after) = _changed[i];
            if (bone.IsAlive && bone.LocalRotation == after) bone.LocalRotation = before;
        }
        _changed.Clear();
    }

    /// <summary>Notes a bone's rotation before the solver turns it.</summary>
    public void Touch(Transform bone)
    {
        foreach (var p in _pending)
            if (ReferenceEquals(p.Bone, bone)) return;
        _pending.Add((bone, bone.LocalRotation));
    }

    /// <summary>Keeps, for each touched bone, its rotation before and after the solve.</summary>
    public void Commit()
    {
        foreach (var (bone, before) in _pending)
            if (bone.IsAlive && bone.LocalRotation != before) _changed.Add((bone, before, bone.LocalRotation));
        _pending.Clear();
    }
}

/// <summary>Inverse-kinematics solvers on transforms, in world space.</summary>
public static class IKSolvers
{
    /// <summary>
    /// Bends a two-bone limb (upper, lower, end: shoulder, elbow, hand) so that <paramref name="end"/> reaches
    /// <paramref name="goal"/>, blended by <paramref name="weight"/> from the limb as it is. A goal out of reach
    /// straightens the limb towards it; a goal at the root leaves it folded as far as it goes. The bend stays in the
    /// limb's current plane, or, for a straight limb, bends towards <paramref name="bendHint"/> (a world direction).
    /// </summary>
    public static void TwoBone(Transform upper, Transform lower, Transform end, Vector3 goal, float weight, Vector3 bendHint)
    {
        weight = MathEx.Clamp01(weight);
        if (weight <= 0f || !IsFinite(goal)) return;
        Vector3 a = upper.Position, b = lower.Position, c = end.Position;
        float lenUpper = Vector3.Distance(a, b), lenLower = Vector3.Distance(b, c);
        if (lenUpper < 1e-5f || lenLower < 1e-5f) return;

        var upperBefore = upper.Rotation;
        var lowerLocalBefore = lower.LocalRotation;

        // The plane the limb bends in.
        var axis = Vector3.Cross(b - a, c - b);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(c - a, bendHint);
        if (axis.LengthSquared() < 1e-10f) axis = Vector3.Cross(c - a, MathF.Abs(Vector3.Normalize(c - a).Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX);
        axis = Vector3.Normalize(axis);

        // Elbow angle for the distance to the goal, kept inside what the two bones can span.
        var toGoal = goal - a;
        float distance = toGoal.Length();
        float min = MathF.Abs(lenUpper - lenLower) + 1e-4f, max = lenUpper + lenLower - 1e-4f;
        float d = Math.Clamp(distance, min, max);
        float cosWanted = Math.Clamp((lenUpper * lenUpper + lenLower * lenLower - d * d) / (2f * lenUpper * lenLower), -1f, 1f);
        float wanted = MathF.Acos(cosWanted);
        float current = Angle(a - b, c - b);
        var fold = Quaternion.CreateFromAxisAngle(axis, current - wanted);
        lower.Rotation = QuaternionUtil.Normalize(fold * lower.Rotation);

        // Swing the whole limb so that the end points at the goal.
        if (distance > 1e-5f)
        {
            var swing = FromTo(end.Position - a, toGoal);
            upper.Rotation = QuaternionUtil.Normalize(swing * upper.Rotation);
        }

        if (weight < 1f)
        {
            var lowerLocalSolved = lower.LocalRotation;
            upper.Rotation = QuaternionUtil.Slerp(upperBefore, upper.Rotation, weight);
            lower.LocalRotation = QuaternionUtil.Slerp(lowerLocalBefore, lowerLocalSolved, weight);
        }
    }

    /// <summary>
    /// Turns a chain towards a point: the spine bones (hips up) together by the body's share, then neck and head by
    /// the head's share of what is left, then each eye by the eyes' share, all scaled by the overall weight. The
    /// direction is limited by the clamp: 0 free, 1 no motion, 0.5 at most 90° off the head's forward direction.
    /// <paramref name="headForward"/> and <paramref name="eyeForward"/> are the look direction in each bone's own space.
    /// </summary>
    public static void LookAt(ReadOnlySpan<Transform> spine, ReadOnlySpan<Transform> neckAndHead, Vector3 headForward,
        ReadOnlySpan<Transform> eyes, Vector3 eyeForward, Vector3 target, LookAtWeights w) =>
        LookAt(spine, neckAndHead, headForward, eyes, eyeForward, target, w, null);

    internal static void LookAt(ReadOnlySpan<Transform> spine, ReadOnlySpan<Transform> neckAndHead, Vector3 headForward,
        ReadOnlySpan<Transform> eyes, Vector3 eyeForward, Vector3 target, LookAtWeights w, IKUndo? undo)
    {
        float weight = MathEx.Clamp01(w.Weight);
        if (weight <= 0f || neckAndHead.Length == 0 || !IsFinite(target)) return;
        var head = neckAndHead[^1];
        float clamp = MathEx.Clamp01(w.Clamp);
        float maxAngle = (1f - clamp) * MathF.PI;

        // The clamp is measured from where the head looked before this solve, so the bones of the chain share one goal.
        var baseForward = Vector3.Normalize(Vector3.Transform(headForward, head.Rotation));
        Vector3 Desired(Vector3 from)
        {
            var dir = MathEx.SafeNormalize(target - from);
            if (dir == Vector3.Zero) return baseForward;
            float angle = Angle(baseForward, dir);
            if (angle > maxAngle && angle > 1e-6f) dir = Vector3.Transform(baseForward, Quaternion.Slerp(Quaternion.Identity, FromTo(baseForward, dir), maxAngle / angle));
            return dir;
        }

        void TurnChain(ReadOnlySpan<Transform> chain, float share, Transform aim, Vector3 aimAxis)
        {
            share = MathEx.Clamp01(share) * weight;
            if (share <= 0f || chain.Length == 0) return;
            // Each bone takes the same part of what is left, so that together they turn by `share`.
            float each = 1f - MathF.Pow(1f - share, 1f / chain.Length);
            foreach (var bone in chain)
            {
                var forward = Vector3.Normalize(Vector3.Transform(aimAxis, aim.Rotation));
                var desired = Desired(aim.Position);
                var turn = Quaternion.Slerp(Quaternion.Identity, FromTo(forward, desired), each);
                undo?.Touch(bone);
                bone.Rotation = QuaternionUtil.Normalize(turn * bone.Rotation);
            }
        }

        TurnChain(spine, w.Body, head, headForward);
        TurnChain(neckAndHead, w.Head, head, headForward);
        foreach (var eye in eyes)
        {
            var e = eye;
            TurnChain(new ReadOnlySpan<Transform>(ref e), w.Eyes, e, eyeForward);
        }
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var f = MathEx.SafeNormalize(from);
        var t = MathEx.SafeNormalize(to);
        if (f == Vector3.Zero || t == Vector3.Zero) return Quaternion.Identity;
        float dot = Math.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Half a turn: about the up axis where it can be (a look behind turns round, not over).
            var ortho = Vector3.UnitY - f * f.Y;
            if (ortho.LengthSquared() < 1e-6f) ortho = Vector3.Cross(f, Vector3.UnitX);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(ortho), MathF.PI);
        }
        var axis = Vector3.Cross(f, t);
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(dot));
    }

    private static float Angle(Vector3 a, Vector3 b)
    {
        var na = MathEx.SafeNormalize(a);
        var nb = MathEx.SafeNormalize(b);
        if (na == Vector3.Zero || nb == Vector3.Zero) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(na, nb), -1f, 1f));
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
