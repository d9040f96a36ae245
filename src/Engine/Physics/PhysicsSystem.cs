/*
 * Keeps a Jitter2 world in step with the enabled Rigidbody, Collider and CharacterJoint components
 * of an engine world. Component events create and remove a BodyState, ColliderState or JointState,
 * and RebuildShapes turns the colliders of a body into simulation shapes, centre of mass and mass.
 * FixedStep moves data from transforms to bodies, advances Jitter2 and copies poses back; it then
 * compares the touching and overlapping pairs with those of the step before and reports the
 * differences. Transform.Version against BodyState.SeenVersion tells a move made by code from one
 * the simulation wrote, so code that syncs the two must refresh SeenVersion. Ray casts and overlap
 * queries go through the same Jitter2 tree, and after Shutdown the handlers and steps return
 * early.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Engine;

public static class PhysicsWorldExtensions
{
    /// <summary>The physics simulation of the world, made on first use.</summary>
    public static PhysicsSystem GetPhysics(this World world) => world.GetOrAddSystem(() => new PhysicsSystem(world));

    /// <summary>The physics settings of the world (they exist before the simulation does).</summary>
    public static PhysicsSettings GetPhysicsSettings(this World world) => world.GetOrCreate(() => new PhysicsSettings());
}

/// <summary>
/// The rigid-body simulation of a world, on Jitter2. Each physics step (after the behaviours' physics steps): joints
/// waiting for their bodies are built, kinematic bodies take the velocity that brings them to their transforms, bodies
/// and static colliders whose transforms were moved by code jump there, the simulation advances one fixed step, physical
/// bodies write their poses to their transforms (parents first), then the contacts that began or ended in the step are
/// delivered to the behaviours of both objects: triggers first found overlapping, collisions first touching.
/// </summary>
public sealed class PhysicsSystem : IWorldSystem, IBroadPhaseFilter
{
    private readonly World _world;
    private readonly PhysicsSettings _settings;
    private readonly JWorld _jw;
    /// <summary>
    /// InsertByDepth keeps the order, which WritePoses and LateStep rely on: writing a parent after
    /// its child would drag the child off the pose it was just given.
    /// </summary>
    private readonly List<BodyState> _bodies = new();          // rigid bodies, parents before children
    private readonly List<BodyState> _statics = new();         // one per static collider
    private readonly List<BodyState> _spareBodies = new();     // made while a scene loaded, not yet enabled
    private readonly List<ColliderState> _colliders = new();
    /// <summary>
    /// The colliders of _colliders that are triggers. The broad-phase filter refuses them, so
    /// FindContacts walks this list to find their overlaps.
    /// </summary>
    private readonly List<ColliderState> _triggers = new();
    private readonly List<JointState> _joints = new();
    /// <summary>
    /// Leads from the shape ids in a Jitter2 contact key back to the collider. RebuildShapes enters
    /// a shape as it joins a body and UnregisterShapes takes it out; contacts with an id not found
    /// here are skipped.
    /// </summary>
    private readonly Dictionary<ulong, ColliderShape> _shapesById = new();
    /// <summary>
    /// Number of built joints that forbid contact between two bodies, by PairKey of the body ids.
    /// It is a count because two joints may link the same pair, and the pair may collide again when
    /// the last of them goes.
    /// </summary>
    private readonly Dictionary<long, int> _ignoredBodyPairs = new();
    /// <summary>
    /// Holds PairKeys of collider ids. A collider draws a new id each time it is enabled, so an
    /// ignored pair stops matching once either collider has been disabled and enabled again.
    /// </summary>
    private readonly HashSet<long> _ignoredColliderPairs = new();
    /// <summary>
    /// Scratch list of RebuildShapes: BuildShapes fills it for all colliders of the body, so the
    /// centre of mass is known before a shape is added.
    /// </summary>
    private readonly List<ColliderShape> _shapeBuffer = new();
    private readonly List<(BallSocket Ball, bool Second, JVector Anchor)> _anchors = new();
    /// <summary>
    /// Scratch list for broad-phase results, shared by FindOverlaps and Overlap; both clear it
    /// before they query.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new(32);
    private readonly List<ContactEvent> _events = new(32);
    private readonly List<ContactPoint> _points = new(64);        // the contact points of the events found in a step
    private readonly List<Collision> _records = new(16);          // collision records handed out again each step
    private int _recordsUsed;
    /// <summary>
    /// Pairs found in the last step and in the current one. The two sets are swapped after the
    /// comparison, so they are reused from step to step.
    /// </summary>
    private HashSet<Pair> _touching = new(64), _touchingNext = new(64);
    private HashSet<Pair> _overlapping = new(32), _overlappingNext = new(32);
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    /// <summary>
    /// Arguments of the running ray cast. RayFilter receives just a proxy, so Raycast leaves the
    /// mask and the trigger choice here right before it casts.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    private const float LimitSoftness = 0.01f;
    /// <summary>
    /// Source of ids for bodies and colliders alike, counting up from 1. States made ahead carry 0
    /// until Renew gives them a real id.
    /// </summary>
    private int _nextId = 1;
    /// <summary>
    /// Bodies set to interpolate, counted anew in WritePoses; at zero LateStep returns without
    /// walking the bodies.
    /// </summary>
    private int _interpolating;
    /// <summary>
    /// Set when a joint may be waiting to be built, so that steps without such a change skip
    /// BuildJoints.
    /// </summary>
    private bool _jointsDirty;
    private bool _disposed;

    /// <summary>
    /// Takes in what already exists after subscribing to what comes later. Bodies go before
    /// colliders so that FindBody finds their owners; in the other order each collider would first
    /// get a static holder and then be moved by Reattach.
    /// </summary>
    public PhysicsSystem(World world)
    {
        _world = world;
        _settings = world.GetPhysicsSettings();
        _jw = new JWorld { BroadPhaseFilter = this };
        ApplySettings();
        _settings.Changed += ApplySettings;
        _rayFilter = RayFilter;
        for (int i = 0; i < _records.Capacity; i++) _records.Add(new Collision());

        var bodies = world.Components.Of<Rigidbody>();
        var colliders = world.Components.Of<Collider>();
        var joints = world.Components.Of<CharacterJoint>();
        bodies.Added += AddBody;
        bodies.Removed += RemoveBody;
        colliders.Added += AddCollider;
        colliders.Removed += RemoveCollider;
        joints.Added += AddJoint;
        joints.Removed += RemoveJoint;
        foreach (var b in bodies) AddBody(b);
        foreach (var c in colliders) AddCollider(c);
        foreach (var j in joints) AddJoint(j);
        world.Scenes.SceneLoaded += PrepareScene;
        world.Scenes.SceneUnloaded += DropUnusedSpares;
    }

    public int Order => SystemOrder.Physics;

    public PhysicsSettings Settings => _settings;

    /// <summary>Bytes the simulation library allocated inside its steps so far (on the stepping thread): the engine's
    /// own per-step work allocates nothing, so this is what a step costs the garbage collector.</summary>
    public long LibraryAllocatedBytes { get; private set; }

    /// <summary>Physics steps run so far.</summary>
    public long StepCount { get; private set; }

    /// <summary>Rigid bodies and static colliders in the simulation.</summary>
    public int BodyCount => _bodies.Count + _statics.Count;

    /// <summary>Pairs of colliders touching (solid) after the last step.</summary>
    public int TouchingPairCount => _touching.Count;

    /// <summary>
    /// Copies the settings into the Jitter2 world, once at construction and again whenever the
    /// settings raise Changed.
    /// </summary>
    private void ApplySettings()
    {
        _jw.Gravity = _settings.Gravity;
        _jw.SubstepCount = _settings.SubstepCount;
        _jw.SolveMode = _settings.Deterministic ? SolveMode.Deterministic : SolveMode.Regular;
        _jw.AllowDeactivation = _settings.AllowSleeping;
    }

    // ---- the step --------------------------------------------------------------------------------------------

    public void FixedStep()
    {
        if (_disposed) return;
        float dt = _world.Time.FixedDeltaTime;
        _jw.AllowDeactivation = _settings.AllowSleeping;
        if (_jointsDirty) BuildJoints();
        RefreshChangedMeshes();
        FollowTransforms(dt);
        // The counter belongs to the current thread, and the step runs single-threaded, so the
        // difference around Step covers what the library allocates in it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _jw.Step(dt, multiThread: false);
        LibraryAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        StepCount++;
        WritePoses();
        FindContacts();
        Deliver();
    }

    /// <summary>
    /// Runs right before the step and records the velocity and pose each body has at that point:
    /// SendCollision needs the velocity from before the impact, LateStep the pose to interpolate
    /// from.
    /// </summary>
    private void FollowTransforms(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var b = s.Body;
            s.PreVelocity = b.Velocity;
            s.PrePosition = b.Position;
            s.PreOrientation = b.Orientation;
            var t = s.Transform;
            if (b.MotionType == MotionType.Kinematic)
            {
                // An unchanged transform means the kinematic body has arrived. Without the reset
                // it would drift on with the velocity of its last move.
                if (t.Version == s.SeenVersion)
                {
                    if (!((Vector3)b.Velocity).Equals(Vector3.Zero) || !((Vector3)b.AngularVelocity).Equals(Vector3.Zero))
                    {
                        b.Velocity = JVector.Zero;
                        b.AngularVelocity = JVector.Zero;
                    }
                    continue;
                }
                var rot = t.Rotation;
                // The position of a Jitter2 body is its centre of mass, so the target is the
                // transform's origin plus the rotated offset.
                var target = t.Position + Vector3.Transform(s.Com, rot);
                var delta = target - (Vector3)b.Position;
                // A move longer than this distance is a jump: the body is set down at the target
                // with no velocity, so it does not sweep through what lies between and fling it
                // away.
                if (delta.Length() > _settings.KinematicTeleportDistance)
                {
                    b.Position = target;
                    b.Orientation = rot;
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                    continue;
                }
                // The velocity that covers the distance in one step: 0.1 units with a dt of 0.02
                // gives 5 units per second. Moving by velocity, not by position, lets the solver
                // push and carry other bodies.
                b.Velocity = delta / dt;
                b.AngularVelocity = AngularVelocityBetween(b.Orientation, rot, dt);
            }
            else if (t.Version != s.SeenVersion)
            {
                // Place changes the pose and leaves the velocity, so a moving body goes on with
                // its speed from the new place.
                Place(s);   // moved by code: a physical body jumps where its transform now is
                b.SetActivationState(true);
            }
        }
        for (int i = 0; i < _statics.Count; i++)
        {
            var s = _statics[i];
            if (s.Transform.Version == s.SeenVersion) continue;
            Place(s);
            // WritePoses refreshes the versions of _bodies, not of the static holders, so theirs
            // is taken here; otherwise the holder would be placed again every step.
            s.SeenVersion = s.Transform.Version;
            foreach (var arbiter in s.Body.Contacts)   // what rested on it may fall now
                (arbiter.Body1 == s.Body ? arbiter.Body2 : arbiter.Body1).SetActivationState(true);
        }
    }

    /// <summary>
    /// Turns the rotation between two orientations into axis times angle per second. For a quarter
    /// turn about Y in 0.02 s, dq is (0, 0.707, 0, 0.707), the angle 2 * atan2(0.707, 0.707) =
    /// 1.571, and the result about 78.5 rad/s about Y.
    /// </summary>
    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var dq = Quaternion.Normalize(to * Quaternion.Inverse(from));
        // A quaternion and its negative are the same rotation; a positive W picks the shorter way
        // round, at most half a turn.
        if (dq.W < 0) dq = -dq;
        var axis = new Vector3(dq.X, dq.Y, dq.Z);
        float sin = axis.Length();
        // With almost no rotation the axis has no usable direction, and dividing by its length
        // would blow up.
        if (sin < 1e-7f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(sin, dq.W);
        return axis / sin * (angle / dt);
    }

    // Physical bodies that interpolate are drawn between their last two poses (after the behaviours' after-update
    // steps, before drawing); what a step writes afterwards is the pose itself.
    public void LateStep()
    {
        if (_disposed || _interpolating == 0) return;
        // The fraction used to blend the two poses: with 0.25, a body that went from x = 0 to x =
        // 1 in the last step is drawn at x = 0.25.
        float alpha = _world.Time.FixedInterpolation;
        bool wrote = false;
        // bodies moved by code since the last step jump now (before any write moves their children's transforms too)
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            if (s.Body.MotionType == MotionType.Dynamic && s.Transform.Version != s.SeenVersion) { Place(s); s.Body.SetActivationState(true); s.Jumped = true; }
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var s = _bodies[i];
            var b = s.Body;
            // A body that just jumped stays at the transform code gave it for this frame; the flag
            // is used up here and does not affect the next one.
            if (s.Jumped) { s.Jumped = false; continue; }
            // Sleeping bodies are left out, as are kinematic ones, whose transforms lead the
            // simulation instead of following it.
            if (s.Component!.Interpolation != RigidbodyInterpolation.Interpolate || b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            var rot = QuaternionUtil.Slerp(s.PreOrientation, b.Orientation, alpha);
            var pos = Vector3.Lerp(s.PrePosition, b.Position, alpha);
            var t = s.Transform;
            t.Rotation = rot;
            // The blend runs between centres of mass, so the offset is taken off with the blended
            // rotation to get back to the transform's origin.
            t.Position = pos - Vector3.Transform(s.Com, rot);
            wrote = true;
        }
        // Takes the versions after all writes, since a parent's write changes its children too.
        // Without this the next step would take the interpolated poses for moves by code and set
        // the bodies back to them.
        if (wrote)
            for (int i = 0; i < _bodies.Count; i++) _bodies[i].SeenVersion = _bodies[i].Transform.Version;
    }

    /// <summary>
    /// Copies the simulated poses to the transforms of active dynamic bodies. Sleeping bodies have
    /// not moved and kinematic ones follow their transforms, so neither is written.
    /// </summary>
    private void WritePoses()
    {
        _interpolating = 0;
        for (int i = 0; i < _bodies.Count; i++)
        {
            if (_bodies[i].Component!.Interpolation == RigidbodyInterpolation.Interpolate) _interpolating++;
            var s = _bodies[i];
            var b = s.Body;
            if (b.MotionType != MotionType.Dynamic || !b.IsActive) continue;
            Quaternion rot = b.Orientation;
            var t = s.Transform;
            t.Rotation = rot;
            // The inverse of Place: a body at (0, 3, 0) with no rotation and a centre of mass
            // offset of (0, 1, 0) puts its transform at (0, 2, 0).
            t.Position = (Vector3)b.Position - Vector3.Transform(s.Com, rot);
        }
        // after every write: a child body's transform also moves when its parent's is written
        for (int i = 0; i < _bodies.Count; i++) _bodies[i].SeenVersion = _bodies[i].Transform.Version;
    }

    // ---- contacts --------------------------------------------------------------------------------------------

    private void FindContacts()
    {
        // Collects the pairs in contact now and compares them with those of the last step: new
        // pairs make begin events, missing ones end events. Events are queued, not sent, so
        // handlers cannot change the sets while they are being walked.
        _touchingNext.Clear();
        foreach (ref ContactData cd in _jw.RawData.Contacts)
        {
            // Jitter2 may keep contact data for shapes that are near each other without a contact
            // point; those do not count as touching.
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            if (!_shapesById.TryGetValue(cd.Key.Key1, out var s1) || !_shapesById.TryGetValue(cd.Key.Key2, out var s2)) continue;
            var pair = new Pair(s1.State, s2.State);
            // Colliders may have several shapes. A box resting on three triangles of one mesh
            // gives three contact entries but one pair, so the first entry makes the event and
            // supplies its points.
            if (!_touchingNext.Add(pair) || _touching.Contains(pair)) continue;
            int start = _points.Count;
            ReadContacts(ref cd, _points);
            // The event keeps the colliders in the order of the contact key, not in the id order
            // of the pair, because the normals run from the first to the second and Deliver flips
            // them by that order.
            _events.Add(new ContactEvent(ContactKind.CollisionBegin, s1.State, s2.State, start, _points.Count - start));
        }
        foreach (var p in _touching)
            if (!_touchingNext.Contains(p)) _events.Add(new ContactEvent(ContactKind.CollisionEnd, p.A, p.B));
        (_touching, _touchingNext) = (_touchingNext, _touching);

        _overlappingNext.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            var cs = _triggers[i];
            // A trigger without shapes is passed over here, which matters because FindOverlaps
            // needs its Owner.
            for (int k = 0; k < cs.Shapes.Count; k++) FindOverlaps(cs, cs.Shapes[k]);
        }
        foreach (var p in _overlappingNext)
            if (!_overlapping.Contains(p)) _events.Add(new ContactEvent(ContactKind.TriggerBegin, p.A, p.B));
        foreach (var p in _overlapping)
            if (!_overlappingNext.Contains(p)) _events.Add(new ContactEvent(ContactKind.TriggerEnd, p.A, p.B));
        (_overlapping, _overlappingNext) = (_overlappingNext, _overlapping);
    }

    /// <summary>
    /// Finds what overlaps one shape of a trigger: the tree gives candidates by bounding box, then
    /// the narrow phase tests the shapes themselves at their poses after the step.
    /// </summary>
    private void FindOverlaps(ColliderState trigger, ColliderShape shape)
    {
        var body = trigger.Owner!.Body;
        var box = shape.WorldBoundingBox;
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not ColliderShape other) continue;
            var os = other.State;
            // Shapes of the same collider, or of colliders on the same body, are not an overlap.
            if (os == trigger || os.Owner == trigger.Owner) continue;
            if (trigger.Owner!.IsStaticHolder && os.Owner!.IsStaticHolder) continue;   // two static colliders never meet
            if (!CanMeet(trigger, os)) continue;
            var pair = new Pair(trigger, os);
            // Already found through another shape or, when both are triggers, from the other side;
            // the costly exact test can be skipped.
            if (_overlappingNext.Contains(pair)) continue;
            var ob = os.Owner!.Body;
            if (NarrowPhase.Overlap(shape, other, body.Orientation, ob.Orientation, body.Position, ob.Position))
                _overlappingNext.Add(pair);
        }
    }

    /// <summary>
    /// The rule shared by solid contacts (through the broad-phase filter) and triggers: the layers
    /// must collide and the two colliders must not be set to ignore each other.
    /// </summary>
    private bool CanMeet(ColliderState a, ColliderState b)
    {
        if (!_settings.LayersCollide(a.Collider.SceneObject.Layer, b.Collider.SceneObject.Layer)) return false;
        if (_ignoredColliderPairs.Count > 0 && _ignoredColliderPairs.Contains(PairKey(a.Id, b.Id))) return false;
        return true;
    }

    /// <summary>
    /// Appends the points of one contact entry, at most four; bit i of UsageMask tells whether slot
    /// i is in use. The stored offsets are relative to the bodies, so the body positions are added
    /// to get world points.
    /// </summary>
    private static void ReadContacts(ref ContactData cd, List<ContactPoint> points)
    {
        var p1 = cd.Body1.Data.Position;
        var p2 = cd.Body2.Data.Position;
        for (int i = 0; i < 4; i++)
        {
            if ((cd.UsageMask & (1u << i)) == 0) continue;
            ref var c = ref System.Runtime.CompilerServices.Unsafe.Add(ref cd.Contact0, i);   // the four slots lie side by side
            var a = p1 + c.RelativePosition1;
            var b = p2 + c.RelativePosition2;
            var normal = c.Normal;
            // The last value is the gap along the normal, negative when the shapes interpenetrate:
            // with a at height 0, b at -0.01 and the normal pointing up, it is -0.01.
            points.Add(new ContactPoint(a, normal, JVector.Dot(b - a, normal)));   // normal: from body 1 towards body 2
        }
    }

    private void Deliver()
    {
        if (_events.Count == 0) return;
        _recordsUsed = 0;   // the records handed out in the last step are filled again
        // the list may grow while it is delivered (a handler that disables a collider): deliver what this step found
        int count = _events.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _events[i];
            switch (e.Kind)
            {
                case ContactKind.TriggerBegin:
                    // The other collider is checked here and the receiver inside SendTrigger. The
                    // second check comes after the first delivery, so a collider disabled by the
                    // first handler is no longer reported to its partner.
                    if (Live(e.B)) SendTrigger(e.A, e.B, enter: true);
                    if (Live(e.A)) SendTrigger(e.B, e.A, enter: true);
                    break;
                case ContactKind.TriggerEnd:
                    // An end needs both colliders still live; nothing is sent when one of them was
                    // disabled or destroyed.
                    if (Live(e.A) && Live(e.B)) { SendTrigger(e.A, e.B, enter: false); SendTrigger(e.B, e.A, enter: false); }
                    break;
                case ContactKind.CollisionBegin:
                    // The normals run from A towards B while a receiver expects them to point at
                    // itself, so they are turned round for A and kept for B.
                    if (Live(e.B)) SendCollision(e.A, e.B, e.PointStart, e.PointCount, flip: true, enter: true);
                    if (Live(e.A)) SendCollision(e.B, e.A, e.PointStart, e.PointCount, flip: false, enter: true);
                    break;
                default:
                    if (Live(e.A) && Live(e.B))
                    {
                        SendCollision(e.A, e.B, 0, 0, flip: false, enter: false);
                        SendCollision(e.B, e.A, 0, 0, flip: false, enter: false);
                    }
                    break;
            }
        }
        _events.RemoveRange(0, count);
        // Events refer to _points by index, so the points may go only when no event is left.
        if (_events.Count == 0) _points.Clear();
    }

    // A receiver gets a contact only while its collider is still in the simulation (not disabled or destroyed by an
    // earlier handler of the same step).
    private bool Live(ColliderState s) =>
        s.Attached && s.Collider.IsActiveAndEnabled && !s.Collider.IsDestroyRequested && s.Collider.SceneObject.IsAlive;

    /// <summary>
    /// Tells the collider's own object first, then the object of the body it belongs to if that is
    /// another one, so a handler on the body hears from colliders on its children.
    /// </summary>
    private void SendTrigger(ColliderState receiver, ColliderState other, bool enter)
    {
        if (!Live(receiver)) return;
        var obj = receiver.Collider.SceneObject;
        if (enter) ContactDispatch.TriggerEnter(obj, other.Collider); else ContactDispatch.TriggerExit(obj, other.Collider);
        // Read after the first handler has run, which may have detached the collider, hence the
        // null checks. A static holder has no component, so there is no second receiver.
        var bodyObj = receiver.Owner?.Component?.SceneObject;
        if (bodyObj is not null && bodyObj != obj && Live(receiver))
        {
            if (enter) ContactDispatch.TriggerEnter(bodyObj, other.Collider); else ContactDispatch.TriggerExit(bodyObj, other.Collider);
        }
    }

    // Contact points were read with normals from the first collider of the pair towards the second; the receiver's
    // normals point away from the other collider, towards the receiver.
    private void SendCollision(ColliderState receiver, ColliderState other, int start, int count, bool flip, bool enter)
    {
        if (!Live(receiver)) return;
        // Uses the velocities from before the step, since the solver has already changed the
        // current ones. For a body that fell at (0, -5, 0) onto a static collider, the body
        // receives (0, 5, 0).
        var relative = other.Owner!.PreVelocity - receiver.Owner!.PreVelocity;
        Collision collision;
        // A reused record is filled again from the next step that has events, so a handler may not
        // hold on to it; with the setting off each receiver gets a record of its own that stays as
        // it is.
        if (_settings.ReuseCollisionRecords)
        {
            // The list grows when one step needs more records than there are, and the added ones
            // stay for later steps.
            if (_recordsUsed == _records.Count) _records.Add(new Collision());
            collision = _records[_recordsUsed++];
            var buffer = collision.Refill(other.Collider, relative, other.Owner.Component);
            for (int i = 0; i < count; i++) buffer.Add(Point(start + i, flip));
        }
        else
        {
            var contacts = count == 0 ? Array.Empty<ContactPoint>() : new ContactPoint[count];
            for (int i = 0; i < count; i++) contacts[i] = Point(start + i, flip);
            collision = new Collision(other.Collider, relative, contacts, other.Owner.Component);
        }
        var obj = receiver.Collider.SceneObject;
        if (enter) ContactDispatch.CollisionEnter(obj, collision); else ContactDispatch.CollisionExit(obj, collision);
        var bodyObj = receiver.Owner.Component?.SceneObject;
        if (bodyObj is not null && bodyObj != obj && Live(receiver))
        {
            if (enter) ContactDispatch.CollisionEnter(bodyObj, collision); else ContactDispatch.CollisionExit(bodyObj, collision);
        }
    }

    private ContactPoint Point(int index, bool flip)
    {
        var p = _points[index];
        // The flipped point is a copy; the stored one keeps its normal for the other receiver.
        return flip ? p with { Normal = -p.Normal } : p;
    }

    // Pairs that meet in the broad phase: never triggers (their overlaps are found above), never two shapes of one body,
    // never layers that do not collide, jointed bodies or pairs set to ignore each other.
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        // Returning false refuses the pair. Proxies that are not collider shapes are let through
        // unjudged.
        if (proxyA is not ColliderShape a || proxyB is not ColliderShape b) return true;
        var ca = a.State; var cb = b.State;
        if (ca.IsTrigger || cb.IsTrigger || ca.Owner == cb.Owner) return false;
        if (_ignoredBodyPairs.Count > 0 && ca.Owner is { } oa && cb.Owner is { } ob && _ignoredBodyPairs.ContainsKey(PairKey(oa.Id, ob.Id))) return false;
        return CanMeet(ca, cb);
    }

    /// <summary>
    /// One key for two ids in either order: the smaller goes into the upper 32 bits, so (7, 3) and
    /// (3, 7) both give 3 &lt;&lt; 32 | 7. The cast to uint keeps the lower half from spilling its
    /// sign into the upper.
    /// </summary>
    private static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    // ---- bodies ----------------------------------------------------------------------------------------------

    private void AddBody(Rigidbody rb)
    {
        // A body that already has a state is left alone, so the constructor's loop and the Added
        // event cannot enter it twice.
        if (rb.State is not null || _disposed) return;
        BodyState s;
        // A state made by PrepareBody is used if it belongs to this system and its simulated body
        // is still there. Renew gives it the id and depth it lacked, and ApplyMotionType ends its
        // static state.
        if (rb.Spare is { } spare && spare.System == this && spare.Body.IsValid && spare.Transform == rb.Transform)
        {
            s = spare;
            s.Renew(_nextId++);
            _spareBodies.Remove(s);
        }
        else s = new BodyState(this, _nextId++, rb, rb.Transform, _jw.CreateRigidBody());
        rb.Spare = null;
        var body = s.Body;
        // Must be set before colliders are reattached below: FindBody recognises an enabled body
        // by its State.
        rb.State = s;
        body.Tag = rb;
        body.AffectedByGravity = rb.UseGravity;
        InsertByDepth(s);
        ApplyMotionType(s);
        ApplyDamping(s);
        // colliders below it that moved with another body (or stood alone) now move with this one
        RebuildShapes(s);
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Collider.Transform.IsChildOf(rb.Transform)) Reattach(_colliders[i]);
        // Velocities set before the body was in the simulation take effect now. A kinematic body
        // gets its velocity from its transform in FollowTransforms instead.
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.PendingVelocity;
            body.AngularVelocity = rb.PendingAngularVelocity;
        }
        s.SeenVersion = s.Transform.Version;
        if (_joints.Count > 0) _jointsDirty = true;   // it may be what a waiting joint needs
    }

    /// <summary>
    /// Inserts after all bodies of the same or smaller depth: into depths 0, 1, 2 a new body of
    /// depth 1 goes to index 2, giving 0, 1, 1, 2.
    /// </summary>
    private void InsertByDepth(BodyState s)
    {
        int at = _bodies.Count;
        while (at > 0 && _bodies[at - 1].Depth > s.Depth) at--;
        _bodies.Insert(at, s);
    }

    private void RemoveBody(Rigidbody rb)
    {
        if (rb.State is not { } s) return;
        // Read first, because the simulated body is gone by the time they are stored on the
        // component below.
        var velocity = (Vector3)s.Body.Velocity;
        var angular = (Vector3)s.Body.AngularVelocity;
        rb.State = null;
        _bodies.Remove(s);
        // The joints let go of the body but stay in _joints, waiting to be built again when a body
        // is added.
        foreach (var j in _joints)
            if (j.Own == s || j.Connected == s) DropJoint(j, bodyRemoved: true);
        // Works on a copy, since the colliders are moved to other owners. Their states are
        // detached from this body before Attach looks for the next body above them or makes a
        // static holder.
        var moving = ListPool<ColliderState>.Rent();
        moving.AddRange(s.Colliders);
        s.Colliders.Clear();
        foreach (var cs in moving) UnregisterShapes(cs);
        if (!_disposed) _jw.Remove(s.Body);
        s.Removed = true;
        foreach (var cs in moving)
        {
            // Clearing the shapes in the other branch keeps FindContacts from testing a trigger
            // that has no owner any more.
            cs.Owner = null;
            // a collider going out with the body (its object switched off too) leaves next; it does not stand alone first
            if (cs.Collider.IsActiveAndEnabled) Attach(cs);
            else { cs.Attached = false; cs.Shapes.Clear(); }
        }
        ListPool<ColliderState>.Return(moving);
        rb.Velocity = velocity;          // kept, as for a body enabled again
        rb.AngularVelocity = angular;
    }

    /// <summary>
    /// Applies the kinematic and freeze-rotation choices. A kinematic body starts at rest, since
    /// FollowTransforms supplies its velocity, and the body is woken so that the change takes
    /// effect.
    /// </summary>
    internal void ApplyMotionType(BodyState s)
    {
        var rb = s.Component!;
        var type = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (s.Body.MotionType != type) s.Body.MotionType = type;
        s.Body.AllowedMotion = rb.FreezeRotation ? MotionAxes.Linear : MotionAxes.All;
        if (type == MotionType.Kinematic) { s.Body.Velocity = JVector.Zero; s.Body.AngularVelocity = JVector.Zero; }
        s.Body.SetActivationState(true);
    }

    internal void ApplyDamping(BodyState s)
    {
        var rb = s.Component!;
        float dt = _world.Time.FixedDeltaTime;
        // Turns a drag per second into the fraction of velocity lost in one step. Drag 1 with a dt
        // of 0.02 gives 0.02 / 1.02, about 0.0196; a very large drag approaches 1 and so stops the
        // body without reversing it.
        static float PerStep(float drag, float dt) => Math.Clamp(drag * dt / (1 + drag * dt), 0f, 1f);
        s.Body.Damping = (PerStep(rb.Drag, dt), PerStep(rb.AngularDrag, dt));
    }

    /// <summary>
    /// Spreads the component's mass over the solid shapes by volume. The shapes report mass at unit
    /// density, so their sum is a volume and the inertia is scaled by mass / volume: volumes 2 and
    /// 3 with mass 10 give a factor of 2. Triggers weigh nothing, and static holders need no mass.
    /// </summary>
    internal void ApplyMass(BodyState s)
    {
        if (s.IsStaticHolder) return;
        float mass = s.Component!.Mass;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        float volume = 0;
        foreach (var cs in s.Colliders)
        {
            if (cs.IsTrigger) continue;
            foreach (var shape in cs.Shapes)
            {
                shape.CalculateMassInertia(out var I, out _, out float m);
                inertia = inertia + I;
                volume += m;
            }
        }
        if (volume > 1e-9f)
        {
            var scaled = inertia * (mass / volume);
            // SetMassInertia rejects an inertia it cannot invert; the body then gets the ball's
            // inertia below instead of failing.
            try { s.Body.SetMassInertia(scaled, mass); return; }
            catch (ArgumentException) { }
        }
        float i0 = 0.4f * mass * 0.25f;   // a ball of radius 0.5 for a body without solid shapes
        // The value goes on the diagonal, 2/5 of mass times radius squared: mass 10 gives 1 about
        // each axis.
        s.Body.SetMassInertia(new JSymmetricMatrix(i0, 0, 0, i0, 0, i0), mass);
    }

    /// <summary>Rebuilds the shapes of a body from its colliders (a collider or the centre of mass changed).</summary>
    internal void RebuildShapes(BodyState s)
    {
        // The one way shapes get onto a body: old shapes off, new ones built, centre of mass
        // found, shapes shifted and added, body placed, joint anchors restored, mass set. The
        // order matters, since each stage uses the result of the one before. A removed body is
        // left alone.
        if (s.Removed) return;
        var body = s.Body;
        // Joints hold their anchors relative to the body's centre of mass, which may move now: keep their world points.
        _anchors.Clear();
        foreach (var j in _joints)
        {
            if (j.Ball is not { } ball) continue;
            // BuildJoints makes the joint's own body the second of the constraint and the
            // connected one the first, hence Anchor2 here and Anchor1 below.
            if (j.Own == s) _anchors.Add((ball, true, ball.Anchor2));
            if (j.Connected == s) _anchors.Add((ball, false, ball.Anchor1));
        }
        foreach (var cs in s.Colliders) UnregisterShapes(cs);
        // Runs backwards because removal shortens the list, and before BuildShapes, which reuses a
        // kept shape only when no body holds it. Preserve leaves the mass alone until ApplyMass
        // sets it once at the end.
        for (int i = body.Shapes.Count - 1; i >= 0; i--) body.RemoveShape(body.Shapes[i], MassInertiaUpdateMode.Preserve);
        _shapeBuffer.Clear();
        var bodyRot = s.Transform.Rotation;
        var inv = Quaternion.Inverse(bodyRot);
        var bodyPos = s.Transform.Position;
        foreach (var cs in s.Colliders) BuildShapes(s, cs, inv, bodyPos, bodyRot);

        Vector3 com = Vector3.Zero;
        if (s.Component is { } rb)
        {
            // A centre of mass set by the user wins; otherwise it is the average of the solid
            // shapes' centres weighted by volume. Volume 1 at x = 0 and volume 3 at x = 2 give x =
            // 6 / 4 = 1.5. Without solid shapes it stays at the origin.
            if (rb.ExplicitCenterOfMass is { } explicitCom) com = explicitCom;
            else
            {
                float total = 0;
                foreach (var shape in _shapeBuffer)
                {
                    if (shape.State.IsTrigger) continue;
                    shape.CalculateMassInertia(out _, out JVector c, out float m);
                    com += (Vector3)c * m;
                    total += m;
                }
                com = total > 1e-9f ? com / total : Vector3.Zero;
            }
        }
        // Jitter2 puts a body's origin at its centre of mass, so the shapes move the other way to
        // stay where they were in the world.
        if (com != Vector3.Zero)
            foreach (var shape in _shapeBuffer) shape.Translation -= com;
        s.Com = com;
        foreach (var shape in _shapeBuffer)
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            _shapesById[shape.ShapeId] = shape;
        }
        _shapeBuffer.Clear();
        // Needs the new Com set above, and must come before the anchors are written back as world
        // points.
        Place(s);
        foreach (var (ball, second, anchor) in _anchors)
        {
            if (second) ball.Anchor2 = anchor; else ball.Anchor1 = anchor;
        }
        _anchors.Clear();
        // Comes after the shift by the centre of mass, so that the inertia is measured about that
        // point.
        ApplyMass(s);
        // A body has one friction and one restitution; they come from its first collider, also
        // when others on it have different materials.
        var material = s.Colliders.Count > 0 ? s.Colliders[0].Collider.SharedMaterial ?? PhysicMaterial.Default : PhysicMaterial.Default;
        body.Friction = Math.Max(0, material.DynamicFriction);
        body.Restitution = Math.Clamp(material.Bounciness, 0, 1);
        if (!s.IsStaticHolder) body.SetActivationState(true);
    }

    /// <summary>
    /// Builds the shapes of one collider in the frame of its body and puts them in cs.Shapes and
    /// _shapeBuffer. It tries three sources in turn: triangles for a static mesh, the shape kept
    /// from last time, then a newly made shape. A collider that yields none stays attached without
    /// shapes.
    /// </summary>
    private void BuildShapes(BodyState owner, ColliderState cs, Quaternion invBodyRot, Vector3 bodyPos, Quaternion bodyRot)
    {
        cs.Shapes.Clear();
        cs.IsTrigger = cs.Collider.IsTrigger;
        var ct = cs.Collider.Transform;
        // A mirrored object has a negative scale; the shape needs just the size.
        var scale = Vector3.Abs(ct.LossyScale);
        var relRot = Quaternion.Normalize(invBodyRot * ct.Rotation);
        var relPos = Vector3.Transform(ct.Position - bodyPos, invBodyRot);
        // Triangles are asked for when the collider stands alone; on a rigid body the same
        // collider goes on to CreateShape.
        if (owner.IsStaticHolder && cs.Collider.CreateStaticTriangles(scale) is { } triangles)
        {
            var m = JMatrix.CreateFromQuaternion(relRot);
            foreach (var tri in triangles) Add(new ColliderShape(cs, tri, relPos, m));
            return;
        }
        // A kept shape may be used if no body holds it and neither the collider's shape version
        // nor its scale has changed since it was built. Its placement is worked out anew, because
        // the body or the centre of mass may differ from last time.
        if (cs.Kept is { RigidBody: null } kept && cs.KeptVersion == cs.Collider.ShapeVersion && cs.KeptScale == scale
            && cs.Collider.ShapeIsReusable)
        {
            // the same shape as last time, placed on its body anew
            kept.Translation = relPos + Vector3.Transform(cs.KeptCenter, relRot);
            kept.Transformation = JMatrix.CreateFromQuaternion(Quaternion.Normalize(relRot * cs.KeptRotation));
            Add(kept);
            return;
        }
        RigidBodyShape? inner;
        Vector3 center; Quaternion rot;
        // A collider that cannot make a shape is logged and left without one, so the other
        // colliders of the body are still built.
        try { inner = cs.Collider.CreateShape(scale, out center, out rot); }
        catch (ArgumentException ex) { _world.Log.Exception(ex, cs.Collider); return; }
        if (inner is null) return;
        var shapeRot = Quaternion.Normalize(relRot * rot);
        var shape = new ColliderShape(cs, inner, relPos + Vector3.Transform(center, relRot), JMatrix.CreateFromQuaternion(shapeRot));
        if (cs.Collider.ShapeIsReusable) Keep(cs, shape, scale, center, rot);
        Add(shape);

        void Add(ColliderShape shape)
        {
            cs.Shapes.Add(shape);
            _shapeBuffer.Add(shape);
        }
    }

    /// <summary>
    /// Has to run while cs.Shapes still lists the shapes, so before that list is cleared or
    /// refilled.
    /// </summary>
    private void UnregisterShapes(ColliderState cs)
    {
        foreach (var shape in cs.Shapes) _shapesById.Remove(shape.ShapeId);
    }

    // Puts the simulated body where its transform is (its origin at the transform's, offset by the centre of mass).
    private static void Place(BodyState s)
    {
        var t = s.Transform;
        var rot = t.Rotation;
        s.Body.Position = t.Position + Vector3.Transform(s.Com, rot);
        s.Body.Orientation = rot;
        s.PrePosition = s.Body.Position;   // a jump is not drawn as a motion
        s.PreOrientation = rot;
    }

    // ---- colliders -------------------------------------------------------------------------------------------

    private void AddCollider(Collider c)
    {
        // Enables a collider, with the state kept from an earlier use if there is one, so that its
        // kept shape is not built again. The id is new either way, and Attach puts it on a body or
        // a holder of its own.
        if (c.State is not null || _disposed) return;
        var cs = c.Spare is { } spare && spare.System == this ? spare : new ColliderState(this, _nextId, c);
        cs.Renew(_nextId++);
        c.Spare = null;
        c.State = cs;
        _colliders.Add(cs);
        if (c.IsTrigger) _triggers.Add(cs);
        Attach(cs);
    }

    /// <summary>
    /// Takes the collider off its body, then out of the lists and the pair sets, so no exit is sent
    /// for what it touched. Forget must run before the state is used again: Pair hashes by id, and
    /// a renewed id would no longer find the old entries.
    /// </summary>
    private void RemoveCollider(Collider c)
    {
        if (c.State is not { } cs) return;
        Detach(cs, rebuild: true);
        _colliders.Remove(cs);
        _triggers.Remove(cs);
        c.State = null;
        Forget(cs);
        if (!c.IsDestroyRequested && !_disposed) c.Spare = cs;   // kept for when it is enabled again
    }

    // ---- made ahead, while a scene loads ------------------------------------------------------------------------

    // Bodies and colliders a scene builds switched off (an object that only appears during play) get their simulation
    // parts now, so that switching them on in the middle of a stage allocates nothing.
    private void PrepareScene(Scene scene, LoadSceneMode mode)
    {
        if (_disposed) return;
        DropUnusedSpares(scene);
        foreach (var root in scene.GetRootObjects()) PrepareTree(root.Transform);
    }

    /// <summary>
    /// Walks the object and all its descendants. Those already enabled have a State, so Prepare and
    /// PrepareBody pass over them.
    /// </summary>
    private void PrepareTree(Transform t)
    {
        foreach (var c in t.SceneObject.Components)
        {
            if (c is Collider collider && !c.IsDestroyed) Prepare(collider);
            else if (c is Rigidbody rb && !c.IsDestroyed) PrepareBody(rb);
        }
        foreach (var child in t.Children) PrepareTree(child);
    }

    /// <summary>
    /// Makes the simulated body of a component that is not enabled and leaves it in rb.Spare for
    /// AddBody; _spareBodies remembers it so that it can be removed if it is not used.
    /// </summary>
    private void PrepareBody(Rigidbody rb)
    {
        if (rb.State is not null || rb.Spare is not null) return;
        var body = _jw.CreateRigidBody();
        body.MotionType = MotionType.Static;   // shapeless and static until used: the simulation passes it by
        var spare = new BodyState(this, 0, rb, rb.Transform, body);
        rb.Spare = spare;
        _spareBodies.Add(spare);
    }

    // Spare bodies of components that went without being enabled leave the simulation.
    private void DropUnusedSpares(Scene _)
    {
        // Goes backwards so that RemoveAt does not skip entries. A spare stays as long as its
        // component is alive and still refers to it.
        for (int i = _spareBodies.Count - 1; i >= 0; i--)
        {
            var s = _spareBodies[i];
            if (s.Component!.IsAlive && s.Component.Spare == s) continue;
            _spareBodies.RemoveAt(i);
            if (s.Component.Spare == s) s.Component.Spare = null;
            if (s.Body.IsValid) _jw.Remove(s.Body);
        }
    }

    /// <summary>Builds the simulation's shape of a collider that is disabled now, so enabling it later builds nothing
    /// (its place on a body is settled then).</summary>
    internal void Prepare(Collider c)
    {
        // Leaves alone colliders that are enabled, that already have a spare state of this system,
        // or whose shapes cannot be reused.
        if (_disposed || c.State is not null || c.Spare is { } spare && spare.System == this || !c.ShapeIsReusable) return;
        var cs = new ColliderState(this, 0, c);
        var scale = Vector3.Abs(c.Transform.LossyScale);
        RigidBodyShape? inner;
        Vector3 center; Quaternion rot;
        try { inner = c.CreateShape(scale, out center, out rot); }
        catch (ArgumentException) { return; }   // reported when it is enabled
        if (inner is null) return;
        // The placement is a placeholder: BuildShapes overwrites both translation and rotation
        // when it takes the kept shape.
        Keep(cs, new ColliderShape(cs, inner, JVector.Zero, JMatrix.Identity), scale, center, rot);
        c.Spare = cs;
    }

    /// <summary>
    /// Stores the shape with the scale and version it was built for, which decide on reuse, and
    /// with its own centre and rotation, which BuildShapes combines with the collider's place on
    /// the body.
    /// </summary>
    private static void Keep(ColliderState cs, ColliderShape shape, Vector3 scale, Vector3 center, Quaternion rot)
    {
        cs.Kept = shape;
        cs.KeptScale = scale;
        cs.KeptCenter = center;
        cs.KeptRotation = rot;
        cs.KeptVersion = cs.Collider.ShapeVersion;
    }

    // Pairs of a collider that left are dropped without an end notification.
    private static void Forget(HashSet<Pair> pairs, ColliderState cs)
    {
        // Gathers the pairs first and removes them afterwards, so the set is not changed while it
        // is enumerated.
        var gone = ListPool<Pair>.Rent();
        foreach (var p in pairs)
            if (p.A == cs || p.B == cs) gone.Add(p);
        foreach (var p in gone) pairs.Remove(p);
        ListPool<Pair>.Return(gone);
    }

    private void Forget(ColliderState cs)
    {
        Forget(_touching, cs);
        Forget(_overlapping, cs);
    }

    /// <summary>
    /// Gives the collider to the nearest enabled body above it, or makes a static body that holds
    /// just this collider. Owner and the owner's list are set before RebuildShapes, which builds
    /// from them.
    /// </summary>
    private void Attach(ColliderState cs)
    {
        if (_disposed) return;
        var owner = FindBody(cs.Collider);
        if (owner is null)
        {
            var body = _jw.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = cs.Collider;
            owner = new BodyState(this, _nextId++, null, cs.Collider.Transform, body);
            _statics.Add(owner);
        }
        cs.Owner = owner;
        cs.Attached = true;
        owner.Colliders.Add(cs);
        RebuildShapes(owner);
        // RebuildShapes has just placed the body at its transform, so the next step need not treat
        // it as moved.
        owner.SeenVersion = owner.Transform.Version;
    }

    /// <summary>
    /// The reverse of Attach. A static holder leaves the simulation with its one collider; a rigid
    /// body is rebuilt without it, which also updates its centre of mass and mass.
    /// </summary>
    private void Detach(ColliderState cs, bool rebuild)
    {
        if (cs.Owner is not { } owner) return;
        UnregisterShapes(cs);
        owner.Colliders.Remove(cs);
        cs.Owner = null;
        cs.Attached = false;
        if (owner.IsStaticHolder)
        {
            _statics.Remove(owner);
            owner.Removed = true;
            if (!_disposed && owner.Body.IsValid) _jw.Remove(owner.Body);
        }
        else if (rebuild) RebuildShapes(owner);
        cs.Shapes.Clear();
    }

    /// <summary>
    /// Moves a collider to the body it now belongs to, and does nothing if it is there already.
    /// AddBody uses it to take colliders over from a static holder or from a body higher up.
    /// </summary>
    private void Reattach(ColliderState cs)
    {
        var target = FindBody(cs.Collider);
        if (target is not null && target == cs.Owner) return;
        Detach(cs, rebuild: true);
        Attach(cs);
    }

    // The nearest enabled rigid body on the collider's object or an ancestor.
    private static BodyState? FindBody(Collider c)
    {
        // Starts at the collider's own object and goes up. A disabled body has no State, so the
        // search passes it and may end at a body further up; null means the collider stands alone.
        for (var t = c.Transform; t is not null; t = t.Parent)
            foreach (var comp in t.SceneObject.Components)
                if (comp is Rigidbody { State: { Removed: false } s }) return s;
        return null;
    }

    internal void ColliderChanged(Collider c)
    {
        if (c.State is not { } cs || cs.Owner is not { } owner) return;
        bool trigger = c.IsTrigger;
        // Compares with the state of the last build, so it has to happen before RebuildShapes
        // updates cs.IsTrigger. The old pairs are dropped without an end; if the colliders still
        // meet, the next step reports a begin of the new kind.
        if (trigger != cs.IsTrigger)
        {
            if (trigger) _triggers.Add(cs); else _triggers.Remove(cs);
            Forget(cs);
        }
        RebuildShapes(owner);
    }

    /// <summary>
    /// Runs before the transforms are followed, so the step already collides with the new mesh. The
    /// whole body is rebuilt, not just the changed collider.
    /// </summary>
    private void RefreshChangedMeshes()
    {
        for (int i = 0; i < _colliders.Count; i++)
            if (_colliders[i].Collider.MeshChanged && _colliders[i].Owner is { } owner) RebuildShapes(owner);
    }

    /// <summary>
    /// Sets or lifts the ignoring of two colliders. Both must be enabled, since the pair is keyed
    /// by ids they draw when enabled.
    /// </summary>
    internal void IgnoreCollision(Collider a, Collider b, bool ignore)
    {
        var sa = a.State ?? throw new InvalidOperationException($"{a} is not enabled");
        var sb = b.State ?? throw new InvalidOperationException($"{b} is not enabled");
        long key = PairKey(sa.Id, sb.Id);
        if (!ignore) { _ignoredColliderPairs.Remove(key); return; }
        if (!_ignoredColliderPairs.Add(key)) return;
        // The filter keeps new contacts from forming; those already made have to be removed here.
        // The pair also leaves both sets, so no end is reported, and contact after the ignoring is
        // lifted counts as a new begin.
        DropArbiters(sa.Owner, sb.Owner, sa, sb);
        var pair = new Pair(sa, sb);
        _touching.Remove(pair);
        _overlapping.Remove(pair);
    }

    // Removes contacts already made between two bodies (optionally only those of two colliders).
    private void DropArbiters(BodyState? a, BodyState? b, ColliderState? ca = null, ColliderState? cb = null)
    {
        if (a is null || b is null || a.Removed || b.Removed) return;
        var arbiters = ListPool<Arbiter>.Rent();
        // Copied first, because removing an arbiter changes the body's contact collection.
        foreach (var arbiter in a.Body.Contacts) arbiters.Add(arbiter);
        foreach (var arbiter in arbiters)
        {
            if (arbiter.Body1 != b.Body && arbiter.Body2 != b.Body) continue;
            if (ca is not null && cb is not null)
            {
                var key = arbiter.Handle.Data.Key;
                if (!_shapesById.TryGetValue(key.Key1, out var s1) || !_shapesById.TryGetValue(key.Key2, out var s2)) continue;
                // The contact key may name the two colliders in either order.
                if (!(s1.State == ca && s2.State == cb) && !(s1.State == cb && s2.State == ca)) continue;
            }
            _jw.Remove(arbiter);
        }
        ListPool<Arbiter>.Return(arbiters);
    }

    // ---- joints ----------------------------------------------------------------------------------------------

    private void AddJoint(CharacterJoint joint)
    {
        // Only records the joint; BuildJoints makes the constraints at the start of a later step,
        // when the bodies it needs are enabled.
        if (joint.State is not null || _disposed) return;
        var js = new JointState(this, joint);
        joint.State = js;
        _joints.Add(js);
        _jointsDirty = true;
    }

    private void RemoveJoint(CharacterJoint joint)
    {
        if (joint.State is not { } js) return;
        DropJoint(js, bodyRemoved: false);
        _joints.Remove(js);
        joint.State = null;
    }

    /// <summary>
    /// Takes the constraints apart so that the next step builds them again with the changed values.
    /// </summary>
    internal void JointChanged(CharacterJoint joint)
    {
        if (joint.State is not { } js) return;
        DropJoint(js, bodyRemoved: false);
        _jointsDirty = true;
    }


    /// <summary>
    /// Clears everything a built joint holds and returns it to the waiting state; calling it on an
    /// unbuilt joint does no harm. With bodyRemoved the constraints are not removed here, because
    /// Jitter2 discards them along with the body.
    /// </summary>
    private void DropJoint(JointState js, bool bodyRemoved)
    {
        if (js.Ball is not null && !bodyRemoved && !_disposed)
        {
            if (IsLive(js))
            {
                if (js.Ball is not null) _jw.Remove(js.Ball);
                if (js.Twist is not null) _jw.Remove(js.Twist);
                if (js.Cone is not null) _jw.Remove(js.Cone);
            }
        }
        if (js.IgnoreKey is { } key && _ignoredBodyPairs.TryGetValue(key, out int n))
        {
            // With two joints between the bodies the count goes from 2 to 1 and they still ignore
            // each other; at 1 the entry goes and they may collide.
            if (n <= 1) _ignoredBodyPairs.Remove(key); else _ignoredBodyPairs[key] = n - 1;
        }
        js.IgnoreKey = null;
        js.Ball = null; js.Twist = null; js.Cone = null;
        js.Own = null; js.Connected = null;
        _jointsDirty = true;
    }

    /// <summary>
    /// A joint without a connected body hangs on the world, so its own body alone decides.
    /// </summary>
    private static bool IsLive(JointState js) => js.Own is { Removed: false } && (js.Connected is null || !js.Connected.Removed);

    private void BuildJoints()
    {
        // Cleared before the loop. A joint whose body is missing stays unbuilt without setting it
        // again; AddBody does that when a body arrives.
        _jointsDirty = false;
        foreach (var js in _joints)
        {
            if (js.Ball is not null) continue;
            var joint = js.Joint;
            if (joint.GetComponent<Rigidbody>() is not { State: { Removed: false } own }) continue;
            BodyState? connected = null;
            // If the connected body is named but not enabled, the joint waits; going on would tie
            // it to the world instead.
            if (joint.ConnectedBody is { } cb)
            {
                if (cb.State is not { Removed: false } cs || !cb.IsActiveAndEnabled) continue;
                connected = cs;
            }
            if (connected == own) continue;
            var t = joint.Transform;
            JVector anchor = t.TransformPoint(joint.Anchor);
            JVector axis = MathEx.SafeNormalize(t.TransformDirection(joint.Axis));
            // A usable axis has length 1, so a squared length below 0.5 means there was no
            // direction to normalise, and X is taken instead.
            if (axis.LengthSquared() < 0.5f) axis = JVector.UnitX;
            // Without a connected body the joint is fixed to Jitter2's null body, which stands for
            // the world.
            var b1 = connected?.Body ?? _jw.NullBody;
            var b2 = own.Body;
            var ball = _jw.CreateConstraint<BallSocket>(b1, b2);
            ball.Initialize(anchor);
            var twist = _jw.CreateConstraint<TwistAngle>(b1, b2);
            twist.Initialize(axis, axis, AngularLimit.FromDegree(joint.LowTwistLimit, joint.HighTwistLimit));
            var cone = _jw.CreateConstraint<ConeLimit>(b1, b2);
            // One cone stands for both swing limits and takes the larger: limits of 20 and 40
            // degrees allow a swing of up to 40 in any direction.
            cone.Initialize(axis, AngularLimit.FromDegree(0, Math.Max(joint.Swing1Limit, joint.Swing2Limit)));
            // Limits a little softer than the library's default: a limb pressed into the ground against its limit
            // comes to rest instead of buzzing between the two.
            twist.Softness = LimitSoftness;
            cone.Softness = LimitSoftness;
            js.Ball = ball; js.Twist = twist; js.Cone = cone;
            js.Own = own; js.Connected = connected;
            if (connected is not null && !joint.EnableCollision)
            {
                long key = PairKey(own.Id, connected.Id);
                // Counts this joint into the pair and remembers the key, so DropJoint can take
                // back exactly what was added here. Contacts the bodies already have are removed
                // below, since the filter acts on new pairs.
                _ignoredBodyPairs[key] = _ignoredBodyPairs.TryGetValue(key, out int n) ? n + 1 : 1;
                js.IgnoreKey = key;
                DropArbiters(own, connected);
            }
        }
    }

    // ---- queries ---------------------------------------------------------------------------------------------

    internal bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        var dir = MathEx.SafeNormalize(direction);
        // Written as a negated comparison so that a NaN distance is refused along with zero and
        // negative ones.
        if (dir == Vector3.Zero || !(maxDistance > 0) || !IsFinite(origin)) return false;
        _queryMask = layerMask;
        _queryTriggers = HitsTriggers(triggers);
        // An infinite distance is replaced by a large finite one for the tree's arithmetic.
        float max = float.IsFinite(maxDistance) ? maxDistance : 1e7f;
        if (!_jw.DynamicTree.RayCast(origin, dir, max, _rayFilter, null, out var proxy, out var normal, out float lambda)) return false;
        if (proxy is not ColliderShape shape) return false;
        // The direction has length 1, so lambda is the distance: from (0, 5, 0) straight down with
        // lambda 5 the hit point is (0, 0, 0).
        hit = new RaycastHit(shape.State.Collider, origin + dir * lambda, normal, lambda);
        return true;
    }

    /// <summary>
    /// Decides which proxies a ray may hit: attached shapes whose layer bit is in the mask (layer 3
    /// is bit value 8), with triggers only when the query asks for them.
    /// </summary>
    private bool RayFilter(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && s.State.Attached && (_queryMask & (1 << s.State.Collider.SceneObject.Layer)) != 0
        && (_queryTriggers || !s.State.IsTrigger);

    private bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => _settings.QueriesHitTriggers,
    };

    internal Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction triggers)
    {
        if (!(radius > 0) || !IsFinite(center)) return Array.Empty<Collider>();
        var probe = new SphereShape(radius);
        // The cube around the sphere serves as the search box; the exact test in Overlap discards
        // what lies only in its corners.
        return Overlap(probe, center, Quaternion.Identity, new Vector3(radius), layerMask, triggers);
    }

    internal Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask, QueryTriggerInteraction triggers)
    {
        // Half extents become full sizes, with signs ignored; a box that is flat in any direction
        // finds nothing.
        var size = Vector3.Abs(halfExtents) * 2;
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !IsFinite(center)) return Array.Empty<Collider>();
        var probe = new BoxShape(size);
        // The tree is searched with an axis-aligned box, so it must enclose the turned one: half
        // extents (1, 1, 1) turned 45 degrees about Y need about (1.41, 1, 1.41).
        var rotated = new Bounds(Vector3.Zero, Vector3.Abs(halfExtents)).Transformed(Matrix4x4.CreateFromQuaternion(orientation));
        return Overlap(probe, center, orientation, rotated.extents, layerMask, triggers);
    }

    /// <summary>
    /// Shared by both overlap queries: candidates from the tree, then layer and trigger checks,
    /// then the exact test. Bodies are tested at their simulated poses, so a transform moved by
    /// code counts once Place has run for it.
    /// </summary>
    private Collider[] Overlap(RigidBodyShape probe, Vector3 center, Quaternion orientation, Vector3 extents, int layerMask, QueryTriggerInteraction triggers)
    {
        bool hitTriggers = HitsTriggers(triggers);
        var box = new JBoundingBox(center - extents, center + extents);
        _candidates.Clear();
        _jw.DynamicTree.Query(_candidates, box);
        var found = new List<Collider>();
        JQuaternion ori = orientation;
        JVector pos = center;
        foreach (var proxy in _candidates)
        {
            if (proxy is not ColliderShape s || !s.State.Attached) continue;
            var c = s.State.Collider;
            // A collider with several shapes is listed once, and its remaining shapes skip the
            // exact test.
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0 || (!hitTriggers && s.State.IsTrigger) || found.Contains(c)) continue;
            var body = s.State.Owner!.Body;
            if (NarrowPhase.Overlap(probe, s, ori, body.Orientation, pos, body.Position)) found.Add(c);
        }
        return found.ToArray();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- end -------------------------------------------------------------------------------------------------

    public void Shutdown()
    {
        // Setting _disposed first turns later calls into no-ops. The component handlers stay
        // subscribed but do nothing from then on: the add handlers check the flag, and the remove
        // handlers find no State.
        if (_disposed) return;
        _disposed = true;
        _settings.Changed -= ApplySettings;
        _world.Scenes.SceneLoaded -= PrepareScene;
        _world.Scenes.SceneUnloaded -= DropUnusedSpares;
        foreach (var s in _bodies) { s.Removed = true; s.Component!.State = null; }
        foreach (var cs in _colliders) { cs.Attached = false; cs.Collider.State = null; }
        foreach (var js in _joints) js.Joint.State = null;
        _jw.Dispose();
    }

    private enum ContactKind { TriggerBegin, TriggerEnd, CollisionBegin, CollisionEnd }

    // A collision's points are PointCount entries of the step's point list from PointStart.
    private readonly record struct ContactEvent(ContactKind Kind, ColliderState A, ColliderState B, int PointStart = 0, int PointCount = 0);

    /// <summary>
    /// Two colliders in either order: the one with the smaller id becomes A, so (a, b) and (b, a)
    /// are equal and hash alike. The hash uses the ids, so an id must not change while a pair with
    /// it is in a set.
    /// </summary>
    private readonly struct Pair : IEquatable<Pair>
    {
        public readonly ColliderState A, B;

        public Pair(ColliderState a, ColliderState b)
        {
            if (a.Id < b.Id) { A = a; B = b; } else { A = b; B = a; }
        }

        public bool Equals(Pair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

        public override bool Equals(object? obj) => obj is Pair p && Equals(p);

        public override int GetHashCode() => A.Id * 397 ^ B.Id;
    }
}

/// <summary>A collider's shape in the simulation: knows its collider.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public ColliderShape(ColliderState state, RigidBodyShape shape, JVector translation, JMatrix transformation)
        : base(shape, translation, transformation) => State = state;

    /// <summary>
    /// Leads from a tree proxy straight to the collider's state in the filter and the queries.
    /// </summary>
    public ColliderState State { get; }
}

/// <summary>A simulated body: a rigid body component's, or the static holder of one collider without a body.</summary>
internal sealed class BodyState
{
    public BodyState(PhysicsSystem system, int id, Rigidbody? component, Transform transform, RigidBody body)
    {
        System = system;
        Id = id;
        Component = component;
        Transform = transform;
        Body = body;
        // Counts the ancestors: 0 for a root object, 2 for a grandchild.
        for (var t = transform.Parent; t is not null; t = t.Parent) Depth++;
    }

    public readonly PhysicsSystem System;
    public int Id { get; private set; }
    public readonly Rigidbody? Component;
    public readonly Transform Transform;
    public readonly RigidBody Body;
    public int Depth { get; private set; }

    // A body made ahead takes its id, and its depth in the hierarchy, when it is first used.
    public void Renew(int id)
    {
        Id = id;
        Depth = 0;
        for (var t = Transform.Parent; t is not null; t = t.Parent) Depth++;
    }
    public readonly List<ColliderState> Colliders = new(1);
    /// <summary>
    /// Offset of the centre of mass from the transform's origin, in the body's rotated but unscaled
    /// frame.
    /// </summary>
    public Vector3 Com;
    /// <summary>
    /// The transform's version when body and transform last agreed; a different version means that
    /// code has moved the object since.
    /// </summary>
    public int SeenVersion = -1;
    public Vector3 PreVelocity;
    /// <summary>
    /// Where the centre of mass, not the transform's origin, was before the last step.
    /// </summary>
    public Vector3 PrePosition;
    public bool Jumped;
    public Quaternion PreOrientation = Quaternion.Identity;
    public bool Removed;

    public bool IsStaticHolder => Component is null;

    /// <summary>
    /// The transform's origin as the simulation sees it, which may differ from an interpolated
    /// transform.
    /// </summary>
    public Vector3 OriginPosition() => (Vector3)Body.Position - Vector3.Transform(Com, (Quaternion)Body.Orientation);
}

/// <summary>
/// The simulation's side of one collider. It outlives disabling: RemoveCollider leaves it in
/// Collider.Spare, with the kept shape, for the next time.
/// </summary>
internal sealed class ColliderState
{
    public ColliderState(PhysicsSystem system, int id, Collider collider)
    {
        System = system;
        Id = id;
        Collider = collider;
    }

    public readonly PhysicsSystem System;
    // A fresh id each time the collider is enabled, as if it were a new state.
    public int Id { get; private set; }
    public readonly Collider Collider;
    public readonly List<ColliderShape> Shapes = new(1);
    public BodyState? Owner;
    public bool Attached;
    /// <summary>
    /// What the shapes were last built as, which may lag behind the collider's own setting until
    /// ColliderChanged compares the two.
    /// </summary>
    public bool IsTrigger;

    // The last convex shape built for the collider and what it was built from; used again while those hold.
    public ColliderShape? Kept;
    public Vector3 KeptScale, KeptCenter;
    public Quaternion KeptRotation;
    public int KeptVersion;

    public void Renew(int id) => Id = id;

    /// <summary>
    /// Merges the world boxes of all shapes at the body's simulated pose, starting from a box that
    /// adds nothing to the merge. Null when the collider is on no body or has no shapes. Min 0 and
    /// max 2 on an axis give centre 1 and half size 1.
    /// </summary>
    public Bounds? WorldBounds()
    {
        if (Owner is not { Removed: false } owner || Shapes.Count == 0) return null;
        var box = JBoundingBox.SmallBox;
        foreach (var s in Shapes)
        {
            s.CalculateBoundingBox(owner.Body.Orientation, owner.Body.Position, out var b);
            box = JBoundingBox.CreateMerged(box, b);
        }
        Vector3 min = box.Min, max = box.Max;
        return new Bounds((min + max) * 0.5f, (max - min) * 0.5f);
    }
}

/// <summary>
/// A joint and, once built, its constraints. The three are set and cleared together, so Ball alone
/// tells whether the joint is built.
/// </summary>
internal sealed class JointState
{
    public JointState(PhysicsSystem system, CharacterJoint joint)
    {
        System = system;
        Joint = joint;
    }

    public readonly PhysicsSystem System;
    public readonly CharacterJoint Joint;
    public BallSocket? Ball;
    public TwistAngle? Twist;
    public ConeLimit? Cone;
    public BodyState? Own, Connected;
    /// <summary>
    /// The entry this joint counts for in _ignoredBodyPairs, or null if it counts for none.
    /// </summary>
    public long? IgnoreKey;
}
