using System.Numerics;

namespace Engine;

/// <summary>How a force given to a rigid body acts.</summary>
public enum ForceMode
{
    /// <summary>A continuous force in newtons, for this physics step (call it every step to keep pushing).</summary>
    Force,
    /// <summary>A continuous acceleration in m/s², for this physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>An instant impulse in N·s (changes the velocity by impulse / mass at once).</summary>
    Impulse,
    /// <summary>An instant change of velocity in m/s, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>As <see cref="PhysicsSettings.QueriesHitTriggers"/> says.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>The physics settings of a world: gravity, which layers collide, the solver and determinism. Read them with
/// <c>world.GetPhysicsSettings()</c> (or <see cref="Physics"/> for the current world); they may be set before the first
/// body exists and changed at any time.</summary>
public sealed class PhysicsSettings
{
    private readonly uint[] _collides = new uint[32];
    private Vector3 _gravity = new(0, -9.81f, 0);
    private int _substeps = 2;
    private bool _deterministic;

    public PhysicsSettings()
    {
        for (int i = 0; i < 32; i++) _collides[i] = uint.MaxValue;
    }

    internal event Action? Changed;

    /// <summary>Acceleration of every body that uses gravity, m/s² (default (0, −9.81, 0)).</summary>
    public Vector3 Gravity { get => _gravity; set { _gravity = value; Changed?.Invoke(); } }

    /// <summary>Solver substeps per physics step (default 2: joints and stacks stay stiff at 50 steps a second).</summary>
    public int SubstepCount
    {
        get => _substeps;
        set { _substeps = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value)); Changed?.Invoke(); }
    }

    /// <summary>The same inputs give bit-identical results, across runs and processes (slower; tests turn it on).</summary>
    public bool Deterministic { get => _deterministic; set { _deterministic = value; Changed?.Invoke(); } }

    /// <summary>Bodies at rest fall asleep and cost nothing until something wakes them (default on).</summary>
    public bool AllowSleeping { get; set; } = true;

    /// <summary>Collision records (<see cref="Collision"/>) are filled again for the contacts of later steps instead of
    /// made new for each (default true: contacts allocate nothing). A handler that keeps a record past its call sees it
    /// change; turn this off to have each contact get its own record.</summary>
    public bool ReuseCollisionRecords { get; set; } = true;

    /// <summary>Whether raycasts and overlap queries report triggers when a query does not say (default true).</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>A kinematic body that its transform moved further than this in one physics step jumps there instead of
    /// sweeping (a placement, not a motion).</summary>
    public float KinematicTeleportDistance { get; set; } = 2f;

    /// <summary>Makes colliders on layers <paramref name="a"/> and <paramref name="b"/> pass through each other (or collide
    /// again). Applies to contacts, triggers and nothing else: queries take their own layer mask.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
        else { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
    }

    public bool GetIgnoreLayerCollision(int a, int b)
    {
        CheckLayer(a); CheckLayer(b);
        return (_collides[a] & (1u << b)) == 0;
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, one bit each.</summary>
    public int GetLayerCollisionMask(int layer)
    {
        CheckLayer(layer);
        return unchecked((int)_collides[layer]);
    }

    internal bool LayersCollide(int a, int b) => (_collides[a & 31] & (1u << (b & 31))) != 0;

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0..31");
    }
}

/// <summary>Names of the 32 layers (shared by every world of the process, like the project's layer table) and masks
/// built from them.</summary>
public static class LayerMask
{
    private static readonly object Gate = new();
    private static readonly string[] Names = new string[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>Layers hit by queries that name no mask: every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);

    /// <summary>The index of the layer called <paramref name="name"/>, or −1 when there is none.</summary>
    public static int NameToLayer(string name)
    {
        lock (Gate)
        {
            for (int i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        }
        return -1;
    }

    /// <summary>The name of layer <paramref name="layer"/> ("" when unnamed).</summary>
    public static string LayerToName(int layer)
    {
        if ((uint)layer >= 32) return "";
        lock (Gate) return Names[layer] ?? "";
    }

    /// <summary>Names a layer. Layers 0–7 are the engine's; a game names its own from 8 up.</summary>
    public static void SetLayerName(int layer, string name)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layer must be 0..31");
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (Gate) Names[layer] = name;
    }

    /// <summary>The mask of the named layers (unknown names add nothing).</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}

/// <summary>What a raycast hit.</summary>
public readonly record struct RaycastHit(Collider Collider, Vector3 Point, Vector3 Normal, float Distance)
{
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public Transform Transform => Collider.Transform;
}

/// <summary>The physics of the current world: gravity, layers and queries (see <see cref="PhysicsSystem"/>).</summary>
public static class Physics
{
    public static PhysicsSettings Settings => World.Current.GetPhysicsSettings();

    public static Vector3 Gravity { get => Settings.Gravity; set => Settings.Gravity = value; }

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => Settings.IgnoreLayerCollision(a, b, ignore);

    public static bool GetIgnoreLayerCollision(int a, int b) => Settings.GetIgnoreLayerCollision(a, b);

    /// <summary>Makes two colliders pass through each other (or collide again).</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.Current.GetPhysics().IgnoreCollision(a, b, ignore);

    /// <summary>The first collider along the ray, within <paramref name="maxDistance"/>, on the layers of
    /// <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Current.GetPhysics().Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>Every collider overlapping the sphere, on the layers of <paramref name="layerMask"/>.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Current.GetPhysics().OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>Every collider overlapping the box (half extents, rotated), on the layers of <paramref name="layerMask"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Current.GetPhysics().OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents) => OverlapBox(center, halfExtents, Quaternion.Identity);

    /// <summary>Whether any collider overlaps the sphere.</summary>
    public static bool CheckSphere(Vector3 center, float radius, int layerMask = LayerMask.AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        OverlapSphere(center, radius, layerMask, triggers).Length > 0;
}
