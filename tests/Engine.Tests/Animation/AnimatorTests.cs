/*
 * Checks how animators and clip players turn clips, parameters and elapsed time into poses, state
 * changes and method calls. The tests build their clips and controllers in code, attach them to a
 * small object tree, step a headless host and then read back transforms, state info or recorded
 * calls. Hold makes clips whose pose does not change, so the arm's position tells which state is
 * showing and how far a blend has gone. Character supplies the tree those clips address, and
 * StepCounter records what animation events call. Tests that use scene objects create the host
 * first, and the parameters they set take effect in a later step.
 */
using System.Collections;
using System.Numerics;

namespace Engine.Tests.Animation;

/// <summary>Counts the animation events its object receives.</summary>
public class StepCounter : Behaviour
{
    /// <summary>
    /// Entries stay in call order, so a test can compare the whole list or count entries by their
    /// text.
    /// </summary>
    public readonly List<string> Calls = new();

    /// <summary>
    /// The time is part of the entry, so the test counts by the prefix "step" instead of comparing
    /// whole strings.
    /// </summary>
    public void OnStep() => Calls.Add($"step@{Time.Elapsed:0.00}");

    /// <summary>
    /// Receives the event's Int value: an event with Int = 1 is recorded as "foot 1".
    /// </summary>
    public void OnStepOf(int foot) => Calls.Add($"foot {foot}");

    /// <summary>
    /// Receives the event's String value: "now" is recorded as "leave now".
    /// </summary>
    public void Leave(string where) => Calls.Add("leave " + where);

    public void OnWave() => Calls.Add($"wave@{Time.Elapsed:0.00}");
}

public class AnimatorTests
{
    /// <summary>
    /// Both keys hold the same position, so playback time cannot move the arm; only the state and
    /// its weight can. The curve path "Arm" has to match the name of the child made in Character.
    /// </summary>
    private static AnimationClipAsset Hold(string name, Vector3 armPosition, bool loop) => new()
    {
        Name = name,
        Length = 1f,
        Loop = loop,
        Curves = { new ClipCurve { Path = "Arm", Position = new() { [0f] = armPosition, [1f] = armPosition } } },
    };

