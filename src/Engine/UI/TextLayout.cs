using System.Globalization;
using System.Numerics;
using System.Text;

namespace Engine;

/// <summary>
/// Glyph metrics for laying out text. The desktop plugs in one backed by the real font
/// (<see cref="EventSystem.TextMeasurer"/>); headless a fixed approximation is used.
/// All values are in the same units as <paramref name="fontSize"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>How far the pen moves after drawing <paramref name="codepoint"/> (spacing not included).</summary>
    float GetAdvance(FontAsset? font, float fontSize, int codepoint);

    /// <summary>Distance between two baselines at line spacing 1.</summary>
    float GetLineHeight(FontAsset? font, float fontSize);
}

/// <summary>Headless metrics: wide (CJK, kana, full-width) characters are one em, spaces 0.3 em, others 0.55 em; lines 1.2 em.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();

    public float GetAdvance(FontAsset? font, float fontSize, int codepoint)
    {
        if (codepoint == ' ') return fontSize * 0.3f;
        return IsWide(codepoint) ? fontSize : fontSize * 0.55f;
    }

    public float GetLineHeight(FontAsset? font, float fontSize) => fontSize * 1.2f;

    /// <summary>East Asian wide characters: CJK, kana, Hangul, full-width forms.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x1100 and <= 0x115F or >= 0x2E80 and <= 0xA4CF or >= 0xAC00 and <= 0xD7A3 or >= 0xF900 and <= 0xFAFF
            or >= 0xFE30 and <= 0xFE4F or >= 0xFF00 and <= 0xFF60 or >= 0xFFE0 and <= 0xFFE6 or >= 0x20000 and <= 0x3FFFD;
}

public enum TextAlignment
{
    TopLeft, Top, TopRight,
    Left, Center, Right,
    BottomLeft, Bottom, BottomRight,
}

/// <summary>Style of a stretch of text: colour, weight, slant, underline, size factor and link.</summary>
public readonly record struct TextStyle(Color Color, bool Bold, bool Italic, bool Underline, float SizeScale, int LinkIndex);

/// <summary>A rich-text link: its identifier and the characters it spans in the shown text.</summary>
public sealed class TextLinkInfo
{
    internal TextLinkInfo(string id, int first, int length, string text)
    {
        Id = id;
        FirstCharacterIndex = first;
        CharacterCount = length;
        Text = text;
    }

    public string Id { get; }
    public int FirstCharacterIndex { get; }
    public int CharacterCount { get; internal set; }
    public string Text { get; internal set; }

    public string GetLinkID() => Id;

    public string GetLinkText() => Text;
}

/// <summary>One character placed by a layout: its box in the element's local space and its style.</summary>
public readonly record struct PlacedCharacter(int Codepoint, Rect Box, int StyleIndex, int Line);

/// <summary>A run of characters of one style on one line, ready to draw: its text and the top-left corner of its line box.</summary>
public readonly record struct TextLayoutRun(string Text, Vector2 TopLeft, float FontSize, float Spacing, TextStyle Style, float Width, float LineHeight);

/// <summary>
/// Lays text out inside a rectangle: rich-text parsing (when on), line breaking (at spaces, and between any two
/// wide characters, so Japanese wraps), alignment. Positions are in the element's local space, y up.
/// </summary>
public sealed class TextLayout
{
    private readonly List<int> _codepoints = new();
    private readonly List<int> _styleOfChar = new();
    private readonly List<TextStyle> _styles = new();
    private readonly List<TextLinkInfo> _links = new();
    private readonly List<PlacedCharacter> _chars = new();
    private readonly List<TextLayoutRun> _runs = new();
    private readonly StringBuilder _sb = new();

    public IReadOnlyList<PlacedCharacter> Characters => _chars;

    public IReadOnlyList<TextLayoutRun> Runs => _runs;

    public IReadOnlyList<TextLinkInfo> Links => _links;

    public IReadOnlyList<TextStyle> Styles => _styles;

    /// <summary>The text without its tags.</summary>
    public string PlainText { get; private set; } = "";

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public Vector2 Size { get; private set; }

    public int LineCount { get; private set; }

    /// <summary>Parses and lays out. <paramref name="wrapWidth"/> ≤ 0 or infinity: no wrapping.</summary>
    public void Build(string text, bool richText, Color baseColor, FontAsset? font, float fontSize, float spacing, float lineSpacing,
        Rect rect, TextAlignment alignment, bool wrap, ITextMeasurer measurer)
    {
        Parse(text ?? "", richText, baseColor);
        Place(font, fontSize, spacing, lineSpacing, rect, alignment, wrap, measurer);
    }

    // ---- rich text -------------------------------------------------------------------------------------------

