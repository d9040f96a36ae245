using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// A call made at a time of a clip or a timeline: the name of a public operation and at most one argument. It goes
/// to every component of the target object that has a public operation of that name taking that argument (or none),
/// or, when none has, to the object itself (<c>SetActive</c>), so scene content reaches the game's operations by name,
/// as bound calls do.
/// </summary>
public abstract class TimedCall : IContentRecord
{
    private static readonly ConcurrentDictionary<(Type, string, PersistentArgumentKind), MethodInfo?> Methods = new();
    private static readonly ConditionalWeakTable<TimedCall, HashSet<int>> Reported = new();

    /// <summary>Seconds from the start of the clip or timeline.</summary>
    public float Time { get; set; }

    /// <summary>Name of the public operation called.</summary>
    public string Method { get; set; } = "";

    public bool? Bool { get; set; }

    public int? Int { get; set; }

    public float? Float { get; set; }

    public string? String { get; set; }

    /// <summary>What the call passes: the one argument that is set, or none.</summary>
    public (PersistentArgumentKind Kind, object? Value) Argument =>
        Bool is { } b ? (PersistentArgumentKind.Bool, b)
        : Int is { } i ? (PersistentArgumentKind.Int, i)
        : Float is { } f ? (PersistentArgumentKind.Float, f)
        : String is { } s ? (PersistentArgumentKind.String, s)
        : (PersistentArgumentKind.None, null);

    void IContentRecord.Check(RecordCheck check)
    {
        if (string.IsNullOrWhiteSpace(Method)) check.Fail(nameof(Method), "names no operation (Method:)");
        int args = (Bool is null ? 0 : 1) + (Int is null ? 0 : 1) + (Float is null ? 0 : 1) + (String is null ? 0 : 1);
        if (args > 1) check.Fail(nameof(Method), $"'{Method}' is given {args} arguments; a call takes at most one (Bool, Int, Float or String)");
        if (!(Time >= 0f)) check.Fail(nameof(Time), FormattableString.Invariant($"the time is {Time}; it cannot be negative"));
    }

    /// <summary>Calls the operation on every component of <paramref name="target"/> that has it. Returns how many
    /// were called; when none has it, logs that once per target.</summary>
    public int Send(SceneObject target, LogSystem log)
    {
        if (!target.IsAlive()) return 0;
        var (kind, value) = Argument;
        int called = 0;
        var components = target.Components;
        int count = components.Count;
        object?[]? args = null;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            var m = Methods.GetOrAdd((c.GetType(), Method, kind), static key => Find(key.Item1, key.Item2, key.Item3));
            if (m is null) continue;
            args ??= kind == PersistentArgumentKind.None ? Array.Empty<object?>() : new[] { value };
            called++;
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { log.Exception(ex.InnerException ?? ex, c); }
        }
        if (called == 0 && target.IsAlive()
            && Methods.GetOrAdd((typeof(SceneObject), Method, kind), static key => Find(key.Item1, key.Item2, key.Item3)) is { } own)
        {
            // As for bound calls, the object itself answers when no component does (SetActive).
            called++;
            try { own.Invoke(target, args ?? (kind == PersistentArgumentKind.None ? Array.Empty<object?>() : new[] { value })); }
            catch (TargetInvocationException ex) { log.Exception(ex.InnerException ?? ex, target); }
        }
        if (called == 0 && Reported.GetOrCreateValue(this).Add(target.InstanceId))
        {
            var signature = kind == PersistentArgumentKind.None ? "()" : $"({kind.ToString().ToLowerInvariant()})";
            log.Diagnostic($"{GetType().Name} at {Time:0.###} s: no component of '{target.Name}' has a public operation {Method}{signature}", LogLevel.Error);
        }
        return called;
    }

    private static MethodInfo? Find(Type type, string name, PersistentArgumentKind kind)
    {
        Type? wanted = kind switch
        {
            PersistentArgumentKind.Bool => typeof(bool),
            PersistentArgumentKind.Int => typeof(int),
            PersistentArgumentKind.Float => typeof(float),
            PersistentArgumentKind.String => typeof(string),
            _ => null,
        };
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.FlattenHierarchy))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            if (wanted is null ? ps.Length == 0 : ps.Length == 1 && ps[0].ParameterType == wanted) return m;
        }
        return null;
    }

    public override string ToString() => FormattableString.Invariant($"{Method} at {Time} s");
}
