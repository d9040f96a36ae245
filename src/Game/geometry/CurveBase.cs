using System.Numerics;
using Engine;

namespace ProceduralModeling;

/// <summary>
/// A curve through the world positions of live control transforms (read afresh at every evaluation), evaluated by
/// parameter t or by arc-length fraction u, with tangents, a cached arc-length table and rotation-minimising frames.
/// Held by a component and filled in the scene.
/// </summary>
public abstract class CurveBase
{
    /// <summary>Steps of the arc-length table when none are asked for.</summary>
    public const int DefaultDivisions = 200;

    /// <summary>The control points; the curve passes through their world positions.</summary>
    public List<Transform> pointTrms = new();

    /// <summary>The curve closes back from the last point to the first.</summary>
    public bool closed;

    /// <summary>Cumulative arc lengths from the last <see cref="GetLengths"/>.</summary>
    public float[]? cacheArcLengths;

    private bool needsUpdate;

    // Buffers reused by every evaluation, so that a rope rebuilt on every physics step makes no garbage here.
    private Vector3[] _points = Array.Empty<Vector3>();
    private Vector3[] _lengthsFrom = Array.Empty<Vector3>();
    private int _lengthsFromCount = -1;
    private Vector3[] _t = Array.Empty<Vector3>(), _n = Array.Empty<Vector3>(), _b = Array.Empty<Vector3>();

    /// <summary>A new list of the control points' world positions, in order.</summary>
    public List<Vector3> Points
    {
        get
        {
            var list = new List<Vector3>(pointTrms.Count);
            foreach (var t in pointTrms) list.Add(t.Position);
            return list;
        }
    }

    /// <summary>The control points' world positions now, in a buffer the curve reuses (valid until the next call).</summary>
    protected ReadOnlySpan<Vector3> CurrentPoints()
    {
        int l = pointTrms.Count;
        if (_points.Length < l) _points = new Vector3[Math.Max(l, _points.Length * 2)];
        for (int i = 0; i < l; i++) _points[i] = pointTrms[i].Position;
        return new ReadOnlySpan<Vector3>(_points, 0, l);
    }

    /// <summary>The point at parameter <paramref name="t"/> in [0, 1].</summary>
    public abstract Vector3 GetPoint(float t);

    /// <summary>The unit tangent at <paramref name="t"/>, by a finite difference over ±0.001 (zero on a curve of no length).</summary>
    public virtual Vector3 GetTangent(float t)
    {
        float t1 = MathF.Max(t - 0.001f, 0f), t2 = MathF.Min(t + 0.001f, 1f);
        return MathEx.SafeNormalize(GetPoint(t2) - GetPoint(t1));
    }

    /// <summary>The point at arc-length fraction <paramref name="u"/> in [0, 1].</summary>
    public Vector3 GetPointAt(float u) => GetPoint(GetUtoTmapping(u));

    /// <summary>The unit tangent at arc-length fraction <paramref name="u"/>.</summary>
    public Vector3 GetTangentAt(float u) => GetTangent(GetUtoTmapping(u));

    /// <summary>
    /// Cumulative arc lengths at <paramref name="divisions"/> equal steps of t (200 when negative): entry 0 is 0, entry k
    /// adds the straight distance between the points at t = (k − 1) / divisions and k / divisions. The table is cached;
    /// it is computed again when another size is asked for or when a control point has moved (or the list changed)
    /// since it was made, so the arc-length fractions stay true for points that physics carries along.
    /// </summary>
    public float[] GetLengths(int divisions = -1)
    {
        if (divisions < 0) divisions = DefaultDivisions;
        if (PointsMovedSinceLengths()) needsUpdate = true;
        var cache = cacheArcLengths;
        if (cache is not null && cache.Length == divisions + 1 && !needsUpdate) return cache;

        needsUpdate = false;
        if (cache is null || cache.Length != divisions + 1) cache = new float[divisions + 1];
        cache[0] = 0f;
        var last = GetPoint(0f);
        float sum = 0f;
        for (int k = 1; k <= divisions; k++)
        {
            var current = GetPoint((float)k / divisions);
            sum += Vector3.Distance(current, last);
            cache[k] = sum;
            last = current;
        }
        cacheArcLengths = cache;
        RememberLengthPoints();
        return cache;
    }

