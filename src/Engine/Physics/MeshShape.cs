namespace Engine;

/// <summary>A collider whose shape is a mesh (implemented by the physics layer's mesh collider), so components that
/// build meshes at run time can hand them over without knowing the physics types.</summary>
public interface IMeshShapeCollider
{
    Mesh? SharedMesh { get; set; }
}
