using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>
/// The objects one content file built, for resolving references written in that file: a scene file's paths start
/// at one of its top-level objects ("Stage/Door"); a prefab file's paths start below its root ("Door", "" for the root
/// itself), separately for every instance. "id:" anchors name objects within the same file (or instance).
/// </summary>
internal sealed class Scope
{
    private readonly Dictionary<string, SceneObject> _ids = new(StringComparer.Ordinal);

    public Scope(string displayFile, SceneObject? prefabRoot = null)
    {
        DisplayFile = displayFile;
        PrefabRoot = prefabRoot;
    }

    public string DisplayFile { get; }

    /// <summary>The instance root when this is a prefab's scope; paths are relative to it.</summary>
    public SceneObject? PrefabRoot { get; set; }

    /// <summary>The top-level objects of a scene file.</summary>
    public List<SceneObject> Roots { get; } = new();

    public bool AddId(string id, SceneObject obj) => _ids.TryAdd(id, obj);

    public SceneObject? FindId(string id) => _ids.TryGetValue(id, out var o) ? o : null;

    public SceneObject? FindPath(string path)
    {
        path = path.Trim().Trim('/');
        if (PrefabRoot is not null)
            return path.Length == 0 ? PrefabRoot : PrefabRoot.Transform.Find(path)?.SceneObject;
        if (path.Length == 0) return null;
        int slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in Roots)
        {
            if (root.Name != first) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(path[(slash + 1)..]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>Resolves a reference mapping ({ path: … } or { id: … }, with an optional component: name).</summary>
    public (SceneObject Object, Type? Component) Reference(YamlMappingNode map)
    {
        YamlNode? pathNode = null, idNode = null, componentNode = null;
        foreach (var (key, keyNode, value) in Yaml.Entries(map))
        {
            switch (key)
            {
                case "path": pathNode = value; break;
                case "id": idNode = value; break;
                case "component": componentNode = value; break;
                default: throw new ContentValueException(keyNode, $"unknown key '{key}' in a reference (use path or id, and optionally component)");
            }
        }
        if ((pathNode is null) == (idNode is null))
            throw new ContentValueException(map, "a reference names its object by exactly one of path or id");
        SceneObject? obj;
        if (pathNode is not null)
        {
            var path = Yaml.Text(pathNode) ?? "";
            obj = FindPath(path) ?? throw new ContentValueException(pathNode, PrefabRoot is null
                ? $"no object at path '{path}' in this scene"
                : $"no object at path '{path}' below the prefab's root");
        }
        else
        {
            var id = Yaml.Scalar(idNode!, "an id");
            obj = FindId(id) ?? throw new ContentValueException(idNode, $"no object has id '{id}' in this file");
        }
        Type? component = null;
        if (componentNode is not null)
        {
            var name = Yaml.Scalar(componentNode, "a component type name");
            component = ContentTypes.Resolve(name, typeof(Component), out var error, concrete: false);
            if (component is null)
            {
                // An interface that components implement names them too.
                var other = ContentTypes.Resolve(name, typeof(object), out _, concrete: false);
                component = other is { IsInterface: true } ? other : throw new ContentValueException(componentNode, error!);
            }
        }
        return (obj, component);
    }
}
