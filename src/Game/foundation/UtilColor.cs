using System.Numerics;
using Engine;

namespace LumoLib;

/// <summary>Colour construction.</summary>
public static class UtilColor
{
    /// <summary>The colour of 0–255 channels, opaque.</summary>
    public static Color ConvertRgb(float r, float g, float b) => new(r / 255f, g / 255f, b / 255f, 1f);

    public static Color ConvertRgbVector(Vector3 v) => ConvertRgb(v.X, v.Y, v.Z);

    /// <summary>The colour of an HTML colour text: "#RGB", "#RRGGBB", "#RGBA", "#RRGGBBAA" or a colour name.
    /// A text that does not parse gives opaque white.</summary>
    public static Color HexColor(string hexColorWithSharp)
    {
        Color.TryParseHtml(hexColorWithSharp, out var color);
        return color;
    }
}
