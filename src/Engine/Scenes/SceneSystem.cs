namespace Engine;

/// <summary>The registry of named scenes, the loaded scenes, and loading and unloading on later frames.</summary>
public sealed class SceneSystem
{
    private readonly World _world;
    private readonly List<Scene> _loaded = new();
    private readonly Dictionary<string, Action<Scene>> _codeScenes = new(StringComparer.Ordinal);
    private readonly List<ISceneSource> _sources = new();
    private readonly List<PendingOp> _pending = new();
    private readonly List<PendingOp> _running = new();
    private Scene? _persistent;
    private Scene? _active;
    private Scene? _building;

    internal SceneSystem(World world) => _world = world;

    /// <summary>Raised when a scene has finished loading (its objects created, before their start steps).</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised when a scene has finished unloading (its objects destroyed).</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Number of loaded scenes, not counting the scene of objects kept alive across loads.</summary>
    public int LoadedCount => _loaded.Count;

    public Scene GetSceneAt(int index) => _loaded[index];

    public IReadOnlyList<Scene> Loaded => _loaded;

    /// <summary>The scene that new objects go into when no scene is being built.</summary>
    public Scene? ActiveScene => _active;

    public void SetActiveScene(Scene scene)
    {
        if (_loaded.Contains(scene)) _active = scene;
    }

    public Scene? GetSceneByName(string name) => _loaded.Find(s => s.Name == name);

    /// <summary>The scene holding the objects kept alive across scene loads.</summary>
    public Scene Persistent => _persistent ??= new Scene("DontDestroyOnLoad", persistent: true) { IsLoaded = true };

    // ---- registry --------------------------------------------------------------------------------------------

    /// <summary>Registers a code-built scene: <paramref name="build"/> creates its objects.</summary>
    public void Register(string name, Action<Scene> build) => _codeScenes[name] = build;

    /// <summary>Adds a source of scenes (scene files, for example); code-built scenes win over sources.</summary>
    public void AddSource(ISceneSource source) => _sources.Add(source);

    public bool Exists(string name) => _codeScenes.ContainsKey(name) || _sources.Exists(s => s.Has(name));

    // ---- loading ---------------------------------------------------------------------------------------------

