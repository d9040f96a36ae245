namespace Engine;

/// <summary>A loaded (or loading) scene: a named set of root objects.</summary>
public sealed class Scene
{
    private static int _nextHandle;
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool persistent = false)
    {
        Name = name;
        Handle = Interlocked.Increment(ref _nextHandle);
        IsPersistent = persistent;
    }

    public string Name { get; }

    public int Handle { get; }

    /// <summary>True from the end of its load until it starts unloading.</summary>
    public bool IsLoaded { get; internal set; }

    /// <summary>The scene that keeps objects alive across loads. It is not counted among the loaded scenes.</summary>
    public bool IsPersistent { get; }

    public int RootCount => _roots.Count;

    public IReadOnlyList<SceneObject> GetRootObjects() => _roots;

    internal void AddRoot(SceneObject obj)
    {
        obj.Scene = this;
        _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndexOf(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}

public enum LoadSceneMode
{
    /// <summary>Replaces every loaded scene (objects kept alive across loads stay).</summary>
    Single = 0,
    /// <summary>Adds the scene beside the loaded ones.</summary>
    Additive = 1,
}

/// <summary>A pending load or unload; done on a later frame.</summary>
public sealed class SceneOperation : IWaitable
{
    internal SceneOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public bool IsDone { get; internal set; }

    /// <summary>A routine that yields the operation waits until it is done.</summary>
    bool IWaitable.KeepWaiting => !IsDone;

    /// <summary>True when the operation failed (for example an unknown scene name); <see cref="Error"/> says why.</summary>
    public bool Failed => Error is not null;

    public string? Error { get; internal set; }

    /// <summary>The scene that was loaded or unloaded, once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Runs once when the operation has finished (at once when it already has).</summary>
    public event Action<SceneOperation>? Completed
    {
        add { if (IsDone) value?.Invoke(this); else _completed += value; }
        remove => _completed -= value;
    }

    private Action<SceneOperation>? _completed;

    /// <summary>Marks the operation done and runs its completion handlers once each. A handler that throws is logged;
    /// the others still run. A second call does nothing.</summary>
    internal void Finish(LogSystem log)
    {
        if (IsDone) return;
        IsDone = true;
        var c = _completed;
        _completed = null;
        if (c is null) return;
        foreach (var handler in c.GetInvocationList())
        {
            try { ((Action<SceneOperation>)handler)(this); }
            catch (Exception ex) { log.Exception(ex, $"the completion handler of scene operation '{SceneName}'"); }
        }
    }
}

/// <summary>Builds the content of a scene by name. Scene files, code-built scenes and test fixtures are sources.</summary>
public interface ISceneSource
{
    /// <summary>True when this source knows the scene.</summary>
    bool Has(string sceneName);

    /// <summary>Creates the scene's objects (their creation steps run after this returns). Throws on malformed content.</summary>
    void Build(string sceneName, Scene scene);
}
