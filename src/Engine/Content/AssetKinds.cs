using System.Reflection;

namespace Engine.Content;

/// <summary>
/// One kind of asset a content library reads: the files below "assets/" whose names end in <see cref="Suffix"/>
/// become <see cref="AssetType"/> objects through the kind's reader. The engine's own kinds (materials, data records,
/// pictures, sprites, fonts, meshes, clips, animator controllers, timelines, sounds, physics materials) are made this
/// way, and game code adds its own the same way: mark an asset class with <see cref="ContentAssetKindAttribute"/> to
/// read its files as records, or give a kind with a reader of its own to <see cref="ContentLibrary.RegisterAssetKind"/>.
/// </summary>
public sealed class AssetKind
{
    private readonly Func<AssetFile, object?>? _read;
    private readonly Func<Type, bool>? _answers;

    private AssetKind(string? suffix, Type assetType, Func<AssetFile, object?>? read, Func<Type, bool>? answers)
    {
        if (!typeof(Asset).IsAssignableFrom(assetType))
            throw new ArgumentException($"{assetType.Name} is not an asset type (a class deriving from Engine.Asset)", nameof(assetType));
        if (suffix is not null && (suffix.Length < 2 || suffix[0] != '.' || suffix.IndexOfAny(new[] { '/', '\\' }) >= 0 || suffix.Trim() != suffix))
            throw new ArgumentException($"'{suffix}' is not a file suffix (write it with its dot: \".sound.yaml\")", nameof(suffix));
        Suffix = suffix;
        AssetType = assetType;
        _read = read;
        _answers = answers;
    }

    /// <summary>The end of the kind's file names, with its dot (".sound.yaml"); null for kinds found by name, not by
    /// file (meshes).</summary>
    public string? Suffix { get; }

    /// <summary>What the kind's files load as (a record kind may also give classes derived from it).</summary>
    public Type AssetType { get; }

    /// <summary>A kind whose files are YAML records of <typeparamref name="T"/>: a mapping of its fields, read like a
    /// record in a scene file; "$type: Name" at the top picks a class derived from <typeparamref name="T"/>. A record
    /// that implements <see cref="IContentRecord"/> checks its values once read.</summary>
    public static AssetKind Record<T>(string suffix) where T : Asset => Record(suffix, typeof(T));

    /// <inheritdoc cref="Record{T}(string)"/>
    public static AssetKind Record(string suffix, Type recordType) =>
        new(suffix, recordType, file => BuiltInAssetKinds.ReadRecord(file, recordType), null);

    /// <summary>A kind read by code of its own: <paramref name="read"/> gets the file, reports what is wrong with it
    /// through <see cref="AssetFile.Problem(string)"/> and returns the asset, or null when there is none. An exception it
    /// throws is reported as a problem of the file.</summary>
    public static AssetKind Create<T>(string suffix, Func<AssetFile, T?> read) where T : Asset => new(suffix, typeof(T), read, null);

    /// <summary>True when a request for a <paramref name="wanted"/> may be answered by this kind: the kind's type is one,
    /// or is a base of it (a record file may hold a derived class).</summary>
    public bool Answers(Type wanted) =>
        _answers?.Invoke(wanted) ?? (wanted.IsAssignableFrom(AssetType) || AssetType.IsAssignableFrom(wanted));

    /// <summary>Fonts installed on the machine may be named by their absolute path.</summary>
    internal bool AllowsAbsolutePaths { get; private init; }

    /// <summary>For kinds found by name (meshes): the asset named so, or null.</summary>
    internal Func<ContentLibrary, string, List<ContentProblem>, object?>? FindNamed { get; private init; }

    internal object? Read(AssetFile file) => _read?.Invoke(file);

    internal bool IsFileOf(string path) =>
        Suffix is not null && path.Length > Suffix.Length && path.EndsWith(Suffix, StringComparison.OrdinalIgnoreCase);

    internal static AssetKind BuiltIn<T>(string suffix, Func<AssetFile, T?> read, Func<Type, bool>? answers = null, bool absolutePaths = false)
        where T : Asset => new(suffix, typeof(T), read, answers) { AllowsAbsolutePaths = absolutePaths };

    internal static AssetKind ByName<T>(Func<ContentLibrary, string, List<ContentProblem>, T?> find) where T : Asset =>
        new(null, typeof(T), null, null) { FindNamed = find };

