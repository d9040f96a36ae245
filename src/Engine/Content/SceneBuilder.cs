/*
 * Turns parsed YAML into live scene objects for two entry points, BuildScene for a scene file and
 * InstantiatePrefab for one prefab. Both walk the entries recursively through BuildEntry, creating
 * objects and components at once and queuing each component's fields in _jobs, then call RunJobs
 * to fill them in and ThrowIfProblems to finish. Bad content does not stop the walk: Guard and
 * Report turn it into entries in _problems, so one exception can list many mistakes. A Scope
 * travels with each file being read and carries its ids and the name its problems are reported
 * under.
 */
using System.Numerics;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>
/// Builds the objects of a scene file or prefab in two passes: first every object, its transform, flags and
/// components (prefab instances included, with their overrides of transforms and flags), then every field value,
/// so references can point anywhere in the file. Creation steps are not run here: the caller runs them afterwards,
/// in the engine's order, once every field has its value.
/// </summary>
internal sealed class SceneBuilder
{
    private readonly ContentLibrary _library;
    private readonly Scene _scene;
    /// <summary>
    /// Shared by both passes and also handed to ReadYaml. If it holds anything at the end, the
    /// build throws, even though objects were already put into the scene.
    /// </summary>
    private readonly List<ContentProblem> _problems = new();
    /// <summary>
    /// Field values waiting for pass two, in the order they were met. Each job keeps the scope of
    /// the file its fields were written in, so a mistake in a prefab is reported against the prefab
    /// and not against the scene using it.
    /// </summary>
    private readonly List<(Component Target, YamlMappingNode Fields, Scope Scope)> _jobs = new();
    /// <summary>
    /// Names of the file prefabs being built right now, outermost first, used to catch a prefab
    /// that contains itself. Code-built prefabs are not pushed here.
    /// </summary>
    private readonly List<string> _prefabStack = new();
    /// <summary>
    /// Reads position, rotation and scale during pass one. It has no scope, because these plain
    /// values are set before the objects of the file are all there.
    /// </summary>
    private readonly ValueReader _plain;

    public SceneBuilder(ContentLibrary library, Scene scene)
    {
        _library = library;
        _scene = scene;
        _plain = new ValueReader(library, null);
    }

    public IReadOnlyList<ContentProblem> Problems => _problems;

    /// <summary>Builds the scene file's objects into the scene; throws <see cref="ContentException"/> listing every problem.</summary>
    public void BuildScene(string file)
    {
        var display = _library.DisplayPath(file);
        var root = _library.ReadYaml(file, _problems);
        if (root is not null)
        {
            var scope = new Scope(display);
            Guard(scope, () =>
            {
                var map = Yaml.Mapping(root, "a scene (a mapping with 'objects:')");
                foreach (var (key, keyNode, value) in Yaml.Entries(map))
                {
                    if (key != "objects") { Report(scope, keyNode, $"unknown key '{key}' in a scene (expected objects)"); continue; }
                    if (Yaml.IsNull(value)) continue;
                    foreach (var item in Yaml.Sequence(value, "a list of objects").Children)
                    {
                        // A null result has already been reported by BuildEntry or Instantiate, so
                        // the loop skips it and goes on to the next entry.
                        var obj = BuildEntry(item, null, scope);
                        if (obj is not null) scope.Roots.Add(obj);
                    }
                }
            });
            // Runs even when pass one found problems, so that mistakes in field values end up in
            // the same exception as mistakes in the structure.
            RunJobs();
        }
        ThrowIfProblems();
    }

    /// <summary>Builds one instance of a prefab (file or code-built) under <paramref name="parent"/>.</summary>
    public SceneObject InstantiatePrefab(string name, Transform? parent)
    {
        // Stands in for a file: problems with the request itself, such as an unknown name, are
        // reported under this label. The prefab's own file gets another scope in Instantiate.
        var scope = new Scope($"prefab '{name}'");
        var root = Instantiate(name, parent, null, scope);
        RunJobs();
        ThrowIfProblems();
        // The null-forgiving mark relies on a failed Instantiate having left a problem behind, so
        // that ThrowIfProblems has thrown before this line is reached.
        return root!;
    }

