namespace Engine.Content;

/// <summary>Marks a static method <c>SceneObject Build()</c> as a code-built prefab that content files instance by
/// <see cref="Name"/> (for example a character rig put together in code). The method creates its objects with
/// <c>new SceneObject(…)</c> and returns the root; field values and creation steps follow as for file prefabs.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ContentPrefabAttribute : Attribute
{
    public ContentPrefabAttribute(string name) => Name = name;

    public string Name { get; }
}

/// <summary>Marks a static method <c>Mesh Build()</c> as a procedural mesh that content refers to by <see cref="Name"/>
/// wherever a mesh asset goes. Built once per content library and shared.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class ProceduralMeshAttribute : Attribute
{
    public ProceduralMeshAttribute(string name) => Name = name;

    public string Name { get; }
}
