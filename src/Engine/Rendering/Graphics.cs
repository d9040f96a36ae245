using StbImageWriteSharp;

namespace Engine;

/// <summary>What a drawing backend does for the engine. The desktop renderer implements it; headless there is none, and
/// cameras, blits and read-backs only keep their bookkeeping.</summary>
public interface IGraphicsBackend
{
    /// <summary>Draws the whole frame: every enabled camera by depth, their image effects, the user interface, then the
    /// pending screen captures.</summary>
    void RenderFrame(World world);

    /// <summary>Draws one camera now into its target.</summary>
    void RenderCamera(Camera camera);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (the screen when null),
    /// through <paramref name="material"/>'s shader when given.</summary>
    void Blit(RenderTexture source, RenderTexture? destination, Material? material);

    /// <summary>Copies a rectangle (pixels from the bottom-left) of <paramref name="source"/> (the screen when null) into
    /// <paramref name="destination"/> at (<paramref name="destX"/>, <paramref name="destY"/>). False when nothing was read.</summary>
    bool ReadPixels(RenderTexture? source, PixelRect rect, Texture2D destination, int destX, int destY);
}

/// <summary>A step that reworks a camera's image after it has drawn: read <c>source</c>, draw into <c>destination</c>
/// (with <see cref="Graphics.Blit(RenderTexture, RenderTexture?, Material)"/>). Put it on an enabled behaviour of the
/// camera's object; several run in component order. An effect that draws nothing passes the image on unchanged.</summary>
public interface IImageEffect
{
    void OnRenderImage(RenderTexture source, RenderTexture destination);
}

/// <summary>The rendering state of a world: its backend, pooled temporary render textures, the texture pixel reads come
/// from, and screen-capture requests.</summary>
public sealed class GraphicsSystem : IWorldSystem
{
    private readonly World _world;
    private readonly List<RenderTexture> _free = new();
    private readonly List<CaptureRequest> _captures = new();

    public const int TemporaryLifetimeFrames = 120;

    internal GraphicsSystem(World world) => _world = world;

    public int Order => SystemOrder.Render;

    /// <summary>The drawing backend, or null headless.</summary>
    public IGraphicsBackend? Backend { get; set; }

    public RenderTexture? ActiveTexture { get; set; }

    /// <summary>Temporary render textures waiting in the pool.</summary>
    public int PooledTemporaryCount => _free.Count;

    /// <summary>Temporary render textures made so far (pool misses).</summary>
    public int TemporariesCreated { get; private set; }

    public int PendingCaptureCount => _captures.Count;

    internal RenderTexture GetTemporary(int width, int height, int depthBuffer, RenderTextureFormat format)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            var t = _free[i];
            if (t.Width == width && t.Height == height && t.DepthBuffer == depthBuffer && t.Format == format)
            {
                _free.RemoveAt(i);
                t.InPool = false;
                return t;
            }
        }
        TemporariesCreated++;
        return new RenderTexture(width, height, depthBuffer, format) { IsTemporary = true, Name = "Temporary" };
    }

    internal void ReleaseTemporary(RenderTexture t)
    {
        if (!t.IsTemporary || t.InPool) return;
        t.InPool = true;
        t.LastUsedFrame = _world.Time.FrameCount;
        _free.Add(t);
    }

    void IWorldSystem.LateStep()
    {
        int now = _world.Time.FrameCount;
        for (int i = _free.Count - 1; i >= 0; i--)
        {
            if (now - _free[i].LastUsedFrame <= TemporaryLifetimeFrames) continue;
            _free[i].Release();
            _free.RemoveAt(i);
        }
    }

    void IWorldSystem.Render() => Backend?.RenderFrame(_world);

    void IWorldSystem.Shutdown()
    {
        foreach (var t in _free) t.Release();
        _free.Clear();
    }

    // ---- screen capture --------------------------------------------------------------------------------------

    internal void RequestCapture(CaptureRequest request) => _captures.Add(request);

    /// <summary>Serves the capture requests from the frame just drawn (the backend calls this once the game image is
    /// complete). Each request reads the screen into a texture; a failing one is logged and the others go on.</summary>
    public void ProcessCaptures()
    {
        if (_captures.Count == 0 || Backend is null) return;
        var pending = _captures.ToArray();
        _captures.Clear();
        foreach (var req in pending)
        {
            try
            {
                var tex = new Texture2D(Math.Max(1, _world.Screen.Width), Math.Max(1, _world.Screen.Height)) { Name = "Screenshot" };
                if (!Backend.ReadPixels(null, new PixelRect(0, 0, tex.Width, tex.Height), tex, 0, 0))
                {
                    _world.Log.Diagnostic("Screen capture failed: the screen could not be read", LogLevel.Error);
                    continue;
                }
                tex.Apply();
                if (req.Path is { } path)
                {
                    var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
                    if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                    File.WriteAllBytes(path, tex.EncodeToPNG());
                }
                req.Done?.Invoke(tex);
            }
            catch (Exception ex)
            {
                _world.Log.Diagnostic($"Screen capture to '{req.Path}' failed: {ex.Message}", LogLevel.Error);
            }
        }
    }

    internal readonly record struct CaptureRequest(string? Path, Action<Texture2D>? Done);
}