    private bool PointsMovedSinceLengths()
    {
        int l = pointTrms.Count;
        if (l != _lengthsFromCount) return true;
        for (int i = 0; i < l; i++)
            if (pointTrms[i].Position != _lengthsFrom[i]) return true;
        return false;
    }

    private void RememberLengthPoints()
    {
        int l = pointTrms.Count;
        if (_lengthsFrom.Length < l) _lengthsFrom = new Vector3[l];
        for (int i = 0; i < l; i++) _lengthsFrom[i] = pointTrms[i].Position;
        _lengthsFromCount = l;
    }

    /// <summary>The parameter t at arc-length fraction <paramref name="u"/> in [0, 1], by binary search in the table.</summary>
    public float GetUtoTmapping(float u)
    {
        var lengths = GetLengths();
        int n = lengths.Length;
        float target = u * lengths[n - 1];

        int low = 0, high = n - 1;
        while (low <= high)
        {
            int i = low + (high - low) / 2;
            float c = lengths[i];
            if (c < target) low = i + 1;
            else if (c > target) high = i - 1;
            else { high = i; break; }
        }
        int at = high;
        if (MathEx.Approximately(lengths[at], target)) return (float)at / (n - 1);
        float before = lengths[at], after = lengths[at + 1];
        return (at + (target - before) / (after - before)) / (n - 1);
    }

    /// <summary><paramref name="segments"/> + 1 rotation-minimising frames at equal arc-length steps, from a start normal
    /// across the first tangent along the coordinate axis it least follows.</summary>
    public List<FrenetFrame> ComputeFrenetFrames(int segments, bool closed = false)
    {
        var frames = new List<FrenetFrame>(segments + 1);
        ComputeFrenetFrames(segments, closed, frames);
        return frames;
    }

    /// <summary><see cref="ComputeFrenetFrames(int, bool)"/> into <paramref name="frames"/> (emptied first).</summary>
    public void ComputeFrenetFrames(int segments, bool closed, List<FrenetFrame> frames)
    {
        var (normal, binormal) = StartFrame();
        ComputeFrenetFrames(segments, normal, binormal, closed, frames);
    }

    /// <summary><paramref name="segments"/> + 1 rotation-minimising frames starting from the given normal and binormal
    /// (used as given). With <paramref name="closed"/> the normals are turned back a little at every step, so that the
    /// last frame meets the first.</summary>
    public List<FrenetFrame> ComputeFrenetFrames(int segments, Vector3 normal, Vector3 binormal, bool closed = false)
    {
        var frames = new List<FrenetFrame>(segments + 1);
        ComputeFrenetFrames(segments, normal, binormal, closed, frames);
        return frames;
    }

    /// <summary>The start normal and binormal across the curve's first tangent.</summary>
    private (Vector3 Normal, Vector3 Binormal) StartFrame()
    {
        var t0 = MathEx.SafeNormalize(GetTangent(GetUtoTmapping(0f)));
        // the axis the tangent follows least; ties go to the later axis (z over y over x)
        float min = float.MaxValue;
        var axis = Vector3.Zero;
        float tx = MathF.Abs(t0.X), ty = MathF.Abs(t0.Y), tz = MathF.Abs(t0.Z);
        if (tx <= min) { min = tx; axis = Vector3.UnitX; }
        if (ty <= min) { min = ty; axis = Vector3.UnitY; }
        if (tz <= min) { axis = Vector3.UnitZ; }
        var v = MathEx.SafeNormalize(Vector3.Cross(t0, axis));
        var normal = Vector3.Cross(t0, v);
        var binormal = Vector3.Cross(t0, normal);
        return (normal, binormal);
    }

