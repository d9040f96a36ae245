/*
 * Stores a box as centre and half sizes and derives its corners and full size on every read, so
 * they follow any change to either value. Transforming and merging return new boxes and leave the
 * operands as they were.
 */
using System.Numerics;

namespace Engine;

/// <summary>An axis-aligned box given by its centre and extents (half sizes).</summary>
public record struct Bounds(Vector3 center, Vector3 extents)
{
    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center, size * 0.5f);

    public readonly Vector3 size => extents * 2f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public readonly Vector3 ClosestPoint(Vector3 p) => Vector3.Clamp(p, min, max);

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;

    /// <summary>The box around this box after transforming it by a row-vector matrix.</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        // Absolute values add up each source axis's reach, whatever its sign. With extents (1, 1,
        // 1) turned 45° about Z, X becomes 0.707 + 0.707 = 1.414; signed terms could cancel or go
        // negative, putting min above max.
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds(c, e);
    }

    public readonly Bounds Encapsulate(Bounds other)
    {
        // Merging works on corners, then converts back: X ranges 0..2 and 4..6 give centre 3,
        // extent 3.
        var mn = Vector3.Min(min, other.min);
        var mx = Vector3.Max(max, other.max);
        return new Bounds((mn + mx) * 0.5f, (mx - mn) * 0.5f);
    }
}