    public override string ToString() => Suffix is null ? $"{AssetType.Name} (by name)" : $"{AssetType.Name} ({Suffix})";
}

/// <summary>Makes the files ending in <see cref="Suffix"/> below "assets/" records of the marked asset class, read
/// field by field (see <see cref="AssetKind.Record{T}(string)"/>; files of an abstract class name theirs with "$type"). Every content library and the content check know
/// the kind as soon as the class's assembly is loaded.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
public sealed class ContentAssetKindAttribute : Attribute
{
    public ContentAssetKindAttribute(string suffix) => Suffix = suffix;

    public string Suffix { get; }
}

/// <summary>The file a kind's reader is reading, and where it reports what is wrong with it.</summary>
public sealed class AssetFile
{
    private readonly int _before;

    internal AssetFile(ContentLibrary library, AssetKind kind, string fullPath, string path, List<ContentProblem> problems)
    {
        Library = library;
        Kind = kind;
        FullPath = fullPath;
        Path = path;
        Problems = problems;
        _before = problems.Count;
    }

    public ContentLibrary Library { get; }

    public AssetKind Kind { get; }

    /// <summary>The file on disk.</summary>
    public string FullPath { get; }

    /// <summary>The asset's content path: below "assets/", without the suffix ("Sounds/Click").</summary>
    public string Path { get; }

    /// <summary>The last part of <see cref="Path"/> ("Click").</summary>
    public string Name => System.IO.Path.GetFileName(Path);

    /// <summary>True once anything was reported; the file then does not load.</summary>
    public bool HasProblems => Problems.Count > _before;

    internal List<ContentProblem> Problems { get; }

    /// <summary>Something wrong with the file as a whole.</summary>
    public void Problem(string message) => Problem(0, 0, message);

    /// <summary>Something wrong at a line and column (1-based) of the file.</summary>
    public void Problem(int line, int column, string message) =>
        Problems.Add(new ContentProblem(Library.DisplayPath(FullPath), line, column, message));

    /// <summary>Another asset of the same library (a sprite's picture, a material's texture); its problems become
    /// problems of this file.</summary>
    public T? Load<T>(string path) where T : Asset => Library.LoadAsset(path, typeof(T), Problems) as T;
}

/// <summary>The engine's own asset kinds and the discovery of kinds marked in the game's assemblies.</summary>
internal static partial class BuiltInAssetKinds
{
    private static readonly object Gate = new();
    private static int _typeCount = -1;
    private static AssetKind[] _discovered = Array.Empty<AssetKind>();
    private static string[] _discoveryProblems = Array.Empty<string>();

    /// <summary>Kinds marked with <see cref="ContentAssetKindAttribute"/> in the known assemblies, and what was wrong
    /// with the marks that could not be used.</summary>
    public static (AssetKind[] Kinds, string[] Problems) Discovered()
    {
        if (ContentTypes.TypeCount == Volatile.Read(ref _typeCount)) return (_discovered, _discoveryProblems);
        var types = ContentTypes.Types;
        lock (Gate)
        {
            if (types.Count == _typeCount) return (_discovered, _discoveryProblems);
            var kinds = new List<AssetKind>();
            var problems = new List<string>();
            foreach (var t in types.OrderBy(ContentTypes.DisplayName, StringComparer.Ordinal))
            {
                ContentAssetKindAttribute? mark;
                try { mark = t.GetCustomAttribute<ContentAssetKindAttribute>(inherit: false); }
                catch { continue; }
                if (mark is null) continue;
                if (t.ContainsGenericParameters)
                {
                    problems.Add($"asset kind {ContentTypes.DisplayName(t)} ({mark.Suffix}): an open generic class cannot be read");
                    continue;
                }
                try { kinds.Add(AssetKind.Record(mark.Suffix, t)); }
                catch (ArgumentException ex) { problems.Add($"asset kind {ContentTypes.DisplayName(t)}: {ex.Message.Split(" (Parameter")[0]}"); }
            }
            _discovered = kinds.ToArray();
            _discoveryProblems = problems.ToArray();
            Volatile.Write(ref _typeCount, types.Count);
            return (_discovered, _discoveryProblems);
        }
    }
}