    /// <summary><see cref="ComputeFrenetFrames(int, Vector3, Vector3, bool)"/> into <paramref name="frames"/> (emptied first).</summary>
    public void ComputeFrenetFrames(int segments, Vector3 normal, Vector3 binormal, bool closed, List<FrenetFrame> frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(segments);
        ArgumentNullException.ThrowIfNull(frames);
        int count = segments + 1;
        if (_t.Length < count)
        {
            _t = new Vector3[count];
            _n = new Vector3[count];
            _b = new Vector3[count];
        }
        var T = _t;
        var N = _n;
        var B = _b;

        for (int i = 0; i <= segments; i++)
            T[i] = MathEx.SafeNormalize(GetTangent(GetUtoTmapping((float)i / segments)));

        N[0] = normal;
        B[0] = binormal;
        for (int i = 1; i <= segments; i++)
        {
            N[i] = N[i - 1];
            B[i] = B[i - 1];
            var axis = Vector3.Cross(T[i - 1], T[i]);
            float length = axis.Length();
            if (length > MathEx.SmallestFloat)
            {
                axis /= length;
                float theta = MathF.Acos(Math.Clamp(Vector3.Dot(T[i - 1], T[i]), -1f, 1f));
                N[i] = Rotate(N[i], axis, theta);
            }
            B[i] = MathEx.SafeNormalize(Vector3.Cross(T[i], N[i]));
        }

        if (closed)
        {
            float theta = MathF.Acos(Math.Clamp(Vector3.Dot(N[0], N[segments]), -1f, 1f)) / segments;
            if (Vector3.Dot(T[0], Vector3.Cross(N[0], N[segments])) > 0f) theta = -theta;
            for (int i = 1; i <= segments; i++)
            {
                N[i] = Rotate(N[i], T[i], i * theta);
                B[i] = Vector3.Cross(T[i], N[i]);
            }
        }

        frames.Clear();
        if (frames.Capacity < count) frames.Capacity = count;
        for (int i = 0; i <= segments; i++) frames.Add(new FrenetFrame(T[i], N[i], B[i]));
    }

    /// <summary><paramref name="v"/> turned by <paramref name="radians"/> about the unit <paramref name="axis"/> (Rodrigues'
    /// formula, right-handed: turning a about normalize(a × b) by the angle between them gives b's direction). A zero axis
    /// turns nothing.</summary>
    public static Vector3 Rotate(Vector3 v, Vector3 axis, float radians)
    {
        if (axis == Vector3.Zero) return v;
        float cos = MathF.Cos(radians), sin = MathF.Sin(radians);
        return v * cos + Vector3.Cross(axis, v) * sin + axis * (Vector3.Dot(axis, v) * (1f - cos));
    }

    /// <summary>Empties the list held so far, then holds <paramref name="points"/>.</summary>
    public void SetPointTrms(List<Transform> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (ReferenceEquals(points, pointTrms)) return;
        pointTrms.Clear();
        pointTrms = points;
    }

    /// <summary>Appends a control point.</summary>
    public void AddPointTrm(Transform point) => pointTrms.Add(point);

    /// <summary>Removes the first occurrence of a control point.</summary>
    public void RemovePointTrm(Transform point) => pointTrms.Remove(point);
}

/// <summary>The cardinal (Catmull-Rom) spline with uniform parameters and tension 0.5 through the control points, open
/// (the end segments use mirrored neighbours) or closed.</summary>
public class CatmullRomCurve : CurveBase
{
    public override Vector3 GetPoint(float t)
    {
        var P = CurrentPoints();
        int l = P.Length;
        if (l == 0 || (!closed && l < 2))
            throw new IndexOutOfRangeException($"a {(closed ? "closed" : "open")} curve needs at least {(closed ? 1 : 2)} control point{(closed ? "" : "s")}, it has {l}");

        float p = (closed ? l : l - 1) * t;
        int i = (int)MathF.Floor(p);
        float w = p - i;
        if (closed)
        {
            if (i <= 0) i += (Math.Abs(i) / l + 1) * l;
        }
        else if (w == 0f && i == l - 1)
        {
            i = l - 2;
            w = 1f;
        }

        Vector3 p0 = closed || i > 0 ? P[Mod(i - 1, l)] : (P[0] - P[1]) + P[0];
        Vector3 p1 = P[Mod(i, l)];
        Vector3 p2 = P[Mod(i + 1, l)];
        Vector3 p3 = closed || i + 2 < l ? P[Mod(i + 2, l)] : (P[l - 1] - P[l - 2]) + P[l - 1];
        return new CubicPoly3D(p0, p1, p2, p3, 0.5f).Calculate(w);
    }

    // the remainder of truncating division, as the index rule uses it (negative indices stay out of range)
    private static int Mod(int i, int l) => i % l;
}
