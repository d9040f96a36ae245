using System.Numerics;

namespace Engine;

/// <summary>How a physical body's transform is drawn between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>The transform holds the pose of the last step (it moves in steps of 0.02 s).</summary>
    None,
    /// <summary>Every frame the transform is put between the poses of the last two steps, as far as the frame's time has
    /// gone past the last step (one step behind the simulation, but smooth at any frame rate).</summary>
    Interpolate,
}

/// <summary>
/// Puts its object under the physics simulation. A physical body (the default) is moved by gravity, forces and
/// contacts, and writes its pose to its transform after every physics step; a kinematic body follows its transform
/// (whatever moves it: code, an animator, a path mover) and pushes physical bodies out of its way. Moving the transform
/// of a physical body by code teleports it. The colliders on the object and on its descendants without a body of their
/// own give the body its shape; without colliders it is a point mass.
/// </summary>
public class Rigidbody : Behaviour
{
    static Rigidbody() => ComponentRegistry.DriveWith<Rigidbody>(static w => w.GetPhysics());

    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _freezeRotation;
    private Vector3? _centerOfMass;
    private Vector3 _velocity, _angularVelocity;

    internal BodyState? State;

    // The simulated body made for this component while its scene loaded, before it was first enabled (its object
    // starts switched off), so switching it on builds nothing.
    internal BodyState? Spare;

    /// <summary>Mass in kilograms (default 1).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Mass must be positive");
            _mass = value;
            State?.System.ApplyMass(State);
        }
    }

    /// <summary>Follows its transform instead of being simulated.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set { if (_isKinematic == value) return; _isKinematic = value; State?.System.ApplyMotionType(State); }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (State is { } s) s.Body.AffectedByGravity = value; }
    }

    /// <summary>Loss of speed, per second: each step the velocity is divided by 1 + drag × step (default 0).</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = Math.Max(0, value); State?.System.ApplyDamping(State); }
    }

    /// <summary>Loss of spin, per second, as <see cref="Drag"/> (default 0.05).</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = Math.Max(0, value); State?.System.ApplyDamping(State); }
    }

    /// <summary>No rotation from contacts or torques (a character that stays upright).</summary>
    public bool FreezeRotation
    {
        get => _freezeRotation;
        set { _freezeRotation = value; State?.System.ApplyMotionType(State); }
    }

    /// <summary>Whether the transform is drawn between steps (default <see cref="RigidbodyInterpolation.None"/>).</summary>
    public RigidbodyInterpolation Interpolation { get; set; }

    /// <summary>Velocity in m/s, world space.</summary>
    public Vector3 Velocity
    {
        get => State is { } s ? s.Body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (State is { } s && !s.IsStaticHolder) s.Body.Velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => State is { } s ? s.Body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (State is { } s && !s.IsStaticHolder) s.Body.AngularVelocity = value;
        }
    }

    /// <summary>Centre of mass in the body's local axes, from its origin, in world units. Computed from the (non-trigger)
    /// colliders unless set; setting it keeps it until <see cref="ResetCenterOfMass"/>.</summary>
    public Vector3 CenterOfMass
    {
        get => State?.Com ?? _centerOfMass ?? Vector3.Zero;
        set { _centerOfMass = value; State?.System.RebuildShapes(State); }
    }

    /// <summary>Whether <see cref="CenterOfMass"/> was set rather than computed.</summary>
    public bool HasExplicitCenterOfMass => _centerOfMass.HasValue;

    public void ResetCenterOfMass()
    {
        _centerOfMass = null;
        State?.System.RebuildShapes(State);
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => State is { } s ? s.Body.Position : Transform.TransformPoint(CenterOfMass);

    /// <summary>The simulated position of the body's origin (its transform's, after the last step).</summary>
    public Vector3 Position => State is { } s ? s.OriginPosition() : Transform.Position;

    public Quaternion Rotation => State is { } s ? (Quaternion)s.Body.Orientation : Transform.Rotation;

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;

    internal Vector3 PendingVelocity => _velocity;

    internal Vector3 PendingAngularVelocity => _angularVelocity;

    /// <summary>Pushes the body through its centre of mass. Kinematic bodies ignore forces.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _isKinematic || !IsFinite(force)) return;
        var b = s.Body;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force); break;
            case ForceMode.Acceleration: b.AddForce(force * b.Mass); break;
            case ForceMode.Impulse: b.ApplyImpulse(force); break;
            default: b.Velocity += force; break;
        }
    }

    /// <summary>Pushes the body at a world point, which also spins it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _isKinematic || !IsFinite(force)) return;
        var b = s.Body;
        switch (mode)
        {
            case ForceMode.Force: b.AddForce(force, position); break;
            case ForceMode.Acceleration: b.AddForce(force * b.Mass, position); break;
            case ForceMode.Impulse: b.ApplyImpulse(force, position); break;
            default: b.ApplyImpulse(force * b.Mass, position); break;
        }
    }

    /// <summary>Turns the body about its centre of mass (torque in N·m, or its impulse, acceleration, velocity change).</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (State is not { } s || _isKinematic || !IsFinite(torque)) return;
        var b = s.Body;
        ref var data = ref b.Data;
        Jitter2.LinearMath.JSymmetricMatrix.Inverse(data.InverseInertiaWorld, out var inertia);
        switch (mode)
        {
            case ForceMode.Force: b.Torque += torque; break;
            case ForceMode.Acceleration: b.Torque += Jitter2.LinearMath.JVector.Transform(torque, inertia); break;
            case ForceMode.Impulse: b.AngularVelocity += Jitter2.LinearMath.JVector.Transform(torque, data.InverseInertiaWorld); break;
            default: b.AngularVelocity += torque; break;
        }
        b.SetActivationState(true);
    }

    /// <summary>Whether the body is asleep (at rest, not simulated until something wakes it).</summary>
    public bool IsSleeping() => State is { } s && !s.Body.IsActive;

    public void Sleep() => State?.Body.SetActivationState(false);

    public void WakeUp() => State?.Body.SetActivationState(true);

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
