using System.Reflection;

namespace Engine;

/// <summary>What a bound call passes to its operation.</summary>
public enum PersistentArgumentKind
{
    /// <summary>The operation takes no argument.</summary>
    None,
    /// <summary>The operation takes the event's own argument (for events that carry one).</summary>
    Dynamic,
    Bool,
    Int,
    Float,
    String,
    /// <summary>A scene object, component or asset reference.</summary>
    Object,
}

/// <summary>One call bound to an event in scene content: a target, the name of a public operation, and an optional argument.</summary>
public sealed class PersistentCall
{
    private MethodInfo? _method;
    private object? _methodTarget;
    // Made once, on the first call: a delegate to the operation with its fixed argument, or (for the kinds a delegate
    // cannot be typed for here) the argument array reflection is called with. Either way a call allocates nothing.
    private Action? _bound;
    private object?[]? _args;

    public PersistentCall(object target, string methodName, PersistentArgumentKind kind = PersistentArgumentKind.None, object? argument = null)
    {
        Target = target ?? throw new ArgumentNullException(nameof(target));
        MethodName = methodName ?? throw new ArgumentNullException(nameof(methodName));
        ArgumentKind = kind;
        Argument = argument;
    }

    /// <summary>The component (or object) whose operation is called.</summary>
    public object Target { get; }

    public string MethodName { get; }

    public PersistentArgumentKind ArgumentKind { get; }

    /// <summary>The fixed argument (bool, int, float, string or object reference) for the fixed kinds.</summary>
    public object? Argument { get; }

    /// <summary>Finds the operation the call names; null when the target has none that fits.</summary>
    public MethodInfo? Resolve(Type? dynamicArgumentType)
    {
        if (_method is not null && ReferenceEquals(_methodTarget, Target)) return _method;
        var t = Target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.FlattenHierarchy;
        foreach (var m in t.GetMethods(flags))
        {
            if (m.Name != MethodName || m.IsGenericMethodDefinition) continue;
            var ps = m.GetParameters();
            bool fits = ArgumentKind switch
            {
                PersistentArgumentKind.None => ps.Length == 0,
                PersistentArgumentKind.Dynamic => ps.Length == 1 && dynamicArgumentType is not null && ps[0].ParameterType.IsAssignableFrom(dynamicArgumentType),
                PersistentArgumentKind.Bool => ps.Length == 1 && ps[0].ParameterType == typeof(bool),
                PersistentArgumentKind.Int => ps.Length == 1 && ps[0].ParameterType == typeof(int),
                PersistentArgumentKind.Float => ps.Length == 1 && ps[0].ParameterType == typeof(float),
                PersistentArgumentKind.String => ps.Length == 1 && ps[0].ParameterType == typeof(string),
                PersistentArgumentKind.Object => ps.Length == 1 && (Argument is null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(Argument)),
                _ => false,
            };
            if (!fits) continue;
            _method = m;
            _methodTarget = Target;
            _bound = null;
            _args = null;
            Bind(m);   // resolved while the content loads: the first call then allocates nothing either
            return m;
        }
        return null;
    }

    internal void Invoke(object? dynamicArgument, Type? dynamicArgumentType, LogSystem? log)
    {
        if (Target is EngineObject eo && !eo.IsAlive) return;
        var m = Resolve(dynamicArgumentType);
        if (m is null)
        {
            log?.Diagnostic($"Bound call {Target.GetType().Name}.{MethodName} has no matching public operation", LogLevel.Error);
            return;
        }
        if (_bound is null && _args is null) Bind(m);
        if (_bound is { } bound)
        {
            try { bound(); }
            catch (Exception ex) { log?.Exception(ex, Target); }
            return;
        }
        var args = _args!;
        if (ArgumentKind == PersistentArgumentKind.Dynamic) args[0] = dynamicArgument;
        try { m.Invoke(Target, args); }
        catch (TargetInvocationException ex) { log?.Exception(ex.InnerException ?? ex, Target); }
        finally { if (ArgumentKind == PersistentArgumentKind.Dynamic) args[0] = null; }
    }

    private void Bind(MethodInfo m)
    {
        if (m.ReturnType == typeof(void))
        {
            var target = Target;
            switch (ArgumentKind)
            {
                case PersistentArgumentKind.None:
                    _bound = m.CreateDelegate<Action>(target);
                    return;
                case PersistentArgumentKind.Bool when Argument is bool b:
                    { var call = m.CreateDelegate<Action<bool>>(target); _bound = () => call(b); return; }
                case PersistentArgumentKind.Int when Argument is int n:
                    { var call = m.CreateDelegate<Action<int>>(target); _bound = () => call(n); return; }
                case PersistentArgumentKind.Float when Argument is float f:
                    { var call = m.CreateDelegate<Action<float>>(target); _bound = () => call(f); return; }
                case PersistentArgumentKind.String when Argument is string text:
                    { var call = m.CreateDelegate<Action<string>>(target); _bound = () => call(text); return; }
            }
        }
        _args = ArgumentKind == PersistentArgumentKind.None ? Array.Empty<object?>() : new[] { Argument };
    }

    public override string ToString() => $"{Target.GetType().Name}.{MethodName}({ArgumentKind}{(Argument is null ? "" : " " + Argument)})";
}

/// <summary>An event configured in scene content (a button's click, an animation event, a timeline signal, a contact relay):
/// bound calls set in the content, plus listeners added in code. Raising it calls the bound calls in order, then the listeners.</summary>
public class PersistentEvent
{
    private readonly List<PersistentCall> _calls = new();
    private readonly List<Action> _listeners = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => _calls;

    /// <summary>Number of calls bound in the content.</summary>
    public int PersistentCallCount => _calls.Count;

    public void AddPersistentCall(PersistentCall call) => _calls.Add(call);

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        var log = World.CurrentOrNull?.Log;
        // copies of both lists (a call may add or remove listeners), lent from a pool
        var calls = ListPool<PersistentCall>.Rent();
        calls.AddRange(_calls);
        var listeners = ListPool<Action>.Rent();
        listeners.AddRange(_listeners);
        try
        {
            foreach (var c in calls) c.Invoke(null, null, log);
            foreach (var l in listeners)
            {
                try { l(); }
                catch (Exception ex) { log?.Exception(ex, this); }
            }
        }
        finally
        {
            ListPool<PersistentCall>.Return(calls);
            ListPool<Action>.Return(listeners);
        }
    }
}

/// <summary>An event that carries one argument; bound calls may take it (<see cref="PersistentArgumentKind.Dynamic"/>) or a fixed one.</summary>
public class PersistentEvent<T>
{
    private readonly List<PersistentCall> _calls = new();
    private readonly List<Action<T>> _listeners = new();

    public IReadOnlyList<PersistentCall> PersistentCalls => _calls;

    public int PersistentCallCount => _calls.Count;

    public void AddPersistentCall(PersistentCall call) => _calls.Add(call);

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T argument)
    {
        var log = World.CurrentOrNull?.Log;
        var calls = ListPool<PersistentCall>.Rent();
        calls.AddRange(_calls);
        var listeners = ListPool<Action<T>>.Rent();
        listeners.AddRange(_listeners);
        try
        {
            foreach (var c in calls) c.Invoke(argument, typeof(T), log);
            foreach (var l in listeners)
            {
                try { l(argument); }
                catch (Exception ex) { log?.Exception(ex, this); }
            }
        }
        finally
        {
            ListPool<PersistentCall>.Return(calls);
            ListPool<Action<T>>.Return(listeners);
        }
    }
}
