using System.Numerics;

namespace Engine;

/// <summary>Base of everything that draws: materials, bounds and sorting. The drawing itself is the backend's.</summary>
public abstract class Renderer : Behaviour
{
    private Material[] _shared = Array.Empty<Material>();
    private bool _instanced;

    /// <summary>Box around what is drawn, in the object's local space.</summary>
    public virtual Bounds LocalBounds { get; set; } = new(Vector3.Zero, new Vector3(0.5f));

    /// <summary>Box around what is drawn, in world space.</summary>
    public Bounds Bounds => LocalBounds.Transformed(Transform.LocalToWorld);

    /// <summary>Lower draws first among transparent things of the same depth.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The enabled renderers of a world, for the drawing backend.</summary>
    public static IReadOnlyList<Renderer> GetEnabled(World world) => world.Components.Of<Renderer>();

    /// <summary>The materials as assigned (assets may be shared between renderers). One per sub-mesh; extra ones draw the
    /// mesh again.</summary>
    public Material[] SharedMaterials { get => _shared; set { _shared = value ?? Array.Empty<Material>(); _instanced = false; } }

    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>The renderer's own copies of its materials (made on first use), so changes do not touch shared assets.
    /// Setting it gives the renderer these materials as its own.</summary>
    public Material[] Materials
    {
        get
        {
            if (!_instanced)
            {
                var copies = new Material[_shared.Length];
                for (int i = 0; i < copies.Length; i++) copies[i] = _shared[i] is null ? null! : new Material(_shared[i]);
                _shared = copies;
                _instanced = true;
            }
            return _shared;
        }
        set { _shared = value ?? Array.Empty<Material>(); _instanced = true; }
    }

    public Material? Material
    {
        get { var m = Materials; return m.Length > 0 ? m[0] : null; }
        set => Materials = value is null ? Array.Empty<Material>() : new[] { value };
    }
}

/// <summary>How a sprite fills its draw size.</summary>
public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a picture on a quad in the object's xy-plane, centred on the object (the sprite's pivot moves it).</summary>
public class SpriteRenderer : Renderer
{
    private Vector2 _size = Vector2.One;

    /// <summary>The picture drawn (a <see cref="Engine.Sprite"/> or a <see cref="Texture2D"/>), or none (a flat quad).</summary>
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

/// <summary>Draws a skinned character mesh. Characters are dressed by showing and hiding these renderers' objects and by
/// giving them other materials; the pose comes from the mesh as it stands (no skinning on this backend).</summary>
public class SkinnedMeshRenderer : Renderer
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones the mesh follows, as set in the scene.</summary>
    public Transform[] Bones { get; set; } = Array.Empty<Transform>();

    public Transform? RootBone { get; set; }

    /// <summary>Draw even when off screen (kept for scene data).</summary>
    public bool UpdateWhenOffscreen { get; set; }

    public override Bounds LocalBounds
    {
        get => SharedMesh?.Bounds ?? base.LocalBounds;
        set => base.LocalBounds = value;
    }
}
