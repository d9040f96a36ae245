using System.Numerics;
using Engine;

namespace ProceduralModeling;

/// <summary>
/// A rope or cable: a round tube swept along a Catmull-Rom spline through control transforms, rebuilt on every physics
/// step so it follows them. Vertex positions are the control points' world positions written as the mesh's local
/// coordinates, so the rope's own object sits at the world origin without rotation or scale. Placed and set up in a scene.
/// </summary>
public class KorrRopeRenderer : ProceduralModelingBase
{
    public const float PI2 = MathF.PI * 2f;

    public CatmullRomCurve curve = new();
    public int tubularSegments = 20;
    public int radialSegments = 8;
    public float radius = 0.5f;
    public bool closed;

    // Reused on every build; the only garbage of a build is the new mesh itself.
    private readonly List<FrenetFrame> _frames = new();
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector4> _tangents = new();

    public KorrRopeRenderer()
    {
        materialType = ProceduralModelingMaterial.UV;
    }

    /// <summary>The tube: (tubularSegments + 1) rings of (radialSegments + 1) vertices, the last ring the first again on a
    /// closed rope, texture u around and v along, two triangles per quad.</summary>
    protected override Mesh Build()
    {
        if (curve.pointTrms.Count == 0) return new Mesh { Name = "mesh" };
        if (tubularSegments < 1 || radialSegments < 1)
            throw new InvalidOperationException($"a rope needs at least 1 tubular and 1 radial segment (has {tubularSegments} × {radialSegments})");

        curve.ComputeFrenetFrames(tubularSegments, closed, _frames);
        _vertices.Clear();
        _normals.Clear();
        _tangents.Clear();
        for (int index = 0; index < tubularSegments; index++)
            GenerateSegment(curve, _frames, _vertices, _normals, _tangents, index);
        GenerateSegment(curve, _frames, _vertices, _normals, _tangents, closed ? 0 : tubularSegments);

        int R = radialSegments;
        var uvs = new Vector2[(tubularSegments + 1) * (R + 1)];
        int k = 0;
        for (int i = 0; i <= tubularSegments; i++)
            for (int j = 0; j <= R; j++)
                uvs[k++] = new Vector2((float)j / R, (float)i / tubularSegments);

        var triangles = new int[6 * tubularSegments * R];
        k = 0;
        for (int i = 1; i <= tubularSegments; i++)
            for (int j = 1; j <= R; j++)
            {
                int a = (R + 1) * (i - 1) + (j - 1);
                int b = (R + 1) * i + (j - 1);
                int c = (R + 1) * i + j;
                int d = (R + 1) * (i - 1) + j;
                triangles[k++] = a; triangles[k++] = d; triangles[k++] = b;
                triangles[k++] = b; triangles[k++] = d; triangles[k++] = c;
            }

        return new Mesh
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Tangents = _tangents.ToArray(),
            UV = uvs,
            Triangles = triangles,
            Name = "mesh",
        };
    }

    /// <summary>Appends the ring at arc-length fraction index / tubularSegments, turned by frame <paramref name="index"/>.</summary>
    protected void GenerateSegment(CatmullRomCurve curve, List<FrenetFrame> frames, List<Vector3> vertices, List<Vector3> normals, List<Vector4> tangents, int index)
    {
        var p = curve.GetPoint(curve.GetUtoTmapping((float)index / tubularSegments));
        var f = frames[index];
        var t = new Vector4(f.Tangent, 0f);
        for (int j = 0; j <= radialSegments; j++)
        {
            float v = (float)j / radialSegments * PI2;
            var n = MathEx.SafeNormalize(MathF.Cos(v) * f.Normal + MathF.Sin(v) * f.Binormal);
            vertices.Add(p + radius * n);
            normals.Add(n);
            tangents.Add(t);
        }
    }

    /// <summary>Gives the curve a new list of control points (its former list is emptied).</summary>
    public void SetPointTrms(List<Transform> points) => curve.SetPointTrms(points);
}
