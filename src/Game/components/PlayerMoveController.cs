using System.Numerics;
using Engine;

namespace App.Core;

/// <summary>
/// Moves a character over the ground like a virtual joystick: where the finger went down is the centre, and while it is
/// held the character moves each frame in the direction and at a speed given by the finger's offset from there, turns
/// towards its travel and drives its animator's walk speed. Its caller forwards the touch streams: touch began →
/// <see cref="TouchStart"/>, moved (every frame while down) → <see cref="TouchMove"/>, ended → <see cref="TouchEnd"/>.
/// The character is moved by its transform; its rigid body is only stopped when the touch ends.
/// </summary>
public class PlayerMoveController : Behaviour
{
    public enum kMoveType
    {
        Walk = 0,
        Run = 1,
        Escape = 2,
    }

    /// <summary>A finger this far from where it went down (squared, in pixels) moves at full speed.</summary>
    public const float FullSpeedSquaredPixels = 2000f;

    private float SpeedIO = 1f;
    protected Animator? _mAnimator;
    private Rigidbody? _mRigidbody;
    protected Vector3 _mStartTouchPos;
    protected Vector3 _mPrevTouchPos;
    protected bool _mNeedMove;
    private bool _mNeedFowardRotation = true;
    protected bool _mCanMoving = true;
    private kMoveType _mMoveType = kMoveType.Walk;

    public Animator? Animator { get => _mAnimator; set => _mAnimator = value; }

    public float Speed { get => SpeedIO; set => SpeedIO = value; }

    public kMoveType MoveType => _mMoveType;

    protected override void Awake() => _mRigidbody = GetComponent<Rigidbody>();

    public void Pause() => _mCanMoving = false;

    public void Resume() => _mCanMoving = true;

    public void SetEnableFowardRotation(bool enable) => _mNeedFowardRotation = enable;

    public void TouchStart(Vector3 touchPos)
    {
        _mStartTouchPos = touchPos;
        _mAnimator?.SetFloat("Speed", 0);
    }

    public void TouchMove(Vector3 touchPos)
    {
        if (_mCanMoving)
        {
            if (!_mNeedMove)
            {
                _mNeedMove = true;
                MoveAnimation();
            }
            var v = _mStartTouchPos - touchPos;
            float k = MathF.Min(v.LengthSquared() / FullSpeedSquaredPixels, 1f);
            _mAnimator?.SetFloat("Speed", k);
            float dt = Time.DeltaTime;
            var step = MathEx.SafeNormalize(v) * (k * SpeedIO) * dt;
            var t = Transform;
            var current = t.Position;
            var next = new Vector3(current.X + step.X, current.Y, current.Z + step.Y);
            if (_mNeedFowardRotation)
            {
                var direction = new Vector3(step.X, 0, step.Y);
                if (direction != Vector3.Zero)
                {
                    var rotation = QuaternionUtil.Lerp(t.Rotation, QuaternionUtil.LookRotation(direction, Vector3.UnitY), k * (dt * 30));
                    t.Rotation = rotation;
                    t.SetPositionAndRotation(next, rotation);
                }
            }
            else t.Position = next;
        }
        _mPrevTouchPos = touchPos;
    }

    public void TouchEnd(Vector3 touchPos)
    {
        _mNeedMove = false;
        if (!_mCanMoving) return;
        if (_mRigidbody is not null && _mRigidbody.IsAlive()) _mRigidbody.Velocity = Vector3.Zero;
        IdleAnimation();
    }

    public void IdleAnimation() => _mAnimator?.SetTrigger("Idle");

    public void WalkAnimation()
    {
        _mMoveType = kMoveType.Walk;
        MoveAnimation();
    }

    public void EscapeAnimation()
    {
        _mMoveType = kMoveType.Escape;
        MoveAnimation();
    }

    private void MoveAnimation() => _mAnimator?.SetTrigger(_mMoveType.ToString());
}