    private void ThrowIfProblems()
    {
        // Nested prefabs mix problems of several files, so they are sorted by file and position.
        // The order matters to readers, as the exception message shows just the first 8 and counts
        // the rest: 11 problems give 8 lines and "… and 3 more".
        if (_problems.Count > 0)
            throw new ContentException(_problems.OrderBy(p => p.File, StringComparer.Ordinal).ThenBy(p => p.Line).ThenBy(p => p.Column).ToArray());
    }

    // ---- pass one: objects ---------------------------------------------------------------------------------------

    private SceneObject? BuildEntry(YamlNode node, Transform? parent, Scope scope)
    {
        if (node is not YamlMappingNode map)
        {
            Report(scope, node, $"expected an object (a mapping with name, components, children …), found {Yaml.Describe(node)}");
            return null;
        }
        // The mere presence of a prefab key decides the kind of entry, wherever it stands in the
        // mapping.
        return Yaml.Get(map, "prefab") is not null ? BuildInstance(map, parent, scope) : BuildObject(map, parent, scope);
    }

    private SceneObject BuildObject(YamlMappingNode map, Transform? parent, Scope scope)
    {
        var obj = new SceneObject("Object", _scene);
        // Parenting comes before the position, rotation and scale keys are applied. With
        // worldPositionStays false the local values are left as they are instead of being
        // recomputed to hold a world position.
        if (parent is not null) obj.Transform.SetParent(parent, worldPositionStays: false);
        // Held back until the other keys are done, so the order of keys in the file has no effect:
        // name, tag, layer and active state are set before a component is added, and components
        // exist before children.
        YamlNode? components = null, children = null;
        foreach (var (key, keyNode, value) in Entries(map, scope))
        {
            Guard(scope, () =>
            {
                if (ApplyCommon(obj, key, value, scope)) return;
                switch (key)
                {
                    case "components": components = value; break;
                    case "children": children = value; break;
                    case "overrides": Report(scope, keyNode, "overrides belong to prefab instances (an entry with prefab:)"); break;
                    default: Report(scope, keyNode, $"unknown key '{key}' on an object (name, id, active, tag, layer, position, rotation, scale, components, children, prefab)"); break;
                }
            });
        }
        if (components is not null) Guard(scope, () => AddComponents(obj, components, scope));
        if (children is not null) Guard(scope, () => BuildChildren(obj, children, scope));
        return obj;
    }

    private void BuildChildren(SceneObject obj, YamlNode children, Scope scope)
    {
        if (Yaml.IsNull(children)) return;
        foreach (var item in Yaml.Sequence(children, "a list of child objects").Children) BuildEntry(item, obj.Transform, scope);
    }

    private SceneObject? BuildInstance(YamlMappingNode map, Transform? parent, Scope scope)
    {
        // BuildEntry comes here only after finding this key, so it cannot be missing.
        var prefabNode = Yaml.Get(map, "prefab")!;
        string name;
        try { name = Yaml.Scalar(prefabNode, "a prefab name"); }
        catch (ContentValueException ex) { Report(scope, ex.Node, ex.Message); return null; }
        var root = Instantiate(name, parent, prefabNode, scope);
        if (root is null) return null;
        // The instance's changes are applied to the finished prefab in a fixed order: common keys,
        // overrides, added components, added children. Because overrides come before the
        // additions, their paths and component types are matched against what the prefab made, not
        // against what this entry adds.
        YamlNode? overrides = null, children = null, components = null;
        foreach (var (key, keyNode, value) in Entries(map, scope))
        {
            Guard(scope, () =>
            {
                if (key == "prefab" || ApplyCommon(root, key, value, scope)) return;
                switch (key)
                {
                    case "overrides": overrides = value; break;
                    case "children": children = value; break;
                    case "components": components = value; break;
                    default: Report(scope, keyNode, $"unknown key '{key}' on a prefab instance (prefab, name, id, active, tag, layer, position, rotation, scale, overrides, components, children)"); break;
                }
            });
        }
        if (overrides is not null && !Yaml.IsNull(overrides))
            Guard(scope, () =>
            {
                // Guarded twice: the outer guard catches a value that is not a list, the inner one
                // lets the remaining overrides go on after a bad one.
                foreach (var item in Yaml.Sequence(overrides, "a list of overrides").Children)
                    Guard(scope, () => ApplyOverride(root, item, scope));
            });
        if (components is not null) Guard(scope, () => AddComponents(root, components, scope));
        if (children is not null) Guard(scope, () => BuildChildren(root, children, scope));
        return root;
    }

