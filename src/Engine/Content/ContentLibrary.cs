using System.Reflection;
using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>
/// The game's content folder: scene files under "scenes/" (loaded by name, the file name without ".scene.yaml",
/// subfolders allowed), prefabs under "prefabs/" and assets under "assets/" (loaded by path without the file's
/// suffix, "Materials/Red"). Serves a world as its scene source and asset source; see <see cref="Mount"/>.
/// Code-built prefabs and procedural meshes are added with <see cref="RegisterPrefab"/>, <see cref="RegisterMesh"/>
/// or the <see cref="ContentPrefabAttribute"/> and <see cref="ProceduralMeshAttribute"/> attributes; kinds of asset
/// file with <see cref="RegisterAssetKind"/> or the <see cref="ContentAssetKindAttribute"/> attribute.
/// </summary>
public sealed class ContentLibrary : ISceneSource, IAssetSource
{
    public const string SceneSuffix = ".scene.yaml";
    public const string PrefabSuffix = ".prefab.yaml";
    public const string MaterialSuffix = ".material.yaml";
    public const string DataSuffix = ".asset.yaml";
    public const string ClipSuffix = ".clip.yaml";
    public const string ControllerSuffix = ".controller.yaml";
    public const string TimelineSuffix = ".timeline.yaml";
    public const string SoundSuffix = ".sound.yaml";
    public const string PhysicsMaterialSuffix = ".physics.yaml";

    private static readonly ConditionalWeakTable<World, ContentLibrary> Mounted = new();

