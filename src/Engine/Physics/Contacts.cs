using System.Numerics;

namespace Engine;

/// <summary>Base of colliders. The physics system gives colliders their shapes and delivers contacts;
/// this base carries what contact handlers read.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps instead of colliding.</summary>
    public bool IsTrigger { get; set; }

    /// <summary>World-space box around the collider's shape.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>The point of the collider's bounds closest to <paramref name="point"/>.</summary>
    public virtual Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public virtual Component? AttachedBody => null;
}

/// <summary>One point of a collision contact.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation);

/// <summary>What a solid collision reports to its handlers.</summary>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 relativeVelocity, IReadOnlyList<ContactPoint> contacts)
    {
        Collider = collider;
        RelativeVelocity = relativeVelocity;
        Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public Vector3 RelativeVelocity { get; }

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
