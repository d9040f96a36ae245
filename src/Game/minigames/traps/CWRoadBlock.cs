using App.Core;
using System.Numerics;
using Engine;
using LumoLib;

namespace App.Rilo;

/// <summary>A road block: a trap (a car) that collides with it is told — a car stops — and the block is knocked away
/// from it and slightly upward.</summary>
public class CWRoadBlock : Behaviour, RiloITrap
{
    private const float Knock = 30f;
    private const float KnockUp = 0.5f;

#pragma warning disable CS0649 // set in the scene
    private Rigidbody? _mRigidbody;
#pragma warning restore CS0649

    internal void Wire(Rigidbody body) => _mRigidbody = body;

    public void OnHit(SceneObject hitObject) => Log.Info("あたったぜ！");

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.SceneObject;
        if (!other.IsAlive() || !other.CompareTag(InspectorData.Tag.Trap)) return;
        other.GetComponent<RiloITrap>()?.OnHit(SceneObject);
        var away = Transform.Position - other.Transform.Position;
        away = away.LengthSquared() > 0 ? Vector3.Normalize(away) : Vector3.Zero;
        away.Y = KnockUp;
        _mRigidbody?.AddForce(away * Knock, ForceMode.Impulse);
    }
}
