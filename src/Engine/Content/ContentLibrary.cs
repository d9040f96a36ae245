using System.Reflection;
using System.Runtime.CompilerServices;
using StbImageSharp;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>
/// The game's content folder: scene files under "scenes/" (loaded by name, the file name without ".scene.yaml",
/// subfolders allowed), prefabs under "prefabs/" and assets under "assets/" (loaded by path without the file's
/// suffix, "Materials/Red"). Serves a world as its scene source and asset source; see <see cref="Mount"/>.
/// Code-built prefabs and procedural meshes are added with <see cref="RegisterPrefab"/>, <see cref="RegisterMesh"/>
/// or the <see cref="ContentPrefabAttribute"/> and <see cref="ProceduralMeshAttribute"/> attributes.
/// </summary>
public sealed class ContentLibrary : ISceneSource, IAssetSource
{
    public const string SceneSuffix = ".scene.yaml";
    public const string PrefabSuffix = ".prefab.yaml";
    public const string MaterialSuffix = ".material.yaml";
    public const string DataSuffix = ".asset.yaml";
    public const string ClipSuffix = ".clip.yaml";
    public const string TimelineSuffix = ".timeline.yaml";

    private enum AssetKind { Material, Data, Texture, Sprite, Font, Clip, Timeline }

    private static readonly (string Suffix, AssetKind Kind, Type Result)[] Kinds =
    {
        (MaterialSuffix, AssetKind.Material, typeof(Material)),
        (DataSuffix, AssetKind.Data, typeof(DataAsset)),
        (".png", AssetKind.Texture, typeof(Texture2D)),
        (".png", AssetKind.Sprite, typeof(Sprite)),
        (".ttf", AssetKind.Font, typeof(FontAsset)),
        (".otf", AssetKind.Font, typeof(FontAsset)),
        (ClipSuffix, AssetKind.Clip, typeof(AnimationClipAsset)),
        (TimelineSuffix, AssetKind.Timeline, typeof(TimelineAsset)),
    };

    private static readonly ConditionalWeakTable<World, ContentLibrary> Mounted = new();

    private readonly Dictionary<string, Func<SceneObject>> _codePrefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Func<Mesh>> _meshBuilders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(string File, AssetKind Kind), object> _assets = new();
    private readonly Dictionary<string, CachedYaml> _yaml = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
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

    private Mesh? LoadMesh(string name, List<ContentProblem> problems)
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
        if (type.IsAssignableFrom(typeof(Mesh)))
        {
            var mesh = LoadMesh(path, problems);
            if (mesh is not null || problems.Count > 0) return mesh;
        }
        if (Path.IsPathRooted(path))
        {
            // Fonts installed on the machine may be named by their absolute path.
            if (!type.IsAssignableFrom(typeof(FontAsset)) || !IsFontFile(path) || !File.Exists(path)) return null;
            return LoadFile(Path.GetFullPath(path), path, AssetKind.Font, type, problems);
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
        var known = Kinds.FirstOrDefault(k => path.EndsWith(k.Suffix, StringComparison.OrdinalIgnoreCase)).Suffix;
        foreach (var (suffix, kind, result) in Kinds)
        {
            if (!Accepts(type, kind, result)) continue;
            if (known is not null)
            {
                if (!string.Equals(suffix, known, StringComparison.OrdinalIgnoreCase)) continue;
                yield return (Path.Combine(AssetsFolder, path), path[..^suffix.Length], kind);
            }
            else yield return (Path.Combine(AssetsFolder, path + suffix), path, kind);
        }
    }

    private static bool Accepts(Type wanted, AssetKind kind, Type result) => kind switch
    {
        AssetKind.Data => wanted.IsAssignableFrom(typeof(DataAsset)) || typeof(DataAsset).IsAssignableFrom(wanted),
        // A picture asked for as "any asset" is its texture.
        AssetKind.Sprite => wanted == typeof(Sprite),
        _ => wanted.IsAssignableFrom(result),
    };

