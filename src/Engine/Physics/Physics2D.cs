using System.Numerics;

namespace Engine;

/// <summary>A body of the flat (x–y) physics, kept as data: its mass and centre of mass, for content and the helpers that
/// set them. The flat physics is not simulated by this engine.</summary>
public class Rigidbody2D : Behaviour
{
    /// <summary>Mass in kilograms (default 1).</summary>
    public float Mass { get; set; } = 1f;

    public bool IsKinematic { get; set; }

    public float GravityScale { get; set; } = 1f;

    /// <summary>Centre of mass in the body's local space.</summary>
    public Vector2 CenterOfMass { get; set; }
}

/// <summary>Base of flat colliders (data).</summary>
public abstract class Collider2D : Behaviour
{
    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }
}

/// <summary>A flat collider whose outline is one or more closed paths of points, kept as data.</summary>
public class PolygonCollider2D : Collider2D
{
    private readonly List<Vector2[]> _paths = new() { Array.Empty<Vector2>() };

    /// <summary>Number of paths (at least 1).</summary>
    public int PathCount
    {
        get => _paths.Count;
        set
        {
            int n = Math.Max(1, value);
            while (_paths.Count < n) _paths.Add(Array.Empty<Vector2>());
            if (_paths.Count > n) _paths.RemoveRange(n, _paths.Count - n);
        }
    }

    /// <summary>Path 0.</summary>
    public Vector2[] Points { get => GetPath(0); set => SetPath(0, value); }

    /// <summary>A copy of path <paramref name="index"/>.</summary>
    public Vector2[] GetPath(int index) => (Vector2[])_paths[index].Clone();

    /// <summary>Sets path <paramref name="index"/> to a copy of <paramref name="points"/>, adding paths up to it.</summary>
    public void SetPath(int index, IReadOnlyList<Vector2> points)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentNullException.ThrowIfNull(points);
        if (index >= _paths.Count) PathCount = index + 1;
        _paths[index] = points.ToArray();
    }
}

public static class SpritePhysicsShapes
{
    /// <summary>Number of physics outlines of the sprite (its rectangle counts as one when it has none).</summary>
    public static int GetPhysicsShapeCount(this Sprite sprite) => Math.Max(1, sprite.PhysicsShapes.Count);

    /// <summary>Fills <paramref name="points"/> with outline <paramref name="index"/> of the sprite in its local units (the
    /// sprite's rectangle around its pivot when it has no outlines) and gives the number of points.</summary>
    public static int GetPhysicsShape(this Sprite sprite, int index, List<Vector2> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        points.Clear();
        if (sprite.PhysicsShapes.Count > 0)
        {
            if ((uint)index >= (uint)sprite.PhysicsShapes.Count) throw new ArgumentOutOfRangeException(nameof(index));
            points.AddRange(sprite.PhysicsShapes[index]);
            return points.Count;
        }
        if (index != 0) throw new ArgumentOutOfRangeException(nameof(index));
        var size = sprite.WorldSize;
        var min = -sprite.Pivot * size;
        points.Add(min);
        points.Add(new Vector2(min.X + size.X, min.Y));
        points.Add(min + size);
        points.Add(new Vector2(min.X, min.Y + size.Y));
        return points.Count;
    }
}
