namespace Engine;

/// <summary>An object of a scene: a name, tag, layer, active flag, a transform and its components.</summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    private int _layer;

    /// <summary>Creates an object in the scene being built, else in the active scene (one is made if none is loaded).</summary>
    public SceneObject(string name = "Object", Scene? scene = null) : base(World.Current)
    {
        Name = name;
        Scene = scene ?? World.Scenes.TargetSceneForNewObjects();
        Transform = new Transform();
        AttachComponent(Transform);
        Scene.AddRoot(this);
        _activeInHierarchy = true;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Render and physics layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set => _layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0..31");
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object belongs to.</summary>
    public Scene Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>The components in the order they were added, the transform first.</summary>
    public ListView<Component> Components => new(_components);

    // ---- components ------------------------------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T), () => new T());

    public Component AddComponent(Type type) =>
        AddComponent(type, () => (Component)(Activator.CreateInstance(type, nonPublic: true)
            ?? throw new InvalidOperationException($"Cannot create {type}")));

    private Component AddComponent(Type type, Func<Component> create)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {Name}");
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component", nameof(type));
        var previous = World.Current;
        if (!ReferenceEquals(previous, World)) throw new InvalidOperationException("Components must be created on the thread of their world");
        var c = create();
        if (c is Transform t)
        {
            // A specialised transform (a rect transform, say) takes the place of the plain one.
            Transform.MoveStateTo(t);
            _components[0] = t;
            t.Attach(this);
            Transform = t;
            World.ComponentAdded(this, t);
            return t;
        }
        AttachComponent(c);
        World.ComponentAdded(this, c);
        return c;
    }

    private void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>The first component of type <typeparamref name="T"/> (a class or an interface) on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        return result.ToArray();
    }

    /// <summary>The first <typeparamref name="T"/> on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Every <typeparamref name="T"/> on this object and its descendants, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result.ToArray();
    }

    /// <summary>The components of type <typeparamref name="T"/> on this object and below, into <paramref name="results"/>
    /// (emptied first): the same as the array form, for code that calls it often and keeps one list.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectInChildren(results, includeInactive);
    }

    internal void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) result.Add(t);
        foreach (var child in Transform.Children)
            child.SceneObject.CollectInChildren(result, includeInactive);
    }

    /// <summary>The first <typeparamref name="T"/> on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    // ---- activation ------------------------------------------------------------------------------------------

    /// <summary>Activates or deactivates the object. Deactivating disables its behaviours and drops their routines;
    /// activating creates components that were never created and enables the enabled ones.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        RefreshActivation();
    }

    // The whole subtree takes its new state first, then the steps run parent first, so a creation or enable step
    // already sees its children as active (or, on the way down, as inactive). An object that a step has switched
    // again in the meantime was handled by that nested switch and is skipped.
    internal void RefreshActivation()
    {
        if (ComputeActiveInHierarchy() == _activeInHierarchy) return;
        var changed = ListPool<SceneObject>.Rent();
        try
        {
            CollectActivation(changed);
            foreach (var o in changed)
            {
                if (o.IsDestroyed || o._activeInHierarchy != o.ComputeActiveInHierarchy()) continue;
                World.ActivationChanged(o, o._activeInHierarchy);
            }
        }
        finally { ListPool<SceneObject>.Return(changed); }
    }

    private bool ComputeActiveInHierarchy() => _activeSelf && (Transform.Parent?.SceneObject.ActiveInHierarchy ?? true);

    private void CollectActivation(List<SceneObject> changed)
    {
        bool now = ComputeActiveInHierarchy();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        changed.Add(this);
        foreach (var child in Transform.Children) child.SceneObject.CollectActivation(changed);
    }

    // ---- searches over the loaded scenes -----------------------------------------------------------------------

    /// <summary>The first active object with this name among the loaded scenes, or null.</summary>
    public static SceneObject? Find(string name) => World.Current.Scenes.FindObject(o => o.Name == name);

    /// <summary>The first active object with this tag among the loaded scenes, or null.</summary>
    public static SceneObject? FindWithTag(string tag) => World.Current.Scenes.FindObject(o => o.Tag == tag);

    public override string ToString() => Name;
}
