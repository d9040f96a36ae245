using System.Numerics;
using Engine;

namespace LumoLib;

/// <summary>Plane geometry on 2-vectors.</summary>
public static class Vector2Util
{
    /// <summary>Whether segment p1–p2 meets segment p3–p4 (end points count; parallel and collinear segments do not), and where.</summary>
    public static bool HasIntersection(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4, out Vector2 intersectionPoint)
    {
        intersectionPoint = Vector2.Zero;
        var r = p2 - p1;
        var s = p4 - p3;
        var q = p3 - p1;
        float d = Cross(r, s);
        if (d == 0f) return false;
        float u = Cross(q, r) / d;
        if (u > 1f || u < 0f) return false;
        float t = Cross(q, s) / d;
        if (t < 0f || t > 1f) return false;
        intersectionPoint = p1 + r * t;
        return true;
    }

    /// <summary>Area of the polygon with corners <paramref name="path"/> in order (either winding); 0 for none.</summary>
    public static float CalculateArea(ref Vector2[] path)
    {
        if (path is null || path.Length == 0) return 0f;
        float sum = 0f;
        int n = path.Length;
        for (int i = 0; i < n; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % n];
            sum += a.X * b.Y - a.Y * b.X;
        }
        return MathF.Abs(sum) / 2f;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}

/// <summary>
/// A flat circular-sector (fan) mesh in the object's xy-plane, for a field of view or a pie-shaped zone. It goes into the
/// object's mesh filter and, when the object has a mesh collider (an <see cref="IMeshShapeCollider"/>), into that collider as well.
/// </summary>
public class Sector : Behaviour
{
    public float radius = 10f;
    public float startDegree = 10f;
    public float endDegree = 170f;
    public int triangleNum = 5;

    protected override void Start() => Rebuild(fromEditor: false);

    /// <summary>A field was edited in the scene editor.</summary>
    public void OnValidate() => Rebuild(fromEditor: true);

    public void Change(float r, float sDegree, float eDegree)
    {
        radius = r;
        startDegree = sDegree;
        endDegree = eDegree;
        Rebuild(fromEditor: false);
    }

    /// <summary>Builds the fan from the current fields: the centre, then <see cref="triangleNum"/> + 1 rim points.</summary>
    public Mesh createMesh()
    {
        int n = triangleNum;
        if (n < 1)
        {
            // With no triangles the angle step would divide by zero: build the smallest fan instead.
            Log.Warning($"Sector {Name}: triangleNum {triangleNum} is below 1; building 1 triangle");
            n = 1;
        }
        var vertices = new Vector3[n + 2];
        var uv = new Vector2[n + 2];
        vertices[0] = Vector3.Zero;
        uv[0] = new Vector2(0.5f, 0.5f);
        float step = (endDegree - startDegree) / n * (MathF.PI / 180f);
        float start = startDegree * (MathF.PI / 180f);
        for (int i = 0; i <= n; i++)
        {
            float angle = step * i + start;
            float c = MathF.Cos(angle), s = MathF.Sin(angle);
            vertices[i + 1] = new Vector3(c * radius, s * radius, 0);
            uv[i + 1] = new Vector2(c * 0.5f + 0.5f, s * 0.5f + 0.5f);
        }
        var triangles = new int[n * 3];
        for (int j = 0; j < n; j++)
        {
            triangles[j * 3] = 0;
            triangles[j * 3 + 1] = j + 1;
            triangles[j * 3 + 2] = j + 2;
        }
        return new Mesh { Name = "Sector", Vertices = vertices, UV = uv, Triangles = triangles };
    }

    private void Rebuild(bool fromEditor)
    {
        var filter = GetComponent<MeshFilter>()
            ?? throw new InvalidOperationException($"Sector {Name} needs a MeshFilter on its object");
        filter.Mesh = createMesh();
        var colliderMesh = fromEditor ? filter.SharedMesh : filter.Mesh;
        SetColliderMesh(colliderMesh);
    }

    private void SetColliderMesh(Mesh? mesh)
    {
        var shape = GetComponent<IMeshShapeCollider>();
        if (shape is not null) shape.SharedMesh = mesh;
    }
}

/// <summary>An invisible user-interface element: it draws nothing but takes touches over its rectangle.</summary>
public class ClickDetector : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
