/*
 * Builds in code the one animator controller that the stage characters share, and passes motion
 * requests by name to the animator playing it. The first read of CharaClips.Controller runs Build,
 * which declares the parameters, makes a clip for each state and joins the states by transitions.
 * RiloCharacter.Build gives that controller to an Animator on the rig and binds the animator to a
 * CharaAnimation on the root; after that, callers only use SetBool and SetTrigger. Parameter
 * names, bone paths and the hips' rest height are plain values repeated in the rig builder, so a
 * change on one side needs the same change on the other.
 */
using System.Numerics;
using Engine;

namespace App.Rilo;

/// <summary>
/// The motions of the stage characters, as animation clips built in code for the <see cref="RiloCharacter"/> rig
/// (bone paths below its "Rig" object): idle breathing, a walk with a lean, a cheer with hops, a start, folded hands,
/// and a slump; and the controller that plays them: bools "isWalk" and "isSuccess", triggers "idle", "surprise",
/// "pray", "cheer" and "sad".
/// </summary>
public static class CharaClips
{
    /// <summary>
    /// Paths start at the children of the object that holds the Animator, which is the "Rig"
    /// object, so "Rig" itself is not part of them. Each segment must equal a bone name given in
    /// RiloCharacter.Build.
    /// </summary>
    private const string Chest = "Hips/Spine/Chest";
    private const string Head = Chest + "/Neck/Head";
    private const string LArm = Chest + "/LeftShoulder/LeftUpperArm";
    private const string RArm = Chest + "/RightShoulder/RightUpperArm";
    private const string LFore = LArm + "/LeftLowerArm";
    private const string RFore = RArm + "/RightLowerArm";
    private const string LLeg = "Hips/LeftUpperLeg";
    private const string RLeg = "Hips/RightUpperLeg";
    private const string LShin = LLeg + "/LeftLowerLeg";
    private const string RShin = RLeg + "/RightLowerLeg";
    /// <summary>
    /// Rest position of the Hips bone, equal to the one set in RiloCharacter.Build. Position keys
    /// replace the bone's local position, so every lift is added to this value.
    /// </summary>
    private static readonly Vector3 Hips = new(0, 0.46f, 0);

    /// <summary>
    /// Lazy runs Build once, on first use, even when several threads ask. All characters get the
    /// same instance, so a change made to it at run time would reach all of them.
    /// </summary>
    private static readonly Lazy<AnimatorControllerAsset> Shared = new(Build);

    /// <summary>The controller every character shares.</summary>
    public static AnimatorControllerAsset Controller => Shared.Value;

    private static AnimatorControllerAsset Build()
    {
        var c = new AnimatorControllerAsset { Name = "RiloCharacter" }
            .With("isWalk", AnimatorParameterType.Bool)
            .With("isSuccess", AnimatorParameterType.Bool)
            .With("idle", AnimatorParameterType.Trigger)
            .With("surprise", AnimatorParameterType.Trigger)
            .With("pray", AnimatorParameterType.Trigger)
            .With("cheer", AnimatorParameterType.Trigger)
            .With("sad", AnimatorParameterType.Trigger);
        var layer = new AnimatorLayer { Name = "Base", DefaultState = "Idle" };
        c.Layers.Add(layer);
        var idle = layer.AddState("Idle", Idle());
        var walk = layer.AddState("Walk", Walk());
        layer.AddState("Success", Cheer("Success"));
        layer.AddState("Surprise", Surprise());
        layer.AddState("Pray", Pray());
        layer.AddState("Sad", Sad());
        // These bool transitions only leave Idle and Walk. Success, Surprise, Pray and Sad have no
        // exit of their own, so clearing "isSuccess" does not end a cheer: one of the triggers
        // below must do it.
        idle.To("Success", "isSuccess").Duration = 0.2f;
        idle.To("Walk", "isWalk").Duration = 0.2f;
        walk.To("Success", "isSuccess").Duration = 0.2f;
        walk.To("Idle", "!isWalk").Duration = 0.25f;
        // Triggers work from any state. Surprise blends in over 0.1 s so that it reads as a start;
        // the others take 0.25 s.
        foreach (var (to, when) in new[] { ("Surprise", "surprise"), ("Pray", "pray"), ("Idle", "idle"), ("Success", "cheer"), ("Sad", "sad") })
            layer.AnyState.Add(new AnimatorTransition { To = to, When = [when], Duration = to == "Surprise" ? 0.1f : 0.25f });
        return c;
    }

