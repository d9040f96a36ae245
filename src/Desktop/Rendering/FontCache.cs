using System.Text;
using Engine;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Desktop.Rendering;

/// <summary>
/// TrueType fonts rasterised with exactly the characters the game's texts use. New characters (a label changed to
/// Japanese text, a number that was never shown) are collected as the texts are measured and drawn, and the atlas is
/// rebuilt once per frame at most: only the new characters are rasterised, then the atlas is packed and uploaded again.
/// IPAex Gothic is the default font: Japanese and English. Its first characters can be rasterised ahead, off the main
/// thread, while the window opens (<see cref="BakeAhead"/>).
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
        /// <summary>The font file, kept to rasterise characters as they come.</summary>
        public byte[]? Data;
        /// <summary>The rasterised characters (raylib memory, owned by this entry; <see cref="Font"/> points at them).</summary>
        public Glyphs Rasterised;
        /// <summary>Every character rasterised so far, those the font does not have included.</summary>
        public readonly HashSet<int> Tried = new();
    }

    /// <summary>Rasterised characters in raylib memory: what an atlas is packed from.</summary>
    internal struct Glyphs
    {
        public GlyphInfo* Items;
        public int Count;
    }

    /// <summary>Characters rasterised ahead on a worker thread, taken by the first atlas of their font.</summary>
    internal sealed class Baked
    {
        public required string File;
        public byte[]? Data;
        public int[] Codepoints = [];
        public Glyphs Glyphs;
    }

    private static readonly string Seed =
        "、。，．・：；？！゛゜´｀¨＾￣＿ー―‐／＼～…‥‘’“”（）〔〕［］｛｝〈〉《》「」『』【】＋－±×÷＝≠＜＞" +
        "０１２３４５６７８９％＃＆＊＠￥ｘ→←↑↓★☆○●◎◇◆□■△▲▽▼※〒♪";

    private readonly Dictionary<string, Entry> _byFile = new(StringComparer.Ordinal);
    private readonly World _world;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private readonly string _defaultFile;
    private Task<Baked>? _baked;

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
        foreach (int c in FirstCharacters()) e.Wanted.Add(c);
        _byFile[file] = e;
        return e;
    }

    /// <summary>The characters every font starts with: printable ASCII and common Japanese punctuation and symbols.</summary>
    private static IEnumerable<int> FirstCharacters()
    {
        for (int c = 32; c < 127; c++) yield return c;
        foreach (var r in Seed.EnumerateRunes()) yield return r.Value;
    }

    /// <summary>Starts rasterising the default font's first characters on a worker thread (the font file read and its
    /// glyphs drawn, no GL), so the first atlas only has to be packed and uploaded. Raylib's loading is plain C here and
    /// safe beside the main thread opening the window.</summary>
    public static Task<Baked> BakeAhead(string? file = null)
    {
        file ??= DefaultFontFile;
        return Task.Run(() =>
        {
            var baked = new Baked { File = file };
            if (!System.IO.File.Exists(file)) return baked;
            baked.Data = System.IO.File.ReadAllBytes(file);
            baked.Codepoints = FirstCharacters().Distinct().Order().ToArray();
            baked.Glyphs = Rasterise(baked.Data, baked.Codepoints);
            return baked;
        });
    }

    /// <summary>Uses characters rasterised ahead by <see cref="BakeAhead"/> for their font's first atlas.</summary>
    public void UseBaked(Task<Baked> baked) => _baked = baked;

    private static Glyphs Rasterise(byte[] data, int[] codepoints)
    {
        if (codepoints.Length == 0) return default;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            // One glyph per character asked for (raylib 5.5): one the font lacks comes back empty.
            var items = LoadFontData(d, data.Length, AtlasSize, cps, codepoints.Length, FontType.Default);
            return items is null ? default : new Glyphs { Items = items, Count = codepoints.Length };
        }
    }

    /// <summary>The glyphs of both, in one raylib array; the images move over, the two old arrays are freed.</summary>
    private static Glyphs Concat(Glyphs a, Glyphs b)
    {
        if (a.Count == 0) return b;
        if (b.Count == 0) return a;
        var items = (GlyphInfo*)MemAlloc((uint)((a.Count + b.Count) * sizeof(GlyphInfo)));
        new Span<GlyphInfo>(a.Items, a.Count).CopyTo(new Span<GlyphInfo>(items, a.Count));
        new Span<GlyphInfo>(b.Items, b.Count).CopyTo(new Span<GlyphInfo>(items + a.Count, b.Count));
        MemFree(a.Items);
        MemFree(b.Items);
        return new Glyphs { Items = items, Count = a.Count + b.Count };
    }

    /// <summary>Takes the characters baked ahead for this entry's font, waiting for the worker if it is still busy.</summary>
    private void TakeBaked(Entry e)
    {
        if (_baked is null || e.Loaded) return;
        var task = _baked;
        Baked baked;
        try { baked = task.GetAwaiter().GetResult(); }
        catch (Exception ex)
        {
            _baked = null;
            _world.Log.Diagnostic($"Rasterising the font ahead failed ({ex.Message}); it is loaded with its first text instead", LogLevel.Warning);
            return;
        }
        if (!string.Equals(baked.File, e.File, StringComparison.Ordinal) || baked.Data is null) return;
        _baked = null;
        e.Data = baked.Data;
        e.Rasterised = baked.Glyphs;
        e.Tried.UnionWith(baked.Codepoints);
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

    /// <summary>Rebuilds the atlases that lack characters. True when one changed (text must be laid out again).
    /// With <paramref name="loadedOnly"/> a font that has no atlas yet keeps waiting (for the characters of the texts
    /// about to be drawn, so that its first atlas is built once).</summary>
    public bool RebuildIfNeeded(bool loadedOnly = false)
    {
        bool changed = false;
        foreach (var e in _byFile.Values)
        {
            if (!e.Dirty || (loadedOnly && !e.Loaded)) continue;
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
        TakeBaked(e);
        var cps = e.Wanted.Order().ToArray();
        Font f = BuildAtlas(e, cps);
        e.IsFallback = f.Texture.Id == 0;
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

    /// <summary>The atlas of every wanted character: the ones not rasterised yet are rasterised and added, then all are
    /// packed into a new texture (the old texture and its rectangles are released; the glyphs stay with the entry).
    /// A zero texture when the font file cannot be read or holds no glyphs.</summary>
    private static Font BuildAtlas(Entry e, int[] wanted)
    {
        if (e.Loaded && !e.IsFallback)
        {
            UnloadTexture(e.Font.Texture);
            MemFree(e.Font.Recs);
            e.Font = default;
        }
        if (e.Data is null)
        {
            try { e.Data = System.IO.File.Exists(e.File) ? System.IO.File.ReadAllBytes(e.File) : null; }
            catch (IOException) { e.Data = null; }
            catch (UnauthorizedAccessException) { e.Data = null; }
            if (e.Data is null) return default;
        }
        var missing = Array.FindAll(wanted, c => !e.Tried.Contains(c));
        e.Rasterised = Concat(e.Rasterised, Rasterise(e.Data, missing));
        e.Tried.UnionWith(missing);
        if (e.Rasterised.Count == 0) return default;
        const int padding = 4;   // as raylib pads the glyphs of the fonts it loads
        Rectangle* recs = null;
        var atlas = GenImageFontAtlas(e.Rasterised.Items, &recs, e.Rasterised.Count, AtlasSize, padding, 0);
        var texture = LoadTextureFromImage(atlas);
        UnloadImage(atlas);
        return new Font
        {
            BaseSize = AtlasSize, GlyphCount = e.Rasterised.Count, GlyphPadding = padding,
            Texture = texture, Recs = recs, Glyphs = e.Rasterised.Items,
        };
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
        foreach (var e in _byFile.Values)
        {
            if (e.Loaded && !e.IsFallback)
            {
                UnloadTexture(e.Font.Texture);
                MemFree(e.Font.Recs);
            }
            if (e.Rasterised.Count > 0) UnloadFontData(e.Rasterised.Items, e.Rasterised.Count);
            e.Rasterised = default;
        }
        _byFile.Clear();
        // characters baked ahead for a font that was never used
        if (_baked is { IsCompletedSuccessfully: true } baked && baked.Result.Glyphs.Count > 0)
            UnloadFontData(baked.Result.Glyphs.Items, baked.Result.Glyphs.Count);
        _baked = null;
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