    /// <summary>
    /// Takes two points of view: problems with the use of the prefab go to the caller's scope at
    /// the node that named it, problems inside the prefab file go to that file's own scope. Returns
    /// null when there is no root to give back.
    /// </summary>
    private SceneObject? Instantiate(string name, Transform? parent, YamlNode? at, Scope caller)
    {
        // With A and B on the stack and B naming A, this reports "A → B → A" and stops; without it
        // the recursion would never end.
        if (_prefabStack.Contains(name, StringComparer.Ordinal))
        {
            Report(caller, at, $"prefab '{name}' contains itself ({string.Join(" → ", _prefabStack)} → {name})");
            return null;
        }
        // Looked up before files, so a code-built prefab hides a prefab file of the same name.
        if (_library.TryGetCodePrefab(name, out var build))
        {
            SceneObject root;
            try { root = build(); }
            catch (Exception ex)
            {
                Report(caller, at, $"code-built prefab '{name}' failed: {ex.GetType().Name}: {ex.Message}");
                return null;
            }
            if (root is null) { Report(caller, at, $"code-built prefab '{name}' made no object"); return null; }
            // Under a parent the object is simply attached. Without one it has to be moved by
            // hand, since the build function takes no scene and may have created its object in a
            // different one.
            if (parent is not null) root.Transform.SetParent(parent, worldPositionStays: false);
            else MoveRootToScene(root);
            return root;
        }
        var file = _library.PrefabFile(name);
        if (file is null)
        {
            Report(caller, at, $"unknown prefab '{name}' (no prefabs/{name}{ContentLibrary.PrefabSuffix} and no code-built prefab of that name)");
            return null;
        }
        var doc = _library.ReadYaml(file, _problems);
        if (doc is null) return null;
        // Made anew for each instance, so ids are kept apart: a scene can use one prefab twice
        // without its ids counting as used twice.
        var scope = new Scope(_library.DisplayPath(file));
        _prefabStack.Add(name);
        try
        {
            SceneObject? root = null;
            Guard(scope, () =>
            {
                var map = Yaml.Mapping(doc, "a prefab (a mapping with 'root:')");
                foreach (var (key, keyNode, value) in Yaml.Entries(map))
                {
                    if (key == "root") root = BuildEntry(value, parent, scope);
                    else Report(scope, keyNode, $"unknown key '{key}' in a prefab (expected root)");
                }
                // Reported only when nothing else is recorded for this file. If the root was there
                // but could not be built, its own problem is already listed and "needs a root"
                // would mislead.
                if (root is null && !_problems.Any(p => p.File == scope.DisplayFile)) Report(scope, doc, "a prefab needs a root object (root:)");
            });
            // Set before RunJobs, so the scope is complete by the time field values are read
            // through it.
            scope.PrefabRoot = root;
            return root;
        }
        finally { _prefabStack.RemoveAt(_prefabStack.Count - 1); }
    }

    private void MoveRootToScene(SceneObject root)
    {
        if (ReferenceEquals(root.Scene, _scene)) return;
        // Must come before SetScene, because the old scene is reached through root.Scene, which
        // SetScene overwrites.
        root.Scene.RemoveRoot(root);
        _scene.AddRoot(root);
        // Each object holds its own scene reference, so moving the root alone would leave its
        // descendants pointing at the old scene.
        SetScene(root.Transform);
        void SetScene(Transform t)
        {
            t.SceneObject.Scene = _scene;
            foreach (var c in t.Children) SetScene(c);
        }
    }

