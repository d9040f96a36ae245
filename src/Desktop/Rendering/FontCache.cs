using System.Text;
using Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>
/// TrueType fonts rasterised with exactly the characters the game's texts use. New characters (a label changed to
/// Japanese text, a number that was never shown) are collected as the texts are measured and drawn, and the atlas is
/// rebuilt once per frame at most. IPAex Gothic is the default font: Japanese and English.
/// </summary>
internal sealed unsafe class FontCache : IDisposable
{
    public const string DefaultFontFile = "/usr/share/fonts/opentype/ipaexfont-gothic/ipaexg.ttf";
    public const int AtlasSize = 64;

    internal sealed class Entry
    {
        public required string File;
        public Font Font;
        public bool Loaded;
        public bool IsFallback;
        public readonly HashSet<int> Wanted = new();
        public readonly Dictionary<int, float> Advances = new();
        public bool Dirty = true;
    }

    private static readonly string Seed =
        "、。，．・：；？！゛゜´｀¨＾￣＿ー―‐／＼～…‥‘’“”（）〔〕［］｛｝〈〉《》「」『』【】＋－±×÷＝≠＜＞" +
        "０１２３４５６７８９％＃＆＊＠￥ｘ→←↑↓★☆○●◎◇◆□■△▲▽▼※〒♪";

    private readonly Dictionary<string, Entry> _byFile = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly string _defaultFile;

    public FontCache(World world, string? defaultFile = null)
    {
        _world = world;
        _defaultFile = defaultFile ?? DefaultFontFile;
        if (!System.IO.File.Exists(_defaultFile))
            world.Log.Diagnostic($"Font '{_defaultFile}' is missing (install fonts-ipaexfont-gothic); Japanese text cannot be shown", LogLevel.Warning);
        Measurer = new RaylibTextMeasurer(this);
    }

    /// <summary>Measures with the loaded fonts; replaced by a new instance whenever an atlas changes, so every label lays
    /// itself out again.</summary>
    public RaylibTextMeasurer Measurer { get; private set; }

    public int RebuildCount { get; private set; }

    public Entry Get(FontAsset? asset)
    {
        string file = asset is not null && !string.IsNullOrEmpty(asset.FontFile) && System.IO.File.Exists(asset.FontFile) ? asset.FontFile : _defaultFile;
        if (_byFile.TryGetValue(file, out var e)) return e;
        e = new Entry { File = file };
        for (int c = 32; c < 127; c++) e.Wanted.Add(c);
        foreach (var r in Seed.EnumerateRunes()) e.Wanted.Add(r.Value);
        _byFile[file] = e;
        return e;
    }

    /// <summary>Adds characters every font must hold.</summary>
    public void Want(IEnumerable<int> codepoints)
    {
        foreach (var e in _byFile.Values)
            foreach (int cp in codepoints)
                if (cp >= 32 && e.Wanted.Add(cp)) e.Dirty = true;
    }

    internal void Missing(Entry e, int codepoint)
    {
        if (codepoint >= 32 && e.Wanted.Add(codepoint)) e.Dirty = true;
    }

    /// <summary>Rebuilds the atlases that lack characters. True when one changed (text must be laid out again).</summary>
    public bool RebuildIfNeeded()
    {
        bool changed = false;
        foreach (var e in _byFile.Values)
        {
            if (!e.Dirty) continue;
            e.Dirty = false;
            Load(e);
            changed = true;
        }
        if (changed)
        {
            RebuildCount++;
            Measurer = new RaylibTextMeasurer(this);
        }
        return changed;
    }

    private void Load(Entry e)
    {
        if (e.Loaded && !e.IsFallback) UnloadFont(e.Font);
        var cps = e.Wanted.Order().ToArray();
        Font f = default;
        if (System.IO.File.Exists(e.File)) f = LoadFontEx(e.File, AtlasSize, cps, cps.Length);
        e.IsFallback = f.Texture.Id == 0 || f.Texture.Id == GetFontDefault().Texture.Id;
        if (e.IsFallback) f = GetFontDefault();
        else SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        e.Font = f;
        e.Loaded = true;
        e.Advances.Clear();
        float k = 1f / Math.Max(1, f.BaseSize);
        for (int i = 0; i < f.GlyphCount; i++)
        {
            var g = f.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Recs[i].Width;
            e.Advances[g.Value] = adv * k;
        }
        // characters the font does not have draw nothing and take no room
        foreach (int cp in cps) e.Advances.TryAdd(cp, 0f);
    }

    /// <summary>Zero-terminated UTF-8 of a string, kept for strings drawn again (no allocation per frame).</summary>
    public byte[] Utf8(string s)
    {
        if (_utf8.TryGetValue(s, out var b)) return b;
        if (_utf8.Count > 4096) _utf8.Clear();
        b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, 0, s.Length, b, 0);
        _utf8[s] = b;
        return b;
    }

    public void Dispose()
    {
        foreach (var e in _byFile.Values) if (e.Loaded && !e.IsFallback) UnloadFont(e.Font);
        _byFile.Clear();
    }
}

/// <summary>Text metrics from the loaded fonts, so the user interface lays out, hit-tests and draws the same widths.</summary>
internal sealed class RaylibTextMeasurer : ITextMeasurer
{
    public const float LineHeightFactor = 1.2f;
    private readonly FontCache _cache;

    public RaylibTextMeasurer(FontCache cache) => _cache = cache;

    public float GetAdvance(FontAsset? font, float fontSize, int codepoint)
    {
        var e = _cache.Get(font);
        if (e.Loaded && e.Advances.TryGetValue(codepoint, out var a)) return a * fontSize;
        _cache.Missing(e, codepoint);
        return ApproximateTextMeasurer.Instance.GetAdvance(font, fontSize, codepoint);
    }

    public float GetLineHeight(FontAsset? font, float fontSize) => fontSize * LineHeightFactor;
}
