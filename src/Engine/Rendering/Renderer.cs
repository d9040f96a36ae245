using System.Numerics;

namespace Engine;

/// <summary>Base of everything that draws. Bounds are in world space; the drawing itself is the backend's.</summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Box around what is drawn, in the object's local space.</summary>
    public virtual Bounds LocalBounds { get; set; } = new(Vector3.Zero, new Vector3(0.5f));

    /// <summary>Box around what is drawn, in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Lower draws first among transparent things of the same depth.</summary>
    public int SortingOrder { get; set; }
}

/// <summary>How a sprite fills its draw size.</summary>
public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a picture on a quad in the object's xy-plane.</summary>
public class SpriteRenderer : Renderer
{
    private Vector2 _size = Vector2.One;

    /// <summary>The picture drawn (a texture asset), or none.</summary>
    public object? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public SpriteDrawMode DrawMode { get; set; }

    /// <summary>Size in local units used when drawn sliced or tiled (and in simple mode too).</summary>
    public Vector2 Size
    {
        get => _size;
        set { _size = value; LocalBounds = new Bounds(Vector3.Zero, new Vector3(value.X / 2, value.Y / 2, 0)); }
    }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }
}