    private static AnimationClipAsset Clip(string name, float length, bool loop) => new() { Name = name, Length = length, Loop = loop };

    private static void Rot(AnimationClipAsset clip, string path, params (float t, Vector3 euler)[] keys)
    {
        var curve = clip.Curve(path);
        curve.Interpolation = CurveInterpolation.Smooth;
        // Keys are seconds mapped to Euler angles in degrees. ToDictionary throws when two keys
        // have the same time, so each time may appear once per bone.
        curve.Rotation = keys.ToDictionary(k => k.t, k => k.euler);
    }

    private static void HipsAt(AnimationClipAsset clip, params (float t, float lift)[] keys)
    {
        var curve = clip.Curve("Hips");
        curve.Interpolation = CurveInterpolation.Smooth;
        // Turns lifts into positions: a lift of 0.045 gives y = 0.46 + 0.045 = 0.505.
        curve.Position = keys.ToDictionary(k => k.t, k => Hips + new Vector3(0, k.lift, 0));
    }

    private static AnimationClipAsset Idle()
    {
        // In this and the other looping clips the first and last key of a bone are equal, so the
        // motion does not jump where it starts over.
        var c = Clip("Idle", 2.4f, true);
        HipsAt(c, (0, 0), (1.2f, 0.008f), (2.4f, 0));
        Rot(c, Chest, (0, new(0, 0, 0)), (1.2f, new(2.5f, 0, 0)), (2.4f, new(0, 0, 0)));
        Rot(c, Head, (0, new(0, 0, 0)), (0.8f, new(0, 6, 2)), (1.6f, new(0, -6, -2)), (2.4f, new(0, 0, 0)));
        Rot(c, LArm, (0, new(0, 0, -8)), (1.2f, new(0, 0, -11)), (2.4f, new(0, 0, -8)));
        Rot(c, RArm, (0, new(0, 0, 8)), (1.2f, new(0, 0, 11)), (2.4f, new(0, 0, 8)));
        return c;
    }

    private static AnimationClipAsset Walk()
    {
        var c = Clip("Walk", 0.7f, true);
        // Two bobs per cycle, one for each step: the hips are highest at 0.175 s and 0.525 s,
        // while the thighs pass each other, and lowest at full stride.
        HipsAt(c, (0, 0), (0.175f, 0.045f), (0.35f, 0), (0.525f, 0.045f), (0.7f, 0));
        Rot(c, "Hips/Spine", (0, new(8, 0, 0)), (0.7f, new(8, 0, 0)));
        // The thighs swing half a cycle apart: at 0 s left is -32 and right 30, at 0.35 s they
        // have changed places. Each arm below swings against the leg on its own side.
        Rot(c, LLeg, (0, new(-32, 0, 0)), (0.35f, new(30, 0, 0)), (0.7f, new(-32, 0, 0)));
        Rot(c, RLeg, (0, new(30, 0, 0)), (0.35f, new(-32, 0, 0)), (0.7f, new(30, 0, 0)));
        Rot(c, LShin, (0, new(10, 0, 0)), (0.5f, new(45, 0, 0)), (0.7f, new(10, 0, 0)));
        Rot(c, RShin, (0, new(10, 0, 0)), (0.15f, new(45, 0, 0)), (0.35f, new(10, 0, 0)), (0.7f, new(10, 0, 0)));
        Rot(c, LArm, (0, new(28, 0, -10)), (0.35f, new(-28, 0, -10)), (0.7f, new(28, 0, -10)));
        Rot(c, RArm, (0, new(-28, 0, 10)), (0.35f, new(28, 0, 10)), (0.7f, new(-28, 0, 10)));
        Rot(c, LFore, (0, new(-20, 0, 0)), (0.7f, new(-20, 0, 0)));
        Rot(c, RFore, (0, new(-20, 0, 0)), (0.7f, new(-20, 0, 0)));
        return c;
    }

    private static AnimationClipAsset Cheer(string name)
    {
        var c = Clip(name, 0.6f, true);
        HipsAt(c, (0, 0), (0.15f, 0.12f), (0.3f, 0), (0.6f, 0));
        Rot(c, LArm, (0, new(0, 0, -150)), (0.3f, new(0, 0, -165)), (0.6f, new(0, 0, -150)));
        Rot(c, RArm, (0, new(0, 0, 150)), (0.3f, new(0, 0, 165)), (0.6f, new(0, 0, 150)));
        Rot(c, Head, (0, new(-10, 0, 0)), (0.6f, new(-10, 0, 0)));
        return c;
    }

