/*
 * Converts YAML nodes into .NET values, driven by the type each field declares. Read classifies
 * the type once through Describe, keeps the result in a cache shared by all readers, then
 * dispatches on it; lists, tables and records call Read again for their parts. ReadRecord and the
 * two fill methods look members up in a MemberMap and write the converted values back. Object and
 * component references go through the Scope, assets through the ContentLibrary. Content that does
 * not fit raises a ContentValueException carrying the node at fault, which FillMembersEach turns
 * into reports so that it can carry on.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using YamlDotNet.RepresentationModel;

namespace Engine.Content;

/// <summary>Turns YAML nodes into field values of a known type: scalars, enums, vectors, colours, lists, records,
/// references to objects and components of the same file, assets by path, and bound calls of events.</summary>
internal sealed class ValueReader
{
    /// <summary>
    /// The way Read handles a type. Describe assigns one kind per type, and a new kind needs both a
    /// test there and a case in Read, because a kind without a case ends in the "cannot be set from
    /// content" error.
    /// </summary>
    private enum Kind
    {
        Bool, Integer, Float, Double, Decimal, String, Char, Enum,
        Vector2, Vector3, Vector4, Quaternion, Color,
        Array, List, Dictionary, Nullable,
        SceneObject, Transform, Component, Interface, Asset, Event, Object, Record, Unsupported,
    }

    /// <summary>
    /// Element is the item type of an array or list, the value type of a table or the type under a
    /// nullable; Key is filled for tables alone. AddCall and EventArgument belong to events, and
    /// EventArgument stays null for an event that passes no value.
    /// </summary>
    private sealed record TypeInfo(Kind Kind, Type? Element, Type? Key, MethodInfo? AddCall, Type? EventArgument);

    /// <summary>
    /// Filled on demand from any thread. Two threads may describe the same type at once, which does
    /// no harm because the answer depends on the type alone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeInfo> Infos = new();

    private readonly ContentLibrary _library;
    /// <summary>
    /// Null when the content has no scene objects to refer to; ReadReference then rejects every
    /// reference to an object or component.
    /// </summary>
    private readonly Scope? _scope;

    public ValueReader(ContentLibrary library, Scope? scope)
    {
        _library = library;
        _scope = scope;
    }

    /// <summary>The value <paramref name="node"/> describes as a <paramref name="type"/>. Records are filled into
    /// <paramref name="existing"/> when it is one already, so unnamed fields keep their values.</summary>
    public object? Read(YamlNode node, Type type, object? existing)
    {
        // The kinds in this first switch deal with a null node themselves, so they come before the
        // general null rule below. A null string, for instance, is left to Yaml.Text, and a null
        // colour is an error.
        var info = Infos.GetOrAdd(type, Describe);
        switch (info.Kind)
        {
            case Kind.Bool: return Yaml.Bool(node);
            case Kind.Integer:
                {
                    long l = Yaml.Integer(node);
                    // ChangeType checks the range while narrowing: 300 for a byte or -1 for a uint
                    // overflows, and the author sees an error at the node instead of a wrapped
                    // number.
                    try { return Convert.ChangeType(l, type, System.Globalization.CultureInfo.InvariantCulture); }
                    catch (OverflowException) { throw new ContentValueException(node, $"{l} is out of range for {TypeName(type)}"); }
                }
            case Kind.Float: return Yaml.Float(node);
            case Kind.Double: return Yaml.Number(node);
            case Kind.Decimal: return (decimal)Yaml.Number(node);
            case Kind.String: return Yaml.Text(node);
            case Kind.Char:
                {
                    var s = Yaml.Scalar(node, "one character");
                    return s.Length == 1 ? s[0] : throw new ContentValueException(node, $"expected one character, found '{s}'");
                }
            case Kind.Enum: return ReadEnum(node, type);
            case Kind.Vector2: { var f = Floats(node, 2, "x, y"); return new Vector2(f[0], f[1]); }
            case Kind.Vector3: { var f = Floats(node, 3, "x, y, z"); return new Vector3(f[0], f[1], f[2]); }
            case Kind.Vector4: { var f = Floats(node, 4, "x, y, z, w"); return new Vector4(f[0], f[1], f[2], f[3]); }
            // Rotations are written as three angles, not as four quaternion components, so a
            // fourth number or a "w" key is refused.
            case Kind.Quaternion: { var f = Floats(node, 3, "Euler angles x, y, z in degrees"); return QuaternionUtil.Euler(f[0], f[1], f[2]); }
            case Kind.Color: return ReadColor(node);
            // A boxed nullable is just its boxed inner value, so the existing value can be handed
            // on unchanged for the underlying type to fill.
            case Kind.Nullable: return Yaml.IsNull(node) ? null : Read(node, info.Element!, existing);
        }
        // Null clears a reference-type field, except that an event becomes a new empty one so its
        // owner need not expect null. Value types go on to their own case, since they cannot hold
        // null.
        if (Yaml.IsNull(node) && !type.IsValueType) return info.Kind == Kind.Event ? NewEvent(type) : null;
        switch (info.Kind)
        {
            case Kind.Array:
                {
                    var seq = Yaml.Sequence(node, $"a list of {TypeName(info.Element!)}");
                    var array = System.Array.CreateInstance(info.Element!, seq.Children.Count);
                    // Items get no existing value, so a list in content replaces the old one
                    // whole; nothing is merged by index.
                    for (int i = 0; i < seq.Children.Count; i++) array.SetValue(Read(seq.Children[i], info.Element!, null), i);
                    return array;
                }
            case Kind.List:
                {
                    var seq = Yaml.Sequence(node, $"a list of {TypeName(info.Element!)}");
                    var list = (IList)Activator.CreateInstance(type)!;
                    foreach (var item in seq.Children) list.Add(Read(item, info.Element!, null));
                    return list;
                }
            case Kind.Dictionary:
                {
                    var map = Yaml.Mapping(node, $"a table of {TypeName(info.Element!)}");
                    var dict = (IDictionary)Activator.CreateInstance(type)!;
                    foreach (var (k, v) in map.Children)
                    {
                        var key = Read(k, info.Key!, null) ?? throw new ContentValueException(k, "a table key cannot be null");
                        // Compared after conversion, because different spellings can give one key:
                        // in a table keyed by an enum with a member Red, "red" and "Red" collide.
                        // Without the test the later entry would silently win.
                        if (dict.Contains(key)) throw new ContentValueException(k, $"key '{key}' appears twice");
                        dict[key] = Read(v, info.Element!, null);
                    }
                    return dict;
                }
            case Kind.SceneObject: return ReadReference(node, type).Object;
            case Kind.Transform: return ReadReference(node, type).Object.Transform;
            case Kind.Component: return ReadComponent(node, type);
            case Kind.Interface:
                // An interface field can hold either a plain record or a component. Only a mapping
                // with "$type" builds a record; anything else is read as a reference to a
                // component in the scope.
                return node is YamlMappingNode m && Yaml.Get(m, "$type") is not null ? ReadRecord(node, type, existing) : ReadComponent(node, type);
            case Kind.Asset: return ReadAsset(node, type);
            case Kind.Event: return ReadEvent(node, type, info);
            case Kind.Object: return ReadObject(node);
            case Kind.Record: return ReadRecord(node, type, existing);
            default:
                throw new ContentValueException(node, $"fields of type {TypeName(type)} cannot be set from content");
        }
    }

    // ---- type kinds ------------------------------------------------------------------------------------------

    private static TypeInfo Describe(Type t)
    {
        // The order of these tests matters. The broad refusals near the end would also match bool,
        // int, string, arrays and lists, as primitives or enumerables, so the supported types must
        // be claimed first.
        if (t == typeof(bool)) return new(Kind.Bool, null, null, null, null);
        if (t.IsEnum) return new(Kind.Enum, null, null, null, null);
        if (t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) || t == typeof(sbyte)
            || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort)) return new(Kind.Integer, null, null, null, null);
        if (t == typeof(float)) return new(Kind.Float, null, null, null, null);
        if (t == typeof(double)) return new(Kind.Double, null, null, null, null);
        if (t == typeof(decimal)) return new(Kind.Decimal, null, null, null, null);
        if (t == typeof(string)) return new(Kind.String, null, null, null, null);
        if (t == typeof(char)) return new(Kind.Char, null, null, null, null);
        if (t == typeof(Vector2)) return new(Kind.Vector2, null, null, null, null);
        if (t == typeof(Vector3)) return new(Kind.Vector3, null, null, null, null);
        if (t == typeof(Vector4)) return new(Kind.Vector4, null, null, null, null);
        if (t == typeof(Quaternion)) return new(Kind.Quaternion, null, null, null, null);
        if (t == typeof(Color)) return new(Kind.Color, null, null, null, null);
        if (Nullable.GetUnderlyingType(t) is { } under) return new(Kind.Nullable, under, null, null, null);
        // Only one-dimensional arrays qualify. An int[,] passes this test by and ends as
        // Unsupported, because arrays are enumerable.
        if (t.IsArray && t.GetArrayRank() == 1) return new(Kind.Array, t.GetElementType(), null, null, null);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return new(Kind.List, t.GetGenericArguments()[0], null, null, null);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return new(Kind.Dictionary, t.GetGenericArguments()[1], t.GetGenericArguments()[0], null, null);
        if (t == typeof(SceneObject)) return new(Kind.SceneObject, null, null, null, null);
        // Tested before Component so that a transform field takes its object's Transform directly
        // and needs no component lookup.
        if (typeof(Transform).IsAssignableFrom(t)) return new(Kind.Transform, null, null, null, null);
        if (typeof(Component).IsAssignableFrom(t)) return new(Kind.Component, null, null, null, null);
        if (typeof(Asset).IsAssignableFrom(t)) return new(Kind.Asset, null, null, null, null);
        if (typeof(PersistentEvent).IsAssignableFrom(t))
            return new(Kind.Event, null, null, t.GetMethod(nameof(PersistentEvent.AddPersistentCall)), null);
        // An open generic type cannot be matched with IsAssignableFrom, so this climbs the base
        // classes to find the constructed one. A class derived from PersistentEvent<int> thus gets
        // int as its event argument, even though it is not generic itself.
        for (var b = t; b is not null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(PersistentEvent<>))
                return new(Kind.Event, null, null, t.GetMethod(nameof(PersistentEvent.AddPersistentCall)), b.GetGenericArguments()[0]);
        if (t == typeof(object)) return new(Kind.Object, null, null, null, null);
        if (t.IsInterface) return new(Kind.Interface, null, null, null, null);
        // Collections other than the ones claimed above, such as HashSet<int>, are refused here,
        // as is any class of our own that implements IEnumerable. What passes this test is treated
        // as a record and filled member by member.
        if (typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t) || t.IsPointer || t.IsByRef
            || t.ContainsGenericParameters || t == typeof(Type) || typeof(IEnumerable).IsAssignableFrom(t) || t.IsPrimitive || t == typeof(IntPtr))
            return new(Kind.Unsupported, null, null, null, null);
        return new(Kind.Record, null, null, null, null);
    }

    /// <summary>
    /// Spells a type for error messages by recursing into its parts and cutting the arity mark from
    /// generic names: a dictionary from string to int[] reads "Dictionary&lt;string, int[]&gt;".
    /// </summary>
    public static string TypeName(Type t)
    {
        if (t.IsArray) return TypeName(t.GetElementType()!) + "[]";
        if (Nullable.GetUnderlyingType(t) is { } u) return TypeName(u) + "?";
        if (t.IsGenericType)
            return $"{t.Name[..t.Name.IndexOf('`')]}<{string.Join(", ", t.GetGenericArguments().Select(TypeName))}>";
        return t == typeof(int) ? "int" : t == typeof(float) ? "float" : t == typeof(bool) ? "bool" : t == typeof(string) ? "string" : t.Name;
    }

    // ---- scalars and small structs -----------------------------------------------------------------------------

    private static object ReadEnum(YamlNode node, Type type)
    {
        // Only declared names are accepted, so a number in the content is an error even when it
        // equals a member's value. Names are matched one by one and their values combined at the
        // end.
        var names = Enum.GetNames(type);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        IEnumerable<(string Name, YamlNode Node)> parts;
        // Only a flags enum may be a list. For other enums a sequence goes on to Yaml.Scalar,
        // which wants a single name.
        if (flags && node is YamlSequenceNode seq) parts = seq.Children.Select(c => (Yaml.Scalar(c, $"a name of {type.Name}"), c));
        else
        {
            var text = Yaml.Scalar(node, $"a name of {type.Name} ({string.Join(", ", names)})");
            // A comma separates names for flags enums alone; each piece keeps the whole node as
            // its place for errors.
            parts = flags ? text.Split(',').Select(p => (p.Trim(), node)) : new[] { (text.Trim(), node) };
        }
        ulong bits = 0;
        foreach (var (name, at) in parts)
        {
            // The exact spelling is tried first, so if two members differ only in case, each can
            // still be named.
            var match = names.FirstOrDefault(n => n == name) ?? names.FirstOrDefault(n => n.Equals(name, StringComparison.OrdinalIgnoreCase));
            if (match is null)
                throw new ContentValueException(at, $"'{name}' is not a value of {type.Name} (one of {string.Join(", ", names)})");
            // With flags A = 1 and C = 4, "A, C" gives 1 | 4 = 5. An ordinary enum has one part,
            // so the result is that member's value; an empty flags list leaves 0.
            bits |= Convert.ToUInt64(Enum.Parse(type, match), System.Globalization.CultureInfo.InvariantCulture) ;
        }
        return Enum.ToObject(type, bits);
    }

    /// <summary>
    /// Reads exactly count numbers from a list, or named axes from a mapping. Axes left out of a
    /// mapping are 0 and do not keep the field's earlier value: { y: 2 } as a Vector3 is (0, 2, 0).
    /// </summary>
    private static float[] Floats(YamlNode node, int count, string what)
    {
        var result = new float[count];
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count != count) throw new ContentValueException(node, $"expected {count} numbers ({what}), found {seq.Children.Count}");
            for (int i = 0; i < count; i++) result[i] = Yaml.Float(seq.Children[i]);
            return result;
        }
        if (node is YamlMappingNode map)
        {
            const string axes = "xyzw";
            foreach (var (key, keyNode, value) in Yaml.Entries(map))
            {
                // The length test is needed because IndexOf looks for substrings: "xy" would be
                // found at 0 and pass as x. The bound on i then rejects axes the type lacks, such
                // as w (index 3) when count is 3.
                int i = key.Length == 1 ? axes.IndexOf(key, StringComparison.Ordinal) : -1;
                if (i < 0 || i >= count) throw new ContentValueException(keyNode, $"unknown axis '{key}' (expected {what})");
                result[i] = Yaml.Float(value);
            }
            return result;
        }
        throw new ContentValueException(node, $"expected [{what}], found {Yaml.Describe(node)}");
    }

    private static Color ReadColor(YamlNode node)
    {
        // A null scalar skips this branch and the ones below, and so ends in the "expected a
        // colour" error.
        if (node is YamlScalarNode s && !Yaml.IsNull(s))
        {
            if (Color.TryParseHtml(s.Value, out var c)) return c;
            throw new ContentValueException(node, $"'{s.Value}' is not a colour (write \"#RRGGBB\", \"#RRGGBBAA\", a colour name or [r, g, b, a] in 0..1)");
        }
        if (node is YamlSequenceNode seq)
        {
            if (seq.Children.Count is not (3 or 4)) throw new ContentValueException(node, $"expected a colour as [r, g, b] or [r, g, b, a], found {seq.Children.Count} numbers");
            // Without a fourth number the colour is opaque.
            float a = seq.Children.Count == 4 ? Yaml.Float(seq.Children[3]) : 1f;
            return new Color(Yaml.Float(seq.Children[0]), Yaml.Float(seq.Children[1]), Yaml.Float(seq.Children[2]), a);
        }
        if (node is YamlMappingNode map)
        {
            // Channels that are not named keep these defaults, so { r: 1 } is opaque red and an
            // empty mapping is opaque black.
            float r = 0, g = 0, b = 0, a = 1;
            foreach (var (key, keyNode, value) in Yaml.Entries(map))
            {
                switch (key)
                {
                    case "r": r = Yaml.Float(value); break;
                    case "g": g = Yaml.Float(value); break;
                    case "b": b = Yaml.Float(value); break;
                    case "a": a = Yaml.Float(value); break;
                    default: throw new ContentValueException(keyNode, $"unknown colour channel '{key}' (r, g, b, a)");
                }
            }
            return new Color(r, g, b, a);
        }
        throw new ContentValueException(node, $"expected a colour, found {Yaml.Describe(node)}");
    }

    // ---- records -----------------------------------------------------------------------------------------------

    private object ReadRecord(YamlNode node, Type declared, object? existing)
    {
        var map = Yaml.Mapping(node, $"a {TypeName(declared)}");
        var actual = declared;
        if (Yaml.Get(map, "$type") is { } typeNode)
        {
            var name = Yaml.Scalar(typeNode, "a type name");
            // The declared type is passed along with the name, and the resolved type decides which
            // members the mapping may set.
            actual = ContentTypes.Resolve(name, declared, out var error) ?? throw new ContentValueException(typeNode, error!);
        }
        else if (declared.IsAbstract || declared.IsInterface)
            throw new ContentValueException(node, $"{TypeName(declared)} is abstract: write \"$type: <name>\" to say which kind it is");
        // An existing object is filled in place only if its type is exactly the one asked for; a
        // different "$type" starts from a fresh object. A struct arrives boxed: the box is changed
        // and returned, and the caller has to store it back.
        var target = existing is not null && existing.GetType() == actual ? existing : Create(actual, node);
        FillMembers(target, map, skipKeys: "$type");
        // Runs after filling, so the record checks the values from content. The first problem is
        // thrown, which makes a nested record fail as a whole.
        CheckRecord(target, map, (at, message) => throw new ContentValueException(at ?? map, message));
        return target;
    }

    /// <summary>Sets the members named in <paramref name="map"/> on <paramref name="target"/>.</summary>
    public void FillMembers(object target, YamlMappingNode map, string? skipKeys = null)
    {
        // Stops at the first wrong entry by throwing; members set before it keep their new values.
        // FillMembersEach is the variant that continues.
        var members = MemberMap.Of(target.GetType());
        foreach (var (key, keyNode, value) in Yaml.Entries(map))
        {
            if (key == skipKeys) continue;
            var member = members.Find(key) ?? throw new ContentValueException(keyNode, UnknownField(target.GetType(), key, members));
            // The current value goes in as existing, which is how a nested mapping changes only
            // the fields it names. The set afterwards is needed even then, because a struct was
            // changed in its box and not in the target.
            member.Set(target, Read(value, member.ValueType, member.Get(target)));
        }
    }

    /// <summary>Sets each named member on its own, so one wrong value does not hide the others; problems go to <paramref name="report"/>.</summary>
    public void FillMembersEach(object target, YamlMappingNode map, Action<YamlNode?, string> report, string? skipKey = null)
    {
        var members = MemberMap.Of(target.GetType());
        foreach (var (k, value) in map.Children)
        {
            try
            {
                // The key is tested inside the try, so a malformed key is reported like a wrong
                // value and the remaining entries are still read.
                if (k is not YamlScalarNode { Value: { } key }) throw new ContentValueException(k, "keys must be plain names");
                if (key == skipKey) continue;
                var member = members.Find(key) ?? throw new ContentValueException(k, UnknownField(target.GetType(), key, members));
                member.Set(target, Read(value, member.ValueType, member.Get(target)));
            }
            catch (ContentValueException ex) { report(ex.Node ?? k, ex.Message); }
            catch (Exception ex) when (ex is ArgumentException or TargetInvocationException or InvalidOperationException or FieldAccessException)
            {
                // Reflection wraps what a setter throws in a TargetInvocationException, so the
                // inner message is the one that tells the author something.
                report(value, $"could not set '{k}': {(ex.InnerException ?? ex).Message}");
            }
        }
    }

    /// <summary>Lets a record that checks its own values (<see cref="IContentRecord"/>) do so; what it finds goes to
    /// <paramref name="report"/> at the field's value.</summary>
    public void CheckRecord(object record, YamlMappingNode map, Action<YamlNode?, string> report)
    {
        // Records that do not implement the interface have nothing to check and pass.
        if (record is not IContentRecord checkedRecord) return;
        // The record names a field, and the report is placed at that field's value in the mapping,
        // or at the mapping itself when the content did not write it. ContentValueException is
        // rethrown because ReadRecord's report throws it on purpose; the general catch below would
        // otherwise rewrap it as a failed check.
        try { checkedRecord.Check(new RecordCheck(_library.AssetsFolder, (field, message) => report(Yaml.Get(map, field) ?? map, message))); }
        catch (ContentValueException) { throw; }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            report(map, $"checking the {TypeName(record.GetType())} failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    private static string UnknownField(Type t, string key, MemberMap members)
    {
        var hint = members.Suggest(key);
        return hint is null ? $"{t.Name} has no field '{key}'" : $"{t.Name} has no field '{key}' (did you mean '{hint}'?)";
    }

    private static object Create(Type t, YamlNode node)
    {
        // Structs are handled first because they can be created even when they declare no
        // parameterless constructor, which the lookup below would not find.
        if (t.IsValueType) return Activator.CreateInstance(t)!;
        if (t.IsAbstract) throw new ContentValueException(node, $"{TypeName(t)} is abstract");
        if (t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is not null)
        {
            try { return Activator.CreateInstance(t, nonPublic: true)!; }
            catch (TargetInvocationException ex) { throw new ContentValueException(node, $"creating {TypeName(t)} failed: {ex.InnerException?.Message}"); }
        }
        // Reached by classes with no parameterless constructor. No constructor or field
        // initializer runs, so a field declared as "= 5" starts at 0 and members the content does
        // not name stay zero or null.
        return RuntimeHelpers.GetUninitializedObject(t);
    }

    // ---- references --------------------------------------------------------------------------------------------

    private (SceneObject Object, Type? Component) ReadReference(YamlNode node, Type wanted)
    {
        if (_scope is null) throw new ContentValueException(node, $"a {TypeName(wanted)} reference needs a scene or prefab; assets cannot refer to scene objects");
        var map = Yaml.Mapping(node, $"a reference to a {TypeName(wanted)} ({{ path: … }} or {{ id: … }})");
        var r = _scope.Reference(map);
        // Such a field takes the object itself, so a component name in the reference would be
        // ignored; it is an error instead.
        if (r.Component is not null && (wanted == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(wanted)))
            throw new ContentValueException(node, $"a {TypeName(wanted)} field refers to an object, not to a component");
        return r;
    }

    private object ReadComponent(YamlNode node, Type wanted)
    {
        var (obj, named) = ReadReference(node, wanted);
        var type = named ?? wanted;
        // An interface named in the reference passes even when it is unrelated to the wanted type,
        // since one component may satisfy both. The instance test after the lookup settles whether
        // the component found fits the field.
        if (!wanted.IsAssignableFrom(type) && !type.IsInterface)
            throw new ContentValueException(node, $"{type.Name} is not a {TypeName(wanted)}");
        var c = obj.GetComponent(type);
        if (c is null || !wanted.IsInstanceOfType(c))
            throw new ContentValueException(node, $"object '{PathOf(obj)}' has no {type.Name} component");
        return c;
    }

    /// <summary>
    /// Reads a field of type object, where only the shape of the node tells what is meant: a plain
    /// scalar is an asset path, { asset: … } is the same written out, and other mappings are
    /// references. A reference without a component gives the SceneObject. Callers handle null
    /// before coming here.
    /// </summary>
    private object? ReadObject(YamlNode node)
    {
        if (node is YamlMappingNode map)
        {
            // Must be tested before the reference, because Scope.Reference rejects "asset" as an
            // unknown key.
            if (Yaml.Get(map, "asset") is not null) return ReadAsset(node, typeof(object));
            var (obj, component) = ReadReference(node, typeof(object));
            if (component is null) return obj;
            return obj.GetComponent(component) ?? throw new ContentValueException(node, $"object '{PathOf(obj)}' has no {component.Name} component");
        }
        return ReadAsset(node, typeof(object));
    }

    private object? ReadAsset(YamlNode node, Type type)
    {
        YamlNode pathNode = node;
        if (node is YamlMappingNode map)
        {
            // Cleared so that an empty mapping is noticed after the loop and not mistaken for a
            // path.
            pathNode = null!;
            foreach (var (key, keyNode, value) in Yaml.Entries(map))
            {
                if (key != "asset") throw new ContentValueException(keyNode, $"unknown key '{key}' in an asset reference (write {{ asset: path }} or just the path)");
                pathNode = value;
            }
            if (pathNode is null) throw new ContentValueException(node, "an asset reference needs its path");
        }
        var path = Yaml.Scalar(pathNode, $"the path of a {TypeName(type)} asset");
        return _library.LoadReferenced(path, type, pathNode);
    }

    /// <summary>
    /// Climbs the parents and reverses the names, giving "Stage/Door". The path starts at the
    /// topmost ancestor, so inside a prefab it includes the root's name, which paths written in
    /// that prefab leave out.
    /// </summary>
    internal static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add(t.SceneObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }

    // ---- bound calls -------------------------------------------------------------------------------------------

    private static object NewEvent(Type type) =>
        Activator.CreateInstance(type, nonPublic: true) ?? throw new InvalidOperationException($"cannot create {type}");

    /// <summary>
    /// Builds a new event each time, so the calls listed in content replace those the field held
    /// before.
    /// </summary>
    private object ReadEvent(YamlNode node, Type type, TypeInfo info)
    {
        var evt = NewEvent(type);
        var seq = Yaml.Sequence(node, "a list of bound calls");
        foreach (var item in seq.Children)
        {
            var call = ReadCall(Yaml.Mapping(item, "a bound call (target, method, optional argument)"), info.EventArgument);
            // Called by reflection on the method Describe found, as the event's argument type is
            // known only at run time.
            info.AddCall!.Invoke(evt, new object[] { call });
        }
        return evt;
    }

    /// <summary>
    /// Collects the keys first and resolves afterwards, so target, method and argument may come in
    /// any order. The key of the argument also states its type, which takes part in choosing the
    /// operation.
    /// </summary>
    private PersistentCall ReadCall(YamlMappingNode map, Type? eventArgument)
    {
        YamlNode? targetNode = null, methodNode = null, argNode = null;
        var kind = PersistentArgumentKind.None;
        object? argument = null;
        foreach (var (key, keyNode, value) in Yaml.Entries(map))
        {
            switch (key)
            {
                case "target": targetNode = value; break;
                case "method": methodNode = value; break;
                case "bool" or "int" or "float" or "string" or "object" or "dynamic":
                    // Counts argument keys by their node and not by kind, because "dynamic: false"
                    // leaves the kind at None yet still uses up the one argument allowed.
                    if (argNode is not null) throw new ContentValueException(keyNode, "a bound call takes at most one argument");
                    argNode = value;
                    (kind, argument) = key switch
                    {
                        "bool" => (PersistentArgumentKind.Bool, (object?)Yaml.Bool(value)),
                        "int" => (PersistentArgumentKind.Int, Yaml.Int(value)),
                        "float" => (PersistentArgumentKind.Float, Yaml.Float(value)),
                        "string" => (PersistentArgumentKind.String, Yaml.Text(value) ?? ""),
                        "object" => (PersistentArgumentKind.Object, Yaml.IsNull(value) ? null : ReadObject(value)),
                        _ => (PersistentArgumentKind.Dynamic, (object?)null),
                    };
                    if (kind == PersistentArgumentKind.Dynamic)
                    {
                        // "dynamic: false" means a call without argument. "dynamic: true" forwards
                        // the event's own value, so it needs an event that has one; the error text
                        // further down relies on that when it names the event's type.
                        if (!Yaml.Bool(value)) kind = PersistentArgumentKind.None;
                        else if (eventArgument is null) throw new ContentValueException(keyNode, "this event carries no value to pass on (dynamic needs an event with an argument)");
                    }
                    break;
                default:
                    throw new ContentValueException(keyNode, $"unknown key '{key}' in a bound call (target, method, and one of bool, int, float, string, object, dynamic)");
            }
        }
        if (targetNode is null) throw new ContentValueException(map, "a bound call needs a target");
        if (methodNode is null) throw new ContentValueException(map, "a bound call needs a method");
        var method = Yaml.Scalar(methodNode, "an operation name");
        var (obj, componentType) = ReadReference(targetNode, typeof(Component));
        var candidates = new List<object>();
        if (componentType is not null)
        {
            // A named component is the only candidate, which lets content pick between components
            // that offer the same operation.
            candidates.Add(obj.GetComponent(componentType)
                ?? throw new ContentValueException(targetNode, $"object '{PathOf(obj)}' has no {componentType.Name} component"));
        }
        else
        {
            // Without a name every component is tried in the object's order and the object itself
            // last, so a component's operation wins over one of the same name on the object.
            candidates.AddRange(obj.Components);
            candidates.Add(obj);
        }
        foreach (var c in candidates)
        {
            // Binding is tried out by resolving a call for each candidate; the first that finds a
            // matching operation is returned. This reports a misspelt method or wrong argument
            // type while the content loads, not when the event fires.
            var call = new PersistentCall(c, method, kind, argument);
            if (call.Resolve(eventArgument) is not null) return call;
        }
        // Shows the argument type that was looked for, since the name may exist with other
        // parameters: method Open with a bool argument reads "Open(bool)".
        var signature = kind switch
        {
            PersistentArgumentKind.None => "()",
            PersistentArgumentKind.Dynamic => $"({TypeName(eventArgument!)})",
            PersistentArgumentKind.Object => $"({(argument is null ? "object" : argument.GetType().Name)})",
            _ => $"({kind.ToString().ToLowerInvariant()})",
        };
        var on = componentType is not null ? componentType.Name : $"any component of '{PathOf(obj)}'";
        throw new ContentValueException(methodNode, $"no public operation {method}{signature} on {on}");
    }
}
