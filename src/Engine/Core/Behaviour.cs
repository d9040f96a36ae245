using System.Collections;
using System.Reflection;

namespace Engine;

/// <summary>
/// A component with the frame lifecycle: creation (<see cref="Awake"/>), enable and disable, the start step before
/// its first frame, the per-frame, after-update and physics steps, contact callbacks and the destruction step.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    /// <summary>Whether the behaviour takes part in the frame loop.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsAwake || IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            if (value) World.EnableBehaviour(this);
            else World.DisableBehaviour(this);
        }
    }

    /// <summary>Enabled, created, and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAwake && !IsDestroyed && SceneObject.ActiveInHierarchy;

    // Frame-loop bookkeeping, owned by World.
    internal bool OnEnableCalled;
    internal bool Started;
    internal int LoopIndex = -1;
    internal readonly BehaviourKind Kind;

    protected Behaviour()
    {
        Kind = BehaviourKind.Of(GetType());
    }

    /// <summary>Creation step: runs once, when the component is created on an active object or on the first activation.</summary>
    protected virtual void Awake() { }

    protected virtual void OnEnable() { }

    /// <summary>Start step: runs once before the behaviour's first per-frame step.</summary>
    protected virtual void Start() { }

    /// <summary>Per-frame step.</summary>
    protected virtual void Update() { }

    /// <summary>After-update step: every frame after all per-frame steps.</summary>
    protected virtual void LateUpdate() { }

    /// <summary>Physics step: runs at the fixed timestep, as often as the frame's time requires.</summary>
    protected virtual void FixedUpdate() { }

    protected virtual void OnDisable() { }

    /// <summary>Destruction step.</summary>
    protected virtual void OnDestroy() { }

    /// <summary>A trigger contact with <paramref name="other"/> began.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>A trigger contact with <paramref name="other"/> ended.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>A solid collision began.</summary>
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    /// <summary>A solid collision ended.</summary>
    protected internal virtual void OnCollisionExit(Collision collision) { }

    /// <summary>The application was paused (true) or resumed (false).</summary>
    protected internal virtual void OnApplicationPause(bool paused) { }

    internal override void InvokeAwake() => Awake();
    internal override void InvokeDestroy() => OnDestroy();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeFixedUpdate() => FixedUpdate();

    /// <summary>Starts a resumable routine owned by this behaviour. Its first part runs at once, inside this call.
    /// Returns null (and starts nothing) when the behaviour's object is inactive or the behaviour is destroyed.</summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            World.Log.Diagnostic($"Routine not started: {this} is inactive or destroyed");
            return null;
        }
        return World.Routines.Start(this, routine);
    }

    /// <summary>Calls <paramref name="call"/> once after <paramref name="seconds"/> of scaled game time (0 or less: on
    /// the next frame, never inside this call), like a routine that waits and then calls, but on a pooled routine: it
    /// allocates nothing. It is dropped silently when this behaviour is destroyed or its object deactivated first, and
    /// (as <see cref="StartRoutine"/>) not started when the object is inactive or the behaviour destroyed.</summary>
    public void StartDelayedCall(float seconds, Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!IsAlive || !SceneObject.ActiveInHierarchy)
        {
            World.Log.Diagnostic($"Routine not started: {this} is inactive or destroyed");
            return;
        }
        World.Routines.StartCall(this, seconds, call);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);
}

/// <summary>Which frame steps a behaviour type overrides, so the loop skips the empty ones.</summary>
internal sealed class BehaviourKind
{
    private static readonly Dictionary<Type, BehaviourKind> Cache = new();
    private static readonly object Gate = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasFixedUpdate { get; private init; }

    public static BehaviourKind Of(Type t)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new BehaviourKind
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasFixedUpdate = Overrides(t, "FixedUpdate"),
            };
            Cache[t] = k;
            return k;
        }
    }

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }
}
