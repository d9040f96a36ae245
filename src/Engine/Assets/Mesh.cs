using System.Numerics;

namespace Engine;

/// <summary>Triangle mesh data: positions, normals, tangents, texture coordinates and triangle indices.
/// Change the arrays, then the renderer re-uploads on the next draw (it compares <see cref="Version"/>).</summary>
public sealed class Mesh : Asset
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector4[] _tangents = Array.Empty<Vector4>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector3[] Normals { get => _normals; set { _normals = value ?? Array.Empty<Vector3>(); Changed(); } }
    public Vector4[] Tangents { get => _tangents; set { _tangents = value ?? Array.Empty<Vector4>(); Changed(); } }
    public Vector2[] UV { get => _uv; set { _uv = value ?? Array.Empty<Vector2>(); Changed(); } }
    public int[] Triangles { get => _triangles; set { _triangles = value ?? Array.Empty<int>(); Changed(); RecalculateBounds(); } }

    public int VertexCount => _vertices.Length;

    /// <summary>Local-space box around the vertices.</summary>
    public Bounds Bounds { get; private set; }

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    /// <summary>The same shape with fewer faces, for a renderer to draw instead where this one looks small on screen
    /// (its thinnest part a few pixels across, where the extra faces cost time and show nothing). Null: none.</summary>
    public Mesh? Coarse { get; set; }

    /// <summary>True once released; a released mesh draws nothing.</summary>
    public bool IsReleased { get; private set; }

    public void Release() { IsReleased = true; Version++; }

    public void Clear()
    {
        _vertices = Array.Empty<Vector3>(); _normals = Array.Empty<Vector3>(); _tangents = Array.Empty<Vector4>();
        _uv = Array.Empty<Vector2>(); _triangles = Array.Empty<int>();
        Changed();
        Bounds = default;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 mn = _vertices[0], mx = _vertices[0];
        foreach (var v in _vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        Bounds = new Bounds((mn + mx) * 0.5f, (mx - mn) * 0.5f);
    }

    /// <summary>Smooth normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var fn = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = MathEx.SafeNormalize(n[i]);
        Normals = n;
    }

    private void Changed() { Version++; RecalculateBoundsIfVertices(); }

    private void RecalculateBoundsIfVertices() { if (_vertices.Length > 0) RecalculateBounds(); }
}