    private void Parse(string text, bool rich, Color baseColor)
    {
        _codepoints.Clear();
        _styleOfChar.Clear();
        _styles.Clear();
        _links.Clear();
        var colorStack = new Stack<Color>();
        var sizeStack = new Stack<float>();
        int bold = 0, italic = 0, underline = 0;
        Color color = baseColor;
        float size = 1f;
        int link = -1;
        int linkStart = 0;
        var style = new TextStyle(color, false, false, false, 1f, -1);
        int styleIndex = AddStyle(style);

        int i = 0;
        while (i < text.Length)
        {
            char ch = text[i];
            if (rich && ch == '<')
            {
                int close = text.IndexOf('>', i + 1);
                if (close > i && TryTag(text.AsSpan(i + 1, close - i - 1)))
                {
                    i = close + 1;
                    style = new TextStyle(color, bold > 0, italic > 0, underline > 0, size, link);
                    styleIndex = AddStyle(style);
                    continue;
                }
            }
            if (Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }
            if (rune.Value != '\r')
            {
                _codepoints.Add(rune.Value);
                _styleOfChar.Add(styleIndex);
            }
            i += used;
        }
        if (link >= 0) EndLink();

        _sb.Clear();
        foreach (var cp in _codepoints) _sb.Append(char.ConvertFromUtf32(cp));
        PlainText = _sb.ToString();
        // Link texts, now that the plain text exists.
        foreach (var l in _links)
        {
            int from = Utf16Index(l.FirstCharacterIndex), to = Utf16Index(l.FirstCharacterIndex + l.CharacterCount);
            l.Text = PlainText[from..to];
        }
        return;

        bool TryTag(ReadOnlySpan<char> tag)
        {
            tag = tag.Trim();
            if (tag.Length == 0) return false;
            bool closing = tag[0] == '/';
            if (closing) tag = tag[1..].Trim();
            int eq = tag.IndexOf('=');
            var name = (eq >= 0 ? tag[..eq] : tag).Trim();
            var value = eq >= 0 ? Unquote(tag[(eq + 1)..].Trim()) : ReadOnlySpan<char>.Empty;
            if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold = Math.Max(0, bold + (closing ? -1 : 1)); return true; }
            if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic = Math.Max(0, italic + (closing ? -1 : 1)); return true; }
            if (name.Equals("u", StringComparison.OrdinalIgnoreCase)) { underline = Math.Max(0, underline + (closing ? -1 : 1)); return true; }
            if (name.Equals("br", StringComparison.OrdinalIgnoreCase) && !closing)
            {
                _codepoints.Add('\n');
                _styleOfChar.Add(styleIndex);
                return true;
            }
            if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
            {
                if (closing) { color = colorStack.Count > 0 ? colorStack.Pop() : baseColor; return true; }
                if (!Color.TryParseHtml(value.ToString(), out var c)) return false;
                colorStack.Push(color);
                color = c;
                return true;
            }
            if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
            {
                if (closing) { size = sizeStack.Count > 0 ? sizeStack.Pop() : 1f; return true; }
                if (!TryParseSize(value, out var s)) return false;
                sizeStack.Push(size);
                size = s;
                return true;
            }
            if (name.Equals("link", StringComparison.OrdinalIgnoreCase))
            {
                if (closing)
                {
                    if (link >= 0) EndLink();
                    return true;
                }
                if (link >= 0) EndLink();
                link = _links.Count;
                linkStart = _codepoints.Count;
                _links.Add(new TextLinkInfo(value.ToString(), linkStart, 0, ""));
                return true;
            }
            return false; // unknown tags stay as text
        }

        void EndLink()
        {
            _links[link].CharacterCount = _codepoints.Count - linkStart;
            link = -1;
        }

        int AddStyle(TextStyle s)
        {
            if (_styles.Count > 0 && _styles[^1] == s) return _styles.Count - 1;
            _styles.Add(s);
            return _styles.Count - 1;
        }
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' && v[^1] == '"' || v[0] == '\'' && v[^1] == '\'') ? v[1..^1] : v;

    private static bool TryParseSize(ReadOnlySpan<char> v, out float scale)
    {
        // "<size=150%>" scales; a plain number is taken as a factor relative to 100 units of the base size's em.
        scale = 1f;
        if (v.EndsWith("%"))
        {
            if (!float.TryParse(v[..^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var pct) || pct <= 0) return false;
            scale = pct / 100f;
            return true;
        }
        return false;
    }

    private int Utf16Index(int codepointIndex)
    {
        int n = 0;
        for (int i = 0; i < codepointIndex && i < _codepoints.Count; i++) n += _codepoints[i] > 0xFFFF ? 2 : 1;
        return n;
    }

    // ---- placing ---------------------------------------------------------------------------------------------

    private readonly List<float> _advances = new();
    private readonly List<(int Start, int End, float Width, float Height)> _lines = new();

    private void Place(FontAsset? font, float fontSize, float spacing, float lineSpacing, Rect rect, TextAlignment alignment, bool wrap,
        ITextMeasurer measurer)
    {
        _chars.Clear();
        _runs.Clear();
        _advances.Clear();
        _lines.Clear();
        if (!(fontSize > 0) || !float.IsFinite(fontSize)) fontSize = 1;
        if (!float.IsFinite(spacing)) spacing = 0;
        if (!(lineSpacing > 0) || !float.IsFinite(lineSpacing)) lineSpacing = 1;
        float maxWidth = wrap && rect.Width > 0 && float.IsFinite(rect.Width) ? rect.Width : float.PositiveInfinity;

        int n = _codepoints.Count;
        for (int i = 0; i < n; i++)
        {
            int cp = _codepoints[i];
            var st = _styles[_styleOfChar[i]];
            _advances.Add(cp == '\n' ? 0 : measurer.GetAdvance(font, fontSize * st.SizeScale, cp));
        }

        // Break into lines: a line ends at '\n', or before the character that would overflow, going back to the last
        // break opportunity (after a space, or between two characters where either is wide).
        int lineStart = 0;
        while (lineStart <= n)
        {
            float width = 0;
            int lastBreak = -1;
            int i = lineStart;
            int end = n;
            int next = n + 1;
            for (; i < n; i++)
            {
                int cp = _codepoints[i];
                if (cp == '\n') { end = i; next = i + 1; break; }
                float add = _advances[i] + (i > lineStart ? spacing : 0);
                if (width + add > maxWidth + 0.01f && i > lineStart && cp != ' ')
                {
                    if (lastBreak > lineStart) { end = lastBreak; next = lastBreak; }
                    else { end = i; next = i; }
                    // Spaces at a wrap are swallowed.
                    while (next < n && _codepoints[next] == ' ') next++;
                    if (next >= n) next = n + 1;
                    break;
                }
                width += add;
                if (cp == ' ') lastBreak = i + 1;
                else if (i + 1 < n && (ApproximateTextMeasurer.IsWide(cp) || ApproximateTextMeasurer.IsWide(_codepoints[i + 1])) && _codepoints[i + 1] != ' ')
                    lastBreak = i + 1;
            }
            if (i >= n) { end = n; next = n + 1; }
            int trimmed = end;
            while (trimmed > lineStart && _codepoints[trimmed - 1] == ' ') trimmed--;
            float lineWidth = 0;
            float lineHeight = measurer.GetLineHeight(font, fontSize) * lineSpacing;
            for (int k = lineStart; k < trimmed; k++)
            {
                lineWidth += _advances[k] + (k > lineStart ? spacing : 0);
                var st = _styles[_styleOfChar[k]];
                if (st.SizeScale > 1) lineHeight = MathF.Max(lineHeight, measurer.GetLineHeight(font, fontSize * st.SizeScale) * lineSpacing);
            }
            _lines.Add((lineStart, end, lineWidth, lineHeight));
            lineStart = next;
        }

        float total = 0, widest = 0;
        foreach (var l in _lines) { total += l.Height; widest = MathF.Max(widest, l.Width); }
        Size = new Vector2(widest, total);
        LineCount = _lines.Count;

        int col = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.YMax,
            1 => rect.Center.Y + total / 2,
            _ => rect.YMin + total,
        };
        float y = top;
        for (int li = 0; li < _lines.Count; li++)
        {
            var (start, end, w, h) = _lines[li];
            float x = col switch
            {
                0 => rect.XMin,
                1 => rect.Center.X - w / 2,
                _ => rect.XMax - w,
            };
            int runStart = start;
            float runX = x;
            float pen = x;
            for (int k = start; k <= end; k++)
            {
                bool last = k == end;
                if (!last)
                {
                    _chars.Add(new PlacedCharacter(_codepoints[k], new Rect(pen, y - h, _advances[k], h), _styleOfChar[k], li));
                }
                if (k > runStart && (last || _styleOfChar[k] != _styleOfChar[runStart]))
                {
                    var st = _styles[_styleOfChar[runStart]];
                    _runs.Add(new TextLayoutRun(Substring(runStart, k), new Vector2(runX, y), fontSize * st.SizeScale, spacing, st, pen - runX - spacing, h));
                    runStart = k;
                    runX = pen;
                }
                if (!last) pen += _advances[k] + spacing;
            }
            y -= h;
        }
    }

    private string Substring(int from, int to)
    {
        _sb.Clear();
        for (int i = from; i < to; i++)
        {
            int cp = _codepoints[i];
            if (cp <= 0xFFFF) _sb.Append((char)cp);
            else _sb.Append(char.ConvertFromUtf32(cp));
        }
        // Trailing spaces of a line draw nothing.
        int len = _sb.Length;
        while (len > 0 && _sb[len - 1] == ' ') len--;
        return _sb.ToString(0, len);
    }

    /// <summary>The link whose characters' boxes contain <paramref name="localPoint"/>, or -1.</summary>
    public int FindLinkAt(Vector2 localPoint)
    {
        foreach (var c in _chars)
        {
            if (!c.Box.Contains(localPoint)) continue;
            int link = _styles[c.StyleIndex].LinkIndex;
            if (link >= 0) return link;
        }
        return -1;
    }
}
