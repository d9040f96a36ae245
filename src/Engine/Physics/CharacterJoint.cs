using System.Numerics;

namespace Engine;

/// <summary>
/// A ball-and-socket joint with limits, for ragdolls: joins this object's <see cref="Rigidbody"/> to
/// <see cref="ConnectedBody"/> (or to a fixed point in the world when none) at <see cref="Anchor"/>. The limb may twist
/// about <see cref="Axis"/> between <see cref="LowTwistLimit"/> and <see cref="HighTwistLimit"/> and swing away from it
/// by up to <see cref="Swing1Limit"/> (about <see cref="SwingAxis"/>) and <see cref="Swing2Limit"/> (about the third
/// axis); the simulation keeps the larger swing limit as a round cone. The pose in which the joint is first built (at
/// the first physics step after both bodies exist) counts as straight. The two joined bodies do not collide with each
/// other unless <see cref="EnableCollision"/>.
/// </summary>
public class CharacterJoint : Behaviour
{
    static CharacterJoint() => ComponentRegistry.DriveWith<CharacterJoint>(static w => w.GetPhysics());

    private Rigidbody? _connected;
    private Vector3 _anchor;
    private Vector3 _axis = Vector3.UnitX;
    private Vector3 _swingAxis = Vector3.UnitY;
    private float _lowTwist = -20, _highTwist = 70, _swing1 = 40, _swing2 = 40;
    private bool _enableCollision;

    internal JointState? State;

    public Rigidbody? ConnectedBody { get => _connected; set { _connected = value; Changed(); } }

    /// <summary>The joint's point in this object's local space.</summary>
    public Vector3 Anchor { get => _anchor; set { _anchor = value; Changed(); } }

    /// <summary>The twist axis in this object's local space.</summary>
    public Vector3 Axis { get => _axis; set { _axis = value; Changed(); } }

    public Vector3 SwingAxis { get => _swingAxis; set { _swingAxis = value; Changed(); } }

    /// <summary>Degrees, −180..0.</summary>
    public float LowTwistLimit { get => _lowTwist; set { _lowTwist = Math.Clamp(value, -180, 0); Changed(); } }

    /// <summary>Degrees, 0..180.</summary>
    public float HighTwistLimit { get => _highTwist; set { _highTwist = Math.Clamp(value, 0, 180); Changed(); } }

    /// <summary>Degrees, 0..180.</summary>
    public float Swing1Limit { get => _swing1; set { _swing1 = Math.Clamp(value, 0, 180); Changed(); } }

    /// <summary>Degrees, 0..180.</summary>
    public float Swing2Limit { get => _swing2; set { _swing2 = Math.Clamp(value, 0, 180); Changed(); } }

    public bool EnableCollision { get => _enableCollision; set { _enableCollision = value; Changed(); } }

    /// <summary>Whether the joint holds its bodies now (both exist and it has been built).</summary>
    public bool IsBuilt => State?.Ball is not null;

    private void Changed() => State?.System.JointChanged(this);
}
