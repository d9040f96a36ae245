using System.Numerics;

namespace Engine;

public enum PrimitiveType { Sphere, Capsule, Cylinder, Cube, Plane, Quad }

/// <summary>
/// Built-in meshes with the usual phone-engine sizes: cube 1 × 1 × 1, sphere of diameter 1, capsule and cylinder 2 high
/// and 1 across (along y), plane 10 × 10 in the xz-plane facing +y, quad 1 × 1 in the xy-plane facing −z (towards a
/// camera looking along +z). All centred on the origin. Front faces wind clockwise seen from the front, so
/// <see cref="Mesh.RecalculateNormals"/> points outwards.
/// </summary>
public static class MeshPrimitives
{
    private static readonly Dictionary<PrimitiveType, Mesh> Shared = new();
    private static readonly object Gate = new();

    /// <summary>One shared mesh per kind (do not change it; use <see cref="Create"/> for a mesh of your own).</summary>
    public static Mesh Get(PrimitiveType type)
    {
        lock (Gate)
        {
            if (!Shared.TryGetValue(type, out var m)) Shared[type] = m = Create(type);
            return m;
        }
    }

    public static Mesh Create(PrimitiveType type) => type switch
    {
        PrimitiveType.Cube => Cube(),
        PrimitiveType.Sphere => Sphere(0.5f, 24, 16),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 24, 8),
        PrimitiveType.Cylinder => Cylinder(0.5f, 2f, 24),
        PrimitiveType.Plane => Plane(10f, 10),
        PrimitiveType.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(type)),
    };

    /// <summary>A scene object drawing the primitive with <paramref name="material"/> (a plain lit white one when null).</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, Material? material = null, Scene? scene = null)
    {
        var obj = new SceneObject(type.ToString(), scene);
        obj.AddComponent<MeshFilter>().SharedMesh = Get(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material("Lit") { Name = "Default" };
        return obj;
    }

    private sealed class Builder
    {
        public readonly List<Vector3> V = new();
        public readonly List<Vector3> N = new();
        public readonly List<Vector2> U = new();
        public readonly List<int> T = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv) { V.Add(p); N.Add(n); U.Add(uv); return V.Count - 1; }

        /// <summary>Adds a triangle, winding it so its face normal agrees with the vertex normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var fn = Vector3.Cross(V[b] - V[a], V[c] - V[a]);
            if (fn.LengthSquared() < 1e-14f) return;
            if (Vector3.Dot(fn, N[a] + N[b] + N[c]) < 0) (b, c) = (c, b);
            T.Add(a); T.Add(b); T.Add(c);
        }

        public void QuadTris(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh Build(string name) => new()
        {
            Name = name,
            Vertices = V.ToArray(),
            Normals = N.ToArray(),
            UV = U.ToArray(),
            Triangles = T.ToArray(),
        };
    }

    private static Mesh Cube()
    {
        var b = new Builder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.Add(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Add(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Add(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Add(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.QuadTris(i0, i1, i2, i3);
        }
        return b.Build("Cube");
    }

    private static Mesh Sphere(float r, int segments, int rings)
    {
        var b = new Builder();
        for (int y = 0; y <= rings; y++)
        {
            float lat = MathF.PI * y / rings;   // 0 at the top
            for (int x = 0; x <= segments; x++)
            {
                float lon = MathF.Tau * x / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                b.Add(n * r, n, new Vector2((float)x / segments, 1 - (float)y / rings));
            }
        }
        Grid(b, 0, segments, rings);
        return b.Build("Sphere");
    }

    private static Mesh Capsule(float r, float height, int segments, int capRings)
    {
        var b = new Builder();
        float half = Math.Max(0, height / 2 - r);
        int rows = capRings * 2 + 1;   // the equator ring appears twice: top and bottom of the straight part
        for (int y = 0; y <= rows; y++)
        {
            bool top = y <= capRings;
            int k = top ? y : y - 1;
            float lat = MathF.PI * 0.5f * k / capRings;
            for (int x = 0; x <= segments; x++)
            {
                float lon = MathF.Tau * x / segments;
                var n = new Vector3(MathF.Sin(lat) * MathF.Cos(lon), MathF.Cos(lat), MathF.Sin(lat) * MathF.Sin(lon));
                var p = n * r + new Vector3(0, top ? half : -half, 0);
                b.Add(p, n, new Vector2((float)x / segments, 0.5f + p.Y / height));
            }
        }
        Grid(b, 0, segments, rows);
        return b.Build("Capsule");
    }

    private static Mesh Cylinder(float r, float height, int segments)
    {
        var b = new Builder();
        float h = height / 2;
        int start = b.V.Count;
        for (int y = 0; y <= 1; y++)
            for (int x = 0; x <= segments; x++)
            {
                float lon = MathF.Tau * x / segments;
                var n = new Vector3(MathF.Cos(lon), 0, MathF.Sin(lon));
                b.Add(n * r + new Vector3(0, y == 0 ? h : -h, 0), n, new Vector2((float)x / segments, 1 - y));
            }
        Grid(b, start, segments, 1);
        foreach (float sy in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, sy, 0);
            int c = b.Add(n * h, n, new Vector2(0.5f, 0.5f));
            for (int x = 0; x < segments; x++)
            {
                float a0 = MathF.Tau * x / segments, a1 = MathF.Tau * (x + 1) / segments;
                int i0 = b.Add(new Vector3(MathF.Cos(a0) * r, sy * h, MathF.Sin(a0) * r), n, new Vector2(0.5f + MathF.Cos(a0) / 2, 0.5f + MathF.Sin(a0) / 2));
                int i1 = b.Add(new Vector3(MathF.Cos(a1) * r, sy * h, MathF.Sin(a1) * r), n, new Vector2(0.5f + MathF.Cos(a1) / 2, 0.5f + MathF.Sin(a1) / 2));
                b.Tri(c, i0, i1);
            }
        }
        return b.Build("Cylinder");
    }

    private static Mesh Plane(float size, int cells)
    {
        var b = new Builder();
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
                b.Add(new Vector3(((float)x / cells - 0.5f) * size, 0, ((float)z / cells - 0.5f) * size), Vector3.UnitY,
                    new Vector2(1 - (float)x / cells, 1 - (float)z / cells));
        Grid(b, 0, cells, cells);
        return b.Build("Plane");
    }

    private static Mesh Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        int i0 = b.Add(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Add(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Add(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Add(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.QuadTris(i0, i1, i2, i3);
        return b.Build("Quad");
    }

    /// <summary>Triangles between consecutive rows of (<paramref name="columns"/> + 1) vertices.</summary>
    private static void Grid(Builder b, int start, int columns, int rows)
    {
        int stride = columns + 1;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < columns; x++)
            {
                int a = start + y * stride + x, c = a + stride;
                b.QuadTris(a, a + 1, c + 1, c);
            }
    }
}