    private void ApplyOverride(SceneObject instanceRoot, YamlNode node, Scope scope)
    {
        var map = Yaml.Mapping(node, "an override (path, and what to change)");
        var pathNode = Yaml.Get(map, "path");
        // Outer slashes are ignored, so "/body/arm/" looks for "body/arm" below the instance root.
        // A missing path, an empty one or "/" means the root itself.
        var path = pathNode is null ? "" : (Yaml.Text(pathNode) ?? "").Trim('/');
        var target = path.Length == 0 ? instanceRoot : instanceRoot.Transform.Find(path)?.SceneObject;
        if (target is null) throw new ContentValueException(pathNode, $"no object at path '{path}' in the instance '{instanceRoot.Name}'");
        foreach (var (key, keyNode, value) in Entries(map, scope))
        {
            Guard(scope, () =>
            {
                if (key == "path" || ApplyCommon(target, key, value, scope)) return;
                if (key != "components")
                {
                    Report(scope, keyNode, $"unknown key '{key}' in an override (path, name, id, active, tag, layer, position, rotation, scale, components)");
                    return;
                }
                if (Yaml.IsNull(value)) return;
                foreach (var item in Yaml.Sequence(value, "a list of component overrides").Children)
                    Guard(scope, () => OverrideComponent(target, item, scope));
            });
        }
    }

    private void OverrideComponent(SceneObject target, YamlNode node, Scope scope)
    {
        var map = Yaml.Mapping(node, "a component override (type, fields)");
        var typeNode = Yaml.Get(map, "type") ?? throw new ContentValueException(map, "a component override needs its type");
        var typeName = Yaml.Scalar(typeNode, "a component type name");
        // With concrete false, an override may name an abstract base type, which AddComponents
        // would refuse because it has to create the component.
        var type = ContentTypes.Resolve(typeName, typeof(Component), out var error, concrete: false)
            ?? throw new ContentValueException(typeNode, error!);
        var c = target.GetComponent(type)
            ?? throw new ContentValueException(typeNode, $"object '{ValueReader.PathOf(target)}' of the prefab has no {type.Name} to override");
        // These fields join the queue after those the prefab queued for itself, which is what lets
        // the override win in RunJobs.
        ComponentKeys(c, map, scope);
    }

    private void AddComponents(SceneObject obj, YamlNode list, Scope scope)
    {
        if (Yaml.IsNull(list)) return;
        foreach (var item in Yaml.Sequence(list, "a list of components").Children)
        {
            // One guard for each component, so a bad one is reported and the next is still
            // created.
            Guard(scope, () =>
            {
                var map = Yaml.Mapping(item, "a component (type, fields)");
                var typeNode = Yaml.Get(map, "type") ?? throw new ContentValueException(map, "a component needs its type");
                var typeName = Yaml.Scalar(typeNode, "a component type name");
                var type = ContentTypes.Resolve(typeName, typeof(Component), out var error)
                    ?? throw new ContentValueException(typeNode, error!);
                if (type == typeof(Transform))
                    throw new ContentValueException(typeNode, "every object has its transform: set it with position, rotation and scale");
                Component c;
                try { c = obj.AddComponent(type); }
                catch (Exception ex)
                {
                    // A constructor run through reflection wraps its failure in
                    // TargetInvocationException; the inner exception names the real cause.
                    var inner = ex is System.Reflection.TargetInvocationException { InnerException: { } i } ? i : ex;
                    throw new ContentValueException(typeNode, $"creating {type.Name} failed: {inner.GetType().Name}: {inner.Message}");
                }
                ComponentKeys(c, map, scope);
            });
        }
    }

    /// <summary>
    /// Shared by new components and overrides. The enabled flag is applied at once, while fields
    /// are only queued, since they may refer to objects that have not been built yet.
    /// </summary>
    private void ComponentKeys(Component c, YamlMappingNode map, Scope scope)
    {
        foreach (var (key, keyNode, value) in Entries(map, scope))
        {
            Guard(scope, () =>
            {
                switch (key)
                {
                    // Already read by the caller; listed so that it is not reported as unknown.
                    case "type": break;
                    case "enabled":
                        if (c is not Behaviour b) throw new ContentValueException(keyNode, $"{c.GetType().Name} cannot be switched off (only behaviours can)");
                        b.Enabled = Yaml.Bool(value);
                        break;
                    case "fields":
                        if (!Yaml.IsNull(value)) _jobs.Add((c, Yaml.Mapping(value, "the fields of the component"), scope));
                        break;
                    default:
                        Report(scope, keyNode, $"unknown key '{key}' on a component (type, enabled, fields)");
                        break;
                }
            });
        }
    }

