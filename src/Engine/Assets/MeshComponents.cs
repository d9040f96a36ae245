namespace Engine;

/// <summary>Holds the mesh an object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _ownsInstance;

    /// <summary>The shared mesh (assets may be shared between objects).</summary>
    public Mesh? SharedMesh { get => _mesh; set { _mesh = value; _ownsInstance = false; } }

    /// <summary>The object's own mesh: setting it makes it the object's; reading a shared mesh makes a private copy first.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_mesh is not null && !_ownsInstance)
            {
                var copy = new Mesh
                {
                    Name = _mesh.Name,
                    Vertices = (System.Numerics.Vector3[])_mesh.Vertices.Clone(),
                    Normals = (System.Numerics.Vector3[])_mesh.Normals.Clone(),
                    Tangents = (System.Numerics.Vector4[])_mesh.Tangents.Clone(),
                    UV = (System.Numerics.Vector2[])_mesh.UV.Clone(),
                    Triangles = (int[])_mesh.Triangles.Clone(),
                };
                _mesh = copy;
                _ownsInstance = true;
            }
            return _mesh;
        }
        set { _mesh = value; _ownsInstance = true; }
    }
}

/// <summary>Draws the object's <see cref="MeshFilter"/> mesh with its materials (see <see cref="Renderer"/>).</summary>
public class MeshRenderer : Renderer
{
    public override Bounds LocalBounds
    {
        get => GetComponent<MeshFilter>()?.SharedMesh?.Bounds ?? base.LocalBounds;
        set => base.LocalBounds = value;
    }
}
