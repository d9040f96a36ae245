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
    protected void ShapeChanged() => State?.System.ColliderChanged(this);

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

/// <summary>What a solid collision reports to its handlers.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts, Rigidbody? rigidbody = null)
    {
        Collider = collider;
        Rigidbody = rigidbody;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The other collider's rigid body (null when it is static).</summary>
    public Rigidbody? Rigidbody { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Velocity of the other body relative to this one just before they met.</summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Where they touch; each normal points away from the other collider, towards the receiver.</summary>
    public IReadOnlyList<ContactPoint> Contacts { get; }
}

/// <summary>Delivers contact callbacks to every behaviour on an object, as the physics system finds contacts.</summary>
public static class ContactDispatch
{
    public static void TriggerEnter(SceneObject obj, Collider other) =>
        ForEach(obj, b => b.OnTriggerEnter(other));

    public static void TriggerExit(SceneObject obj, Collider other) =>
        ForEach(obj, b => b.OnTriggerExit(other));

    public static void CollisionEnter(SceneObject obj, Collision collision) =>
        ForEach(obj, b => b.OnCollisionEnter(collision));

    public static void CollisionExit(SceneObject obj, Collision collision) =>
        ForEach(obj, b => b.OnCollisionExit(collision));

    private static void ForEach(SceneObject obj, Action<Behaviour> call)
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (c is not Behaviour b || !b.IsActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception ex) { obj.World.Log.Exception(ex, b); }
        }
    }
}
