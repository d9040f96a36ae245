using System.Numerics;
using Engine;

namespace App.Rilo.Microwave;

/// <summary>The particle effects of the microwave stages, built on their props and characters.</summary>
public static class MWEffects
{
    /// <summary>A one-shot burst of <paramref name="count"/> particles flying out in every direction.</summary>
    public static ParticleSystem Burst(SceneObject parent, string name, Color color, int count, float speed, float size,
        float lifetime = 0.6f, float gravity = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 0.2f;
        p.RateOverTime = 0;
        p.Bursts.Add(new ParticleBurst(0, count));
        p.Shape = ParticleShape.Sphere;
        p.StartSpeed = speed * 0.5f;
        p.StartSpeedMax = speed;
        p.StartSize = size * 0.6f;
        p.StartSizeMax = size;
        p.StartLifetime = lifetime * 0.7f;
        p.StartLifetimeMax = lifetime;
        p.StartColor = color;
        p.ColorOverLifetimeEnd = color with { a = 0 };
        p.SizeOverLifetimeEnd = 0.4f;
        p.GravityModifier = gravity;
        p.Damping = 0.96f;
        return p;
    }

    /// <summary>Steam rising from warm food for two seconds: soft white puffs drifting up.</summary>
    public static ParticleSystem Steam(SceneObject parent, float height)
    {
        var o = new SceneObject("Steam");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(0, height, 0);
        o.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
        var p = o.AddComponent<ParticleSystem>();
        p.PlayOnAwake = false;
        p.Loop = false;
        p.Duration = 2.5f;
        p.RateOverTime = 14;
        p.Shape = ParticleShape.Cone;
        p.ShapeAngle = 12;
        p.ShapeRadius = 0.08f;
        p.StartSpeed = 0.5f;
        p.StartSpeedMax = 0.9f;
        p.StartSize = 0.12f;
        p.StartSizeMax = 0.2f;
        p.SizeOverLifetimeEnd = 2.2f;
        p.StartLifetime = 0.9f;
        p.StartLifetimeMax = 1.4f;
        p.StartColor = new Color(1, 1, 1, 0.75f);
        p.ColorOverLifetimeEnd = new Color(1, 1, 1, 0);
        return p;
    }

    /// <summary>A pool spreading slowly on the ground: a few big, slow, long-lived flat dots.</summary>
    public static ParticleSystem Pool(SceneObject parent, string name, Color color)
    {
        var p = Burst(parent, name, color, 6, 0.4f, 1.1f, lifetime: 6f, gravity: 0f);
        p.ColorOverLifetimeEnd = color;
        p.SizeOverLifetimeEnd = 1.5f;
        return p;
    }
}

/// <summary>The physics pieces of the microwave props.</summary>
public static class MWPhysics
{
    /// <summary>A solid box moved by code (a kinematic body that follows its transform and pushes what is in the way).</summary>
    public static BoxCollider SolidMover(SceneObject o, Vector3 center, Vector3 size)
    {
        var body = o.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        var box = o.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        return box;
    }

    /// <summary>A trigger box that stays where it is placed.</summary>
    public static BoxCollider Trigger(SceneObject o, Vector3 center, Vector3 size)
    {
        var box = o.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = true;
        return box;
    }

    /// <summary>A physical solid box of <paramref name="mass"/> kilograms, handed to the road block.</summary>
    public static void Block(SceneObject o, CWRoadBlock block, Vector3 center, Vector3 size, float mass)
    {
        var body = o.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.FreezeRotation = true;   // knocked away, it skids upright instead of tumbling on into the crossing
        var box = o.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.SharedMaterial = new PhysicMaterial { Name = "RoadBlock", DynamicFriction = 1.1f, StaticFriction = 1.1f };   // rubber feet
        block.Wire(body);
    }
}