    private static AnimationClipAsset Surprise()
    {
        // Not looped: the start plays once, and its last keys keep the arms up and the spine
        // leaning back.
        var c = Clip("Surprise", 0.5f, false);
        HipsAt(c, (0, 0), (0.15f, 0.1f), (0.35f, 0), (0.5f, 0));
        Rot(c, "Hips/Spine", (0, new(0, 0, 0)), (0.2f, new(-10, 0, 0)), (0.5f, new(-8, 0, 0)));
        Rot(c, LArm, (0, new(0, 0, -8)), (0.2f, new(0, 0, -115)), (0.5f, new(0, 0, -110)));
        Rot(c, RArm, (0, new(0, 0, 8)), (0.2f, new(0, 0, 115)), (0.5f, new(0, 0, 110)));
        Rot(c, LFore, (0, new(0, 0, 0)), (0.2f, new(0, 0, -30)), (0.5f, new(0, 0, -30)));
        Rot(c, RFore, (0, new(0, 0, 0)), (0.2f, new(0, 0, 30)), (0.5f, new(0, 0, 30)));
        Rot(c, Head, (0, new(0, 0, 0)), (0.2f, new(-8, 0, 0)), (0.5f, new(-8, 0, 0)));
        return c;
    }

    private static AnimationClipAsset Pray()
    {
        var c = Clip("Pray", 1.2f, true);
        Rot(c, LArm, (0, new(-55, 0, 22)), (1.2f, new(-55, 0, 22)));
        Rot(c, RArm, (0, new(-55, 0, -22)), (1.2f, new(-55, 0, -22)));
        Rot(c, LFore, (0, new(-60, 0, 0)), (1.2f, new(-60, 0, 0)));
        Rot(c, RFore, (0, new(-60, 0, 0)), (1.2f, new(-60, 0, 0)));
        // a bow small enough that the face still reads from a camera above eye level
        Rot(c, Head, (0, new(10, 0, 0)), (0.6f, new(13, 0, 0)), (1.2f, new(10, 0, 0)));
        Rot(c, Chest, (0, new(5, 0, 0)), (0.6f, new(7, 0, 0)), (1.2f, new(5, 0, 0)));
        return c;
    }

    private static AnimationClipAsset Sad()
    {
        var c = Clip("Sad", 2f, true);
        HipsAt(c, (0, -0.02f), (2f, -0.02f));
        // slumped, but with the head low enough only that the failed face stays in view
        Rot(c, Head, (0, new(12, 0, 0)), (1f, new(14, 4, 0)), (2f, new(12, 0, 0)));
        Rot(c, Chest, (0, new(8, 0, 0)), (2f, new(8, 0, 0)));
        Rot(c, LArm, (0, new(-6, 0, -3)), (2f, new(-6, 0, -3)));
        Rot(c, RArm, (0, new(-6, 0, 3)), (2f, new(-6, 0, 3)));
        return c;
    }
}

/// <summary>
/// The character's motion driver on its root: hands parameters to the rig's <see cref="Animator"/>, and switching it
/// off (a ragdoll taking over) switches the animator off too.
/// </summary>
public class CharaAnimation : Behaviour, ICharaMotion
{
    private Animator? _mAnimator;

    public Animator? Animator => _mAnimator;

    /// <summary>
    /// Called by RiloCharacter.Build while the root is still inactive, so the animator is known
    /// before OnEnable runs.
    /// </summary>
    internal void Bind(Animator animator) => _mAnimator = animator;

    public void SetBool(string name, bool value)
    {
        if (_mAnimator.IsAlive() && _mAnimator!.HasParameter(name)) _mAnimator.SetBool(name, value);
    }

    public void SetTrigger(string name)
    {
        // A name the controller does not declare is ignored. For a known trigger other than
        // "cheer", "isSuccess" is cleared first: otherwise "idle" would reach the Idle state and
        // its "isSuccess" transition would lead straight back to the cheer. "isWalk" is left as it
        // is, so a walking character that gets "idle" goes on to walk again.
        if (!_mAnimator.IsAlive() || !_mAnimator!.HasParameter(name)) return;
        // a reaction ends the cheer it interrupts
        if (name != "cheer") _mAnimator.SetBool("isSuccess", false);
        _mAnimator.SetTrigger(name);
    }

    protected override void OnEnable()
    {
        if (_mAnimator.IsAlive()) _mAnimator!.Enabled = true;
    }

    protected override void OnDisable()
    {
        if (_mAnimator.IsAlive()) _mAnimator!.Enabled = false;
    }
}
