/*
 * Runs the two animation passes of a frame and adds their systems to a world on demand.
 * AnimationSystem evaluates the animators first and the animation players second, so a player has
 * the last word where both write the same object. InverseKinematicsSystem then lets the listeners
 * fill in their animator's goals, solves each such animator once, and ends with the LookAtIK
 * components. Both walk snapshots of live component sets and catch exceptions per component, so a
 * failure is logged and the others still run. Bones turned for an animator's goals are recorded in
 * the goals' undo, which is restored before that animator is solved again.
 */
using System.Numerics;

namespace Engine;

/// <summary>Evaluates every enabled animator and animation player once per frame, after the per-frame steps and the
/// timelines, at the <see cref="SystemOrder.Animation"/> place.</summary>
public sealed class AnimationSystem : IWorldSystem
{
    private readonly World _world;
    /// <summary>
    /// Reused from frame to frame and often longer than the live set; only the count returned by
    /// Snapshot tells which entries belong to this frame.
    /// </summary>
    private Animator[] _animators = Array.Empty<Animator>();
    private AnimationPlayer[] _players = Array.Empty<AnimationPlayer>();
    private readonly ComponentSet<Animator> _animatorSet;
    private readonly ComponentSet<AnimationPlayer> _playerSet;

    public AnimationSystem(World world)
    {
        _world = world;
        // Kept: looking a set up allocates a little each time.
        _animatorSet = world.Components.Of<Animator>();
        _playerSet = world.Components.Of<AnimationPlayer>();
    }

    public int Order => SystemOrder.Animation;

    public void AfterUpdate()
    {
        var time = _world.Time;
        // Animators get both deltas and choose by their UpdateMode; players run on the frame delta
        // alone.
        float dt = time.FrameDeltaTime, unscaled = time.UnscaledDeltaTime;
        int n = Snapshot(_animatorSet, ref _animators);
        for (int i = 0; i < n; i++)
        {
            var a = _animators[i];
            // Emptying the slot keeps the reused buffer from holding on to a component after it
            // has left the world.
            _animators[i] = null!;
            // Asked at the component's turn, not when the snapshot was taken, because an event
            // fired by an earlier animator may have switched this one off.
            if (!a.IsActiveAndEnabled) continue;
            try { a.Evaluate(dt, unscaled); }
            catch (Exception ex) { _world.Log.Exception(ex, a); }
        }
        // Taken only after the animators have run, so a player that one of their events adds to
        // the set is still evaluated in this frame.
        n = Snapshot(_playerSet, ref _players);
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            _players[i] = null!;
            if (!p.IsActiveAndEnabled) continue;
            try { p.Evaluate(dt); }
            catch (Exception ex) { _world.Log.Exception(ex, p); }
        }
    }

    /// <summary>Copies a live set into a reusable buffer, so steps may enable and disable components meanwhile.</summary>
    internal static int Snapshot<T>(ComponentSet<T> set, ref T[] buffer) where T : class
    {
        int n = set.Count;
        // Grows to at least double: a buffer of 4 becomes 8 for 5 components and 20 for 20. The
        // old entries need no copying, as the loop overwrites all n places.
        if (buffer.Length < n) buffer = new T[Math.Max(n, buffer.Length * 2)];
        for (int i = 0; i < n; i++) buffer[i] = set[i];
        return n;
    }
}

/// <summary>
/// The inverse-kinematics pass, after the animation pose of each frame (<see cref="SystemOrder.InverseKinematics"/>):
/// behaviours implementing <see cref="IAnimatorIK"/> set their animator's goals, the animator's limbs and look-at are
/// solved on its <see cref="HumanoidRig"/>, then every <see cref="LookAtIK"/> turns its bones.
/// </summary>
public sealed class InverseKinematicsSystem : IWorldSystem
{
    private readonly World _world;
    /// <summary>
    /// Animators with an active listener in this frame, each entered once, in the order their first
    /// listener was met.
    /// </summary>
    private readonly List<Animator> _solve = new();
    private readonly List<Animator> _solvedLastFrame = new();
    private IAnimatorIK[] _listeners = Array.Empty<IAnimatorIK>();
    private LookAtIK[] _lookers = Array.Empty<LookAtIK>();
    /// <summary>
    /// Scratch space shared by all animators: filled, passed on as spans of the filled length and
    /// cleared again within one Solve.
    /// </summary>
    private readonly Transform[] _spine = new Transform[2], _neckHead = new Transform[2], _eyes = new Transform[2];
    private readonly ComponentSet<IAnimatorIK> _listenerSet;
    private readonly ComponentSet<LookAtIK> _lookerSet;