    /// <summary>Starts loading a scene; it completes at the start of the next frame.</summary>
    public SceneOperation LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new SceneOperation(name);
        _pending.Add(new PendingOp(op, name, mode, null));
        return op;
    }

    /// <summary>Starts unloading a loaded scene; it completes at the start of the next frame.</summary>
    public SceneOperation UnloadScene(Scene scene)
    {
        var op = new SceneOperation(scene.Name);
        _pending.Add(new PendingOp(op, scene.Name, LoadSceneMode.Single, scene));
        return op;
    }

    public SceneOperation? UnloadScene(string name)
    {
        var s = GetSceneByName(name);
        return s is null ? null : UnloadScene(s);
    }

    /// <summary>Keeps the root of <paramref name="obj"/> alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene.IsPersistent) return;
        root.Scene.RemoveRoot(root);
        Persistent.AddRoot(root);
        SetSceneRecursive(root.Transform, Persistent);
    }

    private static void SetSceneRecursive(Transform t, Scene scene)
    {
        t.SceneObject.Scene = scene;
        foreach (var c in t.Children) SetSceneRecursive(c, scene);
    }

    internal Scene TargetSceneForNewObjects()
    {
        if (_building is not null) return _building;
        if (_active is not null && _active.IsLoaded) return _active;
        // Objects made with no scene loaded (tests, tools) go into an implicit first scene.
        var scene = new Scene("Untitled") { IsLoaded = true };
        _loaded.Add(scene);
        _active = scene;
        return scene;
    }

    /// <summary>Completes the operations requested before this frame. Operations requested while this runs wait for the next frame.</summary>
    internal void ProcessPending()
    {
        if (_pending.Count == 0) return;
        _running.AddRange(_pending);
        _pending.Clear();
        try
        {
            foreach (var p in _running)
            {
                // One operation going wrong must neither strand the others of the batch nor leave itself to be run again.
                try
                {
                    if (p.Unload is not null) DoUnload(p);
                    else DoLoad(p);
                }
                catch (Exception ex)
                {
                    _world.Log.Exception(ex, $"scene operation '{p.Name}'");
                    if (!p.Op.IsDone) Fail(p.Op, $"Scene '{p.Name}' failed to {(p.Unload is null ? "load" : "unload")}: {ex.Message}");
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    private void DoLoad(PendingOp p)
    {
        var op = p.Op;
        Action<Scene>? build = null;
        if (_codeScenes.TryGetValue(p.Name, out var code)) build = code;
        else
        {
            var src = _sources.Find(s => s.Has(p.Name));
            if (src is not null) build = scene => src.Build(p.Name, scene);
        }
        if (build is null)
        {
            Fail(op, $"Scene '{p.Name}' is not known: no code-built scene or scene file has that name");
            return;
        }

        // Build first, with creation steps held back, so a broken scene changes nothing that is loaded.
        var scene = new Scene(p.Name);
        var previousBuilding = _building;
        _building = scene;
        _world.BeginBuild();
        try
        {
            build(scene);
        }
        catch (Exception ex)
        {
            _building = previousBuilding;
            _world.EndBuild();
            foreach (var root in scene.GetRootObjects().ToArray()) _world.DiscardUnawakened(root);
            Fail(op, $"Scene '{p.Name}' failed to load: {ex.Message}");
            return;
        }
        _building = previousBuilding;
        _world.EndBuild();

        if (p.Mode == LoadSceneMode.Single)
        {
            foreach (var old in _loaded.ToArray()) UnloadNow(old);
        }

        scene.IsLoaded = true;
        _loaded.Add(scene);
        if (p.Mode == LoadSceneMode.Single || _active is null || !_active.IsLoaded) _active = scene;
        foreach (var root in scene.GetRootObjects().ToArray()) _world.AwakenHierarchy(root);
        op.Scene = scene;
        try { SceneLoaded?.Invoke(scene, p.Mode); }
        catch (Exception ex) { _world.Log.Exception(ex, null); }
        op.Finish(_world.Log);
    }

    private void DoUnload(PendingOp p)
    {
        var scene = p.Unload!;
        if (!_loaded.Contains(scene))
        {
            Fail(p.Op, $"Scene '{scene.Name}' is not loaded");
            return;
        }
        UnloadNow(scene);
        p.Op.Scene = scene;
        p.Op.Finish(_world.Log);
    }

    private void UnloadNow(Scene scene)
    {
        foreach (var root in scene.GetRootObjects().ToArray()) _world.DestroyNow(root);
        scene.IsLoaded = false;
        _loaded.Remove(scene);
        if (ReferenceEquals(_active, scene)) _active = _loaded.Count > 0 ? _loaded[0] : null;
        try { SceneUnloaded?.Invoke(scene); }
        catch (Exception ex) { _world.Log.Exception(ex, null); }
    }

    private void Fail(SceneOperation op, string message)
    {
        op.Error = message;
        _world.Log.Diagnostic(message, LogLevel.Error);
        op.Finish(_world.Log);
    }

    internal void UnloadAllForShutdown()
    {
        foreach (var s in _loaded.ToArray())
        {
            foreach (var root in s.GetRootObjects().ToArray()) _world.DestroyNow(root);
            s.IsLoaded = false;
        }
        _loaded.Clear();
        if (_persistent is not null)
            foreach (var root in _persistent.GetRootObjects().ToArray()) _world.DestroyNow(root);
    }

    // ---- searches --------------------------------------------------------------------------------------------

    /// <summary>Every scene that searches look through: the loaded ones, then the one of kept-alive objects.</summary>
    public IEnumerable<Scene> SearchedScenes
    {
        get
        {
            foreach (var s in _loaded) yield return s;
            if (_persistent is not null) yield return _persistent;
        }
    }

    internal SceneObject? FindObject(Func<SceneObject, bool> predicate)
    {
        foreach (var s in SearchedScenes)
            foreach (var root in s.GetRootObjects())
            {
                var found = FindIn(root.Transform, predicate);
                if (found is not null) return found;
            }
        return null;
    }

    private static SceneObject? FindIn(Transform t, Func<SceneObject, bool> predicate)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy || !o.IsAlive) return null;
        if (predicate(o)) return o;
        foreach (var c in t.Children)
        {
            var f = FindIn(c, predicate);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The first live <typeparamref name="T"/> (class or interface) on an active object of the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        foreach (var s in SearchedScenes)
            foreach (var root in s.GetRootObjects())
            {
                var f = FindComponentIn<T>(root.Transform, includeInactive);
                if (f is not null) return f;
            }
        return null;
    }

    private static T? FindComponentIn<T>(Transform t, bool includeInactive) where T : class
    {
        var o = t.SceneObject;
        if ((!includeInactive && !o.ActiveInHierarchy) || !o.IsAlive) return null;
        foreach (var c in o.Components)
            if (c is T found && c.IsAlive) return found;
        foreach (var child in t.Children)
        {
            var f = FindComponentIn<T>(child, includeInactive);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every live <typeparamref name="T"/> on active objects of the loaded scenes, scene by scene, depth first.</summary>
    public T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var s in SearchedScenes)
            foreach (var root in s.GetRootObjects())
                root.CollectInChildren(result, includeInactive);
        result.RemoveAll(c => c is EngineObject eo && !eo.IsAlive);
        return result.ToArray();
    }

    private readonly record struct PendingOp(SceneOperation Op, string Name, LoadSceneMode Mode, Scene? Unload);
}
