namespace Engine;

/// <summary>How a surface is drawn: a colour, a texture, named float and colour properties and shader keywords.
/// The renderer reads "_EmissionColor" while the "_EMISSION" keyword is on, and makes the surface glow.</summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(string shader = "Lit") => Shader = shader;

    /// <summary>A copy with its own properties (what a renderer hands out as its own instance).</summary>
    public Material(Material source)
    {
        Shader = source.Shader;
        Name = source.Name;
        Path = source.Path;
        Color = source.Color;
        MainTexture = source.MainTexture;
        RenderQueueTransparent = source.RenderQueueTransparent;
        foreach (var (k, v) in source._floats) _floats[k] = v;
        foreach (var (k, v) in source._colors) _colors[k] = v;
        foreach (var k in source._keywords) _keywords.Add(k);
        Version = source.Version;
    }

    /// <summary>Name of the shader the renderer uses: "Lit", "Unlit", "Blur", "Sprite" …</summary>
    public string Shader { get; set; }

    public Color Color { get => _color; set { _color = value; Version++; } }
    private Color _color = Color.White;

    public Texture2D? MainTexture { get => _mainTexture; set { _mainTexture = value; Version++; } }
    private Texture2D? _mainTexture;

    /// <summary>Drawn after opaque surfaces, blended by alpha.</summary>
    public bool RenderQueueTransparent { get; set; }

    /// <summary>Bumped on every change, so a backend can cache what it derived from the material.</summary>
    public int Version { get; private set; }

    public void SetFloat(string name, float value) { _floats[name] = value; Version++; }

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;

    public void SetColor(string name, Color value)
    {
        if (name == "_Color") Color = value;
        else { _colors[name] = value; Version++; }
    }

    public Color GetColor(string name) => name == "_Color" ? Color : _colors.TryGetValue(name, out var v) ? v : Color.Black;

    public bool HasProperty(string name) => name == "_Color" || _floats.ContainsKey(name) || _colors.ContainsKey(name);

    public void EnableKeyword(string keyword) { if (_keywords.Add(keyword)) Version++; }

    public void DisableKeyword(string keyword) { if (_keywords.Remove(keyword)) Version++; }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => _keywords;

    public IReadOnlyDictionary<string, float> Floats => _floats;

    public IReadOnlyDictionary<string, Color> Colors => _colors;
}
