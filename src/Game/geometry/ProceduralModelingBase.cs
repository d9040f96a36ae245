using Engine;

namespace ProceduralModeling;

/// <summary>The shipped materials of procedural meshes: lit white, texture coordinates as colours, normals as colours.</summary>
public enum ProceduralModelingMaterial
{
    Standard = 0,
    UV = 1,
    Normal = 2,
}

/// <summary>
/// A component that owns its object's mesh: the derived class builds a fresh mesh before the first frame and again on
/// every physics step, so the mesh follows control transforms that move. The mesh it built before is released each
/// time; while a frame runs the release waits for the end of the frame (<see cref="MeshReleaseQueue"/>), so whatever
/// still holds it this frame sees it whole, and the renderer frees its GPU buffers afterwards.
/// </summary>
public abstract class ProceduralModelingBase : Behaviour
{
    protected MeshFilter? filter;
    protected MeshRenderer? renderer;
    public ProceduralModelingMaterial materialType = ProceduralModelingMaterial.UV;

    // The mesh this component made last; only its own meshes are ever released (a mesh put in the filter from elsewhere
    // may be a shared asset).
    private Mesh? _built;

    /// <summary>The mesh filter on the same object (added when there is none).</summary>
    public MeshFilter Filter => filter ??= GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();

    /// <summary>The mesh renderer on the same object (added when there is none).</summary>
    public MeshRenderer Renderer => renderer ??= GetComponent<MeshRenderer>() ?? SceneObject.AddComponent<MeshRenderer>();

    protected override void Start() => Rebuild();

    protected override void FixedUpdate() => Rebuild();

    protected override void OnDestroy()
    {
        if (_built is not null && ReferenceEquals(filter?.SharedMesh, _built)) filter!.SharedMesh = null;
        Release(_built);
        _built = null;
    }

    /// <summary>Releases the mesh built last and puts a new one from <see cref="Build"/> in the filter.</summary>
    public void Rebuild()
    {
        var f = Filter;
        if (f.SharedMesh is { } old && ReferenceEquals(old, _built)) Release(old);
        _built = Build();
        f.SharedMesh = _built;
    }

    private void Release(Mesh? mesh)
    {
        if (mesh is null) return;
        if (World.InFrame) MeshReleaseQueue.Of(World).Add(mesh);
        else mesh.Release();
    }

    /// <summary>One of the shipped materials: "Materials/UV", "Materials/Normal", or "Materials/Standard" for anything else.</summary>
    public virtual Material? LoadMaterial(ProceduralModelingMaterial type) => type switch
    {
        ProceduralModelingMaterial.UV => Resources.Load<Material>("Materials/UV"),
        ProceduralModelingMaterial.Normal => Resources.Load<Material>("Materials/Normal"),
        _ => Resources.Load<Material>("Materials/Standard"),
    };

    /// <summary>A new mesh, built from scratch.</summary>
    protected abstract Mesh Build();
}
