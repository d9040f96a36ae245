using System.Numerics;
using Engine;

namespace App.Core;

/// <summary>
/// Moves its object at a constant speed along a list of points, leg by leg, by time rather than physics: the time a
/// leg ends before the frame does carries into the next legs, so the speed along the path holds at any frame rate.
/// Optionally turns the object towards its travel. At the last point it stops (raising
/// <see cref="DelegateOnReached"/>), starts over from the first point, or turns back, as its loop mode says.
/// </summary>
public class MoveAlongPositionsController : Behaviour
{
    public enum kLoopMode
    {
        /// <summary>Stop at the last point and raise <see cref="DelegateOnReached"/>.</summary>
        None = 0,
        /// <summary>Go on from the last point to the first and through the list again.</summary>
        Loop = 1,
        /// <summary>Turn back at either end.</summary>
        Reverse = 2,
    }

    private bool _UseWorld = true;
    public float Speed = 5f;
    public bool NeedForward;
    private kLoopMode _LoopMode = kLoopMode.None;
    private float _SmoothForward = 0.5f;
    private Vector3 _ForwardUpwards = Vector3.UnitY;
    private float _mElapsedMoveTime;
    private float _mTotalMoveTime;
    private Vector3[]? _mTargetPositions;
    private Vector3 _mFromPosition;
    private bool _mIsPlaying;
    private int _mCurrentTargetPositionIndex;
    private bool _mIsDirectionPlus = true;

    /// <summary>Raised when the movement ends at the last point (loop mode <see cref="kLoopMode.None"/>).</summary>
    public DelegateDefine.Delegate? DelegateOnReached;

    /// <summary>The last point (where the object stands when none are installed).</summary>
    public Vector3 ReachPoint => _mTargetPositions is { Length: > 0 } points ? points.Last() : GetPosition();

    public bool IsPlaying => _mIsPlaying;

    public kLoopMode LoopMode { get => _LoopMode; set => _LoopMode = value; }

    public bool UseWorld { get => _UseWorld; set => _UseWorld = value; }

    /// <summary>Sets the speed; the leg in progress keeps its duration, the new speed counts from the next leg.</summary>
    public void SetSpeed(float speed) => Speed = speed;

    public float GetSpeed() => Speed;

    /// <summary>Installs a new list of points; the first leg runs from where the object stands to the first point not on
    /// that spot. When every point is on that spot the points are dropped and <see cref="DelegateOnReached"/> is raised at
    /// once. Does not start or stop the movement.</summary>
    public void SetPositions(Vector3[] positions)
    {
        ArgumentNullException.ThrowIfNull(positions);
        _mTargetPositions = positions;
        _mCurrentTargetPositionIndex = 0;
        _mFromPosition = GetPosition();
        float d = positions.Length > 0 ? Vector3.Distance(_mFromPosition, positions[0]) : 0f;
        while (d <= 0)
        {
            _mCurrentTargetPositionIndex++;
            if (_mCurrentTargetPositionIndex >= positions.Length) break;
            d = Vector3.Distance(_mFromPosition, positions[_mCurrentTargetPositionIndex]);
        }
        if (_mCurrentTargetPositionIndex < positions.Length)
        {
            _mElapsedMoveTime = 0;
            _mTotalMoveTime = LegTime(d);
            return;
        }
        _mTargetPositions = null;
        _mCurrentTargetPositionIndex = 0;
        DelegateOnReached?.Invoke();
    }

    /// <summary>Starts (or goes on with) the movement, when points are installed.</summary>
    public void Play()
    {
        if (_mTargetPositions is not null) _mIsPlaying = true;
    }

    public void Resume() => Play();

    /// <summary>Stops where the object is; <see cref="Play"/> goes on with the same leg.</summary>
    public void Stop() => _mIsPlaying = false;

    public void Pause() => Stop();