    private readonly Dictionary<string, Func<SceneObject>> _codePrefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Mesh>> _meshBuilders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string File, AssetKind Kind), object> _assets = new();
    private readonly Dictionary<string, CachedYaml> _yaml = new(StringComparer.Ordinal);
    private readonly HashSet<(string File, AssetKind Kind)> _loading = new();
    private readonly List<AssetKind> _registeredKinds = new();
    private AssetKind[]? _kinds;
    private AssetKind[]? _kindsFrom;
    private string[] _kindProblems = Array.Empty<string>();
    private FileIndex? _scenes;
    private FileIndex? _prefabs;

    public ContentLibrary(string contentRoot)
    {
        Root = Path.GetFullPath(contentRoot);
    }

    /// <summary>Makes the content folder the world's source of scene files and assets, and returns it.</summary>
    public static ContentLibrary Mount(World world, string contentRoot)
    {
        var library = new ContentLibrary(contentRoot);
        world.Scenes.AddSource(library);
        world.Assets.AddSource(library);
        Mounted.AddOrUpdate(world, library);
        return library;
    }

    /// <summary>The library last mounted on <paramref name="world"/>, if any.</summary>
    public static ContentLibrary? Of(World world) => Mounted.TryGetValue(world, out var l) ? l : null;

    public string Root { get; }

    public string ScenesFolder => Path.Combine(Root, "scenes");

    public string PrefabsFolder => Path.Combine(Root, "prefabs");

    public string AssetsFolder => Path.Combine(Root, "assets");

    // ---- scenes ------------------------------------------------------------------------------------------------

    /// <summary>Names of the scene files, one per file.</summary>
    public IReadOnlyList<string> SceneNames => Scenes().ShortNames;

    public bool Has(string sceneName) => SceneFile(sceneName) is not null;

    /// <summary>Builds the scene file's objects into <paramref name="scene"/>; throws <see cref="ContentException"/>
    /// (file, line and what is wrong) when the file has problems.</summary>
    public void Build(string sceneName, Scene scene)
    {
        var file = SceneFile(sceneName)
            ?? throw new ContentException(new[] { new ContentProblem(DisplayPath(ScenesFolder), 0, 0, $"no scene file named '{sceneName}'") });
        new SceneBuilder(this, scene).BuildScene(file);
    }

    /// <summary>The file of the scene named <paramref name="sceneName"/> (its file name, or its path below "scenes/").</summary>
    public string? SceneFile(string sceneName) => Scenes().Find(sceneName) ?? Scenes(refresh: true).Find(sceneName);

    private FileIndex Scenes(bool refresh = false) => refresh || _scenes is null ? _scenes = new FileIndex(ScenesFolder, SceneSuffix) : _scenes;

    private FileIndex Prefabs(bool refresh = false) => refresh || _prefabs is null ? _prefabs = new FileIndex(PrefabsFolder, PrefabSuffix) : _prefabs;

    internal IReadOnlyList<(string Name, IReadOnlyList<string> Files)> DuplicateSceneNames => Scenes(refresh: true).Duplicates;

    internal IReadOnlyList<(string Name, IReadOnlyList<string> Files)> DuplicatePrefabNames => Prefabs(refresh: true).Duplicates;

    // ---- prefabs -----------------------------------------------------------------------------------------------

    /// <summary>Registers a code-built prefab: <paramref name="build"/> creates the objects and returns the root.</summary>
    public void RegisterPrefab(string name, Func<SceneObject> build) => _codePrefabs[name] = build;

    public bool HasPrefab(string name) => TryGetCodePrefab(name, out _) || PrefabFile(name) is not null;

    /// <summary>The file of the prefab named <paramref name="name"/> (its file name, or its path below "prefabs/").</summary>
    public string? PrefabFile(string name) => Prefabs().Find(name) ?? Prefabs(refresh: true).Find(name);

    internal bool TryGetCodePrefab(string name, out Func<SceneObject> build)
    {
        if (_codePrefabs.TryGetValue(name, out build!)) return true;
        if (Discovered.Prefabs().TryGetValue(name, out var method))
        {
            build = () => (SceneObject)Discovered.Call(method);
            return true;
        }
        return false;
    }

    internal IReadOnlyCollection<string> RegisteredPrefabNames => _codePrefabs.Keys;

    internal static IReadOnlyCollection<string> DiscoveredPrefabNames => Discovered.Prefabs().Keys;

    /// <summary>Builds an instance of the prefab while the game runs, under <paramref name="parent"/> (or at the top of
    /// the active scene), and runs its creation steps. Throws <see cref="ContentException"/> when the prefab has problems.</summary>
    public SceneObject Instantiate(string prefabName, Transform? parent = null)
    {
        var world = World.Current;
        var scene = parent?.SceneObject.Scene ?? world.Scenes.TargetSceneForNewObjects();
        var builder = new SceneBuilder(this, scene);
        int before = parent?.ChildCount ?? scene.RootCount;
        world.BeginBuild();
        SceneObject root;
        try
        {
            root = builder.InstantiatePrefab(prefabName, parent);
        }
        catch
        {
            world.EndBuild();
            var made = parent is null ? scene.GetRootObjects().Skip(before).ToArray() : parent.Children.Skip(before).Select(t => t.SceneObject).ToArray();
            foreach (var o in made)
            {
                world.DiscardUnawakened(o);
                o.Transform.DetachForDestroy();
            }
            throw;
        }
        world.EndBuild();
        world.AwakenHierarchy(root);
        return root;
    }

    // ---- meshes ------------------------------------------------------------------------------------------------

    /// <summary>Registers a procedural mesh content may name wherever a mesh goes; built on first use and shared.</summary>
    public void RegisterMesh(string name, Func<Mesh> build)
    {
        _meshBuilders[name] = build;
        _meshes.Remove(name);
    }

    internal Mesh? LoadMesh(string name, List<ContentProblem> problems)
    {
        if (_meshes.TryGetValue(name, out var cached)) return cached;
        Mesh? mesh = null;
        try
        {
            if (_meshBuilders.TryGetValue(name, out var build)) mesh = build();
            else if (Discovered.Meshes().TryGetValue(name, out var method)) mesh = (Mesh)Discovered.Call(method);
            else mesh = Primitives.Create(name);
        }
        catch (Exception ex)
        {
            problems.Add(new ContentProblem($"mesh '{name}'", 0, 0, $"building the procedural mesh failed: {ex.GetType().Name}: {ex.Message}"));
            return null;
        }
        if (mesh is null) return null;
        if (string.IsNullOrEmpty(mesh.Name)) mesh.Name = name;
        if (string.IsNullOrEmpty(mesh.Path)) mesh.Path = name;
        _meshes[name] = mesh;
        return mesh;
    }

    // ---- asset kinds -------------------------------------------------------------------------------------------

    /// <summary>Makes the files ending in the kind's suffix below "assets/" load as the kind's assets, for this library
    /// (and the content check, when registered in its set-up). A suffix belongs to one kind: registering one that is
    /// taken throws.</summary>
    public void RegisterAssetKind(AssetKind kind)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (kind.Suffix is null) throw new ArgumentException("a registered asset kind reads files with a suffix", nameof(kind));
        if (AssetKinds.FirstOrDefault(k => string.Equals(k.Suffix, kind.Suffix, StringComparison.OrdinalIgnoreCase)) is { } taken)
            throw new ArgumentException($"files ending in {kind.Suffix} are already read as {taken.AssetType.Name}", nameof(kind));
        _registeredKinds.Add(kind);
        _kinds = null;
    }

    /// <summary>Every kind of asset this library reads: the engine's own, those marked with
    /// <see cref="ContentAssetKindAttribute"/> in the known assemblies, and those registered here.</summary>
    public IReadOnlyList<AssetKind> AssetKinds
    {
        get
        {
            var (discovered, problems) = BuiltInAssetKinds.Discovered();
            if (_kinds is not null && ReferenceEquals(_kindsFrom, discovered)) return _kinds;
            var kinds = new List<AssetKind>(BuiltInAssetKinds.All);
            var found = problems.ToList();
            foreach (var kind in _registeredKinds.Concat(discovered))
            {
                // The engine's pictures are textures and sprites; other suffixes name one kind.
                var owner = kinds.FirstOrDefault(k => string.Equals(k.Suffix, kind.Suffix, StringComparison.OrdinalIgnoreCase));
                if (owner is null) kinds.Add(kind);
                else if (owner.AssetType != kind.AssetType)
                    found.Add($"asset kind {ContentTypes.DisplayName(kind.AssetType)} ({kind.Suffix}): files ending in {kind.Suffix} are already read as {ContentTypes.DisplayName(owner.AssetType)}");
            }
            _kindsFrom = discovered;
            _kindProblems = found.ToArray();
            return _kinds = kinds.ToArray();
        }
    }

    /// <summary>Kinds that could not be used (a suffix taken twice, a mark on a class that is not an asset).</summary>
    internal IReadOnlyList<string> AssetKindProblems { get { _ = AssetKinds; return _kindProblems; } }

    /// <summary>The kind that reads <paramref name="file"/>: the one whose suffix is the longest end of its name.</summary>
    public AssetKind? KindOfFile(string file)
    {
        AssetKind? best = null;
        foreach (var k in AssetKinds)
            if (k.IsFileOf(file) && (best is null || k.Suffix!.Length > best.Suffix!.Length)) best = k;
        return best;
    }

    // ---- assets ------------------------------------------------------------------------------------------------

    public T? Load<T>(string path) where T : class => Load(path, typeof(T), out _) as T;

    /// <summary>The asset at <paramref name="path"/> (below "assets/", without its suffix, or with it) when it is a
    /// <paramref name="type"/>; null when there is none. A broken asset file is described in <paramref name="error"/>.</summary>
    public object? Load(string path, Type type, out string? error)
    {
        var problems = new List<ContentProblem>();
        var found = LoadAsset(path, type, problems);
        error = problems.Count > 0 ? string.Join("; ", problems) : null;
        return error is null ? found : null;
    }

    internal object? LoadAsset(string path, Type type, List<ContentProblem> problems)
    {
        path = path.Trim().Replace('\\', '/');
        if (path.Length == 0) return null;
        var kinds = AssetKinds;
        foreach (var kind in kinds)
        {
            if (kind.FindNamed is null || !kind.Answers(type)) continue;
            int before = problems.Count;
            var named = kind.FindNamed(this, path, problems);
            if (named is not null || problems.Count > before) return named is not null && type.IsInstanceOfType(named) ? named : null;
        }
        if (Path.IsPathRooted(path))
        {
            // Fonts installed on the machine may be named by their absolute path.
            var kind = kinds.FirstOrDefault(k => k.AllowsAbsolutePaths && k.Answers(type) && k.IsFileOf(path));
            if (kind is null || !File.Exists(path)) return null;
            return LoadFile(Path.GetFullPath(path), path, kind, type, problems);
        }
        if (path.Split('/').Any(s => s == ".."))
        {
            problems.Add(new ContentProblem(path, 0, 0, "asset paths stay inside the content folder's assets/"));
            return null;
        }
        path = path.TrimStart('/');
        foreach (var (file, logical, kind) in Candidates(path, type))
            if (File.Exists(file)) return LoadFile(file, logical, kind, type, problems);
        return null;
    }

    private IEnumerable<(string File, string Logical, AssetKind Kind)> Candidates(string path, Type type)
    {
        var known = KindOfFile(path)?.Suffix;
        foreach (var kind in AssetKinds)
        {
            if (kind.Suffix is not { } suffix || !kind.Answers(type)) continue;
            if (known is not null)
            {
                if (!string.Equals(suffix, known, StringComparison.OrdinalIgnoreCase)) continue;
                yield return (Path.Combine(AssetsFolder, path), path[..^suffix.Length], kind);
            }
            else yield return (Path.Combine(AssetsFolder, path + suffix), path, kind);
        }
    }

    /// <summary>The asset <paramref name="kind"/> reads from <paramref name="file"/>, read once and shared.</summary>
    internal object? LoadFile(string file, string logical, AssetKind kind, Type wanted, List<ContentProblem> problems)
    {
        if (_assets.TryGetValue((file, kind), out var cached)) return wanted.IsInstanceOfType(cached) ? cached : null;
        if (!_loading.Add((file, kind)))
        {
            problems.Add(new ContentProblem(DisplayPath(file), 0, 0, "the asset refers back to itself"));
            return null;
        }
        var reading = new AssetFile(this, kind, file, logical, problems);
        object? asset;
        try { asset = kind.Read(reading); }
        catch (ContentValueException ex) { reading.Problem(Yaml.Line(ex.Node), Yaml.Column(ex.Node), ex.Message); asset = null; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            reading.Problem($"reading the {kind.AssetType.Name} failed: {ex.GetType().Name}: {ex.Message}");
            asset = null;
        }
        finally { _loading.Remove((file, kind)); }
        if (asset is null || reading.HasProblems) return null;
        if (!kind.AssetType.IsInstanceOfType(asset))
        {
            reading.Problem($"the reader of {kind.Suffix} files gave a {asset.GetType().Name}, not a {kind.AssetType.Name}");
            return null;
        }
        if (asset is Asset a)
        {
            if (string.IsNullOrEmpty(a.Name)) a.Name = NameOf(logical);
            if (string.IsNullOrEmpty(a.Path)) a.Path = logical;
        }
        _assets[(file, kind)] = asset;
        return wanted.IsInstanceOfType(asset) ? asset : null;
    }

    private static string NameOf(string logical) => Path.GetFileName(logical);

    /// <summary>An asset named in a content file; a missing or broken one is a problem at <paramref name="node"/>.</summary>
    internal object LoadReferenced(string path, Type type, YamlNode node)
    {
        var problems = new List<ContentProblem>();
        var asset = LoadAsset(path, type, problems);
        if (problems.Count > 0) throw new ContentValueException(node, $"asset '{path}' is broken: {problems[0]}");
        if (asset is not null) return asset;
        // Assets registered in code on the world.
        if (World.CurrentOrNull?.Assets.Load(path, type) is { } registered) return registered;
        var any = LoadAsset(path, typeof(object), problems);
        if (any is not null) throw new ContentValueException(node, $"asset '{path}' is a {any.GetType().Name}, not a {ValueReader.TypeName(type)}");
        var looked = AssetKinds.Where(k => k.Suffix is not null && k.Answers(type)).Select(k => k.Suffix!).Distinct().ToList();
        var where = looked.Count == 0 ? "" : $" (looked for assets/{path} with {string.Join(", ", looked)})";
        var mesh = type.IsAssignableFrom(typeof(Mesh)) ? $"; built-in meshes: {string.Join(", ", Primitives.Names)}" : "";
        throw new ContentValueException(node, $"no {ValueReader.TypeName(type)} asset '{path}'{where}{mesh}");
    }

    // ---- files -------------------------------------------------------------------------------------------------

    /// <summary>How problems name a file: its full path with forward slashes.</summary>
    public string DisplayPath(string file) => Path.GetFullPath(file).Replace('\\', '/');

    /// <summary>The parsed document of a content file, cached until the file changes.</summary>
    internal YamlNode? ReadYaml(string file, List<ContentProblem> problems)
    {
        var display = DisplayPath(file);
        FileInfo info;
        try { info = new FileInfo(file); }
        catch (Exception ex) { problems.Add(new ContentProblem(display, 0, 0, ex.Message)); return null; }
        if (!info.Exists) { problems.Add(new ContentProblem(display, 0, 0, "the file does not exist")); return null; }
        if (_yaml.TryGetValue(file, out var c) && c.Written == info.LastWriteTimeUtc && c.Length == info.Length)
        {
            problems.AddRange(c.Problems);
            return c.Root;
        }
        var found = new List<ContentProblem>();
        YamlNode? root = null;
        try { root = Yaml.Parse(File.ReadAllText(file), display, found); }
        catch (IOException ex) { found.Add(new ContentProblem(display, 0, 0, $"cannot read the file: {ex.Message}")); }
        _yaml[file] = new CachedYaml(info.LastWriteTimeUtc, info.Length, root, found);
        problems.AddRange(found);
        return root;
    }

    private sealed record CachedYaml(DateTime Written, long Length, YamlNode? Root, List<ContentProblem> Problems);

    /// <summary>Files of one kind below a folder, by file name and by path below the folder (both without the suffix).</summary>
    private sealed class FileIndex
    {
        private readonly Dictionary<string, string> _byName = new(StringComparer.Ordinal);

        public FileIndex(string folder, string suffix)
        {
            var shortNames = new List<string>();
            var files = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            if (Directory.Exists(folder))
            {
                foreach (var file in Directory.EnumerateFiles(folder, "*" + suffix, SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                {
                    var rel = Path.GetRelativePath(folder, file).Replace('\\', '/')[..^suffix.Length];
                    var name = Path.GetFileName(rel);
                    _byName.TryAdd(rel, file);
                    if (!files.TryGetValue(name, out var list)) { files[name] = list = new List<string>(); shortNames.Add(name); }
                    list.Add(file);
                    _byName.TryAdd(name, file);
                }
            }
            ShortNames = shortNames;
            Duplicates = files.Where(f => f.Value.Count > 1).Select(f => (f.Key, (IReadOnlyList<string>)f.Value)).ToList();
        }

        public IReadOnlyList<string> ShortNames { get; }

        public IReadOnlyList<(string Name, IReadOnlyList<string> Files)> Duplicates { get; }

        public string? Find(string name)
        {
            name = name.Replace('\\', '/').Trim('/');
            return _byName.TryGetValue(name, out var f) ? f : null;
        }
    }

    /// <summary>Code-built prefabs and procedural meshes found by their attributes in the game's assemblies.</summary>
    private static class Discovered
    {
        private static readonly object Gate = new();
        private static int _typeCount = -1;
        private static Dictionary<string, MethodInfo> _prefabs = new();
        private static Dictionary<string, MethodInfo> _meshes = new();

        public static Dictionary<string, MethodInfo> Prefabs() { Refresh(); return _prefabs; }

        public static Dictionary<string, MethodInfo> Meshes() { Refresh(); return _meshes; }

        public static object Call(MethodInfo m)
        {
            try { return m.Invoke(null, null) ?? throw new InvalidOperationException($"{m.DeclaringType?.Name}.{m.Name} returned nothing"); }
            catch (TargetInvocationException ex) when (ex.InnerException is not null) { throw ex.InnerException; }
        }

        private static void Refresh()
        {
            if (ContentTypes.TypeCount == Volatile.Read(ref _typeCount)) return;
            var types = ContentTypes.Types;
            lock (Gate)
            {
                if (types.Count == _typeCount) return;
                var prefabs = new Dictionary<string, MethodInfo>(StringComparer.Ordinal);
                var meshes = new Dictionary<string, MethodInfo>(StringComparer.OrdinalIgnoreCase);
                const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
                foreach (var t in types)
                {
                    MethodInfo[] methods;
                    try { methods = t.GetMethods(flags); }
                    catch { continue; }
                    foreach (var m in methods)
                    {
                        if (m.GetParameters().Length != 0) continue;
                        if (m.GetCustomAttribute<ContentPrefabAttribute>() is { } p && typeof(SceneObject).IsAssignableFrom(m.ReturnType)) prefabs.TryAdd(p.Name, m);
                        if (m.GetCustomAttribute<ProceduralMeshAttribute>() is { } pm && typeof(Mesh).IsAssignableFrom(m.ReturnType)) meshes.TryAdd(pm.Name, m);
                    }
                }
                _prefabs = prefabs;
                _meshes = meshes;
                _typeCount = types.Count;
            }
        }
    }
}
