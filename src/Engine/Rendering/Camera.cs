using System.Numerics;

namespace Engine;

/// <summary>What a camera draws behind the scene.</summary>
public enum CameraClearFlags
{
    /// <summary>A vertical sky gradient (<see cref="Camera.SkyTopColor"/> to <see cref="Camera.SkyHorizonColor"/>).</summary>
    Skybox,
    /// <summary><see cref="Camera.BackgroundColor"/>.</summary>
    SolidColor,
    /// <summary>Keeps the colours already in the target and clears only depth (for cameras layered on others).</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>Extra textures a camera's image effects may ask for.</summary>
[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// Looks at the scene from its object's position along its forward (+z) axis, with +x to the right and +y up.
/// Perspective (vertical field of view in degrees) or orthographic (half the visible height in world units).
/// Screen points are in pixels of the camera's target from its bottom-left corner, y upwards; their z is the distance
/// in front of the camera along its forward axis.
/// </summary>
public class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float? _aspect;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units (orthographic).</summary>
    public float OrthographicSize { get; set; } = 5f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19215687f, 0.3019608f, 0.4745098f, 1f);

    /// <summary>Colour at the top of the sky gradient.</summary>
    public Color SkyTopColor { get; set; } = new(0.36f, 0.62f, 0.92f, 1f);

    /// <summary>Colour at the bottom of the sky gradient.</summary>
    public Color SkyHorizonColor { get; set; } = new(0.86f, 0.93f, 0.98f, 1f);

    /// <summary>Cameras draw in order of depth, lowest first (so higher ones draw on top).</summary>
    public float Depth { get; set; }

    /// <summary>Layers drawn (bit n = layer n).</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where the camera draws: a render texture, or the screen when null.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Part of the target drawn into, as fractions from its bottom-left corner.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>Extra textures requested for the image effects.</summary>
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Times this camera was drawn through <see cref="Render"/>.</summary>
    public int RenderCount { get; private set; }

    /// <summary>Width over height; follows the pixel rectangle unless set.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect is { } a) return a;
            var r = PixelRect;
            return r.Height > 0 ? r.Width / r.Height : 1f;
        }
        set => _aspect = value > 0 && float.IsFinite(value) ? value : null;
    }

    public void ResetAspect() => _aspect = null;

    /// <summary>Size of the target in pixels.</summary>
    public Vector2 TargetSize => TargetTexture is { } t ? new Vector2(t.Width, t.Height) : new Vector2(World.Screen.Width, World.Screen.Height);

    /// <summary>The drawn part of the target in pixels, from its bottom-left corner.</summary>
    public PixelRect PixelRect
    {
        get
        {
            var s = TargetSize;
            var r = Rect;
            float x0 = Math.Clamp(r.X, 0, 1), y0 = Math.Clamp(r.Y, 0, 1);
            float x1 = Math.Clamp(r.X + r.Width, 0, 1), y1 = Math.Clamp(r.Y + r.Height, 0, 1);
            return new PixelRect(MathF.Round(x0 * s.X), MathF.Round(y0 * s.Y), MathF.Round((x1 - x0) * s.X), MathF.Round((y1 - y0) * s.Y));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;

    public int PixelHeight => (int)PixelRect.Height;

    // ---- the cameras of a world ------------------------------------------------------------------------------

    /// <summary>The first enabled camera tagged "MainCamera", or null.</summary>
    public static Camera? Main
    {
        get
        {
            var list = World.Current.Components.Of<Camera>();
            for (int i = 0; i < list.Count; i++)
                if (list[i].IsActiveAndEnabled && list[i].CompareTag(MainCameraTag)) return list[i];
            return null;
        }
    }

    /// <summary>The enabled cameras, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => World.Current.Components.Of<Camera>();

    /// <summary>Draws the camera now into its target (when a renderer is attached; headless only the count moves).
    /// Image effects on the camera run as on every frame.</summary>
    public void Render()
    {
        RenderCount++;
        World.GetGraphics().Backend?.RenderCamera(this);
    }

    // ---- projection ------------------------------------------------------------------------------------------

    /// <summary>World space to camera space: x right, y up, z forward (the view direction).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var t = Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>Half extents of the view at distance 1 (perspective) or in world units (orthographic).</summary>
    private Vector2 HalfExtents
    {
        get
        {
            if (Orthographic) return new Vector2(OrthographicSize * Aspect, OrthographicSize);
            float h = MathF.Tan(Math.Clamp(FieldOfView, 0.01f, 179.9f) * 0.5f * MathEx.Deg2Rad);
            return new Vector2(h * Aspect, h);
        }
    }

    /// <summary>A world point as a screen point: x, y in pixels from the bottom-left of the target, z the distance in front
    /// of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 position)
    {
        var c = Vector3.Transform(position - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        var half = HalfExtents;
        float nx, ny;
        if (Orthographic) { nx = c.X / half.X; ny = c.Y / half.Y; }
        else
        {
            float z = MathF.Abs(c.Z) < 1e-6f ? 1e-6f : c.Z;
            nx = c.X / (z * half.X);
            ny = c.Y / (z * half.Y);
        }
        var r = PixelRect;
        return new Vector3(r.X + (nx + 1) * 0.5f * r.Width, r.Y + (ny + 1) * 0.5f * r.Height, c.Z);
    }

    /// <summary>A screen point (z = distance in front of the camera) as a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 position)
    {
        var r = PixelRect;
        float nx = r.Width > 0 ? (position.X - r.X) / r.Width * 2 - 1 : 0;
        float ny = r.Height > 0 ? (position.Y - r.Y) / r.Height * 2 - 1 : 0;
        var half = HalfExtents;
        var c = Orthographic
            ? new Vector3(nx * half.X, ny * half.Y, position.Z)
            : new Vector3(nx * half.X * position.Z, ny * half.Y * position.Z, position.Z);
        return Transform.Position + Vector3.Transform(c, Transform.Rotation);
    }

    /// <summary>The ray from the camera through a screen point, starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector3 position)
    {
        var origin = ScreenToWorldPoint(new Vector3(position.X, position.Y, NearClipPlane));
        var dir = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, dir);
    }

    public Ray ScreenPointToRay(Vector2 position) => ScreenPointToRay(new Vector3(position, 0));

    /// <summary>A world point in viewport space: x, y as fractions of the drawn rectangle, z the distance.</summary>
    public Vector3 WorldToViewportPoint(Vector3 position)
    {
        var s = WorldToScreenPoint(position);
        var r = PixelRect;
        return new Vector3(r.Width > 0 ? (s.X - r.X) / r.Width : 0, r.Height > 0 ? (s.Y - r.Y) / r.Height : 0, s.Z);
    }

    /// <summary>Whether a layer is drawn by this camera.</summary>
    public bool DrawsLayer(int layer) => (uint)layer < 32 && (CullingMask & (1 << layer)) != 0;
}
