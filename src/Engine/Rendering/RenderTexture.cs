namespace Engine;

public enum RenderTextureFormat { Default, ARGB32, RGB565, ARGBHalf, Depth }

/// <summary>
/// A picture the GPU draws into: a camera target, an image-effect buffer. This is the handle; the backend makes the
/// GPU side on first use (<see cref="NativeResource"/>) and frees it on <see cref="Release"/>.
/// </summary>
public sealed class RenderTexture : Asset
{
    public RenderTexture(int width, int height, int depthBuffer = 24, RenderTextureFormat format = RenderTextureFormat.Default)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive");
        Width = width;
        Height = height;
        DepthBuffer = depthBuffer;
        Format = format;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Bits of the depth buffer: 0 for none, 16 or 24.</summary>
    public int DepthBuffer { get; }

    public RenderTextureFormat Format { get; }

    /// <summary>Bilinear filtering when drawn scaled (default) or nearest pixel.</summary>
    public bool Bilinear { get; set; } = true;

    /// <summary>The backend's GPU resources, made on first use.</summary>
    public IDisposable? NativeResource { get; set; }

    public bool IsCreated => NativeResource is not null;

    /// <summary>Bumped whenever something is drawn into the texture (so a caller can tell whether it was written).</summary>
    public int ContentVersion { get; internal set; }

    public void MarkWritten() => ContentVersion++;

    internal bool IsTemporary { get; set; }

    internal bool InPool { get; set; }

    internal int LastUsedFrame { get; set; }

    /// <summary>Frees the GPU side; the handle can be used again (the backend makes a new one).</summary>
    public void Release()
    {
        var r = NativeResource;
        NativeResource = null;
        r?.Dispose();
    }

    /// <summary>The texture pixel reads come from (<see cref="TextureReadback.ReadPixels"/>); null = the screen.</summary>
    public static RenderTexture? Active
    {
        get => World.Current.GetGraphics().ActiveTexture;
        set => World.Current.GetGraphics().ActiveTexture = value;
    }

    /// <summary>A render texture from the world's pool (a free one of the same size and kind, or a new one).
    /// Hand it back with <see cref="ReleaseTemporary"/>; pooled textures unused for a while are freed.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0, RenderTextureFormat format = RenderTextureFormat.Default) =>
        World.Current.GetGraphics().GetTemporary(width, height, depthBuffer, format);

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) World.Current.GetGraphics().ReleaseTemporary(texture);
    }

    public override string ToString() => $"RenderTexture {Width}x{Height} {Format}";
}
