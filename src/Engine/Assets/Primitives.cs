using System.Numerics;

namespace Engine;

/// <summary>
/// The built-in meshes content refers to by name: "cube", "sphere", "capsule", "cylinder", "plane" and "quad".
/// Sizes: a unit cube; a sphere of diameter 1; a capsule and a cylinder of diameter 1 and height 2 along y;
/// a 10 by 10 plane in the xz-plane facing +y; a unit quad in the xy-plane facing -z (towards a camera that looks
/// along +z). Every mesh has normals, texture coordinates and tangents. Triangles are wound so that
/// cross(b - a, c - a) points out of the surface (the same rule <see cref="Mesh.RecalculateNormals"/> uses),
/// which is clockwise seen from outside in our left-handed axes (+x right, +y up, +z forward).
/// </summary>
public static class Primitives
{
    public static IReadOnlyList<string> Names { get; } = new[] { "cube", "sphere", "capsule", "cylinder", "plane", "quad" };

    /// <summary>True when <paramref name="name"/> (any letter case) names a built-in mesh.</summary>
    public static bool IsPrimitive(string name) => Create(name) is not null;

    /// <summary>A new mesh for the built-in name (any letter case), or null when it names none.</summary>
    public static Mesh? Create(string name) => name.ToLowerInvariant() switch
    {
        "cube" => Cube(),
        "sphere" => Sphere(),
        "capsule" => Capsule(),
        "cylinder" => Cylinder(),
        "plane" => Plane(),
        "quad" => Quad(),
        _ => null,
    };

