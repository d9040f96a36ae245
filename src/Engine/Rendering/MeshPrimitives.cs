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

    /// <summary>A new mesh of the kind (the same geometry content gets by name, see <see cref="Primitives"/>).</summary>
    public static Mesh Create(PrimitiveType type) =>
        Primitives.Create(type.ToString()) ?? throw new ArgumentOutOfRangeException(nameof(type));

    /// <summary>A scene object drawing the primitive with <paramref name="material"/> (a plain lit white one when null).</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type, Material? material = null, Scene? scene = null)
    {
        var obj = new SceneObject(type.ToString(), scene);
        obj.AddComponent<MeshFilter>().SharedMesh = Get(type);
        obj.AddComponent<MeshRenderer>().SharedMaterial = material ?? new Material("Lit") { Name = "Default" };
        return obj;
    }
}
