using System.Collections;

namespace Engine;

/// <summary>
/// The live behaviours of a world by kind: every behaviour enabled on an object active in the hierarchy is in the
/// set of each kind (class or interface) it is. The world keeps the sets itself, around the user's enable and
/// disable steps — a behaviour joins its sets before its <c>OnEnable</c> runs and leaves them after its
/// <c>OnDisable</c> — so a subclass that overrides those steps without calling the base never drops out of the
/// system that drives it.
/// </summary>
/// <remarks>
/// A system that drives a kind reads <c>world.Components.Of&lt;TKind&gt;()</c> (and may watch its
/// <see cref="ComponentSet{T}.Added"/> and <see cref="ComponentSet{T}.Removed"/> events). A kind whose system must exist
/// before the first such behaviour is enabled declares it once with <see cref="DriveWith{TKind}"/>, usually from the
/// kind's static constructor.
/// </remarks>
public sealed class ComponentRegistry
{
    private static readonly object KindGate = new();
    private static volatile (Type Kind, Action<World> Attach)[] _kinds = Array.Empty<(Type, Action<World>)>();

    private readonly World _world;
    private readonly Dictionary<Type, IComponentSet> _sets = new();
    private readonly Dictionary<Type, IComponentSet[]> _setsByType = new();
    private readonly HashSet<Type> _attachedKinds = new();
    private readonly HashSet<Type> _typesAttached = new();
    private int _kindsSeen;

    internal ComponentRegistry(World world) => _world = world;

    /// <summary>
    /// Declares, for every world, what must happen before the first behaviour of <typeparamref name="TKind"/> is enabled
    /// there (typically: add the system that drives the kind). Runs once per world and kind.
    /// </summary>
    public static void DriveWith<TKind>(Action<World> attach) where TKind : class
    {
        ArgumentNullException.ThrowIfNull(attach);
        lock (KindGate)
        {
            foreach (var k in _kinds)
                if (k.Kind == typeof(TKind)) return;
            _kinds = [.. _kinds, (typeof(TKind), attach)];
        }
    }

    /// <summary>The live behaviours that are a <typeparamref name="T"/>, in the order they were enabled.</summary>
    public ComponentSet<T> Of<T>() where T : class =>
        _sets.TryGetValue(typeof(T), out var found) ? (ComponentSet<T>)found : Create<T>();

    // Apart from Of, so that the lookup does not allocate the closure the first fill needs.
    private ComponentSet<T> Create<T>() where T : class
    {
        var set = new ComponentSet<T>(_world);
        _sets.Add(typeof(T), set);
        // the types already looked up that are a T get the new set at the end of theirs (as a fresh lookup would
        // list it: the sets in the order they were made), so their next enable does not look them all up again
        if (_setsByType.Count > 0)
            foreach (var type in _setsByType.Keys.ToArray())
                if (typeof(T).IsAssignableFrom(type)) _setsByType[type] = [.. _setsByType[type], set];
        _world.ForEachEnabledBehaviour(b => { if (b is T t) set.Add(t); });
        return set;
    }

    internal void Enabled(Behaviour b)
    {
        var type = b.GetType();
        var kinds = _kinds;
        if (_kindsSeen != kinds.Length) { _kindsSeen = kinds.Length; _typesAttached.Clear(); }
        if (_typesAttached.Add(type)) AttachKinds(type, kinds);
        var sets = SetsFor(type);
        for (int i = 0; i < sets.Length; i++) sets[i].Add(b);
    }

    internal void Disabled(Behaviour b)
    {
        var sets = SetsFor(b.GetType());
        for (int i = sets.Length - 1; i >= 0; i--) sets[i].Remove(b);
    }

    private IComponentSet[] SetsFor(Type type)
    {
        if (_setsByType.TryGetValue(type, out var sets)) return sets;
        var list = new List<IComponentSet>();
        foreach (var (kind, set) in _sets)
            if (kind.IsAssignableFrom(type)) list.Add(set);
        sets = list.ToArray();
        _setsByType[type] = sets;
        return sets;
    }

    // Runs the attach step of every declared kind the type is, once per world, before the type's first enable.
    private void AttachKinds(Type type, (Type Kind, Action<World> Attach)[] kinds)
    {
        foreach (var (kind, attach) in kinds)
        {
            if (!kind.IsAssignableFrom(type) || !_attachedKinds.Add(kind)) continue;
            try { attach(_world); }
            catch (Exception ex) { _world.Log.Exception(ex, kind.Name); }
        }
    }
}

internal interface IComponentSet
{
    void Add(Behaviour b);

    void Remove(Behaviour b);
}

/// <summary>The live behaviours of one kind in a world, in the order they were enabled.</summary>
public sealed class ComponentSet<T> : IReadOnlyList<T>, IComponentSet where T : class
{
    private readonly World _world;
    private readonly List<T> _items = new();

    internal ComponentSet(World world) => _world = world;

    /// <summary>A behaviour of the kind was enabled (before its own enable step runs).</summary>
    public event Action<T>? Added;

    /// <summary>A behaviour of the kind was disabled or destroyed (after its own disable step ran).</summary>
    public event Action<T>? Removed;

    /// <summary>Moves on at every change, so a reader can tell whether the set changed since it last looked.</summary>
    public int Version { get; private set; }

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();

    internal void Add(T item)
    {
        _items.Add(item);
        Version++;
        if (Added is null) return;
        try { Added(item); }
        catch (Exception ex) { _world.Log.Exception(ex, item); }
    }

    void IComponentSet.Add(Behaviour b) => Add((T)(object)b);

    void IComponentSet.Remove(Behaviour b)
    {
        var item = (T)(object)b;
        if (!_items.Remove(item)) return;
        Version++;
        if (Removed is null) return;
        try { Removed(item); }
        catch (Exception ex) { _world.Log.Exception(ex, item); }
    }
}
