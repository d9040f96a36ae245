using System.Numerics;
using Engine;

namespace App.Core
{
    /// <summary>The object tags and layers gameplay code compares against.</summary>
    public static class InspectorData
    {
        public static class Tag
        {
            public static readonly string Trap = "Trap";
            public static readonly string Ball = "Ball";
        }

        public static class Layer
        {
            public enum kLayer
            {
                Default = 0,
                Touchable = 1,
            }

            /// <summary>The game's own layer, named in the layer table from the first use of these layers.</summary>
            public const int TouchableLayerIndex = 8;

            static Layer()
            {
                if (LayerMask.NameToLayer(nameof(kLayer.Touchable)) < 0 && LayerMask.LayerToName(TouchableLayerIndex) == "")
                    LayerMask.SetLayerName(TouchableLayerIndex, nameof(kLayer.Touchable));
            }

            /// <summary>Index of the layer named "Default".</summary>
            public static int Default => LayerMask.NameToLayer(nameof(kLayer.Default));

            public static int BitTouchable => GetBitLayer(kLayer.Touchable);

            /// <summary>The mask bit of the layer named after <paramref name="kLayer"/>; a layer that does not exist
            /// (index −1) gives the top bit, that of layer 31.</summary>
            public static int GetBitLayer(kLayer kLayer) => 1 << (LayerMask.NameToLayer(kLayer.ToString()) % 32);
        }
    }

    /// <summary>Launch velocities that make a projectile under the world's gravity travel a given offset.</summary>
    public static class CalcVelocity
    {
        /// <summary>The launch velocity at elevation <paramref name="degree"/> that passes through the offset.</summary>
        public static Vector3 CalcInitialVelocity(float degree, Vector3 positionDelta)
        {
            float g = Physics.Gravity.Y;
            float theta = degree * 0.017453292f;
            float k = MathF.Cos(theta) / MathF.Sin(theta);
            float h = new Vector3(positionDelta.X, 0, positionDelta.Z).Length();
            float s = MathF.Abs((positionDelta.Y - h / k) * 2 / g);
            float t = MathF.Sqrt(s);
            return new Vector3(positionDelta.X / t, positionDelta.Y / t - 0.5f * g * t, positionDelta.Z / t);
        }

        /// <summary>The launch velocity that reaches the offset after <paramref name="time"/> seconds.</summary>
        public static Vector3 CalcInitialVelocityWithTime(float time, Vector3 positionDelta)
        {
            float g = Physics.Gravity.Y;
            return new Vector3(positionDelta.X / time, positionDelta.Y / time - 0.5f * g * time, positionDelta.Z / time);
        }
    }

    /// <summary>Moves its body's centre of mass (by default a little down), so the object tips over and settles more
    /// convincingly.</summary>
    public class RigidbodyPivot : Behaviour
    {
        public Vector3 center = new(0, -0.2f, 0);
        private Rigidbody? _mRigidbody;

        protected override void Awake()
        {
            _mRigidbody = GetComponent<Rigidbody>();
            if (_mRigidbody is not null) _mRigidbody.CenterOfMass = center;
        }
    }

    /// <summary>The same for a flat body (x and y of <see cref="center"/>).</summary>
    public class Rigidbody2DPivot : Behaviour
    {
        public Vector3 center = new(0, -0.2f, 0);

        protected override void Awake()
        {
            var body = GetComponent<Rigidbody2D>();
            if (body is not null) body.CenterOfMass = new Vector2(center.X, center.Y);
        }
    }

    /// <summary>Builds the flat polygon collider on its object from the physics outline of its sprite.</summary>
    public class PolygonCollider2DGenerator : Behaviour
    {
        public void OnGenerate()
        {
            var sprite = GetComponent<SpriteRenderer>()?.Sprite as Sprite;
            var collider = GetComponent<PolygonCollider2D>();
            if (sprite is null || collider is null) return;   // nothing to read or nothing to write
            var points = new List<Vector2>();
            sprite.GetPhysicsShape(0, points);
            var at = Transform.Position;
            for (int i = 0; i < points.Count; i++) points[i] += new Vector2(at.X, at.Y);
            collider.SetPath(0, points);
        }
    }
}

namespace LumoLib
{
    /// <summary>An event with one collider argument, bound in the scene.</summary>
    public class ColliderEvent : PersistentEvent<Collider>
    {
    }

    /// <summary>An event with one collision argument, bound in the scene.</summary>
    public class CollisionEvent : PersistentEvent<Collision>
    {
    }

    /// <summary>Passes its object's trigger and collision contacts on to events configured in the scene.</summary>
    public class EscalationColliderEvent : Behaviour
    {
        public ColliderEvent? EventTriggerEnter;
        public CollisionEvent? EventCollisionEnter;

        protected override void OnTriggerEnter(Collider other) => EventTriggerEnter?.Invoke(other);

        protected override void OnCollisionEnter(Collision collision) => EventCollisionEnter?.Invoke(collision);
    }
}