    public InverseKinematicsSystem(World world)
    {
        _world = world;
        _listenerSet = world.Components.Of<IAnimatorIK>();
        _lookerSet = world.Components.Of<LookAtIK>();
    }

    public int Order => SystemOrder.InverseKinematics;

    public void AfterUpdate()
    {
        int frame = _world.Time.FrameCount;
        _solve.Clear();
        int n = AnimationSystem.Snapshot(_listenerSet, ref _listeners);
        for (int i = 0; i < n; i++)
        {
            var listener = _listeners[i];
            _listeners[i] = null!;
            // The object and the enabled state come from Behaviour, so a listener of another kind
            // is passed over.
            if (listener is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var animator = b.SceneObject.GetComponent<Animator>();
            if (animator is null || !animator.IsActiveAndEnabled) continue;
            var goals = animator.Goals;
            // The frame number marks an animator as already prepared. With two listeners on one
            // object in frame 7, the first finds an older number, stores 7, resets the goals and
            // queues the animator; the second finds 7 and adds to the same goals.
            if (goals.Frame != frame)
            {
                goals.Frame = frame;
                goals.ResetWeights();
                // Taken back before the listener is called, so it reads the bones without the last
                // solve and the new solve does not build on the old one.
                goals.Undo.Restore();
                _solve.Add(animator);
            }
            try { listener.OnAnimatorIK(0); }
            catch (Exception ex) { _world.Log.Exception(ex, b); }
        }
        // Solving waits until all listeners have been called, so several of them can contribute to
        // one animator's goals.
        foreach (var animator in _solve)
        {
            try { Solve(animator); }
            catch (Exception ex) { _world.Log.Exception(ex, animator); }
        }
        // An animator solved last frame but not in this one (its listener was switched off) gets its pose back.
        foreach (var animator in _solvedLastFrame)
            if (animator.Goals.Frame != frame && animator.IsAlive) animator.Goals.Undo.Restore();
        _solvedLastFrame.Clear();
        _solvedLastFrame.AddRange(_solve);
        _solve.Clear();

        // Comes last, so these components turn their bones on top of the solved limbs and look-at.
        n = AnimationSystem.Snapshot(_lookerSet, ref _lookers);
        for (int i = 0; i < n; i++)
        {
            var look = _lookers[i];
            _lookers[i] = null!;
            if (!look.IsActiveAndEnabled) continue;
            try { look.Solve(); }
            catch (Exception ex) { _world.Log.Exception(ex, look); }
        }
    }

    private static readonly (AvatarIKGoal Goal, HumanBodyBones Upper, HumanBodyBones Lower, HumanBodyBones End)[] Limbs =
    {
        (AvatarIKGoal.LeftHand, HumanBodyBones.LeftUpperArm, HumanBodyBones.LeftLowerArm, HumanBodyBones.LeftHand),
        (AvatarIKGoal.RightHand, HumanBodyBones.RightUpperArm, HumanBodyBones.RightLowerArm, HumanBodyBones.RightHand),
        (AvatarIKGoal.LeftFoot, HumanBodyBones.LeftUpperLeg, HumanBodyBones.LeftLowerLeg, HumanBodyBones.LeftFoot),
        (AvatarIKGoal.RightFoot, HumanBodyBones.RightUpperLeg, HumanBodyBones.RightLowerLeg, HumanBodyBones.RightFoot),
    };

    private void Solve(Animator animator)
    {
        var rig = animator.Rig;
        if (rig is null) return;
        var goals = animator.Goals;
        var undo = goals.Undo;
        var root = animator.Transform;
        foreach (var (goal, u, l, e) in Limbs)
        {
            var g = goals.Limb(goal);
            if (g.PositionWeight <= 0f && g.RotationWeight <= 0f) continue;
            Transform? upper = rig.GetBone(u), lower = rig.GetBone(l), end = rig.GetBone(e);
            // A limb needs all three bones; with one missing, even a goal that asks only for
            // rotation is skipped.
            if (upper is null || lower is null || end is null) continue;
            if (g.PositionWeight > 0f)
            {
                undo.Touch(upper);
                undo.Touch(lower);
                // Elbows bend back and down, knees forward, when a straight limb has no bend of its own.
                var hint = goal is AvatarIKGoal.LeftHand or AvatarIKGoal.RightHand ? -root.Forward - 0.5f * root.Up : root.Forward;
                IKSolvers.TwoBone(upper, lower, end, g.Position, g.PositionWeight, hint);
            }
            // Follows the position step because turning the upper and lower bones carries the end
            // bone along; in the other order the reach would spoil the rotation set here.
            if (g.RotationWeight > 0f)
            {
                undo.Touch(end);
                end.Rotation = QuaternionUtil.Slerp(end.Rotation, g.Rotation, MathEx.Clamp01(g.RotationWeight));
            }
        }
        if (goals.Look.Weight > 0f)
        {
            // The counts matter because missing bones leave no gap: with a chest but no spine, the
            // chest sits at index 0 and ns is 1.
            int ns = Fill(_spine, rig.GetBone(HumanBodyBones.Spine), rig.GetBone(HumanBodyBones.Chest));
            int nh = Fill(_neckHead, rig.GetBone(HumanBodyBones.Neck), rig.GetBone(HumanBodyBones.Head));
            int ne = Fill(_eyes, rig.GetBone(HumanBodyBones.LeftEye), rig.GetBone(HumanBodyBones.RightEye));
            if (nh > 0)
            {
                // Measured once, at the first look-at solve, and kept. Undoing the bone's world
                // rotation expresses the root's forward in the bone's own space, which takes the
                // head and eyes to be facing forward at that moment. The last entry of _neckHead
                // is the head, or the neck when there is no head.
                if (!goals.AxesKnown)
                {
                    goals.AxesKnown = true;
                    goals.HeadAxis = Vector3.Normalize(Vector3.Transform(root.Forward, Quaternion.Inverse(_neckHead[nh - 1].Rotation)));
                    goals.EyeAxis = ne > 0 ? Vector3.Normalize(Vector3.Transform(root.Forward, Quaternion.Inverse(_eyes[0].Rotation))) : Vector3.UnitZ;
                }
                IKSolvers.LookAt(_spine.AsSpan(0, ns), _neckHead.AsSpan(0, nh), goals.HeadAxis, _eyes.AsSpan(0, ne), goals.EyeAxis,
                    goals.LookPosition, goals.Look, undo);
            }
            Array.Clear(_spine);
            Array.Clear(_neckHead);
            Array.Clear(_eyes);
        }
        undo.Commit();
    }

    /// <summary>
    /// Packs the bones that exist to the front and returns their number. Places after that are left
    /// untouched, so callers must slice by the result.
    /// </summary>
    private static int Fill(Transform[] into, Transform? a, Transform? b)
    {
        int n = 0;
        if (a is not null) into[n++] = a;
        if (b is not null) into[n++] = b;
        return n;
    }
}

public static class AnimationWorldExtensions
{
    /// <summary>
    /// Returns the world's existing system or adds one, so repeated calls share a single instance.
    /// </summary>
    public static AnimationSystem GetAnimation(this World world) => world.GetSystem<AnimationSystem>() ?? world.AddSystem(new AnimationSystem(world));

    public static InverseKinematicsSystem GetInverseKinematics(this World world) =>
        world.GetSystem<InverseKinematicsSystem>() ?? world.AddSystem(new InverseKinematicsSystem(world));
}
