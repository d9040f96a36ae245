using System.Numerics;

namespace Engine;

/// <summary>Base of colliders: a shape on a scene object. A collider moves with the nearest enabled
/// <see cref="Rigidbody"/> on its object or an ancestor; without one it is static (it stays where its transform puts it).
/// Disabling the component takes the shape out of the simulation.</summary>
public abstract class Collider : Behaviour
{
    static Collider() => ComponentRegistry.DriveWith<Collider>(static w => w.GetPhysics());

    private bool _isTrigger;
    private PhysicMaterial? _material;

    internal ColliderState? State;

    // The simulation's state of this collider kept while it is disabled (made ahead when it starts disabled), so that
    // enabling it again — a ragdoll's limbs switched on — builds nothing.
    internal ColliderState? Spare;

    // Counts the changes to what the shape is made of; a kept shape is used again only while this has not moved.
    internal int ShapeVersion;

    /// <summary>A collider created disabled has its simulation shape built now, while the scene loads, rather than on
    /// the frame it is switched on.</summary>
    protected override void Awake()
    {
        if (!Enabled) World.GetPhysics().Prepare(this);
    }

    /// <summary>A trigger reports overlaps (<see cref="Behaviour.OnTriggerEnter"/>) instead of colliding: it pushes
    /// nothing and adds no mass.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Friction and bounciness of the surface (the default material when null).</summary>
    public PhysicMaterial? SharedMaterial { get => _material; set { _material = value; ShapeChanged(); } }

    /// <summary>Box around the collider's shape in its object's local space.</summary>
    protected abstract Bounds LocalBounds { get; }

    /// <summary>World-space box around the collider's shape.</summary>
    public virtual Bounds Bounds => State?.WorldBounds() ?? LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>The point of the collider's bounds closest to <paramref name="point"/>.</summary>
    public virtual Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public virtual Component? AttachedBody => AttachedRigidbody;

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => State?.Owner?.Component;

    /// <summary>Call after changing what the shape is made of, so the simulation rebuilds it.</summary>
    protected void ShapeChanged()
    {
        ShapeVersion++;
        State?.System.ColliderChanged(this);
    }

    /// <summary>Whether a shape built earlier may stand in for a new one while <see cref="ShapeVersion"/> and the scale
    /// are the same (not for shapes read from data that can change in place).</summary>
    internal virtual bool ShapeIsReusable => true;

    /// <summary>The simulation's shape for this collider at the given world scale of its object, with its centre and
    /// rotation in the object's axes (world units); null when there is nothing to collide with.</summary>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape? CreateShape(Vector3 scale, out Vector3 center, out Quaternion rotation);

    /// <summary>Triangles instead of one convex shape, for a static collider (null: use <see cref="CreateShape"/>).</summary>
    internal virtual IReadOnlyList<Jitter2.Collision.Shapes.RigidBodyShape>? CreateStaticTriangles(Vector3 scale) => null;

    /// <summary>The data the shape was built from changed since (a mesh edited in place).</summary>
    internal virtual bool MeshChanged => false;

    private protected static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    private protected static float MaxOf(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    // The simulation refuses zero-sized shapes; a flattened object keeps a sliver of thickness.
    private protected static float Min(float size) => float.IsFinite(size) ? MathF.Max(size, 1e-4f) : 1e-4f;
}

/// <summary>Friction and bounciness of a collider's surface. Where two surfaces meet, the simulation combines the values
/// of the two bodies.</summary>
public sealed class PhysicMaterial
{
    public string Name { get; set; } = "Default";

    /// <summary>Friction while sliding, 0 (ice) to 1 and above.</summary>
    public float DynamicFriction { get; set; } = 0.6f;

    /// <summary>Friction at rest (kept for content; the simulation uses <see cref="DynamicFriction"/>).</summary>
    public float StaticFriction { get; set; } = 0.6f;

    /// <summary>0 (no bounce) to 1 (keeps its speed).</summary>
    public float Bounciness { get; set; }

    internal static readonly PhysicMaterial Default = new();
}

/// <summary>One point of a collision contact.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a solid collision reports to its handlers. With <see cref="PhysicsSettings.ReuseCollisionRecords"/> on (the
/// default) the physics system fills the same records again in later steps: read them inside the handler, and copy what
/// is to be kept.</summary>
public sealed class Collision
{
    private readonly List<ContactPoint>? _buffer;

    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, Rigidbody? rigidbody = null)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    // A record the physics system hands out again and again.
    internal Collision()
    {
        Collider = null!;
        _buffer = new List<ContactPoint>(4);
        Contacts = _buffer;
    }

    /// <summary>Fills a reused record; its points go into the returned list (emptied).</summary>
    internal List<ContactPoint> Refill(Collider collider, Vector3 relativeVelocity, Rigidbody? rigidbody)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Rigidbody = rigidbody;
        _buffer!.Clear();
        return _buffer;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    /// <summary>The other collider's rigid body (null when it is static).</summary>
    public Rigidbody? Rigidbody { get; private set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body relative to this one just before they met.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    /// <summary>Where they touch; each normal points away from the other collider, towards the receiver.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
}

/// <summary>Delivers contact callbacks to every behaviour on an object, as the physics system finds contacts.</summary>
public static class ContactDispatch
{
    public static void TriggerEnter(SceneObject obj, Collider other) => Send(obj, Kind.TriggerEnter, other, null);

    public static void TriggerExit(SceneObject obj, Collider other) => Send(obj, Kind.TriggerExit, other, null);

    public static void CollisionEnter(SceneObject obj, Collision collision) => Send(obj, Kind.CollisionEnter, null, collision);

    public static void CollisionExit(SceneObject obj, Collision collision) => Send(obj, Kind.CollisionExit, null, collision);

    private enum Kind { TriggerEnter, TriggerExit, CollisionEnter, CollisionExit }

    // The object's behaviours as they were when the contact came (a handler may add or remove components); the copy is
    // a pooled list, so a contact costs no allocation.
    private static void Send(SceneObject obj, Kind kind, Collider? other, Collision? collision)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        var components = ListPool<Component>.Snapshot(obj.Components);
        try
        {
            foreach (var c in components)
            {
                if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
                try
                {
                    switch (kind)
                    {
                        case Kind.TriggerEnter: b.OnTriggerEnter(other!); break;
                        case Kind.TriggerExit: b.OnTriggerExit(other!); break;
                        case Kind.CollisionEnter: b.OnCollisionEnter(collision!); break;
                        default: b.OnCollisionExit(collision!); break;
                    }
                }
                catch (Exception ex) { obj.World.Log.Exception(ex, b); }
            }
        }
        finally { ListPool<Component>.Return(components); }
    }
}
