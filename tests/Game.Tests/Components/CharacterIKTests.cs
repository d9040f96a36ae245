/*
 * Checks how the look-at fade and the humanoid IK pass change a character's pose from frame to
 * frame. Each test opens a headless host, builds its characters while that host is alive, and
 * moves time on only by stepping it. Animated and Walk supply a character whose clip swings one
 * arm, so the IK tests have motion to preserve or to override. Results are compared exactly
 * through Pose, or within a tolerance where floats accumulate or a pose is solved for.
 */
using System.Numerics;
using App.Core;
using Engine;

namespace Game.Tests.Components;

public class CharacterIKTests
{
    /// <summary>
    /// Fading in adds 0.1 a frame; fading out takes 0.25 a frame while the weight is above zero.
    /// From 0.3 that gives 0.05, then -0.2, where it stays because it is no longer positive.
    /// </summary>
    [Fact]
    public void The_look_at_weight_fades_in_by_a_tenth_and_out_by_a_quarter_without_clamping()
    {
        using var host = new HeadlessHost();
        var character = CharacterModel.Build("Clerk");
        var solver = character.AddComponent<LookAtIK>();
        var fade = character.AddComponent<lookAtIk>();
        fade.lookAt = solver;
        fade.WeightOn();
        var seen = new List<float>();
        for (int i = 0; i < 3; i++) { host.Step(); seen.Add(solver.Solver.IKPositionWeight); }
        fade.WeightOff();
        for (int i = 0; i < 3; i++) { host.Step(); seen.Add(solver.Solver.IKPositionWeight); }
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.05f, -0.2f, -0.2f }, seen, new Near());
    }

    /// <summary>
    /// The IK part is null when withIK is false, in spite of its non-nullable type, so such a
    /// caller has to discard it.
    /// </summary>
    private static (SceneObject Character, HumanAnimatorIK IK) Animated(bool withIK)
    {
        var character = CharacterModel.Build("Man");
        var animator = character.GetComponent<Animator>()!;
        animator.Controller = Walk();
        var ik = withIK ? character.AddComponent<HumanAnimatorIK>() : null!;
        return (character, ik);
    }

    private static AnimatorControllerAsset Walk()
    {
        var clip = new AnimationClipAsset { Name = "Swing", Length = 1, Loop = true };
        var arm = clip.Curve(HumanoidRigBuilder.Paths[HumanBodyBones.RightUpperArm]);
        // The keys at 0 and 1 are equal, so the loop restarts without a jump.
        arm.Rotation = new() { [0f] = new Vector3(30, 0, 10), [0.5f] = new Vector3(-30, 0, 10), [1f] = new Vector3(30, 0, 10) };
        var controller = new AnimatorControllerAsset();
        controller.Layers.Add(new AnimatorLayer());
        controller.Layers[0].AddState("Swing", clip);
        return controller;
    }

    private static Quaternion[] Pose(SceneObject character) =>
        character.GetComponentsInChildren<Transform>().Select(t => t.Rotation).ToArray();

    /// <summary>
    /// Both characters live in one host and get the same frames, so their clips are at the same
    /// phase and the rotations can be compared exactly.
    /// </summary>
    [Fact]
    public void Without_anchors_the_animation_is_left_untouched()
    {
        using var host = new HeadlessHost();
        var (plain, _) = Animated(withIK: false);
        var (rigged, _) = Animated(withIK: true);
        host.RunSeconds(0.3);
        Assert.Equal(Pose(plain), Pose(rigged));
    }

    [Fact]
    public void A_hand_anchor_pins_the_hand_and_a_head_anchor_turns_the_head()
    {
        using var host = new HeadlessHost();
        var (character, ik) = Animated(withIK: true);
        var rig = character.GetComponent<HumanoidRig>()!;
        var cup = new SceneObject("Cup").Transform;
        cup.Position = rig.GetBone(HumanBodyBones.RightUpperArm)!.Position + new Vector3(0.05f, -0.1f, 0.18f);
        cup.EulerAngles = new Vector3(0, 40, 0);
        var ball = new SceneObject("Ball").Transform;
        // Equal offsets on x and z put the ball level with the head and 45 degrees to the side.
        // The dot product limit of 0.99 below allows about 8 degrees, so an unturned head fails.
        ball.Position = rig.GetBone(HumanBodyBones.Head)!.Position + new Vector3(-2, 0, 2);
        ik.SetRightHandAnchor(cup);
        ik.SetHeadAnchor(ball);
        ik.Weight = 1;
        ik.HeadWeight = 1;
        host.RunSeconds(0.5);   // the animation keeps swinging the arm; the pass pins it every frame

        var hand = rig.GetBone(HumanBodyBones.RightHand)!;
        Assert.True(Vector3.Distance(hand.Position, cup.Position) < 2e-3f, $"hand at {hand.Position}, cup at {cup.Position}");
        Assert.True(QuaternionUtil.Angle(hand.Rotation, cup.Rotation) < 0.5f);
        var head = rig.GetBone(HumanBodyBones.Head)!;
        var toBall = Vector3.Normalize(ball.Position - head.Position);
        Assert.True(Vector3.Dot(head.Forward, toBall) > 0.99f, $"head looks along {head.Forward}");

        ik.Enabled = false;   // no pass any more: the head no clip animates goes back to its pose
        host.Step();
        Assert.True(QuaternionUtil.Angle(character.Transform.Rotation, head.Rotation) < 0.01f);
    }

    private sealed class Near : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-5f;

        /// <summary>
        /// Equality here is a tolerance, so two equal floats may differ in their bits; one constant
        /// hash keeps equal values from ever hashing apart.
        /// </summary>
        public int GetHashCode(float v) => 0;
    }
}
