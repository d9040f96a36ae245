namespace Engine;

/// <summary>A part attached to a <see cref="SceneObject"/>.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;
    private List<IDisposable>? _disposables;

    protected Component() : base(World.Current) { }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    public Transform Transform => SceneObject.Transform;

    public string Name => SceneObject.Name;

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    internal bool IsAwake { get; set; }

    internal void Attach(SceneObject owner) => _owner = owner;

    /// <summary>Ties a subscription or other resource to this component: disposed when the component is destroyed.</summary>
    public void AddDisposable(IDisposable disposable)
    {
        if (IsDestroyed) { disposable.Dispose(); return; }
        (_disposables ??= new List<IDisposable>()).Add(disposable);
    }

    internal void DisposeOwned()
    {
        if (_disposables is null) return;
        var list = _disposables;
        _disposables = null;
        foreach (var d in list)
        {
            try { d.Dispose(); }
            catch (Exception ex) { World.Log.Exception(ex, this); }
        }
    }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => SceneObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    // Lifecycle hooks every component type may use; behaviours add enable/disable and the frame steps.
    internal virtual void InvokeAwake() { }
    internal virtual void InvokeDestroy() { }

    public override string ToString() => _owner is null ? GetType().Name : $"{_owner.Name} ({GetType().Name})";
}

public static class ComponentLifetimeExtensions
{
    /// <summary>Ends <paramref name="disposable"/> when <paramref name="owner"/> is destroyed.</summary>
    public static T AddTo<T>(this T disposable, Component owner) where T : IDisposable
    {
        owner.AddDisposable(disposable);
        return disposable;
    }
}