    public static Mesh Cube()
    {
        var b = new Builder("Cube");
        ReadOnlySpan<Vector3> normals = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in normals)
        {
            // The face seen from outside: v is its up, u its right.
            var v = n.Y > 0.5f ? Vector3.UnitZ : n.Y < -0.5f ? -Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Cross(v, -n);
            var c = n * 0.5f;
            int i0 = b.Vertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.Vertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.Vertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.Vertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.Quad(i0, i1, i2, i3);
        }
        return b.Build();
    }

    public static Mesh Sphere(int rings = 16, int segments = 24)
    {
        var b = new Builder("Sphere");
        var rows = new List<(float Theta, float CenterY, float V)>();
        for (int i = 0; i <= rings; i++)
        {
            float theta = MathF.PI * i / rings;
            rows.Add((theta, 0f, 1f - (float)i / rings));
        }
        Lathe(b, rows, segments, 0.5f);
        return b.Build();
    }

    public static Mesh Capsule(int hemisphereRings = 8, int segments = 24)
    {
        var b = new Builder("Capsule");
        var rows = new List<(float Theta, float CenterY, float V)>();
        const float radius = 0.5f, half = 0.5f;
        for (int i = 0; i <= hemisphereRings; i++)
        {
            float theta = MathF.PI / 2 * i / hemisphereRings;
            float y = half + radius * MathF.Cos(theta);
            rows.Add((theta, half, (y + 1f) / 2f));
        }
        for (int i = 0; i <= hemisphereRings; i++)
        {
            float theta = MathF.PI / 2 + MathF.PI / 2 * i / hemisphereRings;
            float y = -half + radius * MathF.Cos(theta);
            rows.Add((theta, -half, (y + 1f) / 2f));
        }
        Lathe(b, rows, segments, radius);
        return b.Build();
    }

    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder("Cylinder");
        const float r = 0.5f, h = 1f;
        int start = b.Count;
        for (int j = 0; j <= segments; j++)
        {
            float phi = 2 * MathF.PI * j / segments;
            var n = new Vector3(MathF.Sin(phi), 0, MathF.Cos(phi));
            b.Vertex(n * r + new Vector3(0, h, 0), n, new Vector2((float)j / segments, 1));
            b.Vertex(n * r - new Vector3(0, h, 0), n, new Vector2((float)j / segments, 0));
        }
        for (int j = 0; j < segments; j++)
        {
            int top0 = start + j * 2, bot0 = top0 + 1, top1 = top0 + 2, bot1 = top0 + 3;
            b.Quad(bot0, bot1, top1, top0);
        }
        foreach (float side in stackalloc float[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int center = b.Vertex(n * h, n, new Vector2(0.5f, 0.5f));
            int ring = b.Count;
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                float x = MathF.Sin(phi) * r, z = MathF.Cos(phi) * r;
                b.Vertex(new Vector3(x, side * h, z), n, new Vector2(x + 0.5f, z + 0.5f));
            }
            for (int j = 0; j < segments; j++) b.Triangle(center, ring + j, ring + j + 1);
        }
        return b.Build();
    }

    public static Mesh Plane(int cells = 10)
    {
        var b = new Builder("Plane");
        const float size = 10f;
        for (int iz = 0; iz <= cells; iz++)
            for (int ix = 0; ix <= cells; ix++)
            {
                float x = -size / 2 + size * ix / cells, z = -size / 2 + size * iz / cells;
                b.Vertex(new Vector3(x, 0, z), Vector3.UnitY, new Vector2((float)ix / cells, (float)iz / cells));
            }
        int row = cells + 1;
        for (int iz = 0; iz < cells; iz++)
            for (int ix = 0; ix < cells; ix++)
            {
                int a = iz * row + ix;
                b.Quad(a, a + 1, a + row + 1, a + row);
            }
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        int i0 = b.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 0));
        int i1 = b.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 0));
        int i2 = b.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 1));
        int i3 = b.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 1));
        b.Quad(i0, i1, i2, i3);
        return b.Build();
    }

    /// <summary>A surface of revolution around y from rows of (polar angle from +y, centre height, v coordinate).</summary>
    private static void Lathe(Builder b, List<(float Theta, float CenterY, float V)> rows, int segments, float radius)
    {
        int start = b.Count;
        int stride = segments + 1;
        foreach (var (theta, cy, v) in rows)
            for (int j = 0; j <= segments; j++)
            {
                float phi = 2 * MathF.PI * j / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Sin(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Cos(phi));
                b.Vertex(n * radius + new Vector3(0, cy, 0), n, new Vector2((float)j / segments, v));
            }
        for (int i = 0; i + 1 < rows.Count; i++)
            for (int j = 0; j < segments; j++)
            {
                int a = start + i * stride + j, c = a + stride;
                // Skip the triangles that collapse at the poles.
                if (i + 1 < rows.Count - 1 || rows[i + 1].Theta < MathF.PI - 1e-4f) b.Triangle(a, c, c + 1);
                if (i > 0 || rows[0].Theta > 1e-4f) b.Triangle(a, c + 1, a + 1);
            }
    }

    private sealed class Builder
    {
        private readonly string _name;
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _t = new();

        public Builder(string name) => _name = name;

        public int Count => _v.Count;

        public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
        {
            _v.Add(p); _n.Add(Vector3.Normalize(n)); _uv.Add(uv);
            return _v.Count - 1;
        }

        /// <summary>Adds a triangle, turned so that it faces the way its vertex normals point.</summary>
        public void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(_v[b] - _v[a], _v[c] - _v[a]);
            if (Vector3.Dot(face, _n[a] + _n[b] + _n[c]) < 0) (b, c) = (c, b);
            _t.Add(a); _t.Add(b); _t.Add(c);
        }

        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh Build()
        {
            var mesh = new Mesh
            {
                Name = _name,
                Vertices = _v.ToArray(),
                Normals = _n.ToArray(),
                UV = _uv.ToArray(),
                Tangents = Tangents(),
                Triangles = _t.ToArray(),
            };
            return mesh;
        }

        /// <summary>Per-vertex tangents along the direction u grows, with the handedness of (normal, tangent, v) in w.</summary>
        private Vector4[] Tangents()
        {
            var tan = new Vector3[_v.Count];
            var bit = new Vector3[_v.Count];
            for (int i = 0; i + 2 < _t.Count; i += 3)
            {
                int a = _t[i], b = _t[i + 1], c = _t[i + 2];
                Vector3 e1 = _v[b] - _v[a], e2 = _v[c] - _v[a];
                Vector2 d1 = _uv[b] - _uv[a], d2 = _uv[c] - _uv[a];
                float det = d1.X * d2.Y - d2.X * d1.Y;
                if (MathF.Abs(det) < 1e-12f) continue;
                float r = 1f / det;
                var sdir = (e1 * d2.Y - e2 * d1.Y) * r;
                var tdir = (e2 * d1.X - e1 * d2.X) * r;
                tan[a] += sdir; tan[b] += sdir; tan[c] += sdir;
                bit[a] += tdir; bit[b] += tdir; bit[c] += tdir;
            }
            var result = new Vector4[_v.Count];
            for (int i = 0; i < result.Length; i++)
            {
                var n = _n[i];
                var t = tan[i] - n * Vector3.Dot(n, tan[i]);
                if (t.LengthSquared() < 1e-12f)
                {
                    // Poles and seams without a u direction: any direction across the normal.
                    t = Vector3.Cross(MathF.Abs(n.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY, n);
                    t = Vector3.Cross(n, t);
                }
                t = Vector3.Normalize(t);
                float w = Vector3.Dot(Vector3.Cross(n, t), bit[i]) < 0 ? -1f : 1f;
                result[i] = new Vector4(t, w);
            }
            return result;
        }
    }
}
