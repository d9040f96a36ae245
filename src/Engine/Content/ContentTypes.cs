using System.Reflection;

namespace Engine.Content;

/// <summary>
/// Finds the types content files name (components, data records, derived record types): the engine's own and those
/// of every loaded assembly that references the engine, plus the assemblies those reference in turn. A short name
/// ("PathMover") is enough while one type of the wanted kind has it; otherwise the namespace-qualified name
/// ("App.Core.PathMover") picks one. Nested types are written "Outer.Inner".
/// </summary>
public static class ContentTypes
{
    private static readonly object Gate = new();
    private static readonly string EngineName = typeof(ContentTypes).Assembly.GetName().Name!;
    private static readonly HashSet<Assembly> Scanned = new();
    private static readonly HashSet<string> Probed = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<(string, Type, bool), Type?> Resolved = new();
    private static readonly List<Type> AllTypes = new();
    private static volatile bool _stale = true;

    static ContentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => _stale = true;
    }

    /// <summary>Makes sure the types of <paramref name="assembly"/> are known (for an assembly nothing has loaded yet).</summary>
    public static void AddAssembly(Assembly assembly)
    {
        lock (Gate)
        {
            Refresh();
            AddScanned(assembly);
            Resolved.Clear();
        }
    }

    /// <summary>The type (a concrete one unless <paramref name="concrete"/> is false) named <paramref name="name"/> that is a <paramref name="baseType"/>.
    /// Null with <paramref name="error"/> set when there is none or the short name is ambiguous.</summary>
    public static Type? Resolve(string name, Type baseType, out string? error, bool concrete = true)
    {
        error = null;
        name = name.Trim();
        lock (Gate)
        {
            Refresh();
            if (Resolved.TryGetValue((name, baseType, concrete), out var cached) && cached is not null) return cached;
            var candidates = new List<Type>();
            if (ByFullName.TryGetValue(name, out var full)) candidates.AddRange(full.Where(t => Fits(t, baseType, concrete)));
            if (candidates.Count == 0 && ByShortName.TryGetValue(name, out var shorts)) candidates.AddRange(shorts.Where(t => Fits(t, baseType, concrete)));
            if (candidates.Count == 1)
            {
                Resolved[(name, baseType, concrete)] = candidates[0];
                return candidates[0];
            }
            if (candidates.Count > 1)
            {
                error = $"'{name}' is ambiguous: {string.Join(", ", candidates.Select(DisplayName).OrderBy(s => s, StringComparer.Ordinal))}; write the name with its namespace";
                return null;
            }
            var kind = baseType == typeof(object) ? "type" : $"{baseType.Name} type";
            var other = ByShortName.TryGetValue(name, out var any) || ByFullName.TryGetValue(name, out any) ? any.FirstOrDefault() : null;
            error = other is not null
                ? $"'{name}' ({DisplayName(other)}) is not a {kind}"
                : $"unknown {kind} '{name}'";
            return null;
        }
    }

    /// <summary>How many types are known; changes when assemblies are added.</summary>
    internal static int TypeCount
    {
        get { lock (Gate) { Refresh(); return AllTypes.Count; } }
    }

    /// <summary>Every known type, for tools that look for attributes.</summary>
    internal static IReadOnlyList<Type> Types
    {
        get { lock (Gate) { Refresh(); return AllTypes.ToArray(); } }
    }

    /// <summary>The name content uses for <paramref name="t"/>: namespace and nested names joined by dots.</summary>
    public static string DisplayName(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static bool Fits(Type t, Type baseType, bool concrete) =>
        (!concrete || (!t.IsAbstract && !t.IsInterface)) && !t.ContainsGenericParameters && baseType.IsAssignableFrom(t);

    private static void Refresh()
    {
        if (!_stale) return;
        _stale = false;
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies()) Consider(a);
        Resolved.Clear();
    }

    private static void Consider(Assembly a)
    {
        if (a.IsDynamic || Scanned.Contains(a)) return;
        var name = a.GetName().Name ?? "";
        bool isEngine = name == EngineName;
        AssemblyName[] refs;
        try { refs = a.GetReferencedAssemblies(); }
        catch { return; }
        if (!isEngine && !refs.Any(r => r.Name == EngineName)) return;
        AddScanned(a);
        // Assemblies the game refers to may not have been loaded yet by the time content is read.
        foreach (var r in refs)
        {
            if (r.Name is null || IsPlatform(r.Name) || !Probed.Add(r.Name)) continue;
            try { Consider(Assembly.Load(r)); }
            catch { /* not loadable here: its types are simply unknown */ }
        }
    }

    private static bool IsPlatform(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" || name.StartsWith("xunit", StringComparison.Ordinal)
        || name.StartsWith("YamlDotNet", StringComparison.Ordinal) || name is "R3" or "StbImageSharp";

    private static void AddScanned(Assembly a)
    {
        if (!Scanned.Add(a)) return;
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException ex) { types = ex.Types.Where(t => t is not null).ToArray()!; }
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
            Add(ByShortName, t.Name, t);
            Add(ByFullName, DisplayName(t), t);
            AllTypes.Add(t);
        }
    }

    private static void Add(Dictionary<string, List<Type>> map, string key, Type t)
    {
        if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>(1);
        list.Add(t);
    }
}