    protected override void Update()
    {
        if (!_mIsPlaying || _mTargetPositions is not { Length: > 0 } points) return;
        _mElapsedMoveTime += Time.DeltaTime;
        float t = _mElapsedMoveTime / _mTotalMoveTime;
        var target = points[_mCurrentTargetPositionIndex];
        Vector3 p;
        if (t < 1) p = _mFromPosition + (target - _mFromPosition) * t;
        else p = PassLegs(points, (t - 1) * Vector3.Distance(_mFromPosition, target));

        if (NeedForward)
        {
            var step = p - GetPosition();
            if (step != Vector3.Zero)
                Transform.Rotation = QuaternionUtil.Lerp(Transform.Rotation, QuaternionUtil.LookRotation(step, _ForwardUpwards), _SmoothForward);
        }
        if (float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)) return;
        SetPosition(p);
        if (!_mIsPlaying) DelegateOnReached?.Invoke();
    }

    // The leg ended inside this frame with `leftover` of distance still to go: pass as many legs as it covers.
    private Vector3 PassLegs(Vector3[] points, float leftover)
    {
        int n = points.Length;
        // A leftover that is not a number (a leg of no duration) moves no further this frame.
        if (!float.IsFinite(leftover)) leftover = 0;
        int stalled = 0;
        while (true)
        {
            int prev = _mCurrentTargetPositionIndex;
            int next;
            if (_mIsDirectionPlus)
            {
                next = prev + 1;
                if (next >= n)
                {
                    switch (_LoopMode)
                    {
                        case kLoopMode.Loop: next = 0; break;
                        case kLoopMode.Reverse: _mIsDirectionPlus = false; next = prev - 1; break;
                        default:
                            _mIsPlaying = false;
                            return points[n - 1];
                    }
                }
            }
            else
            {
                next = prev - 1;
                if (prev == 0) { _mIsDirectionPlus = true; next = 1; }
            }
            // a single point gives no other point to head for: the leg goes from it to itself
            next = Math.Clamp(next, 0, n - 1);
            _mCurrentTargetPositionIndex = next;
            float s = Vector3.Distance(points[prev], points[next]);
            if (leftover < s)
            {
                var p = points[prev] + (points[next] - points[prev]) * (leftover / s);
                _mFromPosition = p;
                _mElapsedMoveTime = 0;
                _mTotalMoveTime = LegTime(Vector3.Distance(p, points[next]));
                return p;
            }
            SetPosition(points[next]);
            _mFromPosition = points[next];
            leftover -= s;
            // Every leg of a full round has no length (all points on one spot): stand on the point rather than circle it.
            stalled = s > 0 ? 0 : stalled + 1;
            if (stalled > n)
            {
                _mElapsedMoveTime = 0;
                _mTotalMoveTime = float.PositiveInfinity;
                return points[next];
            }
            if (leftover > 0 && s > 0) leftover = ReduceByRounds(points, leftover);
        }
    }

    // A leftover longer than a whole round of a looping path drops the whole rounds (they end where they start).
    private float ReduceByRounds(Vector3[] points, float leftover)
    {
        if (_LoopMode == kLoopMode.None) return leftover;
        float round = 0;
        for (int i = 1; i < points.Length; i++) round += Vector3.Distance(points[i - 1], points[i]);
        round = _LoopMode == kLoopMode.Loop ? round + Vector3.Distance(points[^1], points[0]) : round * 2;
        return round > 0 && leftover > round ? leftover % round : leftover;
    }

    // A speed of 0 (or below) makes the leg endless: the object stays at the start of the leg.
    private float LegTime(float distance) => Speed > 0 ? distance / Speed : float.PositiveInfinity;

    private Vector3 GetPosition() => _UseWorld ? Transform.Position : Transform.LocalPosition;

    private void SetPosition(Vector3 pos)
    {
        if (_UseWorld) Transform.Position = pos; else Transform.LocalPosition = pos;
    }
}