public static class GraphicsWorldExtensions
{
    /// <summary>The world's rendering state (added on first use).</summary>
    public static GraphicsSystem GetGraphics(this World world) => world.GetSystem<GraphicsSystem>() ?? Add(world);

    // kept apart so the common path allocates no closure
    private static GraphicsSystem Add(World world) => world.AddSystem(new GraphicsSystem(world));
}

/// <summary>Drawing one render texture into another.</summary>
public static class Graphics
{
    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (the screen when null).</summary>
    public static void Blit(RenderTexture source, RenderTexture? destination) => Blit(source, destination, null);

    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> through the material's shader, with its
    /// float and colour properties (the "Blur" shader reads "_BlurSize").</summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        destination?.MarkWritten();
        World.Current.GetGraphics().Backend?.Blit(source, destination, material);
    }
}

/// <summary>Running a camera's image effects (used by renderers).</summary>
public static class ImageEffects
{
    /// <summary>Whether an enabled behaviour on the camera's object is an image effect.</summary>
    public static bool HasActive(Camera camera)
    {
        var comps = camera.SceneObject.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImageEffect && comps[i] is Behaviour b && b.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>Runs the camera's effects in component order from <paramref name="source"/> to
    /// <paramref name="destination"/>, through temporary textures between them. An effect that throws or draws nothing
    /// passes its input on unchanged.</summary>
    public static void Run(Camera camera, RenderTexture source, RenderTexture destination)
    {
        var world = camera.World;
        var comps = camera.SceneObject.Components;
        int last = -1, count = 0;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IImageEffect && comps[i] is Behaviour b && b.IsActiveAndEnabled) { last = i; count++; }
        if (count == 0) { Graphics.Blit(source, destination); return; }
        var current = source;
        RenderTexture? owned = null;
        for (int i = 0; i <= last; i++)
        {
            if (comps[i] is not IImageEffect effect || comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var dst = i == last ? destination : RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
            int before = dst.ContentVersion;
            try { effect.OnRenderImage(current, dst); }
            catch (Exception ex) { world.Log.Exception(ex, b); }
            if (dst.ContentVersion == before) Graphics.Blit(current, dst);
            if (owned is not null) RenderTexture.ReleaseTemporary(owned);
            owned = i == last ? null : dst;
            current = dst;
        }
        if (owned is not null) RenderTexture.ReleaseTemporary(owned);
    }
}

/// <summary>Pictures of the screen: files for testers and players, textures for code.</summary>
public static class ScreenCapture
{
    /// <summary>Writes a PNG of the game image once the current frame has been drawn. A relative path is taken from the
    /// working directory; folders are made as needed.</summary>
    public static void CaptureScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        World.Current.GetGraphics().RequestCapture(new GraphicsSystem.CaptureRequest(path, null));
    }

    /// <summary>Hands a texture of the game image to <paramref name="done"/> once the current frame has been drawn.</summary>
    public static void CaptureScreenshotAsTexture(Action<Texture2D> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        World.Current.GetGraphics().RequestCapture(new GraphicsSystem.CaptureRequest(null, done));
    }
}

/// <summary>Reading render textures back into CPU textures, resizing, and encoding them as JPEG or PNG.</summary>
public static class TextureReadback
{
    /// <summary>Copies a rectangle of <see cref="RenderTexture.Active"/> (the screen when null), in pixels from its
    /// bottom-left corner, into this texture at (<paramref name="destX"/>, <paramref name="destY"/>). Call
    /// <see cref="Texture2D.Apply"/> afterwards. Headless nothing is read.</summary>
    public static void ReadPixels(this Texture2D texture, PixelRect rect, int destX, int destY, bool recalculateMipMaps = false)
    {
        var g = World.Current.GetGraphics();
        g.Backend?.ReadPixels(g.ActiveTexture, rect, texture, destX, destY);
    }

    /// <summary>Gives the texture a new size; its pixels become black until set.</summary>
    public static bool Resize(this Texture2D texture, int width, int height)
    {
        if (width <= 0 || height <= 0) return false;
        texture.Reinitialize(width, height);
        return true;
    }

    /// <summary>The picture as a JPEG file (quality 1..100; alpha is dropped).</summary>
    public static byte[] EncodeToJPG(this Texture2D texture, int quality = 75)
    {
        var rgb = ToTopDownBytes(texture, 3);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, texture.Width, texture.Height, ColorComponents.RedGreenBlue, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    /// <summary>The picture as a PNG file (with alpha).</summary>
    public static byte[] EncodeToPNG(this Texture2D texture)
    {
        var rgba = ToTopDownBytes(texture, 4);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(rgba, texture.Width, texture.Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte[] ToTopDownBytes(Texture2D t, int channels)
    {
        int w = t.Width, h = t.Height;
        var bytes = new byte[w * h * channels];
        for (int y = 0; y < h; y++)
        {
            int row = (h - 1 - y) * w * channels;   // texture rows are stored bottom row first
            for (int x = 0; x < w; x++)
            {
                var c = t.GetPixel(x, y);
                int o = row + x * channels;
                bytes[o] = ToByte(c.r);
                bytes[o + 1] = ToByte(c.g);
                bytes[o + 2] = ToByte(c.b);
                if (channels == 4) bytes[o + 3] = ToByte(c.a);
            }
        }
        return bytes;
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
