using System.Numerics;
using App.Core;
using Engine;
using Engine.Tweening;
using LumoLib;

namespace App.Rilo.Microwave;

/// <summary>
/// A car of the microwave stages: <see cref="Move"/> drives it straight ahead. Run into by anything it stops where it
/// is; run over a banana it overturns a moment later — a jump forward with a half roll, then a shake and a flash.
/// </summary>
public class MWCar : Behaviour, RiloITrap
{
    private const float DriveDistance = 100f;
    private const float OverturnDelay = 0.05f;
    private const float JumpDistance = 16f;
    private const float JumpHeight = 8f;
    private const float FlipDuration = 0.6f;
    private const float ShakeDuration = 0.5f;

#pragma warning disable CS0649 // set in the scene
    private MoveAlongPositionsController? _mMoveController;
    private ParticleSystem? _mHitParticle;
#pragma warning restore CS0649

    // Made while the scene loads, so driving and overturning allocate nothing.
    private readonly Vector3[] _drive = new Vector3[1];
    private Action? _overturn;
    private Action? _shake;

    protected override void Awake()
    {
        _overturn = Overturn;
        _shake = Shake;
    }

    internal void Wire(MoveAlongPositionsController mover, ParticleSystem hitParticle)
    {
        _mMoveController = mover;
        _mHitParticle = hitParticle;
    }

    /// <summary>Starts driving straight ahead, at the path mover's speed, until stopped.</summary>
    public void Move()
    {
        if (!_mMoveController.IsAlive()) return;
        _drive[0] = Transform.Position + Transform.Forward * DriveDistance;
        _mMoveController!.SetPositions(_drive);
        _mMoveController.Play();
    }

    public void OnHit(SceneObject hitObject)
    {
        if (hitObject.IsAlive() && hitObject.GetComponent<CWBanana>() is not null)
        {
            this.CallAfter(OverturnDelay, _overturn ??= Overturn);
            return;
        }
        _mMoveController?.Stop();
    }

    private void Overturn()
    {
        if (GetComponent<Collider>() is { } own) own.Enabled = false;
        _mMoveController?.Stop();
        Transform.TweenJump(Transform.Position + Transform.Forward * JumpDistance, JumpHeight, 1, FlipDuration).SetEase(Ease.Linear);
        var euler = Transform.LocalEulerAngles;
        Transform.TweenLocalRotation(euler with { X = euler.X - 180f }, FlipDuration, RotateMode.Shortest)
            .SetEase(Ease.Linear)
            .OnComplete(_shake ??= Shake);
    }

    private void Shake()
    {
        if (!this.IsAlive()) return;
        Transform.TweenShakeRotation(ShakeDuration, new Vector3(30, 0, 0), vibrato: 10, randomness: 90, fadeOut: true);
        if (_mHitParticle.IsAlive()) _mHitParticle!.Play();
    }
}
