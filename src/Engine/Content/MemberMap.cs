using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Content;

/// <summary>A field (or settable property) content can set by name.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(string name, FieldInfo field)
    {
        Name = name;
        _field = field;
        ValueType = field.FieldType;
    }

    public ContentMember(string name, PropertyInfo property)
    {
        Name = name;
        _property = property;
        ValueType = property.PropertyType;
    }

    public string Name { get; }

    public Type ValueType { get; }

    public object? Get(object owner)
    {
        if (_field is not null) return _field.GetValue(owner);
        return _property!.GetMethod is null ? null : _property.GetValue(owner);
    }

    public void Set(object owner, object? value)
    {
        if (_field is not null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}

/// <summary>
/// The members of a type that content sets by name, found once per type: every instance field whatever its access,
/// including private fields of base classes (the most derived declaration wins a name), auto-properties by their
/// property name, and other properties with a setter. The engine's own bookkeeping on objects, components and
/// assets is not reachable.
/// </summary>
internal sealed class MemberMap
{
    private static readonly ConcurrentDictionary<Type, MemberMap> Cache = new();
    private static readonly HashSet<Type> Stops = new()
    {
        typeof(object), typeof(ValueType), typeof(EngineObject), typeof(Component), typeof(Behaviour), typeof(Transform),
        typeof(Asset), typeof(DataAsset),
    };

    private readonly Dictionary<string, ContentMember> _members = new(StringComparer.Ordinal);

    private MemberMap(Type type)
    {
        Type = type;
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && !Stops.Contains(t); t = t.BaseType)
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsLiteral || f.Name.Contains('<')) continue;
                _members.TryAdd(f.Name, new ContentMember(f.Name, f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (p.GetIndexParameters().Length > 0 || _members.ContainsKey(p.Name)) continue;
                if (p.SetMethod is not null)
                {
                    _members[p.Name] = new ContentMember(p.Name, p);
                    continue;
                }
                var backing = t.GetField($"<{p.Name}>k__BackingField", flags);
                if (backing is not null) _members[p.Name] = new ContentMember(p.Name, backing);
            }
        }
    }

    public Type Type { get; }

    public static MemberMap Of(Type type) => Cache.GetOrAdd(type, static t => new MemberMap(t));

    public ContentMember? Find(string name) => _members.TryGetValue(name, out var m) ? m : null;

    public IEnumerable<string> Names => _members.Keys;

    /// <summary>The known name closest to a misspelt one, for the error message.</summary>
    public string? Suggest(string name)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var k in _members.Keys)
        {
            int d = Distance(k.ToLowerInvariant(), name.ToLowerInvariant());
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return bestDistance <= Math.Max(2, name.Length / 3) ? best : null;
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }
}
