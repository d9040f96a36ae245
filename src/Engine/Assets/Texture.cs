using System.Numerics;

namespace Engine;

/// <summary>A picture held on the CPU side as rows of colours, bottom row first.</summary>
public sealed class Texture2D : Asset
{
    private Color[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Bumped on <see cref="Apply"/>, so the backend re-uploads.</summary>
    public int Version { get; private set; }

    /// <summary>For textures the backend loads straight from a file: the file path.</summary>
    public string? SourceFile { get; set; }

    public Color GetPixel(int x, int y) => _pixels[y * Width + x];

    public void SetPixel(int x, int y, Color c) => _pixels[y * Width + x] = c;

    /// <summary>All pixels, bottom row first (a copy).</summary>
    public Color[] GetPixels() => (Color[])_pixels.Clone();

    public void SetPixels(Color[] pixels)
    {
        if (pixels.Length != Width * Height) throw new ArgumentException("Pixel count does not match the texture size", nameof(pixels));
        _pixels = (Color[])pixels.Clone();
    }

    /// <summary>The texture's own pixel storage, Width × Height colours, bottom row first — not a copy, so reading
    /// it costs nothing and writes land in the texture (call <see cref="Apply"/> to upload). Setting pixels or a new
    /// size replaces the array, so do not keep it across those.</summary>
    public Color[] GetPixelData() => _pixels;

    /// <summary>Gives the texture a new size and takes <paramref name="pixels"/> (bottom row first) as its storage
    /// without copying: the caller hands the array over. Call <see cref="Apply"/> to upload.</summary>
    public void AdoptPixels(int width, int height, Color[] pixels)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Texture size must be positive");
        if (pixels.Length != (long)width * height) throw new ArgumentException("Pixel count does not match the texture size", nameof(pixels));
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    /// <summary>Changes the size; the pixels become undefined (black) until set.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width));
        Width = width;
        Height = height;
        _pixels = new Color[width * height];
    }

    public void Apply() => Version++;
}

/// <summary>A region of a texture drawn as a picture.</summary>
public sealed class Sprite : Asset
{
    public Sprite(Texture2D texture, PixelRect? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f)
    {
        Texture = texture;
        Rect = rect ?? new PixelRect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
    }

    public Texture2D Texture { get; }

    /// <summary>The region in texture pixels.</summary>
    public PixelRect Rect { get; }

    /// <summary>0..1 within the region.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Outline polygons (in sprite-local units) for 2D physics; the whole rectangle unless set.</summary>
    public List<Vector2[]> PhysicsShapes { get; } = new();
}

/// <summary>A font: a TrueType file the backend loads, with the size it is drawn at best.</summary>
public sealed class FontAsset : Asset
{
    /// <summary>Path of the TTF/OTF file.</summary>
    public string FontFile { get; set; } = "";

    /// <summary>Size in pixels the glyphs are rasterised at.</summary>
    public int BaseSize { get; set; } = 48;
}
