namespace Engine;

/// <summary>Base of loadable content (materials, meshes, textures, fonts, clips, data records).
/// Assets are shared by reference; <see cref="Path"/> is where the content loader found them, if anywhere.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>Content path the asset was loaded from ("Materials/Red"), or empty for assets made in code.</summary>
    public string Path { get; set; } = "";

    public override string ToString() => string.IsNullOrEmpty(Path) ? $"{GetType().Name} {Name}" : $"{GetType().Name} {Path}";
}
