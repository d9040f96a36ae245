namespace Engine;

/// <summary>Settings a world is made with.</summary>
public sealed record WorldOptions
{
    /// <summary>Debug behaviours on (log output, no ads, debug actions); fixed for the world's life.</summary>
    public bool IsDebugBuild { get; init; }

    /// <summary>Persistent data folder; null keeps preferences in memory only.</summary>
    public string? DataDirectory { get; init; }

    public string AppVersion { get; init; } = "1.0.0";

    /// <summary>The application identifier; the game passes its own.</summary>
    public string AppIdentifier { get; init; } = "com.example.game";

    /// <summary>Wall and monotonic clock; a <see cref="ManualClock"/> when null.</summary>
    public IClock? Clock { get; init; }

    /// <summary>Seed of the shared random generator; random when null.</summary>
    public int? RandomSeed { get; init; }

    /// <summary>Log switch at start; by default on exactly in debug builds.</summary>
    public bool? LogEnabled { get; init; }

    /// <summary>A log sink attached before anything else runs (so start-up lines are kept too).</summary>
    public Action<LogEntry>? LogSink { get; init; }
}

/// <summary>
/// One running game: its scenes and objects, the frame loop, time, routines, log, preferences and random source.
/// Each thread has at most one current world; game code reaches it through the static facades
/// (<see cref="Time"/>, <see cref="Log"/>, <see cref="Prefs"/>, <see cref="SceneManager"/> …).
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? _current;

    private readonly World? _previous;
    private readonly List<Behaviour?> _loop = new(256);
    private List<Behaviour> _pendingStart = new(), _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly List<IWorldSystem> _systems = new();
    private IWorldSystem[] _systemRun = Array.Empty<IWorldSystem>();
    private int _buildDepth;

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        _previous = _current;
        _current = this;
        Clock = Options.Clock ?? new ManualClock();
        Time = new TimeState();
        App = new AppInfo
        {
            Version = Options.AppVersion,
            Identifier = Options.AppIdentifier,
            IsDebugBuild = Options.IsDebugBuild,
            PersistentDataPath = Options.DataDirectory ?? "",
        };
        Log = new LogSystem(this, Options.LogEnabled ?? Options.IsDebugBuild);
        if (Options.LogSink is not null) Log.AddSink(Options.LogSink);
        Random = new RandomSource(Options.RandomSeed);
        Screen = new ScreenInfo();
        Scenes = new SceneSystem(this);
        Routines = new RoutineScheduler(this);
        Prefs = new Preferences(Options.DataDirectory, Log);
        Assets = new AssetRegistry(this);
        Components = new ComponentRegistry(this);
        MainThread = AddSystem(new MainThreadQueue(this));
    }

    /// <summary>The world of this thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No game world is running on this thread");

    public static World? CurrentOrNull => _current;

    public WorldOptions Options { get; }

    public bool IsDebugBuild => Options.IsDebugBuild;

    public IClock Clock { get; }

    public TimeState Time { get; }

    public AppInfo App { get; }

    public LogSystem Log { get; }

    public RandomSource Random { get; }

    public ScreenInfo Screen { get; }

    public SceneSystem Scenes { get; }

    public RoutineScheduler Routines { get; }

    public Preferences Prefs { get; }

    /// <summary>Assets by content path.</summary>
    public AssetRegistry Assets { get; }

    /// <summary>The live behaviours of this world by kind (what the systems drive).</summary>
    public ComponentRegistry Components { get; }

    /// <summary>The door from other threads into this world: work posted there runs on the main thread, at the
    /// main-thread place of the next frame's early update (<see cref="SystemOrder.MainThread"/>).</summary>
    public MainThreadQueue MainThread { get; }

    /// <summary>Runs <paramref name="action"/> on this world's main thread during the next frame. Safe from any thread;
    /// dropped once the world has ended.</summary>
    public void Post(Action action) => MainThread.Post(action);

    /// <summary>Per-world single instances of plain classes (see <see cref="GetOrCreate{T}"/>).</summary>
    private readonly Dictionary<Type, object> _singletons = new();

    public bool IsDisposed { get; private set; }

    /// <summary>True while a frame is running.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Behaviours currently enabled and in the frame loop.</summary>
    public int ActiveBehaviourCount { get; private set; }

    /// <summary>The single instance of <typeparamref name="T"/> in this world, made on first use.</summary>
    public T GetOrCreate<T>(Func<T> create) where T : class
    {
        if (_singletons.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = create();
        _singletons[typeof(T)] = made;
        return made;
    }

    // ---- systems ---------------------------------------------------------------------------------------------

    /// <summary>Adds a system at its place in the frame (<see cref="IWorldSystem.Order"/>, a <see cref="SystemOrder"/>
    /// place); among systems of the same order the one added first runs first.</summary>
    public T AddSystem<T>(T system) where T : IWorldSystem
    {
        ArgumentNullException.ThrowIfNull(system);
        int order = system.Order, at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > order) at--;
        _systems.Insert(at, system);
        _systemRun = _systems.ToArray();   // a system added inside a hook runs from the next hook on
        return system;
    }

    /// <summary>The systems in the order they run.</summary>
    public IReadOnlyList<IWorldSystem> Systems => _systems;

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    public T GetOrAddSystem<T>(Func<T> create) where T : class, IWorldSystem => GetSystem<T>() ?? AddSystem(create());

    // ---- the frame -------------------------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="unscaledDeltaSeconds"/> real seconds: scene loads complete, start steps,
    /// physics steps, per-frame steps, routines, after-update steps, drawing, then deferred destruction.</summary>
    public void Frame(float unscaledDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var saved = _current;
        _current = this;
        InFrame = true;
        try
        {
            Time.BeginFrame(unscaledDeltaSeconds);
            Scenes.ProcessPending();
            RunStarts();
            RunSystems(SystemHook.EarlyUpdate);
            RunFixedSteps();
            RunStarts();
            RunLoop(LoopStep.Update);
            Routines.Tick();
            RunSystems(SystemHook.AfterUpdate);
            RunLoop(LoopStep.LateUpdate);
            RunSystems(SystemHook.LateStep);
            RunSystems(SystemHook.Render);
            ProcessDestroyQueue();
            CompactLoop();
        }
        finally
        {
            InFrame = false;
            _current = saved;
        }
    }

    /// <summary>Makes this the current world of the calling thread (for a host that runs several in turn).</summary>
    public void MakeCurrent() => _current = this;

    // Physics steps are always FixedDeltaTime long in scaled time; time scale changes how many run. Scaled time
    // that would need more than MaxFixedStepsPerFrame steps in one frame is dropped, so a stall or a large time
    // scale never makes the next frames catch up.
    private void RunFixedSteps()
    {
        double step = Time.FixedDeltaTime;
        Time.FixedAccumulator += Time.FrameDeltaTime;
        int n = 0;
        while (Time.FixedAccumulator + 1e-7 >= step)
        {
            if (n++ >= MaxFixedStepsPerFrame) { Time.FixedAccumulator = 0; break; }
            Time.FixedAccumulator -= step;
            Time.InFixedStep = true;
            try
            {
                RunLoop(LoopStep.FixedUpdate);
                RunSystems(SystemHook.FixedStep);
            }
            finally { Time.InFixedStep = false; }
        }
        if (Time.FixedAccumulator < 0) Time.FixedAccumulator = 0;
    }

    /// <summary>Most physics steps one frame runs (8).</summary>
    public const int MaxFixedStepsPerFrame = 8;

    private enum SystemHook { EarlyUpdate, FixedStep, AfterUpdate, LateStep, Render }

    private void RunSystems(SystemHook hook)
    {
        var run = _systemRun;
        for (int i = 0; i < run.Length; i++)
        {
            var s = run[i];
            try
            {
                switch (hook)
                {
                    case SystemHook.EarlyUpdate: s.EarlyUpdate(); break;
                    case SystemHook.FixedStep: s.FixedStep(); break;
                    case SystemHook.AfterUpdate: s.AfterUpdate(); break;
                    case SystemHook.LateStep: s.LateStep(); break;
                    default: s.Render(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, s); }
        }
    }

    private enum LoopStep { Update, LateUpdate, FixedUpdate }

    private void RunLoop(LoopStep step)
    {
        int count = _loop.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _loop[i];
            if (b is null || !b.Started) continue;
            try
            {
                switch (step)
                {
                    case LoopStep.Update: if (b.Kind.HasUpdate) b.InvokeUpdate(); break;
                    case LoopStep.LateUpdate: if (b.Kind.HasLateUpdate) b.InvokeLateUpdate(); break;
                    default: if (b.Kind.HasFixedUpdate) b.InvokeFixedUpdate(); break;
                }
            }
            catch (Exception ex) { Log.Exception(ex, b); }
        }
    }

    private void RunStarts()
    {
        for (int guard = 0; _pendingStart.Count > 0 && guard < 16; guard++)
        {
            // the batch is the list filled so far; behaviours enabled by these start steps go to the other one
            var batch = _pendingStart;
            (_pendingStart, _startBatch) = (_startBatch, batch);
            foreach (var b in batch)
            {
                if (b.Started || !b.OnEnableCalled || !b.IsActiveAndEnabled) continue;
                b.Started = true;
                try { b.InvokeStart(); }
                catch (Exception ex) { Log.Exception(ex, b); }
            }
            batch.Clear();
        }
    }

    // ---- lifecycle bookkeeping -------------------------------------------------------------------------------

    internal void BeginBuild() => _buildDepth++;

    internal void EndBuild() => _buildDepth--;

    internal bool IsBuilding => _buildDepth > 0;

    internal void ComponentAdded(SceneObject obj, Component c)
    {
        if (IsBuilding || !obj.ActiveInHierarchy) return;
        Awaken(c);
    }

    private void Awaken(Component c)
    {
        if (c.IsAwake || c.IsDestroyed) return;
        c.IsAwake = true;
        try { c.InvokeAwake(); }
        catch (Exception ex) { Log.Exception(ex, c); }
        if (c is Behaviour b && b.Enabled && b.IsAlive && b.SceneObject.ActiveInHierarchy) EnableBehaviour(b);
    }

    /// <summary>Runs the creation steps of a freshly built hierarchy, object by object, parent first.</summary>
    internal void AwakenHierarchy(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy || obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (!obj.ActiveInHierarchy) return;
            if (!c.IsAwake) Awaken(c);
        }
        foreach (var child in obj.Transform.Children.ToArray()) AwakenHierarchy(child.SceneObject);
    }

    internal void ActivationChanged(SceneObject obj, bool active)
    {
        if (IsBuilding) return;
        var components = ListPool<Component>.Snapshot(obj.Components);
        try
        {
            foreach (var c in components)
            {
                if (active)
                {
                    if (!obj.ActiveInHierarchy) return;
                    if (!c.IsAwake) Awaken(c);
                    else if (c is Behaviour b && b.Enabled) EnableBehaviour(b);
                }
                else if (c is Behaviour b)
                {
                    DisableBehaviour(b);
                    Routines.StopAll(b);
                }
            }
        }
        finally { ListPool<Component>.Return(components); }
    }

    internal void EnableBehaviour(Behaviour b)
    {
        if (b.OnEnableCalled || b.IsDestroyed) return;
        b.OnEnableCalled = true;
        Components.Enabled(b);   // before it is in the loop, so a set made while attaching its kind does not count it twice
        b.LoopIndex = _loop.Count;
        _loop.Add(b);
        ActiveBehaviourCount++;
        if (!b.Started) _pendingStart.Add(b);
        try { b.InvokeOnEnable(); }
        catch (Exception ex) { Log.Exception(ex, b); }
    }

    internal void DisableBehaviour(Behaviour b)
    {
        if (!b.OnEnableCalled) return;
        b.OnEnableCalled = false;
        if (b.LoopIndex >= 0 && b.LoopIndex < _loop.Count && ReferenceEquals(_loop[b.LoopIndex], b)) _loop[b.LoopIndex] = null;
        b.LoopIndex = -1;
        ActiveBehaviourCount--;
        try { b.InvokeOnDisable(); }
        catch (Exception ex) { Log.Exception(ex, b); }
        Components.Disabled(b);
    }

    internal void ForEachEnabledBehaviour(Action<Behaviour> visit)
    {
        for (int i = 0; i < _loop.Count; i++)
            if (_loop[i] is { } b) visit(b);
    }

    private void CompactLoop()
    {
        int w = 0;
        for (int r = 0; r < _loop.Count; r++)
        {
            var b = _loop[r];
            if (b is null) continue;
            b.LoopIndex = w;
            _loop[w++] = b;
        }
        if (w < _loop.Count) _loop.RemoveRange(w, _loop.Count - w);
    }

    // ---- destruction -----------------------------------------------------------------------------------------

    internal void RequestDestroy(EngineObject obj)
    {
        if (obj is Transform) throw new InvalidOperationException("A transform cannot be destroyed on its own; destroy its object");
        MarkDestroyRequested(obj);
        _destroyQueue.Add(obj);
    }

    // From the request on, the object, its subtree and their components count as gone: routines stop resuming,
    // searches skip them; the teardown itself waits for the end of the frame.
    private static void MarkDestroyRequested(EngineObject obj)
    {
        obj.IsDestroyRequested = true;
        if (obj is not SceneObject so) return;
        foreach (var c in so.Components) c.IsDestroyRequested = true;
        foreach (var child in so.Transform.Children) MarkDestroyRequested(child.SceneObject);
    }

    private void ProcessDestroyQueue()
    {
        for (int guard = 0; _destroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch)
            {
                if (o.IsDestroyed) continue;
                if (o is SceneObject so) DestroyNow(so);
                else if (o is Component c) DestroyComponentNow(c);
            }
        }
    }

    /// <summary>Tears an object and its subtree down at once: disable steps, then destruction steps, then detach.</summary>
    internal void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        DisableTree(obj);
        DestroyTree(obj);
        obj.Transform.DetachForDestroy();
    }

    private void DisableTree(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Behaviour b) { DisableBehaviour(b); Routines.StopAll(b); }
        foreach (var child in obj.Transform.Children) DisableTree(child.SceneObject);
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.IsDestroyRequested = true;
        foreach (var c in obj.Components.ToArray()) FinishComponent(c);
        foreach (var child in obj.Transform.Children.ToArray()) DestroyTree(child.SceneObject);
        obj.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b) { DisableBehaviour(b); Routines.StopAll(b); }
        FinishComponent(c);
        if (c is not Transform) c.SceneObject.RemoveComponent(c);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.IsDestroyRequested = true;
        if (c.IsAwake)
        {
            try { c.InvokeDestroy(); }
            catch (Exception ex) { Log.Exception(ex, c); }
        }
        c.DisposeOwned();
        c.IsDestroyed = true;
    }

    /// <summary>Drops a hierarchy whose creation steps never ran (a scene that failed to build).</summary>
    internal void DiscardUnawakened(SceneObject obj)
    {
        foreach (var c in obj.Components) { c.DisposeOwned(); c.IsDestroyed = true; }
        foreach (var child in obj.Transform.Children.ToArray()) DiscardUnawakened(child.SceneObject);
        obj.IsDestroyed = true;
    }

    // ---- end -------------------------------------------------------------------------------------------------

    public void Dispose()
    {
        if (IsDisposed) return;
        var saved = _current;
        _current = this;
        try
        {
            Scenes.UnloadAllForShutdown();
            Routines.Clear();
            foreach (var s in _systems)
            {
                try { s.Shutdown(); }
                catch (Exception ex) { Log.Exception(ex, s); }
            }
        }
        finally
        {
            IsDisposed = true;
            _current = ReferenceEquals(saved, this) ? _previous : saved;
        }
    }
}