    /// <summary>Keys every object entry, prefab instance and override may set.</summary>
    private bool ApplyCommon(SceneObject obj, string key, YamlNode value, Scope scope)
    {
        switch (key)
        {
            case "name": obj.Name = Yaml.Text(value) ?? ""; return true;
            case "id":
                {
                    var id = Yaml.Scalar(value, "an id");
                    // The id is registered in the scope of the file where it is written. An id
                    // given on an instance or in an override therefore belongs to the using file,
                    // not to the prefab.
                    if (!scope.AddId(id, obj)) throw new ContentValueException(value, $"id '{id}' is used twice in this file");
                    return true;
                }
            case "active": obj.SetActive(Yaml.Bool(value)); return true;
            case "tag": obj.Tag = Yaml.Scalar(value, "a tag"); return true;
            case "layer":
                {
                    int layer = Yaml.Int(value);
                    // Both ends are allowed: 0 and 31 pass, -1 and 32 are reported and leave the
                    // object's layer unchanged.
                    if (layer is < 0 or > 31) throw new ContentValueException(value, $"layer {layer} is outside 0..31");
                    obj.Layer = layer;
                    return true;
                }
            case "position": obj.Transform.LocalPosition = (Vector3)_plain.Read(value, typeof(Vector3), null)!; return true;
            case "rotation": obj.Transform.LocalRotation = (Quaternion)_plain.Read(value, typeof(Quaternion), null)!; return true;
            case "scale": obj.Transform.LocalScale = (Vector3)_plain.Read(value, typeof(Vector3), null)!; return true;
            default: return false;
        }
    }

    // ---- pass two: field values ----------------------------------------------------------------------------------

    private void RunJobs()
    {
        var readers = new Dictionary<Scope, ValueReader>();
        // Queue order is a rule, not a detail: if a prefab sets a field to 2 in an earlier job and
        // an override sets it to 5 in a later one, the component ends with 5.
        for (int i = 0; i < _jobs.Count; i++)
        {
            var (target, fields, scope) = _jobs[i];
            if (!readers.TryGetValue(scope, out var reader)) readers[scope] = reader = new ValueReader(_library, scope);
            // The callback reports each bad member and returns, so a failing field need not hide
            // mistakes in the others.
            reader.FillMembersEach(target, fields, (node, message) => Report(scope, node, message));
        }
        _jobs.Clear();
    }

    // ---- problems --------------------------------------------------------------------------------------------------

    private IEnumerable<(string Key, YamlNode KeyNode, YamlNode Value)> Entries(YamlMappingNode map, Scope scope)
    {
        // Collected into a list rather than yielded, so unusable keys, such as a list or mapping
        // used as a key, are reported at the call, before the caller handles the first entry.
        var list = new List<(string, YamlNode, YamlNode)>(map.Children.Count);
        foreach (var (k, v) in map.Children)
        {
            if (k is YamlScalarNode { Value: { } key }) list.Add((key, k, v));
            else Report(scope, k, "keys must be plain names");
        }
        return list;
    }

    /// <summary>
    /// The rest of the action is skipped after a ContentValueException, so the size of the guarded
    /// step decides how much is lost to one mistake. Other exception types pass through and end the
    /// build.
    /// </summary>
    private void Guard(Scope scope, Action action)
    {
        try { action(); }
        catch (ContentValueException ex) { Report(scope, ex.Node, ex.Message); }
    }

    private void Report(Scope scope, YamlNode? node, string message) =>
        _problems.Add(new ContentProblem(scope.DisplayFile, Yaml.Line(node), Yaml.Column(node), message));
}
