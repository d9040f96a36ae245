/*
 * Turns box, sphere, capsule and mesh settings into Jitter shapes. Property setters store the
 * value as given and call ShapeChanged, which raises ShapeVersion and tells the physics system if
 * the collider has State. CreateShape then receives the object's world scale and returns a shape
 * with its centre and rotation in the object's axes, while LocalBounds stays unscaled. Box, sphere
 * and capsule sizes are made usable only at that point, through absolute values and Min. The mesh
 * collider also tracks a mesh version, because its source data can change without a setter
 * running.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>A box, <see cref="Size"/> long on its local axes, centred on <see cref="Center"/>.</summary>
public class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public Vector3 Size { get => _size; set { _size = value; ShapeChanged(); } }

    /// <summary>
    /// Bounds takes half extents, so size (2, 4, 6) gives (1, 2, 3); Abs keeps a negative size from
    /// turning the box inside out.
    /// </summary>
    protected override Bounds LocalBounds => new(_center, Abs(_size) * 0.5f);

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        rotation = Quaternion.Identity;
        // Abs comes after scaling, so a mirrored scale still gives positive lengths; a flattened
        // side of 0 becomes 0.0001 through Min.
        var s = Abs(_size * scale);
        return new BoxShape(Min(s.X), Min(s.Y), Min(s.Z));
    }
}

/// <summary>A ball of <see cref="Radius"/> around <see cref="Center"/>.</summary>
public class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    protected override Bounds LocalBounds => new(_center, new Vector3(MathF.Abs(_radius)));

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        rotation = Quaternion.Identity;
        // A ball cannot stretch, so the largest absolute scale wins: radius 0.5 at scale (1, 3, 2)
        // becomes 1.5.
        return new SphereShape(Min(MathF.Abs(_radius) * MaxOf(scale)));
    }
}

/// <summary>A capsule <see cref="Height"/> long from tip to tip along a local axis (<see cref="Direction"/>: 0 x, 1 y,
/// 2 z), of <see cref="Radius"/>.</summary>
public class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public Vector3 Center { get => _center; set { _center = value; ShapeChanged(); } }

    public float Radius { get => _radius; set { _radius = value; ShapeChanged(); } }

    public float Height { get => _height; set { _height = value; ShapeChanged(); } }

    public int Direction
    {
        get => _direction;
        // The throw happens before the assignment, so a rejected value leaves the old direction
        // and triggers no rebuild.
        set { _direction = value is >= 0 and <= 2 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "0 (x), 1 (y) or 2 (z)"); ShapeChanged(); }
    }

    protected override Bounds LocalBounds
    {
        get
        {
            // Half the height never drops below the radius, matching CreateShape, which falls back
            // to a ball for short capsules.
            float r = MathF.Abs(_radius), h = MathF.Max(MathF.Abs(_height) * 0.5f, r);
            var e = new Vector3(r);
            if (_direction == 0) e.X = h; else if (_direction == 1) e.Y = h; else e.Z = h;
            return new Bounds(_center, e);
        }
    }

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = _center * scale;
        float axisScale, radiusScale;
        switch (_direction)
        {
            // Jitter's capsule stands along y, so the x and z cases need a quarter turn to lay it
            // on their axis.
            case 0: axisScale = scale.X; radiusScale = MathF.Max(scale.Y, scale.Z); rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2); break;
            case 2: axisScale = scale.Z; radiusScale = MathF.Max(scale.X, scale.Y); rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2); break;
            default: axisScale = scale.Y; radiusScale = MathF.Max(scale.X, scale.Z); rotation = Quaternion.Identity; break;
        }
        float r = Min(MathF.Abs(_radius) * radiusScale);
        // At unit scale, height 2 and radius 0.5 leave a length of 1; at scale (2, 1, 2) the
        // radius becomes 1 and the length 0, so a sphere is returned.
        float length = MathF.Abs(_height) * axisScale - 2 * r;   // the straight part between the two half balls
        return length > 1e-4f ? new CapsuleShape(r, length) : new SphereShape(r);
    }
}

/// <summary>A mesh as a collider. Convex (the hull of the vertices) on bodies; a static collider that is not convex
/// collides with the triangles themselves (one-sided: their front faces, as drawn).</summary>
public class MeshCollider : Collider, IMeshShapeCollider
{
    private Mesh? _mesh;
    private bool _convex;
    private int _meshVersion = -1;

    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; ShapeChanged(); } }

    /// <summary>Use the convex hull of the vertices (always so on a rigid body).</summary>
    public bool Convex { get => _convex; set { _convex = value; ShapeChanged(); } }

    protected override Bounds LocalBounds => _mesh?.Bounds ?? default;

    internal override bool MeshChanged => _mesh is not null && _mesh.Version != _meshVersion;

    /// <summary>
    /// Vertices edited in place leave ShapeVersion alone, so a kept shape could be stale even when
    /// the versions match.
    /// </summary>
    internal override bool ShapeIsReusable => false;

    internal override RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center, out Quaternion rotation)
    {
        center = Vector3.Zero;
        rotation = Quaternion.Identity;
        // Recorded before the early return, so a mesh that yields no shape is not reported as
        // changed until its version moves.
        _meshVersion = _mesh?.Version ?? -1;
        if (_mesh is null || _mesh.VertexCount < 4) return null;
        var points = new JVector[_mesh.VertexCount];
        for (int i = 0; i < points.Length; i++) points[i] = _mesh.Vertices[i] * scale;
        try
        {
            var cloud = new PointCloudShape(points);
            cloud.CalculateMassInertia(out _, out JVector com, out _);
            // Moves the hull's centre of mass to the shape's origin; returning com as the centre
            // puts the points back in place. It needs no scaling, since the points already have
            // it.
            cloud.Shift = -com;
            center = com;
            return cloud;
        }
        catch (ArgumentException) { return null; }   // flat or degenerate: no volume to collide with
    }

    internal override IReadOnlyList<RigidBodyShape>? CreateStaticTriangles(Vector3 scale)
    {
        if (_convex || _mesh is null || _mesh.Triangles.Length < 3) return null;
        _meshVersion = _mesh.Version;
        var verts = new JVector[_mesh.VertexCount];
        for (int i = 0; i < verts.Length; i++) verts[i] = _mesh.Vertices[i] * scale;
        var tris = _mesh.Triangles;
        var indices = new List<int>(tris.Length);
        // Leftover indices that do not complete a triangle are ignored: 7 indices give two
        // triangles.
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            var a = verts[tris[i]]; var b = verts[tris[i + 1]]; var c = verts[tris[i + 2]];
            // The % operator is the cross product, whose length is twice the triangle's area;
            // edges of 1 and 1e-7 at right angles give 1e-14 squared and are dropped.
            if (((b - a) % (c - a)).LengthSquared() < 1e-12f) continue;   // sliver triangles have no normal
            indices.Add(tris[i]); indices.Add(tris[i + 1]); indices.Add(tris[i + 2]);
        }
        if (indices.Count == 0) return null;
        var mesh = new TriangleMesh(verts, indices.ToArray());
        return TriangleShape.CreateAllShapes(mesh).ToArray();
    }
}