    private static bool IsFontFile(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private object? LoadFile(string file, string logical, AssetKind kind, Type wanted, List<ContentProblem> problems)
    {
        if (_assets.TryGetValue((file, kind), out var cached)) return wanted.IsInstanceOfType(cached) ? cached : null;
        if (!_loading.Add(file))
        {
            problems.Add(new ContentProblem(DisplayPath(file), 0, 0, "the asset refers back to itself"));
            return null;
        }
        int before = problems.Count;
        object? asset;
        try
        {
            asset = kind switch
            {
                AssetKind.Material => ReadMaterial(file, logical, problems),
                AssetKind.Data => ReadData(file, logical, problems),
                AssetKind.Texture => ReadTexture(file, logical, problems),
                AssetKind.Sprite => LoadFile(file, logical, AssetKind.Texture, typeof(Texture2D), problems) is Texture2D t
                    ? new Sprite(t) { Name = t.Name, Path = logical } : null,
                AssetKind.Font => ReadFont(file, logical, problems),
                AssetKind.Clip => ReadYaml(file, problems) is null ? null : new AnimationClipAsset { Name = NameOf(logical), Path = logical, SourceFile = file },
                _ => ReadYaml(file, problems) is null ? null : new TimelineAsset { Name = NameOf(logical), Path = logical, SourceFile = file },
            };
        }
        finally { _loading.Remove(file); }
        if (asset is null || problems.Count > before) return null;
        _assets[(file, kind)] = asset;
        return wanted.IsInstanceOfType(asset) ? asset : null;
    }

    private static string NameOf(string logical) => Path.GetFileName(logical);

    private Material? ReadMaterial(string file, string logical, List<ContentProblem> problems)
    {
        var root = ReadYaml(file, problems);
        if (root is null) return null;
        var display = DisplayPath(file);
        var material = new Material { Name = NameOf(logical), Path = logical };
        var reader = new ValueReader(this, null);
        void Report(YamlNode? n, string m) => problems.Add(new ContentProblem(display, Yaml.Line(n), Yaml.Column(n), m));
        try
        {
            foreach (var (key, keyNode, value) in Yaml.Entries(Yaml.Mapping(root, "a material")))
            {
                try
                {
                    switch (key)
                    {
                        case "shader": material.Shader = Yaml.Scalar(value, "a shader name"); break;
                        case "color": material.Color = (Color)reader.Read(value, typeof(Color), null)!; break;
                        case "texture": material.MainTexture = (Texture2D?)reader.Read(value, typeof(Texture2D), null); break;
                        case "transparent": material.RenderQueueTransparent = Yaml.Bool(value); break;
                        case "floats":
                            foreach (var (name, _, v) in Yaml.Entries(Yaml.Mapping(value, "named float properties"))) material.SetFloat(name, Yaml.Float(v));
                            break;
                        case "colors":
                            foreach (var (name, _, v) in Yaml.Entries(Yaml.Mapping(value, "named colour properties")))
                                material.SetColor(name, (Color)reader.Read(v, typeof(Color), null)!);
                            break;
                        case "keywords":
                            foreach (var k in Yaml.Sequence(value, "a list of shader keywords").Children) material.EnableKeyword(Yaml.Scalar(k, "a keyword"));
                            break;
                        default:
                            Report(keyNode, $"unknown key '{key}' in a material (shader, color, texture, transparent, floats, colors, keywords)");
                            break;
                    }
                }
                catch (ContentValueException ex) { Report(ex.Node ?? value, ex.Message); }
            }
        }
        catch (ContentValueException ex) { Report(ex.Node, ex.Message); }
        return material;
    }

    private DataAsset? ReadData(string file, string logical, List<ContentProblem> problems)
    {
        var root = ReadYaml(file, problems);
        if (root is null) return null;
        var display = DisplayPath(file);
        void Report(YamlNode? n, string m) => problems.Add(new ContentProblem(display, Yaml.Line(n), Yaml.Column(n), m));
        try
        {
            var map = Yaml.Mapping(root, "a data asset (type, fields)");
            YamlNode? typeNode = null, fields = null;
            foreach (var (key, keyNode, value) in Yaml.Entries(map))
            {
                if (key == "type") typeNode = value;
                else if (key == "fields") fields = value;
                else Report(keyNode, $"unknown key '{key}' in a data asset (type, fields)");
            }
            if (typeNode is null) { Report(map, "a data asset names its record type (type:)"); return null; }
            var type = ContentTypes.Resolve(Yaml.Scalar(typeNode, "a type name"), typeof(DataAsset), out var error)
                ?? throw new ContentValueException(typeNode, error!);
            DataAsset asset;
            try { asset = (DataAsset)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception ex) { throw new ContentValueException(typeNode, $"creating {type.Name} failed: {(ex.InnerException ?? ex).Message}"); }
            asset.Name = NameOf(logical);
            asset.Path = logical;
            if (fields is not null && !Yaml.IsNull(fields))
                new ValueReader(this, null).FillMembersEach(asset, Yaml.Mapping(fields, "the fields of the record"), Report);
            return asset;
        }
        catch (ContentValueException ex) { Report(ex.Node, ex.Message); return null; }
    }

    private Texture2D? ReadTexture(string file, string logical, List<ContentProblem> problems)
    {
        try
        {
            var image = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlueAlpha);
            int w = image.Width, h = image.Height;
            var pixels = new Color[w * h];
            var data = image.Data;
            for (int y = 0; y < h; y++)
            {
                // The file stores the top row first; textures keep the bottom row first.
                int src = (h - 1 - y) * w * 4, dst = y * w;
                for (int x = 0; x < w; x++, src += 4)
                    pixels[dst + x] = new Color(data[src] / 255f, data[src + 1] / 255f, data[src + 2] / 255f, data[src + 3] / 255f);
            }
            var texture = new Texture2D(w, h) { Name = NameOf(logical), Path = logical, SourceFile = file };
            texture.SetPixels(pixels);
            texture.Apply();
            return texture;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            problems.Add(new ContentProblem(DisplayPath(file), 0, 0, $"not a readable picture: {ex.Message}"));
            return null;
        }
    }

    private FontAsset? ReadFont(string file, string logical, List<ContentProblem> problems)
    {
        try
        {
            Span<byte> head = stackalloc byte[4];
            using (var s = File.OpenRead(file))
                if (s.Read(head) < 4) head.Clear();
            uint tag = (uint)(head[0] << 24 | head[1] << 16 | head[2] << 8 | head[3]);
            // TrueType 1.0, "OTTO" (CFF), "true", "ttcf" (collection).
            if (tag is not (0x00010000 or 0x4F54544F or 0x74727565 or 0x74746366))
            {
                problems.Add(new ContentProblem(DisplayPath(file), 0, 0, "not a TrueType or OpenType font"));
                return null;
            }
        }
        catch (IOException ex)
        {
            problems.Add(new ContentProblem(DisplayPath(file), 0, 0, $"cannot read the font: {ex.Message}"));
            return null;
        }
        return new FontAsset { Name = Path.GetFileNameWithoutExtension(file), Path = logical, FontFile = file };
    }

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
        var looked = Kinds.Where(k => Accepts(type, k.Kind, k.Result)).Select(k => k.Suffix).Distinct().ToList();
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
