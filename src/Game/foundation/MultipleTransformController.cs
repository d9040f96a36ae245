using System.Numerics;
using Engine;
using Engine.Tweening;

namespace LumoLib;

/// <summary>One snapshot of a local transform.</summary>
public struct TransformData
{
    public Vector3 LocalPosition;
    /// <summary>Local rotation as Euler angles, degrees.</summary>
    public Vector3 LocalEulerAngles;
    public Vector3 LocalScales;
}

/// <summary>Rotation axes that snapshots leave alone: true keeps the object's live angle on that axis.</summary>
public struct IgnoreTransformAxis
{
    public bool x;
    public bool y;
    public bool z;
}

/// <summary>
/// A numbered list of snapshots of its object's local transform (recorded on the component in the scene); moves the
/// object to snapshot n at once or by tweens, all three properties or one of them. Rotation axes marked in
/// <see cref="IgnoreAngle"/> keep the object's angle at the time of the call.
/// </summary>
public class MultipleTransformController : Behaviour
{
    private List<TransformData>? _mListTransformData = null;   // set in the scene
    public IgnoreTransformAxis IgnoreAngle;
    private Ease _mEase;
    private bool _mAlreadySetEase;

    protected override void Awake()
    {
        if (!_mAlreadySetEase) _mEase = Tweens.DefaultEase;
    }

    /// <summary>The ease of every tween made from now on.</summary>
    public void SetEase(Ease ease)
    {
        _mEase = ease;
        _mAlreadySetEase = true;
    }

    /// <summary>Number of snapshots (0 when there is no list).</summary>
    public int Count => _mListTransformData?.Count ?? 0;

    public Vector3 GetLocalPosition(int index) => Snapshot(index).LocalPosition;

    public Vector3 GetLocalAngles(int index) => _GetLocalAngles(index);

    public Vector3 GetLocalScale(int index) => Snapshot(index).LocalScales;

    /// <summary>Replaces snapshot <paramref name="index"/> (which must exist) with <paramref name="t"/>'s local pose.</summary>
    public void SetTransform(int index, Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        CheckIndex(index);
        _mListTransformData![index] = new TransformData
        {
            LocalPosition = t.LocalPosition,
            LocalEulerAngles = t.LocalEulerAngles,
            LocalScales = t.LocalScale,
        };
    }

    public void Move(int n, float duration, Action? callback = null) =>
        Tween(n, callback, s => s.Append(Transform.TweenLocalPosition(GetLocalPosition(n), duration, snapping: false).SetEase(_mEase)));

    public void Rotation(int n, float duration, Action? callback = null) =>
        Tween(n, callback, s => s.Append(Transform.TweenLocalRotation(_GetLocalAngles(n), duration, RotateMode.Shortest).SetEase(_mEase)));

    public void Scale(int n, float duration, Action? callback = null) =>
        Tween(n, callback, s => s.Append(Transform.TweenScale(GetLocalScale(n), duration).SetEase(_mEase)));

    /// <summary>Position, rotation and scale together, each over <paramref name="duration"/>.</summary>
    public void All(int n, float duration, Action? callback = null) =>
        Tween(n, callback, s => s
            .Append(Transform.TweenLocalPosition(GetLocalPosition(n), duration, snapping: false).SetEase(_mEase))
            .Join(Transform.TweenLocalRotation(_GetLocalAngles(n), duration, RotateMode.Shortest).SetEase(_mEase))
            .Join(Transform.TweenScale(GetLocalScale(n), duration).SetEase(_mEase)));

    public void MoveImmediately(int n) => Transform.LocalPosition = GetLocalPosition(n);

    public void RotationImmediately(int n) => Transform.LocalEulerAngles = _GetLocalAngles(n);

    public void ScaleImmediately(int n) => Transform.LocalScale = GetLocalScale(n);

    public void AllImmediately(int n)
    {
        MoveImmediately(n);
        RotationImmediately(n);
        ScaleImmediately(n);
    }

    // A pose number past the end moves nothing and calls back at once; otherwise the tweens run in a sequence of their
    // own that calls back when they end. Nothing keeps the sequence: a second call runs beside the first.
    private void Tween(int n, Action? callback, Action<Sequence> fill)
    {
        if (n < 0) throw new ArgumentOutOfRangeException(nameof(n), n, "A pose number cannot be negative");
        if (n >= Count)
        {
            callback?.Invoke();
            return;
        }
        var seq = Tweens.Sequence().SetTarget(Transform);
        fill(seq);
        seq.AppendCallback(() => callback?.Invoke());
    }

    /// <summary>The snapshot's angles, with exempt axes taken from the object's angles now.</summary>
    private Vector3 _GetLocalAngles(int n)
    {
        var angles = Snapshot(n).LocalEulerAngles;
        if (IgnoreAngle.x || IgnoreAngle.y || IgnoreAngle.z)
        {
            var now = Transform.LocalEulerAngles;
            if (IgnoreAngle.x) angles.X = now.X;
            if (IgnoreAngle.y) angles.Y = now.Y;
            if (IgnoreAngle.z) angles.Z = now.Z;
        }
        return angles;
    }

    private TransformData Snapshot(int index)
    {
        CheckIndex(index);
        return _mListTransformData![index];
    }

    private void CheckIndex(int index)
    {
        if (index < 0 || index >= Count)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"There are {Count} snapshots");
    }
}
