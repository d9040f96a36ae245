/*
 * Holds a colour as four floats, combines colours channel by channel with alpha included, and
 * reads them from HTML-style text. The arithmetic does not clamp, so sums and products can leave
 * 0..1. Parsing sends text that starts with '#' to the hex reader and anything else to the name
 * table, whose values are separate from the static properties and sometimes differ from them.
 */
using System.Globalization;
using System.Numerics;

namespace Engine;

/// <summary>An RGBA colour with float channels in 0..1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// Alpha is scaled too: White * 0.5 is half-transparent grey. Follow with WithAlpha to keep the
    /// opacity.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public Vector4 ToVector4() => new(r, g, b, a);

    /// <summary>
    /// The factor is clamped first, so t = 1.5 gives b rather than a colour beyond it.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = MathEx.Clamp01(t);
        return new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})");

    /// <summary>
    /// Lookup ignores case. Some names differ from the properties: "green" is (0, 0.502, 0) while
    /// Green is (0, 1, 0), which is "lime" here.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = Red, ["cyan"] = new(0, 1, 1, 1), ["blue"] = Blue, ["darkblue"] = new(0, 0, 0.627451f, 1),
        ["lightblue"] = new(0.6784314f, 0.8470589f, 0.9019608f, 1), ["purple"] = new(0.5019608f, 0, 0.5019608f, 1),
        ["yellow"] = new(1, 1, 0, 1), ["lime"] = new(0, 1, 0, 1), ["fuchsia"] = new(1, 0, 1, 1), ["magenta"] = new(1, 0, 1, 1),
        ["white"] = White, ["silver"] = new(0.7529412f, 0.7529412f, 0.7529412f, 1), ["grey"] = new(0.5019608f, 0.5019608f, 0.5019608f, 1),
        ["gray"] = new(0.5019608f, 0.5019608f, 0.5019608f, 1), ["black"] = Black, ["orange"] = new(1, 0.6470588f, 0, 1),
        ["brown"] = new(0.6470588f, 0.1647059f, 0.1647059f, 1), ["maroon"] = new(0.5019608f, 0, 0, 1), ["green"] = new(0, 0.5019608f, 0, 1),
        ["olive"] = new(0.5019608f, 0.5019608f, 0, 1), ["navy"] = new(0, 0, 0.5019608f, 1), ["teal"] = new(0, 0.5019608f, 0.5019608f, 1),
        ["aqua"] = new(0, 1, 1, 1), ["clear"] = Clear,
    };

    /// <summary>
    /// Parses an HTML colour: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" or a colour name.
    /// Returns false (and opaque white) for anything else.
    /// </summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Assigned before any check, so every failing return leaves white in the result.
        color = White;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            if (!Named.TryGetValue(text, out var named)) return false;
            color = named;
            return true;
        }
        var hex = text.AsSpan(1);
        if (hex.Length is not (3 or 4 or 6 or 8)) return false;
        // Must run before Nib, which does no checking and would turn other characters into
        // meaningless numbers.
        foreach (char ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
        // Setting bit 0x20 folds capitals to lower case: 'F' becomes 'f', giving 5 + 10 = 15.
        static int Nib(char c) => c <= '9' ? c - '0' : (c | 0x20) - 'a' + 10;
        float r, g, b, a = 1f;
        if (hex.Length <= 4)
        {
            // Multiplying by 17 repeats the digit, so "8" becomes 136, the same as "88", and "F"
            // reaches the full 255.
            r = Nib(hex[0]) * 17 / 255f; g = Nib(hex[1]) * 17 / 255f; b = Nib(hex[2]) * 17 / 255f;
            if (hex.Length == 4) a = Nib(hex[3]) * 17 / 255f;
        }
        else
        {
            // Two digits form one byte: "80" is 8 * 16 + 0 = 128, or about 0.502. Without an alpha
            // pair, a stays 1.
            r = (Nib(hex[0]) * 16 + Nib(hex[1])) / 255f;
            g = (Nib(hex[2]) * 16 + Nib(hex[3])) / 255f;
            b = (Nib(hex[4]) * 16 + Nib(hex[5])) / 255f;
            if (hex.Length == 8) a = (Nib(hex[6]) * 16 + Nib(hex[7])) / 255f;
        }
        color = new Color(r, g, b, a);
        return true;
    }
}