    /// <summary>
    /// Builds a root with one child whose name matches the path in Hold's curves. Renaming either
    /// side alone would leave the curve without its target. The animator sits on the root, as curve
    /// paths are looked up below it.
    /// </summary>
    private static (Animator Animator, Transform Arm) Character(AnimatorControllerAsset controller)
    {
        var root = new SceneObject("Character");
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, arm.Transform);
    }

    [Fact]
    public void A_trigger_waits_for_the_exit_time_then_cross_fades_over_the_blend_and_is_consumed()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorControllerAsset().With("wave", AnimatorParameterType.Trigger);
        var layer = new AnimatorLayer();
        controller.Layers.Add(layer);
        // The transition needs both the trigger and the exit time. The clip lasts 1 s, so the exit
        // time of 0.5 falls at 0.5 s.
        layer.AddState("Idle", Hold("Idle", Vector3.Zero, loop: true)).To("Wave", "wave").ExitTime = 0.5f;
        layer.States[0].Transitions[0].Duration = 0.2f;
        layer.AddState("Wave", Hold("Wave", new Vector3(0, 1, 0), loop: false));
        var (animator, arm) = Character(controller);

        host.Step(0.05f);
        host.Step(0.05f);
        // Set at 0.1 s, well before the exit time, so the trigger has to stay pending for several
        // frames without being lost.
        animator.SetTrigger("wave");
        for (int i = 0; i < 7; i++) host.Step(0.05f);   // 0.45 s: before the exit time
        Assert.Equal(("Idle", false, true), (animator.GetCurrentAnimatorStateInfo(0).Name, animator.IsInTransition(0), animator.IsTriggerSet("wave")));
        Assert.Equal(0f, arm.LocalPosition.Y);

        host.Step(0.05f);   // 0.5 s: the exit time is reached, the blend starts
        Assert.True(animator.IsInTransition(0));
        // The trigger is used up when the blend starts, not when it ends. Until then the current
        // state is still Idle and Wave is reported as the next one.
        Assert.False(animator.IsTriggerSet("wave"));
        Assert.Equal("Wave", animator.GetNextAnimatorStateInfo(0).Name);
        host.Step(0.05f);
        host.Step(0.05f);   // halfway through the 0.2 s blend
        // 0.1 s of the 0.2 s blend gives weight 0.5 between y = 0 and y = 1. The tolerance of 0.02
        // absorbs small timing differences from adding up frame steps.
        Assert.Equal(0.5f, arm.LocalPosition.Y, 0.02f);

        // About 0.1 s of the blend is left, so 0.2 s takes it past the end and Wave becomes the
        // current state.
        host.RunSeconds(0.2);
        Assert.Equal(("Wave", false), (animator.GetCurrentAnimatorStateInfo(0).Name, animator.IsInTransition(0)));
        Assert.Equal(1f, arm.LocalPosition.Y, 1e-4f);
        Assert.Equal(Animator.StringToHash("Wave"), animator.GetCurrentAnimatorStateInfo(0).ShortNameHash);
    }

    [Fact]
    public void Bool_conditions_without_exit_time_switch_in_the_frame_they_hold_and_a_disabled_animator_leaves_the_pose()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorControllerAsset().With("isWalk", AnimatorParameterType.Bool);
        var layer = new AnimatorLayer();
        controller.Layers.Add(layer);
        // A duration of 0 leaves no blend, so the new state's full pose is expected in the very
        // step that sees the condition hold. "!isWalk" on the way back holds while the bool is
        // false.
        layer.AddState("Idle", Hold("Idle", Vector3.Zero, loop: true)).To("Walk", "isWalk").Duration = 0;
        layer.AddState("Walk", Hold("Walk", new Vector3(2, 0, 0), loop: true)).To("Idle", "!isWalk").Duration = 0;
        var (animator, arm) = Character(controller);
        host.Step();
        animator.SetBool("isWalk", true);
        host.Step();
        Assert.Equal(("Walk", 2f), (animator.GetCurrentAnimatorStateInfo(0).Name, arm.LocalPosition.X));

        animator.Enabled = false;
        // Neither state has x = 5, so the value survives only if the disabled animator writes
        // nothing. The bool changed meanwhile is kept: the first step after enabling goes to Idle
        // and overwrites 5 with 0.
        arm.LocalPosition = new Vector3(5, 0, 0);
        animator.SetBool("isWalk", false);
        host.RunFrames(3);
        Assert.Equal(5f, arm.LocalPosition.X);
        animator.Enabled = true;
        host.Step();
        Assert.Equal(("Idle", 0f), (animator.GetCurrentAnimatorStateInfo(0).Name, arm.LocalPosition.X));
    }

    [Fact]
    public void A_routine_waits_for_a_state_to_be_entered_and_played_through()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorControllerAsset().With("pray", AnimatorParameterType.Trigger);
        var layer = new AnimatorLayer();
        controller.Layers.Add(layer);
        layer.AddState("Idle", Hold("Idle", Vector3.Zero, loop: true));
        layer.AddState("Pray", Hold("Pray", Vector3.One, loop: false));
        // This transition belongs to the layer, not to Idle, so it can also be considered while
        // Pray itself is playing.
        layer.AnyState.Add(new AnimatorTransition { To = "Pray", When = { "pray" }, Duration = 0 });
        var (animator, _) = Character(controller);
        var probe = new SceneObject("p").AddComponent<Probe>();
        // Lies outside the asserted range, so a routine that never gets past its wait fails the
        // test.
        double doneAt = -1;
        // Sets the trigger and waits in the same frame, before the animator has entered Pray. The
        // wait must therefore cover the entry as well as the playing, and not end because Pray is
        // not yet current.
        IEnumerator Wait()
        {
            animator.SetTrigger("pray");
            yield return animator.WaitForState("Pray");
            doneAt = Time.ElapsedDouble;
        }
        host.Step();
        probe.StartRoutine(Wait());
        host.RunSeconds(2);
        Assert.InRange(doneAt, 1.0, 1.1);   // the 1 s clip played through once
        Assert.Equal("Pray", animator.GetCurrentAnimatorStateInfo(0).Name);   // any state does not restart itself
    }

    [Fact]
    public void Events_fire_once_per_loop_and_once_in_all_for_a_clip_that_does_not_loop()
    {
        using var host = new HeadlessHost();
        // The events are listed out of time order, 0.5 before 0, and both must still fire. The
        // empty curve path addresses the animated object itself.
        var walk = new AnimationClipAsset
        {
            Name = "Walk", Length = 1f, Loop = true,
            Curves = { new ClipCurve { Path = "", Position = new() { [0f] = Vector3.Zero, [1f] = Vector3.Zero } } },
            Events = { new AnimationEvent { Time = 0.5f, Method = "OnStep" }, new AnimationEvent { Time = 0f, Method = "OnStepOf", Int = 1 } },
        };
        var controller = new AnimatorControllerAsset();
        controller.Layers.Add(new AnimatorLayer());
        controller.Layers[0].AddState("Walk", walk);
        var (animator, _) = Character(controller);
        var counter = animator.SceneObject.AddComponent<StepCounter>();
        // In 3.25 s the event at 0.5 comes up at 0.5, 1.5 and 2.5 s, which makes three; the next
        // would be at 3.5 s. The event at 0 fires at the start and again at each of the three
        // wraps, which makes four.
        host.RunSeconds(3.25);
        Assert.Equal(3, counter.Calls.Count(c => c.StartsWith("step")));
        Assert.Equal(4, counter.Calls.Count(c => c == "foot 1"));   // at 0, 1, 2 and 3 s

        // The event sits exactly on the clip's end. It must fire although playback stops there,
        // and not again in the remaining 1.5 s.
        var once = new AnimationClipAsset { Name = "Wave", Length = 0.5f, Events = { new AnimationEvent { Time = 0.5f, Method = "Leave", String = "now" } } };
        var player = new SceneObject("Hint").AddComponent<AnimationPlayer>();
        var hint = player.SceneObject.AddComponent<StepCounter>();
        player.Clips.Add(once);
        Assert.True(player.Play("Wave"));
        host.RunSeconds(2);
        Assert.Equal(new[] { "leave now" }, hint.Calls);
        Assert.False(player.IsPlaying);
        // An unknown name returns false, yet the request is still recorded in PlayedClips beside
        // the one that succeeded.
        Assert.False(player.Play("Appeal"));
        Assert.Equal(new[] { "Wave", "Appeal" }, player.PlayedClips);
    }

    [Fact]
    public void A_later_layer_overrides_what_it_animates_by_its_weight()
    {
        using var host = new HeadlessHost();
        var controller = new AnimatorControllerAsset();
        controller.Layers.Add(new AnimatorLayer());
        controller.Layers[0].AddState("Idle", Hold("Idle", Vector3.Zero, loop: true));
        // Both layers animate the arm. At weight 0.5 the result lies halfway between the base
        // layer's y = 0 and this layer's y = 2, so 1; at weight 1 it is 2.
        var wave = new AnimatorLayer { Name = "Arms", Weight = 0.5f };
        wave.AddState("Up", Hold("Up", new Vector3(0, 2, 0), loop: true));
        controller.Layers.Add(wave);
        var (animator, arm) = Character(controller);
        host.Step();
        Assert.Equal(1f, arm.LocalPosition.Y, 1e-5f);
        animator.SetLayerWeight(1, 1f);
        host.Step();
        Assert.Equal(2f, arm.LocalPosition.Y, 1e-5f);
    }

    [Fact]
    public void An_event_naming_no_operation_is_reported_once()
    {
        using var host = new HeadlessHost();
        // The clip loops every 0.2 s, so in 1 s the event comes up about five times, while just
        // one message is expected.
        var clip = new AnimationClipAsset { Name = "C", Length = 0.2f, Loop = true, Events = { new AnimationEvent { Time = 0.1f, Method = "Missing" } } };
        var player = new SceneObject("Thing").AddComponent<AnimationPlayer>();
        player.Play(clip);
        host.RunSeconds(1);
        Assert.Single(host.LogMessages, m => m.Contains("no component of 'Thing' has a public operation Missing()"));
    }

    /// <summary>
    /// The keys run from 0 to 10 over 1 s. Linear at 0.25 gives 2.5, and Constant keeps the first
    /// key's 0. Smooth follows 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 = 0.15625, so 1.5625,
    /// and at 0.5 it is 0.5, so 5.
    /// </summary>
    [Theory]
    [InlineData(CurveInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(CurveInterpolation.Constant, 0.25f, 0f)]
    [InlineData(CurveInterpolation.Smooth, 0.25f, 1.5625f)]   // Hermite with flat ends
    [InlineData(CurveInterpolation.Smooth, 0.5f, 5f)]
    public void Curves_interpolate_between_keys(CurveInterpolation interpolation, float at, float expected)
    {
        var clip = new AnimationClipAsset { Length = 1f };
        // Curve("") has to return the same curve on both calls, because the keys and the
        // interpolation must end up together in Curves[0].
        clip.Curve("").Position = new() { [0f] = Vector3.Zero, [1f] = new Vector3(10, 0, 0) };
        clip.Curve("").Interpolation = interpolation;
        Assert.Equal(expected, clip.GetCompiled().Curves[0].Sample(at).X, 1e-4f);
    }

    [Fact]
    public void Rotation_keys_go_through_every_degree_and_active_keys_hold()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("Root");
        var lamp = new SceneObject("Lamp");
        lamp.Transform.SetParent(root.Transform, false);
        var clip = new AnimationClipAsset { Name = "Spin", Length = 1f };
        // 0° and 360° are the same orientation, so blending the two as rotations would not turn
        // the lamp. Reading 90° at a quarter of the clip shows that the angles themselves are
        // interpolated.
        clip.Curve("Lamp").Rotation = new() { [0f] = Vector3.Zero, [1f] = new Vector3(0, 360, 0) };
        // Booleans cannot be blended: the value true holds from 0 until the key at 0.5 s. It is
        // checked at 0.25 s and again at about 0.55 s.
        clip.Curve("Lamp").Active = new() { [0f] = true, [0.5f] = false };
        clip.Curve("Lamp").Color = new() { [0f] = Color.Black, [1f] = Color.White };
        var renderer = lamp.AddComponent<MeshRenderer>();
        var shared = new Material { Color = Color.Red };
        renderer.SharedMaterial = shared;
        var player = root.AddComponent<AnimationPlayer>();
        player.Play(clip);
        host.RunSeconds(0.25);
        Assert.Equal(90f, lamp.Transform.LocalEulerAngles.Y, 0.5f);
        Assert.True(lamp.ActiveSelf);
        // Black to white at a quarter of the clip gives a red channel of 0.25.
        Assert.Equal(0.25f, renderer.Material!.Color.r, 0.01f);
        Assert.Equal(Color.Red, shared.Color);   // the renderer's own copy changes, not the shared material
        host.RunSeconds(0.3);
        Assert.False(lamp.ActiveSelf);
    }
}
