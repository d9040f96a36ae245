using System.Numerics;
using Engine;

namespace Desktop;

/// <summary>What the desktop's test scenes build their sets from: palette colours by HTML text and lit primitives.</summary>
internal static class SceneKit
{
    /// <summary>The colour of an HTML colour text; white when it does not parse.</summary>
    public static Color Hex(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;

    /// <summary>A lit primitive named <paramref name="name"/>, placed under <paramref name="parent"/> when given.</summary>
    public static SceneObject Prim(PrimitiveType type, string name, Color color, Vector3 localPosition, Vector3 scale, Transform? parent = null)
    {
        var o = MeshPrimitives.CreatePrimitive(type, new Material("Lit") { Color = color });
        o.Name = name;
        if (parent is not null) o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        o.Transform.LocalScale = scale;
        return o;
    }

    public static SceneObject Prim(PrimitiveType type, string name, string color, Vector3 localPosition, Vector3 scale, Transform? parent = null) =>
        Prim(type, name, Hex(color), localPosition, scale, parent);
}
