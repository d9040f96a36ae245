/*
 * Checks the two-bone limb solver and the look-at component on small skeletons built in code. The
 * limb tests call the solver directly and measure where the joints end up, whereas the look-at
 * test adds a component to a rigged character and lets the host's frames run it. Arm and Rig place
 * the bones at known offsets, so the expected distances and angles can be worked out by hand.
 * Degenerate goals are checked for finite coordinates, as a division by a zero length would show
 * up as NaN.
 */
using System.Numerics;

namespace Engine.Tests.Animation;

public class InverseKinematicsTests
{
    /// <summary>
    /// The upper bone stays at the origin with no rotation, so the elbow's world position equals
    /// elbowLocal and the hand's is elbowLocal + handLocal. The length of each offset is the length
    /// of that bone.
    /// </summary>
    private static (Transform Upper, Transform Lower, Transform End) Arm(Vector3 elbowLocal, Vector3 handLocal)
    {
        var upper = new SceneObject("UpperArm").Transform;
        var lower = new SceneObject("LowerArm").Transform;
        var end = new SceneObject("Hand").Transform;
        lower.SetParent(upper, false);
        end.SetParent(lower, false);
        lower.LocalPosition = elbowLocal;
        end.LocalPosition = handLocal;
        return (upper, lower, end);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// With two bones of length 1 the limb reaches up to 2 from the origin. The goals lie about
    /// 1.5, 0.41 and 1.5 away, so the hand can get to each of them.
    /// </summary>
    public static TheoryData<Vector3, Vector3> ReachableGoals => new()
    {
        { new Vector3(0, -1, 0), new Vector3(1, -1, 0.5f) },       // bent arm, goal in front
        { new Vector3(0, -1, 0), new Vector3(0.3f, -0.2f, 0.2f) },  // almost folded
        { new Vector3(0, -1, 0), new Vector3(-1.2f, 0.9f, 0) },     // above the shoulder
    };

    [Theory]
    [MemberData(nameof(ReachableGoals))]
    public void The_two_bone_solver_puts_the_end_on_a_reachable_goal_and_keeps_the_bone_lengths(Vector3 handLocal, Vector3 goal)
    {
        using var host = new HeadlessHost();
        var (upper, lower, end) = Arm(new Vector3(0, -1, 0), handLocal);
        IKSolvers.TwoBone(upper, lower, end, goal, 1f, -Vector3.UnitZ);
        Assert.True(Vector3.Distance(end.Position, goal) < 1e-3f, $"hand at {end.Position}, goal {goal}");
        // The solver may only rotate the bones. If it moved the joints, the hand could reach the
        // goal with a stretched arm, which these two distances would reveal.
        Assert.Equal(1f, Vector3.Distance(upper.Position, lower.Position), 1e-4f);
        Assert.Equal(1f, Vector3.Distance(lower.Position, end.Position), 1e-4f);
    }

    /// <summary>
    /// The goals lie 5, about 4.24 and 2.0001 from the root, against a reach of 2. The last one is
    /// the delicate case, where rounding can push a cosine slightly past 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 5f)]
    [InlineData(3f, -3f, 0f)]
    [InlineData(0f, -2.0001f, 0f)]   // just past full reach, along the straight arm
    public void An_unreachable_goal_straightens_the_limb_towards_it_without_NaN(float x, float y, float z)
    {
        using var host = new HeadlessHost();
        var goal = new Vector3(x, y, z);
        var (upper, lower, end) = Arm(new Vector3(0, -1, 0), new Vector3(0, -1, 0));   // straight: the hint picks the bend
        IKSolvers.TwoBone(upper, lower, end, goal, 1f, -Vector3.UnitZ);
        Assert.True(Finite(end.Position) && Finite(lower.Position));
        // The closest the hand can get is 2 units from the root in the goal's direction. For the
        // goal (0, 0, 5) that is (0, 0, 2).
        var reach = Vector3.Normalize(goal) * 2f;
        Assert.True(Vector3.Distance(end.Position, reach) < 0.02f, $"hand at {end.Position}, expected near {reach}");
    }

    [Fact]
    public void A_goal_on_the_root_or_a_half_weight_gives_finite_poses_between()
    {
        using var host = new HeadlessHost();
        var (upper, lower, end) = Arm(new Vector3(0, -1, 0), new Vector3(0, -1, 0));
        // The goal coincides with the root and the hint is zero, so neither gives a direction. No
        // particular pose is expected, only finite coordinates.
        IKSolvers.TwoBone(upper, lower, end, Vector3.Zero, 1f, Vector3.Zero);
        Assert.True(Finite(end.Position) && Finite(lower.Position));

        var (u2, l2, e2) = Arm(new Vector3(0, -1, 0), new Vector3(0, -1, 0));
        var start = e2.Position;
        var goal = new Vector3(0, 0, 2);
        // The hand starts at (0, -2, 0), about 2.83 from the goal. Half weight must move it by at
        // least 0.3 but leave it short of the full way, at most about 2.53.
        IKSolvers.TwoBone(u2, l2, e2, goal, 0.5f, -Vector3.UnitZ);
        float moved = Vector3.Distance(start, e2.Position);
        Assert.InRange(moved, 0.3f, Vector3.Distance(start, goal) - 0.3f);
    }

    /// <summary>
    /// Stacks the bones straight up, with the head at 1 + 0.2 + 0.2 + 0.2 + 0.1 = 1.7. The rig
    /// component is added last, when the named bones are already in place.
    /// </summary>
    private static (SceneObject Root, Transform Head, Transform Chest) Rig()
    {
        var root = new SceneObject("Character");
        Transform Bone(string name, Transform parent, Vector3 at)
        {
            var t = new SceneObject(name).Transform;
            t.SetParent(parent, false);
            t.LocalPosition = at;
            return t;
        }
        var hips = Bone("Hips", root.Transform, new Vector3(0, 1, 0));
        var spine = Bone("Spine", hips, new Vector3(0, 0.2f, 0));
        var chest = Bone("Chest", spine, new Vector3(0, 0.2f, 0));
        var neck = Bone("Neck", chest, new Vector3(0, 0.2f, 0));
        var head = Bone("Head", neck, new Vector3(0, 0.1f, 0));
        root.AddComponent<HumanoidRig>();
        return (root, head, chest);
    }

    [Fact]
    public void Look_at_turns_the_head_onto_the_target_within_the_clamp_and_does_not_wind_up_over_frames()
    {
        using var host = new HeadlessHost();
        var (root, head, chest) = Rig();
        var look = root.AddComponent<LookAtIK>();
        var target = new SceneObject("Target").Transform;
        // The target is level with the head, so the turn is purely sideways.
        target.Position = head.Position + new Vector3(3, 0, 3);   // 45° to the right
        look.Solver.Target = target;
        look.Solver.ClampWeight = 0f;
        look.Solver.BodyWeight = 0.3f;
        look.Solver.EyesWeight = 0f;
        host.RunFrames(5);
        var toTarget = Vector3.Normalize(target.Position - head.Position);
        // A dot product above 0.999 allows the head to be off by about 2.5°.
        Assert.True(Vector3.Dot(head.Forward, toTarget) > 0.999f, $"head looks along {head.Forward}");
        Assert.True(QuaternionUtil.Angle(Quaternion.Identity, chest.Rotation) > 1f, "the body takes its share");
        // If a frame started from the previous frame's result instead of the unturned pose, the
        // chest and head would keep turning. Thirty more frames must change the head by less than
        // 0.01°.
        var settled = head.Rotation;
        host.RunFrames(30);
        Assert.True(QuaternionUtil.Angle(settled, head.Rotation) < 0.01f);

        target.Position = head.Position + new Vector3(0, 0, -4);   // straight behind
        // The target is 180° away, and a clamp of 0.5 stops the head at about 90° from straight
        // ahead.
        look.Solver.ClampWeight = 0.5f;
        host.Step();
        Assert.InRange(QuaternionUtil.Angle(Quaternion.Identity, head.Rotation), 85f, 90.5f);

        look.Solver.IKPositionWeight = -0.2f;   // below 0 counts as 0: the pose is left as it is
        host.Step();
        Assert.True(QuaternionUtil.Angle(Quaternion.Identity, head.Rotation) < 0.01f);

        // The weight goes back to 1 and a step runs so that there is a turn to undo. No step
        // follows the disabling, so the pose has to be restored by the disabling itself.
        look.Solver.IKPositionWeight = 1f;
        host.Step();
        look.Enabled = false;   // switched off, the solver gives its turn back
        Assert.True(QuaternionUtil.Angle(Quaternion.Identity, head.Rotation) < 0.01f);
    }
}
